using Engine;
using Engine.RaylibBackend;
using Engine.Rendering;

namespace Desktop.Tests;

/// <summary>The window backend's arithmetic, checked without a window.</summary>
public sealed class BackendPieceTests
{
    [Theory]
    [InlineData(1f, 0)]          // drawn at its own size
    [InlineData(1.2f, 2)]        // a little larger: the next power of two
    [InlineData(1.5f, 2)]
    [InlineData(2f, 2)]          // exactly 2× stays on that step
    [InlineData(2.1f, 4)]
    [InlineData(0.9f, 0)]        // slightly smaller reuses the 1:1 raster
    [InlineData(0.5f, -2)]
    [InlineData(0.3f, -2)]       // never below half the sprite's own size
    [InlineData(0.0001f, RasterSizing.MinStep)]
    [InlineData(1000f, RasterSizing.MaxStep)]
    [InlineData(float.NaN, RasterSizing.MinStep)]
    public void Raster_steps_cover_the_needed_scale(float scale, int step)
    {
        Assert.Equal(step, RasterSizing.StepFor(scale));
        if (step is > RasterSizing.MinStep and < RasterSizing.MaxStep)
            Assert.True(RasterSizing.ScaleOf(step) >= scale * 0.9999f);
    }

    [Fact]
    public void Small_zoom_changes_keep_the_same_raster_size()
    {
        // A 256x160 sprite on a 960-pixel-tall screen, zooming from orthographic size 5 to 4.8.
        var sizes = new[] { 5f, 4.95f, 4.9f, 4.85f, 4.8f }
            .Select(ortho => RasterSizing.PixelsPerUnit(960, ortho) * 2.56f * 1.5f)
            .Select(px => RasterSizing.SizeAt(256, 160, RasterSizing.StepForScreenSize(256, 160, px, px * 160f / 256f)))
            .Distinct()
            .ToArray();
        Assert.Single(sizes);
        Assert.True(sizes[0].width >= 2.56f * 1.5f * 96f / 0.9999f);
    }

    [Theory]
    [InlineData(256, 160)]
    [InlineData(731, 419)]
    [InlineData(30, 1200)]
    public void A_sprite_scaling_in_asks_for_the_same_two_raster_sizes_whatever_frames_it_is_drawn_at(int w, int h)
    {
        // An animated scale-in from nothing to its own size draws at a size that depends on the frame times: every
        // requested size snaps to half or whole of the own size, so a warm raster cache holds what any run asks for.
        var sizes = Enumerable.Range(1, 400).Select(i => i / 400f)
            .Select(t => RasterSizing.SizeAt(w, h, RasterSizing.StepForScreenSize(w, h, w * t, h * t)))
            .Distinct()
            .ToArray();
        Assert.Equal(new[] { RasterSizing.SizeAt(w, h, -2), (w, h) }, sizes);
    }

    [Theory]
    [InlineData(256, 160, 0, 256, 160)]
    [InlineData(256, 160, 2, 512, 320)]
    [InlineData(100, 30, -2, 50, 15)]
    [InlineData(1500, 500, 2, 2048, 683)]  // capped at 2048, aspect kept
    [InlineData(1, 1, -2, 1, 1)]           // never below one pixel
    public void Raster_sizes_follow_the_step_and_the_cap(int w, int h, int step, int expectedW, int expectedH)
    {
        Assert.Equal((expectedW, expectedH), RasterSizing.SizeAt(w, h, step));
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 960f)]          // window top left is screen top left (y up from the bottom)
    [InlineData(270f, 480f, 270f, 480f)]
    [InlineData(540f, 960f, 540f, 0f)]
    public void Pointer_is_flipped_to_a_bottom_left_origin(float wx, float wy, float sx, float sy)
    {
        Assert.Equal(new Vector2(sx, sy), InputMapping.ToScreen(new Vector2(wx, wy), 540, 960, 540, 960));
    }

    [Fact]
    public void Pointer_scales_when_the_window_and_screen_sizes_differ()
    {
        Assert.Equal(new Vector2(540f, 960f - 480f), InputMapping.ToScreen(new Vector2(270f, 240f), 270, 480, 540, 960));
    }

    [Fact]
    public void Font_search_prefers_the_setting_then_the_environment_then_the_system_list()
    {
        var system = FontLibrary.SystemFontCandidates[3];
        var existing = new HashSet<string> { "/fonts/setting.ttf", "/fonts/env.ttf", system };
        bool Exists(string p) => existing.Contains(p);

        Assert.Equal("/fonts/setting.ttf", FontLibrary.FindSystemFont("/fonts/setting.ttf", "/fonts/env.ttf", Exists));
        Assert.Equal("/fonts/env.ttf", FontLibrary.FindSystemFont(null, "/fonts/env.ttf", Exists));
        Assert.Equal(system, FontLibrary.FindSystemFont(null, null, Exists));
        // A setting naming a missing file is passed over (with a warning), not trusted.
        Assert.Equal(system, FontLibrary.FindSystemFont("/fonts/gone.ttf", "", Exists));
        Assert.Null(FontLibrary.FindSystemFont(null, null, _ => false));
    }

    [Fact]
    public void Samples_become_clamped_16_bit_pcm()
    {
        var pcm = RaylibAudioDevice.ToPcm16(new[] { 0f, 1f, -1f, 0.5f, 2f, -3f, float.NaN, float.PositiveInfinity });
        Assert.Equal(new short[] { 0, 32767, -32767, 16384, 32767, -32767, 0, 32767 }, pcm);
    }

    [Fact]
    public void Transparent_edge_pixels_take_their_neighbours_colour_and_stay_transparent()
    {
        // 3x1: red opaque | clear | clear
        var rgba = new byte[] { 255, 0, 0, 255, 0, 0, 0, 0, 0, 0, 0, 0 };
        Engine.Art.RgbaImage.BleedEdges(rgba, 3, 1);
        Assert.Equal(new byte[] { 255, 0, 0, 255, 255, 0, 0, 0, 0, 0, 0, 0 }, rgba);
    }

    [Fact]
    public void Mesh_texture_size_is_the_whole_picture_on_screen_for_grids_and_for_particles()
    {
        // One quad showing the whole texture, 2 x 1 units: at 100 px per unit the texture spans 200 x 100 pixels.
        var quad = new[]
        {
            new DrawVertex(new Vector2(0, 0), new Vector2(0, 1), Engine.Color.white),
            new DrawVertex(new Vector2(2, 0), new Vector2(1, 1), Engine.Color.white),
            new DrawVertex(new Vector2(2, 1), new Vector2(1, 0), Engine.Color.white),
            new DrawVertex(new Vector2(0, 1), new Vector2(0, 0), Engine.Color.white),
        };
        var quadIndices = new[] { 0, 1, 2, 0, 2, 3 };
        var (w, h) = DrawListRenderer.MeshTextureSize(quad, quadIndices, 4, 6, 100f);
        Assert.Equal(200f, w, 3);
        Assert.Equal(100f, h, 3);

        // A 2x2 grid over the same picture (each cell shows a quarter): the same answer.
        var grid = new List<DrawVertex>();
        for (var y = 0; y <= 2; y++)
            for (var x = 0; x <= 2; x++)
                grid.Add(new DrawVertex(new Vector2(x, y * 0.5f), new Vector2(x / 2f, 1f - y / 2f), Engine.Color.white));
        var gridIndices = new List<int>();
        for (var y = 0; y < 2; y++)
            for (var x = 0; x < 2; x++)
            {
                var a = y * 3 + x;
                gridIndices.AddRange(new[] { a, a + 1, a + 4, a, a + 4, a + 3 });
            }
        (w, h) = DrawListRenderer.MeshTextureSize(grid.ToArray(), gridIndices.ToArray(), grid.Count, gridIndices.Count, 100f);
        Assert.Equal(200f, w, 3);
        Assert.Equal(100f, h, 3);
    }
}
