/// <summary>
/// Typed access to the progress keys of the preference store. Nothing is cached: every read goes to the store and
/// every write goes to it at once. Booleans are stored as 1 / 0 and read true only for exactly 1.
/// </summary>
public static class PlayerPrefsManager
{
    public const string LevelIndexKey = "LEVEL_INDEX";
    public const string LevelStageKey = "LEVEL_STAGE";
    public const string CleanListKey = "isCleanListActivated";
    public const string UnlockedLevelsKey = "UNLOCKED_LEVELS_COUNT";
    public const string UnlockedStagesPrefix = "UNLOCKED_LEVELS_STAGES_COUNT_";
    public const string SelectionScreenPrefix = "SelectionScreenID";
    public const string FirstTimeScrollKey = "FirstTimeScroll";

    /// <summary>Index of the current vehicle.</summary>
    public static int LevelIndex
    {
        get => Prefs.GetInt(LevelIndexKey, 0);
        set => Prefs.SetInt(LevelIndexKey, value);
    }

    /// <summary>Stage of the current vehicle to load next: the resume point.</summary>
    public static int LevelStage
    {
        get => Prefs.GetInt(LevelStageKey, 0);
        set => Prefs.SetInt(LevelStageKey, value);
    }

    /// <summary>The current play was started from the clean list.</summary>
    public static bool IsCleanListActive
    {
        get => GetFlag(CleanListKey);
        set => SetFlag(CleanListKey, value);
    }

    /// <summary>Number of unlocked vehicles.</summary>
    public static int UnlockedLevels
    {
        get => Prefs.GetInt(UnlockedLevelsKey, 1);
        set => Prefs.SetInt(UnlockedLevelsKey, value);
    }

    /// <summary>The highest stage index reached in a vehicle.</summary>
    public static int GetUnlockedStages(int level) => Prefs.GetInt(UnlockedStagesKey(level), 0);

    /// <summary>Raises the vehicle's unlocked-stage count to the current <see cref="LevelStage"/> when it is lower.</summary>
    public static void SetUnlockedStages(int level)
    {
        var stage = LevelStage;
        if (GetUnlockedStages(level) < stage) Prefs.SetInt(UnlockedStagesKey(level), stage);
    }

    /// <summary>The selection-screen variant fixed for this application version; -1 while none is fixed.</summary>
    public static int SelectionScreen
    {
        get => Prefs.GetInt(SelectionScreenKey, -1);
        set => Prefs.SetInt(SelectionScreenKey, value);
    }

    public static bool FirstTimeScroll
    {
        get => GetFlag(FirstTimeScrollKey);
        set => SetFlag(FirstTimeScrollKey, value);
    }

    /// <summary>A switch stored under <paramref name="key"/>: on only when the stored integer is exactly 1.</summary>
    internal static bool GetFlag(string key, bool defaultValue = false) => Prefs.GetInt(key, defaultValue ? 1 : 0) == 1;

    internal static void SetFlag(string key, bool value) => Prefs.SetInt(key, value ? 1 : 0);

    public static string UnlockedStagesKey(int level) =>
        UnlockedStagesPrefix + level.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The version text is part of the key, so a new version starts with no fixed selection screen.</summary>
    public static string SelectionScreenKey => SelectionScreenPrefix + AppInfo.version;
}
