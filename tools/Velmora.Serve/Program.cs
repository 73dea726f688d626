/*
 * Turns the command line into a folder, a port and a throttle, then keeps a BundleServer alive
 * until Ctrl+C. Main checks the arguments and the resolved folder before it creates the server, so
 * bad input ends with code 2 and no server. After that the main thread only waits on an event that
 * the Ctrl+C handler sets.
 */
using System.Globalization;

namespace Velmora.Serve;

/// <summary>
/// <c>Velmora.Serve &lt;folder&gt; [--port N] [--throttle-kbps N]</c>: serves the packed bundles of a build folder (its
/// content/StreamingAssets/DLCs) or of a bundle folder on http://127.0.0.1:N/ until stopped with Ctrl+C. Exit code 2
/// on bad arguments.
/// </summary>
public static class Program
{
    public const int DefaultPort = 8642;
    private const string Usage = "usage: Velmora.Serve <build folder or bundle folder> [--port N] [--throttle-kbps N]";

    public static int Main(string[] args)
    {
        string? folder = null;
        var port = DefaultPort;
        var throttle = 0;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // A missing, non-numeric or out-of-range value fails this guard and drops to the
                // default case, where the leading "--" leads to the usage text: "--port 70000"
                // returns 2. NumberStyles.None also refuses signs and spaces.
                case "--port" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p is > 0 and < 65536:
                    port = p;
                    i++;
                    break;
                case "--throttle-kbps" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var k) && k > 0:
                    // Converts to bytes, so 64 becomes 65536; the guard refuses 0, which stays the
                    // value for no option given.
                    throttle = k * 1024;
                    i++;
                    break;
                default:
                    if (folder is not null || args[i].StartsWith("--", StringComparison.Ordinal))
                    {
                        Console.Error.WriteLine(Usage);
                        return 2;
                    }
                    folder = args[i];
                    break;
            }
        }
        if (folder is null)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        var bundles = BundleFolder(folder);
        if (!Directory.Exists(bundles))
        {
            Console.Error.WriteLine($"Velmora.Serve: no folder {bundles}");
            return 2;
        }

        using var server = new BundleServer(bundles, port) { ThrottleBytesPerSecond = throttle };
        Console.WriteLine($"Velmora.Serve: serving {server.Folder} at {server.BaseAddress} (Ctrl+C stops)");
        foreach (var file in Directory.GetFiles(server.Folder).Where(f => !Path.GetFileName(f).StartsWith('.')).Order(StringComparer.Ordinal))
            Console.WriteLine("  " + server.BaseAddress + Path.GetFileName(file));
        using var stopped = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) =>
        {
            // Without this the runtime would end the process at once; with it, Main wakes,
            // disposes the server and returns 0.
            e.Cancel = true;
            stopped.Set();
        };
        stopped.Wait();
        return 0;
    }

    /// <summary>A build folder's packed bundles (content/StreamingAssets/DLCs under it), or the folder itself.</summary>
    public static string BundleFolder(string folder)
    {
        // Neither path is guaranteed to exist when the fallback is taken, so Main tests the
        // result.
        var packed = Path.Combine(folder, "content", "StreamingAssets", "DLCs");
        return Directory.Exists(packed) ? packed : folder;
    }
}
