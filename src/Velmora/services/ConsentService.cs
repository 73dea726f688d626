/*
 * Simulates the consent flow that decides whether ads may be requested, with latency, geography,
 * form availability and errors taken from the service profile. The constructor restores the saved
 * status and choice; Update then settles the status and whether a form exists, LoadForm hands out
 * a form, and an answer to that form ends in Answer, which records it. Status and choice are
 * written to disk after a successful update and after an answer, but form availability is not, so
 * each run needs an Update before a form can load. Results come back through scheduled callbacks,
 * where a null error means success.
 */
using System.Text.Json;

namespace Velmora.Services;

/// <summary>
/// Unknown comes first so that it is the zero value, which is what the service reports when nothing
/// was stored and no update has completed.
/// </summary>
public enum ConsentStatus { Unknown, Required, NotRequired, Obtained }

/// <summary>The geography a consent request asks to be treated as (debug settings of test devices).</summary>
public enum DebugGeography { Disabled, Eea, NotEea }

/// <summary>What the player answered on the consent form.</summary>
public enum ConsentChoice { None, AcceptedAll, Managed }

public sealed class ConsentRequestParameters
{
    public bool TagForUnderAgeOfConsent { get; set; }
    public DebugGeography DebugGeography { get; set; }
    public IReadOnlyList<string> TestDeviceHashedIds { get; set; } = Array.Empty<string>();

    public override string ToString() => $"debug geography {DebugGeography}, under age {TagForUnderAgeOfConsent}, {TestDeviceHashedIds.Count} test devices";
}

public sealed record ConsentError(int Code, string Message);

/// <summary>
/// FormUnavailable means that no update in this run left a form to load, while FormLoadFailed means
/// that a form exists but the profile sets an error for loading it.
/// </summary>
public static class ConsentErrorCodes
{
    public const int UpdateFailed = 1;
    public const int FormUnavailable = 2;
    public const int FormLoadFailed = 3;
    public const int FormShowFailed = 4;
}

/// <summary>A loaded consent form.</summary>
public interface IConsentForm
{
    /// <summary>Shows the form; <paramref name="onDismissed"/> runs when the player has answered (error: null), or
    /// with an error when it cannot be shown.</summary>
    void Show(Action<ConsentError?> onDismissed);
}

/// <summary>
/// The user-consent SDK: consent information updated per request, a consent form loaded and shown, the consent
/// status kept across runs, and whether ads may be requested. Callbacks run on the main thread.
/// </summary>
public interface IConsentService
{
    ConsentStatus ConsentStatus { get; }
    /// <summary>Ads may be requested: consent was obtained or is not required.</summary>
    bool CanRequestAds { get; }
    /// <summary>A form exists for the last updated information.</summary>
    bool IsConsentFormAvailable { get; }
    ConsentChoice Choice { get; }

    void Update(ConsentRequestParameters parameters, Action<ConsentError?> onComplete);
    /// <summary>
    /// One of the two callback arguments is null: a form comes without an error, and an error
    /// without a form.
    /// </summary>
    void LoadForm(Action<IConsentForm?, ConsentError?> onLoaded);
    /// <summary>Loads and shows the form when consent is required; otherwise completes at once without error.</summary>
    void LoadAndShowFormIfRequired(Action<ConsentError?> onDismissed);
    /// <summary>Forgets the stored consent.</summary>
    void Reset();
}

/// <summary>The local consent service: its state lives in &lt;data&gt;/consent.json; the form is drawn by the overlay.</summary>
public sealed class LocalConsentService : IConsentService
{
    public const string FileName = "consent.json";

    /// <summary>
    /// The property names shape the keys in the saved file, so renaming one cuts the link to values
    /// saved earlier.
    /// </summary>
    private sealed class Stored
    {
        public ConsentStatus status { get; set; }
        public ConsentChoice choice { get; set; }
    }

    private readonly ServiceProfile _profile;
    private readonly ServiceScheduler _scheduler;
    private readonly AdOverlay _overlay;
    private readonly string _path;

    public LocalConsentService(ServiceProfile profile, ServiceScheduler? scheduler = null, AdOverlay? overlay = null)
    {
        _profile = profile;
        _scheduler = scheduler ?? ServiceScheduler.ForCurrentRuntime();
        _overlay = overlay ?? AdOverlay.ForCurrentRuntime();
        _path = Path.Combine(AppInfo.persistentDataPath, FileName);
        Read();
    }

    public ConsentStatus ConsentStatus { get; private set; }
    public ConsentChoice Choice { get; private set; }
    public bool IsConsentFormAvailable { get; private set; }
    public bool CanRequestAds => ConsentStatus is ConsentStatus.Obtained or ConsentStatus.NotRequired;

    public void Update(ConsentRequestParameters parameters, Action<ConsentError?> onComplete)
    {
        // The delayed callback reads DebugGeography, so a null argument is replaced before it is
        // captured.
        parameters ??= new ConsentRequestParameters();
        _scheduler.Schedule(_profile.consentLatency, () =>
        {
            // A configured update error leaves status, form availability and the file as they
            // were, so a player who had consented still counts as Obtained.
            if (!string.IsNullOrEmpty(_profile.consentUpdateError))
            {
                onComplete?.Invoke(new ConsentError(ConsentErrorCodes.UpdateFailed, _profile.consentUpdateError));
                return;
            }
            // A profile set to Eea or NotEea overrides the request. With another setting the
            // request decides, and DebugGeography.Disabled then counts as outside the EEA, just as
            // NotEea does.
            var eea = _profile.consentGeography switch
            {
                ConsentGeography.Eea => true,
                ConsentGeography.NotEea => false,
                _ => parameters.DebugGeography == DebugGeography.Eea,
            };
            if (eea)
            {
                // An earlier answer survives a new update: Obtained stays Obtained, while Unknown
                // or NotRequired becomes Required.
                if (ConsentStatus != ConsentStatus.Obtained) ConsentStatus = ConsentStatus.Required;
                IsConsentFormAvailable = _profile.consentFormAvailable;
            }
            else
            {
                ConsentStatus = ConsentStatus.NotRequired;
                IsConsentFormAvailable = false;
            }
            // State is saved before the callback runs, so a handler that reads the status or
            // CanRequestAds sees what is on disk.
            Write();
            Log.Info($"Consent: information updated ({(eea ? "EEA" : "outside the EEA")}): {ConsentStatus}.");
            onComplete?.Invoke(null);
        });
    }

    public void LoadForm(Action<IConsentForm?, ConsentError?> onLoaded)
    {
        // Availability is checked when the latency has passed, not at the call, so an Update that
        // completes in between still counts.
        _scheduler.Schedule(_profile.consentLatency, () =>
        {
            if (!IsConsentFormAvailable)
                onLoaded?.Invoke(null, new ConsentError(ConsentErrorCodes.FormUnavailable, "No consent form is available"));
            else if (!string.IsNullOrEmpty(_profile.consentFormError))
                onLoaded?.Invoke(null, new ConsentError(ConsentErrorCodes.FormLoadFailed, _profile.consentFormError));
            else
                onLoaded?.Invoke(new Form(this), null);
        });
    }

    public void LoadAndShowFormIfRequired(Action<ConsentError?> onDismissed)
    {
        if (ConsentStatus != ConsentStatus.Required)
        {
            // The callback is posted even though the outcome is known, which keeps completion
            // asynchronous as on the path that shows a form.
            _scheduler.Post(() => onDismissed?.Invoke(null));
            return;
        }
        LoadForm((form, error) =>
        {
            // A failed load ends the flow with its error; otherwise Show takes over the callback
            // and reports the answer or a display failure.
            if (form is null) onDismissed?.Invoke(error);
            else form.Show(onDismissed);
        });
    }

    public void Reset()
    {
        ConsentStatus = ConsentStatus.Unknown;
        Choice = ConsentChoice.None;
        IsConsentFormAvailable = false;
        // Deleting a file that does not exist raises nothing. Other failures are only logged, and
        // the state in memory is already cleared by then.
        try { File.Delete(_path); }
        catch (Exception ex) { Log.Warning($"Consent: cannot delete {FileName} ({ex.Message})."); }
        Log.Info("Consent: stored consent reset.");
    }

    /// <summary>
    /// Runs when the overlay reports a choice. Status and file are updated before the callback is
    /// posted, so CanRequestAds is already true when the caller hears of the answer.
    /// </summary>
    private void Answer(ConsentChoice choice, Action<ConsentError?>? onDismissed)
    {
        ConsentStatus = ConsentStatus.Obtained;
        Choice = choice;
        Write();
        Log.Info($"Consent: obtained ({choice}).");
        _scheduler.Post(() => onDismissed?.Invoke(null));
    }

    /// <summary>
    /// When no object can be read or bound, the properties keep their defaults, Unknown and None.
    /// </summary>
    private void Read()
    {
        var obj = ServiceJson.ReadObject(_path, "Consent state");
        if (obj is null) return;
        var stored = ServiceJson.Bind<Stored>(obj, "Consent state");
        if (stored is null) return;
        ConsentStatus = stored.status;
        Choice = stored.choice;
    }

    private void Write() =>
        ServiceJson.WriteAtomically(_path, JsonSerializer.Serialize(new Stored { status = ConsentStatus, choice = Choice }, ServiceJson.Options), "Consent state");

    private sealed class Form : IConsentForm
    {
        private readonly LocalConsentService _service;
        public Form(LocalConsentService service) => _service = service;

        public void Show(Action<ConsentError?> onDismissed)
        {
            var service = _service;
            // The overlay is used on the main thread, so a call from elsewhere posts itself there
            // and starts over.
            if (!service._scheduler.IsMainThread) { service._scheduler.Post(() => Show(onDismissed)); return; }
            // When the overlay accepts the form, onDismissed waits for the player's choice; when
            // it refuses, the status stays unchanged and the error is posted instead.
            if (!service._overlay.TryBeginConsentForm(choice => service.Answer(choice, onDismissed)))
                service._scheduler.Post(() => onDismissed?.Invoke(new ConsentError(ConsentErrorCodes.FormShowFailed, "Something else is on screen")));
        }
    }
}
