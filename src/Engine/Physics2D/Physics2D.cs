namespace Engine;

/// <summary>
/// Trigger contacts of this object's colliders (and of colliders on children that share this object's rigidbody).
/// Implement the methods you need as public methods; the rest stay no-ops. Calls come on the fixed step:
/// enter on the first step two shapes overlap, stay on every later step while they still do, exit on the first step
/// they don't — also after one of them was disabled, deactivated or destroyed.
/// </summary>
public interface ITriggerHandler2D
{
    void OnTriggerEnter2D(Collider2D other) { }
    void OnTriggerStay2D(Collider2D other) { }
    void OnTriggerExit2D(Collider2D other) { }
}

/// <summary>
/// The primary pointer on this object's collider, seen through the main camera. Down when it presses on the collider,
/// drag on each later frame while held, up when released (wherever it is), then up-as-button when released over the
/// same collider.
/// </summary>
public interface IPointerHandler2D
{
    void OnMouseDown() { }
    void OnMouseDrag() { }
    void OnMouseUp() { }
    void OnMouseUpAsButton() { }
}

/// <summary>A ray query's answer; false when nothing was hit.</summary>
public readonly struct RaycastHit2D
{
    public Collider2D? collider { get; init; }
    /// <summary>World point where the ray meets the shape (the origin when it starts inside).</summary>
    public Vector2 point { get; init; }
    /// <summary>Unit surface normal at the point, facing the ray.</summary>
    public Vector2 normal { get; init; }
    public float distance { get; init; }

    public Transform? transform => collider is { } c && c ? c.transform : null;
    public Rigidbody2D? rigidbody => collider is { } c && c ? c.attachedRigidbody : null;

    public static implicit operator bool(RaycastHit2D hit) => hit.collider is not null;
}

/// <summary>
/// World settings and queries over the live colliders. Layer masks select by <see cref="GameObject.layer"/>
/// (-1: every layer). Queries read the transforms as they stand now. Where several colliders qualify, the one
/// nearest the camera comes first (smallest world z), then the earliest enabled.
/// </summary>
public static class Physics2D
{
    internal static PhysicsWorld2D World => Runtime.Current.GetService<PhysicsWorld2D>();

    /// <summary>Acceleration of dynamic bodies, world units per second squared (default (0, -9.81)).</summary>
    public static Vector2 gravity
    {
        get => World.gravity;
        set => World.gravity = value;
    }

    /// <summary>Whether queries and pointer presses see trigger colliders (default true).</summary>
    public static bool queriesHitTriggers
    {
        get => World.queriesHitTriggers;
        set => World.queriesHitTriggers = value;
    }

    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = -1) => World.OverlapPoint(point, layerMask);

    public static Collider2D[] OverlapPointAll(Vector2 point, int layerMask = -1) => World.OverlapPointAll(point, layerMask);

    public static Collider2D? OverlapCircle(Vector2 center, float radius, int layerMask = -1) =>
        World.OverlapCircle(center, radius, layerMask);

    /// <summary>The nearest collider along the ray within <paramref name="distance"/>.</summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = -1) =>
        World.Raycast(origin, direction, distance, layerMask);

    /// <summary>Every collider along the ray, nearest first.</summary>
    public static RaycastHit2D[] RaycastAll(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = -1) =>
        World.RaycastAll(origin, direction, distance, layerMask);
}
