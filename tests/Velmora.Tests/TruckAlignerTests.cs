/*
 * Checks the wheel-aligning task from the machine's slide-in to its hand-over, with a simulated
 * finger. The constructor builds a tilted truck, two wheel points and a machine with its nozzle,
 * then starts the task, so a test begins while the machine is still sliding. Except where the
 * slide itself is tested, 0.6 s are run first to get past it; then Down or hand-made input samples
 * drive the work. Progress is read from the wheel's local x, which goes from 1 to 3.
 */
namespace Velmora.Tests;

/// <summary>The wheel aligner: the machine works while the first finger is held, pauses when it lifts.</summary>
public class TruckAlignerTests : WorkshopWorld
{
    private readonly Stage _stage;
    private readonly TruckAligner _task;
    private readonly GameObject _machine;
    private int _handedOver;

    public TruckAlignerTests()
    {
        MakeUI();
        _stage = MakeVehicleStage("Cargo", "L04_S3_Front");
        _task = AddTask<TruckAligner>(_stage, "TruckAligner");
        var truck = new GameObject("Truck").transform;
        // The tilt of 4 degrees gives the task something to level; it must end at 0.
        truck.localEulerAngles = new Vector3(0f, 0f, 4f);
        _task.truckMain = truck;
        _task.tyreBone1 = MakePoint("Wheel", Vector3.Zero, truck);
        // Set locally after parenting, so the truck's tilt does not enter into the number. The
        // target point below differs only in x, 3 instead of 1.
        _task.tyreBone1.localPosition = new Vector3(1f, -2f, 0f);
        _task.tyreBone2 = MakePoint("WheelInLine", Vector3.Zero, truck);
        _task.tyreBone2.localPosition = new Vector3(3f, -2f, 0f);
        _machine = MakePart("Aligner", new Vector3(5f, -3f, 0f), active: false);
        _task.tyreMachine = _machine;
        _task.nossle = MakePoint("Nozzle", Vector3.Zero, _machine.transform);
        _task.alignSound = SoundLog.Source("Align", SoundLog.Clip("hiss"));
        _task.pressureText = new GameObject("Pressure").AddComponent<TextMesh>();
        _task.handHolding = new GameObject("Hand");
        _task.handHolding.SetActive(false);
        _task.onStageCompleted.AddListener(() => _handedOver++);
        _task.progressIcon = Sprite.Solid("AlignIcon", 4, 4, Color.white, 4f);
        _stage.LoadNextTask();
    }

    private Vector3 Wheel => _task.tyreBone1!.localPosition;

    [Fact]
    public void TheMachineSlidesInAndTheReadOutShowsTenBeforeAnyTouch()
    {
        Assert.Equal("10", _task.pressureText!.text);
        // The machine was placed at x 5 and starts 12 units away from it; the slide must bring it
        // back within the two 0.3 s runs.
        Assert.Equal(17f, _machine.transform.localPosition.X, 3);
        Press();
        Run(0.3f); // still sliding: a held finger does nothing yet
        Assert.Equal(1f, Wheel.X, 3);
        Release();
        Run(0.3f);
        Assert.Equal(5f, _machine.transform.localPosition.X, 3);
        Assert.True(_task.handHolding!.activeSelf);
    }

    [Fact]
    public void HeldForTheWholeDurationTheWheelAlignsTheBodyLevelsAndTheReadOutReachesThirty()
    {
        Run(0.6f);
        Down = true;
        Run(_task.duration + 0.1f);
        Assert.Equal(3f, Wheel.X, 3);
        Assert.Equal("30", _task.pressureText!.text);
        Assert.Equal(0f, _task.truckMain!.localEulerAngles.Z, 2);
        Assert.Equal(TruckAligner.NozzleAngle, _task.nossle!.localEulerAngles.Z, 2);
        Assert.True(_stage._sparkles!.activeSelf);
        // The bar's fill, the machine's exit and the hand-over follow the alignment, so they get
        // another second.
        Run(1f);
        Assert.Equal(1f, UIManager.Instance!._progressBar!.GetProgress(), 2);
        Assert.Equal(1, _handedOver);
        Assert.Equal(5f + TruckAligner.MachineShift, _machine.transform.localPosition.X, 3);
    }

    [Fact]
    public void TheBarFollowsTheWheelWhileTheFingerIsHeld()
    {
        Run(0.6f);
        Down = true;
        Run(_task.duration * 0.5f);
        Down = false;
        // The bar trails the wheel, so it gets half a second to catch up before it is read near
        // 0.5.
        Run(0.5f);
        Assert.InRange(UIManager.Instance!._progressBar!.GetProgress(), 0.4f, 0.6f);
    }

    [Fact]
    public void AFingerLiftedMidwayPausesEverythingAndTheNextTouchResumesToTheSameEnd()
    {
        Run(0.6f);
        Down = true;
        Run(_task.duration / 2f);
        Release();
        var paused = (wheel: Wheel, text: _task.pressureText!.text);
        // The wheel moves evenly, so half the duration gives 1 + 0.5 * 2 = 2.
        Assert.InRange(paused.wheel.X, 1.8f, 2.2f);
        // The pressure counts with the default ease, ahead of the wheel's even pace.
        Assert.True(int.Parse(paused.text) > 20);
        Assert.True(_task.handHolding!.activeSelf);
        Assert.False(_task.alignSound!.isPlaying);
        Run(1f);
        Assert.Equal(paused.wheel, Wheel);
        Assert.Equal(paused.text, _task.pressureText.text);
        Down = true;
        Frame();
        Assert.False(_task.handHolding.activeSelf);
        Assert.True(_task.alignSound.isPlaying);
        // Only the remaining half is run. If the touch had restarted the work from the beginning,
        // the wheel would still be short of 3.
        Run(_task.duration / 2f + 0.1f);
        Assert.Equal(3f, Wheel.X, 3);
        Assert.Equal("30", _task.pressureText.text);
        Run(1f);
        Assert.Equal(1, _handedOver);
    }

    [Fact]
    public void ASecondFingerJoiningAndLeavingWhileTheFirstIsHeldChangesNothing()
    {
        Run(0.6f);
        var frames = (int)(_task.duration / 2f / Dt);
        for (var i = 0; i < frames; i++)
        {
            // The second touch exists from frame 11 to frame frames - 11, so it both joins and
            // leaves while the first finger stays down.
            var second = i > 10 && i < frames - 10 ? new[] { new Vector2(100, 100) } : null;
            // The sample is fed by hand because it has to carry the extra touch together with the
            // held first finger.
            Input.Feed(new InputSample { pointer = Pointer, primaryDown = true, extraTouches = second });
            Runtime.Current.Step(Dt);
        }
        Assert.InRange(Wheel.X, 1.95f, 2.05f);
        Assert.False(_task.handHolding!.activeSelf);
    }

    [Fact]
    public void AfterTheEndNoTouchRestartsAnything()
    {
        Run(0.6f);
        Down = true;
        // The 1.5 s beyond the duration covers the hand-over as well, so the later press meets a
        // finished task.
        Run(_task.duration + 1.5f);
        Release();
        Assert.False(_task.handHolding!.activeSelf);
        // Counted before the new press, so a restart would show as an added play.
        var plays = PlayTimes("hiss").Length;
        Press();
        Run(1f);
        Assert.Equal(plays, PlayTimes("hiss").Length);
        Assert.Equal(1, _handedOver);
        Assert.False(_task.handHolding.activeSelf);
    }
}
