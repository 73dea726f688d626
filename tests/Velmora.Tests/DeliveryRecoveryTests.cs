/*
 * Drives the delivery of a vehicle's bundle from the player's side, with a local bundle server
 * that tests can pause, kill, restart or make serve altered files. The constructor wires the hub
 * with a reachability check, its popup, a loading screen and the two buttons that lead home, and
 * swaps the scene source for one that only counts. Because a counted reload builds nothing, a test
 * plays the fresh scene itself by calling StartSecondVehicle again. Results are read from panels,
 * texts, events, the store's files and the server's request count. Work finishes on other threads,
 * so most waits use Until with a limit instead of a fixed time.
 */
using Tandrel.DLCSystem;

namespace Velmora.Tests;

/// <summary>
/// What the player sees around a delivery: the reachability check and its no-internet popup, a level that waits for
/// the connection and retries after a server died, and a bundle that keeps being refused, which is tried again after
/// growing pauses and then given up with the way home offered, and the way home offered while a download runs.
/// </summary>
public sealed class DeliveryRecoveryTests : DeliveryWorld
{
    private readonly CountingScenes _scenes = new();
    private readonly InternetCheck _check;
    private readonly GameObject _popup;
    private readonly Text _loadingText;
    private readonly GameObject _failurePanel;
    private readonly Button _homeButton;
    private readonly Button _leaveButton;
    private UIManager? _ui;

    public DeliveryRecoveryTests()
    {
        // Replaces the scene source before any test runs, so that opening home or gameplay shows
        // up as a count and leaves the test's objects alone.
        Runtime.Current.Scenes.Source = _scenes;
        _popup = new GameObject("No Internet Popup");
        _popup.transform.SetParent(Hub.transform, false);
        _check = Hub.gameObject.AddComponent<InternetCheck>();
        _check.noInternetPopup = _popup;
        Hub.InternetCheck = _check;
        Hub.loadingScreen = new GameObject("Loading Screen");
        Hub.loadingScreen.transform.SetParent(Hub.transform, false);
        _loadingText = new GameObject("Loading Text", typeof(RectTransform)).AddComponent<Text>();
        _loadingText.transform.SetParent(Hub.loadingScreen.transform, false);
        Hub.loadingText = _loadingText;
        _failurePanel = new GameObject("Download Failed");
        _failurePanel.transform.SetParent(Hub.loadingScreen.transform, false);
        // Starts hidden, so finding it active later means the download manager has given up.
        _failurePanel.SetActive(false);
        _homeButton = new GameObject("Home Button", typeof(RectTransform)).AddComponent<Button>();
        _homeButton.transform.SetParent(_failurePanel.transform, false);
        Downloads.failurePanel = _failurePanel;
        Downloads.homeButton = _homeButton;
        _leaveButton = new GameObject("Leave Download Button", typeof(RectTransform)).AddComponent<Button>();
        _leaveButton.transform.SetParent(Hub.loadingScreen.transform, false);
        _leaveButton.gameObject.SetActive(false);
        Downloads.leaveButton = _leaveButton;
        PlayerPrefsManager.LevelIndex = 1;
        Frame();
    }

    /// <summary>
    /// Grows by one for each time the gameplay scene is opened again, which is how a level retries
    /// its delivery.
    /// </summary>
    private int Reloads => _scenes.Builds[Level.GameplaySceneIndex];

    /// <summary>The second vehicle's level as a fresh gameplay scene starts it.</summary>
    private Level StartSecondVehicle()
    {
        // The counting source does not clear the previous level, so it is removed here, or two
        // levels would be waiting on the same delivery.
        foreach (var old in GameObject.FindObjectsOfType<Level>()) EngineObject.Destroy(old.gameObject);
        // The interface is made once and kept over retries, as this method runs several times in
        // some tests.
        _ui ??= MakeUI();
        // This flag lets the reachability checks run; until it is set, nothing is checked.
        Hub.isDisplayNoInternet = true;
        var level = MakeLevel("Sedan", new[] { StageName }, "Sedan");
        level.StartLevel();
        return level;
    }

    // ------------------------------------------------------------------ reachability

    [Fact]
    public void BeforeTheFirstGameplaySceneNothingIsCheckedAndTheDeviceCountsAsOffline()
    {
        // The flag that allows checks is left alone here, so time alone must change nothing.
        Run(12f);
        Assert.False(_check.isConnected);
        Assert.False(_popup.activeSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ThePopupShowsWithinOneIntervalOfGoingOfflineAndGoesWithinHalfOneOfComingBack(bool withInterface)
    {
        Delivery = UseDelivery(null); // the system's network state alone
        if (withInterface) _ui = MakeUI();
        // The lambda captures the variable itself, so assigning it later changes what the check
        // sees.
        var online = true;
        InternetCheck.NetworkAvailable = () => online;
        Hub.isDisplayNoInternet = true;
        // The extra 0.05 s carries the run just past the moment the check is due.
        Run(InternetCheck.DefaultCheckInterval + 0.05f);
        Assert.True(_check.isConnected);
        Assert.False(_popup.activeSelf);

        online = false;
        Run(InternetCheck.DefaultCheckInterval + 0.05f);
        Assert.False(_check.isConnected);
        Assert.True(_popup.activeSelf);
        if (withInterface) Assert.True(_ui!.isInternetPanel);

        online = true;
        // While offline the check comes round twice as fast, so half an interval is enough to
        // notice the connection.
        Run(InternetCheck.DefaultCheckInterval / 2f + 0.05f);
        Assert.True(_check.isConnected);
        Assert.False(_popup.activeSelf);
        if (withInterface) Assert.False(_ui!.isInternetPanel);
    }

    [Fact]
    public void ADeliveryAddressThatDoesNotAnswerCountsAsOfflineUntilItAnswersAgain()
    {
        Hub.isDisplayNoInternet = true;
        Assert.True(Until(() => _check.isConnected, 1000));
        // The device's own network has not changed; only the delivery address has stopped
        // answering, and that alone must bring up the popup.
        KillServer();
        Assert.True(Until(() => !_check.isConnected, 1000));
        Assert.True(_popup.activeSelf);
        RestartServer();
        Assert.True(Until(() => _check.isConnected, 1000));
        Assert.False(_popup.activeSelf);
    }

    /// <summary>A delivery address that answers every question at once, counting them.</summary>
    private sealed class AnsweringAddress : HttpMessageHandler
    {
        /// <summary>
        /// Raised on the probe's thread and read on the frame thread, hence the interlocked write
        /// and the volatile read.
        /// </summary>
        private int _questions;
        public int Questions => Volatile.Read(ref _questions);

        protected override System.Threading.Tasks.Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token)
        {
            Interlocked.Increment(ref _questions);
            // An already completed task, so the answer arrives without any network or waiting.
            return System.Threading.Tasks.Task.FromResult(new HttpResponseMessage(System.Net.HttpStatusCode.OK));
        }
    }

    [Fact]
    public void ChecksOfTheDeliveryAddressLeaveNoGarbageOnTheFrameThread()
    {
        var address = new AnsweringAddress();
        // The world's own delivery is shut down first, and the registry must then be pointed at
        // the new one, where the rest of the game looks it up.
        Delivery.Dispose();
        Delivery = new BundleDelivery(new Uri("http://127.0.0.1:9/"),
            Path.Combine(AppInfo.persistentDataPath, "answering-store"), address);
        Velmora.Services.ServiceRegistry.Delivery = Delivery;
        Hub.isDisplayNoInternet = true;
        // The first check starts the probe's thread; the world's own first moments are over by the second.
        Assert.True(Until(() => _check.isConnected && address.Questions == 2, 2000));

        const int LaterChecks = 3;
        long garbage = 0;
        // Ends after three more questions; the frame limit keeps a stalled probe from hanging the
        // test, and the count below then fails.
        for (var frame = 0; frame < 20000 && address.Questions < 2 + LaterChecks; frame++)
        {
            // The counter covers this thread only, and just the frame is measured, so allocations
            // on the probe's thread do not enter the sum.
            var before = GC.GetAllocatedBytesForCurrentThread();
            Frame();
            garbage += GC.GetAllocatedBytesForCurrentThread() - before;
            Thread.Sleep(1); // the answer comes on the probe's thread
        }
        // Both halves matter: five questions prove that checks really ran, and zero bytes that
        // they cost the frame thread nothing.
        Assert.Equal((2 + LaterChecks, 0L), (address.Questions, garbage));
        Assert.True(_check.isConnected);
    }

    /// <summary>A delivery address whose first answer is an exception of <paramref name="failure"/>'s kind; later
    /// questions are answered at once.</summary>
    private sealed class FailingOnceAddress(Func<Exception> failure) : HttpMessageHandler
    {
        private int _questions;
        public int Questions => Volatile.Read(ref _questions);

        protected override System.Threading.Tasks.Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token)
        {
            // Increment returns the new value, so only the first question sees 1. The exception is
            // thrown straight from the call and not carried in a failed task.
            if (Interlocked.Increment(ref _questions) == 1) throw failure();
            return System.Threading.Tasks.Task.FromResult(new HttpResponseMessage(System.Net.HttpStatusCode.OK));
        }
    }

    /// <summary>
    /// Each entry pairs the name expected in the warning with a factory, so a new exception is made
    /// when the handler throws.
    /// </summary>
    public static TheoryData<string, Func<Exception>> UnexpectedProbeFailures => new()
    {
        { "SocketException", () => new System.Net.Sockets.SocketException(107) }, // the socket is not connected
        { "NotSupportedException", () => new NotSupportedException("a handler's own fault") },
        { "NullReferenceException", () => new NullReferenceException() },
    };

    [Theory]
    [MemberData(nameof(UnexpectedProbeFailures))]
    public void AProbeThatThrowsSomethingUnexpectedIsLoggedAndTheChecksGoOn(string kind, Func<Exception> failure)
    {
        var address = new FailingOnceAddress(failure);
        Delivery.Dispose();
        Delivery = new BundleDelivery(new Uri("http://127.0.0.1:9/"), Path.Combine(AppInfo.persistentDataPath, "failing-store"), address);
        Velmora.Services.ServiceRegistry.Delivery = Delivery;
        Hub.isDisplayNoInternet = true;

        // The failed question counts as no answer; the next one, on the same probe, finds the address again.
        Assert.True(Until(() => _popup.activeSelf, 2000));
        Assert.Contains(Warnings(), w => w.Contains("reachability probe") && w.Contains(kind));
        Assert.True(Until(() => _check.isConnected, 2000));
        Assert.False(_popup.activeSelf);
        // One question failed and one was answered; a third would mean the probe had repeated the
        // question on its own.
        Assert.Equal(2, address.Questions);
    }

    [Fact]
    public void ChecksArePacedByRealTimeHoweverFastTheFramesRun()
    {
        var address = new AnsweringAddress();
        Delivery.Dispose();
        Delivery = new BundleDelivery(new Uri("http://127.0.0.1:9/"), Path.Combine(AppInfo.persistentDataPath, "answering-store"), address);
        Velmora.Services.ServiceRegistry.Delivery = Delivery;
        // Starts from the engine's clock and from then on moves only when the test moves it.
        var realSeconds = (double)Time.unscaledTime;
        InternetCheck.RealSeconds = () => realSeconds;
        Hub.isDisplayNoInternet = true;

        // A minute of frames within one instant of real time, as a headless run steps them: no check is due.
        Run(60f);
        Assert.Equal(0, address.Questions);

        // Just past one interval of real time, so exactly one check becomes due.
        realSeconds += InternetCheck.DefaultCheckInterval + 0.01;
        Assert.True(Until(() => _check.isConnected, 1000));
        // Another minute of frames without real time passing must not bring a second question.
        Run(60f);
        Assert.Equal(1, address.Questions);
    }

    [Fact]
    public void ACheckWithoutItsPopupSaysSoAndStillTellsTheDownloadWhenTheDeviceIsOnline()
    {
        // A second check on its own object, without the popup that the constructor gives the
        // first.
        var go = new GameObject("Bare check");
        var bare = go.AddComponent<InternetCheck>();
        Hub.isDisplayNoInternet = true;
        Frame();
        Assert.Contains(InternetCheck.MissingPopupError, Errors());
        Assert.True(Until(() => bare.isConnected, 1000));
    }

    // ------------------------------------------------------------------ the level waits and retries

    [Fact]
    public void AfterTheServerDiesTheLevelWaitsForItAndThenPlaysTheStage()
    {
        // The server stops halfway through the body, which holds the download in progress until
        // the test acts.
        Server.PauseAfterBytes = BlobBytes / 2;
        StartSecondVehicle();
        Assert.True(Until(() => Server.PausedBodies == 1));
        Assert.True(Hub.loadingScreen!.activeSelf);
        Assert.Equal(Level.DownloadingText, _loadingText.text);
        KillServer();

        // The download gives up, the level pauses, and the dead address keeps the popup up and the scene waiting.
        Assert.True(Until(() => _popup.activeSelf, 6000));
        Assert.True(_ui!.isInternetPanel);
        // Even the longest pause passes without a reload, so it is the missing connection that
        // holds the level back, not the timer.
        Run(Level.MaxDeliveryPause);
        Assert.Equal(0, Reloads);
        // The half that had arrived must not stay in the store.
        Assert.Empty(StoreFiles());

        // The same port as before, so the game finds the server again at the address it already
        // has.
        Server = new Velmora.Serve.BundleServer(Published, Server.Port);
        Assert.True(Until(() => Reloads == 1, 1000));
        Assert.False(_popup.activeSelf);

        // Plays the part of the reloaded scene, since the counting source built nothing for it.
        var level = StartSecondVehicle();
        Assert.True(Until(() => level.CurrentStage is not null));
        Assert.Equal(StageName, level.CurrentStage!.gameObject.name);
        Assert.False(Hub.loadingScreen.activeSelf);
        // The order tells the story: the first attempt starts and fails, the second starts and
        // completes.
        Assert.Equal(
            new[] { DownloadManager.InitiatedEvent, DownloadManager.ErrorEvent, DownloadManager.InitiatedEvent, DownloadManager.CompletedEvent },
            DownloadEvents());
    }

    [Fact]
    public void WhileADownloadRunsTheLoadingScreenOffersTheWayHomeWhichCancelsIt()
    {
        Server.PauseAfterBytes = BlobBytes / 2;
        StartSecondVehicle();
        Assert.True(Until(() => Server.PausedBodies == 1));
        Assert.True(Hub.loadingScreen!.activeSelf);
        Assert.True(_leaveButton.gameObject.activeSelf);
        // Kept before the click, so the request's end and error can still be read once the manager
        // has dropped the download.
        var request = Downloads.CurrentRequest!;

        _leaveButton.onClick.Invoke();
        Assert.True(Until(() => request.isDone));
        // A cancelled request has its own error, which is how leaving is told apart from a failed
        // delivery in the checks below.
        Assert.Equal(DeliveryError.Cancelled, request.error);
        Assert.False(_leaveButton.gameObject.activeSelf);
        Assert.Equal("", Downloads.downloadingBundleName);
        Assert.True(Until(() => _scenes.Builds[GameStart.HomeSceneIndex] == 1));
        Assert.True(Until(() => !Hub.loadingScreen.activeSelf, 60)); // down once home is there
        Assert.Empty(StoreFiles());
        // Leaving is not a failure: no retry, nothing counted against the bundle.
        Run(Level.MaxDeliveryPause);
        Assert.Equal(0, Reloads);
        Assert.Equal(0, Downloads.FailuresOf(BundleName));
        Assert.DoesNotContain(DownloadManager.ErrorEvent, DownloadEvents());

        // Chosen again, the vehicle downloads, and the way home goes with the download.
        Server.Resume();
        // The paused server has been let go, so this second start can run to its end and show that
        // the cancel left nothing blocking it.
        var level = StartSecondVehicle();
        Assert.True(Until(() => level.CurrentStage is not null));
        Assert.False(_leaveButton.gameObject.activeSelf);
        Assert.False(Hub.loadingScreen.activeSelf);
    }

    [Fact]
    public void ARefusedBundleIsTriedAgainAfterGrowingPausesAndThenThePlayerIsOfferedTheWayHome()
    {
        // Cuts the last byte off each body, so every attempt is refused although the server
        // answers normally.
        Server.BodyFilter = (_, bytes) => bytes[..^1];
        Hub.isDisplayNoInternet = true;
        // One round per retried failure: start, be refused, sit out the pause, reload. The last
        // attempt is made after the loop, because it ends differently.
        for (var failure = 1; failure < Level.DeliveryAttemptsBeforeGivingUp; failure++)
        {
            StartSecondVehicle();
            Assert.True(Until(() => Downloads.FailuresOf(BundleName) == failure));
            // No reload before the pause is over, however connected the device is.
            Run(Level.DeliveryPause(failure) - 0.1f);
            Assert.Equal(failure - 1, Reloads);
            Assert.True(Until(() => Reloads == failure, 1000));
        }
        Assert.True(Level.DeliveryPause(2) > Level.DeliveryPause(1));
        // The pause stops growing at the maximum, however many failures there have been.
        Assert.Equal(Level.MaxDeliveryPause, Level.DeliveryPause(20));

        StartSecondVehicle();
        Assert.True(Until(() => _failurePanel.activeSelf));
        Run(Level.MaxDeliveryPause);
        // The last failure causes no further reload. If the limit were 3, there would be 3
        // requests but 2 reloads and 2 warnings.
        Assert.Equal(Level.DeliveryAttemptsBeforeGivingUp - 1, Reloads);
        Assert.Equal(DownloadManager.FailedText, _loadingText.text);
        Assert.Equal(Level.DeliveryAttemptsBeforeGivingUp, Server.RequestsFor(BundleName)); // one request per failure
        Assert.Equal(Level.DeliveryAttemptsBeforeGivingUp - 1, Warnings().Count(w => w.Contains("could not be delivered")));

        _homeButton.onClick.Invoke();
        Assert.True(Until(() => _scenes.Builds[GameStart.HomeSceneIndex] == 1));
        Assert.True(Until(() => !Hub.loadingScreen!.activeSelf, 60)); // down once home is there
        Assert.False(_failurePanel.activeSelf);
        // Going home clears the count, so the next try of this vehicle starts afresh.
        Assert.Equal(0, Downloads.FailuresOf(BundleName));
    }

    // ------------------------------------------------------------------ signatures

    /// <summary>
    /// A bundle published in place of the real one. The server computes its outer manifest from the file it serves, so
    /// every download completes; only the signature inside tells the build's bundle from the others.
    /// </summary>
    [Theory]
    [InlineData("signed by the trusted key", true)]
    [InlineData("unsigned", false)]
    [InlineData("re-signed with another key", false)]
    [InlineData("a stage changed, its manifest recomputed, the old signature kept", false)]
    public void OnlyABundleSignedByATrustedKeyLoadsAndAnyOtherGoesStraightToTheWayHome(string published, bool loads)
    {
        // A well-formed stage with no tasks, its camera field pointing at the child by id. It
        // could load as it stands, so a refusal must come from the signature and not from broken
        // content.
        const string Substitute = """
        { "objects": [ { "id": "stage", "name": "Root", "components": [
            { "type": "Stage", "fields": { "_tasks": [], "_mainCamera": "#cam:Camera" } } ],
          "children": [ { "id": "cam", "name": "Cam", "tag": "MainCamera", "components": [ { "type": "Camera" } ] } ] } ] }
        """;
        var path = Path.Combine(Published, BundleName);
        // The properly signed variant has no case: the bundle stays as the world published it.
        switch (published)
        {
            case "unsigned":
                Publish(BundleName, Folder, signed: false);
                break;
            case "re-signed with another key":
                // Signs with a key made on the spot, so the bundle carries a valid signature that
                // the game has no reason to accept.
                using (var other = BundleSigning.CreateKey()) Assert.True(BundleSigning.Sign(path, other));
                break;
            case "a stage changed, its manifest recomputed, the old signature kept":
                byte[] signature;
                // The old signature is copied out first, because publishing again replaces the
                // file; the archive must also be closed by then.
                using (var zip = System.IO.Compression.ZipFile.OpenRead(path))
                using (var entry = zip.GetEntry("manifest.sig")!.Open())
                using (var copy = new MemoryStream())
                {
                    entry.CopyTo(copy);
                    signature = copy.ToArray();
                }
                Publish(BundleName, Folder, Substitute, signed: false);
                // Puts the old signature into the new archive, where it no longer fits the
                // recomputed manifest.
                using (var zip = System.IO.Compression.ZipFile.Open(path, System.IO.Compression.ZipArchiveMode.Update))
                using (var entry = zip.CreateEntry("manifest.sig").Open())
                    entry.Write(signature);
                break;
        }

        var level = StartSecondVehicle();
        // Waits for either outcome, so a wrong one fails at the assertions below and not by
        // running out of time.
        Assert.True(Until(() => level.CurrentStage is not null || _failurePanel.activeSelf));
        if (loads)
        {
            Assert.Equal(StageName, level.CurrentStage!.gameObject.name);
            Assert.Equal(new[] { BundleName }, StoreFiles());
            return;
        }
        // Refused at the first try: no pause, no reload, one request, the way home offered, nothing kept.
        Assert.Null(level.CurrentStage);
        Assert.Equal(DownloadManager.FailedText, _loadingText.text);
        // Unlike the cut-off bundle, which gets several attempts, a signature refusal is final
        // after one request.
        Assert.Equal((0, 1), (Reloads, Server.RequestsFor(BundleName)));
        Assert.Empty(StoreFiles());
        Assert.Null(Bundle.GetLoadedBundle(BundleName));
        // Two different messages: a missing signature is named as such, while a foreign key and a
        // signature that no longer fits are reported alike.
        Assert.Single(Errors(), e => e.Contains("refused: ") && e.Contains(published == "unsigned" ? "not signed" : "not by a trusted key"));
    }
}
