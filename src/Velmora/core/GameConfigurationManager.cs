using System.Globalization;
using Tandrel.DLCSystem;

/// <summary>
/// Configuration read across the game: feature flags and layout choices set in the start-up scene, the current
/// content descriptor, the selection-screen variant fixed for this application version, and the appliers that push
/// remote values into the ad pacing. Every applied value is reported to the second analytics service.
/// </summary>
public sealed class GameConfigurationManager : Component
{
    [Transient] public LevelSO? currentLevelSo;
    public string basePath = "";
    public bool isMRec;
    public bool showExitDialog;
    public bool cleanListLocked;
    public bool cleanListSingleLevel;
    public bool autoShowCleanListAtLevelEnd;
    public int androidSelectionID;
    [Serialized] private int androidLevelEndCardID;
    public int iosSelectionID = 2;
#pragma warning disable CS0414 // the other platform's card layout: scene data that nothing reads
    [Serialized] private int iOSLevelEndCardID = 1;
#pragma warning restore CS0414

    public int levelEndCardID
    {
        get => androidLevelEndCardID;
        set => androidLevelEndCardID = value;
    }

    public int selectionScreenID
    {
        get => androidSelectionID;
        set => androidSelectionID = value;
    }

    protected override void Start()
    {
        var stored = PlayerPrefsManager.SelectionScreen;
        if (stored >= 0) androidSelectionID = stored;
    }

    public void ApplyAdsDelay(int id)
    {
        if (Ads("ApplyAdsDelay") is { } ads) ads.SetUpAdDelay(id);
        Report("AdDelay", Text(id));
    }

    public void ApplyLevelBasedDelay(int id)
    {
        if (Ads("ApplyLevelBasedDelay") is { } ads) ads.SetUpLevelBasedAdDelay(id);
        Report("LevelBasedAdDelay", Text(id));
    }

    public void ApplyLevelID(int id)
    {
        if (Ads("ApplyLevelID") is { } ads) ads.SetUpLevelID(id);
        Report("LevelID", Text(id));
    }

    public void ApplyFirstAdsDelay(int id)
    {
        if (Ads("ApplyFirstAdsDelay") is { } ads) ads.SetUpFirstAdDelay(id);
        Report("FirstAdDelay", Text(id));
    }

    /// <summary>Fixes the selection screen for this application version, once; later values change nothing.</summary>
    public void ApplySelectionID(int id)
    {
        if (PlayerPrefsManager.SelectionScreen >= 0) return;
        androidSelectionID = id;
        PlayerPrefsManager.SelectionScreen = id;
        Report("SelectionID", Text(id));
    }

    public void ApplyMrec(bool mrec)
    {
        isMRec = mrec;
        Log.Info("MREC:  Applying");
        if (mrec && Ads("ApplyMrec") is { } ads) ads.LoadMrecBanner();
        Report("IsMRec", mrec ? "True" : "False");
    }

    public void ApplyExitDialog(bool exitDialog)
    {
        showExitDialog = exitDialog;
        Report("IsExitPopup", exitDialog ? "True" : "False");
    }

    private static AdsManager? Ads(string what)
    {
        var ads = AdsManager.instance;
        if (ads) return ads;
        Log.Warning($"{what}: no ads manager; the value is reported but not applied.");
        return null;
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static void Report(string key, string value) =>
        AppmetricaAnalytics.ReportCustomEvent(AnalyticsType.Extras, new[] { key, value });
}
