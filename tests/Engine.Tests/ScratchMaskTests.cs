using System.Numerics;
using Engine.Scratch;

namespace Engine.Tests;

public class ScratchMaskTests
{
    private static Brush Square(int size) => Brush.FromAlpha(size, size, Enumerable.Repeat((byte)255, size * size).ToArray());

    /// <summary>40x30 sprite: a 5-pixel transparent border, a faint (below threshold) ring inside it, opaque 28x18 core.</summary>
    private static byte[] FramedSprite(out PixelRect core)
    {
        const int w = 40, h = 30;
        var alpha = new byte[w * h];
        for (int y = 5; y < 25; y++)
            for (int x = 5; x < 35; x++)
                alpha[y * w + x] = 4;
        core = new PixelRect(6, 6, 28, 18);
        for (int y = core.Y; y < core.Bottom; y++)
            for (int x = core.X; x < core.Right; x++)
                alpha[y * w + x] = 255;
        return alpha;
    }

    private static long RecountErased(ScratchMask mask)
    {
        long sum = 0;
        for (int y = 0; y < mask.Height; y++)
            for (int x = 0; x < mask.Width; x++)
                if (mask.IsErasable(x, y)) sum += 255 - mask.Coverage[y * mask.Width + x];
        return sum;
    }

    [Fact]
    public void WipingOnlyTheOpaqueAreaReachesExactlyOne()
    {
        var mask = new ScratchMask(40, 30, FramedSprite(out var core));
        Assert.Equal(core.Area, mask.ErasablePixelCount);

        // Sweep a 2-pixel brush over the core row by row, stopping one pixel short of the last row's end.
        var brush = Square(2);
        for (int y = core.Y; y < core.Bottom; y += 2)
            mask.StampLine(new Vector2(core.X + 1, y + 1), new Vector2(core.Right - 1, y + 1), brush, 0.5f);
        Assert.Equal(1f, mask.ErasedFraction);
        Assert.True(mask.IsFullyErased);
        Assert.Equal(mask.ErasablePixelCount * 255L, mask.ErasedAmount);

        // Nothing outside the core was wiped, and it still did not hold progress back.
        for (int y = 0; y < mask.Height; y++)
            for (int x = 0; x < mask.Width; x++)
                if (!core.Contains(x, y)) Assert.Equal(255, mask.Coverage[y * mask.Width + x]);

        // One dirty pixel left: not done.
        mask.Stamp(core.X + 0.5f, core.Y + 0.5f, Brush.FromAlpha(1, 1, new byte[] { 255 }), 1f, ScratchMode.Restore);
        Assert.True(mask.ErasedFraction < 1f);
        Assert.False(mask.IsFullyErased);
    }

    [Fact]
    public void ProgressIsStrictlyBelowOneUntilTheLastPixelOnALargeMask()
    {
        var mask = new ScratchMask(2048, 2048, ReadOnlySpan<byte>.Empty);
        mask.Fill();
        mask.Stamp(100.5f, 100.5f, Brush.FromAlpha(1, 1, new byte[] { 1 }), 1f, ScratchMode.Restore);
        Assert.Equal(mask.ErasablePixelCount * 255L - 1, mask.ErasedAmount);
        Assert.True(mask.ErasedFraction < 1f);
    }

    [Fact]
    public void IncrementalTotalsMatchAFullRecount()
    {
        // Transparent border and a hole: some stamps land wholly inside the sprite, some straddle its edges.
        const int w = 100, h = 80;
        var sprite = new byte[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                bool border = x < 5 || y < 5 || x >= w - 5 || y >= h - 5;
                bool hole = (x - 70) * (x - 70) + (y - 40) * (y - 40) < 36;
                sprite[y * w + x] = border || hole ? (byte)0 : (byte)255;
            }
        var mask = new ScratchMask(w, h, sprite);
        var rng = new Random(7);
        var brushes = new[] { Brush.Circle(9, 0.3f), Brush.Circle(4, 1f), Square(3), Brush.Circle(24, 0.6f) };
        for (int i = 0; i < 600; i++)
        {
            float x = rng.NextSingle() * (w + 20) - 10f, y = rng.NextSingle() * (h + 20) - 10f;
            var mode = rng.Next(3) == 0 ? ScratchMode.Restore : ScratchMode.Erase;
            mask.Stamp(x, y, brushes[rng.Next(brushes.Length)], rng.NextSingle(), mode);
            if (i % 50 == 0) Assert.Equal(RecountErased(mask), mask.ErasedAmount);
        }
        Assert.Equal(RecountErased(mask), mask.ErasedAmount);
        Assert.Equal((float)((double)mask.ErasedAmount / (mask.ErasablePixelCount * 255L)), mask.ErasedFraction);
    }

    [Fact]
    public void StampingAllocatesNothing()
    {
        var mask = new ScratchMask(300, 200, new byte[300 * 200]);
        var brush = Brush.Circle(16, 0.5f);
        var stroke = new ScratchStroke(mask, brush, 0.7f);
        void Work()
        {
            mask.Stamp(50f, 60f, brush);
            mask.Stamp(-5f, 199f, brush, 0.3f, ScratchMode.Restore);
            mask.StampLine(new Vector2(10f, 10f), new Vector2(290f, 150f), brush);
            stroke.Begin(new Vector2(20f, 180f));
            for (int i = 0; i < 20; i++) stroke.MoveTo(new Vector2(20f + i * 13f, 180f - i * 7f));
            stroke.End();
            mask.TryTakeDirtyRect(out _);
        }

        Work(); // first calls may JIT
        long before = GC.GetAllocatedBytesForCurrentThread();
        Work();
        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void FillClearAndRestoreMoveProgress()
    {
        var mask = new ScratchMask(40, 30, FramedSprite(out var core));
        Assert.Equal(0f, mask.ErasedFraction);

        mask.Fill();
        Assert.Equal(1f, mask.ErasedFraction);
        Assert.All(mask.Coverage.ToArray(), c => Assert.Equal(0, c));

        // Restoring a 4x4 patch fully inside the core gives back exactly 16 pixels.
        mask.Stamp(20f, 15f, Square(4), 1f, ScratchMode.Restore);
        Assert.Equal((core.Area - 16) * 255L, mask.ErasedAmount);

        // Half-strength erase then half-strength restore of untouched dirt is an exact round trip.
        mask.Clear();
        Assert.Equal(0f, mask.ErasedFraction);
        Assert.Equal(0L, mask.ErasedAmount);
        var soft = Brush.Circle(8, 0.2f);
        mask.Stamp(20f, 15f, soft, 0.5f);
        Assert.InRange(mask.ErasedFraction, 1e-4f, 0.2f);
        mask.Stamp(20f, 15f, soft, 0.5f, ScratchMode.Restore);
        Assert.Equal(0L, mask.ErasedAmount);
        Assert.All(mask.Coverage.ToArray(), c => Assert.Equal(255, c));
    }

    [Theory]
    [InlineData(7)]
    [InlineData(50)]
    public void StrokeCoverageDependsOnlyOnThePath(int splitsPerLeg)
    {
        var corners = new[] { new Vector2(10.3f, 12.7f), new Vector2(150.9f, 40.2f), new Vector2(60.4f, 110.6f), new Vector2(61f, 111f) };

        byte[] Draw(int splits)
        {
            var mask = new ScratchMask(160, 120, ReadOnlySpan<byte>.Empty);
            // Partial strength so stamp count and placement both show in the result.
            var stroke = new ScratchStroke(mask, Brush.Circle(14, 0.4f), 0.3f, ScratchMode.Erase, 0.2f);
            stroke.Begin(corners[0]);
            for (int leg = 1; leg < corners.Length; leg++)
                for (int k = 1; k <= splits; k++)
                    stroke.MoveTo(k == splits ? corners[leg] : Vector2.Lerp(corners[leg - 1], corners[leg], k / (float)splits));
            stroke.End();
            return mask.Coverage.ToArray();
        }

        var whole = Draw(1);
        Assert.Contains(whole, c => c == 0);
        Assert.Equal(whole, Draw(splitsPerLeg));
    }

    [Fact]
    public void FastSwipeLeavesNoGap()
    {
        var mask = new ScratchMask(256, 32, ReadOnlySpan<byte>.Empty);
        var stroke = new ScratchStroke(mask, Brush.Circle(6, 1f));
        stroke.Begin(new Vector2(8f, 16f));
        stroke.MoveTo(new Vector2(248f, 16f)); // one frame, 40 brush widths
        for (int x = 8; x < 248; x++)
            Assert.Equal(0, mask.Coverage[16 * 256 + x]);

        // A new stroke starts fresh: one stamp at its start, nothing carried from the old one.
        stroke.End();
        mask.Clear();
        mask.TryTakeDirtyRect(out _);
        stroke.MoveTo(new Vector2(100f, 16f));
        Assert.True(mask.TryTakeDirtyRect(out var rect));
        Assert.Equal(new PixelRect(97, 13, 6, 6), rect);
    }

    [Fact]
    public void DirtyRectCoversExactlyTheTouchedPixelsAndResets()
    {
        var mask = new ScratchMask(64, 64, ReadOnlySpan<byte>.Empty);
        Assert.False(mask.TryTakeDirtyRect(out _));

        mask.Stamp(10f, 20f, Square(4));   // pixels 8..11 x 18..21
        Assert.True(mask.TryTakeDirtyRect(out var rect));
        Assert.Equal(new PixelRect(8, 18, 4, 4), rect);
        Assert.False(mask.TryTakeDirtyRect(out _));

        // Union of two stamps; an empty border on the brush does not count as touched.
        var ringed = new byte[36];
        for (int y = 1; y < 5; y++)
            for (int x = 1; x < 5; x++)
                ringed[y * 6 + x] = 200;
        mask.Stamp(10f, 20f, Square(4));
        mask.Stamp(40f, 30f, Brush.FromAlpha(6, 6, ringed)); // brush spans 37..42, alpha only 38..41
        Assert.True(mask.TryTakeDirtyRect(out rect));
        Assert.Equal(new PixelRect(8, 18, 34, 14), rect);

        // Clipped at the edge; a stamp that misses the mask or has no strength touches nothing.
        mask.Stamp(1f, 63f, Square(4));
        mask.Stamp(-50f, 10f, Square(4));
        mask.Stamp(30f, 30f, Square(4), 0f);
        Assert.True(mask.TryTakeDirtyRect(out rect));
        Assert.Equal(new PixelRect(0, 61, 3, 3), rect);

        mask.Fill();
        Assert.True(mask.TryTakeDirtyRect(out rect));
        Assert.Equal(new PixelRect(0, 0, 64, 64), rect);
    }

    // A stamp on a small mask must equal the same stamp on a bigger mask, cropped to the small one.
    [Theory]
    [InlineData(-3.25f, -2.5f)]
    [InlineData(-7f, 10f)]
    [InlineData(0f, 0f)]
    [InlineData(19.5f, 0f)]
    [InlineData(18.75f, 21f)]
    [InlineData(24f, 25f)]
    [InlineData(-4.5f, 24.5f)]
    public void StampsAtEdgesClipLikeACrop(float cx, float cy)
    {
        const int pad = 10;
        var brush = Brush.Circle(9, 0.5f);
        var small = new ScratchMask(20, 20, ReadOnlySpan<byte>.Empty);
        var big = new ScratchMask(20 + 2 * pad, 20 + 2 * pad, ReadOnlySpan<byte>.Empty);
        small.Stamp(cx, cy, brush, 0.8f);
        big.Stamp(cx + pad, cy + pad, brush, 0.8f);

        long cropped = 0;
        for (int y = 0; y < 20; y++)
            for (int x = 0; x < 20; x++)
            {
                byte b = big.Coverage[(y + pad) * big.Width + x + pad];
                Assert.Equal(b, small.Coverage[y * 20 + x]);
                cropped += 255 - b;
            }
        Assert.Equal(cropped, small.ErasedAmount);
    }

    [Theory]
    [InlineData(float.MaxValue, 5f)]
    [InlineData(-float.MaxValue, -float.MaxValue)]
    [InlineData(float.NaN, 5f)]
    [InlineData(5f, float.PositiveInfinity)]
    [InlineData(1e9f, -1e9f)]
    public void WildStampPositionsAreIgnored(float cx, float cy)
    {
        var mask = new ScratchMask(20, 20, ReadOnlySpan<byte>.Empty);
        mask.Stamp(cx, cy, Brush.Circle(9, 0.5f));
        mask.StampLine(new Vector2(cx, cy), new Vector2(5f, 5f), Brush.Circle(3, 1f));
        var stroke = new ScratchStroke(mask, Brush.Circle(3, 1f));
        stroke.Begin(new Vector2(cx, cy));
        stroke.MoveTo(new Vector2(cy, cx));

        // The line towards (5, 5) may reach into the mask; everything stays consistent and in range.
        Assert.Equal(RecountErased(mask), mask.ErasedAmount);
        Assert.InRange(mask.ErasedFraction, 0f, 1f);
    }

    [Fact]
    public void VisibleAlphaIsSpriteAlphaTimesCoverage()
    {
        var sprite = new byte[16];
        Array.Fill(sprite, (byte)200);
        sprite[5] = 100;
        var mask = new ScratchMask(4, 4, sprite);
        mask.Stamp(1.5f, 1.5f, Brush.FromAlpha(1, 1, new byte[] { 255 }), 0.5f); // pixel (1,1) down to 127
        mask.Stamp(2.5f, 1.5f, Brush.FromAlpha(1, 1, new byte[] { 255 }));       // pixel (2,1) erased

        // Full-size RGBA image; write only the 2x2 rect at (1,1) through a slice with the image's stride.
        var image = new byte[4 * 4 * 4];
        Array.Fill(image, (byte)9);
        int stride = 4 * 4;
        Assert.True(mask.WriteVisibleAlpha(new PixelRect(1, 1, 2, 2), image.AsSpan((1 * 4 + 1) * 4), stride));

        Assert.Equal((100 * 127 + 127) / 255, image[(1 * 4 + 1) * 4 + 3]);
        Assert.Equal(0, image[(1 * 4 + 2) * 4 + 3]);
        Assert.Equal(200, image[(2 * 4 + 1) * 4 + 3]);
        Assert.Equal(200, image[(2 * 4 + 2) * 4 + 3]);
        // Colour bytes and pixels outside the rect are untouched.
        Assert.Equal(9, image[(1 * 4 + 1) * 4 + 0]);
        Assert.Equal(9, image[(0 * 4 + 0) * 4 + 3]);
        Assert.Equal(9, image[(3 * 4 + 3) * 4 + 3]);

        // Too small a buffer is refused rather than overrun.
        Assert.False(mask.WriteVisibleAlpha(new PixelRect(0, 0, 4, 4), new byte[10]));
    }

    [Theory]
    [InlineData(ScratchQuality.Low, 0.25f, 1000, 3, 250, 1)]
    [InlineData(ScratchQuality.Medium, 0.5f, 1001, 64, 501, 32)]
    [InlineData(ScratchQuality.High, 1f, 300, 200, 300, 200)]
    public void QualityMapsToMaskScale(ScratchQuality quality, float scale, int spriteW, int spriteH, int maskW, int maskH)
    {
        Assert.Equal(scale, quality.ResolutionScale());
        Assert.Equal((maskW, maskH), quality.MaskSize(spriteW, spriteH));
    }
}
