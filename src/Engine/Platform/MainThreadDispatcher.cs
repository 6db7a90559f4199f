using System.Collections;
using System.Collections.Concurrent;

namespace Engine;

/// <summary>Work on another thread that the main thread lets run to the end before it drains its queue.</summary>
public interface IBackgroundWork
{
    /// <summary>Runs what is queued and blocks until it is done or the timeout passes; false on timeout.</summary>
    bool Settle(TimeSpan timeout);
}

/// <summary>
/// Brings work from any thread onto the main thread: actions and timed sequences handed to it
/// run on the main thread at its next drain, in the order they were handed over. The scene is
/// not thread-safe, so SDK callbacks that arrive on a worker thread come through here.
/// </summary>
/// <remarks>
/// It drains once a frame from its update, the first update of the frame because it is created
/// before the scene. Background work registered with <see cref="SettleBeforeDraining"/> is run to
/// the end first, so what a worker posts lands at the start of the next frame and a headless run
/// stays reproducible.
/// </remarks>
public sealed class MainThreadDispatcher : Behaviour
{
    private static readonly TimeSpan SettleTimeout = TimeSpan.FromMilliseconds(250);

    private readonly ConcurrentQueue<object> _queue = new();
    private readonly List<IBackgroundWork> _settle = new();
    private int _mainThreadId = Environment.CurrentManagedThreadId;
    private bool _warnedSlow;

    /// <summary>Creates the dispatcher of the current world on an object that survives scene loads.</summary>
    public static MainThreadDispatcher Create()
    {
        var go = new GameObject("MainThreadDispatcher");
        GameObject.DontDestroyOnLoad(go);
        return go.AddComponent<MainThreadDispatcher>();
    }

    protected internal override void Awake() => _mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>True on the thread that runs the frames.</summary>
    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Work handed over and not yet run.</summary>
    public int Pending => _queue.Count;

    /// <summary>Runs <paramref name="action"/> on the main thread at the next drain; safe from any thread.</summary>
    public void Enqueue(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (!IsDestroyed) _queue.Enqueue(action);
    }

    /// <summary>Starts <paramref name="routine"/> as a timed sequence of the dispatcher at the next drain; safe from any thread.</summary>
    public void Enqueue(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!IsDestroyed) _queue.Enqueue(routine);
    }

    /// <summary>Settles <paramref name="work"/> before every drain (main thread only).</summary>
    public void SettleBeforeDraining(IBackgroundWork work)
    {
        if (!_settle.Contains(work)) _settle.Add(work);
    }

    protected internal override void Update() => Drain();

    /// <summary>Runs what was handed over so far; work handed over meanwhile waits for the next drain.</summary>
    public void Drain()
    {
        if (!IsMainThread) throw new InvalidOperationException("the main-thread dispatcher can only be drained on the main thread");
        for (int i = 0; i < _settle.Count; i++)
        {
            if (_settle[i].Settle(SettleTimeout) || _warnedSlow) continue;
            _warnedSlow = true;
            World.Log.Warn("a background worker is still busy after 250 ms; its results arrive in a later frame");
        }
        for (int n = _queue.Count; n > 0 && _queue.TryDequeue(out object? work); n--)
        {
            switch (work)
            {
                case Action a:
                    World.RunGuarded(this, a);
                    break;
                case IEnumerator routine:
                    StartCoroutine(routine);
                    break;
            }
        }
    }
}
