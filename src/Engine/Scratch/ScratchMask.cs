using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Engine.Scratch;

public enum ScratchMode { Erase, Restore }

/// <summary>
/// CPU truth of an erasable layer (dirt, paint, rust) drawn over a sprite: one coverage byte per pixel,
/// 255 = layer fully present, 0 = erased. Pixels whose sprite alpha is under the threshold are outside the
/// layer and never count toward progress, so transparent margins cannot hold it back.
/// Progress is kept as integer sums updated only over the pixels a stamp touches; stamping allocates nothing.
/// </summary>
public sealed class ScratchMask
{
    private const int MaxPixels = 1 << 26;
    private const double MaxSegmentLength = 1 << 24;   // far beyond any real swipe; longer ones are ignored

    private readonly byte[] _coverage;
    private readonly byte[] _erasable;       // 1 = counts toward progress, 0 = outside
    private readonly byte[]? _spriteAlpha;   // null = fully opaque sprite
    private readonly long _erasableTotal;    // ErasablePixelCount * 255

    // 1 per 32x32 tile whose pixels are all erasable: stamps inside such tiles skip the per-pixel flags.
    private const int TileShift = 5;
    private readonly byte[] _solidTiles;
    private readonly int _tilesX;

    private bool _dirty;
    private int _dirtyX0, _dirtyY0, _dirtyX1, _dirtyY1;

    public int Width { get; }
    public int Height { get; }

    /// <summary>Number of pixels inside the sprite (alpha at or above the threshold).</summary>
    public int ErasablePixelCount { get; }

    /// <summary>Sum over erasable pixels of (255 - coverage).</summary>
    public long ErasedAmount { get; private set; }

    /// <summary>Row-major coverage, Width*Height bytes.</summary>
    public ReadOnlySpan<byte> Coverage => _coverage;

    /// <summary>
    /// Erased share of the erasable pixels, 0..1. Exactly 1 only once every erasable pixel is at 0
    /// (a layer with nothing erasable counts as done).
    /// </summary>
    public float ErasedFraction
    {
        get
        {
            if (ErasedAmount >= _erasableTotal) return 1f;
            float f = (float)((double)ErasedAmount / _erasableTotal);
            // Large masks can round a nearly finished layer up to 1; keep 1 for the real thing.
            return f < 1f ? f : MathF.BitDecrement(1f);
        }
    }

    public bool IsFullyErased => ErasedAmount >= _erasableTotal;

    /// <param name="width">Mask width in pixels.</param>
    /// <param name="height">Mask height in pixels.</param>
    /// <param name="spriteAlpha">The sprite's alpha at mask resolution (width*height bytes), or empty for a fully opaque sprite.</param>
    /// <param name="alphaThreshold">Sprite pixels with alpha below this are outside the layer.</param>
    public ScratchMask(int width, int height, ReadOnlySpan<byte> spriteAlpha, int alphaThreshold = 8)
    {
        if (width < 1 || height < 1 || (long)width * height > MaxPixels)
        {
            Log.Error($"ScratchMask: bad size {width}x{height}, using a 1x1 mask.");
            width = 1;
            height = 1;
            spriteAlpha = default;
        }
        Width = width;
        Height = height;
        int count = width * height;

        _coverage = new byte[count];
        _coverage.AsSpan().Fill(255);
        _erasable = new byte[count];

        if (!spriteAlpha.IsEmpty && spriteAlpha.Length != count)
        {
            Log.Error($"ScratchMask: sprite alpha has {spriteAlpha.Length} bytes, expected {count} for {width}x{height}; treating the sprite as opaque.");
            spriteAlpha = default;
        }

        int erasable;
        if (spriteAlpha.IsEmpty)
        {
            _erasable.AsSpan().Fill(1);
            erasable = count;
        }
        else
        {
            _spriteAlpha = spriteAlpha.ToArray();
            erasable = 0;
            for (int i = 0; i < count; i++)
            {
                if (spriteAlpha[i] >= alphaThreshold)
                {
                    _erasable[i] = 1;
                    erasable++;
                }
            }
            if (erasable == 0)
                Log.Warning($"ScratchMask: no sprite pixel reaches alpha {alphaThreshold}; the {width}x{height} layer has nothing to erase.");
        }
        ErasablePixelCount = erasable;
        _erasableTotal = (long)erasable * 255;

        _tilesX = ((width - 1) >> TileShift) + 1;
        int tilesY = ((height - 1) >> TileShift) + 1;
        _solidTiles = new byte[_tilesX * tilesY];
        for (int ty = 0; ty < tilesY; ty++)
        {
            int y0 = ty << TileShift, y1 = Math.Min(y0 + (1 << TileShift), height);
            for (int tx = 0; tx < _tilesX; tx++)
            {
                int x0 = tx << TileShift, n = Math.Min(x0 + (1 << TileShift), width) - x0;
                bool solid = true;
                for (int y = y0; y < y1 && solid; y++)
                    solid = !_erasable.AsSpan(y * width + x0, n).ContainsAnyExcept((byte)1);
                _solidTiles[ty * _tilesX + tx] = solid ? (byte)1 : (byte)0;
            }
        }
    }

    /// <summary>Is the pixel inside the layer (counts toward progress)?</summary>
    public bool IsErasable(int x, int y) =>
        (uint)x < (uint)Width && (uint)y < (uint)Height && _erasable[y * Width + x] != 0;

    /// <summary>
    /// Applies <paramref name="brush"/> centred on (<paramref name="cx"/>, <paramref name="cy"/>) in mask pixels,
    /// clipped to the mask. Erase lowers coverage by brush alpha * strength, Restore raises it (both saturate).
    /// Costs the brush's area, whatever the mask size.
    /// </summary>
    public void Stamp(float cx, float cy, Brush brush, float strength = 1f, ScratchMode mode = ScratchMode.Erase)
    {
        if (brush is null)
        {
            Log.Error("ScratchMask.Stamp: no brush.");
            return;
        }
        if (!(strength > 0f) || !float.IsFinite(cx) || !float.IsFinite(cy)) return;
        int s255 = strength >= 1f ? 255 : (int)(strength * 255f + 0.5f);
        if (s255 == 0) return;

        int bw = brush.Width, bh = brush.Height;
        if (cx < -bw || cy < -bh || cx > Width + bw || cy > Height + bh) return;

        var fp = brush.Footprint;
        int ox = (int)MathF.Floor(cx - bw * 0.5f + 0.5f);
        int oy = (int)MathF.Floor(cy - bh * 0.5f + 0.5f);
        int x0 = Math.Max(ox + fp.X, 0), x1 = Math.Min(ox + fp.Right, Width);
        int y0 = Math.Max(oy + fp.Y, 0), y1 = Math.Min(oy + fp.Bottom, Height);
        if (x0 >= x1 || y0 >= y1) return;

        int n = x1 - x0;
        var alpha = brush.Alpha;
        long delta = 0;
        bool restore = mode == ScratchMode.Restore;
        bool solid = AllSolid(x0, y0, x1, y1);
        for (int y = y0; y < y1; y++)
        {
            int m = y * Width + x0;
            if (y + PrefetchRows < y1) Prefetch(m + PrefetchRows * Width, n);
            var cov = _coverage.AsSpan(m, n);
            var brow = alpha.AsSpan((y - oy) * bw + (x0 - ox), n);
            if (solid)
                delta += restore ? -RestoreRow(cov, brow, s255) : EraseRow(cov, brow, s255);
            else
                delta += restore ? -RestoreRow(cov, _erasable.AsSpan(m, n), brow, s255) : EraseRow(cov, _erasable.AsSpan(m, n), brow, s255);
        }
        ErasedAmount += delta;
        MarkDirty(x0, y0, x1, y1);
    }

    /// <summary>
    /// Stamps from <paramref name="from"/> towards <paramref name="to"/> every spacingFraction * brush diameter,
    /// the first stamp on <paramref name="from"/>. For a swipe spread over frames use <see cref="ScratchStroke"/>.
    /// </summary>
    public void StampLine(Vector2 from, Vector2 to, Brush brush, float spacingFraction = 0.25f,
        float strength = 1f, ScratchMode mode = ScratchMode.Erase)
    {
        if (brush is null)
        {
            Log.Error("ScratchMask.StampLine: no brush.");
            return;
        }
        Stamp(from.X, from.Y, brush, strength, mode);
        StampAlong(from.X, from.Y, to.X, to.Y, 0d, brush, StepFor(brush, spacingFraction), strength, mode);
    }

    /// <summary>Erases the whole layer.</summary>
    public void Fill()
    {
        _coverage.AsSpan().Clear();
        ErasedAmount = _erasableTotal;
        MarkDirty(0, 0, Width, Height);
    }

    /// <summary>Restores the whole layer.</summary>
    public void Clear()
    {
        _coverage.AsSpan().Fill(255);
        ErasedAmount = 0;
        MarkDirty(0, 0, Width, Height);
    }

    /// <summary>
    /// Hands out the bounds of every pixel touched since the last call (stamps, Fill, Clear) and forgets them.
    /// False when nothing was touched.
    /// </summary>
    public bool TryTakeDirtyRect(out PixelRect rect)
    {
        if (!_dirty)
        {
            rect = default;
            return false;
        }
        rect = new PixelRect(_dirtyX0, _dirtyY0, _dirtyX1 - _dirtyX0, _dirtyY1 - _dirtyY0);
        _dirty = false;
        return true;
    }

    /// <summary>
    /// Writes the visible alpha (sprite alpha * coverage / 255) of <paramref name="rect"/> into the A byte of an
    /// RGBA8 buffer whose first pixel is the rect's top-left; RGB bytes are left as they are.
    /// <paramref name="strideBytes"/> is the buffer's row pitch (0 = rect.Width * 4), so a slice of a full-size
    /// image works too. Parts of the rect outside the mask are skipped.
    /// </summary>
    public bool WriteVisibleAlpha(PixelRect rect, Span<byte> rgba, int strideBytes = 0)
    {
        if (rect.IsEmpty) return true;
        if (strideBytes == 0) strideBytes = rect.Width * 4;
        if (strideBytes < rect.Width * 4)
        {
            Log.Error($"ScratchMask.WriteVisibleAlpha: stride {strideBytes} is too small for a {rect.Width}-pixel row.");
            return false;
        }
        long needed = (long)(rect.Height - 1) * strideBytes + rect.Width * 4L;
        if (rgba.Length < needed)
        {
            Log.Error($"ScratchMask.WriteVisibleAlpha: buffer holds {rgba.Length} bytes, {rect.Width}x{rect.Height} needs {needed}.");
            return false;
        }

        var clip = PixelRect.Intersect(rect, new PixelRect(0, 0, Width, Height));
        for (int y = clip.Y; y < clip.Bottom; y++)
        {
            int m = y * Width + clip.X;
            var cov = _coverage.AsSpan(m, clip.Width);
            var dst = rgba.Slice((y - rect.Y) * strideBytes + (clip.X - rect.X) * 4, clip.Width * 4);
            if (_spriteAlpha is null)
            {
                for (int i = 0; i < cov.Length; i++) dst[i * 4 + 3] = cov[i];
            }
            else
            {
                var src = _spriteAlpha.AsSpan(m, clip.Width);
                for (int i = 0; i < cov.Length; i++) dst[i * 4 + 3] = (byte)((src[i] * cov[i] + 127) / 255);
            }
        }
        return true;
    }

    internal static double StepFor(Brush brush, float spacingFraction)
    {
        if (!float.IsFinite(spacingFraction) || spacingFraction <= 0f) spacingFraction = 0.25f;
        return Math.Max(0.5, (double)spacingFraction * brush.Diameter);
    }

    /// <summary>
    /// Walks a segment stamping every <paramref name="step"/> pixels, <paramref name="carried"/> being the distance
    /// already travelled since the last stamp. Returns the distance travelled since the last stamp at the segment's end.
    /// Stamps that could not reach the mask are skipped without being visited, so a wild segment costs nothing.
    /// </summary>
    internal double StampAlong(double fx, double fy, double tx, double ty, double carried,
        Brush brush, double step, float strength, ScratchMode mode)
    {
        double dx = tx - fx, dy = ty - fy;
        double length = Math.Sqrt(dx * dx + dy * dy);
        if (!double.IsFinite(length) || length > MaxSegmentLength || !double.IsFinite(carried)) return 0d;

        // Stamps fall at first + k * step along the segment, k = 0..last.
        double first = Math.Max(step - carried, 0d);
        if (first > length) return carried + length;
        double last = Math.Floor((length - first) / step);

        // Only the stretch within a brush's reach of the mask can change anything.
        double enter = 0d, exit = length;
        if (length > 0d)
        {
            double margin = brush.Diameter + 1d;
            ClipAxis(fx, dx / length, -margin, Width + margin, ref enter, ref exit);
            ClipAxis(fy, dy / length, -margin, Height + margin, ref enter, ref exit);
        }
        double lo = Math.Max(enter, first), hi = Math.Min(exit, length);
        if (hi >= lo)
        {
            long kFrom = (long)Math.Ceiling((lo - first) / step);
            long kTo = (long)Math.Min(last, Math.Floor((hi - first) / step));
            for (long k = kFrom; k <= kTo; k++)
            {
                double along = first + k * step;
                double f = length > 0d ? along / length : 0d;
                Stamp((float)(fx + dx * f), (float)(fy + dy * f), brush, strength, mode);
            }
        }
        return Math.Max(length - (first + last * step), 0d);
    }

    private static void ClipAxis(double origin, double direction, double min, double max, ref double enter, ref double exit)
    {
        if (Math.Abs(direction) < 1e-12)
        {
            if (origin < min || origin > max) exit = -1d;
            return;
        }
        double a = (min - origin) / direction, b = (max - origin) / direction;
        if (a > b) (a, b) = (b, a);
        if (a > enter) enter = a;
        if (b < exit) exit = b;
    }

    // On a large mask every stamp row is a fresh cache miss; asking for rows a little ahead hides most of it.
    private const int PrefetchRows = 4;

    private unsafe void Prefetch(int index, int count)
    {
        if (!Sse.IsSupported) return;
        fixed (byte* p = &_coverage[index])
        {
            Sse.Prefetch0(p);
            Sse.Prefetch0(p + count - 1);
        }
    }

    private bool AllSolid(int x0, int y0, int x1, int y1)
    {
        int tx0 = x0 >> TileShift, tx1 = (x1 - 1) >> TileShift;
        for (int ty = y0 >> TileShift; ty <= (y1 - 1) >> TileShift; ty++)
        {
            if (_solidTiles.AsSpan(ty * _tilesX + tx0, tx1 - tx0 + 1).ContainsAnyExcept((byte)1))
                return false;
        }
        return true;
    }

    // Row kernels: each returns the coverage removed (erase) or added (restore) over erasable pixels.

    private static int EraseRow(Span<byte> cov, ReadOnlySpan<byte> brush, int s255)
    {
        int erased = 0;
        for (int i = 0; i < cov.Length; i++)
        {
            int c = cov[i];
            int nc = c - Amount(brush[i], s255);
            if (nc < 0) nc = 0;
            cov[i] = (byte)nc;
            erased += c - nc;
        }
        return erased;
    }

    private static int EraseRow(Span<byte> cov, ReadOnlySpan<byte> erasable, ReadOnlySpan<byte> brush, int s255)
    {
        int erased = 0;
        for (int i = 0; i < cov.Length; i++)
        {
            int c = cov[i];
            int nc = c - Amount(brush[i], s255);
            if (nc < 0) nc = 0;
            cov[i] = (byte)nc;
            erased += (c - nc) * erasable[i];
        }
        return erased;
    }

    private static int RestoreRow(Span<byte> cov, ReadOnlySpan<byte> brush, int s255)
    {
        int restored = 0;
        for (int i = 0; i < cov.Length; i++)
        {
            int c = cov[i];
            int nc = c + Amount(brush[i], s255);
            if (nc > 255) nc = 255;
            cov[i] = (byte)nc;
            restored += nc - c;
        }
        return restored;
    }

    private static int RestoreRow(Span<byte> cov, ReadOnlySpan<byte> erasable, ReadOnlySpan<byte> brush, int s255)
    {
        int restored = 0;
        for (int i = 0; i < cov.Length; i++)
        {
            int c = cov[i];
            int nc = c + Amount(brush[i], s255);
            if (nc > 255) nc = 255;
            cov[i] = (byte)nc;
            restored += (nc - c) * erasable[i];
        }
        return restored;
    }

    /// <summary>brush * strength / 255, rounded (exact for all byte inputs).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Amount(int brush, int s255)
    {
        int x = brush * s255 + 128;
        return (x + (x >> 8)) >> 8;
    }

    private void MarkDirty(int x0, int y0, int x1, int y1)
    {
        if (!_dirty)
        {
            _dirty = true;
            _dirtyX0 = x0; _dirtyY0 = y0; _dirtyX1 = x1; _dirtyY1 = y1;
            return;
        }
        if (x0 < _dirtyX0) _dirtyX0 = x0;
        if (y0 < _dirtyY0) _dirtyY0 = y0;
        if (x1 > _dirtyX1) _dirtyX1 = x1;
        if (y1 > _dirtyY1) _dirtyY1 = y1;
    }
}
