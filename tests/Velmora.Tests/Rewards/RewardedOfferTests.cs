/*
 * Drives reward offers, saved sprite choices and rewarded tools through simulated taps, ad
 * callbacks and elapsed time. Offer builds a ShowRewarded whose listeners write to _order, and
 * ToolSet builds a tool offer together with the RewardedTool that answers it. A typical test opens
 * an offer, taps a card held by UI, advances the clock with Run, then reads preferences, logged
 * events or scene objects. The base constructor has by then created the UI, the stage and the ad
 * fake these steps rely on. Saved choices are keyed by kind and level, so the level has to be set
 * before the object that reads it wakes.
 */
using Velmora.Services;
using Velmora.Tests.Ads;

namespace Velmora.Tests.Rewards;

/// <summary>The callers' side of the offers: saved choices, the schedule of a pick, declines, and rewarded tools.</summary>
public sealed class RewardedOfferTests : RewardsWorld
{
    /// <summary>
    /// Listener names in firing order. Tests compare the whole list, so a callback that comes
    /// early, twice or not at all fails them.
    /// </summary>
    private readonly List<string> _order = new();

    private ShowRewarded Offer(SpritesType kind, int level, int options = 3)
    {
        PlayerPrefsManager.LevelIndex = level;
        var go = new GameObject("Offer");
        // Inactive during set-up, so the component's start-up code runs at the final
        // SetActive(true) with its fields and listeners in place.
        go.SetActive(false);
        var offer = go.AddComponent<ShowRewarded>();
        offer._spritesType = kind;
        // The options are created as needing no ad, so a tap is granted directly; tests that want
        // an ad set AdEnable afterwards.
        offer._rewardExtensions = Enumerable.Range(0, options).Select(_ => (RewardExtension?)Option("Rew_L1_Vent", false)).ToArray();
        offer.onCloseRewardEvent = "L1_Vent_Close";
        offer.interstitialEventPrefix = "Int_L1_Vent";
        offer.withoutDelayedRewarded.AddListener(() => _order.Add("without delay"));
        offer.onRewarded.AddListener(() => _order.Add("rewarded"));
        offer.onSkip.AddListener(() => _order.Add("skip"));
        go.SetActive(true);
        return offer;
    }

    /// <summary>
    /// The stored number is the card index plus one, which leaves 0 free for "nothing chosen". In
    /// the first case card 2 at level index 1 stores 3 under its own key and 3 under the level-two
    /// colour key; the same pick at level index 0 leaves that second key at 0.
    /// </summary>
    [Theory]
    [InlineData(SpritesType.paintColor, 1, 2, "SAVED_SPRITES_paintColor_1", 3, 3)]
    [InlineData(SpritesType.paintColor, 0, 2, "SAVED_SPRITES_paintColor_0", 3, 0)]
    [InlineData(SpritesType.bonnetVent, 0, 0, "SAVED_SPRITES_bonnetVent_0", 1, 0)]
    public void APickStoresOptionPlusOneAndThePaintColourOfLevelTwoAlsoUnderItsOwnKey(SpritesType kind, int level, int option,
        string key, int stored, int level2Colour)
    {
        var offer = Offer(kind, level);
        offer.ShowRewardedAd();
        Tap(UI.rewardsInfo[option]!);

        // The default of -1 tells a missing key from a stored 0.
        Assert.Equal(stored, Prefs.GetInt(key, -1));
        // The lower-case l is part of the stored key, so the spelling has to match exactly.
        Assert.Equal(level2Colour, Prefs.GetInt("LEVEL2_CARCOlOR", 0));
    }

    /// <summary>
    /// Checks at 0.1, 0.6 and 2.1 seconds after the tap bracket the schedule: the undelayed
    /// callback by the first, the close event between the first two, and onRewarded between the
    /// last two.
    /// </summary>
    [Fact]
    public void APickRaisesItsEventsOnTheFixedSchedule()
    {
        var offer = Offer(SpritesType.bonnetVent, 0);
        offer.ShowRewardedAd();
        Tap(UI.rewardsInfo[1]!);
        Run(0.1f);
        Assert.Equal(["without delay"], _order);
        Assert.DoesNotContain("L1_Vent_Close", Events());
        Run(0.5f);
        Assert.Contains("L1_Vent_Close", Events());
        Assert.Equal(["without delay"], _order);
        Run(1.5f);
        Assert.Equal(["without delay", "rewarded"], _order);
    }

    [Fact]
    public void AChoiceEarnedUnderItsAdIsFittedWhenTheAdClosesAndHeldTwoSecondsBeforeTheGameMovesOn()
    {
        var offer = Offer(SpritesType.bonnetVent, 0);
        foreach (var o in offer._rewardExtensions) o!.AdEnable = true;
        var fitted = new GameObject("Vent").AddComponent<SpriteRenderer>();
        offer._spriteRenderers = [fitted];
        var chosen = Sprite.Solid("chosen", 2, 2, Color.white);
        // Sprites are matched to cards by index. With a sprite at index 1 alone, the fitted
        // picture can only have come from the tapped card.
        offer._sprites = [null, chosen, null];
        offer.playAnimation = false;
        Mediation.RewardedReady = true;
        offer.ShowRewardedAd();
        Tap(UI.rewardsInfo[1]!);

        // The reward is earned at the end of the ad, which the player still has to close.
        Mediation.Raise(m => m.Rewarded.Displayed(Max.RewardedID, FakeMediation.Info("REWARDED")));
        Mediation.Raise(m => m.Rewarded.ReceivedReward(Max.RewardedID, new MediationReward("reward", 1), FakeMediation.Info("REWARDED")));
        // Five seconds is longer than the whole schedule after a pick, so nothing firing here
        // shows that the delays do not start when the reward is earned.
        Run(5f);
        Assert.Null(fitted.sprite);
        Assert.Empty(_order);
        Assert.Equal(0, Prefs.GetInt("SAVED_SPRITES_bonnetVent_0", 0));

        // Closing the ad is what applies the earned choice: within a frame the sprite is fitted
        // and card 1 is saved as 2.
        Mediation.Raise(m => m.Rewarded.Hidden(Max.RewardedID, FakeMediation.Info("REWARDED")));
        Frame();
        Assert.Same(chosen, fitted.sprite);
        Assert.Equal(2, Prefs.GetInt("SAVED_SPRITES_bonnetVent_0", 0));
        // The two checks, at about 1.8 and 2.1 seconds after the close, bracket the two-second
        // hold before onRewarded.
        Run(1.8f);
        Assert.Equal(["without delay"], _order);
        Run(0.3f);
        Assert.Equal(["without delay", "rewarded"], _order);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ADeclineStoresZeroRaisesSkipAndShowsTheInterstitialOnlyWhenAsked(bool intAfterSkip)
    {
        var offer = Offer(SpritesType.bonnetVent, 0, options: 3);
        foreach (var o in offer._rewardExtensions) o!.AdEnable = true;
        offer.intAfterSkip = intAfterSkip;
        // An interstitial is ready in both cases, so with intAfterSkip false it is the flag that
        // keeps the panel down.
        Mediation.InterstitialReady = true;
        // An earlier choice is planted so that the 0 read later must have been written by the
        // decline; the -1 default there would expose a key that was merely deleted.
        Prefs.SetInt("SAVED_SPRITES_bonnetVent_0", 2);
        offer.ShowRewardedAd();
        UI.skipButton!.onClick.Invoke();
        Run(0.1f);

        Assert.Equal(0, Prefs.GetInt("SAVED_SPRITES_bonnetVent_0", -1));
        Assert.Equal(["skip"], _order);
        Assert.Contains("L1_Vent_Close", Events());
        Assert.Equal(intAfterSkip, Panel.activeSelf);
    }

    /// <summary>
    /// Here the key is removed, unlike a decline, which keeps the key and stores 0. The flag and
    /// the old choice are both set before the offer wakes.
    /// </summary>
    [Fact]
    public void AnOfferOpenedFromTheCleanListForgetsTheOldChoiceSoTheDefaultShowsMeanwhile()
    {
        Prefs.SetInt("SAVED_SPRITES_bonnetVent_0", 2);
        PlayerPrefsManager.IsCleanListActive = true;
        var offer = Offer(SpritesType.bonnetVent, 0);
        offer.ShowRewardedAd();
        Assert.False(Prefs.HasKey("SAVED_SPRITES_bonnetVent_0"));
    }

    /// <summary>
    /// The key is built from the enum member's name, with its case kept, and the level number.
    /// Renaming a member would therefore cut players off from choices already saved. A deleted
    /// choice reads back as 0.
    /// </summary>
    [Theory]
    [InlineData(SpritesType.InteriorSeats, 12, "SAVED_SPRITES_InteriorSeats_12")]
    [InlineData(SpritesType.tyres, 0, "SAVED_SPRITES_tyres_0")]
    [InlineData(SpritesType.megaReward, 16, "SAVED_SPRITES_megaReward_16")]
    public void TheSavedChoiceKeySpellsTheKindAsDeclaredAndTheLevelInDecimal(SpritesType kind, int level, string key)
    {
        UpdatedSprites.UpdateAsset(kind, level, 4);
        Assert.Equal(4, Prefs.GetInt(key, 0));
        Assert.Equal(4, UpdatedSprites.GetAssetID(kind, level));
        UpdatedSprites.DeleteAsset(kind, level);
        Assert.Equal(0, UpdatedSprites.GetAssetID(kind, level));
    }

    /// <summary>
    /// A saved 2 means the second option, so _sprites[1], named "b", is shown. Zero and negative
    /// values select nothing and leave the renderer's sprite alone.
    /// </summary>
    [Theory]
    [InlineData(0, "scene")]
    [InlineData(-1, "scene")]
    [InlineData(2, "b")]
    public void UpdatedSpritesShowsTheSavedOptionOrKeepsTheScenesSprite(int stored, string expected)
    {
        // Level and saved value come before activation, because the component takes its levelIndex
        // from PlayerPrefsManager and picks its sprite as it wakes.
        PlayerPrefsManager.LevelIndex = 3;
        Prefs.SetInt("SAVED_SPRITES_bumper_3", stored);
        var go = new GameObject("Bumper");
        go.SetActive(false);
        var renderer = go.AddComponent<SpriteRenderer>();
        renderer.sprite = Sprite.Solid("scene", 2, 2, Color.white);
        var shown = go.AddComponent<UpdatedSprites>();
        shown._spritesType = SpritesType.bumper;
        shown._sprites = new Sprite?[] { Sprite.Solid("a", 2, 2, Color.white), Sprite.Solid("b", 2, 2, Color.white) };
        shown._spriteRenderer = renderer;
        go.SetActive(true);

        Assert.Equal(expected, renderer.sprite!.name);
        Assert.Equal(3, shown.levelIndex);
    }

    /// <summary>
    /// Saved values are one-based here too: 3 shows object 2. Both 0 and 1 show object 0, so an
    /// unset colour looks the same as the first one.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(3, 2)]
    public void UpdateAssetsShowsTheSavedColoursObjectWithNothingSavedAsTheBaseColour(int stored, int shownIndex)
    {
        Prefs.SetInt("SAVED_SPRITES_paintColor_4", stored);
        var go = new GameObject("Colours");
        go.SetActive(false);
        var colours = go.AddComponent<UpdateAssets>();
        colours.levelIndex = 4;
        colours._colourObjects = Enumerable.Range(0, 4).Select(i => (GameObject?)new GameObject("Colour " + i)).ToArray();
        go.SetActive(true);
        Assert.Equal(shownIndex, Array.FindIndex(colours._colourObjects, o => o!.activeSelf));
        // FindIndex reports just the first active object; this check proves that no second colour
        // is left showing.
        Assert.Single(colours._colourObjects, o => o!.activeSelf);
    }

    // ------------------------------------------------------------------ tools

    private (ShowToolReward offer, RewardedTool tools) ToolSet()
    {
        // Options, tools and scratch data are matched by index, so card 1 stands for the ad-backed
        // option, tool 1 and the 1.2 brush. Both components sit on one inactive root and wake
        // together once the arrays and slide points are set.
        var root = new GameObject("Tools");
        root.SetActive(false);
        var offer = root.AddComponent<ShowToolReward>();
        offer._rewardExtensions = new RewardExtension?[] { Option("Rew_L16_Laser", false), Option("Rew_L16_Buff", true) };
        var tools = root.AddComponent<RewardedTool>();
        tools.activityTools = Enumerable.Range(0, 2).Select(i => (Tool?)new GameObject("Tool " + i).AddComponent<Tool>()).ToArray();
        foreach (var t in tools.activityTools) t!.gameObject.SetActive(false);
        tools.toolScratchData = new ScratchData?[] { new() { brushSize = 0.5f }, new() { brushSize = 1.2f } };
        tools.scratchCardManager = MakeSurface();
        (tools.leftPos, tools.centerPos, tools.rightPos) = (Point(-10), Point(0), Point(10));
        root.SetActive(true);
        Frame();
        return (offer, tools);
    }

    /// <summary>
    /// A slide anchor on the horizontal axis; tools rest at 0, enter from 10 and leave towards -10.
    /// </summary>
    private static Transform Point(float x)
    {
        var t = new GameObject("Point").transform;
        t.position = new Vector3(x, 0f, 0f);
        return t;
    }

    [Fact]
    public void AGrantedToolCardStaysFreeSoASecondTapHandsTheSameToolBackWithoutAnotherAd()
    {
        var (offer, tools) = ToolSet();
        var grants = new List<int>();
        EventsManager.ToolRewardGrant += grants.Add;
        offer.ShowRewardedAd();
        Mediation.RewardedReady = true;
        var card = UI.toolRewardsInfo[1]!;
        Tap(card);
        WatchAd();
        Run(0.6f);
        Assert.Equal([1], grants);
        Assert.Same(tools.activityTools[1], tools.currentTool);
        Assert.True(card.tickObject!.activeSelf);
        Assert.False(card.adObject!.activeSelf);
        Assert.False(UI.toolRewardsInfo[0]!.tickObject!.activeSelf);

        // Counted after the first ad has been watched, so an equal count later proves the second
        // tap requested none, although the grant event is raised again.
        var requests = Mediation.Count("ShowRewardedAd");
        Tap(card);
        Run(0.6f);
        Assert.Equal([1, 1], grants);
        Assert.Equal(requests, Mediation.Count("ShowRewardedAd"));
        Assert.Same(tools.activityTools[1], tools.currentTool);
        // Tool 1's brushSize has reached the surface's brush; the two tools' sizes differ, so tool
        // 0's data would fail here.
        Assert.Equal(1.2f, tools.scratchCardManager!.brush.diameter, 3);

        // The shared option keeps its names for the next offer that still asks an ad for it.
        Assert.Equal("Rew_L16_Buff_click", offer._rewardExtensions[1]!.RewardClickString);
    }

    /// <summary>
    /// The incoming tool is placed at the right-hand point at once, and within 0.6 seconds it is
    /// centred and the old one is inactive.
    /// </summary>
    [Fact]
    public void SwitchingToolsSlidesTheOldOneOutLeftAndTheNewOneInFromTheRight()
    {
        var (_, tools) = ToolSet();
        Run(0.6f);
        Assert.Same(tools.activityTools[0], tools.currentTool);
        tools.SwitchTool(1);
        Assert.Equal(10f, tools.activityTools[1]!.transform.position.X, 3);
        Run(0.6f);
        Assert.False(tools.activityTools[0]!.gameObject.activeSelf);
        Assert.Equal(0f, tools.activityTools[1]!.transform.position.X, 3);
        // Indexes outside the two-tool array, above or below, are ignored and the current tool
        // stays.
        tools.SwitchTool(5);
        tools.SwitchTool(-1);
        Assert.Same(tools.activityTools[1], tools.currentTool);
    }
}
