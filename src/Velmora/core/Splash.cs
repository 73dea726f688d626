using System.Collections;

/// <summary>
/// The start-up scene's splash: sets the quality level from the device's memory, fills the loading bar under an
/// animated "LOADING" label, and loads the home scene in the background, letting it take over a moment after the
/// load starts. A first-time player (privacy terms not yet accepted) gets a short bar and an earlier switch, since
/// the home scene asks them about privacy first. Every wait is on the game clock.
/// </summary>
public sealed class Splash : Component
{
    public const int HomeSceneIndex = GameStart.HomeSceneIndex;
    public const float StartDelay = 1f;
    public const float FirstTimeBarDuration = 3f;
    public const float ReturningBarDuration = 9f;
    /// <summary>From the bar's start to the start of the home-scene load.</summary>
    public const float LoadDelay = 2f;
    /// <summary>From the start of the load to allowing the home scene to take over.</summary>
    public const float FirstTimeActivationDelay = 1f;
    public const float ReturningActivationDelay = 2f;
    public const float TextStep = 0.5f;
    /// <summary>The bar's fill from which the splash counts as fully shown: its pictures are up and the bar is visibly
    /// moving (a tenth, so a screenshot shows the fill beside the track).</summary>
    public const float ShownFill = 0.1f;
    public const int LowQualityMemoryMb = 3072;
    public const int MediumQualityMemoryMb = 5120;

    public static IReadOnlyList<string> LoadingTexts => ServiceManager.LoadingTexts;

    [Serialized] internal Text? loadingText;
    [Serialized] internal Image? fillBar;
    private SceneLoadOperation? sceneLoadOperation;

    /// <summary>The splash is fully shown: its bar has filled at least <see cref="ShownFill"/>.</summary>
    public bool IsShown => fillBar && fillBar!.fillAmount >= ShownFill;

    /// <summary>The home-scene load, once started.</summary>
    internal SceneLoadOperation? SceneLoad => sceneLoadOperation;

    /// <summary>Quality level for a device with <paramref name="memoryMb"/> MB: 0 up to 3072, 1 up to 5120, else 2.</summary>
    public static int QualityLevelFor(int memoryMb) =>
        memoryMb <= LowQualityMemoryMb ? 0 : memoryMb <= MediumQualityMemoryMb ? 1 : 2;

    protected override void Start()
    {
        if (!loadingText) Log.Warning($"{gameObject.Path}: splash without a loading text.");
        if (!fillBar) Log.Warning($"{gameObject.Path}: splash without a loading bar.");
        StartCoroutine(StartUp());
    }

    private IEnumerator StartUp()
    {
        yield return new WaitForSeconds(StartDelay);
        QualitySettings.SetQualityLevel(QualityLevelFor(DeviceInfo.systemMemorySize), false);

        var firstTime = !ServiceManager.PrivacyPolicyStatus;
        StartCoroutine(FillBar(firstTime ? FirstTimeBarDuration : ReturningBarDuration));
        yield return new WaitForSeconds(LoadDelay);

        sceneLoadOperation = SceneManager.LoadSceneAsync(HomeSceneIndex);
        // Without a home scene the scene manager has said why; the splash stays.
        if (sceneLoadOperation is null) yield break;
        sceneLoadOperation.allowSceneActivation = false;
        yield return new WaitForSeconds(firstTime ? FirstTimeActivationDelay : ReturningActivationDelay);
        sceneLoadOperation.allowSceneActivation = true;
    }

    private IEnumerator FillBar(float duration)
    {
        var elapsed = 0f;
        StartCoroutine(CycleText(TextStep));
        while (elapsed < duration)
        {
            elapsed += Time.deltaTime;
            if (fillBar) fillBar.fillAmount = MathX.Clamp01(elapsed / duration);
            yield return null;
        }
        if (fillBar) fillBar.fillAmount = 1f;
    }

    private IEnumerator CycleText(float step)
    {
        while (true)
        {
            foreach (var text in LoadingTexts)
            {
                if (loadingText) loadingText.text = text;
                yield return new WaitForSeconds(step);
            }
        }
    }
}
