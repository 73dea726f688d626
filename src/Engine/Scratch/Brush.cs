namespace Engine.Scratch;

/// <summary>
/// An alpha stamp applied to a <see cref="ScratchMask"/>, centred on the stamp point.
/// Immutable once made; make brushes up front, not per stamp.
/// </summary>
public sealed class Brush
{
    public int Width { get; }
    public int Height { get; }

    /// <summary>Row-major alpha, Width*Height bytes. Treat as read-only.</summary>
    public byte[] Alpha { get; }

    /// <summary>The larger side in pixels; stroke spacing is measured against it.</summary>
    public int Diameter => Math.Max(Width, Height);

    /// <summary>Tight bounds of the non-zero alpha inside the brush (empty for an all-zero brush).</summary>
    public PixelRect Footprint { get; }

    private Brush(int width, int height, byte[] alpha)
    {
        Width = width;
        Height = height;
        Alpha = alpha;
        Footprint = FindFootprint(width, height, alpha);
    }

    /// <summary>
    /// Round brush. <paramref name="hardness"/> 1 gives a hard disc, 0 fades all the way from the centre;
    /// in between the rim fades out smoothly over the outer (1 - hardness) of the radius.
    /// </summary>
    public static Brush Circle(int diameter, float hardness = 0.5f)
    {
        if (diameter < 1)
        {
            Log.Warning($"Brush.Circle: diameter {diameter} is too small, using 1.");
            diameter = 1;
        }
        hardness = float.IsFinite(hardness) ? MathX.Clamp01(hardness) : 0.5f;

        var alpha = new byte[diameter * diameter];
        float radius = diameter * 0.5f;
        float inner = radius * hardness;
        float fade = radius - inner;
        for (int y = 0; y < diameter; y++)
        {
            float dy = y + 0.5f - radius;
            for (int x = 0; x < diameter; x++)
            {
                float dx = x + 0.5f - radius;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a;
                if (d <= inner) a = 1f;
                else if (d >= radius) a = 0f;
                else
                {
                    float k = 1f - (d - inner) / fade;
                    a = k * k * (3f - 2f * k);
                }
                alpha[y * diameter + x] = (byte)MathF.Round(a * 255f);
            }
        }
        return new Brush(diameter, diameter, alpha);
    }

    /// <summary>
    /// Brush from a row-major alpha image (copied). A short image is padded with zero alpha and
    /// a bad size falls back to a one-pixel brush; both are logged.
    /// </summary>
    public static Brush FromAlpha(int width, int height, ReadOnlySpan<byte> alpha)
    {
        if (width < 1 || height < 1)
        {
            Log.Error($"Brush.FromAlpha: bad size {width}x{height}, using a one-pixel brush.");
            return new Brush(1, 1, new byte[] { 255 });
        }
        var data = new byte[width * height];
        if (alpha.Length != data.Length)
            Log.Error($"Brush.FromAlpha: got {alpha.Length} alpha bytes for {width}x{height}; missing pixels are left clear.");
        alpha[..Math.Min(alpha.Length, data.Length)].CopyTo(data);
        return new Brush(width, height, data);
    }

    private static PixelRect FindFootprint(int width, int height, byte[] alpha)
    {
        int x0 = width, y0 = height, x1 = -1, y1 = -1;
        for (int y = 0; y < height; y++)
        {
            var row = alpha.AsSpan(y * width, width);
            int first = row.IndexOfAnyExcept((byte)0);
            if (first < 0) continue;
            int last = row.LastIndexOfAnyExcept((byte)0);
            if (first < x0) x0 = first;
            if (last > x1) x1 = last;
            if (y < y0) y0 = y;
            y1 = y;
        }
        return x1 < 0 ? default : new PixelRect(x0, y0, x1 - x0 + 1, y1 - y0 + 1);
    }
}
