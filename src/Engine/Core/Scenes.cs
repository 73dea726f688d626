namespace Engine;

public sealed class Scene
{
    public int buildIndex { get; }
    public string name { get; }
    public bool isLoaded { get; internal set; }
    internal Scene(int buildIndex, string name) { this.buildIndex = buildIndex; this.name = name; }
    public override string ToString() => $"{name} (#{buildIndex})";
}

/// <summary>Where scene contents come from (the data documents). Preparing may run off the main thread; building runs on it.</summary>
public interface ISceneSource
{
    int SceneCount { get; }
    string NameOf(int buildIndex);
    /// <summary>Reads and checks a scene; null when it can't be used (the reason is logged).</summary>
    object? Prepare(int buildIndex);
    /// <summary>Creates the scene's objects (deferred activation is the builder's business).</summary>
    void Build(object prepared, Scene scene);

    /// <summary>Starts creating the scene's objects a few a frame, for an asynchronous load; null: <see cref="Build"/>
    /// makes them at once.</summary>
    DocumentBuild? BeginBuild(object prepared, Scene scene) => null;
}

/// <summary>An asynchronous scene load. Progress stops at 0.9 until <see cref="allowSceneActivation"/> is set.</summary>
public sealed class SceneLoadOperation : ITweenWait
{
    internal readonly int BuildIndex;
    internal System.Threading.Tasks.Task<object?>? Preparing;
    internal bool Activated;

    public bool allowSceneActivation { get; set; } = true;
    public float progress { get; internal set; }
    public bool isDone { get; internal set; }
    public event Action<SceneLoadOperation>? completed;

    bool ITweenWait.IsActive => !isDone;

    internal SceneLoadOperation(int index) { BuildIndex = index; }
    internal void RaiseCompleted() => completed?.Invoke(this);
}

/// <summary>Loads scenes by build index; one scene is loaded at a time and objects kept across loads survive.</summary>
public sealed class SceneManagerCore
{
    private readonly Runtime _rt;
    private Scene? _active;
    private int _pendingIndex = -1;
    private readonly List<SceneLoadOperation> _async = new();

    internal SceneManagerCore(Runtime rt) { _rt = rt; }

    /// <summary>
    /// When true, an asynchronous load prepares its scene at once on the calling thread, so the frame a scene opens
    /// on never depends on when a worker thread gets round to it. Held activation and the completed event behave as
    /// before. Tests and headless runs set it; a windowed game leaves it false so the frame loop never waits.
    /// </summary>
    public static bool PrepareOnCallingThread { get; set; }

    public ISceneSource? Source { get; set; }
    public event Action<Scene>? SceneLoaded;
    public event Action<Scene>? SceneUnloaded;

    internal Scene? ActiveSceneForNewObjects => _active;

    /// <summary>True while an asynchronous load is still in progress (its scene read or being built).</summary>
    public bool IsLoading => _async.Count > 0 || _building is not null;

    /// <summary>Blocks until every asynchronous load has finished reading its scene off the main thread (headless
    /// runs and tests, which step frames faster than a worker reads a file: waiting here keeps them deterministic
    /// without sleeping through frames).</summary>
    public void WaitForPreparation()
    {
        foreach (var op in _async)
        {
            try { op.Preparing?.Wait(); }
            catch (AggregateException) { } // reported when the load activates
        }
    }
    public Scene? ActiveScene => _active;

    public void LoadScene(int buildIndex)
    {
        if (!Valid(buildIndex)) return;
        _pendingIndex = buildIndex; // loads at the end of this frame
        if (!_rt.InFrame) ProcessPending();
    }

    public SceneLoadOperation? LoadSceneAsync(int buildIndex)
    {
        if (!Valid(buildIndex)) return null;
        var op = new SceneLoadOperation(buildIndex);
        var source = Source!;
        op.Preparing = PrepareOnCallingThread ? PrepareNow(source, buildIndex) : System.Threading.Tasks.Task.Run(() => source.Prepare(buildIndex));
        _async.Add(op);
        return op;
    }

    private static System.Threading.Tasks.Task<object?> PrepareNow(ISceneSource source, int buildIndex)
    {
        try { return System.Threading.Tasks.Task.FromResult(source.Prepare(buildIndex)); }
        catch (Exception ex) { return System.Threading.Tasks.Task.FromException<object?>(ex); }
    }

    private bool Valid(int buildIndex)
    {
        if (Source is null) { Log.Error("No scene source is set"); return false; }
        if (buildIndex < 0 || buildIndex >= Source.SceneCount) { Log.Error($"No scene with build index {buildIndex}"); return false; }
        return true;
    }

    /// <summary>Runs at the end of the frame: pending loads and async progress.</summary>
    internal void ProcessPending()
    {
        // A scene being built goes on first, and nothing else switches until it is in place (a load asked for at once
        // finishes it in this frame).
        if (_building is { } building)
        {
            if (_pendingIndex >= 0) building.Build.Finish();
            else building.Build.Step();
            if (!building.Build.IsDone)
            {
                AdvanceWaiting();
                return;
            }
            _building = null;
            Loaded(building.Scene, building.Operation);
        }
        for (var i = 0; i < _async.Count; i++)
        {
            var op = _async[i];
            if (op.Preparing is { IsCompleted: false })
            {
                op.progress = MathF.Min(0.85f, op.progress + 0.1f);
                continue;
            }
            op.progress = 0.9f;
            if (!op.allowSceneActivation) continue;
            object? prepared = null;
            try { prepared = op.Preparing?.Result; }
            catch (Exception ex) { Log.Exception(ex, $"Preparing scene {op.BuildIndex}"); }
            _async.RemoveAt(i--);
            Switch(op.BuildIndex, prepared, preparedGiven: true, op);
            if (_building is not null) return;
        }
        if (_pendingIndex >= 0)
        {
            var idx = _pendingIndex;
            _pendingIndex = -1;
            Switch(idx, null, preparedGiven: false, null);
        }
    }

    /// <summary>An asynchronous load's scene being made a few objects a frame (<see cref="DocumentBuild"/>): the loading
    /// screen or the fade, kept across loads, shows meanwhile. Its scene is the active one; it is loaded once built.</summary>
    private sealed record Building(SceneLoadOperation Operation, Scene Scene, DocumentBuild Build);

    private Building? _building;

    private void AdvanceWaiting()
    {
        foreach (var op in _async)
            op.progress = op.Preparing is { IsCompleted: false } ? MathF.Min(0.85f, op.progress + 0.1f) : 0.9f;
    }

    private void Switch(int index, object? prepared, bool preparedGiven, SceneLoadOperation? op)
    {
        var source = Source!;
        if (!preparedGiven) prepared = source.Prepare(index);
        if (prepared is null)
        {
            Log.Error($"Scene {source.NameOf(index)} could not be loaded; staying in the current scene");
            Completed(op);
            return;
        }
        var old = _active;
        _rt.DestroySceneObjects();
        if (old is not null)
        {
            old.isLoaded = false;
            SceneUnloaded?.Invoke(old);
        }
        var scene = new Scene(index, source.NameOf(index));
        _active = scene;
        DocumentBuild? build = null;
        try
        {
            if (op is not null) build = source.BeginBuild(prepared, scene);
            if (build is null) source.Build(prepared, scene);
        }
        catch (Exception ex) { Log.Exception(ex, $"Building scene {scene.name}"); }
        if (build is not null && !build.Step())
        {
            _building = new Building(op!, scene, build);
            return;
        }
        Loaded(scene, op);
    }

    private void Loaded(Scene scene, SceneLoadOperation? op)
    {
        // Part of the load: the sounds the scene may play are made ready before its first frame.
        AudioSource.PrepareAllClips();
        scene.isLoaded = true;
        try { SceneLoaded?.Invoke(scene); }
        catch (Exception ex) { Log.Exception(ex, "Scene-loaded handler"); }
        Completed(op);
    }

    private static void Completed(SceneLoadOperation? op)
    {
        if (op is null) return;
        op.progress = 1f;
        op.isDone = true;
        op.RaiseCompleted();
    }
}

/// <summary>Game-facing scene calls.</summary>
public static class SceneManager
{
    public static void LoadScene(int buildIndex) => Runtime.Current.Scenes.LoadScene(buildIndex);
    public static SceneLoadOperation? LoadSceneAsync(int buildIndex) => Runtime.Current.Scenes.LoadSceneAsync(buildIndex);
    public static Scene GetActiveScene() => Runtime.Current.Scenes.ActiveScene ?? new Scene(-1, "");

    public static event Action<Scene>? sceneLoaded
    {
        add => Runtime.Current.Scenes.SceneLoaded += value;
        remove => Runtime.Current.Scenes.SceneLoaded -= value;
    }
}
