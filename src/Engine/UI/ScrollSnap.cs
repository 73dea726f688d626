namespace Engine.UI;

/// <summary>
/// A carousel on a <see cref="ScrollRect"/>: the active children of its content are the pages. On release the view
/// glides to the page nearest the centre of the viewport (or on to the neighbour after a quick flick), and
/// <see cref="onPageChanged"/> is raised once when the page it goes to differs from the current one. Pages run along
/// the scroll view's horizontal axis, or its vertical one when it only scrolls vertically.
/// </summary>
public sealed class ScrollSnap : Component, IBeginDragHandler, IEndDragHandler
{
    /// <summary>The scroll view (the one on this object when not set).</summary>
    public ScrollRect? scrollRect;
    /// <summary>How quickly the view closes on its page (per second; higher is snappier).</summary>
    public float snapSpeed = 12f;
    /// <summary>Average drag speed (canvas units per second) above which a drag counts as a flick to the next page.</summary>
    public float flickSpeed = 1200f;
    public GameEvent<int> onPageChanged = new();
    /// <summary>Raised with the page once the view has come to rest on it (after a glide, or at once for a jump).</summary>
    public GameEvent<int> onPageCentered = new();

    /// <summary>The page shown when the carousel starts.</summary>
    public int startPage;

    private int _page;
    private int _target = -1;
    private int _dragStartPage;
    private float _dragStartTime;
    private Vector2 _dragStartContent;

    /// <summary>The page the view is going to or rests on.</summary>
    public int CurrentPage => _page;

    /// <summary>The page whose centre is nearest the viewport's centre now (0 without pages).</summary>
    public int CenteredPage => Math.Max(0, NearestPage());

    /// <summary>The scroll view the pages move in.</summary>
    public ScrollRect? ScrollView => Scroll;

    /// <summary>Page <paramref name="index"/>'s rectangle, or null.</summary>
    public RectTransform? PageRect(int index) => PageAt(index);

    public int PageCount
    {
        get
        {
            var content = Scroll?.content;
            if (content is null) return 0;
            var n = 0;
            foreach (var c in content.transform._children)
                if (c.gameObject.activeInHierarchy && c.gameObject.GetComponent<RectTransform>() is not null) n++;
            return n;
        }
    }

    /// <summary>True while gliding to a page.</summary>
    public bool isSnapping => _target >= 0;

    private ScrollRect? Scroll => scrollRect is not null && !scrollRect.IsDestroyed ? scrollRect : scrollRect = GetComponent<ScrollRect>();

    private bool Horizontal => Scroll is { } s && (s.horizontal || !s.vertical);

    protected internal override void Start()
    {
        if (Scroll is null)
        {
            Log.Warning($"Carousel {gameObject.Path} has no scroll view");
            return;
        }
        UIGraph.Current.RunLayout();
        var count = PageCount;
        _page = count == 0 ? 0 : Math.Clamp(startPage, 0, count - 1);
        SnapNow(_page);
    }

    /// <summary>Goes to a page (clamped), gliding unless <paramref name="animate"/> is false.</summary>
    public void GoToPage(int page, bool animate = true)
    {
        var count = PageCount;
        if (count == 0) return;
        page = Math.Clamp(page, 0, count - 1);
        if (Scroll is { } s) s.StopMovement();
        var changed = page != _page;
        _page = page;
        if (animate) _target = page;
        else SnapNow(page);
        if (changed) onPageChanged.Invoke(page);
    }

    public void NextPage() => GoToPage(_page + 1);
    public void PreviousPage() => GoToPage(_page - 1);

    public void OnBeginDrag(PointerEventData eventData)
    {
        _target = -1;
        _dragStartPage = _page;
        _dragStartTime = Time.unscaledTime;
        _dragStartContent = Scroll?.content?.anchoredPosition ?? Vector2.Zero;
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        var s = Scroll;
        if (s?.content is null) return;
        var nearest = NearestPage();
        if (nearest < 0) return;
        var moved = s.content.anchoredPosition - _dragStartContent;
        var along = Horizontal ? moved.X : moved.Y;
        var elapsed = MathF.Max(Time.unscaledTime - _dragStartTime, 1e-3f);
        if (nearest == _dragStartPage && MathF.Abs(along) / elapsed >= flickSpeed)
        {
            // Content moving towards negative x (or positive y) brings later pages in.
            var forward = Horizontal ? -along : along;
            nearest = Math.Clamp(_dragStartPage + (forward > 0f ? 1 : -1), 0, PageCount - 1);
        }
        GoToPage(nearest);
    }

    protected internal override void LateUpdate()
    {
        if (_target < 0) return;
        var s = Scroll;
        if (s is null || s.content is null || s.isDragging) { _target = -1; return; }
        s.StopMovement();
        if (!Offset(_target, out var offset)) { _target = -1; return; }
        var k = 1f - MathF.Exp(-MathF.Max(snapSpeed, 0.01f) * Time.unscaledDeltaTime);
        var step = Horizontal ? new Vector2(offset.X, 0f) : new Vector2(0f, offset.Y);
        if (step.Length() <= 0.5f)
        {
            var arrived = _target;
            _target = -1;
            s.content.anchoredPosition += step;
            onPageCentered.Invoke(arrived);
            return;
        }
        s.content.anchoredPosition += step * k;
    }

    private void SnapNow(int page)
    {
        _target = -1;
        var s = Scroll;
        if (s?.content is null || !Offset(page, out var offset)) return;
        s.StopMovement();
        s.content.anchoredPosition += Horizontal ? new Vector2(offset.X, 0f) : new Vector2(0f, offset.Y);
        onPageCentered.Invoke(page);
    }

    private int NearestPage()
    {
        var best = -1;
        var bestDist = float.MaxValue;
        var count = PageCount;
        for (var i = 0; i < count; i++)
        {
            if (!Offset(i, out var o)) continue;
            var d = MathF.Abs(Horizontal ? o.X : o.Y);
            if (d < bestDist) { bestDist = d; best = i; }
        }
        return best;
    }

    /// <summary>How far the content must move (viewport units) to centre page <paramref name="index"/>.</summary>
    private bool Offset(int index, out Vector2 offset)
    {
        offset = default;
        var s = Scroll;
        var page = PageAt(index);
        if (s is null || page is null) return false;
        var view = s.viewRect;
        view.Resolve(out var viewRect, out var viewToScreen);
        if (!System.Numerics.Matrix3x2.Invert(viewToScreen, out var screenToView)) return false;
        page.Resolve(out var pageRect, out var pageToScreen);
        var pageCenter = Vector2.Transform(Vector2.Transform(pageRect.center, pageToScreen), screenToView);
        offset = viewRect.center - pageCenter;
        return true;
    }

    private RectTransform? PageAt(int index)
    {
        var content = Scroll?.content;
        if (content is null || index < 0) return null;
        var n = 0;
        foreach (var c in content.transform._children)
        {
            if (!c.gameObject.activeInHierarchy) continue;
            var rt = c.gameObject.GetComponent<RectTransform>();
            if (rt is null) continue;
            if (n++ == index) return rt;
        }
        return null;
    }
}
