/*
 * Checks which analytics names a task sends, to which service and in what form. Playing builds a
 * level, a stage and a probe task; the tests then load the stage or call the task's logging
 * methods directly, and read back AnalyticsLog, the shared record of what went out. Names are
 * underscore-separated and the last part decides the treatment: Start and Show open an attribution
 * level, Comp and Close finish it, and other endings go to the remaining services alone.
 */
namespace Velmora.Tests;

public class TaskAnalyticsTests : TestWorld
{
    /// <summary>
    /// The name is split at underscores, the given number of leading parts and the last part are
    /// dropped, and the prefix goes in front of the rest. L1_Wash_Mud1_Start with 1 leaves
    /// Wash_Mud1, giving Truck_Wash_Mud1. If nothing would be left, as with four parts and 3 to
    /// drop, the input comes back whole and without the prefix.
    /// </summary>
    [Theory]
    [InlineData("L1_Wash_Mud1_Start", "Truck", 1, "Truck_Wash_Mud1")]
    [InlineData("L3_Paint_Start", "Van", 1, "Van_Paint")]
    [InlineData("L2_Show", "Van", 1, "L2_Show")]         // two parts: unchanged
    [InlineData("Show", "Van", 1, "Show")]
    [InlineData("L2__Wash_Start", "Bus", 1, "Bus__Wash")] // empty parts are kept
    [InlineData("L1_Wash_Mud1_Start", "Truck", 2, "Truck_Mud1")]
    [InlineData("L1_Wash_Mud1_Start", "Truck", 3, "L1_Wash_Mud1_Start")]
    [InlineData("L1_Wash_Mud1_Start", "Truck", 0, "Truck_L1_Wash_Mud1")]
    public void ReplaceAndTrimDropsTheLeadingPartsAndTheLast(string input, string prefix, int parts, string expected) =>
        Assert.Equal(expected, Task.ReplaceAndTrim(input, prefix, parts));

    /// <summary>
    /// A started second counts in full, so 0.01 gives 1, while exact values, zero included, stay as
    /// they are.
    /// </summary>
    [Theory]
    [InlineData(12.2f, "13")]
    [InlineData(12.0f, "12")]
    [InlineData(0.01f, "1")]
    [InlineData(0f, "0")]
    public void PlaytimeIsTheCeilingInWholeSeconds(float seconds, string expected) =>
        Assert.Equal(expected, Task.PlaytimeText(seconds));

    private (Stage stage, TapProbe task, Level level) Playing(string vehicleName = "Truck", int startingLevelID = 100)
    {
        var levelGo = new GameObject("Level");
        var level = levelGo.AddComponent<Level>();
        level.vehicleName = vehicleName;
        level.startingLevelID = startingLevelID;
        var stage = MakeStage();
        stage.Bind(level);
        var task = AddTask<TapProbe>(stage, "Task");
        // The stage is held in a static field shared by the tasks. It is set by hand because
        // several tests log without loading the stage, and the vehicle name is reached through it.
        Task._stage = stage;
        return (stage, task, level);
    }

    /// <summary>
    /// One "backend:kind:name" text per record, in sending order, so comparing the arrays checks
    /// the order as well.
    /// </summary>
    private static string[] Sent() => AnalyticsLog.Recorded.Select(r => $"{r.Backend}:{r.Kind}:{r.Name}").ToArray();

    [Fact]
    public void AStartNameGoesToEveryServiceAfterTheAttributionStartWithTheSubLevelNumber()
    {
        var (stage, task, _) = Playing();
        // Added to the level's starting number: 100 + 3 gives the 103 expected below.
        task.levelID = 3;
        task.startedEventString = "L1_Wash_Mud1_Start";
        // Starting the task is what sends its start name; the test makes no logging call itself.
        stage.LoadNextTask();

        Assert.Equal(new[]
        {
            "Attribution:Event:level_started",
            "General:Event:L1_Wash_Mud1_Start",
            "Second:GameData:{\"L1\":{\"Wash\":{\"Mud1\":\"Start\"}}}",
            "Game:Start:L1_Wash_Mud1",
        }, Sent());
        var start = AnalyticsLog.RecordedFor(AnalyticsBackend.Attribution)[0];
        // The vehicle name replaces the leading L1 and the closing Start is cut, as ReplaceAndTrim
        // does with one part.
        Assert.Equal("Truck_Wash_Mud1", start["activity_name"]);
        Assert.Equal("103", start["level"]);
    }

    [Fact]
    public void AStartNameWithoutAVehicleNameSendsNothingWhileACompletionStillGoesOut()
    {
        var (stage, task, _) = Playing(vehicleName: "");
        // An empty vehicle name stops the start for every service, not just for attribution.
        task.LogStartEvent("L1_Wash_Mud1_Start");
        Assert.Empty(AnalyticsLog.Recorded);

        task.LogCompleteEvent("L1_Wash_Mud1_Comp");
        // No attribution record is among these three, and the closing Comp has become the kind
        // Complete.
        Assert.Equal(new[] { "General:Event:L1_Wash_Mud1_Comp", "Second:GameData:{\"L1\":{\"Wash\":{\"Mud1\":\"Comp\"}}}", "Game:Complete:L1_Wash_Mud1" }, Sent());
    }

    [Fact]
    public void AnInfoCardWithItsSwitchOffSendsNoStartOrCompletionNames()
    {
        var (stage, _, _) = Playing();
        var card = AddTask<BasicTask>(stage, "Card");
        card.isOverrideDataLens = false;

        card.LogStartEvent("L2_Intro_Show");
        card.LogCompleteEvent("L2_Intro_Close");
        card.LogStartEvent("L2_Intro_Begin"); // neither Start nor Show: goes out as a plain step
        // The Show and Close names are missing. Begin is no known ending, so the game service gets
        // the full name, where a Start ending would have been cut off.
        Assert.Equal(new[] { "General:Event:L2_Intro_Begin", "Second:GameData:{\"L2\":{\"Intro\":\"Begin\"}}", "Game:Start:L2_Intro_Begin" }, Sent());

        // Empties the record so that the first entry read below belongs to the next call.
        AnalyticsLog.Clear();
        card.isOverrideDataLens = true;
        card.LogStartEvent("L2_Intro_Show");
        Assert.Equal("Attribution:Event:level_started", Sent()[0]);
    }

    [Fact]
    public void TheCompletionNameIsSentOnceAndReportsTheRoundedUpPlaytime()
    {
        var (stage, task, _) = Playing();
        task.startedEventString = "L1_Wash_Mud1_Start";
        task.completedEventString = "L1_Wash_Mud1_Comp";
        stage.LoadNextTask();
        // 12.2 s of play must be reported as 13.
        Run(12.2f);
        // Removes the start's own records, leaving the completion's to be counted.
        AnalyticsLog.Clear();
        Analytics.AdjustLevelStart("Truck_Wash_Mud1", 101); // the open attribution level

        task.OnTaskComplete(1);
        // The first call has emptied the completion name, so this one finds nothing to send and
        // does not raise the level again.
        task.OnTaskComplete(1);

        Assert.Equal(2, task.levelID);
        Assert.Equal("", task.completedEventString);
        Assert.Single(AnalyticsLog.RecordedFor(AnalyticsBackend.General));
        // Single also fails on a second finish record, so it guards against a repeat.
        var finish = AnalyticsLog.RecordedFor(AnalyticsBackend.Attribution).Single(r => r.Name == Analytics.LevelFinishedEvent);
        Assert.Equal("13", finish["level_play_time"]);
    }

    /// <summary>
    /// Two results are separate here: any non-empty name raises levelID from 1 to 2 when logging is
    /// on, but the attribution finish also needs a Comp or Close ending. The End row shows the
    /// first without the second.
    /// </summary>
    [Theory]
    [InlineData("L1_Wash_Mud1_Comp", true, 2, true)]
    [InlineData("L1_Wash_Mud1_End", true, 2, false)] // no Comp / Close: still a new sub-level, no attribution
    [InlineData("", true, 1, false)]
    [InlineData("L1_Wash_Mud1_Comp", false, 1, false)] // logging switched off
    public void CompletionRaisesTheSubLevelForEveryNamedCompletion(string name, bool logComplete, int levelAfter, bool attribution)
    {
        var (_, task, _) = Playing();
        task.completedEventString = name;
        task.logCompleteEvent = logComplete;
        // Opens an attribution level before each row, so that there is one for the completion to
        // finish.
        Analytics.AdjustLevelStart("open", 1);

        task.OnTaskComplete(0);

        Assert.Equal(levelAfter, task.levelID);
        Assert.Equal(attribution, AnalyticsLog.RecordedFor(AnalyticsBackend.Attribution).Any(r => r.Name == Analytics.LevelFinishedEvent));
    }
}
