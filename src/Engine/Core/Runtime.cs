namespace Engine;

/// <summary>The phases of a frame in which engine systems (tweens, physics, particles…) get their turn.</summary>
public enum FramePhase { EarlyUpdate, FixedStep, Update, LateUpdate, EndOfFrame }

/// <summary>An engine service that wants a share of every frame.</summary>
public interface IFrameSystem
{
    void Tick(FramePhase phase, float dt);
}

/// <summary>
/// The world: every live object, the frame loop and the engine systems. One runtime is current at a time;
/// a backend (window or headless) drives it with <see cref="Step"/>. Creating a runtime resets the clocks and input.
/// </summary>
public sealed class Runtime
{
    private static Runtime? _current;
    public static Runtime Current => _current ??= new Runtime();
    public static bool HasCurrent => _current is not null;

    private readonly List<GameObject> _objects = new();
    private readonly List<Component> _update = new();
    private readonly List<Component> _late = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<(EngineObject obj, float at)> _destroyQueue = new();
    private readonly List<IFrameSystem> _systems = new();
    private readonly Dictionary<Type, object> _services = new();
    private float _fixedAccumulator;
    private bool _inFrame;

    internal readonly RoutineScheduler Routines;
    internal readonly InvokeScheduler Invokes = new();
    public SceneManagerCore Scenes { get; }

    /// <summary>Called at the very end of each frame (preferences flush here).</summary>
    public event Action? FrameEnded;

    /// <summary>The application's focus came (true) or went (false): raised between frames, on the main thread, for
    /// this world only (a new world starts without listeners). See <see cref="AppInfo.FocusChanged"/>.</summary>
    public event Action<bool>? FocusChanged;

    /// <summary>The frame loop is ending: raised once, before preferences are saved, for this world only.</summary>
    public event Action? Quitting;

    internal void RaiseFocusChanged(bool focused) => FocusChanged?.Invoke(focused);

    internal void RaiseQuitting() => Quitting?.Invoke();

    public Runtime()
    {
        _current = this;
        Time.Reset();
        Input.Reset();
        Camera.ResetAll();
        Routines = new RoutineScheduler(this);
        Scenes = new SceneManagerCore(this);
    }

    public IReadOnlyList<GameObject> AllObjects => _objects;

    /// <summary>Engine-wide services (tween manager, physics world…), created once per runtime on first use.</summary>
    public T GetService<T>() where T : class, new()
    {
        if (_services.TryGetValue(typeof(T), out var s)) return (T)s;
        var created = new T();
        _services[typeof(T)] = created;
        if (created is IFrameSystem sys) _systems.Add(sys);
        return created;
    }

    public T? FindService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public void AddSystem(IFrameSystem system)
    {
        if (!_systems.Contains(system)) _systems.Add(system);
    }

    // ---------------------------------------------------------------- frame

    /// <summary>Runs one frame of <paramref name="dt"/> seconds of unscaled time.</summary>
    public void Step(float dt)
    {
        _inFrame = true;
        Time.Advance(dt);
        Input.BeginFrame();
        TickSystems(FramePhase.EarlyUpdate, Time.deltaTime);

        _fixedAccumulator += Time.deltaTime;
        var fixedSteps = 0;
        while (_fixedAccumulator >= Time.fixedDeltaTime && fixedSteps < 8)
        {
            _fixedAccumulator -= Time.fixedDeltaTime;
            TickSystems(FramePhase.FixedStep, Time.fixedDeltaTime);
            fixedSteps++;
        }
        if (fixedSteps == 8) _fixedAccumulator = 0f;

        RunPendingStarts();

        var n = _update.Count;
        for (var i = 0; i < n; i++)
        {
            var c = _update[i];
            if (c is null || !c._live || !c._started) continue;
            try { c.Update(); }
            catch (Exception ex) { ReportCallback(ex, c, "Update"); }
        }

        Routines.Step();
        Invokes.Step(this);
        TickSystems(FramePhase.Update, Time.deltaTime);

        n = _late.Count;
        for (var i = 0; i < n; i++)
        {
            var c = _late[i];
            if (c is null || !c._live || !c._started) continue;
            try { c.LateUpdate(); }
            catch (Exception ex) { ReportCallback(ex, c, "LateUpdate"); }
        }
        TickSystems(FramePhase.LateUpdate, Time.deltaTime);

        Routines.StepEndOfFrame();
        ProcessDestroyQueue();
        Scenes.ProcessPending();
        CompactLists();
        TickSystems(FramePhase.EndOfFrame, Time.deltaTime);
        _inFrame = false;
        try { FrameEnded?.Invoke(); }
        catch (Exception ex) { Log.Exception(ex, "End of frame"); }
    }

    public bool InFrame => _inFrame;

    private void TickSystems(FramePhase phase, float dt)
    {
        for (var i = 0; i < _systems.Count; i++)
        {
            try { _systems[i].Tick(phase, dt); }
            catch (Exception ex) { Log.Exception(ex, $"{_systems[i].GetType().Name} ({phase})"); }
        }
    }

    private void RunPendingStarts()
    {
        if (_pendingStart.Count == 0) return;
        var batch = _pendingStart.ToArray();
        _pendingStart.Clear();
        foreach (var c in batch)
        {
            if (c._started || c._destroyed) continue;
            if (!c._live) { continue; } // gets queued again when it's enabled
            c._started = true;
            try { c.Start(); }
            catch (Exception ex) { ReportCallback(ex, c, "Start"); }
        }
    }

    internal void ReportCallback(Exception ex, Component c, string callback)
    {
        var path = c._destroyed ? c.GetType().Name : $"{c.gameObject.Path} ({c.GetType().Name})";
        Log.Exception(ex, $"{callback} of {path}");
    }

    internal void SafeCall(Component c, Action a, string what)
    {
        try { a(); }
        catch (System.Reflection.TargetInvocationException tie) when (tie.InnerException is not null) { ReportCallback(tie.InnerException, c, what); }
        catch (Exception ex) { ReportCallback(ex, c, what); }
    }

    // ---------------------------------------------------------------- registry and lifetime

    internal void Register(GameObject go) => _objects.Add(go);

    internal int RootIndexOf(Transform t)
    {
        var i = 0;
        foreach (var go in _objects)
        {
            if (go.transform._parent is not null) continue;
            if (go.transform == t) return i;
            i++;
        }
        return -1;
    }

    internal void OnComponentAdded(Component c)
    {
        if (c._info.HasUpdate) { c._updateSlot = _update.Count; _update.Add(c); }
        if (c._info.HasLateUpdate) { c._lateSlot = _late.Count; _late.Add(c); }
        if (c.gameObject._activeInHierarchy && !c.gameObject._constructing) Activate(c);
    }

    /// <summary>Re-evaluates active-in-hierarchy for an object and its children after SetActive or a parent change.</summary>
    internal void RefreshActivation(GameObject go)
    {
        if (go._constructing) return;
        var parentActive = go.transform._parent is null || go.transform._parent.gameObject._activeInHierarchy;
        Propagate(go, parentActive);
    }

    private void Propagate(GameObject go, bool parentActive)
    {
        if (go._destroyed || go._constructing) return;
        var now = parentActive && go._activeSelf;
        if (now != go._activeInHierarchy)
        {
            go._activeInHierarchy = now;
            if (now)
            {
                // Iterate by index: Awake may add components.
                for (var i = 0; i < go._components.Count; i++) Activate(go._components[i]);
            }
            else
            {
                for (var i = 0; i < go._components.Count; i++) Deactivate(go._components[i]);
                Routines.StopAllOn(go);
            }
        }
        var children = go.transform._children;
        for (var i = 0; i < children.Count; i++) Propagate(children[i].gameObject, now);
    }

    private void Activate(Component c)
    {
        if (c._destroyed || !c.gameObject._activeInHierarchy) return;
        if (!c._awoken)
        {
            c._awoken = true;
            try { c.Awake(); }
            catch (Exception ex) { ReportCallback(ex, c, "Awake"); }
            if (!c.gameObject._activeInHierarchy || c._destroyed) return; // Awake may deactivate its own object
        }
        if (c.enabled && !c._live)
        {
            c._live = true;
            try { c.OnEnable(); }
            catch (Exception ex) { ReportCallback(ex, c, "OnEnable"); }
            if (!c._started) _pendingStart.Add(c);
        }
    }

    private void Deactivate(Component c)
    {
        if (!c._live) return;
        c._live = false;
        try { c.OnDisable(); }
        catch (Exception ex) { ReportCallback(ex, c, "OnDisable"); }
    }

    internal void RefreshComponent(Component c)
    {
        if (c.enabled) Activate(c);
        else Deactivate(c);
    }

    internal void QueueDestroy(EngineObject obj, float delay)
    {
        if (delay <= 0f) obj._destroyPending = true;
        _destroyQueue.Add((obj, Time.time + delay));
    }

    private void ProcessDestroyQueue()
    {
        if (_destroyQueue.Count == 0) return;
        var due = new List<EngineObject>();
        for (var i = _destroyQueue.Count - 1; i >= 0; i--)
        {
            var (obj, at) = _destroyQueue[i];
            if (obj._destroyed) { _destroyQueue.RemoveAt(i); continue; }
            if (Time.time + 1e-6f < at) continue;
            _destroyQueue.RemoveAt(i);
            due.Add(obj);
        }
        due.Reverse();
        foreach (var obj in due) DestroyNow(obj);
    }

    internal void DestroyNow(EngineObject obj)
    {
        if (obj._destroyed) return;
        switch (obj)
        {
            case GameObject go: DestroyObject(go); break;
            case Transform t: DestroyObject(t.gameObject); break;
            case Component c: DestroyComponent(c); break;
        }
    }

    private void DestroyObject(GameObject go)
    {
        if (go._destroyed) return;
        // Disable the whole subtree first, then tear it down children first.
        if (go._activeInHierarchy)
        {
            go._activeSelf = false;
            Propagate(go, go.transform._parent?.gameObject._activeInHierarchy ?? true);
        }
        TearDown(go);
        go.transform._parent?._children.Remove(go.transform);
        go.transform._parent = null;
    }

    private void TearDown(GameObject go)
    {
        foreach (var child in go.transform._children.ToArray()) TearDown(child.gameObject);
        foreach (var c in go._components)
        {
            if (c._awoken && !c._destroyed)
            {
                try { c.OnDestroy(); }
                catch (Exception ex) { ReportCallback(ex, c, "OnDestroy"); }
            }
            c._destroyed = true;
            Invokes.Cancel(c, null);
        }
        Routines.StopAllOn(go);
        go._destroyed = true;
        _listsDirty = true;
    }

    private void DestroyComponent(Component c)
    {
        if (c is Transform) { DestroyObject(c.gameObject); return; }
        Deactivate(c);
        if (c._awoken)
        {
            try { c.OnDestroy(); }
            catch (Exception ex) { ReportCallback(ex, c, "OnDestroy"); }
        }
        c._destroyed = true;
        Routines.StopAll(c);
        Invokes.Cancel(c, null);
        c.gameObject._components.Remove(c);
        _listsDirty = true;
    }

    private bool _listsDirty;

    private void CompactLists()
    {
        if (!_listsDirty) return;
        _listsDirty = false;
        _objects.RemoveAll(o => o._destroyed);
        _update.RemoveAll(c => c._destroyed);
        _late.RemoveAll(c => c._destroyed);
    }

    // ---------------------------------------------------------------- construction (loaders, clones)

    /// <summary>Activates a tree built with deferred activation, so that Awake sees every field already set.</summary>
    internal void ActivateConstructed(GameObject root)
    {
        ClearConstructing(root);
        RefreshActivation(root);
    }

    private static void ClearConstructing(GameObject go)
    {
        go._constructing = false;
        foreach (var child in go.transform._children) ClearConstructing(child.gameObject);
    }

    /// <summary>Destroys every object not kept across loads (scene switch).</summary>
    internal void DestroySceneObjects()
    {
        foreach (var go in _objects.ToArray())
        {
            if (go._destroyed || go.transform._parent is not null) continue;
            if (go._keepOnLoad) continue;
            DestroyObject(go);
        }
        _destroyQueue.RemoveAll(e => e.obj._destroyed);
        CompactLists();
    }
}
