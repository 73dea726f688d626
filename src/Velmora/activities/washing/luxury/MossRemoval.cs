namespace Tandrel.Velmora.RollsRoyce;

/// <summary>
/// The luxury car's moss wash: the gun slides in from the right and the wash goes live when it arrives.
/// <see cref="MossWash.Complete"/> reports to the template and hides the gun; the template then calls
/// <see cref="LoadTaskWIthDelay"/>, and the next task starts two seconds later.
/// </summary>
[EndsThroughCall(nameof(Complete))]
[EndsThroughCall(nameof(LoadTaskWIthDelay))]
[HandsOverItself]
public sealed class MossRemoval : PointerMossWash
{
    public static readonly Variant Settings = new(Slide: 0.5f, LiveAtOnce: false);
    public const float HandOverDelay = 2f;

    protected override Variant Moss => Settings;

    /// <summary>The next task two seconds on. Once per run: a second call is ignored.</summary>
    [HandOverCall]
    public void LoadTaskWIthDelay()
    {
        if (TryHandOverOnce()) Later(HandOverDelay, HandOver);
    }
}
