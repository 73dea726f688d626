/*
 * Checks the tweening engine from outside, by stepping a headless runtime by hand and reading the
 * values that tweens write. The constructor makes a new Runtime, which the tests reach through
 * Runtime.Current; Step then advances its clock frame by frame, so time here is the sum of the
 * steps and never wall time. A typical test builds a tween, steps to a chosen moment, compares the
 * value with a hand-worked one through Near, and steps on past the end to see that nothing more
 * happens. The nested components give the tweens something to drive or to be made from.
 */
using System.Collections;
using System.Numerics;
using Engine.Tweening;

namespace Engine.Tests;

/// <summary>
/// Times are chosen so that the arithmetic stays checkable. Steps of 0.25 and 0.125 s are exact in
/// binary, so their sums hit whole seconds without rounding, while steps such as 0.05, 0.1 or 1/60
/// s do round. Values midway are compared with a tolerance, but end values mostly with
/// Assert.Equal, because a finished tween must write its end value exactly.
/// </summary>
public class TweenTests
{
    /// <summary>A tinted component, standing in for sprites and images.</summary>
    private sealed class Tint : Component, IColorTweenable
    {
        /// <summary>
        /// Four different channels, so that a tween touching the wrong one shows up; alpha starts
        /// at 1, which the fade tests count on.
        /// </summary>
        public Color color { get; set; } = new(0.2f, 0.4f, 0.6f, 1f);
    }

    /// <summary>Makes a tween from its own Update on the first frame, and records when it was made and when it ended.</summary>
    private sealed class MakesTweenInUpdate : Component
    {
        /// <summary>
        /// -1 means "not yet". Time.time is not negative in these tests, so a negative value can't
        /// be mistaken for a recorded moment.
        /// </summary>
        public float madeAt = -1f, endedAt = -1f;
        protected internal override void Update()
        {
            // Lets only the first Update make a tween. Without it a new move would start each
            // frame and endedAt would be overwritten by later ones.
            if (madeAt >= 0f) return;
            madeAt = Time.time;
            transform.TweenMoveX(5f, 0.3f).OnComplete(() => endedAt = Time.time);
        }
    }

    /// <summary>A UI-like component: fill, group opacity and anchored position.</summary>
    private sealed class Panel : Component, IFillTweenable, IAlphaTweenable, IAnchoredTweenable
    {
        /// <summary>
        /// These starting values are repeated as the expected start in
        /// EachKindOfValueReadsItsStartAndWritesItsEnd, and the anchored shake measures from (10,
        /// 20), so change them together.
        /// </summary>
        public float fillAmount { get; set; }
        public float alpha { get; set; } = 1f;
        public Vector2 anchoredPosition { get; set; } = new(10f, 20f);
    }

    /// <summary>
    /// Runs a coroutine that waits on a tween, and notes the game time at which it went on;
    /// resumedAt stays -1 until then.
    /// </summary>
    private sealed class Waiter : Component
    {
        public float resumedAt = -1f;
        public IEnumerator WaitFor(Tween t)
        {
            // Hands the tween itself to the coroutine scheduler, which must hold the routine here
            // until the tween has completed.
            yield return t;
            resumedAt = Time.time;
        }
    }

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one starts with a new Runtime
    /// and a frame count of zero. The instance is not kept here, because the tests go through
    /// Runtime.Current and Time instead.
    /// </summary>
    public TweenTests()
    {
        Log.EchoToConsole = false;
        new Runtime();
    }

    /// <summary>
    /// Advances the runtime by a number of equal frames: Step(4, 0.25f) is one second in four
    /// frames, not one frame of a second. The split matters, since callbacks, destroys and
    /// coroutines are handled per frame.
    /// </summary>
    private static void Step(int frames, float dt)
    {
        for (var i = 0; i < frames; i++) Runtime.Current.Step(dt);
    }

    /// <summary>
    /// Compares by absolute difference. The bound is inclusive, and a NaN on either side fails,
    /// since comparing with NaN gives false.
    /// </summary>
    private static void Near(float expected, float actual, float tolerance = 1e-4f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Uses the distance between the points, so the tolerance covers the three axes together and
    /// not each one separately.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Compares along the circle, so 359.999 and 0 count as neighbours and 720 equals 0. A plain
    /// difference would reject right results, because Euler angles read back from a transform may
    /// be wrapped.
    /// </summary>
    private static void NearAngle(float expected, float actual, float tolerance = 0.01f) =>
        Assert.True(MathF.Abs(MathX.DeltaAngle(expected, actual)) <= tolerance, $"expected angle {expected}, got {actual}");

    // ---------------------------------------------------------------- sampling and completion

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.OutQuad)]
    [InlineData(Ease.InCubic)]
    [InlineData(Ease.InOutSine)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.OutElastic)]
    [InlineData(Ease.OutBounce)]
    [InlineData(Ease.Unset)]
    public void ValueFollowsTheEaseAndCompletesOnceWithTheExactEndValue(Ease ease)
    {
        // Starting at 2 instead of 0 makes sure the start value is added in: with Linear, step 4
        // of 8 must give 2 + 10 * 0.5 = 7.
        var v = 2f;
        var completions = 0;
        var completedFrame = -1;
        var t = Tweens.To(() => v, x => v = x, 12f, 1f).SetEase(ease)
            .OnComplete(() => { completions++; completedFrame = Time.frameCount; });
        // An unset ease is expected to fall back to the default in TweenDefaults, so the expected
        // curve is looked up there and not written out.
        var curve = ease == Ease.Unset ? TweenDefaults.DefaultEase : ease;
        for (var i = 1; i <= 8; i++)
        {
            Runtime.Current.Step(0.125f);
            // The last step is left out of the curve check: at i = 8 the value must be exactly 12,
            // which is asserted after the loop together with the single completion in frame 8.
            if (i < 8)
            {
                Near(2f + 10f * EaseFunctions.Evaluate(curve, i / 8f), v);
                Assert.Equal(0, completions);
            }
        }
        Assert.Equal(12f, v);
        Assert.Equal(1, completions);
        Assert.Equal(8, completedFrame);
        Assert.False(t.IsActive);
        // Steps on after the end, to show that a completed tween isn't completed a second time.
        Step(3, 0.125f);
        Assert.Equal(1, completions);
    }

    /// <summary>
    /// The expected frame is the first whose summed time reaches the duration. For 0.5 s in steps
    /// of 0.2 s the sums are 0.2, 0.4 and 0.6, so it is frame 3. The 1/60 row adds up sixty rounded
    /// steps and must still end in frame 60, not 61.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.1f, 3)]
    [InlineData(1f, 1f / 60f, 60)]
    [InlineData(0.35f, 0.05f, 7)]
    [InlineData(0.5f, 0.2f, 3)]   // overshot: ends in the frame that passes the end
    [InlineData(0f, 0.1f, 1)]     // no duration: the first step ends it
    public void CompletionLandsInTheFrameTheDurationIsReached(float duration, float dt, int expectedFrame)
    {
        var v = 0f;
        var frame = -1;
        Tweens.To(() => v, x => v = x, 1f, duration).OnComplete(() => frame = Time.frameCount);
        // Two frames more than needed, so a late completion is reported with its real frame
        // number, and an early one is still seen since the callback stores its own frame.
        Step(expectedFrame + 2, dt);
        Assert.Equal(expectedFrame, frame);
        Assert.Equal(1f, v);
    }

    /// <summary>
    /// Each row holds the loop type, the number of passes, samples of (time, value), and how often
    /// OnStepComplete must fire. Yoyo at 1.25 s is a quarter into the backward pass, so 10 - 2.5 =
    /// 7.5; Incremental at 1.5 s is halfway through a second pass that starts at 10, so 15. Sample
    /// times must be multiples of the 0.25 s step and in rising order, and the last one must be the
    /// end of the tween.
    /// </summary>
    public static TheoryData<LoopType, int, (float time, float value)[], int> LoopCases() => new()
    {
        // 0 -> 10 over 1 s, linear.
        { LoopType.Restart, 3, new[] { (0.5f, 5f), (1.5f, 5f), (2.75f, 7.5f), (3f, 10f) }, 3 },
        { LoopType.Yoyo, 2, new[] { (0.5f, 5f), (1.25f, 7.5f), (1.75f, 2.5f), (2f, 0f) }, 2 },
        { LoopType.Yoyo, 3, new[] { (1.5f, 5f), (2.25f, 2.5f), (3f, 10f) }, 3 },
        { LoopType.Incremental, 3, new[] { (0.5f, 5f), (1.5f, 15f), (2.5f, 25f), (3f, 30f) }, 3 },
    };

    [Theory]
    [MemberData(nameof(LoopCases))]
    public void LoopsRestartReverseOrAccumulate(LoopType type, int loops, (float time, float value)[] samples, int stepCompletes)
    {
        var v = 0f;
        var steps = 0;
        var completions = 0;
        Tweens.To(() => v, x => v = x, 10f, 1f).SetEase(Ease.Linear).SetLoops(loops, type)
            .OnStepComplete(() => steps++).OnComplete(() => completions++);
        var now = 0f;
        foreach (var (time, value) in samples)
        {
            // Steps up to the sample time and no further; the small margin keeps a rounding error
            // in now from causing one frame too many.
            while (now < time - 1e-4f) { Runtime.Current.Step(0.25f); now += 0.25f; }
            Near(value, v);
        }
        // Runs one more second. The last sample must still hold, the step count must equal the
        // number of passes, the final one included, and OnComplete must have come once and not
        // once per pass.
        Step(4, 0.25f);
        Assert.Equal(samples[^1].value, v);
        Assert.Equal(stepCompletes, steps);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void EndlessLoopsKeepGoingUntilKilled()
    {
        var v = 0f;
        var steps = 0;
        // A loop count of -1 means no end: the tween never completes by itself, so only Kill stops
        // it.
        var t = Tweens.To(() => v, x => v = x, 10f, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).OnStepComplete(() => steps++);
        Step(41, 0.25f); // 10.25 s: ten passes done, the eleventh (forwards) a quarter in
        Assert.True(t.IsPlaying);
        Near(2.5f, v);
        Assert.Equal(10, steps);
        t.Kill();
        // A step after the kill shows that it leaves the value where it was, neither finishing the
        // pass nor going back to the start.
        Step(1, 0.25f);
        Near(2.5f, v);
    }

    [Fact]
    public void DelayHoldsTheTweenAndTheStartValueIsReadWhenItEnds()
    {
        var v = 0f;
        var starts = 0;
        Tweens.To(() => v, x => v = x, 10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f).OnStart(() => starts++);
        Step(1, 0.25f);
        Assert.Equal(0, starts);
        v = 4f; // changed during the delay: this is where the tween will start
        // The delay is used up exactly here, at 0.5 s. OnStart fires in this frame, but no tween
        // time has passed yet, so the value is still the 4 it starts from.
        Step(1, 0.25f);
        Assert.Equal(1, starts);
        Near(4f, v);
        // Half of the way from 4 to 10 gives 4 + 6 * 0.5 = 7. A start value read when the tween
        // was made would give 5 instead.
        Step(2, 0.25f);
        Near(7f, v);
        Step(2, 0.25f);
        Assert.Equal(10f, v);
        Assert.Equal(1, starts);
    }

    [Fact]
    public void AtTimeScaleZeroGameClockTweensFreezeWhileUnscaledOnesAndDelayedCallsGoOn()
    {
        float game = 0f, unscaled = 0f;
        bool realCall = false, gameCall = false;
        Tweens.To(() => game, x => game = x, 1f, 1f);
        Tweens.To(() => unscaled, x => unscaled = x, 1f, 1f).SetUnscaled();
        // Delayed calls run on unscaled time unless told otherwise, which is why the first fires
        // at time scale zero and the second, with ignoreTimeScale: false, has to wait.
        Tweens.DelayedCall(0.5f, () => realCall = true);
        Tweens.DelayedCall(0.5f, () => gameCall = true, ignoreTimeScale: false);
        Time.timeScale = 0f;
        // 1.5 s of real time, enough for the one-second unscaled tween and the half-second call,
        // while the game clock stands still.
        Step(30, 0.05f);
        Assert.Equal(0f, game);
        Assert.Equal(1f, unscaled);
        Assert.True(realCall);
        Assert.False(gameCall);
        Time.timeScale = 1f;
        // Exactly one second of game time from here: the frozen tween must begin at zero elapsed,
        // with no catching up and no time lost, to end on the last step.
        Step(20, 0.05f);
        Assert.Equal(1f, game);
        Assert.True(gameCall);
    }

    // ---------------------------------------------------------------- killing, links and handles

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void KillByObjectComponentOrIdStopsJustThoseTweens(bool complete)
    {
        var go = new GameObject("car");
        var tint = go.AddComponent<Tint>();
        var other = new GameObject("other");
        var id = 0f;
        var completions = 0;
        var kills = 0;
        // Only this tween carries callbacks, so one kill and at most one completion are expected
        // although several tweens are stopped.
        go.transform.TweenMoveX(10f, 1f).OnComplete(() => completions++).OnKill(() => kills++);
        tint.TweenFade(0f, 1f);
        other.transform.TweenMoveX(10f, 5f);
        Tweens.To(() => id, x => id = x, 10f, 1f).SetId("music");
        Step(2, 0.25f);
        Assert.True(Tweens.IsTweening(go));

        // Killing by game object also finds tweens made on its components, hence two. The return
        // value is the number of tweens stopped.
        Assert.Equal(2, Tweens.Kill(go, complete)); // the transform's and the tint's
        Assert.Equal(1, Tweens.Kill("music", complete));
        Assert.False(Tweens.IsTweening(go));
        Assert.False(Tweens.IsTweening("music"));
        Assert.Equal(1, kills);
        Assert.Equal(complete ? 1 : 0, completions);
        // Taken right after the kill and compared again two frames later, to show that nothing
        // writes to the object any more. With complete set, the kill itself must already have put
        // the end values in place.
        var x = go.transform.position.X;
        var alpha = tint.color.a;
        Step(2, 0.25f);
        Assert.Equal(x, go.transform.position.X);
        Assert.Equal(alpha, tint.color.a);
        if (complete)
        {
            Assert.Equal(10f, x);
            Assert.Equal(0f, alpha);
            Assert.Equal(10f, id);
        }
        else Assert.True(x < 10f && alpha > 0f && id < 10f);
        Assert.True(Tweens.IsTweening(other.transform)); // untouched
    }

    /// <summary>
    /// The Default cases set no link: a tween made on a transform is bound to its object from the
    /// start. It dies when the object is destroyed but plays on when the object is merely inactive.
    /// </summary>
    public enum LinkCase { DefaultDestroyed, DefaultDeactivated, KillOnDisableDeactivated, KillOnDisableParentDeactivated, LinkedObjectDestroyed }

    [Theory]
    [InlineData(LinkCase.DefaultDestroyed, true)]
    [InlineData(LinkCase.DefaultDeactivated, false)]
    [InlineData(LinkCase.KillOnDisableDeactivated, true)]
    [InlineData(LinkCase.KillOnDisableParentDeactivated, true)]
    [InlineData(LinkCase.LinkedObjectDestroyed, true)]
    public void TweensDieWithTheObjectTheyAreLinkedTo(LinkCase which, bool killed)
    {
        var parent = new GameObject("parent");
        var go = new GameObject("go");
        go.transform.SetParent(parent.transform);
        var kills = 0;
        var v = 0f;
        // A getter and setter tween has no object of its own, so here SetLink is what ties it to
        // go.
        var t = which == LinkCase.LinkedObjectDestroyed
            ? Tweens.To(() => v, x => v = x, 1f, 1f).SetLink(go)
            : go.transform.TweenLocalMoveX(1f, 1f);
        if (which is LinkCase.KillOnDisableDeactivated or LinkCase.KillOnDisableParentDeactivated) t.SetLink(go, LinkBehaviour.KillOnDisable);
        t.OnKill(() => kills++);
        Step(1, 0.25f);
        switch (which)
        {
            case LinkCase.DefaultDestroyed:
            case LinkCase.LinkedObjectDestroyed:
                EngineObject.Destroy(go);
                break;
            case LinkCase.KillOnDisableParentDeactivated:
                // go itself is not switched off, only its parent, so the link has to follow
                // whether the object is active in the hierarchy and not just its own flag.
                parent.SetActive(false);
                break;
            default:
                go.SetActive(false);
                break;
        }
        // Brings the total to 0.75 s, short of the one-second duration. An unlinked end can't be
        // mistaken for a kill here: an inactive tween was killed.
        Step(2, 0.25f); // a destroy lands at the end of the frame; the next step sees it
        Assert.Equal(!killed, t.IsActive);
        Assert.Equal(killed ? 1 : 0, kills);
        if (!killed)
        {
            Step(3, 0.25f);
            Assert.Equal(1f, go.transform.localPosition.X); // kept playing while inactive
        }
    }

    [Fact]
    public void StaleHandleDoesNothingToTheTweenThatReusedItsBody()
    {
        var a = 0f;
        var b = 0f;
        var first = Tweens.To(() => a, x => a = x, 1f, 0.25f);
        Step(2, 0.25f); // finished and recycled
        var second = Tweens.To(() => b, x => b = x, 1f, 1f).SetEase(Ease.Linear);
        // The rest of the test proves something only if both handles share one body, so this is
        // checked first.
        Assert.Same(first.Core, second.Core); // the pool handed the same body out again

        first.Kill();
        first.Pause();
        first.Complete();
        // The setters must also be harmless on a stale handle and still allow chaining. Had they
        // reached the second tween, the delay would hold it back and the callback would throw when
        // it completes.
        first.SetLoops(5).SetDelay(3f).OnComplete(() => throw new InvalidOperationException("stale"));
        Assert.False(first.IsActive);
        Assert.True(second.IsPlaying);
        Step(2, 0.25f);
        Near(0.5f, b);

        // A default handle never had a tween behind it; calls on it must neither throw nor touch a
        // running one, so b still reaches 1 on time.
        default(Tween).Kill(complete: true);
        default(Tween).Restart();
        Assert.False(default(Tween).IsActive);
        Step(2, 0.25f);
        Assert.Equal(1f, b);
    }

    [Fact]
    public void PausePlayRestartAndRewind()
    {
        var go = new GameObject("go");
        // Without SetAutoKill(false) the tween would be recycled on completion, and the Restart
        // and Rewind further down would act on a stale handle.
        var t = go.transform.TweenLocalMoveX(4f, 1f).SetEase(Ease.Linear).SetAutoKill(false);
        Step(2, 0.25f);
        Near(2f, go.transform.localPosition.X);
        t.Pause();
        Step(4, 0.25f);
        Near(2f, go.transform.localPosition.X);
        // IsTweening counts playing tweens only, so a paused one doesn't show although its handle
        // is still active.
        Assert.False(Tweens.IsTweening(go));
        t.Play();
        Step(3, 0.25f);
        Assert.Equal(4f, go.transform.localPosition.X);
        Assert.True(t.IsComplete);
        Assert.True(t.IsActive); // auto-kill off: kept for a replay
        t.Restart();
        // Restart writes the start value at once, before any step.
        Assert.Equal(0f, go.transform.localPosition.X);
        Step(1, 0.25f);
        Near(1f, go.transform.localPosition.X);
        // Rewind goes back to the start like Restart but stays stopped, so the two steps that
        // follow must not move anything.
        t.Rewind();
        Step(2, 0.25f);
        Assert.Equal(0f, go.transform.localPosition.X);
        Assert.False(t.IsPlaying);
    }

    // ---------------------------------------------------------------- sequences

    [Fact]
    public void SequenceAppendJoinInsertIntervalsAndCallbacksLandAtTheirTimes()
    {
        float a = 0f, b = 0f;
        var calledAt = -1f;
        var completedAt = -1f;
        // Positions are worked out as the calls are made, so their order matters. Join starts with
        // the tween appended before it, Insert takes an absolute time, and PrependInterval, called
        // last, shifts what is already there: the insert at 0.5 s really plays from 0.75 to 1.75
        // s. The length is 1 + 1 + 0.5 + 0.25 = 2.75 s.
        var seq = Tweens.Sequence()
            .Append(Tweens.To(() => a, x => a = x, 10f, 1f).SetEase(Ease.Linear))      // 0 .. 1
            .Join(Tweens.To(() => b, x => b = x, 5f, 0.5f).SetEase(Ease.Linear))       // 0 .. 0.5
            .Append(Tweens.To(() => a, x => a = x, 20f, 1f).SetEase(Ease.Linear))      // 1 .. 2, from wherever a is then
            .Insert(0.5f, Tweens.To(() => b, x => b = x, -5f, 1f).SetEase(Ease.Linear)) // 0.5 .. 1.5
            .AppendInterval(0.5f)
            .AppendCallback(() => calledAt = Time.time)                                 // 2.5
            .PrependInterval(0.25f);                                                    // all of it 0.25 s later
        seq.OnComplete(() => completedAt = Time.time);
        Near(2.75f, seq.Duration);

        // Timeline time is the sample time less 0.25 s. At 1.0 s that is 0.75: a is at 7.5, and b,
        // which the insert picked up at 5 and takes to -5, is a quarter of the way, at 2.5. At 1.5
        // s a is a quarter from 10 to 20, so 12.5.
        var expected = new (float time, float a, float b)[]
        {
            (0.25f, 0f, 0f), (0.5f, 2.5f, 2.5f), (1.0f, 7.5f, 2.5f), (1.5f, 12.5f, -2.5f), (2.5f, 20f, -5f),
        };
        var now = 0f;
        foreach (var (time, ea, eb) in expected)
        {
            while (now < time - 1e-4f) { Runtime.Current.Step(0.05f); now += 0.05f; }
            Near(ea, a, 1e-3f);
            Near(eb, b, 1e-3f);
            Assert.Equal(-1f, calledAt);
        }
        Step(10, 0.05f);
        Near(2.75f, calledAt, 1e-3f);
        Near(2.75f, completedAt, 1e-3f);
        Assert.False(seq.IsActive);
    }

    [Theory]
    [InlineData(LoopType.Restart, new[] { 5f, 15f, 5f, 15f }, 20f)]
    [InlineData(LoopType.Yoyo, new[] { 5f, 15f, 15f, 5f }, 0f)]
    public void SequenceLoopsReplayOrReverseItsTimeline(LoopType type, float[] atHalfSeconds, float final)
    {
        // In the second pass the first tween must run from 0 again although x stands at 20 by
        // then, so each child keeps the start value it read in the first pass. Played backwards,
        // 2.5 s mirrors 1.5 s and gives 15.
        var x = 0f;
        var firstStarts = 0;
        Tweens.Sequence()
            .Append(Tweens.To(() => x, v => x = v, 10f, 1f).SetEase(Ease.Linear).OnStart(() => firstStarts++))
            .Append(Tweens.To(() => x, v => x = v, 20f, 1f).SetEase(Ease.Linear))
            .SetLoops(2, type);
        // Samples at 0.5, 1.5, 2.5 and 3.5 s.
        Step(5, 0.1f);
        for (var i = 0; i < atHalfSeconds.Length; i++)
        {
            Near(atHalfSeconds[i], x, 1e-3f);
            // Also runs after the last sample, which takes the clock to 4.5 s, past the end at 4
            // s, so the final value can be checked.
            Step(10, 0.1f);
        }
        Assert.Equal(final, x);
        // OnStart of a child fires once for the whole sequence, not once per loop.
        Assert.Equal(1, firstStarts);
    }

    [Fact]
    public void TimelineChainedThroughCallbacksKeepsItsTimes()
    {
        // Delayed call at 0.5 s starts a 0.3 s move; its completion starts two 0.5 s tweens at once; the callback comes at 1.3 s.
        var part = new GameObject("part").transform;
        var doneAt = -1f;
        // Six legs of 0.1 s end at 0.6 s, while the move started by the delayed call is under way;
        // an even number of yoyo legs ends at the start angle.
        part.TweenLocalRotate(new Vector3(0f, 0f, 4f), 0.1f).SetLoops(6, LoopType.Yoyo);
        Tweens.DelayedCall(0.5f, () =>
            part.TweenLocalMove(new Vector3(0f, -1.5f, 0f), 0.3f).OnComplete(() =>
            {
                part.TweenScale(1.2f, 0.5f);
                part.TweenLocalMove(new Vector3(10f, -1.5f, 0f), 0.5f).OnComplete(() => doneAt = Time.time);
            }));
        Step(12, 0.05f);
        NearAngle(0f, part.localEulerAngles.Z, 1e-3f); // six legs of the wobble: back where it began
        Step(30, 0.05f);
        // 0.5 + 0.3 + 0.5 = 1.3 s. Each link is started from a callback, so a frame lost at each
        // handover would add up and show here.
        Near(1.3f, doneAt, 1e-3f);
        Near(new Vector3(10f, -1.5f, 0f), part.localPosition);
        Near(Vector3.One * 1.2f, part.localScale);
    }

    [Fact]
    public void TweenMadeDuringAFrameRunsItsFullDurationFromThatFrame()
    {
        var maker = new GameObject("maker").AddComponent<MakesTweenInUpdate>();
        Step(20, 0.05f);
        // The frame that makes the tween must not already advance it. If it did, the 0.3 s move
        // would end one step of 0.05 s early, after 0.25 s.
        Near(0.3f, maker.endedAt - maker.madeAt, 1e-3f);
    }

    [Fact]
    public void RoutineYieldingATweenResumesWhenItCompletes()
    {
        var waiter = new GameObject("w").AddComponent<Waiter>();
        var t = waiter.transform.TweenMoveX(1f, 0.5f).SetAutoKill(false);
        waiter.StartCoroutine(waiter.WaitFor(t));
        Step(5, 0.1f);
        // The clock stands at 0.5 s, the tween's full duration, yet the routine has not gone on;
        // it is expected to by the next frame, at 0.6 s at the latest.
        Assert.Equal(-1f, waiter.resumedAt);
        Step(2, 0.1f);
        Assert.InRange(waiter.resumedAt, 0.5f, 0.6f + 1e-4f);
        Assert.True(t.IsActive); // completed but kept: the routine still went on
    }

    // ---------------------------------------------------------------- transforms

    [Theory]
    [InlineData(350f, 10f, 0f)]
    [InlineData(10f, 350f, 0f)]
    [InlineData(0f, 270f, 315f)]
    [InlineData(90f, 180f, 135f)]
    public void RotationToAnAbsoluteAngleGoesTheShortWay(float fromZ, float toZ, float midZ)
    {
        // From 350 to 10 the turn is 20 degrees up through 0, not 340 down; from 0 to 270 it is 90
        // degrees down, so halfway lies at 315.
        var t = new GameObject("r").transform;
        t.localEulerAngles = new Vector3(0f, 0f, fromZ);
        t.TweenLocalRotate(new Vector3(0f, 0f, toZ), 1f).SetEase(Ease.Linear);
        Step(2, 0.25f);
        NearAngle(midZ, t.localEulerAngles.Z);
        Step(2, 0.25f);
        NearAngle(toZ, t.localEulerAngles.Z);
    }

    [Theory]
    [InlineData(RotateMode.FastBeyond360, false, 720f, 202.5f, 0f)] // 30 -> 720 the long way: 690° of turning
    [InlineData(RotateMode.Fast, true, 270f, 97.5f, 300f)]          // relative: by the amount, not the short way
    [InlineData(RotateMode.LocalAxisAdd, false, 90f, 52.5f, 120f)]
    [InlineData(RotateMode.WorldAxisAdd, false, -90f, 7.5f, 300f)]
    public void RotationBeyondTheShortWayTurnsAsFarAsAsked(RotateMode mode, bool relative, float z, float quarterZ, float endZ)
    {
        // The quarter mark tells the direction and amount of turning, which the end angle can't.
        // From 30 to 720 is 690 degrees, so a quarter is 30 + 172.5 = 202.5, and the end reads as
        // 0. Adding -90 passes 7.5 and ends at -60, which is 300.
        var t = new GameObject("r").transform;
        t.localEulerAngles = new Vector3(0f, 0f, 30f);
        var tw = t.TweenRotate(new Vector3(0f, 0f, z), 1f, mode).SetEase(Ease.Linear);
        if (relative) tw.SetRelative();
        Step(1, 0.25f);
        NearAngle(quarterZ, t.eulerAngles.Z);
        Step(3, 0.25f);
        NearAngle(endZ, t.eulerAngles.Z);
    }

    [Fact]
    public void SingleAxisRelativeAndFromTweens()
    {
        var t = new GameObject("m").transform;
        t.position = new Vector3(1f, 2f, 3f);
        // Relative, so x goes from 1 to 1 + 2 = 3. Each single-axis tween must write its own axis
        // only, or the x and y tweens would undo each other and z would not stay 3.
        t.TweenMoveX(2f, 1f).SetRelative().SetEase(Ease.Linear);
        t.TweenMoveY(6f, 1f).SetEase(Ease.Linear); // runs beside the x tween
        // SetFrom swaps the ends: the given 0 becomes the start and the scale at the time of the
        // call, 1, becomes the end.
        t.TweenScale(0f, 1f).SetFrom();
        Assert.Equal(Vector3.Zero, t.localScale); // "from" jumps at once
        Step(2, 0.25f);
        Near(new Vector3(2f, 4f, 3f), t.position);
        Step(2, 0.25f);
        Assert.Equal(new Vector3(3f, 6f, 3f), t.position);
        Assert.Equal(Vector3.One, t.localScale);
    }

    public enum ShakeKind { Position, Rotation, Scale, PunchScale }

    [Theory]
    [InlineData(ShakeKind.Position)]
    [InlineData(ShakeKind.Rotation)]
    [InlineData(ShakeKind.Scale)]
    [InlineData(ShakeKind.PunchScale)]
    public void ShakesStayWithinTheirStrengthAndEndWhereTheyBegan(ShakeKind kind)
    {
        var t = new GameObject("s").transform;
        t.localPosition = new Vector3(3f, 4f, 0f);
        t.localEulerAngles = new Vector3(0f, 0f, 20f);
        t.localScale = new Vector3(2f, 2f, 1f);
        // The start is read back after it is set, so the rotation is compared in the form the
        // transform itself reports.
        var start = Read(t, kind);
        var strength = kind == ShakeKind.Rotation ? 15f : 0.5f;
        _ = kind switch
        {
            ShakeKind.Position => t.TweenShakePosition(1f, strength, vibrato: 20),
            ShakeKind.Rotation => t.TweenShakeRotation(1f, strength, vibrato: 20),
            ShakeKind.Scale => t.TweenShakeScale(1f, strength, vibrato: 20),
            _ => t.TweenPunchScale(new Vector3(strength, strength, 0f), 1f, vibrato: 20),
        };
        var furthest = 0f;
        for (var i = 0; i < 60; i++)
        {
            Runtime.Current.Step(1f / 60f);
            var d = Read(t, kind) - start;
            // Replaces the plain difference for z, which would jump by about 360 degrees if the
            // shake took the angle below zero.
            if (kind == ShakeKind.Rotation) d.Z = MathX.DeltaAngle(start.Z, Read(t, kind).Z);
            Assert.True(MathF.Abs(d.X) <= strength + 1e-3f && MathF.Abs(d.Y) <= strength + 1e-3f && MathF.Abs(d.Z) <= strength + 1e-3f,
                $"frame {i}: moved {d}");
            furthest = MathF.Max(furthest, d.Length());
        }
        // The lower bound keeps a shake that does nothing from passing, as it would stay in range
        // and end where it began.
        Assert.True(furthest > strength * 0.3f, $"barely moved: {furthest}");
        Step(2, 1f / 60f);
        if (kind == ShakeKind.Rotation) NearAngle(start.Z, Read(t, kind).Z, 1e-3f);
        else Assert.Equal(start, Read(t, kind));
    }

    private static Vector3 Read(Transform t, ShakeKind kind) => kind switch
    {
        ShakeKind.Position => t.localPosition,
        ShakeKind.Rotation => t.localEulerAngles,
        _ => t.localScale,
    };

    // ---------------------------------------------------------------- paths

    [Theory]
    [InlineData(LoopType.Restart, 1, false, new[] { 0, 1, 2 })]
    [InlineData(LoopType.Restart, 1, true, new[] { 0, 1, 2 })]
    [InlineData(LoopType.Yoyo, 2, false, new[] { 0, 1, 2, 1, 0 })]
    [InlineData(LoopType.Restart, 2, false, new[] { 0, 1, 2, 0, 1, 2 })]
    public void LinearPathHitsItsWaypointsOnTimeAndReportsEachOnce(LoopType type, int loops, bool closed, int[] reports)
    {
        var t = new GameObject("p").transform;
        var square = new[] { new Vector3(1f, 0f, 0f), new Vector3(1f, 1f, 0f), new Vector3(0f, 1f, 0f) };
        var seen = new List<int>();
        // A closed path has a fourth leg back to the origin. With the duration equal to the number
        // of unit-long legs and a linear ease, each leg takes one second, or four steps.
        var legs = closed ? 4 : 3;
        t.TweenPath(square, legs, PathType.Linear, closed: closed).SetEase(Ease.Linear).SetLoops(loops, type).OnWaypointChange(seen.Add);
        for (var leg = 0; leg < 2; leg++)
        {
            Step(4, 0.25f);
            Near(square[leg], t.position);
            Assert.Equal(leg + 1, seen.Count);
        }
        // More steps than are left, so the path is surely over. The expected reports show that the
        // turning point of a yoyo comes once and that the closing leg of a closed path reports
        // nothing.
        Step(4 * legs * loops, 0.25f);
        Assert.Equal(reports, seen);
        // && binds before ||, so the object ends at the origin after a two-pass yoyo or on a
        // closed path, and otherwise at the last waypoint.
        var end = loops == 2 && type == LoopType.Yoyo || closed ? Vector3.Zero : square[^1];
        Assert.Equal(end, t.position);
    }

    [Theory]
    [InlineData(PathType.CatmullRom)]
    [InlineData(PathType.CubicBezier)]
    public void CurvedPathPassesThroughItsWaypoints(PathType type)
    {
        var t = new GameObject("p").transform;
        t.position = new Vector3(-2f, 0f, 0f);
        Vector3[] waypoints;
        int[] passThrough;
        if (type == PathType.CatmullRom)
        {
            waypoints = new[] { new Vector3(0f, 2f, 0f), new Vector3(2f, 0f, 0f), new Vector3(4f, 3f, 0f) };
            passThrough = new[] { 0, 1, 2 };
        }
        else
        {
            waypoints = new[]
            {
                new Vector3(-2f, 2f, 0f), new Vector3(0f, 3f, 0f), new Vector3(1f, 1f, 0f), // control, control, point
                new Vector3(2f, -1f, 0f), new Vector3(3f, 0f, 0f), new Vector3(4f, 2f, 0f),
            };
            // Only each third Bezier entry lies on the curve; the two before it shape it, so they
            // are neither expected to be reached nor to be reported.
            passThrough = new[] { 2, 5 };
        }
        var seen = new List<int>();
        var closest = passThrough.ToDictionary(i => i, _ => float.MaxValue);
        t.TweenPath(waypoints, 2f, type, resolution: 20).SetEase(Ease.InOutSine).OnWaypointChange(seen.Add);
        for (var i = 0; i < 400; i++)
        {
            // Small steps, because the position is only seen once per frame: the nearest sample to
            // a waypoint has to fall within 0.05 of it even where the ease is fastest.
            Runtime.Current.Step(1f / 200f);
            foreach (var k in passThrough) closest[k] = MathF.Min(closest[k], Vector3.Distance(t.position, waypoints[k]));
        }
        foreach (var (k, d) in closest) Assert.True(d < 0.05f, $"waypoint {k} missed by {d}");
        Assert.Equal(passThrough, seen);
        Assert.Equal(waypoints[^1], t.position);
    }

    // ---------------------------------------------------------------- scene component

    [Fact]
    public void TweenAnimationPlaysOnEnableAndCanBeRestarted()
    {
        var go = new GameObject("car");
        // Inactive before the component is added, so its fields can be filled in before enabling
        // it starts the animation.
        go.SetActive(false);
        var anim = go.AddComponent<TweenAnimation>();
        anim.animationType = TweenAnimationType.LocalMove;
        anim.endValueV3 = new Vector3(8f, 0f, 0f);
        anim.duration = 1f;
        anim.ease = Ease.Linear;
        anim.autoKill = false;
        var completions = 0;
        anim.onComplete.AddListener(() => completions++);

        Step(2, 0.25f);
        Assert.Equal(Vector3.Zero, go.transform.localPosition); // not before it's enabled
        go.SetActive(true);
        Step(2, 0.25f);
        Near(4f, go.transform.localPosition.X);
        go.SetActive(false); // paused while disabled
        Step(2, 0.25f);
        Near(4f, go.transform.localPosition.X);
        go.SetActive(true); // replays from the start
        // Checked before any step: enabling again must put the object back at once, not on the
        // next frame.
        Assert.Equal(0f, go.transform.localPosition.X);
        Step(4, 0.25f);
        Assert.Equal(8f, go.transform.localPosition.X);
        // One completion only, since the first run was cut off halfway by disabling.
        Assert.Equal(1, completions);

        anim.Restart();
        Step(1, 0.25f);
        Near(2f, go.transform.localPosition.X);
        EngineObject.Destroy(go);
        Step(1, 0.25f);
        Assert.False(anim.tween.IsActive);
    }

    [Fact]
    public void FadeAndColourTweensDriveTheTint()
    {
        var go = new GameObject("sprite");
        var tint = go.AddComponent<Tint>();
        tint.TweenFade(0f, 1f).SetEase(Ease.Linear);
        Step(2, 0.25f);
        Near(0.5f, tint.color.a);
        Near(0.4f, tint.color.g); // a fade leaves the colour alone
        tint.TweenColor(new Color(1f, 0f, 0f, 1f), 0.5f);
        // Both tweens end in the same frame, the fade at alpha 0 and the colour at alpha 1. The
        // expected alpha of 1 means that the one made later has the last word.
        Step(4, 0.25f);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), tint.color);
    }

    public enum Prop { Fill, GroupAlpha, AnchorPos, OrthoSize, GetSetVector2, GetSetVector3, GetSetColor }

    [Theory]
    [InlineData(Prop.Fill, new[] { 0f }, new[] { 0.5f }, new[] { 1f })]
    [InlineData(Prop.GroupAlpha, new[] { 1f }, new[] { 0.5f }, new[] { 0f })]
    [InlineData(Prop.AnchorPos, new[] { 10f, 20f }, new[] { 5f, 30f }, new[] { 0f, 40f })]
    [InlineData(Prop.OrthoSize, new[] { 5f }, new[] { 6f }, new[] { 7f })]
    [InlineData(Prop.GetSetVector2, new[] { 1f, 1f }, new[] { 2f, 0f }, new[] { 3f, -1f })]
    [InlineData(Prop.GetSetVector3, new[] { 0f, 0f, 4f }, new[] { 1f, 2f, 2f }, new[] { 2f, 4f, 0f })]
    [InlineData(Prop.GetSetColor, new[] { 1f, 1f, 1f, 1f }, new[] { 0.5f, 1f, 0.75f, 0.5f }, new[] { 0f, 1f, 0.5f, 0f })]
    public void EachKindOfValueReadsItsStartAndWritesItsEnd(Prop prop, float[] start, float[] half, float[] end)
    {
        var go = new GameObject("ui");
        var panel = go.AddComponent<Panel>();
        var cam = go.AddComponent<Camera>();
        var v2 = new Vector2(1f, 1f);
        var v3 = new Vector3(0f, 0f, 4f);
        var col = Color.white;
        // Reads the live value of the property under test as an array, so one set of checks serves
        // types with one to four channels.
        float[] Now() => prop switch
        {
            Prop.Fill => new[] { panel.fillAmount },
            Prop.GroupAlpha => new[] { panel.alpha },
            Prop.AnchorPos => new[] { panel.anchoredPosition.X, panel.anchoredPosition.Y },
            Prop.OrthoSize => new[] { cam.orthographicSize },
            Prop.GetSetVector2 => new[] { v2.X, v2.Y },
            Prop.GetSetVector3 => new[] { v3.X, v3.Y, v3.Z },
            _ => new[] { col.r, col.g, col.b, col.a },
        };
        // Makes sure the start in the test data is the real one; the expected halfway values are
        // worked out from it, such as (10 + 0) / 2 = 5 for the anchor's x.
        Assert.Equal(start, Now());
        var t = prop switch
        {
            Prop.Fill => panel.TweenFillAmount(1f, 1f),
            Prop.GroupAlpha => panel.TweenFade(0f, 1f),
            Prop.AnchorPos => panel.TweenAnchorPos(new Vector2(0f, 40f), 1f),
            Prop.OrthoSize => cam.TweenOrthoSize(7f, 1f),
            Prop.GetSetVector2 => Tweens.To(() => v2, x => v2 = x, new Vector2(3f, -1f), 1f),
            Prop.GetSetVector3 => Tweens.To(() => v3, x => v3 = x, new Vector3(2f, 4f, 0f), 1f),
            _ => Tweens.To(() => col, x => col = x, new Color(0f, 1f, 0.5f, 0f), 1f),
        };
        t.SetEase(Ease.Linear);
        Step(2, 0.25f);
        var mid = Now();
        for (var i = 0; i < half.Length; i++) Near(half[i], mid[i]);
        Step(2, 0.25f);
        Assert.Equal(end, Now());
    }

    [Fact]
    public void AnchoredShakeEndsWhereItBegan()
    {
        var panel = new GameObject("ui").AddComponent<Panel>();
        panel.TweenShakeAnchorPos(0.5f, 8f);
        var moved = false;
        // 40 frames of 1/60 s are about 0.67 s, past the 0.5 s shake, so the last position read is
        // the resting one and must be exactly the start.
        for (var i = 0; i < 40; i++)
        {
            Runtime.Current.Step(1f / 60f);
            var d = panel.anchoredPosition - new Vector2(10f, 20f);
            Assert.True(MathF.Abs(d.X) <= 8.001f && MathF.Abs(d.Y) <= 8.001f, $"moved {d}");
            moved |= d.Length() > 2f;
        }
        Assert.True(moved);
        Assert.Equal(new Vector2(10f, 20f), panel.anchoredPosition);
    }

    // ---------------------------------------------------------------- steady state

    [Fact]
    public void SteadyStateSteppingAndPooledChurnAllocateNothing()
    {
        var manager = Tweens.Manager;
        var root = new GameObject("root").transform;
        var movers = new Transform[200];
        var value = 0f;
        // The delegates are made once and shared, outside the measured frames.
        Func<float> get = () => value;
        Action<float> set = x => value = x;
        for (var i = 0; i < movers.Length; i++)
        {
            movers[i] = new GameObject("m" + i).transform;
            movers[i].SetParent(root);
            movers[i].TweenMove(new Vector3(i, 1f, 0f), 1f).SetLoops(-1, LoopType.Yoyo);
            movers[i].TweenLocalRotate(new Vector3(0f, 0f, 90f), 0.7f).SetLoops(-1, LoopType.Yoyo);
        }
        for (var i = 0; i < 50; i++) Tweens.To(get, set, 1f, 0.5f).SetLoops(-1, LoopType.Incremental);

        void Frame(int f)
        {
            // Churn: short tweens come and go every frame, their bodies from the pool.
            movers[f % movers.Length].TweenScale(1.1f, 0.05f);
            // Ticks the tween manager directly, not the whole runtime, so what other systems
            // allocate per frame is not counted.
            manager.Tick(FramePhase.Update, 1f / 60f);
        }

        // The first 120 frames let pools and lists grow to their working size; growth after this
        // point counts as a failure.
        for (var f = 0; f < 120; f++) Frame(f); // warm the pool and the lists
        // Counts this thread's allocations only, so tests running beside this one don't disturb
        // the number.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var f = 120; f < 420; f++) Frame(f);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0L, allocated);
    }
}
