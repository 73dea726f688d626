namespace Engine;

/// <summary>
/// A 2D shape on an object, placed by the object's transform (position, z-rotation, scale, and the parents').
/// While enabled and active it takes part in trigger contacts, physics queries and pointer presses.
/// A pair of colliders is in contact when at least one is a trigger and their shapes overlap; handlers on both
/// objects (<see cref="ITriggerHandler2D"/>) hear about it on the fixed step.
/// </summary>
public abstract class Collider2D : Component
{
    /// <summary>A trigger reports contacts; non-trigger pairs are ignored (no collision response).</summary>
    public bool isTrigger;
    /// <summary>Shape centre in the object's local space.</summary>
    public Vector2 offset;

    // World shape, refreshed by UpdateShape: either a circle or a polygon (box corners or the path).
    internal bool _isCircle;
    internal Vector2 _center;
    internal float _radius;
    internal Vector2[] _verts = Array.Empty<Vector2>();
    internal int _vertCount;
    internal Vector2 _min, _max;
    internal float _z;

    internal PhysicsWorld2D? _world;
    internal int _worldIndex = -1;
    internal PhysicsWorld2D? _sweepOwner;
    internal int _order;
    internal Rigidbody2D? _body;
    internal bool _simulated = true;

    /// <summary>The nearest enabled rigidbody on this object or a parent (null: a static collider).</summary>
    public Rigidbody2D? attachedRigidbody => FindBody();

    /// <summary>World-space axis-aligned box around the shape as the transform stands now.</summary>
    public Bounds bounds
    {
        get
        {
            UpdateShape();
            if (_min.X > _max.X) return new Bounds(transform.position.XY(), Vector2.Zero);
            return Bounds.FromMinMax(_min, _max);
        }
    }

    /// <summary>True when a world point is inside the shape (or on its edge).</summary>
    public bool OverlapPoint(Vector2 point)
    {
        UpdateShape();
        return ContainsPoint(point);
    }

    protected internal sealed override void OnEnable() => Runtime.Current.GetService<PhysicsWorld2D>().Add(this);
    protected internal sealed override void OnDisable() => _world?.Remove(this);

    internal Rigidbody2D? FindBody()
    {
        for (var t = transform; t is not null; t = t._parent)
        {
            var comps = t.gameObject._components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody2D rb && rb._live) return rb;
        }
        return null;
    }

    /// <summary>Recomputes the world shape and its box from the transform and the shape fields.</summary>
    internal abstract void UpdateShape();

    internal bool ContainsPoint(Vector2 p)
    {
        if (p.X < _min.X || p.X > _max.X || p.Y < _min.Y || p.Y > _max.Y) return false;
        if (_isCircle) return Vector2.DistanceSquared(p, _center) <= _radius * _radius;
        return _vertCount >= 3 && Geometry2D.PointInPolygon(p, _verts, _vertCount);
    }

    internal void SetPolygonBounds(float z)
    {
        _z = z;
        if (_vertCount == 0)
        {
            // An inverted box: sorts last and overlaps nothing.
            _min = new Vector2(float.PositiveInfinity);
            _max = new Vector2(float.NegativeInfinity);
            return;
        }
        var lo = _verts[0];
        var hi = lo;
        for (var i = 1; i < _vertCount; i++)
        {
            lo = Vector2.Min(lo, _verts[i]);
            hi = Vector2.Max(hi, _verts[i]);
        }
        _min = lo;
        _max = hi;
    }

    internal void EnsureVerts(int count)
    {
        if (_verts.Length < count) _verts = new Vector2[count];
        _vertCount = count;
    }
}

/// <summary>A rectangle of <see cref="size"/> around <see cref="Collider2D.offset"/>.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 size = Vector2.One;

    internal override void UpdateShape()
    {
        var m = transform.localToWorldMatrix;
        var h = size * 0.5f;
        EnsureVerts(4);
        _isCircle = false;
        _verts[0] = Vector2.Transform(offset + new Vector2(-h.X, -h.Y), m);
        _verts[1] = Vector2.Transform(offset + new Vector2(h.X, -h.Y), m);
        _verts[2] = Vector2.Transform(offset + new Vector2(h.X, h.Y), m);
        _verts[3] = Vector2.Transform(offset + new Vector2(-h.X, h.Y), m);
        SetPolygonBounds(m.M43);
    }
}

/// <summary>A circle of <see cref="radius"/>; under uneven scale the larger of the x/y scales applies.</summary>
public sealed class CircleCollider2D : Collider2D
{
    public float radius = 0.5f;

    internal override void UpdateShape()
    {
        var m = transform.localToWorldMatrix;
        var s = transform.lossyScale;
        _isCircle = true;
        _vertCount = 0;
        _center = Vector2.Transform(offset, m);
        _radius = MathF.Abs(radius) * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        _min = _center - new Vector2(_radius);
        _max = _center + new Vector2(_radius);
        _z = m.M43;
    }
}

/// <summary>
/// A closed outline through <see cref="points"/> (local space, one path, convex or not). Fewer than three points
/// make an empty shape that touches nothing.
/// </summary>
public sealed class PolygonCollider2D : Collider2D
{
    public Vector2[] points =
    {
        new(-0.5f, -0.5f), new(0.5f, -0.5f), new(0.5f, 0.5f), new(-0.5f, 0.5f),
    };

    internal override void UpdateShape()
    {
        var m = transform.localToWorldMatrix;
        var src = points ?? Array.Empty<Vector2>();
        _isCircle = false;
        if (src.Length < 3)
        {
            _vertCount = 0;
            SetPolygonBounds(m.M43);
            return;
        }
        EnsureVerts(src.Length);
        for (var i = 0; i < src.Length; i++) _verts[i] = Vector2.Transform(src[i] + offset, m);
        SetPolygonBounds(m.M43);
    }
}
