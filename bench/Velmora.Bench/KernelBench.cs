/*
 * Steps a Runtime holding 2,000 objects, each moved by its own Spinner, and after an untimed
 * warm-up prints the mean time and the bytes allocated per frame.
 */
using System.Diagnostics;
using Engine;

/// <summary>A frame of 2,000 objects, each with one updating component.</summary>
public static class KernelBench
{
    private sealed class Spinner : Component
    {
        private float _angle;
        protected override void Update()
        {
            _angle += Time.deltaTime * 90f;
            transform.localPosition = new Vector3(MathF.Sin(_angle), 0f, 0f);
        }
    }

    public static void Run()
    {
        var rt = new Runtime();
        for (var i = 0; i < 2000; i++) new GameObject("o" + i).AddComponent<Spinner>();
        for (var i = 0; i < 120; i++) rt.Step(1f / 60f); // warm up
        const int frames = 600;
        // Counts this thread's allocations only. The Stopwatch made next is included, but its few
        // bytes round away over 600 frames.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++) rt.Step(1f / 60f);
        sw.Stop();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"frame with 2000 updating objects: {sw.Elapsed.TotalMilliseconds / frames:0.000} ms (target < 0.5 ms)");
        Console.WriteLine($"allocated per frame in steady state: {allocated / (double)frames:0} bytes (target 0)");
    }
}
