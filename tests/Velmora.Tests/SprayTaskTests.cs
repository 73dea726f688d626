/*
 * Drives the spray-bottle tasks through a simulated stage and checks the press-and-release cycle,
 * the bottle's entry and exit, the hand-over to the next task, the shared progress bar and the
 * type names that documents use. The constructor makes the hub, the UI and a stage holding a
 * CountingTask; Build then puts the member under test ahead of it and fills the fields the
 * assertions read. A test calls Build, loads the task (mostly through Start), moves the pointer or
 * fills areas, and advances simulated time with Run or Frame. xUnit makes a new instance for each
 * case, so these fields and the _reported count begin afresh.
 */
using PorscheSeatsSoap = Tandrel.Velmora.PorscheLevel.SeatsSoap;
using PorscheInteriorBuff = Tandrel.Velmora.PorscheLevel.InteriorBuff;
using PorscheInteriorClean = Tandrel.Velmora.PorscheLevel.InteriorClean;
using CoupePaintDecolorize = Tandrel.Velmora.SkylarkLevel.PaintDecolorize;
using PickupApplySoap = Tandrel.Velmora.SquidGame.ApplySoap;

namespace Velmora.Tests;

/// <summary>
/// The spray bottles over their one press-and-release cycle: each member built on a phone-sized stage with its bottle
/// placed at x = 2 (inactive at rest), a trigger handle where the member has one, its spray, its sound's object
/// (hidden at rest), and its areas (a surface with its controller on one object each), followed by a counting task.
/// </summary>
public class SprayTaskTests : TestWorld
{
    /// <summary>
    /// Short keys that name a member in the theory data, in the switch in Build and in the
    /// completion event string. The dotted ones keep types apart whose simple names clash: nameof
    /// gives "SeatsSoap" for both seat soaps, and two equal constants could not both be cases of
    /// one switch.
    /// </summary>
    public const string Liquid = nameof(LiquidSpray), MatBuff = nameof(MatsBuff), MatClean = nameof(MatsClean),
        MatSoap = nameof(MatsSoap), SeatBuff = nameof(SeatsBuff), SeatSoap = nameof(SeatsSoap),
        SportsSeatSoap = "PorscheLevel.SeatsSoap", SportsBuff = "PorscheLevel.InteriorBuff", SportsClean = "PorscheLevel.InteriorClean",
        OldPaint = "SkylarkLevel.PaintDecolorize", Soap = "SquidGame.ApplySoap";

    /// <summary>
    /// A key added here also needs a case in Build, and a place in HasHandle and IsMat where it
    /// applies; without the Build case the test stops with an ArgumentException.
    /// </summary>
    public static TheoryData<string> Members => new() { Liquid, MatBuff, MatClean, MatSoap, SeatBuff, SeatSoap, SportsSeatSoap, SportsBuff, SportsClean, OldPaint, Soap };

    private const float PlacedX = 2f;
    private const float SoundCycle = 0.3f;
    /// <summary>
    /// The views show 5 units either side of the centre and y = 1200 is mid-screen, so one unit is
    /// 240 pixels. With x centred on 540, (810 - 540) / 240 = 1.125.
    /// </summary>
    private static readonly Vector2 OnCar = new(810, 1200);   // world (1.125, 0)
    private static readonly Vector2 OnUI = new(540, 100);

    private readonly ServiceManager _hub;
    private readonly UIManager _ui;
    private readonly Stage _stage;
    private readonly CountingTask _next;
    /// <summary>
    /// Null until Build has run, so a test must call Build before Start, Finish or any of the
    /// helpers that read these fields.
    /// </summary>
    private SprayBottleTask _task = null!;
    private Transform _bottle = null!;
    private Transform? _handle;
    private GameObject _spray = null!;
    private GameObject _sound = null!;
    private ScratchSurface[] _areas = null!;
    private GameObject[] _soap = null!;
    private GameObject[] _buff = null!;
    /// <summary>
    /// Counts how often onStageCompleted fired. Tests call Complete repeatedly and expect this to
    /// stay at 1.
    /// </summary>
    private int _reported;

    public SprayTaskTests()
    {
        _hub = MakeHub();
        _ui = MakeUI();
        _stage = MakeVehicleStage("Classic", "L05_S3_Interior");
        _next = AddTask<CountingTask>(_stage, "Next");
    }

    /// <summary>
    /// Decides whether _handle is kept. For the members not listed HandleAngle reads 0, which is
    /// what the press test expects of them.
    /// </summary>
    private static bool HasHandle(string member) => member is Liquid or MatSoap or SeatSoap or SportsSeatSoap or OldPaint or Soap;
    private static bool IsMat(string member) => member is MatBuff or MatClean or MatSoap;

    /// <summary>Puts the member first on the stage with <paramref name="areas"/> areas (mats: four unless told).</summary>
    private SprayBottleTask Build(string member, int areas = 0, bool isRight = false)
    {
        // 0 stands for the default: four areas for a mat, one for the others. A stage without
        // areas can therefore not be asked for.
        if (areas == 0) areas = IsMat(member) ? 4 : 1;
        var go = new GameObject(member);
        go.transform.SetParent(_stage.transform, false);
        // Held inactive while the component is added and its fields are set, so that the task
        // first wakes with its references in place. Loading the task from the stage is what turns
        // it on.
        go.SetActive(false);
        var bottle = new GameObject("Bottle");
        bottle.transform.position = new Vector3(PlacedX, 1f, 0f);
        var handle = new GameObject("Handle").transform;
        handle.SetParent(bottle.transform, false);
        bottle.SetActive(false);
        _spray = new GameObject("Spray");
        _spray.SetActive(false);
        _sound = new GameObject("SpraySound");
        var sound = _sound.AddComponent<AudioSource>();
        _sound.SetActive(false);
        _areas = Enumerable.Range(0, areas).Select(k => MakeArea("Area" + k)).ToArray();
        // The buffing member starts with the soap visible because it fades that soap away; the
        // soaping member starts with it hidden because it reveals it. Members that use neither set
        // of looks still get them, so AssertLooks can check that they stay hidden.
        _soap = Enumerable.Range(0, areas).Select(k => MakeLook("Soap" + k, shown: member == MatBuff)).ToArray();
        _buff = Enumerable.Range(0, areas).Select(k => MakeLook("Buff" + k, shown: false)).ToArray();
        // The single-layer members watch the controller of area 0; the mats get no controller here
        // and work from _scratchCardManagers.
        var liquid = _areas[0].GetComponent<ScratchController>();

        // Wires the fields that differ between members; the ones they share are set below.
        // MatsClean is the odd one: its sprayBottle is a Tool component on the bottle, where the
        // others take the GameObject.
        SprayBottleTask task = member switch
        {
            Liquid => Add<LiquidSpray>(go, t => { t.sprayBottle = bottle; t.sprayHandle = handle; t.liquidScratchController = liquid; }),
            MatBuff => Add<MatsBuff>(go, t => { t.sprayBottle = bottle; t.soapSprites = _soap; t.buffSprites = _buff; }),
            MatClean => Add<MatsClean>(go, t => t.sprayBottle = bottle.AddComponent<Tool>()),
            MatSoap => Add<MatsSoap>(go, t => { t.sprayBottle = bottle; t.sprayHandle = handle; t.soapSprites = _soap; t.isRight = isRight; }),
            SeatBuff => Add<SeatsBuff>(go, t => { t.sprayBottle = bottle; t.isRight = isRight; t.liquidScratchController = liquid; }),
            SeatSoap => Add<SeatsSoap>(go, t => { t.sprayBottle = bottle; t.sprayHandle = handle; t.isRight = isRight; t.liquidScratchController = liquid; }),
            SportsSeatSoap => Add<PorscheSeatsSoap>(go, t => { t.sprayBottle = bottle; t.sprayHandle = handle; t.isRight = isRight; t.liquidScratchController = liquid; }),
            SportsBuff => Add<PorscheInteriorBuff>(go, t => { t.sprayBottle = bottle; t.isRight = isRight; t.liquidScratchController = liquid; }),
            SportsClean => Add<PorscheInteriorClean>(go, t => { t.sprayBottle = bottle; t.isRight = isRight; t.liquidScratchController = liquid; }),
            OldPaint => Add<CoupePaintDecolorize>(go, t => { t.sprayBottle = bottle; t.sprayHandle = handle; t.isRight = isRight; t.liquidScratchController = liquid; }),
            Soap => Add<PickupApplySoap>(go, t => { t.sprayBottle = bottle; t.sprayHandle = handle; t.isRight = isRight; t.liquidScratchController = liquid; }),
            _ => throw new ArgumentException(member),
        };
        task.sprayParticles = _spray;
        task.sprayAudioSource = sound;
        task.sfxDuration = SoundCycle;
        task.parentObject = new GameObject(member + " visuals");
        task._scratchCardManagers = _areas;
        // Both views frame the scene alike, so the pixel-to-world sum behind OnCar holds whichever
        // one is current. The second is there for the member that turns the camera when it ends
        // and moves to view 1.
        task._cameraViews = new[]
        {
            MakeView(_stage.transform, new Vector3(0, 0, -10), 5f, new Vector3(0, 0, -10), 5f),
            MakeView(_stage.transform, new Vector3(0, 0, -10), 5f, new Vector3(0, 0, -10), 5f),
        };
        task.completedEventString = "L5_Interior_" + member + "_Comp";
        task.onStageCompleted.AddListener(() => _reported++);
        // Prepended so that the first LoadNextTask starts the member and the second one starts
        // _next. A rise in _next.Starts therefore means the member has handed over.
        _stage._tasks = _stage._tasks.Prepend(task).ToArray();

        _task = task;
        _bottle = bottle.transform;
        _handle = HasHandle(member) ? handle : null;
        return task;
    }

    /// <summary>
    /// Adds the component and runs the wiring on it with its concrete type, which lets each case in
    /// Build set fields that SprayBottleTask does not declare.
    /// </summary>
    private static T Add<T>(GameObject go, Action<T> wire) where T : SprayBottleTask, new()
    {
        var t = go.AddComponent<T>();
        wire(t);
        return t;
    }

    /// <summary>A mat area or seat layer: the surface and its controller on one object.</summary>
    private static ScratchSurface MakeArea(string name)
    {
        var s = MakeSurface(name);
        // Switched off while the controller is added and pointed at its surface, then on again, so
        // the controller does not become active with that reference unset.
        s.gameObject.SetActive(false);
        var c = s.gameObject.AddComponent<ScratchController>();
        c._scratchCardManager = s;
        s.gameObject.SetActive(true);
        return s;
    }

    private static GameObject MakeLook(string name, bool shown)
    {
        var go = new GameObject(name);
        go.AddComponent<SpriteRenderer>().sprite = Sprite.Solid(name, 4, 4, Color.white, 4f);
        go.SetActive(shown);
        return go;
    }

    /// <summary>
    /// Loads the member and waits until it takes presses. The 0.7 s covers the longest entry slide
    /// (0.5 s) and the first view's settling at 0.6 s; a slower entry or view would need a longer
    /// wait here.
    /// </summary>
    private void Start()
    {
        _stage.LoadNextTask();
        Run(0.7f);
        Assert.True(_task.IsStarted);
    }

    private float HandleAngle => _handle is null ? 0f : Degrees(_handle.localEulerAngles.Z);

    /// <summary>
    /// Turns an angle from the 0 to 360 range into a signed one, so a small swing below zero reads
    /// as such: 350 becomes -10, while 180 stays 180. Without it, range checks near zero would jump
    /// by a full turn.
    /// </summary>
    private static float Degrees(float z) => z > 180f ? z - 360f : z;

    /// <summary>
    /// Fills the given areas together, lets one frame pass and then calls Complete once. One call
    /// for several areas is deliberate: the mat tests rely on a single walk finding them all.
    /// </summary>
    private void Finish(params int[] areas)
    {
        foreach (var k in areas) _areas[k].Fill();
        Frame();
        Complete(_task);
    }

    /// <summary>What a template binds to each area's completion, for every member.</summary>
    private static void Complete(SprayBottleTask task)
    {
        // SprayBottleTask itself is not used to reach Complete, so the call goes through the
        // family types. MatSprayTask covers the three mats and SeatSprayTask the five seat and
        // interior members. A task that matches no case is passed over silently, and its test
        // would then see no completion.
        switch (task)
        {
            case LiquidSpray t: t.Complete(); break;
            case MatSprayTask t: t.Complete(); break;
            case SeatSprayTask t: t.Complete(); break;
            case CoupePaintDecolorize t: t.Complete(); break;
            case PickupApplySoap t: t.Complete(); break;
        }
    }

    private bool SprayOn => _spray.activeSelf && _sound.activeSelf;
    /// <summary>
    /// Not the opposite of SprayOn: with just one of spray and sound active both are false, so
    /// either assertion also catches the two falling out of step.
    /// </summary>
    private bool SprayOff => !_spray.activeSelf && !_sound.activeSelf;

    // ------------------------------------------------------------------ the spray cycle

    [Theory]
    [MemberData(nameof(Members))]
    public void APressSpraysAndRocksTheHandleAndTheReleaseStopsBothWhereTheyAre(string member)
    {
        // Takes each member through rest, press and release. At rest and after the release
        // timeElapsed holds the Idle value; in between it counts the time sprayed, about 0.1 s
        // here plus the frame of the press.
        Build(member);
        Start();
        Assert.True(SprayOff);
        Assert.Equal(SprayBottleTask.Idle, _task.timeElapsed);

        Press(OnCar);
        Assert.True(SprayOn);
        Assert.Equal(1.125f, _bottle.position.X, 3);
        Assert.Equal(0f, _bottle.position.Y, 3);
        Run(0.1f);
        Assert.InRange(_task.timeElapsed, 0.09f, 0.13f);
        if (HasHandle(member)) Assert.InRange(HandleAngle, 5f, SprayBottleTask.HandleAngle);
        else Assert.Equal(0f, HandleAngle);

        Release();
        Assert.True(SprayOff);
        Assert.Equal(SprayBottleTask.Idle, _task.timeElapsed);
        // The angle is kept and compared 0.3 s later, which shows that the handle stays where the
        // release caught it and neither swings on nor returns to zero.
        var stopped = HandleAngle;
        Run(0.3f);
        Assert.Equal(stopped, HandleAngle, 3);
        Assert.True(SprayOff);
    }

    [Fact]
    public void APressOfOneFrameShowsTheSprayForThatFrameAndTheNextPressRocksTheHandleOnFromWhereItStopped()
    {
        Build(Liquid);
        Start();
        Press(OnCar);
        Assert.True(SprayOn);
        Release();
        Assert.True(SprayOff);

        Press(OnCar);
        Run(0.1f);
        Release();
        var stopped = HandleAngle;
        // Keeps the stopping angle well away from both 0 and 30, so the checks below can tell a
        // swing that starts at this angle from one that starts at 0.
        Assert.InRange(stopped, 5f, 25f);

        // Pressed again, the handle swings between where it stopped and 30°, never back to 0.
        Press(OnCar);
        // Both start outside the handle's swing, so the first frame replaces them. For a handle
        // stopped at 20 degrees, the lowest angle seen must then lie between 19.5 and 22 and the
        // highest between 28 and 30.01.
        float low = 90f, high = -90f;
        for (var i = 0; i < 60; i++)
        {
            Frame();
            low = MathF.Min(low, HandleAngle);
            high = MathF.Max(high, HandleAngle);
        }
        Assert.InRange(low, stopped - 0.5f, stopped + 2f);
        Assert.InRange(high, SprayBottleTask.HandleAngle - 2f, SprayBottleTask.HandleAngle + 0.01f);
    }

    /// <summary>
    /// Holds the press for 60 frames with a sound cycle of 0.3 s and checks spray and sound in each
    /// frame, so that a flicker of a single frame at a wrap would fail the test.
    /// </summary>
    [Fact]
    public void HoldingLongerThanTheSoundCycleWrapsItAndKeepsSprayingWithoutAGap()
    {
        Build(SeatSoap);
        Start();
        Press(OnCar);
        var wraps = 0;
        var last = _task.timeElapsed;
        for (var i = 0; i < 60; i++)
        {
            Frame();
            Assert.True(SprayOn);
            // The time may pass the cycle's end by up to one frame before it wraps, hence the
            // added Dt; the last term absorbs float rounding.
            Assert.InRange(_task.timeElapsed, 0f, SoundCycle + Dt + 1e-4f);
            // Time runs forward within a cycle, so a value lower than the last one marks a wrap.
            if (_task.timeElapsed < last) wraps++;
            last = _task.timeElapsed;
        }
        Assert.InRange(wraps, 2, 4);
    }

    /// <summary>
    /// The press starts inside the UI block (y = 100 of its 200 pixels) and is then dragged onto
    /// the car without lifting. Spray and bottle respond as soon as the pointer leaves the block,
    /// but the surface's input stays off for the rest of that press, so nothing is erased until a
    /// new one begins.
    /// </summary>
    [Fact]
    public void APressBeginningOnTheInterfaceSpraysOnlyOnceItLeavesAndErasesNothingUntilTheFingerIsLifted()
    {
        Build(Liquid);
        MakeUIBlock(0, 0, 1080, 200);
        Start();
        Press(OnUI);
        Assert.True(SprayOff);
        Assert.False(_areas[0].inputEnabled);

        Pointer = OnCar;
        Frame();
        Assert.True(SprayOn);
        Assert.Equal(1.125f, _bottle.position.X, 3);
        Assert.False(_areas[0].inputEnabled);
        Assert.Equal(0f, _areas[0].ErasedFraction);

        Release();
        Assert.True(_areas[0].inputEnabled);
    }

    [Theory]
    [InlineData(Liquid)]
    [InlineData(MatClean)]
    public void SprayingAllocatesNothingFrameToFrame(string member)
    {
        Build(member);
        Start();
        Press(OnCar);
        // Gets one-time allocations out of the way before the measurement begins: the first swing
        // of the handle and the first wrap of the sound both fall within this half second.
        Run(0.5f); // spraying, the handle rocking, the sound cycle wrapped
        // The count is per thread, so tests running in parallel on other threads do not add to it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Frame(30);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that the 30 measured frames really were spraying; an idle task could also allocate
        // nothing.
        Assert.True(SprayOn);
    }

    // ------------------------------------------------------------------ entries

    [Theory]
    // member, isRight, where the bottle comes in from (world x), the slide's duration, live on its arrival
    [InlineData(Liquid, false, -10f, 0.25f, false)]
    [InlineData(MatBuff, false, 10f, 0.35f, false)]
    [InlineData(MatClean, false, 10f, 0.35f, false)]
    [InlineData(MatSoap, true, -10f, 0.35f, true)]
    [InlineData(MatSoap, false, 10f, 0.35f, true)]
    [InlineData(SeatBuff, true, -10f, 0.35f, false)]
    [InlineData(SeatSoap, false, 10f, 0.35f, false)]
    [InlineData(SportsSeatSoap, true, -10f, 0.5f, false)]
    [InlineData(SportsBuff, false, 10f, 0.5f, false)]
    [InlineData(SportsClean, true, -10f, 0.5f, false)]
    [InlineData(OldPaint, true, -10f, 0.5f, false)]
    [InlineData(OldPaint, false, 10f, 0.5f, false)]
    [InlineData(Soap, true, -10f, 0.5f, false)]
    [InlineData(Soap, false, 10f, 0.5f, false)]
    public void EachBottleComesInFromItsOwnSideAtItsOwnPace(string member, bool isRight, float fromX, float duration, bool liveOnArrival)
    {
        Build(member, isRight: isRight);
        _stage.LoadNextTask();
        Assert.True(_bottle.gameObject.activeSelf);
        // How far the bottle may have travelled in one frame, with one percent to spare, as the
        // slide may or may not have moved it yet. For the liquid that is 12 units in 0.25 s, or 48
        // * Dt * 1.01.
        var oneFrame = MathF.Abs(fromX - PlacedX) * Dt / duration * 1.01f;
        Assert.InRange(_bottle.position.X, fromX - oneFrame, fromX + oneFrame);
        Run(duration - 0.05f);
        Assert.NotEqual(PlacedX, _bottle.position.X, 2);
        // Now 0.05 s past the slide's end, which is 0.55 s at the latest and still ahead of the
        // view's 0.6 s. A task that has started by this point was started by its bottle's arrival
        // and not by the view.
        Run(0.1f); // arrived; the first view settles only at 0.6 s
        Assert.Equal(PlacedX, _bottle.position.X, 3);
        Assert.Equal(liveOnArrival, _task.IsStarted);
    }

    /// <summary>
    /// Separates two moments of the entry. The slide ends at 0.25 s and switches the surface's
    /// input on, checked at 0.2 s and 0.3 s; the view settles at 0.6 s, and until then a press
    /// neither moves the bottle nor sprays. The finger stays down across that moment, so no second
    /// press is needed for the bottle to follow.
    /// </summary>
    [Fact]
    public void TheLiquidTakesStrokesFromTheBottlesArrivalButTheBottleFollowsOnlyOnceTheFirstViewIsSet()
    {
        Build(Liquid);
        _stage.LoadNextTask();
        Run(0.2f);
        Assert.False(_areas[0].inputEnabled);
        Run(0.1f);
        Assert.True(_areas[0].inputEnabled);
        Press(OnCar);
        Assert.Equal(PlacedX, _bottle.position.X, 3);
        Assert.True(SprayOff);
        Run(0.3f);
        Assert.True(_task.IsStarted);
        Assert.Equal(1.125f, _bottle.position.X, 3);
    }

    // ------------------------------------------------------------------ the liquid spray's end

    [Fact]
    public void TheLiquidSprayEndsOnlyOnceItsLayerIsDoneFinishingItOffAndSendingTheBottleOut()
    {
        // One percent erased is enough for a controller with isPercentage set, so a single stamp
        // finishes the layer. That leaves most of it uncovered, which the range check confirms,
        // and the later fraction of 1 can then only come from Complete filling the rest.
        _hub.gameSettings.Percentage = 0.01f;
        var spray = (LiquidSpray)Build(Liquid);
        _areas[0].GetComponent<ScratchController>()!.isPercentage = true;
        Start();
        Press(OnCar);
        spray.Complete(); // the layer is not done: bound to every progress report, it waits
        Assert.False(spray.IsCompleted);

        _areas[0].StampAtWorld(Vector2.Zero); // a spot is enough for this layer's controller
        Frame();
        Assert.InRange(_areas[0].ErasedFraction, 0.01f, 0.5f);
        spray.Complete();
        // A repeated call must change nothing: _reported is still 1 at the end.
        spray.Complete();
        Assert.True(spray.IsCompleted);
        Assert.False(_sound.activeSelf); // at once, with the finger still down
        var angle = HandleAngle;
        Assert.Equal(1f, _areas[0].ErasedFraction);
        Assert.False(_areas[0].inputEnabled);
        Frame();
        Assert.False(_spray.activeSelf);

        Run(0.07f);
        Assert.InRange(_bottle.position.X, 1.2f, 33f);
        Assert.Equal(angle, HandleAngle, 3); // the handle stops with the spray
        Assert.Equal(0, _reported);
        Run(0.1f);
        // The exit multiplies the bottle's position by ScaleOutFactor, so it moves away from the
        // world's centre along the line it is already on. The liquid reports at the end of this
        // move, unlike the old paint, the soap, the mats and the seats, which report as soon as
        // they complete.
        Assert.Equal(1.125f * SprayBottleTask.ScaleOutFactor, _bottle.position.X, 2);
        Assert.Equal(1, _reported);
        Assert.False(spray.gameObject.activeSelf);
        Assert.Equal(0, _next.Starts); // the template hands over
    }

    /// <summary>
    /// The old paint leaves by a fixed shift to the left from wherever the bottle is, not by
    /// scaling its position, so x is read just before Complete. The task reports at once; the
    /// sparkles are checked LeaveDuration + 2.05 s after the end and the next task 1.5 s after
    /// that.
    /// </summary>
    [Fact]
    public void TheOldPaintEndsOnceItsLayerIsDoneLeavingToTheLeftThenSparklesAtTwoAndAHalfSecondsAndTheNextTaskAtFour()
    {
        var paint = (CoupePaintDecolorize)Build(OldPaint);
        Start();
        paint.Complete(); // the layer is not done yet
        Assert.False(paint.IsCompleted);
        Assert.True(_areas[0].gameObject.activeSelf);

        Press(OnCar);
        _areas[0].Fill();
        Frame();
        var x = _bottle.position.X;
        paint.Complete();
        paint.Complete();
        Assert.True(paint.IsCompleted);
        Assert.False(_areas[0].gameObject.activeSelf); // the old paint and the spray sound go at once
        Assert.False(_sound.activeSelf);
        Assert.Equal(1, _reported);
        Run(CoupePaintDecolorize.LeaveDuration + 0.05f);
        Assert.Equal(x - CoupePaintDecolorize.LeaveShift, _bottle.position.X, 2);
        Assert.True(_bottle.gameObject.activeSelf); // the bottle is left where it went
        Assert.False(_stage._sparkles!.activeSelf);
        Run(2f);
        Assert.True(_stage._sparkles.activeSelf);
        Assert.Equal(0, _next.Starts);
        Run(1.5f);
        Assert.Equal(1, _next.Starts);
        Assert.Equal(1, _reported);
    }

    [Theory]
    [InlineData(PlacedX)]
    [InlineData(0f)]
    public void TheSoapEndsOnceItCoversTheLayerAndHandsOverASecondLaterWithTheLayerStillShownTillThen(float bottleX)
    {
        var soap = (PickupApplySoap)Build(Soap);
        // Moves the bottle before the task is loaded, so that the entry brings it to this x. At 0
        // the exit leaves x unchanged, since 0 times any factor is 0, and the hand-over must come
        // at the same time all the same.
        _bottle.position = new Vector3(bottleX, 1f, 0f);
        Start();
        soap.Complete(); // not covered yet
        Assert.False(soap.IsCompleted);
        _areas[0].Fill();
        Frame();
        soap.Complete();
        soap.Complete();
        Assert.Equal(1, _reported);
        Assert.False(_sound.activeSelf);
        Run(PickupApplySoap.ScaleOutDuration - 0.05f);
        Assert.True(_areas[0].gameObject.activeSelf);
        Assert.Equal(0, _next.Starts);
        Run(0.1f);
        Assert.Equal(bottleX * SprayBottleTask.ScaleOutFactor, _bottle.position.X, 2);
        Assert.False(_areas[0].gameObject.activeSelf);
        Assert.False(soap.gameObject.activeSelf);
        Assert.Equal(1, _next.Starts);
    }

    // ------------------------------------------------------------------ the mats

    [Theory]
    [InlineData(MatBuff)]
    [InlineData(MatClean)]
    [InlineData(MatSoap)]
    public void TheMatsCountEachFinishedAreaOnceAndEndAtTheFourth(string member)
    {
        // Complete walks the areas, counts those that are done and still visible, and hides them.
        // Hiding is what keeps an area from being counted twice, as the repeated call shows: the
        // count stays at 2.
        var mats = (MatSprayTask)Build(member);
        Start();
        mats.Complete(); // nothing finished yet
        Assert.Equal(0, mats.scratchCounter);
        Assert.All(_areas, a => Assert.True(a.gameObject.activeSelf));

        Finish(0, 2); // two areas done in the same frame: one walk counts both
        Assert.Equal(2, mats.scratchCounter);
        Assert.Equal(new[] { false, true, false, true }, _areas.Select(a => a.gameObject.activeSelf));
        AssertLooks(member, done: new[] { 0, 2 });
        mats.Complete(); // hidden areas are not counted again
        Assert.Equal(2, mats.scratchCounter);
        Assert.False(mats.IsCompleted);

        Finish(1);
        Assert.False(mats.IsCompleted);
        Assert.Equal(0, _reported);
        Finish(3);
        Assert.True(mats.IsCompleted);
        Assert.Equal(1, _reported);
        Assert.Equal(4, mats.scratchCounter);
        mats.Complete();
        Assert.Equal(1, _reported);
        // Each count must be logged once and in order. The hub switches the log off two seconds
        // in, and this test takes about 1.5 s (0.7 in Start, 0.8 in AssertLooks) plus a few
        // frames, so longer waits above could lose the last lines.
        if (member != MatBuff)
            Assert.Equal(new[] { 1, 2, 3, 4 }.Select(n => "Scratch Counter is " + n), Infos().Where(l => l.StartsWith("Scratch Counter", StringComparison.Ordinal)));
    }

    private void AssertLooks(string member, int[] done)
    {
        // Gives the looks time to finish fading before they are read, which also moves the
        // caller's clock on by 0.8 s.
        Run(0.8f);
        for (var k = 0; k < _areas.Length; k++)
        {
            var isDone = done.Contains(k);
            switch (member)
            {
                case MatBuff:
                    Assert.Equal(isDone, _buff[k].activeSelf);
                    Assert.Equal(isDone ? 0f : 1f, Alpha(_soap[k]), 2);
                    break;
                case MatSoap:
                    Assert.Equal(isDone, _soap[k].activeSelf);
                    break;
                default:
                    Assert.False(_soap[k].activeSelf || _buff[k].activeSelf);
                    break;
            }
        }
    }

    private static float Alpha(GameObject go) => go.GetComponent<SpriteRenderer>()!.color.a;

    /// <summary>
    /// The walk does not stop at the fourth area: the fifth is counted and hidden too, which takes
    /// the counter to 5. The end is still reported once.
    /// </summary>
    [Fact]
    public void FiveMatAreasEndAtTheFourthCountedAndTheFifthFinishedInTheSameWalkIsStillPutAway()
    {
        var mats = (MatsBuff)Build(MatBuff, areas: 5);
        Start();
        Finish(0, 1, 2, 3, 4);
        Assert.Equal(5, mats.scratchCounter);
        Assert.True(mats.IsCompleted);
        Assert.Equal(1, _reported);
        Assert.All(_areas, a => Assert.False(a.gameObject.activeSelf));
        AssertLooks(MatBuff, done: new[] { 0, 1, 2, 3, 4 });
    }

    [Theory]
    // member, showIntAd, when the gate opens after the end (-1: never), when the next task starts
    [InlineData(MatBuff, false, -1f, 1.1f)]
    [InlineData(MatClean, true, 1.85f, 2.1f)]
    [InlineData(MatClean, false, -1f, 0.35f)]
    [InlineData(MatSoap, true, 0.35f, 0.7f)]
    [InlineData(MatSoap, false, -1f, 0.35f)]
    public void EachMatTaskHandsOverAfterItsBottleLeavesInItsOwnWay(string member, bool showIntAd, float gateAt, float nextAt)
    {
        var mats = (MatSprayTask)Build(member);
        const string placement = "Int_L5_Interior_Mats";
        // The placement goes to the member that has these fields. MatsBuff has neither, so its row
        // passes false and expects no gate.
        if (mats is MatsClean clean) { clean.showIntAd = showIntAd; clean.interstitialEventPrefix = placement; }
        if (mats is MatsSoap soap) { soap.showIntAd = showIntAd; soap.interstitialEventPrefix = placement; }
        Start();
        _ui._progressBar!.isProgressAlligned = true;
        // Drops what was logged while the task was loading, so the checks below see just what
        // follows the end.
        AnalyticsLog.Clear();
        bool GateOpened() => Infos().Contains("[PROGRESSION] : " + placement);
        bool Logged() => Events().Contains("L5_Interior_" + member + "_Comp");

        Finish(0, 1, 2, 3);
        Run(0.3f);
        Assert.True(mats.gameObject.activeSelf);
        Assert.False(Logged());
        Run(0.1f); // the bottle is out at 0.35 s
        Assert.Equal(PlacedX * SprayBottleTask.ScaleOutFactor, _bottle.position.X, 2);
        Assert.False(mats.gameObject.activeSelf);
        Assert.Equal(member != MatBuff, Logged());
        Assert.Equal(1f, _ui._progressBar.fillBar!.fillAmount, 2);

        // Seconds since the end, kept in step with the runs so that each event is checked 0.05 s
        // before and after it is due. For the cleaning mat with its gate at 1.85 the checks fall
        // at 1.80 and 1.90, then at 2.05 and 2.15 for the next task at 2.1. Events due by 0.4 have
        // already happened, so their branches are skipped.
        var at = 0.4f;
        if (gateAt > at)
        {
            Run(gateAt - at - 0.05f);
            Log.Enabled = true; // the hub switched the game's log off two seconds in; the gate's line is what tells
            Assert.False(GateOpened());
            Run(0.1f);
            at = gateAt + 0.05f;
        }
        Assert.Equal(gateAt >= 0f, GateOpened());
        if (nextAt > at)
        {
            Run(nextAt - at - 0.05f);
            Assert.Equal(0, _next.Starts);
            Run(0.1f);
        }
        Assert.Equal(1, _next.Starts);
        Assert.True(Logged());
        Assert.Equal(gateAt >= 0f, GateOpened());
    }

    // ------------------------------------------------------------------ the seats

    [Theory]
    // member, the bottle's exit (s), the next task that long after the exit (-1: the camera turns, the template hands over)
    [InlineData(SeatBuff, 0.35f, 0.35f)]
    [InlineData(SeatSoap, 0.35f, 0.35f)]
    [InlineData(SportsSeatSoap, 0.5f, 0.5f)]
    [InlineData(SportsBuff, 0.5f, 1f)]
    [InlineData(SportsClean, 0.5f, -1f)]
    public void EachSeatTaskEndsOnceItsLiquidIsDoneAndHandsOverInItsOwnTime(string member, float exit, float stageDelay)
    {
        // The press carries the bottle to x = 1.125, which is where its exit starts. The early
        // Complete must be ignored because the layer is not done; the one after Finish repeats the
        // call Finish has already made and must not report again.
        var seat = (SeatSprayTask)Build(member);
        Start();
        Press(OnCar);
        seat.Complete();
        Assert.False(seat.IsCompleted);
        Assert.Equal(0, _reported);

        Finish(0);
        seat.Complete();
        Assert.True(seat.IsCompleted);
        Assert.Equal(1, _reported);
        Assert.False(_areas[0].gameObject.activeSelf);
        Assert.False(_sound.activeSelf);

        Run(exit - 0.05f);
        Assert.True(seat.gameObject.activeSelf);
        Assert.InRange(_bottle.position.X, 1.2f, 1.125f * SprayBottleTask.ScaleOutFactor - 0.01f);
        Run(0.1f);
        Assert.Equal(1.125f * SprayBottleTask.ScaleOutFactor, _bottle.position.X, 2);
        Assert.False(seat.gameObject.activeSelf);
        // A negative delay marks the member that moves on to its second view and leaves loading
        // the next task to a listener on onStageCompleted. The two further seconds show that it
        // does not load one by itself.
        if (stageDelay < 0f)
        {
            Assert.Equal(1, seat.currentViewID);
            Run(2f);
            Assert.Equal(0, _next.Starts);
            return;
        }
        Assert.Equal(0, seat.currentViewID);
        // The clock stands 0.05 s past the exit, so this run ends 0.05 s before the next task is
        // due. For SeatsBuff that is 0.65 s after the end, with the start due at 0.70 and checked
        // at 0.75.
        Run(stageDelay - 0.1f);
        Assert.Equal(0, _next.Starts);
        Run(0.1f);
        Assert.Equal(1, _next.Starts);
        Assert.Equal(1, _reported);
    }

    [Theory]
    // member, the wait after the ad-loading panel closes
    [InlineData(MatBuff, 0.5f)]
    [InlineData(SeatSoap, 0f)]
    public void TheStartingEventWaitsForTheAdLoadingPanelToClose(string member, float wait)
    {
        Build(member);
        var panel = new GameObject("AdLoading");
        _hub.loadingAdsPanel = panel;
        // The field belongs to the two types and not to their base, so one of these lines applies
        // in each case and the other does nothing.
        if (_task is MatsBuff buff) buff.startingEvent = "L5_Interior_Mats_Begin";
        if (_task is SeatsSoap soap) soap.startingEvent = "L5_Interior_Mats_Begin";
        _stage.LoadNextTask();
        // Well past the entry slide and the first view, so what holds the event back here is the
        // open panel alone.
        Run(1f);
        Assert.DoesNotContain("L5_Interior_Mats_Begin", Events());
        panel.SetActive(false);
        if (wait > 0f)
        {
            Run(wait - 0.05f);
            Assert.DoesNotContain("L5_Interior_Mats_Begin", Events());
        }
        Run(0.1f);
        Assert.Equal(1, Events().Count(e => e == "L5_Interior_Mats_Begin"));
    }

    [Theory]
    [InlineData(MatSoap, false)]
    [InlineData(SeatSoap, false)]
    [InlineData(SportsSeatSoap, false)]
    [InlineData(MatBuff, true)]
    [InlineData(SeatBuff, true)]
    public void OnASmallDeviceTheSoapingSpraysStartEmpty(string member, bool prewarmed)
    {
        // Set before the task is loaded, because prewarm is read right after LoadNextTask. The
        // three soaping members must have turned it off by then, while the two buffing ones leave
        // it on.
        _hub.isLowEndDevice = true;
        Build(member);
        var ps = _spray.AddComponent<ParticleSystem>();
        ps.main.prewarm = true;
        _stage.LoadNextTask();
        Assert.Equal(prewarmed, ps.main.prewarm);
    }

    // ------------------------------------------------------------------ the shared bar

    [Fact]
    public void TheSharedBarShowsTheMeanOfEverySurfaceUntouchedOnesCountingAsNone()
    {
        _ui._progressBar!.isProgressAlligned = true;
        var cards = Enumerable.Range(0, 3).Select(k => MakeArea("Seat" + k).GetComponent<ScratchController>()!).ToArray();
        // Stops the cards from reporting progress on their own, so that the bar shows the
        // manager's mean. With one of three filled that is (1 + 0 + 0) / 3, and with two it is
        // 2/3; the 0.4 s runs let the bar reach each value.
        foreach (var c in cards) c.isAutoProgress = false;
        var go = new GameObject("Progress");
        go.AddComponent<ProgressManager>().scratchCards = cards;
        Frame();

        cards[0]._scratchCardManager!.Fill();
        Run(0.4f);
        Assert.Equal(1f / 3f, _ui._progressBar.fillBar!.fillAmount, 3);
        cards[2]._scratchCardManager!.Fill();
        Run(0.4f);
        Assert.Equal(2f / 3f, _ui._progressBar.fillBar.fillAmount, 3);
    }

    [Fact]
    public void ASharedBarWithNothingToAverageSaysSoAndLeavesTheBarAlone()
    {
        // scratchCards is left unset, and the error is expected within the first frame.
        new GameObject("Progress").AddComponent<ProgressManager>();
        Frame();
        Assert.Contains(Errors(), e => e.Contains("ProgressManager has no scratchCards", StringComparison.Ordinal));
    }

    // ------------------------------------------------------------------ played by the roster's player

    [Theory]
    [MemberData(nameof(Members))]
    public void TheScriptedPlayerSpraysEachTaskToItsEndByScrubbingAlone(string member)
    {
        // Areas count as done at 90 percent, so the player's scrubbing need not reach the last
        // corner of each one.
        _hub.gameSettings.Percentage = 0.9f;
        var task = Build(member);
        for (var k = 0; k < _areas.Length; k++)
        {
            // Lays the areas out two by two, so that none covers another: 0 and 1 on top at x =
            // -1.1 and 1.1, then 2 and 3 below them. A single area sits at the upper left.
            _areas[k].transform.position = new Vector3(k % 2 == 0 ? -1.1f : 1.1f, k < 2 ? 1.5f : -1.5f, 0f);
            var controller = _areas[k].GetComponent<ScratchController>()!;
            controller.isPercentage = true;
            controller.onScratchComplete.AddListener(() => Complete(task));
        }
        // These two do not load the next task themselves, so the listener does it for them. Adding
        // it for the others would load a task twice.
        if (member is Liquid or SportsClean) task.onStageCompleted.AddListener(_stage.LoadNextTask);
        _stage.LoadNextTask();
        var player = new ScriptedPlayer();
        // Gives up after 3600 frames, so a task that never ends fails the assertion below and does
        // not hang the run.
        for (var i = 0; i < 60 * 60 && _next.Starts == 0; i++)
        {
            player.FeedFrame();
            Runtime.Current.Step(Dt);
        }
        Assert.Equal(1, _next.Starts);
        Assert.True(task.IsCompleted);
        Assert.Empty(Errors());
    }

    // ------------------------------------------------------------------ names

    public static TheoryData<string, string[]> DocumentNames => new()
    {
        { "LiquidSpray", new[] { "sprayBottle", "sprayHandle", "sprayParticles", "sprayAudioSource", "liquidScratchController", "sfxDuration" } },
        { "MatsBuff", new[] { "sprayBottle", "sprayParticles", "sprayAudioSource", "soapSprites", "buffSprites", "startingEvent", "sfxDuration" } },
        { "MatsClean", new[] { "sprayBottle", "sprayParticles", "sprayAudioSource", "showIntAd", "interstitialEventPrefix", "sfxDuration" } },
        { "MatsSoap", new[] { "sprayBottle", "sprayHandle", "sprayParticles", "sprayAudioSource", "soapSprites", "showIntAd", "interstitialEventPrefix", "isRight", "sfxDuration" } },
        { "SeatsBuff", new[] { "sprayBottle", "sprayParticles", "sprayAudioSource", "isRight", "liquidScratchController", "sfxDuration" } },
        { "SeatsSoap", new[] { "sprayBottle", "sprayHandle", "sprayParticles", "sprayAudioSource", "isRight", "liquidScratchController", "startingEvent", "sfxDuration" } },
        { "Tandrel.Velmora.PorscheLevel.SeatsSoap", new[] { "sprayBottle", "sprayHandle", "sprayParticles", "sprayAudioSource", "isRight", "liquidScratchController", "sfxDuration" } },
        { "Tandrel.Velmora.PorscheLevel.InteriorBuff", new[] { "sprayBottle", "sprayParticles", "sprayAudioSource", "isRight", "liquidScratchController", "sfxDuration" } },
        { "Tandrel.Velmora.PorscheLevel.InteriorClean", new[] { "sprayBottle", "sprayParticles", "sprayAudioSource", "isRight", "liquidScratchController", "sfxDuration" } },
        { "Tandrel.Velmora.SkylarkLevel.PaintDecolorize", new[] { "sprayBottle", "sprayHandle", "sprayParticles", "sprayAudioSource", "isRight", "liquidScratchController", "sfxDuration" } },
        { "Tandrel.Velmora.SquidGame.ApplySoap", new[] { "sprayBottle", "sprayHandle", "sprayParticles", "sprayAudioSource", "isRight", "liquidScratchController", "sfxDuration" } },
        { "ProgressManager", new[] { "scratchCards" } },
    };

    /// <summary>
    /// Pins the names that documents depend on: renaming a type, or adding, removing or renaming
    /// one of its serialized fields, fails here until the table is changed to match.
    /// </summary>
    [Theory]
    [MemberData(nameof(DocumentNames))]
    public void DocumentsFindEachSprayTypeByItsNameWithTheFieldsTheStageSets(string typeName, string[] fields)
    {
        DocumentTypes.Register(typeof(Stage).Assembly);
        var type = DocumentTypes.Resolve(typeName);
        Assert.NotNull(type);
        Assert.Equal(typeName, type!.FullName);
        // Fields shared by the whole family are taken from ScratchToolTask and left out of the
        // comparison, so the table lists just what is added below it. ProgressManager is not a
        // Task and is compared with nothing removed.
        var family = typeof(Task).IsAssignableFrom(type) ? SerializedFields.For(typeof(ScratchToolTask)).Select(f => f.Name) : Array.Empty<string>();
        var own = SerializedFields.For(type).Select(f => f.Name).Except(family);
        // Both sides are sorted the same way, so the order in which fields are declared does not
        // matter.
        Assert.Equal(fields.OrderBy(f => f, StringComparer.Ordinal), own.OrderBy(f => f, StringComparer.Ordinal));
        // Matches the wiring in Build, where this member alone receives a Tool; a document must
        // therefore refer to that component and not to the bottle's GameObject.
        if (typeName == "MatsClean") Assert.Equal(typeof(Tool), SerializedFields.Find(type, "sprayBottle")!.FieldType);
    }
}
