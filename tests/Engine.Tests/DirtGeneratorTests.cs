/*
 * Checks dirt layers at two levels: DirtGenerator and DirtSettings called directly on a synthetic
 * silhouette, then the content loaders that turn recipe files into sprites. The generator tests
 * start from the Silhouette and Mud helpers and vary a few settings with `with` expressions, so a
 * failure points at one property. The loader tests write a small content tree into a temporary
 * folder in their constructor. To imitate a fresh start they call Resources.ResetAll and then
 * RegisterAll over the same or another cache folder, and they judge reuse by comparing pixels and
 * counting the cache's .rgba files.
 */
using System.Text;
using Engine.Art;
using Engine.Scratch;

namespace Engine.Tests.Art;

public class DirtGeneratorTests
{
    /// <summary>
    /// Pixels are addressed as (y * W + x) * 4 with alpha at offset 3. The rectangles in Silhouette
    /// and the loops of the bias test are written for this size, so they have to change together.
    /// </summary>
    private const int W = 240, H = 120;

    /// <summary>A car-ish silhouette: an opaque body with a hole, a half-transparent strip, transparent elsewhere.</summary>
    private static RgbaImage Silhouette()
    {
        var image = new RgbaImage(W, H);
        var p = image.Pixels;
        for (int y = 0; y < H; y++)
        {
            for (int x = 0; x < W; x++)
            {
                byte a = 0;
                // The order of these tests matters: the body is made opaque first and the window
                // then overwrites it. Pixel (120, 60) goes from 255 back to 0. The strip at rows
                // 100 to 109 starts where the body ends, so it overwrites nothing.
                if (x >= 20 && x < 220 && y >= 30 && y < 100) a = 255;
                if (x >= 100 && x < 140 && y >= 50 && y < 80) a = 0;    // window hole
                if (x >= 20 && x < 220 && y >= 100 && y < 110) a = 128; // soft bottom edge
                int i = (y * W + x) * 4;
                // Colour is white even where alpha is 0, so the shape is carried by alpha alone.
                p[i] = p[i + 1] = p[i + 2] = 255;
                p[i + 3] = a;
            }
        }
        return image;
    }

    /// <summary>
    /// Settings not named here, such as EdgeSoftness, Opacity, Octaves and Grain, keep the defaults
    /// of DirtSettings. A test whose result depends on one of them has to set it itself.
    /// </summary>
    private static DirtSettings Mud(int seed = 11) => new()
    {
        Silhouette = "test/body",
        Seed = seed,
        Palette = [new Color(0.36f, 0.23f, 0.12f), new Color(0.48f, 0.32f, 0.19f), new Color(0.29f, 0.18f, 0.09f)],
        Coverage = 0.7f,
        Scale = 0.1f,
        Speckle = 0.6f,
        BottomBias = 0.5f,
        Relief = 0.6f,
    };

    /// <summary>
    /// The variants push towards the ends of the settings: full coverage without speckle, dirt
    /// drawn to the top with a soft edge and reduced opacity, and very fine noise with eight
    /// octaves.
    /// </summary>
    public static TheoryData<DirtSettings> Looks => new()
    {
        Mud(),
        Mud() with { Coverage = 1f, Speckle = 0f },
        Mud() with { BottomBias = -1f, EdgeSoftness = 1f, Opacity = 0.6f },
        Mud(3) with { Scale = 0.01f, Octaves = 8, Speckle = 1f },
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void DirtNeverReachesPastTheSilhouette(DirtSettings settings)
    {
        var shape = Silhouette();
        var dirt = DirtGenerator.Generate(shape, settings);

        Assert.Equal((shape.Width, shape.Height), (dirt.Width, dirt.Height));
        int inside = 0;
        for (int i = 0; i < W * H; i++)
        {
            int sa = shape.Pixels[i * 4 + 3], da = dirt.Pixels[i * 4 + 3];
            if (sa == 0) Assert.Equal(0, da);
            // The ceiling leaves room for rounding up to the next whole alpha. On the soft strip
            // with opacity 0.6 the limit is 128 × 0.6 = 76.8, so 77 passes and 78 fails.
            Assert.True(da <= MathF.Ceiling(sa * settings.Opacity), $"pixel {i}: dirt alpha {da} above silhouette {sa} × opacity");
            if (da > 0) inside++;
        }
        // A fully transparent layer would pass both checks in the loop, so at least one visible
        // pixel is required as well.
        Assert.True(inside > 0, "the layer is empty");
    }

    [Fact]
    public void TheSameSeedGivesTheSameBytesAndAnotherSeedDoesNot()
    {
        var shape = Silhouette();
        var a = DirtGenerator.Generate(shape, Mud(11));
        var b = DirtGenerator.Generate(shape, Mud(11));
        var c = DirtGenerator.Generate(shape, Mud(12));

        Assert.Equal(a.Pixels, b.Pixels);
        Assert.NotEqual(a.Pixels, c.Pixels);
        // Not just a different tint: the blotches themselves move.
        int alphaDiffers = Enumerable.Range(0, W * H).Count(i => a.Pixels[i * 4 + 3] != c.Pixels[i * 4 + 3]);
        // The limit is 28800 / 20 = 1440 pixels. The silhouette has 14800 visible ones (14000
        // body, less 1200 window, plus 2000 strip), so roughly a tenth of them must change alpha.
        Assert.True(alphaDiffers > W * H / 20, $"only {alphaDiffers} alpha values differ");
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(0.85f)]
    public void BlotchesCoverTheAskedShareOfTheSilhouette(float coverage)
    {
        var shape = Silhouette();
        // Speckle, soft edges and bias are switched off because each could shift the measured
        // share away from what Coverage alone produces.
        var dirt = DirtGenerator.Generate(shape, Mud() with { Coverage = coverage, Speckle = 0f, EdgeSoftness = 0f, BottomBias = 0f });

        int total = 0, covered = 0;
        for (int i = 0; i < W * H; i++)
        {
            if (shape.Pixels[i * 4 + 3] == 0) continue;
            total++;
            // The threshold is relative to the pixel's own silhouette alpha: 127 on the opaque
            // body and 64 on the strip, where alpha is 128. A fixed threshold of 127 would demand
            // nearly full dirt alpha on the strip.
            if (dirt.Pixels[i * 4 + 3] >= shape.Pixels[i * 4 + 3] / 2) covered++;
        }
        // For a coverage of 0.25 the accepted share is 0.20 to 0.30, about 2960 to 4440 of the
        // 14800 visible pixels.
        Assert.InRange(covered / (float)total, coverage - 0.05f, coverage + 0.05f);
    }

    [Theory]
    [InlineData(0.8f, true)]
    [InlineData(-0.8f, false)]
    public void TheBiasPilesDirtAtTheBottomOrTheTop(float bias, bool heavierBelow)
    {
        var shape = Silhouette();
        var dirt = DirtGenerator.Generate(shape, Mud() with { BottomBias = bias, Coverage = 0.5f });

        long top = 0, bottom = 0;
        // Only the opaque body is summed, since the strip would add weight to the bottom alone.
        // Splitting at row 65 gives two halves of 35 rows, and the window (rows 50 to 79) takes 15
        // rows from each, so the shape itself favours neither side.
        for (int y = 30; y < 100; y++)
        for (int x = 20; x < 220; x++)
        {
            int a = dirt.Pixels[(y * W + x) * 4 + 3];
            if (y < 65) top += a; else bottom += a;
        }
        // One of the two checks is decisive in each case: with heavierBelow the first demands more
        // than 1.5 times the alpha below, otherwise the second demands it above. Evenly spread
        // dirt fails both cases.
        Assert.Equal(heavierBelow, bottom > top * 1.5);
        Assert.Equal(!heavierBelow, top > bottom * 1.5);
    }

    [Fact]
    public void NothingToCoverAndInvalidSettingsGiveAnEmptyLayer()
    {
        var shape = Silhouette();
        // Opened before the generator runs, so that the error about the palette is captured.
        using var log = new LogCapture();

        var none = DirtGenerator.Generate(shape, Mud() with { Coverage = 0f, Speckle = 0f });
        // A palette of one colour is refused. The generator answers with a logged error and a
        // transparent layer of the usual size instead of throwing, which is why the pixels can
        // still be read below.
        var bad = DirtGenerator.Generate(shape, Mud() with { Palette = [Color.white] });

        Assert.All(Enumerable.Range(0, W * H), i => Assert.Equal(0, none.Pixels[i * 4 + 3]));
        Assert.All(Enumerable.Range(0, W * H), i => Assert.Equal(0, bad.Pixels[i * 4 + 3]));
        Assert.True(log.Has(LogLevel.Error, "Dirt generator", "palette"));
    }

    [Theory]
    [InlineData("""{ "seed": 1 }""", "silhouette")]
    [InlineData("""{ "silhouette": "a", "palette": ["#112233"] }""", "palette")]
    [InlineData("""{ "silhouette": "a", "palette": ["#112233", "brown"] }""", "colour")]
    [InlineData("""{ "silhouette": "a", "coverage": 1.5 }""", "coverage")]
    [InlineData("""{ "silhouette": "a", "octaves": 0 }""", "octaves")]
    [InlineData("""{ "silhouette": "a", "blotchiness": 2 }""", "blotchiness")]
    [InlineData("""{ "silhouette": "a", """, "")]
    public void BadSettingsFilesAreRefusedWithTheirProblem(string json, string named)
    {
        // Bad input comes back as false with a message, not as an exception, even for the cut-off
        // JSON of the last row. An unknown key such as blotchiness is refused rather than ignored,
        // so a misspelt setting cannot pass unnoticed.
        Assert.False(DirtSettings.TryParse(json, out _, out var error));
        Assert.Contains(named, error, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void SettingsFilesReadEveryField()
    {
        const string json = """
        { "silhouette": "l1/car_body", "seed": 7, "palette": ["#5b3a1e", "#7a5230CC"], "coverage": 0.4, "scale": 0.2,
          "edgeSoftness": 0.5, "speckle": 0.1, "bottomBias": -0.3, "relief": 0.9, "opacity": 0.8, "octaves": 3, "grain": 0.2 }
        """;
        Assert.True(DirtSettings.TryParse(json, out var s, out var error), error);
        Assert.Equal("l1/car_body", s.Silhouette);
        Assert.Equal(7, s.Seed);
        // Six hex digits imply full alpha, so #5b3a1e reads as 0x5B3A1EFF, while eight digits
        // bring their own, here CC.
        Assert.Equal(0x5B3A1EFFu, s.Palette[0].ToRgba32());
        Assert.Equal(0x7A5230CCu, s.Palette[1].ToRgba32());
        Assert.Equal((0.4f, 0.2f, 0.5f, 0.1f, -0.3f, 0.9f, 0.8f, 3, 0.2f),
            (s.Coverage, s.Scale, s.EdgeSoftness, s.Speckle, s.BottomBias, s.Relief, s.Opacity, s.Octaves, s.Grain));
    }
}

/// <summary>Dirt layers loaded as sprites from <c>.dirt.json</c> files beside the art.</summary>
public sealed class DirtSpriteLoaderTests : IDisposable
{
    private readonly TempDir _dir = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so messages logged while the loaders are
    /// registered are captured too.
    /// </summary>
    private readonly LogCapture _log = new();

    public DirtSpriteLoaderTests()
    {
        Resources.ResetAll();
        var art = Path.Combine(_dir.Path, "content", "art", "car");
        Directory.CreateDirectory(art);
        File.WriteAllText(Path.Combine(art, "body.svg"),
            "<svg xmlns='http://www.w3.org/2000/svg' width='80' height='40'><rect x='10' y='10' width='60' height='20' fill='#0a0'/></svg>");
        // The recipe below says nothing of pixelsPerUnit or pivot. These unusual values make it
        // visible that the dirt sprite takes them from its silhouette.
        File.WriteAllText(Path.Combine(art, "body.svg.json"), """{ "pixelsPerUnit": 40, "pivot": [0.5, 0.25] }""");
        File.WriteAllText(Path.Combine(art, "mud.dirt.json"),
            """{ "silhouette": "car/body", "seed": 5, "palette": ["#5b3a1e", "#7a5230"], "coverage": 0.9 }""");
        // This recipe and the next are faulty on purpose: one names a silhouette that does not
        // exist, the other has a coverage out of range. They are well-formed JSON, so the failure
        // comes from their content.
        File.WriteAllText(Path.Combine(art, "stray.dirt.json"), """{ "silhouette": "car/nothing", "palette": ["#000000", "#ffffff"] }""");
        File.WriteAllText(Path.Combine(art, "broken.dirt.json"), """{ "silhouette": "car/body", "coverage": 3 }""");
        // Sprite paths are relative to content/art and carry no extension: "car/mud" stands for
        // art/car/mud.dirt.json.
        ContentLoaders.RegisterAll(Path.Combine(_dir.Path, "content"), Path.Combine(_dir.Path, "cache"));
    }

    [Fact]
    public void ADirtLayerTakesItsSilhouettesPlaceAndShape()
    {
        var body = Resources.Load<Sprite>("car/body")!;
        var mud = Resources.Load<Sprite>("car/mud");

        Assert.NotNull(mud);
        Assert.Equal((body.pixelWidth, body.pixelHeight, body.pixelsPerUnit, body.pivot),
            (mud!.pixelWidth, mud.pixelHeight, mud.pixelsPerUnit, mud.pivot));
        var shape = body.GetPixels()!;
        var dirt = mud.GetPixels()!;
        int covered = 0;
        for (int y = 0; y < shape.height; y++)
        for (int x = 0; x < shape.width; x++)
        {
            if (shape.AlphaAt(x, y) == 0) Assert.Equal(0, dirt.AlphaAt(x, y));
            else if (dirt.AlphaAt(x, y) > 0) covered++;
        }
        // The rectangle is 60 × 20 = 1200 pixels, and more than 600 must carry dirt. The recipe
        // asks for 0.9, so this leaves ample room for soft or thin spots.
        Assert.True(covered > 60 * 20 / 2);
        // Rasterised at another density it is still cut to the silhouette at that size.
        var big = mud.Rasterize!(160, 80)!;
        // At double size the rectangle starts at (20, 20), so (10, 10) lies outside it. At the
        // original size that same pixel is the rectangle's corner, so a mask that was not scaled
        // along could show dirt here.
        Assert.Equal(0, big.AlphaAt(10, 10));
        Assert.Contains(Resources.LoadAll<Sprite>("car"), s => s.name == "mud");
    }

    [Fact]
    public void EachSizeOfALayerIsMadeOnceAndKeptInTheCacheUntilItsSettingsChange()
    {
        var raster = Path.Combine(_dir.Path, "cache", "raster");
        // Directory.GetFiles throws on a missing folder, so a cache that has stored nothing yet
        // counts as zero.
        int Entries() => Directory.Exists(raster) ? Directory.GetFiles(raster, "*.rgba").Length : 0;
        var mud = Resources.Load<Sprite>("car/mud")!;
        // Loading the sprite may already have stored entries, so later counts are compared with
        // this one instead of with zero.
        var before = Entries();

        var first = mud.Rasterize!(90, 45)!;
        var made = Entries();
        Assert.True(made > before, "the layer at this size is stored");
        // A fresh start (a new loader over the same cache) reads the stored layer: the same pixels, nothing new stored.
        Resources.ResetAll();
        ContentLoaders.RegisterAll(Path.Combine(_dir.Path, "content"), Path.Combine(_dir.Path, "cache"));
        var again = Resources.Load<Sprite>("car/mud")!.Rasterize!(90, 45)!;
        Assert.Equal(first.rgba, again.rgba);
        Assert.Equal(made, Entries());
        // Other settings are another layer: made and stored anew, never the old pixels.
        var file = Path.Combine(_dir.Path, "content", "art", "car", "mud.dirt.json");
        // The replacement is textual and depends on the exact spacing the constructor wrote. If it
        // matched nothing, the recipe would stay the same and the NotEqual check below would fail.
        File.WriteAllText(file, File.ReadAllText(file).Replace("\"seed\": 5", "\"seed\": 6"));
        Resources.ResetAll();
        ContentLoaders.RegisterAll(Path.Combine(_dir.Path, "content"), Path.Combine(_dir.Path, "cache"));
        var reseeded = Resources.Load<Sprite>("car/mud")!.Rasterize!(90, 45)!;
        Assert.NotEqual(first.rgba, reseeded.rgba);
        // Exactly one entry is added: the new dirt layer. The silhouette has not changed, so its
        // raster at 90 by 45 needs no new entry.
        Assert.Equal(made + 1, Entries());
    }

    /// <summary>
    /// What the build bakes (beside the built-in art, or into a vehicle's bundle) is what the generator makes, and the
    /// loader reads it instead of generating: nothing is made or stored on a run with an empty cache. Once the recipe
    /// changes, the baked picture no longer matches and the layer is generated from the new recipe.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ABakedDirtMaskEqualsTheGeneratedOneAndIsReadInsteadOfGenerated(bool fromBundle)
    {
        var content = Path.Combine(_dir.Path, "content");
        var recipe = Path.Combine(content, "art", "car", "mud.dirt.json");
        var bundled = new Dictionary<string, byte[]>
        {
            ["art/car/body.svg"] = File.ReadAllBytes(Path.Combine(content, "art", "car", "body.svg")),
            ["art/car/mud.dirt.json"] = File.ReadAllBytes(recipe),
        };
        // The lambda reads the dictionary at call time, so baked files and a changed recipe put
        // into it later are seen by the same source. A null source means the content folder
        // itself.
        var source = fromBundle ? new ResourceSource("vehicle_test", r => bundled.GetValueOrDefault(r)) : null;
        var baked = ContentLoaders.BakeDirt(source, "car/mud");
        Assert.Equal(ContentLoaders.BakedQualities.Length, baked.Count);
        foreach (var (relative, data) in baked)
        {
            if (fromBundle) bundled[relative] = data;
            else
            {
                Directory.CreateDirectory(Path.Combine(content, ContentLoaders.BakedFolder));
                File.WriteAllBytes(Path.Combine(content, relative), data);
            }
        }

        // An installed game's first run: an empty cache.
        var emptyCache = Path.Combine(_dir.Path, "fresh-cache");
        var raster = Path.Combine(emptyCache, "raster");
        int Entries() => Directory.Exists(raster) ? Directory.GetFiles(raster, "*.rgba").Length : 0;
        // The recipe is read from disk on each call, so after the rewrite below the same helper
        // yields the expected pixels for the new seed.
        RgbaImage Generated(int w, int h)
        {
            // Straight from the rasteriser and the generator, so the cache sees none of it.
            var shape = SvgRasterizer.Rasterize(bundled["art/car/body.svg"], w, h, "body")!;
            Assert.True(DirtSettings.TryParse(File.ReadAllText(recipe), out var settings, out _));
            return DirtGenerator.Generate(shape, settings);
        }
        Resources.ResetAll();
        ContentLoaders.RegisterAll(content, emptyCache);
        var mud = ContentLoaders.LoadDirtSprite(source, "car/mud")!;
        byte[] medium = [];
        foreach (var quality in ContentLoaders.BakedQualities)
        {
            var (w, h) = quality.MaskSize(mud.pixelWidth, mud.pixelHeight);
            var read = mud.Rasterize!(w, h)!;
            // Checked after the layer was produced: an entry in the empty cache would mean it had
            // been generated instead of read from the baked file.
            Assert.Equal(0, Entries());
            Assert.Equal(Generated(w, h).Pixels, read.rgba);
            if (quality == ScratchQuality.Medium) medium = read.rgba;
        }

        // Another recipe: the baked pictures are not its own.
        File.WriteAllText(recipe, File.ReadAllText(recipe).Replace("\"seed\": 5", "\"seed\": 6"));
        // The recipe is changed both on disk and in the bundle, so the two cases see the same new
        // seed. The baked pictures stay where they are, and the loader has to notice by itself
        // that they no longer fit.
        bundled["art/car/mud.dirt.json"] = File.ReadAllBytes(recipe);
        Resources.ResetAll();
        ContentLoaders.RegisterAll(content, emptyCache);
        var reseeded = ContentLoaders.LoadDirtSprite(source, "car/mud")!;
        var (mw, mh) = ScratchQuality.Medium.MaskSize(reseeded.pixelWidth, reseeded.pixelHeight);
        var made = reseeded.Rasterize!(mw, mh)!;
        Assert.True(Entries() > 0, "the layer is generated (its silhouette and itself stored)");
        Assert.Equal(Generated(mw, mh).Pixels, made.rgba);
        Assert.NotEqual(medium, made.rgba);
    }

    /// <summary>A scratch layer over dirt is tracked at its mask's size, and the dirt is drawn at that size rather than
    /// drawn bigger and scaled down.</summary>
    [Fact]
    public void AScratchLayerGetsItsDirtDrawnAtTheMasksSize()
    {
        var mud = Resources.Load<Sprite>("car/mud")!;
        var asked = new List<(int, int)>();
        // The old delegate is kept in its own variable. If the wrapper called mud.Rasterize
        // instead, it would call itself without end.
        var rasterize = mud.Rasterize!;
        mud.Rasterize = (w, h) => { asked.Add((w, h)); return rasterize(w, h); };
        new Runtime();
        var surface = new GameObject("Mud").AddComponent<ScratchSurface>();
        surface.quality = Engine.Scratch.ScratchQuality.Medium;
        surface.SetSprite(mud);

        var (mw, mh) = Engine.Scratch.ScratchQualityExtensions.MaskSize(Engine.Scratch.ScratchQuality.Medium, mud.pixelWidth, mud.pixelHeight);
        Assert.Equal((mw, mh), (surface.Mask!.Width, surface.Mask.Height));
        // The list must hold exactly one request at the mask's size, so an extra drawing at
        // another size fails as well.
        Assert.Equal(new[] { (mw, mh) }, asked);
    }

    [Theory]
    [InlineData("car/stray", "car/nothing")]
    [InlineData("car/broken", "coverage")]
    public void ALayerThatCannotBeMadeIsLoggedAndMissing(string path, string named)
    {
        Assert.Null(ContentLoaders.LoadSprite(path));
        Assert.True(_log.Has(LogLevel.Error, path, named));
    }

    /// <summary>
    /// xUnit calls this after each test case. Resources is static and must not keep loaders that
    /// point into the temporary folder deleted here.
    /// </summary>
    public void Dispose()
    {
        Resources.ResetAll();
        _log.Dispose();
        _dir.Dispose();
    }
}
