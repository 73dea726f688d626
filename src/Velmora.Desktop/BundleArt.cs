using System.Text;
using Engine;
using Engine.Art;
using Tandrel.DLCSystem;

namespace Velmora.Desktop;

/// <summary>
/// What the game's bundle loading needs from the executable: the build's development flag (development copies of the
/// vehicle bundles are read first) and the rasteriser for sprites that travel in bundles as SVG with their settings.
/// </summary>
public static class BundleArt
{
#if DEBUG
    public const bool DevelopmentBuild = true;
#else
    public const bool DevelopmentBuild = false;
#endif

    /// <summary>Call once at start-up, after the content loaders are registered (their cache folder is shared).</summary>
    public static void Install()
    {
        LevelSO.isDevelopmentBuild = DevelopmentBuild;
        AssetBundleConverter.SvgSpriteDecoder = Decode;
        AssetBundleConverter.InstallDecoder();
    }

    /// <summary>A sprite from bundled SVG bytes and optional settings JSON; null (logged) when the SVG has no readable size.</summary>
    public static Sprite? Decode(string name, byte[] svg, byte[]? settings)
    {
        if (!SvgRasterizer.TryReadSize(svg, out var w, out var h))
        {
            Log.Error($"Bundled sprite '{name}': the SVG gives no width and height; it is not drawn.");
            return null;
        }
        var meta = settings is null ? SpriteMeta.Default : SpriteMeta.Parse(Encoding.UTF8.GetString(settings), name);
        return ContentLoaders.SvgSprite(name, "", svg, meta,
            Math.Max(1, (int)MathF.Ceiling(w - 1e-3f)), Math.Max(1, (int)MathF.Ceiling(h - 1e-3f)));
    }
}
