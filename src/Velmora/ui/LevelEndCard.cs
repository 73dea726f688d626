using Tandrel.DLCSystem;

/// <summary>
/// The card that closes a vehicle: when its object becomes active it unlocks the next vehicle (when this one was
/// the newest), logs its show event, hides the progress bar, puts the finished vehicle's header picture on its ribbon
/// (when the vehicle has one) and fades its black dimmer in, where it has one. Its continue button and the countdown
/// animator are read by the interface manager's level-end continue flow.
/// </summary>
public sealed class LevelEndCard : Component
{
    public const float DimmerFadeDuration = 0.4f;

    /// <summary>Header picture per vehicle, indexed by the vehicle's index.</summary>
    public Sprite?[] levelEndHeaderSprites = Array.Empty<Sprite?>();
    /// <summary>The card takes <see cref="levelEndHeaderSprites"/> from the vehicles' manifests when it wakes (the shipped card).</summary>
    public bool headersFromRoster;
    public Image? levelEndHeaderImage;
    /// <summary>The card's popup layer, shown in the medium-rectangle layout.</summary>
    public GameObject? levelEndPopup;
    /// <summary>Animates the continue button; the length of its controller's first clip is the countdown.</summary>
    public Animator? contAnimator;
    public Button? contButton;
    /// <summary>The card's canvas. Canvases draw in screen space here, so no camera is assigned to it.</summary>
    public Canvas? targetCanvas;

    protected override void Awake()
    {
        if (headersFromRoster)
            levelEndHeaderSprites = VehicleRoster.Current.Vehicles.Select(v => Resources.Load<Sprite>(v.LevelEndHeader)).ToArray();
    }

    protected override void OnEnable()
    {
        var hub = ServiceManager.instance;
        if (hub) hub.UpdateLockLevel();
        else Log.Warning($"{gameObject.Path}: no service hub; the next vehicle is not unlocked.");
        var ui = UIManager.Instance;
        if (ui)
        {
            ui.LevelEndCardShow();
            if (ui._progressBar) ui._progressBar.gameObject.SetActive(false);
        }
        ShowHeader();
        var dimmer = GetComponent<Image>();
        if (dimmer is null) return;
        var alpha = dimmer.color.a;
        Tweens.Kill(dimmer);
        dimmer.color = new Color(0f, 0f, 0f, 0f);
        dimmer.TweenFade(alpha, DimmerFadeDuration);
    }

    // A vehicle without a header picture leaves the ribbon plain rather than showing an empty box on it.
    private void ShowHeader()
    {
        if (!levelEndHeaderImage) return;
        var index = PlayerPrefsManager.LevelIndex;
        var headers = levelEndHeaderSprites ?? Array.Empty<Sprite?>();
        if (index >= 0 && index < headers.Length && headers[index] is { } header) levelEndHeaderImage.sprite = header;
        levelEndHeaderImage.gameObject.SetActive(levelEndHeaderImage.sprite is not null);
    }
}
