/*
 * Tests the mud wash: its hint, the water gun that follows the finger, the locking of the scratch
 * surfaces and the hand-over to the next task. The constructor builds the stage with the wash
 * first and a counting task after it. Most tests call StartWashing, press or move the pointer, and
 * report a finished layer themselves through SetMudPart instead of scratching it away. Whether a
 * finger is down matters throughout, since it decides spraying, locking and the moment of
 * hand-over.
 */
namespace Velmora.Tests;

/// <summary>
/// Two layers and two camera views make a two-part wash, so reporting part 2 is past the end and
/// completes the task.
/// </summary>
public class MudRemovalTests : TestWorld
{
    private const string StageName = "L01_S1_Wash";
    private const string HintKey = "Tutorial_" + StageName;
    /// <summary>
    /// Lies inside the block that the interface test places over the bottom 200 pixels, and outside
    /// any vehicle area it presses later.
    /// </summary>
    private static readonly Vector2 OnUI = new(540, 100);

    private readonly Stage _stage;
    private readonly MudRemoval _mud;
    private readonly CountingTask _next;
    private readonly Transform _gun;

    public MudRemovalTests()
    {
        MakeHub();
        MakeUI();
        _stage = MakeStage(StageName);
        var level = new GameObject("Level").AddComponent<Level>();
        level.vehicleName = "CityCar";
        _stage.Bind(level);
        _mud = AddTask<MudRemoval>(_stage, "MudWash");
        _next = AddTask<CountingTask>(_stage, "Next");

        _gun = new GameObject("Gun").transform;
        _gun.position = new Vector3(2f, -1f, 0f);
        _mud.waterGun = _gun.gameObject.AddComponent<Tool>();
        _mud.waterParticles = new GameObject("Jet");
        _mud.waterParticles.SetActive(false);
        _mud.mudPart1 = new GameObject("Mud1");
        _mud.mudPart2 = new GameObject("Mud2");
        _mud.mudPart2Sprite = new GameObject("Mud2Sprite");
        _mud.tutorialObject = new GameObject("Hint");
        _mud.tutorialObject.SetActive(false);
        _mud._scratchCardManagers = new[] { MakeSurface("Layer1"), MakeSurface("Layer2") };
        _mud._cameraViews = new[]
        {
            MakeView(_stage.transform, new Vector3(0, 0, -10), 5f, new Vector3(0, 0, -10), 5f),
            MakeView(_stage.transform, new Vector3(0, 0, -10), 5f, new Vector3(0, 0, -10), 5f),
        };
    }

    private void StartWashing()
    {
        // The load starts the opening, and the task counts as started only once that has run; the
        // assertion stops a test early if 0.65 seconds is no longer enough.
        _stage.LoadNextTask();
        Run(0.65f);
        Assert.True(_mud.IsStarted);
    }

    private IReadOnlyList<ScratchSurface> Surfaces => _mud.ScratchSurfaces;

    [Theory]
    [InlineData(null, true)]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void TheHintShowsUntilTheFirstPressOfTheStage(int? stored, bool shown)
    {
        // Null leaves the key unset, which must behave like a stored 0: the hint shows. A stored 1
        // means it was already dismissed.
        if (stored is { } s) Prefs.SetInt(HintKey, s);
        StartWashing();
        Assert.Equal(shown, _mud.tutorialObject!.activeSelf);

        Press();

        Assert.False(_mud.tutorialObject.activeSelf);
        Assert.Equal(1, Prefs.GetInt(HintKey, 0));
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(0f)]
    [InlineData(-7.5f)]
    public void TheGunSlidesInFromTenUnitsToTheRightOfWhereItWasPlaced(float x)
    {
        _gun.position = new Vector3(x, 1f, 0f);
        _stage.LoadNextTask();
        // Checked before any frame runs, so the offset must be applied during loading. From x =
        // -7.5, for example, the gun starts at 2.5, is on its way at 0.2 seconds and is back by
        // 0.4.
        Assert.Equal(x + 10f, _gun.position.X, 4);
        Run(0.2f);
        Assert.InRange(_gun.position.X, x + 0.01f, x + 10f);
        Run(0.2f);
        Assert.Equal(x, _gun.position.X, 4);
    }

    [Fact]
    public void WhilePressedTheGunFollowsTheFingerAndSprays()
    {
        StartWashing();
        Press(new Vector2(810, 1200));
        Assert.True(_mud.waterParticles!.activeSelf);
        // Pixel x 540 corresponds to world x 0, so this press is 270 pixels to the right; at 240
        // pixels a unit that makes 1.125.
        Assert.Equal(1.125f, _gun.position.X, 3);
        Release();
        Frame();
        Assert.False(_mud.waterParticles.activeSelf);
    }

    [Fact]
    public void APressBeginningOnTheInterfaceLeavesTheSurfacesLockedUntilTheFingerIsLifted()
    {
        MakeUIBlock(0, 0, 1080, 200);
        StartWashing();
        Assert.All(Surfaces, s => Assert.True(s.inputEnabled));

        Press(OnUI);
        // The lock is decided where the press begins and lasts until release, while the spray
        // depends on where the finger is now. That is why the two differ after the slide.
        Assert.All(Surfaces, s => Assert.False(s.inputEnabled));
        Assert.False(_mud.waterParticles!.activeSelf);

        Pointer = new Vector2(540, 1200); // slides off onto the vehicle
        Frame();
        Assert.True(_mud.waterParticles.activeSelf); // the gun sprays
        Assert.All(Surfaces, s => Assert.False(s.inputEnabled)); // but nothing is erased

        Release();
        Assert.All(Surfaces, s => Assert.True(s.inputEnabled));
    }

    [Fact]
    public void PartOneLogsTheFirstLayersCompletionBeforeTheSecondsStartAndFreezesTheGun()
    {
        StartWashing();
        // Drops what the start logged, so the comparison below sees only the events of the part
        // change.
        AnalyticsLog.Clear();
        Press(new Vector2(540, 1200));

        _mud.SetMudPart(1);

        var names = AnalyticsLog.RecordedFor(AnalyticsBackend.General).Select(r => r.Name).ToArray();
        Assert.Equal(new[] { "L1_Wash_Mud1_Comp", "L1_Wash_Mud2_Start" }, names);
        Assert.False(Surfaces[1].inputEnabled);
        Assert.True(_mud.waterParticles!.activeSelf);

        // The finger moves during the pause. The gun must ignore it at 0.2 seconds, then catch up
        // and unlock the second layer by 0.3.
        Pointer = new Vector2(810, 1200);
        Run(0.2f);
        Assert.Equal(0f, _gun.position.X, 3); // idle: the gun stays, the jet keeps its state
        Assert.True(_mud.waterParticles.activeSelf);

        Run(0.1f);
        Assert.True(Surfaces[1].inputEnabled);
        Assert.Equal(1.125f, _gun.position.X, 3);
    }

    [Theory]
    [InlineData(0, true, false, true)]
    [InlineData(1, false, true, false)]
    [InlineData(2, false, false, false)] // a later part of a three-view wash hides all three
    public void EachPartShowsItsOwnMudObjects(int part, bool mud1, bool mud2, bool mud2Sprite)
    {
        // A third view keeps part 2 from being the end of the wash, so its row can check the
        // objects of a later part without completing the task.
        _mud._cameraViews = _mud._cameraViews.Append(MakeView(_stage.transform, Vector3.Zero, 5f, Vector3.Zero, 5f)).ToArray();
        StartWashing();

        _mud.SetMudPart(part);

        Assert.Equal((mud1, mud2, mud2Sprite), (_mud.mudPart1!.activeSelf, _mud.mudPart2!.activeSelf, _mud.mudPart2Sprite!.activeSelf));
        Assert.False(_mud.IsCompleted);
    }

    [Fact]
    public void TheLastLayerSlidesTheGunOutAndHandsOverOnlyWhenTheFingerIsUp()
    {
        StartWashing();
        Press();
        // Read after the press has moved the gun, because the exit is ten units right of where it
        // stands at that moment, not of where it was placed.
        var x = _gun.position.X;

        _mud.SetMudPart(2);
        Assert.True(_mud.IsCompleted);
        Run(0.4f);
        Assert.False(_gun.gameObject.activeSelf);
        Assert.Equal(x + 10f, _gun.position.X, 3);
        // The gun is already gone, but the finger is still down, so the wash stays active and the
        // next task waits for the release.
        Assert.Equal(0, _next.Starts);
        Assert.True(_mud.gameObject.activeSelf);

        Release();

        Assert.False(_mud.gameObject.activeSelf);
        Assert.Equal(1, _next.Starts);

        _mud.SetMudPart(2); // a repeated final report changes nothing
        Frame();
        Assert.Equal(1, _next.Starts);
    }

    [Fact]
    public void WithTheFingerAlreadyUpTheLastLayerHandsOverAtOnce()
    {
        StartWashing();
        _mud.SetMudPart(2);
        // No frame runs between the report and this check, so the hand-over happens inside the
        // SetMudPart call.
        Assert.Equal(1, _next.Starts);
    }
}
