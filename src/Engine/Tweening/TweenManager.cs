namespace Engine.Tweening;

/// <summary>
/// Owns and steps every tween of a runtime, once per frame in the update phase: game-clock tweens by the scaled frame
/// time, unscaled ones by the real frame time. Tween bodies are pooled, so a steady flow of tweens allocates nothing.
/// Get it with <c>Runtime.Current.GetService&lt;TweenManager&gt;()</c>; the static <see cref="Tweens"/> does that for you.
/// </summary>
public sealed class TweenManager : IFrameSystem
{
    private readonly List<TweenCore> _cores = new(256);
    private readonly Stack<TweenCore> _pool = new(256);
    internal readonly Random Random = new();

    private static Runtime? _cachedRuntime;
    private static TweenManager? _cachedManager;

    /// <summary>The manager of the current runtime.</summary>
    internal static TweenManager Instance
    {
        get
        {
            var rt = Runtime.Current;
            if (!ReferenceEquals(rt, _cachedRuntime) || _cachedManager is null)
            {
                _cachedManager = rt.GetService<TweenManager>();
                _cachedRuntime = rt;
            }
            return _cachedManager;
        }
    }

    /// <summary>Live top-level tweens and sequences (killed ones leave at the next step).</summary>
    public int ActiveCount
    {
        get
        {
            var n = 0;
            foreach (var c in _cores)
                if (c.Active && c.Parent is null) n++;
            return n;
        }
    }

    /// <summary>Tween bodies waiting in the pool for reuse.</summary>
    public int PooledCount => _pool.Count;

    internal TweenCore Spawn(TweenKind kind, TweenProp prop)
    {
        var c = _pool.Count > 0 ? _pool.Pop() : new TweenCore(this);
        c.InPool = false;
        c.Active = true;
        c.Playing = true;
        c.Kind = kind;
        c.Prop = prop;
        c.CreatedFrame = Time.frameCount;
        c.CreatedInFrame = Runtime.HasCurrent && Runtime.Current.InFrame;
        _cores.Add(c);
        return c;
    }

    public int TickOrder => SystemOrder.Tweens;


    public void Tick(FramePhase phase, float dt)
    {
        if (phase != FramePhase.Update) return;
        var unscaledDt = Time.unscaledDeltaTime;
        var frame = Time.frameCount;
        // Tweens made by callbacks during this loop are stepped too (by zero: they start in this frame).
        // The cap keeps a callback that keeps making zero-length tweens from hanging the frame.
        var limit = _cores.Count + 100_000;
        for (var i = 0; i < _cores.Count && i < limit; i++)
        {
            var c = _cores[i];
            if (!c.Active || c.Parent is not null) continue;
            if (LinkBroken(c))
            {
                c.MarkKilled();
                continue;
            }
            if (!c.Playing) continue;
            var step = c.CreatedInFrame && c.CreatedFrame == frame ? 0f : c.Unscaled ? unscaledDt : dt;
            c.Time += step;
            try { c.Render(); }
            catch (Exception ex)
            {
                Log.Exception(ex, "Tween step; the tween is killed");
                c.MarkKilled();
                continue;
            }
            if (c.Active && c.Completed)
            {
                c.Playing = false;
                if (c.AutoKill) c.MarkKilled();
            }
        }
        Compact();
    }

    private static bool LinkBroken(TweenCore c)
    {
        if (c.TargetObject is { IsDestroyed: true }) return true;
        var link = c.Link;
        if (link is null) return false;
        return link.IsDestroyed || (c.LinkBehaviour == LinkBehaviour.KillOnDisable && !link.activeInHierarchy);
    }

    /// <summary>Drops dead tweens and sequence children from the step list and pools the dead ones.</summary>
    private void Compact()
    {
        var count = _cores.Count;
        var w = 0;
        for (var r = 0; r < count; r++)
        {
            var c = _cores[r];
            if (c.InPool) continue;          // recycled with its sequence
            if (c.Parent is not null) continue; // stepped by its sequence
            if (!c.Active)
            {
                Recycle(c);
                continue;
            }
            _cores[w++] = c;
        }
        if (w < count) _cores.RemoveRange(w, count - w);
    }

    private void Recycle(TweenCore c)
    {
        if (c.InPool) return;
        if (c.Children is { } children)
            for (var i = 0; i < children.Count; i++) Recycle(children[i]);
        c.Reset();
        c.InPool = true;
        _pool.Push(c);
    }

    internal void KillCore(TweenCore c, bool complete)
    {
        if (!c.Active) return;
        if (complete && !c.Completed) CompleteCore(c);
        c.MarkKilled();
    }

    internal void CompleteCore(TweenCore c)
    {
        if (!c.Active) return;
        if (!c.Completed)
        {
            if (c.Loops < 0)
            {
                // An endless tween ends the loop it is in.
                var pos = Math.Max(0d, c.Time - c.Delay);
                c.Loops = c.Duration > 0f ? (int)Math.Min(int.MaxValue - 1, Math.Floor(pos / c.Duration)) + 1 : 1;
            }
            c.Time = c.Span;
            try { c.Render(); }
            catch (Exception ex) { Log.Exception(ex, "Tween completion"); }
        }
        if (!c.Active) return;
        c.Playing = false;
        if (c.AutoKill) c.MarkKilled();
    }

    private static bool Matches(TweenCore c, object key) =>
        ReferenceEquals(c.Target, key)
        || (c.Id is not null && c.Id.Equals(key))
        || (key is GameObject && ReferenceEquals(c.Owner, key));

    internal int Kill(object? key, bool complete)
    {
        if (key is null) return 0;
        var n = 0;
        var count = _cores.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _cores[i];
            if (!c.Active || c.Parent is not null || !Matches(c, key)) continue;
            KillCore(c, complete);
            n++;
        }
        return n;
    }

    internal int KillAll(bool complete)
    {
        var n = 0;
        var count = _cores.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _cores[i];
            if (!c.Active || c.Parent is not null) continue;
            KillCore(c, complete);
            n++;
        }
        return n;
    }

    internal bool IsTweening(object? key)
    {
        if (key is null) return false;
        foreach (var c in _cores)
            if (c is { Active: true, Playing: true, Completed: false, Parent: null } && Matches(c, key)) return true;
        return false;
    }
}
