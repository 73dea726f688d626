using Engine;

namespace Velmora.Format;

/// <summary>
/// <c>Velmora.Format [--check] &lt;files&gt;</c>: writes each stage or template document as <see cref="DocumentFormatter"/>
/// lays it out (the content tests expect exactly that), printing the files it changed. With --check nothing is written
/// and the files that would change are listed. Exit code 1 when a file can't be read as JSON (or, with --check, needs
/// formatting), 2 on bad arguments.
/// </summary>
public static class Program
{
    private const string Usage = "usage: Velmora.Format [--check] <file.json>...";

    public static int Main(string[] args)
    {
        var check = args.Contains("--check");
        var files = args.Where(a => a != "--check").ToList();
        if (files.Count == 0 || files.Any(f => f.StartsWith("--", StringComparison.Ordinal)))
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        var failed = false;
        foreach (var file in files)
        {
            string text;
            try { text = File.ReadAllText(file); }
            catch (IOException ex) { Console.Error.WriteLine($"{file}: {ex.Message}"); failed = true; continue; }
            catch (UnauthorizedAccessException ex) { Console.Error.WriteLine($"{file}: {ex.Message}"); failed = true; continue; }
            var formatted = DocumentFormatter.Format(text, out var error);
            if (formatted is null)
            {
                Console.Error.WriteLine($"{file}: not JSON: {error}");
                failed = true;
                continue;
            }
            if (formatted == text) continue;
            if (check)
            {
                var diff = DocumentFormatter.FirstDifference(formatted, text)!.Value;
                Console.WriteLine($"{file}: line {diff.line} differs from the formatted text");
                failed = true;
                continue;
            }
            File.WriteAllText(file, formatted);
            Console.WriteLine($"formatted {file}");
        }
        return failed ? 1 : 0;
    }
}
