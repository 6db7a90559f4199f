using System.Numerics;

namespace Engine;

public enum AvatarIKGoal
{
    LeftHand,
    RightHand,
    LeftFoot,
    RightFoot,
}

/// <summary>Implemented by behaviours on an animator's object that pose limbs after the animation was applied.</summary>
public interface IAnimatorIKHandler
{
    void OnAnimatorIK(Animator animator, int layer);
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the bones under its object: advances the current
/// state by the frame time × <see cref="Speed"/>, fires clip events, takes transitions, writes the
/// (cross-faded, blended) pose to the bone transforms, then runs the IK pass. Bone paths are
/// resolved once; bones no clip animates are left alone, animated bones a state does not key get
/// their rest pose back (the pose found at the first evaluation). A cross-fade runs to its end before
/// the next transition is considered; triggers set meanwhile stay pending.
/// </summary>
public sealed partial class Animator : Behaviour
{
    private const int MaxCyclesPerFrame = 64;

    // ---- runtime of the controller ----
    private AnimatorController? _controller;
    private int _boundVersion = -1;
    private float[] _values = [];
    private float[] _velocities = [];
    private AnimatorParameterType[] _types = [];
    private readonly Dictionary<string, int> _paramIndex = new();
    // Separate sets so a repeated warning costs a lookup and never a string.
    private readonly HashSet<string> _warnedParams = new();
    private readonly HashSet<string> _warnedEvents = new();
    private readonly HashSet<string> _warnedStates = new();
    private readonly HashSet<string> _warnedBones = new();

    private struct Playback
    {
        public AnimatorState? State;
        public float Time; // normalised and unwrapped: 2.5 is halfway through the third loop
    }

    private Playback _current;
    private Playback _source; // the state faded out of during a cross-fade
    private bool _fading;
    private float _fadeElapsed, _fadeDuration;
    private int _stateSerial; // bumped on every state change, so a callback that changes state stops the rest of a pass

    // ---- bone bindings ----
    private readonly Dictionary<Transform, int> _boneIndex = new();
    private readonly Dictionary<AnimationClip, ClipBinding> _clipBindings = new();
    private readonly List<AnimationClip> _clipScratch = new();
    private Transform[] _bones = [];
    private bool[] _animRot = [], _animPos = [];
    private Quaternion[] _restRot = [], _rotA = [], _rotB = [], _rotC = [];
    private Vector3[] _restPos = [], _posA = [], _posB = [], _posC = [];
    private bool[] _restPending = [];
    private int _boneCount;
    private bool _preparing;

    private sealed class ClipBinding
    {
        public int Version;
        public int[] Bones = [];
    }

    // ---- events and IK ----
    private readonly Dictionary<string, Action> _eventHandlers = new();
    private readonly IKGoal[] _goals = new IKGoal[4];
    private float _lookAtWeight;
    private Vector3 _lookAtPosition;
    private bool _hasLookAtPosition;
    private Transform? _head;

    private struct IKGoal
    {
        public Transform? Upper, Lower, End;
        public float PositionWeight, RotationWeight;
        public Vector3 Position;
        public Quaternion Rotation;
    }

    /// <summary>Multiplies playback of states and cross-fades; 0 freezes the pose.</summary>
    public float Speed { get; set; } = 1f;

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            if (_controller == value) return;
            _controller = value;
            _boundVersion = -1;
            _current = default;
            _source = default;
            _fading = false;
            _stateSerial++;
        }
    }

    /// <summary>Keeps state, times and parameters while the object is inactive; otherwise a re-shown model
    /// starts over in the default state with default parameters.</summary>
    public bool KeepStateOnDisable { get; set; }

    /// <summary>Raised for every event playback passes, bound or not (after its handler).</summary>
    public event Action<string>? EventFired;

    public string CurrentStateName => _current.State?.Name ?? "";
    public AnimatorState? CurrentState => _current.State;
    public bool IsInTransition => _fading;

    /// <summary>Normalised time of the current state, unwrapped: 1 is the end of its first pass.</summary>
    public float NormalizedTime => _current.Time;

    // ---- parameters ----

    public bool HasParameter(string name) => Ensure() && _paramIndex.ContainsKey(name);

    public void SetTrigger(string name)
    {
        int i = Param(name, AnimatorParameterType.Trigger);
        if (i >= 0) _values[i] = 1f;
    }

    public void ResetTrigger(string name)
    {
        int i = Param(name, AnimatorParameterType.Trigger);
        if (i >= 0) _values[i] = 0f;
    }

    public bool IsTriggerSet(string name)
    {
        int i = Param(name, AnimatorParameterType.Trigger);
        return i >= 0 && _values[i] != 0f;
    }

    public void SetFloat(string name, float value)
    {
        int i = Param(name, AnimatorParameterType.Float);
        if (i < 0) return;
        _values[i] = value;
        _velocities[i] = 0f;
    }

    /// <summary>Moves the float toward <paramref name="value"/> with a critically damped spring of
    /// <paramref name="dampTime"/> seconds, over <paramref name="deltaTime"/> seconds.</summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime)
    {
        int i = Param(name, AnimatorParameterType.Float);
        if (i < 0) return;
        if (dampTime <= 0f)
        {
            _values[i] = value;
            _velocities[i] = 0f;
            return;
        }
        _values[i] = MathX.SmoothDamp(_values[i], value, ref _velocities[i], dampTime, deltaTime);
    }

    public float GetFloat(string name)
    {
        int i = Param(name, AnimatorParameterType.Float);
        return i >= 0 ? _values[i] : 0f;
    }

    public void SetBool(string name, bool value)
    {
        int i = Param(name, AnimatorParameterType.Bool);
        if (i >= 0) _values[i] = value ? 1f : 0f;
    }

    public bool GetBool(string name)
    {
        int i = Param(name, AnimatorParameterType.Bool);
        return i >= 0 && _values[i] != 0f;
    }

    public void SetInteger(string name, int value)
    {
        int i = Param(name, AnimatorParameterType.Int);
        if (i >= 0) _values[i] = value;
    }

    public int GetInteger(string name)
    {
        int i = Param(name, AnimatorParameterType.Int);
        return i >= 0 ? (int)_values[i] : 0;
    }

    // ---- events ----

    /// <summary>Binds the handler called when playback passes events named <paramref name="name"/>; replaces an earlier one.</summary>
    public void BindEvent(string name, Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _eventHandlers[name] = handler;
    }

    public void UnbindEvent(string name) => _eventHandlers.Remove(name);

    // ---- direct control ----

    /// <summary>Cuts to a state now (ending any cross-fade), starting at <paramref name="normalizedTime"/>.</summary>
    public void Play(string stateName, float normalizedTime = 0f)
    {
        if (!Ensure() || FindStateOrWarn(stateName) is not { } state) return;
        ChangeState(state, 0f, normalizedTime);
    }

    /// <summary>Cross-fades to a state over <paramref name="duration"/> seconds of playback.</summary>
    public void CrossFade(string stateName, float duration, float normalizedTime = 0f)
    {
        if (!Ensure() || FindStateOrWarn(stateName) is not { } state) return;
        ChangeState(state, duration, normalizedTime);
    }

    // ---- IK ----

    /// <summary>Names the bones of a limb: <paramref name="upper"/> (shoulder or hip) turns, <paramref name="lower"/>
    /// (elbow or knee) bends, <paramref name="end"/> (hand or foot) reaches. Set when the skeleton is assembled.</summary>
    public void SetIKChain(AvatarIKGoal goal, Transform upper, Transform lower, Transform end)
    {
        ref IKGoal g = ref _goals[(int)goal];
        g.Upper = upper;
        g.Lower = lower;
        g.End = end;
        // The chain is re-posed from the animation (or its rest) every frame, so IK never builds on last frame's IK.
        BindBone(upper, rotation: true, position: false);
        BindBone(lower, rotation: true, position: false);
        BindBone(end, rotation: true, position: false);
    }

    public void SetIKPositionWeight(AvatarIKGoal goal, float weight) => _goals[(int)goal].PositionWeight = MathX.Clamp01(weight);
    public void SetIKRotationWeight(AvatarIKGoal goal, float weight) => _goals[(int)goal].RotationWeight = MathX.Clamp01(weight);
    public void SetIKPosition(AvatarIKGoal goal, Vector3 worldPosition) => _goals[(int)goal].Position = worldPosition;
    public void SetIKRotation(AvatarIKGoal goal, Quaternion worldRotation) => _goals[(int)goal].Rotation = worldRotation;
    public float GetIKPositionWeight(AvatarIKGoal goal) => _goals[(int)goal].PositionWeight;

    /// <summary>The bone that turns toward the look-at position.</summary>
    public void SetLookAtBone(Transform head)
    {
        _head = head;
        BindBone(head, rotation: true, position: false);
    }

    public void SetLookAtWeight(float weight) => _lookAtWeight = MathX.Clamp01(weight);

    public void SetLookAtPosition(Vector3 worldPosition)
    {
        _lookAtPosition = worldPosition;
        _hasLookAtPosition = true;
    }

    // ---- helpers ----

    private int Param(string name, AnimatorParameterType type)
    {
        if (!Ensure())
        {
            if (_warnedParams.Add(name)) World.Log.Warn($"animator on '{GameObject.Name}' has no controller; parameter '{name}' ignored");
            return -1;
        }
        if (!_paramIndex.TryGetValue(name, out int i))
        {
            if (_warnedParams.Add(name))
                World.Log.Warn($"animator on '{GameObject.Name}': controller '{_controller!.Name}' has no parameter '{name}'");
            return -1;
        }
        if (_types[i] != type)
        {
            if (_warnedParams.Add(name))
                World.Log.Warn($"animator on '{GameObject.Name}': parameter '{name}' is a {_types[i]}, not a {type}");
            return -1;
        }
        return i;
    }

    private AnimatorState? FindStateOrWarn(string name)
    {
        AnimatorState? s = _controller!.FindState(name);
        if (s is null && _warnedStates.Add(name))
            World.Log.Warn($"animator on '{GameObject.Name}': controller '{_controller.Name}' has no state '{name}'");
        return s;
    }
}
