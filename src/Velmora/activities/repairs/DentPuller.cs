/// <summary>
/// The suction dent puller on the coupe's panel: a tool, not a task. At start it flies in from 20 units left and
/// settles on the first dent point; a press held for <see cref="HoldSeconds"/> on its collider pulls that dent (the
/// panel piece is tugged aside while held, shakes, the dent mark fades, the bar moves a third on and
/// "L7_Repair_DentRemoval_Dent&lt;n&gt;Removed" is logged), then it moves on to the next point. A release before the
/// second is up pulls nothing. After the third dent <see cref="completeAction"/> fires (the stage wires it to
/// <see cref="DentSunctionStep.TaskCompleted"/>) and the puller flies away to the right.
/// </summary>
public sealed class DentPuller : Component, IPointerHandler2D
{
    public const int Dents = 3;
    public const string DentEvent = "L7_Repair_DentRemoval_Dent";
    public const string DentEventEnd = "Removed";
    public const string NoPanelPiece = "Movable Object is not assigned.";
    public const float EntryShift = 20f;
    public const float Hover = 2f;
    public const float HoverLeg = 0.5f;
    public const float SettleLeg = 0.25f;
    public const float TugShift = 0.1f;
    public const float TugLeg = 0.25f;
    public const float SpringBackLeg = 0.15f;
    public const float HoldSeconds = 1f;
    public const float ShakeSeconds = 0.15f;
    public static readonly Vector3 ShakeStrength = new(0.2f, 0f, 0f);
    public const int ShakeVibrato = 10;
    public const float ShakeRandomness = 90f;
    public const float DentFade = 0.1f;
    public const float RiseDelay = 0.75f;
    public const float RiseLeg = 0.125f;
    public const float ReportDelay = 0.25f;
    public const float LeaveLeg = 0.5f;

    /// <summary>Kept from the tool's first design; nothing reads them (the held second pulls, no swipe is measured).</summary>
    public float swipeThreshold = 100f;
    public float swipeSpeedThreshold = 500f;
    /// <summary>The panel piece the puller tugs while held and shakes when a dent comes out.</summary>
    public GameObject? movableObject;
    public GameEvent completeAction = new();
    /// <summary>The dent points, in the order they are pulled.</summary>
    public Transform[] pullerPositions = Array.Empty<Transform>();
    /// <summary>The dent marks, one per point, in the same order.</summary>
    public SpriteRenderer[] dentSprites = Array.Empty<SpriteRenderer>();
    public AudioSource? audioSource;
    /// <summary>The panel's own shake or wobble, set up in the stage and restarted at each dent.</summary>
    public TweenAnimation? shakeAnimation;
    /// <summary>The hold indicator, shown while a press is held.</summary>
    public GameObject? UICanvas;
    [Transient] public int detectCount;
    /// <summary>Dents pulled so far, and so the index of the point the puller sits on.</summary>
    [Transient] public int posCount;
    [Transient] public Vector2 endTouchPosition;
    /// <summary>The puller takes a press only while it sits on a dent.</summary>
    [Transient] public bool inputEnaled;
    [Transient] public bool isTouching;
    [Transient] public Vector3 movedPosition;
    [Transient] public Vector3 originalPosition;

    protected override void Start()
    {
        if (pullerPositions.Length < Dents || dentSprites.Length < Dents)
            Log.Error($"{name}: the dent puller needs {Dents} dent points and {Dents} dent marks " +
                $"(has {pullerPositions.Length} and {dentSprites.Length}).");
        transform.position += new Vector3(-EntryShift, 0f, 0f);
        MoveToolAtPoint();
    }

    protected override void Update()
    {
        // A popup opened under a held finger keeps the collider from seeing the release: the frame notices it, so the
        // pending pull finds the finger gone.
        if (inputEnaled && isTouching && (Input.GetMouseButtonUp(0) || TouchEnded())) isTouching = false;
    }

    private static bool TouchEnded() =>
        Input.touchCount > 0 && Input.GetTouch(0).phase is TouchPhase.Ended or TouchPhase.Canceled;

    /// <summary>Carries the puller to the dent point <see cref="posCount"/>: above it, then down onto it.</summary>
    public void MoveToolAtPoint()
    {
        inputEnaled = false;
        if (posCount >= pullerPositions.Length || !pullerPositions[posCount])
        {
            Log.Error($"{name}: no dent point {posCount + 1} to move the puller to.");
            return;
        }
        var point = pullerPositions[posCount].position;
        var tool = transform;
        tool.TweenMove(point + new Vector3(0f, Hover, 0f), HoverLeg).OnComplete(() =>
        {
            if (!this) return;
            tool.TweenMove(point, SettleLeg).OnComplete(Arrived);
        });
    }

    private void Arrived()
    {
        if (!this) return;
        if (movableObject)
        {
            originalPosition = movableObject.transform.localPosition;
            movedPosition = originalPosition + new Vector3(-TugShift, 0f, 0f);
        }
        else Log.Error(NoPanelPiece);
        inputEnaled = true;
    }

    private static bool Blocked()
    {
        var ui = UIManager.Instance;
        return ui && (ui.isPanelOpened || ui.isInternetPanel);
    }

    /// <summary>The grip: the hold indicator shows, the piece is tugged aside, and the pull is due a second later.</summary>
    public void OnMouseDown()
    {
        if (Blocked() || !inputEnaled || !movableObject) return;
        Extensions.SetActiveAdvanced(UICanvas, true);
        isTouching = true;
        movableObject.transform.TweenLocalMove(movedPosition, TugLeg).SetEase(Ease.OutQuad);
        Invoke(nameof(OnHoldComplete), HoldSeconds);
    }

    /// <summary>The release: the piece springs back and a pull not yet due is called off.</summary>
    public void OnMouseUp()
    {
        if (!inputEnaled || Blocked() || !movableObject) return;
        isTouching = false;
        SpringBack();
        CancelInvoke(nameof(OnHoldComplete));
    }

    private void SpringBack()
    {
        Extensions.SetActiveAdvanced(UICanvas, false);
        if (movableObject) movableObject.transform.TweenLocalMove(originalPosition, SpringBackLeg).SetEase(Ease.OutBack);
    }

    /// <summary>A second after the grip: pulls the dent if the finger is still down.</summary>
    public void OnHoldComplete()
    {
        if (!isTouching) return;
        SpringBack();
        OnUpwardSwipeDetected();
    }

    /// <summary>Pulls the current dent out; after the third, fires <see cref="completeAction"/> and leaves.</summary>
    public void OnUpwardSwipeDetected()
    {
        if (!inputEnaled || !movableObject) return;
        var n = ++posCount;
        inputEnaled = false;
        Haptics.PlayPreset(HapticPreset.MediumImpact);
        movableObject.transform.TweenShakePosition(ShakeSeconds, ShakeStrength, ShakeVibrato, ShakeRandomness, fadeOut: true);
        if (n - 1 < dentSprites.Length && dentSprites[n - 1]) dentSprites[n - 1].TweenFade(0f, DentFade);
        if (shakeAnimation) shakeAnimation.Restart();
        if (audioSource) audioSource.Play();
        Tweens.DelayedCall(RiseDelay, () =>
        {
            if (!this) return;
            var above = n - 1 < pullerPositions.Length && pullerPositions[n - 1]
                ? pullerPositions[n - 1].position + new Vector3(0f, Hover, 0f)
                : transform.position;
            transform.TweenMove(above, RiseLeg).OnComplete(() => Tweens.DelayedCall(ReportDelay, () =>
            {
                if (!this) return;
                Report(n);
                if (n != Dents) MoveToolAtPoint();
                else
                {
                    completeAction.Invoke();
                    transform.TweenMove(transform.position + new Vector3(EntryShift, 0f, 0f), LeaveLeg);
                }
            }));
        });
        detectCount = 0;
    }

    private static void Report(int n)
    {
        var ui = UIManager.Instance;
        if (!ui) return;
        if (ui._progressBar) ui._progressBar.UpdateProgress((float)n / Dents);
        if (ui._stage) ui._stage.LogCompleteEvent(DentEvent + n + DentEventEnd);
    }
}

/// <summary>
/// The step that plays the <see cref="DentPuller"/>: it starts like any task, and when the puller reports its third
/// dent (<see cref="TaskCompleted"/>, wired from <see cref="DentPuller.completeAction"/>) it shows the sparkles and,
/// 1.5 s later, fires <see cref="onStageCompleted"/>, offers the interstitial and starts the next task.
/// </summary>
[EndsThroughCall(nameof(TaskCompleted))]
[HandsOverItself]
public sealed class DentSunctionStep : Task
{
    public const float HandOverDelay = 1.5f;

    public GameEvent onStageStarted = new();
    public GameEvent onStageCompleted = new();
    /// <summary>The interstitial placement offered at the end.</summary>
    public string interstitialEventPrefix = "";

    public override void StartTask(Stage stage)
    {
        base.StartTask(stage);
        onStageStarted.Invoke();
    }

    public void TaskCompleted()
    {
        var stage = _stage;
        if (!stage)
        {
            Log.Warning($"{name}: no stage to hand over to.");
            return;
        }
        Extensions.SetActiveAdvanced(stage._sparkles, true);
        var placement = interstitialEventPrefix;
        Tweens.DelayedCall(HandOverDelay, () =>
        {
            if (!this) return;
            onStageCompleted.Invoke();
            var hub = ServiceManager.instance;
            if (hub) hub.ShowInterstitial(placement);
            else Log.Warning($"{name}: no service hub for the interstitial.");
        });
        stage.LoadTaskWithDelay(HandOverDelay);
    }
}
