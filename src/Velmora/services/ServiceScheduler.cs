using System.Collections.Concurrent;

namespace Velmora.Services;

/// <summary>
/// Timers and thread hops of the local services. Time runs in unscaled seconds of the frame loop (a service's
/// latency goes on while the game's time scale is 0, as a network would). Work is handed to the main thread at
/// the start of a frame, or to the services' worker thread, which stands in for an SDK's own callback thread.
/// One scheduler per runtime; create it (and the services) on the main thread.
/// </summary>
public sealed class ServiceScheduler : IFrameSystem
{
    private readonly struct Entry
    {
        public readonly double due;
        public readonly long seq;
        public readonly Action action;
        public Entry(double due, long seq, Action action) { this.due = due; this.seq = seq; this.action = action; }
    }

    private readonly object _gate = new();
    private readonly List<Entry> _pending = new();
    private readonly List<Entry> _due = new();
    private readonly int _mainThreadId = Environment.CurrentManagedThreadId;
    private double _now;
    private long _seq;

    /// <summary>The scheduler of the current runtime (created on first use).</summary>
    public static ServiceScheduler ForCurrentRuntime() => Runtime.Current.GetService<ServiceScheduler>();

    /// <summary>Unscaled seconds this scheduler has run.</summary>
    public double Now { get { lock (_gate) return _now; } }

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Runs <paramref name="action"/> on the main thread once <paramref name="delaySeconds"/> of unscaled
    /// time have passed, at the start of a frame (work scheduled by such work waits for the next frame). Any thread.</summary>
    public void Schedule(double delaySeconds, Action action)
    {
        if (action is null) return;
        if (double.IsNaN(delaySeconds) || delaySeconds < 0) delaySeconds = 0;
        lock (_gate) _pending.Add(new Entry(_now + delaySeconds, ++_seq, action));
    }

    /// <summary>Runs <paramref name="action"/> on the main thread at the start of the next frame. Any thread.</summary>
    public void Post(Action action) => Schedule(0, action);

    /// <summary>Runs a callback where an SDK would: at once on the main thread, or on the worker thread (the call
    /// returns once the worker has run it, so callbacks keep their order and a frame sees all of its callbacks).</summary>
    public static void Deliver(bool onMainThread, Action action)
    {
        if (onMainThread) SafeRun(action, "Service callback");
        else ServiceWorker.Run(action);
    }

    public int TickOrder => SystemOrder.Platform;


    public void Tick(FramePhase phase, float dt)
    {
        if (phase != FramePhase.EarlyUpdate) return;
        lock (_gate)
        {
            _now += Time.unscaledDeltaTime;
            for (var i = 0; i < _pending.Count; i++)
                if (_pending[i].due <= _now + 1e-9) _due.Add(_pending[i]);
            if (_due.Count == 0) return;
            _pending.RemoveAll(e => e.due <= _now + 1e-9);
        }
        _due.Sort(static (a, b) => a.due != b.due ? a.due.CompareTo(b.due) : a.seq.CompareTo(b.seq));
        var batch = _due.ToArray();
        _due.Clear();
        foreach (var e in batch) SafeRun(e.action, "Service timer");
    }

    internal static void SafeRun(Action action, string what)
    {
        try { action(); }
        catch (Exception ex) { Log.Exception(ex, what); }
    }
}

/// <summary>The one background thread on which the services raise their off-main-thread callbacks, in order.</summary>
internal static class ServiceWorker
{
    private static readonly BlockingCollection<(Action action, ManualResetEventSlim done)> Queue = new();
    private static readonly object Gate = new();
    private static Thread? _thread;
    private static int _threadId = -1;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(5);

    public static bool IsWorkerThread => Environment.CurrentManagedThreadId == _threadId;

    public static void Run(Action action)
    {
        if (IsWorkerThread) { ServiceScheduler.SafeRun(action, "Service callback"); return; }
        EnsureThread();
        var done = new ManualResetEventSlim(false);
        Queue.Add((action, done));
        if (!done.Wait(Patience))
            Log.Warning("A service callback is still running on the service thread after 5 s; the frame goes on without waiting.");
    }

    private static void EnsureThread()
    {
        lock (Gate)
        {
            if (_thread is not null) return;
            _thread = new Thread(Loop) { IsBackground = true, Name = "Velmora service callbacks" };
            _thread.Start();
            while (_threadId < 0) Thread.Yield();
        }
    }

    private static void Loop()
    {
        _threadId = Environment.CurrentManagedThreadId;
        foreach (var (action, done) in Queue.GetConsumingEnumerable())
        {
            ServiceScheduler.SafeRun(action, "Service callback");
            done.Set();
        }
    }
}

/// <summary>Main-thread continuations for the services' tasks.</summary>
public static class ServiceTaskExtensions
{
    /// <summary>Runs <paramref name="continuation"/> on the main thread, at the start of the frame after the task
    /// completed. Call on the main thread.</summary>
    public static void ContinueWithOnMainThread<T>(this Task<T> task, Action<Task<T>> continuation)
    {
        if (task is null || continuation is null) return;
        var scheduler = ServiceScheduler.ForCurrentRuntime();
        task.ContinueWith(t => scheduler.Post(() => continuation(t)), CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }
}
