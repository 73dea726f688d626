using Engine.Art;

namespace Desktop.Tests;

/// <summary>A fact that runs only where xvfb-run exists (CI installs it).</summary>
public sealed class XvfbTheoryAttribute : TheoryAttribute
{
    public XvfbTheoryAttribute()
    {
        if (VelmoraProcess.XvfbRun is null) Skip = "xvfb-run is not installed";
    }
}

/// <summary>
/// Runs the real executable in a virtual X server, takes its screenshot and checks that the test scene is in it:
/// each region in its own colour at the place the scene puts it, at the window's size. A black, empty or stale frame
/// fails.
/// </summary>
public sealed class WindowSmokeTests
{
    /// <summary>Where the test scene puts things, mapped to screenshot pixels (origin top left).</summary>
    private sealed record Layout(int Width, int Height)
    {
        private float PixelsPerUnit => Height / 10f; // camera orthographic size 5
        /// <summary>Canvas scale for the 1080×1920 reference, matching width and height half and half.</summary>
        public float UiScale => MathF.Sqrt(Width / 1080f * (Height / 1920f));

        public (int x, int y) World(float wx, float wy) =>
            ((int)MathF.Round(Width / 2f + wx * PixelsPerUnit), (int)MathF.Round(Height / 2f - wy * PixelsPerUnit));

        /// <summary>A point of car.svg (256×160, 100 px per unit) drawn at (0, 1.6) scaled 1.5.</summary>
        public (int x, int y) Car(float u, float v) => World((u - 128f) / 100f * 1.5f, 1.6f + (80f - v) / 100f * 1.5f);

        /// <summary>A point of grime.svg / shine.svg (320×200) drawn at (0, -1.4) scaled 1.3.</summary>
        public (int x, int y) Patch(float u, float v) => World((u - 160f) / 100f * 1.3f, -1.4f + (100f - v) / 100f * 1.3f);

        /// <summary>Left part of the button (640×170 canvas units, 140 above the bottom edge), clear of its label.</summary>
        public (int x, int y) Button => ((int)(Width / 2f - 220f * UiScale), (int)(Height - (140f + 85f) * UiScale));

        /// <summary>A point of the loading bar's track (700×36 units, top 185 units down), from its left end (0..1).</summary>
        public (int x, int y) Track(float along) =>
            ((int)(Width / 2f + (along - 0.5f) * 700f * UiScale), (int)((185f + 18f) * UiScale));

        /// <summary>Sky left of the car.</summary>
        public (int x, int y) Sky => World(-2.5f, 1.0f);

        /// <summary>The band the title text sits in (top-anchored, 60 units down, 110 tall).</summary>
        public (int x0, int y0, int x1, int y1) Title =>
            ((int)(Width / 2f - 200f * UiScale), (int)(60f * UiScale), (int)(Width / 2f + 200f * UiScale), (int)(170f * UiScale));
    }

    private static readonly (byte r, byte g, byte b) SkyBlue = (135, 207, 235);
    private static readonly (byte r, byte g, byte b) CarRed = (214, 40, 40);
    private static readonly (byte r, byte g, byte b) Grime = (122, 111, 99);
    private static readonly (byte r, byte g, byte b) PanelGreen = (42, 157, 75);
    private static readonly (byte r, byte g, byte b) ButtonYellow = (255, 209, 64);
    private static readonly (byte r, byte g, byte b) White = (255, 255, 255);
    private static readonly (byte r, byte g, byte b) Navy = (26, 38, 77);
    /// <summary>White at 60% over the sky.</summary>
    private static readonly (byte r, byte g, byte b) Track = (207, 236, 247);

    [XvfbTheory]
    [InlineData(new string[0], 540, 960)]
    [InlineData(new[] { "--tablet" }, 768, 1024)]
    [InlineData(new[] { "--window", "600x800" }, 600, 800)]
    public void Screenshot_shows_the_test_scene_at_the_window_size(string[] sizeArgs, int width, int height)
    {
        using var dir = new TempDir();
        var shot = dir.File("shot.png");
        var result = VelmoraProcess.Run(
            sizeArgs.Concat(new[] { "--test-scene", "--frames", "30", "--screenshot", shot, "--data-dir", dir.File("data") }),
            underXvfb: true);

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.DoesNotContain(result.ErrorLines, l => l.StartsWith("[error]", StringComparison.Ordinal));
        var image = RgbaImage.LoadPng(shot);
        Assert.NotNull(image);
        Assert.Equal(width, image.Width);
        Assert.Equal(height, image.Height);

        var at = new Layout(width, height);
        AssertColour(image, at.Sky, SkyBlue, "sky");
        AssertColour(image, at.Car(100, 84), CarRed, "car body");
        AssertColour(image, at.Car(110, 108), CarRed, "car door");
        AssertColour(image, at.Patch(220, 40), Grime, "grime");
        AssertColour(image, at.Patch(160, 125), PanelGreen, "scratched band");
        AssertColour(image, at.Button, ButtonYellow, "button");
        AssertColour(image, at.World(0f, -1.4f - 1.42f), White, "line framing the patch");
        AssertColour(image, at.Track(0.3f), Navy, "loading bar fill");
        AssertColour(image, at.Track(0.8f), Track, "loading bar track");
        // The fill reaches far left of the track; the track's mask must cut it off.
        AssertColour(image, at.Track(-0.08f), SkyBlue, "sky left of the masked bar");

        // The title's letters are dark on the sky: a solid share of its band must be dark.
        var (x0, y0, x1, y1) = at.Title;
        var dark = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
                if (Luma(image, x, y) < 90) dark++;
        Assert.True(dark > (x1 - x0) * (y1 - y0) / 40, $"title text: only {dark} dark pixels in its band");
    }

    [Fact]
    public void Headless_run_needs_no_display()
    {
        using var dir = new TempDir();
        var result = VelmoraProcess.Run(new[] { "--headless", "--frames", "120", "--data-dir", dir.File("data") },
            environment: VelmoraProcess.NoDisplay);

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.DoesNotContain(result.ErrorLines, l => l.StartsWith("[error]", StringComparison.Ordinal));
    }

    /// <summary>The median colour of a 7×7 patch must be within a tolerance of the expected one.</summary>
    private static void AssertColour(RgbaImage image, (int x, int y) at, (byte r, byte g, byte b) expected, string what)
    {
        var rs = new List<int>();
        var gs = new List<int>();
        var bs = new List<int>();
        for (var dy = -3; dy <= 3; dy++)
        {
            for (var dx = -3; dx <= 3; dx++)
            {
                var x = Math.Clamp(at.x + dx, 0, image.Width - 1);
                var y = Math.Clamp(at.y + dy, 0, image.Height - 1);
                var i = (y * image.Width + x) * 4;
                rs.Add(image.Pixels[i]);
                gs.Add(image.Pixels[i + 1]);
                bs.Add(image.Pixels[i + 2]);
            }
        }
        int Median(List<int> v) { v.Sort(); return v[v.Count / 2]; }
        var (r, g, b) = (Median(rs), Median(gs), Median(bs));
        const int tolerance = 36;
        var ok = Math.Abs(r - expected.r) <= tolerance && Math.Abs(g - expected.g) <= tolerance && Math.Abs(b - expected.b) <= tolerance;
        Assert.True(ok, $"{what} at ({at.x}, {at.y}): got rgb({r}, {g}, {b}), expected about rgb({expected.r}, {expected.g}, {expected.b})");
    }

    private static int Luma(RgbaImage image, int x, int y)
    {
        var i = (y * image.Width + x) * 4;
        return (image.Pixels[i] * 3 + image.Pixels[i + 1] * 6 + image.Pixels[i + 2]) / 10;
    }
}
