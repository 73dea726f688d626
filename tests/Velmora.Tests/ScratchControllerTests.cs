using Engine.Scratch;

namespace Velmora.Tests;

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

        Run(0.8f);
        Assert.Equal(fades ? 0f : 1f, _surface.color.a, 3);
        Assert.Equal(0, _completed);
        Run(0.25f);
        Assert.Equal(1, _completed);
        Assert.Equal(3, _ui._progressBar!.FullProgress);

        c.OnProgress(0.1f); // ignored once complete
        Assert.Equal(at, c.GetProgress());
    }

    [Fact]
    public void ErasingTheSurfaceDrivesTheControllerThroughItsProgressReports()
    {
        var c = Controller(_ => { });
        _surface.Fill();
        Frame();
        Assert.True(c.isComplete);
    }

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
        _surface.color = new Color(1f, 1f, 1f, 0.5f);
        var c = Controller(x => x.isPercentage = true);

        c.OnProgress(1f - restored);
        Run(0.6f);

        Assert.True(c.isComplete);
        Assert.Equal(restored, c.GetProgress(), 4);
        Assert.Equal(fades ? 1f : 0.5f, _surface.color.a, 3);
    }

    [Theory]
    [InlineData(8192, 3)]
    [InlineData(4096, 0)] // small devices: no haptics, and a tick a second
    public void TicksAreThrottledToTheCallInterval(int memory, int pulses)
    {
        DeviceInfo.OverrideSystemMemory(memory);
        var audio = new GameObject("Hose");
        audio.SetActive(false);
        var c = Controller(x => { x.isHaptic = true; x.toolAudio = audio; });
        Assert.Equal(memory <= 4096 ? 1f : 0.75f, c.callInterval);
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

    [Fact]
    public void AManualSurfaceWaitsForItsConfirmationPanel()
    {
        var panel = new GameObject("Confirm");
        var card = new GameObject("Card");
        card.transform.SetParent(panel.transform, false);
        card.transform.localScale = Vector3.Zero;
        panel.SetActive(false);
        var c = Controller(x => { x.isAutoComplete = false; x.uiObject = panel; });

        c.OnProgress(1f);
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
