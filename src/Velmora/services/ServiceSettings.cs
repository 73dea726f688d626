using System.Text;

namespace Velmora.Services;

/// <summary>The ad-unit identifiers of one ad network, with the low-end replacements where the game uses them.</summary>
public sealed class AdUnitIds
{
    public string banner { get; set; } = "";
    public string mrec { get; set; } = "";
    public string interstitial { get; set; } = "";
    public string rewarded { get; set; } = "";
    /// <summary>Replaces <see cref="banner"/> on low-end devices; empty when the network has none.</summary>
    public string bannerLowEnd { get; set; } = "";
    /// <summary>Replaces <see cref="interstitial"/> on low-end devices; empty when the network has none.</summary>
    public string interstitialLowEnd { get; set; } = "";

    public override string ToString() => "ad units (hidden)";
}

/// <summary>
/// Keys, identifiers and addresses of the ad and analytics services: content/config/services.json as shipped,
/// with any member overridden by services.json in the data folder. These values are configuration, never log text:
/// <see cref="ToString"/> hides them, and <see cref="Mask"/> replaces them by their names in any text the services
/// write.
/// </summary>
public sealed class ServiceSettings
{
    public const string FileName = "services.json";

    /// <summary>Secret key of the mediation SDK (86 letters, digits, underscores and hyphens).</summary>
    public string mediationSdkKey { get; set; } = "FAKE-mediation-sdk-key-for-local-play-only-0000000000000000000000000000000000000000000";
    public AdUnitIds mediationAdUnits { get; set; } = new()
    {
        banner = "00000000000000b1", mrec = "00000000000000c1", interstitial = "00000000000000d1", rewarded = "00000000000000e1",
    };
    public AdUnitIds directAdUnits { get; set; } = new()
    {
        banner = "fake-direct/banner-0001", mrec = "fake-direct/mrec-0001",
        interstitial = "fake-direct/interstitial-0001", rewarded = "fake-direct/rewarded-0001",
        bannerLowEnd = "fake-direct/banner-lowend-0001", interstitialLowEnd = "fake-direct/interstitial-lowend-0001",
    };
    /// <summary>Test devices of the direct network's request configuration.</summary>
    public string[] directTestDeviceIds { get; set; } = Enumerable.Range(1, 8).Select(i => $"FAKE-TEST-DEVICE-{i:00}").ToArray();
    /// <summary>Hashed test devices of the consent gathering.</summary>
    public string[] consentGatheringTestDeviceIds { get; set; } = Enumerable.Range(1, 8).Select(i => $"FAKEHASHEDDEVICE{i:00}").ToArray();
    /// <summary>Hashed test devices of the consent form flow.</summary>
    public string[] consentFormTestDeviceIds { get; set; } = Enumerable.Range(11, 4).Select(i => $"FAKEHASHEDDEVICE{i:00}").ToArray();
    /// <summary>The attribution event token (six lower-case letters and digits).</summary>
    public string attributionEventToken { get; set; } = "fake01";
    public string privacyPolicyUrl { get; set; } = "https://privacy.example.invalid/velmora";
    public string feedbackEmail { get; set; } = "feedback@example.invalid";
    /// <summary>Store page address; the application identifier is appended.</summary>
    public string storeUrlPrefix { get; set; } = "https://store.example.invalid/app?id=";
    /// <summary>Where vehicle bundles are downloaded from (https, or http on 127.0.0.1); empty: no delivery. The data
    /// folder's profile.json and the --delivery option override it.</summary>
    public string deliveryBaseUrl { get; set; } = "";

    private (string name, string value)[]? _secrets;

    /// <summary>The shipped file, then the data folder's overrides. A missing shipped file is logged and the
    /// built-in placeholders serve; a bad file is logged and skipped.</summary>
    public static ServiceSettings Load()
    {
        var shipped = Path.Combine(AppInfo.contentRoot, "config", FileName);
        var baseline = ServiceJson.ReadObject(shipped, "Service settings");
        if (baseline is null && !File.Exists(shipped))
            Log.Warning("Service settings: no config/services.json in the content; built-in placeholders are used.");
        baseline ??= new System.Text.Json.Nodes.JsonObject();
        var local = ServiceJson.ReadObject(Path.Combine(AppInfo.persistentDataPath, FileName), "Service settings override");
        ServiceSettings? settings = null;
        if (local is not null)
        {
            var merged = (System.Text.Json.Nodes.JsonObject)baseline.DeepClone();
            ServiceJson.Merge(merged, local);
            settings = ServiceJson.Bind<ServiceSettings>(merged, "Service settings override");
        }
        settings ??= ServiceJson.Bind<ServiceSettings>(baseline, "Service settings") ?? new ServiceSettings();
        settings.FillGaps();
        return settings;
    }

    private void FillGaps()
    {
        var d = new ServiceSettings();
        mediationSdkKey ??= d.mediationSdkKey;
        mediationAdUnits ??= d.mediationAdUnits;
        directAdUnits ??= d.directAdUnits;
        directTestDeviceIds ??= d.directTestDeviceIds;
        consentGatheringTestDeviceIds ??= d.consentGatheringTestDeviceIds;
        consentFormTestDeviceIds ??= d.consentFormTestDeviceIds;
        attributionEventToken ??= d.attributionEventToken;
        privacyPolicyUrl ??= d.privacyPolicyUrl;
        feedbackEmail ??= d.feedbackEmail;
        storeUrlPrefix ??= d.storeUrlPrefix;
        deliveryBaseUrl ??= d.deliveryBaseUrl;
        _secrets = null;
    }

    /// <summary>Every configured value with its name ("mediation.banner", "directTestDeviceIds[2]"…).</summary>
    public IReadOnlyList<(string name, string value)> Secrets()
    {
        if (_secrets is not null) return _secrets;
        var list = new List<(string, string)>
        {
            ("mediationSdkKey", mediationSdkKey),
            ("attributionEventToken", attributionEventToken),
            ("privacyPolicyUrl", privacyPolicyUrl),
            ("feedbackEmail", feedbackEmail),
            ("storeUrlPrefix", storeUrlPrefix),
        };
        void Units(string prefix, AdUnitIds? u)
        {
            if (u is null) return;
            list.Add((prefix + ".banner", u.banner));
            list.Add((prefix + ".mrec", u.mrec));
            list.Add((prefix + ".interstitial", u.interstitial));
            list.Add((prefix + ".rewarded", u.rewarded));
            list.Add((prefix + ".bannerLowEnd", u.bannerLowEnd));
            list.Add((prefix + ".interstitialLowEnd", u.interstitialLowEnd));
        }
        Units("mediation", mediationAdUnits);
        Units("direct", directAdUnits);
        void Ids(string name, string[]? ids)
        {
            if (ids is null) return;
            for (var i = 0; i < ids.Length; i++) list.Add(($"{name}[{i}]", ids[i]));
        }
        Ids(nameof(directTestDeviceIds), directTestDeviceIds);
        Ids(nameof(consentGatheringTestDeviceIds), consentGatheringTestDeviceIds);
        Ids(nameof(consentFormTestDeviceIds), consentFormTestDeviceIds);
        // Longest first, so that a value containing another is replaced whole.
        _secrets = list.Where(s => !string.IsNullOrEmpty(s.Item2)).OrderByDescending(s => s.Item2.Length).ToArray();
        return _secrets;
    }

    /// <summary><paramref name="text"/> with every configured value replaced by its name in angle brackets.</summary>
    public string Mask(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        var secrets = Secrets();
        StringBuilder? sb = null;
        foreach (var (name, value) in secrets)
        {
            var current = sb?.ToString() ?? text;
            if (current.IndexOf(value, StringComparison.OrdinalIgnoreCase) < 0) continue;
            sb = new StringBuilder(ReplaceIgnoringCase(current, value, "<" + name + ">"));
        }
        return sb?.ToString() ?? text;
    }

    /// <summary>How an ad unit (or any identifier) may appear in a log line: its setting's name, never its value.</summary>
    public string Describe(string? id)
    {
        if (string.IsNullOrEmpty(id)) return "<none>";
        foreach (var (name, value) in Secrets())
            if (string.Equals(value, id, StringComparison.OrdinalIgnoreCase)) return "<" + name + ">";
        return $"<unconfigured id, {id.Length} chars>";
    }

    /// <summary>The mediation or direct ad unit set.</summary>
    public AdUnitIds UnitsOf(AdNetworkKind network) => network == AdNetworkKind.Mediation ? mediationAdUnits : directAdUnits;

    public override string ToString()
    {
        var names = string.Join(", ", Secrets().Select(s => s.name));
        return $"ServiceSettings (values hidden: {names})";
    }

    private static string ReplaceIgnoringCase(string text, string value, string with)
    {
        var sb = new StringBuilder(text.Length);
        var at = 0;
        while (true)
        {
            var i = text.IndexOf(value, at, StringComparison.OrdinalIgnoreCase);
            if (i < 0) break;
            sb.Append(text, at, i - at).Append(with);
            at = i + value.Length;
        }
        return sb.Append(text, at, text.Length - at).ToString();
    }
}
