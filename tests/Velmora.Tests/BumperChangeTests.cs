/*
 * Plays a wire-cutting repair step on simulated time and checks what has changed at each stage of
 * its chain. The constructor builds a stage holding the task under test and a counting task after
 * it. Each test then calls Wires to fill the wire arrays and load the task, taps once through
 * MovePliers(0), and advances the clock by sums of the task's own duration constants.
 */
namespace Velmora.Tests;

/// <summary>The first vehicle's bumper change: one tap, the pliers along the wires, then the bumper swap.</summary>
public class BumperChangeTests : TestWorld
{
    // Approach and cut of one wire.
    private const float OneWire = BumperChange.PliersMoveDuration + 1f;
    private const float OldOff = BumperChange.OldBumperSlideDuration + BumperChange.FadeTravelDuration;
    private const float NewOn = BumperChange.FadeTravelDuration + BumperChange.SettleDelay + BumperChange.SettleDuration;

    private readonly Stage _stage;
    private readonly BumperChange _task;
    /// <summary>
    /// Added second, so its Starts count shows whether the stage has moved on from the bumper task.
    /// </summary>
    private readonly CountingTask _next;
    private int _reported;

    public BumperChangeTests()
    {
        MakeHub();
        MakeUI();
        _stage = MakeStage("L01_S4_Repair");
        _stage.Bind(MakeLevel("CityCar", new[] { "L01_S4_Repair" }));
        _task = AddTask<BumperChange>(_stage, "BumperChange");
        _next = AddTask<CountingTask>(_stage, "Next");
        var pliers = new GameObject("Pliers");
        // Starts inactive so that a later activeSelf check proves the tap switched the pliers on.
        pliers.SetActive(false);
        _task._pliers = pliers.AddComponent<Pliers>();
        _task.oldBumper = new GameObject("Old Bumper").AddComponent<SpriteRenderer>();
        _task.oldBumper.transform.position = new Vector3(2f, -1f, 0f);
        _task.newBumper = new GameObject("New Bumper").AddComponent<SpriteRenderer>();
        _task.newBumper.gameObject.SetActive(false);
        _task.newBumperPosition = new Vector3(2f, -1f, 0f);
        _task.onStageCompleted.AddListener(() => _reported++);
    }

    /// <summary>
    /// Call this before MovePliers. The three arrays run in parallel: index i gives a wire, its
    /// torn sprite and its cut point. The wires start with no sprite, so a null sprite means not
    /// cut yet.
    /// </summary>
    private void Wires(int count)
    {
        _task.bumperWires = Enumerable.Range(0, count).Select(i => new GameObject("Wire" + i).AddComponent<SpriteRenderer>()).ToArray();
        _task.damagedWires = Enumerable.Range(0, count).Select(i => Sprite.Solid("Torn" + i, 4, 4, Color.white, 4f)).ToArray();
        _task.bumperWiresTransform = Enumerable.Range(0, count).Select(i =>
        {
            var t = new GameObject("Cut" + i).transform;
            t.position = new Vector3(i, 0f, 0f);
            return t;
        }).ToArray();
        _stage.LoadNextTask();
        Frame();
    }

    private static string[] Clicks() => Events().Where(e => e == BumperChange.ClickEvent).ToArray();

    [Fact]
    public void OneTapCutsEveryWireInOrderAndTheBumperSagsAStepPerWire()
    {
        Wires(3);
        _task.MovePliers(0);
        Run(0.1f);
        _task.MovePliers(0); // a second tap while the chain runs
        Assert.True(_task._pliers!.gameObject.activeSelf);

        for (var i = 0; i < 3; i++)
        {
            Assert.Null(_task.bumperWires[i].sprite);
            // The 0.1 s already run is offset by -0.05 on the first pass only, so each check falls
            // 0.05 s after its cut: at OneWire + 0.05, 2 × OneWire + 0.05 and so on.
            Run(OneWire + (i == 0 ? -0.05f : 0f));
            Assert.Same(_task.damagedWires[i], _task.bumperWires[i].sprite);
            if (i < 2) Assert.Null(_task.bumperWires[i + 1].sprite);
        }
        // The last sag step begins with the last cut and needs its full duration before the height
        // is compared.
        Run(BumperChange.SagDuration);
        Assert.Equal(-1f - 3 * BumperChange.SagPerWire, _task.oldBumper!.transform.position.Y, 3);
        Assert.Single(Clicks());
    }

    [Fact]
    public void AfterTheLastWireTheOldBumperLeavesTheNewOneSettlesAndTheStageMovesOnASecondLater()
    {
        Wires(1);
        _task.MovePliers(0);
        Run(OneWire + OldOff + 0.1f);
        Assert.False(_task.oldBumper!.gameObject.activeSelf); // straight after the single cut
        Assert.Equal(BumperChange.PliersExit, _task._pliers!.transform.position);
        Assert.True(_task.newBumper!.gameObject.activeSelf);

        // The extra 0.1 s from the previous run carries over, so this ends just past the settling
        // but still inside the hand-over delay, where the next task has not started.
        Run(NewOn);
        Assert.Equal(_task.newBumperPosition, _task.newBumper.transform.localPosition);
        Assert.Equal(1f, _task.newBumper.color.a, 3);
        Assert.True(_task.IsCompleted);
        Assert.Equal(0, _next.Starts);

        // A repeated call during the delay must neither report the stage twice nor start the next
        // task twice.
        _task.Complete(); // called again
        Run(BumperChange.HandOverDelay + 0.1f);
        Assert.Equal((1, 1), (_reported, _next.Starts));
        Assert.False(_task.gameObject.activeSelf);
    }
}
