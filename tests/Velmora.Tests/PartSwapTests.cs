/*
 * Steps the `PartSwap` coroutines through game time and checks positions, fading and sounds at
 * moments on either side of each phase change. `Play` starts a swap on a host component through
 * `Wrap`, which sets `_done` and `_doneAt` once the swap has ended. The lengths given to `Run` add
 * up within a test, so changing one shifts every later checkpoint. Sounds are compared by clip
 * name in the order played.
 */
namespace Velmora.Tests;

public class PartSwapTests : WorkshopWorld
{
    private readonly Component _host = new GameObject("Task").AddComponent<CountingTask>();
    private readonly AudioSource _sfx = SoundLog.Source();
    private readonly AudioClip _remove = SoundLog.Clip("remove");
    private readonly AudioClip _replace = SoundLog.Clip("replace");
    private bool _done;
    private float _doneAt;

    private void Play(System.Collections.IEnumerator swap) => _host.StartCoroutine(Wrap(swap));

    private System.Collections.IEnumerator Wrap(System.Collections.IEnumerator swap)
    {
        // Yielding the inner routine holds this one until the swap has run to its end, so the two
        // fields are set no earlier than that.
        yield return swap;
        _done = true;
        _doneAt = Time.time;
    }

    [Fact]
    public void ARelativeSwapSendsTheOldPartFifteenLeftAndSettlesTheNewOneInTwoAndAQuarterSeconds()
    {
        var holder = new GameObject("Front").transform;
        var old = MakePart("OldBumper", new Vector3(1f, 2f, 0f), holder);
        // Its resting height is 2.5 against the old part's 2, which shows that a relative swap
        // returns the new part to its own place and not to the old one's.
        var fresh = MakePart("NewBumper", new Vector3(1f, 2.5f, 0f), holder, active: false);
        Play(PartSwap.Relative(old, fresh, _sfx, _remove, _replace));
        var start = Time.time;

        Run(0.5f);
        Assert.True(old.transform.localPosition.Y < 1.5f); // dropping
        Run(0.95f); // 1.45 s: sliding out, the new part still hidden
        Assert.False(fresh.activeSelf);
        Run(0.1f); // 1.55 s: put at the exit point as the old one fades there
        Assert.True(fresh.activeSelf);
        // The exit lies 15 to the left of where the old part rested: 1 - 15 = -14, with the height
        // back at 2 after the drop.
        Assert.Equal(new Vector3(-14f, 2f, 0f), old.transform.localPosition);
        Assert.Equal(new Vector3(-14f, 2f, 0f), fresh.transform.localPosition);
        Run(0.1f);
        Assert.InRange(Alpha(old), 0.01f, 0.99f); // fading where it left

        Run(0.8f);
        Assert.True(_done);
        Assert.Equal(new Vector3(1f, 2.5f, 0f), fresh.transform.localPosition);
        Assert.Equal(0f, fresh.transform.localEulerAngles.Z, 2);
        Assert.Equal(0f, Alpha(old), 3);
        Assert.Equal(new[] { "remove", "replace", "replace", "replace" }, Sound.Names);
        // The lower bound is the sum of the phases; the upper allows six frames, since a wait can
        // overrun its length by part of a frame.
        Assert.InRange(_doneAt - start, 2.25f, 2.25f + 6 * Dt); // each wait ends on a frame
    }

    [Fact]
    public void WithoutAnOldPartTheNewPartDipsToItsParentsOriginAndBack()
    {
        var fresh = MakePart("NewLight", new Vector3(2f, 0f, 0f), active: false);
        Play(PartSwap.Relative(null, fresh, _sfx, _remove, _replace));
        Run(0.7f);
        // The new part appears after 0.25 + 0.5 = 0.75 s, so at 0.7 s it must still be hidden.
        Assert.False(fresh.activeSelf); // no wobble: 0.25 s, then 0.5 s
        Run(0.3f); // 1.0 s: on its way to the origin
        Assert.True(fresh.activeSelf);
        Assert.True(fresh.transform.localPosition.X < 2f);
        Run(0.6f);
        Assert.True(_done);
        Assert.Equal(new Vector3(2f, 0f, 0f), fresh.transform.localPosition);
    }

    [Fact]
    public void WithoutANewPartTheSwapEndsAsTheOldPartLeaves()
    {
        var old = MakePart("OldGrill", Vector3.Zero);
        Play(PartSwap.Relative(old, null, _sfx, _remove, _replace));
        // The two checks, at 1.45 s and 1.55 s, enclose the 1.5 s at which the old part is gone
        // and nothing is left to bring in.
        Run(1.45f);
        Assert.False(_done);
        Run(0.1f);
        Assert.True(_done);
    }

    [Fact]
    public void ASourceWithoutARemovalClipIsSilentAtTheStartAndPlaysTheReplacementThreeTimes()
    {
        // Without a sprite there is nothing to fade, so the part just stays at the exit point, 15
        // left of its start.
        var old = MakePart("Old", Vector3.Zero, sprite: false); // moved off, not faded
        var fresh = MakePart("New", Vector3.Zero, active: false);
        Play(PartSwap.Relative(old, fresh, _sfx, null, _replace));
        Run(0.2f);
        Assert.Empty(Sound.Plays);
        Run(2.2f);
        Assert.True(_done);
        Assert.Equal(new[] { "replace", "replace", "replace" }, Sound.Names);
        Assert.Equal(new Vector3(-15f, 0f, 0f), old.transform.localPosition);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(6f, -3f)]
    public void AnAbsoluteSwapBringsTheNewPartFromTheFixedExitThroughTheDropToWhereTheOldOneRested(float x, float y)
    {
        var holder = new GameObject("Front").transform;
        var old = MakePart("OldBumper", new Vector3(x, y, 0f), holder);
        // Placed at (9, 9) on purpose: an absolute swap has to ignore where the new part was and
        // end where the old one rested.
        var fresh = MakePart("NewBumper", new Vector3(9f, 9f, 0f), holder, active: false);
        var points = new SwapPoints();
        // The first clip is null and adds no sound, which is why three names are expected at the
        // end and not four.
        var clips = new PartSwap.Clips(null, SoundLog.Clip("place"), SoundLog.Clip("whoosh"), SoundLog.Clip("place"));
        var entered = false;
        Play(PartSwap.Absolute(old, fresh, points, _sfx, clips, 1f, () => entered = true));

        Run(1.45f);
        Assert.False(entered);
        Run(0.1f); // 1.5 s: the new part starts at the exit point
        Assert.True(entered);
        // `finalPos` is the same for both rows, while the other two follow the old part. For (6,
        // -3) the drop point is (6, -5) and the exit stays at (-15, 0).
        Assert.Equal(new Vector3(-15f, 0f, 0f), points.finalPos);
        Assert.Equal(new Vector3(x, y - 2f, 0f), points.midPos);
        Assert.Equal(new Vector3(x, y, 0f), points.initPos);
        Assert.True(fresh.transform.localPosition.X < -10f);

        Run(0.5f); // at the dropped point
        // Compared to one decimal only, as the frame nearest to this moment need not fall exactly
        // on the arrival.
        Assert.Equal(points.midPos.X, fresh.transform.localPosition.X, 1);
        Run(1.1f);
        Assert.True(_done);
        Assert.Equal(new Vector3(x, y, 0f), fresh.transform.localPosition);
        Assert.Equal(new[] { "place", "whoosh", "place" }, Sound.Names);
    }
}
