/// <summary>
/// The foam rinse with the water gun: the gun slides in from the right; <see cref="CompleteTask"/> celebrates at
/// once, sends the gun off to the right and starts the next task a second later.
/// </summary>
[EndsThroughCall(nameof(CompleteTask))]
[HandsOverItself]
public sealed class FoamRinsing : WaterGunTask
{
    public const float GunSlideInDuration = 0.5f;
    public const float GunSlideOutDuration = 1f;
    public const float HandOverDelay = 1f;



    public override void StartTask(Stage stage)
    {
        base.StartTask(stage);
        if (waterGun) ScratchTools.SlideInWorldX(waterGun.transform, ScratchTools.SlideShift, GunSlideInDuration);
        onStageStarted.Invoke();
    }

    public void CompleteTask()
    {
        if (!TryFinish()) return;
        if (waterGun) ScratchTools.ShiftOut(waterGun.transform, null, GunSlideOutDuration);
        onStageCompleted.Invoke();
        ShowSparkles();
        Later(HandOverDelay, HandOver);
    }
}
