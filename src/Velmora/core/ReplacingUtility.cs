/// <summary>
/// The shared cover swap: a part wobbles, drops a little and flies off to the side while it grows
/// (<see cref="RemoveCover"/>, <see cref="RemoveCoverUpward"/>), or flies in from the side, dips below its place and
/// rises into it while it shrinks back and wobbles (<see cref="PlaceCover"/>). Each plays the caller's clips on the
/// caller's source, may log one analytics step 0.1 s in, and calls back when the part has arrived. The part is never
/// hidden: what happens to it afterwards is the caller's business.
/// </summary>
public static class ReplacingUtility
{
    public const float EventDelay = 0.1f;
    /// <summary>The wobble: to these degrees about z and back, <see cref="WobbleLoops"/> legs of <see cref="WobbleLeg"/>.</summary>
    public const float WobbleAngle = 4f;
    public const float WobbleLeg = 0.1f;
    public const int WobbleLoops = 6;
    public const int RemoveSortingOrder = 20;
    public const float RemoveDistance = 10f;
    public const float UpwardRemoveDistance = 12f;
    public const float PlaceDistance = 12f;
    public const float DropDistance = 1.5f;
    public const float UpwardRise = 2f;
    public const float DropDelay = 0.5f;
    public const float UpwardDropDelay = 0.15f;
    public const float DropDuration = 0.3f;
    public const float FlyDuration = 0.5f;
    public const float FlyScale = 1.2f;

    /// <summary>Takes the part off to the right: wobble, drop 1.5, then grow and fly 10 units right (1.3 s).</summary>
    public static void RemoveCover(GameObject? moveObj, string? placingEvent, AudioSource? bumperSfx, AudioClip? removingItem,
        AudioClip? itemOut, Action? onComplete) =>
        Remove(moveObj, placingEvent, bumperSfx, removingItem, itemOut, onComplete,
            new Vector3(RemoveDistance, 0f, 0f), new Vector3(0f, -DropDistance, 0f), DropDelay);

    /// <summary>As <see cref="RemoveCover"/>, lifting 2 units and leaving 12 units left, the lift overlapping the wobble.</summary>
    public static void RemoveCoverUpward(GameObject? moveObj, string? placingEvent, AudioSource? bumperSfx, AudioClip? removingItem,
        AudioClip? itemOut, Action? onComplete) =>
        Remove(moveObj, placingEvent, bumperSfx, removingItem, itemOut, onComplete,
            new Vector3(-UpwardRemoveDistance, 0f, 0f), new Vector3(0f, UpwardRise, 0f), UpwardDropDelay);

    /// <summary>Brings the part in from 12 units right of where it stands now, dips it 1.5 below and settles it (0.8 s).</summary>
    public static void PlaceCover(GameObject? moveObj, string? placingEvent, AudioSource? bumperSfx, AudioClip? itemOut,
        AudioClip? placingItem, Action? onComplete)
    {
        if (!Usable(moveObj, "PlaceCover")) return;
        var t = moveObj!.transform;
        var rest = t.localPosition;
        t.localPosition = rest + new Vector3(PlaceDistance, 0f, 0f);
        t.localScale = Vector3.One * FlyScale;
        moveObj.SetActive(true);
        LogLater(placingEvent);
        Play(bumperSfx, itemOut);
        t.TweenLocalMove(rest + new Vector3(0f, -DropDistance, 0f), DropDuration).OnComplete(() =>
        {
            if (!t) return;
            Play(bumperSfx, placingItem);
            Wobble(t);
            t.TweenScale(1f, FlyDuration);
            t.TweenLocalMove(rest, FlyDuration).OnComplete(onComplete);
        });
    }

    private static void Remove(GameObject? moveObj, string? placingEvent, AudioSource? sfx, AudioClip? removing, AudioClip? itemOut,
        Action? onComplete, Vector3 toEnd, Vector3 toMid, float dropDelay)
    {
        if (!Usable(moveObj, "RemoveCover")) return;
        var t = moveObj!.transform;
        var start = t.localPosition;
        var end = start + toEnd;
        var mid = start + toMid;
        LogLater(placingEvent);
        Play(sfx, removing);
        var sr = moveObj.GetComponent<SpriteRenderer>();
        if (sr) sr.sortingOrder = RemoveSortingOrder;
        Wobble(t);
        Tweens.DelayedCall(dropDelay, () =>
        {
            if (!t) return;
            t.TweenLocalMove(mid, DropDuration).OnComplete(() =>
            {
                if (!t) return;
                Play(sfx, itemOut);
                t.TweenScale(FlyScale, FlyDuration);
                t.TweenLocalMove(end, FlyDuration).OnComplete(onComplete);
            });
        });
    }

    private static void Wobble(Transform t) =>
        t.TweenLocalRotate(new Vector3(0f, 0f, WobbleAngle), WobbleLeg).SetLoops(WobbleLoops, LoopType.Yoyo);

    private static void LogLater(string? eventName)
    {
        if (string.IsNullOrEmpty(eventName)) return;
        Tweens.DelayedCall(EventDelay, () => LogCustomEvent(eventName));
    }

    private static void LogCustomEvent(string? eventName)
    {
        if (!string.IsNullOrEmpty(eventName)) Analytics.LogEvent(eventName);
    }

    private static void Play(AudioSource? source, AudioClip? clip)
    {
        if (!source) return;
        source.clip = clip;
        if (clip is not null) source.Play();
    }

    private static bool Usable(GameObject? part, string what)
    {
        if (part) return true;
        Log.Warning($"ReplacingUtility.{what}: no part to move; nothing animated.");
        return false;
    }
}
