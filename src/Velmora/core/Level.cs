using System.Collections;
using Tandrel.DLCSystem;

/// <summary>
/// One vehicle of the gameplay scene. Plays its stages in order: loads the template of the saved stage
/// (<c>LEVEL_STAGE</c>) by name, instantiates it under itself and hands it its first task; when the stage reports its
/// last task done, destroys it behind a short fade, advances <c>LEVEL_STAGE</c> and loads the next one. Past the last
/// stage it starts over at stage 0 in a freshly loaded gameplay scene.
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
    }

    public void StartLevel()
    {
        isInit = true;
        LoadNextStage(0f);
        if (ambiance) ambiance.SetActive(true);
    }

    /// <summary>The stage change, after <paramref name="waitTime"/> seconds of unscaled time (0: the next frame).</summary>
    public void LoadNextStage(float waitTime) => StartCoroutine(StageChangeAfter(waitTime));

    private IEnumerator StageChangeAfter(float waitTime)
    {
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
        StartCoroutine(LoadStage());
        Resources.UnloadUnusedAssets();
        var fade = FadeImage();
        if (fade) Extensions.FadeIn(fade, () => fade.gameObject.SetActive(false), FadeDuration, 0f);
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
                    var template = AssetBundleConverter.ResourcesLoad(stageName, AssetBundleConverter.TemplateExtension);
                    PlaceStage(template, stageName);
                    HideLoadingScreen(hub);
                },
                () =>
                {
                    if (this) StartCoroutine(WaitForConnection(descriptor));
                });
            yield break;
        }

        if (descriptor is null) Log.Warning($"{name}: no content descriptor for vehicle {levelIndex}; reading the built-in resources.");
        SetLoadingText(hub, LoadingText);
        yield return null; // the request completes on the next frame
        var builtIn = Resources.Load<Template>(AssetBundleConverter.BuiltInStagePath(stageName));
        // The in-level button bar hides the loading screen once a built-in stage is in place; nothing will when it isn't.
        if (!PlaceStage(builtIn, stageName)) HideLoadingScreen(hub);
    }

    /// <summary>Instantiates a stage template under the level, binds it and starts its first task.</summary>
    private bool PlaceStage(Template? template, string stageName)
    {
        if (template is null)
        {
            Log.Error("Failed to load stage: " + stageName);
            return false;
        }
        var root = template.Instantiate(transform);
        AudioSource.PrepareClipsUnder(root);
        // The stage's object name keys its first-time hints, so it must not depend on how the template names its root.
        root.name = stageName;
        var stage = root.GetComponent<Stage>();
        if (stage is null)
        {
            Log.Error("Failed to load stage: " + stageName + " (its root has no Stage)");
            Destroy(root);
            return false;
        }
        _currentStage = stage;
        root.SetActive(true);
        stage.Bind(this);
        stage.LoadNextTask();
        return true;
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
