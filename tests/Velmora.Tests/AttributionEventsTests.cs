/*
 * Checks the level start, level finish and ad impression events that Analytics sends to the
 * attribution service. They share static text fields: a start stores the level and activity, which
 * finishes and impressions read later. The play time and ad counters gather between start and
 * finish, and the finish resets them. A full-screen impression uses up adPlacement. The tests call
 * the methods in that order and compare the recorded parameters, including their sequence.
 */
using System.Globalization;
using Velmora.Services;
using static AppmetricaAnalytics;

namespace Velmora.Tests;

public class AttributionEventsTests : TestWorld
{
    /// <summary>
    /// Looked up on each use because Install creates a new settings object.
    /// </summary>
    private static string Token => ServiceRegistry.Settings.attributionEventToken;

    /// <summary>
    /// Keeps the order of the parameters, so comparing the arrays also checks their sequence.
    /// </summary>
    private static string[] Pairs(AnalyticsRecord r) => r.Parameters.Select(p => p.Name + "=" + p.Text).ToArray();

    /// <summary>
    /// The format here is the network's own text. The event reports the AdFormat argument instead,
    /// for example "Rewarded" where this says "REWARDED".
    /// </summary>
    private static MediationAdInfo Impression(string unit, double revenue = 0.0125, string format = "INTER") =>
        new() { AdUnitIdentifier = unit, NetworkName = "Sim Network", Revenue = revenue, AdFormat = format };

    [Fact]
    public void ALevelStartAndFinishCarryTheirParametersInOrderUnderTheConfiguredToken()
    {
        Analytics.AdjustLevelStart("Jeep_Wash_Mud1", 5);
        Analytics.playtime = "42";
        Analytics.int_count = "2";
        Analytics.rv_count = "1";
        Analytics.AdjustLevelComplete();

        var start = AnalyticsLog.Attribution(Analytics.LevelStartedEvent).Single();
        Assert.Equal(Token, start.Token);
        Assert.Equal(new[]
        {
            "adjust_event_name=level_started", "level=5", "activity_name=Jeep_Wash_Mud1", "AB_test=none", "AB_group=0",
        }, Pairs(start));
        var finish = AnalyticsLog.Attribution(Analytics.LevelFinishedEvent).Single();
        Assert.Equal(Token, finish.Token);
        Assert.Equal(new[]
        {
            "adjust_event_name=level_finished", "level=5", "activity_name=Jeep_Wash_Mud1", "level_status=success",
            "level_play_time=42", "interstitial_count=2", "rewarded_count=1", "AB_test=none", "AB_group=0",
        }, Pairs(finish));
        // The finish sets the three counters back to "0" but keeps the activity and level, which
        // later impressions and a repeated finish still need.
        Assert.Equal(("0", "0", "0"), (Analytics.playtime, Analytics.int_count, Analytics.rv_count));
        Assert.Equal(("Jeep_Wash_Mud1", "5"), (Analytics.activity_name, Analytics.levelID));
    }

    [Fact]
    public void AFinishBeforeAnyStartSendsNothingAndALaterFinishReportsTheSameLevelAgain()
    {
        // With no level started there is nothing to report, so no service receives a call.
        Analytics.AdjustLevelComplete();
        Assert.Empty(AnalyticsLog.Recorded);

        Analytics.AdjustLevelStart("Van_Paint", 7);
        Analytics.int_count = "lots"; // not a number: still sent as it stands, then reset
        Analytics.AdjustLevelComplete();
        Analytics.AdjustLevelComplete();

        var finishes = AnalyticsLog.Attribution(Analytics.LevelFinishedEvent);
        Assert.Equal(2, finishes.Count);
        // The second finish reads "0" because the first one reset the counter, even though its
        // text was not a number.
        Assert.Equal(("lots", "0"), (finishes[0]["interstitial_count"], finishes[1]["interstitial_count"]));
        Assert.All(finishes, f => Assert.Equal(("7", "Van_Paint"), (f["level"], f["activity_name"])));
    }

    /// <summary>
    /// Leading white space is accepted and disappears in the result: " 3" becomes "4". The largest
    /// int stays as it is instead of wrapping round to a negative number.
    /// </summary>
    [Theory]
    [InlineData("0", "1")]
    [InlineData("41", "42")]
    [InlineData(" 3", "4")]
    [InlineData("abc", "abc")] // does not parse: unchanged
    [InlineData("", "")]
    [InlineData("2147483647", "2147483647")]
    public void CountersAreDecimalTextThatAWriterRaisesByOne(string before, string after)
    {
        Analytics.int_count = before;
        Analytics.rv_count = before;
        Analytics.CountInterstitial();
        Analytics.CountRewarded();
        Assert.Equal((after, after), (Analytics.int_count, Analytics.rv_count));
    }

    /// <summary>
    /// Null stands for no started level, reported as -1 with activity "none". Level 0 is reported
    /// as 0; from level 1 on one is added, so 5 becomes 6.
    /// </summary>
    [Theory]
    [InlineData(null, "-1", "none")]
    [InlineData(0, "0", "Jeep_Wash")]
    [InlineData(1, "2", "Jeep_Wash")]
    [InlineData(5, "6", "Jeep_Wash")]
    public void AnImpressionReportsTheStartedLevelPlusOneFromLevelOne(int? started, string level, string activity)
    {
        if (started is { } n) Analytics.AdjustLevelStart("Jeep_Wash", n);
        Analytics.AdjustAdImpressionApplovin(Impression("u"), AdFormat.Banner);
        var e = AnalyticsLog.Attribution(Analytics.AdImpressionEvent).Single();
        Assert.Equal((level, activity, "none"), (e["level"], e["activity_name"], e["ad_placement"]));
    }

    [Theory]
    [InlineData(AdFormat.Interstitial, true)]
    [InlineData(AdFormat.Rewarded, true)]
    [InlineData(AdFormat.Banner, false)]
    [InlineData(AdFormat.MREC, false)]
    [InlineData(AdFormat.AppOpen, false)]
    public void AFullScreenImpressionNeedsAPlacementAndUsesItUpWhileOtherFormatsAlwaysSend(AdFormat format, bool fullScreen)
    {
        // No placement is set yet, so a full-screen impression is held back while the other
        // formats send with "none".
        Analytics.AdjustAdImpressionApplovin(Impression("u"), format);
        Assert.Equal(fullScreen ? 0 : 1, AnalyticsLog.Attribution(Analytics.AdImpressionEvent).Count);

        Analytics.adPlacement = "Int_L1_Wash_Mud";
        Analytics.AdjustAdImpressionApplovin(Impression("u"), format);
        Analytics.AdjustAdImpressionAdMob(new AdValue(1500, "USD", AdValuePrecision.Estimated), format, "u");

        var sent = AnalyticsLog.Attribution(Analytics.AdImpressionEvent);
        // Full screen: the first impression uses the placement up and the second finds none,
        // leaving 1. Other formats: the one sent earlier plus these two make 3.
        Assert.Equal(fullScreen ? 1 : 3, sent.Count); // a placement is reported by one impression at most
        // Banner, MREC and app-open impressions report "none" even while a placement is set, and
        // leave it for the next full-screen ad.
        Assert.Equal(fullScreen ? "Int_L1_Wash_Mud" : "none", sent[^1]["ad_placement"]);
        Assert.Equal(fullScreen ? null : "Int_L1_Wash_Mud", Analytics.adPlacement);
    }

    [Fact]
    public void ImpressionsOfBothNetworksCarryTheirParametersInOrder()
    {
        var settings = ServiceRegistry.Settings;
        Analytics.AdjustLevelStart("Jeep_Wash", 3);
        Analytics.adPlacement = "Rew_L1_Color";
        Analytics.AdjustAdImpressionApplovin(Impression(settings.mediationAdUnits.rewarded, 0.0125, "REWARDED"), AdFormat.Rewarded);
        // The amount is in millionths of the currency unit, so 1500 is 0.0015. This impression
        // follows the rewarded one, which has already used up the placement.
        Analytics.AdjustAdImpressionAdMob(new AdValue(1500, "EUR", AdValuePrecision.Precise), AdFormat.MREC, settings.directAdUnits.mrec);

        var sent = AnalyticsLog.Attribution(Analytics.AdImpressionEvent);
        Assert.Equal(new[]
        {
            "adjust_event_name=ad_impression", "level=4", "activity_name=Jeep_Wash", "ad_platform=AppLovin", "ad_source=Sim Network",
            "ad_unit_name=" + settings.mediationAdUnits.rewarded, "ad_format=Rewarded", "ad_placement=Rew_L1_Color",
            "ad_revenue=0.0125", "currency=USD", "AB_test=none", "AB_group=0",
        }, Pairs(sent[0]));
        // The expected text repeats the division in single precision and the widening to double,
        // because the widened value carries extra digits that a plain "0.0015" would not match.
        var singlePrecision = ((double)(1500f / 1000000f)).ToString(CultureInfo.InvariantCulture);
        Assert.Equal(new[]
        {
            "adjust_event_name=ad_impression", "level=4", "activity_name=Jeep_Wash", "ad_platform=Admob", "ad_source=Simple Admob",
            "ad_unit_name=" + settings.directAdUnits.mrec, "ad_format=MREC", "ad_placement=none",
            "ad_revenue=" + singlePrecision, "currency=EUR", "AB_test=none", "AB_group=0",
        }, Pairs(sent[1]));
        // Ties the computed text to the real amount, so that the expected value is not checked
        // only against its own formula.
        Assert.StartsWith("0.0015", singlePrecision);
    }

    [Fact]
    public void TheRevenueTextUsesAPointWhateverTheDevicesCulture()
    {
        // The number becomes text inside the call, so the culture has to be in force there and not
        // around the assertion.
        TestCultures.With(TestCultures.CommaDayFirst(), () => Analytics.AdjustAdImpressionApplovin(Impression("u", 0.5), AdFormat.Banner));
        Assert.Equal("0.5", AnalyticsLog.Attribution(Analytics.AdImpressionEvent).Single()["ad_revenue"]);
    }

    [Fact]
    public void LogLinesNameTheAdUnitsSettingAndNeverCarryAnIdentifierOrTheToken()
    {
        var settings = ServiceRegistry.Settings;
        Log.Enabled = true;
        Analytics.AdjustLevelStart("Jeep_Wash", 1);
        Analytics.AdjustAdImpressionApplovin(Impression(settings.mediationAdUnits.banner), AdFormat.Banner);
        Analytics.AdjustAdImpressionAdMob(new AdValue(10, "USD", AdValuePrecision.Precise), AdFormat.Banner, settings.directAdUnits.banner);
        Analytics.AdjustLevelComplete();

        // The four calls above give one line each, in call order: start, mediation impression,
        // direct impression, finish.
        var lines = Infos().Where(l => l.StartsWith("[DATA_LENS]", StringComparison.Ordinal)).ToArray();
        Assert.Equal(4, lines.Length);
        // The line shows the path of the settings entry that holds the identifier, which still
        // tells a reader which ad unit was meant.
        Assert.Contains("ad_unit_name:<mediation.banner>", lines[1]);
        Assert.Contains("ad_unit_name:<direct.banner>", lines[2]);
        // Searches the whole log and ignores case, so a value written under another prefix or in
        // other casing is found too.
        foreach (var secret in new[] { settings.mediationAdUnits.banner, settings.directAdUnits.banner, settings.attributionEventToken })
            Assert.DoesNotContain(Log.Snapshot(), e => e.Message.Contains(secret, StringComparison.OrdinalIgnoreCase));
    }
}
