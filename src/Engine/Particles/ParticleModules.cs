namespace Engine;

/// <summary>Where particles live once emitted: moving with the emitter (Local) or left behind in the world (World).</summary>
public enum ParticleSimulationSpace { Local, World }

/// <summary>Kept for documents that name it; particle sizes are not scaled by the hierarchy.</summary>
public enum ParticleScalingMode { Hierarchy, Local, Shape }

public enum ParticleStopBehavior { StopEmitting, StopEmittingAndClear }

/// <summary>Where new particles appear and which way they leave. Everything lies in the XY plane; angles are degrees.</summary>
public enum ParticleShapeType
{
    /// <summary>At the centre, in every direction.</summary>
    Point,
    /// <summary>Anywhere in a disc (or a slice of it, <see cref="ShapeModule.arc"/>), moving outwards.</summary>
    Circle,
    /// <summary>Along a base of half-width <see cref="ShapeModule.radius"/>, moving up (+Y) and fanning out by up to <see cref="ShapeModule.angle"/>.</summary>
    Cone,
    /// <summary>Anywhere in a rectangle of <see cref="ShapeModule.boxSize"/>, moving up (+Y).</summary>
    Box,
    /// <summary>Along a line from -radius to +radius on X, moving up (+Y).</summary>
    Edge,
}

[Serializable]
public sealed class MainModule
{
    /// <summary>Length of one emission cycle in seconds.</summary>
    public float duration = 5f;
    public bool loop = true;
    /// <summary>A looping system starts as if it had already run one full cycle.</summary>
    public bool prewarm;
    public bool playOnAwake = true;
    public MinMax startDelay = 0f;
    public MinMax startLifetime = 5f;
    public MinMax startSpeed = 5f;
    public MinMax startSize = 1f;
    /// <summary>Degrees, counter-clockwise.</summary>
    public MinMax startRotation = 0f;
    public MinMaxColor startColor = Color.white;
    /// <summary>Multiples of the world's gravity (9.81 units/s² downwards).</summary>
    public float gravityModifier;
    public ParticleSimulationSpace simulationSpace = ParticleSimulationSpace.Local;
    public ParticleScalingMode scalingMode = ParticleScalingMode.Local;
    /// <summary>Live particles never exceed this (the pool is this big). May be lowered at run time.</summary>
    public int maxParticles = 1000;
}

/// <summary>One burst: <see cref="count"/> particles at <see cref="time"/> into the cycle, repeated
/// <see cref="cycles"/> times (0: until the cycle ends) every <see cref="interval"/> seconds.</summary>
[Serializable]
public sealed class ParticleBurst
{
    public float time;
    public MinMax count = 30f;
    public int cycles = 1;
    public float interval = 0.01f;

    public ParticleBurst() { }

    public ParticleBurst(float time, MinMax count, int cycles = 1, float interval = 0.01f)
    {
        this.time = time;
        this.count = count;
        this.cycles = cycles;
        this.interval = interval;
    }
}

[Serializable]
public sealed class EmissionModule
{
    public bool enabled = true;
    /// <summary>Particles per second.</summary>
    public MinMax rateOverTime = 10f;
    /// <summary>Particles per world unit the emitter travels.</summary>
    public MinMax rateOverDistance = 0f;
    public ParticleBurst[] bursts = Array.Empty<ParticleBurst>();

    /// <summary>The emission rate (see <see cref="MinMax.multiplier"/>); lower it to thin the effect out.</summary>
    public float rateOverTimeMultiplier
    {
        get => rateOverTime.multiplier;
        set => rateOverTime.multiplier = value;
    }

    public float rateOverDistanceMultiplier
    {
        get => rateOverDistance.multiplier;
        set => rateOverDistance.multiplier = value;
    }

    public int burstCount => bursts?.Length ?? 0;
}

[Serializable]
public sealed class ShapeModule
{
    public bool enabled = true;
    public ParticleShapeType shapeType = ParticleShapeType.Cone;
    public float radius = 1f;
    /// <summary>Circle: the slice used, in degrees from +X counter-clockwise.</summary>
    public float arc = 360f;
    /// <summary>Cone: the widest angle away from +Y, in degrees.</summary>
    public float angle = 25f;
    public Vector2 boxSize = Vector2.One;
    /// <summary>Offset of the shape from the emitter.</summary>
    public Vector2 position;
    /// <summary>Turn of the shape about Z in degrees.</summary>
    public float rotation;
    /// <summary>Particles leave in a random direction instead of the shape's own.</summary>
    public bool randomDirection;
}

[Serializable]
public sealed class ColorOverLifetimeModule
{
    public bool enabled;
    /// <summary>Multiplied into the start colour.</summary>
    public ParticleGradient color = new();
}

[Serializable]
public sealed class SizeOverLifetimeModule
{
    public bool enabled;
    /// <summary>Multiplied into the start size.</summary>
    public ParticleCurve size = new();
}

[Serializable]
public sealed class RotationOverLifetimeModule
{
    public bool enabled;
    /// <summary>Degrees per second, picked per particle.</summary>
    public MinMax angularVelocity = 45f;
}

[Serializable]
public sealed class VelocityOverLifetimeModule
{
    public bool enabled;
    /// <summary>Units per second added to every particle's motion.</summary>
    public Vector2 linear;
    public ParticleSimulationSpace space = ParticleSimulationSpace.Local;
}
