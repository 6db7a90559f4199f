namespace Engine;

/// <summary>
/// Keeps the set of overlapping trigger pairs from step to step and turns its changes into enter and
/// exit calls. Candidates come from the simulation's pair filter (boxes that touch); last step's pairs
/// are tested again every step, so a pair does not end just because both sides fell asleep.
/// Events are collected first and dispatched afterwards, so handlers may destroy or add anything.
/// They go out in a fixed order, pairs by their colliders' age and the older side first, so the
/// order never depends on how the simulation happened to find the pairs.
/// </summary>
internal sealed class TriggerTracker(PhysicsWorld owner)
{
    private struct Pair(Collider a, Collider b, long key)
    {
        public readonly Collider A = a, B = b;
        public readonly long Key = key;
        public OverlapMemo Memo;
    }

    private readonly record struct Event(Collider Self, Collider Other, bool Enter);

    private readonly List<Pair> _candidates = new();
    private readonly List<Event> _events = new();
    private readonly List<Behaviour> _receivers = new();
    private List<Pair> _previous = new();
    private List<Pair> _current = new();
    private HashSet<long> _previousKeys = new();
    private HashSet<long> _currentKeys = new();

    public int PairCount => _previous.Count;

    public void BeginStep() => _candidates.Clear();

    public void AddCandidate(Collider a, Collider b)
    {
        if (a.Id > b.Id) (a, b) = (b, a);
        _candidates.Add(new Pair(a, b, ((long)a.Id << 32) | (uint)b.Id));
    }

    public void EndStep()
    {
        _current.Clear();
        _currentKeys.Clear();
        // Last step's pairs first: they bring their last test along.
        foreach (Pair p in _previous) Consider(p);
        foreach (Pair p in _candidates) Consider(p);
        _candidates.Clear();
        SortByKey(_current);

        _events.Clear();
        foreach (Pair p in _previous)
        {
            if (_currentKeys.Contains(p.Key)) continue;
            // A side that left the simulation hears nothing; its partner hears the exit once.
            if (owner.IsLive(p.A)) _events.Add(new Event(p.A, p.B, false));
            if (owner.IsLive(p.B)) _events.Add(new Event(p.B, p.A, false));
        }
        foreach (Pair p in _current)
        {
            if (_previousKeys.Contains(p.Key)) continue;
            _events.Add(new Event(p.A, p.B, true));
            _events.Add(new Event(p.B, p.A, true));
        }

        (_previous, _current) = (_current, _previous);
        (_previousKeys, _currentKeys) = (_currentKeys, _previousKeys);

        for (int i = 0; i < _events.Count; i++) Dispatch(_events[i]);
        _events.Clear();
    }

    // Insertion sort: the list is short and nearly sorted (last step's order), and List.Sort with a comparer allocates.
    private static void SortByKey(List<Pair> pairs)
    {
        for (int i = 1; i < pairs.Count; i++)
        {
            Pair p = pairs[i];
            int j = i - 1;
            while (j >= 0 && pairs[j].Key > p.Key)
            {
                pairs[j + 1] = pairs[j];
                j--;
            }
            pairs[j + 1] = p;
        }
    }

    private void Consider(Pair p)
    {
        if (_currentKeys.Contains(p.Key) || !owner.TriggerOverlap(p.A, p.B, ref p.Memo)) return;
        _currentKeys.Add(p.Key);
        _current.Add(p);
    }

    private void Dispatch(Event e)
    {
        _receivers.Clear();
        GameObject self = e.Self.GameObject;
        Collect(self);
        if (self.GetComponentInParent<Rigidbody>() is { } rb && rb.GameObject != self) Collect(rb.GameObject);
        World world = owner.World;
        for (int i = 0; i < _receivers.Count; i++)
        {
            Behaviour b = _receivers[i];
            if (!b.IsActiveAndEnabled) continue;
            try
            {
                if (e.Enter) b.OnTriggerEnter(e.Other);
                else b.OnTriggerExit(e.Other);
            }
            catch (Exception ex)
            {
                world.ReportError(b, ex);
            }
        }
        _receivers.Clear();
    }

    private void Collect(GameObject go)
    {
        IReadOnlyList<Component> components = go.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Behaviour b)
                _receivers.Add(b);
    }
}
