using System.Globalization;
using Tandrel.DLCSystem;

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
    /// <summary>One vehicle's level (a <see cref="Level"/> with its ambience below it). When set, the controller
    /// builds one copy per vehicle of the roster under <see cref="levelsParent"/> as it wakes: these are its levels.</summary>
    public Template? levelTemplate;
    public Transform? levelsParent;

    protected override void Awake()
    {
        if (levelTemplate is not null) _levels = BuildLevels(levelTemplate, levelsParent ? levelsParent : transform);
    }

    /// <summary>A level per vehicle from its manifest: the object and attribution names, the stages, the starting level
    /// number (<see cref="Level.LevelIdsPerVehicle"/> per roster place) and the ambience.</summary>
    private static Level[] BuildLevels(Template template, Transform parent)
    {
        var levels = new List<Level>();
        foreach (var copy in VehicleRoster.Current.Repeat(template, parent, parent.childCount, SetUpLevel))
        {
            var level = copy.GetComponent<Level>();
            if (level) levels.Add(level);
            else Log.Error($"{template.name}: its root has no Level; {copy.name} is not a level.");
        }
        return levels.ToArray();
    }

    private static void SetUpLevel(GameObject copy, VehicleManifest vehicle)
    {
        copy.name = vehicle.VehicleName;
        var level = copy.GetComponent<Level>();
        if (!level) return;
        level._stages = vehicle.Stages.ToArray();
        level.vehicleName = vehicle.VehicleName;
        level.startingLevelID = Level.LevelIdsPerVehicle * vehicle.Index;
        var source = level.ambiance ? level.ambiance.GetComponent<AudioSource>() : null;
        if (!source)
        {
            Log.Error($"{vehicle.Source}: ambience: the level template has no ambience sound to play it on.");
            return;
        }
        source.clip = Resources.Load<AudioClip>(vehicle.Ambience.Clip);
        source.volume = vehicle.Ambience.Volume;
        if (source.clip is null) Log.Warning($"{vehicle.Source}: ambience.clip: sound \"{vehicle.Ambience.Clip}\" not found; the level plays no ambience.");
    }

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
