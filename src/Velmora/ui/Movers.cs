/// <summary>Runs a brush through its points, one straight move of <see cref="moveDuration"/> game seconds after
/// another, when its wired <see cref="StartMovement"/> is called; a second call starts over from where the brush is.</summary>
public sealed class BrushMover : Component
{
    public Transform? brush;
    public List<Transform?> points = new();
    public float moveDuration = 1f;
    public Ease moveEase = Ease.Linear;
    private Sequence moveSequence;

    public void StartMovement()
    {
        if (!brush || points is null || points.Count == 0) return;
        moveSequence.Kill();
        moveSequence = Tweens.Sequence();
        foreach (var point in points)
        {
            if (!point) continue;
            moveSequence.Append(brush.TweenMove(point.position, moveDuration).SetEase(moveEase));
        }
    }
}

/// <summary>
/// Brings a machine in from beyond the screen edge, drives it along a curved path through its waypoints with a
/// looping movement sound (from the second waypoint on), and sends it off beyond the <see cref="exitDirection"/> edge,
/// raising <see cref="onCompletion"/> as it leaves. It starts by itself when it first runs; <see cref="StartMovement"/>
/// restarts the path from where the machine is. Moves run on the game clock; the waits around the entry are unscaled.
/// </summary>
public sealed class MachineMover : Component
{
    public enum OffscreenDirection { Left = 0, Right = 1, Up = 2, Down = 3 }

    /// <summary>How the path tween orients the machine: the machine keeps its rotation.</summary>
    public enum PathMode { Ignore = 0 }

    /// <summary>Seconds of the exit move at the start (out of sight at once) and at the end of the path.</summary>
    public const float HideDuration = 0.01f, ExitDuration = 0.25f;
    /// <summary>Unscaled seconds before the entry, game seconds of the entry, unscaled pause before the path.</summary>
    public const float EntryDelay = 0.2f, EntryDuration = 0.5f, PathDelay = 0.35f;
    /// <summary>World units beyond the start when there is no camera to measure the screen by.</summary>
    public const float NoCameraExtra = 10f;

    public Transform?[] waypointPoints = Array.Empty<Transform?>();
    public float pathDuration = 2.5f;
    public PathType pathType = PathType.CatmullRom;
    public PathMode pathMode = PathMode.Ignore;
    public int pathResolution = 12;
    public Ease pathEase = Ease.OutSine;
    /// <summary>Closes the path (it runs on from the last waypoint back to the first); nothing turns the machine.</summary>
    public bool orientToPath;
    public AudioSource? audioSource;
    public AudioClip? movementClip;
    public bool loopClip = true;
    public OffscreenDirection exitDirection = OffscreenDirection.Left;
    [Transient] public float offscreenDuration = 0.8f;
    public Ease offscreenEase = Ease.InSine;
    public float offscreenMargin = 3f;
    public Camera? referenceCamera;
    public GameEvent onCompletion = new();
    private Tween _exitTween, _pathTween;

    protected override void Start()
    {
        var rest = transform.localPosition;
        Log.Info("Stopping Machine Mover");
        OnReachedPathEnd(HideDuration);
        Tweens.DelayedCall(EntryDelay, () =>
        {
            if (!this) return;
            var sprite = GetComponent<SpriteRenderer>();
            if (sprite) sprite.enabled = true;
            // The recorded local position is used as a world position, as the scenes were laid out for.
            transform.TweenMove(rest, EntryDuration).SetEase(offscreenEase).OnComplete(() =>
                Tweens.DelayedCall(PathDelay, () => { if (this) StartMovement(); }));
        });
    }

    protected override void OnDestroy() => KillTweens();

    public void StartMovement()
    {
        if (!ValidateSetup()) return;
        var points = new Vector3[waypointPoints.Length];
        for (var i = 0; i < points.Length; i++) points[i] = waypointPoints[i]!.position;
        KillTweens();
        EnsureAudioSource();
        _pathTween = transform.TweenPath(points, pathDuration, pathType, pathResolution, closed: orientToPath)
            .SetEase(pathEase)
            .OnWaypointChange(OnWaypointReached)
            .OnComplete(() =>
            {
                OnReachedPathEnd(ExitDuration);
                onCompletion.Invoke();
            });
    }

    private bool ValidateSetup()
    {
        if (waypointPoints is not null && waypointPoints.Length >= 2 && Array.TrueForAll(waypointPoints, p => p)) return true;
        Log.Error($"{gameObject.Path}: the machine mover needs at least two waypoints.");
        return false;
    }

    private void EnsureAudioSource()
    {
        if (audioSource) return;
        audioSource = GetComponent<AudioSource>();
        if (audioSource || movementClip is null) return;
        audioSource = gameObject.AddComponent<AudioSource>();
        audioSource.playOnAwake = false;
        // A sound added here follows the sound switch like every authored one.
        if (!GetComponent<AudioSourceController>()) gameObject.AddComponent<AudioSourceController>();
    }

    private void OnWaypointReached(int index)
    {
        if (index != 1 || !audioSource) return;
        if (movementClip is not null) audioSource.clip = movementClip;
        audioSource.loop = loopClip;
        if (audioSource.clip is not null) audioSource.Play();
    }

    private void OnReachedPathEnd(float duration)
    {
        offscreenDuration = duration;
        if (audioSource && audioSource.isPlaying) audioSource.Stop();
        _exitTween = transform.TweenMove(GetOffscreenTarget(), offscreenDuration).SetEase(offscreenEase);
    }

    /// <summary>Where the machine goes to leave: beyond the chosen edge of the camera's view by the margin, the other
    /// coordinates kept.</summary>
    internal Vector3 GetOffscreenTarget()
    {
        var p = transform.position;
        var cam = referenceCamera ? referenceCamera : Camera.main;
        if (!cam) return p - new Vector3(offscreenMargin + NoCameraExtra, 0f, 0f);
        var depth = MathF.Abs(p.Z - cam.transform.position.Z);
        var bottomLeft = cam.ViewportToWorldPoint(new Vector3(0f, 0f, depth));
        var topRight = cam.ViewportToWorldPoint(new Vector3(1f, 1f, depth));
        return exitDirection switch
        {
            OffscreenDirection.Left => p with { X = bottomLeft.X - offscreenMargin },
            OffscreenDirection.Right => p with { X = topRight.X + offscreenMargin },
            OffscreenDirection.Up => p with { Y = topRight.Y + offscreenMargin },
            _ => p with { Y = bottomLeft.Y - offscreenMargin },
        };
    }

    private void KillTweens()
    {
        _pathTween.Kill();
        _exitTween.Kill();
        _pathTween = default;
        _exitTween = default;
    }
}
