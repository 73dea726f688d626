/*
 * Times a generated SVG rasterised from scratch against the same picture served by a raster cache
 * in a temporary folder. Run builds the SVG once, sends it through both paths untimed, then hands
 * each path to Median and prints the two times with their ratio. The untimed cache call must use
 * the same bytes and size as the timed one, or the cached figure would include rasterising.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Engine.Art;

namespace Velmora.Bench;

/// <summary>Rasterising a busy 1024x1024 SVG from scratch versus loading it back from the raster cache.</summary>
public static class ArtBench
{
    private const int Size = 1024;
    private const int Runs = 5;

    public static void Run()
    {
        var svg = Encoding.UTF8.GetBytes(BuildSvg());
        var folder = Path.Combine(Path.GetTempPath(), "velmora-artbench-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Warm up: native library load, JIT, first parse.
            if (SvgRasterizer.Rasterize(svg, Size, Size, "bench") == null)
            {
                // Median ignores what its work returns, so a null picture would be timed as if it
                // were a real one.
                Console.WriteLine("ArtBench: the test SVG failed to rasterise; see the log.");
                return;
            }
            var cache = new RasterCache(folder);
            cache.GetOrRasterize(svg, Size, Size, "bench");

            double fresh = Median(() => SvgRasterizer.Rasterize(svg, Size, Size, "bench"));
            double cached = Median(() => cache.GetOrRasterize(svg, Size, Size, "bench"));

            Console.WriteLine($"ArtBench: {svg.Length / 1024} KiB SVG at {Size}x{Size}, median of {Runs} runs");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  rasterise fresh : {fresh,9:0.00} ms"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  load from cache : {cached,9:0.00} ms"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  fresh / cached  : {fresh / cached,9:0.0}x"));
        }
        finally
        {
            // Also runs after the early return, when the folder need not exist: the
            // DirectoryNotFoundException thrown then is an IOException and is swallowed.
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static double Median(Func<RgbaImage?> work)
    {
        var times = new double[Runs];
        for (int i = 0; i < Runs; i++)
        {
            var sw = Stopwatch.StartNew();
            GC.KeepAlive(work());
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        Array.Sort(times);
        // With 5 runs this is index 2, with two times on either side, so one slow run can't shift
        // the result.
        return times[Runs / 2];
    }

    /// <summary>A deterministic scene: gradient sky, many curved translucent shapes, clipped panels, strokes.</summary>
    private static string BuildSvg()
    {
        // The fixed seed repeats the scene only while the draws keep their order: an added or
        // moved rng call changes the shapes after it, and the timings stop being comparable.
        var rng = new Random(1234);
        // Invariant, because a decimal comma would corrupt the SVG numbers. One decimal turns the
        // stop offsets into 0, 0.3, 0.7 and 1.
        string F(double v) => v.ToString("0.#", CultureInfo.InvariantCulture);
        // The upper bound is exclusive, so the largest colour is ffffff; x6 pads small values, 255
        // becoming #0000ff.
        string Colour() => $"#{rng.Next(0x1000000):x6}";
        var sb = new StringBuilder();
        sb.Append($"<svg xmlns='http://www.w3.org/2000/svg' width='{Size}' height='{Size}' viewBox='0 0 {Size} {Size}'><defs>");
        const int Gradients = 48;
        for (int g = 0; g < Gradients; g++)
        {
            if (g % 2 == 0)
                sb.Append($"<linearGradient id='g{g}' x1='0' y1='0' x2='{F(rng.NextDouble())}' y2='1'>");
            else
                sb.Append($"<radialGradient id='g{g}' cx='{F(rng.NextDouble())}' cy='{F(rng.NextDouble())}' r='0.7'>");
            for (int s = 0; s < 4; s++)
                sb.Append($"<stop offset='{F(s / 3.0)}' stop-color='{Colour()}' stop-opacity='{F(0.4 + 0.6 * rng.NextDouble())}'/>");
            sb.Append(g % 2 == 0 ? "</linearGradient>" : "</radialGradient>");
        }
        for (int c = 0; c < 8; c++)
            sb.Append($"<clipPath id='c{c}'><circle cx='{rng.Next(Size)}' cy='{rng.Next(Size)}' r='{rng.Next(120, 320)}'/></clipPath>");
        sb.Append("</defs>");
        sb.Append($"<rect width='{Size}' height='{Size}' fill='url(#g0)'/>");
        for (int group = 0; group < 16; group++)
        {
            // Even groups 0 to 14 map to c0 to c7, exactly the clip paths defined above; more
            // groups would need more clips.
            var clip = group % 2 == 0 ? $" clip-path='url(#c{group / 2})'" : "";
            sb.Append($"<g opacity='{F(0.5 + 0.5 * rng.NextDouble())}' transform='rotate({rng.Next(360)} 512 512)'{clip}>");
            for (int p = 0; p < 24; p++)
            {
                sb.Append($"<path fill='url(#g{rng.Next(Gradients)})' stroke='{Colour()}' stroke-width='{F(1 + 4 * rng.NextDouble())}' d='M{rng.Next(Size)} {rng.Next(Size)}");
                int segments = rng.Next(3, 8);
                for (int s = 0; s < segments; s++)
                    sb.Append($" C{rng.Next(Size)} {rng.Next(Size)} {rng.Next(Size)} {rng.Next(Size)} {rng.Next(Size)} {rng.Next(Size)}");
                sb.Append(" Z'/>");
            }
            sb.Append("</g>");
        }
        sb.Append("</svg>");
        return sb.ToString();
    }
}
