namespace Tandrel.Velmora.PorscheLevel;

/// <summary>
/// The sports car's foam cannon, as the bus's: it slides in from the right at its start;
/// <see cref="SlidingFoamCannonTask.Complete"/> reports at once and sends the cannon off, and a second later the next
/// task starts and this one is hidden.
/// </summary>
[EndsThroughCall(nameof(Complete))]
[HandsOverItself]
public sealed class FoamCleaning : SlidingFoamCannonTask
{
}
