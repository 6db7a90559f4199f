/*
 * Turns the playbacks into bone transforms. EvaluatePose samples the current state, and during a
 * fade the source state too, into per-bone buffers that start from the rest pose, then writes the
 * animated channels to the bones. RunIK follows and adjusts those fresh transforms: handlers set
 * their goals, limbs are solved, and the look-at bone turns last. The order matters, because IK
 * reads the world positions the pose has just produced.
 */
using System.Numerics;

namespace Engine;

// The pose: the clips sampled onto the bones, then the IK pass.
public sealed partial class Animator
{
    private void EvaluatePose()
    {
        EvaluateState(ref _current, _rotB, _posB);
        if (_fading)
        {
            EvaluateState(ref _source, _rotA, _posA);
            // The weight of the new state: 0.05 s into a 0.2 s fade gives 0.25.
            float w = MathX.Clamp01(_fadeDuration > 0f ? _fadeElapsed / _fadeDuration : 1f);
            for (int i = 0; i < _boneCount; i++)
            {
                // Mixed in place, so the B buffers hold the final pose with or without a fade.
                _rotB[i] = Quaternion.Slerp(_rotA[i], _rotB[i], w);
                _posB[i] = Vector3.Lerp(_posA[i], _posB[i], w);
            }
        }
        for (int i = 0; i < _boneCount; i++)
        {
            Transform bone = _bones[i];
            if (bone.GameObject.IsDestroyed) continue;
            // Channels that nothing has bound are not written, so values set on them by other code
            // survive.
            if (_animRot[i]) bone.LocalRotation = _rotB[i];
            if (_animPos[i]) bone.LocalPosition = _posB[i];
        }
    }

    /// <summary>
    /// Starting from the rest pose gives bones the state does not key a defined value. The playback
    /// must have a state; Step checks the current one, and a fade only starts from a source that
    /// has one.
    /// </summary>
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
        // At either end of the blend range one clip is the whole pose.
        if (w <= 0f || a == b) return;
        // The C buffers serve the current and the source state in turn; each call is finished with
        // them before the next begins.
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
        // Normally just a lookup, but it rebinds a clip edited since, which keeps Bones in line
        // with Tracks.
        ClipBinding binding = BindClip(clip);
        // A loop keeps the fraction (2.25 gives 0.25), while other states hold their end (1.4
        // gives 1).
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
        // Handlers run before the goals are read, so what they set takes effect in the same frame.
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
            // Done after the position solve, since turning the bones above would carry the end's
            // world rotation along.
            if (goal.RotationWeight > 0f)
                goal.End.Rotation = Quaternion.Slerp(goal.End.Rotation, goal.Rotation, goal.RotationWeight);
        }
        if (_head is not null && _hasLookAtPosition && _lookAtWeight > 0f)
        {
            Vector3 toTarget = _lookAtPosition - _head.Position;
            // A target practically on the head gives no direction to turn to.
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
        // Bones without length would lead to a division by zero below.
        if (lab < 1e-5f || lcb < 1e-5f) return;
        Quaternion upper0 = upper.LocalRotation, lower0 = lower.LocalRotation;

        // Keeps the distance within what a triangle of both bones allows: lengths 1 and 0.8 give
        // 0.2001 to 1.7999. A target farther away leaves the limb almost straight, pointing at it.
        float reach = MathX.Clamp(Vector3.Distance(a, target), MathF.Abs(lab - lcb) + 1e-4f, lab + lcb - 1e-4f);
        Vector3 ba = a - b, bc = c - b;
        float current = MathF.Acos(MathX.Clamp(Vector3.Dot(ba, bc) / (lab * lcb), -1f, 1f));
        // The joint's inner angle for that reach: with both bones of length 1 and a reach of √2
        // the cosine is 0, so 90 degrees. The clamp keeps rounding from taking Acos out of its
        // domain.
        float wanted = MathF.Acos(MathX.Clamp((lab * lab + lcb * lcb - reach * reach) / (2f * lab * lcb), -1f, 1f));
        Vector3 axis = Vector3.Cross(ba, bc);
        if (axis.LengthSquared() < 1e-10f)
        {
            // A straight limb has no bend plane of its own; bend about the upper bone's side axis.
            axis = Vector3.Cross(ba, upper.Right);
            // Needed when the limb also runs along the side axis, where the first cross product
            // vanishes too.
            if (axis.LengthSquared() < 1e-10f) axis = Vector3.Cross(ba, upper.Forward);
        }
        // Turning bc about ba x bc by a positive angle opens the joint.
        lower.Rotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), wanted - current) * lower.Rotation;
        // Reads end.Position again, because bending the lower bone has just moved it.
        upper.Rotation = FromTo(end.Position - a, target - a) * upper.Rotation;

        if (weight < 1f)
        {
            // Blends each joint's local turn from the saved pose, so at weight 0.5 the joints turn
            // halfway, which need not put the end halfway to the target.
            upper.LocalRotation = Quaternion.Slerp(upper0, upper.LocalRotation, weight);
            lower.LocalRotation = Quaternion.Slerp(lower0, lower.LocalRotation, weight);
        }
    }

    /// <summary>
    /// The shortest rotation taking one direction to the other; lengths do not matter, and a
    /// near-zero vector gives no rotation.
    /// </summary>
    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float lf = from.Length(), lt = to.Length();
        if (lf < 1e-6f || lt < 1e-6f) return Quaternion.Identity;
        from /= lf;
        to /= lt;
        float d = Vector3.Dot(from, to);
        // Nearly parallel vectors have a cross product too small to serve as an axis.
        if (d > 0.999999f) return Quaternion.Identity;
        Vector3 axis = Vector3.Cross(from, to);
        if (d < -0.999999f)
        {
            // Opposite vectors have no single shortest turn, so any perpendicular axis will do; Y
            // steps in when the vector lies along X.
            axis = Vector3.Cross(from, Vector3.UnitX);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(from, Vector3.UnitY);
        }
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(MathX.Clamp(d, -1f, 1f)));
    }
}
