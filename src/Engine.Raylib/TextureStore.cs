using Engine.Rendering;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// GPU copies of sprites and changing textures. A vector sprite is rasterised at the density its camera needs
/// (see <see cref="RasterSizing"/>) and rasterised again only when it is drawn larger than its texture's step.
/// A <see cref="DynamicTexture"/> uploads only its changed rectangle. Nothing is ever read back.
/// </summary>
internal sealed unsafe class TextureStore : IDisposable
{
    /// <summary>Where textures live: the GPU through Raylib, or a stand-in that counts them (tests).</summary>
    internal interface IDevice
    {
        /// <summary>A new texture of the image's pixels, filtered bilinearly and clamped at its edges.</summary>
        Texture2D Load(Image image);
        void Update(Texture2D texture, Rectangle rect, byte* pixels);
        void Unload(Texture2D texture);
    }

    private sealed class RaylibDevice : IDevice
    {
        public Texture2D Load(Image image)
        {
            var texture = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            return texture;
        }

        public void Update(Texture2D texture, Rectangle rect, byte* pixels) => Raylib.UpdateTextureRec(texture, rect, pixels);
        public void Unload(Texture2D texture) => Raylib.UnloadTexture(texture);
    }

    private readonly IDevice _device;

    public TextureStore(IDevice? device = null)
    {
        _device = device ?? new RaylibDevice();
    }

    /// <summary>Textures not drawn within this many frames are freed when unused assets are unloaded.</summary>
    public const int KeepFrames = 120;

    /// <summary>Milliseconds of one frame spent making and uploading sprite textures, at most: once a frame has used
    /// them, further sprites wait for the next frame (at least one is made each frame, so everything arrives). When a
    /// new scene or stage shows many pictures at once they arrive over a few frames (behind its loading screen or
    /// fade) instead of stalling one; a sprite waiting its turn keeps its older texture, or is left out for that
    /// frame. Pixels a stage preparation made ahead (<see cref="PreparedRasters"/>) cost only their upload.</summary>
    public const double RasterBudgetMs = 6.0;

    internal sealed class SpriteTexture
    {
        public Texture2D texture;
        public int step = int.MinValue;
        public int version = -1;
        public bool native;
        public int failedStep = int.MinValue;
        public long lastDrawn;
        /// <summary>The bundle source the sprite came from (null: built-in), so the texture goes with it.</summary>
        public ResourceSource? source;
        // A larger picture being made on a worker while the older texture is drawn, and its step and size.
        public System.Threading.Tasks.Task<bool>? making;
        public int makingStep;
        public int makingWidth;
        public int makingHeight;
    }

    internal sealed class ChangingTexture
    {
        public Texture2D texture;
        public long lastDrawn;
    }

    private readonly List<(Sprite sprite, SpriteTexture tex)> _sprites = new();
    private readonly List<(DynamicTexture source, ChangingTexture tex)> _changing = new();
    private readonly HashSet<Sprite> _reportedMissing = new(ReferenceEqualityComparer.Instance);
    private readonly List<Texture2D> _retired = new();
    private byte[] _uploadScratch = Array.Empty<byte>();
    private long _frame;
    private bool _madeThisFrame;
    private long _budgetEnds;

    public int SpriteTextureCount => _sprites.Count;

    /// <summary>What the live textures hold (benchmarks and diagnostics; walks every texture, so never per frame):
    /// the sprites' textures, their pixels, and the same for pictures changed in place (scratch layers).</summary>
    public (int sprites, long spriteBytes, int changing, long changingBytes, string largest, int largestWidth, int largestHeight) Describe()
    {
        long spriteBytes = 0, changingBytes = 0;
        int largestW = 0, largestH = 0;
        var largest = "";
        foreach (var (sprite, st) in _sprites)
        {
            if (st.texture.Id == 0) continue;
            var bytes = (long)st.texture.Width * st.texture.Height * 4;
            spriteBytes += bytes;
            if (bytes > (long)largestW * largestH * 4) (largest, largestW, largestH) = (sprite.name, st.texture.Width, st.texture.Height);
        }
        foreach (var (_, ct) in _changing)
            if (ct.texture.Id != 0) changingBytes += (long)ct.texture.Width * ct.texture.Height * 4;
        return (_sprites.Count, spriteBytes, _changing.Count, changingBytes, largest, largestW, largestH);
    }
    public int RasterisationCount { get; private set; }
    /// <summary>Sprites of the last frame drawn without their picture at the size they need (waiting their turn).</summary>
    public int WaitingThisFrame { get; private set; }

    public void BeginFrame()
    {
        _frame++;
        _madeThisFrame = false;
        _budgetEnds = System.Diagnostics.Stopwatch.GetTimestamp() + (long)(RasterBudgetMs * System.Diagnostics.Stopwatch.Frequency / 1000.0);
        WaitingThisFrame = 0;
    }

    /// <summary>The raster size this store asks for when a sprite covers a screen size (installed as
    /// <see cref="PreparedRasters.SizeForScreen"/>, so preparations make exactly these sizes).</summary>
    public static (int width, int height) RasterSizeFor(Sprite sprite, float screenWidth, float screenHeight) =>
        RasterSizing.SizeAt(sprite.pixelWidth, sprite.pixelHeight,
            RasterSizing.StepForScreenSize(sprite.pixelWidth, sprite.pixelHeight, screenWidth, screenHeight));

    // Whether this frame may make one more texture (the first always; later ones while the budget lasts).
    private bool MayMake() => !_madeThisFrame || System.Diagnostics.Stopwatch.GetTimestamp() < _budgetEnds;

    /// <summary>
    /// The texture for a sprite whose whole picture covers <paramref name="screenWidth"/> × <paramref name="screenHeight"/>
    /// pixels on screen, or 0 when it has no pixels.
    /// </summary>
    public uint ForSprite(Sprite sprite, float screenWidth, float screenHeight)
    {
        if (sprite.texture is not SpriteTexture st)
        {
            st = new SpriteTexture { source = Resources.SourceOf(sprite) };
            sprite.texture = st;
            _sprites.Add((sprite, st));
        }
        st.lastDrawn = _frame;

        // Pixels changed in place, or art without a rasteriser: the sprite's own pixels, uploaded as they are.
        if (sprite.Rasterize is null || sprite.pixelsVersion != 0)
        {
            if (st.texture.Id != 0 && st.native && st.version == sprite.pixelsVersion) return st.texture.Id;
            var pixels = sprite.GetPixels();
            if (pixels is null) return Missing(sprite, st);
            Upload(st, pixels);
            st.native = true;
            st.version = sprite.pixelsVersion;
            return st.texture.Id;
        }

        var step = RasterSizing.StepForScreenSize(sprite.pixelWidth, sprite.pixelHeight, screenWidth, screenHeight);
        if (st.texture.Id != 0 && !st.native && st.step >= step) return st.texture.Id;
        if (step <= st.failedStep) return st.texture.Id != 0 ? st.texture.Id : Missing(sprite, st);

        var (w, h) = RasterSizing.SizeAt(sprite.pixelWidth, sprite.pixelHeight, step);
        if (!MayMake())
        {
            WaitingThisFrame++;
            return st.texture.Id;
        }
        if (PreparedRasters.TryTake(sprite, w, h, out var prepared))
        {
            _madeThisFrame = true;
            UploadPrepared(st, prepared, step);
            return st.texture.Id;
        }
        if (st.making is { } making)
        {
            if (!making.IsCompleted) return st.texture.Id;
            st.making = null;
            // Made for a step the sprite has grown past since: still better than the older texture.
            if (st.makingStep > st.step && PreparedRasters.TryTake(sprite, st.makingWidth, st.makingHeight, out var earlier))
            {
                _madeThisFrame = true;
                UploadPrepared(st, earlier, st.makingStep);
                return st.texture.Id;
            }
            PreparedRasters.Drop(sprite, st.makingWidth, st.makingHeight);
            if (st.makingStep == step && !making.Result) return RasteriseNow(sprite, st, step, w, h);
        }
        if (st.texture.Id != 0 && !st.native)
        {
            // A sprite drawn larger than its texture (a scale-in, a zoom) keeps the older texture while a worker makes
            // the larger one: only a sprite's first picture is ever made on the frame thread.
            st.makingStep = step;
            st.makingWidth = w;
            st.makingHeight = h;
            st.making = MakeOnWorker(sprite, w, h);
            return st.texture.Id;
        }
        return RasteriseNow(sprite, st, step, w, h);
    }

    // Apart from ForSprite so that its closure is made only when a picture is (not on every draw).
    private static System.Threading.Tasks.Task<bool> MakeOnWorker(Sprite sprite, int width, int height) =>
        System.Threading.Tasks.Task.Run(() => PreparedRasters.Prepare(sprite, width, height));

    private void UploadPrepared(SpriteTexture st, SpritePixels pixels, int step)
    {
        Upload(st, pixels, owned: true, bled: true);
        st.native = false;
        st.step = step;
    }

    private uint RasteriseNow(Sprite sprite, SpriteTexture st, int step, int w, int h)
    {
        _madeThisFrame = true;
        SpritePixels? raster = null;
        try { raster = sprite.Rasterize!(w, h); }
        catch (Exception ex) { Log.Exception(ex, $"Rasterising sprite '{sprite.name}' at {w}x{h}"); }
        RasterisationCount++;
        if (raster is null || raster.width <= 0 || raster.height <= 0)
        {
            st.failedStep = step;
            if (st.texture.Id != 0) return st.texture.Id;
            var own = sprite.GetPixels();
            if (own is null) return Missing(sprite, st);
            Upload(st, own);
            st.native = true;
            return st.texture.Id;
        }
        // A raster is made for this call alone, so its edges are bled in place rather than in a copy.
        Upload(st, raster, owned: true);
        st.native = false;
        st.step = step;
        return st.texture.Id;
    }

    /// <summary>The texture of a changing surface, after uploading its changed rectangle.</summary>
    public uint ForDynamic(DynamicTexture source)
    {
        if (source.handle is not ChangingTexture ct || ct.texture.Id == 0)
        {
            ct = new ChangingTexture();
            fixed (byte* p = source.rgba)
            {
                var image = new Image
                {
                    Data = p, Width = source.width, Height = source.height, Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                ct.texture = _device.Load(image);
            }
            // The changed rectangles are copied through one buffer; sized for the whole texture now, it never grows
            // (and allocates) while the surface is being worked on.
            var whole = source.width * source.height * 4;
            if (_uploadScratch.Length < whole) _uploadScratch = new byte[whole];
            source.TryTakeDirty(out _, out _, out _, out _);
            source.handle = ct;
            _changing.Add((source, ct));
        }
        else if (source.TryTakeDirty(out var x, out var y, out var w, out var h))
        {
            UploadRect(ct.texture, source, x, y, w, h);
        }
        ct.lastDrawn = _frame;
        return ct.texture.Id;
    }

    private void UploadRect(Texture2D texture, DynamicTexture source, int x, int y, int w, int h)
    {
        var rowBytes = w * 4;
        var needed = rowBytes * h;
        if (w == source.width)
        {
            fixed (byte* p = &source.rgba[y * rowBytes])
                _device.Update(texture, new Rectangle(x, y, w, h), p);
            return;
        }
        if (_uploadScratch.Length < needed) _uploadScratch = new byte[Math.Max(needed, _uploadScratch.Length * 2)];
        var stride = source.width * 4;
        for (var row = 0; row < h; row++)
            Buffer.BlockCopy(source.rgba, (y + row) * stride + x * 4, _uploadScratch, row * rowBytes, rowBytes);
        fixed (byte* p = _uploadScratch)
            _device.Update(texture, new Rectangle(x, y, w, h), p);
    }

    private uint Missing(Sprite sprite, SpriteTexture st)
    {
        if (_reportedMissing.Add(sprite)) Log.Error($"Sprite '{sprite.name}' has no pixels to draw.");
        return st.texture.Id;
    }

    private void Upload(SpriteTexture st, SpritePixels pixels, bool owned = false, bool bled = false)
    {
        // Quads already in this frame's batch may still use the old texture: free it after the frame.
        if (st.texture.Id != 0) _retired.Add(st.texture);
        // Transparent pixels take their neighbours' colour so bilinear filtering does not pull in black at edges
        // (in a copy when the pixels are the sprite's own); a raster cache hit and prepared pixels come bled already.
        var rgba = pixels.rgba;
        if (!bled && !pixels.edgesBled)
        {
            if (!owned) rgba = (byte[])rgba.Clone();
            BleedEdges(rgba, pixels.width, pixels.height);
        }
        fixed (byte* p = rgba)
        {
            var image = new Image
            {
                Data = p, Width = pixels.width, Height = pixels.height, Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            st.texture = _device.Load(image);
        }
    }

    internal static void BleedEdges(byte[] rgba, int width, int height) => PreparedRasters.BleedEdges(rgba, width, height);

    /// <summary>Frees textures replaced during the frame; call once the frame's batch has been drawn.</summary>
    public void ReleaseRetired()
    {
        foreach (var t in _retired) _device.Unload(t);
        _retired.Clear();
    }

    /// <summary>Frees the textures of the sprites a released source gave (the vehicle the player moved on from), drawn
    /// lately or not; they go after the frame, as replaced ones do.</summary>
    public void ReleaseSource(ResourceSource source)
    {
        for (var i = _sprites.Count - 1; i >= 0; i--)
        {
            var (sprite, st) = _sprites[i];
            if (!ReferenceEquals(st.source, source)) continue;
            if (st.texture.Id != 0) _retired.Add(st.texture);
            if (ReferenceEquals(sprite.texture, st)) sprite.texture = null;
            _sprites.RemoveAt(i);
        }
    }

    /// <summary>Frees textures not drawn in the last <see cref="KeepFrames"/> frames.</summary>
    public void FreeUnused()
    {
        for (var i = _sprites.Count - 1; i >= 0; i--)
        {
            var (sprite, st) = _sprites[i];
            if (_frame - st.lastDrawn <= KeepFrames) continue;
            if (st.texture.Id != 0) _device.Unload(st.texture);
            if (ReferenceEquals(sprite.texture, st)) sprite.texture = null;
            if (st.making is not null) PreparedRasters.Drop(sprite, st.makingWidth, st.makingHeight);
            _sprites.RemoveAt(i);
        }
        for (var i = _changing.Count - 1; i >= 0; i--)
        {
            var (source, ct) = _changing[i];
            if (_frame - ct.lastDrawn <= KeepFrames) continue;
            if (ct.texture.Id != 0) _device.Unload(ct.texture);
            if (ReferenceEquals(source.handle, ct)) source.handle = null;
            _changing.RemoveAt(i);
        }
        _reportedMissing.Clear();
    }

    public void Dispose()
    {
        ReleaseRetired();
        foreach (var (sprite, st) in _sprites)
        {
            if (st.texture.Id != 0) _device.Unload(st.texture);
            if (ReferenceEquals(sprite.texture, st)) sprite.texture = null;
        }
        _sprites.Clear();
        foreach (var (source, ct) in _changing)
        {
            if (ct.texture.Id != 0) _device.Unload(ct.texture);
            if (ReferenceEquals(source.handle, ct)) source.handle = null;
        }
        _changing.Clear();
    }
}
