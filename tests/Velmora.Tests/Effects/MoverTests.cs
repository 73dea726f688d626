/*
 * Moves a brush and a machine by stepping the game clock and compares their positions at the times
 * when a leg or phase should have ended. Point makes the waypoints and Near compares positions
 * within a thousandth of a unit, which absorbs the rounding of summed frame steps. The brush
 * starts on an explicit StartMovement call, while the machine starts by itself and goes through
 * entry, path and exit in that order. The runs for the machine add up, so changing one shifts
 * every check after it.
 */
namespace Velmora.Tests;

/// <summary>The brush and machine movers on the game clock.</summary>
public sealed class MoverTests : TestWorld
{
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, was {actual}");

    private static Transform Point(float x, float y)
    {
        var t = new GameObject("P").transform;
        t.position = new Vector3(x, y, 0f);
        return t;
    }

    [Fact]
    public void TheBrushVisitsEveryPointInTurnAndARestartGoesBackToTheFirstFromWhereItIs()
    {
        var mover = new GameObject("Brush Mover").AddComponent<BrushMover>();
        mover.brush = new GameObject("Brush").transform;
        mover.points = new List<Transform?> { Point(2, 0), Point(2, 2), Point(0, 2) };
        mover.StartMovement();
        // One leg takes one second whatever its length, so the first two runs end exactly on the
        // first two points.
        Run(1f);
        Near(new Vector3(2, 0, 0), mover.brush.position);
        Run(1f);
        Near(new Vector3(2, 2, 0), mover.brush.position);

        Run(0.5f);
        var midway = mover.brush.position;
        mover.StartMovement();
        Run(0.5f);
        // Half a second is half of the new leg, so the brush should be midway between where it was
        // interrupted and the first point. Interrupted at about (1, 2), it is now near (1.5, 1).
        Near((midway + new Vector3(2, 0, 0)) / 2f, mover.brush.position);
        Time.timeScale = 0f;
        Run(1f);
        Near((midway + new Vector3(2, 0, 0)) / 2f, mover.brush.position);
        Time.timeScale = 1f;
        // The rest of the path needs 0.5 + 1 + 1 = 2.5 seconds, so three seconds leave the brush
        // resting on the last point.
        Run(3f);
        Near(new Vector3(0, 2, 0), mover.brush.position);
    }

    [Fact]
    public void TheMachineComesInDrivesItsPathWithItsSoundAndLeavesThreeUnitsBeyondTheLeftEdgeRaisingItsEventAsItGoes()
    {
        var cam = MakeCamera(size: 5f);
        // The camera's size is half the view's height; multiplying by the aspect ratio gives half
        // the width.
        var halfWidth = 5f * Screen.width / Screen.height;
        var go = new GameObject("Machine");
        go.SetActive(false);
        // The authored position is where the entry must end; the path through the waypoints begins
        // afterwards.
        go.transform.localPosition = new Vector3(1f, -2f, 0f);
        var sprite = go.AddComponent<SpriteRenderer>();
        // The renderer starts disabled so that the later check proves the entry itself makes the
        // machine visible.
        sprite.enabled = false;
        var mover = go.AddComponent<MachineMover>();
        mover.waypointPoints = new Transform?[] { Point(-1, -2), Point(1, -1), Point(3, -2) };
        mover.movementClip = SoundLog.Clip("engine", 1f);
        var completed = new List<Vector3>();
        // Records the position at the moment of the event, because by the time the test looks the
        // exit has already begun to move the machine.
        mover.onCompletion.AddListener(() => completed.Add(go.transform.position));
        go.SetActive(true);

        Frame(2);
        Assert.True(go.transform.position.X < -halfWidth, "hidden beyond the left edge from the first frames");
        Run(MachineMover.EntryDelay + MachineMover.EntryDuration);
        Assert.True(sprite.enabled);
        Near(new Vector3(1f, -2f, 0f), go.transform.position);
        Assert.Null(go.GetComponent<AudioSource>());
        // The extra 0.05 seconds carry the clock just past the start of the path, when the audio
        // source is added. They also put the end of the next run just after completion.
        Run(MachineMover.PathDelay + 0.05f);
        var source = go.GetComponent<AudioSource>();
        Assert.NotNull(source);
        Assert.NotNull(go.GetComponent<AudioSourceController>());

        Run(mover.pathDuration);
        Assert.Single(completed);
        Assert.Equal(3f, completed[0].X, 2);
        Assert.True(source!.loop);
        Assert.False(source.isPlaying, "the exit stops the sound");
        Run(MachineMover.ExitDuration + 0.05f);
        // The exit changes x alone: y stays at -2, the height of the last waypoint.
        Near(new Vector3(-halfWidth - mover.offscreenMargin, -2f, 0f), go.transform.position);
        Assert.Equal(MachineMover.ExitDuration, mover.offscreenDuration);
        Assert.Same(cam, Camera.main);
    }

    /// <summary>
    /// Leaving sideways keeps the machine's y and leaving up or down keeps its x. With the camera
    /// at size 10 and a margin of 3, right gives x = 4.5 + 3 = 7.5, up gives y = 13 and down gives
    /// y = -13.
    /// </summary>
    [Theory]
    [InlineData(MachineMover.OffscreenDirection.Right, 4.5f + 3f, 1f)]
    [InlineData(MachineMover.OffscreenDirection.Up, 1f, 10f + 3f)]
    [InlineData(MachineMover.OffscreenDirection.Down, 1f, -10f - 3f)]
    public void EachExitEdgeIsTheMarginBeyondTheCamerasView(MachineMover.OffscreenDirection direction, float x, float y)
    {
        MakeCamera(size: 10f); // 1080 × 2400: 4.5 units to each side, 10 up and down
        var go = new GameObject("Machine");
        // The object stays off, so no entry moves it and GetOffscreenTarget works from the
        // position set here.
        go.SetActive(false);
        go.transform.position = new Vector3(1f, 1f, 0f);
        var mover = go.AddComponent<MachineMover>();
        mover.exitDirection = direction;
        Assert.Equal(new Vector3(x, y, 0f), mover.GetOffscreenTarget());
    }

    [Fact]
    public void AMachineWithOneWaypointSaysSoAndNeverCompletes()
    {
        var go = new GameObject("Machine");
        var mover = go.AddComponent<MachineMover>();
        mover.waypointPoints = new Transform?[] { Point(0, 0) };
        var completed = 0;
        mover.onCompletion.AddListener(() => completed++);
        Frame(2);
        // With no camera the machine hides ten units beyond the margin, to the left.
        Near(new Vector3(-(mover.offscreenMargin + MachineMover.NoCameraExtra), 0f, 0f), go.transform.position);
        // Long enough for the entry to finish: the machine still comes in, and only the path is
        // refused, with a logged error and without the completion event.
        Run(5f);
        Assert.Equal(0, completed);
        Assert.Contains(Errors(), e => e.Contains("at least two waypoints", StringComparison.Ordinal));
        Near(Vector3.Zero, go.transform.position); // where the entry put it
    }
}
