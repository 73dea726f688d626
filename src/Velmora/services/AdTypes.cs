namespace Velmora.Services;

public enum AdNetworkKind { Mediation, Direct }

public enum AdFormatKind { Banner, MRec, Interstitial, Rewarded }

/// <summary>Where a banner or medium-rectangle view sits; Top and Bottom are centred.</summary>
public enum AdViewPosition { Top, Bottom, TopLeft, TopRight, BottomLeft, BottomRight, Center }

/// <summary>What a banner or MREC view shows right now; the overlay draws the views that are loaded and visible.</summary>
public sealed class AdViewState
{
    public AdNetworkKind Network { get; init; }
    /// <summary>Banner or MRec.</summary>
    public AdFormatKind Format { get; init; }
    public string AdUnitId { get; init; } = "";
    public AdViewPosition Position { get; init; }
    /// <summary>Size in density-independent points; a width of 0 spans the screen.</summary>
    public float Width { get; init; }
    public float Height { get; init; }
    public bool Loaded { get; init; }
    public bool Visible { get; init; }
    public Color Background { get; init; } = new(0.92f, 0.92f, 0.92f, 1f);
    public string NetworkName { get; init; } = "";
    internal object? Owner { get; init; }

    /// <summary>Loaded and visible: on screen.</summary>
    public bool Shown => Loaded && Visible;

    public override string ToString() =>
        $"{Network} {Format} {ServiceRegistry.SettingsIfLoaded?.Describe(AdUnitId) ?? "<hidden>"} at {Position}{(Shown ? " (shown)" : Loaded ? " (hidden)" : " (no ad)")}";
}

/// <summary>Lets the overlay hand a tap on a drawn view back to the service that owns it.</summary>
internal interface IAdViewHost
{
    void OnViewTapped(AdViewState view);
}

// ------------------------------------------------------------------------------------------------ mediation

/// <summary>One ad of the mediation SDK: its unit, format text ("BANNER", "MREC", "INTER", "REWARDED"), the demand
/// source that served it and the revenue of its impression in US dollars.</summary>
public sealed class MediationAdInfo
{
    public string AdUnitIdentifier { get; init; } = "";
    public string AdFormat { get; init; } = "";
    public string NetworkName { get; init; } = "";
    public string? Placement { get; init; }
    public double Revenue { get; init; }
    public string RevenuePrecision { get; init; } = "estimated";

    public override string ToString() =>
        $"{AdFormat} {ServiceRegistry.SettingsIfLoaded?.Describe(AdUnitIdentifier) ?? "<hidden>"} from {NetworkName}, revenue {Revenue.ToString(System.Globalization.CultureInfo.InvariantCulture)}";

    internal static string FormatText(AdFormatKind format) => format switch
    {
        AdFormatKind.Banner => "BANNER",
        AdFormatKind.MRec => "MREC",
        AdFormatKind.Interstitial => "INTER",
        _ => "REWARDED",
    };
}

public sealed record MediationError(int Code, string Message);

public sealed record MediationReward(string Label, int Amount);

/// <summary>The SDK's initialised report.</summary>
public sealed record MediationSdkConfiguration(bool IsSuccessfullyInitialized);

/// <summary>Error codes of the simulated mediation SDK.</summary>
public static class MediationErrorCodes
{
    public const int NoFill = 204;
    public const int NotInitialized = -5;
    public const int AdNotReady = -24;
    public const int DisplayFailed = -23;
}

/// <summary>
/// The callbacks of one ad format of the mediation SDK. Each carries the ad unit identifier first. They arrive on
/// the SDK's callback thread (a worker thread) unless the SDK is told to invoke them on the main thread.
/// </summary>
public sealed class MediationAdEvents
{
    public MediationAdEvents(AdFormatKind format) => Format = format;

    public AdFormatKind Format { get; }

    public event Action<string, MediationAdInfo>? OnAdLoaded;
    public event Action<string, MediationError>? OnAdLoadFailed;
    public event Action<string, MediationAdInfo>? OnAdDisplayed;
    public event Action<string, MediationError, MediationAdInfo>? OnAdDisplayFailed;
    public event Action<string, MediationAdInfo>? OnAdHidden;
    public event Action<string, MediationAdInfo>? OnAdClicked;
    public event Action<string, MediationAdInfo>? OnAdRevenuePaid;
    /// <summary>Rewarded ads only: the ad was watched to the end.</summary>
    public event Action<string, MediationReward, MediationAdInfo>? OnAdReceivedReward;

    internal void Loaded(string unit, MediationAdInfo info) => Each(OnAdLoaded, h => h(unit, info));
    internal void LoadFailed(string unit, MediationError error) => Each(OnAdLoadFailed, h => h(unit, error));
    internal void Displayed(string unit, MediationAdInfo info) => Each(OnAdDisplayed, h => h(unit, info));
    internal void DisplayFailed(string unit, MediationError error, MediationAdInfo info) => Each(OnAdDisplayFailed, h => h(unit, error, info));
    internal void Hidden(string unit, MediationAdInfo info) => Each(OnAdHidden, h => h(unit, info));
    internal void Clicked(string unit, MediationAdInfo info) => Each(OnAdClicked, h => h(unit, info));
    internal void RevenuePaid(string unit, MediationAdInfo info) => Each(OnAdRevenuePaid, h => h(unit, info));
    internal void ReceivedReward(string unit, MediationReward reward, MediationAdInfo info) => Each(OnAdReceivedReward, h => h(unit, reward, info));

    /// <summary>Calls every handler, each in its own guard, so that one failing handler does not silence the rest.</summary>
    internal static void Each<T>(T? handlers, Action<T> call) where T : Delegate
    {
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { call((T)d); }
            catch (Exception ex) { Log.Exception(ex, "Ad callback"); }
        }
    }
}

// ------------------------------------------------------------------------------------------------ direct

/// <summary>The paid value of one direct-network impression.</summary>
public readonly record struct AdValue(long ValueMicros, string CurrencyCode, AdValuePrecision Precision);

public enum AdValuePrecision { Unknown, Estimated, PublisherProvided, Precise }

public sealed record DirectAdError(int Code, string Message);

public sealed record DirectReward(string Type, double Amount);

/// <summary>Error codes of the simulated direct network.</summary>
public static class DirectErrorCodes
{
    public const int NoFill = 3;
    public const int NotInitialized = 1;
    public const int AdNotReady = 4;
    public const int DisplayFailed = 5;
}

/// <summary>A banner view's size in density-independent points.</summary>
public readonly record struct DirectAdSize(int Width, int Height, bool Adaptive)
{
    /// <summary>The width meaning "as wide as the screen".</summary>
    public const int FullWidth = -1;
    public static DirectAdSize Banner => new(320, 50, false);
    public static DirectAdSize MediumRectangle => new(300, 250, false);

    /// <summary>An anchored adaptive banner for a landscape-wide slot of <paramref name="width"/> points (or
    /// <see cref="FullWidth"/>).</summary>
    public static DirectAdSize LandscapeAnchoredAdaptive(int width) =>
        new(width, width > 0 ? Math.Clamp(width / 8, 50, 90) : 50, true);
}

public enum MaxAdContentRating { G, PG, T, MA }

public enum TagForChildDirectedTreatment { Unspecified, False, True }

/// <summary>The direct network's request configuration.</summary>
public sealed class DirectRequestConfiguration
{
    public MaxAdContentRating MaxAdContentRating { get; set; } = MaxAdContentRating.MA;
    public TagForChildDirectedTreatment TagForChildDirectedTreatment { get; set; }
    public IReadOnlyList<string> TestDeviceIds { get; set; } = Array.Empty<string>();

    public override string ToString() =>
        $"rating {MaxAdContentRating}, child-directed {TagForChildDirectedTreatment}, {TestDeviceIds.Count} test devices";
}

/// <summary>The direct network's initialisation report.</summary>
public sealed record DirectInitializationStatus(bool Ready);

/// <summary>Any ad of the direct network.</summary>
public interface IDirectAd
{
    string AdUnitId { get; }
    /// <summary>The impression was paid.</summary>
    event Action<AdValue>? OnAdPaid;
}

/// <summary>A banner or medium-rectangle view of the direct network. It shows as soon as it has an ad, unless hidden.</summary>
public interface IDirectBannerView : IDirectAd
{
    DirectAdSize Size { get; }
    AdViewPosition Position { get; }
    bool IsLoaded { get; }
    bool IsVisible { get; }
    bool IsDestroyed { get; }

    event Action? OnBannerAdLoaded;
    event Action<DirectAdError>? OnBannerAdLoadFailed;
    event Action? OnAdImpressionRecorded;
    event Action? OnAdClicked;
    /// <summary>A tap on the banner opened the advertiser's page.</summary>
    event Action? OnAdFullScreenContentOpened;
    event Action? OnAdFullScreenContentClosed;

    void LoadAd();
    void Show();
    void Hide();
    void Destroy();
}

/// <summary>A loaded full-screen ad of the direct network; it can be shown once.</summary>
public interface IDirectFullScreenAd : IDirectAd
{
    bool CanShowAd();
    void Destroy();

    event Action? OnAdFullScreenContentOpened;
    event Action? OnAdFullScreenContentClosed;
    event Action<DirectAdError>? OnAdFullScreenContentFailed;
    event Action? OnAdImpressionRecorded;
    event Action? OnAdClicked;
}

public interface IDirectInterstitialAd : IDirectFullScreenAd
{
    void Show();
}

public interface IDirectRewardedAd : IDirectFullScreenAd
{
    /// <summary>Shows the ad; <paramref name="onUserEarnedReward"/> runs when it was watched to the end.</summary>
    void Show(Action<DirectReward> onUserEarnedReward);
}
