/// <summary>
/// The exit dialog: the back key (Escape on the desktop) opens it, with the medium-rectangle ad, when the
/// configuration's <c>showExitDialog</c> is on; with it off the back key does nothing. While open, the dialog's card
/// stays clear of the ad. Cancel hides both; quit ends the game.
/// </summary>
public sealed class QuitPopupHandler : Component
{
    /// <summary>How the game ends (tests watch it instead).</summary>
    internal static Action QuitApplication = AppInfo.Quit;

    public GameObject? quitPopupUI;
    public Button? cancelButton;
    public Button? quitButton;
    private readonly PopupAdClearance _clearance = new();

    protected override void Start()
    {
        if (quitPopupUI) quitPopupUI.SetActive(false);
        if (cancelButton) cancelButton.onClick.AddListener(OnCancelQuit);
        if (quitButton) quitButton.onClick.AddListener(OnConfirmQuit);
    }

    protected override void Update()
    {
        if (Input.GetBackKeyDown()) ShowQuitPopup();
        if (quitPopupUI && quitPopupUI.activeSelf) _clearance.Refit();
    }

    /// <summary>The dialog's card: the first child of the dialog (the dialog itself is the full-screen backdrop).</summary>
    private RectTransform? DialogBox()
    {
        if (!quitPopupUI) return null;
        var t = quitPopupUI.transform;
        var box = t.childCount > 0 ? t.GetChild(0).gameObject.GetComponent<RectTransform>() : null;
        return box ?? quitPopupUI.GetComponent<RectTransform>();
    }

    public void ShowQuitPopup()
    {
        var hub = ServiceManager.instance;
        if (!hub || !hub.configurationManager || !hub.configurationManager.showExitDialog) return;
        hub.ShowMRec();
        if (quitPopupUI) quitPopupUI.SetActive(true);
        _clearance.Begin(DialogBox());
    }

    public void OnCancelQuit()
    {
        _clearance.End();
        if (quitPopupUI) quitPopupUI.SetActive(false);
        var hub = ServiceManager.instance;
        if (hub) hub.HideMRec();
    }

    private void OnConfirmQuit() => QuitApplication();
}

/// <summary>Keeps the stay-tuned panel pulsing while it is shown: each activation starts another endless pulse.</summary>
public sealed class StayTunedConfiguration : Component
{
    public GameObject? stayTunedPanel;

    protected override void OnEnable()
    {
        if (stayTunedPanel) Extensions.PoppingLoop(stayTunedPanel.transform);
    }
}

/// <summary>Shows the objects meant for this platform's build and hides those meant for the other one.</summary>
public sealed class PlatformBasedUI : Component
{
    public GameObject?[] androidObjects = Array.Empty<GameObject?>();
    public GameObject?[] iOSObjects = Array.Empty<GameObject?>();

    protected override void OnEnable()
    {
        foreach (var o in androidObjects)
            if (o) o.SetActive(true);
        foreach (var o in iOSObjects)
            if (o) o.SetActive(false);
    }
}
