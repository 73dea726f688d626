namespace Engine.Scratch;

/// <summary>How finely an erasable layer is tracked, relative to its sprite's pixels.</summary>
public enum ScratchQuality { Low, Medium, High }

public static class ScratchQualityExtensions
{
    /// <summary>Mask resolution as a fraction of the sprite's pixel size: Low 0.25, Medium 0.5, High 1.</summary>
    public static float ResolutionScale(this ScratchQuality quality) => quality switch
    {
        ScratchQuality.Low => 0.25f,
        ScratchQuality.Medium => 0.5f,
        _ => 1f,
    };

    /// <summary>Mask size for a sprite of the given pixel size (each side rounded up, at least 1).</summary>
    public static (int Width, int Height) MaskSize(this ScratchQuality quality, int spriteWidth, int spriteHeight)
    {
        float scale = quality.ResolutionScale();
        return (Scaled(spriteWidth, scale), Scaled(spriteHeight, scale));
    }

    private static int Scaled(int size, float scale) => Math.Max(1, (int)MathF.Ceiling(Math.Max(size, 1) * scale));
}
