namespace Engine;

/// <summary>The phases of a frame in which engine systems (tweens, physics, particles…) get their turn.</summary>
public enum FramePhase { EarlyUpdate, FixedStep, Update, LateUpdate, EndOfFrame }

/// <summary>An engine service that wants a share of every frame.</summary>
public interface IFrameSystem
{
    /// <summary>Where the system stands among the others in every phase: lower goes first (see <see cref="SystemOrder"/>).</summary>
    int TickOrder { get; }

    void Tick(FramePhase phase, float dt);
}

/// <summary>
/// The places of the frame systems within each phase, lowest first; systems of equal order keep the order they were
/// added in. Outside news comes in before anything reads input, a screen layer above the game claims the pointer
/// before the interface, the interface before the world's colliders; then what moves things (tweens, animation)
/// before what follows them (particles at their emitters, sounds at their sources), and drawing last.
/// </summary>
public static class SystemOrder
{
    /// <summary>Notices from outside the frame: the operating system's memory reports, callbacks of services.</summary>
    public const int Platform = 100;
    /// <summary>Screen layers drawn above the game that may take the pointer (full-screen ads, forms).</summary>
    public const int Overlay = 200;
    public const int UI = 300;
    /// <summary>Pointer presses on colliders (early), triggers (fixed steps).</summary>
    public const int Physics = 400;
    public const int Tweens = 500;
    public const int Animation = 600;
    public const int Particles = 700;
    public const int Audio = 800;
    public const int Rendering = 900;
}

/// <summary>
/// The world: every live object, the frame loop and the engine systems. One runtime is current at a time;
/// a backend (window or headless) drives it with <see cref="Step"/>. Creating a runtime resets the clocks and input.
/// <para>One frame (<see cref="Step"/>), in this order:</para>
/// <list type="number">
/// <item>the clocks advance and this frame's input is taken;</item>
/// <item>early systems (<see cref="FramePhase.EarlyUpdate"/>): outside notices, overlay, interface and collider pointer events;</item>
/// <item>fixed steps, as many as the elapsed time holds (at most 8): <see cref="FramePhase.FixedStep"/> systems (physics);</item>
/// <item>Start of components enabled since the last frame;</item>
/// <item>Update of every live component;</item>
/// <item>routines resumed after <c>yield return null</c> or a finished wait, then invokes that fell due;</item>
/// <item><see cref="FramePhase.Update"/> systems (tweens, animation, particles);</item>
/// <item>LateUpdate of every live component, then <see cref="FramePhase.LateUpdate"/> systems (audio);</item>
/// <item>routines waiting for the end of the frame;</item>
/// <item>destruction of what was destroyed this frame (OnDisable, OnDestroy), then a pending scene load;</item>
/// <item><see cref="FramePhase.EndOfFrame"/> systems;</item>
/// <item><see cref="FrameEnded"/>: the preferences written this frame are flushed to disk.</item>
/// </list>
/// Within a phase, systems run by <see cref="IFrameSystem.TickOrder"/>, not by when they were first used.
/// </summary>
public sealed class Runtime
{
    private static Runtime? _current;
    public static Runtime Current => _current ??= new Runtime();
    public static bool HasCurrent => _current is not null;

    private readonly List<GameObject> _objects = new();
    private readonly List<Component> _update = new();
    private readonly List<Component> _late = new();
    private List<Component> _pendingStart = new();
    // The batch being started; swapped with the pending list so that starting allocates nothing.
    private List<Component> _startBatch = new();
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
        MemoryMonitor.Reset();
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
        if (created is IFrameSystem sys) InsertSystem(sys);
        return created;
    }

    public T? FindService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    public void AddSystem(IFrameSystem system)
    {
        if (!_systems.Contains(system)) InsertSystem(system);
    }

    /// <summary>The systems in the order they tick within each phase.</summary>
    public IReadOnlyList<IFrameSystem> Systems => _systems;

    // After every system of lower or equal order, so equal orders keep the order they were added in.
    private void InsertSystem(IFrameSystem system)
    {
        var at = _systems.Count;
        while (at > 0 && _systems[at - 1].TickOrder > system.TickOrder) at--;
        _systems.Insert(at, system);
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
        // What these starts enable queues in the other list, for the next frame.
        var batch = _pendingStart;
        _pendingStart = _startBatch;
        _startBatch = batch;
        for (var i = 0; i < batch.Count; i++)
        {
            var c = batch[i];
            if (c._started || c._destroyed) continue;
            if (!c._live) { continue; } // gets queued again when it's enabled
            c._started = true;
            try { c.Start(); }
            catch (Exception ex) { ReportCallback(ex, c, "Start"); }
        }
        batch.Clear();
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
