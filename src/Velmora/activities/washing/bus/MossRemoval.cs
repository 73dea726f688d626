namespace Tandrel.Velmora.BusLevel;

/// <summary>
/// The bus's moss wash: the water gun slides in from the right and the wash goes live when it arrives.
/// <see cref="Complete"/> ends it in the next view with the sparkles, and the next task starts half a second later.
/// </summary>
[EndsThroughCall(nameof(Complete))]
[HandsOverItself]
public sealed class MossRemoval : WaterGunTask
{
    public const float SlideInDuration = 0.5f;
    public const float HandOverDelay = 0.5f;



    public override void StartTask(Stage stage)
    {
        base.StartTask(stage);
        onStageStarted.Invoke();
        SlideInGoLive(Gun, BusWashing.SlideInShift, SlideInDuration);
    }

    public void Complete()
    {
        if (FinishInView()) LoadTaskWIthDelay();
    }

    /// <summary>Turns to the next view while the moss is still being washed.</summary>
    public void Next()
    {
        if (!isCompleted) NextCameraView();
    }

    [HandOverCall]
    public void LoadTaskWIthDelay()
    {
        Log.Info("Task with delay");
        Later(HandOverDelay, HandOver);
    }
}
