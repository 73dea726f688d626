namespace Engine;

/// <summary>Loaded content shared by reference: sprites, sounds, fonts, text, templates.</summary>
public abstract class Asset
{
    public string name = "";
    /// <summary>Resource path or bundle entry it came from (empty for assets made in code).</summary>
    public string path = "";
    public override string ToString() => $"{name} ({GetType().Name})";
}

/// <summary>Straight-alpha RGBA8 pixels, top row first.</summary>
public sealed class SpritePixels
{
    public readonly int width;
    public readonly int height;
    public readonly byte[] rgba;
    /// <summary>Transparent pixels already carry their visible neighbours' colour (the raster cache stores them so);
    /// the backend then uploads them as they are.</summary>
    public readonly bool edgesBled;

    public SpritePixels(int width, int height, byte[] rgba, bool edgesBled = false)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel buffer size does not match");
        this.width = width;
        this.height = height;
        this.rgba = rgba;
        this.edgesBled = edgesBled;
    }

    public byte AlphaAt(int x, int y) => rgba[(y * width + x) * 4 + 3];

    /// <summary>The alpha channel as one byte per pixel.</summary>
    public byte[] ExtractAlpha()
    {
        var a = new byte[width * height];
        for (var i = 0; i < a.Length; i++) a[i] = rgba[i * 4 + 3];
        return a;
    }
}

/// <summary>
/// A picture with its size in pixels, pixels per world unit, pivot (0..1 from the bottom left) and
/// nine-slice borders (left, bottom, right, top in pixels). Pixels come from a rasteriser on demand.
/// </summary>
public sealed class Sprite : Asset
{
    public int pixelWidth;
    public int pixelHeight;
    public float pixelsPerUnit = 100f;
    public Vector2 pivot = new(0.5f, 0.5f);
    public System.Numerics.Vector4 border;

    /// <summary>Produces pixels at a given pixel size (vector art can rasterise at any density).</summary>
    public Func<int, int, SpritePixels?>? Rasterize;

    private SpritePixels? _native;

    /// <summary>Backend texture handle, owned by the backend.</summary>
    public object? texture;
    /// <summary>Raised by code that changes pixels in place so the backend uploads them again.</summary>
    public int pixelsVersion;

    public Vector2 size => new(pixelWidth / pixelsPerUnit, pixelHeight / pixelsPerUnit);

    /// <summary>Local-space rectangle of the sprite around its pivot.</summary>
    public (Vector2 min, Vector2 max) localBounds
    {
        get
        {
            var s = size;
            var min = new Vector2(-pivot.X * s.X, -pivot.Y * s.Y);
            return (min, min + s);
        }
    }

    // Pixels may be asked for by a stage being prepared on a worker thread and by the frame thread: what is kept is
    // made once, under this gate.
    private readonly object _pixelsGate = new();

    /// <summary>Pixels at the sprite's own size (cached).</summary>
    public SpritePixels? GetPixels()
    {
        lock (_pixelsGate)
        {
            if (_native is not null) return _native;
            if (Rasterize is null) return null;
            try { _native = Rasterize(pixelWidth, pixelHeight); }
            catch (Exception ex) { Log.Exception(ex, $"Rasterising sprite {name}"); }
            return _native;
        }
    }

    private SpritePixels? _sized;

    /// <summary>
    /// Pixels at <paramref name="width"/> × <paramref name="height"/>: drawn at that size by the rasteriser when there is
    /// one (the last size asked for is kept), else null, and the caller scales the sprite's own pixels.
    /// </summary>
    public SpritePixels? GetPixels(int width, int height)
    {
        if (width == pixelWidth && height == pixelHeight) return GetPixels();
        if (Rasterize is null || pixelsVersion != 0) return null;
        lock (_pixelsGate)
        {
            if (_sized is { } kept && kept.width == width && kept.height == height) return kept;
            try { _sized = Rasterize(width, height); }
            catch (Exception ex) { Log.Exception(ex, $"Rasterising sprite {name} at {width}x{height}"); }
            return _sized is { } made && made.width == width && made.height == height ? made : null;
        }
    }

    /// <summary>Whether pixels at this size are kept already (asked for before, by a preparation or a draw).</summary>
    public bool HasPixels(int width, int height)
    {
        lock (_pixelsGate)
            return width == pixelWidth && height == pixelHeight ? _native is not null
                : _sized is { } kept && kept.width == width && kept.height == height;
    }

    public static Sprite Create(string name, SpritePixels pixels, float pixelsPerUnit = 100f, Vector2? pivot = null)
    {
        var s = new Sprite
        {
            name = name,
            pixelWidth = pixels.width,
            pixelHeight = pixels.height,
            pixelsPerUnit = pixelsPerUnit,
            pivot = pivot ?? new Vector2(0.5f, 0.5f),
        };
        s._native = pixels;
        return s;
    }

    /// <summary>A flat rectangle of one colour (fallback art, simple shapes).</summary>
    public static Sprite Solid(string name, int width, int height, Color color, float pixelsPerUnit = 100f)
    {
        var rgba = new byte[width * height * 4];
        var c = color.ToRgba32();
        for (var i = 0; i < width * height; i++)
        {
            rgba[i * 4] = (byte)(c >> 24);
            rgba[i * 4 + 1] = (byte)(c >> 16);
            rgba[i * 4 + 2] = (byte)(c >> 8);
            rgba[i * 4 + 3] = (byte)c;
        }
        return Create(name, new SpritePixels(width, height, rgba), pixelsPerUnit);
    }

    internal void ReplacePixels(SpritePixels pixels)
    {
        lock (_pixelsGate) _native = pixels;
        pixelsVersion++;
    }
}

/// <summary>Mono or stereo float samples.</summary>
public sealed class AudioClip : Asset
{
    public float[] samples = Array.Empty<float>();
    public int channels = 1;
    public int frequency = 44100;
    public object? handle;
    public float length => frequency == 0 || channels == 0 ? 0f : samples.Length / (float)(frequency * channels);
}

public sealed class Font : Asset
{
    public object? handle;
}

public sealed class TextAsset : Asset
{
    public string text = "";
    public byte[] bytes = Array.Empty<byte>();
}
