using Engine.Rendering;
using Engine.Tweening;
using Matrix3x2 = System.Numerics.Matrix3x2;

namespace Engine.UI;

/// <summary>Where content sits in a box: upper, middle or lower row; left, centre or right column.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

internal static class AnchorMath
{
    /// <summary>0 left, 0.5 centre, 1 right.</summary>
    public static float Horizontal(TextAnchor a) => ((int)a % 3) * 0.5f;

    /// <summary>0 upper, 0.5 middle, 1 lower (measured downwards).</summary>
    public static float VerticalFromTop(TextAnchor a) => ((int)a / 3) * 0.5f;
}

/// <summary>What a graphic draws with: its place on the screen and the state handed down the hierarchy.</summary>
internal struct UINode
{
    public Graphic graphic;
    public Matrix3x2 toScreen;
    public UIRect rect;
    public float alpha;
    /// <summary>Scissor in screen pixels (w &lt;= 0: none).</summary>
    public System.Numerics.Vector4 clip;
    /// <summary>The pointer can hit this graphic (target on, every group above lets rays through).</summary>
    public bool raycast;
    public float referencePixelsPerUnit;
}

/// <summary>Something an interface object draws. Needs a <see cref="RectTransform"/> (added when missing).</summary>
public abstract class Graphic : Component, IColorTweenable
{
    public Color color = Color.white;
    /// <summary>Whether the pointer can hit this graphic.</summary>
    public bool raycastTarget = true;

    /// <summary>Extra tint from control state (pressed, disabled), kept apart from <see cref="color"/> so colour tweens and
    /// state changes don't fight.</summary>
    internal Color _stateTint = Color.white;

    private RectTransform? _rect;

    public RectTransform rectTransform => _rect is not null && !_rect.IsDestroyed ? _rect : (_rect = gameObject.GetRect());

    protected internal override void Awake() => _rect = gameObject.GetRect();

    Color IColorTweenable.color { get => color; set => color = value; }

    internal Color FinalColor(float alpha)
    {
        var c = color * _stateTint;
        c.a *= alpha;
        return c;
    }

    internal abstract void Emit(List<DrawItem> into, in UINode node);

    private protected static Vector2 P(in UINode n, float x, float y) => Vector2.Transform(new Vector2(x, y), n.toScreen);
}

public enum ImageType { Simple, Sliced, Filled }

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>Fill origins: for <see cref="FillMethod.Horizontal"/> 0 = left, 1 = right; for <see cref="FillMethod.Vertical"/>
/// 0 = bottom, 1 = top; for <see cref="FillMethod.Radial360"/> 0 = bottom, 1 = right, 2 = top, 3 = left.</summary>
public static class FillOrigin
{
    public const int Left = 0, Right = 1;
    public const int Bottom = 0, Top = 1;
    public const int RadialBottom = 0, RadialRight = 1, RadialTop = 2, RadialLeft = 3;
}

/// <summary>
/// A sprite (or a flat colour without one) in its box: stretched (<see cref="ImageType.Simple"/>), nine-sliced by the
/// sprite's borders (<see cref="ImageType.Sliced"/>), or partly filled (<see cref="ImageType.Filled"/>) from an edge or
/// as a clock sweep.
/// </summary>
public sealed class Image : Graphic, IFillTweenable
{
    public Sprite? sprite;
    public ImageType type;
    public FillMethod fillMethod = FillMethod.Radial360;
    public int fillOrigin;
    public float fillAmount = 1f;
    public bool fillClockwise = true;
    /// <summary>Simple and filled images keep the sprite's aspect, centred in the box.</summary>
    public bool preserveAspect;

    // Radial fills are drawn as a fan; the arrays are reused every frame and read by the backend before the next.
    float IFillTweenable.fillAmount { get => fillAmount; set => fillAmount = value; }

    private DrawVertex[]? _fan;
    private int[]? _fanIndices;

    internal override void Emit(List<DrawItem> into, in UINode node)
    {
        var c = FinalColor(node.alpha);
        if (c.a <= 0f) return;
        var r = node.rect;
        if (r.width <= 0f || r.height <= 0f) return;
        switch (type)
        {
            case ImageType.Sliced when sprite is not null && sprite.border != default:
                EmitSliced(into, in node, r, c);
                break;
            case ImageType.Filled:
                EmitFilled(into, in node, AspectRect(r), c);
                break;
            default:
                Quad(into, in node, AspectRect(r), Vector2.Zero, Vector2.One, c);
                break;
        }
    }

    private UIRect AspectRect(UIRect r)
    {
        if (!preserveAspect || sprite is null || sprite.pixelWidth <= 0 || sprite.pixelHeight <= 0) return r;
        var aspect = (float)sprite.pixelWidth / sprite.pixelHeight;
        if (r.width / r.height > aspect)
        {
            var w = r.height * aspect;
            return new UIRect(r.x + (r.width - w) * 0.5f, r.y, w, r.height);
        }
        var h = r.width / aspect;
        return new UIRect(r.x, r.y + (r.height - h) * 0.5f, r.width, h);
    }

    /// <summary>A quad over local rectangle <paramref name="r"/> with texture rectangle uv0 (top left) .. uv1 (bottom right).</summary>
    private void Quad(List<DrawItem> into, in UINode node, UIRect r, Vector2 uv0, Vector2 uv1, Color c)
    {
        if (r.width <= 0f || r.height <= 0f) return;
        var item = DrawItem.Quad(sprite, P(node, r.xMin, r.yMin), P(node, r.xMax, r.yMin), P(node, r.xMax, r.yMax), P(node, r.xMin, r.yMax), c);
        item.uv0 = uv0;
        item.uv1 = uv1;
        item.clip = node.clip;
        into.Add(item);
    }

    private void EmitSliced(List<DrawItem> into, in UINode node, UIRect r, Color c)
    {
        var s = sprite!;
        var b = s.border; // left, bottom, right, top in sprite pixels
        var unitsPerPixel = s.pixelsPerUnit > 0f ? node.referencePixelsPerUnit / s.pixelsPerUnit : 1f;
        float left = b.X * unitsPerPixel, bottom = b.Y * unitsPerPixel, right = b.Z * unitsPerPixel, top = b.W * unitsPerPixel;
        if (left + right > r.width && left + right > 0f)
        {
            var k = r.width / (left + right);
            left *= k; right *= k;
        }
        if (bottom + top > r.height && bottom + top > 0f)
        {
            var k = r.height / (bottom + top);
            bottom *= k; top *= k;
        }
        var pw = Math.Max(1, s.pixelWidth);
        var ph = Math.Max(1, s.pixelHeight);
        Span<float> xs = stackalloc float[] { r.xMin, r.xMin + left, r.xMax - right, r.xMax };
        Span<float> ys = stackalloc float[] { r.yMin, r.yMin + bottom, r.yMax - top, r.yMax };
        Span<float> us = stackalloc float[] { 0f, b.X / pw, 1f - b.Z / pw, 1f };
        // v runs down from the top of the sprite.
        Span<float> vs = stackalloc float[] { 1f, 1f - b.Y / ph, b.W / ph, 0f };
        for (var j = 0; j < 3; j++)
        for (var i = 0; i < 3; i++)
        {
            var cell = new UIRect(xs[i], ys[j], xs[i + 1] - xs[i], ys[j + 1] - ys[j]);
            Quad(into, in node, cell, new Vector2(us[i], vs[j + 1]), new Vector2(us[i + 1], vs[j]), c);
        }
    }

    private void EmitFilled(List<DrawItem> into, in UINode node, UIRect r, Color c)
    {
        var fill = MathX.Clamp01(fillAmount);
        if (fill <= 0f)
        {
            // An empty fill still sends its whole box, invisible, so the backend has the picture ready before the
            // first sliver shows (a progress bar's first moment of progress would otherwise rasterise mid-stroke).
            if (sprite is not null) Quad(into, in node, r, Vector2.Zero, Vector2.One, c.WithAlpha(0f));
            return;
        }
        switch (fillMethod)
        {
            case FillMethod.Horizontal:
            {
                var w = r.width * fill;
                if (fillOrigin == FillOrigin.Right)
                    Quad(into, in node, new UIRect(r.xMax - w, r.y, w, r.height), new Vector2(1f - fill, 0f), Vector2.One, c);
                else
                    Quad(into, in node, new UIRect(r.x, r.y, w, r.height), Vector2.Zero, new Vector2(fill, 1f), c);
                break;
            }
            case FillMethod.Vertical:
            {
                var h = r.height * fill;
                if (fillOrigin == FillOrigin.Top)
                    Quad(into, in node, new UIRect(r.x, r.yMax - h, r.width, h), Vector2.Zero, new Vector2(1f, fill), c);
                else
                    Quad(into, in node, new UIRect(r.x, r.y, r.width, h), new Vector2(0f, 1f - fill), Vector2.One, c);
                break;
            }
            default:
                if (fill >= 1f) Quad(into, in node, r, Vector2.Zero, Vector2.One, c);
                else EmitRadial(into, in node, r, fill, c);
                break;
        }
    }

    /// <summary>
    /// A clock sweep as a fan from the centre. Angles are taken in the unit square the box maps to, so a fill of
    /// one half covers exactly half the box whatever its proportions.
    /// </summary>
    private void EmitRadial(List<DrawItem> into, in UINode node, UIRect r, float fill, Color c)
    {
        _fan ??= new DrawVertex[8];
        _fanIndices ??= new int[18];
        var start = (fillOrigin & 3) switch
        {
            FillOrigin.RadialRight => 0f,
            FillOrigin.RadialTop => MathF.PI * 0.5f,
            FillOrigin.RadialLeft => MathF.PI,
            _ => -MathF.PI * 0.5f,
        };
        var dir = fillClockwise ? -1f : 1f;
        var sweep = fill * MathF.PI * 2f;

        var n = 0;
        _fan[n++] = FanVertex(in node, r, 0f, 0f, c);
        _fan[n++] = FanVertex(in node, r, start, c);
        // Corners of the square (at 45° + k·90°) passed on the way, nearest first.
        Span<float> passed = stackalloc float[4];
        var count = 0;
        for (var k = 0; k < 4; k++)
        {
            var corner = MathF.PI * 0.25f + k * MathF.PI * 0.5f;
            var rel = (dir * (corner - start)) % (MathF.PI * 2f);
            if (rel < 0f) rel += MathF.PI * 2f;
            if (rel <= 1e-5f || rel >= sweep) continue;
            var at = count++;
            passed[at] = rel;
            while (at > 0 && passed[at - 1] > passed[at]) { (passed[at - 1], passed[at]) = (passed[at], passed[at - 1]); at--; }
        }
        for (var i = 0; i < count; i++) _fan[n++] = FanVertex(in node, r, start + dir * passed[i], c);
        _fan[n++] = FanVertex(in node, r, start + dir * sweep, c);

        var ni = 0;
        for (var i = 1; i < n - 1; i++)
        {
            _fanIndices[ni++] = 0;
            _fanIndices[ni++] = i;
            _fanIndices[ni++] = i + 1;
        }
        into.Add(new DrawItem
        {
            kind = DrawKind.Mesh,
            texture = sprite,
            // Vertices carry the tint; the item colour stays white so it isn't applied twice.
            color = Color.white,
            vertices = _fan,
            vertexCount = n,
            indices = _fanIndices,
            indexCount = ni,
            clip = node.clip,
        });
    }

    private static DrawVertex FanVertex(in UINode node, UIRect r, float angle, Color c)
    {
        var (sin, cos) = MathF.SinCos(angle);
        var k = 1f / MathF.Max(MathF.Abs(cos), MathF.Abs(sin));
        return FanVertex(in node, r, cos * k, sin * k, c);
    }

    /// <summary>Vertex at unit-square coordinates (-1..1 each way).</summary>
    private static DrawVertex FanVertex(in UINode node, UIRect r, float nx, float ny, Color c)
    {
        nx = MathX.Clamp(nx, -1f, 1f);
        ny = MathX.Clamp(ny, -1f, 1f);
        var center = r.center;
        var local = new Vector2(center.X + nx * r.width * 0.5f, center.Y + ny * r.height * 0.5f);
        var uv = new Vector2((nx + 1f) * 0.5f, 1f - (ny + 1f) * 0.5f);
        return new DrawVertex(Vector2.Transform(local, node.toScreen), uv, c);
    }
}

/// <summary>
/// Measures text for layout. The backend that draws text installs <see cref="Measurer"/>; without one an estimate is
/// used (half an em per character, one em per line).
/// </summary>
public static class TextMetrics
{
    /// <summary>Size of a string drawn at a font size (same units in and out).</summary>
    public static Func<string, Font?, float, Vector2>? Measurer;

    public static Vector2 Measure(string text, Font? font, float fontSize)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0f) return Vector2.Zero;
        var m = Measurer;
        if (m is not null)
        {
            try { return m(text, font, fontSize); }
            catch (Exception ex) { Log.Exception(ex, "Measuring text"); }
        }
        int lines = 1, longest = 0, current = 0;
        foreach (var ch in text)
        {
            if (ch == '\n') { lines++; current = 0; continue; }
            if (++current > longest) longest = current;
        }
        return new Vector2(longest * fontSize * 0.5f, lines * fontSize);
    }
}

/// <summary>
/// The size of the text last measured, measured again only when the text, font or size differ from that time. It
/// remembers its answer, so keep it in a field that is not read-only.
/// </summary>
internal struct TextMeasureCache
{
    private string? _text;
    private Font? _font;
    private float _size;
    private Vector2 _measured;

    public Vector2 Measure(string text, Font? font, float size)
    {
        if (!ReferenceEquals(text, _text) || _font != font || _size != size)
        {
            _measured = TextMetrics.Measure(text, font, size);
            _text = text;
            _font = font;
            _size = size;
        }
        return _measured;
    }
}

/// <summary>A text label in its box, aligned by <see cref="alignment"/>; <see cref="fontSize"/> is in canvas units.</summary>
public sealed class Text : Graphic
{
    public string text = "";
    public Font? font;
    public float fontSize = 40f;
    public TextAnchor alignment = TextAnchor.MiddleCenter;

    private TextMeasureCache _measured;

    public Text() { raycastTarget = false; }

    /// <summary>Size of the text in canvas units (cached until the text, font or size change).</summary>
    public Vector2 preferredSize => _measured.Measure(text ?? "", font, fontSize);

    internal override void Emit(List<DrawItem> into, in UINode node)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0f) return;
        var c = FinalColor(node.alpha);
        if (c.a <= 0f) return;
        var r = node.rect;
        var block = preferredSize;
        var h = AnchorMath.Horizontal(alignment);
        var v = AnchorMath.VerticalFromTop(alignment);
        // The text is placed by the top of its block at the aligned x.
        var x = r.xMin + r.width * h;
        var top = r.yMax - (r.height - block.Y) * v;
        var m = node.toScreen;
        var scale = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12);
        if (scale <= 0f) return;
        into.Add(new DrawItem
        {
            kind = DrawKind.Text,
            text = text,
            font = font,
            fontSize = fontSize * scale,
            align = h < 0.25f ? TextAlign.Left : h > 0.75f ? TextAlign.Right : TextAlign.Center,
            p0 = Vector2.Transform(new Vector2(x, top), m),
            color = c,
            clip = node.clip,
        });
    }
}
