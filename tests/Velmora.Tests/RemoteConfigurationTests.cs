/*
 * Runs the remote configuration manager against a hand-operated analytics service and checks what
 * reaches the ad pacing, the selection screen and the second analytics log. A test calls StartRun
 * to build the hub, then ValuesArrive to fill the service and raise its two flags, and reads the
 * outcome through Reports and the manager's neighbours. NextRun comes before another StartRun when
 * a test spans launches, keeping the preference store. The application version, the data path and
 * the service registry are static, so the constructor and Dispose set or restore what the tests
 * depend on.
 */
using Velmora.Services;

namespace Velmora.Tests;

/// <summary>
/// The remote configuration: it waits for the game analytics service and its remote values, applies each key that
/// reads as an integer once, and fixes the selection screen for an application version at the first valid value.
/// </summary>
public sealed class RemoteConfigurationTests : TestWorld, IDisposable
{
    /// <summary>A game analytics service whose initialisation and remote values the test sets by hand.</summary>
    private sealed class HandRemoteValues : IGameAnalyticsService
    {
        /// <summary>
        /// The ordinal comparer keeps lookups case-sensitive, so a value under adDelay never
        /// answers for AdDelay.
        /// </summary>
        public readonly Dictionary<string, string> Values = new(StringComparer.Ordinal);
        public bool IsInitialized { get; set; }
        public bool IsRemoteConfigsReady { get; set; }
        /// <summary>
        /// Subscribers are discarded and the event is never raised, so the manager can learn that
        /// values are ready only from the flags.
        /// </summary>
        public event Action? RemoteConfigsReady { add { } remove { } }
        public IReadOnlyDictionary<string, string> RemoteConfigs => Values;
        /// <summary>
        /// Counts every lookup, even one that falls back to the default, so a test can show that
        /// nothing was asked for too early.
        /// </summary>
        public int Reads { get; private set; }

        public void Initialize() => IsInitialized = true;

        public string? GetRemoteConfigValue(string key, string? defaultValue = null)
        {
            Reads++;
            // Until the values are ready a key that is present still yields the default, just like
            // an absent one.
            return IsRemoteConfigsReady && Values.TryGetValue(key, out var v) ? v : defaultValue;
        }

        public void AddProgressionEvent(ProgressionStatus status, string progression01, string? progression02 = null, string? progression03 = null) { }
        public void AddDesignEvent(string eventId) { }
        public void AddDesignEvent(string eventId, float value) { }
        public void AddResourceEvent(ResourceFlow flow, string currency, float amount, string itemType, string itemId) { }
        public void AddErrorEvent(ErrorSeverity severity, string message) { }
        public void SubscribeMediationImpressions(IMediationService mediation) { }
        public void SubscribeDirectImpressions(IDirectAd ad) { }
        public void HandleLog(string message, string? stackTrace, LogEntryKind kind) { }
    }

    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the version from before it
    /// is overwritten with 1.0.
    /// </summary>
    private readonly string _version = AppInfo.version;
    /// <summary>
    /// A new GUID per test keeps runs from sharing a folder; only the local file test creates it.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "velmora-remote-" + Guid.NewGuid().ToString("N"));
    private HandRemoteValues _remote = new();
    private GameConfigurationManager _config = null!;
    private AdsManager _ads = null!;
    private RemoteConfigurationManager _manager = null!;

    public RemoteConfigurationTests()
    {
        // A fixed version makes the per-version preference key predictable: SelectionScreenID1.0.
        AppInfo.version = "1.0";
        ServiceRegistry.GameAnalytics = _remote;
    }

    public void Dispose()
    {
        AppInfo.version = _version;
        AppInfo.SetPersistentDataPath(null);
        // Where the folder was never created, Delete throws DirectoryNotFoundException, which is
        // an IOException and is swallowed here.
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>The hub with its configuration (authored selection id 3), the ads manager and the remote configuration,
    /// started.</summary>
    private void StartRun(int authoredSelection = 3)
    {
        var hub = MakeHub();
        // The hub is inactive while its parts are added, so the manager does not start before the
        // authored id and the configuration reference are in place. Activating it then starts them
        // together.
        hub.gameObject.SetActive(false);
        _config = hub.gameObject.AddComponent<GameConfigurationManager>();
        _config.androidSelectionID = authoredSelection;
        hub.configurationManager = _config;
        _manager = hub.gameObject.AddComponent<RemoteConfigurationManager>();
        hub.gameObject.SetActive(true);
        _ads = new GameObject("Ads").AddComponent<AdsManager>();
        Frame();
    }

    /// <summary>The next run of the game: a new world over the same preference store and remote values.</summary>
    private void NextRun(HandRemoteValues remote)
    {
        NextLaunch();
        _remote = remote;
        // The field and the registry must name the same object: ValuesArrive writes to the field,
        // while the manager reads from the registry.
        ServiceRegistry.GameAnalytics = remote;
    }

    private void ValuesArrive(params (string key, string value)[] values)
    {
        // The values go in before the flags go up, because the manager reads them once, on the
        // frame it finds both flags set. A value added after that frame would be missed.
        foreach (var (k, v) in values) _remote.Values[k] = v;
        _remote.IsInitialized = true;
        _remote.IsRemoteConfigsReady = true;
        Frame();
    }

    /// <summary>The applied values echoed to the second analytics service (the install-day extras left aside).</summary>
    private static string[] Reports() =>
        AnalyticsLog.RecordedFor(AnalyticsBackend.Second).Where(r => r.Kind == "Extras").Select(r => r.Payload ?? "")
            .Where(p => !p.StartsWith("{\"Install\"", StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// Each row gives a key, its text and the expected report, null meaning the text is ignored.
    /// The report carries the parsed number and not the raw text, so " 30 " and "+30" both come out
    /// as 30. Its name can differ from the key: LevelAdDelay is reported as LevelBasedAdDelay and
    /// SelectionScreen as SelectionID.
    /// </summary>
    public static TheoryData<string, string, string?> OneKey => new()
    {
        { "AdDelay", "30", "{\"AdDelay\":\"30\"}" },
        { "AdDelay", " 30 ", "{\"AdDelay\":\"30\"}" },
        { "AdDelay", "+30", "{\"AdDelay\":\"30\"}" },
        { "AdDelay", "0", "{\"AdDelay\":\"0\"}" },      // not bounded: applied as it comes
        { "AdDelay", "-5", "{\"AdDelay\":\"-5\"}" },
        { "AdDelay", "30.5", null },
        { "AdDelay", "abc", null },
        { "AdDelay", "", null },
        { "AdDelay", "1e3", null },
        { "AdDelay", "0x1E", null },
        { "AdDelay", "3000000000", null },             // beyond 32 bits
        { "AdDelay", "true", null },
        { "AdDelay", "30 s", null },
        { "adDelay", "30", null },                     // keys are case-sensitive
        { "LevelAdDelay", "25", "{\"LevelBasedAdDelay\":\"25\"}" },
        { "LevelAdDelay", "twenty", null },
        { "LevelID", "5", "{\"LevelID\":\"5\"}" },
        { "LevelID", "5.0", null },
        { "FirstAdDelay", "10", "{\"FirstAdDelay\":\"10\"}" },
        { "FirstAdDelay", "{\"v\":10}", null },
        { "SelectionScreen", "2", "{\"SelectionID\":\"2\"}" },
        { "SelectionScreen", "0", "{\"SelectionID\":\"0\"}" },
        { "SelectionScreen", "1.5", null },
        { "SelectionScreen", "3", null },              // names no selection screen
        { "SelectionScreen", "-1", null },
    };

    [Theory]
    [MemberData(nameof(OneKey))]
    public void AKeyIsAppliedOnlyWhenItsTextIsAWholeNumber(string key, string text, string? report)
    {
        StartRun();
        ValuesArrive((key, text));

        // The whole list is compared, so a row also fails if the manager reports a second key or
        // the same key twice.
        Assert.Equal(report is null ? Array.Empty<string>() : new[] { report }, Reports());
        WholeLines.Empty(Errors());
    }

    [Fact]
    public void AllFiveKeysReachTheirAppliersInOrderAndTheAdPacingTakesThem()
    {
        StartRun();
        // The keys are supplied in exactly the reverse of the order expected below, which shows
        // that the manager's own order decides and not the order of arrival.
        ValuesArrive(("SelectionScreen", "1"), ("FirstAdDelay", "15"), ("LevelID", "4"), ("LevelAdDelay", "25"), ("AdDelay", "30"));

        Assert.Equal(new[]
        {
            "{\"AdDelay\":\"30\"}", "{\"LevelBasedAdDelay\":\"25\"}", "{\"LevelID\":\"4\"}", "{\"FirstAdDelay\":\"15\"}",
            "{\"SelectionID\":\"1\"}",
        }, Reports());
        Assert.Equal((30f, 15f), (_ads.adDelay, _ads.firstAdDelay));
        Assert.Equal(1, _config.androidSelectionID);
        Assert.Contains(RemoteConfigurationManager.UpdatedMessage, Infos());
    }

    [Fact]
    public void AbsentKeysLeaveEveryValueAsItWas()
    {
        StartRun(authoredSelection: 2);
        var before = (_ads.adDelay, _ads.levelBasedAdDelay, _ads.firstAdDelay, _ads.levelID);
        ValuesArrive(("Unrelated", "7"));

        // Applied says that the one pass over the values is over, not that any value changed.
        Assert.True(_manager.Applied);
        Assert.Empty(Reports());
        Assert.Equal(before, (_ads.adDelay, _ads.levelBasedAdDelay, _ads.firstAdDelay, _ads.levelID));
        Assert.Equal(2, _config.androidSelectionID);
        // Nothing was stored for this version, so a later run can still fix its screen.
        Assert.Equal(-1, PlayerPrefsManager.SelectionScreen);
    }

    [Fact]
    public void NothingIsReadUntilTheServiceIsInitialisedAndItsValuesAreReady()
    {
        StartRun();
        _remote.Values["AdDelay"] = "30";
        _remote.IsRemoteConfigsReady = true; // ready but never initialised: still waiting
        Frame(30);
        // Reads is checked as well as reports, since an early lookup would return the default and
        // leave no report behind.
        Assert.Equal(0, _remote.Reads);

        // The opposite half: initialised but without values. Neither flag is enough alone, and one
        // frame with both set is enough.
        _remote.IsRemoteConfigsReady = false;
        _remote.IsInitialized = true;
        Frame(30);
        Assert.Equal(0, _remote.Reads);
        Assert.False(_manager.Applied);

        _remote.IsRemoteConfigsReady = true;
        Frame();
        Assert.Equal(new[] { "{\"AdDelay\":\"30\"}" }, Reports());
    }

    [Fact]
    public void TheValuesAreAppliedOnceAndLaterChangesAreNotWatched()
    {
        StartRun();
        ValuesArrive(("AdDelay", "30"));
        _remote.Values["AdDelay"] = "12";
        // The ready flag falls and rises, and both the component and its object are switched off
        // and on, so each of these could restart the wait. The new 12 must still not replace 30.
        _remote.IsRemoteConfigsReady = false;
        Frame(3);
        _remote.IsRemoteConfigsReady = true;
        _manager.enabled = false;
        _manager.gameObject.SetActive(false);
        _manager.gameObject.SetActive(true);
        _manager.enabled = true;
        Frame(10);

        Assert.Equal(new[] { "{\"AdDelay\":\"30\"}" }, Reports());
        Assert.Equal(30f, _ads.adDelay);
    }

    [Fact]
    public void AnObjectHiddenWhileWaitingStillAppliesTheValuesWhenItComesBack()
    {
        StartRun();
        Frame(5);
        // The object is hidden and shown before any value is ready, so it is the waiting itself
        // that has to survive the interruption.
        _manager.gameObject.SetActive(false);
        _manager.gameObject.SetActive(true);
        ValuesArrive(("LevelID", "6"));
        // The extra frames would expose a second report if coming back had left two waits running.
        Frame(5);

        Assert.Equal(new[] { "{\"LevelID\":\"6\"}" }, Reports());
    }

    [Fact]
    public void TheFirstValidSelectionScreenOfAVersionIsKeptForGood()
    {
        StartRun(authoredSelection: 0);
        Assert.Equal(0, _config.androidSelectionID); // the authored id holds until a remote value arrives
        ValuesArrive(("SelectionScreen", "2"));
        // The remote id goes both into the live configuration and into the store, under a key
        // ending in the version.
        Assert.Equal((2, 2), (_config.androidSelectionID, Prefs.GetInt("SelectionScreenID1.0", -1)));

        // Same version, next run: the stored id is restored at start and a different remote value changes nothing.
        NextRun(new HandRemoteValues());
        StartRun(authoredSelection: 0);
        Assert.Equal(2, _config.androidSelectionID);
        ValuesArrive(("SelectionScreen", "1"));
        Assert.Equal(2, _config.androidSelectionID);
        // The refused value is not echoed either: 1 is a valid id, but the stored 2 has already
        // settled this version.
        Assert.Empty(Reports());

        // A new version starts from the authored id and fixes its own.
        NextRun(new HandRemoteValues());
        // The version must change before StartRun, because the stored id is looked up at start
        // under the current version's key.
        AppInfo.version = "1.1";
        StartRun(authoredSelection: 0);
        Assert.Equal(0, _config.androidSelectionID);
        ValuesArrive(("SelectionScreen", "1"));
        // Version 1.1 stores its own 1 while the entry for 1.0 keeps its 2, so neither version
        // overwrites the other.
        Assert.Equal((1, 1, 2), (_config.androidSelectionID, Prefs.GetInt("SelectionScreenID1.1", -1), Prefs.GetInt("SelectionScreenID1.0", -1)));
    }

    [Fact]
    public void AnInvalidFirstSelectionScreenLeavesTheVersionOpenForAValidOne()
    {
        StartRun(authoredSelection: 1);
        ValuesArrive(("SelectionScreen", "9"));
        // The rejected 9 leaves the authored 1 in use and stores nothing. Had it been stored, the
        // valid 2 of the next run would be refused.
        Assert.Equal((1, -1), (_config.androidSelectionID, PlayerPrefsManager.SelectionScreen));
        Assert.Contains(Warnings(), w => w.Contains("SelectionScreen 9", StringComparison.Ordinal));

        NextRun(new HandRemoteValues());
        StartRun(authoredSelection: 1);
        ValuesArrive(("SelectionScreen", "2"));
        Assert.Equal((2, 2), (_config.androidSelectionID, PlayerPrefsManager.SelectionScreen));
    }

    [Fact]
    public void WithoutAConfigurationOnTheHubNothingIsAppliedAndTheGameGoesOn()
    {
        StartRun();
        // The reference is cleared only after the start, so the configuration is missing just when
        // the values are applied.
        ServiceManager.instance!.configurationManager = null;
        ValuesArrive(("AdDelay", "30"));

        // The pass still counts as done, so the values are dropped and not kept for a retry. Even
        // AdDelay goes unreported, although the ads manager exists.
        Assert.True(_manager.Applied);
        Assert.Empty(Reports());
        Assert.Contains(Warnings(), w => w.Contains("no configuration", StringComparison.Ordinal));
        WholeLines.Empty(Errors());
    }

    [Fact]
    public void FromTheHubsStartUpTheLocalServiceFileReachesThePacingAfterItsDelay()
    {
        Directory.CreateDirectory(_data);
        AppInfo.SetPersistentDataPath(_data);
        // Numbers and quoted numbers are both accepted from the file. LevelID 4.5 is not a whole
        // number, so it is absent from the reports below.
        File.WriteAllText(Path.Combine(_data, "remote_config.json"),
            "{ \"AdDelay\": 30, \"FirstAdDelay\": \"12\", \"LevelID\": 4.5, \"SelectionScreen\": 1 }");
        // The delay is in seconds and counts from the service's initialisation, not from the start
        // of the run.
        var profile = new ServiceProfile { remoteConfigDelay = 1 };
        ServiceRegistry.GameAnalytics = new LocalGameAnalyticsService(new ServiceSettings(), profile);

        StartRun();
        Run(ServiceManager.StartUpDelay + 0.5f); // the hub initialises analytics two seconds in
        Assert.Empty(Reports());

        // The first stretch ended 0.5 s after initialisation, with the values still held back.
        // Another 0.6 s brings it to 1.1 s, just past the delay of 1 s.
        Run(0.6f);
        Assert.Equal(new[] { "{\"AdDelay\":\"30\"}", "{\"FirstAdDelay\":\"12\"}", "{\"SelectionID\":\"1\"}" }, Reports());
        Assert.Equal((30f, 12f), (_ads.adDelay, _ads.firstAdDelay));
        Assert.Equal(1, _config.androidSelectionID);
    }
}
