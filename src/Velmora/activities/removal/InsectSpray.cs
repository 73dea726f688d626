/// <summary>
/// One insect on the vehicle. The first tool collider (tagged <see cref="CollisionObject.Tag"/>) to enter its trigger
/// freezes it (its idle animation and its collider off, so it is hit once); <see cref="HitDelay"/> later it reports
/// through <see cref="OnInsectRemoved"/>, puffs up and falls out of the picture. It stays active.
/// </summary>
public sealed class InsectInfo : Component, ITriggerHandler2D
{
    public const float HitDelay = 0.35f;
    public const float PuffScale = 1.25f;
    public const float PuffDuration = 0.35f;
    public const float FallDuration = 2.5f;
    public static readonly Vector3 FallPoint = new(0f, -25f, 0f);

    public GameEvent OnInsectRemoved = new();

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (!other || !other.gameObject.CompareTag(CollisionObject.Tag)) return;
        var box = GetComponent<BoxCollider2D>();
        if (box is { enabled: false }) return;
        if (box) box!.enabled = false;
        var idle = GetComponent<Animation>();
        if (idle) idle!.enabled = false;
        Tweens.DelayedCall(HitDelay, () =>
        {
            if (!this) return;
            OnInsectRemoved.Invoke();
            transform.TweenScale(new Vector3(PuffScale, PuffScale, PuffScale), PuffDuration).SetEase(Ease.OutBack).OnComplete(() =>
            {
                if (this) transform.TweenLocalMove(FallPoint, FallDuration);
            });
        });
    }
}

/// <summary>
/// The insect spray: a spray bottle slides in and, while pressed, follows the finger with its spray; its collider
/// knocks the insects off (<see cref="InsectInfo"/>), each reporting to <see cref="checkForCompletion"/>. The fourth
/// removal ends the task: the spray stops, the bottle slides out and <see cref="onStageCompleted"/> fires (the
/// template binds it to <see cref="LoadNextTask"/>). The progress bar is not moved by this task.
/// </summary>
[EndsThroughCall(nameof(checkForCompletion))]
[HandsOverThrough(nameof(onStageCompleted))]
public sealed class InsectSpray : ScratchToolTask
{
    public const int InsectsToRemove = 4;
    public const float BottleMove = 0.35f;
    public static readonly Vector3 BottleExit = new(-15f, 0f, 0f);

    public GameObject? sprayBottle;
    public GameObject? sprayParticles;
    [Transient] public Vector3 lastBottlePosition;
    [Transient] public int InsectCount;

    protected override GameObject? ToolObject => sprayBottle;
    protected override GameObject? Particles => sprayParticles;

    public override void StartTask(Stage stage)
    {
        base.StartTask(stage);
        onStageStarted.Invoke();
        if (sprayBottle) sprayBottle!.transform.TweenLocalMove(Vector3.Zero, BottleMove);
        ScratchTools.NoPrewarmOnLowEnd(sprayParticles);
    }

    /// <summary>One insect removed; the fourth ends the task (later ones are only counted).</summary>
    public void checkForCompletion()
    {
        InsectCount++;
        if (InsectCount < InsectsToRemove || !TryFinish()) return;
        if (!sprayBottle)
        {
            onStageCompleted.Invoke();
            return;
        }
        lastBottlePosition = sprayBottle!.transform.position;
        sprayBottle.transform.TweenLocalMove(BottleExit, BottleMove).OnComplete(() =>
        {
            if (this) onStageCompleted.Invoke();
        });
    }

    /// <summary>The hand-over the template binds to <see cref="ScratchToolTask.onStageCompleted"/>.</summary>
    [HandOverCall]
    public void LoadNextTask() => HandOver();
}
