/*
 * Exercises the base Task through TapProbe: tap state per frame, the choice between phone and
 * tablet views, camera framing, and the moment a task goes live. A typical test builds a stage
 * with the TestWorld helpers, sets the task's views, scratch surfaces or zoom target, and then
 * calls LoadNextTask, which sets the camera going. Simulated time moves only through Frame, Run
 * and Press, at 1/60 s a frame, so delays are stepped through and not waited for. Unless a test
 * sets a size, the screen is TestWorld's 1080 × 2400, a phone.
 */
namespace Velmora.Tests;

/// <summary>Records the tap state each frame, after the base step.</summary>
public sealed class TapProbe : Task
{
    /// <summary>
    /// One entry per Update, in frame order, so a test can compare it position by position with the
    /// frames it fed in.
    /// </summary>
    public readonly List<(bool tapped, bool down, bool up)> Frames = new();

    protected override void Update()
    {
        // Has to run first: it works out the flags for this frame, and recording before it would
        // store those of the frame before.
        base.Update();
        Frames.Add((isTapped, isTappedDown, isTappedUp));
    }
}

public class TaskTests : TestWorld
{
    /// <summary>
    /// Lies inside the block the tap test builds, which covers y 0 to 200 over the full width;
    /// OffUI at y 1200 is well above it.
    /// </summary>
    private static readonly Vector2 OnUI = new(540, 100);
    private static readonly Vector2 OffUI = new(540, 1200);

    /// <summary>
    /// Each row gives the pointer per frame and the (tapped, down, up) expected for it. In the
    /// sliding row, the two frames held on the button give nothing, and the third, the first held
    /// frame off it, counts as the press: (true, true, false). In the last row, the release still
    /// reports up although no press had counted.
    /// </summary>
    public static TheoryData<string, (bool onUI, bool down)[], (bool, bool, bool)[]> TapCases => new()
    {
        {
            "plain press",
            new[] { (false, true), (false, true), (false, false) },
            new[] { (true, true, false), (true, false, false), (false, false, true) }
        },
        {
            "press on a button that slides off it",
            new[] { (true, true), (true, true), (false, true), (false, true), (false, false) },
            new[] { (false, false, false), (false, false, false), (true, true, false), (true, false, false), (false, false, true) }
        },
        {
            "press and release on a button",
            new[] { (true, true), (true, false) },
            new[] { (false, false, false), (false, false, true) }
        },
    };

    [Theory]
    [MemberData(nameof(TapCases))]
    public void TapStateCountsAPressOnlyOffTheInterface(string _, (bool onUI, bool down)[] frames, (bool, bool, bool)[] expected)
    {
        MakeUIBlock(0, 0, 1080, 200);
        var go = new GameObject("Probe");
        var probe = go.AddComponent<TapProbe>();
        Frame(); // Start
        // The frame run for Start was recorded too; dropping it lines the record up with the
        // frames fed below.
        probe.Frames.Clear();

        foreach (var (onUI, down) in frames)
        {
            // Pointer and Down must be set before Frame, which feeds both to the input and then
            // steps the world.
            Pointer = onUI ? OnUI : OffUI;
            Down = down;
            Frame();
        }

        Assert.Equal(expected, probe.Frames.ToArray());
    }

    [Fact]
    public void PointerOverInterfaceIsFalseWithoutAnyCanvas()
    {
        // The same point that hits the block in the tap test; with no canvas there is nothing for
        // it to hit.
        Pointer = OnUI;
        Press();
        Assert.False(Task.IsPointerOverUI());
    }

    [Theory]
    [InlineData(1080, 2400, false)] // 2.22
    [InlineData(1536, 2048, true)]  // 1.33
    [InlineData(1000, 1600, true)]  // exactly 1.6
    [InlineData(1000, 1601, false)]
    public void ViewsUsePhoneValuesAboveRatioOnePointSix(int width, int height, bool tablet)
    {
        Screen.SetSize(width, height);
        var stage = MakeStage();
        var task = AddTask<TapProbe>(stage, "Task");
        // MakeView takes the phone position and size first, then the tablet's. The two differ in
        // both, so a mixed-up pair would show in the assertions below.
        task._cameraViews = new[] { MakeView(stage.transform, new Vector3(1, 2, -10), 7f, new Vector3(3, 4, -10), 9f) };

        Assert.Equal(tablet, task.IsTablet());
        stage.LoadNextTask();
        // Allows a tenth of a second on top of the move's own duration, then 0.05 s (three frames)
        // to spare.
        Run(0.1f + task.cameraTweenDuration + 0.05f);

        var cam = stage._mainCamera!;
        Assert.Equal(tablet ? 9f : 7f, cam.orthographicSize, 3);
        Assert.Equal(tablet ? new Vector3(3, 4, -10) : new Vector3(1, 2, -10), cam.transform.position);
    }

    /// <summary>
    /// The last two values are the size and x of the view the new screen calls for. In the last row
    /// the ratio goes from 1.7, a phone, to exactly 1.6, which counts as a tablet.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 1536, 2048, 9f, 3f)]  // phone → tablet
    [InlineData(1536, 2048, 1080, 2400, 7f, 1f)] // tablet → phone
    [InlineData(1000, 1700, 1000, 1600, 9f, 3f)] // onto exactly 1.6
    public void AResizeReframesTheCurrentViewAtOnceForTheNewScreen(int w0, int h0, int w1, int h1, float size, float x)
    {
        Screen.SetSize(w0, h0);
        var stage = MakeStage();
        var task = AddTask<TapProbe>(stage, "Task");
        task._cameraViews = new[] { MakeView(stage.transform, new Vector3(1, 2, -10), 7f, new Vector3(3, 4, -10), 9f) };
        stage.LoadNextTask();
        Run(0.1f + task.cameraTweenDuration + 0.05f);

        // No frame is run between this and the assertions, so the camera has to be reframed within
        // the resize itself.
        Screen.SetSize(w1, h1);

        var cam = stage._mainCamera!;
        Assert.Equal(size, cam.orthographicSize, 3);
        Assert.Equal(x, cam.transform.position.X, 3);
    }

    [Fact]
    public void AResizeDuringACameraMoveEndsTheMoveWhereTheNewScreenWantsIt()
    {
        Screen.SetSize(540, 960);
        var stage = MakeStage();
        var task = AddTask<TapProbe>(stage, "Task");
        task._cameraViews = new[] { MakeView(stage.transform, new Vector3(1, 2, -10), 7f, new Vector3(3, 4, -10), 9f) };
        stage.LoadNextTask();
        // Stops about halfway through the move, with the camera heading for the phone view (960 /
        // 540 = 1.78).
        Run(0.1f + task.cameraTweenDuration * 0.5f);

        Screen.SetSize(768, 1024);
        // Outlasts the half of the move that was left, so a tween still aiming at the phone view
        // would show up as size 7.
        Run(task.cameraTweenDuration);

        Assert.Equal(9f, stage._mainCamera!.orthographicSize, 3);
        Assert.Equal(new Vector3(3, 4, -10), stage._mainCamera.transform.position);
        // Going live hangs on the view being set, so a resize that cuts the move short must not
        // lose that step.
        Assert.True(task.IsStarted);
    }

    [Fact]
    public void AResizeRefitsAZoomTargetToTheNewAspect()
    {
        Screen.SetSize(500, 1000); // aspect 0.5: a 4-unit half-width needs size 8
        var stage = MakeStage();
        var task = AddTask<TapProbe>(stage, "Task");
        var targetGo = new GameObject("Target");
        // 80 × 40 pixels at 10 per unit make 8 × 4 units, so half extents of 4 and 2. At aspect
        // 0.5 the width needs 4 / 0.5 = 8; at aspect 1 it needs 4, still more than the
        // half-height.
        targetGo.AddComponent<SpriteRenderer>().sprite = Sprite.Solid("box", 80, 40, Color.white, 10f);
        task.cameraTargetReference = targetGo.AddComponent<CameraTarget>();
        // Both sizes are 5, so the 8 and the 4 asserted below can come only from the fit.
        task._cameraViews = new[] { MakeView(stage.transform, new Vector3(0, 0, -10), 5f, new Vector3(0, 0, -10), 5f) };
        stage.LoadNextTask();
        Run(0.7f);
        Assert.Equal(8f, stage._mainCamera!.orthographicSize, 3);

        Screen.SetSize(1000, 1000); // aspect 1: now 4 fits

        Assert.Equal(4f, stage._mainCamera.orthographicSize, 3);
    }

    [Fact]
    public void AResizeBeforeTheFirstViewLeavesTheCamerasAlone()
    {
        Screen.SetSize(540, 960);
        var stage = MakeStage();
        var task = AddTask<TapProbe>(stage, "Task");
        task._cameraViews = new[] { MakeView(stage.transform, new Vector3(1, 2, -10), 7f, new Vector3(3, 4, -10), 9f) };
        // LoadNextTask is never called here, so no view is current. The resize goes from phone to
        // tablet, which would change the size if a view were applied.
        var before = stage._mainCamera!.orthographicSize;

        Screen.SetSize(768, 1024);

        Assert.Equal(before, stage._mainCamera.orthographicSize, 3);
    }

    [Fact]
    public void ATaskWithViewsGoesLiveWhenViewZeroIsSetAndOnlyThenUnlocksItsSurfaces()
    {
        var stage = MakeStage();
        var task = AddTask<TapProbe>(stage, "Task");
        var surface = MakeSurface();
        task._scratchCardManagers = new[] { surface };
        task._cameraViews = new[] { MakeView(stage.transform, Vector3.Zero, 5f, Vector3.Zero, 5f) };
        var viewSet = 0;
        task._cameraViews[0].onViewSet.AddListener(() => viewSet++);

        stage.LoadNextTask();
        Assert.False(surface.inputEnabled);
        // 33 frames, just short of the end of the move; the six frames run next carry it past. The
        // listener, IsStarted and the unlocking must all happen within those six.
        Run(0.55f);
        Assert.False(task.IsStarted);
        Assert.False(surface.inputEnabled);
        Run(0.1f);
        Assert.Equal(1, viewSet);
        Assert.True(task.IsStarted);
        Assert.True(surface.inputEnabled);
    }

    [Fact]
    public void WithInputDisabledTheTaskGoesLiveWithItsSurfacesStillLocked()
    {
        var stage = MakeStage();
        var task = AddTask<TapProbe>(stage, "Task");
        var surface = MakeSurface();
        // Holds back the unlocking alone: the view is still set and the task still starts.
        task.isInputEnabled = false;
        task._scratchCardManagers = new[] { surface };
        task._cameraViews = new[] { MakeView(stage.transform, Vector3.Zero, 5f, Vector3.Zero, 5f) };

        stage.LoadNextTask();
        Run(0.7f);

        Assert.True(task.IsStarted);
        Assert.False(surface.inputEnabled);
    }

    [Fact]
    public void ATaskWithoutViewsWarnsAndGoesLiveAfterATenthOfASecond()
    {
        var stage = MakeStage();
        var task = AddTask<TapProbe>(stage, "Task");
        var surface = MakeSurface();
        task._scratchCardManagers = new[] { surface };

        stage.LoadNextTask();
        // Three frames are 0.05 s, half the delay; the Run below brings the total to 0.15 s.
        Frame(3);
        Assert.False(task.IsStarted);
        Run(0.1f);

        Assert.True(task.IsStarted);
        // No view is ever set on this path, so the surface stays locked even though this test
        // leaves isInputEnabled alone.
        Assert.False(surface.inputEnabled);
        Assert.Contains("No camera view found", Warnings());
    }

    [Fact]
    public void AViewRequestPastTheLastViewWarnsAndLeavesTheCamerasAlone()
    {
        var stage = MakeStage();
        var task = AddTask<TapProbe>(stage, "Task");
        task._cameraViews = new[] { MakeView(stage.transform, new Vector3(1, 1, -10), 6f, Vector3.Zero, 6f) };
        stage.LoadNextTask();
        Run(0.7f);
        // Clears what loading logged, so the warning found below must come from NextCameraView.
        Log.Reset();

        task.NextCameraView();
        Run(0.6f);

        Assert.Contains("No camera view found", Warnings());
        Assert.Equal(6f, stage._mainCamera!.orthographicSize, 3);
    }

    /// <summary>
    /// An orthographic size is half the height shown, so the fit is the larger of the half-height
    /// and the half-width divided by the aspect, kept between 3 and 18.
    /// </summary>
    [Theory]
    [InlineData(4f, 6f, 8f)]   // 4 / 0.5 = 8 beats 6
    [InlineData(1f, 1f, 3f)]   // 2, clamped up
    [InlineData(1f, 10f, 10f)] // height decides
    [InlineData(20f, 1f, 18f)] // 40, clamped down
    public void ZoomToFitFramesTheTargetWithinThreeToEighteen(float halfWidth, float halfHeight, float expected)
    {
        Screen.SetSize(500, 1000); // aspect 0.5
        var stage = MakeStage();
        var task = AddTask<TapProbe>(stage, "Task");
        var targetGo = new GameObject("Target");
        var sr = targetGo.AddComponent<SpriteRenderer>();
        // Twenty pixels per half unit-extent: 10 pixels per unit times two halves, so a half-width
        // of 4 gives 80 pixels.
        sr.sprite = Sprite.Solid("box", (int)(halfWidth * 20), (int)(halfHeight * 20), Color.white, 10f);
        task.cameraTargetReference = targetGo.AddComponent<CameraTarget>();
        task._cameraViews = new[] { MakeView(stage.transform, new Vector3(0, 0, -10), 5f, new Vector3(0, 0, -10), 5f) };

        // Checks the calculation by itself first; the stage run below then shows that the camera
        // ends at the same size.
        Assert.Equal(expected, Task.FitSize(targetGo, stage._mainCamera!)!.Value, 3);

        stage.LoadNextTask();
        Run(0.7f);
        Assert.Equal(expected, stage._mainCamera!.orthographicSize, 3);
        Assert.True(task.IsStarted);
    }

    [Fact]
    public void ZoomTargetWithoutRenderersWarnsAndFallsBackToTheViewsOwnSize()
    {
        var stage = MakeStage();
        var task = AddTask<TapProbe>(stage, "Task");
        // The target object carries a CameraTarget and no renderer, so there are no bounds to fit
        // and view zero's phone size of 7 applies.
        task.cameraTargetReference = new GameObject("Empty").AddComponent<CameraTarget>();
        task._cameraViews = new[] { MakeView(stage.transform, new Vector3(1, 1, -10), 7f, Vector3.Zero, 5f) };

        stage.LoadNextTask();
        Run(0.7f);

        Assert.Contains("No renderers found on the target object.", Warnings());
        Assert.Equal(7f, stage._mainCamera!.orthographicSize, 3);
        Assert.True(task.IsStarted);
    }

    [Fact]
    public void OnAPhoneAZoomedOutCameraSnapsToViewZerosSizeAtStart()
    {
        // Starts at 4, below view zero's phone size of 6. No frame is run after LoadNextTask, so
        // reaching exactly 6 means the size was set at once and not tweened.
        var stage = MakeStage(camera: MakeCamera(size: 4f));
        var task = AddTask<TapProbe>(stage, "Task");
        task._cameraViews = new[] { MakeView(stage.transform, Vector3.Zero, 6f, Vector3.Zero, 2f) };

        stage.LoadNextTask();

        Assert.Equal(6f, stage._mainCamera!.orthographicSize);
    }
}
