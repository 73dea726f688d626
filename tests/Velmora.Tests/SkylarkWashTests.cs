/*
 * Runs the foam brush, the drying blower and the interior wash one at a time and checks their
 * motion, their single report of completion and what follows on the stage. The constructor leaves
 * a counting task on the stage, and First puts the task under test ahead of it, so LoadNextTask
 * starts the tested one and the counter shows when it hands over. Fields and listeners have to be
 * set before that load, since the tools are already shifted to their entry positions when it
 * returns. Time passes only through the frames a test runs, so checks just before and just after a
 * duration pin it down.
 */
using Skylark = Tandrel.Velmora.SkylarkLevel;

namespace Velmora.Tests;

/// <summary>
/// The coupe's washes that are not plain mud or moss, each first on a phone-sized stage with an outside and an
/// inside set-up, its sparkles and two views, and a counting task after it: the foam brush (placed at x = 2 with a
/// bone), the drying blower (placed at the origin unless told, a path of three points and the water picture) and the interior
/// wash (a water gun placed at x = 2 and one surface).
/// </summary>
public class SkylarkWashTests : TestWorld
{
    private static readonly Vector2 OnCar = new(810, 1200);   // world (1.125, 0)
    /// <summary>
    /// The middle of the 1080 × 200 interface block that the brush test lays along the bottom of
    /// the screen.
    /// </summary>
    private static readonly Vector2 OnUI = new(540, 100);
    /// <summary>
    /// An open flight ends at x = 2, four units from its start, which is what tells it from a
    /// closed one. Inside this class the name means this array, not System.IO.Path.
    /// </summary>
    private static readonly Vector3[] Path = { new(-2f, 1f, 0f), new(0f, 2f, 0f), new(2f, 1f, 0f) };

    private readonly Stage _stage;
    private readonly CountingTask _next;
    private readonly GameObject _outside, _inside;
    /// <summary>
    /// Raised by the listener each test or helper adds to onStageCompleted, so it counts reports,
    /// not hand-overs; those show in _next.Starts.
    /// </summary>
    private int _reported;

    public SkylarkWashTests()
    {
        MakeHub();
        MakeUI();
        _stage = MakeVehicleStage("Coupe", "L07_S1_Wash");
        _outside = new GameObject("Outside");
        _inside = new GameObject("Inside");
        _inside.SetActive(false);
        _stage.carSetupMain = _outside;
        _stage.carSetupInside = _inside;
        _next = AddTask<CountingTask>(_stage, "Next");
    }

    /// <summary>
    /// Makes the task on an inactive object, leaving it to the stage to bring it up, and gives it
    /// two identical views, so a change of view doesn't alter what a screen point hits. Call it
    /// before the stage loads its first task.
    /// </summary>
    private T First<T>(string name) where T : Task, new()
    {
        var go = new GameObject(name);
        go.transform.SetParent(_stage.transform, false);
        go.SetActive(false);
        var task = go.AddComponent<T>();
        task._cameraViews = new[]
        {
            MakeView(_stage.transform, new Vector3(0, 0, -10), 5f, new Vector3(0, 0, -10), 5f),
            MakeView(_stage.transform, new Vector3(0, 0, -10), 5f, new Vector3(0, 0, -10), 5f),
        };
        // The constructor has already added the counting task, so this one must go in front to be
        // loaded first.
        _stage._tasks = _stage._tasks.Prepend(task).ToArray();
        return task;
    }

    // ------------------------------------------------------------------ the foam brush

    private Skylark.BrushCleaning Brush(out Transform bone)
    {
        var task = First<Skylark.BrushCleaning>("BrushCleaning");
        var brush = new GameObject("Brush");
        brush.transform.position = new Vector3(2f, 1f, 0f);
        bone = new GameObject("Bone").transform;
        bone.SetParent(brush.transform, false);
        task.foamCannon = brush;
        task.brushBone = bone;
        task.foamCannonParticle = new GameObject("Foam");
        task.foamCannonAudioSource = new GameObject("BrushSound").AddComponent<AudioSource>();
        task._scratchCardManagers = new[] { MakeSurface("Dirt") };
        task.onStageCompleted.AddListener(() => _reported++);
        _stage.LoadNextTask();
        Run(0.7f);
        // Guards the tests that follow: a press on a brush that had not started would prove
        // nothing.
        Assert.True(task.IsStarted);
        return task;
    }

    [Fact]
    public void EveryPressSquashesTheBrushAndEveryReleaseSpringsItBackButAPressOnTheInterfaceDoesNot()
    {
        var brush = Brush(out var bone);
        MakeUIBlock(0, 0, 1080, 200);
        // A second round shows that the squash works on every press and starts again from full
        // height.
        for (var round = 0; round < 2; round++)
        {
            Press(OnCar);
            Run(Skylark.BrushCleaning.SquashDuration);
            Assert.Equal(Skylark.BrushCleaning.SquashedHeight, bone.localScale.Y, 3);
            Assert.Equal(1f, bone.localScale.X, 3);
            Assert.True(brush.foamCannonParticle!.activeSelf);
            Release();
            Run(Skylark.BrushCleaning.SpringBackDuration);
            Assert.Equal(1f, bone.localScale.Y, 3);
        }
        // The bone is back at height 1 here, so a press wrongly passed through the interface would
        // show as a squash.
        Press(OnUI);
        Run(0.3f);
        Assert.Equal(1f, bone.localScale.Y, 3);
        Release();
    }

    /// <summary>
    /// The report is counted before any frame has run, so it must come from within Complete itself.
    /// The hand-over is bracketed instead: none 0.05 s before ScaleOutDuration, one 0.05 s after
    /// it.
    /// </summary>
    [Fact]
    public void TheBrushEndsOnceReportingAtOnceAndHandsOverASecondLater()
    {
        var brush = Brush(out _);
        brush.Complete();
        brush.Complete();
        Assert.Equal(1, _reported);
        Run(Skylark.BrushCleaning.ScaleOutDuration - 0.05f);
        Assert.Equal(0, _next.Starts);
        Run(0.1f);
        Assert.Equal(1, _next.Starts);
        Assert.False(brush.gameObject.activeSelf);
    }

    // ------------------------------------------------------------------ the blower

    private (Skylark.AutoBlower task, SpriteRenderer water) Blower(bool closePath)
    {
        var task = First<Skylark.AutoBlower>("AutoBlower");
        task.blower = new GameObject("Blower");
        task.blowerParticles = new GameObject("Air");
        // Off from the start, so finding the air on later shows that the task switched it on.
        task.blowerParticles.SetActive(false);
        var water = new GameObject("Water").AddComponent<SpriteRenderer>();
        task.waterSprite = water;
        task.pathPoints = Path.Select((p, i) =>
        {
            var t = new GameObject("P" + i).transform;
            t.position = p;
            return t;
        }).ToArray();
        task.closePath = closePath;
        task.onStageCompleted.AddListener(() => _reported++);
        return (task, water);
    }

    [Fact]
    public void TheBlowerFliesItsPathWhileTheWaterFadesAndLeavesWithoutAnyFinger()
    {
        var (task, water) = Blower(closePath: false);
        _stage.LoadNextTask();
        // The blower was placed at x = 0, so on loading it stands at the entry shift itself.
        Assert.Equal(Skylark.AutoBlower.EntryShift, task.blower!.transform.position.X, 2);
        Run(0.45f);
        Assert.True(task.blowerParticles!.activeSelf);
        // Brings the total to 2.4 s, when the path is flown and the water gone but the blower
        // hasn't left, so nothing is reported yet. The next 0.4 s cover its exit.
        Run(2.4f - 0.45f);
        Assert.Equal(0f, water.color.a, 2);
        Assert.True(Vector3.Distance(Path[^1], task.blower.transform.position) < 0.05f);
        Assert.Equal(0, _reported);
        Run(0.4f);
        Assert.False(task.blowerParticles.activeSelf);
        Assert.Equal(1, _reported);
        Assert.Equal(Path[^1].X + Skylark.AutoBlower.EntryShift, task.blower.transform.position.X, 2);
        task.StartTask(_stage); // a second start does not fly the path again
        // Longer than the whole first flight of about 2.8 s, so a second one would have reported
        // by now.
        Run(3f);
        Assert.Equal(1, _reported);
    }

    [Fact]
    public void AClosedPathPlacedAtItsFirstPointBringsTheBlowerBackThereWithinTheSameTime()
    {
        var (task, _) = Blower(closePath: true);
        // Must be done before the load, which shifts the blower away from the place it finds it
        // in.
        task.blower!.transform.position = Path[0];
        _stage.LoadNextTask();
        // At 1.4 s the blower has to be well away from its start, or one that never flew would
        // pass the last check. By 1.4 + 1 = 2.4 s it is back, the same time an open path takes.
        Run(1.4f);
        Assert.True(Vector3.Distance(Path[0], task.blower.transform.position) > 1f);
        Run(1f);
        Assert.True(Vector3.Distance(Path[0], task.blower.transform.position) < 0.05f);
    }

    // ------------------------------------------------------------------ the interior wash

    [Fact]
    public void TheInteriorWashEndsOnceLeavingTheSurfaceAndItsAdTurnsTheStageInsideHalfASecondLater()
    {
        var task = First<Skylark.InteriorCleaning>("InteriorCleaning");
        var gun = new GameObject("Gun");
        gun.transform.localPosition = new Vector3(2f, 0f, 0f);
        task.waterGun = gun.AddComponent<Tool>();
        task.waterParticles = new GameObject("Water");
        var surface = MakeSurface("Interior");
        task._scratchCardManagers = new[] { surface };
        task.interstitialEventPrefix = "Int_L7_Interior";
        task.onStageCompleted.AddListener(() => _reported++);
        _stage.LoadNextTask();
        // The gun slides in to where it was placed: loading moves it off by the shift, and after
        // SlideInDuration the task is started.
        Assert.Equal(2f + ScratchTools.LocalSlideShift, gun.transform.localPosition.X, 2);
        Run(Skylark.InteriorCleaning.SlideInDuration + 0.05f);
        Assert.True(task.IsStarted);

        // The second call finds the wash already complete and must not report again.
        task.SetMudPart(0);
        task.SetMudPart(0);
        Assert.Equal(1, _reported);
        Assert.True(task.IsCompleted);
        Assert.False(gun.activeSelf);
        Assert.True(surface.gameObject.activeSelf);
        Assert.Contains("Level3 Mud Removed", Infos());

        task.ShowInterAd();
        // Stops 0.05 s short of the delay to show that the outside is still up. The next run
        // passes the delay by 0.05 s, then allows the whole fade and a small margin before the
        // set-ups are compared.
        Run(Skylark.InteriorCleaning.InterAdDelay - 0.05f);
        Assert.True(_outside.activeSelf);
        Run(0.1f + Stage.SetupFadeDuration + 0.05f);
        Assert.False(_outside.activeSelf);
        Assert.True(_inside.activeSelf);
    }
}
