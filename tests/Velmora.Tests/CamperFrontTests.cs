/*
 * Checks how the camper's front parts are swapped and how the task then ends, on simulated frames.
 * The constructor wires the parts, clips and views, loads the task and lets 0.7 s pass, so a test
 * starts from a running task with nothing swapped. AdjustBumper starts a swap that plays out over
 * the following frames; the tests step time and then read positions, alpha, the view index, sounds
 * and logged steps. WaitUntilAnimation is the separate way to the end, and _reported counts how
 * often the completion event fired.
 */
using CamperFront = Tandrel.Velmora.BreakingBadRV.BumperRemoval;

namespace Velmora.Tests;

/// <summary>
/// The camper's front parts on a small stage: the old bumper, headlights, grill and wipers, each with its new part
/// hidden at its own place beside it, one sound source with its clips, five camera views and a counting task after it.
/// </summary>
public class CamperFrontTests : WorkshopWorld
{
    /// <summary>
    /// The two rest points differ by half a unit in height, so a new part that settled at the old
    /// part's place (y 1 instead of 1.5) would fail the position check.
    /// </summary>
    private static readonly Vector3 OldRest = new(0f, 1f, 0f), NewRest = new(0f, 1.5f, 0f);
    private readonly Stage _stage;
    private readonly CamperFront _task;
    private readonly CountingTask _next;
    private int _reported;

    public CamperFrontTests()
    {
        MakeUI();
        _stage = MakeVehicleStage("Camper", "L08_S3_Front");
        _stage._sparkles = new GameObject("Sparkles");
        _stage._sparkles.SetActive(false);
        _task = AddTask<CamperFront>(_stage, "BumperRemoval");
        _next = AddTask<CountingTask>(_stage, "Next");
        _task._cameraViews = Enumerable.Range(0, 5)
            .Select(i => MakeView(_stage.transform, new Vector3(i, 0, -10), 5f, new Vector3(i, 0, -10), 5f)).ToArray();
        (_task.oldBumper, _task.newBumper) = Pair("Bumper");
        (_task.oldLights, _task.newLights) = Pair("Lights");
        (_task.oldGrill, _task.newGrill) = Pair("Grill");
        (_task.oldVipers, _task.newVipers) = Pair("Wipers");
        _task.bumperEvent = "L8_Front_Bumper_Start";
        _task.lightsEvent = "L8_Front_Lights_Start";
        _task.grillEvent = "L8_Front_Wipers_Start";
        _task.breakingBonetSfx = SoundLog.Source("Front");
        _task.tapesOut = SoundLog.Clip("tapes_out");
        _task.bumperPlace = SoundLog.Clip("bumper_place");
        _task.grilPlace = SoundLog.Clip("grill_place");
        _task.windScreenClip = SoundLog.Clip("wipers_place");
        _task.onStageCompleted.AddListener(() => _reported++);
        _stage.LoadNextTask();
        Run(0.7f);
    }

    /// <summary>
    /// Both parts hang under one slot of their own, so their local positions are measured from the
    /// same origin. The old part comes first in the tuple, as the constructor's assignments expect;
    /// the new one starts inactive.
    /// </summary>
    private static (GameObject, GameObject) Pair(string name)
    {
        var slot = new GameObject(name + " slot").transform;
        return (MakePart("Old" + name, OldRest, slot), MakePart("New" + name, NewRest, slot, active: false));
    }

    private static string[] Steps() => Events().Where(e => e.StartsWith("L8_", StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// Zero or less gives an animator without a controller; a positive length gives a single
    /// default state whose clip lasts that many seconds.
    /// </summary>
    private static Animator AnimatorOf(float seconds)
    {
        var animator = new GameObject("FrontShine").AddComponent<Animator>();
        if (seconds <= 0f) return animator; // no controller: no state to wait for
        var controller = new AnimatorController { name = "shine", defaultState = "Shine" };
        controller.AddState("Shine", new AnimationClip { name = "Shine", length = seconds });
        animator.runtimeAnimatorController = controller;
        return animator;
    }

    /// <summary>
    /// The lights and grill row holds two parts and so two view changes, 3.15 - 2.65 = 0.5 s apart;
    /// the other rows expect one.
    /// </summary>
    public static TheoryData<int, string, string[], string[], float[]> Steps_ => new()
    {
        // step, its start step, the parts it swaps (old names), the drop clips, when the camera steps on (s)
        { CamperFront.Bumper, "L8_Front_Bumper_Start", new[] { "Bumper" }, new[] { "bumper_place" }, new[] { 2.65f } },
        { CamperFront.LightsAndGrill, "L8_Front_Lights_Start", new[] { "Lights", "Grill" }, new[] { "bumper_place", "grill_place" }, new[] { 2.65f, 3.15f } },
        { CamperFront.Wipers, "L8_Front_Wipers_Start", new[] { "Wipers" }, new[] { "wipers_place" }, new[] { 2.65f } },
    };

    [Theory]
    [MemberData(nameof(Steps_))]
    public void EachStepSwapsItsPartsWithItsOwnDropSoundAndStepsTheCameraAsEachSettles(int step, string startStep, string[] parts,
        string[] dropClips, float[] viewsAt)
    {
        AnalyticsLog.Clear();
        var start = Time.time;
        var views = new List<float>();
        var view = _task.currentViewID;
        _task.AdjustBumper(step);
        // Read before a frame has run, so the start step must be logged within the call itself.
        Assert.Equal(new[] { startStep }, Steps());
        // Four seconds leave 0.85 s after the latest expected view change at 3.15 s for the part
        // to settle. A change is found by comparing the index with the previous frame's.
        for (var f = 0; f < (int)(4f / Dt); f++)
        {
            Frame();
            if (_task.currentViewID != view) views.Add(Time.time - start);
            view = _task.currentViewID;
        }
        Assert.Equal(viewsAt.Length, views.Count);
        // Each of the swap's five waits ends on a frame, so the view may come up to a frame late per wait.
        for (var i = 0; i < viewsAt.Length; i++) Assert.InRange(views[i], viewsAt[i] - Dt, viewsAt[i] + 6 * Dt);
        foreach (var part in parts)
        {
            var (oldPart, newPart) = part switch
            {
                "Bumper" => (_task.oldBumper!, _task.newBumper!),
                "Lights" => (_task.oldLights!, _task.newLights!),
                "Grill" => (_task.oldGrill!, _task.newGrill!),
                _ => (_task.oldVipers!, _task.newVipers!),
            };
            Assert.Equal(0f, Alpha(oldPart), 2);
            Assert.Equal(OldRest.X - PartSwap.ExitDistance, oldPart.transform.localPosition.X, 2);
            Assert.True(newPart.activeSelf);
            Assert.True(Vector3.Distance(NewRest, newPart.transform.localPosition) < 1e-3f);
        }
        foreach (var clip in dropClips) Assert.NotEmpty(PlayTimes(clip));
        // A swap by itself does not end the task; that takes WaitUntilAnimation.
        Assert.Equal(0, _reported);
    }

    [Fact]
    public void ATapDuringASwapOrAfterItIsIgnoredAndUnknownStepsDoNothing()
    {
        var sorting = _task.oldLights!.GetComponent<SpriteRenderer>()!.sortingOrder;
        AnalyticsLog.Clear();
        _task.AdjustBumper(CamperFront.LightsAndGrill);
        // After 1 s the first view change, due at 2.65 s, is still ahead; 3 s more pass the last
        // one at 3.15 s, so the next call comes after the swap.
        Run(1f);
        _task.AdjustBumper(CamperFront.LightsAndGrill); // during the swap
        Run(3f);
        _task.AdjustBumper(CamperFront.LightsAndGrill); // after it
        _task.AdjustBumper(3);
        _task.AdjustBumper(-1);
        Run(4f);
        Assert.Equal(new[] { "L8_Front_Lights_Start" }, Steps());
        Assert.Equal(2, _task.currentViewID); // two views on from the first, not four
        // The raise is measured from the order read before the first call, so applying it twice
        // would show.
        Assert.Equal(sorting + CamperFront.SortingRaise, _task.oldLights.GetComponent<SpriteRenderer>()!.sortingOrder);
        Assert.Equal(sorting + CamperFront.SortingRaise, _task.newGrill!.GetComponent<SpriteRenderer>()!.sortingOrder);
        Assert.True(_task.newGrill.activeSelf);
        Assert.False(_task.newBumper!.activeSelf);
    }

    [Fact]
    public void TheAnimationsEndShowsTheSparklesAndTheTemplateHearsASecondLaterOnce()
    {
        var animator = AnimatorOf(1.5f);
        Frame();
        _task.WaitUntilAnimation(animator);
        _task.WaitUntilAnimation(animator); // a second end is ignored
        Assert.Contains("Current animation length: 1.5 seconds.", Infos());
        // Stops 0.05 s short of the clip's end, and the next 0.1 s crosses it. LoadStageDelay is
        // then run from 1.55 s, so the report, due that long after 1.5 s, falls just inside it.
        Run(1.5f - 0.05f);
        Assert.False(_stage._sparkles!.activeSelf);
        Run(0.1f);
        Assert.True(_stage._sparkles.activeSelf);
        Assert.Equal(0, _reported);
        Run(CamperFront.LoadStageDelay);
        Assert.Equal(1, _reported);
        _task.AdjustBumper(CamperFront.Bumper); // the task is ending: no more swaps
        Run(3f);
        Assert.Equal(1, _reported);
        Assert.False(_task.newBumper!.activeSelf);
    }

    [Theory]
    // whether an animator is given, the line logged
    [InlineData(false, "the animator to wait for is missing")]
    [InlineData(true, "No valid animation state detected.")]
    public void WithoutAnAnimationToWaitForTheEndLogsWhyAndTheTaskGoesOn(bool animator, string line)
    {
        _task.WaitUntilAnimation(animator ? AnimatorOf(0f) : null);
        Run(3f);
        Assert.Contains(Log.Snapshot(), e => e.Message.Contains(line, StringComparison.Ordinal) && e.Level == (animator ? LogLevel.Warning : LogLevel.Error));
        Assert.Equal(0, _reported);
        Assert.False(_stage._sparkles!.activeSelf);
        Assert.False(_task.IsCompleted);
        // A refused call must not block the next one: 0.5 s of animation and the delay before the
        // report fit in 1.6 s.
        _task.WaitUntilAnimation(AnimatorOf(0.5f)); // a later, good one still ends it
        Run(1.6f);
        Assert.Equal(1, _reported);
    }
}
