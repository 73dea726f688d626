/*
 * Tests the two piece-cutting tasks of the front stage, the grill and the emblem, which share one
 * set-up. The constructor adds only the counting task; each test calls Build to add its own
 * member, assigns any optional parts, and then loads the stage. The grill waits for RotateGrill
 * before its cutter comes in, while the emblem's cutter comes in on loading. Cuts are made by
 * holding the pointer on a piece, and the counting task's Starts shows when the stage has moved
 * on.
 */
using Tandrel.Velmora.RollsRoyce;

namespace Velmora.Tests;

/// <summary>
/// The luxury saloon's grill and emblem on small stages: a sparking cutter with the member's contact, pieces one
/// world unit left and right of the centre (only the next one shown), the old and new parts, two camera views, and a
/// counting task after the member.
/// </summary>
public class LuxuryFrontTests : SparkWorld
{
    /// <summary>
    /// The cutter's local place as authored, and the place it must return to after sliding in.
    /// </summary>
    private static readonly Vector3 CutterRest = new(0f, -3f, 0f);
    private readonly CountingTask _next;
    private GameObject[] _pieces = null!;

    public LuxuryFrontTests()
    {
        Stage.name = "L09_S2_Front";
        _next = AddTask<CountingTask>(Stage, "Next");
    }

    private T Build<T>(int pieces = 2) where T : PieceCuttingTask, new()
    {
        var task = AddTask<T>(Stage, typeof(T).Name);
        // The counting task was added in the constructor and so stands first. Reversing the two
        // puts the member in front, so that LoadNextTask starts it and the counting task follows.
        Stage._tasks = Stage._tasks.Reverse().ToArray(); // the member first, then the counting task
        task._cameraViews = new[]
        {
            MakeView(Stage.transform, new Vector3(0, 0, -10), 5f, new Vector3(0, 0, -10), 5f),
            MakeView(Stage.transform, new Vector3(0, 1, -10), 4f, new Vector3(0, 1, -10), 4f),
        };
        // Piece 0 lies at x = -1 and any other at x = 1, matching the Left and Right holds used in
        // Cut. They are hidden below, so a piece seen active later was shown by the task.
        _pieces = Enumerable.Range(0, pieces).Select(k => MakePiece("Piece" + k, new Vector3(k == 0 ? -1 : 1, 0, 0))).ToArray();
        foreach (var p in _pieces) p.SetActive(false);
        task.logoCollisions = _pieces;
        // One timer slot per piece, so its length has to follow the pieces argument.
        task.timer = new float[pieces];
        task.progressIcon = Sprite.Solid("Icon", 4, 4, Color.white, 4f);
        task.breakingBonetSfx = SoundLog.Source("Parts");
        task.tapesOut = SoundLog.Clip("tapes_out");
        task.bumperPlace = SoundLog.Clip("part_place");
        // The contact component differs by member: the grill needs GrillCollision, any other task
        // LogoCollision. Both refer back to the task and take their own copy of the piece list.
        if (task is GrillRemoval grill)
        {
            var contact = MakeCutter<GrillCollision>(grill);
            contact.logoRemoval = grill;
            contact.scratchObjects = _pieces.ToList();
        }
        else
        {
            var contact = MakeCutter<LogoCollision>(task);
            contact.logoRemoval = task;
            contact.scratchObjects = _pieces.ToList();
        }
        task.buffMachine!.transform.localPosition = CutterRest;
        return task;
    }

    private static string[] Steps() => Events().Where(e => e.StartsWith("L9_", StringComparison.Ordinal)).ToArray();

    private void Cut(int k)
    {
        // A hold of 2.05 seconds is long enough to finish one piece; the release then ends the
        // press before the next cut.
        Hold(k == 0 ? Left : Right, 2.05f);
        Release();
    }

    [Fact]
    public void TheGrillTurnsIntoPlaceOnItsCallAndOnlyThenDoesTheCutterComeIn()
    {
        var grill = Build<GrillRemoval>();
        grill.dirtyGrill = MakePart("Grill", new Vector3(0f, -2f, 0f));
        var target = MakePoint("GrillPlace", new Vector3(0f, 0.5f, 0f));
        target.eulerAngles = new Vector3(0f, 0f, 10f);
        grill.dirtyGrillTargetTransform = target;
        Stage.LoadNextTask();
        Assert.False(grill.buffMachine!.activeSelf);
        // Loading alone must not bring the cutter in, however long the player waits for the call.
        Run(1f);
        Assert.False(grill.buffMachine.activeSelf);

        grill.RotateGrill();
        Run(GrillRemoval.TurnDuration + 0.05f);
        Assert.True(Vector3.Distance(target.position, grill.dirtyGrill.transform.position) < 1e-3f);
        Assert.Equal(10f, grill.dirtyGrill.transform.eulerAngles.Z, 2);
        Assert.False(grill.buffMachine.activeSelf);
        // With the TurnDuration and 0.05 already run, this brings the time since the call to
        // CutterDelay + 0.05, just past the moment the cutter appears. The first piece stays
        // hidden until the slide of CutterIn has also passed.
        Run(GrillRemoval.CutterDelay - GrillRemoval.TurnDuration);
        Assert.True(grill.buffMachine.activeSelf);
        Assert.False(_pieces[0].activeSelf);
        Run(PieceCuttingTask.CutterIn);
        Assert.True(_pieces[0].activeSelf);
        Assert.Equal(CutterRest.X, grill.buffMachine.transform.localPosition.X, 3);
    }

    [Fact]
    public void TheGrillsCutsAreNumberedByTheContactAloneAndItsCleanBarsSettleBeforeTheNextTaskWithTheTaskLeftShown()
    {
        var grill = Build<GrillRemoval>();
        grill.dirtyGrillBars = MakePart("DirtyBars", new Vector3(0f, 0.5f, 0f));
        grill.dirtyGrillBarsStroke = MakePart("Outline", Vector3.Zero);
        grill.cleanGrillBars = MakePart("CleanBars", new Vector3(0f, 0.6f, 0f), active: false);
        Stage.LoadNextTask();
        grill.RotateGrill();
        Run(GrillRemoval.CutterDelay + PieceCuttingTask.CutterIn + 0.05f);
        Cut(0);
        Assert.Equal(new[] { "L9_Front_Grill_Cut1" }, Steps());
        Cut(1);
        Assert.Equal(new[] { "L9_Front_Grill_Cut1", "L9_Front_Grill_Cut2" }, Steps());
        Assert.False(grill.dirtyGrillBarsStroke.activeSelf);
        // The two runs bracket the hand-over: not yet at 3.4 seconds after the second cut, done by
        // 3.6.
        Run(3.4f);
        Assert.Equal(0, _next.Starts);
        Run(0.2f);
        Assert.Equal(1, _next.Starts);
        Assert.True(grill.gameObject.activeSelf);
        Assert.True(Vector3.Distance(new Vector3(0f, 0.6f, 0f), grill.cleanGrillBars.transform.localPosition) < 1e-3f);
    }

    [Fact]
    public void TurningTheGrillAgainBringsTheCutterInOnceMoreAndShowsTheNextPieceAgain()
    {
        var grill = Build<GrillRemoval>();
        Stage.LoadNextTask();
        grill.RotateGrill();
        Run(GrillRemoval.CutterDelay + PieceCuttingTask.CutterIn + 0.05f);
        Cut(0);
        // Hidden by hand, so that finding it active at the end proves the second turn showed it
        // again.
        _pieces[1].SetActive(false);
        grill.RotateGrill();
        Run(GrillRemoval.CutterDelay + 0.02f);
        // Just after the second delay the cutter is still over ten units right of its rest, so it
        // is sliding in afresh rather than staying where it was.
        Assert.True(grill.buffMachine!.transform.localPosition.X > CutterRest.X + 10f);
        Run(PieceCuttingTask.CutterIn);
        Assert.True(_pieces[1].activeSelf);
    }

    /// <summary>
    /// Seconds counted from the last cut. The view turns only when the rise has ended, hence the
    /// sum of delay and duration.
    /// </summary>
    public static TheoryData<string, float> EmblemTimeline() => new()
    {
        { "hollow", LogoRemoval.HollowDelay },
        { "new emblem shown", LogoRemoval.RiseDelay },
        { "next view", LogoRemoval.RiseDelay + LogoRemoval.RiseDuration },
        { "next task", 2f },
    };

    [Fact]
    public void AfterTheLastCutTheHollowTheRisingEmblemTheNextViewAndTheNextTaskComeOnTheirTimeline()
    {
        var logo = Build<LogoRemoval>();
        logo.oldLogo = MakePart("OldLogo", new Vector3(0f, 1f, 0f));
        logo.newLogo = MakePart("NewLogo", new Vector3(0f, 1f, 0f), active: false);
        logo.newLogoHollow = MakePart("Hollow", new Vector3(0f, 1f, 0f), active: false);
        Stage.LoadNextTask();
        Run(PieceCuttingTask.CutterIn + 0.05f);
        Cut(0);
        // Held without the release that Cut would add, so that the clock below starts straight
        // after the cutting.
        Hold(Right, 2.05f);
        Assert.Equal(new[] { "L9_Front_Logo_Cut1", "L9_Front_Logo_Cut2" }, Steps());
        var t0 = Time.unscaledTime;
        var seen = new Dictionary<string, float>();
        while (Time.unscaledTime - t0 < 2.2f)
        {
            Frame();
            var now = Time.unscaledTime - t0;
            // TryAdd keeps the first time only, so later frames in which the state still holds do
            // not overwrite it.
            if (logo.newLogoHollow.activeSelf) seen.TryAdd("hollow", now);
            if (logo.newLogo.activeSelf) seen.TryAdd("new emblem shown", now);
            if (logo.currentViewID == 1) seen.TryAdd("next view", now);
            if (_next.Starts > 0) seen.TryAdd("next task", now);
        }
        // A step that never happened has no entry, and the lookup then throws and fails the test.
        foreach (var row in EmblemTimeline())
            Assert.InRange(seen[(string)row[0]], (float)row[1] - 0.05f, (float)row[1] + 0.05f);
        Assert.Equal(1f, logo.newLogo.transform.position.Y, 3); // risen a unit back to its place
        Assert.True(logo.gameObject.activeSelf);
    }

    [Fact]
    public void ASinglePieceEmblemEndsAtItsFirstCutWithTheBarFull()
    {
        var logo = Build<LogoRemoval>(pieces: 1);
        Stage.LoadNextTask();
        Run(PieceCuttingTask.CutterIn + 0.05f);
        Hold(Left, 2.05f);
        Assert.True(logo.IsCompleted);
        // Completion is immediate but the bar fills over time, so it is read only after
        // FillDuration has passed.
        Run(ProgressBar.FillDuration + 0.05f);
        Assert.Equal(1f, UI._progressBar!.GetProgress(), 3);
    }
}
