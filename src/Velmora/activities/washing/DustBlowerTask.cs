/// <summary>
/// A blower over dust, shown at the start, with its particles and its sound while pressed.
/// <see cref="CheckCompletion"/> may be bound to every progress report: it ends the task only once the dust surface
/// is done, sending the blower off (x times 10 in 0.5 s) before reporting to the template.
/// </summary>
public abstract class DustBlowerTask : ScratchToolTask
{
    public const float ScaleOutFactor = 10f;
    public const float ScaleOutDuration = 0.5f;

    public GameObject? blower;
    public AudioSource? blowerAudioSource;
    public GameObject? blowerParticles;
    public ScratchController? dustScratchController;

    protected override GameObject? ToolObject => blower;
    protected override GameObject? Particles => blowerParticles;
    protected override AudioSource? Sound => blowerAudioSource;

    public override void StartTask(Stage stage)
    {
        base.StartTask(stage);
        SetToolShown(true);
        onStageStarted.Invoke();
    }

    public void CheckCompletion() => FinishWhenDone(dustScratchController, ScaleOutFactor, ScaleOutDuration);
}
