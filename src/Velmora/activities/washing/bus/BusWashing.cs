namespace Tandrel.Velmora.BusLevel;

/// <summary>What the bus's washes share.</summary>
public static class BusWashing
{
    /// <summary>How far (local units, to the right) the bus's tools start from where the scene placed them.</summary>
    public const float SlideInShift = ScratchTools.LocalSlideShift;
}
