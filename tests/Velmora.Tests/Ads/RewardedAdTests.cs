/*
 * Checks that a rewarded ad grants its reward once, on the main thread, and only after the network
 * reported it as earned. StartPrimary sets up the mediation network with the direct one behind it,
 * StartFallbackOnly the direct network alone. A test shows an ad with a reward callback, raises
 * the SDK's reports by hand and steps a frame, because the dispatcher delivers them there. The
 * callbacks record themselves in a shared list that the assertions read.
 */
using Velmora.Services;

namespace Velmora.Tests.Ads;

/// <summary>Rewarded ads on both networks: the reward runs once, on the main thread, and only when it was earned.</summary>
public sealed class RewardedAdTests : AdsWorld
{
    private readonly List<(string who, int thread)> _granted = new();
    /// <summary>
    /// Read while the test object is built, on the thread that then steps the frames, so it can be
    /// compared with the thread of each grant.
    /// </summary>
    private readonly int _mainThread = Environment.CurrentManagedThreadId;

    private Action Reward(string who) => () => _granted.Add((who, Environment.CurrentManagedThreadId));

    private static MediationAdInfo Info() => FakeMediation.Info("REWARDED");

    /// <summary>
    /// Raises the reports back to back with no frame in between, so duplicates are already queued
    /// together when the dispatcher runs.
    /// </summary>
    private void PrimaryReward(int reports)
    {
        for (var i = 0; i < reports; i++)
            Mediation.Raise(m => m.Rewarded.ReceivedReward(Max.RewardedID, new MediationReward("reward", 1), Info()));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void APrimaryRewardRunsOnceOnTheMainThreadHoweverOftenItIsReported(int reports)
    {
        StartPrimary();
        Mediation.RewardedReady = true;
        Ads.ShowRewardedVideo(Reward("A"), "Rew_L1_Bumper");
        Assert.True(Ads.rewardIsDisplaying);
        Mediation.Raise(m => m.Rewarded.Displayed(Max.RewardedID, Info()));
        PrimaryReward(reports);
        Assert.Empty(_granted); // still on the SDK's side until the dispatcher runs
        Frame();
        Mediation.Raise(m => m.Rewarded.Hidden(Max.RewardedID, Info()));
        Frame();

        Assert.Equal([("A", _mainThread)], _granted);
        Assert.False(Ads.rewardIsDisplaying);
        Assert.Equal(["Rew_L1_Bumper_AdShown", "Rew_L1_Bumper_AdHidden"], EventsLike("Rew_L1_Bumper"));
        // One load from the start and one after the ad was hidden, so the next rewarded ad is on
        // its way.
        Assert.Equal(2, Mediation.Count("LoadRewardedAd"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void APrimaryRewardedAdClosedEarlyOrNotDisplayedGrantsNothing(bool displayFails)
    {
        StartPrimary();
        Mediation.RewardedReady = true;
        Ads.ShowRewardedVideo(Reward("A"), "Rew_L1_Bumper");
        if (displayFails)
        {
            Mediation.Raise(m => m.Rewarded.DisplayFailed(Max.RewardedID, new MediationError(MediationErrorCodes.DisplayFailed, "x"), Info()));
            // The failure has to be handled first, so that the stray report meets a show that has
            // already been given up.
            Frame();
            PrimaryReward(1); // a stray report for a show that never happened
        }
        else
        {
            Mediation.Raise(m => m.Rewarded.Hidden(Max.RewardedID, Info()));
        }
        Frame();

        Assert.Empty(_granted);
        Assert.False(Ads.rewardIsDisplaying);
    }

    /// <summary>
    /// A reward is tied to the ad object it was shown with. The first ad earns twice but grants A
    /// once, and its late report during the second show must not grant B a second time or repeat A.
    /// </summary>
    [Fact]
    public void AFallbackRewardBelongsToItsOwnShowAndIsGrantedOnce()
    {
        StartFallbackOnly();
        var first = Direct.CompleteRewarded(fill: true)!;
        Frame();
        Ads.ShowRewardedVideo(Reward("A"), "Rew_L1_Paint");
        first.Opened();
        first.Earn();
        first.Earn();
        Frame();
        first.Closed();
        Frame();
        Assert.Equal([("A", _mainThread)], _granted);
        Assert.False(Ads.rewardIsDisplaying);

        // Completes the load that was requested after the first ad closed.
        var second = Direct.CompleteRewarded(fill: true)!;
        Frame();
        Ads.ShowRewardedVideo(Reward("B"), "Rew_L1_Tyres");
        first.Earn(); // a late report of the earlier show
        second.Earn();
        Frame();

        Assert.Equal(["A", "B"], _granted.Select(g => g.who));
        Assert.Equal(["Rew_L1_Paint_AdShown", "Rew_L1_Paint_AdHidden"], EventsLike("Rew_L1_Paint"));
    }

    [Fact]
    public void AFallbackRewardedAdClosedBeforeTheEndGrantsNothing()
    {
        StartFallbackOnly();
        var ad = Direct.CompleteRewarded(fill: true)!;
        Frame();
        Ads.ShowRewardedVideo(Reward("A"), "Rew_L1_Paint");
        ad.Opened();
        ad.Closed();
        Frame();
        Run(1f);

        Assert.Empty(_granted);
        Assert.False(Ads.rewardIsDisplaying);
        // Closing without a reward still requests the next ad: one load from the start, one after
        // the close.
        Assert.Equal(2, Direct.RewardedLoads.Count);
    }

    [Theory]
    [InlineData(8192)]
    [InlineData(2048)]
    public void WithNoRewardedAdReadyNothingHappens(int memoryMb)
    {
        if (memoryMb > 2048) StartPrimary();
        else StartFallbackOnly();
        // The ad timer must stay as it was, so a tap with no ad ready does not affect the pacing
        // of other ads.
        var timer = AdsManager.adTimer;

        Ads.ShowRewardedVideo(Reward("A"), "Rew_L1_Paint");
        Run(1f);

        Assert.Empty(_granted);
        Assert.False(Ads.rewardIsDisplaying);
        Assert.Equal(timer, AdsManager.adTimer);
        Assert.Empty(EventsLike("Rew_L1_Paint"));
    }

    /// <summary>
    /// The mediation network is running but has no rewarded ad ready, so the show call goes to the
    /// loaded direct ad.
    /// </summary>
    [Fact]
    public void ThePrimaryNetworkFallsBackToTheDirectRewardedAd()
    {
        StartPrimary();
        Run(3.1f); // the direct network's first loads
        var ad = Direct.CompleteRewarded(fill: true)!;
        Frame();

        Ads.ShowRewardedVideo(Reward("A"), "Rew_L1_Paint");
        Assert.True(ad.Shown);
        ad.Earn();
        Frame();
        Assert.Equal(["A"], _granted.Select(g => g.who));
    }
}
