using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tandrel.DLCSystem;

/// <summary>
/// One vehicle's folder, <c>content/vehicles/&lt;gamePath&gt;/</c>, as far as where its files are goes: its manifest
/// (<c>vehicle.json</c>), <c>stages/</c>, <c>art/</c> (sprites named "&lt;artPrefix&gt;/&lt;file stem&gt;"), <c>menu/</c> (the
/// pictures the menus show before a download, always in the base game, named like the art) and <c>sounds/</c> (its
/// own sound recipes). A vehicle with a <c>bundle</c> in its manifest is a bundle vehicle: its stages, art and sounds
/// travel in that bundle and are not part of the base game.
/// </summary>
public sealed record VehicleFolder(string GamePath, string ArtPrefix, string? BundleName)
{
    /// <summary>The folder of the content root that holds one folder per vehicle.</summary>
    public const string VehiclesFolder = "vehicles";
    public const string ManifestFile = "vehicle.json";
    public const string StagesFolder = "stages";
    public const string ArtFolder = "art";
    public const string MenuFolder = "menu";
    public const string SoundsFolder = "sounds";
    // The content folders the sprite and sound loaders read, which a vehicle's art and sounds are found under.
    private const string SpriteRoot = "art";
    private const string SoundRoot = "sounds";

    public bool IsBundle => BundleName is not null;

    /// <summary>This vehicle's folder, relative to the content root ("vehicles/L02").</summary>
    public string Folder => VehiclesFolder + "/" + GamePath;

    /// <summary>The entry name prefix of a file of the content folder inside this vehicle's bundle: "art/l2/body.svg"
    /// travels as "assets/l02/editor/resources/art/l2/body.svg".</summary>
    public string EntryFor(string relative) => AssetBundleConverter.EntryName(GamePath, relative, "");

    /// <summary>Where its stage documents are, relative to the content root.</summary>
    public string StageDocuments => Folder + "/" + StagesFolder;

    /// <summary>
    /// Reads the manifest of a vehicle folder: null with the reason (naming the file and JSON path) when it is missing
    /// or not usable. The folder's name must be the manifest's <c>gamePath</c>.
    /// </summary>
    public static VehicleFolder? Read(string folder, out string problem)
    {
        var file = Path.Combine(folder, ManifestFile);
        var name = Path.GetFileName(Path.TrimEndingDirectorySeparator(folder)) + "/" + ManifestFile;
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(File.ReadAllText(file));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = $"{name}: can't read: {ex.Message}";
            return null;
        }
        catch (JsonException ex)
        {
            problem = $"{name}: malformed JSON: {ex.Message}";
            return null;
        }
        if (root is not JsonObject obj)
        {
            problem = $"{name}: $: a vehicle manifest is a JSON object";
            return null;
        }
        var gamePath = Text(obj, "gamePath");
        var artPrefix = Text(obj, "artPrefix");
        if (gamePath is null or "" || artPrefix is null or "")
        {
            problem = $"{name}: $.{(gamePath is null or "" ? "gamePath" : "artPrefix")}: missing or not a text";
            return null;
        }
        if (gamePath != Path.GetFileName(Path.TrimEndingDirectorySeparator(folder)))
        {
            problem = $"{name}: $.gamePath: \"{gamePath}\" is not the folder's name";
            return null;
        }
        string? bundleName = null;
        if (obj["bundle"] is { } bundle)
        {
            bundleName = bundle is JsonObject b ? Text(b, "assetBundleName") : null;
            if (bundleName is null or "")
            {
                problem = $"{name}: $.bundle.assetBundleName: missing or not a text";
                return null;
            }
        }
        problem = "";
        return new VehicleFolder(gamePath, artPrefix, bundleName);
    }

    /// <summary>Every vehicle folder under <paramref name="contentRoot"/> whose manifest reads, in folder order; the
    /// problems of those that don't go to <paramref name="problems"/> (logged as errors when it is null).</summary>
    public static List<VehicleFolder> ReadAll(string contentRoot, List<string>? problems = null)
    {
        var found = new List<VehicleFolder>();
        var root = Path.Combine(contentRoot, VehiclesFolder);
        if (!Directory.Exists(root)) return found;
        foreach (var folder in Directory.GetDirectories(root).OrderBy(d => d, StringComparer.Ordinal))
        {
            if (Path.GetFileName(folder).StartsWith('.')) continue;
            var vehicle = Read(folder, out var problem);
            if (vehicle is not null) found.Add(vehicle);
            else if (problems is not null) problems.Add(problem);
            else Log.Error(problem);
        }
        return found;
    }

    /// <summary>
    /// The content folders each vehicle's files are found through (<see cref="ContentFolders"/>): its art and menu
    /// pictures under "art/&lt;artPrefix&gt;", its sounds under "sounds", and a built-in vehicle's stages under the
    /// built-in stage folder, so the names documents and code use stay as they are.
    /// </summary>
    public static IEnumerable<(string folder, string at)> ContentMaps(IEnumerable<VehicleFolder> vehicles)
    {
        foreach (var v in vehicles)
        {
            yield return (SpriteRoot + "/" + v.ArtPrefix, v.Folder + "/" + ArtFolder);
            yield return (SpriteRoot + "/" + v.ArtPrefix, v.Folder + "/" + MenuFolder);
            yield return (SoundRoot, v.Folder + "/" + SoundsFolder);
            if (!v.IsBundle) yield return (AssetBundleConverter.BuiltInStageFolder, v.StageDocuments);
        }
    }

    /// <summary>Maps the vehicles' folders of <paramref name="contentRoot"/> (<see cref="ContentMaps"/>); call before
    /// anything is loaded from it.</summary>
    public static void MapContent(string contentRoot) => ContentFolders.Map(ContentMaps(ReadAll(contentRoot)));

    private static string? Text(JsonObject obj, string key) =>
        obj[key] is JsonValue v && v.GetValueKind() == JsonValueKind.String ? v.GetValue<string>() : null;
}
