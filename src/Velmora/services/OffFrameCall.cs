namespace Velmora.Services;

/// <summary>
/// A call the frame thread hands to a thread of its own and waits for, so that what the call allocates (a report's
/// texts, its record, its file line) is not the frame's. Made once, off the steady frames (the thread starts with the
/// first one made); running it then allocates nothing on the calling thread. The caller waits for the call to end,
/// so it happens exactly where it would have happened on the frame thread, in the same order as everything else.
/// Main thread only; one call runs at a time.
/// </summary>
public sealed class OffFrameCall
{
    private static readonly object Gate = new();
    private static readonly AutoResetEvent Go = new(false);
    private static readonly AutoResetEvent Done = new(false);
    private static Thread? _thread;
    private static OffFrameCall? _pending;

    /// <summary>How long the frame waits before going on without the call (which still ends on its thread).</summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(5);

    private readonly Action _action;
    private readonly string _what;

    /// <param name="what">Names the call in the log when it fails or runs late.</param>
    public OffFrameCall(Action action, string what)
    {
        _action = action;
        _what = what;
        EnsureThread();
    }

    /// <summary>Runs the call on its thread and returns when it has ended.</summary>
    public void Run()
    {
        lock (Gate)
        {
            _pending = this;
            Done.Reset(); // a call that once ran late has signalled since
            Go.Set();
            if (!Done.WaitOne(Patience))
                Log.Warning($"{_what} is still running on its own thread after 5 s; the frame goes on without waiting.");
        }
    }

    private static void EnsureThread()
    {
        lock (Gate)
        {
            if (_thread is not null) return;
            _thread = new Thread(Loop) { IsBackground = true, Name = "Velmora off-frame calls" };
            _thread.Start();
        }
    }

    private static void Loop()
    {
        while (true)
        {
            Go.WaitOne();
            var call = Interlocked.Exchange(ref _pending, null);
            if (call is not null) ServiceScheduler.SafeRun(call._action, call._what);
            Done.Set();
        }
    }
}
