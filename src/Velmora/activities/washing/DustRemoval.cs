/// <summary>
/// A heat gun over dust. <see cref="CheckCompletion"/> may be bound to every progress report: it ends the task only
/// once the dust surface is done, sending the gun off before reporting to the template.
/// </summary>
[EndsThroughCall(nameof(CheckCompletion))]
[HandsOverThrough(nameof(onStageCompleted))]
public sealed class DustRemoval : ScratchToolTask
{
    public const float ScaleOutFactor = 10f;
    public const float ScaleOutDuration = 0.5f;

    public GameObject? heatGun;
    public AudioSource? heatGunAudioSource;
    public ScratchController? dustScratchController;

    protected override GameObject? ToolObject => heatGun;
    protected override AudioSource? Sound => heatGunAudioSource;

    public override void StartTask(Stage stage)
    {
        base.StartTask(stage);
        SetToolShown(true);
        onStageStarted.Invoke();
    }

    public void CheckCompletion() => FinishWhenDone(dustScratchController, ScaleOutFactor, ScaleOutDuration);
}
