/*
 * Builds a whole stage from JSON text and plays it through to its third task. The template is
 * parsed and instantiated, the stage is bound to a level and its first task loaded; after that the
 * test only advances time and moves the finger. Each of the first two tasks calls LoadNextTask on
 * the stage through its onStageCompleted entry, so reaching the counting task proves that the
 * references, the event wiring and both tasks work together.
 */
namespace Velmora.Tests;

/// <summary>
/// A workshop stage written as data, the way the vehicles' templates wire it: a data-driven part swap run on its own
/// and handing over through its wired event, then a pipe cut whose contact names its owner by reference and whose
/// end is bound to the stage. Played with a scripted finger.
/// </summary>
public sealed class WorkshopTemplateTests : ShippedContentWorld
{
    /// <summary>
    /// The JSON names CountingTask, a type of this test assembly, so the assembly is registered
    /// before any template text is read.
    /// </summary>
    public WorkshopTemplateTests() : base("workshop-template")
    {
        LoadShippedAssets();
        DocumentTypes.Register(typeof(CountingTask).Assembly);
    }

    /// <summary>
    /// "#id" refers to an object and "#id:Type" to a component on it. The order of _tasks decides
    /// what each LoadNextTask call starts, and the three task objects begin inactive. The grinder's
    /// ChingariCollision points back to its task through cargoSideBuff, while the task points to
    /// the grinder through buffMachine, so renaming an id means changing both ends.
    /// </summary>
    private const string Json = """
    { "objects": [ { "id": "stage", "name": "L05_S4_Door", "components": [
        { "type": "Stage", "fields": { "_tasks": ["#swap:ReplaceItems", "#pipe:ChingariCut", "#next:CountingTask"], "_mainCamera": "#cam:Camera" } } ],
      "children": [
        { "id": "cam", "name": "Cam", "tag": "MainCamera", "position": [0, 0, -10], "components": [ { "type": "Camera" } ] },
        { "id": "vis", "name": "Visuals", "children": [
          { "id": "front", "name": "Front", "children": [
            { "id": "old", "name": "OldBumper", "position": [0, -2], "components": [ { "type": "SpriteRenderer", "fields": { "sprite": "parts/bumper_damaged" } } ] },
            { "id": "new", "name": "NewBumper", "position": [0, -2], "active": false, "components": [ { "type": "SpriteRenderer", "fields": { "sprite": "parts/bumper_new" } } ] } ] },
          { "id": "step", "name": "BumperStep", "components": [ { "type": "ReplacementStep", "fields": {
              "oldObject": "#old", "newObject": "#new", "requiresHammer": false, "eventName": "L5_Front_Bumper_Swap" } } ] } ] },
        { "id": "swap", "name": "BumperSwap", "active": false, "components": [ { "type": "ReplaceItems", "fields": {
            "parentObject": "#vis", "isAuto": true, "steps": ["#step:ReplacementStep"],
            "onStageCompleted": [ { "target": "#stage:Stage", "call": "LoadNextTask" } ] } } ] },
        { "id": "pipevis", "name": "PipeVisuals", "active": false, "children": [
          { "id": "p1", "name": "Pipe1", "tag": "CollisionObject", "position": [-1, 0], "components": [
            { "type": "SpriteRenderer", "fields": { "sprite": "parts/pipe_piece" } }, { "type": "BoxCollider2D", "fields": { "size": [0.5, 0.5] } } ] },
          { "id": "p2", "name": "Pipe2", "tag": "CollisionObject", "position": [1, 0], "components": [
            { "type": "SpriteRenderer", "fields": { "sprite": "parts/pipe_piece" } }, { "type": "BoxCollider2D", "fields": { "size": [0.5, 0.5] } } ] },
          { "id": "newpipe", "name": "NewPipe", "active": false, "components": [ { "type": "SpriteRenderer", "fields": { "sprite": "parts/pipe_new" } } ] },
          { "id": "grinder", "name": "Grinder", "position": [3, -3], "components": [
            { "type": "SpriteRenderer", "fields": { "sprite": "tools/grinder" } },
            { "type": "CircleCollider2D", "fields": { "radius": 0.1, "isTrigger": true } },
            { "type": "ChingariCollision", "fields": { "cargoSideBuff": "#pipe:ChingariCut", "scratchObjects": ["#p1", "#p2"], "eventPrefix": "L5_Door_Pipe_" } } ] },
          { "id": "sparks", "name": "Sparks", "active": false } ] },
        { "id": "pipe", "name": "PipeCut", "active": false, "components": [ { "type": "ChingariCut", "fields": {
            "parentObject": "#pipevis", "timer": [0, 0], "buffMachine": "#grinder", "chingariParticles": "#sparks",
            "NewPieces": "#newpipe", "doorFixEventComp": "L5_Door_Pipe_Comp",
            "onStageCompleted": [ { "target": "#stage:Stage", "call": "LoadNextTask" } ] } } ] },
        { "id": "next", "name": "Next", "active": false, "components": [ { "type": "CountingTask" } ] }
      ] } ] }
    """;

    [Fact]
    public void TheSwapRunsByItselfThenThePipeIsCutWithTheFingerAndTheStageMovesOn()
    {
        MakeUI();
        var template = Template.FromText("Stages/L05_S4_Door", Json);
        Assert.NotNull(template);
        var stage = template!.Instantiate().GetComponent<Stage>()!;
        // Index 2 is the third entry of _tasks; the cast also fails at once if that reference
        // resolved to another type.
        var next = (CountingTask)stage.Tasks[2];
        // The level lists the same stage name as the template's root object, and binding comes
        // before the first task is loaded.
        stage.Bind(MakeLevel("Saloon", new[] { "L05_S4_Door" }));
        stage.LoadNextTask();

        Run(2.3f + 1.6f); // the swap, then the hand-over 1.5 s later
        Assert.Contains("L5_Front_Bumper_Swap", Events());
        Assert.Same(stage.Tasks[1], stage.CurrentTask);
        Run(0.7f); // the cutter slides in; no views, so the task is live at once

        // The pipes stand at x = -1 and x = 1, and the finger goes to 540 - 240 = 300 and 540 +
        // 240 = 780, which takes one world unit as 240 pixels around a centre of 540. Moving a
        // pipe or changing the camera's size means changing these numbers.
        foreach (var x in new[] { 540 - 240, 540 + 240 })
        {
            // The pointer is placed before the press, so the touch begins at the pipe and not
            // where the last one ended.
            Pointer = new Vector2(x, 1200);
            Down = true;
            Run(2.1f);
            Down = false;
            // Time with the finger lifted separates the two cuts into two presses.
            Run(0.6f);
        }
        Assert.Contains("L5_Door_Pipe_2Cut", Events());
        Assert.Contains("L5_Door_Pipe_Comp", Events());
        Run(1f); // the new pipe settles, then the hand-over
        // Exactly one start shows that the pipe task handed over, and did so only once.
        Assert.Equal(1, next.Starts);
        WholeLines.Empty(Errors());
    }
}
