namespace Tandrel.Velmora.SquidGame;

/// <summary>
/// The pickup's soap, sprayed on with a rocking-handle bottle: it comes in from a fixed point at one side (the left
/// with <see cref="isRight"/>) over the task's camera move time and follows the finger once the first view has
/// settled. <see cref="Complete"/>, safe to bind to every report of the soap layer, ends the task once the soap covers
/// it: the spray sound goes, the template is told, the bottle leaves (x times 30 in a second), and then the soap layer
/// and the task hide and the next task starts.
/// </summary>
[EndsThroughCall(nameof(Complete))]
[HandsOverItself]
public sealed class ApplySoap : LayerSprayTask
{
    public const float ScaleOutDuration = 1f;

    public Transform? sprayHandle;

    protected override Transform? SprayHandle => sprayHandle;
    protected override float SlideSeconds => cameraTweenDuration;

    public override void StartTask(Stage stage)
    {
        base.StartTask(stage);
        onStageStarted.Invoke();
    }

    public void Complete()
    {
        if (!TryFinishLayer()) return;
        StopSpray();
        onStageCompleted.Invoke();
        var soap = liquidScratchController!.gameObject;
        ScaleOutTool(ScaleOutFactor, ScaleOutDuration, () =>
        {
            soap.SetActive(false);
            HandOver();
            gameObject.SetActive(false);
        });
    }
}
