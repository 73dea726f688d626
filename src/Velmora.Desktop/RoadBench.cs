using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Engine;
using Engine.Hosting;
using Engine.RaylibBackend;
using Engine.Rendering;
using Tandrel.DLCSystem;
using Velmora.Autoplay;

namespace Velmora.Desktop;

/// <summary>
/// The whole road measured in the window (<c>--bench-road</c>): a returning player presses PLAY and the scripted player
/// plays every shipped vehicle, one after the other through the level-end card's continue, declining every offer and
/// closing ads at once, for <c>--road-laps</c> rounds of the roster (home's PLAY opens the first vehicle again after
/// the last one's continue). Every frame is drawn and timed. For each stage it prints the longest frame and where it
/// fell (its start, before the first task takes input, or its play); at the end of each vehicle it prints the process's
/// resident memory before and after a full blocking collection and the managed heap after it. The last line is one
/// JSON object with the road's figures and each vehicle's.
/// </summary>
/// <remarks>
/// Up to the first stage being playable the game runs on the wall clock, so PLAY to playable is what a player waits.
/// From there each drawn frame advances the game by one fixed step, as the headless road does: the game's own waits
/// (tweens, fades, countdowns) pass as fast as the frames can be drawn, and a slow frame is still a slow frame.
/// <para>Which cache: the data folder's art cache as the run found it (<c>cache</c> in the JSON). Without
/// <c>--data-dir</c> the bench runs itself twice in a fresh temporary folder, see <see cref="RunBothPasses"/>.</para>
/// </remarks>
public sealed class RoadBench
{
    /// <summary>Wall seconds one step (a stage, or the way from one to the next) may take before the bench gives up.</summary>
    public const double StepTimeoutSeconds = 120.0;
    /// <summary>Game seconds each drawn frame advances once the first stage is playable.</summary>
    public const float GameStepSeconds = 1f / 60f;
    private const double Megabyte = 1024.0 * 1024.0;

    /// <summary>What is measured as one span of frames: a stage, or a scene without one (home, the way in).</summary>
    private sealed class Span
    {
        public string Name = "";
        public string Vehicle = "";
        public int Frames;
        public long StartedAt;
        public double MaxMs = -1;
        public int MaxAt;
        public string MaxPhase = "";
        /// <summary>The stage's first task has started: frames from here on are play, before it the stage's start.</summary>
        public bool Playing;
        public int PlayableAtFrame = -1;
    }

    private sealed record VehicleFigures(int Lap, string Vehicle, int Stages, int Frames, double Seconds, double MaxMs,
        string MaxStage, double RssBeforeGcMb, double RssMb, double ManagedMb, int Gen2Collections);

    private readonly SteppedWindow _clock;
    private readonly RaylibBackend _window;
    private readonly int _laps;
    private readonly bool _cacheWasWarm;
    private readonly ScriptedPlayer _player;
    private readonly double _processStartSeconds = GameBench.ProcessStartSeconds();

    private string? _failure;
    private bool _done;
    private int _lap = 1;
    private long _frames;
    private double _firstFrameMs = -1;
    private double _playAt = -1, _playableAt = -1;
    private Span? _span;
    private readonly List<JsonObject> _stages = new();
    private readonly List<VehicleFigures> _vehicles = new();
    private string? _vehicle;
    private int _vehicleStages, _vehicleFrames, _vehicleGen2, _ownCollections;
    private long _vehicleStartedAt;
    private double _vehicleMaxMs = -1;
    private string _vehicleMaxStage = "";
    private (double before, double after, double managed) _firstStageMemory = (-1, -1, -1);
    private double _maxMs = -1, _maxAfterPlayMs = -1;
    private string _maxStage = "", _maxPhase = "";
    private int _maxAt;
    private static long _lastFrameEnd = Stopwatch.GetTimestamp();

    public RoadBench(SteppedWindow clock, RaylibBackend window, int laps, bool cacheWasWarm)
    {
        _clock = clock;
        _window = window;
        _laps = laps;
        _cacheWasWarm = cacheWasWarm;
        _player = new ScriptedPlayer("Play Button", ScriptedPlayer.DeclineOffer, ScriptedPlayer.ContinueButton) { ClosesAdsAtOnce = true };
    }

    /// <summary>The pointer the window reads each frame instead of the mouse.</summary>
    public InputSample NextSample() => _player.NextSample();

    /// <summary>
    /// Ends the process with a clear line if no frame finishes for <see cref="StepTimeoutSeconds"/> (a frame that never
    /// returns cannot be caught by the per-step check). Started before the window opens, so a stuck start-up counts too.
    /// </summary>
    public static void StartWatchdog()
    {
        _lastFrameEnd = Stopwatch.GetTimestamp();
        var thread = new Thread(() =>
        {
            while (true)
            {
                Thread.Sleep(1000);
                if (Stopwatch.GetElapsedTime(Interlocked.Read(ref _lastFrameEnd)).TotalSeconds <= StepTimeoutSeconds) continue;
                Console.Error.WriteLine($"Velmora: bench-road: no frame finished for {StepTimeoutSeconds:0} s; giving up");
                Console.Out.Flush();
                Environment.Exit(Program.ExitFailure);
            }
        }) { IsBackground = true, Name = "bench-road watchdog" };
        thread.Start();
    }

    /// <summary>
    /// A returning player has the vehicles' bundles in the data folder's cache from an earlier delivery: the copies the
    /// build packs beside the executable are put there (when missing), so every build plays the road from the cache and
    /// none waits on a delivery address.
    /// </summary>
    public static void SeedBundleCache()
    {
        var packed = Path.Combine(AppInfo.streamingAssetsPath, LevelSO.BundleFolder);
        if (!Directory.Exists(packed)) return;
        var cache = Path.Combine(AppInfo.persistentDataPath, LevelSO.BundleFolder, AppInfo.version);
        Directory.CreateDirectory(cache);
        foreach (var file in Directory.GetFiles(packed))
        {
            var target = Path.Combine(cache, Path.GetFileName(file));
            if (!File.Exists(target)) File.Copy(file, target);
        }
    }

    /// <summary>Plays the road until every lap is done (or a step failed) and prints the figures.</summary>
    public int Run(GameHost host)
    {
        host.FrameLimit = 0;
        while (!_done && _failure is null)
        {
            var start = Stopwatch.GetTimestamp();
            var more = host.RunFrame();
            var end = Stopwatch.GetTimestamp();
            Interlocked.Exchange(ref _lastFrameEnd, end);
            if (_firstFrameMs < 0) _firstFrameMs = (end / (double)Stopwatch.Frequency - _processStartSeconds) * 1000.0;
            if (!more) { Fail("the game stopped before the road was done"); break; }
            Observe(end, (end - start) * 1000.0 / Stopwatch.Frequency);
            _frames++;
        }
        if (_failure is not null && _span is not null)
            Console.WriteLine($"bench-road: failed in {_span.Name}: {_failure}");
        Console.WriteLine(Report().ToJsonString());
        return _failure is null ? Program.ExitOk : Program.ExitFailure;
    }

    private void Observe(long now, double frameMs)
    {
        var stage = CurrentStage();
        var scene = SceneManager.GetActiveScene();
        var name = stage is not null ? stage.gameObject.name : scene.name;
        if (_playAt < 0 && GameBench.LoadingScreenUpAtHome()) _playAt = Seconds(now);

        if (_span is null || _span.Name != name) Begin(name, stage is not null ? VehicleOf(name) : "", now);
        var span = _span!;
        if (stage is not null && !span.Playing && stage.CurrentTask is { IsStarted: true })
        {
            span.Playing = true;
            span.PlayableAtFrame = span.Frames;
        }
        if (_playableAt < 0 && stage?.CurrentTask is not null)
        {
            // The first stage is playable: from here the game steps by frame, and its memory is the road's baseline.
            _playableAt = Seconds(now);
            _clock.FixedStepSeconds = GameStepSeconds;
            _firstStageMemory = CollectAndMeasure();
            Console.WriteLine($"bench-road: first stage {name} playable; RSS {_firstStageMemory.after:0} MB after a full collection ({_firstStageMemory.before:0} MB before), managed heap {_firstStageMemory.managed:0.0} MB; {_window.DescribeTextures()}");
        }

        // The first frame (the window's first draw, the splash) is reported on its own.
        if (_frames > 0)
        {
            var phase = stage is null ? "scene" : span.Playing ? "play" : "start";
            if (frameMs > span.MaxMs) (span.MaxMs, span.MaxAt, span.MaxPhase) = (frameMs, span.Frames, phase);
            if (frameMs > _maxMs) (_maxMs, _maxStage, _maxPhase, _maxAt) = (frameMs, name, phase, span.Frames);
            if (_playAt >= 0 && frameMs > _maxAfterPlayMs) _maxAfterPlayMs = frameMs;
            if (_vehicle is not null)
            {
                _vehicleFrames++;
                if (frameMs > _vehicleMaxMs) (_vehicleMaxMs, _vehicleMaxStage) = (frameMs, name);
            }
        }
        span.Frames++;

        if (Stopwatch.GetElapsedTime(span.StartedAt).TotalSeconds > StepTimeoutSeconds)
            Fail($"timed out: {name} took over {StepTimeoutSeconds:0} s (task {stage?.CurrentTask?.gameObject.name ?? "none"}; {_player})");
    }

    /// <summary>A new span begins: the one before is printed, a vehicle that is over is measured, the lap turns at home.</summary>
    private void Begin(string name, string vehicle, long now)
    {
        if (_span is not null) Close(_span, now, vehicle.Length > 0 ? name : null);
        var arrivedHome = SceneManager.GetActiveScene().buildIndex == GameStart.HomeSceneIndex;
        if (_vehicle is not null && (vehicle.Length > 0 && vehicle != _vehicle || arrivedHome)) EndVehicle(now);
        if (arrivedHome && _vehicles.Count > 0 && _vehicle is null)
        {
            var roster = ServiceManager.instance?.levels;
            var last = roster is { Length: > 0 } ? roster[^1].gamePath : "";
            if (_vehicles[^1].Vehicle != last) { Fail($"the continue after {_vehicles[^1].Vehicle} went home; only the last vehicle's ({last}) does"); return; }
            if (_lap == _laps) { _done = true; return; }
            // Round again: home's PLAY opens the first vehicle from its first stage.
            _lap++;
            PlayerPrefsManager.LevelIndex = 0;
            PlayerPrefsManager.LevelStage = 0;
        }
        if (vehicle.Length > 0 && _vehicle is null)
        {
            _vehicle = vehicle;
            _vehicleStages = _vehicleFrames = 0;
            _vehicleMaxMs = -1;
            _vehicleStartedAt = now;
            _vehicleGen2 = GC.CollectionCount(2);
            _ownCollections = 0;
        }
        if (vehicle.Length > 0) _vehicleStages++;
        _span = new Span { Name = name, Vehicle = vehicle, StartedAt = now };
    }

    /// <summary>Prints and keeps a finished span; a stage-less one in the gameplay scene (the fade between two stages)
    /// is named after the stage it led to.</summary>
    private void Close(Span span, long now, string? nextStage)
    {
        if (span.Vehicle.Length == 0 && nextStage is not null) span.Name += " before " + nextStage;
        var seconds = Stopwatch.GetElapsedTime(span.StartedAt, now).TotalSeconds;
        Console.WriteLine(span.MaxMs < 0
            ? $"bench-road: {span.Name}: {span.Frames} frames"
            : $"bench-road: {span.Name}: longest frame {span.MaxMs:0.0} ms ({span.MaxPhase}, frame {span.MaxAt} of {span.Frames}), {seconds:0.0} s"
              + (span.PlayableAtFrame >= 0 ? $", first task at frame {span.PlayableAtFrame}" : ""));
        _stages.Add(new JsonObject
        {
            ["lap"] = _lap,
            ["stage"] = span.Name,
            ["frames"] = span.Frames,
            ["seconds"] = Round(seconds),
            ["max_frame_ms"] = Round(span.MaxMs),
            ["max_frame_phase"] = span.MaxPhase,
            ["max_frame_at"] = span.MaxAt,
            ["first_task_at_frame"] = span.PlayableAtFrame,
        });
    }

    private void EndVehicle(long now)
    {
        var gen2 = GC.CollectionCount(2) - _vehicleGen2 - _ownCollections;
        var (before, after, managed) = CollectAndMeasure();
        var figures = new VehicleFigures(_lap, _vehicle!, _vehicleStages, _vehicleFrames,
            Stopwatch.GetElapsedTime(_vehicleStartedAt, now).TotalSeconds, _vehicleMaxMs, _vehicleMaxStage, before, after, managed, gen2);
        _vehicles.Add(figures);
        Console.WriteLine($"bench-road: {figures.Vehicle} (lap {figures.Lap}) done: {figures.Stages} stages, {figures.Frames} frames in {figures.Seconds:0.0} s, "
            + $"longest frame {figures.MaxMs:0.0} ms in {figures.MaxStage}; RSS {after:0} MB after a full collection ({before:0} MB before), "
            + $"managed heap {managed:0.0} MB after it, {gen2} gen2 collections of the game's own; {_window.DescribeTextures()}");
        _vehicle = null;
    }

    /// <summary>
    /// Resident memory before and after a full, blocking, compacting collection (finalisers run, then collected
    /// again), and the managed heap after it. Taken between frames, so no timed frame pays for it.
    /// </summary>
    private (double before, double after, double managed) CollectAndMeasure()
    {
        var before = ResidentMb();
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        _ownCollections += 2;
        return (before, ResidentMb(), GC.GetTotalMemory(forceFullCollection: false) / Megabyte);
    }

    private static double ResidentMb()
    {
        using var self = Process.GetCurrentProcess();
        return self.WorkingSet64 / Megabyte;
    }

    private void Fail(string why) => _failure ??= why;

    private static double Seconds(long timestamp) => timestamp / (double)Stopwatch.Frequency;

    /// <summary>The vehicle a stage belongs to: its name's "L&lt;nn&gt;" before the first underscore.</summary>
    private static string VehicleOf(string stage)
    {
        var cut = stage.IndexOf('_', StringComparison.Ordinal);
        return cut > 0 ? stage[..cut] : stage;
    }

    private static Stage? CurrentStage()
    {
        foreach (var level in GameObject.FindObjectsOfType<Level>())
            if (level.CurrentStage is { } stage) return stage;
        return null;
    }

    private static double Round(double v) => Math.Round(v, 2);

    private JsonObject Report()
    {
        var vehicles = new JsonArray();
        foreach (var v in _vehicles)
            vehicles.Add(new JsonObject
            {
                ["lap"] = v.Lap,
                ["vehicle"] = v.Vehicle,
                ["stages"] = v.Stages,
                ["frames"] = v.Frames,
                ["seconds"] = Round(v.Seconds),
                ["max_frame_ms"] = Round(v.MaxMs),
                ["max_frame_stage"] = v.MaxStage,
                ["rss_mb_before_gc"] = Round(v.RssBeforeGcMb),
                ["rss_mb"] = Round(v.RssMb),
                ["managed_mb"] = Round(v.ManagedMb),
                ["gen2_collections"] = v.Gen2Collections,
            });
        var stages = new JsonArray();
        foreach (var s in _stages) stages.Add(s);
        var last = _vehicles.Count > 0 ? _vehicles[^1] : null;
        return new JsonObject
        {
            ["result"] = _failure is null ? "ok" : "failed: " + _failure,
            ["cache"] = _cacheWasWarm ? "warm" : "empty",
            ["window"] = $"{Screen.width}x{Screen.height}",
            ["laps"] = _laps,
            ["vehicles_played"] = _vehicles.Count,
            ["max_frame_ms"] = Round(_maxMs),
            ["max_frame_stage"] = _maxStage,
            ["max_frame_phase"] = _maxPhase,
            ["max_frame_at"] = _maxAt,
            // The splash and home before PLAY left out, as --bench-game counts.
            ["max_frame_ms_after_play"] = Round(_maxAfterPlayMs),
            // A single run knows the empty-cache figure only when it started with an empty cache.
            ["max_frame_ms_empty_cache"] = _cacheWasWarm ? null : Round(_maxMs),
            ["rss_mb_first_stage"] = Round(_firstStageMemory.after),
            ["rss_mb_last_stage"] = last is null ? null : Round(last.RssMb),
            ["managed_mb_first_stage"] = Round(_firstStageMemory.managed),
            ["managed_mb_last_stage"] = last is null ? null : Round(last.ManagedMb),
            ["play_to_playable_ms"] = _playAt >= 0 && _playableAt >= 0 ? Round((_playableAt - _playAt) * 1000.0) : null,
            ["first_frame_ms"] = Round(_firstFrameMs),
            ["window_ready_ms"] = GameBench.StartMarkMs("window") is { } w ? Round(w) : null,
            ["splash_frame_ms"] = GameBench.StartMarkMs("splash") is { } sp ? Round(sp) : null,
            ["frames"] = _frames,
            ["rasterisations"] = _window.RasterisationCount,
            ["vehicles"] = vehicles,
            ["stages"] = stages,
        };
    }

    // ---------------------------------------------------------------- both caches

    /// <summary>
    /// <c>--bench-road</c> without <c>--data-dir</c>: the bench runs itself twice in one fresh temporary data folder,
    /// first with its art cache empty (one lap: after it the cache is warm anyway), then again as a returning player
    /// whose cache that first run filled (with the laps asked for). Each pass is a process of its own, so the second
    /// one starts as a player's second launch does. Their lines are passed through; the last line is the warm pass's
    /// figures with the empty pass's <c>max_frame_ms_empty_cache</c>, <c>first_frame_ms_empty_cache</c> and
    /// <c>play_to_playable_ms_empty_cache</c>, and the empty pass's whole object under <c>empty_cache_pass</c>.
    /// </summary>
    public static int RunBothPasses(IReadOnlyList<string> args, int laps)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "velmora-bench-road-" + Guid.NewGuid().ToString("N"));
        try
        {
            var passArgs = WithoutLaps(args).Append("--data-dir").Append(dataDir).ToList();
            Console.WriteLine("bench-road: pass 1 of 2, empty art cache");
            var (emptyExit, empty) = RunPass(passArgs.Append("--road-laps").Append("1"));
            Console.WriteLine("bench-road: pass 2 of 2, warm art cache");
            var (warmExit, warm) = RunPass(passArgs.Append("--road-laps").Append(laps.ToString(CultureInfo.InvariantCulture)));
            var result = warm ?? new JsonObject { ["result"] = "failed: the warm pass printed no figures" };
            result["max_frame_ms_empty_cache"] = empty?["max_frame_ms"]?.DeepClone();
            result["max_frame_stage_empty_cache"] = empty?["max_frame_stage"]?.DeepClone();
            result["first_frame_ms_empty_cache"] = empty?["first_frame_ms"]?.DeepClone();
            result["play_to_playable_ms_empty_cache"] = empty?["play_to_playable_ms"]?.DeepClone();
            result["empty_cache_pass"] = empty ?? (JsonNode)"failed: the empty pass printed no figures";
            if (emptyExit != Program.ExitOk && result["result"]?.GetValue<string>() == "ok")
                result["result"] = "failed: the empty-cache pass failed";
            Console.WriteLine(result.ToJsonString());
            return emptyExit != Program.ExitOk ? emptyExit : warmExit;
        }
        finally
        {
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static IEnumerable<string> WithoutLaps(IReadOnlyList<string> args)
    {
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] == "--road-laps") { i++; continue; }
            yield return args[i];
        }
    }

    /// <summary>Runs this executable again with <paramref name="args"/>, passing its lines through; the last line that
    /// reads as a JSON object is the pass's figures.</summary>
    private static (int exit, JsonObject? figures) RunPass(IEnumerable<string> args)
    {
        var self = Environment.ProcessPath ?? "dotnet";
        var start = new ProcessStartInfo(self) { RedirectStandardOutput = true, UseShellExecute = false };
        // Started through the dotnet host (dotnet Velmora.dll), the host needs the assembly again.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") start.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var pass = Process.Start(start);
        if (pass is null) return (Program.ExitFailure, null);
        JsonObject? figures = null;
        while (pass.StandardOutput.ReadLine() is { } line)
        {
            if (line.StartsWith('{'))
            {
                try { figures = JsonNode.Parse(line) as JsonObject; continue; }
                catch (System.Text.Json.JsonException) { /* not the figures: pass it through */ }
            }
            Console.WriteLine(line);
        }
        pass.WaitForExit();
        return (pass.ExitCode, figures);
    }
}

/// <summary>The window, with the game's clock switchable from the wall clock to a fixed step per drawn frame.</summary>
public sealed class SteppedWindow : IBackend
{
    private readonly IBackend _window;

    public SteppedWindow(IBackend window) => _window = window;

    /// <summary>Game seconds per frame; 0 follows the wall clock.</summary>
    public float FixedStepSeconds { get; set; }

    public bool IsRunning => _window.IsRunning;
    public bool IsFocused => _window.IsFocused;

    public float BeginFrame()
    {
        var dt = _window.BeginFrame();
        return FixedStepSeconds > 0f ? FixedStepSeconds : dt;
    }

    public void Present(DrawList list) => _window.Present(list);

    public void Dispose() => _window.Dispose();
}
