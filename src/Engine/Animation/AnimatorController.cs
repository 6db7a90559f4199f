namespace Engine;

public enum AnimatorParameterType
{
    Float,
    Int,
    Bool,
    /// <summary>A bool that a transition clears when it takes it.</summary>
    Trigger,
}

public readonly record struct AnimatorParameter(string Name, AnimatorParameterType Type, float DefaultValue);

/// <summary>One clip of a 1-D blend state and the parameter value at which it has full weight.</summary>
public readonly record struct BlendMotion(float Threshold, AnimationClip Clip);

/// <summary>
/// Called by an animator when it enters or leaves the state the behaviour is attached to. One
/// instance serves every animator that plays the controller, so per-animator data belongs in the
/// animator's parameters or in the game's own components, never in fields of the behaviour.
/// </summary>
public abstract class StateMachineBehaviour
{
    public virtual void OnStateEnter(Animator animator) { }

    /// <summary>Called when the state stops playing: at once on a cut, at the end of a cross-fade.</summary>
    public virtual void OnStateExit(Animator animator) { }
}

/// <summary>A state of a controller: one clip, or a 1-D blend of clips by a float parameter.</summary>
public sealed class AnimatorState
{
    private readonly List<AnimatorTransition> _transitions = new();
    private readonly List<StateMachineBehaviour> _behaviours = new();
    private readonly BlendMotion[] _motions;

    internal AnimatorState(AnimatorController controller, string name, AnimationClip? clip, bool loop, float speed,
        string? blendParameter, BlendMotion[] motions)
    {
        Controller = controller;
        Name = name;
        Clip = clip;
        Loop = loop;
        Speed = speed;
        BlendParameter = blendParameter;
        _motions = motions;
    }

    public AnimatorController Controller { get; }
    public string Name { get; }

    /// <summary>The clip of a plain state; null for a blend state (and for an empty pose-holding state).</summary>
    public AnimationClip? Clip { get; }

    public bool Loop { get; set; }

    /// <summary>Multiplies the animator's playback speed for this state.</summary>
    public float Speed { get; set; }

    /// <summary>The float parameter a blend state blends by; null for a plain state.</summary>
    public string? BlendParameter { get; }

    /// <summary>Blend clips sorted by threshold (empty for a plain state).</summary>
    public ReadOnlySpan<BlendMotion> Motions => _motions;

    public bool IsBlend => BlendParameter is not null;
    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;
    public IReadOnlyList<StateMachineBehaviour> Behaviours => _behaviours;

    public AnimatorState AddBehaviour(StateMachineBehaviour behaviour)
    {
        ArgumentNullException.ThrowIfNull(behaviour);
        _behaviours.Add(behaviour);
        return this;
    }

    public T GetBehaviour<T>() where T : StateMachineBehaviour
    {
        foreach (StateMachineBehaviour b in _behaviours)
            if (b is T t) return t;
        throw new InvalidOperationException($"state '{Name}' has no {typeof(T).Name}");
    }

    internal void AddTransition(AnimatorTransition t) => _transitions.Add(t);

    public override string ToString() => Name;
}

/// <summary>
/// A move from one state (or from any state) to another, taken when its trigger is set (which
/// consumes it) and/or once the source's normalised time reached <see cref="ExitTime"/>.
/// </summary>
public sealed class AnimatorTransition
{
    internal AnimatorTransition(AnimatorState? source, AnimatorState destination, string? trigger, float? exitTime, float duration)
    {
        Source = source;
        Destination = destination;
        Trigger = trigger;
        ExitTime = exitTime;
        Duration = duration;
    }

    /// <summary>Null for a transition from any state.</summary>
    public AnimatorState? Source { get; }

    public AnimatorState Destination { get; }
    public string? Trigger { get; }

    /// <summary>Normalised time of the source (1 = the end of its first pass) from which the transition may be taken.</summary>
    public float? ExitTime { get; }

    /// <summary>Cross-fade length in seconds of playback; 0 cuts.</summary>
    public float Duration { get; set; }

    /// <summary>For any-state transitions: may restart the destination while it is playing. Off by default, so a
    /// repeated trigger of the running state stays pending instead of restarting it.</summary>
    public bool CanTransitionToSelf { get; set; }

    /// <summary>Normalised time the destination starts at.</summary>
    public float Offset { get; set; }
}

/// <summary>
/// States, transitions and parameters shared by every animator that plays them. Each
/// <see cref="Animator"/> keeps its own parameter values, current state and times.
/// The first state added is the default state.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorState> _states = new();
    private readonly List<AnimatorTransition> _anyState = new();
    private readonly List<AnimatorParameter> _parameters = new();

    public AnimatorController(string name = "Controller") => Name = name;

    public string Name { get; }
    public IReadOnlyList<AnimatorState> States => _states;
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => _anyState;
    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;

    /// <summary>The state an animator starts in; the first state added unless set.</summary>
    public AnimatorState? DefaultState { get; set; }

    /// <summary>Bumped on every change, so animators pick up states or parameters added after they started.</summary>
    internal int Version { get; private set; }

    public AnimatorController AddTrigger(string name) => AddParameter(name, AnimatorParameterType.Trigger, 0f);
    public AnimatorController AddFloat(string name, float defaultValue = 0f) => AddParameter(name, AnimatorParameterType.Float, defaultValue);
    public AnimatorController AddBool(string name, bool defaultValue = false) => AddParameter(name, AnimatorParameterType.Bool, defaultValue ? 1f : 0f);
    public AnimatorController AddInt(string name, int defaultValue = 0) => AddParameter(name, AnimatorParameterType.Int, defaultValue);

    /// <summary>Adds many triggers at once (the names of an enum, say).</summary>
    public AnimatorController AddTriggers(IEnumerable<string> names)
    {
        foreach (string n in names) AddTrigger(n);
        return this;
    }

    public AnimatorController AddParameter(string name, AnimatorParameterType type, float defaultValue)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        int i = IndexOfParameter(name);
        if (i >= 0)
        {
            if (_parameters[i].Type != type)
                throw new ArgumentException($"controller '{Name}' already has '{name}' as a {_parameters[i].Type}");
            return this;
        }
        _parameters.Add(new AnimatorParameter(name, type, defaultValue));
        Version++;
        return this;
    }

    public int IndexOfParameter(string name)
    {
        for (int i = 0; i < _parameters.Count; i++)
            if (_parameters[i].Name == name) return i;
        return -1;
    }

    public AnimatorState AddState(string name, AnimationClip? clip, bool loop = true, float speed = 1f) =>
        Add(new AnimatorState(this, CheckName(name), clip, loop, speed, null, []));

    /// <summary>A state that blends its clips by the float <paramref name="parameter"/> (added if missing);
    /// clips are synchronised by normalised time.</summary>
    public AnimatorState AddBlendState(string name, string parameter, bool loop, params BlendMotion[] motions)
    {
        if (motions.Length == 0) throw new ArgumentException($"blend state '{name}' needs at least one clip");
        foreach (BlendMotion m in motions)
            if (m.Clip is null) throw new ArgumentException($"blend state '{name}' has a motion without a clip");
        AddFloat(parameter);
        var sorted = (BlendMotion[])motions.Clone();
        Array.Sort(sorted, (a, b) => a.Threshold.CompareTo(b.Threshold));
        return Add(new AnimatorState(this, CheckName(name), null, loop, 1f, parameter, sorted));
    }

    public AnimatorState GetState(string name) =>
        FindState(name) ?? throw new ArgumentException($"controller '{Name}' has no state '{name}'");

    public AnimatorState? FindState(string name)
    {
        foreach (AnimatorState s in _states)
            if (s.Name == name) return s;
        return null;
    }

    /// <summary>Adds a transition; a trigger it names is added as a parameter if missing. It needs a trigger, an exit time or both.</summary>
    public AnimatorTransition AddTransition(string from, string to, string? trigger = null, float? exitTime = null, float duration = 0f)
    {
        AnimatorState source = GetState(from);
        AnimatorTransition t = MakeTransition(source, GetState(to), trigger, exitTime, duration);
        source.AddTransition(t);
        Version++;
        return t;
    }

    /// <summary>A transition from whichever state plays; checked before the current state's own transitions.</summary>
    public AnimatorTransition AddAnyStateTransition(string to, string trigger, float duration = 0f)
    {
        AnimatorTransition t = MakeTransition(null, GetState(to), trigger, null, duration);
        _anyState.Add(t);
        Version++;
        return t;
    }

    private AnimatorTransition MakeTransition(AnimatorState? source, AnimatorState dest, string? trigger, float? exitTime, float duration)
    {
        string from = source?.Name ?? "any state";
        if (trigger is null && exitTime is null)
            throw new ArgumentException($"transition {from} -> {dest.Name} needs a trigger or an exit time");
        if (duration < 0f || float.IsNaN(duration))
            throw new ArgumentOutOfRangeException(nameof(duration), duration, $"transition {from} -> {dest.Name}: fade must be 0 s or more");
        if (trigger is not null) AddTrigger(trigger);
        return new AnimatorTransition(source, dest, trigger, exitTime, duration);
    }

    private string CheckName(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (FindState(name) is not null) throw new ArgumentException($"controller '{Name}' already has a state '{name}'");
        return name;
    }

    private AnimatorState Add(AnimatorState s)
    {
        _states.Add(s);
        DefaultState ??= s;
        Version++;
        return s;
    }

    /// <summary>Every clip the controller can play, each once.</summary>
    internal void CollectClips(List<AnimationClip> into)
    {
        foreach (AnimatorState s in _states)
        {
            if (s.Clip is { } c && !into.Contains(c)) into.Add(c);
            foreach (BlendMotion m in s.Motions)
                if (!into.Contains(m.Clip)) into.Add(m.Clip);
        }
    }
}
