using Tandrel.Core;
using Tandrel.DLCSystem;
using Velmora.Pack;

namespace Velmora.Tests;

/// <summary>
/// The cargo truck from its bundle with the scripted player: a returning player whose saved vehicle is the truck
/// presses PLAY; the wash (info card, foam, rinse, insects), the side (dirt, scratches), the front (glass, parts,
/// wheel) and the paint job (filler, paint, deflector offer, showcase) play through in order.
/// </summary>
public sealed class CargoPlaythroughTests : ShippedContentWorld
{
    public CargoPlaythroughTests() : base("cargo-road")
    {
        Screen.SetSize(540, 960);
        InstallShippedGame();
    }

    private static string Describe() =>
        "stage " + CurrentStage()?.gameObject.name + " task " + CurrentStage()?.CurrentTask?.gameObject.name
        + " | errors: " + string.Join(" / ", Log.Snapshot().Where(e => e.Level != LogLevel.Info).Select(e => e.Message).Take(5));

    /// <summary>Where the truck stands in the roster (its manifest's place).</summary>
    private static int TruckIndex() => VehicleRosterTests.ShippedRoster().Vehicles.FirstOrDefault(v => v.GamePath == "L04")?.Index ?? -1;

    [Fact]
    public void Playthrough_TheCargoTruckFromItsBundleThroughWashSideFrontAndPaintToItsShowcase()
    {
        BundlePacker.PackAll(Path.Combine(Root, "bundles"), Path.Combine(Temp, "streaming", LevelSO.BundleFolder));
        AppInfo.SetStreamingAssetsPath(Path.Combine(Temp, "streaming"));
        LevelSO.isDevelopmentBuild = true;
        var index = TruckIndex();
        Assert.True(index >= 0, "the truck is in the roster");
        Prefs.SetInt(ServiceManager.PrivacyKey, 1);
        PlayerPrefsManager.UnlockedLevels = index + 1;
        PlayerPrefsManager.LevelIndex = index;
        PlayerPrefsManager.LevelStage = 0;
        PlayerPrefsManager.SelectionScreen = 0; // no selection screen: PLAY opens the saved vehicle

        var player = new ScriptedPlayer("Accept", "Play Button");
        SceneManager.LoadScene(0);
        Assert.True(PlayUntil(player, () => Active.name == "Gameplay", 40f), "PLAY opens the gameplay scene " + Describe());
        player = new ScriptedPlayer();

        foreach (var next in new[] { "L04_S2_Side", "L04_S3_Front", "L04_S4_PaintJob" })
            Assert.True(PlayUntil(player, () => CurrentStage()?.gameObject.name == next, 240f), "on to " + next + ": " + Describe());

        // Sand the filler, paint, take the first colour and the first deflector, and continue from the level-end card:
        // the truck is the last vehicle out, so the continue takes the player home.
        player.Tap("Reward Card 0", "Continue Button");
        var cardShown = "L" + (index + 1) + "_LevelEndCard_Show";
        static List<string> Names() => AnalyticsLog.RecordedFor(AnalyticsBackend.General).Select(r => r.Name).ToList();
        Assert.True(PlayUntil(player, () => player.Tapped.Contains("Continue Button") && Active.name == "Home", 300f), "the showcase's continue goes home: " + Describe()
            + " tapped " + string.Join(",", player.Tapped) + " | " + string.Join(",", Names().Where(n => n.StartsWith("L4", StringComparison.Ordinal))));
        var names = Names();
        string[] inOrder =
        [
            "L4_Wash_Foam_Start", "L4_Wash_Foam_Comp", "L4_Wash_Rinse_Start", "L4_Wash_Rinse_Comp",
            "L4_Wash_Insects_Start", "L4_Wash_Insects_Comp",
            "L4_Side_Dirt_Start", "L4_Side_Dirt_Comp", "L4_Side_Buff_Start", "L4_Side_Scratch1Cut", "L4_Side_Scratch2Cut", "L4_Side_Scratch3Cut", "L4_Side_Buff_Comp",
            "L4_Front_Glass_Start", "L4_Front_Glass_Glass1_Begin", "L4_Front_Glass_Glass3_End", "L4_Front_Glass_Comp",
            "L4_Front_Parts_Start", "L4_Front_Bumper_Swap", "L4_Front_Grill_Swap", "L4_Front_Headlight_Off", "L4_Front_Headlight_On",
            "L4_Front_Parts_Comp", "L4_Front_Wheel_Start", "L4_Front_Wheel_Comp",
            "L4_PaintJob_Filler_Start", "L4_PaintJob_FillerFilled1", "L4_PaintJob_FillerFilled2", "L4_PaintJob_FillerFilled3",
            "L4_PaintJob_Filler_Comp", "L4_PaintJob_Paint_Start", "L4_PaintJob_Paint_Comp", "L4_PaintJob_PaintReward_Show",
            "L4_PaintJob_PaintReward_Close", "L4_PaintJob_BackReward_Show", "L4_PaintJob_BackReward_Close",
        ];
        inOrder = [.. inOrder, cardShown, "L" + (index + 1) + "_LevelEndCard_Close"];
        var at = inOrder.Select(n => names.IndexOf(n)).ToArray();
        Assert.True(at.All(i => i >= 0) && at.Zip(at.Skip(1)).All(p => p.First < p.Second),
            "the steps come in order: " + string.Join(", ", inOrder.Zip(at).Select(p => p.First + "@" + p.Second)) + " of " + string.Join(",", names.Where(n => n.StartsWith("L4", StringComparison.Ordinal))));
        Assert.Equal(1, UpdatedSprites.GetAssetID(SpritesType.paintColor, PaintJobCargo.VehicleIndex));
        Assert.Equal(1, Prefs.GetInt(PaintJobCargo.ColourKey, 0));
        Assert.Equal(1, UpdatedSprites.GetAssetID(SpritesType.diggyBack, index));
        Assert.Empty(Errors());
        ForgetBundles();
    }
}
