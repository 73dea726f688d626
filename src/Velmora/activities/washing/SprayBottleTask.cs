using System.Collections;

/// <summary>
/// A washing task whose tool is a spray bottle, and the spray cycle every such bottle plays per press: the first
/// pressed frame shows the spray and its sound's object and, on a bottle with a trigger handle, starts the handle
/// rocking (to 30° about z and back, endlessly); while the finger stays down the bottle follows it and the sound's
/// cycle (<see cref="sfxDuration"/>) wraps without a gap; the first frame after the release hides spray and sound and
/// stops the handle where it is, so the next press rocks it on from there. A member states its bottle, its handle (if
/// any), its entry and its end.
/// </summary>
public abstract class SprayBottleTask : ScratchToolTask
{
    public const float HandleAngle = 30f;
    public const float HandleLeg = 0.25f;
    /// <summary>Every bottle leaves by multiplying its x by this.</summary>
    public const float ScaleOutFactor = 30f;
    /// <summary>The spray state between presses.</summary>
    public const float Idle = -1f;
    public static readonly Vector3 FromLeft = new(-10f, 0f, 0f);
    public static readonly Vector3 FromRight = new(10f, 0f, 0f);

    public GameObject? sprayParticles;
    /// <summary>The spray sound; its object is shown and hidden with the spray.</summary>
    public AudioSource? sprayAudioSource;
    /// <summary>The length of one spray-sound cycle, in seconds.</summary>
    public float sfxDuration;
    /// <summary>-1 between presses, otherwise the seconds into the current sound cycle.</summary>
    [Transient] public float timeElapsed = Idle;

    private Tween _sprayTween;

    /// <summary>The bottle's trigger handle, rocked while spraying; none on a bottle without one.</summary>
    protected virtual Transform? SprayHandle => null;

    protected override GameObject? Particles => sprayParticles;

    /// <summary>The family's start, the spray state idle and the handle at rest.</summary>
    public override void StartTask(Stage stage)
    {
        base.StartTask(stage);
        timeElapsed = Idle;
        var handle = SprayHandle;
        if (handle) handle.localEulerAngles = Vector3.Zero;
    }

    /// <summary>The spray cycle (after the gating, while the task is live).</summary>
    protected override void ToolStep()
    {
        if (isTapped)
        {
            if (timeElapsed < 0f) BeginSpray();
            else if (timeElapsed >= sfxDuration) timeElapsed = 0f;
            timeElapsed += Time.deltaTime;
            FollowFinger();
            return;
        }
        if (timeElapsed < 0f) return;
        timeElapsed = Idle;
        SetParticles(false);
        SetSoundShown(false);
        if (_sprayTween.IsActive) _sprayTween.Pause();
    }

    private void BeginSpray()
    {
        timeElapsed = 0f;
        SetParticles(true);
        SetSoundShown(true);
        var handle = SprayHandle;
        if (!handle) return;
        // The paused tween of the last press is done with: the new one starts from wherever that one stopped.
        _sprayTween.Kill();
        _sprayTween = handle.TweenLocalRotate(new Vector3(0f, 0f, HandleAngle), HandleLeg)
            .SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).SetLink(handle.gameObject, LinkBehaviour.KillOnDisable);
    }

    /// <summary>The end of spraying for good: the sound's object hidden and the handle stopped (the spray itself goes
    /// with the family's finished frame).</summary>
    protected void StopSpray()
    {
        SetSoundShown(false);
        _sprayTween.Kill();
    }

    /// <summary>Shows or hides the spray sound's object (only when it changes).</summary>
    private void SetSoundShown(bool shown)
    {
        if (sprayAudioSource && sprayAudioSource.gameObject.activeSelf != shown) sprayAudioSource.gameObject.SetActive(shown);
    }

    /// <summary>Brings the bottle in from the fixed world point <paramref name="from"/> to where it was placed.</summary>
    protected void SlideBottleIn(Vector3 from, float duration, Action? onArrive = null)
    {
        var bottle = ToolObject;
        if (bottle) ScratchTools.SlideInFromPoint(bottle.transform, from, duration, onArrive);
        else onArrive?.Invoke();
    }

    /// <summary>The entry point of a bottle that comes from either side: from the left when <paramref name="isRight"/>.</summary>
    protected static Vector3 EntryPoint(bool isRight) => isRight ? FromLeft : FromRight;

    /// <summary>Logs <paramref name="eventName"/> once no ad is loading, after <paramref name="extraWait"/> seconds more
    /// (nothing when the name is empty).</summary>
    protected void LogWhenNoAdLoading(string eventName, float extraWait)
    {
        if (string.IsNullOrEmpty(eventName)) return;
        StartCoroutine(LogAfterAd(eventName, extraWait));
    }

    private IEnumerator LogAfterAd(string eventName, float extraWait)
    {
        yield return new WaitUntil(() => !AdLoading());
        if (extraWait > 0f) yield return new WaitForSeconds(extraWait);
        LogStartEvent(eventName);
    }

    private static bool AdLoading()
    {
        var hub = ServiceManager.instance;
        return hub && hub.loadingAdsPanel && hub.loadingAdsPanel.activeInHierarchy;
    }
}

/// <summary>
/// A bottle that sprays one layer (a surface with its <see cref="liquidScratchController"/>): it comes in from a fixed
/// point at one side (the left with <see cref="isRight"/>) over the member's slide time, and its end waits for that
/// layer to be done. A member states its slide, whether its spray starts empty on a small device, and its end.
/// </summary>
public abstract class LayerSprayTask : SprayBottleTask
{
    public GameObject? sprayBottle;
    /// <summary>Where the bottle comes in from: true, the left.</summary>
    public bool isRight;
    public ScratchController? liquidScratchController;

    protected override GameObject? ToolObject => sprayBottle;
    /// <summary>Seconds of the bottle's entry.</summary>
    protected abstract float SlideSeconds { get; }
    protected virtual bool NoPrewarmOnLowEnd => true;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (NoPrewarmOnLowEnd) ScratchTools.NoPrewarmOnLowEnd(sprayParticles);
    }

    public override void StartTask(Stage stage)
    {
        base.StartTask(stage);
        SlideBottleIn(EntryPoint(isRight), SlideSeconds);
    }

    /// <summary>The completion guard of the layer: false (nothing done) until the layer is done, and after the first
    /// success.</summary>
    protected bool TryFinishLayer()
    {
        if (liquidScratchController) return TryFinish(liquidScratchController);
        Log.Warning($"{name}: no layer controller to check.");
        return false;
    }
}

/// <summary>
/// A liquid sprayed onto one surface (the windows of the classic saloon) with a rocking-handle bottle: the bottle
/// comes in from the left of the picture and the surfaces take strokes as soon as it arrives, even before the first
/// view has settled; it follows the finger once that view is set. <see cref="Complete"/>, safe to bind to every
/// progress report, finishes the liquid layer once its controller is done, sends the bottle off and reports to the
/// template.
/// </summary>
[EndsThroughCall(nameof(Complete))]
[HandsOverThrough(nameof(onStageCompleted))]
public sealed class LiquidSpray : SprayBottleTask
{
    public const float SlideInDuration = 0.25f;
    public const float ScaleOutDuration = 0.15f;

    public GameObject? sprayBottle;
    public Transform? sprayHandle;
    public ScratchController? liquidScratchController;

    protected override GameObject? ToolObject => sprayBottle;
    protected override Transform? SprayHandle => sprayHandle;

    public override void StartTask(Stage stage)
    {
        base.StartTask(stage);
        SlideBottleIn(FromLeft, SlideInDuration, () =>
        {
            if (this && !isCompleted) SetSurfacesInput(true);
        });
    }

    public void Complete()
    {
        if (!liquidScratchController)
        {
            Log.Warning($"{name}: no liquid controller to check.");
            return;
        }
        if (!TryFinish(liquidScratchController)) return;
        StopSpray();
        liquidScratchController!.DisableInput();
        ScaleOutAndReport(ScaleOutFactor, ScaleOutDuration);
    }
}
