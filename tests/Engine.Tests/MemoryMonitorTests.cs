/*
 * Checks how system memory figures and a cgroup limit become a reading in megabytes, how a reading
 * becomes a pressure level, and how a change of level reaches the listeners of usageReported. The
 * parsing and level tests are plain text or numbers in, value out. The frame test hands readings
 * to Sample and then steps the current Runtime, because listeners are called from the step and not
 * from Sample. It works on static state, so it removes its listeners and resets the monitor when
 * it ends.
 */
namespace Engine.Tests;

/// <summary>The memory-usage notification: readings from the system's files, levels, and reports on the frame.</summary>
public sealed class MemoryMonitorTests
{
    public MemoryMonitorTests()
    {
        Log.EchoToConsole = false;
        new Runtime();
    }

    /// <summary>
    /// In megabytes this is 2048000 / 1024 = 2000 available and 8000000 / 1024 = 7812.5, cut to
    /// 7812, in total. MemFree differs, so taking it by mistake would give 488.
    /// </summary>
    private const string Meminfo = "MemTotal:        8000000 kB\nMemFree:          500000 kB\nMemAvailable:    2048000 kB\nBuffers:  1 kB\n";

    [Theory]
    [InlineData(Meminfo, null, null, 2000L, 7812L)]                              // no cgroup limit: the machine's figures
    [InlineData(Meminfo, "max", "123456", 2000L, 7812L)]                         // a cgroup without a limit
    [InlineData(Meminfo, "1073741824", "805306368", 256L, 1024L)]                // 1 GiB limit, 768 MiB used: 256 MiB left
    [InlineData(Meminfo, "1073741824", "2147483648", 0L, 1024L)]                 // over its limit: nothing left
    [InlineData(Meminfo, "9223372036854771712", "805306368", 2000L, 7812L)]      // cgroup v1's "no limit"
    [InlineData(Meminfo, "17179869184", "100", 2000L, 7812L)]                    // a limit above the machine's memory
    [InlineData("MemTotal: 8000000 kB\nMemAvailable: 9000000 kB\n", "4294967296", "0", 4096L, 4096L)] // the limit caps both
    public void TheMemoryLeftIsTheMachinesCappedByTheProcesssLimit(string meminfo, string? limit, string? used, long availableMb, long totalMb)
    {
        var machine = MemoryMonitor.ParseMeminfo(meminfo);
        Assert.NotNull(machine);
        var cgroup = limit is null ? null : MemoryMonitor.ParseLimit(limit, used!);

        // What is left is the smaller of the machine's available memory and the limit minus the
        // use, never below zero: min(2000, 1024 - 768) = 256.
        Assert.Equal(new MemoryReading(availableMb, totalMb), MemoryMonitor.CapByLimit(machine.Value, cgroup));
    }

    /// <summary>
    /// A missing line, a value that isn't a number and a unit other than kB each give null instead
    /// of a partial reading.
    /// </summary>
    [Theory]
    [InlineData("MemTotal: 8000000 kB\n")]
    [InlineData("MemTotal: 8000000 kB\nMemAvailable: lots kB\n")]
    [InlineData("MemTotal: 8000000 MB\nMemAvailable: 10 kB\n")]
    public void AMeminfoWithoutBothFiguresGivesNoReading(string meminfo) => Assert.Null(MemoryMonitor.ParseMeminfo(meminfo));

    [Fact]
    public void TheProcesssCgroupPathIsTheUnifiedHierarchysLine()
    {
        // Only the line starting with "0::" counts, and the path is what follows it.
        Assert.Equal("/user.slice/app.scope", MemoryMonitor.CgroupV2Path("12:cpu:/x\n0::/user.slice/app.scope\n"));
        Assert.Null(MemoryMonitor.CgroupV2Path("4:memory:/docker/abc\n"));
    }

    /// <summary>
    /// The rows sit one megabyte under 35, 20, 10 and 5 percent of 8000, which are 2800, 1600, 800
    /// and 400.
    /// </summary>
    [Theory]
    [InlineData(4000, 8000, 0)]
    [InlineData(2799, 8000, 1)]
    [InlineData(1599, 8000, 2)]
    [InlineData(799, 8000, MemoryMonitor.High)]
    [InlineData(399, 8000, MemoryMonitor.Critical)]
    [InlineData(0, 8000, MemoryMonitor.Critical)]
    [InlineData(10, 0, 0)] // nothing known about the total: no pressure claimed
    public void TheLevelRisesAsTheShareLeftFalls(long availableMb, long totalMb, int level) =>
        Assert.Equal(level, MemoryMonitor.LevelOf(new MemoryReading(availableMb, totalMb)));

    [Fact]
    public void ALevelChangeIsReportedOnceOnTheNextFrameAndAFailingListenerStopsNoOther()
    {
        var heard = new List<int>();
        Action<int> failing = _ => throw new InvalidOperationException("listener broke");
        Action<int> listening = heard.Add;
        // The failing listener goes first, so an exception that ended the round would keep the
        // second from hearing anything.
        MemoryMonitor.usageReported += failing;
        MemoryMonitor.usageReported += listening;
        try
        {
            Runtime.Current.Step(0.016f);
            Assert.Empty(heard); // no reading yet: nothing to report

            MemoryMonitor.Sample(new MemoryReading(100, 8000));
            Assert.Empty(heard);
            Runtime.Current.Step(0.016f);
            // The second step shows that an unchanged level isn't reported again.
            Runtime.Current.Step(0.016f);
            Assert.Equal(new[] { MemoryMonitor.Critical }, heard);

            MemoryMonitor.Sample(new MemoryReading(150, 8000)); // still critical
            Runtime.Current.Step(0.016f);
            MemoryMonitor.Sample(new MemoryReading(6000, 8000));
            Runtime.Current.Step(0.016f);
            Assert.Equal(new[] { MemoryMonitor.Critical, MemoryMonitor.Normal }, heard);
            // Two level changes were reported, and the failing listener threw once for each.
            Assert.Equal(2, Log.Snapshot().Count(e => e.Level == LogLevel.Error && e.Message.Contains("listener broke")));

            // A steady frame only compares two numbers.
            Runtime.Current.Step(0.016f);
            // The step just before lets work left over from the last report finish outside the
            // measured stretch.
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < 10; i++) Runtime.Current.Step(0.016f);
            Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        finally
        {
            // The event is static, so listeners left on it would still be called in later tests.
            MemoryMonitor.usageReported -= failing;
            MemoryMonitor.usageReported -= listening;
            MemoryMonitor.Reset();
        }
    }

    [Fact]
    public void ThisMachineCanBeRead()
    {
        if (!OperatingSystem.IsLinux()) return;
        var reading = MemoryMonitor.ReadSystem();
        Assert.NotNull(reading);
        Assert.InRange(reading.Value.AvailableMb, 0, reading.Value.TotalMb);
    }
}
