namespace Tandrel.Velmora.FoodTruck;

/// <summary>
/// The food truck's two-part mud wash: the gun waits at a spot of each part (<see cref="mudPositions"/>, one per part)
/// instead of sliding in, and its step names are the template's own (<see cref="ParseEvents"/>). The template switches
/// parts through <see cref="TwoPartMudWash.SetMudPart"/>, and the gun goes to the new part's spot at the next
/// <see cref="WaterGunToggle"/>; past the last part the gun is hidden and, once the finger is lifted, the next task
/// starts and <see cref="ScratchToolTask.onStageCompleted"/> follows.
/// </summary>
[EndsThroughCall(nameof(SetMudPart))]
[HandsOverItself]
public sealed class MudRemoval : TwoPartMudWash
{
    public const string CompleteSuffix = "Comp";

    /// <summary>Where the gun waits for each part, in part order.</summary>
    public GameObject[] mudPositions = Array.Empty<GameObject>();
    /// <summary>The part being washed.</summary>
    [Transient] public int counterMud;

    public override void StartTask(Stage stage)
    {
        base.StartTask(stage);
        onStageStarted.Invoke();
        WaterGunToggle(true);
    }

    /// <summary>Shows or hides the gun, and puts it at the current part's spot either way.</summary>
    public override void WaterGunToggle(bool value)
    {
        base.WaterGunToggle(value);
        var gun = Gun;
        if (!gun) return;
        if (counterMud < 0 || counterMud >= mudPositions.Length || !mudPositions[counterMud])
        {
            Log.Warning($"{name}: no spot for the gun at part {counterMud}.");
            return;
        }
        gun.position = mudPositions[counterMud].transform.position;
    }

    /// <summary>Logs a step name the template chooses: one ending in "Comp" as a completion, any other as a start;
    /// an empty name logs nothing.</summary>
    public void ParseEvents(string eventName)
    {
        if (string.IsNullOrEmpty(eventName)) return;
        if (eventName.EndsWith(CompleteSuffix, StringComparison.Ordinal))
        {
            Log.Info(eventName);
            LogCompleteEvent(eventName);
        }
        else LogStartEvent(eventName);
    }

    protected override void OnPart(int partID) => counterMud = partID;

    protected override void PutGunAway() => WaterGunToggle(false);

    protected override void AfterHandOver() => onStageCompleted.Invoke();
}
