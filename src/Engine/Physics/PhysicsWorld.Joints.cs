/*
 * Keeps the constraints in the simulation in step with the Joint components of the world.
 * SyncJoints makes two passes: it first tears down joints whose bodies, rest pose or constraints
 * no longer match what was built, then builds those that have no owner and whose bodies are ready.
 * WantedBodies decides for both passes which two bodies a joint should tie, and Build records them
 * on the joint so that a later pass can notice a change. Build and TearDown also keep a count per
 * body pair in _unjoinedPairs for joints with EnableCollision off.
 */
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Engine;

// Joints: built, rebuilt and torn down as their bodies come and go.
public sealed partial class PhysicsWorld
{
    private void SyncJoints()
    {
        // Walking backwards lets the last entry fill the gap of a removed one: that entry has
        // already been checked.
        for (int i = _joints.Count - 1; i >= 0; i--)
        {
            Joint j = _joints[i];
            if (WantedBodies(j, out RigidBody? b1, out RigidBody? b2) && b1 == j.BuiltBody1 && b2 == j.BuiltBody2 && !j.NeedsRebuild && AllValid(j))
                continue;
            TearDown(j);
            _joints[i] = _joints[^1];
            _joints.RemoveAt(_joints.Count - 1);
        }
        foreach (Type type in JointTypes)
        {
            IReadOnlyList<Component> list = _world.ComponentsOfType(type);
            for (int i = 0; i < list.Count; i++)
            {
                var j = (Joint)list[i];
                // Joints that survived the first pass still have this owner; torn-down ones have
                // none, so they can be rebuilt in this same call.
                if (j.Owner == this || !WantedBodies(j, out RigidBody? b1, out RigidBody? b2)) continue;
                Build(j, b1!, b2!);
                _joints.Add(j);
            }
        }
    }

    /// <summary>
    /// On success body1 is the connected body, or the simulation's NullBody when there is none, and
    /// body2 is the joint's own.
    /// </summary>
    private bool WantedBodies(Joint j, out RigidBody? body1, out RigidBody? body2)
    {
        body1 = body2 = null;
        if (!j.Enabled || j.IsDestroyed) return false;
        Rigidbody? own = j.GetComponent<Rigidbody>();
        if (own?.Owner != this || own.SimulatedBody is null) return false;
        // A parked body keeps its joints, inactive as their object is.
        if (!j.GameObject.ActiveInHierarchy && !own.ParksHere) return false;
        body2 = own.SimulatedBody;
        if (j.ConnectedBody is null)
        {
            body1 = _sim.NullBody;
            return true;
        }
        if (j.ConnectedBody.Owner != this || j.ConnectedBody.SimulatedBody is null || j.ConnectedBody == own) return false;
        body1 = j.ConnectedBody.SimulatedBody;
        return true;
    }

    private static bool AllValid(Joint j)
    {
        foreach (Constraint c in j.Constraints)
            if (!c.IsValid)
                return false;
        return true;
    }

    private void Build(Joint j, RigidBody body1, RigidBody body2)
    {
        if (!j.HasRestPose) j.CaptureRestPose();
        j.NeedsRebuild = false;
        j.Owner = this;
        j.BuiltBody1 = body1;
        j.BuiltBody2 = body2;

        // Jitter measures limits from the pose at creation, so create them with this body at its rest pose.
        // Through the body's data, not its setters: each setter re-fits the body's shapes in the
        // tree and wakes it, for a pose that is undone as soon as the constraints are made.
        ref RigidBodyData data = ref body2.Data;
        JVector savedPosition = data.Position;
        JQuaternion savedRotation = data.Orientation;
        Vector3 restPosition = j.RestPosition;
        Quaternion restRotation = j.RestRotation;
        if (body1 != _sim.NullBody)
        {
            Quaternion parent = body1.Orientation;
            // With the parent at (5, 0, 0) turned 90° about Y, a rest position of (0, 0, 1)
            // becomes (6, 0, 0).
            restPosition = (Vector3)body1.Position + Vector3.Transform(j.RestPosition, parent);
            restRotation = Quaternion.Normalize(parent * j.RestRotation);
        }
        data.Position = restPosition;
        data.Orientation = restRotation;
        Vector3 anchor = restPosition + Vector3.Transform(j.Anchor * j.Transform.LossyScale, restRotation);
        try
        {
            j.CreateConstraints(_sim, body1, body2, anchor, restRotation);
        }
        catch (ArgumentException e)
        {
            // The joint still counts as built after this, so it is not retried until its bodies
            // change or a rebuild is asked for.
            _world.ReportError(j, e);
        }
        data.Position = savedPosition;
        data.Orientation = savedRotation;

        if (!j.EnableCollision)
        {
            var key = PairKey(body1, body2);
            // Counted because several joints may tie the same pair: with two, tearing one down
            // leaves 1 and the entry stays.
            _unjoinedPairs[key] = _unjoinedPairs.GetValueOrDefault(key) + 1;
        }
    }

    private void TearDown(Joint j)
    {
        foreach (Constraint c in j.Constraints)
            if (c.IsValid)
                _sim.Remove(c);
        j.Constraints.Clear();
        if (!j.EnableCollision && j.BuiltBody1 is { } b1 && j.BuiltBody2 is { } b2)
        {
            // The key needs the recorded bodies, so they are cleared only afterwards.
            var key = PairKey(b1, b2);
            if (_unjoinedPairs.TryGetValue(key, out int n))
            {
                if (n <= 1) _unjoinedPairs.Remove(key);
                else _unjoinedPairs[key] = n - 1;
            }
        }
        j.Owner = null;
        j.BuiltBody1 = null;
        j.BuiltBody2 = null;
    }

    /// <summary>
    /// Smaller id first, so bodies 7 and 3 give (3, 7) in either order.
    /// </summary>
    private static (ulong, ulong) PairKey(RigidBody a, RigidBody b) =>
        a.RigidBodyId < b.RigidBodyId ? (a.RigidBodyId, b.RigidBodyId) : (b.RigidBodyId, a.RigidBodyId);
}
