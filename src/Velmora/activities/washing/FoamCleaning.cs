/// <summary>
/// The foam cannon: sprays foam where the finger is. <see cref="Complete"/> sends the cannon off and, a second
/// later, reports completion (the template hands over) and hides the task.
/// </summary>
[EndsThroughCall(nameof(Complete))]
[HandsOverThrough(nameof(onStageCompleted))]
public sealed class FoamCleaning : FoamCannonTask
{
    public const float ScaleOutFactor = 20f;
    public const float ScaleOutDuration = 1f;

    public override void StartTask(Stage stage)
    {
        base.StartTask(stage);
        SetToolShown(true);
        onStageStarted.Invoke();
    }

    public void Complete()
    {
        if (!TryFinish()) return;
        ScaleOutTool(ScaleOutFactor, ScaleOutDuration);
        Later(ScaleOutDuration, () =>
        {
            onStageCompleted.Invoke();
            gameObject.SetActive(false);
        });
    }
}
