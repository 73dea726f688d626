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
        Assert.True(Until(() => Server.PausedBodies == 1 && Downloads.CurrentRequest?.progress > 0.3f), "the body is held halfway");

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

    [Fact]
    public void TheServerServesOnlyPlainFileNamesOfItsFolder()
    {
        Assert.Equal("vehicle_l02", Velmora.Serve.BundleServer.NameOf("/vehicle_l02"));
        Assert.Equal("vehicle_l02.manifest.json", Velmora.Serve.BundleServer.NameOf("/vehicle_l02.manifest.json"));
        foreach (var bad in new[] { "/", "/../prefs.json", "/%2e%2e%2fprefs.json", "/sub/file", "/.hidden", "/a%5cb", "/x?y=1", "relative" })
            Assert.Null(Velmora.Serve.BundleServer.NameOf(bad));
    }
}
