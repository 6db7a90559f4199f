namespace Engine;

/// <summary>
/// The behaviours each per-frame phase runs, in creation order: only those started, enabled on an
/// active object and not resting. A level holds hundreds of behaviours that are switched off,
/// inactive or far from anything that matters; asking each of them every frame would cost a cache
/// miss apiece, so they leave the lists instead and join them again when they come back.
/// <para>Joining waits for the start of the next pass, so a pass never sees its list move under it;
/// leaving marks the entry, which the pass skips, and the entry goes before the next pass.</para>
/// </summary>
internal sealed class BehaviourSchedule
{
    // Four seconds at 60 frames a second: far things are hundreds of metres off.
    public const int LongestRest = 240;

    private readonly JoinOrderList<Behaviour> _updates = new();
    private readonly JoinOrderList<Behaviour> _lateUpdates = new();
    private readonly JoinOrderList<Behaviour> _fixedUpdates = new();
    private readonly (Behaviour.Phases Phase, JoinOrderList<Behaviour> List)[] _lists;
    private readonly List<Behaviour> _joining = new();
    private readonly List<Behaviour> _startingRest = new();
    // Rests by the frame they end in. A behaviour rested again for longer leaves its first entry
    // behind, which is skipped when it comes up. (A wheel of per-frame lists would grow a list each
    // time a crowd of rests came round to a slot it had not met yet.)
    private readonly PriorityQueue<Behaviour, int> _rests = new();
    private readonly List<(Behaviour, int)> _keptRests = new();

    public BehaviourSchedule() =>
        _lists = [(Behaviour.Phases.Update, _updates), (Behaviour.Phases.LateUpdate, _lateUpdates), (Behaviour.Phases.Fixed, _fixedUpdates)];

    /// <summary>Behaviours listed for the phase, the last pass's leavers among them until the next <see cref="Prepare"/>.</summary>
    public List<Behaviour> Updates => _updates.Items;
    public List<Behaviour> LateUpdates => _lateUpdates.Items;
    public List<Behaviour> FixedUpdates => _fixedUpdates.Items;

    /// <summary>Lists <paramref name="b"/> from the next pass on if it is started, enabled on an active object and not resting.</summary>
    public void Join(Behaviour b, int frame)
    {
        if (b.Scheduled || !b.Started || !b.EnabledCalled || b.IsDestroyed || b.RestUntil > frame) return;
        b.Scheduled = true;
        if (b.OverriddenPhases != Behaviour.Phases.None) _joining.Add(b);
    }

    public void Leave(Behaviour b)
    {
        if (!b.Scheduled) return;
        b.Scheduled = false;
        Behaviour.Phases phases = b.OverriddenPhases;
        // Nothing happens for one still waiting to join: Prepare skips it.
        foreach ((Behaviour.Phases phase, JoinOrderList<Behaviour> list) in _lists)
            if ((phases & phase) != 0) list.Drop(b.Serial);
    }

    /// <summary>Takes <paramref name="b"/> out of the next <paramref name="frames"/> frames (at most <see cref="LongestRest"/>; none: nothing); the rest of this frame it keeps.</summary>
    public void Rest(Behaviour b, int frames, int frame)
    {
        if (frames <= 0 || b.IsDestroyed) return;
        frames = Math.Min(frames, LongestRest);
        int until = frame + frames + 1;
        // Already resting at least as long: a second, shorter rest changes nothing.
        if (b.RestUntil >= until) return;
        if (b.RestUntil <= frame) _startingRest.Add(b);
        b.RestUntil = until;
        _rests.Enqueue(b, until);
    }

    /// <summary>Starts the rests asked for in the last frame and ends those that run out at <paramref name="frame"/>; called once at the start of each frame.</summary>
    public void Wake(int frame)
    {
        if (_startingRest.Count > 0)
        {
            for (int i = 0; i < _startingRest.Count; i++)
                if (_startingRest[i].RestUntil > frame) Leave(_startingRest[i]);
            _startingRest.Clear();
        }
        while (_rests.TryPeek(out Behaviour? b, out int until) && until <= frame)
        {
            _rests.Dequeue();
            if (b.RestUntil != until) continue; // rested again since, for longer
            b.RestUntil = 0;
            Join(b, frame);
        }
    }

    /// <summary>Brings the lists up to date before a pass.</summary>
    public void Prepare()
    {
        foreach ((_, JoinOrderList<Behaviour> list) in _lists) list.Compact();
        if (_joining.Count == 0) return;
        for (int i = 0; i < _joining.Count; i++)
        {
            Behaviour b = _joining[i];
            if (!b.Scheduled) continue; // left again before its first pass
            Behaviour.Phases phases = b.OverriddenPhases;
            foreach ((Behaviour.Phases phase, JoinOrderList<Behaviour> list) in _lists)
                if ((phases & phase) != 0) list.Insert(b, b.Serial);
        }
        _joining.Clear();
    }

    /// <summary>Forgets every destroyed behaviour at once, after a scene load.</summary>
    public void DropDestroyed()
    {
        foreach ((_, JoinOrderList<Behaviour> list) in _lists) list.DropAll(static b => b.IsDestroyed);
        _joining.RemoveAll(static b => b.IsDestroyed);
        _startingRest.RemoveAll(static b => b.IsDestroyed);
        _keptRests.Clear();
        foreach ((Behaviour b, int until) in _rests.UnorderedItems)
            if (!b.IsDestroyed) _keptRests.Add((b, until));
        _rests.Clear();
        foreach ((Behaviour b, int until) in _keptRests) _rests.Enqueue(b, until);
        _keptRests.Clear();
    }
}
