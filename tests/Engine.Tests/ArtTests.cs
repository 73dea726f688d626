/*
 * Checks the art pipeline: SVG rasterizing and its disk cache, sprite sidecar files, synthesized
 * sound, WAV reading and writing, and the batch run that turns sound recipes into WAV files. The
 * groups are independent of each other, but ArtFixtures supplies the SVG and pixel access for the
 * raster and cache tests. File tests work in a TempDir, and tests of failures listen through a
 * LogCapture opened before the call under test. Bad input is expected to come back as null, false,
 * a default or a placeholder together with a message, not as an exception.
 */
using System.Numerics;
using System.Text;
using Engine.Art;

namespace Engine.Tests.Art;

/// <summary>
/// The shapes lie on whole pixels, so their edges stay sharp at integer scales and tests can
/// compare exact bytes on both sides of an edge.
/// </summary>
internal static class ArtFixtures
{
    /// <summary>20x20 transparent canvas: opaque red square at (5,5)-(15,15), 50% green square at (0,0)-(4,4).</summary>
    public static byte[] Squares(string extra = "") => Encoding.UTF8.GetBytes(
        "<svg xmlns='http://www.w3.org/2000/svg' width='20' height='20'>" +
        "<rect x='5' y='5' width='10' height='10' fill='#ff0000'/>" +
        "<rect x='0' y='0' width='4' height='4' fill='#00ff00' fill-opacity='0.5'/>" + extra + "</svg>");

    /// <summary>
    /// Rows run from the top with four bytes per pixel in r, g, b, a order: (10, 10) in a 20 wide
    /// image starts at (10 * 20 + 10) * 4 = 840. x must lie within the width, because x = Width
    /// would read the first pixel of the next row.
    /// </summary>
    public static (byte r, byte g, byte b, byte a) Pixel(RgbaImage image, int x, int y)
    {
        int i = (y * image.Width + x) * 4;
        var p = image.Pixels;
        return (p[i], p[i + 1], p[i + 2], p[i + 3]);
    }
}

public class SvgRasterizerTests
{
    /// <summary>
    /// The last two routes should give the same 40x40 picture, one by target size and one by scale
    /// factor.
    /// </summary>
    public static TheoryData<string> Routes => new() { "size 20", "size 40", "scale 2" };

    /// <summary>
    /// Holds the three routes to the same picture. Coordinates are written in SVG units times k, so
    /// one set of checks covers both output sizes.
    /// </summary>
    [Theory]
    [MemberData(nameof(Routes))]
    public void Pixels_are_exact_and_straight_alpha(string route)
    {
        var svg = ArtFixtures.Squares();
        var image = route switch
        {
            "size 20" => SvgRasterizer.Rasterize(svg, 20, 20),
            "size 40" => SvgRasterizer.Rasterize(svg, 40, 40),
            _ => SvgRasterizer.Rasterize(svg, 2f),
        };
        Assert.NotNull(image);
        // 1 for the 20 pixel image and 2 for the 40 pixel ones. At k = 2 the red square covers
        // pixels 10 to 29, which is why 15 * k - 1 is still red and 15 * k is clear.
        int k = image.Width / 20;
        Assert.Equal(20 * k, image.Height);
        Assert.Equal(image.Width * image.Height * 4, image.Pixels.Length);

        var red = ((byte)255, (byte)0, (byte)0, (byte)255);
        var clear = ((byte)0, (byte)0, (byte)0, (byte)0);
        Assert.Equal(red, ArtFixtures.Pixel(image, 5 * k, 5 * k));
        Assert.Equal(red, ArtFixtures.Pixel(image, 15 * k - 1, 15 * k - 1));
        Assert.Equal(clear, ArtFixtures.Pixel(image, 5 * k - 1, 10 * k));
        Assert.Equal(clear, ArtFixtures.Pixel(image, 15 * k, 15 * k));
        Assert.Equal(clear, ArtFixtures.Pixel(image, 20 * k - 1, 0));
        // Half-transparent green keeps full green (premultiplied would read 128).
        Assert.Equal(((byte)0, (byte)255, (byte)0, (byte)128), ArtFixtures.Pixel(image, 2 * k, 2 * k));

        // Coordinates outside the image count as transparent instead of throwing or wrapping to
        // another row.
        Assert.Equal(255, image.GetAlpha(10 * k, 10 * k));
        Assert.Equal(0, image.GetAlpha(-1, 0));
        Assert.Equal(0, image.GetAlpha(image.Width, 0));
    }

    /// <summary>
    /// Explicit sizes win, and a missing side follows from the viewBox ratio: width 80 with a 40x30
    /// box gives 80 * 30 / 40 = 60, and height 15 gives 15 * 40 / 30 = 20. Absolute units convert
    /// at 96 pixels per inch, so 1in and 72pt are both 96. Percentages have nothing to relate to
    /// and fall back to the viewBox. The box's origin does not affect the size.
    /// </summary>
    [Theory]
    [InlineData("width='20' height='10'", 20f, 10f)]
    [InlineData("viewBox='5 5 40 30'", 40f, 30f)]
    [InlineData("width='80' viewBox='0 0 40 30'", 80f, 60f)]
    [InlineData("height='15px' viewBox='0,0,40,30'", 20f, 15f)]
    [InlineData("width='1in' height='72pt'", 96f, 96f)]
    [InlineData("width='50%' height='50%' viewBox='0 0 12 8'", 12f, 8f)]
    public void Size_is_read_from_the_root_element(string attributes, float width, float height)
    {
        // The XML declaration and the comment come before the root on purpose: the reader has to
        // pass over them to find the svg element.
        var svg = Encoding.UTF8.GetBytes($"<?xml version='1.0'?><!-- art --><svg xmlns='http://www.w3.org/2000/svg' {attributes}><rect width='1' height='1'/></svg>");
        Assert.True(SvgRasterizer.TryReadSize(svg, out var w, out var h));
        Assert.Equal(width, w, 3);
        Assert.Equal(height, h, 3);
    }

    /// <summary>
    /// The size reader reports failure instead of a made-up size. This holds when one side is a
    /// percentage with no viewBox even though the other is usable, when the box has zero width,
    /// when the root is not svg, and when the text is not XML at all.
    /// </summary>
    [Theory]
    [InlineData("<svg xmlns='http://www.w3.org/2000/svg'><rect width='1' height='1'/></svg>")]
    [InlineData("<svg xmlns='http://www.w3.org/2000/svg' width='50%' height='10'/>")]
    [InlineData("<svg xmlns='http://www.w3.org/2000/svg' viewBox='0 0 0 10'/>")]
    [InlineData("<html width='10' height='10'/>")]
    [InlineData("not xml at all")]
    [InlineData("")]
    public void Size_without_usable_attributes_is_not_guessed(string text)
    {
        Assert.False(SvgRasterizer.TryReadSize(Encoding.UTF8.GetBytes(text), out _, out _));
    }

    /// <summary>
    /// Covers unreadable content as well as sizes that are refused for a readable SVG: zero, and a
    /// height of 100000. Both kinds end in null plus an error that carries the given name.
    /// </summary>
    [Theory]
    [InlineData("<svg xmlns='http://www.w3.org/2000/svg' width='20' height='20'><rect", 20, 20)]
    [InlineData("plain text", 20, 20)]
    [InlineData("", 20, 20)]
    [InlineData("<svg xmlns='http://www.w3.org/2000/svg' width='20' height='20'/>", 0, 20)]
    [InlineData("<svg xmlns='http://www.w3.org/2000/svg' width='20' height='20'/>", 20, 100000)]
    public void Bad_input_is_logged_and_gives_null(string text, int width, int height)
    {
        using var log = new LogCapture();
        // A unique name ties the logged error to this call, even if another test logs a similar
        // one.
        var name = "bad-" + Guid.NewGuid().ToString("N");
        Assert.Null(SvgRasterizer.Rasterize(Encoding.UTF8.GetBytes(text), width, height, name));
        Assert.True(log.Has(LogLevel.Error, name));
    }

    /// <summary>
    /// The comparison takes in the whole pixel array, so the half-transparent square must return as
    /// (0, 255, 0, 128) and not with its green darkened by alpha.
    /// </summary>
    [Fact]
    public void Png_round_trip_keeps_straight_alpha_pixels()
    {
        using var dir = new TempDir();
        var image = SvgRasterizer.Rasterize(ArtFixtures.Squares(), 20, 20)!;
        var path = dir.File("sub/squares.png");
        Assert.True(image.SavePng(path));
        var loaded = RgbaImage.LoadPng(path);
        Assert.NotNull(loaded);
        Assert.Equal((20, 20), (loaded.Width, loaded.Height));
        Assert.Equal(image.Pixels, loaded.Pixels);

        using var log = new LogCapture();
        // Four bytes that are no PNG signature; loading them must log the file name and return
        // null.
        File.WriteAllBytes(dir.File("junk.png"), [1, 2, 3, 4]);
        Assert.Null(RgbaImage.LoadPng(dir.File("junk.png")));
        Assert.True(log.Has(LogLevel.Error, "junk.png"));
    }
}

public class RasterCacheTests
{
    /// <summary>
    /// A second request with the same SVG and size must be answered from disk. Equal pixels alone
    /// would not prove that, since rendering again gives the same picture.
    /// </summary>
    [Fact]
    public void Hit_reads_the_stored_entry_without_rewriting_it()
    {
        using var dir = new TempDir();
        var cache = new RasterCache(dir.File("cache"));
        var svg = ArtFixtures.Squares();
        var first = cache.GetOrRasterize(svg, 20, 20);
        var path = cache.GetEntryPath(svg, 20, 20);
        Assert.True(File.Exists(path));
        // A time long past, so that any rewrite of the entry would show up as a newer stamp.
        var stamp = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(path, stamp);

        var second = cache.GetOrRasterize(svg, 20, 20);
        Assert.Equal(first.Pixels, second.Pixels);
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(path));

        // Other sizes and other content are separate entries.
        Assert.NotEqual(path, cache.GetEntryPath(svg, 40, 40));
        // The added circle changes the SVG bytes but not the size, so the path has to depend on
        // the content too.
        Assert.NotEqual(path, cache.GetEntryPath(ArtFixtures.Squares("<circle r='1'/>"), 20, 20));
        Assert.Equal(40, cache.GetOrRasterize(svg, 40, 40).Width);
    }

    public static TheoryData<string> Damage => new() { "truncate", "extend", "pixel", "magic", "size", "svg hash", "empty" };

    /// <summary>
    /// Damages a stored entry in one way per case and expects the cache to notice, warn and render
    /// afresh. The caller still receives correct pixels.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damage))]
    public void Corrupt_entry_is_logged_and_rebuilt(string damage)
    {
        using var dir = new TempDir();
        var cache = new RasterCache(dir.File("cache"));
        var svg = ArtFixtures.Squares();
        var fresh = cache.GetOrRasterize(svg, 20, 20);
        var path = cache.GetEntryPath(svg, 20, 20);
        var good = File.ReadAllBytes(path);
        // Works on a copy, because the untouched bytes are compared with the rebuilt file at the
        // end.
        var bad = (byte[])good.Clone();
        switch (damage)
        {
            case "truncate": bad = bad[..^7]; break;
            case "extend": bad = [.. bad, 0]; break;
            // XOR with a non-zero value is sure to change the byte whatever it held, where
            // assigning a constant might happen to match it. The length stays the same here, so a
            // length check alone would miss this damage.
            case "pixel": bad[^30] ^= 0x40; break;
            case "magic": bad[0] ^= 0xFF; break;
            case "size": bad[8] = 21; bad[12] = 19; break; // still 20*20 pixels' worth of bytes
            case "svg hash": bad[20] ^= 1; break;
            case "empty": bad = []; break;
        }
        File.WriteAllBytes(path, bad);

        using var log = new LogCapture();
        // The extra name serves the log message and is not part of the key: the entry was written
        // without it and is still the one being read.
        var again = cache.GetOrRasterize(svg, 20, 20, "damaged-" + damage);
        Assert.Equal(fresh.Pixels, again.Pixels);
        Assert.True(log.Has(LogLevel.Warning, "damaged-" + damage, "corrupt"));
        // The rebuilt entry equals the first one byte for byte, so the format must not contain
        // anything that varies between runs, such as a time of writing.
        Assert.Equal(good, File.ReadAllBytes(path));
    }

    /// <summary>
    /// The caller still gets an image of the requested size, and it is opaque, so the gap is
    /// visible on screen. Storing it would turn the failure into an ordinary cache hit later, hence
    /// the check that no entry exists.
    /// </summary>
    [Fact]
    public void Unrenderable_svg_gives_a_logged_placeholder_and_is_not_cached()
    {
        using var dir = new TempDir();
        using var log = new LogCapture();
        var cache = new RasterCache(dir.File("cache"));
        var svg = Encoding.UTF8.GetBytes("<svg");
        var image = cache.GetOrRasterize(svg, 16, 8, "broken-art");
        Assert.Equal((16, 8), (image.Width, image.Height));
        Assert.Equal(255, image.GetAlpha(3, 3));
        Assert.True(log.Has(LogLevel.Error, "broken-art"));
        Assert.False(File.Exists(cache.GetEntryPath(svg, 16, 8)));
    }
}

public class SpriteMetaTests
{
    /// <summary>
    /// The sidecar is optional, and the SVG itself is never written here, so LoadFor goes by path
    /// alone.
    /// </summary>
    [Fact]
    public void Missing_sidecar_gives_defaults_and_a_full_one_is_read()
    {
        using var dir = new TempDir();
        var svg = dir.File("car.svg");
        var meta = SpriteMeta.LoadFor(svg);
        Assert.Equal(100f, meta.PixelsPerUnit);
        Assert.Equal(new Vector2(0.5f, 0.5f), meta.Pivot);
        Assert.True(meta.Border.IsZero);

        // The suffix is appended to the full name, giving car.svg.json rather than car.json.
        Assert.Equal(svg + ".json", SpriteMeta.SidecarPathFor(svg));
        // The text also contains a comment and a trailing comma, both of which strict JSON forbids
        // and this parser has to accept.
        File.WriteAllText(svg + ".json", "{ // car body\n \"pixelsPerUnit\": 64, \"pivot\": [0.25, 0], \"border\": [1, 2, 3, 4], }");
        meta = SpriteMeta.LoadFor(svg);
        Assert.Equal(64f, meta.PixelsPerUnit);
        Assert.Equal(new Vector2(0.25f, 0f), meta.Pivot);
        Assert.Equal(new SpriteBorder(1, 2, 3, 4), meta.Border);
    }

    /// <summary>
    /// How much is lost depends on the kind of error. Broken syntax gives up the whole file, so 50
    /// becomes the default 100, while a value of the wrong shape or range costs just its own field:
    /// a pivot of [2, 0.5] or a negative border falls back and pixelsPerUnit stays 50.
    /// </summary>
    [Theory]
    [InlineData("{ \"pixelsPerUnit\": 50, ", 100f, "")]                        // truncated JSON: all defaults
    [InlineData("{ \"pixelsPerUnit\": \"lots\" }", 100f, "$.pixelsPerUnit")]
    [InlineData("{ \"pixelPerUnit\": 50 }", 100f, "pixelPerUnit")]             // typo is reported, not ignored
    [InlineData("{ \"pixelsPerUnit\": 50, \"pivot\": [0.5] }", 50f, "pivot")]  // one bad field keeps the rest
    [InlineData("{ \"pixelsPerUnit\": 50, \"pivot\": [2, 0.5] }", 50f, "pivot")]
    [InlineData("{ \"pixelsPerUnit\": 50, \"border\": [1, 2, -3, 4] }", 50f, "border")]
    [InlineData("{ \"pixelsPerUnit\": -5 }", 100f, "pixelsPerUnit")]
    public void Bad_sidecar_is_logged_and_falls_back(string json, float pixelsPerUnit, string mentioned)
    {
        using var log = new LogCapture();
        var name = "sidecar-" + Guid.NewGuid().ToString("N") + ".svg.json";
        var meta = SpriteMeta.Parse(json, name);
        Assert.Equal(pixelsPerUnit, meta.PixelsPerUnit);
        // Pivot and border are at their defaults in all the cases, because none of them supplies a
        // valid one.
        Assert.Equal(new Vector2(0.5f, 0.5f), meta.Pivot);
        Assert.True(meta.Border.IsZero);
        Assert.True(log.Has(LogLevel.Error, name, mentioned));
    }
}

public class SoundSynthTests
{
    private const int Rate = SoundSynth.SampleRate;

    /// <summary>
    /// The parser's error text becomes the assertion message, so a mistake in a test recipe
    /// explains itself.
    /// </summary>
    private static SoundRecipe Parse(string json)
    {
        Assert.True(SoundRecipe.TryParse(json, out var recipe, out var error), error);
        return recipe;
    }

    /// <summary>
    /// Rendering must be repeatable, noise included, because the randomness comes from the recipe's
    /// seed. The layers mix three noise colours, filters, tremolo and a pitch slide so that state
    /// left over from one render would show in the next.
    /// </summary>
    [Fact]
    public void Same_recipe_renders_the_same_samples_and_the_seed_changes_noise()
    {
        const string json = """
            { "seed": 7, "duration": 0.3, "layers": [
                { "wave": "white", "duration": 0.2, "highPass": 500 },
                { "wave": "pink", "start": 0.05, "duration": 0.1, "bandPass": { "center": 900, "q": 2 } },
                { "wave": "brown", "duration": 0.1, "tremolo": { "rate": 12, "depth": 0.5 } },
                { "wave": "saw", "freq": "C4", "freqEnd": 880, "duration": 0.2, "lowPass": 2000, "vibrato": { "rate": 6, "depth": 0.5 } } ] }
            """;
        var a = SoundSynth.Render(Parse(json));
        var b = SoundSynth.Render(Parse(json));
        Assert.Equal((int)(0.3 * Rate), a.Length);
        Assert.Equal(a, b);
        // Two silent renders would also be equal, so this makes sure there is something to
        // compare.
        Assert.Contains(a, s => s != 0f);
        Assert.True(a.All(s => float.IsFinite(s) && MathF.Abs(s) <= 1f));

        // Swaps the seed in the text and nothing else, so a difference can come only from the
        // noise.
        var other = SoundSynth.Render(Parse(json.Replace("\"seed\": 7", "\"seed\": 8")));
        Assert.NotEqual(a, other);
    }

    /// <summary>
    /// The note starts at 0.1 s and rises to 0.6 at 0.12, decays to 0.6 * 0.5 = 0.3 at 0.15, holds
    /// until 0.3 and fades out by 0.35. The release is thus added after the note's duration, not
    /// taken out of it. The ranges have some slack because noise seldom touches the exact peak.
    /// </summary>
    [Theory]
    [InlineData("sine")]
    [InlineData("square")]
    [InlineData("triangle")]
    [InlineData("white")]
    public void Envelope_is_silent_outside_the_note_and_follows_its_shape(string wave)
    {
        // With two dollar signs, double braces mark the inserted value and the single braces of
        // the JSON stay literal.
        var samples = SoundSynth.Render(Parse($$"""
            { "duration": 0.5, "layers": [ { "wave": "{{wave}}", "freq": 200, "amp": 0.6, "start": 0.1, "duration": 0.2,
              "env": { "attack": 0.02, "decay": 0.03, "sustain": 0.5, "release": 0.05 } } ] }
            """));
        // Largest absolute sample between two times in seconds. Absolute values are needed since
        // the waves swing below zero as well.
        float Peak(double from, double to) =>
            samples.AsSpan((int)(from * Rate), (int)((to - from) * Rate)).ToArray().Max(MathF.Abs);

        Assert.Equal(0f, Peak(0, 0.1));
        // Starts 1 ms after the release ends at 0.35 s, so rounding to whole samples cannot pull
        // in its last trace.
        Assert.Equal(0f, Peak(0.351, 0.5));
        Assert.True(Peak(0.10, 0.11) < Peak(0.11, 0.12));               // attack rises
        Assert.InRange(Peak(0.115, 0.125), 0.45f, 0.6f);                // around the attack peak (0.6)
        Assert.InRange(Peak(0.20, 0.30), 0.25f, 0.31f);                 // sustain at half
        Assert.True(Peak(0.33, 0.35) < Peak(0.30, 0.32));               // release falls
    }

    [Fact]
    public void Sequence_places_notes_on_the_beat_grid()
    {
        // 120 bpm: half a second per beat. Notes on beats 1 and 3, each half a beat long.
        var samples = SoundSynth.Render(Parse("""
            { "sequences": [ { "tempo": 120, "loopBeats": 4, "voice": { "wave": "square", "env": { "attack": 0, "release": 0 } },
              "notes": [ { "pitch": "A4", "beat": 1, "length": 0.5 }, { "pitch": 220, "beat": 3, "length": 0.5, "amp": 0.5 } ] } ] }
            """));
        // The length comes from the grid: 4 beats at half a second make 2 s, although the last
        // note ends at 1.75 s.
        Assert.Equal(2 * Rate, samples.Length);
        float Peak(double from, double to) =>
            samples.AsSpan((int)(from * Rate), (int)((to - from) * Rate)).ToArray().Max(MathF.Abs);
        Assert.Equal(0f, Peak(0.0, 0.5));
        // No amplitude is given for this note, so 0.5 is the default level. The second note asks
        // for half and is expected at 0.25. With attack and release at 0, the square wave has full
        // level for its whole length.
        Assert.Equal(0.5f, Peak(0.5, 0.75), 3);
        Assert.Equal(0f, Peak(0.76, 1.5));
        Assert.Equal(0.25f, Peak(1.5, 1.75), 3);
        // A4 square: 440 cycles per second, two sign changes each.
        int flips = 0;
        // Starts one sample into the note because it looks back at i - 1; starting on the first
        // would count the step out of silence. A quarter second holds 110 cycles and so about 220
        // flips, with two either way for the ends.
        for (int i = (int)(0.5 * Rate) + 1; i < (int)(0.75 * Rate); i++)
            if (MathF.Sign(samples[i]) != MathF.Sign(samples[i - 1])) flips++;
        Assert.InRange(flips, 218, 222);
    }

    /// <summary>
    /// The first recipe hums at 101.7 Hz, which makes 50.85 cycles in 0.5 s and would click at the
    /// joint without the crossfade. In the second, two beats at 240 bpm also make 0.5 s; its note
    /// ends exactly there, so the 0.3 s release has to wrap round to the start.
    /// </summary>
    [Theory]
    [InlineData("""{ "loop": true, "duration": 0.5, "loopCrossfade": 0.05, "layers": [ { "wave": "sine", "freq": 101.7 }, { "wave": "pink", "amp": 0.05, "lowPass": 500 } ] }""")]
    [InlineData("""{ "loop": true, "sequences": [ { "tempo": 240, "loopBeats": 2, "voice": { "wave": "sine", "env": { "release": 0.3 } }, "notes": [ { "pitch": 300, "beat": 1.5, "length": 0.5 } ] } ] }""")]
    public void Loops_join_without_a_jump(string json)
    {
        var samples = SoundSynth.Render(Parse(json));
        Assert.Equal(Rate / 2, samples.Length);
        float typicalStep = 0f;
        for (int i = 1; i < samples.Length; i++) typicalStep = MathF.Max(typicalStep, MathF.Abs(samples[i] - samples[i - 1]));
        // In a loop the first sample follows the last, so this step may be no larger than the
        // largest one inside the sound.
        float seam = MathF.Abs(samples[0] - samples[^1]);
        Assert.True(seam <= typicalStep, $"seam {seam} vs largest step {typicalStep}");
        Assert.NotEqual(0f, samples[0]); // the head carries the tail (crossfaded hum or a wrapped release)
    }

    /// <summary>
    /// Two full-level waves at gain 8 must come out close to full scale but not above it. The lower
    /// bound of 0.95 shows that the mix is held down at the limit and not simply made quiet.
    /// </summary>
    [Fact]
    public void Limiter_keeps_loud_mixes_inside_full_scale()
    {
        var samples = SoundSynth.Render(Parse("""{ "gain": 8, "duration": 0.1, "layers": [ { "wave": "square", "amp": 1 }, { "wave": "saw", "amp": 1 } ] }"""));
        Assert.InRange(samples.Max(MathF.Abs), 0.95f, 1f);
        // A signal well below the limit passes through unchanged, hence the exact 0.5. Attack is 0
        // so that a sample this early already has full level.
        Assert.Equal(0.5f, SoundSynth.Render(Parse("""{ "duration": 0.1, "layers": [ { "wave": "square", "amp": 0.5, "env": { "attack": 0 } } ] }"""))[10]);
    }

    /// <summary>
    /// An error has to lead the author of a recipe to the spot, by path for wrong values and by
    /// line for broken syntax. Among the cases are a layer without any duration, a note without a
    /// pitch, and a loop for which no overall length is given. Unknown fields such as "frequency"
    /// are errors too, so a misspelt one does not go unnoticed.
    /// </summary>
    [Theory]
    [InlineData("""{ "layers": [ { "wave": "wobble", "duration": 1 } ] }""", "$.layers[0].wave")]
    [InlineData("""{ "layers": [ { "duration": 1, "env": { "sustain": 2 } } ] }""", "$.layers[0].env.sustain")]
    [InlineData("""{ "layers": [ { "duration": 1, "frequency": 3 } ] }""", "frequency")]
    [InlineData("""{ "layers": [ { "freq": 440 } ] }""", "$.layers[0].duration")]
    [InlineData("""{ "sequences": [ { "notes": [ { "pitch": "H4" } ] } ] }""", "$.sequences[0].notes[0].pitch")]
    [InlineData("""{ "sequences": [ { "notes": [ { "beat": 2 } ] } ] }""", "$.sequences[0].notes[0].pitch")]
    [InlineData("""{ "loop": true, "layers": [ { "duration": 1 } ] }""", "$.loop")]
    [InlineData("""{ "duration": 1, "layers": [ { "duration": 1, }, ] ] }""", "LineNumber")]
    [InlineData("""{ }""", "nothing to play")]
    public void Bad_recipes_name_the_json_path(string json, string mentioned)
    {
        Assert.False(SoundRecipe.TryParse(json, out _, out var error));
        Assert.Contains(mentioned, error);
    }

    /// <summary>
    /// Names count semitones from A4 = 440 Hz with a factor of 2^(1/12) each: C4 is nine below, 440
    /// * 2^(-9/12) = 261.626. C#4 and Db4 are the same pitch. In "Bb-1" the minus belongs to the
    /// octave, 59 semitones below A4. Plain numbers are taken as hertz.
    /// </summary>
    [Theory]
    [InlineData("A4", 440f)]
    [InlineData("A3", 220f)]
    [InlineData("C4", 261.626f)]
    [InlineData("C#4", 277.183f)]
    [InlineData("Db4", 277.183f)]
    [InlineData("Bb-1", 14.568f)]
    [InlineData("123.5", 123.5f)]
    public void Pitch_names_map_to_equal_temperament(string text, float hz)
    {
        Assert.True(Pitch.TryParse(text, out var pitch));
        Assert.Equal(hz, pitch.Hz, 2);
    }
}

public class WavTests
{
    /// <summary>
    /// The sample array is interleaved, so the same 2000 values make 2000 frames in mono and 1000
    /// in stereo.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Round_trip_keeps_samples_to_16_bit_precision(int channels)
    {
        var samples = new float[2000];
        for (int i = 0; i < samples.Length; i++) samples[i] = MathF.Sin(i * 0.05f) * 0.9f;
        // Out-of-range input is limited to full scale; without that, the conversion to 16 bits
        // could wrap to the opposite sign. The sine stays within 0.9, so no other sample is
        // limited.
        samples[1] = 1.5f;   // clamped
        samples[3] = -1.5f;
        using var stream = new MemoryStream();
        WavWriter.Write(stream, samples, 22050, channels);
        // The header takes 44 bytes and each sample two, whatever the number of channels.
        Assert.Equal(44 + samples.Length * 2, stream.Length);

        var result = WavReader.Read(stream.ToArray());
        Assert.True(result.Ok, result.Error);
        var audio = result.Audio!;
        Assert.Equal((22050, channels, samples.Length / channels), (audio.SampleRate, audio.Channels, audio.FrameCount));
        Assert.Equal(1f, audio.Samples[1]);
        Assert.Equal(-1f, audio.Samples[3]);
        // Begins after the overwritten samples and allows one 16-bit step of difference.
        for (int i = 4; i < samples.Length; i++) Assert.Equal(samples[i], audio.Samples[i], 1f / 32767f);
    }

    /// <summary>
    /// WAV files may hold chunks the reader has no use for, and it has to step over them to reach
    /// the data.
    /// </summary>
    [Fact]
    public void Unknown_chunks_are_skipped()
    {
        using var stream = new MemoryStream();
        WavWriter.Write(stream, [0.5f, -0.25f], 44100);
        var bytes = stream.ToArray().ToList();
        // A 3-byte "LIST" chunk (padded to 4) between the format and data chunks.
        bytes.InsertRange(36, [.. "LIST"u8.ToArray(), 3, 0, 0, 0, 1, 2, 3, 0]);
        var result = WavReader.Read(bytes.ToArray());
        Assert.True(result.Ok, result.Error);
        // Rounded because 0.5 has no exact 16-bit value and returns as about 0.50002.
        Assert.Equal([0.5f, -0.25f], result.Audio!.Samples.Select(s => MathF.Round(s, 3)));
    }

    /// <summary>
    /// Pairs each fault with a piece of the message it must produce, so a file refused for some
    /// other reason does not count as a pass.
    /// </summary>
    public static TheoryData<string, string> Malformed => new()
    {
        { "empty", "too short" },
        { "not riff", "RIFF" },
        { "float format", "not PCM" },
        { "8-bit", "16-bit" },
        { "3 channels", "channels" },
        { "zero rate", "sample rate" },
        { "block align", "block align" },
        { "data too long", "claims" },
        { "no data", "no data chunk" },
        { "no fmt", "before the format" },
        { "short fmt", "too short" },
    };

    /// <summary>
    /// Starts from a valid file of four mono samples and breaks one thing per case at its fixed
    /// offset: 16 format chunk size, 20 format code, 22 channels, 24 sample rate, 32 block align,
    /// 34 bits per sample, 40 data size.
    /// </summary>
    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_files_are_rejected_with_a_reason(string fault, string mentioned)
    {
        using var stream = new MemoryStream();
        WavWriter.Write(stream, [0.1f, 0.2f, 0.3f, 0.4f], 44100);
        var b = stream.ToArray();
        // Writes a 16-bit number low byte first, as WAV stores them.
        void U16(int at, int v) { b[at] = (byte)v; b[at + 1] = (byte)(v >> 8); }
        switch (fault)
        {
            case "empty": b = []; break;
            case "not riff": b[0] = (byte)'X'; break;
            case "float format": U16(20, 3); break;
            case "8-bit": U16(34, 8); break;
            case "3 channels": U16(22, 3); break;
            case "zero rate": b[24] = b[25] = b[26] = b[27] = 0; break;
            // One channel of 16 bits needs a block align of 2, so 3 contradicts the other fields.
            case "block align": U16(32, 3); break;
            // Makes the claimed size at least 65535 bytes, where 8 are present.
            case "data too long": b[40] = 0xFF; b[41] = 0xFF; break;
            case "no data": b = b[..36]; break;
            // Joins the 12 byte RIFF header directly to the data chunk, leaving out the 24 bytes
            // of format.
            case "no fmt": b = [.. b[..12], .. b[36..]]; break;
            case "short fmt": b[16] = 8; break;
        }
        var result = WavReader.Read(b);
        Assert.False(result.Ok);
        Assert.Contains(mentioned, result.Error);

        // A missing file is reported through the result as well, not by an exception.
        var missing = WavReader.ReadFile(Path.Combine(Path.GetTempPath(), "no-such-" + Guid.NewGuid().ToString("N") + ".wav"));
        Assert.False(missing.Ok);
    }
}

public class SoundPackTests
{
    /// <summary>
    /// Run returns how many recipes it rendered, and the counts show what made it work: both good
    /// recipes at first, none when nothing changed, one after an edit, one after an output was
    /// deleted. The runs share the two folders, so their order matters.
    /// </summary>
    [Fact]
    public void Renders_changed_recipes_skips_unchanged_and_names_bad_ones()
    {
        using var dir = new TempDir();
        using var log = new LogCapture();
        var recipes = Directory.CreateDirectory(dir.File("recipes")).FullName;
        var output = dir.File("out");
        Directory.CreateDirectory(Path.Combine(recipes, "ui"));
        File.WriteAllText(Path.Combine(recipes, "horn.sound.json"), """{ "layers": [ { "wave": "square", "freq": "A3", "duration": 0.1 } ] }""");
        File.WriteAllText(Path.Combine(recipes, "ui", "click.sound.json"), """{ "layers": [ { "wave": "white", "duration": 0.01 } ] }""");
        // Its unknown wave must neither stop the other recipes nor leave a WAV behind.
        File.WriteAllText(Path.Combine(recipes, "broken.sound.json"), """{ "layers": [ { "wave": "kazoo", "duration": 0.1 } ] }""");
        // Without the .sound.json ending it is not taken for a recipe, so its content raises no
        // error.
        File.WriteAllText(Path.Combine(recipes, "notes.json"), "not a recipe");

        Assert.Equal(2, SoundPack.Run(recipes, output));
        Assert.True(log.Has(LogLevel.Error, "broken.sound.json", "$.layers[0].wave"));
        var horn = WavReader.ReadFile(Path.Combine(output, "horn.wav"));
        Assert.True(horn.Ok, horn.Error);
        Assert.Equal((SoundSynth.SampleRate, 1), (horn.Audio!.SampleRate, horn.Audio.Channels));
        // The subfolder of the recipe is repeated under the output folder.
        Assert.True(File.Exists(Path.Combine(output, "ui", "click.wav")));
        Assert.False(File.Exists(Path.Combine(output, "broken.wav")));

        Assert.Equal(0, SoundPack.Run(recipes, output));
        // A3 becomes A4, which leaves the file size the same, so the change has to be noticed by
        // something other than length.
        File.WriteAllText(Path.Combine(recipes, "horn.sound.json"), """{ "layers": [ { "wave": "square", "freq": "A4", "duration": 0.1 } ] }""");
        Assert.Equal(1, SoundPack.Run(recipes, output));
        File.Delete(Path.Combine(output, "ui", "click.wav"));
        Assert.Equal(1, SoundPack.Run(recipes, output));

        // A recipe folder that does not exist gives an error in the log and a count of 0.
        Assert.Equal(0, SoundPack.Run(dir.File("nowhere"), output));
        Assert.True(log.Has(LogLevel.Error, "nowhere"));
    }

    /// <summary>
    /// The recipe stays unchanged here, so a check of the recipe alone would skip it. The run must
    /// also look at the output's content.
    /// </summary>
    [Theory]
    [InlineData("cut short")]
    [InlineData("random samples under its header")]
    [InlineData("emptied")]
    public void A_damaged_cached_wav_is_rendered_again_on_the_next_run(string damage)
    {
        using var dir = new TempDir();
        using var log = new LogCapture();
        var recipes = Directory.CreateDirectory(dir.File("recipes")).FullName;
        var output = dir.File("out");
        File.WriteAllText(Path.Combine(recipes, "siren.sound.json"), """{ "layers": [ { "wave": "sine", "freq": "C5", "duration": 0.2 } ] }""");
        Assert.Equal(1, SoundPack.Run(recipes, output));
        var wav = Path.Combine(output, "siren.wav");
        var rendered = File.ReadAllBytes(wav);

        var damaged = damage switch
        {
            "cut short" => rendered[..10],
            "emptied" => [],
            _ => [.. rendered[..44], .. RandomBytes(rendered.Length - 44)],
        };
        File.WriteAllBytes(wav, damaged);
        // Random samples under a valid header still read as a WAV: only the recorded hash tells them apart.
        if (damage.StartsWith("random", StringComparison.Ordinal)) Assert.True(WavReader.ReadFile(wav).Ok);

        Assert.Equal(1, SoundPack.Run(recipes, output));
        // Rendering is repeatable, so the repaired file matches the first one to the byte.
        Assert.Equal(rendered, File.ReadAllBytes(wav));
        Assert.True(log.Has(LogLevel.Warning, "siren.sound.json", "rendering it again"));
        // The repair is recorded as well; otherwise the recipe would be rendered on every later
        // run.
        Assert.Equal(0, SoundPack.Run(recipes, output));
    }

    private static byte[] RandomBytes(int count)
    {
        var bytes = new byte[count];
        // A fixed seed gives the same bytes in each run, so a failure can be repeated.
        new Random(24).NextBytes(bytes);
        return bytes;
    }
}
