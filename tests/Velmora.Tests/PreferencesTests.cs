/*
 * Checks how saved progress and settings map to the preference store: what each accessor returns
 * when its key is missing, which key and integer a setter writes, and how stored integers read
 * back. The tests use the accessors of PlayerPrefsManager and SettingsState on one side and raw
 * Prefs calls on the other, so a renamed key fails here even if the accessor still reads its own
 * writes. Each test expects to start from an empty store.
 */
using Tandrel.Core;

namespace Velmora.Tests;

public class PreferencesTests : TestWorld
{
    [Fact]
    public void AFreshInstallReadsTheDefaults()
    {
        Assert.Equal(0, PlayerPrefsManager.LevelIndex);
        Assert.Equal(0, PlayerPrefsManager.LevelStage);
        Assert.Equal(1, PlayerPrefsManager.UnlockedLevels);
        Assert.Equal(0, PlayerPrefsManager.GetUnlockedStages(0));
        Assert.Equal(0, PlayerPrefsManager.GetUnlockedStages(7));
        // Minus one means no screen has been fixed; zero cannot serve for that because it is a
        // valid screen id.
        Assert.Equal(-1, PlayerPrefsManager.SelectionScreen);
        Assert.False(PlayerPrefsManager.IsCleanListActive);
        Assert.False(PlayerPrefsManager.FirstTimeScroll);
        Assert.True(SettingsState.SoundState);
        Assert.True(SettingsState.MusicState);
        Assert.True(SettingsState.HapticState);
        Assert.False(SettingsState.IsRated);
        Assert.False(SettingsState.IsFormAppeared);
    }

    /// <summary>
    /// Each row holds a key, a write and the integer expected under that key. The writes are
    /// delegates, so they run inside the test and not while the rows are built. Every value differs
    /// from the accessor's default, so switches that default to on are written as off.
    /// </summary>
    public static TheoryData<string, Action, int> Writes => new()
    {
        { "LEVEL_INDEX", () => PlayerPrefsManager.LevelIndex = 4, 4 },
        { "LEVEL_STAGE", () => PlayerPrefsManager.LevelStage = 2, 2 },
        { "isCleanListActivated", () => PlayerPrefsManager.IsCleanListActive = true, 1 },
        { "UNLOCKED_LEVELS_COUNT", () => PlayerPrefsManager.UnlockedLevels = 3, 3 },
        { "FirstTimeScroll", () => PlayerPrefsManager.FirstTimeScroll = true, 1 },
        { "SelectionScreenID" + AppInfo.version, () => PlayerPrefsManager.SelectionScreen = 2, 2 },
        { "MusicState", () => SettingsState.MusicState = false, 0 },
        { "HapticsState", () => SettingsState.HapticState = false, 0 },
        { "SoundState", () => SettingsState.SoundState = false, 0 },
        { "Rated", () => SettingsState.IsRated = true, 1 },
        { "FormAppeared", () => SettingsState.IsFormAppeared = true, 1 },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public void EachAccessorWritesItsKeyAsSpelled(string key, Action write, int stored)
    {
        write();
        // The fallback of -99 matches no row, so a setter that wrote nothing or used another key
        // fails.
        Assert.Equal(stored, Prefs.GetInt(key, -99));
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void AStoredBooleanReadsTrueOnlyForOne(int stored, bool expected)
    {
        Prefs.SetInt("isCleanListActivated", stored);
        Prefs.SetInt("Rated", stored);
        Prefs.SetInt("HapticsState", stored);
        Assert.Equal(expected, PlayerPrefsManager.IsCleanListActive);
        Assert.Equal(expected, SettingsState.IsRated);
        Assert.Equal(expected, SettingsState.HapticState);
    }

    [Theory]
    [InlineData(5, 3, 5)]
    [InlineData(2, 3, 3)]
    [InlineData(null, 1, 1)]
    [InlineData(null, 0, 0)]
    public void UnlockedStagesOnlyGrow(int? storedCount, int stage, int expected)
    {
        // A null count leaves the key absent, which is a different starting point from a stored
        // zero.
        if (storedCount is { } c) Prefs.SetInt("UNLOCKED_LEVELS_STAGES_COUNT_2", c);
        PlayerPrefsManager.LevelStage = stage;

        // The argument 2 picks the level and ends up in the key; the count comes from LevelStage,
        // which must therefore be set first. With 2 stored and stage 3 the count becomes 3, with 5
        // stored it stays 5.
        PlayerPrefsManager.SetUnlockedStages(2);

        Assert.Equal(expected, Prefs.GetInt("UNLOCKED_LEVELS_STAGES_COUNT_2", 0));
        // A missing key and a stored zero both read 0 above, so this separates them: stage 0 on an
        // empty store writes nothing.
        Assert.Equal(storedCount is null && stage == 0, !Prefs.HasKey("UNLOCKED_LEVELS_STAGES_COUNT_2"));
    }

    [Fact]
    public void ANewVersionStartsWithoutAFixedSelectionScreen()
    {
        var version = AppInfo.version;
        try
        {
            PlayerPrefsManager.SelectionScreen = 1;
            AppInfo.version = version + ".1";
            Assert.Equal(-1, PlayerPrefsManager.SelectionScreen);
            Assert.Equal(1, Prefs.GetInt("SelectionScreenID" + version, -1));
        }
        finally
        {
            // The version is static and part of the key, so it is put back even when an assertion
            // throws.
            AppInfo.version = version;
        }
    }

    [Fact]
    public void TheSoundSwitchIsReadFromItsCacheNotTheStore()
    {
        // A raw write bypasses the cache, so the accessor still says true; the setter below
        // changes both cache and store.
        Prefs.SetInt("SoundState", 0);
        Assert.True(SettingsState.SoundState);
        SettingsState.SoundState = false;
        Assert.False(SettingsState.SoundState);
        Assert.Equal(0, Prefs.GetInt("SoundState", 1));
    }

    [Fact]
    public void DeletingTheVehicleIndexReadsZeroAgain()
    {
        PlayerPrefsManager.LevelIndex = 3;
        Prefs.DeleteKey("LEVEL_INDEX");
        Assert.Equal(0, PlayerPrefsManager.LevelIndex);
    }
}
