using System.Globalization;

/// <summary>
/// The clean list assembled at run time: one level card per vehicle of the gameplay scene, each with one stage button
/// per stage of that vehicle's stage list, and a row of numbered page markers. Spawns once per panel lifetime.
/// </summary>
public sealed class SpawnHelper : Component
{
    /// <summary>The level card every vehicle's card is made from.</summary>
    public const string LevelCardTemplate = "CleanList/LevelCard";

    /// <summary>Vehicles to spawn cards and markers for; 0 takes the gameplay scene's number of vehicles.</summary>
    public int totalLevels;
    [Transient] private bool SpawnLevelsOnStart = true;
    public Transform? levelContainer;
    /// <summary>One page marker; its text reads the vehicle number.</summary>
    public Template? pageTemplate;
    public Transform? pageContainer;
    [Transient] private bool SpawnPagesOnStart = true;

    /// <summary>The spawned level cards, in vehicle order.</summary>
    public List<LevelHandlerHelper> Cards { get; } = new();

    protected override void OnEnable()
    {
        var count = totalLevels > 0 ? totalLevels : CleanList.Vehicles().Count;
        if (SpawnPagesOnStart && pageTemplate is not null)
        {
            SpawnPagesOnStart = false;
            for (var i = 1; i <= count; i++)
            {
                var page = pageTemplate.Instantiate(pageContainer);
                var label = page.GetComponentInChildren<Text>(true);
                if (label) label.text = i.ToString("00", CultureInfo.InvariantCulture);
                page.name = string.Format(CultureInfo.InvariantCulture, "Pagination {0}", i);
                page.SetActive(true);
            }
        }
        if (!SpawnLevelsOnStart) return;
        SpawnLevelsOnStart = false;
        var template = Resources.Load<Template>(LevelCardTemplate);
        if (template is null)
        {
            Log.Error($"{gameObject.Path}: no level card template '{LevelCardTemplate}'; the clean list stays empty.");
            return;
        }
        for (var i = 1; i <= count; i++)
        {
            var card = template.Instantiate(levelContainer);
            var helper = card.GetComponent<LevelHandlerHelper>();
            if (!helper)
            {
                Log.Error($"{gameObject.Path}: the level card template has no LevelHandlerHelper.");
                EngineObject.Destroy(card);
                return;
            }
            helper.levelCount = i;
            helper.AssignValues();
            card.SetActive(true);
            Cards.Add(helper);
        }
    }

    public void CloseCleanList() => CleanList.Close();
}

/// <summary>
/// One vehicle's card of the spawned clean list: its header, a card lock while the vehicle lies beyond the current
/// one, and one stage button per stage of the vehicle's stage list.
/// </summary>
public sealed class LevelHandlerHelper : Component
{
    public List<CleanListButtonHandler> cleanLists = new();
    /// <summary>An overlay hidden whenever the card is enabled.</summary>
    public GameObject? FullLockObj;
    /// <summary>Shown while the vehicle lies beyond the current one.</summary>
    public GameObject? CardLockObj;
    public Template? stageButtonTemplate;
    /// <summary>The card's header: "LEVEL" and the vehicle number.</summary>
    public Text? levelText;
    public Transform? levelHolder;
    /// <summary>The card's vehicle number, 1-based.</summary>
    public int levelCount;

    protected override void OnEnable()
    {
        if (!FullLockObj) return;
        FullLockObj.SetActive(false);
        StartCoroutine(ShowCardLock());
    }

    private System.Collections.IEnumerator ShowCardLock()
    {
        yield return new WaitForEndOfFrame();
        if (CardLockObj) CardLockObj.SetActive(PlayerPrefsManager.LevelIndex + 1 < levelCount);
    }

    /// <summary>Rebuilds the stage buttons from the vehicle's stage list.</summary>
    public void AssignValues()
    {
        foreach (var old in cleanLists)
            if (old) EngineObject.Destroy(old.gameObject);
        cleanLists.Clear();
        if (levelText) levelText.text = CleanList.LevelLabel(levelCount - 1);
        var vehicles = CleanList.Vehicles();
        if (levelCount < 1 || levelCount > vehicles.Count || !vehicles[levelCount - 1])
        {
            Log.Error($"{gameObject.Path}: vehicle {levelCount} is not in the gameplay scene; its card has no stages.");
            return;
        }
        if (stageButtonTemplate is null)
        {
            Log.Error($"{gameObject.Path}: no stage button template.");
            return;
        }
        var stages = vehicles[levelCount - 1].Stages;
        for (var i = 0; i < stages.Count; i++)
        {
            var button = stageButtonTemplate.Instantiate(levelHolder);
            var handler = button.GetComponent<CleanListButtonHandler>();
            if (!handler)
            {
                Log.Error($"{gameObject.Path}: the stage button template has no CleanListButtonHandler.");
                EngineObject.Destroy(button);
                return;
            }
            handler.levelCount = levelCount - 1;
            handler.stageCount = i;
            handler.SetUpSprites((i + 1).ToString("00", CultureInfo.InvariantCulture), CleanList.DisplayName(stages[i]));
            button.SetActive(true);
            cleanLists.Add(handler);
        }
        gameObject.name = "Level" + levelCount.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// One stage button of the spawned clean list: open or locked from the player's progress each time it is enabled. An
/// open button jumps to its stage once; a locked one reports the tap so that the locked popups explain it.
/// </summary>
public sealed class CleanListButtonHandler : Component
{
    public int stageCount;
    public int levelCount;
    public Button? cleanListButton;
    public GameObject? lockPanel;
    /// <summary>The stage's number and name.</summary>
    public Text? numberText;
    public Text? stageText;
    [Transient] private bool _onClicked;
    [Transient] private bool _isLocked = true;

    public bool IsLocked => _isLocked;

    protected override void OnEnable()
    {
        _onClicked = false;
        if (cleanListButton)
        {
            cleanListButton.onClick.RemoveAllListeners();
            cleanListButton.onClick.AddListener(OnClickCleanList);
        }
        Log.Info("Clean List Pref " + PlayerPrefsManager.GetUnlockedStages(levelCount).ToString(CultureInfo.InvariantCulture));
        _isLocked = !CleanList.ButtonIsOpen(levelCount, stageCount);
        if (lockPanel) lockPanel.SetActive(_isLocked);
    }

    public void SetUpSprites(string number, string stageTxt)
    {
        if (numberText) numberText.text = number;
        if (stageText) stageText.text = stageTxt;
    }

    public void OnClickCleanList()
    {
        if (_isLocked)
        {
            Log.Info("This is Locked");
            EventsManager.ClickedWhenLocked(levelCount);
            return;
        }
        if (_onClicked) return;
        _onClicked = true;
        CleanList.JumpTo(levelCount, stageCount);
    }
}

/// <summary>
/// Explains a tap on a locked stage: the locked-stage popup (and, on the vehicle being played, the popup asking to
/// finish it first) over a dimmer, closing by itself after <see cref="AutoCloseSeconds"/> of real time.
/// </summary>
public sealed class LockedPopUps : Component
{
    public const float AutoCloseSeconds = 6f;

    /// <summary>The dimmer behind the popups.</summary>
    public Image? rectTransform;
    public GameObject? lockedPopUp;
    public GameObject? completeLevelPopUp;
    [Transient] private bool popUpDisabled;
    private Tween _popupSeq;

    protected override void OnEnable() => EventsManager.onClickLocked += EnablePopUps;

    protected override void OnDisable()
    {
        EventsManager.onClickLocked -= EnablePopUps;
        StopAutoClose();
    }

    public void EnablePopUps(int levelID)
    {
        popUpDisabled = false;
        StopAutoClose();
        if (rectTransform) rectTransform.gameObject.SetActive(true);
        if (lockedPopUp && !lockedPopUp.activeSelf) lockedPopUp.SetActive(true);
        if (levelID == PlayerPrefsManager.LevelIndex && completeLevelPopUp) completeLevelPopUp.SetActive(true);
        _popupSeq = Tweens.DelayedCall(AutoCloseSeconds, () =>
        {
            _popupSeq = default;
            if (!popUpDisabled && lockedPopUp && lockedPopUp.activeSelf) DisablePopUps();
        });
    }

    public void DisablePopUps()
    {
        popUpDisabled = true;
        StopAutoClose();
        var ui = UIManager.Instance;
        if (ui) ui.PlayClick();
        if (lockedPopUp) lockedPopUp.SetActive(false);
        if (completeLevelPopUp) completeLevelPopUp.SetActive(false);
        if (rectTransform) rectTransform.gameObject.SetActive(false);
    }

    private void StopAutoClose()
    {
        _popupSeq.Kill();
        _popupSeq = default;
    }
}
