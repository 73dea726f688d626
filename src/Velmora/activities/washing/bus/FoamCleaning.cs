namespace Tandrel.Velmora.BusLevel;

/// <summary>
/// The bus's foam cannon: the first vehicles' foam cannon, sliding in from the right at its start.
/// <see cref="SlidingFoamCannonTask.Complete"/> reports at once and sends the cannon off; a second later the next task
/// starts and this one is hidden.
/// </summary>
[EndsThroughCall(nameof(Complete))]
[HandsOverItself]
public sealed class FoamCleaning : SlidingFoamCannonTask
{
}
