using System.Globalization;

/// <summary>Starts the level of the saved vehicle when the gameplay scene starts, and wipes progress on request.</summary>
public sealed class LevelController : Component
{
    public const string CurrentTaskKey = "CURRENT_TASK_ID";
    public const string Level2ColorKey = "LEVEL2_CARCOlOR";
    public const string SavedSpritesPrefix = "SAVED_SPRITES_";
    /// <summary>The saved choice keys of the first five vehicles are wiped.</summary>
    public const int WipedVehicles = 5;

    /// <summary>One level per vehicle, indexed by the vehicle index.</summary>
    [Serialized] internal Level[] _levels = Array.Empty<Level>();
    /// <summary>One level per vehicle, in vehicle order (the clean list reads the stage lists from them).</summary>
    public IReadOnlyList<Level> Levels => _levels ?? Array.Empty<Level>();
    /// <summary>The saved-choice kinds whose keys the wipe deletes.</summary>
    [Serialized] internal SpritesType[] _spritesType = Array.Empty<SpritesType>();
    internal int levelIndex;

    protected override void OnEnable() => EventsManager.DeleteProgress += deleteProgress;

    protected override void OnDisable() => EventsManager.DeleteProgress -= deleteProgress;

    protected override void Start()
    {
        var hub = ServiceManager.instance;
        if (hub) hub.isDisplayNoInternet = true;
        Input.multiTouchEnabled = false;

        levelIndex = PlayerPrefsManager.LevelIndex;
        var levels = _levels ?? Array.Empty<Level>();
        if (levelIndex < 0 || levelIndex >= levels.Length || !levels[levelIndex])
        {
            Log.Error($"LEVEL_INDEX {levelIndex} names no level of this scene ({levels.Length}); starting the first vehicle.");
            levelIndex = 0;
            PlayerPrefsManager.LevelIndex = 0;
            PlayerPrefsManager.LevelStage = 0;
            if (levels.Length == 0 || !levels[0]) return;
        }
        levels[levelIndex].StartLevel();
    }

    /// <summary>The progress wipe: the current vehicle, the task marker, the level-2 colour and the saved choices.</summary>
    private void deleteProgress()
    {
        Prefs.DeleteKey(CurrentTaskKey);
        Prefs.DeleteKey(Level2ColorKey);
        Prefs.DeleteKey(PlayerPrefsManager.LevelIndexKey);
        foreach (var kind in _spritesType ?? Array.Empty<SpritesType>())
        {
            Log.Info("Value of the Sprite is " + kind);
            for (var n = 0; n < WipedVehicles; n++) Prefs.DeleteKey(SavedSpriteKey(kind, n));
        }
        Prefs.Save();
    }

    public static string SavedSpriteKey(SpritesType kind, int level) =>
        SavedSpritesPrefix + kind + "_" + level.ToString(CultureInfo.InvariantCulture);
}
