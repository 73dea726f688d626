using Velmora.Services;

/// <summary>
/// Keeps an open popup clear of the medium-rectangle ad. The ad networks place that ad themselves (at the top
/// centre), so the popup makes room: while the ad overlaps it, the popup moves down until its top sits a margin
/// below the ad, and shrinks (about its own placement) when the room left above the bottom banner, or the bottom of
/// the screen, is too small for it. When the ad goes the popup takes its own placement again. The owner calls <see cref="Begin"/> when the
/// popup opens, <see cref="Refit"/> every frame while it is open (the ad may load after the popup opened, and the
/// window may change shape) and <see cref="End"/> when it closes.
/// </summary>
public sealed class PopupAdClearance
{
    /// <summary>Screen pixels kept between the ad and the popup, and between the popup and the bottom banner (or the
    /// screen's bottom).</summary>
    public const float Margin = 16f;

    private RectTransform? _popup;
    private Vector2 _restPosition;
    private Vector3 _restScale = Vector3.One;
    private UIRect _fittedAd;
    private float _fittedFloor = -1f;
    private bool _fittedWithAd;
    private int _fittedWidth, _fittedHeight;

    /// <summary>Remembers the popup's own placement (as it opens, after any layout it takes).</summary>
    public void Begin(RectTransform? popup)
    {
        End();
        _popup = popup;
        if (!popup) return;
        _restPosition = popup.anchoredPosition;
        _restScale = popup.transform.localScale;
        _fittedWithAd = false;
        _fittedFloor = -1f;
        _fittedWidth = _fittedHeight = -1;
    }

    /// <summary>Moves the popup clear of the ad on screen, when that changed since the last fit.</summary>
    public void Refit()
    {
        var popup = _popup;
        if (!popup) return;
        var withAd = AdOverlay.TryGetShownView(AdFormatKind.MRec, out var ad);
        // A bottom banner is the floor the popup may not sink under.
        var floor = AdOverlay.TryGetShownView(AdFormatKind.Banner, out var banner) && banner.y <= 0f ? banner.y + banner.height : 0f;
        if (withAd == _fittedWithAd && (!withAd || ad == _fittedAd) && floor == _fittedFloor
            && _fittedWidth == Screen.width && _fittedHeight == Screen.height) return;
        _fittedWithAd = withAd;
        _fittedAd = ad;
        _fittedFloor = floor;
        _fittedWidth = Screen.width;
        _fittedHeight = Screen.height;
        Restore(popup);
        if (withAd) KeepClear(popup, ad, floor);
    }

    /// <summary>The popup takes its own placement again.</summary>
    public void End()
    {
        if (_popup) Restore(_popup);
        _popup = null;
    }

    private void Restore(RectTransform popup)
    {
        popup.anchoredPosition = _restPosition;
        popup.transform.localScale = _restScale;
    }

    /// <summary>
    /// Moves (and when needed shrinks) <paramref name="popup"/> so that no part of it is under <paramref name="ad"/>,
    /// a screen rectangle at the top of the screen, without sinking under <paramref name="floor"/> (screen pixels from
    /// the bottom: the top of a bottom banner, or 0). A popup beside the ad, or already below it, stays.
    /// </summary>
    public static void KeepClear(RectTransform popup, UIRect ad, float floor = 0f)
    {
        var box = popup.screenRect;
        var limit = ad.y - Margin;
        var overlapsAcross = box.x < ad.x + ad.width && ad.x < box.x + box.width;
        if (!overlapsAcross || box.y + box.height <= limit || box.height <= 0f) return;

        // Shrink about the pivot when the room between the ad and the bottom margin is too small, then move the top
        // to the limit.
        var room = limit - (floor + Margin);
        var k = room < box.height ? MathF.Max(0f, room / box.height) : 1f;
        var pivotY = box.y + popup.pivot.Y * box.height;
        var top = pivotY + (box.y + box.height - pivotY) * k;
        var shift = limit - top;
        if (k < 1f) popup.transform.localScale *= k;
        var parent = popup.parentRect;
        if (parent && parent.ScreenToLocalPoint(new Vector2(0f, 0f), out var a) && parent.ScreenToLocalPoint(new Vector2(0f, shift), out var b))
            popup.anchoredPosition += new Vector2(0f, b.Y - a.Y);
        else
            popup.anchoredPosition += new Vector2(0f, shift);
    }
}
