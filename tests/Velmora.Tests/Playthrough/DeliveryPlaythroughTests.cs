using Tandrel.DLCSystem;
using Velmora.Pack;
using Velmora.Serve;
using Velmora.Services;

namespace Velmora.Tests;

/// <summary>
/// The shipped game as a release build plays it: no development copies and an empty cache, the delivery address given
/// on the command line and the local bundle server serving the packed bundles. A returning player who stopped in the
/// second vehicle taps PLAY, watches the download fill the loading bar, and washes the vehicle's first stage by hand.
/// </summary>
public sealed class DeliveryPlaythroughTests : ShippedContentWorld
{
    private readonly BundleServer _server;

    public DeliveryPlaythroughTests() : base("delivery-play")
    {
        Screen.SetSize(540, 960);
        var packed = BundlePacker.PackAll(Path.Combine(Root, "bundles"), Path.Combine(Temp, "published"));
        Assert.Empty(packed.Problems);
        _server = new BundleServer(Path.Combine(Temp, "published"));
        AppInfo.SetStreamingAssetsPath(Path.Combine(Temp, "streaming")); // holds no development copies
        AppInfo.SetPersistentDataPath(Path.Combine(Temp, "data"));
        LevelSO.isDevelopmentBuild = false;
        BundleDelivery.CommandLineAddress = _server.BaseAddress.ToString();
        ServiceRegistry.Delivery = null!; // made from the configuration on first use
        InstallShippedGame();
    }

    public override void Dispose()
    {
        _server.Dispose();
        BundleDelivery.CommandLineAddress = null;
        ServiceRegistry.Delivery = null!;
        ForgetBundles();
        AppInfo.SetPersistentDataPath(null);
        base.Dispose();
    }

    /// <summary>Steps the scripted player until <paramref name="done"/> holds; frames that wait on a scene load or on the
    /// network give the worker threads a moment.</summary>
    private static bool PlayUntil(ScriptedPlayer player, Func<bool> done, float seconds, bool network = false)
    {
        var frames = (int)(seconds / Dt);
        for (var i = 0; i < frames && !done(); i++)
        {
            player.FeedFrame();
            Runtime.Current.Step(Dt);
            if (network || Runtime.Current.Scenes.IsLoading) Thread.Sleep(1);
        }
        return done();
    }

    [Fact]
    public void Playthrough_AReleaseBuildDownloadsTheSecondVehicleAndItsFirstStageIsWashedByHand()
    {
        ServiceManager.PrivacyPolicyStatus = true;
        PlayerPrefsManager.UnlockedLevels = 2;
        PlayerPrefsManager.LevelIndex = 1;
        var bundle = Path.Combine(Temp, "published", "vehicle_l02");
        _server.PauseAfterBytes = new FileInfo(bundle).Length / 2;
        // A returning player opens the list selection screen with PLAY and picks the vehicle they are on.
        var player = new ScriptedPlayer("Vehicle 2/Select", "Skip Button").TapOnce("Play Button");
        SceneManager.LoadScene(0);

        Assert.True(PlayUntil(player, () => Active.name == "Home", 30f), "the splash hands over to home");
        Assert.True(PlayUntil(player, () => _server.PausedBodies == 1, 60f, network: true), "the second vehicle's tile opens it, and it is downloaded");
        var hub = ServiceManager.instance!;
        Assert.Equal("Gameplay", Active.name);
        Assert.True(hub.loadingScreen!.activeInHierarchy);
        Assert.Equal(Level.DownloadingText, hub.loadingText!.text);
        Assert.True(PlayUntil(player, () => hub.loadingFiller!.fillAmount > 0.2f, 5f, network: true), "the bar shows the half that arrived");
        Assert.InRange(hub.loadingFiller!.fillAmount, 0.2f, 0.8f);
        Assert.False(File.Exists(new LevelAssetSO { assetBundleName = "vehicle_l02" }.CachePath));

        _server.Resume();
        Level? level = null;
        Assert.True(PlayUntil(player, () => (level = GameObject.FindObjectsOfType<Level>().FirstOrDefault(l => l.CurrentStage)) is not null, 30f, network: true),
            "the downloaded stage starts");
        Assert.Equal("L02_S1_Wash", level!.CurrentStage!.gameObject.name);
        Assert.False(hub.loadingScreen.activeInHierarchy);
        Assert.Equal(1f, hub.loadingFiller.fillAmount, 2);

        // Wash the vehicle's first stage by hand until it hands over.
        var first = level.CurrentStage;
        Assert.IsType<BasicTask>(first.CurrentTask); // the info card opens the vehicle
        Assert.True(PlayUntil(player, () => !first, 240f), "the second vehicle's wash is washed off and the stage hands over");
        var general = AnalyticsLog.RecordedFor(AnalyticsBackend.General).Select(r => r.Name).ToList();
        Assert.Contains("L2_Wash_Mud_Start", general);
        Assert.DoesNotContain(general, n => n.StartsWith("L1_", StringComparison.Ordinal));
        Assert.Equal(new[] { DownloadManager.InitiatedEvent, DownloadManager.CompletedEvent },
            DesignEvents().Where(e => e.StartsWith("DLC_", StringComparison.Ordinal)));
        Assert.Equal(1, _server.RequestsFor("vehicle_l02"));
        Assert.Empty(Errors());
    }
}
