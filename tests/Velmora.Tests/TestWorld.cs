using Tandrel.Core;

namespace Velmora.Tests;

/// <summary>
/// A fresh game world per test: a new runtime, an empty in-memory preference store, no analytics, no subscribers,
/// a phone screen and plenty of memory. Helpers drive the clock and the pointer.
/// </summary>
public abstract class TestWorld
{
    public const float Dt = 1f / 60f;

    protected TestWorld()
    {
        Log.EchoToConsole = false;
        // The service hub switches the game's log off two seconds into a run; every test starts with it on.
        Log.Enabled = true;
        Log.Reset();
        // Focus comes back before the new world exists, so no listener of it hears that.
        AppInfo.SetFocused(true);
        new Runtime();
        // No test reaches the desktop's notifications or its clock.
        Tandrel.NotificationSystem.GameNotificationsManager.PlatformFactory = Tandrel.NotificationSystem.GameNotificationsPlatform.Offline;
        Tandrel.NotificationSystem.GameNotificationsManager.Clock = () => new DateTime(2026, 12, 19, 9, 30, 0, DateTimeKind.Local);
        // An empty data folder of the tests' own, never the player's: the local services keep state there (consent).
        var data = Path.Combine(Path.GetTempPath(), "velmora-tests-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        try { if (Directory.Exists(data)) Directory.Delete(data, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        AppInfo.SetPersistentDataPath(data);
        Resources.ResetAll();
        Prefs.Use(PrefsStore.InMemory());
        GameStatics.Reset();
        // Scenes prepare on the test's own thread, so the frame a scene opens on never depends on a worker thread.
        SceneManagerCore.PrepareOnCallingThread = true;
        AnalyticsLog.Install();
        Haptics.hapticsEnabled = true;
        // A vibration an earlier test left going would otherwise be stopped, and recorded, inside this one.
        Haptics.StopContinuous();
        Haptics.ClearRecorded();
        AudioDevice.Current = null!; // the silent mixer; tests that listen install a SoundLog
        DeviceInfo.OverrideSystemMemory(8192);
        Screen.SetSize(1080, 2400);
        InternetCheck.NetworkAvailable = () => true;
        // The reachability checks go by the frames' clock here, so a test steps through them without waiting.
        InternetCheck.RealSeconds = () => Time.unscaledTime;
        Pointer = new Vector2(540, 1200);
    }

    /// <summary>The next launch of the game: a new world and the game's statics as a launch finds them, over the same
    /// preference store and data folder.</summary>
    protected static void NextLaunch()
    {
        new Runtime();
        GameStatics.Reset();
        AnalyticsLog.Install();
    }

    /// <summary>Where the pointer is, in screen pixels.</summary>
    protected Vector2 Pointer;
    protected bool Down;

    protected void Frame(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Input.Feed(new InputSample { pointer = Pointer, primaryDown = Down });
            Runtime.Current.Step(Dt);
        }
    }

    /// <summary>Steps frames until <paramref name="done"/> holds (work off the main thread, such as a scene load, takes
    /// a frame or a few); false when it never did.</summary>
    protected bool FrameUntil(Func<bool> done, int maxFrames = 600)
    {
        for (var i = 0; i < maxFrames && !done(); i++)
        {
            Frame();
            if (!done()) Thread.Sleep(1);
        }
        return done();
    }

    /// <summary>Runs frames for about <paramref name="seconds"/> of unscaled time.</summary>
    protected void Run(float seconds) => Frame(Math.Max(1, (int)MathF.Ceiling(seconds / Dt - 1e-3f)));

    protected void Press(Vector2? at = null)
    {
        if (at is { } p) Pointer = p;
        Down = true;
        Frame();
    }

    protected void Release()
    {
        Down = false;
        Frame();
    }

    protected static IEnumerable<string> Warnings() =>
        Log.Snapshot().Where(e => e.Level == LogLevel.Warning).Select(e => e.Message);

    protected static IEnumerable<string> Errors() =>
        Log.Snapshot().Where(e => e.Level == LogLevel.Error).Select(e => e.Message);

    protected static IEnumerable<string> Infos() =>
        Log.Snapshot().Where(e => e.Level == LogLevel.Info).Select(e => e.Message);

    /// <summary>The names of the events the general service received, oldest first.</summary>
    protected static string[] Events() =>
        AnalyticsLog.RecordedFor(AnalyticsBackend.General).Where(r => r.Kind == "Event").Select(r => r.Name).ToArray();

    /// <summary>The ids of the design events the game service received, oldest first.</summary>
    protected static string[] DesignEvents() =>
        AnalyticsLog.RecordedFor(AnalyticsBackend.Game).Where(r => r.Kind == "Design").Select(r => r.Name).ToArray();

    // ---------------------------------------------------------------- scene pieces

    protected static Camera MakeCamera(string name = "Main Camera", float size = 5f, bool main = true)
    {
        var go = new GameObject(name, typeof(Camera));
        if (main) go.tag = Camera.MainCameraTag;
        go.transform.position = new Vector3(0f, 0f, -10f);
        var cam = go.GetComponent<Camera>()!;
        cam.orthographicSize = size;
        return cam;
    }

    protected static CameraView MakeView(Transform parent, Vector3 phonePos, float phoneSize, Vector3 tabletPos, float tabletSize)
    {
        var go = new GameObject("View", typeof(CameraView));
        go.transform.SetParent(parent, false);
        var v = go.GetComponent<CameraView>()!;
        v.cameraMobilePosition = phonePos;
        v.cameraMobileSize = phoneSize;
        v.cameraTabletPosition = tabletPos;
        v.cameraTabletSize = tabletSize;
        return v;
    }

    /// <summary>A stage root with a main camera; its tasks are given by the caller.</summary>
    protected static Stage MakeStage(string name = "Stage", Camera? camera = null)
    {
        var go = new GameObject(name, typeof(Stage));
        var stage = go.GetComponent<Stage>()!;
        stage._mainCamera = camera ?? MakeCamera();
        return stage;
    }

    /// <summary>A vehicle's level over the named stages, its object activated once the fields are set (as a scene
    /// build would).</summary>
    protected static Level MakeLevel(string vehicleName, string[] stages, string objectName = "Vehicle")
    {
        var go = new GameObject(objectName);
        go.SetActive(false);
        var level = go.AddComponent<Level>();
        level._stages = stages;
        level.vehicleName = vehicleName;
        go.SetActive(true);
        return level;
    }

    /// <summary>A stage of <paramref name="vehicle"/>'s level, named like its template, with hidden celebration
    /// sparkles: what a task that finishes with sparkles and reports its vehicle's names needs around it.</summary>
    protected static Stage MakeVehicleStage(string vehicle, string stageName)
    {
        var stage = MakeStage(stageName);
        stage._sparkles = new GameObject("Sparkles");
        stage._sparkles.SetActive(false);
        stage.Bind(MakeLevel(vehicle, new[] { stageName }));
        return stage;
    }

    /// <summary>A task of type <typeparamref name="T"/> on an inactive child of the stage, with its own parent object.</summary>
    protected static T AddTask<T>(Stage stage, string name, GameObject? parentObject = null) where T : Task, new()
    {
        var go = new GameObject(name);
        go.transform.SetParent(stage.transform, false);
        go.SetActive(false);
        var task = go.AddComponent<T>();
        task.parentObject = parentObject ?? new GameObject(name + " visuals");
        task.parentObject.transform.SetParent(stage.transform, false);
        stage._tasks = stage._tasks.Append(task).ToArray();
        return task;
    }

    /// <summary>A canvas with one full-width button-sized raycast target at the bottom of the screen.</summary>
    protected static RectTransform MakeUIBlock(float x, float y, float w, float h)
    {
        var canvas = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler));
        var go = new GameObject("Block", typeof(RectTransform), typeof(Image));
        go.transform.SetParent(canvas.transform, false);
        var rt = go.GetRect();
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(w, h);
        return rt;
    }

    /// <summary>A solid scratch surface of 2 × 2 world units at the origin.</summary>
    protected static ScratchSurface MakeSurface(string name = "Mud")
    {
        var go = new GameObject(name);
        var s = go.AddComponent<ScratchSurface>();
        s.sprite = Sprite.Solid(name, 64, 64, Color.white, 32f);
        return s;
    }

    /// <summary>An interface manager with a progress bar and a fade image.</summary>
    protected static UIManager MakeUI()
    {
        var canvas = new GameObject("HUD", typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler));
        var ui = canvas.AddComponent<UIManager>();
        var barGo = new GameObject("ProgressBar", typeof(RectTransform));
        barGo.transform.SetParent(canvas.transform, false);
        var bar = barGo.AddComponent<ProgressBar>();
        var holder = new GameObject("Holder", typeof(RectTransform));
        holder.transform.SetParent(barGo.transform, false);
        bar.progressHolder = holder.GetRect();
        bar.progressHolder.anchoredPosition = new Vector2(0f, ProgressBar.HiddenY);
        bar.fillBar = Child<Image>(holder, "Fill");
        bar.fillBar.raycastTarget = false;
        bar.progressIcon = Child<Image>(holder, "Icon");
        bar.progressIcon.raycastTarget = false;
        bar.tickObject = new GameObject("Tick", typeof(RectTransform));
        bar.tickObject.transform.SetParent(holder.transform, false);
        bar.tickObject.transform.localScale = Vector3.Zero;
        bar.tickObject.SetActive(false);
        ui._progressBar = bar;
        ui.fadeImage = Child<Image>(canvas, "Fade");
        ui.fadeImage.raycastTarget = false;
        ui.fadeImage.gameObject.SetActive(false);
        return ui;
    }

    private static T Child<T>(GameObject parent, string name) where T : Component, new()
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(parent.transform, false);
        return go.AddComponent<T>();
    }

    protected static ServiceManager MakeHub(params Tandrel.DLCSystem.LevelSO[] levels)
    {
        var go = new GameObject("Services");
        go.SetActive(false);
        var hub = go.AddComponent<ServiceManager>();
        hub.levels = levels.Length > 0 ? levels : new[] { new Tandrel.DLCSystem.LevelSO() };
        go.SetActive(true);
        return hub;
    }
}
