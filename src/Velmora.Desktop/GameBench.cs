using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using System.Text;
using Engine;
using Engine.Hosting;
using Engine.RaylibBackend;

namespace Velmora.Desktop;

/// <summary>
/// The real game measured as a returning player plays it (<c>--bench-game</c>): it starts from the splash, goes on
/// from home into the first stage (the moment the loading screen goes up counts as pressing PLAY), waits for the stage
/// to settle, watches it idle, then scrubs its top erasable layer with a scripted pointer row by row. Every frame's
/// time and the bytes it allocated on the main thread are recorded; the figures are printed as one JSON object on the
/// last line.
/// </summary>
/// <remarks>The bench's own per-frame work (the scripted pointer, the bookkeeping) allocates nothing once the scrub
/// has begun, so what the figures show is the game's.</remarks>
public sealed class GameBench
{
    /// <summary>Seconds of game time after the stage became playable before anything is measured (its entry fade,
    /// the loading screen going away, the progress bar sliding in).</summary>
    public const float SettleSeconds = 1.5f;
    public const int IdleFrames = 300;
    /// <summary>Frames of the stroke before the scrub is measured: its first moments start the spray, its particles
    /// and its sound, which are not the steady state.</summary>
    public const int ScrubWarmUpFrames = 60;
    public const int ScrubFrames = 600;
    /// <summary>Game seconds to wait for each step before giving up (a stuck start fails the bench, it does not hang).</summary>
    public const float StepTimeoutSeconds = 60f;
    /// <summary>How far the scripted pointer moves along a row each frame, in screen pixels: slow enough that the first
    /// layer is still being washed when the scrub ends.</summary>
    public const float ScrubSpeedPixels = 5f;

    private enum Phase { Starting, Loading, Settling, Idle, ScrubWarmUp, Scrub, Done, Failed }

    private readonly RaylibBackend? _window;
    private Phase _phase = Phase.Starting;
    private string _failure = "";
    private readonly double _processStartSeconds;
    private double _firstFrameMs = -1;
    private double _playAt = -1, _playableAt = -1, _inputAt = -1;
    private Level? _level;
    private float _phaseStartGameTime;
    private int _phaseFrames;
    private double _maxFrameAfterPlay;
    private Phase _maxFramePhase;
    /// <summary>The longest frame allowed after PLAY; with VELMORA_BENCH_DEBUG set, longer ones are listed.</summary>
    public const double SlowFrameMs = 33.0;
    private int _framesAfterPlay;

    // Whole frames (update, draw submission and the swap, which is where software GL draws) and the CPU part alone.
    private readonly double[] _idleMs = new double[IdleFrames];
    private readonly double[] _scrubMs = new double[ScrubFrames];
    private readonly double[] _scrubCpuMs = new double[ScrubFrames];
    private long _idleBytes, _scrubBytes;
    private int _gcBefore;
    private int _gcDuring;

    // The scripted pointer.
    private ScratchSurface? _surface;
    private Vector2 _pointer;
    private bool _down;
    private float _rowStep = 12f;
    private int _direction = 1;
    private Vector2 _boxMin, _boxMax;
    private int _layersFinished;
    private static readonly bool _debug = Environment.GetEnvironmentVariable("VELMORA_BENCH_DEBUG") is not null;

    public GameBench(RaylibBackend? window)
    {
        _window = window;
        _processStartSeconds = ProcessStartSeconds();
    }

    internal static double ProcessStartSeconds()
    {
        using var self = Process.GetCurrentProcess();
        return Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency - (DateTime.Now - self.StartTime).TotalSeconds;
    }

    private static readonly List<(string what, double ms)> StartMarks = new();

    /// <summary>Notes how long after the process started a step of the start-up ended (the window, the content…).</summary>
    public static void MarkStart(string what) =>
        StartMarks.Add((what, (Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency - ProcessStartSeconds()) * 1000.0));

    /// <summary>When the step <paramref name="what"/> of the start-up ended, in ms after the process started; null if unmarked.</summary>
    internal static double? StartMarkMs(string what)
    {
        foreach (var (w, ms) in StartMarks)
            if (w == what) return ms;
        return null;
    }

    /// <summary>The pointer the game reads each frame.</summary>
    public InputSample ScriptedPointer() => new() { pointer = _pointer, primaryDown = _down };

    /// <summary>Writes the preferences of a player who has played this version before into <paramref name="dataDir"/>
    /// (privacy answered, no selection screen), so home goes straight on into the first stage.</summary>
    public static void WriteReturningPlayerPrefs(string dataDir, string version)
    {
        Directory.CreateDirectory(dataDir);
        var selectionKey = PlayerPrefsManager.SelectionScreenPrefix + version;
        File.WriteAllText(Path.Combine(dataDir, "prefs.json"),
            $$$"""{"version":1,"ints":{"AcceptPrivacy":1,"{{{selectionKey}}}":0},"floats":{},"strings":{}}""");
    }

    /// <summary>Runs the game until every phase is measured (or one timed out) and prints the figures.</summary>
    public int Run(GameHost host, bool cacheWasWarm)
    {
        host.FrameLimit = 0;
        while (_phase is not (Phase.Done or Phase.Failed))
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var start = Stopwatch.GetTimestamp();
            var more = host.RunFrame();
            var end = Stopwatch.GetTimestamp();
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            var wallMs = (end - start) * 1000.0 / Stopwatch.Frequency;
            var cpuMs = wallMs - (_window?.LastSwapSeconds ?? 0.0) * 1000.0;
            if (_firstFrameMs < 0) _firstFrameMs = (Seconds(end) - _processStartSeconds) * 1000.0;
            if (!more) { Fail("the game stopped before the bench was done"); break; }
            Observe(Seconds(end), wallMs, cpuMs, allocated);
        }
        Console.WriteLine(Report(cacheWasWarm));
        return _phase == Phase.Done ? Program.ExitOk : Program.ExitFailure;
    }

    private static double Seconds(long timestamp) => timestamp / (double)Stopwatch.Frequency;

    private void Observe(double now, double wallMs, double cpuMs, long allocated)
    {
        if (_playAt >= 0)
        {
            _framesAfterPlay++;
            if (wallMs > _maxFrameAfterPlay)
            {
                _maxFrameAfterPlay = wallMs;
                _maxFramePhase = _phase;
            }
            if (_debug && wallMs > SlowFrameMs)
                Console.Error.WriteLine($"bench: {wallMs:0.0} ms frame ({cpuMs:0.0} ms before the swap) in {_phase}, {_phaseFrames} frames in, scene {SceneManager.GetActiveScene().name}");
        }
        switch (_phase)
        {
            case Phase.Starting:
                if (LoadingScreenUpAtHome())
                {
                    _playAt = now;
                    Enter(Phase.Loading);
                }
                break;
            case Phase.Loading:
                if (StageInPlace(out _level))
                {
                    _playableAt = now;
                    Enter(Phase.Settling);
                }
                break;
            case Phase.Settling:
                if (_inputAt < 0 && _level?.CurrentStage?.CurrentTask is { IsStarted: true }) _inputAt = now;
                if (_inputAt >= 0 && Time.time - _phaseStartGameTime >= SettleSeconds)
                {
                    _surface = FindSurface();
                    if (_surface is null) { Fail("the first stage has no erasable layer taking input"); return; }
                    if (_debug)
                        Console.Error.WriteLine($"bench: scrubbing {_surface.gameObject.Path} bounds {_surface.bounds.min}-{_surface.bounds.max}");
                    _gcBefore = GC.CollectionCount(0);
                    Enter(Phase.Idle);
                }
                break;
            case Phase.Idle:
                _idleMs[_phaseFrames] = wallMs;
                _idleBytes += allocated;
                if (allocated > 0 && _debug) Console.Error.WriteLine($"bench: idle frame {_phaseFrames} allocated {allocated} B");
                if (++_phaseFrames == IdleFrames)
                {
                    StartPass(_surface!);
                    Enter(Phase.ScrubWarmUp);
                }
                break;
            case Phase.ScrubWarmUp:
                if (++_phaseFrames == ScrubWarmUpFrames) Enter(Phase.Scrub);
                Sweep();
                break;
            case Phase.Scrub:
                _scrubMs[_phaseFrames] = wallMs;
                _scrubCpuMs[_phaseFrames] = cpuMs;
                _scrubBytes += allocated;
                if (allocated > 0 && _debug) Console.Error.WriteLine($"bench: scrub frame {_phaseFrames} allocated {allocated} B, gen0 {GC.CollectionCount(0)}");
                if (++_phaseFrames == ScrubFrames)
                {
                    _down = false;
                    _gcDuring = GC.CollectionCount(0) - _gcBefore;
                    Enter(Phase.Done);
                    return;
                }
                Sweep();
                break;
        }
        if (_phase is Phase.Starting or Phase.Loading or Phase.Settling
            && Time.time - _phaseStartGameTime > StepTimeoutSeconds)
            Fail($"timed out in {_phase}");
    }

    private void Enter(Phase phase)
    {
        _phase = phase;
        _phaseFrames = 0;
        _phaseStartGameTime = Time.time;
    }

    private void Fail(string why)
    {
        _failure = why;
        _phase = Phase.Failed;
    }

    internal static bool LoadingScreenUpAtHome()
    {
        if (SceneManager.GetActiveScene().buildIndex != GameStart.HomeSceneIndex) return false;
        var hub = ServiceManager.instance;
        return hub && hub!.loadingScreen && hub.loadingScreen!.activeSelf;
    }

    /// <summary>The gameplay scene is up and its level has placed the first stage and begun its first task.</summary>
    private static bool StageInPlace(out Level? level)
    {
        level = null;
        if (SceneManager.GetActiveScene().buildIndex != GameStart.GameplaySceneIndex) return false;
        level = GameObject.FindObjectOfType<Level>();
        return level is not null && level.CurrentStage?.CurrentTask is not null;
    }

    private static ScratchSurface? FindSurface()
    {
        ScratchSurface? best = null;
        foreach (var s in GameObject.FindObjectsOfType<ScratchSurface>())
        {
            if (!s.inputEnabled || s.ErasedFraction >= 1f) continue;
            if (best is null || s.sortingOrder > best.sortingOrder) best = s;
        }
        return best;
    }

    // ---------------------------------------------------------------- the scripted pointer

    private void StartPass(ScratchSurface surface)
    {
        var cam = surface.camera ? surface.camera! : Camera.main;
        if (cam is null) return;
        var b = surface.bounds;
        var a = cam.WorldToScreenPoint(new Vector3(b.min.X, b.min.Y, 0f));
        var c = cam.WorldToScreenPoint(new Vector3(b.max.X, b.max.Y, 0f));
        _boxMin = Vector2.Max(new Vector2(a.X, a.Y), new Vector2(2f, 2f));
        _boxMax = Vector2.Min(new Vector2(c.X, c.Y), new Vector2(Screen.width - 2f, Screen.height - 2f));
        var pixelsPerUnit = Screen.height / (2f * cam.orthographicSize);
        _rowStep = MathF.Max(4f, surface.brush.diameter * pixelsPerUnit * 0.5f);
        if (_debug) Console.Error.WriteLine($"bench: box {_boxMin}-{_boxMax} row step {_rowStep}");
        _pointer = new Vector2(_boxMin.X, _boxMax.Y);
        _direction = 1;
        _down = true;
    }

    /// <summary>One long stroke back and forth across the layer's box, a row lower at each end, from the top again
    /// after the last.</summary>
    private void Sweep()
    {
        if (_surface is null || _surface.IsDestroyed || _surface.ErasedFraction >= 1f)
        {
            // The layer is done before the scrub is (the pace is set so that it is not): lift and wait.
            if (_surface is not null) _layersFinished++;
            _surface = null;
            _down = false;
            return;
        }
        var x = _pointer.X + _direction * ScrubSpeedPixels;
        var y = _pointer.Y;
        if (x > _boxMax.X || x < _boxMin.X)
        {
            x = Math.Clamp(x, _boxMin.X, _boxMax.X);
            _direction = -_direction;
            y -= _rowStep;
            if (y < _boxMin.Y) y = _boxMax.Y;
        }
        _pointer = new Vector2(x, y);
        _down = true;
    }

    // ---------------------------------------------------------------- figures

    private string Report(bool cacheWasWarm)
    {
        var idle = Sorted(_idleMs, _phase is Phase.Done or Phase.Scrub ? IdleFrames : 0);
        var scrub = Sorted(_scrubMs, _phase == Phase.Done ? ScrubFrames : 0);
        var scrubCpu = Sorted(_scrubCpuMs, _phase == Phase.Done ? ScrubFrames : 0);
        var sb = new StringBuilder("{");
        void Num(string key, double v) => sb.Append('"').Append(key).Append("\":").Append(Math.Round(v, 3).ToString(CultureInfo.InvariantCulture)).Append(',');
        void Str(string key, string v) => sb.Append('"').Append(key).Append("\":\"").Append(v.Replace("\"", "'")).Append("\",");
        Str("result", _phase == Phase.Done ? "ok" : "failed: " + _failure);
        Str("cache", cacheWasWarm ? "warm" : "empty");
        Str("window", _window is null ? "headless" : $"{Screen.width}x{Screen.height}");
        Num("frame_ms_p50", Percentile(scrub, 0.5));
        Num("frame_ms_p99", Percentile(scrub, 0.99));
        Num("frame_ms_max", Percentile(scrub, 1.0));
        Num("cpu_ms_p50", Percentile(scrubCpu, 0.5));
        Num("cpu_ms_p99", Percentile(scrubCpu, 0.99));
        Num("idle_frame_ms_p50", Percentile(idle, 0.5));
        Num("idle_frame_ms_p99", Percentile(idle, 0.99));
        Num("alloc_bytes_per_frame", (_idleBytes + _scrubBytes) / (double)Math.Max(1, idle.Length + scrub.Length));
        Num("idle_alloc_bytes_per_frame", _idleBytes / (double)Math.Max(1, idle.Length));
        Num("scrub_alloc_bytes_per_frame", _scrubBytes / (double)Math.Max(1, scrub.Length));
        Num("gen0_collections_measured", _gcDuring);
        Num("max_frame_ms_after_play", _maxFrameAfterPlay);
        Str("max_frame_phase", _maxFramePhase.ToString());
        Num("frames_after_play", _framesAfterPlay);
        Num("play_to_playable_ms", _playAt >= 0 && _playableAt >= 0 ? (_playableAt - _playAt) * 1000.0 : -1);
        Num("play_to_first_input_ms", _playAt >= 0 && _inputAt >= 0 ? (_inputAt - _playAt) * 1000.0 : -1);
        Num("first_frame_ms", _firstFrameMs);
        foreach (var (what, ms) in StartMarks) Num("start_" + what + "_ms", ms);
        Num("layers_finished_while_scrubbing", _layersFinished);
        sb.Length--;
        return sb.Append('}').ToString();
    }

    private static double[] Sorted(double[] values, int count)
    {
        var copy = values[..count];
        Array.Sort(copy);
        return copy;
    }

    private static double Percentile(double[] sorted, double q)
    {
        if (sorted.Length == 0) return -1;
        var rank = (int)Math.Ceiling(q * sorted.Length) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Length - 1)];
    }

    internal static string VersionOf(Assembly assembly)
    {
        var v = assembly.GetName().Version;
        return v is null ? "" : $"{v.Major}.{v.Minor}.{v.Build}";
    }
}
