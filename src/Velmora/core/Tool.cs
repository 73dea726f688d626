/// <summary>
/// Puts a tool sprite (water gun, sponge, brush, scraper) under the player's finger. A tool drawn by the overlay
/// camera (on the "Particles" layer) is mapped into that camera, so it stays under the finger when the two cameras
/// show different sizes.
/// </summary>
public sealed class Tool : Component
{
    public const string OverlayLayerName = "Particles";

    [Serialized] private Camera? mainCamera;
    [Serialized] private Camera? overlayCamera;
    [Serialized] private Vector3 finalPosition;

    public Camera? MainCamera => mainCamera;
    public Camera? OverlayCamera => overlayCamera;

    protected override void OnEnable()
    {
        if (!mainCamera) mainCamera = Camera.main;
        if (mainCamera && mainCamera.transform.childCount > 0)
            overlayCamera = mainCamera.transform.GetChild(0).gameObject.GetComponent<Camera>();
        var overlayLayer = LayerMask.NameToLayer(OverlayLayerName);
        if (overlayLayer < 0 || gameObject.layer != overlayLayer) overlayCamera = null;
    }

    /// <summary>Puts the tool under the pointer.</summary>
    public void MoveTool()
    {
        if (!mainCamera)
        {
            mainCamera = Camera.main;
            if (!mainCamera) return;
        }
        var w = mainCamera.ScreenToWorldPoint(Input.mousePosition);
        if (overlayCamera && mainCamera.orthographicSize > 0f)
        {
            var k = overlayCamera.orthographicSize / mainCamera.orthographicSize;
            var m = mainCamera.transform.position;
            transform.position = new Vector3(m.X + k * (w.X - m.X), m.Y + k * (w.Y - m.Y), 0f);
            return;
        }
        finalPosition = new Vector3(w.X, w.Y, 0f);
        transform.position = finalPosition;
    }
}
