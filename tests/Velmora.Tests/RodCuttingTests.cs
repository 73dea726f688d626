/*
 * Plays a rod-cutting task with a simulated finger and an advancing clock. The constructor wires
 * the task, its cutter contact, two pieces and a follow-on task, then loads the first task. GoLive
 * has to come before any cutting, because the cutter must slide in before the task counts as
 * started. Hold and Cut then build up contact time in the task's timer until a piece is removed
 * and the next one appears. Results are read from the logged steps, the objects' active flags and
 * the progress bar.
 */
using Tandrel.Velmora.SquidGame;

namespace Velmora.Tests;

/// <summary>
/// The pickup's rod on a small stage: a sparking cutter with the rod contact, two rod pieces (one world unit left and
/// right of the centre, only the next one shown), the dirty rod with its outline, the clean rod (hidden, at its own
/// place) and a counting task after it.
/// </summary>
public class RodCuttingTests : SparkWorld
{
    private static readonly Vector3 CleanRest = new(0f, 1f, 0f);
    /// <summary>
    /// Local position where the slide-in ends; the cutter starts CutterShift to the right of it.
    /// </summary>
    private static readonly Vector3 CutterRest = new(0f, -3f, 0f);
    private readonly RodRemoval _task;
    private readonly RodCollision _contact;
    private readonly CountingTask _next;
    private readonly GameObject[] _pieces;
    private int _started;

    public RodCuttingTests()
    {
        _task = AddTask<RodRemoval>(Stage, "RodRemoval");
        _next = AddTask<CountingTask>(Stage, "Next");
        _task._cameraViews = new[] { MakeView(Stage.transform, new Vector3(0, 0, -10), 5f, new Vector3(0, 0, -10), 5f) };
        _contact = MakeCutter<RodCollision>(_task);
        _contact.rodRemoval = _task;
        _pieces = new[] { MakePiece("Rod1", new Vector3(-1, 0, 0)), MakePiece("Rod2", new Vector3(1, 0, 0)) };
        foreach (var p in _pieces) p.SetActive(false);
        // The contact's list and the task's array hold the same pieces in the same order, and
        // timer has one slot per piece, so an index means the same piece in all three.
        _contact.scratchObjects = _pieces.ToList();
        _task.logoCollisions = _pieces;
        _task.timer = new float[2];
        _task.buffMachine!.transform.localPosition = CutterRest;
        _task.dirtyRod = MakePart("DirtyRod", new Vector3(0f, 0.5f, 0f));
        _task.dirtyRodStroke = MakePart("Outline", Vector3.Zero, active: false);
        _task.cleanRod = MakePart("CleanRod", CleanRest, active: false);
        _task.breakingBonetSfx = SoundLog.Source("Rod");
        _task.tapesOut = SoundLog.Clip("tapes_out");
        _task.bumperPlace = SoundLog.Clip("rod_place");
        _task.onStageStarted.AddListener(() => _started++);
        _task.progressIcon = Sprite.Solid("RodIcon", 4, 4, Color.white, 4f);
        // Loading starts the task, so it comes last, when every reference and listener is in
        // place.
        Stage.LoadNextTask();
    }

    private Transform Cutter => _task.buffMachine!.transform;

    private static string[] Steps() => Events().Where(e => e.StartsWith("L10_", StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// Runs slightly past the slide-in and asserts the start, so a late cutter fails here and not
    /// in some later check.
    /// </summary>
    private void GoLive()
    {
        Run(PieceCuttingTask.CutterIn + 0.05f);
        Assert.True(_task.IsStarted);
    }

    /// <summary>
    /// The default hold is 0.05 seconds longer than RodCutTime, enough to remove an untouched piece
    /// in one call.
    /// </summary>
    private void Cut(Vector2 at, float seconds = RodCollision.RodCutTime + 0.05f)
    {
        Hold(at, seconds);
        Release();
    }

    /// <summary>
    /// onStageStarted fires on loading, while IsStarted turns true only when the cutter arrives;
    /// the first piece and the outline wait for that arrival.
    /// </summary>
    [Fact]
    public void TheCutterSlidesInFromTheRightAndOnArrivalShowsTheFirstPieceAndTheOutline()
    {
        Assert.Equal(1, _started);
        Assert.False(_task.IsStarted);
        Assert.Equal(CutterRest.X + PieceCuttingTask.CutterShift, Cutter.localPosition.X, 3);
        Assert.False(_pieces[0].activeSelf);
        GoLive();
        Assert.Equal(CutterRest.X, Cutter.localPosition.X, 3);
        Assert.True(_pieces[0].activeSelf);
        Assert.False(_pieces[1].activeSelf);
        Assert.True(_task.dirtyRodStroke!.activeSelf);
    }

    [Fact]
    public void WithNoFingerOnTheScreenTheCutterOverAPieceGathersNoTimeAndPulsesNothing()
    {
        GoLive();
        Hold(Left, 0.1f); // brings the cutter onto the piece
        Release();
        // Drops the pulses of the short hold, so whatever is recorded afterwards would come from
        // the cutter resting there without a finger.
        Haptics.ClearRecorded();
        Run(1f);
        Assert.Equal(0.1f, _task.timer[0], 1);
        Assert.Empty(Haptics.Recorded);
    }

    /// <summary>
    /// One second on the piece is not enough to cut it; the 1.05 seconds after the lift bring the
    /// total to 2.05 and finish it. Moving off the piece stops the sparks at once, but the sound
    /// lasts until the finger lifts.
    /// </summary>
    [Fact]
    public void ContactTimeAddsUpAcrossLiftsAndTheSparksFollowTheContactWhileTheSoundFollowsTheFinger()
    {
        GoLive();
        Hold(Left, 1f);
        Assert.True(_task.chingariParticles!.activeSelf);
        Assert.True(_task.audioObject!.activeSelf);
        Hold(Away, 0.1f); // off the piece, finger still down
        Assert.False(_task.chingariParticles.activeSelf);
        Assert.True(_task.audioObject.activeSelf);
        Release();
        Assert.False(_task.audioObject.activeSelf);
        Assert.Empty(Steps());
        Cut(Left, 1.05f);
        Assert.Equal(new[] { "L10_Engine_RodCut_Cut", "L10_PaintJob_Silencer_Cut1" }, Steps());
        Assert.False(_pieces[0].activeSelf);
        Assert.True(_pieces[1].activeSelf);
    }

    /// <summary>
    /// The 0.5 seconds on the first piece and 1.55 on the stray add up in the first piece's timer,
    /// since the stray has no slot of its own. The object being touched when the time runs out is
    /// the one hidden, and the cut still raises counter.
    /// </summary>
    [Fact]
    public void ATaggedObjectOutsideTheListTimesTheLastTouchedPieceAndIsTheOneRemoved()
    {
        GoLive();
        Hold(Left, 0.5f);
        Release();
        var stray = MakePiece("Stray", new Vector3(0, 2, 0));
        // The stray lies two world units above the centre, which is 480 pixels on this screen.
        Cut(new Vector2(540, 1200 + 480), 1.55f);
        Assert.False(stray.activeSelf);
        Assert.True(_pieces[0].activeSelf); // the listed piece is still there, its time spent
        Assert.Equal(1, _task.counter);
    }

    /// <summary>
    /// The owner's event is its prefix plus "Cut" and a number counting from 1. An empty prefix
    /// suppresses that event alone; the contact's own event is still sent for both cuts.
    /// </summary>
    [Theory]
    [InlineData("L10_PaintJob_Silencer_", new[] { "L10_Engine_RodCut_Cut", "L10_PaintJob_Silencer_Cut1", "L10_Engine_RodCut_Cut", "L10_PaintJob_Silencer_Cut2" })]
    [InlineData("", new[] { "L10_Engine_RodCut_Cut", "L10_Engine_RodCut_Cut" })]
    public void EachCutSendsTheContactsNameThenTheOwnersNumberedOneUnlessItsPrefixIsEmpty(string prefix, string[] steps)
    {
        _task.eventPrefix = prefix;
        GoLive();
        Cut(Left);
        Cut(Right);
        Assert.Equal(steps, Steps());
    }

    [Fact]
    public void APressOnAButtonLocksTheSurfacesAndLeavesTheCutterWhereItWas()
    {
        var surface = MakeSurface("Grime");
        _task._scratchCardManagers = new[] { surface };
        MakeUIBlock(0, 0, 1080, 200);
        GoLive();
        Run(0.4f); // the first view has settled and opened the surfaces
        Assert.True(surface.inputEnabled);
        var before = Cutter.position;
        // This point lies within the button strip along the bottom of the screen, so the press
        // belongs to the UI: surfaces lock until release and the cutter ignores it.
        Hold(new Vector2(540, 100), 0.3f);
        Assert.False(surface.inputEnabled);
        Assert.Equal(before, Cutter.position);
        Assert.False(_task.chingariParticles!.activeSelf);
        Assert.False(_task.audioObject!.activeSelf);
        Release();
        Assert.True(surface.inputEnabled);
    }

    [Fact]
    public void AfterTheLastPieceTheCutterLeavesAndTheCleanRodSettlesAtItsPlaceBeforeTheNextTaskStarts()
    {
        GoLive();
        Cut(Left);
        Run(ProgressBar.FillDuration);
        Assert.Equal(0.5f, UI._progressBar!.GetProgress(), 3);
        // Hold without Release keeps the finger down past completion, which the following check
        // needs.
        Hold(Right, RodCollision.RodCutTime + 0.05f);
        Assert.True(_task.IsCompleted);
        Assert.False(_task.dirtyRodStroke!.activeSelf);
        Hold(Left, 0.2f); // the finger is still down: the cutter no longer follows it
        Assert.NotEqual(new Vector3(-1f, 0f, 0f), Cutter.position);
        Release();
        Run(PieceCuttingTask.CutterOut);
        Assert.False(_task.buffMachine!.activeSelf);
        Assert.Equal(1f, UI._progressBar.GetProgress(), 3);
        Assert.Equal(0, _next.Starts);
        // Subtracting the 0.2-second hold, the cutter's exit and a 0.1 margin puts this check
        // about 3.4 seconds after the last cut. The next 0.3 seconds cross the 3.5-second mark,
        // where the following task starts.
        Run(3.5f - PieceCuttingTask.CutterOut - 0.2f - 0.1f);
        Assert.Equal(0, _next.Starts);
        Run(0.3f);
        Assert.Equal(1, _next.Starts);
        Assert.False(_task.gameObject.activeSelf);
        Assert.True(_task.cleanRod!.activeSelf);
        Assert.True(Vector3.Distance(CleanRest, _task.cleanRod.transform.localPosition) < 1e-3f);
        // The dirty rod is faded to transparent by the time the clean one has settled.
        Assert.Equal(0f, _task.dirtyRod!.GetComponent<SpriteRenderer>()!.color.a, 3);
    }
}
