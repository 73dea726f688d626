/*
 * Holds two independent scene components. TransformTweener is driven by activation: enabling it
 * snaps the transform to its initial value and starts a tween to the target, and disabling it
 * kills that tween. ShadowHandler acts only when SwitchShadows is called, and crossfades two
 * sprites. It stores no state of its own: the sprites' current alphas decide which way the next
 * switch goes.
 */
namespace Tandrel
{
    /// <summary>
    /// The generic transform tween of the scenes: from an initial to a target position, rotation or scale on each
    /// activation, optionally after a delay and looping, with wired events at enable, start, completion and disable.
    /// </summary>
    public sealed class TransformTweener : Component
    {
        /// <summary>Shares the interface tweener's kinds.</summary>
        public global::RectTweener.TweenType tweenType = global::RectTweener.TweenType.Position;
        /// <summary>
        /// Read as a position, Euler angles or a scale, depending on tweenType; the same holds for
        /// targetVector.
        /// </summary>
        public Vector3 initialVector = Vector3.One;
        public Vector3 targetVector = Vector3.One;
        public RotateMode rotateMode = RotateMode.Fast;
        public Ease easeType = Ease.Unset;
        public float duration = 1f;
        public float delay;
        public bool loop;
        public LoopType loopType = LoopType.Restart;
        public GameEvent onEnable = new();
        public GameEvent onStart = new();
        public GameEvent onComplete = new();
        public GameEvent onDisable = new();
        private Transform? worldObjectTransform;

        protected override void OnEnable()
        {
            worldObjectTransform = transform;
            // Raised before the initial value is written, so listeners still see the transform's
            // previous pose.
            onEnable.Invoke();
            var t = worldObjectTransform;
            Tween tween;
            switch (tweenType)
            {
                case global::RectTweener.TweenType.Position:
                    t.position = initialVector;
                    tween = t.TweenMove(targetVector, duration);
                    break;
                case global::RectTweener.TweenType.Rotation:
                    t.localEulerAngles = initialVector;
                    tween = t.TweenLocalRotate(targetVector, duration, rotateMode);
                    break;
                case global::RectTweener.TweenType.Scale:
                    t.localScale = initialVector;
                    tween = t.TweenScale(targetVector, duration);
                    break;
                // Any other kind starts no tween, so onStart and onComplete stay silent while
                // onEnable and onDisable still fire.
                default:
                    return;
            }
            // A loop count of -1 repeats without end; 1 plays a single pass.
            tween.SetDelay(delay).SetEase(easeType).SetLoops(loop ? -1 : 1, loopType)
                .OnStart(onStart.Invoke).OnComplete(onComplete.Invoke);
        }

        protected override void OnDisable()
        {
            // No tween handle is kept, so the transform serves as the key. Killing comes first, so
            // onDisable listeners run after the tween is stopped.
            Tweens.Kill(transform);
            onDisable.Invoke();
        }
    }
}

namespace Tandrel.Dunreth.BusStop
{
    /// <summary>Cycles two shadow sprites: full, half, full… (each counts as visible above half alpha).</summary>
    public sealed class ShadowHandler : Component
    {
        public const float FadeDuration = 0.5f;
        public const float VisibleAlpha = 0.5f;

        public SpriteRenderer? shadowFull;
        public SpriteRenderer? shadowHalf;

        public void SwitchShadows()
        {
            if (!shadowFull || !shadowHalf)
            {
                Log.Warning($"{name}: ShadowHandler needs both shadows; nothing switched.");
                return;
            }
            // The comparison is strict: an alpha of exactly 0.5 counts as hidden. During a fade,
            // full at 0.6 and half at 0.4 still reads as full.
            var full = shadowFull.color.a > VisibleAlpha;
            var half = shadowHalf.color.a > VisibleAlpha;
            Log.Info(string.Format("Visible is {0} and half {1}", full ? "True" : "False", half ? "True" : "False"));
            // Tested first, so full also wins when both shadows are visible.
            if (full)
            {
                // Names the shadow found visible, which now fades out.
                Log.Info("Full shadow enabled");
                Extensions.FadeOut(shadowFull, null, FadeDuration);
                Extensions.FadeIn(shadowHalf, null, FadeDuration);
            }
            else if (half)
            {
                Log.Info("Half shadow enabled");
                Extensions.FadeOut(shadowHalf, null, FadeDuration);
                Extensions.FadeIn(shadowFull, null, FadeDuration);
            }
            else
            {
                // With neither visible, the cycle starts over from the full shadow.
                Extensions.FadeIn(shadowFull, null, FadeDuration);
                Extensions.FadeOut(shadowHalf, null, FadeDuration);
            }
        }
    }
}
