namespace Velmora.Tests;

/// <summary>
/// The level carousel (selection screen 2) over the shipped screen: both strips open on the current vehicle, a swipe
/// on one brings the other along, the first opening peeks at the next vehicle and comes back once, the label names
/// the centred panel and the last panel is "COMING SOON", and a mouse drag or flick moves the strip a panel.
/// </summary>
public sealed class LevelCarouselTests : ShippedContentWorld
{
    private ScrollSnapPairSync _sync = null!;
    private ScrollSnap _a = null!;
    private ScrollSnap _b = null!;
    private Text _label = null!;

    public LevelCarouselTests() : base("carousel")
    {
        Screen.SetSize(540, 960);
        LoadShippedContent();
    }

    private void Open()
    {
        var screen = ShowSelectionScreen("Selections/LevelCarousel");
        _sync = screen.GetComponent<ScrollSnapPairSync>()!;
        _a = _sync.A!;
        _b = _sync.B!;
        _label = _a.GetComponent<CenterOnlyVisibility>()!.levelText!;
        _sync.enabled = true; // as the home menu does once the privacy terms are accepted
        Run(1f);
    }

    private static bool Highlighted(ScrollSnap strip, int page) => strip.PageRect(page)!.transform.GetChild(0).gameObject.activeSelf;

    [Fact]
    public void BothStripsOpenOnTheCurrentVehicleWithOnlyItsPanelHighlighted()
    {
        PlayerPrefsManager.UnlockedLevels = 2;
        PlayerPrefsManager.LevelIndex = 1;
        Open();

        Assert.Equal((1, 1), (_a.CurrentPage, _b.CurrentPage));
        Assert.Equal((1, 1), (_a.CenteredPage, _b.CenteredPage));
        Assert.Equal(Enumerable.Range(0, _b.PageCount).Select(i => i == 1), Enumerable.Range(0, _b.PageCount).Select(i => Highlighted(_b, i)));
        Assert.Equal("LEVEL 02", _label.text);
    }

    /// <summary>Long enough for both strips to glide across the whole roster.</summary>
    private const int MaxGlideFrames = 600;

    [Fact]
    public void SwipingOneStripBringsTheOtherToTheSamePanelAndTheLastPanelIsComingSoon()
    {
        Open();
        Assert.Equal("LEVEL 01", _label.text);

        var last = _a.PageCount - 1;
        _a.GoToPage(last);
        // The strips glide one after the other, and a longer roster means a longer glide: wait for both to rest.
        FrameUntil(() => _label.text == CenterOnlyVisibility.ComingSoon && _a.CenteredPage == last && _b.CenteredPage == last, MaxGlideFrames);
        Assert.Equal(last, _b.CurrentPage);
        Assert.Equal(last, _a.CurrentPage); // not sent back
        Assert.Equal(CenterOnlyVisibility.ComingSoon, _label.text);

        _b.GoToPage(0);
        FrameUntil(() => _label.text == "LEVEL 01" && _a.CenteredPage == 0 && _b.CenteredPage == 0, MaxGlideFrames);
        Assert.Equal((0, 0), (_a.CurrentPage, _b.CurrentPage));
        Assert.Equal("LEVEL 01", _label.text);
        Assert.True(Highlighted(_a, 0) && !Highlighted(_a, last));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void EachShippedVehicleHasItsOwnPanelInBothStripsInRosterOrderThenComingSoon(int unlocked)
    {
        PlayerPrefsManager.UnlockedLevels = unlocked;
        Open();
        var vehicles = VehicleRosterTests.ShippedVehicleCount();
        Assert.Equal((vehicles + 1, vehicles + 1), (_a.PageCount, _b.PageCount));

        var names = new HashSet<string>();
        var bodies = new HashSet<string>();
        for (var i = 0; i < vehicles; i++)
        {
            var panel = _a.PageRect(i)!.GetComponent<LevelUI>();
            Assert.True(panel is not null, $"vehicle strip page {i} is not a vehicle panel");
            Assert.Equal(i, panel.levelIndex);
            Assert.Equal(i >= unlocked, panel.lockUI!.activeSelf);
            Assert.Equal((i + 1).ToString(), panel.transform.Find("Number")!.GetComponent<Text>()!.text);
            Assert.Equal((i + 1).ToString("00"), _b.PageRect(i)!.transform.Find("Number")!.GetComponent<Text>()!.text);
            Assert.True(names.Add(panel.transform.Find("Name")!.GetComponent<Text>()!.text), $"panel {i} repeats a name");
            Assert.True(bodies.Add(panel.transform.Find("Car Body")!.GetComponent<Image>()!.sprite!.path), $"panel {i} repeats a picture");
        }
        Assert.Null(_a.PageRect(vehicles)!.GetComponent<LevelUI>());
        WholeLines.Empty(Errors());
    }

    [Fact]
    public void TheFirstOpeningPeeksAtTheNextVehicleOnceAndComesBack()
    {
        PlayerPrefsManager.FirstTimeScroll = true;
        Open();
        // Open has run a second already: the strips went to the next vehicle and are on their way back or back.
        Run(3f);
        Assert.Equal((0, 0), (_a.CurrentPage, _b.CurrentPage));
        Assert.False(PlayerPrefsManager.FirstTimeScroll);
        Assert.Contains(Infos(), i => i == "[CenterOnlyVisibility] Centered/Nearest panel index: 1");

        // The next opening goes straight to the current vehicle.
        _sync.enabled = false;
        Log.Reset();
        _sync.enabled = true;
        Run(1f);
        Assert.DoesNotContain(Infos(), i => i == "[CenterOnlyVisibility] Centered/Nearest panel index: 1");
    }

    [Fact]
    public void AMouseDragMovesTheStripOnePanelAndAQuickFlickDoesToo()
    {
        PlayerPrefsManager.UnlockedLevels = 2;
        Open();
        var centre = _a.ScrollView!.viewRect.screenRect.center;

        // A slow drag more than half a panel to the left lands on the next panel.
        Pointer = centre;
        Press();
        for (var i = 1; i <= 30; i++)
        {
            Pointer = centre - new Vector2(i * 10f, 0);
            Frame();
        }
        Release();
        Run(1.5f);
        Assert.Equal((1, 1), (_a.CurrentPage, _b.CurrentPage));
        Assert.All(_sync.GetComponentsInChildren<LevelUI>(true), tile => Assert.False(tile.clicked)); // a drag is not a pick

        // A short quick flick to the right goes back one.
        var start = _a.ScrollView.viewRect.screenRect.center;
        Pointer = start;
        Press();
        for (var i = 1; i <= 3; i++)
        {
            Pointer = start + new Vector2(i * 20f, 0);
            Frame();
        }
        Release();
        Run(1.5f);
        Assert.Equal((0, 0), (_a.CurrentPage, _b.CurrentPage));
    }

    [Fact]
    public void TheHomeSceneShowsTheCarouselAsSelectionScreenTwo()
    {
        Runtime.Current.Scenes.Source = new DocumentSceneSource(new[] { "Scenes/Home", "Scenes/Home", "Scenes/Gameplay" });
        var hub = MakeHub(new Tandrel.DLCSystem.LevelSO(), new Tandrel.DLCSystem.LevelSO());
        hub.configurationManager = hub.gameObject.AddComponent<GameConfigurationManager>();
        hub.configurationManager.androidSelectionID = 2;
        ServiceManager.PrivacyPolicyStatus = true;
        PlayerPrefsManager.UnlockedLevels = 2;
        PlayerPrefsManager.LevelIndex = 1;

        SceneManager.LoadScene(1);
        Run(1f);
        var menu = GameObject.FindObjectOfType<MainMenu>()!;
        Assert.Null(menu.Selection);
        var carousel = menu._carousel!;
        Assert.True(carousel.enabled);
        Assert.Equal((1, 1), (carousel.A!.CurrentPage, carousel.B!.CurrentPage));
        WholeLines.Empty(Errors());
    }

    [Theory]
    [InlineData(-1, 0, 3, 0)]
    [InlineData(2, 0, 3, 2)]
    [InlineData(5, 0, 3, 3)]
    public void ClampToRangeKeepsAValueInsideItsBounds(int value, int min, int max, int expected) =>
        Assert.Equal(expected, ScrollSnapPairSync.ClampToRange(value, min, max));
}
