/*
 * Works the settings popup's switches, ad layout and privacy link by calling the buttons' onClick
 * directly, without taps. The constructor builds the hub, a click source and an inactive panel; a
 * test then activates the panel through Open and reads the outcome from SettingsState, Prefs,
 * Haptics and the sound log. Music adds further sources, whose AudioSourceController makes them
 * follow the sound setting. The audio device and the link launcher are static, so Dispose clears
 * both for the next test.
 */
using Tandrel.Core;

namespace Velmora.Tests;

/// <summary>
/// The settings popup over a hand-built hub: the sound and vibration switches store their settings, every sound that
/// follows the setting (also one created afterwards) goes silent or comes back at once, the click is silent when sound
/// goes off, haptics follow the vibration switch, and repeated openings never stack listeners.
/// </summary>
public sealed class SettingsPanelTests : TestWorld, IDisposable
{
    private readonly SoundLog _audio;
    private readonly ServiceManager _hub;
    private readonly SettingsUIButton _panel;
    private readonly AudioClip _click = SoundLog.Clip("click", 0.1f);

    public SettingsPanelTests()
    {
        _audio = SoundLog.Install();
        _hub = MakeHub();
        var click = new GameObject("Click", typeof(AudioSource));
        click.GetComponent<AudioSource>()!.clip = _click;
        // The click may sound only when a button plays it; starting by itself it would already be
        // in the log before a switch is touched.
        click.GetComponent<AudioSource>()!.playOnAwake = false;
        click.AddComponent<AudioSourceController>();
        _hub.buttonClickAudioSource = click.GetComponent<AudioSource>();

        var go = new GameObject("Settings Panel", typeof(RectTransform));
        // Kept inactive while its fields are filled, so the panel's first activation, in Open,
        // finds sprites, buttons and knobs in place.
        go.SetActive(false);
        _panel = go.AddComponent<SettingsUIButton>();
        _panel.onSprite = Sprite.Solid("on", 4, 4, Color.white, 4f);
        _panel.offSprite = Sprite.Solid("off", 4, 4, Color.white, 4f);
        (_panel.soundBtn, _panel.soundObject) = Switch(go, "Sound");
        (_panel.vibBtn, _panel.vibObject) = Switch(go, "Vibration");
        _panel.ppBtn = new GameObject("Privacy", typeof(RectTransform), typeof(Image), typeof(Button)).GetComponent<Button>();
        Frame();
    }

    public void Dispose()
    {
        AudioDevice.Current = null!;
        AppInfo.UrlLauncher = null;
    }

    /// <summary>
    /// Builds a button under the panel with a knob inside it and returns both. The knob is the part
    /// that the panel moves between position1 and position2.
    /// </summary>
    private static (Button, RectTransform) Switch(GameObject panel, string name)
    {
        var button = new GameObject(name, typeof(RectTransform), typeof(Image), typeof(Button));
        button.transform.SetParent(panel.transform, false);
        var knob = new GameObject(name + " Knob", typeof(RectTransform));
        knob.transform.SetParent(button.transform, false);
        return (button.GetComponent<Button>()!, knob.GetRect());
    }

    /// <summary>
    /// Activation is what makes the panel refresh itself, and the extra frame lets its effects
    /// finish before a test looks.
    /// </summary>
    private void Open() { _panel.gameObject.SetActive(true); Frame(); }
    private void Close() { _panel.gameObject.SetActive(false); Frame(); }

    /// <summary>
    /// The object stays inactive until clip, volume and controller are set, so the source never
    /// starts without its controller. The volume of 0.45 is neither silent nor full, which tells a
    /// restored volume from one merely reset to 1.
    /// </summary>
    private static AudioSource Music(string name = "Music")
    {
        var go = new GameObject(name);
        go.SetActive(false);
        var source = go.AddComponent<AudioSource>();
        source.clip = SoundLog.Clip(name, 10f);
        source.loop = true;
        source.volume = 0.45f;
        go.AddComponent<AudioSourceController>();
        go.SetActive(true);
        return source;
    }

    [Fact]
    public void OpeningTwiceAndTappingSoundOnceFlipsItOnceSilencingEverySoundAndTheClickThenOnAgainClicks()
    {
        var music = Music();
        // The panel is opened twice before a single press. Had each opening added its own
        // listener, one press would flip the setting twice and leave sound on.
        Open();
        Close();
        Open();
        Frame();

        _panel.soundBtn!.onClick.Invoke();
        Frame();
        Assert.False(SettingsState.SoundState);
        // The fallback is 1, so reading 0 proves that the key was really written.
        Assert.Equal(0, Prefs.GetInt(SettingsState.SoundKey, 1));
        Assert.Equal((0f, true), (music.volume, music.mute));
        Assert.Equal(0f, _audio.VolumeOf("Music"));
        Assert.DoesNotContain("click", _audio.Heard);
        Assert.Equal(_panel.position2, _panel.soundObject!.anchoredPosition);
        Assert.Same(_panel.offSprite, _panel.soundBtn.GetComponent<Image>()!.sprite);
        Assert.Contains("Sound Effect is :False", Infos());

        _panel.soundBtn.onClick.Invoke();
        Frame();
        Assert.True(SettingsState.SoundState);
        Assert.Equal((0.45f, false), (music.volume, music.mute));
        // Two presses but one audible click: the press that turned sound off was silent, and only
        // the one that turned it on is heard.
        Assert.Single(_audio.Heard, "click");
        Assert.Equal(_panel.position1, _panel.soundObject.anchoredPosition);
    }

    [Fact]
    public void ASoundCreatedAfterTheSwitchFollowsItAndTheSettingOutlivesTheRun()
    {
        Open();
        _panel.soundBtn!.onClick.Invoke();
        Frame();

        // This source is created when sound is already off, so it has to read the setting when it
        // starts; no signal is raised for it.
        var later = Music("Later");
        Frame();
        Assert.Equal((0f, true), (later.volume, later.mute));
        Assert.DoesNotContain("Later", _audio.Heard);

        // The next run reads the stored switches, and the popup shows them.
        SettingsState.ReloadCache();
        Assert.False(SettingsState.SoundState);
        // The knobs are placed when the panel is activated, so it must be closed and opened to
        // show the reloaded values. Sound then sits at position2 and vibration still at position1,
        // which shows that the two are stored apart.
        Close();
        Open();
        Assert.False(_panel.isSoundPosition1);
        Assert.Equal(_panel.position2, _panel.soundObject!.anchoredPosition);
        Assert.Equal(_panel.position1, _panel.vibObject!.anchoredPosition);
    }

    [Theory]
    [InlineData(8192)]
    [InlineData(2048)] // advertising start-up switched haptics off here: the player's switch wins
    public void TheVibrationSwitchStoresItselfSetsHapticsAndTellsTheSoundsToo(int memoryMb)
    {
        DeviceInfo.OverrideSystemMemory(memoryMb);
        if (memoryMb <= 2048) Haptics.hapticsEnabled = false;
        var music = Music();
        var signals = 0;
        EventsManager.handleAudios += () => signals++;
        Open();

        // Vibration is stored as on at this point, so the first press turns it off in both cases.
        // In the 2048 case Haptics was already off, and only the second press proves that the
        // switch can turn it on there.
        _panel.vibBtn!.onClick.Invoke();
        Assert.False(SettingsState.HapticState);
        Assert.False(Haptics.hapticsEnabled);
        Haptics.PlayPreset(HapticPreset.LightImpact);
        Assert.Empty(Haptics.Recorded);
        // The vibration switch raises the same signal the sounds listen to, once per press, and
        // the music has to come through it with its volume unchanged.
        Assert.Equal(1, signals);
        Assert.Equal(0.45f, music.volume);

        _panel.vibBtn.onClick.Invoke();
        Assert.True(SettingsState.HapticState);
        Assert.True(Haptics.hapticsEnabled);
        Assert.Equal(1, Prefs.GetInt(SettingsState.HapticsKey, 0));
        Assert.Contains("Vibration Effect is :True", Infos());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void OpeningShowsTheMediumRectangleAndTakesItsLayoutWhenTheConfigurationAsksForIt(bool mrec)
    {
        var config = _hub.gameObject.AddComponent<GameConfigurationManager>();
        config.isMRec = mrec;
        _hub.configurationManager = config;
        _panel.popupRectTransform = new GameObject("Popup", typeof(RectTransform)).GetRect();
        _panel.mRecRectTransform = new GameObject("MRec Layout", typeof(RectTransform)).GetRect();
        _panel.mRecRectTransform.anchoredPosition = new Vector2(0f, 430f);
        _panel.mRecRectTransform.transform.localScale = new Vector3(0.8f, 0.8f, 1f);

        Open();
        Assert.Contains("MREC: Calling on ServiceManager.ShowMRec()", Infos());
        // With the flag set, the popup copies position (0, 430) and scale 0.8 from the layout
        // rectangle; without it, it stays at (0, 0) and scale 1. The call that shows the ad is
        // logged either way.
        Assert.Equal(mrec ? new Vector2(0f, 430f) : Vector2.Zero, _panel.popupRectTransform.anchoredPosition);
        Assert.Equal(mrec ? 0.8f : 1f, _panel.popupRectTransform.transform.localScale.X);
    }

    [Fact]
    public void TheHubAppliesTheStoredVibrationChoiceWhenARunStarts()
    {
        // The live haptics flag is set against the stored choice, so only the new hub's start can
        // turn it off. The constructor's hub is unregistered first to let a second one take its
        // place.
        SettingsState.HapticState = false;
        Haptics.hapticsEnabled = true;
        ServiceManager.instance = null;
        MakeHub();
        Assert.False(Haptics.hapticsEnabled);
    }

    [Fact]
    public void AMissingKnobStillStoresTheFlipButRaisesNothingAndAnUnknownSwitchChangesNothing()
    {
        Open();
        var signals = 0;
        EventsManager.handleAudios += () => signals++;
        // The setting is flipped before the knob is looked up, so a missing knob still leaves
        // sound off. It logs an error and ends before the signal is raised.
        _panel.soundObject = null;
        _panel.TogglePosition(SettingsUIButton.SoundButton);
        Assert.False(SettingsState.SoundState);
        Assert.Equal(0, signals);
        Assert.Contains("UI element or button is not assigned!", Errors());

        _panel.TogglePosition("Music");
        Assert.Contains("Invalid button type provided!", Errors());
        // Sound is off from the earlier flip and vibration is still on, so the unknown name
        // touched neither.
        Assert.False(SettingsState.SoundState);
        Assert.True(SettingsState.HapticState);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void ThePrivacyLinkTellsThePlayerWhenNothingCouldOpenThePage(bool opens, bool told)
    {
        var note = new GameObject("Link Note", typeof(RectTransform));
        new GameObject("Card", typeof(RectTransform)).transform.SetParent(note.transform, false);
        note.SetActive(false);
        _hub.linkFailedNote = note;
        var opened = new List<string>();
        // Records the address and answers through a finished task whether the page opened. A false
        // answer is what brings up the note.
        AppInfo.UrlLauncher = (_, args) =>
        {
            opened.AddRange(args);
            return System.Threading.Tasks.Task.FromResult(opens);
        };
        Open();

        _panel.ppBtn!.onClick.Invoke();
        // The launcher's answer comes back through a task, so frames must pass before the note can
        // be judged.
        Frame(2);
        Assert.Single(opened);
        Assert.Equal(told, _hub.IsLinkFailedShown);
        Assert.Contains(ServiceManager.PrivacyLinkEvent, Events());
        Run(ServiceManager.LinkNoteDuration + 0.1f);
        Assert.False(_hub.IsLinkFailedShown, "the note goes by itself");
    }
}
