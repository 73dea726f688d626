using Tandrel.DLCSystem;

namespace Velmora.Pack;

/// <summary>What a pack run did: one line per bundle, and every problem that kept a bundle from being written.</summary>
public sealed record PackResult(IReadOnlyList<string> Report, IReadOnlyList<string> Problems, IReadOnlyList<string> Bundles);

/// <summary>
/// Packs each vehicle folder of the bundle sources (<c>content/bundles/&lt;folder&gt;/...</c>) into one verified bundle
/// named "vehicle_" + the folder in lower case. Every file becomes the entry the game reads it by:
/// "assets/" + folder + "/editor/resources/" + its path under the folder, lower case. Stage templates are checked as
/// documents first, so a broken one fails the build instead of the level. Output is deterministic and a bundle whose
/// bytes would not change is left untouched, so the copy step after it stays incremental.
/// </summary>
public static class BundlePacker
{
    public const string BundlePrefix = "vehicle_";
    /// <summary>The game's tool layer, which stage templates name; the index is the one the game defines at start-up.</summary>
    private const int OverlayLayer = 8;

    /// <summary>The bundle file name of a vehicle folder ("L02" → "vehicle_l02").</summary>
    public static string BundleNameFor(string folder) => BundlePrefix + folder.ToLowerInvariant();

    public static PackResult PackAll(string sourceRoot, string outputFolder)
    {
        var report = new List<string>();
        var problems = new List<string>();
        var bundles = new List<string>();
        if (!Directory.Exists(sourceRoot))
        {
            report.Add($"no bundle sources at {sourceRoot}; nothing to pack");
            return new PackResult(report, problems, bundles);
        }
        DocumentTypes.Register(typeof(Stage).Assembly);
        if (LayerMask.NameToLayer(Tool.OverlayLayerName) < 0) LayerMask.Define(OverlayLayer, Tool.OverlayLayerName);
        Directory.CreateDirectory(outputFolder);

        var produced = new HashSet<string>(StringComparer.Ordinal);
        foreach (var folder in Directory.GetDirectories(sourceRoot).OrderBy(d => d, StringComparer.Ordinal))
        {
            var vehicle = Path.GetFileName(folder);
            if (vehicle.StartsWith('.')) continue;
            var name = BundleNameFor(vehicle);
            var entries = CollectEntries(folder, vehicle, problems);
            if (entries is null) continue;
            var target = Path.Combine(outputFolder, name);
            var changed = WriteIfChanged(target, name, entries, problems);
            if (changed is null) continue;
            produced.Add(name);
            bundles.Add(target);
            report.Add($"{name}: {entries.Count} entries, {(changed.Value ? "written" : "up to date")}");
        }

        // A vehicle folder that was removed leaves no bundle behind.
        foreach (var stale in Directory.GetFiles(outputFolder, BundlePrefix + "*"))
        {
            var file = Path.GetFileName(stale);
            if (produced.Contains(file) || file.EndsWith(".tmp", StringComparison.Ordinal)) continue;
            File.Delete(stale);
            report.Add($"{file}: removed (no sources)");
        }
        return new PackResult(report, problems, bundles);
    }

    /// <summary>The entries of one vehicle folder, or null when one of its files is broken.</summary>
    internal static List<(string entryName, byte[] data)>? CollectEntries(string folder, string vehicle, List<string> problems)
    {
        var entries = new List<(string, byte[])>();
        var ok = true;
        var files = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Where(f => !Path.GetRelativePath(folder, f).Split(Path.DirectorySeparatorChar).Any(s => s.StartsWith('.')))
            .OrderBy(f => f, StringComparer.Ordinal);
        foreach (var file in files)
        {
            var relative = Path.GetRelativePath(folder, file).Replace(Path.DirectorySeparatorChar, '/');
            var extension = Path.GetExtension(relative);
            var asset = relative[..^extension.Length];
            var entry = AssetBundleConverter.EntryName(vehicle, asset, extension);
            var data = File.ReadAllBytes(file);
            if (IsTemplate(relative) && !CheckTemplate(vehicle + "/" + relative, data, problems)) ok = false;
            entries.Add((entry, data));
        }
        if (entries.Count == 0)
        {
            problems.Add($"{vehicle}: the folder holds no files; no bundle written");
            return null;
        }
        return ok ? entries : null;
    }

    private static bool IsTemplate(string relative) =>
        relative.EndsWith(AssetBundleConverter.TemplateExtension, StringComparison.OrdinalIgnoreCase) &&
        !relative.EndsWith(AssetBundleConverter.SpriteExtension + AssetBundleConverter.SpriteSettingsSuffix, StringComparison.OrdinalIgnoreCase);

    private static bool CheckTemplate(string name, byte[] data, List<string> problems)
    {
        var text = System.Text.Encoding.UTF8.GetString(data);
        var parsed = Document.Parse(name, text);
        foreach (var error in parsed.Errors) problems.Add(error);
        if (parsed.Document is { RootCount: not 1 } doc)
            problems.Add($"{name}: a stage template has exactly one root object, this one has {doc.RootCount}");
        return parsed.Errors.Count == 0 && parsed.Document is { RootCount: 1 };
    }

    /// <summary>True when written, false when the file already held these bytes, null on failure.</summary>
    private static bool? WriteIfChanged(string target, string name, List<(string, byte[])> entries, List<string> problems)
    {
        var fresh = target + ".new";
        if (!BundleBuilder.Write(fresh, name, entries))
        {
            problems.Add($"{name}: the bundle could not be written (see above)");
            return null;
        }
        try
        {
            if (File.Exists(target) && File.ReadAllBytes(target).AsSpan().SequenceEqual(File.ReadAllBytes(fresh)))
            {
                File.Delete(fresh);
                return false;
            }
            File.Move(fresh, target, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problems.Add($"{name}: could not replace {target}: {ex.Message}");
            try { File.Delete(fresh); } catch (IOException) { }
            return null;
        }
    }
}
