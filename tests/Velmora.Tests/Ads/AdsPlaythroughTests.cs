using Velmora.Services;

namespace Velmora.Tests.Ads;

/// <summary>
/// The shipped start-up scene with the local ad and consent services (their callbacks on the services' own worker
/// thread): consent, the network chosen by memory, the bottom banner, and the first car's mud wash ending in an
/// interstitial shown through the hub's gate.
/// </summary>
public sealed class AdsPlaythroughTests : ShippedContentWorld
{
    private readonly ServiceProfile _profile = new()
    {
        consentLatency = 0.2,
        interstitialSeconds = 1.0,
        autoCloseFullScreenAds = true,
    };

    public AdsPlaythroughTests() : base("ads-play")
    {
        Screen.SetSize(540, 960);
        AppInfo.SetPersistentDataPath(Path.Combine(Temp, "data"));
        ServiceRegistry.Profile = _profile;
        InstallShippedGame();
    }

    public override void Dispose()
    {
        GameStatics.Reset();
        Time.timeScale = 1f;
        AppInfo.SetPersistentDataPath(null);
        base.Dispose();
    }

    private static AdOverlay Overlay => AdOverlay.ForCurrentRuntime();

    private static bool BannerShown(IReadOnlyList<AdViewState>? views) =>
        views is not null && views.Any(v => v.Format == AdFormatKind.Banner && v.Position == AdViewPosition.Bottom && v.Shown);

    [Theory]
    [InlineData(8192, AdNetworkKind.Mediation)]
    [InlineData(2048, AdNetworkKind.Direct)]
    public void Playthrough_AFirstRunAsksForConsentBeforeAnyAdAndThenShowsTheBannerOfTheNetworkForItsMemory(int memoryMb, AdNetworkKind network)
    {
        DeviceInfo.OverrideSystemMemory(memoryMb);
        _profile.consentGeography = ConsentGeography.Eea;
        SceneManager.LoadScene(0);
        var ads = AdsManager.instance!;
        Assert.NotNull(ads);
        Run(1f);

        // Nothing is asked of an ad network before consent.
        Assert.False(ads.isInitialized);
        Assert.Null(ServiceRegistry.MediationIfCreated);
        Assert.False(ServiceRegistry.DirectAds.IsInitialized);
        Assert.Empty(ServiceRegistry.DirectAds.Views);

        // The privacy popup is accepted: it stores the answer and starts the consent gathering.
        ServiceManager.PrivacyPolicyStatus = true;
        ads.AdMobController!.InitializeGoogleMobileAdsConsent();
        Assert.True(FrameUntil(() => Overlay.IsShowingConsentForm, 120), "the consent form is shown");
        Run(0.5f);
        Assert.False(ads.isInitialized);
        Overlay.ChooseConsent(ConsentChoice.AcceptedAll);

        Assert.True(FrameUntil(() => ads.isInitialized, 30), "advertising starts once consent is given");
        var views = network == AdNetworkKind.Mediation
            ? (Func<IReadOnlyList<AdViewState>?>)(() => ServiceRegistry.MediationIfCreated?.Views)
            : () => ServiceRegistry.DirectAds.Views;
        Assert.True(FrameUntil(() => BannerShown(views()), 300), "a banner shows at the bottom");
        Assert.Equal(memoryMb <= AdsManager.LowEndMemoryMb, ads.isLowEndDevice);
        if (network == AdNetworkKind.Direct) Assert.Null(ServiceRegistry.MediationIfCreated);
        WholeLines.Empty(Errors());
    }

    [Fact]
    public void Playthrough_TheMudWashWithAdsOnEndsInAnInterstitialShownThroughTheGate()
    {
        // A returning player outside the EEA: consent is not required, so advertising starts from the consent entry.
        ServiceManager.PrivacyPolicyStatus = true;
        _profile.consentGeography = ConsentGeography.NotEea;
        SceneManager.LoadScene(0);
        var hub = ServiceManager.instance!;
        var ads = AdsManager.instance!;
        Assert.True(FrameUntil(() => ads.isInitialized, 60), "advertising starts");
        // Remote values that let an interstitial through at once.
        ads.SetUpFirstAdDelay(0f);
        ads.SetUpAdDelay(0f);

        Assert.True(FrameUntil(() => Active.buildIndex != 0, 400), "the splash hands over");
        if (Active.buildIndex == 1)
        {
            Frame(10);
            if (Active.buildIndex == 1 && !Runtime.Current.Scenes.IsLoading) SceneManager.LoadSceneAsync(2);
        }
        Assert.True(FrameUntil(() => Active.buildIndex == 2 && GameObject.FindObjectsOfType<Level>().Any(l => l.CurrentStage), 600),
            "the gameplay scene starts the first car");
        Assert.True(BannerShown(ServiceRegistry.MediationIfCreated?.Views), "the level shows the bottom banner");

        var level = GameObject.FindObjectsOfType<Level>().Single(l => l.CurrentStage);
        var stage = level.CurrentStage!;
        var mud = Assert.IsType<MudRemoval>(stage.CurrentTask);
        var cam = stage._mainCamera!;
        Assert.True(FrameUntil(() => mud.IsStarted, 120));
        var onBody = cam.WorldToScreenPoint(new Vector3(-1.2f, -0.6f, 0f));
        Press(new Vector2(onBody.X, onBody.Y));
        Frame(10);
        mud.ScratchSurfaces[0].Fill();
        Run(1.9f);
        mud.ScratchSurfaces[1].Fill();
        Assert.True(FrameUntil(() => mud.IsCompleted, 120), "the mud is off");
        Release();

        // 1.75 s after the last layer the gate opens with its panel; the interstitial follows a second later.
        Assert.True(FrameUntil(() => hub.loadingAdsPanel!.activeSelf, 180), "the gate opens");
        Assert.Contains("Int_L1_Wash_Mud_AdLoadOpen", Events());
        Assert.Equal("1", Analytics.int_count);
        Assert.True(FrameUntil(() => Overlay.CurrentAd is { Format: AdFormatKind.Interstitial }, 120), "the interstitial is on screen");
        Assert.Equal(AdNetworkKind.Mediation, Overlay.CurrentAd!.Network);
        Assert.True(hub.loadingAdsPanel!.activeSelf);

        // The ad closes by itself after its second: the close report comes back through the dispatcher.
        Assert.True(FrameUntil(() => !hub.loadingAdsPanel.activeSelf, 120), "the gate closes");
        Assert.Null(Overlay.CurrentAd);
        var placement = Events().Where(e => e.StartsWith("Int_L1_Wash_Mud_", StringComparison.Ordinal)).ToArray();
        Assert.Equal(["Int_L1_Wash_Mud_AdLoadOpen", "Int_L1_Wash_Mud_AdShown", "Int_L1_Wash_Mud_AdHidden", "Int_L1_Wash_Mud_AdLoadClose"], placement);
        Run(2f);
        Assert.Equal(4, Events().Count(e => e.StartsWith("Int_L1_Wash_Mud_", StringComparison.Ordinal)));
        Assert.True(BannerShown(ServiceRegistry.MediationIfCreated?.Views), "the banner is back after the ad");
        WholeLines.Empty(Errors());
    }
}
