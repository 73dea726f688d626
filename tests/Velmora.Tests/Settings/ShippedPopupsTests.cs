/*
 * Plays the shipped scenes and works their popups by tapping objects found by name. Most tests
 * enter through IntoGameplay, which loads the start scene, keeps its hub and moves on to the
 * gameplay scene. After a tap they run 0.6 s so that a popup has finished opening or closing, then
 * check the panel, UIManager's isPanelOpened and the logged events. The ad test also compares
 * screen rectangles with a medium rectangle on show. The last test plays nothing: it walks the
 * shipped JSON and looks for sounds without a controller.
 */
using Tandrel.Core;

namespace Velmora.Tests;

/// <summary>
/// The popups as the game ships them: the start-up scene's hub carried into the gameplay scene, its rating popup
/// opened from the HUD and closed by its cross or a star, its settings popup opened from the HUD, and every sound of
/// the shipped scenes and stages following the sound switch.
/// </summary>
public sealed class ShippedPopupsTests : ShippedContentWorld
{
    private readonly List<string> _opened = new();

    public ShippedPopupsTests() : base("popup-tests")
    {
        Screen.SetSize(540, 960);
        InstallShippedGame();
        AppInfo.UrlOpener = (_, args) => _opened.AddRange(args);
        // Marks the privacy policy as accepted, so the tests start like a later run; the first-run
        // test sets it back to false.
        ServiceManager.PrivacyPolicyStatus = true;
    }

    public override void Dispose()
    {
        AppInfo.UrlOpener = null;
        base.Dispose();
    }


    /// <summary>
    /// Returns the hub made by scene 0, which must survive the change to scene 2. Any error logged
    /// on the way fails the test here, before its own steps begin.
    /// </summary>
    private ServiceManager IntoGameplay()
    {
        SceneManager.LoadScene(0);
        var hub = ServiceManager.instance!;
        Frame(2);
        SceneManager.LoadSceneAsync(2);
        // The load is asynchronous, so frames are stepped until the active scene has really
        // changed.
        Assert.True(FrameUntil(() => Active.buildIndex == 2), "the gameplay scene loads");
        Run(1f);
        WholeLines.Empty(Errors());
        return hub;
    }

    private RectTransform Named(string name) => GameObject.Find(name)!.GetComponent<RectTransform>()!;

    [Fact]
    public void TheHudsRatingPopupClosedByItsCrossFreesTheTapsAndLogsItsCloseName()
    {
        var hub = IntoGameplay();
        var ui = UIManager.Instance!;
        // The gameplay scene's UI must hold the carried hub's own cross; otherwise a tap on it
        // would not free the taps.
        Assert.Same(hub.rateUsClose, ui.stayTunedCross);

        Tap(Named("Rate Button"));
        Run(0.6f);
        // The cross sits two levels below the panel, so the panel is reached through its parent's
        // parent.
        var panel = hub.rateUsClose!.transform.parent!.parent!.gameObject;
        Assert.True(panel.activeSelf);
        Assert.True(ui.isPanelOpened);
        Assert.Contains(RateUs.ShowEvent, Events());

        Tap(hub.rateUsClose.GetRect());
        Run(0.6f);
        Assert.False(panel.activeSelf);
        Assert.False(ui.isPanelOpened, "taps reach the game again");
        Assert.Contains(GameplayUI.RateUsEvent + "_Close", Events());
        Assert.Contains(RateUs.CloseEvent, Events());
        WholeLines.Empty(Errors());
    }

    /// <summary>
    /// starID counts from zero while object names and events count from one: 2 taps "Star 3", which
    /// opens a mail and leaves the game unrated, and 4 taps "Star 5", which opens the store page
    /// and marks it as rated.
    /// </summary>
    [Theory]
    [InlineData(2, "mailto:", false)]
    [InlineData(4, "https:", true)]
    public void AStarClosesTheHudsRatingPopupThroughTheHubAndOpensTheMailOrTheStorePage(int starID, string scheme, bool rated)
    {
        var hub = IntoGameplay();
        var ui = UIManager.Instance!;
        Tap(Named("Rate Button"));
        Run(0.6f);

        Tap(Named("Star " + (starID + 1)));
        Run(0.6f);
        Assert.False(ui.isPanelOpened);
        var events = Events();
        var star = Array.IndexOf(events, RateUs.StarEventPrefix + (starID + 1));
        Assert.True(star >= 0, "the star is logged");
        // The order matters here: the close event has to follow the star's event directly, with
        // nothing logged between them.
        Assert.Equal(RateUs.CloseEvent, events[star + 1]);
        Assert.Contains(GameplayUI.RateUsEvent + "_Close", events);
        Assert.Single(_opened, u => u.StartsWith(scheme, StringComparison.Ordinal));
        if (rated) Assert.EndsWith(AppInfo.identifier, _opened.Single());
        Assert.Equal(rated, SettingsState.IsRated);
        Assert.False(hub.IsLinkFailedShown);
    }

    /// <summary>Puts a medium-rectangle ad on screen where the network places it, and returns its screen rectangle.</summary>
    private UIRect MRecOnScreen()
    {
        var ads = Velmora.Services.ServiceRegistry.DirectAds;
        // Starting the network takes frames and the callback is ignored, so IsInitialized is
        // polled instead. A network that is already running is not started again.
        if (!ads.IsInitialized) ads.Initialize(_ => { });
        Assert.True(FrameUntil(() => ads.IsInitialized), "the ad network starts");
        var view = ads.CreateBannerView("mrec", Velmora.Services.DirectAdSize.MediumRectangle, Velmora.Services.AdViewPosition.Top);
        view.LoadAd();
        view.Show();
        var rect = default(UIRect);
        // Each poll writes rect, so it holds the ad's place once the call returns true. The frame
        // after it lets an open popup move away before the caller measures.
        Assert.True(FrameUntil(() => Velmora.Services.AdOverlay.TryGetShownView(Velmora.Services.AdFormatKind.MRec, out rect)), "the ad comes up");
        Frame();
        return rect;
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only touch do not overlap: if a ends at x 100
    /// and b begins there, 100 &lt; 100 is false.
    /// </summary>
    private static bool Overlap(UIRect a, UIRect b) => a.x < b.x + b.width && b.x < a.x + a.width && a.y < b.y + b.height && b.y < a.y + a.height;

    /// <summary>
    /// Checks each button as well as the box, since a button can reach outside it. The last check
    /// makes sure that the popup did not dodge the ad by sliding past the screen edge at y 0.
    /// </summary>
    private static void AssertClearOf(UIRect ad, GameObject popup, RectTransform box)
    {
        Assert.False(Overlap(ad, box.screenRect), $"the popup {box.screenRect} is under the ad {ad}");
        Assert.All(popup.GetComponentsInChildren<Button>(), b => Assert.False(Overlap(ad, b.GetRect().screenRect), b.name + " is under the ad"));
        Assert.True(box.screenRect.y >= 0f, "and still on screen");
    }

    [Theory]
    [InlineData(540, 960)]   // phone
    [InlineData(1200, 1600)] // tablet
    [InlineData(1280, 800)]  // wide
    public void NoAdCoversTheSettingsPopupOrTheExitDialogAndTheyTakeTheirPlaceAgainWhenItGoes(int width, int height)
    {
        Screen.SetSize(width, height);
        var hub = IntoGameplay();
        Tap(Named("Settings Button"));
        Run(0.6f);
        var settings = hub.settingsPanel!.GetComponent<SettingsUIButton>()!;
        var box = settings.popupRectTransform!;
        // Noted before the ad comes up, as this is the place the box must return to.
        var rest = box.anchoredPosition;
        var ad = MRecOnScreen();
        AssertClearOf(ad, hub.settingsPanel, box);

        var close = hub.settingsPanel.GetComponentsInChildren<Button>().Single(b => b.name == "Close");
        Tap(close.GetRect());
        Run(0.6f);
        // The ad has not been hidden, so it is the closing of the popup that puts the box back.
        Assert.Equal(rest, box.anchoredPosition);

        var quit = hub.GetComponent<QuitPopupHandler>()!;
        // The same ad is still on show, so its rectangle from before is used again for the
        // dialog's card, the first child of the dialog.
        quit.ShowQuitPopup();
        Frame();
        var card = quit.quitPopupUI!.transform.GetChild(0).gameObject.GetRect();
        AssertClearOf(ad, quit.quitPopupUI, card);
        Assert.Empty(Errors());
    }

    [Fact]
    public void TheHudsSettingsButtonOpensTheHubsPopupWhoseSoundSwitchSilencesTheVehiclesMusic()
    {
        var hub = IntoGameplay();
        Tap(Named("Settings Button"));
        Run(0.6f);
        Assert.True(hub.settingsPanel!.activeSelf);
        // Single also checks that exactly one active source plays this clip; a second one would
        // fail the test here.
        var music = GameObject.FindObjectsOfType<AudioSource>().Single(a => a.clip?.name == "music_loop" && a.isActiveAndEnabled);
        Assert.True(music.volume > 0f);

        Tap(Named("Sound Switch"));
        Assert.False(SettingsState.SoundState);
        Assert.Equal((0f, true), (music.volume, music.mute));

        Tap(Named("Vibration Switch"));
        Assert.False(Haptics.hapticsEnabled);

        var close = hub.settingsPanel.GetComponentsInChildren<Button>().Single(b => b.name == "Close");
        Tap(close.GetRect());
        Run(0.6f);
        Assert.False(hub.settingsPanel.activeSelf);
        Assert.False(UIManager.Instance!.isPanelOpened);
        WholeLines.Empty(Errors());
    }

    [Fact]
    public void ThePrivacyLinkOfTheShippedSettingsTellsThePlayerWhenNoBrowserCanOpenIt()
    {
        // Answers that nothing could open the address, which stands for a device without a
        // browser.
        AppInfo.UrlLauncher = (_, _) => System.Threading.Tasks.Task.FromResult(false);
        var hub = IntoGameplay();
        Tap(Named("Settings Button"));
        Run(0.6f);
        Tap(Named("Privacy Link"));
        Frame();
        Assert.True(hub.IsLinkFailedShown);
        WholeLines.Empty(Errors());
    }

    [Fact]
    public void AFirstRunsPrivacyLinkTellsThePlayerWhenNoBrowserCanOpenItAndTheHomeSettingsOpenTheSamePopup()
    {
        // Takes back the acceptance made in the constructor. IntoGameplay is not used, because the
        // run has to pass through the splash to Home, where the privacy link is.
        ServiceManager.PrivacyPolicyStatus = false;
        AppInfo.UrlLauncher = (_, _) => System.Threading.Tasks.Task.FromResult(false);
        SceneManager.LoadScene(0);
        var hub = ServiceManager.instance!;
        Assert.True(FrameUntil(() => Active.name == "Home", 600), "the splash hands over to home");
        Run(0.5f);

        Tap(Named("Privacy Policy"));
        Frame();
        Assert.True(hub.IsLinkFailedShown, "the player is told the page did not open");
        // Waits just past the note's duration, so the note is gone before Accept is tapped.
        Run(ServiceManager.LinkNoteDuration + 0.1f);
        Assert.False(hub.IsLinkFailedShown);

        Tap(Named("Accept"));
        Run(0.5f);
        Tap(Named("Settings Button"));
        Run(0.6f);
        Assert.True(hub.settingsPanel!.activeSelf);
    }

    [Fact]
    public void EverySoundOfTheShippedScenesAndStagesFollowsTheSoundSwitch()
    {
        // A sound without the controller beside it would keep playing with sound off.
        var problems = new List<string>();
        foreach (var file in Directory.EnumerateFiles(Root, "*.json", SearchOption.AllDirectories))
        {
            var text = File.ReadAllText(file);
            // A cheap text search spares parsing files that never name an audio source.
            if (!text.Contains("\"AudioSource\"", StringComparison.Ordinal)) continue;
            // Comments are skipped because the parser rejects them by default, and one commented
            // file would end the test with an exception.
            using var json = System.Text.Json.JsonDocument.Parse(text, new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip });
            Walk(json.RootElement, Path.GetRelativePath(Root, file), problems);
        }
        Assert.True(problems.Count == 0, "add an AudioSourceController beside: " + string.Join(", ", problems));
    }

    /// <summary>
    /// Visits the whole JSON tree. An object with a "components" array is judged by its component
    /// types: AudioSource alone is reported, AudioSource with AudioSourceController passes. Plain
    /// values end the recursion.
    /// </summary>
    private static void Walk(System.Text.Json.JsonElement e, string where, List<string> problems)
    {
        if (e.ValueKind == System.Text.Json.JsonValueKind.Array)
        {
            foreach (var item in e.EnumerateArray()) Walk(item, where, problems);
            return;
        }
        if (e.ValueKind != System.Text.Json.JsonValueKind.Object) return;
        if (e.TryGetProperty("components", out var comps) && comps.ValueKind == System.Text.Json.JsonValueKind.Array)
        {
            // Entries without a type are dropped first, since GetProperty throws when the name is
            // missing.
            var types = comps.EnumerateArray().Where(c => c.TryGetProperty("type", out _)).Select(c => c.GetProperty("type").GetString()).ToList();
            if (types.Contains("AudioSource") && !types.Contains("AudioSourceController"))
                problems.Add(where + " " + (e.TryGetProperty("name", out var n) ? n.GetString() : "?"));
        }
        // Goes into every property, not just one for children, so objects nested at any depth or
        // under any name are reached.
        foreach (var p in e.EnumerateObject()) Walk(p.Value, where, problems);
    }
}
