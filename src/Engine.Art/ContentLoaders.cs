using Engine.Scratch;

namespace Engine.Art;

/// <summary>
/// Loaders that let <see cref="Resources"/> read the built-in content folder:
/// <list type="bullet">
/// <item><see cref="Sprite"/> "cars/van" ← <c>art/cars/van.svg</c> with its <c>van.svg.json</c> sidecar; its pixel size is
/// the SVG's own size, and pixels are rasterised on demand at any size through a <see cref="RasterCache"/>.</item>
/// <item><see cref="Sprite"/> "cars/mud1" ← <c>art/cars/mud1.dirt.json</c> when there is no such SVG: a dirt layer made by
/// <see cref="DirtGenerator"/> and cut to the silhouette sprite the file names; it takes that sprite's size, pixels per
/// unit and pivot, so it lies exactly over it.</item>
/// <item><see cref="AudioClip"/> "ui/click" ← <c>sounds/ui/click.wav</c>, else the recipe <c>sounds/ui/click.sound.json</c>
/// (pre-rendered into the cache folder by <see cref="SoundPack"/> when asked, otherwise synthesised on load).</item>
/// <item><see cref="Font"/> "fonts/title" ← <c>fonts/title.ttf</c> or <c>.otf</c>; <see cref="FontFileFor"/> gives the
/// file to the drawing backend.</item>
/// <item><see cref="ParticlePreset"/> "fx/water_stream" ← <c>art/fx/water_stream.particle.json</c>.</item>
/// <item><see cref="AnimationClip"/> and <see cref="AnimatorController"/> "anim/door" ← <c>anim/door.anim.json</c> and
/// <c>anim/door.controller.json</c> (<see cref="AnimationClipLoader"/>).</item>
/// </list>
/// Files are found through <see cref="ContentFolders"/> (a folder may also sit at a mapped place). Sprites, dirt layers
/// and sounds can also come from a <see cref="ResourceSource"/> (a downloaded bundle): the same files by the same
/// content-relative names, rasterised and cached by content like the built-in ones; a dirt layer's silhouette is taken
/// from the source when it holds it, else from the content folder. Paths that reach outside the content folder are
/// refused with an error.
/// </summary>
public static class ContentLoaders
{
    public const string ArtFolder = "art";
    public const string SoundFolder = "sounds";
    public const string FontFolder = "fonts";

    private static readonly object Gate = new();
    private static string _root = "";
    private static string _cacheDir = "";
    private static RasterCache? _rasterCache;
    private static bool _soundsPrerendered;

    public static string ContentRoot { get { lock (Gate) return _root; } }
    public static string CacheDir { get { lock (Gate) return _cacheDir; } }

    /// <summary>
    /// Registers the sprite, sound and font loaders for <paramref name="contentRoot"/>, caching rasters (and, with
    /// <paramref name="prerenderSounds"/>, rendered sound recipes, in the background) under <paramref name="cacheDir"/>.
    /// </summary>
    public static void RegisterAll(string contentRoot, string cacheDir, bool prerenderSounds = false)
    {
        lock (Gate)
        {
            _root = Path.GetFullPath(contentRoot);
            _cacheDir = Path.GetFullPath(cacheDir);
            _rasterCache = new RasterCache(Path.Combine(_cacheDir, "raster"));
            _soundsPrerendered = false;
        }
        if (!Directory.Exists(contentRoot)) Log.Warning($"Content folder '{contentRoot}' does not exist; nothing can be loaded from it.");
        Resources.RegisterLoader(LoadSprite, folder => List(ArtFolder, folder, ".svg", DirtSuffix));
        Resources.RegisterLoader(LoadClip, folder => List(SoundFolder, folder, ".wav", SoundPack.RecipeSuffix));
        Resources.RegisterSourceLoader(LoadSprite);
        Resources.RegisterSourceLoader(LoadClip);
        Resources.RegisterLoader(LoadFont, folder => List(FontFolder, folder, ".ttf", ".otf"));
        ParticlePreset.RegisterLoader(ReadParticlePreset);
        AnimationClipLoader.Register(contentRoot);
        // Rendering the recipes can take a while on a first run: it goes on behind the first frames, and until it is
        // done a sound is synthesised when it loads (the same samples).
        if (prerenderSounds) System.Threading.Tasks.Task.Run(PrerenderInBackground);
        // The first drawing the SVG renderer makes in a run costs a few hundred milliseconds of start-up of its own;
        // with a warm raster cache that first drawing would otherwise fall on a frame well after start (a sprite
        // asked for at a size not cached yet). Paid here, behind the first frames, on a worker.
        System.Threading.Tasks.Task.Run(WarmUpRasteriser);
    }

    /// <summary>A small drawing with the kinds of element the art uses (paths, gradients, groups, opacity).</summary>
    private static readonly byte[] WarmUpSvg = System.Text.Encoding.UTF8.GetBytes(
        "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"16\" height=\"16\" viewBox=\"0 0 16 16\">" +
        "<defs><linearGradient id=\"g\" x1=\"0\" y1=\"0\" x2=\"1\" y2=\"1\"><stop offset=\"0\" stop-color=\"#fff\"/>" +
        "<stop offset=\"1\" stop-color=\"#08f\" stop-opacity=\"0.5\"/></linearGradient></defs>" +
        "<g transform=\"rotate(10 8 8)\" opacity=\"0.9\"><rect x=\"1\" y=\"1\" width=\"14\" height=\"14\" rx=\"3\" fill=\"url(#g)\"/>" +
        "<path d=\"M2 12 C5 4 11 4 14 12 Z\" fill=\"#333\" stroke=\"#000\" stroke-width=\"0.5\"/><circle cx=\"8\" cy=\"8\" r=\"2\"/></g></svg>");

    private static void WarmUpRasteriser()
    {
        try { SvgRasterizer.Rasterize(WarmUpSvg, 16, 16, "rasteriser warm-up"); }
        catch (Exception ex) { Log.Exception(ex, "Warming up the SVG rasteriser"); }
    }

    private static void PrerenderInBackground()
    {
        try { PrerenderSounds(); }
        catch (Exception ex) { Log.Exception(ex, "Pre-rendering sound recipes"); }
    }

    /// <summary>Renders changed sound recipes, the mapped sound folders' too, into the cache folder (unchanged ones are
    /// skipped by their hash).</summary>
    public static int PrerenderSounds()
    {
        var written = 0;
        var any = false;
        foreach (var (at, named) in ContentFolders.Listed(SoundFolder))
        {
            var recipes = Path.Combine(ContentRoot, at);
            if (!Directory.Exists(recipes)) continue;
            any = true;
            written += SoundPack.Run(recipes, Path.Combine(CacheDir, named));
        }
        if (!any) return 0;
        lock (Gate) _soundsPrerendered = true;
        return written;
    }

    // ------------------------------------------------------------------ sprites

    public static Sprite? LoadSprite(string path) => LoadSprite(null, path);

    /// <summary>A sprite from <paramref name="source"/> (null: the content folder), or null when it holds none by that name.</summary>
    public static Sprite? LoadSprite(ResourceSource? source, string path)
    {
        if (!TryRead(source, ArtFolder, path, ".svg", out var svg, out var where)) return null;
        if (svg is null) return LoadDirtSprite(source, path);
        var meta = TryRead(source, ArtFolder, path, ".svg" + SpriteSettingsSuffix, out var settings, out var settingsWhere) && settings is not null
            ? SpriteMeta.Parse(System.Text.Encoding.UTF8.GetString(settings), settingsWhere)
            : SpriteMeta.Default;

        int width, height;
        if (SvgRasterizer.TryReadSize(svg, out var w, out var h))
        {
            width = Math.Max(1, (int)MathF.Ceiling(w - 1e-3f));
            height = Math.Max(1, (int)MathF.Ceiling(h - 1e-3f));
        }
        else
        {
            // No size on the root element: the drawing's own bounds at 1:1.
            var probe = SvgRasterizer.Rasterize(svg, 1f, where);
            if (probe is null) return null;
            width = probe.Width;
            height = probe.Height;
        }

        return SvgSprite(Path.GetFileName(path), path, svg, meta, width, height);
    }

    /// <summary>
    /// A sprite drawn from SVG bytes with its settings, rasterised on demand through the shared raster cache
    /// (or directly when no cache folder is set). Used for content files and for SVG that travels in bundles.
    /// </summary>
    public static Sprite SvgSprite(string name, string path, byte[] svg, SpriteMeta meta, int width, int height)
    {
        var cache = _rasterCache;
        return new Sprite
        {
            name = name,
            path = path,
            pixelWidth = width,
            pixelHeight = height,
            pixelsPerUnit = meta.PixelsPerUnit,
            pivot = meta.Pivot,
            border = new System.Numerics.Vector4(meta.Border.Left, meta.Border.Bottom, meta.Border.Right, meta.Border.Top),
            Rasterize = (rw, rh) =>
            {
                var image = cache is not null
                    ? cache.GetOrRasterize(svg, rw, rh, name)
                    : SvgRasterizer.Rasterize(svg, rw, rh, name) ?? RgbaImage.Missing(Math.Max(1, rw), Math.Max(1, rh));
                return new SpritePixels(image.Width, image.Height, image.Pixels, image.EdgesBled);
            },
        };
    }

    /// <summary>File suffix of a sprite's settings beside its SVG (see <see cref="SpriteMeta"/>).</summary>
    public const string SpriteSettingsSuffix = ".json";

    /// <summary>File suffix of dirt-layer settings beside the art (see <see cref="DirtSettings"/>).</summary>
    public const string DirtSuffix = ".dirt.json";

    /// <summary>A particle preset's file beside the art it draws with.</summary>
    public const string ParticleSuffix = ".particle.json";

    private static string? ReadParticlePreset(string path)
    {
        var file = FileUnder(ArtFolder, path, ParticleSuffix);
        if (file is null || !File.Exists(file)) return null;
        try { return File.ReadAllText(file); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Particle preset '{path}': can't read {file}: {ex.Message}");
            return null;
        }
    }

    /// <summary>
    /// A dirt layer from <c>path.dirt.json</c>, or null when there is no such file. Bad settings or a missing silhouette
    /// are logged and give null, like a missing picture.
    /// </summary>
    public static Sprite? LoadDirtSprite(string path) => LoadDirtSprite(null, path);

    /// <summary>A dirt layer from <paramref name="source"/> (null: the content folder); its silhouette comes from the
    /// source when it holds it, else from the content folder. A size the build baked (<see cref="BakeDirt"/>) is read
    /// from the source or the content folder when it was made from the same recipe and silhouette; other sizes are
    /// generated.</summary>
    public static Sprite? LoadDirtSprite(ResourceSource? source, string path)
    {
        if (ResolveDirt(source, path) is not { } layer) return null;
        var (settings, shape, key) = layer;
        // Generating dirt is costly: each size of a layer is made once and kept in the raster cache, keyed by
        // everything it is made from (the generator's version, its settings, the silhouette's drawing).
        var cache = _rasterCache;
        var name = Path.GetFileName(path);
        return new Sprite
        {
            name = name,
            path = path,
            pixelWidth = shape.pixelWidth,
            pixelHeight = shape.pixelHeight,
            pixelsPerUnit = shape.pixelsPerUnit,
            pivot = shape.pivot,
            Rasterize = (rw, rh) =>
            {
                var dirt = Baked(source, key, rw, rh, name)
                    ?? (cache is not null ? cache.GetOrMake(key, rw, rh, name, () => GenerateDirt(shape, settings, rw, rh)) : GenerateDirt(shape, settings, rw, rh));
                return dirt is null ? null : new SpritePixels(dirt.Width, dirt.Height, dirt.Pixels);
            },
        };
    }

    /// <summary>The content-relative folder baked dirt layers travel in (built-in ones beside the art, a bundle
    /// vehicle's in its bundle), each file named by what its layer is made from and its size.</summary>
    public const string BakedFolder = "baked";

    /// <summary>The scratch qualities whose mask sizes the build bakes: those the stages and low-end devices use.
    /// Other sizes (a layer drawn as a plain sprite, a high-quality mask) are generated as before.</summary>
    public static readonly ScratchQuality[] BakedQualities = [ScratchQuality.Low, ScratchQuality.Medium];

    /// <summary>
    /// The baked files of the dirt layer <paramref name="path"/> (content-relative names under <see cref="BakedFolder"/>
    /// and their bytes), one per <see cref="BakedQualities"/> mask size, or an empty list (logged) when the layer can't
    /// be made. Generated through the raster cache, so an unchanged layer is read back rather than made again.
    /// </summary>
    public static List<(string relative, byte[] data)> BakeDirt(ResourceSource? source, string path)
    {
        var baked = new List<(string, byte[])>();
        if (ResolveDirt(source, path) is not { } layer) return baked;
        var (settings, shape, key) = layer;
        var cache = _rasterCache;
        var name = Path.GetFileName(path);
        foreach (var (w, h) in BakedQualities.Select(q => q.MaskSize(shape.pixelWidth, shape.pixelHeight)).Distinct())
        {
            var dirt = cache is not null ? cache.GetOrMake(key, w, h, name, () => GenerateDirt(shape, settings, w, h)) : GenerateDirt(shape, settings, w, h);
            if (dirt is null || dirt.Width != w || dirt.Height != h) continue;
            baked.Add((BakedFolder + "/" + RasterCache.EntryName(key, w, h), RasterCache.Encode(key, dirt)));
        }
        return baked;
    }

    private static RgbaImage? GenerateDirt(Sprite shape, DirtSettings settings, int width, int height)
    {
        var pixels = shape.Rasterize?.Invoke(width, height);
        return pixels is null ? null : DirtGenerator.Generate(new RgbaImage(pixels.width, pixels.height, pixels.rgba), settings);
    }

    /// <summary>A baked size of a layer from the source, else the content folder; null when none was baked for it.</summary>
    private static RgbaImage? Baked(ResourceSource? source, byte[] key, int width, int height, string name)
    {
        var file = RasterCache.EntryName(key, width, height);
        byte[]? bytes = null;
        if (source is not null) TryRead(source, BakedFolder, file, "", out bytes, out _);
        if (bytes is null) TryRead(null, BakedFolder, file, "", out bytes, out _);
        return bytes is null ? null : RasterCache.Decode(bytes, key, width, height, name);
    }

    /// <summary>A dirt layer's settings, the silhouette sprite it is cut to and the key of what it is made from, or null
    /// (logged) when its recipe is broken or its silhouette missing.</summary>
    private static (DirtSettings settings, Sprite shape, byte[] key)? ResolveDirt(ResourceSource? source, string path)
    {
        if (!TryRead(source, ArtFolder, path, DirtSuffix, out var bytes, out _) || bytes is null) return null;
        var json = System.Text.Encoding.UTF8.GetString(bytes);
        if (!DirtSettings.TryParse(json, out var settings, out var error))
        {
            Log.Error($"Dirt layer '{path}': {error}");
            return null;
        }
        var silhouette = Relative(settings.Silhouette);
        if (silhouette == Relative(path))
        {
            Log.Error($"Dirt layer '{path}': it names itself as its silhouette.");
            return null;
        }
        // The silhouette must be drawn art: a dirt layer cut to another dirt layer is not supported.
        var shapeSource = source;
        byte[]? silhouetteSvg = null;
        if (source is not null) TryRead(source, ArtFolder, silhouette, ".svg", out silhouetteSvg, out _);
        if (silhouetteSvg is null)
        {
            shapeSource = null;
            TryRead(null, ArtFolder, silhouette, ".svg", out silhouetteSvg, out _);
        }
        if (silhouetteSvg is null || LoadSprite(shapeSource, silhouette) is not { } shape)
        {
            Log.Error($"Dirt layer '{path}': silhouette sprite '{settings.Silhouette}' not found (it must be an SVG under '{ArtFolder}').");
            return null;
        }
        return (settings, shape, DirtCacheKey(json, silhouetteSvg));
    }

    private static byte[] DirtCacheKey(string settingsJson, byte[] silhouetteSvg)
    {
        var head = System.Text.Encoding.UTF8.GetBytes($"dirt {DirtGenerator.Version}\n{settingsJson}\n");
        var key = new byte[head.Length + silhouetteSvg.Length];
        head.CopyTo(key, 0);
        silhouetteSvg.CopyTo(key, head.Length);
        return key;
    }

    // ------------------------------------------------------------------ sounds

    public static AudioClip? LoadClip(string path) => LoadClip(null, path);

    /// <summary>A sound from <paramref name="source"/> (null: the content folder): its WAV, else its recipe rendered
    /// (pre-rendered ones of the content folder are read from the cache).</summary>
    public static AudioClip? LoadClip(ResourceSource? source, string path)
    {
        if (!TryRead(source, SoundFolder, path, ".wav", out var wav, out var where)) return null;
        if (wav is not null) return ReadWav(wav, where, path);

        bool prerendered;
        lock (Gate) prerendered = _soundsPrerendered;
        if (prerendered && source is null)
        {
            var rendered = Path.Combine(CacheDir, SoundFolder, Relative(path) + ".wav");
            // A rendered WAV that no longer reads is logged and the recipe synthesised instead, as before rendering.
            if (File.Exists(rendered) && ReadWav(WavReader.ReadFile(rendered), rendered, path) is { } clip) return clip;
        }

        if (!TryRead(source, SoundFolder, path, SoundPack.RecipeSuffix, out var recipeBytes, out _) || recipeBytes is null) return null;
        if (!SoundRecipe.TryParse(System.Text.Encoding.UTF8.GetString(recipeBytes), out var recipe, out var error))
        {
            Log.Error($"Sound recipe '{path}': {error}");
            return null;
        }
        var samples = SoundSynth.Render(recipe);
        if (samples.Length == 0)
        {
            Log.Error($"Sound recipe '{path}': rendered no samples.");
            return null;
        }
        return new AudioClip { name = Path.GetFileName(path), path = path, samples = samples, channels = 1, frequency = SoundSynth.SampleRate };
    }

    private static AudioClip? ReadWav(byte[] data, string where, string path) => ReadWav(WavReader.Read(data), where, path);

    private static AudioClip? ReadWav(WavReadResult result, string where, string path)
    {
        if (result.Audio is not { } audio)
        {
            Log.Error($"Sound '{path}' ({where}): {result.Error}");
            return null;
        }
        return new AudioClip
        {
            name = Path.GetFileName(path),
            path = path,
            samples = audio.Samples,
            channels = audio.Channels,
            frequency = audio.SampleRate,
        };
    }

    // ------------------------------------------------------------------ fonts

    public static Font? LoadFont(string path) =>
        FontFile(path) is null ? null : new Font { name = Path.GetFileName(path), path = path };

    /// <summary>The TrueType/OpenType file of a font loaded from the content folder, or null.</summary>
    public static string? FontFileFor(Font font) => font is null || string.IsNullOrEmpty(font.path) ? null : FontFile(font.path);

    private static string? FontFile(string path)
    {
        foreach (var ext in new[] { ".ttf", ".otf" })
        {
            var file = FileUnder(FontFolder, path, ext);
            if (file is not null && File.Exists(file)) return file;
        }
        return null;
    }

    // ------------------------------------------------------------------ paths

    private static string Relative(string path) => path.Replace('\\', '/').Trim('/');

    /// <summary>
    /// The bytes of <c>folder/path+ext</c> from <paramref name="source"/>, or from the content folder (its own place or
    /// a mapped one) when the source is null. False (logged) when the path climbs out of the content folder;
    /// true with null bytes when there is no such file. <paramref name="where"/> names the file for messages.
    /// </summary>
    private static bool TryRead(ResourceSource? source, string folder, string path, string extension, out byte[]? bytes, out string where)
    {
        bytes = null;
        var relative = folder + "/" + Relative(path) + extension;
        where = relative;
        if (source is not null)
        {
            if (relative.Split('/').Contains(".."))
            {
                Log.Error($"Resource path '{path}' points outside the content folder.");
                return false;
            }
            bytes = source.ReadFile(relative);
            where = source.Name + ": " + relative;
            return true;
        }
        var file = FileFor(relative);
        if (file is null) return false;
        where = file;
        if (!File.Exists(file)) return true;
        try
        {
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Resource '{path}': can't read {file}: {ex.Message}");
        }
        return true;
    }

    /// <summary>The first existing file of a content-relative name (its own place, then the mapped folders'), else its
    /// own place; null (logged) when the name climbs out of the content folder.</summary>
    internal static string? FileFor(string relative)
    {
        var root = ContentRoot;
        if (root.Length == 0)
        {
            Log.Error("Content loaders are not registered (no content folder).");
            return null;
        }
        var prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        string? first = null;
        foreach (var candidate in ContentFolders.Candidates(relative))
        {
            var full = Path.GetFullPath(Path.Combine(root, candidate));
            if (!full.StartsWith(prefix, StringComparison.Ordinal))
            {
                Log.Error($"Resource path '{relative}' points outside the content folder.");
                return null;
            }
            first ??= full;
            if (File.Exists(full)) return full;
        }
        return first;
    }

    /// <summary><c>root/folder/path+ext</c> (or its mapped place), or null (logged) when the path climbs out of the content folder.</summary>
    internal static string? FileUnder(string folder, string path, string extension) =>
        FileFor(folder + "/" + Relative(path) + extension);

    private static IEnumerable<string> List(string folder, string under, params string[] extensions)
    {
        var found = new SortedSet<string>(StringComparer.Ordinal);
        var listed = folder + "/" + Relative(under);
        foreach (var (at, named) in ContentFolders.Listed(listed.TrimEnd('/')))
        {
            var dir = Path.GetFullPath(Path.Combine(ContentRoot, at));
            if (!Directory.Exists(dir)) continue;
            foreach (var file in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
            {
                foreach (var ext in extensions)
                {
                    if (!file.EndsWith(ext, StringComparison.OrdinalIgnoreCase)) continue;
                    // Named as the resource: the path under the loader's folder, as if the file sat where it is named.
                    var rel = (named + "/" + Path.GetRelativePath(dir, file).Replace('\\', '/'))[(folder.Length + 1)..];
                    found.Add(rel[..^ext.Length]);
                    break;
                }
            }
        }
        return found;
    }
}
