/*
 * Checks how the service settings and the test profile are read from JSON, and that configured
 * identifiers stay out of logs, descriptions and analytics files. Settings come in layers:
 * built-in values, then the shipped file in the content folder, then an override in the data
 * folder, while the profile is read from the data folder over its defaults. Input that cannot be
 * used costs one logged error and falls back to the layer below. The tests write files into the
 * fixture's own folders, call Load and compare both the values and the log.
 */
using Velmora.Services;

namespace Velmora.Tests.Services;

public sealed class ServiceSettingsTests : ServiceFixture
{
    /// <summary>
    /// Finds the repository's own settings by walking up from the test binaries. A folder counts
    /// only if it holds both the settings file and a src folder, so a copy of the content beside
    /// the build output is passed over.
    /// </summary>
    private static string ShippedSettings()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "content", "config", ServiceSettings.FileName);
            if (File.Exists(path) && Directory.Exists(Path.Combine(dir.FullName, "src"))) return path;
        }
        throw new FileNotFoundException("content/config/services.json not found above the test folder");
    }

    /// <summary>
    /// Puts text where Load looks for the shipped settings: the fixture has made ContentDir the
    /// content root. Call it before Load.
    /// </summary>
    private void Ship(string text)
    {
        Directory.CreateDirectory(Path.Combine(ContentDir, "config"));
        File.WriteAllText(Path.Combine(ContentDir, "config", ServiceSettings.FileName), text);
    }

    [Fact]
    public void The_shipped_settings_fill_every_value_in_the_expected_shapes()
    {
        Ship(File.ReadAllText(ShippedSettings()));
        var s = ServiceSettings.Load();
        // An unwanted member or a value of the wrong kind would show up here as a log line, even
        // if the values below still looked right.
        Assert.Equal(0, Log.WarningCount + Log.ErrorCount);
        Assert.Equal(86, s.mediationSdkKey.Length);
        Assert.Matches("^[a-z0-9]{6}$", s.attributionEventToken);
        foreach (var unit in new[] { s.mediationAdUnits.banner, s.mediationAdUnits.mrec, s.mediationAdUnits.interstitial, s.mediationAdUnits.rewarded })
            Assert.Matches("^[0-9a-f]{16}$", unit);
        Assert.All(new[] { s.directAdUnits.banner, s.directAdUnits.mrec, s.directAdUnits.interstitial, s.directAdUnits.rewarded,
            s.directAdUnits.bannerLowEnd, s.directAdUnits.interstitialLowEnd }, u => Assert.NotEmpty(u));
        Assert.Equal((8, 8, 4), (s.directTestDeviceIds.Length, s.consentGatheringTestDeviceIds.Length, s.consentFormTestDeviceIds.Length));
        Assert.All(s.Secrets(), secret => Assert.Matches("(?i)fake|example\\.invalid|^0{14}[0-9a-f]{2}$", secret.value)); // plainly placeholders
        // The address and the prefix are not complete links by themselves, so each is completed
        // before parsing: a mailto scheme in front of the one, a sample ending after the other.
        Assert.All(new[] { s.privacyPolicyUrl, "mailto:" + s.feedbackEmail, s.storeUrlPrefix + "x" },
            u => Assert.True(Uri.TryCreate(u, UriKind.Absolute, out _)));
    }

    [Fact]
    public void The_data_folder_overrides_single_members_and_a_bad_override_is_skipped()
    {
        Ship("""{ "attributionEventToken": "abc123", "mediationAdUnits": { "banner": "1111111111111111", "mrec": "2222222222222222" } }""");
        // Overrides merge member by member, also inside nested objects, and names match whatever
        // their case. Here banner becomes the 3s from the data folder, mrec keeps the 2s from the
        // shipped file, and the token is still abc123.
        File.WriteAllText(Path.Combine(DataDir, ServiceSettings.FileName), """{ "mediationadunits": { "banner": "3333333333333333" } }""");
        var s = ServiceSettings.Load();
        Assert.Equal(("3333333333333333", "2222222222222222", "abc123"), (s.mediationAdUnits.banner, s.mediationAdUnits.mrec, s.attributionEventToken));
        Assert.Equal(new ServiceSettings().storeUrlPrefix, s.storeUrlPrefix); // absent everywhere: the built-in placeholder

        // An override that does not parse is skipped as a whole, and the shipped file still
        // applies. Load reads the files again on each call, so rewriting the file is enough.
        File.WriteAllText(Path.Combine(DataDir, ServiceSettings.FileName), "{ \"attributionEventToken\": ");
        s = ServiceSettings.Load();
        Assert.Equal("abc123", s.attributionEventToken);
        Assert.Equal(1, Errors());
        Assert.Contains(LogLines(), l => l.Contains(ServiceSettings.FileName) && l.Contains("not valid JSON"));

        // A number where a list belongs. The log is not cleared between loads, so the error count
        // goes from 1 to 2.
        File.WriteAllText(Path.Combine(DataDir, ServiceSettings.FileName), """{ "directTestDeviceIds": 5 }""");
        s = ServiceSettings.Load();
        Assert.Equal("abc123", s.attributionEventToken); // a member of the wrong kind: the shipped settings serve
        Assert.Equal(2, Errors());
    }

    [Fact]
    public void The_profile_is_read_from_the_data_folder_and_a_bad_one_gives_the_defaults()
    {
        // The reader accepts comments, a trailing comma and enum names in another case, such as
        // eea for Eea, without logging an error.
        File.WriteAllText(Path.Combine(DataDir, ServiceProfile.FileName), """
            {
              // scripted play
              "consentGeography": "eea",
              "analyticsReadyResult": "UnavailableMissing",
              "analyticsReadyDelay": 4,
              "mediation": { "interstitial": { "sequence": ["fail:2", "fill"], "fillRate": 0.5 } },
              "autoCloseFullScreenAds": true,
            }
            """);
        var p = ServiceProfile.Load();
        Assert.Equal((ConsentGeography.Eea, DependencyStatus.UnavailableMissing, 4.0, true),
            (p.consentGeography, p.analyticsReadyResult, p.analyticsReadyDelay, p.autoCloseFullScreenAds));
        Assert.Equal(["fail:2", "fill"], p.mediation.interstitial.sequence);
        Assert.Equal(0.5, p.mediation.interstitial.fillRate);
        Assert.Equal(1.0, p.mediation.banner.fillRate); // untouched formats keep their defaults
        Assert.Equal(0, Errors());

        File.WriteAllText(Path.Combine(DataDir, ServiceProfile.FileName), """{ "consentGeography": "Mars" }""");
        p = ServiceProfile.Load();
        Assert.Equal(ConsentGeography.Debug, p.consentGeography);
        Assert.Equal(1, Errors());
    }

    /// <summary>
    /// Creates a named pipe and returns 0 on success. The library is looked up at the first call,
    /// so declaring it does no harm on systems where the test returns early.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    [Theory]
    [InlineData(ServiceProfile.FileName)]
    [InlineData(ServiceSettings.FileName)]
    public void A_named_pipe_in_place_of_a_service_file_is_not_opened_one_line_and_the_defaults(string file)
    {
        if (!OperatingSystem.IsLinux()) return; // a named pipe in the data folder is a Unix matter
        // The shipped token lets the test tell settings that fell back to the shipped file from
        // settings that lost both layers.
        Ship("""{ "attributionEventToken": "abc123" }""");
        // Nothing writes into the pipe: a reader that opened it would wait for good.
        Assert.Equal(0, mkfifo(Path.Combine(DataDir, file), 0b110_110_000));

        // Loads on another thread, so a reader stuck on the pipe fails the test after 60 seconds
        // instead of hanging the run. Both files are loaded in either case; the one that is simply
        // absent from the data folder logs nothing, hence the single error below.
        var loading = System.Threading.Tasks.Task.Run(() => (ServiceProfile.Load(), ServiceSettings.Load()));
        Assert.True(loading.Wait(TimeSpan.FromSeconds(60)), "the services' files were read");

        var (profile, settings) = loading.Result;
        Assert.Equal((new ServiceProfile().seed, "abc123"), (profile.seed, settings.attributionEventToken));
        Assert.Equal(1, Errors());
        Assert.Contains(LogLines(), l => l.Contains(file) && l.Contains("a named pipe, not a regular file"));
    }

    /// <summary>
    /// Columns: a JSON member to splice into a profile, the dotted name the log must give, how to
    /// read the value back, and the default expected. The rows go past different limits: fillRate
    /// must lie between 0 and 1, bannerRefreshSeconds must be above 0, and -1e400 is too large for
    /// a double. Others give an enum a number that names no member, or text where a number belongs.
    /// </summary>
    public static TheoryData<string, string, Func<ServiceProfile, object>, object> OutOfRangeProfileValues => new()
    {
        { "\"mediation\": { \"interstitial\": { \"fillRate\": 1.5 } }", "mediation.interstitial.fillRate", p => p.mediation.interstitial.fillRate, 1.0 },
        { "\"direct\": { \"banner\": { \"fillRate\": -0.1 } }", "direct.banner.fillRate", p => p.direct.banner.fillRate, 1.0 },
        { "\"mediation\": { \"rewarded\": { \"revenue\": -3 } }", "mediation.rewarded.revenue", p => p.mediation.rewarded.revenue, 0.025 },
        { "\"mediation\": { \"interstitial\": { \"revenue\": -1e400 } }", "mediation.interstitial.revenue", p => p.mediation.interstitial.revenue, 0.012 },
        { "\"direct\": { \"mrec\": { \"latency\": -2 } }", "direct.mrec.latency", p => p.direct.mrec.latency, 0.5 },
        { "\"mediation\": { \"initLatency\": -1 } ", "mediation.initLatency", p => p.mediation.initLatency, 0.5 },
        { "\"mediation\": { \"banner\": { \"displayFailures\": -4 } }", "mediation.banner.displayFailures", p => p.mediation.banner.displayFailures, 0 },
        { "\"deviceMemoryMb\": -512", "deviceMemoryMb", p => p.deviceMemoryMb, 0 },
        { "\"consentGeography\": 7", "consentGeography", p => p.consentGeography, ConsentGeography.Debug },
        { "\"analyticsReadyResult\": 99", "analyticsReadyResult", p => p.analyticsReadyResult, DependencyStatus.Available },
        { "\"consentLatency\": -0.5", "consentLatency", p => p.consentLatency, 0.3 },
        { "\"bannerRefreshSeconds\": 0", "bannerRefreshSeconds", p => p.bannerRefreshSeconds, 30.0 },
        { "\"interstitialSeconds\": -5", "interstitialSeconds", p => p.interstitialSeconds, 5.0 },
        { "\"analyticsReadyDelay\": \"soon\"", "analyticsReadyDelay", p => p.analyticsReadyDelay, 1.0 },
    };

    [Theory]
    [MemberData(nameof(OutOfRangeProfileValues))]
    public void An_out_of_range_profile_value_is_refused_by_name_and_only_that_value_takes_its_default(
        string member, string named, Func<ServiceProfile, object> read, object expected)
    {
        // The two values in front are valid and must survive the refusal of the third. The
        // deviceMemoryMb row, for example, gives seed 42, consentFormAvailable false and
        // deviceMemoryMb -512, of which only the last is replaced, by 0.
        File.WriteAllText(Path.Combine(DataDir, ServiceProfile.FileName),
            "{ \"seed\": 42, \"consentFormAvailable\": false, " + member + " }");

        var p = ServiceProfile.Load();

        Assert.Equal(expected, read(p));
        Assert.Equal((42, false), (p.seed, p.consentFormAvailable)); // the rest of the profile still counts
        Assert.Equal(1, Errors());
        Assert.Contains(LogLines(), l => l.Contains(named));
    }

    /// <summary>
    /// Sends the configured identifiers through mediation, direct ads, consent and attribution,
    /// collecting descriptions on the way, then searches those, the log and the analytics files for
    /// the configured values. A new service or description that handles an identifier belongs in
    /// this run, or it goes unchecked.
    /// </summary>
    [Fact]
    public void No_configured_value_ever_reaches_the_log_or_a_description()
    {
        var s = Settings;
        var texts = new List<string> { s.ToString(), s.mediationAdUnits.ToString() };

        // Everything the services log, with every identifier passing through them.
        var m = ServiceRegistry.Mediation;
        m.SetSdkKey(s.mediationSdkKey);
        m.InitializeSdk();
        // Initialisation takes 0.5 s by default, so 0.6 s, or 36 frames, gets past it before any
        // ad is asked for.
        Run(0.6);
        foreach (var (create, unit) in new (Action<string, AdViewPosition>, string)[] { (m.CreateBanner, s.mediationAdUnits.banner), (m.CreateMRec, s.mediationAdUnits.mrec) })
            create(unit, AdViewPosition.Bottom);
        // Subscribed before the interstitial is shown, so that the revenue description is
        // collected when the event comes.
        m.Interstitial.OnAdRevenuePaid += (_, info) => texts.Add(info.ToString());
        m.LoadInterstitial(s.mediationAdUnits.interstitial);
        m.LoadRewardedAd(s.mediationAdUnits.rewarded);
        Run(0.6);
        m.ShowBanner(s.mediationAdUnits.banner);
        // The unit identifier also goes in as the second argument, to cover what is written from
        // that one too.
        m.ShowInterstitial(s.mediationAdUnits.interstitial, s.mediationAdUnits.interstitial);
        Frame();
        // Each full-screen ad gets a frame to come up and is closed before the next step.
        Overlay.CloseAd();
        m.ShowRewardedAd(s.mediationAdUnits.rewarded);
        Frame();
        Overlay.CloseAd();
        m.LoadInterstitial("not-a-configured-unit");
        texts.AddRange(m.Views.Select(v => v.ToString()));

        var d = ServiceRegistry.DirectAds;
        var config = new DirectRequestConfiguration { TestDeviceIds = [IDirectAdsService.EmulatorTestDeviceId, .. s.directTestDeviceIds] };
        d.SetRequestConfiguration(config);
        texts.Add(config.ToString());
        // Loading before Initialize must fail, and the description of that error is collected as
        // well; the callback counts on the error being there.
        d.LoadInterstitialAd(s.directAdUnits.interstitialLowEnd, (_, e) => texts.Add(e!.ToString())); // before initialisation
        d.Initialize(_ => { });
        Run(0.6);
        var view = d.CreateBannerView(s.directAdUnits.bannerLowEnd, DirectAdSize.Banner, AdViewPosition.Bottom);
        view.LoadAd();
        d.LoadRewardedAd(s.directAdUnits.rewarded, (ad, _) => texts.Add($"{ad}"));
        Run(0.6);
        texts.Add($"{view}");

        var consent = ServiceRegistry.Consent;
        var request = new ConsentRequestParameters { TestDeviceHashedIds = s.consentGatheringTestDeviceIds };
        consent.Update(request, _ => { });
        texts.Add(request.ToString());

        // The cast reaches the Recorder, whose records are searched along with the events
        // themselves.
        var attribution = (LocalAttributionService)ServiceRegistry.Attribution;
        var e = new AttributionEvent(s.attributionEventToken);
        e.AddCallbackParameter("ad_unit_name", s.mediationAdUnits.interstitial);
        attribution.TrackEvent(e);
        // A token the settings do not hold, so the path for an unknown event is logged too.
        attribution.TrackEvent(new AttributionEvent("zzz999"));
        texts.Add(e.ToString());
        texts.AddRange(attribution.Recorder.Records.Select(r => r.ToString()));
        texts.Add(new AnalyticsParameter("unit", s.storeUrlPrefix).ToString());
        Run(1);

        var everything = string.Join("\n", LogLines().Concat(texts));
        Assert.Contains("<mediation.interstitial>", everything); // the lines name the settings instead
        // The search ignores case, so an identifier written in capitals is still found. The
        // failure message gives only the setting's name, which keeps the value out of the test
        // output as well.
        foreach (var (name, value) in s.Secrets())
            Assert.False(everything.Contains(value, StringComparison.OrdinalIgnoreCase), $"{name} appears in the log or a description");
        // And the analytics files name them too.
        foreach (var file in Directory.GetFiles(Path.Combine(DataDir, "analytics")))
            foreach (var (name, value) in s.Secrets())
                Assert.False(File.ReadAllText(file).Contains(value, StringComparison.OrdinalIgnoreCase), $"{name} appears in {Path.GetFileName(file)}");
    }
}
