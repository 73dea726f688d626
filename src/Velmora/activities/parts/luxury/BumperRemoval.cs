using System.Collections;

namespace Tandrel.Velmora.RollsRoyce;

/// <summary>
/// The luxury saloon's front parts, in two steps the template calls: <see cref="AdjustBumper"/>(2) hammers the old
/// bumper (two blows a point) and swaps it for the new one; <see cref="AdjustBumper"/>(3) hammers the left headlight
/// and, while its swap runs, the right one, with glass flying at every blow, then swaps the right one and after it
/// the trunk handle when there is one. Every swap ends by turning the camera to the next view; 3.5 s after the last
/// part starts settling <see cref="onStageCompleted"/> fires (bind the hand-over). The task never moves the bar.
/// </summary>
[EndsThroughCall(nameof(AdjustBumper))]
[HandsOverThrough(nameof(onStageCompleted))]
public sealed class BumperRemoval : Task
{
    public const int BumperStep = 2;
    public const int LightsStep = 3;
    public const float HammerExit = 20f;
    public const float HammerExitDuration = 0.5f;
    public const float SettleDuration = 1f;
    public const float LastSettleWait = 2f;
    public const float LoadStageDelay = 1.5f;

    public GameEvent onStageStarted = new();
    public GameEvent onStageCompleted = new();
    /// <summary>Raised as the new bumper starts settling.</summary>
    public GameEvent onMidStage = new();
    /// <summary>Step names by step: entry 2 as the bumper step starts, entry 3 as the headlight step starts.</summary>
    public string[] eventStrings = Array.Empty<string>();
    public GameObject? oldBumper;
    public GameObject? newBumper;
    public Transform? oldLight1;
    public Transform? oldLight2;
    public Transform? newLight1;
    public Transform? newLight2;
    /// <summary>Optional: without it there is no trunk-handle swap.</summary>
    public Transform? oldTrunkHandle;
    public Transform? newTrunkHandle;
    public AudioSource? breakingBonetSfx;
    public AudioClip? tapesOut;
    public AudioClip? bumperPlace;
    public Transform[] bumperTargetTransforms = Array.Empty<Transform>();
    public Transform[] light1TargetTransforms = Array.Empty<Transform>();
    public Transform[] light2TargetTransforms = Array.Empty<Transform>();
    public GameObject? hammerObj;
    public Hammer? _hammer;
    public AudioSource? breakingGlassSfx;
    public AudioSource? bumperSfx;
    public ParticleSystem? glassBreaking;
    /// <summary>Sent as the new bumper starts settling: the bumper step's completion and the headlight step's start.</summary>
    public string onBumperComplete = "";
    public string onLightsStart = "";

    private HammerChain? _chain;
    private readonly bool[] _stepsBegun = new bool[LightsStep + 1];


    private HammerChain Chain => _chain ??= new HammerChain(this, HammerChain.AmbulanceApproach);

    public override void StartTask(Stage stage)
    {
        base.StartTask(stage);
        onStageStarted.Invoke();
        Chain.hitCount = 0;
        Array.Clear(_stepsBegun);
    }

    /// <summary>2: the bumper step; 3: the headlight step; each runs once, other values do nothing.</summary>
    public void AdjustBumper(int isBumper)
    {
        if (isBumper is not (BumperStep or LightsStep)) return;
        if (_stepsBegun[isBumper])
        {
            Log.Info($"{name}: step {isBumper} is already under way.");
            return;
        }
        _stepsBegun[isBumper] = true;
        LogEvent(isBumper);
        if (isBumper == BumperStep)
        {
            Extensions.SetActiveAdvanced(hammerObj, true);
            Chain.Start(hammerObj, oldBumper ? oldBumper.transform : null, bumperSfx, null, bumperTargetTransforms, () =>
            {
                if (!this) return;
                HammerOut(-HammerExit);
                StartCoroutine(Swap(oldBumper, newBumper, BumperSettling));
            });
            return;
        }
        Chain.Start(hammerObj, oldLight1, breakingGlassSfx, glassBreaking, light1TargetTransforms, () =>
        {
            if (!this) return;
            StartCoroutine(Swap(Part(oldLight1), Part(newLight1), null));
            // The right light's hammering overlaps the left light's swap.
            Chain.Start(hammerObj, oldLight2, breakingGlassSfx, glassBreaking, light2TargetTransforms, () =>
            {
                if (!this) return;
                HammerOut(HammerExit);
                StartCoroutine(Swap(Part(oldLight2), Part(newLight2), RightLightSettling));
            });
        });
    }

    /// <summary>What the template may call to end: <see cref="onStageCompleted"/> 1.5 s from now.</summary>
    public void LoadStage() => Tweens.DelayedCall(LoadStageDelay, () =>
    {
        if (HandOver.StillPlaying(this)) onStageCompleted.Invoke();
    });

    private void BumperSettling()
    {
        if (!string.IsNullOrEmpty(onBumperComplete)) LogCompleteEvent(onBumperComplete);
        onMidStage.Invoke();
        if (!string.IsNullOrEmpty(onLightsStart)) LogStartEvent(onLightsStart);
    }

    private void RightLightSettling()
    {
        if (oldTrunkHandle) StartCoroutine(Swap(Part(oldTrunkHandle), Part(newTrunkHandle), WaitThenLoadStage));
        else WaitThenLoadStage();
    }

    private void WaitThenLoadStage() => Tweens.DelayedCall(LastSettleWait, () =>
    {
        if (this) LoadStage();
    });

    private void LogEvent(int id)
    {
        if (id < eventStrings.Length) LogStartEvent(eventStrings[id]);
    }

    private void HammerOut(float x)
    {
        if (!hammerObj) return;
        var t = hammerObj.transform;
        t.TweenMoveX(x, HammerExitDuration);
    }

    private static GameObject? Part(Transform? t) => t ? t.gameObject : null;

    /// <summary>The old part off (to 15 units left of where it dropped), the new one settling at its own place,
    /// <paramref name="onSettle"/> as it starts to settle, then the camera's next view.</summary>
    private IEnumerator Swap(GameObject? oldPart, GameObject? newPart, Action? onSettle)
    {
        yield return PartSwap.FromDrop(oldPart, newPart, breakingBonetSfx, new PartSwap.Clips(tapesOut, bumperPlace, tapesOut, bumperPlace),
            SettleDuration, onSettle);
        if (this) NextCameraView();
    }
}
