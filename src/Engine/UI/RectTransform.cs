using Engine.Tweening;
using Matrix3x2 = System.Numerics.Matrix3x2;

namespace Engine.UI;

/// <summary>An axis-aligned rectangle: position of the lower-left corner and size.</summary>
public struct UIRect : IEquatable<UIRect>
{
    public float x, y, width, height;

    public UIRect(float x, float y, float width, float height)
    {
        this.x = x; this.y = y; this.width = width; this.height = height;
    }

    public static UIRect MinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    public readonly Vector2 min => new(x, y);
    public readonly Vector2 max => new(x + width, y + height);
    public readonly Vector2 size => new(width, height);
    public readonly Vector2 center => new(x + width * 0.5f, y + height * 0.5f);
    public readonly float xMin => x;
    public readonly float yMin => y;
    public readonly float xMax => x + width;
    public readonly float yMax => y + height;

    public readonly bool Contains(Vector2 p) => p.X >= x && p.Y >= y && p.X <= x + width && p.Y <= y + height;

    public readonly bool Equals(UIRect o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override readonly bool Equals(object? obj) => obj is UIRect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);
    public static bool operator ==(UIRect a, UIRect b) => a.Equals(b);
    public static bool operator !=(UIRect a, UIRect b) => !a.Equals(b);
    public override readonly string ToString() => $"(x {x:0.##}, y {y:0.##}, w {width:0.##}, h {height:0.##})";
}

public enum RectAxis { Horizontal, Vertical }

/// <summary>
/// The layout box of an interface object, kept beside its <see cref="Transform"/>. The box is placed in the parent's
/// box by anchors (fractions of the parent, 0..1 from the lower left), a pivot (fraction of its own box) and an
/// anchored position (pivot offset from the anchor point, canvas units); its size is the anchor span plus
/// <see cref="sizeDelta"/>. The Transform's local scale and z rotation turn the box about its pivot; the Transform's
/// position is not used by the interface.
/// Canvas units become screen pixels through the canvas scale; screen pixels have their origin at the lower left.
/// </summary>
public sealed class RectTransform : Component, IAnchoredTweenable
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100f, 100f);

    Vector2 IAnchoredTweenable.anchoredPosition { get => anchoredPosition; set => anchoredPosition = value; }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var max = offsetMax;
            sizeDelta = max - value;
            anchoredPosition = value + sizeDelta * pivot;
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var min = offsetMin;
            sizeDelta = value - min;
            anchoredPosition = min + sizeDelta * pivot;
        }
    }

    /// <summary>Anchors at the parent's corners with no offsets: the box fills its parent.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        anchoredPosition = Vector2.Zero;
        sizeDelta = Vector2.Zero;
    }

    /// <summary>The box in its own space, relative to the pivot, in canvas units.</summary>
    public UIRect rect
    {
        get { Resolve(out var r, out _); return r; }
    }

    /// <summary>Own space (relative to the pivot) to screen pixels.</summary>
    public Matrix3x2 localToScreenMatrix
    {
        get { Resolve(out _, out var m); return m; }
    }

    /// <summary>The parent's box, or null at the top of an interface tree.</summary>
    public RectTransform? parentRect => transform.parent?.gameObject.GetComponent<RectTransform>();

    /// <summary>The root canvas this box is drawn by (null when it is under none).</summary>
    public Canvas? canvas
    {
        get
        {
            Canvas? found = null;
            for (var t = transform; t is not null; t = t.parent)
            {
                var c = t.gameObject.GetComponent<Canvas>();
                if (c is not null) found = c;
            }
            return found;
        }
    }

    public Vector2 LocalToScreenPoint(Vector2 local) => Vector2.Transform(local, localToScreenMatrix);

    /// <summary>A screen pixel position in this box's own space; false when the box is squashed to nothing.</summary>
    public bool ScreenToLocalPoint(Vector2 screen, out Vector2 local)
    {
        if (!Matrix3x2.Invert(localToScreenMatrix, out var inv)) { local = default; return false; }
        local = Vector2.Transform(screen, inv);
        return true;
    }

    public bool ContainsScreenPoint(Vector2 screen)
    {
        Resolve(out var r, out var m);
        return Matrix3x2.Invert(m, out var inv) && r.Contains(Vector2.Transform(screen, inv));
    }

    /// <summary>Corners in screen pixels: lower left, lower right, upper right, upper left.</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4) { Log.Warning($"GetScreenCorners of {gameObject.Path} needs room for four corners"); return; }
        Resolve(out var r, out var m);
        corners[0] = Vector2.Transform(new Vector2(r.xMin, r.yMin), m);
        corners[1] = Vector2.Transform(new Vector2(r.xMax, r.yMin), m);
        corners[2] = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
    }

    /// <summary>Screen-pixel bounds of the box (exact unless rotated).</summary>
    public UIRect screenRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetScreenCorners(c);
            return Bounds(c);
        }
    }

    /// <summary>Sets the size along one axis keeping the anchors (the anchor span is taken off).</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var parentSize = ParentSize();
        if (axis == RectAxis.Horizontal) sizeDelta.X = size - parentSize.X * (anchorMax.X - anchorMin.X);
        else sizeDelta.Y = size - parentSize.Y * (anchorMax.Y - anchorMin.Y);
    }

    private Vector2 ParentSize()
    {
        if (IsCanvasRoot(out _)) return Vector2.Zero;
        var p = parentRect;
        if (p is null) return new Vector2(Screen.width, Screen.height);
        return p.rect.size;
    }

    // ---------------------------------------------------------------- computation

    internal bool IsCanvasRoot(out Canvas? canvas)
    {
        canvas = gameObject.GetComponent<Canvas>();
        return canvas is not null && canvas.isRootCanvas;
    }

    /// <summary>Own box and own-space-to-screen matrix, worked out from the top of the tree down.</summary>
    internal void Resolve(out UIRect rect, out Matrix3x2 toScreen)
    {
        if (IsCanvasRoot(out var c))
        {
            RootLayout(c!, out rect, out toScreen);
            return;
        }
        var p = parentRect;
        UIRect parent;
        Matrix3x2 parentToScreen;
        if (p is null)
        {
            // Not under a canvas: place it on the screen at one canvas unit per pixel.
            parent = new UIRect(0f, 0f, Screen.width, Screen.height);
            parentToScreen = Matrix3x2.Identity;
        }
        else p.Resolve(out parent, out parentToScreen);
        Place(in parent, out rect, out var local);
        toScreen = local * parentToScreen;
    }

    /// <summary>The root of a canvas covers the screen: size = screen / scale, placed by its own pivot.</summary>
    internal void RootLayout(Canvas c, out UIRect rect, out Matrix3x2 toScreen)
    {
        var scale = c.scaleFactor;
        var size = new Vector2(Screen.width, Screen.height) / scale;
        var min = -pivot * size;
        rect = new UIRect(min.X, min.Y, size.X, size.Y);
        toScreen = Matrix3x2.CreateTranslation(pivot * size) * Matrix3x2.CreateScale(scale);
    }

    /// <summary>Own box and own-space-to-parent-space matrix within a parent box (relative to the parent's pivot).</summary>
    internal void Place(in UIRect parent, out UIRect rect, out Matrix3x2 local)
    {
        var parentSize = parent.size;
        var span = anchorMax - anchorMin;
        var size = parentSize * span + sizeDelta;
        var min = -pivot * size;
        rect = new UIRect(min.X, min.Y, size.X, size.Y);
        var anchorPoint = parent.min + parentSize * (anchorMin + span * pivot);
        var at = anchorPoint + anchoredPosition;

        var t = transform;
        var s = t._localScale;
        var q = t._localRotation;
        if (q.Z == 0f && q.X == 0f && q.Y == 0f)
        {
            local = new Matrix3x2(s.X, 0f, 0f, s.Y, at.X, at.Y);
        }
        else
        {
            var r = Matrix4x4.CreateFromQuaternion(q);
            local = new Matrix3x2(s.X * r.M11, s.X * r.M12, s.Y * r.M21, s.Y * r.M22, at.X, at.Y);
        }
    }

    internal static UIRect Bounds(ReadOnlySpan<Vector2> c)
    {
        var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
        var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
        return UIRect.MinMax(min, max);
    }
}

public static class RectTransformExtensions
{
    /// <summary>The object's interface box, added when it has none yet.</summary>
    public static RectTransform GetRect(this GameObject go) =>
        go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();

    public static RectTransform GetRect(this Component c) => c.gameObject.GetRect();
}
