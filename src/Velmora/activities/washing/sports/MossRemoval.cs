namespace Tandrel.Velmora.PorscheLevel;

/// <summary>
/// The sports car's moss wash, as the bus's: the water gun slides in from the right and the wash goes live when it
/// arrives. <see cref="MossWash.Complete"/> ends it in the next view with the sparkles, and the next task starts half
/// a second later.
/// </summary>
[EndsThroughCall(nameof(Complete))]
[HandsOverItself]
public sealed class MossRemoval : ViewTurningMossWash
{
    public static readonly Variant Settings = new(Slide: 0.5f, LiveAtOnce: false);
    protected override Variant Moss => Settings;
}
