using Engine.Rendering;

namespace Engine;

/// <summary>
/// Base of everything drawn in the world. While enabled and active it is registered with the
/// <see cref="RenderWorld"/>, which culls it against each camera, sorts it by sorting layer and order, and asks it
/// to <see cref="Emit"/> its draw items.
/// </summary>
public abstract class Renderer : Component
{
    public string sortingLayerName = SortingLayers.DefaultName;
    /// <summary>Order within the sorting layer; higher draws on top.</summary>
    public int sortingOrder;

    internal readonly SortNode _node = new();
    internal RenderWorld? _world;
    internal int _worldIndex = -1;
    internal bool _visible;
    internal int _drawnStamp;
    internal Bounds _cullBounds;

    private SortingLayerIndex _layerIndex;

    /// <summary>True while some camera has it in view and draws it (updated each time the frame is collected).</summary>
    public bool isVisible => _visible;

    /// <summary>The world rectangle it covers, used for culling.</summary>
    public abstract Bounds bounds { get; }

    /// <summary>Position of <see cref="sortingLayerName"/> in <see cref="SortingLayers"/>.</summary>
    public int sortingLayerIndex => _layerIndex.Of(sortingLayerName);

    /// <summary>Adds this renderer's items for one camera. Positions are world units.</summary>
    public abstract void Emit(List<DrawItem> into, Camera cam);

    /// <summary>Called once per collected frame before culling; refresh anything <see cref="bounds"/> depends on.</summary>
    protected internal virtual void PrepareDraw() { }

    /// <summary>Bounds right after <see cref="PrepareDraw"/>; override when they were worked out there.</summary>
    protected internal virtual Bounds PreparedBounds => bounds;

    /// <summary>False when there is nothing to draw (no sprite, no points…); such a renderer is skipped and not visible.</summary>
    protected internal virtual bool HasContent => true;

    /// <summary>The texture its items use, so that equal-order items of one texture draw together (null: none).</summary>
    protected internal virtual object? SortTexture => null;

    /// <summary>Called when the renderer comes into some camera's view.</summary>
    public virtual void OnBecameVisible() { }

    /// <summary>Called when no camera draws it any more (also when it is disabled while visible).</summary>
    public virtual void OnBecameInvisible() { }

    protected internal sealed override void OnEnable() => Runtime.Current.GetService<RenderWorld>().Register(this);

    protected internal sealed override void OnDisable() => _world?.Unregister(this);

    /// <summary>Helper for emitters: a world quad from a local rectangle, with the texture rectangle (v down).</summary>
    protected static DrawItem LocalQuad(object? texture, in Matrix4x4 localToWorld, Vector2 min, Vector2 max,
        Vector2 uvTopLeft, Vector2 uvBottomRight, Color color)
    {
        var item = DrawItem.Quad(texture,
            Vector2.Transform(min, localToWorld),
            Vector2.Transform(new Vector2(max.X, min.Y), localToWorld),
            Vector2.Transform(max, localToWorld),
            Vector2.Transform(new Vector2(min.X, max.Y), localToWorld),
            color);
        item.uv0 = uvTopLeft;
        item.uv1 = uvBottomRight;
        return item;
    }

    /// <summary>World bounds of a local rectangle under a transform.</summary>
    protected static Bounds LocalRectBounds(in Matrix4x4 localToWorld, Vector2 min, Vector2 max)
    {
        var a = Vector2.Transform(min, localToWorld);
        var b = Vector2.Transform(new Vector2(max.X, min.Y), localToWorld);
        var c = Vector2.Transform(max, localToWorld);
        var d = Vector2.Transform(new Vector2(min.X, max.Y), localToWorld);
        return Bounds.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }
}

/// <summary>
/// Makes every renderer under this object (its own included) sort as one unit at the group's layer and order;
/// inside the group they sort by their own layer and order. Groups may nest.
/// </summary>
public sealed class SortingGroup : Component
{
    public string sortingLayerName = SortingLayers.DefaultName;
    public int sortingOrder;

    internal readonly SortNode _node = new();

    private SortingLayerIndex _layerIndex;

    public int sortingLayerIndex => _layerIndex.Of(sortingLayerName);

    protected internal override void OnEnable()
    {
        if (_node.seq == 0) _node.seq = Runtime.Current.GetService<RenderWorld>().NextSequence();
    }
}
