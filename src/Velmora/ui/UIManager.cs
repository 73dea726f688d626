using System.Globalization;

/// <summary>
/// The interface controller of the gameplay scene, one per scene load: the full-screen fade, the dimmer behind
/// popups, the three guarded scene switches (replay, home, next vehicle), the doing-great and stay-tuned popups, the
/// clean-list panel, and the references other parts reach through it (the progress bar, the current stage, the
/// click sound, the popup flags that tap handlers consult).
/// </summary>
public sealed partial class UIManager : Component
{
    public const int HomeSceneIndex = GameStart.HomeSceneIndex;
    public const int GameplaySceneIndex = GameStart.GameplaySceneIndex;
    public const float SceneFadeDuration = 0.2f;
    /// <summary>Unscaled pause between the fade of <see cref="RestartNewCar"/> and its scene load.</summary>
    public const float NewCarLoadDelay = 0.15f;
    public const string DoingGreatOpenEvent = "UI_NewToolPopup_Open";
    public const string DoingGreatCloseEvent = "UI_NewToolPopup_Close";

    /// <summary>The scene's interface manager.</summary>
    public static UIManager? Instance;

    /// <summary>The HUD button bar.</summary>
    public GameplayUI? gameplayUI;
    public GameObject? doingGreatPanel;
    /// <summary>A popup or panel is open; tap handlers ignore taps while it is set.</summary>
    [Transient] public bool isPanelOpened;
    /// <summary>The no-internet popup is shown; tap handlers ignore taps while it is set.</summary>
    [Transient] public bool isInternetPanel;
    /// <summary>The dimmer behind popups.</summary>
    public Image? blackImage;
    /// <summary>The full-screen fade image (inactive at rest; the fades colour it black themselves).</summary>
    public Image? fadeImage;
    /// <summary>Pictures of the doing-great popup, one per picture id.</summary>
    public Sprite?[] doingGreatSprites = Array.Empty<Sprite?>();
    /// <summary>Caption pictures of the doing-great popup, indexed like <see cref="doingGreatSprites"/>.</summary>
    public Sprite?[] doingGreatTexts = Array.Empty<Sprite?>();
    public Image? doingGreatImage;
    public Image? doingGreattextImage;
    public Button? doingGreatContinue;
    public ProgressBar? _progressBar;
    public AudioSource? clickAudio;
    /// <summary>The part of the stay-tuned popup that announces more vehicles.</summary>
    public GameObject? morevehiclePopUp;
    /// <summary>Close button of the stay-tuned popup; its run-time listener is replaced at every opening. Left unset, the
    /// service hub's rating-panel close serves (the popup is the hub's).</summary>
    public Button? stayTunedCross;
    /// <summary>Set at the last vehicle's end: the clean list then starts at the first vehicle.</summary>
    [Transient] public bool isLastLevelEnded;
    /// <summary>Shown at the last vehicle's end; while it is active, opening or closing the clean list logs the
    /// level-end card's close event first.</summary>
    public GameObject? moreLevelsPopup;
    /// <summary>The clean-list panel; may be absent.</summary>
    public GameObject? cleanListPanel;
    /// <summary>The stage of the task started most recently.</summary>
    [Transient] public Stage? _stage;
    /// <summary>The level-end continue flow is waiting: closing the clean list or the stay-tuned popup continues it.</summary>
    [Transient] public bool callBackOnCleanList;
    private bool isClikcedOnPanel;
    // The cross is the hub's: this scene's listener must go with this scene.
    private bool _crossBorrowed;
    private bool isRateProgression;
    private string rateEventPrefix = "";

    /// <summary>A scene switch has started; it stays set until the scene is replaced.</summary>
    public bool IsSceneSwitching { get; private set; }

    protected override void Awake()
    {
        if (Instance && Instance != this) Log.Warning($"A second interface manager on {gameObject.Path}; it takes over.");
        Instance = this;
    }

    protected override void Start()
    {
        var hub = ServiceManager.instance;
        if (stayTunedCross || !hub || !hub.rateUsClose) return;
        stayTunedCross = hub.rateUsClose;
        _crossBorrowed = true;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        if (_crossBorrowed && stayTunedCross) stayTunedCross.onClick.RemoveAllListeners();
    }

    public void PlayClick()
    {
        if (clickAudio) clickAudio.Play();
    }

    // ------------------------------------------------------------------ scene switches

    /// <summary>Reloads the gameplay scene behind a fade; <paramref name="deleteProgress"/> wipes progress first.</summary>
    public void ReplayScene(bool deleteProgress)
    {
        if (!BeginSwitch()) return;
        PlayClick();
        SetDimmer(false);
        if (deleteProgress) EventsManager.onDeleteProgress();
        FadeThen(() => SceneManager.LoadSceneAsync(GameplaySceneIndex));
    }

    /// <summary>Goes to the home scene behind a fade, always wiping progress.</summary>
    public void Home()
    {
        if (!BeginSwitch()) return;
        PlayClick();
        SetDimmer(false);
        EventsManager.onDeleteProgress();
        FadeThen(() => SceneManager.LoadSceneAsync(HomeSceneIndex));
    }

    /// <summary>Back to the home scene, keeping every saved choice and the current vehicle (after the last vehicle
    /// shipped, when there is no next one to load).</summary>
    public void ReturnHome()
    {
        if (!BeginSwitch()) return;
        SetDimmer(false);
        FadeThen(() => SceneManager.LoadSceneAsync(HomeSceneIndex));
    }

    /// <summary>Starts the next vehicle: the caller has stored its index and stage. Shows the loading screen with an
    /// empty filler, fades, and loads the gameplay scene a moment later.</summary>
    public void RestartNewCar()
    {
        if (!BeginSwitch()) return;
        Prefs.DeleteKey(LevelController.CurrentTaskKey);
        var hub = ServiceManager.instance;
        if (hub)
        {
            hub.HideMRec();
            if (hub.loadingScreen) hub.loadingScreen.SetActive(true);
            if (hub.loadingFiller) hub.loadingFiller.fillAmount = 0f;
        }
        else
        {
            Log.Warning("RestartNewCar: no service hub; loading without the loading screen.");
        }
        FadeThen(() => Tweens.DelayedCall(NewCarLoadDelay, () => SceneManager.LoadSceneAsync(GameplaySceneIndex)));
    }

    private bool BeginSwitch()
    {
        if (IsSceneSwitching) return false;
        IsSceneSwitching = true;
        return true;
    }

    private void FadeThen(Action load)
    {
        if (fadeImage) Extensions.FadeOut(fadeImage, load, SceneFadeDuration);
        else
        {
            Log.Warning($"{name}: no fade image; switching the scene without a fade.");
            load();
        }
    }

    // ------------------------------------------------------------------ doing-great popup

    /// <summary>Opens the praise popup with picture <paramref name="spriteID"/>, or closes it (only its continue button
    /// does): closing may ask for an interstitial without waiting for it, then runs <paramref name="callback"/>.</summary>
    public void OpenCloseDoingGreat(bool isOpen, int spriteID, Action? callback, bool showInterstitial, string interstitialEventPrefix)
    {
        isPanelOpened = isOpen;
        if (isOpen)
        {
            Analytics.LogExtraEvent(DoingGreatOpenEvent);
            isClikcedOnPanel = false;
            SetDimmer(true);
            if (!doingGreatPanel)
            {
                Log.Warning($"{name}: no doing-great panel; the popup cannot open.");
                return;
            }
            doingGreatPanel.transform.localScale = Vector3.Zero;
            if (doingGreatImage) doingGreatImage.sprite = Picture(doingGreatSprites, spriteID, "doingGreatSprites");
            if (doingGreattextImage) doingGreattextImage.sprite = Picture(doingGreatTexts, spriteID, "doingGreatTexts");
            Extensions.PopIn(doingGreatPanel.transform, () =>
            {
                if (!doingGreatContinue)
                {
                    Log.Warning($"{name}: the doing-great popup has no continue button.");
                    return;
                }
                Extensions.PoppingLoop(doingGreatContinue.transform);
                doingGreatContinue.onClick.RemoveAllListeners();
                doingGreatContinue.onClick.AddListener(() =>
                {
                    if (isClikcedOnPanel) return;
                    isClikcedOnPanel = true;
                    OpenCloseDoingGreat(false, 0, callback, showInterstitial, interstitialEventPrefix);
                });
            });
            return;
        }

        Analytics.LogExtraEvent(DoingGreatCloseEvent);
        if (showInterstitial)
        {
            var hub = ServiceManager.instance;
            if (hub) hub.ShowInterstitial(interstitialEventPrefix, null);
            else Log.Warning("OpenCloseDoingGreat: no service hub for the interstitial.");
        }
        SetDimmer(false);
        if (doingGreatPanel) doingGreatPanel.SetActive(false);
        callback?.Invoke();
    }

    private Sprite? Picture(Sprite?[]? pictures, int id, string field)
    {
        if (pictures is not null && id >= 0 && id < pictures.Length) return pictures[id];
        Log.Warning($"{name}: picture id {id} is outside {field} ({pictures?.Length ?? 0} entries).");
        return null;
    }

    // ------------------------------------------------------------------ stay-tuned popup

    /// <summary>Opens the stay-tuned popup (the hub's rate popup, with the more-vehicles part when
    /// <paramref name="isOpenStayTune"/>), or handles its closing: the close name, the click, and a waiting level end.</summary>
    public void StayTunedPopup(bool isOpen, bool isOpenStayTune, string eventPrefix, bool isProgression)
    {
        isPanelOpened = isOpen;
        if (isOpen)
        {
            rateEventPrefix = eventPrefix ?? "";
            isRateProgression = isProgression;
            if (rateEventPrefix.Length > 0)
            {
                var shown = rateEventPrefix + "_Show";
                if (isProgression)
                {
                    if (_stage) _stage.LogStartEvent(shown);
                }
                else
                {
                    Analytics.LogExtraEvent(shown);
                }
            }
            var hub = ServiceManager.instance;
            if (hub) hub.RateUsPanel(true, eventPrefix ?? "");
            else Log.Warning("StayTunedPopup: no service hub; the rate popup cannot show.");
            if (morevehiclePopUp) morevehiclePopUp.SetActive(isOpenStayTune);
            if (stayTunedCross)
            {
                stayTunedCross.onClick.RemoveAllListeners();
                stayTunedCross.onClick.AddListener(() => StayTunedPopup(false, isOpenStayTune, eventPrefix ?? "", isProgression));
            }
            return;
        }

        // The close uses what the opening stored; the prefix stays, so every later close logs it again.
        if (rateEventPrefix.Length > 0)
        {
            var closed = rateEventPrefix + "_Close";
            if (isRateProgression)
            {
                var task = _stage ? _stage.CurrentTask : null;
                if (task) task.LogCompleteEvent(closed);
            }
            else
            {
                Analytics.LogExtraEvent(closed);
            }
        }
        PlayClick();
        ContinueWaitingLevelEnd();
        Log.Info("Is open stay tune is " + (isOpenStayTune ? "True" : "False"));
    }

    // ------------------------------------------------------------------ clean list

    /// <summary>Opens or closes the clean-list panel; <paramref name="callback"/> is not used.</summary>
    public void OpenCleanListPanel(bool isOpenPanel, Action? callback = null)
    {
        if (!cleanListPanel) return;
        if (moreLevelsPopup && moreLevelsPopup.activeInHierarchy) LevelEndCardHide();
        PlayClick();
        if (isOpenPanel)
        {
            cleanListPanel.SetActive(true);
            // Five frames on, the button bar is asked to fade out; it does only while a press outside the interface is held.
            Tweens.DelayedCall(5f * Time.deltaTime, () =>
            {
                if (this && gameplayUI) gameplayUI.FadeOutButtons();
            });
            var hub = ServiceManager.instance;
            if (hub) hub.HideMRec();
            return;
        }
        ContinueWaitingLevelEnd();
        cleanListPanel.SetActive(false);
    }

    public bool CleanListOpened() => cleanListPanel && cleanListPanel.activeInHierarchy;

    public bool IsCleanListOpened() => CleanListOpened();

    public void ActivateCleanList() { }

    public void SwitchButtons() { }

    public void RestartPopUp(bool isOpen, Action? callback) { }

    /// <summary>A screen whose height is at most 1.6 times its width is a tablet.</summary>
    internal static bool IsTablet() => Screen.width > 0 && (float)Screen.height / Screen.width <= 1.6f;

    // The level-end continue flow waits on the clean list or the stay-tuned popup; the first close continues it once.
    private void ContinueWaitingLevelEnd()
    {
        if (!callBackOnCleanList) return;
        callBackOnCleanList = false;
        EventsManager.onLevelComplete();
    }

    private void SetDimmer(bool on)
    {
        if (blackImage) blackImage.enabled = on;
    }
}
