using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace Engine.Art;

/// <summary>
/// Disk cache of rasterised SVGs and generated pictures (dirt layers). An entry is keyed by the SHA-256 of what the
/// picture is made from (the SVG bytes, or a generator's inputs) plus the pixel size and
/// stored as raw RGBA behind a small header (not PNG), so a hit is little more than one file read.
/// Damaged entries (wrong length, bad header, checksum mismatch) are logged and rebuilt. SVG rasters are stored with
/// their edges already bled (<see cref="RgbaImage.BleedEdges"/>), so a hit goes to the GPU as it is read.
/// The same entry format is what the build bakes dirt layers into (<see cref="Encode"/>, <see cref="Decode"/>).
/// </summary>
/// <remarks>
/// File layout, little-endian: magic "RGBC", format version (int32), width (int32), height (int32),
/// SHA-256 of the SVG (32 bytes), checksum of the pixel bytes (uint64), then width*height*4 pixel bytes.
/// </remarks>
public sealed class RasterCache
{
    private const uint Magic = 0x43424752; // "RGBC"
    // 2: SVG rasters are stored bled.
    private const int FormatVersion = 2;
    internal const int HeaderSize = 4 + 4 + 4 + 4 + 32 + 8;
    private const string Stale = "older format";

    public string Folder { get; }

    public RasterCache(string folder)
    {
        Folder = folder;
    }

    /// <summary>Path of the cache entry for this SVG at this size (it may not exist yet).</summary>
    public string GetEntryPath(byte[] svg, int width, int height) =>
        EntryPath(SHA256.HashData(svg ?? []), width, height);

    /// <summary>The file name of the entry for <paramref name="content"/> at this size ("&lt;sha-256&gt;_WxH.rgba").</summary>
    public static string EntryName(byte[] content, int width, int height) =>
        HashedName(SHA256.HashData(content ?? []), width, height);

    /// <summary>
    /// Returns the cached pixels for this SVG and size, rasterising (and caching) on a miss.
    /// Never null: if the SVG cannot be drawn, an error is logged and a placeholder image is returned
    /// (<see cref="RgbaImage.Missing"/>, not cached).
    /// </summary>
    public RgbaImage GetOrRasterize(byte[] svg, int width, int height, string? sourceName = null)
    {
        var name = sourceName ?? "<svg>";
        svg ??= [];
        return GetOrMake(svg, width, height, name, () => Bled(SvgRasterizer.Rasterize(svg, width, height, name)))?.AsBled()
            ?? RgbaImage.Missing(Math.Clamp(width, 1, SvgRasterizer.MaxSize), Math.Clamp(height, 1, SvgRasterizer.MaxSize));
    }

    /// <summary>
    /// The cached pixels of whatever <paramref name="content"/> describes (an SVG, a dirt layer's settings with its
    /// silhouette…) at this size, made by <paramref name="make"/> and stored on a miss. Null when it cannot be made
    /// (nothing is stored then).
    /// </summary>
    public RgbaImage? GetOrMake(byte[] content, int width, int height, string name, Func<RgbaImage?> make)
    {
        var hash = SHA256.HashData(content ?? []);
        var path = EntryPath(hash, width, height);

        var cached = TryLoad(path, hash, width, height, name);
        if (cached != null) return cached;

        var image = make();
        if (image == null) return null;
        if (image.Width == width && image.Height == height) TryStore(path, hash, image, name);
        return image;
    }

    private static RgbaImage? Bled(RgbaImage? image)
    {
        if (image is not null) RgbaImage.BleedEdges(image.Pixels, image.Width, image.Height);
        return image;
    }

    private string EntryPath(byte[] hash, int width, int height) => Path.Combine(Folder, HashedName(hash, width, height));

    private static string HashedName(byte[] hash, int width, int height) => $"{Convert.ToHexStringLower(hash)}_{width}x{height}.rgba";

    /// <summary>An entry's bytes for <paramref name="image"/> made from <paramref name="content"/> (what the build bakes).</summary>
    public static byte[] Encode(byte[] content, RgbaImage image)
    {
        var bytes = new byte[HeaderSize + image.Pixels.Length];
        WriteHeader(bytes, SHA256.HashData(content ?? []), image);
        image.Pixels.CopyTo(bytes, HeaderSize);
        return bytes;
    }

    /// <summary>
    /// The picture of an entry's bytes when they hold <paramref name="content"/>'s picture at this size, else null
    /// (an entry made from something else, or of another size, is not an error: it is just not this picture; damage is logged).
    /// </summary>
    public static RgbaImage? Decode(ReadOnlySpan<byte> entry, byte[] content, int width, int height, string name)
    {
        var hash = SHA256.HashData(content ?? []);
        long expected = HeaderSize + (long)width * height * 4;
        if (entry.Length < HeaderSize) return null;
        var problem = CheckHeader(entry[..HeaderSize], hash, width, height);
        if (problem is not null) return null;
        if (entry.Length != expected)
        {
            Log.Warning($"Baked picture of '{name}' is {entry.Length} bytes, expected {expected}; it is made again.");
            return null;
        }
        var pixels = entry[HeaderSize..].ToArray();
        if (Checksum(pixels) != BinaryPrimitives.ReadUInt64LittleEndian(entry[48..]))
        {
            Log.Warning($"Baked picture of '{name}' fails its checksum; it is made again.");
            return null;
        }
        return new RgbaImage(width, height, pixels);
    }

    private static void WriteHeader(Span<byte> header, byte[] hash, RgbaImage image)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(header, Magic);
        BinaryPrimitives.WriteInt32LittleEndian(header[4..], FormatVersion);
        BinaryPrimitives.WriteInt32LittleEndian(header[8..], image.Width);
        BinaryPrimitives.WriteInt32LittleEndian(header[12..], image.Height);
        hash.CopyTo(header[16..]);
        BinaryPrimitives.WriteUInt64LittleEndian(header[48..], Checksum(image.Pixels));
    }

    private static RgbaImage? TryLoad(string path, byte[] hash, int width, int height, string name)
    {
        string? problem;
        try
        {
            using var file = StoredFile.OpenRead(path, bufferSize: 1);
            if (file is null) return null;
            long expected = HeaderSize + (long)width * height * 4;
            Span<byte> header = stackalloc byte[HeaderSize];
            if (file.Length != expected)
            {
                problem = $"length {file.Length}, expected {expected}";
            }
            else
            {
                file.ReadExactly(header);
                problem = CheckHeader(header, hash, width, height);
                if (problem == null)
                {
                    var pixels = new byte[width * height * 4];
                    file.ReadExactly(pixels);
                    if (Checksum(pixels) == BinaryPrimitives.ReadUInt64LittleEndian(header[48..]))
                        return new RgbaImage(width, height, pixels);
                    problem = "pixel checksum mismatch";
                }
            }
        }
        catch (Exception ex)
        {
            problem = $"{ex.GetType().Name}: {ex.Message}";
        }
        if (problem == Stale) return null;
        Log.Warning($"Raster cache entry for '{name}' ({Path.GetFileName(path)}) is corrupt ({problem}); rasterising again.");
        return null;
    }

    private static string? CheckHeader(ReadOnlySpan<byte> header, byte[] hash, int width, int height)
    {
        if (BinaryPrimitives.ReadUInt32LittleEndian(header) != Magic) return "bad magic";
        // An older format is not damage, just out of date.
        if (BinaryPrimitives.ReadInt32LittleEndian(header[4..]) != FormatVersion) return Stale;
        int w = BinaryPrimitives.ReadInt32LittleEndian(header[8..]);
        int h = BinaryPrimitives.ReadInt32LittleEndian(header[12..]);
        if (w != width || h != height) return $"header says {w}x{h}";
        if (!header.Slice(16, 32).SequenceEqual(hash)) return "SVG hash mismatch";
        return null;
    }

    private void TryStore(string path, byte[] hash, RgbaImage image, string name)
    {
        var temp = $"{path}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp";
        try
        {
            Directory.CreateDirectory(Folder);
            Span<byte> header = stackalloc byte[HeaderSize];
            WriteHeader(header, hash, image);
            using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                file.Write(header);
                file.Write(image.Pixels);
            }
            // Write-then-rename so a reader never sees a half-written entry.
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception ex)
        {
            Log.Warning($"Raster cache: could not store '{name}' in '{Folder}': {ex.Message}");
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>Fast 64-bit checksum over four independent multiply-xor lanes; any changed word changes the result.</summary>
    internal static ulong Checksum(ReadOnlySpan<byte> data)
    {
        const ulong Prime = 0x100000001B3UL;
        ulong a = 0xCBF29CE484222325UL, b = 0x9E3779B97F4A7C15UL, c = 0xC2B2AE3D27D4EB4FUL, d = 0x165667B19E3779F9UL;
        var words = MemoryMarshal.Cast<byte, ulong>(data);
        int i = 0;
        for (; i + 4 <= words.Length; i += 4)
        {
            a = (a ^ words[i]) * Prime;
            b = (b ^ words[i + 1]) * Prime;
            c = (c ^ words[i + 2]) * Prime;
            d = (d ^ words[i + 3]) * Prime;
        }
        for (; i < words.Length; i++) a = (a ^ words[i]) * Prime;
        for (int j = words.Length * 8; j < data.Length; j++) b = (b ^ data[j]) * Prime;
        ulong h = a ^ BitOperations.RotateLeft(b, 16) ^ BitOperations.RotateLeft(c, 32) ^ BitOperations.RotateLeft(d, 48);
        return h ^ (ulong)data.Length;
    }
}
