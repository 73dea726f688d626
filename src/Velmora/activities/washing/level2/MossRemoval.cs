namespace Tandrel.Velmora.Level2;

/// <summary>
/// The sedan's moss wash with the water gun, which the stage has already put in place. <see cref="Complete"/> ends
/// it in the next view with the sparkles; half a second later the completion is logged, the interstitial gate opens
/// and the stage starts its next task a moment after that, whether or not an advert was shown.
/// </summary>
[EndsThroughCall(nameof(Complete))]
[HandsOverItself]
public sealed class MossRemoval : WaterGunTask
{
    public const float HandOverDelay = 0.5f;
    public const float StageDelay = 0.35f;

    /// <summary>The interstitial placement opened on the way to the next task.</summary>
    public string interstitialEventPrefix = "";


    public override void StartTask(Stage stage)
    {
        base.StartTask(stage);
        onStageStarted.Invoke();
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
        Later(HandOverDelay, () =>
        {
            OnTaskComplete(0);
            HandOverAfter(StageDelay);
            ThroughInterstitial(interstitialEventPrefix, null);
        });
    }
}
