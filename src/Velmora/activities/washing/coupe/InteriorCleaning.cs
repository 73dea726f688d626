namespace Tandrel.Velmora.SkylarkLevel;

/// <summary>
/// The coupe's interior wash: one surface and the water gun, which slides in from 20 units to the right of where the
/// scene placed it and goes live on arrival. <see cref="SetMudPart"/> ends it (the gun hidden, the template told), the
/// washed surface left as it is; the template then calls <see cref="ShowInterAd"/>, which half a second later turns the
/// stage to its inside set-up and offers an interstitial.
/// </summary>
[EndsThroughCall(nameof(SetMudPart))]
[HandsOverThrough(nameof(onStageCompleted))]
public sealed class InteriorCleaning : WaterGunTask
{
    public const float SlideInDuration = 0.5f;
    public const float InterAdDelay = 0.5f;
    public const string EndLine = "Level3 Mud Removed";

    /// <summary>The interstitial placement offered with the set-up change.</summary>
    public string interstitialEventPrefix = "";

    public override void StartTask(Stage stage)
    {
        base.StartTask(stage);
        onStageStarted.Invoke();
        SlideInGoLive(Gun, ScratchTools.LocalSlideShift, SlideInDuration);
    }

    /// <summary>The surface is washed: the task ends and tells the template. A second report is logged and ignored, as
    /// a second hand-over would make the stage skip a task.</summary>
    public void SetMudPart(int partID)
    {
        if (isCompleted)
        {
            Log.Info($"{name}: already washed; report {partID} ignored.");
            return;
        }
        isStarted = false;
        isCompleted = true;
        SetToolShown(false);
        SetEffects(false);
        onStageCompleted.Invoke();
        Log.Info(EndLine);
    }

    /// <summary>Half a second from now: the stage fades to its inside set-up and the interstitial gate opens.</summary>
    public void ShowInterAd()
    {
        var placement = interstitialEventPrefix;
        Later(InterAdDelay, () =>
        {
            var stage = _stage;
            if (stage) stage.ChangeCarSetup(false);
            else Log.Warning($"{name}: no stage to turn to its inside set-up.");
            var hub = ServiceManager.instance;
            if (hub) hub.ShowInterstitial(placement);
        });
    }
}
