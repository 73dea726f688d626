namespace Tandrel.Velmora.BusLevel;

/// <summary>
/// The bus's moss wash: the water gun slides in from the right and the wash goes live when it arrives.
/// <see cref="MossWash.Complete"/> ends it in the next view with the sparkles, and the next task starts half a second
/// later.
/// </summary>
[EndsThroughCall(nameof(Complete))]
[HandsOverItself]
public sealed class MossRemoval : ViewTurningMossWash
{
    public static readonly Variant Settings = new(Slide: 0.5f, LiveAtOnce: false);
    protected override Variant Moss => Settings;
}
