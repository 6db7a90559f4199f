namespace Engine;

/// <summary>
/// Owns every scene object and runs the frame: input, physics steps, first-frame set-ups,
/// updates, delayed calls, timed sequences, tweens, late updates, deferred destroys, drawing,
/// then a requested scene load.
/// </summary>
public sealed class World
{
    private readonly JoinOrderList<GameObject> _objects = new();
    // Only the behaviours that override a phase's method are run in it, in creation order.
    private readonly BehaviourSchedule _schedule = new();
    private readonly List<Behaviour> _startQueue = new();
    private readonly List<List<Behaviour>> _buildScopes = new();
    private readonly List<(GameObject obj, float at)> _timedDestroys = new();
    private readonly List<GameObject> _destroyQueue = new();
    private readonly List<Component> _componentDestroyQueue = new();
    private readonly Dictionary<Type, JoinOrderList<Component>> _byType = new();
    private readonly List<JoinOrderList<Component>> _typesWithDestroyed = new();
    private long _lastSerial;
    private bool _reloading;
    private bool _sceneLoadRequested;

    public World(int seed = 0)
    {
        Current = this;
        Random = new GameRandom(seed);
        Coroutines = new CoroutineRunner(this);
        DelayedCalls = new DelayedCallRunner(this);
        Tweens = new TweenManager(this);
        UI = new UISystem(this);
    }

    /// <summary>The world the static facades (<see cref="Time"/>, <see cref="Input"/>) read.</summary>
    public static World? Current { get; private set; }

    public void MakeCurrent() => Current = this;

    public FrameClock Clock { get; } = new();
    public InputState Input { get; } = new();
    public GameLog Log { get; } = new();
    public GameRandom Random { get; }
    public CoroutineRunner Coroutines { get; }
    public DelayedCallRunner DelayedCalls { get; }
    public TweenManager Tweens { get; }
    public UISystem UI { get; }
    public SettingsStore? Settings { get; set; }
    public ContentStore? Content { get; set; }

    /// <summary>Supplies the input of each frame: devices in the window, a script in tests.</summary>
    public IInputSource? InputSource { get; set; }

    /// <summary>The physics simulation, stepped at the fixed step; absent in worlds that need none.</summary>
    public IPhysicsStepper? Physics { get; set; }

    /// <summary>Builds the scene; run at start and again on every reload.</summary>
    public Action<World>? SceneBuilder { get; set; }

    public int SceneLoads { get; private set; }
    public IReadOnlyList<GameObject> Objects => _objects.Items;

    /// <summary>Changes whenever an object joins or leaves <see cref="Objects"/> or is given another tag, so a list filtered from it can be kept.</summary>
    public int ObjectsVersion { get; private set; }
    internal bool IsBuilding => _buildScopes.Count > 0;

    /// <summary>Errors thrown by game code: logged and counted, never fatal to the loop.</summary>
    public int ErrorCount { get; private set; }

    public void LoadSceneNow()
    {
        SceneLoads++;
        if (SceneBuilder is { } build) Build(() => { build(this); return 0; });
    }

    /// <summary>Asks for the active scene to be rebuilt between frames.</summary>
    public void RequestSceneReload() => _sceneLoadRequested = true;

    // ---- building ----

    /// <summary>Runs <paramref name="build"/> with creation set-ups held back until the whole tree exists.</summary>
    public T Build<T>(Func<T> build)
    {
        _buildScopes.Add(new List<Behaviour>());
        T result;
        List<Behaviour> pending;
        try
        {
            result = build();
        }
        finally
        {
            pending = _buildScopes[^1];
            _buildScopes.RemoveAt(_buildScopes.Count - 1);
        }
        foreach (Behaviour b in pending)
        {
            if (b.IsDestroyed || !b.GameObject.ActiveInHierarchy) continue;
            b.CallAwake();
            if (b.Enabled && !b.IsDestroyed && b.GameObject.ActiveInHierarchy) b.CallEnable();
        }
        return result;
    }

    /// <summary>Builds a fresh copy of a template at a pose.</summary>
    public GameObject Instantiate(Template template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation,
        Transform? parent = null)
    {
        return Build(() =>
        {
            GameObject go = template.Create();
            if (parent is not null) go.Transform.SetParent(parent, false);
            go.Transform.SetPositionAndRotation(position, rotation);
            return go;
        });
    }

    public GameObject Instantiate(Template template, Transform? parent = null)
    {
        return Build(() =>
        {
            GameObject go = template.Create();
            if (parent is not null) go.Transform.SetParent(parent, false);
            return go;
        });
    }

    internal void QueueAwake(Behaviour b) => _buildScopes[^1].Add(b);

    internal void Register(GameObject go)
    {
        go.Serial = ++_lastSerial;
        _objects.Add(go, go.Serial);
        ObjectsVersion++;
    }

    internal void Retagged() => ObjectsVersion++;

    internal void OnComponentAdded(Component c)
    {
        Type t = c.GetType();
        if (!_byType.TryGetValue(t, out JoinOrderList<Component>? list)) _byType[t] = list = new JoinOrderList<Component>();
        c.Serial = ++_lastSerial;
        list.Add(c, c.Serial);
        if (c is Collider or Rigidbody or Joint)
        {
            if (c is Rigidbody && c.GameObject.PhysicsBelow > 0) Rigidbody.HoldersMayChange();
            c.GameObject.AddPhysicsBelow(1);
            Physics?.StructureChanged(c as Collider);
        }
        if (c is not Behaviour b) return;
        if (!b.GameObject.ActiveInHierarchy) return;
        if (IsBuilding) { QueueAwake(b); return; }
        b.CallAwake();
        if (b.Enabled && !b.IsDestroyed && b.GameObject.ActiveInHierarchy) b.CallEnable();
    }

    internal void QueueStart(Behaviour b)
    {
        if (b.Started || b.InStartQueue) return;
        b.InStartQueue = true;
        _startQueue.Add(b);
    }

    internal void Schedule(Behaviour b) => _schedule.Join(b, Clock.FrameCount);

    internal void Unschedule(Behaviour b) => _schedule.Leave(b);

    internal void Rest(Behaviour b, int frames) => _schedule.Rest(b, frames, Clock.FrameCount);

    /// <summary>Live components of exactly this type, in creation order (the list is the world's own).</summary>
    public IReadOnlyList<Component> ComponentsOfType(Type t) =>
        _byType.TryGetValue(t, out JoinOrderList<Component>? list) ? list.Items : Array.Empty<Component>();

    // Indexed loops: a foreach over the read-only list would box its enumerator on every call.
    public T? FindFirst<T>() where T : Component
    {
        IReadOnlyList<Component> list = ComponentsOfType(typeof(T));
        for (int i = 0; i < list.Count; i++)
            if (!list[i].IsDestroyed && list[i].GameObject.ActiveInHierarchy) return (T)list[i];
        return null;
    }

    public void FindAll<T>(List<T> into) where T : Component
    {
        IReadOnlyList<Component> list = ComponentsOfType(typeof(T));
        for (int i = 0; i < list.Count; i++)
            if (!list[i].IsDestroyed) into.Add((T)list[i]);
    }

    public GameObject? FindWithTag(string tag)
    {
        List<GameObject> objects = _objects.Items;
        for (int i = 0; i < objects.Count; i++)
            if (!objects[i].IsDestroyed && objects[i].Tag == tag && objects[i].ActiveInHierarchy) return objects[i];
        return null;
    }

    // ---- destroying ----

    internal void Destroy(GameObject go, float delay)
    {
        if (delay > 0f) { _timedDestroys.Add((go, Clock.Time + delay)); return; }
        if (go.PendingDestroy) return;
        go.PendingDestroy = true;
        _destroyQueue.Add(go);
    }

    internal void Destroy(Component c) => _componentDestroyQueue.Add(c);

    private void FlushDestroys()
    {
        for (int i = _timedDestroys.Count - 1; i >= 0; i--)
        {
            if (_timedDestroys[i].at > Clock.Time) continue;
            GameObject go = _timedDestroys[i].obj;
            _timedDestroys.RemoveAt(i);
            if (!go.IsDestroyed) Destroy(go, 0f);
        }
        for (int i = 0; i < _componentDestroyQueue.Count; i++) DestroyComponentNow(_componentDestroyQueue[i]);
        _componentDestroyQueue.Clear();
        for (int i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
        _destroyQueue.Clear();
        PurgeDestroyed();
    }

    // Only what was destroyed is taken out, so a quiet frame costs nothing here.
    private void PurgeDestroyed()
    {
        if (_objects.HasDrops)
        {
            _objects.Compact();
            ObjectsVersion++;
        }
        for (int i = 0; i < _typesWithDestroyed.Count; i++) _typesWithDestroyed[i].Compact();
        _typesWithDestroyed.Clear();
    }

    private void DestroyNow(GameObject go)
    {
        if (go.IsDestroyed) return;
        for (int i = go.Transform.ChildCount - 1; i >= 0; i--) DestroyNow(go.Transform.GetChild(i).GameObject);
        bool active = go.ActiveInHierarchy;
        for (int i = go.Components.Count - 1; i >= 0; i--) TearDown(go.Components[i], active);
        go.IsDestroyed = true;
        if (!_reloading) _objects.Drop(go.Serial);
        go.Transform.DetachFromParentForDestroy();
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        TearDown(c, c.GameObject.ActiveInHierarchy);
        c.GameObject.RemoveComponent(c);
    }

    private void TearDown(Component c, bool active)
    {
        if (c.IsDestroyed) return;
        if (c is Behaviour b)
        {
            Coroutines.StopAll(b);
            DelayedCalls.CancelAll(b);
            if (active && b.Awoken && b.Enabled) b.CallDisable();
            if (b.Awoken) b.Run(Behaviour.Callback.Destroy);
        }
        c.IsDestroyed = true;
        if (!_reloading)
        {
            JoinOrderList<Component> list = _byType[c.GetType()];
            list.Drop(c.Serial);
            if (!_typesWithDestroyed.Contains(list)) _typesWithDestroyed.Add(list);
            if (c is Behaviour gone) _schedule.Leave(gone);
        }
        if (c is Collider or Rigidbody or Joint)
        {
            c.GameObject.AddPhysicsBelow(-1);
            Physics?.StructureChanged(c as Collider);
        }
        c.OnRemoved();
    }

    // ---- the frame ----

    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> real seconds; <paramref name="draw"/> is called before a scene load.</summary>
    public void RunFrame(float unscaledDelta, Action? draw = null)
    {
        MakeCurrent();
        Clock.BeginFrame(unscaledDelta);
        _schedule.Wake(Clock.FrameCount);
        InputSource?.Sample(Input, Clock);
        Input.UpdateFinger(Clock.UnscaledDeltaTime);
        UI.ProcessInput(Input);

        RunPhysics();
        RunStarts();
        RunBehaviours(Phase.Update);
        DelayedCalls.RunDue();
        Coroutines.Resume();
        Tweens.Update(Clock.DeltaTime, Clock.UnscaledDeltaTime);
        RunBehaviours(Phase.LateUpdate);
        FlushDestroys();
        Clock.EndFrame();

        draw?.Invoke();
        if (_sceneLoadRequested)
        {
            _sceneLoadRequested = false;
            ReloadScene();
        }
    }

    private void RunPhysics()
    {
        Clock.FixedAccumulator += Clock.DeltaTime;
        int guard = 0;
        while (Clock.FixedAccumulator >= Clock.FixedDeltaTime - 1e-7f && guard++ < 64)
        {
            Clock.FixedAccumulator -= Clock.FixedDeltaTime;
            Clock.InFixedStep = true;
            RunBehaviours(Phase.Fixed);
            Physics?.Step(Clock.FixedDeltaTime);
            Clock.InFixedStep = false;
        }
    }

    private void RunStarts()
    {
        // Objects created by a Start run their own Start in the same pass.
        for (int i = 0; i < _startQueue.Count; i++)
        {
            Behaviour b = _startQueue[i];
            b.InStartQueue = false;
            if (b.IsDestroyed || b.Started || !b.IsActiveAndEnabled) continue;
            b.Started = true;
            b.Run(Behaviour.Callback.Start);
            _schedule.Join(b, Clock.FrameCount);
        }
        _startQueue.Clear();
    }

    private enum Phase { Update, LateUpdate, Fixed }

    private void RunBehaviours(Phase phase)
    {
        _schedule.Prepare();
        List<Behaviour> list = phase switch
        {
            Phase.Update => _schedule.Updates,
            Phase.LateUpdate => _schedule.LateUpdates,
            _ => _schedule.FixedUpdates,
        };
        // The list stays as it is during the pass: what joins waits for the next one, what leaves
        // is skipped here.
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            Behaviour b = list[i];
            if (!b.Scheduled) continue;
            // A direct call inside try/catch keeps the per-frame path free of delegate allocations.
            try
            {
                switch (phase)
                {
                    case Phase.Update: b.Update(); break;
                    case Phase.LateUpdate: b.LateUpdate(); break;
                    default: b.FixedUpdate(); break;
                }
            }
            catch (Exception e)
            {
                ReportError(b, e);
            }
        }
    }

    internal void RunGuarded(object? owner, Action a)
    {
        try
        {
            a();
        }
        catch (Exception e)
        {
            ReportError(owner, e);
        }
    }

    public void ReportError(object? owner, Exception e)
    {
        ErrorCount++;
        string where = owner is Component c ? $"{c.GetType().Name} on '{c.GameObject.Name}'" : owner?.ToString() ?? "engine";
        Log.Error($"{where}: {e.GetType().Name}: {e.Message}");
    }

    private void ReloadScene()
    {
        TearDownScene();
        // The old scene is all garbage now and the new one not built yet: collected here, behind
        // the fade, the collection has little to keep, and the old scenes do not pile up into one
        // in the middle of a level. (After the teardown has returned, so none of its locals holds
        // on to a piece of the old scene.)
        GC.Collect();
        LoadSceneNow();
    }

    // Optimised at its first call: it runs once a reload, so it would stay unoptimised for dozens
    // of them, and the loop over the old scene would have it compiled again mid-reload (some 10 ms).
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization | System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private void TearDownScene()
    {
        // Nearly everything goes, so the lists are swept once at the end instead of dropping entry by entry.
        _reloading = true;
        try
        {
            // By index: a teardown may create objects, and those belong to the old scene too.
            List<GameObject> objects = _objects.Items;
            for (int i = 0; i < objects.Count; i++)
            {
                GameObject go = objects[i];
                if (go.IsDestroyed || go.Transform.Parent is not null || go.SurvivesSceneLoad) continue;
                DestroyNow(go);
            }
        }
        finally
        {
            _reloading = false;
        }
        _objects.DropAll(static o => o.IsDestroyed);
        ObjectsVersion++;
        foreach (JoinOrderList<Component> list in _byType.Values) list.DropAll(static c => c.IsDestroyed);
        _typesWithDestroyed.Clear();
        _schedule.DropDestroyed();
        _startQueue.RemoveAll(static b => b.IsDestroyed);
        _destroyQueue.Clear();
        _timedDestroys.RemoveAll(static t => t.obj.IsDestroyed); // survivors keep their timed destroys
    }
}

/// <summary>The engine's view of a physics simulation.</summary>
public interface IPhysicsStepper
{
    void Step(float fixedDelta);

    /// <summary>
    /// Something that decides which components are simulated has changed: only the collider named,
    /// or what is below the object named (it was activated or deactivated), or, with neither, anything.
    /// </summary>
    void StructureChanged(Collider? collider = null, GameObject? toggled = null);
}
