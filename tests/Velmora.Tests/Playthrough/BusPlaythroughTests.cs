/*
 * Plays the third vehicle from start to finish with `ScriptedPlayer`, once per row of screen size
 * and way of answering offers. The set-up packs the bundles, points streaming assets at them and
 * writes the saved progress, all before the first scene is loaded. `PlayUntil` then advances the
 * game until a condition holds or its limit is reached, while `Watch` collects the names of the
 * stages. Afterwards the recorded analytics, the saved choices and the error log are checked
 * against that one run.
 */
using Xunit.Abstractions;
using Tandrel.Core;
using Tandrel.DLCSystem;
using Velmora.Pack;

namespace Velmora.Tests;

/// <summary>
/// The bus from its bundle with the scripted player: a player who has finished the sedan picks the bus on the home
/// list and plays its four stages (wash, side, front and rear, paint and tyres) to its showcase and on to the next vehicle.
/// </summary>
public sealed class BusPlaythroughTests : ShippedContentWorld
{
    private readonly ITestOutputHelper _output;

    public BusPlaythroughTests(ITestOutputHelper output) : base("bus-tests")
    {
        _output = output;
        Screen.SetSize(540, 960);
        InstallShippedGame();
    }

    /// <summary>
    /// Gathers the state for a failure message: the current stage and task, what was tapped and the
    /// first six log entries above plain information. It is called as an argument after `PlayUntil`
    /// has returned, so it describes the moment the playing stopped.
    /// </summary>
    private static string Describe(ScriptedPlayer player) =>
        "stage " + CurrentStage()?.gameObject.name + " task " + CurrentStage()?.CurrentTask?.name + " " + player
        + " | tapped " + string.Join(",", player.Tapped.Distinct())
        + " | problems: " + string.Join(" / ", Log.Snapshot().Where(e => e.Level != LogLevel.Info).Select(e => e.Message).Take(6));

    [Theory]
    [InlineData(540, 960, "Reward Card 0")]
    [InlineData(768, 1024, "Skip Button")]
    public void Playthrough_TheBusFromItsBundleThroughItsFourStagesToItsShowcase(int width, int height, string answer)
    {
        Screen.SetSize(width, height);
        // The bundles have to be packed into the folder before the streaming path is pointed there
        // and the game starts loading from it.
        BundlePacker.PackAll(Path.Combine(Root, "bundles"), Path.Combine(Temp, "streaming", LevelSO.BundleFolder));
        AppInfo.SetStreamingAssetsPath(Path.Combine(Temp, "streaming"));
        LevelSO.isDevelopmentBuild = true;
        ServiceManager.PrivacyPolicyStatus = true;
        // `LevelIndex` counts from zero while the tile and stage names count from one, so index 2
        // belongs to `Vehicle 3` and the `L03` stages. After the continue it is 3, for `L04`.
        PlayerPrefsManager.UnlockedLevels = 3;
        PlayerPrefsManager.LevelIndex = 2;
        // `answer` is the only difference in how the two rows play: one takes the first card of an
        // offer, the other skips it. The play button is tapped a single time, the others whenever
        // they come up.
        var player = new ScriptedPlayer("Vehicle 3/Select", answer, "Continue Button").TapOnce("Play Button");
        SceneManager.LoadScene(0);

        Assert.True(PlayUntil(player, () => Active.name == "Home", 30f), "the splash hands over to home");
        Assert.True(PlayUntil(player, () => CurrentStage()?.gameObject.name == "L03_S1_Wash", 60f), "the bus's tile opens its first stage " + Describe(player));

        var stages = new List<string>();
        // Adds a name only when it differs from the last one, and passes over moments with no
        // stage, such as a change between two. A stage entered again later would be listed twice
        // and fail the comparison below.
        void Watch()
        {
            var name = CurrentStage()?.gameObject.name;
            if (name is not null && (stages.Count == 0 || stages[^1] != name)) stages.Add(name);
        }
        // The showcase's continue brings the next vehicle, the cargo truck.
        Assert.True(PlayUntil(player, () => player.Tapped.Contains("Continue Button") && CurrentStage()?.gameObject.name == "L04_S1_Wash", 600f, Watch),
            "the bus plays through to its showcase and the continue brings the truck " + Describe(player));
        Assert.Equal(3, PlayerPrefsManager.LevelIndex);

        Assert.Equal(new[] { "L03_S1_Wash", "L03_S2_Side", "L03_S3_FrontRear", "L03_S4_Paint", "L04_S1_Wash" }, stages);
        // Only events sent to the general backend are compared.
        var names = AnalyticsLog.RecordedFor(AnalyticsBackend.General).Select(r => r.Name).ToList();
        string[] inOrder =
        [
            "L3_Wash_Dust_Start", "L3_Wash_Dust_Comp", "L3_Wash_Mud_Start", "L3_Wash_Mud_Comp",
            "L3_Wash_BackBumperReward_Show", "L3_Wash_Moss_Start", "L3_Wash_Moss_Comp", "L3_Wash_Foam_Start", "L3_Wash_Foam_Comp",
            "L3_Wash_Rinse_Start", "L3_Wash_Rinse_Comp",
            "L3_Side_Sticker_Start", "L3_Side_Sticker_StickerClick1", "L3_Side_Sticker_StickerClick2", "L3_Side_Sticker_StickerClick3",
            "L3_Side_Buff_Start", "L3_Side_Buff_Comp",
            "L3_FrontRear_Bumper_Start", "L3_FrontRear_Grill_Start", "L3_FrontRear_Lights_Start", "L3_FrontRear_BumperSwap_Start",
            "L3_FrontRear_Bumper_Comp", "L3_FrontRear_BumperReward_Show",
            "L3_FrontRear_Glass_Start", "L3_Rear_Glass_Glass1_Begin", "L3_Rear_Glass_Glass1_End", "L3_Rear_Glass_Glass2_Begin",
            "L3_Rear_Glass_Glass2_End", "L3_FrontRear_Glass_Comp",
            "L3_PaintJob_Paint_Start", "L3_PaintJob_Paint_Comp", "L3_PaintJob_PaintReward_Show", "L3_PaintJob_PaintReward_Close",
            "L3_Repair_Tires_Start", "L3_Repair_Tires_OldTire_Unscrew", "L3_Repair_Tires_OldTire_MoveOut", "L3_Repair_Tires_NewTire_MoveIn",
            "L3_Repair_Tires_NewTire_Screw", "L3_Repair_Tires_Comp", "L3_Repair_Tires_TireReward_Show",
            "L3_PaintJob_RoofReward_Show", "L3_LevelEndCard_Show", "L3_LevelEndCard_Close",
        ];
        // `IndexOf` finds the first occurrence of each name, or -1 if it is missing. Positions
        // such as 4, 9, 12 pass and 4, 12, 9 fail; other events may lie in between, so the list
        // need not name each one recorded.
        var at = inOrder.Select(n => names.IndexOf(n)).ToArray();
        Assert.True(at.All(i => i >= 0) && at.Zip(at.Skip(1)).All(p => p.First < p.Second),
            "the steps come in order: " + string.Join(", ", inOrder.Zip(at).Select(p => p.First + "@" + p.Second)));
        // Every offer answered the same way: the first card of each, or every one skipped.
        var picked = answer.StartsWith("Reward Card", StringComparison.Ordinal) ? 1 : 0;
        // A card taken stores 1 as the colour, and skipping leaves it at 0.
        Assert.Equal(picked, Prefs.GetInt(PaintJobBus.ColourKey, 0)); // the first offered colour, or the bus's own
        // The same 1 or 0 is expected for each of these parts at index 2, the bus, so one offer
        // answered differently from the rest fails with the name of its kind.
        foreach (var kind in new[] { SpritesType.bumperBack, SpritesType.bumper, SpritesType.tyres, SpritesType.rearRoof })
            Assert.True(picked == UpdatedSprites.GetAssetID(kind, 2), kind + " holds " + UpdatedSprites.GetAssetID(kind, 2));
        // Makes sure the row's button really was used; without this, a skip run in which no offer
        // appeared would also leave zeros everywhere.
        Assert.Contains(answer, player.Tapped);
        Assert.Empty(Errors());
        ForgetBundles();
    }
}
