using Tandrel.DLCSystem;
using Velmora.Pack;

namespace Velmora.Tests;

/// <summary>
/// The shipped home and gameplay scenes played by pointer: pick a vehicle on the list and arrive in its first stage,
/// read from the built-in resources for the first vehicle and from the packed bundle for the second.
/// </summary>
public sealed class HomePlaythroughTests : ShippedContentWorld
{
    public enum Source { BuiltIn, DevelopmentCopy, Cache }

    private readonly Func<Func<bool>> _budget = DocumentBuild.FrameBudget;

    public HomePlaythroughTests() : base("home-play")
    {
        Screen.SetSize(540, 960);
        LoadShippedContent();
        AppInfo.SetStreamingAssetsPath(Path.Combine(Temp, "streaming"));
        AppInfo.SetPersistentDataPath(Path.Combine(Temp, "data"));
        Runtime.Current.Scenes.Source = new DocumentSceneSource(new[] { "Scenes/Home", "Scenes/Home", "Scenes/Gameplay" });
    }

    public override void Dispose()
    {
        DocumentBuild.SpreadOverFrames = false;
        DocumentBuild.FrameBudget = _budget;
        ForgetBundles();
        AppInfo.SetPersistentDataPath(null);
        base.Dispose();
    }


    /// <summary>Packs the shipped bundle sources and puts the second vehicle's bundle where <paramref name="source"/> says.</summary>
    private void PlaceBundle(Source source, LevelSO vehicle)
    {
        if (source == Source.BuiltIn) return;
        var packed = BundlePacker.PackAll(Path.Combine(Root, "vehicles"), Path.Combine(Temp, "packed"));
        WholeLines.Empty(packed.Problems);
        var target = source == Source.DevelopmentCopy ? vehicle.mainAsset.StreamingPath() : vehicle.mainAsset.CachePath;
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.Copy(Path.Combine(Temp, "packed", vehicle.mainAsset.assetBundleName), target);
        LevelSO.isDevelopmentBuild = source == Source.DevelopmentCopy;
    }

    [Theory]
    [InlineData(0, Source.BuiltIn, "L01_S1_Wash", 0)]
    [InlineData(0, Source.BuiltIn, "L01_S1_Wash", 3)] // enough tiles for the list to scroll past the first
    [InlineData(1, Source.DevelopmentCopy, "L02_S1_Wash", 0)]
    [InlineData(1, Source.Cache, "L02_S1_Wash", 0)]
    public void Playthrough_HomeChooseAVehicleAndItsFirstStageRuns(int vehicle, Source source, string firstStage, int extraVehicles)
    {
        VehicleRoster.Current = VehicleRosterTests.WithExtraVehicles(extraVehicles);
        var bundleVehicle = new LevelSO { isAssetBundle = true, gamePath = "L02", mainAsset = new LevelAssetSO { assetBundleName = "vehicle_l02" } };
        var hub = MakeHub(new LevelSO { gamePath = "L01" }, bundleVehicle);
        hub.configurationManager = hub.gameObject.AddComponent<GameConfigurationManager>();
        hub.configurationManager.androidSelectionID = 1;
        hub.gameObject.AddComponent<DownloadManager>();
        hub.gameSettings.Percentage = 0.9f;
        hub.loadingScreen = new GameObject("Loading");
        hub.loadingScreen.transform.SetParent(hub.transform, false);
        PlaceBundle(source, bundleVehicle);
        ServiceManager.PrivacyPolicyStatus = true;
        PlayerPrefsManager.UnlockedLevels = 2;
        PlayerPrefsManager.LevelIndex = 1 - vehicle; // last played the other vehicle, at its third stage
        PlayerPrefsManager.LevelStage = 2;

        SceneManager.LoadScene(1);
        Assert.Equal("Home", Active.name);
        Run(LevelSelection.ScrollDuration + 0.5f); // the list comes to rest on the newest unlocked vehicle
        var menu = GameObject.FindObjectOfType<MainMenu>()!;
        var list = menu.Selection!.scrollRect!;
        var tile = list.content!.GetComponentsInChildren<LevelUI>().Single(t => t.levelIndex == vehicle);
        // However many tiles fit, the player scrolls the list until the tile is in view, then picks it.
        ScrollIntoView(list, tile.GetComponent<RectTransform>()!);
        Assert.True(WhollyInView(list, tile.GetComponent<RectTransform>()!));

        Tap(tile.selectLevelButton!.GetComponent<RectTransform>()!);
        Assert.True(hub.loadingScreen.activeSelf);
        Assert.True(FrameUntil(() => Active.buildIndex == 2), "the gameplay scene opens");
        Assert.Equal((vehicle, 0), (PlayerPrefsManager.LevelIndex, PlayerPrefsManager.LevelStage));
        Assert.Same(hub, ServiceManager.instance);

        Run(1.5f);
        var level = GameObject.FindObjectsOfType<Level>().Single(l => l.CurrentStage);
        Assert.Equal(firstStage, level.CurrentStage!.gameObject.name);
        // From the second vehicle on, a vehicle opens with its info card.
        Assert.IsType(vehicle == 0 ? typeof(MudRemoval) : typeof(BasicTask), level.CurrentStage.CurrentTask);
        Assert.True(level.CurrentStage.CurrentTask!.IsStarted);
        Assert.Equal(vehicle == 0 ? null : bundleVehicle, hub.configurationManager.currentLevelSo);
        // A bundle stage takes the loading screen down itself; a built-in one leaves that to the in-level button bar.
        if (source != Source.BuiltIn) Assert.False(hub.loadingScreen.activeSelf);
        WholeLines.Empty(Errors());
    }

    /// <summary>The name of the gameplay scene's stage once one is in place and has started its task.</summary>
    private string PlacedStage()
    {
        Level? level = null;
        Assert.True(FrameUntil(() => (level = GameObject.FindObjectsOfType<Level>().FirstOrDefault(l => l.CurrentStage && l.CurrentStage!.CurrentTask)) is not null, 3000),
            "a stage is placed and starts");
        return level!.CurrentStage!.gameObject.name;
    }

    private Button NamedButton(string name) => GameObject.FindObjectsOfType<Button>().Single(b => b.gameObject.name == name);

    // A returning player on a home scene without a selection screen: the launch's home scene hands them on to the
    // saved stage, and the in-level home button must then leave them on the home screen until PLAY.
    [Theory]
    [InlineData(0, Source.BuiltIn, false)]
    [InlineData(0, Source.BuiltIn, true)]
    [InlineData(1, Source.Cache, false)]
    [InlineData(1, Source.Cache, true)] // scenes built a few objects a frame, as the window builds them
    public void Playthrough_TheHomeButtonLeavesAReturningPlayerOnTheHomeScreenAndPlayResumesTheSavedStage(int vehicle, Source source, bool builtOverFrames)
    {
        DocumentBuild.SpreadOverFrames = builtOverFrames;
        DocumentBuild.FrameBudget = DocumentBuild.ItemsPerStep(2);
        var bundleVehicle = new LevelSO { isAssetBundle = true, gamePath = "L02", mainAsset = new LevelAssetSO { assetBundleName = "vehicle_l02" } };
        var hub = MakeHub(new LevelSO { gamePath = "L01" }, bundleVehicle);
        hub.configurationManager = hub.gameObject.AddComponent<GameConfigurationManager>();
        hub.configurationManager.androidSelectionID = 0;
        hub.gameObject.AddComponent<DownloadManager>();
        hub.loadingScreen = new GameObject("Loading");
        hub.loadingScreen.transform.SetParent(hub.transform, false);
        PlaceBundle(source, bundleVehicle);
        ServiceManager.PrivacyPolicyStatus = true;
        PlayerPrefsManager.UnlockedLevels = 2;
        PlayerPrefsManager.LevelIndex = vehicle;
        PlayerPrefsManager.LevelStage = 1;

        SceneManager.LoadScene(1);
        Assert.True(FrameUntil(() => Active.buildIndex == 2), "the launch's home scene hands the player on to the game");
        var saved = PlacedStage();
        Assert.StartsWith($"L0{vehicle + 1}_S2_", saved);

        // The scene's entry fade covers the buttons until it lifts.
        var fade = GameObject.FindObjectOfType<GameplayUI>()!.fadeImage!;
        Assert.True(FrameUntil(() => !fade.gameObject.activeInHierarchy), "the entry fade lifts");
        Tap(NamedButton("Home Button").GetRect());
        Assert.True(FrameUntil(() => Active.buildIndex == 1, 3000), "the home button opens the home scene");
        Run(3f);
        Assert.Equal(1, Active.buildIndex);
        Assert.Equal((vehicle, 1), (PlayerPrefsManager.LevelIndex, PlayerPrefsManager.LevelStage));

        Tap(NamedButton("Play Button").GetRect());
        Assert.True(FrameUntil(() => Active.buildIndex == 2, 3000), "PLAY opens the gameplay scene");
        Assert.Equal(saved, PlacedStage());
        WholeLines.Empty(Errors());
    }
}
