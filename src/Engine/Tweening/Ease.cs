/*
 * Turns a tween's linear progress into eased progress, where 0 is the start value and 1 the end.
 * Evaluate settles the endpoints first, then resolves Unset through the mutable
 * TweenDefaults.DefaultEase, then picks a formula by switch. The Elastic cases get their
 * amplitude, period and phase from ElasticShape, and the Bounce cases are all built from
 * OutBounce. DefaultEase is read on each call that passes Unset, so changing it takes effect from
 * the next evaluation.
 */
namespace Engine.Tweening;

/// <summary>Easing curves for tweens. <see cref="Unset"/> means "use <see cref="TweenDefaults.DefaultEase"/>".</summary>
public enum Ease
{
    Unset,
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InElastic, OutElastic, InOutElastic,
    InBack, OutBack, InOutBack,
    InBounce, OutBounce, InOutBounce,
    Flash, InFlash, OutFlash, InOutFlash,
}

/// <summary>Game-wide tween settings.</summary>
public static class TweenDefaults
{
    /// <summary>The ease used wherever a tween leaves its ease as <see cref="Ease.Unset"/>.</summary>
    public static Ease DefaultEase = Ease.OutQuad;
}

/// <summary>Evaluates easing curves. Pure and allocation-free.</summary>
public static class EaseFunctions
{
    public const float DefaultOvershoot = 1.70158f;

    private const float HalfPi = MathF.PI * 0.5f;
    private const float TwoPi = MathF.PI * 2f;

    /// <summary>
    /// Set by the first unknown ease and never cleared, so later unknown values run linearly
    /// without a log entry.
    /// </summary>
    private static bool _warnedUnknown;

    /// <summary>
    /// Eased value of <paramref name="t"/> (clamped to 0..1). Every curve returns exactly 0 at t = 0 and exactly 1 at t = 1.
    /// <paramref name="overshootOrAmplitude"/> is the overshoot of the Back curves and the amplitude of the Elastic ones;
    /// <paramref name="period"/> is the Elastic period (0 picks the usual 0.3, or 0.45 for InOutElastic).
    /// The Flash curves currently run linearly.
    /// </summary>
    public static float Evaluate(Ease ease, float t, float overshootOrAmplitude = DefaultOvershoot, float period = 0f)
    {
        // "!(t > 0)" also catches NaN.
        if (!(t > 0f)) return 0f;
        // The early returns make the ends exact where a formula only comes close: InExpo at 0
        // would give 2^-10, about 0.001. Below here t lies strictly between 0 and 1, which keeps
        // the square roots of the Circ curves real.
        if (t >= 1f) return 1f;

        if (ease == Ease.Unset)
        {
            ease = TweenDefaults.DefaultEase;
            // DefaultEase can itself be Unset; without this fallback the switch would treat that
            // as an unknown ease.
            if (ease == Ease.Unset) ease = Ease.OutQuad;
        }

        float s = overshootOrAmplitude;
        switch (ease)
        {
            case Ease.Linear:
            case Ease.Flash:
            case Ease.InFlash:
            case Ease.OutFlash:
            case Ease.InOutFlash:
                return t;

            case Ease.InSine: return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine: return MathF.Sin(t * HalfPi);
            case Ease.InOutSine: return -0.5f * (MathF.Cos(MathF.PI * t) - 1f);

            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return -t * (t - 2f);
            case Ease.InOutQuad:
                // The InOut power curves scale t^n by 2^(n-1), so the first half ends at 0.5. The
                // second half mirrors it with u falling from 1 to 0: t = 0.75 gives u = 0.5 and
                // 0.875.
                if (t < 0.5f) return 2f * t * t;
                { float u = -2f * t + 2f; return 1f - u * u * 0.5f; }

            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = t - 1f; return u * u * u + 1f; }
            case Ease.InOutCubic:
                if (t < 0.5f) return 4f * t * t * t;
                { float u = -2f * t + 2f; return 1f - u * u * u * 0.5f; }

            case Ease.InQuart: return t * t * t * t;
            // An even power loses the sign of u, so it is subtracted from 1; the odd powers keep u
            // negative and add 1.
            case Ease.OutQuart: { float u = t - 1f; return 1f - u * u * u * u; }
            case Ease.InOutQuart:
                if (t < 0.5f) return 8f * t * t * t * t;
                { float u = -2f * t + 2f; return 1f - u * u * u * u * 0.5f; }

            case Ease.InQuint: return t * t * t * t * t;
            case Ease.OutQuint: { float u = t - 1f; return u * u * u * u * u + 1f; }
            case Ease.InOutQuint:
                if (t < 0.5f) return 16f * t * t * t * t * t;
                { float u = -2f * t + 2f; return 1f - u * u * u * u * u * 0.5f; }

            case Ease.InExpo: return MathF.Pow(2f, 10f * (t - 1f));
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                return t < 0.5f
                    ? MathF.Pow(2f, 20f * t - 10f) * 0.5f
                    : (2f - MathF.Pow(2f, -20f * t + 10f)) * 0.5f;

            case Ease.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc: { float u = t - 1f; return MathF.Sqrt(1f - u * u); }
            case Ease.InOutCirc:
                if (t < 0.5f) return (1f - MathF.Sqrt(1f - 4f * t * t)) * 0.5f;
                { float u = -2f * t + 2f; return (MathF.Sqrt(1f - u * u) + 1f) * 0.5f; }

            case Ease.InElastic:
            {
                // The default overshoot also arrives here as amplitude 1.70158, giving a shift of
                // about a tenth of the period (0.03 for 0.3).
                ElasticShape(s, period, 0.3f, out float a, out float p, out float shift);
                float u = t - 1f;
                return -(a * MathF.Pow(2f, 10f * u) * MathF.Sin((u - shift) * TwoPi / p));
            }
            case Ease.OutElastic:
            {
                ElasticShape(s, period, 0.3f, out float a, out float p, out float shift);
                return a * MathF.Pow(2f, -10f * t) * MathF.Sin((t - shift) * TwoPi / p) + 1f;
            }
            case Ease.InOutElastic:
            {
                ElasticShape(s, period, 0.45f, out float a, out float p, out float shift);
                // u runs from -1 to 1, and at u = 0 the wave is -1/a, so both branches meet at
                // 0.5.
                float u = 2f * t - 1f;
                float wave = MathF.Sin((u - shift) * TwoPi / p);
                return u < 0f
                    ? -0.5f * a * MathF.Pow(2f, 10f * u) * wave
                    : 0.5f * a * MathF.Pow(2f, -10f * u) * wave + 1f;
            }

            // Negative while t < s / (s + 1), about 0.63 by default, with a lowest value near
            // -0.1; callers must accept results outside 0..1.
            case Ease.InBack: return t * t * ((s + 1f) * t - s);
            case Ease.OutBack: { float u = t - 1f; return u * u * ((s + 1f) * u + s) + 1f; }
            case Ease.InOutBack:
            {
                float k = s * 1.525f;
                float u = 2f * t;
                if (u < 1f) return 0.5f * (u * u * ((k + 1f) * u - k));
                u -= 2f;
                return 0.5f * (u * u * ((k + 1f) * u + k) + 2f);
            }

            // Flips both time and value, so the small bounces come first.
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce:
                return t < 0.5f
                    ? (1f - OutBounce(1f - 2f * t)) * 0.5f
                    : (1f + OutBounce(2f * t - 1f)) * 0.5f;

            default:
                if (!_warnedUnknown)
                {
                    _warnedUnknown = true;
                    Log.Warning($"EaseFunctions: unknown ease {(int)ease}, running it linearly.");
                }
                return t;
        }
    }

    private static void ElasticShape(float amplitude, float period, float defaultPeriod, out float a, out float p, out float shift)
    {
        // Zero, negative, NaN and infinite periods all take the curve's default.
        p = period > 0f && float.IsFinite(period) ? period : defaultPeriod;
        a = float.IsFinite(amplitude) ? amplitude : 1f;
        // Asin(1 / a) is NaN for amplitudes between 0 and 1, so anything below 1 is raised to 1,
        // whose shift is a quarter period.
        if (a < 1f)
        {
            a = 1f;
            shift = p * 0.25f;
        }
        else
        {
            // Chosen so that sin(shift * 2π / p) = 1 / a, which makes the elastic curves meet
            // their end values.
            shift = p / TwoPi * MathF.Asin(1f / a);
        }
    }

    private static float OutBounce(float t)
    {
        const float n = 7.5625f;
        const float d = 2.75f;
        float v;
        // Since n = d * d, the first arc reaches 1 at t = 1/d. Each later branch recentres t on
        // its arc and adds that arc's lowest value: t = 0.5 falls in the second and gives about
        // 0.766.
        if (t < 1f / d) v = n * t * t;
        else if (t < 2f / d) { t -= 1.5f / d; v = n * t * t + 0.75f; }
        else if (t < 2.5f / d) { t -= 2.25f / d; v = n * t * t + 0.9375f; }
        else { t -= 2.625f / d; v = n * t * t + 0.984375f; }
        // The arcs touch 1 at their joins; keep float rounding from poking past it.
        return MathX.Clamp01(v);
    }
}
