using System.Collections;

namespace Tandrel.Velmora.SkylarkLevel;

/// <summary>
/// The coupe's bumper: a sparking cutter slides in from 20 units right and, once there, follows the finger while its
/// <see cref="BumperCollision"/> cuts the two mounts. The bar moves half a mount; after the second the cutter leaves to
/// the left and the new bumper rises into place (<see cref="RiseIn"/>), then <see cref="onStageCompleted"/> fires. The
/// task never calls the stage itself: the template binds the hand-over to that event.
/// </summary>
[HandsOverThrough(nameof(onStageCompleted))]
public sealed class BumperRemove : SparkCuttingTask
{
    public const int Mounts = 2;
    public const float ProgressPerMount = 0.5f;
    public const string FirstCut = "L7_Repair_Bumper_Cut1";
    public const string SecondCut = "L7_Repair_Bumper_Cut2";
    public const float CutterShift = 20f;
    public const float CutterIn = 0.25f;
    public const float CutterOut = 0.5f;
    public static readonly RiseIn.Values Placement =
        new(0.35f, 0.15f, 0.15f, "L7_Repair_Bumper_BumperIn_Begin", "L7_Repair_Bumper_BumperIn_End");

    public GameEvent onStageStarted = new();
    public GameEvent onStageCompleted = new();
    /// <summary>A hint hand on the mounts, hidden when the new bumper comes.</summary>
    public GameObject? handHolding;
    /// <summary>The new bumper, at its rest point and hidden.</summary>
    public GameObject? newBumper;
    public AudioSource? breakingBonetSfx;
    public AudioClip? tapesOut;
    public AudioClip? bumperPlace;

    protected override void OnEnable()
    {
        base.OnEnable();
        isStarted = false;
    }

    public override void StartTask(Stage stage)
    {
        base.StartTask(stage);
        isStarted = false;
        onStageStarted.Invoke();
        SlideCutterIn(CutterShift, CutterIn);
    }

    /// <summary>Shows or hides the cutter (scene data may call it).</summary>
    public void WaterGunToggle(bool value) => Extensions.SetActiveAdvanced(buffMachine, value);

    /// <summary>One mount cut and fallen: the bar moves on; the second ends the cutting and brings the new bumper.</summary>
    public override void SetMudPart()
    {
        counter++;
        if (counter == 1) LogStartEvent(FirstCut);
        var ui = UIManager.Instance;
        if (ui && ui._progressBar) ui._progressBar.UpdateProgress(counter * ProgressPerMount);
        if (counter != Mounts) return;
        LogStartEvent(SecondCut);
        isStarted = false;
        isCompleted = true;
        Extensions.SetActiveAdvanced(chingariParticles, false);
        Extensions.SetActiveAdvanced(audioObject, false);
        Log.Info("Level2 Mud Removed");
        if (!buffMachine)
        {
            StartCoroutine(PlaceBumper());
            return;
        }
        var cutter = buffMachine.transform;
        cutter.TweenLocalMove(cutter.localPosition + new Vector3(-CutterShift, 0f, 0f), CutterOut).SetEase(Ease.InOutBack)
            .OnComplete(() =>
            {
                if (!this) return;
                Extensions.SetActiveAdvanced(buffMachine, false);
                StartCoroutine(PlaceBumper());
            });
    }

    private IEnumerator PlaceBumper()
    {
        Extensions.SetActiveAdvanced(handHolding, false);
        yield return RiseIn.Place(this, newBumper, breakingBonetSfx, tapesOut, bumperPlace, Placement);
        if (HandOver.StillPlaying(this)) onStageCompleted.Invoke();
    }
}
