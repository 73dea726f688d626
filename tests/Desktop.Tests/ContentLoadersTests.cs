using Engine;
using Engine.Art;

namespace Desktop.Tests;

/// <summary>The content loaders the executable and the headless tests share: art, sounds and fonts by resource path.</summary>
public sealed class ContentLoadersTests : IDisposable
{
    private readonly TempDir _dir = new();
    private string Root => _dir.File("content");
    private string Cache => _dir.File("cache");

    private const string Badge =
        """<svg xmlns="http://www.w3.org/2000/svg" width="40" height="20" viewBox="0 0 40 20"><rect width="40" height="20" fill="#ff0000"/></svg>""";

    private const string Beep =
        """{ "layers": [ { "wave": "sine", "freq": 440, "duration": 0.1 } ] }""";

    public ContentLoadersTests()
    {
        Log.EchoToConsole = false;
        Log.Reset();
        Write("art/ui/badge.svg", Badge);
        Write("art/ui/badge.svg.json", """{ "pixelsPerUnit": 20, "pivot": [0.5, 0], "border": [1, 2, 3, 4] }""");
        Write("art/ui/nested/dot.svg", Badge);
        Write("sounds/ui/beep.sound.json", Beep);
        Write("fonts/title.ttf", "not really a font, but a file");
        Resources.ResetAll();
        ContentLoaders.RegisterAll(Root, Cache);
    }

    public void Dispose()
    {
        Resources.ResetAll();
        ContentFolders.Map([]);
        _dir.Dispose();
    }

    private void Write(string relative, string text)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    [Fact]
    public void Sprites_take_their_size_from_the_svg_and_settings_from_the_sidecar()
    {
        var sprite = Resources.Load<Sprite>("ui/badge");

        Assert.NotNull(sprite);
        Assert.Equal((40, 20), (sprite.pixelWidth, sprite.pixelHeight));
        Assert.Equal(20f, sprite.pixelsPerUnit);
        Assert.Equal(new Vector2(0.5f, 0f), sprite.pivot);
        Assert.Equal(new System.Numerics.Vector4(1, 2, 3, 4), sprite.border);
        Assert.Equal(new Vector2(2f, 1f), sprite.size);
    }

    [Theory]
    [InlineData(40, 20)]
    [InlineData(160, 80)]
    [InlineData(7, 3)]
    public void Sprites_rasterise_at_any_requested_size_through_the_cache(int w, int h)
    {
        var sprite = Resources.Load<Sprite>("ui/badge")!;
        var pixels = sprite.Rasterize!(w, h);

        Assert.NotNull(pixels);
        Assert.Equal((w, h), (pixels.width, pixels.height));
        var centre = ((h / 2) * w + w / 2) * 4;
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, pixels.rgba[centre..(centre + 4)]);
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(Cache, "raster")));
    }

    [Fact]
    public void Listing_a_folder_finds_sprites_below_it()
    {
        var all = Resources.LoadAll<Sprite>("ui").Select(s => s.path).OrderBy(p => p, StringComparer.Ordinal);
        Assert.Equal(new[] { "ui/badge", "ui/nested/dot" }, all);
    }

    [Fact]
    public void Sound_recipes_are_synthesised_when_no_wav_exists_and_a_wav_wins_when_present()
    {
        var clip = Resources.Load<AudioClip>("ui/beep");
        Assert.NotNull(clip);
        Assert.Equal(SoundSynth.SampleRate, clip.frequency);
        Assert.InRange(clip.length, 0.1f, 0.5f);

        using (var wav = File.Create(Path.Combine(Root, "sounds/ui/beep.wav")))
            WavWriter.Write(wav, new float[2205], 22050);
        Resources.UnloadUnusedAssets();
        var fromWav = Resources.Load<AudioClip>("ui/beep");
        Assert.Equal(22050, fromWav!.frequency);
        Assert.Equal(2205, fromWav.samples.Length);
    }

    [Fact]
    public void Prerendered_sounds_are_read_from_the_cache()
    {
        Assert.Equal(1, ContentLoaders.PrerenderSounds());
        Assert.True(File.Exists(Path.Combine(Cache, "sounds/ui/beep.wav")));
        Assert.Equal(0, ContentLoaders.PrerenderSounds()); // unchanged recipe: skipped
        Assert.NotNull(Resources.Load<AudioClip>("ui/beep"));
    }

    [Fact]
    public void Fonts_resolve_to_their_file_and_missing_ones_to_nothing()
    {
        var font = Resources.Load<Font>("title");
        Assert.NotNull(font);
        Assert.Equal(Path.Combine(Path.GetFullPath(Root), "fonts", "title.ttf"), ContentLoaders.FontFileFor(font));
        Assert.Null(Resources.Load<Font>("missing"));
    }

    [Theory]
    [InlineData("../../outside")]
    [InlineData("ui/../../../escape")]
    public void Paths_that_leave_the_content_folder_are_refused(string path)
    {
        File.WriteAllText(_dir.File("outside.svg"), Badge);
        Assert.Null(ContentLoaders.LoadSprite(path));
        Assert.Null(ContentLoaders.LoadClip(path));
        Assert.Contains(Log.Snapshot(), e => e.Level == LogLevel.Error && e.Message.Contains("outside the content folder"));
    }

    [Fact]
    public void A_broken_svg_gives_no_sprite_and_an_error()
    {
        Write("art/ui/broken.svg", "<svg this is not xml");
        Assert.Null(Resources.Load<Sprite>("ui/broken"));
        Assert.Contains(Log.Snapshot(), e => e.Level >= LogLevel.Warning && e.Message.Contains("broken"));
    }

    // ------------------------------------------------------------------ mapped folders and sources

    private const string BlueBadge =
        """<svg xmlns="http://www.w3.org/2000/svg" width="40" height="20" viewBox="0 0 40 20"><rect width="40" height="20" fill="#0000ff"/></svg>""";

    private const string Mud = """{ "silhouette": "ui/badge", "seed": 3, "palette": ["#5b3a1e", "#7a5230"], "coverage": 0.9 }""";

    /// <summary>A source over files held in memory, by content-relative name.</summary>
    private static ResourceSource Source(string name, Dictionary<string, string> files) =>
        new(name, relative => files.TryGetValue(relative, out var text) ? System.Text.Encoding.UTF8.GetBytes(text) : null);

    private static byte[] CentrePixel(Sprite sprite)
    {
        var pixels = sprite.Rasterize!(40, 20)!;
        var centre = (10 * 40 + 20) * 4;
        return pixels.rgba[centre..(centre + 4)];
    }

    [Fact]
    public void Files_of_a_mapped_folder_load_list_and_prerender_under_the_folders_name()
    {
        Write("vehicles/V/art/body.svg", Badge);
        Write("vehicles/V/art/body.svg.json", """{ "pixelsPerUnit": 20 }""");
        Write("vehicles/V/art/mud.dirt.json", Mud.Replace("ui/badge", "v/tile"));
        Write("vehicles/V/menu/tile.svg", Badge);
        Write("vehicles/V/sounds/horn.sound.json", Beep);
        ContentFolders.Map([("art/v", "vehicles/V/art"), ("art/v", "vehicles/V/menu"), ("sounds", "vehicles/V/sounds")]);

        Assert.Equal(20f, Resources.Load<Sprite>("v/body")!.pixelsPerUnit);
        Assert.NotNull(Resources.Load<Sprite>("v/mud")); // its silhouette is in the other folder of the same name
        Assert.Equal(new[] { "v/body", "v/mud", "v/tile" }, Resources.LoadAll<Sprite>("v").Select(s => s.path).Order(StringComparer.Ordinal));
        Assert.Contains("v/body", Resources.LoadAll<Sprite>("").Select(s => s.path));
        Assert.NotNull(Resources.Load<AudioClip>("horn"));
        Assert.Equal(2, ContentLoaders.PrerenderSounds());
        Assert.True(File.Exists(Path.Combine(Cache, "sounds/horn.wav")));
        Assert.DoesNotContain(Log.Snapshot(), e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void While_a_source_is_current_its_sprites_dirt_and_sounds_come_first_and_the_content_folder_fills_in()
    {
        var source = Source("vehicle_v", new()
        {
            ["art/ui/badge.svg"] = BlueBadge,
            ["art/v/mud.dirt.json"] = Mud,
            ["art/v/dust.dirt.json"] = Mud.Replace("ui/badge", "ui/nested/dot"),
            ["sounds/v/horn.sound.json"] = Beep,
        });
        Resources.CurrentSource = () => source;

        var badge = Resources.Load<Sprite>("ui/badge")!;
        Assert.Same(source, Resources.SourceOf(badge));
        Assert.Equal(new byte[] { 0, 0, 255, 255 }, CentrePixel(badge));
        Assert.Equal(SpriteMeta.DefaultPixelsPerUnit, badge.pixelsPerUnit); // no settings in the source: the built-in sidecar is not borrowed
        Assert.Null(Resources.SourceOf(Resources.Load<Sprite>("ui/nested/dot")!)); // not in the source: built-in
        var mud = Resources.Load<Sprite>("v/mud")!;
        Assert.Same(source, Resources.SourceOf(mud));
        Assert.NotNull(mud.Rasterize!(40, 20));
        var dust = Resources.Load<Sprite>("v/dust")!; // its silhouette is not in the source: the built-in one cuts it
        Assert.Same(source, Resources.SourceOf(dust));
        Assert.NotNull(dust.Rasterize!(40, 20));
        Assert.Same(source, Resources.SourceOf(Resources.Load<AudioClip>("v/horn")!));

        Resources.CurrentSource = null;
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, CentrePixel(Resources.Load<Sprite>("ui/badge")!));
        Assert.Null(Resources.Load<Sprite>("v/mud"));
    }

    [Fact]
    public void Rasters_and_dirt_from_a_source_are_cached_by_their_content_so_a_changed_bundle_is_drawn_anew()
    {
        var raster = Path.Combine(Cache, "raster");
        var first = Source("vehicle_v", new() { ["art/v/body.svg"] = BlueBadge, ["art/v/mud.dirt.json"] = Mud.Replace("ui/badge", "v/body") });
        var body = ContentLoaders.LoadSprite(first, "v/body")!;
        CentrePixel(body);
        Assert.True(File.Exists(new RasterCache(raster).GetEntryPath(System.Text.Encoding.UTF8.GetBytes(BlueBadge), 40, 20)));
        ContentLoaders.LoadSprite(first, "v/mud")!.Rasterize!(40, 20);
        var entries = Directory.GetFiles(raster).Length;

        // The same names made again hit the cache; a changed drawing is rasterised, and its dirt made, anew.
        ContentLoaders.LoadSprite(first, "v/mud")!.Rasterize!(40, 20);
        Assert.Equal(entries, Directory.GetFiles(raster).Length);
        var changed = Source("vehicle_v", new() { ["art/v/body.svg"] = Badge.Replace("#ff0000", "#00ff00"), ["art/v/mud.dirt.json"] = Mud.Replace("ui/badge", "v/body") });
        Assert.Equal(new byte[] { 0, 255, 0, 255 }, CentrePixel(ContentLoaders.LoadSprite(changed, "v/body")!));
        ContentLoaders.LoadSprite(changed, "v/mud")!.Rasterize!(40, 20);
        Assert.Equal(entries + 2, Directory.GetFiles(raster).Length);
    }
}
