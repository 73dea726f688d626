/*
 * Checks the point-welding task and its torch: the finger drags a machine until its torch is near
 * a weld point, the machine snaps on, the torch runs its cycles, and the next point comes up until
 * the stage completes. Build assembles a small grill, ties the torch to the task and starts it on
 * the stage made in the constructor; DragTo then plays the finger. The waits rest on one timing,
 * half a second of snap plus two torch cycles of two seconds, so 4.5 seconds a weld. Changing that
 * timing, the reach or the grill's layout shifts numbers in several tests at once.
 */
namespace Velmora.Tests;

public class PointWeldingTests : WorkshopWorld
{
    private readonly Stage _stage;
    private readonly UIManager _ui;
    /// <summary>
    /// A count and not a flag, so a test that expects 1 also fails when completion is reported
    /// twice. xUnit makes a new instance for each test, so it starts at 0.
    /// </summary>
    private int _completed;

    public PointWeldingTests()
    {
        _ui = MakeUI();
        _stage = MakeVehicleStage("Bubble", "L12_S2_Repair");
    }

    /// <summary>A grill with weld points along y = 3 at x = -3, 0, 3 … and the machine resting at (0, -3) with its
    /// torch one unit under it, so the torch sits where the finger is while dragging.</summary>
    private T Build<T>(int points, Action<T>? wire = null) where T : PointWeldingTask, new()
    {
        var task = AddTask<T>(_stage, "Welding");
        var grill = new GameObject("Grill").transform;
        task.handHoldingPoints = Enumerable.Range(0, points).Select(i => MakePoint("Weld" + i, new Vector3(-3f + 3f * i, 3f, 0f), grill)).ToArray();
        task.weldingMachine = new GameObject("Machine");
        task.weldingMachine.transform.SetParent(grill, false);
        task.weldingMachine.transform.localPosition = new Vector3(0f, -3f, 0f);
        var torch = new GameObject("Torch");
        torch.transform.SetParent(task.weldingMachine.transform, false);
        torch.transform.localPosition = new Vector3(0f, -1f, 0f);
        task._childRotator = torch.AddComponent<WeldingRotator>();
        task._childRotator._targetObject = new GameObject("Spark");
        task._childRotator._targetObject.SetActive(false);
        // The torch reports its finished cycles through this event, and here the link to the task
        // is made by hand.
        task._childRotator.OnAnimationComplete.AddListener(task.FinalAction);
        task.handHolding = new GameObject("Hand");
        task.handHolding.transform.SetParent(grill, false);
        task.handHolding.SetActive(false);
        task.progressIcon = Sprite.Solid("WeldIcon", 4, 4, Color.white, 4f);
        // Both views are alike, so the change to view 1 at the end leaves the camera where
        // Screen's conversion expects it.
        task._cameraViews = new[]
        {
            MakeView(_stage.transform, new Vector3(0, 0, -10), 8f, new Vector3(0, 0, -10), 8f),
            MakeView(_stage.transform, new Vector3(0, 0, -10), 8f, new Vector3(0, 0, -10), 8f),
        };
        task.onStageCompleted.AddListener(() => _completed++);
        // Runs before the task starts, so a member's extra parts, such as the camper's ladder, are
        // in place by then.
        wire?.Invoke(task);
        _stage.LoadNextTask();
        // Long enough for the machine to slide in to its resting place and for the hand to show at
        // the first point.
        Run(0.7f);
        return task;
    }

    /// <summary>The screen pixel of a world point (the camera shows 8 units up and down from the origin).</summary>
    private static Vector2 Screen(float x, float y) => new(540 + x * 150f, 1200 + y * 150f);

    /// <summary>Drags the finger from below the grill up onto point <paramref name="i"/> of <paramref name="t"/>.</summary>
    private void DragTo(PointWeldingTask t, int i)
    {
        var p = t.handHoldingPoints[i].position;
        Press(Screen(p.X, p.Y - 8f));
        for (var k = 0; k <= 10; k++)
        {
            // The finger rises 0.8 units a frame. At k = 4 it is 4.8 below the point and at k = 5
            // it is 4.0 below, so a torch riding on it comes within the reach of about 4.5
            // part-way, and the last frames run with the snap already due.
            Pointer = Screen(p.X, p.Y - 8f + 0.8f * k);
            Frame();
        }
        Release();
    }

    [Fact]
    public void TheMachineSlidesInRidesAboveTheFingerSnapsWithinReachAndWeldsEachPointInTurn()
    {
        var task = Build<Tandrel.Velmora.MinnionCar.WeldingGrill>(2);
        Assert.Equal(new Vector3(0f, -3f, 0f), task.weldingMachine!.transform.localPosition);
        Assert.True(task.handHolding!.activeSelf);
        Assert.Equal(task.handHoldingPoints[0].localPosition, task.handHolding.transform.localPosition);

        Press(Screen(0f, -6f)); // far from the point: the machine follows, one unit above the finger
        Assert.True(Vector3.Distance(new Vector3(0f, -5f, 0f), task.weldingMachine.transform.position) < 1e-3f);
        Release();
        DragTo(task, 0);
        Assert.False(task.isMovable);
        Run(0.6f); // snapped; the torch tilts
        Assert.Equal(task.handHoldingPoints[0].localPosition, task.weldingMachine.transform.localPosition);
        Press(Screen(5f, -6f)); // a press during the weld is ignored
        Release();
        Assert.Equal(task.handHoldingPoints[0].localPosition, task.weldingMachine.transform.localPosition);
        Assert.True(task._childRotator!._targetObject!.activeSelf || task._childRotator.IsWelding);
        Run(3.5f);
        Assert.Equal(0, task.currentPoint); // half a second of snap and two cycles of two seconds
        Run(0.5f);
        Assert.Equal(1, task.currentPoint);
        // Weld names count from 1 while points count from 0. Their level prefix comes from the
        // task, not from the stage built here, which is L12.
        Assert.Contains("L9_Front_GrillWelding_Weld1", Events());
        Assert.True(task.isMovable);
        Run(0.2f);
        Assert.True(task.handHolding.activeSelf);
        Assert.Equal(task.handHoldingPoints[1].localPosition, task.handHolding.transform.localPosition);
        // One of two points is welded, so the bar stands at half.
        Assert.Equal(0.5f, _ui._progressBar!.fillBar!.fillAmount, 2);

        DragTo(task, 1);
        Run(0.6f + 4.1f);
        Assert.Contains("L9_Front_GrillWelding_Weld2", Events());
        Assert.Equal(0, _completed);
        // The last weld does not complete the stage at once: the check above still reads 0, and
        // completion falls within these 1.1 seconds.
        Run(1.1f);
        Assert.Equal(1, _completed);
        Assert.True(_stage._sparkles!.activeSelf);
        Assert.Equal(1, task.currentViewID);
        Assert.Equal(task.handHoldingPoints[1].localPosition.X - 20f, task.weldingMachine.transform.localPosition.X, 2);
    }

    /// <summary>
    /// The moved point is 3 units from the torch at (0, -4). Had the machine followed the finger
    /// first, it would stand at (6, 7).
    /// </summary>
    [Fact]
    public void APressWithTheTorchAlreadyInReachSnapsAtOnceWithoutMovingTheMachineToTheFinger()
    {
        var task = Build<Tandrel.Velmora.RollsRoyce.WeldingGrill>(1);
        var at = task.weldingMachine!.transform.position; // torch at (0, -4): point 0 at (-3, 3) is out of reach
        task.handHoldingPoints[0].position = new Vector3(0f, -1f, 0f);
        Press(Screen(6f, 6f));
        Assert.False(task.isMovable);
        Assert.Equal(at, task.weldingMachine.transform.position);
    }

    /// <summary>
    /// The reach is measured from the torch as it stands before the press moves it. The finger at
    /// (6, 6) is more than 8 units from the point in both cases, so measuring from the finger would
    /// never snap.
    /// </summary>
    [Theory]
    [InlineData(4.4f, true)]  // within the reach: the machine snaps onto the point
    [InlineData(4.6f, false)] // just beyond: it follows the finger
    public void TheTorchSnapsOnlyWithinItsReachOfThePoint(float distance, bool snaps)
    {
        var task = Build<Tandrel.Velmora.RollsRoyce.WeldingGrill>(1);
        var torch = task._childRotator!.transform.position; // (0, -4)
        task.handHoldingPoints[0].position = torch + new Vector3(0f, distance, 0f);
        Press(Screen(6f, 6f));
        Assert.Equal(!snaps, task.isMovable);
        if (!snaps) Assert.True(Vector3.Distance(new Vector3(6f, 7f, 0f), task.weldingMachine!.transform.position) < 1e-3f);
    }

    public static TheoryData<string, string, bool> Members => new()
    {
        // member, its second weld's event, whether the bar moves
        { "bubble car", "L9_Front_GrillWelding_Weld2", true },
        { "luxury saloon", "L9_Front_GrillWelding_Weld2", false },
        { "pickup", "L10_Engine_Weld_Weld2", false },
        { "camper", "L8_Rear_Welding_Weld2", false },
    };

    /// <summary>
    /// Any name without an arm of its own builds the camper, so a new member needs an arm here as
    /// well as its rows in the theories.
    /// </summary>
    private PointWeldingTask BuildMember(string member, int points) => member switch
    {
        "bubble car" => Build<Tandrel.Velmora.MinnionCar.WeldingGrill>(points),
        "luxury saloon" => Build<Tandrel.Velmora.RollsRoyce.WeldingGrill>(points),
        "pickup" => Build<Tandrel.Velmora.SquidGame.WeldingRod>(points),
        _ => Build<Tandrel.Velmora.BreakingBadRV.WeldingLadder>(points, t => t.newLadder = MakePart("NewLadder", new Vector3(0f, 5f, 0f), active: false)),
    };

    /// <summary>The playthroughs' scripted player welds from the task's own points: every member ends by itself.</summary>
    [Theory]
    [InlineData("bubble car")]
    [InlineData("luxury saloon")]
    [InlineData("pickup")]
    [InlineData("camper")]
    public void TheScriptedPlayerWeldsEveryPointOfEachMemberFromTheTaskAlone(string member)
    {
        var task = BuildMember(member, 3);
        var player = new ScriptedPlayer();
        // Stops at the first completion. Three welds take about 13.5 seconds, so 30 seconds of
        // game time is the limit for a player that gets stuck.
        for (var i = 0; i < (int)(30f / Dt) && _completed == 0; i++)
        {
            player.FeedFrame();
            Runtime.Current.Step(Dt);
        }

        Assert.Equal(1, _completed);
        Assert.Equal(3, task.currentPoint);
    }

    [Theory]
    [MemberData(nameof(Members))]
    public void EachMemberNamesItsWeldsAndEndsWithTheMachineGone(string member, string secondWeld, bool bar)
    {
        var task = BuildMember(member, 2);
        Run(1f); // the camper's ladder and machine arrive in turn
        for (var i = 0; i < 2; i++)
        {
            DragTo(task, i);
            // The weld's 4.5 seconds and 0.4 more for the next point to become ready.
            Run(4.9f);
        }
        Assert.Contains(secondWeld, Events());
        Assert.Equal(bar ? 1f : 0f, _ui._progressBar!.fillBar!.fillAmount, 2);
        Run(1.2f);
        Assert.Equal(1, _completed);
        // Only the camper's task switches its own object off when it ends.
        Assert.Equal(member != "camper", task.gameObject.activeSelf);
    }

    [Fact]
    public void TheFoodTruckWeldsEveryOtherPointByItself()
    {
        var task = Build<Tandrel.Velmora.FoodTruck.WeldingGrill>(4);
        DragTo(task, 0);
        // Two welds need 9 seconds; the 9.45 here leaves the rest for the machine to move on to
        // point 1 without a finger.
        Run(4.6f + 0.15f + 0.6f + 4.1f); // point 0, then point 1 by itself
        Assert.Equal(2, task.currentPoint);
        Assert.True(task.handHolding!.activeSelf); // the middle point waits for the finger
        DragTo(task, 2);
        Run(4.7f + 0.15f + 0.6f + 4.1f + 1.2f);
        Assert.Equal(4, task.currentPoint);
        Assert.Equal(1, _completed);
        // The filter also matches the "GrillWelding" part of a name, so the exact list proves that
        // each weld is logged once, in order, with no other event of that name.
        Assert.Equal(new[] { 1, 2, 3, 4 }.Select(n => "L9_Front_GrillWelding_Weld" + n), Events().Where(e => e.Contains("Weld")));
    }

    [Fact]
    public void ASecondRunReplacesTheFirstAndOnlyItReportsAndDisablingTheTorchPutsTheSparkOut()
    {
        var torch = new GameObject("Torch").AddComponent<WeldingRotator>();
        torch._targetObject = new GameObject("Spark");
        var reports = 0;
        torch.OnAnimationComplete.AddListener(() => reports++);
        torch.RunFullAnimationCycle(2);
        Run(1f);
        Assert.True(torch._targetObject.activeSelf);
        // Starts one second into a four-second run, and the spark must go out at once.
        torch.RunFullAnimationCycle(1);
        Assert.False(torch._targetObject.activeSelf);
        Run(2.1f);
        Assert.Equal(1, reports);
        // The first run would have ended three seconds after the second began. By now 5.1 seconds
        // have passed, so a report left over from it would have been counted.
        Run(3f);
        Assert.Equal(1, reports);
        torch.RunFullAnimationCycle(1);
        Run(0.8f);
        torch.enabled = false;
        Assert.False(torch._targetObject.activeSelf);
    }

    [Fact]
    public void SceneEventsEndingInCompAreCompletionSteps()
    {
        var task = Build<Tandrel.Velmora.MinnionCar.WeldingGrill>(1);
        // Drops whatever starting the task has logged, so the list below holds just what
        // ParseEvents adds; the empty name must add nothing.
        AnalyticsLog.Clear();
        task.ParseEvents("");
        task.ParseEvents("L12_Repair_Grill_Start");
        task.ParseEvents("L12_Repair_Grill_Comp");
        Assert.Equal(new[] { "L12_Repair_Grill_Start", "L12_Repair_Grill_Comp" }, Events());
        Assert.Contains("L12_Repair_Grill_Comp", Errors());
    }

    [Fact]
    public void DraggingTheMachineAllocatesNothingFrameToFrame()
    {
        var task = Build<Tandrel.Velmora.MinnionCar.WeldingGrill>(1);
        // The finger stays at y = -6 and moves from x = 4 to 5.45, over 11 units from the point at
        // (-3, 3), so the machine follows throughout and no snap enters the measurement.
        Press(Screen(4f, -6f));
        // Lets the work of the drag's first frames finish before the count begins.
        Frame(5);
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 30; i++)
        {
            Pointer = Screen(4f + 0.05f * i, -6f);
            Frame();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(task.isMovable);
    }
}
