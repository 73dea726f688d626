using Engine.Scratch;
using Engine.Art;
using Tandrel.DLCSystem;
using Velmora.Pack;

namespace Velmora.Tests;

/// <summary>
/// The build's pack step: one verified bundle per vehicle folder with the entry names the game reads, rewritten only
/// when its content changes; and the shipped bundle sources, packed, play as a bundle vehicle's development copy.
/// </summary>
public sealed class BundlePackTests : ShippedContentWorld
{
    private const string Template = """
    { "objects": [ { "id": "stage", "name": "Root", "components": [
        { "type": "Stage", "fields": { "_mainCamera": "#cam:Camera" } } ],
      "children": [ { "id": "cam", "name": "Cam", "tag": "MainCamera", "components": [ { "type": "Camera" } ] } ] } ] }
    """;

    public BundlePackTests() : base("pack") { }

    private string Sources => Path.Combine(Temp, "vehicles");
    private string Output => Path.Combine(Temp, "out");

    public override void Dispose()
    {
        ForgetBundles();
        AppInfo.SetPersistentDataPath(null);
        base.Dispose();
    }

    private void Source(string relative, string text)
    {
        var path = Path.Combine(Sources, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>A vehicle folder's manifest: a bundle vehicle "vehicle_" + its folder in lower case, or a built-in one.</summary>
    private void Manifest(string gamePath, string artPrefix, bool bundle = true) =>
        Source(gamePath + "/vehicle.json", VehicleFolderTests.ManifestText(1, gamePath, artPrefix, bundle ? BundlePacker.BundleNameFor(gamePath) : null, gamePath + "_S1_Wash"));

    [Fact]
    public void EachBundleVehicleBecomesOneVerifiedBundleCarryingItsStagesArtAndSounds()
    {
        Manifest("TruckA", "ta");
        Source("TruckA/stages/Stage_2.json", Template);
        Source("TruckA/art/Body.svg", "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"4\" height=\"4\"/>");
        Source("TruckA/art/Body.svg.json", "{ \"pixelsPerUnit\": 50 }");
        Source("TruckA/art/mud.dirt.json", "{ \"silhouette\": \"ta/Body\" }");
        Source("TruckA/sounds/horn.sound.json", "{ \"duration\": 0.1 }");
        Source("TruckA/menu/Tile.svg", "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"4\" height=\"4\"/>");
        Source("TruckA/art/.notes", "editor leftovers are not packed");
        Manifest("L03", "l3");
        Source("L03/stages/L03_S1_Front.json", Template);
        Manifest("L01", "l1", bundle: false);
        Source("L01/stages/L01_S1_Wash.json", Template);

        var result = BundlePacker.PackAll(Sources, Output);

        WholeLines.Empty(result.Problems);
        Assert.Equal(new[] { "vehicle_l03", "vehicle_trucka" }, Directory.GetFiles(Output, BundlePacker.BundlePrefix + "*").Select(Path.GetFileName).Order());
        Assert.Equal(new[] { "L03", "TruckA" }, File.ReadAllLines(Path.Combine(Output, BundlePacker.BundledVehiclesFile)));
        var bundle = Bundle.LoadFromFile(Path.Combine(Output, "vehicle_trucka"));
        Assert.NotNull(bundle);
        Assert.Equal("vehicle_trucka", bundle!.name);
        // The menu pictures stay in the base game; art and sounds keep the names the content loaders know them by.
        Assert.Equal(new[]
        {
            "assets/trucka/editor/resources/art/ta/body.svg",
            "assets/trucka/editor/resources/art/ta/body.svg.json",
            "assets/trucka/editor/resources/art/ta/mud.dirt.json",
            "assets/trucka/editor/resources/sounds/horn.sound.json",
            AssetBundleConverter.EntryName("TruckA", "Stage_2", AssetBundleConverter.TemplateExtension),
        }, bundle.GetEntryNames().Order(StringComparer.Ordinal));
    }

    [Fact]
    public void AnUnchangedBundleIsLeftAloneAndOnlyChangedOrRemovedVehiclesAreTouched()
    {
        Manifest("L02", "l2");
        Source("L02/stages/L02_S1_Wash.json", Template);
        Manifest("L03", "l3");
        Source("L03/stages/L03_S1_Front.json", Template);
        BundlePacker.PackAll(Sources, Output);
        var l02 = Path.Combine(Output, "vehicle_l02");
        var written = new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(l02, written);

        var again = BundlePacker.PackAll(Sources, Output);
        Assert.Contains("vehicle_l02: 1 entries, up to date", again.Report);
        Assert.Equal(written, File.GetLastWriteTimeUtc(l02));

        Source("L02/stages/L02_S1_Wash.json", Template.Replace("\"Cam\"", "\"Camera\""));
        Directory.Delete(Path.Combine(Sources, "L03"), recursive: true);
        var changed = BundlePacker.PackAll(Sources, Output);
        Assert.Contains("vehicle_l02: 1 entries, written", changed.Report);
        Assert.NotEqual(written, File.GetLastWriteTimeUtc(l02));
        Assert.False(File.Exists(Path.Combine(Output, "vehicle_l03")));
    }

    private const string Stage = "L02/stages/L02_S1_Wash.json";

    public static TheoryData<string, string, string> BrokenSources => new()
    {
        { Stage, "{ \"objects\": [ { \"components\": [ { \"type\": \"NoSuchComponent\" } ] } ] }", "NoSuchComponent" },
        { Stage, "{ \"objects\": [ ", "malformed JSON" },
        { Stage, "{ \"objects\": [ { \"name\": \"A\" }, { \"name\": \"B\" } ] }", "exactly one root" },
        { "L02/vehicle.json", "{ \"gamePath\": \"L02\", ", "malformed JSON" },
        { "L02/vehicle.json", "{ \"gamePath\": \"L02\", \"artPrefix\": \"l2\", \"bundle\": { \"assetBundleName\": 2 } }", "bundle.assetBundleName: expected a string, got number" },
    };

    [Theory]
    [MemberData(nameof(BrokenSources))]
    public void ABrokenSourceFailsThePackWithItsPlaceAndKeepsTheLastGoodBundle(string file, string text, string expected)
    {
        var bundle = Path.Combine(Output, "vehicle_l02");
        Manifest("L02", "l2");
        Source(Stage, Template);
        Source(file, text);

        var first = BundlePacker.PackAll(Sources, Output);
        Assert.Contains(first.Problems, p => p.StartsWith(file, StringComparison.Ordinal) && p.Contains(expected));
        Assert.Contains("vehicle_l02: broken source, no bundle written", first.Report);
        Assert.False(File.Exists(bundle));

        Manifest("L02", "l2");
        Source(Stage, Template);
        Assert.Empty(BundlePacker.PackAll(Sources, Output).Problems);
        var good = File.ReadAllBytes(bundle);

        // Broken again: the build fails (a problem is an exit code of 1), and the game keeps the bundle it had.
        Source(file, text);
        var again = BundlePacker.PackAll(Sources, Output);
        Assert.Contains(again.Problems, p => p.StartsWith(file, StringComparison.Ordinal) && p.Contains(expected));
        Assert.Contains("vehicle_l02: broken source, the last good bundle is kept", again.Report);
        Assert.DoesNotContain(again.Report, line => line.Contains("removed"));
        Assert.Equal(good, File.ReadAllBytes(bundle));
    }

    /// <summary>
    /// The build's run bakes every shipped dirt layer at the scratch masks' sizes: a bundle vehicle's into its bundle, the
    /// built-in content's beside the bundles (copied into the content folder). Read through a bundle the way the game
    /// reads a bundle vehicle's art, with an empty cache, no layer is generated.
    /// </summary>
    [Fact]
    public void TheBuildsPackRunBakesTheShippedDirtLayersIntoTheBundlesAndTheBuiltInContent()
    {
        var output = Path.Combine(Temp, "built");
        var result = BundlePacker.PackAll(Path.Combine(Root, "vehicles"), output, bake: true);
        WholeLines.Empty(result.Problems);
        string[] Recipes(string artFolder) =>
            Directory.Exists(artFolder) ? Directory.GetFiles(artFolder, "*" + ContentLoaders.DirtSuffix, SearchOption.AllDirectories) : [];
        var vehicles = VehicleFolder.ReadAll(Root);
        var builtIn = Recipes(Path.Combine(Root, "art")).Length
            + vehicles.Where(v => !v.IsAssetBundle).Sum(v => Recipes(Path.Combine(Root, v.ContentFolder, VehicleFolder.ArtFolder)).Length);
        Assert.Equal(builtIn * ContentLoaders.BakedQualities.Length, Directory.GetFiles(Path.Combine(output, BundlePacker.BakedFolder)).Length);

        LoadShippedAssets();
        var emptyCache = Path.Combine(Temp, "first-run-cache");
        ContentLoaders.RegisterAll(Root, emptyCache);
        var layers = 0;
        foreach (var vehicle in vehicles.Where(v => v.IsAssetBundle))
        {
            var bundleName = vehicle.Bundle!.AssetBundleName;
            var bundle = Bundle.LoadFromFile(Path.Combine(output, bundleName), bundleName)!;
            var source = new ResourceSource(bundle.name, relative => bundle.Contains(vehicle.EntryFor(relative)) ? bundle.ReadBytes(vehicle.EntryFor(relative)) : null);
            foreach (var recipe in Recipes(Path.Combine(Root, vehicle.ContentFolder, VehicleFolder.ArtFolder)))
            {
                var layer = ContentLoaders.LoadDirtSprite(source, vehicle.ArtPrefix + "/" + Path.GetFileName(recipe)[..^ContentLoaders.DirtSuffix.Length])!;
                foreach (var quality in ContentLoaders.BakedQualities)
                {
                    var (w, h) = quality.MaskSize(layer.pixelWidth, layer.pixelHeight);
                    var read = layer.Rasterize!(w, h)!;
                    Assert.Equal((w, h), (read.width, read.height));
                }
                layers++;
            }
            bundle.Unload(true);
        }
        Assert.True(layers > 0, "the bundle vehicles have dirt layers");
        Assert.False(Directory.Exists(Path.Combine(emptyCache, "raster")) && Directory.EnumerateFiles(Path.Combine(emptyCache, "raster")).Any(),
            "nothing was generated: " + string.Join(", ", Directory.Exists(Path.Combine(emptyCache, "raster")) ? Directory.GetFiles(Path.Combine(emptyCache, "raster")) : []));
    }

    [Fact]
    public void TheShippedBundleSourcesPackAndPlayAsADevelopmentCopy()
    {
        var packed = UseDevelopmentBundles();
        WholeLines.Empty(packed.Problems);
        Assert.NotEmpty(packed.Bundles);
        LoadShippedContent(); // bundle stages build on the built-in templates
        var level = StartSedanWashFromItsBundle();

        // The vehicle opens with its info card: it pops in from nothing, takes no tap until it is in, and its tap
        // closes it and hands over to the mud wash.
        Assert.Equal("L02_S1_Wash", level.CurrentStage!.gameObject.name);
        var card = Assert.IsType<BasicTask>(level.CurrentStage.CurrentTask);
        Assert.True(card.transform.localScale.X < 0.5f);
        Assert.False(card.isClickable);
        card.Close(); // too early: ignored
        Assert.True(FrameUntil(() => card.isClickable, 120), "the card pops in");
        Assert.Equal(card.scaleAdjustment, card.transform.localScale.X, 2);
        Assert.True(card.GetComponent<BoxCollider2D>()!.enabled);
        card.GetComponent<TapOnCollider>()!.onTap.Invoke();
        Assert.True(FrameUntil(() => level.CurrentStage.CurrentTask is Tandrel.Velmora.Level2.MudRemoval, 120), "the card hands over");
        var wash = (Tandrel.Velmora.Level2.MudRemoval)level.CurrentStage.CurrentTask!;
        Run(1.2f);
        WholeLines.Empty(Errors());
        Assert.True(wash.IsStarted);

        // Washed off, the second vehicle's wash logs its own step names only, and its stuck branch shows; a tap on
        // the branch pulls it away and, once it has gone, the moss wash follows.
        wash.ScratchSurfaces[0].Fill();
        Assert.True(FrameUntil(() => wash.woodTree!.activeSelf, 300), "the branch shows");
        var tap = wash.woodTree.GetComponent<TapOnCollider>()!;
        tap.onTap.Invoke();
        tap.onTap.Invoke(); // tapped again while it goes
        var branch = wash.woodTree.GetComponent<Tandrel.Velmora.Level2.TreeRemoval>()!;
        Run(branch.MotionDuration + 0.1f);
        Assert.False(wash.woodTree.activeSelf);
        Assert.True(FrameUntil(() => level.CurrentStage.CurrentTask is Tandrel.Velmora.Level2.MossRemoval, 240), "the moss wash follows the branch");
        Run(1f);
        Assert.IsType<Tandrel.Velmora.Level2.MossRemoval>(level.CurrentStage.CurrentTask);
        var steps = AnalyticsLog.RecordedFor(AnalyticsBackend.General).Select(r => r.Name).Where(n => n.Contains("_Wash_")).ToArray();
        Assert.Equal(new[] { "L2_Wash_Mud_Start", "L2_Wash_Mud_Comp", "L2_Wash_Moss_Start" }, steps);
        WholeLines.Empty(Errors());
    }
}
