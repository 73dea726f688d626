namespace Tandrel.DLCSystem;

/// <summary>
/// The layout of one vehicle's folder, <c>content/vehicles/&lt;gamePath&gt;/</c>, and the one reader of its manifest: the
/// manifest (<c>vehicle.json</c>, <see cref="VehicleManifest"/>), <c>stages/</c>, <c>templates/</c> (its body rig and
/// whatever else only its stages repeat), <c>art/</c> (sprites named "&lt;artPrefix&gt;/&lt;file stem&gt;"), <c>menu/</c>
/// (the pictures the menus show before a download, always in the base game, named like the art) and <c>sounds/</c>
/// (its own sound recipes). A vehicle with a <c>bundle</c> in its manifest is a bundle vehicle: its stages, art and
/// sounds travel in that bundle and are not part of the base game.
/// </summary>
public static class VehicleFolder
{
    /// <summary>The folder of the content root that holds one folder per vehicle.</summary>
    public const string VehiclesFolder = "vehicles";
    public const string ManifestFile = "vehicle.json";
    public const string StagesFolder = "stages";
    public const string TemplatesFolder = "templates";
    public const string ArtFolder = "art";
    public const string MenuFolder = "menu";
    public const string SoundsFolder = "sounds";
    // The content folders the sprite, sound and template loaders read, which a vehicle's files are found under.
    private const string SpriteRoot = "art";
    private const string SoundRoot = "sounds";
    private const string TemplateRoot = "Templates";

    /// <summary>
    /// One folder of a vehicle: the content folder its files are found under (<see cref="ContentFolders"/>), and for
    /// what travels in a bundle vehicle's bundle, the folder its entries are named under ("" for the stages, whose
    /// entries are their own names), else null.
    /// </summary>
    public readonly record struct Part(string Folder, string ContentFolder, string? BundleFolder);

    /// <summary>The folders of a vehicle. Its menu pictures stay in the base game, since the menus show them before a
    /// download; so do its templates, since a bundle stage is built on templates of the base game.</summary>
    public static Part[] Parts(VehicleManifest v) =>
    [
        new(StagesFolder, AssetBundleConverter.BuiltInStageFolder, ""),
        new(ArtFolder, SpriteRoot + "/" + v.ArtPrefix, SpriteRoot + "/" + v.ArtPrefix),
        new(MenuFolder, SpriteRoot + "/" + v.ArtPrefix, null),
        new(SoundsFolder, SoundRoot, SoundRoot),
        new(TemplatesFolder, TemplateRoot, null),
    ];

    /// <summary>
    /// Reads the manifest of the vehicle folder <paramref name="folder"/>, named <paramref name="source"/> in messages.
    /// Null when the folder has no manifest (a warning: it is not a vehicle) or the manifest can't be used (every
    /// problem an error naming its JSON path). Checks its shape, that the folder's name is its <c>gamePath</c> and that
    /// its bundle name can be a file name; <see cref="VehicleRoster"/> checks what it names.
    /// </summary>
    public static VehicleManifest? Read(string folder, string source, List<string> errors, List<string> warnings)
    {
        var name = Path.GetFileName(Path.TrimEndingDirectorySeparator(folder));
        var file = Path.Combine(folder, ManifestFile);
        if (!File.Exists(file))
        {
            warnings.Add($"{Path.GetDirectoryName(source)?.Replace('\\', '/')}: no {ManifestFile}; the folder is not a vehicle.");
            return null;
        }
        string text;
        try { text = File.ReadAllText(file); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            errors.Add($"{source}: can't be read ({ex.Message}).");
            return null;
        }
        var before = errors.Count;
        var manifest = VehicleManifest.Parse(source, name, text, errors, warnings);
        if (manifest is null) return null;
        if (manifest.GamePath != name)
            errors.Add($"{source}: gamePath: \"{manifest.GamePath}\" but the manifest is in the folder \"{name}\"");
        if (manifest.Bundle is not null && !manifest.Descriptor().mainAsset.HasUsableName(out var bundleProblem))
            errors.Add($"{source}: bundle.assetBundleName: {bundleProblem}");
        return errors.Count == before ? manifest : null;
    }

    /// <summary>The vehicle folders under <paramref name="vehiclesRoot"/> in folder order, leaving out hidden ones; none
    /// (with the reason in <paramref name="errors"/>) when it can't be listed.</summary>
    public static string[] List(string vehiclesRoot, List<string> errors)
    {
        try
        {
            return Directory.GetDirectories(vehiclesRoot).Where(d => !Path.GetFileName(d).StartsWith('.'))
                .OrderBy(d => d, StringComparer.Ordinal).ToArray();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            errors.Add($"{VehiclesFolder}: can't be listed ({ex.Message}); the game has no vehicles.");
            return [];
        }
    }

    /// <summary>Every vehicle of <paramref name="contentRoot"/> whose manifest reads, in folder order (not checked against
    /// each other: that is the roster's part); the problems of those that don't go to <paramref name="errors"/>.</summary>
    public static List<VehicleManifest> ReadAll(string contentRoot, List<string>? errors = null)
    {
        errors ??= new List<string>();
        var found = new List<VehicleManifest>();
        var root = Path.Combine(contentRoot, VehiclesFolder);
        if (!Directory.Exists(root)) return found;
        var warnings = new List<string>();
        foreach (var folder in List(root, errors))
        {
            var vehicle = Read(folder, SourceOf(Path.GetFileName(folder)), errors, warnings);
            if (vehicle is not null) found.Add(vehicle);
        }
        return found;
    }

    /// <summary>A manifest's name in messages: its path under the content folder ("vehicles/L02/vehicle.json").</summary>
    public static string SourceOf(string gamePath) => VehiclesFolder + "/" + gamePath + "/" + ManifestFile;

    /// <summary>The document folders of every vehicle of <paramref name="contentRoot"/> that has them (its stages and
    /// templates), relative to it: what the content check reads besides the scenes and the shared templates.</summary>
    public static IEnumerable<string> DocumentFolders(string contentRoot) =>
        ReadAll(contentRoot).SelectMany(v => new[] { v.StageDocuments, v.ContentFolder + "/" + TemplatesFolder })
            .Where(f => Directory.Exists(Path.Combine(contentRoot, f)));

    /// <summary>
    /// The content folders each vehicle's files are found through (<see cref="ContentFolders"/>): its art and menu
    /// pictures under "art/&lt;artPrefix&gt;", its sounds under "sounds", its templates under "Templates", and a built-in
    /// vehicle's stages under the built-in stage folder, so the names documents and code use stay as they are.
    /// </summary>
    public static IEnumerable<(string folder, string at)> ContentMaps(IEnumerable<VehicleManifest> vehicles) =>
        from v in vehicles
        from part in Parts(v)
        // A bundle vehicle's stages are read from its bundle only.
        where !(v.IsAssetBundle && part.Folder == StagesFolder)
        select (part.ContentFolder, v.ContentFolder + "/" + part.Folder);

    /// <summary>Maps the vehicles' folders of <paramref name="contentRoot"/> (<see cref="ContentMaps"/>); call before
    /// anything is loaded from it. A manifest that can't be read maps nothing; the roster reports it.</summary>
    public static void MapContent(string contentRoot) => ContentFolders.Map(ContentMaps(ReadAll(contentRoot)));
}
