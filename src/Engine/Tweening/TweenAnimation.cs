namespace Engine.Tweening;

/// <summary>What a <see cref="TweenAnimation"/> animates and which end value it reads.</summary>
public enum TweenAnimationType
{
    /// <summary>World position to <see cref="TweenAnimation.endValueV3"/>.</summary>
    Move,
    /// <summary>Local position to <see cref="TweenAnimation.endValueV3"/>.</summary>
    LocalMove,
    /// <summary>World Euler angles to <see cref="TweenAnimation.endValueV3"/>, turning exactly as far as written (360 is a full turn).</summary>
    Rotate,
    /// <summary>Local Euler angles, as <see cref="Rotate"/>.</summary>
    LocalRotate,
    /// <summary>Local scale to <see cref="TweenAnimation.endValueV3"/>.</summary>
    Scale,
    /// <summary>Alpha of the object's tint (sprite, image, text) or canvas group to <see cref="TweenAnimation.endValueFloat"/>.</summary>
    Fade,
    /// <summary>The object's tint to <see cref="TweenAnimation.endValueColor"/>.</summary>
    Color,
}

/// <summary>
/// A tween placed in a scene: set up in data, it plays when its object is enabled (with <see cref="autoPlay"/>),
/// pauses while the object is disabled, plays from the beginning again on the next enable, and dies with the object.
/// <see cref="Restart"/> replays it from its first start value when <see cref="autoKill"/> is off; with auto-kill on,
/// a finished tween is gone and a restart makes a fresh one from where the object is now.
/// </summary>
public sealed class TweenAnimation : Component
{
    public TweenAnimationType animationType = TweenAnimationType.Move;
    public Vector3 endValueV3;
    public float endValueFloat;
    public Color endValueColor = Engine.Color.white;
    public float duration = 1f;
    public float delay;
    /// <summary>Unset uses the game's default ease.</summary>
    public Ease ease = Ease.Unset;
    /// <summary>Number of passes; -1 loops forever.</summary>
    public int loops = 1;
    public LoopType loopType = LoopType.Restart;
    /// <summary>The end value is an offset from the start value.</summary>
    public bool isRelative;
    /// <summary>Plays when the object is enabled.</summary>
    public bool autoPlay = true;
    /// <summary>The tween dies when it completes; turn off to restart or rewind it later.</summary>
    public bool autoKill = true;
    /// <summary>Jumps to the end value and plays back to where the object was.</summary>
    public bool isFrom;
    /// <summary>Id for killing by id (empty: none).</summary>
    public string id = "";
    /// <summary>Raised when the tween completes.</summary>
    public GameEvent onComplete = new();

    private Tween _tween;
    private Action? _completed;

    /// <summary>The tween now playing (a stale handle when there is none).</summary>
    public Tween tween => _tween;

    protected internal override void OnEnable()
    {
        if (autoPlay) Restart();
    }

    protected internal override void OnDisable() => _tween.Pause();

    protected internal override void OnDestroy() => _tween.Kill();

    /// <summary>Plays (making the tween if there is none; resuming it if paused).</summary>
    public void Play()
    {
        if (!_tween.IsActive) Create();
        _tween.Play();
    }

    /// <summary>Plays from the beginning.</summary>
    public void Restart()
    {
        if (_tween.IsActive) _tween.Restart();
        else Create();
    }

    /// <summary>Back to the start value, paused.</summary>
    public void Rewind() => _tween.Rewind();

    public void Kill()
    {
        _tween.Kill();
        _tween = default;
    }

    private void Create()
    {
        var t = transform;
        var made = animationType switch
        {
            TweenAnimationType.Move => t.TweenMove(endValueV3, duration),
            TweenAnimationType.LocalMove => t.TweenLocalMove(endValueV3, duration),
            TweenAnimationType.Rotate => t.TweenRotate(endValueV3, duration, RotateMode.FastBeyond360),
            TweenAnimationType.LocalRotate => t.TweenLocalRotate(endValueV3, duration, RotateMode.FastBeyond360),
            TweenAnimationType.Scale => t.TweenScale(endValueV3, duration),
            TweenAnimationType.Fade => Fade(),
            TweenAnimationType.Color => Tint(),
            _ => default,
        };
        _tween = made;
        if (!made.IsActive) return;
        made.SetEase(ease)
            .SetDelay(delay)
            .SetLoops(loops, loopType)
            .SetAutoKill(autoKill)
            .SetLink(gameObject)
            .OnComplete(_completed ??= RaiseComplete);
        if (!string.IsNullOrEmpty(id)) made.SetId(id);
        if (isRelative) made.SetRelative();
        if (isFrom) made.SetFrom();
    }

    private Tween Fade()
    {
        if (GetComponent<IColorTweenable>() is { } tinted) return tinted.TweenFade(endValueFloat, duration);
        if (GetComponent<IAlphaTweenable>() is { } group) return group.TweenFade(endValueFloat, duration);
        Log.Warning($"TweenAnimation on {gameObject.Path}: nothing to fade (no sprite, image, text or canvas group).");
        return default;
    }

    private Tween Tint()
    {
        if (GetComponent<IColorTweenable>() is { } tinted) return tinted.TweenColor(endValueColor, duration);
        Log.Warning($"TweenAnimation on {gameObject.Path}: nothing to colour (no sprite, image or text).");
        return default;
    }

    private void RaiseComplete() => onComplete?.Invoke();
}
