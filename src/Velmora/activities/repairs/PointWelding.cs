/// <summary>
/// The welding torch on the machine: runs weld cycles (tilt, spark on, hold, spark off, tilt back) and reports once
/// when all have ended. A new run replaces one still going, which then never reports.
/// </summary>
public sealed class WeldingRotator : Component
{
    public const float WeldAngle = -7f;

    public float _rotationDuration = 0.5f;
    public float _holdDuration = 1f;
    public Ease _easeType = Ease.InOutSine;
    public GameObject? _targetObject;
    public GameEvent OnAnimationComplete = new();
    private Sequence _rotationSequence;

    public bool IsWelding => _rotationSequence.IsActive;

    public void RunFullAnimationCycle(int cycles)
    {
        _rotationSequence.Kill();
        SetObjectState(false);
        var t = transform;
        _rotationSequence = Tweens.Sequence()
            .Append(t.TweenLocalRotate(new Vector3(0f, 0f, WeldAngle), _rotationDuration).SetEase(_easeType))
            .AppendCallback(() => SetObjectState(true))
            .AppendInterval(_holdDuration)
            .AppendCallback(() => SetObjectState(false))
            .Append(t.TweenLocalRotate(Vector3.Zero, _rotationDuration).SetEase(_easeType))
            .SetLoops(Math.Max(1, cycles), LoopType.Restart)
            .OnComplete(OnAnimationComplete.Invoke);
    }

    public void SetObjectState(bool state) => Extensions.SetActiveAdvanced(_targetObject, state);

    protected override void OnDisable() => SetObjectState(false);
}

/// <summary>
/// Point welding: the player drags the welding machine (riding a unit above the finger) onto each weld point in
/// turn; within reach it snaps onto the point and the torch welds; then the next point is offered with the hint
/// hand. After the last the machine leaves, the stage sparkles, the camera moves on and
/// <see cref="onStageCompleted"/> fires (bind the hand-over). The vehicles' classes state only their
/// <see cref="Variant"/> and, where they name it, their weld event.
/// </summary>
[EndsThroughCall(nameof(FinalAction))]
[HandsOverThrough(nameof(onStageCompleted))]
public abstract class PointWeldingTask : Task
{
    /// <summary>What a vehicle's welding does differently.</summary>
    /// <param name="WorldSpace">slide-in, snap, hint and exit use world positions instead of local ones</param>
    /// <param name="MovesProgress">each weld moves the progress bar</param>
    /// <param name="WeldsOnByItself">after a weld the machine goes on to the next point by itself, except at the middle point</param>
    /// <param name="HidesOnEnd">the task hides its own object after the hand-over event</param>
    public readonly record struct Variant(bool WorldSpace, bool MovesProgress, bool WeldsOnByItself, bool HidesOnEnd);

    public const float SnapReach = 4.5f;
    public const float RideAboveFinger = 1f;
    public const float SlideDistance = 20f;
    public const float SlideInDuration = 0.5f;
    public const float HintDelay = 0.15f;
    public const float ExitDuration = 1f;
    public const int FixedWeldCycles = 2;

    public GameObject? weldingMachine;
    public GameObject? handHolding;
    public Transform[] handHoldingPoints = Array.Empty<Transform>();
    public GameEvent onStageStarted = new();
    public GameEvent onStageCompleted = new();
    public float _moveDuration = 0.5f;
    public WeldingRotator? _childRotator;
    [Transient] public int currentPoint;
    [Transient] public float distance;
    [Transient] public bool isMovable;
    protected Vector3 _mousePosition;

    protected abstract Variant Settings { get; }
    protected virtual int WeldCycles => FixedWeldCycles;
    /// <summary>The weld event of weld <paramref name="n"/> (from 1).</summary>
    protected abstract string WeldEvent(int n);
    protected int PointCount => handHoldingPoints?.Length ?? 0;

    public override void StartTask(Stage stage)
    {
        base.StartTask(stage);
        onStageStarted.Invoke();
        currentPoint = 0;
        if (!weldingMachine || PointCount == 0)
        {
            Log.Error($"{name}: welding needs its machine and at least one weld point.");
            return;
        }
        SlideIn();
    }

    /// <summary>The machine slides in from 20 units left; when it arrives the hint shows at the first point.</summary>
    protected virtual void SlideIn()
    {
        weldingMachine!.SetActive(false);
        MachineSlideIn(SlideInDuration, () => ShowHint(0));
    }

    /// <summary>Shows the machine 20 units left of where it rests, movable, and slides it back.</summary>
    protected void MachineSlideIn(float duration, Action onArrive)
    {
        var t = weldingMachine!.transform;
        var world = Settings.WorldSpace;
        var rest = world ? t.position : t.localPosition;
        var from = rest + new Vector3(-SlideDistance, 0f, 0f);
        if (world) t.position = from;
        else t.localPosition = from;
        weldingMachine.SetActive(true);
        isMovable = true;
        (world ? t.TweenMove(rest, duration) : t.TweenLocalMove(rest, duration)).OnComplete(() =>
        {
            if (this) onArrive();
        });
    }

    protected override void Update()
    {
        base.Update();
        if (!isMovable || currentPoint >= PointCount || !isTapped || !weldingMachine) return;
        var point = handHoldingPoints[currentPoint];
        if (!point) return;
        var torch = _childRotator ? _childRotator.transform.position : weldingMachine.transform.position;
        distance = Vector3.Distance(point.position, torch);
        if (distance <= SnapReach)
        {
            isMovable = false;
            MoveParentToTarget();
            return;
        }
        var cam = _stage ? _stage._mainCamera : null;
        if (!cam) return;
        var w = cam.ScreenToWorldPoint(Input.mousePosition);
        _mousePosition = new Vector3(w.X, w.Y + RideAboveFinger, 0f);
        weldingMachine.transform.position = _mousePosition;
    }

    /// <summary>Snaps the machine onto the current point, then the torch welds.</summary>
    public void MoveParentToTarget()
    {
        if (currentPoint >= PointCount || !weldingMachine) return;
        Extensions.SetActiveAdvanced(handHolding, false);
        var point = handHoldingPoints[currentPoint];
        var t = weldingMachine.transform;
        var move = Settings.WorldSpace ? t.TweenMove(point.position, _moveDuration) : t.TweenLocalMove(point.localPosition, _moveDuration);
        move.SetEase(Ease.InOutQuad).OnComplete(() =>
        {
            if (!this) return;
            Extensions.SetActiveAdvanced(handHolding, false);
            if (_childRotator) _childRotator.RunFullAnimationCycle(WeldCycles);
        });
    }

    /// <summary>Bound to the torch's <see cref="WeldingRotator.OnAnimationComplete"/>: counts the weld and offers the
    /// next point, or sends the machine away after the last.</summary>
    public void FinalAction()
    {
        if (currentPoint >= PointCount)
        {
            Log.Warning($"{name}: a weld reported after the last point; ignored.");
            return;
        }
        var v = Settings;
        currentPoint++;
        LogStartEvent(WeldEvent(currentPoint));
        if (v.MovesProgress)
        {
            var ui = UIManager.Instance;
            if (ui && ui._progressBar) ui._progressBar.UpdateProgress((float)currentPoint / PointCount);
        }
        isMovable = true;
        if (currentPoint < PointCount)
        {
            Tweens.DelayedCall(HintDelay, () =>
            {
                if (!this) return;
                if (v.WeldsOnByItself && currentPoint != PointCount / 2) MoveParentToTarget();
                else ShowHint(currentPoint);
            });
            return;
        }
        Log.Info("All animations finished!");
        var t = weldingMachine ? weldingMachine.transform : null;
        if (!t) return;
        var exit = new Vector3(-SlideDistance, 0f, 0f);
        (v.WorldSpace ? t.TweenMove(t.position + exit, ExitDuration) : t.TweenLocalMove(t.localPosition + exit, ExitDuration)).OnComplete(() =>
        {
            if (!HandOver.StillPlaying(this)) return;
            var stage = _stage;
            if (stage) Extensions.SetActiveAdvanced(stage._sparkles, true);
            NextCameraView();
            onStageCompleted.Invoke();
            if (v.HidesOnEnd) gameObject.SetActive(false);
        });
    }

    protected void ShowHint(int index)
    {
        if (!handHolding || index >= PointCount || !handHoldingPoints[index]) return;
        var p = handHoldingPoints[index];
        if (Settings.WorldSpace) handHolding.transform.position = p.position;
        else handHolding.transform.localPosition = p.localPosition;
        handHolding.SetActive(true);
    }

    /// <summary>Scene data: a "Comp" name as a completion step (and in the error log), any other as a start step.</summary>
    public void ParseEvents(string eventName)
    {
        if (string.IsNullOrEmpty(eventName)) return;
        if (eventName.EndsWith("Comp", StringComparison.Ordinal))
        {
            Log.Error(eventName);
            LogCompleteEvent(eventName);
        }
        else LogStartEvent(eventName);
    }
}

/// <summary>The grill weldings of the bubble car and the food truck: an editable cycle count and weld event.</summary>
public abstract class GrillWeldingTask : PointWeldingTask
{
    public const string DefaultEventPrefix = "L9_Front_GrillWelding_Weld";

    public int weldCycle = FixedWeldCycles;
    public string eventPrefix = DefaultEventPrefix;
    protected override int WeldCycles => weldCycle;
    protected override string WeldEvent(int n) => eventPrefix + n;

    public override void StartTask(Stage stage)
    {
        Log.Info("StartTask    ");
        base.StartTask(stage);
    }
}

namespace Tandrel.Velmora.MinnionCar
{
    /// <summary>The bubble car's grill welding.</summary>
    public sealed class WeldingGrill : GrillWeldingTask
    {
        public static readonly Variant Values = new(false, true, false, false);
        protected override Variant Settings => Values;
    }
}

namespace Tandrel.Velmora.FoodTruck
{
    /// <summary>The food truck's grill welding: after a weld the machine goes on by itself, except at the middle point.</summary>
    public sealed class WeldingGrill : GrillWeldingTask
    {
        public static readonly Variant Values = new(false, true, true, false);
        protected override Variant Settings => Values;
    }
}

namespace Tandrel.Velmora.RollsRoyce
{
    /// <summary>The luxury saloon's grill welding: two cycles a point, no progress bar.</summary>
    public sealed class WeldingGrill : PointWeldingTask
    {
        public static readonly Variant Values = new(false, false, false, false);
        public string eventPrefix = GrillWeldingTask.DefaultEventPrefix;
        protected override Variant Settings => Values;
        protected override string WeldEvent(int n) => eventPrefix + n;
    }
}

namespace Tandrel.Velmora.SquidGame
{
    /// <summary>The pickup's rod welding, in world positions; the machine is not hidden before it slides in.</summary>
    public sealed class WeldingRod : PointWeldingTask
    {
        public const string WeldEventPrefix = "L10_Engine_Weld_Weld";
        public static readonly Variant Values = new(true, false, false, false);
        protected override Variant Settings => Values;
        protected override string WeldEvent(int n) => WeldEventPrefix + n;
        protected override void SlideIn() => MachineSlideIn(SlideInDuration, () => ShowHint(0));
    }
}

namespace Tandrel.Velmora.BreakingBadRV
{
    /// <summary>The camper's ladder welding: the new ladder slides in first, then the machine.</summary>
    public sealed class WeldingLadder : PointWeldingTask
    {
        public const string WeldEventPrefix = "L8_Rear_Welding_Weld";
        public const float LadderSlideDuration = 0.7f;
        public const float MachineSlideDuration = 0.35f;
        public static readonly Variant Values = new(false, false, false, true);

        public GameObject? newLadder;

        protected override Variant Settings => Values;
        protected override string WeldEvent(int n) => WeldEventPrefix + n;

        protected override void SlideIn()
        {
            weldingMachine!.SetActive(false);
            if (!newLadder)
            {
                Log.Warning($"{name}: no new ladder to bring in.");
                MachineSlideIn(MachineSlideDuration, () => ShowHint(0));
                return;
            }
            var t = newLadder.transform;
            var rest = t.localPosition;
            t.localPosition = rest + new Vector3(-SlideDistance, 0f, 0f);
            newLadder.SetActive(true);
            t.TweenLocalMove(rest, LadderSlideDuration).OnComplete(() =>
            {
                if (this) MachineSlideIn(MachineSlideDuration, () => ShowHint(0));
            });
        }
    }
}
