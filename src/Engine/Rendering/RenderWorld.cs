/*
 * Keeps the set of live renderers and turns it into a DrawList once per frame. Collect prepares
 * every renderer once, then fills one pass per active camera by culling, sorting and emitting,
 * then sends visibility callbacks, and lastly lets the screen layers emit. A frame stamp ties the
 * steps together: sort data and drawn marks count only when they carry the current stamp, so
 * nothing has to be reset between frames. Exceptions from preparing, emitting and visibility
 * handlers are logged per object, so one failure doesn't stop the others.
 */
using System.Runtime.CompilerServices;

namespace Engine.Rendering;

/// <summary>Something drawn in screen pixels after the world: the interface canvas, the full-screen overlay.
/// Layers emit in ascending <see cref="Order"/> into <see cref="DrawList.ui"/> or <see cref="DrawList.overlay"/>.</summary>
public interface IScreenLayer
{
    int Order { get; }
    void EmitScreen(DrawList list);
}

/// <summary>Sort data of a renderer or a sorting group, refreshed once per collected frame.</summary>
internal sealed class SortNode
{
    /// <summary>
    /// depth is the number of enclosing sorting groups, and seq is the registration number that
    /// settles ties.
    /// </summary>
    public int layer, order, seq, texture, depth;
    public SortNode? parent;
    /// <summary>
    /// Value of RenderWorld._stamp when the node was last resolved; a match means its data is
    /// current.
    /// </summary>
    public int stamp;
}

/// <summary>
/// The registry of live renderers and the frame's draw collection: per camera (by depth) it culls by layer mask and
/// view, sorts by sorting layer, order, texture and registration, and lets each renderer emit; then the screen layers
/// add the interface and overlay. Steady-state collection allocates nothing.
/// </summary>
public sealed class RenderWorld : IFrameSystem
{
    /// <summary>
    /// A class because ConditionalWeakTable takes only reference types as values.
    /// </summary>
    private sealed class TextureId { public int value; }

    private readonly List<Renderer> _renderers = new(256);
    private readonly List<Renderer> _visibleSet = new(256);
    private readonly List<Renderer> _changed = new(32);
    private readonly List<Camera> _cameras = new(4);
    private readonly List<IScreenLayer> _screenLayers = new(4);
    private readonly List<IScreenLayer> _screenSnapshot = new(4);
    /// <summary>
    /// Keys are held weakly, so having an id doesn't keep a texture alive.
    /// </summary>
    private readonly ConditionalWeakTable<object, TextureId> _textureIds = new();
    private readonly Comparison<Renderer> _compare = CompareRenderers;
    private int _nextSequence;
    private int _nextTextureId;
    private int _stamp;

    /// <summary>Renderers currently registered (enabled and active).</summary>
    public int RendererCount => _renderers.Count;

    public int TickOrder => SystemOrder.Rendering;


    public void Tick(FramePhase phase, float dt) { }

    /// <summary>
    /// Starts at 1, which leaves 0 to mean "no number yet" in Register.
    /// </summary>
    internal int NextSequence() => ++_nextSequence;

    /// <summary>
    /// Registering twice does nothing, and a renderer held by another world is taken out of that
    /// one first. The sequence number is given once and survives Unregister, so switching a
    /// renderer off and on doesn't change its place among ties.
    /// </summary>
    internal void Register(Renderer r)
    {
        if (r._world == this && r._worldIndex >= 0) return;
        r._world?.Unregister(r);
        r._world = this;
        r._worldIndex = _renderers.Count;
        _renderers.Add(r);
        if (r._node.seq == 0) r._node.seq = NextSequence();
    }

    internal void Unregister(Renderer r)
    {
        if (r._world != this || r._worldIndex < 0) return;
        var i = r._worldIndex;
        var last = _renderers.Count - 1;
        // The last renderer fills the gap, so removal shifts nothing: taking index 1 out of five
        // moves index 4 to 1. List order may change freely because drawing order comes from the
        // sort.
        if (i != last)
        {
            var moved = _renderers[last];
            _renderers[i] = moved;
            moved._worldIndex = i;
        }
        _renderers.RemoveAt(last);
        r._worldIndex = -1;
        r._world = null;
        // Comes after the index and world are cleared, so a handler that registers the renderer
        // again starts from a consistent state.
        if (r._visible)
        {
            r._visible = false;
            Notify(r, false);
        }
    }

    public void AddScreenLayer(IScreenLayer layer)
    {
        if (layer is null || _screenLayers.Contains(layer)) return;
        _screenLayers.Add(layer);
    }

    public void RemoveScreenLayer(IScreenLayer layer) => _screenLayers.Remove(layer);

    /// <summary>Fills <paramref name="list"/> (cleared by the caller) with everything to draw this frame.</summary>
    public void Collect(DrawList list)
    {
        // Outdates all sort nodes and drawn marks of the previous frame at once.
        _stamp++;
        for (var i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            try
            {
                // Done once here, before any camera, because all passes share the prepared data
                // and cull bounds.
                r.PrepareDraw();
                r._cullBounds = r.PreparedBounds;
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"Preparing {Describe(r)} for drawing");
                r._cullBounds = new Bounds(new Vector2(float.NaN), Vector2.Zero); // culled
            }
        }

        FindCameras();
        for (var c = 0; c < _cameras.Count; c++) CollectCamera(list, _cameras[c]);

        // Runs after the last camera, so being drawn by any one of them counts as visible.
        UpdateVisibility();
        EmitScreenLayers(list);
    }

    private void CollectCamera(DrawList list, Camera cam)
    {
        var pass = list.AddCamera();
        var t = cam.transform;
        var pos = t.position;
        var rotZ = t.eulerAngles.Z;
        pass.center = new Vector2(pos.X, pos.Y);
        pass.orthographicSize = cam.orthographicSize;
        pass.rotationDegrees = rotZ;
        pass.clear = cam.clearFlags == CameraClearFlags.SolidColor;
        pass.clearColor = cam.backgroundColor;

        var view = ViewBounds(pass.center, cam.orthographicSize, cam.aspect, rotZ);
        _visibleSet.Clear();
        for (var i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            if (!cam.DrawsLayer(r.gameObject.layer)) continue;
            if (!r.HasContent || !r._cullBounds.Intersects(view)) continue;
            // Has to precede the sort, which reads only the nodes. When a second camera sees the
            // same renderer, the stamp check returns at once.
            Resolve(r);
            _visibleSet.Add(r);
        }
        if (_visibleSet.Count > 1) _visibleSet.Sort(_compare);

        var items = pass.items;
        for (var i = 0; i < _visibleSet.Count; i++)
        {
            var r = _visibleSet[i];
            try { r.Emit(items, cam); }
            catch (Exception ex) { Log.Exception(ex, $"Drawing {Describe(r)}"); }
            // Set even when Emit threw: visible here means having passed culling.
            r._drawnStamp = _stamp;
        }
        _visibleSet.Clear();
    }

    /// <summary>World rectangle a camera sees (the box around it when rotated).</summary>
    internal static Bounds ViewBounds(Vector2 center, float orthographicSize, float aspect, float rotationDegrees)
    {
        var hy = MathF.Abs(orthographicSize);
        var hx = hy * aspect;
        var rad = rotationDegrees * MathX.Deg2Rad;
        var c = MathF.Abs(MathF.Cos(rad));
        var s = MathF.Abs(MathF.Sin(rad));
        // orthographicSize is half the view's height. With size 5 and aspect 2 the half extents
        // are 10 by 5; turned by 90 degrees they become 5 by 10, so the box is 10 wide and 20
        // high.
        return new Bounds(center, new Vector2(c * hx + s * hy, s * hx + c * hy) * 2f);
    }

    private void FindCameras()
    {
        _cameras.Clear();
        var live = Camera.LiveList;
        for (var i = 0; i < live.Count; i++)
            if (live[i].isActiveAndEnabled) InsertByDepth(live[i]);
    }

    private void InsertByDepth(Camera cam)
    {
        // Walks back only past strictly greater depths, so cameras of equal depth keep their order
        // in the live list.
        var i = _cameras.Count;
        while (i > 0 && _cameras[i - 1].depth > cam.depth) i--;
        _cameras.Insert(i, cam);
    }

    private void UpdateVisibility()
    {
        _changed.Clear();
        for (var i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            var now = r._drawnStamp == _stamp;
            if (now == r._visible) continue;
            r._visible = now;
            _changed.Add(r);
        }
        // Handlers run only after the walk over _renderers has ended, since they may register or
        // unregister renderers and so reorder that list.
        for (var i = 0; i < _changed.Count; i++) Notify(_changed[i], _changed[i]._visible);
        _changed.Clear();
    }

    private static void Notify(Renderer r, bool visible)
    {
        try
        {
            if (visible) r.OnBecameVisible();
            else r.OnBecameInvisible();
        }
        catch (Exception ex) { Log.Exception(ex, $"{(visible ? "OnBecameVisible" : "OnBecameInvisible")} of {Describe(r)}"); }
    }

    private void EmitScreenLayers(DrawList list)
    {
        // Layers are sorted into a copy, so one that adds or removes layers while emitting doesn't
        // disturb the loop; such a change shows from the next frame. Equal orders keep the order
        // in which they were added.
        _screenSnapshot.Clear();
        for (var i = 0; i < _screenLayers.Count; i++)
        {
            var layer = _screenLayers[i];
            var order = layer.Order;
            var k = _screenSnapshot.Count;
            while (k > 0 && _screenSnapshot[k - 1].Order > order) k--;
            _screenSnapshot.Insert(k, layer);
        }
        for (var i = 0; i < _screenSnapshot.Count; i++)
        {
            try { _screenSnapshot[i].EmitScreen(list); }
            catch (Exception ex) { Log.Exception(ex, $"Screen layer {_screenSnapshot[i].GetType().Name}"); }
        }
        _screenSnapshot.Clear();
    }

    // ---------------------------------------------------------------- sorting

    private void Resolve(Renderer r)
    {
        var n = r._node;
        if (n.stamp == _stamp) return;
        n.stamp = _stamp;
        n.layer = r.sortingLayerIndex;
        n.order = r.sortingOrder;
        n.texture = TextureIdOf(r.SortTexture);
        NestUnder(n, FindGroup(r.transform));
    }

    private void ResolveGroup(SortingGroup g)
    {
        var n = g._node;
        if (n.stamp == _stamp) return;
        n.stamp = _stamp;
        n.layer = g.sortingLayerIndex;
        n.order = g.sortingOrder;
        // Real texture ids start at 1, so at equal layer and order a group sorts before textured
        // renderers beside it.
        n.texture = 0;
        // The search starts at the parent; starting at the group's own object would find the group
        // again and make the node its own parent.
        NestUnder(n, g.transform.parent is { } p ? FindGroup(p) : null);
    }

    /// <summary>Puts a node inside its enclosing group (resolved first), or at the top when there is none.</summary>
    private void NestUnder(SortNode n, SortingGroup? group)
    {
        if (group is null)
        {
            n.parent = null;
            n.depth = 0;
            return;
        }
        // The group's depth must be current before it is read below. A renderer in a group that
        // sits inside another gets depth 2, the groups 1 and 0.
        ResolveGroup(group);
        n.parent = group._node;
        n.depth = group._node.depth + 1;
    }

    /// <summary>Nearest live sorting group on this object or above it.</summary>
    private static SortingGroup? FindGroup(Transform? from)
    {
        for (var t = from; t is not null; t = t.parent)
        {
            var comps = t.gameObject._components;
            for (var k = 0; k < comps.Count; k++)
                if (comps[k] is SortingGroup g && g.isActiveAndEnabled) return g;
        }
        return null;
    }

    private int TextureIdOf(object? texture)
    {
        if (texture is null) return 0;
        if (!_textureIds.TryGetValue(texture, out var id))
        {
            id = new TextureId { value = ++_nextTextureId };
            _textureIds.Add(texture, id);
        }
        return id.value;
    }

    /// <summary>
    /// Renderer order: climb both to the level where they share a parent group, then compare those nodes by
    /// (sorting layer, order, texture, registration). Groups and untextured renderers have texture 0.
    /// </summary>
    private static int CompareRenderers(Renderer ra, Renderer rb)
    {
        if (ReferenceEquals(ra, rb)) return 0;
        var a = ra._node;
        var b = rb._node;
        while (a.depth > b.depth) a = a.parent!;
        while (b.depth > a.depth) b = b.parent!;
        // Both are at equal depth here, so they reach the top together, where both parents are
        // null and the loop ends. If one renderer is in group G and the other in none, G's own
        // node is compared with the second, which keeps everything in G together.
        while (a.parent != b.parent) { a = a.parent!; b = b.parent!; }
        if (a == b) return ra._node.seq.CompareTo(rb._node.seq);
        var c = a.layer.CompareTo(b.layer);
        if (c != 0) return c;
        c = a.order.CompareTo(b.order);
        if (c != 0) return c;
        c = a.texture.CompareTo(b.texture);
        if (c != 0) return c;
        // List.Sort isn't stable, so without this last key tied renderers could swap places
        // between frames.
        return a.seq.CompareTo(b.seq);
    }

    /// <summary>
    /// A destroyed renderer is named by type alone, without touching its gameObject.
    /// </summary>
    private static string Describe(Renderer r) => r.IsDestroyed ? r.GetType().Name : $"{r.gameObject.Path} ({r.GetType().Name})";
}
