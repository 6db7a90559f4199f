using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Engine;

// The scene's structure: which colliders, bodies and joints belong in the simulation, found from
// the changes noted since the last step or, when those do not tell, from a scan of the scene.
public sealed partial class PhysicsWorld
{
    /// <summary>Brings the simulation up to date with the scene without stepping, for queries right after building it.</summary>
    public void SyncTransforms()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Sync(_lastDelta > 0f ? _lastDelta : _world.Clock.FixedDeltaTime);
    }

    /// <summary>
    /// Something that decides which components are simulated has changed: only the collider named
    /// (it came, went, was switched or reshaped), or what is below the object named (it was
    /// activated or deactivated), or, with neither named, anything.
    /// </summary>
    public void StructureChanged(Collider? collider = null, GameObject? toggled = null)
    {
        _structureEpoch++;
        if (collider is not null || toggled is not null) Noted(collider, toggled);
    }

    private void Noted(Collider? c, GameObject? go)
    {
        _notedChanges++;
        // A scene coming or going is a change of everything; the scene is scanned instead.
        if (_notedColliders.Count + _notedObjects.Count >= MaxNoted) _notedTooMany = true;
        else if (c is not null) _notedColliders.Add(c);
        else if (go is not null) _notedObjects.Add(go);
    }

    /// <summary>
    /// Changes whenever a collider, rigid body or joint comes or goes, is switched on or off or
    /// reshaped, or an object holding one is activated, deactivated or moved to another parent (in
    /// this world), so what was gathered of them while it stays the same still holds.
    /// </summary>
    public int StructureVersion => _structureEpoch;

    private void Sync(float dt)
    {
        int epoch = _structureEpoch;
        bool structural = epoch != _seenStructureEpoch;
        if (structural)
        {
            // Every change since the last step was noted by this world: only those are looked at.
            bool noted = unchecked(epoch - _seenStructureEpoch) == _notedChanges;
            _seenStructureEpoch = epoch;
            _sleepersStale = true;
            _jointsMayChange = false;
            if (!noted || !AddAndRemoveNoted()) AddAndRemove();
            // Every note bumped the structure, so there are none to forget otherwise.
            _notedChanges = 0;
            _notedTooMany = false;
            _notedColliders.Clear();
            _notedObjects.Clear();
        }

        for (int i = 0; i < _movedColliders.Count; i++)
        {
            Collider c = _movedColliders[i];
            if (c.Owner == this) PushCollider(c, false);
        }
        _movedColliders.Clear();
        bool deltaChanged = dt != _lastDelta;
        _lastDelta = dt;
        for (int i = 0; i < _bodies.Count; i++)
            if (_bodies[i].Body is not null) PushBody(_bodies[i], dt, deltaChanged);
        if (structural)
        {
            // Only colliders came or went, or parked bodies woke, which leaves every joint as it is.
            if (_jointsMayChange) SyncJoints();
            if (_parking.Count > 0) ParkNew();
        }
    }

    private void AddAndRemove()
    {
        _jointsMayChange = true;
        // Leaving first, so a collider that moved to another rigid body is re-added to the right one.
        // Its holder can change only when a rigid body goes, comes onto an object with physics at or
        // below it, or turns its self collision, or when the collider or a parent is moved to another
        // parent, which tells the collider its pose changed; the others keep theirs as long as it is
        // eligible. A body's group changes on the same occasions, a move included.
        _seenBodiesEpoch = Rigidbody.Epoch;
        int holdersEpoch = Rigidbody.HoldersEpoch, parentsEpoch = Rigidbody.ParentsEpoch;
        bool holdersMayChange = holdersEpoch != _seenHoldersEpoch;
        bool reparented = parentsEpoch != _seenParentsEpoch;
        _seenHoldersEpoch = holdersEpoch;
        _seenParentsEpoch = parentsEpoch;
        SceneScans++;
        if (holdersMayChange || reparented) Regroup();
        for (int i = _colliders.Count - 1; i >= 0; i--)
            if (!Keeps(_colliders[i], holdersMayChange)) RemoveColliderAt(i);
        for (int i = _bodies.Count - 1; i >= 0; i--)
        {
            // A simulated body whose object went inactive leaves, to come back parked.
            Rigidbody rb = _bodies[i];
            if (!rb.IsEligible || (rb.Body is not null && rb.ParksHere)) RemoveBodyAt(i);
        }
        for (int i = 0; i < _bodies.Count; i++)
            if (_bodies[i] is { IsParked: true, ParksHere: false } parked) Wake(parked);

        IReadOnlyList<Component> rigidbodies = _world.ComponentsOfType(typeof(Rigidbody));
        for (int i = 0; i < rigidbodies.Count; i++)
        {
            var rb = (Rigidbody)rigidbodies[i];
            if (rb.Owner != this && rb.IsEligible) AddBody(rb);
        }
        foreach (Type type in ColliderTypes)
        {
            IReadOnlyList<Component> list = _world.ComponentsOfType(type);
            for (int i = 0; i < list.Count; i++)
            {
                var c = (Collider)list[i];
                if (c.Owner != this && c.IsEligible) AddCollider(c);
            }
        }
    }

    /// <summary>
    /// What <see cref="AddAndRemove"/> would do, for the noted colliders only, in the same order;
    /// false (having done nothing) when it cannot tell: a body, a joint or a group may be involved.
    /// </summary>
    private bool AddAndRemoveNoted()
    {
        // Groups change only with a body's move to another parent or a change of holders.
        bool regroup = _groupsInUse && (Rigidbody.ParentsEpoch != _seenParentsEpoch || Rigidbody.HoldersEpoch != _seenHoldersEpoch);
        if (regroup || Rigidbody.Epoch != _seenBodiesEpoch) return false;
        if (_notedTooMany) return false;
        _scanned.Clear();
        _scanMark++;
        for (int i = 0; i < _notedColliders.Count; i++) Scan(_notedColliders[i]);
        for (int i = 0; i < _notedObjects.Count; i++)
            if (!ScanBelow(_notedObjects[i]))
            {
                _scanned.Clear();
                _wakes = false;
                return false;
            }

        for (int i = 0; i < _scanned.Count; i++)
        {
            Collider c = _scanned[i];
            if (c.Owner == this)
            {
                if (!Keeps(c, holdersMayChange: false)) _leaving.Add(_colliders.IndexOf(c));
            }
            else if (c.IsEligible) _joining.Add(c);
        }
        _scanned.Clear();
        // The scan of the scene removes from the end of the list down and adds type by type in the
        // order the colliders were made; the same order keeps the simulation exactly as it would be.
        _leaving.Sort();
        for (int i = _leaving.Count - 1; i >= 0; i--) RemoveColliderAt(_leaving[i]);
        _joining.Sort(static (a, b) =>
        {
            int byType = Array.IndexOf(ColliderTypes, a.GetType()).CompareTo(Array.IndexOf(ColliderTypes, b.GetType()));
            return byType != 0 ? byType : a.Serial.CompareTo(b.Serial);
        });
        for (int i = 0; i < _joining.Count; i++) AddCollider(_joining[i]);
        _leaving.Clear();
        _joining.Clear();
        if (_wakes)
        {
            // In the order the scan of the scene wakes them.
            for (int i = 0; i < _bodies.Count; i++)
                if (_bodies[i].ScanMark == _scanMark && _bodies[i] is { IsParked: true, ParksHere: false } parked)
                    Wake(parked);
            _wakes = false;
        }
        return true;
    }

    private void Scan(Collider c)
    {
        if (c.ScanMark == _scanMark) return;
        c.ScanMark = _scanMark;
        _scanned.Add(c);
    }

    // The colliders at and below the object; false when a rigid body or a joint is among its
    // components, unless the body is parked and wakes now (its joints stay as they are).
    private bool ScanBelow(GameObject go)
    {
        IReadOnlyList<Component> components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Collider c:
                    Scan(c);
                    break;
                case Rigidbody { IsParked: true, ParksHere: false } rb when rb.Owner == this:
                    rb.ScanMark = _scanMark;
                    _wakes = true;
                    break;
                case Joint j when j.GetComponent<Rigidbody>() is { IsParked: true, ParksHere: false } && j.Owner == this:
                    break;
                case Rigidbody or Joint:
                    return false;
            }
        }
        Transform t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            if (t.GetChild(i).GameObject is { PhysicsBelow: > 0 } child && !ScanBelow(child))
                return false;
        return true;
    }

    /// <summary>Works the groups out again for the bodies that stay; a shape that leaves a group is re-fitted so the tree finds its pairs again.</summary>
    private void Regroup()
    {
        _groupsInUse = false;
        for (int i = 0; i < _bodies.Count; i++)
        {
            Rigidbody rb = _bodies[i];
            Rigidbody? group = rb.FindGroup();
            _groupsInUse |= group is not null;
            if (group == rb.Group) continue;
            rb.Group = group;
            foreach (Collider c in rb.Colliders)
            {
                if (c.Shape is not { } shape || shape.Group == group) continue;
                bool wasApart = shape.Group is not null;
                shape.Group = group;
                if (wasApart && shape.RigidBody is not null) _sim.DynamicTree.Update(shape, 0f);
            }
        }
    }

    // A collider in the simulation stays while it is eligible, its shape holds and its holder is still the right one.
    private static bool Keeps(Collider c, bool holdersMayChange) =>
        c.IsEligible && !c.ShapeDirty && (holdersMayChange || c.PoseDirty
            ? EligibleHolder(c) == c.Holder
            : c.Holder is null || c.Holder.IsEligible);

    private static Rigidbody? EligibleHolder(Collider c) => c.AttachedRigidbody is { IsEligible: true } rb ? rb : null;

    private void AddBody(Rigidbody rb)
    {
        _jointsMayChange = true;
        RigidBody body = _sim.CreateRigidBody();
        body.Tag = rb;
        rb.Body = body;
        rb.Owner = this;
        rb.Colliders.Clear();
        Transform t = rb.Transform;
        Vector3 p = t.Position;
        Quaternion q = t.Rotation;
        body.Position = p;
        body.Orientation = q;
        rb.PlacedAtTransform(p, q);
        rb.Group = rb.FindGroup();
        _groupsInUse |= rb.Group is not null;
        rb.MassDirty = true;
        rb.DampingDirty = true;
        rb.NeedsHandover = true;
        int depth = 0;
        for (Transform? a = t.Parent; a is not null; a = a.Parent) depth++;
        rb.Depth = depth;
        // Parents before children, so writing a parent's pose never moves a child already written.
        int at = _bodies.Count;
        while (at > 0 && _bodies[at - 1].Depth > depth) at--;
        _bodies.Insert(at, rb);
        // Made like any other (mass, joints) and parked at the end of this sync.
        if (rb.ParksHere) _parking.Add(rb);
    }

    /// <summary>Puts the bodies made for parking in this sync to sleep, their shapes out of the scene.</summary>
    private void ParkNew()
    {
        for (int i = 0; i < _parking.Count; i++)
        {
            Rigidbody rb = _parking[i];
            if (rb.Owner != this || rb.Body is not { } body) continue;
            // Taken out of the tree before any step, so it never had a contact: its island is its joints'.
            for (int k = 0; k < rb.Colliders.Count; k++)
                if (rb.Colliders[k].Shape is { RigidBody: not null } shape && shape.RigidBody == body)
                    body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            rb.OnBodyParked();
            _sim.ForceSleepIsland(body.Island);
            ParkedBodyCount++;
        }
        _parking.Clear();
    }

    /// <summary>A parked body whose object is active again: placed at its transform, its shapes back, awake.</summary>
    private void Wake(Rigidbody rb)
    {
        RigidBody body = rb.ParkedBody!;
        rb.ParkedBody = null;
        rb.Body = body;
        ParkedBodyCount--;
        Transform t = rb.Transform;
        Vector3 p = t.Position;
        Quaternion q = t.Rotation;
        // Through the data: with no shape on it, the setters would only wake it a step late.
        ref RigidBodyData data = ref body.Data;
        data.Position = p;
        data.Orientation = q;
        rb.PlacedAtTransform(p, q);
        for (int i = 0; i < rb.Colliders.Count; i++)
        {
            Collider c = rb.Colliders[i];
            if (c.Shape is not { } shape || shape.RigidBody is not null) continue;
            // On the body's own object it sits in the body as when it was placed, unless resized.
            if (c.Transform != t || c.Center != c.PlacedCenter || t.LossyScale != c.PlacedScale) PushCollider(c, true);
            else c.PoseDirty = false;
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        }
        rb.NeedsHandover = true;
        rb.DampingDirty = true;
        // Jitter wakes it at the start of its next step, so that step must be Jitter's.
        body.SetActivationState(true);
        _bodyMovedAsleep = _sleepersStale = true;
    }

    private void RemoveBodyAt(int index)
    {
        _jointsMayChange = true;
        Rigidbody rb = _bodies[index];
        for (int i = rb.Colliders.Count - 1; i >= 0; i--)
        {
            int at = _colliders.IndexOf(rb.Colliders[i]);
            if (at >= 0) RemoveColliderAt(at);
        }
        RigidBody? body = rb.SimulatedBody;
        if (rb.IsParked) ParkedBodyCount--;
        rb.OnBodyRemoved();
        if (body is { IsValid: true }) _sim.Remove(body);
        _bodies.RemoveAt(index);
    }

    private void AddCollider(Collider c)
    {
        Rigidbody? holder = EligibleHolder(c);
        if (holder is not null && holder.Owner != this) AddBody(holder);
        var shape = new ColliderShape(c, c.CreateShape(), holder is null) { Group = holder?.Group };
        c.Owner = this;
        c.ForgetBounds();
        c.Transform.AddPoseWatcher(c);
        c.Shape = shape;
        c.Holder = holder;
        c.ShapeDirty = false;
        c.ShapeTranslation = JVector.Zero;
        c.ShapeLinear = JMatrix.Identity;
        _colliders.Add(c);
        if (holder is not null)
        {
            PushCollider(c, true);
            // A parked body takes its shapes when it wakes.
            holder.Body?.AddShape(shape, MassInertiaUpdateMode.Preserve);
            holder.Colliders.Add(c);
            holder.MassDirty = true;
            return;
        }
        RigidBody body = _sim.CreateRigidBody();
        body.Tag = c;
        body.MotionType = MotionType.Static;
        c.StaticBody = body;
        PushCollider(c, true);
        body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        // Jitter would keep a new static body awake for its first second, and a scene's hundreds
        // of them would make every step of that second a full one. Nothing it could wake is
        // missed: what is awake still meets it, and a trigger wakes what sleeps in it.
        _sim.ForceSleepIsland(body.Island);
        if (c.IsTrigger) WakeAround(shape);
    }

    private void RemoveColliderAt(int index)
    {
        Collider c = _colliders[index];
        if (c.Holder is { } holder)
        {
            if (c.Shape is { } shape && holder.Body is { } body && shape.RigidBody == body)
                body.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            holder.Colliders.Remove(c);
            holder.MassDirty = true;
        }
        if (c.StaticBody is { } own && own.IsValid) _sim.Remove(own);
        c.Transform.RemovePoseWatcher(c);
        c.ForgetBounds();
        c.Owner = null;
        c.Shape = null;
        c.StaticBody = null;
        c.Holder = null;
        int last = _colliders.Count - 1;
        _colliders[index] = _colliders[last];
        _colliders.RemoveAt(last);
    }
}
