namespace Engine.Tweening;

/// <summary>
/// The geometry of a path tween: the start point (where the target was when the tween started) followed by the
/// waypoints, with an arc-length table so that the target moves at an even speed along the curve.
/// Knot k (1..Segments) is the end of segment k-1. Buffers are kept across reuse of the pooled tween.
/// </summary>
internal sealed class PathGeometry
{
    public PathType Type;
    public bool Closed;
    public int Resolution = 10;

    private Vector3[] _raw = new Vector3[8];
    private int _rawCount;
    private Vector3[] _pts = new Vector3[9];
    private Vector3[] _c1 = Array.Empty<Vector3>();
    private Vector3[] _c2 = Array.Empty<Vector3>();
    private float[] _lengths = new float[81];
    private float _total;

    public int Segments { get; private set; }
    public Vector3 StartPoint => _pts[0];
    public Vector3 EndPoint => _pts[Segments];

    /// <summary>Path position (0..Segments) at the last report of waypoints, and the loop it was in.</summary>
    public double LastU;
    public int LastLoop;

    public void Clear()
    {
        _rawCount = 0;
        Segments = 0;
        LastU = 0;
        LastLoop = 0;
        _total = 0f;
    }

    public void SetWaypoints(Vector3[] waypoints, int count)
    {
        if (_raw.Length < count) _raw = new Vector3[count];
        Array.Copy(waypoints, _raw, count);
        _rawCount = count;
    }

    /// <summary>Index, in the waypoints the caller gave, of the point at knot <paramref name="k"/>.</summary>
    public int WaypointIndex(int k) => Type == PathType.CubicBezier ? 3 * (k - 1) + 2 : k - 1;

    public void Build(Vector3 start)
    {
        LastU = 0;
        LastLoop = 0;
        var bezier = Type == PathType.CubicBezier;
        var given = bezier ? _rawCount / 3 : _rawCount;
        var segments = given + (Closed ? 1 : 0);
        Ensure(ref _pts, segments + 1);
        _pts[0] = start;
        if (bezier)
        {
            Ensure(ref _c1, segments);
            Ensure(ref _c2, segments);
            for (var k = 0; k < given; k++)
            {
                _c1[k] = _raw[3 * k];
                _c2[k] = _raw[3 * k + 1];
                _pts[k + 1] = _raw[3 * k + 2];
            }
        }
        else
        {
            for (var k = 0; k < given; k++) _pts[k + 1] = _raw[k];
        }
        if (Closed)
        {
            _pts[segments] = start;
            if (bezier)
            {
                // The closing leg is straight.
                var from = _pts[segments - 1];
                _c1[segments - 1] = Vector3.Lerp(from, start, 1f / 3f);
                _c2[segments - 1] = Vector3.Lerp(from, start, 2f / 3f);
            }
        }
        Segments = segments;

        var res = Resolution;
        var samples = segments * res;
        if (_lengths.Length < samples + 1) _lengths = new float[samples + 1];
        _lengths[0] = 0f;
        var prev = start;
        var total = 0f;
        for (var j = 1; j <= samples; j++)
        {
            var p = Evaluate((double)j / res);
            total += Vector3.Distance(prev, p);
            _lengths[j] = total;
            prev = p;
        }
        _total = total;
    }

    private static void Ensure(ref Vector3[] array, int size)
    {
        if (array.Length < size) array = new Vector3[Math.Max(size, array.Length * 2)];
    }

    /// <summary>Point at fraction <paramref name="p"/> of the path's length; <paramref name="u"/> is its path position.</summary>
    public Vector3 Sample(float p, out double u)
    {
        var n = Segments;
        if (p <= 0f) { u = 0; return _pts[0]; }
        if (p >= 1f) { u = n; return _pts[n]; }
        var res = Resolution;
        var samples = n * res;
        if (_total <= 1e-9f)
        {
            u = p * n;
            return Evaluate(u);
        }
        var target = p * _total;
        int lo = 0, hi = samples;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (_lengths[mid] <= target) lo = mid;
            else hi = mid;
        }
        var span = _lengths[hi] - _lengths[lo];
        var f = span > 1e-9f ? (target - _lengths[lo]) / span : 0f;
        u = (lo + f) / res;
        return Evaluate(u);
    }

    private Vector3 Evaluate(double u)
    {
        var n = Segments;
        var k = (int)u;
        if (k >= n) k = n - 1;
        if (k < 0) k = 0;
        var t = (float)(u - k);
        var a = _pts[k];
        var b = _pts[k + 1];
        switch (Type)
        {
            case PathType.CatmullRom:
            {
                Vector3 p0, p3;
                if (k > 0) p0 = _pts[k - 1];
                else p0 = Closed ? _pts[n - 1] : 2f * a - b;
                if (k + 2 <= n) p3 = _pts[k + 2];
                else p3 = Closed ? _pts[1] : 2f * b - a;
                var t2 = t * t;
                var t3 = t2 * t;
                return 0.5f * (2f * a + (b - p0) * t + (2f * p0 - 5f * a + 4f * b - p3) * t2 + (3f * a - p0 - 3f * b + p3) * t3);
            }
            case PathType.CubicBezier:
            {
                var c1 = _c1[k];
                var c2 = _c2[k];
                var s = 1f - t;
                return s * s * s * a + 3f * s * s * t * c1 + 3f * s * t * t * c2 + t * t * t * b;
            }
            default:
                return a + (b - a) * t;
        }
    }
}
