namespace Tandrel.Core;

/// <summary>
/// The player's switches, each an integer preference that reads true when it is exactly 1.
/// The sound switch is cached when the class is first used; a change made to the store by another path is seen
/// only at the next launch.
/// </summary>
public static class SettingsState
{
    public const string MusicKey = "MusicState";
    public const string HapticsKey = "HapticsState";
    public const string SoundKey = "SoundState";
    public const string RatedKey = "Rated";
    public const string FormAppearedKey = "FormAppeared";

    private static bool soundState = Prefs.GetInt(SoundKey, 1) == 1;

    public static bool MusicState
    {
        get => Prefs.GetInt(MusicKey, 1) == 1;
        set => Prefs.SetInt(MusicKey, value ? 1 : 0);
    }

    public static bool HapticState
    {
        get => Prefs.GetInt(HapticsKey, 1) == 1;
        set => Prefs.SetInt(HapticsKey, value ? 1 : 0);
    }

    public static bool SoundState
    {
        get => soundState;
        set
        {
            soundState = value;
            Prefs.SetInt(SoundKey, value ? 1 : 0);
        }
    }

    public static bool IsRated
    {
        get => Prefs.GetInt(RatedKey, 0) == 1;
        set => Prefs.SetInt(RatedKey, value ? 1 : 0);
    }

    public static bool IsFormAppeared
    {
        get => Prefs.GetInt(FormAppearedKey, 0) == 1;
        set => Prefs.SetInt(FormAppearedKey, value ? 1 : 0);
    }

    /// <summary>Reads the sound switch from the store again (start-up after the store is installed, and tests).</summary>
    internal static void ReloadCache() => soundState = Prefs.GetInt(SoundKey, 1) == 1;
}
