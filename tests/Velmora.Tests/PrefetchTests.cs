using Tandrel.DLCSystem;

namespace Velmora.Tests;

/// <summary>
/// The background prefetch: missing delivered bundles fetched one at a time after the start-up delays, giving way to
/// the player's download and picking up what gave way in a retry pass, and a bundle that always fails left alone after
/// a few passes.
/// </summary>
public sealed class PrefetchTests : DeliveryWorld
{
    private readonly PrefetchBundleManager _prefetch;
    private readonly InternetCheck _check;

    public PrefetchTests()
    {
        _check = Hub.gameObject.AddComponent<InternetCheck>();
        Hub.InternetCheck = _check;
        Hub.isDisplayNoInternet = true;
        Hub.gameObject.SetActive(false);
        _prefetch = Hub.gameObject.AddComponent<PrefetchBundleManager>();
        Downloads.prefetchBundleManager = _prefetch;
        Hub.gameObject.SetActive(true);
        // The hub switches the game's log off after its start-up delay; these tests read the prefetch's log lines.
        Run(ServiceManager.StartUpDelay + 0.1f);
        Log.Enabled = true;
    }

    private const float Started = ServiceManager.StartUpDelay + 0.1f;

    private static int InfosStarting(string text) => Infos().Count(i => i.StartsWith(text, StringComparison.Ordinal));

    [Fact]
    public void MissingBundlesAreFetchedOneAtATimeAfterTheStartUpDelays()
    {
        // Five seconds before the collection, two more before the first request.
        Run(5f + 2f - Started - 0.2f);
        Assert.Equal(0, InfosStarting("[PAD] Downloading: "));
        Run(0.3f);
        Assert.Equal(1, InfosStarting("[PAD] Downloading: "));
        Assert.True(Until(() => Infos().Contains("[PAD] All required asset bundles downloaded or cached.")));

        Assert.Equal(new[] { "[PAD] Downloading: " + BundleName, "[PAD] Bundle ready: " + BundleName, "[PAD] Downloading: " + OtherBundle, "[PAD] Bundle ready: " + OtherBundle },
            Infos().Where(i => i.StartsWith("[PAD] Downloading", StringComparison.Ordinal) || i.StartsWith("[PAD] Bundle ready", StringComparison.Ordinal)));
        Assert.True(Delivery.IsOnDevice(BundleName) && Delivery.IsOnDevice(OtherBundle));
        Assert.Empty(Bundle.GetAllLoadedBundles()); // on the device, not in memory
        Assert.Empty(DownloadEvents()); // the background fetch is not the player's download
    }

    [Fact]
    public void WhenEverythingIsOnTheDeviceTheCollectionEndsWithoutAPass()
    {
        Second.isPlayAssetDelivery = false; // never fetched in the background
        Directory.CreateDirectory(Delivery.storeFolder);
        File.Copy(Path.Combine(Published, OtherBundle), Delivery.StorePath(OtherBundle));
        Run(PrefetchBundleManager.CollectDelay + PrefetchBundleManager.PassDelay + 1f);
        Assert.DoesNotContain(Infos(), i => i.StartsWith("[PAD]", StringComparison.Ordinal));
        Assert.False(Delivery.IsOnDevice(BundleName));
    }

    [Fact]
    public void ThePrefetchGivesWayToThePlayersDownloadAndFetchesWhatItDroppedInARetryPass()
    {
        Server.PauseAfterBytes = BlobBytes / 2;
        Assert.True(Until(() => Server.PausedBodies == 1, 1200));
        Assert.True(_prefetch.isDownloading);

        var arrived = 0;
        Downloads.Download(Third, () => arrived++, null);
        // The player's download asks for nothing until the prefetch's request has ended (cancelled for it).
        var askedEarly = false;
        Assert.True(Until(() =>
        {
            askedEarly |= _prefetch.isDownloading && Downloads.CurrentRequest is not null;
            return !_prefetch.isDownloading;
        }));
        Assert.False(askedEarly, "the player's request was made while the prefetch's was still running");
        Assert.False(Delivery.IsOnDevice(BundleName));
        Server.Resume();
        Assert.True(Until(() => arrived == 1));

        // The prefetch's own pass finds the player's bundle on the device; the one it dropped comes in a retry pass.
        Assert.True(Until(() => Delivery.IsOnDevice(BundleName), 2000));
        Assert.Contains("[PAD] Already downloaded: " + OtherBundle, Infos());
        Assert.Equal(2, InfosStarting("[PAD] Downloading: " + BundleName));
        Assert.Equal(0, InfosStarting("[PAD] Downloading: " + OtherBundle)); // the player's bundle is never asked for twice
        Assert.Equal(new[] { DownloadManager.InitiatedEvent, DownloadManager.CompletedEvent }, DownloadEvents());
    }

    [Fact]
    public void ABundleThatAlwaysFailsIsLeftAloneAfterAFewPasses()
    {
        File.Delete(Path.Combine(Published, BundleName));
        Run(PrefetchBundleManager.CollectDelay + PrefetchBundleManager.PassDelay);
        Assert.True(Until(() => Warnings().Any(w => w.Contains("left to the player's own download")), 3000));
        Run(30f);

        Assert.Equal(PrefetchBundleManager.MaxFailedPasses, InfosStarting("[PAD] Downloading: " + BundleName));
        Assert.Equal(1, InfosStarting("[PAD] Downloading: " + OtherBundle));
        Assert.True(Delivery.IsOnDevice(OtherBundle));
        Assert.False(_prefetch.isDownloading);
    }
}
