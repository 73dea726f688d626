/*
 * Tests vehicle folders in two ways. The fixture tests write small built-in and bundle vehicles
 * under a temporary content root, run the content checker and compare its messages. The
 * shipped-content tests pack or load the real bundles and compare their entries and loaded assets
 * with the files on disk. Fixture tests must register the document types, map the folders and
 * register the loaders before checking, because names such as "l8/body" are resolved through that
 * setup. The mapping is shared state, so Dispose points it back at the shipped content.
 */
using Engine.Art;
using Tandrel.DLCSystem;
using Velmora.Pack;

namespace Velmora.Tests;

/// <summary>
/// A vehicle is one folder: the content tests check a bundle vehicle's stages exactly as they check a built-in one's,
/// its bundle carries its stages, art and sounds (its menu pictures stay in the base game), and while it is played the
/// sprites, dirt layers and sounds its stages name come from that bundle.
/// </summary>
public sealed class VehicleFolderTests : ShippedContentWorld
{
    public VehicleFolderTests() : base("vehicle-folders") { }

    public override void Dispose()
    {
        // Bundles and the persistent data path live outside the test instance, so they are reset
        // here to keep them from reaching the next test.
        ForgetBundles();
        AppInfo.SetPersistentDataPath(null);
        base.Dispose();
        // Fixture tests map a temporary root; mapping the shipped root again restores what later
        // tests expect.
        VehicleFolder.MapContent(Root);
    }

    /// <summary>The content tests' check: every scene and template, and the stages of every vehicle folder, in one pass.</summary>
    internal static List<string> CheckContent(string root) =>
        ContentChecker.CheckAll(root, ["Scenes", "Templates", .. VehicleFolder.DocumentFolders(root)]);

    /// <summary>A whole manifest of a vehicle drawn by its "&lt;prefix&gt;/body" everywhere the menus show it: a bundle
    /// vehicle when <paramref name="bundle"/> names its bundle.</summary>
    internal static string ManifestText(int index, string gamePath, string prefix, string? bundle, params string[] stages) => $$"""
        { "index": {{index}}, "vehicleName": "{{gamePath}}", "gamePath": "{{gamePath}}",
          {{(bundle is null ? "" : $"\"bundle\": {{ \"assetBundleName\": \"{bundle}\", \"isPlayAssetDelivery\": true, \"isAndroidStreaming\": false }},")}}
          "stages": [{{string.Join(", ", stages.Select(s => "\"" + s + "\""))}}], "artPrefix": "{{prefix}}", "title": "{{gamePath}}",
          "homeModel": "HomeModel", "listTile": { "body": "{{prefix}}/body" }, "carouselPanel": { "body": "{{prefix}}/body" },
          "levelEndHeader": "{{prefix}}/body", "ambience": { "clip": "music_loop", "volume": 0.5 } }
        """;

    /// <summary>
    /// Creates missing parent folders, so callers can write files in any order; an existing file is
    /// overwritten.
    /// </summary>
    private void Write(string root, string relative, string text)
    {
        var path = Path.Combine(root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>A vehicle folder with one stage whose <c>Stage</c> sets <paramref name="stageFields"/>, drawing its own
    /// body and dirt and playing its own sound.</summary>
    private void FixtureVehicle(string root, string gamePath, string prefix, bool bundle, string stageFields)
    {
        var folder = "vehicles/" + gamePath + "/";
        // A null bundle name leaves the bundle block out of the manifest, and that alone makes the
        // vehicle built-in. Everything else is the same for both kinds.
        Write(root, folder + "vehicle.json", ManifestText(0, gamePath, prefix, bundle ? BundlePacker.BundleNameFor(gamePath) : null, gamePath + "_S1_Wash"));
        Write(root, folder + "art/body.svg", """<svg xmlns="http://www.w3.org/2000/svg" width="8" height="4"><rect width="8" height="4"/></svg>""");
        Write(root, folder + "art/body.svg.json", """{ "pixelsPerUnit": 50 }""");
        // The dirt takes its shape from the vehicle's own body, so the prefix here must match the
        // manifest's artPrefix.
        Write(root, folder + "art/mud.dirt.json", $$"""{ "silhouette": "{{prefix}}/body", "palette": ["#5b3a1e", "#7a5230"] }""");
        Write(root, folder + "sounds/" + prefix + "_horn.sound.json", """{ "layers": [ { "wave": "sine", "freq": 440, "duration": 0.1 } ] }""");
        // The stage fields are pasted in as raw JSON, so callers pass quoted names and may pass a
        // wrong type on purpose. Sprites are named by prefix, not by folder: "l8/body" stands for
        // vehicles/L08/art/body.svg.
        Write(root, folder + $"stages/{gamePath}_S1_Wash.json", $$"""
            { "objects": [ { "name": "{{gamePath}}_S1_Wash", "components": [ { "type": "Stage", "fields": { {{stageFields}} } } ],
              "children": [
                { "name": "Body", "components": [ { "type": "SpriteRenderer", "fields": { "sprite": "{{prefix}}/body" } } ] },
                { "name": "Mud", "components": [ { "type": "SpriteRenderer", "fields": { "sprite": "{{prefix}}/mud" } } ] },
                { "name": "Horn", "components": [ { "type": "AudioSource", "fields": { "clip": "{{prefix}}_horn" } } ] } ] } ] }
            """);
    }

    [Fact]
    public void A_wrongly_typed_field_is_reported_alike_in_a_built_in_and_a_bundle_stage_and_their_art_is_found()
    {
        var root = Path.Combine(Temp, "content");
        // The checker is always given Scenes and Templates, so both exist here, empty, and add no
        // problems of their own.
        Directory.CreateDirectory(Path.Combine(root, "Scenes"));
        Directory.CreateDirectory(Path.Combine(root, "Templates"));
        // Both vehicles get the same mistake, text in a numeric field, so any difference in the
        // reports comes from how the vehicle is stored.
        FixtureVehicle(root, "L08", "l8", bundle: false, "\"lowDivider\": \"four\"");
        FixtureVehicle(root, "L09", "l9", bundle: true, "\"lowDivider\": \"four\"");
        DocumentTypes.Register(typeof(Stage).Assembly);
        VehicleFolder.MapContent(root);
        ContentLoaders.RegisterAll(root, Path.Combine(Temp, "cache"));

        var problems = CheckContent(root);

        // One problem per stage, worded alike; the art's settings, dirt recipes and sound recipes are not documents.
        Assert.Equal(2, problems.Count);
        Assert.All(problems, p => Assert.Contains("lowDivider", p));
        // Swapping the vehicle name must turn the first message into the second exactly, so the
        // reports may differ in nothing else. Art or sound that was not found would have raised
        // the count above 2.
        Assert.Equal(problems[0].Replace("L08", "L09"), problems[1]);
        Assert.StartsWith("vehicles/L09/stages/L09_S1_Wash: ", problems[1]);
    }

    [Fact]
    public void A_body_rig_in_the_vehicles_templates_is_found_by_its_template_name_and_checked_once_where_it_lives()
    {
        var root = Path.Combine(Temp, "content");
        Directory.CreateDirectory(Path.Combine(root, "Scenes"));
        Directory.CreateDirectory(Path.Combine(root, "Templates"));
        foreach (var (gamePath, prefix, bundle) in new[] { ("L08", "l8", false), ("L09", "l9", true) })
        {
            // The value is a valid number this time, so the first stage is clean and the problems
            // come from the template alone.
            FixtureVehicle(root, gamePath, prefix, bundle, "\"lowDivider\": 4");
            // The rig is stored in the vehicle's own templates folder and carries the mistake:
            // sortingOrder is text where a number is expected.
            Write(root, $"vehicles/{gamePath}/templates/{gamePath}_Body.json", $$"""
                { "objects": [ { "name": "Car", "children": [
                  { "name": "Body", "components": [ { "type": "SpriteRenderer", "fields": { "sprite": "{{prefix}}/body", "sortingOrder": "front" } } ] } ] } ] }
                """);
            // The stage asks for "Templates/L08_Body" although the file is in
            // vehicles/L08/templates, so the folder mapping has to find it. Its override supplies
            // a valid number, yet the template's own error must still count. The manifest does not
            // list this stage; it is checked because it is in the folder.
            Write(root, $"vehicles/{gamePath}/stages/{gamePath}_S2_Side.json", $$"""
                { "objects": [ { "name": "{{gamePath}}_S2_Side", "components": [ { "type": "Stage" } ],
                  "children": [ { "template": "Templates/{{gamePath}}_Body", "override": { "Body:SpriteRenderer": { "sortingOrder": 2 } } } ] } ] }
                """);
        }
        DocumentTypes.Register(typeof(Stage).Assembly);
        VehicleFolder.MapContent(root);
        ContentLoaders.RegisterAll(root, Path.Combine(Temp, "cache"));

        var problems = CheckContent(root);

        // The stages find their vehicle's rig, and its problem is reported once, by its place in the folder, built-in
        // and bundle vehicle alike.
        const string Field = "objects[0].children[0].components[0].fields.sortingOrder: expected a number, got string";
        // Both templates come before both stages. The field error appears only under the template,
        // and each stage using it gets just a short note that the template has errors.
        WholeLines.Equal(new[]
        {
            "vehicles/L08/templates/L08_Body: " + Field,
            "vehicles/L09/templates/L09_Body: " + Field,
            "vehicles/L08/stages/L08_S2_Side: objects[0].children[0]: template \"Templates/L08_Body\" has errors",
            "vehicles/L09/stages/L09_S2_Side: objects[0].children[0]: template \"Templates/L09_Body\" has errors",
        }, problems);
    }

    [Fact]
    public void A_bundle_carries_its_vehicles_stages_art_and_sounds_and_the_base_game_its_menu_pictures()
    {
        var packed = Path.Combine(Temp, "packed");
        Assert.Empty(BundlePacker.PackAll(Path.Combine(Root, VehicleFolder.VehiclesFolder), packed).Problems);

        var vehicles = VehicleFolder.ReadAll(Root);
        // At least one built-in vehicle must exist, which shows that the filter below really
        // leaves something out.
        Assert.Contains(vehicles, v => !v.IsAssetBundle);
        var sounds = 0;
        foreach (var vehicle in vehicles.Where(v => v.IsAssetBundle))
        {
            var bundle = Bundle.LoadFromFile(Path.Combine(packed, vehicle.Bundle!.AssetBundleName));
            Assert.NotNull(bundle);
            var entries = bundle!.GetEntryNames();
            // A vehicle without sounds of its own (or without any other folder) has none to carry.
            string[] Files(string under) => Directory.Exists(Path.Combine(Root, vehicle.ContentFolder, under))
                ? Directory.EnumerateFiles(Path.Combine(Root, vehicle.ContentFolder, under))
                    .Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToArray()
                : [];
            // The three folders are named differently inside a bundle: stages by file name alone,
            // art under art/ plus the prefix, and sounds under sounds/. With prefix l2, body.svg
            // is looked up as art/l2/body.svg.
            var expected = Files(VehicleFolder.StagesFolder).Select(f => vehicle.EntryFor(f))
                .Concat(Files(VehicleFolder.ArtFolder).Select(f => vehicle.EntryFor($"art/{vehicle.ArtPrefix}/{f}")))
                .Concat(Files(VehicleFolder.SoundsFolder).Select(f => vehicle.EntryFor("sounds/" + f)));
            // The lists must match exactly, so a menu picture packed by mistake fails as surely as
            // a missing stage. Sorting both sides removes any dependence on packing order.
            Assert.Equal(expected.Order(StringComparer.Ordinal), entries.Order(StringComparer.Ordinal));
            Assert.Contains(entries, e => e.EndsWith(".dirt.json", StringComparison.Ordinal));
            Assert.Contains(entries, e => e.EndsWith(".svg.json", StringComparison.Ordinal));
            // Menu pictures must exist on disk, or their absence from the bundle would mean
            // nothing.
            Assert.NotEmpty(Files(VehicleFolder.MenuFolder));
            sounds += Files(VehicleFolder.SoundsFolder).Length;
            // Passing true also releases assets loaded from the bundle, before the next one is
            // opened.
            bundle.Unload(true);
        }
        // Counted over the whole set because a single vehicle may have no sounds.
        Assert.True(sounds > 0, "the shipped bundles carry sounds of their own");
    }

    [Fact]
    public void A_bundle_stage_draws_its_sprites_and_dirt_and_plays_its_sounds_from_the_bundle()
    {
        // The bundles are set up before the game is installed and the level is started from one.
        WholeLines.Empty(UseDevelopmentBundles().Problems);
        InstallShippedGame();
        var level = StartSedanWashFromItsBundle();

        var stage = level.CurrentStage!;
        // Inactive objects are included, since a stage may hide parts until a task shows them.
        // OfType drops renderers without a sprite.
        var sprites = stage.GetComponentsInChildren<SpriteRenderer>(true).Select(r => r.sprite)
            .Concat(stage.GetComponentsInChildren<ScratchSurface>(true).Select(s => s.sprite))
            .OfType<Sprite>().Distinct().ToArray();
        var own = Path.Combine(Root, "vehicles", "L02", VehicleFolder.ArtFolder);
        // Judges by the files on disk, not by the loader: the last part of the asset's path plus
        // the extension must exist in the folder, so "l2/mud" would need mud.dirt.json.
        bool InBundle(Asset a, string folder, string extension) => File.Exists(Path.Combine(folder, Path.GetFileName(a.path) + extension));
        // The prefix alone is not enough, because menu pictures also start with "l2/" but are not
        // in the art folder.
        var fromArt = sprites.Where(s => s.path.StartsWith("l2/", StringComparison.Ordinal) && (InBundle(s, own, ".svg") || InBundle(s, own, ".dirt.json"))).ToArray();
        // Assert.All passes on an empty list, so this first makes sure that there is bundle art to
        // check, dirt included.
        Assert.Contains(fromArt, s => InBundle(s, own, ".dirt.json"));
        Assert.All(fromArt, s => Assert.Equal("vehicle_l02", Resources.SourceOf(s)?.Name));
        // What the bundle does not carry, shared art and the menu pictures, comes from the base game.
        Assert.Contains(sprites, s => Resources.SourceOf(s) is null && s.path.StartsWith("l2/", StringComparison.Ordinal));
        // A null source means that the asset came from the base game and not from a bundle.
        Assert.Contains(sprites, s => Resources.SourceOf(s) is null && !s.path.StartsWith("l2/", StringComparison.Ordinal));

        var sounds = Path.Combine(Root, "vehicles", "L02", VehicleFolder.SoundsFolder);
        var clips = stage.GetComponentsInChildren<AudioSource>(true).Select(a => a.clip).OfType<AudioClip>().Distinct().ToArray();
        // Sounds are checked in both directions: one with a recipe in the vehicle's folder must
        // come from its bundle, and one without must come from the base game.
        Assert.Contains(clips, c => InBundle(c, sounds, ".sound.json") && Resources.SourceOf(c)?.Name == "vehicle_l02");
        Assert.Contains(clips, c => !InBundle(c, sounds, ".sound.json") && Resources.SourceOf(c) is null);
        Assert.Empty(Errors());
    }
}
