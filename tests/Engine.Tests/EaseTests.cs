/*
 * Pins down the easing curves by calling EaseFunctions.Evaluate and comparing its results with
 * exact ends, hand-computed midpoints and relations between curves. Theories feed it an Ease and a
 * time, while BackOvershootsAndElasticRings and the bounce test sweep the time range to look at
 * extremes. The last test covers Ease.Unset, which takes its curve from the static
 * TweenDefaults.DefaultEase. That test changes the shared value, so it has to put it back before
 * another test evaluates Unset.
 */
using Engine.Tweening;

namespace Engine.Tests;

public class EaseTests
{
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        // Enumerating the enum means a newly added Ease is held to the end-point rules without an
        // edit here.
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryEaseStartsAtZeroAndEndsAtOneExactly(Ease ease)
    {
        // No tolerance is given, so a curve that ends at 0.9999999 fails.
        Assert.Equal(0f, EaseFunctions.Evaluate(ease, 0f));
        Assert.Equal(1f, EaseFunctions.Evaluate(ease, 1f));
        // Out-of-range and broken input clamps to the ends.
        Assert.Equal(0f, EaseFunctions.Evaluate(ease, -0.5f));
        Assert.Equal(1f, EaseFunctions.Evaluate(ease, 3f));
        // NaN has to give the start value; it must neither pass through nor count as finished.
        Assert.Equal(0f, EaseFunctions.Evaluate(ease, float.NaN));
        // Elastic with its own amplitude and period keeps the ends too.
        Assert.Equal(0f, EaseFunctions.Evaluate(ease, 0f, 0.5f, 0.2f));
        Assert.Equal(1f, EaseFunctions.Evaluate(ease, 1f, 0.5f, 0.2f));
    }

    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.5f, 0.5f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.5f, 0.5f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InQuart, 0.5f, 0.0625f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70710678f)]
    [InlineData(Ease.InExpo, 0.5f, 0.03125f)]
    [InlineData(Ease.OutCirc, 0.5f, 0.8660254f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    public void KnownMidpoints(Ease ease, float t, float expected)
    {
        // Compared to five decimals. For example, InExpo at 0.5 is 2^(10 * (0.5 - 1)) = 2^-5 =
        // 0.03125, and InOutCubic at 0.25 is 4 * 0.25^3 = 0.0625.
        Assert.Equal(expected, EaseFunctions.Evaluate(ease, t), 5);
    }

    // In(t) == 1 - Out(1 - t), InOut is point-symmetric about (0.5, 0.5) and its first half is In(2t)/2.
    [Theory]
    [InlineData(Ease.InSine, Ease.OutSine, Ease.InOutSine, 1f)]
    [InlineData(Ease.InQuad, Ease.OutQuad, Ease.InOutQuad, 1f)]
    [InlineData(Ease.InCubic, Ease.OutCubic, Ease.InOutCubic, 1f)]
    [InlineData(Ease.InQuart, Ease.OutQuart, Ease.InOutQuart, 1f)]
    [InlineData(Ease.InQuint, Ease.OutQuint, Ease.InOutQuint, 1f)]
    [InlineData(Ease.InExpo, Ease.OutExpo, Ease.InOutExpo, 1f)]
    [InlineData(Ease.InCirc, Ease.OutCirc, Ease.InOutCirc, 1f)]
    [InlineData(Ease.InBack, Ease.OutBack, Ease.InOutBack, 1.525f)]
    [InlineData(Ease.InBounce, Ease.OutBounce, Ease.InOutBounce, 1f)]
    public void InOutAndInOutCurvesMirrorEachOther(Ease inEase, Ease outEase, Ease inOutEase, float inOutOvershootScale)
    {
        for (int i = 1; i < 100; i++)
        {
            float t = i / 100f;
            // With InQuad at t = 0.25, OutQuad(0.75) is 0.9375, so the mirror gives 0.0625, which
            // is 0.25 squared.
            float expectedIn = 1f - EaseFunctions.Evaluate(outEase, 1f - t);
            Assert.Equal(expectedIn, EaseFunctions.Evaluate(inEase, t), 1e-5f);
            Assert.Equal(1f - EaseFunctions.Evaluate(inOutEase, 1f - t), EaseFunctions.Evaluate(inOutEase, t), 1e-5f);
            if (t < 0.5f)
            {
                // The in-out back curve uses a stronger overshoot than the plain one, so the In
                // curve needs the same factor, 1.525, before the halves can match. The other rows
                // pass 1. The second half needs no check of its own, as the symmetry assertion
                // above ties it to the first.
                float half = EaseFunctions.Evaluate(inEase, 2f * t, EaseFunctions.DefaultOvershoot * inOutOvershootScale) * 0.5f;
                Assert.Equal(half, EaseFunctions.Evaluate(inOutEase, t), 1e-5f);
            }
        }
    }

    [Fact]
    public void BackOvershootsAndElasticRings()
    {
        (float min, float max) Range(Ease e, float amount = EaseFunctions.DefaultOvershoot)
        {
            // Starting from the normal range means a curve that never leaves it reports exactly
            // (0, 1).
            float lo = 0f, hi = 1f;
            for (int i = 1; i < 1000; i++)
            {
                float v = EaseFunctions.Evaluate(e, i / 1000f, amount);
                lo = MathF.Min(lo, v);
                hi = MathF.Max(hi, v);
            }
            return (lo, hi);
        }

        Assert.True(Range(Ease.InBack).min < -0.05f);
        Assert.True(Range(Ease.OutBack).max > 1.05f);
        var inOut = Range(Ease.InOutBack);
        Assert.True(inOut.min < -0.05f && inOut.max > 1.05f);
        // More overshoot, further out.
        Assert.True(Range(Ease.OutBack, 3f).max > Range(Ease.OutBack).max);

        Assert.True(Range(Ease.OutElastic).max > 1.1f);
        Assert.True(Range(Ease.InElastic).min < -0.1f);
    }

    [Theory]
    [InlineData(Ease.InBounce)]
    [InlineData(Ease.OutBounce)]
    [InlineData(Ease.InOutBounce)]
    public void BounceStaysInsideZeroToOne(Ease ease)
    {
        for (int i = 0; i <= 10000; i++)
        {
            float v = EaseFunctions.Evaluate(ease, i / 10000f);
            // The bounds are strict, so even a rounding error just above 1 at a bounce peak fails.
            Assert.InRange(v, 0f, 1f);
        }
    }

    [Fact]
    public void UnsetFollowsTheGameDefault()
    {
        var saved = TweenDefaults.DefaultEase;
        try
        {
            // Also fixes the default itself: OutQuad at 0.5 is 1 - 0.5^2 = 0.75.
            Assert.Equal(Ease.OutQuad, saved);
            Assert.Equal(0.75f, EaseFunctions.Evaluate(Ease.Unset, 0.5f), 6);
            TweenDefaults.DefaultEase = Ease.InCubic;
            Assert.Equal(0.125f, EaseFunctions.Evaluate(Ease.Unset, 0.5f), 6);
            // A default that is itself unset must not loop or go blank.
            TweenDefaults.DefaultEase = Ease.Unset;
            Assert.Equal(0.75f, EaseFunctions.Evaluate(Ease.Unset, 0.5f), 6);
        }
        finally
        {
            // Runs even when an assertion fails, so a changed default can't leak into other tests
            // that evaluate Unset.
            TweenDefaults.DefaultEase = saved;
        }
    }
}
