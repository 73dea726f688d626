/*
 * Exercises the UI layer end to end: canvas scaling, box placement, draw order, hit testing,
 * buttons, toggles, image fills, scrolling and layout. A test builds a small hierarchy with
 * MakeCanvas and Box, then either feeds pointer samples through Frame, which steps the runtime, or
 * collects the emitted draw items through Draw, and compares the outcome with numbers worked out
 * by hand. The state underneath is static (Screen, Input, Runtime.Current), and xUnit constructs
 * the class anew for each case, so the constructor gives every case a new runtime and the same
 * screen size. A test that needs another screen size sets it before it builds its canvas. Screen
 * coordinates start at the lower left with y pointing up.
 */
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests;

public class UITests
{
    /// <summary>
    /// One simulated frame lasts a sixtieth of a second, so frame counts in the tests read as time:
    /// 30 frames are half a second and 120 are two seconds.
    /// </summary>
    private const float Dt = 1f / 60f;

    public UITests()
    {
        Log.EchoToConsole = false;
        // The instance is not kept, because the helpers reach the runtime through Runtime.Current.
        // It has to exist before a test creates objects or steps a frame.
        new Runtime();
        Screen.SetSize(1080, 1920); // scale 1: canvas units are pixels
    }

    // ---------------------------------------------------------------- helpers

    private static Canvas MakeCanvas(int sortingOrder = 0)
    {
        // The canvas is a root object with a CanvasScaler left at its defaults, so tests change
        // only the scaler property they are about. With the constructor's screen size those
        // defaults give a scale of 1.
        var go = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler));
        var c = go.GetComponent<Canvas>()!;
        c.sortingOrder = sortingOrder;
        return c;
    }

    /// <summary>
    /// Creates a child whose anchors and pivot all sit at the lower left, so x and y are the offset
    /// of its lower left corner from the parent's lower left corner, in canvas units. Tests can
    /// therefore add up positions by hand: a box at (10, 20) in a parent at (100, 200) starts at
    /// (110, 220) while nothing is scaled.
    /// </summary>
    private static RectTransform Box(Component parent, string name, float x, float y, float w, float h, params Type[] components)
    {
        var types = new List<Type> { typeof(RectTransform) };
        types.AddRange(components);
        var go = new GameObject(name, types.ToArray());
        // Passing false keeps the local values instead of preserving the world placement. The
        // rectangle is set only afterwards, since anchors and position are relative to the parent.
        go.transform.SetParent(parent.transform, false);
        var rt = go.GetRect();
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(w, h);
        return rt;
    }

    /// <summary>
    /// Advances the runtime with the pointer held in one state. Presses and releases are not sent
    /// as events; they come from the down flag differing between successive calls, so a tap takes
    /// one call with true followed by one with false.
    /// </summary>
    private static void Frame(Vector2 pointer, bool down, int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            // The sample goes in before the step so that this very step sees it. It is fed again
            // for each frame, which makes a call with several frames a steady hold or a steady
            // rest.
            Input.Feed(new InputSample { pointer = pointer, primaryDown = down });
            Runtime.Current.Step(Dt);
        }
    }

    /// <summary>
    /// Collects what the screen would show right now. It does not step the runtime, so a test can
    /// change a property and draw again without a frame in between.
    /// </summary>
    private static List<DrawItem> Draw()
    {
        var list = new DrawList();
        Runtime.Current.GetService<UIRenderer>().EmitScreen(list);
        return list.ui;
    }

    private static void AssertRect(UIRect expected, UIRect actual, float tolerance = 0.01f)
    {
        // The comparison is strict and per component, and a NaN in any component fails it because
        // comparisons with NaN are false. The message prints both rectangles, since Assert.True
        // alone would not show them.
        Assert.True(MathF.Abs(expected.x - actual.x) < tolerance && MathF.Abs(expected.y - actual.y) < tolerance
                    && MathF.Abs(expected.width - actual.width) < tolerance && MathF.Abs(expected.height - actual.height) < tolerance,
            $"expected {expected}, got {actual}");
    }

    // ---------------------------------------------------------------- scaling and placement

    [Theory]
    [InlineData(540, 960, 0.5f, 0.5f)]
    [InlineData(768, 1024, 0.5f, 0.615840f)]  // sqrt(768/1080 * 1024/1920)
    [InlineData(768, 1024, 0f, 0.711111f)]
    [InlineData(768, 1024, 1f, 0.533333f)]
    [InlineData(1080, 1920, 0.5f, 1f)]
    public void CanvasScalerBlendsWidthAndHeightRatiosInLogSpace(int w, int h, float match, float expected)
    {
        Screen.SetSize(w, h);
        var canvas = MakeCanvas();
        canvas.GetComponent<CanvasScaler>()!.matchWidthOrHeight = match;
        // A match of 0 takes the width ratio, 768 / 1080 = 0.7111, and 1 takes the height ratio,
        // 1024 / 1920 = 0.5333. Values between blend the logarithms, so 0.5 gives the geometric
        // mean rather than the arithmetic mean of 0.6222.
        Assert.Equal(expected, canvas.scaleFactor, 4);
        var size = canvas.gameObject.GetRect().rect.size;
        // The canvas rectangle is the screen measured in canvas units, so it grows as the scale
        // shrinks: 540 pixels at scale 0.5 are 1080 units.
        Assert.Equal(w / expected, size.X, 2);
        Assert.Equal(h / expected, size.Y, 2);
    }

    /// <summary>
    /// Expand takes the smaller of the two ratios and Shrink the larger. For 1280 by 800 the ratios
    /// are 1280 / 1080 = 1.1852 and 800 / 1920 = 0.4167, so Expand yields a canvas of 3072 by 1920
    /// units and Shrink one of 1080 by 675.
    /// </summary>
    [Theory]
    [InlineData(540, 960, ScreenMatchMode.Expand, 0.5f)]
    [InlineData(1080, 2400, ScreenMatchMode.Expand, 1f)]      // a tall phone: the width decides
    [InlineData(1280, 800, ScreenMatchMode.Expand, 0.416667f)] // a wide window: the height decides
    [InlineData(1280, 800, ScreenMatchMode.Shrink, 1.185185f)]
    public void ExpandFitsTheWholeReferenceOnAnyScreenAndShrinkCoversIt(int w, int h, ScreenMatchMode mode, float expected)
    {
        Screen.SetSize(w, h);
        var canvas = MakeCanvas();
        canvas.GetComponent<CanvasScaler>()!.screenMatchMode = mode;
        Assert.Equal(expected, canvas.scaleFactor, 4);
        var size = canvas.gameObject.GetRect().rect.size;
        // Expand must leave at least the reference size on both axes and Shrink at most that size.
        // The 0.1 of slack absorbs float rounding on the axis that matches exactly.
        Assert.True(mode == ScreenMatchMode.Expand ? size.X >= 1079.9f && size.Y >= 1919.9f : size.X <= 1080.1f && size.Y <= 1920.1f);
    }

    /// <summary>
    /// Size is the anchor span plus sizeDelta. In the fourth row the anchors span the whole screen,
    /// so 1080 - 100 by 1920 - 200 gives 980 by 1720, centred at (50, 100). At 540 by 960 the
    /// canvas scale is 0.5, so a centred 200 by 100 box covers 100 by 50 pixels. The 90 degree row
    /// swaps width and height around the centre pivot, because screenRect is the upright box around
    /// the rotated one.
    /// </summary>
    [Theory]
    // screen, anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta, scale, rotation => screen rect
    [InlineData(1080, 1920, .5f, .5f, .5f, .5f, .5f, .5f, 0f, 0f, 200f, 100f, 1f, 0f, 440f, 910f, 200f, 100f)]
    [InlineData(1080, 1920, 0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 100f, 50f, 1f, 0f, 10f, 20f, 100f, 50f)]
    [InlineData(1080, 1920, 1f, 1f, 1f, 1f, 1f, 1f, -10f, -20f, 100f, 50f, 1f, 0f, 970f, 1850f, 100f, 50f)]
    [InlineData(1080, 1920, 0f, 0f, 1f, 1f, .5f, .5f, 0f, 0f, -100f, -200f, 1f, 0f, 50f, 100f, 980f, 1720f)]
    [InlineData(1080, 1920, 0f, 1f, 1f, 1f, .5f, 1f, 0f, -100f, 0f, 200f, 1f, 0f, 0f, 1620f, 1080f, 200f)]
    [InlineData(540, 960, .5f, .5f, .5f, .5f, .5f, .5f, 0f, 0f, 200f, 100f, 1f, 0f, 220f, 455f, 100f, 50f)]
    [InlineData(540, 960, 0f, 0f, 0f, 0f, 0f, 0f, 100f, 200f, 100f, 50f, 1f, 0f, 50f, 100f, 50f, 25f)]
    [InlineData(1080, 1920, 0f, 0f, 0f, 0f, 0f, 0f, 10f, 10f, 100f, 50f, 2f, 0f, 10f, 10f, 200f, 100f)]   // scales about the pivot
    [InlineData(1080, 1920, .5f, .5f, .5f, .5f, .5f, .5f, 0f, 0f, 200f, 100f, 1f, 90f, 490f, 860f, 100f, 200f)]
    public void AnchorsPivotAndPositionGiveTheScreenRect(int sw, int sh, float minX, float minY, float maxX, float maxY,
        float pivotX, float pivotY, float posX, float posY, float sizeX, float sizeY, float scale, float rotation,
        float ex, float ey, float ew, float eh)
    {
        Screen.SetSize(sw, sh);
        var canvas = MakeCanvas();
        // The zeros are placeholders: all the rectangle properties are overwritten from the row
        // below.
        var rt = Box(canvas, "box", 0, 0, 0, 0);
        rt.anchorMin = new Vector2(minX, minY);
        rt.anchorMax = new Vector2(maxX, maxY);
        rt.pivot = new Vector2(pivotX, pivotY);
        rt.anchoredPosition = new Vector2(posX, posY);
        rt.sizeDelta = new Vector2(sizeX, sizeY);
        rt.transform.localScale = new Vector3(scale, scale, 1f);
        rt.transform.localEulerAngles = new Vector3(0f, 0f, rotation);
        AssertRect(new UIRect(ex, ey, ew, eh), rt.screenRect);
    }

    [Fact]
    public void NestedBoxesPlaceInTheirParentsBox()
    {
        var canvas = MakeCanvas();
        var panel = Box(canvas, "panel", 100, 200, 400, 300);
        var child = Box(panel, "child", 0, 0, 0, 0);
        // Stretching ties the child to the parent's edges, so the offsets act as insets. The left
        // edge is 100 + 10, the bottom 200 + 20, the width 400 - 10 - 30 = 360 and the height 300
        // - 20 - 40 = 240.
        child.Stretch();
        child.offsetMin = new Vector2(10, 20);
        child.offsetMax = new Vector2(-30, -40);
        AssertRect(new UIRect(110, 220, 360, 240), child.screenRect);

        panel.transform.localScale = new Vector3(0.5f, 0.5f, 1f); // pivot at the lower left
        // Halving the panel about (100, 200) halves the insets as well as the size: 10 becomes 5,
        // 20 becomes 10, and 360 by 240 becomes 180 by 120.
        AssertRect(new UIRect(105, 210, 180, 120), child.screenRect);
        Assert.True(child.ContainsScreenPoint(new Vector2(200, 300)));
        // The child now ends at x = 285. This point lay inside it before the panel was scaled, so
        // the check fails if hit testing ignores the parent's scale.
        Assert.False(child.ContainsScreenPoint(new Vector2(300, 300)));
    }

    // ---------------------------------------------------------------- draw order

    [Fact]
    public void DrawsCanvasesBySortOrderThenHierarchyWithGroupAlpha()
    {
        // The canvas with the higher sorting order is created first, so creation order alone would
        // put its image first and fail the test.
        var top = MakeCanvas(sortingOrder: 5);
        var bottom = MakeCanvas(sortingOrder: 0);
        var a = Box(bottom, "a", 0, 0, 10, 10, typeof(Image));
        var a1 = Box(a, "a1", 0, 0, 10, 10, typeof(Image));
        var b = Box(bottom, "b", 0, 0, 10, 10, typeof(Image), typeof(CanvasGroup));
        var b1 = Box(b, "b1", 0, 0, 10, 10, typeof(Image), typeof(CanvasGroup));
        var t = Box(top, "t", 0, 0, 10, 10, typeof(Image));
        // An inactive object must contribute nothing; if it were drawn, a sixth item would break
        // both sequence comparisons.
        var hidden = Box(bottom, "hidden", 0, 0, 10, 10, typeof(Image));
        hidden.gameObject.SetActive(false);
        b.GetComponent<CanvasGroup>()!.alpha = 0.5f;
        b1.GetComponent<CanvasGroup>()!.alpha = 0.5f;
        var order = new[] { a, a1, b, b1, t };
        // The red channel serves as an identity tag, 0 for the first image up to 0.4 for the last,
        // so the draw order can be read straight from the emitted items.
        for (var i = 0; i < order.Length; i++) order[i].GetComponent<Image>()!.color = new Color(i / 10f, 0, 0, 1);

        var items = Draw();
        Assert.Equal(new[] { 0f, 0.1f, 0.2f, 0.3f, 0.4f }, items.Select(it => MathF.Round(it.color.r, 3)));
        // Group alphas multiply down the hierarchy: b is drawn at 0.5 and its child at 0.5 * 0.5 =
        // 0.25, while images outside the groups keep 1.
        Assert.Equal(new[] { 1f, 1f, 0.5f, 0.25f, 1f }, items.Select(it => it.color.a));
    }

    // ---------------------------------------------------------------- hits

    public enum HitCase { FrontSibling, FrontPassesRays, FrontNotATarget, HigherCanvas, Outside, GroupNotInteractable }

    /// <summary>
    /// All boxes that are active overlap at (160, 160): back covers 0 to 300, front 100 to 400 and
    /// overlay 150 to 200 on both axes. Each case removes or adds one reason for a box to win
    /// there, and a null expectation means that nothing is hit.
    /// </summary>
    [Theory]
    [InlineData(HitCase.FrontSibling, "front")]
    [InlineData(HitCase.FrontPassesRays, "back")]
    [InlineData(HitCase.FrontNotATarget, "back")]
    [InlineData(HitCase.HigherCanvas, "overlay")]
    [InlineData(HitCase.Outside, null)]
    [InlineData(HitCase.GroupNotInteractable, "front")] // a non-interactable group still catches the pointer
    public void RaycastFindsTheTopmostTarget(HitCase setup, string? expected)
    {
        var overlayCanvas = MakeCanvas(sortingOrder: 1);
        var canvas = MakeCanvas();
        Box(canvas, "back", 0, 0, 300, 300, typeof(Image));
        var front = Box(canvas, "front", 100, 100, 300, 300, typeof(Image), typeof(CanvasGroup));
        var overlay = Box(overlayCanvas, "overlay", 150, 150, 50, 50, typeof(Image));
        // The overlay sits on the higher canvas and would win every case at this point, so it is
        // active only in its own case.
        overlay.gameObject.SetActive(setup == HitCase.HigherCanvas);
        var group = front.GetComponent<CanvasGroup>()!;
        if (setup == HitCase.FrontPassesRays) group.blocksRaycasts = false;
        if (setup == HitCase.FrontNotATarget) front.GetComponent<Image>()!.raycastTarget = false;
        if (setup == HitCase.GroupNotInteractable) group.interactable = false;
        var at = setup == HitCase.Outside ? new Vector2(800, 800) : new Vector2(160, 160);

        // The hovered object is worked out during a step, so one frame with the button up has to
        // run before it is read. The direct Raycast below must agree with that result.
        Frame(at, false);
        var es = UIEventSystem.current;
        Assert.Equal(expected, es.hovered?.name);
        Assert.Equal(expected is not null, es.IsPointerOverUI());
        Assert.Equal(expected is not null, EventSystemUtil.IsPointerOverGameObject());
        Assert.Equal(expected, es.Raycast(at)?.name);
    }

    // ---------------------------------------------------------------- buttons

    public sealed class Wired : Component
    {
        public int calls;
        /// <summary>
        /// Has to stay public, because the test looks it up with GetMethod, which by default finds
        /// public methods only.
        /// </summary>
        public void Hit() => calls++;
    }

    /// <summary>
    /// Names the one condition that differs from a plain tap. PressElsewhere and ReleaseElsewhere
    /// prove that both ends of the gesture must be over the button, since each fulfils just one of
    /// them.
    /// </summary>
    public enum ClickCase { PressAndReleaseOver, ReleaseElsewhere, PressElsewhere, NotInteractable, GroupNotInteractable, ChildLabelHit }

    [Theory]
    [InlineData(ClickCase.PressAndReleaseOver, 1)]
    [InlineData(ClickCase.ReleaseElsewhere, 0)]
    [InlineData(ClickCase.PressElsewhere, 0)]
    [InlineData(ClickCase.NotInteractable, 0)]
    [InlineData(ClickCase.GroupNotInteractable, 0)]
    [InlineData(ClickCase.ChildLabelHit, 1)] // a hit on a child graphic bubbles up to the button
    public void ButtonClicksOnPressAndReleaseOverIt(ClickCase setup, int expected)
    {
        var canvas = MakeCanvas();
        // The panel fills the screen but has no graphic. It is there to carry the CanvasGroup, so
        // that interactability is inherited from a parent and not set on the button.
        var panel = Box(canvas, "panel", 0, 0, 1080, 1920, typeof(CanvasGroup));
        var button = Box(panel, "button", 100, 100, 200, 80, typeof(Image), typeof(Button)).GetComponent<Button>()!;
        var label = Box(button, "label", 0, 0, 200, 80, typeof(Text)).GetComponent<Text>()!;
        label.text = "OK";
        // The label covers the button exactly. When it is a raycast target it takes the hit in
        // place of the button's own image; otherwise the image takes it.
        label.raycastTarget = setup == ClickCase.ChildLabelHit;
        if (setup == ClickCase.NotInteractable) button.interactable = false;
        if (setup == ClickCase.GroupNotInteractable) panel.GetComponent<CanvasGroup>()!.interactable = false;
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);

        var over = new Vector2(150, 130);
        var away = new Vector2(700, 900);
        // The gesture is hover, press, a three-frame hold, release and one idle frame. The hold is
        // already at the release position, so in ReleaseElsewhere the pointer leaves while still
        // down. The idle frame back over the button would expose a click that arrives late.
        Frame(over, false);
        Frame(setup == ClickCase.PressElsewhere ? away : over, true);
        Frame(setup == ClickCase.ReleaseElsewhere ? away : over, true, frames: 3);
        Frame(setup == ClickCase.ReleaseElsewhere ? away : over, false);
        Frame(over, false);
        Assert.Equal(expected, clicks);
    }

    [Fact]
    public void RemovingRunTimeListenersKeepsSceneWiredCalls()
    {
        var canvas = MakeCanvas();
        var button = Box(canvas, "button", 0, 0, 200, 200, typeof(Image), typeof(Button)).GetComponent<Button>()!;
        var wired = button.gameObject.AddComponent<Wired>();
        var hit = typeof(Wired).GetMethod(nameof(Wired.Hit))!;
        // Adds the call to the persistent list, as a scene would, whereas AddListener registers
        // the lambda at run time. The test depends on the two being stored apart.
        button.onClick.persistentCalls.Add(new PersistentCall(wired, hit, PersistentCallMode.NoArgument, null));
        var runTime = 0;
        button.onClick.AddListener(() => runTime++);

        void Tap()
        {
            Frame(new Vector2(100, 100), true);
            Frame(new Vector2(100, 100), false);
        }

        Tap();
        Assert.Equal((1, 1), (wired.calls, runTime));
        button.onClick.RemoveAllListeners();
        Tap();
        // After the removal the wired call still counts the second tap, going from 1 to 2, while
        // the lambda stays at 1.
        Assert.Equal((2, 1), (wired.calls, runTime));
    }

    [Fact]
    public void ToggleFlipsOnTapAndShowsItsCheckMark()
    {
        var canvas = MakeCanvas();
        var toggle = Box(canvas, "toggle", 0, 0, 100, 100, typeof(Image), typeof(Toggle)).GetComponent<Toggle>()!;
        var check = Box(toggle, "check", 0, 0, 100, 100, typeof(Image)).GetComponent<Image>()!;
        check.raycastTarget = false;
        toggle.graphic = check;
        // Puts the toggle in a known off state once its graphic is assigned. This happens before
        // the listener is added, so only the two taps can show up in the recorded values.
        toggle.SetIsOnWithoutNotify(false);
        var seen = new List<bool>();
        toggle.onValueChanged.AddListener(seen.Add);

        for (var i = 0; i < 2; i++)
        {
            Frame(new Vector2(50, 50), true);
            Frame(new Vector2(50, 50), false);
            // The first tap turns the toggle on and shows the mark, the second turns it off and
            // hides it.
            Assert.Equal(i == 0, check.enabled);
        }
        Assert.Equal(new[] { true, false }, seen);
    }

    // ---------------------------------------------------------------- fills

    [Theory]
    [InlineData(FillMethod.Horizontal)]
    [InlineData(FillMethod.Radial360)]
    public void AnEmptyFillSendsItsWholeBoxInvisiblySoItsPictureIsReadyBeforeTheFirstProgress(FillMethod method)
    {
        var canvas = MakeCanvas();
        var image = Box(canvas, "fill", 100, 100, 400, 200, typeof(Image)).GetComponent<Image>()!;
        // The picture is 40 by 20 while the box is 400 by 200, so the rectangle check below tells
        // the box apart from the sprite's own size.
        image.sprite = Sprite.Solid("fill", 40, 20, Color.white);
        image.type = ImageType.Filled;
        image.fillMethod = method;
        image.fillAmount = 0f;

        var item = Assert.Single(Draw());
        // One quad must carry the sprite as its texture at alpha 0: it reaches the renderer but
        // shows nothing.
        Assert.Equal((DrawKind.Quad, (object?)image.sprite, 0f), (item.kind, item.texture, item.color.a));
        // Opposite corners are sorted with Min and Max, so the check does not depend on which
        // corner the quad starts from.
        AssertRect(new UIRect(100, 100, 400, 200), UIRect.MinMax(Vector2.Min(item.p0, item.p2), Vector2.Max(item.p0, item.p2)));

        image.sprite = null; // nothing to make ready: nothing sent
        Assert.Empty(Draw());
    }

    /// <summary>
    /// Radial fills start at the named side and sweep around the centre. Clockwise from the bottom
    /// goes to the left first, so 0.5 covers the left half and 0.25 the lower left quarter;
    /// counterclockwise covers the right half.
    /// </summary>
    [Theory]
    // method, origin, clockwise, fill => covered part as fractions of the box (x0, y0, x1, y1)
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, true, 0.5f, 0f, 0f, .5f, 1f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Right, true, 0.5f, .5f, 0f, 1f, 1f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Bottom, true, 0.5f, 0f, 0f, 1f, .5f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Top, true, 0.5f, 0f, .5f, 1f, 1f)]
    [InlineData(FillMethod.Radial360, FillOrigin.RadialBottom, true, 0.5f, 0f, 0f, .5f, 1f)]
    [InlineData(FillMethod.Radial360, FillOrigin.RadialBottom, false, 0.5f, .5f, 0f, 1f, 1f)]
    [InlineData(FillMethod.Radial360, FillOrigin.RadialTop, true, 0.5f, .5f, 0f, 1f, 1f)]
    [InlineData(FillMethod.Radial360, FillOrigin.RadialRight, true, 0.5f, 0f, 0f, 1f, .5f)]
    [InlineData(FillMethod.Radial360, FillOrigin.RadialBottom, true, 0.25f, 0f, 0f, .5f, .5f)]
    public void FilledImageCoversItsFillAmount(FillMethod method, int origin, bool clockwise, float fill,
        float x0, float y0, float x1, float y1)
    {
        var canvas = MakeCanvas();
        var image = Box(canvas, "fill", 100, 100, 400, 200, typeof(Image)).GetComponent<Image>()!;
        image.type = ImageType.Filled;
        image.fillMethod = method;
        image.fillOrigin = origin;
        image.fillClockwise = clockwise;
        image.fillAmount = fill;

        var items = Draw();
        var points = new List<Vector2>();
        var area = 0f;
        foreach (var it in items)
        {
            // A fill may arrive as quads or as meshes. Both are reduced to corner points and a
            // summed triangle area, so the test does not fix how the shape is cut up.
            if (it.kind == DrawKind.Quad)
            {
                points.AddRange(new[] { it.p0, it.p1, it.p2, it.p3 });
                area += Triangle(it.p0, it.p1, it.p2) + Triangle(it.p0, it.p2, it.p3);
            }
            else
            {
                Assert.Equal(DrawKind.Mesh, it.kind);
                // Only the first vertexCount and indexCount entries are read, so the arrays may be
                // longer than the data they hold.
                for (var i = 0; i < it.vertexCount; i++) points.Add(it.vertices![i].position);
                for (var i = 0; i < it.indexCount; i += 3)
                    area += Triangle(it.vertices![it.indices![i]].position, it.vertices[it.indices[i + 1]].position, it.vertices[it.indices[i + 2]].position);
            }
        }
        // Area and bounds are both needed: bounds alone would miss gaps or overlaps, and area
        // alone would accept the wrong side. A quarter fill must add up to 400 * 200 * 0.25 =
        // 20000.
        Assert.Equal(400f * 200f * fill, area, 1);
        var min = points.Aggregate(Vector2.Min);
        var max = points.Aggregate(Vector2.Max);
        AssertRect(new UIRect(100 + 400 * x0, 100 + 200 * y0, 400 * (x1 - x0), 200 * (y1 - y0)), UIRect.MinMax(min, max));
    }

    /// <summary>
    /// Half the absolute cross product of two edges, so the winding order does not matter. For (0,
    /// 0), (4, 0), (0, 2) it is |4 * 2 - 0| / 2 = 4.
    /// </summary>
    private static float Triangle(Vector2 a, Vector2 b, Vector2 c) =>
        MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) * 0.5f;

    [Fact]
    public void SlicedImageKeepsItsBordersAtTheirSize()
    {
        var canvas = MakeCanvas();
        var image = Box(canvas, "sliced", 0, 0, 300, 100, typeof(Image)).GetComponent<Image>()!;
        image.sprite = Sprite.Solid("panel", 40, 40, Color.white);
        image.sprite.border = new System.Numerics.Vector4(10, 10, 10, 10);
        image.type = ImageType.Sliced;

        var items = Draw();
        // Borders on all four sides cut the box into three columns and three rows.
        Assert.Equal(9, items.Count);
        var xs = items.SelectMany(i => new[] { i.p0.X, i.p2.X }).Distinct().Order();
        // The side columns stay 10 wide and the middle stretches to 280. Distinct leaves four
        // values only if neighbouring slices share exactly the same edge, so a hairline gap would
        // fail here.
        Assert.Equal(new[] { 0f, 10f, 290f, 300f }, xs);
        var corner = items[0]; // lower left
        // A 10 pixel border on a 40 pixel sprite is 0.25 of the texture. The lower left corner
        // uses v from 0.75 to 1, which means v runs downwards.
        Assert.Equal((0f, 0.75f, 0.25f, 1f), (corner.uv0.X, corner.uv0.Y, corner.uv1.X, corner.uv1.Y));
    }

    // ---------------------------------------------------------------- scrolling

    /// <summary>A 400×300 viewport with three pages side by side in a fitted row.</summary>
    private static (ScrollRect scroll, ScrollSnap snap, RectTransform content) Carousel(Canvas canvas)
    {
        // The view spans 340 to 740 by 810 to 1110, which puts its centre at (540, 960), the point
        // where the scrolling tests press.
        var view = Box(canvas, "view", 340, 810, 400, 300, typeof(Image), typeof(RectMask), typeof(ScrollRect), typeof(ScrollSnap));
        // The content starts with zero width and gets its real width from the fitter, so callers
        // must run a frame before they rely on it: three pages of 400 make 1200.
        var content = Box(view, "content", 0, 0, 0, 300, typeof(HorizontalLayoutGroup), typeof(ContentSizeFitter));
        content.GetComponent<ContentSizeFitter>()!.horizontalFit = FitMode.PreferredSize;
        for (var i = 0; i < 3; i++) Box(content, $"page{i}", 0, 0, 400, 300, typeof(Image));
        var scroll = view.GetComponent<ScrollRect>()!;
        scroll.content = content;
        scroll.vertical = false;
        return (scroll, view.GetComponent<ScrollSnap>()!, content);
    }

    /// <summary>
    /// Page n rests at a content offset of -400 * n, so a slow drag changes page once it passes
    /// about 200. Dragging -260 ends on page 1 and -650 on page 2, with a single event although
    /// page 1 was passed on the way. The last row drags the same -120 as the second, but at 40
    /// units per frame, and there speed decides instead of distance.
    /// </summary>
    [Theory]
    [InlineData(-260f, 30, 1, 1)]
    [InlineData(-120f, 30, 0, 0)]
    [InlineData(100f, 30, 0, 0)]   // pulled past the first page: springs back
    [InlineData(-650f, 40, 2, 1)]
    [InlineData(-120f, 3, 1, 1)]   // a quick flick goes on to the next page
    public void CarouselSettlesOnTheNearestPageAndReportsItOnce(float dragX, int dragFrames, int expectedPage, int expectedEvents)
    {
        var canvas = MakeCanvas();
        var (scroll, snap, content) = Carousel(canvas);
        var pages = new List<int>();
        snap.onPageChanged.AddListener(pages.Add);
        var start = new Vector2(540, 960);
        Frame(start, false);
        Assert.Equal(1200f, content.rect.width, 1);

        Frame(start, true);
        for (var i = 1; i <= dragFrames; i++) Frame(start + new Vector2(dragX * i / dragFrames, 0), true);
        // Only the slow rows pause for half a second before release, so that the distance decides
        // the page. The three-frame flick lets go while still moving.
        var slow = dragFrames > 10;
        if (slow) Frame(start + new Vector2(dragX, 0), true, frames: 30); // hold still before letting go
        Frame(start + new Vector2(dragX, 0), false);
        // Two seconds give the snap time to finish; the checks below expect it to be fully at
        // rest, with no velocity left.
        Frame(start + new Vector2(dragX, 0), false, frames: 120);

        Assert.Equal(expectedPage, snap.CurrentPage);
        Assert.Equal(Enumerable.Repeat(expectedPage, expectedEvents), pages);
        Assert.Equal(-400f * expectedPage, content.anchoredPosition.X, 0);
        Assert.False(snap.isSnapping);
        Assert.Equal(Vector2.Zero, scroll.velocity);
    }

    [Fact]
    public void DraggingOverAButtonInAScrollViewScrollsInsteadOfTapping()
    {
        var canvas = MakeCanvas();
        var (scroll, snap, content) = Carousel(canvas);
        // Snapping and inertia would both move the content after the release. With them off, the
        // final offset comes from the drag alone.
        snap.enabled = false;
        scroll.inertia = false;
        // The button is put on the first page itself, so press and drag start on the same object
        // and the scroll view has to take the gesture over.
        var button = content.transform.GetChild(0).gameObject.AddComponent<Button>();
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);
        var start = new Vector2(540, 960);
        Frame(start, false);
        Frame(start, true);
        for (var i = 1; i <= 10; i++) Frame(start + new Vector2(-10 * i, 0), true);
        Frame(start + new Vector2(-100, 0), false);

        Assert.Equal(0, clicks);
        // The view follows the finger from where the drag took over (one threshold in).
        Assert.Equal(-90f, content.anchoredPosition.X, 1);
        Assert.False(button.isPressed);

        // A tap without movement still reaches the button.
        Frame(start, true);
        // The content is still shifted by -90, so the first page now covers 250 to 650 on screen
        // and the tap at x = 540 still lands on it.
        Frame(start, false);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ElasticScrollSpringsBackAndClampedStopsAtTheEdge()
    {
        var canvas = MakeCanvas();
        var (scroll, snap, content) = Carousel(canvas);
        // With snapping off, the return to the edge has to come from the scroll view's own elastic
        // movement.
        snap.enabled = false;
        var start = new Vector2(540, 960);
        Frame(start, false);

        Frame(start, true);
        for (var i = 1; i <= 10; i++) Frame(start + new Vector2(20 * i, 0), true);
        var pulled = content.anchoredPosition.X;
        Assert.InRange(pulled, 1f, 199f); // rubber band: less than the finger travelled
        Frame(start + new Vector2(200, 0), false);
        // A second and a half without a press lets the content settle back to offset 0.
        Frame(start, false, frames: 90);
        Assert.Equal(0f, content.anchoredPosition.X, 1);

        scroll.movementType = MovementType.Clamped;
        Frame(start, true);
        for (var i = 1; i <= 10; i++) Frame(start + new Vector2(20 * i, 0), true);
        // The same 200 unit pull must now leave the content at the edge while the finger is still
        // down, not just after release.
        Assert.Equal(0f, content.anchoredPosition.X, 1);
        Frame(start, false);
    }

    // ---------------------------------------------------------------- layout

    public static IEnumerable<object[]> LayoutCases()
    {
        // group kind, alignment, expected child top-left corners (x, y down from the group's top-left)
        yield return new object[] { "H", TextAnchor.UpperLeft, new[] { 10f, 5f, 64f, 5f, 98f, 5f } };
        // The children are 50, 30 and 20 wide with gaps of 4, so 108 in all. Centred in the 180
        // inside the padding they start at 10 + 36 = 46. Vertically each child is centred by
        // itself: 5 + (90 - 20) / 2 = 40 for the first.
        yield return new object[] { "H", TextAnchor.MiddleCenter, new[] { 46f, 40f, 100f, 30f, 134f, 45f } };
        // The heights 20, 40 and 10 plus two gaps make 78, and the stack must end at 95, above the
        // bottom padding, so it starts at 17. Each child's right edge sits at 190.
        yield return new object[] { "V", TextAnchor.LowerRight, new[] { 140f, 17f, 160f, 41f, 170f, 85f } };
        // Two columns of 40 by 30 cells with gaps of 5: the second starts at 10 + 45 = 55, and the
        // third child wraps to y = 5 + 35 = 40.
        yield return new object[] { "G", TextAnchor.UpperLeft, new[] { 10f, 5f, 55f, 5f, 10f, 40f } };
    }

    [Theory]
    [MemberData(nameof(LayoutCases))]
    public void LayoutGroupsPlaceTheirChildren(string kind, TextAnchor alignment, float[] expected)
    {
        var canvas = MakeCanvas();
        var groupType = kind switch { "H" => typeof(HorizontalLayoutGroup), "V" => typeof(VerticalLayoutGroup), _ => typeof(GridLayoutGroup) };
        var group = Box(canvas, "group", 100, 100, 200, 100, groupType);
        var layout = (LayoutGroup)group.GetComponent(groupType)!;
        layout.padding = new Padding(10, 10, 5, 5);
        layout.childAlignment = alignment;
        if (layout is HorizontalOrVerticalLayoutGroup hv) hv.spacing = 4;
        if (layout is GridLayoutGroup grid)
        {
            grid.cellSize = new Vector2(40, 30);
            grid.spacing = new Vector2(5, 5);
            grid.constraint = GridConstraint.FixedColumnCount;
            grid.constraintCount = 2;
        }
        var sizes = new[] { new Vector2(50, 20), new Vector2(30, 40), new Vector2(20, 10) };
        var children = sizes.Select((s, i) => Box(group, $"c{i}", 0, 0, s.X, s.Y)).ToArray();
        children[1].pivot = new Vector2(1f, 1f); // the pivot must not move the box

        Frame(Vector2.Zero, false);
        for (var i = 0; i < children.Length; i++)
        {
            // A grid gives its children the cell size, whereas a row or column is expected to
            // leave their own sizes alone here.
            var size = layout is GridLayoutGroup g ? g.cellSize : sizes[i];
            var x = 100 + expected[i * 2];
            // The cases measure y down from the group's top edge, which is at 100 + 100 = 200 on
            // screen. A child at 5 down with height 20 therefore has its top at 195 and its y at
            // 175.
            var top = 200 - expected[i * 2 + 1];
            AssertRect(new UIRect(x, top - size.Y, size.X, size.Y), children[i].screenRect);
        }
    }

    [Fact]
    public void LayoutFollowsChildrenAddedHiddenAndResizedWithAFittedBox()
    {
        var canvas = MakeCanvas();
        var column = Box(canvas, "column", 0, 0, 100, 0, typeof(VerticalLayoutGroup), typeof(ContentSizeFitter));
        column.GetComponent<VerticalLayoutGroup>()!.spacing = 10;
        column.GetComponent<ContentSizeFitter>()!.verticalFit = FitMode.PreferredSize;
        var a = Box(column, "a", 0, 0, 100, 50);
        var b = Box(column, "b", 0, 0, 100, 30);
        Frame(Vector2.Zero, false);
        // The height is 50 + 10 + 30 = 90. The column's pivot is at its bottom, so it grows
        // upwards and the last child always ends up at y = 0.
        Assert.Equal(90f, column.rect.height, 2);
        AssertRect(new UIRect(0, 0, 100, 30), b.screenRect);

        var c = Box(column, "c", 0, 0, 100, 20);
        Frame(Vector2.Zero, false);
        Assert.Equal(120f, column.rect.height, 2);
        AssertRect(new UIRect(0, 0, 100, 20), c.screenRect);

        a.gameObject.SetActive(false);
        // Hiding one child and resizing another happen before the same frame. The total is 60 + 10
        // + 20, again 90 as in the first step, so the position of b is what proves that the layout
        // was redone.
        b.sizeDelta = new Vector2(100, 60);
        Frame(Vector2.Zero, false);
        Assert.Equal(90f, column.rect.height, 2);
        AssertRect(new UIRect(0, 30, 100, 60), b.screenRect);
    }

    // ---------------------------------------------------------------- steady state

    [Fact]
    public void SteadyFramesAllocateNothing()
    {
        var canvas = MakeCanvas();
        var (_, _, content) = Carousel(canvas);
        var button = Box(canvas, "button", 0, 0, 200, 80, typeof(Image), typeof(Button)).GetComponent<Button>()!;
        button.onClick.AddListener(() => { });
        var label = Box(button, "label", 0, 0, 200, 80, typeof(Text), typeof(ContentSizeFitter)).GetComponent<Text>()!;
        label.text = "Play";
        label.GetComponent<ContentSizeFitter>()!.horizontalFit = FitMode.PreferredSize;
        var radial = Box(canvas, "timer", 300, 0, 100, 100, typeof(Image)).GetComponent<Image>()!;
        radial.type = ImageType.Filled;
        radial.fillAmount = 0.3f;
        // One list is reused and cleared each frame, because the Draw helper creates a new list
        // per call and that would count as an allocation.
        var list = new DrawList();
        var renderer = Runtime.Current.GetService<UIRenderer>();

        void Run(int frames, bool down)
        {
            for (var i = 0; i < frames; i++)
            {
                Frame(new Vector2(100, 40), down);
                list.Clear();
                renderer.EmitScreen(list);
            }
        }

        // The warm-up covers idle frames plus one press and release, so that one-time work such as
        // first-use setup and the click path is done before the measurement begins.
        Run(30, false);
        Run(1, true);
        Run(1, false);
        // The counter covers the current thread only. Everything inside Run is measured, including
        // the Frame helper, so an allocation added there would fail this test too.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Run(60, false);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Makes sure the measured frames really drew something; an empty interface would pass the
        // allocation check trivially.
        Assert.NotEmpty(list.ui);
    }
}
