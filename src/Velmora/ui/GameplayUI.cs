/// <summary>
/// The gameplay scene's HUD button bar: the home, rate and settings buttons in one canvas group, and the scene's
/// entry fade. When the scene starts it fades in from black and, for a vehicle whose stages are built in, finishes
/// the service hub's loading screen (a bundle vehicle's is closed by its stage loading). While a finger is held on
/// the game rather than on the interface the buttons fade out, so they don't cover the work, and they come back when
/// it lifts. The interface manager asks it to fade out around the clean list and at the level end.
/// </summary>
public sealed class GameplayUI : Component
{
    public const int HomeSceneIndex = GameStart.HomeSceneIndex;
    /// <summary>Unscaled wait between a fade-out request and the fade, during which a lifted finger cancels it.</summary>
    public const float FadeOutDelay = 0.3f;
    public const float FadeOutDuration = 0.3f;
    public const float EntryFadeDelay = 0.2f;
    public const float EntryFadeDuration = 0.3f;
    /// <summary>How long the loading screen's filler takes to fill when the scene finishes it.</summary>
    public const float LoadingFillDuration = 0.4f;
    public const float HomeFadeDuration = 0.2f;
    /// <summary>Unscaled wait between the home button's interstitial request and the home scene's load.</summary>
    public const float HomeLoadDelay = 1f;
    public const string HomeEvent = "UI_Home_Gameplay";
    public const string HomeInterstitial = "Int_UI_Gameplay_Home";
    public const string SettingsEvent = "UI_Settings_Gameplay";
    public const string RateUsEvent = "UI_Gameplay_RateUsButtonClick";

    /// <summary>The scene's entry fade (its own image, not the interface manager's).</summary>
    public Image? fadeImage;
    /// <summary>The click sound of the HUD buttons.</summary>
    [Serialized] internal AudioSource? buttonClickAudioSource;
    /// <summary>Groups the HUD buttons; alpha, interactivity and raycast blocking are switched together.</summary>
    public CanvasGroup? buttonsCanvasGroup;
    /// <summary>Seconds the buttons take to fade back in.</summary>
    public float animationDuration = 0.5f;
    // The level-end continue button has been seen.
    private bool finalScreen;
    // A press outside the interface is held; a pending fade-out goes ahead only while it is set.
    private bool isFadingOut;
    // The home button has been used.
    private bool clicked;
    private bool _warnedNoGroup;

    protected override void Start()
    {
        var hub = ServiceManager.instance;
        var builtIn = !IsBundleVehicle(hub);
        if (builtIn && hub && hub.loadingScreen && hub.loadingScreen.activeInHierarchy && hub.loadingFiller)
        {
            hub.loadingFiller.fillAmount = 0f;
            hub.loadingFiller.TweenFillAmount(1f, LoadingFillDuration);
        }

        if (fadeImage) Extensions.FadeIn(fadeImage, EntryFadeDone, EntryFadeDuration, EntryFadeDelay);
        else
        {
            Log.Warning($"{name}: no entry fade image; the scene opens without its fade.");
            EntryFadeDone();
        }

        var group = Group();
        if (group)
        {
            group.alpha = 1f;
            SetUsable(group, true);
        }
    }

    private void EntryFadeDone()
    {
        if (!this) return;
        if (fadeImage) fadeImage.gameObject.SetActive(false);
        var hub = ServiceManager.instance;
        if (hub && hub.loadingScreen && !IsBundleVehicle(hub)) hub.loadingScreen.SetActive(false);
    }

    // A missing descriptor reads as built in, as the level's stage loading treats it (which reports it).
    private static bool IsBundleVehicle(ServiceManager? hub)
    {
        if (!hub) return false;
        var levels = hub.levels;
        var index = PlayerPrefsManager.LevelIndex;
        return levels is not null && index >= 0 && index < levels.Length && levels[index] is { isAssetBundle: true };
    }

    protected override void Update()
    {
        var ui = UIManager.Instance;
        if (ui && ui.CleanListOpened()) return;

        if (!finalScreen && LevelEndContinueShown())
        {
            FadeOutButtons();
            finalScreen = true;
            return;
        }

        var pressed = Input.GetMouseButtonDown(0) || (Input.touchCount > 0 && Input.GetTouch(0).phase == TouchPhase.Began);
        if (pressed)
        {
            if (Task.IsPointerOverUI()) return;
            isFadingOut = true;
            FadeOutButtons();
            return;
        }

        // A cancelled touch is not a release.
        var released = Input.GetMouseButtonUp(0) || (Input.touchCount > 0 && Input.GetTouch(0).phase == TouchPhase.Ended);
        if (released && !Task.IsPointerOverUI())
        {
            isFadingOut = false;
            FadeInButtons();
        }
    }

    // The current level-end card's continue button shows once the vehicle is finished.
    private static bool LevelEndContinueShown()
    {
        var ui = UIManager.Instance;
        var card = ui ? ui.CurrentLevelEndCard : null;
        return card && card.contButton && card.contButton.gameObject.activeInHierarchy;
    }

    /// <summary>Asks for the buttons to fade out; it happens only if a press outside the interface is still held
    /// <see cref="FadeOutDelay"/> seconds later.</summary>
    public void FadeOutButtons() => Tweens.DelayedCall(FadeOutDelay, _fadeOutIfHeld);

    // Made with the component: every press of a stroke asks for the fade, and a closure per press would be garbage
    // each time (made at the first press, they would be that first stroke's garbage).
    private readonly Action _fadeOutIfHeld, _fadedOut;

    public GameplayUI()
    {
        _fadeOutIfHeld = FadeOutIfHeld;
        _fadedOut = FadedOut;
    }

    private void FadeOutIfHeld()
    {
        if (!this || !isFadingOut) return;
        var group = Group();
        if (!group) return;
        group.TweenFade(0f, FadeOutDuration).SetEase(Ease.Linear).OnComplete(_fadedOut);
    }

    private void FadedOut()
    {
        // A lift during the fade has made the buttons usable again; leave them so.
        if (!this || !isFadingOut) return;
        var group = buttonsCanvasGroup;
        if (group) SetUsable(group, false);
    }

    /// <summary>Makes the buttons usable at once and fades them in over <see cref="animationDuration"/>.</summary>
    public void FadeInButtons()
    {
        isFadingOut = false;
        var group = Group();
        if (!group) return;
        SetUsable(group, true);
        group.TweenFade(1f, animationDuration).SetEase(Ease.Linear);
    }

    /// <summary>The rate button: click, then the stay-tuned popup without its more-vehicles part.</summary>
    public void ShowRateUs()
    {
        ButtonClick();
        var ui = UIManager.Instance;
        if (ui) ui.StayTunedPopup(true, false, RateUsEvent, false);
        else Log.Warning($"{name}: no interface manager; the rate popup cannot open.");
    }

    public void ButtonClick()
    {
        if (buttonClickAudioSource) buttonClickAudioSource.Play();
    }

    /// <summary>The home button, once per scene: fade to black, an interstitial if one is due, then the home scene.
    /// Progress is kept, so the next game resumes the saved stage of the saved vehicle.</summary>
    public void Home()
    {
        if (clicked) return;
        clicked = true;
        Analytics.LogExtraEvent(HomeEvent);
        ButtonClick();
        if (fadeImage) Extensions.FadeOut(fadeImage, LeaveForHome, HomeFadeDuration);
        else
        {
            Log.Warning($"{name}: no fade image; leaving for home without a fade.");
            LeaveForHome();
        }
    }

    private void LeaveForHome()
    {
        var hub = ServiceManager.instance;
        if (hub) hub.ShowInterstitial(HomeInterstitial, null);
        Tweens.DelayedCall(HomeLoadDelay, () =>
        {
            if (this) SceneManager.LoadSceneAsync(HomeSceneIndex);
        });
    }

    /// <summary>The settings button (also the clean list's): logs and opens the hub's settings panel.</summary>
    public void OpenSettings()
    {
        Analytics.LogExtraEvent(SettingsEvent);
        var hub = ServiceManager.instance;
        if (hub) hub.ShowSettingsPanle(true);
        else Log.Warning($"{name}: no service hub; the settings panel cannot open.");
    }

    private CanvasGroup? Group()
    {
        if (buttonsCanvasGroup) return buttonsCanvasGroup;
        if (!_warnedNoGroup)
        {
            _warnedNoGroup = true;
            Log.Warning($"{name}: no buttons canvas group; the HUD buttons never fade.");
        }
        return null;
    }

    private static void SetUsable(CanvasGroup group, bool usable)
    {
        group.interactable = usable;
        group.blocksRaycasts = usable;
    }
}
