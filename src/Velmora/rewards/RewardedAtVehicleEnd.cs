/// <summary>The level-end sequence with its next vehicle set by the scene: the showcase follows the vehicle's saved
/// paint colour.</summary>
public sealed class RewardedAtVehicleEnd : LevelEndTask
{
    /// <summary>One showcase offer per paint colour, entry 0 = the base colour.</summary>
    public ShowRewarded?[] reward = Array.Empty<ShowRewarded?>();
    public int nextLevelCount;
    /// <summary>Kept for the scene data; not read.</summary>
    public int colorOption;

    protected override int NextLevel => nextLevelCount;

    protected override void OpenShowcase() => LevelEndSequence.OpenShowcase(reward, LevelEndSequence.SavedColourIndex(), ShowNextReward);
}

/// <summary>The bus's level-end sequence: the showcase follows "LEVEL3_COLOR_OPTIONS".</summary>
public sealed class RewardedAtBusEnd : LevelEndTask
{
    public const float BusShowcaseDelay = 1.5f;

    public ShowRewarded?[] reward = Array.Empty<ShowRewarded?>();

    protected override int NextLevel => 3;
    protected override float ShowcaseWait => BusShowcaseDelay;
    protected override bool HidesButtonBeforeClose => true;

    protected override void OpenShowcase() =>
        LevelEndSequence.OpenShowcase(reward, Prefs.GetInt(PaintJobBus.ColourKey, 0), ShowNextReward);
}

/// <summary>The cargo truck's level-end sequence: the showcase follows "LEVEL4_COLOR_OPTIONS".</summary>
public sealed class RewardedAtCargoEnd : LevelEndTask
{
    public ShowRewarded?[] reward = Array.Empty<ShowRewarded?>();

    protected override int NextLevel => 4;

    protected override void OpenShowcase() =>
        LevelEndSequence.OpenShowcase(reward, Prefs.GetInt(PaintJobCargo.ColourKey, 0), ShowNextReward);
}

/// <summary>
/// The second vehicle's level-end sequence: its showcase has two trims whose pictures follow the sedan's colour and
/// bumper choice.
/// </summary>
public sealed class RewardedAtCarEnd : LevelEndTask
{
    public const string GoldFolder = "RewardMain/UI/Gold/";
    public const string SilverFolder = "RewardMain/UI/Silver/";
    public const float CarShowcaseDelay = 0.2f;

    public RewardExtension? goldExtension;
    public RewardExtension? silverExtension;
    public ShowRewarded? reward;
    public GameEvent onStageStarted = new();

    protected override int NextLevel => 2;
    protected override float ShowcaseWait => CarShowcaseDelay;
    protected override float DriveWait => LevelEndSequence.LongDriveWait;
    protected override bool ClickOnContinue => true;

    protected override void Start() => onStageStarted.Invoke();

    public override void StartTask(Stage stage)
    {
        var c = Prefs.GetInt(ChangeBumper.Level2ColourKey, 0);
        var b = UpdatedSprites.GetAssetID(SpritesType.bumper, ChangeBumper.Level2Index);
        SetPicture(goldExtension, GoldFolder, c, b);
        SetPicture(silverExtension, SilverFolder, c, b);
        base.StartTask(stage);
    }

    private static void SetPicture(RewardExtension? option, string folder, int c, int b)
    {
        Log.Info("Path is " + folder + c + "/" + b);
        if (option) option.AdRender = BumperPictures.Load(folder, c, b);
    }

    protected override void OpenShowcase()
    {
        if (reward) reward.ShowRewardedAd();
        else
        {
            Log.Error($"{name}: no showcase offer; the celebration follows without it.");
            ShowNextReward();
        }
    }
}
