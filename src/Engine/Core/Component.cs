using System.Collections;

namespace Engine;

/// <summary>Anything attached to a scene object.</summary>
public abstract class Component
{
    public GameObject GameObject { get; private set; } = null!;
    public Transform Transform => GameObject.Transform;
    public bool IsDestroyed { get; internal set; }

    /// <summary>Order of joining the world, which keeps the world's lists in creation order.</summary>
    internal long Serial;

    internal void Attach(GameObject owner) => GameObject = owner;

    /// <summary>Called for every component, behaviour or not, once it is removed for good.</summary>
    internal virtual void OnRemoved() { }

    /// <summary>For a component watching its transform: the world pose may have changed.</summary>
    internal virtual void OnWorldPoseChanged() { }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GameObject.GetComponentInChildren<T>(includeInactive);
    public bool CompareTag(string tag) => GameObject.CompareTag(tag);
}

/// <summary>
/// A component with a lifecycle: created, enabled, first-frame set-up, update, late update,
/// physics step and contacts, destroyed. An inactive object runs none of these.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Phases> PhasesByType = new();
    internal bool Awoken;
    internal bool Started;
    internal bool EnabledCalled;
    internal bool InStartQueue;
    // In the world's per-frame lists (or about to join them); see BehaviourSchedule.
    internal bool Scheduled;
    // The first frame it runs in again after a rest, or 0.
    internal int RestUntil;
    private Phases _phases;
    private bool _phasesKnown;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (this is Joint) GameObject?.World.Physics?.StructureChanged();
            // Not attached yet when set in an initializer: AddComponent honours the flag.
            if (GameObject is null || !Awoken || !GameObject.ActiveInHierarchy) return;
            if (value) CallEnable();
            else CallDisable();
        }
    }

    /// <summary>Enabled and on an active object.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    protected World World => GameObject.World;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }

    /// <summary>Starts a timed sequence; it runs to its first wait at once.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => World.Coroutines.Start(this, routine);
    public void StopCoroutine(Coroutine? handle) => World.Coroutines.Stop(handle);
    public void StopAllCoroutines() => World.Coroutines.StopAll(this);

    /// <summary>Calls <paramref name="action"/> once after <paramref name="delay"/> seconds of scaled time.</summary>
    public void Invoke(string name, Action action, float delay) => World.DelayedCalls.Add(this, name, action, delay, -1f);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/>, then every <paramref name="rate"/> seconds.</summary>
    public void InvokeRepeating(string name, Action action, float delay, float rate) =>
        World.DelayedCalls.Add(this, name, action, delay, rate);

    public void CancelInvoke(string name) => World.DelayedCalls.Cancel(this, name);
    public void CancelInvoke() => World.DelayedCalls.CancelAll(this);
    public bool IsInvoking(string name) => World.DelayedCalls.IsPending(this, name);

    internal void CallAwake()
    {
        if (Awoken) return;
        Awoken = true;
        Run(Callback.Awake);
    }

    internal void CallEnable()
    {
        if (EnabledCalled) return;
        EnabledCalled = true;
        Run(Callback.Enable);
        if (Started) World.Schedule(this);
        else World.QueueStart(this);
    }

    internal void CallDisable()
    {
        if (!EnabledCalled) return;
        EnabledCalled = false;
        World.Unschedule(this);
        Run(Callback.Disable);
    }

    /// <summary>
    /// Leaves this behaviour's per-frame methods out of the next <paramref name="frames"/> frames
    /// (at most 240; 0 or less leaves it in); it stays enabled and keeps its contacts. For one that has nothing to do for a
    /// while, such as a look far from the camera: skipping it costs nothing, asking it costs a call.
    /// </summary>
    protected void SkipFrames(int frames) => World.Rest(this, frames);

    /// <summary>The most frames one <see cref="SkipFrames"/> leaves out.</summary>
    public const int MostFramesSkipped = BehaviourSchedule.LongestRest;

    internal void OnHierarchyActiveChanged(bool active)
    {
        if (IsDestroyed) return;
        if (active)
        {
            if (World.IsBuilding) { World.QueueAwake(this); return; }
            CallAwake();
            if (_enabled && !IsDestroyed && GameObject.ActiveInHierarchy) CallEnable();
        }
        else
        {
            World.Coroutines.StopAll(this);
            if (Awoken && _enabled) CallDisable();
        }
    }

    internal enum Callback : byte { Awake, Enable, Start, Disable, Destroy }

    // Called directly inside try/catch: a delegate made for each call would allocate at every
    // creation, activation and first frame of a behaviour.
    internal void Run(Callback callback)
    {
        try
        {
            switch (callback)
            {
                case Callback.Awake: Awake(); break;
                case Callback.Enable: OnEnable(); break;
                case Callback.Start: Start(); break;
                case Callback.Disable: OnDisable(); break;
                default: OnDestroy(); break;
            }
        }
        catch (Exception e)
        {
            World.ReportError(this, e);
        }
    }

    [Flags]
    internal enum Phases : byte
    {
        None = 0,
        Update = 1,
        LateUpdate = 2,
        Fixed = 4,
    }

    /// <summary>The per-frame methods this behaviour's class overrides; the world runs only those.</summary>
    internal Phases OverriddenPhases
    {
        get
        {
            if (_phasesKnown) return _phases;
            _phases = PhasesByType.GetOrAdd(GetType(), static type =>
            {
                Phases phases = Phases.None;
                if (Overrides(type, nameof(Update))) phases |= Phases.Update;
                if (Overrides(type, nameof(LateUpdate))) phases |= Phases.LateUpdate;
                if (Overrides(type, nameof(FixedUpdate))) phases |= Phases.Fixed;
                return phases;
            });
            _phasesKnown = true;
            return _phases;
        }
    }

    private static bool Overrides(Type type, string method)
    {
        const System.Reflection.BindingFlags flags =
            System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        System.Reflection.MethodInfo? m = type.GetMethod(method, flags, Type.EmptyTypes);
        return m is null || m.DeclaringType != typeof(Behaviour);
    }
}
