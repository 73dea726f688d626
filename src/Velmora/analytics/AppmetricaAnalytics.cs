using System.Text;
using Velmora.Services;

/// <summary>
/// The second analytics service: named events whose payload is a path of words nested as JSON objects
/// (L1, Wash, Mud1, Comp → {"L1":{"Wash":{"Mud1":"Comp"}}}), ad-revenue records, and sending the buffered events
/// at once before a full-screen ad. Main thread only: every payload is built in one shared builder.
/// </summary>
public static class AppmetricaAnalytics
{
    /// <summary>The ad formats the advertising code passes with every revenue report; the member names are also the
    /// "ad_format" text of the attribution impressions.</summary>
    public enum AdFormat
    {
        Banner = 0,
        MREC = 1,
        Interstitial = 2,
        Rewarded = 3,
        AppOpen = 4,
        NativeAd = 5,
    }

    /// <summary>The network name the second service is given for the fallback network's revenue.</summary>
    public const string FallbackNetworkName = "Admob_Native";

    private static readonly StringBuilder Builder = new(128);

    /// <summary>One event named after <paramref name="type"/> with the nested payload of <paramref name="data"/>;
    /// nothing for a null or empty array.</summary>
    public static void ReportCustomEvent(AnalyticsType type, string[]? data)
    {
        if (IsNullOrEmpty(data)) return;
        ServiceRegistry.SecondAnalytics.ReportEvent(type.ToString(), GetJsonFromParams(data));
    }

    /// <summary>
    /// The payload of a path of words: every word but the last opens an object keyed by it, the last is a string
    /// value ({"A":{"B":"C"}}); a single word is a JSON string on its own ("x"). Words keep their exact text;
    /// quotes, backslashes and control characters are escaped so the payload is always valid JSON. An empty array
    /// gives an empty text.
    /// </summary>
    public static string GetJsonFromParams(string[]? data)
    {
        if (IsNullOrEmpty(data)) return "";
        var sb = Builder;
        sb.Clear();
        var last = data!.Length - 1;
        for (var i = 0; i < last; i++)
        {
            sb.Append('{');
            AppendQuoted(sb, data[i]);
            sb.Append(':');
        }
        AppendQuoted(sb, data[last]);
        sb.Append('}', last);
        var text = sb.ToString();
        sb.Clear();
        return text;
    }

    /// <summary>Asks the service to send its buffered events now.</summary>
    public static void ForcePushEvents() => ServiceRegistry.SecondAnalytics.SendEventsBuffer();

    /// <summary>The revenue record of one paid impression of the fallback ad network; nothing without a value.</summary>
    public static void ReportRevenue_Admob(AdValue? adValue, AdFormat format, string? adUnit, string? placementName)
    {
        if (adValue is not { } value) return;
        ServiceRegistry.SecondAnalytics.ReportAdRevenue(new SecondAdRevenue
        {
            Revenue = MicrosToRevenue(value.ValueMicros),
            Currency = "USD",
            AdType = GetAdType(format),
            AdNetwork = FallbackNetworkName,
            AdUnitId = adUnit ?? "",
            AdPlacementName = PlacementFor(format, placementName),
        });
    }

    /// <summary>The revenue record of one paid impression of the primary (mediation) ad network; nothing without
    /// impression information.</summary>
    public static void ReportRevenue_Applovin(MediationAdInfo? impression, AdFormat format, string? placementName)
    {
        if (impression is null) return;
        ServiceRegistry.SecondAnalytics.ReportAdRevenue(new SecondAdRevenue
        {
            Revenue = impression.Revenue,
            Currency = "USD",
            AdType = GetAdType(format),
            AdNetwork = impression.NetworkName ?? "",
            AdUnitId = impression.AdUnitIdentifier ?? "",
            AdPlacementName = PlacementFor(format, placementName),
        });
    }

    /// <summary>The service's ad type for a format (an app-open ad counts as Other).</summary>
    public static SecondAdType GetAdType(AdFormat format) => format switch
    {
        AdFormat.Banner => SecondAdType.Banner,
        AdFormat.MREC => SecondAdType.Mrec,
        AdFormat.Interstitial => SecondAdType.Interstitial,
        AdFormat.Rewarded => SecondAdType.Rewarded,
        AdFormat.NativeAd => SecondAdType.Native,
        _ => SecondAdType.Other,
    };

    /// <summary>Only full-screen formats carry a placement name.</summary>
    public static bool isValidPlacementName(AdFormat format) => format is AdFormat.Interstitial or AdFormat.Rewarded;

    public static bool IsNullOrEmpty(string[]? data) => data is null || data.Length == 0;

    /// <summary>Micro-units of the fallback network as dollars, computed in single precision as that network's
    /// reports always were (1500 → 0.0015f widened).</summary>
    internal static double MicrosToRevenue(long micros) => (double)((float)micros / 1000000f);

    private static string? PlacementFor(AdFormat format, string? placementName) =>
        !string.IsNullOrEmpty(placementName) && isValidPlacementName(format) ? placementName.ToLowerInvariant() : null;

    private static void AppendQuoted(StringBuilder sb, string? word)
    {
        sb.Append('"');
        if (!string.IsNullOrEmpty(word))
        {
            foreach (var c in word)
            {
                switch (c)
                {
                    case '"': sb.Append("\\\""); break;
                    case '\\': sb.Append("\\\\"); break;
                    case '\n': sb.Append("\\n"); break;
                    case '\r': sb.Append("\\r"); break;
                    case '\t': sb.Append("\\t"); break;
                    case '\b': sb.Append("\\b"); break;
                    case '\f': sb.Append("\\f"); break;
                    default:
                        if (c < ' ') sb.Append("\\u00").Append(HexDigit(c >> 4)).Append(HexDigit(c & 0xF));
                        else sb.Append(c);
                        break;
                }
            }
        }
        sb.Append('"');
    }

    private static char HexDigit(int v) => (char)(v < 10 ? '0' + v : 'a' + v - 10);
}
