/*
 * Checks a BackdropHold without a window: after Show, each CoversFrame call stands for one frame
 * and takes the count of pictures still missing, so the calls must run in frame order on one
 * instance.
 */
using Engine.RaylibBackend;

namespace Desktop.Tests;

/// <summary>The splash backdrop over the start-up scene's first frames: it stays while pictures are missing, goes at
/// the first whole frame and never comes back.</summary>
public sealed class BackdropHoldTests
{
    /// <summary>
    /// Both arrays pair up by frame: in the last row 2 is covered, 0 ends the hold, and the later 4
    /// and 1 stay uncovered.
    /// </summary>
    public static TheoryData<string, int[], bool[]> Frames => new()
    {
        { "the first frame already whole", new[] { 0, 2 }, new[] { false, false } },
        { "pictures arriving over frames", new[] { 3, 1, 0 }, new[] { true, true, false } },
        { "sprites waiting again after the hand-over", new[] { 2, 0, 4, 1 }, new[] { true, false, false, false } },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void The_backdrop_covers_the_frames_until_the_first_whole_one(string _, int[] waiting, bool[] covered)
    {
        var hold = new BackdropHold();
        hold.Show();
        // ToArray runs the lazy Select once, in order, which matters because each answer depends
        // on earlier calls.
        Assert.Equal(covered, waiting.Select(w => hold.CoversFrame(w)).ToArray());
        Assert.False(hold.Active);
    }

    [Fact]
    public void A_scene_that_never_gets_every_picture_takes_over_after_the_limit()
    {
        var hold = new BackdropHold();
        hold.Show();
        // Two frames beyond the limit keep the second slice non-empty; Assert.All would pass on an
        // empty one.
        var covered = Enumerable.Range(0, BackdropHold.LimitFrames + 2).Select(_ => hold.CoversFrame(1)).ToArray();
        Assert.All(covered[..BackdropHold.LimitFrames], Assert.True);
        Assert.All(covered[BackdropHold.LimitFrames..], Assert.False);
    }

    [Fact]
    public void A_backdrop_never_shown_covers_nothing()
    {
        var hold = new BackdropHold();
        Assert.False(hold.CoversFrame(5));
    }
}
