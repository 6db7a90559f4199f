using System.Numerics;

namespace Engine;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. World values are
/// derived on demand by walking the (shallow) parent chain, so there is no cache to invalidate.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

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
        set { _localPosition = value; Version++; }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); Version++; }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; Version++; }
    }

    /// <summary>Local Euler angles in degrees, applied z, x, y; read back in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathX.ToEuler(_localRotation);
        set => LocalRotation = MathX.Euler(value);
    }

    public Vector3 Position
    {
        get => Parent is null ? _localPosition : Parent.TransformPoint(_localPosition);
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => Parent is null ? _localRotation : Quaternion.Normalize(Parent.Rotation * _localRotation);
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => MathX.ToEuler(Rotation);
        set => Rotation = MathX.Euler(value);
    }

    /// <summary>Scale in world space, ignoring the skew a rotated parent with uneven scale would add.</summary>
    public Vector3 LossyScale =>
        Parent is null ? _localScale : _localScale * new Vector3(ParentStretch(Vector3.UnitX), ParentStretch(Vector3.UnitY), ParentStretch(Vector3.UnitZ));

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
            Matrix4x4 local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
                              Matrix4x4.CreateTranslation(_localPosition);
            return Parent is null ? local : local * Parent.LocalToWorld;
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

        Vector3 worldPos = Position;
        Quaternion worldRot = Rotation;
        Vector3 worldScale = LossyScale;
        bool wasActive = GameObject.ActiveInHierarchy;

        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);

        if (worldPositionStays)
        {
            Position = worldPos;
            Rotation = worldRot;
            LocalScale = new Vector3(Div(worldScale.X, ParentStretch(Vector3.UnitX)),
                Div(worldScale.Y, ParentStretch(Vector3.UnitY)), Div(worldScale.Z, ParentStretch(Vector3.UnitZ)));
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
        Transform current = this;
        foreach (string part in path.Split('/'))
        {
            Transform? next = null;
            foreach (Transform c in current._children)
                if (c.GameObject.Name == part) { next = c; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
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
        Parent?._children.Remove(this);
        Parent = null;
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? 0f : a / b;
}
