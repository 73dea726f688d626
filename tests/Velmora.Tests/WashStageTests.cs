/*
 * Plays the mud wash stage from document text: a level loads it as a template, and the test then
 * fills the two mud layers in turn, checking the camera, hint, water jet, analytics names and
 * hand-over. The text has two forms, the second derived from the first by replacing passages, so
 * an edit to the first must keep those passages recognisable. The constructor sets up types,
 * sprite, hub and interface before the level starts, and the same expectations hold for both
 * forms.
 */
using Tandrel.DLCSystem;

namespace Velmora.Tests;

/// <summary>
/// The first vehicle's mud wash as a stage template wired the way docs/game-wiring.md describes, played from the
/// level through both layers to the next stage: written out, and built from shared templates (the camera with an
/// override, the gun with its jet reached by path inside it), which must play the same.
/// </summary>
public class WashStageTests : TestWorld
{
    /// <summary>
    /// The events drive the order of play: view v0 sets mud part 0 as it starts, the first
    /// controller's completion sets part 1 and moves to the next view, and the second controller's
    /// completion sets part 2. The task lists the layers in the same order, so ScratchSurfaces[0]
    /// completes c1 and ScratchSurfaces[1] completes c2.
    /// </summary>
    private const string WrittenOut = """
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

    // The same stage on shared pieces: the camera's template has another size (the instance overrides it), the gun's
    // template shows its jet (the instance hides it), and the task reaches the jet inside the gun.
    private const string CameraTemplate = """
    { "objects": [ { "name": "Cam", "tag": "MainCamera", "position": [0, 0, -10],
        "components": [ { "type": "Camera", "fields": { "orthographicSize": 3 } } ] } ] }
    """;

    /// <summary>
    /// The jet is active here and the root has no position, so the instance has to hide the jet and
    /// place the gun at (2, -1) to match the written-out stage.
    /// </summary>
    private const string GunTemplate = """
    { "objects": [ { "name": "Gun", "components": [ { "type": "Tool" } ], "children": [ { "name": "Jet" } ] } ] }
    """;

    /// <summary>
    /// The swaps run from the innermost outwards, each on the result of the one before. The gun's
    /// swap removes the object with the id "jet", so waterParticles must then be redirected to
    /// "#gun/Jet" or it would name an id that is gone.
    /// </summary>
    private static readonly string FromTemplates = Swap(Swap(Swap(WrittenOut,
        """{ "id": "cam", "name": "Cam", "tag": "MainCamera", "position": [0, 0, -10], "components": [ { "type": "Camera", "fields": { "orthographicSize": 5 } } ] },""",
        """{ "template": "Templates/Cam", "id": "cam", "override": { ":Camera": { "orthographicSize": 5 } } },"""),
        """{ "id": "gun", "name": "Gun", "position": [2, -1], "components": [ { "type": "Tool" } ] }, { "id": "jet", "name": "Jet", "active": false },""",
        """{ "template": "Templates/Gun", "id": "gun", "position": [2, -1], "override": { "Jet": { "active": false } } },"""),
        "\"waterParticles\": \"#jet\"", "\"waterParticles\": \"#gun/Jet\"");

    /// <summary>Replaces one passage, whatever its line breaks and indentation; a passage that isn't there fails loudly.</summary>
    private static string Swap(string text, string passage, string replacement)
    {
        // The passage is cut at its spaces, each piece is escaped, and the pieces are joined by
        // optional whitespace, so a passage written on one line matches text that breaks and
        // indents between the same pieces.
        var pattern = string.Join(@"\s*", passage.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(System.Text.RegularExpressions.Regex.Escape));
        // The replacement is read as a regex replacement pattern, in which a dollar sign would be
        // special; the ones passed here contain none.
        var swapped = System.Text.RegularExpressions.Regex.Replace(text, pattern, replacement);
        // Replace returns the text unchanged when nothing matches. Without this check a drifted
        // passage would leave the written-out form in place and the templates untested.
        if (swapped == text) throw new InvalidOperationException("passage not found: " + passage);
        return swapped;
    }

    public WashStageTests()
    {
        DocumentTypes.Register(typeof(Stage).Assembly);
        DocumentTypes.Register(typeof(WashStageTests).Assembly);
        Resources.RegisterLoader<Sprite>(name => name == "Art/Mud" ? Sprite.Solid("Mud", 64, 64, Color.white, 32f) : null);
        var hub = MakeHub(new LevelSO());
        hub.gameSettings.Percentage = 0.9f;
        MakeUI();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheMudWashPlaysThroughBothLayersAndHandsOverToTheNextTask(bool fromTemplates)
    {
        var stageText = fromTemplates ? FromTemplates : WrittenOut;
        // The stage text is served under the built-in path of L01_S1_Wash, the stage name the
        // level is given below. Other paths get null from this loader.
        Resources.RegisterLoader<Template>(path => path switch
        {
            "Templates/Cam" => Engine.Template.FromText(path, CameraTemplate),
            "Templates/Gun" => Engine.Template.FromText(path, GunTemplate),
            _ when path == AssetBundleConverter.BuiltInStagePath("L01_S1_Wash") => Engine.Template.FromText(path, stageText),
            _ => null,
        });
        var level = MakeLevel("CityCar", new[] { "L01_S1_Wash" });
        level.StartLevel();
        Frame(3);
        // Errors are checked before the casts below, with their text as the message, so a wiring
        // mistake is reported by its own words.
        Assert.True(!Errors().Any(), string.Join("\n", Errors()));
        var stage = level.CurrentStage!;
        var mud = (MudRemoval)stage.CurrentTask!;
        var next = (CountingTask)stage.Tasks[1];
        Run(0.7f);
        Assert.True(mud.IsStarted);
        Assert.True(mud.tutorialObject!.activeSelf);
        Assert.Equal(new Vector3(0, 1, -10), stage._mainCamera!.transform.position);
        // The view asks for size 5 on mobile and 6 on tablet, so 5 shows that the mobile values
        // were used.
        Assert.Equal(5f, stage._mainCamera.orthographicSize);
        Assert.False(mud.waterParticles!.activeSelf);

        Press();
        Assert.True(mud.waterParticles.activeSelf);
        Assert.False(mud.tutorialObject.activeSelf);
        Assert.Equal(1, Prefs.GetInt("Tutorial_L01_S1_Wash", 0));
        // Filling the first layer completes its controller, which calls SetMudPart(1) and
        // NextCameraView. The second part's start name is still absent after 0.9 s and present
        // after 1.1 s, which brackets its delay.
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
        WholeLines.Empty(Errors());
    }
}
