namespace SurgeRunner.Host;

/// <summary>What the window reported in one pass of the loop, for <see cref="PauseControl"/>.</summary>
/// <param name="PausePressed">Esc or the gamepad's Start went down since the last pass.</param>
/// <param name="Focused">The window has the keyboard focus.</param>
/// <param name="Minimised">The window is minimised.</param>
public readonly record struct WindowSignals(bool PausePressed, bool Focused, bool Minimised);

public enum PauseChange
{
    None,
    Paused,
    Resumed,
}

public enum PauseCause
{
    None,
    Escape,
    LostFocus,
}

/// <summary>
/// When the windowed game pauses. Esc or Start pauses; so does the window losing focus or being
/// minimised. Coming back to the window does not resume by itself: the fighter runs on its own,
/// so the game waits on the pause screen until the player's hand is back and asks for it.
/// </summary>
public sealed class PauseControl
{
    private bool _wasActive = true;

    public bool Paused { get; private set; }
    public PauseCause Cause { get; private set; }

    /// <summary>Takes one pass's signals; says whether the game paused on them. While paused they change nothing.</summary>
    public PauseChange Update(in WindowSignals s)
    {
        bool active = s.Focused && !s.Minimised;
        bool lost = _wasActive && !active;
        _wasActive = active;
        if (Paused || (!s.PausePressed && !lost)) return PauseChange.None;
        Paused = true;
        Cause = s.PausePressed && active ? PauseCause.Escape : PauseCause.LostFocus;
        return PauseChange.Paused;
    }

    /// <summary>The pause screen asked to go on.</summary>
    public PauseChange Resume()
    {
        if (!Paused) return PauseChange.None;
        Paused = false;
        Cause = PauseCause.None;
        return PauseChange.Resumed;
    }
}
