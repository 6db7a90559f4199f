using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine;

// The pair filter: which touching pairs are contacts, trigger candidates or nothing.
public sealed partial class PhysicsWorld
{
    private enum PairKind { None, Trigger, Contact }

    /// <summary>Decides for every pair of touching boxes: contact, trigger candidate (no contact) or nothing.</summary>
    private bool FilterPair(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return false;
        switch (Classify(a, b))
        {
            case PairKind.Trigger:
                _triggers.AddCandidate(a.Collider, b.Collider);
                return false;
            case PairKind.Contact:
                return true;
            default:
                return false;
        }
    }

    private PairKind Classify(ColliderShape a, ColliderShape b)
    {
        RigidBody? bodyA = a.RigidBody, bodyB = b.RigidBody;
        if (bodyA is null || bodyB is null) return PairKind.None;
        if (bodyA.MotionType == MotionType.Static && bodyB.MotionType == MotionType.Static) return PairKind.None;
        if (a.Group is not null && a.Group == b.Group) return PairKind.None;
        Collider ca = a.Collider, cb = b.Collider;
        if (!LayersMeet(ca.GameObject.Layer, cb.GameObject.Layer)) return PairKind.None;
        if (ca.IsTrigger || cb.IsTrigger) return PairKind.Trigger;
        if (bodyA.MotionType != MotionType.Dynamic && bodyB.MotionType != MotionType.Dynamic) return PairKind.None;
        return _unjoinedPairs.Count == 0 || !_unjoinedPairs.ContainsKey(PairKey(bodyA, bodyB)) ? PairKind.Contact : PairKind.None;
    }

    /// <summary>
    /// Whether two colliders form a trigger pair that overlaps now. The exact test is kept in
    /// <paramref name="memo"/> and given again while both shapes stand as they stood then: a pair
    /// that lasts (something resting in a trigger) is asked again at every step.
    /// </summary>
    internal bool TriggerOverlap(Collider a, Collider b, ref OverlapMemo memo)
    {
        if (!IsLive(a) || !IsLive(b)) return false;
        if (!a.IsTrigger && !b.IsTrigger) return false;
        if (a.Holder is null && b.Holder is null) return false;
        if (!LayersMeet(a.GameObject.Layer, b.GameObject.Layer)) return false;
        ColliderShape sa = a.Shape!, sb = b.Shape!;
        if (sa.Group is not null && sa.Group == sb.Group) return false;
        RigidBody ba = sa.RigidBody!, bb = sb.RigidBody!;
        JQuaternion qa = ba.Orientation, qb = bb.Orientation;
        JVector pa = ba.Position, pb = bb.Position;
        if (memo.A == sa && memo.B == sb && memo.StampA == sa.Stamp && memo.StampB == sb.Stamp &&
            Same(memo.PA, pa) && Same(memo.PB, pb) && Same(memo.QA, qa) && Same(memo.QB, qb))
            return memo.Overlaps;
        bool overlaps = NarrowPhase.Overlap(sa, sb, qa, qb, pa, pb);
        memo = new OverlapMemo { A = sa, B = sb, StampA = sa.Stamp, StampB = sb.Stamp, PA = pa, PB = pb, QA = qa, QB = qb, Overlaps = overlaps };
        return overlaps;
    }

    private static bool Same(in JVector a, in JVector b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z;

    private static bool Same(in JQuaternion a, in JQuaternion b) => a.X == b.X && a.Y == b.Y && a.Z == b.Z && a.W == b.W;

    internal bool IsLive(Collider c) => c.Owner == this && c.Shape is not null;

    private void WakeAround(ColliderShape shape)
    {
        JBoundingBox box = shape.WorldBoundingBox;
        // Known sleepers are few and kept with a margin; a trigger far from all of them wakes nothing.
        if (!_sleepersStale && !NearSleeper(box)) return;
        _query.Clear();
        _sim.DynamicTree.Query(_query, box);
        foreach (IDynamicTreeProxy proxy in _query)
            if (proxy is ColliderShape { RigidBody: { IsActive: false, MotionType: not MotionType.Static } body })
                body.SetActivationState(true);
        _query.Clear();
    }

    /// <summary>
    /// Which pairs the tree keeps as candidates at all: not shapes of one body, not two static
    /// colliders (a collider's own body stays static for as long as its shape lives), not two
    /// shapes of one group. Jitter calls this for every candidate pair in every step.
    /// </summary>
    private static bool KeepsPair(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return true;
        if (a.RigidBody == b.RigidBody || (a.OnStaticBody && b.OnStaticBody)) return false;
        return a.Group is null || a.Group != b.Group;
    }

    private sealed class PairFilter(PhysicsWorld owner) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) => owner.FilterPair(proxyA, proxyB);

        // An instance method: a delegate to a static one goes through a shuffle stub on every call.
        public bool Keeps(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) => KeepsPair(proxyA, proxyB);
    }
}
