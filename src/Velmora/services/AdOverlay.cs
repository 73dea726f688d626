using Engine.Rendering;

namespace Velmora.Services;

/// <summary>A full-screen ad being shown, or the advertiser page opened by a tap on a banner.</summary>
public sealed class FullScreenAd
{
    internal FullScreenAd(AdNetworkKind network, AdFormatKind format, string networkName, double duration)
    {
        Network = network;
        Format = format;
        NetworkName = networkName;
        Duration = Math.Max(0, duration);
    }

    public AdNetworkKind Network { get; }
    /// <summary>Interstitial or Rewarded; Banner or MRec for the advertiser page of a tapped view.</summary>
    public AdFormatKind Format { get; }
    public string NetworkName { get; }
    public bool IsAdvertiserPage => Format is AdFormatKind.Banner or AdFormatKind.MRec;
    /// <summary>Countdown length in unscaled seconds.</summary>
    public double Duration { get; }
    public double Elapsed { get; internal set; }
    public double Remaining => Math.Max(0, Duration - Elapsed);
    /// <summary>The countdown ran out before the ad was closed.</summary>
    public bool WatchedToEnd { get; internal set; }

    internal Action? onWatchedToEnd;
    internal Action? onClicked;
    internal Action<bool>? onClosed;
}

/// <summary>
/// Draws what the ad and consent services put on screen, above the game and its interface: banner and MREC views
/// in their slots, full-screen ads as an "Advertisement" card with a countdown and a close button, and the consent
/// form with its Accept and Manage buttons. While a full-screen ad or the form is up, the game's input is switched
/// off (the game keeps running underneath) and the overlay alone reads the pointer. One overlay per runtime.
/// </summary>
public sealed class AdOverlay : IScreenLayer, IFrameSystem
{
    public const int LayerOrder = 1000;

    private FullScreenAd? _ad;
    private Action<ConsentChoice>? _form;
    private bool _owning;
    private bool _inputBefore = true;
    private bool _swallowUntilRelease;

    public AdOverlay() => Runtime.Current.GetService<RenderWorld>().AddScreenLayer(this);

    public static AdOverlay ForCurrentRuntime() => Runtime.Current.GetService<AdOverlay>();

    public int Order => LayerOrder;

    /// <summary>When set, full-screen ads close by themselves when their countdown ends.</summary>
    public bool AutoClose { get; set; }

    public FullScreenAd? CurrentAd => _ad;
    public bool IsShowingConsentForm => _form is not null;
    /// <summary>A full-screen ad or the consent form owns the screen and the pointer.</summary>
    public bool IsBlocking => _ad is not null || _form is not null;

    // ---------------------------------------------------------------- full-screen ads

    /// <summary>Puts a full-screen ad up; false while another one or the consent form is showing.</summary>
    internal bool TryBegin(FullScreenAd ad)
    {
        if (_ad is not null || _form is not null) return false;
        _ad = ad;
        Block();
        return true;
    }

    /// <summary>Closes the full-screen ad, as the close button does.</summary>
    public void CloseAd()
    {
        var ad = _ad;
        if (ad is null) return;
        _ad = null;
        Unblock();
        ad.onClosed?.Invoke(ad.WatchedToEnd);
    }

    // ---------------------------------------------------------------- consent form

    internal bool TryBeginConsentForm(Action<ConsentChoice> onChoice)
    {
        if (_ad is not null || _form is not null) return false;
        _form = onChoice;
        Block();
        return true;
    }

    /// <summary>Answers the consent form, as its buttons do.</summary>
    public void ChooseConsent(ConsentChoice choice)
    {
        var form = _form;
        if (form is null || choice == ConsentChoice.None) return;
        _form = null;
        Unblock();
        form(choice);
    }

    // ---------------------------------------------------------------- layout (screen pixels, origin bottom left)

    private static float Unit => MathF.Min(Screen.width / 1080f, Screen.height / 1920f);

    public static UIRect CardRect
    {
        get
        {
            float w = Screen.width * 0.86f, h = MathF.Min(Screen.height * 0.62f, w * 1.45f);
            return new UIRect((Screen.width - w) * 0.5f, (Screen.height - h) * 0.5f, w, h);
        }
    }

    public static UIRect CloseButtonRect
    {
        get
        {
            var c = CardRect;
            float k = Unit, w = 230 * k, h = 100 * k, m = 30 * k;
            return new UIRect(c.xMax - m - w, c.yMax - m - h, w, h);
        }
    }

    public static UIRect AcceptButtonRect
    {
        get
        {
            var c = CardRect;
            var k = Unit;
            return new UIRect(c.x + 60 * k, c.y + 220 * k, c.width - 120 * k, 130 * k);
        }
    }

    public static UIRect ManageButtonRect
    {
        get
        {
            var c = CardRect;
            var k = Unit;
            return new UIRect(c.x + 60 * k, c.y + 60 * k, c.width - 120 * k, 120 * k);
        }
    }

    /// <summary>The phone screen, in points, that ad views are sized against.</summary>
    public const float ReferenceWidthPoints = 360f, ReferenceHeightPoints = 640f;

    /// <summary>
    /// Pixels per point: a phone-portrait window is treated as a phone of the reference width; a window wider than
    /// that shape is sized by its height instead, so a wide desktop window gets a banner of phone height rather than
    /// one that eats a fifth of the screen.
    /// </summary>
    public static float PointScale => MathF.Min(Screen.width / ReferenceWidthPoints, Screen.height / ReferenceHeightPoints);

    /// <summary>The screen rectangle of the first shown view of <paramref name="format"/> of either network; false when
    /// none is on screen. Allocation-free, so popups may ask every frame.</summary>
    public static bool TryGetShownView(AdFormatKind format, out UIRect rect)
    {
        if (ServiceRegistry.MediationIfCreated is { } m && FindShown(m.Views, format, out rect)) return true;
        if (ServiceRegistry.DirectAdsIfCreated is { } d && FindShown(d.Views, format, out rect)) return true;
        rect = default;
        return false;
    }

    private static bool FindShown(IReadOnlyList<AdViewState> views, AdFormatKind format, out UIRect rect)
    {
        for (var i = 0; i < views.Count; i++)
        {
            var v = views[i];
            if (v.Format != format || !v.Shown) continue;
            rect = ViewRect(v);
            return true;
        }
        rect = default;
        return false;
    }

    /// <summary>Where a view is drawn: its size in points at <see cref="PointScale"/>, at its position.</summary>
    public static UIRect ViewRect(AdViewState view)
    {
        float W = Screen.width, H = Screen.height, d = PointScale;
        var w = view.Width <= 0 ? W : MathF.Min(W, view.Width * d);
        var h = MathF.Min(H, view.Height * d);
        var x = view.Position switch
        {
            AdViewPosition.TopLeft or AdViewPosition.BottomLeft => 0f,
            AdViewPosition.TopRight or AdViewPosition.BottomRight => W - w,
            _ => (W - w) * 0.5f,
        };
        var y = view.Position switch
        {
            AdViewPosition.Top or AdViewPosition.TopLeft or AdViewPosition.TopRight => H - h,
            AdViewPosition.Center => (H - h) * 0.5f,
            _ => 0f,
        };
        return new UIRect(x, y, w, h);
    }

    // ---------------------------------------------------------------- frame

    public int TickOrder => SystemOrder.Overlay;


    public void Tick(FramePhase phase, float dt)
    {
        if (phase != FramePhase.EarlyUpdate) return;
        var (pressed, held, pos) = RawPointer();

        if (!IsBlocking)
        {
            if (_swallowUntilRelease)
            {
                if (held) return;
                Release();
            }
            if (pressed) TapViews(pos);
            return;
        }

        if (_ad is { } ad)
        {
            ad.Elapsed += Time.unscaledDeltaTime;
            if (!ad.WatchedToEnd && ad.Elapsed >= ad.Duration)
            {
                ad.WatchedToEnd = true;
                ad.onWatchedToEnd?.Invoke();
                if (AutoClose && !ad.IsAdvertiserPage && _ad == ad) { CloseAd(); return; }
            }
        }

        if (!pressed) return;
        if (_form is not null)
        {
            if (AcceptButtonRect.Contains(pos)) ChooseConsent(ConsentChoice.AcceptedAll);
            else if (ManageButtonRect.Contains(pos)) ChooseConsent(ConsentChoice.Managed);
        }
        else if (_ad is { } shown)
        {
            if (CloseButtonRect.Contains(pos)) CloseAd();
            else if (CardRect.Contains(pos)) shown.onClicked?.Invoke();
        }
    }

    // Every press of the game comes through here: the hosts are asked in turn rather than through an enumerator.
    private void TapViews(Vector2 pos)
    {
        if (ServiceRegistry.MediationIfCreated is { } m && TapViewsOf(m, m.Views, pos)) return;
        if (ServiceRegistry.DirectAdsIfCreated is { } d) TapViewsOf(d, d.Views, pos);
    }

    private bool TapViewsOf(object host, IReadOnlyList<AdViewState> views, Vector2 pos)
    {
        for (var i = views.Count - 1; i >= 0; i--)
        {
            var v = views[i];
            if (!v.Shown || !ViewRect(v).Contains(pos) || host is not IAdViewHost h) continue;
            // The banner takes the press: nothing underneath sees it.
            Block();
            h.OnViewTapped(v);
            if (_ad is null && _form is null) Unblock();
            return true;
        }
        return false;
    }

    private static (bool pressed, bool held, Vector2 pos) RawPointer()
    {
        var was = Input.enabled;
        Input.enabled = true;
        var result = (Input.GetMouseButtonDown(0), Input.GetMouseButton(0), Input.mousePosition.XY());
        Input.enabled = was;
        return result;
    }

    private void Block()
    {
        if (!_owning)
        {
            _owning = true;
            _inputBefore = Input.enabled;
        }
        _swallowUntilRelease = false;
        Input.enabled = false;
    }

    private void Unblock()
    {
        if (!_owning || IsBlocking) return;
        // Keep the game from seeing the rest of the press that closed the overlay.
        if (RawPointer().held) _swallowUntilRelease = true;
        else Release();
    }

    private void Release()
    {
        _owning = false;
        _swallowUntilRelease = false;
        Input.enabled = _inputBefore;
    }

    // ---------------------------------------------------------------- drawing

    private static readonly Color Dim = new(0f, 0f, 0f, 0.9f);
    private static readonly Color Card = new(0.97f, 0.97f, 0.96f, 1f);
    private static readonly Color Ink = new(0.12f, 0.12f, 0.14f, 1f);
    private static readonly Color Muted = new(0.42f, 0.42f, 0.45f, 1f);
    private static readonly Color Accent = new(0.16f, 0.45f, 0.85f, 1f);
    private static readonly Color Panel = new(0.85f, 0.89f, 0.95f, 1f);
    private static readonly Color ButtonDark = new(0.25f, 0.25f, 0.28f, 1f);

    public void EmitScreen(DrawList list)
    {
        var items = list.overlay;
        var mediation = ServiceRegistry.MediationIfCreated;
        var direct = ServiceRegistry.DirectAdsIfCreated;
        if (mediation is not null) EmitViews(items, mediation.Views);
        if (direct is not null) EmitViews(items, direct.Views);
        if (_ad is { } ad) EmitAd(items, ad);
        if (_form is not null) EmitForm(items);
    }

    private static void EmitViews(List<DrawItem> items, IReadOnlyList<AdViewState> views)
    {
        for (var i = 0; i < views.Count; i++)
        {
            var v = views[i];
            if (!v.Shown) continue;
            var r = ViewRect(v);
            items.Add(DrawItem.Rect(null, r.min, r.max, v.Background));
            items.Add(DrawItem.Rect(null, r.min, new Vector2(r.xMax, r.y + MathF.Max(1f, r.height * 0.03f)), Muted));
            var size = MathF.Min(r.height * 0.34f, r.width / 8f);
            items.Add(Text("Advertisement", new Vector2(r.center.X, r.center.Y + size * 0.55f), size, Ink));
            if (v.Format == AdFormatKind.MRec)
                items.Add(Text(v.NetworkName, new Vector2(r.center.X, r.center.Y - size * 0.8f), size * 0.6f, Muted));
        }
    }

    private static void EmitAd(List<DrawItem> items, FullScreenAd ad)
    {
        var k = Unit;
        items.Add(DrawItem.Rect(null, Vector2.Zero, new Vector2(Screen.width, Screen.height), Dim));
        var c = CardRect;
        items.Add(DrawItem.Rect(null, c.min, c.max, Card));
        var cx = c.center.X;
        items.Add(Text(ad.IsAdvertiserPage ? "Advertiser page" : "Advertisement", new Vector2(cx, c.yMax - 170 * k), 76 * k, Ink));
        var kind = ad.Format switch
        {
            AdFormatKind.Interstitial => "Interstitial",
            AdFormatKind.Rewarded => "Rewarded",
            _ => "Banner",
        };
        items.Add(Text(kind + " · " + ad.NetworkName, new Vector2(cx, c.yMax - 270 * k), 44 * k, Muted));

        var art = new UIRect(c.x + 60 * k, c.y + 260 * k, c.width - 120 * k, c.height - 640 * k);
        if (art.height > 0) items.Add(DrawItem.Rect(null, art.min, art.max, Panel));
        var bar = new UIRect(art.x, art.y - 60 * k, art.width, 24 * k);
        items.Add(DrawItem.Rect(null, bar.min, bar.max, Panel));
        if (ad.Duration > 0)
        {
            var done = (float)Math.Clamp(ad.Elapsed / ad.Duration, 0, 1);
            items.Add(DrawItem.Rect(null, bar.min, new Vector2(bar.x + bar.width * done, bar.yMax), Accent));
        }
        var seconds = (int)Math.Ceiling(ad.Remaining);
        var status = ad.Format switch
        {
            AdFormatKind.Rewarded => seconds > 0 ? $"Reward in {seconds} s" : "Reward earned",
            AdFormatKind.Interstitial => seconds > 0 ? $"Ad ends in {seconds} s" : "Ad finished",
            _ => "",
        };
        if (status.Length > 0) items.Add(Text(status, new Vector2(cx, c.y + 170 * k), 56 * k, Ink));

        var b = CloseButtonRect;
        items.Add(DrawItem.Rect(null, b.min, b.max, ButtonDark));
        items.Add(Text("Close", new Vector2(b.center.X, b.center.Y + 24 * k), 48 * k, Color.white));
    }

    private static void EmitForm(List<DrawItem> items)
    {
        var k = Unit;
        items.Add(DrawItem.Rect(null, Vector2.Zero, new Vector2(Screen.width, Screen.height), Dim));
        var c = CardRect;
        items.Add(DrawItem.Rect(null, c.min, c.max, Card));
        var cx = c.center.X;
        items.Add(Text("Your privacy", new Vector2(cx, c.yMax - 150 * k), 76 * k, Ink));
        string[] lines =
        [
            "We and our partners use data on this",
            "device to show ads and measure them.",
            "Accept to allow personalised ads,",
            "or manage your options to limit them.",
        ];
        for (var i = 0; i < lines.Length; i++)
            items.Add(Text(lines[i], new Vector2(cx, c.yMax - (300 + i * 64) * k), 44 * k, Muted));
        var a = AcceptButtonRect;
        items.Add(DrawItem.Rect(null, a.min, a.max, Accent));
        items.Add(Text("Accept", new Vector2(a.center.X, a.center.Y + 30 * k), 60 * k, Color.white));
        var m = ManageButtonRect;
        items.Add(Text("Manage options", new Vector2(m.center.X, m.center.Y + 26 * k), 52 * k, Accent));
    }

    private static DrawItem Text(string text, Vector2 top, float size, Color color) => new()
    {
        kind = DrawKind.Text,
        text = text,
        fontSize = size,
        align = TextAlign.Center,
        p0 = top,
        color = color,
    };
}
