/*
 * Checks the local analytics services, which keep calls in memory through a Recorder and append
 * them as JSON records to files under the analytics folder. Tests take a service from
 * ServiceRegistry, cast it to its local class to reach the Recorder, make calls and compare both
 * copies, including where they differ: the file masks configured ids and may hold more than memory
 * does. The later tests cover timed readiness, with the dependency check and the remote values
 * following delays set in Profile before the call that starts them, while Run moves the clock past
 * those delays.
 */
using System.Text.Json;
using Velmora.Services;

namespace Velmora.Tests.Services;

public sealed class AnalyticsServicesTests : ServiceFixture
{
    /// <summary>
    /// Parses the file one record at a time and skips blank entries. The documents are not
    /// disposed, because the returned elements read from them.
    /// </summary>
    private static JsonElement[] Lines(string path) =>
        File.ReadAllLines(path).Where(l => l.Length > 0).Select(l => JsonDocument.Parse(l).RootElement).ToArray();

    /// <summary>
    /// Gives the parameter names in file order, or an empty array for a record without parameters.
    /// </summary>
    private static string[] ParamNames(JsonElement line) =>
        line.TryGetProperty("params", out var p) ? p.EnumerateObject().Select(o => o.Name).ToArray() : [];

    [Fact]
    public void General_service_keeps_events_and_properties_in_order_in_memory_and_as_json_lines()
    {
        // The registry hands out an interface; the recorder is reachable through the local class.
        var general = (LocalGeneralAnalyticsService)ServiceRegistry.GeneralAnalytics;
        general.LogEvent("Launch_first_time");
        general.LogEvent("ad_impression",
        [
            new("ad_platform", "AppLovin"), new("ad_unit_name", Settings.mediationAdUnits.interstitial),
            new("value", 0.0125), new("count", 3L), new("currency", "USD"),
        ]);
        general.SetUserProperty("Install_Year", "2025");

        var records = general.Recorder.Records;
        Assert.Equal(["Launch_first_time", "ad_impression", "Install_Year"], records.Select(r => r.Name));
        Assert.Equal([RecordKinds.Event, RecordKinds.Event, RecordKinds.UserProperty], records.Select(r => r.Kind));
        Assert.Equal(["ad_platform", "ad_unit_name", "value", "count", "currency"], records[1].Parameters.Select(p => p.Name));
        Assert.Equal(Settings.mediationAdUnits.interstitial, records[1]["ad_unit_name"]);
        // In memory the value is read back as text, while the file keeps it as a JSON number, as
        // the checks on the parsed record show.
        Assert.Equal("0.0125", records[1]["value"]);

        var file = Path.Combine(DataDir, "analytics", "general.jsonl");
        Assert.Equal((byte)'{', File.ReadAllBytes(file)[0]); // plain UTF-8, no byte-order mark before the first line
        var lines = Lines(file);
        Assert.Equal(3, lines.Length);
        Assert.Equal("ad_impression", lines[1].GetProperty("name").GetString());
        Assert.Equal(["ad_platform", "ad_unit_name", "value", "count", "currency"], ParamNames(lines[1]));
        var p = lines[1].GetProperty("params");
        Assert.Equal(0.0125, p.GetProperty("value").GetDouble());
        Assert.Equal(3, p.GetProperty("count").GetInt64());
        // The file names the configured unit, never its value.
        Assert.Equal("<mediation.interstitial>", p.GetProperty("ad_unit_name").GetString());
        // Numbering starts at 1, which the rotation test relies on to show that no record is lost
        // between two files.
        Assert.Equal(1L, lines[0].GetProperty("seq").GetInt64());
    }

    [Fact]
    public void The_json_lines_are_rotated_at_their_cap_so_a_long_run_keeps_a_bounded_amount()
    {
        var general = (LocalGeneralAnalyticsService)ServiceRegistry.GeneralAnalytics;
        var recorder = general.Recorder;
        const long Cap = 2000;
        // The cap is lowered so that 300 short events exceed it several times and force repeated
        // rotation.
        recorder.MaxFileBytes = Cap;
        for (var i = 1; i <= 300; i++) general.LogEvent("Soak_" + i);

        // However often the file is rotated, just one older copy remains beside the current one.
        Assert.Equal(["general.jsonl", "general.jsonl.1"],
            Directory.GetFiles(Path.Combine(DataDir, "analytics"), "general.jsonl*").Select(Path.GetFileName).Order());
        Assert.InRange(new FileInfo(recorder.FilePath).Length, 1, Cap);
        // The rotated file must be at least half full, which rules out rotating long before the
        // cap is reached.
        Assert.InRange(new FileInfo(recorder.RotatedPath).Length, Cap / 2, Cap);
        // The newest calls are in the file, those just before them in the rotated one, and no line is cut in two.
        var current = Lines(recorder.FilePath);
        var older = Lines(recorder.RotatedPath);
        Assert.Equal("Soak_300", current[^1].GetProperty("name").GetString());
        // The last number in the rotated file is one below the first in the current file, so
        // nothing was dropped or doubled at the switch.
        Assert.Equal(current[0].GetProperty("seq").GetInt64() - 1, older[^1].GetProperty("seq").GetInt64());
    }

    [Fact]
    public void Second_service_keeps_the_payload_text_exactly_as_built()
    {
        var second = (LocalSecondAnalyticsService)ServiceRegistry.SecondAnalytics;
        // The last payload has unescaped quotes and is not valid JSON. It must still come through
        // unchanged, because the service stores the text without parsing it.
        string[] payloads = ["{\"L1\":{\"Wash\":{\"Mud1\":\"Comp\"}}}", "\"x\"", "{\"A\":{\"\":\"B\"}}", "{\"q\":\"say \"hi\"\"}"];
        foreach (var p in payloads) second.ReportEvent("GameData", p);
        second.SendEventsBuffer();
        // Currency and placement are not set here. The currency still appears in the record, so it
        // has a default, while the placement is absent.
        second.ReportAdRevenue(new SecondAdRevenue
        {
            Revenue = 0.0015, AdType = SecondAdType.Mrec, AdNetwork = "Admob_Native", AdUnitId = Settings.directAdUnits.mrec,
        });

        var records = second.Recorder.Records;
        Assert.Equal(payloads, records.Take(4).Select(r => r.Payload));
        // Records follow call order: four events at 0 to 3, the buffer request at 4 and the
        // revenue at 5.
        Assert.Equal(RecordKinds.SendNow, records[4].Kind);
        // Unset fields of a revenue record stay unset.
        Assert.Equal(["revenue", "currency", "ad_type", "ad_network", "ad_unit_id"], records[5].Parameters.Select(p => p.Name));

        var lines = Lines(Path.Combine(DataDir, "analytics", "second.jsonl"));
        Assert.Equal(payloads, lines.Take(4).Select(l => l.GetProperty("payload").GetString()));
        Assert.Equal("Mrec", lines[5].GetProperty("params").GetProperty("ad_type").GetString());
    }

    [Fact]
    public void Game_and_attribution_services_record_their_own_kinds_in_order()
    {
        var game = (LocalGameAnalyticsService)ServiceRegistry.GameAnalytics;
        game.AddProgressionEvent(ProgressionStatus.Start, "L1_Wash_Mud1");
        game.AddDesignEvent("Settings_Open");
        game.AddProgressionEvent(ProgressionStatus.Complete, "L1_Wash_Mud1");
        // An ordinary log entry leaves no record, while the exception after it becomes an error
        // named Critical. Five calls therefore give four records.
        game.HandleLog("plain line", null, LogEntryKind.Log);
        game.HandleLog("Dispatcher : Message = boom", "at X()", LogEntryKind.Exception);
        // A record without a status formats as empty text, hence the trailing colon on the design
        // and error entries.
        Assert.Equal(
            ["progression:L1_Wash_Mud1:Start", "design:Settings_Open:", "progression:L1_Wash_Mud1:Complete", "error:Critical:"],
            game.Recorder.Records.Select(r => $"{r.Kind}:{r.Name}:{r["status"]}"));

        var attribution = (LocalAttributionService)ServiceRegistry.Attribution;
        // The event token serves as the record's name. Memory keeps the real token, while the file
        // shows the name of the setting in angle brackets.
        var e = new AttributionEvent(Settings.attributionEventToken);
        e.AddCallbackParameter("adjust_event_name", "level_started");
        e.AddCallbackParameter("level", "5");
        e.AddCallbackParameter("activity_name", "Jeep_Wash_Mud1");
        attribution.TrackEvent(e);
        var revenue = new AttributionAdRevenue("applovin_max_sdk") { AdRevenueNetwork = "Local Sim Network" };
        revenue.SetRevenue(0.02, "USD");
        attribution.TrackAdRevenue(revenue);

        var records = attribution.Recorder.Records;
        Assert.Equal(Settings.attributionEventToken, records[0].Name);
        Assert.Equal(["adjust_event_name", "level", "activity_name"], records[0].Parameters.Select(p => p.Name));
        Assert.Equal(("revenue", "applovin_max_sdk"), (records[1].Kind, records[1].Name));
        var lines = Lines(Path.Combine(DataDir, "analytics", "attribution.jsonl"));
        Assert.Equal("<attributionEventToken>", lines[0].GetProperty("name").GetString());
        Assert.Equal(["adjust_event_name", "level", "activity_name"], ParamNames(lines[0]));
        // None of these calls may produce a warning, not even the handled exception entry.
        Assert.Equal(0, Log.WarningCount);
    }

    [Fact]
    public void Memory_keeps_the_latest_calls_while_the_file_keeps_them_all()
    {
        var general = (LocalGeneralAnalyticsService)ServiceRegistry.GeneralAnalytics;
        // The capacity limits memory alone: after five events the oldest two are gone from Records
        // but still in the file.
        general.Recorder.Capacity = 3;
        for (var i = 1; i <= 5; i++) general.LogEvent("e" + i);
        Assert.Equal(["e3", "e4", "e5"], general.Recorder.Records.Select(r => r.Name));
        Assert.Equal(5, Lines(general.Recorder.FilePath).Length);
    }

    [Fact]
    public void Collection_switched_off_sends_nothing_until_it_is_on_again()
    {
        var general = ServiceRegistry.GeneralAnalytics;
        // Calls made while collection is off are dropped and not queued, so switching it on again
        // does not bring them back. The switching itself is recorded both times.
        general.SetAnalyticsCollectionEnabled(false);
        general.LogEvent("dropped");
        general.SetUserProperty("Install_Day", "12");
        general.SetAnalyticsCollectionEnabled(true);
        general.LogEvent("kept");
        Assert.Equal(["collection:off", "collection:on", "event:kept"],
            ((LocalGeneralAnalyticsService)general).Recorder.Records.Select(r => $"{r.Kind}:{r.Name}"));
    }

    // ---------------------------------------------------------------- readiness

    [Theory]
    [InlineData(1.0, DependencyStatus.Available)]
    [InlineData(0.25, DependencyStatus.UnavailableUpdateRequired)]
    [InlineData(3.0, DependencyStatus.UnavailableOther)]
    public void Dependency_check_completes_after_its_delay_with_the_configured_result(double delay, DependencyStatus result)
    {
        Profile.analyticsReadyDelay = delay;
        Profile.analyticsReadyResult = result;
        var general = ServiceRegistry.GeneralAnalytics;
        var completedOn = -1;
        var task = general.CheckAndFixDependenciesAsync();
        // ExecuteSynchronously asks for the continuation to run on the thread that completes the
        // task, so its thread id shows where the completion happened.
        task.ContinueWith(_ => completedOn = Environment.CurrentManagedThreadId, TaskContinuationOptions.ExecuteSynchronously);
        DependencyStatus? seen = null;
        var seenOn = -1;
        task.ContinueWithOnMainThread(t => { seen = t.Result; seenOn = Environment.CurrentManagedThreadId; });

        // The two waits lie on either side of the delay: with a delay of 1.0 the task is pending
        // at 0.9 and complete at 1.05.
        Run(delay - 0.1);
        Assert.False(task.IsCompleted);
        Run(0.15);
        Assert.True(task.IsCompleted);
        Assert.NotEqual(MainThread, completedOn); // the task itself completes off the main thread
        // Continuations for the main thread are run by the frame loop, so one more frame is needed
        // before seen is checked.
        Frame();
        Assert.Equal(result, seen);
        Assert.Equal(MainThread, seenOn);
    }

    [Fact]
    public void Every_check_runs_on_its_own_and_a_late_continuation_still_runs()
    {
        // Each check counts its own second: the first is due at 1.0 and the second, started at
        // 0.5, at 1.5. At 1.1 just the first is done, at 1.6 both are.
        Profile.analyticsReadyDelay = 1;
        var general = ServiceRegistry.GeneralAnalytics;
        var first = general.CheckAndFixDependenciesAsync();
        Run(0.5);
        var second = general.CheckAndFixDependenciesAsync();
        Run(0.6);
        Assert.True(first.IsCompleted);
        Assert.False(second.IsCompleted);
        Run(0.5);
        Assert.True(second.IsCompleted);

        var ran = false;
        // The task is already complete when this continuation is registered, and it must still
        // wait for the next frame.
        first.ContinueWithOnMainThread(_ => ran = true);
        Assert.False(ran); // never inside the registering call
        Frame();
        Assert.True(ran);
    }

    // ---------------------------------------------------------------- remote values

    public static TheoryData<string?, string[], bool> RemoteFiles => new()
    {
        { """{ "AdDelay": 30, "LevelAdDelay": "25", "FirstAdDelay": 30.5, "Flag": true, "Nested": {"a": 1} }""",
            ["AdDelay=30", "FirstAdDelay=30.5", "Flag=true", "LevelAdDelay=25", "Nested={\"a\":1}"], false },
        { null, [], false },
        { "", [], false },
        { "{ \"AdDelay\": 30, ", [], true },
        { "[1, 2]", [], true },
    };

    /// <summary>
    /// A null row writes no file at all, which is a different case from the empty file in the row
    /// after it.
    /// </summary>
    [Theory]
    [MemberData(nameof(RemoteFiles))]
    public void Remote_values_come_from_the_local_file_once_ready(string? file, string[] expected, bool logsError)
    {
        if (file is not null) File.WriteAllText(Path.Combine(DataDir, "remote_config.json"), file);
        // The delay counts from Initialize. The checks at 1.9 and 2.1 seconds lie just before and
        // just after it.
        Profile.remoteConfigDelay = 2;
        var game = ServiceRegistry.GameAnalytics;
        var notices = 0;
        var noticeOn = -1;
        game.RemoteConfigsReady += () => { notices++; noticeOn = Environment.CurrentManagedThreadId; };
        Assert.False(game.IsInitialized);

        game.Initialize();
        Assert.True(game.IsInitialized);
        Run(1.9);
        Assert.False(game.IsRemoteConfigsReady);
        // The file already exists, but its values stay hidden until the service reports ready.
        Assert.Null(game.GetRemoteConfigValue("AdDelay"));
        Run(0.2);
        // Readiness does not depend on the file's content: missing, empty and broken files still
        // end in a ready service with no values.
        Assert.True(game.IsRemoteConfigsReady);
        Assert.Equal(1, notices);
        Assert.Equal(MainThread, noticeOn);
        // Sorting by ordinal key makes the comparison independent of file order. Values come back
        // as text: 30.5 keeps its digits, true stays lower case, and the nested object is written
        // without blanks.
        Assert.Equal(expected, game.RemoteConfigs.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => $"{kv.Key}={kv.Value}"));
        Assert.Equal("fallback", game.GetRemoteConfigValue("Missing", "fallback"));
        // Cut-off JSON and a root that is not an object give one error each. A missing or empty
        // file counts as having no values and logs none.
        Assert.Equal(logsError ? 1 : 0, Errors());
        if (logsError) Assert.Contains(LogLines(), l => l.Contains("remote_config.json"));
    }

    [Fact]
    public void Remote_values_that_never_arrive_and_a_file_elsewhere()
    {
        // A negative delay means the values do not arrive: after 30 seconds the service is
        // initialised but still not ready.
        Profile.remoteConfigDelay = -1;
        var game = ServiceRegistry.GameAnalytics;
        game.Initialize();
        Run(30);
        Assert.True(game.IsInitialized);
        Assert.False(game.IsRemoteConfigsReady);

        // The running service was started with the old profile, so the registry is reset, then
        // given new settings and a new profile before the service is fetched again.
        ServiceRegistry.Reset();
        var elsewhere = Path.Combine(ContentDir, "tuning.json");
        File.WriteAllText(elsewhere, """{"SelectionScreen": 2}""");
        ServiceRegistry.Settings = new ServiceSettings();
        // A full path in remoteConfigFile is read instead of remote_config.json in the data
        // folder.
        ServiceRegistry.Profile = new ServiceProfile { remoteConfigDelay = 0, remoteConfigFile = elsewhere };
        game = ServiceRegistry.GameAnalytics;
        game.Initialize();
        // Even with a delay of 0 the test lets one frame pass before it reads the values.
        Frame();
        Assert.Equal("2", game.GetRemoteConfigValue("SelectionScreen"));
    }
}
