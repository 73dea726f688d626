/*
 * Checks small visual effects (rotation, sprite animation, shaking, fading, tweening, timed
 * hiding) by running simulated time and reading the transform, colour, material or active flag
 * they change. Most tests build their component through Make, which sets its fields before the
 * object becomes active, then advance with Frame or Run and simulate a finger with Press and
 * Release. Expected values sit shortly before and after the moment something should happen, so
 * changing an effect's duration or speed means changing the run times here too.
 */
using Tandrel;
using Tandrel.Dunreth.BusStop;

namespace Velmora.Tests;

public class LoopingEffectTests : TestWorld
{
    /// <summary>
    /// A press point clear of the interface blocks made here, so effects that respond to a held
    /// finger react to it.
    /// </summary>
    private static readonly Vector2 Centre = new(540, 1200);

    /// <summary>
    /// Adds the component while its object is inactive and activates it only after the set
    /// callback, so code that runs on activation sees the configured fields. Types in with are
    /// added first, for effects that need a collider or renderer beside them.
    /// </summary>
    private static T Make<T>(string name, Action<T>? set = null, params Type[] with) where T : Component, new()
    {
        var go = new GameObject(name, with);
        go.SetActive(false);
        var c = go.AddComponent<T>();
        set?.Invoke(c);
        go.SetActive(true);
        return c;
    }

    [Fact]
    public void ZRotationWithoutAutoRotateTurnsOnlyWhileTheFingerIsDown()
    {
        var z = Make<ZRotation>("Ring", r => r.isAutoRotate = false);
        Run(0.5f);
        Assert.Equal(0f, z.transform.localEulerAngles.Z, 3);
        Press(Centre);
        // Held for about half a second and expected at 50 degrees to the nearest degree, which
        // makes the speed about 100 degrees a second. The idle half seconds before and after must
        // add nothing.
        Run(0.5f - Dt);
        Release();
        Run(0.5f);
        Assert.Equal(50f, z.transform.localEulerAngles.Z, 0);
    }

    [Fact]
    public void ZRotationSwitchesOffOnAContactWithACollisionObjectAndNotOnOthers()
    {
        var z = Make<ZRotation>("Ring", null, typeof(CircleCollider2D));
        z.GetComponent<CircleCollider2D>()!.isTrigger = true;
        // The unmarked collider comes first because the marked one switches the ring off, after
        // which no further contact could be tested.
        var plain = new GameObject("Plain", typeof(BoxCollider2D));
        plain.transform.position = new Vector3(0.5f, 0, 0);
        Run(0.1f);
        Assert.True(z.gameObject.activeSelf);

        var marked = new GameObject("Pipe", typeof(BoxCollider2D), typeof(CollisionObject));
        marked.transform.position = new Vector3(-0.5f, 0, 0);
        Run(0.1f);
        Assert.False(z.gameObject.activeSelf);
    }

    [Fact]
    public void ZRotationWithoutAutoEnableHoldsItsColliderOffForHalfASecondAfterActivation()
    {
        var z = Make<ZRotation>("Ring", r => r.isAutoEnable = false, typeof(CircleCollider2D));
        var c = z.GetComponent<CircleCollider2D>()!;
        // Read with no frame in between: the collider is already off when activation returns. It
        // is still off at 0.45 s and on by 0.55 s.
        Assert.False(c.enabled);
        Run(0.45f);
        Assert.False(c.enabled);
        Run(0.1f);
        Assert.True(c.enabled);
    }

    [Fact]
    public void SpriteAnimatorStepsEveryTenthOfASecondWhileHeldAndContinuesWhereItStopped()
    {
        var sprites = Enumerable.Range(0, 4).Select(i => Sprite.Solid("f" + i, 2, 2, Color.white, 1f)).ToList();
        var anim = Make<SpriteAnimator>("Torch", a => a.sprites = sprites, typeof(SpriteRenderer));
        var sr = anim.GetComponent<SpriteRenderer>()!;
        Frame();
        var shown = new List<int>();
        Press(Centre);
        for (var i = 0; i < 40; i++)
        {
            Frame();
            var idx = sprites.IndexOf(sr.sprite!);
            // Records a sprite only when it differs from the last one recorded, so many frames on
            // one sprite count once. IndexOf gives -1 for a sprite outside the list, which is
            // skipped.
            if (idx >= 0 && (shown.Count == 0 || shown[^1] != idx)) shown.Add(idx);
        }
        // The first sprite recorded is 1, not 0, and after 3 the list wraps to 0.
        Assert.Equal(new[] { 1, 2, 3, 0, 1, 2 }, shown.Take(6));
        Release();
        var frozen = anim.currentFrame;
        Run(0.5f);
        Assert.Equal(frozen, anim.currentFrame);
        Press(Centre);
        Assert.True(FrameUntil(() => anim.currentFrame != frozen, 8));
        // Resuming goes one step on from the frozen frame instead of starting over; from 3 that is
        // (3 + 1) % 4 = 0.
        Assert.Equal((frozen + 1) % 4, anim.currentFrame);
    }

    [Fact]
    public void SpriteAnimatorWithoutLoopStopsOnTheLastSprite()
    {
        var sprites = Enumerable.Range(0, 3).Select(i => Sprite.Solid("f" + i, 2, 2, Color.white, 1f)).ToList();
        var anim = Make<SpriteAnimator>("Spark", a => { a.sprites = sprites; a.loop = false; }, typeof(SpriteRenderer));
        Frame();
        Press(Centre);
        Run(1f);
        // The finger is still down here, so it is reaching the last of three sprites that ends
        // playback, not a release.
        Assert.Equal(2, anim.currentFrame);
        Assert.Same(sprites[2], anim.GetComponent<SpriteRenderer>()!.sprite);
        Assert.False(anim.isPlaying);
    }

    [Fact]
    public void APressOverTheInterfaceStartsNeitherTheAnimatorNorTheJitter()
    {
        MakeUIBlock(0, 0, 1080, 200);
        var sprites = Enumerable.Range(0, 2).Select(i => Sprite.Solid("f" + i, 2, 2, Color.white, 1f)).ToList();
        var anim = Make<SpriteAnimator>("Torch", a => a.sprites = sprites, typeof(SpriteRenderer));
        var jitter = Make<VibrationEffect>("Grinder");
        Frame();
        // Y 100 falls inside the block made above, which spans 0 to 200, so the interface takes
        // the press.
        Press(new Vector2(540, 100));
        Run(0.5f);
        Assert.False(anim.isPlaying);
        Assert.Equal(Vector3.Zero, jitter.transform.localPosition);
    }

    [Fact]
    public void VibrationStaysWithinItsStrengthWhileHeldAndSnapsBackOnRelease()
    {
        var v = Make<VibrationEffect>("Grinder");
        v.transform.localPosition = new Vector3(1f, 1f, 0f);
        Frame(); // Start records the rest position
        Press(Centre);
        float maxX = 0f, maxY = 0f;
        for (var i = 0; i < 60; i++)
        {
            Frame();
            maxX = MathF.Max(maxX, MathF.Abs(v.transform.localPosition.X - 1f));
            maxY = MathF.Max(maxY, MathF.Abs(v.transform.localPosition.Y - 1f));
        }
        // Vertical strength is 0.1 and horizontal a tenth of that. The upper bounds leave a little
        // room for float rounding; the lower ones, half the strength, prove that it moves at all.
        Assert.InRange(maxY, 0.05f, 0.1001f);
        Assert.InRange(maxX, 0.005f, 0.01001f);
        Release();
        // No frame is run after the release, so the rest position must be back by the time Release
        // returns.
        Assert.Equal(new Vector3(1f, 1f, 0f), v.transform.localPosition);
    }

    [Fact]
    public void AHeavyShakeRestartsFromTheRestingPlaceAndEndsThere()
    {
        MakeUIBlock(0, 0, 10, 10);
        var img = GameObject.FindObjectOfType<Image>()!;
        img.GetRect().anchoredPosition = new Vector2(20, 30);
        var shaker = img.gameObject.AddComponent<UIImageShaker>();
        shaker.HeavyShake();
        Run(0.3f);
        // Called 0.3 s into the first shake, when the image may be displaced. Taking that place as
        // the new rest position would make the final check miss (20, 30).
        shaker.HeavyShake();
        Run(0.85f);
        Assert.Equal(new Vector2(20, 30), img.GetRect().anchoredPosition);
    }

    [Fact]
    public void AShakerWithoutAnImageReportsItOnceAndIgnoresShakes()
    {
        // The object gets no Image. Activation and both calls together must log one error, not one
        // each.
        var s = Make<UIImageShaker>("Label");
        s.ShakeImage();
        s.StopShake();
        Assert.Single(Errors(), e => e.Contains("UIImageShaker"));
    }

    [Fact]
    public void AHighlighterRampsItsValueUpAndDownAndWarnsForAMissingProperty()
    {
        var sr = new GameObject("Glow").AddComponent<SpriteRenderer>();
        // The material declares only _Glow, so the second property below triggers the warning
        // while the first must still be animated.
        sr.material = new Material("glow", "_Glow");
        var h = Make<Highlighter>("Highlighter", c =>
        {
            c.spriteRenderer = sr;
            c.properties.Add(new MaterialProperty { propertyName = "_Glow" });
            c.properties.Add(new MaterialProperty { propertyName = "_Missing" });
        });
        Run(0.5f);
        // The value climbs for a second and falls for a second: about 0.5 at 0.5 s, 0.95 at 1.05 s
        // just past the peak, and 0.05 at 2.05 s.
        Assert.Equal(0.5f, sr.material.GetFloat("_Glow"), 1);
        Run(0.55f);
        Assert.InRange(sr.material.GetFloat("_Glow"), 0.9f, 1f);
        Run(1f);
        Assert.InRange(sr.material.GetFloat("_Glow"), 0f, 0.1f);
        Assert.Contains("Material does not have a property named '_Missing'", Warnings());
    }

    [Fact]
    public void FadesWorkOnEveryActivation()
    {
        var sr = new GameObject("Shadow").AddComponent<SpriteRenderer>();
        sr.gameObject.SetActive(false);
        sr.gameObject.AddComponent<FadeOut>();
        sr.gameObject.SetActive(true);
        Run(0.55f);
        Assert.Equal(0f, sr.color.a, 3);
        sr.gameObject.SetActive(false);
        sr.gameObject.SetActive(true);
        Run(0.55f);
        Assert.Equal(0f, sr.color.a, 3); // a second activation starts from the alpha the first left

        MakeUIBlock(0, 0, 10, 10);
        var img = GameObject.FindObjectOfType<Image>()!;
        img.color = new Color(1, 0, 0, 0.8f);
        img.gameObject.SetActive(false);
        img.gameObject.AddComponent<FadeIn>();
        img.gameObject.SetActive(true);
        // Alpha drops to 0 on activation itself, before any frame, so the image does not flash at
        // full strength.
        Assert.Equal(0f, img.color.a);
        Run(0.2f);
        img.gameObject.SetActive(false); // disabling mid-fade restores the colour exactly
        Assert.Equal(new Color(1, 0, 0, 0.8f), img.color);

        var pulse = new GameObject("Pulse").AddComponent<SpriteRenderer>();
        pulse.gameObject.AddComponent<FadeInOut>();
        Run(0.5f);
        Assert.Equal(0.5f, pulse.color.a, 2);
        Run(0.5f);
        Assert.Equal(1f, pulse.color.a, 2);
    }

    [Fact]
    public void MaterialOffsetRotatorTurnsTheOffsetAboutTheTextureCentre()
    {
        var m = new Material("stripes");
        var r = Make<MaterialOffsetRotator>("Stripes", c => c.material = m);
        Frame();
        var a = 0.1f * Time.time;
        // The point (1, 1) turned by angle a about the centre (0.5, 0.5), at 0.1 radians per
        // second of game time. With a = 0 the X offset is 1.
        Assert.Equal(0.5f + 0.5f * MathF.Cos(a) - 0.5f * MathF.Sin(a), m.mainTextureOffset.X, 4);
        Assert.Equal(r.CurrentOffset, m.mainTextureOffset);
    }

    [Fact]
    public void AnAutoSwitchOffPanelBlocksTapsForFiveSecondsThenHidesThePanel()
    {
        var ui = MakeUI();
        var panel = new GameObject("Panel");
        var off = Make<AutoSwitchOff>("Switch", c => { c.isUIPanel = true; c.uiPanel = panel; });
        Assert.True(ui.isPanelOpened);
        Run(4.9f);
        Assert.True(panel.activeSelf);
        Run(0.15f);
        Assert.False(panel.activeSelf);
        Assert.False(ui.isPanelOpened);
        // Only the panel is hidden; the object carrying the timer stays active.
        Assert.True(off.gameObject.activeSelf);
    }

    [Fact]
    public void DeactivatingAnAutoSwitchOffEarlyCancelsItAndLeavesThePanelFlagSet()
    {
        var ui = MakeUI();
        var panel = new GameObject("Panel");
        var off = Make<AutoSwitchOff>("Switch", c => { c.isUIPanel = true; c.uiPanel = panel; });
        Run(1f);
        // Switching off after 1 s drops the countdown, and with it both the hiding of the panel
        // and the clearing of the flag. The 5 s run then passes the moment it would have fired.
        off.gameObject.SetActive(false);
        Run(5f);
        Assert.True(panel.activeSelf);
        Assert.True(ui.isPanelOpened);
    }

    [Fact]
    public void ATransformTweenerInScaleModeStartsAfterItsDelayAndCompletesOnTime()
    {
        // Starting from -1 makes a callback that never fires fail the timing checks below.
        var (started, completed) = (-1f, -1f);
        var go = new GameObject("Pop");
        go.SetActive(false);
        var tw = go.AddComponent<TransformTweener>();
        tw.tweenType = RectTweener.TweenType.Scale;
        tw.initialVector = Vector3.Zero;
        tw.targetVector = Vector3.One;
        tw.duration = 0.5f;
        tw.delay = 0.2f;
        tw.onStart.AddListener(() => started = Time.time);
        tw.onComplete.AddListener(() => completed = Time.time);
        go.SetActive(true);
        var t0 = Time.time;
        // The initial scale applies at activation, not after the delay. The start follows at 0.2 s
        // and completion at 0.2 + 0.5 = 0.7 s.
        Assert.Equal(Vector3.Zero, go.transform.localScale);
        Run(0.8f);
        Assert.Equal(0.2f, started - t0, 1);
        Assert.Equal(0.7f, completed - t0, 1);
        Assert.Equal(Vector3.One, go.transform.localScale);
    }

    [Fact]
    public void ShadowsCycleFullHalfFull()
    {
        var full = new GameObject("Full").AddComponent<SpriteRenderer>();
        var half = new GameObject("Half").AddComponent<SpriteRenderer>();
        // Both shadows begin invisible, so the first switch shows the full one instead of
        // swapping. Each 0.55 s run lets a fade finish, which the exact 0 and 1 comparison relies
        // on.
        full.color = half.color = new Color(1, 1, 1, 0);
        var h = Make<ShadowHandler>("Shadows", c => { c.shadowFull = full; c.shadowHalf = half; });
        var seen = new List<(float, float)>();
        for (var i = 0; i < 3; i++)
        {
            h.SwitchShadows();
            Run(0.55f);
            seen.Add((full.color.a, half.color.a));
        }
        Assert.Equal(new[] { (1f, 0f), (0f, 1f), (1f, 0f) }, seen);
    }
}
