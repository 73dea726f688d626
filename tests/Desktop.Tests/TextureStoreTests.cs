using Engine;
using Engine.RaylibBackend;
using Raylib_cs;

namespace Desktop.Tests;

/// <summary>The window's texture store over a stand-in device that counts the textures alive and keeps what was uploaded.</summary>
public sealed unsafe class TextureStoreTests : IDisposable
{
    private sealed class CountingDevice : TextureStore.IDevice
    {
        private uint _next;
        public Dictionary<uint, byte[]> Live { get; } = new();

        public Texture2D Load(Image image)
        {
            var texture = new Texture2D { Id = ++_next, Width = image.Width, Height = image.Height, Mipmaps = 1, Format = image.Format };
            Live[texture.Id] = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
            return texture;
        }

        public void Update(Texture2D texture, Rectangle rect, byte* pixels) { }

        public void Unload(Texture2D texture) => Assert.True(Live.Remove(texture.Id), $"texture {texture.Id} freed twice");
    }

    private readonly CountingDevice _device = new();
    private readonly TextureStore _store;

    public TextureStoreTests()
    {
        Resources.ResetAll();
        _store = new TextureStore(_device);
        Resources.SourceReleased += _store.ReleaseSource;
    }

    private void Draw(params Sprite[] sprites)
    {
        _store.BeginFrame();
        foreach (var s in sprites) _store.ForSprite(s, s.pixelWidth, s.pixelHeight);
        _store.ReleaseRetired();
    }

    [Fact]
    public void Releasing_a_vehicle_leaves_no_live_texture_of_it_behind()
    {
        // A vehicle's bundle gives its own art; the rest is built in.
        var vehicle = new ResourceSource("vehicle_l02", _ => null);
        Resources.RegisterLoader(path => Sprite.Solid(path, 8, 4, Engine.Color.white));
        Resources.RegisterSourceLoader((source, path) => path.StartsWith("l2/", StringComparison.Ordinal) ? Sprite.Solid(path, 8, 4, Engine.Color.red) : null);
        Resources.CurrentSource = () => vehicle;
        var own = new[] { "l2/body", "l2/door", "l2/mud" }.Select(p => Resources.Load<Sprite>(p)!).ToArray();
        var shared = Resources.Load<Sprite>("ui/button")!;
        Draw([.. own, shared]);
        // The stage change before the vehicle ends lets go of the cache; the textures stay, they were drawn lately.
        Resources.UnloadUnusedAssets();
        Draw([.. own, shared]);
        Assert.Equal(4, _device.Live.Count);

        // Moving on: the vehicle's textures go at the end of that frame, drawn lately or not; the shared one stays.
        Resources.CurrentSource = null;
        _store.BeginFrame();
        _store.ForSprite(shared, 8, 4);
        Resources.ReleaseSource(vehicle);
        _store.ReleaseRetired();
        Assert.Single(_device.Live);
        Assert.All(own, s => Assert.Null(s.texture));
        Assert.NotNull(shared.texture);
        Assert.Equal(1, _store.SpriteTextureCount);
    }

    [Theory]
    [InlineData(true, new byte[] { 255, 0, 0, 255, 0, 0, 0, 0, 0, 0, 0, 0 })]     // from the raster cache: as stored
    [InlineData(false, new byte[] { 255, 0, 0, 255, 255, 0, 0, 0, 0, 0, 0, 0 })]  // made now: bled on upload
    public void A_raster_stored_bled_is_uploaded_as_it_is_and_any_other_is_bled_first(bool edgesBled, byte[] uploaded)
    {
        var sprite = new Sprite
        {
            name = "bar",
            pixelWidth = 3,
            pixelHeight = 1,
            Rasterize = (w, h) => new SpritePixels(3, 1, [255, 0, 0, 255, 0, 0, 0, 0, 0, 0, 0, 0], edgesBled),
        };
        Draw(sprite);
        Assert.Equal(uploaded, Assert.Single(_device.Live).Value);
    }

    public void Dispose()
    {
        Resources.SourceReleased -= _store.ReleaseSource;
        _store.Dispose();
        Resources.ResetAll();
    }
}
