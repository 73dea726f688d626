/// <summary>
/// Marks an object whose collider switches off a spinning <see cref="ZRotation"/> on contact. The spark-cutting and
/// spray contacts test the collider tag <see cref="Tag"/> instead.
/// </summary>
public sealed class CollisionObject : Component
{
    /// <summary>The tag of cut pieces (spark cutting) and of the tool (peeling, spraying, shrinking).</summary>
    public const string Tag = "CollisionObject";
}
