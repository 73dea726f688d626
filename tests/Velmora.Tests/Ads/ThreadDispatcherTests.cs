/*
 * Checks the queue that carries work from other threads to the main thread, where a live
 * ThreadDispatcher component drains it once per frame. The queue is static and shared by all
 * dispatchers, so it is reset before and after each test. Tests enqueue actions, from real threads
 * or from the main one, then step frames and look at what ran and in which order. A producer is
 * joined before the last frame, so that nothing can arrive after the checks.
 */
using Velmora.Services;

namespace Velmora.Tests.Ads;

/// <summary>The main-thread dispatcher with real producer threads.</summary>
public sealed class ThreadDispatcherTests : TestWorld, IDisposable
{
    private readonly RecordingGameAnalytics _game = new();
    /// <summary>
    /// The second value is the producer's index, not a managed thread id. The list needs no lock,
    /// because the queued actions that fill it run on the main thread.
    /// </summary>
    private readonly List<(int ticket, int thread)> _ran = new();

    /// <summary>
    /// The reset comes first, so that work or counters left in the static state cannot reach the
    /// new dispatcher.
    /// </summary>
    public ThreadDispatcherTests()
    {
        ThreadDispatcher.ResetState();
        ServiceRegistry.GameAnalytics = _game;
        new GameObject("Dispatcher").AddComponent<ThreadDispatcher>();
    }

    public void Dispose() => ThreadDispatcher.ResetState();

    [Fact]
    public void WorkFromSeveralThreadsRunsOnTheMainThreadInTheOrderItWasQueued()
    {
        const int producers = 3, each = 400;
        var outer = new object();
        var next = 0;
        var start = new ManualResetEventSlim(false);
        var threads = Enumerable.Range(0, producers).Select(p => new Thread(() =>
        {
            // Holds the producers until all have been started, so that their work overlaps.
            start.Wait();
            for (var i = 0; i < each; i++)
            {
                // The outer lock makes the order of the enqueues observable: tickets are taken in enqueue order.
                lock (outer)
                {
                    var ticket = next++;
                    var producer = p;
                    ThreadDispatcher.Enqueue(() => _ran.Add((ticket, producer)));
                }
                // Gives other threads a chance to run, which mixes the producers' tickets more.
                if (i % 50 == 0) Thread.Yield();
            }
        })).ToArray();
        foreach (var t in threads) t.Start();
        start.Set();
        var mainThread = Environment.CurrentManagedThreadId;
        var onMain = true;
        // A probe in the same queue: it turns false if it is run by any thread but the one
        // stepping the frames.
        ThreadDispatcher.Enqueue(() => onMain &= Environment.CurrentManagedThreadId == mainThread);
        while (threads.Any(t => t.IsAlive)) Frame();
        foreach (var t in threads) t.Join();
        // Drains what was queued between the last frame of the loop and the end of the last
        // producer.
        Frame();

        Assert.True(onMain);
        // Tickets must come out as 0 to 1199 without a gap or a swap, which covers loss,
        // duplication and order at once.
        Assert.Equal(Enumerable.Range(0, producers * each), _ran.Select(r => r.ticket));
        Assert.Equal(producers * each, _ran.Count);
    }

    [Fact]
    public void AFailingActionIsReportedAndTheRestOfTheFrameStillRuns()
    {
        var seen = new List<string>();
        var producer = new Thread(() =>
        {
            ThreadDispatcher.Enqueue(() => seen.Add("first"));
            ThreadDispatcher.Enqueue(() => throw new InvalidOperationException("boom"));
            // A null action is accepted and ignored: it raises no second error, as the single
            // report below shows.
            ThreadDispatcher.Enqueue(null);
            ThreadDispatcher.Enqueue(() => seen.Add("third"));
        });
        producer.Start();
        // All four calls are finished before the frame, so the failure and the action after it
        // belong to the same drain.
        producer.Join();
        Frame();

        Assert.Equal(["first", "third"], seen);
        // The failure is reported twice over, once as an error to the second analytics backend and
        // once as a log entry with a stack trace to game analytics.
        var error = Assert.Single(AnalyticsLog.RecordedFor(AnalyticsBackend.Second), r => r.Kind == "Error");
        Assert.Equal(ThreadDispatcher.ErrorCondition, error.Name);
        var (message, stack, kind) = Assert.Single(_game.Logs);
        Assert.Equal(("Dispatcher : Message = boom", LogEntryKind.Exception), (message, kind));
        Assert.False(string.IsNullOrEmpty(stack));
    }

    [Fact]
    public void WorkQueuedDuringADrainWaitsForTheNextFrame()
    {
        var seen = new List<string>();
        var midDrain = new Thread(() => ThreadDispatcher.Enqueue(() => seen.Add("from a thread during the drain")));
        ThreadDispatcher.Enqueue(() =>
        {
            seen.Add("first");
            ThreadDispatcher.Enqueue(() => seen.Add("queued by the first"));
            midDrain.Start();
            // The main thread waits here, inside a running action, for another thread to enqueue.
            // This would hang if the drain held the queue's lock while it runs actions.
            midDrain.Join();
        });
        ThreadDispatcher.Enqueue(() => seen.Add("second"));

        Frame();
        Assert.Equal(["first", "second"], seen);
        Frame();
        Assert.Equal(["first", "second", "queued by the first", "from a thread during the drain"], seen);
    }

    [Fact]
    public void IdleFramesTakeNoLockAndOneDrainRunsPerFrameWhateverTheNumberOfDispatchers()
    {
        new GameObject("Second dispatcher").AddComponent<ThreadDispatcher>();
        var runs = 0;
        // The action queues a follow-up while it runs. With two dispatchers in the scene, the
        // second must leave that follow-up for the next frame.
        ThreadDispatcher.Enqueue(() => { runs++; ThreadDispatcher.Enqueue(() => runs++); });
        Frame();
        Assert.Equal(1, runs); // the second dispatcher did not drain the re-queued work in the same frame
        Frame();
        Assert.Equal(2, runs);
        var takes = ThreadDispatcher.LockTakes;

        // Neither the null action nor 200 frames with an empty queue may raise the lock counter,
        // so idle frames stay cheap.
        ThreadDispatcher.Enqueue(null);
        Frame(200);
        Assert.Equal(takes, ThreadDispatcher.LockTakes);
    }

    [Fact]
    public void WorkWaitsWhileNoDispatcherIsLiveAndRunsInOrderOnceOneIs()
    {
        foreach (var d in GameObject.FindObjectsOfType<ThreadDispatcher>()) d.gameObject.SetActive(false);
        var seen = new List<int>();
        for (var i = 0; i < 3; i++)
        {
            // A copy for each pass, since the closures would otherwise share the loop variable and
            // all add 3.
            var n = i;
            ThreadDispatcher.Enqueue(() => seen.Add(n));
        }
        Frame(5);
        Assert.Empty(seen);

        // The queue outlives the components, so a dispatcher created later picks up the waiting
        // work.
        new GameObject("Dispatcher").AddComponent<ThreadDispatcher>();
        Frame();
        Assert.Equal([0, 1, 2], seen);
    }
}
