namespace Engine.Rendering;

/// <summary>
/// A texture whose pixels change at run time (erasable layers, generated art). Writers change <see cref="rgba"/>
/// and mark the rectangle they touched; the backend uploads only that rectangle and never reads pixels back.
/// </summary>
public sealed class DynamicTexture : Asset
{
    public readonly int width;
    public readonly int height;
    public readonly byte[] rgba;
    private int _dx0 = int.MaxValue, _dy0 = int.MaxValue, _dx1 = -1, _dy1 = -1;

    /// <summary>Backend texture handle, owned by the backend.</summary>
    public object? handle;

    public DynamicTexture(string name, int width, int height, byte[]? rgba = null)
    {
        this.name = name;
        this.width = width;
        this.height = height;
        this.rgba = rgba ?? new byte[width * height * 4];
        MarkDirty(0, 0, width, height);
    }

    /// <summary>Marks pixels [x, x+w) × [y, y+h) (top row first) as changed.</summary>
    public void MarkDirty(int x, int y, int w, int h)
    {
        if (w <= 0 || h <= 0) return;
        _dx0 = Math.Min(_dx0, Math.Max(0, x));
        _dy0 = Math.Min(_dy0, Math.Max(0, y));
        _dx1 = Math.Max(_dx1, Math.Min(width, x + w));
        _dy1 = Math.Max(_dy1, Math.Min(height, y + h));
    }

    /// <summary>The changed rectangle since the last call (x, y, w, h), or false when nothing changed.</summary>
    public bool TryTakeDirty(out int x, out int y, out int w, out int h)
    {
        if (_dx1 < 0) { x = y = w = h = 0; return false; }
        x = _dx0; y = _dy0; w = _dx1 - _dx0; h = _dy1 - _dy0;
        _dx0 = _dy0 = int.MaxValue;
        _dx1 = _dy1 = -1;
        return w > 0 && h > 0;
    }
}

public enum DrawKind : byte { Quad, Mesh, Line, Text }

public enum TextAlign : byte { Left, Center, Right }

/// <summary>One vertex of a mesh draw: position (world or screen), texture coordinate (0..1, v down) and tint
/// (multiplied by the item's colour).</summary>
public struct DrawVertex
{
    public Vector2 position;
    public Vector2 uv;
    public Color color;
    public DrawVertex(Vector2 position, Vector2 uv, Color color) { this.position = position; this.uv = uv; this.color = color; }
}

/// <summary>
/// One thing to draw, already in draw order. Positions are world units in a camera pass and pixels
/// (origin bottom left) in the interface and overlay passes.
/// Quad: corners p0..p3 = bottom-left, bottom-right, top-right, top-left, with uv0/uv1 the texture rectangle
/// (u0,v0 top-left .. u1,v1 bottom-right, v down). A quad without a texture is a flat colour; a textured quad of zero
/// alpha draws nothing but keeps its texture ready at that size.
/// </summary>
public struct DrawItem
{
    public DrawKind kind;
    /// <summary>A <see cref="Sprite"/> or a <see cref="DynamicTexture"/>, or null for flat colour.</summary>
    public object? texture;
    public Color color;
    public Vector2 p0, p1, p2, p3;
    public Vector2 uv0, uv1;
    /// <summary>Mesh: vertices and triangle indices (shared arrays, not owned by the item).</summary>
    public DrawVertex[]? vertices;
    public int[]? indices;
    public int vertexCount, indexCount;
    /// <summary>Line: points and width.</summary>
    public Vector2[]? points;
    public int pointCount;
    public float width;
    public bool loop;
    /// <summary>Text: string, font (null = default), size (world units or pixels) and alignment at p0. p0 is the top of
    /// the first line at the aligned x (left edge, centre or right edge); lines are fontSize apart, going down.</summary>
    public string? text;
    public Font? font;
    public float fontSize;
    public TextAlign align;
    /// <summary>Scissor for interface items (x, y, w, h in pixels, bottom-left origin); w &lt;= 0 means none.</summary>
    public System.Numerics.Vector4 clip;

    public static DrawItem Quad(object? texture, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Color color) => new()
    {
        kind = DrawKind.Quad, texture = texture, p0 = p0, p1 = p1, p2 = p2, p3 = p3,
        uv0 = Vector2.Zero, uv1 = Vector2.One, color = color,
    };

    /// <summary>An axis-aligned rectangle from min to max.</summary>
    public static DrawItem Rect(object? texture, Vector2 min, Vector2 max, Color color) =>
        Quad(texture, min, new Vector2(max.X, min.Y), max, new Vector2(min.X, max.Y), color);
}

/// <summary>The items of one camera: where it looks, what it clears to, what it draws.</summary>
public sealed class CameraPass
{
    public Vector2 center;
    public float orthographicSize;
    public float rotationDegrees;
    public bool clear;
    public Color clearColor;
    public readonly List<DrawItem> items = new(1024);
}

/// <summary>
/// Everything a backend draws for one frame, in order: each camera pass by depth, then the interface,
/// then the full-screen overlay (ads, consent). Rebuilt every frame by <see cref="RenderWorld"/>.
/// </summary>
public sealed class DrawList
{
    private readonly List<CameraPass> _passPool = new();
    public readonly List<CameraPass> cameras = new();
    public readonly List<DrawItem> ui = new(512);
    public readonly List<DrawItem> overlay = new(64);
    public Color background = Color.black;

    public void Clear()
    {
        foreach (var p in cameras) { p.items.Clear(); _passPool.Add(p); }
        cameras.Clear();
        ui.Clear();
        overlay.Clear();
    }

    public CameraPass AddCamera()
    {
        CameraPass p;
        if (_passPool.Count > 0) { p = _passPool[^1]; _passPool.RemoveAt(_passPool.Count - 1); }
        else p = new CameraPass();
        cameras.Add(p);
        return p;
    }
}

/// <summary>What the frame loop needs of a backend (window, headless or test).</summary>
public interface IBackend : IDisposable
{
    /// <summary>False once the user closed the window (or the headless frame budget ran out).</summary>
    bool IsRunning { get; }
    /// <summary>Reads input and window size for the coming frame; returns the frame's delta time in seconds.</summary>
    float BeginFrame();
    /// <summary>Draws the frame's list.</summary>
    void Present(DrawList list);
    /// <summary>The window has the desktop's input focus (read once a frame; the game's focus changes follow it).</summary>
    bool IsFocused => true;
}
