using System.Runtime.CompilerServices;

namespace Engine.Tests;

/// <summary>The last guard for work off the frame thread: a failed task that nobody waited for is logged and observed.</summary>
public sealed class BackgroundFailuresTests
{
    public BackgroundFailuresTests()
    {
        Log.EchoToConsole = false;
        Log.Reset();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void FailUnwatched() => _ = Task.FromException(new InvalidDataException("a worker's own fault"));

    [Fact]
    public void AFailedTaskThatNobodyWaitedForIsLoggedWhenCollectedAndNeverEndsTheProcess()
    {
        TaskScheduler.UnobservedTaskException += BackgroundFailures.OnUnobserved;
        try
        {
            FailUnwatched();
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        finally { TaskScheduler.UnobservedTaskException -= BackgroundFailures.OnUnobserved; }
        Assert.Contains(Log.Snapshot(), e => e.Level == LogLevel.Error
            && e.Message.Contains("nobody waited for it") && e.Message.Contains("InvalidDataException: a worker's own fault"));

        // Marked observed, such a failure cannot be escalated to the end of the process by any runtime setting.
        var failure = new UnobservedTaskExceptionEventArgs(new AggregateException(new InvalidOperationException("another")));
        BackgroundFailures.OnUnobserved(null, failure);
        Assert.True(failure.Observed);
    }
}
