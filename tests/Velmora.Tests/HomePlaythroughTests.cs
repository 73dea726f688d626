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
        ForgetBundles();
        AppInfo.SetPersistentDataPath(null);
        base.Dispose();
    }


    /// <summary>Packs the shipped bundle sources and puts the second vehicle's bundle where <paramref name="source"/> says.</summary>
    private void PlaceBundle(Source source, LevelSO vehicle)
    {
        if (source == Source.BuiltIn) return;
        var packed = BundlePacker.PackAll(Path.Combine(Root, "bundles"), Path.Combine(Temp, "packed"));
        Assert.Empty(packed.Problems);
        var target = source == Source.DevelopmentCopy ? vehicle.mainAsset.StreamingPath() : vehicle.mainAsset.CachePath;
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.Copy(Path.Combine(Temp, "packed", vehicle.mainAsset.assetBundleName), target);
        LevelSO.isDevelopmentBuild = source == Source.DevelopmentCopy;
    }

    [Theory]
    [InlineData(0, Source.BuiltIn, "L01_S1_Wash")]
    [InlineData(1, Source.DevelopmentCopy, "L02_S1_Wash")]
    [InlineData(1, Source.Cache, "L02_S1_Wash")]
    public void Playthrough_HomeChooseAVehicleAndItsFirstStageRuns(int vehicle, Source source, string firstStage)
    {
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
        Run(1f);
        var menu = GameObject.FindObjectOfType<MainMenu>()!;
        menu.ReadyToPlay(); // the list opens on play
        Run(LevelSelection.ScrollDuration + 0.1f); // popped in and scrolled to the newest vehicle
        var tile = menu.Selection!.scrollRect!.content!.GetComponentsInChildren<LevelUI>().Single(t => t.levelIndex == vehicle);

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
        Assert.Empty(Errors());
    }
}
