/*
 * Drives the bumper and headlight task through its step call and checks hits, analytics events,
 * part visibility and timing. The constructor builds the stage and loads the task; each test then
 * calls AdjustBumper, with 2 for the bumper or 3 for the headlights, and lets time run. Timing
 * tests go through Watch, which advances frame by frame and files first sightings in _seen, and At
 * reads them back as seconds from the test's own start. A test may still change hammer points or
 * add a trunk handle after the load, but does so before AdjustBumper.
 */
using Luxury = Tandrel.Velmora.RollsRoyce;

namespace Velmora.Tests;

/// <summary>
/// The luxury saloon's front parts on a small stage: a hammer, the old and new bumper and headlights (new parts
/// hidden at their own places), an optional trunk handle, hammer points on each old part, glass particles, enough
/// camera views for the four swaps, and a counting task after it.
/// </summary>
public class LuxuryBumperTests : WorkshopWorld
{
    private readonly Stage _stage;
    private readonly Luxury.BumperRemoval _task;
    /// <summary>
    /// A name is entered once, at the first frame it is noticed, because At looks it up with
    /// Single.
    /// </summary>
    private readonly List<(string what, float at)> _seen = new();
    private int _completed, _mid;

    public LuxuryBumperTests()
    {
        MakeHub();
        MakeUI();
        _stage = MakeVehicleStage("Luxury", "L09_S2_Front");
        _task = AddTask<Luxury.BumperRemoval>(_stage, "BumperRemoval");
        AddTask<CountingTask>(_stage, "Next");
        _task._cameraViews = Enumerable.Range(0, 6)
            .Select(i => MakeView(_stage.transform, new Vector3(i, 0, -10), 5f, new Vector3(i, 0, -10), 5f)).ToArray();
        var hammer = MakeHammer();
        _task.hammerObj = hammer.gameObject;
        _task._hammer = hammer;
        var front = new GameObject("Front").transform;
        _task.oldBumper = MakePart("OldBumper", new Vector3(0f, -1f, 0f), front);
        _task.newBumper = MakePart("NewBumper", new Vector3(0f, -1f, 0f), front, active: false);
        _task.oldLight1 = MakePart("OldLightL", new Vector3(-1.5f, 0f, 0f), front).transform;
        _task.newLight1 = MakePart("NewLightL", new Vector3(-1.5f, 0f, 0f), front, active: false).transform;
        _task.oldLight2 = MakePart("OldLightR", new Vector3(1.5f, 0f, 0f), front).transform;
        _task.newLight2 = MakePart("NewLightR", new Vector3(1.5f, 0f, 0f), front, active: false).transform;
        // The number of points fixes the expected hits: two points at two blows each give the four
        // bumper_hit sounds, and one point on each of the two lights gives the four glass_hit
        // sounds.
        _task.bumperTargetTransforms = new[] { MakePoint("B1", new Vector3(-0.5f, -1f, 0f), _task.oldBumper.transform), MakePoint("B2", new Vector3(0.5f, -1f, 0f), _task.oldBumper.transform) };
        _task.light1TargetTransforms = new[] { MakePoint("L1", new Vector3(-1.5f, 0f, 0f), _task.oldLight1) };
        _task.light2TargetTransforms = new[] { MakePoint("R1", new Vector3(1.5f, 0f, 0f), _task.oldLight2) };
        _task.breakingBonetSfx = SoundLog.Source("Parts");
        _task.tapesOut = SoundLog.Clip("tapes_out");
        _task.bumperPlace = SoundLog.Clip("part_place");
        _task.bumperSfx = SoundLog.Source("BumperHit", SoundLog.Clip("bumper_hit"));
        _task.breakingGlassSfx = SoundLog.Source("GlassHit", SoundLog.Clip("glass_hit"));
        _task.glassBreaking = new GameObject("Glass").AddComponent<ParticleSystem>();
        // The index is the step passed to AdjustBumper: step 2 logs entry 2,
        // L9_Front_Bumper_Start, as its opening event.
        _task.eventStrings = new[] { "", "", "L9_Front_Bumper_Start", "L9_Front_Lights_Start" };
        _task.onBumperComplete = "L9_Front_Bumper_Comp";
        _task.onLightsStart = "L9_Front_Headlights_Start";
        _task.onStageCompleted.AddListener(() => _completed++);
        _task.onMidStage.AddListener(() => _mid++);
        _stage.LoadNextTask();
        Run(0.7f);
    }

    /// <summary>
    /// Keeps only this stage's own events, in logged order, so that anything else recorded during
    /// set-up cannot upset the exact comparisons.
    /// </summary>
    private static string[] Steps() => Events().Where(e => e.StartsWith("L9_", StringComparison.Ordinal)).ToArray();

    /// <summary>Runs <paramref name="seconds"/>, noting when each new part first shows and each view turn.</summary>
    private void Watch(float seconds, float t0)
    {
        var end = Time.unscaledTime + seconds;
        // The view in force on entry is the baseline, so only turns that happen during the watch
        // are recorded.
        var view = _task.currentViewID;
        while (Time.unscaledTime < end)
        {
            Frame();
            var now = Time.unscaledTime - t0;
            // The list is rebuilt on each pass and holds null when there is no trunk handle, which
            // the check below skips. Sightings are made after a frame has run, so a time can be
            // late by up to one frame.
            foreach (var p in new[] { _task.newBumper!, _task.newLight1!.gameObject, _task.newLight2!.gameObject, _task.newTrunkHandle ? _task.newTrunkHandle!.gameObject : null })
                if (p && p.activeSelf && _seen.All(s => s.what != p.name)) _seen.Add((p.name, now));
            if (_task.currentViewID != view)
            {
                view = _task.currentViewID;
                // Turns are numbered by how many are already recorded: the first becomes turn0,
                // the next turn1.
                _seen.Add(("turn" + _seen.Count(x => x.what.StartsWith("turn", StringComparison.Ordinal)), now));
            }
            if (_completed > 0 && _seen.All(s => s.what != "completed")) _seen.Add(("completed", now));
        }
    }

    /// <summary>
    /// Throws if the thing was never seen, so a missing part or turn fails the test instead of
    /// yielding a default time of zero.
    /// </summary>
    private float At(string what) => _seen.Single(s => s.what == what).at;

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(4)]
    public void AStepOtherThanTheBumperOrTheHeadlightsDoesNothing(int step)
    {
        _task.AdjustBumper(step);
        Run(4f);
        Assert.Empty(Steps());
        Assert.Empty(Sound.Names);
        Assert.True(_task.oldBumper!.activeSelf);
    }

    [Fact]
    public void TheBumperTakesTwoBlowsAPointThenItsSwapReportsAsTheNewBumperStartsSettlingAndTurnsTheViewASecondLater()
    {
        // Taken before the call, so every recorded time counts from the moment the step was
        // requested.
        var t0 = Time.unscaledTime;
        _task.AdjustBumper(2);
        _task.AdjustBumper(2); // a second call while under way changes nothing
        Watch(8f, t0);
        Assert.Equal(4, Sound.Names.Count(n => n == "bumper_hit"));
        // The order matters: the completion event of the bumper comes before the headlights' start
        // event, and the doubled call above must not log a second start.
        Assert.Equal(new[] { "L9_Front_Bumper_Start", "L9_Front_Bumper_Comp", "L9_Front_Headlights_Start" }, Steps());
        Assert.Equal(1, _mid);
        // The hammer has left to the left by the end of the watch, resting at minus HammerExit to
        // two decimals.
        Assert.Equal(-Luxury.BumperRemoval.HammerExit, _task.hammerObj!.transform.position.X, 2);
        // The view turns as the settle ends: a second after the new bumper, brought in for half a second, starts settling.
        Assert.InRange(At("turn0") - (At("NewBumper") + PartSwap.SettleWait), 0.95f, 1.05f);
        Assert.True(Vector3.Distance(new Vector3(0f, -1f, 0f), _task.newBumper!.transform.localPosition) < 1e-3f);
        Assert.Equal(0, _completed);
    }

    [Fact]
    public void WithEmptyHammerPointsTheSwapFollowsWithoutABlow()
    {
        // An empty array, not null, is the case covered: no point means no blow, yet the new
        // bumper must still be shown within three seconds.
        _task.bumperTargetTransforms = Array.Empty<Transform>();
        _task.AdjustBumper(2);
        Run(3f);
        Assert.DoesNotContain("bumper_hit", Sound.Names);
        Assert.True(_task.newBumper!.activeSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheHeadlightsOverlapTheirSwapsAndTheEndComesThreeAndAHalfSecondsAfterTheLastPartStartsSettling(bool trunk)
    {
        if (trunk)
        {
            // The handle is optional, so it is added only for this case and under the same parent
            // as the other parts. It then becomes the last part swapped, which moves the expected
            // end.
            var front = _task.oldBumper!.transform.parent;
            _task.oldTrunkHandle = MakePart("OldHandle", new Vector3(0f, 1f, 0f), front).transform;
            _task.newTrunkHandle = MakePart("NewHandle", new Vector3(0f, 1f, 0f), front, active: false).transform;
        }
        var t0 = Time.unscaledTime;
        _task.AdjustBumper(3);
        Watch(14f, t0);
        Assert.Equal(4, Sound.Names.Count(n => n == "glass_hit")); // one point a light, two blows a point
        Assert.True(At("NewLightL") < At("NewLightR"));
        // The right light is still being hammered, or its swap has just begun, when the left light's view turn comes.
        Assert.True(At("turn0") < At("NewLightR") + PartSwap.SettleWait + 0.05f);
        var lastPart = trunk ? "NewHandle" : "NewLightR";
        // A part is shown SettleWait before it starts to settle, so that wait is added to its
        // first sighting. The end is measured from there, at 3.5 seconds with 0.05 either way for
        // frame steps.
        var settling = At(lastPart) + PartSwap.SettleWait;
        Assert.InRange(At("completed") - settling, 3.45f, 3.55f);
        Assert.Equal(1, _completed);
    }
}
