/*
 * Exercises a UIManager by calling its public methods, advancing the test clock with Run or
 * FrameUntil, and then reading what was left behind. The constructor wires a hub, a dimmer, a
 * click sound and a scene recorder, and counts the progress-wipe and level-complete events. Tests
 * compare those counters, the list of built scenes and the logged design events. xUnit creates a
 * new instance for each test case, so the counters start at zero, and popup objects are added only
 * by the tests that need them.
 */
namespace Velmora.Tests;

/// <summary>The gameplay scene's interface manager: its guarded scene switches, the doing-great and stay-tuned
/// popups and the clean-list panel.</summary>
public sealed class UIManagerTests : TestWorld
{
    private readonly MarkerScenes _scenes;
    private readonly UIManager _ui;
    private readonly ServiceManager _hub;
    private int _deletes;
    private int _continues;

    public UIManagerTests()
    {
        _scenes = MarkerScenes.Install();
        _hub = MakeHub();
        _hub.loadingScreen = new GameObject("Loading Screen");
        _hub.loadingScreen.SetActive(false);
        _hub.loadingFiller = new GameObject("Filler", typeof(RectTransform)).AddComponent<Image>();
        // Starts part-filled so that the next-car test can see the bar being reset to 0.
        _hub.loadingFiller.fillAmount = 0.7f;
        _ui = MakeUI();
        _ui.clickAudio = _ui.gameObject.AddComponent<AudioSource>();
        _ui.clickAudio.playOnAwake = false;
        // 4410 samples at 44100 Hz make a click of 0.1 s.
        _ui.clickAudio.clip = new AudioClip { samples = new float[4410], frequency = 44100 };
        _ui.blackImage = new GameObject("Dimmer", typeof(RectTransform)).AddComponent<Image>();
        _ui.blackImage.enabled = true;
        EventsManager.DeleteProgress += () => _deletes++;
        EventsManager.levelComplete += () => _continues++;
    }

    /// <summary>
    /// Attribute arguments must be constants, so the theory names a switch here and Do turns it
    /// into the call.
    /// </summary>
    public enum Switch { Replay, ReplayWiping, Home, NextCar, ReturnHome }

    private void Do(Switch which)
    {
        switch (which)
        {
            case Switch.Replay: _ui.ReplayScene(false); break;
            case Switch.ReplayWiping: _ui.ReplayScene(true); break;
            case Switch.Home: _ui.Home(); break;
            case Switch.NextCar: _ui.RestartNewCar(); break;
            case Switch.ReturnHome: _ui.ReturnHome(); break;
        }
    }

    /// <summary>
    /// The columns are the scene index expected, progress wipes, click sounds and seconds until the
    /// load. ReplayWiping, for example, must build scene 2 after 0.2 s with one wipe and one click,
    /// while NextCar is silent and takes 0.35 s.
    /// </summary>
    [Theory]
    [InlineData(Switch.Replay, 2, 0, 1, 0.2f)]
    [InlineData(Switch.ReplayWiping, 2, 1, 1, 0.2f)]
    [InlineData(Switch.Home, 1, 1, 1, 0.2f)]
    [InlineData(Switch.NextCar, 2, 0, 0, 0.35f)]
    [InlineData(Switch.ReturnHome, 1, 0, 0, 0.2f)]
    public void EachSwitchPlaysItsEffectsOnceAndLoadsOneSceneAfterItsFade(Switch which, int scene, int deletes, int clicks, float loadsAfter)
    {
        // The play count is a running total, so only its growth from this point is compared.
        var plays = AudioDevice.PlayCount;
        var fade = _ui.fadeImage!;
        // Stays null if no wipe happens, and Assert.False rejects null as well as true, so a
        // missing wipe also fails the check below.
        bool? fadingAtWipe = null;
        EventsManager.DeleteProgress += () => fadingAtWipe = fade.gameObject.activeSelf;

        Do(which);
        // The repeat comes before any time passes; the counts below must still show a single wipe
        // and click.
        Do(which);
        Assert.True(_ui.IsSceneSwitching);
        Assert.Equal((deletes, clicks), (_deletes, AudioDevice.PlayCount - plays));
        if (deletes > 0) Assert.False(fadingAtWipe, "progress is wiped before the fade starts");

        // Stops 0.05 s short of the load, at 0.15 s or 0.30 s, to prove that nothing is built
        // early and that a third request during the fade is ignored too.
        Run(loadsAfter - 0.05f);
        Do(which);
        Assert.Empty(_scenes.Built);
        Assert.Equal((deletes, clicks), (_deletes, AudioDevice.PlayCount - plays));

        Assert.True(FrameUntil(() => _scenes.Built.Count > 0, 30));
        Assert.Equal(new[] { scene }, _scenes.Built);
        // This reads the absolute clock, not a difference, so it relies on the clock starting at
        // zero and on setup not advancing it.
        Assert.InRange(Time.unscaledTime, loadsAfter, loadsAfter + 0.1f);
    }

    [Fact]
    public void AnySwitchBlocksTheOthersUntilTheSceneIsReplaced()
    {
        // Home comes first, so only its scene 1 and its single wipe may show. An accepted wiping
        // replay would raise the wipe count to 2 and ask for scene 2.
        _ui.Home();
        _ui.ReplayScene(true);
        _ui.RestartNewCar();
        // Half a second outlasts the longest fade in the theory, 0.35 s, so a second load would
        // have had time to appear.
        Run(0.5f);
        FrameUntil(() => _scenes.Built.Count > 0, 30);
        Assert.Equal(new[] { 1 }, _scenes.Built);
        Assert.Equal(1, _deletes);
    }

    [Fact]
    public void TheNextCarDeletesTheTaskMarkerAndShowsTheLoadingScreenEmptyBeforeTheFade()
    {
        // The key must exist beforehand, or its absence afterwards would prove nothing. No time is
        // run after the switch, so the checks see what the call did at once.
        Prefs.SetInt(LevelController.CurrentTaskKey, 3);
        _ui.RestartNewCar();
        Assert.False(Prefs.HasKey(LevelController.CurrentTaskKey));
        Assert.True(_hub.loadingScreen!.activeSelf);
        Assert.Equal(0f, _hub.loadingFiller!.fillAmount);
    }

    [Fact]
    public void TheFadeFollowsTheGameClockSoAPausedGameHoldsTheSwitch()
    {
        Time.timeScale = 0f;
        _ui.ReplayScene(false);
        // One second is five times the 0.2 s fade, yet with a time scale of 0 the fade must not
        // progress.
        Run(1f);
        Assert.Empty(_scenes.Built);
        Time.timeScale = 1f;
        Run(0.3f);
        Assert.True(FrameUntil(() => _scenes.Built.Count > 0, 30));
    }

    /// <summary>
    /// Pictures and captions are built with equal lengths because one id picks from both; valid ids
    /// run from 0 to pictures - 1.
    /// </summary>
    private void MakeDoingGreat(int pictures)
    {
        _ui.doingGreatPanel = new GameObject("Doing Great", typeof(RectTransform));
        _ui.doingGreatPanel.SetActive(false);
        _ui.doingGreatImage = new GameObject("Picture", typeof(RectTransform)).AddComponent<Image>();
        _ui.doingGreattextImage = new GameObject("Caption", typeof(RectTransform)).AddComponent<Image>();
        _ui.doingGreatContinue = new GameObject("Continue", typeof(RectTransform)).AddComponent<Button>();
        _ui.doingGreatSprites = Enumerable.Range(0, pictures).Select(i => (Sprite?)Sprite.Solid($"p{i}", 4, 4, Color.white)).ToArray();
        _ui.doingGreatTexts = Enumerable.Range(0, pictures).Select(i => (Sprite?)Sprite.Solid($"t{i}", 4, 4, Color.white)).ToArray();
    }

    [Fact]
    public void TheDoingGreatPopupShowsItsPictureArmsContinueAfterPoppingInAndClosesOnce()
    {
        MakeDoingGreat(3);
        var calls = 0;
        _ui.OpenCloseDoingGreat(true, 2, () => calls++, false, "Int_Tool");
        Assert.True(_ui.isPanelOpened);
        Assert.True(_ui.blackImage!.enabled);
        Assert.Same(_ui.doingGreatSprites[2], _ui.doingGreatImage!.sprite);
        Assert.Same(_ui.doingGreatTexts[2], _ui.doingGreattextImage!.sprite);

        _ui.doingGreatContinue!.onClick.Invoke();
        Assert.Equal(0, calls); // not armed until the pop-in ends
        Run(0.6f);
        // Two clicks in a row after arming: the first closes the popup and runs the callback, and
        // the second must do neither.
        _ui.doingGreatContinue.onClick.Invoke();
        _ui.doingGreatContinue.onClick.Invoke();

        Assert.Equal(1, calls);
        Assert.Equal(new[] { UIManager.DoingGreatOpenEvent, UIManager.DoingGreatCloseEvent }, DesignEvents());
        Assert.False(_ui.doingGreatPanel!.activeSelf);
        Assert.False(_ui.blackImage.enabled);
        Assert.False(_ui.isPanelOpened);

        // Opening again re-arms the button.
        _ui.OpenCloseDoingGreat(true, 0, () => calls++, false, "");
        Run(0.6f);
        _ui.doingGreatContinue.onClick.Invoke();
        Assert.Equal(2, calls);
    }

    [Fact]
    public void ADoingGreatPictureIdOutsideThePicturesIsReportedAndThePopupStillOpens()
    {
        // With one picture only id 0 is valid, so id 4 must give a warning instead of an
        // exception. The null callback is accepted on opening.
        MakeDoingGreat(1);
        _ui.OpenCloseDoingGreat(true, 4, null, false, "");
        Assert.Contains(Warnings(), w => w.Contains("picture id 4", StringComparison.Ordinal));
        Run(0.6f);
        Assert.True(_ui.doingGreatPanel!.activeSelf);
    }

    [Fact]
    public void ClosingTheStayTunedPopupTwiceLogsTheCloseTwiceButContinuesTheLevelEndOnce()
    {
        var rate = new GameObject("Rate");
        new GameObject("Popup").transform.SetParent(rate.transform, false);
        rate.SetActive(false);
        _hub.rateUsPanel = rate;
        _ui.morevehiclePopUp = new GameObject("More Vehicles");
        _ui.stayTunedCross = new GameObject("Cross", typeof(RectTransform)).AddComponent<Button>();
        // Marks a level end as waiting, which is what lets the close raise levelComplete.
        _ui.callBackOnCleanList = true;

        _ui.StayTunedPopup(true, true, "UI_StayTuned", false);
        Assert.True(rate.activeSelf);
        Assert.True(_ui.morevehiclePopUp.activeSelf);
        Assert.True(_ui.isPanelOpened);

        // The cross closes the popup and hides the rate panel, which tells the popup again.
        _ui.stayTunedCross.onClick.AddListener(() => _hub.RateUsPanel(false, "UI_StayTuned"));
        // One click closes twice, through the popup's own listener and through the rate panel
        // being hidden. That explains two close events but only one continue.
        _ui.stayTunedCross.onClick.Invoke();

        Assert.Equal(new[] { "UI_StayTuned_Show", "UI_StayTuned_Close", "UI_StayTuned_Close" }, DesignEvents());
        Assert.Equal(1, _continues);
        Assert.False(_ui.isPanelOpened);

        // With the second argument false the vehicle popup stays hidden.
        _ui.StayTunedPopup(true, false, "", false);
        Assert.False(_ui.morevehiclePopUp.activeSelf);
        Assert.Equal(3, DesignEvents().Length); // an empty prefix logs nothing
    }

    [Fact]
    public void TheCleanListOpensAndItsClosingContinuesAWaitingLevelEnd()
    {
        Assert.False(_ui.CleanListOpened());
        _ui.OpenCleanListPanel(true, null); // no panel: nothing at all
        Assert.Equal(0, _continues);

        _ui.cleanListPanel = new GameObject("Clean List");
        _ui.cleanListPanel.SetActive(false);
        _ui.OpenCleanListPanel(true, null);
        Assert.True(_ui.CleanListOpened() && _ui.IsCleanListOpened());

        // The first close consumes this flag and continues the level end; the second finds it
        // cleared, so the count stays at 1.
        _ui.callBackOnCleanList = true;
        _ui.OpenCleanListPanel(false, null);
        _ui.OpenCleanListPanel(false, null);
        Assert.False(_ui.CleanListOpened());
        Assert.Equal(1, _continues);
        Assert.False(_ui.callBackOnCleanList);
    }

    [Fact]
    public void OpeningTheCleanListUnderTheMoreLevelsPopupLogsTheLevelEndCardCloseFirst()
    {
        // The index is zero-based while the event name counts from one, so 2 is logged as L3.
        PlayerPrefsManager.LevelIndex = 2;
        var stage = MakeStage();
        AddTask<CountingTask>(stage, "Showcase");
        stage.LoadNextTask();
        _ui._stage = stage;
        _ui.cleanListPanel = new GameObject("Clean List");
        _ui.cleanListPanel.SetActive(false);
        // A new GameObject is active, so the popup counts as showing when the list opens.
        _ui.moreLevelsPopup = new GameObject("More Levels");

        _ui.OpenCleanListPanel(true, null);

        Assert.Contains(AnalyticsLog.RecordedFor(AnalyticsBackend.General), r => r.Name == "L3_LevelEndCard_Close");
    }
}
