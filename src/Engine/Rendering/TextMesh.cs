using Engine.Tweening;
using Engine.Rendering;
using Engine.UI;

namespace Engine;

/// <summary>
/// Text drawn in the world (labels, read-outs). <see cref="fontSize"/> is the line height in world units,
/// scaled by <see cref="characterSize"/> and the object's vertical scale. Lines are split on '\n'.
/// </summary>
public sealed class TextMesh : Renderer, IColorTweenable
{
    public string text = "";
    /// <summary>Null: the backend's default font.</summary>
    public Font? font;
    public float fontSize = 0.5f;
    public float characterSize = 1f;
    public Color color = Color.white;
    Color IColorTweenable.color { get => color; set => color = value; }
    public TextAnchor anchor = TextAnchor.MiddleCenter;

    private TextMeasureCache _measured;

    protected internal override bool HasContent => !string.IsNullOrEmpty(text);

    /// <summary>Line height in world units.</summary>
    public float lineHeight => fontSize * characterSize * MathF.Abs(transform.lossyScale.Y);

    public TextAlign horizontalAlign => ((int)anchor % 3) switch { 0 => TextAlign.Left, 1 => TextAlign.Center, _ => TextAlign.Right };

    private int LineCount()
    {
        var lines = 1;
        var s = text ?? "";
        for (var i = 0; i < s.Length; i++)
            if (s[i] == '\n') lines++;
        return lines;
    }

    /// <summary>Width of the widest line at line height <paramref name="h"/> (cached until text, font or size change).</summary>
    private float BlockWidth(float h) => _measured.Measure(text ?? "", font, h).X;

    /// <summary>Top of the first line at the alignment point.</summary>
    private Vector2 TopAnchorPoint(float h, int lines)
    {
        var p = transform.position;
        var row = (int)anchor / 3;
        var top = row switch { 0 => p.Y, 1 => p.Y + lines * h * 0.5f, _ => p.Y + lines * h };
        return new Vector2(p.X, top);
    }

    public override Bounds bounds
    {
        get
        {
            var h = lineHeight;
            var lines = LineCount();
            var top = TopAnchorPoint(h, lines);
            var w = BlockWidth(h);
            var left = horizontalAlign switch { TextAlign.Left => top.X, TextAlign.Center => top.X - w * 0.5f, _ => top.X - w };
            return Bounds.FromMinMax(new Vector2(left, top.Y - lines * h), new Vector2(left + w, top.Y));
        }
    }

    public override void Emit(List<DrawItem> into, Camera cam)
    {
        if (string.IsNullOrEmpty(text)) return;
        var h = lineHeight;
        var lines = LineCount();
        into.Add(new DrawItem
        {
            kind = DrawKind.Text,
            text = text,
            font = font,
            fontSize = h,
            align = horizontalAlign,
            color = color,
            p0 = TopAnchorPoint(h, lines),
        });
    }
}
