using System.Collections;

namespace Tandrel.Velmora.BreakingBadRV;

/// <summary>
/// The camper's rear ladder, cut off in four pieces (1 s of contact each, through its <see cref="LadderCollision"/>):
/// the ladder shakes after the first and third cut and tilts after the second, and the bar moves a quarter a piece.
/// After the fourth the cutter leaves, the ladder shakes loose and slides 20 units off to the left; then the task's
/// completion is logged and the rear lights object shows. A later call from scene data, <see cref="AdjustLights"/>,
/// raises the new headlights into place (<see cref="RiseIn"/>, after a second's wait), and only then
/// <see cref="onStageCompleted"/> fires: bind the hand-over to it.
/// </summary>
[EndsThroughCall(nameof(AdjustLights))]
[HandsOverThrough(nameof(onStageCompleted))]
public sealed class LadderRemove : PieceCuttingTask
{
    /// <summary>The ladder is four pieces, whatever the list holds: the bar moves by quarters.</summary>
    public const int LadderPieces = 4;
    public const float TiltDegrees = -4f;
    public const float TiltDuration = 0.25f;
    public const float ShakeDuration = 0.2f;
    public const float ShakeDegrees = -2f;
    public const int ShakeVibrato = 10;
    public const float ShakeRandomness = 90f;
    public const int CutShakeLoops = 2;
    public const int ExitShakeLoops = 4;
    public const float ExitDistance = 20f;
    public const float ExitDuration = 0.5f;
    public const float LightsWait = 1f;
    public const string DoneLine = "Level2 Mud Removed";
    /// <summary>The headlights' rise: no step names of their own, the landing sound a quarter second into the settle.</summary>
    public static readonly RiseIn.Values Placement = new(Rise: 0.35f, Hold: 0.15f, LandingDelay: 0.25f, BeginEvent: "", EndEvent: "");

    public GameEvent onStageCompleted = new();
    /// <summary>The ladder being cut off; its pieces' colliders sit on it.</summary>
    public GameObject? OldLadder;
    /// <summary>Shown once the ladder has left (hidden until then).</summary>
    public GameObject? rearLights;
    /// <summary>The new headlights, at their rest point and hidden.</summary>
    public GameObject? newHeadlights;

    private bool _lightsAsked;

    protected override int Pieces => LadderPieces;

    public override void StartTask(Stage stage)
    {
        _lightsAsked = false;
        base.StartTask(stage);
    }

    /// <summary>Shows or hides the cutter (scene data calls it).</summary>
    public void WaterGunToggle(bool value) => SetToolVisible(value);

    protected override void OnPieceCut(int n)
    {
        if (n >= LadderPieces || !OldLadder) return;
        var t = OldLadder.transform;
        if (n == 2) t.TweenRotate(new Vector3(0f, 0f, TiltDegrees), TiltDuration);
        else Shake(t, CutShakeLoops);
    }

    protected override void OnLastPiece() => Log.Info(DoneLine);

    /// <summary>The ladder's exit: it shakes loose (0.8 s) and slides off to the left (0.5 s).</summary>
    protected override IEnumerator Swap()
    {
        if (OldLadder)
        {
            var t = OldLadder.transform;
            Shake(t, ExitShakeLoops);
            yield return new WaitForSeconds(ShakeDuration * ExitShakeLoops);
            if (!t) yield break;
            if (breakingBonetSfx)
            {
                breakingBonetSfx.clip = tapesOut;
                breakingBonetSfx.Play();
            }
            t.TweenLocalMove(t.localPosition + new Vector3(-ExitDistance, 0f, 0f), ExitDuration);
            yield return new WaitForSeconds(ExitDuration);
        }
        else Log.Warning($"{name}: no old ladder to take off.");
        OnTaskComplete(0);
        Extensions.SetActiveAdvanced(rearLights, true);
    }

    /// <summary>
    /// Raises the new headlights into place, then tells the template. It may come before the ladder has left; once per
    /// run, since a second placement would tell the template twice and a second hand-over would make the stage skip a
    /// task.
    /// </summary>
    public void AdjustLights()
    {
        if (_lightsAsked)
        {
            Log.Info($"{name}: the headlights are already on their way.");
            return;
        }
        _lightsAsked = true;
        StartCoroutine(PlaceLights());
    }

    private IEnumerator PlaceLights()
    {
        yield return new WaitForSeconds(LightsWait);
        yield return RiseIn.Place(this, newHeadlights, breakingBonetSfx, tapesOut, bumperPlace, Placement);
        if (global::HandOver.StillPlaying(this)) onStageCompleted.Invoke();
    }

    private static void Shake(Transform t, int loops) =>
        t.TweenShakeRotation(ShakeDuration, new Vector3(0f, 0f, ShakeDegrees), ShakeVibrato, ShakeRandomness, fadeOut: false)
            .SetLoops(loops, LoopType.Yoyo);
}
