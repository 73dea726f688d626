/// <summary>
/// The hammer: swings its head down onto a point and back up. A task moves the hammer object to the point itself
/// then asks for one blow; the blow's callback is the impact, 0.125 s after the call. Keeps no state between calls.
/// </summary>
public sealed class Hammer : Component
{
    public const float StrokeDuration = 0.125f;

    /// <summary>The swinging head (the field shares the pliers' name); its pivot is the point it swings about.</summary>
    public Transform? rotatingPlier;
    /// <summary>The head's angle about z at the moment of impact.</summary>
    public const float closeRotateValue = 0f;
    /// <summary>The head's raised angle.</summary>
    public const float openRotateValue = 50f;

    /// <summary>One blow: the head goes down, <paramref name="onComplete"/> runs at the bottom (the impact), and the
    /// head comes back up with the same ease. 0.25 s in all.</summary>
    public void Hammering(Action? onComplete, Ease ease) =>
        Push(() =>
        {
            onComplete?.Invoke();
            Pull(null, ease);
        }, ease);

    public void Push(Action? callback, Ease ease) => Swing(closeRotateValue, callback, ease);

    public void Pull(Action? callback, Ease ease) => Swing(openRotateValue, callback, ease);

    private void Swing(float angle, Action? callback, Ease ease)
    {
        if (!rotatingPlier)
        {
            // Without a head the blow still lands on time, so the task's chain goes on.
            Log.Warning($"{name}: the hammer has no head to swing.");
            Tweens.DelayedCall(StrokeDuration, () => callback?.Invoke());
            return;
        }
        rotatingPlier.TweenLocalRotate(new Vector3(0f, 0f, angle), StrokeDuration).SetEase(ease).OnComplete(callback);
    }
}

/// <summary>
/// The pliers: open and close their jaw and tilt to tear a wire. <see cref="Cut"/> and <see cref="CutAndClose"/> take
/// 1.0 s and call back once when the cut is over. Keeps no state between calls.
/// </summary>
public sealed class Pliers : Component
{
    public const float MotionDuration = 0.25f;

    /// <summary>The moving jaw.</summary>
    public Transform? rotatingPlier;
    public const float closeRotateValue = 0f;
    public const float openRotateValue = -20f;
    /// <summary>The angle to which the whole tool tilts during a cut.</summary>
    public const float rotatingRotateValue = -20f;
    public const float startRotateValue = 0f;

    public void OpenPliers(Action? callback) => TurnJaw(openRotateValue, callback);

    public void ClosePliers(Action? callback) => TurnJaw(closeRotateValue, callback);

    /// <summary>Tilts the whole tool and back (0.5 s), then the callback.</summary>
    public void RotatePliers(Action? callback) =>
        transform.TweenLocalRotate(new Vector3(0f, 0f, rotatingRotateValue), MotionDuration).OnComplete(() =>
        {
            if (!this) return;
            transform.TweenLocalRotate(new Vector3(0f, 0f, startRotateValue), MotionDuration).OnComplete(callback);
        });

    /// <summary>Open, close, tilt and back, then <paramref name="onComplete"/>; the jaw ends closed.</summary>
    public void Cut(Action? onComplete) =>
        OpenPliers(() => ClosePliers(() => RotatePliers(onComplete)));

    /// <summary>
    /// The wire cut the pliers tasks share: after <paramref name="delay"/> the pliers travel (linear) to the wire at
    /// <paramref name="point"/> (world) in <paramref name="travel"/> s; on arrival <paramref name="arrived"/> runs,
    /// then the cut (<see cref="Cut"/>), then <paramref name="cut"/>.
    /// </summary>
    public void CutWireAt(Vector3 point, float delay, float travel, Action? arrived, Action cut)
    {
        if (delay > 0f)
        {
            Tweens.DelayedCall(delay, () =>
            {
                if (this) CutWireAt(point, 0f, travel, arrived, cut);
            });
            return;
        }
        transform.TweenMove(point, travel).SetEase(Ease.Linear).OnComplete(() =>
        {
            if (!this) return;
            arrived?.Invoke();
            Cut(cut);
        });
    }

    /// <summary>Close, open, tilt and back, then <paramref name="onComplete"/>; the jaw ends open.</summary>
    public void CutAndClose(Action? onComplete) =>
        ClosePliers(() => OpenPliers(() => RotatePliers(onComplete)));

    /// <summary>Scene data: the jaw's sprite order, when the jaw has a sprite.</summary>
    public void ChangeSortingOrder(int sortingOrder)
    {
        var sr = rotatingPlier ? rotatingPlier.GetComponent<SpriteRenderer>() : null;
        if (sr) sr.sortingOrder = sortingOrder;
    }

    private void TurnJaw(float angle, Action? callback)
    {
        if (!rotatingPlier)
        {
            Log.Warning($"{name}: the pliers have no jaw.");
            Tweens.DelayedCall(MotionDuration, () => callback?.Invoke());
            return;
        }
        rotatingPlier.TweenLocalRotate(new Vector3(0f, 0f, angle), MotionDuration).OnComplete(callback);
    }
}
