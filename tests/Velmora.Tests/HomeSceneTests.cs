using Tandrel.DLCSystem;

namespace Velmora.Tests;

/// <summary>
/// The shipped home scene: the current vehicle's model, the selection screen that the configured id names, locked
/// and unlocked tiles, picking a vehicle (the stored index and the resume stage) and the way into the gameplay scene.
/// </summary>
public sealed class HomeSceneTests : ShippedContentWorld
{
    private readonly CountingScenes _scenes = new();
    private readonly ServiceManager _hub;
    private readonly GameConfigurationManager _config;
    private readonly AdsManager _ads;

    public HomeSceneTests() : base("home")
    {
        LoadShippedContent();
        Runtime.Current.Scenes.Source = _scenes;
        _hub = MakeHub(new LevelSO { gamePath = "L01" },
            new LevelSO { isAssetBundle = true, gamePath = "L02", mainAsset = new LevelAssetSO { assetBundleName = "vehicle_l02" } });
        _config = _hub.gameObject.AddComponent<GameConfigurationManager>();
        _hub.configurationManager = _config;
        _hub.loadingScreen = new GameObject("Loading");
        _hub.loadingScreen.SetActive(true);
        _hub.loadingFiller = new GameObject("Filler", typeof(RectTransform)).AddComponent<Image>();
        _hub.loadingFiller.fillAmount = 0.7f;
        _ads = new GameObject("Ads").AddComponent<AdsManager>();
    }

    /// <summary>Builds the home scene with a selection id and privacy answer, and lets it start.</summary>
    private MainMenu Home(int selectionId, bool privacyAccepted = true)
    {
        _config.androidSelectionID = selectionId;
        ServiceManager.PrivacyPolicyStatus = privacyAccepted;
        var doc = Document.Load("Scenes/Home", File.ReadAllText(Path.Combine(Root, "Scenes", "Home.json")));
        Assert.NotNull(doc);
        doc!.Build();
        Frame(2);
        return GameObject.FindObjectOfType<MainMenu>()!;
    }

    private static LevelUI[] Tiles(MainMenu menu) =>
        menu.Selection!.scrollRect!.content!.GetComponentsInChildren<LevelUI>(true).OrderBy(t => t.levelIndex).ToArray();

    [Fact]
    public void TheHomeModelsTheSelectionScreensAndTheBundleSourcesReadAndFindTheirAssets()
    {
        WholeLines.Empty(ContentChecker.CheckAll(Root, ["Selections", .. VehicleFolder.ReadAll(Root).Where(v => v.IsAssetBundle).Select(v => v.StageDocuments)]));
        // The home models live in their vehicles' folders, beside the manifests (which are not documents).
        foreach (var vehicle in VehicleRosterTests.ShippedRoster().Vehicles)
        {
            var read = Document.Parse(vehicle.HomeModelDocument, File.ReadAllText(Path.Combine(Root, vehicle.HomeModelDocument + ".json")));
            WholeLines.Empty(read.Errors.Concat(read.Warnings).Select(p => p.ToString()));
            WholeLines.Empty(read.Document!.FindMissingAssets());
        }
    }

    [Fact]
    public void StartPlacesTheCurrentVehicleZoomsOutShowsTheBannerAndDropsTheLoadingScreen()
    {
        PlayerPrefsManager.LevelIndex = 1;
        var menu = Home(selectionId: 1);

        Assert.Equal("Sedan Model", menu._carModel!.name);
        Assert.True(menu._carModel.activeInHierarchy);
        Assert.False(_hub.loadingScreen!.activeSelf);
        Assert.False(menu.btnImage!.gameObject.activeSelf);
        Assert.Equal(60, Time.targetFrameRate);
        Run(0.3f);
        Assert.True(_ads.bannerRequested);
        Run(2f);
        Assert.Equal(MainMenu.CameraSize, menu._camera!.orthographicSize, 3);
        WholeLines.Empty(Errors());
    }

    [Theory]
    [InlineData(0, 0, "car_body")] // nothing saved: the base colour
    [InlineData(0, 3, "car_body_c2")]
    [InlineData(2, 2, "bus_body_c1")]
    [InlineData(2, 4, "bus_body_c3")]
    [InlineData(3, 0, "truck_side")] // the truck saves the colour index itself: 0 is its base colour
    [InlineData(3, 1, "truck_side_c1")]
    [InlineData(3, 3, "truck_side_c3")]
    [InlineData(5, 0, "sports_side")] // the sports car saves its colour plus one, like the city car
    [InlineData(5, 2, "sports_side_c1")]
    [InlineData(5, 4, "sports_side_c3")]
    public void TheHomeModelShowsTheColourItsVehicleWasPainted(int vehicle, int savedPaint, string body)
    {
        PlayerPrefsManager.LevelIndex = vehicle;
        UpdatedSprites.UpdateAsset(SpritesType.paintColor, vehicle, savedPaint);
        var menu = Home(selectionId: 1);

        var bodies = menu._carModel!.GetComponentsInChildren<SpriteRenderer>()
            .Where(r => r.gameObject.activeInHierarchy && r.sprite is { } s
                && (s.name.Contains("_body", StringComparison.Ordinal) || s.name.Contains("_side", StringComparison.Ordinal)))
            .Select(r => r.sprite!.name);
        Assert.Equal([body], bodies);
    }

    [Fact]
    public void AVehicleWithoutAModelLeavesTheHomeSceneWithoutOneAndWithoutAnError()
    {
        // The place just past the shipped roster has no vehicle, and so no model.
        PlayerPrefsManager.LevelIndex = VehicleRoster.Current.Count;
        var menu = Home(selectionId: 0);
        Assert.Null(menu._carModel);
        WholeLines.Empty(Errors());
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(3, true)]
    public void TilesAtOrAboveTheUnlockedCountAreLockedAndCannotBePicked(int unlocked, bool secondOpen)
    {
        PlayerPrefsManager.UnlockedLevels = unlocked;
        var menu = Home(selectionId: 1);
        var tiles = Tiles(menu);
        // One tile per vehicle of the roster, in roster order.
        Assert.Equal(Enumerable.Range(0, tiles.Length), tiles.Select(t => t.levelIndex));
        Assert.True(tiles.Length >= 4);

        foreach (var tile in tiles)
        {
            var open = tile.levelIndex < unlocked;
            Assert.Equal(!open, tile.lockUI!.activeSelf);
            Assert.Equal(open, tile.selectLevelButton!.gameObject.activeSelf);
            Assert.All(tile.fillers, f => Assert.Equal(open, f.activeSelf));
            Assert.All(tile.fadeItems, g => Assert.Equal(open ? 1f : 0.5f, g.color.a, 3));
        }

        if (secondOpen) return;
        Tap(tiles[1].GetComponent<RectTransform>()!); // the locked card itself
        Run(0.5f);
        Assert.Equal(0, PlayerPrefsManager.LevelIndex);
        Assert.Equal(0, _scenes.Builds[MainMenu.GameplaySceneIndex]);
    }

    [Theory]
    [InlineData(0, 3, 3)] // the current vehicle resumes its saved stage
    [InlineData(1, 3, 0)] // another vehicle starts at its first stage
    public void PickingAVehicleStoresItAndLoadsTheGameplayScene(int picked, int savedStage, int expectedStage)
    {
        PlayerPrefsManager.UnlockedLevels = 2;
        PlayerPrefsManager.LevelStage = savedStage;
        var menu = Home(selectionId: 1);
        var tile = Tiles(menu)[picked];

        Tap(tile.selectLevelButton!.GetComponent<RectTransform>()!);
        tile.OnPressSelect(); // a second pick of the same tile does nothing

        Assert.Equal(picked, PlayerPrefsManager.LevelIndex);
        Assert.Equal(expectedStage, PlayerPrefsManager.LevelStage);
        Assert.True(_hub.loadingScreen!.activeSelf);
        Assert.Equal(0f, _hub.loadingFiller!.fillAmount);
        var clicks = Events().Where(n => n.StartsWith("UI_SelectionScreen_", StringComparison.Ordinal)).ToArray();
        Assert.Equal(new[] { "UI_SelectionScreen_Show", $"UI_SelectionScreen_LevelClick_L{picked + 1}", "UI_SelectionScreen_Close" }, clicks);
        Assert.True(FrameUntil(() => _scenes.Builds[MainMenu.GameplaySceneIndex] == 1));
        Run(0.5f);
        Assert.Equal(1, _scenes.Builds[MainMenu.GameplaySceneIndex]);
    }

    [Theory]
    [InlineData(0, false, true)]  // no selection screen: play opens the game at once
    [InlineData(3, false, false)] // an unknown id spawns nothing and play does nothing
    [InlineData(1, true, false)]  // the list: play brings it to life
    public void TheSelectionIdDecidesWhatThePlayButtonDoes(int id, bool spawns, bool playLoads)
    {
        var menu = Home(selectionId: id, privacyAccepted: false);
        Assert.Equal(spawns, menu.Selection is not null);
        if (spawns) Assert.False(menu.Selection!.enabled); // privacy not accepted yet: as the template has it

        // The privacy popup covers the menu until it is answered.
        Run(1.1f);
        Tap(GameObject.Find("Accept")!.GetComponent<RectTransform>()!);
        Assert.False(GameObject.Find("Privacy Popup")?.activeInHierarchy ?? false);
        if (spawns) Assert.False(menu.Selection!.enabled);
        Tap(GameObject.Find("Play Button")!.GetComponent<RectTransform>()!);
        Assert.True(FrameUntil(() => _scenes.Builds[MainMenu.GameplaySceneIndex] > 0, 30) == playLoads);
        if (spawns)
        {
            Assert.True(menu.Selection!.enabled);
            Assert.Contains(LevelSelection.ShowEvent, Events());
        }
        else Assert.DoesNotContain(LevelSelection.ShowEvent, Events());
    }

    [Fact]
    public void ATapOnALockedCardShakesItsLockAndSendsTheLockedItemEvent()
    {
        PlayerPrefsManager.UnlockedLevels = 1;
        var menu = Home(selectionId: 1);
        Run(LevelSelection.ScrollDuration + 0.1f); // the list has scrolled to the newest vehicle
        var tile = Tiles(menu)[1];
        var reported = new List<int>();
        EventsManager.onClickLocked += reported.Add;
        var rest = tile.lockUI!.GetRect().anchoredPosition;

        Tap(tile.GetComponent<RectTransform>()!);
        Assert.Equal(new[] { 1 }, reported);
        Frame(3);
        Assert.NotEqual(rest, tile.lockUI.GetRect().anchoredPosition);
        Run(LevelUI.LockedShakeDuration + 0.1f);
        Assert.Equal(rest, tile.lockUI.GetRect().anchoredPosition);
        Assert.Equal(0, _scenes.Builds[MainMenu.GameplaySceneIndex]);
    }

    [Theory]
    [InlineData(3, 10, 0.8f)]
    [InlineData(10, 10, 0.1f)]
    [InlineData(11, 10, 1f)]
    [InlineData(1, 2, 1f)]
    [InlineData(0, 2, 1f)]
    [InlineData(1, 0, 1f)]
    public void TheListComesToRestOnTheNewestUnlockedVehicle(int unlocked, int tiles, float expected) =>
        Assert.Equal(expected, LevelSelection.ScrollTarget(unlocked, tiles), 4);

    [Theory]
    [InlineData(540, 960, 0)]
    [InlineData(540, 960, 5)]
    [InlineData(768, 1024, 5)]
    [InlineData(1280, 800, 5)]
    [InlineData(1280, 800, 12)]
    public void EveryTileCanBeScrolledWhollyIntoViewAtAnyWindowSizeAndAfterAResize(int width, int height, int extraVehicles)
    {
        VehicleRoster.Current = VehicleRosterTests.WithExtraVehicles(extraVehicles);
        Screen.SetSize(width, height);
        PlayerPrefsManager.UnlockedLevels = VehicleRoster.Current.Count;
        var menu = Home(selectionId: 1);
        Run(1.2f);
        AssertEveryTileCanBeSeen(menu);

        // The window turned the other way round: the list lays itself out again.
        Screen.SetSize(height, width);
        Frame(2);
        AssertEveryTileCanBeSeen(menu);
        Assert.Empty(Errors());
    }

    private void AssertEveryTileCanBeSeen(MainMenu menu)
    {
        var list = menu.Selection!.scrollRect!;
        var tiles = Tiles(menu);
        Assert.Equal(Enumerable.Range(0, VehicleRoster.Current.Count), tiles.Select(t => t.levelIndex));
        // The list is as long as its tiles: 240 each, with 24 between them and at either end.
        Assert.Equal(tiles.Length * 264f + 24f, list.content!.rect.height, 2);
        foreach (var tile in tiles)
        {
            var rect = tile.GetComponent<RectTransform>()!;
            ScrollIntoView(list, rect);
            Assert.True(WhollyInView(list, rect), $"tile {tile.levelIndex + 1} of {tiles.Length} is cut off at {Screen.width}x{Screen.height}");
        }
    }

    [Fact]
    public void EnablingTheListScrollsItFromTheBottom()
    {
        var menu = Home(selectionId: 1);
        var view = menu.Selection!.scrollRect!;
        menu.Selection.enabled = false;
        menu.Selection.enabled = true;
        Assert.True(view.verticalNormalizedPosition < 0.5f);
        Run(1.2f);
        Assert.Equal(1f, view.verticalNormalizedPosition, 3);
    }
}
