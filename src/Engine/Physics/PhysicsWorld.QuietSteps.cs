using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine;

// Quiet steps: a step in which nothing can move finds its trigger pairs without Jitter.
public sealed partial class PhysicsWorld
{
    // A step Jitter would spend only on finding trigger pairs: every dynamic body asleep, and what is
    // awake either a kinematic body standing still that never sleeps (it carries a trigger) or a
    // static one moved in this step (which keeps it awake). Jitter would then move nothing and call
    // the pair filter only for pairs with an awake side whose tree boxes and current boxes overlap;
    // every current box lies inside its tree box, so those are the pairs whose current boxes touch. Pairs of two sleepers it may still visit for a while after
    // they fell asleep, so no sleeping trigger may be near a sleeper; and a touch that would make a
    // contact hands the step back to Jitter.
    private bool TryQuietStep()
    {
        if (!QuietSteps || _bodyMovedAsleep) return false;
        ReadOnlySpan<RigidBody> awake = _sim.RigidBodies.Active;
        for (int i = 0; i < awake.Length; i++)
        {
            RigidBody body = awake[i];
            switch (body.MotionType)
            {
                case MotionType.Static:
                    // Left still, it would fall asleep in Jitter's step.
                    if (body.Tag is not Collider { MovedAtStep: var at } || at != _stepIndex) return false;
                    break;
                case MotionType.Kinematic:
                    if (body.DeactivationTime < NeverSleeps || !IsZero(body.Velocity) || !IsZero(body.AngularVelocity)) return false;
                    break;
                default:
                    return false;
            }
        }
        for (int i = 0; i < _joints.Count; i++)
        {
            Joint j = _joints[i];
            if (j.BuiltBody1 is { IsActive: true } b1 && b1 != _sim.NullBody) return false;
            if (j.BuiltBody2 is { IsActive: true }) return false;
        }
        if (!SleepersClearOfTriggers()) return false;
        if (!FindAwakePairs(awake)) return false;
        // Jitter would end the step bringing the tree up to date. Nothing in it has moved but what
        // was placed in this step, and that is in its tree box already; the tree's own upkeep
        // (forgetting stale pairs, rebalancing) waits for the next real step.
        QuietStepCount++;
        return true;
    }

    private static bool IsZero(JVector v) => v.X == 0f && v.Y == 0f && v.Z == 0f;

    private bool SleepersClearOfTriggers()
    {
        if (_sleepersStale)
        {
            _sleeperBoxes.Clear();
            for (int i = 0; i < _bodies.Count; i++)
            {
                Rigidbody rb = _bodies[i];
                if (rb.Body is not { IsActive: false }) continue;
                for (int k = 0; k < rb.Colliders.Count; k++)
                {
                    JBoundingBox box = rb.Colliders[k].Shape!.WorldBoundingBox;
                    var margin = new JVector(SleeperMargin, SleeperMargin, SleeperMargin);
                    _sleeperBoxes.Add(new JBoundingBox(box.Min - margin, box.Max + margin));
                }
            }
            for (int i = 0; i < _sleeperBoxes.Count; i++)
            {
                _query.Clear();
                _sim.DynamicTree.Query(_query, _sleeperBoxes[i]);
                for (int k = 0; k < _query.Count; k++)
                    if (_query[k] is ColliderShape { Collider.IsTrigger: true, RigidBody: { IsActive: false } })
                    {
                        _query.Clear();
                        return false;
                    }
            }
            _query.Clear();
            _sleepersStale = false;
            return true;
        }
        for (int i = 0; i < _movedTriggers.Count; i++)
        {
            JBoundingBox box = _movedTriggers[i].WorldBoundingBox;
            for (int k = 0; k < _sleeperBoxes.Count; k++)
                if (Overlap(box, _sleeperBoxes[k])) return false;
        }
        return true;
    }

    private bool NearSleeper(in JBoundingBox box)
    {
        for (int i = 0; i < _sleeperBoxes.Count; i++)
            if (Overlap(box, _sleeperBoxes[i])) return true;
        return false;
    }

    private bool FindAwakePairs(ReadOnlySpan<RigidBody> awake)
    {
        for (int i = 0; i < awake.Length; i++)
        {
            RigidBody body = awake[i];
            var shapes = body.Shapes;
            for (int k = 0; k < shapes.Count; k++)
            {
                if (shapes[k] is not ColliderShape a) return false;
                // Every box lies inside its tree box, so the shapes whose boxes touch this one are
                // the pairs Jitter would look at.
                JBoundingBox worldBox = a.WorldBoundingBox;
                _query.Clear();
                _sim.DynamicTree.Query(_query, worldBox);
                for (int q = 0; q < _query.Count; q++)
                {
                    if (_query[q] is not ColliderShape b || b.RigidBody is not { } other || other == body) continue;
                    // Two awake shapes meet from both sides; Jitter visits the pair once.
                    if (other.IsActive && b.ShapeId < a.ShapeId) continue;
                    switch (Classify(a, b))
                    {
                        case PairKind.Trigger:
                            _triggers.AddCandidate(a.Collider, b.Collider);
                            break;
                        case PairKind.Contact:
                            _query.Clear();
                            return false;
                    }
                }
            }
        }
        _query.Clear();
        return true;
    }

    private static bool Overlap(in JBoundingBox a, in JBoundingBox b) =>
        a.Min.X <= b.Max.X && a.Max.X >= b.Min.X && a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y && a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;
}
