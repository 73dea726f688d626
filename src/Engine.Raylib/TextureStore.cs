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

    /// <summary>Sprites rasterised (or read from the raster cache) and uploaded in one frame at most. When a new scene
    /// or stage shows many pictures at once they arrive over a few frames (behind its loading screen or fade)
    /// instead of stalling one; a sprite waiting its turn keeps its older texture, or is left out for that frame.</summary>
    public const int RastersPerFrame = 3;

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
    private int _rastersThisFrame;

    public int SpriteTextureCount => _sprites.Count;
    public int RasterisationCount { get; private set; }
    /// <summary>Sprites of the last frame drawn without their picture at the size they need (waiting their turn).</summary>
    public int WaitingThisFrame { get; private set; }

    public void BeginFrame()
    {
        _frame++;
        _rastersThisFrame = 0;
        WaitingThisFrame = 0;
    }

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

        if (_rastersThisFrame >= RastersPerFrame)
        {
            WaitingThisFrame++;
            return st.texture.Id;
        }
        _rastersThisFrame++;
        var (w, h) = RasterSizing.SizeAt(sprite.pixelWidth, sprite.pixelHeight, step);
        SpritePixels? raster = null;
        try { raster = sprite.Rasterize(w, h); }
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

    private void Upload(SpriteTexture st, SpritePixels pixels, bool owned = false)
    {
        // Quads already in this frame's batch may still use the old texture: free it after the frame.
        if (st.texture.Id != 0) _retired.Add(st.texture);
        // Transparent pixels take their neighbours' colour so bilinear filtering does not pull in black at edges
        // (in a copy when the pixels are the sprite's own); a raster cache hit comes bled already.
        var rgba = pixels.rgba;
        if (!pixels.edgesBled)
        {
            if (!owned) rgba = (byte[])rgba.Clone();
            Engine.Art.RgbaImage.BleedEdges(rgba, pixels.width, pixels.height);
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
