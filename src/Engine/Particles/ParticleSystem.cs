using Engine.Rendering;

namespace Engine;

/// <summary>
/// A particle effect: emits, moves and draws its own particles in the XY plane. Settings live in public modules
/// (<see cref="main"/>, <see cref="emission"/>, <see cref="shape"/>, the over-lifetime modules) which documents set
/// and code may change at any time. Particles live in a fixed pool of <see cref="MainModule.maxParticles"/> slots and
/// are simulated on the game clock by the <see cref="ParticleWorld"/>; the whole system draws as one mesh.
/// Child objects with their own systems follow <see cref="Play"/>, <see cref="Stop"/>, <see cref="Pause"/> and
/// <see cref="Clear"/> when <c>withChildren</c> is true.
/// With <see cref="MainModule.playOnAwake"/> the system starts on the first frame it is active and enabled (and again
/// each time it is re-enabled); disabling it clears it.
/// </summary>
public sealed class ParticleSystem : Renderer, IPresetTarget
{
    /// <summary>World gravity for <see cref="MainModule.gravityModifier"/>, in units/s².</summary>
    public const float Gravity = 9.81f;
    /// <summary>Guard against a typo asking for millions of particles.</summary>
    public const int PoolLimit = 100_000;

    public MainModule main = new();
    public EmissionModule emission = new();
    public ShapeModule shape = new();
    public ColorOverLifetimeModule colorOverLifetime = new();
    public SizeOverLifetimeModule sizeOverLifetime = new();
    public RotationOverLifetimeModule rotationOverLifetime = new();
    public VelocityOverLifetimeModule velocityOverLifetime = new();
    /// <summary>Drawn on every particle, tinted by its colour; null draws a soft round dot.</summary>
    public Sprite? texture;
    /// <summary>A shared <see cref="ParticlePreset"/> whose modules and texture replace these once, on Awake or on
    /// <see cref="ApplyPresetOnce"/> if that comes first (null: none). Documents name it like any asset and put it in
    /// before the system's other fields, which then change the preset's values.</summary>
    [PresetField] public ParticlePreset? preset;
    // Set once the preset is in: a copy of a running system keeps its own (maybe changed) modules.
    [Serialized] private bool _presetApplied;
    /// <summary>When false, every fresh start replays the same sequence from <see cref="randomSeed"/>.</summary>
    public bool useAutoRandomSeed = true;
    public uint randomSeed;

    // ---- pool (struct of arrays); positions and velocities in the simulation space
    private Vector2[] _pos = Array.Empty<Vector2>();
    private Vector2[] _vel = Array.Empty<Vector2>();
    private float[] _age = Array.Empty<float>();
    private float[] _life = Array.Empty<float>();
    private float[] _size = Array.Empty<float>();
    private float[] _rot = Array.Empty<float>();
    private float[] _angVel = Array.Empty<float>();
    private Color[] _color = Array.Empty<Color>();
    private int _count;
    private int _capacity;

    // ---- draw buffers (reused; uvs written once)
    private DrawVertex[] _verts = Array.Empty<DrawVertex>();
    private int[] _indices = Array.Empty<int>();
    private int _builtVersion = -1;
    private int _builtFrame = -1;
    private int _builtCount;
    private int _version;
    private const int LutSize = 128;
    private readonly Color[] _colorLut = new Color[LutSize];
    private readonly float[] _sizeLut = new float[LutSize];

    // ---- playback
    private bool _emitting;
    private bool _paused;
    private bool _autoPlayPending;
    private bool _wasLive;
    private float _time;
    private float _delayLeft;
    private float _rateAccum;
    private float _distanceAccum;
    private Vector2 _lastEmitterPos;
    private bool _hasLastEmitterPos;
    private int[] _burstFired = Array.Empty<int>();
    private ParticleRandom _rng = new(1);
    private ParticleWorld? _particleWorld;
    internal int _particleWorldIndex = -1;

    private static uint _autoSeed = 0x2545F491u;
    private static Sprite? _softDot;

    // ---------------------------------------------------------------- state

    public int particleCount => _count;
    /// <summary>Emitting, or particles still alive (a paused system isn't playing).</summary>
    public bool isPlaying => !_paused && (_emitting || _count > 0);
    public bool isEmitting => _emitting && !_paused;
    public bool isPaused => _paused;
    /// <summary>Seconds into the current emission cycle.</summary>
    public float time => _time;

    // ---------------------------------------------------------------- control

    public void Play(bool withChildren = true)
    {
        PlaySelf();
        if (withChildren) ForChildren(static ps => ps.PlaySelf());
    }

    /// <summary>Stops emitting; live particles finish their lives, or vanish with <see cref="ParticleStopBehavior.StopEmittingAndClear"/>.</summary>
    public void Stop(bool withChildren = true, ParticleStopBehavior stopBehavior = ParticleStopBehavior.StopEmitting)
    {
        var clear = stopBehavior == ParticleStopBehavior.StopEmittingAndClear;
        StopSelf(clear);
        if (withChildren) ForChildren(clear ? static ps => ps.StopSelf(true) : static ps => ps.StopSelf(false));
    }

    /// <summary>Removes every live particle (emission carries on if it was running).</summary>
    public void Clear(bool withChildren = true)
    {
        ClearSelf();
        if (withChildren) ForChildren(static ps => ps.ClearSelf());
    }

    /// <summary>Freezes the system as it is; <see cref="Play"/> resumes it.</summary>
    public void Pause(bool withChildren = true)
    {
        PauseSelf();
        if (withChildren) ForChildren(static ps => ps.PauseSelf());
    }

    /// <summary>
    /// Advances the system by <paramref name="seconds"/> at once (in steps of at most 1/30 s), starting it if it
    /// wasn't emitting; with <paramref name="restart"/> it starts over from an empty system first.
    /// </summary>
    public void Simulate(float seconds, bool withChildren = true, bool restart = false)
    {
        SimulateSelf(seconds, restart);
        if (withChildren)
            foreach (var ps in GetComponentsInChildren<ParticleSystem>(includeInactive: true))
                if (ps != this) ps.SimulateSelf(seconds, restart);
    }

    private void SimulateSelf(float seconds, bool restart)
    {
        if (restart)
        {
            ClearSelf();
            _emitting = false;
        }
        PlaySelf();
        for (var left = seconds; left > 1e-6f; left -= 1f / 30f)
            Simulate(MathF.Min(left, 1f / 30f));
    }

    /// <summary>Copies a preset's modules (deep) and texture into this system.</summary>
    public void ApplyPreset(ParticlePreset? p)
    {
        if (p is null) return;
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        main = Copy(p.main, map) ?? new MainModule();
        emission = Copy(p.emission, map) ?? new EmissionModule();
        shape = Copy(p.shape, map) ?? new ShapeModule();
        colorOverLifetime = Copy(p.colorOverLifetime, map) ?? new ColorOverLifetimeModule();
        sizeOverLifetime = Copy(p.sizeOverLifetime, map) ?? new SizeOverLifetimeModule();
        rotationOverLifetime = Copy(p.rotationOverLifetime, map) ?? new RotationOverLifetimeModule();
        velocityOverLifetime = Copy(p.velocityOverLifetime, map) ?? new VelocityOverLifetimeModule();
        if (p.texture.Length > 0)
        {
            var sprite = Resources.Load<Sprite>(p.texture);
            if (sprite is not null) texture = sprite;
            else Log.Warning($"Particle preset {p.name}: texture \"{p.texture}\" not found, using the soft dot");
        }
    }

    private static T? Copy<T>(T? value, Dictionary<EngineObject, EngineObject> map) where T : class =>
        value is null ? null : (T?)Cloner.CopyValue(value, typeof(T), map);

    private void ForChildren(Action<ParticleSystem> action)
    {
        if (IsDestroyed) return;
        foreach (var ps in GetComponentsInChildren<ParticleSystem>())
            if (!ReferenceEquals(ps, this)) action(ps);
    }

    private void PlaySelf()
    {
        _autoPlayPending = false;
        if (_paused)
        {
            _paused = false;
            if (_emitting || _count > 0) return;
        }
        if (_emitting) return;
        Prepare();
        var fresh = _count == 0;
        if (fresh) _rng = new ParticleRandom(useAutoRandomSeed ? NextAutoSeed() : randomSeed);
        _emitting = true;
        _time = 0f;
        _rateAccum = 0f;
        _distanceAccum = 0f;
        _hasLastEmitterPos = false;
        ResetBursts();
        _delayLeft = MathF.Max(0f, main.startDelay.Evaluate(_rng.Next01()));
        if (fresh && main.prewarm && main.loop) Prewarm();
        _version++;
    }

    private void StopSelf(bool clear)
    {
        _autoPlayPending = false;
        _emitting = false;
        _paused = false;
        if (clear) ClearSelf();
    }

    private void ClearSelf()
    {
        _autoPlayPending = false;
        _count = 0;
        _version++;
    }

    private void PauseSelf()
    {
        _autoPlayPending = false;
        if (_emitting || _count > 0) _paused = true;
    }

    private static uint NextAutoSeed()
    {
        _autoSeed = _autoSeed * 1664525u + 1013904223u;
        return _autoSeed;
    }

    /// <summary>Runs one whole cycle at once so a looping effect starts full.</summary>
    private void Prewarm()
    {
        _delayLeft = 0f;
        var duration = Duration;
        var steps = Math.Clamp((int)MathF.Ceiling(duration * 30f), 1, 600);
        var dt = duration / steps;
        for (var i = 0; i < steps; i++) Simulate(dt);
    }

    // ---------------------------------------------------------------- lifetime

    /// <summary>
    /// Puts the <see cref="preset"/> in now, unless it is in already. Code that changes the modules of a system that
    /// may not have woken yet (the stage's low-memory reduction) calls this first, so that Awake doesn't undo it.
    /// </summary>
    public void ApplyPresetOnce()
    {
        if (_presetApplied || preset is null) return;
        _presetApplied = true;
        ApplyPreset(preset);
    }

    void IPresetTarget.ApplyPresetField()
    {
        if (preset is null) return;
        _presetApplied = true;
        ApplyPreset(preset);
    }

    protected internal override void Awake()
    {
        ApplyPresetOnce();
        _particleWorld = Runtime.Current.GetService<ParticleWorld>();
        _particleWorld.Add(this);
        _wasLive = enabled;
        _autoPlayPending = enabled && (main?.playOnAwake ?? false);
    }

    protected internal override void OnDestroy()
    {
        _particleWorld?.Remove(this);
        _particleWorld = null;
        _count = 0;
        _emitting = false;
    }

    /// <summary>One frame on the game clock (called by the <see cref="ParticleWorld"/>).</summary>
    internal void Tick(float dt)
    {
        if (!isActiveAndEnabled)
        {
            if (_wasLive)
            {
                _wasLive = false;
                StopSelf(true);
            }
            return;
        }
        if (!_wasLive)
        {
            _wasLive = true;
            if (main?.playOnAwake ?? false) _autoPlayPending = true;
        }
        if (_autoPlayPending) PlaySelf();
        if (_paused || !(dt > 0f)) return;
        Simulate(dt);
    }

    // ---------------------------------------------------------------- simulation

    private float Duration => MathF.Max(0.05f, main.duration);

    /// <summary>Puts back defaults for modules a document or code left null, sorts curve keys, sizes the pool.</summary>
    private void Prepare()
    {
        main ??= new MainModule();
        emission ??= new EmissionModule();
        shape ??= new ShapeModule();
        colorOverLifetime ??= new ColorOverLifetimeModule();
        sizeOverLifetime ??= new SizeOverLifetimeModule();
        rotationOverLifetime ??= new RotationOverLifetimeModule();
        velocityOverLifetime ??= new VelocityOverLifetimeModule();
        colorOverLifetime.color ??= new ParticleGradient();
        colorOverLifetime.color.SortKeys();
        sizeOverLifetime.size ??= new ParticleCurve();
        sizeOverLifetime.size.SortKeys();
        EnsureCapacity(main.maxParticles);
    }

    private void EnsureCapacity(int wanted)
    {
        if (wanted < 0) wanted = 0;
        if (wanted > PoolLimit)
        {
            if (_capacity != PoolLimit) Log.Warning($"{gameObject.Path}: maxParticles {wanted} is more than {PoolLimit}; capped");
            wanted = PoolLimit;
        }
        if (wanted == _capacity) return;
        Array.Resize(ref _pos, wanted);
        Array.Resize(ref _vel, wanted);
        Array.Resize(ref _age, wanted);
        Array.Resize(ref _life, wanted);
        Array.Resize(ref _size, wanted);
        Array.Resize(ref _rot, wanted);
        Array.Resize(ref _angVel, wanted);
        Array.Resize(ref _color, wanted);
        _capacity = wanted;
        if (_count > wanted) _count = wanted;
        _version++;
        // The quads are made with the pool, not when the first particle is drawn, which may be well into the game.
        EnsureDrawBuffers();
    }

    private void Simulate(float dt)
    {
        Prepare();
        var m = main;
        var M = transform.localToWorldMatrix;
        var world = m.simulationSpace == ParticleSimulationSpace.World;
        var (ec, es) = EmitterRotation(M);

        var gravity = new Vector2(0f, -Gravity * m.gravityModifier);
        if (!world) gravity = RotateInverse(gravity, ec, es);

        var drift = Vector2.Zero;
        var vol = velocityOverLifetime;
        if (vol.enabled)
        {
            drift = vol.linear;
            var volWorld = vol.space == ParticleSimulationSpace.World;
            if (volWorld && !world) drift = RotateInverse(drift, ec, es);
            else if (!volWorld && world) drift = Rotate(drift, ec, es);
        }

        var spin = rotationOverLifetime.enabled;
        var gdt = gravity * dt;
        var pos = _pos;
        var vel = _vel;
        var age = _age;
        var life = _life;
        var n = _count;
        for (var i = 0; i < n; i++)
        {
            var a = age[i] + dt;
            if (a >= life[i])
            {
                n--;
                if (i != n) MoveParticle(n, i);
                i--;
                continue;
            }
            age[i] = a;
            var v = vel[i] + gdt;
            vel[i] = v;
            pos[i] += (v + drift) * dt;
            if (spin) _rot[i] += _angVel[i] * dt;
        }
        _count = n;

        if (_emitting) RunEmission(dt, M, world, ec, es);
        _version++;
    }

    private void MoveParticle(int from, int to)
    {
        _pos[to] = _pos[from];
        _vel[to] = _vel[from];
        _age[to] = _age[from];
        _life[to] = _life[from];
        _size[to] = _size[from];
        _rot[to] = _rot[from];
        _angVel[to] = _angVel[from];
        _color[to] = _color[from];
    }

    private void RunEmission(float dt, in Matrix4x4 M, bool world, float ec, float es)
    {
        if (_delayLeft > 0f)
        {
            if (dt <= _delayLeft)
            {
                _delayLeft -= dt;
                return;
            }
            dt -= _delayLeft;
            _delayLeft = 0f;
        }

        var m = main;
        var em = emission;
        var duration = Duration;

        var emitterPos = new Vector2(M.M41, M.M42);
        if (_hasLastEmitterPos && em.enabled)
        {
            var perUnit = em.rateOverDistance.Evaluate(_rng.Next01());
            if (perUnit > 0f) _distanceAccum += Vector2.Distance(emitterPos, _lastEmitterPos) * perUnit;
        }
        _lastEmitterPos = emitterPos;
        _hasLastEmitterPos = true;

        var t0 = _time;
        var t1 = t0 + dt;
        for (var wraps = 0; ; wraps++)
        {
            var end = MathF.Min(t1, duration);
            if (em.enabled)
            {
                var rate = em.rateOverTime.Evaluate(_rng.Next01());
                if (rate > 0f) _rateAccum += rate * (end - t0);
                FireBursts(end, last: !m.loop && t1 >= duration, duration, M, world, ec, es);
            }
            if (t1 < duration)
            {
                _time = t1;
                break;
            }
            if (!m.loop)
            {
                _time = duration;
                _emitting = false;
                break;
            }
            t1 -= duration;
            t0 = 0f;
            ResetBursts();
            if (t1 <= 0f || wraps >= 64)
            {
                _time = MathF.Max(0f, MathF.Min(t1, duration));
                break;
            }
        }

        if (_rateAccum >= 1f)
        {
            var k = (int)_rateAccum;
            _rateAccum -= k;
            Spawn(k, M, world, ec, es);
        }
        if (_distanceAccum >= 1f)
        {
            var k = (int)_distanceAccum;
            _distanceAccum -= k;
            Spawn(k, M, world, ec, es);
        }
    }

    private void ResetBursts()
    {
        var bursts = emission?.bursts;
        var n = bursts?.Length ?? 0;
        if (_burstFired.Length != n) _burstFired = new int[n];
        else Array.Clear(_burstFired);
    }

    /// <summary>Fires every burst (and burst repeat) due before <paramref name="until"/> in the current cycle.</summary>
    private void FireBursts(float until, bool last, float duration, in Matrix4x4 M, bool world, float ec, float es)
    {
        var bursts = emission.bursts;
        if (bursts is null || bursts.Length == 0) return;
        if (_burstFired.Length != bursts.Length) Array.Resize(ref _burstFired, bursts.Length);
        for (var i = 0; i < bursts.Length; i++)
        {
            var b = bursts[i];
            if (b is null) continue;
            var cycles = b.cycles <= 0 ? int.MaxValue : b.cycles;
            var interval = MathF.Max(0.001f, b.interval);
            while (_burstFired[i] < cycles)
            {
                var at = b.time + _burstFired[i] * interval;
                var due = last ? at <= until : at < until;
                if (!due || at > duration || (at == duration && !last)) break;
                _burstFired[i]++;
                var count = (int)MathF.Round(b.count.Evaluate(_rng.Next01()));
                if (count > 0) Spawn(count, M, world, ec, es);
            }
        }
    }

    private void Spawn(int n, in Matrix4x4 M, bool world, float ec, float es)
    {
        var free = _capacity - _count;
        if (n > free) n = free;
        if (n <= 0) return;
        var m = main;
        var sh = shape;
        var (ss, sc) = MathF.SinCos(sh.rotation * MathX.Deg2Rad);
        for (var k = 0; k < n; k++)
        {
            SampleShape(sh, out var p, out var dir);
            p = Rotate(p, sc, ss) + sh.position;
            dir = Rotate(dir, sc, ss);
            var v = dir * m.startSpeed.Evaluate(_rng.Next01());
            if (world)
            {
                p = new Vector2(p.X * M.M11 + p.Y * M.M21 + M.M41, p.X * M.M12 + p.Y * M.M22 + M.M42);
                v = Rotate(v, ec, es);
            }
            var i = _count++;
            _pos[i] = p;
            _vel[i] = v;
            _age[i] = 0f;
            _life[i] = MathF.Max(0.0001f, m.startLifetime.Evaluate(_rng.Next01()));
            _size[i] = MathF.Max(0f, m.startSize.Evaluate(_rng.Next01()));
            _rot[i] = m.startRotation.Evaluate(_rng.Next01());
            _angVel[i] = rotationOverLifetime.angularVelocity.Evaluate(_rng.Next01());
            _color[i] = m.startColor.Evaluate(_rng.Next01());
        }
    }

    private void SampleShape(ShapeModule sh, out Vector2 p, out Vector2 dir)
    {
        if (!sh.enabled)
        {
            p = Vector2.Zero;
            dir = Vector2.UnitY;
            return;
        }
        switch (sh.shapeType)
        {
            case ParticleShapeType.Circle:
            {
                var a = sh.arc * MathX.Deg2Rad * _rng.Next01();
                var (s, c) = MathF.SinCos(a);
                dir = new Vector2(c, s);
                p = dir * (MathF.Max(0f, sh.radius) * MathF.Sqrt(_rng.Next01()));
                break;
            }
            case ParticleShapeType.Cone:
            {
                var r = MathF.Max(0f, sh.radius);
                var u = _rng.Next01() * 2f - 1f;
                p = new Vector2(u * r, 0f);
                // Particles at the rim lean out by the full angle, those in the middle go straight up.
                var lean = r > 0f ? u : _rng.Next01() * 2f - 1f;
                var (s, c) = MathF.SinCos(-sh.angle * lean * MathX.Deg2Rad);
                dir = new Vector2(-s, c);
                break;
            }
            case ParticleShapeType.Box:
                p = new Vector2((_rng.Next01() - 0.5f) * sh.boxSize.X, (_rng.Next01() - 0.5f) * sh.boxSize.Y);
                dir = Vector2.UnitY;
                break;
            case ParticleShapeType.Edge:
                p = new Vector2((_rng.Next01() * 2f - 1f) * MathF.Max(0f, sh.radius), 0f);
                dir = Vector2.UnitY;
                break;
            default:
                p = Vector2.Zero;
                dir = RandomUnit();
                break;
        }
        if (sh.randomDirection) dir = RandomUnit();
    }

    private Vector2 RandomUnit()
    {
        var (s, c) = MathF.SinCos(_rng.Next01() * MathF.Tau);
        return new Vector2(c, s);
    }

    /// <summary>Cos and sin of the emitter's turn in the XY plane.</summary>
    private static (float c, float s) EmitterRotation(in Matrix4x4 M)
    {
        var len = MathF.Sqrt(M.M11 * M.M11 + M.M12 * M.M12);
        return len < 1e-8f ? (1f, 0f) : (M.M11 / len, M.M12 / len);
    }

    private static Vector2 Rotate(Vector2 v, float c, float s) => new(v.X * c - v.Y * s, v.X * s + v.Y * c);
    private static Vector2 RotateInverse(Vector2 v, float c, float s) => new(v.X * c + v.Y * s, -v.X * s + v.Y * c);

    // ---------------------------------------------------------------- drawing

    protected internal override bool HasContent => _count > 0;

    private object DrawTexture => (object?)texture ?? SoftDot;

    protected internal override object? SortTexture => texture is null ? SoftDot : texture.texture ?? texture;

    public override Bounds bounds
    {
        get
        {
            var M = transform.localToWorldMatrix;
            if (_count == 0) return new Bounds(new Vector2(M.M41, M.M42), Vector2.Zero);
            var lo = new Vector2(float.MaxValue);
            var hi = new Vector2(float.MinValue);
            var biggest = 0f;
            for (var i = 0; i < _count; i++)
            {
                lo = Vector2.Min(lo, _pos[i]);
                hi = Vector2.Max(hi, _pos[i]);
                if (_size[i] > biggest) biggest = _size[i];
            }
            if (sizeOverLifetime is { enabled: true, size: not null }) biggest *= sizeOverLifetime.size.MaxAbs();
            var pad = new Vector2(biggest * 0.7072f); // half the diagonal of a turned square
            if (main.simulationSpace == ParticleSimulationSpace.World) return Bounds.FromMinMax(lo - pad, hi + pad);
            var b = LocalRectBounds(M, lo, hi);
            return Bounds.FromMinMax(b.min - pad, b.max + pad);
        }
    }

    /// <summary>Adds the whole system as one mesh item (oldest particles first).</summary>
    public override void Emit(List<DrawItem> into, Camera cam)
    {
        if (_count == 0) return;
        BuildMesh();
        into.Add(new DrawItem
        {
            kind = DrawKind.Mesh,
            texture = DrawTexture,
            color = Color.white,
            vertices = _verts,
            indices = _indices,
            vertexCount = _builtCount * 4,
            indexCount = _builtCount * 6,
        });
    }

    private void BuildMesh()
    {
        if (_builtVersion == _version && _builtFrame == Time.frameCount) return;
        _builtVersion = _version;
        _builtFrame = Time.frameCount;
        EnsureDrawBuffers();

        var M = transform.localToWorldMatrix;
        var local = main.simulationSpace == ParticleSimulationSpace.Local;
        var (ec, es) = EmitterRotation(M);
        var baseTurn = local ? MathF.Atan2(es, ec) : 0f;
        var grad = colorOverLifetime is { enabled: true, color: not null } ? colorOverLifetime.color : null;
        var curve = sizeOverLifetime is { enabled: true, size: not null } ? sizeOverLifetime.size : null;
        // Sample the lifetime curves once per build; particles read the nearest entry.
        if (grad is not null)
            for (var k = 0; k < LutSize; k++) _colorLut[k] = grad.Evaluate(k / (LutSize - 1f));
        if (curve is not null)
            for (var k = 0; k < LutSize; k++) _sizeLut[k] = curve.Evaluate(k / (LutSize - 1f));
        var verts = _verts;
        var n = _count;
        for (var i = 0; i < n; i++)
        {
            var lut = (int)(_age[i] / _life[i] * (LutSize - 1) + 0.5f);
            if (lut > LutSize - 1) lut = LutSize - 1;
            var half = _size[i] * 0.5f;
            if (curve is not null) half *= _sizeLut[lut];
            var col = _color[i];
            if (grad is not null) col *= _colorLut[lut];
            var p = _pos[i];
            if (local) p = new Vector2(p.X * M.M11 + p.Y * M.M21 + M.M41, p.X * M.M12 + p.Y * M.M22 + M.M42);
            var (s, c) = MathF.SinCos(_rot[i] * MathX.Deg2Rad + baseTurn);
            var ax = new Vector2(c * half, s * half);
            var ay = new Vector2(-s * half, c * half);
            var v = i * 4;
            verts[v].position = p - ax - ay;
            verts[v].color = col;
            verts[v + 1].position = p + ax - ay;
            verts[v + 1].color = col;
            verts[v + 2].position = p + ax + ay;
            verts[v + 2].color = col;
            verts[v + 3].position = p - ax + ay;
            verts[v + 3].color = col;
        }
        _builtCount = n;
    }

    private void EnsureDrawBuffers()
    {
        var quads = _capacity;
        if (_verts.Length == quads * 4) return;
        _verts = new DrawVertex[quads * 4];
        _indices = new int[quads * 6];
        for (var q = 0; q < quads; q++)
        {
            var v = q * 4;
            // Corners bottom-left, bottom-right, top-right, top-left; v runs down the texture.
            _verts[v].uv = new Vector2(0f, 1f);
            _verts[v + 1].uv = new Vector2(1f, 1f);
            _verts[v + 2].uv = new Vector2(1f, 0f);
            _verts[v + 3].uv = new Vector2(0f, 0f);
            var k = q * 6;
            _indices[k] = v;
            _indices[k + 1] = v + 1;
            _indices[k + 2] = v + 2;
            _indices[k + 3] = v;
            _indices[k + 4] = v + 2;
            _indices[k + 5] = v + 3;
        }
    }

    /// <summary>The texture used when a system has none: a white dot fading to clear at its rim, one unit across.</summary>
    public static Sprite SoftDot => _softDot ??= MakeSoftDot();

    private static Sprite MakeSoftDot()
    {
        const int size = 32;
        var rgba = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = (x + 0.5f) / size * 2f - 1f;
                var dy = (y + 0.5f) / size * 2f - 1f;
                var d = MathF.Sqrt(dx * dx + dy * dy);
                var a = MathX.Clamp01(1f - d);
                a = a * a * (3f - 2f * a);
                var o = (y * size + x) * 4;
                rgba[o] = rgba[o + 1] = rgba[o + 2] = 255;
                rgba[o + 3] = (byte)MathF.Round(a * 255f);
            }
        }
        return Sprite.Create("ParticleSoftDot", new SpritePixels(size, size, rgba), pixelsPerUnit: size);
    }
}

/// <summary>Steps every particle system of the runtime once a frame, in the Update phase, on the game clock.</summary>
public sealed class ParticleWorld : IFrameSystem
{
    private readonly List<ParticleSystem> _systems = new();

    public int SystemCount => _systems.Count;

    /// <summary>Live particles over all systems.</summary>
    public int ParticleCount
    {
        get
        {
            var n = 0;
            foreach (var s in _systems) n += s.particleCount;
            return n;
        }
    }

    internal void Add(ParticleSystem ps)
    {
        if (ps._particleWorldIndex >= 0) return;
        ps._particleWorldIndex = _systems.Count;
        _systems.Add(ps);
    }

    internal void Remove(ParticleSystem ps)
    {
        var i = ps._particleWorldIndex;
        if (i < 0 || i >= _systems.Count || !ReferenceEquals(_systems[i], ps)) return;
        var last = _systems.Count - 1;
        if (i != last)
        {
            _systems[i] = _systems[last];
            _systems[i]._particleWorldIndex = i;
        }
        _systems.RemoveAt(last);
        ps._particleWorldIndex = -1;
    }

    public int TickOrder => SystemOrder.Particles;


    public void Tick(FramePhase phase, float dt)
    {
        if (phase != FramePhase.Update) return;
        for (var i = 0; i < _systems.Count; i++)
        {
            var ps = _systems[i];
            try { ps.Tick(dt); }
            catch (Exception ex)
            {
                Log.Exception(ex, $"Particle system {(ps.IsDestroyed ? "(destroyed)" : ps.gameObject.Path)}");
                ps.Stop(false, ParticleStopBehavior.StopEmittingAndClear);
            }
        }
    }
}
