/// <summary>
/// A vacuum under the finger. <see cref="Complete"/> hides it, logs the completion at once and hands over: straight
/// on, or, with <see cref="showInterstitial"/>, a second later with the interstitial gate opening as the next task is
/// asked for.
/// </summary>
[EndsThroughCall(nameof(Complete))]
[HandsOverItself]
public sealed class VaccumCleaner : ScratchToolTask
{
    public const float InterstitialDelay = 1f;
    public const float StageDelay = 0.25f;

    public GameObject? vaccum;
    public AudioSource? vaccumAudioSource;
    public bool showInterstitial;
    public string interstitialEventPrefix = "";

    protected override GameObject? ToolObject => vaccum;
    protected override AudioSource? Sound => vaccumAudioSource;

    public override void StartTask(Stage stage)
    {
        base.StartTask(stage);
        SetToolShown(true);
        onStageStarted.Invoke();
    }

    public void Complete()
    {
        if (!TryFinish()) return;
        SetToolShown(false);
        OnTaskComplete(0);
        onStageCompleted.Invoke();
        if (!showInterstitial)
        {
            HandOver();
            gameObject.SetActive(false);
            return;
        }
        Later(InterstitialDelay, () =>
        {
            HandOverAfter(StageDelay);
            gameObject.SetActive(false);
            ThroughInterstitial(interstitialEventPrefix, null);
        });
    }
}
