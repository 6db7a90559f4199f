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
public sealed class Animator : Behaviour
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

    // ---- the frame ----

    protected internal override void Update() => Step(World.Clock.DeltaTime);

    /// <summary>
    /// Holds the pose as it is for the next <paramref name="frames"/> frames (at most 240): for a model
    /// out of sight. Its time stands still meanwhile, and triggers set wait for it.
    /// </summary>
    public void Hold(int frames) => SkipFrames(frames);

    protected internal override void OnDisable()
    {
        if (KeepStateOnDisable || _controller is null) return;
        // No exit callbacks: the state is abandoned, not left.
        _current = default;
        _source = default;
        _fading = false;
        _stateSerial++;
        _boundVersion = -1;
        IReadOnlyList<AnimatorParameter> ps = _controller.Parameters;
        for (int i = 0; i < _values.Length && i < ps.Count; i++)
        {
            _values[i] = ps[i].DefaultValue;
            _velocities[i] = 0f;
        }
    }

    /// <summary>One evaluation: advance, events, transitions, pose, IK.</summary>
    internal void Step(float deltaTime)
    {
        if (!Ensure() || _current.State is null) return;
        float dt = deltaTime * Speed;
        int serial = _stateSerial;

        float before = _current.Time;
        Advance(ref _current, dt);
        FireEvents(_current.State!, before, _current.Time, serial);
        if (_fading && serial == _stateSerial)
        {
            Advance(ref _source, dt);
            _fadeElapsed += dt;
            if (_fadeElapsed >= _fadeDuration) EndFade();
        }
        if (!_fading && serial == _stateSerial) TryTransitions();
        if (_current.State is null) return;

        EvaluatePose();
        RunIK();
    }

    /// <summary>
    /// Resolves the controller's parameters and bone paths now, for a model built hidden: its first
    /// play (when it is shown, mid-run) then allocates nothing. The rest pose is still the one found
    /// at the first evaluation, and nothing plays before it.
    /// </summary>
    public void Prepare()
    {
        if (_controller is null) return;
        _preparing = true;
        try
        {
            BindParameters();
            BindClips();
        }
        finally
        {
            _preparing = false;
        }
    }

    /// <summary>Binds the controller's parameters and bones (again after it changed) and enters the default state.</summary>
    private bool Ensure()
    {
        if (_controller is null) return false;
        if (_boundVersion == _controller.Version) return true;
        _boundVersion = _controller.Version;
        BindParameters();
        BindClips();
        for (int i = 0; i < _boneCount; i++)
        {
            if (!_restPending[i]) continue;
            _restPending[i] = false;
            _restRot[i] = _bones[i].LocalRotation;
            _restPos[i] = _bones[i].LocalPosition;
        }
        if (_current.State is null && _controller.DefaultState is { } start)
        {
            _current = new Playback { State = start };
            _stateSerial++;
            Enter(start);
        }
        return true;
    }

    private void BindParameters()
    {
        IReadOnlyList<AnimatorParameter> ps = _controller!.Parameters;
        int n = ps.Count;
        int old = _values.Length;
        if (n != old)
        {
            Array.Resize(ref _values, n);
            Array.Resize(ref _velocities, n);
            Array.Resize(ref _types, n);
        }
        for (int i = 0; i < n; i++)
        {
            _types[i] = ps[i].Type;
            if (!_paramIndex.ContainsKey(ps[i].Name))
            {
                _paramIndex[ps[i].Name] = i;
                _values[i] = ps[i].DefaultValue;
            }
        }
    }

    private void BindClips()
    {
        _clipScratch.Clear();
        _controller!.CollectClips(_clipScratch);
        foreach (AnimationClip clip in _clipScratch) BindClip(clip);
    }

    private ClipBinding BindClip(AnimationClip clip)
    {
        if (_clipBindings.TryGetValue(clip, out ClipBinding? b) && b.Version == clip.Version) return b;
        b ??= new ClipBinding();
        b.Version = clip.Version;
        IReadOnlyList<ClipTrack> tracks = clip.Tracks;
        b.Bones = new int[tracks.Count];
        for (int i = 0; i < tracks.Count; i++)
        {
            ClipTrack t = tracks[i];
            Transform? bone = t.Path.Length == 0 ? Transform : Transform.Find(t.Path);
            if (bone is null)
            {
                b.Bones[i] = -1;
                if (_warnedBones.Add(t.Path))
                    World.Log.Warn($"animator on '{GameObject.Name}': clip '{clip.Name}' animates '{t.Path}', which is not under it");
                continue;
            }
            b.Bones[i] = BindBone(bone, rotation: !t.IsPosition, position: t.IsPosition);
        }
        _clipBindings[clip] = b;
        return b;
    }

    private int BindBone(Transform bone, bool rotation, bool position)
    {
        if (!_boneIndex.TryGetValue(bone, out int i))
        {
            i = _boneCount++;
            if (i == _bones.Length)
            {
                int size = Math.Max(8, i * 2);
                Array.Resize(ref _bones, size);
                Array.Resize(ref _animRot, size);
                Array.Resize(ref _animPos, size);
                Array.Resize(ref _restRot, size);
                Array.Resize(ref _rotA, size);
                Array.Resize(ref _rotB, size);
                Array.Resize(ref _rotC, size);
                Array.Resize(ref _restPos, size);
                Array.Resize(ref _posA, size);
                Array.Resize(ref _posB, size);
                Array.Resize(ref _posC, size);
                Array.Resize(ref _restPending, size);
            }
            _bones[i] = bone;
            if (_preparing) _restPending[i] = true;
            else
            {
                _restRot[i] = bone.LocalRotation;
                _restPos[i] = bone.LocalPosition;
            }
            _boneIndex[bone] = i;
        }
        _animRot[i] |= rotation;
        _animPos[i] |= position;
        return i;
    }

    // ---- playback ----

    /// <summary>Normalised time per second of playback.</summary>
    private float Rate(AnimatorState s) => s.Speed / MathF.Max(1e-4f, StateLength(s));

    private void Advance(ref Playback p, float dt)
    {
        if (p.State is { } s) p.Time += dt * Rate(s);
    }

    private float StateLength(AnimatorState s)
    {
        if (!s.IsBlend) return s.Clip?.Length ?? 1f;
        BlendWeights(s, out int a, out int b, out float w);
        ReadOnlySpan<BlendMotion> m = s.Motions;
        return MathX.Lerp(m[a].Clip.Length, m[b].Clip.Length, w);
    }

    private void BlendWeights(AnimatorState s, out int a, out int b, out float w)
    {
        ReadOnlySpan<BlendMotion> m = s.Motions;
        float v = _paramIndex.TryGetValue(s.BlendParameter!, out int pi) ? _values[pi] : 0f;
        a = b = 0;
        w = 0f;
        if (v <= m[0].Threshold) return;
        if (v >= m[^1].Threshold) { a = b = m.Length - 1; return; }
        for (int i = 0; i < m.Length - 1; i++)
        {
            if (v < m[i + 1].Threshold)
            {
                a = i;
                b = i + 1;
                float span = m[b].Threshold - m[a].Threshold;
                w = span > 0f ? (v - m[a].Threshold) / span : 1f;
                return;
            }
        }
    }

    /// <summary>Fires, in order, the events of the state's clip (the heaviest one of a blend) whose
    /// times lie in the played span [lo, hi) of normalised time; an event at the very end fires when a pass completes.</summary>
    private void FireEvents(AnimatorState state, float lo, float hi, int serial)
    {
        if (!(hi > lo)) return;
        AnimationClip? clip = state.Clip;
        if (state.IsBlend)
        {
            BlendWeights(state, out int a, out int b, out float w);
            clip = state.Motions[w >= 0.5f ? b : a].Clip;
        }
        if (clip is null || clip.Events.Count == 0) return;
        IReadOnlyList<AnimationEvent> events = clip.Events;
        float len = clip.Length;
        int first = state.Loop ? (int)MathF.Floor(MathF.Max(lo, 0f)) : 0;
        int last = state.Loop ? first + MaxCyclesPerFrame : 1;
        for (int k = first; k < last && k < hi; k++)
        {
            float a = MathF.Max(lo - k, 0f), b = hi - k;
            for (int i = 0; i < events.Count; i++)
            {
                float t = events[i].Time / len;
                bool hit = t < 1f ? a <= t && t < b : a < 1f && b >= 1f;
                if (!hit) continue;
                Fire(events[i].Name);
                if (serial != _stateSerial) return;
            }
        }
    }

    private void Fire(string name)
    {
        if (_eventHandlers.TryGetValue(name, out Action? handler))
        {
            try
            {
                handler();
            }
            catch (Exception e)
            {
                World.ReportError(this, e);
            }
        }
        else if (_warnedEvents.Add(name))
        {
            World.Log.Warn($"animator on '{GameObject.Name}': no handler bound for event '{name}'");
        }
        try
        {
            EventFired?.Invoke(name);
        }
        catch (Exception e)
        {
            World.ReportError(this, e);
        }
    }

    private void TryTransitions()
    {
        AnimatorState current = _current.State!;
        IReadOnlyList<AnimatorTransition> any = _controller!.AnyStateTransitions;
        for (int i = 0; i < any.Count; i++)
        {
            AnimatorTransition t = any[i];
            if (t.Destination == current && !t.CanTransitionToSelf) continue;
            if (Take(t)) return;
        }
        IReadOnlyList<AnimatorTransition> own = current.Transitions;
        for (int i = 0; i < own.Count; i++)
            if (Take(own[i])) return;
    }

    private bool Take(AnimatorTransition t)
    {
        int trigger = -1;
        if (t.Trigger is not null)
        {
            if (!_paramIndex.TryGetValue(t.Trigger, out trigger) || _values[trigger] == 0f) return false;
        }
        if (t.ExitTime is { } exit && _current.Time < exit) return false;
        if (trigger >= 0) _values[trigger] = 0f;
        ChangeState(t.Destination, t.Duration, t.Offset);
        return true;
    }

    private void ChangeState(AnimatorState next, float fade, float normalizedTime)
    {
        if (_fading) EndFade();
        int serial = ++_stateSerial;
        Playback previous = _current;
        _current = new Playback { State = next, Time = normalizedTime };
        if (fade > 0f && previous.State is not null)
        {
            _source = previous;
            _fading = true;
            _fadeElapsed = 0f;
            _fadeDuration = fade;
            Enter(next);
            return;
        }
        if (previous.State is not null) Exit(previous.State);
        if (serial == _stateSerial) Enter(next); // an exit callback may have hidden the model or changed state
    }

    private void EndFade()
    {
        AnimatorState? left = _source.State;
        _fading = false;
        _source = default;
        if (left is not null) Exit(left);
    }

    private void Enter(AnimatorState s)
    {
        IReadOnlyList<StateMachineBehaviour> bs = s.Behaviours;
        for (int i = 0; i < bs.Count; i++)
        {
            try
            {
                bs[i].OnStateEnter(this);
            }
            catch (Exception e)
            {
                World.ReportError(this, e);
            }
        }
    }

    private void Exit(AnimatorState s)
    {
        IReadOnlyList<StateMachineBehaviour> bs = s.Behaviours;
        for (int i = 0; i < bs.Count; i++)
        {
            try
            {
                bs[i].OnStateExit(this);
            }
            catch (Exception e)
            {
                World.ReportError(this, e);
            }
        }
    }

    // ---- pose ----

    private void EvaluatePose()
    {
        EvaluateState(ref _current, _rotB, _posB);
        if (_fading)
        {
            EvaluateState(ref _source, _rotA, _posA);
            float w = MathX.Clamp01(_fadeDuration > 0f ? _fadeElapsed / _fadeDuration : 1f);
            for (int i = 0; i < _boneCount; i++)
            {
                _rotB[i] = Quaternion.Slerp(_rotA[i], _rotB[i], w);
                _posB[i] = Vector3.Lerp(_posA[i], _posB[i], w);
            }
        }
        for (int i = 0; i < _boneCount; i++)
        {
            Transform bone = _bones[i];
            if (bone.GameObject.IsDestroyed) continue;
            if (_animRot[i]) bone.LocalRotation = _rotB[i];
            if (_animPos[i]) bone.LocalPosition = _posB[i];
        }
    }

    private void EvaluateState(ref Playback p, Quaternion[] rot, Vector3[] pos)
    {
        Array.Copy(_restRot, rot, _boneCount);
        Array.Copy(_restPos, pos, _boneCount);
        AnimatorState s = p.State!;
        if (!s.IsBlend)
        {
            if (s.Clip is { } clip) Sample(clip, s.Loop, p.Time, rot, pos);
            return;
        }
        BlendWeights(s, out int a, out int b, out float w);
        ReadOnlySpan<BlendMotion> m = s.Motions;
        Sample(m[a].Clip, s.Loop, p.Time, rot, pos);
        if (w <= 0f || a == b) return;
        Array.Copy(_restRot, _rotC, _boneCount);
        Array.Copy(_restPos, _posC, _boneCount);
        Sample(m[b].Clip, s.Loop, p.Time, _rotC, _posC);
        for (int i = 0; i < _boneCount; i++)
        {
            rot[i] = Quaternion.Slerp(rot[i], _rotC[i], w);
            pos[i] = Vector3.Lerp(pos[i], _posC[i], w);
        }
    }

    private void Sample(AnimationClip clip, bool loop, float normalizedTime, Quaternion[] rot, Vector3[] pos)
    {
        ClipBinding binding = BindClip(clip);
        float n = loop ? normalizedTime - MathF.Floor(normalizedTime) : MathX.Clamp01(normalizedTime);
        // A looping clip that just completed a pass shows its last key, not its first, for the frame it lands exactly on the end.
        if (loop && n == 0f && normalizedTime > 0f) n = 1f;
        float time = n * clip.Length;
        IReadOnlyList<ClipTrack> tracks = clip.Tracks;
        for (int i = 0; i < tracks.Count; i++)
        {
            int bone = binding.Bones[i];
            if (bone < 0) continue;
            ClipTrack t = tracks[i];
            if (t.IsPosition) pos[bone] = t.SamplePosition(time);
            else rot[bone] = t.SampleRotation(time);
        }
    }

    // ---- IK pass ----

    private void RunIK()
    {
        IReadOnlyList<Component> components = GameObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not IAnimatorIKHandler handler || components[i] is Behaviour { IsActiveAndEnabled: false }) continue;
            try
            {
                handler.OnAnimatorIK(this, 0);
            }
            catch (Exception e)
            {
                World.ReportError(components[i], e);
            }
        }
        for (int g = 0; g < _goals.Length; g++)
        {
            ref IKGoal goal = ref _goals[g];
            if (goal.Upper is null || goal.Lower is null || goal.End is null) continue;
            if (goal.PositionWeight > 0f) SolveTwoBone(goal.Upper, goal.Lower, goal.End, goal.Position, goal.PositionWeight);
            if (goal.RotationWeight > 0f)
                goal.End.Rotation = Quaternion.Slerp(goal.End.Rotation, goal.Rotation, goal.RotationWeight);
        }
        if (_head is not null && _hasLookAtPosition && _lookAtWeight > 0f)
        {
            Vector3 toTarget = _lookAtPosition - _head.Position;
            if (toTarget.LengthSquared() > 1e-8f)
            {
                Quaternion swing = FromTo(_head.Forward, toTarget);
                _head.Rotation = Quaternion.Slerp(_head.Rotation, swing * _head.Rotation, _lookAtWeight);
            }
        }
    }

    /// <summary>
    /// Bends the lower bone so the limb spans the distance to the target (law of cosines), then swings
    /// the upper bone so the end lies on the target; the weight blends from the animated pose.
    /// </summary>
    internal static void SolveTwoBone(Transform upper, Transform lower, Transform end, Vector3 target, float weight)
    {
        Vector3 a = upper.Position, b = lower.Position, c = end.Position;
        float lab = Vector3.Distance(a, b), lcb = Vector3.Distance(b, c);
        if (lab < 1e-5f || lcb < 1e-5f) return;
        Quaternion upper0 = upper.LocalRotation, lower0 = lower.LocalRotation;

        float reach = MathX.Clamp(Vector3.Distance(a, target), MathF.Abs(lab - lcb) + 1e-4f, lab + lcb - 1e-4f);
        Vector3 ba = a - b, bc = c - b;
        float current = MathF.Acos(MathX.Clamp(Vector3.Dot(ba, bc) / (lab * lcb), -1f, 1f));
        float wanted = MathF.Acos(MathX.Clamp((lab * lab + lcb * lcb - reach * reach) / (2f * lab * lcb), -1f, 1f));
        Vector3 axis = Vector3.Cross(ba, bc);
        if (axis.LengthSquared() < 1e-10f)
        {
            // A straight limb has no bend plane of its own; bend about the upper bone's side axis.
            axis = Vector3.Cross(ba, upper.Right);
            if (axis.LengthSquared() < 1e-10f) axis = Vector3.Cross(ba, upper.Forward);
        }
        // Turning bc about ba x bc by a positive angle opens the joint.
        lower.Rotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), wanted - current) * lower.Rotation;
        upper.Rotation = FromTo(end.Position - a, target - a) * upper.Rotation;

        if (weight < 1f)
        {
            upper.LocalRotation = Quaternion.Slerp(upper0, upper.LocalRotation, weight);
            lower.LocalRotation = Quaternion.Slerp(lower0, lower.LocalRotation, weight);
        }
    }

    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float lf = from.Length(), lt = to.Length();
        if (lf < 1e-6f || lt < 1e-6f) return Quaternion.Identity;
        from /= lf;
        to /= lt;
        float d = Vector3.Dot(from, to);
        if (d > 0.999999f) return Quaternion.Identity;
        Vector3 axis = Vector3.Cross(from, to);
        if (d < -0.999999f)
        {
            axis = Vector3.Cross(from, Vector3.UnitX);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(from, Vector3.UnitY);
        }
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(MathX.Clamp(d, -1f, 1f)));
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
