using Engine.Art;
using Tandrel.DLCSystem;

namespace Velmora.Tests;

/// <summary>The shipped home scene played by pointer: pick the first vehicle and arrive in its first stage.</summary>
public sealed class HomePlaythroughTests : TestWorld, IDisposable
{
    private readonly string _root = HomeSceneTests.FindContentRoot();
    private readonly string _cache = Path.Combine(Path.GetTempPath(), "velmora-home-play-" + Guid.NewGuid().ToString("N"));

    public HomePlaythroughTests()
    {
        Screen.SetSize(540, 960);
        DocumentTypes.Register(typeof(Stage).Assembly);
        LayerMask.Define(8, Tool.OverlayLayerName);
        ContentLoaders.RegisterAll(_root, _cache);
        DocumentLibrary.ContentRoot = _root;
        DocumentLibrary.RegisterLoaders();
        Runtime.Current.Scenes.Source = new DocumentSceneSource(new[] { "Scenes/Home", "Scenes/Home", "Scenes/Gameplay" });
    }

    public void Dispose()
    {
        DocumentLibrary.ContentRoot = "";
        try { Directory.Delete(_cache, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static Scene Active => SceneManager.GetActiveScene();

    private void Tap(RectTransform target)
    {
        var r = target.screenRect;
        Pointer = new Vector2(r.x + r.width / 2f, r.y + r.height / 2f);
        Frame();
        Press();
        Release();
    }

    [Fact]
    public void Playthrough_HomeChooseTheFirstVehicleAndItsFirstStageRuns()
    {
        var hub = MakeHub(new LevelSO { gamePath = "L01" },
            new LevelSO { isAssetBundle = true, gamePath = "L02", mainAsset = new LevelAssetSO { assetBundleName = "vehicle_l02" } });
        hub.configurationManager = hub.gameObject.AddComponent<GameConfigurationManager>();
        hub.configurationManager.androidSelectionID = 1;
        hub.gameSettings.Percentage = 0.9f;
        hub.loadingScreen = new GameObject("Loading");
        hub.loadingScreen.transform.SetParent(hub.transform, false);
        ServiceManager.PrivacyPolicyStatus = true;
        PlayerPrefsManager.LevelIndex = 1; // last played the second vehicle, at its third stage
        PlayerPrefsManager.LevelStage = 2;

        SceneManager.LoadScene(1);
        Assert.Equal("Home", Active.name);
        Run(1f);
        var menu = GameObject.FindObjectOfType<MainMenu>()!;
        var first = menu.Selection!.scrollRect!.content!.GetComponentsInChildren<LevelUI>().Single(t => t.levelIndex == 0);

        Tap(first.selectLevelButton!.GetComponent<RectTransform>()!);
        Assert.True(hub.loadingScreen.activeSelf);
        Assert.True(FrameUntil(() => Active.buildIndex == 2), "the gameplay scene opens");
        Assert.Equal((0, 0), (PlayerPrefsManager.LevelIndex, PlayerPrefsManager.LevelStage));
        Assert.Same(hub, ServiceManager.instance);

        Run(1f);
        var level = GameObject.FindObjectOfType<Level>()!;
        Assert.Equal("L01_S1_Wash", level.CurrentStage!.gameObject.name);
        Assert.IsType<MudRemoval>(level.CurrentStage.CurrentTask);
        Assert.True(level.CurrentStage.CurrentTask!.IsStarted);
        Assert.Null(hub.configurationManager.currentLevelSo);
        Assert.Empty(Errors());
    }
}
