using Engine.Art;
using Tandrel.DLCSystem;

namespace Velmora.Pack;

/// <summary>What a pack run did: one line per bundle, and every problem that kept a bundle from being written.</summary>
public sealed record PackResult(IReadOnlyList<string> Report, IReadOnlyList<string> Problems, IReadOnlyList<string> Bundles);

/// <summary>
/// Packs each bundle vehicle of the vehicle folders (<c>content/vehicles/&lt;gamePath&gt;/</c>, read from their
/// <c>vehicle.json</c>) into one verified bundle named by its manifest. A built-in vehicle is not packed. What a bundle
/// carries is the entry the game reads it by, "assets/" + game path + "/editor/resources/" + a name, lower case: its
/// stages by their file name (<c>stages/L02_S1_Wash.json</c> → "l02_s1_wash.json"), its art by its name in the content
/// folder (<c>art/body.svg</c> with its <c>.svg.json</c> settings and <c>.dirt.json</c> recipes → "art/l2/body.svg"), its
/// sounds likewise (<c>sounds/horn.sound.json</c> → "sounds/horn.sound.json"). Stage templates are checked as documents
/// first: a broken source (a stage, the manifest) fails the build, and the last good bundle is kept. Output is
/// deterministic and a bundle whose bytes would not change is left untouched, so the copy step after it stays
/// incremental. With <c>bake</c> (the build's run) the dirt layers are baked too: a bundle vehicle's into its bundle, the
/// built-in content's (its vehicles' and the shared art's) into <see cref="BakedFolder"/> beside the bundles, which the
/// build copies into the content folder (<see cref="ContentLoaders.BakeDirt"/>; an unchanged layer is read back from
/// <see cref="BakeCacheFolder"/> rather than made again).
/// </summary>
public static class BundlePacker
{
    public const string BundlePrefix = "vehicle_";
    /// <summary>Beside the bundles: the vehicle folders whose files travel in a bundle, one a line (the build leaves
    /// their stages, art and sounds out of the base game).</summary>
    public const string BundledVehiclesFile = "bundled-vehicles.txt";
    /// <summary>The game's tool layer, which stage templates name; the index is the one the game defines at start-up.</summary>
    private const int OverlayLayer = 8;

    /// <summary>Beside the bundles: the built-in content's baked dirt layers, copied into the content folder as
    /// <see cref="ContentLoaders.BakedFolder"/>.</summary>
    public const string BakedFolder = "baked";
    /// <summary>Beside the bundles: the raster cache the bake reads unchanged layers back from.</summary>
    public const string BakeCacheFolder = ".bake-cache";

    /// <summary>The bundle file name of a vehicle folder ("L02" → "vehicle_l02").</summary>
    public static string BundleNameFor(string folder) => BundlePrefix + folder.ToLowerInvariant();

    /// <param name="bake">Bake the dirt layers as well. It registers the art loaders over the content folder above
    /// <paramref name="sourceRoot"/> (process-wide), so only the pack tool's own run does.</param>
    public static PackResult PackAll(string sourceRoot, string outputFolder, bool bake = false)
    {
        var report = new List<string>();
        var problems = new List<string>();
        var bundles = new List<string>();
        if (!Directory.Exists(sourceRoot))
        {
            report.Add($"no vehicle folders at {sourceRoot}; nothing to pack");
            return new PackResult(report, problems, bundles);
        }
        DocumentTypes.Register(typeof(Stage).Assembly);
        if (LayerMask.NameToLayer(Tool.OverlayLayerName) < 0) LayerMask.Define(OverlayLayer, Tool.OverlayLayerName);
        Directory.CreateDirectory(outputFolder);
        var contentRoot = Path.GetDirectoryName(Path.GetFullPath(sourceRoot).TrimEnd(Path.DirectorySeparatorChar)) ?? sourceRoot;
        if (bake)
        {
            VehicleFolder.MapContent(contentRoot);
            ContentLoaders.RegisterAll(contentRoot, Path.Combine(outputFolder, BakeCacheFolder));
        }

        // Bundles that stay: written, up to date, or kept as the last good one while their source is broken.
        var kept = new HashSet<string>(StringComparer.Ordinal);
        var bundled = new List<string>();
        foreach (var folder in VehicleFolder.List(sourceRoot, problems))
        {
            var name = Path.GetFileName(folder);
            var manifestErrors = new List<string>();
            var manifestWarnings = new List<string>();
            var vehicle = VehicleFolder.Read(folder, name + "/" + VehicleFolder.ManifestFile, manifestErrors, manifestWarnings);
            if (vehicle is null)
            {
                // A broken or missing manifest may still belong to a bundle vehicle: keep what its folder name would have packed.
                problems.AddRange(manifestErrors.Count > 0 ? manifestErrors : manifestWarnings);
                Broken(BundleNameFor(name), outputFolder, kept, report);
                bundled.Add(name);
                continue;
            }
            if (vehicle.Bundle is null) continue;
            bundled.Add(name);
            var bundleName = vehicle.Bundle.AssetBundleName;
            var entries = CollectEntries(folder, vehicle, problems);
            if (entries is null)
            {
                Broken(bundleName, outputFolder, kept, report);
                continue;
            }
            if (bake) BakeInto(entries, vehicle, folder, report);
            var target = Path.Combine(outputFolder, bundleName);
            var changed = WriteIfChanged(target, bundleName, entries, problems);
            if (changed is null)
            {
                Broken(bundleName, outputFolder, kept, report);
                continue;
            }
            kept.Add(bundleName);
            bundles.Add(target);
            report.Add($"{bundleName}: {entries.Count} entries, {(changed.Value ? "written" : "up to date")}");
        }

        // A vehicle folder that was removed (or became built in) leaves no bundle behind.
        foreach (var stale in Directory.GetFiles(outputFolder, BundlePrefix + "*"))
        {
            var file = Path.GetFileName(stale);
            if (kept.Contains(file) || file.EndsWith(".tmp", StringComparison.Ordinal) || file.EndsWith(".new", StringComparison.Ordinal)) continue;
            File.Delete(stale);
            report.Add($"{file}: removed (no sources)");
        }
        WriteBundledVehicles(Path.Combine(outputFolder, BundledVehiclesFile), bundled, problems);
        if (bake) BakeBuiltIn(contentRoot, Path.Combine(outputFolder, BakedFolder), bundled, report, problems);
        return new PackResult(report, problems, bundles);
    }

    /// <summary>Adds a bundle vehicle's baked dirt layers to its entries; silhouettes are read from the bundle's own art
    /// first, then from the content folder, as the game reads them.</summary>
    private static void BakeInto(List<(string entryName, byte[] data)> entries, VehicleManifest vehicle, string folder, List<string> report)
    {
        var byEntry = entries.ToDictionary(e => e.entryName, e => e.data, StringComparer.Ordinal);
        var source = new ResourceSource(BundleNameFor(vehicle.GamePath), relative => byEntry.GetValueOrDefault(vehicle.EntryFor(relative)));
        var baked = 0;
        foreach (var layer in DirtLayers(Path.Combine(folder, VehicleFolder.ArtFolder), vehicle.ArtPrefix))
        {
            foreach (var (relative, data) in ContentLoaders.BakeDirt(source, layer))
            {
                entries.Add((vehicle.EntryFor(relative), data));
                baked++;
            }
        }
        if (baked > 0) report.Add($"{BundleNameFor(vehicle.GamePath)}: {baked} baked dirt pictures");
    }

    /// <summary>Bakes the dirt layers of the built-in content (the shared art and the built-in vehicles' art) into
    /// <paramref name="target"/>, leaving files that would not change untouched and removing those no layer makes any more.</summary>
    private static void BakeBuiltIn(string contentRoot, string target, List<string> bundled, List<string> report, List<string> problems)
    {
        var layers = DirtLayers(Path.Combine(contentRoot, ContentLoaders.ArtFolder), "").ToList();
        foreach (var vehicle in VehicleFolder.ReadAll(contentRoot, new List<string>()).Where(v => !bundled.Contains(v.GamePath)))
            layers.AddRange(DirtLayers(Path.Combine(contentRoot, vehicle.ContentFolder, VehicleFolder.ArtFolder), vehicle.ArtPrefix));
        var made = new HashSet<string>(StringComparer.Ordinal);
        var written = 0;
        try
        {
            Directory.CreateDirectory(target);
            foreach (var layer in layers)
            {
                foreach (var (relative, data) in ContentLoaders.BakeDirt(null, layer))
                {
                    var file = Path.GetFileName(relative);
                    made.Add(file);
                    var path = Path.Combine(target, file);
                    if (File.Exists(path) && new FileInfo(path).Length == data.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(data)) continue;
                    File.WriteAllBytes(path, data);
                    written++;
                }
            }
            foreach (var stale in Directory.GetFiles(target).Where(f => !made.Contains(Path.GetFileName(f))))
                File.Delete(stale);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problems.Add($"could not write the baked dirt layers into {target}: {ex.Message}");
            return;
        }
        report.Add($"built-in content: {layers.Count} dirt layers, {made.Count} baked pictures ({written} written)");
    }

    /// <summary>The sprite names of the dirt recipes under an art folder, named under <paramref name="prefix"/>.</summary>
    private static IEnumerable<string> DirtLayers(string artFolder, string prefix)
    {
        if (!Directory.Exists(artFolder)) return [];
        return Directory.EnumerateFiles(artFolder, "*" + ContentLoaders.DirtSuffix, SearchOption.AllDirectories)
            .Where(f => !Path.GetRelativePath(artFolder, f).Split(Path.DirectorySeparatorChar).Any(s => s.StartsWith('.')))
            .Select(f => Path.GetRelativePath(artFolder, f).Replace(Path.DirectorySeparatorChar, '/')[..^ContentLoaders.DirtSuffix.Length])
            .Select(stem => prefix.Length == 0 ? stem : prefix + "/" + stem)
            .OrderBy(n => n, StringComparer.Ordinal);
    }

    /// <summary>A bundle whose source is broken: its last good copy, if there is one, stays.</summary>
    private static void Broken(string bundleName, string outputFolder, HashSet<string> kept, List<string> report)
    {
        var exists = File.Exists(Path.Combine(outputFolder, bundleName));
        if (exists) kept.Add(bundleName);
        report.Add($"{bundleName}: broken source, {(exists ? "the last good bundle is kept" : "no bundle written")}");
    }

    private static void WriteBundledVehicles(string file, List<string> folders, List<string> problems)
    {
        var text = string.Concat(folders.Select(f => f + "\n"));
        try
        {
            if (File.Exists(file) && File.ReadAllText(file) == text) return;
            File.WriteAllText(file, text);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problems.Add($"could not write {file}: {ex.Message}");
        }
    }

    /// <summary>The entries of one bundle vehicle's folder, or null when one of its files is broken.</summary>
    internal static List<(string entryName, byte[] data)>? CollectEntries(string folder, VehicleManifest vehicle, List<string> problems)
    {
        var entries = new List<(string, byte[])>();
        var ok = true;
        foreach (var part in VehicleFolder.Parts(vehicle))
        {
            if (part.BundleFolder is not { } named) continue;
            var dir = Path.Combine(folder, part.Folder);
            if (!Directory.Exists(dir)) continue;
            var files = Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
                .Where(f => !Path.GetRelativePath(dir, f).Split(Path.DirectorySeparatorChar).Any(s => s.StartsWith('.')))
                .OrderBy(f => f, StringComparer.Ordinal);
            foreach (var file in files)
            {
                var relative = Path.GetRelativePath(dir, file).Replace(Path.DirectorySeparatorChar, '/');
                var data = File.ReadAllBytes(file);
                // Only stages are documents; the art's settings and recipes are JSON the sprite loader reads.
                if (part.Folder == VehicleFolder.StagesFolder && IsTemplate(relative)
                    && !CheckTemplate(vehicle.GamePath + "/" + part.Folder + "/" + relative, data, problems)) ok = false;
                entries.Add((vehicle.EntryFor(named.Length == 0 ? relative : named + "/" + relative), data));
            }
        }
        if (entries.Count == 0)
        {
            problems.Add($"{vehicle.GamePath}: the folder holds no stages, art or sounds; no bundle written");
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
