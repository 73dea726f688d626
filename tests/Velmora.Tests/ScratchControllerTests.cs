/*
 * Checks how a ScratchController turns a surface's progress into completion, fades, progress-bar
 * fill, tool sound and haptics. The Controller helper wakes one around the shared _surface and
 * counts its completion event in _completed. Many tests pass a number straight to OnProgress,
 * while others change the surface and let a frame deliver the report. Run then advances the clock
 * to just before and just after a fade or event is due. The hub's threshold is set in the
 * constructor because the controller derives its own from it.
 */
using Engine.Scratch;

namespace Velmora.Tests;

/// <summary>
/// Progress is reported as the erased share. An erase surface is therefore done towards 1, a
/// restore surface towards 0, where GetProgress returns one minus the reported value.
/// </summary>
public class ScratchControllerTests : TestWorld
{
    private readonly ServiceManager _hub;
    private readonly UIManager _ui;
    private readonly ScratchSurface _surface;
    private int _completed;

    public ScratchControllerTests()
    {
        _hub = MakeHub();
        _hub.gameSettings.Percentage = 0.9f;
        _ui = MakeUI();
        _ui._progressBar!.isProgressAlligned = true;
        _surface = MakeSurface();
    }

    /// <summary>
    /// The setup callback runs while the object is inactive, so its values are in place when the
    /// controller wakes and works out its threshold, call interval and quality.
    /// </summary>
    private ScratchController Controller(Action<ScratchController> setup)
    {
        var go = new GameObject("Scratch");
        go.SetActive(false);
        var c = go.AddComponent<ScratchController>();
        c._scratchCardManager = _surface;
        c.onScratchComplete.AddListener(() => _completed++);
        setup(c);
        go.SetActive(true);
        Frame();
        return c;
    }

    private float Bar => _ui._progressBar!.GetProgress();

    /// <summary>
    /// The threshold is the hub's 0.9 plus the offset: with -0.05 it is 0.85, so 0.84 is short and
    /// 0.85 completes. With isPercentage false the threshold is still computed but not used, and
    /// 0.99 is not enough.
    /// </summary>
    [Theory]
    [InlineData(true, -0.05f, 0.84f, 0.85f, true)]
    [InlineData(true, 0f, 0.89f, 0.9f, true)]
    [InlineData(false, -0.05f, 0.99f, 1f, false)] // whole surface needed, nothing left to fade
    public void CompletionComesAtTheThresholdFadesWhatIsLeftAndFiresASecondLater(
        bool isPercentage, float offset, float below, float at, bool fades)
    {
        var c = Controller(x => { x.isPercentage = isPercentage; x.percentageOffset = offset; });
        Assert.Equal(0.9f + offset, c.percentage, 4);

        c.OnProgress(below);
        Assert.False(c.isComplete);
        Assert.False(c.IsCompleted());
        c.OnProgress(at);
        Assert.True(c.isComplete);
        Assert.True(c.IsCompleted());

        // After 0.8 seconds the fade is over but the event has not fired; at 1.05 seconds it has
        // fired once.
        Run(0.8f);
        Assert.Equal(fades ? 0f : 1f, _surface.color.a, 3);
        Assert.Equal(0, _completed);
        Run(0.25f);
        Assert.Equal(1, _completed);
        Assert.Equal(3, _ui._progressBar!.FullProgress);

        c.OnProgress(0.1f); // ignored once complete
        Assert.Equal(at, c.GetProgress());
    }

    /// <summary>
    /// No direct OnProgress call here: filling erases the whole surface, and the report sent within
    /// the next frame completes the controller.
    /// </summary>
    [Fact]
    public void ErasingTheSurfaceDrivesTheControllerThroughItsProgressReports()
    {
        var c = Controller(_ => { });
        _surface.Fill();
        Frame();
        Assert.True(c.isComplete);
    }

    /// <summary>
    /// The bar shows startingPercent plus progress times maxPercent: 0.5 + 0.5 × 0.5 = 0.75, then
    /// 0.5 + 1 × 0.5 = 1. The 0.4-second runs let the bar finish moving.
    /// </summary>
    [Fact]
    public void TheSurfaceFillsItsShareOfTheBar()
    {
        var c = Controller(x => { x.startingPercent = 0.5f; x.maxPercent = 0.5f; });

        c.OnProgress(0.5f);
        Run(0.4f);
        Assert.Equal(0.75f, Bar, 3);

        c.OnProgress(1f);
        Run(0.4f);
        Assert.Equal(1f, Bar, 3);
    }

    [Theory]
    [InlineData(0.9f, true)]  // 1 - p = 0.9: completes by percentage and fades in
    [InlineData(1f, false)]   // fully restored: nothing to fade
    public void ARestoreSurfaceFadesInWhenItCompletesShortOfFull(float restored, bool fades)
    {
        _surface.mode = ScratchMode.Restore;
        // Starting at half alpha separates the outcomes: a fade ends at 1, no fade leaves 0.5.
        _surface.color = new Color(1f, 1f, 1f, 0.5f);
        var c = Controller(x => x.isPercentage = true);

        c.OnProgress(1f - restored);
        Run(0.6f);

        Assert.True(c.isComplete);
        Assert.Equal(restored, c.GetProgress(), 4);
        Assert.Equal(fades ? 1f : 0.5f, _surface.color.a, 3);
    }

    /// <summary>
    /// Reports arrive every 0.1 seconds for two seconds. With a 0.75-second interval they get
    /// through at about 0, 0.8 and 1.6 seconds, which makes three pulses. Progress stops at 0.2, so
    /// completion never interferes.
    /// </summary>
    [Theory]
    [InlineData(8192, 3)]
    [InlineData(4096, 0)] // small devices: no haptics, and a tick a second
    public void TicksAreThrottledToTheCallInterval(int memory, int pulses)
    {
        // Set before the controller is built, which chooses its call interval from the memory
        // size.
        DeviceInfo.OverrideSystemMemory(memory);
        var audio = new GameObject("Hose");
        audio.SetActive(false);
        var c = Controller(x => { x.isHaptic = true; x.toolAudio = audio; });
        Assert.Equal(memory <= 4096 ? 1f : 0.75f, c.callInterval);
        // Lets a full interval pass, so the first report is not held back by the throttle.
        Run(1f);

        Down = true;
        for (var i = 0; i < 20; i++)
        {
            c.OnProgress(0.01f * (i + 1));
            Run(0.1f);
        }

        Assert.Equal(pulses, Haptics.Recorded.Count(e => e.preset == HapticPreset.SoftImpact));
        Assert.True(audio.activeSelf);
        Release();
        Assert.False(audio.activeSelf); // lifting the finger silences the tool before the surface is done
    }

    [Theory]
    [InlineData(ScratchMode.Erase, 1f)]   // erase mode: filled as fully erased
    [InlineData(ScratchMode.Restore, 0f)] // restore mode: cleared as fully restored
    public void DisableInputFinishesTheSurfaceTheWayItsModeCountsAsDoneAndSwitchesItsInputOff(ScratchMode mode, float erased)
    {
        _surface.mode = mode;
        var c = Controller(_ => { });
        if (mode == ScratchMode.Restore) _surface.Fill(); // a paint layer starts with nothing painted
        _surface.StampAtWorld(Vector2.Zero); // some progress either way
        Frame();
        // Guards the test itself: the surface has to be partly done, or the final state would
        // prove nothing about DisableInput.
        Assert.InRange(_surface.ErasedFraction, 0.01f, 0.99f);

        c.DisableInput();
        Frame();

        Assert.Equal(erased, _surface.ErasedFraction, 3);
        Assert.False(_surface.inputEnabled);
        Assert.True(c.isComplete, "the finished surface completes the controller");
    }

    /// <summary>
    /// At 0.7 seconds the three surfaces must be nearly but not fully transparent; an even
    /// 0.75-second fade would stand at about 0.07. At 0.8 they must be gone.
    /// </summary>
    [Fact]
    public void AnEraseSurfaceFinishedByPercentageFadesItselfAndBothOtherSurfacesOutInThreeQuartersOfASecond()
    {
        var other = MakeSurface("Dust");
        var other1 = MakeSurface("Stain");
        var c = Controller(x => { x.isPercentage = true; x.otherScratchCard = other; x.otherScratchCard1 = other1; });

        c.OnProgress(0.95f);
        Run(0.7f);
        Assert.All(new[] { _surface, other, other1 }, s => Assert.InRange(s.color.a, 0.001f, 0.2f));
        Run(0.1f);
        Assert.All(new[] { _surface, other, other1 }, s => Assert.Equal(0f, s.color.a, 3));
    }

    /// <summary>
    /// The sprite and the surface reach full alpha between 0.45 and 0.55 seconds, and the surface
    /// is switched off then, not earlier, so the picture has no gap. otherScratchCard1 fades out in
    /// this mode as well, while otherScratchCard fades only in erase mode.
    /// </summary>
    [Fact]
    public void ARestoreSurfaceFinishedByPercentageFadesItsSpriteInThenSwitchesTheSurfaceOffAndLeavesTheEraseOnlySurfaceAlone()
    {
        _surface.mode = ScratchMode.Restore;
        _surface.color = new Color(1f, 1f, 1f, 0.5f);
        var paint = new GameObject("Fresh Paint").AddComponent<SpriteRenderer>();
        paint.color = new Color(1f, 1f, 1f, 0f);
        var other = MakeSurface("Primer");
        var other1 = MakeSurface("Tape");
        var c = Controller(x => { x.isPercentage = true; x.otherSprite = paint; x.otherScratchCard = other; x.otherScratchCard1 = other1; });

        c.OnProgress(0.05f); // 95 % restored
        Run(0.45f);
        Assert.True(_surface.enabled, "the surface stays on while the sprite fades in");
        Run(0.1f);
        Assert.Equal((1f, 1f), (paint.color.a, _surface.color.a));
        Assert.False(_surface.enabled, "the faded-in sprite takes over from the surface");
        Run(0.25f);
        Assert.Equal(0f, other1.color.a, 3);
        Assert.Equal(1f, other.color.a); // not faded in restore mode
    }

    /// <summary>
    /// The limit is inclusive: 4096 gives Low and 4097 already gives Medium, on the main surface
    /// and both extra ones.
    /// </summary>
    [Theory]
    [InlineData(4096, ScratchQuality.Low)]
    [InlineData(4097, ScratchQuality.Medium)]
    public void DevicesWithAtMost4096MbDrawEverySurfaceOfTheControllerAtTheLowestQuality(int memory, ScratchQuality expected)
    {
        DeviceInfo.OverrideSystemMemory(memory);
        var other = MakeSurface("Dust");
        var other1 = MakeSurface("Stain");
        Controller(x => { x.otherScratchCard = other; x.otherScratchCard1 = other1; });

        Assert.All(new[] { _surface, other, other1 }, s => Assert.Equal(expected, s.quality));
    }

    [Fact]
    public void AManualSurfaceWaitsForItsConfirmationPanel()
    {
        var panel = new GameObject("Confirm");
        var card = new GameObject("Card");
        card.transform.SetParent(panel.transform, false);
        // Starts at zero scale so that the later check for 1 proves the panel's card has grown in.
        card.transform.localScale = Vector3.Zero;
        panel.SetActive(false);
        var c = Controller(x => { x.isAutoComplete = false; x.uiObject = panel; });

        c.OnProgress(1f);
        // Automatic completion would have fired after about a second, so a count of 0 at 1.2 shows
        // that the event waits for Complete, which closes the panel and fires it once.
        Run(1.2f);
        Assert.True(panel.activeSelf);
        Assert.Equal(1f, card.transform.localScale.X, 3);
        Assert.Equal(0, _completed);

        c.Complete();
        Run(0.3f);
        Assert.False(panel.activeSelf);
        Assert.Equal(1, _completed);
    }
}
