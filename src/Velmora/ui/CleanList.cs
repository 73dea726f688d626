using System.Globalization;

/// <summary>
/// What both builds of the clean list (the stage chooser of the gameplay scene) share: the vehicles and their stages,
/// read from the gameplay scene's levels so that the list never keeps a copy of its own; which stages are open; and the
/// jump to a picked stage.
/// </summary>
public static class CleanList
{
    public const string SettingsEvent = "UI_Settings_CleanList";
    public const string HomeEvent = "UI_Home_CleanList";

    /// <summary>The gameplay scene's vehicles, in vehicle order (empty outside the gameplay scene).</summary>
    public static IReadOnlyList<Level> Vehicles()
    {
        var controller = GameObject.FindObjectOfType<LevelController>(true);
        return controller ? controller.Levels : Array.Empty<Level>();
    }

    /// <summary>The number of stages of each vehicle, in vehicle order.</summary>
    public static int[] StageCounts()
    {
        var vehicles = Vehicles();
        var counts = new int[vehicles.Count];
        for (var i = 0; i < counts.Length; i++) counts[i] = vehicles[i] ? vehicles[i].Stages.Count : 0;
        return counts;
    }

    /// <summary>A stage's name as the list shows it: "L02_S1_Wash" reads "WASH", "L01_S5_PaintJob" "PAINT JOB".</summary>
    public static string DisplayName(string stageName)
    {
        var parts = (stageName ?? "").Split('_');
        var words = parts.Length > 2 ? string.Join(" ", parts, 2, parts.Length - 2) : stageName ?? "";
        var spaced = new System.Text.StringBuilder(words.Length + 4);
        for (var i = 0; i < words.Length; i++)
        {
            if (i > 0 && char.IsUpper(words[i]) && char.IsLower(words[i - 1])) spaced.Append(' ');
            spaced.Append(words[i]);
        }
        return spaced.ToString().ToUpperInvariant();
    }

    /// <summary>"LEVEL " and the 1-based number with at least two digits.</summary>
    public static string LevelLabel(int index) => "LEVEL " + (index + 1).ToString("00", CultureInfo.InvariantCulture);

    /// <summary>
    /// A scene-laid card is open below the vehicle's unlocked-stage count; so is the first stage of the newest
    /// unlocked vehicle not yet started while the player is on another one. The highest stage reached on the current
    /// vehicle (normally the one in progress) stays locked.
    /// </summary>
    public static bool CardIsOpen(int level, int stage) =>
        stage < PlayerPrefsManager.GetUnlockedStages(level) || IsNewestVehiclesFirstStage(level, stage);

    /// <summary>As <see cref="CardIsOpen"/>, and the highest stage reached on the current vehicle is open too (picking
    /// it restarts that stage).</summary>
    public static bool ButtonIsOpen(int level, int stage)
    {
        var unlocked = PlayerPrefsManager.GetUnlockedStages(level);
        return stage < unlocked
            || (stage == unlocked && PlayerPrefsManager.LevelIndex == level)
            || IsNewestVehiclesFirstStage(level, stage);
    }

    private static bool IsNewestVehiclesFirstStage(int level, int stage) =>
        stage == 0 && PlayerPrefsManager.GetUnlockedStages(level) == 0
        && PlayerPrefsManager.LevelIndex != level && PlayerPrefsManager.UnlockedLevels == level + 1;

    /// <summary>
    /// The pick of an open stage: the level-end continue button goes, the list keeps its scroll position, the play is
    /// marked as coming from the clean list, another vehicle gets the loading screen, a level-end popup asks for its
    /// interstitial, and the gameplay scene reloads at that vehicle and stage.
    /// </summary>
    public static void JumpTo(int level, int stage)
    {
        var hub = ServiceManager.instance;
        if (hub) hub.HideMRec();
        var ui = UIManager.Instance;
        var card = ui ? ui.CurrentLevelEndCard : null;
        if (card && card.contButton) card.contButton.gameObject.SetActive(false);
        EventsManager.onSaveScroll();
        PlayerPrefsManager.IsCleanListActive = true;
        if (level != PlayerPrefsManager.LevelIndex && hub)
        {
            if (hub.loadingScreen) hub.loadingScreen.SetActive(true);
            if (hub.loadingFiller) hub.loadingFiller.fillAmount = 0f;
        }
        if (card && card.levelEndPopup && card.levelEndPopup.activeInHierarchy && hub)
            hub.ShowInterstitial("Int_L" + (PlayerPrefsManager.LevelIndex + 1).ToString(CultureInfo.InvariantCulture) + "_LevelEndCard_CleanList");
        PlayerPrefsManager.LevelIndex = level;
        PlayerPrefsManager.LevelStage = stage;
        if (ui) ui.ReplayScene(false);
        else Log.Warning("Clean list: no interface manager; the pick is stored but nothing reloads.");
    }

    /// <summary>The panel's close button: the list closes through the interface manager's clean-list hooks.</summary>
    public static void Close()
    {
        var ui = UIManager.Instance;
        if (!ui) return;
        ui.PanelOpened(false);
        ui.OnCleanListClose();
    }
}

/// <summary>One stage card of the scene-laid clean list: open or locked each time it becomes active; an open card jumps
/// to its stage once.</summary>
public sealed class CleanListInfo : Component
{
    /// <summary>The card's stage index within its vehicle, and the vehicle's index (both 0-based).</summary>
    public int stageCount;
    public int levelCount;
    public Button? cleanListButton;
    /// <summary>The lock overlay; its first child shows with it.</summary>
    public GameObject? lockPanel;
    [Transient] private bool _onClicked;

    public bool IsLocked => lockPanel && lockPanel.activeSelf;

    protected override void OnEnable()
    {
        _onClicked = false;
        if (!CleanList.CardIsOpen(levelCount, stageCount))
        {
            if (lockPanel)
            {
                lockPanel.SetActive(true);
                if (lockPanel.transform.childCount > 0) lockPanel.transform.GetChild(0).gameObject.SetActive(true);
                lockPanel.transform.SetAsLastSibling();
            }
            if (cleanListButton) cleanListButton.gameObject.SetActive(false);
            return;
        }
        if (!cleanListButton) return;
        cleanListButton.gameObject.SetActive(true);
        if (lockPanel) lockPanel.SetActive(false);
        cleanListButton.onClick.RemoveAllListeners();
        cleanListButton.onClick.AddListener(OnClickCleanList);
    }

    public void OnClickCleanList()
    {
        if (_onClicked) return;
        _onClicked = true;
        CleanList.JumpTo(levelCount, stageCount);
    }
}

/// <summary>
/// The scene-laid clean list: a vertical list of stage cards grouped by vehicle, with a header naming the vehicle at
/// the top of the view and buttons stepping to the previous and next vehicle. The number of cards of each vehicle is
/// taken from the gameplay scene's stage lists (an authored <see cref="cardsPerLevel"/> that disagrees is reported).
/// </summary>
public sealed class CleanListHandler : Component
{
    public const string ScrollPositionKey = "ScrollPosition";
    /// <summary>Unscaled seconds from <see cref="ResetCleanList"/> to the scroll onto the current vehicle.</summary>
    public const float ResetDelay = 0.25f;
    public const float ScrollDuration = 0.5f;

    public ScrollRect? scrollRect;
    /// <summary>Stage cards of each vehicle, in vehicle order; filled from the stage lists when empty.</summary>
    public int[] cardsPerLevel = Array.Empty<int>();
    public Text? levelText;
    public Button? previousLevelBtn;
    public Button? nextLevelBtn;
    [Transient] public int publicLevelID;
    [Transient] public int levelID;
    [Transient] public int lastLevelID;
    [Transient] public bool isInit;

    private Action<Vector2>? _onScroll;

    protected override void Awake()
    {
        var counts = CleanList.StageCounts();
        if (cardsPerLevel is null || cardsPerLevel.Length == 0) cardsPerLevel = counts;
        else if (counts.Length > 0 && !counts.AsSpan().SequenceEqual(cardsPerLevel))
            Log.Error($"{gameObject.Path}: cardsPerLevel [{string.Join(", ", cardsPerLevel)}] disagrees with the vehicles' stages [{string.Join(", ", counts)}].");
    }

    protected override void Start()
    {
        if (previousLevelBtn) previousLevelBtn.onClick.AddListener(Previous);
        if (nextLevelBtn) nextLevelBtn.onClick.AddListener(Next);
    }

    protected override void OnEnable()
    {
        EventsManager.saveScroll += SaveScrollPosition;
        _onScroll ??= _ => UpdateHeader();
        if (scrollRect) scrollRect.onValueChanged.AddListener(_onScroll);
    }

    protected override void OnDisable()
    {
        EventsManager.saveScroll -= SaveScrollPosition;
        if (scrollRect && _onScroll is not null) scrollRect.onValueChanged.RemoveListener(_onScroll);
    }

    public void Settings()
    {
        Analytics.LogExtraEvent(CleanList.SettingsEvent);
        var ui = UIManager.Instance;
        if (ui && ui.gameplayUI) ui.gameplayUI.OpenSettings();
    }

    public void Home()
    {
        Analytics.LogExtraEvent(CleanList.HomeEvent);
        var hub = ServiceManager.instance;
        if (hub && hub.loadingScreen) hub.loadingScreen.SetActive(true);
        var ui = UIManager.Instance;
        if (ui) ui.Home();
    }

    public void CloseCleanList() => CleanList.Close();

    public void PlayClickSound()
    {
        var ui = UIManager.Instance;
        if (ui) ui.PlayClick();
    }

    /// <summary>Positions the list on the current vehicle (the top after the last vehicle's end) and then lets the header
    /// follow the scroll position.</summary>
    public void ResetCleanList()
    {
        isInit = false;
        var ui = UIManager.Instance;
        levelID = ui && ui.isLastLevelEnded ? 0 : PlayerPrefsManager.LevelIndex;
        lastLevelID = levelID;
        Tweens.DelayedCall(ResetDelay, () =>
        {
            if (this) ScrollToLevel(levelID, () => isInit = true);
        });
    }

    /// <summary>The vehicle whose cards are at the top of the view; -1 on a broken layout.</summary>
    public int GetCurrentTopLevel()
    {
        if (!Layout(out var h, out var s, out var p, out var range)) return -1;
        var pos = scrollRect!.verticalNormalizedPosition;
        var c = (int)MathF.Floor(MathF.Max(0f, range * (1f - pos) - p) / (s + h));
        var sum = 0;
        for (var i = 0; i < cardsPerLevel.Length; i++)
        {
            sum += cardsPerLevel[i];
            if (sum > c) return i;
        }
        return 0;
    }

    /// <summary>Scrolls so that the vehicle's first card is at the top, then calls <paramref name="onComplete"/>.</summary>
    public void ScrollToLevel(int levelIndex, Action? onComplete)
    {
        Log.Info("ScrollToLevel: " + levelIndex.ToString(CultureInfo.InvariantCulture));
        if (levelIndex < 0 || levelIndex >= cardsPerLevel.Length) return;
        if (!Layout(out var h, out var s, out var p, out var range)) return;
        var before = 0;
        for (var i = 0; i < levelIndex; i++) before += cardsPerLevel[i];
        var offset = Math.Clamp(p + (s + h) * before, 0f, MathF.Max(0f, range));
        var target = (range <= 0f ? 1f : Math.Clamp(1f - offset / range, 0f, 1f)) - 0.0005f;
        var scroll = scrollRect!;
        Tweens.Kill(scroll);
        Tweens.To(() => scroll.verticalNormalizedPosition, v => scroll.verticalNormalizedPosition = v, target, ScrollDuration)
            .SetId(scroll)
            .OnComplete(onComplete);
    }

    public void SaveScrollPosition()
    {
        if (scrollRect) Prefs.SetFloat(ScrollPositionKey, scrollRect.verticalNormalizedPosition);
    }

    private void UpdateHeader()
    {
        if (!isInit) return;
        Canvas.ForceUpdateCanvases();
        var top = GetCurrentTopLevel();
        levelID = top;
        if (Math.Abs(top - lastLevelID) > 1) lastLevelID = top;
        publicLevelID = top + 1;
        if (levelText) levelText.text = CleanList.LevelLabel(top);
        if (previousLevelBtn) previousLevelBtn.interactable = levelID > 0;
        if (nextLevelBtn) nextLevelBtn.interactable = levelID < cardsPerLevel.Length - 1;
    }

    private void Previous()
    {
        if (scrollRect) scrollRect.StopMovement();
        PlayClickSound();
        if (lastLevelID <= 0) return;
        lastLevelID--;
        ScrollToLevel(lastLevelID, null);
    }

    private void Next()
    {
        if (scrollRect) scrollRect.StopMovement();
        PlayClickSound();
        if (lastLevelID + 1 >= cardsPerLevel.Length) return;
        lastLevelID++;
        ScrollToLevel(lastLevelID, null);
    }

    /// <summary>The card height h, spacing s, top margin p and scroll range (content minus viewport height).</summary>
    private bool Layout(out float h, out float s, out float p, out float range)
    {
        h = s = p = range = 0f;
        var content = scrollRect ? scrollRect.content : null;
        var layout = content ? content.GetComponent<VerticalLayoutGroup>() : null;
        if (!layout)
        {
            Log.Error($"{gameObject.Path}: the clean list's content has no vertical layout group.");
            return false;
        }
        if (content!.transform.childCount == 0)
        {
            Log.Warning("No cards in content.");
            return false;
        }
        h = content.transform.GetChild(0).GetComponent<RectTransform>()!.rect.height;
        s = layout.spacing;
        p = layout.padding.top;
        range = content.rect.height - scrollRect!.viewRect.rect.height;
        if (s + h > 0f) return true;
        Log.Warning($"{gameObject.Path}: the clean list's cards have no height.");
        return false;
    }
}
