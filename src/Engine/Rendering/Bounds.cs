/*
 * Centre and size are the only stored values; corners are worked out on each read, so the two
 * can't disagree with them. Renderers report their extent with this type, and culling tests it
 * against the camera's view.
 */
namespace Engine;

/// <summary>An axis-aligned rectangle in the world's XY plane, kept as centre and size.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector2 center;
    public Vector2 size;

    public Bounds(Vector2 center, Vector2 size)
    {
        this.center = center;
        this.size = size;
    }

    /// <summary>
    /// Each component of min must not exceed that of max, or size turns negative and Contains
    /// rejects every point.
    /// </summary>
    public static Bounds FromMinMax(Vector2 min, Vector2 max) => new((min + max) * 0.5f, max - min);

    public readonly Vector2 extents => size * 0.5f;
    public readonly Vector2 min => center - size * 0.5f;
    public readonly Vector2 max => center + size * 0.5f;

    /// <summary>Inside or on the edge.</summary>
    public readonly bool Contains(Vector2 point)
    {
        var lo = min;
        var hi = max;
        return point.X >= lo.X && point.X <= hi.X && point.Y >= lo.Y && point.Y <= hi.Y;
    }

    /// <summary>Overlapping or touching.</summary>
    public readonly bool Intersects(Bounds other)
    {
        var aMin = min; var aMax = max;
        var bMin = other.min; var bMax = other.max;
        // A NaN centre fails these comparisons, which RenderWorld relies on to cull a renderer.
        return aMin.X <= bMax.X && bMin.X <= aMax.X && aMin.Y <= bMax.Y && bMin.Y <= aMax.Y;
    }

    /// <summary>Grows to include a point.</summary>
    public void Encapsulate(Vector2 point)
    {
        // Both corners are read before center changes, since they derive from it. Centre (0,0),
        // size (2,2) and point (3,0) give centre (1,0), size (4,2).
        var lo = Vector2.Min(min, point);
        var hi = Vector2.Max(max, point);
        center = (lo + hi) * 0.5f;
        size = hi - lo;
    }

    public readonly bool Equals(Bounds o) => center == o.center && size == o.size;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(center, size);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public override readonly string ToString() => $"Bounds(center {center}, size {size})";
}
