/*
 * Takes the paint tasks through a small stage and checks what is shown and what is stored, from
 * the cannon's arrival to the hand-over. Paint builds the scene, puts the task and a successor
 * into the stage and starts it; Ready lets the arrival pass, after which a test sprays or calls
 * PaintJobComplete. The Members and OwnTimes tables hold what differs between the task types, and
 * Member turns a row's name and level into a running task. Paint also fills _sparkles and _next,
 * so they are usable only after it has run.
 */
namespace Velmora.Tests.Rewards;

/// <summary>The paint family: spraying, the colour records at select and pick, completion, offer and hand-over.</summary>
public sealed class PaintJobTests : RewardsWorld
{
    private GameObject _sparkles = null!;
    private Task _next = null!;

    /// <summary>
    /// Starts the paint task as the first of two. setUp runs after the defaults but before
    /// LoadNextTask, so fields that must be in place when the task starts belong there; fields set
    /// on the returned task arrive later.
    /// </summary>
    private T Paint<T>(int levelIndex = 0, Action<T>? setUp = null) where T : PaintTask, new()
    {
        PlayerPrefsManager.LevelIndex = levelIndex;
        // Levels are open only up to the current one, so an unlock is visible: at level index 0
        // the count goes from 1 to 2.
        PlayerPrefsManager.UnlockedLevels = levelIndex + 1;
        _sparkles = new GameObject("Sparkles");
        _sparkles.SetActive(false);
        Stage._sparkles = _sparkles;
        var paint = AddTask<T>(Stage, "Paint");
        _next = AddTask<Task>(Stage, "Next");
        Stage._tasks = new Task[] { paint, _next };
        paint.paintCannon = new GameObject("Cannon");
        paint.paintCannon.transform.position = new Vector3(6f, -3f, 0f);
        paint.paintCannon.SetActive(false);
        paint.paintAudioSource = new GameObject("Spray Sound").AddComponent<AudioSource>();
        paint.carBody = new GameObject("Body").AddComponent<SpriteRenderer>();
        paint.sprayBody = new GameObject("Tank").AddComponent<SpriteRenderer>();
        // Index 0 is the base colour and option i uses index i + 1, so three offered colours go
        // with four sprites.
        paint.carBodySprites = Sprites("body", 4);
        paint.sprayBodySprites = Sprites("tank", 4);
        paint.sprayUISprites = Sprites("card", 3);
        paint.sprayColors = Enumerable.Range(0, 4).Select(i => { var g = new GameObject("Spray " + i); g.SetActive(false); return (GameObject?)g; }).ToArray();
        var surface = MakeSurface("Paint");
        surface.gameObject.SetActive(false);
        paint._scratchController = surface;
        paint._scratchCardManagers = new[] { surface };
        paint._colors = new Color[3];
        // The key counts levels from one, so level index 4 gives LEVEL5_COLOR_OPTIONS; KeyOf reads
        // it back from this field.
        if (paint is ScenePaintTask scene) scene.rewardedPrefString = "LEVEL" + (levelIndex + 1) + "_COLOR_OPTIONS";
        setUp?.Invoke(paint);
        // LoadNextTask steps to the following index, so -1 makes it start the paint task at index
        // 0.
        Stage.taskId = -1;
        Stage.LoadNextTask();
        return paint;
    }

    private static Sprite?[] Sprites(string name, int n) =>
        Enumerable.Range(0, n).Select(i => (Sprite?)Sprite.Solid(name + i, 4, 4, Color.white)).ToArray();

    /// <summary>
    /// Lets the cannon arrive, which takes longer than half a second; call it before painting or
    /// completing the job.
    /// </summary>
    private void Ready() => Run(2f);

    /// <summary>
    /// The early press is released before the arrival ends, so the spray checked later comes from a
    /// new press and not from the one held while the cannon was moving.
    /// </summary>
    [Fact]
    public void HoldingTheFingerBeforeTheCannonArrivesDoesNothingAndAfterItSpraysUnderTheFinger()
    {
        var paint = Paint<PaintJobVehicle>(4);
        Down = true;
        Run(0.5f);
        Assert.True(paint.paintAudioSource!.mute);
        Assert.False(paint.isReady);
        Down = false;
        Run(1.6f);
        Assert.True(paint.isReady);
        Assert.True(paint._scratchController!.gameObject.activeSelf);
        Assert.Equal(0f, paint.paintCannon!.transform.position.X, 2);

        Pointer = new Vector2(800, 600);
        Down = true;
        Frame(3);
        Assert.False(paint.paintAudioSource.mute);
        Assert.True(paint.sprayColors[0]!.activeSelf);
        var world = Camera.main!.ScreenToWorldPoint(new Vector3(800, 600, 0));
        Assert.Equal(world.X, paint.paintCannon.transform.position.X, 2);
        Down = false;
        Frame(2);
        Assert.True(paint.paintAudioSource.mute);
        Assert.False(paint.sprayColors[0]!.activeSelf);
    }

    /// <summary>
    /// The press lands in the middle of an interface block and switches the surface's input off;
    /// the release must switch it on again, or the next stroke would not paint.
    /// </summary>
    [Fact]
    public void ATouchThatStartsOverTheInterfaceDoesNotPaint()
    {
        var paint = Paint<PaintJob>();
        Ready();
        var block = MakeUIBlock(0, 0, 1080, 300);
        Pointer = block.screenRect.center;
        Down = true;
        Frame();
        Assert.False(paint._scratchController!.inputEnabled);
        Down = false;
        Frame();
        Assert.True(paint._scratchController.inputEnabled);
    }

    /// <summary>
    /// One row per task type, shared by the pick and the decline theories. A pick of option 0 saves
    /// 2, except for the cargo truck, which saves 1. The -1 for PaintJob is never compared, because
    /// KeyOf returns null for it.
    /// </summary>
    public static TheoryData<string, int, string, bool, bool, string?, int, int> Members => new()
    {
        // member, level index, option prefix, unlocks, completed raised at completion, decline interstitial,
        // saved paint choice after a pick of option 0, colour option key after it
        { nameof(PaintJob), 0, "Rew_L1_Paint", true, false, null, 2, -1 },
        { nameof(PaintJobBus), 2, "Rew_L3_Paint", false, false, "Int_L3_PaintJob", 2, 1 },
        { nameof(PaintJobCargo), 3, "Rew_L4_Paint", true, true, null, 1, 1 },
        // (without its newspaper mask, whose peel it would otherwise wait for)
        { nameof(PaintJobVehicle), 4, "Rew_L5_Paint", false, true, "Int_L5_PaintJob", 2, 1 },
        { "BreakingBadRV", 7, "Rew_L8_Paint", true, true, null, 2, 1 },
        { "SkylarkLevel", 10, "Rew_L11_Paint", true, true, null, 2, 1 },
        { "PorscheLevel", 5, "Rew_L6_Paint", false, true, "Int_L6_PaintJob", 2, 1 },
    };

    /// <summary>
    /// Four types are called PaintJobVehicle, so three rows use a namespace's name instead. The
    /// last arm takes any other string: a new member without its own arm would run as the Porsche
    /// task.
    /// </summary>
    private PaintTask Member(string member, int level) => member switch
    {
        nameof(PaintJob) => Paint<PaintJob>(level),
        nameof(PaintJobBus) => Paint<PaintJobBus>(level),
        nameof(PaintJobCargo) => Paint<PaintJobCargo>(level),
        nameof(PaintJobVehicle) => Paint<PaintJobVehicle>(level),
        "BreakingBadRV" => Paint<Tandrel.Velmora.BreakingBadRV.PaintJobVehicle>(level),
        "SkylarkLevel" => Paint<Tandrel.Velmora.SkylarkLevel.PaintJobVehicle>(level),
        _ => Paint<Tandrel.Velmora.PorscheLevel.PaintJobVehicle>(level),
    };

    /// <summary>
    /// Gives the key that stores the colour option, or null where there is none to compare; callers
    /// then skip that assertion.
    /// </summary>
    private static string? KeyOf(PaintTask p) => p switch
    {
        PaintJob => null,
        PaintJobBus => PaintJobBus.ColourKey,
        PaintJobCargo => PaintJobCargo.ColourKey,
        ScenePaintTask s => s.rewardedPrefString,
        _ => null,
    };

    /// <summary>
    /// Picks option 0 through a watched ad and compares the outcome with the member's row.
    /// PaintJobComplete is called twice because a repeat must neither raise the completion again
    /// nor unlock a second level.
    /// </summary>
    [Theory]
    [MemberData(nameof(Members))]
    public void EachMemberCompletesOffersItsColoursAndRecordsAPick(string member, int level, string prefix, bool unlocks,
        bool completedAtCompletion, string? declineInterstitial, int savedAfterPick, int keyAfterPick)
    {
        _ = declineInterstitial;
        var paint = Member(member, level);
        var completed = 0;
        paint.onStageCompleted.AddListener(() => completed++);
        Ready();
        paint.PaintJobComplete();
        paint.PaintJobComplete();
        // Read with no frame run since the call, so 0 means only that the event is not raised at
        // once; the bus raises it later, at its hand-over.
        Assert.Equal(completedAtCompletion ? 1 : 0, completed);
        Assert.Equal(unlocks ? level + 2 : level + 1, PlayerPrefsManager.UnlockedLevels);
        // Outlasts the slowest timed offer, 1.25 s; the 3 s after the ad likewise outlast the
        // slowest hand-over, 2.5 s.
        Run(2.5f);

        Assert.All(UI.rewardsInfo, c => Assert.True(c!.gameObject.activeSelf));
        Assert.Contains(prefix + "_show", Events());
        Mediation.RewardedReady = true;
        Tap(UI.rewardsInfo[0]!);
        WatchAd();
        Run(3f);

        Assert.Equal(savedAfterPick, UpdatedSprites.GetAssetID(SpritesType.paintColor, level));
        if (KeyOf(paint) is { } key) Assert.Equal(keyAfterPick, Prefs.GetInt(key, -1));
        // Option 0 becomes reward 1 and body sprite 1, since 0 stands for the base colour; the bus
        // leaves RewardID at 0.
        Assert.Equal(paint is PaintJobBus ? 0 : 1, RewardedAtEnd.RewardID);
        Assert.Equal("body1", paint.carBody!.sprite!.name);
        Assert.True(_sparkles.activeSelf);
        // Rew_L1_Paint without its first four characters gives L1_PaintReward_Close. The
        // replacement lets a logged L1_PaintJob_PaintReward_Close match it too.
        Assert.Contains(prefix[4..] + "Reward_Close", string.Join(",", Events()).Replace("_PaintJob_Paint", "_Paint"));
    }

    [Theory]
    [MemberData(nameof(Members))]
    public void ADeclineKeepsTheBaseColourSavesZeroAndShowsAnInterstitialOnlyWhereTheMemberDoes(string member, int level,
        string prefix, bool unlocks, bool completedAtCompletion, string? declineInterstitial, int savedAfterPick, int keyAfterPick)
    {
        _ = (prefix, unlocks, completedAtCompletion, savedAfterPick, keyAfterPick);
        var paint = Member(member, level);
        // An interstitial is ready for every member, so a panel that stays hidden means that the
        // member asked for none.
        Mediation.InterstitialReady = true;
        Ready();
        paint.PaintJobComplete();
        Run(2.5f);
        UI.skipButton!.onClick.Invoke();
        Run(0.1f);

        Assert.Equal(0, UpdatedSprites.GetAssetID(SpritesType.paintColor, level));
        if (KeyOf(paint) is { } key) Assert.Equal(0, Prefs.GetInt(key, -1));
        Assert.Equal(0, RewardedAtEnd.RewardID);
        Assert.Equal("body0", paint.carBody!.sprite!.name);
        Assert.Equal(declineInterstitial is not null, Panel.activeSelf);
        if (declineInterstitial is not null) Assert.Contains(declineInterstitial + "_AdLoadOpen", Events());
    }

    /// <summary>Member, level index, offer after the completion (none: the offer follows the newspaper's peel),
    /// hand-over after a decline, hand-over after a pick.</summary>
    private static readonly (string member, int level, float? offer, float afterDecline, float afterPick)[] OwnTimes =
    {
        (nameof(PaintJob), 0, 0.5f, 0.5f, 2.5f),
        (nameof(PaintJobBus), 2, 0.5f, 0.5f, 1f),
        (nameof(PaintJobCargo), 3, 0.5f, 0.5f, 1f),
        (nameof(PaintJobVehicle), 4, null, 0.5f, 1f),
        ("BreakingBadRV", 7, 1.25f, 0.5f, 1f),
        ("SkylarkLevel", 10, 1.25f, 0.5f, 1f),
        ("PorscheLevel", 5, 0.15f, 0.25f, 1f),
    };

    /// <summary>
    /// Splits each row into a decline case and a pick case, so seven members give fourteen runs.
    /// </summary>
    public static TheoryData<string, int, float?, bool, float> Timings()
    {
        var data = new TheoryData<string, int, float?, bool, float>();
        foreach (var t in OwnTimes)
        {
            data.Add(t.member, t.level, t.offer, false, t.afterDecline);
            data.Add(t.member, t.level, t.offer, true, t.afterPick);
        }
        return data;
    }

    /// <summary>The member's hand-over has happened: the first car's final view, the bus's wired completion, or the
    /// stage's next task for the others.</summary>
    private Func<bool> HandedOver(PaintTask paint)
    {
        // Take the check before completing the job: the bus case listens for an event and would
        // miss one already raised.
        switch (paint)
        {
            case PaintJob first:
                first.finalViewPart = new GameObject("Final View");
                first.finalViewPart.SetActive(false);
                return () => first.finalViewPart.activeSelf;
            case PaintJobBus bus:
                var raised = false;
                bus.onStageCompleted.AddListener(() => raised = true);
                return () => raised;
            default:
                return () => Stage.taskId >= 1;
        }
    }

    /// <summary>
    /// Runs frames until the condition holds and fails if the limit of 400 runs out first. Unscaled
    /// time goes on counting while game time stands still, as it does when an offer closes.
    /// </summary>
    private float SecondsUntil(Func<bool> done)
    {
        var from = Time.unscaledTime;
        Assert.True(FrameUntil(done, 400));
        return Time.unscaledTime - from;
    }

    [Theory]
    [MemberData(nameof(Timings))]
    public void EachMemberOpensItsOfferAndHandsOverOnItsOwnTimes(string member, int level, float? offer, bool pick, float handOver)
    {
        var paint = Member(member, level);
        var handedOver = HandedOver(paint);
        Ready();
        paint.PaintJobComplete();
        var opened = SecondsUntil(() => UI.rewardsInfo[0]!.gameObject.activeSelf);
        // A null offer has no fixed delay to compare, but the offer must still have opened. A
        // delay of 1.25 accepts 1.23 to 1.29 s.
        if (offer is { } delay) Assert.InRange(opened, delay - 0.02f, delay + 0.04f);

        float waited;
        if (pick)
        {
            Mediation.RewardedReady = true;
            Tap(UI.rewardsInfo[0]!);
            var from = Time.unscaledTime;
            WatchAd();
            Assert.True(FrameUntil(handedOver, 400));
            waited = Time.unscaledTime - from;
        }
        else
        {
            UI.skipButton!.onClick.Invoke();
            waited = SecondsUntil(handedOver);
        }
        Assert.InRange(waited, handOver - 0.02f, handOver + 0.06f);
    }

    /// <summary>
    /// Starting the job stores colour option 0 but no paint choice; the fallback of -1 tells a
    /// stored 0 from a missing key.
    /// </summary>
    [Fact]
    public void TheCargoTruckSavesNoPaintChoiceUntilAColourIsPicked()
    {
        Paint<PaintJobCargo>(3);
        Ready();
        Assert.False(Prefs.HasKey("SAVED_SPRITES_paintColor_3"));
        Assert.Equal(0, Prefs.GetInt(PaintJobCargo.ColourKey, -1));
    }

    /// <summary>
    /// The mask is assigned after the stage has started the task and still shows by the end of the
    /// arrival, so the task has to read the field during that time.
    /// </summary>
    [Fact]
    public void TheNewspaperPeelsOffBeforeTheOfferOpens()
    {
        var paint = Paint<PaintJobVehicle>(4);
        var mask = MakeSurface("Newspaper");
        mask.gameObject.SetActive(false);
        paint._NewsPaperscratchCardManager = mask;
        paint._newsPaperSprites = Sprites("paper", 4);
        Ready();
        Assert.True(mask.gameObject.activeSelf);
        Assert.Equal("paper0", mask.sprite!.name);

        paint.PaintJobComplete();
        Assert.Equal("Picked", mask.GetComponent<SortingGroup>()!.sortingLayerName);
        // Brackets the peel: at 1.9 s the offer is still closed, and at 2.2 s the mask is gone and
        // the cards are open.
        Run(1.9f);
        Assert.False(UI.rewardsInfo[0]!.gameObject.activeSelf);
        Run(0.3f);
        Assert.False(mask.gameObject.activeSelf);
        Assert.True(UI.rewardsInfo[0]!.gameObject.activeSelf);
    }

    /// <summary>
    /// With no peel to wait for, the offer must open within 0.1 s and the missing mask is only a
    /// warning; otherwise the player could not get to the next task.
    /// </summary>
    [Fact]
    public void APaintTaskWithoutItsNewspaperMaskStillOffersItsColoursSoTheLevelGoesOn()
    {
        var paint = Paint<PaintJobVehicle>(4);
        var completed = 0;
        paint.onStageCompleted.AddListener(() => completed++);
        Ready();
        paint.PaintJobComplete();
        Run(0.1f);

        Assert.Equal(1, completed);
        Assert.True(UI.rewardsInfo[0]!.gameObject.activeSelf);
        Assert.Contains(Warnings(), w => w.Contains("no newspaper mask"));
        UI.skipButton!.onClick.Invoke();
        Run(1f);
        Assert.Same(_next, Stage.CurrentTask);
    }

    /// <summary>
    /// Follows option 2 to the end: it becomes index 3 for the final render, the bumper's child and
    /// RewardID, and is saved as 4.
    /// </summary>
    [Fact]
    public void TheFirstCarEndsInItsFinalViewWithTheColourAndBumperOnShow()
    {
        var end = new GameObject("Level End");
        end.SetActive(false);
        // Saved before the task starts, so that bumpers[1] is the one expected on show.
        Prefs.SetInt("SAVED_SPRITES_bumper_0", 1);
        var paint = Paint<PaintJob>(0, p =>
        {
            p.paintPart = new GameObject("Paint Part");
            p.finalViewPart = new GameObject("Final View");
            p.finalViewPart.SetActive(false);
            p.finalRenders = Enumerable.Range(0, 4).Select(i => (GameObject?)new GameObject("Final " + i)).ToArray();
            p.bumpers = Enumerable.Range(0, 2).Select(i => (GameObject?)new GameObject("Bumper " + i)).ToArray();
            // The chosen bumper once per colour: the one in the body's colour shows.
            foreach (var c in Enumerable.Range(0, 4)) new GameObject("In colour " + c).transform.SetParent(p.bumpers[1]!.transform, false);
            p.rewardedViewPart = end.AddComponent<RewardedAtEnd>();
        });
        bool[] BumperColours() => Enumerable.Range(0, 4).Select(i => paint.bumpers[1]!.transform.GetChild(i).gameObject.activeSelf).ToArray();
        Ready();
        Assert.Equal([true, false, false, false], paint.finalRenders.Select(r => r!.activeSelf));
        Assert.Equal([false, true], paint.bumpers.Select(r => r!.activeSelf));
        Assert.Equal([true, false, false, false], BumperColours());

        paint.PaintJobComplete();
        Run(0.6f);
        Mediation.RewardedReady = true;
        Tap(UI.rewardsInfo[2]!);
        WatchAd();
        Assert.Equal([false, false, false, true], paint.finalRenders.Select(r => r!.activeSelf));
        Assert.Equal([false, false, false, true], BumperColours());
        // These 2.4 s and the 0.2 s below straddle the first car's hand-over, 2.5 s after a pick.
        Run(2.4f);
        Assert.True(paint.paintPart.activeSelf);
        Run(0.2f);
        Assert.False(paint.paintPart.activeSelf);
        Assert.True(paint.finalViewPart.activeSelf);
        Assert.True(end.activeSelf);
        Assert.Equal(3, RewardedAtEnd.RewardID);
        Assert.Equal(4, UpdatedSprites.GetAssetID(SpritesType.paintColor, 0));
    }
}
