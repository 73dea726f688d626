/*
 * Keeps track of the enabled cameras and converts points between screen pixels, viewport fractions
 * and world units. OnEnable and OnDisable maintain the static list that main and allCameras read,
 * so a camera counts only while it is live. The world conversions build on ViewSize, which follows
 * orthographicSize and the current screen aspect. LayerMask gives names to the bits that
 * DrawsLayer tests in cullingMask.
 */
namespace Engine;

public enum CameraClearFlags { SolidColor, Depth, Nothing }

/// <summary>An orthographic camera looking down -Z at the XY plane.</summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";
    private static readonly List<Camera> Live = new();

    public float orthographicSize = 5f;
    public float depth;
    /// <summary>Bit per layer drawn by this camera.</summary>
    public int cullingMask = -1;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f, 1f);
    public CameraClearFlags clearFlags = CameraClearFlags.SolidColor;
    public bool orthographic = true;

    public float aspect => Screen.aspect;
    public int pixelWidth => Screen.width;
    public int pixelHeight => Screen.height;

    public static Camera? main
    {
        get
        {
            // The lowest depth wins, and the strict comparison keeps the camera enabled first on a
            // tie. The result is null when no live camera carries the tag.
            Camera? best = null;
            foreach (var c in Live)
                if (c._live && c.tag == MainCameraTag && (best is null || c.depth < best.depth)) best = c;
            return best;
        }
    }

    /// <summary>
    /// OrderBy is stable, so cameras of equal depth stay in the order they were enabled. Each call
    /// builds a new array, which later changes to the list don't touch.
    /// </summary>
    public static IReadOnlyList<Camera> allCameras => Live.Where(c => c._live).OrderBy(c => c.depth).ToArray();

    protected internal override void OnEnable() => Live.Add(this);
    protected internal override void OnDisable() => Live.Remove(this);

    internal static void ResetAll() => Live.Clear();

    /// <summary>Enabled cameras in the order they were enabled (no copy).</summary>
    internal static List<Camera> LiveList => Live;

    /// <summary>World size of the visible area.</summary>
    public Vector2 ViewSize => new(orthographicSize * 2f * aspect, orthographicSize * 2f);

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var vx = Screen.width == 0 ? 0.5f : screen.X / Screen.width;
        var vy = Screen.height == 0 ? 0.5f : screen.Y / Screen.height;
        return ViewportToWorldPoint(new Vector3(vx, vy, screen.Z));
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var size = ViewSize;
        var local = new Vector3((viewport.X - 0.5f) * size.X, (viewport.Y - 0.5f) * size.Y, 0f);
        // With size 5 on a 540 by 960 screen the view is 5.625 by 10, so viewport (1, 0.5) gives
        // local (2.8125, 0) before rotation and position are applied.
        var world = transform.position + Vector3.Transform(local, transform.rotation);
        // Depth ignores the rotation: viewport Z is an offset from the camera along world Z, the
        // same offset WorldToViewportPoint returns.
        world.Z = transform.position.Z + viewport.Z;
        return world;
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var size = ViewSize;
        var local = Vector3.Transform(world - transform.position, Quaternion.Inverse(transform.rotation));
        return new Vector3(local.X / size.X + 0.5f, local.Y / size.Y + 0.5f, world.Z - transform.position.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(v.X * Screen.width, v.Y * Screen.height, v.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen) =>
        new(screen.X / Math.Max(1, Screen.width), screen.Y / Math.Max(1, Screen.height), screen.Z);

    /// <summary>
    /// Expects a layer from 0 to 31, because C# uses only the low five bits of the shift count. The
    /// default mask of -1 has every bit set.
    /// </summary>
    public bool DrawsLayer(int layer) => (cullingMask & (1 << layer)) != 0;
}

/// <summary>Named layers (0–31) and masks.</summary>
public static class LayerMask
{
    private static readonly string[] Names = new string[32];

    static LayerMask()
    {
        Names[0] = "Default";
        Names[1] = "TransparentFX";
        Names[2] = "Ignore Raycast";
        Names[4] = "Water";
        Names[5] = "UI";
    }

    public static void Define(int layer, string name) => Names[layer] = name;

    public static int NameToLayer(string name)
    {
        for (var i = 0; i < Names.Length; i++)
            if (Names[i] == name) return i;
        return -1;
    }

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? Names[layer] ?? "" : "";

    public static int GetMask(params string[] names)
    {
        var mask = 0;
        // Unknown names add nothing. "Default" and "UI" set bits 0 and 5, so the mask is 1 + 32 =
        // 33.
        foreach (var n in names)
        {
            var l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }
}
