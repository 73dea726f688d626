using System.Reflection;
using Engine.Art;

namespace Desktop.Tests;

/// <summary>A theory that runs only where xvfb-run exists (CI installs it).</summary>
public sealed class XvfbTheoryAttribute : TheoryAttribute
{
    public XvfbTheoryAttribute()
    {
        if (VelmoraProcess.XvfbRun is null) Skip = "xvfb-run is not installed";
    }
}

/// <summary>A fact that runs only where xvfb-run exists (CI installs it).</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (VelmoraProcess.XvfbRun is null) Skip = "xvfb-run is not installed";
    }
}

/// <summary>
/// Runs the real game in a virtual X server and checks its screenshot: a first run's splash a moment after start-up,
/// and a returning player's first car under its mud in the wash bay. Colours are checked as medians of small patches
/// and as shares of regions, with tolerances, at places taken from real screenshots; a black, empty or stale frame
/// fails. Also runs the game headless, without any display, through the same starts.
/// </summary>
public sealed class WindowSmokeTests
{
    /// <summary>A moment into the splash: its bar has been filling for about half a second (it starts after 1 s and
    /// fills in 3 s on a first run).</summary>
    private const int SplashFrames = 90;

    /// <summary>A returning player's wash has started about 5.5 s after start-up (the splash lets the home scene take
    /// over after 5 s, and with no selection screen fixed for the version it goes straight on); this leaves as long
    /// again to spare.</summary>
    private const int WashFrames = 600;

    /// <summary>The splash's layout (canvas of the 1080×1920 reference, matching width and height half and half),
    /// mapped to screenshot pixels with the origin top left.</summary>
    private sealed record Splash(int Width, int Height)
    {
        private float Scale => MathF.Sqrt(Width / 1080f * (Height / 1920f));

        /// <summary>A point of the backdrop, in canvas units from the screen's centre (y up).</summary>
        public (int x, int y) Backdrop(float u, float v) =>
            ((int)(Width / 2f + u * Scale), (int)(Height / 2f - v * Scale));

        /// <summary>A point along the loading bar's centre line (820×84 units at 30% of the height), 0 at its left end.</summary>
        public (int x, int y) Bar(float along) =>
            ((int)(Width / 2f + (along - 0.5f) * 820f * Scale), (int)(Height * 0.7f));

        /// <summary>The logo's box (1000×382 units at 62% of the height).</summary>
        public (int x0, int y0, int x1, int y1) Logo =>
            ((int)(Width / 2f - 500f * Scale), (int)(Height * 0.38f - 191f * Scale),
             (int)(Width / 2f + 500f * Scale), (int)(Height * 0.38f + 191f * Scale));
    }

    private static readonly (byte r, byte g, byte b) SkyTop = (115, 204, 246);
    private static readonly (byte r, byte g, byte b) SkyLow = (36, 129, 208);
    private static readonly (byte r, byte g, byte b) SkyLeft = (48, 150, 221);
    private static readonly (byte r, byte g, byte b) BarFill = (255, 193, 61);
    private static readonly (byte r, byte g, byte b) BarTrack = (34, 62, 91);

    private static bool IsWhite((int r, int g, int b) c) => c.r > 225 && c.g > 225 && c.b > 225;
    private static bool IsDeepBlue((int r, int g, int b) c) => c.b > c.r + 90 && c.r + c.g + c.b < 330;
    private static bool IsOrange((int r, int g, int b) c) => c.r > 220 && c.g is > 130 and < 215 && c.b < 110;

    [XvfbTheory]
    [InlineData(new string[0], 540, 960)]
    [InlineData(new[] { "--tablet" }, 768, 1024)]
    [InlineData(new[] { "--window", "600x800" }, 600, 800)]
    public void First_run_shows_the_splash_at_the_window_size(string[] sizeArgs, int width, int height)
    {
        using var dir = new TempDir();
        var image = RunForScreenshot(dir, sizeArgs.Concat(new[] { "--frames", $"{SplashFrames}" }), width, height);

        var at = new Splash(width, height);
        // The sky behind everything: a gradient from light blue at the top to deep blue low down.
        AssertColour(image, at.Backdrop(0f, 780f), SkyTop, "sky near the top");
        AssertColour(image, at.Backdrop(0f, -600f), SkyLow, "sky under the bar");
        AssertColour(image, at.Backdrop(-450f, -250f), SkyLeft, "sky left of the bar");

        // The logo: white letters outlined in deep blue over an orange ribbon.
        var logo = at.Logo;
        AssertShare(image, logo, IsWhite, 0.08, "white of the logo's letters");
        AssertShare(image, logo, IsDeepBlue, 0.04, "deep blue of the logo's outline");
        AssertShare(image, logo, IsOrange, 0.01, "orange of the logo's ribbon");

        // The bar has started filling (a frame from before the splash ran has no orange in it) and is far from full.
        AssertColour(image, at.Bar(0.08f), BarFill, "loading bar fill near its left end");
        AssertColour(image, at.Bar(0.85f), BarTrack, "loading bar track near its right end");
    }

    // Places in the default 540×960 window.
    private static readonly (int x0, int y0, int x1, int y1) CarBody = (80, 420, 460, 530);
    private static readonly (int x0, int y0, int x1, int y1) Floor = (0, 600, 540, 880);
    private static readonly (int x0, int y0, int x1, int y1) Walls = (0, 100, 540, 360);

    private static bool IsMud((int r, int g, int b) c) =>
        c.r > c.g + 12 && c.g > c.b + 8 && c.r - c.b >= 35 && c.r is >= 45 and <= 210;

    [XvfbFact]
    public void Returning_player_without_a_selection_screen_goes_straight_on_to_the_mud_wash()
    {
        using var dir = new TempDir();
        WriteReturningPlayerPrefs(dir.File("data"));
        var image = RunForScreenshot(dir, new[] { "--frames", $"{WashFrames}" }, 540, 960);

        // The first car under its mud: brown over most of its body, and nowhere else.
        AssertShare(image, CarBody, IsMud, 0.45, "mud over the car");
        AssertShare(image, Floor, c => !IsMud(c), 0.95, "no mud colours on the floor");
        AssertShare(image, Walls, c => !IsMud(c), 0.95, "no mud colours on the walls");

        // The wash bay around it.
        AssertColour(image, (30, 300), (221, 233, 239), "bay wall");
        AssertColour(image, (270, 300), (201, 215, 223), "shutter door");
        AssertColour(image, (270, 740), (163, 180, 191), "floor tiles");
        AssertColour(image, (270, 590), (75, 91, 102), "floor drain");
        AssertColour(image, (520, 620), (224, 205, 143), "yellow bay line");

        // The wash's progress bar at the top, with its water-drop badge; the wash has only started, so it is empty.
        AssertColour(image, (120, 42), (49, 177, 242), "progress badge's drop");
        foreach (var x in new[] { 200, 300, 420 })
            AssertColour(image, (x, 42), (33, 61, 89), "empty progress bar");
    }

    public enum Player { FirstRun, Returning, ReturningWithoutSelectionScreen }

    public static TheoryData<Player, string, string?> HeadlessStarts => new()
    {
        // A first run gets as far as the home scene's privacy popup; a returning player stays home, with the ads up
        // and the vehicle list waiting for PLAY (so it is not shown yet); one whose version fixed no selection screen
        // goes straight on into the first car's wash.
        { Player.FirstRun, "UI_PrivacyPopup_Shown", null },
        { Player.Returning, "Monetization_AdMob_banner_requested", "L1_Wash_Mud1_Start" },
        { Player.ReturningWithoutSelectionScreen, "L1_Wash_Mud1_Start", null },
    };

    [Theory]
    [MemberData(nameof(HeadlessStarts))]
    public void Headless_run_needs_no_display(Player player, string reached, string? notReached)
    {
        using var dir = new TempDir();
        var data = dir.File("data");
        if (player == Player.Returning) WriteReturningPlayerPrefs(data, selectionScreen: null);
        if (player == Player.ReturningWithoutSelectionScreen) WriteReturningPlayerPrefs(data);
        var result = VelmoraProcess.Run(new[] { "--headless", "--frames", $"{WashFrames}", "--data-dir", data },
            environment: VelmoraProcess.NoDisplay);

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.DoesNotContain(result.ErrorLines, l => l.StartsWith("[error]", StringComparison.Ordinal));
        // The local analytics stand-in records what would have been sent, which shows how far the game got.
        var analytics = Path.Combine(data, "analytics");
        var recorded = Directory.Exists(analytics)
            ? string.Concat(Directory.GetFiles(analytics).Select(File.ReadAllText))
            : "";
        Assert.True(recorded.Contains(reached, StringComparison.Ordinal), $"no '{reached}' in the analytics record\n{result}");
        if (notReached is not null)
            Assert.False(recorded.Contains(notReached, StringComparison.Ordinal), $"'{notReached}' in the analytics record\n{result}");
    }

    /// <summary>
    /// The preference file of a player who has run this version before: privacy accepted and, unless
    /// <paramref name="selectionScreen"/> is null, this version's selection screen fixed by remote configuration. The
    /// default, none (0), makes the home scene send them straight on to the game, which is how the window tests reach
    /// the wash without a pointer; with nothing fixed the shipped list selection screen holds them at home.
    /// </summary>
    private static void WriteReturningPlayerPrefs(string dataDir, int? selectionScreen = 0)
    {
        Directory.CreateDirectory(dataDir);
        var selection = selectionScreen is { } id ? $",\"SelectionScreenID{ApplicationVersion()}\":{id}" : "";
        File.WriteAllText(Path.Combine(dataDir, "prefs.json"),
            "{\"version\":1,\"ints\":{\"AcceptPrivacy\":1" + selection + "},\"floats\":{},\"strings\":{}}");
    }

    /// <summary>The version the executable reports to the game: its assembly version's major.minor.build.</summary>
    private static string ApplicationVersion()
    {
        var version = AssemblyName.GetAssemblyName(VelmoraProcess.ExecutablePath).Version;
        Assert.NotNull(version);
        return $"{version.Major}.{version.Minor}.{version.Build}";
    }

    /// <summary>Runs the game under Xvfb with a data folder in <paramref name="dir"/> and returns its last frame.</summary>
    private static RgbaImage RunForScreenshot(TempDir dir, IEnumerable<string> args, int width, int height)
    {
        var shot = dir.File("shot.png");
        var result = VelmoraProcess.Run(args.Concat(new[] { "--screenshot", shot, "--data-dir", dir.File("data") }), underXvfb: true);

        Assert.True(result.ExitCode == 0, result.ToString());
        Assert.DoesNotContain(result.ErrorLines, l => l.StartsWith("[error]", StringComparison.Ordinal));
        var image = RgbaImage.LoadPng(shot);
        Assert.NotNull(image);
        Assert.Equal(width, image.Width);
        Assert.Equal(height, image.Height);
        return image;
    }

    private static (int r, int g, int b) Pixel(RgbaImage image, int x, int y)
    {
        var i = (y * image.Width + x) * 4;
        return (image.Pixels[i], image.Pixels[i + 1], image.Pixels[i + 2]);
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
                var (r, g, b) = Pixel(image, Math.Clamp(at.x + dx, 0, image.Width - 1), Math.Clamp(at.y + dy, 0, image.Height - 1));
                rs.Add(r);
                gs.Add(g);
                bs.Add(b);
            }
        }
        int Median(List<int> v) { v.Sort(); return v[v.Count / 2]; }
        var (mr, mg, mb) = (Median(rs), Median(gs), Median(bs));
        const int tolerance = 36;
        var ok = Math.Abs(mr - expected.r) <= tolerance && Math.Abs(mg - expected.g) <= tolerance && Math.Abs(mb - expected.b) <= tolerance;
        Assert.True(ok, $"{what} at ({at.x}, {at.y}): got rgb({mr}, {mg}, {mb}), expected about rgb({expected.r}, {expected.g}, {expected.b})");
    }

    /// <summary>At least <paramref name="minShare"/> of the region's pixels must pass <paramref name="test"/>.</summary>
    private static void AssertShare(RgbaImage image, (int x0, int y0, int x1, int y1) region,
        Func<(int r, int g, int b), bool> test, double minShare, string what)
    {
        var (x0, y0, x1, y1) = region;
        x0 = Math.Clamp(x0, 0, image.Width);
        x1 = Math.Clamp(x1, x0, image.Width);
        y0 = Math.Clamp(y0, 0, image.Height);
        y1 = Math.Clamp(y1, y0, image.Height);
        var total = (x1 - x0) * (y1 - y0);
        var passed = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++)
                if (test(Pixel(image, x, y))) passed++;
        var share = total == 0 ? 0.0 : passed / (double)total;
        Assert.True(share >= minShare,
            $"{what}: {share:P1} of the region ({x0}, {y0})-({x1}, {y1}), expected at least {minShare:P0}");
    }
}
