using Velmora.Services;

namespace Velmora.Tests.Services;

/// <summary>
/// A fresh world per test for the local services: a new runtime, empty data and content folders of its own, a
/// phone screen, and a profile the test may change before it first touches a service.
/// </summary>
public abstract class ServiceFixture : IDisposable
{
    public const float Dt = 1f / 60f;

    protected readonly string DataDir;
    protected readonly string ContentDir;
    protected readonly int MainThread = Environment.CurrentManagedThreadId;
    protected Vector2 Pointer = new(10, 10);
    protected bool Down;

    protected ServiceFixture()
    {
        Log.EchoToConsole = false;
        Log.Enabled = true;
        Log.Reset();
        new Runtime();
        Screen.SetSize(540, 960);
        var root = Path.Combine(Path.GetTempPath(), "velmora-services-" + Guid.NewGuid().ToString("N"));
        DataDir = Path.Combine(root, "data");
        ContentDir = Path.Combine(root, "content");
        Directory.CreateDirectory(DataDir);
        Directory.CreateDirectory(ContentDir);
        AppInfo.SetPersistentDataPath(DataDir);
        AppInfo.SetContentRoot(ContentDir);
        GameStatics.Reset();
        ServiceRegistry.Settings = new ServiceSettings();
        ServiceRegistry.Profile = Profile;
    }

    /// <summary>The profile the services are created with (change it before first use).</summary>
    protected ServiceProfile Profile { get; } = new();

    protected static ServiceSettings Settings => ServiceRegistry.Settings;

    public void Dispose()
    {
        GameStatics.Reset();
        AppInfo.SetPersistentDataPath(null);
        AppInfo.SetContentRoot(null);
        try { Directory.Delete(Path.GetDirectoryName(DataDir)!, true); }
        catch (IOException) { }
        GC.SuppressFinalize(this);
    }

    protected void Frame(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Input.Feed(new InputSample { pointer = Pointer, primaryDown = Down });
            Runtime.Current.Step(Dt);
        }
    }

    /// <summary>About <paramref name="seconds"/> of frames.</summary>
    protected void Run(double seconds) => Frame(Math.Max(1, (int)Math.Ceiling(seconds / Dt - 1e-3)));

    /// <summary>Presses at a screen point for one frame and lets go the next.</summary>
    protected void Tap(Vector2 at)
    {
        Pointer = at;
        Down = true;
        Frame();
        Down = false;
        Frame();
    }

    protected static AdOverlay Overlay => AdOverlay.ForCurrentRuntime();

    protected static string[] LogLines() => Log.Snapshot().Select(e => e.Message).ToArray();

    protected static int Errors() => Log.Snapshot().Count(e => e.Level == LogLevel.Error);
}
