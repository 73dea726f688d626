namespace Engine;

/// <summary>What a clip curve drives on its target object.</summary>
public enum AnimatedProperty
{
    /// <summary>Local position x.</summary>
    PositionX,
    PositionY,
    PositionZ,
    /// <summary>Local rotation about Z in degrees (values are not wrapped: 0 → 360 is a full turn).</summary>
    RotationZ,
    /// <summary>Local scale x.</summary>
    ScaleX,
    ScaleY,
    /// <summary>A channel of the tint of the object's sprite, image or text (anything with a colour to tween).</summary>
    ColorR,
    ColorG,
    ColorB,
    ColorA,
    /// <summary>The object's active state: a value of 0.5 or more is active. Always stepped.</summary>
    Active,
}

public enum CurveInterpolation
{
    /// <summary>Straight line between neighbouring keys.</summary>
    Linear,
    /// <summary>Holds each key's value until the next key.</summary>
    Constant,
}

/// <summary>A value at a time (seconds from the clip's start).</summary>
public struct Keyframe : ITimedKey
{
    public float time;
    public float value;

    readonly float ITimedKey.Time => time;

    public Keyframe(float time, float value)
    {
        this.time = time;
        this.value = value;
    }
}

/// <summary>A sprite shown from a time on (sprite keys always step).</summary>
public struct SpriteKeyframe : ITimedKey
{
    public float time;
    /// <summary>Resource name, loaded on first use when <see cref="sprite"/> is not set.</summary>
    public string spriteName;
    public Sprite? sprite;
    internal bool _resolved;

    readonly float ITimedKey.Time => time;

    public SpriteKeyframe(float time, Sprite? sprite)
    {
        this.time = time;
        this.sprite = sprite;
        spriteName = sprite?.name ?? "";
        _resolved = true;
    }

    public SpriteKeyframe(float time, string spriteName)
    {
        this.time = time;
        this.spriteName = spriteName ?? "";
        sprite = null;
        _resolved = false;
    }
}

/// <summary>
/// One animated number on an object below the animated one: <see cref="path"/> is a slash-separated chain of child
/// names relative to it ("" is the object itself, "Wheel/Left" a grandchild). Keys are kept sorted by time.
/// </summary>
public sealed class ClipCurve
{
    public string path = "";
    public AnimatedProperty property;
    public CurveInterpolation interpolation = CurveInterpolation.Linear;
    public Keyframe[] keys = Array.Empty<Keyframe>();

    /// <summary>The value at a time; before the first key the first value, after the last the last.</summary>
    public float Evaluate(float time)
    {
        var k = keys;
        if (k.Length == 0) return 0f;
        if (time <= k[0].time) return k[0].value;
        if (time >= k[^1].time) return k[^1].value;
        var i = KeyIndex.Before(k, time);
        var a = k[i];
        var b = k[i + 1];
        if (interpolation == CurveInterpolation.Constant || property == AnimatedProperty.Active || b.time <= a.time) return a.value;
        return a.value + (b.value - a.value) * ((time - a.time) / (b.time - a.time));
    }
}

/// <summary>Sprites swapped over time on the object at <see cref="path"/> (its sprite renderer, or any component with a
/// public <c>sprite</c> field).</summary>
public sealed class ClipSpriteCurve
{
    public string path = "";
    public SpriteKeyframe[] keys = Array.Empty<SpriteKeyframe>();

    /// <summary>The sprite shown at a time (the first key's before it starts); names load on first use.</summary>
    public Sprite? Evaluate(float time)
    {
        var k = keys;
        if (k.Length == 0) return null;
        var i = time <= k[0].time ? 0 : time >= k[^1].time ? k.Length - 1 : KeyIndex.Before(k, time);
        ref var key = ref k[i];
        if (!key._resolved)
        {
            key._resolved = true;
            if (key.sprite is null && key.spriteName.Length > 0) key.sprite = Resources.Load<Sprite>(key.spriteName);
        }
        return key.sprite;
    }
}

/// <summary>
/// A named call made when playback passes <see cref="time"/>: every component of the animated object with a method
/// <see cref="functionName"/> gets it. A method taking an int, float, string or <see cref="AnimationEvent"/> receives
/// <see cref="intParameter"/>, <see cref="floatParameter"/>, <see cref="stringParameter"/> or the event; else a
/// parameterless one is called.
/// </summary>
public sealed class AnimationEvent
{
    public float time;
    public string functionName = "";
    public int intParameter;
    public float floatParameter;
    public string stringParameter = "";
}

/// <summary>
/// A keyframed animation: curves of local position, Z rotation, scale, tint channels and active state, sprite swaps,
/// and events, each on the animated object or a child by path. Played by an <see cref="Animator"/> state or an
/// <see cref="Animation"/>. Built in code or read from JSON (<see cref="AnimationJson"/>).
/// </summary>
public sealed class AnimationClip : Asset
{
    /// <summary>Seconds of one pass.</summary>
    public float length;
    /// <summary>Wraps to the start after <see cref="length"/> (unless the player overrides it).</summary>
    public bool loop;
    /// <summary>Frames per second the clip was authored at (keys need not sit on frames).</summary>
    public float frameRate = 60f;
    public readonly List<ClipCurve> curves = new();
    public readonly List<ClipSpriteCurve> spriteCurves = new();
    /// <summary>Kept sorted by time by <see cref="AddEvent"/> and the JSON reader.</summary>
    public readonly List<AnimationEvent> events = new();

    /// <summary>Adds a curve (keys sorted by time) and stretches <see cref="length"/> to its last key.</summary>
    public ClipCurve AddCurve(string path, AnimatedProperty property, params Keyframe[] keys) =>
        AddCurve(path, property, CurveInterpolation.Linear, keys);

    public ClipCurve AddCurve(string path, AnimatedProperty property, CurveInterpolation interpolation, params Keyframe[] keys)
    {
        var sorted = (Keyframe[])keys.Clone();
        Array.Sort(sorted, static (a, b) => a.time.CompareTo(b.time));
        var curve = new ClipCurve { path = path ?? "", property = property, interpolation = interpolation, keys = sorted };
        curves.Add(curve);
        if (sorted.Length > 0) length = MathF.Max(length, sorted[^1].time);
        return curve;
    }

    public ClipSpriteCurve AddSpriteCurve(string path, params SpriteKeyframe[] keys)
    {
        var sorted = (SpriteKeyframe[])keys.Clone();
        Array.Sort(sorted, static (a, b) => a.time.CompareTo(b.time));
        var curve = new ClipSpriteCurve { path = path ?? "", keys = sorted };
        spriteCurves.Add(curve);
        if (sorted.Length > 0) length = MathF.Max(length, sorted[^1].time);
        return curve;
    }

    public AnimationEvent AddEvent(float time, string functionName)
    {
        var e = new AnimationEvent { time = time, functionName = functionName ?? "" };
        var i = events.Count;
        while (i > 0 && events[i - 1].time > time) i--;
        events.Insert(i, e);
        length = MathF.Max(length, time);
        return e;
    }

    /// <summary>Poses <paramref name="root"/> (and its children by path) as the clip stands at <paramref name="time"/>
    /// seconds, without firing events.</summary>
    public void SampleAnimation(GameObject root, float time)
    {
        if (root is null || root.IsDestroyed) return;
        new ClipBinding(this, root).Sample(time);
    }
}

/// <summary>A key of a curve or sprite track: something at a time.</summary>
internal interface ITimedKey
{
    float Time { get; }
}

internal static class KeyIndex
{
    /// <summary>Index i with keys[i].time &lt;= t &lt; keys[i + 1].time, for t strictly inside the key range.</summary>
    public static int Before<TKey>(TKey[] keys, float t) where TKey : struct, ITimedKey
    {
        int lo = 0, hi = keys.Length - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (keys[mid].Time <= t) lo = mid;
            else hi = mid;
        }
        return lo;
    }
}
