/*
 * Walks the sedan's front-end task through its phases: hammering the bonnet, swapping bumper and
 * headlight, fitting the grill, replacing the windscreen and handing over. The constructor wires
 * the whole fixture and loads the task, and xUnit builds a new instance for each test case, so no
 * state carries over. Later phases rest on earlier ones, so a test first calls HammerTheBonnet
 * and, for the grill, AdjustBumper as well, giving each time to end. Results are read from part
 * positions and alphas, the played sounds, the view index and the ordered event log.
 */
using Level2Bumper = Tandrel.Velmora.Level2.BumperRemoval;

namespace Velmora.Tests;

/// <summary>
/// The sedan's front end on a small fixture: four bonnet points under a dent overlay, three tapes, the old and new
/// bumper, headlight, grill and windscreen each at the origin of its own slot, one audio source and the bumper offer.
/// </summary>
public class Level2BumperRemovalTests : WorkshopWorld
{
    private readonly Stage _stage;
    private readonly Level2Bumper _task;
    private readonly CountingTask _next;
    private readonly Hammer _hammer;
    private readonly GameObject _hand, _dent, _bumperOld, _bumperNew, _light, _grill, _screen;
    private readonly Transform[] _tapes;
    private readonly Sprite _newScreen = Sprite.Solid("new screen", 4, 4, Color.white, 4f);
    /// <summary>
    /// Counts the onStageCompleted calls, so a test can tell a single completion from none or a
    /// repeated one.
    /// </summary>
    private int _completed;

    public Level2BumperRemovalTests()
    {
        MakeHub();
        MakeUI();
        _stage = MakeVehicleStage("Sedan", "L02_S1_Wash");
        _task = AddTask<Level2Bumper>(_stage, "Front");
        _next = AddTask<CountingTask>(_stage, "Next");
        // View i sits at x = i. The tests see the index reach 1 after the bonnet, 2 after the
        // headlight and 3 after the grill.
        _task._cameraViews = Enumerable.Range(0, 5)
            .Select(i => MakeView(_stage.transform, new Vector3(i, 0, -10), 5f, new Vector3(i, 0, -10), 5f)).ToArray();
        _task.completedEventString = "L2_Wash_Hammer_Comp";

        _hammer = MakeHammer();
        _hammer.transform.SetParent(_stage.transform, false);
        _task.hammerObj = _hammer.gameObject;
        _hand = new GameObject("Hand");
        _task.handHolding = _hand;
        _dent = MakePart("Dent", Vector3.Zero);
        _task.dentedBonet = _dent.transform;
        // Four points make two taps' work, as each tap handles a pair.
        _task.hammerMoveTransforms = Enumerable.Range(0, 4).Select(i => MakePoint("P" + i, new Vector3(i, 1, 0), _dent.transform)).ToArray();
        _tapes = Enumerable.Range(0, 3).Select(i => MakePart("Tape" + i, new Vector3(i, 0, 0)).transform).ToArray();
        _task.tapesTransforms = _tapes;
        _task.bumperOld = _bumperOld = MakePart("Bumper Old", Vector3.Zero);
        // The replacement parts begin hidden, so finding them active later shows that the task
        // brought them in.
        _task.bumperNew = _bumperNew = MakePart("Bumper New", Vector3.Zero, active: false);
        _task.headlightNew = _light = MakePart("Headlight", Vector3.Zero, active: false);
        _task.grillNew = _grill = MakePart("Grill", Vector3.Zero, active: false);
        _task.windScreen = _screen = MakePart("Windscreen", Vector3.Zero);
        // The windscreen has no second object: the same part slides out, takes this sprite and
        // slides back.
        _task.newWindScreen = _newScreen;
        _task.breakingBonetSfx = SoundLog.Source("Bonnet", SoundLog.Clip("bang"));
        _task.tapesOut = SoundLog.Clip("tapes");
        _task.bumperPlace = SoundLog.Clip("bumper");
        _task.grilPlace = SoundLog.Clip("grill");
        _task.windScreenClip = SoundLog.Clip("screen");
        var offer = new GameObject("Bumper Offer").AddComponent<ShowRewarded>();
        offer.onShowRewardEvent = "Rew_L2_Bumper_Show";
        _task.bumperRewarded = offer;
        _task.onStageCompleted.AddListener(() => _completed++);
        // Loading comes after all the wiring, so the task starts with its fields filled. Timings
        // in the tests count from the end of the 0.7 s run below.
        _stage.LoadNextTask();
        Run(0.7f);
    }

    /// <summary>
    /// Keeps the task's own step events in logged order. The offer's event begins with "Rew_" and
    /// is left out, so it has to be looked up in Events directly.
    /// </summary>
    private static string[] Steps() => Events().Where(e => e.StartsWith("L2_", StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// Finishes all four points with two taps. The 3 s run between them is needed because a tap is
    /// ignored while the hammer is still working.
    /// </summary>
    private void HammerTheBonnet()
    {
        _task.MoveHammer(0);
        Run(3f);
        _task.MoveHammer(0);
        Run(3f);
    }

    [Fact]
    public void EachTapHammersAPairOfPointsTwiceWhileTheDentFadesAQuarterAPoint()
    {
        _task.MoveHammer(0);
        Assert.False(_hand.activeSelf);
        _task.MoveHammer(0); // the hammer is at work: ignored
        Run(3f);

        // Two points struck twice each give 4 bangs, and two fades of a quarter take the dent's
        // alpha from 1 to 0.5.
        Assert.Equal(4, PlayTimes("bang").Length);
        Assert.Equal(0.5f, Alpha(_dent), 3);
        Assert.True(_hand.activeSelf);
        Assert.Equal(2, _task.counterForHammer);
        Assert.Equal(new[] { "L2_Wash_Hammer_Hammer1_Begin", "L2_Wash_Hammer_Hammer1_End", "L2_Wash_Hammer_Hammer2_Begin", "L2_Wash_Hammer_Hammer2_End" },
            Steps().Where(s => s.Contains("Hammer_Hammer")).ToArray());

        _task.MoveHammer(0);
        Run(3f);
        Assert.Equal(8, PlayTimes("bang").Length);
        Assert.False(_dent.activeSelf);
        Assert.False(_hammer.gameObject.activeSelf);
        Assert.Equal(1, _task.currentViewID);
        Assert.Contains("L2_Wash_Hammer_Hammer4_End", Steps());
        var ends = Steps().ToList();
        // The completion event must directly follow the end of the fourth hammering, with no other
        // step event between them.
        Assert.Equal(ends.IndexOf("L2_Wash_Hammer_Hammer4_End") + 1, ends.IndexOf("L2_Wash_Hammer_Comp"));

        _task.MoveHammer(0); // the bonnet is done
        Run(1f);
        Assert.Equal(8, PlayTimes("bang").Length);
    }

    [Fact]
    public void ABonnetWithoutASpriteRendererStopsAfterItsFirstPointWithAWarning()
    {
        UnityLikeDestroy(_dent.GetComponent<SpriteRenderer>()!);
        var task = _task;
        // The component is destroyed and the task's reference cleared too, so neither can supply a
        // renderer.
        task.bonetRenderer = null;
        task.MoveHammer(0);
        Run(3f);
        // Two bangs are one point's worth: the pair's second point is never struck.
        Assert.Equal(2, PlayTimes("bang").Length);
        Assert.Contains(Warnings(), w => w.Contains("no sprite renderer"));
    }

    /// <summary>
    /// Removes the component at once; an ordinary Destroy would leave it in place until the end of
    /// the frame.
    /// </summary>
    private static void UnityLikeDestroy(Component c) => EngineObject.DestroyImmediate(c);

    [Fact]
    public void TheTapesFlyOffAndTheBumperAndHeadlightAreSwappedInTheirOrder()
    {
        HammerTheBonnet();
        _task.AdjustBumper();
        Run(0.6f);
        // The tapes start at x = 0, 1 and 2. The first two move 2 to the left, ending at -2 and
        // -1, and the third moves 2 to the right, ending at 4.
        Assert.Equal(-2f, _tapes[0].localPosition.X, 3);
        Assert.Equal(1f - 2f, _tapes[1].localPosition.X, 3);
        Assert.Equal(2f + 2f, _tapes[2].localPosition.X, 3);
        Run(0.3f);
        Assert.All(_tapes, t => Assert.Equal(0f, Alpha(t.gameObject), 3));

        // One long run covers both swaps, as AdjustBumper carries on from the bumper to the
        // headlight without a further call.
        Run(5f);
        Assert.Equal(Vector3.Zero, _bumperNew.transform.localPosition);
        Assert.True(_bumperNew.activeSelf);
        Assert.Equal(-15f, _bumperOld.transform.localPosition.X, 3);
        Assert.Equal(0f, Alpha(_bumperOld), 3);
        Assert.True(_light.activeSelf);
        Assert.Equal(Vector3.Zero, _light.transform.localPosition);
        Assert.Equal(0, _light.GetComponent<SpriteRenderer>()!.sortingOrder);
        Assert.Equal(new Vector3(0, -2, 0), _task.points.midPos);
        Assert.Equal(new Vector3(-15, 0, 0), _task.points.finalPos);
        Assert.Equal(2, _task.currentViewID);
        // Dropping everything before the bumper's start removes the hammer events, so the
        // comparison fixes the full order of what follows.
        var steps = Steps().SkipWhile(s => s != "L2_Wash_Bumper_Start").ToArray();
        Assert.Equal(new[] { "L2_Wash_Bumper_Start", "L2_Wash_Bumper_Comp", "L2_Wash_NewHeadlights_Start", "L2_Wash_NewHeadlights_Comp" }, steps);
    }

    [Fact]
    public void TheGrillSettlesThenTheWindscreenGoesOutAndBackAndTheOfferOpensASecondAfterTheEnd()
    {
        HammerTheBonnet();
        _task.AdjustBumper();
        // Lets the bumper and headlight finish before the grill is asked for.
        Run(6f);
        _task.AdjustGrill();
        Run(GrillIn + 0.05f);
        Assert.True(_stage._sparkles!.activeSelf);
        Assert.Equal(Vector3.Zero, _grill.transform.localPosition);
        Assert.Equal(Level2Bumper.GrillSortingOrder, _grill.GetComponent<SpriteRenderer>()!.sortingOrder);
        Assert.Equal(3, _task.currentViewID);

        // The windscreen's phase began as the grill settled.
        Run(1.0f);
        // About 1.05 s after the grill settles, the screen is out at x = -15 and already carries
        // the new sprite. By 2.3 s it is back in its slot and completion has fired once.
        Assert.Equal(_newScreen, _screen.GetComponent<SpriteRenderer>()!.sprite);
        Assert.Equal(-15f, _screen.transform.localPosition.X, 3);
        Assert.Equal(0, _completed);
        Run(1.25f);
        Assert.Equal(Vector3.Zero, _screen.transform.localPosition);
        Assert.Equal(1, _completed);
        Assert.DoesNotContain("Rew_L2_Bumper_Show", Events());
        // The offer is absent at 2.3 s and present at 3.35 s, so it opens after completion and not
        // together with it.
        Run(1.05f);
        Assert.Contains("Rew_L2_Bumper_Show", Events());
        Assert.Equal(new[] { "L2_Wash_NewGrillPlace_Start", "L2_Wash_NewGrillPlace_Comp", "L2_Wash_WindScreenRep_Start", "L2_Wash_WindScreenRep_Comp" },
            Steps().SkipWhile(s => s != "L2_Wash_NewGrillPlace_Start").ToArray());

        // The hand-over has to be asked for; it then comes between 0.45 and 0.55 s later.
        _task.LoadStage();
        Run(0.45f);
        Assert.Equal(0, _next.Starts);
        Run(0.1f);
        Assert.Equal(1, _next.Starts);
    }

    /// <summary>
    /// The grill moves in and then settles, so its phase lasts the sum of the two; deriving it from
    /// the task's constants keeps the test in step with them.
    /// </summary>
    private const float GrillIn = Level2Bumper.GrillInDuration + Level2Bumper.GrillSettleDuration;
}
