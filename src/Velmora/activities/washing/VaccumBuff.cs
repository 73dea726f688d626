/// <summary>
/// A buffing water gun held at a set depth (<see cref="zValue"/>). <see cref="Complete"/> hides it, turns the
/// camera and celebrates; <see cref="LoadTaskWIthDelay"/> then logs the completion and reports it to the template.
/// </summary>
[EndsThroughCall(nameof(Complete))]
[HandsOverThrough(nameof(onStageCompleted))]
public sealed class VaccumBuff : ScratchToolTask
{
    public const float ReportDelay = 0.35f;

    public ScratchController? _scratchController;
    public GameObject? waterGun;
    public GameObject? waterParticles;
    public float zValue;

    protected override GameObject? ToolObject => waterGun;
    protected override float ToolDepth => zValue;
    protected override GameObject? Particles => waterParticles;

    public override void StartTask(Stage stage)
    {
        base.StartTask(stage);
        onStageStarted.Invoke();
    }

    public void Complete()
    {
        if (!TryFinish()) return;
        SetToolShown(false);
        Log.Info("Task without delay");
        NextCameraView();
        ShowSparkles();
        if (_scratchController) _scratchController.gameObject.SetActive(false);
        LoadTaskWIthDelay();
    }

    public void LoadTaskWIthDelay() =>
        Later(ReportDelay, () =>
        {
            OnTaskComplete(0);
            onStageCompleted.Invoke();
        });
}
