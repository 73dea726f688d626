namespace Tandrel.Velmora.SkylarkLevel;

/// <summary>
/// The coupe's foam brush: the foam-cannon wash of the bus with a brush that squashes while pressed. It slides in
/// from 10 units right; while a finger is down off the interface it follows with its foam and sound, its bone
/// squashed to <see cref="SquashedHeight"/>, and springs back on the release. <see cref="Complete"/> (bound to the
/// surface's completion) ends it once: the brush leaves, the template is told, and a second later the stage moves on
/// and the task hides.
/// </summary>
[EndsThroughCall(nameof(Complete))]
[HandsOverItself]
public sealed class BrushCleaning : FoamCannonTask
{
    public const float SlideInDuration = 0.5f;
    public const float SquashedHeight = 0.85f;
    public const float SquashDuration = 0.25f;
    public const float SpringBackDuration = 0.5f;
    public const float ScaleOutFactor = 20f;
    public const float ScaleOutDuration = 1f;

    /// <summary>The part of the brush that squashes; none: the brush keeps its shape.</summary>
    public Transform? brushBone;

    private bool _pressed;

    public override void StartTask(Stage stage)
    {
        base.StartTask(stage);
        _pressed = false;
        if (foamCannon) ScratchTools.SlideInWorldX(foamCannon.transform, ScratchTools.SlideShift, SlideInDuration);
        if (foamCannonAudioSource) foamCannonAudioSource.mute = true;
        onStageStarted.Invoke();
    }

    /// <summary>The family's brushing step, with the squash on the press and the spring-back on the release (a press
    /// over the interface never reaches here, so it does not squash).</summary>
    protected override void ToolStep()
    {
        if (isTapped != _pressed)
        {
            _pressed = isTapped;
            if (brushBone)
            {
                if (_pressed) brushBone.TweenScale(new Vector3(brushBone.localScale.X, SquashedHeight, brushBone.localScale.Z), SquashDuration).SetEase(Ease.OutQuad);
                else brushBone.TweenScale(new Vector3(brushBone.localScale.X, 1f, brushBone.localScale.Z), SpringBackDuration).SetEase(Ease.OutBack);
            }
        }
        base.ToolStep();
    }

    public void Complete()
    {
        if (!TryFinish()) return;
        onStageCompleted.Invoke();
        ScaleOutTool(ScaleOutFactor, ScaleOutDuration);
        Later(ScaleOutDuration, () =>
        {
            HandOver();
            gameObject.SetActive(false);
        });
    }
}
