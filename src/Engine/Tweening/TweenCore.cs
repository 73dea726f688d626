/*
 * Turns a tween's clock into values on its target, and runs sequences as trees of the same class.
 * TweenManager.Spawn hands out a body, setup fills its fields, and then each step sets Time and
 * calls Render. Render works out the loop and the fraction within it, Apply eases that fraction,
 * and Write stores the result; for a sequence, Apply instead moves the children through
 * GotoFromParent, which calls their Render in turn. User callbacks run in the middle of this and
 * may kill the tween, so Active is tested again after them. MarkKilled ends a tween, and
 * TweenManager.Recycle later calls Reset and pools the body.
 */
using Vector4 = System.Numerics.Vector4;

namespace Engine.Tweening;

/// <summary>
/// Callback has no case in Apply, CaptureStart or ShowStart: such a tween only passes through
/// Render to reach OnComplete.
/// </summary>
internal enum TweenKind : byte { Value, Shake, Path, Sequence, Callback }

/// <summary>What a tween reads and writes.</summary>
internal enum TweenProp : byte
{
    /// <summary>
    /// Used where there is nothing to write: Read gives zero for it and Write does nothing.
    /// </summary>
    None,
    Position, LocalPosition, LocalScale,
    Rotation, LocalRotation,
    OrthoSize,
    Color, ColorAlpha, GroupAlpha, FillAmount, AnchoredPosition,
    /// <summary>
    /// These go through Getter and Setter, whose delegate types must match the property exactly
    /// (Func&lt;float&gt; and Action&lt;float&gt; for CustomFloat), because Read and Write cast
    /// them.
    /// </summary>
    CustomFloat, CustomVector2, CustomVector3, CustomColor,
}

/// <summary>
/// The pooled body of a tween. Values of every kind are kept as <see cref="Vector4"/> (x for floats, xy for 2D,
/// xyzw for colours) so that stepping is a switch over plain fields: no delegates made per tween, nothing allocated per frame.
/// The time model is stateless: a tween's look at time t depends only on t, so sequences can move children forwards and back.
/// </summary>
internal sealed class TweenCore
{
    /// <summary>Times this close to a loop boundary count as on it, so summed frame times hit exact ends.</summary>
    internal const double Eps = 1e-5;

    /// <summary>
    /// Bit 1 is X, 2 is Y and 4 is Z, so 0b101 drives X and Z only.
    /// </summary>
    public const byte AllAxes = 0b111;

    public readonly TweenManager Manager;

    // ---- identity and lifetime
    public int Generation = 1;
    /// <summary>
    /// Set by Spawn and cleared by MarkKilled. A dead body stays in the manager's step list until
    /// the next Compact, so loops over that list must test this.
    /// </summary>
    public bool Active;
    /// <summary>
    /// Owned by the manager, and left alone by Reset. It keeps a body from being pushed to the pool
    /// twice when it is reached both through its sequence and through the step list.
    /// </summary>
    public bool InPool;
    public bool Playing;
    /// <summary>
    /// Set on the first Render past the delay, and kept by Rewind, so OnStart fires once in a
    /// tween's life.
    /// </summary>
    public bool Started;
    /// <summary>
    /// True once From, To and Change are final. MakeFrom sets it ahead of Started, which stops
    /// Render from reading the start again.
    /// </summary>
    public bool StartCaptured;
    public bool Completed;
    public bool AutoKill;
    public bool Unscaled;
    public bool Relative;
    public int CreatedFrame;
    /// <summary>
    /// Together with CreatedFrame this gives a tween born inside a frame a zero step in that frame,
    /// so it shows its start before time is added.
    /// </summary>
    public bool CreatedInFrame;
    public TweenCore? Parent;

    public object? Id;
    public object? Target;
    /// <summary>Target as an engine object, checked every step: destroyed kills the tween.</summary>
    public EngineObject? TargetObject;
    /// <summary>The scene object the target belongs to, so killing by a game object reaches its components' tweens.</summary>
    public GameObject? Owner;
    public GameObject? Link;
    public LinkBehaviour LinkBehaviour;

    // ---- timing
    public double Time;
    public float Delay;
    public float Duration;
    public int Loops = 1;
    public LoopType LoopType;
    /// <summary>
    /// How many finished loops OnStepComplete has been fired for; lowered again when time moves
    /// back.
    /// </summary>
    public int LastSteps;
    public Ease Ease;
    public float Overshoot = EaseFunctions.DefaultOvershoot;
    public float Period;

    // ---- value
    public TweenKind Kind;
    public TweenProp Prop;
    public byte Axes = AllAxes;
    public RotateMode RotateMode;
    /// <summary>
    /// To is first the value asked for (an offset when Relative) and becomes absolute at capture.
    /// Change is what one loop adds, and for fast rotations it is a turn per axis.
    /// </summary>
    public Vector4 From, To, Change;
    public Quaternion StartRotation;
    public Delegate? Getter, Setter;

    // ---- shakes and punches
    public Vector3[]? ShakeOffsets;
    /// <summary>
    /// Number of valid entries in ShakeOffsets. The array survives Reset and can hold old entries,
    /// so this count, not the array's length, sets the limit.
    /// </summary>
    public int ShakeCount;

    // ---- paths
    public PathGeometry? Path;

    // ---- sequences: children sorted by start time (stable), each with its start
    public List<TweenCore>? Children;
    /// <summary>
    /// Parallel to Children: index i in both lists is the same child, so insert into both together.
    /// </summary>
    public List<double>? ChildStarts;
    public float LastInsertAt;
    /// <summary>
    /// The pass and the time the children were last moved to. ApplySequence compares against them
    /// to notice a new pass, and GotoChildren to choose its direction.
    /// </summary>
    public int SeqLoop;
    public double SeqTime;
    /// <summary>The last time a parent sequence moved this child to (-2: never, -1: before its start).</summary>
    public double LastGoto = -2;

    // ---- callbacks
    public Action? OnStart, OnUpdate, OnStepComplete, OnComplete, OnKill;
    public Action<int>? OnWaypoint;

    public TweenCore(TweenManager manager)
    {
        Manager = manager;
        Reset();
    }

    /// <summary>Clears everything but the generation and the reusable buffers.</summary>
    public void Reset()
    {
        // InPool is missing here on purpose of the pool: Recycle sets it right after this call,
        // and Spawn clears it.
        Active = Playing = Started = StartCaptured = Completed = Unscaled = Relative = CreatedInFrame = false;
        AutoKill = true;
        CreatedFrame = 0;
        Parent = null;
        Id = Target = null;
        TargetObject = null;
        Owner = Link = null;
        LinkBehaviour = LinkBehaviour.KillOnDestroy;
        Time = 0;
        Delay = Duration = 0f;
        Loops = 1;
        LoopType = LoopType.Restart;
        LastSteps = 0;
        Ease = Ease.Unset;
        Overshoot = EaseFunctions.DefaultOvershoot;
        Period = 0f;
        Kind = TweenKind.Value;
        Prop = TweenProp.None;
        Axes = AllAxes;
        RotateMode = RotateMode.Fast;
        From = To = Change = default;
        StartRotation = Quaternion.Identity;
        Getter = Setter = null;
        ShakeCount = 0;
        // The path and the lists are emptied but kept, so the next tween that uses this body can
        // fill them without allocating.
        Path?.Clear();
        Children?.Clear();
        ChildStarts?.Clear();
        LastInsertAt = 0f;
        SeqLoop = 0;
        SeqTime = 0;
        LastGoto = -2;
        OnStart = OnUpdate = OnStepComplete = OnComplete = OnKill = null;
        OnWaypoint = null;
    }

    public void SetTarget(object? target)
    {
        Target = target;
        TargetObject = target as EngineObject;
        // Targets that aren't engine objects get neither TargetObject nor Owner, so they never
        // count as destroyed and can't be found by game object. A destroyed component isn't asked
        // for its game object.
        Owner = target switch
        {
            GameObject go => go,
            Component c when !c.IsDestroyed => c.gameObject,
            _ => null,
        };
    }

    public void SetLoops(int loops, LoopType type)
    {
        LoopType = type;
        if (loops < 0) loops = -1;
        else if (loops == 0) loops = 1;
        // Sequences are let through because their duration grows as children are added and may
        // still be 0 here. Render turns an endless tween that still has no duration into a single
        // play.
        if (loops < 0 && Duration <= 0f && Kind != TweenKind.Sequence)
        {
            Log.Warning("Tween.SetLoops: an endless loop needs a duration above 0; playing it once.");
            loops = 1;
        }
        if (loops < 0 && Parent is not null)
        {
            Log.Warning("Tween.SetLoops: a tween inside a sequence can't loop forever; playing it once.");
            loops = 1;
        }
        Loops = loops;
    }

    /// <summary>Total seconds including the delay; infinity for endless loops.</summary>
    public double Span => Loops < 0 ? double.PositiveInfinity : Delay + (double)Duration * Loops;

    /// <summary>Whether a target it writes to is gone (checked before every write, so a dead object is never touched).</summary>
    private bool TargetGone => TargetObject is not null && TargetObject.IsDestroyed;

    /// <summary>
    /// Overshooting curves can return values below 0 or above 1, so callers must cope with both.
    /// </summary>
    private float Eval(float t) => EaseFunctions.Evaluate(Ease, t, Overshoot, Period);

    // ================================================================ time

    /// <summary>Shows the tween as it is at its current <see cref="Time"/>, firing the callbacks that this reaches.</summary>
    public void Render()
    {
        // Time past the delay. With Delay 0.5, a Time of 0.2 gives -0.3, which is still waiting.
        var pos = Time - Delay;
        if (pos < -Eps)
        {
            // Waiting for the delay (or moved back before the start by a parent sequence).
            if (Started) ShowStart();
            return;
        }
        // Only values between -Eps and 0 get here, and they count as the exact start.
        if (pos < 0) pos = 0;

        if (!Started)
        {
            // The start is read now and not at creation, so it includes whatever moved the target
            // during the delay. It is read before OnStart, so changes made in that callback don't
            // alter From.
            Started = true;
            if (!StartCaptured) CaptureStart();
            Invoke(OnStart, "OnStart");
            if (!Active) return;
        }

        bool complete;
        int loop;
        float frac;
        // Reaching the total counts as done up to Eps early: with Duration 0.5 and Loops 3 the end
        // is 1.5, and 1.499995 already completes.
        if (Duration <= 0f || (Loops > 0 && pos >= (double)Duration * Loops - Eps))
        {
            if (Loops < 0) Loops = 1; // nothing to repeat
            complete = true;
            // The end is the last loop at its full fraction. A yoyo with 2 loops ends in loop 1,
            // which runs backwards, and so finishes on the start value.
            loop = Loops - 1;
            frac = 1f;
        }
        else
        {
            complete = false;
            // With Duration 0.5 and pos 1.25 this gives loop 2, local 0.25 and frac 0.5. Because
            // of the added Eps, local can fall just below 0, hence the clamp on frac.
            loop = (int)Math.Floor((pos + Eps) / Duration);
            var local = pos - (double)loop * Duration;
            frac = local <= 0 ? 0f : local >= Duration ? 1f : (float)(local / Duration);
        }

        Apply(loop, frac);
        if (!Active) return;
        Invoke(OnUpdate, "OnUpdate");

        // On completion the last loop counts as well, so 3 loops fire OnStepComplete three times,
        // the last one just before OnComplete. A long step that crosses several loops fires it
        // once for each.
        var steps = complete ? Loops : loop;
        while (LastSteps < steps && Active)
        {
            LastSteps++;
            Invoke(OnStepComplete, "OnStepComplete");
        }
        // After moving back, the loops ahead are forgotten, so their callbacks fire again when
        // passed again.
        if (steps < LastSteps) LastSteps = steps;
        if (!Active) return;

        if (complete)
        {
            if (!Completed)
            {
                Completed = true;
                Invoke(OnComplete, "OnComplete");
            }
        }
        else Completed = false;
    }

    /// <summary>Back to the start value and time zero (callbacks not fired again until reached again).</summary>
    public void Rewind()
    {
        // Started and the captured values stay, so a replay begins from the same start even if the
        // target has moved since.
        Time = 0;
        if (Started) ShowStart();
        Completed = false;
        LastSteps = 0;
    }

    private void ShowStart()
    {
        Completed = false;
        LastSteps = 0;
        switch (Kind)
        {
            case TweenKind.Value:
            case TweenKind.Shake:
                // For the axis-adding rotation modes the value is an amount to add, so zero, not
                // From, brings back StartRotation.
                if (!TargetGone) Write(RotateMode is RotateMode.WorldAxisAdd or RotateMode.LocalAxisAdd && IsRotation ? Vector4.Zero : From);
                break;
            case TweenKind.Path:
                if (Path is not null && !TargetGone)
                {
                    // Reset without reporting, so going back fires no waypoint callbacks and the
                    // next run reports them anew.
                    Path.LastU = 0;
                    Path.LastLoop = 0;
                    Write(new Vector4(Path.StartPoint, 0f));
                }
                break;
            case TweenKind.Sequence:
                // Sends the children before their own starts, latest first, so that where several
                // drive the same property the earliest one's start value is written last.
                GotoChildren(-1);
                SeqLoop = 0;
                SeqTime = 0;
                break;
        }
    }

    private bool IsRotation => Prop is TweenProp.Rotation or TweenProp.LocalRotation;

    // ================================================================ start and "from"

    private void CaptureStart()
    {
        StartCaptured = true;
        switch (Kind)
        {
            case TweenKind.Value:
                if (TargetGone) return;
                // Axis-adding rotations run from zero to the amount in To, on top of the rotation
                // held now. To is an amount here with or without Relative.
                if (IsRotation && RotateMode is RotateMode.WorldAxisAdd or RotateMode.LocalAxisAdd)
                {
                    StartRotation = ReadRotation();
                    From = Vector4.Zero;
                    Change = To; // always an amount
                    To = Change;
                    return;
                }
                From = Read();
                // Turns the offset into an absolute end; axes that aren't driven end where they
                // start.
                if (Relative) To = Blend(From, From + To);
                Change = To - From;
                if (IsRotation && RotateMode == RotateMode.Fast && !Relative)
                {
                    // Euler angles wrap, so each axis uses the difference from DeltaAngle. If that
                    // is 20 for 350 to 10, To becomes 370, which keeps the end equal to From +
                    // Change and avoids a jump on the last step.
                    Change = new Vector4(MathX.DeltaAngle(From.X, To.X), MathX.DeltaAngle(From.Y, To.Y), MathX.DeltaAngle(From.Z, To.Z), 0f);
                    To = From + Change;
                }
                break;
            case TweenKind.Shake:
                if (TargetGone) return;
                From = Read();
                To = From;
                break;
            case TweenKind.Path:
                if (TargetGone || Path is null) return;
                // The path is built from where the target stands at the start, so this has to come
                // before the first Sample.
                Path.Build(V3(Read()));
                break;
        }
    }

    /// <summary>Keeps the axes this tween doesn't drive at <paramref name="keep"/>.</summary>
    private Vector4 Blend(Vector4 keep, Vector4 value)
    {
        if (Axes == AllAxes) return value;
        // W always comes from the new value; the mask covers only X, Y and Z.
        return new Vector4((Axes & 1) != 0 ? value.X : keep.X, (Axes & 2) != 0 ? value.Y : keep.Y, (Axes & 4) != 0 ? value.Z : keep.Z, value.W);
    }

    /// <summary>
    /// Swaps the roles: the value given at creation becomes the start, and the target's present
    /// value the end. It reads and writes the target at once, so the start value shows even during
    /// a delay.
    /// </summary>
    public void MakeFrom()
    {
        if (Kind != TweenKind.Value || (IsRotation && RotateMode is RotateMode.WorldAxisAdd or RotateMode.LocalAxisAdd))
        {
            Log.Warning("Tween.SetFrom: only plain value tweens can play from a given value.");
            return;
        }
        if (StartCaptured)
        {
            Log.Warning("Tween.SetFrom: the tween has already started.");
            return;
        }
        if (TargetGone) return;
        // Makes the first Render skip CaptureStart, which would otherwise read the start value
        // just written and overwrite From.
        StartCaptured = true;
        var current = Read();
        // To still holds the given value here, so it must be used before the next lines replace
        // it. Axes that aren't driven take the current value, and so don't move.
        var given = Relative ? Blend(current, current + To) : Blend(current, To);
        From = given;
        To = current;
        Change = To - From;
        if (IsRotation && RotateMode == RotateMode.Fast)
        {
            Change = new Vector4(MathX.DeltaAngle(From.X, To.X), MathX.DeltaAngle(From.Y, To.Y), MathX.DeltaAngle(From.Z, To.Z), 0f);
            To = From + Change;
        }
        Write(From);
    }

    // ================================================================ sampling

    private void Apply(int loop, float frac)
    {
        var backwards = LoopType == LoopType.Yoyo && (loop & 1) == 1;
        // Flipping the fraction before easing replays the same curve in reverse: loop 1 at frac
        // 0.25 shows what loop 0 showed at 0.75.
        var t = backwards ? 1f - frac : frac;
        switch (Kind)
        {
            case TweenKind.Value:
            {
                if (TargetGone) return;
                // The ends are set exactly; in between, overshooting curves (Back, Elastic) may leave the range.
                var v = t >= 1f ? To : t <= 0f ? From : From + Change * Eval(t);
                // Each finished loop adds a whole Change. From 0 to 10, linear, halfway through
                // loop 2 gives 5 + 20 = 25.
                if (LoopType == LoopType.Incremental && loop > 0) v += Change * loop;
                Write(v);
                break;
            }
            case TweenKind.Shake:
            {
                if (TargetGone || ShakeOffsets is null) return;
                // Offsets are added to the captured start, not to the present value, so steps
                // don't pile up.
                Write(From + new Vector4(SampleShake(Eval(t)), 0f));
                break;
            }
            case TweenKind.Path:
            {
                if (TargetGone || Path is null) return;
                ApplyPath(loop, backwards, Eval(t));
                break;
            }
            case TweenKind.Sequence:
                // The ease bends the children's clock, not their values. In a yoyo's odd loops
                // this time runs down, and the children play backwards.
                ApplySequence(loop, Eval(t) * (double)Duration);
                break;
        }
    }

    private Vector3 SampleShake(float p)
    {
        var offsets = ShakeOffsets!;
        var n = ShakeCount;
        // The end is exactly zero offset, whatever the last entry holds, so a shake leaves the
        // target where it began.
        if (n <= 0 || p >= 1f) return Vector3.Zero;
        if (p <= 0f) return Vector3.Zero;
        // Each offset is the point reached at the end of its step, and the first step leaves from
        // zero. With 4 offsets, p = 0.375 gives x = 1.5: halfway from offsets[0] to offsets[1].
        var x = p * n;
        var i = (int)x;
        // Rounding in p * n can reach n even though p is below 1; this keeps the index in range.
        if (i >= n) return offsets[n - 1];
        var u = x - i;
        // Smoothstep, so the motion slows at each offset: u = 0.25 becomes about 0.156, while 0.5
        // stays 0.5.
        u = u * u * (3f - 2f * u);
        var a = i == 0 ? Vector3.Zero : offsets[i - 1];
        return a + (offsets[i] - a) * u;
    }

    private void ApplyPath(int loop, bool backwards, float p)
    {
        var path = Path!;
        if (loop != path.LastLoop)
        {
            // Finish the pass that just ended, then start the new one from its own beginning.
            var prevBackwards = LoopType == LoopType.Yoyo && (path.LastLoop & 1) == 1;
            if (loop > path.LastLoop)
            {
                // Reports the knots left between the last frame and the end of the old pass, which
                // a step across the boundary would otherwise skip.
                ReportWaypoints(path, prevBackwards ? 0 : path.Segments);
                // A yoyo turns round where the last pass ended; other loop types start again from
                // 0.
                path.LastU = LoopType == LoopType.Yoyo ? (prevBackwards ? 0 : path.Segments) : 0;
            }
            else path.LastU = backwards ? path.Segments : 0;
            path.LastLoop = loop;
        }
        var pos = path.Sample(p, out var u);
        if (LoopType == LoopType.Incremental && loop > 0) pos += (path.EndPoint - path.StartPoint) * loop;
        // Written before reporting, so waypoint callbacks see the target at its new position.
        Write(new Vector4(pos, 0f));
        ReportWaypoints(path, u);
    }

    /// <summary>Fires the waypoint callback for every knot passed between the last position and <paramref name="u"/>.</summary>
    private void ReportWaypoints(PathGeometry path, double u)
    {
        var last = path.LastU;
        // Stored before any callback runs, and also when nobody listens, so a callback added later
        // doesn't get knots already passed.
        path.LastU = u;
        if (OnWaypoint is null || u == last) return;
        var n = path.Segments;
        if (u > last)
        {
            // From 0.4 to 2.1 this reports knots 1 and 2. If the last position was exactly 1, the
            // search starts at 2, so knot 1 isn't reported twice.
            for (var k = (int)Math.Floor(last + Eps) + 1; k <= n && k <= u + Eps; k++)
            {
                if (k == n && path.Closed) break; // back at the start: that's the completion, not a waypoint
                InvokeWaypoint(path.WaypointIndex(k));
                // The callback may have killed the tween or moved it; a changed LastU shows that
                // this report is out of date.
                if (!Active || path.LastU != u) return;
            }
        }
        else
        {
            // The mirror of the loop above: from 2.1 down to 0.4 it reports 2, then 1. Knot 0 is
            // the start and isn't reported.
            for (var k = (int)Math.Ceiling(last - Eps) - 1; k >= 1 && k >= u - Eps; k--)
            {
                if (k == n && path.Closed) continue;
                InvokeWaypoint(path.WaypointIndex(k));
                if (!Active || path.LastU != u) return;
            }
        }
    }

    // ================================================================ sequences

    public void SequenceAdd(Tween tween, float at, string what)
    {
        var child = tween.Live;
        if (child is null)
        {
            Log.Warning($"Sequence.{what}: the tween is no longer alive; nothing added.");
            return;
        }
        // The sequence must be the only one to move a child, from its start, and both must share a
        // manager because the child is recycled into its sequence's pool.
        if (child == this || child.Parent is not null || child.Started || child.Manager != Manager)
        {
            Log.Warning($"Sequence.{what}: a tween can join one sequence, before it starts; nothing added.");
            return;
        }
        if (child.Loops < 0)
        {
            Log.Warning($"Sequence.{what}: a tween inside a sequence can't loop forever; it plays once.");
            child.Loops = 1;
        }
        // With a parent set, the manager no longer steps this tween and drops it from its list at
        // the next Compact; the sequence moves it from here on.
        child.Parent = this;
        child.Playing = true;
        AddChild(child, at);
        LastInsertAt = at;
        // Span includes the child's delay and loops, and is read once, so changing those on the
        // child afterwards doesn't lengthen the sequence.
        var end = at + (float)child.Span;
        if (end > Duration) Duration = end;
    }

    public void SequenceAddCallback(Action callback, float at)
    {
        // With a duration of 0, it completes as soon as sequence time reaches it, which fires the
        // action through OnComplete. Moving back before its start clears Completed, so it can fire
        // again in the next pass.
        var c = Manager.Spawn(TweenKind.Callback, TweenProp.None);
        c.Parent = this;
        c.Playing = true;
        c.OnComplete = callback;
        AddChild(c, at);
        if (at > Duration) Duration = at;
    }

    public void SequenceShift(float seconds)
    {
        // Every start moves by the same amount, so the lists stay sorted.
        if (Children is not null)
            for (var i = 0; i < ChildStarts!.Count; i++) ChildStarts[i] += seconds;
        LastInsertAt += seconds;
        Duration += seconds;
    }

    private void AddChild(TweenCore child, float at)
    {
        Children ??= new List<TweenCore>();
        ChildStarts ??= new List<double>();
        // Searching from the back puts a child after others with the same start: adding at 1 to
        // starts 0, 1, 1, 2 gives index 3.
        var i = ChildStarts.Count;
        while (i > 0 && ChildStarts[i - 1] > at) i--;
        Children.Insert(i, child);
        ChildStarts.Insert(i, at);
    }

    private void ApplySequence(int loop, double t)
    {
        if (loop > SeqLoop)
        {
            // Finish the pass that ended, then (unless yoyoing) go back to the beginning for the next.
            var prevBackwards = LoopType == LoopType.Yoyo && (SeqLoop & 1) == 1;
            // Lets children reach the end of the old pass, so those that a long step jumped over
            // still complete.
            GotoChildren(prevBackwards ? 0 : Duration);
            if (!Active) return;
            // Puts the children back before their starts and clears their completion, which they
            // need to play again. A yoyo goes on from where it turned.
            if (LoopType != LoopType.Yoyo) GotoChildren(-1);
            SeqLoop = loop;
        }
        else if (loop < SeqLoop) SeqLoop = loop;
        GotoChildren(t);
    }

    /// <summary>Moves every child to sequence time <paramref name="t"/> (-1: before everything), in time order.</summary>
    private void GotoChildren(double t)
    {
        var children = Children;
        if (children is null) { SeqTime = t; return; }
        var starts = ChildStarts!;
        // Forwards in start order, backwards in reverse, so when children drive the same property
        // the last write comes from the one that should win at that time.
        if (t >= SeqTime)
        {
            for (var i = 0; i < children.Count && Active; i++) children[i].GotoFromParent(t < 0 ? -1 : t - starts[i]);
        }
        else
        {
            for (var i = children.Count - 1; i >= 0 && Active; i--) children[i].GotoFromParent(t < 0 ? -1 : t - starts[i]);
        }
        SeqTime = t;
    }

    private void GotoFromParent(double local)
    {
        double clamped;
        // Everything before the start becomes -1, so a waiting child is moved once and then
        // skipped; a time within Eps of the start counts as 0.
        if (local < -Eps) clamped = -1;
        else
        {
            var span = Span;
            clamped = local < 0 ? 0 : local > span ? span : local;
        }
        // A finished child stays clamped at its span and is skipped, so it doesn't keep
        // overwriting what later children write to the same target.
        if (clamped == LastGoto) return;
        LastGoto = clamped;
        Time = clamped;
        // An error is logged and the other children still move; a top-level tween that throws here
        // is killed by the manager instead.
        try { Render(); }
        catch (Exception ex) { Log.Exception(ex, "Tween inside a sequence"); }
    }

    // ================================================================ kill

    /// <summary>Marks this tween (and a sequence's children) dead: handles go stale at once; pooling happens later.</summary>
    public void MarkKilled()
    {
        if (!Active) return;
        // Cleared before OnKill runs, so a kill from inside that callback returns at once and
        // OnKill fires only once.
        Active = false;
        Playing = false;
        Generation++;
        Invoke(OnKill, "OnKill");
        if (Children is not null)
            for (var i = 0; i < Children.Count; i++) Children[i].MarkKilled();
    }

    // ================================================================ reading and writing targets

    private Vector4 Read()
    {
        // Packs the value from X on and leaves unused parts at zero. The casts rely on Prop and
        // Target having been paired correctly at creation.
        switch (Prop)
        {
            case TweenProp.Position: return new Vector4(((Transform)Target!).position, 0f);
            case TweenProp.LocalPosition: return new Vector4(((Transform)Target!).localPosition, 0f);
            case TweenProp.LocalScale: return new Vector4(((Transform)Target!).localScale, 0f);
            case TweenProp.Rotation: return new Vector4(((Transform)Target!).eulerAngles, 0f);
            case TweenProp.LocalRotation: return new Vector4(((Transform)Target!).localEulerAngles, 0f);
            case TweenProp.OrthoSize: return new Vector4(((Camera)Target!).orthographicSize, 0f, 0f, 0f);
            case TweenProp.Color: return ToV4(((IColorTweenable)Target!).color);
            case TweenProp.ColorAlpha: return new Vector4(((IColorTweenable)Target!).color.a, 0f, 0f, 0f);
            case TweenProp.GroupAlpha: return new Vector4(((IAlphaTweenable)Target!).alpha, 0f, 0f, 0f);
            case TweenProp.FillAmount: return new Vector4(((IFillTweenable)Target!).fillAmount, 0f, 0f, 0f);
            case TweenProp.AnchoredPosition:
            {
                var a = ((IAnchoredTweenable)Target!).anchoredPosition;
                return new Vector4(a.X, a.Y, 0f, 0f);
            }
            case TweenProp.CustomFloat: return new Vector4(((Func<float>)Getter!)(), 0f, 0f, 0f);
            case TweenProp.CustomVector2:
            {
                var v = ((Func<Vector2>)Getter!)();
                return new Vector4(v.X, v.Y, 0f, 0f);
            }
            case TweenProp.CustomVector3: return new Vector4(((Func<Vector3>)Getter!)(), 0f);
            case TweenProp.CustomColor: return ToV4(((Func<Color>)Getter!)());
            default: return Vector4.Zero;
        }
    }

    private Quaternion ReadRotation()
    {
        var t = (Transform)Target!;
        return Prop == TweenProp.Rotation ? t.rotation : t.localRotation;
    }

    private void Write(Vector4 v)
    {
        switch (Prop)
        {
            case TweenProp.Position:
            {
                var t = (Transform)Target!;
                // Axes that aren't driven are read afresh at each write, so other code or another
                // tween can move them meanwhile.
                t.position = Axes == AllAxes ? V3(v) : V3(Blend(new Vector4(t.position, 0f), v));
                break;
            }
            case TweenProp.LocalPosition:
            {
                var t = (Transform)Target!;
                t.localPosition = Axes == AllAxes ? V3(v) : V3(Blend(new Vector4(t.localPosition, 0f), v));
                break;
            }
            case TweenProp.LocalScale:
                ((Transform)Target!).localScale = V3(v);
                break;
            case TweenProp.Rotation:
            case TweenProp.LocalRotation:
                WriteRotation((Transform)Target!, v);
                break;
            case TweenProp.OrthoSize:
                ((Camera)Target!).orthographicSize = v.X;
                break;
            case TweenProp.Color:
                ((IColorTweenable)Target!).color = new Color(v.X, v.Y, v.Z, v.W);
                break;
            case TweenProp.ColorAlpha:
            {
                var target = (IColorTweenable)Target!;
                // The colour is read again each time, so changes to red, green and blue made
                // elsewhere are kept.
                var c = target.color;
                c.a = v.X;
                target.color = c;
                break;
            }
            case TweenProp.GroupAlpha:
                ((IAlphaTweenable)Target!).alpha = v.X;
                break;
            case TweenProp.FillAmount:
                ((IFillTweenable)Target!).fillAmount = v.X;
                break;
            case TweenProp.AnchoredPosition:
                ((IAnchoredTweenable)Target!).anchoredPosition = new Vector2(v.X, v.Y);
                break;
            case TweenProp.CustomFloat:
                ((Action<float>)Setter!)(v.X);
                break;
            case TweenProp.CustomVector2:
                ((Action<Vector2>)Setter!)(new Vector2(v.X, v.Y));
                break;
            case TweenProp.CustomVector3:
                ((Action<Vector3>)Setter!)(V3(v));
                break;
            case TweenProp.CustomColor:
                ((Action<Color>)Setter!)(new Color(v.X, v.Y, v.Z, v.W));
                break;
        }
    }

    private void WriteRotation(Transform t, Vector4 v)
    {
        var world = Prop == TweenProp.Rotation;
        Quaternion q;
        // Only value tweens follow RotateMode; other kinds write plain Euler angles.
        switch (Kind == TweenKind.Value ? RotateMode : RotateMode.Fast)
        {
            case RotateMode.WorldAxisAdd:
                // Multiplying on the left turns about the fixed axes, on the right about the
                // object's own. Both build on the captured StartRotation, so a step depends only
                // on v, and errors don't add up.
                q = MathX.Euler(V3(v)) * StartRotation;
                break;
            case RotateMode.LocalAxisAdd:
                q = StartRotation * MathX.Euler(V3(v));
                break;
            default:
                q = MathX.Euler(V3(v));
                break;
        }
        if (world) t.rotation = q;
        else t.localRotation = q;
    }

    private static Vector4 ToV4(Color c) => new(c.r, c.g, c.b, c.a);
    private static Vector3 V3(Vector4 v) => new(v.X, v.Y, v.Z);

    // ================================================================ callbacks

    private void Invoke(Action? callback, string what)
    {
        // User errors are logged here and don't stop the step. The caller must test Active
        // afterwards, since the callback may have killed the tween.
        if (callback is null) return;
        try { callback(); }
        catch (Exception ex) { Log.Exception(ex, $"Tween {what} callback"); }
    }

    private void InvokeWaypoint(int index)
    {
        try { OnWaypoint?.Invoke(index); }
        catch (Exception ex) { Log.Exception(ex, "Tween OnWaypointChange callback"); }
    }
}
