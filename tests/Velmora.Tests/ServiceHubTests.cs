/*
 * Drives ServiceManager through simulated time and scene loads and reads its effects from
 * preferences, panels, the log and the recorded analytics. A test usually prepares the static
 * settings, creates a hub with NewHub, and lets Run or Frame advance the clock until a delay or an
 * animation has finished. The constructor replaces AppInfo.UrlOpener so that links land in
 * _opened. Many of the values touched are static, which is why Dispose puts back those that would
 * otherwise reach the next test.
 */
using Velmora.Services;

namespace Velmora.Tests;

/// <summary>The persistent service hub: its start-up settings two seconds in, its life across scenes, the unlock
/// rule, the panels it carries and the links it opens.</summary>
public sealed class ServiceHubTests : TestWorld, IDisposable
{
    /// <summary>
    /// Collects the arguments handed to the URL opener; one opened link shows up as one entry.
    /// </summary>
    private readonly List<string> _opened = new();
    /// <summary>
    /// Version and product name are read when the test object is created, before a test body
    /// changes them, so Dispose can restore them.
    /// </summary>
    private readonly string _version = AppInfo.version;
    private readonly string _product = AppInfo.productName;

    public ServiceHubTests()
    {
        AppInfo.UrlOpener = (_, args) => _opened.AddRange(args);
    }

    public void Dispose()
    {
        AppInfo.UrlOpener = null;
        AppInfo.version = _version;
        AppInfo.productName = _product;
        // The hub's start-up switches the log off, so it is turned on again for the next test.
        Log.Enabled = true;
    }

    private static ServiceManager NewHub(string name = "Services")
    {
        var go = new GameObject(name);
        // ServiceManager.instance is already set when AddComponent returns; the start-up test
        // checks this before any time has passed.
        return go.AddComponent<ServiceManager>();
    }

    private static AudioSource Click(GameObject owner)
    {
        var source = owner.AddComponent<AudioSource>();
        // With playOnAwake off, adding the source does not raise AudioDevice.PlayCount, so the
        // count reflects the hub's clicks. The clip is 4410 zero samples at 44100 Hz, a tenth of a
        // second of silence.
        source.playOnAwake = false;
        source.clip = new AudioClip { samples = new float[4410], frequency = 44100 };
        return source;
    }

    /// <summary>A panel whose children are popups; the hub pops the one it names.</summary>
    private static GameObject Panel(string name, int children)
    {
        var panel = new GameObject(name);
        for (var i = 0; i < children; i++) new GameObject($"{name} child {i}").transform.SetParent(panel.transform, false);
        // Panels start inactive, so a later activeSelf of true proves that the hub opened them.
        panel.SetActive(false);
        return panel;
    }

    /// <summary>
    /// The memory limit includes its own value: 4096 MB still counts as low-end, 4097 MB does not.
    /// </summary>
    [Theory]
    [InlineData(4096, true)]
    [InlineData(4097, false)]
    [InlineData(2048, true)]
    public void TwoSecondsInTheHubMarksLowEndDevicesReadsPrivacyStartsAnalyticsAndQuietsTheLog(int memoryMb, bool lowEnd)
    {
        // These values are set to differ from what start-up leaves behind (clean list on, 30
        // frames per second), so the checks before and after the delay can tell whether it has
        // run.
        DeviceInfo.OverrideSystemMemory(memoryMb);
        ServiceManager.PrivacyPolicyStatus = true;
        PlayerPrefsManager.IsCleanListActive = true;
        Time.targetFrameRate = 30;
        var hub = NewHub();
        Assert.Same(hub, ServiceManager.instance);

        Run(1.9f);
        Assert.False(hub.PrivacyAccepted, "the privacy flag is read only after the start-up delay");
        Assert.True(ServiceManager.PrivacyPolicyStatus, "the stored answer is readable at any time");
        // At 1.9 seconds nothing has happened yet: not marked low-end, clean list on, 30 frames
        // per second, log enabled, no install date stored.
        Assert.Equal((false, true, 30, true, false),
            (hub.isLowEndDevice, PlayerPrefsManager.IsCleanListActive, Time.targetFrameRate, Log.Enabled,
             Prefs.HasKey(AnalyticsConstants.FirstInstallDateKey)));

        // Brings the clock to 2.1 seconds, just past the two-second delay.
        Run(0.2f);
        Assert.Equal((lowEnd, true, false, 60, false),
            (hub.isLowEndDevice, hub.PrivacyAccepted, PlayerPrefsManager.IsCleanListActive, Time.targetFrameRate, Log.Enabled));
        Assert.True(Prefs.HasKey(AnalyticsConstants.FirstInstallDateKey), "analytics started and recorded the install");

        // Only the game's own chatter stops: warnings and errors still reach the log.
        Log.Info("chatter");
        Log.Warning("still heard");
        Assert.DoesNotContain("chatter", Infos());
        Assert.Contains("still heard", Warnings());
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void PrivacyStatusIsTrueOnlyForAStoredOne(int? stored, bool accepted)
    {
        // The pattern matches a non-null value, so the null row leaves the key absent and tests a
        // missing answer apart from a stored 0.
        if (stored is { } v) Prefs.SetInt(ServiceManager.PrivacyKey, v);
        Assert.Equal(accepted, ServiceManager.PrivacyPolicyStatus);

        // Writing the opposite answer checks the setter in both directions: true is stored as 1
        // and false as 0. The default of -1 would reveal a key that was not written.
        ServiceManager.PrivacyPolicyStatus = !accepted;
        Assert.Equal(accepted ? 0 : 1, Prefs.GetInt(ServiceManager.PrivacyKey, -1));
    }

    [Fact]
    public void TheHubOutlivesSceneLoadsAndAStartUpSceneLoadedAgainKeepsTheFirstHub()
    {
        var scenes = MarkerScenes.Install();
        // Scene 0 creates a hub whenever it is built, so loading it a second time produces a rival
        // to the first hub.
        scenes.OnBuild = index => { if (index == 0) NewHub(); };
        SceneManager.LoadScene(0);
        var hub = ServiceManager.instance;
        Assert.NotNull(hub);

        SceneManager.LoadScene(2);
        Frame();
        Assert.True(hub!, "the hub survives the scene change");
        Assert.Same(hub, ServiceManager.instance);
        Assert.Null(GameObject.Find("Startup marker"));

        SceneManager.LoadScene(0);
        Frame();
        Assert.Same(hub, ServiceManager.instance);
        // One frame after the reload the rival is gone, and the instance checked above is still
        // the first hub.
        Assert.Single(GameObject.FindObjectsOfType<ServiceManager>());

        // The first hub's start-up still runs to its end.
        DeviceInfo.OverrideSystemMemory(3000);
        // The memory override comes late but still counts, because start-up reads it at the end of
        // its delay and only a few frames have passed so far.
        Run(2.1f);
        Assert.True(hub!.isLowEndDevice);
    }

    [Theory]
    [InlineData(2, 3, 1, 4)] // the newest vehicle finished: one more unlocks
    [InlineData(1, 3, 1, 3)] // a replay of an older vehicle unlocks nothing
    [InlineData(2, 3, 2, 4)] // finishing the same vehicle twice unlocks only one
    [InlineData(0, 1, 1, 2)] // the first vehicle of a new player
    public void UpdateLockLevelUnlocksTheNextVehicleOnlyAfterTheNewestOne(int levelIndex, int unlocked, int calls, int expected)
    {
        PlayerPrefsManager.LevelIndex = levelIndex;
        PlayerPrefsManager.UnlockedLevels = unlocked;
        var hub = NewHub();
        // A vehicle unlocks when LevelIndex is the last unlocked one, UnlockedLevels - 1. With
        // index 2 and 3 unlocked, the first call gives 4; the newest index is then 3, so a second
        // call with index 2 changes nothing.
        for (var i = 0; i < calls; i++) hub.UpdateLockLevel();
        Assert.Equal(expected, PlayerPrefsManager.UnlockedLevels);
    }

    [Fact]
    public void TheRatePanelPopsInAndOutAndItsClosingContinuesAWaitingLevelEndAtOnce()
    {
        var hub = NewHub();
        var panel = Panel("Rate", 1);
        hub.rateUsPanel = panel;
        var popup = panel.transform.GetChild(0);
        var ui = new GameObject("HUD").AddComponent<UIManager>();
        // Marks a level end as waiting for the panel to close; levelComplete is the signal that it
        // goes on.
        ui.callBackOnCleanList = true;
        var continued = 0;
        EventsManager.levelComplete += () => continued++;

        hub.RateUsPanel(true, "");
        Assert.True(panel.activeSelf);
        // The popup starts at scale zero as soon as the panel opens and has grown to full size
        // within 0.6 seconds.
        Assert.Equal(Vector3.Zero, popup.localScale);
        Run(0.6f);
        Assert.Equal(Vector3.One, popup.localScale);

        hub.RateUsPanel(false, "");
        // The level end continues inside the closing call, before the pop-out animation has taken
        // any time.
        Assert.Equal(1, continued);
        Assert.True(panel.activeSelf, "the panel stays up while its popup pops out");
        Run(0.3f);
        Assert.False(panel.activeSelf);

        // The waiting level end was used up by the first close, so closing again must not raise
        // levelComplete a second time.
        hub.RateUsPanel(false, "");
        Assert.Equal(1, continued);
    }

    [Fact]
    public void TheSettingsPanelSetsThePopupFlagClicksAndPopsItsSecondChild()
    {
        var hub = NewHub();
        hub.buttonClickAudioSource = Click(hub.gameObject);
        var ui = new GameObject("HUD").AddComponent<UIManager>();
        // PlayCount is a running total, so clicks are measured against its value at this point.
        var plays = AudioDevice.PlayCount;

        // Without a panel only the flag and the click.
        hub.ShowSettingsPanle(true);
        Assert.True(ui.isPanelOpened);
        Assert.Equal(plays + 1, AudioDevice.PlayCount);

        var panel = Panel("Settings", 2);
        hub.settingsPanel = panel;
        // Starting the second child at zero shows that the hub scales it up. The first child keeps
        // its scale of one, so the hub leaves that one alone.
        panel.transform.GetChild(1).localScale = Vector3.Zero;
        hub.ShowSettingsPanle(true);
        Run(0.6f);
        Assert.True(panel.activeSelf);
        Assert.Equal(Vector3.One, panel.transform.GetChild(1).localScale);
        Assert.Equal(Vector3.One, panel.transform.GetChild(0).localScale);

        hub.ShowSettingsPanle(false);
        Assert.False(ui.isPanelOpened);
        Run(0.3f);
        Assert.False(panel.activeSelf);
        // Three calls, three clicks: opening without a panel, opening with one, and closing.
        Assert.Equal(plays + 3, AudioDevice.PlayCount);
    }

    [Fact]
    public void FeedbackOpensAMailWhoseSubjectNamesVersionAndProductWithBlanksAsPercentTwenty()
    {
        ServiceRegistry.Settings = new ServiceSettings { feedbackEmail = "team@example.invalid" };
        AppInfo.version = "2.4.1";
        AppInfo.productName = "Velmora Wash+";
        NewHub().Feedback();

        var url = Assert.Single(_opened);
        Assert.StartsWith("mailto:team@example.invalid?subject=", url);
        // Cuts out the text between the fixed prefix and the body parameter, still in its escaped
        // form.
        var subject = url["mailto:team@example.invalid?subject=".Length..url.IndexOf("&body=", StringComparison.Ordinal)];
        // The product name ends in a plus sign, which must be escaped, and blanks may not turn
        // into plus signs. Uri.UnescapeDataString leaves a plus as it is, so the comparison below
        // would expose either mistake.
        Assert.DoesNotContain("+", subject);
        Assert.DoesNotContain(" ", subject);
        Assert.Equal("User Feedback [2.4.1] - Velmora Wash+", Uri.UnescapeDataString(subject));
        Assert.EndsWith("&body=", url);
    }

    [Theory]
    [InlineData("https://privacy.example.invalid/velmora", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("", false)]
    public void ThePrivacyLinkIsLoggedAndOpensOnlyAWebAddressWithoutShowingTheSetting(string page, bool opens)
    {
        ServiceRegistry.Settings = new ServiceSettings { privacyPolicyUrl = page };
        NewHub().OpenPrivacyLink();

        // The event is logged for refused addresses too, so it counts the request and not the
        // opened page.
        Assert.Contains(AnalyticsLog.RecordedFor(AnalyticsBackend.General), r => r.Name == ServiceManager.PrivacyLinkEvent);
        Assert.Equal(opens ? new[] { page } : Array.Empty<string>(), _opened.ToArray());
        // The empty address is skipped because a string search for empty text succeeds in any
        // warning.
        if (!opens && page.Length > 0) Assert.DoesNotContain(Warnings(), w => w.Contains(page, StringComparison.Ordinal));
    }

    [Fact]
    public void AnEmptyFeedbackAddressOpensNothing()
    {
        ServiceRegistry.Settings = new ServiceSettings { feedbackEmail = "" };
        NewHub().Feedback();
        Assert.Empty(_opened);
        // The refusal is reported as a warning, so a missing address can be noticed in the log.
        Assert.Contains(Warnings(), w => w.Contains("no feedback address", StringComparison.Ordinal));
    }
}
