/// <summary>
/// The first vehicle's headlight change. A tap on an old headlight (bound to <see cref="MovePliers"/> with its index)
/// tugs it out of its socket and slides it off to the left as it fades; then every new headlight slides in from the
/// left while fading in, and when the last is in the camera moves on and the task reports. <see cref="AfterRewarded"/>
/// is the stage's hand-over after its rewarded bumper offer, and forgets the saved bumper when the offer was skipped.
/// </summary>
[EndsThroughCall(nameof(MovePliers))]
[EndsThroughCall(nameof(AfterRewarded))]
[HandsOverItself]
public sealed class LightsFixing : Task
{
    public const string ClickEvent = "L1_Repair_Lights_Click";
    public const string CompleteEvent = "L1_Repair_Lights_Comp";
    public const float TugDistance = 0.5f;
    public const float TugDuration = 0.25f;
    /// <summary>How far a light travels while it fades out (an old one) or in (a new one).</summary>
    public const float FadeTravel = 1.5f;
    public const float FadeTravelDuration = 0.25f;
    public const float FadeDuration = 0.15f;
    /// <summary>A new light is drawn this much higher while it comes in.</summary>
    public const int ArrivingOrder = 5;
    public const float ViewDelay = 1f;
    public const float ReportDelay = 1f;
    public const float AfterOfferDelay = 0.1f;
    /// <summary>The vehicle whose saved bumper a skipped offer forgets.</summary>
    public const int LevelIndex = 0;

    public SpriteRenderer[] oldLights = Array.Empty<SpriteRenderer>();
    public SpriteRenderer[] newLights = Array.Empty<SpriteRenderer>();
    public Transform[] lightsTargetTransforms = Array.Empty<Transform>();
    public GameObject? pliers;
    public Pliers? _pliers;
    public AudioSource? oldLightsSFX;
    public AudioSource? newLightsSFX;
    public GameEvent onStageStarted = new();
    public GameEvent onStageCompleted = new();

    private bool _pulled;

    public override void StartTask(Stage stage)
    {
        base.StartTask(stage);
        onStageStarted.Invoke();
        Extensions.SetActiveAdvanced(pliers, true);
    }

    /// <summary>The tap on old light <paramref name="id"/>: it comes out, then every new light goes in.</summary>
    public void MovePliers(int id)
    {
        if (id == 0) LogStartEvent(ClickEvent);
        var lights = oldLights ?? Array.Empty<SpriteRenderer>();
        // One pull brings every new light in; a later tap would bring them in again and report twice.
        if (_pulled || id < 0 || id >= lights.Length) return;
        _pulled = true;
        ExtractWires(id, () =>
        {
            for (var j = 0; j < (newLights?.Length ?? 0); j++) ReplaceLight(j);
        });
    }

    private void ExtractWires(int id, Action callback)
    {
        var light = oldLights[id];
        if (!light)
        {
            callback();
            return;
        }
        if (oldLightsSFX) oldLightsSFX.Play();
        var t = light.transform;
        t.TweenMoveX(t.position.X - TugDistance, TugDuration).OnComplete(() =>
        {
            if (!light) return;
            Tweens.Sequence()
                .Append(t.TweenMoveX(t.position.X - FadeTravel, FadeTravelDuration))
                .Join(light.TweenFade(0f, FadeDuration))
                .OnComplete(() =>
                {
                    if (!this) return;
                    light.gameObject.SetActive(false);
                    callback();
                });
        });
    }

    /// <summary>New light <paramref name="id"/> slides in from the left while fading in; the last one completes.</summary>
    public void ReplaceLight(int id)
    {
        if (id < 0 || id >= newLights.Length || !newLights[id] || id >= lightsTargetTransforms.Length || !lightsTargetTransforms[id])
        {
            Log.Warning($"{name}: no new light {id} or no place for it.");
            return;
        }
        var light = newLights[id];
        var target = lightsTargetTransforms[id].position;
        light.transform.position = target - new Vector3(FadeTravel, 0f, 0f);
        light.color = new Color(1f, 1f, 1f, 0f);
        if (newLightsSFX) newLightsSFX.Play();
        light.gameObject.SetActive(true);
        light.sortingOrder += ArrivingOrder;
        Tweens.Sequence()
            .Append(light.transform.TweenMove(target, FadeTravelDuration))
            .Join(light.TweenFade(1f, FadeDuration))
            .OnComplete(() =>
            {
                if (!this || id + 1 < oldLights.Length) return;
                light.sortingOrder -= ArrivingOrder;
                Complete();
                LogCompleteEvent(CompleteEvent);
            });
    }

    /// <summary>Once: a second later the camera moves on, a second after that the template is told and the task hides.</summary>
    public void Complete()
    {
        if (isCompleted) return;
        isCompleted = true;
        Tweens.DelayedCall(ViewDelay, () =>
        {
            if (!this) return;
            var stage = _stage;
            NextCameraView(stage ? stage._mainCamera : null, stage ? stage._overlayCamera : null);
            Tweens.DelayedCall(ReportDelay, () =>
            {
                if (!this) return;
                onStageCompleted.Invoke();
                gameObject.SetActive(false);
            });
        });
    }

    /// <summary>The hand-over after the stage's rewarded bumper offer; a skipped offer forgets the saved bumper.</summary>
    [HandOverCall]
    public void AfterRewarded(bool isSkipped)
    {
        var stage = _stage;
        if (stage) stage.LoadTaskWithDelay(AfterOfferDelay);
        else Log.Warning($"{name}: no stage to hand over to.");
        if (isSkipped) Prefs.DeleteKey(UpdatedSprites.Key(SpritesType.bumper, LevelIndex));
    }
}
