/*
 * Drives one light-swapping task through its public calls and checks what it leaves behind after a
 * stretch of simulated time. The constructor builds the world, a stage holding that task and a
 * counting task after it, and starts the first task, so each test begins with the task already
 * running. xUnit makes a new instance per test, so the lights and the report counter start fresh.
 * Tests then call the task, advance time with Run or Frame, and read objects, events and saved
 * preferences.
 */
namespace Velmora.Tests;

/// <summary>The first vehicle's headlight change and its hand-over after the bumper offer.</summary>
public class LightsFixingTests : TestWorld
{
    /// <summary>
    /// Time from a tap until the tapped old light is gone and the new ones are showing; tests add
    /// 0.05 s as margin.
    /// </summary>
    private const float PullOut = LightsFixing.TugDuration + LightsFixing.FadeTravelDuration;

    private readonly Stage _stage;
    private readonly LightsFixing _task;
    private readonly CountingTask _next;
    private int _reported;

    public LightsFixingTests()
    {
        MakeHub();
        MakeUI();
        _stage = MakeStage("L01_S4_Repair");
        _stage.Bind(MakeLevel("CityCar", new[] { "L01_S4_Repair" }));
        _task = AddTask<LightsFixing>(_stage, "LightsFixing");
        _next = AddTask<CountingTask>(_stage, "Next");
        // Old lights stand exactly on the target places, while the new ones start at the origin,
        // so a new light found on its place must have been moved there.
        _task.oldLights = Enumerable.Range(0, 2).Select(i => Light("Old" + i, new Vector3(3f, i, 0f), active: true)).ToArray();
        _task.newLights = Enumerable.Range(0, 2).Select(i => Light("New" + i, Vector3.Zero, active: false)).ToArray();
        _task.lightsTargetTransforms = Enumerable.Range(0, 2).Select(i =>
        {
            var t = new GameObject("Place" + i).transform;
            t.position = new Vector3(3f, i, 0f);
            return t;
        }).ToArray();
        _task.pliers = new GameObject("Pliers");
        _task.pliers.SetActive(false);
        _task._cameraViews = new[]
        {
            MakeView(_stage.transform, new Vector3(0, 0, -10), 5f, new Vector3(0, 0, -10), 5f),
            MakeView(_stage.transform, new Vector3(2, 0, -10), 4f, new Vector3(2, 0, -10), 4f),
        };
        _task.onStageCompleted.AddListener(() => _reported++);
        // Starts the task added first; the counting task waits its turn.
        _stage.LoadNextTask();
        Run(0.7f);
    }

    private static SpriteRenderer Light(string name, Vector3 at, bool active)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.SetActive(active);
        var r = go.AddComponent<SpriteRenderer>();
        r.sortingOrder = 3;
        return r;
    }

    private static int Count(string name) => Events().Count(e => e == name);

    [Fact]
    public void OneTapPullsThatOldLightAndBringsEveryNewOneInReportingOnce()
    {
        Assert.True(_task.pliers!.activeSelf);
        _task.MovePliers(0);
        Run(PullOut + 0.05f);
        Assert.False(_task.oldLights[0].gameObject.activeSelf);
        Assert.True(_task.oldLights[1].gameObject.activeSelf); // only the tapped one comes out
        Assert.All(_task.newLights, l => Assert.True(l.gameObject.activeSelf));
        // Index 1 is valid and its light still in place, yet the tap is ignored because a pull has
        // already been accepted.
        _task.MovePliers(1); // later taps do nothing more
        _task.MovePliers(0);

        Run(LightsFixing.FadeTravelDuration + 0.05f);
        for (var i = 0; i < 2; i++)
        {
            Assert.Equal(_task.lightsTargetTransforms[i].position, _task.newLights[i].transform.position);
            Assert.Equal(1f, _task.newLights[i].color.a, 3);
        }
        // Every light starts at order 3: index 0 stays raised at 8, and index 1, the last, is back
        // at 3.
        Assert.Equal((8, 3), (_task.newLights[0].sortingOrder, _task.newLights[1].sortingOrder)); // the last is put back
        Assert.True(_task.IsCompleted);
        Run(1f);
        Assert.Equal((2, 1), (Count(LightsFixing.ClickEvent), Count(LightsFixing.CompleteEvent)));
    }

    [Fact]
    public void TheCameraMovesOnASecondAfterCompletionAndTheTemplateIsToldASecondLater()
    {
        // The second call must neither restart the wait nor report twice. View 0 holds at 0.95 s,
        // view 1 is set by 1.05 s, and the single report has come by 2.05 s.
        _task.Complete();
        _task.Complete();
        Run(0.95f);
        Assert.Equal(0, _task.currentViewID);
        Run(0.1f);
        Assert.Equal(1, _task.currentViewID);
        Assert.Equal(0, _reported);
        Run(1f);
        Assert.Equal(1, _reported);
        Assert.False(_task.gameObject.activeSelf);
    }

    [Fact]
    public void ATapPastTheOldLightsDoesNothing()
    {
        // Two old lights exist, so 2 is the first index out of range.
        _task.MovePliers(2);
        Run(1f);
        Assert.All(_task.oldLights, l => Assert.True(l.gameObject.activeSelf));
        Assert.Equal(0, Count(LightsFixing.ClickEvent));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void AfterTheBumperOfferTheNextTaskComesAndASkippedOfferForgetsTheSavedBumper(bool skipped, bool kept)
    {
        // The literal below pins the saved key's format, since a changed format would lose choices
        // already stored.
        var key = UpdatedSprites.Key(SpritesType.bumper, 0);
        Assert.Equal("SAVED_SPRITES_bumper_0", key);
        Prefs.SetInt(key, 2);

        _task.AfterRewarded(skipped);
        Frame();
        Assert.Equal(0, _next.Starts);
        Run(0.1f);
        Assert.Equal(1, _next.Starts);
        Assert.Equal(kept, Prefs.HasKey(key));

        Prefs.DeleteKey(key);
        _task.AfterRewarded(skipped); // a key that is not there: harmless
    }
}
