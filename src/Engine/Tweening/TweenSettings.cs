namespace Engine.Tweening;

/// <summary>
/// Fluent settings and controls for tweens and sequences. Every call on a stale handle does nothing.
/// Settings that shape the tween (ease, delay, loops, relative, from) belong right after creation, before it starts.
/// </summary>
public static class TweenSettings
{
    private static TweenCore? Settable<T>(T handle) where T : struct, ITweenHandle => handle.Handle.Live;

    private static TweenCore? Controllable<T>(T handle, string what) where T : struct, ITweenHandle
    {
        var c = handle.Handle.Live;
        if (c is null) return null;
        if (c.Parent is not null)
        {
            Log.Warning($"Tween.{what}: this tween belongs to a sequence; control the sequence instead.");
            return null;
        }
        return c;
    }

    /// <summary>The easing curve (<see cref="Ease.Unset"/> uses <see cref="TweenDefaults.DefaultEase"/>).</summary>
    public static T SetEase<T>(this T tween, Ease ease) where T : struct, ITweenHandle
    {
        if (Settable(tween) is { } c) c.Ease = ease;
        return tween;
    }

    /// <summary>The easing curve with the Back overshoot or the Elastic amplitude, and the Elastic period (0 for the usual).</summary>
    public static T SetEase<T>(this T tween, Ease ease, float overshootOrAmplitude, float period = 0f) where T : struct, ITweenHandle
    {
        if (Settable(tween) is { } c)
        {
            c.Ease = ease;
            c.Overshoot = float.IsFinite(overshootOrAmplitude) ? overshootOrAmplitude : EaseFunctions.DefaultOvershoot;
            c.Period = float.IsFinite(period) ? period : 0f;
        }
        return tween;
    }

    /// <summary>Seconds to wait before starting. The start value is read when the delay is over.</summary>
    public static T SetDelay<T>(this T tween, float seconds) where T : struct, ITweenHandle
    {
        if (Settable(tween) is { } c) c.Delay = float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;
        return tween;
    }

    /// <summary>Number of passes (-1: endless) and how each pass follows the last.</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType loopType = LoopType.Restart) where T : struct, ITweenHandle
    {
        if (Settable(tween) is { } c) c.SetLoops(loops, loopType);
        return tween;
    }

    /// <summary>Reads the end value as an offset from the start value.</summary>
    public static T SetRelative<T>(this T tween, bool relative = true) where T : struct, ITweenHandle
    {
        if (Settable(tween) is { } c)
        {
            if (c.StartCaptured) Log.Warning("Tween.SetRelative: the tween has already read its start value; set it first.");
            else c.Relative = relative;
        }
        return tween;
    }

    /// <summary>
    /// Turns the tween round: it jumps now to the value it was given and plays back to the current one.
    /// Call <see cref="SetRelative{T}"/> before this when both are wanted.
    /// </summary>
    public static T SetFrom<T>(this T tween) where T : struct, ITweenHandle
    {
        if (Settable(tween) is { } c) c.MakeFrom();
        return tween;
    }

    /// <summary>Runs on unscaled time (goes on while the time scale is 0) instead of the game clock.</summary>
    public static T SetUnscaled<T>(this T tween, bool unscaled = true) where T : struct, ITweenHandle
    {
        if (Settable(tween) is { } c) c.Unscaled = unscaled;
        return tween;
    }

    /// <summary>An id for <see cref="Tweens.Kill"/> and <see cref="Tweens.IsTweening"/>.</summary>
    public static T SetId<T>(this T tween, object? id) where T : struct, ITweenHandle
    {
        if (Settable(tween) is { } c) c.Id = id;
        return tween;
    }

    /// <summary>The object this tween is about, for kill-by-target; a destroyed engine object kills the tween.</summary>
    public static T SetTarget<T>(this T tween, object? target) where T : struct, ITweenHandle
    {
        if (Settable(tween) is { } c) c.SetTarget(target);
        return tween;
    }

    /// <summary>Ties the tween's life to a scene object.</summary>
    public static T SetLink<T>(this T tween, GameObject? gameObject, LinkBehaviour behaviour = LinkBehaviour.KillOnDestroy)
        where T : struct, ITweenHandle
    {
        if (Settable(tween) is { } c)
        {
            c.Link = gameObject;
            c.LinkBehaviour = behaviour;
        }
        return tween;
    }

    /// <summary>Whether the tween dies when it completes (the default). Keep it alive to restart it later.</summary>
    public static T SetAutoKill<T>(this T tween, bool autoKill) where T : struct, ITweenHandle
    {
        if (Settable(tween) is { } c) c.AutoKill = autoKill;
        return tween;
    }

    /// <summary>Called once, when the delay is over and the tween first plays.</summary>
    public static T OnStart<T>(this T tween, Action? callback) where T : struct, ITweenHandle
    {
        if (Settable(tween) is { } c) c.OnStart = callback;
        return tween;
    }

    /// <summary>Called every time the tween sets its value.</summary>
    public static T OnUpdate<T>(this T tween, Action? callback) where T : struct, ITweenHandle
    {
        if (Settable(tween) is { } c) c.OnUpdate = callback;
        return tween;
    }

    /// <summary>Called at the end of every loop (the last one included).</summary>
    public static T OnStepComplete<T>(this T tween, Action? callback) where T : struct, ITweenHandle
    {
        if (Settable(tween) is { } c) c.OnStepComplete = callback;
        return tween;
    }

    /// <summary>Called once, in the frame the tween reaches its end (its end value already set).</summary>
    public static T OnComplete<T>(this T tween, Action? callback) where T : struct, ITweenHandle
    {
        if (Settable(tween) is { } c) c.OnComplete = callback;
        return tween;
    }

    /// <summary>Called when the tween dies, whether it completed or was killed.</summary>
    public static T OnKill<T>(this T tween, Action? callback) where T : struct, ITweenHandle
    {
        if (Settable(tween) is { } c) c.OnKill = callback;
        return tween;
    }

    /// <summary>Path tweens: called with a waypoint's index (in the array given) each time the path reaches it.</summary>
    public static T OnWaypointChange<T>(this T tween, Action<int>? callback) where T : struct, ITweenHandle
    {
        if (Settable(tween) is { } c) c.OnWaypoint = callback;
        return tween;
    }

    public static T Pause<T>(this T tween) where T : struct, ITweenHandle
    {
        if (Controllable(tween, "Pause") is { } c) c.Playing = false;
        return tween;
    }

    public static T Play<T>(this T tween) where T : struct, ITweenHandle
    {
        if (Controllable(tween, "Play") is { } c && !c.Completed) c.Playing = true;
        return tween;
    }

    /// <summary>Back to the start value and playing from the beginning, delay included.</summary>
    public static T Restart<T>(this T tween) where T : struct, ITweenHandle
    {
        if (Controllable(tween, "Restart") is { } c)
        {
            c.Rewind();
            c.Playing = true;
        }
        return tween;
    }

    /// <summary>Back to the start value, paused.</summary>
    public static T Rewind<T>(this T tween) where T : struct, ITweenHandle
    {
        if (Controllable(tween, "Rewind") is { } c)
        {
            c.Rewind();
            c.Playing = false;
        }
        return tween;
    }

    /// <summary>Kills the tween now, optionally jumping to its end first (which fires its completion).</summary>
    public static void Kill<T>(this T tween, bool complete = false) where T : struct, ITweenHandle
    {
        if (Controllable(tween, "Kill") is { } c) c.Manager.KillCore(c, complete);
    }

    /// <summary>Jumps to the end (an endless tween ends its current loop) and completes.</summary>
    public static void Complete<T>(this T tween) where T : struct, ITweenHandle
    {
        if (Controllable(tween, "Complete") is { } c) c.Manager.CompleteCore(c);
    }
}
