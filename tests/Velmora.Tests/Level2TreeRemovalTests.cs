/*
 * Checks the branch's motion by sampling its angle and position at chosen times after
 * StartAnimation. The branch starts at (1, 2, 0) and ends five units along its pull direction,
 * where it is deactivated.
 */
using Level2Tree = Tandrel.Velmora.Level2.TreeRemoval;

namespace Velmora.Tests;

/// <summary>The stuck branch's motion: lean, snap upright, pull out, vanish.</summary>
public class Level2TreeRemovalTests : TestWorld
{
    private readonly Level2Tree _tree;

    public Level2TreeRemovalTests()
    {
        var go = new GameObject("Branch");
        go.transform.position = new Vector3(1f, 2f, 0f);
        _tree = go.AddComponent<Level2Tree>();
    }

    /// <summary>
    /// Euler angles can read as 0 to 360, so values above 180 are turned negative: 350 becomes -10.
    /// </summary>
    private float AngleZ => _tree.transform.eulerAngles.Z is var z && z > 180f ? z - 360f : _tree.transform.eulerAngles.Z;

    [Theory]
    // direction, the point it is pulled to
    [InlineData(1f, 0f, 0f, 6f, 2f, 0f)]
    [InlineData(0f, 3f, 0f, 1f, 7f, 0f)]
    [InlineData(0f, 0f, 1f, 1f, 2f, 5f)]
    [InlineData(0f, 0f, 0f, 1f, 2f, 0f)]
    public void TheBranchLeansSnapsUprightIsPulledAlongItsDirectionAndVanishes(float dx, float dy, float dz, float tx, float ty, float tz)
    {
        _tree.pullOutDirection = new Vector3(dx, dy, dz);
        _tree.StartAnimation();
        Assert.True(_tree.isAnimating);
        Run(0.45f);
        // At 0.45 seconds the lean is 15 × sin(0.9), about 11.75 degrees, and the position has not
        // moved yet.
        Assert.InRange(AngleZ, 11f, 12.7f); // 15 × sin(2 × t), rising all the way
        Assert.Equal(new Vector3(1f, 2f, 0f), _tree.transform.position);

        Run(0.1f + 1.25f); // half way along the pull
        Assert.Equal(0f, AngleZ, 3);
        const float OneFrame = 0.1f; // two world units a second, and a frame's rounding either way
        // For the first row, x runs from 1 to 6, so half way is 3.5, give or take 0.1. The row
        // with direction (0, 3, 0) still travels five units, so length does not matter, and a zero
        // direction stays put.
        Assert.InRange(_tree.transform.position.X, 1f + (tx - 1f) / 2f - OneFrame, 1f + (tx - 1f) / 2f + OneFrame);
        Assert.InRange(_tree.transform.position.Y, 2f + (ty - 2f) / 2f - OneFrame, 2f + (ty - 2f) / 2f + OneFrame);

        Run(1.3f);
        Assert.False(_tree.gameObject.activeSelf);
        Assert.False(_tree.isAnimating);
        Assert.Equal(new Vector3(tx, ty, tz), _tree.transform.position);
        Assert.Equal(Level2Tree.WobbleDuration + 2.5f, _tree.MotionDuration, 3);
    }

    [Fact]
    public void ASecondStartDuringTheMotionChangesNothing()
    {
        _tree.pullOutDirection = Vector3.UnitX;
        _tree.StartAnimation();
        Run(1f);
        _tree.StartAnimation();
        // 3.1 seconds in all is enough for one motion, but not for one restarted at the first
        // second.
        Run(2.1f);
        Assert.False(_tree.gameObject.activeSelf);
        Assert.Equal(6f, _tree.transform.position.X, 3);
        // Both calls are logged, so the second did arrive and was then ignored.
        Assert.Equal(2, Infos().Count(i => i == "StartAnimation"));
    }
}
