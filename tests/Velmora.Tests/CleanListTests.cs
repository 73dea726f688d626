/*
 * Checks two builds of the clean list against progress kept in preferences: one spawned from
 * templates by SpawnHelper, the other laid out in a scene and run by CleanListHandler and
 * CleanListInfo. The constructor loads the shipped content and sets up an inactive level
 * controller whose three vehicles have 2, 3 and 1 stages, the counts that the expected card,
 * button and page numbers rest on. Where locks matter, a test stores progress first, then opens a
 * list or activates a card. It then taps, and reads the popups, the stored vehicle and stage, the
 * loading screen and the number of gameplay scene builds.
 */
namespace Velmora.Tests;

/// <summary>
/// The clean list over the shipped list templates: which stages are open on either build, the spawned cards and stage
/// buttons made from the gameplay scene's stage lists, the locked-stage popups, a replay picked from the list, and the
/// scene-laid list's header and scrolling.
/// </summary>
public sealed class CleanListTests : ShippedContentWorld
{
    /// <summary>
    /// Becomes the scene source in the constructor; a replay is then observed as a build count for
    /// the gameplay scene's index.
    /// </summary>
    private readonly CountingScenes _scenes = new();
    private readonly ServiceManager _hub;
    private readonly UIManager _ui;

    public CleanListTests() : base("clean-list")
    {
        LoadShippedContent();
        Runtime.Current.Scenes.Source = _scenes;
        // One LevelSO for each of the three vehicles set up below.
        _hub = MakeHub(new Tandrel.DLCSystem.LevelSO(), new Tandrel.DLCSystem.LevelSO(), new Tandrel.DLCSystem.LevelSO());
        // Starts hidden, which makes an active loading screen in a later assertion the result of
        // the pick itself.
        _hub.loadingScreen = new GameObject("Loading Screen");
        _hub.loadingScreen.SetActive(false);
        _ui = MakeUI();
        // The gameplay scene's vehicles (the controller stays idle: nothing is played here).
        var controller = new GameObject("Level Controller");
        // Switched off before the component is added, because AddComponent on an active object
        // runs its Awake at once.
        controller.SetActive(false);
        var levels = controller.AddComponent<LevelController>();
        // The position in this array is the zero-based vehicle index used throughout. The last
        // part of a stage name matches the caption expected on its button: L02_S3_PaintJob goes
        // with "PAINT JOB".
        levels._levels = new[]
        {
            MakeLevel("CityCar", new[] { "L01_S1_Wash", "L01_S2_Engine" }),
            MakeLevel("Sedan", new[] { "L02_S1_Wash", "L02_S2_Bumper", "L02_S3_PaintJob" }),
            MakeLevel("Truck", new[] { "L03_S1_Wash" }),
        };
    }

    /// <summary>
    /// The i-th extra argument becomes the stage count of vehicle i, and vehicles past the end of
    /// the arguments get no stored count. For example, Progress(1, 2, 2, 1) makes vehicle 1
    /// current, unlocks two vehicles, and stores 2 stages for vehicle 0 and 1 for vehicle 1.
    /// </summary>
    private static void Progress(int levelIndex, int unlockedLevels, params int[] unlockedStages)
    {
        PlayerPrefsManager.LevelIndex = levelIndex;
        PlayerPrefsManager.UnlockedLevels = unlockedLevels;
        for (var i = 0; i < unlockedStages.Length; i++) Prefs.SetInt("UNLOCKED_LEVELS_STAGES_COUNT_" + i, unlockedStages[i]);
    }

    /// <summary>Cases: vehicle, stage, player's vehicle, unlocked vehicles, unlocked stages of that vehicle → card open, button open.</summary>
    public static TheoryData<int, int, int, int, int, bool, bool> Rules => new()
    {
        { 1, 0, 1, 2, 2, true, true },   // played to stage 2: the stages below it are open
        { 1, 1, 1, 2, 2, true, true },
        { 1, 2, 1, 2, 2, false, true },  // the stage in progress: locked on a card, open (a restart) on a button
        { 1, 2, 1, 3, 3, true, true },   // after the vehicle's end every stage is open
        { 3, 0, 1, 4, 0, true, true },   // the newest unlocked vehicle, never started, from another vehicle
        { 3, 1, 1, 4, 0, false, false },
        { 3, 0, 3, 4, 0, false, true },  // on that vehicle itself, before its stage 1 is reached
        { 2, 0, 1, 4, 0, false, false }, // an unstarted vehicle that is not the newest
    };

    /// <summary>
    /// Both rules are compared as one pair, to show in a failing row whether card, button or both
    /// went wrong. In the row 1, 2, 1, 2, 2 the stage equals the stored count: not below it, hence
    /// a locked card, but reached, hence an open button. With 4 vehicles unlocked the newest is
    /// index 3, which is why vehicle 2 stays shut in the last row.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rules))]
    public void AStageIsOpenOnceReachedAndTheNewestVehiclesFirstStageIsOpenFromElsewhere(
        int vehicle, int stage, int current, int unlockedLevels, int unlockedStages, bool cardOpen, bool buttonOpen)
    {
        // Some rows ask about vehicle 3 although the controller holds only indices 0 to 2, so the
        // rules have to answer for a vehicle without a stage list.
        PlayerPrefsManager.LevelIndex = current;
        PlayerPrefsManager.UnlockedLevels = unlockedLevels;
        Prefs.SetInt("UNLOCKED_LEVELS_STAGES_COUNT_" + vehicle, unlockedStages);
        Assert.Equal((cardOpen, buttonOpen), (CleanList.CardIsOpen(vehicle, stage), CleanList.ButtonIsOpen(vehicle, stage)));
    }

    /// <summary>
    /// Builds the panel by hand, gives it to the UI manager and opens it there. The returned list
    /// has its Cards filled, and its locks reflect the progress stored before the call.
    /// </summary>
    private SpawnHelper OpenSpawnedList()
    {
        var template = Resources.Load<Template>("CleanList/LevelCard");
        Assert.NotNull(template);
        var panel = new GameObject("Clean List", typeof(RectTransform));
        // Kept off until the containers, templates and popups are assigned; otherwise the
        // components would wake up with empty fields.
        panel.SetActive(false);
        panel.transform.SetParent(_ui.transform, false);
        var spawn = panel.AddComponent<SpawnHelper>();
        spawn.levelContainer = panel.transform;
        // The page container is a child of the panel, which is itself the level container. The
        // panel's child count is therefore not the number of cards.
        spawn.pageContainer = new GameObject("Pages", typeof(RectTransform)).transform;
        spawn.pageContainer.SetParent(panel.transform, false);
        spawn.pageTemplate = Resources.Load<Template>("CleanList/PageMarker");
        panel.AddComponent<LockedPopUps>();
        var popups = panel.GetComponent<LockedPopUps>()!;
        popups.lockedPopUp = new GameObject("Locked Popup");
        popups.lockedPopUp.SetActive(false);
        popups.completeLevelPopUp = new GameObject("Finish Popup");
        popups.completeLevelPopUp.SetActive(false);
        _ui.cleanListPanel = panel;
        // Opening through the manager activates the panel, and the two frames give the list time
        // to spawn its cards.
        _ui.PanelOpened(true);
        Frame(2);
        return spawn;
    }

    /// <summary>
    /// Both indices are zero-based, while the names and captions on screen count from one.
    /// </summary>
    private static CleanListButtonHandler Button(SpawnHelper list, int vehicle, int stage) => list.Cards[vehicle].cleanLists[stage];

    [Fact]
    public void TheSpawnedListHasACardPerVehicleAndAButtonPerStageOfItsStageList()
    {
        // Vehicle 0 has a stage count of 1: stage 0 is below it and stage 1 equals it, which
        // leaves both of its buttons open.
        Progress(levelIndex: 0, unlockedLevels: 1, 1);
        var list = OpenSpawnedList();

        Assert.Equal(new[] { 2, 3, 1 }, list.Cards.Select(c => c.cleanLists.Count));
        Assert.Equal(new[] { "Level1", "Level2", "Level3" }, list.Cards.Select(c => c.gameObject.name));
        Assert.Equal("LEVEL 02", list.Cards[1].levelText!.text);
        Assert.Equal(new[] { "WASH", "BUMPER", "PAINT JOB" }, list.Cards[1].cleanLists.Select(b => b.stageText!.text));
        Assert.Equal("03", Button(list, 1, 2).numberText!.text);
        Assert.Equal(new[] { "Pagination 1", "Pagination 2", "Pagination 3" },
            Enumerable.Range(0, list.pageContainer!.childCount).Select(i => list.pageContainer.GetChild(i).gameObject.name));
        Assert.Equal("02", list.pageContainer.GetChild(1).GetComponentInChildren<Text>(true)!.text);
        // The cards of vehicles beyond the current one carry the card lock.
        Assert.Equal(new[] { false, true, true }, list.Cards.Select(c => c.CardLockObj!.activeSelf));
        Assert.Equal(new[] { false, false }, list.Cards[0].cleanLists.Select(b => b.IsLocked));
        // With one vehicle unlocked the newest is index 0, and vehicle 1 has no stored count, so
        // even its first stage is shut.
        Assert.True(Button(list, 1, 0).IsLocked);

        // Closed and opened again: the list is not spawned twice.
        _ui.PanelOpened(false);
        _ui.PanelOpened(true);
        Frame();
        // Counts card components, inactive ones included. A second spawn would make this 6.
        Assert.Equal(3, list.levelContainer!.GetComponentsInChildren<LevelHandlerHelper>(true).Length);
    }

    [Fact]
    public void ALockedStageExplainsItselfInAPopupThatClosesBySixSecondsAfterTheLastTapEvenWhenPaused()
    {
        // Vehicle 1 is current with a stage count of 1: its stages 0 and 1 have open buttons and
        // stage 2 is the locked one tapped below.
        Progress(levelIndex: 1, unlockedLevels: 2, 1, 1);
        var list = OpenSpawnedList();
        var popups = list.GetComponent<LockedPopUps>()!;

        Button(list, 1, 2).OnClickCleanList(); // the current vehicle's locked stage
        Assert.True(popups.lockedPopUp!.activeSelf);
        Assert.True(popups.completeLevelPopUp!.activeSelf);
        Assert.Equal(1, PlayerPrefsManager.LevelIndex); // nothing else happens
        Assert.Equal(0, _scenes.Builds[GameStart.GameplaySceneIndex]);

        // Scaled time stands still from here on, so the popups can close only if their countdown
        // runs on unscaled time.
        Time.timeScale = 0f;
        Run(4f);
        Button(list, 1, 2).OnClickCleanList();
        // Now 8 seconds after the first tap but 4 after the second. The popup would be gone
        // already if the second tap had not restarted the six seconds; the next 2.1 seconds bring
        // it to 6.1.
        Run(4f);
        Assert.True(popups.lockedPopUp.activeSelf);
        Run(2.1f);
        Assert.False(popups.lockedPopUp.activeSelf);
        Assert.False(popups.completeLevelPopUp.activeSelf);
        // The time scale is static state and would otherwise stay at zero for whatever runs next.
        Time.timeScale = 1f;

        Button(list, 2, 0).OnClickCleanList(); // another vehicle's: only the locked popup
        Assert.True(popups.lockedPopUp.activeSelf);
        Assert.False(popups.completeLevelPopUp.activeSelf);
        // Closes the popup at once, with no countdown to wait for.
        popups.DisablePopUps();
        Assert.False(popups.lockedPopUp.activeSelf);
    }

    [Theory]
    [InlineData(0, 1, false)] // the current vehicle's open stage: the scene reloads without the loading screen
    [InlineData(1, 0, true)]  // another vehicle's: the loading screen comes up first
    public void AnOpenStagePickedFromTheListReplaysItThere(int vehicle, int stage, bool loadingScreen)
    {
        // Vehicle 0 has a count of 2, which opens its stage 1. Vehicle 1 has a count of 0 but is
        // the newest of two unlocked, so its first stage is open while vehicle 0 is current.
        Progress(levelIndex: 0, unlockedLevels: 2, 2, 0);
        var list = OpenSpawnedList();

        Button(list, vehicle, stage).OnClickCleanList();
        // The second tap arrives before any frame has passed, while the first pick is still
        // pending.
        Button(list, vehicle, stage).OnClickCleanList(); // picked once

        Assert.Equal((vehicle, stage), (PlayerPrefsManager.LevelIndex, PlayerPrefsManager.LevelStage));
        Assert.True(PlayerPrefsManager.IsCleanListActive);
        Assert.Equal(loadingScreen, _hub.loadingScreen!.activeSelf);
        Assert.True(FrameUntil(() => _scenes.Builds[GameStart.GameplaySceneIndex] == 1));
        // Leaves time for a second load to show up if the repeated tap had started one.
        Run(1f);
        Assert.Equal(1, _scenes.Builds[GameStart.GameplaySceneIndex]);
    }

    // ------------------------------------------------------------------ the scene-laid build

    /// <summary>A scene-laid list: <paramref name="cards"/> cards of 100 units, no spacing, in a 300-unit view.</summary>
    private (CleanListHandler handler, ScrollRect scroll) LaidList(int[] cardsPerLevel, int cards)
    {
        // The number of card objects and the authored counts are independent, which lets a test
        // make the two disagree with the stage lists. Content height is cards × 100 in a 300-unit
        // view: 12 cards give 1200 units and a scroll range of 900.
        var panel = new GameObject("Laid List", typeof(RectTransform));
        panel.transform.SetParent(_ui.transform, false);
        panel.SetActive(false);
        var view = panel.GetRect();
        // With both anchors on one point, sizeDelta is the real size, 600 by 300, whatever the
        // parent measures.
        view.anchorMin = view.anchorMax = new Vector2(0.5f, 0.5f);
        view.sizeDelta = new Vector2(600, 300);
        var scroll = panel.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        var content = new GameObject("Content", typeof(RectTransform));
        content.transform.SetParent(panel.transform, false);
        var rt = content.GetRect();
        // Stretched across the view and hung from its top edge, the content grows downward as
        // cards are added, and a normalized position of 1 shows the first card.
        rt.anchorMin = new Vector2(0, 1);
        rt.anchorMax = new Vector2(1, 1);
        rt.pivot = new Vector2(0.5f, 1);
        rt.sizeDelta = new Vector2(0, cards * 100);
        content.AddComponent<VerticalLayoutGroup>();
        for (var i = 0; i < cards; i++)
        {
            var card = new GameObject("Card " + i, typeof(RectTransform));
            card.transform.SetParent(content.transform, false);
            card.GetRect().sizeDelta = new Vector2(600, 100);
        }
        scroll.content = rt;
        var handler = panel.AddComponent<CleanListHandler>();
        handler.cardsPerLevel = cardsPerLevel;
        handler.scrollRect = scroll;
        handler.levelText = new GameObject("Header", typeof(RectTransform)).AddComponent<Text>();
        handler.previousLevelBtn = new GameObject("Previous", typeof(RectTransform)).AddComponent<Button>();
        handler.nextLevelBtn = new GameObject("Next", typeof(RectTransform)).AddComponent<Button>();
        // Activated only once the handler has all its references; the frame then lets layout and
        // startup run.
        panel.SetActive(true);
        Frame();
        return (handler, scroll);
    }

    [Fact]
    public void TheLaidListTakesItsCardCountsFromTheStageListsAndReportsAnAuthoredCopyThatDisagrees()
    {
        // The case without an error has to come first, since the second list leaves behind the
        // very message whose absence is checked here.
        var (fromStages, _) = LaidList(Array.Empty<int>(), 6);
        Assert.Equal(new[] { 2, 3, 1 }, fromStages.cardsPerLevel);
        Assert.DoesNotContain(Errors(), e => e.Contains("disagrees"));

        LaidList(new[] { 2, 2, 1 }, 5);
        Assert.Contains(Errors(), e => e.Contains("cardsPerLevel [2, 2, 1] disagrees with the vehicles' stages [2, 3, 1]"));
    }

    [Fact]
    public void TheHeaderNamesTheVehicleAtTheTopOfTheViewAndScrollingToAVehicleBringsItsFirstCardThere()
    {
        // Counts of 3, 4 and 5 start the vehicles at cards 0, 3 and 7, so card 6 is the last of
        // vehicle 1.
        var (handler, scroll) = LaidList(new[] { 3, 4, 5 }, 12);
        Assert.Contains(Errors(), e => e.Contains("disagrees")); // a hand-kept list, as some scenes still have
        handler.isInit = true;

        // Position 1 is the top and the range is 900 units, so 1 - 600/900 puts the view's top 600
        // units down, at the start of card 6.
        scroll.verticalNormalizedPosition = 1f - 600f / 900f; // the view's top shows card 6, vehicle 1's fourth
        Frame();
        Assert.Equal(1, handler.GetCurrentTopLevel());
        Assert.Equal("LEVEL 02", handler.levelText!.text);
        Assert.True(handler.previousLevelBtn!.interactable && handler.nextLevelBtn!.interactable);

        var done = false;
        // Vehicle 2 begins at card 7, 700 units down. That is within the 900-unit range, so its
        // first card can reach the top of the view.
        handler.ScrollToLevel(2, () => done = true);
        Run(CleanListHandler.ScrollDuration + 0.1f);
        Assert.True(done);
        Assert.Equal(2, handler.GetCurrentTopLevel());
        Assert.False(handler.nextLevelBtn.interactable);

        handler.SaveScrollPosition();
        Assert.Equal(scroll.verticalNormalizedPosition, Prefs.GetFloat(CleanListHandler.ScrollPositionKey));
    }

    [Fact]
    public void ALaidCardIsLockedOrOpensItsStage()
    {
        // Laid cards follow the stricter card rule: vehicle 1's stage 1 equals its count of 1 and
        // is locked, while vehicle 0's stage 1 is below its count of 2 and open.
        Progress(levelIndex: 1, unlockedLevels: 2, 2, 1);
        // Creates the card switched off, fills its fields and only then activates it, because the
        // card sets its lock and button when it wakes up.
        GameObject Card(int vehicle, int stage, out CleanListInfo info)
        {
            var go = new GameObject($"Card {vehicle}.{stage}", typeof(RectTransform));
            go.SetActive(false);
            info = go.AddComponent<CleanListInfo>();
            info.levelCount = vehicle;
            info.stageCount = stage;
            info.cleanListButton = new GameObject("Button", typeof(RectTransform)).AddComponent<Button>();
            info.cleanListButton.transform.SetParent(go.transform, false);
            info.lockPanel = new GameObject("Lock", typeof(RectTransform));
            info.lockPanel.transform.SetParent(go.transform, false);
            new GameObject("Badge").transform.SetParent(info.lockPanel.transform, false);
            // Placed behind the button on purpose: finding the lock panel last among its siblings
            // afterwards proves that the card moved it there.
            info.lockPanel.transform.SetAsFirstSibling();
            go.SetActive(true);
            return go;
        }

        Card(1, 1, out var inProgress);
        Assert.True(inProgress.IsLocked);
        Assert.False(inProgress.cleanListButton!.gameObject.activeSelf);
        Assert.Equal(inProgress.transform.childCount - 1, inProgress.lockPanel!.transform.GetSiblingIndex()); // drawn on top

        Card(0, 1, out var done);
        Assert.False(done.IsLocked);
        done.cleanListButton!.onClick.Invoke();
        Assert.Equal((0, 1), (PlayerPrefsManager.LevelIndex, PlayerPrefsManager.LevelStage));
        // Vehicle 1 was current and the card belongs to vehicle 0, so the pick changes vehicle and
        // brings up the loading screen.
        Assert.True(_hub.loadingScreen!.activeSelf);
    }
}
