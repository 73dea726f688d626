using SkiaSharp;

namespace Engine.Art;

/// <summary>
/// A CPU-side image: straight (non-premultiplied) RGBA8, row-major with the top row first.
/// This is what the SVG rasteriser produces and what the game uploads as textures or reads for alpha.
/// </summary>
public sealed class RgbaImage
{
    public int Width { get; }
    public int Height { get; }

    /// <summary>Width * Height * 4 bytes: R, G, B, A per pixel.</summary>
    public byte[] Pixels { get; }

    public RgbaImage(int width, int height)
        : this(width, height, new byte[checked(Math.Max(width, 0) * Math.Max(height, 0) * 4)])
    {
    }

    /// <summary>Wraps an existing pixel buffer (not copied). Throws on a size mismatch, which is a coding error.</summary>
    public RgbaImage(int width, int height, byte[] pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (width <= 0 || height <= 0)
            throw new ArgumentException($"Image size must be positive, got {width}x{height}.");
        if (pixels.Length != (long)width * height * 4)
            throw new ArgumentException($"Pixel buffer holds {pixels.Length} bytes, a {width}x{height} RGBA image needs {(long)width * height * 4}.");
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    /// <summary>True once <see cref="BleedEdges"/> has run over the pixels (a raster cache hit is stored so).</summary>
    public bool EdgesBled { get; private set; }

    /// <summary>Marks the pixels as bled; returns this image.</summary>
    public RgbaImage AsBled()
    {
        EdgesBled = true;
        return this;
    }

    /// <summary>
    /// Gives each fully transparent pixel next to a visible one the average colour of its visible neighbours
    /// (alpha stays 0), so straight-alpha bilinear sampling blends towards the edge colour instead of black.
    /// </summary>
    public static void BleedEdges(byte[] rgba, int width, int height) => PreparedRasters.BleedEdges(rgba, width, height);

    /// <summary>Alpha at (x, y), 0 outside the image.</summary>
    public byte GetAlpha(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return 0;
        return Pixels[(y * Width + x) * 4 + 3];
    }

    /// <summary>A loud opaque magenta/black checker used where an image failed to load or rasterise.</summary>
    public static RgbaImage Missing(int width, int height)
    {
        var image = new RgbaImage(Math.Max(width, 1), Math.Max(height, 1));
        var p = image.Pixels;
        for (int y = 0; y < image.Height; y++)
        {
            for (int x = 0; x < image.Width; x++)
            {
                int i = (y * image.Width + x) * 4;
                bool magenta = ((x >> 3) + (y >> 3)) % 2 == 0;
                p[i] = magenta ? (byte)255 : (byte)0;
                p[i + 1] = 0;
                p[i + 2] = magenta ? (byte)255 : (byte)0;
                p[i + 3] = 255;
            }
        }
        return image;
    }

    /// <summary>Writes the image as PNG. Returns false (and logs) on failure.</summary>
    public bool SavePng(string path)
    {
        try
        {
            var info = new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            using var bitmap = new SKBitmap(info);
            Pixels.AsSpan().CopyTo(bitmap.GetPixelSpan());
            using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
            if (data == null)
            {
                Log.Error($"PNG save '{path}': encoder failed.");
                return false;
            }
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (var file = File.Create(path))
                data.SaveTo(file);
            return true;
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"PNG save '{path}'");
            return false;
        }
    }

    /// <summary>Loads a PNG (or any format the decoder knows) as straight RGBA8. Returns null (and logs) on failure.</summary>
    public static RgbaImage? LoadPng(string path)
    {
        try
        {
            if (!File.Exists(path))
            {
                Log.Error($"PNG load '{path}': file not found.");
                return null;
            }
            using var codec = SKCodec.Create(path);
            if (codec == null)
            {
                Log.Error($"PNG load '{path}': not a readable image.");
                return null;
            }
            var size = codec.Info;
            if (size.Width <= 0 || size.Height <= 0 || (long)size.Width * size.Height > SvgRasterizer.MaxSize * (long)SvgRasterizer.MaxSize)
            {
                Log.Error($"PNG load '{path}': unsupported size {size.Width}x{size.Height}.");
                return null;
            }
            var info = new SKImageInfo(size.Width, size.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            using var bitmap = new SKBitmap(info);
            var result = codec.GetPixels(info, bitmap.GetPixels());
            if (result != SKCodecResult.Success && result != SKCodecResult.IncompleteInput)
            {
                Log.Error($"PNG load '{path}': decode failed ({result}).");
                return null;
            }
            if (result == SKCodecResult.IncompleteInput)
                Log.Warning($"PNG load '{path}': file is truncated; missing rows are blank.");
            return new RgbaImage(size.Width, size.Height, bitmap.GetPixelSpan().ToArray());
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"PNG load '{path}'");
            return null;
        }
    }
}
