using System.Collections;

namespace Tandrel.Core;

/// <summary>
/// The home scene's privacy popup. On a first run it pops its panel in and, 1.25 s of game time later, pauses the
/// game (time scale 0) until the player accepts; accepting stores the answer, resumes the game and starts the ad
/// network's consent gathering, from which advertising starts once consent allows ad requests. Once the answer is
/// stored the popup hides itself as soon as it is enabled and, when the home scene has no selection screen, sends
/// the player straight on to the gameplay scene, only on the run's first home scene: a player who comes home later
/// in the run (the in-level home button, the level end) stays there until PLAY.
/// </summary>
public sealed class PrivacyStatus : Component
{
    /// <summary>Seconds of game time between the popup's appearance and the pause.</summary>
    public const float PauseDelay = 1.25f;
    /// <summary>Seconds the panel takes to grow to its full size.</summary>
    public const float PopDuration = 1f;
    public const string ShownEvent = "UI_PrivacyPopup_Shown";
    public const string ClosedEvent = "UI_PrivacyPopup_Closed";

    [Serialized] internal AudioSource? buttonClickAudioSource;
    /// <summary>The popup panel that pops in.</summary>
    public GameObject? privacyPanel;
    /// <summary>The home scene's controller.</summary>
    public MainMenu? mainMenu;

    private bool _accepted;
    private bool _holdsPause;
    // The run has shown the home scene once. A fresh launch finds it false (GameStatics.Reset).
    private static bool _homeShownThisRun;

    internal static void ResetState() => _homeShownThisRun = false;

    protected override void OnEnable()
    {
        // The hand-over is the launch's way past the home scene; coming home again would otherwise bounce the player
        // straight back into the stage they left.
        var firstHome = !_homeShownThisRun;
        _homeShownThisRun = true;
        if (ServiceManager.PrivacyPolicyStatus)
        {
            if (firstHome && mainMenu && MainMenu.SelectionId == 0) mainMenu.LoadGameplay();
            gameObject.SetActive(false);
            return;
        }

        Analytics.LogExtraEvent(ShownEvent);
        StartCoroutine(PauseWhileUnanswered());
        if (!privacyPanel)
        {
            Log.Warning($"{name}: no privacy panel to pop in.");
            return;
        }
        var panel = privacyPanel.transform;
        panel.localScale = Vector3.Zero;
        panel.TweenScale(Vector3.One, PopDuration).SetEase(Ease.OutBack).SetLink(privacyPanel);
    }

    // The popup holds the game still only while it is up: should it go away unanswered (its scene unloads), the
    // game runs again rather than staying frozen in the next scene.
    protected override void OnDisable()
    {
        if (!_holdsPause) return;
        _holdsPause = false;
        Time.timeScale = 1f;
    }

    private IEnumerator PauseWhileUnanswered()
    {
        yield return new WaitForSeconds(PauseDelay);
        if (_accepted || ServiceManager.PrivacyPolicyStatus) yield break;
        Time.timeScale = 0f;
        _holdsPause = true;
    }

    /// <summary>The accept button. Acts once: a second tap (or a second bound button) starts nothing again.</summary>
    public void AcceptPolicy()
    {
        if (_accepted) return;
        _accepted = true;
        ServiceManager.PrivacyPolicyStatus = true;
        _holdsPause = false;
        Time.timeScale = 1f;
        playClickSound();
        Analytics.LogExtraEvent(ClosedEvent);
        StartConsentGathering();
        SettingsState.IsFormAppeared = true;
        gameObject.SetActive(false);
    }

    /// <summary>The feedback button: the click, then the feedback mail.</summary>
    public void Feedback()
    {
        playClickSound();
        var hub = ServiceManager.instance;
        if (hub) hub.Feedback();
        else Log.Warning($"{name}: no service hub; no feedback mail.");
    }

    /// <summary>The privacy-policy link: the click, then the configured privacy page.</summary>
    public void ClickPrivacyBtn()
    {
        playClickSound();
        var hub = ServiceManager.instance;
        if (hub) hub.OpenPrivacyLink();
        else Log.Warning($"{name}: no service hub; the privacy page is not opened.");
    }

    // The accepted answer is already stored and the game runs again, so a missing or failing ad network costs only
    // this run's advertising, never the popup's own hand-over.
    private void StartConsentGathering()
    {
        var ads = AdsManager.instance;
        var controller = ads ? ads.AdMobController : null;
        if (!controller)
        {
            Log.Warning($"{name}: no ad network controller; consent is gathered on the next run.");
            return;
        }
        try
        {
            controller.InitializeGoogleMobileAdsConsent();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"{name}: starting the consent gathering");
        }
    }

    private void playClickSound()
    {
        if (buttonClickAudioSource) buttonClickAudioSource.Play();
    }
}
