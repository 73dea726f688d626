using Engine.Rendering;
using Engine.Scratch;

namespace Engine.Tests;

public class ScratchSurfaceTests
{
    // Screen 500x1000 through a size-5 camera at the origin: 100 screen pixels per world unit, (250, 500) is (0, 0).
    // The dirt is 400x200 pixels at 100 per unit (4 x 2 world), with a transparent 20-pixel margin all round,
    // centred on (0.5, 0) and tracked at full resolution, so mask pixel (x, y) is world (x/100 - 1.5, 1 - y/100).
    private const int W = 400, H = 200, Margin = 20;

    public ScratchSurfaceTests()
    {
        Log.EchoToConsole = false;
        new Runtime();
        Screen.SetSize(500, 1000);
        var cam = new GameObject("cam") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 0, -10);
    }

    private static ScratchSurface MakeSurface(float hardness = 1f)
    {
        var rgba = new byte[W * H * 4];
        for (var y = 0; y < H; y++)
            for (var x = 0; x < W; x++)
            {
                var i = (y * W + x) * 4;
                rgba[i] = 120; rgba[i + 1] = 90; rgba[i + 2] = 40;
                var inside = x >= Margin && x < W - Margin && y >= Margin && y < H - Margin;
                rgba[i + 3] = inside ? (byte)255 : (byte)0;
            }
        var go = new GameObject("dirt");
        go.transform.position = new Vector3(0.5f, 0, 0);
        var s = go.AddComponent<ScratchSurface>();
        s.quality = ScratchQuality.High;
        s.SetSprite(Sprite.Create("dirt", new SpritePixels(W, H, rgba)));
        s.SetBrush(0.2f, hardness); // 20 mask pixels
        return s;
    }

    private static Vector2 ToScreen(Vector2 world) => world * 100f + new Vector2(250, 500);

    private static void Frame(Vector2? pointerWorld, float dt = 1f / 60f)
    {
        Input.Feed(new InputSample
        {
            pointer = pointerWorld is { } w ? ToScreen(w) : Vector2.Zero,
            primaryDown = pointerWorld is not null,
        });
        Runtime.Current.Step(dt);
    }

    private static byte Coverage(ScratchSurface s, int x, int y) => s.Mask!.Coverage[y * s.Mask.Width + x];

    [Fact]
    public void PointerSwipeErasesTheWholePathAndReleaseEndsTheStroke()
    {
        var s = MakeSurface();
        Frame(new Vector2(-1f, 0f));
        Frame(new Vector2(2f, 0f)); // 300 pixels in one frame
        Frame(null);
        for (var x = 50; x <= 350; x++) Assert.Equal(0, Coverage(s, x, 100));
        Assert.Equal(255, Coverage(s, 200, 40));

        // A new press starts a new stroke: nothing is drawn between the old end and the new start.
        Frame(new Vector2(2f, -0.6f));
        Frame(null);
        Assert.Equal(0, Coverage(s, 350, 160));
        Assert.Equal(255, Coverage(s, 350, 130));
    }

    [Fact]
    public void InputSwitchOffIgnoresThePointerButCodeStrokesStillSpanFrames()
    {
        var s = MakeSurface();
        s.inputEnabled = false;
        Frame(new Vector2(-1f, 0f));
        Frame(new Vector2(1f, 0f));
        Frame(null);
        Assert.Equal(0f, s.ErasedFraction);

        // A stroke driven by code one point per frame stays continuous while nobody touches the screen.
        s.inputEnabled = true;
        s.StrokeToWorld(new Vector2(-1f, 0.5f)); // mask (50, 50)
        Frame(null);
        s.StrokeToWorld(new Vector2(1f, 0.5f)); // mask (250, 50)
        Frame(null);
        for (var x = 50; x <= 250; x++) Assert.Equal(0, Coverage(s, x, 50));
    }

    private static byte[] SwipeAt(int stepsPerSecond)
    {
        new Runtime();
        new GameObject("cam") { tag = Camera.MainCameraTag }.AddComponent<Camera>().transform.position = new Vector3(0, 0, -10);
        var s = MakeSurface(hardness: 0.3f); // soft: overlapping stamps add up, so extra stamps would show
        // Two straight legs with the corner on a sample of both rates.
        Vector2 a = new(-1.2f, -0.5f), b = new(1.7f, 0.45f), c = new(2.1f, -0.6f);
        var steps = stepsPerSecond / 2;
        for (var k = 0; k <= steps; k++) Frame(Vector2.Lerp(a, b, (float)k / steps), 1f / stepsPerSecond);
        for (var k = 1; k <= steps; k++) Frame(Vector2.Lerp(b, c, (float)k / steps), 1f / stepsPerSecond);
        Frame(null);
        Assert.True(s.ErasedFraction > 0.05f);
        return s.Mask!.Coverage.ToArray();
    }

    [Fact]
    public void StrokeCoverageDoesNotDependOnFrameRate()
    {
        var slow = SwipeAt(30);
        var fast = SwipeAt(120);
        var differing = 0;
        var worst = 0;
        for (var i = 0; i < slow.Length; i++)
        {
            var d = Math.Abs(slow[i] - fast[i]);
            if (d > 0) differing++;
            worst = Math.Max(worst, d);
        }
        Assert.True(differing == 0, $"{differing} pixels differ, by up to {worst}");
    }

    [Fact]
    public void ProgressIsExactlyOneOnceTheOpaquePartIsWipedAndIsReportedOncePerChange()
    {
        var s = MakeSurface();
        var reports = new List<float>();
        var wired = new List<float>();
        s.ProgressChanged += reports.Add;
        s.onProgress.AddListener(wired.Add);

        // Rows through the opaque part only; the brush reaches into the margin but that never counts.
        for (var y = -0.8f; y <= 0.81f; y += 0.1f)
        {
            s.StrokeToWorld(new Vector2(-1.4f, y));
            s.StrokeToWorld(new Vector2(2.4f, y));
            s.EndStroke();
        }
        Assert.Equal(1f, s.ErasedFraction);
        Frame(null);
        Frame(null);
        Assert.Equal(new[] { 1f }, reports);
        Assert.Equal(new[] { 1f }, wired);

        s.Clear();
        Assert.Equal(0f, s.ErasedFraction);
        Assert.Equal(255, s.Texture!.rgba[(100 * W + 200) * 4 + 3]);
        Assert.Equal(0, s.Texture.rgba[(5 * W + 5) * 4 + 3]); // margins stay transparent
        s.Fill();
        Assert.Equal(1f, s.ErasedFraction);
        Assert.DoesNotContain(s.Texture.rgba.Where((_, i) => i % 4 == 3), a => a != 0);
        Frame(null);
        Assert.Equal(new[] { 1f }, reports); // cleared and filled within one frame: back where it was, no report
    }

    [Fact]
    public void OnlyTheStrokesRectangleIsMarkedForUpload()
    {
        var s = MakeSurface();
        var tex = s.Texture!;
        Assert.True(tex.TryTakeDirty(out _, out _, out _, out _)); // the first upload is the whole texture
        Assert.False(tex.TryTakeDirty(out _, out _, out _, out _));

        s.StrokeToWorld(new Vector2(-1f, 0f)); // mask (50, 100)
        s.StrokeToWorld(new Vector2(0f, 0.3f)); // mask (150, 70)
        Assert.True(tex.TryTakeDirty(out var x, out var y, out var w, out var h));
        var dirty = new PixelRect(x, y, w, h);
        Assert.True(x >= 39 && y >= 59 && dirty.Right <= 161 && dirty.Bottom <= 111, $"dirty {dirty}");
        Assert.True(dirty.Contains(41, 109) && dirty.Contains(140, 65), $"dirty {dirty}");

        // What was drawn matches the mask inside the rectangle and the untouched sprite outside it.
        Assert.Equal(0, tex.rgba[(100 * W + 50) * 4 + 3]);
        Assert.Equal(255, tex.rgba[(100 * W + 300) * 4 + 3]);
        var q = Collect(s);
        Assert.Same(tex, q.texture);
    }

    private static DrawItem Collect(ScratchSurface s)
    {
        var list = new DrawList();
        Runtime.Current.GetService<RenderWorld>().Collect(list);
        var item = list.cameras.Single().items.Single();
        Assert.Equal(new Vector2(-1.5f, -1f), item.p0);
        Assert.Equal(new Vector2(2.5f, 1f), item.p2);
        return item;
    }
}
