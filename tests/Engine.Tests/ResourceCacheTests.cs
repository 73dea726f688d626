using Engine;

namespace Engine.Tests;

/// <summary>
/// The resource cache and a sprite's kept pixels under loads from several threads at once (a stage prepared on a
/// worker while the frame thread loads): each name gives one asset, made once, and each size of a sprite is made once.
/// </summary>
public class ResourceCacheTests : IDisposable
{
    private const int Threads = 12;
    private const int Names = 24;

    public ResourceCacheTests() => Resources.ResetAll();

    public void Dispose() => Resources.ResetAll();

    // Every thread loads every name, all starting together; the loader holds the first caller of a name until every
    // thread has started, so the others ask for the same name while it is being made.
    private static (TextAsset?[,] got, int[] made) LoadTogether(Func<int, string> nameOf)
    {
        var made = new int[Names];
        using var started = new CountdownEvent(Threads);
        Resources.RegisterLoader(path =>
        {
            var i = int.Parse(path.Split('/')[^1], System.Globalization.CultureInfo.InvariantCulture);
            Interlocked.Increment(ref made[i]);
            started.Wait();
            return new TextAsset { name = path };
        });
        var got = new TextAsset?[Threads, Names];
        var workers = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
        {
            started.Signal();
            for (var n = 0; n < Names; n++)
            {
                var i = (n + t) % Names; // threads walk the names from different places
                got[t, i] = Resources.Load<TextAsset>(nameOf(i));
            }
        })).ToArray();
        foreach (var w in workers) w.Start();
        foreach (var w in workers) w.Join();
        return (got, made);
    }

    [Theory]
    [InlineData("texts/{0}")]
    [InlineData("/texts\\{0}/")] // the same names spelled differently are the same entries
    public void Concurrent_loads_give_one_asset_per_name_made_once(string spelling)
    {
        var (got, made) = LoadTogether(i => string.Format(System.Globalization.CultureInfo.InvariantCulture, spelling, i));

        Assert.All(made, count => Assert.Equal(1, count));
        for (var i = 0; i < Names; i++)
        {
            var first = got[0, i];
            Assert.NotNull(first);
            for (var t = 1; t < Threads; t++) Assert.Same(first, got[t, i]);
            Assert.Same(first, Resources.Load<TextAsset>("texts/" + i));
        }
    }

    [Fact]
    public void A_sprite_asked_for_one_size_from_several_threads_rasterises_it_once()
    {
        var rasterised = 0;
        var sprite = new Sprite
        {
            name = "shape", pixelWidth = 8, pixelHeight = 8,
            Rasterize = (w, h) =>
            {
                Interlocked.Increment(ref rasterised);
                return new SpritePixels(w, h, new byte[w * h * 4]);
            },
        };
        var results = new SpritePixels?[Threads];
        var workers = Enumerable.Range(0, Threads).Select(t => new Thread(() => results[t] = sprite.GetPixels(4, 4))).ToArray();
        foreach (var w in workers) w.Start();
        foreach (var w in workers) w.Join();

        Assert.Equal(1, rasterised);
        Assert.All(results, r => Assert.Same(results[0], r));
        Assert.True(sprite.HasPixels(4, 4));
    }
}
