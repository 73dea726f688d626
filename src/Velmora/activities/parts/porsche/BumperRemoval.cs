namespace Tandrel.Velmora.PorscheLevel;

/// <summary>
/// The sports car's cover swap, wider and slower than the shared one (<see cref="ReplacingUtility"/>): a part comes off
/// by wobbling, dropping 3 units and flying 20 units to the right while it grows; a new part flies in from 20 units
/// right of its place, dips 3 units below it and settles while it shrinks back and wobbles. Each logs its step as the
/// task's start step at once and plays the task's clips on its source; the part's sorting order is left alone. The
/// three points of the last swap are kept in <see cref="initPos"/>, <see cref="midPos"/> and <see cref="finalPos"/>.
/// </summary>
public abstract class CoverSwapTask : Task
{
    public const float FarDistance = 20f;
    public const float DipDistance = 3f;
    public const float DropDelay = 0.25f;
    public const float DropDuration = 0.5f;
    public const float PlaceDipDuration = 0.5f;
    public const float SettleDuration = 0.5f;
    public const float GrowDuration = 0.5f;

    public AudioClip? itemOut;
    [Transient] public Vector3 initPos;
    [Transient] public Vector3 midPos;
    [Transient] public Vector3 finalPos;

    /// <summary>The member's source and the clip it plays as a part comes loose or lands.</summary>
    protected abstract AudioSource? CoverSource { get; }
    protected abstract AudioClip? LandingClip { get; }
    /// <summary>How long a removed part takes to fly off.</summary>
    protected abstract float FlyOffDuration { get; }

    /// <summary>Takes <paramref name="part"/> off to the right; <paramref name="onFar"/> runs when it is there.</summary>
    protected void RemoveCover(GameObject? part, string eventName, Action? onFar = null)
    {
        if (!part)
        {
            Log.Error($"{name}: no part to take off for {(string.IsNullOrEmpty(eventName) ? "this step" : eventName)}.");
            return;
        }
        var t = part!.transform;
        MarkPoints(t);
        var mid = midPos;
        var far = finalPos;
        LogStartEvent(eventName);
        GlassTasks.PlayClip(CoverSource, LandingClip);
        Wobble(t);
        Tweens.DelayedCall(DropDelay, () =>
        {
            if (!t) return;
            t.TweenLocalMove(mid, DropDuration).OnComplete(() =>
            {
                if (!this || !t) return;
                GlassTasks.PlayClip(CoverSource, itemOut);
                t.TweenScale(ReplacingUtility.FlyScale, GrowDuration);
                t.TweenLocalMove(far, FlyOffDuration).OnComplete(onFar);
            });
        });
    }

    /// <summary>Brings <paramref name="part"/> in to where the template placed it; <paramref name="onRest"/> runs when it has settled.</summary>
    protected void PlaceCover(GameObject? part, string eventName, Action? onRest = null)
    {
        if (!part)
        {
            Log.Error($"{name}: no part to put on for {(string.IsNullOrEmpty(eventName) ? "this step" : eventName)}.");
            return;
        }
        var t = part!.transform;
        MarkPoints(t);
        var rest = initPos;
        t.localPosition = finalPos;
        t.localScale = Vector3.One * ReplacingUtility.FlyScale;
        part.SetActive(true);
        LogStartEvent(eventName);
        GlassTasks.PlayClip(CoverSource, itemOut);
        t.TweenLocalMove(midPos, PlaceDipDuration).OnComplete(() =>
        {
            if (!this || !t) return;
            GlassTasks.PlayClip(CoverSource, LandingClip);
            Wobble(t);
            t.TweenScale(1f, SettleDuration);
            t.TweenLocalMove(rest, SettleDuration).OnComplete(onRest);
        });
    }

    private void MarkPoints(Transform t)
    {
        initPos = t.localPosition;
        midPos = initPos + new Vector3(0f, -DipDistance, 0f);
        finalPos = initPos + new Vector3(FarDistance, 0f, 0f);
    }

    private static void Wobble(Transform t) =>
        t.TweenLocalRotate(new Vector3(0f, 0f, ReplacingUtility.WobbleAngle), ReplacingUtility.WobbleLeg)
            .SetLoops(ReplacingUtility.WobbleLoops, LoopType.Yoyo);
}

/// <summary>
/// The sports car's bumper: one tap (<see cref="AdjustBumper"/>) takes the old bumper off and, once it is gone, brings
/// the new one in to its place in the template; the sparkles show as it settles and the task hands over through
/// <see cref="onStageCompleted"/> 0.75 s later, 3.25 s after the tap.
/// </summary>
[EndsThroughCall(nameof(AdjustBumper))]
[HandsOverThrough(nameof(onStageCompleted))]
public sealed class BumperRemoval : CoverSwapTask
{
    public const string BumperEvent = "L6_Front_Bumper_Click";
    public const float BumperFlyOff = 0.75f;
    public const float HandOverDelay = 0.75f;

    public GameEvent onStageStarted = new();
    public GameEvent onStageCompleted = new();
    public AudioSource? bumperSfx;
    /// <summary>Played as the old bumper comes loose and as the new one lands.</summary>
    public AudioClip? bumperPlace;
    public GameObject? oldBumper;
    /// <summary>Hidden, at its final place.</summary>
    public GameObject? newBumper;

    private bool _tapped;

    protected override AudioSource? CoverSource => bumperSfx;
    protected override AudioClip? LandingClip => bumperPlace;
    protected override float FlyOffDuration => BumperFlyOff;

    public override void StartTask(Stage stage)
    {
        base.StartTask(stage);
        _tapped = false;
        onStageStarted.Invoke();
    }

    /// <summary>The tap on the bumper; later taps are ignored.</summary>
    public void AdjustBumper()
    {
        if (_tapped) return;
        _tapped = true;
        if (!oldBumper)
        {
            Log.Error($"{name}: no old bumper; the new one goes on at once.");
            PlaceNewBumper();
            return;
        }
        RemoveCover(oldBumper, BumperEvent, PlaceNewBumper);
    }

    private void PlaceNewBumper()
    {
        if (!this) return;
        if (!newBumper)
        {
            Log.Error($"{name}: no new bumper to put on; the task hands over without it.");
            Finish();
            return;
        }
        PlaceCover(newBumper, "", Finish);
    }

    private void Finish()
    {
        if (!this) return;
        GlassTasks.ShowSparkles();
        Tweens.DelayedCall(HandOverDelay, () =>
        {
            if (HandOver.StillPlaying(this)) onStageCompleted.Invoke();
        });
    }
}

/// <summary>
/// The sports car's headlight: a tap on the broken cover (<see cref="RemoveItems"/> with 0) takes it off, and the hint
/// hand shows 1.5 s later; a tap on the old bulb (1) takes it off and, 1.5 s later, the stage moves on to its next task.
/// The new parts come later, when the stage calls <see cref="PlaceItems"/>: the new bulb goes in and lights up, the new
/// cover goes on, the sparkles show and <see cref="onStageCompleted"/> fires, 3.75 s after the call.
/// </summary>
[EndsThroughCall(nameof(RemoveItems))]
[HandsOverItself]
public sealed class HeadLightsRemoval : CoverSwapTask
{
    public const float LightFlyOff = 0.5f;
    public const float HintDelay = 1.5f;
    public const float NextTaskDelay = 1.5f;
    public const string BulbAddEvent = "L6_Front_HLightApply_BulbAdd";
    public const string CoverAddEvent = "L6_Front_HLightApply_CoverAdd";
    /// <summary>From <see cref="PlaceItems"/>: the glow begins, then the cover comes, the sparkles, and the end.</summary>
    public const float GlowDelay = 1f;
    public const float GlowDuration = 0.5f;
    public const float CoverDelay = 0.75f;
    public const float SparklesDelay = 1f;
    public const float CompleteDelay = 1f;

    /// <summary>The broken cover and the old bulb; the new cover and bulb hidden at their final places.</summary>
    public GameObject? headLightCover;
    public GameObject? headLights;
    public GameObject? newHeadLightCover;
    public GameObject? newHeadLights;
    /// <summary>The new bulb's glow, transparent until it is lit.</summary>
    public SpriteRenderer? onHeadLights;
    public GameObject? handHolding;
    public string brokenCoverEvents = "";
    public string headLightEvents = "";
    public AudioSource? headlightsSfx;
    public AudioClip? headlightsPlace;
    public GameEvent onStageStarted = new();
    public GameEvent onStageCompleted = new();

    private bool _coverOff;
    private bool _bulbOff;
    private bool _placing;

    protected override AudioSource? CoverSource => headlightsSfx;
    protected override AudioClip? LandingClip => headlightsPlace;
    protected override float FlyOffDuration => LightFlyOff;

    public override void StartTask(Stage stage)
    {
        base.StartTask(stage);
        _coverOff = false;
        _bulbOff = false;
        _placing = false;
        onStageStarted.Invoke();
    }

    /// <summary>The taps: 0 the broken cover, 1 the bulb behind it (only once the cover is off). Each counts once;
    /// other ids do nothing.</summary>
    public void RemoveItems(int id)
    {
        switch (id)
        {
            case 0 when !_coverOff:
                _coverOff = true;
                RemoveCover(headLightCover, brokenCoverEvents);
                Tweens.DelayedCall(HintDelay, () =>
                {
                    if (this && handHolding) handHolding!.SetActive(true);
                });
                break;
            case 1 when _coverOff && !_bulbOff:
                _bulbOff = true;
                RemoveCover(headLights, headLightEvents);
                Tweens.DelayedCall(NextTaskDelay, () =>
                {
                    if (!HandOver.StillPlaying(this)) return;
                    var stage = _stage;
                    if (stage) stage!.LoadNextTask();
                    else Log.Warning($"{name}: no stage to hand over to.");
                });
                break;
            case 1 when !_coverOff:
                Log.Info($"{name}: the bulb comes out only once the cover is off.");
                break;
        }
    }

    /// <summary>The new bulb and cover; the argument is not used. Runs once.</summary>
    public void PlaceItems(int id)
    {
        if (_placing) return;
        _placing = true;
        PlaceCover(newHeadLights, BulbAddEvent);
        Tweens.DelayedCall(GlowDelay, () =>
        {
            if (!this) return;
            if (onHeadLights) onHeadLights!.TweenFade(1f, GlowDuration);
            Tweens.DelayedCall(CoverDelay, () =>
            {
                if (!this) return;
                PlaceCover(newHeadLightCover, CoverAddEvent);
                Tweens.DelayedCall(SparklesDelay, () =>
                {
                    if (!this) return;
                    GlassTasks.ShowSparkles();
                    Tweens.DelayedCall(CompleteDelay, () =>
                    {
                        if (this) onStageCompleted.Invoke();
                    });
                });
            });
        });
    }
}
