/*
 * Plays the cover animations of ReplacingUtility against a real part and checks position, scale,
 * sound, event and callback at chosen moments. The constructor puts the part under a parent and
 * installs a sound log; each test starts one animation and then advances game time with Run, so
 * every Run adds to the time already spent. The callbacks only raise a counter, which shows both
 * when they come and that they come once.
 */
namespace Velmora.Tests;

public class CoverSwapTests : TestWorld
{
    private readonly SoundLog _sound;
    private readonly AudioSource _sfx;
    private readonly AudioClip _first = SoundLog.Clip("first");
    private readonly AudioClip _second = SoundLog.Clip("second");
    private readonly GameObject _part;
    private int _done;

    public CoverSwapTests()
    {
        _sound = SoundLog.Install();
        _sfx = SoundLog.Source();
        var parent = new GameObject("Body");
        // The parent stands off the origin so local and world positions differ; the expected
        // values below are all local.
        parent.transform.position = new Vector3(3f, 3f, 0f);
        _part = new GameObject("Bumper");
        _part.transform.SetParent(parent.transform, false);
        _part.transform.localPosition = new Vector3(1f, -2f, 0f);
        _part.AddComponent<SpriteRenderer>().sortingOrder = 3;
    }

    /// <summary>
    /// Single throws unless the clip was played exactly once, so this also guards against a missing
    /// or repeated sound.
    /// </summary>
    private float At(string clip) => _sound.Plays.Single(p => p.clip == clip).time;

    [Fact]
    public void RemoveCoverWobblesDropsThenGrowsAndFliesTenUnitsRightAndCallsBackAfterOnePointThreeSeconds()
    {
        ReplacingUtility.RemoveCover(_part, "L1_Bumper_Off", _sfx, _first, _second, () => _done++);
        var start = Time.time;
        Assert.Equal(20, _part.GetComponent<SpriteRenderer>()!.sortingOrder);
        Assert.Equal(new[] { "first" }, _sound.Names);

        Run(0.05f);
        Assert.Empty(Events());
        Run(0.1f);
        // The step's event comes between 0.05 s and 0.15 s, not at the call itself.
        Assert.Equal(new[] { "L1_Bumper_Off" }, Events());
        Assert.NotEqual(0f, _part.transform.localEulerAngles.Z);

        Run(0.7f); // 0.85 s: below its place, flying off
        Assert.Equal(0.8f, At("second") - start, 1);
        Run(0.4f); // 1.25 s
        Assert.Equal(0, _done);
        Run(0.1f);
        Assert.Equal(1, _done);
        // The part started at local x 1, so ten units right is 11, and the drop in y has been
        // undone.
        Assert.Equal(new Vector3(11f, -2f, 0f), _part.transform.localPosition);
        Assert.Equal(1.2f, _part.transform.localScale.X, 4);
        Assert.Equal(0f, _part.transform.localEulerAngles.Z, 3);
        Assert.True(_part.activeSelf);
    }

    [Fact]
    public void PlaceCoverFliesInFromTwelveRightDipsAndSettlesWhereThePartStoodAfterPointEightSeconds()
    {
        _part.SetActive(false);
        ReplacingUtility.PlaceCover(_part, "", _sfx, _first, _second, () => _done++);
        var start = Time.time;
        Assert.True(_part.activeSelf);
        // Starts twelve units right of its place at x 1, hence 13, before any frame has run.
        Assert.Equal(new Vector3(13f, -2f, 0f), _part.transform.localPosition);
        Assert.Equal(1.2f, _part.transform.localScale.X);
        Assert.Equal(new[] { "first" }, _sound.Names);

        Run(0.35f);
        Assert.Equal(0.3f, At("second") - start, 1);
        Run(0.4f);
        Assert.Equal(0, _done);
        Run(0.1f);
        Assert.Equal(1, _done);
        Assert.Equal(new Vector3(1f, -2f, 0f), _part.transform.localPosition);
        Assert.Equal(1f, _part.transform.localScale.X, 4);
        Assert.Equal(3, _part.GetComponent<SpriteRenderer>()!.sortingOrder); // placing keeps the order
        Assert.Empty(Events()); // an empty step name logs nothing
    }

    [Fact]
    public void RemoveCoverUpwardLiftsTwoAndLeavesTwelveLeft()
    {
        // A null step name, null clips and a null callback must all be accepted.
        ReplacingUtility.RemoveCoverUpward(_part, null, _sfx, null, null, null);
        Run(0.4f);
        Assert.True(_part.transform.localPosition.Y > -2f); // lifting while it still wobbles
        Run(1f);
        // From x 1, twelve to the left is -11; the lift of two is gone again by the end.
        Assert.Equal(new Vector3(-11f, -2f, 0f), _part.transform.localPosition);
    }

    [Fact]
    public void AMissingPartIsReportedAndNothingRuns()
    {
        ReplacingUtility.RemoveCover(null, "X", _sfx, _first, _second, () => _done++);
        Run(1.5f);
        Assert.Equal(0, _done);
        Assert.Empty(_sound.Plays);
        Assert.Contains(Warnings(), w => w.Contains("no part"));
    }
}
