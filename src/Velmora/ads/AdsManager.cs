/// <summary>
/// The only advertising entry point. The ad networks are not connected yet: showing a banner and adjusting the
/// pacing do nothing beyond remembering what was asked, so the game's flow goes on as it does when no ad is ready.
/// </summary>
public sealed class AdsManager : Component
{
    public static AdsManager? instance;

    /// <summary>Pacing values pushed in by the configuration, in seconds.</summary>
    [Transient] public float adDelay;
    [Transient] public float levelBasedAdDelay;
    [Transient] public float firstAdDelay;
    [Transient] public int levelID;
    [Transient] public bool bannerRequested;

    protected override void Awake()
    {
        if (instance && instance != this)
        {
            Log.Warning($"A second ads manager on {gameObject.Path}; the first one stays.");
            return;
        }
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void ShowBanner(AdScreenPosition position, bool adaptive) => bannerRequested = true;

    public void HideBanner() => bannerRequested = false;

    /// <summary>Re-derives the interstitial pacing from the current vehicle.</summary>
    public void AdjustAdDelay() { }

    public void SetUpAdDelay(float seconds) => adDelay = seconds;

    public void SetUpLevelBasedAdDelay(float seconds) => levelBasedAdDelay = seconds;

    public void SetUpLevelID(int id) => levelID = id;

    public void SetUpFirstAdDelay(float seconds) => firstAdDelay = seconds;

    public void LoadMrecBanner() { }

    // Completed by the ads work: shows the medium rectangle of the network in use.
    public void ShowMRecBanner() { }

    // Completed by the ads work: hides the medium rectangle.
    public void HideMRecBanner() { }
}
