namespace Tandrel.Velmora.SkylarkLevel;

/// <summary>
/// The coupe's foam brush: the first vehicles' sliding foam cannon, with a brush whose bone squashes to
/// <see cref="SquashedHeight"/> on each press and springs back on the release. A press that stays on the interface
/// never reaches the brush, so it does not squash it.
/// </summary>
[EndsThroughCall(nameof(Complete))]
[HandsOverItself]
public sealed class BrushCleaning : SlidingFoamCannonTask
{
    public const float SquashedHeight = 0.85f;
    public const float SquashDuration = 0.25f;
    public const float SpringBackDuration = 0.5f;

    /// <summary>The part of the brush that squashes; none: the brush keeps its shape.</summary>
    public Transform? brushBone;

    private bool _pressed;

    public override void StartTask(Stage stage)
    {
        base.StartTask(stage);
        _pressed = false;
    }

    /// <summary>The family's brushing step, with the squash on the press and the spring-back on the release.</summary>
    protected override void ToolStep()
    {
        if (isTapped != _pressed)
        {
            _pressed = isTapped;
            if (brushBone)
            {
                var s = brushBone.localScale;
                if (_pressed) brushBone.TweenScale(new Vector3(s.X, SquashedHeight, s.Z), SquashDuration).SetEase(Ease.OutQuad);
                else brushBone.TweenScale(new Vector3(s.X, 1f, s.Z), SpringBackDuration).SetEase(Ease.OutBack);
            }
        }
        base.ToolStep();
    }
}
