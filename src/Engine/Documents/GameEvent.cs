using System.Reflection;

namespace Engine;

/// <summary>Where a persistent call's argument comes from.</summary>
public enum PersistentCallMode
{
    /// <summary>The method takes no argument.</summary>
    NoArgument,
    /// <summary>The method gets the argument written with the call.</summary>
    FixedArgument,
    /// <summary>The method gets the argument the event was raised with.</summary>
    EventArgument,
}

/// <summary>
/// One wired call of an event: a public method of a target object or component, bound when its document loads.
/// Part of the event's saved state, so a clone of the tree gets its own calls with the target pointed at the copy.
/// </summary>
[Serializable]
public sealed class PersistentCall
{
    public EngineObject? target;
    public string method = "";
    public PersistentCallMode mode;
    public object? argument;

    // Shared by clones: a copy's target has the same type as the original's.
    [Serialized] private MethodInfo? _bound;

    internal PersistentCall(EngineObject? target, MethodInfo bound, PersistentCallMode mode, object? argument)
    {
        this.target = target;
        _bound = bound;
        method = bound.Name;
        this.mode = mode;
        this.argument = argument;
    }

    internal void Invoke(object? eventArgument)
    {
        var t = target;
        if (t is null || t.IsDestroyed) return; // the object went away: nothing to call
        if (_bound is null) return;
        var args = mode switch
        {
            PersistentCallMode.FixedArgument => new[] { argument },
            PersistentCallMode.EventArgument => new[] { eventArgument },
            _ => null,
        };
        try
        {
            _bound.Invoke(t, args);
        }
        catch (TargetInvocationException tie) when (tie.InnerException is not null)
        {
            Log.Exception(tie.InnerException, $"Event call {Describe(t)}.{method}");
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"Event call {Describe(t)}.{method}");
        }
    }

    internal static string Describe(EngineObject t) => t switch
    {
        Component c when !c.IsDestroyed => $"{c.gameObject.Path} ({c.GetType().Name})",
        GameObject g => g.Path,
        _ => t.GetType().Name,
    };

    public override string ToString() => target is null ? $"(none).{method}" : $"{Describe(target)}.{method}";
}

/// <summary>
/// An event with calls wired in data (persistent, saved and cloned) and listeners added by code at run time
/// (never saved, never cloned). Raising it runs the persistent calls in order, then the listeners; a call
/// that throws is logged and the rest still run.
/// Subclasses must be marked [Serializable] too, so that clones copy them instead of sharing them.
/// </summary>
[Serializable]
public abstract class GameEventBase
{
    public List<PersistentCall> persistentCalls = new();

    public int PersistentCallCount => persistentCalls?.Count ?? 0;

    /// <summary>The type of the argument the event is raised with (null for an event without one).</summary>
    internal abstract Type? ArgumentType { get; }

    protected void InvokePersistent(object? eventArgument)
    {
        var calls = persistentCalls;
        if (calls is null) return;
        for (var i = 0; i < calls.Count; i++) calls[i]?.Invoke(eventArgument);
    }

    internal static Type? ArgumentTypeOf(Type eventType)
    {
        for (var t = eventType; t is not null; t = t.BaseType)
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(GameEvent<>))
                return t.GetGenericArguments()[0];
        return null;
    }

    internal static void ReportListener(Exception ex, Delegate listener)
    {
        var owner = listener.Target is EngineObject eo ? PersistentCall.Describe(eo) : listener.Method.DeclaringType?.Name ?? "?";
        Log.Exception(ex, $"Event listener {owner}.{listener.Method.Name}");
    }
}

/// <summary>An event without an argument.</summary>
[Serializable]
public class GameEvent : GameEventBase
{
    private Action[]? _listeners; // run-time only

    internal override Type? ArgumentType => null;

    public void AddListener(Action listener)
    {
        if (listener is null) return;
        var old = _listeners ?? Array.Empty<Action>();
        var next = new Action[old.Length + 1];
        old.CopyTo(next, 0);
        next[^1] = listener;
        _listeners = next;
    }

    public void RemoveListener(Action listener)
    {
        var old = _listeners;
        if (old is null || listener is null) return;
        var i = Array.IndexOf(old, listener);
        if (i < 0) return;
        var next = new Action[old.Length - 1];
        Array.Copy(old, 0, next, 0, i);
        Array.Copy(old, i + 1, next, i, old.Length - i - 1);
        _listeners = next;
    }

    public void RemoveAllListeners() => _listeners = null;

    public void Invoke()
    {
        InvokePersistent(null);
        var listeners = _listeners;
        if (listeners is null) return;
        foreach (var l in listeners)
        {
            try { l(); }
            catch (Exception ex) { ReportListener(ex, l); }
        }
    }
}

/// <summary>An event raised with one argument (a progress value, a flag…). A wired call written without an
/// argument gets the event's argument when its method takes one.</summary>
[Serializable]
public class GameEvent<T> : GameEventBase
{
    private Action<T>[]? _listeners; // run-time only

    internal override Type? ArgumentType => typeof(T);

    public void AddListener(Action<T> listener)
    {
        if (listener is null) return;
        var old = _listeners ?? Array.Empty<Action<T>>();
        var next = new Action<T>[old.Length + 1];
        old.CopyTo(next, 0);
        next[^1] = listener;
        _listeners = next;
    }

    public void RemoveListener(Action<T> listener)
    {
        var old = _listeners;
        if (old is null || listener is null) return;
        var i = Array.IndexOf(old, listener);
        if (i < 0) return;
        var next = new Action<T>[old.Length - 1];
        Array.Copy(old, 0, next, 0, i);
        Array.Copy(old, i + 1, next, i, old.Length - i - 1);
        _listeners = next;
    }

    public void RemoveAllListeners() => _listeners = null;

    public void Invoke(T value)
    {
        // Raised every frame by some senders (progress): the argument is boxed only for wired calls that take it.
        if (persistentCalls is { Count: > 0 }) InvokePersistent(value);
        var listeners = _listeners;
        if (listeners is null) return;
        foreach (var l in listeners)
        {
            try { l(value); }
            catch (Exception ex) { ReportListener(ex, l); }
        }
    }
}
