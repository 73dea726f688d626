using Tandrel.Core;
using Tandrel.DLCSystem;
using Velmora.Services;

namespace Velmora.Tests;

/// <summary>
/// The home scene's privacy popup as shipped: shown on a first run, the pause 1.25 s after it appears, acceptance
/// stored once with one consent gathering, and the popup gone (or straight on to the game) on later runs.
/// </summary>
public sealed class PrivacyPopupTests : ShippedContentWorld
{
    /// <summary>A consent service that answers at once; ads may be requested after an update when the test says so.</summary>
    private sealed class CountingConsent : IConsentService
    {
        public int Updates;
        public bool AllowAfterUpdate = true;
        public ConsentStatus ConsentStatus { get; private set; } = ConsentStatus.Unknown;
        public bool CanRequestAds { get; private set; }
        public bool IsConsentFormAvailable => false;
        public ConsentChoice Choice => ConsentChoice.None;

        public void Update(ConsentRequestParameters parameters, Action<ConsentError?> onComplete)
        {
            Updates++;
            CanRequestAds = AllowAfterUpdate;
            ConsentStatus = AllowAfterUpdate ? ConsentStatus.NotRequired : ConsentStatus.Required;
            onComplete(null);
        }

        public void LoadForm(Action<IConsentForm?, ConsentError?> onLoaded) => onLoaded(null, new ConsentError(ConsentErrorCodes.FormUnavailable, "none"));
        public void LoadAndShowFormIfRequired(Action<ConsentError?> onDismissed) => onDismissed(null);
        public void Reset() => CanRequestAds = false;
    }

    private readonly List<string> _opened = new();
    private CountingScenes _scenes = new();
    private CountingConsent _consent = new();
    private ServiceManager _hub = null!;
    private AdsManager _ads = null!;

    public PrivacyPopupTests() : base("privacy")
    {
        LoadShippedContent();
        AppInfo.UrlOpener = (_, args) => _opened.AddRange(args);
        NewRun();
    }

    public override void Dispose()
    {
        AppInfo.UrlOpener = null;
        base.Dispose();
    }

    /// <summary>A run's hub with its configuration, and the ads objects as the start-up scene has them (no consent
    /// yet: the game starts with none).</summary>
    private void NewRun(bool withAds = true)
    {
        Runtime.Current.Scenes.Source = _scenes;
        _hub = MakeHub(new LevelSO { gamePath = "L01" });
        var config = _hub.gameObject.AddComponent<GameConfigurationManager>();
        _hub.configurationManager = config;
        _hub.loadingScreen = new GameObject("Loading");
        _hub.loadingScreen.SetActive(false);
        _consent = new CountingConsent();
        ServiceRegistry.Consent = _consent;
        if (!withAds) return;
        var ads = new GameObject("Ads");
        ads.SetActive(false);
        ads.AddComponent<ApplovinMaxController>();
        ads.AddComponent<ConsentController>();
        ads.AddComponent<GoogleAdMobController>();
        _ads = ads.AddComponent<AdsManager>();
        ads.SetActive(true);
    }

    /// <summary>The next run: a new world over the same preference store.</summary>
    private void NextRun()
    {
        NextLaunch();
        _scenes = new CountingScenes();
        NewRun();
    }

    private PrivacyStatus Home(int selectionId)
    {
        _hub.configurationManager!.androidSelectionID = selectionId;
        var doc = Document.Load("Scenes/Home", File.ReadAllText(Path.Combine(Root, "Scenes", "Home.json")));
        Assert.NotNull(doc);
        doc!.Build();
        return GameObject.FindObjectsOfType<PrivacyStatus>(true).Single();
    }

    private void Tap(string buttonName) =>
        Tap(GameObject.FindObjectsOfType<Button>().Single(b => b.gameObject.name == buttonName).GetRect());

    /// <summary>Unscaled seconds from now until the time scale first reads 0, or null within <paramref name="seconds"/>.</summary>
    private float? SecondsUntilPaused(float seconds)
    {
        var start = Time.unscaledTime;
        for (var i = 0; i < (int)(seconds / Dt); i++)
        {
            Frame();
            if (Time.timeScale == 0f) return Time.unscaledTime - start;
        }
        return null;
    }

    [Fact]
    public void AFirstRunShowsThePopupPausesTheGameAfterItsDelayAndAcceptingStoresTheAnswerAndGathersConsentOnce()
    {
        var popup = Home(selectionId: 1);
        var card = popup.privacyPanel!.transform;
        Assert.True(popup.gameObject.activeInHierarchy);
        Assert.Equal(Vector3.Zero, card.localScale);
        Assert.Contains(PrivacyStatus.ShownEvent, Events());

        var pausedAfter = SecondsUntilPaused(3f);
        Assert.NotNull(pausedAfter);
        Assert.InRange(pausedAfter!.Value, PrivacyStatus.PauseDelay - Dt, PrivacyStatus.PauseDelay + 2 * Dt);
        Assert.Equal(Vector3.One, card.localScale); // grown in its one second before the pause

        Run(5f); // the game stays still while the player reads
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(0, _consent.Updates);

        var clicks = AudioDevice.PlayCount;
        Tap("Accept");
        Assert.Equal(1f, Time.timeScale);
        Assert.False(popup.gameObject.activeSelf);
        Assert.True(ServiceManager.PrivacyPolicyStatus);
        Assert.Equal(1, Prefs.GetInt(ServiceManager.PrivacyKey, 0));
        Assert.True(SettingsState.IsFormAppeared);
        Assert.Contains(PrivacyStatus.ClosedEvent, Events());
        Assert.Equal(clicks + 1, AudioDevice.PlayCount);
        Assert.Equal(1, _consent.Updates);
        Assert.True(_ads.isInitialized, "consent allows ad requests: advertising starts");

        popup.AcceptPolicy(); // a second accept (a double tap, a second bound button) starts nothing again
        Frame(3);
        Assert.Equal(1, _consent.Updates);
        Assert.Single(Events(), e => e == PrivacyStatus.ClosedEvent);
        WholeLines.Empty(Errors());
    }

    [Fact]
    public void APlayerWhoAcceptsWithinTheDelayNeverSeesThePause()
    {
        var popup = Home(selectionId: 1);
        Run(1f);
        popup.AcceptPolicy();

        Assert.Null(SecondsUntilPaused(3f));
        Assert.Equal(1, _consent.Updates);
    }

    [Fact]
    public void WithoutConsentForAdsTheGatheringStillRunsOnceAndAdvertisingWaits()
    {
        var popup = Home(selectionId: 1);
        _consent.AllowAfterUpdate = false;
        Run(2f);
        Tap("Accept");

        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(1, _consent.Updates);
        Assert.False(_ads.isInitialized);
        Assert.False(popup.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(0, true)]  // no selection screen: straight on to the gameplay scene
    [InlineData(1, false)] // a selection screen: the home scene stays
    [InlineData(2, false)]
    public void OnALaterRunThePopupHidesAtOnceAndWithoutASelectionScreenThePlayerGoesStraightOn(int selectionId, bool loadsGameplay)
    {
        ServiceManager.PrivacyPolicyStatus = true;
        var popup = Home(selectionId);
        Assert.False(popup.gameObject.activeSelf);

        Assert.Null(SecondsUntilPaused(2f));
        Assert.Equal(loadsGameplay, _scenes.Builds[MainMenu.GameplaySceneIndex] == 1);
        Assert.DoesNotContain(PrivacyStatus.ShownEvent, Events());
        Assert.Equal(1, _consent.Updates); // the ad network's own start-up gathering; the popup adds none
        WholeLines.Empty(Errors());
    }

    [Fact]
    public void WithoutASelectionScreenOnlyTheRunsFirstHomeSceneSendsThePlayerOnAndTheNextLaunchDoesAgain()
    {
        ServiceManager.PrivacyPolicyStatus = true;
        Home(selectionId: 0);
        Run(1f);
        Assert.Equal(1, _scenes.Builds[MainMenu.GameplaySceneIndex]);

        Home(selectionId: 0); // back home later in the same run
        Run(1f);
        Assert.Equal(1, _scenes.Builds[MainMenu.GameplaySceneIndex]);

        NextRun();
        Home(selectionId: 0);
        Run(1f);
        Assert.Equal(1, _scenes.Builds[MainMenu.GameplaySceneIndex]);
        WholeLines.Empty(Errors());
    }

    [Fact]
    public void OnceAcceptedThePopupIsNotShownOnTheNextRun()
    {
        var first = Home(selectionId: 1);
        Run(2f);
        first.AcceptPolicy();

        NextRun();
        var popup = Home(selectionId: 1);
        Assert.False(popup.gameObject.activeSelf);
        Assert.Null(SecondsUntilPaused(2f));
        Assert.DoesNotContain(PrivacyStatus.ShownEvent, Events());
        Assert.Equal(1, _consent.Updates); // the ad network's start-up gathering for a player who accepted earlier
    }

    [Fact]
    public void ThePopupGoingAwayUnansweredLetsTheGameRunAgain()
    {
        var popup = Home(selectionId: 1);
        Assert.NotNull(SecondsUntilPaused(2f));

        popup.gameObject.SetActive(false); // its scene unloads without an answer

        Assert.Equal(1f, Time.timeScale);
        Assert.False(ServiceManager.PrivacyPolicyStatus);
        Assert.Equal(0, _consent.Updates);
    }

    [Fact]
    public void ThePrivacyPolicyButtonClicksAndOpensTheConfiguredPage()
    {
        ServiceRegistry.Settings = new ServiceSettings { privacyPolicyUrl = "https://privacy.example.invalid/velmora" };
        var popup = Home(selectionId: 1);
        Run(2f);
        var clicks = AudioDevice.PlayCount;

        Tap("Privacy Policy");

        Assert.Equal(new[] { "https://privacy.example.invalid/velmora" }, _opened.ToArray());
        Assert.Contains(ServiceManager.PrivacyLinkEvent, Events());
        Assert.Equal(clicks + 1, AudioDevice.PlayCount);
        Assert.True(popup.gameObject.activeSelf, "the popup waits for its answer");
        Assert.Equal(0f, Time.timeScale);
    }

    [Fact]
    public void WithoutAnAdNetworkAcceptingStillStoresTheAnswerResumesAndCloses()
    {
        NextLaunch();
        NewRun(withAds: false);
        var popup = Home(selectionId: 1);
        Run(2f);

        Tap("Accept");

        Assert.True(ServiceManager.PrivacyPolicyStatus);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(popup.gameObject.activeSelf);
        Assert.Equal(0, _consent.Updates);
        Assert.Contains(Warnings(), w => w.Contains("no ad network", StringComparison.Ordinal));
        WholeLines.Empty(Errors());
    }
}
