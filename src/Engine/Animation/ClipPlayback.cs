/*
 * Plays animation clips on live objects by matching curve paths to components once, then writing
 * sampled values each time playback advances. ClipPlayer.Start takes a ClipBinding and has it
 * retry unresolved paths; Advance then moves the time, hands the crossed events to AnimationEvents
 * and has the binding sample the pose. Events run before sampling and may call back into the
 * player, so a generation number tells Advance whether its playback is still the current one.
 * Curve targets belong to one binding, while the reflection results are static, shared between
 * instances and guarded by locks.
 */
using System.Reflection;
using Engine.Tweening;

namespace Engine;

/// <summary>A clip's curves resolved against one animated object: the transforms, tints, objects and sprite holders
/// they write. Paths that don't resolve are skipped (and retried when the clip is started again).</summary>
internal sealed class ClipBinding
{
    /// <summary>
    /// Holds either a renderer, or a component together with its field, or nothing when no sprite
    /// holder was found. Sample relies on component and field being set as a pair.
    /// </summary>
    private struct SpriteTarget
    {
        public SpriteRenderer? renderer;
        public Component? component;
        public FieldInfo? field;
    }

    public readonly AnimationClip Clip;
    private readonly GameObject _root;
    /// <summary>
    /// Runs parallel to Clip.curves, as _tints does, so index i means the same curve in each. A
    /// null entry is a curve to skip.
    /// </summary>
    private Transform?[] _targets = Array.Empty<Transform?>();
    private IColorTweenable?[] _tints = Array.Empty<IColorTweenable?>();
    private SpriteTarget[] _sprites = Array.Empty<SpriteTarget>();
    /// <summary>
    /// Curve counts seen by the last Resolve. A difference from the clip's lists means the arrays
    /// no longer line up and must be rebuilt before indexing.
    /// </summary>
    private int _curveCount = -1, _spriteCount = -1;

    /// <summary>Some path had no object (or no component to write) when last resolved.</summary>
    public bool HasMissing { get; private set; }

    /// <summary>
    /// A null value records that the type has no usable field, so the reflection search isn't
    /// repeated for it.
    /// </summary>
    private static readonly Dictionary<Type, FieldInfo?> SpriteFields = new();

    /// <summary>
    /// Only this first resolve logs what is missing; later retries pass warn: false, so a lasting
    /// gap isn't reported at every start.
    /// </summary>
    public ClipBinding(AnimationClip clip, GameObject root)
    {
        Clip = clip;
        _root = root;
        Resolve(warn: true);
    }

    public void ResolveIfIncomplete()
    {
        if (HasMissing || _curveCount != Clip.curves.Count || _spriteCount != Clip.spriteCurves.Count) Resolve(warn: false);
    }

    private void Resolve(bool warn)
    {
        HasMissing = false;
        var curves = Clip.curves;
        _curveCount = curves.Count;
        _targets = new Transform?[curves.Count];
        _tints = new IColorTweenable?[curves.Count];
        for (var i = 0; i < curves.Count; i++)
        {
            var c = curves[i];
            var t = Find(c.path, warn);
            _targets[i] = t;
            if (t is null) continue;
            // The four channels share one tint target. A missing one marks the binding incomplete
            // but leaves the transform in place; Sample checks the tint separately.
            if (c.property is AnimatedProperty.ColorR or AnimatedProperty.ColorG or AnimatedProperty.ColorB or AnimatedProperty.ColorA)
            {
                _tints[i] = t.gameObject.GetComponent<IColorTweenable>();
                if (_tints[i] is null) Missing(warn, $"no tinted component on '{t.gameObject.Path}' for its colour curve");
            }
        }
        var spriteCurves = Clip.spriteCurves;
        _spriteCount = spriteCurves.Count;
        _sprites = new SpriteTarget[spriteCurves.Count];
        for (var i = 0; i < spriteCurves.Count; i++)
        {
            var t = Find(spriteCurves[i].path, warn);
            if (t is null) continue;
            _sprites[i] = FindSpriteTarget(t.gameObject);
            if (_sprites[i].renderer is null && _sprites[i].component is null)
                Missing(warn, $"nothing with a sprite on '{t.gameObject.Path}' for its sprite curve");
        }
    }

    /// <summary>
    /// An empty path means the animated root itself; other paths are looked up from the root's
    /// transform.
    /// </summary>
    private Transform? Find(string path, bool warn)
    {
        var t = string.IsNullOrEmpty(path) ? _root.transform : _root.transform.Find(path);
        if (t is null) Missing(warn, $"no object at path '{path}' under '{_root.Path}'");
        return t;
    }

    private void Missing(bool warn, string what)
    {
        HasMissing = true;
        if (warn) Log.Warning($"Animation clip '{Clip.name}': {what}");
    }

    /// <summary>
    /// A SpriteRenderer wins over other components. Failing that, the first undestroyed component
    /// with a public Sprite field named "sprite" is taken, in component order.
    /// </summary>
    private static SpriteTarget FindSpriteTarget(GameObject go)
    {
        var renderer = go.GetComponent<SpriteRenderer>();
        if (renderer is not null) return new SpriteTarget { renderer = renderer };
        foreach (var c in go._components)
        {
            if (c._destroyed) continue;
            var f = SpriteFieldOf(c.GetType());
            if (f is not null) return new SpriteTarget { component = c, field = f };
        }
        return default;
    }

    private static FieldInfo? SpriteFieldOf(Type t)
    {
        lock (SpriteFields)
        {
            if (!SpriteFields.TryGetValue(t, out var f))
            {
                f = t.GetField("sprite", BindingFlags.Instance | BindingFlags.Public);
                // The field's type must be exactly Sprite, so SetValue in Sample can store any
                // sprite the curve yields.
                if (f is not null && f.FieldType != typeof(Sprite)) f = null;
                SpriteFields[t] = f;
            }
            return f;
        }
    }

    public void Sample(float time)
    {
        // Curves added or removed since the last resolve would make the loops below index past the
        // arrays or hit the wrong target.
        if (_curveCount != Clip.curves.Count || _spriteCount != Clip.spriteCurves.Count) Resolve(warn: false);
        var curves = Clip.curves;
        for (var i = 0; i < curves.Count; i++)
        {
            var t = _targets[i];
            if (t is null || t._destroyed) continue;
            var c = curves[i];
            var v = c.Evaluate(time);
            switch (c.property)
            {
                // Reads the whole vector and replaces one axis, so separate X, Y and Z curves add
                // up instead of overwriting each other.
                case AnimatedProperty.PositionX: { var p = t._localPosition; p.X = v; t.localPosition = p; break; }
                case AnimatedProperty.PositionY: { var p = t._localPosition; p.Y = v; t.localPosition = p; break; }
                case AnimatedProperty.PositionZ: { var p = t._localPosition; p.Z = v; t.localPosition = p; break; }
                case AnimatedProperty.ScaleX: { var s = t._localScale; s.X = v; t.localScale = s; break; }
                case AnimatedProperty.ScaleY: { var s = t._localScale; s.Y = v; t.localScale = s; break; }
                case AnimatedProperty.RotationZ:
                {
                    var q = t._localRotation;
                    // With no X or Y part the quaternion is a pure turn about Z and can be rebuilt
                    // from the angle alone: 90 degrees becomes about 1.571 radians. A tilted
                    // object goes through Euler angles so its X and Y angles are carried over.
                    if (q.X == 0f && q.Y == 0f) t.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, v * MathX.Deg2Rad);
                    else
                    {
                        var e = t.localEulerAngles;
                        e.Z = v;
                        t.localEulerAngles = e;
                    }
                    break;
                }
                case AnimatedProperty.Active:
                    // Splits the float curve at one half: 0.49 deactivates the object, 0.5
                    // activates it.
                    t.gameObject.SetActive(v >= 0.5f);
                    break;
                default:
                {
                    var tint = _tints[i];
                    if (tint is null || (tint is Component tc && tc._destroyed)) break;
                    var col = tint.color;
                    switch (c.property)
                    {
                        case AnimatedProperty.ColorR: col.r = v; break;
                        case AnimatedProperty.ColorG: col.g = v; break;
                        case AnimatedProperty.ColorB: col.b = v; break;
                        default: col.a = v; break;
                    }
                    tint.color = col;
                    break;
                }
            }
        }
        var spriteCurves = Clip.spriteCurves;
        for (var i = 0; i < spriteCurves.Count; i++)
        {
            // An entry left at its default matches neither branch below, which is how unresolved
            // sprite curves are skipped.
            ref var target = ref _sprites[i];
            if (target.renderer is { } r)
            {
                if (r._destroyed) continue;
                var s = spriteCurves[i].Evaluate(time);
                // Assigns only on a change, so the setter isn't run while the curve stays on the
                // same sprite.
                if (!ReferenceEquals(r.sprite, s)) r.sprite = s;
            }
            else if (target.component is { } comp && !comp._destroyed)
            {
                target.field!.SetValue(comp, spriteCurves[i].Evaluate(time));
            }
        }
    }
}

/// <summary>
/// Plays one clip against a binding: keeps the elapsed time, fires the events passed since the last advance (each
/// once per pass, however far one advance jumps, loop wraps included) and samples the pose.
/// </summary>
internal sealed class ClipPlayer
{
    /// <summary>
    /// Bounds the event loop after a huge time step. A jump from pass 0 to pass 100 starts at pass
    /// 36, and events of earlier passes are dropped.
    /// </summary>
    private const int MaxPassesPerAdvance = 64;

    public ClipBinding? binding;
    /// <summary>Seconds since the start of the first pass (not wrapped, not clamped).</summary>
    public double time;
    public bool loop;
    /// <summary>Bumped by every start and stop, so an event that restarts playback ends the old pass's events.</summary>
    public int generation;
    /// <summary>
    /// True from Start until the first Advance with a binding, which lets an event lying exactly on
    /// the start time fire.
    /// </summary>
    private bool _fresh;

    public AnimationClip? clip => binding?.Clip;

    /// <summary>Starts from <paramref name="startTime"/> seconds; with no binding only the time runs (an empty state).</summary>
    public void Start(ClipBinding? b, double startTime, bool loops)
    {
        binding = b;
        b?.ResolveIfIncomplete();
        time = startTime;
        loop = loops;
        _fresh = true;
        generation++;
    }

    /// <summary>
    /// Leaves the time as it was. Raising the generation makes an event loop that is still running
    /// return after the current handler.
    /// </summary>
    public void Stop()
    {
        binding = null;
        generation++;
    }

    /// <summary>True for a clip that doesn't loop once its time has reached the end.</summary>
    public bool AtEnd => binding is { } b && !loop && time >= b.Clip.length;

    /// <summary>Clip time for a playback time: wrapped when looping, else clamped.</summary>
    public float LocalTime(double t)
    {
        // For a 2 second clip, looping maps 5 to 1, 4 to 0 and -0.5 to 1.5, since % keeps the
        // sign. Without looping, 5 gives 2 and -0.5 gives 0.
        var len = clip?.length ?? 0f;
        if (len <= 0f) return 0f;
        if (loop)
        {
            var m = t % len;
            if (m < 0) m += len;
            return (float)m;
        }
        return (float)Math.Clamp(t, 0.0, len);
    }

    public void Advance(double delta, GameObject eventTarget)
    {
        var b = binding;
        var gen = generation;
        var from = time;
        var to = time + delta;
        if (!loop && to < 0) to = 0;
        // Stored before events fire, so a handler that calls Start sets its own time and isn't
        // overwritten afterwards.
        time = to;
        if (b is null) return;
        var inclusive = _fresh;
        _fresh = false;
        // Playing backwards fires no events but still samples the pose.
        if (delta >= 0 && b.Clip.events.Count > 0)
        {
            FireEvents(b.Clip, from, to, inclusive, eventTarget, gen);
            if (gen != generation) return; // an event started something else; that has its own pose now
        }
        b.Sample(LocalTime(to));
    }

    private void FireEvents(AnimationClip clip, double from, double to, bool inclusive, GameObject target, int gen)
    {
        var events = clip.events;
        double len = clip.length;
        long p0 = 0, p1 = 0;
        if (len <= 0)
        {
            // A clip without length has no interval to cross, so only its events at time 0 fire,
            // on the first advance after a start.
            if (!inclusive) return;
            from = to = 0;
        }
        else if (!loop)
        {
            // Clamping makes the end event fire once. With length 1, going from 0.9 to 1.2 covers
            // up to 1 and fires an event at 1; the next advance runs from 1 to 1, which excludes
            // it.
            from = Math.Min(from, len);
            to = Math.Min(to, len);
        }
        else
        {
            // With length 1, going from 0.8 to 2.3 visits passes 0 to 2. An event at 0.5 fires
            // once, at 1.5: 0.5 is already behind and 2.5 not yet reached.
            p0 = (long)Math.Floor(from / len);
            p1 = (long)Math.Floor(to / len);
            if (p1 - p0 > MaxPassesPerAdvance) p0 = p1 - MaxPassesPerAdvance;
        }
        for (var p = p0; p <= p1; p++)
        {
            var start = p * len;
            for (var i = 0; i < events.Count; i++)
            {
                var e = events[i];
                var at = start + e.time;
                // Leaving the loop here needs events sorted by ascending time; an earlier event
                // listed after a later one could be missed.
                if (at > to) break;
                // The interval excludes its start and includes its end, so an event on the border
                // of two advances fires in the first only.
                if (at < from || (at == from && !inclusive)) continue;
                AnimationEvents.Fire(e, target, clip);
                if (gen != generation || target.IsDestroyed) return;
            }
        }
    }
}

/// <summary>Delivers animation events to the components of the animated object by method name.</summary>
internal static class AnimationEvents
{
    private enum ArgKind { None, Int, Float, String, Event }

    private static readonly Dictionary<(Type, string), (MethodInfo? method, ArgKind kind)> Cache = new();
    /// <summary>
    /// Pairs already warned about, so a looping clip logs a missing receiver once per clip and
    /// function name.
    /// </summary>
    private static readonly HashSet<(AnimationClip, string)> Unheard = new();

    public static void Fire(AnimationEvent e, GameObject target, AnimationClip clip)
    {
        if (string.IsNullOrEmpty(e.functionName) || target.IsDestroyed) return;
        var heard = false;
        var comps = target._components;
        // Handlers run inside this loop and may change the component list, so the count is read
        // again at each step. Each component with a matching method gets the event, not just the
        // first.
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c._destroyed) continue;
            var (m, kind) = Lookup(c.GetType(), e.functionName);
            if (m is null) continue;
            heard = true;
            object?[]? args = kind switch
            {
                ArgKind.Int => new object?[] { e.intParameter },
                ArgKind.Float => new object?[] { e.floatParameter },
                ArgKind.String => new object?[] { e.stringParameter },
                ArgKind.Event => new object?[] { e },
                _ => null,
            };
            // Invoke wraps what a handler throws, so the inner exception is reported instead.
            // Catching per component lets the others still receive the event.
            try { m.Invoke(c, args); }
            catch (TargetInvocationException tie) when (tie.InnerException is not null) { Runtime.Current.ReportCallback(tie.InnerException, c, e.functionName); }
            catch (Exception ex) { Runtime.Current.ReportCallback(ex, c, e.functionName); }
        }
        if (!heard)
        {
            bool first;
            lock (Unheard) first = Unheard.Add((clip, e.functionName));
            if (first) Log.Warning($"Animation event '{e.functionName}' of clip '{clip.name}' has no receiver on '{target.Path}'");
        }
    }

    /// <summary>
    /// Searches from the most derived type down to its bases for a method with one int, float,
    /// string or AnimationEvent parameter. A parameterless method is only the fallback, even when
    /// declared nearer: Hit(int) on a base beats Hit() on the derived type. Misses are cached too.
    /// </summary>
    private static (MethodInfo?, ArgKind) Lookup(Type type, string name)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue((type, name), out var found)) return found;
            MethodInfo? none = null;
            (MethodInfo?, ArgKind) result = (null, ArgKind.None);
            for (var t = type; t is not null && result.Item1 is null; t = t.BaseType)
            {
                // Each level is read with DeclaredOnly because reflection on a derived type leaves
                // out the private methods of its bases.
                foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    // An open generic method can't be invoked without type arguments.
                    if (m.Name != name || m.IsGenericMethodDefinition) continue;
                    var ps = m.GetParameters();
                    // Keeps the first parameterless match, hence the most derived one, while the
                    // search goes on.
                    if (ps.Length == 0) { none ??= m; continue; }
                    if (ps.Length != 1) continue;
                    var pt = ps[0].ParameterType;
                    var kind = pt == typeof(int) ? ArgKind.Int : pt == typeof(float) ? ArgKind.Float
                        : pt == typeof(string) ? ArgKind.String : pt == typeof(AnimationEvent) ? ArgKind.Event : ArgKind.None;
                    if (kind == ArgKind.None) continue;
                    result = (m, kind);
                    break;
                }
            }
            if (result.Item1 is null && none is not null) result = (none, ArgKind.None);
            Cache[(type, name)] = result;
            return result;
        }
    }
}
