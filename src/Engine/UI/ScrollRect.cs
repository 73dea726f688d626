namespace Engine.UI;

/// <summary>Clips the graphics of its object and everything below it to its box (scroll view viewports).</summary>
public sealed class RectMask : Component { }

public enum MovementType
{
    /// <summary>Content can be pulled past its edges and springs back.</summary>
    Elastic,
    /// <summary>Content stops at its edges.</summary>
    Clamped,
    /// <summary>Content moves freely.</summary>
    Unrestricted,
}

/// <summary>
/// A scroll view: drag <see cref="content"/> inside <see cref="viewport"/> (this object's box when not set), with an
/// elastic or clamped edge, and coasting after release (<see cref="inertia"/>, slowed by <see cref="decelerationRate"/>
/// per second). With several fingers down the view follows their average position. Runs on unscaled time so it works in
/// paused menus. The content is expected to be a direct child of the viewport.
/// </summary>
public sealed class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public RectTransform? content;
    public RectTransform? viewport;
    public bool horizontal = true;
    public bool vertical = true;
    public MovementType movementType = MovementType.Elastic;
    /// <summary>Time in seconds an elastic edge takes to spring back.</summary>
    public float elasticity = 0.1f;
    public bool inertia = true;
    /// <summary>Fraction of the coasting speed left after one second.</summary>
    public float decelerationRate = 0.135f;
    /// <summary>Raised with <see cref="normalizedPosition"/> whenever the content moves.</summary>
    public GameEvent<Vector2> onValueChanged = new();

    private Vector2 _velocity;
    private bool _dragging;
    private Vector2 _pointerStart;     // pointer in viewport space when the drag (re)started
    private Vector2 _contentStart;
    private int _dragTouches;
    private Vector2 _prevPosition;
    private bool _hasPrev;
    private bool _warned;

    /// <summary>Content speed in canvas units per second.</summary>
    public Vector2 velocity { get => _velocity; set => _velocity = value; }

    public bool isDragging => _dragging;

    public RectTransform viewRect => viewport is not null && !viewport.IsDestroyed ? viewport : gameObject.GetRect();

    public void StopMovement() => _velocity = Vector2.Zero;

    // ---------------------------------------------------------------- position

    /// <summary>0..1 per axis: 0 shows the left / bottom end of the content, 1 the right / top end.</summary>
    public Vector2 normalizedPosition
    {
        get => new(GetNormalized(0), GetNormalized(1));
        set { SetNormalized(0, value.X); SetNormalized(1, value.Y); }
    }

    public float horizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(0, value); }
    public float verticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(1, value); }

    private float GetNormalized(int axis)
    {
        if (!Bounds(out var view, out var c)) return 0f;
        float cMin = Axis(c.min, axis), cSize = Axis(c.size, axis), vMin = Axis(view.min, axis), vSize = Axis(view.size, axis);
        if (cSize <= vSize) return vMin > cMin ? 1f : 0f;
        return (vMin - cMin) / (cSize - vSize);
    }

    private void SetNormalized(int axis, float value)
    {
        if (content is null || !Bounds(out var view, out var c)) return;
        float cMin = Axis(c.min, axis), cSize = Axis(c.size, axis), vMin = Axis(view.min, axis), vSize = Axis(view.size, axis);
        var wantMin = vMin - value * (cSize - vSize);
        var shift = wantMin - cMin;
        if (MathF.Abs(shift) < 0.001f) return;
        var p = content.anchoredPosition;
        if (axis == 0) p.X += shift; else p.Y += shift;
        content.anchoredPosition = p;
    }

    private static float Axis(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    /// <summary>Viewport box and content bounds, both in viewport space.</summary>
    private bool Bounds(out UIRect view, out UIRect contentBounds)
    {
        view = default;
        contentBounds = default;
        if (content is null || content.IsDestroyed) return false;
        var vr = viewRect;
        vr.Resolve(out view, out var viewToScreen);
        if (!System.Numerics.Matrix3x2.Invert(viewToScreen, out var screenToView)) return false;
        Span<Vector2> c = stackalloc Vector2[4];
        content.GetScreenCorners(c);
        for (var i = 0; i < 4; i++) c[i] = Vector2.Transform(c[i], screenToView);
        contentBounds = RectTransform.Bounds(c);
        return true;
    }

    /// <summary>How far the content (moved by <paramref name="delta"/>) must move back to sit inside the edges.</summary>
    private Vector2 EdgeOffset(Vector2 delta)
    {
        if (movementType == MovementType.Unrestricted || !Bounds(out var view, out var c)) return Vector2.Zero;
        var min = c.min + delta;
        var max = c.max + delta;
        // Content smaller than the view is held by its pivot instead of by an edge.
        var pivot = content!.pivot;
        var excess = view.size - c.size;
        if (excess.X > 0f) { min.X -= excess.X * pivot.X; max.X += excess.X * (1f - pivot.X); }
        if (excess.Y > 0f) { min.Y -= excess.Y * pivot.Y; max.Y += excess.Y * (1f - pivot.Y); }
        var offset = Vector2.Zero;
        if (horizontal)
        {
            if (min.X > view.xMin) offset.X = view.xMin - min.X;
            else if (max.X < view.xMax) offset.X = view.xMax - max.X;
        }
        if (vertical)
        {
            if (min.Y > view.yMin) offset.Y = view.yMin - min.Y;
            else if (max.Y < view.yMax) offset.Y = view.yMax - max.Y;
        }
        return offset;
    }

    private static float RubberDelta(float overStretch, float viewSize) =>
        viewSize <= 0f ? 0f : (1f - 1f / (MathF.Abs(overStretch) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretch);

    // ---------------------------------------------------------------- pointer

    /// <summary>The pointer as the view follows it: the average of all fingers when several are down.</summary>
    private static Vector2 FollowPoint(PointerEventData e, out int touches)
    {
        touches = Input.touchCount;
        if (touches <= 1) { touches = 1; return e.position; }
        var sum = Vector2.Zero;
        for (var i = 0; i < touches; i++) sum += Input.GetTouch(i).position;
        return sum / touches;
    }

    private bool LocalPointer(Vector2 screen, out Vector2 local) => viewRect.ScreenToLocalPoint(screen, out local);

    public void OnInitializePotentialDrag(PointerEventData eventData) => _velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!isActiveAndEnabled || content is null) return;
        if (!LocalPointer(FollowPoint(eventData, out _dragTouches), out _pointerStart)) return;
        _contentStart = content.anchoredPosition;
        _dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || content is null) return;
        var point = FollowPoint(eventData, out var touches);
        if (!LocalPointer(point, out var local)) return;
        if (touches != _dragTouches)
        {
            // A finger came or went: carry on from here instead of jumping to the new average.
            _dragTouches = touches;
            _pointerStart = local;
            _contentStart = content.anchoredPosition;
            return;
        }
        var position = _contentStart + (local - _pointerStart);
        if (!horizontal) position.X = content.anchoredPosition.X;
        if (!vertical) position.Y = content.anchoredPosition.Y;
        var offset = EdgeOffset(position - content.anchoredPosition);
        position += offset;
        if (movementType == MovementType.Elastic)
        {
            var viewSize = viewRect.rect.size;
            if (offset.X != 0f) position.X -= RubberDelta(offset.X, viewSize.X);
            if (offset.Y != 0f) position.Y -= RubberDelta(offset.Y, viewSize.Y);
        }
        content.anchoredPosition = position;
    }

    public void OnEndDrag(PointerEventData eventData) => _dragging = false;

    protected internal override void OnDisable()
    {
        _dragging = false;
        _velocity = Vector2.Zero;
    }

    protected internal override void Start()
    {
        if (content is null && !_warned)
        {
            _warned = true;
            Log.Warning($"Scroll view {gameObject.Path} has no content to scroll");
        }
    }

    // ---------------------------------------------------------------- motion

    protected internal override void LateUpdate()
    {
        if (content is null || content.IsDestroyed) return;
        var dt = Time.unscaledDeltaTime;
        var position = content.anchoredPosition;
        if (dt > 0f && !_dragging)
        {
            var offset = EdgeOffset(Vector2.Zero);
            if (offset != Vector2.Zero || _velocity != Vector2.Zero)
            {
                for (var axis = 0; axis < 2; axis++)
                {
                    var off = Axis(offset, axis);
                    var v = Axis(_velocity, axis);
                    var p = Axis(position, axis);
                    if (movementType == MovementType.Elastic && off != 0f)
                    {
                        p = SmoothDamp(p, p + off, ref v, MathF.Max(elasticity, 0.001f), dt);
                        if (MathF.Abs(v) < 1f) v = 0f;
                    }
                    else if (inertia)
                    {
                        v *= MathF.Pow(MathX.Clamp01(decelerationRate), dt);
                        if (MathF.Abs(v) < 1f) v = 0f;
                        p += v * dt;
                    }
                    else v = 0f;
                    if (axis == 0) { position.X = p; _velocity.X = v; }
                    else { position.Y = p; _velocity.Y = v; }
                }
                if (!horizontal) { position.X = content.anchoredPosition.X; _velocity.X = 0f; }
                if (!vertical) { position.Y = content.anchoredPosition.Y; _velocity.Y = 0f; }
                if (movementType == MovementType.Clamped) position += EdgeOffset(position - content.anchoredPosition);
                content.anchoredPosition = position;
            }
        }
        if (dt > 0f && _dragging && inertia && _hasPrev)
        {
            var measured = (content.anchoredPosition - _prevPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, measured, MathX.Clamp01(dt * 10f));
        }
        if (!_hasPrev || content.anchoredPosition != _prevPosition)
        {
            var first = !_hasPrev;
            _prevPosition = content.anchoredPosition;
            _hasPrev = true;
            if (!first) onValueChanged.Invoke(normalizedPosition);
        }
    }

    /// <summary>Critically damped spring towards a target (the usual game smoothing).</summary>
    internal static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        if ((target - current > 0f) == (output > target))
        {
            output = target;
            velocity = 0f;
        }
        return output;
    }
}
