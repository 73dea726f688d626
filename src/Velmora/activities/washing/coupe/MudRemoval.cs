namespace Tandrel.Velmora.SkylarkLevel;

/// <summary>
/// The coupe's mud wash, as the sports car's: one layer, the gun sliding in from the right.
/// <see cref="OneLayerWash.SetMudPart"/> ends it at once, without sparkles, and tells the template in the same call
/// (bind the hand-over to <see cref="ScratchToolTask.onStageCompleted"/>).
/// </summary>
[EndsThroughCall(nameof(SetMudPart))]
[HandsOverThrough(nameof(onStageCompleted))]
public sealed class MudRemoval : OneLayerWash
{
    public static readonly Variant Settings = new(Sparkles: false, ReportDelay: null, StageDelay: null, Line: "Level3 Mud Removed");
    protected override Variant Wash => Settings;
}
