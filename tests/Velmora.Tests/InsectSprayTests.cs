/*
 * Plays the insect spray task with a simulated finger and checks hits, counting and the hand-over.
 * The constructor lays out a bottle with a tagged trigger at its nozzle and five insects in a row,
 * and wires each insect's removal event to the task's completion check. Go starts the task and
 * waits for the bottle to arrive; Spray then presses over one insect. A hit disables the insect at
 * once but is counted only after InsectInfo.HitDelay, so tests must run time between spraying and
 * reading InsectCount.
 */
namespace Velmora.Tests;

/// <summary>The insect spray: a bottle that follows the finger and knocks four insects off the cab.</summary>
public class InsectSprayTests : WorkshopWorld
{
    private readonly Stage _stage;
    private readonly InsectSpray _task;
    private readonly InsectInfo[] _insects;
    private readonly GameObject _nozzle;
    private int _handedOver;

    public InsectSprayTests()
    {
        MakeUI();
        _stage = MakeStage("L04_S1_Wash");
        _stage.Bind(MakeLevel("Cargo", new[] { "L04_S1_Wash" }));
        _task = AddTask<InsectSpray>(_stage, "InsectSpray");
        // The bottle starts 15 units to the side, so Go can prove that it slid in to the origin.
        _task.sprayBottle = new GameObject("Bottle");
        _task.sprayBottle.transform.localPosition = new Vector3(15f, 0f, 0f);
        _nozzle = new GameObject("Nozzle");
        _nozzle.tag = CollisionObject.Tag;
        _nozzle.transform.SetParent(_task.sprayBottle.transform, false);
        // The trigger reaches 0.2 and an insect's box 0.2 from its centre, so contact needs a gap
        // under 0.4. Insects stand 1 unit apart, so a nozzle over one cannot touch its neighbour.
        var trigger = _nozzle.AddComponent<CircleCollider2D>();
        trigger.radius = 0.2f;
        trigger.isTrigger = true;
        _task.sprayParticles = new GameObject("Spray");
        _task.sprayParticles.AddComponent<ParticleSystem>();
        _task.sprayParticles.SetActive(false);
        // Five insects, one more than the task needs, so a removal after completion can be tested.
        // They stand at x -2 to 2.
        _insects = Enumerable.Range(0, 5).Select(i => MakeInsect("Bug" + i, new Vector3(-2f + i, 2f, 0f))).ToArray();
        foreach (var insect in _insects) insect.OnInsectRemoved.AddListener(_task.checkForCompletion);
        _task.onStageCompleted.AddListener(() => _handedOver++);
    }

    private static InsectInfo MakeInsect(string name, Vector3 at)
    {
        var go = MakePart(name, at);
        go.AddComponent<BoxCollider2D>().size = new Vector2(0.4f, 0.4f);
        go.AddComponent<Animation>();
        return go.AddComponent<InsectInfo>();
    }

    /// <summary>Screen point over the insects' row (y 2) at world x (camera size 5 on a 1080 × 2400 screen: 240 pixels a unit).</summary>
    private static Vector2 At(float x) => new(540 + 240 * x, 1200 + 480);

    private void Go()
    {
        _stage.LoadNextTask();
        Run(0.4f);
        Assert.Equal(Vector3.Zero, _task.sprayBottle!.transform.localPosition);
    }

    private void Spray(int insect)
    {
        // Insect 0 is at x -2, which is pixel 540 - 480 = 60. Afterwards the pointer is parked at
        // the screen centre, 2 units below the row.
        Pointer = At(-2f + insect);
        Down = true;
        Frame(3);
        Down = false;
        Frame();
        Pointer = new Vector2(540, 1200);
    }

    [Fact]
    public void AHitInsectFreezesThenReportsAfterAMomentAndPuffsUpAndFalls()
    {
        Go();
        Spray(0);
        var bug = _insects[0];
        Assert.False(bug.GetComponent<BoxCollider2D>()!.enabled);
        Assert.False(bug.GetComponent<Animation>()!.enabled);
        // The hit has already frozen the insect, but its report is still pending, so the count
        // stays 0 until the delay has run.
        Assert.Equal(0, _task.InsectCount);
        Run(InsectInfo.HitDelay);
        Assert.Equal(1, _task.InsectCount);
        Run(InsectInfo.PuffDuration + InsectInfo.FallDuration + 0.1f);
        Assert.Equal(InsectInfo.PuffScale, bug.transform.localScale.X, 3);
        Assert.Equal(InsectInfo.FallPoint.Y, bug.transform.localPosition.Y, 3);
        Assert.True(bug.gameObject.activeSelf);
    }

    [Fact]
    public void AnInsectSprayedTwiceIsCountedOnce()
    {
        Go();
        // The first hit switches the insect's collider off, so the second pass finds nothing to
        // touch.
        Spray(1);
        Run(0.1f);
        Spray(1);
        Run(1f);
        Assert.Equal(1, _task.InsectCount);
    }

    [Fact]
    public void TheFourthRemovalEndsTheTaskWhenItReportsAndAFifthOnlyCounts()
    {
        Go();
        for (var i = 0; i < 3; i++) Spray(i);
        // This wait lets the first three reports arrive, so that completion can be timed from the
        // fourth contact alone.
        Run(0.5f);
        Spray(3);
        var contact = Time.time;
        FrameUntil(() => _task.IsCompleted, 60);
        Assert.InRange(Time.time - contact, InsectInfo.HitDelay - 0.05f, InsectInfo.HitDelay + 0.05f);
        Assert.False(_task.sprayParticles!.activeSelf);
        // The task is complete but not yet handed over; that follows once the bottle has left.
        Assert.Equal(0, _handedOver);
        // The leaving bottle brushes the fifth insect.
        ((ITriggerHandler2D)_insects[4]).OnTriggerEnter2D(_nozzle.GetComponent<CircleCollider2D>()!);
        // The late hit raises the count to 5 but must not cause a second hand-over.
        Run(0.5f);
        Assert.Equal(5, _task.InsectCount);
        Assert.Equal(1, _handedOver);
        Assert.Equal(InsectSpray.BottleExit, _task.sprayBottle!.transform.localPosition);
    }

    [Fact]
    public void AnUntaggedColliderKnocksNothingOff()
    {
        // Only the tag changes; the collider still passes over the insect, so the tag decides what
        // counts as a hit.
        _nozzle.tag = "Untagged";
        Go();
        Spray(0);
        Run(0.5f);
        Assert.Equal(0, _task.InsectCount);
        Assert.True(_insects[0].GetComponent<BoxCollider2D>()!.enabled);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void OnALowEndDeviceTheSprayStartsWithoutPrewarming(bool lowEnd, bool prewarm)
    {
        MakeHub().isLowEndDevice = lowEnd;
        var ps = _task.sprayParticles!.GetComponent<ParticleSystem>()!;
        // Prewarm is switched on first, so the result shows whether starting the task cleared it
        // or left it alone.
        ps.main.prewarm = true;
        Go();
        Assert.Equal(prewarm, ps.main.prewarm);
    }
}
