/*
 * Plays one sedan run in two cases, one picking a card at each offer and one skipping, each at its
 * own screen size. The constructor installs the game and packs its bundles into a temporary
 * folder, so both are ready before the test loads scene 0. The test then seeds the saved progress,
 * lets the scripted player act until each expected stage appears, and finally checks the recorded
 * analytics names and the stored choices. Describe adds the live scene and the player's taps to
 * the assertion messages.
 */
using Xunit.Abstractions;
using Tandrel.Core;
using Tandrel.DLCSystem;
using Velmora.Pack;

namespace Velmora.Tests;

/// <summary>
/// The second vehicle with the scripted player, from its bundle: a player who has finished the first car picks the
/// sedan's tile and plays its stages by hand (the info card, the mud and the branch, the moss, the front end and its
/// bumper offer, the interior, the paint, the tyre and the showcase), answering every offer, on into the next vehicle.
/// </summary>
public sealed class SedanPlaythroughTests : ShippedContentWorld
{
    private readonly ITestOutputHelper _output;

    public SedanPlaythroughTests(ITestOutputHelper output) : base("sedan-play")
    {
        _output = output;
        Screen.SetSize(540, 960);
        InstallShippedGame();
        // The bundles go into the LevelSO.BundleFolder subfolder of the same directory that is set
        // as the streaming path below; the two paths must stay in step for the development build
        // to find them.
        BundlePacker.PackAll(Path.Combine(Root, "bundles"), Path.Combine(Temp, "streaming", LevelSO.BundleFolder));
        AppInfo.SetStreamingAssetsPath(Path.Combine(Temp, "streaming"));
        LevelSO.isDevelopmentBuild = true;
    }

    public override void Dispose()
    {
        // Forgetting the bundles here rather than at the end of the test makes it happen after a
        // failed assertion too, since xUnit disposes the instance after each case.
        ForgetBundles();
        base.Dispose();
    }
    /// <summary>
    /// Static so that the static Describe can read it; the test sets it before its first wait.
    /// </summary>
    private static ScriptedPlayer? _player;

    /// <summary>
    /// Runs after each wait even when that wait succeeded, because the message argument is built
    /// before Assert.True is called. It therefore has to cope with no stage, task, tyre, camera or
    /// player.
    /// </summary>
    private static string Describe()
    {
        var stage = CurrentStage();
        var tyre = GameObject.FindObjectOfType<TyreChangeCar>();
        return $"stage {stage?.gameObject.name} task {stage?.CurrentTask?.gameObject.name} | "
            + (tyre ? $"tyre step {tyre.stepCount} armed {tyre.inputEnabled} view {tyre.currentViewID} | " : "")
            + "taps: " + string.Join(",", GameObject.FindObjectsOfType<TapOnCollider>().Where(t => t.gameObject.activeInHierarchy).Select(t => t.gameObject.Path + "@" + Camera.main?.WorldToScreenPoint(t.transform.position)))
            + " main " + Camera.main?.gameObject.Path + " " + Camera.main?.transform.position + " | "
            + string.Join("; ", GameObject.FindObjectsOfType<ScratchSurface>().Select(x => $"{x.gameObject.name} input={x.inputEnabled} erased={x.ErasedFraction:0.00}"))
            + " | problems: " + string.Join(" / ", Log.Snapshot().Where(e => e.Level != LogLevel.Info).Select(e => e.Message).Take(6))
            + " | " + _player + " tapped " + string.Join(",", _player?.Tapped.Distinct() ?? []);
    }

    [Theory]
    [InlineData(540, 960, "Reward Card 1")]
    [InlineData(768, 1024, "Skip Button")]
    public void Playthrough_TheSedanFromItsBundleThroughItsStages(int width, int height, string answer)
    {
        Screen.SetSize(width, height);
        ServiceManager.PrivacyPolicyStatus = true;
        // UnlockedLevels is a count while LevelIndex starts at zero, so 2 and 1 both point at the
        // second vehicle.
        PlayerPrefsManager.UnlockedLevels = 2;
        PlayerPrefsManager.LevelIndex = 1;
        var player = _player = new ScriptedPlayer("Vehicle 2/Select", answer).TapOnce("Play Button");
        SceneManager.LoadScene(0);
        Assert.True(PlayUntil(player, () => Active.name == "Gameplay", 60f), "the sedan's tile opens the gameplay scene " + Describe());

        Assert.True(PlayUntil(player, () => CurrentStage()?.gameObject.name == "L02_S2_Interior", 300f), "the wash hands over to the interior " + Describe());
        Assert.True(PlayUntil(player, () => CurrentStage()?.gameObject.name == "L02_S3_PaintJob", 240f), "the interior hands over to the paint " + Describe());
        player.Tap("Continue Button");
        Assert.True(PlayUntil(player, () => player.Tapped.Contains("Continue Button"), 300f), "the showcase's level-end card is continued " + Describe());
        // The showcase's continue brings the next vehicle, the bus, from its own bundle.
        Assert.True(PlayUntil(player, () => CurrentStage()?.gameObject.name == "L03_S1_Wash", 60f), "the bus follows the sedan " + Describe());
        // Continuing moves the zero-based index from 1 to 2, the third vehicle, and starts it at
        // stage 0.
        Assert.Equal(2, PlayerPrefsManager.LevelIndex);
        Assert.Equal(0, PlayerPrefsManager.LevelStage);

        var names = AnalyticsLog.RecordedFor(AnalyticsBackend.General).Select(r => r.Name).Where(n => n.StartsWith("L", StringComparison.Ordinal)).ToList();
        _output.WriteLine(string.Join(", ", names));
        string[] inOrder =
        [
            "L2_Wash_Mud_Start", "L2_Wash_Mud_Comp", "L2_Wash_Moss_Start", "L2_Wash_Moss_Comp",
            "L2_Wash_Hammer_Start", "L2_Wash_Hammer_Hammer1_Begin", "L2_Wash_Hammer_Hammer4_End", "L2_Wash_Hammer_Comp",
            "L2_Wash_Bumper_Start", "L2_Wash_Bumper_Comp", "L2_Wash_NewHeadlights_Start", "L2_Wash_NewHeadlights_Comp",
            "L2_Wash_NewGrillPlace_Start", "L2_Wash_NewGrillPlace_Comp", "L2_Wash_WindScreenRep_Start", "L2_Wash_WindScreenRep_Comp",
            "L2_Wash_BumperReward_Show", "L2_Interior_Trash_Start", "L2_Interior_Trash_Comp", "L2_Interior_Buff_Start", "L2_Interior_Buff_Comp",
            "L2_PaintJob_Paint_Start", "L2_PaintJob_Paint_Comp", "L2_PaintJob_PaintReward_Show", "L2_PaintJob_PaintReward_Close",
            "L2_PaintJob_Tires_Start", "L2_PaintJob_Tires_OldTyre_UnScrew", "L2_PaintJob_Tires_OldTyre_MoveOut",
            "L2_PaintJob_Tires_NewTyre_MoveIn", "L2_PaintJob_Tires_NewTyre_Screw", "L2_PaintJob_Tires_Comp",
            "L2_PaintJob_HandleReward_Show", "L2_LevelEndCard_Show", "L2_LevelEndCard_Close",
        ];
        // IndexOf gives the first occurrence, or -1 for a missing name. Positions 3, 5, 9 pair up
        // as (3,5) and (5,9) and pass, while 3, 9, 5 fails; other events may lie between. The
        // check for -1 is needed because a missing first name would still sort before the rest.
        var at = inOrder.Select(n => names.IndexOf(n)).ToArray();
        Assert.True(at.All(i => i >= 0) && at.Zip(at.Skip(1)).All(p => p.First < p.Second),
            "the steps come in order: " + string.Join(", ", inOrder.Zip(at).Select(p => p.First + "@" + p.Second)) + " all: " + string.Join(",", names) + Describe());
        Assert.DoesNotContain(names, n => n.StartsWith("L1_", StringComparison.Ordinal));
        var picked = answer != "Skip Button";
        Assert.Equal(picked ? 2 : 0, UpdatedSprites.GetAssetID(SpritesType.bumper, 1));
        Assert.Equal(picked ? 2 : 0, UpdatedSprites.GetAssetID(SpritesType.paintColor, 1)); // a declined offer stores 0
        // The default of -1 tells a skipped offer that stored 0 from a key that was never written.
        Assert.Equal(picked ? 2 : 0, Prefs.GetInt("LEVEL2_CARCOlOR", -1));
        Assert.Equal(picked ? 2 : 0, UpdatedSprites.GetAssetID(SpritesType.doorHandle, 1));
        Assert.Empty(Errors());
    }
}
