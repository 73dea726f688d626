using Tandrel.Velmora.CargoLevel;

/// <summary>
/// A sparking buffer run over marks (the cargo truck's filler patches, the camper's bullet marks): the surfaces take
/// strokes from the start, while the buffer slides in from 20 units to the left of where the scene placed it (local,
/// 0.25 s) and follows the finger with its sparks once it has arrived. A member says when its marks are done and then
/// ends through <see cref="EndScrape"/>.
/// </summary>
public abstract class ScrapeBufferTask : ScratchToolTask
{
    public GameObject? buffMachine;
    public GameObject? chingariParticles;

    protected override GameObject? ToolObject => buffMachine;
    protected override GameObject? Particles => chingariParticles;

    public override void StartTask(Stage stage)
    {
        base.StartTask(stage);
        onStageStarted.Invoke();
        SetSurfacesInput(true);
        SetToolShown(true);
        SlideInGoLive(buffMachine ? buffMachine.transform : null, -CargoSanding.SlideShift, CargoSanding.SlideDuration);
    }

    /// <summary>Ends the scraping once: the template hears of it at once and the buffer is hidden and parked. False
    /// when the task was already done.</summary>
    protected bool EndScrape()
    {
        if (!TryFinish()) return false;
        isStarted = false;
        onStageCompleted.Invoke();
        Log.Info(CargoSanding.DoneLine);
        CargoSanding.ParkBuffer(buffMachine);
        return true;
    }
}
