/*
 * Drives the task progress bar through its icon and progress calls and checks its holder position,
 * fill, tick and alignment flag after set stretches of simulated time. UpdateIcon with a sprite
 * slides the bar in, UpdateProgress moves the fill, and full progress shows the tick and slides
 * the bar out. The run lengths matter, because what a call does depends on which animation is
 * still going.
 */
namespace Velmora.Tests;

public class ProgressBarTests : TestWorld
{
    private readonly ProgressBar _bar;
    private readonly Sprite _icon = Sprite.Solid("Icon", 2, 2, Color.white);

    public ProgressBarTests()
    {
        _bar = MakeUI()._progressBar!;
    }

    private float HolderY => _bar.progressHolder!.anchoredPosition.Y;

    // Where the bar's holder sits below the top of the screen when shown, and above it when hidden (canvas units).
    private const float Shown = -26f;
    private const float Hidden = 126f;

    [Fact]
    public void AReportDuringTheSlideInIsLostAndTheNextOneShows()
    {
        _bar.UpdateIcon(_icon);
        Run(0.2f);
        // At 0.2 s the slide-in is still going, so this report is dropped and not queued: the fill
        // is still 0 once the bar has arrived.
        _bar.UpdateProgress(0.4f);
        Run(0.4f);
        Assert.Equal(0f, _bar.GetProgress());
        Assert.Equal(Shown, HolderY, 2);

        _bar.UpdateProgress(0.4f);
        Run(0.4f);
        Assert.Equal(0.4f, _bar.GetProgress(), 3);
    }

    [Fact]
    public void ReportsEveryFrameFromATasksOwnTweenMoveTheFillAsTheyCome()
    {
        _bar.UpdateIcon(_icon);
        Run(0.4f);
        // A task reporting from its own tween (the wheel aligner's wheel), every frame of it.
        var wheel = 0f;
        // Reports come faster than one fill animation can finish. After 1 s of the 2 s linear
        // tween the wheel is at 0.5, and the fill may trail it down to 0.3 but must not stand
        // still.
        Tweens.To(() => wheel, v => wheel = v, 1f, 2f).SetEase(Ease.Linear).OnUpdate(() => _bar.UpdateProgress(wheel));
        Run(1f);
        Assert.InRange(_bar.GetProgress(), 0.3f, 0.5f);
        Run(1.5f);
        Assert.Equal(1f, _bar.GetProgress(), 3);
    }

    [Theory]
    [InlineData(1f, true)]
    [InlineData(0.999f, false)]
    public void FullProgressTicksAndSlidesTheBarOut(float progress, bool done)
    {
        _bar.UpdateIcon(_icon);
        Run(0.4f);
        _bar.UpdateProgress(progress);
        // These add up to 1.5 s, enough for the fill, the tick and the slide-out to finish. A fill
        // of 0.999 is not full, so it leaves the bar in place.
        Run(0.35f + 0.5f + 0.25f + 0.4f);

        Assert.Equal(done, _bar.tickObject!.activeSelf);
        Assert.Equal(done ? Hidden : Shown, HolderY, 2);
        Assert.Equal(!done, _bar.isProgressAlligned);
    }

    [Fact]
    public void ATaskStartingBeforeThePendingSlideOutKeepsTheBarIn()
    {
        _bar.UpdateIcon(_icon);
        Run(0.4f);
        _bar.UpdateProgress(1f);
        Run(0.9f); // fill done, tick popping in
        _bar.UpdateIcon(_icon);
        // By now 1.9 s have passed since the full report, longer than the whole closing sequence
        // takes, so a slide-out left pending would have hidden the bar.
        Run(1f);

        Assert.Equal(Shown, HolderY, 2);
        Assert.True(_bar.isProgressAlligned);
        Assert.False(_bar.tickObject!.activeSelf);
        Assert.Equal(0f, _bar.GetProgress());
    }

    [Fact]
    public void NoIconSlidesOutKeepingIconAndFill()
    {
        _bar.UpdateIcon(_icon);
        Run(0.4f);
        _bar.UpdateProgress(0.5f);
        Run(0.4f);

        // A null icon only hides the bar; the last sprite and fill stay as they were.
        _bar.UpdateIcon(null);
        Run(0.4f);

        Assert.Equal(Hidden, HolderY, 2);
        Assert.Same(_icon, _bar.progressIcon!.sprite);
        Assert.Equal(0.5f, _bar.GetProgress(), 3);
    }
}
