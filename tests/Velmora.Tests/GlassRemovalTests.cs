/*
 * Checks what follows the breaking of the last pane: new glass shown or slid in, sounds, sparkles
 * and the hand-over, timed from the moment that pane disappears. Make and MakeWindscreens build a
 * task on the shared stage, BreakAll loads it and taps until the panes are out, and FirstTime
 * steps the clock to the next moment of interest. Since these waits move the clock on, a test has
 * to ask for the moments in the order in which they happen. Other tests look at the pointing hand,
 * early taps and event names.
 */
namespace Velmora.Tests;

/// <summary>
/// The glass tasks around the pane chain: the cargo truck's one windscreen, and the ambulance's and food truck's
/// sliding windscreens (those vehicles come later; here on a small fixture stage).
/// </summary>
public class GlassRemovalTests : WorkshopWorld
{
    private readonly Stage _stage;
    /// <summary>
    /// Filled by the hand-over listener that MakeWindscreens adds, with the game time of the call.
    /// </summary>
    private readonly List<(string what, float at)> _marks = new();

    public GlassRemovalTests()
    {
        MakeUI();
        _stage = MakeVehicleStage("Cargo", "L04_S3_Front");
    }

    private T Make<T>(int panes) where T : PaneHammerTask, new()
    {
        var task = AddTask<T>(_stage, "GlassRemoval");
        var windscreen = new GameObject("Windscreen").transform;
        // Points and panes share their places, x = -2, -1, 0 and so on at y = 1, so point i lies
        // on pane i.
        task.hammerMoveTransforms = Enumerable.Range(0, panes).Select(i => MakePoint("Point" + i, new Vector3(i - 2f, 1f, 0f), windscreen)).ToArray();
        task.brokenGlass = Enumerable.Range(0, panes).Select(i => MakePart("Pane" + i, new Vector3(i - 2f, 1f, 0f), windscreen).transform).ToArray();
        task.handHolding = new GameObject("Hand");
        task.handHolding.transform.SetParent(windscreen, false);
        // Hidden and away from the panes, so a test can tell whether the task showed the hand,
        // moved it or left it alone.
        task.handHolding.transform.localPosition = new Vector3(9f, 9f, 0f);
        task.handHolding.SetActive(false);
        task.hammerObj = MakeHammer().gameObject;
        task.breakingBonetSfx = SoundLog.Source("Crack", SoundLog.Clip("crack"));
        return task;
    }

    private WindscreenGlassTask MakeWindscreens<T>(int panes, int windscreens) where T : WindscreenGlassTask, new()
    {
        var task = Make<T>(panes);
        task.tapesOut = SoundLog.Clip("tapes");
        task.windScreenClip = SoundLog.Clip("land");
        var parent = new GameObject("Frame").transform;
        // The new glass waits inactive at y = 10 and its markers stand at (i, 1), so arriving at a
        // marker takes a real move.
        task.windScreens = Enumerable.Range(0, windscreens).Select(i => MakePart("New" + i, new Vector3(0f, 10f, 0f), parent, active: false)).ToArray();
        task.windScreensPos = Enumerable.Range(0, windscreens).Select(i => MakePart("Marker" + i, new Vector3(i, 1f, 0f), parent, sprite: false)).ToArray();
        task.onStageCompleted.AddListener(() => _marks.Add(("handover", Time.time)));
        return task;
    }

    /// <summary>Starts the task, taps until every pane is out and returns the time the last pane went.</summary>
    private float BreakAll(PaneHammerTask task)
    {
        _stage.LoadNextTask();
        Run(0.2f);
        var last = task.brokenGlass[^1].gameObject;
        // The chain can stop for a hint before the end, so more taps may be needed; the limit of
        // 10 keeps a stuck chain from looping without end.
        for (var taps = 0; taps < 10 && last.activeSelf; taps++)
        {
            task.MoveHammer(0);
            FrameUntil(() => !task.IsChainRunning || !last.activeSelf, 600);
        }
        Assert.False(last.activeSelf);
        return Time.time;
    }

    private float FirstTime(Func<bool> what)
    {
        // Gives up after 600 frames and still returns the current time, which then falls outside
        // the range a test allows.
        FrameUntil(what, 600);
        return Time.time;
    }

    [Fact]
    public void TheCargoTaskShowsTheHandOnTheFirstPaneAtItsStart()
    {
        var task = Make<Tandrel.Velmora.CargoLevel.GlassRemoval>(3);
        _stage.LoadNextTask();
        Assert.True(task.handHolding!.activeSelf);
        Assert.Equal(task.hammerMoveTransforms[0].localPosition, task.handHolding.transform.localPosition);
    }

    [Fact]
    public void ATapOnTheFirstPaneCountsAsSoonAsTheHandPointsAtItButNotBeforeTheTaskStarts()
    {
        var task = Make<Tandrel.Velmora.CargoLevel.GlassRemoval>(3);
        // With a camera view to travel through first, the task is loaded but not yet started,
        // which is the gap this test needs.
        task._cameraViews = new[] { MakeView(_stage.transform, new Vector3(0, 0, -10), 5f, new Vector3(0, 0, -10), 5f) };
        task.MoveHammer(0); // an earlier task of the stage is still running
        Assert.False(task.IsChainRunning);

        _stage.LoadNextTask();
        Frame();
        Assert.True(task.handHolding!.activeSelf);
        Assert.False(task.IsStarted); // the first view is still on its way
        task.MoveHammer(0);
        Assert.True(task.IsChainRunning);
    }

    [Fact]
    public void TheCargoWindscreenIsShownThenLandsThenTheTaskCompletesOneAndAHalfSecondsBeforeItHandsOver()
    {
        var task = Make<Tandrel.Velmora.CargoLevel.GlassRemoval>(3);
        task.windScreen = MakePart("NewGlass", Vector3.Zero, active: false);
        task.tapesOut = SoundLog.Clip("tapes");
        task.windScreenClip = SoundLog.Clip("land");
        task.completedEventString = "L4_Front_Glass_Comp";
        var handedOver = -1f;
        task.onStageCompleted.AddListener(() => handedOver = Time.time);
        var last = BreakAll(task);
        var shown = FirstTime(() => task.windScreen!.activeSelf) - last;
        // Read now, at the moment the new glass appears, though asserted later; by then the clock
        // has moved on.
        var hammerGone = !task.hammerObj!.activeSelf;
        var sparkles = FirstTime(() => _stage._sparkles!.activeSelf) - last;
        Assert.Contains("L4_Front_Glass_Comp", Events());
        FirstTime(() => handedOver >= 0f);
        Assert.True(hammerGone);
        Assert.InRange(shown, 1.45f, 1.55f);
        Assert.InRange(PlayTimes("land").Single() - last, 1.95f, 2.05f);
        // Measured from the last pane: glass at 1.5 s, landing sound at 2 s, sparkles at 2.75 s
        // and hand-over at 4.25 s, which is 1.5 s after the sparkles.
        Assert.InRange(sparkles, 2.7f, 2.8f);
        Assert.InRange(handedOver - last, 4.2f, 4.3f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WithoutWindscreensTheAmbulanceAndFoodTruckHandOverAsTheClosingStepStartsWithoutSparkles(bool foodTruck)
    {
        var task = foodTruck ? MakeWindscreens<Tandrel.Velmora.FoodTruck.GlassRemoval>(2, 0) : MakeWindscreens<Tandrel.Velmora.Ambulance.GlassRemoval>(2, 0);
        var last = BreakAll(task);
        FirstTime(() => _marks.Count > 0);
        // With no glass to slide in, the hand-over comes half a second after the last pane.
        Assert.InRange(_marks[0].at - last, 0.45f, 0.55f);
        Assert.False(_stage._sparkles!.activeSelf);
    }

    [Fact]
    public void ThreeWindscreensSlideToTheirMarkersAQuarterSecondApartAndTheLastBringsSparklesAndTheHandOver()
    {
        var task = MakeWindscreens<Tandrel.Velmora.Ambulance.GlassRemoval>(2, 3);
        var last = BreakAll(task);
        AnalyticsLog.Clear();
        var sparkles = FirstTime(() => _stage._sparkles!.activeSelf) - last;
        FirstTime(() => _marks.Count > 0);
        Assert.Equal(3, Events().Count(e => e == "L13_Front_WindScreen_NewGlassPlace"));
        var whooshes = PlayTimes("tapes").Select(t => t - last).ToArray();
        Assert.Equal(3, whooshes.Length);
        // The whooshes come at about 1, 1.25 and 1.5 s; the sparkles follow 1 s after the third,
        // and the hand-over 1.5 s after them.
        for (var i = 0; i < 3; i++) Assert.InRange(whooshes[i], 0.95f + 0.25f * i, 1.05f + 0.25f * i);
        Assert.InRange(sparkles, 2.45f, 2.55f);
        Assert.InRange(_marks[0].at - last, 3.95f, 4.05f);
        for (var i = 0; i < 3; i++) Assert.Equal(task.windScreensPos[i].transform.localPosition, task.windScreens[i].transform.localPosition);
    }

    [Fact]
    public void ChangingTheGlassPrefixBetweenPanesRenamesOnlyTheLaterPanes()
    {
        var task = (Tandrel.Velmora.FoodTruck.GlassRemoval)MakeWindscreens<Tandrel.Velmora.FoodTruck.GlassRemoval>(3, 0);
        // One pane a tap gives the test a pause after each pane in which to change the prefix.
        task.oneClickBreak = true;
        task.ChangeGlassPrefix("L11_Front_Glass");
        _stage.LoadNextTask();
        Run(0.2f);
        AnalyticsLog.Clear();
        task.MoveHammer(0);
        Run(2f);
        task.ChangeGlassPrefix("L11_Side_Glass");
        task.MoveHammer(0);
        Run(2f);
        task.MoveHammer(0);
        Run(2f);
        // The piece number runs on through the change of prefix, so the second name is Side with
        // Piece2.
        Assert.Equal(new[] { "L11_Front_GlassPiece1Break", "L11_Side_GlassPiece2Break", "L11_Side_GlassPiece3Break" }, Events());
        Assert.False(task.handHolding!.activeSelf);
    }

    [Fact]
    public void TheWindscreenTasksLeaveTheHandAsTheTemplateHasItUntilTheFirstTap()
    {
        var task = MakeWindscreens<Tandrel.Velmora.Ambulance.GlassRemoval>(2, 0);
        task.handHolding!.SetActive(true);
        _stage.LoadNextTask();
        Run(0.2f);
        Assert.True(task.handHolding.activeSelf);
        Assert.Equal(new Vector3(9f, 9f, 0f), task.handHolding.transform.localPosition);
        task.MoveHammer(0);
        Assert.False(task.handHolding.activeSelf);
    }
}
