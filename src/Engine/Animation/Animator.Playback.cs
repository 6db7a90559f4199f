/*
 * Moves the animator on once per frame. Step binds whatever changed, advances the current
 * playback, fires its clip events, ages a running cross-fade, tries the transitions and then has
 * the pose and IK computed. Transitions and direct state changes both go through ChangeState,
 * which replaces _current and, for a fade, keeps the old playback in _source until EndFade. Event
 * handlers and state callbacks run in the middle of this and may change state themselves, so
 * _stateSerial is compared after them and a pass that has become stale stops.
 */
namespace Engine;

// The frame and playback: advancing the clip and the transitions, and reporting events and state exits.
public sealed partial class Animator
{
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
        // Stops a pass that is still running when one of its callbacks caused the disable.
        _stateSerial++;
        // Gets Ensure past its version shortcut, because only its full path enters the default
        // state again.
        _boundVersion = -1;
        IReadOnlyList<AnimatorParameter> ps = _controller.Parameters;
        // The values are reset here because BindParameters gives defaults to new names only. Both
        // bounds are needed: _values has the size of the last bind, and the controller's list may
        // have changed since.
        for (int i = 0; i < _values.Length && i < ps.Count; i++)
        {
            _values[i] = ps[i].DefaultValue;
            _velocities[i] = 0f;
        }
    }

    /// <summary>One evaluation: advance, events, transitions, pose, IK.</summary>
    internal void Step(float deltaTime)
    {
        // With a controller but no state to play, the bones are left untouched.
        if (!Ensure() || _current.State is null) return;
        // Scales state times and fades alike. At Speed 0 both stand still, yet transitions are
        // still tried and the pose is still written.
        float dt = deltaTime * Speed;
        // Read after Ensure, which bumps the serial itself when it enters the default state.
        int serial = _stateSerial;

        float before = _current.Time;
        Advance(ref _current, dt);
        // Only the current state reports events; a state being faded out advances silently.
        FireEvents(_current.State!, before, _current.Time, serial);
        // A handler that changed state may have started a new fade, which must not be aged by this
        // frame's dt.
        if (_fading && serial == _stateSerial)
        {
            Advance(ref _source, dt);
            _fadeElapsed += dt;
            if (_fadeElapsed >= _fadeDuration) EndFade();
        }
        // A fade that ended just above lets a transition start in the same step, unless an exit
        // callback already changed state.
        if (!_fading && serial == _stateSerial) TryTransitions();
        // Callbacks may have disabled the animator or replaced its controller, which clears
        // _current.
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
        // Makes BindBone mark rest poses as pending instead of reading them. _boundVersion stays
        // as it was, so the first Ensure still runs in full and collects them.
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
        // Stored before anything is bound or entered, so an OnStateEnter that sets a parameter
        // finds Ensure already satisfied instead of recursing.
        _boundVersion = _controller.Version;
        BindParameters();
        BindClips();
        // Reads the rest poses that Prepare postponed, before EvaluatePose first writes to those
        // bones.
        for (int i = 0; i < _boneCount; i++)
        {
            if (!_restPending[i]) continue;
            _restPending[i] = false;
            _restRot[i] = _bones[i].LocalRotation;
            _restPos[i] = _bones[i].LocalPosition;
        }
        // A controller edited during play is only rebound; the state it is in carries on.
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
            // A name already indexed is passed over, so a rebind does not put its running value
            // back to the default.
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
        // Sampling binds on demand as well; doing it here moves the path lookups out of playback.
        foreach (AnimationClip clip in _clipScratch) BindClip(clip);
    }

    /// <summary>
    /// Maps each track of a clip to a bone slot at the same index, so three tracks may give [0, -1,
    /// 1], where -1 marks a path that was not found. The result is cached per clip and rebuilt once
    /// the clip's Version has moved.
    /// </summary>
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
                // Warns once per path, even if several clips use it.
                if (_warnedBones.Add(t.Path))
                    World.Log.Warn($"animator on '{GameObject.Name}': clip '{clip.Name}' animates '{t.Path}', which is not under it");
                continue;
            }
            b.Bones[i] = BindBone(bone, rotation: !t.IsPosition, position: t.IsPosition);
        }
        _clipBindings[clip] = b;
        return b;
    }

    /// <summary>
    /// Returns the bone's slot, adding one if needed. The channel flags are only ever switched on,
    /// so rotation tracks, position tracks and IK chains can share a bone.
    /// </summary>
    private int BindBone(Transform bone, bool rotation, bool position)
    {
        if (!_boneIndex.TryGetValue(bone, out int i))
        {
            i = _boneCount++;
            // The per-bone arrays grow together (0, 8, 16, ...) so that one slot index is valid in
            // each; a new per-bone array has to be resized here too.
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

    /// <summary>
    /// Time is neither wrapped nor clamped, which exit times and event cycles rely on. A 0.6 s clip
    /// at state speed 1 gains 0.05 from a dt of 0.03.
    /// </summary>
    private void Advance(ref Playback p, float dt)
    {
        if (p.State is { } s) p.Time += dt * Rate(s);
    }

    /// <summary>
    /// A blend has one mixed length, so both clips share a normalised time: lengths 1 and 0.6 at
    /// weight 0.25 give 0.9 s. A state without a clip counts as 1 s.
    /// </summary>
    private float StateLength(AnimatorState s)
    {
        if (!s.IsBlend) return s.Clip?.Length ?? 1f;
        BlendWeights(s, out int a, out int b, out float w);
        ReadOnlySpan<BlendMotion> m = s.Motions;
        return MathX.Lerp(m[a].Clip.Length, m[b].Clip.Length, w);
    }

    /// <summary>
    /// Finds the two neighbouring motions and the weight toward b: thresholds 0, 2, 6 and value 3
    /// give a = 1, b = 2, w = 0.25. Beyond either end a equals b and w is 0. It needs at least one
    /// motion and ascending thresholds; an unknown parameter reads as 0.
    /// </summary>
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
        // Time that stood still or ran backwards fires nothing.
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
        // Each k is one pass of the clip. A loop going from 0.9 to 1.2 checks [0.9, 1.2) in pass
        // 0, then [0, 0.2) in pass 1. The cap bounds the work of a huge step; passes beyond it
        // fire nothing.
        int first = state.Loop ? (int)MathF.Floor(MathF.Max(lo, 0f)) : 0;
        int last = state.Loop ? first + MaxCyclesPerFrame : 1;
        for (int k = first; k < last && k < hi; k++)
        {
            float a = MathF.Max(lo - k, 0f), b = hi - k;
            for (int i = 0; i < events.Count; i++)
            {
                float t = events[i].Time / len;
                // The half-open span gives an event on a frame boundary to the later frame only.
                // An event at t = 1 needs its own test, because no pass contains 1 as a start.
                bool hit = t < 1f ? a <= t && t < b : a < 1f && b >= 1f;
                if (!hit) continue;
                Fire(events[i].Name);
                // The remaining events belong to a state that has been left.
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
        // Caught apart from the handler, so a failure there does not keep the event from
        // subscribers.
        try
        {
            EventFired?.Invoke(name);
        }
        catch (Exception e)
        {
            World.ReportError(this, e);
        }
    }

    /// <summary>
    /// Any-state transitions go before the state's own, each in list order, and the first that
    /// qualifies ends the search.
    /// </summary>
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
        // Compared with unwrapped time, so an exit time of 1.5 is met halfway through the second
        // loop and stays met. Returning before the trigger is cleared keeps it pending until then.
        if (t.ExitTime is { } exit && _current.Time < exit) return false;
        // Cleared before ChangeState, so a callback that sets the trigger again is not overruled.
        if (trigger >= 0) _values[trigger] = 0f;
        ChangeState(t.Destination, t.Duration, t.Offset);
        return true;
    }

    private void ChangeState(AnimatorState next, float fade, float normalizedTime)
    {
        // The state still fading out must get its exit callbacks before _source is overwritten.
        if (_fading) EndFade();
        // Taken after EndFade, so only changes made from here on count as newer than this one.
        int serial = ++_stateSerial;
        Playback previous = _current;
        _current = new Playback { State = next, Time = normalizedTime };
        // In a fade the new state enters at once and the old one exits when the fade ends; in a
        // cut the exit comes first. Either way callbacks already see the new state as current.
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

    /// <summary>
    /// Clears the fade before calling Exit, so a callback that changes state cannot end the same
    /// fade twice.
    /// </summary>
    private void EndFade()
    {
        AnimatorState? left = _source.State;
        _fading = false;
        _source = default;
        if (left is not null) Exit(left);
    }

    /// <summary>
    /// Errors are caught per behaviour, so one that throws does not keep the rest from being
    /// called.
    /// </summary>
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
}
