/*
 * Plays the ClothSewing task from the wipe to the second screw on a stage built by hand, with a
 * simulated finger and clock. The constructor wires the props, two targets and an animator with
 * one 0.8-second clip per screw. Most tests then call ToDrilling to get past the wipe and the
 * door, and press or drag the finger from there. Results are read from the logged door events, the
 * glows and hands, the screw counter and the completion count.
 */
namespace Velmora.Tests;

/// <summary>The first vehicle's door repair: the timed wipe, the door lift and the two drilled screws.</summary>
public class ClothSewingTests : TestWorld
{
    /// <summary>
    /// Length of both screw clips, which lets the waits below be written relative to it.
    /// </summary>
    private const float ScrewClip = 0.8f;
    // World x of screen x on the phone test camera (240 px per unit, centre 540): the targets sit at -3 and +3.
    private static readonly Vector2 OnFirst = new(540 - 3 * 240, 1200), OnSecond = new(540 + 3 * 240, 1200), Away = new(540, 1200);

    private readonly ServiceManager _hub;
    private readonly UIManager _ui;
    private readonly Stage _stage;
    private readonly ClothSewing _door;
    private int _reported;

    public ClothSewingTests()
    {
        _hub = MakeHub();
        // The wipe waits while this panel is active, so it starts hidden and only the ad test
        // shows it.
        _hub.loadingAdsPanel = new GameObject("Ad Loading");
        _hub.loadingAdsPanel.SetActive(false);
        _ui = MakeUI();
        _stage = MakeStage("L01_S3_Door");
        _stage.Bind(MakeLevel("CityCar", new[] { "L01_S3_Door" }));
        _door = AddTask<ClothSewing>(_stage, "ClothSewing");
        _door.progressIcon = Sprite.Solid("Icon", 8, 8, Color.white, 8f);
        _door.progressIcon2 = Sprite.Solid("Screw Icon", 8, 8, Color.white, 8f);
        _door.completedEventString = "L1_Door_Cloth_Comp";
        _door.cleaningCloth = Inactive("Cloth");
        _door.doorIndication = Inactive("Prompt");
        _door.door = new GameObject("Door");
        // Starts turned by 0.4 radians, a quaternion Z of about 0.2, which makes the later return
        // to zero visible.
        _door.door.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.4f);
        _door.screwHolder = Inactive("Screws");
        // The task plays these states by name, and Idle as the default keeps both clips still
        // until a screw is drilled.
        var controller = new AnimatorController { name = "Screws" };
        controller.AddState("Idle");
        controller.AddState("ScrewAssign1", new AnimationClip { name = "ScrewAssign1", length = ScrewClip });
        controller.AddState("ScrewAssign2", new AnimationClip { name = "ScrewAssign2", length = ScrewClip });
        controller.defaultState = "Idle";
        _door.screwHolder.AddComponent<Animator>().runtimeAnimatorController = controller;
        _door.drillMachine = new GameObject("Drill");
        _door.drillMachine.transform.position = new Vector3(1f, -2f, 0f);
        _door.handHolding = Inactive("Idle Hand");
        _door.screwHand = Inactive("Screw Hand");
        _door.tutorialObject = Inactive("Tutorial");
        _door.drillMachineTargets = new[] { At(-3f), At(3f) };
        _door.targetGlows = new[] { Inactive("Glow1"), Inactive("Glow2") };
        _door._cameraViews = new[] { MakeView(_stage.transform, new Vector3(0, 0, -10), 5f, new Vector3(0, 0, -10), 5f) };
        // Counted rather than flagged, to expose a completion reported twice.
        _door.onStageCompleted.AddListener(() => _reported++);
    }

    /// <summary>
    /// Props start hidden, so finding one active later means the task showed it.
    /// </summary>
    private static GameObject Inactive(string name)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        return go;
    }

    private static Transform At(float x)
    {
        var t = new GameObject("Target").transform;
        t.position = new Vector3(x, 0f, 0f);
        return t;
    }

    /// <summary>
    /// Keeps the logged order and drops unrelated events, which lets tests compare whole sequences.
    /// </summary>
    private static string[] Steps() => Events().Where(e => e.StartsWith("L1_Door", StringComparison.Ordinal)).ToArray();

    /// <summary>Start, wipe, tap the prompt and wait until the drill may be used.</summary>
    private void ToDrilling()
    {
        _stage.LoadNextTask();
        // The prompt comes up shortly after the wipe ends, and the extra 0.3 seconds cover that
        // gap.
        Run(ClothSewing.WipeDuration + 0.3f);
        // Called directly in place of a tap on the prompt.
        _door.DoorPlacement();
        Run(ClothSewing.ScrewStepDelay + ClothSewing.DrillingDelay + 0.05f);
        Assert.True(_door.isDrillingStarted);
    }

    [Fact]
    public void TheWipeWaitsForTheAdPanelThenRunsFourSecondsAndShowsTheDoorPrompt()
    {
        // Must be up before the task loads, or the wipe would start right away.
        _hub.loadingAdsPanel!.SetActive(true);
        _stage.LoadNextTask();
        Run(1f);
        Assert.Empty(Steps());
        Assert.False(_door.cleaningCloth!.activeSelf);

        _hub.loadingAdsPanel.SetActive(false);
        Frame(2);
        Assert.Equal(new[] { "L1_Door_ClothWipe_Start" }, Steps());
        Assert.True(_door.cleaningCloth.activeSelf);
        // Stops 0.1 seconds short of the end, when only the start event exists. The next step
        // lands 0.05 seconds past it: both completion events are logged, but the prompt still
        // waits for its own short delay.
        Run(ClothSewing.WipeDuration - 0.1f);
        Assert.Single(Steps());
        Run(0.15f);
        Assert.Equal(new[] { "L1_Door_ClothWipe_Start", "L1_Door_ClothWipe_Comp", "L1_Door_Cloth_Comp" }, Steps());
        Assert.False(_door.doorIndication!.activeSelf);
        Run(0.15f);
        Assert.True(_door.doorIndication.activeSelf);
        Assert.Equal("L1_Door_DoorLift_Start", Steps()[^1]);
    }

    [Fact]
    public void TheScrewsGoInTurnOnlyAtTheNextTargetAndTheDrillLeavesWhenBothAreIn()
    {
        ToDrilling();
        Assert.Equal(0f, _door.door!.transform.localRotation.Z, 3); // the door swung back
        Assert.True(_door.screwHolder!.activeSelf);
        Assert.True(_door.targetGlows[0].activeSelf);

        Press(OnSecond); // the second target first: nothing
        Run(0.2f);
        Assert.Equal(0, _door.screwCounter);

        // The finger is still down from the press above, so moving the pointer drags the drill to
        // the first target without a new press.
        Pointer = OnFirst;
        Frame();
        Assert.Equal(1, _door.screwCounter);
        Assert.True(_door.animationPlaying);
        Pointer = OnSecond; // presses during the animation leave the drill where it is
        Frame(3);
        Assert.Equal(-3f, _door.drillMachine!.transform.position.X, 2);
        Run(ScrewClip);
        Assert.False(_door.targetGlows[0].activeSelf);
        Assert.True(_door.targetGlows[1].activeSelf);
        // The counter rises when a screw's animation starts, not when it ends. It is already 2
        // here because the second screw began as soon as the first clip finished.
        Assert.Equal(2, _door.screwCounter); // the finger already rests on the second target

        Run(ScrewClip + 0.1f);
        Assert.Equal(1, _reported);
        Assert.True(_door.IsCompleted);
        Assert.EndsWith("L1_Door_Screw_Screw1_Begin,L1_Door_Screw_Screw1_End,L1_Door_Screw_Screw2_Begin,L1_Door_Screw_Screw2_End,L1_Door_Screw_Comp",
            string.Join(",", Steps()));
        // Leaves time for the bar to fill and for the drill to slide out to x = -15 and be
        // switched off.
        Run(0.6f);
        Assert.Equal(1f, _ui._progressBar!.GetProgress(), 3);
        Assert.False(_door.drillMachine.activeSelf);
        Assert.Equal(-15f, _door.drillMachine.transform.position.X, 2);
    }

    [Fact]
    public void TheIdleHandShowsFourAndAHalfSecondsAfterEachReleaseUntilTheFirstScrew()
    {
        Prefs.SetInt("Tutorial_ClothSewing", 1); // a returning player: no tutorial hand
        ToDrilling();
        // ToDrilling has already used up to 0.05 seconds of the delay, so the checks fall at about
        // 4.45 and 4.65 seconds, either side of 4.5.
        Run(4.4f);
        Assert.False(_door.handHolding!.activeSelf);
        Run(0.2f);
        Assert.True(_door.handHolding.activeSelf);

        Press(Away);
        Assert.False(_door.handHolding.activeSelf);
        Release();
        Run(4.6f);
        Assert.True(_door.handHolding.activeSelf);

        Press(OnFirst);
        // Outlasts the clip and a further full hint delay, to show that the first screw ends the
        // hints for good.
        Run(ScrewClip + 5f);
        Assert.False(_door.handHolding.activeSelf);
    }

    [Fact]
    public void AFirstTimePlayerWhoWaitsSeesOnlyTheTutorialHandNotTheIdleHandBesideIt()
    {
        // No tutorial preference is stored, which makes this a first-time player.
        ToDrilling();
        Run(ClothSewing.IdleHintDelay + 0.5f);
        Assert.True(_door.tutorialObject!.activeSelf);
        Assert.False(_door.handHolding!.activeSelf);

        // This press retires the tutorial hand, and the release starts the idle delay afresh.
        Press(Away);
        Release();
        Run(ClothSewing.IdleHintDelay + 0.5f);
        Assert.False(_door.tutorialObject.activeSelf);
        Assert.True(_door.handHolding.activeSelf);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void TheDrillingTutorialShowsUntilItsFirstPressUnderTheTasksOwnName(int stored, bool shown)
    {
        Prefs.SetInt("Tutorial_ClothSewing", stored);
        ToDrilling();
        Assert.Equal(shown, _door.tutorialObject!.activeSelf);
        Press(Away);
        Assert.False(_door.tutorialObject.activeSelf);
        Assert.Equal(1, Prefs.GetInt("Tutorial_ClothSewing", 0));
    }

    [Fact]
    public void AMissingScrewClipCountsThatScrewAtOnceWithAWarning()
    {
        // Removed before drilling starts, leaving the first screw with no state to play while the
        // second keeps its own.
        _door.screwHolder!.GetComponent<Animator>()!.runtimeAnimatorController!.states.RemoveAll(s => s.name == "ScrewAssign1");
        ToDrilling();
        Press(OnFirst);
        // Two frames are far less than a 0.8-second clip, so a glow that has already moved on
        // means nothing was waited for.
        Frame(2);
        Assert.False(_door.animationPlaying);
        Assert.True(_door.targetGlows[1].activeSelf);
        Assert.Contains(Warnings(), w => w.Contains("ScrewAssign1"));
    }
}
