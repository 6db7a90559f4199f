using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine;

// Placing: static colliders' and kinematic bodies' transforms into the simulation before the step,
// dynamic bodies' poses back into their transforms after it.
public sealed partial class PhysicsWorld
{
    /// <summary>Places the collider's own body (static) or its shape within its rigid body's frame.</summary>
    internal void ColliderMoved(Collider c) => _movedColliders.Add(c);

    private void PushCollider(Collider c, bool force)
    {
        if (!force && !c.PoseDirty) return;
        c.PoseDirty = false;
        // Reading the pose arms the transform to tell again at its next change. The holder is a
        // parent (or the object itself), so its moves are told through this transform too.
        Transform t = c.Transform;
        ColliderShape shape = c.Shape!;
        Vector3 p = t.Position;
        Quaternion q = t.Rotation;
        Vector3 s = t.LossyScale;
        c.PlacedScale = s;
        c.PlacedCenter = c.Center;
        Vector3 translation;
        Vector3 ax, ay, az;
        Rigidbody? holder = c.Holder;
        if (holder is null || holder.GameObject == c.GameObject)
        {
            translation = c.Center * s;
            c.Axes(Quaternion.Identity, Collider.PhysicsScale(s), out ax, out ay, out az);
        }
        else
        {
            Transform ht = holder.Transform;
            Quaternion inverse = Quaternion.Inverse(ht.Rotation);
            translation = Vector3.Transform(p + Vector3.Transform(c.Center * s, q) - ht.Position, inverse);
            c.Axes(Quaternion.Normalize(inverse * q), Collider.PhysicsScale(s), out ax, out ay, out az);
        }

        JVector jt = translation;
        JVector jx = ax, jy = ay, jz = az;
        JMatrix linear = JMatrix.FromColumns(jx, jy, jz);

        // A static collider's own body is placed first, so a new shape is boxed where it now stands.
        RigidBody? own = c.StaticBody;
        bool moves = own is not null && !force && (p != c.PushedPosition || q != c.PushedRotation);
        JBoundingBox before = shape.WorldBoundingBox;
        if (moves)
        {
            ref RigidBodyData data = ref own!.Data;
            data.Position = p;
            data.Orientation = q;
        }

        bool reshaped = false;
        if (force || !jt.Equals(c.ShapeTranslation))
        {
            shape.Translation = jt;
            shape.Stamp++;
            c.ShapeTranslation = jt;
            reshaped = true;
        }
        if (force || !linear.Equals(c.ShapeLinear))
        {
            shape.Transformation = linear;
            shape.Stamp++;
            c.ShapeLinear = linear;
            reshaped = true;
        }
        // The scale read back through a turning chain of parents wobbles in its last bits from step
        // to step. The shape follows it exactly, but only a real change of size is worth new mass
        // and inertia for the body.
        if (holder is not null && reshaped && (force || !Near(jt, c.MassTranslation) || !Near(linear, c.MassLinear)))
        {
            c.MassTranslation = jt;
            c.MassLinear = linear;
            holder.MassDirty = true;
        }

        if (own is null) return;
        if (force)
        {
            // Not in the tree yet: the shape is added to the body after this.
            own.Position = p;
            own.Orientation = q;
            c.PushedPosition = p;
            c.PushedRotation = q;
            return;
        }
        if (!moves)
        {
            if (reshaped) KeepInTree(shape, before);
            return;
        }
        if (!reshaped) shape.UpdateWorldBoundingBox();
        KeepInTree(shape, before);
        Moved(own);
        c.PushedPosition = p;
        c.PushedRotation = q;
        c.MovedAtStep = _stepIndex;
        if (c.IsTrigger) _movedTriggers.Add(shape);
        // A still body near a moved trigger would never be tested against it otherwise.
        if (c.IsTrigger) WakeAround(shape);
    }

    private const float MassTolerance = 1e-5f;

    private static bool Near(float a, float b) => MathF.Abs(a - b) <= MassTolerance * MathF.Max(1f, MathF.Abs(b));

    private static bool Near(in JVector a, in JVector b) => Near(a.X, b.X) && Near(a.Y, b.Y) && Near(a.Z, b.Z);

    private static bool Near(in JMatrix a, in JMatrix b) =>
        Near(a.M11, b.M11) && Near(a.M12, b.M12) && Near(a.M13, b.M13) &&
        Near(a.M21, b.M21) && Near(a.M22, b.M22) && Near(a.M23, b.M23) &&
        Near(a.M31, b.M31) && Near(a.M32, b.M32) && Near(a.M33, b.M33);

    /// <summary>
    /// Moves a static or kinematic body as its Position and Orientation setters would, but with
    /// one box update: each setter takes every shape of the body out of Jitter's tree and puts it
    /// back, which is most of the cost of an obstacle game code moves every frame. Here a shape
    /// goes back only when it has left its tree box, and then with room to move (the tree boxes
    /// only decide which pairs are looked at; contacts and triggers are decided on the exact boxes
    /// and shapes). Such a body has no inertia to turn, so that part of the setters has nothing to do.
    /// </summary>
    private void Place(RigidBody body, Vector3 p, Quaternion q)
    {
        ref RigidBodyData data = ref body.Data;
        data.Position = p;
        data.Orientation = q;
        var shapes = body.Shapes;
        for (int i = 0; i < shapes.Count; i++)
        {
            RigidBodyShape shape = shapes[i];
            JBoundingBox before = shape.WorldBoundingBox;
            shape.UpdateWorldBoundingBox();
            KeepInTree(shape, before);
        }
        Moved(body);
    }

    /// <summary>What the setters do last: the old contact points are dropped, and the body and what touches it wake for the next step.</summary>
    private void Moved(RigidBody body)
    {
        body.ClearContactCache();
        ActivateBodyNextStep(_sim, body, true);
    }

    private const float TreeSlack = 0.1f, TreeSlackSteps = 4f, TreeSlackMax = 1f;

    /// <summary>
    /// Re-fits the shape in the tree when its box left the tree's; the room left is a few steps of
    /// its last move. Jitter forgets the candidate pairs of two sleeping shapes after a while, and a
    /// re-fit finds them again; it still calls the pair filter on those (which may report a trigger),
    /// so a sleeping shape near a sleeping body is re-fitted as the setters would.
    /// </summary>
    private void KeepInTree(RigidBodyShape shape, in JBoundingBox before)
    {
        DynamicTree tree = _sim.DynamicTree;
        JBoundingBox box = shape.WorldBoundingBox;
        int leaf = ((IDynamicTreeProxy)shape).NodePtr;
        ReadOnlySpan<DynamicTree.Node> nodes = tree.Nodes;
        if ((uint)leaf < (uint)nodes.Length && nodes[leaf].Proxy == shape && nodes[leaf].ExpandedBox.Contains(box) &&
            (tree.IsActive(shape) || (!_sleepersStale && !NearSleeper(box))))
            return;
        JVector moved = JVector.Max(JVector.Abs(box.Min - before.Min), JVector.Abs(box.Max - before.Max));
        JVector margin = new(Slack(moved.X), Slack(moved.Y), Slack(moved.Z));
        if (shape is ColliderShape ours) ours.Refit(tree, margin);
        else tree.Update(shape, 0f);
    }

    private static float Slack(float moved) => TreeSlack + MathF.Min(moved * TreeSlackSteps, TreeSlackMax);

    // Jitter keeps this to its setters; a moved static body must wake what it touches just the same.
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "ActivateBodyNextStep")]
    private static extern void ActivateBodyNextStep(Jitter2.World world, RigidBody body, bool wakeUpStatic);

    private void PushBody(Rigidbody rb, float dt, bool deltaChanged)
    {
        RigidBody body = rb.Body!;
        if (rb.MassDirty) UpdateMass(rb);
        if (rb.NeedsHandover)
        {
            rb.NeedsHandover = false;
            rb.OnBodyCreated();
        }
        if (rb.DampingDirty || deltaChanged)
        {
            rb.DampingDirty = false;
            body.Damping = (DragFactor(rb.Drag, dt), DragFactor(rb.AngularDrag, dt));
        }

        Transform t = rb.Transform;
        Vector3 p = t.Position;
        Quaternion q = t.Rotation;
        bool moved = p != rb.SyncedPosition || q != rb.SyncedRotation;
        rb.SyncedPosition = p;
        rb.SyncedRotation = q;

        // Jitter wakes a moved sleeper only in its next step, so that step must be its own.
        if (moved && !body.IsActive) _bodyMovedAsleep = _sleepersStale = true;

        if (rb.IsKinematic)
        {
            if (moved) Place(body, p, q);
            Vector3 v = Vector3.Zero, w = Vector3.Zero;
            if (rb.MoveTarget is { } target) v = (target - (Vector3)body.Position) / dt;
            if (rb.MoveRotationTarget is { } turn) w = SpinTowards(body.Orientation, turn, dt);
            if (v != (Vector3)body.Velocity) body.Velocity = v;
            if (w != (Vector3)body.AngularVelocity) body.AngularVelocity = w;
            return;
        }

        if (moved)
        {
            body.Position = p;
            body.Orientation = q;
        }
        if (rb.MoveTarget is { } to) body.Position = to;
        if (rb.MoveRotationTarget is { } rot) body.Orientation = rot;
        if (!body.IsActive && (rb.MoveTarget.HasValue || rb.MoveRotationTarget.HasValue)) _bodyMovedAsleep = _sleepersStale = true;
        rb.MoveTarget = null;
        rb.MoveRotationTarget = null;
        rb.ClampSpin();
    }

    private static float DragFactor(float drag, float dt) => drag <= 0f ? 0f : Math.Clamp(drag * dt / (1f + drag * dt), 0f, 1f);

    private static Vector3 SpinTowards(Quaternion from, Quaternion to, float dt)
    {
        Quaternion delta = Quaternion.Normalize(to * Quaternion.Inverse(from));
        if (delta.W < 0f) delta = -delta;
        float sinHalf = MathF.Sqrt(delta.X * delta.X + delta.Y * delta.Y + delta.Z * delta.Z);
        if (sinHalf < 1e-7f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(sinHalf, delta.W);
        return new Vector3(delta.X, delta.Y, delta.Z) / sinHalf * (angle / dt);
    }

    /// <summary>Mass from the rigid body, inertia from its solid shapes (triggers weigh nothing).</summary>
    private static void UpdateMass(Rigidbody rb)
    {
        rb.MassDirty = false;
        RigidBody body = rb.Body!;
        JSymmetricMatrix sum = JSymmetricMatrix.Zero;
        float total = 0f;
        bool hasTrigger = false;
        foreach (Collider c in rb.Colliders)
        {
            if (c.IsTrigger)
            {
                hasTrigger = true;
                continue;
            }
            c.Shape!.CalculateMassInertia(out JSymmetricMatrix inertia, out _, out float mass);
            sum = sum + inertia;
            total += mass;
        }
        JSymmetricMatrix scaled = total > 1e-12f ? sum * (rb.Mass / total) : JSymmetricMatrix.Identity * (0.1f * rb.Mass);
        try
        {
            body.SetMassInertia(scaled, rb.Mass, false);
        }
        catch (ArgumentException)
        {
            // A degenerate shape gives a singular tensor; a ball of the same mass still moves sensibly.
            JSymmetricMatrix ball = JSymmetricMatrix.Identity * (0.1f * rb.Mass);
            body.SetMassInertia(ball, rb.Mass, false);
        }
        // A body that carries a trigger must stay awake: a sleeping pair is never tested, so it could miss an overlap.
        body.DeactivationTime = hasTrigger ? TimeSpan.FromDays(365) : TimeSpan.FromSeconds(rb.SleepDelay);
        body.DeactivationThreshold = (rb.SleepSpeeds.Angular, rb.SleepSpeeds.Linear);
    }

    private void WriteBack()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            Rigidbody rb = _bodies[i];
            if (rb.Body is not { } body) continue;
            bool kinematicMove = rb.IsKinematic && (rb.MoveTarget.HasValue || rb.MoveRotationTarget.HasValue);
            if (rb.IsKinematic && !kinematicMove) continue;
            if (!rb.IsKinematic) rb.ClampSpin();
            Vector3 p = body.Position;
            Quaternion q = body.Orientation;
            if (kinematicMove)
            {
                rb.MoveTarget = null;
                rb.MoveRotationTarget = null;
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
            }
            else if (p == rb.BodyPosition && q == rb.BodyRotation)
            {
                continue;
            }
            rb.BodyPosition = p;
            rb.BodyRotation = q;
            Transform t = rb.Transform;
            t.Position = p;
            t.Rotation = q;
            // What the transform holds after the round trip, so the next step can tell game code's moves from ours.
            // Reading it also arms the transform to tell its colliders of the next change.
            rb.SyncedPosition = t.Position;
            rb.SyncedRotation = t.Rotation;
            if (!kinematicMove && UniformAbove(t)) KeepCarriedShapes(rb, t);
        }
    }

    /// <summary>
    /// The colliders on the body's own object were told of the move just written (and those of
    /// bodies below it, of their parents' moves: nothing else runs between placing the colliders
    /// and writing the bodies back). The body carries them, and under parents of even scale a move
    /// or turn leaves their size alone, so there is nothing to place again; the scale read back
    /// would differ only in its last bits.
    /// </summary>
    private static void KeepCarriedShapes(Rigidbody rb, Transform t)
    {
        for (int i = 0; i < rb.Colliders.Count; i++)
        {
            Collider c = rb.Colliders[i];
            if (c.Transform == t) c.PoseDirty = false;
        }
    }

    private static bool UniformAbove(Transform t)
    {
        for (Transform? p = t.Parent; p is not null; p = p.Parent)
        {
            Vector3 s = p.LocalScale;
            if (s.X != s.Y || s.Y != s.Z) return false;
        }
        return true;
    }
}
