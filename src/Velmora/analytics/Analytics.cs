using System.Globalization;

/// <summary>The services an analytics call reaches.</summary>
public enum AnalyticsBackend
{
    /// <summary>The general event-analytics service.</summary>
    General,
    /// <summary>The second event-analytics service (named events with a payload).</summary>
    Second,
    /// <summary>The game-analytics service (progression events).</summary>
    Game,
    /// <summary>The attribution service.</summary>
    Attribution,
}

/// <summary>One call as it would have been sent: the service, the kind of call, the event name and its parameters in order.</summary>
public sealed record AnalyticsRecord(AnalyticsBackend Backend, string Kind, string Name, IReadOnlyList<KeyValuePair<string, string>> Parameters)
{
    public string? this[string key]
    {
        get
        {
            foreach (var p in Parameters)
                if (p.Key == key) return p.Value;
            return null;
        }
    }

    public override string ToString() =>
        Parameters.Count == 0 ? $"{Backend}/{Kind}: {Name}" : $"{Backend}/{Kind}: {Name} [{string.Join(", ", Parameters.Select(p => p.Key + "=" + p.Value))}]";
}

/// <summary>
/// The static facade every game event goes through on its way to the analytics services. For now each call is kept
/// in an in-memory record, in order, so that the road can be followed and checked; the service adapters come later
/// behind these same operations.
/// </summary>
public static class Analytics
{
    public const string LevelStartedEvent = "level_started";
    public const string LevelFinishedEvent = "level_finished";

    private static readonly object Gate = new();
    private static readonly List<AnalyticsRecord> Records = new();
    private static readonly KeyValuePair<string, string>[] NoParameters = Array.Empty<KeyValuePair<string, string>>();

    // The attribution level that was started and not yet finished.
    private static string? _openLevelName;
    private static int _openLevel;

    /// <summary>Play time of the current attribution level in whole seconds, as decimal text.</summary>
    public static string playtime = "0";

    /// <summary>Every call so far, oldest first.</summary>
    public static IReadOnlyList<AnalyticsRecord> Recorded
    {
        get { lock (Gate) return Records.ToArray(); }
    }

    /// <summary>The calls that reached one service, oldest first.</summary>
    public static IReadOnlyList<AnalyticsRecord> RecordedFor(AnalyticsBackend backend)
    {
        lock (Gate) return Records.Where(r => r.Backend == backend).ToArray();
    }

    public static void ClearRecorded()
    {
        lock (Gate)
        {
            Records.Clear();
            _openLevelName = null;
            _openLevel = 0;
            playtime = "0";
        }
    }

    /// <summary>A named event with optional parameters to the general service.</summary>
    public static void LogFirebase(string name, IReadOnlyList<KeyValuePair<string, string>>? parameters) =>
        Record(AnalyticsBackend.General, "Event", name, parameters);

    /// <summary>A step or plain event to the second service, as a "GameData" event.</summary>
    public static void LogAppMetrica(string name) => Record(AnalyticsBackend.Second, AnalyticsType.GameData.ToString(), name, null);

    /// <summary>A progression start to the game service.</summary>
    public static void LogGAStart(string name) => Record(AnalyticsBackend.Game, "Start", name, null);

    /// <summary>A progression completion to the game service.</summary>
    public static void LogGAComplete(string name) => Record(AnalyticsBackend.Game, "Complete", name, null);

    /// <summary>A sink that sends nothing.</summary>
    public static void LogAmplitude(string name) { }

    /// <summary>The attribution level start, under the attribution name and level number.</summary>
    public static void AdjustLevelStart(string name, int level)
    {
        lock (Gate)
        {
            _openLevelName = name;
            _openLevel = level;
        }
        Record(AnalyticsBackend.Attribution, "Event", LevelStartedEvent, new[]
        {
            new KeyValuePair<string, string>("level_name", name),
            new KeyValuePair<string, string>("level", level.ToString(CultureInfo.InvariantCulture)),
        });
    }

    /// <summary>The attribution level finish of the level started last, with <see cref="playtime"/>; nothing when no
    /// level is open.</summary>
    public static void AdjustLevelComplete()
    {
        string name;
        int level;
        lock (Gate)
        {
            if (_openLevelName is null) return;
            name = _openLevelName;
            level = _openLevel;
            _openLevelName = null;
        }
        Record(AnalyticsBackend.Attribution, "Event", LevelFinishedEvent, new[]
        {
            new KeyValuePair<string, string>("level_name", name),
            new KeyValuePair<string, string>("level", level.ToString(CultureInfo.InvariantCulture)),
            new KeyValuePair<string, string>("playtime", playtime),
        });
    }

    internal static void Record(AnalyticsBackend backend, string kind, string name, IReadOnlyList<KeyValuePair<string, string>>? parameters)
    {
        var copy = parameters is null || parameters.Count == 0 ? NoParameters : parameters.ToArray();
        lock (Gate) Records.Add(new AnalyticsRecord(backend, kind, name ?? "", copy));
    }
}
