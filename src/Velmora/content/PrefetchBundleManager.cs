using System.Collections;
using Velmora.Services;

namespace Tandrel.DLCSystem;

/// <summary>
/// Downloads, in the background and one at a time, every delivered bundle that a vehicle needs and that is not on the
/// device yet, so that entering the vehicle later needs no visible download. It gives way to the player's own
/// download (<see cref="DownloadManager.downloadingBundleName"/>: its request is cancelled within a frame) and tries
/// the bundles that failed again once the device is online, in further passes. A bundle that keeps failing for reasons
/// of its own (not because it gave way) is dropped after <see cref="MaxFailedPasses"/> passes, so a bundle the server
/// lacks is not asked for forever. Sits with the service hub; at most one chain of passes runs per component.
/// </summary>
public sealed class PrefetchBundleManager : Component
{
    /// <summary>Game seconds from enabling to collecting the missing bundles, and from collecting to the first pass.</summary>
    public const float CollectDelay = 5f;
    public const float PassDelay = 2f;
    /// <summary>Game seconds after connectivity returns before a retry pass.</summary>
    public const float RetryDelay = 1f;
    /// <summary>Passes in which a bundle may fail before the prefetcher leaves it to the player's own download.</summary>
    public const int MaxFailedPasses = 3;

    private DownloadManager? downloadManager;
    /// <summary>A prefetch request is running; the player's download waits until it has ended.</summary>
    [Transient] public bool isDownloading;
    private Routine? passRoutine;
    /// <summary>The running request's progress, 0 to 1.</summary>
    [Transient] public float currentProgress;
    private readonly HashSet<string> uniqueBundleNames = new(StringComparer.Ordinal);
    private readonly List<string> reusableList = new();
    private readonly List<string> bundlesWithIssues = new();
    private readonly Dictionary<string, int> _failedPasses = new(StringComparer.Ordinal);
    private DeliveryRequest? _request;

    protected override void OnEnable() => StartCoroutine(Collect());

    protected override void OnDisable() => StopRequest();

    protected override void OnDestroy() => StopRequest();

    private void StopRequest()
    {
        _request?.Cancel();
        _request = null;
        isDownloading = false;
    }

    private IEnumerator Collect()
    {
        if (passRoutine is not null) yield break;
        yield return new WaitForSeconds(CollectDelay);
        var hub = ServiceManager.instance;
        if (!hub) yield break;
        downloadManager = hub.GetComponent<DownloadManager>();
        var delivery = ServiceRegistry.Delivery;
        uniqueBundleNames.Clear();
        reusableList.Clear();
        foreach (var level in hub.levels ?? Array.Empty<LevelSO>())
        {
            var name = level?.mainAsset?.assetBundleName;
            if (level is null || !level.isPlayAssetDelivery || string.IsNullOrEmpty(name)) continue;
            if (!level.mainAsset.HasUsableName(out _) || delivery.IsOnDevice(name)) continue;
            if (uniqueBundleNames.Add(name)) reusableList.Add(name);
        }
        if (reusableList.Count == 0) yield break;
        if (!delivery.isConfigured)
        {
            Log.Info("[PAD] No delivery address is configured; nothing is prefetched.");
            yield break;
        }
        yield return new WaitForSeconds(PassDelay);
        passRoutine = StartCoroutine(Passes(new List<string>(reusableList)));
    }

    /// <summary>A pass over the names, then retry passes over those that failed, while any are left.</summary>
    private IEnumerator Passes(List<string> names)
    {
        var delivery = ServiceRegistry.Delivery;
        while (true)
        {
            bundlesWithIssues.Clear();
            foreach (var name in names)
            {
                while (downloadManager && downloadManager.downloadingBundleName == name) yield return null;
                if (delivery.IsOnDevice(name))
                {
                    Log.Info("[PAD] Already downloaded: " + name);
                    continue;
                }
                Log.Info("[PAD] Downloading: " + name);
                isDownloading = true;
                var request = _request = delivery.Request(name);
                while (!request.isDone)
                {
                    currentProgress = request.progress;
                    yield return null;
                    // The player is waiting for a bundle (any bundle): give way.
                    if (downloadManager && downloadManager.downloadingBundleName.Length > 0) request.Cancel();
                }
                _request = null;
                isDownloading = false;
                if (request.error != DeliveryError.None)
                {
                    if (request.error != DeliveryError.Cancelled) Log.Warning($"[PAD] {name} failed ({request.error}: {request.errorText}).");
                    if (KeepTrying(name, request.error)) bundlesWithIssues.Add(name);
                    continue;
                }
                Log.Info("[PAD] Bundle ready: " + name);
                yield return null;
            }
            Log.Info("[PAD] All required asset bundles downloaded or cached.");
            if (bundlesWithIssues.Count == 0) yield break;

            yield return new WaitUntil(IsConnected);
            yield return new WaitForSeconds(RetryDelay);
            names = new List<string>(bundlesWithIssues);
        }
    }

    /// <summary>Counts a failed pass of <paramref name="name"/>; false once it has failed too often for reasons of its own.</summary>
    private bool KeepTrying(string name, DeliveryError error)
    {
        if (error == DeliveryError.Cancelled) return true; // it gave way to the player: not its own failure
        var failed = _failedPasses[name] = _failedPasses.GetValueOrDefault(name) + 1;
        if (failed < MaxFailedPasses) return true;
        Log.Warning($"[PAD] {name} failed in {failed} passes; it is left to the player's own download.");
        return false;
    }

    private static bool IsConnected()
    {
        var hub = ServiceManager.instance;
        return hub && hub.InternetCheck && hub.InternetCheck.isConnected;
    }
}
