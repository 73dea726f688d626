/*
 * Checks the gameplay button bar on a hub and UI built in code. The constructor leaves the bar
 * inactive with its references set; a test picks the vehicle and then activates the bar, by Enter
 * or by hand, because activation starts the entry fade and the choice of vehicle must be in place
 * by then. From there the tests press screen points or invoke buttons, step frames and read the
 * shared canvas group, the entry fade image, the loading screen, the logged design events and the
 * scenes built.
 */
using Tandrel.DLCSystem;

namespace Velmora.Tests;

/// <summary>The gameplay HUD's button bar: the entry fade and the loading screen it finishes, the buttons fading
/// away under a held finger and back when it lifts, and the home, rate and settings buttons.</summary>
public sealed class GameplayUITests : TestWorld
{
    /// <summary>
    /// Indices into the levels given to MakeHub: the plain one comes first, the asset bundle one
    /// second.
    /// </summary>
    private const int BuiltInVehicle = 0;
    private const int BundleVehicle = 1;

    private readonly MarkerScenes _scenes;
    private readonly ServiceManager _hub;
    private readonly UIManager _ui;
    private readonly GameplayUI _bar;
    private readonly CanvasGroup _group;
    private readonly Image _entryFade;
    private readonly Button _home, _rate, _settings;
    /// <summary>A point on the game, away from every raycast target.</summary>
    private readonly Vector2 _onTheCar = new(540, 1200);

    public GameplayUITests()
    {
        _scenes = MarkerScenes.Install();
        _hub = MakeHub(new LevelSO(), new LevelSO { isAssetBundle = true, gamePath = "L02" });
        _hub.loadingScreen = new GameObject("Loading Screen");
        _hub.loadingFiller = new GameObject("Filler", typeof(RectTransform)).AddComponent<Image>();
        // Neither empty nor full, so a test can tell a fill that was left alone from one set to 1.
        _hub.loadingFiller.fillAmount = 0.7f;
        _hub.buttonClickAudioSource = _hub.gameObject.AddComponent<AudioSource>();
        _hub.buttonClickAudioSource.playOnAwake = false;
        // A tenth of a second of silence (4410 samples at 44100 Hz), so that a click has a clip to
        // play.
        _hub.buttonClickAudioSource.clip = new AudioClip { samples = new float[4410], frequency = 44100 };

        _ui = MakeUI();
        var barGo = new GameObject("Button Bar", typeof(RectTransform), typeof(CanvasGroup));
        barGo.transform.SetParent(_ui.transform, false);
        Stretch(barGo.GetRect());
        _group = barGo.GetComponent<CanvasGroup>()!;
        // Fields are set while the object is inactive, as a scene document does, so Start sees them.
        barGo.SetActive(false);
        _bar = barGo.AddComponent<GameplayUI>();
        _bar.buttonsCanvasGroup = _group;
        _bar.buttonClickAudioSource = barGo.AddComponent<AudioSource>();
        _bar.buttonClickAudioSource.playOnAwake = false;
        _bar.buttonClickAudioSource.clip = new AudioClip { samples = new float[4410], frequency = 44100 };
        _home = MakeButton(barGo, "Home", new Vector2(40, -200), _bar.Home);
        _rate = MakeButton(barGo, "Rate", new Vector2(900, -200), _bar.ShowRateUs);
        _settings = MakeButton(barGo, "Settings", new Vector2(900, -400), _bar.OpenSettings);

        var fadeGo = new GameObject("Entry Fade", typeof(RectTransform));
        fadeGo.transform.SetParent(_ui.transform, false);
        Stretch(fadeGo.GetRect());
        _entryFade = fadeGo.AddComponent<Image>();
        _bar.fadeImage = _entryFade;
        _ui.gameplayUI = _bar;
    }

    /// <summary>
    /// Pins the corners to the parent's corners with no extra size, so the rect fills its parent
    /// whatever the parent's size.
    /// </summary>
    private static void Stretch(RectTransform rt)
    {
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
    }

    private static Button MakeButton(GameObject bar, string name, Vector2 topLeft, Action onClick)
    {
        var go = new GameObject(name + " Button", typeof(RectTransform), typeof(Image));
        go.transform.SetParent(bar.transform, false);
        var rt = go.GetRect();
        // Anchor and pivot share the top left corner, so y runs downwards from it as negative
        // numbers: Home, at (40, -200) and 140 wide and high, has its centre at (110, -270).
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0f, 1f);
        rt.anchoredPosition = topLeft;
        rt.sizeDelta = new Vector2(140, 140);
        var button = go.AddComponent<Button>();
        button.onClick.AddListener(onClick);
        return button;
    }

    private static Vector2 CentreOf(Button button) => button.GetRect().screenRect.center;

    /// <summary>Starts the scene for a vehicle and lets the entry fade finish.</summary>
    private void Enter(int vehicle = BuiltInVehicle)
    {
        PlayerPrefsManager.LevelIndex = vehicle;
        _bar.gameObject.SetActive(true);
        // 0.6 s outlasts the entry fade, which is over by about 0.55 s, so the tests begin with
        // the fade image out of the way.
        Run(0.6f);
    }

    /// <summary>
    /// Both flags matter: one lets the buttons react, the other lets the raycast find them.
    /// </summary>
    private bool Usable => _group.interactable && _group.blocksRaycasts;

    // ---------------------------------------------------------------- entry fade and the loading screen

    [Theory]
    [InlineData(BuiltInVehicle, true, false, 1f)]
    [InlineData(BundleVehicle, true, true, 0.7f)]  // the bundle's stage loading closes it
    [InlineData(BuiltInVehicle, false, false, 0.7f)] // nothing to finish
    public void TheEntryFadeFinishesTheLoadingScreenOnlyForABuiltInVehicle(int vehicle, bool screenShown, bool screenAfter, float fillAfter)
    {
        _hub.loadingScreen!.SetActive(screenShown);
        PlayerPrefsManager.LevelIndex = vehicle;
        _bar.gameObject.SetActive(true);
        Frame();
        Assert.True(_entryFade.gameObject.activeSelf);
        Assert.Equal(1f, _entryFade.color.a, 3);

        // Still inside the fade: the fill already has its final value while the screen itself
        // stays up.
        Run(0.45f);
        Assert.Equal(screenShown, _hub.loadingScreen.activeSelf); // held until the fade has cleared the screen
        Assert.Equal(fillAfter, _hub.loadingFiller!.fillAmount, 3);

        // Past the end of the fade now, and here the built-in vehicle's loading screen goes, while
        // the bundle's stays with its fill at 0.7.
        Run(0.1f);
        Assert.False(_entryFade.gameObject.activeSelf);
        Assert.Equal(screenAfter, _hub.loadingScreen.activeSelf);
        Assert.Equal(fillAfter, _hub.loadingFiller.fillAmount, 3);
        Assert.Equal(1f, _group.alpha);
        Assert.True(Usable);
    }

    [Fact]
    public void WithoutItsFadeImageOrCanvasGroupTheBarSaysSoAndStillFinishesTheLoadingScreen()
    {
        // Cleared before activation, so the bar starts without them; with no fade to wait for, the
        // loading screen closes within the first frame.
        _bar.fadeImage = null;
        _bar.buttonsCanvasGroup = null;
        _entryFade.gameObject.SetActive(false);
        PlayerPrefsManager.LevelIndex = BuiltInVehicle;
        _bar.gameObject.SetActive(true);
        Frame();
        Assert.False(_hub.loadingScreen!.activeSelf);

        Press(_onTheCar);
        Run(1f);
        Release();
        Assert.Contains(Warnings(), w => w.Contains("no entry fade image", StringComparison.Ordinal));
        // One warning for a whole second of holding: the missing group is reported once and not on
        // each frame.
        Assert.Single(Warnings(), w => w.Contains("no buttons canvas group", StringComparison.Ordinal));
        WholeLines.Empty(Errors());
    }

    // ---------------------------------------------------------------- fading under the finger

    [Theory]
    [InlineData(0.8f)]  // lifted once the buttons are gone
    [InlineData(0.45f)] // lifted half way through the fade-out, which runs on to its end
    public void HoldingOnTheGameFadesTheButtonsOutAndLiftingBringsThemBackUsableAtOnce(float holdFor)
    {
        Enter();
        Press(_onTheCar);
        // The press is counted as the first frame of the hold, so the recorded times run from the
        // finger going down.
        var held = Dt;
        var alphaAt = new List<(float t, float a)>();
        while (held < holdFor - 1e-4f)
        {
            Frame();
            held += Dt;
            alphaAt.Add((held, _group.alpha));
        }
        // The buttons wait 0.3 s before they begin to fade, and are gone by about 0.64 s. The
        // small tolerance keeps rounding in the summed frame times from moving a sample across the
        // limit.
        Assert.All(alphaAt.Where(x => x.t < 0.3f - 1e-4f), x => Assert.Equal(1f, x.a));
        Assert.Contains(alphaAt, x => x.a is > 0.1f and < 0.9f);
        if (holdFor > 0.65f)
        {
            Assert.All(alphaAt.Where(x => x.t > 0.64f), x => Assert.Equal(0f, x.a));
            Assert.False(_group.interactable || _group.blocksRaycasts, "hidden buttons take no taps");
        }

        Release();
        Assert.True(Usable, "usable the moment the finger lifts");
        // The flags come back at once but the alpha does not: the buttons are usable while still
        // partly faded.
        Assert.True(_group.alpha < 0.95f);

        // A tap straight away reaches a button while it is still fading in.
        Press(CentreOf(_settings));
        Release();
        Assert.Contains(GameplayUI.SettingsEvent, DesignEvents());
        Assert.True(_group.alpha < 1f);

        Run(0.6f);
        Assert.Equal(1f, _group.alpha, 3);
        Assert.True(Usable);
    }

    public enum Touching { QuickTapOnTheGame, HoldOnAButton, HoldWithTheCleanListOpen }

    [Theory]
    [InlineData(Touching.QuickTapOnTheGame)]
    [InlineData(Touching.HoldOnAButton)]
    [InlineData(Touching.HoldWithTheCleanListOpen)]
    public void TouchesThatShouldNotHideTheButtonsLeaveThemFullyVisible(Touching touching)
    {
        Enter();
        var at = touching == Touching.HoldOnAButton ? CentreOf(_rate) : _onTheCar;
        // 0.2 s is shorter than the 0.3 s wait before the fade; the other two cases hold for 1 s,
        // long enough to hide the buttons if the touch counted.
        var holdFor = touching == Touching.QuickTapOnTheGame ? 0.2f : 1f;
        if (touching == Touching.HoldWithTheCleanListOpen)
        {
            _ui.cleanListPanel = new GameObject("Clean List");
            _ui.OpenCleanListPanel(true);
        }

        // Keeps the lowest alpha of all frames, so that even a brief dip fails the test, and goes
        // on for 60 frames after the lift to catch a fade that starts late.
        var lowest = 1f;
        Press(at);
        for (var t = 0f; t < holdFor; t += Dt)
        {
            Frame();
            lowest = MathF.Min(lowest, _group.alpha);
        }
        Release();
        for (var i = 0; i < 60; i++)
        {
            Frame();
            lowest = MathF.Min(lowest, _group.alpha);
        }

        Assert.Equal(1f, lowest);
        Assert.True(Usable);
    }

    // ---------------------------------------------------------------- buttons

    [Fact]
    public void HomeTwiceLogsOnceKeepsProgressAndLoadsTheHomeSceneAfterTheFadeAndAPause()
    {
        Enter();
        PlayerPrefsManager.LevelStage = 2;
        var wipes = 0;
        EventsManager.DeleteProgress += () => wipes++;
        var plays = AudioDevice.PlayCount;
        var tappedAt = Time.unscaledTime;

        _home.onClick.Invoke();
        _home.onClick.Invoke();
        Assert.Equal(new[] { GameplayUI.HomeEvent }, DesignEvents());
        Assert.Equal(1, AudioDevice.PlayCount - plays);
        Assert.True(_entryFade.gameObject.activeSelf, "the bar's own fade turns the screen black");

        // At 1.1 s the screen is black but the pause is not over, so no scene has been built yet.
        Run(1.1f);
        Assert.Empty(_scenes.Built);
        Assert.Equal(1f, _entryFade.color.a, 3);
        Assert.True(FrameUntil(() => _scenes.Built.Count > 0, 60));
        Assert.Equal(new[] { GameplayUI.HomeSceneIndex }, _scenes.Built);
        Assert.InRange(Time.unscaledTime - tappedAt, 1.2f - 1e-3f, 1.35f); // on the frame the fade and the pause are over
        // Going home keeps the stage at 2 and raises no DeleteProgress.
        Assert.Equal((2, 0), (PlayerPrefsManager.LevelStage, wipes));
    }

    [Theory]
    [InlineData("rate", GameplayUI.RateUsEvent + "_Show")]
    [InlineData("settings", GameplayUI.SettingsEvent)]
    public void TheRateAndSettingsButtonsClickLogAndOpenTheirPopup(string which, string logged)
    {
        // A new GameObject is active, so finding it inactive afterwards shows that the rate popup
        // switched it off.
        _ui.morevehiclePopUp = new GameObject("More Vehicles");
        Enter();
        var plays = AudioDevice.PlayCount;
        var button = which == "rate" ? _rate : _settings;

        Press(CentreOf(button));
        Release();

        Assert.Equal(new[] { logged }, DesignEvents());
        Assert.True(_ui.isPanelOpened);
        // The rate popup opens without its more-vehicles part; the settings panel leaves it alone.
        Assert.Equal(which == "settings", _ui.morevehiclePopUp.activeSelf);
        Assert.Equal(1, AudioDevice.PlayCount - plays); // the bar's click for rate, the hub's for settings
        Assert.True(Usable);
    }
}
