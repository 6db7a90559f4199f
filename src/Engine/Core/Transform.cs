using System.Numerics;

namespace Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. World values are
/// derived by walking the parent chain level by level and kept until this transform or one of
/// its parents changes, so reading them again is free and gives the same bits.
/// </summary>
public sealed class Transform
{
    private const byte CachedPosition = 1, CachedRotation = 2, CachedScale = 4, CachedMatrix = 8;

    private static readonly List<Transform> NoChildren = new(0);

    // Made when the first child comes: most transforms of a scene are leaves.
    private List<Transform> _children = NoChildren;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    private byte _cached;
    // Some transform below this one holds cached world values, so a change here must reach down.
    // Set on every parent of a cached transform, which lets an invalidation skip untouched subtrees.
    private bool _cachedBelow;
    private Vector3 _worldPosition;
    private Quaternion _worldRotation;
    private Vector3 _lossyScale;
    private Matrix4x4 _localToWorld;
    // Components told when the world pose may have changed (the physics' colliders and bodies).
    private List<Component>? _poseWatchers;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];

    /// <summary>Bumped on every change of this transform, so renderers can skip unchanged work.</summary>
    public int Version { get; private set; }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; Changed(CachedRotation | CachedScale); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); Changed(CachedPosition); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; Changed(CachedPosition | CachedRotation); }
    }

    // What a change of one local value leaves standing of this transform's own world values: its
    // world position does not depend on its own rotation or scale, its world rotation not on its
    // own position or scale, its lossy scale not on its own position. (Its children lose all.)
    private void Changed(byte stillValid)
    {
        Version++;
        Invalidate(stillValid);
    }

    private void Invalidate(byte stillValid = 0)
    {
        _cached &= stillValid;
        if (_poseWatchers is { } watchers)
            for (int i = 0; i < watchers.Count; i++) watchers[i].OnWorldPoseChanged();
        if (!_cachedBelow) return;
        _cachedBelow = false;
        for (int i = 0; i < _children.Count; i++) _children[i].Invalidate();
    }

    /// <summary>
    /// Has <paramref name="c"/> told of the first change of the world pose after each read of it: a
    /// watcher that reads the pose when told is told again at the next change, and otherwise not.
    /// </summary>
    internal void AddPoseWatcher(Component c) => (_poseWatchers ??= new List<Component>(1)).Add(c);

    internal void RemovePoseWatcher(Component c) => _poseWatchers?.Remove(c);

    private void MarkCached(byte what)
    {
        _cached |= what;
        for (Transform? p = Parent; p is not null && !p._cachedBelow; p = p.Parent) p._cachedBelow = true;
    }

    /// <summary>Local Euler angles in degrees, applied z, x, y; read back in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathX.ToEuler(_localRotation);
        set => LocalRotation = MathX.Euler(value);
    }

    public Vector3 Position
    {
        get
        {
            if (Parent is null) return _localPosition;
            if ((_cached & CachedPosition) == 0)
            {
                _worldPosition = Parent.TransformPoint(_localPosition);
                MarkCached(CachedPosition);
            }
            return _worldPosition;
        }
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get
        {
            if (Parent is null) return _localRotation;
            if ((_cached & CachedRotation) == 0)
            {
                _worldRotation = Quaternion.Normalize(Parent.Rotation * _localRotation);
                MarkCached(CachedRotation);
            }
            return _worldRotation;
        }
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => MathX.ToEuler(Rotation);
        set => Rotation = MathX.Euler(value);
    }

    /// <summary>Scale in world space, ignoring the skew a rotated parent with uneven scale would add.</summary>
    public Vector3 LossyScale
    {
        get
        {
            if (Parent is null) return _localScale;
            if ((_cached & CachedScale) == 0)
            {
                _lossyScale = _localScale * ParentStretches();
                MarkCached(CachedScale);
            }
            return _lossyScale;
        }
    }

    private Vector3 ParentStretches()
    {
        // Parents scaled alike on every axis stretch every axis alike, however they turn: their
        // product is exact, where the turned axes read back would wobble in their last bits from
        // frame to frame under a turning parent.
        float uniform = 1f;
        for (Transform? p = Parent; p is not null; p = p.Parent)
        {
            Vector3 s = p._localScale;
            if (s.X != s.Y || s.Y != s.Z)
                return new Vector3(ParentStretch(Vector3.UnitX), ParentStretch(Vector3.UnitY), ParentStretch(Vector3.UnitZ));
            uniform *= s.X;
        }
        return new Vector3(uniform);
    }

    // How far the parents stretch one of this object's own axes: a child turned a quarter under a
    // parent scaled (2, 1, 1) is stretched along its z, not its x. Exact unless the parents skew it.
    private float ParentStretch(Vector3 axis)
    {
        if (Parent is null) return 1f;
        Vector3 stretched = Parent.TransformVector(Vector3.Transform(axis, _localRotation));
        return Vector3.Dot(Vector3.Transform(axis, Rotation), stretched);
    }

    private Vector3 TransformVector(Vector3 local)
    {
        Vector3 v = Vector3.Transform(local * _localScale, _localRotation);
        return Parent is null ? v : Parent.TransformVector(v);
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    // Level by level, so a rotated child under an unevenly scaled parent lands where LocalToWorld draws it.
    public Vector3 TransformPoint(Vector3 local)
    {
        Vector3 p = _localPosition + Vector3.Transform(local * _localScale, _localRotation);
        return Parent is null ? p : Parent.TransformPoint(p);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Vector3 p = Parent is null ? world : Parent.InverseTransformPoint(world);
        Vector3 v = Vector3.Transform(p - _localPosition, Quaternion.Inverse(_localRotation));
        return new Vector3(Div(v.X, _localScale.X), Div(v.Y, _localScale.Y), Div(v.Z, _localScale.Z));
    }

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>World matrix (row-vector convention of System.Numerics: v * M).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            if ((_cached & CachedMatrix) != 0) return _localToWorld;
            Matrix4x4 local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
                              Matrix4x4.CreateTranslation(_localPosition);
            _localToWorld = Parent is null ? local : local * Parent.LocalToWorld;
            MarkCached(CachedMatrix);
            return _localToWorld;
        }
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        Vector3 dir = worldPoint - Position;
        if (dir.LengthSquared() > 1e-12f) Rotation = MathX.LookRotation(dir, worldUp);
    }

    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        Quaternion q = MathX.Euler(eulerDegrees);
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = _localRotation * q;
    }

    public void Translate(Vector3 delta) => Position += delta;

    /// <summary>Reparents; with <paramref name="worldPositionStays"/> the world pose is kept.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        for (Transform? p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{GameObject.Name}' cannot become a child of its own descendant.");

        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRot = default;
        if (worldPositionStays)
        {
            worldPos = Position;
            worldRot = Rotation;
            worldScale = LossyScale;
        }
        bool wasActive = GameObject.ActiveInHierarchy;

        int physics = GameObject.PhysicsBelow;
        if (physics != 0) Parent?.GameObject.AddPhysicsBelow(-physics);
        Parent?._children.Remove(this);
        Parent = parent;
        if (parent is not null)
        {
            if (parent._children == NoChildren) parent._children = new List<Transform>();
            parent._children.Add(this);
        }
        if (physics != 0) parent?.GameObject.AddPhysicsBelow(physics);
        Invalidate();
        GameObject.HierarchyChanged();
        if (physics > 0)
        {
            Rigidbody.ParentsChanged();
            GameObject.World.Physics?.StructureChanged();
        }

        if (worldPositionStays)
        {
            Position = worldPos;
            Rotation = worldRot;
            // The stretches the lossy scale is read through, so it reads back as it was.
            Vector3 stretch = ParentStretches();
            LocalScale = new Vector3(Div(worldScale.X, stretch.X), Div(worldScale.Y, stretch.Y), Div(worldScale.Z, stretch.Z));
        }
        Version++;
        GameObject.OnHierarchyActiveMaybeChanged(wasActive);
    }

    public int GetSiblingIndex() => Parent is null ? 0 : Parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (Parent is null) return;
        Parent._children.Remove(this);
        Parent._children.Insert(Math.Clamp(index, 0, Parent._children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a direct or deeper child by name; a '/' separated path walks level by level.</summary>
    public Transform? Find(string path)
    {
        // Walked as spans of the path: animators resolve hundreds of paths when they first play.
        Transform current = this;
        ReadOnlySpan<char> rest = path;
        while (true)
        {
            int slash = rest.IndexOf('/');
            ReadOnlySpan<char> part = slash < 0 ? rest : rest[..slash];
            Transform? next = null;
            List<Transform> children = current._children;
            for (int i = 0; i < children.Count; i++)
                if (children[i].GameObject.Name is { } name && part.SequenceEqual(name))
                {
                    next = children[i];
                    break;
                }
            if (next is null) return null;
            current = next;
            if (slash < 0) return current;
            rest = rest[(slash + 1)..];
        }
    }

    /// <summary>Depth-first search of the whole subtree by name.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (Transform c in _children)
        {
            if (c.GameObject.Name == name) return c;
            Transform? hit = c.FindDeep(name);
            if (hit is not null) return hit;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (Transform? p = this; p is not null; p = p.Parent)
            if (p == other) return true;
        return false;
    }

    internal void DetachFromParentForDestroy()
    {
        if (Parent is { } parent)
        {
            if (GameObject.PhysicsBelow != 0) parent.GameObject.AddPhysicsBelow(-GameObject.PhysicsBelow);
            // A destroyed subtree goes child by child from the last, so this is almost always the last child.
            List<Transform> siblings = parent._children;
            int last = siblings.Count - 1;
            if (last >= 0 && siblings[last] == this) siblings.RemoveAt(last);
            else siblings.Remove(this);
        }
        Parent = null;
        Invalidate();
        GameObject.HierarchyChanged();
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? 0f : a / b;
}
