using System.Globalization;
using Tandrel.Core;

/// <summary>
/// The home scene's controller: places the current vehicle's model, zooms the camera out, shows the bottom banner,
/// spawns the selection screen that the configured selection id names, and leads into the gameplay scene.
/// Selection id 0 has no selection screen (play goes straight into the game); 1 and 2 spawn
/// <see cref="androidSelections"/>[0] and [1]; any other value spawns nothing. The list (id 1) waits hidden and opens
/// on play, so the button always answers: the first tap opens the list, a tap while it is open plays the current
/// vehicle.
/// </summary>
public sealed class MainMenu : Component
{
    public const int GameplaySceneIndex = GameStart.GameplaySceneIndex;
    public const float CameraSize = 7.8f;
    public const float CameraZoomDuration = 2f;
    public const float BannerDelay = 0.25f;
    public const float FadeDuration = 0.2f;
    /// <summary>The list's pop-in when play opens it.</summary>
    public const float ListOpenDuration = 0.3f;
    public const string RateUsEvent = "UI_MainMenu_RateUsButtonClick";

    public Image? fadeImage;
    [Serialized] internal Camera? _camera;
    [Serialized] internal AudioSource? buttonClickAudioSource;
    /// <summary>An image whose object is hidden when the menu starts.</summary>
    [Serialized] internal Image? btnImage;
    /// <summary>Resource path prefix of the home-scene vehicle models: the model of vehicle n is the template prefix + n.</summary>
    public string carPathPrefix = "MainSceneCars/Level";
    /// <summary>Resource paths of the selection screens: entry 0 for selection id 1, entry 1 for selection id 2.</summary>
    public string[] androidSelections = Array.Empty<string>();
    /// <summary>Parent of the spawned selection screen.</summary>
    [Serialized] internal RectTransform? selectionsContainer;
    [Transient] internal LevelSelection? _levelSelection;
    [Transient] internal ScrollSnapPairSync? _carousel;
    [Transient] internal GameObject? _carModel;
    private bool _loading;

    /// <summary>The spawned selection screen, or null.</summary>
    public LevelSelection? Selection => _levelSelection;

    /// <summary>The configured selection screen (0 when the configuration is missing).</summary>
    public static int SelectionId
    {
        get
        {
            var hub = ServiceManager.instance;
            var configuration = hub ? hub.configurationManager : null;
            return configuration ? configuration.androidSelectionID : 0;
        }
    }

    protected override void OnEnable() => EventsManager.loadGameplay += LoadGameplay;

    protected override void OnDisable() => EventsManager.loadGameplay -= LoadGameplay;

    protected override void Start()
    {
        PlaceCurrentVehicle();
        if (btnImage) btnImage.gameObject.SetActive(false);
        Time.targetFrameRate = 60;
        if (_camera) _camera.TweenOrthoSize(CameraSize, CameraZoomDuration);
        else Log.Warning("MainMenu: no camera to zoom.");
        var hub = ServiceManager.instance;
        if (hub && hub.loadingScreen) hub.loadingScreen.SetActive(false);
        Tweens.DelayedCall(BannerDelay, () =>
        {
            var ads = AdsManager.instance;
            if (ads) ads.ShowBanner(AdScreenPosition.Bottom, true);
        });
        SpawnSelection();
    }

    private void PlaceCurrentVehicle()
    {
        var number = PlayerPrefsManager.LevelIndex + 1;
        var model = Resources.Load<Template>(carPathPrefix + number.ToString(CultureInfo.InvariantCulture));
        if (model is null) return;
        _carModel = model.Instantiate();
        _carModel.SetActive(true);
    }

    private void SpawnSelection()
    {
        var id = SelectionId;
        if (id is not (1 or 2)) return;
        var paths = androidSelections ?? Array.Empty<string>();
        if (id > paths.Length || string.IsNullOrEmpty(paths[id - 1]))
        {
            Log.Warning($"MainMenu: selection screen {id} has no resource path; nothing is spawned.");
            return;
        }
        var template = Resources.Load<Template>(paths[id - 1]);
        if (template is null) return;
        var screen = template.Instantiate(selectionsContainer ? selectionsContainer.transform : null);
        _levelSelection = screen.GetComponent<LevelSelection>();
        // The list stays out of sight until play opens it; the carousel is up from the start.
        screen.SetActive(!_levelSelection);
        _carousel = _levelSelection ? null : screen.GetComponent<ScrollSnapPairSync>();
        if (!_levelSelection && !_carousel)
        {
            Log.Error($"MainMenu: the selection screen '{paths[id - 1]}' has neither a LevelSelection nor a ScrollSnapPairSync on its root.");
            _levelSelection = null;
            _carousel = null;
            return;
        }
        if (ServiceManager.PrivacyPolicyStatus) EnableSelection();
    }

    /// <summary>The play button: straight into the game without a selection screen, else the selection screen comes
    /// alive: the list opens (or, already open, the current vehicle plays), the carousel goes to the current vehicle.</summary>
    public void ReadyToPlay()
    {
        if (SelectionId == 0)
        {
            LoadGameplay();
            return;
        }
        if (_levelSelection)
        {
            if (_levelSelection.gameObject.activeSelf) LoadGameplay();
            else OpenList(_levelSelection);
            return;
        }
        EnableSelection();
    }

    /// <summary>The list pops in and scrolls to the newest unlocked vehicle (its show event is logged as it comes alive).</summary>
    private void OpenList(LevelSelection list)
    {
        ButtonClick();
        var t = list.transform;
        t.localScale = Vector3.Zero;
        list.enabled = true;
        list.gameObject.SetActive(true);
        t.TweenScale(Vector3.One, ListOpenDuration).SetEase(Ease.OutBack);
    }

    /// <summary>The spawned selection screen comes alive: the list scrolls, or the carousels go to the current vehicle.</summary>
    private void EnableSelection()
    {
        if (_levelSelection) _levelSelection.enabled = true;
        if (_carousel) _carousel.enabled = true;
    }

    /// <summary>Loading screen, fade to black, then the gameplay scene. Runs once per home scene.</summary>
    public void LoadGameplay()
    {
        if (_loading) return;
        _loading = true;
        var hub = ServiceManager.instance;
        if (hub)
        {
            if (hub.loadingScreen) hub.loadingScreen.SetActive(true);
            if (hub.loadingFiller) hub.loadingFiller.fillAmount = 0f;
        }
        Time.timeScale = 1f;
        ButtonClick();
        // The gameplay scene is read while the screen fades; it takes over once the fade is done.
        _gameplayLoad = SceneManager.LoadSceneAsync(GameplaySceneIndex);
        if (fadeImage)
        {
            if (_gameplayLoad is not null) _gameplayLoad.allowSceneActivation = false;
            Extensions.FadeOut(fadeImage, OpenGameplay, FadeDuration);
        }
        else Log.Warning("MainMenu: no fade image; opening the gameplay scene without a fade.");
    }

    private SceneLoadOperation? _gameplayLoad;

    private void OpenGameplay()
    {
        if (_gameplayLoad is not null) _gameplayLoad.allowSceneActivation = true;
    }

    public void ShowRateUs()
    {
        ButtonClick();
        var hub = ServiceManager.instance;
        if (hub) hub.RateUsPanel(true, RateUsEvent);
    }

    public void ShowSettings(bool show)
    {
        var hub = ServiceManager.instance;
        if (hub) hub.ShowSettingsPanle(show);
    }

    public void ButtonClick()
    {
        if (buttonClickAudioSource) buttonClickAudioSource.Play();
    }
}
