using Vector4 = System.Numerics.Vector4;

namespace Engine.Tweening;

/// <summary>
/// Tweens of transforms and cameras. The start value is read when the tween starts (after its delay), so tweens queued
/// one after another start from where the previous left off. A tween of a transform dies with its object.
/// </summary>
public static class TransformTweens
{
    private const byte X = 1, Y = 2, Z = 4;

    // ---------------------------------------------------------------- move

    /// <summary>World position to <paramref name="to"/>.</summary>
    public static Tween TweenMove(this Transform transform, Vector3 to, float duration) =>
        TweenFactory.Value(transform, TweenProp.Position, new Vector4(to, 0f), duration, "TweenMove");

    /// <summary>World x alone; the other axes stay free for other tweens.</summary>
    public static Tween TweenMoveX(this Transform transform, float to, float duration) =>
        TweenFactory.Value(transform, TweenProp.Position, new Vector4(to, 0f, 0f, 0f), duration, "TweenMoveX", X);

    public static Tween TweenMoveY(this Transform transform, float to, float duration) =>
        TweenFactory.Value(transform, TweenProp.Position, new Vector4(0f, to, 0f, 0f), duration, "TweenMoveY", Y);

    public static Tween TweenMoveZ(this Transform transform, float to, float duration) =>
        TweenFactory.Value(transform, TweenProp.Position, new Vector4(0f, 0f, to, 0f), duration, "TweenMoveZ", Z);

    /// <summary>Local position (relative to the parent) to <paramref name="to"/>.</summary>
    public static Tween TweenLocalMove(this Transform transform, Vector3 to, float duration) =>
        TweenFactory.Value(transform, TweenProp.LocalPosition, new Vector4(to, 0f), duration, "TweenLocalMove");

    public static Tween TweenLocalMoveX(this Transform transform, float to, float duration) =>
        TweenFactory.Value(transform, TweenProp.LocalPosition, new Vector4(to, 0f, 0f, 0f), duration, "TweenLocalMoveX", X);

    public static Tween TweenLocalMoveY(this Transform transform, float to, float duration) =>
        TweenFactory.Value(transform, TweenProp.LocalPosition, new Vector4(0f, to, 0f, 0f), duration, "TweenLocalMoveY", Y);

    public static Tween TweenLocalMoveZ(this Transform transform, float to, float duration) =>
        TweenFactory.Value(transform, TweenProp.LocalPosition, new Vector4(0f, 0f, to, 0f), duration, "TweenLocalMoveZ", Z);

    // ---------------------------------------------------------------- rotate

    /// <summary>
    /// World rotation: to absolute Euler angles in degrees (<see cref="RotateMode.Fast"/>: each axis the shortest way round),
    /// or by an amount (<see cref="RotateMode.WorldAxisAdd"/>, <see cref="RotateMode.LocalAxisAdd"/>, or any mode with SetRelative).
    /// </summary>
    public static Tween TweenRotate(this Transform transform, Vector3 eulerDegrees, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotate(transform, TweenProp.Rotation, eulerDegrees, duration, mode, "TweenRotate");

    /// <summary>Local rotation (relative to the parent); see <see cref="TweenRotate"/>.</summary>
    public static Tween TweenLocalRotate(this Transform transform, Vector3 eulerDegrees, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotate(transform, TweenProp.LocalRotation, eulerDegrees, duration, mode, "TweenLocalRotate");

    private static Tween Rotate(Transform transform, TweenProp prop, Vector3 euler, float duration, RotateMode mode, string what)
    {
        var t = TweenFactory.Value(transform, prop, new Vector4(euler, 0f), duration, what);
        if (t.Live is { } c) c.RotateMode = mode;
        return t;
    }

    // ---------------------------------------------------------------- scale

    /// <summary>Local scale to <paramref name="to"/>.</summary>
    public static Tween TweenScale(this Transform transform, Vector3 to, float duration) =>
        TweenFactory.Value(transform, TweenProp.LocalScale, new Vector4(to, 0f), duration, "TweenScale");

    /// <summary>Local scale to <paramref name="to"/> on every axis.</summary>
    public static Tween TweenScale(this Transform transform, float to, float duration) =>
        TweenFactory.Value(transform, TweenProp.LocalScale, new Vector4(to, to, to, 0f), duration, "TweenScale");

    // ---------------------------------------------------------------- shakes and punches

    /// <summary>Shakes the local position in the XY plane by up to <paramref name="strength"/> units; see <see cref="TweenShakePosition(Transform, float, Vector3, int, float, bool)"/>.</summary>
    public static Tween TweenShakePosition(this Transform transform, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        TweenShakePosition(transform, duration, new Vector3(strength, strength, 0f), vibrato, randomness, fadeOut);

    /// <summary>
    /// Shakes the local position by up to <paramref name="strength"/> per axis, about <paramref name="vibrato"/> jumps a
    /// second, each turned from the last by 180° ± <paramref name="randomness"/>°, fading out when asked; it ends where it began.
    /// </summary>
    public static Tween TweenShakePosition(this Transform transform, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        TweenFactory.Shake(transform, TweenProp.LocalPosition, duration, strength, vibrato, randomness, fadeOut, "TweenShakePosition");

    /// <summary>Shakes the local rotation about z by up to <paramref name="strength"/> degrees.</summary>
    public static Tween TweenShakeRotation(this Transform transform, float duration, float strength = 90f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        TweenShakeRotation(transform, duration, new Vector3(0f, 0f, strength), vibrato, randomness, fadeOut);

    /// <summary>Shakes the local Euler angles by up to <paramref name="strength"/> degrees per axis.</summary>
    public static Tween TweenShakeRotation(this Transform transform, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        TweenFactory.Shake(transform, TweenProp.LocalRotation, duration, strength, vibrato, randomness, fadeOut, "TweenShakeRotation");

    /// <summary>Shakes the local x and y scale by up to <paramref name="strength"/>.</summary>
    public static Tween TweenShakeScale(this Transform transform, float duration, float strength = 1f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        TweenShakeScale(transform, duration, new Vector3(strength, strength, 0f), vibrato, randomness, fadeOut);

    public static Tween TweenShakeScale(this Transform transform, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        TweenFactory.Shake(transform, TweenProp.LocalScale, duration, strength, vibrato, randomness, fadeOut, "TweenShakeScale");

    /// <summary>
    /// Punches the local scale: out by <paramref name="punch"/>, back past the start by <paramref name="elasticity"/> (0..1)
    /// of that, and so on, <paramref name="vibrato"/> swings a second getting smaller, ending on the start scale.
    /// </summary>
    public static Tween TweenPunchScale(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        TweenFactory.Punch(transform, TweenProp.LocalScale, punch, duration, vibrato, elasticity, "TweenPunchScale");

    // ---------------------------------------------------------------- paths

    /// <summary>
    /// Moves the world position along a path from where the object is through <paramref name="waypoints"/>, at an even
    /// speed. <paramref name="resolution"/> is the number of samples per segment used to measure the curve;
    /// <paramref name="closed"/> returns to the start. For <see cref="PathType.CubicBezier"/> the waypoints come in threes
    /// (first control, second control, end point). OnWaypointChange reports the index of each waypoint as it's reached.
    /// </summary>
    public static Tween TweenPath(this Transform transform, Vector3[] waypoints, float duration, PathType pathType = PathType.Linear,
        int resolution = 10, bool closed = false) =>
        Path(transform, TweenProp.Position, waypoints, duration, pathType, resolution, closed, "TweenPath");

    /// <summary>As <see cref="TweenPath"/>, with waypoints in local (parent) space.</summary>
    public static Tween TweenLocalPath(this Transform transform, Vector3[] waypoints, float duration, PathType pathType = PathType.Linear,
        int resolution = 10, bool closed = false) =>
        Path(transform, TweenProp.LocalPosition, waypoints, duration, pathType, resolution, closed, "TweenLocalPath");

    private static Tween Path(Transform transform, TweenProp prop, Vector3[]? waypoints, float duration, PathType type, int resolution,
        bool closed, string what)
    {
        if (!TweenFactory.Usable(transform, what)) return default;
        if (waypoints is null || waypoints.Length == 0)
        {
            Log.Warning($"{what}: no waypoints; no tween made.");
            return default;
        }
        var count = waypoints.Length;
        if (type == PathType.CubicBezier)
        {
            if (count < 3)
            {
                Log.Warning($"{what}: a Bézier path needs its waypoints in threes (control, control, point); no tween made.");
                return default;
            }
            if (count % 3 != 0)
            {
                Log.Warning($"{what}: {count} Bézier waypoints is not a multiple of three; the last {count % 3} are ignored.");
                count -= count % 3;
            }
        }
        for (var i = 0; i < count; i++)
        {
            if (TweenFactory.IsFinite(waypoints[i])) continue;
            Log.Warning($"{what}: waypoint {i} is not a finite point; no tween made.");
            return default;
        }
        var c = TweenFactory.Spawn(TweenKind.Path, prop, transform, default, duration, what);
        var path = c.Path ??= new PathGeometry();
        path.Type = type;
        path.Closed = closed;
        path.Resolution = Math.Clamp(resolution, 1, 100);
        path.SetWaypoints(waypoints, count);
        return new Tween(c);
    }

    // ---------------------------------------------------------------- cameras

    /// <summary>Orthographic size to <paramref name="to"/>.</summary>
    public static Tween TweenOrthoSize(this Camera camera, float to, float duration) =>
        TweenFactory.Value(camera, TweenProp.OrthoSize, new Vector4(to, 0f, 0f, 0f), duration, "TweenOrthoSize");
}
