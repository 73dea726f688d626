using Engine;
using Engine.Hosting;
using Engine.RaylibBackend;

namespace Velmora.Desktop;

/// <summary>A moment the game reports, at which <c>--screenshot-when</c> takes its picture and ends the run.</summary>
public enum ScreenshotMoment
{
    /// <summary>No moment: the picture is the last frame (of <c>--frames</c> or of the run).</summary>
    LastFrame = 0,
    /// <summary>The start-up scene's splash fully shown: every picture in and its bar visibly filling.</summary>
    SplashShown,
    /// <summary>The first stage playable: its task started, the loading screen and the fade gone, the progress bar
    /// in place, every picture in.</summary>
    WashShown,
}

/// <summary>
/// Watches the presented frames for a <see cref="ScreenshotMoment"/> and ends the run on the first frame that shows it,
/// so a screenshot is taken of a state the game reached, whatever the machine's load made of the frame times.
/// </summary>
public sealed class ScreenshotMomentWatch
{
    private readonly ScreenshotMoment _moment;
    private readonly RaylibBackend _window;

    public ScreenshotMomentWatch(ScreenshotMoment moment, RaylibBackend window, GameHost host)
    {
        _moment = moment;
        _window = window;
        host.FramePresented += OnFramePresented;
    }

    /// <summary>The moment came; the frame drawn then is the last one.</summary>
    public bool Reached { get; private set; }

    /// <summary>The moment an option names ("splash-shown"), or null for an unknown one.</summary>
    public static ScreenshotMoment? Parse(string? text) => text switch
    {
        "splash-shown" => ScreenshotMoment.SplashShown,
        "wash-shown" => ScreenshotMoment.WashShown,
        _ => null,
    };

    /// <summary>How the option spells <paramref name="moment"/>.</summary>
    public static string Spelling(ScreenshotMoment moment) => moment switch
    {
        ScreenshotMoment.SplashShown => "splash-shown",
        ScreenshotMoment.WashShown => "wash-shown",
        _ => "the last frame",
    };

    private void OnFramePresented(GameHost host)
    {
        if (Reached || !_window.LastFrameComplete || !Shows(_moment)) return;
        Reached = true;
        AppInfo.Quit();
    }

    private static bool Shows(ScreenshotMoment moment) => moment switch
    {
        ScreenshotMoment.SplashShown => SplashShown(),
        ScreenshotMoment.WashShown => WashShown(),
        _ => false,
    };

    private static bool SplashShown()
    {
        if (SceneManager.GetActiveScene().buildIndex != GameStart.StartupSceneIndex) return false;
        var splash = GameObject.FindObjectOfType<Splash>();
        return splash is not null && splash.IsShown;
    }

    private static bool WashShown()
    {
        if (SceneManager.GetActiveScene().buildIndex != GameStart.GameplaySceneIndex) return false;
        var level = GameObject.FindObjectOfType<Level>();
        if (level?.CurrentStage?.CurrentTask is not { IsStarted: true }) return false;
        var hub = ServiceManager.instance;
        if (hub && hub!.loadingScreen && hub.loadingScreen!.activeInHierarchy) return false;
        var ui = UIManager.Instance;
        if (ui is null) return false;
        if (ui.fadeImage && ui.fadeImage!.gameObject.activeInHierarchy && ui.fadeImage.color.a > 0f) return false;
        return ui._progressBar is { isProgressAlligned: true };
    }
}
