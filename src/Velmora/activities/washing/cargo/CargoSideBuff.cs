namespace Tandrel.Velmora.CargoLevel;

/// <summary>
/// The side buffing of the cargo truck: the buffer slides in from the right and follows the finger with its grinding
/// sound; its <see cref="ScratchCollision"/> times each of the three side scratches, shows the sparks while it grinds
/// one and, once a scratch is cut and has dropped, calls <see cref="SparkCuttingTask.PlayFallingAudio"/> and
/// <see cref="SetMudPart"/>. The bar moves a third a scratch; the third ends the task through
/// <see cref="onStageCompleted"/>.
/// </summary>
[HandsOverThrough(nameof(onStageCompleted))]
public sealed class CargoSideBuff : SparkCuttingTask
{
    public GameEvent onStageStarted = new();
    public GameEvent onStageCompleted = new();

    protected override void OnEnable() => isStarted = false;

    public override void StartTask(Stage stage)
    {
        base.StartTask(stage);
        isStarted = false;
        onStageStarted.Invoke();
        WaterGunToggle(true);
    }

    /// <summary>Shows the buffer sliding in from 20 units to its right (live on arrival), or hides it.</summary>
    public void WaterGunToggle(bool value)
    {
        if (!buffMachine)
        {
            Log.Warning($"{name}: no buffer.");
            return;
        }
        if (!value)
        {
            buffMachine!.SetActive(false);
            return;
        }
        buffMachine!.SetActive(true);
        ScratchTools.SlideInLocal(buffMachine.transform, new Vector3(CargoSanding.SlideShift, 0f, 0f), CargoSanding.SlideDuration, () =>
        {
            if (this && !isCompleted) isStarted = true;
        });
    }

    /// <summary>One scratch cut: the bar to counter / 3; the third ends the task.</summary>
    public override void SetMudPart()
    {
        counter++;
        var ui = UIManager.Instance;
        if (ui && ui!._progressBar) ui._progressBar!.UpdateProgress((float)counter / CargoSanding.Pieces);
        if (counter != CargoSanding.Pieces || isCompleted) return;
        isStarted = false;
        isCompleted = true;
        Extensions.SetActiveAdvanced(chingariParticles, false);
        Extensions.SetActiveAdvanced(audioObject, false);
        onStageCompleted.Invoke();
        Log.Info(CargoSanding.DoneLine);
        CargoSanding.ParkBuffer(buffMachine);
    }
}
