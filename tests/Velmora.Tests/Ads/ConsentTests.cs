/*
 * Drives the real hub, ads manager and consent components against fake services, to check that no
 * ad request leaves before the consent service allows it. Two independent flows ask for consent:
 * the gathering of the direct-network controller and the form flow of UmpManager, which a test
 * adds with withUmp. Each files its own request with the one fake service, and the tests tell them
 * apart by debug geography. A test sets the privacy flag, the stored reset key and the consent
 * status before BuildHub, runs frames, then completes updates, form loads and answers by hand.
 * StatusAfterUpdate has to be set before an update is completed, since that is when it is copied
 * into the current status.
 */
using Velmora.Services;

namespace Velmora.Tests.Ads;

/// <summary>Consent before advertising: the gathering of the direct-network controller, the consent form flow, and
/// every starter of advertising held back until the consent service allows ad requests.</summary>
public sealed class ConsentTests : AdsWorld
{
    /// <summary>
    /// Checks both networks at two levels, SDK start-up and ad requests, so a network that was
    /// started but has not yet loaded anything also fails the check.
    /// </summary>
    private void AssertNoAdRequests()
    {
        Assert.False(Ads.isInitialized);
        Assert.Equal(0, Mediation.Count("InitializeSdk"));
        Assert.Equal(0, Mediation.AdRequests);
        Assert.DoesNotContain("Initialize", Direct.Calls);
        Assert.Equal(0, Direct.AdRequests);
    }

    /// <summary>
    /// Both statuses hold advertising back, but by different routes: Required gets a form that
    /// stays unanswered, while Unknown gets no form at all.
    /// </summary>
    [Theory]
    [InlineData(ConsentStatus.Unknown)]
    [InlineData(ConsentStatus.Required)]
    public void NoStarterRequestsAnAdBeforeConsentAllowsIt(ConsentStatus status)
    {
        // A returning player: the direct controller's first run, the hub's analytics start-up and the consent form
        // flow (at once and 10 s after its form step) all ask for advertising.
        Consent.ConsentStatus = status;
        ServiceManager.PrivacyPolicyStatus = true;
        // A stored 1 means the reset has already been done, so the form flow goes straight on to
        // its update.
        Prefs.SetInt(UmpManager.ResetKey, 1);
        BuildHub(withUmp: true);
        Run(1.1f);
        CompleteFlowUpdate();
        Consent.CompleteFormLoad();
        // Long enough to include the form flow's second request for advertising, 10 s after its
        // form step. The direct calls that follow cover the public entry points as well.
        Run(12f);
        Ads.Initialize();
        Ads.ShowBanner(AdScreenPosition.Bottom, true);
        Ads.LoadMrecBanner();
        Hub.ShowInterstitial("Int_L1_Wash_Mud", null);
        Run(3f);

        Assert.True(Hub.PrivacyAccepted);
        // With Required the form flow has shown its form once and is still waiting for the answer,
        // so the lack of ads below is not due to a flow that never ran.
        Assert.Equal(status == ConsentStatus.Required ? 1 : 0, Consent.FormShows.Count);
        AssertNoAdRequests();

        // The player answers the form of the consent gathering: now advertising starts.
        Consent.StatusAfterUpdate = ConsentStatus.Required;
        // The gathering's request has been pending since the start. Completing it with Required
        // makes it show a form, and the answer to that form is what releases advertising.
        CompleteGatheringUpdate();
        Consent.Answer();
        Frame();
        Assert.True(Ads.isInitialized);
        Assert.Equal(1, Mediation.Count("InitializeSdk"));
    }

    /// <summary>
    /// The world's default status is Obtained, so the stored consent is enough. The single request
    /// is filed but never completed here, which proves that ads do not wait for it.
    /// </summary>
    [Fact]
    public void AReturningPlayerWithConsentGetsAdsAtTheFirstFrameBeforeTheGatheringCompletes()
    {
        ServiceManager.PrivacyPolicyStatus = true;
        BuildHub();
        Frame();

        Assert.True(Ads.isInitialized);
        Assert.Equal(1, Mediation.Count("InitializeSdk"));
        var request = Assert.Single(Consent.Requests);
        Assert.Equal(Settings().consentGatheringTestDeviceIds, request.TestDeviceHashedIds);
        Assert.False(request.TagForUnderAgeOfConsent);
    }

    /// <summary>
    /// The rows are the three ways an update can end: no form needed, a form that must be answered
    /// first, and an error that leaves the status Unknown and ads off.
    /// </summary>
    [Theory]
    [InlineData(ConsentStatus.NotRequired, null, true)]
    [InlineData(ConsentStatus.Required, null, true)]
    [InlineData(ConsentStatus.Unknown, "offline", false)]
    public void AcceptingThePrivacyTermsGathersConsentAndStartsAdsWhenItAllows(ConsentStatus afterUpdate, string? error, bool started)
    {
        Consent.ConsentStatus = ConsentStatus.Unknown;
        BuildHub();
        Frame();
        Assert.Empty(Consent.Requests); // a first-time player: nothing until the privacy popup is accepted

        ServiceManager.PrivacyPolicyStatus = true;
        // Called by hand because the first frame skipped the gathering: the privacy terms were not
        // yet accepted then.
        Ads.AdMobController!.InitializeGoogleMobileAdsConsent();
        Consent.StatusAfterUpdate = afterUpdate;
        Consent.CompleteUpdate(error);
        if (afterUpdate == ConsentStatus.Required)
        {
            // A completed update alone is not enough with Required; only the answer changes the
            // status to one that allows ads.
            Assert.False(Ads.isInitialized);
            Consent.Answer();
        }
        Frame();

        Assert.Equal(started, Ads.isInitialized);
        if (error is not null) Assert.Contains("Failed to gather consent with error: offline", Errors());
        else WholeLines.Empty(Errors());
    }

    private static ServiceSettings Settings() => Velmora.Services.ServiceRegistry.Settings;

    // ---------------------------------------------------------------- the consent form flow

    private UmpManager Ump() => Hub.GetComponent<UmpManager>()!;

    /// <summary>Completes the form flow's consent update (the one asking for the EEA).</summary>
    private void CompleteFlowUpdate() => CompleteUpdateWhere(r => r.DebugGeography == DebugGeography.Eea, "the form flow");

    /// <summary>Completes the consent gathering's update (the one without a debug geography).</summary>
    private void CompleteGatheringUpdate() => CompleteUpdateWhere(r => r.DebugGeography == DebugGeography.Disabled, "the gathering");

    /// <summary>
    /// Finds the request by its parameters and uses its index to pick the callback, so Requests and
    /// Updates must stay parallel lists. The status is changed before the callback runs, because
    /// the callback acts on it. A StatusAfterUpdate of Unknown leaves the current status as it is.
    /// </summary>
    private void CompleteUpdateWhere(Predicate<ConsentRequestParameters> which, string who)
    {
        var i = Consent.Requests.FindIndex(which);
        Assert.True(i >= 0, who + " asked for an update");
        if (Consent.StatusAfterUpdate != ConsentStatus.Unknown) Consent.ConsentStatus = Consent.StatusAfterUpdate;
        Consent.Updates[i](null);
    }

    /// <summary>
    /// The stored key decides: 0 gives one reset and 1 gives none, and in both cases the key is 1
    /// afterwards.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    public void TheFormFlowResetsTheStoredConsentOncePerInstallation(int stored, int resets)
    {
        Prefs.SetInt(UmpManager.ResetKey, stored);
        BuildHub(withUmp: true);
        // The two runs bracket the flow's start, which falls between 0.9 s and 1.1 s; before that
        // nothing may be reset.
        Run(0.9f);
        Assert.Equal(0, Consent.Resets);
        Run(0.2f);

        Assert.Equal(resets, Consent.Resets);
        Assert.Equal(1, Prefs.GetInt(UmpManager.ResetKey, 0));
        var request = Assert.Single(Consent.Requests);
        Assert.Equal((DebugGeography.Eea, false), (request.DebugGeography, request.TagForUnderAgeOfConsent));
        Assert.Equal(Settings().consentFormTestDeviceIds, request.TestDeviceHashedIds);
    }

    /// <summary>
    /// Row one starts ads without a form and row two shows the form first. In row three the terms
    /// are not accepted, so even NotRequired starts nothing.
    /// </summary>
    [Theory]
    [InlineData(true, ConsentStatus.NotRequired, true, false)]
    [InlineData(true, ConsentStatus.Required, false, true)]
    [InlineData(false, ConsentStatus.NotRequired, false, false)]
    public void TheFormFlowShowsTheFormOrStartsAdsOnceTheFormHasLoaded(bool privacyAccepted, ConsentStatus status, bool startsAtOnce, bool formShown)
    {
        Consent.ConsentStatus = ConsentStatus.Unknown;
        Prefs.SetInt(UmpManager.ResetKey, 1);
        BuildHub(withUmp: true);
        Run(1.1f);
        ServiceManager.PrivacyPolicyStatus = privacyAccepted; // accepted by now (the hub's own copy is not read)
        Consent.StatusAfterUpdate = status;
        CompleteFlowUpdate();
        Assert.Single(Consent.FormLoads);
        Consent.CompleteFormLoad();
        Frame();

        Assert.Equal(startsAtOnce, Ads.isInitialized);
        Assert.Equal(formShown, Consent.FormShows.Count == 1);
        // The loaded form is kept in all three rows, also where it is not shown.
        Assert.NotNull(Ump()._consentForm);
        if (formShown)
        {
            Consent.Answer();
            Frame();
            Assert.True(Ads.isInitialized);
        }
    }

    [Fact]
    public void TheFormFlowLoadsNoFormAndStartsNothingWhenNoneIsAvailable()
    {
        Consent.ConsentStatus = ConsentStatus.Unknown;
        Consent.IsConsentFormAvailable = false;
        Prefs.SetInt(UmpManager.ResetKey, 1);
        ServiceManager.PrivacyPolicyStatus = true;
        BuildHub(withUmp: true);
        Run(1.1f);
        CompleteFlowUpdate();
        // Outlasts the 10 s delayed request for advertising, so a late start would be caught too.
        Run(12f);

        Assert.Empty(Consent.FormLoads);
        AssertNoAdRequests();
    }

    /// <summary>
    /// A positive value is the game time after which the form arrives; a negative one means that it
    /// never does.
    /// </summary>
    [Theory]
    [InlineData(3f, true)]
    [InlineData(-1f, false)]
    public void AFormStepBeforeTheFormHasLoadedWaitsUpToFiveSecondsOfGameTimeForIt(float arrivesAfter, bool shown)
    {
        Consent.ConsentStatus = ConsentStatus.Required;
        Prefs.SetInt(UmpManager.ResetKey, 1);
        BuildHub(withUmp: true);
        Frame();
        // Asked for directly after the first frame, before the flow has loaded a form, so the step
        // has to wait.
        Ump().ShowForm();
        Time.timeScale = 0f;
        Run(6f);
        Assert.Empty(Consent.FormShows); // the wait is on the game clock
        Time.timeScale = 1f;
        if (arrivesAfter > 0)
        {
            Run(arrivesAfter);
            // Set on the field directly, since no update or form load is completed in this test.
            // The waiting step must notice it there.
            Ump()._consentForm = new TestForm(Consent);
        }
        // In the row without a form this exceeds the 5 s limit by itself, so the wait has ended
        // before the checks.
        Run(5.5f);

        Assert.Equal(shown, Consent.FormShows.Count == 1);
        // Without a form the flow asks advertising to start, which still waits for consent.
        AssertNoAdRequests();
    }

    /// <summary>
    /// Records its dismissal callback in the same list as the fake service's forms, so FormShows
    /// counts it too. The callback is never invoked, which leaves consent unanswered.
    /// </summary>
    private sealed class TestForm(FakeConsent consent) : IConsentForm
    {
        public void Show(Action<ConsentError?> onDismissed) => consent.FormShows.Add(onDismissed);
    }
}
