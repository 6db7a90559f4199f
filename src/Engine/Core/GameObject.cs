namespace Engine;

/// <summary>A scene object: a transform, a tag, a layer, an active flag and a list of components.</summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private string _tag = "Untagged";

    // Bumped by anything that may change an object's activity in the hierarchy (an activation, a
    // new parent); each object keeps its answer until the next bump. Shared by all worlds: a bump
    // costs only a recount.
    private static int s_hierarchyEpoch;
    private int _activeEpoch = -1;
    private bool _activeChain;

    public GameObject(string name = "GameObject", Transform? parent = null)
    {
        Name = name;
        World = World.Current ?? throw new InvalidOperationException("No world is current.");
        Transform = new Transform(this);
        World.Register(this);
        if (parent is not null) Transform.SetParent(parent, false);
    }

    public string Name { get; set; }
    public World World { get; }
    public Transform Transform { get; }
    public string Tag
    {
        get => _tag;
        set
        {
            if (_tag == value) return;
            _tag = value;
            World.Retagged();
        }
    }

    /// <summary>Layer number; names map to numbers through <see cref="Layers"/>.</summary>
    public int Layer { get; set; }

    public bool IsDestroyed { get; internal set; }

    /// <summary>Order of joining the world, which keeps the world's lists in creation order.</summary>
    internal long Serial;
    internal bool PendingDestroy { get; set; }
    internal bool SurvivesSceneLoad { get; set; }
    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => ActiveChain && !IsDestroyed;

    // Interlocked: worlds on other threads bump it too, and a lost bump would keep a stale answer.
    internal static void HierarchyChanged() => Interlocked.Increment(ref s_hierarchyEpoch);

    /// <summary>Colliders, rigid bodies and joints on this object and below it, so activity changes elsewhere leave the physics alone.</summary>
    internal int PhysicsBelow { get; private set; }

    internal void AddPhysicsBelow(int n)
    {
        for (Transform? t = Transform; t is not null; t = t.Parent) t.GameObject.PhysicsBelow += n;
    }

    // This object and every parent active in themselves.
    private bool ActiveChain
    {
        get
        {
            int epoch = Volatile.Read(ref s_hierarchyEpoch);
            if (_activeEpoch == epoch) return _activeChain;
            Transform? parent = Transform.Parent;
            bool active = _activeSelf && (parent is null || parent.GameObject.ActiveChain);
            _activeChain = active;
            _activeEpoch = epoch;
            return active;
        }
    }

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        bool was = ActiveInHierarchy;
        _activeSelf = value;
        HierarchyChanged();
        if (PhysicsBelow > 0) World.Physics?.StructureChanged(null, this);
        OnHierarchyActiveMaybeChanged(was);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    /// <summary>Attaches a component built elsewhere (handy when a component needs constructor arguments).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        AttachComponent(component);
        return component;
    }

    private void AttachComponent(Component c)
    {
        if (c.GameObject is not null) throw new InvalidOperationException("A component belongs to one object only.");
        c.Attach(this);
        _components.Add(c);
        World.OnComponentAdded(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (Component c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        T? own = GetComponent<T>();
        if (own is not null) return own;
        // Indexed: a foreach over the read-only list would box its enumerator on every call.
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            T? hit = Transform.GetChild(i).GameObject.GetComponentInChildren<T>(includeInactive);
            if (hit is not null) return hit;
        }
        return null;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            T? hit = t.GameObject.GetComponent<T>();
            if (hit is not null) return hit;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    public void CollectInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (Component c in _components)
            if (c is T t && !c.IsDestroyed) into.Add(t);
        for (int i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).GameObject.CollectInChildren(into, includeInactive);
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    /// <summary>Runs enable/disable callbacks on the subtree when its effective activity changed.</summary>
    internal void OnHierarchyActiveMaybeChanged(bool wasActive)
    {
        bool now = ActiveInHierarchy;
        if (now == wasActive) return;
        PropagateActive(now);
    }

    private void PropagateActive(bool active)
    {
        if (!_activeSelf && active) return; // an inactive child stays inactive under an activated parent
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is Behaviour b) b.OnHierarchyActiveChanged(active);
        for (int i = 0; i < Transform.Children.Count; i++)
        {
            GameObject child = Transform.Children[i].GameObject;
            if (child._activeSelf) child.PropagateActive(active);
        }
    }

    public override string ToString() => Name;

    /// <summary>Marks an object for destruction at the end of the frame.</summary>
    public static void Destroy(GameObject? obj, float delay = 0f)
    {
        if (obj is null || obj.IsDestroyed) return;
        obj.World.Destroy(obj, delay);
    }

    public static void Destroy(Component? c)
    {
        if (c is null || c.IsDestroyed) return;
        c.GameObject.World.Destroy(c);
    }

    /// <summary>Keeps the object alive across scene reloads.</summary>
    public static void DontDestroyOnLoad(GameObject obj)
    {
        Transform root = obj.Transform;
        while (root.Parent is not null) root = root.Parent;
        root.GameObject.SurvivesSceneLoad = true;
    }
}
