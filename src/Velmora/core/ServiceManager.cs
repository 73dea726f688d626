using System.Collections;
using System.Net;
using Tandrel.Core;
using Tandrel.DLCSystem;

/// <summary>
/// The persistent service hub of the start-up scene, kept across every later scene load: the loading screen, the
/// ad-loading panel, the rating and settings panels, the click sound, the level descriptors, the reachability check,
/// the configuration and the settings asset, and the device and privacy flags. Two seconds after it starts it brings
/// up analytics, fixes the frame rate and switches the debug log off.
/// Every interstitial of the game passes through its gate (<see cref="ShowInterstitial(string, Action?)"/>).
/// </summary>
public sealed class ServiceManager : Component
{
    /// <summary>Seconds of game time between the hub's first frame and its start-up settings.</summary>
    public const float StartUpDelay = 2f;
    /// <summary>Devices with at most this much memory (MB) are low-end.</summary>
    public const int LowEndMemoryMb = 4096;
    public const int TargetFrameRate = 60;
    public const string PrivacyKey = "AcceptPrivacy";
    public const string PrivacyLinkEvent = "UI_PrivacyPopup_LinkClicked";
    /// <summary>Unscaled seconds after which a refused gate runs its continuation.</summary>
    public const float RefusedGateDelay = 0.25f;
    /// <summary>Unscaled seconds from the gate's opening to the request for the ad (with and without the MREC
    /// configuration).</summary>
    public const float AdShowDelay = 1f;
    public const float AdShowDelayWithMRec = 1.25f;
    /// <summary>Unscaled seconds after which an open gate closes by itself.</summary>
    public const float GateTimeLimit = 2.75f;
    /// <summary>Game seconds per step of the ad-loading text.</summary>
    public const float LoadingTextStep = 0.5f;
    public const string AdLoadOpenSuffix = "_AdLoadOpen";
    public const string AdLoadCloseSuffix = "_AdLoadClose";
    /// <summary>Unscaled seconds the "could not open" note stays up.</summary>
    public const float LinkNoteDuration = 3f;
    public static readonly IReadOnlyList<string> LoadingTexts = new[] { "LOADING .", "LOADING . .", "LOADING . . ." };

    /// <summary>The hub; set when it first wakes, before its start-up delay.</summary>
    public static ServiceManager? instance;

    /// <summary>The privacy policy was accepted: copied from <see cref="PrivacyPolicyStatus"/> after the start-up delay.</summary>
    [Transient] public bool PrivacyAccepted;
    /// <summary>The loading screen shown while a vehicle loads or downloads.</summary>
    public GameObject? loadingScreen;
    public Image? loadingFiller;
    /// <summary>The rating panel; its first child is the popup that pops.</summary>
    [Serialized] internal GameObject? rateUsPanel;
    /// <summary>The rating panel's close button: the gameplay scene's interface manager uses it as its stay-tuned close
    /// when its own scene sets none (the popup lives here, not in that scene).</summary>
    public Button? rateUsClose;
    /// <summary>The settings panel; its second child is the popup that pops.</summary>
    public GameObject? settingsPanel;
    /// <summary>The in-app review (or the store page when there is none).</summary>
    public GoogleReviewManager? googleReview;
    public InternetCheck? InternetCheck;
    public GameSettings gameSettings = new();
    public GameConfigurationManager? configurationManager;
    /// <summary>The ad-loading panel: active exactly while an interstitial gate is open.</summary>
    public GameObject? loadingAdsPanel;
    [Serialized] internal Text? loadingAdsText;
    [Serialized] internal AudioSource? buttonClickAudioSource;
    /// <summary>The note that tells the player a link could not be opened (inactive at rest); its first child pops.</summary>
    [Serialized] internal GameObject? linkFailedNote;
    /// <summary>One descriptor per vehicle, indexed by the vehicle index.</summary>
    public LevelSO[] levels = Array.Empty<LevelSO>();
    /// <summary>The hub takes <see cref="levels"/> from the vehicles' manifests when it wakes (the shipped start-up scene).</summary>
    public bool levelsFromRoster;
    /// <summary>Arms the no-internet popup; set when the gameplay scene starts.</summary>
    [Transient] public bool isDisplayNoInternet;
    /// <summary>The loading screen's text ("LOADING...", "DOWNLOADING...").</summary>
    public Text? loadingText;
    /// <summary>The device has at most <see cref="LowEndMemoryMb"/> MB; known only after the start-up delay.</summary>
    [Transient] public bool isLowEndDevice;

    // The interstitial gate: the pending close, the placement of the last gate that opened (it stays set), the text
    // animation, the continuation of the open gate, and the pending request for the ad.
    private Tween adLoadingTween;
    [Transient] internal string interstitialEventPrefix = "";
    private Routine? loadingTextRoutine;
    private Action? onInterstitialComplete;
    private Tween _pendingShow;
    private bool _gateOpen;
    private Tween _linkNoteHide;

    /// <summary>The stored privacy answer (the preference <c>AcceptPrivacy</c>, true only when 1), readable at any time.</summary>
    public static bool PrivacyPolicyStatus
    {
        get => PlayerPrefsManager.GetFlag(PrivacyKey);
        set => PlayerPrefsManager.SetFlag(PrivacyKey, value);
    }

    protected override void Awake()
    {
        if (instance && instance != this)
        {
            // The start-up scene loaded again: the hub that came first stays.
            Destroy(gameObject);
            return;
        }
        instance = this;
        DontDestroyOnLoad(gameObject);
        if (levelsFromRoster) levels = VehicleRoster.Current.Descriptors();
        // The player's vibration choice holds from the first frame of a run (advertising start-up may still switch
        // haptics off on a small device).
        Haptics.hapticsEnabled = SettingsState.HapticState;
    }

    protected override void Start()
    {
        if (instance != this) return;
        StartCoroutine(StartUp());
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    private IEnumerator StartUp()
    {
        yield return new WaitForSeconds(StartUpDelay);
        isLowEndDevice = DeviceInfo.systemMemorySize <= LowEndMemoryMb;
        PrivacyAccepted = PrivacyPolicyStatus;
        Analytics.Initialize();
        Time.targetFrameRate = TargetFrameRate;
        // A new run never starts inside a clean-list replay.
        PlayerPrefsManager.IsCleanListActive = false;
        // The game's own debug lines stop here; warnings and errors still reach the log. Unhandled exceptions are
        // not captured by the game: the engine reports those of callbacks and routines itself.
        Log.Enabled = false;
    }

    /// <summary>The descriptor of a vehicle, or null (logged) when there is none.</summary>
    public LevelSO? LevelAt(int index)
    {
        if (levels is not null && index >= 0 && index < levels.Length && levels[index] is not null) return levels[index];
        Log.Error($"No level descriptor for vehicle {index} ({levels?.Length ?? 0} known).");
        return null;
    }

    // ------------------------------------------------------------------ panels

    /// <summary>Opens the rating panel (its popup pops in) or closes it (pops out, then hides); closing also tells the
    /// gameplay scene's stay-tuned popup at once.</summary>
    public void RateUsPanel(bool show, string eventPrefix)
    {
        var popup = ChildOf(rateUsPanel, 0, "rating panel");
        if (show)
        {
            if (rateUsPanel) rateUsPanel.SetActive(true);
            if (popup)
            {
                popup.localScale = Vector3.Zero;
                Extensions.PopIn(popup, null);
            }
        }
        else
        {
            if (popup) Extensions.PopOut(popup, () => { if (rateUsPanel) rateUsPanel.SetActive(false); });
            else if (rateUsPanel) rateUsPanel.SetActive(false);
            var ui = UIManager.Instance;
            if (ui) ui.StayTunedPopup(false, false, eventPrefix, false);
        }
    }

    /// <summary>Opens or closes the settings panel (its second child pops), with the click sound.</summary>
    public void ShowSettingsPanle(bool status)
    {
        var ui = UIManager.Instance;
        if (ui) ui.isPanelOpened = status;
        ButtonClick();
        if (!settingsPanel) return;
        var popup = ChildOf(settingsPanel, 1, "settings panel");
        if (status)
        {
            settingsPanel.SetActive(true);
            if (popup) Extensions.PopIn(popup, null);
        }
        else if (popup)
        {
            Extensions.PopOut(popup, () => { if (settingsPanel) settingsPanel.SetActive(false); });
        }
        else
        {
            settingsPanel.SetActive(false);
        }
    }

    /// <summary>Unlocks the next vehicle when the one just finished is the newest unlocked one; replays unlock nothing.</summary>
    public void UpdateLockLevel()
    {
        var unlocked = PlayerPrefsManager.UnlockedLevels;
        if (PlayerPrefsManager.LevelIndex + 1 == unlocked) PlayerPrefsManager.UnlockedLevels = unlocked + 1;
    }

    public void ButtonClick()
    {
        if (buttonClickAudioSource) buttonClickAudioSource.Play();
    }

    // ------------------------------------------------------------------ links

    /// <summary>Opens a feedback mail whose subject names the version and the product.</summary>
    public void Feedback()
    {
        var address = Velmora.Services.ServiceRegistry.Settings.feedbackEmail;
        if (string.IsNullOrWhiteSpace(address))
        {
            Log.Warning("Feedback: no feedback address is configured.");
            ShowLinkFailed();
            return;
        }
        var subject = EscapeForMail("User Feedback [" + AppInfo.version + "] - " + AppInfo.productName);
        var body = EscapeForMail("");
        OpenConfigured("mailto:" + address + "?subject=" + subject + "&body=" + body, "Feedback", "feedback address");
    }

    /// <summary>Logs the privacy link and opens the privacy-policy page.</summary>
    public void OpenPrivacyLink()
    {
        Analytics.LogExtraEvent(PrivacyLinkEvent);
        OpenConfigured(Velmora.Services.ServiceRegistry.Settings.privacyPolicyUrl, "OpenPrivacyLink", "privacy-policy address");
    }

    /// <summary>Form-escapes text and then turns each plus sign into %20, so a mail program shows blanks as blanks.</summary>
    internal static string EscapeForMail(string text) => (WebUtility.UrlEncode(text) ?? "").Replace("+", "%20");

    // The addresses are configuration values: a refusal names the setting, never the value. Whatever keeps the link
    // from opening (no usable address, no handler, a handler that fails), the player is told.
    private void OpenConfigured(string? url, string what, string setting)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeMailto && uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning($"{what}: the configured {setting} is not a usable link; nothing opened.");
            ShowLinkFailed();
            return;
        }
        OpenLink(url);
    }

    /// <summary>Opens an address with the desktop's handler and tells the player when it could not be opened.</summary>
    internal void OpenLink(string url)
    {
        var request = AppInfo.OpenURLWatched(url);
        if (request.isDone && !request.opened) ShowLinkFailed();
        else if (!request.isDone) StartCoroutine(TellWhenNotOpened(request));
    }

    private IEnumerator TellWhenNotOpened(UrlOpenRequest request)
    {
        while (!request.isDone) yield return null;
        if (!request.opened) ShowLinkFailed();
    }

    /// <summary>Shows the "could not open" note for <see cref="LinkNoteDuration"/> unscaled seconds (again from the
    /// start when it is already up).</summary>
    public void ShowLinkFailed()
    {
        if (!linkFailedNote)
        {
            Log.Warning($"{name}: no link note is set; the player is not told that the link did not open.");
            return;
        }
        _linkNoteHide.Kill();
        linkFailedNote.SetActive(true);
        var t = linkFailedNote.transform;
        if (t.childCount > 0)
        {
            var popup = t.GetChild(0);
            popup.localScale = Vector3.Zero;
            Extensions.PopIn(popup, null);
        }
        _linkNoteHide = Tweens.DelayedCall(LinkNoteDuration, () => { if (linkFailedNote) linkFailedNote.SetActive(false); });
    }

    /// <summary>The "could not open" note is up.</summary>
    public bool IsLinkFailedShown => linkFailedNote && linkFailedNote.activeSelf;

    // ------------------------------------------------------------------ interstitial gate and MREC

    /// <summary>The interstitial gate without a completion callback.</summary>
    public void ShowInterstitial(string prefix) => ShowInterstitial(prefix, null);

    /// <summary>
    /// The interstitial gate. When the ads manager refuses (pacing, memory, no ad ready) the continuation runs
    /// 0.25 s later and nothing else happens. Otherwise the gate opens: the interstitial is counted, the open event
    /// logged, the MREC and the ad-loading panel with its animated text shown, the ad asked for 1 s (1.25 s with the
    /// MREC configuration) later, and the gate closes, running the continuation once, when the ad closes or 2.75 s
    /// after opening, whichever comes first. One gate is open at a time: a request while one is open is treated as
    /// refused, so its continuation runs 0.25 s later. A request that may show an ad while a finger is on the screen
    /// opens the gate when the finger is lifted. Waits are in unscaled time.
    /// </summary>
    public void ShowInterstitial(string prefix, Action? callback)
    {
        prefix ??= "";
        AppmetricaAnalytics.ForcePushEvents();
        Log.Info("[PROGRESSION] : " + prefix);
        if (RefusedGate(prefix, callback)) return;
        // An ad never lands under a working finger: with a finger on the screen the gate opens once it is lifted.
        if (Input.GetMouseButton(0))
        {
            StartCoroutine(OpenGateAfterLift(prefix, callback));
            return;
        }
        OpenGate(prefix, callback);
    }

    /// <summary>True (and the continuation 0.25 s later) when no ad may show now, or a gate is open already.</summary>
    private bool RefusedGate(string prefix, Action? callback)
    {
        var ads = AdsManager.instance;
        var available = ads && ads.IsInterstitialAvailable();
        if (available && _gateOpen)
        {
            Log.Info("Interstitial gate: a gate is open already; " + prefix + " goes on without an ad.");
            available = false;
        }
        if (available) return false;
        if (callback is not null) Tweens.DelayedCall(RefusedGateDelay, () => RunContinuation(callback, prefix));
        return true;
    }

    private IEnumerator OpenGateAfterLift(string prefix, Action? callback)
    {
        while (Input.GetMouseButton(0)) yield return null;
        // The pacing or another gate may have changed meanwhile.
        if (!RefusedGate(prefix, callback)) OpenGate(prefix, callback);
    }

    private void OpenGate(string prefix, Action? callback)
    {
        Analytics.CountInterstitial();
        Analytics.adPlacement = prefix;
        interstitialEventPrefix = prefix;
        if (prefix.Length > 0) Analytics.LogExtraEvent(prefix + AdLoadOpenSuffix);
        _gateOpen = true;
        onInterstitialComplete = callback;
        ShowMRec();
        loadingTextRoutine = StartCoroutine(LoadingText(LoadingTextStep));
        if (loadingAdsPanel) loadingAdsPanel.SetActive(true);
        else Log.Warning($"{name}: no ad-loading panel is set.");
        var showDelay = configurationManager && configurationManager.isMRec ? AdShowDelayWithMRec : AdShowDelay;
        _pendingShow = Tweens.DelayedCall(showDelay, () =>
        {
            var manager = AdsManager.instance;
            if (manager) manager.ShowInterstitial(prefix);
        });
        adLoadingTween = Tweens.DelayedCall(GateTimeLimit, HideAdLoadScreen);
    }

    /// <summary>
    /// Closes the open gate: the panel and the MREC go, the text stops, the close event is logged and the
    /// continuation runs. The gate's own time limit and the networks' close reports both call this; whichever comes
    /// second finds the gate closed and does nothing, so the continuation and the close event come once per gate.
    /// </summary>
    public void HideAdLoadScreen()
    {
        if (!_gateOpen) return;
        _gateOpen = false;
        var continuation = onInterstitialComplete;
        onInterstitialComplete = null;
        adLoadingTween.Kill();
        adLoadingTween = default;
        _pendingShow.Kill();
        _pendingShow = default;

        if (loadingAdsPanel) loadingAdsPanel.SetActive(false);
        HideMRec();
        if (loadingTextRoutine is not null)
        {
            StopCoroutine(loadingTextRoutine);
            loadingTextRoutine = null;
        }
        if (!string.IsNullOrEmpty(interstitialEventPrefix)) Analytics.LogExtraEvent(interstitialEventPrefix + AdLoadCloseSuffix);
        // The gate is closed before the continuation runs, so a continuation may open the next one.
        if (continuation is not null) RunContinuation(continuation, interstitialEventPrefix);
    }

    /// <summary>A gate is open: the ad-loading panel shows and a continuation is pending.</summary>
    public bool IsInterstitialGateOpen => _gateOpen;

    /// <summary>Something covers the whole game: an open interstitial gate (its panel, then the ad) or a full-screen ad
    /// or form still up after it.</summary>
    public bool IsScreenCovered => _gateOpen || (AdsManager.instance is { isInterstitialShowing: true } ads && ads)
        || Runtime.Current.FindService<Velmora.Services.AdOverlay>() is { IsBlocking: true };

    private static void RunContinuation(Action callback, string prefix)
    {
        try { callback(); }
        catch (Exception ex) { Log.Exception(ex, $"Interstitial callback ({prefix})"); }
    }

    private IEnumerator LoadingText(float step)
    {
        while (true)
        {
            foreach (var text in LoadingTexts)
            {
                if (loadingAdsText) loadingAdsText.text = text;
                yield return new WaitForSeconds(step);
            }
        }
    }

    public void ShowMRec()
    {
        Log.Info("MREC: Calling on ServiceManager.ShowMRec()");
        var ads = AdsManager.instance;
        if (ads) ads.ShowMRecBanner();
    }

    public void HideMRec()
    {
        var ads = AdsManager.instance;
        if (ads) ads.HideMRecBanner();
    }

    private Transform? ChildOf(GameObject? panel, int index, string what)
    {
        if (!panel)
        {
            Log.Warning($"{name}: no {what} is set.");
            return null;
        }
        var t = panel.transform;
        if (index < t.childCount) return t.GetChild(index);
        Log.Warning($"{panel.name}: the {what} has no child {index} to pop.");
        return null;
    }
}
