/*
 * Checks how soon, and how many times, a failed ad load is asked for again. A test starts one
 * network, answers its pending load through the fake SDK, steps a frame so that the reply is
 * handled, and then counts the requests the fake has recorded. The mediation network's delays are
 * measured in game time and those of direct rewarded ads in unscaled time, while direct banners,
 * MRECs and interstitials must ask again within the same frame.
 */
using Velmora.Services;

namespace Velmora.Tests.Ads;

/// <summary>The load retries of both networks: the mediation network's growing delays, the direct network's caps.</summary>
public sealed class AdLoadRetryTests : AdsWorld
{
    private void FailPrimaryLoad(bool rewarded)
    {
        var error = new MediationError(MediationErrorCodes.NoFill, "No fill");
        if (rewarded) Mediation.Raise(m => m.Rewarded.LoadFailed(Max.RewardedID, error));
        else Mediation.Raise(m => m.Interstitial.LoadFailed(Max.InterstitialID, error));
        Frame();
    }

    /// <summary>Steps frames until the count of <paramref name="loads"/> grows; the seconds of game time it took.</summary>
    private float SecondsUntilMore(Func<int> loads, float limit = 100f)
    {
        // The count is read before the first frame here, so a retry already made while the failure
        // was handled is not seen. Infinity stands for no retry within the limit, which no
        // expected delay can equal by accident.
        var before = loads();
        var start = Time.time;
        while (loads() == before && Time.time - start < limit) Frame();
        return loads() > before ? Time.time - start : float.PositiveInfinity;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FailedPrimaryLoadsAreRetriedAfterDoublingDelaysUpToAMinuteAndTheCountStartsAgainAfterALoad(bool rewarded)
    {
        StartPrimary(startFallback: false);
        var call = rewarded ? "LoadRewardedAd" : "LoadInterstitial";
        Assert.Equal(1, Mediation.Count(call));

        var delays = new List<float>();
        // Failures one to six double the delay from 2 to 64 seconds. The seventh would give 128
        // but stays at 64; uncapped, it would pass the 100-second limit and come back as infinity.
        for (var i = 0; i < 7; i++)
        {
            FailPrimaryLoad(rewarded);
            delays.Add(SecondsUntilMore(() => Mediation.Count(call)));
        }
        Assert.Equal(new float[] { 2, 4, 8, 16, 32, 64, 64 }, delays.Select(d => MathF.Round(d)));

        if (rewarded) Mediation.Raise(m => m.Rewarded.Loaded(Max.RewardedID, FakeMediation.Info("REWARDED")));
        else Mediation.Raise(m => m.Interstitial.Loaded(Max.InterstitialID, FakeMediation.Info("INTER")));
        Frame();
        // The load in between has cleared the count, so this failure waits 2 seconds again, not
        // 64.
        FailPrimaryLoad(rewarded);
        Assert.Equal(2f, MathF.Round(SecondsUntilMore(() => Mediation.Count(call))));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ADirectBannerOrMrecIsReRequestedAtOnceTwiceInARunAndThenNoMore(bool mrec)
    {
        StartFallbackOnly();
        var size = mrec ? DirectAdSize.MediumRectangle : DirectAdSize.LandscapeAnchoredAdaptive(DirectAdSize.FullWidth);
        // A retry creates a new view, so the number of views of this size is one first request
        // plus the retries.
        int Views() => Direct.Created.Count(v => v.Size == size);
        Assert.Equal(1, Views());

        for (var failure = 1; failure <= 3; failure++)
        {
            Direct.ViewOfSize(size)!.Failed();
            Frame();
            // Failures 1, 2 and 3 give 2, 3 and 3 views: the third is still counted, but asks for
            // nothing.
            Assert.Equal(Math.Min(failure, GoogleAdMobController.ViewRetries) + 1, Views());
        }
        Run(30f);
        Assert.Equal(3, Views());
        Assert.Equal(3, mrec ? AdMob.MRECbannerFailTries : AdMob.bannerFailedCount);
    }

    [Fact]
    public void DirectInterstitialLoadsAreRetriedAtOnceUntilThreeFailuresInTheRun()
    {
        StartFallbackOnly();
        NoPacing();
        Direct.CompleteInterstitial(fill: false);
        Frame();
        Direct.CompleteInterstitial(fill: false);
        Frame();
        Assert.Equal(3, Direct.InterstitialLoads.Count);
        var ad = Direct.CompleteInterstitial(fill: true)!;
        Frame();

        // The ad is shown and closed: its close asks for the next one, whose failure is the third of the run.
        Assert.True(AdMob.ShowInterstitialAd());
        ad.Opened();
        ad.Closed();
        Frame();
        Assert.Equal(4, Direct.InterstitialLoads.Count);
        // The fill between the failures does not clear the count: two earlier failures and this
        // one make three, so no fifth load follows.
        Direct.CompleteInterstitial(fill: false);
        Frame();
        Run(10f);

        Assert.Equal(4, Direct.InterstitialLoads.Count);
        Assert.Equal(3, AdMob.interstitialFailedCount);
        Assert.Equal(3, EventsLike("interstitial_loadfailed").Length);
    }

    [Fact]
    public void DirectRewardedLoadsAreRetriedAfterFiveTenAndFifteenSecondsAndThenNoMore()
    {
        StartFallbackOnly();
        Time.timeScale = 0f; // the retries wait in unscaled time
        var delays = new List<float>();
        for (var failure = 1; failure <= 4; failure++)
        {
            Direct.CompleteRewarded(fill: false);
            Frame();
            var before = Direct.RewardedLoads.Count;
            // Game time stands still at a time scale of zero, so only the unscaled clock can
            // measure the wait.
            var start = Time.unscaledTime;
            while (Direct.RewardedLoads.Count == before && Time.unscaledTime - start < 40f) Frame();
            delays.Add(Direct.RewardedLoads.Count > before ? MathF.Round(Time.unscaledTime - start) : float.PositiveInfinity);
        }

        Assert.Equal(new[] { 5f, 10f, 15f, float.PositiveInfinity }, delays);
        Assert.Equal(4, Direct.RewardedLoads.Count);
    }
}
