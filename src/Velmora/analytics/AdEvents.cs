using System.Globalization;
using Velmora.Services;

/// <summary>
/// The revenue of every paid ad impression, from the advertising code's revenue handlers (on the main thread): an
/// attribution revenue record, an attribution "ad_impression" event, and a running total kept in the preference
/// "revenue_add" across runs that raises one general event, "custom_ad_impression", each time it reaches
/// <see cref="remoteValue"/>. Scene component with static members only.
/// </summary>
public sealed class AdEvents : Component
{
    public const string RevenueKey = "revenue_add";
    public const string ThresholdEvent = "custom_ad_impression";
    public const string FallbackSource = "admob_sdk";
    public const string PrimarySource = "applovin_max_sdk";

    // The stored total as read at the current impression, and that total plus the impression.
    private static double custom_revenue;
    private static double currentAccumulatedRevenue;

    /// <summary>The threshold until remote configuration sets another, in US dollars.</summary>
    public const double DefaultRemoteValue = 0.1;

    /// <summary>The total, in US dollars, at which the general event goes out.</summary>
    public static double remoteValue = DefaultRemoteValue;

    /// <summary>The statics as at launch (a fresh run in tests).</summary>
    internal static void ResetState()
    {
        custom_revenue = 0;
        currentAccumulatedRevenue = 0;
        remoteValue = DefaultRemoteValue;
    }

    /// <summary>A paid impression of the fallback network: micro-units and a currency code.</summary>
    public static void SendAdmobRevEvent(AdValue? adValue, AppmetricaAnalytics.AdFormat format, string? adUnit)
    {
        if (adValue is not { } value)
        {
            Log.Warning("Ad revenue: a fallback-network impression without a value is not reported.");
            return;
        }
        var revenue = AppmetricaAnalytics.MicrosToRevenue(value.ValueMicros);
        var record = new AttributionAdRevenue(FallbackSource);
        record.SetRevenue(revenue, "USD");
        ServiceRegistry.Attribution.TrackAdRevenue(record);
        Analytics.AdjustAdImpressionAdMob(value, format, adUnit);
        TaichiCampaignEvent(revenue);
    }

    /// <summary>A paid impression of the primary (mediation) network. <paramref name="adUnitId"/> is not used: the
    /// impression names its own unit.</summary>
    public static void SendMaxRevEvent(string? adUnitId, MediationAdInfo? impression)
    {
        if (impression is null)
        {
            Log.Warning("Ad revenue: a mediation impression without impression information is not reported.");
            return;
        }
        var revenue = impression.Revenue;
        var record = new AttributionAdRevenue(PrimarySource)
        {
            AdRevenueNetwork = impression.NetworkName ?? "",
            AdRevenueUnit = (impression.AdFormat ?? "") + "_" + (impression.AdUnitIdentifier ?? ""),
        };
        record.SetRevenue(revenue, "USD");
        ServiceRegistry.Attribution.TrackAdRevenue(record);
        if (FormatOf(impression.AdFormat) is { } format)
            Analytics.AdjustAdImpressionApplovin(impression, format);
        TaichiCampaignEvent(revenue);
    }

    /// <summary>The format of a mediation format text by its first letters ("BANNER" → Banner, "INTER" →
    /// Interstitial…); null for a text that names none of them (such as "native").</summary>
    public static AppmetricaAnalytics.AdFormat? FormatOf(string? formatText)
    {
        var text = (formatText ?? "").ToLowerInvariant();
        if (text.StartsWith("ban", StringComparison.Ordinal)) return AppmetricaAnalytics.AdFormat.Banner;
        if (text.StartsWith("mre", StringComparison.Ordinal)) return AppmetricaAnalytics.AdFormat.MREC;
        if (text.StartsWith("int", StringComparison.Ordinal)) return AppmetricaAnalytics.AdFormat.Interstitial;
        if (text.StartsWith("rew", StringComparison.Ordinal)) return AppmetricaAnalytics.AdFormat.Rewarded;
        if (text.StartsWith("app", StringComparison.Ordinal)) return AppmetricaAnalytics.AdFormat.AppOpen;
        return null;
    }

    /// <summary>Adds one impression to the stored total; at the threshold, once the general service is ready, the
    /// whole total goes out as one event and the stored total starts again from 0.</summary>
    private static void TaichiCampaignEvent(double revenue)
    {
        Log.Info("RevenueAds:" + Text(revenue));
        custom_revenue = StoredTotal();
        currentAccumulatedRevenue = custom_revenue + revenue;
        var total = currentAccumulatedRevenue;
        Log.Info("RevenueAds!:" + Text(total));
        Log.Info("RevenueAds!:" + Text(total) + ":" + Text(remoteValue));

        if (total < remoteValue || !FirebaseAnalyticsManager.initialized)
        {
            // Below the threshold, or the service is not ready: the whole total waits for a later impression.
            Prefs.SetString(RevenueKey, Text(total));
            return;
        }
        FirebaseAnalyticsManager.LogEvent(ThresholdEvent,
        [
            new AnalyticsParameter(IGeneralAnalyticsService.ParameterValue, total),
            new AnalyticsParameter(IGeneralAnalyticsService.ParameterCurrency, "USD"),
        ]);
        Log.Info("RevenueAds!:" + Text(total) + ":" + Text(remoteValue));
        Prefs.SetString(RevenueKey, "0");
    }

    /// <summary>The stored total; 0 when it is missing, does not read as a number, or is not finite.</summary>
    internal static double StoredTotal()
    {
        var text = Prefs.GetString(RevenueKey, "0");
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var total) && double.IsFinite(total))
            return total;
        Log.Warning("Ad revenue: the stored revenue total does not read as a number; counting from 0.");
        return 0;
    }

    private static string Text(double value) => value.ToString(CultureInfo.InvariantCulture);
}
