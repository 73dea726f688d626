/*
 * Measures one particle system at a steady population, timing the frame step and the mesh building
 * separately. Run configures the system while its object is inactive, activates it, and steps
 * until births and deaths balance. It then moves the emitter each frame, steps the runtime and
 * calls Emit, and prints the average live count, times and allocation.
 */
using System.Diagnostics;
using Engine;
using Engine.Rendering;

/// <summary>One system holding 5,000 live particles with every over-lifetime module on: simulate, then build its mesh.</summary>
public static class ParticleBench
{
    public static void Run()
    {
        var rt = new Runtime();
        var cam = new GameObject("cam").AddComponent<Camera>();
        var go = new GameObject("fx");
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        // A fixed seed in place of an automatic one, so runs draw from the same random sequence.
        ps.useAutoRandomSeed = false;
        ps.randomSeed = 7;
        ps.main.maxParticles = 6000;
        ps.main.startLifetime = 2f;
        ps.main.startSpeed = new MinMax(1f, 4f);
        ps.main.startSize = new MinMax(0.05f, 0.2f);
        ps.main.startRotation = new MinMax(0f, 360f);
        ps.main.startColor = new MinMaxColor(Color.white, Color.yellow);
        ps.main.gravityModifier = 0.3f;
        ps.main.simulationSpace = ParticleSimulationSpace.World;
        // 2500 a second living 2 seconds each settles at about 5000 particles, under the 6000
        // maximum, so the cap doesn't limit the load.
        ps.emission.rateOverTime = 2500f;
        ps.shape.shapeType = ParticleShapeType.Circle;
        ps.shape.radius = 0.5f;
        ps.colorOverLifetime.enabled = true;
        ps.colorOverLifetime.color = new ParticleGradient(
            new[] { new GradientColorKey(Color.white, 0f), new GradientColorKey(Color.red, 0.6f), new GradientColorKey(Color.gray, 1f) },
            new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f) });
        ps.sizeOverLifetime.enabled = true;
        ps.sizeOverLifetime.size = new ParticleCurve(new CurveKey(0f, 0.5f), new CurveKey(0.3f, 1f), new CurveKey(1f, 0f));
        ps.rotationOverLifetime.enabled = true;
        ps.rotationOverLifetime.angularVelocity = new MinMax(-90f, 90f);
        go.SetActive(true);

        var items = new List<DrawItem>(4);
        const float dt = 1f / 60f;
        // 240 steps of 1/60 s make 4 seconds, twice the particle lifetime, so the count has
        // levelled off before measuring.
        for (var i = 0; i < 240; i++) // warm up: fill to steady state
        {
            rt.Step(dt);
            items.Clear();
            ps.Emit(items, cam);
        }

        const int frames = 600;
        var simulate = new Stopwatch();
        var emit = new Stopwatch();
        long live = 0;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            go.transform.position = new Vector3(MathF.Sin(i * 0.05f), 0f, 0f);
            // Start resumes without resetting, so each watch sums its own part over all frames;
            // moving the emitter stays outside both.
            simulate.Start();
            rt.Step(dt);
            simulate.Stop();
            emit.Start();
            // Clear keeps the list's capacity, so refilling it needn't allocate a new array.
            items.Clear();
            ps.Emit(items, cam);
            emit.Stop();
            live += ps.particleCount;
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        var sim = simulate.Elapsed.TotalMilliseconds / frames;
        var draw = emit.Elapsed.TotalMilliseconds / frames;
        Console.WriteLine($"live particles: {live / frames}");
        Console.WriteLine($"simulate (whole frame step): {sim:0.000} ms, build mesh: {draw:0.000} ms, together {sim + draw:0.000} ms (target < 1 ms)");
        Console.WriteLine($"allocated per frame in steady state: {allocated / (double)frames:0} bytes (target 0)");
    }
}
