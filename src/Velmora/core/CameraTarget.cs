/// <summary>
/// Marks an object that a task's views zoom to fit. <see cref="isZooming"/> follows whether the object's renderer is
/// in some camera's view; the zoom itself reads the renderers directly.
/// </summary>
public sealed class CameraTarget : Component
{
    public bool isZooming;

    protected override void LateUpdate()
    {
        var r = GetComponent<Renderer>();
        if (r is null) return;
        isZooming = r.isVisible;
    }
}
