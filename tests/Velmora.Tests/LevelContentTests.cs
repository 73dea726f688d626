/*
 * Drives LevelSO.LoadGame against real bundle files in a temporary folder and watches which
 * callback it answers with. A load may be served by the built-in resources, a development copy,
 * the versioned cache, a bundle already in memory or the download manager, and each test prepares
 * just the sources it needs. Once a load has succeeded, AssetBundleConverter reads assets through
 * the hub's current descriptor. Paths, version, decoders and loaded bundles are static state,
 * which the constructor sets up and Dispose clears away.
 */
using System.IO.Compression;
using System.Text;
using Tandrel.DLCSystem;

namespace Velmora.Tests;

/// <summary>
/// Where a vehicle's stages come from: the built-in resources, the development copy of its bundle, the per-version
/// cache, or the delivery; entry names inside a bundle; damaged bundles refused with a recovery.
/// </summary>
public sealed class LevelContentTests : TestWorld, IDisposable
{
    private const string Folder = "L02";
    private const string BundleName = "vehicle_l02";
    private const string StageName = "L02_S1_Wash";

    /// <summary>
    /// The same stage text serves the bundle entries and the built-in loaders, so a test tells the
    /// sources apart by name and path, not by content.
    /// </summary>
    private const string StageJson = CountingTask.StageTemplate;

    private const string Svg = """<svg xmlns="http://www.w3.org/2000/svg" width="40" height="20"><rect width="40" height="20" fill="#c33"/></svg>""";

    private readonly string _root;
    private readonly ServiceManager _hub;
    private readonly GameConfigurationManager _config;
    /// <summary>
    /// Counts success callbacks, and the next field counts failures. Both add up over a test, so
    /// (1, 1) after two loads means one of each.
    /// </summary>
    private int _actions;
    private int _errors;

    public LevelContentTests()
    {
        // A fresh folder per test keeps a cache file written by one from being found by another.
        _root = Path.Combine(Path.GetTempPath(), "velmora-content-" + Guid.NewGuid().ToString("N"));
        AppInfo.SetPersistentDataPath(Path.Combine(_root, "data"));
        AppInfo.SetStreamingAssetsPath(Path.Combine(_root, "streaming"));
        // The version is part of the cache path, so it is fixed here before any bundle is written.
        AppInfo.version = "1.0.0";
        LevelSO.isDevelopmentBuild = false;
        Bundle.AssetDecoder = null;
        AssetBundleConverter.SvgSpriteDecoder = null;
        DocumentTypes.Register(typeof(Stage).Assembly);
        DocumentTypes.Register(typeof(LevelContentTests).Assembly);
        // The order matters: the built-in vehicle is level 0 and the bundle vehicle is level 1,
        // which Vehicle relies on.
        _hub = MakeHub(BuiltIn(), BundleLevel());
        _config = _hub.gameObject.AddComponent<GameConfigurationManager>();
        _hub.configurationManager = _config;
    }

    public void Dispose()
    {
        // Loaded bundles are looked up by name across descriptors, so one left behind could
        // satisfy a load in a later test.
        foreach (var b in Bundle.GetAllLoadedBundles()) b.Unload(true);
        Bundle.AssetDecoder = null;
        AssetBundleConverter.SvgSpriteDecoder = null;
        LevelSO.isDevelopmentBuild = false;
        AppInfo.SetPersistentDataPath(null);
        AppInfo.SetStreamingAssetsPath(null);
        // A test that wrote nothing has no folder to delete; the resulting
        // DirectoryNotFoundException is an IOException and is swallowed here.
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    private static LevelSO BuiltIn() => new() { gamePath = "L01" };

    /// <summary>
    /// Returns a new descriptor on each call, all naming the same bundle, so a test can have two
    /// descriptors compete for one file.
    /// </summary>
    private static LevelSO BundleLevel() =>
        new() { isAssetBundle = true, gamePath = Folder, mainAsset = new LevelAssetSO { assetBundleName = BundleName } };

    private LevelSO Vehicle => _hub.levels[1];

    /// <summary>
    /// One stage template, one picture and that picture's settings, which sit beside it under the
    /// same name with .json appended.
    /// </summary>
    private static (string, byte[])[] Entries() =>
    [
        (AssetBundleConverter.EntryName(Folder, StageName, AssetBundleConverter.TemplateExtension), Encoding.UTF8.GetBytes(StageJson)),
        (AssetBundleConverter.EntryName(Folder, "Body", ".svg"), Encoding.UTF8.GetBytes(Svg)),
        (AssetBundleConverter.EntryName(Folder, "Body", ".svg.json"), Encoding.UTF8.GetBytes("""{ "pixelsPerUnit": 50 }""")),
    ];

    /// <summary>
    /// Creates the folder, writes a valid bundle and returns its path, so callers can damage or
    /// load it directly. Without entries given, it packs the default three.
    /// </summary>
    private string WriteBundle(string path, IEnumerable<(string, byte[])>? entries = null)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        Assert.True(BundleBuilder.Write(path, BundleName, entries ?? Entries()));
        return path;
    }

    /// <summary>
    /// Both paths come from the descriptor itself, so the file lands exactly where LoadGame will
    /// look for it.
    /// </summary>
    private string WriteCache() => WriteBundle(Vehicle.mainAsset.CachePath);
    private string WriteDevelopmentCopy() => WriteBundle(Vehicle.mainAsset.StreamingPath());

    /// <summary>
    /// Returns as soon as LoadGame does. Callbacks that come later need Run to move time on, so a
    /// count checked without Run proves an immediate answer.
    /// </summary>
    private void Load(LevelSO level) => level.LoadGame(() => _actions++, () => _errors++);

    /// <summary>
    /// Left out of the constructor because some tests must show that no delivery was needed, or
    /// what happens when there is none.
    /// </summary>
    private void AddDownloadManager() => _hub.gameObject.AddComponent<DownloadManager>();

    /// <summary>Damages a written bundle in one of the ways a copy on disk goes bad.</summary>
    private static void Damage(string path, string how)
    {
        switch (how)
        {
            case "truncated":
                var bytes = File.ReadAllBytes(path);
                // A zip keeps its directory at the end, so cutting the second half off leaves an
                // archive that cannot be opened.
                File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
                break;
            case "entry changed":
                Rewrite(path, zip =>
                {
                    var entry = zip.GetEntry(AssetBundleConverter.EntryName(Folder, StageName, ".json"))!;
                    entry.Delete();
                    using var s = zip.CreateEntry(entry.FullName).Open();
                    // Swaps text of equal length and writes it as a proper entry. The archive
                    // stays well formed, so nothing but a check of the contents can notice. The
                    // template has to contain T0 for this to change anything.
                    s.Write(Encoding.UTF8.GetBytes(StageJson.Replace("T0", "TX")));
                });
                break;
            case "entry added":
                Rewrite(path, zip =>
                {
                    // The existing entries stay untouched and the new name follows the normal
                    // pattern, so a check of the known entries alone would pass this bundle.
                    using var s = zip.CreateEntry("assets/l02/editor/resources/extra.json").Open();
                    s.Write("{}"u8);
                });
                break;
            case "not a zip":
                File.WriteAllText(path, "not a bundle");
                break;
            default:
                throw new ArgumentException(how);
        }
    }

    private static void Rewrite(string path, Action<ZipArchive> change)
    {
        // Declared before the archive so that it is disposed after it: the archive writes its
        // changes back to the stream when it is disposed.
        using var file = new FileStream(path, FileMode.Open, FileAccess.ReadWrite);
        using var zip = new ZipArchive(file, ZipArchiveMode.Update);
        change(zip);
    }

    // ------------------------------------------------------------------ entry names

    [Theory]
    [InlineData("TruckA", "Stage_2", ".ext", "assets/trucka/editor/resources/stage_2.ext")]
    [InlineData("L02", "L02_S1_Wash", ".json", "assets/l02/editor/resources/l02_s1_wash.json")]
    [InlineData("l02", "Art/Body", ".SVG", "assets/l02/editor/resources/art/body.svg")]
    public void EntryNamesAreTheFolderAndAssetUnderTheFixedPathInLowerCase(string folder, string asset, string extension, string expected) =>
        Assert.Equal(expected, AssetBundleConverter.EntryName(folder, asset, extension));

    // ------------------------------------------------------------------ built-in

    [Fact]
    public void ABuiltInVehicleClearsTheCurrentDescriptorAndReadsTheBuiltInResourcesAtOnce()
    {
        // Answers for a single path, which also shows that the converter puts "Stages/" before the
        // asset name.
        Resources.RegisterLoader<Template>(path => path == "Stages/L01_S1_Wash" ? Template.FromText(path, StageJson) : null);
        // Were this descriptor kept, the reads below would go to its bundle and not to the
        // built-in resources.
        _config.currentLevelSo = Vehicle; // left over from an earlier bundle vehicle

        Load(_hub.levels[0]);

        Assert.Equal(1, _actions);
        Assert.Null(_config.currentLevelSo);
        Assert.NotNull(AssetBundleConverter.ResourcesLoad("L01_S1_Wash", AssetBundleConverter.TemplateExtension));
        Assert.Null(AssetBundleConverter.ResourcesLoad("L02_S1_Wash", AssetBundleConverter.TemplateExtension));
    }

    // ------------------------------------------------------------------ development copy

    [Fact]
    public void ADevelopmentBuildReadsTheDevelopmentCopyAndHandsOverHalfASecondLaterWithoutCacheOrDelivery()
    {
        LevelSO.isDevelopmentBuild = true;
        WriteDevelopmentCopy();

        Load(Vehicle);
        Assert.Same(Vehicle, _config.currentLevelSo);
        Run(0.4f);
        Assert.Equal(0, _actions);
        Run(0.2f);
        Assert.Equal(1, _actions);
        Assert.Equal(0, _errors);

        // Loaded once: a second stage reuses it, still after the same wait, with no download manager needed.
        Load(Vehicle);
        Run(0.6f);
        Assert.Equal(2, _actions);
        // Two loads but a single log line: the second took the bundle already held by the
        // descriptor.
        Assert.Single(Infos(), m => m == "AssetBundle Loaded");
        WholeLines.Empty(Errors());

        var template = AssetBundleConverter.ResourcesLoad(StageName, AssetBundleConverter.TemplateExtension);
        Assert.NotNull(template);
        Assert.NotNull(template!.Instantiate().GetComponent<Stage>());
    }

    // ------------------------------------------------------------------ cache

    [Fact]
    public void ACachedBundleIsLoadedOnceAndServesEveryLaterStage()
    {
        var cache = WriteCache();
        // The path has the form bundle folder, version, bundle name, which is what makes a new
        // version miss old files.
        Assert.Contains(Path.Combine(LevelSO.BundleFolder, "1.0.0", BundleName), cache);
        Assert.True(Vehicle.IsCached);

        Load(Vehicle);
        // No Run came before this, so the callback fired inside LoadGame, unlike the delayed
        // development copy.
        Assert.Equal(1, _actions); // at once
        Assert.Contains("AssetBundle Loaded", Infos());
        Assert.Contains("FILE EXISTs", Infos());

        // The file is not read again: even a damaged file on disk does not matter any more.
        Damage(cache, "truncated");
        // Succeeds on the bundle in memory; reading the truncated file would have ended in the
        // error callback.
        Load(Vehicle);
        Assert.Equal(2, _actions);
        Assert.Single(Infos(), m => m == "AssetBundle Loaded");
        WholeLines.Empty(Errors());
        Assert.NotNull(AssetBundleConverter.ResourcesLoad(StageName, AssetBundleConverter.TemplateExtension));
    }

    [Fact]
    public void ABundleLoadedElsewhereIsAdoptedByName()
    {
        WriteCache();
        var other = BundleLevel(); // the same bundle named by a second descriptor
        // The first descriptor reads the file. The second holds no bundle of its own yet, finds
        // the loaded one by name and ends up sharing the same instance.
        Load(other);
        Load(Vehicle);

        Assert.Equal(2, _actions);
        Assert.Contains("AssetBundle Already Loaded", Infos());
        Assert.Same(other.mainAsset.assetBundle, Vehicle.mainAsset.assetBundle);
    }

    [Fact]
    public void ANewApplicationVersionStartsWithAnEmptyCacheAndGoesToTheDelivery()
    {
        WriteCache();
        // Changed after the cache was written, so the file is still on disk but under the 1.0.0
        // folder, where the new path does not look.
        AppInfo.version = "1.0.1";
        AddDownloadManager();

        Assert.False(Vehicle.IsCached);
        Load(Vehicle);

        Assert.Equal(0, _actions);
        Assert.Equal(1, _errors);
        Assert.Contains(Errors(), m => m.Contains("cannot be downloaded"));
    }

    // ------------------------------------------------------------------ delivery

    [Fact]
    public void TheDeliveryHandsBackABundleLoadedEarlierInTheRunAndFailsForAnyOther()
    {
        AddDownloadManager();
        // Nothing is loaded or cached yet, so the delivery has no bundle to hand back and the
        // error callback fires.
        Load(Vehicle);
        Assert.Equal((0, 1), (_actions, _errors));
        Assert.Null(Vehicle.mainAsset.assetBundle);

        // The folder is neither the cache nor the streaming path, so the second load can find this
        // bundle only among those already in memory.
        var earlier = Bundle.LoadFromFile(WriteBundle(Path.Combine(_root, "elsewhere", BundleName)));
        Assert.NotNull(earlier);
        Load(Vehicle);
        Assert.Equal((1, 1), (_actions, _errors));
        Assert.Same(earlier, Vehicle.mainAsset.assetBundle);
        Assert.Equal(AssetStatus.Loaded, Vehicle.assetStatus);
        Assert.Contains("ASSET BUNDLE FOUND", Infos());
    }

    // ------------------------------------------------------------------ damaged bundles

    [Theory]
    [InlineData("truncated")]
    [InlineData("entry changed")]
    [InlineData("entry added")]
    [InlineData("not a zip")]
    public void ADamagedCacheFileIsRefusedAndTheBundleIsFetchedInstead(string damage)
    {
        // The file must exist at the cache path before it is damaged, so that the load tries it,
        // refuses it and moves on to the delivery. The delivery has nothing to offer here, hence
        // the single error.
        Damage(WriteCache(), damage);
        AddDownloadManager();

        Load(Vehicle);

        // Not reported as ready: the level gets its error path (wait for connectivity, reload) instead of an empty stage.
        Assert.Equal((0, 1), (_actions, _errors));
        Assert.Null(Vehicle.mainAsset.assetBundle);
        Assert.Contains(Errors(), m => m.Contains("refused"));
        // A refused bundle must not stay registered, or a later load would adopt it by name.
        Assert.Empty(Bundle.GetAllLoadedBundles());
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("entry changed")]
    public void ADamagedDevelopmentCopyFallsBackToTheCache(string damage)
    {
        LevelSO.isDevelopmentBuild = true;
        // Only the development copy is damaged; the cache file written next is intact and lets the
        // load succeed after the refusal has been logged.
        Damage(WriteDevelopmentCopy(), damage);
        WriteCache();

        Load(Vehicle);

        Assert.Equal(1, _actions); // from the cache, at once
        Assert.Contains(Errors(), m => m.Contains("refused"));
        Assert.NotNull(AssetBundleConverter.ResourcesLoad(StageName, AssetBundleConverter.TemplateExtension));
    }

    [Fact]
    public void AMissingDevelopmentCopyWithoutCacheOrDownloadManagerIsAFailedDelivery()
    {
        LevelSO.isDevelopmentBuild = true;
        Load(Vehicle);
        // Lets the half-second wait of the development path pass, so that a late success would
        // show up in the counts.
        Run(0.6f);
        Assert.Equal((0, 1), (_actions, _errors));
        Assert.Contains(Errors(), m => m.Contains("no download manager"));
    }

    /// <summary>
    /// The name becomes the last part of the cache and streaming paths, so one that climbs out of
    /// the folder or names a subfolder has to end in the error callback.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("../prefs.json")]
    [InlineData("sub/vehicle_l02")]
    public void ABundleNameThatIsNotAPlainFileNameIsNeverJoinedToAPath(string name)
    {
        Vehicle.mainAsset.assetBundleName = name;
        Load(Vehicle);
        Assert.Equal((0, 1), (_actions, _errors));
        Assert.NotEmpty(Errors());
    }

    // ------------------------------------------------------------------ loaders

    [Fact]
    public void LoadersReadOnlyTheCurrentBundleWithoutFallingBackToBuiltIns()
    {
        // Because this loader would answer any request, a null result below proves that the
        // built-in resources were not asked.
        Resources.RegisterLoader<Template>(path => Template.FromText(path, StageJson)); // would serve any name
        WriteCache();
        Load(Vehicle);

        Assert.Null(AssetBundleConverter.ResourcesLoad("L02_S9_Missing", AssetBundleConverter.TemplateExtension));
        Assert.Contains(Warnings(), m => m.Contains("assets/l02/editor/resources/l02_s9_missing.json"));

        // A bundle vehicle whose bundle never loaded reads nothing rather than something else.
        Vehicle.mainAsset.assetBundle = null;
        Assert.Null(AssetBundleConverter.ResourcesLoad(StageName, AssetBundleConverter.TemplateExtension));
        Assert.Contains(Errors(), m => m.Contains("is not loaded"));
    }

    [Fact]
    public void LoadAllKeepsEveryEntryContainingThePrefixInBundleOrder()
    {
        var wash = Encoding.UTF8.GetBytes(StageJson);
        // Entry b is written before a, yet the result starts with a, so the order is by entry name
        // and not by writing. The prefix is matched as plain text: "Stages" also takes in the
        // stagesextra folder, while other/d.json stays out.
        WriteBundle(Vehicle.mainAsset.CachePath,
        [
            ("assets/l02/editor/resources/stages/b.json", wash),
            ("assets/l02/editor/resources/stages/a.json", wash),
            ("assets/l02/editor/resources/stagesextra/c.json", wash), // a longer folder name that starts the same
            ("assets/l02/editor/resources/other/d.json", wash),
        ]);
        Load(Vehicle);

        var all = AssetBundleConverter.ResourcesLoadAll<Template>("Stages");

        Assert.Equal(new[] { "a.json", "b.json", "c.json" }, all.Select(t => t.name));
    }

    [Fact]
    public void BundledSpritesGoThroughTheInstalledSvgDecoderWithTheirSettings()
    {
        WriteCache();
        Load(Vehicle);
        // Without a decoder the picture entry exists but cannot become a sprite, so the read gives
        // null and a warning.
        Assert.Null(AssetBundleConverter.ResourcesLoad<Sprite>("Body", ".svg"));
        Assert.Contains(Warnings(), m => m.Contains("no SVG sprite decoder"));

        // Unloading the bundle and clearing the reference make the next load read the cache file
        // afresh; otherwise it would reuse the one in memory.
        Vehicle.mainAsset.assetBundle!.Unload(true);
        Vehicle.mainAsset.assetBundle = null;
        Load(Vehicle);
        string? seenName = null, seenSvg = null, seenSettings = null;
        // Stands in for the real decoder and records its input. The settings may be null for a
        // picture that has none.
        AssetBundleConverter.SvgSpriteDecoder = (name, svg, settings) =>
        {
            (seenName, seenSvg, seenSettings) = (name, Encoding.UTF8.GetString(svg), settings is null ? null : Encoding.UTF8.GetString(settings));
            return Sprite.Solid(name, 40, 20, Color.white, 50f);
        };

        var sprite = AssetBundleConverter.ResourcesLoad<Sprite>("Body", ".svg");

        Assert.NotNull(sprite);
        // The decoder gets the lower-case entry name without folder or extension, not the "Body"
        // that was asked for.
        Assert.Equal("body", seenName);
        Assert.Equal(Svg, seenSvg);
        Assert.Contains("pixelsPerUnit", seenSettings);
        // "Body" also matches the body.svg.json settings entry, but a single sprite comes back, so
        // settings are not taken for pictures.
        Assert.Equal(new[] { sprite }, AssetBundleConverter.ResourcesLoadAll<Sprite>("Body"));
    }

    /// <summary>
    /// The first Init turns a leftover Loaded into NotLoaded. The second leaves Loaded alone, so a
    /// status gained during the run survives further calls.
    /// </summary>
    [Fact]
    public void InitResetsTheStatusOnlyOnTheFirstCallOfTheRun()
    {
        var level = BundleLevel();
        level.assetStatus = AssetStatus.Loaded;
        level.Init();
        Assert.Equal(AssetStatus.NotLoaded, level.assetStatus);
        level.assetStatus = AssetStatus.Loaded;
        level.Init();
        Assert.Equal(AssetStatus.Loaded, level.assetStatus);
    }
}
