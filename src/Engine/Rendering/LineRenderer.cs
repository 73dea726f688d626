/*
 * Turns a list of 3D points into one flat line item for the draw list. PrepareDraw projects the
 * points to world XY in a buffer that PreparedBounds measures and Emit hands on, so it has to run
 * before both; RenderWorld.Collect keeps that order, and the bounds property prepares for itself.
 */
using Engine.Rendering;

namespace Engine;

/// <summary>
/// A polyline through <see cref="positions"/>, in world space or the object's local space. The backend draws one
/// width and one colour per line: the averages of the start and end values.
/// </summary>
public sealed class LineRenderer : Renderer
{
    public Vector3[] positions = Array.Empty<Vector3>();
    public bool useWorldSpace = true;
    public float startWidth = 0.1f;
    public float endWidth = 0.1f;
    public Color startColor = Color.white;
    public Color endColor = Color.white;
    /// <summary>Joins the last point back to the first.</summary>
    public bool loop;

    /// <summary>
    /// World XY of the points as of the last PrepareDraw. It can be longer than the line, so
    /// readers go by positionCount, and the emitted item shares this array.
    /// </summary>
    private Vector2[] _points = Array.Empty<Vector2>();

    public int positionCount
    {
        get => positions?.Length ?? 0;
        set
        {
            value = Math.Max(0, value);
            if (positions is null) positions = new Vector3[value];
            else if (positions.Length != value) Array.Resize(ref positions, value);
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        // The unsigned cast makes a negative index huge, so one comparison covers both ends.
        if ((uint)index >= (uint)positionCount)
        {
            Log.Warning($"LineRenderer.SetPosition: index {index} is outside 0..{positionCount - 1} on {gameObject.Path}.");
            return;
        }
        positions[index] = position;
    }

    public Vector3 GetPosition(int index)
    {
        if ((uint)index >= (uint)positionCount)
        {
            Log.Warning($"LineRenderer.GetPosition: index {index} is outside 0..{positionCount - 1} on {gameObject.Path}.");
            return Vector3.Zero;
        }
        return positions[index];
    }

    /// <summary>Copies the points in; the count becomes their number.</summary>
    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        // The count is set first so that the target is long enough for CopyTo, which throws on a
        // short one.
        positionCount = points.Length;
        points.CopyTo(positions);
    }

    public void SetPositions(Vector3[] points) => SetPositions((ReadOnlySpan<Vector3>)(points ?? Array.Empty<Vector3>()));

    /// <summary>Copies as many points as fit into <paramref name="into"/>; returns how many.</summary>
    public int GetPositions(Span<Vector3> into)
    {
        var n = Math.Min(into.Length, positionCount);
        positions.AsSpan(0, n).CopyTo(into);
        return n;
    }


    /// <summary>
    /// One point makes no segment, so the line is skipped before sorting.
    /// </summary>
    protected internal override bool HasContent => positionCount >= 2;

    protected internal override void PrepareDraw()
    {
        var n = positionCount;
        // At least doubles when it grows: going from 4 points to 5 allocates 8. Old contents
        // aren't copied because the loops below rewrite the first n entries.
        if (_points.Length < n) _points = new Vector2[Math.Max(n, _points.Length * 2)];
        if (useWorldSpace)
        {
            for (var i = 0; i < n; i++) _points[i] = new Vector2(positions[i].X, positions[i].Y);
        }
        else
        {
            var m = transform.localToWorldMatrix;
            for (var i = 0; i < n; i++)
            {
                var w = Vector3.Transform(positions[i], m);
                _points[i] = new Vector2(w.X, w.Y);
            }
        }
    }

    public override Bounds bounds
    {
        get
        {
            PrepareDraw();
            return PreparedBounds;
        }
    }

    protected internal override Bounds PreparedBounds
    {
        get
        {
            // Points may have been added since the last PrepareDraw; the smaller count keeps the
            // loop inside the buffer.
            var n = Math.Min(positionCount, _points.Length);
            if (n == 0) return new Bounds(Vector2.Transform(Vector2.Zero, transform.localToWorldMatrix), Vector2.Zero);
            Vector2 lo = _points[0], hi = _points[0];
            for (var i = 1; i < n; i++)
            {
                lo = Vector2.Min(lo, _points[i]);
                hi = Vector2.Max(hi, _points[i]);
            }
            // Half the wider end, so the box covers the drawn line: widths 0.2 and 0.6 pad by 0.3,
            // while the averaged line reaches only 0.2 to each side.
            var pad = new Vector2(MathF.Max(MathF.Abs(startWidth), MathF.Abs(endWidth)) * 0.5f);
            return Bounds.FromMinMax(lo - pad, hi + pad);
        }
    }

    public override void Emit(List<DrawItem> into, Camera cam)
    {
        var n = positionCount;
        // A buffer shorter than the count means the points grew after PrepareDraw, so nothing is
        // emitted.
        if (n < 2 || _points.Length < n) return;
        into.Add(new DrawItem
        {
            kind = DrawKind.Line,
            color = Color.LerpUnclamped(startColor, endColor, 0.5f),
            points = _points,
            pointCount = n,
            width = (startWidth + endWidth) * 0.5f,
            loop = loop,
        });
    }
}
