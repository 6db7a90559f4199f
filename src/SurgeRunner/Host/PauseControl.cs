namespace SurgeRunner.Host;

/// <summary>What the window reported in one pass of the loop, for <see cref="PauseControl"/>.</summary>
/// <param name="EscapePressed">Esc went down since the last pass.</param>
/// <param name="PointerPressed">The mouse button (or a touch) went down since the last pass.</param>
/// <param name="PointerHeld">The mouse button is down now.</param>
/// <param name="Focused">The window has the keyboard focus.</param>
/// <param name="Minimised">The window is minimised.</param>
public readonly record struct WindowSignals(bool EscapePressed, bool PointerPressed, bool PointerHeld, bool Focused, bool Minimised);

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
/// When the windowed game pauses and goes on. Esc pauses; so does the window losing focus or
/// being minimised. Coming back to the window does not resume by itself: the fighter runs on its
/// own, so the game waits until the player's hand is back, on a click in the window or Esc. The
/// click that resumes is held back from the game until it is released, so it neither presses a
/// control nor steers.
/// </summary>
public sealed class PauseControl
{
    private bool _wasActive = true;

    public bool Paused { get; private set; }
    public PauseCause Cause { get; private set; }

    /// <summary>The game must not see the pointer: it is the click that resumed, not yet released.</summary>
    public bool HoldingPointer { get; private set; }

    /// <summary>Takes one pass's signals; says whether the game paused or resumed on them.</summary>
    public PauseChange Update(in WindowSignals s)
    {
        if (HoldingPointer && !s.PointerHeld) HoldingPointer = false;
        bool active = s.Focused && !s.Minimised;
        bool lost = _wasActive && !active;
        bool regained = !_wasActive && active;
        _wasActive = active;

        if (!Paused)
        {
            if (!s.EscapePressed && !lost) return PauseChange.None;
            Paused = true;
            Cause = s.EscapePressed && active ? PauseCause.Escape : PauseCause.LostFocus;
            return PauseChange.Paused;
        }
        if (!active) return PauseChange.None;
        // A click that brings the window back may arrive just before the focus does: it counts while still held.
        bool click = s.PointerPressed || (regained && s.PointerHeld);
        if (!s.EscapePressed && !click) return PauseChange.None;
        Paused = false;
        Cause = PauseCause.None;
        HoldingPointer = click && s.PointerHeld;
        return PauseChange.Resumed;
    }
}
