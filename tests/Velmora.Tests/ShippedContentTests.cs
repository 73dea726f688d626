/*
 * Checks the shipped content twice over: that all of it reads and finds its assets, and that parts
 * of it play as wired. The constructor loads the content; the gameplay tests then build the
 * Gameplay scene from its JSON over a hand-made hub, without the start-up scenes. From there they
 * follow the level to its current stage and that stage's current task. The small-device test needs
 * no scene and instantiates a single stage template.
 */
using Tandrel.DLCSystem;

namespace Velmora.Tests;

/// <summary>
/// The content the game ships: every scene and stage template reads, resolves and finds its assets, and the
/// gameplay scene plays the first car's mud wash the way its wiring says.
/// </summary>
public sealed class ShippedContentTests : ShippedContentWorld
{
    public ShippedContentTests() : base("content-tests")
    {
        LoadShippedContent();
    }

    [Fact]
    public void EveryShippedSceneStageAndTemplateReadsAndFindsItsAssets()
    {
        // Gathers the problems of all files before asserting, so one failing run lists every one
        // of them.
        var problems = VehicleFolderTests.CheckContent(Root);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Theory]
    [InlineData(0, "L01_S1_Wash", typeof(MudRemoval))]
    [InlineData(1, "L01_S2_Engine", typeof(TrashRemoval))]
    [InlineData(2, "L01_S3_Door", typeof(ChewingGumScraping))]
    [InlineData(3, "L01_S4_Repair", typeof(BumperChange))]
    [InlineData(4, "L01_S5_PaintJob", typeof(WindScreenFixing))]
    public void AGameQuitInAStageOfTheFirstCarStartsAgainAtThatStage(int savedStage, string stageName, Type firstTask)
    {
        Screen.SetSize(540, 960);
        var hub = MakeHub(new LevelSO());
        hub.gameSettings.Percentage = 0.9f;
        // Must be written before the scene is built, because the level picks its stage from the
        // saved value as it starts.
        PlayerPrefsManager.LevelStage = savedStage;
        var doc = Document.Load("Scenes/Gameplay", File.ReadAllText(Path.Combine(Root, "Scenes", "Gameplay.json")));
        doc!.Build();
        Frame(3);
        Run(0.8f);

        // Only the vehicle in play has a current stage; Single fails if none or several have one.
        var stage = GameObject.FindObjectsOfType<Level>().Single(l => l.CurrentStage).CurrentStage!;
        Assert.Equal(stageName, stage.gameObject.name);
        Assert.IsType(firstTask, stage.CurrentTask);
        Assert.True(stage.CurrentTask!.IsStarted);
        // Resuming a stage must not count as finishing it, so the saved number stays the same.
        Assert.Equal(savedStage, PlayerPrefsManager.LevelStage);
        WholeLines.Empty(Errors());
    }

    [Fact]
    public void TheGameplaySceneWashesTheFirstCarThroughBothLayers()
    {
        // The portrait size is set before the build; the camera is later compared with the view's
        // mobile position and size.
        Screen.SetSize(540, 960);
        var hub = MakeHub(new LevelSO());
        hub.gameSettings.Percentage = 0.9f;
        var doc = Document.Load("Scenes/Gameplay", File.ReadAllText(Path.Combine(Root, "Scenes", "Gameplay.json")));
        Assert.NotNull(doc);
        doc!.Build();
        Frame(3);
        WholeLines.Empty(Errors());

        var level = GameObject.FindObjectsOfType<Level>().Single(l => l.CurrentStage); // the vehicle that plays
        Assert.Equal(("CityCar", 0), (level.vehicleName, level.startingLevelID));
        var stage = level.CurrentStage!;
        Assert.Equal("L01_S1_Wash", stage.gameObject.name);
        Assert.True(level.ambiance!.activeSelf, "the vehicle's music starts with the level");
        var mud = Assert.IsType<MudRemoval>(stage.CurrentTask);
        var cam = stage._mainCamera!;
        Assert.Same(cam, Camera.main);
        Assert.Same(stage._overlayCamera, cam.transform.GetChild(0).gameObject.GetComponent<Camera>());

        // View 0 shows layer 1 over a still picture of layer 2; the hint waits for the first press.
        Run(0.8f);
        Assert.True(mud.IsStarted);
        Assert.True(mud.tutorialObject!.activeInHierarchy);
        Assert.True(mud.mudPart1!.activeSelf);
        Assert.False(mud.mudPart2!.activeSelf);
        Assert.True(mud.mudPart2Sprite!.activeSelf);
        var gun = mud.waterGun!;
        Assert.True(gun.gameObject.activeSelf);
        Assert.Same(stage._overlayCamera, gun.OverlayCamera);
        // The gun's layer is left to the overlay camera alone: the main camera must not draw it,
        // or it would appear twice.
        Assert.False(cam.DrawsLayer(gun.gameObject.layer));
        Assert.True(stage._overlayCamera!.DrawsLayer(gun.gameObject.layer));

        // Spraying the lower body: the hint goes for good, the jet and the water sound come on, mud comes off.
        var onBody = cam.WorldToScreenPoint(new Vector3(-1.2f, -0.6f, 0f));
        Press(new Vector2(onBody.X, onBody.Y));
        Assert.False(mud.tutorialObject.activeSelf);
        Assert.Equal(1, Prefs.GetInt("Tutorial_L01_S1_Wash", 0));
        // Drags the finger in 20 steps of 0.1 from x -1.2 to 0.7. World points are turned into
        // screen points each time, since the pointer works in screen coordinates.
        for (var i = 0; i < 20; i++)
        {
            var p = cam.WorldToScreenPoint(new Vector3(-1.2f + i * 0.1f, -0.6f, 0f));
            Pointer = new Vector2(p.X, p.Y);
            Frame();
        }
        Assert.True(mud.waterParticles!.activeSelf);
        Assert.True(mud.ScratchSurfaces[0].ErasedFraction > 0.01f);
        // Only the current surface may be scratched, so layer 2 is still untouched under the same
        // strokes.
        Assert.Equal(0f, mud.ScratchSurfaces[1].ErasedFraction);
        var sound = GameObject.FindObjectsOfType<AudioSource>().Single(a => a.clip?.name == "water_spray");
        Assert.True(sound.gameObject.activeSelf);
        // The gun follows the pointer, so it ends at the last point of the sweep, x -1.2 + 1.9 =
        // 0.7, within 0.05.
        Assert.Equal(new Vector2(-1.2f + 1.9f, -0.6f), new Vector2(gun.transform.position.X, gun.transform.position.Y), new Vector2Comparer(0.05f));

        // Layer 1 done: the camera moves to view 1 and layer 2 becomes the surface.
        mud.ScratchSurfaces[0].Fill();
        // The layers have swapped after 1.3 s, while the camera is given another 0.6 s to reach
        // its new view.
        Run(1.3f);
        Assert.False(mud.mudPart1.activeSelf);
        Assert.True(mud.mudPart2.activeSelf);
        Assert.False(mud.mudPart2Sprite.activeSelf);
        Run(0.6f);
        var view1 = mud.CameraViews[1];
        Assert.Equal(view1.cameraMobilePosition, cam.transform.position);
        Assert.Equal(view1.cameraMobileSize, cam.orthographicSize, 3);

        // Layer 2 done: sparkles, the gun leaves, and the stage moves on once the finger is up.
        mud.ScratchSurfaces[1].Fill();
        Run(1.2f);
        Assert.True(mud.IsCompleted);
        Assert.True(stage._sparkles!.activeSelf);
        Assert.Equal(1f, UIManager.Instance!._progressBar!.fillBar!.fillAmount, 3);
        // The task is complete while the finger is still down; gun and task are switched off only
        // after this release.
        Release();
        Run(0.4f);
        Assert.False(gun.gameObject.activeSelf);
        Assert.False(mud.gameObject.activeSelf);
        Assert.Contains("L1_Wash_Mud2_Comp", AnalyticsLog.RecordedFor(AnalyticsBackend.General).Select(r => r.Name));
        WholeLines.Empty(Errors());
    }

    [Theory]
    [InlineData("vehicles/L01/stages/L01_S1_Wash")]
    [InlineData("vehicles/L02/stages/L02_S1_Wash")]
    public void OnASmallDeviceTheWashStageReducesTheWaterGunsJetMistAndSplash(string stageFile)
    {
        // Sets the memory exactly to the stage's own threshold, so a device right at the limit has
        // to count as small.
        DeviceInfo.OverrideSystemMemory(new Stage().lowMemoryThreshold);
        var template = Template.FromText(stageFile, File.ReadAllText(Path.Combine(Root, stageFile + ".json")));
        Assert.NotNull(template);
        var root = template!.Instantiate();
        var stage = root.GetComponent<Stage>()!;
        // The two cars use different MudRemoval classes, so the jet is fetched by type; any other
        // task type fails with a clear message.
        var jet = stage.Tasks.First(t => t is MudRemoval or Tandrel.Velmora.Level2.MudRemoval) switch
        {
            MudRemoval first => first.waterParticles!,
            Tandrel.Velmora.Level2.MudRemoval second => second.waterParticles!,
            var other => throw new InvalidOperationException("not a mud wash: " + other.GetType()),
        };
        var systems = jet.GetComponentsInChildren<ParticleSystem>(includeInactive: true);
        Assert.Equal(new[] { "Stream", "Mist", "Splash" }, systems.Select(s => s.gameObject.name));
        // ToArray reads the authored counts now, before the stage's first frame reduces them. A
        // lazy query would run only at the comparison.
        var authored = systems.Select(s => s.preset!.main.maxParticles).ToArray();

        Frame(); // the stage's first run

        // The log line counts the systems under all of the stage's tasks, not just the three of
        // the jet, and inactive ones are included.
        var underTasks = stage.Tasks.Sum(t => t.GetComponentsInChildren<ParticleSystem>(includeInactive: true).Length);
        Assert.Contains($"[ParticleOptimizer] Reduced particle settings with divider {stage.lowDivider} on {underTasks} systems.", Infos());
        Assert.Equal(authored.Select(n => ParticleReducer.ScaledCount(n, stage.lowDivider)), systems.Select(s => s.main.maxParticles));
        // The jet was reduced while switched off and must not have been turned on by it.
        Assert.False(jet.activeSelf);
    }

    /// <summary>
    /// Treats points within the tolerance as equal. The hash is constant because two points that
    /// count as equal must never hash differently.
    /// </summary>
    private sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector2 v) => 0;
    }
}
