namespace Velmora.Pack;

/// <summary>
/// The content pack step of the build: <c>Velmora.Pack &lt;vehicle folders&gt; &lt;output folder&gt;</c>. Packs the bundles and
/// bakes the dirt layers (<see cref="BundlePacker.PackAll"/> with <c>bake</c>). Exit code 0 when every bundle was written
/// (or was already up to date), 1 when a source is broken (its last good bundle stays), 2 on bad arguments.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 2)
        {
            Console.Error.WriteLine("usage: Velmora.Pack <vehicle folders (content/vehicles)> <output folder>");
            return 2;
        }
        Log.EchoToConsole = false;
        Log.Written += e =>
        {
            if (e.Level != LogLevel.Info) Console.Error.WriteLine($"Velmora.Pack: {e.Level.ToString().ToLowerInvariant()}: {e.Message}");
        };
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var result = BundlePacker.PackAll(args[0], args[1], bake: true);
        foreach (var line in result.Report) Console.WriteLine("Velmora.Pack: " + line);
        Console.WriteLine($"Velmora.Pack: done in {clock.Elapsed.TotalSeconds:0.0} s");
        foreach (var problem in result.Problems) Console.Error.WriteLine("Velmora.Pack: error: " + problem);
        return result.Problems.Count == 0 ? 0 : 1;
    }
}
