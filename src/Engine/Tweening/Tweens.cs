using Vector4 = System.Numerics.Vector4;

namespace Engine.Tweening;

/// <summary>
/// Entry points of the tweening library that aren't tied to a target type: tweens over any value through a getter
/// and a setter, delayed calls, sequences, and killing by target or id. Target-specific tweens are extension methods
/// (<see cref="TransformTweens"/>, <see cref="TweenableExtensions"/>).
/// Tweens follow the game clock unless <see cref="TweenSettings.SetUnscaled{T}"/> says otherwise; delayed calls run on
/// unscaled time by default, so they go on while the time scale is 0.
/// </summary>
public static class Tweens
{
    /// <summary>The tween manager of the current runtime.</summary>
    public static TweenManager Manager => TweenManager.Instance;

    public static Tween To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Custom(getter, setter, TweenProp.CustomFloat, new Vector4(endValue, 0f, 0f, 0f), duration);

    public static Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Custom(getter, setter, TweenProp.CustomVector2, new Vector4(endValue.X, endValue.Y, 0f, 0f), duration);

    public static Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Custom(getter, setter, TweenProp.CustomVector3, new Vector4(endValue, 0f), duration);

    public static Tween To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Custom(getter, setter, TweenProp.CustomColor, new Vector4(endValue.r, endValue.g, endValue.b, endValue.a), duration);

    private static Tween Custom(Delegate? getter, Delegate? setter, TweenProp prop, Vector4 to, float duration)
    {
        if (getter is null || setter is null)
        {
            Log.Warning("Tweens.To: getter and setter are required; no tween made.");
            return default;
        }
        var c = TweenFactory.Spawn(TweenKind.Value, prop, null, to, duration, "Tweens.To");
        c.Getter = getter;
        c.Setter = setter;
        return new Tween(c);
    }

    /// <summary>
    /// Calls <paramref name="callback"/> after <paramref name="delay"/> seconds, by default of unscaled time
    /// (it fires while the game is paused); pass false to wait on the game clock.
    /// </summary>
    public static Tween DelayedCall(float delay, Action callback, bool ignoreTimeScale = true)
    {
        if (callback is null)
        {
            Log.Warning("Tweens.DelayedCall: no callback; nothing scheduled.");
            return default;
        }
        var c = TweenFactory.Spawn(TweenKind.Callback, TweenProp.None, null, default, 0f, "Tweens.DelayedCall");
        c.Delay = float.IsFinite(delay) && delay > 0f ? delay : 0f;
        c.Unscaled = ignoreTimeScale;
        c.OnComplete = callback;
        return new Tween(c);
    }

    /// <summary>A new, empty sequence on the game clock with a linear timeline. Fill it in the same frame.</summary>
    public static Sequence Sequence()
    {
        var c = TweenFactory.Spawn(TweenKind.Sequence, TweenProp.None, null, default, 0f, "Tweens.Sequence");
        c.Ease = Ease.Linear;
        return new Sequence(new Tween(c));
    }

    /// <summary>
    /// Kills every tween whose target or id is <paramref name="targetOrId"/>; a scene object also reaches the tweens
    /// of its components (its transform, sprite, image…). With <paramref name="complete"/> they jump to their end first.
    /// Returns how many were killed.
    /// </summary>
    public static int Kill(object? targetOrId, bool complete = false) => Manager.Kill(targetOrId, complete);

    public static int KillAll(bool complete = false) => Manager.KillAll(complete);

    /// <summary>Whether a tween of this target or id is playing (not paused, not finished).</summary>
    public static bool IsTweening(object? targetOrId) => Manager.IsTweening(targetOrId);
}

/// <summary>Shared creation and argument checks.</summary>
internal static class TweenFactory
{
    public static TweenCore Spawn(TweenKind kind, TweenProp prop, object? target, Vector4 to, float duration, string what)
    {
        var c = TweenManager.Instance.Spawn(kind, prop);
        c.SetTarget(target);
        c.To = to;
        c.Duration = SafeDuration(duration, what);
        return c;
    }

    public static float SafeDuration(float duration, string what)
    {
        if (float.IsFinite(duration) && duration >= 0f) return duration;
        Log.Warning($"{what}: duration {duration} is not a time; using 0.");
        return 0f;
    }

    /// <summary>False (with a warning) when the target is missing or destroyed.</summary>
    public static bool Usable(object? target, string what)
    {
        if (target is null)
        {
            Log.Warning($"{what}: no target; no tween made.");
            return false;
        }
        if (target is EngineObject { IsDestroyed: true })
        {
            Log.Warning($"{what}: the target is destroyed; no tween made.");
            return false;
        }
        return true;
    }

    public static Tween Value(object? target, TweenProp prop, Vector4 to, float duration, string what, byte axes = TweenCore.AllAxes)
    {
        if (!Usable(target, what)) return default;
        if (!float.IsFinite(to.X) || !float.IsFinite(to.Y) || !float.IsFinite(to.Z) || !float.IsFinite(to.W))
        {
            Log.Warning($"{what}: the end value is not a finite number; no tween made.");
            return default;
        }
        var c = Spawn(TweenKind.Value, prop, target, to, duration, what);
        c.Axes = axes;
        return new Tween(c);
    }

    /// <summary>
    /// A shake: the value jumps about its start by up to <paramref name="strength"/> per axis, about
    /// <paramref name="vibrato"/> times a second, each jump turning away from the last by 180° ± <paramref name="randomness"/>°,
    /// shrinking to nothing when <paramref name="fadeOut"/> is set, and ending exactly on the start value.
    /// </summary>
    public static Tween Shake(object? target, TweenProp prop, float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut, string what)
    {
        if (!Usable(target, what)) return default;
        var c = Spawn(TweenKind.Shake, prop, target, default, duration, what);
        c.Ease = Ease.Linear;
        var n = Jumps(c.Duration, vibrato);
        var offsets = Offsets(c, n);
        var rng = c.Manager.Random;
        randomness = float.IsFinite(randomness) ? MathX.Clamp(randomness, 0f, 180f) : 90f;
        if (!IsFinite(strength)) strength = Vector3.Zero;
        var angle = rng.NextSingle() * 360f;
        var zSign = rng.Next(2) == 0 ? 1f : -1f;
        for (var i = 0; i < n - 1; i++)
        {
            var amp = fadeOut ? (float)(n - 1 - i) / (n - 1) : 1f;
            if (i > 0) angle += 180f + (rng.NextSingle() * 2f - 1f) * randomness;
            var rad = angle * MathX.Deg2Rad;
            var z = zSign * (1f - rng.NextSingle() * randomness / 360f);
            offsets[i] = new Vector3(MathF.Cos(rad) * strength.X, MathF.Sin(rad) * strength.Y, z * strength.Z) * amp;
            zSign = -zSign;
        }
        offsets[n - 1] = Vector3.Zero;
        return new Tween(c);
    }

    /// <summary>A punch: the value swings out by <paramref name="punch"/> and back past its start, each swing smaller, ending on the start.</summary>
    public static Tween Punch(object? target, TweenProp prop, Vector3 punch, float duration, int vibrato, float elasticity, string what)
    {
        if (!Usable(target, what)) return default;
        var c = Spawn(TweenKind.Shake, prop, target, default, duration, what);
        c.Ease = Ease.Linear;
        var n = Jumps(c.Duration, vibrato);
        var offsets = Offsets(c, n);
        elasticity = float.IsFinite(elasticity) ? MathX.Clamp01(elasticity) : 1f;
        if (!IsFinite(punch)) punch = Vector3.Zero;
        for (var i = 0; i < n - 1; i++)
        {
            var amp = (float)(n - 1 - i) / (n - 1);
            offsets[i] = punch * (i % 2 == 0 ? amp : -amp * elasticity);
        }
        offsets[n - 1] = Vector3.Zero;
        return new Tween(c);
    }

    private static int Jumps(float duration, int vibrato) =>
        Math.Clamp((int)MathF.Round(Math.Max(1, vibrato) * duration), 2, 1000);

    private static Vector3[] Offsets(TweenCore c, int n)
    {
        if (c.ShakeOffsets is null || c.ShakeOffsets.Length < n) c.ShakeOffsets = new Vector3[Math.Max(n, 16)];
        c.ShakeCount = n;
        return c.ShakeOffsets;
    }

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
