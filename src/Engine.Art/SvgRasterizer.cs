/*
 * Draws SVG bytes through Svg.Skia and SkiaSharp and returns the pixels as an RgbaImage. Both
 * Rasterize overloads check their arguments, get a parsed document from Load and hand its picture
 * to Draw, which scales it onto a bitmap, copies out the rows and calls Unpremultiply. The scale
 * overload also calls TryReadSize, which reads the root element in a separate XML pass. The
 * document owns the picture, so it must stay undisposed until Draw returns. Rejected input and
 * drawing errors are logged and come back as null.
 */
using System.Globalization;
using System.Xml;
using SkiaSharp;
using Svg.Skia;

namespace Engine.Art;

/// <summary>
/// Turns SVG bytes into straight-alpha RGBA pixels, headless (no window or GPU needed).
/// Supported art: paths, shapes, gradients, clip paths, opacity. SVG filter effects (feTurbulence and
/// friends) are not rendered, so art must not rely on them.
/// </summary>
public static class SvgRasterizer
{
    /// <summary>Largest width or height we agree to rasterise.</summary>
    public const int MaxSize = 8192;

    /// <summary>
    /// Rasterises the whole SVG stretched to exactly <paramref name="width"/> x <paramref name="height"/> pixels.
    /// Returns null (and logs an error naming <paramref name="sourceName"/>) if the SVG cannot be drawn.
    /// </summary>
    public static RgbaImage? Rasterize(byte[] svg, int width, int height, string? sourceName = null)
    {
        var name = sourceName ?? "<svg>";
        if (width <= 0 || height <= 0 || width > MaxSize || height > MaxSize)
        {
            Log.Error($"SVG '{name}': requested size {width}x{height} is outside 1..{MaxSize}.");
            return null;
        }
        using var doc = Load(svg, name);
        if (doc?.Picture is not { } picture) return null;
        return Draw(picture, width, height, name);
    }

    /// <summary>
    /// Rasterises at <paramref name="scale"/> times the SVG's own size (width/height attributes, else viewBox,
    /// else the drawing's bounds), rounded to whole pixels.
    /// </summary>
    public static RgbaImage? Rasterize(byte[] svg, float scale, string? sourceName = null)
    {
        var name = sourceName ?? "<svg>";
        // Written as a negated test so that NaN is caught too, since comparisons with NaN are
        // false.
        if (!(scale > 0f) || float.IsInfinity(scale))
        {
            Log.Error($"SVG '{name}': scale {scale} must be a positive number.");
            return null;
        }
        using var doc = Load(svg, name);
        if (doc?.Picture is not { } picture) return null;
        // Load has already rejected pictures without a positive width and height, so this fallback
        // is usable.
        if (!TryReadSize(svg, out var w, out var h))
        {
            w = picture.CullRect.Width;
            h = picture.CullRect.Height;
        }
        // A tiny scale still gives one pixel: 24 units at 0.01 is 0.24, which rounds to 0 and is
        // raised to 1. The axes round separately, so the proportions can shift slightly.
        int width = Math.Max(1, (int)MathF.Round(w * scale));
        int height = Math.Max(1, (int)MathF.Round(h * scale));
        if (width > MaxSize || height > MaxSize)
        {
            Log.Error($"SVG '{name}': {w}x{h} at scale {scale} gives {width}x{height}, larger than {MaxSize}.");
            return null;
        }
        return Draw(picture, width, height, name);
    }

    /// <summary>
    /// Reads the SVG's own size from the root element (width/height, filling in from viewBox), without drawing.
    /// Relative units (%, em) are ignored in favour of the viewBox. Returns false if no size can be found.
    /// </summary>
    public static bool TryReadSize(byte[] svg, out float width, out float height)
    {
        width = height = 0f;
        if (svg == null || svg.Length == 0) return false;
        try
        {
            // By default the reader throws on a DOCTYPE, which SVG files may contain, so it is set
            // to skip it. With no resolver, external resources are not fetched.
            var settings = new XmlReaderSettings
            {
                DtdProcessing = DtdProcessing.Ignore,
                XmlResolver = null,
                IgnoreComments = true,
                IgnoreProcessingInstructions = true,
            };
            using var stream = new MemoryStream(svg, writable: false);
            using var reader = XmlReader.Create(stream, settings);
            // Compares the local name, so a root element with a namespace prefix is accepted.
            if (reader.MoveToContent() != XmlNodeType.Element || reader.LocalName != "svg") return false;

            bool hasW = TryParseLength(reader.GetAttribute("width"), out var w);
            bool hasH = TryParseLength(reader.GetAttribute("height"), out var h);
            bool hasBox = TryParseViewBox(reader.GetAttribute("viewBox"), out var boxW, out var boxH);

            // Explicit sizes win over the viewBox. With one of them missing, the viewBox
            // proportions supply it: width 200 with a 100 x 50 box gives height 100. A single
            // length without a viewBox is not enough.
            if (hasW && hasH) { width = w; height = h; }
            else if (hasBox && hasW) { width = w; height = w * boxH / boxW; }
            else if (hasBox && hasH) { width = h * boxW / boxH; height = h; }
            else if (hasBox) { width = boxW; height = boxH; }
            else return false;
            // Checked again because a side derived from the viewBox can overflow to infinity or
            // shrink to zero.
            return width > 0f && height > 0f && float.IsFinite(width) && float.IsFinite(height);
        }
        catch (XmlException)
        {
            // Broken XML counts as having no size, and the scale overload then uses the picture's
            // bounds.
            return false;
        }
    }

    /// <summary>
    /// The probe runs on first use and its answer is kept, so a missing library is logged here once
    /// and not tried again.
    /// </summary>
    private static readonly Lazy<bool> NativeLoaded = new(() =>
    {
        try
        {
            // Creating a one-pixel bitmap forces the native library to load, which brings out a
            // load failure here instead of in the middle of drawing.
            using var probe = new SKBitmap(new SKImageInfo(1, 1, SKColorType.Rgba8888, SKAlphaType.Premul));
            return probe.GetPixels() != IntPtr.Zero;
        }
        catch (Exception ex) when (ex is DllNotFoundException or TypeInitializationException or BadImageFormatException or EntryPointNotFoundException)
        {
            Log.Error($"SkiaSharp's native library could not be loaded, so no SVG art can be drawn: {ex.Message}");
            return false;
        }
    });

    /// <summary>True once SkiaSharp's native library has loaded; logs one clear error if it cannot.</summary>
    public static bool NativeAvailable => NativeLoaded.Value;

    /// <summary>Parses the SVG; the returned document owns the picture. Null (logged) on failure.</summary>
    private static SKSvg? Load(byte[] svg, string name)
    {
        if (svg == null || svg.Length == 0)
        {
            Log.Error($"SVG '{name}': no data.");
            return null;
        }
        if (!NativeAvailable)
        {
            Log.Error($"SVG '{name}': cannot be drawn without SkiaSharp's native library.");
            return null;
        }
        SKSvg? doc = new SKSvg();
        try
        {
            using var stream = new MemoryStream(svg, writable: false);
            var picture = doc.Load(stream);
            // A picture with a zero or NaN side is refused as well, because Draw divides by the
            // cull size.
            if (picture == null)
            {
                Log.Error($"SVG '{name}': could not be parsed.");
            }
            else if (!(picture.CullRect.Width > 0f) || !(picture.CullRect.Height > 0f))
            {
                Log.Error($"SVG '{name}': has no size (empty drawing and no width/height/viewBox).");
            }
            else
            {
                // Clearing doc hands ownership to the caller; otherwise the finally block would
                // dispose the document being returned. On the other paths doc is still set and
                // gets disposed.
                var result = doc;
                doc = null;
                return result;
            }
        }
        catch (Exception ex)
        {
            Log.Error($"SVG '{name}': could not be parsed: {ex.Message}");
        }
        finally
        {
            doc?.Dispose();
        }
        return null;
    }

    /// <summary>
    /// Stretches the picture's bounds over the full target, scaling each axis separately, so the
    /// proportions follow the requested size and not the SVG.
    /// </summary>
    private static RgbaImage? Draw(SKPicture picture, int width, int height, string name)
    {
        try
        {
            var bounds = picture.CullRect;
            var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
            using var bitmap = new SKBitmap(info);
            using (var canvas = new SKCanvas(bitmap))
            {
                canvas.Clear(SKColors.Transparent);
                // Canvas transforms apply to points in reverse order of the calls, so the shift to
                // the origin happens before the scaling. With bounds from 10 to 110 and 200
                // pixels, x = 10 lands on 0 and x = 110 on 200.
                canvas.Scale(width / bounds.Width, height / bounds.Height);
                canvas.Translate(-bounds.Left, -bounds.Top);
                canvas.DrawPicture(picture);
                canvas.Flush();
            }
            // Both callers limit each side to MaxSize, so the product is at most 8192 * 8192 * 4 =
            // 268435456 and fits an int.
            var pixels = new byte[width * height * 4];
            var src = bitmap.GetPixelSpan();
            int rowBytes = width * 4;
            // Bitmap rows may carry padding at the end. The result must be tightly packed, so
            // padded rows are copied one at a time.
            if (bitmap.RowBytes == rowBytes)
            {
                src.CopyTo(pixels);
            }
            else
            {
                for (int y = 0; y < height; y++)
                    src.Slice(y * bitmap.RowBytes, rowBytes).CopyTo(pixels.AsSpan(y * rowBytes));
            }
            Unpremultiply(pixels);
            return new RgbaImage(width, height, pixels);
        }
        catch (Exception ex)
        {
            Log.Error($"SVG '{name}': drawing at {width}x{height} failed: {ex.Message}");
            return null;
        }
    }

    /// <summary>Skia draws premultiplied; the engine's images are straight alpha.</summary>
    internal static void Unpremultiply(byte[] p)
    {
        // Works in place on four-byte pixels with alpha last, so the length must be a multiple of
        // 4.
        for (int i = 0; i < p.Length; i += 4)
        {
            int a = p[i + 3];
            if (a == 255) continue;
            // Avoids dividing by zero, and gives fully transparent pixels one fixed colour, black.
            if (a == 0)
            {
                p[i] = p[i + 1] = p[i + 2] = 0;
                continue;
            }
            // Adding half the divisor rounds to nearest instead of down: colour 64 at alpha 128
            // gives (16320 + 64) / 128 = 128. The cap at 255 stops a colour larger than its alpha
            // from wrapping in the byte cast.
            int half = a / 2;
            p[i] = (byte)Math.Min(255, (p[i] * 255 + half) / a);
            p[i + 1] = (byte)Math.Min(255, (p[i + 1] * 255 + half) / a);
            p[i + 2] = (byte)Math.Min(255, (p[i + 2] * 255 + half) / a);
        }
    }

    /// <summary>
    /// Converts an absolute length to pixels at 96 per inch: "72pt" and "1in" both give 96. Text
    /// ending in % or em fails the number parse, which sends TryReadSize to the viewBox.
    /// </summary>
    private static bool TryParseLength(string? text, out float value)
    {
        value = 0f;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var s = text.Trim();
        float unit = 1f;
        string[] units = ["px", "pt", "pc", "mm", "cm", "in"];
        float[] factors = [1f, 96f / 72f, 16f, 96f / 25.4f, 96f / 2.54f, 96f];
        for (int i = 0; i < units.Length; i++)
        {
            if (s.EndsWith(units[i], StringComparison.OrdinalIgnoreCase))
            {
                unit = factors[i];
                s = s[..^units[i].Length].TrimEnd();
                break;
            }
        }
        // The invariant culture reads "1.5" the same way on machines that use a decimal comma.
        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var number)) return false;
        value = number * unit;
        // On failure value can still hold zero or a negative number, so use it only when this
        // returns true.
        return value > 0f && float.IsFinite(value);
    }

    /// <summary>
    /// Takes width and height from the third and fourth numbers, so "0 0 24 12" and "0,0,24,12"
    /// both give 24 x 12. The first two must be present but are not parsed.
    /// </summary>
    private static bool TryParseViewBox(string? text, out float width, out float height)
    {
        width = height = 0f;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var parts = text.Split([' ', ',', '\t', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != 4) return false;
        if (!float.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out width)) return false;
        if (!float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out height)) return false;
        // TryReadSize divides by these values, so zero has to be refused here.
        return width > 0f && height > 0f && float.IsFinite(width) && float.IsFinite(height);
    }
}
