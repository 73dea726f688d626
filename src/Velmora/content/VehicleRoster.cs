using System.Globalization;

namespace Tandrel.DLCSystem;

/// <summary>
/// The vehicles the game ships, in roster order (<c>LEVEL_INDEX</c>), read from their manifests
/// (content/vehicles/&lt;gamePath&gt;/vehicle.json). Every per-vehicle list of the scenes and menus is built from it:
/// the hub's content descriptors, the gameplay scene's levels, the home models, the selection screens' cards and the
/// level-end card's headers, so adding a vehicle is adding its folder.
/// A manifest that can't be used is logged (its name and JSON path) and its vehicle left out; so is every vehicle
/// after a gap, since a roster place is an index into every one of those lists.
/// </summary>
public sealed class VehicleRoster
{
    /// <summary>The home scene loads vehicle n's model by this resource name + n; the name leads to the document in
    /// the vehicle's folder.</summary>
    public const string HomeModelPrefix = "MainSceneCars/Level";

    private static VehicleRoster? _current;

    /// <summary>The shipped roster, read from the content folder the first time it is asked for. Tests put their own
    /// in; <see cref="GameStatics.Reset"/> forgets it, so the next launch reads the manifests again.</summary>
    public static VehicleRoster Current
    {
        get => _current ??= Load(DocumentLibrary.ContentRoot);
        set => _current = value;
    }

    public static void Reset() => _current = null;

    public VehicleRoster(IReadOnlyList<VehicleManifest> vehicles) => Vehicles = vehicles;

    /// <summary>The vehicles in roster order: entry i has index i.</summary>
    public IReadOnlyList<VehicleManifest> Vehicles { get; }

    public int Count => Vehicles.Count;

    /// <summary>The vehicle at a roster place, or null.</summary>
    public VehicleManifest? At(int index) => index >= 0 && index < Vehicles.Count ? Vehicles[index] : null;

    /// <summary>One content descriptor per vehicle, for the hub.</summary>
    public LevelSO[] Descriptors() => Vehicles.Select(v => v.Descriptor()).ToArray();

    /// <summary>The roster of a content folder, every problem logged.</summary>
    public static VehicleRoster Load(string contentRoot)
    {
        var errors = new List<string>();
        var warnings = new List<string>();
        var roster = Read(contentRoot, errors, warnings);
        foreach (var w in warnings) Log.Warning(w);
        foreach (var e in errors) Log.Error(e);
        return roster;
    }

    /// <summary>
    /// Reads and checks every manifest under <paramref name="contentRoot"/>: its shape, its folder, that its stages,
    /// home model and pictures are there, and that no two vehicles claim one roster place, name, folder or bundle and
    /// no place is skipped. Pictures are checked when sprites can be loaded; a bundle vehicle's stages where its
    /// bundle's sources are (a built game carries them packed).
    /// </summary>
    public static VehicleRoster Read(string contentRoot, List<string> errors, List<string> warnings)
    {
        var folder = Path.Combine(contentRoot, VehicleFolder.VehiclesFolder);
        if (!Directory.Exists(folder))
        {
            errors.Add($"{VehicleFolder.VehiclesFolder}: no vehicle folder in the content; the game has no vehicles.");
            return new VehicleRoster(Array.Empty<VehicleManifest>());
        }

        var read = new List<VehicleManifest>();
        foreach (var dir in VehicleFolder.List(folder, errors))
        {
            var source = VehicleFolder.SourceOf(Path.GetFileName(dir));
            var before = errors.Count;
            var manifest = VehicleFolder.Read(dir, source, errors, warnings);
            if (manifest is null && errors.Count == before) continue; // not a vehicle
            if (manifest is not null) CheckContent(manifest, contentRoot, errors);
            if (manifest is null || errors.Count > before)
            {
                errors.Add($"{source}: the vehicle is left out of the roster.");
                continue;
            }
            read.Add(manifest);
        }
        return new VehicleRoster(InRosterOrder(read, errors));
    }

    /// <summary>What the manifest names is there: its stages, home model and pictures exist.</summary>
    private static void CheckContent(VehicleManifest v, string contentRoot, List<string> errors)
    {
        for (var i = 0; i < v.Stages.Count; i++)
        {
            var file = StageSource(v, v.Stages[i], contentRoot);
            if (file is not null && !File.Exists(file))
                errors.Add($"{v.Source}: stages[{i}]: stage \"{v.Stages[i]}\" not found (no {Path.GetRelativePath(contentRoot, file).Replace('\\', '/')})");
        }

        if (!File.Exists(Path.Combine(contentRoot, v.HomeModelDocument + ".json")))
            errors.Add($"{v.Source}: homeModel: document \"{v.HomeModelDocument}\" not found");

        if (!Resources.HasLoader<Sprite>()) return;
        foreach (var (key, sprite) in v.Pictures())
            if (Resources.Load<Sprite>(sprite) is null) errors.Add($"{v.Source}: {key}: picture \"{sprite}\" not found");
    }

    /// <summary>
    /// The file a stage is made from, in the vehicle folder's stages. Null when a bundle vehicle's stages are not in this
    /// content folder (a built game carries them packed; the bundle is checked when it loads).
    /// </summary>
    public static string? StageSource(VehicleManifest v, string stage, string contentRoot)
    {
        var stages = Path.Combine(contentRoot, v.StageDocuments);
        if (v.Bundle is null || Directory.Exists(stages)) return Path.Combine(stages, stage + ".json");
        return null;
    }

    /// <summary>The vehicles by roster place. Of two claiming one place, name, folder or bundle, the first (by folder)
    /// stays; a vehicle after a place nobody claims is left out with every one after it.</summary>
    private static VehicleManifest[] InRosterOrder(List<VehicleManifest> read, List<string> errors)
    {
        var kept = new List<VehicleManifest>();
        foreach (var v in read)
        {
            var clash = kept.FirstOrDefault(k => k.Index == v.Index);
            var what = "roster place " + v.Index.ToString(CultureInfo.InvariantCulture);
            var key = "index";
            if (clash is null && (clash = kept.FirstOrDefault(k => k.VehicleName == v.VehicleName)) is not null) { what = $"vehicle name \"{v.VehicleName}\""; key = "vehicleName"; }
            if (clash is null && v.Bundle is not null
                && (clash = kept.FirstOrDefault(k => k.Bundle?.AssetBundleName == v.Bundle.AssetBundleName)) is not null)
            { what = $"bundle \"{v.Bundle.AssetBundleName}\""; key = "bundle.assetBundleName"; }
            if (clash is not null)
            {
                errors.Add($"{v.Source}: {key}: {what} is claimed by {clash.Source} too; {v.Source} is left out of the roster.");
                continue;
            }
            kept.Add(v);
        }

        var ordered = kept.OrderBy(v => v.Index).ToList();
        for (var place = 0; place < ordered.Count; place++)
        {
            if (ordered[place].Index == place) continue;
            foreach (var v in ordered.Skip(place))
                errors.Add($"{v.Source}: index: roster place {v.Index.ToString(CultureInfo.InvariantCulture)} comes after place {place.ToString(CultureInfo.InvariantCulture)}, which no vehicle claims; {v.Source} is left out of the roster.");
            ordered.RemoveRange(place, ordered.Count - place);
            break;
        }
        return ordered.ToArray();
    }

    // ------------------------------------------------------------------ building from the roster

    /// <summary>
    /// Instantiates <paramref name="template"/> once per vehicle, in roster order, as children of
    /// <paramref name="parent"/> from sibling <paramref name="at"/> on (before what the scene placed there, such as
    /// "COMING SOON"). Each copy is handed to <paramref name="setUp"/> before it wakes, so its components see their
    /// vehicle's values from their first Awake. Returns the copies.
    /// </summary>
    public List<GameObject> Repeat(Template template, Transform parent, int at, Action<GameObject, VehicleManifest> setUp)
    {
        var copies = new List<GameObject>(Vehicles.Count);
        // Built under an inactive holder: nothing in a copy wakes until it is set up and moved to its place.
        var holder = new GameObject("Roster Copies");
        holder.SetActive(false);
        try
        {
            foreach (var vehicle in Vehicles)
            {
                var copy = template.Instantiate(holder.transform);
                try { setUp(copy, vehicle); }
                catch (Exception ex) { Log.Exception(ex, $"{vehicle.Source}: setting up {template.name} for {parent.gameObject.Path}"); }
                copy.transform.SetParent(parent, false);
                copy.transform.SetSiblingIndex(Math.Min(at + copies.Count, parent.childCount - 1));
                copies.Add(copy);
            }
        }
        finally
        {
            EngineObject.DestroyImmediate(holder);
        }
        return copies;
    }

    // ------------------------------------------------------------------ home models

    /// <summary>Lets <see cref="Resources"/> find templates: documents of the content folder by path, and
    /// <see cref="HomeModelPrefix"/> + n as vehicle n's home model in its folder. Call instead of
    /// <see cref="DocumentLibrary.RegisterLoaders"/>.</summary>
    public static void RegisterLoaders() => Resources.RegisterLoader<Template>(LoadTemplate, DocumentLibrary.List);

    private static Template? LoadTemplate(string name)
    {
        if (name.StartsWith(HomeModelPrefix, StringComparison.Ordinal)
            && int.TryParse(name.AsSpan(HomeModelPrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var number)
            && Current.At(number - 1) is { } vehicle)
            return DocumentLibrary.LoadTemplate(vehicle.HomeModelDocument);
        return DocumentLibrary.LoadTemplate(name);
    }
}
