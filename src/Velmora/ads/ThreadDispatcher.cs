using Velmora.Services;

/// <summary>
/// Moves the ad networks' callbacks onto the main thread. A network callback only wraps its work in an action and
/// hands it to <see cref="Enqueue"/> (from any thread); once per frame a live dispatcher runs the queued work in
/// order, each action in its own guard. Work queued while a drain runs (by the actions themselves or by other
/// threads) waits for the next frame. All state is static: the component is only the per-frame step, and it sits
/// on the persistent service hub so that it is live in every scene.
/// </summary>
public sealed class ThreadDispatcher : Component
{
    public const string ErrorCondition = "Dispatcher";

    private static readonly Queue<Action> adEventsQueue = new();
    // A cheap hint read without the lock: false as soon as something is queued, true again once a drain has taken
    // the queue's content. A stale value costs one frame (true) or one lock (false), nothing more.
    private static volatile bool adEventsQueueEmpty = true;
    // The drain's own copy of the work, reused from frame to frame; main thread only.
    private static readonly List<Action?> executionBuffer = new();

    // One drain per frame even when more than one dispatcher is live.
    private static Runtime? _drainedRuntime;
    private static int _drainedFrame = -1;

    /// <summary>How many times a drain has taken the queue's lock (for tests of the lock-free idle frame).</summary>
    internal static int LockTakes;

    /// <summary>Hands work to the main thread; any thread. An absent action is ignored.</summary>
    public static void Enqueue(Action? action)
    {
        if (action is null) return;
        lock (adEventsQueue)
        {
            adEventsQueue.Enqueue(action);
            adEventsQueueEmpty = false;
        }
    }

    protected override void Update()
    {
        var runtime = Runtime.Current;
        if (ReferenceEquals(runtime, _drainedRuntime) && Time.frameCount == _drainedFrame) return;
        _drainedRuntime = runtime;
        _drainedFrame = Time.frameCount;
        Drain();
    }

    /// <summary>Runs everything queued before this call, oldest first.</summary>
    internal static void Drain()
    {
        if (adEventsQueueEmpty) return;
        lock (adEventsQueue)
        {
            LockTakes++;
            executionBuffer.Clear();
            while (adEventsQueue.Count > 0) executionBuffer.Add(adEventsQueue.Dequeue());
            adEventsQueueEmpty = true;
        }
        // Outside the lock: an action may enqueue more work, which runs at the next drain.
        for (var i = 0; i < executionBuffer.Count; i++)
        {
            var action = executionBuffer[i];
            if (action is null) continue;
            try { action(); }
            catch (Exception ex) { Report(ex); }
        }
        executionBuffer.Clear();
    }

    private static void Report(Exception ex)
    {
        Log.Exception(ex, ErrorCondition);
        try { ServiceRegistry.SecondAnalytics.ReportError(ErrorCondition, ex); }
        catch (Exception inner) { Log.Warning($"Dispatcher: the error report failed ({inner.Message})."); }
        try { ServiceRegistry.GameAnalytics.HandleLog(ErrorCondition + " : Message = " + ex.Message, ex.StackTrace, LogEntryKind.Exception); }
        catch (Exception inner) { Log.Warning($"Dispatcher: the error log entry failed ({inner.Message})."); }
    }

    /// <summary>Forgets queued work (a fresh run in tests).</summary>
    internal static void ResetState()
    {
        lock (adEventsQueue)
        {
            adEventsQueue.Clear();
            adEventsQueueEmpty = true;
        }
        executionBuffer.Clear();
        _drainedRuntime = null;
        _drainedFrame = -1;
        LockTakes = 0;
    }
}
