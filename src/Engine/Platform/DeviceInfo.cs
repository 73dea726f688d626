using System.Globalization;

namespace Engine;

/// <summary>Facts about the machine (overridable for tests).</summary>
public static class DeviceInfo
{
    private static int? _memoryOverride;
    private static readonly Lazy<int> DetectedMemory = new(DetectSystemMemoryMb);

    /// <summary>Physical memory in MB (MemTotal from /proc/meminfo on Linux; the GC's view elsewhere).</summary>
    public static int systemMemorySize => _memoryOverride ?? DetectedMemory.Value;

    /// <summary>Pretends the machine has <paramref name="mb"/> MB; null goes back to the detected value.</summary>
    public static void OverrideSystemMemory(int? mb) => _memoryOverride = mb;

    private static int DetectSystemMemoryMb()
    {
        if (OperatingSystem.IsLinux())
        {
            try
            {
                var mb = ParseMemTotalMb(File.ReadAllText("/proc/meminfo"));
                if (mb is not null) return mb.Value;
                Log.Warning("DeviceInfo: no MemTotal line in /proc/meminfo; using the runtime's figure.");
            }
            catch (Exception ex)
            {
                Log.Warning($"DeviceInfo: cannot read /proc/meminfo ({ex.Message}); using the runtime's figure.");
            }
        }
        long bytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
        return (int)Math.Clamp(bytes / (1024 * 1024), 0, int.MaxValue);
    }

    /// <summary>MemTotal in MB from /proc/meminfo text ("MemTotal:  16303580 kB"), or null if absent or malformed.</summary>
    internal static int? ParseMemTotalMb(string meminfo)
    {
        foreach (var line in meminfo.Split('\n'))
        {
            if (!line.StartsWith("MemTotal:", StringComparison.Ordinal)) continue;
            var parts = line["MemTotal:".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0 || !long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out long value))
                return null;
            // The kernel always reports kB; anything else means we are not reading what we think.
            if (parts.Length < 2 || parts[1] != "kB") return null;
            return (int)Math.Min(value / 1024, int.MaxValue);
        }
        return null;
    }
}
