using Tandrel.Core;

namespace Tandrel.DLCSystem;

/// <summary>Delivery state of a vehicle's bundle in this application run.</summary>
public enum AssetStatus
{
    NotLoaded = 0,
    Loading = 1,
    Loaded = 2,
}

/// <summary>
/// A vehicle's content descriptor: whether its stage templates are built in or in one bundle per vehicle, and where
/// that bundle comes from. <see cref="LoadGame"/> makes the bundle available and marks this descriptor as the current
/// one, so that <see cref="AssetBundleConverter"/> reads templates from it. Sources, in order: the development copy
/// in the streaming assets (development builds only), the cache folder of this application version, and the
/// on-demand delivery of the hub's download manager. Every bundle is verified against its manifest when it is read;
/// a copy that is refused counts as absent and the next source is tried.
/// </summary>
[Serializable]
public sealed class LevelSO
{
    /// <summary>The folder that holds bundles, in the streaming assets and in the persistent data folder.</summary>
    public const string BundleFolder = "DLCs";
    /// <summary>The development path hands over after this many seconds of unscaled time.</summary>
    public const float DevelopmentDelay = 0.5f;

    /// <summary>The vehicle's stage templates are in a bundle; false means the built-in resources.</summary>
    public bool isAssetBundle;
    /// <summary>The vehicle's folder name; it forms the entry names inside the bundle.</summary>
    public string gamePath = "";
    private bool isInit;
    /// <summary>The bundle record.</summary>
    public LevelAssetSO mainAsset = new();
    /// <summary>The bundle needs no visible download: the level shows no loading screen while it is fetched.</summary>
    /// <remarks>Read by the level's stage loader as well as through <see cref="isStreaming"/>.</remarks>
    public bool isAndroidStreaming;
    /// <summary>The bundle is delivered on demand and prefetched in the background.</summary>
    public bool isPlayAssetDelivery;
#pragma warning disable CS0169, CS0414 // the other platform's streaming flag: scene data that nothing reads
    [Serialized] private bool isIOSStreaming;
#pragma warning restore CS0169, CS0414
    /// <summary>Set to <see cref="AssetStatus.NotLoaded"/> by the first <see cref="Init"/>, to Loaded by a finished delivery.</summary>
    [Transient] public AssetStatus assetStatus;

    /// <summary>
    /// The build's development flag: bundles are read from their development copies in the streaming assets first.
    /// Set by the executable at start-up.
    /// </summary>
    public static bool isDevelopmentBuild { get; set; }

    public bool isStreaming => isAndroidStreaming;

    /// <summary>A bundle vehicle whose cache file exists.</summary>
    public bool IsCached => isAssetBundle && mainAsset is not null && File.Exists(mainAsset.CachePath);

    /// <summary>Prepares the descriptor on the first call of the application run; later calls do nothing.</summary>
    public void Init()
    {
        if (isInit) return;
        isInit = true;
        assetStatus = AssetStatus.NotLoaded;
    }

    /// <summary>
    /// Makes the bundle available, sets the current descriptor and runs <paramref name="action"/>; a built-in vehicle
    /// clears the current descriptor and runs it at once. <paramref name="onError"/> runs instead of the action when
    /// no source can give a bundle that loads (the delivery failed).
    /// </summary>
    public void LoadGame(Action? action, Action? onError)
    {
        var configuration = Configuration();
        // The player moved on from another bundle vehicle: what it loaded goes now, not when the next stages need room
        // (unless this descriptor names the same bundle).
        var previous = configuration ? configuration.currentLevelSo : null;
        if (previous is not null && !ReferenceEquals(previous, this)
            && !string.Equals(previous.mainAsset?.assetBundleName, mainAsset?.assetBundleName, StringComparison.OrdinalIgnoreCase))
            previous.Release();
        if (!isAssetBundle)
        {
            if (configuration) configuration.currentLevelSo = null;
            action?.Invoke();
            return;
        }

        if (configuration) configuration.currentLevelSo = this;
        AssetBundleConverter.InstallDecoder();
        mainAsset ??= new LevelAssetSO();
        if (!mainAsset.HasUsableName(out var nameProblem))
        {
            Log.Error($"Vehicle '{gamePath}': {nameProblem}; its stages cannot be loaded.");
            onError?.Invoke();
            return;
        }

        if (isDevelopmentBuild)
        {
            if (!mainAsset.IsBundleLoaded) TakeBundle(mainAsset.StreamingPath(), "development copy");
            if (mainAsset.IsBundleLoaded)
            {
                Tweens.DelayedCall(DevelopmentDelay, () => action?.Invoke());
                return;
            }
            Log.Warning($"AssetBundle {mainAsset.assetBundleName}: no usable development copy; trying the cache and the delivery.");
        }

        var cachePath = mainAsset.CachePath;
        if (!File.Exists(cachePath))
        {
            Deliver(action, onError);
            return;
        }

        if (!mainAsset.IsBundleLoaded && !TakeBundle(cachePath, "cache file"))
        {
            // A cache file that fails its manifest check is no better than none: fetch the bundle instead.
            Deliver(action, onError);
            return;
        }
        Log.Info("FILE EXISTs");
        action?.Invoke();
    }

    /// <summary>
    /// Lets go of this vehicle's bundle: the sprites and sounds read from it are forgotten and the backends free their
    /// textures and sounds (<see cref="Resources.ReleaseSource"/>), and the bundle's data is dropped. Played again, the
    /// vehicle loads its bundle again from the same place.
    /// </summary>
    public void Release()
    {
        var bundle = mainAsset?.assetBundle;
        if (bundle is null) return;
        AssetBundleConverter.Release(bundle);
        if (bundle.isLoaded) bundle.Unload(true);
        mainAsset!.assetBundle = null;
    }

    /// <summary>
    /// Adopts a loaded bundle of this name, or loads and verifies <paramref name="path"/>. False (logged) when the file
    /// is missing or refused.
    /// </summary>
    private bool TakeBundle(string path, string what)
    {
        var name = mainAsset.assetBundleName;
        foreach (var loaded in Bundle.GetAllLoadedBundles())
        {
            if (loaded.isLoaded && loaded.name == name)
            {
                mainAsset.assetBundle = loaded;
                Log.Info("AssetBundle Already Loaded");
            }
        }
        if (mainAsset.IsBundleLoaded) return true;

        if (!File.Exists(path))
        {
            Log.Warning($"AssetBundle {name}: no {what} at {path}.");
            return false;
        }
        var bundle = Bundle.LoadFromFile(path, name);
        if (bundle is null)
        {
            Log.Error($"AssetBundle {name}: the {what} was refused (see above); it is not used.");
            return false;
        }
        mainAsset.assetBundle = bundle;
        Log.Info("AssetBundle Loaded");
        return true;
    }

    private void Deliver(Action? action, Action? onError)
    {
        var hub = ServiceManager.instance;
        var downloads = hub ? hub.GetComponent<DownloadManager>() : null;
        if (!downloads)
        {
            Log.Error($"AssetBundle {mainAsset.assetBundleName}: not on this device and there is no download manager on the service hub.");
            onError?.Invoke();
            return;
        }
        downloads.Download(this, action, onError);
    }

    private static GameConfigurationManager? Configuration()
    {
        var hub = ServiceManager.instance;
        if (!hub)
        {
            Log.Error("LevelSO: no service hub; the current content descriptor cannot be recorded.");
            return null;
        }
        var configuration = hub.configurationManager;
        if (!configuration) Log.Error("LevelSO: the service hub has no configuration manager; the current content descriptor cannot be recorded.");
        return configuration;
    }
}

/// <summary>The record of one vehicle bundle: its file name and, once loaded in this run, the bundle itself.</summary>
[Serializable]
public sealed class LevelAssetSO
{
    /// <summary>The bundle's file name and its name at the delivery service.</summary>
    public string assetBundleName = "";
    /// <summary>Set when the bundle is loaded; it stays loaded for the rest of the application run.</summary>
    [Transient] public Bundle? assetBundle;

    /// <summary>The cache file: persistent data folder / DLCs / application version / bundle name.</summary>
    public string CachePath =>
        Path.Combine(AppInfo.persistentDataPath, LevelSO.BundleFolder, AppInfo.version, assetBundleName ?? "");

    /// <summary>The development copy: streaming assets / DLCs / bundle name.</summary>
    public string StreamingPath() => Path.Combine(AppInfo.streamingAssetsPath, LevelSO.BundleFolder, assetBundleName ?? "");

    internal bool IsBundleLoaded => assetBundle is { isLoaded: true };

    /// <summary>The name must be a plain file name: it is joined to folders of this machine.</summary>
    internal bool HasUsableName(out string problem)
    {
        var name = assetBundleName ?? "";
        if (name.Trim().Length == 0) problem = "no bundle name";
        else if (name != Path.GetFileName(name) || name.Contains('/') || name.Contains('\\') || name is "." or "..")
            problem = $"bundle name '{name}' is not a plain file name";
        else if (name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0) problem = $"bundle name '{name}' has characters a file name cannot have";
        else problem = "";
        return problem.Length == 0;
    }
}
