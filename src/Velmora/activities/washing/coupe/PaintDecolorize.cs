using System.Collections;

namespace Tandrel.Velmora.SkylarkLevel;

/// <summary>
/// The coupe's old paint sprayed off with a rocking-handle bottle: the bottle comes in from a fixed point at one side
/// (the left with <see cref="isRight"/>) and follows the finger once the first view has settled. <see cref="Complete"/>,
/// safe to bind to every progress report, ends the task once the paint layer is done: the layer and the spray sound go
/// at once, the template is told, the bottle leaves to the left, and after a pause the sparkles show and the next task
/// follows.
/// </summary>
[EndsThroughCall(nameof(Complete))]
[HandsOverItself]
public sealed class PaintDecolorize : LayerSprayTask
{
    public const float SlideInDuration = 0.5f;
    public const float LeaveShift = 20f;
    public const float LeaveDuration = 0.5f;
    /// <summary>From the bottle's exit to the sparkles.</summary>
    public const float SparklesWait = 2f;
    public const float NextTaskDelay = 1.5f;

    public Transform? sprayHandle;

    protected override Transform? SprayHandle => sprayHandle;
    protected override float SlideSeconds => SlideInDuration;

    public void Complete()
    {
        if (!TryFinishLayer()) return;
        StopSpray();
        liquidScratchController!.gameObject.SetActive(false);
        if (sprayAudioSource) sprayAudioSource.gameObject.SetActive(false);
        onStageCompleted.Invoke();
        if (!sprayBottle)
        {
            StartCoroutine(Celebrate());
            return;
        }
        var bottle = sprayBottle.transform;
        bottle.TweenMove(bottle.position + new Vector3(-LeaveShift, 0f, 0f), LeaveDuration).OnComplete(() =>
        {
            if (this) StartCoroutine(Celebrate());
        });
    }

    private IEnumerator Celebrate()
    {
        yield return new WaitForSeconds(SparklesWait);
        ShowSparkles();
        HandOverAfter(NextTaskDelay);
    }
}
