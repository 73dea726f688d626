/// <summary>
/// The jack of a tyre change: when its component is enabled it rolls in under the vehicle in three legs (drawn above
/// the vehicle on "Picked" until it is under it), pumps its handle five times, lifting the body in four steps, and
/// hands the tap to its tyre task; <see cref="LifterGoingBack"/> lowers the body and rolls it away. The four
/// vehicles' jacks differ only in their <see cref="Settings"/>.
/// </summary>
public abstract class JackLifter : Component
{
    /// <summary>How the jack asks its task for the next camera view.</summary>
    public enum CameraStep
    {
        /// <summary>The first car's own view change.</summary>
        TaskView,
        /// <summary>The task's next view with its camera and no overlay.</summary>
        NextView,
        None,
    }

    /// <summary>What a vehicle's jack does differently: the layer it rests in, the body's rise per lifting step, the
    /// last arrival leg, and its return (what happens at once, the wait, where the body settles, the legs back).</summary>
    public readonly record struct Variant(
        string OldLayer,
        float FixedStep,
        float FinalLeg,
        CameraStep Camera,
        float? LowerAtOnceTo,
        bool SparklesAtOnce,
        float ReturnWait,
        float? SettleBodyTo,
        float BackLeg,
        float LastLeg);

    public const string newLayer = "Picked";
    public const float FirstLeg = 1f;
    public const float SecondLeg = 0.75f;
    public const float StrokeDuration = 0.23f;
    public const float HandleAngle = -15f;
    /// <summary>Half-strokes of one pumping run: five down, five back.</summary>
    public const int HalfStrokes = 10;
    /// <summary>The first down-stroke only clicks; from the second on every down-stroke lifts.</summary>
    public const int FirstLiftingHalfStroke = 3;
    public const float ArmTurnOffset = 5f;
    public const float PumpedProgress = 0.25f;
    public const float HandOverDelay = 0.25f;
    public const float ArmResetDuration = 0.25f;
    public const float BodyMoveDuration = 0.25f;
    public const int HandleIndex = 2;
    public const int ArmIndex = 3;

    public TyreChangeTask? tyreChangeScript;
    public SpriteRenderer[] _lifterSprites = Array.Empty<SpriteRenderer>();
    public AudioSource? lifterAudioSource;
    public AudioClip[] lifterAudioClips = Array.Empty<AudioClip>();
    public AudioClip[] jackAudioClips = Array.Empty<AudioClip>();
    public Transform? lifterParent;
    public GameObject? sparkles;
    public Transform? initPos;
    public Transform? midPOs;
    public Transform? mid2Pos;
    public Transform? finalPos;
    [Transient] public int currentJackClip;
    [Transient] public int currentLifterClip;

    private int handleCount;

    protected abstract Variant Settings { get; }
    public string oldLayer => Settings.OldLayer;

    protected override void OnEnable()
    {
        if (!Wired()) return;
        var root = lifterParent!;
        root.localPosition = initPos!.localPosition;
        changeLayer(newLayer);
        PlayJackAudio();
        root.TweenLocalMove(midPOs!.localPosition, FirstLeg).OnComplete(() =>
        {
            if (!this) return;
            PlayJackAudio();
            root.TweenLocalMove(mid2Pos!.localPosition, SecondLeg).SetEase(Ease.OutQuad).OnComplete(() =>
            {
                if (!this) return;
                changeLayer(oldLayer);
                PlayJackAudio();
                TaskCamera();
                root.TweenLocalMove(finalPos!.localPosition, Settings.FinalLeg).OnComplete(PlayHandleAnimation);
            });
        });
    }

    /// <summary>Lowers the body and rolls the jack back to where it came from.</summary>
    public void LifterGoingBack()
    {
        if (!Wired()) return;
        var v = Settings;
        currentJackClip = 0;
        _lifterSprites[ArmIndex].transform.TweenRotate(Vector3.Zero, ArmResetDuration);
        PlayLifter();
        var body = tyreChangeScript!.jeepWithouTyres;
        if (v.LowerAtOnceTo is { } y && body)
        {
            var move = body.TweenLocalMoveY(y, BodyMoveDuration).SetEase(Ease.OutBack);
            if (v.SparklesAtOnce) move.OnComplete(() =>
            {
                ShowSparkles();
                Tweens.DelayedCall(v.ReturnWait, RollBack);
            });
            else Tweens.DelayedCall(v.ReturnWait, RollBack);
            return;
        }
        if (v.SparklesAtOnce) ShowSparkles();
        Tweens.DelayedCall(v.ReturnWait, RollBack);
    }

    private void RollBack()
    {
        if (!this || !tyreChangeScript) return;
        var v = Settings;
        var body = tyreChangeScript.jeepWithouTyres;
        if (v.SettleBodyTo is { } y && body) body.TweenLocalMoveY(y, BodyMoveDuration);
        if (v.SettleBodyTo is not null) TaskCamera();
        PlayJackAudio();
        SetProgress(1f);
        var root = lifterParent!;
        root.TweenLocalMove(mid2Pos!.localPosition, v.BackLeg).OnComplete(() =>
        {
            if (!this) return;
            PlayJackAudio();
            changeLayer(newLayer);
            root.TweenLocalMove(initPos!.localPosition, v.LastLeg).SetEase(Ease.OutQuad);
        });
    }

    /// <summary>The next ratchet click; the last clip repeats once the list is played.</summary>
    public void PlayLifter() => PlayNext(lifterAudioClips, ref currentLifterClip);

    private void PlayJackAudio() => PlayNext(jackAudioClips, ref currentJackClip);

    private void PlayNext(AudioClip[] clips, ref int index)
    {
        if (!lifterAudioSource || clips is null || clips.Length == 0) return;
        lifterAudioSource.Stop();
        var i = Math.Clamp(index, 0, clips.Length - 1);
        if (clips[i] is not null) lifterAudioSource.PlayOneShot(clips[i]);
        index = Math.Min(i + 1, clips.Length - 1);
    }

    private void PlayHandleAnimation()
    {
        if (!this || !tyreChangeScript) return;
        handleCount = 0;
        var fixedStep = Settings.FixedStep;
        var handle = _lifterSprites[HandleIndex].transform;
        var arm = _lifterSprites[ArmIndex].transform;
        handle.TweenRotate(new Vector3(0f, 0f, HandleAngle), StrokeDuration).SetLoops(HalfStrokes, LoopType.Yoyo)
            .OnStepComplete(() =>
            {
                if (!this) return;
                handleCount++;
                if (handleCount % 2 == 0) return;
                var qz = arm.rotation.Z;
                arm.TweenRotate(new Vector3(0f, 0f, qz - ArmTurnOffset), StrokeDuration, RotateMode.LocalAxisAdd);
                PlayLifter();
                var body = tyreChangeScript ? tyreChangeScript.jeepWithouTyres : null;
                if (handleCount >= FirstLiftingHalfStroke && body)
                    body.TweenLocalMoveY(body.localPosition.Y + fixedStep, StrokeDuration);
            })
            .OnComplete(() =>
            {
                if (!this) return;
                SetProgress(PumpedProgress);
                Tweens.DelayedCall(HandOverDelay, () =>
                {
                    if (tyreChangeScript) tyreChangeScript.handHoldingSetup(true);
                });
            });
    }

    private void TaskCamera()
    {
        var task = tyreChangeScript;
        if (!task) return;
        switch (Settings.Camera)
        {
            case CameraStep.TaskView: task.ChangeCameraVew(); break;
            case CameraStep.NextView: task.NextCameraView(task.mainCamera, null); break;
        }
    }

    private void changeLayer(string layer)
    {
        foreach (var sr in _lifterSprites)
            if (sr) sr.sortingLayerName = layer;
    }

    private void ShowSparkles() => Extensions.SetActiveAdvanced(sparkles, true);

    private static void SetProgress(float value)
    {
        var ui = UIManager.Instance;
        if (ui && ui._progressBar) ui._progressBar.UpdateProgress(value);
    }

    // The jack is all template data; a jack missing a piece says so once and stays where it is.
    private bool Wired()
    {
        if (tyreChangeScript && lifterParent && initPos && midPOs && mid2Pos && finalPos && _lifterSprites is { Length: > ArmIndex }
            && _lifterSprites[HandleIndex] && _lifterSprites[ArmIndex]) return true;
        Log.Error($"{name}: the jack needs its tyre task, its root, four marks and at least four sprites (handle at 2, arm at 3).");
        return false;
    }
}

/// <summary>The first car's jack: rests on "Default", lifts 0.15 in all, lowers before it rolls back.</summary>
public sealed class LifterHandler : JackLifter
{
    public static readonly Variant Values = new("Default", 0.0375f, 0.75f, CameraStep.TaskView,
        LowerAtOnceTo: -4.42f, SparklesAtOnce: true, ReturnWait: 1f, SettleBodyTo: -4.48f, BackLeg: 1f, LastLeg: 0.75f);
    protected override Variant Settings => Values;
}

/// <summary>The sedan's jack.</summary>
public sealed class CarLifter : JackLifter
{
    public static readonly Variant Values = new("Background", 0.0475f, 0.75f, CameraStep.NextView,
        LowerAtOnceTo: null, SparklesAtOnce: true, ReturnWait: 0.75f, SettleBodyTo: 0.3f, BackLeg: 0.75f, LastLeg: 0.5f);
    protected override Variant Settings => Values;
}

/// <summary>The bus's jack.</summary>
public sealed class BusLifter : JackLifter
{
    public static readonly Variant Values = new("Background", 0.05f, 0.7f, CameraStep.NextView,
        LowerAtOnceTo: null, SparklesAtOnce: true, ReturnWait: 1f, SettleBodyTo: 0.2f, BackLeg: 0.75f, LastLeg: 0.75f);
    protected override Variant Settings => Values;
}

/// <summary>The chrome saloon's jack: no camera moves, no sparkles; the body drops straight to rest.</summary>
public sealed class CheverletLifter : JackLifter
{
    public static readonly Variant Values = new("Background", 0.05f, 0.75f, CameraStep.None,
        LowerAtOnceTo: 0f, SparklesAtOnce: false, ReturnWait: 0.5f, SettleBodyTo: null, BackLeg: 0.75f, LastLeg: 0.75f);
    protected override Variant Settings => Values;
}

/// <summary>
/// Receives the tyre animations' events on an animated wheel: its sounds, a haptic, the end of the tyre's removal,
/// and (per member) re-arming the first car's tap or switching the tyres' drawing order.
/// </summary>
public abstract class TyreAnimationEvents : Component
{
    public const string PickedLayer = "Picked";
    public const string SettledLayer = "Default";
    public const int SettledOrder = 4;

    public TyreChangeTask? tyreChanger;
    public AudioClip? drillSound;
    public AudioClip? screwSound;
    public AudioClip? tyreSound;
    public AudioClip? tyreWithScrew;
    public GameEvent onAnimComplete = new();
    private AudioSource? audioSource;

    protected override void Start() => audioSource = GetComponent<AudioSource>();

    public void PlayDrillSound() => PlayOnce(drillSound);
    public void PlayScrewSound() => PlayOnce(screwSound);
    public void PlayTyreSound() => PlayOnce(tyreSound);
    public void PlayTyreChangeSound() => PlayOnce(tyreWithScrew);

    public void PlayHaptics()
    {
        var hub = ServiceManager.instance;
        if (hub && hub.isLowEndDevice) return;
        Haptics.PlayPreset(HapticPreset.SoftImpact);
    }

    public void removeCarTyre() => onAnimComplete.Invoke();

    private void PlayOnce(AudioClip? clip)
    {
        if (audioSource && clip is not null) audioSource.PlayOneShot(clip);
    }
}

/// <summary>The first car's wheel events: the unscrew animation re-arms the tap.</summary>
public sealed class AnimationEventsForTyre : TyreAnimationEvents
{
    /// <summary>Named after the animation event it answers; it adds no physics body.</summary>
    public void AddRigidBody2D()
    {
        if (tyreChanger) tyreChanger.handHoldingSetup(true);
    }
}

/// <summary>The wheel events of the tasks that swap two drawn tyres and their shadows.</summary>
public abstract class TyreSwapAnimationEvents : TyreAnimationEvents
{
    /// <summary>The old tyre is drawn over the vehicle while it leaves.</summary>
    public void PullTyreOut()
    {
        if (tyreChanger is ShadowTyreChange t && t.oldTyre) t.oldTyre.sortingLayerName = PickedLayer;
    }

    /// <summary>The new tyre settles into the vehicle's drawing order; its shadow takes over.</summary>
    public void PushTyreIn()
    {
        if (tyreChanger is not ShadowTyreChange t) return;
        if (t.newTyre)
        {
            t.newTyre.sortingLayerName = SettledLayer;
            t.newTyre.sortingOrder = SettledOrder;
        }
        t.ChangetyreShadow();
    }
}

public sealed class AnimationEventsBus : TyreSwapAnimationEvents { }

public sealed class AnimationEventsCheverlet : TyreSwapAnimationEvents { }

/// <summary>Ratchet clicks and the screw sound for animation events: each click once, in order, then silence.</summary>
public sealed class PlayTyreSound : Component
{
    public AudioClip[] lifterAudioClips = Array.Empty<AudioClip>();
    public AudioSource? lifterAudioSource;
    public AudioSource? screwAudioSource;
    [Transient] public int currentLifterClip;

    public void PlayLifter()
    {
        if (lifterAudioClips is null || currentLifterClip >= lifterAudioClips.Length) return;
        var clip = lifterAudioClips[currentLifterClip++];
        if (lifterAudioSource && clip is not null) lifterAudioSource.PlayOneShot(clip);
    }

    public void PlayScrew()
    {
        if (screwAudioSource) screwAudioSource.Play();
    }
}
