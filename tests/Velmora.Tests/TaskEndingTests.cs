/*
 * Builds small stage documents as JSON text, has them parsed or content-checked, and compares the
 * problems reported with the expected lines in full. Call, Calls and Stage compose the JSON,
 * Problem and NeverHandsOver compose the expected lines, and Cases pairs the two for the theory
 * that parses them. The tests about templates write files below a temporary folder instead, since
 * ContentChecker.CheckAll is given a folder to look through. The constructor must register the
 * component types before a document naming them is read. One further test parses nothing: it goes
 * over the game's task types by reflection and checks their end records.
 */
using System.Reflection;

namespace Velmora.Tests;

/// <summary>
/// The hand-over checked before play: every task type records what its stage must wire for it to ever end, and the
/// content check reports a stage task that can never end (a call its end begins with left out, no helper reporting to
/// it, no hand-over, a hand-over to another stage) when the document loads and in the content tests.
/// </summary>
public sealed class TaskEndingTests : TestWorld, IDisposable
{
    /// <summary>
    /// The name the fixtures are parsed under. Reported problems begin with it, so Problem puts it
    /// in front of each expected line.
    /// </summary>
    private const string Doc = "Stages/Fixture";
    /// <summary>
    /// Where the fixture's task sits: first child of the root object, first component on it. It
    /// holds only while Stage writes the object "t" as the first child; move it and the expected
    /// paths no longer match.
    /// </summary>
    private const string TaskAt = "objects[0].children[0].components[0]";
    /// <summary>
    /// xUnit makes a new instance for each test case, so the fresh GUID gives each case a folder of
    /// its own and files of one case cannot turn up in another's check. The folder itself comes
    /// into being with the first Write.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "velmora-ending-" + Guid.NewGuid().ToString("N"));

    public TaskEndingTests()
    {
        // The first call brings in the types of the game's assembly, the second those of this one,
        // which MisrecordedTask needs because a fixture names it as a component type. The base
        // constructor has already set up the fresh world by the time these run.
        DocumentTypes.Register(typeof(Stage).Assembly);
        DocumentTypes.Register(typeof(TaskEndingTests).Assembly);
    }

    public void Dispose()
    {
        // Cases that never call Write have no folder, and Directory.Delete throws for a missing
        // one; that is the one failure swallowed here.
        try { Directory.Delete(_root, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    /// <summary>A test task whose end record names a finisher it does not have.</summary>
    [EndsThroughCall("Finish")]
    [HandsOverItself]
    public sealed class MisrecordedTask : Task
    {
    }

    [Fact]
    public void EveryTaskTypeOfTheGameRecordsHowItEndsWithMembersItHas()
    {
        // Task itself and abstract types are left out, as neither can be put on an object. The
        // scan covers the game's assembly alone, so MisrecordedTask, whose record is wrong on
        // purpose, does not fail this test.
        var tasks = typeof(Stage).Assembly.GetTypes()
            .Where(t => typeof(Task).IsAssignableFrom(t) && t != typeof(Task) && !t.IsAbstract)
            .ToList();
        // Guards against a scan that finds too little: with an empty list there would be no faults
        // either, and the test would pass without having checked anything. Removing task types
        // until 60 or fewer remain fails here.
        Assert.True(tasks.Count > 60, $"only {tasks.Count} task types found");
        // Gathers three kinds of fault into one list, so a single run shows them together: no
        // record at all, two contradicting ways of handing over, and a record naming a member the
        // type lacks. A type can appear more than once. Passing true to GetCustomAttribute asks
        // for attributes inherited from a base task as well, so a clash between a subclass and its
        // base counts too.
        var faults = tasks.Where(t => !TaskEndingCheck.HasRecord(t)).Select(t => $"{t.FullName}: no record of how it hands over")
            .Concat(tasks.Where(t => t.GetCustomAttribute<HandsOverItselfAttribute>(true) is not null && t.GetCustomAttribute<HandsOverThroughAttribute>(true) is not null)
                .Select(t => $"{t.FullName}: records that it hands over itself and through its wiring"))
            .Concat(tasks.SelectMany(t => TaskEndingCheck.MissingMembers(t).Select(m => $"{t.FullName}: names {m}, which is not there")));
        WholeLines.Empty(faults);
    }

    // ------------------------------------------------------------------ fixtures

    private static string Call(string target, string method, string? arg = null) =>
        $$"""{ "target": "{{target}}", "call": "{{method}}"{{(arg is null ? "" : $", \"arg\": {arg}")}} }""";

    /// <summary>
    /// Joins calls into a JSON array. Without arguments it gives "[]", the text the cases also
    /// write directly for an event that raises nothing.
    /// </summary>
    private static string Calls(params string[] calls) => "[" + string.Join(", ", calls) + "]";

    /// <summary>
    /// The call that counts as a hand-over: LoadNextTask on the Stage component of the object with
    /// id "stage". The part after the colon picks the component; several cases leave it out and
    /// write plain "#t".
    /// </summary>
    private static readonly string ToStage = Call("#stage:Stage", "LoadNextTask");

    /// <summary>A stage whose one task is <paramref name="taskType"/> with <paramref name="taskFields"/>; a trigger
    /// object ("tap") raises <paramref name="tapCalls"/>; <paramref name="more"/> are further objects.</summary>
    private static string Stage(string taskType, string taskFields, string tapCalls, string more = "") => $$"""
        {
          "objects": [
            { "id": "stage", "components": [ { "type": "Stage", "fields": { "_tasks": ["#t"] } } ],
              "children": [
                { "id": "t", "components": [ { "type": "{{taskType}}", "fields": { {{taskFields}} } } ] },
                { "id": "tap", "components": [ { "type": "Tandrel.Velmora.TaskOnEnable", "fields": { "onEnable": {{tapCalls}} } } ] }{{more}}
              ] }
          ]
        }
        """;

    /// <summary>
    /// The type is the class's short name even where the fixture spells it with its namespace:
    /// Tandrel.Velmora.CargoLevel.CargoSideBuff is expected back as CargoSideBuff. The 't' is the
    /// id Stage gives the task's object.
    /// </summary>
    private static string Problem(string type, string message, string at = TaskAt) => $"{Doc}: {at}: {type} 't' {message}";

    /// <summary>
    /// The place depends on what is there to point at. If the event is missing, the problem sits on
    /// the task component (TaskAt); if the event has calls but none asks for the next task, it sits
    /// on the event, as TaskAt + ".fields.onStageCompleted".
    /// </summary>
    private static string NeverHandsOver(string type, string eventName, string at = TaskAt) =>
        Problem(type, $"never hands over: nothing in its {eventName} asks for the next task (wire it to the stage's LoadNextTask or LoadTaskWithDelay)", at);

    /// <summary>
    /// Each row holds a label, the stage's JSON and the lines expected from the check, with an
    /// empty array for a stage that is wired completely. Wired stages stand beside ones lacking a
    /// wire, so a check that reports too much fails here just as one that reports too little. For
    /// "foam cannon never started" the tap raises "[]", nothing calls Complete, and the one line
    /// expected is Problem("FoamCleaning", "can never end: nothing in the stage calls its
    /// Complete").
    /// </summary>
    public static TheoryData<string, string, string[]> Cases()
    {
        // A ready field for the taskFields argument. Rows that set another field as well put it in
        // front, separated by a comma.
        var handOver = $"\"onStageCompleted\": {Calls(ToStage)}";
        // This raw string is not interpolated, so ONREWARDED and ONSKIP are plain markers that
        // each row replaces with a call list. The leading comma is needed because Stage puts this
        // text straight after the "tap" object. That makes the offer the third child, hence
        // children[2] in the path expected for its skip.
        var offer = """, { "id": "offer", "components": [ { "type": "ShowRewarded", "fields": { "onRewarded": ONREWARDED, "onSkip": ONSKIP } } ] }""";
        // Names here follow the code and must not be evened out. LoadTaskWIthDelay, with its
        // capital I, is called on the task, while LoadTaskWithDelay in NeverHandsOver belongs to
        // the stage. Likewise a ScratchCollision or CarLifter in the document meets the need that
        // the report words as SparkContact or JackLifter.
        return new TheoryData<string, string, string[]>
        {
            // Ends through a call, hands over through its event.
            { "foam cannon wired", Stage("FoamCleaning", handOver, Calls(Call("#t:FoamCleaning", "Complete"))), Array.Empty<string>() },
            { "foam cannon never started", Stage("FoamCleaning", handOver, "[]"), new[] { Problem("FoamCleaning", "can never end: nothing in the stage calls its Complete") } },
            { "foam cannon without its hand-over", Stage("FoamCleaning", "", Calls(Call("#t:FoamCleaning", "Complete"))), new[] { NeverHandsOver("FoamCleaning", "onStageCompleted") } },
            {
                "foam cannon handing over nowhere", Stage("FoamCleaning", $"\"onStageCompleted\": {Calls(Call("#tap", "SetActive", "false"))}", Calls(Call("#t", "Complete"))),
                new[] { NeverHandsOver("FoamCleaning", "onStageCompleted", TaskAt + ".fields.onStageCompleted") }
            },
            // Two calls, then it hands over itself: both must be wired.
            { "moss wash wired", Stage("MossRemoval", "", Calls(Call("#t", "Complete"), Call("#t", "LoadTaskWIthDelay"))), Array.Empty<string>() },
            { "moss wash without its delayed hand-over", Stage("MossRemoval", "", Calls(Call("#t", "Complete"))), new[] { Problem("MossRemoval", "can never end: nothing in the stage calls its LoadTaskWIthDelay") } },
            // One call, then by itself.
            { "foam rinse wired", Stage("FoamRinsing", "", Calls(Call("#t", "CompleteTask"))), Array.Empty<string>() },
            { "foam rinse never started", Stage("FoamRinsing", "", "[]"), new[] { Problem("FoamRinsing", "can never end: nothing in the stage calls its CompleteTask") } },
            // The info card hands over itself unless its pop-out is off.
            { "info card closing itself", Stage("BasicTask", "", Calls(Call("#t", "Close"))), Array.Empty<string>() },
            { "info card without pop-out, unwired", Stage("BasicTask", "\"stopPoppingAnimation\": true", Calls(Call("#t", "Close"))), new[] { NeverHandsOver("BasicTask", "onStageCompleted") } },
            { "info card without pop-out, wired", Stage("BasicTask", $"\"stopPoppingAnimation\": true, {handOver}", Calls(Call("#t", "Close"))), Array.Empty<string>() },
            // A running-by-itself sequence needs no start call.
            { "replacement running by itself", Stage("ReplaceItems", $"\"isAuto\": true, {handOver}", "[]"), Array.Empty<string>() },
            { "replacement never started", Stage("ReplaceItems", handOver, "[]"), new[] { Problem("ReplaceItems", "can never end: nothing in the stage calls its StartReplacementSequence") } },
            // The task's own hand-over method, bound to its event.
            {
                "insect spray through its own hand-over", Stage("InsectSpray", $"\"onStageCompleted\": {Calls(Call("#t", "LoadNextTask"))}", Calls(Call("#t", "checkForCompletion"))),
                Array.Empty<string>()
            },
            {
                "stickers through their own hand-over", Stage("StickerScrapper", $"\"onCompletion\": {Calls(Call("#t", "StageCompleted"))}", Calls(Call("#t", "RemoveSticker", "\"#tap\""))),
                Array.Empty<string>()
            },
            // A helper component reports to it in code.
            {
                "side buff with its contact", Stage("Tandrel.Velmora.CargoLevel.CargoSideBuff", handOver, "[]",
                    """, { "id": "buffer", "components": [ { "type": "ScratchCollision", "fields": { "cargoSideBuff": "#t" } } ] }"""),
                Array.Empty<string>()
            },
            {
                "side buff without a contact", Stage("Tandrel.Velmora.CargoLevel.CargoSideBuff", handOver, "[]"),
                new[] { Problem("CargoSideBuff", "can never end: no SparkContact in the stage names it in cargoSideBuff or cheverletDoorFix") }
            },
            // The jack arms the wheel's tap.
            {
                "tyre change on its jack", Stage("TyreChangeCar", "", Calls(Call("#t", "PerformAction"), Call("#t", "Complete")),
                    """, { "id": "jack", "components": [ { "type": "CarLifter", "fields": { "tyreChangeScript": "#t" } } ] }"""),
                Array.Empty<string>()
            },
            {
                "tyre change without a jack", Stage("TyreChangeCar", "", Calls(Call("#t", "PerformAction"), Call("#t", "Complete"))),
                new[] { Problem("TyreChangeCar", "can never end: no JackLifter in the stage names it in tyreChangeScript") }
            },
            // The hand-over goes through the offer the task opens.
            {
                "paint job through its offer", Stage("PaintJobCar", "\"rewarded\": \"#offer\"", Calls(Call("#t", "Complete")),
                    offer.Replace("ONREWARDED", Calls(ToStage)).Replace("ONSKIP", Calls(ToStage))),
                Array.Empty<string>()
            },
            {
                "paint job whose offer's skip stays", Stage("PaintJobCar", "\"rewarded\": \"#offer\"", Calls(Call("#t", "Complete")),
                    offer.Replace("ONREWARDED", Calls(ToStage)).Replace("ONSKIP", "[]")),
                new[] { NeverHandsOver("PaintJobCar", "rewarded's onSkip", "objects[0].children[2].components[0].fields.onSkip") }
            },
            {
                "paint job without an offer", Stage("PaintJobCar", "", Calls(Call("#t", "Complete"))),
                new[] { Problem("PaintJobCar", "never hands over: its rewarded names nothing, and its hand-over goes through that one's onRewarded and onSkip") }
            },
            // Its end goes on in the level-end sequence its field names.
            {
                "paint job's level end answered", Stage("PaintJob", "\"rewardedViewPart\": \"#end\"", Calls(Call("#t", "PaintJobComplete"), Call("#end", "ShowNextReward")),
                    """, { "id": "end", "components": [ { "type": "RewardedAtEnd" } ] }"""),
                Array.Empty<string>()
            },
            {
                "paint job's level end unanswered", Stage("PaintJob", "\"rewardedViewPart\": \"#end\"", Calls(Call("#t", "PaintJobComplete")),
                    """, { "id": "end", "components": [ { "type": "RewardedAtEnd" } ] }"""),
                new[] { Problem("PaintJob", "can never end: nothing in the stage calls its rewardedViewPart's ShowNextReward") }
            },
            // A vehicle's member, found by its full name: its own record holds.
            {
                "sports car's mud through its report", Stage("Tandrel.Velmora.PorscheLevel.MudRemoval", handOver, Calls(Call("#t", "SetMudPart", "0"))),
                Array.Empty<string>()
            },
            {
                "sports car's mud without its hand-over", Stage("Tandrel.Velmora.PorscheLevel.MudRemoval", "", Calls(Call("#t", "SetMudPart", "0"))),
                new[] { NeverHandsOver("MudRemoval", "onStageCompleted") }
            },
            {
                "tyre wash never going back outside", Stage("Tandrel.Velmora.PorscheLevel.TireCleaning", "", Calls(Call("#t", "SetMudPart", "0"))),
                new[] { Problem("TireCleaning", "can never end: nothing in the stage calls its ChangeTask") }
            },
            // A hand-over to a stage that does not play the task.
            {
                "hand-over to another stage", Stage("FoamCleaning", $"\"onStageCompleted\": {Calls(Call("#other:Stage", "LoadNextTask"))}", Calls(Call("#t", "Complete")),
                    """, { "id": "other", "components": [ { "type": "Stage" } ] }"""),
                new[]
                {
                    Problem("FoamCleaning", "never hands over: the LoadNextTask in its onStageCompleted goes to \"#other:Stage\", outside the stage that plays it ('stage')",
                        TaskAt + ".fields.onStageCompleted[0]"),
                }
            },
            // A record that names a finisher the task does not have.
            {
                "record naming a missing finisher", Stage("MisrecordedTask", "", "[]"),
                new[]
                {
                    Problem("MisrecordedTask", "can never end: its end record names Finish on MisrecordedTask, which is not there"),
                    Problem("MisrecordedTask", "can never end: nothing in the stage calls its Finish"),
                }
            },
        };
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheCheckReportsExactlyTheWiresAStageTaskLacks(string @case, string stage, string[] expected)
    {
        // Parsing alone runs the ending check; nothing is instantiated here. The result carries
        // the problems and the document side by side, so a faulty task does not cost the stage its
        // document.
        var result = Document.Parse(Doc, stage);

        Assert.NotNull(result.Document); // reported, but the stage still builds
        // Compares the whole list, so an unexpected extra problem fails a row too. The rows
        // expecting an empty array depend on that.
        WholeLines.Equal(expected, result.Errors, @case);
    }

    [Fact]
    public void AStageWhoseTaskCanNeverEndLogsTheProblemWholeWhenItLoadsAndStillBuilds()
    {
        // Goes in through Template.FromText, where problems end up in the log and not in a
        // returned list. The fixture's start call is wired and its hand-over left out, so one
        // problem is due.
        var template = Template.FromText(Doc, Stage("FoamCleaning", "", Calls(Call("#t", "Complete"))));

        Assert.NotNull(template);
        // Read before Instantiate, which shows that loading by itself logs the problem. TestWorld
        // resets the log for each test, so no other test's errors are in it.
        WholeLines.Equal(new[] { NeverHandsOver("FoamCleaning", "onStageCompleted") }, Errors());
        var built = template!.Instantiate();
        // Single throws unless the stage has exactly one task, so this also shows that "#t" in
        // _tasks was resolved despite the reported problem.
        Assert.IsType<FoamCleaning>(built.GetComponent<Stage>()!.Tasks.Single());
    }

    /// <summary>An info card kept in a template: its tap is wired inside the template, its hand-over by the stage's override.</summary>
    private void WriteCardTemplate(bool wiresItsClose) =>
        Write("Templates/Card", $$"""
            { "objects": [ { "id": "card", "components": [
                { "type": "BasicTask", "fields": { "stopPoppingAnimation": true } },
                { "type": "Tandrel.Velmora.TaskOnEnable", "fields": { "onEnable": {{(wiresItsClose ? Calls(Call("#card:BasicTask", "Close")) : "[]")}} } } ] } ] }
            """);

    private void Write(string name, string json)
    {
        // The name doubles as the path below the root, without its extension: "Templates/Card"
        // becomes Templates/Card.json, and a stage refers to it by that same name. The subfolder
        // has to be created first, as File.WriteAllText does not make one.
        var file = Path.Combine(_root, name + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
    }

    /// <summary>
    /// Each row leaves out at most one of the two wires, so at most one problem is due; an empty
    /// string stands for none. The card has its pop-out turned off, without which it would hand
    /// over by itself and the last row would have nothing to report.
    /// </summary>
    [Theory]
    [InlineData(true, true, "")]
    [InlineData(false, true, "can never end: nothing in the stage calls its Close")]
    [InlineData(true, false, "never hands over: nothing in its onStageCompleted asks for the next task (wire it to the stage's LoadNextTask or LoadTaskWithDelay)")]
    public void AContentCheckLooksIntoTheTemplateATaskSitsIn(bool templateWiresClose, bool stageWiresHandOver, string problem)
    {
        WriteCardTemplate(templateWiresClose);
        // The override adds the hand-over to the BasicTask that comes from the template, so the
        // check has to see the template and the override combined. The text starts with a comma
        // because it follows the "template" value; the empty string leaves the instance as the
        // template has it.
        var over = stageWiresHandOver ? $$""", "override": { ":BasicTask": { "onStageCompleted": {{Calls(ToStage)}} } }""" : "";
        Write("Stages/Intro", $$"""
            { "objects": [ { "id": "stage", "components": [ { "type": "Stage", "fields": { "_tasks": ["#card:BasicTask"] } } ],
                "children": [ { "id": "card", "template": "Templates/Card"{{over}} } ] } ] }
            """);

        // Only "Stages" is named for checking, yet the card's wiring lies in Templates, so the
        // check must follow the reference. Both files have to be written by now.
        var problems = ContentChecker.CheckAll(_root, "Stages");

        // The path stops at the child object and has no components index, because the task
        // component is written in the template and not in this document.
        var expected = problem.Length == 0 ? Array.Empty<string>() : new[] { $"Stages/Intro: objects[0].children[0]: BasicTask 'card' {problem}" };
        WholeLines.Equal(expected, problems);
    }

    [Fact]
    public void ATaskInATemplateThatCannotBeReadIsLeftUncheckedRatherThanReportedWrongly()
    {
        Write("Stages/Intro", """
            { "objects": [ { "id": "stage", "components": [ { "type": "Stage", "fields": { "_tasks": ["#card:BasicTask"] } } ],
                "children": [ { "id": "card", "template": "Templates/Missing" } ] } ] }
            """);

        // The missing template is the single problem expected. Its contents are unknown, so
        // neither a "can never end" line nor a complaint about "#card:BasicTask" in _tasks may be
        // added to it.
        WholeLines.Equal(new[] { "Stages/Intro: objects[0].children[0]: template \"Templates/Missing\" not found" }, ContentChecker.CheckAll(_root, "Stages"));
    }
}
