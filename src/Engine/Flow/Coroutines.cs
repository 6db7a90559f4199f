using System.Collections;

namespace Engine;

/// <summary>Handle of a running timed sequence; stop it with <see cref="Behaviour.StopCoroutine"/>.</summary>
public sealed class Coroutine
{
    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        Routine = routine;
    }

    internal Behaviour Owner { get; }
    internal IEnumerator Routine { get; }
    internal object? Waiting;
    internal float WaitUntilTime;
    internal int ResumeFrame;
    public bool IsDone { get; internal set; }
}

/// <summary>Waits a span of scaled game time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits a span of real time, unaffected by the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits until the condition holds (tested once per frame).</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>
/// Runs timed sequences: C# iterators that yield null (one frame), a wait object, another
/// sequence's handle or a nested iterator. A sequence stops with its object.
/// </summary>
public sealed class CoroutineRunner
{
    private readonly World _world;
    private readonly List<Coroutine> _running = new();
    private Coroutine[] _buffer = new Coroutine[64];

    internal CoroutineRunner(World world) => _world = world;

    public int Count => _running.Count;

    internal Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine);
        if (!owner.IsActiveAndEnabled && !owner.GameObject.ActiveInHierarchy)
        {
            // Like a phone engine: a sequence cannot start on an inactive object.
            _world.Log.Warn($"timed sequence not started: '{owner.GameObject.Name}' is inactive");
            co.IsDone = true;
            return co;
        }
        _running.Add(co);
        Step(co);
        return co;
    }

    internal void Stop(Coroutine? co)
    {
        if (co is null || co.IsDone) return;
        co.IsDone = true;
        _running.Remove(co);
    }

    internal void StopAll(Behaviour owner)
    {
        for (int i = _running.Count - 1; i >= 0; i--)
        {
            if (_running[i].Owner != owner) continue;
            _running[i].IsDone = true;
            _running.RemoveAt(i);
        }
    }

    internal void Resume()
    {
        int n = _running.Count;
        if (_buffer.Length < n) _buffer = new Coroutine[Math.Max(n, _buffer.Length * 2)];
        _running.CopyTo(_buffer);
        for (int i = 0; i < n; i++)
        {
            Coroutine co = _buffer[i];
            _buffer[i] = null!;
            if (co.IsDone || !Ready(co)) continue;
            Step(co);
        }
    }

    private bool Ready(Coroutine co)
    {
        FrameClock clock = _world.Clock;
        switch (co.Waiting)
        {
            case null: return clock.FrameCount >= co.ResumeFrame;
            case WaitForSeconds: return clock.Time >= co.WaitUntilTime;
            case WaitForSecondsRealtime: return clock.UnscaledTime >= co.WaitUntilTime;
            case WaitUntil w:
                try { return w.Condition(); }
                catch (Exception e) { _world.ReportError(co.Owner, e); Stop(co); return false; }
            case Coroutine other: return other.IsDone;
            default: return true;
        }
    }

    private void Step(Coroutine co)
    {
        bool more;
        try
        {
            more = co.Routine.MoveNext();
        }
        catch (Exception e)
        {
            _world.ReportError(co.Owner, e);
            more = false;
        }
        if (!more || co.IsDone)
        {
            Stop(co);
            co.IsDone = true;
            return;
        }
        object? y = co.Routine.Current;
        FrameClock clock = _world.Clock;
        switch (y)
        {
            case null:
                co.Waiting = null;
                // Started between frames (scene build, a test), the coming frame is already the next one.
                co.ResumeFrame = clock.InFrame ? clock.FrameCount + 1 : clock.FrameCount;
                break;
            case WaitForSeconds w:
                co.Waiting = w;
                co.WaitUntilTime = clock.Time + w.Seconds;
                break;
            case WaitForSecondsRealtime w:
                co.Waiting = w;
                co.WaitUntilTime = clock.UnscaledTime + w.Seconds;
                break;
            case IEnumerator nested:
                co.Waiting = Start(co.Owner, nested);
                break;
            default:
                co.Waiting = y;
                break;
        }
    }
}
