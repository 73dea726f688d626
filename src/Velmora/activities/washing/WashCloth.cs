/// <summary>A wash cloth wiped under the finger; <see cref="Complete"/> sends it off and reports to the template.</summary>
[EndsThroughCall(nameof(Complete))]
[HandsOverThrough(nameof(onStageCompleted))]
public sealed class WashCloth : ScratchToolTask
{
    public const float ScaleOutFactor = 10f;
    public const float ScaleOutDuration = 0.5f;

    public GameObject? cloth;
    public AudioSource? clothAudioSource;

    protected override GameObject? ToolObject => cloth;
    protected override AudioSource? Sound => clothAudioSource;

    public override void StartTask(Stage stage)
    {
        base.StartTask(stage);
        SetToolShown(true);
        onStageStarted.Invoke();
    }

    public void Complete()
    {
        if (TryFinish()) ScaleOutAndReport(ScaleOutFactor, ScaleOutDuration);
    }
}
