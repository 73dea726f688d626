namespace Engine;

public enum MinMaxMode { Constant, Random }

/// <summary>
/// A number that is either a constant (<see cref="min"/>) or picked at random between <see cref="min"/> and
/// <see cref="max"/> each time it is used (per particle, per burst).
/// </summary>
[Serializable]
public struct MinMax
{
    public float min;
    public float max;
    public MinMaxMode mode;

    public MinMax(float constant)
    {
        min = max = constant;
        mode = MinMaxMode.Constant;
    }

    public MinMax(float min, float max)
    {
        this.min = min;
        this.max = max;
        mode = MinMaxMode.Random;
    }

    public static implicit operator MinMax(float constant) => new(constant);

    /// <summary>The value for a random number <paramref name="t"/> in 0..1.</summary>
    public readonly float Evaluate(float t) => mode == MinMaxMode.Constant ? min : min + (max - min) * t;

    /// <summary>The largest value it can take.</summary>
    public readonly float Largest => mode == MinMaxMode.Constant ? min : MathF.Max(min, max);

    /// <summary>The average value.</summary>
    public readonly float Mean => mode == MinMaxMode.Constant ? min : (min + max) * 0.5f;

    /// <summary>
    /// The overall level: the constant, or the top of the range. Setting it scales the range so that its top
    /// becomes the new value (a range from zero up, or a constant, simply takes the value).
    /// </summary>
    public float multiplier
    {
        readonly get => mode == MinMaxMode.Constant ? min : max;
        set
        {
            if (mode == MinMaxMode.Constant) { min = max = value; return; }
            if (max == 0f) { min = max = value; return; }
            var k = value / max;
            min *= k;
            max = value;
        }
    }

    public override readonly string ToString() => mode == MinMaxMode.Constant ? $"{min}" : $"{min}..{max}";
}

/// <summary>A colour that is a constant (<see cref="min"/>) or picked at random between two colours per particle.</summary>
[Serializable]
public struct MinMaxColor
{
    public Color min;
    public Color max;
    public MinMaxMode mode;

    public MinMaxColor(Color constant)
    {
        min = max = constant;
        mode = MinMaxMode.Constant;
    }

    public MinMaxColor(Color min, Color max)
    {
        this.min = min;
        this.max = max;
        mode = MinMaxMode.Random;
    }

    public static implicit operator MinMaxColor(Color constant) => new(constant);

    public readonly Color Evaluate(float t) => mode == MinMaxMode.Constant ? min : Color.LerpUnclamped(min, max, t);
}

[Serializable]
public struct GradientColorKey
{
    public Color color;
    /// <summary>0..1 through the particle's life.</summary>
    public float time;
    public GradientColorKey(Color color, float time) { this.color = color; this.time = time; }
}

[Serializable]
public struct GradientAlphaKey
{
    public float alpha;
    public float time;
    public GradientAlphaKey(float alpha, float time) { this.alpha = alpha; this.time = time; }
}

/// <summary>Colour and alpha keys over 0..1, blended linearly; before the first key and after the last the end keys hold.
/// Keys are expected in time order (they are sorted when a system starts playing).</summary>
[Serializable]
public sealed class ParticleGradient
{
    public GradientColorKey[] colorKeys = { new(Color.white, 0f), new(Color.white, 1f) };
    public GradientAlphaKey[] alphaKeys = { new(1f, 0f), new(1f, 1f) };

    public ParticleGradient() { }

    public ParticleGradient(GradientColorKey[] colorKeys, GradientAlphaKey[] alphaKeys)
    {
        this.colorKeys = colorKeys;
        this.alphaKeys = alphaKeys;
    }

    public Color Evaluate(float t)
    {
        var c = EvaluateColor(t);
        c.a = EvaluateAlpha(t);
        return c;
    }

    private Color EvaluateColor(float t)
    {
        var keys = colorKeys;
        if (keys is null || keys.Length == 0) return Color.white;
        if (t <= keys[0].time) return keys[0].color;
        for (var i = 1; i < keys.Length; i++)
        {
            if (t > keys[i].time) continue;
            var a = keys[i - 1];
            var b = keys[i];
            var span = b.time - a.time;
            return span <= 0f ? b.color : Color.LerpUnclamped(a.color, b.color, (t - a.time) / span);
        }
        return keys[^1].color;
    }

    private float EvaluateAlpha(float t)
    {
        var keys = alphaKeys;
        if (keys is null || keys.Length == 0) return 1f;
        if (t <= keys[0].time) return keys[0].alpha;
        for (var i = 1; i < keys.Length; i++)
        {
            if (t > keys[i].time) continue;
            var a = keys[i - 1];
            var b = keys[i];
            var span = b.time - a.time;
            return span <= 0f ? b.alpha : a.alpha + (b.alpha - a.alpha) * (t - a.time) / span;
        }
        return keys[^1].alpha;
    }

    internal void SortKeys()
    {
        if (colorKeys is { Length: > 1 } && !Sorted(colorKeys)) Array.Sort(colorKeys, (x, y) => x.time.CompareTo(y.time));
        if (alphaKeys is { Length: > 1 } && !Sorted(alphaKeys)) Array.Sort(alphaKeys, (x, y) => x.time.CompareTo(y.time));
    }

    private static bool Sorted(GradientColorKey[] k)
    {
        for (var i = 1; i < k.Length; i++) if (k[i].time < k[i - 1].time) return false;
        return true;
    }

    private static bool Sorted(GradientAlphaKey[] k)
    {
        for (var i = 1; i < k.Length; i++) if (k[i].time < k[i - 1].time) return false;
        return true;
    }
}

[Serializable]
public struct CurveKey
{
    /// <summary>0..1 through the particle's life.</summary>
    public float time;
    public float value;
    public CurveKey(float time, float value) { this.time = time; this.value = value; }
}

/// <summary>A few keys over 0..1, joined by straight lines, times <see cref="multiplier"/>; no keys reads as 1.</summary>
[Serializable]
public sealed class ParticleCurve
{
    public CurveKey[] keys = { new(0f, 1f), new(1f, 1f) };
    public float multiplier = 1f;

    public ParticleCurve() { }

    public ParticleCurve(params CurveKey[] keys) { this.keys = keys; }

    public float Evaluate(float t)
    {
        var k = keys;
        if (k is null || k.Length == 0) return multiplier;
        if (t <= k[0].time) return k[0].value * multiplier;
        for (var i = 1; i < k.Length; i++)
        {
            if (t > k[i].time) continue;
            var a = k[i - 1];
            var b = k[i];
            var span = b.time - a.time;
            var v = span <= 0f ? b.value : a.value + (b.value - a.value) * (t - a.time) / span;
            return v * multiplier;
        }
        return k[^1].value * multiplier;
    }

    /// <summary>The largest magnitude the curve reaches.</summary>
    public float MaxAbs()
    {
        var k = keys;
        if (k is null || k.Length == 0) return MathF.Abs(multiplier);
        var m = 0f;
        foreach (var key in k) m = MathF.Max(m, MathF.Abs(key.value));
        return m * MathF.Abs(multiplier);
    }

    internal void SortKeys()
    {
        if (keys is not { Length: > 1 }) return;
        for (var i = 1; i < keys.Length; i++)
        {
            if (keys[i].time >= keys[i - 1].time) continue;
            Array.Sort(keys, (x, y) => x.time.CompareTo(y.time));
            return;
        }
    }
}

/// <summary>Small fast generator (xorshift) so a seeded system replays exactly.</summary>
internal struct ParticleRandom
{
    private uint _state;

    public ParticleRandom(uint seed) { _state = seed == 0 ? 0x9E3779B9u : seed; }

    public uint NextUInt()
    {
        var x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return x;
    }

    /// <summary>0 inclusive .. 1 exclusive.</summary>
    public float Next01() => (NextUInt() >> 8) * (1f / 16777216f);

    public float Range(float a, float b) => a + (b - a) * Next01();
}
