/*
 * Checks which ad network serves a device, when its banners and MRECs are visible, and where
 * revenue reports go. A test starts either the mediation network, with the direct one as its
 * fallback, or the direct network alone, then raises SDK events through the fakes and steps a
 * frame so that the handlers run. The results are read from view visibility, recorded SDK calls
 * and the analytics log. The start is staggered over about three seconds, so the lengths passed to
 * Run place a check between two of its steps.
 */
using Velmora.Services;

namespace Velmora.Tests.Ads;

/// <summary>The network chosen by memory, the start of the networks, banners, MRECs and revenue reports.</summary>
public sealed class AdNetworkTests : AdsWorld
{
    /// <summary>
    /// Key for finding the fallback banner among the direct views; it has to equal the size the
    /// banner was requested with.
    /// </summary>
    private static readonly DirectAdSize AdaptiveBanner = DirectAdSize.LandscapeAnchoredAdaptive(DirectAdSize.FullWidth);

    /// <summary>
    /// The limit is inclusive: 2048 MB still counts as low-end and 2049 MB does not.
    /// </summary>
    [Theory]
    [InlineData(2048, true)]
    [InlineData(2049, false)]
    [InlineData(1024, true)]
    public void TheDeviceMemoryChoosesTheNetworkOnce(int memoryMb, bool lowEnd)
    {
        BuildHub(memoryMb);
        Frame();

        Assert.Equal((lowEnd, lowEnd), (Ads.isLowEndDevice, Ads.checkFreeMemory));
        Assert.Equal(!lowEnd, Haptics.hapticsEnabled);
        // Just one network is initialized after the first frame. On a device that is not low-end,
        // the direct one follows only later, as a fallback.
        Assert.Equal(lowEnd ? 0 : 1, Mediation.Count("InitializeSdk"));
        Assert.Equal(lowEnd ? 1 : 0, Direct.Calls.Count(c => c == "Initialize"));
        Assert.Contains("Device Memory is: " + memoryMb + " and Bool is " + lowEnd, Infos());

        // The memory is moved to the other side of the limit before the second Initialize. In the
        // 2049 row it becomes 1024, which would turn the device low-end if it were read again.
        DeviceInfo.OverrideSystemMemory(lowEnd ? 8192 : 1024);
        Ads.Initialize();
        Assert.Equal(lowEnd, Ads.isLowEndDevice);
    }

    [Fact]
    public void ThePrimaryNetworkStartsWithItsKeyOffTheMainThreadAndBringsTheFallbackUpASecondAfterItIsReady()
    {
        StartPrimary(startFallback: false);
        Assert.Equal(ServiceRegistry.Settings.mediationSdkKey, Mediation.SdkKey);
        // With this off, SDK callbacks may come on another thread, so their effects are checked
        // only after a stepped frame.
        Assert.False(Mediation.InvokeEventsOnMainThread);
        Assert.Single(GameAnalytics.MediationSubscriptions);
        // The order is part of the check: the banner is created and set up before the two
        // full-screen loads are asked for. SDK calls made before CreateBanner are skipped.
        Assert.Equal(["CreateBanner", "StartBannerAutoRefresh", "Extra adaptive_banner=true", "BackgroundColor", "LoadInterstitial", "LoadRewardedAd"],
            Mediation.Names().SkipWhile(n => n != "CreateBanner").Take(6));
        // The two runs bracket the one-second wait: nothing at 0.9 s, started by 1.1 s.
        Run(0.9f);
        Assert.False(AdMob.IsStarted);
        Run(0.2f);
        Assert.True(AdMob.IsStarted);
        Assert.True(Direct.RaiseAdEventsOnMainThread);
        var config = Direct.RequestConfiguration;
        Assert.Equal((MaxAdContentRating.G, TagForChildDirectedTreatment.False), (config.MaxAdContentRating, config.TagForChildDirectedTreatment));
        Assert.Equal(IDirectAdsService.EmulatorTestDeviceId, config.TestDeviceIds[0]);
        Assert.Equal(9, config.TestDeviceIds.Count);
    }

    [Fact]
    public void OnALowEndDeviceThePrimaryNetworkAnswersNoWithoutTouchingItsSdk()
    {
        StartFallbackOnly();
        // Both ads are reported ready, so a refusal below can only come from the low-end check and
        // not from a missing ad.
        Mediation.InterstitialReady = Mediation.RewardedReady = true;

        Assert.False(Max.ShowBanner());
        Assert.False(Max.ShowMRecBanner());
        Assert.False(Max.IsInterstitialAvailable());
        Assert.False(Max.ShowInterstitial());
        Assert.False(Max.ShowRewardedVideo(() => { }));
        Max.RequestMRecBanner();
        Assert.Empty(Mediation.Calls);
        // The direct network's low-end units serve.
        var units = ServiceRegistry.Settings.directAdUnits;
        Assert.Equal(units.bannerLowEnd, Direct.ViewOfSize(AdaptiveBanner)!.AdUnitId);
        Assert.Equal(units.interstitialLowEnd, Direct.InterstitialLoads[0].unit);
    }

    [Fact]
    public void ThePrimaryBannerReplacesTheFallbackBannerWheneverItLoads()
    {
        StartPrimary();
        Run(1.05f);
        var fallback = Direct.ViewOfSize(AdaptiveBanner)!;
        Assert.True(fallback.IsVisible);

        // A failed primary load must leave the fallback banner up, or the screen would have no
        // banner at all.
        Mediation.Raise(m => m.Banner.LoadFailed(Max.BannerID, new MediationError(MediationErrorCodes.NoFill, "No fill")));
        Frame();
        Assert.True(fallback.IsVisible);
        Mediation.Raise(m => m.Banner.Loaded(Max.BannerID, FakeMediation.Info("BANNER")));
        Frame();

        Assert.False(fallback.IsVisible);
        // The load itself shows the primary banner, with no request from the game. The request
        // below then goes to the primary as well, which makes the second call.
        Assert.Equal(1, Mediation.Count("ShowBanner"));
        Ads.ShowBanner(AdScreenPosition.Bottom, true);
        Assert.Equal(2, Mediation.Count("ShowBanner"));
        Assert.False(fallback.IsVisible);
    }

    [Fact]
    public void WithoutAPrimaryBannerTheFallbackBannerShowsAndOnADeviceThatIsNotLowEndItIsHiddenOnceTheFirstLoadsAreAsked()
    {
        StartPrimary();
        Run(1.05f);
        var fallback = Direct.ViewOfSize(AdaptiveBanner)!;
        // About 2 s after the start the banner is still up; the next run passes the 3 s mark,
        // where it is hidden.
        Run(1f);
        Assert.True(fallback.IsVisible);
        Run(1f); // the rewarded ad is requested, then the banner hidden
        Assert.False(fallback.IsVisible);

        Ads.ShowBanner(AdScreenPosition.Bottom, true);
        Assert.True(fallback.IsVisible);
        Assert.Equal(1, Mediation.Count("HideBanner"));
        Ads.HideBanner();
        Assert.False(fallback.IsVisible);
        // The view was made for the bottom and the adaptive shape. These two calls differ from it
        // in one argument apiece, and either difference is enough to leave it hidden.
        Fallback(AdScreenPosition.Top, true);
        Fallback(AdScreenPosition.Bottom, false);
        Assert.False(fallback.IsVisible, "only the position and shape of the view itself show it");

        void Fallback(AdScreenPosition p, bool adaptive) => AdMob.ShowBanner(p, adaptive);
    }

    [Fact]
    public void BannerAndMrecRequestsBeforeAdvertisingStartsDoNothing()
    {
        // Required consent that has not been given keeps advertising from starting, so the hub
        // exists but no network does.
        Consent.ConsentStatus = ConsentStatus.Required;
        BuildHub();
        Frame();
        Ads.ShowBanner(AdScreenPosition.Bottom, true);
        Ads.ShowMRecBanner();
        Ads.HideMRecBanner();
        Ads.HideBanner();

        Assert.Empty(Mediation.Calls);
        Assert.Empty(Direct.Created);
        Assert.False(Ads.isMrecBannerShowing);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFallbackMrecStaysHiddenWhenItLoadsUnlessItIsMeantToShow(bool showing)
    {
        StartFallbackOnly();
        var mrec = Direct.ViewOfSize(DirectAdSize.MediumRectangle)!;
        Assert.Equal(AdViewPosition.Top, mrec.Position);
        Assert.False(mrec.IsVisible, "a fresh MREC is hidden at once");
        // The wish to show comes before the load and has to be remembered: when the view loads,
        // its visibility follows the last request.
        if (showing) Ads.ShowMRecBanner();

        mrec.Loaded();
        Frame();
        Assert.Equal(showing, mrec.IsVisible);
        Ads.HideMRecBanner();
        Assert.False(mrec.IsVisible);
    }

    [Fact]
    public void ThePrimaryMrecServesWhenLoadedAndTheFallbackMrecOtherwise()
    {
        StartPrimary();
        var fallback = Direct.ViewOfSize(DirectAdSize.MediumRectangle)!;
        Assert.Equal(1, Mediation.Count("CreateMRec"));

        // No primary MREC has loaded yet, so the request falls through to the direct one.
        Ads.ShowMRecBanner();
        Assert.True(fallback.IsVisible);
        Ads.HideMRecBanner();

        Mediation.Raise(m => m.MRec.Loaded(Max.MRecBannerID, FakeMediation.Info("MREC")));
        Frame();
        Ads.ShowMRecBanner();
        Assert.Equal(1, Mediation.Count("ShowMRec"));
        Assert.False(fallback.IsVisible);

        // A failed refresh marks the primary MREC as gone one frame later.
        Mediation.Raise(m => m.MRec.LoadFailed(Max.MRecBannerID, new MediationError(MediationErrorCodes.NoFill, "No fill")));
        Frame();
        Assert.True(Max.MrecLoaded);
        Frame();
        Assert.False(Max.MrecLoaded);
    }

    [Theory]
    [InlineData("BANNER", "Banner", false)]
    [InlineData("MREC", "Mrec", false)]
    [InlineData("INTER", "Interstitial", true)]
    [InlineData("REWARDED", "Rewarded", false)]
    public void APrimaryRevenueReportReachesEveryService(string format, string adType, bool unitAsPlacement)
    {
        StartPrimary(startFallback: false);
        var unit = format switch
        {
            "BANNER" => Max.BannerID,
            "MREC" => Max.MRecBannerID,
            "INTER" => Max.InterstitialID,
            _ => Max.RewardedID,
        };
        var info = FakeMediation.Info(format, unit, 0.004);
        // Drops what the start has logged, so that the Single checks count this report alone.
        AnalyticsLog.Clear();
        Mediation.Raise(m =>
        {
            var events = format switch { "BANNER" => m.Banner, "MREC" => m.MRec, "INTER" => m.Interstitial, _ => m.Rewarded };
            events.RevenuePaid(unit, info);
        });
        Frame();

        var impression = Assert.Single(AnalyticsLog.RecordedFor(AnalyticsBackend.General), r => r.Name == "ad_impression");
        // Names and order are both compared, so adding, removing or moving a parameter fails here.
        Assert.Equal(["ad_platform", "ad_source", "ad_unit_name", "ad_format", "value", "currency"], impression.ParameterNames);
        Assert.Equal(("AppLovin", "Fake Network", unit, format, "USD"),
            (impression["ad_platform"], impression["ad_source"], impression["ad_unit_name"], impression["ad_format"], impression["currency"]));
        Assert.Equal(0.004, impression.Value("value"));
        Assert.Single(AnalyticsLog.RecordedFor(AnalyticsBackend.Attribution), r => r.Kind == "Revenue");
        var second = Assert.Single(AnalyticsLog.RecordedFor(AnalyticsBackend.Second), r => r.Kind == "Revenue");
        Assert.Equal((adType, unit), (second["ad_type"], second["ad_unit_id"]));
        // Only full-screen formats carry a placement; the interstitial's is its unit, the rewarded ad has none.
        Assert.Equal(unitAsPlacement ? unit : null, second["ad_placement_name"]);
    }

    [Fact]
    public void AFallbackBannerImpressionIsReportedToTheSecondServiceAndTheAttributionService()
    {
        StartFallbackOnly();
        AnalyticsLog.Clear();
        // The paid value is in millionths of the currency unit: 1500 / 1,000,000 = 0.0015, the
        // revenue expected below.
        Direct.ViewOfSize(AdaptiveBanner)!.Paid(1500);
        Frame();

        var second = Assert.Single(AnalyticsLog.RecordedFor(AnalyticsBackend.Second), r => r.Kind == "Revenue");
        Assert.Equal(("Banner", AppmetricaAnalytics.FallbackNetworkName), (second["ad_type"], second["ad_network"]));
        Assert.Equal(0.0015, (double)second.Value("revenue")!, 6);
        Assert.Single(AnalyticsLog.RecordedFor(AnalyticsBackend.Attribution), r => r.Kind == "Revenue");
    }

    [Fact]
    public void ClosingAFallbackInterstitialShowsTheFallbackBannerAndClosesTheGate()
    {
        StartPrimary();
        // Runs past the moment when the start hides the fallback banner, so that its return at the
        // end can only come from the closed ad.
        Run(3.1f);
        NoPacing();
        var ad = Direct.CompleteInterstitial(fill: true)!;
        Frame();
        var banner = Direct.ViewOfSize(AdaptiveBanner)!;
        Assert.False(banner.IsVisible);

        Hub.ShowInterstitial("Int_L1_Wash_Mud", null);
        // The gate opens first and the ad follows about a second later, hence a little more than a
        // second.
        Run(1.05f);
        Assert.True(ad.Shown, "no primary interstitial: the fallback one shows");
        ad.Opened();
        Frame();
        ad.Closed();
        Frame();

        Assert.True(banner.IsVisible);
        Assert.False(Panel.activeSelf);
        // One load from the start and one asked for by the close.
        Assert.Equal(2, Direct.InterstitialLoads.Count);
        Assert.Equal(["Int_L1_Wash_Mud_AdShown", "Int_L1_Wash_Mud_AdHidden"], Events().Where(e => e.EndsWith("_AdShown") || e.EndsWith("_AdHidden")));
    }
}
