namespace Engine.Tweening;

/// <summary>What a tween does when one pass ends and it has loops left.</summary>
public enum LoopType
{
    /// <summary>Jumps back to the start value and plays again.</summary>
    Restart,
    /// <summary>Plays backwards to the start value, then forwards again; every pass counts as one loop.</summary>
    Yoyo,
    /// <summary>Each pass starts where the last one ended, adding the change again.</summary>
    Incremental,
}

/// <summary>How a rotation tween reads its end value.</summary>
public enum RotateMode
{
    /// <summary>To absolute Euler angles, each axis the shortest way round (never more than 180°).</summary>
    Fast,
    /// <summary>To absolute Euler angles exactly as given, so 720 turns twice.</summary>
    FastBeyond360,
    /// <summary>By the given angles about the world (or, for local tweens, the parent's) axes.</summary>
    WorldAxisAdd,
    /// <summary>By the given angles about the object's own axes.</summary>
    LocalAxisAdd,
}

/// <summary>Curve a path tween draws through its waypoints.</summary>
public enum PathType
{
    /// <summary>Straight lines between waypoints.</summary>
    Linear,
    /// <summary>A smooth curve through every waypoint.</summary>
    CatmullRom,
    /// <summary>Cubic Bézier segments; waypoints come in threes: first control, second control, end point.</summary>
    CubicBezier,
}

/// <summary>When a tween linked to an object dies with it.</summary>
public enum LinkBehaviour
{
    /// <summary>Killed when the object is destroyed.</summary>
    KillOnDestroy,
    /// <summary>Killed when the object stops being active in the hierarchy (or is destroyed).</summary>
    KillOnDisable,
}

/// <summary>Anything that wraps a tween handle; the fluent settings in <see cref="TweenSettings"/> work on all of them.</summary>
public interface ITweenHandle
{
    Tween Handle { get; }
}

/// <summary>
/// Handle to a running tween. A handle carries the generation of the tween it was made for: once that tween is
/// killed (or finishes and is recycled) the handle goes stale and every call on it does nothing.
/// <c>default(Tween)</c> is a handle to nothing. Routines can yield a handle to wait until the tween completes or dies.
/// </summary>
public readonly struct Tween : ITweenHandle, ITweenWait, IEquatable<Tween>
{
    internal readonly TweenCore? Core;
    internal readonly int Generation;

    internal Tween(TweenCore core)
    {
        Core = core;
        Generation = core.Generation;
    }

    Tween ITweenHandle.Handle => this;

    /// <summary>The tween, when this handle still refers to it (not killed, not recycled).</summary>
    internal TweenCore? Live => Core is not null && Core.Generation == Generation && Core.Active ? Core : null;

    /// <summary>The tween is alive: not killed yet (a completed tween with auto-kill off stays alive).</summary>
    public bool IsActive => Live is not null;

    /// <summary>Alive, not paused and not finished.</summary>
    public bool IsPlaying => Live is { Playing: true, Completed: false };

    /// <summary>Reached its end (only observable on tweens with auto-kill off; others die at that moment).</summary>
    public bool IsComplete => Live is { Completed: true };

    /// <summary>Seconds of one loop, without the delay.</summary>
    public float Duration => Live?.Duration ?? 0f;

    /// <summary>Seconds played after the delay, over all loops so far.</summary>
    public float Elapsed => Live is { } c ? (float)Math.Max(0d, c.Time - c.Delay) : 0f;

    /// <summary>Loops finished so far.</summary>
    public int CompletedLoops => Live?.LastSteps ?? 0;

    /// <summary>A routine yielding this handle waits until the tween completes or is killed.</summary>
    bool ITweenWait.IsActive => Live is { Completed: false };

    public bool Equals(Tween other) => ReferenceEquals(Core, other.Core) && Generation == other.Generation;
    public override bool Equals(object? obj) => obj is Tween t && Equals(t);
    public override int GetHashCode() => HashCode.Combine(Core, Generation);
    public static bool operator ==(Tween a, Tween b) => a.Equals(b);
    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}

/// <summary>
/// Handle to a sequence: a timeline of tweens, intervals and callbacks played as one tween.
/// Build it in the frame it's created (before it starts playing); afterwards it's locked.
/// A tween added to a sequence belongs to it and can no longer be controlled on its own.
/// </summary>
public readonly struct Sequence : ITweenHandle, ITweenWait, IEquatable<Sequence>
{
    private readonly Tween _handle;

    internal Sequence(Tween handle) { _handle = handle; }

    public Tween Handle => _handle;

    public static implicit operator Tween(Sequence s) => s._handle;

    public bool IsActive => _handle.IsActive;
    public bool IsPlaying => _handle.IsPlaying;
    public bool IsComplete => _handle.IsComplete;
    /// <summary>Seconds of one pass of the whole timeline.</summary>
    public float Duration => _handle.Duration;
    public float Elapsed => _handle.Elapsed;
    bool ITweenWait.IsActive => ((ITweenWait)_handle).IsActive;

    /// <summary>Adds a tween at the end of the timeline.</summary>
    public Sequence Append(Tween tween)
    {
        if (Open("Append") is { } s) s.SequenceAdd(tween, s.Duration, "Append");
        return this;
    }

    /// <summary>Adds a tween starting together with the last appended, joined or inserted one.</summary>
    public Sequence Join(Tween tween)
    {
        if (Open("Join") is { } s) s.SequenceAdd(tween, s.LastInsertAt, "Join");
        return this;
    }

    /// <summary>Adds a tween starting at <paramref name="atTime"/> seconds into the timeline.</summary>
    public Sequence Insert(float atTime, Tween tween)
    {
        if (Open("Insert") is { } s) s.SequenceAdd(tween, SafeTime(atTime), "Insert");
        return this;
    }

    /// <summary>Adds empty time at the end.</summary>
    public Sequence AppendInterval(float seconds)
    {
        if (Open("AppendInterval") is { } s) s.Duration += SafeTime(seconds);
        return this;
    }

    /// <summary>Adds empty time at the start, pushing everything already in the timeline later.</summary>
    public Sequence PrependInterval(float seconds)
    {
        if (Open("PrependInterval") is { } s) s.SequenceShift(SafeTime(seconds));
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> when the timeline reaches its current end.</summary>
    public Sequence AppendCallback(Action callback)
    {
        if (Open("AppendCallback") is { } s) s.SequenceAddCallback(callback, s.Duration);
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> when the timeline reaches <paramref name="atTime"/>.</summary>
    public Sequence InsertCallback(float atTime, Action callback)
    {
        if (Open("InsertCallback") is { } s) s.SequenceAddCallback(callback, SafeTime(atTime));
        return this;
    }

    private TweenCore? Open(string what)
    {
        var s = _handle.Live;
        if (s is null) return null;
        if (s.Started)
        {
            Log.Warning($"Sequence.{what}: the sequence has already started; build it in the frame it's created.");
            return null;
        }
        return s;
    }

    private static float SafeTime(float t) => float.IsFinite(t) && t > 0f ? t : 0f;

    public bool Equals(Sequence other) => _handle.Equals(other._handle);
    public override bool Equals(object? obj) => obj is Sequence s && Equals(s);
    public override int GetHashCode() => _handle.GetHashCode();
    public static bool operator ==(Sequence a, Sequence b) => a.Equals(b);
    public static bool operator !=(Sequence a, Sequence b) => !a.Equals(b);
}
