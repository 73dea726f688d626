namespace Engine;

/// <summary>
/// The last guard for work off the frame thread. Each thread and task of the game catches and logs what it does not
/// expect itself; what still slips through is caught here: a failed task that nobody waited for is logged and marked
/// observed (so no runtime setting can make it end the process), and an exception that does end the process is
/// logged on its way out, so the log says why the game stopped.
/// </summary>
public static class BackgroundFailures
{
    private static int _watching;

    /// <summary>Starts watching, once a process (the executable calls it first thing).</summary>
    public static void Watch()
    {
        if (Interlocked.Exchange(ref _watching, 1) != 0) return;
        TaskScheduler.UnobservedTaskException += OnUnobserved;
        AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
    }

    /// <summary>A task failed and nobody looked at its failure (raised when the task is collected).</summary>
    public static void OnUnobserved(object? sender, UnobservedTaskExceptionEventArgs e)
    {
        e.SetObserved();
        foreach (var ex in e.Exception.Flatten().InnerExceptions)
            Log.Exception(ex, "A background task failed and nobody waited for it");
    }

    private static void OnUnhandled(object sender, UnhandledExceptionEventArgs e)
    {
        if (e.ExceptionObject is Exception ex) Log.Exception(ex, "A background thread failed and the game stops");
        else Log.Error("A background thread failed and the game stops: " + e.ExceptionObject);
    }
}
