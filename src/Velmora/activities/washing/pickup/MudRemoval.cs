namespace Tandrel.Velmora.SquidGame;

/// <summary>
/// The pickup's mud wash: one layer, the gun sliding in from the right. <see cref="OneLayerWash.SetMudPart"/> ends
/// it at once with the sparkles and starts the next task a quarter of a second later; the template hears of it a
/// second after the end, when the next task is already under way.
/// </summary>
[EndsThroughCall(nameof(SetMudPart))]
[HandsOverItself]
public sealed class MudRemoval : OneLayerWash
{
    public static readonly Variant Settings = new(Sparkles: true, ReportDelay: 1f, StageDelay: 0.25f, Line: null);
    protected override Variant Wash => Settings;
}
