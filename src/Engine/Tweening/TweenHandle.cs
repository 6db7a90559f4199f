namespace Engine;

/// <summary>
/// The caller's grip on a tween, safe to keep for as long as you like: tweens are pooled, and a
/// handle whose tween has ended and been reused does nothing (kills, setters) and reports
/// not active. The default handle stands for "no tween".
/// Setters return the handle so they chain; timing setters belong before the tween starts.
/// </summary>
public readonly struct TweenHandle
{
    private readonly Tween? _tween;
    private readonly int _id;

    internal TweenHandle(Tween tween)
    {
        _tween = tween;
        _id = tween.Id;
    }

    /// <summary>This handle's tween, ended or not, as long as it has not been reused.</summary>
    private Tween? Own => _tween is not null && _tween.Id == _id ? _tween : null;

    internal Tween? Live => Own is { State: TweenState.Playing } t ? t : null;

    /// <summary>Still running or waiting out its delay.</summary>
    public bool IsActive => Live is not null;

    /// <summary>
    /// Ran to its end (or was killed with completion). Known until the pooled tween is reused for
    /// another one, which can be soon after; to wait for a tween, wait for <see cref="IsActive"/> to turn false.
    /// </summary>
    public bool IsComplete => Own is { State: TweenState.Completed };

    /// <summary>Seconds played since the start, over all loops, the delay not counted.</summary>
    public float Elapsed => Own?.Elapsed ?? 0f;

    /// <summary>Seconds of one loop; for a speed-based tween 0 until it starts and fixes it.</summary>
    public float Duration => Own is { } t ? (t.SpeedBased && !t.Started ? 0f : t.Duration) : 0f;

    public TweenHandle SetEase(Ease ease)
    {
        if (Live is { } t) t.Ease = ease;
        return this;
    }

    /// <summary>Waits this many seconds before the tween starts and takes its start value.</summary>
    public TweenHandle SetDelay(float seconds)
    {
        if (Timing() is { } t) t.Delay = MathF.Max(0f, seconds);
        return this;
    }

    /// <summary>Plays <paramref name="loops"/> times in all; -1 loops for ever.</summary>
    public TweenHandle SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        if (Timing() is not { } t) return this;
        t.Loops = loops < 0 ? -1 : Math.Max(1, loops);
        t.LoopType = type;
        return this;
    }

    /// <summary>Reads the duration argument as a speed (units, or degrees for rotations, per second); the duration is fixed when the tween starts.</summary>
    public TweenHandle SetSpeedBased(bool speedBased = true)
    {
        if (Timing() is not { } t) return this;
        t.SpeedBased = speedBased && !t.IsRelative;
        return this;
    }

    /// <summary>Runs on real time, ignoring the time scale (pause menus, slow-motion effects).</summary>
    public TweenHandle SetUpdate(bool unscaled)
    {
        if (Live is { } t) t.Unscaled = unscaled;
        return this;
    }

    /// <summary>Sets the object the tween is killed by (kill by target); the animated object stays the same.</summary>
    public TweenHandle SetTarget(object? target)
    {
        if (Live is { } t) t.Target = target;
        return this;
    }

    /// <summary>Runs after the end value is set; replaces an earlier callback. Never runs on a kill without completing.</summary>
    public TweenHandle OnComplete(Action? callback)
    {
        if (Live is { } t) t.Completed = callback;
        return this;
    }

    /// <summary>Plays from the given value to the value the object has when the tween starts.</summary>
    public TweenHandle From()
    {
        if (Live is { IsRelative: false, Property: not TweenProperty.Jump } t) t.IsFrom = true;
        return this;
    }

    /// <summary>Holds a running tween where it is; its clock stands still until <see cref="Resume"/>. It stays active.</summary>
    public void Pause()
    {
        if (Live is { Sequence: null, Paused: false } t) t.Manager.Pause(t);
    }

    public void Resume()
    {
        if (Live is { } t) t.Paused = false;
    }

    public bool IsPaused => Live is { Paused: true };

    /// <summary>Stops the tween; with <paramref name="complete"/> it jumps to its end value and runs its callback, otherwise the value stays where it is.</summary>
    public void Kill(bool complete = false)
    {
        if (Live is { } t) t.Manager.Kill(t, complete);
    }

    private Tween? Timing()
    {
        // A sequence lays out its slots when a tween is added, so the timing is fixed from then on.
        Tween? t = Live;
        if (t is { Sequence: not null })
            throw new InvalidOperationException("Set a tween's delay, loops and speed before adding it to a sequence.");
        return t;
    }

    public override string ToString() => Live is { } t ? $"tween {t.Property} ({t.Elapsed:0.###}/{t.Duration:0.###} s)" : "tween (ended)";
}
