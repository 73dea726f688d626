namespace Engine.RaylibBackend;

/// <summary>
/// Picks the pixel size a vector sprite is rasterised at. The density a camera needs is
/// <c>screen height / (2 × orthographic size)</c> pixels per world unit; the raster size is the sprite's size on
/// screen rounded up to a whole power of two of its own pixel size (½, 1, 2, 4… ×), never below half of it. So small zoom
/// changes reuse the same texture, and a sprite scaling in from nothing asks for the same one or two sizes on every run,
/// which the raster cache then holds (the sprite is still drawn at its world size; only the raster's resolution snaps).
/// </summary>
public static class RasterSizing
{
    /// <summary>Largest side of a sprite texture.</summary>
    public const int MaxSide = 2048;

    /// <summary>Steps count half powers of two of the sprite's own size; the rasters made are at every
    /// <see cref="StepStride"/>-th, from ½ (-2) to 16× (+8).</summary>
    public const int MinStep = -2;
    public const int MaxStep = 8;
    /// <summary>Rasters are made at whole powers of two: at most 2× more pixels across than the screen shows, which
    /// bilinear filtering still draws crisply.</summary>
    public const int StepStride = 2;

    /// <summary>Screen pixels per world unit for an orthographic camera (0 when the camera is degenerate).</summary>
    public static float PixelsPerUnit(int screenHeight, float orthographicSize) =>
        orthographicSize > 0f && screenHeight > 0 ? screenHeight / (2f * orthographicSize) : 0f;

    /// <summary>
    /// The smallest made step (a multiple of <see cref="StepStride"/>) whose scale (2^(step/2)) covers
    /// <paramref name="scale"/> (needed pixels over own pixels).
    /// </summary>
    public static int StepFor(float scale)
    {
        if (!(scale > 0f) || float.IsNaN(scale)) return MinStep;
        if (float.IsPositiveInfinity(scale)) return MaxStep;
        // A hair of tolerance so that exactly 1:1 stays at step 0 despite float noise.
        var step = (int)MathF.Ceiling((2f * MathF.Log2(scale) - 1e-3f) / StepStride) * StepStride;
        return Math.Clamp(step, MinStep, MaxStep);
    }

    public static float ScaleOf(int step) => MathF.Pow(2f, step * 0.5f);

    /// <summary>Raster size for a sprite of <paramref name="ownWidth"/> × <paramref name="ownHeight"/> at a step, capped at <see cref="MaxSide"/>.</summary>
    public static (int width, int height) SizeAt(int ownWidth, int ownHeight, int step)
    {
        ownWidth = Math.Max(1, ownWidth);
        ownHeight = Math.Max(1, ownHeight);
        var scale = ScaleOf(step);
        var w = (double)ownWidth * scale;
        var h = (double)ownHeight * scale;
        var largest = Math.Max(w, h);
        if (largest > MaxSide)
        {
            w *= MaxSide / largest;
            h *= MaxSide / largest;
        }
        return (Math.Clamp((int)Math.Ceiling(w - 1e-6), 1, MaxSide), Math.Clamp((int)Math.Ceiling(h - 1e-6), 1, MaxSide));
    }

    /// <summary>
    /// The step needed to draw a sprite whose whole picture spans <paramref name="screenWidth"/> × <paramref name="screenHeight"/>
    /// pixels on screen (the larger of the two ratios wins).
    /// </summary>
    public static int StepForScreenSize(int ownWidth, int ownHeight, float screenWidth, float screenHeight)
    {
        var sx = screenWidth / Math.Max(1, ownWidth);
        var sy = screenHeight / Math.Max(1, ownHeight);
        return StepFor(MathF.Max(sx, sy));
    }
}
