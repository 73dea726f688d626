using Tandrel.DLCSystem;

namespace Velmora.Tests;

/// <summary>
/// The player's bundle download against the local bundle server: progress on the loading screen, the verified file
/// kept and nothing partial ever left, refusals of bodies that do not match their manifest, failures that are retried
/// and those that are not, the time limit, and a newer request replacing an older one.
/// </summary>
public sealed class DownloadTests : DeliveryWorld
{
    private int _actions;
    private int _errors;

    private void Download(LevelSO vehicle) => Downloads.Download(vehicle, () => _actions++, () => _errors++);

    private bool Ended() => _actions + _errors > 0;

    [Fact]
    public void ADownloadMovesTheFillerWithItsProgressAndKeepsOnlyTheVerifiedBundle()
    {
        Server.PauseAfterBytes = BlobBytes / 2;
        Download(Second);
        Assert.Equal(BundleName, Downloads.downloadingBundleName);
        // Every byte sent before the hold has to arrive before the filler is compared: until then the progress still
        // moves between the frame that set the filler and the read below.
        Assert.True(Until(() => Server.PausedBodies == 1 && Downloads.CurrentRequest?.receivedBytes == Server.PauseAfterBytes),
            "the body is held halfway");

        // Halfway: the filler follows, the bundle is not there yet and nothing the loader reads exists.
        Frame(10);
        var halfway = Downloads.CurrentRequest!.progress;
        Assert.InRange(halfway, 0.3f, 0.7f);
        Assert.Equal(halfway, Filler.fillAmount, 3);
        Assert.False(Delivery.IsOnDevice(BundleName));
        Assert.Equal(0, _actions);

        Server.Resume();
        Assert.True(Until(Ended));
        Assert.Equal((1, 0), (_actions, _errors));
        Frame(10);
        Assert.Equal(1f, Filler.fillAmount, 3);
        Assert.True(Second.mainAsset.assetBundle is { isLoaded: true });
        Assert.Equal(AssetStatus.Loaded, Second.assetStatus);
        Assert.Equal("", Downloads.downloadingBundleName);
        Assert.Equal(new[] { BundleName }, StoreFiles());
        // The names the dashboards count downloads by, as they are spelt there.
        Assert.Equal(new[] { "DLC_download_initiated", "DLC_download_completed" }, DownloadEvents());
        Assert.Contains("ASSET BUNDLE FOUND", Infos());
    }

    [Fact]
    public void ABundleLoadedEarlierOrAlreadyDeliveredIsHandedBackWithoutAnotherRequest()
    {
        Download(Second);
        Assert.True(Until(Ended));
        Download(Second); // loaded in this run: at once, no event
        Assert.Equal(2, _actions);
        Assert.Equal(new[] { DownloadManager.InitiatedEvent, DownloadManager.CompletedEvent }, DownloadEvents());

        // A later run finds the verified file in the store and needs no server.
        Second.mainAsset.assetBundle!.Unload(true);
        Second.mainAsset.assetBundle = null;
        KillServer();
        Download(Second);
        Assert.True(Until(() => _actions == 3));
        Assert.Equal(1, Server.RequestsFor(BundleName));
    }

    [Fact]
    public void AServerThatStallsAndDiesLeavesNoPartialFileAndTheDownloadWorksOnceItIsBack()
    {
        Server.PauseAfterBytes = BlobBytes / 2;
        Download(Second);
        Assert.True(Until(() => Server.PausedBodies == 1 && Downloads.CurrentRequest?.receivedBytes > 0));
        Assert.Contains(StoreFiles(), f => f.StartsWith('.')); // the partial file is hidden while it grows
        KillServer();

        // The cut connection and the refused reconnections are tried again after growing pauses, then reported.
        Assert.True(Until(Ended, 6000));
        Assert.Equal((0, 1), (_actions, _errors));
        Assert.Empty(StoreFiles());
        Assert.Null(Second.mainAsset.assetBundle);
        Assert.Equal("", Downloads.downloadingBundleName);
        Assert.Equal(new[] { "DLC_download_initiated", "DLC_download_error" }, DownloadEvents());
        Assert.Equal(DownloadManager.DefaultAttempts, Warnings().Count(w => w.Contains("trying again")) + 1);
        Assert.Equal(1, Downloads.FailuresOf(BundleName));

        RestartServer();
        Download(Second);
        Assert.True(Until(() => _actions == 1));
        Assert.Equal(0, Downloads.FailuresOf(BundleName));
        Assert.Equal(new[] { BundleName }, StoreFiles());
        Assert.Equal(
            new[] { DownloadManager.InitiatedEvent, DownloadManager.ErrorEvent, DownloadManager.InitiatedEvent, DownloadManager.CompletedEvent },
            DownloadEvents());
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("one byte changed")]
    [InlineData("longer")]
    public void ABodyThatDoesNotMatchItsManifestIsRefusedAtOnceAndNeverStored(string damage)
    {
        Server.BodyFilter = (_, bytes) => damage switch
        {
            "truncated" => bytes[..(bytes.Length / 2)],
            "one byte changed" => bytes.Select((b, i) => i == bytes.Length / 3 ? (byte)(b ^ 0x5a) : b).ToArray(),
            _ => bytes.Concat(new byte[] { 1, 2, 3 }).ToArray(),
        };
        Download(Second);
        Assert.True(Until(Ended));

        Assert.Equal((0, 1), (_actions, _errors));
        Assert.Equal(1, Server.RequestsFor(BundleName)); // the same bytes would come back: not retried
        Assert.Contains(Errors(), e => e.Contains(BundleName) && e.Contains("Refused"));
        Assert.Empty(StoreFiles());
        Assert.Empty(Bundle.GetAllLoadedBundles());
        Assert.Equal(new[] { DownloadManager.InitiatedEvent, DownloadManager.ErrorEvent }, DownloadEvents());
    }

    [Fact]
    public void ABundleTheServerDoesNotHaveIsReportedAsMissingWithoutRetries()
    {
        File.Delete(Path.Combine(Published, BundleName));
        Download(Second);
        Assert.True(Until(Ended));

        Assert.Equal((0, 1), (_actions, _errors));
        Assert.Contains(Errors(), e => e.Contains("NotFound") && e.Contains("404"));
        Assert.DoesNotContain(Warnings(), w => w.Contains("trying again"));
        Assert.Empty(StoreFiles());
    }

    [Fact]
    public void AServerThatStopsSendingIsGivenUpAfterTheTimeLimitOnEveryAttempt()
    {
        Delivery.StallLimit = TimeSpan.FromMilliseconds(300);
        Downloads.attempts = 2;
        Server.PauseAfterBytes = 1000; // and never resumed
        Download(Second);
        Assert.True(Until(Ended, 6000));

        Assert.Equal((0, 1), (_actions, _errors));
        Assert.Equal(2, Server.RequestsFor(BundleName));
        Assert.Contains(Errors(), e => e.Contains("TimedOut"));
        Assert.Empty(StoreFiles());
    }

    [Fact]
    public void ABodyDripFedBelowTheMinimumRateIsGivenUpThoughBytesKeepArriving()
    {
        Delivery.RateWindow = TimeSpan.FromMilliseconds(200);
        Delivery.MinimumBytesPerSecond = 64 * 1024;
        Downloads.attempts = 2;
        Server.ThrottleBytesPerSecond = 2000; // a few hundred bytes every tenth of a second: never a stall
        Download(Second);
        Assert.True(Until(Ended, 6000));

        Assert.Equal((0, 1), (_actions, _errors));
        Assert.Equal(2, Server.RequestsFor(BundleName)); // a slow connection may be better on the next try
        Assert.Contains(Errors(), e => e.Contains("TimedOut") && e.Contains("slower than 65536 bytes/s"));
        Assert.Empty(StoreFiles());
    }

    /// <summary>An address that answers every request with a redirect, except, when asked to, a bundle's manifest.</summary>
    private sealed class RedirectingAddress(System.Net.HttpStatusCode status, string? manifestJson) : HttpMessageHandler
    {
        private int _requests;
        public int Requests => Volatile.Read(ref _requests);

        protected override System.Threading.Tasks.Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token)
        {
            Interlocked.Increment(ref _requests);
            var response = manifestJson is not null && request.RequestUri!.AbsolutePath.EndsWith(BundleManifest.Suffix, StringComparison.Ordinal)
                ? new HttpResponseMessage(System.Net.HttpStatusCode.OK) { Content = new StringContent(manifestJson) }
                : new HttpResponseMessage(status) { Headers = { Location = new Uri("https://elsewhere.example.invalid/" + BundleName) } };
            return System.Threading.Tasks.Task.FromResult(response);
        }
    }

    [Theory]
    [InlineData(301, "manifest")]
    [InlineData(302, "bundle")]
    [InlineData(307, "manifest")]
    [InlineData(308, "bundle")]
    public void ARedirectFailsTheDownloadAtOnceLikeAMissingBundle(int status, string redirected)
    {
        var manifest = redirected == "bundle"
            ? BundleManifest.Of(BundleName, File.ReadAllBytes(Path.Combine(Published, BundleName))).ToJson()
            : null;
        var address = new RedirectingAddress((System.Net.HttpStatusCode)status, manifest);
        Delivery.Dispose();
        Delivery = new BundleDelivery(Server.BaseAddress, Delivery.storeFolder, address);
        Velmora.Services.ServiceRegistry.Delivery = Delivery;
        Download(Second);
        Assert.True(Until(Ended));

        Assert.Equal((0, 1), (_actions, _errors));
        Assert.Equal(redirected == "bundle" ? 2 : 1, address.Requests); // one download, not retried
        Assert.Contains(Errors(), e => e.Contains("NotFound") && e.Contains(status.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.DoesNotContain(Warnings(), w => w.Contains("trying again"));
        Assert.Empty(StoreFiles());
    }

    [Fact]
    public void PartialFilesOfAKilledRunAreRemovedWhenTheDeliveryStartsButNotTheOneThisRunIsWriting()
    {
        // A run killed mid-download left hidden partial files of two bundles.
        Directory.CreateDirectory(Delivery.storeFolder);
        string[] leftovers = ["." + BundleName + ".0f3c9a2d.part", "." + OtherBundle + ".77b1e0c4.part"];
        foreach (var file in leftovers) File.WriteAllBytes(Path.Combine(Delivery.storeFolder, file), new byte[BlobBytes / 4]);

        // This run's own download is halfway when the delivery is made again from the configuration.
        Server.PauseAfterBytes = BlobBytes / 2;
        Download(Second);
        Assert.True(Until(() => Server.PausedBodies == 1 && Downloads.CurrentRequest?.receivedBytes > 0));
        var writing = Assert.Single(StoreFiles().Except(leftovers));
        var first = Delivery;
        BundleDelivery.CommandLineAddress = Server.BaseAddress.ToString();
        Delivery = BundleDelivery.FromConfiguration();
        Delivery.trust = first.trust; // the world's signing key, as the shipped key list trusts the build's
        Velmora.Services.ServiceRegistry.Delivery = Delivery;

        Assert.Equal(first.storeFolder, Delivery.storeFolder);
        Assert.Equal(new[] { writing }, StoreFiles());
        Assert.Contains(Infos(), i => i.Contains("2 partial downloads"));
        Server.Resume();
        Assert.True(Until(Ended));
        first.Dispose();

        // The next download, through the new delivery, succeeds beside the first.
        Download(Third);
        Assert.True(Until(() => _actions == 2));
        Assert.Equal(0, _errors);
        Assert.Equal(new[] { BundleName, OtherBundle }, StoreFiles().Order());
    }

    [Fact]
    public void ANewerDownloadCancelsTheOlderRequestWhoseCallbacksNeverRun()
    {
        Server.PauseAfterBytes = BlobBytes / 2;
        var first = (actions: 0, errors: 0);
        Downloads.Download(Second, () => first.actions++, () => first.errors++);
        Assert.True(Until(() => Server.PausedBodies == 1));
        var older = Downloads.CurrentRequest!;

        Download(Third);
        Assert.True(Until(() => older.isDone));
        Assert.Equal(DeliveryError.Cancelled, older.error);
        Assert.Equal(OtherBundle, Downloads.downloadingBundleName);
        Server.Resume();
        Assert.True(Until(Ended));

        Assert.Equal((1, 0), (_actions, _errors));
        Assert.Equal((0, 0), first);
        Assert.Equal(new[] { OtherBundle }, StoreFiles());
        Assert.Null(Second.mainAsset.assetBundle);
        Assert.NotNull(Third.mainAsset.assetBundle);
    }

    [Fact]
    public void WithoutADeliveryAddressABundleIsNotDownloadableAndThatIsAFailure()
    {
        Delivery = UseDelivery(null);
        Download(Second);

        Assert.Equal((0, 1), (_actions, _errors));
        Assert.Contains(Errors(), e => e.Contains("cannot be downloaded") && e.Contains("no delivery address"));
        Assert.Equal(new[] { DownloadManager.InitiatedEvent, DownloadManager.ErrorEvent }, DownloadEvents());
    }

    [Fact]
    public void ADeliveredFileThatNoLongerLoadsIsRemovedAndCountsAsAFailure()
    {
        Download(Second);
        Assert.True(Until(Ended));
        Second.mainAsset.assetBundle!.Unload(true);
        Second.mainAsset.assetBundle = null;
        File.WriteAllText(Delivery.StorePath(BundleName), "damaged on disk");

        Download(Second);
        Assert.True(Until(() => _errors == 1));
        Assert.False(Delivery.IsOnDevice(BundleName));
        Assert.Contains(Errors(), e => e.Contains("refused when loaded"));
    }

    [Theory]
    [InlineData("http://127.0.0.1:8642", true, "http://127.0.0.1:8642/")]
    [InlineData("http://localhost:8642/bundles", true, "http://localhost:8642/bundles/")]
    [InlineData("https://cdn.example.invalid/velmora/", true, "https://cdn.example.invalid/velmora/")]
    [InlineData("http://cdn.example.invalid/velmora/", false, "plain http")]
    [InlineData("ftp://127.0.0.1/", false, "only http and https")]
    [InlineData("bundles/", false, "not an absolute address")]
    [InlineData("https://user:pw@cdn.example.invalid/", false, "user")]
    [InlineData("https://cdn.example.invalid/?key=1", false, "query")]
    public void TheDeliveryAddressMustBeHttpsOrThisMachinesOwn(string text, bool accepted, string expected)
    {
        var ok = BundleDelivery.TryParseAddress(text, out var address, out var problem);
        Assert.Equal(accepted, ok);
        if (accepted) Assert.Equal(expected, address.ToString());
        else Assert.Contains(expected, problem);
    }

    [Theory]
    [InlineData("http://player:hunter2@127.0.0.1:1/", "http://***@127.0.0.1:1/")]
    [InlineData("https://player@cdn.example.invalid/a@b/", "https://***@cdn.example.invalid/a@b/")]
    [InlineData("https://pl@yer:hun@ter2@cdn.example.invalid", "https://***@cdn.example.invalid")]
    [InlineData("player:hunter2@127.0.0.1", "***@127.0.0.1")]
    [InlineData("https://cdn.example.invalid/velmora/", "https://cdn.example.invalid/velmora/")]
    [InlineData("", "")]
    public void AUserAndPasswordInADeliveryAddressAreHiddenWhereverItIsShown(string text, string shown) =>
        Assert.Equal(shown, BundleDelivery.Redacted(text));

    [Fact]
    public void TheServerServesOnlyPlainFileNamesOfItsFolder()
    {
        Assert.Equal("vehicle_l02", Velmora.Serve.BundleServer.NameOf("/vehicle_l02"));
        Assert.Equal("vehicle_l02.manifest.json", Velmora.Serve.BundleServer.NameOf("/vehicle_l02.manifest.json"));
        foreach (var bad in new[] { "/", "/../prefs.json", "/%2e%2e%2fprefs.json", "/sub/file", "/.hidden", "/a%5cb", "/x?y=1", "relative" })
            Assert.Null(Velmora.Serve.BundleServer.NameOf(bad));
    }
}
