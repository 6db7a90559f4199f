using System.Numerics;

namespace Engine;

/// <summary>
/// Runs a world's tweens once per frame, after timed sequences and before late updates.
/// <para>
/// Timing: a tween's clock starts when it is made, so a tween of d seconds made at game time T
/// ends at the first tween update at or after T + delay + d (a tween made before this frame's
/// tween update takes no time from it; one made later, or between frames, gets the next frame's).
/// A 0 s tween therefore ends at the next tween update, never inside the call that made it.
/// </para>
/// <para>
/// Start values are taken when a tween starts, at its first update after its delay, not when it
/// is made. So killing a move and starting another makes the new one go on from where the first
/// one stopped.
/// </para>
/// Tweens are pooled; callers keep <see cref="TweenHandle"/>s, which go stale safely.
/// </summary>
public sealed class TweenManager
{
    private readonly World _world;
    private readonly List<Tween> _tweens = new();
    private readonly List<Sequence> _sequences = new();
    // First in, first out: an ended tween waits longest before reuse, so handles report its end for longer.
    private readonly Queue<Tween> _pool = new();

    // Shakes are cosmetic: their own generator keeps them off the game's reproducible random sequence.
    private readonly Random _shakeRandom = new(0x5EED);

    // Enough for a busy moment of a dense level (its loops and a burst of contacts), so play never grows the pool.
    private const int PrewarmedTweens = 256;

    internal TweenManager(World world)
    {
        _world = world;
        for (int i = 0; i < PrewarmedTweens; i++) _pool.Enqueue(new Tween(this));
    }

    /// <summary>The ease of every tween that names none; one for the whole game.</summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Running tweens and sequences (a sequence counts once, with the tweens inside it).</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (Tween t in _tweens)
                if (t.State == TweenState.Playing && t.Sequence is null) n++;
            foreach (Sequence s in _sequences)
                if (s.State == TweenState.Playing) n++;
            return n;
        }
    }

    // ---- making tweens ----

    /// <summary>Tweens a value reached through a getter and a setter (closures are fine here: it is not for every frame).</summary>
    public TweenHandle Float(Func<float> getter, Action<float> setter, float end, float duration) =>
        Custom(TweenProperty.CustomFloat, getter, setter, new Vector4(end, 0f, 0f, 0f), duration);

    public TweenHandle Vector2(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        Custom(TweenProperty.CustomVector2, getter, setter, new Vector4(end.X, end.Y, 0f, 0f), duration);

    public TweenHandle Vector3(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        Custom(TweenProperty.CustomVector3, getter, setter, new Vector4(end, 0f), duration);

    public TweenHandle Color(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        Custom(TweenProperty.CustomColor, getter, setter, Tween.ToVector(end), duration);

    /// <summary>Tweens a rotation the shortest way.</summary>
    public TweenHandle Rotation(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        Tween t = Spawn(TweenProperty.CustomRotation, null, duration);
        t.Getter = getter;
        t.Setter = setter;
        t.ToRot = Quaternion.Normalize(end);
        return new TweenHandle(t);
    }

    /// <summary>An empty timeline; it starts playing at the next tween update.</summary>
    public Sequence Sequence()
    {
        var s = new Sequence(this, _world.Clock.Time, _world.Clock.UnscaledTime);
        _sequences.Add(s);
        return s;
    }

    private TweenHandle Custom(TweenProperty property, Delegate getter, Delegate setter, Vector4 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        Tween t = Spawn(property, null, duration);
        t.Getter = getter;
        t.Setter = setter;
        t.To = end;
        return new TweenHandle(t);
    }

    internal Tween Spawn(TweenProperty property, object? subject, float duration)
    {
        Tween t = _pool.Count > 0 ? _pool.Dequeue() : new Tween(this);
        t.Reset(property, subject, duration);
        t.CreatedAt = _world.Clock.Time;
        t.CreatedAtUnscaled = _world.Clock.UnscaledTime;
        _tweens.Add(t);
        return t;
    }

    internal void Warn(string message) => _world.Log.Warn(message);

    internal uint NextShakeSeed() => (uint)_shakeRandom.Next();

    // ---- killing ----

    /// <summary>Kills every tween (and sequence) whose target is <paramref name="target"/>; returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        if (target is null) return 0;
        int killed = 0;
        // Counts are taken first: tweens that completion callbacks start now are left running.
        int n = _tweens.Count;
        for (int i = 0; i < n; i++)
        {
            Tween t = _tweens[i];
            if (t.State != TweenState.Playing || t.Sequence is not null || !ReferenceEquals(t.Target, target)) continue;
            Kill(t, complete);
            killed++;
        }
        int m = _sequences.Count;
        for (int i = 0; i < m; i++)
        {
            Sequence s = _sequences[i];
            if (s.State != TweenState.Playing) continue;
            if (ReferenceEquals(s.Target, target))
            {
                s.Kill(complete);
                killed++;
            }
            else
            {
                killed += s.KillWithTarget(target, complete);
            }
        }
        return killed;
    }

    /// <summary>Kills every running tween and sequence; returns how many.</summary>
    public int KillAll(bool complete = false)
    {
        int killed = 0;
        int n = _tweens.Count;
        for (int i = 0; i < n; i++)
        {
            Tween t = _tweens[i];
            if (t.State != TweenState.Playing || t.Sequence is not null) continue;
            Kill(t, complete);
            killed++;
        }
        int m = _sequences.Count;
        for (int i = 0; i < m; i++)
        {
            if (_sequences[i].State != TweenState.Playing) continue;
            _sequences[i].Kill(complete);
            killed++;
        }
        return killed;
    }

    internal void Kill(Tween t, bool complete)
    {
        if (t.State != TweenState.Playing) return;
        if (!complete)
        {
            t.State = TweenState.Killed;
            return;
        }
        try
        {
            if (!t.TargetGone)
            {
                if (!t.Started) t.Begin();
                t.WriteFinal();
            }
        }
        catch (Exception e)
        {
            _world.ReportError(t.ErrorOwner, e);
        }
        t.State = TweenState.Completed;
        if (t.Completed is { } cb) RunCallback(cb, t.ErrorOwner);
    }

    internal void RunCallback(Action callback, object owner)
    {
        try
        {
            callback();
        }
        catch (Exception e)
        {
            _world.ReportError(owner, e);
        }
    }

    // ---- the frame ----

    internal void Update(float dt, float unscaledDt)
    {
        // Tweens and sequences made during this pass (by callbacks) wait for the next frame.
        int n = _tweens.Count;
        for (int i = 0; i < n; i++)
        {
            Tween t = _tweens[i];
            if (t.State != TweenState.Playing || t.Sequence is not null) continue;
            if (t.Paused)
            {
                if (t.TargetGone) t.State = TweenState.Killed;
                continue;
            }
            float step = FirstStep(ref t.Fresh, t.Unscaled, t.CreatedAt, t.CreatedAtUnscaled, t.Unscaled ? unscaledDt : dt);
            Advance(t, step);
        }
        int m = _sequences.Count;
        for (int i = 0; i < m; i++)
        {
            Sequence s = _sequences[i];
            if (s.State != TweenState.Playing) continue;
            float step = FirstStep(ref s.Fresh, s.Unscaled, s.CreatedAt, s.CreatedAtUnscaled, s.Unscaled ? unscaledDt : dt);
            try
            {
                s.Advance(step);
            }
            catch (Exception e)
            {
                _world.ReportError(s.Target ?? s, e);
                s.Kill();
            }
        }
        Compact();
    }

    /// <summary>Pauses <paramref name="t"/>; one not yet updated keeps the time since it was made, as its first update would have.</summary>
    internal void Pause(Tween t)
    {
        if (t.Fresh)
        {
            t.Time += FirstStep(ref t.Fresh, t.Unscaled, t.CreatedAt, t.CreatedAtUnscaled, 0f);
        }
        t.Paused = true;
    }

    // The first step covers the time since the tween was made, so timing is measured from the call.
    private float FirstStep(ref bool fresh, bool unscaled, float createdAt, float createdAtUnscaled, float dt)
    {
        if (!fresh) return dt;
        fresh = false;
        float now = unscaled ? _world.Clock.UnscaledTime : _world.Clock.Time;
        return MathF.Max(0f, now - (unscaled ? createdAtUnscaled : createdAt));
    }

    private void Advance(Tween t, float step)
    {
        try
        {
            if (t.TargetGone)
            {
                t.State = TweenState.Killed;
                return;
            }
            t.Time += step;
            if (!t.Started)
            {
                if (t.Time < t.Delay) return;
                t.Begin();
            }
            float play = t.Time - t.Delay;
            if (t.Loops > 0 && play >= t.Duration * t.Loops)
            {
                t.WriteFinal();
                t.State = TweenState.Completed;
                if (t.Completed is { } cb) RunCallback(cb, t.ErrorOwner);
                return;
            }
            t.Apply(play);
        }
        catch (Exception e)
        {
            // A setter or getter that throws would throw every frame: report once and stop the tween.
            _world.ReportError(t.ErrorOwner, e);
            if (t.State == TweenState.Playing) t.State = TweenState.Killed;
        }
    }

    /// <summary>Moves a tween inside a sequence to <paramref name="time"/> seconds into its slot.</summary>
    internal void Seek(Tween t, float time, bool forward)
    {
        try
        {
            if (t.TargetGone)
            {
                t.State = TweenState.Killed;
                return;
            }
            t.Time = time;
            if (!t.Started)
            {
                if (time < t.Delay) return;
                t.Begin();
            }
            float play = time - t.Delay;
            if (play >= t.Duration * t.Loops)
            {
                t.WriteFinal();
                if (!forward || t.AtEnd) return;
                t.AtEnd = true;
                if (t.Completed is { } cb) RunCallback(cb, t.ErrorOwner);
                return;
            }
            t.AtEnd = false;
            t.Apply(MathF.Max(0f, play));
        }
        catch (Exception e)
        {
            _world.ReportError(t.ErrorOwner, e);
            if (t.State == TweenState.Playing) t.State = TweenState.Killed;
        }
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _tweens.Count; r++)
        {
            Tween t = _tweens[r];
            if (t.Sequence is not null) continue; // its sequence owns it now and pools it at the end
            if (t.State == TweenState.Playing)
            {
                _tweens[w++] = t;
                continue;
            }
            t.Release();
            _pool.Enqueue(t);
        }
        _tweens.RemoveRange(w, _tweens.Count - w);

        w = 0;
        for (int r = 0; r < _sequences.Count; r++)
        {
            Sequence s = _sequences[r];
            if (s.State == TweenState.Playing)
            {
                _sequences[w++] = s;
                continue;
            }
            s.ReleaseTweens(_pool);
        }
        _sequences.RemoveRange(w, _sequences.Count - w);
    }
}

/// <summary>The current world's tweens, for game code.</summary>
public static class Tweens
{
    private static TweenManager M => (World.Current ?? throw new InvalidOperationException("No world is current.")).Tweens;

    public static int ActiveCount => M.ActiveCount;

    public static TweenHandle Float(Func<float> getter, Action<float> setter, float end, float duration) =>
        M.Float(getter, setter, end, duration);

    public static TweenHandle Vector2(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        M.Vector2(getter, setter, end, duration);

    public static TweenHandle Vector3(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        M.Vector3(getter, setter, end, duration);

    public static TweenHandle Color(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        M.Color(getter, setter, end, duration);

    public static TweenHandle Rotation(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration) =>
        M.Rotation(getter, setter, end, duration);

    public static Sequence Sequence() => M.Sequence();

    public static int Kill(object target, bool complete = false) => M.Kill(target, complete);

    public static int KillAll(bool complete = false) => M.KillAll(complete);
}
