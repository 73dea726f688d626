using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// Sprite pixels made ahead of their first draw, off the frame thread: rasterised at the size the window backend will
/// ask for and already edge-bled, so the backend only uploads them. A stage preparation puts them here; the backend
/// takes each one the first time it needs that sprite at that size. Safe from any thread.
/// </summary>
public static class PreparedRasters
{
    private static readonly ConcurrentDictionary<(Sprite sprite, int width, int height), SpritePixels> Ready = new();

    /// <summary>
    /// The raster size the window backend will ask for when a sprite covers a screen size (width, height in pixels),
    /// installed by the backend. Null (headless): no rasters are prepared, there is nothing to upload them to.
    /// </summary>
    public static Func<Sprite, float, float, (int width, int height)>? SizeForScreen { get; set; }

    public static int Count => Ready.Count;

    /// <summary>Rasterises and bleeds <paramref name="sprite"/> at a size and keeps the result; false when it has no
    /// rasteriser, gives nothing, or is ready already.</summary>
    public static bool Prepare(Sprite sprite, int width, int height)
    {
        if (sprite.Rasterize is null || sprite.pixelsVersion != 0 || Ready.ContainsKey((sprite, width, height))) return false;
        SpritePixels? raster = null;
        try { raster = sprite.Rasterize(width, height); }
        catch (Exception ex) { Log.Exception(ex, $"Preparing sprite '{sprite.name}' at {width}x{height}"); }
        if (raster is null || raster.width != width || raster.height != height) return false;
        // A raster made by this call is its own, so it is bled in place.
        BleedEdges(raster.rgba, width, height);
        return Ready.TryAdd((sprite, width, height), raster);
    }

    /// <summary>The prepared, bled pixels of a sprite at a size, removed from the store; false when there are none.</summary>
    public static bool TryTake(Sprite sprite, int width, int height, out SpritePixels pixels) =>
        Ready.TryRemove((sprite, width, height), out pixels!);

    public static bool Holds(Sprite sprite, int width, int height) => Ready.ContainsKey((sprite, width, height));

    /// <summary>Drops what is kept for a sprite at a size (a preparation called off, or its stage gone).</summary>
    public static void Drop(Sprite sprite, int width, int height) => Ready.TryRemove((sprite, width, height), out _);

    /// <summary>Drops everything (tests, runtime reset).</summary>
    public static void Clear() => Ready.Clear();

    /// <summary>
    /// Gives each fully transparent pixel next to a visible one the average colour of its visible neighbours
    /// (alpha stays 0), so straight-alpha bilinear sampling blends towards the edge colour instead of black.
    /// </summary>
    public static void BleedEdges(byte[] rgba, int width, int height)
    {
        var stride = width * 4;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var i = y * stride + x * 4;
                if (rgba[i + 3] != 0) continue;
                int r = 0, g = 0, b = 0, n = 0;
                for (var dy = -1; dy <= 1; dy++)
                {
                    var yy = y + dy;
                    if (yy < 0 || yy >= height) continue;
                    for (var dx = -1; dx <= 1; dx++)
                    {
                        var xx = x + dx;
                        if (xx < 0 || xx >= width || (dx == 0 && dy == 0)) continue;
                        var j = yy * stride + xx * 4;
                        if (rgba[j + 3] == 0) continue;
                        r += rgba[j]; g += rgba[j + 1]; b += rgba[j + 2]; n++;
                    }
                }
                if (n == 0) continue;
                rgba[i] = (byte)(r / n);
                rgba[i + 1] = (byte)(g / n);
                rgba[i + 2] = (byte)(b / n);
            }
        }
    }
}
