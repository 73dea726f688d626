/*
 * Checks the tween helpers in Extensions by starting one, running the test clock for a known time
 * and reading colour, scale or the callback count. The time points sit just before and just after
 * a moment of interest, so they hold the helpers to their durations. Run moves the clock, and a
 * time scale of zero separates a tween that ignores a paused game from one that follows it.
 */
namespace Velmora.Tests;

public class ExtensionsTests : TestWorld
{
    private static Image FadeImage()
    {
        var canvas = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas));
        var go = new GameObject("Fade", typeof(RectTransform));
        go.transform.SetParent(canvas.transform, false);
        var image = go.AddComponent<Image>();
        image.color = new Color(1f, 0f, 0f, 0.3f); // a tint the fade overwrites
        go.SetActive(false);
        return image;
    }

    [Fact]
    public void ScreenFadeInHoldsBlackForItsDelayThenClearsAndCallsBack()
    {
        var image = FadeImage();
        var done = 0;

        Extensions.FadeIn(image, () => done++, 0.2f, 0.5f);

        Assert.True(image.gameObject.activeSelf);
        Assert.Equal(new Color(0f, 0f, 0f, 1f), image.color);
        // 0.45 s is inside the 0.5 s delay, so the image is still black; 0.75 s in total is past
        // delay plus fade, 0.5 + 0.2.
        Run(0.45f);
        Assert.Equal(1f, image.color.a);
        Run(0.3f);
        Assert.Equal(0f, image.color.a);
        Assert.Equal(1, done);
    }

    [Fact]
    public void ScreenFadeOutTurnsItBlack()
    {
        var image = FadeImage();
        var done = 0;
        Extensions.FadeOut(image, () => done++, 0.2f);
        Assert.Equal(new Color(0f, 0f, 0f, 0f), image.color);
        Run(0.25f);
        Assert.Equal(new Color(0f, 0f, 0f, 1f), image.color);
        Assert.Equal(1, done);
    }

    [Fact]
    public void PopOutCompletesWhileTheGameIsPausedAndPopInWaitsForTheClock()
    {
        var outGo = new GameObject("Out");
        var inGo = new GameObject("In");
        inGo.transform.localScale = Vector3.Zero;
        inGo.SetActive(false);
        var popped = 0;
        Time.timeScale = 0f;

        Extensions.PopOut(outGo.transform, () => popped++);
        Extensions.PopIn(inGo.transform, null);
        Run(0.3f);

        Assert.Equal(1, popped);
        Assert.Equal(Vector3.Zero, outGo.transform.localScale);
        // The object is switched on at once, but its scale stays at zero because this tween
        // follows the stopped clock.
        Assert.True(inGo.activeSelf);
        Assert.Equal(Vector3.Zero, inGo.transform.localScale);
    }

    [Fact]
    public void UnPopScaleJumpsUpAndSettlesBackToOne()
    {
        var go = new GameObject("Reward");
        Extensions.UnPopScale(go.transform);
        Assert.Equal(1.2f, go.transform.localScale.X, 4);
        Run(1.05f);
        Assert.Equal(1f, go.transform.localScale.X, 4);
    }

    [Fact]
    public void PoppingRunsItsLoopsAndEndsAtTheStartingScale()
    {
        var go = new GameObject("Pulse");
        go.transform.localScale = new Vector3(2f, 2f, 2f);
        Extensions.Popping(go.transform, 4);
        // Four loops: 0.25 s is the first peak, a tenth above the starting scale of 2, and by 1.05
        // s the even number of loops has ended back at 2.
        Run(0.25f);
        Assert.Equal(2.2f, go.transform.localScale.X, 2);
        Run(0.8f);
        Assert.Equal(2f, go.transform.localScale.X, 3);
    }

    [Fact]
    public void SetActiveAdvancedAndCopyToSkipMissingObjects()
    {
        Extensions.SetActiveAdvanced(null, true);
        Extensions.CopyTo(null, new GameObject("T", typeof(RectTransform)).GetRect());
        Assert.Single(Warnings(), w => w.Contains("source"));
    }
}
