/*
 * Drives a Stage from task to task and checks the effect on its tasks, its level, the particle
 * load and scratch input. CountingTask keeps the normal Task behaviour and records the calls it
 * gets, so a test can read the order of events from Starts and Completions. A test adds tasks to a
 * new stage, calls LoadNextTask or LoadTaskAtIndex, and uses Run or Frame to let time pass where
 * the effect is delayed. Tests that watch the move to another stage call StageLevel first, since
 * that links stage and level in both directions.
 */
namespace Velmora.Tests;

/// <summary>Counts the stage's calls into it.</summary>
public sealed class CountingTask : Task
{
    /// <summary>A stage template with a main camera and one counting task (T0) over its own visuals.</summary>
    public const string StageTemplate = """
    { "objects": [ { "id": "stage", "name": "Root", "components": [
        { "type": "Stage", "fields": { "_tasks": ["#t0:CountingTask"], "_mainCamera": "#cam:Camera" } } ],
      "children": [
        { "id": "cam", "name": "Cam", "tag": "MainCamera", "components": [ { "type": "Camera" } ] },
        { "id": "vis", "name": "Visuals" },
        { "id": "t0", "name": "T0", "active": false, "components": [ { "type": "CountingTask", "fields": { "parentObject": "#vis" } } ] }
      ] } ] }
    """;

    public int Starts;
    /// <summary>
    /// Holds the ids in call order, so a repeated completion shows up as an extra entry. The id is
    /// the index the stage moves to, not the task's own: leaving task 0 for task 1 records 1.
    /// </summary>
    public readonly List<int> Completions = new();

    public override void StartTask(Stage stage)
    {
        // The base call comes first, so a start that throws is not counted.
        base.StartTask(stage);
        Starts++;
    }

    public override void OnTaskComplete(int taskID)
    {
        base.OnTaskComplete(taskID);
        Completions.Add(taskID);
    }
}

public class StageTests : TestWorld
{
    [Fact]
    public void HandOverCompletesTheTaskLeftAndHidesItsParentOnlyWhenTheNextUsesAnother()
    {
        var stage = MakeStage();
        var shared = new GameObject("Shared");
        var a = AddTask<CountingTask>(stage, "A", shared);
        // A and B share one parent while C gets its own, which gives one hand-over that must keep
        // the parent visible and one that must hide it.
        var b = AddTask<CountingTask>(stage, "B", shared);
        var c = AddTask<CountingTask>(stage, "C");

        // A new stage has no running task; the first hand-over starts index 0 and completes
        // nothing.
        stage.LoadNextTask();
        Assert.Equal((1, 0), (a.Starts, b.Starts));
        Assert.True(shared.activeSelf);

        stage.LoadNextTask();
        Assert.Equal(new[] { 1 }, a.Completions);
        Assert.True(shared.activeSelf); // shared with B
        Assert.True(a.gameObject.activeSelf); // the task's own object stays until the stage goes
        Assert.Equal(1, b.Starts);
        Assert.Same(b, Task._stage!.CurrentTask);

        stage.LoadNextTask();
        Assert.Equal(new[] { 2 }, b.Completions);
        Assert.False(shared.activeSelf);
        Assert.True(c.parentObject!.activeSelf);
        Assert.Contains("LoadNextTask from stage1", Infos());
    }

    [Fact]
    public void AfterTheLastTaskTheLevelIsAskedOnceAndTheCleanListFlagIsCleared()
    {
        var stage = MakeStage();
        var a = AddTask<CountingTask>(stage, "A");
        StageLevel(stage);
        // Set beforehand, because the later check for false would prove nothing if the flag had
        // never been true.
        PlayerPrefsManager.IsCleanListActive = true;

        stage.LoadNextTask();
        stage.LoadNextTask();
        Assert.Equal(new[] { 1 }, a.Completions);
        Assert.False(PlayerPrefsManager.IsCleanListActive);
        WholeLines.Empty(Warnings());

        // A second hand-over past the last task would ask for another stage; it is ignored.
        stage.LoadNextTask();
        Assert.Equal(new[] { 1 }, a.Completions);
        // The index rests one past the last task: with a single task it is 1, and the ignored call
        // does not push it to 2.
        Assert.Equal(1, stage.taskId);
        Assert.Single(Warnings(), w => w.Contains("after its last task"));
        // Long enough for the delayed stage change to happen. A second accepted request would show
        // as a LevelStage beyond 1.
        Run(1.5f);
        Assert.Equal(1, PlayerPrefsManager.LevelStage);
        Assert.True(stage.IsDestroyed);
    }

    [Fact]
    public void AStageWithoutTasksAsksForTheNextStageAtItsFirstHandOver()
    {
        var stage = MakeStage();
        StageLevel(stage);
        stage.LoadNextTask();
        // The change is delayed: nothing has moved after 0.9 s, and it is done by 1.4 s, so the
        // two checks bracket the wait.
        Run(0.9f);
        Assert.Equal(0, PlayerPrefsManager.LevelStage);
        Run(0.5f);
        Assert.Equal(1, PlayerPrefsManager.LevelStage);
    }

    [Fact]
    public void LoadTaskAtIndexOutOfRangeLogsAndKeepsTheCurrentTask()
    {
        var stage = MakeStage();
        for (var i = 0; i < 5; i++) AddTask<CountingTask>(stage, "T" + i);
        stage.LoadNextTask();

        // Five tasks have indices 0 to 4, so 5 is the smallest index that is too high.
        stage.LoadTaskAtIndex(5);

        Assert.Contains("LoadTaskAtIndex: index 5 out of range (0 - 4)", Errors());
        Assert.Equal(0, stage.taskId);
    }

    [Fact]
    public void LoadTaskAtIndexCompletesAndHidesTheCurrentTaskThenStartsTheTarget()
    {
        var stage = MakeStage();
        var tasks = Enumerable.Range(0, 3).Select(i => AddTask<CountingTask>(stage, "T" + i)).ToArray();
        stage.LoadNextTask();

        stage.LoadTaskAtIndex(2);

        // The recorded id is the jump's target, 2, although the task left is at index 0 and task 1
        // is skipped.
        Assert.Equal(new[] { 2 }, tasks[0].Completions);
        // Unlike LoadNextTask, a jump also switches off the left task's own object, not just its
        // parent.
        Assert.False(tasks[0].gameObject.activeSelf);
        Assert.False(tasks[0].parentObject!.activeSelf);
        Assert.Equal(1, tasks[2].Starts);
        Assert.Equal(2, stage.taskId);
        Assert.Contains("Loaded task at index 2", Infos());
    }

    /// <summary>
    /// The rows sit on both sides of each limit: 3072 still divides by 4 and 3073 by 2, 5120 still
    /// divides by 2 and 5121 leaves counts whole.
    /// </summary>
    [Theory]
    [InlineData(3072, 4)]
    [InlineData(3073, 2)]
    [InlineData(5120, 2)]
    [InlineData(5121, 1)]
    public void MemoryPicksTheParticleDivider(int memory, int divider) =>
        Assert.Equal(divider, ParticleReducer.DividerFor(memory, MakeStage()));

    /// <summary>
    /// Exact halves go to the even neighbour: 1001 / 2 = 500.5 gives 500, while 1003 / 2 = 501.5
    /// gives 502. Other results go to the nearest whole number, so 7 / 4 = 1.75 gives 2.
    /// </summary>
    [Theory]
    [InlineData(1001, 2, 500)]
    [InlineData(1003, 2, 502)]
    [InlineData(10, 4, 2)]
    [InlineData(1, 2, 0)]
    [InlineData(7, 4, 2)]
    public void ParticleLimitsRoundToEven(int count, int divider, int expected) =>
        Assert.Equal(expected, ParticleReducer.ScaledCount(count, divider));

    [Fact]
    public void ASmallDeviceReducesOnlyTheTasksParticleSystems()
    {
        // 3000 falls in the divider 4 range. It is set before the stage's first frame, when the
        // reduction runs.
        DeviceInfo.OverrideSystemMemory(3000);
        var stage = MakeStage();
        var task = AddTask<CountingTask>(stage, "A");
        var jet = new GameObject("Jet");
        jet.transform.SetParent(task.transform, false);
        var ps = jet.AddComponent<ParticleSystem>();
        ps.emission.rateOverTime = 40f;
        ps.main.maxParticles = 1000;
        var pair = new GameObject("Splash");
        pair.transform.SetParent(task.transform, false);
        var ps2 = pair.AddComponent<ParticleSystem>();
        // A rate given as a range has both ends divided, so 8 to 20 becomes 2 to 5.
        ps2.emission.rateOverTime = new MinMax(8f, 20f);
        var off = new GameObject("Off");
        off.transform.SetParent(task.transform, false);
        var ps3 = off.AddComponent<ParticleSystem>();
        // With emission disabled the rate stays at 40, yet the system still counts among the 4 in
        // the log line.
        ps3.emission.enabled = false;
        ps3.emission.rateOverTime = 40f;
        var mist = new GameObject("Mist");
        mist.transform.SetParent(task.transform, false);
        var ps4 = mist.AddComponent<ParticleSystem>();
        // High enough to leave particles to count: 400 / 4 = 100 per second, which over the 0.1 s
        // prewarm makes about 10.
        ps4.emission.rateOverTime = 400f;
        var sparkles = new GameObject("Sparkles").AddComponent<ParticleSystem>();
        // Parented to the stage rather than to a task, so its limit of 1000 must survive.
        sparkles.transform.SetParent(stage.transform, false);
        stage._sparkles = sparkles.gameObject;

        Frame(); // the stage's first run

        Assert.Equal(10f, ps.emission.rateOverTime.min);
        Assert.Equal(250, ps.main.maxParticles);
        Assert.Equal((2f, 5f), (ps2.emission.rateOverTime.min, ps2.emission.rateOverTime.max));
        Assert.Equal(40f, ps3.emission.rateOverTime.min);
        Assert.Equal(1000, sparkles.main.maxParticles);
        // The task has not started, so the reduction reaches systems under inactive objects too.
        Assert.False(task.gameObject.activeSelf);
        // Each changed system was prewarmed by 0.1 s and, not having been playing, left stopped.
        Assert.InRange(ps4.particleCount, 9, 11);
        Assert.False(ps4.isEmitting);
        Assert.Contains("[ParticleOptimizer] Reduced particle settings with divider 4 on 4 systems.", Infos());
    }

    [Fact]
    public void ChangeCarSetupSwitchesBehindTheFade()
    {
        var ui = MakeUI();
        var stage = MakeStage();
        stage.carSetupMain = new GameObject("Outside");
        stage.carSetupInside = new GameObject("Inside");
        stage.carSetupInside.SetActive(false);

        // False selects the inside setup. The swap falls between 0.1 s and 0.25 s, while the
        // screen is covered, and the fade image is off again by 0.5 s.
        stage.ChangeCarSetup(false);
        Run(0.1f);
        Assert.True(stage.carSetupMain.activeSelf); // still fading to black
        Run(0.15f);
        Assert.False(stage.carSetupMain.activeSelf);
        Assert.True(stage.carSetupInside.activeSelf);
        Run(0.25f);
        Assert.False(ui.fadeImage!.gameObject.activeSelf);
    }

    [Fact]
    public void ASurfaceTakesStrokesOnlyWhileItsOwnTaskRuns()
    {
        MakeUI();
        var stage = MakeStage();
        var trash = AddTask<CountingTask>(stage, "Trash");
        var dust = AddTask<CountingTask>(stage, "Dust");
        var trashSurface = MakeSurface("Trash floor");
        var dustSurface = MakeSurface("Engine dust");
        trash._scratchCardManagers = new[] { trashSurface };
        dust._scratchCardManagers = new[] { dustSurface };
        // Both tasks get the same view, so the same screen point meets the same place in each, and
        // only the running task decides which surface is scratched.
        foreach (var t in new[] { trash, dust })
            t._cameraViews = new[] { MakeView(stage.transform, new Vector3(0f, 0f, -10f), 5f, new Vector3(0f, 0f, -10f), 5f) };

        // A drag in the trash task, over both surfaces, once the trash task's view is set.
        stage.LoadNextTask();
        Run(1f);
        Press(new Vector2(540, 1200));
        Pointer = new Vector2(600, 1200);
        Frame(5);
        Release();
        Assert.True(trashSurface.ErasedFraction > 0f);
        Assert.Equal(0f, dustSurface.ErasedFraction);

        // The same drag in the dust task leaves the trash task's surface as it was.
        var trashLeft = trashSurface.ErasedFraction;
        // The erased fraction is stored before this hand-over, so the later equality check catches
        // even a slight stroke on the surface of the finished task.
        stage.LoadNextTask();
        Run(1f);
        Press(new Vector2(540, 1200));
        Pointer = new Vector2(480, 1200);
        Frame(5);
        Release();
        Assert.True(dustSurface.ErasedFraction > 0f);
        Assert.Equal(trashLeft, trashSurface.ErasedFraction);

        // After the last hand-over no surface of the stage scratches.
        stage.LoadNextTask();
        Assert.All(new[] { trashSurface, dustSurface }, s => Assert.False(s.inputEnabled));
    }

    /// <summary>A level playing <paramref name="stage"/> as the first of three stages; its stage change shows in LEVEL_STAGE.</summary>
    private static Level StageLevel(Stage stage)
    {
        MakeHub();
        MakeUI();
        var level = new GameObject("Level").AddComponent<Level>();
        // Three names leave a stage to move on to after the first, so the change shows as
        // LevelStage going from 0 to 1.
        level._stages = new[] { "S0", "S1", "S2" };
        // The level reads its next stage as soon as a stage ends: each name has a template with a bare stage.
        DocumentTypes.Register(typeof(Stage).Assembly);
        // Answers every path with the same bare stage, which has no tasks. The type registration
        // above lets the document's "Stage" name resolve.
        Resources.RegisterLoader(path => Template.FromText(path, "{\"objects\": [{\"name\": \"Stage\", \"components\": [{\"type\": \"Stage\"}]}]}"));
        // The level is handed the test's own stage instead of loading one, and Bind gives that
        // stage the level to ask once its tasks run out.
        level._currentStage = stage;
        stage.Bind(level);
        return level;
    }
}
