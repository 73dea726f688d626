using System.Collections;

namespace Tandrel.Velmora.BusLevel;

/// <summary>
/// The bus's front parts, three steps the stage template starts one at a time (a tap on the part): the bumper swap
/// (<see cref="AdjustBumper"/> true), the grill swap (false) and the new headlight placed (<see cref="PlaceLights"/>).
/// Both swaps are absolute <see cref="PartSwap"/>s and leave their points in <see cref="points"/> for the headlight.
/// Only the bumper swap completes the task, opening the new-bumper offer; the template wires the offer's outcome to
/// <see cref="LoadStage"/>. The task does not move the progress bar.
/// </summary>
[EndsThroughCall(nameof(AdjustBumper))]
[EndsThroughCall(nameof(LoadStage))]
[HandsOverItself]
public sealed class BumperRemoval : Task
{
    public const float BumperSettle = 0.85f;
    public const float GrillSettle = 1f;
    /// <summary>From the start of a new part's settle to the camera's next view.</summary>
    public const float SettleToCamera = 0.5f;
    /// <summary>From the bumper's camera step to the completion and the offer.</summary>
    public const float CameraToOffer = 0.25f;
    public const float LightMove = 0.5f;
    public const float LightToCamera = 0.35f;
    public const float HandOverDelay = 0.15f;
    /// <summary>Where a part rises from when no swap has run yet.</summary>
    public static readonly Vector3 StartMidPos = new(0f, 2f, 0f);

    public GameEvent onStageStarted = new();
    /// <summary>Never fired by the task; the template may bind the hand-over to it.</summary>
    public GameEvent onStageCompleted = new();
    public string grillEvent = "";
    public string bumperEvent = "";
    public string lightsEvent = "";
    public GameObject? oldGrill;
    public GameObject? bumperOld;
    public GameObject? bumperNew;
    public GameObject? headlightNew;
    public GameObject? grillNew;
    public AudioSource? breakingBonetSfx;
    public AudioClip? tapesOut;
    public AudioClip? bumperPlace;
    public AudioClip? grilPlace;
    public AudioClip? windScreenClip;
    public ShowRewarded? bumperRewarded;
    [Transient] public SwapPoints points = new();

    private bool _stepRunning;
    private bool _bumperDone;
    private bool _grillDone;
    private bool _lightsDone;

    /// <summary>True while one of the three steps moves its part.</summary>
    public bool IsStepRunning => _stepRunning;

    public override void StartTask(Stage stage)
    {
        base.StartTask(stage);
        onStageStarted.Invoke();
        points = new SwapPoints { midPos = StartMidPos, finalPos = Vector3.Zero };
        _stepRunning = false;
        _bumperDone = _grillDone = _lightsDone = false;
    }

    /// <summary>True: the bumper swap, which completes the task and opens the offer; false: the grill swap. A call
    /// while a step runs, or for a part already swapped, is ignored (a second tap must not swap the part again).</summary>
    public void AdjustBumper(bool isBumper)
    {
        if (!CanStart(isBumper ? _bumperDone : _grillDone, isBumper ? "bumper" : "grill")) return;
        _stepRunning = true;
        if (isBumper)
        {
            _bumperDone = true;
            StartCoroutine(FadeOutTapes());
        }
        else
        {
            _grillDone = true;
            StartCoroutine(ReplaceGrill());
        }
    }

    /// <summary>The new headlight: from where the template put it up to the last swap's dropped point, then down to
    /// its starting point (the origin and (0, 2, 0) when no swap ran). Ignored while a step runs or once placed.</summary>
    public void PlaceLights()
    {
        if (!CanStart(_lightsDone, "headlight")) return;
        _lightsDone = true;
        LogStartEvent(lightsEvent);
        Play(tapesOut);
        if (!headlightNew)
        {
            Log.Warning($"{name}: no new headlight to place.");
            return;
        }
        _stepRunning = true;
        var light = headlightNew.transform;
        var settle = points.initPos;
        headlightNew.SetActive(true);
        light.TweenLocalMove(points.midPos, LightMove).OnComplete(() =>
        {
            if (!this || !light) return;
            Play(windScreenClip);
            PartSwap.Wobble(light, PartSwap.OnWobbleLoops);
            light.TweenScale(1f, LightMove);
            light.TweenLocalMove(settle, LightMove);
            Tweens.DelayedCall(LightToCamera, () =>
            {
                if (!this) return;
                _stepRunning = false;
                NextCameraView();
            });
        });
    }

    /// <summary>Asks the stage for its next task after a short pause; the template wires it to the offer's outcome.</summary>
    [HandOverCall]
    public void LoadStage()
    {
        var stage = _stage;
        if (stage) stage.LoadTaskWithDelay(HandOverDelay);
        else Log.Warning($"{name}: no stage to hand over to.");
    }

    private bool CanStart(bool done, string part)
    {
        if (!isStarted)
        {
            Log.Warning($"{name}: the {part} step before the task started; ignored.");
            return false;
        }
        if (_stepRunning)
        {
            Log.Warning($"{name}: a part is still moving; the {part} step is ignored.");
            return false;
        }
        if (done)
        {
            Log.Warning($"{name}: the {part} is already in place; ignored.");
            return false;
        }
        return true;
    }

    private IEnumerator FadeOutTapes()
    {
        LogStartEvent(bumperEvent);
        yield return PartSwap.Absolute(bumperOld, bumperNew, points, breakingBonetSfx,
            new PartSwap.Clips(tapesOut, bumperPlace, tapesOut, bumperPlace), BumperSettle);
        NextCameraView();
        yield return new WaitForSeconds(CameraToOffer);
        _stepRunning = false;
        OnTaskComplete(0);
        if (bumperRewarded) bumperRewarded.ShowRewardedAd();
        else Log.Warning($"{name}: no new-bumper offer; the template's hand-over must come another way.");
    }

    private IEnumerator ReplaceGrill()
    {
        LogStartEvent(grillEvent);
        var sr = oldGrill ? oldGrill.GetComponent<SpriteRenderer>() : null;
        if (sr) sr.sortingOrder *= 2;
        yield return PartSwap.Absolute(oldGrill, grillNew, points, breakingBonetSfx,
            new PartSwap.Clips(tapesOut, grilPlace, tapesOut, grilPlace), GrillSettle);
        _stepRunning = false;
        NextCameraView();
    }

    private void Play(AudioClip? clip)
    {
        if (!breakingBonetSfx || clip is null) return;
        breakingBonetSfx.clip = clip;
        breakingBonetSfx.Play();
    }
}
