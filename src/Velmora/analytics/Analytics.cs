using System.Globalization;
using Velmora.Services;

/// <summary>
/// The single entry point through which the game reports what the player does. Every named event fans out to the
/// general, second and game analytics services in that order; the attribution events carry the per-level counters
/// kept here. A scene component of the start-up scene, but every operation is static. Main thread only.
/// </summary>
public sealed class Analytics : Component
{
    public const string LevelStartedEvent = "level_started";
    public const string LevelFinishedEvent = "level_finished";
    public const string AdImpressionEvent = "ad_impression";

    /// <summary>Seconds after <see cref="Initialize"/> at which the device facts are reported (unscaled time).</summary>
    public const float DeviceInfoDelay = 5f;

    // The analytics services' own scene objects, activated with this component.
    [Serialized] private GameObject[] _androidObjects = Array.Empty<GameObject>();
    // The same for another platform; not used.
    [Serialized] private GameObject[] _iOSObjects = Array.Empty<GameObject>();

    /// <summary>The activity name of the last attribution level start; null before any.</summary>
    public static string? activity_name;
    /// <summary>The level number of the last attribution level start, as decimal text.</summary>
    public static string levelID = "";
    /// <summary>Interstitials since the last level finish, as decimal text.</summary>
    public static string int_count = "0";
    /// <summary>Rewarded ads granted since the last level finish, as decimal text.</summary>
    public static string rv_count = "0";
    /// <summary>Whole seconds of the task being completed, as decimal text.</summary>
    public static string playtime = "0";
    /// <summary>The placement of the full-screen ad about to be shown; cleared by its impression.</summary>
    public static string? adPlacement;

    protected override void OnEnable()
    {
        if (_androidObjects is null) return;
        foreach (var go in _androidObjects)
            if (go) go.SetActive(true);
    }

    // ------------------------------------------------------------------ start-up

    /// <summary>
    /// Brings the analytics up (once, from the service hub): records the first install on the first run, starts the
    /// general service's readiness check and the game analytics service, and reports the device facts 5 s later in
    /// unscaled time.
    /// </summary>
    public static void Initialize()
    {
        AnalyticsConstants.RecordInstall();
        FirebaseAnalyticsManager.Initialize();
        ServiceRegistry.GameAnalytics.Initialize();
        // The report goes out in the middle of play, typically during the first stage; its texts and records are made
        // on a thread of their own, so that the frame it falls in allocates nothing.
        var report = new OffFrameCall(SendDeviceInfo, "Analytics: the device facts report");
        Tweens.DelayedCall(DeviceInfoDelay, report.Run);
    }

    private static void SendDeviceInfo()
    {
        LogAppMetricaExtra("DeviceInfo_ProcessorCount_" + Text(Environment.ProcessorCount));
        LogAppMetricaExtra("DeviceInfo_SystemMemory_" + Text(DeviceInfo.systemMemorySize));
        // The platform layer does not tell the graphics memory; it is reported as 0.
        LogAppMetricaExtra("DeviceInfo_GraphicsMemory_" + Text(0));
    }

    /// <summary>The install-day user properties and their twin events; from the general service's readiness.</summary>
    public static void SendUserProperties()
    {
        CalculateInstallDays();
        var year = Text(AnalyticsConstants.installedYear);
        var day = Text(AnalyticsConstants.installedDay);
        var days = Text(AnalyticsConstants.totalDays);
        FirebaseAnalyticsManager.SetUserProperty("Install_Year", year);
        FirebaseAnalyticsManager.SetUserProperty("Install_Day", day);
        FirebaseAnalyticsManager.SetUserProperty("DaysAfterInstall", days);
        LogAppMetricaExtra("Install_Year_" + year);
        LogAppMetricaExtra("Install_Day_" + day);
        LogAppMetricaExtra("Install_DayNumber_" + days);
    }

    /// <summary>Whole days (truncated toward zero) from the first install to now, stored as
    /// <see cref="AnalyticsConstants.totalDays"/>. A stored date that does not read is logged and left alone.</summary>
    public static void CalculateInstallDays()
    {
        var text = AnalyticsConstants.firstInstallDate;
        if (!AnalyticsConstants.TryParseInstallDate(text, out var installed))
        {
            Log.Warning("Analytics: the stored first install date does not read as a date; the days since install are not updated.");
            return;
        }
        var elapsed = AnalyticsConstants.Now() - installed;
        AnalyticsConstants.totalDays = (int)Math.Clamp(Math.Truncate(elapsed.TotalDays), int.MinValue, int.MaxValue);
    }

    // ------------------------------------------------------------------ events

    /// <summary>A plain event: general service, then the second (as "GameData"), then the game service (design).</summary>
    public static void LogEvent(string? eventName)
    {
        if (string.IsNullOrEmpty(eventName)) return;
        FirebaseAnalyticsManager.LogEvent(eventName, null);
        AppmetricaAnalytics.ReportCustomEvent(AnalyticsType.GameData, eventName.Split('_'));
        ServiceRegistry.GameAnalytics.AddDesignEvent(eventName);
    }

    /// <summary>An extra event (interface, ads, rewards, downloads): as <see cref="LogEvent"/>, reaching the second
    /// service as "Extras".</summary>
    public static void LogExtraEvent(string? eventName)
    {
        if (string.IsNullOrEmpty(eventName)) return;
        FirebaseAnalyticsManager.LogEvent(eventName, null);
        AppmetricaAnalytics.ReportCustomEvent(AnalyticsType.Extras, eventName.Split('_'));
        ServiceRegistry.GameAnalytics.AddDesignEvent(eventName);
    }

    /// <summary>An event with parameters to the general service (dropped until it is ready).</summary>
    public static void LogFirebase(string? eventName, IReadOnlyList<AnalyticsParameter>? parameters)
    {
        if (string.IsNullOrEmpty(eventName)) return;
        FirebaseAnalyticsManager.LogEvent(eventName, parameters);
    }

    /// <summary>A task step to the second service, as "GameData".</summary>
    public static void LogAppMetrica(string? eventName)
    {
        if (string.IsNullOrEmpty(eventName)) return;
        Log.Info("[PROGRESSION]: " + eventName);
        AppmetricaAnalytics.ReportCustomEvent(AnalyticsType.GameData, eventName.Split('_'));
    }

    private static void LogAppMetricaExtra(string? eventName)
    {
        if (string.IsNullOrEmpty(eventName)) return;
        Log.Info("[PROGRESSION EXTRA]: " + eventName);
        AppmetricaAnalytics.ReportCustomEvent(AnalyticsType.Extras, eventName.Split('_'));
    }

    /// <summary>A progression start to the game service, named without any "_Start".</summary>
    public static void LogGAStart(string? eventName)
    {
        if (string.IsNullOrEmpty(eventName)) return;
        ServiceRegistry.GameAnalytics.AddProgressionEvent(ProgressionStatus.Start, eventName.Replace("_Start", "", StringComparison.Ordinal));
    }

    /// <summary>A progression completion to the game service, named without any "_Comp".</summary>
    public static void LogGAComplete(string? eventName)
    {
        if (string.IsNullOrEmpty(eventName)) return;
        ServiceRegistry.GameAnalytics.AddProgressionEvent(ProgressionStatus.Complete, eventName.Replace("_Comp", "", StringComparison.Ordinal));
    }

    private static void LogDesignEvent(string? eventName)
    {
        if (string.IsNullOrEmpty(eventName)) return;
        ServiceRegistry.GameAnalytics.AddDesignEvent(eventName);
    }

    /// <summary>A sink that sends nothing.</summary>
    public static void LogAmplitude(string? eventName) { }

    /// <summary>Not used: the fallback network's revenue goes through <see cref="AdEvents"/>.</summary>
    public static void SendRevenueAdmob(AdValue? adValue, string? adUnitID, string? adFormat) { }

    public static string GetABTestID() => "none";

    public static string GetABTestGroup() => "0";

    // ------------------------------------------------------------------ attribution

    /// <summary>"level_started" for an attribution level (a task step) and its number.</summary>
    public static void AdjustLevelStart(string? eventString, int levelNumber)
    {
        activity_name = eventString ?? "";
        levelID = Text(levelNumber);
        var e = NewAttributionEvent(LevelStartedEvent);
        e.AddCallbackParameter("level", levelID);
        e.AddCallbackParameter("activity_name", activity_name);
        TrackAttributionEvent(e);
        Log.Info("[DATA_LENS] level_started:" + levelID + " activity:" + activity_name);
    }

    /// <summary>"level_finished" for the last started level with the counters as they stand, which then go back to
    /// "0"; nothing before any start in this run.</summary>
    public static void AdjustLevelComplete()
    {
        if (activity_name is null) return;
        var e = NewAttributionEvent(LevelFinishedEvent);
        e.AddCallbackParameter("level", levelID);
        e.AddCallbackParameter("activity_name", activity_name);
        e.AddCallbackParameter("level_status", "success");
        e.AddCallbackParameter("level_play_time", playtime);
        e.AddCallbackParameter("interstitial_count", int_count);
        e.AddCallbackParameter("rewarded_count", rv_count);
        TrackAttributionEvent(e);
        Log.Info("[DATA_LENS] level_finished:" + levelID + " activity_name:" + activity_name + " level_play_time:" + playtime
            + " interstitial_count:" + int_count + " rewarded_count:" + rv_count);
        playtime = "0";
        int_count = "0";
        rv_count = "0";
    }

    /// <summary>"ad_impression" for a paid impression of the primary (mediation) network.</summary>
    public static void AdjustAdImpressionApplovin(MediationAdInfo? impression, AppmetricaAnalytics.AdFormat format)
    {
        if (impression is null)
        {
            Log.Warning("Analytics: an ad impression without impression information is not reported.");
            return;
        }
        SendAdImpression(format, "AppLovin", impression.NetworkName ?? "", impression.AdUnitIdentifier ?? "", impression.Revenue, "USD");
    }

    /// <summary>"ad_impression" for a paid impression of the fallback network (micro-units in single precision).</summary>
    public static void AdjustAdImpressionAdMob(AdValue? adValue, AppmetricaAnalytics.AdFormat format, string? adUnit)
    {
        if (adValue is not { } value)
        {
            Log.Warning("Analytics: an ad impression without an ad value is not reported.");
            return;
        }
        SendAdImpression(format, "Admob", "Simple Admob", adUnit ?? "", AppmetricaAnalytics.MicrosToRevenue(value.ValueMicros), value.CurrencyCode ?? "");
    }

    private static void SendAdImpression(AppmetricaAnalytics.AdFormat format, string platform, string source, string unit, double revenue, string currency)
    {
        var fullScreen = format is AppmetricaAnalytics.AdFormat.Interstitial or AppmetricaAnalytics.AdFormat.Rewarded;
        // One placement is reported by at most one full-screen impression.
        if (fullScreen && adPlacement is null) return;

        var activity = activity_name ?? "none";
        var level = -1;
        if (int.TryParse(levelID, NumberStyles.Integer, CultureInfo.InvariantCulture, out var started))
        {
            level = started;
            if (level >= 1) level++;
        }
        var levelText = Text(level);
        var placement = fullScreen ? adPlacement : "none";
        var revenueText = revenue.ToString(CultureInfo.InvariantCulture);
        var formatText = format.ToString();

        var e = NewAttributionEvent(AdImpressionEvent);
        e.AddCallbackParameter("level", levelText);
        e.AddCallbackParameter("activity_name", activity);
        e.AddCallbackParameter("ad_platform", platform);
        e.AddCallbackParameter("ad_source", source);
        e.AddCallbackParameter("ad_unit_name", unit);
        e.AddCallbackParameter("ad_format", formatText);
        e.AddCallbackParameter("ad_placement", placement);
        e.AddCallbackParameter("ad_revenue", revenueText);
        e.AddCallbackParameter("currency", currency);
        TrackAttributionEvent(e);
        // The unit is configuration: the log names its setting, never its value.
        Log.Info("[DATA_LENS] ad_impression:" + levelText + " activity_name:" + activity + " ad_platform:" + platform
            + " ad_source:" + source + " ad_unit_name:" + ServiceRegistry.Settings.Describe(unit) + " ad_format:" + formatText
            + " ad_placement:" + placement + " ad_revenue:" + revenueText + " currency:" + currency);

        if (fullScreen) adPlacement = null;
    }

    /// <summary>An attribution event under the configured event token, its name as the first parameter.</summary>
    private static AttributionEvent NewAttributionEvent(string name)
    {
        var e = new AttributionEvent(ServiceRegistry.Settings.attributionEventToken);
        e.AddCallbackParameter("adjust_event_name", name);
        return e;
    }

    /// <summary>Sends an attribution event, its A/B test fields (no test is running) as the last parameters.</summary>
    private static void TrackAttributionEvent(AttributionEvent e)
    {
        e.AddCallbackParameter("AB_test", "none");
        e.AddCallbackParameter("AB_group", "0");
        ServiceRegistry.Attribution.TrackEvent(e);
    }

    // ------------------------------------------------------------------ counters

    /// <summary>Adds one to a decimal-text counter (<see cref="int_count"/>, <see cref="rv_count"/>); a value that
    /// does not read as a whole number stays as it is.</summary>
    public static string Increment(string? counter)
    {
        if (counter is not null && int.TryParse(counter, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n < int.MaxValue)
            return Text(n + 1);
        return counter ?? "";
    }

    /// <summary>One more interstitial in this level (the interstitial gate, as it goes on to show one).</summary>
    public static void CountInterstitial() => int_count = Increment(int_count);

    /// <summary>One more rewarded ad granted in this level (the reward cards).</summary>
    public static void CountRewarded() => rv_count = Increment(rv_count);

    /// <summary>The statics as at launch (a fresh run in tests).</summary>
    internal static void ResetState()
    {
        activity_name = null;
        levelID = "";
        int_count = "0";
        rv_count = "0";
        playtime = "0";
        adPlacement = null;
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
