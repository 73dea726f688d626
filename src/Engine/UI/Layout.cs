namespace Engine.UI;

/// <summary>Space kept free inside a layout box, in canvas units.</summary>
[Serializable]
public struct Padding
{
    public float left, right, top, bottom;
    public Padding(float left, float right, float top, float bottom)
    {
        this.left = left; this.right = right; this.top = top; this.bottom = bottom;
    }
    public readonly float horizontal => left + right;
    public readonly float vertical => top + bottom;
}

/// <summary>
/// Places the active children of its object (those with a <see cref="RectTransform"/>). Children are pinned to the
/// box's upper-left corner and placed from there; their sizes are their own (cells, for a grid). Work is only redone
/// when something it depends on changed: the box size, the settings, or the children and their sizes.
/// </summary>
public abstract class LayoutGroup : Component
{
    public Padding padding;
    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    private int _signature;
    private bool _dirty = true;
    private UIGraph? _graph;

    /// <summary>Forces the layout to be worked out again.</summary>
    public void SetDirty() => _dirty = true;

    protected internal override void OnEnable()
    {
        _dirty = true;
        _graph = UIGraph.Current;
        _graph._layoutComponents++;
    }

    protected internal override void OnDisable()
    {
        if (_graph is not null) _graph._layoutComponents--;
        _graph = null;
    }

    /// <summary>Size the children need, padding included, given the box's current size.</summary>
    public Vector2 GetPreferredSize()
    {
        var rt = gameObject.GetRect();
        return PreferredSize(rt.rect.size);
    }

    internal abstract Vector2 PreferredSize(Vector2 ownSize);

    /// <summary>Places the children inside a box of <paramref name="ownSize"/>.</summary>
    internal abstract void Arrange(Vector2 ownSize);

    internal void Apply(RectTransform rt)
    {
        var size = rt.rect.size;
        var sig = Signature(size);
        if (!_dirty && sig == _signature) return;
        Arrange(size);
        _dirty = false;
        _signature = Signature(size);
    }

    private int Signature(Vector2 size)
    {
        var h = new HashCode();
        h.Add(size);
        h.Add(padding.left); h.Add(padding.right); h.Add(padding.top); h.Add(padding.bottom);
        h.Add(childAlignment);
        AddSettings(ref h);
        foreach (var c in transform._children)
        {
            if (!c.gameObject.activeInHierarchy) continue;
            var rt = c.gameObject.GetComponent<RectTransform>();
            if (rt is null) continue;
            h.Add(rt.GetInstanceID());
            h.Add(ChildSize(rt, size));
            h.Add(rt.pivot);
            h.Add(rt.anchorMin);
            h.Add(rt.anchorMax);
            h.Add(rt.anchoredPosition);
        }
        return h.ToHashCode();
    }

    private protected virtual void AddSettings(ref HashCode h) { }

    /// <summary>A child's size inside a box of <paramref name="ownSize"/>.</summary>
    private protected static Vector2 ChildSize(RectTransform child, Vector2 ownSize) =>
        ownSize * (child.anchorMax - child.anchorMin) + child.sizeDelta;

    /// <summary>Pins a child to the box's upper-left corner with its top-left at (x, -y) and the given size.</summary>
    private protected static void Place(RectTransform child, float x, float y, Vector2 size)
    {
        child.anchorMin = child.anchorMax = new Vector2(0f, 1f);
        child.sizeDelta = size;
        child.anchoredPosition = new Vector2(x + size.X * child.pivot.X, -(y + size.Y * (1f - child.pivot.Y)));
    }

    private protected void ChildrenInto(List<RectTransform> into)
    {
        into.Clear();
        foreach (var c in transform._children)
        {
            if (!c.gameObject.activeInHierarchy) continue;
            var rt = c.gameObject.GetComponent<RectTransform>();
            if (rt is not null) into.Add(rt);
        }
    }

    // Scratch list shared by every group: layout runs on the main thread one group at a time.
    private protected static readonly List<RectTransform> Scratch = new(32);
}

/// <summary>Lays children out in a row (<see cref="HorizontalLayoutGroup"/>) or a column (<see cref="VerticalLayoutGroup"/>).</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float spacing;

    private protected abstract bool IsVertical { get; }

    private protected override void AddSettings(ref HashCode h) => h.Add(spacing);

    internal override Vector2 PreferredSize(Vector2 ownSize)
    {
        ChildrenInto(Scratch);
        float along = 0f, across = 0f;
        var axis = IsVertical ? 1 : 0;
        for (var i = 0; i < Scratch.Count; i++)
        {
            var s = ChildSize(Scratch[i], ownSize);
            along += axis == 0 ? s.X : s.Y;
            across = MathF.Max(across, axis == 0 ? s.Y : s.X);
        }
        if (Scratch.Count > 1) along += spacing * (Scratch.Count - 1);
        return axis == 0
            ? new Vector2(along + padding.horizontal, across + padding.vertical)
            : new Vector2(across + padding.horizontal, along + padding.vertical);
    }

    internal override void Arrange(Vector2 ownSize)
    {
        ChildrenInto(Scratch);
        var n = Scratch.Count;
        if (n == 0) return;
        var total = PreferredSize(ownSize);
        var innerW = ownSize.X - padding.horizontal;
        var innerH = ownSize.Y - padding.vertical;
        var ax = AnchorMath.Horizontal(childAlignment);
        var ay = AnchorMath.VerticalFromTop(childAlignment);
        // Sizes first: placing a child pins its anchors, which would change how its size reads.
        Span<Vector2> sizes = n <= 64 ? stackalloc Vector2[n] : new Vector2[n];
        for (var i = 0; i < n; i++) sizes[i] = ChildSize(Scratch[i], ownSize);
        if (!IsVertical)
        {
            var x = padding.left + (innerW - (total.X - padding.horizontal)) * ax;
            for (var i = 0; i < n; i++)
            {
                var y = padding.top + (innerH - sizes[i].Y) * ay;
                Place(Scratch[i], x, y, sizes[i]);
                x += sizes[i].X + spacing;
            }
        }
        else
        {
            var y = padding.top + (innerH - (total.Y - padding.vertical)) * ay;
            for (var i = 0; i < n; i++)
            {
                var x = padding.left + (innerW - sizes[i].X) * ax;
                Place(Scratch[i], x, y, sizes[i]);
                y += sizes[i].Y + spacing;
            }
        }
    }
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    private protected override bool IsVertical => false;
}

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    private protected override bool IsVertical => true;
}

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Lays children out in equal cells, row by row from the upper left. <see cref="GridConstraint.Flexible"/> fits as
/// many columns as the box is wide.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 cellSize = new(100f, 100f);
    public Vector2 spacing;
    public GridConstraint constraint;
    public int constraintCount = 2;

    private protected override void AddSettings(ref HashCode h)
    {
        h.Add(cellSize);
        h.Add(spacing);
        h.Add(constraint);
        h.Add(constraintCount);
    }

    private void Grid(int n, Vector2 ownSize, out int cols, out int rows)
    {
        var count = Math.Max(1, constraintCount);
        switch (constraint)
        {
            case GridConstraint.FixedColumnCount:
                cols = count;
                break;
            case GridConstraint.FixedRowCount:
                cols = Math.Max(1, (n + count - 1) / count);
                break;
            default:
                var inner = ownSize.X - padding.horizontal;
                var pitch = cellSize.X + spacing.X;
                cols = pitch <= 0f ? 1 : Math.Max(1, (int)MathF.Floor((inner + spacing.X + 0.001f) / pitch));
                break;
        }
        rows = n == 0 ? 0 : (n + cols - 1) / cols;
    }

    private Vector2 BlockSize(int cols, int rows) => new(
        cols <= 0 ? 0f : cols * cellSize.X + (cols - 1) * spacing.X,
        rows <= 0 ? 0f : rows * cellSize.Y + (rows - 1) * spacing.Y);

    internal override Vector2 PreferredSize(Vector2 ownSize)
    {
        ChildrenInto(Scratch);
        Grid(Scratch.Count, ownSize, out var cols, out var rows);
        var block = BlockSize(Math.Min(cols, Math.Max(Scratch.Count, 1)), rows);
        return new Vector2(block.X + padding.horizontal, block.Y + padding.vertical);
    }

    internal override void Arrange(Vector2 ownSize)
    {
        ChildrenInto(Scratch);
        var n = Scratch.Count;
        if (n == 0) return;
        Grid(n, ownSize, out var cols, out var rows);
        var block = BlockSize(Math.Min(cols, n), rows);
        var x0 = padding.left + (ownSize.X - padding.horizontal - block.X) * AnchorMath.Horizontal(childAlignment);
        var y0 = padding.top + (ownSize.Y - padding.vertical - block.Y) * AnchorMath.VerticalFromTop(childAlignment);
        for (var i = 0; i < n; i++)
        {
            var col = i % cols;
            var row = i / cols;
            Place(Scratch[i], x0 + col * (cellSize.X + spacing.X), y0 + row * (cellSize.Y + spacing.Y), cellSize);
        }
    }
}

public enum FitMode { Unconstrained, PreferredSize }

/// <summary>
/// Sizes its box to its content: the preferred size of a layout group on the same object, or else of a
/// <see cref="Text"/> on it. Runs before the group places the children, after the children have been sized.
/// </summary>
public sealed class ContentSizeFitter : Component
{
    public FitMode horizontalFit;
    public FitMode verticalFit;

    private UIGraph? _graph;

    protected internal override void OnEnable()
    {
        _graph = UIGraph.Current;
        _graph._layoutComponents++;
    }

    protected internal override void OnDisable()
    {
        if (_graph is not null) _graph._layoutComponents--;
        _graph = null;
    }

    internal void Fit(RectTransform rt, LayoutGroup? group)
    {
        if (horizontalFit == FitMode.Unconstrained && verticalFit == FitMode.Unconstrained) return;
        Vector2 preferred;
        if (group is not null) preferred = group.PreferredSize(rt.rect.size);
        else if (gameObject.GetComponent<Text>() is { } text) preferred = text.preferredSize;
        else return;
        var current = rt.rect.size;
        if (horizontalFit == FitMode.PreferredSize && MathF.Abs(current.X - preferred.X) > 0.001f)
            rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, preferred.X);
        if (verticalFit == FitMode.PreferredSize && MathF.Abs(current.Y - preferred.Y) > 0.001f)
            rt.SetSizeWithCurrentAnchors(RectAxis.Vertical, preferred.Y);
    }
}
