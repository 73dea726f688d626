/*
 * Tests cutting the camper's ladder off and fitting its new headlights, then the cutting rule that
 * four contact types share. A held finger brings the contact onto a piece; after its cut time the
 * piece is hidden and the owning task counts it and shows the next. The fourth ladder cut
 * completes the task's cutting, but its completion event waits until AdjustLights has raised the
 * headlights. One test plays the whole chain into the welding task with scripted input. The second
 * class repeats the contact checks on a bare owner, so nothing of the ladder's own behaviour takes
 * part.
 */
using Tandrel.Velmora.BreakingBadRV;

namespace Velmora.Tests;

/// <summary>
/// The camper's rear on a small stage: a sparking cutter with the ladder contact, four ladder pieces in a row (half a
/// unit apart either side of the centre, only the next one shown) on the old ladder, the rear lights (hidden), the new
/// headlights (hidden, at their rest point) and a counting task after it.
/// </summary>
public class CamperRearTests : SparkWorld
{
    private static readonly Vector3 LightsRest = new(0f, 2f, 0f);
    private static readonly Vector3 CutterRest = new(0f, -3f, 0f);
    private readonly LadderRemove _task;
    private readonly CountingTask _next;
    private readonly GameObject[] _pieces;
    private int _reported;

    public CamperRearTests()
    {
        _task = AddTask<LadderRemove>(Stage, "LadderRemove");
        _next = AddTask<CountingTask>(Stage, "Next");
        _task._cameraViews = new[] { MakeView(Stage.transform, new Vector3(0, 0, -10), 5f, new Vector3(0, 0, -10), 5f) };
        var contact = MakeCutter<LadderCollision>(_task);
        contact.ladderRemove = _task;
        _task.OldLadder = MakePart("OldLadder", new Vector3(0f, 0.5f, 0f));
        _pieces = Enumerable.Range(0, 4).Select(i => MakePiece("Ladder" + (i + 1), new Vector3(PieceX(i), 0f, 0f))).ToArray();
        // The pieces start hidden, so the first cut can succeed only if the task shows piece 0
        // itself.
        foreach (var p in _pieces) p.SetActive(false);
        // The contact and the task list the same pieces in the same order, with one timer slot for
        // each.
        contact.scratchObjects = _pieces.ToList();
        _task.logoCollisions = _pieces;
        _task.timer = new float[4];
        _task.buffMachine!.transform.localPosition = CutterRest;
        _task.rearLights = MakePart("RearLights", Vector3.Zero, active: false);
        _task.newHeadlights = MakePart("NewHeadlights", LightsRest, active: false);
        _task.breakingBonetSfx = SoundLog.Source("Ladder");
        _task.tapesOut = SoundLog.Clip("tapes_out");
        _task.bumperPlace = SoundLog.Clip("ladder_place");
        _task.completedEventString = "L8_Rear_LadderRemoval_Comp";
        _task.onStageCompleted.AddListener(() => _reported++);
        _task.progressIcon = Sprite.Solid("LadderIcon", 4, 4, Color.white, 4f);
    }

    /// <summary>
    /// Puts the pieces at x -1.5, -0.5, 0.5 and 1.5.
    /// </summary>
    private static float PieceX(int i) => -1.5f + i;
    /// <summary>
    /// Turns a piece's place into a finger position in pixels, 240 to a unit around the centre at
    /// (540, 1200): piece 0 lies at x 180, piece 3 at x 900.
    /// </summary>
    private static Vector2 On(int i) => new(540 + 240 * PieceX(i), 1200);

    /// <summary>
    /// Loads the task and waits out the cutter's slide-in. Call it before the first Cut and after
    /// changing the task's setup, since cutting needs a started task.
    /// </summary>
    private void GoLive()
    {
        Stage.LoadNextTask();
        Run(PieceCuttingTask.CutterIn + 0.05f);
        Assert.True(_task.IsStarted);
    }

    /// <summary>
    /// Holds 0.05 s past the cut time, so the cut happens within the hold, then lifts the finger so
    /// that the next piece begins with a fresh touch.
    /// </summary>
    private void Cut(int i)
    {
        Hold(On(i), LadderCollision.LadderCutTime + 0.05f);
        Release();
    }

    private float LadderTurn => Signed(_task.OldLadder!.transform.eulerAngles.Z);

    /// <summary>
    /// Euler angles are read here as 0 to 360, which would make a small turn below zero look huge;
    /// 358 becomes -2, so the range checks can compare around zero.
    /// </summary>
    private static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    /// <summary>
    /// Covers the first three cuts, where a next piece still exists at index cuts. The second tilts
    /// the ladder for good; the first and third shake it around its present angle.
    /// </summary>
    [Theory]
    // cuts made, whether the last one tilted the ladder (otherwise it shook it)
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void EachCutMovesTheBarAQuarterShowsTheNextPieceAndShakesOrTiltsTheLadder(int cuts, bool tilts)
    {
        GoLive();
        // Makes the earlier cuts and gives each half a second for the ladder's movement to end, so
        // the angle read as before is one at rest. For one cut the loop does not run.
        for (var i = 0; i < cuts - 1; i++)
        {
            Cut(i);
            Run(0.5f);
        }
        var before = LadderTurn;
        // Holds just 0.02 s past the cut time, so the frames sampled next catch the ladder's
        // movement from near its start.
        Hold(On(cuts - 1), LadderCollision.LadderCutTime + 0.02f);
        Release();
        var turns = new List<float>();
        for (var f = 0; f < 30; f++)
        {
            Frame();
            turns.Add(LadderTurn);
        }
        Assert.Equal(cuts * 0.25f, UI._progressBar!.GetProgress(), 3);
        Assert.False(_pieces[cuts - 1].activeSelf);
        Assert.True(_pieces[cuts].activeSelf);
        if (tilts)
        {
            Assert.Equal(LadderRemove.TiltDegrees, turns[^1], 2);
            // Staying between the tilt and the starting angle rules out a shake, which would swing
            // past one of the two.
            Assert.All(turns, z => Assert.InRange(z, LadderRemove.TiltDegrees - 0.01f, before + 0.01f)); // a turn, no shake
        }
        else
        {
            // One frame must show real movement, while the next check keeps the swing within 2
            // degrees of the starting angle.
            Assert.Contains(turns, z => MathF.Abs(z - before) > 0.05f);
            Assert.All(turns, z => Assert.InRange(z, before - 2.01f, before + 2.01f));
        }
        Assert.False(_task.IsCompleted);
    }

    /// <summary>
    /// With six listed, two spares follow the ladder's four pieces and must stay hidden, since the
    /// count of four ends the cutting and not the length of the list. With four listed, the spare
    /// array is empty and its check passes by itself.
    /// </summary>
    [Theory]
    // pieces listed
    [InlineData(4)]
    [InlineData(6)]
    public void TheFourthCutEndsTheCuttingAndFillsTheBarWhateverTheListHolds(int listed)
    {
        var extra = Enumerable.Range(4, listed - 4).Select(i => MakePiece("Spare" + i, new Vector3(3f, 3f, 0f))).ToArray();
        foreach (var p in extra) p.SetActive(false);
        _task.logoCollisions = _pieces.Concat(extra).ToArray();
        GoLive();
        for (var i = 0; i < 4; i++) Cut(i);
        Assert.True(_task.IsCompleted);
        // The extra call leaves the counter at LadderPieces, so a late report neither counts nor
        // logs a fifth cut.
        _task.SetMudPart(); // a cut reported after the last
        Assert.Equal(LadderRemove.LadderPieces, _task.counter);
        Run(ProgressBar.FillDuration);
        Assert.Equal(1f, UI._progressBar!.GetProgress(), 3);
        Assert.All(extra, p => Assert.False(p.activeSelf));
        Assert.Contains(LadderRemove.DoneLine, Infos());
        Assert.Equal(new[] { 1, 2, 3, 4 }.Select(n => "L8_Rear_LadderRemoval_Cut" + n), Events().Where(e => e.Contains("_Cut", StringComparison.Ordinal)));
    }

    [Fact]
    public void AfterTheLastCutTheLadderShakesLooseAndSlidesOffThenTheCompletionIsLoggedAndTheLightsShow()
    {
        GoLive();
        for (var i = 0; i < 3; i++) Cut(i);
        // Lets the third cut's shake end, so the angle kept here is the one the ladder must return
        // to after its last shaking.
        Run(0.5f);
        var turned = LadderTurn;
        Cut(3);
        Hold(On(0), 0.2f); // the cutter no longer follows the finger
        Release();
        Assert.NotEqual(PieceX(0), _task.buffMachine!.transform.position.X, 2);
        Assert.Equal(0f, _task.OldLadder!.transform.localPosition.X, 3); // still shaking in place
        Assert.False(_task.rearLights!.activeSelf);
        Assert.DoesNotContain("L8_Rear_LadderRemoval_Comp", Events());
        // The shake loops run first and the slide after them, so their times add up. The 0.2 s
        // hold and the end of the cut have already used some of it, which leaves a margin.
        Run(LadderRemove.ShakeDuration * LadderRemove.ExitShakeLoops + LadderRemove.ExitDuration);
        Assert.Equal(-LadderRemove.ExitDistance, _task.OldLadder.transform.localPosition.X, 2);
        Assert.Equal(turned, LadderTurn, 1);
        Assert.Contains("L8_Rear_LadderRemoval_Comp", Events());
        Assert.True(_task.rearLights.activeSelf);
        Assert.False(_task.buffMachine.activeSelf);
        Assert.Equal(0, _reported); // the headlights come first
        Assert.Equal(0, _next.Starts);
    }

    /// <summary>
    /// The early case calls at once after the fourth cut, with the ladder still in place and the
    /// rear lights hidden; the other waits 1.5 s, until they show. The timing of the headlights is
    /// counted from the call in both.
    /// </summary>
    [Theory]
    // whether the headlights are asked for before the ladder has left
    [InlineData(true)]
    [InlineData(false)]
    public void TheHeadlightsRiseInASecondAfterTheCallAndOnlyThenIsTheTemplateToldOnce(bool early)
    {
        GoLive();
        for (var i = 0; i < 4; i++) Cut(i);
        if (!early) Run(1.5f);
        Assert.Equal(!early, _task.rearLights!.activeSelf);
        var lights = _task.newHeadlights!;
        var called = Time.time;
        _task.AdjustLights();
        _task.AdjustLights(); // asked again: ignored
        Run(LadderRemove.LightsWait - 0.05f);
        Assert.False(lights.activeSelf);
        Run(0.1f);
        Assert.True(lights.activeSelf);
        Assert.InRange(lights.transform.localPosition.Y, LightsRest.Y - RiseIn.Depth, LightsRest.Y - RiseIn.StopBelow);
        // Brings the time to 0.5 s after the lights appeared, when they stand StopBelow under
        // their rest point. The report comes only after the further Settle time has lifted them to
        // it.
        Run(0.45f);
        Assert.Equal(LightsRest.Y - RiseIn.StopBelow, lights.transform.localPosition.Y, 2);
        Assert.Equal(0, _reported);
        Run(RiseIn.Settle + 0.05f);
        Assert.Equal(1, _reported);
        Assert.True(Vector3.Distance(LightsRest, lights.transform.localPosition) < 1e-3f);
        var landing = PlayTimes("ladder_place").Last();
        // The landing sound is expected 1.5 + 0.25 = 1.75 s after the call, within 0.05 s either
        // way.
        Assert.InRange(landing - called, 1.5f + 0.25f - 0.05f, 1.5f + 0.25f + 0.05f);
        Run(3f);
        Assert.Equal(1, _reported);
        Assert.Contains(Infos(), l => l.Contains("already on their way", StringComparison.Ordinal));
    }

    [Fact]
    public void ThePointWeldingOfTheNewLadderPlaysOnAfterTheLadderToTheNextTask()
    {
        var welding = AddTask<WeldingLadder>(Stage, "WeldingLadder");
        // Puts the welding between the ladder and the counting task. Both completion events must
        // be wired to LoadNextTask, as the stage is moved on by those listeners; without them
        // _next would not start.
        Stage._tasks = new Task[] { _task, welding, _next };
        var rig = new GameObject("Rear").transform;
        welding.newLadder = MakePart("NewLadder", new Vector3(0f, 1f, 0f), rig, active: false);
        welding.handHoldingPoints = Enumerable.Range(0, 2).Select(i => MakePoint("Weld" + i, new Vector3(-1f + 2f * i, 2f, 0f), rig)).ToArray();
        welding.weldingMachine = new GameObject("Machine");
        welding.weldingMachine.transform.SetParent(rig, false);
        welding.weldingMachine.transform.localPosition = new Vector3(0f, -3f, 0f);
        var torch = new GameObject("Torch");
        torch.transform.SetParent(welding.weldingMachine.transform, false);
        torch.transform.localPosition = new Vector3(0f, -1f, 0f);
        welding._childRotator = torch.AddComponent<WeldingRotator>();
        welding._childRotator._targetObject = new GameObject("Spark");
        welding._childRotator._targetObject.SetActive(false);
        welding._childRotator.OnAnimationComplete.AddListener(welding.FinalAction);
        welding.handHolding = new GameObject("Hand");
        welding.handHolding.transform.SetParent(rig, false);
        welding.handHolding.SetActive(false);
        welding._cameraViews = new[] { MakeView(Stage.transform, new Vector3(0, 0, -10), 5f, new Vector3(0, 0, -10), 5f) };
        welding.onStageCompleted.AddListener(Stage.LoadNextTask);
        // Wired as the stage does: the rear lights, shown once the ladder is off, are tapped to raise the headlights.
        _task.rearLights!.AddComponent<BoxCollider2D>().size = new Vector2(1f, 1f);
        _task.rearLights.AddComponent<TapOnCollider>().onTap.AddListener(_task.AdjustLights);
        _task.onStageCompleted.AddListener(Stage.LoadNextTask);

        Stage.LoadNextTask();
        var player = new ScriptedPlayer();
        // Feeds the player's input before each step, so the frame sees it. The loop stops once the
        // last task starts, and the limit of 60 simulated seconds turns a stuck chain into a
        // failed assertion instead of an endless run.
        for (var i = 0; i < (int)(60f / Dt) && _next.Starts == 0; i++)
        {
            player.FeedFrame();
            Runtime.Current.Step(Dt);
        }

        Assert.Equal(1, _next.Starts);
        Assert.Equal(2, welding.currentPoint);
        Assert.Equal(1, _reported);
        Assert.Equal(new[] { "L8_Rear_LadderRemoval_Cut1", "L8_Rear_LadderRemoval_Cut2", "L8_Rear_LadderRemoval_Cut3", "L8_Rear_LadderRemoval_Cut4",
            "L8_Rear_LadderRemoval_Comp", "L8_Rear_Welding_Weld1", "L8_Rear_Welding_Weld2" }, Events().Where(e => e.StartsWith("L8_", StringComparison.Ordinal)));
        Assert.Empty(Errors());
    }
}

/// <summary>
/// The contact rule the parts cut off piece by piece share, over its four members: each on a plain owner with one
/// piece at a time, cutting at its own time with its own step name, the piece hidden and the owner called in the
/// same frame.
/// </summary>
public class PieceCutContactTests : SparkWorld
{
    /// <summary>
    /// The smallest owner that can be cut for: its Swap ends at once, so no exit movement follows
    /// the last piece.
    /// </summary>
    private sealed class PieceOwner : PieceCuttingTask
    {
        protected override System.Collections.IEnumerator Swap()
        {
            yield break;
        }
    }

    /// <summary>
    /// The rod logs one name for both cuts, while the others number theirs.
    /// </summary>
    public static TheoryData<string, float, string[]> Members => new()
    {
        // member, cut time, the step names of the first two cuts
        { "rod", Tandrel.Velmora.SquidGame.RodCollision.RodCutTime, new[] { "L10_Engine_RodCut_Cut", "L10_Engine_RodCut_Cut" } },
        { "grill", Tandrel.Velmora.RollsRoyce.GrillCollision.GrillCutTime, new[] { "L9_Front_Grill_Cut1", "L9_Front_Grill_Cut2" } },
        { "logo", Tandrel.Velmora.RollsRoyce.LogoCollision.LogoCutTime, new[] { "L9_Front_Logo_Cut1", "L9_Front_Logo_Cut2" } },
        { "ladder", LadderCollision.LadderCutTime, new[] { "L8_Rear_LadderRemoval_Cut1", "L8_Rear_LadderRemoval_Cut2" } },
    };

    /// <summary>
    /// Each contact type keeps its owner in a field of its own, and the grill and the logo both
    /// call it logoRemoval. A name outside the first three falls through to the ladder.
    /// </summary>
    private static PieceCutContact Contact(string member, PieceCuttingTask owner)
    {
        switch (member)
        {
            case "rod": { var c = MakeCutter<Tandrel.Velmora.SquidGame.RodCollision>(owner); c.rodRemoval = owner; return c; }
            case "grill": { var c = MakeCutter<Tandrel.Velmora.RollsRoyce.GrillCollision>(owner); c.logoRemoval = owner; return c; }
            case "logo": { var c = MakeCutter<Tandrel.Velmora.RollsRoyce.LogoCollision>(owner); c.logoRemoval = owner; return c; }
            default: { var c = MakeCutter<LadderCollision>(owner); c.ladderRemove = owner; return c; }
        }
    }

    [Theory]
    [MemberData(nameof(Members))]
    public void EachContactCutsAtItsOwnTimeWithItsOwnNameAndHidesThePieceInTheSameFrameAsTheCallback(string member, float cutTime, string[] names)
    {
        var owner = AddTask<PieceOwner>(Stage, "Owner");
        var contact = Contact(member, owner);
        var pieces = new[] { MakePiece("Piece1", new Vector3(-1, 0, 0)), MakePiece("Piece2", new Vector3(1, 0, 0)) };
        pieces[1].SetActive(false);
        contact.scratchObjects = pieces.ToList();
        owner.logoCollisions = pieces;
        owner.timer = new float[2];
        Stage.LoadNextTask();
        Run(PieceCuttingTask.CutterIn + 0.15f);
        // Drops what the start logged, so the full event list can be compared with the two cut
        // names.
        AnalyticsLog.Clear();

        Hold(Left, cutTime - 0.1f);
        Assert.True(pieces[0].activeSelf);
        Assert.Equal(0, owner.counter);
        Assert.Equal(SparkContact.ContactSortingOrder, contact.GetComponent<SpriteRenderer>()!.sortingOrder);
        // The finger has not been lifted, so the two holds add up to 0.05 s past the cut time:
        // cutTime - 0.1 + 0.15.
        Hold(Left, 0.15f);
        Assert.False(pieces[0].activeSelf);
        Assert.False(pieces[0].GetComponent<BoxCollider2D>()!.enabled);
        Assert.Equal(1, owner.counter);
        Assert.Single(PlayTimes("clank"));
        Assert.True(pieces[1].activeSelf);
        Release();
        Hold(Right, cutTime + 0.05f);
        Release();
        Assert.Equal(names, Events());
        // Two pieces are listed and two cuts complete this owner, unlike the ladder task, which
        // counts to four.
        Assert.True(owner.IsCompleted);
    }
}
