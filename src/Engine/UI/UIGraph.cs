using Engine.Rendering;
using Matrix3x2 = System.Numerics.Matrix3x2;
using Vector4 = System.Numerics.Vector4;

namespace Engine.UI;

/// <summary>
/// The live canvases of a runtime and the flat, draw-ordered list of their graphics. Rebuilt when the pointer is
/// processed (start of frame) and when the frame is drawn; layout that changed is worked out first.
/// </summary>
internal sealed class UIGraph
{
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _order = new();
    private readonly List<UINode> _nodes = new(256);
    private int _sequence;
    internal int _layoutComponents;

    public static UIGraph Current => Runtime.Current.GetService<UIGraph>();

    public IReadOnlyList<UINode> Nodes => _nodes;

    public void Register(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c._enableSequence = ++_sequence;
        _canvases.Add(c);
        // The pointer and the screen both follow once there is something to show.
        var rt = Runtime.Current;
        rt.GetService<UIEventSystem>();
        rt.GetService<UIRenderer>().Attach();
    }

    public void Unregister(Canvas c) => _canvases.Remove(c);

    /// <summary>Lays out what changed, then lists every visible graphic in draw order.</summary>
    public void Rebuild()
    {
        SortRoots();
        if (_layoutComponents > 0)
            foreach (var c in _order) LayoutPass(c.transform);
        _nodes.Clear();
        foreach (var c in _order)
        {
            var rt = c.gameObject.GetRect();
            rt.RootLayout(c, out var rect, out var m);
            Walk(c.transform, rect, m, 1f, default, true, c.referencePixelsPerUnit);
        }
    }

    /// <summary>Runs pending layout now (used by components that need final positions in Start).</summary>
    public void RunLayout()
    {
        if (_layoutComponents == 0) return;
        SortRoots();
        foreach (var c in _order) LayoutPass(c.transform);
    }

    private void SortRoots()
    {
        _order.Clear();
        foreach (var c in _canvases)
        {
            if (!c.isActiveAndEnabled || !c.isRootCanvas) continue;
            // Insertion keeps equal orders in enable order.
            var i = _order.Count;
            _order.Add(c);
            while (i > 0 && Before(c, _order[i - 1])) { _order[i] = _order[i - 1]; i--; }
            _order[i] = c;
        }
    }

    private static bool Before(Canvas a, Canvas b) =>
        a.sortingOrder < b.sortingOrder || (a.sortingOrder == b.sortingOrder && a._enableSequence < b._enableSequence);

    // ---------------------------------------------------------------- layout

    /// <summary>Children first, so a box fitted to its children sees their final sizes; then the fitter sizes the box and
    /// the group places the children inside it.</summary>
    private static void LayoutPass(Transform t)
    {
        var children = t._children;
        for (var i = 0; i < children.Count; i++)
            if (children[i].gameObject.activeInHierarchy) LayoutPass(children[i]);
        var comps = t.gameObject._components;
        ContentSizeFitter? fitter = null;
        LayoutGroup? group = null;
        for (var i = 0; i < comps.Count; i++)
        {
            if (!comps[i].isActiveAndEnabled) continue;
            if (comps[i] is ContentSizeFitter f) fitter ??= f;
            else if (comps[i] is LayoutGroup g) group ??= g;
        }
        if (fitter is null && group is null) return;
        var rt = t.gameObject.GetComponent<RectTransform>();
        if (rt is null) return;
        fitter?.Fit(rt, group);
        group?.Apply(rt);
    }

    // ---------------------------------------------------------------- draw order

    private void Walk(Transform t, UIRect rect, Matrix3x2 m, float alpha, Vector4 clip, bool rays, float ppu)
    {
        var go = t.gameObject;
        var comps = go._components;
        var clipped = false;
        for (var i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (!comp.isActiveAndEnabled) continue;
            if (comp is CanvasGroup g)
            {
                alpha = g.ignoreParentGroups ? g.alpha : alpha * g.alpha;
                rays = g.ignoreParentGroups ? g.blocksRaycasts : rays && g.blocksRaycasts;
            }
            else if (comp is RectMask && !clipped)
            {
                clipped = true;
                if (!Intersect(ref clip, ScreenBounds(rect, m))) return; // nothing below can show
            }
        }
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic gr || !gr.isActiveAndEnabled) continue;
            _nodes.Add(new UINode
            {
                graphic = gr,
                toScreen = m,
                rect = rect,
                alpha = alpha,
                clip = clip,
                raycast = rays && gr.raycastTarget,
                referencePixelsPerUnit = ppu,
            });
        }
        var children = t._children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.gameObject.activeInHierarchy) continue;
            var crt = child.gameObject.GetComponent<RectTransform>();
            if (crt is null) continue; // not part of the interface
            crt.Place(rect, out var crect, out var local);
            Walk(child, crect, local * m, alpha, clip, rays, ppu);
        }
    }

    private static UIRect ScreenBounds(UIRect r, Matrix3x2 m)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        c[0] = Vector2.Transform(new Vector2(r.xMin, r.yMin), m);
        c[1] = Vector2.Transform(new Vector2(r.xMax, r.yMin), m);
        c[2] = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
        c[3] = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
        return RectTransform.Bounds(c);
    }

    /// <summary>Narrows a scissor (x, y, w, h; w &lt;= 0 = none) to a rectangle; false when nothing is left.</summary>
    private static bool Intersect(ref Vector4 clip, UIRect r)
    {
        if (clip.Z <= 0f)
        {
            clip = new Vector4(r.x, r.y, r.width, r.height);
            return r.width > 0f && r.height > 0f;
        }
        var x0 = MathF.Max(clip.X, r.xMin);
        var y0 = MathF.Max(clip.Y, r.yMin);
        var x1 = MathF.Min(clip.X + clip.Z, r.xMax);
        var y1 = MathF.Min(clip.Y + clip.W, r.yMax);
        if (x1 <= x0 || y1 <= y0) return false;
        clip = new Vector4(x0, y0, x1 - x0, y1 - y0);
        return true;
    }

    // ---------------------------------------------------------------- hits

    /// <summary>The topmost graphic the pointer can hit at a screen position, from the last rebuild.</summary>
    public Graphic? Raycast(Vector2 screen)
    {
        for (var i = _nodes.Count - 1; i >= 0; i--)
        {
            var n = _nodes[i];
            if (!n.raycast || n.graphic.IsDestroyed) continue;
            if (n.clip.Z > 0f && (screen.X < n.clip.X || screen.Y < n.clip.Y || screen.X > n.clip.X + n.clip.Z || screen.Y > n.clip.Y + n.clip.W))
                continue;
            if (!Matrix3x2.Invert(n.toScreen, out var inv)) continue;
            if (n.rect.Contains(Vector2.Transform(screen, inv))) return n.graphic;
        }
        return null;
    }

    public void Emit(List<DrawItem> into)
    {
        for (var i = 0; i < _nodes.Count; i++)
        {
            var n = _nodes[i];
            if (n.alpha <= 0f || n.graphic.IsDestroyed) continue;
            try { n.graphic.Emit(into, in n); }
            catch (Exception ex) { Log.Exception(ex, $"Drawing {n.graphic.gameObject.Path} ({n.graphic.GetType().Name})"); }
        }
    }
}

/// <summary>Draws every canvas into the interface list of the frame.</summary>
public sealed class UIRenderer : IScreenLayer
{
    private bool _attached;

    public int Order => 0;

    internal void Attach()
    {
        if (_attached) return;
        _attached = true;
        Runtime.Current.GetService<RenderWorld>().AddScreenLayer(this);
    }

    /// <summary>Lays out and draws the canvases into <see cref="DrawList.ui"/>.</summary>
    public void EmitScreen(DrawList list)
    {
        var graph = UIGraph.Current;
        graph.Rebuild();
        graph.Emit(list.ui);
    }
}
