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

    private static bool soundState = PlayerPrefsManager.GetFlag(SoundKey, true);

    public static bool MusicState
    {
        get => PlayerPrefsManager.GetFlag(MusicKey, true);
        set => PlayerPrefsManager.SetFlag(MusicKey, value);
    }

    public static bool HapticState
    {
        get => PlayerPrefsManager.GetFlag(HapticsKey, true);
        set => PlayerPrefsManager.SetFlag(HapticsKey, value);
    }

    public static bool SoundState
    {
        get => soundState;
        set
        {
            soundState = value;
            PlayerPrefsManager.SetFlag(SoundKey, value);
        }
    }

    public static bool IsRated
    {
        get => PlayerPrefsManager.GetFlag(RatedKey);
        set => PlayerPrefsManager.SetFlag(RatedKey, value);
    }

    public static bool IsFormAppeared
    {
        get => PlayerPrefsManager.GetFlag(FormAppearedKey);
        set => PlayerPrefsManager.SetFlag(FormAppearedKey, value);
    }

    /// <summary>Reads the sound switch from the store again (start-up after the store is installed, and tests).</summary>
    internal static void ReloadCache() => soundState = PlayerPrefsManager.GetFlag(SoundKey, true);
}
