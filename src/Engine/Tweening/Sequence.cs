namespace Engine;

/// <summary>
/// Tweens and callbacks laid out on one timeline and played by it: a tween in a sequence is
/// driven by the sequence, not on its own. Lay the timeline out before the sequence's first update;
/// each tween takes its start value when the timeline reaches it, so a tween appended after
/// another on the same property starts where the first one ends.
/// Sequences are not pooled (they are made rarely, and a kept reference stays harmless after the end).
/// </summary>
public sealed class Sequence
{
    private struct Entry
    {
        public Tween? Tween;
        public int Id;
        public Action? Callback;
        public float At;
        public float Length;
    }

    private readonly TweenManager _manager;
    private readonly List<Entry> _entries = new();
    private float _duration;
    private float _lastAt;
    private int _loops = 1;
    private LoopType _loopType;
    private Action? _completed;

    private float _time;
    private bool _begun;
    private int _loop;
    private float _pos;

    // Set at the start of a forward pass so items sitting exactly at its start still run.
    private bool _inclusive = true;

    internal TweenState State = TweenState.Playing;
    internal object? Target;
    internal bool Unscaled;
    internal bool Fresh = true;
    internal float CreatedAt;
    internal float CreatedAtUnscaled;

    internal Sequence(TweenManager manager, float createdAt, float createdAtUnscaled)
    {
        _manager = manager;
        CreatedAt = createdAt;
        CreatedAtUnscaled = createdAtUnscaled;
    }

    public bool IsActive => State == TweenState.Playing;
    public bool IsComplete => State == TweenState.Completed;

    /// <summary>Seconds of one loop of the timeline.</summary>
    public float Duration => _duration;

    /// <summary>Seconds played since the sequence started, over all loops.</summary>
    public float Elapsed => _time;

    /// <summary>Adds a tween after everything added so far.</summary>
    public Sequence Append(TweenHandle tween) => Insert(_duration, tween);

    /// <summary>Adds a tween that starts together with the item added last.</summary>
    public Sequence Join(TweenHandle tween) => Insert(_lastAt, tween);

    /// <summary>Adds a tween that starts <paramref name="time"/> seconds into the timeline.</summary>
    public Sequence Insert(float time, TweenHandle tween)
    {
        EnsureEditable();
        Tween t = tween.Live ?? throw new ArgumentException("This tween has ended; only a running tween can go in a sequence.", nameof(tween));
        if (t.Manager != _manager) throw new ArgumentException("The tween belongs to another world.", nameof(tween));
        if (t.Sequence is not null) throw new ArgumentException("The tween is already in a sequence.", nameof(tween));
        if (t.Loops < 0) throw new ArgumentException("A tween that loops for ever cannot go in a sequence.", nameof(tween));
        if (t.SpeedBased) throw new ArgumentException("A speed-based tween cannot go in a sequence: its length is known only once it starts.", nameof(tween));
        t.Sequence = this;
        t.Time = 0f;
        t.Started = false;
        t.Fresh = false;
        time = MathF.Max(0f, time);
        Add(new Entry { Tween = t, Id = t.Id, At = time, Length = t.Delay + t.Duration * t.Loops });
        return this;
    }

    /// <summary>Adds a pause after everything added so far.</summary>
    public Sequence AppendInterval(float seconds)
    {
        EnsureEditable();
        _duration += MathF.Max(0f, seconds);
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> when the timeline gets past everything added so far.</summary>
    public Sequence AppendCallback(Action callback) => InsertCallback(_duration, callback);

    public Sequence InsertCallback(float time, Action callback)
    {
        EnsureEditable();
        ArgumentNullException.ThrowIfNull(callback);
        Add(new Entry { Callback = callback, At = MathF.Max(0f, time) });
        return this;
    }

    /// <summary>Plays the timeline <paramref name="loops"/> times (-1: for ever); Yoyo plays every second loop backward.</summary>
    public Sequence SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        _loops = loops < 0 ? -1 : Math.Max(1, loops);
        _loopType = type == LoopType.Yoyo ? LoopType.Yoyo : LoopType.Restart;
        return this;
    }

    public Sequence SetTarget(object? target)
    {
        Target = target;
        return this;
    }

    public Sequence SetUpdate(bool unscaled)
    {
        Unscaled = unscaled;
        return this;
    }

    public Sequence OnComplete(Action? callback)
    {
        _completed = callback;
        return this;
    }

    /// <summary>Stops the sequence; with <paramref name="complete"/> it plays on to its end at once, running what it passes, then its own callback.</summary>
    public void Kill(bool complete = false)
    {
        if (State != TweenState.Playing) return;
        if (!complete)
        {
            State = TweenState.Killed;
            return;
        }
        _begun = true;
        int last = _loops < 0 ? _loop : _loops - 1;
        while (_loop < last && State == TweenState.Playing) FinishLoop();
        if (State != TweenState.Playing) return;
        MoveTo(Forward(_loop) ? _duration : 0f);
        Complete();
    }

    private void EnsureEditable()
    {
        if (_begun || State != TweenState.Playing)
            throw new InvalidOperationException("A sequence cannot change once it has started playing.");
    }

    private void Add(Entry e)
    {
        // Stable by start time, so items at one time run in the order they were added.
        int i = _entries.Count;
        while (i > 0 && _entries[i - 1].At > e.At) i--;
        _entries.Insert(i, e);
        _lastAt = e.At;
        _duration = MathF.Max(_duration, e.At + e.Length);
    }

    private bool Forward(int loop) => _loopType != LoopType.Yoyo || (loop & 1) == 0;

    internal void Advance(float step)
    {
        _time += step;
        _begun = true;
        if (_duration <= 0f)
        {
            MoveTo(0f);
            Complete();
            return;
        }
        double lastLoop = _loops < 0 ? int.MaxValue - 1 : _loops - 1;
        int loop = (int)Math.Min(Math.Floor(_time / (double)_duration), lastLoop);
        bool done = _loops > 0 && _time >= _duration * _loops;
        // A long stall over a short looping timeline: skip whole loops rather than replay them all.
        if (loop - _loop > 2) _loop = loop - 1;
        while (_loop < loop)
        {
            FinishLoop();
            if (State != TweenState.Playing) return;
        }
        float local = MathX.Clamp((float)(_time - (double)loop * _duration), 0f, _duration);
        if (done) local = _duration;
        MoveTo(Forward(loop) ? local : _duration - local);
        if (done) Complete();
    }

    private void FinishLoop()
    {
        MoveTo(Forward(_loop) ? _duration : 0f);
        if (State != TweenState.Playing) return;
        _loop++;
        if (_loopType == LoopType.Restart) Rewind();
    }

    private void Complete()
    {
        if (State != TweenState.Playing) return;
        State = TweenState.Completed;
        if (_completed is { } cb) _manager.RunCallback(cb, Target ?? this);
    }

    private void MoveTo(float to)
    {
        bool inclusive = _inclusive;
        _inclusive = false;
        float from = _pos;
        if (to > from || (inclusive && to == from)) PlayForward(from, to, inclusive);
        else if (to < from) PlayBackward(from, to);
        if (State == TweenState.Playing) _pos = to;
    }

    private void PlayForward(float from, float to, bool inclusive)
    {
        for (int i = 0; i < _entries.Count && State == TweenState.Playing; i++)
        {
            Entry e = _entries[i];
            if (e.At > to) break;
            if (e.Callback is { } cb)
            {
                if (e.At < from || (e.At == from && !inclusive)) continue;
                // A callback that kills this sequence with completion carries on from here, not from the pass start.
                _pos = e.At;
                _manager.RunCallback(cb, Target ?? this);
                continue;
            }
            Tween t = e.Tween!;
            if (t.Id != e.Id || t.State != TweenState.Playing) continue;
            float c = MathX.Clamp(to - e.At, 0f, e.Length);
            if (t.Started && c == t.Time && (t.AtEnd || c < e.Length)) continue;
            _manager.Seek(t, c, forward: true);
        }
    }

    private void PlayBackward(float from, float to)
    {
        for (int i = _entries.Count - 1; i >= 0 && State == TweenState.Playing; i--)
        {
            Entry e = _entries[i];
            if (e.At > from) continue;
            if (e.Callback is { } cb)
            {
                if (e.At < to || e.At >= from) continue;
                _pos = e.At;
                _manager.RunCallback(cb, Target ?? this);
                continue;
            }
            Tween t = e.Tween!;
            if (t.Id != e.Id || t.State != TweenState.Playing) continue;
            float c = MathX.Clamp(to - e.At, 0f, e.Length);
            if (c != t.Time) _manager.Seek(t, c, forward: false);
        }
    }

    // Back to the start for the next loop: latest first, so the earliest tween's start value wins on a shared property.
    private void Rewind()
    {
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            Entry e = _entries[i];
            if (e.Tween is not { } t || t.Id != e.Id || t.State != TweenState.Playing || !t.Started) continue;
            _manager.Seek(t, 0f, forward: false);
            t.AtEnd = false;
        }
        _pos = 0f;
        _inclusive = true;
    }

    internal int KillWithTarget(object target, bool complete)
    {
        int killed = 0;
        for (int i = 0; i < _entries.Count; i++)
        {
            Entry e = _entries[i];
            if (e.Tween is not { } t || t.Id != e.Id || t.State != TweenState.Playing || !ReferenceEquals(t.Target, target)) continue;
            _manager.Kill(t, complete);
            killed++;
        }
        return killed;
    }

    /// <summary>Hands the sequence's tweens back to the pool once the sequence is over.</summary>
    internal void ReleaseTweens(Queue<Tween> pool)
    {
        foreach (Entry e in _entries)
        {
            if (e.Tween is not { } t || t.Id != e.Id) continue;
            if (t.State == TweenState.Playing) t.State = State;
            t.Release();
            pool.Enqueue(t);
        }
        _entries.Clear();
    }
}
