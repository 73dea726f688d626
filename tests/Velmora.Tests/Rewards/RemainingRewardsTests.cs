/*
 * Checks the reward steps around painting: the second car's paint job, the parts that follow a
 * stored colour, the tool popup, the level-end showcases and the button bar. Each test builds its
 * own objects, often inactive until their fields are filled, then lets time run and reads the
 * interface, the stored values or the logged events. The level-end theory goes furthest, from the
 * showcase through the engine sounds to the continue button and the next vehicle.
 */
namespace Velmora.Tests.Rewards;

/// <summary>The second car's paint job and bumpers, the rewarded scratch task, the level-end family's differences and
/// the button bar at a vehicle's end.</summary>
public sealed class RemainingRewardsTests : RewardsWorld
{
    /// <summary>
    /// Starts with colour 2 stored, to show that the task resets it to 0 and saves paint choice 1
    /// as it starts. The paint sprite, the newspaper and the spray can are in place only 1.1 s
    /// later.
    /// </summary>
    [Fact]
    public void TheSecondCarIsPaintedInItsBaseColourThroughTheNewspaperAndThenOffersItsColours()
    {
        PlayerPrefsManager.LevelIndex = 1;
        // The lowercase l in the key is part of its stored name; any other spelling would address
        // a different entry.
        Prefs.SetInt("LEVEL2_CARCOlOR", 2);
        var task = AddTask<PaintJobCar>(Stage, "Sedan Paint");
        Stage._tasks = new Task[] { task };
        var surface = MakeSurface("Paint");
        var paper = MakeSurface("Newspaper");
        paper.gameObject.SetActive(false);
        task._scratchCardManager = surface;
        task._NewsPaperscratchCardManager = paper;
        task._scratchCardManagers = new[] { surface };
        task._sprites = new Sprite?[] { Sprite.Solid("paint0", 4, 4, Color.white), Sprite.Solid("paint1", 4, 4, Color.white) };
        task._newsPaperSprites = new Sprite?[] { Sprite.Solid("paper0", 4, 4, Color.white) };
        task.sprayCannon = new GameObject("Can");
        var offerGo = new GameObject("Colour Offer");
        // Kept inactive until its options are set, so that nothing in the offer runs on
        // half-filled fields.
        offerGo.SetActive(false);
        var offer = offerGo.AddComponent<ShowRewarded>();
        offer._spritesType = SpritesType.paintColor;
        offer._rewardExtensions = new RewardExtension?[] { Option("Rew_L2_Paint", false) };
        offerGo.SetActive(true);
        task.rewarded = offer;
        Stage.taskId = -1;
        Stage.LoadNextTask();

        Assert.Equal(0, Prefs.GetInt("LEVEL2_CARCOlOR", -1));
        Assert.Equal(1, UpdatedSprites.GetAssetID(SpritesType.paintColor, 1));
        Assert.False(task.sprayCannon.activeSelf);
        Run(1.1f);
        Assert.True(task.isColorAssigned);
        Assert.Equal("paint0", surface.sprite!.name);
        Assert.True(paper.gameObject.activeSelf);
        Assert.True(task.sprayCannon.activeSelf);

        // The repeated call must not disturb the peel or the offer that follows it.
        task.Complete();
        task.Complete();
        Run(2f);
        Assert.False(paper.gameObject.activeSelf);
        Assert.True(UI.rewardsInfo[0]!.gameObject.activeSelf);
        // The option needs no ad, so the tap picks at once: option 0 is stored as colour 1, beside
        // the base colour's 0.
        Tap(UI.rewardsInfo[0]!);
        Assert.Equal(1, Prefs.GetInt("LEVEL2_CARCOlOR", -1));
        Assert.Equal(1, UpdatedSprites.GetAssetID(SpritesType.paintColor, 1));
    }

    /// <summary>
    /// There are four sprites, colour0 to colour3. Stored colour 2 picks colour2, while 9 lies
    /// outside the array and leaves the scene's own sprite in place.
    /// </summary>
    [Theory]
    [InlineData(ItemType.carColor, 2, "colour2")]
    [InlineData(ItemType.carColor, 9, "scene")]
    public void TheSecondCarsColourPartFollowsItsStoredColour(ItemType item, int colour, string expected)
    {
        Prefs.SetInt("LEVEL2_CARCOlOR", colour);
        var go = new GameObject("Trim");
        go.SetActive(false);
        go.AddComponent<SpriteRenderer>().sprite = Sprite.Solid("scene", 2, 2, Color.white);
        var change = go.AddComponent<ChangeBumper>();
        change.itemType = item;
        change.itemSprites = Enumerable.Range(0, 4).Select(i => (Sprite?)Sprite.Solid("colour" + i, 2, 2, Color.white)).ToArray();
        go.SetActive(true);
        Assert.Equal(expected, go.GetComponent<SpriteRenderer>()!.sprite!.name);
    }

    /// <summary>
    /// The scene sprite must go when the picture cannot be loaded, so that a wrong bumper is not
    /// left showing; the warning names the path that was tried.
    /// </summary>
    [Fact]
    public void ABumperPictureThatIsNotShippedLeavesTheRendererEmptyWithAWarning()
    {
        var go = new GameObject("Bumper");
        go.SetActive(false);
        go.AddComponent<SpriteRenderer>().sprite = Sprite.Solid("scene", 2, 2, Color.white);
        go.AddComponent<Tandrel.Velmora.PorscheLevel.ChangeBumper>();
        go.SetActive(true);
        Assert.Null(go.GetComponent<SpriteRenderer>()!.sprite);
        Assert.Contains(Warnings(), w => w.Contains("PorscheBumper/0/0"));
    }

    /// <summary>
    /// RewardID is used directly as the index: 2 shows bumper 2. With four bumpers 7 matches none,
    /// and FindIndex reports that as -1. The ID is set before activation because the component
    /// reads it from there on.
    /// </summary>
    [Theory]
    [InlineData(2, 2)]
    [InlineData(7, -1)]
    public void BumperHandlingShowsTheBumperOfTheColourLastApplied(int rewardId, int shown)
    {
        RewardedAtEnd.RewardID = rewardId;
        var go = new GameObject("Bumpers");
        go.SetActive(false);
        var handling = go.AddComponent<BumperHandling>();
        handling.bumpers = Enumerable.Range(0, 4).Select(i => { var b = new GameObject("B" + i); b.SetActive(false); return (GameObject?)b; }).ToArray();
        go.SetActive(true);
        Assert.Equal(shown, Array.FindIndex(handling.bumpers, b => b!.activeSelf));
    }

    /// <summary>
    /// The popup slides away while the finger is down. On release it returns at progress 0.5 but
    /// stays hidden at 0.97, so the limit lies somewhere between; the test does not fix its exact
    /// value.
    /// </summary>
    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(0.97f, false)]
    public void TheToolPopupHidesDuringAStrokeAndComesBackOnlyBeforeTheSurfaceIsNearlyDone(float progress, bool back)
    {
        UI.toolRewardsPopUp = new GameObject("Tool Popup", typeof(RectTransform)).GetRect();
        UI.toolRewardsPopUp.anchoredPosition = UIManager.ToolPopupHiddenPosition;
        UI.toolCanvasGroup = UI.toolRewardsPopUp.gameObject.AddComponent<CanvasGroup>();
        var task = AddTask<Tandrel.Velmora.BarbieCar.ScratchWithReward>(Stage, "Laser");
        Stage._tasks = new Task[] { task };
        task.showRewardTool = true;
        var offerGo = new GameObject("Tool Offer");
        task.showRewarded = offerGo.AddComponent<ShowToolReward>();
        task.showRewarded._rewardExtensions = new RewardExtension?[] { Option("Rew_L16_Laser", false) };
        var surface = MakeSurface();
        task._scratchCardManagers = new[] { surface };
        var controllerGo = new GameObject("Progress");
        controllerGo.SetActive(false);
        task.scratchController = controllerGo.AddComponent<ScratchController>();
        task.scratchController._scratchCardManager = surface;
        controllerGo.SetActive(true);
        Stage.taskId = -1;
        Stage.LoadNextTask();
        Run(0.6f);
        Assert.Equal(Vector2.Zero, UI.toolRewardsPopUp.anchoredPosition);
        Assert.True(UI.toolRewardsInfo[0]!.gameObject.activeSelf);

        Down = true;
        Run(0.6f);
        Assert.Equal(UIManager.ToolPopupHiddenPosition, UI.toolRewardsPopUp.anchoredPosition);
        Assert.False(UI.toolCanvasGroup.interactable);
        // Set while the finger is still down, because the release is when the progress decides
        // whether the popup returns.
        task.scratchController.updatedPercentage = progress;
        Down = false;
        Run(0.6f);
        Assert.Equal(back ? Vector2.Zero : UIManager.ToolPopupHiddenPosition, UI.toolRewardsPopUp.anchoredPosition);
    }

    public static TheoryData<string, int, float, float, bool> Family => new()
    {
        // member, next vehicle, seconds from the task's start to its showcase, seconds from the engine start to the
        // idle, whether the continue button goes before the close step is logged
        { nameof(RewardedAtBusEnd), 3, 1.5f, 1f, true },
        { nameof(RewardedAtCargoEnd), 4, 1f, 1f, false },
        { nameof(RewardedAtCarEnd), 2, 0.2f, 2.5f, false },
    };

    /// <summary>
    /// Runs one level-end task from start to continue. The finished vehicle is the first, hence L1
    /// in the event names, yet the bus leads to index 3: the next vehicle belongs to the member and
    /// is not the current index plus one.
    /// </summary>
    [Theory]
    [MemberData(nameof(Family))]
    public void EachMemberOfTheLevelEndFamilyOpensItsShowcaseOnItsOwnDelayAndContinuesToItsNextVehicle(string member, int next, float delay,
        float driveWait, bool buttonBeforeClose)
    {
        var sound = SoundLog.Install();
        LevelEndTask task = member switch
        {
            nameof(RewardedAtBusEnd) => AddTask<RewardedAtBusEnd>(Stage, member),
            nameof(RewardedAtCargoEnd) => AddTask<RewardedAtCargoEnd>(Stage, member),
            _ => AddTask<RewardedAtCarEnd>(Stage, member),
        };
        var offerGo = new GameObject("Showcase");
        offerGo.SetActive(false);
        var offer = offerGo.AddComponent<ShowRewarded>();
        offer._rewardExtensions = new RewardExtension?[] { Option("Rew_End", false) };
        offer.onRewarded.AddListener(task.ShowNextReward);
        // The bus and cargo tasks take a list of showcases, left inactive here; the car task takes
        // a single one that is already active and must still stay closed until its delay is over.
        switch (task)
        {
            case RewardedAtBusEnd bus: bus.reward = new ShowRewarded?[] { offer }; break;
            case RewardedAtCargoEnd cargo: cargo.reward = new ShowRewarded?[] { offer }; break;
            case RewardedAtCarEnd car: offerGo.SetActive(true); car.reward = offer; break;
        }
        task.carStart = SoundLog.Source("Start", SoundLog.Clip("engine start"));
        task.carIdle = SoundLog.Source("Idle", SoundLog.Clip("engine idle"));
        task.carHorn = SoundLog.Source("Horn", SoundLog.Clip("horn"));
        Stage._tasks = new Task[] { Current, task };
        Stage.LoadNextTask();
        // Brackets the opening within 0.05 s either side: for the car, closed at 0.15 s and open
        // at 0.25 s.
        Run(delay - 0.05f);
        Assert.False(UI.rewardsInfo[0]!.gameObject.activeSelf);
        Run(0.1f);
        Assert.True(UI.rewardsInfo[0]!.gameObject.activeSelf);

        Tap(UI.rewardsInfo[0]!);
        Run(1f + driveWait + 1f + 2f); // game time stands still a moment while the offer closes
        // Single also fails if a clip was played twice or not at all, so each sound is checked to
        // play once.
        float At(string clip) => sound.Plays.Single(p => p.clip == clip).time;
        Assert.InRange(At("engine idle") - At("engine start"), driveWait - 0.02f, driveWait + 0.04f);
        Assert.InRange(At("horn") - At("engine idle"), 0.98f, 1.04f); // the horn a second after the idle
        Assert.True(Card.contButton!.gameObject.activeSelf);

        Mediation.InterstitialReady = true;
        bool? buttonAtClose = null;
        // Notes whether the button was still showing at the moment the close step was logged; ??=
        // keeps the first reading. If the step is never logged the value stays null and the
        // comparison below fails.
        AnalyticsLog.Recording = r => { if (r.Name == "L1_LevelEndCard_Close") buttonAtClose ??= Card.contButton.gameObject.activeSelf; };
        Card.contButton.onClick.Invoke();
        // A second press must not log the close step again, which the Single below checks.
        Card.contButton.onClick.Invoke();
        Run(1f);
        Assert.Equal(next, PlayerPrefsManager.LevelIndex);
        Assert.Single(Events(), e => e == "L1_LevelEndCard_Close");
        Assert.Equal(!buttonBeforeClose, buttonAtClose);
        // The interstitial is asked for under the finished vehicle's number, not the next one's.
        Assert.Contains("Int_L1_LevelEndCard_Next_AdLoadOpen", Events());
    }

    [Fact]
    public void TheFrameTheContinueButtonFirstShowsIsTheButtonBarsLevelEndStepAndLaterPressesFadeAsUsual()
    {
        var bar = new GameObject("Button Bar", typeof(RectTransform));
        var group = bar.AddComponent<CanvasGroup>();
        var hud = bar.AddComponent<GameplayUI>();
        hud.buttonsCanvasGroup = group;
        UI.gameplayUI = hud;
        // Lets the bar see one frame with the button still hidden, so that its appearance counts
        // as a change.
        Frame();

        // The press that begins in the frame the button shows is not read as a press on the vehicle.
        Card.contButton!.gameObject.SetActive(true);
        Card.gameObject.SetActive(true);
        Down = true;
        Run(1f);
        Assert.Equal(1f, group.alpha, 2);

        // One frame without the finger ends the ignored press; the next one is read as new and
        // fades the bar out within 0.7 s.
        Down = false;
        Frame();
        Down = true;
        Run(0.7f);
        Assert.Equal(0f, group.alpha, 2);
    }
}
