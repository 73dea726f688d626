/*
 * Tests the cargo truck's two grinding jobs, side scratches cut by a spark contact and filler
 * patches worked as scratch surfaces. In the first, holding the finger on a scratch fills its
 * timer; at the cut time its collider goes off, and about half a second later SetMudPart raises
 * the counter and the bar. In the second, the tests call SetMudPart directly. Both tasks hand over
 * on the third call and merely count later ones.
 */
using Tandrel.Velmora.CargoLevel;

namespace Velmora.Tests;

/// <summary>The cargo truck's side buffing: three side scratches ground off by the buffer's spark contact.</summary>
public class CargoSideBuffTests : SparkWorld
{
    private readonly CargoSideBuff _task;
    private readonly ScratchCollision _contact;
    private readonly GameObject[] _scratches;
    private int _handedOver;

    public CargoSideBuffTests()
    {
        _task = AddTask<CargoSideBuff>(Stage, "CargoSideBuff");
        _contact = MakeCutter<ScratchCollision>(_task);
        _contact.cargoSideBuff = _task;
        _scratches = new[] { MakePiece("Scratch1", new Vector3(-1, 0, 0)), MakePiece("Scratch2", new Vector3(1, 0, 0)), MakePiece("Scratch3", new Vector3(0, 2, 0)) };
        _contact.scratchObjects = _scratches.ToList();
        _task.timer = new float[3];
        _task.progressIcon = Sprite.Solid("BuffIcon", 4, 4, Color.white, 4f);
        _task.onStageCompleted.AddListener(() => _handedOver++);
        // The rest point must be set before LoadNextTask, which moves the machine 20 units to the
        // right of it (3 + 20 = 23) for the slide-in. The constructor runs no frame, so the tests
        // begin with the machine still out there.
        _task.buffMachine!.transform.localPosition = new Vector3(3f, -3f, 0f);
        Stage.LoadNextTask();
    }

    /// <summary>
    /// Two units above the centre at 240 pixels each, which is the place of the third scratch.
    /// </summary>
    private static readonly Vector2 Top = new(540, 1200 + 480);

    [Fact]
    public void TheBufferSlidesInFromTheRightAndGoesLiveOnArrival()
    {
        Assert.Equal(23f, _task.buffMachine!.transform.localPosition.X, 3);
        Assert.False(_task.IsStarted);
        Run(0.3f);
        Assert.Equal(new Vector3(3f, -3f, 0f), _task.buffMachine.transform.localPosition);
        Assert.True(_task.IsStarted);
    }

    [Fact]
    public void SparksShowOnlyOnAnUncutScratchWithTheFingerDownAndReleasingHidesSparksAndSoundAtOnce()
    {
        Run(0.3f);
        Hold(new Vector2(540, 1200), 0.3f); // between the scratches: the sound, no sparks
        Assert.True(_task.audioObject!.activeSelf);
        Assert.False(_task.chingariParticles!.activeSelf);
        Hold(Left, 0.3f);
        Assert.True(_task.chingariParticles.activeSelf);
        Release();
        Assert.False(_task.chingariParticles.activeSelf);
        Assert.False(_task.audioObject.activeSelf);
        // Only the 0.3 s on the scratch counts; had the hold between the scratches been added, the
        // timer would stand near 0.6.
        Assert.Equal(0.3f, _task.timer[0], 1);
    }

    [Fact]
    public void TheBarMovesInThirdsHalfASecondAfterEachCutAndTheThirdScratchEndsTheTask()
    {
        Run(0.3f);
        var cutsAt = new List<float>();
        var ui = UIManager.Instance!;
        foreach (var at in new[] { Left, Right, Top })
        {
            // The checks bracket the count, which comes half a second after the cut: at 2.05 + 0.4
            // = 2.45 s of holding it is unchanged, at 2.65 s it has gone up by one. The bar gets
            // another half second to reach its third.
            Hold(at, 2.05f);
            cutsAt.Add(Time.time);
            Hold(at, 0.4f);
            Assert.Equal(cutsAt.Count - 1, _task.counter); // not yet: the piece is still falling
            Hold(at, 0.2f);
            Assert.Equal(cutsAt.Count, _task.counter);
            Run(0.5f);
            Assert.Equal(cutsAt.Count / 3f, ui._progressBar!.GetProgress(), 2);
            Release();
        }
        Assert.Equal(1, _handedOver);
        Assert.True(_task.IsCompleted);
        Assert.False(_task.buffMachine!.activeSelf);
        Assert.Equal(3, PlayTimes("clank").Length);
        Assert.Contains("Level2 Mud Removed", Infos());
        Assert.All(_scratches, s => Assert.False(s.GetComponent<BoxCollider2D>()!.enabled));
    }

    /// <summary>
    /// Lifting the finger in the very frame the timer comes within CutTolerance of the cut time
    /// must still cut. The 0.6 s afterwards cover the wait before the scratch is counted.
    /// </summary>
    [Fact]
    public void AContactThatEndsExactlyAtItsCutTimeCutsTheScratch()
    {
        Run(0.3f);
        Pointer = Left;
        Down = true;
        // Physics steps at its own rate: hold until the timer stands exactly at the cut time, then lift.
        FrameUntil(() => _task.timer[0] >= _contact.timerOfGrind - SparkContact.CutTolerance, 300);
        Release();
        Run(0.6f);
        Assert.False(_scratches[0].GetComponent<BoxCollider2D>()!.enabled);
        Assert.Equal(1, _task.counter);
    }

    [Fact]
    public void CallsAfterTheThirdOnlyCountAndHandOverOnce()
    {
        Run(0.3f);
        // Five direct calls, without a cut between them, pass the third: the counter goes on to 5,
        // but the handover stays at one.
        for (var i = 0; i < 5; i++) _task.SetMudPart();
        Assert.Equal(5, _task.counter);
        Assert.Equal(1, _handedOver);
    }
}

/// <summary>The filler sanding before the truck's paint: three filler patches, each a scratch surface.</summary>
public class CargoScrapeScratchTests : WorkshopWorld
{
    private readonly Stage _stage;
    private readonly CargoScrapeScratch _task;
    private readonly ScratchSurface[] _patches;
    private int _handedOver;

    public CargoScrapeScratchTests()
    {
        MakeUI();
        _stage = MakeStage("L04_S4_PaintJob");
        _stage.Bind(MakeLevel("Cargo", new[] { "L04_S4_PaintJob" }));
        _task = AddTask<CargoScrapeScratch>(_stage, "CargoScrapeScratch");
        _task._cameraViews = new[] { MakeView(_stage.transform, new Vector3(0, 0, -10), 5f, new Vector3(0, 0, -10), 5f) };
        _task.buffMachine = new GameObject("Buffer");
        // The machine rests at x 2 and starts its slide from 2 - 20 = -18, the opposite side from
        // the side buffer's.
        _task.buffMachine.transform.localPosition = new Vector3(2f, -2f, 0f);
        _task.buffMachine.SetActive(false);
        _task.chingariParticles = new GameObject("Sparks");
        _patches = new[] { MakeSurface("Filler1"), MakeSurface("Filler2"), MakeSurface("Filler3") };
        _task._scratchCardManagers = _patches;
        _task.onStageCompleted.AddListener(() => _handedOver++);
    }

    [Fact]
    public void ThePatchesTakeStrokesFromTheStartWhileTheBufferFollowsOnlyAfterItsSlideIn()
    {
        _stage.LoadNextTask();
        Assert.All(_patches, p => Assert.True(p.inputEnabled));
        Assert.Equal(-18f, _task.buffMachine!.transform.localPosition.X, 3);
        // The finger is at the screen's centre, which is the world's origin. The buffer ignores it
        // until the slide-in is over and then moves there, although the patches already accept
        // strokes.
        Press(new Vector2(540, 1200));
        Assert.NotEqual(Vector3.Zero, _task.buffMachine.transform.position);
        Run(0.3f);
        Assert.True(Vector3.Distance(Vector3.Zero, _task.buffMachine.transform.position) < 1e-3f);
        Assert.True(_task.chingariParticles!.activeSelf);
        Release();
        Assert.False(_task.chingariParticles.activeSelf);
    }

    [Theory]
    [InlineData("L4_PaintJob_Filler", new[] { "L4_PaintJob_FillerFilled1", "L4_PaintJob_FillerFilled2", "L4_PaintJob_FillerFilled3" })]
    [InlineData("", new string[0])]
    public void EachPatchLogsItsNumberAndTheThirdEndsTheTask(string prefix, string[] events)
    {
        _task.eventPrefix = prefix;
        _stage.LoadNextTask();
        Run(0.6f);
        // Drops events logged during the start, so what is compared comes from the four calls
        // alone.
        AnalyticsLog.Clear();
        _task.SetMudPart();
        _task.SetMudPart();
        Assert.Equal(0, _handedOver);
        _task.SetMudPart();
        _task.SetMudPart(); // a fourth only counts
        Assert.Equal(events, Events());
        Assert.Equal(1, _handedOver);
        Assert.Equal(4f, _task.counter);
        Assert.False(_task.buffMachine!.activeSelf);
        // No frame has run since the calls, so the buffer must be hidden and put back at its
        // outside place within the third call or the fourth.
        Assert.Equal(-18f, _task.buffMachine.transform.localPosition.X, 3);
        // A touch after the end must not bring the sparks back.
        Press();
        Assert.False(_task.chingariParticles!.activeSelf);
    }
}
