using Tandrel.Core;

/// <summary>
/// The settings popup the service hub keeps across scenes: the sound and vibration switches and the privacy-policy
/// link. Each time the popup opens it shows the medium-rectangle ad (taking its ad layout first when the
/// configuration asks for one, and moving clear of the ad while it is on screen), sets both switches from the stored settings, and binds its three buttons afresh, so
/// repeated openings never stack listeners. A flip stores the setting, tells every sound that follows the setting
/// (before the click, so switching sound off is silent) and, for vibration, sets the haptics switch.
/// </summary>
public sealed class SettingsUIButton : Component
{
    public const string SoundButton = "Sound";
    public const string VibrationButton = "Vibration";

    /// <summary>The layout the popup takes when medium-rectangle ads are on.</summary>
    public RectTransform? mRecRectTransform;
    public RectTransform? popupRectTransform;
    /// <summary>Knob of the sound switch.</summary>
    public RectTransform? soundObject;
    /// <summary>Knob of the vibration switch.</summary>
    public RectTransform? vibObject;
    public Button? soundBtn;
    public Button? vibBtn;
    /// <summary>The privacy-policy link.</summary>
    public Button? ppBtn;
    public Sprite? offSprite;
    public Sprite? onSprite;
    /// <summary>The knob's anchored position when the switch is on.</summary>
    public Vector2 position1 = new(15f, 0f);
    /// <summary>The knob's anchored position when the switch is off.</summary>
    public Vector2 position2 = new(-15f, 0f);
    /// <summary>The sound knob stands at <see cref="position1"/> (sound on).</summary>
    [Transient] public bool isSoundPosition1 = true;
    [Transient] public bool isVibPosition1 = true;
    private readonly PopupAdClearance _clearance = new();

    protected override void OnEnable()
    {
        var hub = ServiceManager.instance;
        if (hub && hub.configurationManager && hub.configurationManager.isMRec)
            Extensions.CopyTo(mRecRectTransform, popupRectTransform);
        if (hub) hub.ShowMRec();
        _clearance.Begin(popupRectTransform);

        isSoundPosition1 = SettingsState.SoundState;
        isVibPosition1 = SettingsState.HapticState;
        // The switches show what is stored, whatever the scene or the last flip left.
        Show(soundObject, soundBtn, isSoundPosition1);
        Show(vibObject, vibBtn, isVibPosition1);

        Bind(soundBtn, () => TogglePosition(SoundButton));
        Bind(vibBtn, () => TogglePosition(VibrationButton));
        Bind(ppBtn, PrivacyPolicy);
    }

    // The ad may come up after the popup, or the window change shape: the popup keeps its switches out from under it.
    protected override void Update() => _clearance.Refit();

    protected override void OnDisable()
    {
        _clearance.End();
        var hub = ServiceManager.instance;
        if (hub) hub.HideMRec();
    }

    /// <summary>Flips the named switch ("Sound" or "Vibration"), stores it and shows it.</summary>
    internal void TogglePosition(string buttonType)
    {
        switch (buttonType)
        {
            case SoundButton:
                SettingsState.SoundState = !SettingsState.SoundState;
                ToggleUIElement(soundObject, soundBtn, ref isSoundPosition1, onSprite);
                Log.Info("Sound Effect is :" + (SettingsState.SoundState ? "True" : "False"));
                break;
            case VibrationButton:
                SettingsState.HapticState = !SettingsState.HapticState;
                ToggleUIElement(vibObject, vibBtn, ref isVibPosition1, onSprite);
                // Also on a device whose ad start-up switched haptics off: turning vibration on brings them back.
                Haptics.hapticsEnabled = SettingsState.HapticState;
                Log.Info("Vibration Effect is :" + (SettingsState.HapticState ? "True" : "False"));
                break;
            default:
                Log.Error("Invalid button type provided!");
                break;
        }
    }

    private void ToggleUIElement(RectTransform? knob, Button? button, ref bool isPosition1, Sprite? on)
    {
        if (!knob || !button)
        {
            Log.Error("UI element or button is not assigned!");
            return;
        }
        EventsManager.onHandleAudios();
        var hub = ServiceManager.instance;
        if (hub) hub.ButtonClick();
        if (isPosition1)
        {
            knob.anchoredPosition = position2;
            SetImage(button, offSprite);
        }
        else
        {
            knob.anchoredPosition = position1;
            SetImage(button, on);
        }
        isPosition1 = !isPosition1;
    }

    private void Show(RectTransform? knob, Button? button, bool on)
    {
        if (knob) knob.anchoredPosition = on ? position1 : position2;
        if (button) SetImage(button, on ? onSprite : offSprite);
    }

    private static void SetImage(Button button, Sprite? sprite)
    {
        var image = button.GetComponent<Image>();
        if (image) image.sprite = sprite;
    }

    private static void Bind(Button? button, Action handler)
    {
        if (!button) return;
        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(handler);
    }

    private static void PrivacyPolicy()
    {
        var hub = ServiceManager.instance;
        if (hub) hub.OpenPrivacyLink();
        else Log.Warning("Settings: no service hub; the privacy page is not opened.");
    }
}
