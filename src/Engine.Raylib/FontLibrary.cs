using Raylib_cs;
using RlFont = Raylib_cs.Font;

namespace Engine.RaylibBackend;

/// <summary>
/// Fonts for text drawing. Each TrueType face is baked once at <see cref="BakeSize"/> pixels and drawn smaller with
/// bilinear filtering. The default face is the first system font found (a setting or VELMORA_FONT first);
/// without one, Raylib's built-in bitmap font is used and a warning says so.
/// </summary>
public sealed unsafe class FontLibrary : IDisposable
{
    public const int BakeSize = 96;
    public const string FontEnvironmentVariable = "VELMORA_FONT";

    /// <summary>Where common desktops keep a clear sans-serif face (bold first: it stays legible when small).</summary>
    public static readonly string[] SystemFontCandidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation2/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/liberation-sans/LiberationSans-Bold.ttf",
        "/usr/share/fonts/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/google-noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
        "C:\\Windows\\Fonts\\arialbd.ttf",
        "C:\\Windows\\Fonts\\segoeuib.ttf",
    };

    /// <summary>Latin-1 plus the punctuation and symbols game text tends to use.</summary>
    private static readonly int[] Codepoints = BuildCodepoints();

    /// <summary>One loaded face with a codepoint → glyph index table.</summary>
    internal sealed class Face
    {
        public RlFont font;
        public bool owned;
        public readonly Dictionary<int, int> glyphs = new();
        public int fallbackGlyph;
        public uint TextureId => font.Texture.Id;
        public float BaseSize => font.BaseSize;

        public int GlyphIndex(int codepoint) => glyphs.TryGetValue(codepoint, out var i) ? i : fallbackGlyph;
    }

    private readonly Dictionary<string, Face?> _byFile = new(StringComparer.Ordinal);
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private Face? _default;
    private bool _disposed;

    /// <summary>Maps a game font asset to its TrueType file (null: use the default face).</summary>
    public Func<Engine.Font, string?>? FontFileResolver { get; set; }

    /// <summary>The file the default face came from, or null for Raylib's built-in font.</summary>
    public string? DefaultFontFile { get; private set; }

    /// <summary>Loads the default face. Needs the window (a GL context).</summary>
    public FontLibrary(string? fontSetting = null)
    {
        var file = FindSystemFont(fontSetting, Environment.GetEnvironmentVariable(FontEnvironmentVariable), File.Exists);
        if (file is not null)
        {
            _default = LoadFace(file);
            if (_default is not null) DefaultFontFile = file;
        }
        if (_default is null)
        {
            Log.Warning("Text: no TrueType font found (set VELMORA_FONT to a .ttf file); using Raylib's built-in bitmap font.");
            _default = Wrap(Raylib.GetFontDefault(), owned: false);
        }
    }

    /// <summary>
    /// The first usable font file: the explicit setting, then the environment variable, then the system list.
    /// A setting that names a missing file is reported and skipped.
    /// </summary>
    public static string? FindSystemFont(string? setting, string? environment, Func<string, bool> fileExists)
    {
        foreach (var (value, origin) in new[] { (setting, "font setting"), (environment, FontEnvironmentVariable) })
        {
            if (string.IsNullOrWhiteSpace(value)) continue;
            if (fileExists(value)) return value;
            Log.Warning($"Text: {origin} names '{value}', which does not exist; looking for a system font instead.");
        }
        foreach (var candidate in SystemFontCandidates)
            if (fileExists(candidate)) return candidate;
        return null;
    }

    internal Face Default => _default!;

    /// <summary>The face for a game font (the default face when it has no file or the file cannot be loaded).</summary>
    internal Face Get(Engine.Font? font)
    {
        if (font is null || FontFileResolver is null) return Default;
        if (font.handle is Face cached) return cached;
        string? file = null;
        try { file = FontFileResolver(font); }
        catch (Exception ex) { Log.Exception(ex, $"Text: resolving font '{font.name}'"); }
        Face? face = null;
        if (file is not null && !_byFile.TryGetValue(file, out face))
        {
            face = LoadFace(file);
            _byFile[file] = face;
        }
        face ??= Default;
        font.handle = face;
        return face;
    }

    private Face? LoadFace(string file)
    {
        try
        {
            var f = Raylib.LoadFontEx(file, BakeSize, Codepoints, Codepoints.Length);
            if (f.Texture.Id == 0 || f.GlyphCount <= 0 || f.Texture.Id == Raylib.GetFontDefault().Texture.Id)
            {
                if (_warned.Add(file)) Log.Warning($"Text: could not load font '{file}'.");
                return null;
            }
            Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
            return Wrap(f, owned: true);
        }
        catch (Exception ex)
        {
            if (_warned.Add(file)) Log.Warning($"Text: could not load font '{file}': {ex.Message}");
            return null;
        }
    }

    private static Face Wrap(RlFont f, bool owned)
    {
        var face = new Face { font = f, owned = owned };
        for (var i = 0; i < f.GlyphCount; i++) face.glyphs.TryAdd(f.Glyphs[i].Value, i);
        face.fallbackGlyph = face.glyphs.TryGetValue('?', out var q) ? q : 0;
        return face;
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++) list.Add(c);
        for (var c = 160; c <= 255; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2192, 0x2605, 0x2713 });
        return list.ToArray();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var face in _byFile.Values)
            if (face is { owned: true }) Raylib.UnloadFont(face.font);
        _byFile.Clear();
        if (_default is { owned: true }) Raylib.UnloadFont(_default.font);
        _default = null;
    }
}
