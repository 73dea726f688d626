using System.Globalization;

namespace Engine;

/// <summary>How much memory is left to the game: what the machine has free, capped by the process's memory limit.</summary>
public readonly record struct MemoryReading(long AvailableMb, long TotalMb);

/// <summary>
/// The application's memory-usage notification: the operating system's memory pressure as a level from
/// <see cref="Normal"/> (0) to <see cref="Critical"/> (4), reported on the main thread, at the start of a frame, each
/// time the level changes. The level comes from the memory available to the game: the machine's available memory
/// (MemAvailable of /proc/meminfo) and, where the process runs under a memory limit (its cgroup), what is left under
/// that limit, whichever is less. Reading the system takes file reads, so it runs on a timer thread every
/// <see cref="PollSeconds"/> once the host starts polling; a frame only compares two numbers.
/// Tests feed readings through <see cref="Sample"/> instead.
/// </summary>
public sealed class MemoryMonitor : IFrameSystem
{
    public const int Normal = 0;
    public const int High = 3;
    public const int Critical = 4;

    /// <summary>Seconds between two readings of the system.</summary>
    public const double PollSeconds = 2;

    /// <summary>Share of the game's memory still available below which each level starts (1 to 4).</summary>
    public static readonly double[] LevelBelowAvailableShare = [0.35, 0.20, 0.10, 0.05];

    private const int NoReading = -1;
    private static int _level = NoReading;
    private static Timer? _poller;
    private static event Action<int>? Listeners;

    private int _reported = NoReading;

    /// <summary>
    /// The memory-usage report (levels 0 to 4; 3 high, 4 critical). Subscribing also makes sure the current world
    /// passes reports on.
    /// </summary>
    public static event Action<int> usageReported
    {
        add
        {
            Runtime.Current.GetService<MemoryMonitor>();
            Listeners += value;
        }
        remove => Listeners -= value;
    }

    /// <summary>The last level read (or fed), or −1 before the first reading.</summary>
    public static int level => Volatile.Read(ref _level);

    public int TickOrder => SystemOrder.Platform;

    public void Tick(FramePhase phase, float dt)
    {
        if (phase != FramePhase.EarlyUpdate) return;
        var now = Volatile.Read(ref _level);
        if (now == NoReading || now == _reported) return;
        _reported = now;
        var listeners = Listeners;
        if (listeners is null) return;
        foreach (Action<int> listener in listeners.GetInvocationList())
        {
            try { listener(now); }
            catch (Exception ex) { Log.Exception(ex, "A memory-usage listener"); }
        }
    }

    /// <summary>Starts reading the system every <see cref="PollSeconds"/> (once; the host calls it).</summary>
    public static void StartPolling()
    {
        if (!OperatingSystem.IsLinux()) return;
        lock (typeof(MemoryMonitor))
        {
            _poller ??= new Timer(_ => Poll(), null, TimeSpan.Zero, TimeSpan.FromSeconds(PollSeconds));
        }
    }

    // The timer's callback runs on the thread pool, where an exception would end the process.
    private static void Poll()
    {
        try
        {
            if (ReadSystem() is { } reading) Sample(reading);
        }
        catch (Exception ex)
        {
            if (Interlocked.Exchange(ref _pollFailedLogged, 1) == 0) Log.Exception(ex, "Memory: reading the system failed");
        }
    }

    private static int _pollFailedLogged;

    /// <summary>Takes <paramref name="reading"/> as the current memory state; the next frame reports a changed level.</summary>
    public static void Sample(MemoryReading reading) => Volatile.Write(ref _level, LevelOf(reading));

    /// <summary>Forgets the last reading (a fresh world in tests).</summary>
    public static void Reset() => Volatile.Write(ref _level, NoReading);

    /// <summary>The level for a reading: the more of the game's memory is gone, the higher.</summary>
    public static int LevelOf(MemoryReading reading)
    {
        if (reading.TotalMb <= 0) return Normal;
        var share = Math.Clamp(reading.AvailableMb, 0, reading.TotalMb) / (double)reading.TotalMb;
        var result = Normal;
        for (var i = 0; i < LevelBelowAvailableShare.Length; i++)
            if (share < LevelBelowAvailableShare[i]) result = i + 1;
        return result;
    }

    /// <summary>The memory available to this process now, or null where it can't be read (logged once).</summary>
    public static MemoryReading? ReadSystem()
    {
        try
        {
            var machine = ParseMeminfo(File.ReadAllText("/proc/meminfo"));
            if (machine is null) return Unreadable("no MemTotal or MemAvailable line in /proc/meminfo");
            return CapByLimit(machine.Value, ReadCgroupLimit());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Unreadable($"cannot read /proc/meminfo ({ex.Message})");
        }
    }

    private static int _unreadableLogged;

    private static MemoryReading? Unreadable(string why)
    {
        if (Interlocked.Exchange(ref _unreadableLogged, 1) == 0) Log.Warning($"Memory: {why}; no memory-usage reports.");
        return null;
    }

    /// <summary>The machine's MemAvailable and MemTotal in MB from /proc/meminfo text, or null when either is missing.</summary>
    internal static MemoryReading? ParseMeminfo(string meminfo)
    {
        long? total = null, available = null;
        foreach (var line in meminfo.Split('\n'))
        {
            if (line.StartsWith("MemTotal:", StringComparison.Ordinal)) total = KilobytesToMb(line["MemTotal:".Length..]);
            else if (line.StartsWith("MemAvailable:", StringComparison.Ordinal)) available = KilobytesToMb(line["MemAvailable:".Length..]);
        }
        return total is { } t && available is { } a ? new MemoryReading(a, t) : null;
    }

    private static long? KilobytesToMb(string value)
    {
        var parts = value.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 2 || parts[1] != "kB" || !long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var kb))
            return null;
        return kb / 1024;
    }

    /// <summary>What is left under a memory limit (limit and current use in bytes) caps the machine's figures.</summary>
    internal static MemoryReading CapByLimit(MemoryReading machine, (long limit, long used)? cgroup)
    {
        if (cgroup is not { } c || c.limit <= 0) return machine;
        var limitMb = c.limit / (1024 * 1024);
        if (limitMb >= machine.TotalMb) return machine;
        var leftMb = Math.Max(0, (c.limit - c.used) / (1024 * 1024));
        return new MemoryReading(Math.Min(machine.AvailableMb, leftMb), limitMb);
    }

    /// <summary>
    /// The memory limit and current use of this process's cgroup, in bytes: cgroup v2 (memory.max, memory.current
    /// under the path /proc/self/cgroup names) or v1 (memory.limit_in_bytes, memory.usage_in_bytes). Null where
    /// there is no limit ("max") or no cgroup memory controller.
    /// </summary>
    private static (long limit, long used)? ReadCgroupLimit()
    {
        try
        {
            var path = CgroupV2Path(File.ReadAllText("/proc/self/cgroup"));
            if (path is not null)
            {
                var folder = "/sys/fs/cgroup" + path;
                if (File.Exists(Path.Combine(folder, "memory.max")))
                    return ParseLimit(File.ReadAllText(Path.Combine(folder, "memory.max")), File.ReadAllText(Path.Combine(folder, "memory.current")));
            }
            const string v1 = "/sys/fs/cgroup/memory";
            if (File.Exists(Path.Combine(v1, "memory.limit_in_bytes")))
                return ParseLimit(File.ReadAllText(Path.Combine(v1, "memory.limit_in_bytes")), File.ReadAllText(Path.Combine(v1, "memory.usage_in_bytes")));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        return null;
    }

    /// <summary>The cgroup v2 path of this process from /proc/self/cgroup text ("0::/user.slice/..."), or null.</summary>
    internal static string? CgroupV2Path(string cgroup)
    {
        foreach (var line in cgroup.Split('\n'))
            if (line.StartsWith("0::", StringComparison.Ordinal)) return line[3..].Trim();
        return null;
    }

    /// <summary>A limit file's text ("max" or bytes) and a usage file's text, or null without a limit.</summary>
    internal static (long limit, long used)? ParseLimit(string limit, string used)
    {
        var l = limit.Trim();
        if (l == "max" || !long.TryParse(l, NumberStyles.None, CultureInfo.InvariantCulture, out var bytes)) return null;
        // cgroup v1 writes a huge page-aligned number for "no limit".
        if (bytes >= long.MaxValue / 2) return null;
        return long.TryParse(used.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var u) ? (bytes, u) : null;
    }
}
