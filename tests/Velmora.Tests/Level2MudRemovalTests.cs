/*
 * Plays the mud-washing task inside a real stage with one mud surface, two camera views and a
 * counting task after it. The constructor loads the task and runs 0.7 seconds before a test acts.
 * From there SetMudPart reports the mud gone and ChangeTask leads on to the next task, while Run
 * moves time to just before and just after each expected moment.
 */
using Level2Mud = Tandrel.Velmora.Level2.MudRemoval;

namespace Velmora.Tests;

public class Level2MudRemovalTests : TestWorld
{
    private readonly Stage _stage;
    private readonly Level2Mud _mud;
    private readonly CountingTask _next;
    private readonly Transform _gun;
    private int _reported;

    public Level2MudRemovalTests()
    {
        MakeHub();
        MakeUI();
        _stage = MakeVehicleStage("Sedan", "L02_S1_Wash");
        _mud = AddTask<Level2Mud>(_stage, "MudWash");
        _next = AddTask<CountingTask>(_stage, "Next");
        _gun = new GameObject("Gun").transform;
        _gun.position = new Vector3(2f, -1f, 0f);
        _mud.waterGun = _gun.gameObject.AddComponent<Tool>();
        _mud.waterParticles = new GameObject("Jet");
        _mud.woodTree = new GameObject("Wood");
        // Starts hidden, so finding it active later proves that the task uncovered it.
        _mud.woodTree.SetActive(false);
        _mud._scratchCardManagers = new[] { MakeSurface("Mud") };
        _mud._cameraViews = new[]
        {
            MakeView(_stage.transform, new Vector3(0, 0, -10), 5f, new Vector3(0, 0, -10), 5f),
            MakeView(_stage.transform, new Vector3(0, 2, -10), 4f, new Vector3(0, 2, -10), 4f),
        };
        _mud.onStageCompleted.AddListener(() => _reported++);
        _stage.LoadNextTask();
        Run(0.7f);
    }

    [Fact]
    public void TheMudDoneEndsTheTaskAtOnceAndUncoversTheWoodASecondLater()
    {
        Press(new Vector2(810, 1200));
        Assert.True(_mud.waterParticles!.activeSelf);

        _mud.SetMudPart(0);

        Assert.True(_mud.IsCompleted);
        Assert.False(_gun.gameObject.activeSelf);
        Assert.False(_mud.waterParticles.activeSelf);
        Assert.False(_mud.ScratchSurfaces[0].gameObject.activeSelf);
        Assert.Equal(1, _reported);
        Run(0.95f);
        Assert.False(_mud.woodTree!.activeSelf);
        // 0.95 + 0.1 = 1.05 seconds, so the two checks bracket the one-second mark.
        Run(0.1f);
        Assert.True(_mud.woodTree.activeSelf);
        Assert.Equal(0, _next.Starts); // the template's ChangeTask hands over

        _mud.SetMudPart(0); // a repeated report
        Assert.Equal(1, _reported);
    }

    [Fact]
    public void ChangeTaskTurnsTheCameraAndCelebratesAfterItsDelayAndHandsOverOneAndAHalfSecondsLater()
    {
        _mud.SetMudPart(0);
        _mud.ChangeTask(0.5f);
        Run(0.45f);
        Assert.False(_stage._sparkles!.activeSelf);
        Run(0.1f);
        Assert.True(_stage._sparkles.activeSelf);
        Assert.Equal(1, _mud.currentViewID);
        Run(1.4f);
        Assert.Equal(0, _next.Starts);
        // 0.45 + 0.1 + 1.4 = 1.95 seconds was still too early; 2.05 is past the 0.5 delay plus
        // 1.5.
        Run(0.1f);
        Assert.Equal(1, _next.Starts);
    }

    [Fact]
    public void AReportForALayerTheTaskDoesNotHaveIsLoggedAndStillEndsTheTask()
    {
        // The task has one surface, so 0 is the last valid layer.
        _mud.SetMudPart(3);
        Assert.True(_mud.IsCompleted);
        Assert.Contains(Warnings(), w => w.Contains("no layer 3"));
    }

    [Fact]
    public void ABranchTappedAgainWhileTheTaskWaitsHandsOverOnlyOnce()
    {
        // A third task makes a double handover visible: a second one would start it.
        var after = AddTask<CountingTask>(_stage, "After");
        _mud.SetMudPart(0);
        _mud.ChangeTask(0.5f);
        // Still inside the 0.5 second delay, so the first call is pending when the second arrives.
        Run(0.3f);
        _mud.ChangeTask(0.5f); // the same tap target, tapped again
        Run(3f);
        Assert.Equal(1, _next.Starts);
        Assert.Equal(0, after.Starts);
        Assert.Equal(1, _mud.currentViewID);
    }
}
