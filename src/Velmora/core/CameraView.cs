/// <summary>One camera view of a task: where the cameras stand and how much they show, on a phone and on a tablet.</summary>
public sealed class CameraView : Component
{
    public Vector3 cameraMobilePosition;
    /// <summary>Orthographic size (half the visible height in world units) on a phone.</summary>
    public float cameraMobileSize;
    /// <summary>Left out of a document, the phone position.</summary>
    [DefaultsFrom(nameof(cameraMobilePosition))] public Vector3 cameraTabletPosition;
    /// <summary>Left out of a document, the phone size.</summary>
    [DefaultsFrom(nameof(cameraMobileSize))] public float cameraTabletSize;
    /// <summary>Fired when the view is requested, before the cameras move.</summary>
    public GameEvent onViewStart = new();
    /// <summary>Fired when the cameras have arrived.</summary>
    public GameEvent onViewSet = new();

    /// <summary>A screen whose height over width is at most this counts as a tablet.</summary>
    public const float TabletMaxRatio = 1.6f;

    public static bool IsTabletScreen(int width, int height) =>
        width > 0 && (float)height / width <= TabletMaxRatio;

    public static bool IsTabletScreen() => IsTabletScreen(Screen.width, Screen.height);

    /// <summary>The position and size this view uses on the current screen.</summary>
    public (Vector3 position, float size) ForScreen() =>
        IsTabletScreen() ? (cameraTabletPosition, cameraTabletSize) : (cameraMobilePosition, cameraMobileSize);
}
