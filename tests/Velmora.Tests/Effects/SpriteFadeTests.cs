/*
 * Steps a two-renderer slide show through its timeline and reads the sprite and opacity of each
 * renderer at chosen moments. The back renderer holds the sprite already shown while the front one
 * fades the next in over it; after a fade the arrived sprite moves to the back and the front is
 * free again. Show builds a fresh slide show with renderers of its own, and its first frame runs
 * only when the test calls Run, so fields such as fadeDuration can still be changed before that.
 */
namespace Velmora.Tests;

/// <summary>The sprite slide show on the game clock: its timeline, one and two sprites, restarts and instant fades.</summary>
public sealed class SpriteFadeTests : TestWorld
{
    private static readonly Sprite A = Sprite.Solid("A", 4, 4, Color.white), B = Sprite.Solid("B", 4, 4, Color.white),
        C = Sprite.Solid("C", 4, 4, Color.white), Final = Sprite.Solid("Final", 4, 4, Color.white);

    private static SpriteFadeAnimation Show(params Sprite[] sprites)
    {
        var go = new GameObject("Slides");
        var fade = go.AddComponent<SpriteFadeAnimation>();
        fade.spriteRenderer1 = new GameObject("Back").AddComponent<SpriteRenderer>();
        fade.spriteRenderer2 = new GameObject("Front").AddComponent<SpriteRenderer>();
        fade.spriteList = sprites.Select(s => (Sprite?)s).ToList();
        fade.finalSprite = Final;
        return fade;
    }

    /// <summary>
    /// The opacity is rounded to two decimals so that the error of summed frame steps does not
    /// break an exact comparison; a renderer without a sprite gives a null name.
    /// </summary>
    private static (string?, float) State(SpriteRenderer r) => (r.sprite?.name, MathF.Round(r.color.a, 2));

    [Fact]
    public void ThreeSpritesCrossFadeOneASecondFromHalfASecondInThenTheFinalSpriteFadesInOnTheBack()
    {
        var fade = Show(A, B, C);
        var back = fade.spriteRenderer1!;
        var front = fade.spriteRenderer2!;
        // The timeline is: A appears at 0.5 s, B fades in until 1.5 s, C until 2.5 s, and the
        // final sprite until 3.5 s. The runs stop at 0.45, 0.55, 1.05, 1.6, 2.6 and 3.7 s, clear
        // of the changes, so a frame more or less does not matter.
        Run(0.45f);
        Assert.Null(back.sprite);
        Run(0.1f);
        Assert.Equal(("A", 1f), State(back));
        Assert.Equal("B", front.sprite!.name);
        Run(0.5f);
        Assert.InRange(front.color.a, 0.4f, 0.6f);

        Run(0.55f); // 1.6 s: B has arrived and moved to the back; C is on its way in
        Assert.Equal(("B", 1f), State(back));
        Assert.Equal("C", front.sprite!.name);
        Assert.Equal(1, fade.currentIndex);
        Run(1f);
        Assert.Equal(("C", 1f), State(front));
        // After the last sprite the roles turn round: C stays opaque on the front, and the final
        // sprite fades in behind it.
        Assert.Equal("Final", back.sprite!.name);
        Assert.Contains(SpriteFadeAnimation.LastSpriteMessage, Infos());
        Run(1.1f);
        Assert.Equal(("Final", 1f), State(back));
        Assert.Equal(("C", 1f), State(front));
    }

    [Fact]
    public void OneSpriteJustShowsAndTheShowHaltsWhilePaused()
    {
        var single = Show(A);
        Run(3f);
        Assert.Equal(("A", 1f), State(single.spriteRenderer1!));
        Assert.Null(single.spriteRenderer2!.sprite);

        var paused = Show(A, B);
        // At 0.6 s the fade of B has been running for about 0.1 s, so the pause catches it partly
        // done and any further progress would show in the opacity.
        Run(0.6f);
        Time.timeScale = 0f;
        var alpha = paused.spriteRenderer2!.color.a;
        Run(2f);
        Assert.Equal(alpha, paused.spriteRenderer2.color.a);
    }

    [Fact]
    public void ARestartDuringAFadeBeginsAgainAtOnceAndAZeroDurationRunsThroughWithoutFading()
    {
        var fade = Show(A, B, C);
        // At 1.6 s C is fading in over B, so the restart has a running fade to cancel. The checks
        // right after it run without a new frame: the restart sets A and B itself and skips the
        // opening half second.
        Run(1.6f);
        fade.RestartAnimation();
        Assert.Equal(0, fade.currentIndex);
        Assert.Equal(("A", 1f), State(fade.spriteRenderer1!));
        Assert.Equal("B", fade.spriteRenderer2!.sprite!.name);
        Assert.True(fade.spriteRenderer2.color.a < 0.05f, "the interrupted fade is not finished: B starts over");
        Run(0.5f);
        Assert.InRange(fade.spriteRenderer2!.color.a, 0.4f, 0.6f);

        var quick = Show(A, B, C);
        quick.fadeDuration = 0f;
        // Only the opening half second remains; ten frames are then enough for both changes and
        // the final sprite, since a zero duration makes each fade finish at full opacity.
        Run(0.5f + 10 * Dt);
        Assert.Equal(("Final", 1f), State(quick.spriteRenderer1!));
        Assert.Equal(("C", 1f), State(quick.spriteRenderer2!));
    }
}
