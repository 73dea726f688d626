using Engine.Tweening;
using Engine.Rendering;
using Engine.Scratch;

namespace Engine;

/// <summary>Brush of a <see cref="ScratchSurface"/>: a round brush of <see cref="diameter"/> world units, or the alpha
/// of <see cref="sprite"/> scaled so its larger side is <see cref="diameter"/>.</summary>
[Serializable]
public sealed class ScratchBrush
{
    public Sprite? sprite;
    public float diameter = 0.5f;
    /// <summary>Round brush only: 1 = hard edge, 0 = soft all the way from the centre.</summary>
    public float hardness = 0.5f;
    /// <summary>Share of a full erase (or restore) one stamp applies, 0..1.</summary>
    public float strength = 1f;
    /// <summary>Distance between stamps along a stroke, as a share of the brush diameter.</summary>
    public float spacing = 0.25f;
}

/// <summary>
/// An erasable sprite layer (dirt, rust, paint). The sprite's own alpha says which pixels can be erased; a
/// <see cref="ScratchMask"/> at the <see cref="quality"/> resolution tracks what is left, and a dynamic texture holds
/// the visible pixels (sprite colour, sprite alpha × coverage), rewritten only where stamps landed.
/// While <see cref="inputEnabled"/> the primary pointer, mapped through <see cref="camera"/>, scratches it in
/// continuous strokes; code can stamp and stroke too.
/// </summary>
public sealed class ScratchSurface : Renderer, IColorTweenable
{
    /// <summary>The layer's picture; its alpha defines the erasable pixels.</summary>
    public Sprite? sprite;
    public ScratchBrush brush = new();
    /// <summary>World offset from the pointer to the brush centre (so a finger doesn't hide the brush).</summary>
    public Vector2 brushOffset;
    public ScratchQuality quality = DefaultQuality;
    /// <summary>The quality of a surface whose document does not set one.</summary>
    public const ScratchQuality DefaultQuality = ScratchQuality.Medium;
    /// <summary>When off the pointer does nothing (code stamps still work).</summary>
    public bool inputEnabled = true;
    public ScratchMode mode = ScratchMode.Erase;
    /// <summary>Camera pointer positions are mapped through; null = the main camera.</summary>
    public Camera? camera;
    public Color color = Color.white;
    Color IColorTweenable.color { get => color; set => color = value; }
    /// <summary>Raised with the erased fraction after it changes (at most once a frame).</summary>
    public GameEvent<float> onProgress = new();

    /// <summary>Raised with the erased fraction after it changes (at most once a frame).</summary>
    public event Action<float>? ProgressChanged;

    private ScratchMask? _mask;
    private DynamicTexture? _texture;
    private ScratchStroke? _stroke;
    private Brush? _brush;
    private Sprite? _builtSprite;
    private int _builtPixelsVersion;
    private ScratchQuality _builtQuality;
    private bool _buildFailed;
    private float _reported;

    // What the current brush was made from.
    private Sprite? _brushSprite;
    private float _brushHardness = float.NaN;
    private int _brushPixels;
    private bool _warnedNoCamera;
    private bool _pointerStroke;
    private int _lastPointerFrame;

    /// <summary>Erased share of the erasable pixels, 0..1; exactly 1 once all of them are gone. Transparent parts of the
    /// sprite never count.</summary>
    public float ErasedFraction => _mask?.ErasedFraction ?? 0f;

    /// <summary>The coverage mask (null until a sprite with pixels is set).</summary>
    public ScratchMask? Mask => _mask;

    /// <summary>The texture drawn (null until a sprite with pixels is set).</summary>
    public DynamicTexture? Texture => _texture;

    public bool IsStroking => _stroke?.IsActive ?? false;

    protected internal override void Awake()
    {
        EnsureBuilt();
        _reported = ErasedFraction;
    }

    protected internal override void Update()
    {
        EnsureBuilt();
        if (_mask is null) return;
        if (!inputEnabled || !Input.GetMouseButton(0))
        {
            if (_pointerStroke) EndStroke(); // strokes made by code carry on
            return;
        }
        var cam = camera ? camera : Camera.main;
        if (cam is null)
        {
            if (!_warnedNoCamera) Log.Warning($"ScratchSurface on {gameObject.Path}: no camera to map the pointer through.");
            _warnedNoCamera = true;
            return;
        }
        // A new press, or a hold resumed after frames without input handling, starts a fresh stroke.
        if (!_pointerStroke || Time.frameCount != _lastPointerFrame + 1) EndStroke();
        _pointerStroke = true;
        _lastPointerFrame = Time.frameCount;
        var world = cam.ScreenToWorldPoint(Input.mousePosition);
        StrokeToWorld(new Vector2(world.X, world.Y) + brushOffset);
    }

    protected internal override void LateUpdate()
    {
        Flush();
        var f = ErasedFraction;
        if (f == _reported) return;
        _reported = f;
        try { ProgressChanged?.Invoke(f); }
        catch (Exception ex) { Log.Exception(ex, $"ProgressChanged of {gameObject.Path}"); }
        onProgress?.Invoke(f);
    }

    protected internal override void OnDestroy() => EndStroke();

    // ---------------------------------------------------------------- code API

    /// <summary>One stamp centred on a world point (no stroke).</summary>
    public void StampAtWorld(Vector2 world)
    {
        if (!Ready() || !WorldToMask(world, out var p)) return;
        _mask!.Stamp(p.X, p.Y, _brush!, Strength, mode);
        Flush();
    }

    /// <summary>Continues the current stroke to a world point (starts one there if none is going), stamping evenly
    /// along the way so nothing is skipped however far the point moved.</summary>
    public void StrokeToWorld(Vector2 world)
    {
        if (!Ready() || !WorldToMask(world, out var p)) return;
        var stroke = _stroke ??= new ScratchStroke(_mask!, _brush!);
        stroke.Mask = _mask;
        stroke.Brush = _brush;
        stroke.Strength = Strength;
        stroke.Mode = mode;
        stroke.SpacingFraction = brush?.spacing ?? 0.25f;
        stroke.MoveTo(p);
        Flush();
    }

    public void EndStroke()
    {
        _stroke?.End();
        _pointerStroke = false;
    }

    /// <summary>Erases the whole layer.</summary>
    public void Fill()
    {
        EnsureBuilt();
        if (_mask is null) return;
        _mask.Fill();
        Flush();
    }

    /// <summary>Restores the whole layer.</summary>
    public void Clear()
    {
        EnsureBuilt();
        if (_mask is null) return;
        _mask.Clear();
        Flush();
    }

    /// <summary>Switches to another picture; the layer starts whole again.</summary>
    public void SetSprite(Sprite? newSprite)
    {
        sprite = newSprite;
        EnsureBuilt();
    }

    /// <summary>A round brush of <paramref name="diameter"/> world units.</summary>
    public void SetBrush(float diameter, float hardness = 0.5f)
    {
        brush ??= new ScratchBrush();
        brush.sprite = null;
        brush.diameter = diameter;
        brush.hardness = hardness;
        EnsureBrush();
    }

    /// <summary>A brush shaped by a sprite's alpha, its larger side <paramref name="diameter"/> world units.</summary>
    public void SetBrush(Sprite brushSprite, float diameter)
    {
        brush ??= new ScratchBrush();
        brush.sprite = brushSprite;
        brush.diameter = diameter;
        EnsureBrush();
    }

    /// <summary>Maps a world point to mask pixels (x right, y down from the top-left, pixel i spans [i, i+1)).</summary>
    public bool WorldToMask(Vector2 world, out Vector2 maskPoint)
    {
        maskPoint = default;
        var s = _builtSprite;
        if (_mask is null || s is null) return false;
        if (!Matrix4x4.Invert(transform.localToWorldMatrix, out var inv)) return false;
        var local = Vector2.Transform(world, inv);
        var (min, max) = s.localBounds;
        var w = max.X - min.X;
        var h = max.Y - min.Y;
        if (!(w > 0f) || !(h > 0f)) return false;
        maskPoint = new Vector2((local.X - min.X) / w * _mask.Width, (max.Y - local.Y) / h * _mask.Height);
        return float.IsFinite(maskPoint.X) && float.IsFinite(maskPoint.Y);
    }

    // ---------------------------------------------------------------- drawing

    protected internal override bool HasContent => _texture is not null && _builtSprite is not null;
    protected internal override object? SortTexture => _texture;

    protected internal override void PrepareDraw()
    {
        EnsureBuilt();
        Flush();
    }

    public override Bounds bounds
    {
        get
        {
            var m = transform.localToWorldMatrix;
            var s = _builtSprite ?? sprite;
            if (s is null) return new Bounds(Vector2.Transform(Vector2.Zero, m), Vector2.Zero);
            var (min, max) = s.localBounds;
            return LocalRectBounds(m, min, max);
        }
    }

    public override void Emit(List<DrawItem> into, Camera cam)
    {
        var s = _builtSprite;
        if (_texture is null || s is null || color.a <= 0f) return;
        var (min, max) = s.localBounds;
        into.Add(LocalQuad(_texture, transform.localToWorldMatrix, min, max, Vector2.Zero, Vector2.One, color));
    }

    // ---------------------------------------------------------------- building

    private float Strength => brush is null ? 1f : MathX.Clamp01(float.IsFinite(brush.strength) ? brush.strength : 1f);

    private bool Ready()
    {
        EnsureBuilt();
        if (_mask is null) return false;
        EnsureBrush();
        return _brush is not null;
    }

    /// <summary>(Re)builds the mask and texture when the sprite, its pixels or the quality changed.</summary>
    private void EnsureBuilt()
    {
        var s = sprite;
        if (ReferenceEquals(s, _builtSprite) && quality == _builtQuality
            && (s is null || s.pixelsVersion == _builtPixelsVersion) && (_mask is not null || _buildFailed || s is null))
            return;
        EndStroke();
        _builtSprite = s;
        _builtQuality = quality;
        _builtPixelsVersion = s?.pixelsVersion ?? 0;
        _buildFailed = false;
        _mask = null;
        _texture = null;
        if (s is null) return;

        // The layer is drawn at the mask's size (dirt is generated at the size it is used, not made bigger and
        // scaled down); only pixels without a rasteriser are scaled.
        var (mw, mh) = quality.MaskSize(s.pixelWidth, s.pixelHeight);
        var atSize = s.GetPixels(mw, mh);
        var pixels = atSize ?? s.GetPixels();
        if (pixels is null)
        {
            Log.Error($"ScratchSurface on {gameObject.Path}: sprite '{s.name}' has no pixels; nothing to scratch.");
            _buildFailed = true;
            return;
        }
        if (atSize is null) (mw, mh) = quality.MaskSize(pixels.width, pixels.height);
        var layer = atSize is not null && PreparedLayers.TryRemove((s, mw, mh), out var ahead) && ahead.PixelsVersion == s.pixelsVersion
            ? ahead
            : MakeLayer(s, pixels, mw, mh);
        _mask = layer.Mask;
        _texture = layer.Texture;
        _brushPixels = 0; // the brush is sized in mask pixels
        EnsureBrush();
    }

    /// <summary>A layer's mask and visible pixels, made from its sprite's pixels (on any thread).</summary>
    private sealed record Layer(ScratchMask Mask, DynamicTexture Texture, int PixelsVersion);

    private static Layer MakeLayer(Sprite s, SpritePixels pixels, int mw, int mh)
    {
        // The mask takes the pixels over and writes into them, so they are copied, never shared with the sprite.
        var rgba = Resample(pixels, mw, mh);
        var alpha = new byte[mw * mh];
        for (var i = 0; i < alpha.Length; i++) alpha[i] = rgba[i * 4 + 3];
        var mask = new ScratchMask(mw, mh, alpha);
        mask.WriteVisibleAlpha(new PixelRect(0, 0, mw, mh), rgba);
        mask.TryTakeDirtyRect(out _);
        return new Layer(mask, new DynamicTexture($"{s.name} (scratch)", mw, mh, rgba), s.pixelsVersion);
    }

    // Layers made ahead by a stage preparation, each taken by the first surface that wakes on that sprite at that size
    // (a second surface on the same picture makes its own): building a large mask costs a frame tens of milliseconds.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(Sprite sprite, int width, int height), Layer> PreparedLayers = new();

    /// <summary>Layers made ahead and not yet taken (for checks).</summary>
    public static int PreparedLayerCount => PreparedLayers.Count;

    /// <summary>Makes, off the frame thread, the layer a surface of <paramref name="sprite"/> with a mask of
    /// <paramref name="maskWidth"/> × <paramref name="maskHeight"/> will wake on, from the sprite's pixels at that size
    /// (generated here when not made yet). False when one is kept already or the sprite has no pixels at that size.</summary>
    public static bool PrepareLayer(Sprite sprite, int maskWidth, int maskHeight)
    {
        if (PreparedLayers.ContainsKey((sprite, maskWidth, maskHeight)) || sprite.GetPixels(maskWidth, maskHeight) is not { } pixels) return false;
        return PreparedLayers.TryAdd((sprite, maskWidth, maskHeight), MakeLayer(sprite, pixels, maskWidth, maskHeight));
    }

    /// <summary>Drops the layer kept for a sprite at a mask size (its preparation called off, or its stage gone).</summary>
    public static void DropPreparedLayer(Sprite sprite, int maskWidth, int maskHeight) =>
        PreparedLayers.TryRemove((sprite, maskWidth, maskHeight), out _);

    /// <summary>Drops every layer made ahead (tests, runtime reset).</summary>
    public static void ClearPreparedLayers() => PreparedLayers.Clear();

    /// <summary>Remakes the stamp brush when its settings or the world-to-mask scale changed.</summary>
    private void EnsureBrush()
    {
        if (_mask is null || _builtSprite is null) return;
        var settings = brush ??= new ScratchBrush();
        var s = _builtSprite;
        var scale = MathF.Abs(transform.lossyScale.X);
        var worldWidth = s.size.X * (scale > 1e-6f ? scale : 1f);
        var diameterWorld = float.IsFinite(settings.diameter) && settings.diameter > 0f ? settings.diameter : 0.5f;
        var px = Math.Clamp((int)MathF.Round(diameterWorld / worldWidth * _mask.Width), 1, 4096);
        if (_brush is not null && px == _brushPixels && ReferenceEquals(settings.sprite, _brushSprite)
            && (settings.sprite is not null || settings.hardness == _brushHardness))
            return;
        _brushPixels = px;
        _brushSprite = settings.sprite;
        _brushHardness = settings.hardness;
        _brush = settings.sprite is null ? Brush.Circle(px, settings.hardness) : SpriteBrush(settings.sprite, px);
    }

    private Brush SpriteBrush(Sprite s, int diameter)
    {
        var pixels = s.GetPixels();
        if (pixels is null)
        {
            Log.Error($"ScratchSurface on {gameObject.Path}: brush sprite '{s.name}' has no pixels; using a round brush.");
            return Brush.Circle(diameter, brush.hardness);
        }
        int bw, bh;
        if (pixels.width >= pixels.height) { bw = diameter; bh = Math.Max(1, (int)MathF.Round(diameter * (float)pixels.height / pixels.width)); }
        else { bh = diameter; bw = Math.Max(1, (int)MathF.Round(diameter * (float)pixels.width / pixels.height)); }
        var rgba = Resample(pixels, bw, bh);
        var alpha = new byte[bw * bh];
        for (var i = 0; i < alpha.Length; i++) alpha[i] = rgba[i * 4 + 3];
        return Brush.FromAlpha(bw, bh, alpha);
    }

    /// <summary>Box-filters straight-alpha pixels to a new size (colour weighted by alpha so edges don't darken).</summary>
    internal static byte[] Resample(SpritePixels src, int w, int h)
    {
        if (src.width == w && src.height == h) return (byte[])src.rgba.Clone();
        var dst = new byte[w * h * 4];
        var sx = (double)src.width / w;
        var sy = (double)src.height / h;
        for (var y = 0; y < h; y++)
        {
            var y0 = (int)(y * sy);
            var y1 = Math.Max(y0 + 1, Math.Min(src.height, (int)Math.Ceiling((y + 1) * sy)));
            for (var x = 0; x < w; x++)
            {
                var x0 = (int)(x * sx);
                var x1 = Math.Max(x0 + 1, Math.Min(src.width, (int)Math.Ceiling((x + 1) * sx)));
                long r = 0, g = 0, b = 0, a = 0, n = 0;
                for (var yy = y0; yy < y1 && yy < src.height; yy++)
                {
                    for (var xx = x0; xx < x1 && xx < src.width; xx++)
                    {
                        var i = (yy * src.width + xx) * 4;
                        int pa = src.rgba[i + 3];
                        r += src.rgba[i] * pa; g += src.rgba[i + 1] * pa; b += src.rgba[i + 2] * pa;
                        a += pa;
                        n++;
                    }
                }
                var o = (y * w + x) * 4;
                if (a > 0)
                {
                    dst[o] = (byte)((r + a / 2) / a);
                    dst[o + 1] = (byte)((g + a / 2) / a);
                    dst[o + 2] = (byte)((b + a / 2) / a);
                }
                dst[o + 3] = n == 0 ? (byte)0 : (byte)((a + n / 2) / n);
            }
        }
        return dst;
    }

    /// <summary>Copies the visible alpha of the mask's changed rectangle into the texture and marks just that for upload.</summary>
    private void Flush()
    {
        if (_mask is null || _texture is null) return;
        if (!_mask.TryTakeDirtyRect(out var r) || r.IsEmpty) return;
        var stride = _texture.width * 4;
        _mask.WriteVisibleAlpha(r, _texture.rgba.AsSpan((r.Y * _texture.width + r.X) * 4), stride);
        _texture.MarkDirty(r.X, r.Y, r.Width, r.Height);
    }
}
