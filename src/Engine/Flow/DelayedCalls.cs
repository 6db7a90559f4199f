/*
 * Keeps pending calls in a list and runs those whose due time the world clock has reached, each
 * time RunDue is called. Cancel and CancelAll only mark entries dead, and RunDue removes dead
 * entries after its loop. Indexes therefore stay valid while an action adds or cancels calls.
 */
namespace Engine;

/// <summary>Method calls scheduled by name on a behaviour, in scaled time; cancellable by name.</summary>
public sealed class DelayedCallRunner
{
    private struct Call
    {
        public Behaviour Owner;
        public string Name;
        public Action Action;
        public float Due;
        public float Rate; // negative: once
        public long Order;
        public bool Dead;
    }

    private readonly World _world;
    private readonly List<Call> _calls = new();
    private long _order;

    internal DelayedCallRunner(World world) => _world = world;

    /// <summary>
    /// Cancelled calls still count until the next RunDue sweeps them out.
    /// </summary>
    public int Count => _calls.Count;

    internal void Add(Behaviour owner, string name, Action action, float delay, float rate)
    {
        _calls.Add(new Call
        {
            Owner = owner, Name = name, Action = action, Due = _world.Clock.Time + MathF.Max(0f, delay),
            Rate = rate, Order = _order++,
        });
    }

    internal void Cancel(Behaviour owner, string name)
    {
        for (int i = 0; i < _calls.Count; i++)
        {
            Call c = _calls[i];
            if (c.Owner == owner && c.Name == name) { c.Dead = true; _calls[i] = c; }
        }
    }

    internal void CancelAll(Behaviour owner)
    {
        for (int i = 0; i < _calls.Count; i++)
        {
            Call c = _calls[i];
            if (c.Owner == owner) { c.Dead = true; _calls[i] = c; }
        }
    }

    internal bool IsPending(Behaviour owner, string name)
    {
        foreach (Call c in _calls)
            if (!c.Dead && c.Owner == owner && c.Name == name) return true;
        return false;
    }

    internal void RunDue()
    {
        float now = _world.Clock.Time;
        // Calls added while running wait for the next frame, so a repeating call of rate 0 cannot spin.
        int n = _calls.Count;
        for (int i = 0; i < n; i++)
        {
            Call c = _calls[i];
            if (c.Dead || c.Due > now) continue;
            // A repeating call moves on from its old due time and runs once per pass, so it
            // catches up over later passes: due 1.0, rate 0.5, now 2.2 leaves 1.5, due again next
            // time.
            if (c.Rate < 0f) c.Dead = true;
            else c.Due += MathF.Max(c.Rate, 1e-4f);
            // Stored before the action runs, so a cancel made inside it is not overwritten.
            _calls[i] = c;
            _world.RunGuarded(c.Owner, c.Action);
        }
        _calls.RemoveAll(static c => c.Dead);
    }
}
