/*
 * Plays the bumper and headlight repair tasks frame by frame on small built stages and checks the
 * order and time of their steps, their sounds, the progress bar and how often they complete. Each
 * constructor wires a task's fields and its completion listener, then loads it and runs a moment,
 * so a test starts with the task already up. xUnit makes a new instance for every case, so the
 * completion counts start from zero. The bumper is worked by holding the pointer on a mount, the
 * headlight by calling the task's own methods.
 */
using Skylark = Tandrel.Velmora.SkylarkLevel;

namespace Velmora.Tests;

/// <summary>
/// The coupe's repair stage pieces on small stages: the bumper's two mounts cut with a sparking cutter (one world
/// unit left and right of the centre) and the new bumper rising in; the headlight's two wires cut by pliers, the old
/// lamp pulled out and the new one rising in.
/// </summary>
public class SkylarkBumperTests : SparkWorld
{
    /// <summary>
    /// Keeps only the names that start with "L7_", so the exact comparisons below don't depend on
    /// other events raised along the way.
    /// </summary>
    private static string[] Steps() => Events().Where(e => e.StartsWith("L7_", StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// The new bumper is made at this spot while hidden, so this is where its rise has to end; the
    /// completion listener measures against it.
    /// </summary>
    private static readonly Vector3 BumperRest = new(0f, -1f, 0f);
    private readonly Skylark.BumperRemove _task;
    private readonly GameObject _hand;
    private readonly GameObject _bumper;
    private int _completed;

    public SkylarkBumperTests()
    {
        _task = AddTask<Skylark.BumperRemove>(Stage, "BumperRemove");
        _task._cameraViews = new[] { MakeView(Stage.transform, new Vector3(0, 0, -10), 5f, new Vector3(0, 0, -10), 5f) };
        var contact = MakeCutter<Skylark.BumperCollision>(_task);
        contact.cargoSideBuff = _task;
        contact.scratchObjects = new List<GameObject> { MakePiece("MountL", new Vector3(-1, 0, 0)), MakePiece("MountR", new Vector3(1, 0, 0)) };
        // Two entries, to match the two mounts in scratchObjects above.
        _task.timer = new float[2];
        _task.buffMachine!.transform.localPosition = new Vector3(0f, -3f, 0f);
        _hand = MakePart("Hand", Vector3.Zero);
        _bumper = MakePart("NewBumper", BumperRest, active: false);
        _task.handHolding = _hand;
        _task.newBumper = _bumper;
        _task.breakingBonetSfx = SoundLog.Source("Bumper");
        _task.tapesOut = SoundLog.Clip("tapes_out");
        _task.bumperPlace = SoundLog.Clip("bumper_place");
        // The distance is checked inside the callback, so it holds at the moment of completion;
        // checked after the run, a bumper still moving when the end was reported would go
        // unnoticed.
        _task.onStageCompleted.AddListener(() =>
        {
            _completed++;
            Assert.True(Vector3.Distance(BumperRest, _bumper.transform.localPosition) < 1e-3f); // settled, not moving
        });
        // Loading comes after the wiring because the task starts working with these fields here.
        // The short run then takes it past the cutter's slide-in, so tests can cut straight away.
        Stage.LoadNextTask();
        Run(0.4f);
        UI._progressBar!.isProgressAlligned = true;
    }

    /// <summary>
    /// Holds 0.05 s longer than the cut needs, so rounding to whole frames can't leave it just
    /// short, then lifts so that the next cut is a new press.
    /// </summary>
    private void Cut(Vector2 at)
    {
        Hold(at, Skylark.BumperCollision.BumperCutTime + 0.05f);
        Release();
    }

    /// <summary>
    /// Builds a second stage because the constructor has already run its own task past the
    /// slide-in. The cutter's placed position is where it must arrive: put at x = 1, it stands at 1
    /// + 20 = 21 on loading and is back at 1 after CutterIn, and only then does the task count as
    /// started.
    /// </summary>
    [Fact]
    public void TheCutterSlidesInFromTheRightAndServesOnlyOnceItHasArrived()
    {
        NextLaunch();
        var stage = MakeStage("L07_S3_Repair");
        var task = AddTask<Skylark.BumperRemove>(stage, "BumperRemove");
        MakeCutter<Skylark.BumperCollision>(task).cargoSideBuff = task;
        task.buffMachine!.transform.localPosition = new Vector3(1f, 1f, 0f);
        stage.LoadNextTask();
        Assert.False(task.IsStarted);
        Assert.Equal(21f, task.buffMachine.transform.localPosition.X, 3);
        Run(Skylark.BumperRemove.CutterIn + 0.05f);
        Assert.True(task.IsStarted);
        Assert.Equal(1f, task.buffMachine.transform.localPosition.X, 3);
    }

    /// <summary>
    /// Cut1 and Cut2 count cuts, not sides, so both rows expect the same names in the same order.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EitherMountMayBeCutFirstAndTheStepsNameTheFirstAndSecondCutWhateverTheOrder(bool leftFirst)
    {
        Cut(leftFirst ? Left : Right);
        Run(0.5f);
        Assert.Equal(new[] { "L7_Repair_Bumper_Cut1" }, Steps());
        Cut(leftFirst ? Right : Left);
        Run(0.5f);
        // Only the first two are compared, since steps of the new bumper may already follow within
        // this half second.
        Assert.Equal(new[] { "L7_Repair_Bumper_Cut1", "L7_Repair_Bumper_Cut2" }, Steps().Take(2));
        Assert.True(_task.IsCompleted);
        Assert.False(_task.IsStarted);
    }

    /// <summary>
    /// One second on the mount logs nothing, so 0.55 s alone could not cut it either. The step
    /// after the second hold therefore shows that the first second was kept through the lift and
    /// the idle half second: 1 + 0.55 = 1.55 s.
    /// </summary>
    [Fact]
    public void ContactTimeAddsUpAcrossLifts()
    {
        Hold(Left, 1f);
        Release();
        Run(0.5f);
        Assert.Empty(Steps());
        Hold(Left, 0.55f);
        Release();
        Run(0.5f);
        Assert.Equal(new[] { "L7_Repair_Bumper_Cut1" }, Steps());
    }

    [Fact]
    public void AfterTheSecondCutTheBarIsFullBeforeTheNewBumperRisesAndTheEndComesOnlyOnceItHasSettled()
    {
        Cut(Left);
        // Waits out the bar's fill as well, so the value read is the settled one: one cut of two
        // gives 0.5.
        Run(0.5f + ProgressBar.FillDuration);
        Assert.Equal(0.5f, UI._progressBar!.GetProgress(), 3);
        Cut(Right);
        var rose = false;
        var fullBeforeRise = false;
        // Stops at completion, or after 240 frames so that a bumper that never settles fails the
        // test instead of hanging it.
        for (var i = 0; i < 240 && _completed == 0; i++)
        {
            Frame();
            if (_bumper.activeSelf && !rose)
            {
                rose = true;
                // Read once, on the first frame the bumper is seen active, so a second-cut step
                // logged any later would leave this false.
                fullBeforeRise = Events().Contains("L7_Repair_Bumper_Cut2");
            }
        }
        Assert.True(rose);
        Assert.True(fullBeforeRise);
        Assert.False(_hand.activeSelf);
        Assert.False(_task.buffMachine!.activeSelf);
        Assert.Equal(1, _completed);
        Assert.Contains("L7_Repair_Bumper_BumperIn_Begin", Events());
        Assert.Contains("L7_Repair_Bumper_BumperIn_End", Events());
        Assert.Equal(1f, UI._progressBar.GetProgress(), 3);
        // Comparing the filtered list whole checks the order and also that each sound played
        // exactly once.
        Assert.Equal(new[] { "tapes_out", "bumper_place" }, Sound.Names.Where(n => n is "tapes_out" or "bumper_place"));
        // A further second shows that completion isn't reported again.
        Run(1f);
        Assert.Equal(1, _completed);
    }
}

public class SkylarkHeadlightTests : WorkshopWorld
{
    private static string[] Steps() => Events().Where(e => e.StartsWith("L7_", StringComparison.Ordinal)).ToArray();

    private readonly Stage _stage;
    private readonly Skylark.LightsFixing _task;
    /// <summary>
    /// Each step with the seconds from _t0 to the frame it was first seen on; a name is entered
    /// once.
    /// </summary>
    private readonly List<(string step, float time)> _steps = new();
    private int _completed;
    /// <summary>
    /// Has to be set just before the action being timed, as every noted time is counted from it.
    /// </summary>
    private float _t0;

    public SkylarkHeadlightTests()
    {
        MakeHub();
        MakeUI();
        _stage = MakeStage("L07_S3_Repair");
        _task = AddTask<Skylark.LightsFixing>(_stage, "LightsFixing");
        _task._cameraViews = new[]
        {
            MakeView(_stage.transform, new Vector3(0, 0, -10), 5f, new Vector3(0, 0, -10), 5f),
            MakeView(_stage.transform, new Vector3(2, 0, -10), 4f, new Vector3(2, 0, -10), 4f),
        };
        _task.oldLights = MakePart("OldLamp", new Vector3(2f, 0f, 0f)).GetComponent<SpriteRenderer>();
        _task.newLights = MakePart("NewLamp", new Vector3(2f, 0f, 0f), active: false).GetComponent<SpriteRenderer>();
        _task.lightsTargetTransforms = new[] { MakePoint("Wire1", new Vector3(1.5f, 0.3f, 0f)), MakePoint("Wire2", new Vector3(1.5f, -0.3f, 0f)) };
        var pliers = new GameObject("Pliers");
        // Stays inactive while it is wired; the timeline test finds it active after loading, so
        // showing the pliers is the task's doing.
        pliers.SetActive(false);
        var jaw = new GameObject("Jaw").transform;
        jaw.SetParent(pliers.transform);
        _task._pliers = pliers.AddComponent<Pliers>();
        _task._pliers.rotatingPlier = jaw;
        _task.pliers = pliers;
        _task.oldLightsSFX = SoundLog.Source("OldLamp");
        _task.newLightsSFX = SoundLog.Source("NewLamp");
        _task.tapesOut = SoundLog.Clip("tapes_out");
        _task.bumperPlace = SoundLog.Clip("lamp_place");
        _task.wiresCut = SoundLog.Clip("wire_cut");
        _task.onStageCompleted.AddListener(() => _completed++);
        _stage.LoadNextTask();
        Run(0.3f);
    }

    /// <summary>Runs until <paramref name="seconds"/> after <see cref="_t0"/>, noting when each step is first seen.</summary>
    private void RunNoting(float seconds)
    {
        // The whole event list is read again after each frame and only unseen names are added, so
        // a noted time is exact to about a frame.
        while (Time.unscaledTime - _t0 < seconds)
        {
            Frame();
            foreach (var e in Events())
                if (_steps.All(s => s.step != e)) _steps.Add((e, Time.unscaledTime - _t0));
        }
    }

    /// <summary>
    /// Throws if the step was never noted, so a missing step fails the test here.
    /// </summary>
    private float When(string step) => _steps.Single(s => s.step == step).time;

    /// <summary>
    /// Seconds after MovePliers(0). Each wire takes 2 s, the old lamp is out 0.75 s after the
    /// second, and the new one starts at that same moment and needs 1.25 s: 4.75 + 1.25 = 6.
    /// </summary>
    public static TheoryData<string, float> Timeline() => new()
    {
        { "L7_Repair_Lights_Light1Cut", 0f },
        { "L7_Repair_Lights_Light2Cut", 2f },
        { "L7_Repair_Lights_Old_Begin", 4f },
        { "L7_Repair_Lights_Old_End", 4.75f },
        { "L7_Repair_Lights_New_Begin", 4.75f },
        { "L7_Repair_Lights_New_End", 6f },
    };

    [Fact]
    public void OneTapCutsBothWiresPullsTheOldLampAndRaisesTheNewOneOnTheTimeline()
    {
        Assert.True(_task.pliers!.activeSelf);
        var bar = UI0Progress();
        _t0 = Time.unscaledTime;
        _task.MovePliers(0);
        // Runs a little past the last step at 6 s, so that its tolerance fits in as well.
        RunNoting(6.2f);
        foreach (var row in Timeline())
        {
            var (step, at) = ((string)row[0], (float)row[1]);
            Assert.InRange(When(step), at - 0.05f, at + 0.05f);
        }
        Assert.Equal(1, _completed);
        Assert.False(_task.oldLights!.gameObject.activeSelf);
        Assert.True(_task.newLights!.gameObject.activeSelf);
        Assert.True(Vector3.Distance(new Vector3(2f, 0f, 0f), _task.newLights.transform.localPosition) < 1e-3f);
        Assert.Equal(2, Sound.Names.Count(n => n == "wire_cut"));
        Assert.Equal("lamp_place", Sound.Names.Last());
        Assert.Equal(bar, UI0Progress()); // the lamp never moves the bar
    }

    private static float UI0Progress() => UIManager.Instance!._progressBar!.GetProgress();

    /// <summary>
    /// Skipping the first wire moves the timeline 2 s earlier: the second cut comes at 0, the pull
    /// begins at 2 and the new lamp is in at 4. So 2.2 s falls inside the pull, where the tilt is
    /// read, and 2.2 + 2.5 = 4.7 s lies past the end.
    /// </summary>
    [Fact]
    public void StartingAtTheSecondWireCutsOnlyItAndTheOldLampComesOutWithoutItsTilt()
    {
        _task.MovePliers(1);
        Run(2.2f);
        Assert.Equal(new[] { "L7_Repair_Lights_Light2Cut", "L7_Repair_Lights_Old_Begin" }, Steps());
        Assert.Equal(0f, _task.oldLights!.transform.eulerAngles.Z, 3);
        Run(2.5f);
        Assert.Equal(1, _completed);
    }

    /// <summary>
    /// Wires count from 0, so 2 is the first index past the two targets and 5 is well beyond. Three
    /// seconds would be enough for a cut and the start of a pull to show.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(5)]
    public void AWireBeyondTheSecondDoesNothing(int id)
    {
        _task.MovePliers(id);
        Run(3f);
        Assert.Empty(Steps());
        Assert.Empty(Sound.Names);
    }

    /// <summary>
    /// The two calls come back to back with no frame between, so the second must be turned away at
    /// once. The two delays follow one another, hence their sum plus a small margin.
    /// </summary>
    [Fact]
    public void CompleteRunsOnceTurningTheViewThenHandingOverAndHidingTheTask()
    {
        _task.Complete();
        _task.Complete();
        Run(Skylark.LightsFixing.CompleteViewDelay + Skylark.LightsFixing.CompleteHandOverDelay + 0.1f);
        Assert.Equal(1, _completed);
        Assert.False(_task.gameObject.activeSelf);
    }
}
