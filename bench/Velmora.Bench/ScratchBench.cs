using System.Diagnostics;
using Engine.Scratch;

/// <summary>
/// Cost of one brush stamp on a large versus a small scratch mask. A stamp should cost its brush area only,
/// so the two figures should sit close together (target: large within 1.2x of small).
/// </summary>
public static class ScratchBench
{
    private const int BrushSize = 64;
    private const int StampsPerRound = 5000;
    private const int Rounds = 25;

    public static void Run()
    {
        var brush = Brush.Circle(BrushSize, 0.5f);
        Report("scattered", brush, Scattered);
        Report("swipes   ", brush, Swipes);
    }

    private static void Report(string label, Brush brush, Action<int, float[], float[]> layout)
    {
        var small = new Case(256, layout);
        var large = new Case(2048, layout);
        small.Time(brush);
        large.Time(brush); // warm-up
        // Alternate the sizes so both see the same background load; keep each one's best round.
        double bestSmall = double.MaxValue, bestLarge = double.MaxValue;
        for (int r = 0; r < Rounds; r++)
        {
            bestSmall = Math.Min(bestSmall, small.Time(brush));
            bestLarge = Math.Min(bestLarge, large.Time(brush));
        }
        Console.WriteLine($"scratch stamp, {BrushSize}px brush, {label}:  256x256 {bestSmall / 1000.0:F2} us   " +
            $"2048x2048 {bestLarge / 1000.0:F2} us   ratio {bestLarge / bestSmall:F2}x (target <= 1.20x)");
    }

    private sealed class Case
    {
        private readonly ScratchMask _mask;
        private readonly float[] _xs = new float[StampsPerRound];
        private readonly float[] _ys = new float[StampsPerRound];
        private readonly Stopwatch _watch = new();

        public Case(int size, Action<int, float[], float[]> layout)
        {
            _mask = new ScratchMask(size, size, ReadOnlySpan<byte>.Empty);
            layout(size, _xs, _ys);
        }

        /// <summary>Nanoseconds per stamp over one round.</summary>
        public double Time(Brush brush)
        {
            _watch.Restart();
            for (int i = 0; i < _xs.Length; i++)
                _mask.Stamp(_xs[i], _ys[i], brush, 0.6f, (i & 3) == 3 ? ScratchMode.Restore : ScratchMode.Erase);
            _watch.Stop();
            _mask.TryTakeDirtyRect(out _);
            return _watch.Elapsed.TotalMilliseconds * 1e6 / _xs.Length;
        }
    }

    // Every stamp somewhere new: the worst case for the caches on a big mask. Stamps stay fully inside
    // the mask so clipping flatters neither size.
    private static void Scattered(int size, float[] xs, float[] ys)
    {
        uint seed = 12345;
        float span = size - BrushSize;
        for (int i = 0; i < xs.Length; i++)
        {
            xs[i] = BrushSize * 0.5f + Next(ref seed) * span;
            ys[i] = BrushSize * 0.5f + Next(ref seed) * span;
        }
    }

    // Stamps a quarter brush apart along straight swipes of 12 stamps, as a pointer stroke lays them.
    private static void Swipes(int size, float[] xs, float[] ys)
    {
        uint seed = 777;
        float lo = BrushSize * 0.5f, span = size - BrushSize, step = BrushSize * 0.25f;
        float x = 0, y = 0, dx = 0, dy = 0;
        for (int i = 0; i < xs.Length; i++)
        {
            if (i % 12 == 0)
            {
                float angle = Next(ref seed) * MathF.Tau;
                dx = MathF.Cos(angle) * step;
                dy = MathF.Sin(angle) * step;
                // Start where the whole swipe fits inside the mask.
                x = lo + 6f * MathF.Abs(dx) + Next(ref seed) * (span - 12f * MathF.Abs(dx));
                y = lo + 6f * MathF.Abs(dy) + Next(ref seed) * (span - 12f * MathF.Abs(dy));
                x -= 6f * dx;
                y -= 6f * dy;
            }
            xs[i] = x;
            ys[i] = y;
            x += dx;
            y += dy;
        }
    }

    private static float Next(ref uint state)
    {
        state = state * 1664525u + 1013904223u;
        return (state >> 8) * (1f / 16777216f);
    }
}
