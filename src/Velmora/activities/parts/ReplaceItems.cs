using System.Collections;

/// <summary>
/// One step of a <see cref="ReplaceItems"/> sequence, all data: the old and new part, the hammer points, the clips
/// and the effect of its blows, and the wired events at its start and at the end of its swap.
/// </summary>
public sealed class ReplacementStep : Component
{
    /// <summary>Logged as a start step when the step's sequence starts (nothing when empty).</summary>
    public string eventName = "";
    public GameObject? oldObject;
    /// <summary>Normally hidden until the swap shows it.</summary>
    public GameObject? newObject;
    public Transform[] hammerTargets = Array.Empty<Transform>();
    public AudioSource? audioSource;
    public AudioClip? hitSfx;
    /// <summary>Loaded when the old part drops and replayed as the new part comes in and settles.</summary>
    public AudioClip? replacementSfx;
    /// <summary>Played as the old part starts to wobble loose.</summary>
    public AudioClip? removeSfx;
    public ParticleSystem? particleEffect;
    /// <summary>Off: the step swaps at once even when it has hammer points.</summary>
    public bool requiresHammer = true;
    public GameEvent onStart = new();
    public GameEvent onComplete = new();
}

/// <summary>
/// The part replacement whose whole sequence is data: a list of <see cref="ReplacementStep"/>s run in order. A step
/// optionally hammers each of its points twice and then swaps the old part for the new one (the relative
/// <see cref="PartSwap"/>); the next step is readied when the swap ends, and 1.5 s after the last the task hands over
/// through <see cref="onStageCompleted"/>. With <see cref="isAuto"/> the steps run back to back; otherwise each waits
/// for the template to call <see cref="StartReplacementSequence"/> (a tap or button).
/// </summary>
[EndsThroughCall(nameof(StartReplacementSequence), Unless = nameof(isAuto))]
[HandsOverThrough(nameof(onStageCompleted))]
public sealed class ReplaceItems : Task
{
    public const float HandOverDelay = 1.5f;
    /// <summary>Where the hammer leaves to (world x) once a step's points are done.</summary>
    public const float HammerExitX = -20f;
    public const float HammerExitDuration = 0.5f;

    public GameEvent onStageStarted = new();
    public GameEvent onStageCompleted = new();
    public bool isAuto;
    public List<ReplacementStep> steps = new();
    public GameObject? hammerObj;
    [Serialized] internal Hammer? _hammer;
    [Transient] public int currentStepIndex = -1;

    private HammerChain? _chain;
    private bool _stepRunning;
    private bool _handingOver;

    public int hitCount => _chain?.hitCount ?? 0;
    public bool IsStepRunning => _stepRunning;

    public override void StartTask(Stage stage)
    {
        base.StartTask(stage);
        onStageStarted.Invoke();
        if (hammerObj && !_hammer) _hammer = hammerObj.GetComponent<Hammer>();
        _chain = new HammerChain(this, HammerChain.ReplaceItemsApproach);
        currentStepIndex = -1;
        _stepRunning = false;
        _handingOver = false;
        NextStepReady();
    }

    /// <summary>Runs the current step: its start event, the hammer chain when it has one, then the swap. A call while
    /// a step runs is ignored (a double tap must not start the same swap twice).</summary>
    public void StartReplacementSequence()
    {
        if (_stepRunning)
        {
            Log.Warning($"{name}: step {currentStepIndex} is still running; the extra start is ignored.");
            return;
        }
        if (currentStepIndex < 0)
        {
            Log.Warning($"{name}: StartReplacementSequence before the task started; ignored.");
            return;
        }
        if (currentStepIndex >= steps.Count)
        {
            LoadStage();
            return;
        }
        var step = steps[currentStepIndex];
        if (!step)
        {
            Log.Error($"{name}: step {currentStepIndex} is missing; it is skipped.");
            NextStepReady();
            return;
        }
        _stepRunning = true;
        if (!string.IsNullOrEmpty(step.eventName)) LogStartEvent(step.eventName);
        var targets = step.hammerTargets ?? Array.Empty<Transform>();
        if (!step.requiresHammer || targets.Length == 0 || !hammerObj)
        {
            if (step.requiresHammer && targets.Length > 0) Log.Warning($"{name}: no hammer for step {currentStepIndex}; it swaps at once.");
            StartSwap(step);
            return;
        }
        hammerObj.SetActive(true);
        _chain!.onHit = _ =>
        {
            if (!step.audioSource || step.hitSfx is null) return;
            step.audioSource.clip = step.hitSfx;
            step.audioSource.Play();
        };
        _chain.Start(hammerObj, step.oldObject ? step.oldObject.transform : null, null, step.particleEffect, targets, () =>
        {
            if (!this) return;
            if (hammerObj) hammerObj!.transform.TweenMoveX(HammerExitX, HammerExitDuration);
            StartSwap(step);
        });
    }

    /// <summary>Fires <see cref="onStageCompleted"/> 1.5 s from now, once.</summary>
    public void LoadStage()
    {
        if (_handingOver) return;
        _handingOver = true;
        Tweens.DelayedCall(HandOverDelay, () =>
        {
            if (HandOver.StillPlaying(this)) onStageCompleted.Invoke();
        });
    }

    private void NextStepReady()
    {
        currentStepIndex++;
        if (currentStepIndex >= steps.Count)
        {
            LoadStage();
            return;
        }
        var step = steps[currentStepIndex];
        if (step) step.onStart.Invoke();
        if (isAuto) StartReplacementSequence();
    }

    private void StartSwap(ReplacementStep step) => StartCoroutine(RemoveAndPlace(step, NextStepReady));

    private IEnumerator RemoveAndPlace(ReplacementStep step, Action callback)
    {
        yield return PartSwap.Relative(step.oldObject, step.newObject, step.audioSource, step.removeSfx, step.replacementSfx);
        NextCameraView();
        if (step) step.onComplete.Invoke();
        _stepRunning = false;
        callback();
    }
}

/// <summary>
/// Removes or places one part on its own with the shared cover swap, when it starts (after <see cref="delay"/>) or
/// whenever scene data asks, then fires <see cref="onCompletion"/>. A part to be placed stays hidden until then.
/// </summary>
public sealed class AutoRemovePlace : Component
{
    public bool animateOnStart = true;
    public GameObject? removeableObject;
    public AudioSource? _audioSource;
    public AudioClip? itemExit;
    public AudioClip? itemPlace;
    /// <summary>On: place the part; off: remove it.</summary>
    public bool autoPlace;
    public float delay = 0.25f;
    public GameEvent onCompletion = new();
    public string placingEvent = "";
    private SpriteRenderer? _spriteRenderer;

    protected override void Start() => StartCoroutine(StartSequence());

    private IEnumerator StartSequence()
    {
        _spriteRenderer = removeableObject ? removeableObject.GetComponent<SpriteRenderer>() : null;
        if (autoPlace && _spriteRenderer) _spriteRenderer.enabled = false;
        if (!animateOnStart) yield break;
        yield return new WaitForSeconds(delay);
        AutoRemovePlaceMethod(0f);
    }

    /// <summary>After <paramref name="delayTime"/> seconds: shows the part and places or removes it.</summary>
    public void AutoRemovePlaceMethod(float delayTime)
    {
        Tweens.DelayedCall(delayTime, () =>
        {
            if (!this) return;
            if (!removeableObject)
            {
                Log.Warning($"{name}: AutoRemovePlace has no part.");
                return;
            }
            if (_spriteRenderer) _spriteRenderer.enabled = true;
            if (autoPlace) ReplacingUtility.PlaceCover(removeableObject, placingEvent, _audioSource, itemExit, itemPlace, onCompletion.Invoke);
            else ReplacingUtility.RemoveCover(removeableObject, placingEvent, _audioSource, itemPlace, itemExit, onCompletion.Invoke);
        });
    }
}
