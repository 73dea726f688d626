/*
 * Plays the end of a level from reward offers to the scene switch, and checks what is stored on
 * the way. The countdown tests call SetContinueButton directly, while the sequence tests load an
 * end task, answer its offer, wait for the confetti and then continue by button, timer or clean
 * list. Continuing stores the next vehicle, resets the stage and switches scene. Card, UI, Config
 * and the PlayerPrefsManager values are shared state that the code under test reads as it starts,
 * so tests set most of them before activating a card or loading a sequence.
 */
namespace Velmora.Tests.Rewards;

/// <summary>The level-end card, its continue countdown, the level-end sequences and the final showcase.</summary>
public sealed class LevelEndTests : RewardsWorld
{
    private readonly List<string> _continued = new();

    /// <summary>
    /// The countdown takes its duration from the length of the controller's first clip, so a single
    /// state is enough to set it to the given seconds.
    /// </summary>
    private static Animator CountdownAnimator(float seconds)
    {
        var animator = new GameObject("Continue Animator").AddComponent<Animator>();
        var controller = new AnimatorController();
        controller.AddState("Pulse", new AnimationClip { length = seconds });
        animator.runtimeAnimatorController = controller;
        return animator;
    }

    private void CleanList()
    {
        UI.cleanListPanel = new GameObject("Clean List", typeof(RectTransform));
        // Left inactive so that a later activeSelf check can prove that the code under test opened
        // the list.
        UI.cleanListPanel.SetActive(false);
    }

    [Theory]
    [InlineData(4f)]
    [InlineData(0f)]
    public void TheCountdownRunsTheAnimatorsFirstClipOrTenSecondsThenContinues(float clip)
    {
        // The 0 row assigns no animator, which leads to the DefaultCountdown fallback.
        if (clip > 0f) Card.contAnimator = CountdownAnimator(clip);
        var target = clip > 0f ? clip : UIManager.DefaultCountdown;
        UI.SetContinueButton(() => _continued.Add("countdown"));
        Assert.True(Card.contButton!.gameObject.activeSelf);
        Assert.True(UI.callBackOnCleanList);

        // Stopping 0.1 s before the target and then 0.1 s after it pins the moment of continuing
        // from both sides.
        Run(target - 0.1f);
        Assert.Empty(_continued);
        Run(0.2f);
        Assert.Equal(["countdown"], _continued);
    }

    [Fact]
    public void ThePausedGameHaltsTheCountdown()
    {
        Card.contAnimator = CountdownAnimator(1f);
        UI.SetContinueButton(() => _continued.Add("countdown"));
        Time.timeScale = 0f;
        // Three times the clip length passes while paused, so a countdown that ignored timeScale
        // would have fired.
        Run(3f);
        Assert.Empty(_continued);
        Time.timeScale = 1f;
        Run(1.1f);
        Assert.Single(_continued);
    }

    [Fact]
    public void OpeningTheCleanListPausesTheCountdownAndClosingItContinuesAndCountsAgain()
    {
        CleanList();
        Card.contAnimator = CountdownAnimator(4f);
        EventsManager.levelComplete += () => _continued.Add("level complete");
        UI.SetContinueButton(() => _continued.Add("countdown"));
        // Half of the 4 s countdown is used up when the list opens. The 6 s that follow would
        // outlast the remainder if it were still running.
        Run(2f);
        UI.PanelOpened(true);
        Assert.False(UI.IsContinueCountdownRunning);
        Run(6f);
        Assert.Empty(_continued);

        // Seeded with a non-zero stage so that the reset to 0 on closing can be seen.
        PlayerPrefsManager.LevelStage = 5;
        UI.PanelOpened(false);
        // The list was opened after the button had appeared, when callBackOnCleanList was true.
        // Closing it therefore raises levelComplete at once and starts a new countdown.
        UI.OnCleanListClose();
        Assert.Equal(["level complete"], _continued);
        Assert.Equal(0, PlayerPrefsManager.LevelStage);
        Assert.True(UI.IsContinueCountdownRunning);
        // Leaves room for a full 4 s clip, not just the 2 s that were left when the list opened.
        Run(4.1f);
        Assert.Equal(["level complete", "countdown"], _continued);
    }

    [Fact]
    public void WithTheCleanListFirstTheContinueButtonWaitsForTheListToClose()
    {
        CleanList();
        Config.autoShowCleanListAtLevelEnd = true;
        Card.contAnimator = CountdownAnimator(2f);
        UI.SetContinueButton(() => _continued.Add("countdown"));
        Assert.True(UI.cleanListPanel!.activeSelf);
        Assert.False(Card.contButton!.gameObject.activeSelf);
        // This flag separates the two orders: while it is false, closing the list brings up the
        // button instead of completing the level.
        Assert.False(UI.callBackOnCleanList);
        // Longer than the 2 s clip, so this shows that the countdown has not started behind the
        // open list.
        Run(3f);
        Assert.Empty(_continued);

        UI.PanelOpened(false);
        UI.OnCleanListClose();
        Assert.Empty(_continued);
        Assert.True(Card.contButton.gameObject.activeSelf);
        // The button comes in with a running tween, so being active does not mean its scale or
        // position has settled.
        Assert.True(Tweens.IsTweening(Card.contButton.transform));
        Run(2.1f);
        Assert.Equal(["countdown"], _continued);
    }

    [Theory]
    [InlineData(1536, 1024, true)]
    [InlineData(1080, 1944, false)]
    public void TheMediumRectangleLayoutShrinksTheCardOnTabletsAndShowsTheVehiclesHeader(int w, int h, bool shrunk)
    {
        // The first size is 3:2 and wider than tall, the second is a tall phone shape; only the
        // first is expected to shrink.
        Screen.SetSize(w, h);
        Config.isMRec = true;
        PlayerPrefsManager.LevelIndex = 1;
        var inner = new GameObject("Inner", typeof(RectTransform));
        inner.transform.SetParent(Card.transform, false);
        // Moved to the front of the card's children so that the layout finds it as the element to
        // scale.
        inner.transform.SetAsFirstSibling();
        Card.levelEndHeaderImage = new GameObject("Header", typeof(RectTransform)).AddComponent<Image>();
        Card.levelEndHeaderSprites = new Sprite?[] { Sprite.Solid("h0", 2, 2, Color.white), Sprite.Solid("h1", 2, 2, Color.white) };
        Card.levelEndPopup = new GameObject("Popup");
        Card.levelEndPopup.SetActive(false);
        UI.gameplayUI = new GameObject("Buttons").AddComponent<GameplayUI>();
        UI.SetContinueButton(() => { });

        Assert.Equal(shrunk ? 0.7f : 1f, inner.transform.localScale.X, 3);
        // LevelIndex 1 selects the second sprite, so the header list is indexed from zero by
        // vehicle.
        Assert.Equal("h1", Card.levelEndHeaderImage.sprite!.name);
        Assert.True(Card.levelEndPopup.activeSelf);
        Assert.False(UI.gameplayUI.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)] // no picture for this vehicle
    [InlineData(3, false)] // beyond the list
    public void TheCardsRibbonShowsTheFinishedVehiclesHeaderAndStaysPlainWithoutOne(int levelIndex, bool shown)
    {
        PlayerPrefsManager.LevelIndex = levelIndex;
        Card.levelEndHeaderImage = new GameObject("Header", typeof(RectTransform)).AddComponent<Image>();
        Card.levelEndHeaderImage.transform.SetParent(Card.transform, false);
        // Inactive beforehand, so in the shown case the card must switch the header on itself.
        Card.levelEndHeaderImage.gameObject.SetActive(false);
        // Index 0 exists but is null and index 3 lies past the end. Both must leave the ribbon
        // hidden without throwing.
        Card.levelEndHeaderSprites = new Sprite?[] { null, Sprite.Solid("h1", 2, 2, Color.white) };
        // Activation is what makes the card read the index and sprites, so everything above has to
        // be in place first.
        Card.gameObject.SetActive(true);

        Assert.Equal(shown, Card.levelEndHeaderImage.gameObject.activeSelf);
        if (shown) Assert.Equal("h1", Card.levelEndHeaderImage.sprite!.name);
    }

    [Theory]
    [InlineData(0, 1, 2)]
    [InlineData(0, 2, 2)]
    [InlineData(2, 3, 4)]
    public void TheCardUnlocksTheNextVehicleOnlyWhenTheNewestWasFinished(int levelIndex, int unlocked, int expected)
    {
        PlayerPrefsManager.LevelIndex = levelIndex;
        // The unlocked count rises only when levelIndex + 1 equals it. Index 0 with 1 unlocked
        // gives 2, index 0 with 2 unlocked is a replay and stays at 2, and index 2 with 3 unlocked
        // gives 4.
        PlayerPrefsManager.UnlockedLevels = unlocked;
        var bar = UI._progressBar!.gameObject;
        Card.gameObject.SetActive(true);

        Assert.Equal(expected, PlayerPrefsManager.UnlockedLevels);
        Assert.False(bar.activeSelf);
        // Event names count vehicles from one, so index 0 reports as L1.
        Assert.Contains("L" + (levelIndex + 1) + "_LevelEndCard_Show", Events());
        Assert.Equal(2, Current.levelID);
    }

    // ------------------------------------------------------------------ sequences

    private T Sequence<T>(int savedPaint) where T : LevelEndTask, new()
    {
        UpdatedSprites.UpdateAsset(SpritesType.paintColor, PlayerPrefsManager.LevelIndex, savedPaint);
        var task = AddTask<T>(Stage, "Level End");
        Stage._tasks = new Task[] { Current, task };
        var offers = Enumerable.Range(0, 4).Select(i =>
        {
            var go = new GameObject("Showcase " + i);
            // Inactive while being configured, and also so that the offer the task opens can be
            // found by its active state.
            go.SetActive(false);
            var offer = go.AddComponent<ShowRewarded>();
            offer._spritesType = SpritesType.headlights;
            offer._rewardExtensions = new RewardExtension?[] { Option("Rew_Show" + i, false) };
            // Taking and skipping an offer both lead to ShowNextReward; without these listeners
            // the sequence would stop at the offer.
            offer.onRewarded.AddListener(task.ShowNextReward);
            offer.onSkip.AddListener(task.ShowNextReward);
            return (ShowRewarded?)offer;
        }).ToArray();
        // Offers and next vehicle are assigned per concrete type, so another LevelEndTask used as
        // T needs its own case here or it starts without offers.
        switch (task)
        {
            case RewardedAtVehicleEnd v: v.reward = offers; v.nextLevelCount = PlayerPrefsManager.LevelIndex + 1; break;
            case Tandrel.Velmora.MegaReward m: m.reward = offers; m.nextLevelCount = PlayerPrefsManager.LevelIndex + 1; break;
        }
        task.confettiParticles = new GameObject("Confetti");
        // Off at first, so that its activation marks the point where the offers are finished.
        task.confettiParticles.SetActive(false);
        task.carStart = new GameObject("Start").AddComponent<AudioSource>();
        task.carHorn = new GameObject("Horn").AddComponent<AudioSource>();
        Stage.LoadNextTask();
        return task;
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(3, 2)]
    public void TheShowcaseFollowsTheSavedPaintChoiceWithNothingSavedAsTheBaseColour(int saved, int showcase)
    {
        PlayerPrefsManager.LevelIndex = 4;
        PlayerPrefsManager.LevelStage = 4;
        var end = Sequence<RewardedAtVehicleEnd>(saved);
        // Loading the end task alone moves the stage from 4 to 5 and records 5 unlocked stages for
        // this vehicle, before any offer is answered.
        Assert.Equal(5, PlayerPrefsManager.LevelStage);
        Assert.Equal(5, PlayerPrefsManager.GetUnlockedStages(4));
        Run(1.1f);
        // A saved choice counts from one and showcases from zero: 3 opens index 2, 1 opens index
        // 0, and 0 (nothing saved) also opens index 0.
        Assert.Equal(showcase, Array.FindIndex(end.reward, r => r!.gameObject.activeSelf));
        Assert.True(UI.rewardsInfo[0]!.gameObject.activeSelf);
    }

    [Theory]
    [InlineData("button")]
    [InlineData("countdown")]
    [InlineData("clean list")]
    public void TheFirstOfTheThreeContinueTriggersWinsAndStoresTheNextVehicle(string first)
    {
        CleanList();
        PlayerPrefsManager.LevelIndex = 4;
        Card.contAnimator = CountdownAnimator(3f);
        var end = Sequence<RewardedAtVehicleEnd>(0);
        Run(1.1f);
        Tap(UI.rewardsInfo[0]!);
        // Enough time for the confetti and the continue button to appear, while the 3 s countdown
        // must still be pending for the cases below.
        Run(3.2f);
        Assert.True(end.confettiParticles!.activeSelf);
        Assert.True(Card.contButton!.gameObject.activeSelf);

        switch (first)
        {
            case "button": Card.contButton.onClick.Invoke(); break;
            case "countdown": Run(3.1f); break;
            default: UI.PanelOpened(true); UI.PanelOpened(false); break;
        }
        // Whichever trigger came first, the button and the completion event now fire again, and
        // the 4 s run outlasts the countdown. A repeat that got through would log a second close
        // event or move the index past 5.
        Card.contButton.onClick.Invoke();
        EventsManager.onLevelComplete();
        Run(4f);

        Assert.Single(Events(), e => e == "L5_LevelEndCard_Close");
        Assert.Equal(5, PlayerPrefsManager.LevelIndex);
        Assert.Equal(0, PlayerPrefsManager.LevelStage);
        Assert.False(Card.contButton.gameObject.activeSelf);
        Assert.True(UI.IsSceneSwitching);
    }

    [Fact]
    public void TheFirstCarsSequenceOpensTheShowcaseOfTheAppliedColourAtOnceAndContinuesToTheSecondCar()
    {
        // RewardID is static and outlives a scene object, so an odd value is planted to show that
        // activation resets it to 0.
        RewardedAtEnd.RewardID = -3;
        var go = new GameObject("Final View");
        go.SetActive(false);
        var end = go.AddComponent<RewardedAtEnd>();
        for (var i = 0; i < 4; i++)
        {
            var offerGo = new GameObject("Vent " + i);
            offerGo.SetActive(false);
            var offer = offerGo.AddComponent<ShowRewarded>();
            offer._spritesType = SpritesType.bonnetVent;
            offer._rewardExtensions = new RewardExtension?[] { Option("Rew_L1_Vent", false) };
            offer.onRewarded.AddListener(end.ShowNextReward);
            end.ventReward.Add(offer);
        }
        // The vent offers must be in the list before this, since the first one opens during
        // activation with no delay.
        go.SetActive(true);
        Assert.Equal(0, RewardedAtEnd.RewardID);
        Assert.True(end.ventReward[0]!.gameObject.activeSelf);
        Tap(UI.rewardsInfo[0]!);
        // Accepting the first offer stores id 1 for vehicle 0.
        Assert.Equal(1, UpdatedSprites.GetAssetID(SpritesType.bonnetVent, 0));
        Run(3.2f);
        Assert.True(Card.contButton!.gameObject.activeSelf);
        Card.contButton.onClick.Invoke();
        Run(1f);
        Assert.Equal(1, PlayerPrefsManager.LevelIndex);
        Assert.Equal(0, PlayerPrefsManager.LevelStage);
    }

    [Theory]
    // vehicles shipped, the next vehicle asked for, where the player goes, the vehicle stored
    [InlineData(2, 2, "home", 1)]
    [InlineData(3, 2, "gameplay", 2)]
    [InlineData(0, 2, "gameplay", 2)] // no roster to check against: the next vehicle, as asked
    public void PastTheLastShippedVehicleTheContinueGoesHomeOnTheVehicleJustFinished(int shipped, int next, string lands, int stored)
    {
        var hub = ServiceManager.instance!;
        // The roster length is the limit and next is a zero-based index. With two vehicles, index
        // 2 does not exist, so the player goes home with vehicle 1 still stored. With three it is
        // valid and is stored. An empty roster skips the check.
        hub.levels = Enumerable.Range(0, shipped).Select(i => new Tandrel.DLCSystem.LevelSO { gamePath = "L0" + (i + 1) }).ToArray();
        PlayerPrefsManager.LevelIndex = 1;
        PlayerPrefsManager.LevelStage = 2;
        // Installed before continuing so that the scene load is recorded in Built.
        var scenes = MarkerScenes.Install();

        LevelEndSequence.Continue(next, playClick: false, hideButtonFirst: false);
        Assert.True(FrameUntil(() => scenes.Built.Count > 0, 120), "a scene loads");

        Assert.Equal(stored, PlayerPrefsManager.LevelIndex);
        Assert.Equal(0, PlayerPrefsManager.LevelStage);
        // Comparing the whole list also proves that just one scene was loaded.
        Assert.Equal(new[] { lands == "home" ? UIManager.HomeSceneIndex : UIManager.GameplaySceneIndex }, scenes.Built);
    }

    // ------------------------------------------------------------------ final showcase

    [Theory]
    // vehicles shipped, where the player goes, the vehicle stored
    [InlineData(9, "home", 8)]
    [InlineData(10, "gameplay", 9)]
    public void TheLaterVehiclesShowcaseContinuesHomeWhenTheNextVehicleIsNotOutYet(int shipped, string lands, int stored)
    {
        var hub = ServiceManager.instance!;
        // Sequence will ask for index 9. Nine vehicles end at index 8, so the player goes home on
        // 8; a tenth makes 9 valid and leads on to gameplay.
        hub.levels = Enumerable.Range(0, shipped).Select(i => new Tandrel.DLCSystem.LevelSO { gamePath = "L" + (i + 1).ToString("00") }).ToArray();
        PlayerPrefsManager.LevelIndex = 8;
        var mega = Sequence<Tandrel.Velmora.MegaReward>(0);
        var scenes = MarkerScenes.Install();
        Run(1.1f);
        Tap(UI.rewardsInfo[0]!);
        Run(3.5f);
        // Calls the continue handler directly, so the result does not depend on the countdown.
        mega.continueClicked();
        Assert.True(FrameUntil(() => scenes.Built.Count > 0, 240), "a scene loads");

        Assert.Equal(stored, PlayerPrefsManager.LevelIndex);
        Assert.Equal(0, PlayerPrefsManager.LevelStage);
        Assert.Equal(new[] { lands == "home" ? UIManager.HomeSceneIndex : UIManager.GameplaySceneIndex }, scenes.Built);
    }

    [Fact]
    public void TheFinalShowcaseWaitsForTheDeclinesInterstitialBeforeItCanContinueByItself()
    {
        PlayerPrefsManager.LevelIndex = 9;
        Card.contAnimator = CountdownAnimator(2f);
        var mega = Sequence<Tandrel.Velmora.MegaReward>(0);
        // Set after the task has loaded, which works because it is consulted only once the offers
        // are over.
        mega.isAutoRestart = true;
        Run(1.1f);
        Panel.SetActive(true); // an interstitial gate is open
        Tap(UI.rewardsInfo[0]!);
        // Much longer than the normal wait for the button. The confetti runs, but the open panel
        // holds back both the button and its countdown.
        Run(8f);
        Assert.True(mega.confettiParticles!.activeSelf);
        Assert.False(UI.callBackOnCleanList);
        Assert.False(Card.contButton!.gameObject.activeSelf);
        Panel.SetActive(false);
        // Once the panel closes, the button appears within 1.1 s, and only then does the 2 s
        // countdown begin.
        Run(1.1f);
        Assert.True(UI.callBackOnCleanList);
        Assert.True(Card.contButton.gameObject.activeSelf);
        Run(2.1f);
        // No button was pressed, so the move from 9 to 10 comes from the countdown alone.
        Assert.Equal(10, PlayerPrefsManager.LevelIndex);
        Assert.True(UI.IsSceneSwitching);
    }

    [Theory]
    [InlineData(0, "replay")]
    [InlineData(1, "home")]
    [InlineData(2, "home")]
    [InlineData(7, "home")]
    public void TheLastVehiclesExitRestartsTheGameForEverySelectionVariant(int variant, string exit)
    {
        Config.androidSelectionID = variant;
        PlayerPrefsManager.LevelIndex = 16;
        var wiped = 0;
        EventsManager.DeleteProgress += () => wiped++;
        var mega = Sequence<Tandrel.Velmora.MegaReward>(0);
        mega.itsLastLevel = true;
        // Replaces the 17 that Sequence derived from LevelIndex 16, so the exit points back to the
        // first vehicle.
        mega.nextLevelCount = 0;
        Run(1.1f);
        Tap(UI.rewardsInfo[0]!);
        Run(3.5f);
        mega.continueClicked();
        Run(1f);

        // Progress must be deleted exactly once, whichever variant is configured.
        Assert.Equal(1, wiped);
        Assert.True(UI.IsSceneSwitching);
        // The exit is read from the variant and the warnings. Variants 1 and 2 count as home
        // outright, 7 counts as home through its "is unknown" warning, and 0 has neither and so
        // matches replay.
        Assert.Equal(exit == "home", Warnings().Any(w => w.Contains("is unknown")) || variant is 1 or 2);
        Assert.Equal(variant is not (0 or 1 or 2), Warnings().Any(w => w.Contains("is unknown")));
    }
}
