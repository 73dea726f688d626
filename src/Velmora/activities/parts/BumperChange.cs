/// <summary>
/// The first vehicle's bumper change. The damaged bumper hangs on a row of wires: one tap (bound to
/// <see cref="MovePliers"/> with 0) sends the pliers along the row, cutting each wire in turn (its sprite torn, the
/// bumper sagging a little); after the last the pliers leave, the old bumper slides off to the left and fades, the new
/// one slides in from the left as it fades in, and the task hands over a second after it settles.
/// </summary>
[EndsThroughCall(nameof(MovePliers))]
[HandsOverItself]
public sealed class BumperChange : Task
{
    public const string ClickEvent = "L1_Repair_Bumper_Click";
    public const float PliersMoveDuration = 0.5f;
    /// <summary>How far the bumper drops with each cut wire.</summary>
    public const float SagPerWire = 0.075f;
    public const float SagDuration = 0.1f;
    public const float OldBumperX = -1f;
    public const float OldBumperSlideDuration = 0.75f;
    /// <summary>How far a bumper travels while it fades out (the old one) or in (the new one).</summary>
    public const float FadeTravel = 3f;
    public const float FadeTravelDuration = 0.25f;
    public const float FadeDuration = 0.15f;
    public const float SettleDelay = 0.25f;
    public const float SettleDuration = 0.2f;
    public const float HandOverDelay = 1f;
    public static readonly Vector3 PliersExit = new(10f, 0f, 0f);

    public Vector3 newBumperPosition;
    public Sprite[] damagedWires = Array.Empty<Sprite>();
    public SpriteRenderer[] bumperWires = Array.Empty<SpriteRenderer>();
    public Transform[] bumperWiresTransform = Array.Empty<Transform>();
    public SpriteRenderer? oldBumper;
    public SpriteRenderer? newBumper;
    public Pliers? _pliers;
    public AudioSource? pliersCuttingSFX;
    public AudioSource? oldBumperSfx;
    public AudioSource? newBumperSfx;
    public GameEvent onStageStarted = new();
    public GameEvent onStageCompleted = new();

    private bool _cutting;

    public override void StartTask(Stage stage)
    {
        base.StartTask(stage);
        onStageStarted.Invoke();
    }

    /// <summary>Cuts wire <paramref name="id"/> and then every later one; the tap starts at 0, once.</summary>
    public void MovePliers(int id)
    {
        var points = bumperWiresTransform ?? Array.Empty<Transform>();
        if (id == 0)
        {
            // The tap is offered once; a second one while the chain runs would cut every wire twice.
            if (_cutting || isCompleted) return;
            _cutting = true;
            LogStartEvent(ClickEvent);
            AppmetricaAnalytics.ForcePushEvents();
        }
        if (id < 0 || id >= points.Length || !points[id] || !_pliers)
        {
            Log.Warning($"{name}: no wire {id} or no pliers; the bumper comes off as it is.");
            ReplaceBumper();
            return;
        }
        _pliers.gameObject.SetActive(true);
        _pliers.CutWireAt(points[id].position, 0f, PliersMoveDuration, () =>
        {
            if (pliersCuttingSFX) pliersCuttingSFX.Play();
        }, () => WireCut(id, points.Length));
    }

    private void WireCut(int id, int count)
    {
        if (!this) return;
        if (id < bumperWires.Length && bumperWires[id] && id < damagedWires.Length) bumperWires[id].sprite = damagedWires[id];
        if (oldBumper)
        {
            var t = oldBumper.transform;
            t.TweenLocalMoveY(t.localPosition.Y - SagPerWire, SagDuration);
        }
        if (id + 1 < count) MovePliers(id + 1);
        else ReplaceBumper();
    }

    /// <summary>The pliers leave; the old bumper slides off to the left and fades, then the new one comes.</summary>
    public void ReplaceBumper()
    {
        if (_pliers) _pliers.transform.TweenMove(PliersExit, PliersMoveDuration).SetEase(Ease.Linear);
        if (!oldBumper)
        {
            PlaceNewBumper();
            return;
        }
        if (oldBumperSfx) oldBumperSfx.Play();
        var old = oldBumper;
        old.transform.TweenMoveX(OldBumperX, OldBumperSlideDuration).OnComplete(() =>
        {
            if (!old) return;
            Tweens.Sequence()
                .Append(old.transform.TweenMoveX(old.transform.position.X - FadeTravel, FadeTravelDuration))
                .Join(old.TweenFade(0f, FadeDuration))
                .OnComplete(() =>
                {
                    if (!this) return;
                    old.gameObject.SetActive(false);
                    if (newBumper)
                    {
                        newBumper.transform.localPosition -= new Vector3(FadeTravel, 0f, 0f);
                        newBumper.color = new Color(1f, 1f, 1f, 0f);
                    }
                    PlaceNewBumper();
                });
        });
    }

    /// <summary>The new bumper fades in as it slides into place, then the task completes.</summary>
    public void PlaceNewBumper()
    {
        if (!newBumper)
        {
            Log.Warning($"{name}: no new bumper to place.");
            Complete();
            return;
        }
        newBumper.gameObject.SetActive(true);
        if (newBumperSfx) newBumperSfx.Play();
        var t = newBumper.transform;
        Tweens.Sequence()
            .Append(t.TweenLocalMove(newBumperPosition - new Vector3(1f, 0f, 0f), FadeTravelDuration))
            .Join(newBumper.TweenFade(1f, FadeDuration))
            .Append(t.TweenLocalMove(newBumperPosition, SettleDuration).SetEase(Ease.Linear).SetDelay(SettleDelay))
            .OnComplete(Complete);
    }

    /// <summary>Once: a second later the template is told, the stage moves on and the task hides.</summary>
    public void Complete()
    {
        if (isCompleted) return;
        isCompleted = true;
        Tweens.DelayedCall(HandOverDelay, () =>
        {
            if (!this) return;
            onStageCompleted.Invoke();
            var stage = _stage;
            if (stage) stage.LoadNextTask();
            else Log.Warning($"{name}: no stage to hand over to.");
            gameObject.SetActive(false);
        });
    }
}
