using Engine.Tweening;
using Engine.Rendering;

namespace Engine;

public enum SpriteDrawMode { Simple, Sliced }

/// <summary>
/// Draws a sprite around its pivot under the object's transform, tinted by <see cref="color"/>.
/// Sliced mode stretches it to <see cref="size"/> (world units) keeping the nine-slice borders at their natural size.
/// </summary>
public sealed class SpriteRenderer : Renderer, IColorTweenable
{
    public Sprite? sprite;
    /// <summary>Tint multiplied into the sprite, alpha included.</summary>
    public Color color = Color.white;
    Color IColorTweenable.color { get => color; set => color = value; }
    public bool flipX;
    public bool flipY;
    public SpriteDrawMode drawMode;
    /// <summary>Sliced mode: drawn size in local units (zero: the sprite's own size).</summary>
    public Vector2 size;

    private Material? _material;

    /// <summary>This renderer's own material, made on first use; its "_Color" tints the sprite on top of
    /// <see cref="color"/>.</summary>
    public Material material
    {
        get => _material ??= new Material(name + " (instance)");
        set => _material = value;
    }

    public bool HasMaterial => _material is not null;

    private Color DrawColor => _material is { } m && m.HasColor(Material.ColorProperty) ? color * m.color : color;

    protected internal override bool HasContent => sprite is not null;
    protected internal override object? SortTexture => sprite is null ? null : sprite.texture ?? sprite;

    /// <summary>The local rectangle drawn, flips applied.</summary>
    private (Vector2 min, Vector2 max) LocalRect(Sprite s)
    {
        Vector2 min, max;
        if (drawMode == SpriteDrawMode.Sliced)
        {
            var sz = SlicedSize(s);
            min = -s.pivot * sz;
            max = min + sz;
        }
        else (min, max) = s.localBounds;
        if (flipX) (min.X, max.X) = (-max.X, -min.X);
        if (flipY) (min.Y, max.Y) = (-max.Y, -min.Y);
        return (min, max);
    }

    private Vector2 SlicedSize(Sprite s) => size.X > 0f && size.Y > 0f ? size : s.size;

    public override Bounds bounds
    {
        get
        {
            var m = transform.localToWorldMatrix;
            var s = sprite;
            if (s is null) return new Bounds(Vector2.Transform(Vector2.Zero, m), Vector2.Zero);
            var (min, max) = LocalRect(s);
            return LocalRectBounds(m, min, max);
        }
    }

    public override void Emit(List<DrawItem> into, Camera cam)
    {
        var s = sprite;
        if (s is null || DrawColor.a <= 0f) return; // faded out: still counts as in view, nothing to draw
        var m = transform.localToWorldMatrix;
        if (drawMode == SpriteDrawMode.Simple)
        {
            var (min, max) = s.localBounds;
            AddPiece(into, s, m, min, max, Vector2.Zero, Vector2.One);
            return;
        }
        EmitSliced(into, s, m);
    }

    private void EmitSliced(List<DrawItem> into, Sprite s, in Matrix4x4 m)
    {
        var sz = SlicedSize(s);
        var min = -s.pivot * sz;
        var max = min + sz;
        var ppu = s.pixelsPerUnit > 0f ? s.pixelsPerUnit : 100f;
        var pw = Math.Max(1, s.pixelWidth);
        var ph = Math.Max(1, s.pixelHeight);
        var b = s.border; // left, bottom, right, top in pixels
        float bl = Math.Max(0f, b.X), bb = Math.Max(0f, b.Y), br = Math.Max(0f, b.Z), bt = Math.Max(0f, b.W);

        // Borders keep their world size unless the rectangle is too small for both, then they shrink together.
        float wl = bl / ppu, wr = br / ppu, wb = bb / ppu, wt = bt / ppu;
        if (wl + wr > sz.X && wl + wr > 0f) { var k = sz.X / (wl + wr); wl *= k; wr *= k; }
        if (wb + wt > sz.Y && wb + wt > 0f) { var k = sz.Y / (wb + wt); wb *= k; wt *= k; }

        Span<float> xs = stackalloc float[] { min.X, min.X + wl, max.X - wr, max.X };
        Span<float> ys = stackalloc float[] { min.Y, min.Y + wb, max.Y - wt, max.Y };
        Span<float> us = stackalloc float[] { 0f, Math.Min(1f, bl / pw), Math.Max(0f, 1f - br / pw), 1f };
        // v runs down the texture: bottom edge of the rectangle is v = 1.
        Span<float> vs = stackalloc float[] { 1f, Math.Max(0f, 1f - bb / ph), Math.Min(1f, bt / ph), 0f };

        for (var j = 0; j < 3; j++)
        {
            if (ys[j + 1] - ys[j] <= 0f) continue;
            for (var i = 0; i < 3; i++)
            {
                if (xs[i + 1] - xs[i] <= 0f) continue;
                AddPiece(into, s, m, new Vector2(xs[i], ys[j]), new Vector2(xs[i + 1], ys[j + 1]),
                    new Vector2(us[i], vs[j + 1]), new Vector2(us[i + 1], vs[j]));
            }
        }
    }

    /// <summary>One quad of the local rectangle [min, max] with texture rectangle uvTopLeft..uvBottomRight, flips applied.</summary>
    private void AddPiece(List<DrawItem> into, Sprite s, in Matrix4x4 m, Vector2 min, Vector2 max, Vector2 uvTL, Vector2 uvBR)
    {
        if (flipX)
        {
            (min.X, max.X) = (-max.X, -min.X);
            (uvTL.X, uvBR.X) = (uvBR.X, uvTL.X);
        }
        if (flipY)
        {
            (min.Y, max.Y) = (-max.Y, -min.Y);
            (uvTL.Y, uvBR.Y) = (uvBR.Y, uvTL.Y);
        }
        into.Add(LocalQuad(s, m, min, max, uvTL, uvBR, DrawColor));
    }
}
