using System.Diagnostics;
using Engine;
using Engine.Tweening;

/// <summary>Stepping 1,000 simultaneous tweens, steady and with tweens coming and going.</summary>
public static class TweenBench
{
    private const int Count = 1000;
    private const float Dt = 1f / 60f;

    public static void Run()
    {
        new Runtime();
        var manager = Tweens.Manager;
        var objects = new Transform[Count];
        for (var i = 0; i < Count; i++) objects[i] = new GameObject("t" + i).transform;

        // A mix like a busy screen: moves, single-axis moves, rotations, scales and plain values, all looping.
        var value = 0f;
        Func<float> get = () => value;
        Action<float> set = v => value = v;
        for (var i = 0; i < Count; i++)
        {
            var t = objects[i];
            _ = (i % 5) switch
            {
                0 => t.TweenMove(new Vector3(i, 2f, 0f), 1f).SetLoops(-1, LoopType.Yoyo),
                1 => t.TweenLocalMoveY(3f, 0.8f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo),
                2 => t.TweenLocalRotate(new Vector3(0f, 0f, 90f), 0.6f).SetEase(Ease.OutBack).SetLoops(-1, LoopType.Yoyo),
                3 => t.TweenScale(1.2f, 0.5f).SetEase(Ease.OutElastic).SetLoops(-1, LoopType.Restart),
                _ => Tweens.To(get, set, 1f, 0.7f).SetLoops(-1, LoopType.Incremental),
            };
        }
        Measure(manager, "1000 looping tweens", null);

        // Churn: every tween is short, and each frame the finished ones are replaced from the pool.
        Tweens.KillAll();
        manager.Tick(FramePhase.Update, Dt);
        var frame = 0;
        for (var i = 0; i < Count; i++) objects[i].TweenScale(1.1f, 0.25f + (i % 15) * Dt);
        Measure(manager, "1000 tweens, ~60 replaced per frame", () =>
        {
            frame++;
            for (var k = 0; k < 60; k++) objects[(frame * 60 + k) % Count].TweenMoveX(frame % 7, 0.25f);
        });
    }

    private static void Measure(TweenManager manager, string label, Action? perFrame)
    {
        // Warm up long enough for the JIT to finish optimising the stepping code (it waits on call counts and time).
        var warm = Stopwatch.StartNew();
        for (var i = 0; i < 240 || warm.ElapsedMilliseconds < 500; i++) { perFrame?.Invoke(); manager.Tick(FramePhase.Update, Dt); }
        const int frames = 1200;
        var ticks = 0L;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            perFrame?.Invoke();
            var start = Stopwatch.GetTimestamp();
            manager.Tick(FramePhase.Update, Dt);
            ticks += Stopwatch.GetTimestamp() - start;
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var ms = ticks * 1000.0 / Stopwatch.Frequency / frames;
        Console.WriteLine($"{label} ({manager.ActiveCount} live): {ms:0.0000} ms per frame (target < 0.3 ms)");
        Console.WriteLine($"allocated per frame in steady state: {allocated / (double)frames:0} bytes (target 0)");
    }
}
