/*
 * Checks two hammer chains: HammerChain, which strikes a list of points and then calls back, and
 * the pane chain of PaneHammerTask, which breaks glass panes tap by tap. GlassFixture supplies the
 * overridable settings, stop count and event names from fields and counts the closing steps.
 * MakeTargetList and MakeGlass each build a task on the shared stage and load it before the chain
 * is started; the tests then run the clock and read sound times, callbacks, logged events and pane
 * states.
 */
namespace Velmora.Tests;

/// <summary>A glass task of the pane chain with its member's values set by the test.</summary>
public sealed class GlassFixture : PaneHammerTask
{
    /// <summary>
    /// Read through the Chain property, so a test can replace it after AddTask; MakeGlass does so
    /// before the stage loads the task.
    /// </summary>
    public ChainSettings settings = AmbulanceGlass;
    public int stopAt = DefaultHammerClickCount;
    /// <summary>"" for the windscreen prefix style; the cargo truck's own names otherwise.</summary>
    public bool cargoEvents;
    public string glassEventPrefix = "L13_Front_Glass_";
    public int closings;
    public float closedAt = -1f;

    protected override ChainSettings Chain => settings;
    protected override int StopAtPanes => stopAt;
    /// <summary>
    /// n counts from 1. The windscreen style gives L13_Front_Glass_Piece1Break, the cargo style
    /// L4_Front_Glass_Glass1_Begin.
    /// </summary>
    protected override string PaneStartEvent(int n) =>
        cargoEvents ? "L4_Front_Glass_Glass" + n + "_Begin" : glassEventPrefix + "Piece" + n + "Break";
    /// <summary>
    /// The empty name of the windscreen style leaves the log without an end event, so a pane has
    /// one event there and two with cargo names.
    /// </summary>
    protected override string PaneEndEvent(int n) => cargoEvents ? "L4_Front_Glass_Glass" + n + "_End" : "";

    protected override void ClosingStep()
    {
        closings++;
        closedAt = Time.time;
    }
}

public class HammerChainTests : WorkshopWorld
{
    private readonly Stage _stage;
    private readonly UIManager _ui;

    public HammerChainTests()
    {
        _ui = MakeUI();
        _stage = MakeStage("L13_S3_Front");
        _stage.Bind(MakeLevel("Ambulance", new[] { "L13_S3_Front" }));
    }

    private (HammerChain chain, Hammer hammer, Transform[] points, AudioSource sfx) MakeTargetList(int count, float approach)
    {
        var task = AddTask<CountingTask>(_stage, "Bumper");
        var chain = new HammerChain(task, approach);
        var hammer = MakeHammer();
        var part = new GameObject("Front").transform;
        var points = Enumerable.Range(0, count).Select(i => MakePoint("P" + i, new Vector3(i, 0, 0), part)).ToArray();
        var sfx = SoundLog.Source("Bang", SoundLog.Clip("bang"));
        _stage.LoadNextTask();
        return (chain, hammer, points, sfx);
    }

    [Theory]
    [InlineData(HammerChain.AmbulanceApproach)]
    [InlineData(HammerChain.FoodTruckApproach)]
    public void ATargetListOverThreePointsStrikesSixBlowsAndCallsBackOnceAQuarterSecondAfterTheLast(float approach)
    {
        var (chain, hammer, points, sfx) = MakeTargetList(3, approach);
        var bumper = MakePart("Bumper", Vector3.Zero);
        var calls = new List<float>();
        chain.Start(hammer.gameObject, bumper.transform, sfx, null, points, () => calls.Add(Time.time));
        Run(6f);
        var hits = PlayTimes("bang");
        Assert.Equal(6, hits.Length);
        Assert.Single(calls);
        Assert.InRange(calls[0] - hits[^1], 0.24f, 0.25f + 2 * Dt);
        Assert.InRange(hits[1] - hits[0], approach, approach + Hammer.StrokeDuration + 2 * Dt); // same point again: a full approach
        // Moving on to the next point adds 0.25 s to the approach. The upper limit leaves room for
        // the stroke and for two frames, since a blow falls on a frame.
        Assert.InRange(hits[2] - hits[1], approach + 0.25f, approach + 0.25f + Hammer.StrokeDuration + 2 * Dt);
        Assert.Equal(points[2].position, hammer.transform.position);
        Assert.Equal(0, chain.hitCount);
        Assert.False(chain.IsRunning);
    }

    [Fact]
    public void AnEmptyPointListCallsBackAtOnceWithoutMovingTheHammer()
    {
        var (chain, hammer, _, sfx) = MakeTargetList(0, HammerChain.AmbulanceApproach);
        hammer.transform.position = new Vector3(5, 5, 0);
        var calls = 0;
        chain.Start(hammer.gameObject, null, sfx, null, Array.Empty<Transform>(), () => calls++);
        // There is no blow to wait for, so the callback comes inside Start itself and the hammer
        // keeps its place.
        Assert.Equal(1, calls);
        Run(1f);
        Assert.Equal(new Vector3(5, 5, 0), hammer.transform.position);
    }

    [Fact]
    public void WithoutAPartOrEffectTheBlowsKeepTheirTimingAndASecondStartIsIgnored()
    {
        var (chain, hammer, points, sfx) = MakeTargetList(2, HammerChain.FoodTruckApproach);
        var progress = new List<float>();
        // onHit gets the index of the point, once for each blow: two points give 0, 0, 1, 1, which
        // divided by 2 is 0, 0, 0.5, 0.5. The share therefore counts finished points and stays
        // below 1.
        chain.onHit = id => progress.Add((float)id / points.Length); // the food truck's bar
        var calls = 0;
        chain.Start(hammer.gameObject, null, sfx, null, points, () => calls++);
        // Ignored because the chain is running; otherwise there would be more than four blows or a
        // second callback.
        chain.Start(hammer.gameObject, null, sfx, null, points, () => calls++);
        Run(4f);
        Assert.Equal(4, PlayTimes("bang").Length);
        Assert.Equal(1, calls);
        Assert.Equal(new[] { 0f, 0f, 0.5f, 0.5f }, progress);
    }

    [Fact]
    public void TheEffectPlaysAtThePointAndStaysBehindUnderThePointsGrandparent()
    {
        var (chain, hammer, points, sfx) = MakeTargetList(1, HammerChain.AmbulanceApproach);
        var body = new GameObject("Body").transform;
        points[0].parent!.SetParent(body, true);
        var sparks = new GameObject("Sparks").AddComponent<ParticleSystem>();
        chain.Start(hammer.gameObject, null, sfx, sparks, points, null);
        Run(0.3f);
        // While the chain is at work the effect hangs under the point's parent; once both blows
        // are struck it sits under the grandparent, still at the point's place.
        Assert.Same(points[0].parent, sparks.transform.parent);
        Run(1.2f); // both blows struck
        Assert.Same(body, sparks.transform.parent);
        Assert.Equal(points[0].position, sparks.transform.position);
    }

    // ---------------------------------------------------------------- pane chain

    private GlassFixture MakeGlass(int panes, PaneHammerTask.ChainSettings settings, int stopAt, bool cargo = false)
    {
        var task = AddTask<GlassFixture>(_stage, "GlassRemoval");
        task.settings = settings;
        task.stopAt = stopAt;
        task.cargoEvents = cargo;
        var windscreen = new GameObject("Windscreen").transform;
        task.hammerMoveTransforms = Enumerable.Range(0, panes).Select(i => MakePoint("Point" + i, new Vector3(i - 2f, 1f, 0f), windscreen)).ToArray();
        task.brokenGlass = Enumerable.Range(0, panes).Select(i => MakePart("Pane" + i, new Vector3(i - 2f, 1f, 0f), windscreen).transform).ToArray();
        task.handHolding = new GameObject("Hand");
        task.handHolding.transform.SetParent(windscreen, false);
        task.handHolding.transform.localPosition = new Vector3(9f, 9f, 0f);
        task.hammerObj = MakeHammer().gameObject;
        task.breakingBonetSfx = SoundLog.Source("Crack", SoundLog.Clip("crack"));
        task.bonetHitPart = new GameObject("Shards").AddComponent<ParticleSystem>();
        task.progressIcon = Sprite.Solid("GlassIcon", 4, 4, Color.white, 4f);
        _stage.LoadNextTask();
        Run(0.4f); // live, the bar slid in
        return task;
    }

    /// <summary>
    /// A broken pane is one whose object has been switched off.
    /// </summary>
    private static int Broken(GlassFixture g) => g.brokenGlass.Count(p => !p.gameObject.activeSelf);

    /// <summary>
    /// The last column is the running total of broken panes. With 8 panes the ambulance stops at 4
    /// and finishes on the second tap; a stop count of 8 leaves nothing to wait for, so one tap
    /// does it all. Cargo stops after 2 of 5, and its second tap then runs through the other 3.
    /// </summary>
    public static TheoryData<string, PaneHammerTask.ChainSettings, int, int, int[]> PaneCases => new()
    {
        // member, settings, panes, stop count, panes broken after each tap
        { "ambulance", PaneHammerTask.AmbulanceGlass, 8, PaneHammerTask.DefaultHammerClickCount, new[] { 4, 8 } },
        { "ambulance, stop count past the panes", PaneHammerTask.AmbulanceGlass, 8, 8, new[] { 8 } },
        { "food truck, one pane a tap", PaneHammerTask.FoodTruckOneClickGlass, 3, PaneHammerTask.DefaultHammerClickCount, new[] { 1, 2, 3 } },
        { "cargo", PaneHammerTask.CargoGlass, 5, PaneHammerTask.DefaultCargoClickCounter, new[] { 2, 5 } },
    };

    [Theory]
    [MemberData(nameof(PaneCases))]
    public void EachTapBreaksPanesUntilTheHintRuleStopsTheChain(string _, PaneHammerTask.ChainSettings settings, int panes, int stopAt, int[] brokenAfterTap)
    {
        var glass = MakeGlass(panes, settings, stopAt);
        foreach (var expected in brokenAfterTap)
        {
            glass.MoveHammer(0);
            // A second a pane plus one spare is enough for the chain to stop, even if one tap
            // breaks them all.
            Run(panes * 1f + 1f);
            Assert.Equal(expected, Broken(glass));
            if (expected < panes) Assert.True(glass.handHolding!.activeSelf);
        }
        Assert.Equal(2 * panes, PlayTimes("crack").Length);
        Assert.Equal(1, glass.closings);
    }

    [Fact]
    public void TheAmbulanceShowsTheHandWhereItStandsAndTheCargoTruckMovesItToTheNextPane()
    {
        var amb = MakeGlass(6, PaneHammerTask.AmbulanceGlass, 4);
        amb.MoveHammer(0);
        Run(5f);
        // The hand was built at (9, 9) and is still there after the stop at 4 of 6 panes, so it is
        // shown without being moved.
        Assert.Equal(new Vector3(9f, 9f, 0f), amb.handHolding!.transform.localPosition);
    }

    [Fact]
    public void TheCargoTruckMovesTheHandToTheNextPane()
    {
        var cargo = MakeGlass(5, PaneHammerTask.CargoGlass, 2, cargo: true);
        cargo.MoveHammer(0);
        Run(3f);
        // Two panes are broken, so the next one has index 2, at (0, 1).
        Assert.Equal(cargo.hammerMoveTransforms[2].localPosition, cargo.handHolding!.transform.localPosition);
    }

    [Fact]
    public void TheCargoTruckLogsEveryPaneOnceInChainOrder()
    {
        var glass = MakeGlass(5, PaneHammerTask.CargoGlass, 2, cargo: true);
        // The windscreen answers the player's tap, as the template binds it.
        var screen = new GameObject("WindscreenTap");
        screen.AddComponent<BoxCollider2D>().size = new Vector2(8f, 4f);
        screen.AddComponent<TapOnCollider>().onTap.AddListener(() => glass.MoveHammer(0));
        AnalyticsLog.Clear();
        Press(new Vector2(540, 1200));
        Release();
        Run(3f);
        Press(new Vector2(540, 1200)); // a second finger-down while nothing runs: the chain goes on
        Release();
        Run(5f);
        var names = Events().Select(e => e.Replace("L4_Front_Glass_Glass", "")).ToArray();
        // The next pane begins before the one before it has ended, hence 2_Begin ahead of 1_End.
        // At the stop after pane 2 no pane is begun, and 3_Begin waits for the second tap.
        Assert.Equal(new[] { "1_Begin", "2_Begin", "1_End", "2_End", "3_Begin", "4_Begin", "3_End", "5_Begin", "4_End", "5_End" }, names);
    }

    [Fact]
    public void AWindscreenPaneLogsItsStartOnceOnItsFirstBlow()
    {
        var glass = MakeGlass(2, PaneHammerTask.AmbulanceGlass, 4);
        AnalyticsLog.Clear();
        glass.MoveHammer(0);
        Run(3f);
        Assert.Equal(new[] { "L13_Front_Glass_Piece1Break", "L13_Front_Glass_Piece2Break" }, Events());
    }

    [Fact]
    public void TheBarShowsTheFinishedShareAndReadsOneBeforeTheClosingStep()
    {
        // A stop count above the 4 panes keeps the chain from pausing, so the times below belong
        // to a single tap.
        var glass = MakeGlass(4, PaneHammerTask.AmbulanceGlass, 8);
        var bar = _ui._progressBar!;
        glass.MoveHammer(0);
        Run(0.5f); // first pane's first blow: 0
        Assert.Equal(0f, bar.fillBar!.fillAmount, 2);
        Run(1.9f); // third pane: 2 / 4
        Assert.Equal(0.5f, bar.fillBar.fillAmount, 1);
        // At 3.7 s in total the four panes are done and the bar reads about 1, but the closing
        // step is still to come; by 4.3 s it has run.
        Run(1.3f);
        Assert.Equal(0, glass.closings);
        Assert.Equal(1f, bar.fillBar.fillAmount, 1);
        Run(0.6f);
        Assert.Equal(1, glass.closings);
    }

    [Fact]
    public void TapsWhileTheChainRunsOrAfterTheLastPaneAreIgnored()
    {
        var glass = MakeGlass(2, PaneHammerTask.AmbulanceGlass, 4);
        glass.MoveHammer(0);
        Run(0.2f);
        glass.MoveHammer(0);
        glass.MoveHammer(0);
        Run(3f);
        glass.MoveHammer(0);
        Run(2f);
        // Two panes with two blows each: the extra taps during the run and after the end add
        // neither a sound nor a closing step.
        Assert.Equal(4, PlayTimes("crack").Length);
        Assert.Equal(1, glass.closings);
    }
}
