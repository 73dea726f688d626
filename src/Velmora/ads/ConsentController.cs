using Velmora.Services;

/// <summary>
/// Gathers the player's consent through the consent service: it updates the consent information (with the
/// gathering's hashed test devices), completes at once when ads may already be requested, and otherwise loads and
/// shows the consent form when one is required. The completion gets the error's text, or null. Consent callbacks
/// arrive on the main thread and are used as they come.
/// </summary>
public sealed class ConsentController : Component
{
    /// <summary>Ads may be requested: consent was obtained or is not required.</summary>
    public static bool CanRequestAds
    {
        get
        {
            try { return ServiceRegistry.Consent.CanRequestAds; }
            catch (Exception ex)
            {
                Log.Exception(ex, "Consent state");
                return false;
            }
        }
    }

    private readonly List<Action<string?>> _waiting = new();

    /// <summary>A gathering is under way.</summary>
    public bool isGathering => _waiting.Count > 0;

    /// <summary>Gathers consent; a call while a gathering is under way waits for that one's result.</summary>
    public void GatherConsent(Action<string?>? onComplete)
    {
        var first = _waiting.Count == 0;
        _waiting.Add(onComplete ?? (_ => { }));
        if (!first) return;
        var consent = ServiceRegistry.Consent;
        var request = new ConsentRequestParameters
        {
            TagForUnderAgeOfConsent = false,
            TestDeviceHashedIds = ServiceRegistry.Settings.consentGatheringTestDeviceIds ?? Array.Empty<string>(),
        };
        consent.Update(request, updateError =>
        {
            if (updateError is not null)
            {
                Complete(updateError.Message);
                return;
            }
            if (consent.CanRequestAds)
            {
                Complete(null);
                return;
            }
            consent.LoadAndShowFormIfRequired(formError => Complete(formError?.Message));
        });
    }

    private void Complete(string? error)
    {
        var waiting = _waiting.ToArray();
        _waiting.Clear();
        foreach (var callback in waiting)
        {
            try { callback(error); }
            catch (Exception ex) { Log.Exception(ex, "Consent gathering completion"); }
        }
    }
}
