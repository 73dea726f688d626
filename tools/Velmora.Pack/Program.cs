namespace Velmora.Pack;

/// <summary>
/// The content pack step of the build: <c>Velmora.Pack &lt;vehicle folders&gt; &lt;output folder&gt; [--signing-key PEM]
/// [--development-key PEM]</c>. Packs the bundles and bakes the dirt layers (<see cref="BundlePacker.PackAll"/> with <c>bake</c>); every bundle written is signed (see <see cref="Signing"/>) and the output folder gets
/// the trust list for the game. Exit code 0 when every bundle was written (or was already up to date) and signed, 1
/// when a source (its last good bundle stays) or the key is broken, 2 on bad arguments.
/// </summary>
public static class Program
{
    private const string Usage = "usage: Velmora.Pack <vehicle folders (content/vehicles)> <output folder> [--signing-key PEM] [--development-key PEM]";

    public static int Main(string[] args)
    {
        var positional = new List<string>();
        string? keyFile = null, developmentKeyFile = null;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] is "--signing-key" or "--development-key" && i + 1 < args.Length)
            {
                if (args[i] == "--signing-key") keyFile = args[++i];
                else developmentKeyFile = args[++i];
            }
            else positional.Add(args[i]);
        }
        if (positional.Count != 2 || positional.Any(a => a.StartsWith("--", StringComparison.Ordinal)))
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        Log.EchoToConsole = false;
        Log.Written += e =>
        {
            if (e.Level != LogLevel.Info) Console.Error.WriteLine($"Velmora.Pack: {e.Level.ToString().ToLowerInvariant()}: {e.Message}");
        };
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var result = BundlePacker.PackAll(positional[0], positional[1], bake: true);
        var problems = new List<string>(result.Problems);
        foreach (var line in result.Report) Console.WriteLine("Velmora.Pack: " + line);
        if (problems.Count == 0) Sign(result, positional[1], keyFile, developmentKeyFile, problems);
        Console.WriteLine($"Velmora.Pack: done in {clock.Elapsed.TotalSeconds:0.0} s");
        foreach (var problem in problems) Console.Error.WriteLine("Velmora.Pack: error: " + problem);
        return problems.Count == 0 ? 0 : 1;
    }

    private static void Sign(PackResult result, string output, string? keyFile, string? developmentKeyFile, List<string> problems)
    {
        using var signing = Signing.Open(keyFile, developmentKeyFile, problems);
        if (signing is null) return;
        var signed = signing.SignAll(result.Bundles, problems);
        signing.WriteTrust(output);
        Console.WriteLine($"Velmora.Pack: {signed} bundles signed with {signing.Source}; the game trusts its public key");
    }
}
