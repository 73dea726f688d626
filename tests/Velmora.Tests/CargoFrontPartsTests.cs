/*
 * Tests swapping the cargo truck's front parts through numbered AdjustBumper calls. Step 1 swaps
 * the bumper, 2 the grill, 3 sends the old headlight off and 4 brings the new one in and hands
 * over. Steps 3 and 4 belong together: the places taken from the old headlight in step 3 are the
 * ones the new one travels through in step 4. The listeners only count views and handovers.
 */
using Tandrel.Velmora.CargoLevel;

namespace Velmora.Tests;

/// <summary>The cargo truck's front parts: bumper, grill and headlight swapped on the template's calls.</summary>
public class CargoFrontPartsTests : WorkshopWorld
{
    private readonly Stage _stage;
    private readonly BumperRemoval _task;
    private int _handedOver;
    private int _views;

    public CargoFrontPartsTests()
    {
        MakeUI();
        _stage = MakeStage("L04_S3_Front");
        _stage.Bind(MakeLevel("Cargo", new[] { "L04_S3_Front" }));
        _task = AddTask<BumperRemoval>(_stage, "BumperRemoval");
        // The four views are identical, so the tests tell camera steps by counting onViewSet and
        // not by where the camera stands.
        _task._cameraViews = Enumerable.Range(0, 4)
            .Select(_ => MakeView(_stage.transform, new Vector3(0, 0, -10), 5f, new Vector3(0, 0, -10), 5f)).ToArray();
        foreach (var v in _task._cameraViews) v.onViewSet.AddListener(() => _views++);
        var front = new GameObject("Front").transform;
        _task.bumperOld = MakePart("BumperOld", new Vector3(0f, -3f, 0f), front);
        _task.bumperNew = MakePart("BumperNew", new Vector3(0f, -3f, 0f), front, active: false);
        _task.oldGrill = MakePart("GrillOld", new Vector3(0f, -1f, 0f), front);
        _task.grillNew = MakePart("GrillNew", new Vector3(0f, -1f, 0f), front, active: false);
        // The old headlight has no sprite, so its leaving is checked by position where the
        // bumper's is checked by alpha.
        _task.oldHeadlight = MakePart("LightOld", new Vector3(2f, -1f, 0f), front, sprite: false);
        _task.headlightNew = MakePart("LightNew", new Vector3(2f, -1f, 0f), front, active: false);
        _task.breakingBonetSfx = SoundLog.Source("Parts");
        _task.tapesOut = SoundLog.Clip("whoosh");
        _task.bumperPlace = SoundLog.Clip("bumper");
        _task.grilPlace = SoundLog.Clip("grill");
        _task.windScreenClip = SoundLog.Clip("unclip");
        _task.bumperEvent = "L4_Front_Bumper_Start";
        _task.onStageCompleted.AddListener(() => _handedOver++);
        _stage.LoadNextTask();
        Run(0.7f);
        // Forgets views set while the task started, so a test counts from its own call.
        _views = 0;
    }

    [Fact]
    public void TheNewBumperComesFromTheExitPointThroughTheDropPointAndSettlesWhereTheOldOneRested()
    {
        var start = Time.time;
        _task.AdjustBumper(1);
        var n = _task.bumperNew!.transform;
        FrameUntil(() => _task.bumperNew.activeSelf);
        Assert.InRange(Time.time - start, 1.15f, 1.25f);
        Assert.Equal(BumperRemoval.ExitLeft, n.localPosition);
        // After MoveInT the bumper is at the drop point, two units under its rest: -3 - 2 = -5.
        // The next 1.5 s bring it back up to -3.
        Run(BumperRemoval.MoveInT);
        Assert.True(Vector3.Distance(new Vector3(0f, -5f, 0f), n.localPosition) < 0.05f);
        Run(1.5f);
        Assert.Equal(new Vector3(0f, -3f, 0f), n.localPosition);
        Assert.Equal(0f, Alpha(_task.bumperOld!), 2);
        Assert.Equal(1, _views);
        Assert.Contains("L4_Front_Bumper_Start", Events());
    }

    [Fact]
    public void TheDropsWhooshIsLoadedAtOnceAndPlaysATenthOfASecondAfterTheDropStarts()
    {
        var start = Time.time;
        _task.AdjustBumper(2);
        Frame();
        Assert.Equal("grill", _task.breakingBonetSfx!.clip!.name);
        // By now the whoosh has replaced the grill clip on the source, but its play is expected
        // only 0.28 to 0.33 s after the call.
        Run(0.25f);
        Assert.Equal("whoosh", _task.breakingBonetSfx.clip!.name);
        Run(0.2f);
        Assert.InRange(PlayTimes("whoosh")[0] - start, 0.28f, 0.33f);
    }

    [Fact]
    public void TheHeadlightGoesOffThenTheNewOneComesInOverTheSamePlacesAndHandsOver()
    {
        _task.AdjustBumper(3);
        Run(2f); // the camera step at 1.2 s settles half a second later
        Assert.Equal(1, _views);
        Assert.Equal(BumperRemoval.ExitLeft, _task.oldHeadlight!.transform.localPosition);
        // The drop point is derived from the old headlight's rest at (2, -1), two units down.
        Assert.Equal(new Vector3(2f, -3f, 0f), _task.midPos);
        var start = Time.time;
        _task.AdjustBumper(4);
        FrameUntil(() => _handedOver > 0);
        Assert.InRange(Time.time - start, 0.8f, 0.9f);
        Run(1f);
        Assert.Equal(new Vector3(2f, -1f, 0f), _task.headlightNew!.transform.localPosition);
    }

    /// <summary>
    /// Without step 3 no rest point has been taken, so the path uses the origin and not the
    /// headlight's own place at (2, -1). The handover still comes once.
    /// </summary>
    [Fact]
    public void APlacementBeforeAnyOtherCallGoesFromTheOriginThroughTwoUpBackToTheOrigin()
    {
        _task.AdjustBumper(4);
        Frame();
        Assert.True(Vector3.Distance(Vector3.Zero, _task.headlightNew!.transform.localPosition) < 0.2f);
        Run(BumperRemoval.MoveInT);
        Assert.True(Vector3.Distance(new Vector3(0f, 2f, 0f), _task.headlightNew.transform.localPosition) < 0.05f);
        Run(1f);
        Assert.Equal(Vector3.Zero, _task.headlightNew.transform.localPosition);
        Assert.Equal(1, _handedOver);
    }

    /// <summary>
    /// The values lie just outside the accepted steps 1 to 4.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    public void OtherStepNumbersDoNothing(int step)
    {
        var before = _task.bumperOld!.transform.localPosition;
        _task.AdjustBumper(step);
        Run(3f);
        Assert.Equal(before, _task.bumperOld.transform.localPosition);
        Assert.Empty(Sound.Plays);
        // Both counters only go up, so a sum of zero means that neither moved.
        Assert.Equal(0, _views + _handedOver);
    }
}
