/*
 * Checks how reports made through AppmetricaAnalytics become JSON payloads and revenue records.
 * GetJsonFromParams is tested directly, against exact strings and by parsing its result back into
 * words. The remaining tests send something through the reporting calls or Analytics.LogExtraEvent
 * and read the outcome from AnalyticsLog, or from the file of a LocalSecondAnalyticsService placed
 * in ServiceRegistry. Records pile up in AnalyticsLog.Recorded during a test, so checks that
 * nothing was sent come before the first call that does send.
 */
using System.Text.Json;
using Velmora.Services;
using static AppmetricaAnalytics;

namespace Velmora.Tests;

public class SecondAnalyticsTests : TestWorld
{
    /// <summary>
    /// Words before the last become nested keys and the last becomes a string, even when it looks
    /// like a number: AdDelay, 40 gives "40" in quotes. Empty words are kept as an empty key or an
    /// empty value, so the depth still matches the word count.
    /// </summary>
    [Theory]
    [InlineData(new[] { "L1", "Wash", "Mud1", "Comp" }, "{\"L1\":{\"Wash\":{\"Mud1\":\"Comp\"}}}")]
    [InlineData(new[] { "AdDelay", "40" }, "{\"AdDelay\":\"40\"}")]
    [InlineData(new[] { "DeviceInfo", "SystemMemory", "5734" }, "{\"DeviceInfo\":{\"SystemMemory\":\"5734\"}}")]
    [InlineData(new[] { "x" }, "\"x\"")] // one word: a JSON string, not an object
    [InlineData(new[] { "A", "", "B" }, "{\"A\":{\"\":\"B\"}}")]
    [InlineData(new[] { "L1", "Wash", "" }, "{\"L1\":{\"Wash\":\"\"}}")] // a trailing underscore
    [InlineData(new[] { "" }, "\"\"")]
    public void APathOfWordsNestsAsObjectsWithTheLastWordAsValue(string[] words, string expected) =>
        Assert.Equal(expected, GetJsonFromParams(words));

    /// <summary>
    /// The rows mix characters JSON has to escape, words that look like JSON themselves and letters
    /// outside ASCII. The row with a lone quote covers the path of one word, where no object is
    /// built.
    /// </summary>
    public static TheoryData<string[]> AwkwardWords => new()
    {
        { new[] { "UI", "Say \"hi\"", "Open" } },
        { new[] { "Path\\to", "C:\\" } },
        { new[] { "\"" } },
        { new[] { "line\nbreak", "tab\there", "bell\u0007" } },
        { new[] { "{\"not\":\"nested\"}", "}" } },
        { new[] { "Ünïcødé", "名前" } },
    };

    [Theory]
    [MemberData(nameof(AwkwardWords))]
    public void QuotesBackslashesAndControlCharactersStillGiveValidJsonThatReadsBackToTheWords(string[] words)
    {
        var payload = GetJsonFromParams(words);

        using var doc = JsonDocument.Parse(payload);
        var node = doc.RootElement;
        // Goes down one object level per word except the last. Three words take two rounds and
        // leave node on the string value; one word takes none, because the root is already that
        // string.
        for (var i = 0; i < words.Length - 1; i++)
        {
            Assert.Equal(JsonValueKind.Object, node.ValueKind);
            // Assert.Single also catches a badly escaped word that would split into extra members
            // at this level.
            var member = Assert.Single(node.EnumerateObject());
            Assert.Equal(words[i], member.Name);
            node = member.Value;
        }
        Assert.Equal(words[^1], node.GetString());
    }

    [Fact]
    public void ANameWithAQuoteLandsInTheServiceFileAsAPayloadThatParses()
    {
        // A folder with a fresh GUID keeps records of other runs out of the file, so Single()
        // below can insist on one event.
        var data = Path.Combine(Path.GetTempPath(), "velmora-second-" + Guid.NewGuid().ToString("N"));
        AppInfo.SetPersistentDataPath(data);
        try
        {
            var second = new LocalSecondAnalyticsService(new ServiceSettings());
            // The service has to be registered before the event is logged, since the event reaches
            // this recorder through the registry.
            ServiceRegistry.SecondAnalytics = second;

            // Underscores split the name into UI, Reward and Say "yes"\no, so the quotes and the
            // backslash sit in the last word, the value.
            Analytics.LogExtraEvent("UI_Reward_Say \"yes\"\\no");

            var line = File.ReadAllLines(second.Recorder.FilePath).Single();
            // The payload is stored as a string inside the JSON record, so it takes two parses:
            // one for the record and one for the text it carries.
            var payload = JsonDocument.Parse(line).RootElement.GetProperty("payload").GetString()!;
            var value = JsonDocument.Parse(payload).RootElement.GetProperty("UI").GetProperty("Reward").GetString();
            Assert.Equal("Say \"yes\"\\no", value);
            Assert.Equal("Extras", second.Recorder.Records.Single().Name);
        }
        finally
        {
            // The data path is static and is put back even when an assertion fails. A folder that
            // cannot be deleted because of an IOException does not fail the test.
            AppInfo.SetPersistentDataPath(null);
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    [Theory]
    [InlineData(AnalyticsType.GameData, "GameData")]
    [InlineData(AnalyticsType.Extras, "Extras")]
    public void ACustomEventIsNamedAfterItsTypeAndAnEmptyPathSendsNothing(AnalyticsType type, string name)
    {
        // Null and an empty array are both accepted without an exception and leave no record.
        ReportCustomEvent(type, null);
        ReportCustomEvent(type, Array.Empty<string>());
        Assert.Empty(AnalyticsLog.Recorded);

        ReportCustomEvent(type, new[] { "Key", "Value" });
        var sent = Assert.Single(AnalyticsLog.Recorded);
        Assert.Equal((name, "{\"Key\":\"Value\"}"), (sent.Kind, sent.Payload));
        // Pins the numeric values of the enum, so reordering its members fails here.
        Assert.Equal((0, 1), ((int)AnalyticsType.Extras, (int)AnalyticsType.GameData));
    }

    [Theory]
    [InlineData(AdFormat.Banner, SecondAdType.Banner, false)]
    [InlineData(AdFormat.MREC, SecondAdType.Mrec, false)]
    [InlineData(AdFormat.Interstitial, SecondAdType.Interstitial, true)]
    [InlineData(AdFormat.Rewarded, SecondAdType.Rewarded, true)]
    [InlineData(AdFormat.AppOpen, SecondAdType.Other, false)]
    [InlineData(AdFormat.NativeAd, SecondAdType.Native, false)]
    [InlineData((AdFormat)42, SecondAdType.Other, false)]
    public void RevenueRecordsCarryTheServicesAdTypeAndAPlacementOnlyForFullScreenAds(AdFormat format, SecondAdType type, bool placement)
    {
        var unit = ServiceRegistry.Settings.directAdUnits.interstitial;
        ReportRevenue_Admob(new AdValue(1500, "EUR", AdValuePrecision.Estimated), format, unit, "Int_L1_Wash_Mud");
        ReportRevenue_Applovin(new MediationAdInfo { AdUnitIdentifier = "unit-7", NetworkName = "Sim", Revenue = 0.02, AdFormat = "INTER" },
            format, "Rew_L2_Paint");

        var records = AnalyticsLog.RecordedFor(AnalyticsBackend.Second);
        Assert.Equal(2, records.Count);
        var fallback = records[0];
        // 1500 micros are divided by a million as float and then widened to double. The expected
        // value takes the same route, because the double literal 0.0015 differs from the widened
        // float.
        Assert.Equal((double)(1500f / 1000000f), fallback.Value("revenue"));
        Assert.Equal("USD", fallback["currency"]);
        Assert.Equal(type.ToString(), fallback["ad_type"]);
        Assert.Equal("Admob_Native", fallback["ad_network"]);
        Assert.Equal(unit, fallback["ad_unit_id"]);
        // The placement is lower-cased, Int_L1_Wash_Mud becoming int_l1_wash_mud, and is present
        // just for interstitial and rewarded formats. For the others the lookup gives null.
        Assert.Equal(placement ? "int_l1_wash_mud" : null, fallback["ad_placement_name"]);

        var primary = records[1];
        Assert.Equal(0.02, primary.Value("revenue"));
        Assert.Equal(("Sim", "unit-7", type.ToString()), (primary["ad_network"], primary["ad_unit_id"], primary["ad_type"]));
        Assert.Equal(placement ? "rew_l2_paint" : null, primary["ad_placement_name"]);
    }

    [Fact]
    public void MissingRevenueInformationOrAnEmptyPlacementSendsNoRecordOrNoPlacement()
    {
        ReportRevenue_Admob(null, AdFormat.Interstitial, "u", "x");
        ReportRevenue_Applovin(null, AdFormat.Rewarded, "x");
        Assert.Empty(AnalyticsLog.Recorded);

        // An empty placement on a full-screen format still sends the revenue; just the placement
        // is left out.
        ReportRevenue_Admob(new AdValue(10, "USD", AdValuePrecision.Precise), AdFormat.Interstitial, "u", "");
        Assert.Null(Assert.Single(AnalyticsLog.Recorded)["ad_placement_name"]);

        // A forced push leaves a record of its own, read from the end because the revenue record
        // comes before it.
        ForcePushEvents();
        Assert.Equal("SendNow", AnalyticsLog.Recorded[^1].Kind);
    }
}
