namespace Tandrel.Velmora.Ambulance;

/// <summary>
/// The ambulance's mud wash: one layer, the gun sliding in from the right. <see cref="OneLayerWash.SetMudPart"/> ends
/// it at once with the sparkles, and the template hears of it a second later (bind the hand-over to
/// <see cref="ScratchToolTask.onStageCompleted"/>).
/// </summary>
[EndsThroughCall(nameof(SetMudPart))]
[HandsOverThrough(nameof(onStageCompleted))]
public sealed class MudRemoval : OneLayerWash
{
    public static readonly Variant Settings = new(Sparkles: true, ReportDelay: 1f, StageDelay: null, Line: null);
    protected override Variant Wash => Settings;
}
