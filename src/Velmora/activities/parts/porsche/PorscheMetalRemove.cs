using System.Collections;

namespace Tandrel.Velmora.PorscheLevel;

/// <summary>
/// The sports car's roof: first the player grinds the bent roof metal off with the sparking cutter (its
/// <see cref="MetalCollision"/> times the piece and calls <see cref="SetMudPart"/> once it has dropped); the cutter
/// then leaves to the left and the hint hand shows on the road sign stuck in the roof. A tap on the sign
/// (<see cref="AdjustStopSign"/>) knocks it loose: it wobbles, drops a little and slides off to the right, and the
/// task hands over through <see cref="onStageCompleted"/> 1.75 s after the tap.
/// </summary>
[EndsThroughCall(nameof(AdjustStopSign))]
[HandsOverThrough(nameof(onStageCompleted))]
public sealed class PorscheMetalRemove : SparkCuttingTask
{
    /// <summary>The cutter slides in from this far right of its place and leaves to this far left of where it stops.</summary>
    public const float CutterShift = 20f;
    public const float CutterIn = 0.25f;
    public const float CutterOut = 0.5f;
    public const string SignEvent = "L6_Top_MetalRemove_Part2Cut";
    /// <summary>The sign's wobble: to this many degrees about z and back, <see cref="SignWobbleLoops"/> legs.</summary>
    public const float SignWobbleAngle = 2f;
    public const float SignWobbleLeg = 0.1f;
    public const int SignWobbleLoops = 4;
    /// <summary>From the tap to the drop, and from the drop to its whoosh.</summary>
    public const float SignLoosen = 0.25f;
    public const float SignWhooshDelay = 0.25f;
    /// <summary>The drop (right and down, local) and the slide away from where the sign stood.</summary>
    public static readonly Vector3 SignDrop = new(2f, -2f, 0f);
    public const float SignDropDuration = 0.5f;
    public const float SignAway = 20f;
    public const float SignAwayDuration = 0.75f;
    /// <summary>From the start of the slide away to the hand-over.</summary>
    public const float SignHandOver = 1f;

    public GameEvent onStageStarted = new();
    public GameEvent onStageCompleted = new();
    /// <summary>The hint hand on the sign, shown once the cutter has gone.</summary>
    public GameObject? handHolding;
    public GameObject? stopSign;
    /// <summary>The sign's sounds: <see cref="bumperPlace"/> as it comes loose, <see cref="tapesOut"/> as it drops.</summary>
    public AudioSource? breakingBonetSfx;
    public AudioClip? tapesOut;
    public AudioClip? bumperPlace;

    private bool _cutterIn;
    private bool _signReady;
    private bool _signGone;

    // The cutter does not follow the finger while it slides in.
    protected override bool CutterStepAllowed => _cutterIn;

    protected override void OnEnable() => isStarted = false;

    public override void StartTask(Stage stage)
    {
        base.StartTask(stage);
        isStarted = false;
        _cutterIn = false;
        _signReady = false;
        _signGone = false;
        onStageStarted.Invoke();
        if (!buffMachine)
        {
            Log.Error($"{name}: no cutter; the roof metal can't be ground.");
            return;
        }
        buffMachine!.SetActive(true);
        ScratchTools.SlideInLocal(buffMachine.transform, new Vector3(CutterShift, 0f, 0f), CutterIn, () =>
        {
            if (!this || isCompleted) return;
            _cutterIn = true;
            isStarted = true;
        });
    }

    /// <summary>Scene data: shows or hides the cutter.</summary>
    public void WaterGunToggle(bool value)
    {
        if (buffMachine) buffMachine!.SetActive(value);
    }

    /// <summary>The piece is off: the bar fills, the cutting ends and the cutter leaves; the hand then shows on the sign.
    /// A later piece (a template with more than one) only fills the bar again.</summary>
    public override void SetMudPart()
    {
        counter++;
        var ui = UIManager.Instance;
        if (ui && ui!._progressBar) ui._progressBar!.UpdateProgress(1f);
        if (counter != 1) return;
        isStarted = false;
        isCompleted = true;
        Extensions.SetActiveAdvanced(chingariParticles, false);
        Extensions.SetActiveAdvanced(audioObject, false);
        Log.Info(CargoLevel.CargoSanding.DoneLine);
        if (!buffMachine)
        {
            ShowSignHint();
            return;
        }
        var cutter = buffMachine!;
        cutter.transform.TweenLocalMove(cutter.transform.localPosition + new Vector3(-CutterShift, 0f, 0f), CutterOut).SetEase(Ease.InOutBack).OnComplete(() =>
        {
            if (cutter) cutter.SetActive(false);
            if (this) ShowSignHint();
        });
    }

    /// <summary>The tap on the sign. It counts once, and only once the metal is off and the hand points at the sign.</summary>
    public void AdjustStopSign()
    {
        if (_signGone) return;
        if (!_signReady)
        {
            Log.Info($"{name}: the sign comes loose only once the roof metal is off.");
            return;
        }
        if (!stopSign)
        {
            Log.Error($"{name}: no road sign to knock loose; the task hands over without it.");
            _signGone = true;
            onStageCompleted.Invoke();
            return;
        }
        _signGone = true;
        StartCoroutine(RemoveStopSign());
    }

    private void ShowSignHint()
    {
        _signReady = true;
        if (handHolding) handHolding!.SetActive(true);
    }

    private IEnumerator RemoveStopSign()
    {
        var sign = stopSign!.transform;
        LogStartEvent(SignEvent);
        if (handHolding) handHolding!.SetActive(false);
        GlassTasks.PlayClip(breakingBonetSfx, bumperPlace);
        var rest = sign.localPosition;
        sign.TweenLocalRotate(new Vector3(0f, 0f, SignWobbleAngle), SignWobbleLeg).SetLoops(SignWobbleLoops, LoopType.Yoyo);
        yield return new WaitForSeconds(SignLoosen);

        var source = breakingBonetSfx;
        if (source) source!.clip = tapesOut;
        Tweens.DelayedCall(SignWhooshDelay, () =>
        {
            if (source && source!.clip is not null) source.Play();
        });
        var drop = sign ? sign.TweenLocalMove(sign.localPosition + SignDrop, SignDropDuration) : default;
        yield return new WaitForSeconds(SignDropDuration);

        // The wait and the drop end together: the drop's last step comes first, whatever order the frame runs them in.
        if (drop.IsActive && !drop.IsComplete) drop.Complete();
        if (sign) sign.TweenLocalMove(rest + new Vector3(SignAway, 0f, 0f), SignAwayDuration);
        yield return new WaitForSeconds(SignHandOver);
        onStageCompleted.Invoke();
    }
}
