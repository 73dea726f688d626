using System.Collections;
using System.Globalization;

/// <summary>
/// The first vehicle's door repair in three steps: a timed cloth wipe (once no ad is loading), a door lift started
/// by a tap on its prompt (<see cref="DoorPlacement"/>), and two screws driven by dragging the drill onto each target
/// in turn, each playing its screw animation on the screw holder. An idle hand points the way until the first screw,
/// and a first-time tutorial shows for the drilling. When both screws are in the drill leaves and
/// <see cref="onStageCompleted"/> is raised; the template hands over.
/// </summary>
[EndsThroughCall(nameof(DoorPlacement))]
[HandsOverThrough(nameof(onStageCompleted))]
public sealed class ClothSewing : Task
{
    public const float WipeDuration = 4f;
    public const float DoorPromptDelay = 0.125f;
    public const float DoorLiftDuration = 0.35f;
    public const float ScrewStepDelay = 1.35f;
    public const float DrillingDelay = 1.5f;
    public const float IdleHintDelay = 4.5f;
    public const float DrillExitFactor = -5f;
    public const float DrillExitDuration = 0.5f;
    public const string ClothWipeStart = "L1_Door_ClothWipe_Start";
    public const string ClothWipeComp = "L1_Door_ClothWipe_Comp";
    public const string DoorLiftStart = "L1_Door_DoorLift_Start";
    public const string DoorLiftClick = "L1_Door_DoorLift_Click";
    public const string DoorLiftComp = "L1_Door_DoorLift_Comp";
    public const string ScrewStart = "L1_Door_Screw_Start";
    public const string ScrewPrefix = "L1_Door_Screw_Screw";
    public const string ScrewComp = "L1_Door_Screw_Comp";
    public const string ScrewStatePrefix = "ScrewAssign";

    public GameEvent onStageStarted = new();
    public GameEvent onStageCompleted = new();
    /// <summary>How near the drill must come to a screw target (fixed).</summary>
    [Transient] public float pointDistanceThreshold = 2f;
    public LineRenderer? lineRenderer;
    /// <summary>Layer mask of the stitch lines (used by the sewn seam, not by this task).</summary>
    public int sewLayer;
    public GameObject[] sewingLines = Array.Empty<GameObject>();
    public GameObject? drillMachine;
    public GameObject? handHolding;
    public Transform[] drillMachineTargets = Array.Empty<Transform>();
    public GameObject[] targetGlows = Array.Empty<GameObject>();
    public GameObject? doorIndication;
    public GameObject? door;
    public GameObject? screwHolder;
    public Sprite? progressIcon2;
    public GameObject? screwHand;
    public AudioSource? sewingSound;
    public GameObject? cleaningCloth;
    [Transient] public bool animationPlaying;
    [Transient] public bool inputDisabled;
    [Transient] public int screwCounter;
    [Transient] public Vector3 _mousePosition;
    public GameObject? tutorialObject;
    [Transient] public Animator? drillMachineAnimator;
    [Transient] public float lastTapTime = -1f;
    [Transient] public bool isDrillingStarted;
    [Transient] public float distance;

    private bool _doorLifted;

    /// <summary>The drilling tutorial's key: the task object's own name.</summary>
    public string TutorialKey => ScratchTools.TutorialKeyPrefix + name;

    private int ScrewCount => drillMachineTargets?.Length ?? 0;

    public override void StartTask(Stage stage)
    {
        base.StartTask(stage);
        StartCoroutine(Wipe());
    }

    private static bool AdLoading()
    {
        var hub = ServiceManager.instance;
        return hub && hub.loadingAdsPanel && hub.loadingAdsPanel.activeSelf;
    }

    private IEnumerator Wipe()
    {
        yield return new WaitUntil(() => !AdLoading());
        LogStartEvent(ClothWipeStart);
        Extensions.SetActiveAdvanced(cleaningCloth, true);
        onStageStarted.Invoke();
        inputDisabled = true;
        yield return new WaitForSeconds(WipeDuration);
        LogCompleteEvent(ClothWipeComp);
        var stage = _stage;
        OnTaskComplete(stage ? stage.taskId : 0);
        if (lineRenderer) lineRenderer.enabled = false;
        Tweens.DelayedCall(DoorPromptDelay, () =>
        {
            if (!this) return;
            UpdateLevelID();
            LogStartEvent(DoorLiftStart);
            Extensions.SetActiveAdvanced(doorIndication, true);
        });
    }

    /// <summary>The tap on the door prompt: the door swings back into place and the screw step follows.</summary>
    public void DoorPlacement()
    {
        if (_doorLifted) return;
        _doorLifted = true;
        Extensions.SetActiveAdvanced(doorIndication, false);
        if (door) door.transform.TweenLocalRotate(Vector3.Zero, DoorLiftDuration);
        LogStartEvent(DoorLiftClick);
        Tweens.DelayedCall(ScrewStepDelay, () =>
        {
            if (!this) return;
            var ui = UIManager.Instance;
            if (ui && ui._progressBar) ui._progressBar.UpdateIcon(progressIcon2);
            Extensions.SetActiveAdvanced(screwHolder, true);
            LogCompleteEvent(DoorLiftComp);
            UpdateLevelID();
            LogStartEvent(ScrewStart);
            Tweens.DelayedCall(DrillingDelay, StartDrilling);
        });
    }

    private void StartDrilling()
    {
        if (!this) return;
        if (!animationPlaying) Extensions.SetActiveAdvanced(screwHand, true);
        drillMachineAnimator = screwHolder ? screwHolder.GetComponentInChildren<Animator>() : null;
        lastTapTime = Time.time;
        screwCounter = 0;
        if (targetGlows is { Length: > 0 }) Extensions.SetActiveAdvanced(targetGlows[0], true);
        isDrillingStarted = true;
        ScratchTools.ShowHintIfNew(tutorialObject, TutorialKey);
    }

    protected override void Update()
    {
        base.Update();
        if (!isDrillingStarted || animationPlaying || !isStarted || isCompleted) return;
        if (!ScratchTools.GateInput(this, ScratchSurfaces)) return;
        if (isTappedDown && drillMachineAnimator) drillMachineAnimator.enabled = false;
        if (isTapped) Drill();
        // One hint at a time: a first-time player's tutorial hand already points the way, so the idle hand waits.
        var idle = lastTapTime > 0f && screwCounter == 0 && Time.time - lastTapTime > IdleHintDelay
            && !(tutorialObject && tutorialObject.activeSelf);
        if (handHolding && handHolding.activeSelf != idle) handHolding.SetActive(idle);
    }

    private void Drill()
    {
        if (tutorialObject && tutorialObject.activeSelf) OnTutorialComplete();
        lastTapTime = Time.time;
        if (!drillMachine) return;
        ScratchTools.FollowPointer(drillMachine.transform);
        _mousePosition = drillMachine.transform.position;
        if (screwCounter >= ScrewCount || !drillMachineTargets[screwCounter]) return;
        var target = drillMachineTargets[screwCounter].position;
        distance = Vector2.Distance(new Vector2(_mousePosition.X, _mousePosition.Y), new Vector2(target.X, target.Y));
        if (distance <= pointDistanceThreshold) ScrewAllignment();
    }

    public void OnTutorialComplete() => ScratchTools.DismissHint(tutorialObject, TutorialKey);

    /// <summary>Drives the next screw: its animation plays, and when it ends the screw is counted.</summary>
    public void ScrewAllignment()
    {
        Log.Info("Screw Alignment");
        if (screwCounter >= ScrewCount || animationPlaying) return;
        if (drillMachineAnimator) drillMachineAnimator.enabled = true;
        animationPlaying = true;
        Extensions.SetActiveAdvanced(screwHand, false);
        var n = ++screwCounter;
        var number = n.ToString(CultureInfo.InvariantCulture);
        LogStartEvent(ScrewPrefix + number + "_Begin");
        var state = ScrewStatePrefix + number;
        var wait = 0f;
        if (!drillMachineAnimator || drillMachineAnimator.runtimeAnimatorController is null)
            Log.Warning($"{name}: the screw animator has no controller; screw {n} is counted at once.");
        else
        {
            drillMachineAnimator.Play(state);
            wait = drillMachineAnimator.GetClipLength(state);
        }
        Tweens.DelayedCall(wait, () =>
        {
            if (!this) return;
            LogCompleteEvent(ScrewPrefix + number + "_End");
            if (n - 1 < targetGlows.Length) Extensions.SetActiveAdvanced(targetGlows[n - 1], false);
            var ui = UIManager.Instance;
            if (ui && ui._progressBar) ui._progressBar.UpdateProgress((float)n / ScrewCount);
            animationPlaying = false;
            if (n < ScrewCount)
            {
                if (n < targetGlows.Length) Extensions.SetActiveAdvanced(targetGlows[n], true);
                return;
            }
            LogCompleteEvent(ScrewComp);
            Complete();
        });
    }

    private void Complete()
    {
        UpdateLevelID();
        onStageCompleted.Invoke();
        isCompleted = true;
        if (!drillMachine) return;
        var drill = drillMachine.transform;
        Tweens.Kill(drill);
        drill.TweenMove(drill.position * DrillExitFactor, DrillExitDuration).OnComplete(() =>
        {
            if (drill) drill.gameObject.SetActive(false);
        });
    }
}

/// <summary>The door, drill and screw sounds and a haptic pulse, for animation events of the door repair.</summary>
public sealed class ClothSound : Component
{
    public const float HapticIntensity = 0.3f;
    public const float HapticSharpness = 0.8f;
    public const float HapticDuration = 0.45f;

    public AudioClip? doorSound;
    public AudioClip? drillSound;
    public AudioClip? screamSound;
    [Transient] public AudioSource? audioSource;

    protected override void Start() => audioSource = GetComponent<AudioSource>();

    public void PlayDoorSound() => PlayOnce(doorSound);

    public void PlayDrillSound() => PlayOnce(drillSound);

    public void PlayScrewSound() => PlayOnce(screamSound);

    public void PlayHaptic() => Haptics.PlayContinuous(HapticIntensity, HapticSharpness, HapticDuration);

    private void PlayOnce(AudioClip? clip)
    {
        if (clip is null) return;
        if (audioSource) audioSource.PlayOneShot(clip);
        else Log.Warning($"{name}: no audio source for the door repair's sounds.");
    }
}
