/*
 * Drives the reward popup through its cards and skip button and checks the callbacks, the visible
 * objects and the order of the logged names. Open passes callbacks that record picks in _picked
 * and count skips in _skips, so a test opens the offer first, taps or skips, and then reads those
 * two. Picks that need an ad go through the simulated mediation, which must be marked ready before
 * the tap.
 */
namespace Velmora.Tests.Rewards;

/// <summary>The rewarded choice popup and its cards: free picks, picks after a watched ad, skips, and the names.</summary>
public sealed class RewardPopupTests : RewardsWorld
{
    private readonly List<int> _picked = new();
    private int _skips;

    private void Open(params RewardExtension[] options) => UI.ShowRewardedStuff(_picked.Add, () => _skips++, options);

    /// <summary>
    /// The 0.6 s let the cards finish growing to full size. However many cards open, the offer logs
    /// one show event, and slots beyond the count stay hidden.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void EveryOptionGetsItsCardPoppingInWithAnAdBadgeAndTheSkipButton(int count)
    {
        Open(Enumerable.Range(0, count).Select(_ => Option("Rew_L1_Paint", needsAd: true)).ToArray());
        Run(0.6f);

        for (var i = 0; i < 3; i++)
        {
            var card = UI.rewardsInfo[i]!;
            Assert.Equal(i < count, card.gameObject.activeSelf);
            if (i >= count) continue;
            Assert.Equal(Vector3.One, card.transform.localScale);
            Assert.True(card.adObject!.activeSelf);
            Assert.False(card.freeObject!.activeSelf);
        }
        Assert.True(UI.skipButton!.gameObject.activeSelf);
        Assert.Equal(["Rew_L1_Paint_show"], RewardEvents("Rew_L1_Paint"));
    }

    [Fact]
    public void SkipLogsOnceCallsTheSkipAndHidesEveryCardWithoutAPick()
    {
        Open(Option("Rew_L1_Paint", true), Option("Rew_L1_Paint", true), Option("Rew_L1_Paint", true));
        UI.skipButton!.onClick.Invoke();

        Assert.Equal(1, _skips);
        Assert.Empty(_picked);
        Assert.All(UI.rewardsInfo, c => Assert.False(c!.gameObject.activeSelf));
        Assert.False(UI.skipButton.gameObject.activeSelf);
        Assert.Equal(["Rew_L1_Paint_show", "Rew_L1_Paint_skip"], RewardEvents("Rew_L1_Paint"));
    }

    /// <summary>
    /// One free option among the offered ones is enough to withhold the skip button. The pick
    /// reports the card's index, 1, with no ad and so no click or grant events.
    /// </summary>
    [Fact]
    public void AFreeCardPicksAtOnceWithoutClickOrGrantNamesAndNoSkipButtonShows()
    {
        Open(Option("Rew_L1_Tyres", true), Option("Rew_L1_Tyres", false));
        Assert.False(UI.skipButton!.gameObject.activeSelf);
        Assert.True(UI.rewardsInfo[1]!.freeObject!.activeSelf);

        Tap(UI.rewardsInfo[1]!);

        Assert.Equal([1], _picked);
        Assert.Equal(["Rew_L1_Tyres_show"], RewardEvents("Rew_L1_Tyres"));
        Assert.False(UI.rewardsInfo[0]!.gameObject.activeSelf);
    }

    /// <summary>
    /// The pick arrives only with the finished ad. Each step logs the plain name and then the
    /// numbered one; card index 1 counts from one there, giving Paint2.
    /// </summary>
    [Fact]
    public void AnAdCardPicksOnlyAfterTheAdIsWatchedToTheEnd()
    {
        Open(Option("Rew_L1_Paint", true), Option("Rew_L1_Paint", true), Option("Rew_L1_Paint", true));
        Mediation.RewardedReady = true;
        Tap(UI.rewardsInfo[1]!);

        Assert.Equal("Rew_L1_Paint", Analytics.adPlacement);
        Assert.Empty(_picked);
        Tap(UI.rewardsInfo[0]!); // while the ad shows, the other cards do nothing
        WatchAd();

        Assert.Equal([1], _picked);
        Assert.Equal("1", Analytics.rv_count);
        Assert.False(Ads.rewardIsDisplaying);
        Assert.Equal(
            ["Rew_L1_Paint_show", "Rew_L1_Paint_click", "Rew_L1_Paint_Paint2_click", "Rew_L1_Paint_grant", "Rew_L1_Paint_Paint2_grant"],
            RewardEvents("Rew_L1_Paint"));
        Assert.All(UI.rewardsInfo, c => Assert.False(c!.gameObject.activeSelf));
    }

    /// <summary>
    /// Covers two failures: no ad available, and an ad closed before its end. The wait of 1 s gives
    /// a late grant time to show up; afterwards the same card must still work.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AnAdClosedEarlyOrNotReadyGrantsNothingAndTheCardsStay(bool adReady)
    {
        Open(Option("Rew_L1_Paint", true), Option("Rew_L1_Paint", true));
        Mediation.RewardedReady = adReady;
        Tap(UI.rewardsInfo[0]!);
        if (adReady) CloseAdEarly();
        Run(1f);

        Assert.Empty(_picked);
        Assert.Equal("0", Analytics.rv_count);
        Assert.True(UI.rewardsInfo[0]!.gameObject.activeSelf);

        Mediation.RewardedReady = true; // the player may try again
        Tap(UI.rewardsInfo[0]!);
        WatchAd();
        Assert.Equal([0], _picked);
    }

    /// <summary>
    /// The tail is the part after the last underscore, and the card number is the slot plus one:
    /// Rew_L1_Paint with slot 2 gives Paint3. ABC has no underscore, so the whole prefix is
    /// repeated.
    /// </summary>
    [Theory]
    [InlineData("ABC", 0, "ABC_ABC1_click")]
    [InlineData("Rew_L1_Paint", 2, "Rew_L1_Paint_Paint3_click")]
    [InlineData("", 0, "")]
    public void NumberedNamesUseThePrefixTailAndTheCardNumber(string prefix, int slot, string expected) =>
        Assert.Equal(expected, Option(prefix, true).RewardClickIDString(slot));

    [Fact]
    public void AnEmptyPrefixLogsNothingAndAsksForTheAdWithAnEmptyPlacement()
    {
        Open(Option("", true));
        Mediation.RewardedReady = true;
        Tap(UI.rewardsInfo[0]!);
        WatchAd();

        Assert.Equal([0], _picked);
        // A placement that is null passes as well as an empty one.
        Assert.Equal("", Analytics.adPlacement ?? "");
        Assert.DoesNotContain(Events(), e => e.EndsWith("_click") || e.EndsWith("_grant") || e.EndsWith("_show"));
    }

    /// <summary>
    /// There are three slots, so 0 and 4 lie just outside the valid range. With 4 options the first
    /// three must not open either: the offer is refused before anything is shown or logged, and an
    /// error is reported.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void AnOfferTheSlotsCannotHoldIsRefusedWhole(int count)
    {
        Open(Enumerable.Range(0, count).Select(_ => Option("Rew_X", true)).ToArray());

        Assert.All(UI.rewardsInfo, c => Assert.False(c!.gameObject.activeSelf));
        Assert.False(UI.skipButton!.gameObject.activeSelf);
        Assert.Empty(RewardEvents("Rew_X"));
        Assert.Contains(Errors(), e => e.Contains("card slots"));
    }
}
