namespace Engine;

/// <summary>
/// The picture-quality tier the game runs at: index 0 (low) to <see cref="names"/>.Length - 1 (high). The game picks
/// it from the device at start-up.
/// </summary>
public static class QualitySettings
{
    private static readonly string[] Names = { "Low", "Medium", "High" };
    private static int _level = Names.Length - 1;

    /// <summary>The tiers by index.</summary>
    public static IReadOnlyList<string> names => Names;

    public static int GetQualityLevel() => _level;

    /// <summary>
    /// Sets the tier. An index outside the known tiers is clamped to the nearest one (with a warning).
    /// <paramref name="applyExpensiveChanges"/> off asks that costly switches wait until they happen anyway; nothing in
    /// the engine reacts at once to a change, so both forms only record the tier.
    /// </summary>
    public static void SetQualityLevel(int index, bool applyExpensiveChanges = true)
    {
        var clamped = Math.Clamp(index, 0, Names.Length - 1);
        if (clamped != index) Log.Warning($"QualitySettings: no quality level {index}; using {clamped} ({Names[clamped]}).");
        _level = clamped;
    }
}
