/*
 * Runs enumerator-based routines and delayed method calls on the frame loop. Starting a routine
 * runs its body at once up to the first real wait, and the wait is recorded on the Routine. Each
 * frame the runtime calls RoutineScheduler.Step, then InvokeScheduler.Step, and later
 * StepEndOfFrame. Stopping and cancelling only set flags; the entries leave their lists at the end
 * of the matching Step, so callbacks may start or stop work during a pass.
 */
using System.Collections;

namespace Engine;

/// <summary>Yield to wait seconds on the game clock.</summary>
public sealed class WaitForSeconds
{
    public readonly float seconds;
    public WaitForSeconds(float seconds) { this.seconds = seconds; }
}

/// <summary>Yield to wait seconds of unscaled time (goes on while the game is paused).</summary>
public sealed class WaitForSecondsRealtime
{
    public readonly float seconds;
    public WaitForSecondsRealtime(float seconds) { this.seconds = seconds; }
}

/// <summary>
/// Yield to wait until the predicate returns true. It is tested on the yield itself, so a condition
/// already met costs no frame, and then once per routine pass.
/// </summary>
public sealed class WaitUntil
{
    public readonly Func<bool> predicate;
    public WaitUntil(Func<bool> predicate) { this.predicate = predicate; }
}

/// <summary>
/// The mirror of WaitUntil: the routine goes on once the predicate returns false, at once if it
/// already does.
/// </summary>
public sealed class WaitWhile
{
    public readonly Func<bool> predicate;
    public WaitWhile(Func<bool> predicate) { this.predicate = predicate; }
}

/// <summary>Yield to resume after the frame's updates, just before destruction and saving.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>A running stepped routine. Yield it from another routine to wait for it to finish.</summary>
public sealed class Routine
{
    internal readonly Component Owner;
    /// <summary>
    /// The body at the bottom and the enumerators it yielded above it; only the top one is stepped.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new();
    /// <summary>
    /// Due time on the game clock; a negative value means no such wait is set. The unscaled field
    /// works the same way.
    /// </summary>
    internal float WaitUntilGame = -1f;
    internal float WaitUntilUnscaled = -1f;
    internal Func<bool>? Condition;
    /// <summary>
    /// The predicate result that ends the wait: true for WaitUntil, false for WaitWhile. One
    /// comparison in Ready then serves both.
    /// </summary>
    internal bool ConditionValue;
    internal ITweenWait? Tween;
    internal Routine? WaitingFor;
    internal bool EndOfFrame;
    internal int StartFrame = -1;

    public bool IsRunning { get; internal set; } = true;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        Stack.Push(body);
    }
}

/// <summary>Steps every routine once per frame after Update.</summary>
internal sealed class RoutineScheduler
{
    private readonly List<Routine> _routines = new();
    private readonly List<Routine> _endOfFrame = new();
    private readonly Runtime _runtime;

    public RoutineScheduler(Runtime runtime) { _runtime = runtime; }

    /// <summary>
    /// Includes stopped routines until the next Step removes them.
    /// </summary>
    public int Count => _routines.Count;

    /// <summary>
    /// Returns a routine in every case. With an inactive or destroyed owner it is already stopped,
    /// so another routine yielding it continues without waiting.
    /// </summary>
    public Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        if (!owner.gameObject.activeInHierarchy || owner._destroyed)
        {
            Log.Warning($"Routine not started: {owner.gameObject.Path} is inactive");
            r.IsRunning = false;
            return r;
        }
        // Listed before its first advance, so a StopAll made by the body's opening code reaches
        // this routine too.
        _routines.Add(r);
        // Started during a frame's updates: a yield resumes next frame, not in this frame's routine pass.
        r.StartFrame = _runtime.InFrame ? Time.frameCount : -1;
        Advance(r);
        return r;
    }

    public void Stop(Routine r) => r.IsRunning = false;

    public void StopAll(Component owner)
    {
        foreach (var r in _routines)
            if (r.Owner == owner) r.IsRunning = false;
    }

    public void StopAllOn(GameObject go)
    {
        foreach (var r in _routines)
            if (r.Owner.gameObject == go) r.IsRunning = false;
    }

    /// <summary>Resumes routines whose wait is over. Runs after Update.</summary>
    public void Step()
    {
        // Routines started during this pass are appended beyond the count and are not stepped by
        // it.
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning) continue;
            // A routine started in frame 120's Update that yields null is passed over here and
            // resumes in frame 121.
            if (r.StartFrame == Time.frameCount) continue;
            if (r.EndOfFrame) continue;
            if (!Ready(r)) continue;
            Advance(r);
        }
        _routines.RemoveAll(r => !r.IsRunning);
    }

    public void StepEndOfFrame()
    {
        // Collected first because advancing a routine may start others, and adding to the main
        // list would break its enumeration.
        _endOfFrame.Clear();
        foreach (var r in _routines)
            if (r.IsRunning && r.EndOfFrame) _endOfFrame.Add(r);
        foreach (var r in _endOfFrame)
        {
            // Cleared before advancing, so a body that yields WaitForEndOfFrame again sets it anew
            // for the next frame.
            r.EndOfFrame = false;
            Advance(r);
        }
    }

    /// <summary>
    /// Tells whether the wait is over and clears it if so. Advance records at most one wait before
    /// returning, so the first one found decides; with none set, as after yielding null, the
    /// routine is ready.
    /// </summary>
    private static bool Ready(Routine r)
    {
        if (r.WaitingFor is not null)
        {
            // A routine that was stopped or failed counts as finished too, so its waiter is
            // released.
            if (r.WaitingFor.IsRunning) return false;
            r.WaitingFor = null;
            return true;
        }
        if (r.WaitUntilGame >= 0f)
        {
            if (Time.time < r.WaitUntilGame) return false;
            r.WaitUntilGame = -1f;
            return true;
        }
        if (r.WaitUntilUnscaled >= 0f)
        {
            if (Time.unscaledTime < r.WaitUntilUnscaled) return false;
            r.WaitUntilUnscaled = -1f;
            return true;
        }
        if (r.Tween is not null)
        {
            if (r.Tween.IsActive) return false;
            r.Tween = null;
            return true;
        }
        if (r.Condition is not null)
        {
            bool value;
            try { value = r.Condition(); }
            catch (Exception ex)
            {
                Log.Exception(ex, $"Routine condition on {r.Owner.gameObject.Path}");
                // A throwing condition ends the routine, so the error is logged once and not every
                // frame.
                r.IsRunning = false;
                return false;
            }
            if (value != r.ConditionValue) return false;
            r.Condition = null;
            return true;
        }
        return true;
    }

    /// <summary>
    /// Steps the body until it yields something that has to be waited for, finishes or fails.
    /// Yields already satisfied loop straight on within the same call.
    /// </summary>
    private void Advance(Routine r)
    {
        while (r.IsRunning)
        {
            // Checked before every step, since the previous one may have destroyed or deactivated
            // the owner.
            if (r.Owner._destroyed || !r.Owner.gameObject.activeInHierarchy)
            {
                r.IsRunning = false;
                return;
            }
            var top = r.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception ex)
            {
                Log.Exception(ex, $"Routine on {r.Owner.gameObject.Path} ({r.Owner.GetType().Name})");
                r.IsRunning = false;
                return;
            }
            if (!moved)
            {
                r.Stack.Pop();
                if (r.Stack.Count == 0)
                {
                    r.IsRunning = false;
                    return;
                }
                continue; // the parent routine resumes in the same frame
            }
            switch (top.Current)
            {
                case null:
                    return;
                case WaitForSeconds w:
                    // Zero or less waits a single frame, like yielding null. Otherwise 0.5 seconds
                    // yielded at time 10 resumes in the first pass at or after 10.5.
                    if (w.seconds <= 0f) return;
                    r.WaitUntilGame = Time.time + w.seconds;
                    return;
                case WaitForSecondsRealtime w:
                    r.WaitUntilUnscaled = Time.unscaledTime + w.seconds;
                    return;
                case WaitUntil w:
                    if (SafeEval(r, w.predicate)) continue;
                    r.Condition = w.predicate;
                    r.ConditionValue = true;
                    return;
                case WaitWhile w:
                    if (!SafeEval(r, w.predicate)) continue;
                    r.Condition = w.predicate;
                    r.ConditionValue = false;
                    return;
                case WaitForEndOfFrame:
                    r.EndOfFrame = true;
                    return;
                case Routine other:
                    if (!other.IsRunning) continue;
                    r.WaitingFor = other;
                    return;
                case IEnumerator nested:
                    // The nested enumerator takes its first step in this same call; the parent
                    // continues when it is popped.
                    r.Stack.Push(nested);
                    continue;
                case ITweenWait tw:
                    // Kept on the routine rather than in a closure: a lambda here would make every pass of this
                    // loop allocate its captured variables, waiting or not.
                    if (!tw.IsActive) continue;
                    r.Tween = tw;
                    return;
                default:
                    return; // unknown yields wait one frame
            }
        }
    }

    /// <summary>
    /// A throw stops the routine and yields false. For WaitWhile that reads as a finished wait, but
    /// the caller's loop then ends on IsRunning.
    /// </summary>
    private static bool SafeEval(Routine r, Func<bool> f)
    {
        try { return f(); }
        catch (Exception ex)
        {
            Log.Exception(ex, $"Routine condition on {r.Owner.gameObject.Path}");
            r.IsRunning = false;
            return false;
        }
    }
}

/// <summary>Anything a routine can yield to wait until it's over (tweens implement it).</summary>
public interface ITweenWait
{
    bool IsActive { get; }
}

/// <summary>Delayed calls by method name on the game clock.</summary>
internal sealed class InvokeScheduler
{
    private sealed class Pending
    {
        public Component Target = null!;
        public string Method = "";
        public float DueAt;
        /// <summary>
        /// Seconds between calls; zero or less means a single call.
        /// </summary>
        public float Repeat;
        public bool Cancelled;
    }

    private readonly List<Pending> _pending = new();

    public void Add(Component target, string method, float delay, float repeat)
    {
        // The name is checked when the call is added, so a misspelt one warns here and is dropped.
        if (MethodLookup.Find(target.GetType(), method, 0) is null)
        {
            Log.Warning($"Invoke: {target.GetType().Name} has no method {method}()");
            return;
        }
        _pending.Add(new Pending { Target = target, Method = method, DueAt = Time.time + MathF.Max(0f, delay), Repeat = repeat });
    }

    /// <summary>
    /// A null method cancels everything pending on the target. Called from inside the invoked
    /// method, it also ends that method's own repeat.
    /// </summary>
    public void Cancel(Component target, string? method)
    {
        foreach (var p in _pending)
            if (p.Target == target && (method is null || p.Method == method)) p.Cancelled = true;
    }

    public bool IsPending(Component target, string? method)
    {
        foreach (var p in _pending)
            if (!p.Cancelled && p.Target == target && (method is null || p.Method == method)) return true;
        return false;
    }

    public void Step(Runtime rt)
    {
        if (_pending.Count == 0) return;
        // Calls added by the invoked methods wait for the next frame, even with zero delay.
        var count = _pending.Count;
        for (var i = 0; i < count; i++)
        {
            var p = _pending[i];
            if (p.Cancelled || p.Target._destroyed) { p.Cancelled = true; continue; }
            if (Time.time < p.DueAt) continue;
            var m = MethodLookup.Find(p.Target.GetType(), p.Method, 0)!;
            var target = p.Target;
            // SafeCall logs what the method throws, so the remaining calls still run and a
            // repeating one stays scheduled.
            rt.SafeCall(target, () => m.Invoke(target, null), p.Method);
            // Counted from the due time, not from now, so late frames cause no drift. With repeat
            // 0.1, a call due at 1.0 but run at 1.25 is next due at 1.1 and catches up one call
            // per frame.
            if (p.Repeat > 0f) p.DueAt += p.Repeat;
            else p.Cancelled = true;
        }
        _pending.RemoveAll(p => p.Cancelled);
    }
}
