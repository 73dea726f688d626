namespace Engine;

/// <summary>
/// The three clocks: the game clock (scaled by <see cref="timeScale"/>), unscaled time, and real time since start-up.
/// Values are those of the frame being stepped.
/// </summary>
public static class Time
{
    public static float time { get; internal set; }
    public static float deltaTime { get; internal set; }
    public static float unscaledTime { get; internal set; }
    public static float unscaledDeltaTime { get; internal set; }
    public static float fixedDeltaTime { get; set; } = 0.02f;
    public static int frameCount { get; internal set; }

    /// <summary>Seconds since start-up by the wall clock (not stepped).</summary>
    public static float realtimeSinceStartup => (float)RealClock.Elapsed.TotalSeconds;

    private static float _timeScale = 1f;
    public static float timeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f ? 0f : value;
    }

    /// <summary>Frames per second the backend aims for (-1: as fast as it can).</summary>
    public static int targetFrameRate { get; set; } = 60;

    internal static System.Diagnostics.Stopwatch RealClock = System.Diagnostics.Stopwatch.StartNew();

    internal static void Reset()
    {
        time = deltaTime = unscaledTime = unscaledDeltaTime = 0f;
        frameCount = 0;
        _timeScale = 1f;
        fixedDeltaTime = 0.02f;
        targetFrameRate = 60;
        RealClock = System.Diagnostics.Stopwatch.StartNew();
    }

    internal static void Advance(float dt)
    {
        if (dt < 0f) dt = 0f;
        if (dt > 0.25f) dt = 0.25f; // a long stall must not fast-forward the game
        unscaledDeltaTime = dt;
        unscaledTime += dt;
        deltaTime = dt * _timeScale;
        time += deltaTime;
        frameCount++;
    }
}
