/*
 * Checks when the ads manager lets an interstitial through. The pacing tests hold advertising back
 * with unknown consent, start it at a chosen moment, and look just before and just after the time
 * at which the gate should open. The low-end tests first load a direct interstitial with pacing
 * out of the way, then change the free memory or report memory pressure and see whether the ad is
 * refused or destroyed. Availability and the actual show are expected to obey the same gates.
 */
using Velmora.Services;

namespace Velmora.Tests.Ads;

/// <summary>Interstitial pacing of the ads manager: the first-ad and ad delays, the vehicle-based delay, and the
/// free-memory gate and memory pressure of low-end devices.</summary>
public sealed class AdPacingTests : AdsWorld
{
    /// <summary>The hub with consent still unknown, so that the test chooses when advertising starts.</summary>
    private void HubWaitingForConsent()
    {
        Consent.ConsentStatus = ConsentStatus.Unknown;
        BuildHub();
        Frame();
        Assert.False(Ads.isInitialized);
        // An ad is always ready from here on, so a refusal comes from the gates until a test
        // clears this flag.
        Mediation.InterstitialReady = true;
    }

    private void StartAdsNow()
    {
        // The status has to change before Initialize, which does not start advertising while
        // consent is unknown.
        Consent.ConsentStatus = ConsentStatus.Obtained;
        Ads.Initialize();
        Assert.True(Ads.isInitialized);
    }

    /// <summary>
    /// Needs a running game clock: at a time scale of zero the loop would not end. A time already
    /// passed returns at once.
    /// </summary>
    private void RunUntilGameTime(float t)
    {
        while (Time.time < t) Frame();
    }

    /// <summary>
    /// The 40-second delay runs on through a pause. With 30 s spent at time scale zero, only 40 -
    /// 30 = 10 s of game time are needed. Advertising starts at 5 s in both rows, which does not
    /// move the opening.
    /// </summary>
    [Theory]
    [InlineData(0f, 40f)]
    [InlineData(30f, 10f)]
    public void TheFirstInterstitialWaitsForTheFirstAdDelayCountedFromTheApplicationStart(float pauseBeforeAds, float opensAt)
    {
        HubWaitingForConsent();
        RunUntilGameTime(2f);
        Time.timeScale = 0f;
        Run(pauseBeforeAds);
        Time.timeScale = 1f;
        RunUntilGameTime(5f);
        StartAdsNow();

        RunUntilGameTime(opensAt - 0.1f);
        Assert.False(Ads.IsInterstitialAvailable());
        RunUntilGameTime(opensAt + 0.02f);
        Assert.True(Ads.IsInterstitialAvailable());
        Mediation.InterstitialReady = false;
        Assert.False(Ads.IsInterstitialAvailable());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFullScreenAdRestartsTheAdDelay(bool rewarded)
    {
        HubWaitingForConsent();
        StartAdsNow();
        Ads.SetUpFirstAdDelay(0f);
        Ads.SetUpAdDelay(20f);
        // At 21 s the 20-second delay has run out, so the ad below is what closes the gate again.
        RunUntilGameTime(21f);
        Assert.True(Ads.IsInterstitialAvailable());

        var started = Time.time;
        if (rewarded)
        {
            Mediation.RewardedReady = true;
            Ads.ShowRewardedVideo(() => { }, "Rew_L1_Bumper");
        }
        else
        {
            Ads.ShowInterstitial("Int_L1_Wash_Mud");
        }
        Assert.Equal(started, AdsManager.adTimer);
        // Showing may have used up the ready ad; it is set again so that only the delay can
        // refuse.
        Mediation.InterstitialReady = true;
        RunUntilGameTime(started + 19.9f);
        Assert.False(Ads.IsInterstitialAvailable());
        RunUntilGameTime(started + 20.02f);
        Assert.True(Ads.IsInterstitialAvailable());
    }

    [Fact]
    public void ARequestThatPassesTheGatesWithoutAnAdStillEndsTheFirstAdDelay()
    {
        HubWaitingForConsent();
        StartAdsNow();
        Ads.SetUpAdDelay(0f);
        RunUntilGameTime(41f);
        Mediation.InterstitialReady = false;
        Ads.ShowInterstitial("Int_Any");
        Assert.False(Ads.isFirstInterstitial);
        Assert.Equal(0, Mediation.Count("ShowInterstitial"));

        // A first-ad delay of 500 s would still block at 41 s if it were consulted, so
        // availability shows that the first-ad stage is over.
        Ads.SetUpFirstAdDelay(500f);
        Mediation.InterstitialReady = true;
        Assert.True(Ads.IsInterstitialAvailable());
    }

    /// <summary>
    /// The rows fit one rule: the shorter delay applies once the saved index plus one reaches the
    /// level ID. Index 9 gives 10, below 11, so 40 s; index 10 gives 11, so 20 s.
    /// </summary>
    [Theory]
    [InlineData(9, 11, 40f)]
    [InlineData(10, 11, 20f)]
    [InlineData(0, 1, 20f)]
    [InlineData(2, 4, 40f)]
    public void TheAdDelayFollowsTheSavedVehicle(int levelIndex, int levelCountForDelay, float expected)
    {
        BuildHub();
        PlayerPrefsManager.LevelIndex = levelIndex;
        Ads.SetUpLevelID(levelCountForDelay);
        Ads.AdjustAdDelay();
        Assert.Equal(expected, Ads.adDelay);
    }

    [Fact]
    public void RemoteDelaysActAtOnceAndTheLevelBasedOnesFromTheNextStageLoad()
    {
        BuildHub();
        PlayerPrefsManager.LevelIndex = 12;
        Ads.SetUpAdDelay(30f);
        Ads.SetUpFirstAdDelay(15f);
        Ads.SetUpLevelBasedAdDelay(12f);
        Ads.SetUpLevelID(5);
        // The plain delay replaces the current one at once, while the level-based 12 s is only
        // stored until AdjustAdDelay picks it, as 12 + 1 is not below 5.
        Assert.Equal((30f, 30f, 15f), (Ads.adDelay, Ads.normalAdDelay, Ads.firstAdDelay));

        Ads.AdjustAdDelay();
        Assert.Equal(12f, Ads.adDelay);
        Assert.Equal((12f, 5), (Ads.levelBasedAdDelay, Ads.levelID));
    }

    // ---------------------------------------------------------------- low-end devices

    private FakeDirect.FakeFullScreen LowEndWithInterstitial()
    {
        // Leaves a loaded, unshown interstitial held by the controller, so later refusals cannot
        // be blamed on a missing ad.
        StartFallbackOnly();
        NoPacing();
        var ad = Direct.CompleteInterstitial(fill: true)!;
        Frame();
        Assert.Same(ad, AdMob.interstitialAd);
        return ad;
    }

    /// <summary>
    /// 200 MB or less refuses and 201 MB allows. Zero and a failing query, which the negative row
    /// stands for, count as unknown and do not block the ad.
    /// </summary>
    [Theory]
    [InlineData(200L, false)]
    [InlineData(1L, false)]
    [InlineData(201L, true)]
    [InlineData(0L, true)]
    [InlineData(-1L, true)]
    public void OnALowEndDeviceLittleFreeMemoryRefusesAnInterstitial(long freeMb, bool available)
    {
        var ad = LowEndWithInterstitial();
        AdsManager.FreeMemoryQuery = freeMb < 0 ? () => throw new InvalidOperationException("no memory service") : () => freeMb;

        Assert.Equal(available, Ads.IsInterstitialAvailable());
        Ads.ShowInterstitial("Int_L1_Wash_Mud");
        Assert.Equal(available, ad.Shown);
        if (freeMb < 0) Assert.Contains(Errors(), e => e.StartsWith("Error retrieving available memory: ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(4, false)]
    public void HighMemoryPressureEndsTheDirectInterstitialForTheRestOfTheRun(int usage, bool stillAvailable)
    {
        var ad = LowEndWithInterstitial();
        Direct.CompleteRewarded(fill: true);
        Frame();

        Ads.DisableAllAds(usage);

        Assert.Equal(stillAvailable, Ads.IsInterstitialAvailable());
        Assert.Equal(!stillAvailable, ad.Destroyed);
        // The long run gives a reload or a recovery time to happen; the single load below shows
        // that neither a retry nor a replacement was asked for.
        Run(60f);
        Assert.Equal(stillAvailable, Ads.IsInterstitialAvailable());
        Assert.Single(Direct.InterstitialLoads);
        Assert.NotNull(AdMob._rewardedAd); // rewarded ads go on
    }

    /// <summary>
    /// The shares left are 18.75%, 8.75% and 1.25%; the ad survives only the first.
    /// </summary>
    [Theory]
    [InlineData(1500, 8000, true)] // under a fifth left: a raised level, but not high
    [InlineData(700, 8000, false)] // under a tenth: high
    [InlineData(100, 8000, false)] // critical
    public void TheSystemsMemoryReportReachesTheFacadeOnTheNextFrame(long availableMb, long totalMb, bool stillAvailable)
    {
        var ad = LowEndWithInterstitial();
        Direct.CompleteRewarded(fill: true);
        Frame();

        MemoryMonitor.Sample(new MemoryReading(availableMb, totalMb));
        Assert.True(Ads.IsInterstitialAvailable(), "reports arrive with a frame, not from the polling thread");
        Frame();

        Assert.Equal(stillAvailable, Ads.IsInterstitialAvailable());
        Assert.Equal(!stillAvailable, ad.Destroyed);
    }

    [Fact]
    public void ADisabledFacadeDoesNotListenToMemoryReports()
    {
        var ad = LowEndWithInterstitial();
        Frame();
        Ads.enabled = false;

        // The same reading as the critical row above, which destroys the ad while the facade is
        // enabled.
        MemoryMonitor.Sample(new MemoryReading(100, 8000));
        Frame();

        Assert.False(ad.Destroyed);
    }

    [Fact]
    public void AnInterstitialStillLoadingWhenMemoryRunsShortIsDroppedWhenItLands()
    {
        StartFallbackOnly();
        NoPacing();
        // The load is already under way when the pressure is reported, so it cannot be prevented,
        // only discarded on arrival: the ad is destroyed and not kept by the controller.
        Ads.DisableAllAds(AdsManager.MemoryUsageCritical);
        var late = Direct.CompleteInterstitial(fill: true)!;
        Frame();

        Assert.True(late.Destroyed);
        Assert.Null(AdMob.interstitialAd);
        Assert.False(Ads.IsInterstitialAvailable());
    }
}
