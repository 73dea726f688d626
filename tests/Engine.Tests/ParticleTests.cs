/*
 * Tests particle systems by stepping a Runtime in frames of a sixtieth of a second, then looking
 * at particle counts or at the mesh a system emits. In the first class, Make sets up a sleeping
 * system and wakes it, Run advances time, and Draw and QuadCenter turn the output into positions.
 * The second class covers JSON presets: parsing, copying into a system when it wakes, and
 * refinement by documents and templates. Settings have to be in place before the object is
 * activated, since waking applies the preset and may start play. Preset loaders live in the shared
 * Resources, which is reset around each preset test.
 */
using Engine.Rendering;

namespace Engine.Tests.Particles;

public class ParticleSystemTests
{
    private const float Frame = 1f / 60f;
    private readonly Runtime _rt;

    public ParticleSystemTests()
    {
        Log.EchoToConsole = false;
        _rt = new Runtime();
    }

    /// <summary>A system configured before it first wakes: long-lived, still particles, fixed seed, nothing emitted by default.</summary>
    private static ParticleSystem Make(Action<ParticleSystem> configure, Transform? parent = null)
    {
        var go = new GameObject("fx");
        if (parent is not null) go.transform.SetParent(parent, false);
        // Deactivating before AddComponent holds back waking until configure has run. Otherwise
        // settings such as playOnAwake and prewarm would come too late.
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        // A fixed seed gives the same random values on each run, so tests with random ranges are
        // repeatable.
        ps.useAutoRandomSeed = false;
        ps.randomSeed = 1234;
        ps.main.duration = 10f;
        ps.main.startLifetime = 100f;
        ps.main.startSpeed = 0f;
        ps.emission.rateOverTime = 0f;
        // Runs after the defaults, so a test can override any of them. With lives of 100 seconds,
        // counts only grow unless a test shortens them.
        configure(ps);
        go.SetActive(true);
        return ps;
    }

    private void Run(float seconds)
    {
        // Time is rounded to whole frames, for example 0.45 s to 27 frames. Calls add up, as the
        // Runtime is kept for the whole test.
        var frames = (int)MathF.Round(seconds / Frame);
        for (var i = 0; i < frames; i++) _rt.Step(Frame);
    }

    private static DrawItem Draw(ParticleSystem ps)
    {
        var items = new List<DrawItem>();
        ps.Emit(items, null!);
        // Fails if the system emitted no item or more than one, so each caller also checks that a
        // system draws as a single item.
        return Assert.Single(items);
    }

    private static Vector2 QuadCenter(in DrawItem item, int quad)
    {
        // Each particle owns four vertices in a row: quad 0 has 0 to 3, quad 1 has 4 to 7. The
        // mean of the corners is the centre, whatever the quad's size or rotation.
        var v = item.vertices!;
        return (v[quad * 4].position + v[quad * 4 + 1].position + v[quad * 4 + 2].position + v[quad * 4 + 3].position) / 4f;
    }

    [Theory]
    [InlineData(10f, 0f, 10f, true, 1f, 10)]
    [InlineData(37.5f, 0f, 10f, true, 1f, 37)]
    [InlineData(100f, 0f, 10f, true, 1f, 100)]
    [InlineData(20f, 0.5f, 10f, true, 1f, 10)]   // start delay eats the first half second
    [InlineData(10f, 0f, 1f, false, 3f, 10)]     // a one-shot system stops after its duration
    [InlineData(10f, 0f, 1f, true, 3f, 30)]      // a looping one carries on
    public void EmitsAtItsRateOverTime(float rate, float delay, float duration, bool loop, float seconds, int expected)
    {
        var ps = Make(p =>
        {
            p.emission.rateOverTime = rate;
            p.main.startDelay = delay;
            p.main.duration = duration;
            p.main.loop = loop;
        });
        Run(seconds);
        // The expected count is rate × emitting time, such as 20 × (1 - 0.5) = 10 with the delay,
        // or 10 × 1 for the one-shot system even after three seconds. The margin of one allows for
        // fractions: 37.5 may show as 37 or 38, and summed frame times aren't exact.
        Assert.InRange(ps.particleCount, expected - 1, expected + 1);
        // This can be compared with loop because the one-shot row runs well past its duration,
        // while the looping rows are still emitting.
        Assert.Equal(loop, ps.isEmitting);
    }

    [Theory]
    [InlineData(0.45f, 0)]
    [InlineData(0.55f, 20)]
    [InlineData(0.80f, 40)]
    [InlineData(1.05f, 60)]
    [InlineData(2.00f, 60)]   // three cycles and no more
    public void BurstFiresAtItsTimeForEachCycle(float at, int expected)
    {
        // The cycles fall at 0.5, 0.75 and 1.0 seconds with 20 particles each. The rows look 0.05
        // seconds to either side of these times, so rounding to frames can't change the result.
        var ps = Make(p => p.emission.bursts = new[] { new ParticleBurst(0.5f, 20f, cycles: 3, interval: 0.25f) });
        Run(at);
        Assert.Equal(expected, ps.particleCount);
    }

    [Fact]
    public void BurstsRepeatEveryLoopAndAtTimeZero()
    {
        var ps = Make(p =>
        {
            p.main.duration = 1f;
            p.emission.bursts = new[] { new ParticleBurst(0f, 3f), new ParticleBurst(0.2f, 5f) };
        });
        _rt.Step(Frame);
        Assert.Equal(3, ps.particleCount);     // the burst at zero fires on the first frame
        Run(2.5f);
        // After 2.5 seconds and one frame, the loops have started at 0, 1 and 2. The first burst
        // has fired at those times (3 × 3) and the second at 0.2, 1.2 and 2.2 (5 × 3), 24 in all.
        Assert.Equal(3 * 3 + 5 * 3, ps.particleCount);
    }

    [Theory]
    [InlineData(1000f, 0, 50)]
    [InlineData(0f, 100, 30)]
    public void MaxParticlesCapsTheCount(float rate, int burst, int max)
    {
        var ps = Make(p =>
        {
            p.main.maxParticles = max;
            p.emission.rateOverTime = rate;
            if (burst > 0) p.emission.bursts = new[] { new ParticleBurst(0f, burst) };
        });
        Run(1f);
        // A burst larger than the pool is cut to fit and not dropped: 100 asked for, 30 made.
        Assert.Equal(max, ps.particleCount);
    }

    [Fact]
    public void ParticlesDieAtTheEndOfTheirLifetime()
    {
        var fixedLife = Make(p =>
        {
            p.main.duration = 0.2f;
            p.main.loop = false;
            p.main.startLifetime = 0.5f;
            p.emission.bursts = new[] { new ParticleBurst(0f, 10f) };
        });
        var randomLife = Make(p =>
        {
            // Lives are spread from 0.2 to 0.6 seconds. The checks come at 0.1 s, when all are
            // alive, at 0.4 s, when some have died, and at 0.7 s, when none can be left.
            p.main.startLifetime = new MinMax(0.2f, 0.6f);
            p.emission.bursts = new[] { new ParticleBurst(0f, 50f) };
        });
        Run(0.1f);
        Assert.Equal(10, fixedLife.particleCount);
        Assert.Equal(50, randomLife.particleCount);
        Run(0.3f);
        Assert.Equal(10, fixedLife.particleCount);
        Assert.InRange(randomLife.particleCount, 1, 49);
        Run(0.3f);
        Assert.Equal(0, fixedLife.particleCount);
        Assert.Equal(0, randomLife.particleCount);
        // A system that doesn't loop stops playing by itself once its duration is over and its
        // last particle is dead.
        Assert.False(fixedLife.isPlaying);
    }

    [Fact]
    public void RateAndPoolSizeCanBeLoweredWhilePlaying()
    {
        var ps = Make(p => p.emission.rateOverTime = 60f);
        Run(1f);
        Assert.InRange(ps.particleCount, 59, 61);

        // Reads and writes back the multiplier, which takes the rate from 60 to 15. The particles
        // already alive stay, so the next second ends near 60 + 15 = 75.
        ps.emission.rateOverTimeMultiplier /= 4f;
        Assert.Equal(15f, ps.emission.rateOverTimeMultiplier);
        Run(1f);
        Assert.InRange(ps.particleCount, 74, 76);

        // The new cap is below the 75 or so alive. The next step removes the surplus, and emission
        // can't push the count above 40 again.
        ps.main.maxParticles = 40;
        _rt.Step(Frame);
        Assert.Equal(40, ps.particleCount);
        Run(1f);
        Assert.Equal(40, ps.particleCount);
        // Four vertices for each of the 40 particles, so the mesh shrinks along with the pool.
        Assert.Equal(160, Draw(ps).vertexCount);
    }

    [Fact]
    public void MultiplierScalesARandomRate()
    {
        var e = new EmissionModule { rateOverTime = new MinMax(10f, 20f) };
        // Both ends of the range scale by the same factor, so 10 to 20 becomes 5 to 10 and keeps
        // its proportions.
        e.rateOverTimeMultiplier /= 2f;
        Assert.Equal(5f, e.rateOverTime.min);
        Assert.Equal(10f, e.rateOverTime.max);
    }

    [Theory]
    [InlineData(true, ParticleStopBehavior.StopEmitting)]
    [InlineData(true, ParticleStopBehavior.StopEmittingAndClear)]
    [InlineData(false, ParticleStopBehavior.StopEmittingAndClear)]
    public void StopEndsEmissionAndOptionallyClearsChildrenToo(bool withChildren, ParticleStopBehavior behavior)
    {
        // At 20 per second and a life of one second, the count climbs to a steady 20. Half a
        // second in, it is about 10.
        var parent = Make(p => { p.emission.rateOverTime = 20f; p.main.startLifetime = 1f; });
        var child = Make(p => { p.emission.rateOverTime = 20f; p.main.startLifetime = 1f; }, parent.transform);
        Run(0.5f);
        var before = parent.particleCount;
        Assert.InRange(before, 9, 11);

        parent.Stop(withChildren, behavior);
        var clear = behavior == ParticleStopBehavior.StopEmittingAndClear;
        Assert.False(parent.isEmitting);
        Assert.Equal(clear ? 0 : before, parent.particleCount);
        // The child goes on emitting only if the stop left children out.
        Assert.Equal(!withChildren, child.isEmitting);
        if (withChildren) Assert.Equal(clear ? 0 : before, child.particleCount);

        // 1.1 seconds is longer than the one-second life, so whatever was alive at the stop is
        // gone. A child that wasn't stopped has reached its steady 20.
        Run(1.1f);   // the live ones finish, none are added
        Assert.Equal(0, parent.particleCount);
        Assert.False(parent.isPlaying);
        if (withChildren) Assert.Equal(0, child.particleCount);
        else Assert.InRange(child.particleCount, 19, 21);

        // Play works again after a full stop and starts from an empty system, so half a second
        // gives about 10.
        parent.Play();
        Run(0.5f);
        Assert.InRange(parent.particleCount, 9, 11);
    }

    [Fact]
    public void PauseFreezesAndPlayResumes()
    {
        var ps = Make(p => { p.emission.rateOverTime = 20f; p.main.startLifetime = 1f; });
        Run(0.5f);
        var n = ps.particleCount;
        ps.Pause();
        // Had time gone on, two seconds would have brought the count to its steady 20. An
        // unchanged count shows that both emission and ageing stand still.
        Run(2f);
        Assert.Equal(n, ps.particleCount);
        Assert.True(ps.isPaused);
        Assert.False(ps.isPlaying);
        ps.Play();
        Run(0.25f);
        // A quarter of a second at 20 per second adds 5 to the count held during the pause.
        Assert.InRange(ps.particleCount, n + 4, n + 6);
    }

    [Fact]
    public void DisablingClearsAndReenablingPlaysAgain()
    {
        var ps = Make(p => p.emission.rateOverTime = 20f);
        Run(0.5f);
        ps.gameObject.SetActive(false);
        _rt.Step(Frame);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
        // Activating is enough to start play again. About 10 particles, not 20, shows that the
        // earlier ones didn't come back.
        ps.gameObject.SetActive(true);
        Run(0.5f);
        Assert.InRange(ps.particleCount, 9, 11);
    }

    [Fact]
    public void WithoutPlayOnAwakeItWaitsForPlay()
    {
        var ps = Make(p => { p.main.playOnAwake = false; p.emission.rateOverTime = 20f; });
        Run(0.5f);
        Assert.Equal(0, ps.particleCount);
        ps.Play();
        Run(0.5f);
        Assert.InRange(ps.particleCount, 9, 11);
    }

    [Theory]
    [InlineData(ParticleSimulationSpace.World, 0f)]
    [InlineData(ParticleSimulationSpace.Local, 5f)]
    public void WorldParticlesStayBehindAMovingEmitter(ParticleSimulationSpace space, float expectedX)
    {
        var ps = Make(p =>
        {
            p.main.simulationSpace = space;
            // With the shape off and no speed, the particle is born exactly at the emitter, so its
            // drawn position depends on the simulation space alone.
            p.shape.enabled = false;
            p.emission.bursts = new[] { new ParticleBurst(0f, 1f) };
        });
        // The particle has to be born at the origin before the emitter moves. The world one then
        // stays at x = 0, and the local one is carried along to 5.
        _rt.Step(Frame);
        ps.transform.position = new Vector3(5f, 0f, 0f);
        _rt.Step(Frame);
        var c = QuadCenter(Draw(ps), 0);
        Assert.Equal(expectedX, c.X, 3);
        Assert.Equal(0f, c.Y, 3);
    }

    [Fact]
    public void RateOverDistanceFollowsTheEmitter()
    {
        var ps = Make(p => p.emission.rateOverDistance = 2f);
        for (var i = 1; i <= 20; i++)
        {
            ps.transform.position = new Vector3(i * 0.5f, 0f, 0f);
            _rt.Step(Frame);
        }
        // Twenty moves of 0.5 units cover 10 units, and at 2 particles per unit that makes 20. The
        // rate over time is zero, so they come from movement only.
        Assert.InRange(ps.particleCount, 19, 21);
    }

    [Theory]
    [InlineData(true, 9, 11)]
    [InlineData(false, 0, 1)]
    public void PrewarmStartsALoopingSystemFull(bool prewarm, int min, int max)
    {
        var ps = Make(p =>
        {
            p.main.duration = 2f;
            p.main.prewarm = prewarm;
            p.main.startLifetime = 1f;
            p.emission.rateOverTime = 10f;
        });
        _rt.Step(Frame);
        // A prewarmed system starts as if it had already been running: 10 per second × one second
        // of life is 10 on the first frame. Without prewarm, one frame yields at most one
        // particle.
        Assert.InRange(ps.particleCount, min, max);
    }

    [Fact]
    public void SameSeedReplaysTheSameParticles()
    {
        void Configure(ParticleSystem p)
        {
            p.main.startSpeed = new MinMax(1f, 3f);
            p.main.startSize = new MinMax(0.1f, 0.5f);
            p.main.startRotation = new MinMax(0f, 360f);
            p.shape.shapeType = ParticleShapeType.Circle;
            p.emission.rateOverTime = 50f;
        }
        var a = Make(Configure);
        var b = Make(Configure);
        Run(0.5f);
        var da = Draw(a);
        var db = Draw(b);
        Assert.Equal(da.vertexCount, db.vertexCount);
        // Compared exactly, without tolerance. The two systems run side by side in one Runtime, so
        // neither may draw from the other's random numbers.
        for (var i = 0; i < da.vertexCount; i++) Assert.Equal(da.vertices![i].position, db.vertices![i].position);

        // Set before the restart so that the new run uses it. Both systems are cleared and
        // replayed, which leaves the seed as the only difference and makes vertex 0 belong to a
        // new particle in each.
        b.randomSeed = 99;
        b.Stop(true, ParticleStopBehavior.StopEmittingAndClear);
        b.Play();
        a.Stop(true, ParticleStopBehavior.StopEmittingAndClear);
        a.Play();
        Run(0.5f);
        Assert.NotEqual(Draw(a).vertices![0].position, Draw(b).vertices![0].position);
    }

    [Fact]
    public void DrawsOneMeshWithColourAndSizeOverLifetime()
    {
        var ps = Make(p =>
        {
            p.main.startLifetime = 1f;
            p.main.startSize = 2f;
            p.main.startColor = new Color(1f, 0.5f, 0f, 1f);
            p.shape.enabled = false;
            p.emission.bursts = new[] { new ParticleBurst(0f, 3f) };
            p.colorOverLifetime.enabled = true;
            p.colorOverLifetime.color = new ParticleGradient(
                new[] { new GradientColorKey(Color.white, 0f), new GradientColorKey(Color.white, 1f) },
                new[] { new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f) });
            p.sizeOverLifetime.enabled = true;
            p.sizeOverLifetime.size = new ParticleCurve(new CurveKey(0f, 1f), new CurveKey(1f, 0f));
        });
        // At half of a one-second life, alpha has gone from 1 to 0.5 and the size factor from 1 to
        // 0.5. Green stays at the start colour's 0.5, as the gradient is white throughout and
        // multiplies it.
        Run(0.5f);   // half-way through their lives
        var item = Draw(ps);
        Assert.Equal(DrawKind.Mesh, item.kind);
        // SoftDot is the texture used when the system isn't given one.
        Assert.Same(ParticleSystem.SoftDot, item.texture);
        // Three particles make 3 × 4 vertices and, with two triangles each, 3 × 6 indices.
        Assert.Equal(12, item.vertexCount);
        Assert.Equal(18, item.indexCount);
        var v = item.vertices!;
        Assert.Equal(0.5f, v[0].color.a, 1);
        Assert.Equal(0.5f, v[0].color.g, 3);
        // Vertices 0 and 1 are neighbouring corners, so their distance is the side of the quad.
        Assert.Equal(1f, (v[1].position - v[0].position).Length(), 1);  // size 2 × 0.5
        Assert.Equal(new Vector2(0f, 1f), v[0].uv);
        Assert.Equal(new Vector2(1f, 0f), v[2].uv);
        Assert.True(ps.bounds.Contains(QuadCenter(item, 0)));
    }

    [Fact]
    public void GravityPullsDownAndSpeedFollowsTheShape()
    {
        var ps = Make(p =>
        {
            p.main.gravityModifier = 1f;
            p.main.startSpeed = 2f;
            p.shape.shapeType = ParticleShapeType.Edge;
            // A radius of zero shrinks the edge to a point, so the position gives nothing away
            // about chance and the direction is the same each time.
            p.shape.radius = 0f;
            p.shape.rotation = -90f;   // turned to face +X
            p.emission.bursts = new[] { new ParticleBurst(0f, 1f) };
        });
        _rt.Step(Frame);
        // Movement is measured from the first drawn frame, which leaves out what happened during
        // the birth step.
        var start = QuadCenter(Draw(ps), 0);
        Run(1f);
        var end = QuadCenter(Draw(ps), 0);
        Assert.Equal(2f, end.X - start.X, 1);
        // Falling from rest for one second covers half of Gravity. Precision 0 rounds to whole
        // units, since frame-by-frame stepping doesn't match the formula exactly.
        Assert.Equal(-ParticleSystem.Gravity / 2f, end.Y - start.Y, 0);
    }
}

/// <summary>
/// xUnit makes a new instance for each test, so the constructor and Dispose clear the shared
/// Resources before and after each one. Loaders and presets from one test can't reach the next.
/// </summary>
public class ParticlePresetTests : IDisposable
{
    /// <summary>
    /// The comment and the trailing comma aren't strict JSON, so the parser has to accept both.
    /// Members left out, such as the colour keys, are not an error.
    /// </summary>
    private const string Sparks = """
    {
      // comments are allowed
      "main": { "duration": 1, "loop": false, "startLifetime": { "min": 0.4, "max": 0.8 }, "startSize": 0.25,
                "startColor": "#FF800080", "maxParticles": 64, "simulationSpace": "World" },
      "emission": { "rateOverTime": 0, "bursts": [ { "time": 0, "count": 12 } ] },
      "shape": { "shapeType": "Circle", "radius": 0.3, "position": [1, 2] },
      "colorOverLifetime": { "enabled": true, "color": { "alphaKeys": [ { "alpha": 1, "time": 0 }, { "alpha": 0, "time": 1 } ] } },
    }
    """;

    public ParticlePresetTests()
    {
        Log.EchoToConsole = false;
        new Runtime();
        Resources.ResetAll();
    }

    /// <summary>Lets "Sparks" load, and makes an inactive object with a system naming it.</summary>
    private static (GameObject go, ParticleSystem ps) SleepingSparks()
    {
        var texts = new Dictionary<string, string> { ["Sparks"] = Sparks };
        // Any other name gives null, which is how "Nope" becomes a preset that can't be found.
        ParticlePreset.RegisterLoader(n => texts.GetValueOrDefault(n));
        var go = new GameObject("fx");
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        // This only names the preset. The modules keep their own values until the object wakes or
        // ApplyPresetOnce is called.
        ps.preset = ParticlePreset.Load("Sparks");
        return (go, ps);
    }

    public void Dispose() => Resources.ResetAll();

    [Fact]
    public void ParsesTheModules()
    {
        var p = ParticlePreset.FromJson("Sparks", Sparks)!;
        Assert.NotNull(p);
        Assert.False(p.main.loop);
        // An object with min and max is read as a random range, while a bare number is a constant
        // whose value is held in min.
        Assert.Equal(MinMaxMode.Random, p.main.startLifetime.mode);
        Assert.Equal(0.8f, p.main.startLifetime.max);
        Assert.Equal(MinMaxMode.Constant, p.main.startSize.mode);
        Assert.Equal(0.25f, p.main.startSize.min);
        // The digits are red, green, blue, alpha: FF is 1, 80 is 128 / 255, 00 is 0, and the last
        // 80 is the alpha.
        Assert.Equal(new Color(1f, 128 / 255f, 0f, 128 / 255f), p.main.startColor.min);
        Assert.Equal(ParticleSimulationSpace.World, p.main.simulationSpace);
        Assert.Equal(12f, Assert.Single(p.emission.bursts).count.min);
        Assert.Equal(ParticleShapeType.Circle, p.shape.shapeType);
        Assert.Equal(new Vector2(1f, 2f), p.shape.position);
        Assert.Equal(0f, p.colorOverLifetime.color.alphaKeys[1].alpha);
    }

    /// <summary>
    /// The rows are a value of the wrong type, a misspelt member, an unknown shape name, a colour
    /// with too few digits and text that isn't JSON. Each rejects the whole preset, so nothing
    /// half-read is used.
    /// </summary>
    [Theory]
    [InlineData("{ \"main\": { \"duration\": \"long\" } }")]
    [InlineData("{ \"main\": { \"startColr\": \"#FFFFFF\" } }")]
    [InlineData("{ \"shape\": { \"shapeType\": \"Sphere\" } }")]
    [InlineData("{ \"main\": { \"startColor\": \"#12\" } }")]
    [InlineData("not json")]
    public void BadPresetsAreRejectedWithAnError(string json)
    {
        // Empties the log first, so the error found below comes from this call.
        Log.Reset();
        Assert.Null(ParticlePreset.FromJson("Broken", json));
        Assert.Contains(Log.Snapshot(), e => e.Level == LogLevel.Error && e.Message.Contains("Broken"));
    }

    [Fact]
    public void SystemNamingAPresetCopiesItOnAwake()
    {
        var (go, ps) = SleepingSparks();
        go.SetActive(true);

        Assert.Equal(64, ps.main.maxParticles);
        Assert.Equal(ParticleShapeType.Circle, ps.shape.shapeType);
        // The burst at time zero fires on the first step, which shows that the copied emission
        // settings are in use.
        Runtime.Current.Step(1f / 60f);
        Assert.Equal(12, ps.particleCount);
        ps.emission.bursts[0].count = 99f;   // the copy is the system's own
        // The bursts have to be copied one by one. If system and preset shared them, the 99 would
        // show up here and in other systems using the preset.
        Assert.Equal(12f, ParticlePreset.Load("Sparks")!.emission.bursts[0].count.min);
        Assert.Null(ParticlePreset.Load("Nope"));
    }

    [Fact]
    public void ChangesMadeBeforeAwakeSurviveThePreset()
    {
        var (go, ps) = SleepingSparks();

        // Code that changes a sleeping system puts its preset in first; waking doesn't apply it again.
        ps.ApplyPresetOnce();
        // Waking would put this back to the preset's 64 if it applied the preset a second time.
        ps.main.maxParticles = 16;
        go.SetActive(true);
        Assert.Equal(16, ps.main.maxParticles);

        // A copy of the system keeps its own modules.
        var copy = EngineObject.Instantiate(go).GetComponent<ParticleSystem>()!;
        // The copy still names the preset, so it also has to carry over that the preset was
        // already applied, or it would return to 64.
        Assert.Equal(16, copy.main.maxParticles);
    }

    [Fact]
    public void ADocumentNamesAPresetLikeAnyAssetAndItsOtherFieldsRefineIt()
    {
        // Called only for the loader it registers; the object it returns isn't used.
        SleepingSparks();
        // Here startSize stands before preset on purpose: the value must survive although the
        // preset is named after it.
        Resources.RegisterLoader<Template>(n => n == "Fx" ? Template.FromText(n, """
            { "objects": [ { "name": "Fx", "children": [ { "name": "Burst", "components": [
                { "type": "ParticleSystem", "fields": { "main": { "startSize": { "min": 0.5 } }, "preset": "Sparks" } } ] } ] } ] }
            """) : null);
        Log.Reset();
        var doc = Document.Parse("Inline", """
            { "objects": [ { "name": "a", "components": [ { "type": "ParticleSystem", "fields": { "preset": "Sparks", "sortingOrder": 3 } } ] },
                           { "name": "b", "components": [ { "type": "ParticleSystem", "fields": { "preset": "Nope" } } ] },
                           { "template": "Fx", "override": { "Burst:ParticleSystem": { "main": { "maxParticles": 8 } } } } ] }
            """).Document!;
        var built = doc.Build();
        // On failure the logged messages are shown, since they say why an object wasn't built.
        Assert.True(built.Length == 3, string.Join("\n", Log.Snapshot().Select(e => e.Message)));
        var a = built[0].GetComponent<ParticleSystem>()!;
        Assert.Equal((64, 3), (a.main.maxParticles, a.sortingOrder));

        // Written beside the preset (before or after it) and in an override, a module value changes only itself.
        var burst = built[2].transform.Find("Burst")!.GetComponent<ParticleSystem>()!;
        // Three sources meet here: 8 from the override, 0.5 from the template in place of the
        // preset's 0.25, and loop false from the preset itself.
        Assert.Equal((8, 0.5f, false), (burst.main.maxParticles, burst.main.startSize.min, burst.main.loop));
        Assert.Equal(ParticleShapeType.Circle, burst.shape.shapeType);
        // An unknown preset doesn't stop the build. The system is made without one, and a warning
        // gives the exact path of the field.
        Assert.Null(built[1].GetComponent<ParticleSystem>()!.preset);
        Assert.Contains(Log.Snapshot(), e => e.Level == LogLevel.Warning && e.Message.Contains("Inline: objects[1].components[0].fields.preset: ParticlePreset \"Nope\" not found"));
        // Only "Nope" is missing, because "Sparks" and the template "Fx" are both found by their
        // loaders.
        Assert.Single(doc.FindMissingAssets());
    }
}
