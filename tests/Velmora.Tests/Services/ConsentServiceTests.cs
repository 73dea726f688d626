/*
 * Exercises the consent service from the status request through loading, showing and answering the
 * form to storing the answer. A test sets the profile first and then takes the service from
 * ServiceRegistry, which creates it with those values. Results may take frames to arrive, so a
 * test makes its call, runs past the profile's latency and then asserts. Overlay plays the user's
 * side: it shows the form and takes the answer, which the service keeps in a file in the test's
 * data folder.
 */
using Velmora.Services;

namespace Velmora.Tests.Services;

public sealed class ConsentServiceTests : ServiceFixture
{
    /// <summary>
    /// Runs an update to its end and returns its error, null on success. The wait is the latency
    /// plus 0.05 s: with the default of 0.3 that is 0.35 s, or 21 frames, where the latency itself
    /// takes 18. The done flag tells a success from a callback that never came, since both leave
    /// error null.
    /// </summary>
    private ConsentError? UpdateNow(IConsentService consent, DebugGeography debug = DebugGeography.Disabled)
    {
        ConsentError? error = null;
        var done = false;
        consent.Update(new ConsentRequestParameters { DebugGeography = debug }, e => { error = e; done = true; });
        Run(Profile.consentLatency + 0.05);
        Assert.True(done);
        return error;
    }

    /// <summary>
    /// The request's debug geography decides only while the profile says Debug. In the third row
    /// NotEea wins over a request for Eea, so no consent is required and no form is offered.
    /// </summary>
    [Theory]
    [InlineData(ConsentGeography.Debug, DebugGeography.Eea, ConsentStatus.Required, true)]
    [InlineData(ConsentGeography.Debug, DebugGeography.Disabled, ConsentStatus.NotRequired, false)]
    [InlineData(ConsentGeography.NotEea, DebugGeography.Eea, ConsentStatus.NotRequired, false)]
    [InlineData(ConsentGeography.Eea, DebugGeography.Disabled, ConsentStatus.Required, true)]
    public void The_geography_decides_whether_consent_is_required(ConsentGeography geography, DebugGeography debug, ConsentStatus status, bool form)
    {
        Profile.consentGeography = geography;
        var consent = ServiceRegistry.Consent;
        Assert.Equal(ConsentStatus.Unknown, consent.ConsentStatus);
        Assert.False(consent.CanRequestAds);
        Assert.Null(UpdateNow(consent, debug));
        Assert.Equal(status, consent.ConsentStatus);
        Assert.Equal(form, consent.IsConsentFormAvailable);
        Assert.Equal(status == ConsentStatus.NotRequired, consent.CanRequestAds);
    }

    public enum Answer { NoneYet, Accept, ManageToLimit }

    [Theory]
    [InlineData(ConsentGeography.Eea, Answer.NoneYet, false)]        // the form is up, unanswered: nothing may be requested
    [InlineData(ConsentGeography.Eea, Answer.Accept, true)]          // personalised ads
    [InlineData(ConsentGeography.Eea, Answer.ManageToLimit, true)]   // declining personalisation still allows (non-personalised) ads
    [InlineData(ConsentGeography.NotEea, Answer.NoneYet, true)]      // no form required
    public void Ads_may_be_requested_once_the_form_is_answered_either_way_or_none_is_required(ConsentGeography geography, Answer answer, bool allowed)
    {
        Profile.consentGeography = geography;
        var consent = ServiceRegistry.Consent;
        Assert.False(consent.CanRequestAds); // never before the consent information is known
        UpdateNow(consent);

        var dismissed = false;
        // The callback means that the flow is over, not that a form appeared: outside the EEA it
        // comes without a form, inside only after an answer. That is why dismissed must equal
        // allowed in each row.
        consent.LoadAndShowFormIfRequired(_ => dismissed = true);
        Run(Profile.consentLatency + 0.05);
        Assert.Equal(geography == ConsentGeography.Eea, Overlay.IsShowingConsentForm);
        if (answer != Answer.NoneYet) Overlay.ChooseConsent(answer == Answer.Accept ? ConsentChoice.AcceptedAll : ConsentChoice.Managed);
        // With NoneYet these frames show that the flow does not finish by itself while the form
        // waits.
        Frame(2);

        Assert.Equal(allowed, consent.CanRequestAds);
        Assert.Equal(allowed, dismissed);
        if (answer != Answer.NoneYet)
            Assert.Equal((ConsentStatus.Obtained, answer == Answer.Accept ? ConsentChoice.AcceptedAll : ConsentChoice.Managed), (consent.ConsentStatus, consent.Choice));
    }

    [Fact]
    public void Consent_given_on_the_form_persists_across_runs_until_reset()
    {
        Profile.consentGeography = ConsentGeography.Eea;
        var consent = ServiceRegistry.Consent;
        UpdateNow(consent);
        IConsentForm? form = null;
        consent.LoadForm((f, _) => form = f);
        Run(Profile.consentLatency + 0.05);
        Assert.NotNull(form);

        var dismissed = 0;
        // Starts as a real error, so the null asserted below can only have come from the callback;
        // the counter shows that it ran exactly once.
        ConsentError? error = new(0, "not yet");
        form!.Show(e => { error = e; dismissed++; });
        Frame();
        Assert.True(Overlay.IsShowingConsentForm);
        // Input is off while the form is up and back on once it closes, yet the tap still reaches
        // the form's button.
        Assert.False(Input.enabled);
        Tap(AdOverlay.ManageButtonRect.center);
        Frame();
        Assert.False(Overlay.IsShowingConsentForm);
        Assert.Equal((1, null), (dismissed, error));
        Assert.Equal((ConsentStatus.Obtained, ConsentChoice.Managed, true), (consent.ConsentStatus, consent.Choice, consent.CanRequestAds));
        Assert.True(Input.enabled);

        // The next run: a new world and new services read the stored consent before any update.
        new Runtime();
        // Dropping the services makes the next access create a new one from the profile assigned
        // here. The data folder stays the same, which is how the answer carries over.
        ServiceRegistry.Reset();
        ServiceRegistry.Profile = Profile;
        consent = ServiceRegistry.Consent;
        Assert.Equal((ConsentStatus.Obtained, ConsentChoice.Managed, true), (consent.ConsentStatus, consent.Choice, consent.CanRequestAds));
        UpdateNow(consent);
        Assert.Equal(ConsentStatus.Obtained, consent.ConsentStatus); // obtained stays obtained in the EEA

        consent.Reset();
        Assert.False(File.Exists(Path.Combine(DataDir, LocalConsentService.FileName)));
        // Asks a newly created service, so Unknown reflects what is on disk and not just state
        // cleared in memory.
        ServiceRegistry.Reset();
        ServiceRegistry.Profile = Profile;
        Assert.Equal(ConsentStatus.Unknown, ServiceRegistry.Consent.ConsentStatus);
    }

    [Fact]
    public void Load_and_show_if_required_completes_at_once_when_not_required_and_after_the_form_otherwise()
    {
        Profile.consentGeography = ConsentGeography.NotEea;
        var consent = ServiceRegistry.Consent;
        UpdateNow(consent);
        var results = new List<string>();
        consent.LoadAndShowFormIfRequired(e => results.Add(e?.Message ?? "done"));
        Frame();
        Assert.Equal(["done"], results);
        Assert.False(Overlay.IsShowingConsentForm);

        UpdateNow(consent, DebugGeography.Eea); // still outside: the profile overrides the request
        // The running service picks up the changed geography at its next update, so the same call
        // now waits for the form instead of completing at once.
        Profile.consentGeography = ConsentGeography.Eea;
        UpdateNow(consent);
        consent.LoadAndShowFormIfRequired(e => results.Add(e?.Message ?? "done"));
        Run(Profile.consentLatency + 0.05);
        Assert.True(Overlay.IsShowingConsentForm);
        Tap(AdOverlay.AcceptButtonRect.center);
        Frame();
        Assert.Equal(["done", "done"], results);
        Assert.Equal(ConsentChoice.AcceptedAll, consent.Choice);
    }

    /// <summary>
    /// Columns: the step that fails, the error scripted in the profile, whether a form exists, and
    /// the message expected back. The last row scripts no error; its message comes from the service
    /// itself.
    /// </summary>
    public static TheoryData<string, string, bool, string> Failures => new()
    {
        { "update", "Network unreachable", true, "Network unreachable" },
        { "form", "Form broke", true, "Form broke" },
        { "no form", "", false, "No consent form is available" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Failures_come_back_as_errors_and_leave_the_state_as_it_was(string where, string message, bool formAvailable, string expected)
    {
        Profile.consentGeography = ConsentGeography.Eea;
        Profile.consentFormAvailable = formAvailable;
        if (where == "update") Profile.consentUpdateError = message;
        if (where == "form") Profile.consentFormError = message;
        var consent = ServiceRegistry.Consent;
        var error = UpdateNow(consent);
        // A failed update leaves nothing to show, so this case ends here. The form failures come
        // after a successful update, which is why they end at Required instead of Unknown.
        if (where == "update")
        {
            Assert.Equal(expected, error?.Message);
            Assert.Equal(ConsentStatus.Unknown, consent.ConsentStatus);
            return;
        }
        ConsentError? shown = null;
        consent.LoadAndShowFormIfRequired(e => shown = e);
        Run(Profile.consentLatency + 0.05);
        Assert.Equal(expected, shown?.Message);
        Assert.False(Overlay.IsShowingConsentForm);
        Assert.Equal(ConsentStatus.Required, consent.ConsentStatus);
    }

    [Fact]
    public void A_corrupt_consent_file_is_logged_and_read_as_unknown()
    {
        // JSON cut off in the middle of a value. It is written before the service is first
        // touched, because stored consent is read without waiting for an update.
        File.WriteAllText(Path.Combine(DataDir, LocalConsentService.FileName), "{\"status\": \"Obtai");
        var consent = ServiceRegistry.Consent;
        Assert.Equal(ConsentStatus.Unknown, consent.ConsentStatus);
        Assert.Equal(1, Errors());
        Assert.Contains(LogLines(), l => l.Contains(LocalConsentService.FileName));
    }
}
