namespace Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The engine's log. The game turns its own chatter off with <see cref="Enabled"/>;
/// warnings and errors from the engine itself are always recorded.
/// </summary>
public static class Log
{
    public readonly record struct Entry(LogLevel Level, string Message);

    private static readonly object Gate = new();
    private static readonly List<Entry> Recent = new();
    private const int RecentLimit = 512;

    /// <summary>Game log switch (info lines from game code); warnings and errors still pass.</summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Echo to standard error. Tests switch it off to keep their output quiet.</summary>
    public static bool EchoToConsole { get; set; } = true;

    /// <summary>Raised for every entry that passes the switch (any thread).</summary>
    public static event Action<Entry>? Written;

    public static int ErrorCount { get; private set; }
    public static int WarningCount { get; private set; }

    public static void Info(string message)
    {
        if (!Enabled) return;
        Write(LogLevel.Info, message);
    }

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception ex, string context) =>
        Write(LogLevel.Error, $"{context}: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");

    /// <summary>The recent entries, oldest first, at most <see cref="RecentLimit"/>; past that the oldest info lines
    /// go first, so the warnings and errors stay.</summary>
    public static IReadOnlyList<Entry> Snapshot()
    {
        lock (Gate) return Recent.ToArray();
    }

    /// <summary>Clears the recent entries and counters (test helper, also used at start-up).</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            Recent.Clear();
            ErrorCount = 0;
            WarningCount = 0;
        }
    }

    /// <summary>The entry a full window gives up: its oldest info line, so that a warning or an error is kept however
    /// much chatter follows it (a test reading the log after a whole playthrough sees it); the oldest entry only when
    /// the window holds nothing but problems.</summary>
    private static int OldestToDrop()
    {
        for (var i = 0; i < Recent.Count; i++)
            if (Recent[i].Level == LogLevel.Info) return i;
        return 0;
    }

    private static void Write(LogLevel level, string message)
    {
        var entry = new Entry(level, message);
        lock (Gate)
        {
            if (Recent.Count >= RecentLimit) Recent.RemoveAt(OldestToDrop());
            Recent.Add(entry);
            if (level == LogLevel.Error) ErrorCount++;
            else if (level == LogLevel.Warning) WarningCount++;
        }
        if (EchoToConsole)
        {
            var tag = level switch { LogLevel.Warning => "[warn] ", LogLevel.Error => "[error] ", _ => "" };
            Console.Error.WriteLine(tag + message);
        }
        Written?.Invoke(entry);
    }
}
