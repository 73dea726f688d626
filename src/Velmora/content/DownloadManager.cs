using System.Collections;
using Velmora.Services;

namespace Tandrel.DLCSystem;

/// <summary>
/// Fetches the bundle of the vehicle the player is entering when it is neither loaded nor cached, from the on-demand
/// delivery (<see cref="BundleDelivery"/>), moving the loading screen's filler with the download. It has priority over
/// the background prefetcher, which gives way when <see cref="downloadingBundleName"/> is set. A newer
/// <see cref="Download"/> cancels the older request; a connection that fails or stalls is tried again after a growing
/// pause, a bundle the server lacks or whose bytes do not match its manifest is not (the same bytes would come back).
/// Exactly one of the two callbacks runs per download that is not replaced by a newer one, or left by the player: while
/// a request runs, the loading screen offers the way home (<see cref="leaveButton"/>), which cancels it.
/// </summary>
public sealed class DownloadManager : Component
{
    public const string InitiatedEvent = "DLC_download_initiated";
    public const string CompletedEvent = "DLC_download_completed";
    public const string ErrorEvent = "DLC_download_error";
    /// <summary>The loading screen's text when a vehicle cannot be delivered.</summary>
    public const string FailedText = "DOWNLOAD FAILED";
    /// <summary>Seconds over which the filler moves to the latest progress.</summary>
    public const float FillerTween = 0.1f;
    /// <summary>Requests per download when the connection fails or stalls.</summary>
    public const int DefaultAttempts = 3;
    /// <summary>Unscaled seconds before the second request; each later one waits twice as long, at most <see cref="MaxRetryDelay"/>.</summary>
    public const float FirstRetryDelay = 1f;
    public const float MaxRetryDelay = 8f;

    /// <summary>The background prefetcher this download waits for (it gives way within a frame).</summary>
    [Serialized] internal PrefetchBundleManager? prefetchBundleManager;
    /// <summary>Requests per download for connection failures and stalls.</summary>
    public int attempts = DefaultAttempts;
    /// <summary>Shown on the loading screen when a vehicle cannot be delivered: the reason and the way home.</summary>
    [Serialized] internal GameObject? failurePanel;
    [Serialized] internal Button? homeButton;
    /// <summary>The loading screen's way home while a request runs (hidden at rest): it cancels the download.</summary>
    [Serialized] internal Button? leaveButton;

    /// <summary>The bundle the player's level is waiting for; empty when idle.</summary>
    [Transient] public string downloadingBundleName = "";

    private LevelSO? levelSo;
    private Action? callback;
    private Routine? downloadRoutine;
    private DeliveryRequest? bundleRequest;
    private BundleRequest? loadRequest;
    private float _shownProgress = -1f;
    private readonly Dictionary<string, int> _failures = new(StringComparer.Ordinal);
    private Action? _leave;

    /// <summary>The request being waited on, if any (for display and tests).</summary>
    public DeliveryRequest? CurrentRequest => bundleRequest;

    /// <summary>Downloads of <paramref name="bundleName"/> that failed one after another since its last success.</summary>
    public int FailuresOf(string bundleName) => _failures.GetValueOrDefault(bundleName ?? "");

    /// <summary>Starts counting failures of <paramref name="bundleName"/> afresh (the player chose to try again later).</summary>
    public void ForgetFailures(string bundleName) => _failures.Remove(bundleName ?? "");

    /// <summary>
    /// Makes <paramref name="levelSo"/>'s bundle available and runs <paramref name="action"/>, or runs
    /// <paramref name="onError"/> when the delivery fails. A download still running is cancelled first: its callbacks
    /// never run.
    /// </summary>
    public void Download(LevelSO levelSo, Action? action, Action? onError)
    {
        if (levelSo is null)
        {
            Log.Error("DownloadManager: no content descriptor given.");
            onError?.Invoke();
            return;
        }
        this.levelSo = levelSo;
        callback = action;
        StopRunning();
        downloadRoutine = StartCoroutine(DownloadRoutine(levelSo, action, onError));
    }

    /// <summary>Cancels the running request and stops the download; its callbacks do not run.</summary>
    public void CancelDownload()
    {
        StopRunning();
        downloadingBundleName = "";
    }

    protected override void OnDestroy() => StopRunning();

    private void StopRunning()
    {
        ShowLeave(false);
        if (downloadRoutine is not null) StopCoroutine(downloadRoutine);
        downloadRoutine = null;
        bundleRequest?.Cancel();
        bundleRequest = null;
        loadRequest = null;
    }

    private IEnumerator DownloadRoutine(LevelSO level, Action? action, Action? onError)
    {
        var asset = level.mainAsset ??= new LevelAssetSO();
        var name = asset.assetBundleName ?? "";
        foreach (var loaded in Bundle.GetAllLoadedBundles())
            if (loaded.isLoaded && loaded.name == name) asset.assetBundle = loaded;
        if (asset.IsBundleLoaded)
        {
            downloadingBundleName = "";
            Log.Info("ASSET BUNDLE FOUND");
            level.assetStatus = AssetStatus.Loaded;
            Finish(action, name, true);
            yield break;
        }

        var delivery = ServiceRegistry.Delivery;
        Analytics.LogExtraEvent(InitiatedEvent);
        downloadingBundleName = name;

        // Give way to the background prefetcher's request until it has ended (it cancels it within a frame).
        while (prefetchBundleManager && prefetchBundleManager.isDownloading) yield return null;

        DeliveryError error = DeliveryError.None;
        var errorText = "";
        string? path = null;
        if (delivery.IsOnDevice(name))
        {
            path = delivery.StorePath(name);
        }
        else
        {
            ShowLeave(true);
            for (var attempt = 1; ; attempt++)
            {
                var request = bundleRequest = delivery.Request(name);
                _shownProgress = -1f;
                while (!request.isDone)
                {
                    SetFiller(request.progress);
                    yield return null;
                }
                bundleRequest = null;
                error = request.error;
                errorText = request.errorText;
                path = request.path;
                if (error == DeliveryError.None) break;
                var transient = error is DeliveryError.Network or DeliveryError.TimedOut;
                if (error == DeliveryError.NotConfigured)
                {
                    Log.Error($"Bundle {name} cannot be downloaded: no delivery address is configured.");
                    break;
                }
                if (!transient || attempt >= Math.Max(1, attempts))
                {
                    Log.Error($"Bundle {name}: the download failed ({error}: {errorText}) at attempt {attempt}; no more attempts.");
                    break;
                }
                var pause = RetryDelay(attempt);
                Log.Warning($"Bundle {name}: the download failed ({error}: {errorText}); attempt {attempt} of {attempts}, trying again in {pause:0.#} s.");
                yield return new WaitForSecondsRealtime(pause);
            }
            ShowLeave(false);
        }

        if (error == DeliveryError.None && path is not null)
        {
            FillUp();
            // The file in the store was verified against its manifest; loading checks its signature by a trusted key
            // and every entry once more, off the main thread.
            var load = loadRequest = Bundle.LoadFromFileAsync(path, name, delivery.trust);
            while (!load.isDone) yield return null;
            loadRequest = null;
            if (load.bundle is { } bundle)
            {
                Analytics.LogExtraEvent(CompletedEvent);
                asset.assetBundle = bundle;
                level.assetStatus = AssetStatus.Loaded;
                downloadingBundleName = "";
                Log.Info("ASSET BUNDLE FOUND");
                Finish(action, name, true);
                yield break;
            }
            // Delivered but not loadable: a success without a bundle is a failure, and the file must not be met again.
            delivery.Forget(name);
            Log.Error($"Bundle {name}: the delivered file was refused when loaded; it is removed.");
            // A bundle this game does not trust comes back the same however often it is fetched: the level offers the
            // way home at once instead of waiting and trying again.
            if (load.untrusted) _failures[name] = Math.Max(FailuresOf(name), Level.DeliveryAttemptsBeforeGivingUp - 1);
        }

        downloadingBundleName = "";
        downloadRoutine = null;
        _failures[name] = FailuresOf(name) + 1;
        onError?.Invoke();
        Analytics.LogExtraEvent(ErrorEvent);
    }

    private void Finish(Action? action, string name, bool succeeded)
    {
        downloadRoutine = null;
        if (succeeded) _failures.Remove(name);
        action?.Invoke();
    }

    /// <summary>
    /// Tells the player that <paramref name="bundleName"/> cannot be delivered now, on the loading screen, and offers
    /// the way home; going home forgets its failures, so choosing the vehicle again tries afresh.
    /// </summary>
    public void OfferHome(string bundleName)
    {
        var hub = ServiceManager.instance;
        if (hub && hub.loadingText) hub.loadingText.text = FailedText;
        if (!failurePanel || !homeButton)
        {
            Log.Warning($"{name}: no download failure panel; going home at once.");
            GoHome(bundleName);
            return;
        }
        failurePanel.SetActive(true);
        homeButton.onClick.RemoveAllListeners();
        homeButton.onClick.AddListener(() => GoHome(bundleName));
    }

    /// <summary>Shows or hides the way home of a running download.</summary>
    private void ShowLeave(bool shown)
    {
        if (!leaveButton) return;
        if (shown)
        {
            leaveButton.onClick.RemoveAllListeners();
            leaveButton.onClick.AddListener(_leave ??= Leave);
        }
        if (leaveButton.gameObject.activeSelf != shown) leaveButton.gameObject.SetActive(shown);
    }

    /// <summary>The player chose not to wait: the request is cancelled (its callbacks never run) and home opens.</summary>
    private void Leave()
    {
        var bundle = downloadingBundleName;
        Log.Info($"Bundle {bundle}: the player left the download for home.");
        CancelDownload();
        GoHome(bundle);
    }

    private void GoHome(string bundleName)
    {
        ForgetFailures(bundleName);
        if (homeButton) homeButton.onClick.RemoveAllListeners();
        if (failurePanel) failurePanel.SetActive(false);
        var hub = ServiceManager.instance;
        if (hub)
        {
            hub.ButtonClick();
            if (hub.loadingText) hub.loadingText.text = Level.LoadingText;
        }
        var load = SceneManager.LoadSceneAsync(GameStart.HomeSceneIndex);
        // The loading screen stays up until home is there.
        if (load is not null) load.completed += _ => { if (hub && hub.loadingScreen) hub.loadingScreen.SetActive(false); };
        else if (hub && hub.loadingScreen) hub.loadingScreen.SetActive(false);
    }

    /// <summary>The pause before request <paramref name="attempt"/> + 1: doubling from <see cref="FirstRetryDelay"/>, capped.</summary>
    public static float RetryDelay(int attempt) => Doubling(FirstRetryDelay, MaxRetryDelay, attempt);

    /// <summary>A growing pause: <paramref name="first"/> after the first failure, doubled after each further one, at most
    /// <paramref name="max"/>.</summary>
    public static float Doubling(float first, float max, int failures) =>
        MathF.Min(max, first * MathF.Pow(2f, Math.Max(0, failures - 1)));

    /// <summary>The whole bundle is here: the filler shows it full at once.</summary>
    private void FillUp()
    {
        _shownProgress = 1f;
        var hub = ServiceManager.instance;
        var filler = hub ? hub.loadingFiller : null;
        if (!filler) return;
        Tweens.Kill(filler);
        filler.fillAmount = 1f;
    }

    /// <summary>Moves the loading screen's filler to <paramref name="progress"/> when it changed.</summary>
    private void SetFiller(float progress)
    {
        if (progress == _shownProgress) return;
        _shownProgress = progress;
        var hub = ServiceManager.instance;
        var filler = hub ? hub.loadingFiller : null;
        if (!filler) return;
        Tweens.Kill(filler);
        filler.TweenFillAmount(progress, FillerTween);
    }
}
