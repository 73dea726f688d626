/*
 * Keeps the registry of live colliders and bodies, turns overlaps into enter, stay and exit calls,
 * and answers point, circle and ray queries. Tick is the way in: a fixed step integrates bodies,
 * refreshes and sorts _sweep, stamps the touching pairs in _contacts, and only then calls handlers
 * from queued events. Queries and pointer picks walk _colliders instead and refresh each candidate
 * on the spot, so they don't depend on the last step. Add and Remove update _colliders at once,
 * while _sweep drops departed colliders at the next fixed step.
 */
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// The 2D simulation of a runtime (<c>Runtime.Current.GetService&lt;PhysicsWorld2D&gt;()</c>; <see cref="Physics2D"/>
/// wraps it). On each fixed step it moves the rigidbodies, then finds overlapping collider pairs with a sort-and-sweep
/// along x (colliders stay nearly sorted from step to step, so the sort is close to linear) and reports trigger
/// contacts. At the start of each frame it sends pointer presses to colliders under the primary pointer.
/// Steady-state steps allocate nothing.
/// </summary>
public sealed class PhysicsWorld2D : IFrameSystem
{
    private enum Phase : byte { Enter, Stay, Exit }

    private struct Contact
    {
        public Collider2D a, b;
        /// <summary>
        /// The _stamp of the last step in which the pair overlapped; an older number marks the
        /// contact as ended.
        /// </summary>
        public int stamp;
    }

    /// <summary>
    /// Queued while pairs are being found, so that handlers run only after the sweep and the
    /// contact table are finished.
    /// </summary>
    private readonly struct ContactEvent
    {
        public readonly Collider2D a, b;
        public readonly Phase phase;
        public ContactEvent(Collider2D a, Collider2D b, Phase phase) { this.a = a; this.b = b; this.phase = phase; }
    }

    public Vector2 gravity = new(0f, -9.81f);
    public bool queriesHitTriggers = true;

    /// <summary>
    /// A collider's _worldIndex is its slot here. Removal reorders the list, so enabling order has
    /// to be read from _order.
    /// </summary>
    private readonly List<Collider2D> _colliders = new(256);
    /// <summary>
    /// Stays sorted by left edge between steps and can still hold disabled colliders until the next
    /// step purges them.
    /// </summary>
    private readonly List<Collider2D> _sweep = new(256);
    private readonly List<Rigidbody2D> _bodies = new(64);
    /// <summary>
    /// Keyed by the two instance ids, smaller one first; see Touch.
    /// </summary>
    private readonly Dictionary<ulong, Contact> _contacts = new(64);
    private readonly List<ContactEvent> _events = new(64);
    private readonly List<ContactEvent> _exits = new(16);
    private readonly List<ulong> _ended = new(16);
    /// <summary>
    /// Held in a field so that the purge doesn't create a delegate each time.
    /// </summary>
    private readonly Predicate<Collider2D> _unlisted;
    private bool _sweepDirty;
    private int _stamp;
    private int _nextOrder;
    /// <summary>
    /// The collider that took the last press, remembered across frames until release or
    /// destruction.
    /// </summary>
    private Collider2D? _pressed;

    public PhysicsWorld2D()
    {
        _unlisted = c =>
        {
            // A collider that was disabled and enabled again before the purge is registered once
            // more, so it keeps its existing place in _sweep.
            if (c._world == this && c._worldIndex >= 0) return false;
            // Releasing the claim lets a later Add put the collider back into _sweep. A claim
            // already taken by another world is left alone.
            if (c._sweepOwner == this) c._sweepOwner = null;
            return true;
        };
    }

    /// <summary>Colliders currently enabled and active.</summary>
    public int ColliderCount => _colliders.Count;

    /// <summary>Trigger pairs currently in contact.</summary>
    public int ContactCount => _contacts.Count;

    public int TickOrder => SystemOrder.Physics;


    public void Tick(FramePhase phase, float dt)
    {
        if (phase == FramePhase.FixedStep) FixedStep(dt);
        else if (phase == FramePhase.EarlyUpdate) DispatchPointer();
    }

    // ------------------------------------------------------------------ registry

    internal void Add(Collider2D c)
    {
        // Adding twice is harmless; a collider registered in another world is taken out of that
        // one first.
        if (c._world == this && c._worldIndex >= 0) return;
        c._world?.Remove(c);
        c._world = this;
        c._worldIndex = _colliders.Count;
        // Grows with every Add, so a collider that is disabled and enabled again goes behind its
        // equals in Before.
        c._order = ++_nextOrder;
        _colliders.Add(c);
        // Membership of _sweep is tracked apart from _worldIndex, because a removed collider may
        // still be listed there. Without this check a quick disable and enable would list it
        // twice.
        if (c._sweepOwner != this)
        {
            c._sweepOwner = this;
            _sweep.Add(c);
        }
    }

    internal void Remove(Collider2D c)
    {
        if (c._world != this || c._worldIndex < 0) return;
        var i = c._worldIndex;
        var last = _colliders.Count - 1;
        // The last collider fills the gap, which avoids shifting the list: removing B from [A, B,
        // C] leaves [A, C], and C's _worldIndex becomes 1.
        if (i != last)
        {
            _colliders[i] = _colliders[last];
            _colliders[i]._worldIndex = i;
        }
        _colliders.RemoveAt(last);
        c._worldIndex = -1;
        c._world = null;
        _sweepDirty = true; // its contacts end with an exit on the next step
    }

    internal void Add(Rigidbody2D b)
    {
        if (b._world == this && b._worldIndex >= 0) return;
        b._world?.Remove(b);
        b._world = this;
        b._worldIndex = _bodies.Count;
        _bodies.Add(b);
    }

    internal void Remove(Rigidbody2D b)
    {
        if (b._world != this || b._worldIndex < 0) return;
        var i = b._worldIndex;
        var last = _bodies.Count - 1;
        if (i != last)
        {
            _bodies[i] = _bodies[last];
            _bodies[i]._worldIndex = i;
        }
        _bodies.RemoveAt(last);
        // _world stays set here, so an index of -1 is what marks the body as unregistered.
        b._worldIndex = -1;
    }

    private static void Refresh(Collider2D c)
    {
        // Brings the shape and the cached body up to date together; pair tests and Send rely on
        // both. A collider without a body counts as simulated.
        c.UpdateShape();
        var body = c.FindBody();
        c._body = body;
        c._simulated = body is null || body.simulated;
    }

    // ------------------------------------------------------------------ fixed step

    private void FixedStep(float dt)
    {
        // Bodies move before the shapes are rebuilt, so contacts reflect this step's positions. An
        // exception is reported for its own body and the others still move.
        for (var i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            try { b.Integrate(dt, gravity); }
            catch (Exception ex) { Runtime.Current.ReportCallback(ex, b, "Rigidbody2D step"); }
        }

        if (_sweepDirty)
        {
            // The purge must come before n is read, since it shortens _sweep.
            _sweepDirty = false;
            _sweep.RemoveAll(_unlisted);
        }
        var n = _sweep.Count;
        for (var i = 0; i < n; i++) Refresh(_sweep[i]);

        // Insertion sort by the left edge: nearly sorted already.
        for (var i = 1; i < n; i++)
        {
            var c = _sweep[i];
            // Left edges 1, 4, 2 become 1, 2, 4 by shifting only the 4. Equal edges keep their
            // order, and empty shapes, whose left edge is positive infinity, gather at the end.
            var key = c._min.X;
            var j = i - 1;
            while (j >= 0 && _sweep[j]._min.X > key)
            {
                _sweep[j + 1] = _sweep[j];
                j--;
            }
            _sweep[j + 1] = c;
        }

        // A new number makes existing contacts look stale until Touch stamps them again.
        _stamp++;
        _events.Clear();
        _exits.Clear();
        for (var i = 0; i < n; i++)
        {
            var a = _sweep[i];
            if (!a._simulated) continue;
            var maxX = a._max.X;
            for (var j = i + 1; j < n; j++)
            {
                var b = _sweep[j];
                // Left edges ascend, so once one starts beyond a's right edge the later ones do
                // too: if a ends at 2 and b starts at 3, the inner loop is done.
                if (b._min.X > maxX) break;
                if (!b._simulated || (!a.isTrigger && !b.isTrigger)) continue;
                if (a._min.Y > b._max.Y || b._min.Y > a._max.Y) continue;
                // Colliders of one object or one body don't contact each other. The null check
                // matters because two static colliders both have a null body and would otherwise
                // count as sharing one.
                if (ReferenceEquals(a.gameObject, b.gameObject) || (a._body is not null && ReferenceEquals(a._body, b._body))) continue;
                if (!Geometry2D.Overlap(a, b)) continue;
                Touch(a, b);
            }
        }

        foreach (var (key, contact) in _contacts)
        {
            // Not touched in this step, whether the shapes moved apart or one collider left _sweep
            // or stopped being simulated.
            if (contact.stamp == _stamp) continue;
            _exits.Add(new ContactEvent(contact.a, contact.b, Phase.Exit));
            _ended.Add(key);
        }
        for (var i = 0; i < _ended.Count; i++) _contacts.Remove(_ended[i]);
        _ended.Clear();

        // Exits go out before enters and stays. The sweep and _contacts are settled by now, so a
        // handler may enable, disable or destroy colliders without disturbing those loops.
        for (var i = 0; i < _exits.Count; i++) Dispatch(_exits[i]);
        for (var i = 0; i < _events.Count; i++) Dispatch(_events[i]);
        _exits.Clear();
        _events.Clear();
    }

    private void Touch(Collider2D a, Collider2D b)
    {
        var ia = a.GetInstanceID();
        var ib = b.GetInstanceID();
        // The sweep can meet a pair in either order as shapes move, so ids 7 and 3 are swapped to
        // 3 and 7 and find the same entry.
        if (ia > ib) { (a, b) = (b, a); (ia, ib) = (ib, ia); }
        // The smaller id fills the low 32 bits and the larger the high 32; the uint casts stop a
        // negative id from spilling its sign bits into the other half.
        var key = (uint)ia | ((ulong)(uint)ib << 32);
        // One lookup both finds and creates the entry. The ref points into the dictionary's
        // storage, so nothing may be added to or removed from _contacts while it is in use.
        ref var contact = ref CollectionsMarshal.GetValueRefOrAddDefault(_contacts, key, out var existed);
        contact.stamp = _stamp;
        if (existed)
        {
            _events.Add(new ContactEvent(a, b, Phase.Stay));
            return;
        }
        // A new entry starts out zeroed and needs its colliders stored, because the exit event is
        // later built from them.
        contact.a = a;
        contact.b = b;
        _events.Add(new ContactEvent(a, b, Phase.Enter));
    }

    private static void Dispatch(in ContactEvent e)
    {
        Send(e.a, e.b, e.phase);
        Send(e.b, e.a, e.phase);
    }

    private static void Send(Collider2D self, Collider2D other, Phase phase)
    {
        var go = self.gameObject;
        SendTo(go, other, phase);
        var body = self._body;
        // The body's object hears about colliders on its children too. When the body sits on the
        // collider's own object this is skipped, or its handlers would be called twice.
        if (body is not null && !body._destroyed && !ReferenceEquals(body.gameObject, go)) SendTo(body.gameObject, other, phase);
    }

    private static void SendTo(GameObject go, Collider2D other, Phase phase)
    {
        if (go._destroyed) return;
        var comps = go._components;
        // Count is read again on every pass, so a handler that removes components can't push the
        // index past the end.
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            // Only the receiving component is checked; on an exit, other may already be disabled
            // or destroyed.
            if (c is not ITriggerHandler2D h || !c._live || c._destroyed) continue;
            try
            {
                switch (phase)
                {
                    case Phase.Enter: h.OnTriggerEnter2D(other); break;
                    case Phase.Stay: h.OnTriggerStay2D(other); break;
                    default: h.OnTriggerExit2D(other); break;
                }
            }
            catch (Exception ex)
            {
                Runtime.Current.ReportCallback(ex, c, phase switch
                {
                    Phase.Enter => nameof(ITriggerHandler2D.OnTriggerEnter2D),
                    Phase.Stay => nameof(ITriggerHandler2D.OnTriggerStay2D),
                    _ => nameof(ITriggerHandler2D.OnTriggerExit2D),
                });
            }
        }
    }

    // ------------------------------------------------------------------ queries

    private bool Eligible(Collider2D c, int layerMask)
    {
        // Layer 3 needs bit 8 in the mask; -1 has every bit set and lets all layers through.
        if ((layerMask & (1 << (c.gameObject.layer & 31))) == 0) return false;
        if (c.isTrigger && !queriesHitTriggers) return false;
        // The cheap filters run first because this rebuilds the shape. Callers may test the shape
        // only after Eligible has returned true.
        Refresh(c);
        return c._simulated;
    }

    /// <summary>Orders by world z (smallest first), then by when the collider was enabled.</summary>
    private static bool Before(Collider2D a, Collider2D b) => a._z < b._z || (a._z == b._z && a._order < b._order);

    internal Collider2D? OverlapPoint(Vector2 p, int layerMask)
    {
        Collider2D? best = null;
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!Eligible(c, layerMask) || !c.ContainsPoint(p)) continue;
            // List order says nothing after swap removals, so the winner is chosen by Before.
            if (best is null || Before(c, best)) best = c;
        }
        return best;
    }

    internal Collider2D[] OverlapPointAll(Vector2 p, int layerMask)
    {
        var list = new List<Collider2D>();
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (Eligible(c, layerMask) && c.ContainsPoint(p)) list.Add(c);
        }
        // The sort may compare an element with itself, which has to give 0 for the ordering to be
        // consistent.
        list.Sort(static (a, b) => a == b ? 0 : Before(a, b) ? -1 : 1);
        return list.ToArray();
    }

    internal Collider2D? OverlapCircle(Vector2 center, float radius, int layerMask)
    {
        Collider2D? best = null;
        // A negative radius is taken by its size.
        radius = MathF.Abs(radius);
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!Eligible(c, layerMask) || !Geometry2D.CircleOverlaps(c, center, radius)) continue;
            if (best is null || Before(c, best)) best = c;
        }
        return best;
    }

    internal RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance, int layerMask)
    {
        if (!RayDirection(direction, ref distance, out var dir)) return default;
        RaycastHit2D best = default;
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (!Eligible(c, layerMask) || !Geometry2D.Raycast(c, origin, dir, distance, out var d, out var normal)) continue;
            // Ties are real: a ray that starts inside two overlapping colliders hits both at
            // distance 0, and Before then decides.
            if (best.collider is null || d < best.distance || (d == best.distance && Before(c, best.collider)))
                best = new RaycastHit2D { collider = c, distance = d, point = origin + dir * d, normal = normal };
        }
        return best;
    }

    internal RaycastHit2D[] RaycastAll(Vector2 origin, Vector2 direction, float distance, int layerMask)
    {
        if (!RayDirection(direction, ref distance, out var dir)) return Array.Empty<RaycastHit2D>();
        var list = new List<RaycastHit2D>();
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (Eligible(c, layerMask) && Geometry2D.Raycast(c, origin, dir, distance, out var d, out var normal))
                list.Add(new RaycastHit2D { collider = c, distance = d, point = origin + dir * d, normal = normal });
        }
        // Uses the same tie rule as Raycast, so the first element agrees with the single-hit
        // query.
        list.Sort(static (x, y) => x.distance != y.distance ? x.distance.CompareTo(y.distance)
            : x.collider == y.collider ? 0 : Before(x.collider!, y.collider!) ? -1 : 1);
        return list.ToArray();
    }

    private static bool RayDirection(Vector2 direction, ref float distance, out Vector2 dir)
    {
        dir = default;
        var len = direction.Length();
        // Refuses a direction too short to normalise. The negated comparison turns away NaN as
        // well as negative distances, while positive infinity passes.
        if (len < 1e-9f || float.IsNaN(len) || !(distance >= 0f)) return false;
        // Unit length makes distances come out in world units whatever the caller passed: (3,4)
        // becomes (0.6,0.8).
        dir = direction / len;
        return true;
    }

    // ------------------------------------------------------------------ pointer

    /// <summary>The collider the pointer picks at a world point: in a layer the camera draws, not "Ignore Raycast".</summary>
    private Collider2D? PickAt(Vector2 p, Camera cam)
    {
        Collider2D? best = null;
        for (var i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            var layer = c.gameObject.layer;
            // The camera decides on layers here, so Eligible gets -1; it still applies
            // queriesHitTriggers and the simulated check.
            if (layer == 2 || !cam.DrawsLayer(layer) || !Eligible(c, -1) || !c.ContainsPoint(p)) continue;
            if (best is null || Before(c, best)) best = c;
        }
        return best;
    }

    private void DispatchPointer()
    {
        var held = Input.GetMouseButton(0);
        if (_pressed is not null)
        {
            if (!_pressed || _pressed.gameObject.IsDestroyed)
            {
                // A destroyed target is forgotten without an Up call, and a new press in this same
                // frame is still handled below.
                _pressed = null;
            }
            else if (held && !Input.GetMouseButtonDown(0))
            {
                // A held button with a fresh press in the same frame means it was released and
                // pressed again, so that case takes the release branch instead.
                SendPointer(_pressed.gameObject, PointerCall.Drag);
                return;
            }
            else
            {
                var released = _pressed;
                _pressed = null;
                SendPointer(released.gameObject, PointerCall.Up);
                var cam = Camera.main;
                // The Up handlers may have destroyed the collider, so it is tested again. Picking
                // anew means that another collider now in front prevents the as-button call.
                if (Input.GetMouseButtonUp(0) && released && cam is not null && PickAt(cam.ScreenToWorldPoint(Input.mousePosition).XY(), cam) == released)
                    SendPointer(released.gameObject, PointerCall.UpAsButton);
            }
        }
        // Also reached after a release above, so one frame can deliver Up for the old press and
        // Down for the new one.
        if (!Input.GetMouseButtonDown(0)) return;
        var camera = Camera.main;
        if (camera is null) return;
        var hit = PickAt(camera.ScreenToWorldPoint(Input.mousePosition).XY(), camera);
        if (hit is null) return;
        _pressed = hit;
        SendPointer(hit.gameObject, PointerCall.Down);
    }

    /// <summary>
    /// The member names are part of the error label: "OnMouse" plus Drag reports as OnMouseDrag.
    /// </summary>
    private enum PointerCall { Down, Drag, Up, UpAsButton }

    private static void SendPointer(GameObject go, PointerCall call)
    {
        // Pointer calls go only to the collider's own object, not to its rigidbody's as trigger
        // calls do.
        if (go._destroyed) return;
        var comps = go._components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not IPointerHandler2D h || !c._live || c._destroyed) continue;
            try
            {
                switch (call)
                {
                    case PointerCall.Down: h.OnMouseDown(); break;
                    case PointerCall.Drag: h.OnMouseDrag(); break;
                    case PointerCall.Up: h.OnMouseUp(); break;
                    default: h.OnMouseUpAsButton(); break;
                }
            }
            catch (Exception ex) { Runtime.Current.ReportCallback(ex, c, "OnMouse" + call); }
        }
    }
}
