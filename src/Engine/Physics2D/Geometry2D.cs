/*
 * Answers overlap and nearest-hit ray questions with plain arithmetic on the world shape a
 * collider has cached. Nothing here refreshes that shape, so a caller must run UpdateShape first
 * or the answer describes an old position. The collider tests start with a cheap box rejection,
 * then branch on circle or polygon; polygon work goes edge by edge through Cross and
 * SegmentDistanceSq. Limits are inclusive, so shapes that only touch count as overlapping.
 */
namespace Engine;

/// <summary>Overlap and ray tests on world shapes (circles and closed polygons, convex or not).</summary>
internal static class Geometry2D
{
    /// <summary>
    /// Positive when b lies counter-clockwise from a, negative when clockwise, zero when parallel:
    /// (1,0) with (0,1) gives 1.
    /// </summary>
    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>Even-odd rule; points on an edge count as inside.</summary>
    public static bool PointInPolygon(Vector2 p, Vector2[] v, int n)
    {
        var inside = false;
        // Starting j at the last vertex brings in the edge that closes the outline.
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            var a = v[i];
            var b = v[j];
            // Crossing parity is unreliable on the outline itself, so points within about 1e-6
            // units of an edge are accepted first.
            if (SegmentDistanceSq(p, a, b) <= 1e-12f) return true;
            // The ends must lie on different sides of p.Y, which also keeps the divisor b.Y - a.Y
            // from being zero.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X)
                inside = !inside;
        }
        return inside;
    }

    public static float SegmentDistanceSq(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var len = ab.LengthSquared();
        // Clamping keeps the nearest point on the segment: for p (2,1) and the edge (0,0)-(1,0), t
        // goes from 2 to 1 and the result is 2. A zero-length edge is measured from a.
        var t = len <= 0f ? 0f : MathX.Clamp01(Vector2.Dot(p - a, ab) / len);
        return Vector2.DistanceSquared(p, a + ab * t);
    }

    public static bool SegmentsIntersect(Vector2 a1, Vector2 a2, Vector2 b1, Vector2 b2)
    {
        // Each pair of signs tells whether one segment's ends lie on opposite sides of the other's
        // line; a proper crossing needs both pairs to differ.
        var d1 = Cross(b2 - b1, a1 - b1);
        var d2 = Cross(b2 - b1, a2 - b1);
        var d3 = Cross(a2 - a1, b1 - a1);
        var d4 = Cross(a2 - a1, b2 - a1);
        if (((d1 > 0 && d2 < 0) || (d1 < 0 && d2 > 0)) && ((d3 > 0 && d4 < 0) || (d3 < 0 && d4 > 0))) return true;
        // Touching or collinear cases.
        return (d1 == 0 && OnSegment(b1, b2, a1)) || (d2 == 0 && OnSegment(b1, b2, a2))
            || (d3 == 0 && OnSegment(a1, a2, b1)) || (d4 == 0 && OnSegment(a1, a2, b2));
    }

    /// <summary>
    /// Only a range check, so it is valid only once a zero cross product has shown that p is on the
    /// line through a and b.
    /// </summary>
    private static bool OnSegment(Vector2 a, Vector2 b, Vector2 p) =>
        p.X >= MathF.Min(a.X, b.X) && p.X <= MathF.Max(a.X, b.X) && p.Y >= MathF.Min(a.Y, b.Y) && p.Y <= MathF.Max(a.Y, b.Y);

    public static bool CircleOverlapsPolygon(Vector2 c, float r, Vector2[] v, int n)
    {
        if (n < 3) return false;
        // Catches a small circle wholly inside the polygon, which may be too far from the edges
        // for the distance test below.
        if (PointInPolygon(c, v, n)) return true;
        var r2 = r * r;
        for (int i = 0, j = n - 1; i < n; j = i++)
            if (SegmentDistanceSq(c, v[j], v[i]) <= r2) return true;
        return false;
    }

    public static bool PolygonsOverlap(Vector2[] a, int na, Vector2[] b, int nb)
    {
        // Also protects the a[0] and b[0] reads at the end from an empty shape.
        if (na < 3 || nb < 3) return false;
        for (int i = 0, j = na - 1; i < na; j = i++)
            for (int k = 0, l = nb - 1; k < nb; l = k++)
                if (SegmentsIntersect(a[j], a[i], b[l], b[k])) return true;
        // No edges cross: either one holds the other entirely, or they are apart.
        return PointInPolygon(a[0], b, nb) || PointInPolygon(b[0], a, na);
    }

    public static bool BoxesOverlap(Collider2D a, Collider2D b) =>
        a._min.X <= b._max.X && b._min.X <= a._max.X && a._min.Y <= b._max.Y && b._min.Y <= a._max.Y;

    /// <summary>Exact shape test; both shapes must be current.</summary>
    public static bool Overlap(Collider2D a, Collider2D b)
    {
        if (!BoxesOverlap(a, b)) return false;
        if (a._isCircle && b._isCircle)
        {
            var r = a._radius + b._radius;
            return Vector2.DistanceSquared(a._center, b._center) <= r * r;
        }
        if (a._isCircle) return CircleOverlapsPolygon(a._center, a._radius, b._verts, b._vertCount);
        if (b._isCircle) return CircleOverlapsPolygon(b._center, b._radius, a._verts, a._vertCount);
        return PolygonsOverlap(a._verts, a._vertCount, b._verts, b._vertCount);
    }

    public static bool CircleOverlaps(Collider2D c, Vector2 center, float radius)
    {
        if (center.X + radius < c._min.X || center.X - radius > c._max.X || center.Y + radius < c._min.Y || center.Y - radius > c._max.Y)
            return false;
        if (c._isCircle)
        {
            var r = radius + c._radius;
            return Vector2.DistanceSquared(center, c._center) <= r * r;
        }
        return CircleOverlapsPolygon(center, radius, c._verts, c._vertCount);
    }

    /// <summary>
    /// Nearest hit of a ray (unit <paramref name="dir"/>) within <paramref name="maxDistance"/>. A ray starting inside
    /// the shape hits at its origin with the normal facing back along the ray.
    /// </summary>
    public static bool Raycast(Collider2D c, Vector2 origin, Vector2 dir, float maxDistance, out float distance, out Vector2 normal)
    {
        // These presets are the finished answer for a ray that starts inside the shape.
        distance = 0f;
        normal = -dir;
        if (c._min.X > c._max.X) return false;
        if (!RayHitsBox(origin, dir, maxDistance, c._min, c._max)) return false;
        if (c.ContainsPoint(origin)) return true;
        if (c._isCircle)
        {
            var m = origin - c._center;
            var b = Vector2.Dot(m, dir);
            var cc = m.LengthSquared() - c._radius * c._radius;
            // With a unit dir the quadratic's leading term is 1. From (-3,0) along (1,0) to a unit
            // circle at the origin, b is -3, cc is 8, disc is 1 and t is 2.
            var disc = b * b - cc;
            if (disc < 0f) return false;
            var t = -b - MathF.Sqrt(disc);
            if (t < 0f || t > maxDistance) return false;
            distance = t;
            normal = Vector2.Normalize(origin + dir * t - c._center);
            return true;
        }
        var best = float.PositiveInfinity;
        var v = c._verts;
        for (int i = 0, j = c._vertCount - 1; i < c._vertCount; j = i++)
        {
            var a = v[j];
            var e = v[i] - a;
            var denom = Cross(dir, e);
            // An edge parallel to the ray has no single crossing point and would divide by almost
            // zero.
            if (MathF.Abs(denom) < 1e-12f) continue;
            var ao = a - origin;
            // Solves origin + dir * t = a + e * s; s within 0..1 keeps the crossing on the edge.
            var t = Cross(ao, e) / denom;
            var s = Cross(ao, dir) / denom;
            if (s < 0f || s > 1f || t < 0f || t > maxDistance || t >= best) continue;
            best = t;
            // Outlines may wind either way, so the perpendicular is flipped when it points along
            // the ray.
            var n = Vector2.Normalize(new Vector2(e.Y, -e.X));
            normal = Vector2.Dot(n, dir) > 0f ? -n : n;
        }
        if (float.IsPositiveInfinity(best)) return false;
        distance = best;
        return true;
    }

    private static bool RayHitsBox(Vector2 o, Vector2 d, float maxDistance, Vector2 min, Vector2 max)
    {
        float t0 = 0f, t1 = maxDistance;
        for (var axis = 0; axis < 2; axis++)
        {
            var oa = axis == 0 ? o.X : o.Y;
            var da = axis == 0 ? d.X : d.Y;
            var lo = axis == 0 ? min.X : min.Y;
            var hi = axis == 0 ? max.X : max.Y;
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < lo || oa > hi) return false;
                continue;
            }
            // Distances at which the ray enters and leaves this axis's slab, swapped below when it
            // travels towards the negative side. The ray meets the box only while the shared
            // interval t0..t1 is not empty.
            var ta = (lo - oa) / da;
            var tb = (hi - oa) / da;
            if (ta > tb) (ta, tb) = (tb, ta);
            t0 = MathF.Max(t0, ta);
            t1 = MathF.Min(t1, tb);
            if (t0 > t1) return false;
        }
        return true;
    }
}
