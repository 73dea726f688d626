namespace Engine.UI;

/// <summary>The pointer as interface handlers see it. One instance is reused for the primary pointer.</summary>
public sealed class PointerEventData
{
    /// <summary>Screen pixels, origin at the lower left.</summary>
    public Vector2 position;
    /// <summary>Movement since the previous frame in screen pixels.</summary>
    public Vector2 delta;
    /// <summary>Where the current press went down.</summary>
    public Vector2 pressPosition;
    /// <summary>Mouse button (0 = primary / first touch).</summary>
    public int button;
    /// <summary>The object the raycast hit this frame (the graphic's object, before bubbling).</summary>
    public GameObject? pointerCurrentRaycast;
    /// <summary>The object that got the press (and will get the release).</summary>
    public GameObject? pointerPress;
    /// <summary>The object that gets drag events for the current press.</summary>
    public GameObject? pointerDrag;
    public bool dragging;
    /// <summary>Still a tap: cleared once a drag takes the pointer over from the pressed object.</summary>
    public bool eligibleForClick;

    internal void ResetPress()
    {
        pointerPress = null;
        pointerDrag = null;
        dragging = false;
        eligibleForClick = false;
    }
}

/// <summary>Marker of every interface pointer handler.</summary>
public interface IEventSystemHandler { }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
/// <summary>Told on press when this object would get a drag (scroll views stop coasting here).</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }

/// <summary>
/// Finds what the primary pointer is over and sends presses, releases, taps and drags to the interface. Runs at the
/// start of each frame, after input is read. An event goes to the nearest object, from the hit graphic up its
/// parents, with a live component handling it; every such component on that object gets it.
/// A tap is a press and a release over the same handler; once the pointer moves past <see cref="dragThreshold"/>
/// a drag starts, and if another object takes the drag the pressed object is released without a tap.
/// </summary>
public sealed class UIEventSystem : IFrameSystem
{
    /// <summary>Screen pixels the pointer must travel before a press becomes a drag.</summary>
    public float dragThreshold = 10f;

    private readonly PointerEventData _data = new();
    private Graphic? _hovered;
    private Vector2 _lastPosition;
    private bool _pressActive;

    public static UIEventSystem current => Runtime.Current.GetService<UIEventSystem>();

    /// <summary>The pointer's state as last processed.</summary>
    public PointerEventData pointer => _data;

    /// <summary>The topmost raycast target under the pointer this frame.</summary>
    public GameObject? hovered => _hovered is not null && !_hovered.IsDestroyed ? _hovered.gameObject : null;

    /// <summary>True when the pointer is over any raycast target of a canvas this frame.</summary>
    public bool IsPointerOverUI() => hovered is not null;

    /// <summary>True when a screen position is over any raycast target (layout as of the start of the frame).</summary>
    public bool IsPointerOverUI(Vector2 screen) => UIGraph.Current.Raycast(screen) is not null;

    /// <summary>The object of the topmost raycast target at a screen position, or null.</summary>
    public GameObject? Raycast(Vector2 screen) => UIGraph.Current.Raycast(screen)?.gameObject;

    public int TickOrder => SystemOrder.UI;


    public void Tick(FramePhase phase, float dt)
    {
        if (phase != FramePhase.EarlyUpdate) return;
        var graph = UIGraph.Current;
        graph.Rebuild();
        var pos = Input.mousePosition.XY();
        _hovered = graph.Raycast(pos);
        Process(pos);
    }

    private void Process(Vector2 pos)
    {
        var e = _data;
        e.position = pos;
        e.delta = pos - _lastPosition;
        e.button = 0;
        _lastPosition = pos;
        var hit = hovered;
        e.pointerCurrentRaycast = hit;

        if (!Input.enabled)
        {
            // Something else owns the pointer: let go of whatever was held, quietly.
            if (_pressActive) Cancel(e);
            return;
        }

        if (Input.GetMouseButtonDown(0))
        {
            if (_pressActive) Cancel(e);
            _pressActive = true;
            e.delta = Vector2.Zero;
            e.pressPosition = pos;
            e.eligibleForClick = true;
            e.dragging = false;
            e.pointerDrag = FindHandler<IDragHandler>(hit);
            if (e.pointerDrag is not null) Execute<IInitializePotentialDragHandler>(e.pointerDrag, e, InitDrag);
            var down = FindHandler<IPointerDownHandler>(hit);
            if (down is not null) Execute<IPointerDownHandler>(down, e, Down);
            e.pointerPress = down ?? FindHandler<IPointerClickHandler>(hit);
            return;
        }

        if (!_pressActive) return;
        var released = Input.GetMouseButtonUp(0);
        if (!released && !Input.GetMouseButton(0)) { Cancel(e); return; }

        if (e.pointerDrag is { } drag && Alive(drag))
        {
            if (!e.dragging && Vector2.Distance(pos, e.pressPosition) >= dragThreshold)
            {
                e.dragging = true;
                Execute<IBeginDragHandler>(drag, e, BeginDrag);
                if (e.pointerPress is { } press && press != drag)
                {
                    Execute<IPointerUpHandler>(press, e, Up);
                    e.eligibleForClick = false;
                    e.pointerPress = null;
                }
            }
            if (e.dragging && e.delta != Vector2.Zero) Execute<IDragHandler>(drag, e, Drag);
        }

        if (!released) return;
        if (e.pointerPress is { } pressed && Alive(pressed))
        {
            Execute<IPointerUpHandler>(pressed, e, Up);
            if (e.eligibleForClick && FindHandler<IPointerClickHandler>(hit) == pressed)
                Execute<IPointerClickHandler>(pressed, e, Click);
        }
        if (e.dragging && e.pointerDrag is { } dragged && Alive(dragged))
            Execute<IEndDragHandler>(dragged, e, EndDrag);
        e.ResetPress();
        _pressActive = false;
    }

    private void Cancel(PointerEventData e)
    {
        if (e.pointerPress is { } p && Alive(p)) Execute<IPointerUpHandler>(p, e, Up);
        if (e.dragging && e.pointerDrag is { } d && Alive(d)) Execute<IEndDragHandler>(d, e, EndDrag);
        e.ResetPress();
        _pressActive = false;
    }

    private static bool Alive(GameObject go) => !go.IsDestroyed && go.activeInHierarchy;

    // ---------------------------------------------------------------- dispatch

    private static readonly Action<IPointerDownHandler, PointerEventData> Down = (h, e) => h.OnPointerDown(e);
    private static readonly Action<IPointerUpHandler, PointerEventData> Up = (h, e) => h.OnPointerUp(e);
    private static readonly Action<IPointerClickHandler, PointerEventData> Click = (h, e) => h.OnPointerClick(e);
    private static readonly Action<IInitializePotentialDragHandler, PointerEventData> InitDrag = (h, e) => h.OnInitializePotentialDrag(e);
    private static readonly Action<IBeginDragHandler, PointerEventData> BeginDrag = (h, e) => h.OnBeginDrag(e);
    private static readonly Action<IDragHandler, PointerEventData> Drag = (h, e) => h.OnDrag(e);
    private static readonly Action<IEndDragHandler, PointerEventData> EndDrag = (h, e) => h.OnEndDrag(e);

    /// <summary>The nearest object from <paramref name="start"/> up with a live component of type <typeparamref name="T"/>.</summary>
    public static GameObject? FindHandler<T>(GameObject? start) where T : class, IEventSystemHandler
    {
        for (var t = start?.transform; t is not null; t = t.parent)
        {
            var comps = t.gameObject._components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].isActiveAndEnabled) return t.gameObject;
        }
        return null;
    }

    private static void Execute<T>(GameObject target, PointerEventData e, Action<T, PointerEventData> call) where T : class, IEventSystemHandler
    {
        var comps = target._components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T handler || !comps[i].isActiveAndEnabled) continue;
            try { call(handler, e); }
            catch (Exception ex) { Log.Exception(ex, $"{typeof(T).Name} on {target.Path} ({comps[i].GetType().Name})"); }
        }
    }
}

/// <summary>Shorthands for game code.</summary>
public static class EventSystemUtil
{
    /// <summary>True when the pointer is over a raycast target of any canvas (taps there belong to the interface).</summary>
    public static bool IsPointerOverGameObject() =>
        Runtime.Current.FindService<UIEventSystem>() is { } es && es.IsPointerOverUI();

    /// <summary>Same test at a given screen position.</summary>
    public static bool IsPointerOverGameObject(Vector2 screen) =>
        Runtime.Current.FindService<UIEventSystem>() is { } es && es.IsPointerOverUI(screen);
}
