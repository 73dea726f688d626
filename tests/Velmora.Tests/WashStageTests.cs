using Tandrel.DLCSystem;

namespace Velmora.Tests;

/// <summary>
/// The first vehicle's mud wash as a stage template wired the way docs/game-wiring.md describes, played from the
/// level through both layers to the next stage.
/// </summary>
public class WashStageTests : TestWorld
{
    private const string Template = """
    { "objects": [ { "id": "stage", "name": "Root", "components": [
        { "type": "Stage", "fields": { "_tasks": ["#mud:MudRemoval", "#after:CountingTask"], "_mainCamera": "#cam:Camera" } } ],
      "children": [
        { "id": "cam", "name": "Cam", "tag": "MainCamera", "position": [0, 0, -10],
          "components": [ { "type": "Camera", "fields": { "orthographicSize": 5 } } ] },
        { "id": "vis", "name": "Car",
          "children": [
            { "id": "layer1", "name": "Mud1", "components": [ { "type": "ScratchSurface", "fields": { "sprite": "Art/Mud" } } ] },
            { "id": "layer2", "name": "Mud2", "components": [ { "type": "ScratchSurface", "fields": { "sprite": "Art/Mud" } } ] }
          ] },
        { "id": "gun", "name": "Gun", "position": [2, -1], "components": [ { "type": "Tool" } ] },
        { "id": "jet", "name": "Jet", "active": false },
        { "id": "hint", "name": "Hint", "active": false },
        { "id": "c1", "name": "Scratch1", "components": [ { "type": "ScratchController", "fields": {
            "_scratchCardManager": "#layer1:ScratchSurface", "isPercentage": true, "maxPercent": 0.5,
            "onScratchComplete": [ { "target": "#mud:MudRemoval", "call": "SetMudPart", "arg": 1 },
                                   { "target": "#mud:MudRemoval", "call": "NextCameraView" } ] } } ] },
        { "id": "c2", "name": "Scratch2", "components": [ { "type": "ScratchController", "fields": {
            "_scratchCardManager": "#layer2:ScratchSurface", "isPercentage": true, "startingPercent": 0.5, "maxPercent": 0.5,
            "onScratchComplete": [ { "target": "#mud:MudRemoval", "call": "SetMudPart", "arg": 2 } ] } } ] },
        { "id": "mud", "name": "MudWash", "active": false, "components": [
            { "type": "CameraView", "id": "v0", "fields": { "cameraMobilePosition": [0, 1, -10], "cameraMobileSize": 5,
                "cameraTabletPosition": [0, 1, -10], "cameraTabletSize": 6,
                "onViewStart": [ { "target": "#mud:MudRemoval", "call": "SetMudPart", "arg": 0 } ] } },
            { "type": "CameraView", "id": "v1", "fields": { "cameraMobilePosition": [0, -1, -10], "cameraMobileSize": 5,
                "cameraTabletPosition": [0, -1, -10], "cameraTabletSize": 6 } },
            { "type": "MudRemoval", "fields": {
                "parentObject": "#vis", "startedEventString": "L1_Wash_Mud1_Start", "completedEventString": "L1_Wash_Mud2_Comp",
                "_cameraViews": ["#v0", "#v1"], "_scratchCardManagers": ["#layer1:ScratchSurface", "#layer2:ScratchSurface"],
                "waterGun": "#gun:Tool", "waterParticles": "#jet", "tutorialObject": "#hint" } } ] },
        { "id": "after", "name": "Next", "active": false, "components": [ { "type": "CountingTask", "fields": { "parentObject": "#vis" } } ] }
      ] } ] }
    """;

    public WashStageTests()
    {
        DocumentTypes.Register(typeof(Stage).Assembly);
        DocumentTypes.Register(typeof(WashStageTests).Assembly);
        Resources.RegisterLoader<Sprite>(name => name == "Art/Mud" ? Sprite.Solid("Mud", 64, 64, Color.white, 32f) : null);
        Resources.RegisterLoader<Template>(path =>
            path == AssetBundleConverter.BuiltInStagePath("L01_S1_Wash") ? Engine.Template.FromText(path, Template) : null);
        var hub = MakeHub(new LevelSO());
        hub.gameSettings.Percentage = 0.9f;
        MakeUI();
    }

    [Fact]
    public void TheMudWashPlaysThroughBothLayersAndHandsOverToTheNextTask()
    {
        var level = MakeLevel("CityCar", new[] { "L01_S1_Wash" });
        level.StartLevel();
        Frame(3);
        Assert.Empty(Errors());
        var stage = level.CurrentStage!;
        var mud = (MudRemoval)stage.CurrentTask!;
        var next = (CountingTask)stage.Tasks[1];
        Run(0.7f);
        Assert.True(mud.IsStarted);
        Assert.True(mud.tutorialObject!.activeSelf);
        Assert.Equal(new Vector3(0, 1, -10), stage._mainCamera!.transform.position);

        Press();
        Assert.False(mud.tutorialObject.activeSelf);
        Assert.Equal(1, Prefs.GetInt("Tutorial_L01_S1_Wash", 0));
        mud.ScratchSurfaces[0].Fill();
        Run(0.9f);
        Assert.DoesNotContain("L1_Wash_Mud2_Start", AnalyticsLog.RecordedFor(AnalyticsBackend.General).Select(r => r.Name));
        Run(0.2f);
        Assert.Contains("L1_Wash_Mud2_Start", AnalyticsLog.RecordedFor(AnalyticsBackend.General).Select(r => r.Name));
        Run(0.5f);
        Assert.Equal(new Vector3(0, -1, -10), stage._mainCamera.transform.position);

        mud.ScratchSurfaces[1].Fill();
        Run(1.5f);
        Assert.True(mud.IsCompleted);
        Assert.Equal(0, next.Starts); // the finger is still down
        Release();
        Assert.Equal(1, next.Starts);
        Assert.Equal("L1_Wash_Mud2_Comp", AnalyticsLog.RecordedFor(AnalyticsBackend.General).Last().Name);
        Assert.Empty(Errors());
    }
}
