using Tandrel.DLCSystem;
using Velmora.Pack;

namespace Velmora.Tests;

/// <summary>
/// The vehicle manifests and what the game builds from them: the hub's content descriptors, the gameplay scene's
/// levels, the home models, the list tiles, the carousel pages and the level-end headers, checked against what the
/// scenes held when they were kept by hand; and manifests that can't be used, logged and left out. See "Adding a
/// vehicle" in docs/architecture.md.
/// </summary>
public sealed class VehicleRosterTests : ShippedContentWorld
{
    public VehicleRosterTests() : base("roster") { }

    /// <summary>How many vehicles the game ships: the manifests.</summary>
    internal static int ShippedVehicleCount() => ShippedRoster().Count;

    /// <summary>The shipped manifests, read without logging.</summary>
    internal static VehicleRoster ShippedRoster() => VehicleRoster.Read(Root, new List<string>(), new List<string>());

    /// <summary>The shipped roster with <paramref name="extra"/> more vehicles after it, each a copy of the sedan in
    /// the next place: enough tiles to make the list scroll.</summary>
    internal static VehicleRoster WithExtraVehicles(int extra)
    {
        var shipped = ShippedRoster().Vehicles;
        var sedan = shipped[1];
        return new VehicleRoster(shipped.Concat(Enumerable.Range(shipped.Count, extra)
            .Select(i => sedan with { Index = i, VehicleName = "Extra" + i, Title = "EXTRA " + (i + 1) })).ToArray());
    }

    // ---------------------------------------------------------------- the shipped vehicles

    /// <summary>A menu card's picture: its body (sprite and size), shadow and the wheels that show (at, size).</summary>
    public sealed record Card(string Body, float W, float H, string? Shadow, string? Wheel, float WheelSize, params float[] WheelsAt);

    /// <summary>One vehicle as the hand-kept scenes had it.</summary>
    public sealed record Vehicle(string GamePath, string? Bundle, string Name, string Stages, string Model, string Title, Card Tile, Card Panel, string Header);

    // The hand-kept values, read from the start-up scene, the gameplay scene, content/MainSceneCars, and the selection
    // screens as they were before the manifests. Every vehicle played "music_loop" at 0.45; every bundle was delivered
    // on demand, none streamed. The level-end card had no headers: they are the manifests' own.
    private static readonly Vehicle[] Today =
    {
        new("L01", null, "CityCar", "L01_S1_Wash L01_S2_Engine L01_S3_Door L01_S4_Repair L01_S5_PaintJob", "CityCar Model", "CITY CAR",
            new("l1/car_body", 360, 180, null, "l1/wheel", 60, 125, -45, 305, -45),
            new("l1/car_body", 420, 210, "l1/car_shadow", "l1/wheel", 70, -104, -72, 106, -72), "l1/car_body"),
        new("L02", "vehicle_l02", "Sedan", "L02_S1_Wash L02_S2_Interior L02_S3_PaintJob", "Sedan Model", "SEDAN",
            new("l2/sedan_card_c0", 360, 180, null, null, 0),
            new("l2/sedan_card_c0", 420, 210, "l2/sedan_shadow", null, 0), "l2/sedan_card_c0"),
        new("L03", "vehicle_l03", "Bus", "L03_S1_Wash L03_S2_Side L03_S3_FrontRear L03_S4_Paint", "Bus Model", "BUS",
            new("l3/bus_body", 390, 130, null, "l3/bus_wheel", 52, 109, -37, 323, -37),
            new("l3/bus_body", 420, 210, "l3/bus_shadow", "l3/bus_wheel", 56, -114, -60, 116, -60), "l3/bus_body"),
        new("L04", "vehicle_l04", "Cargo", "L04_S1_Wash L04_S2_Side L04_S3_Front L04_S4_PaintJob", "Cargo Model", "CARGO",
            new("l4/truck_side", 284, 130, null, "l1/wheel", 40, 120, -42, 298, -42, 164, -42),
            new("l4/truck_side", 420, 210, "l1/car_shadow", "l1/wheel", 59, -140, -82, 123, -82, -75, -82), "l4/truck_side"),
    };

    public static IEnumerable<object[]> HandKept => Today.Select(v => new object[] { v });

    /// <summary>The list's tiles: 900 × 240, 24 apart and 24 from either end of the list, centred.</summary>
    private const float TileHeight = 240f, TileGap = 24f;

    [Fact]
    public void TheShippedManifestsReadWithoutAProblemAndListEveryVehicleInRosterOrder()
    {
        LoadShippedAssets();
        var errors = new List<string>();
        var warnings = new List<string>();
        var roster = VehicleRoster.Read(Root, errors, warnings);
        Assert.Empty(errors.Concat(warnings));
        // The first four as they were; a vehicle added later comes after them.
        Assert.Equal(Today.Select(v => v.GamePath), roster.Vehicles.Take(Today.Length).Select(v => v.GamePath));
        Assert.Equal(Enumerable.Range(0, roster.Count), roster.Vehicles.Select(v => v.Index));
        foreach (var v in roster.Vehicles)
        {
            // The pack step makes one bundle per bundle vehicle, named for its game path; a built-in vehicle has none.
            if (v.Bundle is not null) Assert.Equal(BundlePacker.BundleNameFor(v.GamePath), v.Bundle.AssetBundleName);
            // Sounds are checked here rather than on every launch: loading one renders it.
            Assert.NotNull(Resources.Load<AudioClip>(v.Ambience.Clip));
        }
    }

    [Theory]
    [MemberData(nameof(HandKept))]
    public void TheManifestsBuildTheScenesAndMenusAsTheyWereKeptByHand(Vehicle expected)
    {
        Screen.SetSize(540, 960);
        InstallShippedGame();
        var index = Array.FindIndex(Today, v => v.GamePath == expected.GamePath);
        var number = index + 1;
        var count = ShippedVehicleCount();

        // The start-up scene's hub.
        SceneManager.LoadScene(GameStart.StartupSceneIndex);
        var hub = ServiceManager.instance!;
        Assert.Equal(count, hub.levels.Length);
        var d = hub.levels[index];
        Assert.Equal((expected.GamePath, expected.Bundle is not null, expected.Bundle ?? "", expected.Bundle is not null, false),
            (d.gamePath, d.isAssetBundle, d.mainAsset.assetBundleName, d.isPlayAssetDelivery, d.isAndroidStreaming));

        // The gameplay scene's levels, in the controller's order, under "Levels".
        SceneManager.LoadScene(GameStart.GameplaySceneIndex);
        var controller = GameObject.FindObjectOfType<LevelController>()!;
        Assert.Equal(count, controller.Levels.Count);
        var level = controller.Levels[index];
        Assert.Equal(("Levels", expected.Name, expected.Name, 100 * index), (level.transform.parent!.name, level.name, level.vehicleName, level.startingLevelID));
        Assert.Equal(expected.Stages.Split(' '), level.Stages);
        var ambience = level.ambiance!.GetComponent<AudioSource>()!;
        Assert.Equal(("Ambience", "music_loop", 0.45f, true, true), (level.ambiance.name, ambience.clip!.path, ambience.volume, ambience.loop, ambience.playOnAwake));
        Assert.True(level.ambiance.transform.parent == level.transform && !level.ambiance.activeSelf);

        // The level-end card's header for this vehicle.
        var card = GameObject.FindObjectsOfType<LevelEndCard>(true).Single();
        card.gameObject.SetActive(true);
        Assert.Equal(count, card.levelEndHeaderSprites.Length);
        Assert.Equal(expected.Header, card.levelEndHeaderSprites[index]!.path);

        // The home model, by the name the home scene loads it with.
        Assert.Equal(expected.Model, Resources.Load<Template>("MainSceneCars/Level" + number)!.Instantiate().name);

        // The list's tile, laid out by the list.
        var list = Open("Selections/LevelSelection").GetComponent<LevelSelection>()!;
        var content = list.scrollRect!.content!;
        var tiles = content.GetComponentsInChildren<LevelUI>(true);
        Assert.Equal(count, tiles.Length);
        var tile = tiles[index];
        Assert.Equal(("Vehicle " + number, index), (tile.name, tile.levelIndex));
        Assert.Equal(count * (TileHeight + TileGap) + TileGap, content.rect.height, 2);
        var tileRect = tile.GetComponent<RectTransform>()!;
        Assert.Equal(new Vector2(900, TileHeight), tileRect.rect.size);
        Assert.Equal(content.rect.width / 2, tileRect.anchoredPosition.X, 2);
        Assert.Equal(-(TileGap + index * (TileHeight + TileGap)), tileRect.anchoredPosition.Y, 2);
        AssertCard(tile.transform, number.ToString(), expected.Title, expected.Tile);

        // The carousel's panel and number chip, before "COMING SOON".
        var carousel = Open("Selections/LevelCarousel").GetComponent<ScrollSnapPairSync>()!;
        Assert.Equal((count + 1, count + 1), (carousel.A!.PageCount, carousel.B!.PageCount));
        var panel = carousel.A.PageRect(index)!;
        Assert.Equal(("Vehicle " + number, index), (panel.name, panel.GetComponent<LevelUI>()!.levelIndex));
        AssertCard(panel.transform, number.ToString(), expected.Title, expected.Panel);
        var chip = carousel.B.PageRect(index)!;
        Assert.Equal(("Number " + number, number.ToString("00")), (chip.name, Part<Text>(chip.transform, "Number").text));
        Assert.Equal(("Coming Soon", "Coming Soon"), (carousel.A.PageRect(count)!.name, carousel.B.PageRect(count)!.name));
        Assert.Empty(Errors());
    }

    private static T Part<T>(Transform card, string name) where T : Component =>
        card.Find(name)?.GetComponent<T>() ?? throw new Xunit.Sdk.XunitException($"{card.name} has no {name} with a {typeof(T).Name}");

    private static void AssertCard(Transform card, string number, string title, Card expected)
    {
        Assert.Equal((number, title), (Part<Text>(card, "Number").text, Part<Text>(card, "Name").text));
        var body = Part<Image>(card, "Car Body");
        Assert.Equal((expected.Body, new Vector2(expected.W, expected.H)), (body.sprite!.path, body.GetComponent<RectTransform>()!.sizeDelta));
        if (expected.Shadow is not null) Assert.Equal(expected.Shadow, Part<Image>(card, "Highlight").sprite!.path);
        var shown = new[] { "Wheel Rear", "Wheel Front", "Wheel Middle" }.Select(n => Part<Image>(card, n)).Where(w => w.gameObject.activeSelf)
            .Select(w => (w.sprite!.path, w.GetComponent<RectTransform>()!.anchoredPosition, w.GetComponent<RectTransform>()!.sizeDelta)).ToArray();
        var wheels = Enumerable.Range(0, expected.WheelsAt.Length / 2)
            .Select(i => (expected.Wheel!, new Vector2(expected.WheelsAt[2 * i], expected.WheelsAt[2 * i + 1]), new Vector2(expected.WheelSize))).ToArray();
        Assert.Equal(wheels, shown);
    }

    /// <summary>A selection screen in the home scene's box for it, laid out.</summary>
    private GameObject Open(string screen)
    {
        var copy = ShowSelectionScreen(screen);
        Frame();
        return copy;
    }

    // ---------------------------------------------------------------- manifests that can't be used

    /// <summary>
    /// A content folder with the shipped manifests and home models and a file for every stage (the built-in vehicle's
    /// in the stage folder, the others in their bundle source folders), where <paramref name="change"/> then breaks one.
    /// </summary>
    private string Fixture(Action<string> change)
    {
        foreach (var v in ShippedRoster().Vehicles)
        {
            var folder = Path.Combine(Temp, VehicleFolder.VehiclesFolder, v.GamePath);
            Directory.CreateDirectory(folder);
            File.Copy(Path.Combine(Root, VehicleFolder.VehiclesFolder, v.GamePath, VehicleFolder.ManifestFile), Path.Combine(folder, VehicleFolder.ManifestFile));
            File.Copy(Path.Combine(Root, v.HomeModelDocument + ".json"), Path.Combine(Temp, v.HomeModelDocument + ".json"));
            foreach (var stage in v.Stages)
            {
                var file = Path.Combine(Temp, VehicleFolder.VehiclesFolder, v.GamePath, VehicleFolder.StagesFolder, stage + ".json");
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                File.WriteAllText(file, "{\"objects\": []}");
            }
        }
        change(Temp);
        return Temp;
    }

    private static void Edit(string root, string gamePath, string from, string to)
    {
        var file = Path.Combine(root, VehicleFolder.VehiclesFolder, gamePath, VehicleFolder.ManifestFile);
        var text = File.ReadAllText(file);
        Assert.Contains(from, text);
        File.WriteAllText(file, text.Replace(from, to));
    }

    public static readonly TheoryData<string, Action<string>, string[], string> Broken = new()
    {
        {
            "a stage that is not there", r => Edit(r, "L04", "\"L04_S4_PaintJob\"", "\"L04_S4_PaintJob\", \"L04_S5_Gone\""),
            new[] { "L01", "L02", "L03" },
            "vehicles/L04/vehicle.json: stages[4]: stage \"L04_S5_Gone\" not found (no vehicles/L04/stages/L04_S5_Gone.json)"
        },
        {
            "a built-in stage that is not there", r => File.Delete(Path.Combine(r, "vehicles", "L01", "stages", "L01_S3_Door.json")),
            Array.Empty<string>(), // the first vehicle out leaves a gap before every other
            "vehicles/L01/vehicle.json: stages[2]: stage \"L01_S3_Door\" not found (no vehicles/L01/stages/L01_S3_Door.json)"
        },
        {
            "a picture that is not there", r => Edit(r, "L04", "\"levelEndHeader\": \"l4/truck_side\"", "\"levelEndHeader\": \"l4/no_such_header\""),
            new[] { "L01", "L02", "L03" },
            "vehicles/L04/vehicle.json: levelEndHeader: picture \"l4/no_such_header\" not found"
        },
        {
            "a home model that is not there", r => File.Delete(Path.Combine(r, VehicleFolder.VehiclesFolder, "L04", "HomeModel.json")),
            new[] { "L01", "L02", "L03" },
            "vehicles/L04/vehicle.json: homeModel: document \"vehicles/L04/HomeModel\" not found"
        },
        {
            "two vehicles claiming one roster place", r => Edit(r, "L04", "\"index\": 3", "\"index\": 2"),
            new[] { "L01", "L02", "L03" },
            "vehicles/L04/vehicle.json: index: roster place 2 is claimed by vehicles/L03/vehicle.json too; vehicles/L04/vehicle.json is left out of the roster."
        },
        {
            "a gap in the roster", r => Edit(r, "L03", "\"index\": 2", "\"index\": 7"),
            new[] { "L01", "L02" },
            "vehicles/L04/vehicle.json: index: roster place 3 comes after place 2, which no vehicle claims; vehicles/L04/vehicle.json is left out of the roster."
        },
        {
            "a value of the wrong type", r => Edit(r, "L02", "\"isPlayAssetDelivery\": true", "\"isPlayAssetDelivery\": \"yes\""),
            new[] { "L01" },
            "vehicles/L02/vehicle.json: bundle.isPlayAssetDelivery: expected true or false, got string"
        },
        {
            "a missing key", r => Edit(r, "L04", "\"title\": \"CARGO\",", ""),
            new[] { "L01", "L02", "L03" },
            "vehicles/L04/vehicle.json: title: missing"
        },
        {
            "a wheel place that is not a pair", r => Edit(r, "L03", "[109, -37]", "[109]"),
            new[] { "L01", "L02" },
            "vehicles/L03/vehicle.json: listTile.wheels[0]: expected [x, y], got an array"
        },
        {
            "a folder that doesn't match the game path", r => Edit(r, "L04", "\"gamePath\": \"L04\"", "\"gamePath\": \"L09\""),
            new[] { "L01", "L02", "L03" },
            "vehicles/L04/vehicle.json: gamePath: \"L09\" but the manifest is in the folder \"L04\""
        },
        {
            "malformed JSON", r => Edit(r, "L04", "\"index\": 3,", "\"index\": 3"),
            new[] { "L01", "L02", "L03" },
            "vehicles/L04/vehicle.json: line 3, position 3: malformed JSON"
        },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void AManifestThatCannotBeUsedIsLoggedByNameAndPathAndItsVehicleLeftOut(string what, Action<string> change, string[] kept, string error)
    {
        LoadShippedAssets();
        var roster = VehicleRoster.Load(Fixture(change));

        Assert.True(kept.SequenceEqual(roster.Vehicles.Select(v => v.GamePath)), $"{what}: kept {string.Join(", ", roster.Vehicles.Select(v => v.GamePath))}");
        Assert.Contains(error, Errors());
        // Whatever is left is a whole roster: every place from 0, each vehicle once.
        Assert.Equal(Enumerable.Range(0, roster.Count), roster.Vehicles.Select(v => v.Index));
    }

    [Fact]
    public void TheGameComesUpWithTheVehiclesThatAreLeftWhenAManifestIsBroken()
    {
        LoadShippedAssets();
        var root = Fixture(r => Edit(r, "L04", "\"index\": 3", "\"index\": 2"));
        VehicleRoster.Current = VehicleRoster.Load(root);
        DocumentLibrary.ContentRoot = Root;
        VehicleRoster.RegisterLoaders();

        var list = Open("Selections/LevelSelection").GetComponent<LevelSelection>()!;
        Assert.Equal(new[] { 0, 1, 2 }, list.scrollRect!.content!.GetComponentsInChildren<LevelUI>(true).Select(t => t.levelIndex));
        Assert.Null(Resources.Load<Template>("MainSceneCars/Level4"));
        Assert.Equal("Bus Model", Resources.Load<Template>("MainSceneCars/Level3")!.Instantiate().name);
    }
}
