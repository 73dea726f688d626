/// <summary>
/// An endless gentle bob: while enabled the object floats up by <see cref="Rise"/> and back; disabled, it returns
/// to where it stood when enabled, even if something moved it meanwhile. Info cards get one when they pop in.
/// </summary>
public sealed class MoveUpDownLoop : Component
{
    public const float Rise = 0.1f;
    public const float HalfPeriod = 1f;

    private Tween _tween;
    private Vector3 initPos;

    protected override void OnEnable()
    {
        initPos = transform.position;
        _tween = transform.TweenMoveY(initPos.Y + Rise, HalfPeriod).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo);
    }

    protected override void OnDisable()
    {
        _tween.Kill();
        transform.position = initPos;
    }
}

/// <summary>A breathing pulse: while enabled the object goes to the uniform scale <see cref="PulseScale"/> and back,
/// <see cref="loopCount"/> times (-1: forever); disabled, it gets its own scale back.</summary>
public sealed class PopInOutLoop : Component
{
    public const float PulseScale = 0.9f;
    public const float HalfPeriod = 1f;

    public int loopCount = -1;
    private Tween _tween;
    private Vector3 scale;

    protected override void OnEnable()
    {
        scale = transform.localScale;
        _tween = transform.TweenScale(PulseScale, HalfPeriod).SetEase(Ease.InOutQuad).SetLoops(loopCount, LoopType.Yoyo);
    }

    protected override void OnDisable()
    {
        _tween.Kill();
        transform.localScale = scale;
    }
}
