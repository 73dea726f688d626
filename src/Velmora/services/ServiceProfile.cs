using System.Globalization;

namespace Velmora.Services;

/// <summary>Where the consent service places the player.</summary>
public enum ConsentGeography
{
    /// <summary>Whatever debug geography the game's consent request asks for; outside the EEA when it asks none.</summary>
    Debug,
    Eea,
    NotEea,
}

/// <summary>One scripted load result: fill or fail with a code, after a latency in seconds.</summary>
public readonly record struct AdLoadStep(bool Fill, int Code, double Latency)
{
    /// <summary>"fill", "fail", "fail:204", each optionally followed by "@seconds" ("fill@2.5", "fail:3@0.2").</summary>
    public static bool TryParse(string? text, double defaultLatency, int defaultCode, out AdLoadStep step)
    {
        step = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var s = text.Trim().ToLowerInvariant();
        var latency = defaultLatency;
        var at = s.IndexOf('@');
        if (at >= 0)
        {
            if (!double.TryParse(s[(at + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out latency) || latency < 0) return false;
            s = s[..at];
        }
        if (s == "fill") { step = new AdLoadStep(true, 0, latency); return true; }
        if (s == "fail") { step = new AdLoadStep(false, defaultCode, latency); return true; }
        if (s.StartsWith("fail:", StringComparison.Ordinal)
            && int.TryParse(s[5..], NumberStyles.Integer, CultureInfo.InvariantCulture, out var code))
        {
            step = new AdLoadStep(false, code, latency);
            return true;
        }
        return false;
    }
}

/// <summary>How one ad format of one network fills: a scripted sequence first, then the fill rate.</summary>
public sealed class AdFillBehaviour
{
    /// <summary>Chance (0..1) that a load after the sequence fills.</summary>
    public double fillRate { get; set; } = 1;
    /// <summary>Seconds from a load request to its result.</summary>
    public double latency { get; set; } = 0.5;
    /// <summary>Error code of an unfilled load.</summary>
    public int failCode { get; set; } = 204;
    /// <summary>Scripted results of the first loads, in order (see <see cref="AdLoadStep.TryParse"/>).</summary>
    public string[] sequence { get; set; } = [];
    /// <summary>Revenue of one impression in US dollars.</summary>
    public double revenue { get; set; } = 0.001;
    /// <summary>This many shows fail to display before shows succeed.</summary>
    public int displayFailures { get; set; }

    public AdFillBehaviour() { }
    public AdFillBehaviour(double revenue) { this.revenue = revenue; }
}

/// <summary>The simulated behaviour of one ad network.</summary>
public sealed class AdNetworkProfile
{
    /// <summary>Seconds from the SDK start to its initialised report.</summary>
    public double initLatency { get; set; } = 0.5;
    /// <summary>The demand source named in impressions.</summary>
    public string networkName { get; set; } = "Local Sim Network";
    public AdFillBehaviour banner { get; set; } = new(0.0004);
    public AdFillBehaviour mrec { get; set; } = new(0.0008);
    public AdFillBehaviour interstitial { get; set; } = new(0.012);
    public AdFillBehaviour rewarded { get; set; } = new(0.025);

    public AdFillBehaviour For(AdFormatKind format) => format switch
    {
        AdFormatKind.Banner => banner,
        AdFormatKind.MRec => mrec,
        AdFormatKind.Interstitial => interstitial,
        _ => rewarded,
    };
}

/// <summary>
/// How the local services behave, so that every path of the game can be played: fill per ad format, consent
/// geography, analytics readiness, remote-value timing. Read from profile.json in the data folder; every member
/// is optional.
/// </summary>
public sealed class ServiceProfile
{
    public const string FileName = "profile.json";

    /// <summary>Seconds the general analytics dependency check takes.</summary>
    public double analyticsReadyDelay { get; set; } = 1;
    /// <summary>Result of that check.</summary>
    public DependencyStatus analyticsReadyResult { get; set; } = DependencyStatus.Available;

    /// <summary>Seconds from the game analytics start to its remote values; negative: they never arrive.</summary>
    public double remoteConfigDelay { get; set; } = 2;
    /// <summary>The remote values file, relative to the data folder (or absolute).</summary>
    public string remoteConfigFile { get; set; } = "remote_config.json";

    /// <summary>Total memory (MB) the device reports to the game; 0 keeps the machine's own figure. The
    /// executable's --memory-mb option takes precedence.</summary>
    public int deviceMemoryMb { get; set; }

    /// <summary>When not empty, the delivery address used instead of the service settings' (the --delivery option
    /// overrides both).</summary>
    public string deliveryBaseUrl { get; set; } = "";

    public ConsentGeography consentGeography { get; set; } = ConsentGeography.Debug;
    /// <summary>Whether a consent form exists where consent is required.</summary>
    public bool consentFormAvailable { get; set; } = true;
    /// <summary>When not empty, consent information updates fail with this message.</summary>
    public string consentUpdateError { get; set; } = "";
    /// <summary>When not empty, consent form loads fail with this message.</summary>
    public string consentFormError { get; set; } = "";
    /// <summary>Seconds a consent update or form load takes.</summary>
    public double consentLatency { get; set; } = 0.3;

    public AdNetworkProfile mediation { get; set; } = new();
    public AdNetworkProfile direct { get; set; } = new() { networkName = "Direct" };

    /// <summary>Countdown of an interstitial and of a rewarded ad, in seconds.</summary>
    public double interstitialSeconds { get; set; } = 5;
    public double rewardedSeconds { get; set; } = 15;
    /// <summary>Close full-screen ads by themselves when their countdown ends (scripted play).</summary>
    public bool autoCloseFullScreenAds { get; set; }
    /// <summary>Seconds between reloads of an auto-refreshing banner or MREC.</summary>
    public double bannerRefreshSeconds { get; set; } = 30;
    /// <summary>Seed of the fill-rate draws.</summary>
    public int seed { get; set; } = 1;

    public AdNetworkProfile For(AdNetworkKind network) => network == AdNetworkKind.Mediation ? mediation : direct;

    /// <summary>profile.json of the data folder, or the defaults (a bad file is logged).</summary>
    public static ServiceProfile Load()
    {
        var obj = ServiceJson.ReadObject(Path.Combine(AppInfo.persistentDataPath, FileName), "Service profile");
        var profile = obj is null ? new ServiceProfile() : ServiceJson.BindEachMember<ServiceProfile>(obj, What) ?? new ServiceProfile();
        profile.mediation ??= new AdNetworkProfile();
        profile.direct ??= new AdNetworkProfile { networkName = "Direct" };
        foreach (var n in new[] { profile.mediation, profile.direct })
        {
            n.banner ??= new AdFillBehaviour(0.0004);
            n.mrec ??= new AdFillBehaviour(0.0008);
            n.interstitial ??= new AdFillBehaviour(0.012);
            n.rewarded ??= new AdFillBehaviour(0.025);
            n.networkName ??= "Local Sim Network";
        }
        profile.remoteConfigFile ??= "remote_config.json";
        profile.consentUpdateError ??= "";
        profile.consentFormError ??= "";
        profile.deliveryBaseUrl ??= "";
        profile.RefuseOutOfRangeValues();
        return profile;
    }

    private const string What = "Service profile";

    /// <summary>
    /// Puts every value the services can't work with back to its default, each with an error naming it: fill rates
    /// outside 0..1, negative or non-finite revenue, latencies and durations, negative memory, an unknown geography or
    /// readiness result, a banner refresh that isn't positive.
    /// </summary>
    private void RefuseOutOfRangeValues()
    {
        var defaults = new ServiceProfile();
        analyticsReadyDelay = AtLeastZero(analyticsReadyDelay, defaults.analyticsReadyDelay, nameof(analyticsReadyDelay));
        if (!Enum.IsDefined(analyticsReadyResult)) analyticsReadyResult = Refused(analyticsReadyResult, defaults.analyticsReadyResult, nameof(analyticsReadyResult));
        if (!double.IsFinite(remoteConfigDelay)) remoteConfigDelay = Refused(remoteConfigDelay, defaults.remoteConfigDelay, nameof(remoteConfigDelay));
        if (deviceMemoryMb < 0) deviceMemoryMb = Refused(deviceMemoryMb, defaults.deviceMemoryMb, nameof(deviceMemoryMb));
        if (!Enum.IsDefined(consentGeography)) consentGeography = Refused(consentGeography, defaults.consentGeography, nameof(consentGeography));
        consentLatency = AtLeastZero(consentLatency, defaults.consentLatency, nameof(consentLatency));
        interstitialSeconds = AtLeastZero(interstitialSeconds, defaults.interstitialSeconds, nameof(interstitialSeconds));
        rewardedSeconds = AtLeastZero(rewardedSeconds, defaults.rewardedSeconds, nameof(rewardedSeconds));
        if (!(bannerRefreshSeconds > 0) || !double.IsFinite(bannerRefreshSeconds))
            bannerRefreshSeconds = Refused(bannerRefreshSeconds, defaults.bannerRefreshSeconds, nameof(bannerRefreshSeconds));
        Refuse(mediation, defaults.mediation, nameof(mediation));
        Refuse(direct, defaults.direct, nameof(direct));
    }

    private static void Refuse(AdNetworkProfile network, AdNetworkProfile defaults, string path)
    {
        network.initLatency = AtLeastZero(network.initLatency, defaults.initLatency, $"{path}.{nameof(network.initLatency)}");
        foreach (var format in Enum.GetValues<AdFormatKind>())
        {
            var b = network.For(format);
            var d = defaults.For(format);
            var at = $"{path}.{FormatMember(format)}";
            if (!(b.fillRate is >= 0 and <= 1)) b.fillRate = Refused(b.fillRate, d.fillRate, $"{at}.{nameof(b.fillRate)}");
            b.latency = AtLeastZero(b.latency, d.latency, $"{at}.{nameof(b.latency)}");
            b.revenue = AtLeastZero(b.revenue, d.revenue, $"{at}.{nameof(b.revenue)}");
            if (b.displayFailures < 0) b.displayFailures = Refused(b.displayFailures, d.displayFailures, $"{at}.{nameof(b.displayFailures)}");
            b.sequence ??= [];
        }
    }

    private static string FormatMember(AdFormatKind format) => format switch
    {
        AdFormatKind.Banner => "banner",
        AdFormatKind.MRec => "mrec",
        AdFormatKind.Interstitial => "interstitial",
        _ => "rewarded",
    };

    private static double AtLeastZero(double value, double fallback, string path) =>
        value >= 0 && double.IsFinite(value) ? value : Refused(value, fallback, path);

    private static T Refused<T>(T value, T fallback, string path)
    {
        Log.Error(FormattableString.Invariant($"{What} '{FileName}': {path} = {value} is out of range; it takes its default {fallback}."));
        return fallback;
    }

    /// <summary>The remote values file as a full path.</summary>
    public string RemoteConfigPath() => Path.IsPathRooted(remoteConfigFile)
        ? remoteConfigFile
        : Path.Combine(AppInfo.persistentDataPath, remoteConfigFile);
}

/// <summary>The load results of one format of one network, drawn from its behaviour: the script, then the fill rate.</summary>
internal sealed class FillPlan
{
    private readonly AdFillBehaviour _behaviour;
    private readonly List<AdLoadStep> _script = new();
    private readonly Random _random;
    private int _next;
    private int _displayFailuresLeft;
    private readonly object _gate = new();

    public FillPlan(AdFillBehaviour behaviour, int seed, string what)
    {
        _behaviour = behaviour;
        _random = new Random(seed);
        _displayFailuresLeft = Math.Max(0, behaviour.displayFailures);
        foreach (var s in behaviour.sequence ?? [])
        {
            if (AdLoadStep.TryParse(s, behaviour.latency, behaviour.failCode, out var step)) _script.Add(step);
            else Log.Warning($"Service profile: '{s}' in the {what} sequence is not fill, fail, fail:<code> (with an optional @seconds); it is skipped.");
        }
    }

    public double Revenue => _behaviour.revenue;

    public AdLoadStep NextLoad()
    {
        lock (_gate)
        {
            if (_next < _script.Count) return _script[_next++];
            var fills = _random.NextDouble() < Math.Clamp(_behaviour.fillRate, 0, 1);
            return new AdLoadStep(fills, fills ? 0 : _behaviour.failCode, Math.Max(0, _behaviour.latency));
        }
    }

    /// <summary>True when this show is one of the scripted display failures.</summary>
    public bool TakeDisplayFailure()
    {
        lock (_gate)
        {
            if (_displayFailuresLeft <= 0) return false;
            _displayFailuresLeft--;
            return true;
        }
    }
}
