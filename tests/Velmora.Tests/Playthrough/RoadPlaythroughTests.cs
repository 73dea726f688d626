using Xunit.Abstractions;
using Tandrel.Core;
using Tandrel.DLCSystem;
using Velmora.Pack;

namespace Velmora.Tests;

/// <summary>
/// The whole road with the scripted player: start-up, home, the PLAY button, and the first car's wash (mud, foam,
/// rinse) played stroke by stroke, at a fixed step, its paint and showcase, then the sedan from its bundle through its
/// showcase into the bus.
/// </summary>
public sealed class RoadPlaythroughTests : ShippedContentWorld
{
    private readonly ITestOutputHelper _output;

    public RoadPlaythroughTests(ITestOutputHelper output) : base("road-tests")
    {
        _output = output;
        Screen.SetSize(540, 960);
        InstallShippedGame();
    }

    private static ScriptedPlayer? _player;
    private static string Describe() =>
        string.Join("; ", GameObject.FindObjectsOfType<ScratchSurface>(true).Select(x =>
            $"{x.gameObject.Path} active={x.gameObject.activeInHierarchy} input={x.inputEnabled} erased={x.ErasedFraction:0.000} bounds={x.bounds.min}-{x.bounds.max}"))
        + " | errors: " + string.Join(" / ", Log.Snapshot().Where(e => e.Level != LogLevel.Info).Select(e => e.Message).Take(5))
        + " | cam " + Camera.main?.transform.position + " " + _player + " ui under: " + Engine.UI.UIEventSystem.current.Raycast(new Vector2(200, 600))?.Path + " size " + Camera.main?.orthographicSize;

    [Theory]
    [InlineData(540, 960, "Reward Card 0")]
    [InlineData(768, 1024, "Skip Button")]
    public void Playthrough_TheFirstCarFromStartUpThroughWashPaintAndShowcaseToTheSecondCar(int width, int height, string answer)
    {
        Screen.SetSize(width, height);
        BundlePacker.PackAll(Path.Combine(Root, "bundles"), Path.Combine(Temp, "streaming", LevelSO.BundleFolder));
        AppInfo.SetStreamingAssetsPath(Path.Combine(Temp, "streaming"));
        LevelSO.isDevelopmentBuild = true;
        // A first run: accept the privacy popup, open the home list selection screen with PLAY and pick the first
        // vehicle's tile.
        var player = _player = new ScriptedPlayer("Accept", "Vehicle 1/Select").TapOnce("Play Button");
        var clock = System.Diagnostics.Stopwatch.StartNew();
        FramesPlayed = 0;
        SceneManager.LoadScene(0);

        Assert.True(PlayUntil(player, () => Active.name == "Home", 30f), "the splash hands over to home");
        Assert.True(PlayUntil(player, () => Active.name == "Gameplay", 30f), "the first vehicle's tile opens the gameplay scene; " + player + " tapped " + string.Join(",", player.Tapped.Distinct()) + " " + player.Tapped.Count + " times");

        var stages = new List<(int index, int stage)>();
        void Watch()
        {
            var seen = (PlayerPrefsManager.LevelIndex, PlayerPrefsManager.LevelStage);
            if (stages.Count == 0 || stages[^1] != seen) stages.Add(seen);
        }
        static Stage? CurrentStage() => GameObject.FindObjectsOfType<Level>().Select(l => l.CurrentStage).FirstOrDefault(s => s is not null);

        // Wash the car (mud, foam, rinse), clear its engine bay (trash, dust, cobwebs), scrape the gum off its door and
        // screw the door back; in the repair bay cut the bumper's wires and swap it, swap the headlight, answer the
        // bumper offer, jack the car up and change its front tyre, answering the tyre offer; in the paint shop the
        // cracked windows are knocked out and new panes put in, the stickers are heated and scraped off before the paint.
        Assert.True(PlayUntil(player, () => CurrentStage()?.gameObject.name == "L01_S4_Repair", 240f, Watch),
            "the door hands over to the repair bay " + Describe());
        player.Tap(answer);
        Assert.True(PlayUntil(player, () => CurrentStage()?.gameObject.name == "L01_S5_PaintJob", 120f, Watch),
            "the repair bay hands over to the paint stage " + Describe());

        // Paint the body, answer the colour offer and the vent showcase the same way, and continue.
        player.Tap(answer, "Continue Button");
        Assert.True(PlayUntil(player, () => PlayerPrefsManager.LevelIndex == 1 && CurrentStage()?.gameObject.name == "L02_S1_Wash", 240f, Watch),
            "the showcase's continue brings the second vehicle " + Describe() + " tapped " + string.Join(",", player.Tapped));

        Assert.Equal(0, PlayerPrefsManager.LevelStage);
        Assert.Equal(2, PlayerPrefsManager.UnlockedLevels);
        Assert.Contains((0, 1), stages);
        Assert.Contains((0, 3), stages);
        Assert.Contains((0, 4), stages);
        Assert.Contains(answer, player.Tapped);
        Assert.Contains("Continue Button", player.Tapped);

        // How fast the headless road runs: game time played over the time it took (a figure to read, not a check).
        var played = FramesPlayed * Dt;
        _output.WriteLine($"headless road at {width}x{height}: {played:0.0} s of game in {clock.Elapsed.TotalSeconds:0.00} s, {played / clock.Elapsed.TotalSeconds:0}x real time");

        var names = AnalyticsLog.RecordedFor(AnalyticsBackend.General).Select(r => r.Name).ToList();
        string[] inOrder =
        [
            "L1_Wash_Mud1_Start", "L1_Wash_Mud1_Comp", "L1_Wash_Mud2_Start", "L1_Wash_Mud2_Comp",
            "L1_Wash_Foam_Start", "L1_Wash_Foam_Comp", "L1_Wash_Rinse_Start", "L1_Wash_Rinse_Comp",
            "L1_Engine_Trash_Start", "L1_Engine_Trash_Click1", "L1_Engine_Trash_Click2", "L1_Engine_Trash_Click3",
            "L1_Engine_Trash_Click4", "L1_Engine_Trash_Comp", "L1_Engine_Dust_Start", "L1_Engine_Dust_Comp",
            "L1_Door_Gum_Start", "L1_Door_Gum_Gum1Click", "L1_Door_Gum_Gum2AutoClick", "L1_Door_Gum_Gum3AutoClick",
            "L1_Door_Gum_Comp", "L1_Door_ClothWipe_Start", "L1_Door_ClothWipe_Comp", "L1_Door_DoorLift_Start",
            "L1_Door_DoorLift_Click", "L1_Door_DoorLift_Comp", "L1_Door_Screw_Start", "L1_Door_Screw_Screw1_Begin",
            "L1_Door_Screw_Screw1_End", "L1_Door_Screw_Screw2_Begin", "L1_Door_Screw_Screw2_End", "L1_Door_Screw_Comp",
            "L1_Repair_Bumper_Start", "L1_Repair_Bumper_Click", "L1_Repair_Bumper_Comp", "L1_Repair_Lights_Start",
            "L1_Repair_Lights_Click", "L1_Repair_Lights_Comp", "L1_Repair_BumperReward_Show", "L1_Repair_BumperReward_Close",
            "L1_Repair_Tire_Start", "L1_Repair_Tire_OldTireUnscrew", "L1_Repair_Tire_OldTireMoveOut",
            "L1_Repair_Tire_NewTirePlace", "L1_Repair_Tire_NewTireScrew", "L1_Repair_Tire_Comp",
            "L1_Repair_TireReward_Show", "L1_Repair_TireReward_Close",
            "L1_PaintJob_Glass_Start", "L1_PaintJob_Glass_Piece1_Begin", "L1_PaintJob_Glass_Piece1_End",
            "L1_PaintJob_Glass_Piece2_Begin", "L1_PaintJob_Glass_Piece2_End", "L1_PaintJob_Glass_Piece3_Begin",
            "L1_PaintJob_Glass_Piece3_End", "L1_PaintJob_Glass_Comp", "L1_PaintJob_HeatGun_Start", "L1_PaintJob_HeatGun_Comp", "L1_PaintJob_Stickers_Start",
            "L1_PaintJob_Stickers_Click1", "L1_PaintJob_Stickers_Click2", "L1_PaintJob_Stickers_Click3",
            "L1_PaintJob_Stickers_Comp", "L1_PaintJob_Paint_Start",
            "L1_PaintJob_Paint_Comp", "L1_PaintJob_PaintReward_Show", "L1_PaintJob_PaintReward_Close",
            "L1_PaintJob_VentReward_Show", "L1_LevelEndCard_Show", "L1_LevelEndCard_Close",
        ];
        var at = inOrder.Select(n => names.IndexOf(n)).ToArray();
        Assert.True(at.All(i => i >= 0) && at.Zip(at.Skip(1)).All(p => p.First < p.Second),
            "the steps come in order: " + string.Join(", ", inOrder.Zip(at).Select(p => p.First + "@" + p.Second)));
        // On into the sedan: its three stages by hand and its showcase continued into the bus.
        Assert.True(PlayUntil(player, () => CurrentStage()?.gameObject.name == "L03_S1_Wash", 600f, Watch),
            "the sedan is played to its end and the bus follows " + Describe());
        Assert.Equal(2, PlayerPrefsManager.LevelIndex);
        Assert.Contains((1, 2), stages);
        names = AnalyticsLog.RecordedFor(AnalyticsBackend.General).Select(r => r.Name).ToList();
        string[] sedan = ["L2_Wash_Mud_Start", "L2_Wash_BumperReward_Show", "L2_Interior_Buff_Comp", "L2_PaintJob_Tires_Comp", "L2_LevelEndCard_Close"];
        var sedanAt = sedan.Select(n => names.IndexOf(n)).ToArray();
        Assert.True(sedanAt.All(i => i > at[^1]) && sedanAt.Zip(sedanAt.Skip(1)).All(p => p.First < p.Second),
            "the sedan's steps follow the first car's in order: " + string.Join(", ", sedan.Zip(sedanAt).Select(p => p.First + "@" + p.Second)));

        var picked = answer.StartsWith("Reward Card", StringComparison.Ordinal);
        Assert.Equal(picked ? 2 : 0, UpdatedSprites.GetAssetID(SpritesType.paintColor, 0));
        Assert.Equal(picked ? 1 : 0, UpdatedSprites.GetAssetID(SpritesType.bonnetVent, 0));
        Assert.Equal(picked ? 1 : 0, UpdatedSprites.GetAssetID(SpritesType.bumper, 0)); // a skipped offer forgets it
        Assert.Equal(picked ? 1 : 0, UpdatedSprites.GetAssetID(SpritesType.tyres, 0));
        Assert.Equal(1, Prefs.GetInt("Tutorial_L01_S1_Wash", 0));
        Assert.Empty(Errors());
        ForgetBundles();
    }
}
