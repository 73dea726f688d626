/// <summary>
/// An interface element's entrance, configured in the scene: each time its object is enabled the element is put at
/// <see cref="initialVector"/> and tweened to <see cref="targetVector"/> (anchored position, local rotation or local
/// scale). Enabling again restarts from the start; disabling stops it where it is.
/// </summary>
public sealed class RectTweener : Component
{
    /// <summary>What the tweener animates.</summary>
    public enum TweenType
    {
        Position,
        Rotation,
        Scale,
    }

    public TweenType tweenType = TweenType.Position;
    private RectTransform? _rect;
    public Vector3 initialVector = Vector3.One;
    public Vector3 targetVector = Vector3.One;
    public RotateMode rotateMode = RotateMode.Fast;
    /// <summary>Unset: the game's default ease.</summary>
    public Ease easeType = Ease.Unset;
    public float duration = 1f;
    public float delay;
    public bool loop;
    public bool unscaledTime;
    public LoopType loopType = LoopType.Restart;
    public GameEvent onEnable = new();
    public GameEvent onComplete = new();
    public GameEvent onDisable = new();

    // Made once: re-enabling must not allocate a new callback each time.
    private Action? _raiseComplete;

    protected override void OnEnable()
    {
        _rect = gameObject.GetRect();
        // A restart kills the running tween without completing it, so its onComplete is never raised.
        Tweens.Kill(_rect);
        Tweens.Kill(transform);
        onEnable.Invoke();

        Tween tween;
        switch (tweenType)
        {
            case TweenType.Position:
                _rect.anchoredPosition = new Vector2(initialVector.X, initialVector.Y);
                tween = _rect.TweenAnchorPos(new Vector2(targetVector.X, targetVector.Y), duration);
                break;
            case TweenType.Rotation:
                transform.localEulerAngles = initialVector;
                tween = transform.TweenLocalRotate(targetVector, duration, rotateMode);
                break;
            case TweenType.Scale:
                transform.localScale = initialVector;
                tween = transform.TweenScale(targetVector, duration);
                break;
            default:
                return;
        }
        tween.SetDelay(delay).SetEase(easeType).SetLoops(loop ? -1 : 1, loopType).SetUnscaled(unscaledTime)
            .OnComplete(_raiseComplete ??= () => onComplete.Invoke());
    }

    protected override void OnDisable()
    {
        if (_rect) Tweens.Kill(_rect);
        Tweens.Kill(transform);
        onDisable.Invoke();
    }
}
