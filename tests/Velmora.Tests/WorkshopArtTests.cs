/*
 * Loads each named sprite and sound through Resources as the game would, and checks that the
 * result has real content instead of only being non-null. The constructor loads the shipped assets
 * before every case, and the name lists feed the theories, so a new asset is covered by adding its
 * name.
 */
namespace Velmora.Tests;

/// <summary>The workshop tools' art and sounds load from the shipped content, drawn and audible.</summary>
public sealed class WorkshopArtTests : ShippedContentWorld
{
    public WorkshopArtTests() : base("workshop-art") => LoadShippedAssets();

    public static TheoryData<string> Sprites => new()
    {
        "tools/hammer", "tools/pliers", "tools/pliers_jaw", "tools/grinder", "tools/welding_machine", "tools/welding_torch",
        "tools/jack_base", "tools/jack_handle", "tools/jack_arm", "tools/jack_pad", "tools/tyre_old", "tools/tyre_new",
        "tools/rim_new", "tools/wheel_nut", "fx/spark", "fx/weld_glow", "trash/soda_can", "trash/paper_ball",
        "trash/bottle", "trash/wrapper", "trash/trash_ring", "parts/bumper_damaged", "parts/bumper_new",
        "parts/headlight_damaged", "parts/headlight_new", "parts/pipe_broken", "parts/pipe_piece", "parts/pipe_new",
        "parts/glass_cracked",
    };

    [Theory]
    [MemberData(nameof(Sprites))]
    public void EveryWorkshopSpriteLoadsWithItsSize(string path)
    {
        var sprite = Resources.Load<Sprite>(path);
        Assert.NotNull(sprite);
        Assert.True(sprite!.pixelWidth > 0 && sprite.pixelHeight > 0);
        // A sprite can come back usable while a problem was still logged, so the log must be empty
        // too.
        WholeLines.Empty(Errors());
    }

    public static TheoryData<string> Sounds => new()
    {
        "hammer_hit", "pliers_snip", "grinder_loop", "metal_fall", "part_whoosh", "part_place", "jack_roll", "jack_click",
        "jack_hiss", "tyre_thud", "weld_loop", "trash_pick",
    };

    [Theory]
    [MemberData(nameof(Sounds))]
    public void EveryWorkshopSoundRendersAudibly(string name)
    {
        var clip = Resources.Load<AudioClip>(name);
        Assert.NotNull(clip);
        Assert.True(clip!.length > 0.05f);
        // One sample beyond 0.05 in either direction is enough; a silent clip of the right length
        // fails here.
        Assert.Contains(clip.samples!, s => MathF.Abs(s) > 0.05f);
    }

    [Fact]
    public void TheGameDrawsMovingPartsAboveTheVehicleAndSettledJacksBehindIt()
    {
        InstallShippedGame();
        var order = new[] { "Background", "Default", "Picked", "TopSharpen" }.Select(SortingLayers.IndexOf).ToArray();
        // Sorting alone would accept ties: indices 1, 1, 2, 3 equal their sorted copy, and only
        // the distinct count of 4 rejects them.
        Assert.Equal(order.OrderBy(i => i), order);
        Assert.Equal(4, order.Distinct().Count());
    }

    [Fact]
    public void TheGrinderSparksAreAParticlePreset()
    {
        Assert.NotNull(ParticlePreset.Load("fx/grinder_sparks"));
        WholeLines.Empty(Errors());
    }
}
