/*
 * Checks how ad revenue is summed in Prefs under AdEvents.RevenueKey and what is reported to
 * analytics along the way. The tests send impressions through SendMaxRevEvent or
 * SendAdmobRevEvent, then compare the stored total with the records in AnalyticsLog. Both sending
 * methods feed the same stored total, and the expected sums rely on it being zero, and the log
 * empty, when a test begins.
 */
using System.Globalization;
using Velmora.Services;
using static AppmetricaAnalytics;

namespace Velmora.Tests;

public class AdEventsTests : TestWorld
{
    private static MediationAdInfo Impression(double revenue, string format = "BANNER", string unit = "unit-1") =>
        new() { AdUnitIdentifier = unit, NetworkName = "Sim Network", Revenue = revenue, AdFormat = format };

    /// <summary>
    /// Reads the General backend only; the revenue and impression records checked further down are
    /// read from the Attribution side.
    /// </summary>
    private static AnalyticsRecord[] ThresholdEvents() =>
        AnalyticsLog.RecordedFor(AnalyticsBackend.General).Where(r => r.Name == AdEvents.ThresholdEvent).ToArray();

    /// <summary>
    /// A missing key reads as 0, so this cannot tell "nothing stored yet" from "reset"; a test that
    /// cares checks HasKey or the raw text.
    /// </summary>
    private static double Stored() => double.Parse(Prefs.GetString(AdEvents.RevenueKey, "0"), CultureInfo.InvariantCulture);

    [Fact]
    public void SmallImpressionsAddUpAndTheWholeTotalGoesOutOnceItReachesATenthOfADollar()
    {
        // 0.04 + 0.04 = 0.08 stays under 0.1 and sends nothing; adding 0.03 gives 0.11, and the
        // event carries all of it. Nothing is carried over, so the store goes back to "0" and not
        // to 0.01.
        AdEvents.SendMaxRevEvent("unused", Impression(0.04));
        Assert.Equal(0.04, Stored(), 9);
        AdEvents.SendMaxRevEvent("unused", Impression(0.04));
        Assert.Equal(0.08, Stored(), 9);
        Assert.Empty(ThresholdEvents());

        AdEvents.SendMaxRevEvent("unused", Impression(0.03));

        var e = Assert.Single(ThresholdEvents());
        Assert.Equal(new[] { "value", "currency" }, e.ParameterNames);
        Assert.Equal(0.11, (double)e.Value("value")!, 9);
        Assert.Equal("USD", e["currency"]);
        Assert.Equal("0", Prefs.GetString(AdEvents.RevenueKey));
    }

    [Fact]
    public void OneLargeImpressionSendsAtOnce()
    {
        // 0.25 is exact in binary and is added to zero, so it is compared without a tolerance.
        AdEvents.SendMaxRevEvent("unused", Impression(0.25));
        Assert.Equal(0.25, (double)Assert.Single(ThresholdEvents()).Value("value")!);
        Assert.Equal("0", Prefs.GetString(AdEvents.RevenueKey));
    }

    [Theory]
    [InlineData("abc")]
    [InlineData("")]
    [InlineData("NaN")]
    [InlineData("Infinity")]
    public void AStoredTotalThatIsNotAFiniteNumberCountsAsZero(string stored)
    {
        // "abc" and the empty text do not parse, while "NaN" and "Infinity" do, so a parse check
        // alone is not enough: a NaN total would stay NaN through every later addition.
        Prefs.SetString(AdEvents.RevenueKey, stored);
        AdEvents.SendMaxRevEvent("unused", Impression(0.02));
        Assert.Equal(0.02, Stored(), 12);
        Assert.Empty(ThresholdEvents());
    }

    [Fact]
    public void TheTotalIsKeptAsInvariantTextAcrossRunsWhateverTheCulture()
    {
        Prefs.SetString(AdEvents.RevenueKey, " 6.5E-2 "); // white space, exponent
        TestCultures.With(TestCultures.CommaDayFirst(), () => AdEvents.SendMaxRevEvent("unused", Impression(0.01)));
        // 0.065 + 0.01 = 0.075, but the sum may carry trailing binary digits, so only the first
        // five characters are compared. They also prove that the separator is a point.
        Assert.Equal("0.075", Prefs.GetString(AdEvents.RevenueKey)[..5]);
    }

    [Fact]
    public void ReachingTheThresholdBeforeTheGeneralServiceIsReadyKeepsTheWholeTotalForALaterImpression()
    {
        AnalyticsLog.Install(generalReady: false);
        AdEvents.SendMaxRevEvent("unused", Impression(0.15));
        Assert.Empty(ThresholdEvents());
        Assert.Equal(0.15, Stored(), 12);

        // Becoming ready sends nothing by itself: the single event found below holds 0.15 + 0.01 =
        // 0.16, so it was the next impression that released the kept total.
        FirebaseAnalyticsManager.ResetState(ready: true);
        AdEvents.SendMaxRevEvent("unused", Impression(0.01));
        Assert.Equal(0.16, (double)Assert.Single(ThresholdEvents()).Value("value")!, 9);
        Assert.Equal("0", Prefs.GetString(AdEvents.RevenueKey));
    }

    /// <summary>
    /// Matching ignores case and looks at the start of the text, so "banner_adaptive" counts as
    /// Banner. A null format means that no impression event is expected, though the revenue record
    /// still is.
    /// </summary>
    [Theory]
    [InlineData("BANNER", "Banner")]
    [InlineData("banner_adaptive", "Banner")]
    [InlineData("MREC", "MREC")]
    [InlineData("INTER", "Interstitial")]
    [InlineData("Rewarded", "Rewarded")]
    [InlineData("APPOPEN", "AppOpen")]
    [InlineData("native", null)]
    [InlineData("", null)]
    public void APrimaryImpressionIsReportedUnderTheFormatItsTextStartsWith(string formatText, string? format)
    {
        Analytics.adPlacement = "Int_L1_Wash"; // so full-screen formats pass the placement gate
        AdEvents.SendMaxRevEvent("unused", Impression(0.02, formatText, "unit-9"));

        var revenue = AnalyticsLog.RecordedFor(AnalyticsBackend.Attribution).Single(r => r.Kind == "Revenue");
        Assert.Equal(AdEvents.PrimarySource, revenue.Name);
        Assert.Equal(new[] { "revenue", "currency", "ad_revenue_network", "ad_revenue_unit" }, revenue.ParameterNames);
        // The unit is prefixed with the format text as received, not the matched name:
        // "banner_adaptive" gives "banner_adaptive_unit-9".
        Assert.Equal(("0.02", "USD", "Sim Network", formatText + "_unit-9"),
            (revenue["revenue"], revenue["currency"], revenue["ad_revenue_network"], revenue["ad_revenue_unit"]));

        var impressions = AnalyticsLog.Attribution(Analytics.AdImpressionEvent);
        Assert.Equal(format, impressions.SingleOrDefault()?["ad_format"]);
        Assert.Equal(0.02, Stored(), 12); // fed into the total either way
    }

    [Fact]
    public void AFallbackImpressionIsRecordedInSinglePrecisionAndReportedAsAnImpression()
    {
        // 1500 micros are 0.0015 dollars. The division is done in float and then widened, which
        // differs slightly from the double 0.0015, so the expected values repeat the float
        // arithmetic and are compared exactly.
        AdEvents.SendAdmobRevEvent(new AdValue(1500, "USD", AdValuePrecision.Estimated), AdFormat.Banner, "unit-2");

        var revenue = AnalyticsLog.RecordedFor(AnalyticsBackend.Attribution).Single(r => r.Kind == "Revenue");
        Assert.Equal(AdEvents.FallbackSource, revenue.Name);
        Assert.Equal((double)(1500f / 1000000f), revenue.Value("revenue"));
        Assert.Equal(new[] { "revenue", "currency" }, revenue.ParameterNames);
        var impression = AnalyticsLog.Attribution(Analytics.AdImpressionEvent).Single();
        Assert.Equal(("Admob", "unit-2", "Banner"), (impression["ad_platform"], impression["ad_unit_name"], impression["ad_format"]));
        Assert.Equal((double)(1500f / 1000000f), Stored());
    }

    [Fact]
    public void MissingImpressionInformationIsLoggedAndSendsNothing()
    {
        AdEvents.SendAdmobRevEvent(null, AdFormat.Banner, "u");
        AdEvents.SendMaxRevEvent("u", null);
        Assert.Empty(AnalyticsLog.Recorded);
        // The key must not even be created, which Stored() could not show because it reads a
        // missing key as 0.
        Assert.False(Prefs.HasKey(AdEvents.RevenueKey));
        Assert.Equal(2, Warnings().Count());
    }
}
