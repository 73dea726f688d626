/// <summary>A rust buffer with sparks under the finger; <see cref="Complete"/> sends it off and reports to the template.</summary>
[EndsThroughCall(nameof(Complete))]
[HandsOverThrough(nameof(onStageCompleted))]
public sealed class RustRemover : ScratchToolTask
{
    public const float ScaleOutFactor = 10f;
    public const float ScaleOutDuration = 0.25f;

    public GameObject? bufferMachine;
    public GameObject? bufferMachineParticle;
    public AudioSource? bufferAudioSource;

    protected override GameObject? ToolObject => bufferMachine;
    protected override GameObject? Particles => bufferMachineParticle;
    protected override AudioSource? Sound => bufferAudioSource;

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
