using System.Globalization;
using Tandrel.Core;

/// <summary>
/// One vehicle's tile on the list selection screen. A vehicle at or above the unlocked count is shown locked: its lock
/// overlay on, its decorations off, its pictures at half alpha and its select button gone. Picking an unlocked
/// vehicle stores it as the current one (a different vehicle starts at its first stage) and loads the gameplay scene.
/// </summary>
public sealed class LevelUI : Component
{
    public const string ClickEventPrefix = "UI_SelectionScreen_LevelClick_L";
    public const string CloseEvent = "UI_SelectionScreen_Close";
    /// <summary>The locked card's answer to a tap: its lock shakes.</summary>
    public const float LockedShakeDuration = 0.4f;
    public const float LockedShakeStrength = 14f;
    public const int LockedShakeVibrato = 12;

    /// <summary>The tile's vehicle index, 0-based.</summary>
    public int levelIndex;
    public Button? selectLevelButton;
    public GameObject? lockUI;
    /// <summary>Decorations shown only on unlocked tiles.</summary>
    public GameObject[] fillers = Array.Empty<GameObject>();
    /// <summary>Drawn at half their alpha on locked tiles.</summary>
    public Graphic[] fadeItems = Array.Empty<Graphic>();
    /// <summary>The tile has been picked (once per scene load).</summary>
    [Transient] public bool clicked;
    private Tween _lockShake;
    private Vector2 _lockRest;

    public bool IsLocked => levelIndex >= PlayerPrefsManager.UnlockedLevels;

    protected override void Start()
    {
        if (selectLevelButton)
        {
            selectLevelButton.onClick.RemoveAllListeners();
            selectLevelButton.onClick.AddListener(OnPressSelect);
        }
        else Log.Warning($"{name}: no select button; vehicle {levelIndex + 1} cannot be picked.");

        var locked = IsLocked;
        if (lockUI) lockUI.SetActive(locked);
        foreach (var item in fadeItems ?? Array.Empty<Graphic>())
        {
            if (!item || !locked) continue;
            var c = item.color;
            c.a *= 0.5f;
            item.color = c;
        }
        foreach (var filler in fillers ?? Array.Empty<GameObject>())
            if (filler) filler.SetActive(!locked);
        if (selectLevelButton) selectLevelButton.gameObject.SetActive(!locked);
        if (locked) AnswerTapsOnTheLock();
    }

    /// <summary>A locked card cannot be picked, but a tap on it is answered: the lock overlay takes it.</summary>
    private void AnswerTapsOnTheLock()
    {
        if (!lockUI) return;
        var shade = lockUI.GetComponent<Image>();
        if (shade) shade.raycastTarget = true;
        var button = lockUI.GetComponent<Button>() ?? lockUI.AddComponent<Button>();
        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(OnPressLocked);
        _lockRest = lockUI.GetRect().anchoredPosition;
    }

    /// <summary>
    /// A tap on a locked card: the locked-item event goes out (a locked popup listening explains it) and the lock
    /// shakes, so the tap is never met with nothing.
    /// </summary>
    public void OnPressLocked()
    {
        Log.Info("This is Locked");
        EventsManager.ClickedWhenLocked(levelIndex);
        if (!lockUI) return;
        var rect = lockUI.GetRect();
        _lockShake.Kill();
        rect.anchoredPosition = _lockRest;
        _lockShake = rect.TweenShakeAnchorPos(LockedShakeDuration, LockedShakeStrength, LockedShakeVibrato).OnComplete(() =>
        {
            if (rect) rect.anchoredPosition = _lockRest;
        });
    }

    protected override void OnDestroy() => _lockShake.Kill();

    /// <summary>Picks the tile's vehicle: once, and only through the select button of an unlocked tile.</summary>
    public void OnPressSelect()
    {
        if (clicked) return;
        clicked = true;
        if (PlayerPrefsManager.LevelIndex != levelIndex) PlayerPrefsManager.LevelStage = 0;
        Analytics.LogExtraEvent(ClickEventPrefix + (levelIndex + 1).ToString(CultureInfo.InvariantCulture));
        Analytics.LogExtraEvent(CloseEvent);
        var hub = ServiceManager.instance;
        if (hub)
        {
            if (hub.loadingScreen) hub.loadingScreen.SetActive(true);
            if (hub.loadingFiller) hub.loadingFiller.fillAmount = 0f;
        }
        PlayerPrefsManager.LevelIndex = levelIndex;
        EventsManager.onLoadGameplay();
    }
}
