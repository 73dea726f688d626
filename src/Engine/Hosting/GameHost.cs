using Engine.Rendering;

namespace Engine.Hosting;

/// <summary>
/// The frame loop: ask the backend for input and the frame time, step the world, collect what to draw,
/// hand it to the backend. Preferences are flushed at the end of each frame that changed them, and on quit; the
/// operating system's memory pressure is polled for the memory-usage reports.
/// </summary>
public sealed class GameHost
{
    private readonly IBackend _backend;
    private readonly DrawList _drawList = new();

    public Runtime Runtime { get; }
    public DrawList LastDrawList => _drawList;
    public long FramesRun { get; private set; }

    /// <summary>Stop after this many frames (0: run until the backend stops).</summary>
    public long FrameLimit { get; set; }

    /// <summary>Called after each frame is presented (benchmarks, screenshots).</summary>
    public event Action<GameHost>? FramePresented;

    public GameHost(IBackend backend, Runtime? runtime = null)
    {
        _backend = backend;
        Runtime = runtime ?? new Runtime();
        Runtime.FrameEnded += Prefs.FlushIfDirty;
        MemoryMonitor.StartPolling();
    }

    /// <summary>Runs one frame; false when the loop should end.</summary>
    public bool RunFrame()
    {
        if (!_backend.IsRunning || AppInfo.quitRequested) return false;
        var dt = _backend.BeginFrame();
        AppInfo.SetFocused(_backend.IsFocused);
        Runtime.Step(dt);
        _drawList.Clear();
        Runtime.GetService<RenderWorld>().Collect(_drawList);
        _backend.Present(_drawList);
        FramesRun++;
        FramePresented?.Invoke(this);
        return FrameLimit <= 0 || FramesRun < FrameLimit;
    }

    public void Run()
    {
        try
        {
            while (RunFrame()) { }
        }
        finally
        {
            AppInfo.NotifyQuitting();
            Prefs.Save();
        }
    }
}

/// <summary>No window, no GPU: fixed 60 steps per second as fast as the machine goes.</summary>
public sealed class HeadlessBackend : IBackend
{
    private readonly Func<InputSample>? _input;

    public HeadlessBackend(int width = 540, int height = 960, float stepSeconds = 1f / 60f, Func<InputSample>? input = null)
    {
        StepSeconds = stepSeconds;
        _input = input;
        Screen.SetSize(width, height);
    }

    public float StepSeconds { get; set; }
    public bool IsRunning { get; private set; } = true;
    /// <summary>Whether the pretend window has the focus; tests switch it to play focus changes.</summary>
    public bool IsFocused { get; set; } = true;
    public DrawList? LastPresented { get; private set; }

    public float BeginFrame()
    {
        if (_input is not null) Input.Feed(_input());
        return StepSeconds;
    }

    public void Present(DrawList list) => LastPresented = list;

    public void Stop() => IsRunning = false;

    public void Dispose() => IsRunning = false;
}
