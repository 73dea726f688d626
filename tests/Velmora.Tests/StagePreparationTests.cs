using Engine.Tests;
using Tandrel.DLCSystem;

namespace Velmora.Tests;

/// <summary>
/// A stage prepared ahead (its document, sprites, dirt and rasters made off the frame thread) builds the same stage as
/// instantiating its template in place, with the dirt and rasters already made; called off, it leaves nothing behind.
/// The preparations here run on the test's thread (<see cref="SceneManagerCore.PrepareOnCallingThread"/>), the seam
/// the level's own preparation goes through in every headless run.
/// </summary>
public sealed class StagePreparationTests : ShippedContentWorld
{
    /// <summary>Screen pixels per world unit the preparations plan their rasters for (a phone's gameplay camera).</summary>
    private const float PixelsPerUnit = 96f;
    /// <summary>Rasters are planned at the sprite's screen size, capped so the test rasterises small pictures.</summary>
    private const int LargestRaster = 128;

    public StagePreparationTests() : base("stage-preparation")
    {
        LoadShippedContent();
        PreparedRasters.Clear();
        ScratchSurface.ClearPreparedLayers();
        PreparedRasters.SizeForScreen = (_, w, h) =>
            (Math.Clamp((int)MathF.Ceiling(w), 1, LargestRaster), Math.Clamp((int)MathF.Ceiling(h), 1, LargestRaster));
    }

    public override void Dispose()
    {
        PreparedRasters.SizeForScreen = null;
        PreparedRasters.Clear();
        ScratchSurface.ClearPreparedLayers();
        base.Dispose();
    }

    private static TemplatePreparation Prepare(string stage, CancellationToken leaving = default, Action? whileReading = null) =>
        TemplatePreparation.Start(stage, () =>
            {
                var template = Resources.Load<Template>(AssetBundleConverter.BuiltInStagePath(stage), null);
                whileReading?.Invoke();
                return template;
            }, null, new TemplatePreparation.Placement(1f, PixelsPerUnit), leaving);

    /// <summary>The built stage written out: its objects and fields, then every sprite it draws with its size, and
    /// every scratch surface's mask size, erasable pixels and visible dirt.</summary>
    private static string Describe(GameObject root)
    {
        var sb = new System.Text.StringBuilder(BuiltTrees.Describe(new[] { root }));
        foreach (var r in root.GetComponentsInChildren<SpriteRenderer>(includeInactive: true))
            if (r.sprite is { } s) sb.Append($"sprite {r.gameObject.Path}: {s.path} {s.pixelWidth}x{s.pixelHeight}\n");
        foreach (var surface in root.GetComponentsInChildren<ScratchSurface>(includeInactive: true))
        {
            var mask = surface.Mask;
            var dirt = surface.Texture is { } t ? Checksum(t.rgba) : 0UL;
            sb.Append($"dirt {surface.gameObject.Path}: {surface.sprite?.path} mask={mask?.Width}x{mask?.Height} erasable={mask?.ErasablePixelCount} visible={dirt:x16}\n");
        }
        return sb.ToString();
    }

    private static ulong Checksum(byte[] bytes)
    {
        var h = 0xCBF29CE484222325UL;
        foreach (var b in bytes) h = (h ^ b) * 0x100000001B3UL;
        return h;
    }

    /// <summary>The first car's wash (dirt layers through the wash-layer templates) and its door stage (the drawn
    /// pictures the issue timed), prepared and then instantiated after unused assets were unloaded, as the level does
    /// during its fade.</summary>
    [Theory]
    [InlineData("L01_S1_Wash", true)]
    [InlineData("L01_S3_Door", false)]
    public void APreparedStageBuildsLikeTheStageBuiltInPlaceWithItsPixelsMadeAhead(string stage, bool hasDirt)
    {
        var inPlace = Resources.Load<Template>(AssetBundleConverter.BuiltInStagePath(stage))!.Instantiate();
        var expected = Describe(inPlace);
        EngineObject.DestroyImmediate(inPlace);
        Resources.UnloadUnusedAssets();

        var preparation = Prepare(stage);
        Assert.True(preparation.IsDone);
        Resources.UnloadUnusedAssets();
        var template = preparation.Take();
        Assert.NotNull(template);
        if (hasDirt) Assert.True(preparation.DirtLayers > 0 && preparation.Layers > 0, $"{stage}: no dirt or layer was made ahead");
        Assert.True(preparation.Rasters > 0, $"{stage}: no picture was rasterised ahead");
        var rastersBefore = PreparedRasters.Count;

        // Each surface wakes on the dirt made ahead: the sprites it names already hold their pixels at the mask size.
        var prepared = template!.Instantiate();
        foreach (var surface in prepared.GetComponentsInChildren<ScratchSurface>(includeInactive: true))
            if (surface.sprite is { } s && surface.Mask is { } m) Assert.True(s.HasPixels(m.Width, m.Height), $"{surface.gameObject.Path}: its dirt was made in place");
        // The pictures made ahead are the ones the stage draws (taken by the backend at its first draw).
        var drawn = prepared.GetComponentsInChildren<SpriteRenderer>(includeInactive: true).Select(r => r.sprite).OfType<Sprite>().ToHashSet();
        Assert.Contains(drawn, s => Enumerable.Range(1, LargestRaster).Any(w => Enumerable.Range(1, LargestRaster).Any(h => PreparedRasters.Holds(s, w, h))));

        Assert.Equal(expected, Describe(prepared));
        Assert.Equal(rastersBefore, PreparedRasters.Count);
        // The surfaces that woke took their layers; those of tasks not started yet wait, and go with the stage.
        if (hasDirt) Assert.True(ScratchSurface.PreparedLayerCount < preparation.Layers, $"{stage}: no surface woke on a layer made ahead");
        preparation.DropRasters();
        Assert.Equal(0, ScratchSurface.PreparedLayerCount);
        Assert.Empty(Errors());
    }

    public static TheoryData<string> LeavingMoments() => new() { "while the document is read", "once it is prepared" };

    /// <summary>The player leaves during the fade: the preparation is called off while it reads the stage, or after it
    /// finished. Either way no object was made, no cache entry or raster of it is kept and its work has ended.</summary>
    [Theory]
    [MemberData(nameof(LeavingMoments))]
    public void ACancelledPreparationLeavesNothingBehind(string moment)
    {
        const string stage = "L01_S1_Wash";
        var objects = Runtime.Current.AllObjects.Count;
        using var leaving = new CancellationTokenSource();
        var preparation = moment == "while the document is read"
            ? Prepare(stage, leaving.Token, whileReading: leaving.Cancel)
            : Prepare(stage, leaving.Token);
        if (moment == "once it is prepared")
        {
            Assert.True(Resources.IsCached(typeof(Template), AssetBundleConverter.BuiltInStagePath(stage)));
            Assert.NotEqual(0, PreparedRasters.Count);
            leaving.Cancel();
        }

        Assert.True(preparation.IsCancelled);
        Assert.True(preparation.Released.IsCompleted, "its work has not ended");
        Assert.Null(preparation.Take());
        Assert.Equal(objects, Runtime.Current.AllObjects.Count);
        Assert.False(Resources.IsCached(typeof(Template), AssetBundleConverter.BuiltInStagePath(stage)), "the stage's template is still cached");
        Assert.False(Resources.IsCached(typeof(Template), "Templates/WashLayer"), "a template inside it is still cached");
        Assert.Equal(0, PreparedRasters.Count);
        Assert.Equal(0, ScratchSurface.PreparedLayerCount);
        Assert.Empty(Errors());
    }
}
