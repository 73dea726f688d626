using System.Collections;
using Tandrel.DLCSystem;

/// <summary>
/// One vehicle of the gameplay scene. Plays its stages in order: loads the template of the saved stage
/// (<c>LEVEL_STAGE</c>) by name, instantiates it under itself and hands it its first task; when the stage reports its
/// last task done, destroys it behind a short fade, advances <c>LEVEL_STAGE</c> and loads the next one. Past the last
/// stage it starts over at stage 0 in a freshly loaded gameplay scene.
/// Each stage is prepared off the frame thread before it is placed (<see cref="TemplatePreparation"/>): the first when
/// the level starts, the next one as soon as the stage change begins, so its document, sprites and dirt are made
/// while the last task's wait, the fade or the loading screen shows; the frame thread then only instantiates it, a few
/// objects a frame (<see cref="DocumentBuild"/>) behind the fade or the loading screen.
/// </summary>
public class Level : Component
{
    public const int GameplaySceneIndex = GameStart.GameplaySceneIndex;
    public const float FadeDuration = 0.2f;
    public const string DownloadingText = "DOWNLOADING...";
    public const string LoadingText = "LOADING...";
    /// <summary>Failed deliveries of one bundle after which the player is offered the way home instead of another try.</summary>
    public const int DeliveryAttemptsBeforeGivingUp = 3;
    /// <summary>Attribution level numbers per roster place: vehicle i's <see cref="startingLevelID"/> is this × i.</summary>
    public const int LevelIdsPerVehicle = 100;
    /// <summary>Unscaled seconds before the reload after a bundle's first failed delivery; doubled after each further
    /// failure, at most <see cref="MaxDeliveryPause"/>.</summary>
    public const float FirstDeliveryPause = 2f;
    public const float MaxDeliveryPause = 30f;

    /// <summary>Names of the vehicle's stage templates, in play order.</summary>
    [Serialized] internal string[] _stages = Array.Empty<string>();
    public GameObject? ambiance;
    internal Stage? _currentStage;
    // The stage being made ready, and the one on show (its rasters nobody drew are dropped when the next one starts).
    internal TemplatePreparation? _preparing;
    private TemplatePreparation? _shown;
    // The stage being instantiated over a few frames.
    private DocumentBuild? _placing;
    internal bool isInit;
    internal int stageID;
    /// <summary>Prefix of the vehicle's attribution names; empty switches the attribution start events off.</summary>
    public string vehicleName = "";
    /// <summary>Added to a task's counter to give the attribution level number.</summary>
    public int startingLevelID;

    public IReadOnlyList<string> Stages => _stages ?? Array.Empty<string>();
    public Stage? CurrentStage => _currentStage;

    protected override void OnEnable()
    {
        var hub = ServiceManager.instance;
        if (hub) hub.LevelAt(PlayerPrefsManager.LevelIndex)?.Init();
        else Log.Warning($"{name}: no service hub; the level's content descriptor is not prepared.");
        EventsManager.onSkipFunctionality += LoadNextStage;
        EventsManager.DeleteProgress += deleteProgress;
    }

    protected override void OnDisable()
    {
        EventsManager.onSkipFunctionality -= LoadNextStage;
        EventsManager.DeleteProgress -= deleteProgress;
        // The player left (or the scene is going): what was being prepared is called off and taken back.
        _preparing?.Cancel();
        _preparing = null;
        _shown?.DropRasters();
        _shown = null;
        _placing?.Cancel();
        _placing = null;
    }

    public void StartLevel()
    {
        isInit = true;
        if (!_currentStage) PrepareStage(PlayerPrefsManager.LevelStage);
        LoadNextStage(0f);
        if (ambiance) ambiance.SetActive(true);
    }

    /// <summary>The stage change, after <paramref name="waitTime"/> seconds of unscaled time (0: the next frame).</summary>
    public void LoadNextStage(float waitTime) => StartCoroutine(StageChangeAfter(waitTime));

    private IEnumerator StageChangeAfter(float waitTime)
    {
        // The next stage is made ready while the wait and the fade show.
        if (_currentStage) PrepareStage(PlayerPrefsManager.LevelStage + 1);
        yield return new WaitForSecondsRealtime(waitTime);
        var ads = AdsManager.instance;
        if (ads)
        {
            ads.ShowBanner(AdScreenPosition.Bottom, true);
            ads.AdjustAdDelay();
        }

        if (!_currentStage)
        {
            _currentStage = null;
            StartCoroutine(LoadStage());
            yield break;
        }

        Destroy(_currentStage.gameObject);
        _currentStage = null;
        var fade = FadeImage();
        if (fade) Extensions.FadeOut(fade, AfterFadeOut, FadeDuration);
        else AfterFadeOut();
    }

    private void AfterFadeOut()
    {
        if (!this) return;
        PlayerPrefsManager.LevelStage = PlayerPrefsManager.LevelStage + 1;
        // The screen stays black until the next stage is in place: lifted while the stage was still being made, the
        // fade would leave the in-level buttons and bar standing on an empty black screen.
        _fadeInOnPlace = true;
        StartCoroutine(LoadStage());
        Resources.UnloadUnusedAssets();
    }

    private bool _fadeInOnPlace;

    /// <summary>Lifts the stage change's fade, once, when the next stage is placed or could not be.</summary>
    private void LiftFade()
    {
        if (!_fadeInOnPlace) return;
        _fadeInOnPlace = false;
        var fade = FadeImage();
        if (!fade)
        {
            ButtonsBackWithoutAFinger();
            return;
        }
        Extensions.FadeIn(fade, () =>
        {
            fade.gameObject.SetActive(false);
            ButtonsBackWithoutAFinger();
        }, FadeDuration, 0f);
    }

    /// <summary>A finger held as the last stage ended may have lifted over the black fade, which blocks taps and so is
    /// no release for the in-level buttons: with no finger down once the new stage shows, they come back rather than
    /// waiting for the next touch.</summary>
    private static void ButtonsBackWithoutAFinger()
    {
        var ui = UIManager.Instance;
        if (ui && ui.gameplayUI && !Input.GetMouseButton(0) && Input.touchCount == 0) ui.gameplayUI.FadeInButtons();
    }

    private static Image? FadeImage()
    {
        var ui = UIManager.Instance;
        var fade = ui ? ui.fadeImage : null;
        if (!fade) Log.Warning("Level: no fade image; changing the stage without a fade.");
        return fade;
    }

    /// <summary>The stage loader.</summary>
    private IEnumerator LoadStage()
    {
        stageID = PlayerPrefsManager.LevelStage;
        if (stageID >= Stages.Count || stageID < 0)
        {
            PlayerPrefsManager.LevelStage = 0;
            var op = SceneManager.LoadSceneAsync(GameplaySceneIndex);
            if (op is not null) yield return op;
            yield break;
        }

        var levelIndex = PlayerPrefsManager.LevelIndex;
        PlayerPrefsManager.SetUnlockedStages(levelIndex);
        var hub = ServiceManager.instance;
        var descriptor = hub ? hub.LevelAt(levelIndex) : null;
        var stageName = Stages[stageID];

        if (descriptor is { isAssetBundle: true })
        {
            var streaming = descriptor.isAndroidStreaming;
            if (!streaming) ShowLoadingScreen(hub!);
            descriptor.LoadGame(
                () =>
                {
                    if (!this) return;
                    if (!streaming) SetLoadingText(hub, LoadingText);
                    var preparation = PrepareStage(stageID);
                    if (!gameObject.activeInHierarchy) RunNow(PlaceBundleStage(preparation, stageName, hub));
                    else if (preparation is { IsDone: false }) StartCoroutine(PlaceWhenPrepared(preparation, stageName, hub));
                    else StartCoroutine(PlaceBundleStage(preparation, stageName, hub));
                },
                () =>
                {
                    if (this) StartCoroutine(WaitForConnection(descriptor));
                });
            yield break;
        }

        if (descriptor is null) Log.Warning($"{name}: no content descriptor for vehicle {levelIndex}; reading the built-in resources.");
        SetLoadingText(hub, LoadingText);
        var preparation = PrepareStage(stageID);
        yield return null; // the request completes on the next frame
        while (preparation is { IsDone: false }) yield return null;
        var builtIn = TakePrepared(preparation, stageName) ?? Resources.Load<Template>(AssetBundleConverter.BuiltInStagePath(stageName));
        yield return PlaceStage(builtIn, stageName);
        // The in-level button bar hides the loading screen once a built-in stage is in place; nothing will when it isn't.
        if (!_currentStage) HideLoadingScreen(hub);
        LiftFade();
    }

    /// <summary>A bundle vehicle's stage once its bundle is there: prepared behind the loading screen, then placed.</summary>
    private IEnumerator PlaceWhenPrepared(TemplatePreparation preparation, string stageName, ServiceManager? hub)
    {
        while (!preparation.IsDone) yield return null;
        yield return PlaceBundleStage(preparation, stageName, hub);
    }

    private IEnumerator PlaceBundleStage(TemplatePreparation? preparation, string stageName, ServiceManager? hub)
    {
        var template = TakePrepared(preparation, stageName)
            ?? AssetBundleConverter.ResourcesLoad(stageName, AssetBundleConverter.TemplateExtension);
        yield return PlaceStage(template, stageName);
        HideLoadingScreen(hub);
        LiftFade();
    }

    /// <summary>
    /// Starts preparing stage <paramref name="index"/> of this vehicle off the frame thread (or returns the preparation
    /// already under way for it). Null past the last stage, or while a bundle vehicle's bundle is not loaded and
    /// current yet: that stage is then read in place.
    /// </summary>
    private TemplatePreparation? PrepareStage(int index)
    {
        if (index < 0 || index >= Stages.Count) return null;
        var stageName = Stages[index];
        if (_preparing is { IsCancelled: false } going && going.Name == stageName) return going;
        _preparing?.Cancel();
        _preparing = null;
        var hub = ServiceManager.instance;
        var descriptor = hub ? hub.LevelAt(PlayerPrefsManager.LevelIndex) : null;
        Func<Template?>? load;
        if (descriptor is { isAssetBundle: true })
        {
            var configuration = hub!.configurationManager;
            load = configuration && ReferenceEquals(configuration.currentLevelSo, descriptor)
                ? AssetBundleConverter.TemplateLoader(stageName)
                : null;
        }
        else
        {
            var path = AssetBundleConverter.BuiltInStagePath(stageName);
            load = () => Resources.Load<Template>(path, null);
        }
        if (load is null) return null;
        var cam = Camera.main;
        var pixelsPerUnit = cam && cam!.orthographicSize > 0f ? Screen.height / (2f * cam.orthographicSize) : 0f;
        var placement = new TemplatePreparation.Placement(transform.lossyScale.X, pixelsPerUnit, Screen.height);
        _preparing = TemplatePreparation.Start(stageName, load, Resources.CurrentSource?.Invoke(), placement);
        return _preparing;
    }

    /// <summary>The prepared template of <paramref name="stageName"/>, or null when it was not prepared (read it in place).</summary>
    private Template? TakePrepared(TemplatePreparation? preparation, string stageName)
    {
        if (preparation is null || preparation.Name != stageName || !ReferenceEquals(preparation, _preparing)) return null;
        _preparing = null;
        if (!preparation.IsDone)
        {
            preparation.Cancel();
            return null;
        }
        _shown?.DropRasters();
        _shown = preparation;
        return preparation.Take();
    }

    /// <summary>Instantiates a stage template under the level, a few objects a frame, then binds it and starts its
    /// first task (<see cref="_currentStage"/> is set once it is in place).</summary>
    private IEnumerator PlaceStage(Template? template, string stageName)
    {
        if (template is null)
        {
            Log.Error("Failed to load stage: " + stageName);
            yield break;
        }
        var build = _placing = template.BeginInstantiate(transform);
        while (!build.Step()) yield return null;
        if (build.IsCancelled) yield break;
        _placing = null;
        Bind(build.Root!, stageName);
    }

    /// <summary>Runs a placement to its end at once (the level is not active, so it runs no routine).</summary>
    private static void RunNow(IEnumerator routine)
    {
        var stack = new Stack<IEnumerator>();
        stack.Push(routine);
        while (stack.Count > 0)
        {
            var top = stack.Peek();
            if (!top.MoveNext()) stack.Pop();
            else if (top.Current is IEnumerator nested) stack.Push(nested);
        }
    }

    /// <summary>Binds an instantiated stage to the level and starts its first task.</summary>
    private void Bind(GameObject root, string stageName)
    {
        AudioSource.PrepareClipsUnder(root);
        // The stage's object name keys its first-time hints, so it must not depend on how the template names its root.
        root.name = stageName;
        var stage = root.GetComponent<Stage>();
        if (stage is null)
        {
            Log.Error("Failed to load stage: " + stageName + " (its root has no Stage)");
            Destroy(root);
            return;
        }
        _currentStage = stage;
        root.SetActive(true);
        stage.Bind(this);
        stage.LoadNextTask();
    }

    private static void ShowLoadingScreen(ServiceManager hub)
    {
        if (hub.loadingFiller)
        {
            Tweens.Kill(hub.loadingFiller);
            hub.loadingFiller.fillAmount = 0f;
        }
        if (hub.loadingScreen) hub.loadingScreen.SetActive(true);
        SetLoadingText(hub, DownloadingText);
    }

    private static void SetLoadingText(ServiceManager? hub, string text)
    {
        if (hub && hub.loadingText) hub.loadingText.text = text;
    }

    private static void HideLoadingScreen(ServiceManager? hub)
    {
        if (hub && hub.loadingScreen) hub.loadingScreen.SetActive(false);
    }

    /// <summary>
    /// After a failed delivery: pause (longer after each failure of the same bundle), wait for connectivity, then reload
    /// the gameplay scene to retry the stage. Reloading at once would fetch and refuse the same bytes again and again;
    /// after <see cref="DeliveryAttemptsBeforeGivingUp"/> failures, or a failure that waiting cannot mend (no delivery was
    /// even tried), the loading screen tells the player and offers the way home.
    /// </summary>
    private IEnumerator WaitForConnection(LevelSO descriptor)
    {
        var hub = ServiceManager.instance;
        var downloads = hub ? hub.GetComponent<DownloadManager>() : null;
        var bundle = descriptor.mainAsset?.assetBundleName ?? "";
        var failures = downloads ? downloads.FailuresOf(bundle) : 0;
        if (failures == 0 || failures >= DeliveryAttemptsBeforeGivingUp)
        {
            Log.Error($"{name}: vehicle bundle {bundle} could not be delivered ({failures} failed downloads); the player is offered the way home.");
            if (downloads) downloads.OfferHome(bundle);
            else SceneManager.LoadSceneAsync(GameStart.HomeSceneIndex);
            yield break;
        }
        var pause = DeliveryPause(failures);
        Log.Warning($"{name}: vehicle bundle {bundle} could not be delivered (failure {failures} of {DeliveryAttemptsBeforeGivingUp}); trying again in {pause:0.#} s once connected.");
        yield return new WaitForSecondsRealtime(pause);
        var check = hub ? hub.InternetCheck : null;
        if (!check) Log.Warning($"{name}: no reachability check; reloading the gameplay scene without waiting for it.");
        else yield return new WaitUntil(() => !check || check.isConnected);
        SceneManager.LoadSceneAsync(GameplaySceneIndex);
    }

    /// <summary>The pause before reloading after failure <paramref name="failures"/>: doubling from <see cref="FirstDeliveryPause"/>, capped.</summary>
    public static float DeliveryPause(int failures) => DownloadManager.Doubling(FirstDeliveryPause, MaxDeliveryPause, failures);

    private void deleteProgress() => PlayerPrefsManager.LevelStage = 0;
}
