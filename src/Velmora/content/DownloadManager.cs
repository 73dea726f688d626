namespace Tandrel.DLCSystem;

/// <summary>
/// Fetches the bundle of the vehicle the player is entering when it is neither loaded nor cached. No delivery
/// service is connected yet: a bundle loaded earlier in the run is handed back at once, and anything else is
/// reported as a failed delivery, so the level waits for connectivity and retries.
/// </summary>
public sealed class DownloadManager : Component
{
    /// <summary>The bundle the player's level is waiting for; empty when idle.</summary>
    [Transient] public string downloadingBundleName = "";

    /// <summary>Makes <paramref name="levelSo"/>'s bundle available and runs <paramref name="action"/>, or runs
    /// <paramref name="onError"/> when the delivery fails.</summary>
    public void Download(LevelSO levelSo, Action? action, Action? onError)
    {
        if (levelSo is null)
        {
            Log.Error("DownloadManager: no content descriptor given.");
            onError?.Invoke();
            return;
        }
        var name = levelSo.mainAsset?.assetBundleName ?? "";
        foreach (var loaded in Bundle.GetAllLoadedBundles())
            if (loaded.isLoaded && loaded.name == name) levelSo.mainAsset!.assetBundle = loaded;

        if (levelSo.mainAsset?.assetBundle is { isLoaded: true })
        {
            downloadingBundleName = "";
            Log.Info("ASSET BUNDLE FOUND");
            levelSo.assetStatus = AssetStatus.Loaded;
            action?.Invoke();
            return;
        }

        downloadingBundleName = "";
        Log.Error($"DownloadManager: bundle '{name}' cannot be downloaded: no delivery service is connected.");
        onError?.Invoke();
    }

    /// <summary>Stops a running download; nothing runs in the background yet.</summary>
    public void CancelDownload() { }
}
