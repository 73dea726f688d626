using System.Diagnostics;
using Engine;
using Engine.Art;
using Engine.Hosting;
using Engine.RaylibBackend;
using Engine.Rendering;

namespace Velmora.Desktop;

/// <summary>The desktop executable: options, data folder, content, then the game from its start-up scene (or, for
/// <c>--bench</c>, the benchmark's load scene) in a window or headless.</summary>
public static class Program
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitUsage = 2;
    public const int ExitNoDisplay = 3;

    /// <summary>The splash backdrop's sky where the window's top, middle and bottom edges cut it (its gradient at a
    /// tenth, 45 % and nine tenths of its height), shown the moment the window exists, before the start-up scene is
    /// built, so the splash's own picture comes up over the same colours.</summary>
    public static readonly Color SplashSkyTop = new(107 / 255f, 205 / 255f, 248 / 255f),
        SplashSkyMiddle = new(53 / 255f, 169 / 255f, 236 / 255f),
        SplashSkyBottom = new(28 / 255f, 108 / 255f, 193 / 255f);

    public static int Main(string[] args)
    {
        BackgroundFailures.Watch();
        NativeHeap.KeepLargeBlocksMapped();
        if (!DesktopOptions.TryParse(args, out var options, out var usageError))
        {
            Console.Error.WriteLine($"Velmora: {usageError}");
            return ExitUsage;
        }
        if (options.Help)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return ExitOk;
        }

        try
        {
            // Both caches measured: the road bench runs itself once per cache, each in a process of its own.
            if (options.BenchRoad && options.DataDir is null) return RoadBench.RunBothPasses(args, options.RoadLaps);
            return Run(options);
        }
        catch (Exception ex)
        {
            Console.Error.WriteLine($"Velmora: stopped by an unexpected error: {ex.GetType().Name}: {ex.Message}");
            Console.Error.WriteLine(ex.StackTrace);
            try { Prefs.Save(); } catch (Exception) { /* already reporting a failure */ }
            return ExitFailure;
        }
    }

    private static int Run(DesktopOptions options)
    {
        AppInfo.productName = "Velmora";
        var version = typeof(Program).Assembly.GetName().Version;
        if (version is not null) AppInfo.version = $"{version.Major}.{version.Minor}.{version.Build}";
        // The game bench plays as a returning player in a data folder of its own (a given one keeps its caches, so a
        // second run measures a warm start).
        string? benchData = null;
        if (options.BenchRoad) RoadBench.StartWatchdog();
        if (options.BenchGame || options.BenchRoad)
        {
            benchData = options.DataDir ?? Path.Combine(Path.GetTempPath(), "velmora-bench-" + Guid.NewGuid().ToString("N"));
            GameBench.WriteReturningPlayerPrefs(benchData, AppInfo.version);
            AppInfo.SetPersistentDataPath(benchData);
            if (options.BenchRoad) RoadBench.SeedBundleCache();
        }
        else if (options.DataDir is not null) AppInfo.SetPersistentDataPath(options.DataDir);
        Tandrel.DLCSystem.BundleDelivery.CommandLineAddress = options.DeliveryUrl;
        // The device's memory (it chooses the ad network, among other things): the option, else the service profile.
        if (options.MemoryMb is { } mb) DeviceInfo.OverrideSystemMemory(mb);
        else if (Velmora.Services.ServiceRegistry.Profile.deviceMemoryMb > 0) DeviceInfo.OverrideSystemMemory(Velmora.Services.ServiceRegistry.Profile.deviceMemoryMb);

        // Preferences and the content loaders are set up while the window opens (neither needs the other), so the
        // splash is drawn sooner; the game waits for them before it boots.
        var dataDir = AppInfo.persistentDataPath;
        var cacheWasWarm = Directory.Exists(Path.Combine(dataDir, "cache", "raster"))
            && Directory.EnumerateFileSystemEntries(Path.Combine(dataDir, "cache", "raster")).Any();
        var contentReady = System.Threading.Tasks.Task.Run(() =>
        {
            Prefs.Use(PrefsStore.Open(Path.Combine(dataDir, "prefs.json")));
            // The vehicles' folders first: the sound pre-rendering that starts here renders their recipes too.
            Tandrel.DLCSystem.VehicleFolder.MapContent(AppInfo.contentRoot);
            ContentLoaders.RegisterAll(AppInfo.contentRoot, Path.Combine(dataDir, "cache"), prerenderSounds: true);
            BundleArt.Install();
        });

        if (!options.Headless)
        {
            // A window's frames must not build a whole stage or scene in one: they are made a few objects a frame
            // behind the fade.
            DocumentBuild.SpreadOverFrames = true;
        }
        IBackend backend;
        RaylibBackend? window = null;
        Func<InputSample>? scripted = null;
        if (options.Headless)
        {
            // Headless frames run as fast as they can, so a scene prepared on a worker thread would open after a
            // number of frames that depends on the machine's load; prepared on the frame's own thread, a headless run
            // reaches the same point in the same frame every time.
            SceneManagerCore.PrepareOnCallingThread = true;
            backend = new HeadlessBackend(options.Width, options.Height, 1f / 60f, () => scripted?.Invoke() ?? default);
            // A run without a window leaves the desktop's notifications alone: they are only recorded.
            Tandrel.NotificationSystem.GameNotificationsManager.PlatformFactory = Tandrel.NotificationSystem.GameNotificationsPlatform.Offline;
        }
        else
        {
            window = RaylibBackend.TryCreate(new WindowOptions
            {
                Width = options.Width,
                Height = options.Height,
                FontFile = options.FontFile,
                // The benchmark measures CPU time per frame; it need not wait for the frame rate.
                FrameRateCap = options.Bench || options.BenchGame || options.BenchRoad ? 0 : null,
            }, out var windowError);
            if (window is null)
            {
                Console.Error.WriteLine($"Velmora: {windowError}");
                return ExitNoDisplay;
            }
            window.Fonts.FontFileResolver = ContentLoaders.FontFileFor;
            if (options.BenchGame || options.BenchRoad) GameBench.MarkStart("window");
            // The benchmark's own scene has no splash to lead into.
            if (!options.Bench)
            {
                window.PresentBackdrop(SplashSkyTop, SplashSkyMiddle, SplashSkyBottom);
                if (options.BenchGame || options.BenchRoad) GameBench.MarkStart("splash");
            }
            // Nor compile the game's code as it first runs: compiled on a worker while the splash shows, started once
            // its sky is up (compiling alongside would hold up that first frame).
            CodeWarmUp.Start(typeof(GameObject).Assembly, typeof(GameStart).Assembly);
            backend = options.BenchRoad ? new SteppedWindow(window) : window;
        }

        using (backend)
        {
            contentReady.GetAwaiter().GetResult();
            if (options.BenchGame) GameBench.MarkStart("content");

            var host = new GameHost(backend);
            GameBench? gameBench = null;
            RoadBench? roadBench = null;
            if (options.BenchRoad && window is not null)
            {
                roadBench = new RoadBench((SteppedWindow)backend, window, options.RoadLaps, cacheWasWarm);
                window.InputOverride = roadBench.NextSample;
                GameStart.Boot(AppInfo.contentRoot);
            }
            else if (options.BenchGame)
            {
                gameBench = new GameBench(window);
                scripted = gameBench.ScriptedPointer;
                if (window is not null) window.InputOverride = scripted;
                GameStart.Boot(AppInfo.contentRoot);
                GameBench.MarkStart("boot");
            }
            else if (options.Bench)
            {
                var scene = BenchScene.Build();
                scripted = scene.ScriptedPointer;
                if (window is not null) window.InputOverride = scripted;
            }
            else if (!BootGame(out var problem))
            {
                Console.Error.WriteLine($"Velmora: the start-up scene {GameStart.StartupScene} could not be loaded: {problem}");
                return ExitFailure;
            }
            if (options.Fps) new GameObject("Frame Display").AddComponent<FPSDisplay>();

            ConsoleCancelEventHandler onCancel = (_, e) =>
            {
                e.Cancel = true;
                AppInfo.Quit();
            };
            Console.CancelKeyPress += onCancel;
            try
            {
                if (roadBench is not null)
                {
                    var exit = roadBench.Run(host);
                    if (exit != ExitOk) return exit;
                }
                else if (gameBench is not null)
                {
                    var exit = gameBench.Run(host, cacheWasWarm);
                    if (exit != ExitOk) return exit;
                }
                else if (options.Bench)
                {
                    RunBench(host, window, options.Frames > 0 ? options.Frames : DesktopOptions.DefaultBenchFrames);
                }
                else
                {
                    host.FrameLimit = options.Frames;
                    var watch = options.ScreenshotWhen != ScreenshotMoment.LastFrame && window is not null
                        ? new ScreenshotMomentWatch(options.ScreenshotWhen, window, host)
                        : null;
                    host.Run();
                    if (watch is { Reached: false })
                    {
                        Console.Error.WriteLine($"Velmora: the run ended before {ScreenshotMomentWatch.Spelling(options.ScreenshotWhen)}; no screenshot taken.");
                        return ExitFailure;
                    }
                }
                if (options.ScreenshotPath is { } shot && window is not null && !window.SaveScreenshot(shot))
                    return ExitFailure;
            }
            finally
            {
                Console.CancelKeyPress -= onCancel;
                Prefs.Save();
            }
        }
        if (benchData is not null && options.DataDir is null)
        {
            try { Directory.Delete(benchData, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        return ExitOk;
    }

    /// <summary>
    /// Boots the game into its start-up scene. On failure <paramref name="problem"/> is the first error logged on the
    /// way (it names the document and the place in it), so the one line the player sees says what to mend.
    /// </summary>
    private static bool BootGame(out string problem)
    {
        string? first = null;
        Action<Log.Entry> keepFirstError = e => { if (e.Level == LogLevel.Error) first ??= e.Message; };
        Log.Written += keepFirstError;
        bool booted;
        try { booted = GameStart.Boot(AppInfo.contentRoot); }
        finally { Log.Written -= keepFirstError; }
        problem = first ?? "nothing was built from it";
        return booted;
    }

    /// <summary>
    /// Runs the benchmark's load scene for a warm-up and then <paramref name="frames"/> measured frames, printing the
    /// median and the 99th percentile of the CPU time of update plus draw submission (the swap and frame wait excluded).
    /// </summary>
    private static void RunBench(GameHost host, RaylibBackend? window, int frames)
    {
        const int warmUp = 60;
        host.FrameLimit = 0;
        var times = new double[frames];
        var measured = 0;
        for (var i = 0; i < warmUp + frames; i++)
        {
            var start = Stopwatch.GetTimestamp();
            var more = host.RunFrame();
            var elapsed = (Stopwatch.GetTimestamp() - start) / (double)Stopwatch.Frequency;
            if (window is not null) elapsed -= window.LastSwapSeconds;
            if (i >= warmUp) times[measured++] = elapsed;
            if (!more) break;
        }
        if (measured == 0)
        {
            Console.WriteLine("bench: no frames measured");
            return;
        }
        Array.Sort(times, 0, measured);
        var median = Percentile(times, measured, 0.5);
        var p99 = Percentile(times, measured, 0.99);
        var mode = window is null ? "headless" : $"window {Screen.width}x{Screen.height}";
        Console.WriteLine($"bench: {measured} frames after {warmUp} warm-up, {mode}, {BenchScene.Describe()}");
        Console.WriteLine($"bench frame cpu median: {median * 1000.0:F3} ms");
        Console.WriteLine($"bench frame cpu p99: {p99 * 1000.0:F3} ms");
    }

    private static double Percentile(double[] sorted, int count, double q)
    {
        var rank = (int)Math.Ceiling(q * count) - 1;
        return sorted[Math.Clamp(rank, 0, count - 1)];
    }
}
