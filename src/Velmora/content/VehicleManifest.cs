using System.Globalization;
using System.Text.Json;

namespace Tandrel.DLCSystem;

/// <summary>The bundle a vehicle's stages travel in, and how it is delivered.</summary>
public sealed record VehicleBundle(string AssetBundleName, bool IsPlayAssetDelivery, bool IsAndroidStreaming);

/// <summary>
/// A vehicle as a menu draws it: its body picture, optionally its size (canvas units; absent keeps the card's own),
/// a shadow under it, and its wheels, one picture at the given places of the card (canvas units from the card's
/// middle), each <see cref="WheelSize"/> across.
/// </summary>
public sealed record VehiclePicture(string Body, Vector2? Size, string? Shadow, string? Wheel, float WheelSize, Vector2[] Wheels);

/// <summary>The loop a vehicle's level plays while it is open.</summary>
public sealed record VehicleAmbience(string Clip, float Volume);

/// <summary>
/// One vehicle's manifest, content/vehicles/&lt;gamePath&gt;/vehicle.json: its roster place (<c>LEVEL_INDEX</c>), its
/// names, its bundle (none for a built-in vehicle), its stages in play order, and what the menus and its level show
/// of it. Read by <see cref="VehicleFolder.Read"/>; <see cref="VehicleRoster"/> checks the vehicles against each other and against the content.
/// </summary>
public sealed record VehicleManifest
{
    /// <summary>The manifest's name in messages: its path under the content folder.</summary>
    public string Source { get; init; } = "";
    /// <summary>The folder the manifest lives in (its <see cref="GamePath"/>).</summary>
    public string Folder { get; init; } = "";
    public int Index { get; init; }
    public string VehicleName { get; init; } = "";
    public string GamePath { get; init; } = "";
    public VehicleBundle? Bundle { get; init; }
    public IReadOnlyList<string> Stages { get; init; } = Array.Empty<string>();
    public string ArtPrefix { get; init; } = "";
    /// <summary>The name the menus print on the vehicle's cards ("CITY CAR").</summary>
    public string Title { get; init; } = "";
    /// <summary>The home scene's model: a document in the vehicle's folder, by its name there.</summary>
    public string HomeModel { get; init; } = "";
    public VehiclePicture ListTile { get; init; } = null!;
    public VehiclePicture CarouselPanel { get; init; } = null!;
    public string LevelEndHeader { get; init; } = "";
    public VehicleAmbience Ambience { get; init; } = null!;

    public bool IsAssetBundle => Bundle is not null;
    /// <summary>Level number n = index + 1, as the menus and the analytics names count.</summary>
    public int Number => Index + 1;
    /// <summary>This vehicle's folder, relative to the content root ("vehicles/L02").</summary>
    public string ContentFolder => VehicleFolder.VehiclesFolder + "/" + Folder;
    /// <summary>Where its stage documents are, relative to the content root.</summary>
    public string StageDocuments => ContentFolder + "/" + VehicleFolder.StagesFolder;
    /// <summary>The document name of <see cref="HomeModel"/> under the content folder.</summary>
    public string HomeModelDocument => ContentFolder + "/" + HomeModel;

    /// <summary>The entry name of a file of the content folder inside this vehicle's bundle: "art/l2/body.svg"
    /// travels as "assets/l02/editor/resources/art/l2/body.svg".</summary>
    public string EntryFor(string relative) => AssetBundleConverter.EntryName(GamePath, relative, "");

    /// <summary>The start-up scene's content descriptor of this vehicle.</summary>
    public LevelSO Descriptor() => new()
    {
        isAssetBundle = Bundle is not null,
        gamePath = GamePath,
        mainAsset = new LevelAssetSO { assetBundleName = Bundle?.AssetBundleName ?? "" },
        isPlayAssetDelivery = Bundle?.IsPlayAssetDelivery ?? false,
        isAndroidStreaming = Bundle?.IsAndroidStreaming ?? false,
    };

    /// <summary>Every picture the menus and the level-end card show of this vehicle, with the key naming it.</summary>
    public IEnumerable<(string key, string sprite)> Pictures()
    {
        foreach (var (key, picture) in new[] { ("listTile", ListTile), ("carouselPanel", CarouselPanel) })
        {
            yield return (key + ".body", picture.Body);
            if (picture.Shadow is not null) yield return (key + ".shadow", picture.Shadow);
            if (picture.Wheel is not null) yield return (key + ".wheel", picture.Wheel);
        }
        yield return ("levelEndHeader", LevelEndHeader);
    }

    // ------------------------------------------------------------------ reading

    private static readonly HashSet<string> Keys = new(StringComparer.Ordinal)
    {
        "index", "vehicleName", "gamePath", "bundle", "stages", "artPrefix", "title", "homeModel", "listTile",
        "carouselPanel", "levelEndHeader", "ambience",
    };

    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip };

    /// <summary>
    /// Reads a manifest's text: null when it can't be used, with every problem in <paramref name="errors"/> as
    /// "<paramref name="source"/>: json.path: message". Keys it doesn't know are <paramref name="warnings"/>.
    /// Checks the shape only; <see cref="VehicleRoster"/> checks what the manifest names.
    /// </summary>
    public static VehicleManifest? Parse(string source, string folder, string text, List<string> errors, List<string> warnings)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, Options); }
        catch (JsonException ex)
        {
            errors.Add($"{source}: line {(ex.LineNumber ?? 0) + 1}, position {(ex.BytePositionInLine ?? 0) + 1}: malformed JSON");
            return null;
        }
        using (doc)
        {
            var reader = new Reader(source, errors);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                errors.Add($"{source}: expected an object, got {Kind(root)}");
                return null;
            }
            foreach (var p in root.EnumerateObject())
                if (!Keys.Contains(p.Name)) warnings.Add($"{source}: {p.Name}: unknown key (ignored)");

            var before = errors.Count;
            // No bundle: a built-in vehicle.
            var bundle = root.TryGetProperty("bundle", out var b) && b.ValueKind != JsonValueKind.Null ? reader.Bundle(root, "bundle") : null;
            var manifest = new VehicleManifest
            {
                Source = source,
                Folder = folder,
                Index = reader.Int(root, "index", "", min: 0),
                VehicleName = reader.Name(root, "vehicleName", ""),
                GamePath = reader.Name(root, "gamePath", ""),
                Bundle = bundle,
                Stages = reader.Names(root, "stages", ""),
                ArtPrefix = reader.Name(root, "artPrefix", ""),
                Title = reader.Name(root, "title", ""),
                HomeModel = reader.Name(root, "homeModel", ""),
                ListTile = reader.Picture(root, "listTile"),
                CarouselPanel = reader.Picture(root, "carouselPanel"),
                LevelEndHeader = reader.Name(root, "levelEndHeader", ""),
                Ambience = reader.Ambience(root, "ambience"),
            };
            return errors.Count == before ? manifest : null;
        }
    }

    private static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "string",
        JsonValueKind.Number => "number",
        JsonValueKind.True or JsonValueKind.False => "bool",
        _ => "null",
    };

    /// <summary>Reads typed values out of the manifest, naming the JSON path of every problem.</summary>
    private sealed class Reader
    {
        private readonly string _source;
        private readonly List<string> _errors;

        public Reader(string source, List<string> errors)
        {
            _source = source;
            _errors = errors;
        }

        private static string Join(string parent, string key) => parent.Length == 0 ? key : parent + "." + key;

        private void Fail(string path, string message) => _errors.Add($"{_source}: {path}: {message}");

        private bool Get(JsonElement obj, string key, string parent, out JsonElement value, bool optional = false)
        {
            if (obj.TryGetProperty(key, out value) && value.ValueKind != JsonValueKind.Null) return true;
            if (!optional) Fail(Join(parent, key), "missing");
            return false;
        }

        public int Int(JsonElement obj, string key, string parent, int min)
        {
            if (!Get(obj, key, parent, out var v)) return 0;
            var path = Join(parent, key);
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var n)) { Fail(path, $"expected a whole number, got {Kind(v)} {v.GetRawText()}"); return 0; }
            if (n < min) { Fail(path, $"expected at least {min.ToString(CultureInfo.InvariantCulture)}, got {n.ToString(CultureInfo.InvariantCulture)}"); return 0; }
            return n;
        }

        private float Float(JsonElement v, string path)
        {
            if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) && float.IsFinite(f)) return f;
            Fail(path, $"expected a number, got {Kind(v)}");
            return 0f;
        }

        private bool Bool(JsonElement obj, string key, string parent)
        {
            if (!Get(obj, key, parent, out var v)) return false;
            if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
            Fail(Join(parent, key), $"expected true or false, got {Kind(v)}");
            return false;
        }

        /// <summary>A non-empty string.</summary>
        public string Name(JsonElement obj, string key, string parent, bool optional = false)
        {
            if (!Get(obj, key, parent, out var v, optional)) return "";
            return Text(v, Join(parent, key));
        }

        private string Text(JsonElement v, string path)
        {
            if (v.ValueKind != JsonValueKind.String) { Fail(path, $"expected a string, got {Kind(v)}"); return ""; }
            var s = v.GetString() ?? "";
            if (s.Trim().Length == 0) Fail(path, "empty");
            return s;
        }

        public string[] Names(JsonElement obj, string key, string parent)
        {
            if (!Get(obj, key, parent, out var v)) return Array.Empty<string>();
            var path = Join(parent, key);
            if (v.ValueKind != JsonValueKind.Array) { Fail(path, $"expected an array of names, got {Kind(v)}"); return Array.Empty<string>(); }
            var names = new List<string>();
            var i = 0;
            foreach (var item in v.EnumerateArray())
            {
                var name = Text(item, $"{path}[{i}]");
                if (name.Length > 0 && names.Contains(name)) Fail($"{path}[{i}]", $"\"{name}\" is listed twice");
                names.Add(name);
                i++;
            }
            if (names.Count == 0) Fail(path, "empty");
            return names.ToArray();
        }

        private Vector2 Vector(JsonElement v, string path)
        {
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2) { Fail(path, $"expected [x, y], got {Kind(v)}"); return default; }
            return new Vector2(Float(v[0], path + "[0]"), Float(v[1], path + "[1]"));
        }

        private JsonElement? Object(JsonElement obj, string key, string parent, params string[] keys)
        {
            if (!Get(obj, key, parent, out var v)) return null;
            var path = Join(parent, key);
            if (v.ValueKind != JsonValueKind.Object) { Fail(path, $"expected an object, got {Kind(v)}"); return null; }
            foreach (var p in v.EnumerateObject())
                if (Array.IndexOf(keys, p.Name) < 0) Fail(Join(path, p.Name), $"unknown key (known: {string.Join(", ", keys)})");
            return v;
        }

        public VehicleBundle? Bundle(JsonElement obj, string key)
        {
            var o = Object(obj, key, "", "assetBundleName", "isPlayAssetDelivery", "isAndroidStreaming");
            if (o is not { } b) return null;
            return new VehicleBundle(Name(b, "assetBundleName", key), Bool(b, "isPlayAssetDelivery", key), Bool(b, "isAndroidStreaming", key));
        }

        public VehiclePicture Picture(JsonElement obj, string key)
        {
            var o = Object(obj, key, "", "body", "size", "shadow", "wheel", "wheelSize", "wheels");
            if (o is not { } p) return new VehiclePicture("", null, null, null, 0f, Array.Empty<Vector2>());
            var body = Name(p, "body", key);
            Vector2? size = Get(p, "size", key, out var s, optional: true) ? Vector(s, key + ".size") : null;
            var shadow = Get(p, "shadow", key, out var sh, optional: true) ? Text(sh, key + ".shadow") : null;
            var wheels = new List<Vector2>();
            if (Get(p, "wheels", key, out var w, optional: true))
            {
                if (w.ValueKind != JsonValueKind.Array) Fail(key + ".wheels", $"expected an array of [x, y], got {Kind(w)}");
                else
                {
                    var i = 0;
                    foreach (var at in w.EnumerateArray()) wheels.Add(Vector(at, $"{key}.wheels[{i++}]"));
                }
            }
            // Wheels need their picture and size; a card without wheels names neither.
            string? wheel = null;
            var wheelSize = 0f;
            if (wheels.Count > 0)
            {
                wheel = Name(p, "wheel", key);
                if (Get(p, "wheelSize", key, out var ws)) wheelSize = Float(ws, key + ".wheelSize");
            }
            return new VehiclePicture(body, size, shadow, wheel, wheelSize, wheels.ToArray());
        }

        public VehicleAmbience Ambience(JsonElement obj, string key)
        {
            var o = Object(obj, key, "", "clip", "volume");
            if (o is not { } a) return new VehicleAmbience("", 0f);
            var volume = Get(a, "volume", key, out var v) ? Float(v, key + ".volume") : 0f;
            if (volume is < 0f or > 1f) Fail(key + ".volume", "expected a volume from 0 to 1");
            return new VehicleAmbience(Name(a, "clip", key), volume);
        }
    }
}
