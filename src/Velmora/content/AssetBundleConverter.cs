using Tandrel.Core;

namespace Tandrel.DLCSystem;

/// <summary>
/// Reads level content by name: from the current descriptor's bundle when a bundle vehicle is being played
/// (<see cref="GameConfigurationManager.currentLevelSo"/>), else from the built-in resources. Inside a bundle an asset
/// is the entry "assets/" + folder + "/editor/resources/" + name + extension, all lower case. Template entries decode
/// to <see cref="Template"/>s here; sprite entries stay SVG text in the bundle and are handed to
/// <see cref="SvgSpriteDecoder"/>, which the executable installs (the game does not rasterise).
/// </summary>
public sealed class AssetBundleConverter : Component
{
    /// <summary>The extension of stored object templates.</summary>
    public const string TemplateExtension = ".json";
    /// <summary>The extension of sprites; a sprite's settings sit beside it as <c>.svg.json</c>.</summary>
    public const string SpriteExtension = ".svg";
    public const string SpriteSettingsSuffix = ".json";

    /// <summary>The folder of the built-in resources that holds the stage templates.</summary>
    public const string BuiltInStageFolder = "Stages";

    private const string EntryRoot = "assets/";
    private const string EntryFolder = "/editor/resources/";

    /// <summary>
    /// Turns a bundled sprite into a <see cref="Sprite"/>: (asset name, SVG bytes, settings JSON bytes or null) → sprite or
    /// null. Set by the executable, which owns rasterising.
    /// </summary>
    public static Func<string, byte[], byte[]?, Sprite?>? SvgSpriteDecoder { get; set; }

    /// <summary>The resource path of a built-in stage template.</summary>
    public static string BuiltInStagePath(string stageName) => BuiltInStageFolder + "/" + stageName;

    /// <summary>The entry name of an asset inside a vehicle's bundle: TruckA, Stage_2, .ext → assets/trucka/editor/resources/stage_2.ext.</summary>
    public static string EntryName(string gamePath, string assetName, string extension) =>
        EntryPrefix(gamePath, assetName) + (extension ?? "").ToLowerInvariant();

    /// <summary>The entry name without its extension, the prefix <see cref="ResourcesLoadAll{T}"/> looks for.</summary>
    public static string EntryPrefix(string gamePath, string assetName) =>
        (EntryRoot + (gamePath ?? "").ToLowerInvariant() + EntryFolder + (assetName ?? "")).ToLowerInvariant();

    /// <summary>A stage template by name from the current source, or null when there is none (the caller reports it).</summary>
    public static Template? ResourcesLoad(string name, string extension) => ResourcesLoad<Template>(name, extension);

    /// <summary>
    /// One asset of type <typeparamref name="T"/>: from the current descriptor's bundle (no fall-back to the built-in
    /// resources), or from the built-in resources when no bundle vehicle is current. Null when it is not there.
    /// </summary>
    public static T? ResourcesLoad<T>(string assetName, string extension) where T : class
    {
        Log.Info(assetName + extension);
        if (string.IsNullOrEmpty(assetName)) return null;
        var current = CurrentLevel();
        if (current is null) return Resources.Load<T>(BuiltInPath<T>(assetName));

        var entry = EntryName(current.gamePath, assetName, extension);
        Log.Info(entry);
        var bundle = LoadedBundleOf(current);
        if (bundle is null) return null;
        if (!bundle.Contains(entry))
        {
            Log.Warning($"Bundle '{bundle.name}' has no entry '{entry}'.");
            return null;
        }
        InstallDecoder();
        return bundle.LoadAsset<T>(entry);
    }

    /// <summary>
    /// How to read a stage template from any thread, decided here on the frame thread: from the current bundle vehicle's
    /// loaded bundle, else from the built-in resources. Null when a bundle vehicle is current but its bundle is not
    /// loaded yet (the stage is then read in place once it is).
    /// </summary>
    public static Func<Template?>? TemplateLoader(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        var current = CurrentLevelQuietly();
        if (current is null)
        {
            var path = BuiltInStagePath(name);
            return () => Resources.Load<Template>(path, null);
        }
        var bundle = current.mainAsset?.assetBundle;
        if (bundle is not { isLoaded: true }) return null;
        var entry = EntryName(current.gamePath, name, TemplateExtension);
        InstallDecoder();
        return () =>
        {
            if (bundle.Contains(entry)) return bundle.LoadAsset<Template>(entry);
            Log.Warning($"Bundle '{bundle.name}' has no entry '{entry}'.");
            return null;
        };
    }

    /// <summary>
    /// Every asset of type <typeparamref name="T"/> whose entry name contains the prefix of <paramref name="assetName"/>
    /// (a substring test, in the bundle's order), or every built-in one under that folder when no bundle vehicle is current.
    /// </summary>
    public static T[] ResourcesLoadAll<T>(string assetName) where T : class
    {
        var current = CurrentLevel();
        if (current is null) return Resources.LoadAll<T>(assetName ?? "");

        var prefix = EntryPrefix(current.gamePath, assetName ?? "");
        Log.Info(prefix);
        var bundle = LoadedBundleOf(current);
        if (bundle is null) return Array.Empty<T>();
        InstallDecoder();
        var names = bundle.GetEntryNames();
        Log.Info(names.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var kept = names.Where(n => n.Contains(prefix, StringComparison.Ordinal)).ToArray();
        Log.Info(kept.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var assets = new List<T>(kept.Length);
        foreach (var entry in kept)
        {
            Log.Info(entry);
            // Settings files beside sprites share their prefix; what does not decode to T is not an asset of T.
            if (typeof(T) == typeof(Sprite) && entry.EndsWith(SpriteExtension + SpriteSettingsSuffix, StringComparison.Ordinal)) continue;
            var asset = bundle.LoadAsset<T>(entry);
            if (asset is not null) assets.Add(asset);
        }
        Log.Info(assets.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return assets.ToArray();
    }

    /// <summary>
    /// The loaded bundle of the current bundle vehicle as a <see cref="ResourceSource"/>, or null when no bundle vehicle
    /// is current or its bundle is not loaded. Installed as <see cref="Resources.CurrentSource"/>, so the sprites, dirt
    /// layers and sounds its stages name come from its bundle first, then from the built-in content. Inside the bundle a
    /// content file keeps its content-relative name: "art/l2/body.svg" is the entry "assets/l02/editor/resources/art/l2/body.svg".
    /// </summary>
    public static ResourceSource? CurrentSource()
    {
        var hub = ServiceManager.instance;
        if (!hub) return null;
        var configuration = hub.configurationManager;
        var level = configuration ? configuration.currentLevelSo : null;
        var bundle = level?.mainAsset?.assetBundle;
        if (level is null || bundle is not { isLoaded: true }) return null;
        var known = _source;
        if (known is not null && ReferenceEquals(known.Value.bundle, bundle)) return known.Value.source;
        var gamePath = level.gamePath;
        var source = new ResourceSource(bundle.name, relative =>
        {
            var entry = EntryName(gamePath, relative, "");
            return bundle.Contains(entry) ? bundle.ReadBytes(entry) : null;
        });
        _source = (bundle, source);
        return source;
    }

    /// <summary>Releases what was read through <paramref name="bundle"/>'s source (<see cref="Resources.ReleaseSource"/>)
    /// and forgets the source, before the bundle is unloaded.</summary>
    public static void Release(Bundle bundle)
    {
        if (_source is not { } known || !ReferenceEquals(known.bundle, bundle)) return;
        _source = null;
        Resources.ReleaseSource(known.source);
    }

    // The source made for the bundle last seen current (a bundle loaded again gets a new one).
    private static (Bundle bundle, ResourceSource source)? _source;

    /// <summary>Installs the bundle entry decoder once (later calls keep it).</summary>
    public static void InstallDecoder()
    {
        if (Bundle.AssetDecoder == (Func<Bundle, string, Type, object?>)Decode) return;
        if (Bundle.AssetDecoder is not null) Log.Warning("AssetBundleConverter: replacing another bundle asset decoder.");
        Bundle.AssetDecoder = Decode;
    }

    /// <summary>Decodes a bundle entry: templates from their JSON, sprites from SVG through <see cref="SvgSpriteDecoder"/>.</summary>
    internal static object? Decode(Bundle bundle, string entry, Type type)
    {
        if (type == typeof(Template))
        {
            var text = bundle.ReadText(entry);
            return text is null ? null : Template.FromText(bundle.name + "/" + entry, text);
        }
        if (type == typeof(Sprite))
        {
            var svg = bundle.ReadBytes(entry);
            if (svg is null) return null;
            var decoder = SvgSpriteDecoder;
            if (decoder is null)
            {
                Log.Warning($"Bundle '{bundle.name}': no SVG sprite decoder is installed; '{entry}' cannot be drawn.");
                return null;
            }
            var settingsEntry = entry + SpriteSettingsSuffix;
            var settings = bundle.Contains(settingsEntry) ? bundle.ReadBytes(settingsEntry) : null;
            var sprite = decoder(AssetName(entry), svg, settings);
            if (sprite is not null && sprite.path.Length == 0) sprite.path = entry;
            return sprite;
        }
        Log.Warning($"Bundle '{bundle.name}': entries of type {type.Name} are not read from bundles ('{entry}').");
        return null;
    }

    /// <summary>The entry's last segment without its extension.</summary>
    private static string AssetName(string entry)
    {
        var slash = entry.LastIndexOf('/');
        var file = slash < 0 ? entry : entry[(slash + 1)..];
        var dot = file.IndexOf('.');
        return dot <= 0 ? file : file[..dot];
    }

    private static string BuiltInPath<T>(string assetName) =>
        typeof(T) == typeof(Template) ? BuiltInStagePath(assetName) : assetName;

    private static LevelSO? CurrentLevelQuietly()
    {
        var hub = ServiceManager.instance;
        if (!hub) return null;
        var configuration = hub.configurationManager;
        return configuration ? configuration.currentLevelSo : null;
    }

    private static LevelSO? CurrentLevel()
    {
        var hub = ServiceManager.instance;
        if (!hub)
        {
            Log.Warning("AssetBundleConverter: no service hub; reading the built-in resources.");
            return null;
        }
        var configuration = hub.configurationManager;
        return configuration ? configuration.currentLevelSo : null;
    }

    private static Bundle? LoadedBundleOf(LevelSO level)
    {
        var bundle = level.mainAsset?.assetBundle;
        if (bundle is { isLoaded: true }) return bundle;
        Log.Error($"Vehicle '{level.gamePath}': its bundle '{level.mainAsset?.assetBundleName}' is not loaded; nothing can be read from it.");
        return null;
    }
}
