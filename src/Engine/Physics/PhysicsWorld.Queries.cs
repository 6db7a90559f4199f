using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Engine;

// Queries: ray casts and overlaps against the scene as of the last step.
public sealed partial class PhysicsWorld
{
    /// <summary>The nearest collider on <paramref name="layerMask"/> along the ray, ignoring triggers and colliders the ray starts inside.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, out RaycastHit hit) =>
        Raycast(origin, direction, maxDistance, layerMask, false, out hit);

    /// <summary>As the other overload; <paramref name="hitTriggers"/> lets triggers be hit too.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool hitTriggers, out RaycastHit hit)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        hit = default;
        float length = direction.Length();
        if (!(length > 1e-12f) || !(maxDistance > 0f)) return false;
        Vector3 dir = direction / length;
        _rayMask = layerMask;
        _rayHitsTriggers = hitTriggers;
        if (!_sim.DynamicTree.RayCast(origin, dir, maxDistance, _rayPre, _rayPost, out IDynamicTreeProxy? proxy, out JVector normal, out float lambda))
            return false;
        if (proxy is not ColliderShape shape) return false;
        hit = new RaycastHit(shape.Collider, origin + dir * lambda, normal, lambda);
        return true;
    }

    private bool RayCandidate(IDynamicTreeProxy proxy) => proxy is ColliderShape s && Accepts(s.Collider, _rayMask, _rayHitsTriggers);

    private static bool RayResult(DynamicTree.RayCastResult result) => !result.Normal.Equals(JVector.Zero);

    private bool Accepts(Collider c, int layerMask, bool triggers) =>
        c.IsEligible && (triggers || !c.IsTrigger) && (layerMask & (1 << (c.GameObject.Layer & 31))) != 0;

    /// <summary>Fills <paramref name="results"/> (cleared first) with the colliders on <paramref name="layerMask"/> touching the sphere; returns how many.</summary>
    public int OverlapSphere(Vector3 center, float radius, int layerMask, List<Collider> results, bool includeTriggers = false)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        results.Clear();
        if (!(radius > 0f) || !float.IsFinite(radius)) return 0;
        _query.Clear();
        var box = new JBoundingBox(center - new Vector3(radius), center + new Vector3(radius));
        _sim.DynamicTree.Query(_query, box);
        var sphere = SupportPrimitives.CreateSphere(radius);
        JQuaternion identity = JQuaternion.Identity;
        JVector at = center;
        foreach (IDynamicTreeProxy proxy in _query)
        {
            if (proxy is not ColliderShape { RigidBody: { } body } shape || !Accepts(shape.Collider, layerMask, includeTriggers)) continue;
            JQuaternion q = body.Orientation;
            JVector p = body.Position;
            if (NarrowPhase.Overlap(sphere, shape, identity, q, at, p)) results.Add(shape.Collider);
        }
        _query.Clear();
        return results.Count;
    }
}
