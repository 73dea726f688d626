using System.Collections;
using Velmora.Services;

/// <summary>
/// A self-starting consent form flow: once per installation it resets the stored consent, then it updates the
/// consent information, loads the consent form and, for a player who accepted the privacy terms, shows the form
/// when consent is required. Advertising is asked to start after the form, and again 10 s after every form step
/// (the ads manager itself starts only once consent allows ad requests). Nothing in the game refers to it: it acts
/// where a scene carries it. All waits are on the game clock; consent callbacks are used as they arrive.
/// </summary>
public sealed class UmpManager : Component
{
    public const string ResetKey = "UMP_MANAGER";
    public const float StartDelay = 1f;
    public const float InitializeAdsDelay = 10f;
    /// <summary>Game seconds the form step waits for a form that has not loaded yet.</summary>
    public const float FormWait = 5f;

    [Transient] public IConsentForm? _consentForm;

    protected override void Start() => StartCoroutine(StartFlow());

    private IEnumerator StartFlow()
    {
        yield return new WaitForSeconds(StartDelay);
        Load();
    }

    private void Load()
    {
        var consent = ServiceRegistry.Consent;
        if (Prefs.GetInt(ResetKey, 0) == 0)
        {
            consent.Reset();
            Prefs.SetInt(ResetKey, 1);
        }
        var request = new ConsentRequestParameters
        {
            DebugGeography = DebugGeography.Eea,
            TestDeviceHashedIds = ServiceRegistry.Settings.consentFormTestDeviceIds ?? Array.Empty<string>(),
            TagForUnderAgeOfConsent = false,
        };
        consent.Update(request, OnConsentInfoUpdated);
    }

    private void OnConsentInfoUpdated(ConsentError? error)
    {
        if (error is not null)
        {
            Log.Error("Consent information update failed: " + error.Message);
            return;
        }
        if (!this) return;
        if (ServiceRegistry.Consent.IsConsentFormAvailable) ServiceRegistry.Consent.LoadForm(OnLoadConsentForm);
    }

    private void OnLoadConsentForm(IConsentForm? form, ConsentError? error)
    {
        if (error is not null || form is null)
        {
            Log.Error("Consent form load failed: " + (error?.Message ?? "no form"));
            return;
        }
        if (!this) return;
        _consentForm = form;
        // The stored answer: the hub's own copy is only filled in two seconds after launch.
        if (ServiceManager.PrivacyPolicyStatus) ShowForm();
    }

    /// <summary>The form step: shows the form when consent is required (waiting up to 5 s of game time for it to
    /// load), asks advertising to start otherwise, and asks again 10 s later in every case.</summary>
    public void ShowForm()
    {
        if (ServiceRegistry.Consent.ConsentStatus == ConsentStatus.Required)
        {
            if (_consentForm is not null) _consentForm.Show(OnFormDismissed);
            else StartCoroutine(WaitForForm());
        }
        else
        {
            InitializeAds();
        }
        Invoke(nameof(InitializeAds), InitializeAdsDelay);
    }

    private IEnumerator WaitForForm()
    {
        var timer = 0f;
        Log.Info("Timer is being called" + timer);
        while (_consentForm is null && timer < FormWait)
        {
            timer += Time.deltaTime;
            yield return null;
        }
        Log.Info("Timer is Done" + timer + "and consent form is being called" + (_consentForm?.ToString() ?? "none"));
        if (_consentForm is not null) _consentForm.Show(OnFormDismissed);
        else InitializeAds();
    }

    private void OnFormDismissed(ConsentError? error)
    {
        if (error is not null)
        {
            Log.Error("Consent form failed: " + error.Message);
            return;
        }
        Log.Info("Consent Form Showing");
        InitializeAds();
    }

    /// <summary>Asks the ads manager to start (it does only once consent allows ad requests).</summary>
    public void InitializeAds()
    {
        var ads = AdsManager.instance;
        if (ads) ads.Initialize();
    }
}
