namespace Velmora.Tests;

/// <summary>
/// The shipped game from its first frame: the start-up scene with the service hub and the splash, then the home
/// scene (when the content has one), then the gameplay scene with the first car's wash, the hub carried along.
/// </summary>
public sealed class StartupPlaythroughTests : ShippedContentWorld
{
    public StartupPlaythroughTests() : base("startup-tests")
    {
        Screen.SetSize(540, 960);
        InstallShippedGame();
    }


    [Fact]
    public void Playthrough_FromTheStartUpSceneThroughHomeIntoTheFirstCarsWash()
    {
        SceneManager.LoadScene(0);
        Assert.Equal(("Startup", 0), (Active.name, Active.buildIndex));
        var hub = ServiceManager.instance;
        Assert.NotNull(hub);
        var splash = Assert.Single(GameObject.FindObjectsOfType<Splash>());
        Frame(2);
        Assert.Empty(Errors());

        // A first-time player: the short bar, and the next scene takes over about 4 s in.
        Assert.True(FrameUntil(() => Active.buildIndex != 0, 300), "the splash hands over");
        Assert.InRange(Time.time, 4f, 4.3f);
        Assert.False(splash, "the splash ends with the start-up scene");
        Assert.Same(hub, ServiceManager.instance);
        Assert.False(Log.Enabled, "the hub's start-up ran two seconds in");

        if (Active.name == "Home")
        {
            Frame(10);
            Assert.Empty(Errors());
            // The home scene's own buttons are its tests' business; here the player goes straight on to the car.
            SceneManager.LoadSceneAsync(2);
            Assert.True(FrameUntil(() => Active.buildIndex == 2), "the gameplay scene loads from home");
        }

        Assert.Equal("Gameplay", Active.name);
        Frame(3);
        Assert.Empty(Errors());
        Assert.Same(hub, ServiceManager.instance);
        Assert.True(UIManager.Instance);
        var level = Assert.Single(GameObject.FindObjectsOfType<Level>(), l => l.CurrentStage); // the vehicle that plays
        Assert.Equal("L01_S1_Wash", level.CurrentStage!.gameObject.name);
        Assert.False(hub!.loadingScreen!.activeSelf);

        Run(1f);
        Assert.True(level.CurrentStage!.CurrentTask!.IsStarted, "the wash's first task is under way");
        Assert.Empty(Errors());
    }

    /// <summary>Steps <paramref name="seconds"/> of frames; false if the scene changed or a full-screen ad showed meanwhile.</summary>
    private bool StaysHome(float seconds)
    {
        var overlay = Runtime.Current.FindService<Velmora.Services.AdOverlay>();
        for (var i = 0; i < (int)(seconds / Dt); i++)
        {
            Frame();
            if (Active.name != "Home" || overlay?.CurrentAd is not null) return false;
        }
        return true;
    }

    private static Button Find(string name) => GameObject.FindObjectsOfType<Button>().Single(b => b.gameObject.name == name);

    [Fact]
    public void Playthrough_AReturningPlayerStaysHomeOnTheVehicleListAndTheInLevelHomeButtonLeadsBackThere()
    {
        ServiceManager.PrivacyPolicyStatus = true;
        SceneManager.LoadScene(0);
        Assert.True(FrameUntil(() => Active.buildIndex != 0, 600), "the splash hands over");
        Assert.Equal("Home", Active.name);

        Assert.True(StaysHome(10f), "home stays home: no straight-through load, no interstitial");
        var menu = GameObject.FindObjectOfType<MainMenu>()!;
        Tap(Find("Play Button").GetComponent<RectTransform>()!);
        Run(LevelSelection.ScrollDuration + 0.1f); // popped in and scrolled to the newest vehicle
        Assert.True(menu.Selection && menu.Selection.enabled && menu.Selection.gameObject.activeInHierarchy, "play opens the vehicle list");

        var first = menu.Selection.scrollRect!.content!.GetComponentsInChildren<LevelUI>().Single(t => t.levelIndex == 0);
        Tap(first.selectLevelButton!.GetComponent<RectTransform>()!);
        Assert.True(FrameUntil(() => Active.name == "Gameplay"), "the vehicle's tile opens the gameplay scene");
        Run(2f);

        Tap(Find("Home Button").GetComponent<RectTransform>()!);
        Assert.True(FrameUntil(() => Active.name == "Home", 600), "the in-level home button leads home");
        Assert.True(StaysHome(5f), "and home stays home");
        Assert.Empty(Errors());
    }
}
