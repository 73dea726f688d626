/*
 * Builds small scenes in code, sets the screen or the memory size through static overrides, steps
 * the simulated clock with Frame and Run, and compares what the components did with worked
 * numbers. The overrides come before the component under test wakes or runs, because that is when
 * it reads them. Where a component acts on activation, its object is switched off first, wired up,
 * and only then switched on. Time never passes by itself: without a Frame or Run call, only
 * activation and direct calls have an effect.
 */
namespace Velmora.Tests;

/// <summary>Device scaling at phone, tablet and desktop sizes, fitting a sprite to the view, the low-end water
/// particles, and the frame display.</summary>
public sealed class DeviceScalingTests : TestWorld
{
    /// <summary>
    /// Two routes lead to the tablet scale. With a dpi, the diagonal in inches can decide: 1536 ×
    /// 2048 has a diagonal of 2560 pixels, and 2560 / 264 is about 9.7 inches. The shorter side can
    /// also decide, with or without a dpi: 1080 pixels is enough, 800 is not. The longer side does
    /// not count, so 1280 × 800 stays a phone.
    /// </summary>
    [Theory]
    [InlineData(1080, 2400, 400f, true)]  // 6.6 in, but its shorter side is 1080 pixels
    [InlineData(720, 1600, 300f, false)]  // 5.8 in
    [InlineData(1536, 2048, 264f, true)]  // a tablet: 9.7 in
    [InlineData(540, 960, 0f, false)]     // the phone window: no dpi, 540 pixels across
    [InlineData(768, 1024, 0f, false)]    // the tablet window: 768 is short of 900
    [InlineData(1280, 800, 0f, false)]    // a wide desktop window
    [InlineData(1920, 1080, 0f, true)]    // a full-HD desktop window
    public void TheTabletScaleGoesToLargeScreensOrLongShortSides(int width, int height, float dpi, bool tablet)
    {
        Screen.SetSize(width, height);
        Screen.dpi = dpi;
        try
        {
            var scaler = new GameObject("Badge").AddComponent<ScaleForDevice>();
            scaler.logDecision = true;
            Frame();
            Assert.Equal(tablet ? scaler.tabletScale : scaler.phoneScale, scaler.transform.localScale);
            // Only the start and the end of the log line are compared, which leaves the scale
            // values between them free. The dpi is formatted with the invariant culture so that
            // the expected text does not depend on the machine's decimal separator.
            Assert.Contains(Infos(), i => i.StartsWith("[ScaleForDevice] Applied " + (tablet ? "Tablet" : "Phone") + " scale (", StringComparison.Ordinal)
                && i.EndsWith($"W:{width} H:{height} DPI:{dpi.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture)}", StringComparison.Ordinal));
        }
        finally { Screen.dpi = 0f; }
    }

    [Theory]
    [InlineData(ScaleForDevice.Mode.ForceTablet, 1.2f)]
    [InlineData(ScaleForDevice.Mode.ForcePhone, 1f)]
    public void AForcedModeIgnoresTheScreen(ScaleForDevice.Mode mode, float scale)
    {
        Screen.SetSize(720, 1600);
        var scaler = new GameObject("Badge").AddComponent<ScaleForDevice>();
        scaler.mode = mode;
        // With applyOnStart off, the frame that follows must leave the scale at one, which shows
        // that the later change comes from the explicit Apply call.
        scaler.applyOnStart = false;
        Frame();
        Assert.Equal(Vector3.One, scaler.transform.localScale);
        scaler.Apply();
        Assert.Equal(new Vector3(scale, scale, scale), scaler.transform.localScale);
    }

    [Fact]
    public void ASpriteFitsTheMainCamerasViewAFrameAfterActivation()
    {
        Screen.SetSize(1080, 1920);
        MakeCamera(size: 5f);
        var go = new GameObject("Backdrop");
        go.SetActive(false);
        // At 100 pixels per unit the sprite is 2 × 4 units. The camera's size of 5 gives a view 10
        // units high and 10 × 1080 / 1920 = 5.625 wide, so the expected factors are 5.625 / 2 =
        // 2.8125 across and 10 / 4 = 2.5 up. The axes scale independently: the sprite fills the
        // view and its proportions are not kept.
        go.AddComponent<SpriteRenderer>().sprite = Sprite.Solid("bg", 200, 400, Color.white, 100f); // 2 × 4 units
        var fit = go.AddComponent<ScaleToFitScreen>();
        go.SetActive(true);
        Assert.Equal(Vector3.One, go.transform.localScale);
        Frame(2);
        Assert.Equal(2.8125f, go.transform.localScale.X, 3);
        Assert.Equal(2.5f, go.transform.localScale.Y, 3);

        // Clearing isScaleSet takes effect on the next activation, hence the off and on; the
        // result is then a uniform scale of 2 and no longer the fitted one.
        fit.isScaleSet = false;
        go.SetActive(false);
        go.SetActive(true);
        Frame(2);
        Assert.Equal(new Vector3(2f, 2f, 2f), go.transform.localScale);
    }

    /// <summary>
    /// The limit is inclusive: 4096 MB counts as low-end and 4097 does not. The last case sets
    /// isLowEndDevice beforehand and expects it to win over 8192 MB.
    /// </summary>
    [Theory]
    [InlineData(4096, false, true)]
    [InlineData(4097, false, false)]
    [InlineData(8192, true, true)]
    public void TheWashTakesTheLowEndParticlesAndASmallBrushUpToFourGigabytes(int memoryMb, bool preset, bool lowEnd)
    {
        DeviceInfo.OverrideSystemMemory(memoryMb);
        var go = new GameObject("Water");
        // The helper decides when its object is activated, so the object stays off until the
        // memory, both water objects, both surfaces and the wash are in place.
        go.SetActive(false);
        var helper = go.AddComponent<LowEndDeviceHelper>();
        helper.lowEndDeviceObject = new GameObject("Jet Light");
        helper.highEndDeviceObject = new GameObject("Jet Full");
        helper.scratchCardManager = MakeSurface("Mud 1");
        helper.scratchCardManager1 = MakeSurface("Mud 2");
        // Read before activation, since the low-end choice overwrites the diameter on both
        // surfaces; the other choice must leave this value alone.
        var authored = helper.scratchCardManager.brush.diameter;
        helper.mudRemoval = new GameObject("Wash").AddComponent<MudRemoval>();
        helper.isLowEndDevice = preset;
        go.SetActive(true);

        Assert.Equal(lowEnd, helper.lowEndDeviceObject.activeSelf);
        Assert.Equal(!lowEnd, helper.highEndDeviceObject.activeSelf);
        Assert.Same(lowEnd ? helper.lowEndDeviceObject : helper.highEndDeviceObject, helper.mudRemoval.waterParticles);
        var brush = lowEnd ? LowEndDeviceHelper.LowEndBrushSize : authored;
        Assert.Equal(brush, helper.scratchCardManager.brush.diameter);
        Assert.Equal(brush, helper.scratchCardManager1.brush.diameter);

        // Decided once: later activations change nothing.
        DeviceInfo.OverrideSystemMemory(lowEnd ? 16384 : 1024);
        go.SetActive(false);
        go.SetActive(true);
        Assert.Equal(lowEnd, helper.lowEndDeviceObject.activeSelf);
    }

    [Fact]
    public void TheFrameDisplayKeepsOneInstanceSmoothsTheFrameTimeAndSizesItsLabelByTheScreen()
    {
        Screen.SetSize(1080, 1920);
        var first = new GameObject("FPS").AddComponent<FPSDisplay>();
        first.SetCustomFrames = false;
        Frame();
        var second = new GameObject("FPS 2");
        second.SetActive(false);
        var copy = second.AddComponent<FPSDisplay>();
        copy.SetCustomFrames = true;
        copy.frameRate = 30;
        second.SetActive(true);
        // Checked before the next frame: the copy applies its own frame rate on activation,
        // although it is a duplicate and is gone one frame later.
        Assert.Equal(30, Time.targetFrameRate);
        Frame();
        Assert.False(second, "a later copy removes itself");
        Assert.Same(first, FPSDisplay.Instance);

        Run(1f);
        // Each step moves the smoothed time a tenth of the way towards the frame time, so from
        // zero it reaches Dt × (1 − 0.9^n) after n steps. With n = 61, 0.9^61 is about 0.0016,
        // which puts the result within 0.2 percent of Dt.
        Assert.Equal(Dt * (1f - MathF.Pow(0.9f, 61)), first.deltaTime, 4);
        var label = first.GetComponentsInChildren<Text>().Single();
        Assert.Equal(38, FPSDisplay.RowHeight);
        // The font size is three times the row height: 3 × 38 = 114.
        Assert.Equal(114f, label.fontSize);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), label.color);
        Assert.Equal(TextAnchor.UpperLeft, label.alignment);
        Assert.EndsWith(" fps)", label.text);
    }
}
