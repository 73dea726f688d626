/// <summary>
/// The pipe cut: the player grinds through a broken pipe with a sparking cutter that follows the finger; the cutter's
/// <see cref="ChingariCollision"/> times each piece and calls <see cref="SetMudPart"/> when it is cut. The task counts
/// the pieces, moves the progress bar, tilts and drops the old pipe, and ends through <see cref="onStageCompleted"/>
/// (it never calls the stage itself). The vehicles' classes differ only in their <see cref="Variant"/>.
/// </summary>
[HandsOverThrough(nameof(onStageCompleted))]
public abstract class ChingariCutBase : SparkCuttingTask
{
    /// <summary>What a vehicle's pipe cut does differently.</summary>
    /// <param name="Pieces">the piece count that finishes the task</param>
    /// <param name="ProgressPerPiece">the bar moves to counter × this</param>
    /// <param name="PlaceNewPieces">the new pieces fly in before the hand-over</param>
    public readonly record struct Variant(int Pieces, float ProgressPerPiece, bool PlaceNewPieces);

    public const float CutterSlideDistance = 20f;
    public const float CutterSlideDuration = 0.25f;
    public const float PipeTiltAngle = 5f;
    public const float PipeTiltDuration = 0.25f;
    public const float PipeDropDistance = 10f;
    public const float PipeDropDuration = 0.65f;

    public GameObject? brokenPipe;
    public GameEvent onStageStarted = new();
    public GameEvent onStageCompleted = new();
    public AudioSource? audioSource;
    public AudioClip? doorOut;
    public AudioClip? doorPlace;
    public GameObject? NewPieces;
    public string doorFixEventStart = "";
    public string doorFixEventComp = "";

    protected abstract Variant Cut { get; }

    public override void StartTask(Stage stage)
    {
        base.StartTask(stage);
        isStarted = false;
        onStageStarted.Invoke();
        WaterGunToggle(true);
    }

    /// <summary>Shows the cutter sliding in from 20 units left of its place, or hides it there.</summary>
    public void WaterGunToggle(bool value)
    {
        if (!buffMachine)
        {
            Log.Warning($"{name}: no cutter.");
            return;
        }
        var t = buffMachine.transform;
        if (!value)
        {
            buffMachine.SetActive(false);
            t.localPosition += new Vector3(-CutterSlideDistance, 0f, 0f);
            return;
        }
        buffMachine.SetActive(true);
        var place = t.localPosition;
        t.localPosition = place + new Vector3(-CutterSlideDistance, 0f, 0f);
        t.TweenLocalMove(place, CutterSlideDuration);
    }

    public override void SetMudPart()
    {
        counter++;
        var variant = Cut;
        var ui = UIManager.Instance;
        if (ui && ui._progressBar) ui._progressBar.UpdateProgress(counter * variant.ProgressPerPiece);
        if (counter == 1 && variant.Pieces > 1)
        {
            NextCameraView();
            LogStartEvent(doorFixEventStart);
            if (brokenPipe) brokenPipe.transform.TweenLocalRotate(new Vector3(0f, 0f, PipeTiltAngle), PipeTiltDuration);
        }
        if (counter != variant.Pieces) return;

        isStarted = false;
        // The closing step goes out as a start step, as the analytics dashboards expect.
        LogStartEvent(doorFixEventComp);
        if (variant.PlaceNewPieces)
        {
            if (NewPieces) ReplacingUtility.PlaceCover(NewPieces, "", audioSource, doorOut, doorPlace, () =>
            {
                if (HandOver.StillPlaying(this)) onStageCompleted.Invoke();
            });
            else
            {
                Log.Warning($"{name}: no new pipe pieces to place; handing over at once.");
                onStageCompleted.Invoke();
            }
        }
        else onStageCompleted.Invoke();
        isCompleted = true;
        Extensions.SetActiveAdvanced(chingariParticles, false);
        Extensions.SetActiveAdvanced(audioObject, false);
        WaterGunToggle(false);
    }

    /// <summary>Called by the contact at its second cut: the old pipe drops 10 units.</summary>
    public void RemoveOldPipe()
    {
        if (!brokenPipe) return;
        var t = brokenPipe.transform;
        t.TweenLocalMove(t.localPosition + new Vector3(0f, -PipeDropDistance, 0f), PipeDropDuration);
    }
}

/// <summary>The pipe cut of the first vehicles: two pieces, then the new pieces fly in and settle.</summary>
public sealed class ChingariCut : ChingariCutBase
{
    public static readonly Variant Settings = new(2, 0.5f, true);
    protected override Variant Cut => Settings;
}

namespace Tandrel.Velmora.MinnionCar
{
    /// <summary>The bubble car's pipe cut: one piece ends it.</summary>
    public sealed class ChingariCut : ChingariCutBase
    {
        public static readonly Variant Settings = new(1, 1f, false);
        protected override Variant Cut => Settings;
    }

    /// <summary>The bubble car's twin of the pipe contact.</summary>
    public sealed class ChingariCollision : global::ChingariCollision { }
}

namespace Tandrel.Velmora.Ambulance
{
    /// <summary>The ambulance's pipe cut: two pieces, no new pieces placed.</summary>
    public sealed class ChingariCut : ChingariCutBase
    {
        public static readonly Variant Settings = new(2, 0.5f, false);
        protected override Variant Cut => Settings;
    }

    /// <summary>The ambulance's twin of the pipe contact.</summary>
    public sealed class ChingariCollision : global::ChingariCollision { }
}
