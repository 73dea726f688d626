using Tandrel.DLCSystem;

namespace Velmora.Tests;

public class LevelTests : TestWorld, IDisposable
{
    private readonly Dictionary<string, string> _templates = new();
    private readonly CountingScenes _scenes = new();
    private readonly ServiceManager _hub;
    private readonly UIManager _ui;
    private readonly AdsManager _ads;
    private readonly Func<Func<bool>> _budget = DocumentBuild.FrameBudget;

    public LevelTests()
    {
        DocumentTypes.Register(typeof(Stage).Assembly);
        DocumentTypes.Register(typeof(LevelTests).Assembly);
        Resources.RegisterLoader<Template>(path => _templates.TryGetValue(path, out var json) ? Template.FromText(path, json) : null);
        Runtime.Current.Scenes.Source = _scenes;
        _hub = MakeHub(new LevelSO());
        _hub.loadingScreen = new GameObject("Loading");
        _hub.loadingText = new GameObject("LoadingText", typeof(RectTransform)).AddComponent<Text>();
        _hub.loadingFiller = new GameObject("LoadingFill", typeof(RectTransform)).AddComponent<Image>();
        EngineObject.DontDestroyOnLoad(_hub.loadingScreen);
        _ui = MakeUI();
        _ads = new GameObject("Ads").AddComponent<AdsManager>();
    }

    private string? _dataFolder;

    public void Dispose()
    {
        DocumentBuild.SpreadOverFrames = false;
        DocumentBuild.FrameBudget = _budget;
        foreach (var b in Bundle.GetAllLoadedBundles()) b.Unload(true);
        if (_dataFolder is null) return;
        AppInfo.SetPersistentDataPath(null);
        try { Directory.Delete(_dataFolder, recursive: true); } catch (IOException) { }
    }

    /// <summary>Makes the first vehicle a bundle vehicle whose cached bundle holds the given stage templates.</summary>
    private void ServeFromBundle(params string[] stages)
    {
        _dataFolder = Path.Combine(Path.GetTempPath(), "velmora-level-" + Guid.NewGuid().ToString("N"));
        AppInfo.SetPersistentDataPath(_dataFolder);
        var config = _hub.gameObject.AddComponent<GameConfigurationManager>();
        _hub.configurationManager = config;
        var level = _hub.levels[0];
        level.isAssetBundle = true;
        level.gamePath = "L02";
        level.mainAsset = new LevelAssetSO { assetBundleName = "vehicle_test" };
        var entries = stages.Select(s => (AssetBundleConverter.EntryName(level.gamePath, s, AssetBundleConverter.TemplateExtension),
            System.Text.Encoding.UTF8.GetBytes(_templates[AssetBundleConverter.BuiltInStagePath(s)])));
        Assert.True(BundleBuilder.Write(level.mainAsset.CachePath, level.mainAsset.assetBundleName, entries));
    }

    /// <summary>A stage template with one counting task and a camera.</summary>
    private void AddStageTemplate(string name) =>
        _templates[AssetBundleConverter.BuiltInStagePath(name)] = CountingTask.StageTemplate;

    private (LevelController controller, Level level) Gameplay(params string[] stages)
    {
        var level = MakeLevel("CityCar", stages);
        var controllerGo = new GameObject("LevelController");
        controllerGo.SetActive(false);
        var controller = controllerGo.AddComponent<LevelController>();
        controller._levels = new[] { level };
        controllerGo.SetActive(true);
        return (controller, level);
    }

    private static string? StageName(Level level) => level.CurrentStage ? level.CurrentStage!.gameObject.name : null;

    /// <summary>Stages built a few objects a frame, as the window builds them (a fixed number of objects here).</summary>
    private static void SpreadBuilds(bool spread)
    {
        DocumentBuild.SpreadOverFrames = spread;
        DocumentBuild.FrameBudget = DocumentBuild.ItemsPerStep(2);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheScreenStaysBlackUntilTheNextStageIsInPlaceSoTheButtonsNeverStandOnAnEmptyScreen(bool builtOverFrames)
    {
        SpreadBuilds(builtOverFrames);
        AddStageTemplate("L01_S1_Wash");
        AddStageTemplate("L01_S2_Engine");
        var (_, level) = Gameplay("L01_S1_Wash", "L01_S2_Engine");
        Frame();
        Frame(3);
        for (var made = 0; StageName(level) is null && made < 30; made++) Frame();
        Assert.Equal("L01_S1_Wash", StageName(level));
        level.CurrentStage!.LoadNextTask(); // its last task is done
        Run(1.1f); // the wait, and the fade to black under way
        var frames = 0;
        while (PlayerPrefsManager.LevelStage == 0 && frames++ < 30) Frame();
        Assert.Equal(1, PlayerPrefsManager.LevelStage); // black now; the next stage is on its way

        frames = 0;
        while (StageName(level) != "L01_S2_Engine" && frames++ < 30)
        {
            Assert.True(_ui.fadeImage!.gameObject.activeSelf);
            Assert.Equal(1f, _ui.fadeImage.color.a, 3);
            Frame();
        }
        Assert.Equal("L01_S2_Engine", StageName(level));
        if (builtOverFrames) Assert.True(frames > 2, $"the stage was built in {frames} frames");
        Assert.True(_ui.fadeImage!.color.a > 0.95f); // the fade lifts from here
        Run(0.3f);
        Assert.False(_ui.fadeImage.gameObject.activeSelf);
    }

    /// <summary>The player leaves while the next stage is still being made: what was made of it goes, and nothing of it
    /// woke or started.</summary>
    [Fact]
    public void LeavingWhileAStageIsBeingMadeLeavesNothingOfIt()
    {
        SpreadBuilds(true);
        AddStageTemplate("L01_S1_Wash");
        var (_, level) = Gameplay("L01_S1_Wash");
        var children = level.transform.childCount;
        var frames = 0;
        while (level.transform.childCount == children && frames++ < 30) Frame();
        Assert.True(level.transform.childCount > children, "no stage was being made");
        Assert.Null(level.CurrentStage);

        level.gameObject.SetActive(false);
        Frame(3);
        Assert.Equal(children, level.transform.childCount);
        Assert.Null(level.CurrentStage);
        Assert.Empty(GameObject.FindObjectsOfType<Stage>(includeInactive: true));
        Assert.Empty(Errors());
    }

    /// <summary>The buttons fade out under a held finger; one held as a stage ends lifts over the black fade between
    /// stages, which blocks taps and so is no release for the buttons: the next stage brings them back.</summary>
    [Fact]
    public void AFingerLiftedOverTheFadeBetweenStagesLeavesTheButtonsBackForTheNextStage()
    {
        var barGo = new GameObject("Button Bar", typeof(RectTransform), typeof(CanvasGroup));
        barGo.transform.SetParent(_ui.transform, false);
        barGo.SetActive(false);
        var bar = barGo.AddComponent<GameplayUI>();
        var group = barGo.GetComponent<CanvasGroup>()!;
        bar.buttonsCanvasGroup = group;
        barGo.SetActive(true);
        _ui.gameplayUI = bar;
        var fade = _ui.fadeImage!;
        fade.raycastTarget = true; // as the shipped fade: no taps reach a stage that is not there
        fade.GetRect().anchorMin = Vector2.Zero;
        fade.GetRect().anchorMax = Vector2.One;
        AddStageTemplate("L01_S1_Wash");
        AddStageTemplate("L01_S2_Engine");
        var (_, level) = Gameplay("L01_S1_Wash", "L01_S2_Engine");
        Frame(4);

        Press(new Vector2(540, 1200)); // held on the vehicle
        Run(0.8f);
        Assert.Equal(0f, group.alpha, 3);
        level.CurrentStage!.LoadNextTask(); // its last task is done under the finger
        var frames = 0;
        while (PlayerPrefsManager.LevelStage == 0 && frames++ < 120) Frame();
        Assert.True(fade.gameObject.activeSelf);
        Release(); // over the black fade
        Assert.Equal(0f, group.alpha, 3);

        frames = 0;
        while (StageName(level) != "L01_S2_Engine" && frames++ < 30) Frame();
        Run(1f); // the fade lifts, then the buttons fade in
        Assert.Equal(1f, group.alpha, 3);
        Assert.True(group.interactable && group.blocksRaycasts);
    }

    [Fact]
    public void StagesPlayInOrderAndTheResumePointAdvancesBehindAFade()
    {
        AddStageTemplate("L01_S1_Wash");
        AddStageTemplate("L01_S2_Engine");
        var (_, level) = Gameplay("L01_S1_Wash", "L01_S2_Engine");

        Frame(); // the controller starts the level: nothing loads yet
        Assert.False(_ads.bannerRequested);
        Assert.False(Input.multiTouchEnabled);
        Frame(3);
        Assert.True(_ads.bannerRequested);
        Assert.Equal("L01_S1_Wash", StageName(level));
        var first = level.CurrentStage!;
        Assert.Equal(1, ((CountingTask)first.CurrentTask!).Starts);
        Assert.Equal(0, PlayerPrefsManager.GetUnlockedStages(0));

        first.LoadNextTask(); // its last task is done
        Run(0.95f);
        Assert.Same(first, level.CurrentStage);
        Run(0.1f);
        Assert.True(first.IsDestroyed);
        Assert.Equal(0, PlayerPrefsManager.LevelStage); // still fading to black
        Run(0.25f);
        Assert.Equal(1, PlayerPrefsManager.LevelStage);
        Frame(2);
        Assert.Equal("L01_S2_Engine", StageName(level));
        Assert.Equal(1, PlayerPrefsManager.GetUnlockedStages(0));
        Run(0.3f);
        Assert.False(_ui.fadeImage!.gameObject.activeSelf);
    }

    /// <summary>The next stage is read as soon as the stage change begins (behind the last task's wait and the fade);
    /// the player leaving during the fade calls that off: nothing of it stays cached and no stage is built.</summary>
    [Fact]
    public void TheNextStageIsPreparedAsTheStageEndsAndLeavingDuringTheFadeCallsItOff()
    {
        AddStageTemplate("L01_S1_Wash");
        AddStageTemplate("L01_S2_Engine");
        var (_, level) = Gameplay("L01_S1_Wash", "L01_S2_Engine");
        Frame(4);
        var first = level.CurrentStage!;
        var next = AssetBundleConverter.BuiltInStagePath("L01_S2_Engine");

        first.LoadNextTask(); // its last task is done
        var preparation = level._preparing;
        Assert.Equal("L01_S2_Engine", preparation?.Name);
        Assert.True(preparation!.IsDone);
        Assert.True(Resources.IsCached(typeof(Template), next));
        Run(1.05f);
        Assert.True(first.IsDestroyed); // fading to black

        EngineObject.Destroy(level.gameObject); // the player leaves
        Run(0.5f);
        Assert.True(preparation.IsCancelled);
        Assert.True(preparation.Released.IsCompleted);
        Assert.False(Resources.IsCached(typeof(Template), next));
        Assert.DoesNotContain(Runtime.Current.AllObjects, o => o.name == "L01_S2_Engine");
        Assert.Equal(0, PlayerPrefsManager.LevelStage);
    }

    [Theory]
    [InlineData(11, 40f, 1, 15f)] // the defaults (vehicles 1 to 10 at 40 s), then level-based pacing of 15 s from vehicle 1
    [InlineData(1, 20f, 2, 40f)]  // level-based from vehicle 1, then only from vehicle 2: back to the normal 40 s
    public void EveryStageLoadPacesInterstitialsForTheSavedVehicleWithTheLevelBasedValuesOfThatMoment(
        int fromVehicle, float firstDelay, int laterFromVehicle, float laterDelay)
    {
        AddStageTemplate("L01_S1_Wash");
        AddStageTemplate("L01_S2_Engine");
        _ads.levelCountForDelay = fromVehicle;
        _ads.adDelay = 99f; // whatever it was before the level
        var (_, level) = Gameplay("L01_S1_Wash", "L01_S2_Engine");
        Frame(4);
        Assert.Equal("L01_S1_Wash", StageName(level));
        Assert.Equal(firstDelay, _ads.adDelay);

        // New remote values reach the level-based pacing from the next stage load on.
        _ads.levelBasedDelay = 15f;
        _ads.levelCountForDelay = laterFromVehicle;
        Assert.Equal(firstDelay, _ads.adDelay);
        level.CurrentStage!.LoadNextTask();
        Run(1.5f);
        Assert.Equal("L01_S2_Engine", StageName(level));
        Assert.Equal(laterDelay, _ads.adDelay);
    }

    [Fact]
    public void LeavingTheLastStageResetsTheResumePointAndReloadsTheGameplayScene()
    {
        AddStageTemplate("S0");
        var (_, level) = Gameplay("S0");
        Frame(4);
        level.CurrentStage!.LoadNextTask();
        Run(1.5f);

        Assert.Equal(0, PlayerPrefsManager.LevelStage);
        Assert.True(FrameUntil(() => _scenes.Builds[Level.GameplaySceneIndex] == 1));
        Assert.Equal(0, PlayerPrefsManager.GetUnlockedStages(0)); // not touched on the reload pass
    }

    [Fact]
    public void AResumePointPastTheEndRestartsTheVehicleAtOnce()
    {
        PlayerPrefsManager.LevelStage = 2;
        var (_, _) = Gameplay("S0", "S1");
        Frame(4);
        Assert.Equal(0, PlayerPrefsManager.LevelStage);
        Assert.True(FrameUntil(() => _scenes.Builds[Level.GameplaySceneIndex] == 1));
        Assert.Equal(0, PlayerPrefsManager.GetUnlockedStages(0));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void AMissingTemplateIsReportedAndDoesNotLeaveTheLoadingScreenUp(bool bundle, bool streaming)
    {
        if (bundle) ServeFromBundle(); // a bundle without the stage
        _hub.levels[0].isAndroidStreaming = streaming;
        _hub.loadingScreen!.SetActive(true);
        var (_, level) = Gameplay("L01_S9_Nowhere");

        Frame(4);

        Assert.Contains("Failed to load stage: L01_S9_Nowhere", Errors());
        Assert.Null(level.CurrentStage);
        Assert.False(_hub.loadingScreen.activeSelf);
    }

    [Fact]
    public void ABundleStageShowsTheDownloadScreenAndHidesItOnceInPlace()
    {
        AddStageTemplate("L02_S1_Wash");
        ServeFromBundle("L02_S1_Wash");
        _templates.Clear(); // read from the bundle, not the built-in resources
        var (_, level) = Gameplay("L02_S1_Wash");
        _hub.loadingScreen!.SetActive(false);

        Frame(2);

        Assert.Equal("L02_S1_Wash", StageName(level));
        Assert.Equal(Level.LoadingText, _hub.loadingText!.text);
        Assert.False(_hub.loadingScreen.activeSelf);
    }

    [Fact]
    public void ProgressWipeForgetsTheVehicleAndItsChoicesButKeepsTheUnlocks()
    {
        PlayerPrefsManager.LevelIndex = 3;
        PlayerPrefsManager.LevelStage = 2;
        PlayerPrefsManager.UnlockedLevels = 4;
        Prefs.SetInt("UNLOCKED_LEVELS_STAGES_COUNT_3", 2);
        Prefs.SetInt("CURRENT_TASK_ID", 5);
        Prefs.SetInt("LEVEL2_CARCOlOR", 1);
        Prefs.SetInt("SAVED_SPRITES_bumper_2", 2);
        Prefs.SetInt("SAVED_SPRITES_bumper_5", 2);
        Prefs.SetInt("SAVED_SPRITES_tyres_0", 1);
        var (controller, _) = Gameplay("S0");
        controller._spritesType = new[] { SpritesType.bumper };

        EventsManager.onDeleteProgress();

        Assert.False(Prefs.HasKey("LEVEL_INDEX"));
        Assert.Equal(0, PlayerPrefsManager.LevelIndex);
        Assert.Equal(0, PlayerPrefsManager.LevelStage);
        Assert.Equal(4, PlayerPrefsManager.UnlockedLevels);
        Assert.Equal(2, PlayerPrefsManager.GetUnlockedStages(3));
        Assert.False(Prefs.HasKey("CURRENT_TASK_ID"));
        Assert.False(Prefs.HasKey("LEVEL2_CARCOlOR"));
        Assert.False(Prefs.HasKey("SAVED_SPRITES_bumper_2"));
        Assert.True(Prefs.HasKey("SAVED_SPRITES_bumper_5")); // only the first five vehicles
        Assert.True(Prefs.HasKey("SAVED_SPRITES_tyres_0"));  // kind not listed
    }
}
