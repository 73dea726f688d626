namespace Tandrel.DLCSystem;

/// <summary>
/// A vehicle's content descriptor: where its stage templates come from. Bundle delivery is not in place yet, so
/// every vehicle's templates are read from the built-in resources; a bundle vehicle is reported ready at once.
/// </summary>
[Serializable]
public sealed class LevelSO
{
    /// <summary>The vehicle's content is a downloadable bundle.</summary>
    public bool isAssetBundle;
    /// <summary>The vehicle's folder inside its bundle.</summary>
    public string gamePath = "";
    /// <summary>The bundle record.</summary>
    public LevelAssetSO levelAsset = new();
    /// <summary>The bundle is delivered on demand by the platform's delivery service.</summary>
    public bool isPlayAssetDelivery;
    /// <summary>The bundle streams in the background: the loader shows no loading screen for it.</summary>
    public bool isAndroidStreaming;

    /// <summary>Load status of the current run.</summary>
    [Transient] public bool isLoaded;

    /// <summary>Prepares the descriptor when a level of the gameplay scene is enabled.</summary>
    public void Init() { }

    /// <summary>Runs <paramref name="onLoaded"/> once the content can be read, or <paramref name="onError"/> after a failed delivery.</summary>
    public void LoadGame(Action onLoaded, Action onError)
    {
        var hub = ServiceManager.instance;
        if (hub && hub!.configurationManager) hub.configurationManager!.currentLevelSo = this;
        isLoaded = true;
        onLoaded?.Invoke();
    }
}

/// <summary>A vehicle's bundle record.</summary>
[Serializable]
public sealed class LevelAssetSO
{
    public string assetBundleName = "";
}
