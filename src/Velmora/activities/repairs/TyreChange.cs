/// <summary>
/// The tyre change on a jack: the jack lifts the body and arms the tap; the first tap unscrews the wheel nuts, the
/// second pulls the old tyre and brings the new one in, which is screwed on; the jack lowers the body and each
/// vehicle ends its own way (a rewarded choice of designs, a new rim, a colour-matched tyre offer). The members state
/// their step names, camera step, re-arm wait and ends.
/// </summary>
[EndsThroughCall(nameof(PerformAction))]
[EndsThroughHelper(typeof(JackLifter), nameof(JackLifter.tyreChangeScript))]
public abstract class TyreChangeTask : Task
{
    public const float ArmDelay = 0.5f;
    public const string UnscrewState = "ScrewUnFolding";
    public const string TyreOutState = "tyreOut";
    public const string ScrewInState = "ScrewFolding";
    public const float UnscrewedProgress = 0.5f;
    public const float NewTyreProgress = 0.75f;
    /// <summary>The tap comes back this long after the first (the unscrew animation's own length on the sedan, bus and
    /// saloon), plus the arming delay.</summary>
    public const float RearmWait = 5.5f;
    public const float TyreOutWait = 1.2f;

    /// <summary>The analytics steps of a member: unscrew, move out, new tyre in, screw in.</summary>
    public readonly record struct StepNames(string Unscrew, string MoveOut, string NewTyreIn, string Screw);

    public Camera? mainCamera;
    public Transform? jeepWithouTyres;
    public GameObject? handHolding;
    public Animator? screwAnimator;
    public GameObject? sparkles;
    [Transient] public bool inputEnabled;
    [Transient] public int stepCount;

    private int _armGeneration;

    protected abstract StepNames Steps { get; }
    /// <summary>The camera step of a tap: the first car's own view change, the next view, or none.</summary>
    protected abstract JackLifter.CameraStep TapCamera { get; }
    /// <summary>The wait after the first tap before the tap is armed again; null: an animation event re-arms it.</summary>
    protected virtual float? RearmAfterUnscrew => RearmWait;
    protected abstract void SecondStep();

    /// <summary>Arms (after half a second) or disarms (at once) the tap, with the hint hand to match. A disarm cancels
    /// an arming still pending, and nothing re-arms the tap once the second tap was taken.</summary>
    public virtual void handHoldingSetup(bool isSetup)
    {
        var generation = ++_armGeneration;
        if (!isSetup)
        {
            Apply(false);
            return;
        }
        Tweens.DelayedCall(ArmDelay, () =>
        {
            if (!this || generation != _armGeneration) return;
            if (stepCount >= 2)
            {
                Log.Warning($"{name}: the tyre is already changed; the tap is not armed again.");
                return;
            }
            Apply(true);
        });
    }

    private void Apply(bool on)
    {
        inputEnabled = on;
        Extensions.SetActiveAdvanced(handHolding, on);
        OnArmed(on);
    }

    /// <summary>Runs as the tap is armed or disarmed.</summary>
    protected virtual void OnArmed(bool on) { }

    /// <summary>The tap on the wheel (bound in the template); ignored while disarmed.</summary>
    public void PerformAction()
    {
        if (!inputEnabled) return;
        handHoldingSetup(false);
        switch (TapCamera)
        {
            case JackLifter.CameraStep.TaskView: ChangeCameraVew(); break;
            case JackLifter.CameraStep.NextView: NextCameraView(mainCamera, null); break;
        }
        stepCount++;
        if (stepCount == 1) FirstStep();
        else if (stepCount == 2) SecondStep();
    }

    private void FirstStep()
    {
        LogStartEvent(Steps.Unscrew);
        PlayState(UnscrewState);
        SetProgress(UnscrewedProgress);
        if (RearmAfterUnscrew is { } wait)
            Tweens.DelayedCall(wait, () =>
            {
                if (this) handHoldingSetup(true);
            });
    }

    /// <summary>The second step of the sedan, bus and saloon: the tyre-out animation, then the new tyre and the nuts.</summary>
    protected void TyreOutThenScrew(float screwWait)
    {
        LogStartEvent(Steps.MoveOut);
        PlayState(TyreOutState);
        Tweens.DelayedCall(TyreOutWait, () =>
        {
            if (!this) return;
            LogStartEvent(Steps.NewTyreIn);
            SetProgress(NewTyreProgress);
            Tweens.DelayedCall(screwWait, () =>
            {
                if (!this) return;
                LogStartEvent(Steps.Screw);
                PlayState(ScrewInState);
            });
        });
    }

    /// <summary>The task's next view through its own camera, without the overlay.</summary>
    public void ChangeCameraVew() => NextCameraView(mainCamera, null);

    protected void PlayState(string state)
    {
        if (screwAnimator) screwAnimator.Play(state);
        else Log.Warning($"{name}: no wheel animator to play '{state}'.");
    }

    protected static void SetProgress(float value)
    {
        var ui = UIManager.Instance;
        if (ui && ui._progressBar) ui._progressBar.UpdateProgress(value);
    }

    /// <summary>True the first time; a second end call (a double-bound event) is reported and ignored.</summary>
    protected bool FirstEnd(ref bool ended)
    {
        if (ended)
        {
            Log.Warning($"{name}: the tyre change already ended; the extra call is ignored.");
            return false;
        }
        ended = true;
        return true;
    }

    /// <summary>Shows the new rim and rolls it to <paramref name="place"/>; the sparkles show when it is there.</summary>
    protected void RollRimIn(Transform? rim, Vector3 place, float duration)
    {
        if (!rim) return;
        rim.gameObject.SetActive(true);
        rim.TweenLocalMove(place, duration).OnComplete(() => Extensions.SetActiveAdvanced(sparkles, true));
    }

    protected static void LoadNext()
    {
        var stage = _stage;
        if (stage) stage.LoadNextTask();
        else Log.Warning("Tyre change: no current stage to hand over to.");
    }

    protected static void ChangeCarSetup(bool outside)
    {
        var stage = _stage;
        if (stage) stage.ChangeCarSetup(outside);
    }

    /// <summary>The common end of the sedan, bus and saloon, once: the next vehicle unlocks when this is the newest,
    /// and the jack lowers the body and rolls away. False for a repeated call.</summary>
    protected bool EndWithJackBack(ref bool ended, JackLifter? jack)
    {
        if (!FirstEnd(ref ended)) return false;
        var hub = ServiceManager.instance;
        if (hub) hub.UpdateLockLevel();
        if (jack) jack.LifterGoingBack();
        return true;
    }

    protected int CurrentTaskId => _stage ? _stage.taskId : 0;
}

/// <summary>The first car's tyre change: the old tyre's own animation, the jack return by the task, a first-time
/// tutorial, and a rewarded choice of tyre designs saved as the car's tyres.</summary>
[EndsThroughCall(nameof(ShowRewarded))]
[HandsOverItself]
public sealed class TyreChangeNew : TyreChangeTask
{
    public static readonly StepNames Names = new("L1_Repair_Tire_OldTireUnscrew", "L1_Repair_Tire_OldTireMoveOut",
        "L1_Repair_Tire_NewTirePlace", "L1_Repair_Tire_NewTireScrew");
    public const string RewardShowEvent = "L1_Repair_TireReward_Show";
    public const string RewardCloseEvent = "L1_Repair_TireReward_Close";
    public const string InterstitialPlacement = "Int_L1_RepairTire";
    public const float OldTyreSpeed = 1.5f;
    public const float NewTyreWait = 0.25f;
    public const float ScrewTail = 0.5f;
    public const float CloseEventDelay = 0.5f;
    public const float BodyRise = 0.1f;
    public const float BodyRiseDuration = 0.25f;
    public const float NextTaskDelay = 1f;

    public GameObject? tyreObject;
    public GameObject? newNuts;
    public Animator? oldTyreAnimator;
    public SpriteRenderer? rareTyres;
    public Sprite? rareTyresSprite;
    public LifterHandler? handler;
    public SpriteRenderer[] oldTyre = Array.Empty<SpriteRenderer>();
    public SpriteRenderer[] oldRearTyre = Array.Empty<SpriteRenderer>();
    public Sprite[] rewardedTyresMain = Array.Empty<Sprite>();
    public Sprite[] rewardedTyresBack = Array.Empty<Sprite>();
    public GameObject? tutorialObject;
    public RewardExtension[] rewardExtensions = Array.Empty<RewardExtension>();
    [Transient] public int counter;
    private bool _ended;

    protected override StepNames Steps => Names;
    protected override JackLifter.CameraStep TapCamera => JackLifter.CameraStep.TaskView;
    protected override float? RearmAfterUnscrew => null;

    public static string TutorialKey(Stage? stage) => ScratchTools.TutorialKeyPrefix + (stage ? stage.gameObject.name : "");

    public override void handHoldingSetup(bool isSetup)
    {
        counter++;
        base.handHoldingSetup(isSetup);
    }

    protected override void OnArmed(bool on)
    {
        if (on && counter == 1 && tutorialObject && Prefs.GetInt(TutorialKey(_stage), 0) == 0) tutorialObject.SetActive(true);
    }

    protected override void Update()
    {
        base.Update();
        if (isTapped && tutorialObject && tutorialObject.activeInHierarchy) OnTutorialComplete();
    }

    public void OnTutorialComplete() => ScratchTools.DismissHint(tutorialObject, TutorialKey(_stage));

    protected override void SecondStep()
    {
        LogStartEvent(Names.MoveOut);
        Extensions.SetActiveAdvanced(tyreObject, false);
        var oldTyreObject = oldTyreAnimator ? oldTyreAnimator.gameObject : null;
        Extensions.SetActiveAdvanced(oldTyreObject, true);
        var clips = oldTyreAnimator && oldTyreAnimator.runtimeAnimatorController is { } c ? c.animationClips : Array.Empty<AnimationClip>();
        var outWait = clips.Length > 0 && clips[0] is not null ? clips[0].length / OldTyreSpeed : 0f;
        Tweens.DelayedCall(outWait, () =>
        {
            if (!this) return;
            Extensions.SetActiveAdvanced(oldTyreObject, false);
            SetProgress(NewTyreProgress);
            LogStartEvent(Names.NewTyreIn);
            Tweens.DelayedCall(NewTyreWait, PlaceNewTyre);
        });
    }

    private void PlaceNewTyre()
    {
        if (!this) return;
        LogStartEvent(Names.Screw);
        PlayState(ScrewInState);
        var screwLength = screwAnimator && HasClip(screwAnimator, ScrewInState) ? screwAnimator.GetClipLength(ScrewInState) : 0f;
        Tweens.DelayedCall(screwLength + ScrewTail, () =>
        {
            if (!this) return;
            if (handler) handler.LifterGoingBack();
            if (rareTyres) rareTyres.sprite = rareTyresSprite;
            ChangeCameraVew();
        });
    }

    private static bool HasClip(Animator animator, string clipName)
    {
        var ctl = animator.runtimeAnimatorController;
        if (ctl is null) return false;
        foreach (var clip in ctl.animationClips)
            if (clip is not null && clip.name == clipName) return true;
        return false;
    }

    /// <summary>Scene data, once the new tyre is on: the rewarded choice of tyre designs.</summary>
    public void ShowRewarded()
    {
        if (!FirstEnd(ref _ended)) return;
        OnTaskComplete(0);
        LogStartEvent(RewardShowEvent);
        var ui = UIManager.Instance;
        if (!ui)
        {
            Log.Warning($"{name}: no interface manager for the tyre offer; moving on.");
            Skip();
            return;
        }
        var picked = false;
        ui.ShowRewardedStuff(i =>
        {
            // One pick per offer: a second card tap must not hand over twice.
            if (picked) return;
            picked = true;
            Pick(i);
        }, Skip, rewardExtensions);
    }

    private void Pick(int rewardId)
    {
        Tweens.DelayedCall(CloseEventDelay, () =>
        {
            if (this) LogCompleteEvent(RewardCloseEvent);
        });
        ApplyDesign(oldTyre, rewardedTyresMain, rewardId);
        ApplyDesign(oldRearTyre, rewardedTyresBack, rewardId);
        UpdatedSprites.UpdateAsset(SpritesType.tyres, 0, rewardId + 1);
        if (screwAnimator) screwAnimator.gameObject.SetActive(false);
        Extensions.SetActiveAdvanced(tyreObject, true);
        Extensions.SetActiveAdvanced(sparkles, true);
        if (jeepWithouTyres)
            jeepWithouTyres.TweenLocalMoveY(jeepWithouTyres.localPosition.Y + BodyRise, BodyRiseDuration).SetEase(Ease.InOutQuad);
        Tweens.DelayedCall(NextTaskDelay, () =>
        {
            if (HandOver.StillPlaying(this)) LoadNext();
        });
    }

    private void Skip()
    {
        LogCompleteEvent(RewardCloseEvent);
        UpdatedSprites.UpdateAsset(SpritesType.tyres, 0, 0);
        var hub = ServiceManager.instance;
        if (hub) hub.ShowInterstitial(InterstitialPlacement, () =>
        {
            if (HandOver.StillPlaying(this)) LoadNext();
        });
        else LoadNext();
    }

    private static void ApplyDesign(SpriteRenderer[] tyres, Sprite[] designs, int id)
    {
        if (designs is null || id < 0 || id >= designs.Length || designs[id] is null) return;
        foreach (var r in tyres ?? Array.Empty<SpriteRenderer>())
            if (r) r.sprite = designs[id];
    }
}

/// <summary>The sedan's tyre change: ends with a new rim rolling into place.</summary>
[EndsThroughCall(nameof(Complete))]
[HandsOverItself]
public sealed class TyreChangeCar : TyreChangeTask
{
    public static readonly StepNames Names = new("L2_PaintJob_Tires_OldTyre_UnScrew", "L2_PaintJob_Tires_OldTyre_MoveOut",
        "L2_PaintJob_Tires_NewTyre_MoveIn", "L2_PaintJob_Tires_NewTyre_Screw");
    public static readonly Vector3 RimPlace = new(-0.28f, -1.75f, 0f);
    public const float RimMove = 0.5f;
    public const float EndWait = 3f;
    public const float HandOverDelay = 0.25f;
    public const float ScrewWait = 0.25f;

    public GameObject? newNuts;
    public Animator? oldTyreAnimator;
    public CarLifter? handler;
    public Transform? tyreRim;
    public GameEvent onStageStarted = new();
    public GameEvent onStageCompleted = new();
    private bool _ended;

    protected override StepNames Steps => Names;
    protected override JackLifter.CameraStep TapCamera => JackLifter.CameraStep.NextView;

    public override void StartTask(Stage stage)
    {
        base.StartTask(stage);
        onStageStarted.Invoke();
    }

    protected override void SecondStep() => TyreOutThenScrew(ScrewWait);

    /// <summary>Scene data, at the end of the screw-in animation.</summary>
    public void Complete()
    {
        if (!EndWithJackBack(ref _ended, handler)) return;
        RollRimIn(tyreRim, RimPlace, RimMove);
        Tweens.DelayedCall(EndWait, () =>
        {
            if (!HandOver.StillPlaying(this)) return;
            ChangeCarSetup(true);
            onStageCompleted.Invoke();
            var stage = _stage;
            if (stage) stage.LoadTaskWithDelay(HandOverDelay);
        });
    }
}

/// <summary>The tyre tasks that swap two drawn tyres and fade one shadow into the other (bus and saloon).</summary>
public abstract class ShadowTyreChange : TyreChangeTask
{
    public const float ShadowDelay = 0.25f;
    public const float ShadowFade = 0.5f;

    public SpriteRenderer? oldTyreShadow;
    public SpriteRenderer? newTyreShadow;
    public Sprite? screwSprite;
    public SpriteRenderer? oldTyre;
    public SpriteRenderer? newTyre;
    public GameEvent onStageStarted = new();
    public GameEvent onStageCompleted = new();
    protected bool _ended;
    protected bool _handedOver;

    public override void StartTask(Stage stage)
    {
        base.StartTask(stage);
        onStageStarted.Invoke();
    }

    /// <summary>A quarter second from now the old tyre's shadow fades out and the new one's in.</summary>
    public void ChangetyreShadow() => Tweens.DelayedCall(ShadowDelay, () =>
    {
        if (oldTyreShadow) oldTyreShadow.TweenFade(0f, ShadowFade);
        if (newTyreShadow) newTyreShadow.TweenFade(1f, ShadowFade);
    });
}

/// <summary>The bus's tyre change: ends with the tyre offer matching the colour of its paint job.</summary>
[EndsThroughCall(nameof(Complete))]
[EndsThroughCall(nameof(RewardAtEnd))]
[HandsOverItself]
public sealed class TyreChangeBus : ShadowTyreChange
{
    public static readonly StepNames Names = new("L3_Repair_Tires_OldTire_Unscrew", "L3_Repair_Tires_OldTire_MoveOut",
        "L3_Repair_Tires_NewTire_MoveIn", "L3_Repair_Tires_NewTire_Screw");
    public const float ScrewWait = 0.25f;
    public const float CompletedEventDelay = 0.5f;
    public const float OfferDelay = 4f;
    public const float RewardHandOverDelay = 0.5f;

    public BusLifter? handler;
    public ShowRewarded[] tyreRewards = Array.Empty<ShowRewarded>();

    protected override StepNames Steps => Names;
    protected override JackLifter.CameraStep TapCamera => JackLifter.CameraStep.NextView;
    protected override void SecondStep() => TyreOutThenScrew(ScrewWait);

    public void Complete()
    {
        if (!EndWithJackBack(ref _ended, handler)) return;
        Tweens.DelayedCall(CompletedEventDelay, () =>
        {
            if (HandOver.StillPlaying(this)) onStageCompleted.Invoke();
        });
        Tweens.DelayedCall(OfferDelay, () =>
        {
            if (!HandOver.StillPlaying(this)) return;
            NextCameraView(mainCamera, null);
            var offer = ColourOffer();
            OnTaskComplete(CurrentTaskId);
            if (!offer)
            {
                RewardAtEnd();
                return;
            }
            offer.gameObject.SetActive(true);
            offer.ShowRewardedAd();
        });
    }

    /// <summary>The offer for the stored paint colour; a colour without an offer falls back to the first.</summary>
    private ShowRewarded? ColourOffer()
    {
        var c = Prefs.GetInt(PaintJobBus.ColourKey, 0);
        var offers = tyreRewards ?? Array.Empty<ShowRewarded>();
        if (c >= 0 && c < offers.Length && offers[c]) return offers[c];
        Log.Error($"{name}: no tyre offer for colour {c} of {offers.Length}; " + (offers.Length > 0 && offers[0] ? "the first is shown." : "moving on without one."));
        return offers.Length > 0 && offers[0] ? offers[0] : null;
    }

    /// <summary>Scene data, once the tyre offer has ended.</summary>
    [HandOverCall]
    public void RewardAtEnd() => Tweens.DelayedCall(RewardHandOverDelay, () =>
    {
        if (!HandOver.StillPlaying(this) || !FirstEnd(ref _handedOver)) return;
        LoadNext();
        ChangeCarSetup(true);
        gameObject.SetActive(false);
    });
}

/// <summary>The chrome saloon's tyre change: no camera moves on the taps; a new rim rolls to the wheel's centre.</summary>
[EndsThroughCall(nameof(Complete))]
[EndsThroughCall(nameof(RewardAtEnd))]
[HandsOverItself]
public sealed class TyreChnageCheverlet : ShadowTyreChange
{
    public static readonly StepNames Names = new("L5_Repair_Tires_OldTire_Unscrew", "L5_Repair_Tires_OldTire_MoveOut",
        "L5_Repair_Tires_NewTire_MoveIn", "L5_Repair_Tires_NewTire_Screw");
    public const float ScrewWait = 0.3f;
    public const float RimMove = 0.5f;
    public const float EndWait = 2.5f;

    public CheverletLifter? handler;
    public Transform? tyreRim;

    protected override StepNames Steps => Names;
    protected override JackLifter.CameraStep TapCamera => JackLifter.CameraStep.None;
    protected override void SecondStep() => TyreOutThenScrew(ScrewWait);

    public void Complete()
    {
        if (!EndWithJackBack(ref _ended, handler)) return;
        RollRimIn(tyreRim, Vector3.Zero, RimMove);
        Tweens.DelayedCall(EndWait, () =>
        {
            if (!HandOver.StillPlaying(this)) return;
            onStageCompleted.Invoke();
            OnTaskComplete(CurrentTaskId);
            NextCameraView(mainCamera, null);
        });
    }

    /// <summary>Scene data: the hand-over <paramref name="delay"/> seconds from now.</summary>
    [HandOverCall]
    public void RewardAtEnd(float delay) => Tweens.DelayedCall(delay, () =>
    {
        if (!HandOver.StillPlaying(this) || !FirstEnd(ref _handedOver)) return;
        LoadNext();
        ChangeCarSetup(true);
    });
}
