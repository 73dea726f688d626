using System.Diagnostics;

namespace Engine;

/// <summary>
/// Facts about the running application: identity, where its data lives, and a few requests to the host OS.
/// Every value can be overridden (the executable sets <see cref="version"/>; tests point paths at temp folders).
/// </summary>
public static class AppInfo
{
    private const string DataFolderName = "velmora";

    private static readonly object Gate = new();
    private static string? _persistentOverride;
    private static string? _persistentResolved;
    private static string? _contentRoot;
    private static string? _streamingAssets;
    private static Func<string, IReadOnlyList<string>, Task<bool>> _urlLauncher = StartProcess;
    private static Action<string, IReadOnlyList<string>>? _urlOpener;
    private static volatile bool _quitRequested;

    public static string version { get; set; } = "1.0.0";
    public static string productName { get; set; } = "Velmora";
    public static string identifier { get; set; } = "com.velmora.game";

    // ---- paths --------------------------------------------------------------------------------------

    /// <summary>
    /// Writable per-user folder for saves and prefs: $XDG_DATA_HOME/velmora or ~/.local/share/velmora on Linux,
    /// the local application-data folder elsewhere. Created on first use.
    /// </summary>
    public static string persistentDataPath
    {
        get
        {
            lock (Gate)
            {
                if (_persistentResolved is not null) return _persistentResolved;
                var path = _persistentOverride ?? DefaultPersistentDataPath();
                try { Directory.CreateDirectory(path); }
                catch (Exception ex) { Log.Warning($"AppInfo: could not create data folder '{path}': {ex.Message}"); }
                _persistentResolved = path;
                return path;
            }
        }
    }

    /// <summary>Points <see cref="persistentDataPath"/> somewhere else; null goes back to the default.</summary>
    public static void SetPersistentDataPath(string? path)
    {
        lock (Gate)
        {
            _persistentOverride = string.IsNullOrWhiteSpace(path) ? null : Path.GetFullPath(path);
            _persistentResolved = null;
        }
    }

    /// <summary>Built-in content folder; default "&lt;app base dir&gt;/content".</summary>
    public static string contentRoot
    {
        get { lock (Gate) return _contentRoot ?? Path.Combine(AppContext.BaseDirectory, "content"); }
    }

    /// <summary>Overrides <see cref="contentRoot"/>; null goes back to the default.</summary>
    public static void SetContentRoot(string? path)
    {
        lock (Gate) _contentRoot = string.IsNullOrWhiteSpace(path) ? null : Path.GetFullPath(path);
    }

    /// <summary>Read-only data shipped beside the content; default "&lt;content root&gt;/StreamingAssets".</summary>
    public static string streamingAssetsPath
    {
        get { lock (Gate) return _streamingAssets ?? Path.Combine(_contentRoot ?? Path.Combine(AppContext.BaseDirectory, "content"), "StreamingAssets"); }
    }

    /// <summary>Overrides <see cref="streamingAssetsPath"/>; null goes back to the default.</summary>
    public static void SetStreamingAssetsPath(string? path)
    {
        lock (Gate) _streamingAssets = string.IsNullOrWhiteSpace(path) ? null : Path.GetFullPath(path);
    }

    internal static string DefaultPersistentDataPath()
    {
        if (OperatingSystem.IsLinux())
        {
            // XDG says a relative XDG_DATA_HOME is invalid and must be ignored.
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, DataFolderName);
            var home = Environment.GetEnvironmentVariable("HOME");
            if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (!string.IsNullOrEmpty(home)) return Path.Combine(home, ".local", "share", DataFolderName);
        }
        else
        {
            var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            if (!string.IsNullOrEmpty(local)) return Path.Combine(local, DataFolderName);
        }
        var fallback = Path.Combine(Path.GetTempPath(), DataFolderName);
        Log.Warning($"AppInfo: no home folder found; keeping data in '{fallback}'.");
        return fallback;
    }

    // ---- URLs ---------------------------------------------------------------------------------------

    /// <summary>
    /// Launches a program with an argument list (never through a shell). Receives the program name and its
    /// arguments; returning normally counts as opened, throwing as not. Tests swap in a recorder; setting null
    /// restores the default launcher.
    /// </summary>
    public static Action<string, IReadOnlyList<string>>? UrlOpener
    {
        get => _urlOpener;
        set
        {
            _urlOpener = value;
            _urlLauncher = value is null ? StartProcess : (program, arguments) =>
            {
                value(program, arguments);
                return Task.FromResult(true);
            };
        }
    }

    /// <summary>
    /// The launcher with its outcome: the task says, once the handler program has finished (on any thread), whether
    /// it opened the address. Setting null restores the default, which runs the system's handler and reads its exit
    /// code.
    /// </summary>
    public static Func<string, IReadOnlyList<string>, Task<bool>>? UrlLauncher
    {
        get => _urlLauncher;
        set
        {
            _urlOpener = null;
            _urlLauncher = value ?? StartProcess;
        }
    }

    /// <summary>
    /// Opens an absolute http, https or mailto URL with the system handler. Anything else is refused with a
    /// warning. Never throws; returns whether the handler was started (not whether it managed to open the address:
    /// <see cref="OpenURLWatched"/> says that).
    /// </summary>
    public static bool OpenURL(string url) => OpenURLWatched(url).started;

    /// <summary>
    /// <see cref="OpenURL"/> with a watch on the outcome: the returned request is done once the system's handler has
    /// finished, and says whether it opened the address. A handler that fails is logged with its exit code. Never
    /// throws. Poll the request from the frame loop; it is written from another thread.
    /// </summary>
    public static UrlOpenRequest OpenURLWatched(string url)
    {
        var request = new UrlOpenRequest();
        if (!TryValidateUrl(url, out var uri, out var problem))
        {
            Log.Warning($"OpenURL refused '{url}': {problem}.");
            request.Finish(false, false);
            return request;
        }

        var (program, arguments) = OpenerCommand(uri.AbsoluteUri);
        Task<bool> launch;
        try { launch = _urlLauncher(program, arguments); }
        catch (Exception ex)
        {
            Log.Error($"OpenURL could not open '{uri.AbsoluteUri}': {ex.GetType().Name}: {ex.Message}");
            request.Finish(false, false);
            return request;
        }
        request.MarkStarted();
        var address = uri.AbsoluteUri;
        // A launcher that has already answered is read at once, so the caller sees the outcome in the same frame.
        if (launch.IsCompleted) Finish(launch, request, address);
        else launch.ContinueWith(t => Finish(t, request, address), TaskScheduler.Default);
        return request;
    }

    private static void Finish(Task<bool> launch, UrlOpenRequest request, string address)
    {
        var opened = launch.Status == TaskStatus.RanToCompletion && launch.Result;
        if (launch.Exception is { } ex) Log.Error($"OpenURL could not open '{address}': {ex.GetBaseException().Message}");
        request.Finish(true, opened);
    }

    /// <summary>Percent-escapes a string for use inside a URL.</summary>
    public static string EscapeURL(string s) => Uri.EscapeDataString(s ?? "");

    internal static bool TryValidateUrl(string url, out Uri uri, out string problem)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url)) { problem = "empty"; return false; }
        foreach (char c in url)
            if (char.IsControl(c)) { problem = "contains control characters"; return false; }
        if (url.Trim().Length != url.Length) { problem = "leading or trailing whitespace"; return false; }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var parsed)) { problem = "not an absolute URL"; return false; }
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps && parsed.Scheme != Uri.UriSchemeMailto)
        {
            problem = $"scheme '{parsed.Scheme}' is not allowed (http, https, mailto only)";
            return false;
        }
        if (parsed.Scheme != Uri.UriSchemeMailto && string.IsNullOrEmpty(parsed.Host)) { problem = "no host"; return false; }
        uri = parsed;
        problem = "";
        return true;
    }

    private static (string Program, string[] Arguments) OpenerCommand(string url)
    {
        if (OperatingSystem.IsWindows()) return ("explorer", [url]);
        if (OperatingSystem.IsMacOS()) return ("open", [url]);
        return ("xdg-open", [url]);
    }

    // Explorer reports 1 even when it opened the page, so only a handler that could not be started fails there.
    private static async Task<bool> StartProcess(string program, IReadOnlyList<string> arguments)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        using var process = Process.Start(info) ?? throw new InvalidOperationException(program + " did not start");
        if (OperatingSystem.IsWindows()) return true;
        await process.WaitForExitAsync().ConfigureAwait(false);
        if (process.ExitCode == 0) return true;
        Log.Error($"OpenURL: {program} exited with code {process.ExitCode}; the address was not opened.");
        return false;
    }

    // ---- focus --------------------------------------------------------------------------------------

    private static bool _focused = true;

    /// <summary>The application has the input focus (the window's, on the desktop; true until a backend says otherwise).</summary>
    public static bool isFocused => _focused;

    /// <summary>What the backend reports once a frame (and what tests set): when it differs from the last report, the
    /// current world's <see cref="Runtime.FocusChanged"/> is raised with the new state.</summary>
    public static void SetFocused(bool focused)
    {
        if (_focused == focused) return;
        _focused = focused;
        if (!Runtime.HasCurrent) return;
        try { Runtime.Current.RaiseFocusChanged(focused); }
        catch (Exception ex) { Log.Exception(ex, "AppInfo: a focus listener failed"); }
    }

    /// <summary>The frame loop ends (the window closed or the game quit): the current world's
    /// <see cref="Runtime.Quitting"/> is raised, the last moment to hand things over to the system. The game host calls
    /// it; so does anything else that runs the frame loop.</summary>
    public static void NotifyQuitting()
    {
        if (!Runtime.HasCurrent) return;
        try { Runtime.Current.RaiseQuitting(); }
        catch (Exception ex) { Log.Exception(ex, "AppInfo: a quitting listener failed"); }
    }

    // ---- quitting -----------------------------------------------------------------------------------

    /// <summary>Set by <see cref="Quit"/>; the runtime ends the frame loop when it sees it.</summary>
    public static bool quitRequested => _quitRequested;

    /// <summary>Raised once, on the first <see cref="Quit"/>.</summary>
    public static event Action? QuitRequested;

    /// <summary>Asks the runtime to quit at the end of the current frame.</summary>
    public static void Quit()
    {
        if (_quitRequested) return;
        _quitRequested = true;
        try { QuitRequested?.Invoke(); }
        catch (Exception ex) { Log.Exception(ex, "AppInfo: a quit listener failed"); }
    }
}

/// <summary>
/// One request to open an address: <see cref="started"/> once the system's handler runs, <see cref="isDone"/> once it
/// has finished, and then <see cref="opened"/> says whether it worked. Written from the handler's thread; read from
/// the frame loop.
/// </summary>
public sealed class UrlOpenRequest
{
    private volatile bool _started;
    private volatile bool _opened;
    private volatile bool _done;

    public bool started => _started;
    public bool isDone => _done;
    public bool opened => _opened;

    internal void MarkStarted() => _started = true;

    internal void Finish(bool started, bool opened)
    {
        _started = started;
        _opened = opened;
        _done = true;
    }
}
