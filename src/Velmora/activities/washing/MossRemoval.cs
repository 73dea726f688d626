/// <summary>
/// A moss wash with the water gun. Live from its start, without waiting for the first view; <see cref="Complete"/>
/// slides the gun out and turns the camera, and the template then calls <see cref="LoadTaskWIthDelay"/>.
/// </summary>
[EndsThroughCall(nameof(Complete))]
[EndsThroughCall(nameof(LoadTaskWIthDelay))]
[HandsOverItself]
public sealed class MossRemoval : WaterGunTask
{
    public const float GunSlideDuration = 0.35f;
    public const float HandOverDelay = 1f;
    public const float StageDelay = 0.25f;



    public override void StartTask(Stage stage)
    {
        base.StartTask(stage);
        isStarted = true;
        if (waterGun) ScratchTools.SlideInWorldX(waterGun.transform, ScratchTools.SlideShift, GunSlideDuration);
    }

    public void Complete()
    {
        if (!TryFinish()) return;
        if (waterGun) ScratchTools.ShiftOut(waterGun.transform);
        NextCameraView();
    }

    /// <summary>One second on, logs the completion and asks the stage for the next task a moment later.</summary>
    [HandOverCall]
    public void LoadTaskWIthDelay() =>
        Later(HandOverDelay, () =>
        {
            OnTaskComplete(0);
            HandOverAfter(StageDelay);
        });
}
