using System.Text.RegularExpressions;
using Xunit.Abstractions;
using Tandrel.Core;

namespace Velmora.Tests;

/// <summary>
/// Every shipped vehicle played by the scripted player, at a phone and a tablet size: a returning player whose saved
/// vehicle it is presses PLAY, and the player plays its stages from the first (bundle vehicles from their bundles)
/// through its showcase to the level-end card's continue, taking the second card of every offer on the phone and at a
/// wide size, and declining every offer on the tablet. The roster, its order and which vehicle is last come from the manifests; what
/// is played comes from each task's own data, so a new vehicle needs no playthrough of its own.
/// </summary>
public sealed partial class VehiclePlaythroughTests : ShippedContentWorld
{
    /// <summary>Game time a vehicle may take from PLAY to its continue before the player counts as stuck.</summary>
    private const float VehicleSeconds = 900f;
    private const int PickedCard = 1;

    private readonly ITestOutputHelper _output;

    public VehiclePlaythroughTests(ITestOutputHelper output) : base("vehicle-play")
    {
        _output = output;
        InstallShippedGame();
    }

    public override void Dispose()
    {
        ForgetBundles();
        base.Dispose();
    }

    /// <summary>The roster, each vehicle at a phone and a wide size taking a card and at a tablet size declining.</summary>
    public static TheoryData<string, int, int, string> Vehicles()
    {
        var data = new TheoryData<string, int, int, string>();
        foreach (var v in Roster)
        {
            data.Add(v.GamePath, 540, 960, ScriptedPlayer.OfferCard(PickedCard));
            data.Add(v.GamePath, 768, 1024, ScriptedPlayer.DeclineOffer);
            data.Add(v.GamePath, 1280, 800, ScriptedPlayer.OfferCard(PickedCard));
        }
        return data;
    }

    /// <summary>A step name of vehicle n: "L&lt;n&gt;_" and at least two more parts (area, step, and what happened).</summary>
    [GeneratedRegex(@"^L(\d+)(_[A-Za-z0-9]+){2,}$")]
    private static partial Regex StepName();

    /// <summary>A task as the player first met it, with the names its data gives for its start and end.</summary>
    private sealed record PlayedTask(string Stage, string Name, string Start, string Completion);

    [Theory]
    [MemberData(nameof(Vehicles))]
    public void Playthrough_EveryVehicleFromItsFirstStageThroughItsShowcaseToTheContinue(string gamePath, int width, int height, string answer)
    {
        var vehicle = Roster.Single(v => v.GamePath == gamePath);
        var next = Roster.FirstOrDefault(v => v.Index == vehicle.Index + 1);
        var picks = answer != ScriptedPlayer.DeclineOffer;
        Screen.SetSize(width, height);
        UseDevelopmentBundles();
        ServiceManager.PrivacyPolicyStatus = true;
        PlayerPrefsManager.UnlockedLevels = vehicle.Number;
        PlayerPrefsManager.LevelIndex = vehicle.Index;
        PlayerPrefsManager.LevelStage = 0;
        PlayerPrefsManager.SelectionScreen = 0; // no selection screen: PLAY opens the saved vehicle

        var player = new ScriptedPlayer("Play Button");
        var clock = System.Diagnostics.Stopwatch.StartNew();
        FramesPlayed = 0;
        SceneManager.LoadScene(0);
        Assert.True(PlayUntil(player, () => CurrentStage()?.gameObject.name == vehicle.Stages[0], 60f),
            $"PLAY opens {vehicle.Stages[0]} " + Describe(player));
        // The running game's roster is the manifests' roster.
        Assert.Equal(Roster.Select(v => v.GamePath), ServiceManager.instance!.levels.Select(l => l.gamePath));
        var levels = GameObject.FindObjectOfType<LevelController>()!.Levels;
        Assert.Equal(Roster.Count, levels.Count);
        Assert.Equal(vehicle.VehicleName, levels[vehicle.Index].vehicleName);
        Assert.Equal(vehicle.Stages, levels[vehicle.Index].Stages);

        player.Tap(answer, ScriptedPlayer.ContinueButton);
        var stages = new List<string>();
        var tasks = new List<PlayedTask>();
        Task? last = null;
        void Watch()
        {
            var stage = CurrentStage();
            if (stage is null) return;
            if (stages.Count == 0 || stages[^1] != stage.gameObject.name) stages.Add(stage.gameObject.name);
            if (!vehicle.Stages.Contains(stage.gameObject.name)) return; // the next vehicle's are its own theory case
            var task = stage.CurrentTask;
            if (task is null || ReferenceEquals(task, last)) return;
            last = task;
            // An info card that does not carry the data lens logs nothing, by design.
            var silenced = task.GetComponent<BasicTask>() is { isOverrideDataLens: false };
            tasks.Add(new PlayedTask(stage.gameObject.name, task.gameObject.name,
                task.logStartEvent && !silenced ? task.startedEventString : "",
                task.logCompleteEvent && !silenced ? task.completedEventString : ""));
        }
        LevelEndLayout? layout = null;
        void WatchCard()
        {
            Watch();
            layout ??= MeasureLevelEnd();
        }
        Watch();
        bool Arrived() => next is null ? Active.name == "Home" : CurrentStage()?.gameObject.name == next.Stages[0];
        Assert.True(PlayUntil(player, () => player.Tapped.Contains(ScriptedPlayer.ContinueButton) && Arrived(), VehicleSeconds, WatchCard),
            $"{vehicle.GamePath} plays through to its showcase and its continue brings " + (next?.Stages[0] ?? "home") + " " + Describe(player));
        var played = FramesPlayed * Dt;
        _output.WriteLine($"{vehicle.GamePath} ({vehicle.VehicleName}) at {width}x{height}: {played:0.0} s of game in {clock.Elapsed.TotalSeconds:0.00} s, speed ratio {played / clock.Elapsed.TotalSeconds:0}x");

        // Its stages in the manifest's order, then the next vehicle's first stage (the last vehicle's continue goes home).
        Assert.Equal(vehicle.Stages.Concat(next is null ? [] : [next.Stages[0]]), stages);
        if (next is not null) Assert.Equal((next.Index, 0), (PlayerPrefsManager.LevelIndex, PlayerPrefsManager.LevelStage));
        Assert.Contains(answer, player.Tapped);

        // Step names: this vehicle's own, shaped "L<n>_<Area>_<Step>_...", up to its level-end card.
        var all = AnalyticsLog.RecordedFor(AnalyticsBackend.General).Select(r => r.Name).ToList();
        var close = "L" + vehicle.Number + "_LevelEndCard_Close";
        var end = all.IndexOf(close);
        Assert.True(end >= 0, close + " is logged: " + string.Join(",", all));
        var names = all.Take(end + 1).Where(n => n.Length > 1 && n[0] == 'L' && char.IsDigit(n[1])).ToList();
        _output.WriteLine(string.Join(", ", names));
        foreach (var n in names)
        {
            var m = StepName().Match(n);
            Assert.True(m.Success && m.Groups[1].Value == vehicle.Number.ToString(System.Globalization.CultureInfo.InvariantCulture),
                $"{n} is a step name of L{vehicle.Number}");
        }
        // Every completion follows its start, every close its show.
        foreach (var (suffix, opening) in new[] { ("_Comp", "_Start"), ("_Close", "_Show") })
            foreach (var (n, i) in names.Select((n, i) => (n, i)).Where(p => p.n.EndsWith(suffix, StringComparison.Ordinal)))
            {
                var start = n[..^suffix.Length] + opening;
                Assert.True(names.IndexOf(start) is >= 0 and var s && s < i, $"{n} follows {start}: " + string.Join(",", names));
            }
        // Each task's own start and completion names, in the order the tasks were played.
        var at = -1;
        foreach (var t in tasks)
        {
            if (t.Start.Length > 0)
            {
                var s = names.IndexOf(t.Start, at + 1);
                Assert.True(s > at, $"{t.Stage}/{t.Name} logs {t.Start} after the task before it: " + string.Join(",", names));
                at = s;
            }
            if (t.Completion.Length > 0)
                Assert.True(names.IndexOf(t.Completion, Math.Max(at, 0)) >= 0, $"{t.Stage}/{t.Name} logs {t.Completion} after its start: " + string.Join(",", names));
        }
        Assert.Equal("L" + vehicle.Number + "_LevelEndCard_Show", names[^2]);
        if (Known.TryGetValue(vehicle.GamePath, out var known))
        {
            var fixedAt = known.NamesInOrder.Select(n => names.IndexOf(n)).ToArray();
            Assert.True(fixedAt.All(i => i >= 0) && fixedAt.Zip(fixedAt.Skip(1)).All(p => p.First < p.Second),
                "the names its code fixes come in order: " + string.Join(", ", known.NamesInOrder.Zip(fixedAt).Select(p => p.First + "@" + p.Second)));
        }

        // The choices are saved under this vehicle's index only: a taken card as its option number, a declined offer as 0.
        var saved = new List<(SpritesType kind, int value)>();
        foreach (var kind in Enum.GetValues<SpritesType>())
            foreach (var v in Roster)
            {
                if (!Prefs.HasKey(UpdatedSprites.Key(kind, v.Index))) continue;
                Assert.True(v.Index == vehicle.Index, $"{UpdatedSprites.Key(kind, v.Index)} is saved while playing {vehicle.GamePath}");
                saved.Add((kind, UpdatedSprites.GetAssetID(kind, v.Index)));
            }
        _output.WriteLine("saved: " + string.Join(", ", saved.Select(s => UpdatedSprites.Key(s.kind, vehicle.Index) + "=" + s.value)));
        Assert.NotEmpty(saved);
        foreach (var (kind, value) in saved)
            Assert.True(picks ? value > 0 : value == 0, $"{UpdatedSprites.Key(kind, vehicle.Index)} holds {value}");

        if (known is not null)
        {
            foreach (var (key, taken) in known.Saved)
                Assert.True(Prefs.GetInt(key, 0) == (picks ? taken : 0), $"{key} holds {Prefs.GetInt(key, 0)}");
            // Taking a card saves every offer's choice; declining may forget one instead (the first car's bumper).
            var offered = known.Saved.Select(k => k.Key).Where(k => k.StartsWith("SAVED_SPRITES_", StringComparison.Ordinal)).Order();
            if (picks) Assert.Equal(offered, saved.Select(x => UpdatedSprites.Key(x.kind, vehicle.Index)).Order());
        }

        // The card that ends the vehicle leaves the payoff in view: the vehicle's drive-off band and the in-level
        // buttons stay clear of its panel.
        Assert.NotNull(layout);
        _output.WriteLine($"level end at {width}x{height}: panel {layout.Panel}, drive-off band {layout.Band}");
        Assert.True(layout.Panel.yMin >= layout.Band.yMax || layout.Panel.yMax <= layout.Band.yMin,
            $"the level-end panel {layout.Panel} is clear of the drive-off band {layout.Band}");
        foreach (var (button, rect) in layout.Buttons)
            Assert.False(Overlaps(layout.Panel, rect), $"the level-end panel {layout.Panel} is clear of {button} {rect}");

        AssertNoErrorLogged();
    }

    /// <summary>Where the level-end card's panel, the in-level buttons and the vehicle that drives off are on the
    /// screen, the first frame the continue button shows (the drive-off starts with it).</summary>
    private sealed record LevelEndLayout(UIRect Panel, UIRect Band, (string Name, UIRect Rect)[] Buttons);

    private static LevelEndLayout? MeasureLevelEnd()
    {
        var ui = UIManager.Instance;
        var card = ui ? ui.CurrentLevelEndCard : null;
        if (!card || !card.contButton || !card.contButton.gameObject.activeInHierarchy) return null;
        var panel = card.transform.GetChild(0).gameObject.GetComponent<RectTransform>()!.screenRect;
        var drive = GameObject.FindObjectsOfType<LevelEndTask>().Select(t => t.jeepAnimation)
            .Concat(GameObject.FindObjectsOfType<RewardedAtEnd>().Select(r => r.jeepAnimation))
            .FirstOrDefault(a => a);
        var cam = CurrentStage()?._mainCamera;
        Assert.True(drive && cam, "the level end has a drive-off and a camera");
        float bottom = float.MaxValue, top = float.MinValue;
        foreach (var r in drive!.gameObject.GetComponentsInChildren<SpriteRenderer>())
        {
            if (!r.gameObject.activeInHierarchy || !r.enabled || r.sprite is null) continue;
            var b = r.bounds;
            bottom = Math.Min(bottom, cam!.WorldToScreenPoint(new Vector3(b.min.X, b.min.Y, 0f)).Y);
            top = Math.Max(top, cam.WorldToScreenPoint(new Vector3(b.max.X, b.max.Y, 0f)).Y);
        }
        var band = new UIRect(0f, bottom, Screen.width, top - bottom);
        var buttons = ui!.gameplayUI!.GetComponentsInChildren<Button>()
            .Select(b => (b.gameObject.name, b.gameObject.GetComponent<RectTransform>()!.screenRect)).ToArray();
        return new LevelEndLayout(panel, band, buttons);
    }

    private static bool Overlaps(UIRect a, UIRect b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;

    /// <summary>What the shipped vehicles are known to log and save beyond what their task data says: the names their
    /// code fixes (in the order they come) and the choices saved once the second card of every offer is taken
    /// (each reads 0 after declining). A new vehicle may add its own; without one it gets the checks every vehicle gets.</summary>
    private sealed record KnownVehicle(string[] NamesInOrder, (string Key, int Value)[] Saved);

    private static readonly Dictionary<string, KnownVehicle> Known = new()
    {
        ["L01"] = new(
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
            "L1_PaintJob_Glass_Piece3_End", "L1_PaintJob_Glass_Comp", "L1_PaintJob_HeatGun_Start", "L1_PaintJob_HeatGun_Comp",
            "L1_PaintJob_Stickers_Start", "L1_PaintJob_Stickers_Click1", "L1_PaintJob_Stickers_Click2", "L1_PaintJob_Stickers_Click3",
            "L1_PaintJob_Stickers_Comp", "L1_PaintJob_Paint_Start", "L1_PaintJob_Paint_Comp", "L1_PaintJob_PaintReward_Show",
            "L1_PaintJob_PaintReward_Close", "L1_PaintJob_VentReward_Show", "L1_LevelEndCard_Show", "L1_LevelEndCard_Close",
        ],
        [
            // The first car's paint saves its colour one past the card's colour number.
            (UpdatedSprites.Key(SpritesType.paintColor, 0), 3), (UpdatedSprites.Key(SpritesType.bonnetVent, 0), 2),
            (UpdatedSprites.Key(SpritesType.bumper, 0), 2), (UpdatedSprites.Key(SpritesType.tyres, 0), 2),
        ]),
        ["L02"] = new(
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
        ],
        [
            (UpdatedSprites.Key(SpritesType.bumper, 1), 2), (UpdatedSprites.Key(SpritesType.paintColor, 1), 2),
            (ChangeBumper.Level2ColourKey, 2), (UpdatedSprites.Key(SpritesType.doorHandle, 1), 2),
        ]),
        ["L03"] = new(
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
        ],
        [
            // The bus's paint saves its colour one past the card's colour number, which its colour option key holds.
            (PaintJobBus.ColourKey, 2), (UpdatedSprites.Key(SpritesType.paintColor, 2), 3),
            (UpdatedSprites.Key(SpritesType.bumperBack, 2), 2), (UpdatedSprites.Key(SpritesType.bumper, 2), 2),
            (UpdatedSprites.Key(SpritesType.tyres, 2), 2), (UpdatedSprites.Key(SpritesType.rearRoof, 2), 2),
        ]),
        ["L04"] = new(
        [
            "L4_Wash_Foam_Start", "L4_Wash_Foam_Comp", "L4_Wash_Rinse_Start", "L4_Wash_Rinse_Comp",
            "L4_Wash_Insects_Start", "L4_Wash_Insects_Comp",
            "L4_Side_Dirt_Start", "L4_Side_Dirt_Comp", "L4_Side_Buff_Start", "L4_Side_Buff_Scratch1Cut", "L4_Side_Buff_Scratch2Cut", "L4_Side_Buff_Scratch3Cut", "L4_Side_Buff_Comp",
            "L4_Front_Glass_Start", "L4_Front_Glass_Glass1_Begin", "L4_Front_Glass_Glass3_End", "L4_Front_Glass_Comp",
            "L4_Front_Parts_Start", "L4_Front_BumperSwap_Start", "L4_Front_GrillSwap_Start", "L4_Front_HeadlightOff_Start", "L4_Front_HeadlightOn_Start",
            "L4_Front_Parts_Comp", "L4_Front_Wheel_Start", "L4_Front_Wheel_Comp",
            "L4_PaintJob_Filler_Start", "L4_PaintJob_FillerFilled1", "L4_PaintJob_FillerFilled2", "L4_PaintJob_FillerFilled3",
            "L4_PaintJob_Filler_Comp", "L4_PaintJob_Paint_Start", "L4_PaintJob_Paint_Comp", "L4_PaintJob_PaintReward_Show",
            "L4_PaintJob_PaintReward_Close", "L4_PaintJob_BackReward_Show", "L4_PaintJob_BackReward_Close",
            "L4_LevelEndCard_Show", "L4_LevelEndCard_Close",
        ],
        [
            (UpdatedSprites.Key(SpritesType.paintColor, PaintJobCargo.VehicleIndex), 2), (PaintJobCargo.ColourKey, 2),
            (UpdatedSprites.Key(SpritesType.diggyBack, 3), 2),
        ]),
    };

    private static string Describe(ScriptedPlayer player) =>
        "| stage " + CurrentStage()?.gameObject.name + " task " + CurrentStage()?.CurrentTask?.gameObject.name + " | " + player
        + " | tapped " + string.Join(",", player.Tapped.Distinct())
        + " | problems: " + string.Join(" / ", Log.Snapshot().Where(e => e.Level != LogLevel.Info).Select(e => e.Message).Take(6));
}
