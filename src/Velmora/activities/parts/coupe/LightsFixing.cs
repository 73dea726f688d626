using System.Collections;

namespace Tandrel.Velmora.SkylarkLevel;

/// <summary>
/// The coupe's headlight: one tap (bound to <see cref="MovePliers"/> with 0) sends the pliers to cut the lamp's two
/// wires in turn; the old lamp tilts after the first, and after the second the pliers leave, the old lamp is pulled
/// out sideways as it fades, and the new one rises into place (<see cref="RiseIn"/>), after which
/// <see cref="onStageCompleted"/> fires. The task never moves the bar or calls the stage: the template binds the
/// hand-over to that event.
/// </summary>
[EndsThroughCall(nameof(MovePliers))]
[HandsOverThrough(nameof(onStageCompleted))]
public sealed class LightsFixing : Task
{
    public const string WireEvent = "L7_Repair_Lights_Light";
    public const string WireEventEnd = "Cut";
    public const string OldBegin = "L7_Repair_Lights_Old_Begin";
    public const string OldEnd = "L7_Repair_Lights_Old_End";
    public const int LastWire = 1;
    public const float PliersDelay = 0.5f;
    public const float PliersTravel = 0.5f;
    public const float OldTilt = 2f;
    public const float OldTiltSeconds = 0.5f;
    public static readonly Vector3 PliersExit = new(10f, 0f, 0f);
    public const float PliersExitSeconds = 0.5f;
    public const float PullStart = 0.5f;
    public const float PullStartSeconds = 0.25f;
    public const float PullAway = 1.5f;
    public const float PullAwaySeconds = 0.5f;
    public const float PullFade = 0.25f;
    public const float CompleteViewDelay = 0.5f;
    public const float CompleteHandOverDelay = 1f;
    public static readonly RiseIn.Values Placement =
        new(0.5f, 0.25f, 0.15f, "L7_Repair_Lights_New_Begin", "L7_Repair_Lights_New_End");

    public SpriteRenderer? oldLights;
    /// <summary>The new lamp, at its rest point and hidden.</summary>
    public SpriteRenderer? newLights;
    /// <summary>The two wire points, in cutting order.</summary>
    public Transform[] lightsTargetTransforms = Array.Empty<Transform>();
    public GameObject? pliers;
    public Pliers? _pliers;
    public AudioSource? oldLightsSFX;
    public AudioSource? newLightsSFX;
    public GameEvent onStageStarted = new();
    public GameEvent onStageCompleted = new();
    public AudioClip? tapesOut;
    public AudioClip? bumperPlace;
    public AudioClip? wiresCut;

    public override void StartTask(Stage stage)
    {
        base.StartTask(stage);
        onStageStarted.Invoke();
        Extensions.SetActiveAdvanced(pliers, true);
    }

    /// <summary>Cuts wire <paramref name="id"/> (0 or 1); the first cut goes on to the second by itself.</summary>
    public void MovePliers(int id)
    {
        if (id > LastWire || id < 0) return;
        LogStartEvent(WireEvent + (id + 1) + WireEventEnd);
        if (id >= lightsTargetTransforms.Length || !lightsTargetTransforms[id] || !_pliers)
        {
            Log.Warning($"{name}: no wire point {id + 1} or no pliers; the lamp comes out as it is.");
            if (id == LastWire) ExtractWires();
            else MovePliers(id + 1);
            return;
        }
        _pliers.CutWireAt(lightsTargetTransforms[id].position, PliersDelay, PliersTravel, null, () => WireCut(id));
    }

    private void WireCut(int id)
    {
        if (!this) return;
        if (newLightsSFX)
        {
            newLightsSFX.clip = wiresCut;
            newLightsSFX.Play();
        }
        if (id == 0)
        {
            MovePliers(1);
            if (oldLightsSFX)
            {
                oldLightsSFX.clip = tapesOut;
                oldLightsSFX.Play();
            }
            if (oldLights) oldLights.transform.TweenRotate(new Vector3(0f, 0f, OldTilt), OldTiltSeconds);
            return;
        }
        if (_pliers) _pliers.transform.TweenMove(PliersExit, PliersExitSeconds);
        ExtractWires();
    }

    /// <summary>The old lamp comes out sideways as it fades; then the new one rises in.</summary>
    private void ExtractWires()
    {
        LogStartEvent(OldBegin);
        if (oldLightsSFX) oldLightsSFX.Play();
        if (!oldLights)
        {
            LogCompleteEvent(OldEnd);
            StartCoroutine(PlaceLights());
            return;
        }
        var old = oldLights;
        old.transform.TweenMoveX(old.transform.position.X - PullStart, PullStartSeconds).OnComplete(() =>
        {
            if (!old) return;
            Tweens.Sequence()
                .Append(old.transform.TweenMoveX(old.transform.position.X - PullAway, PullAwaySeconds))
                .Join(old.TweenFade(0f, PullFade))
                .OnComplete(() =>
                {
                    if (!this) return;
                    old.gameObject.SetActive(false);
                    LogCompleteEvent(OldEnd);
                    StartCoroutine(PlaceLights());
                });
        });
    }

    private IEnumerator PlaceLights()
    {
        yield return RiseIn.Place(this, newLights ? newLights.gameObject : null, newLightsSFX, tapesOut, bumperPlace, Placement);
        if (HandOver.StillPlaying(this)) onStageCompleted.Invoke();
    }

    /// <summary>Once (scene data may call it): half a second later the next view, a second after that
    /// <see cref="onStageCompleted"/> and the task hides.</summary>
    public void Complete()
    {
        if (isCompleted) return;
        isCompleted = true;
        Tweens.DelayedCall(CompleteViewDelay, () =>
        {
            if (!this) return;
            var stage = _stage;
            if (stage) NextCameraView(stage._mainCamera, stage._overlayCamera);
            Tweens.DelayedCall(CompleteHandOverDelay, () =>
            {
                if (!this) return;
                onStageCompleted.Invoke();
                gameObject.SetActive(false);
            });
        });
    }
}
