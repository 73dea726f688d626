/*
 * Deforms a sprite by tying a grid of vertices to bones and recomputing their world positions from
 * the bones' current poses. Rebind lays out the grid, picks a bone per vertex and records the
 * offsets and the inputs it used; NeedsRebind compares those inputs with the public fields.
 * PrepareDraw rebinds if needed, moves the vertices and refreshes the cached bounds, so it has to
 * run before PreparedBounds and Emit, which read its results. The mesh arrays are kept between
 * frames and overwritten in place.
 */
using Engine.Tweening;
using Engine.Rendering;

namespace Engine;

/// <summary>
/// A sprite drawn as a grid mesh (<see cref="columns"/> × <see cref="rows"/> cells) whose vertices follow bones, for
/// squash and stretch of soft parts. At bind time each vertex is attached to its nearest bone (a transform in
/// <see cref="bones"/>) with its offset in that bone's space; each frame it is placed at bone.localToWorld(offset).
/// With no bones the grid simply follows this object.
/// </summary>
public sealed class SkinnedSprite : Renderer, IColorTweenable
{
    public Sprite? sprite;
    public Color color = Color.white;
    Color IColorTweenable.color { get => color; set => color = value; }
    public int columns = 4;
    public int rows = 4;
    /// <summary>
    /// Changes are noticed by array reference only. After replacing an entry in place, call Rebind,
    /// or vertices keep offsets measured from the former bone.
    /// </summary>
    public Transform?[] bones = Array.Empty<Transform?>();

    private DrawVertex[] _vertices = Array.Empty<DrawVertex>();
    private int[] _indices = Array.Empty<int>();
    /// <summary>
    /// Per vertex, an index into the bone array, or -1 when no usable bone was found and the vertex
    /// follows this object.
    /// </summary>
    private int[] _boneOf = Array.Empty<int>();
    private Vector3[] _offsets = Array.Empty<Vector3>();
    private Matrix4x4[] _boneMatrices = Array.Empty<Matrix4x4>();
    private Bounds _meshBounds;
    private bool _bound;
    private Sprite? _boundSprite;
    private Transform?[]? _boundBones;
    private int _boundColumns, _boundRows;

    public int vertexCount => _bound ? _vertices.Length : 0;

    /// <summary>World position of a grid vertex (column i, row j from the bottom left) as of the last update.</summary>
    public Vector2 GetVertex(int column, int row)
    {
        var i = row * (_boundColumns + 1) + column;
        // The index test alone is not enough: on a 4-column grid, column 5 of row 0 gives index 5,
        // the first vertex of row 1. The unsigned casts turn negatives into huge values, so they
        // fail the same comparisons.
        return (uint)i < (uint)_vertices.Length && (uint)column <= (uint)_boundColumns ? _vertices[i].position : Vector2.Zero;
    }

    protected internal override bool HasContent => sprite is not null;
    protected internal override object? SortTexture => sprite is null ? null : sprite.texture ?? sprite;

    protected internal override void Start()
    {
        // Binding here makes the pose at start the rest pose, unless a matching binding already
        // exists.
        if (sprite is not null && NeedsRebind) Rebind();
    }

    /// <summary>Takes the current pose of the bones as the rest pose.</summary>
    public void Rebind()
    {
        var s = sprite;
        if (s is null) { _bound = false; return; }
        var cols = Math.Clamp(columns, 1, 256);
        var rws = Math.Clamp(rows, 1, 256);
        if (cols != columns || rws != rows)
            Log.Warning($"SkinnedSprite on {gameObject.Path}: grid {columns}x{rows} clamped to {cols}x{rws}.");
        var vcount = (cols + 1) * (rws + 1);
        // Different shapes can share a count (3x1 and 1x3 both have 8 vertices); reuse still works
        // because the loops below rewrite all entries.
        if (_vertices.Length != vcount)
        {
            _vertices = new DrawVertex[vcount];
            _boneOf = new int[vcount];
            _offsets = new Vector3[vcount];
        }
        if (_indices.Length != cols * rws * 6) _indices = new int[cols * rws * 6];
        var boneList = bones ?? Array.Empty<Transform?>();
        if (_boneMatrices.Length != boneList.Length) _boneMatrices = new Matrix4x4[boneList.Length];

        var (min, max) = s.localBounds;
        var self = transform.localToWorldMatrix;
        for (var j = 0; j <= rws; j++)
        {
            var fy = (float)j / rws;
            for (var i = 0; i <= cols; i++)
            {
                var fx = (float)i / cols;
                var k = j * (cols + 1) + i;
                var local = new Vector3(min.X + (max.X - min.X) * fx, min.Y + (max.Y - min.Y) * fy, 0f);
                var world = Vector3.Transform(local, self);
                var best = -1;
                var bestDist = float.MaxValue;
                for (var b = 0; b < boneList.Length; b++)
                {
                    var bone = boneList[b];
                    if (bone is null || bone.IsDestroyed) continue;
                    var bp = bone.position;
                    // Squared distance in the XY plane, Z ignored. With the strict comparison
                    // below, the lower index wins a tie.
                    var d = (bp.X - world.X) * (bp.X - world.X) + (bp.Y - world.Y) * (bp.Y - world.Y);
                    if (d < bestDist) { bestDist = d; best = b; }
                }
                _boneOf[k] = best;
                // Going through the bone's inverse matrix means its unchanged pose maps the offset
                // back to this same world point, so binding causes no jump.
                _offsets[k] = best < 0 ? local : Vector3.Transform(world, boneList[best]!.worldToLocalMatrix);
                _vertices[k] = new DrawVertex(new Vector2(world.X, world.Y), new Vector2(fx, 1f - fy), Color.white);
            }
        }
        var n = 0;
        for (var j = 0; j < rws; j++)
        {
            for (var i = 0; i < cols; i++)
            {
                var v00 = j * (cols + 1) + i;
                var v10 = v00 + 1;
                var v01 = v00 + cols + 1;
                var v11 = v01 + 1;
                // Two triangles sharing the v00-v11 diagonal. With 4 columns the first cell gives
                // 0,1,6 and 0,6,5.
                _indices[n++] = v00; _indices[n++] = v10; _indices[n++] = v11;
                _indices[n++] = v00; _indices[n++] = v11; _indices[n++] = v01;
            }
        }
        _boundSprite = s;
        _boundBones = bones;
        _boundColumns = cols;
        _boundRows = rws;
        _bound = true;
    }

    private bool NeedsRebind =>
        !_bound || !ReferenceEquals(_boundSprite, sprite) || !ReferenceEquals(_boundBones, bones)
        || _boundColumns != columns || _boundRows != rows;

    /// <summary>Places every vertex from its bone's current pose.</summary>
    protected internal override void PrepareDraw()
    {
        if (sprite is null) return;
        if (NeedsRebind) Rebind();
        var boneList = _boundBones ?? Array.Empty<Transform?>();
        for (var b = 0; b < boneList.Length && b < _boneMatrices.Length; b++)
        {
            var bone = boneList[b];
            // Matrices are fetched once per bone here, not once per vertex below.
            _boneMatrices[b] = bone is null || bone.IsDestroyed ? transform.localToWorldMatrix : bone.localToWorldMatrix;
        }
        var self = transform.localToWorldMatrix;
        // Inverted extremes, so the first vertex sets both corners.
        Vector2 lo = new(float.MaxValue), hi = new(float.MinValue);
        for (var k = 0; k < _vertices.Length; k++)
        {
            var b = _boneOf[k];
            var w = Vector3.Transform(_offsets[k], b < 0 ? self : _boneMatrices[b]);
            var p = new Vector2(w.X, w.Y);
            _vertices[k].position = p;
            lo = Vector2.Min(lo, p);
            hi = Vector2.Max(hi, p);
        }
        _meshBounds = _vertices.Length > 0 ? Bounds.FromMinMax(lo, hi) : default;
    }

    public override Bounds bounds
    {
        get
        {
            if (sprite is null) return new Bounds(Vector2.Transform(Vector2.Zero, transform.localToWorldMatrix), Vector2.Zero);
            // Reposes the whole mesh on each read; after PrepareDraw, PreparedBounds gives the
            // stored result without that work.
            PrepareDraw();
            return _meshBounds;
        }
    }

    protected internal override Bounds PreparedBounds => sprite is null ? bounds : _meshBounds;

    public override void Emit(List<DrawItem> into, Camera cam)
    {
        // A fully transparent sprite adds no item, yet HasContent stays true for it.
        if (!_bound || sprite is null || color.a <= 0f) return;
        into.Add(new DrawItem
        {
            kind = DrawKind.Mesh,
            texture = sprite,
            color = color,
            vertices = _vertices,
            indices = _indices,
            vertexCount = _vertices.Length,
            indexCount = _indices.Length,
        });
    }
}
