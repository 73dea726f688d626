/*
 * Runs the local mediation and direct ad services through their life cycle: initialise, load, wait
 * out the latency, show, close. The two report differently: mediation raises events per ad format
 * on the service, while the direct service hands over an ad object that carries its own events.
 * Callbacks pass through Saw into _calls, which keeps their order and thread for the final
 * comparison. Profile scripts latency, fill and failures and is adjusted before the service
 * starts, Run and Frame move time on, and Overlay stands for the user closing a full-screen ad.
 */
using System.Collections.Concurrent;
using Engine.Rendering;
using Velmora.Services;

namespace Velmora.Tests.Services;

public sealed class AdServicesTests : ServiceFixture
{
    /// <summary>
    /// A concurrent queue, because mediation callbacks may arrive on another thread while the test
    /// reads on its own. It keeps arrival order, which the tests compare.
    /// </summary>
    private readonly ConcurrentQueue<(string what, int thread)> _calls = new();

    private void Saw(string what) => _calls.Enqueue((what, Environment.CurrentManagedThreadId));

    private string[] Seen() => _calls.Select(c => c.what).ToArray();

    /// <summary>
    /// Starts mediation and waits a little longer than its configured latency, so callers may load
    /// ads straight away. The key is set before InitializeSdk.
    /// </summary>
    private IMediationService StartMediation()
    {
        var m = ServiceRegistry.Mediation;
        m.SetSdkKey(Settings.mediationSdkKey);
        m.InitializeSdk();
        Run(Profile.mediation.initLatency + 0.1);
        Assert.True(m.IsInitialized);
        return m;
    }

    private IDirectAdsService StartDirect()
    {
        var d = ServiceRegistry.DirectAds;
        // The start-up callback adds "init" to _calls, so tests that use this helper and compare
        // Seen() expect it as the first entry.
        d.Initialize(_ => Saw("init"));
        Run(Profile.direct.initLatency + 0.1);
        Assert.True(d.IsInitialized);
        return d;
    }

    /// <summary>
    /// Collects what would be drawn at this moment into a new list, so ad labels can be checked
    /// without a picture.
    /// </summary>
    private static DrawList Draw()
    {
        var list = new DrawList();
        Runtime.Current.GetService<RenderWorld>().Collect(list);
        return list;
    }

    // ---------------------------------------------------------------- threads

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Mediation_callbacks_arrive_on_the_sdk_thread_unless_told_to_use_the_main_thread(bool onMain)
    {
        var m = ServiceRegistry.Mediation;
        m.InvokeEventsOnMainThread = onMain;
        // Handlers are attached before InitializeSdk, or the start-up notice would be missed. That
        // is why this test does not use StartMediation.
        m.OnSdkInitialized += _ => Saw("initialised");
        m.Interstitial.OnAdLoaded += (_, _) => Saw("loaded");
        m.Interstitial.OnAdDisplayed += (_, _) => Saw("displayed");
        m.Interstitial.OnAdRevenuePaid += (_, info) => Saw("revenue " + info.AdFormat);
        m.Interstitial.OnAdHidden += (_, _) => Saw("hidden");
        var unit = Settings.mediationAdUnits.interstitial;

        m.SetSdkKey(Settings.mediationSdkKey);
        m.InitializeSdk();
        Run(0.6);
        m.LoadInterstitial(unit);
        Run(0.6);
        Assert.True(m.IsInterstitialReady(unit));
        m.ShowInterstitial(unit);
        // Showing uses up the loaded ad at once, before the next frame displays it.
        Assert.False(m.IsInterstitialReady(unit));
        Frame();
        Overlay.CloseAd();
        Frame();

        Assert.Equal(["initialised", "loaded", "displayed", "revenue INTER", "hidden"], Seen());
        // The comparison works in both directions: with onMain false, a single callback on the
        // main thread fails the test as well.
        Assert.All(_calls, c => Assert.Equal(onMain, c.thread == MainThread));
    }

    [Fact]
    public void Direct_network_callbacks_come_on_the_main_thread_by_default()
    {
        var d = StartDirect();
        IDirectInterstitialAd? ad = null;
        d.LoadInterstitialAd(Settings.directAdUnits.interstitial, (a, _) => { ad = a; Saw("loaded"); });
        Run(0.6);
        // The ad object exists only after the load callback, so its events can be attached no
        // earlier than here.
        Assert.NotNull(ad);
        ad!.OnAdFullScreenContentOpened += () => Saw("opened");
        ad.OnAdPaid += v => Saw($"paid {v.ValueMicros} {v.CurrencyCode}");
        ad.OnAdFullScreenContentClosed += () => Saw("closed");
        ad.Show();
        Frame();
        Overlay.CloseAd();
        Frame();

        // The amount is in micros: 12000 stands for 0.012 USD. Payment is reported after opening
        // and before closing.
        Assert.Equal(["init", "loaded", "opened", "paid 12000 USD", "closed"], Seen());
        Assert.All(_calls, c => Assert.Equal(MainThread, c.thread));
    }

    // ---------------------------------------------------------------- fill

    [Theory]
    [InlineData(AdNetworkKind.Mediation)]
    [InlineData(AdNetworkKind.Direct)]
    public void A_scripted_sequence_decides_the_first_loads_then_the_fill_rate(AdNetworkKind network)
    {
        var behaviour = Profile.For(network).interstitial;
        behaviour.sequence = ["fail:3", "fill@2", "nonsense", "fail@0.2"];
        behaviour.failCode = 204;
        behaviour.latency = 0.5;
        behaviour.fillRate = 1;

        (bool fill, int code)? result = null;
        Func<string, bool> load;
        if (network == AdNetworkKind.Mediation)
        {
            var m = StartMediation();
            // Mediation reports loads through shared events, so the handlers are attached once.
            // The direct service takes a callback with each load instead. Both write to the same
            // result variable.
            m.Interstitial.OnAdLoaded += (_, _) => result = (true, 0);
            m.Interstitial.OnAdLoadFailed += (_, e) => result = (false, e.Code);
            load = unit =>
            {
                m.LoadInterstitial(unit);
                return true;
            };
        }
        else
        {
            var d = StartDirect();
            load = unit =>
            {
                d.LoadInterstitialAd(unit, (ad, error) => result = ad is not null ? (true, 0) : (false, error!.Code));
                return true;
            };
        }
        var unitId = Settings.UnitsOf(network).interstitial;

        (bool, int, double) LoadOnce()
        {
            result = null;
            load(unitId);
            var frames = 0;
            // Counts frames until a callback has set the result. The limit of 2000 keeps the test
            // from hanging when no callback comes.
            while (result is null && frames < 2000) { Frame(); frames++; }
            // A filled mediation ad is shown and closed so that the next load starts without a
            // ready ad. Direct ads are separate objects and need no such clearing.
            if (result!.Value.fill && network == AdNetworkKind.Mediation)
            {
                ServiceRegistry.Mediation.ShowInterstitial(unitId);
                Frame();
                Overlay.CloseAd();
                Frame();
            }
            return (result.Value.fill, result.Value.code, frames * Dt);
        }

        var outcomes = Enumerable.Range(0, 4).Select(_ => LoadOnce()).ToArray();
        // Codes of filled loads are reported as 0 by the handlers above; 204 comes from failCode
        // because the third step names no code.
        Assert.Equal([(false, 3), (true, 0), (false, 204), (true, 0)], outcomes.Select(o => (o.Item1, o.Item2)));
        double[] latencies = [0.5, 2, 0.2, 0.5];
        // Waiting is measured in whole frames, so a result may come up to three frames after its
        // latency but not before it.
        for (var i = 0; i < 4; i++)
            Assert.InRange(outcomes[i].Item3, latencies[i], latencies[i] + 3 * Dt);
        Assert.Contains(LogLines(), l => l.Contains("'nonsense'"));
    }

    [Fact]
    public void Fill_rate_zero_never_fills_and_shows_without_an_ad_fail()
    {
        // With a fill rate of 0 every load fails with the configured code 9.
        Profile.mediation.rewarded.fillRate = 0;
        Profile.mediation.rewarded.failCode = 9;
        var m = StartMediation();
        var unit = Settings.mediationAdUnits.rewarded;
        m.Rewarded.OnAdLoadFailed += (_, e) => Saw("failed " + e.Code);
        m.Rewarded.OnAdDisplayFailed += (_, e, _) => Saw("display failed " + e.Code);
        for (var i = 0; i < 3; i++)
        {
            m.LoadRewardedAd(unit);
            Run(0.6);
        }
        // No ad was ever loaded, so the request must end in a display failure with its own code
        // and must not open the overlay.
        m.ShowRewardedAd(unit);
        Frame();
        Assert.False(Overlay.IsBlocking);
        Assert.Equal(["failed 9", "failed 9", "failed 9", "display failed " + MediationErrorCodes.AdNotReady], Seen());
    }

    [Fact]
    public void A_direct_full_screen_ad_shows_once_and_scripted_display_failures_come_first()
    {
        // The first show request is scripted to fail, whichever ad makes it; the following ones
        // work normally.
        Profile.direct.interstitial.displayFailures = 1;
        var d = StartDirect();
        // Two ads of the same unit are held at the same time, which shows that using one leaves
        // the other intact.
        var ads = new List<IDirectInterstitialAd>();
        for (var i = 0; i < 2; i++)
        {
            d.LoadInterstitialAd(Settings.directAdUnits.interstitial, (a, _) => ads.Add(a!));
            Run(0.6);
        }
        foreach (var ad in ads)
        {
            ad.OnAdFullScreenContentFailed += e => Saw("failed " + e.Code);
            ad.OnAdFullScreenContentOpened += () => Saw("opened");
        }

        ads[0].Show();
        Frame();
        // A failed display uses up the ad just as a successful one does.
        Assert.False(ads[0].CanShowAd());
        Assert.True(ads[1].CanShowAd());
        ads[1].Show();
        Frame();
        Assert.True(Overlay.IsBlocking);
        Overlay.CloseAd();
        // The second ad has already been displayed, so showing it again reports AdNotReady and not
        // DisplayFailed.
        ads[1].Show();
        Frame();
        Assert.Equal(["init", "failed " + DirectErrorCodes.DisplayFailed, "opened", "failed " + DirectErrorCodes.AdNotReady], Seen());
    }

    // ---------------------------------------------------------------- rewarded

    [Theory]
    [InlineData(AdNetworkKind.Mediation, 3.2, true, true)]
    [InlineData(AdNetworkKind.Mediation, 1.5, true, false)]
    [InlineData(AdNetworkKind.Direct, 3.2, false, true)]
    [InlineData(AdNetworkKind.Direct, 2.9, true, false)]
    public void A_rewarded_ad_earns_only_when_watched_to_the_end(AdNetworkKind network, double watch, bool closeByTap, bool earns)
    {
        // The ad lasts 3 seconds. Watching for 3.2 earns the reward and 1.5 or 2.9 does not,
        // whether the ad is closed by tapping its button or through the overlay.
        Profile.rewardedSeconds = 3;
        var rewards = 0;
        var closed = 0;
        Action show;
        if (network == AdNetworkKind.Mediation)
        {
            var m = StartMediation();
            var unit = Settings.mediationAdUnits.rewarded;
            // Mediation callbacks run on the SDK thread here, so the counters need Interlocked.
            // The direct branch can use plain increments, since its callbacks come on the main
            // thread.
            m.Rewarded.OnAdReceivedReward += (_, _, _) => Interlocked.Increment(ref rewards);
            m.Rewarded.OnAdHidden += (_, _) => Interlocked.Increment(ref closed);
            m.LoadRewardedAd(unit);
            Run(0.6);
            show = () => m.ShowRewardedAd(unit, "RV_Paint");
        }
        else
        {
            var d = StartDirect();
            IDirectRewardedAd? ad = null;
            d.LoadRewardedAd(Settings.directAdUnits.rewarded, (a, _) => ad = a);
            Run(0.6);
            ad!.OnAdFullScreenContentClosed += () => closed++;
            // The direct service takes the reward callback as an argument of Show, while mediation
            // raises an event.
            show = () => ad.Show(_ => rewards++);
        }

        show();
        Frame();
        Assert.True(Overlay.IsBlocking);
        Assert.False(Input.enabled); // the game underneath sees no input
        var drawn = Draw().overlay;
        Assert.Contains(drawn, i => i.kind == DrawKind.Text && i.text == "Advertisement");
        Assert.Contains(drawn, i => i.kind == DrawKind.Text && i.text == "Close");

        Run(watch);
        if (closeByTap)
        {
            // A tap takes two frames, one with the pointer down and one with it released, both
            // over the close button.
            Pointer = AdOverlay.CloseButtonRect.center;
            Down = true;
            Frame();
            Assert.False(Input.GetMouseButtonDown(0)); // the closing press does not reach the game
            Down = false;
            Frame();
        }
        else Overlay.CloseAd();
        Frame();

        Assert.False(Overlay.IsBlocking);
        Assert.True(Input.enabled);
        Assert.Equal(earns ? 1 : 0, rewards);
        // Closing is reported once, with or without a reward.
        Assert.Equal(1, closed);
    }

    // ---------------------------------------------------------------- banners and MRECs

    [Fact]
    public void Banner_views_report_what_is_on_screen_where_and_pay_once_per_ad()
    {
        var m = StartMediation();
        var unit = Settings.mediationAdUnits.banner;
        var paid = 0;
        m.Banner.OnAdRevenuePaid += (_, _) => Interlocked.Increment(ref paid);
        m.CreateBanner(unit, AdViewPosition.Bottom);
        m.SetBannerExtraParameter(unit, "adaptive_banner", "true");
        // The view is listed as soon as it is created, while its ad is still loading.
        Assert.False(m.Views.Single().Loaded);
        Run(0.6);
        var view = m.Views.Single();
        Assert.True(view.Loaded);
        Assert.False(view.Shown); // created hidden
        // A loaded but hidden banner earns nothing; payment waits until it is on screen.
        Assert.Equal(0, paid);

        m.ShowBanner(unit);
        Frame();
        view = m.Views.Single();
        Assert.True(view.Shown);
        Assert.Equal(AdViewPosition.Bottom, view.Position);
        // At a height of 960 a point is 1.5 pixels, so 50 points make 75. At a height of 800 it is
        // 1.25 pixels, which gives 62.5. Width plays no part in the scale.
        Assert.Equal(new UIRect(0, 0, 540, 75), AdOverlay.ViewRect(view)); // full width, 50 points high
        Screen.SetSize(1280, 800); // a wide window: points follow the height, so the banner stays phone-high
        Assert.Equal(new UIRect(0, 0, 1280, 62.5f), AdOverlay.ViewRect(view));
        Screen.SetSize(540, 960);
        m.HideBanner(unit);
        m.ShowBanner(unit);
        Frame();
        // Hiding and showing the same loaded ad again must not count as a second paid impression.
        Assert.Equal(1, paid);

        // A direct view shows by itself once loaded, unless it was hidden first; hiding lasts through the load.
        var d = StartDirect();
        var mrec = d.CreateBannerView(Settings.directAdUnits.mrec, DirectAdSize.MediumRectangle, AdViewPosition.Top);
        mrec.OnAdPaid += _ => Saw("mrec paid");
        // Hidden before loading, so the automatic display after the load must not take place.
        mrec.Hide();
        mrec.LoadAd();
        Run(0.6);
        Assert.True(mrec.IsLoaded);
        Assert.False(d.Views.Single().Shown);
        mrec.Show();
        Frame();
        var state = d.Views.Single();
        Assert.Equal((AdFormatKind.MRec, AdViewPosition.Top, true), (state.Format, state.Position, state.Shown));
        // Two labels are expected, because the mediation banner is still on screen next to the
        // direct view.
        Assert.Equal(2, Draw().overlay.Count(i => i.kind == DrawKind.Text && i.text == "Advertisement"));
        Assert.Equal(["init", "mrec paid"], Seen());
        mrec.Destroy();
        // Destroy takes effect at once; no frame passes before the view list is empty.
        Assert.Empty(d.Views);
    }

    [Fact]
    public void A_tap_on_a_banner_opens_its_advertiser_page_and_not_the_game_underneath()
    {
        var d = StartDirect();
        var banner = d.CreateBannerView(Settings.directAdUnits.banner, DirectAdSize.LandscapeAnchoredAdaptive(DirectAdSize.FullWidth), AdViewPosition.Bottom);
        banner.OnAdClicked += () => Saw("clicked");
        banner.OnAdFullScreenContentOpened += () => Saw("opened");
        banner.OnAdFullScreenContentClosed += () => Saw("closed");
        banner.LoadAd();
        Run(0.6);

        // The banner's rectangle depends on the screen, so the tap is aimed at the centre of the
        // view as currently laid out.
        Pointer = AdOverlay.ViewRect(d.Views.Single()).center;
        Down = true;
        Frame();
        // The overlay swallows the press, so the game does not see a click at the same spot.
        Assert.False(Input.GetMouseButtonDown(0));
        Down = false;
        Frame();
        // The advertiser page behaves as a full-screen ad: it blocks the game until closed and
        // produces the opened and closed callbacks.
        Assert.True(Overlay.CurrentAd?.IsAdvertiserPage);
        Overlay.CloseAd();
        Frame();
        Assert.Equal(["init", "clicked", "opened", "closed"], Seen());
        Assert.True(Input.enabled);
    }
}
