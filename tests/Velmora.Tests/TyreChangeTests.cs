/*
 * Plays the wheel change of four cars from the jack's arrival to the next task and checks tap
 * windows, step names, timing, tyre visuals and reward offers. In TyreChangeTests, PlayMember
 * picks the concrete types and PlayTaps builds a TyreRig, loads the stage and plays up to the
 * second accepted tap; the tests then count their waits from there. FirstCarTyreChangeTests sets
 * up its own rig with a tutorial and a choice of designs, and PlayToOffer carries it to the open
 * offer. In both classes a CountingTask placed after the tyre task shows whether and how often the
 * stage moved on.
 */
using Velmora.Tests.Rewards;

namespace Velmora.Tests;

public class TyreChangeTests : WorkshopWorld
{
    private readonly Stage _stage;
    private readonly UIManager _ui;
    private readonly CountingTask _next;

    public TyreChangeTests()
    {
        MakeHub();
        _ui = MakeUI();
        _stage = MakeStage("L02_S3_PaintJob");
        _stage.Bind(MakeLevel("Sedan", new[] { "L02_S3_PaintJob" }));
        _stage.carSetupMain = new GameObject("Outside");
        _stage.carSetupInside = new GameObject("Inside");
        _next = AddTask<CountingTask>(_stage, "Next");
    }

    /// <summary>Runs after every frame while set (a test watching when something happens).</summary>
    private Action? _onFrame;

    /// <summary>
    /// Hides the inherited Run so that _onFrame is called after each frame. Frames stepped by
    /// inherited helpers such as FrameUntil do not call it. Zero seconds still runs one frame.
    /// </summary>
    private new void Run(float seconds)
    {
        // Subtracting 1e-3 keeps float error from adding a frame: a quotient of 15.0001 gives 15
        // frames, where a plain ceiling would give 16.
        for (var i = 0; i < Math.Max(1, (int)MathF.Ceiling(seconds / Dt - 1e-3f)); i++)
        {
            Frame();
            _onFrame?.Invoke();
        }
    }

    private void TapWheel()
    {
        // The point is a static of a generic class, so it is reached through one set of type
        // arguments; the sedan's serves for the bus and the saloon too.
        Press(TyreRig<TyreChangeCar, CarLifter, AnimationEventsForTyre>.WheelOnScreen);
        Release();
    }

    /// <summary>
    /// Lists event names in logged order since the last Clear. PlayTaps clears just before the
    /// first tap, so the list begins with the unscrew step.
    /// </summary>
    private static string[] StartSteps() =>
        AnalyticsLog.RecordedFor(AnalyticsBackend.General).Where(r => r.Kind == "Event").Select(r => r.Name).ToArray();

    /// <summary>Plays a member through its two taps; returns the task once the screw-in animation is done.</summary>
    private TTask PlayTaps<TTask, TJack, TEvents>(Action<TTask>? wire = null, Action? onFrame = null)
        where TTask : TyreChangeTask, new() where TJack : JackLifter, new() where TEvents : TyreAnimationEvents, new()
    {
        // Set before the first frame, so the hook sees the whole play.
        _onFrame = onFrame;
        // The task is the first of the stage; the counting task after it.
        _stage._tasks = Array.Empty<Task>();
        var rig = new TyreRig<TTask, TJack, TEvents>(_stage, (s, n) => AddTask<TTask>(s, n));
        // Fixes the order whatever was added before: the tyre task is loaded first, and _next
        // starts only when the stage moves on.
        _stage._tasks = new Task[] { rig.Task, _next };
        rig.Task.progressIcon = Sprite.Solid("TyreIcon", 4, 4, Color.white, 4f);
        // Runs before the stage loads the task, so the fields and listeners a test adds are in
        // place from the start.
        wire?.Invoke(rig.Task);
        _stage.LoadNextTask();

        Run(2f);
        TapWheel(); // during the jack's arrival: nothing
        Assert.Equal(0, rig.Task.stepCount);
        // Two of the UntilArmed seconds have already passed, and the early tap must not have
        // restarted the wait.
        Run(TyreRig<TTask, TJack, TEvents>.UntilArmed - 2f);
        Assert.True(rig.Task.inputEnabled);

        AnalyticsLog.Clear();
        TapWheel();
        Assert.Equal(1, rig.Task.stepCount);
        Assert.False(rig.Task.handHolding!.activeSelf);
        Assert.Equal("ScrewUnFolding", rig.Wheel.currentStateName);
        Run(3f);
        TapWheel(); // during the six seconds after the first tap: nothing
        Assert.Equal(1, rig.Task.stepCount);
        // Together with the 3 s before, this makes 6.1 s, just past the six-second window; the tap
        // in between must neither count nor restart it.
        Run(3.1f);
        Assert.True(rig.Task.inputEnabled);
        // The method returns right after this tap, which is why callers measure their waits from
        // it.
        TapWheel();
        Assert.Equal(2, rig.Task.stepCount);
        Assert.Equal("tyreOut", rig.Wheel.currentStateName);
        return rig.Task;
    }

    /// <summary>
    /// The names stand in the order they must be logged: the first at the first tap, the second at
    /// the second tap, the last two as the new tyre arrives and is screwed in. Spelling differs
    /// between members, such as UnScrew and Unscrew, and is compared exactly.
    /// </summary>
    public static TheoryData<string, string[]> Members => new()
    {
        { "sedan", new[] { "L2_PaintJob_Tires_OldTyre_UnScrew", "L2_PaintJob_Tires_OldTyre_MoveOut", "L2_PaintJob_Tires_NewTyre_MoveIn", "L2_PaintJob_Tires_NewTyre_Screw" } },
        { "bus", new[] { "L3_Repair_Tires_OldTire_Unscrew", "L3_Repair_Tires_OldTire_MoveOut", "L3_Repair_Tires_NewTire_MoveIn", "L3_Repair_Tires_NewTire_Screw" } },
        { "saloon", new[] { "L5_Repair_Tires_OldTire_Unscrew", "L5_Repair_Tires_OldTire_MoveOut", "L5_Repair_Tires_NewTire_MoveIn", "L5_Repair_Tires_NewTire_Screw" } },
    };

    public static TheoryData<string, float> ScrewWaits => new()
    {
        // member, seconds from the new tyre's arrival to the screw-in
        { "sedan", 0.25f },
        { "bus", 0.25f },
        { "saloon", 0.3f },
    };

    [Theory]
    [MemberData(nameof(ScrewWaits))]
    public void TheTapArmsOnItsOwnWindowsAndTheNewTyreIsScrewedInAfterTheMembersWait(string member, float screwWait)
    {
        // When each step is logged, and when the tap is armed, as they happen.
        var at = new Dictionary<string, float>();
        // TryAdd keeps the first time of each name. The times live apart from the log, so the
        // Clear inside PlayTaps does not lose them.
        AnalyticsLog.Recording = r => at.TryAdd(r.Name, Time.unscaledTime);
        TyreChangeTask? task = null;
        var pumped = -1f;
        var armed = new List<float>();
        var wasArmed = false;
        // The wire callback stores the task before the first frame is run, which the frame hook
        // relies on when it reads task.
        PlayMember(member, t => task = t, onFrame: () =>
        {
            // The jack's 0.25 at the end of its pumping starts the fill on the next frame.
            if (pumped < 0f && _ui._progressBar!.fillBar!.fillAmount > 0f) pumped = Time.unscaledTime - Dt;
            // Only a change from off to on is recorded, so armed[0] is the opening of the first
            // tap window and armed[1] that of the second.
            if (task!.inputEnabled && !wasArmed) armed.Add(Time.unscaledTime);
            wasArmed = task.inputEnabled;
        });
        // The last step comes at most 1.2 + 0.3 = 1.5 s after the second tap, so 2 s covers it.
        Run(2f);
        var steps = at.Keys.Where(k => k.Contains("_Tires_", StringComparison.Ordinal)).ToArray();
        Assert.Equal(4, steps.Length);

        // The first tap can come 0.75 s after the pumping, the second 6 s after the first tap.
        Assert.InRange(armed[0] - pumped, 0.75f - 0.02f, 0.75f + 0.04f);
        // The unscrew step is logged at the first tap, so its time stands for the tap.
        Assert.InRange(armed[1] - at[steps[0]], 6f - 0.02f, 6f + 0.04f);
        // The new tyre comes 1.2 s after the old one starts out, and is screwed in after the member's wait.
        Assert.InRange(at[steps[2]] - at[steps[1]], 1.2f - 0.02f, 1.2f + 0.03f);
        Assert.InRange(at[steps[3]] - at[steps[2]], screwWait - 0.02f, screwWait + 0.03f);
    }

    /// <summary>
    /// A name other than "sedan" or "bus" plays the saloon. The callback is typed on the shared
    /// base so one theory can drive the different members; a test casts when it needs a member's
    /// own fields.
    /// </summary>
    private TyreChangeTask PlayMember(string member, Action<TyreChangeTask>? wire = null, Action? onFrame = null) => member switch
    {
        "sedan" => PlayTaps<TyreChangeCar, CarLifter, AnimationEventsForTyre>(t => { t.onStageCompleted.AddListener(() => { }); Wire(t, wire); }, onFrame),
        "bus" => PlayTaps<TyreChangeBus, BusLifter, AnimationEventsBus>(t => Wire(t, wire), onFrame),
        _ => PlayTaps<TyreChnageCheverlet, CheverletLifter, AnimationEventsCheverlet>(t => Wire(t, wire), onFrame),
    };

    private static void Wire(TyreChangeTask t, Action<TyreChangeTask>? wire) => wire?.Invoke(t);

    [Theory]
    [MemberData(nameof(Members))]
    public void TwoTapsUnscrewSwapAndScrewTheTyreWithTheMembersStepNamesAndProgress(string member, string[] steps)
    {
        var task = PlayMember(member);
        var wheel = task.screwAnimator!;
        // The three runs stop 1.15, 1.25 and 1.6 s after the second tap: before the new tyre's 1.2
        // s, just after it, and past the latest screw-in at 1.5 s.
        Run(1.15f);
        Assert.Equal(steps.Take(2), StartSteps());
        Run(0.1f);
        Assert.Equal(steps.Take(3), StartSteps());
        Run(0.35f);
        Assert.Equal(steps, StartSteps());
        Assert.Equal(0.75f, _ui._progressBar!.fillBar!.fillAmount, 2);
        Assert.Equal("ScrewFolding", wheel.currentStateName);
        TapWheel(); // the second tap disarmed it for good
        Assert.Equal(2, task.stepCount);
    }

    [Fact]
    public void TheSedanEndsWithItsRimRollingInThenTheOutsideSetUpAndTheNextTask()
    {
        // The unlocked count starts at 2, so the 3 checked below shows that finishing the task
        // opened one more level.
        Prefs.SetInt(PlayerPrefsManager.LevelIndexKey, 1);
        Prefs.SetInt(PlayerPrefsManager.UnlockedLevelsKey, 2);
        var completed = 0;
        var rim = new GameObject("Rim").transform;
        // Starts hidden, so the later check shows that the end of the task brings the rim in.
        rim.gameObject.SetActive(false);
        var task = (TyreChangeCar)PlayMember("sedan", t =>
        {
            ((TyreChangeCar)t).tyreRim = rim;
            ((TyreChangeCar)t).onStageCompleted.AddListener(() => completed++);
            // Joins the end of the screw-in animation to Complete, which begins the closing steps;
            // the direct call further down is the repeated one.
            t.screwAnimator!.GetComponent<AnimationEventsForTyre>()!.onAnimComplete.AddListener(((TyreChangeCar)t).Complete);
        });
        Run(3f); // the screw-in animation ends and calls Complete
        Assert.Equal(3, PlayerPrefsManager.UnlockedLevels);
        Assert.True(rim.gameObject.activeSelf);
        Assert.Equal(new Vector3(-0.28f, -1.75f, 0f), rim.localPosition);
        Assert.True(task.sparkles!.activeSelf);
        Assert.Equal(0, completed);
        task.Complete(); // bound twice in a template: ignored
        // Counted from the second tap, 5.3 s is still too early and 5.5 s is late enough, which
        // pins the hand-over to a gap of 0.2 s. The next task starts only a little after that.
        Run(2.3f);
        Assert.Equal(0, completed);
        Run(0.2f); // three seconds after the screw-in ended
        Assert.Equal(1, completed);
        Assert.Equal(0, _next.Starts);
        Run(0.3f);
        Assert.Equal(1, _next.Starts);
    }

    [Theory]
    [InlineData(null, 0)]
    [InlineData(2, 2)]
    [InlineData(7, 0)] // a colour without an offer falls back to the first
    public void TheBusOffersTheTyresMatchingItsPaintColour(int? colour, int offered)
    {
        // With null no colour is saved at all, and the first offer is expected then too.
        if (colour is { } c) Prefs.SetInt(PaintJobBus.ColourKey, c);
        var offers = Enumerable.Range(0, 3).Select(i =>
        {
            var go = new GameObject("TyreOffer" + i);
            // Offers start switched off, so an active one must have been opened by the task.
            go.SetActive(false);
            return go.AddComponent<ShowRewarded>();
        }).ToArray();
        var completed = 0;
        var ended = -1f;
        var task = (TyreChangeBus)PlayMember("bus", t =>
        {
            var bus = (TyreChangeBus)t;
            bus.tyreRewards = offers;
            bus.onStageCompleted.AddListener(() => completed++);
            var events = t.screwAnimator!.GetComponent<AnimationEventsBus>()!;
            // Registered ahead of Complete, so the end time is noted before the closing steps
            // begin.
            events.onAnimComplete.AddListener(() => ended = Time.unscaledTime);
            events.onAnimComplete.AddListener(bus.Complete);
        });
        Run(2.4f); // the screw-in animation ends
        Run(0.55f);
        Assert.Equal(1, completed);
        // The tyre offer comes 4 s after the end.
        Assert.True(FrameUntil(() => offers.Any(o => o.gameObject.activeSelf), 400));
        Assert.InRange(Time.unscaledTime - ended, 4f - 0.02f, 4f + 0.04f);
        // Compares the whole row: for offered = 2 it must read false, false, true, so a second
        // open offer fails as well as a wrong one.
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i == offered), offers.Select(o => o.gameObject.activeSelf));
        // The offer's end is reported twice, and the single start below shows that the second
        // report adds nothing.
        task.RewardAtEnd();
        task.RewardAtEnd();
        Run(0.6f);
        Assert.Equal(1, _next.Starts);
        Assert.False(task.gameObject.activeSelf);
        Assert.True(_stage.carSetupMain!.activeSelf || Warnings().Any(w => w.Contains("fade")));
    }

    [Fact]
    public void TheBusSwapsTheTyresDrawingOrderAndShadowsAsTheNewTyreComesIn()
    {
        var oldTyre = new GameObject("OldTyre").AddComponent<SpriteRenderer>();
        var newTyre = new GameObject("NewTyre").AddComponent<SpriteRenderer>();
        var oldShadow = new GameObject("OldShadow").AddComponent<SpriteRenderer>();
        var newShadow = new GameObject("NewShadow").AddComponent<SpriteRenderer>();
        // Starts fully transparent, so an alpha of 1 at the end shows that the shadow was faded
        // in.
        newShadow.color = new Color(1, 1, 1, 0);
        PlayMember("bus", t =>
        {
            var bus = (TyreChangeBus)t;
            (bus.oldTyre, bus.newTyre, bus.oldTyreShadow, bus.newTyreShadow) = (oldTyre, newTyre, oldShadow, newShadow);
        });
        // The checks fall 0.4, 1.4 and 2.25 s after the second tap: while the old tyre is leaving,
        // after the new one has come in at 1.2 s, and once the shadows have changed over.
        Run(0.4f);
        Assert.Equal("Picked", oldTyre.sortingLayerName);
        Run(1f);
        Assert.Equal(("Default", 4), (newTyre.sortingLayerName, newTyre.sortingOrder));
        Run(0.85f);
        Assert.Equal((0f, 1f), (oldShadow.color.a, newShadow.color.a));
    }

    [Fact]
    public void TheSaloonMovesNoCameraOnItsTapsAndHandsOverWhenItsOfferEnds()
    {
        var rim = new GameObject("Rim").transform;
        // Placed 3 units off its resting point, so a position of zero later shows that it has
        // rolled in.
        rim.localPosition = new Vector3(3f, 0f, 0f);
        var completed = 0;
        var task = (TyreChnageCheverlet)PlayMember("saloon", t =>
        {
            var saloon = (TyreChnageCheverlet)t;
            saloon.tyreRim = rim;
            saloon.onStageCompleted.AddListener(() => completed++);
            t.screwAnimator!.GetComponent<AnimationEventsCheverlet>()!.onAnimComplete.AddListener(saloon.Complete);
        });
        Assert.Equal(0, task.currentViewID); // only the start view
        Run(3f);
        Assert.Equal(Vector3.Zero, rim.localPosition);
        Run(2.3f);
        Assert.Equal(1, completed);
        // The view number has risen by one since the second tap, so the move belongs to the
        // closing steps.
        Assert.Equal(1, task.currentViewID);
        task.RewardAtEnd(1f);
        Run(1.05f);
        Assert.Equal(1, _next.Starts);
    }
}

/// <summary>The first car's tyre change, through to its rewarded choice of designs.</summary>
public class FirstCarTyreChangeTests : RewardsWorld
{
    private readonly CountingTask _next;
    /// <summary>
    /// Filled by Play, so it must not be read before Play has run.
    /// </summary>
    private TyreRig<TyreChangeNew, LifterHandler, AnimationEventsForTyre> _rig = null!;

    public FirstCarTyreChangeTests()
    {
        // The saved tutorial flag carries this stage name, so it has to match the key that Play
        // sets and the first test reads.
        Stage.gameObject.name = "L01_S4_Repair";
        Stage._mainCamera = MakeCamera();
        Stage._tasks = Array.Empty<Task>();
        _next = AddTask<CountingTask>(Stage, "Next");
        // Empties the list again and, with taskId at -1, lets Play put the tyre task at index 0
        // and have LoadNextTask begin there.
        Stage._tasks = Array.Empty<Task>();
        Stage.taskId = -1;
    }

    private TyreChangeNew Play(bool seenTutorial, bool adsOnly = false)
    {
        // Saved before the task is built and loaded, so the task finds the flag from the start.
        // Without it the player counts as new.
        if (seenTutorial) Prefs.SetInt("Tutorial_L01_S4_Repair", 1);
        // With unscrewRearms the unscrew animation's own event opens the second tap, so these
        // tests wait 1.6 s where the other members need six.
        _rig = new TyreRig<TyreChangeNew, LifterHandler, AnimationEventsForTyre>(Stage, (s, n) => AddTask<TyreChangeNew>(s, n), unscrewRearms: true);
        var task = _rig.Task;
        Stage._tasks = new Task[] { task, _next };
        task.tutorialObject = new GameObject("Tutorial");
        task.tutorialObject.SetActive(false);
        task.tyreObject = new GameObject("Wheel drawn");
        var oldTyre = new GameObject("OldTyreLeaving");
        oldTyre.SetActive(false);
        task.oldTyreAnimator = oldTyre.AddComponent<Animator>();
        // Played at one and a half times its speed, the 1.5 s clip lasts 1 s, which the 1.05 s
        // wait in PlayToOffer relies on.
        var leave = new AnimationClip { name = "OldTyreOut", length = 1.5f };
        var ctl = new AnimatorController { name = "OldTyre" };
        ctl.AddState("Out", leave);
        task.oldTyreAnimator.runtimeAnimatorController = ctl;
        task.handler = _rig.Jack;
        task.oldTyre = new[] { new GameObject("Front").AddComponent<SpriteRenderer>() };
        task.oldRearTyre = new[] { new GameObject("Rear").AddComponent<SpriteRenderer>() };
        // Front design, rear design and reward option share one index, so the second option
        // dresses the tyres with element 1.
        task.rewardedTyresMain = Enumerable.Range(0, 3).Select(i => Sprite.Solid("Design" + i, 2, 2, Color.white, 2f)).ToArray();
        task.rewardedTyresBack = task.rewardedTyresMain;
        task.rewardExtensions = new[] { Option("L1_TireA", adsOnly), Option("L1_TireB", adsOnly), Option("L1_TireC", adsOnly) };
        _rig.Events.onAnimComplete.AddListener(task.ShowRewarded);
        Stage.LoadNextTask();
        return task;
    }

    private void TapWheel()
    {
        Press(TyreRig<TyreChangeNew, LifterHandler, AnimationEventsForTyre>.WheelOnScreen);
        Release();
    }

    [Fact]
    public void AFirstTimePlayerSeesTheTutorialAtTheFirstArmingAndTheFirstTouchDismissesItForGood()
    {
        var task = Play(seenTutorial: false);
        Run(TyreRig<TyreChangeNew, LifterHandler, AnimationEventsForTyre>.UntilArmed + 0.1f);
        Assert.True(task.tutorialObject!.activeSelf);
        // This one touch both hides the tutorial and counts as the first tap, since the unscrew
        // animation then runs.
        TapWheel();
        Assert.False(task.tutorialObject.activeSelf);
        Assert.Equal(1, Prefs.GetInt("Tutorial_L01_S4_Repair", 0));
        Run(1.6f); // the unscrew animation's event re-arms the tap; the tutorial does not come back
        Assert.True(task.inputEnabled);
        Assert.False(task.tutorialObject.activeSelf);
    }

    [Fact]
    public void APlayerWhoSawTheTutorialNeverSeesItAgain()
    {
        var task = Play(seenTutorial: true);
        Run(TyreRig<TyreChangeNew, LifterHandler, AnimationEventsForTyre>.UntilArmed + 0.1f);
        Assert.False(task.tutorialObject!.activeSelf);
    }

    /// <summary>
    /// Plays both taps and the tyre swap and returns with the offer open, so callers need only
    /// choose or skip.
    /// </summary>
    private TyreChangeNew PlayToOffer(bool adsOnly = false)
    {
        var task = Play(seenTutorial: true, adsOnly);
        Run(TyreRig<TyreChangeNew, LifterHandler, AnimationEventsForTyre>.UntilArmed + 0.1f);
        TapWheel();
        Run(1.6f); // the unscrew animation re-arms the tap through its event
        Assert.True(task.inputEnabled);
        TapWheel();
        Assert.False(task.tyreObject!.activeSelf);
        Assert.True(task.oldTyreAnimator!.gameObject.activeSelf);
        Run(1.05f); // the old tyre's clip at one and a half times its speed
        Assert.False(task.oldTyreAnimator.gameObject.activeSelf);
        // Covers the short wait between the old tyre's leaving and the start of the screw-in.
        Run(0.3f);
        Assert.Equal("ScrewFolding", task.screwAnimator!.currentStateName);
        Run(1f); // the screw-in's end event opens the offer
        Assert.True(UI.rewardsInfo[1]!.gameObject.activeSelf);
        return task;
    }

    [Fact]
    public void PickingTheSecondDesignDressesEveryTyreSavesTwoAndStartsTheNextTaskASecondLater()
    {
        var task = PlayToOffer();
        Assert.Contains("L1_Repair_TireReward_Show", Events());
        Tap(UI.rewardsInfo[1]!);
        // A second tap on the same option must do nothing; a repeated choice would show below as a
        // further start of the next task.
        Tap(UI.rewardsInfo[1]!);
        // The saved number is the index plus one: option 1 is stored as 2, while 0 is what the
        // skip test reads when nothing was chosen.
        Assert.Equal(2, UpdatedSprites.GetAssetID(SpritesType.tyres, 0));
        Assert.Same(task.rewardedTyresMain[1], task.oldTyre[0].sprite);
        Assert.Same(task.rewardedTyresBack[1], task.oldRearTyre[0].sprite);
        Assert.True(task.tyreObject!.activeSelf);
        Assert.True(task.sparkles!.activeSelf);
        // The checks at 0.95 and 1.05 s bracket the one-second delay from both sides.
        Run(0.95f);
        Assert.Equal(0, _next.Starts);
        Run(0.1f);
        Assert.Equal(1, _next.Starts);
        Run(2f);
        Assert.Equal(1, _next.Starts);
        Assert.Equal(5, task.currentViewID); // start, jack, two taps, the jack's return after the screw-in
    }

    [Fact]
    public void SkippingSavesNothingChosenAndHandsOverOnlyWhenTheInterstitialGateHandsBack()
    {
        // The skip button is expected to show when the options are made with adsOnly.
        PlayToOffer(adsOnly: true);
        Assert.True(UI.skipButton!.gameObject.activeSelf);
        UI.skipButton.onClick.Invoke();
        Assert.Equal(0, UpdatedSprites.GetAssetID(SpritesType.tyres, 0));
        Assert.Contains("L1_Repair_TireReward_Close", Events());
        Assert.Equal(0, _next.Starts);
        // The start waits for the gate and not for a set delay, so the test steps until it comes,
        // giving up after 400 frames.
        Assert.True(FrameUntil(() => _next.Starts == 1, 400));
    }
}
