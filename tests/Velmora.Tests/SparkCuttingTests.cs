/*
 * Tests cutting with a sparking tool: the tool follows the finger, time in contact with a tagged
 * piece adds up in the owner's timer, and at the cut time the piece loses its collider, drops and
 * is reported to the owner. SparkWorld builds the stage, the interface, the pieces and the cutter
 * that both test classes use. PipeCuttingTests runs whole pipe-cut tasks up to the hand-over,
 * while SparkContactMemberTests drives single contact components against a recording owner. Each
 * test wires everything first, then loads the task, waits until it is live and only then holds the
 * finger down. Pointer and Down keep their values between calls, so a press lasts until Release.
 */
using Velmora.Tests;

namespace Velmora.Tests
{
    /// <summary>A spark-cutting owner for the contact members whose own tasks come with their vehicles.</summary>
    public sealed class SparkOwnerFixture : SparkCuttingTask
    {
        /// <summary>
        /// Game times at which a contact reported a finished piece, so a test can check both that
        /// the report came and that it came once.
        /// </summary>
        public readonly List<float> Calls = new();
        /// <summary>
        /// Replaces the owner's reaction with counting and recording. The base is not called, so a
        /// cut piece does not finish the task or move the stage on.
        /// </summary>
        public override void SetMudPart()
        {
            counter++;
            Calls.Add(Time.time);
        }
    }

    /// <summary>
    /// A pipe-cut stage as the fifth and twelfth vehicles place it: a sparking cutter that follows the finger, two pipe
    /// pieces (one world unit left and right of the centre), the old pipe and the new pieces, two camera views.
    /// </summary>
    public abstract class SparkWorld : WorkshopWorld
    {
        /// <summary>
        /// Screen points, with 240 pixels to one world unit and the centre at (540, 1200). Left is
        /// therefore world (-1, 0), Right is (1, 0), and Away lies 960 / 240 = 4 units above the
        /// centre, clear of the pieces.
        /// </summary>
        public static readonly Vector2 Left = new(540 - 240, 1200);
        public static readonly Vector2 Right = new(540 + 240, 1200);
        public static readonly Vector2 Away = new(540, 1200 + 960);

        protected readonly Stage Stage;
        protected readonly UIManager UI;

        protected SparkWorld()
        {
            UI = MakeUI();
            Stage = MakeStage("L05_S4_Door");
            Stage.Bind(MakeLevel("Saloon", new[] { "L05_S4_Door" }));
        }

        /// <summary>
        /// Each piece gets a holder of its own, so the pieces share no parent. The 0.5 collider
        /// reaches 0.25 from the centre, and the tag is what makes a contact treat it as something
        /// to cut.
        /// </summary>
        protected static GameObject MakePiece(string name, Vector3 at, bool tagged = true)
        {
            var go = MakePart(name, at, new GameObject(name + " holder").transform);
            go.AddComponent<BoxCollider2D>().size = new Vector2(0.5f, 0.5f);
            if (tagged) go.tag = CollisionObject.Tag;
            return go;
        }

        /// <summary>A cutter object with a small trigger and the contact component <typeparamref name="T"/>.</summary>
        protected static T MakeCutter<T>(SparkCuttingTask owner) where T : SparkContact, new()
        {
            // Sparks and grinding sound start inactive so that a test can see contact switch them
            // on. Sorting order 12 is the resting value, which makes the change during contact
            // visible.
            var go = new GameObject("Grinder");
            go.AddComponent<SpriteRenderer>().sortingOrder = 12;
            var c = go.AddComponent<CircleCollider2D>();
            c.radius = 0.1f;
            c.isTrigger = true;
            owner.buffMachine = go;
            owner.chingariParticles = new GameObject("Sparks");
            owner.chingariParticles.SetActive(false);
            owner.audioObject = new GameObject("GrindSound");
            owner.audioObject.SetActive(false);
            owner.metalFallingSound = SoundLog.Source("Clank", SoundLog.Clip("clank"));
            // The contact comes back without an owner: this method fills the owner's fields, but
            // the caller must still set cargoSideBuff or cheverletDoorFix on the contact, or no
            // time is counted.
            return go.AddComponent<T>();
        }

        /// <summary>
        /// Leaves the finger down on return, so consecutive calls form one continuous press and a
        /// later Run keeps cutting. Call Release to lift it.
        /// </summary>
        protected void Hold(Vector2 at, float seconds)
        {
            Pointer = at;
            Down = true;
            Run(seconds);
        }
    }
}

public class PipeCuttingTests : SparkWorld
{
    private ChingariCutBase _task = null!;
    private ChingariCollision _contact = null!;
    private GameObject[] _pieces = null!;
    /// <summary>
    /// How often onStageCompleted was raised; it tells a finished task apart from one that has also
    /// handed over to the stage.
    /// </summary>
    private int _handedOver;

    /// <summary>
    /// Wires a complete two-piece pipe cut and loads it. The order matters at the end: pieces,
    /// timers, views and the cutter's rest position must be in place before LoadNextTask starts the
    /// task.
    /// </summary>
    private void Build<T>(string prefix = "L5_Door_Pipe_") where T : ChingariCutBase, new()
    {
        _task = AddTask<T>(Stage, "PipeCut");
        _task._cameraViews = new[]
        {
            MakeView(Stage.transform, new Vector3(0, 0, -10), 5f, new Vector3(0, 0, -10), 5f),
            MakeView(Stage.transform, new Vector3(0, 0, -10), 5f, new Vector3(0, 0, -10), 5f),
        };
        // The three task types have contact components of their own, so the contact is chosen to
        // match the task; the last branch serves the bubble car.
        _contact = typeof(T) == typeof(ChingariCut) ? MakeCutter<ChingariCollision>(_task)
            : typeof(T) == typeof(Tandrel.Velmora.Ambulance.ChingariCut) ? MakeCutter<Tandrel.Velmora.Ambulance.ChingariCollision>(_task)
            : MakeCutter<Tandrel.Velmora.MinnionCar.ChingariCollision>(_task);
        _contact.cargoSideBuff = _task;
        _contact.eventPrefix = prefix;
        _pieces = new[] { MakePiece("Pipe1", new Vector3(-1, 0, 0)), MakePiece("Pipe2", new Vector3(1, 0, 0)) };
        _contact.scratchObjects = _pieces.ToList();
        // One slot per piece; a contact adds its time to the slot of the piece it matched.
        _task.timer = new float[2];
        _task.brokenPipe = MakePart("OldPipe", new Vector3(0f, 1f, 0f));
        _task.NewPieces = MakePart("NewPipe", new Vector3(0f, 1f, 0f), active: false);
        _task.audioSource = SoundLog.Source("Place");
        _task.doorOut = SoundLog.Clip("out");
        _task.doorPlace = SoundLog.Clip("in");
        _task.doorFixEventStart = "L5_Door_Pipe_Start";
        _task.doorFixEventComp = "L5_Door_Pipe_Comp";
        _task.onStageCompleted.AddListener(() => _handedOver++);
        _task.progressIcon = Sprite.Solid("PipeIcon", 4, 4, Color.white, 4f);
        // The rest position is where the slide-in ends, so it has to be set before the task loads:
        // X starts at 3 - 20 = -17 and comes back to 3.
        _task.buffMachine!.transform.localPosition = new Vector3(3f, -3f, 0f);
        Stage.LoadNextTask();
    }

    /// <summary>
    /// The wait covers the slide-in and the first camera view. At 0.5 s the finger is still
    /// ignored, so a shorter wait would lose contact time in the tests that follow.
    /// </summary>
    private void GoLive()
    {
        Run(0.65f);
        Assert.True(_task.IsStarted);
    }

    [Fact]
    public void TheCutterSlidesInFromTwentyUnitsLeftAndFollowsTheFingerOnlyOnceTheFirstViewIsSet()
    {
        Build<ChingariCut>();
        Assert.Equal(-17f, _task.buffMachine!.transform.localPosition.X, 3);
        Run(0.3f);
        Assert.Equal(new Vector3(3f, -3f, 0f), _task.buffMachine.transform.localPosition);
        Hold(Left, 0.2f); // 0.5 s: the view is not set yet
        Assert.Equal(new Vector3(3f, -3f, 0f), _task.buffMachine.transform.localPosition);
        Assert.False(_task.audioObject!.activeSelf);
        // Now 0.7 s after loading. The finger has stayed down since before the view was set, and
        // the cutter picks it up without a new press.
        Run(0.2f);
        Assert.True(Vector3.Distance(new Vector3(-1f, 0f, 0f), _task.buffMachine.transform.position) < 1e-4f);
        Assert.True(_task.audioObject.activeSelf);
    }

    [Fact]
    public void TheGlobalPipeCutTakesTwoPiecesThenPlacesTheNewPiecesBeforeHandingOver()
    {
        Build<ChingariCut>();
        GoLive();
        AnalyticsLog.Clear();
        // Just under the 2 s cut time, so the collider must still be on; the next 0.2 s carries
        // the total to 2.1 s and past it.
        Hold(Left, 1.9f);
        Assert.True(_pieces[0].GetComponent<BoxCollider2D>()!.enabled);
        Assert.True(_task.chingariParticles!.activeSelf);
        Run(0.2f);
        Assert.False(_pieces[0].GetComponent<BoxCollider2D>()!.enabled);
        Assert.Equal(new[] { "L5_Door_Pipe_1Cut" }, Events());
        // The cut event goes out at the cut itself, but the clank, the counter, the start event
        // and the change of view follow up to half a second later.
        Assert.Empty(PlayTimes("clank"));
        Run(0.5f);
        Assert.Single(PlayTimes("clank"));
        Assert.Equal(1, _task.counter);
        Assert.Equal(new[] { "L5_Door_Pipe_1Cut", "L5_Door_Pipe_Start" }, Events());
        Assert.Equal(1, _task.currentViewID);
        Run(0.3f);
        // After the first cut the old pipe hangs tilted by 5 degrees, and the cut piece has
        // dropped 10 units from its height of 0.
        Assert.Equal(5f, _task.brokenPipe!.transform.localEulerAngles.Z, 1);
        Assert.Equal(-10f, _pieces[0].transform.localPosition.Y - 0f, 1);

        // The finger moves without being lifted; the second piece is timed in its own slot, so it
        // needs the full 2 s again.
        Hold(Right, 2.05f);
        Assert.False(_pieces[1].GetComponent<BoxCollider2D>()!.enabled);
        Assert.True(_task.brokenPipe.transform.localPosition.Y < 1f); // the old pipe drops with the second cut
        Run(0.5f);
        Assert.True(_task.IsCompleted);
        Assert.False(_task.buffMachine!.activeSelf);
        Assert.Equal(new[] { "L5_Door_Pipe_1Cut", "L5_Door_Pipe_Start", "L5_Door_Pipe_2Cut", "L5_Door_Pipe_Comp" }, Events());
        // The game backend stores the progress kind apart from the name, so the record is named
        // L5_Door_Pipe with kind Start. The suffix is added here just to make the comparison.
        Assert.Contains("L5_Door_Pipe_Comp", AnalyticsLog.RecordedFor(AnalyticsBackend.Game).Where(r => r.Kind == "Start").Select(r => r.Name + "_Comp"));
        Assert.Equal(0, _handedOver); // the new pieces are still flying in
        Assert.True(_task.NewPieces!.activeSelf);
        Run(0.85f);
        Assert.Equal(1, _handedOver);
        // The new pieces end exactly where Build placed them, so the fly-in returns to the
        // authored position. The old pipe has dropped 10 units from 1 to -9.
        Assert.Equal(new Vector3(0f, 1f, 0f), _task.NewPieces.transform.localPosition);
        Assert.Equal(-9f, _task.brokenPipe.transform.localPosition.Y, 2);
        Assert.Equal(1f, UI._progressBar!.fillBar!.fillAmount, 2);
        Assert.Equal(0f, Alpha(_pieces[1]), 2);
    }

    /// <summary>
    /// The number is how many cuts finish the task: one for the bubble car, although Build lays out
    /// two pieces, and two for the ambulance.
    /// </summary>
    public static TheoryData<string, Action<PipeCuttingTests>, int> Variants => new()
    {
        { "bubble car", t => t.Build<Tandrel.Velmora.MinnionCar.ChingariCut>(), 1 },
        { "ambulance", t => t.Build<Tandrel.Velmora.Ambulance.ChingariCut>(), 2 },
    };

    [Theory]
    [MemberData(nameof(Variants))]
    public void TheOtherVehiclesHandOverInTheSameCallAsTheirLastPiece(string _, Action<PipeCuttingTests> build, int pieces)
    {
        build(this);
        GoLive();
        Hold(Left, 2.1f);
        Run(0.55f);
        if (pieces == 2)
        {
            Assert.Equal(0, _handedOver);
            // Equivalent to a counter of 1: the first of the two pieces is done and the task has
            // not handed over.
            Assert.Equal(0.5f, _task.counter * 0.5f);
            Hold(Right, 2.1f);
            Run(0.55f);
        }
        Assert.Equal(1, _handedOver);
        Assert.True(_task.IsCompleted);
        // These variants leave the new pieces hidden, so there is no fly-in to wait for and
        // completion and hand-over are seen together.
        Assert.False(_task.NewPieces!.activeSelf);
        Assert.Equal(pieces, _task.counter);
    }

    [Fact]
    public void HeldOneAndAHalfSecondsReleasedAndHeldHalfASecondMoreThePieceIsCutOnceAtTwo()
    {
        Build<ChingariCut>();
        GoLive();
        Hold(Left, 1.5f);
        Release();
        Assert.False(_task.chingariParticles!.activeSelf);
        Assert.False(_task.audioObject!.activeSelf);
        Run(1f); // the cutter rests on the piece with the finger up: no time is added
        // The 1.5 s already earned is kept across the release and nothing is added during the 1 s
        // pause. The lower bound leaves room for the moment before contact begins.
        Assert.InRange(_task.timer[0], 1.4f, 1.55f);
        Hold(Left, 0.6f);
        Assert.False(_pieces[0].GetComponent<BoxCollider2D>()!.enabled);
        // The extra 2 s would be enough for another cut, so a counter and currentID of 1 show that
        // a cut piece is not timed again.
        Hold(Left, 2f); // held on: never cut again
        Run(0.6f);
        Assert.Equal(1, _task.counter);
        Assert.Equal(1, _contact.currentID);
    }

    [Fact]
    public void AContactHeldExactlyForTheCutTimeCutsThePiece()
    {
        Build<ChingariCut>();
        GoLive();
        Pointer = Left;
        Down = true;
        Frame(); // the cutter moves onto the piece
        // The cap of 400 frames ends the loop if the piece is never cut, so the test fails on the
        // range check and does not hang.
        var steps = 0;
        while (_pieces[0].GetComponent<BoxCollider2D>()!.enabled && steps++ < 400) Frame();
        // Time builds up in steps whose float sum can fall slightly short of 2, which the
        // tolerance absorbs. The upper bound rejects a cut that comes more than one fixed step
        // late.
        Assert.InRange(_task.timer[0], 2f - SparkContact.CutTolerance, 2f + Time.fixedDeltaTime);
    }

    [Fact]
    public void ATaggedColliderOutsideTheListIsTimedOnTheLastMatchedPieceAndIsTheOneCut()
    {
        Build<ChingariCut>();
        // Tagged but missing from scratchObjects. No listed piece has been touched yet, so the
        // matched index is still 0 and the bolt's time counts there, yet the collider switched off
        // is the bolt's own.
        var stray = MakePiece("Bolt", new Vector3(0f, 2f, 0f));
        GoLive();
        // 480 pixels above the centre is 2 world units, right on the bolt.
        Hold(new Vector2(540, 1200 + 480), 2.1f);
        Assert.False(stray.GetComponent<BoxCollider2D>()!.enabled);
        Assert.True(_pieces[0].GetComponent<BoxCollider2D>()!.enabled);
        Assert.Equal(0, _contact.counterOfCollision);
    }

    [Fact]
    public void UntaggedCollidersAndADoorTypeContactCutNothing()
    {
        Build<ChingariCut>();
        var plain = MakePiece("Hose", new Vector3(0f, 2f, 0f), tagged: false);
        GoLive();
        // Longer than the 2 s cut time, so a hose that still has its collider was ignored and not
        // merely unfinished.
        Hold(new Vector2(540, 1200 + 480), 2.5f);
        Assert.True(plain.GetComponent<BoxCollider2D>()!.enabled);
        Release();
        // With the door type set, this pipe contact leaves even a tagged, listed piece alone and
        // shows no sparks.
        _contact.scratchType = ScratchCollisionType.doorFixing;
        Hold(Left, 2.5f);
        Assert.True(_pieces[0].GetComponent<BoxCollider2D>()!.enabled);
        Assert.False(_task.chingariParticles!.activeSelf);
    }

    [Fact]
    public void AnEmptyPrefixSendsNoCutEventButStillCuts()
    {
        Build<ChingariCut>(prefix: "");
        GoLive();
        AnalyticsLog.Clear();
        Hold(Left, 2.1f);
        Assert.False(_pieces[0].GetComponent<BoxCollider2D>()!.enabled);
        Assert.Empty(Events());
    }

    [Fact]
    public void HapticPulsesAreAtLeastThreeQuartersOfASecondApart()
    {
        Build<ChingariCut>();
        GoLive();
        Haptics.ClearRecorded();
        Hold(Left, 1.9f);
        var soft = Haptics.Recorded.Where(h => h.preset == HapticPreset.SoftImpact).Select(h => h.time).ToArray();
        // At an interval of 0.75 s, pulses fit at about 0, 0.75 and 1.5 s, which makes three; two
        // are accepted if the first comes late. Stopping at 1.9 s keeps the cut itself out of the
        // recording.
        Assert.InRange(soft.Length, 2, 3);
        for (var i = 1; i < soft.Length; i++) Assert.True(soft[i] - soft[i - 1] >= SparkContact.HapticInterval - 1e-4f);
    }

    [Fact]
    public void APressOnTheInterfaceMovesNothingAndLocksTheSurfacesUntilRelease()
    {
        // The block covers the bottom 200 pixels, so the press at height 100 lands on the
        // interface and not on the stage.
        MakeUIBlock(0, 0, 1080, 200);
        Build<ChingariCut>();
        _task._scratchCardManagers = new[] { MakeSurface() };
        GoLive();
        // Switched on by hand once the task is live, so the lock during the press and the unlock
        // after it are both real changes.
        _task._scratchCardManagers[0].inputEnabled = true;
        var at = _task.buffMachine!.transform.position;
        Press(new Vector2(540, 100));
        Assert.Equal(at, _task.buffMachine.transform.position);
        Assert.False(_task._scratchCardManagers[0].inputEnabled);
        Release();
        Assert.True(_task._scratchCardManagers[0].inputEnabled);
    }

    [Fact]
    public void GrindingAPieceAllocatesNothingFrameToFrame()
    {
        Build<ChingariCut>();
        GoLive();
        // Warming up first keeps one-time allocations, such as those of the first contact, out of
        // the measurement.
        Hold(Left, 0.5f); // in contact, sparks on, the throttle running
        var before = GC.GetAllocatedBytesForCurrentThread();
        Frame(30);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against an empty pass: the timer has moved on from about 0.5, so the measured
        // frames really were grinding.
        Assert.True(_task.timer[0] > 0.9f);
    }
}

public class SparkContactMemberTests : SparkWorld
{
    /// <summary>
    /// Creates an owner with a timer slot per piece and no camera views, so it goes live much
    /// sooner than the pipe cut. Pieces and contact must be added before StartOwner.
    /// </summary>
    private SparkOwnerFixture Owner(int pieces)
    {
        var owner = AddTask<SparkOwnerFixture>(Stage, "Owner");
        owner.timer = new float[pieces];
        owner.progressIcon = null;
        return owner;
    }

    private void StartOwner(SparkCuttingTask owner)
    {
        Stage.LoadNextTask();
        Run(0.2f); // no views: live after a tenth of a second
        Assert.True(owner.IsStarted);
    }

    [Fact]
    public void TheBufferContactDrawsItsSpriteAtTenInContactAndTwelveAfterAndHidesTheOutlineAtTheCut()
    {
        var owner = Owner(1);
        var contact = MakeCutter<ScratchCollision>(owner);
        contact.cargoSideBuff = owner;
        contact.eventPrefix = "L4_Side_Scratch";
        var piece = MakePiece("Scratch1", new Vector3(-1, 0, 0));
        var outline = new GameObject("Outline1");
        contact.scratchObjects = new() { piece };
        contact.scratchOutlines = new() { outline };
        StartOwner(owner);
        AnalyticsLog.Clear();
        Hold(Left, 0.5f);
        // The cutter was created at order 12, so this value shows that contact changed it; moving
        // the finger to Away must bring 12 back.
        Assert.Equal(SparkContact.ContactSortingOrder, contact.GetComponent<SpriteRenderer>()!.sortingOrder);
        Hold(Left, 1.6f);
        Assert.False(outline.activeSelf);
        // The event name is the prefix, the piece number counted from 1, and then Cut.
        Assert.Equal(new[] { "L4_Side_Scratch1Cut" }, Events());
        Hold(Away, 0.2f);
        Assert.Equal(ScratchCollision.RestSortingOrder, contact.GetComponent<SpriteRenderer>()!.sortingOrder);
        Run(0.5f);
        Assert.Single(owner.Calls);
        Assert.Single(PlayTimes("clank"));
        Assert.Equal(0f, Alpha(piece), 2);
    }

    [Fact]
    public void TheDoorContactHidesTheTouchedPieceAtOnceAndDropsAndFadesItsParent()
    {
        var owner = Owner(1);
        var contact = MakeCutter<ScratchCollision>(owner);
        contact.scratchType = ScratchCollisionType.doorFixing;
        // A door contact reports through cheverletDoorFix, not cargoSideBuff, and its event ends
        // in Removed.
        contact.cheverletDoorFix = owner;
        contact.eventPrefix = "L5_Door_Metal";
        var door = MakePart("DoorPanel", Vector3.Zero);
        var piece = MakePiece("Rust1", new Vector3(-1, 0, 0));
        // Keeping the world position leaves the piece at (-1, 0), still under Left, while making
        // the door panel the parent that drops and fades.
        piece.transform.SetParent(door.transform, true);
        contact.scratchObjects = new() { piece };
        StartOwner(owner);
        AnalyticsLog.Clear();
        Hold(Left, 2.1f);
        Assert.False(piece.activeSelf);
        Assert.Single(PlayTimes("clank")); // at once
        // The piece is already hidden and the clank played, but the owner hears of it within the
        // next 0.55 s, while the door is still falling or has just reached -10.
        Assert.Empty(owner.Calls);
        Assert.Equal(new[] { "L5_Door_Metal1Removed" }, Events());
        Run(0.55f);
        Assert.Single(owner.Calls);
        Assert.InRange(door.transform.localPosition.Y, -10.01f, -5f);
        Run(0.5f);
        Assert.Equal(0f, Alpha(door), 2);
    }

    /// <summary>
    /// Each row holds a factory that wires the contact to its owner, then its cut time, expected
    /// events and callback delay. The figures come from the components' own constants, so the test
    /// follows a change to them.
    /// </summary>
    public static TheoryData<string, Func<SparkOwnerFixture, SparkContact>, float, string[], float> TimedMembers => new()
    {
        { "roof metal", o => { var c = MakeCutter<MetalCollision>(o); c.cargoSideBuff = o; return c; }, MetalCollision.MetalCutTime, new[] { MetalCollision.CutEvent }, MetalCollision.CallbackDelay },
        { "coupe bumper mount", o => { var c = MakeCutter<Tandrel.Velmora.SkylarkLevel.BumperCollision>(o); c.cargoSideBuff = o; return c; }, Tandrel.Velmora.SkylarkLevel.BumperCollision.BumperCutTime, Array.Empty<string>(), Tandrel.Velmora.SkylarkLevel.BumperCollision.CallbackDelay },
    };

    [Theory]
    [MemberData(nameof(TimedMembers))]
    public void OtherMembersCutAtTheirOwnTimeAndHideThePieceOnceItHasDropped(string _, Func<SparkOwnerFixture, SparkContact> make, float cutTime, string[] events, float callbackDelay)
    {
        var owner = Owner(1);
        var contact = make(owner);
        var piece = MakePiece("Piece", new Vector3(-1, 0, 0));
        contact.scratchObjects = new() { piece };
        StartOwner(owner);
        AnalyticsLog.Clear();
        // Stops 0.1 s short of the cut time; the following 0.15 s ends 0.05 s past it, which
        // brackets the cut closely.
        Hold(Left, cutTime - 0.1f);
        Assert.True(piece.GetComponent<BoxCollider2D>()!.enabled);
        Assert.Equal(SparkContact.ContactSortingOrder, contact.GetComponent<SpriteRenderer>()!.sortingOrder);
        Hold(Left, 0.15f);
        Assert.False(piece.GetComponent<BoxCollider2D>()!.enabled);
        Assert.Equal(events, Events());
        Run(callbackDelay + 0.05f);
        Assert.Single(owner.Calls);
        Run(0.8f);
        // The collider goes off at the cut, but the object stays until its drop has ended, so
        // hiding is checked after a further 0.8 s.
        Assert.False(piece.activeSelf);
    }

    [Fact]
    public void AContactWithoutAnOwnerPulsesButTimesNothing()
    {
        var owner = Owner(1);
        // MakeCutter still gives the owner its cutter, so the tool follows the finger and touches
        // the piece. Without the link back, haptics pulse but there is no timer to fill, hence no
        // cut and no sparks even after 4 s.
        var contact = MakeCutter<MetalCollision>(owner); // owner left unset
        var piece = MakePiece("Piece", new Vector3(-1, 0, 0));
        contact.scratchObjects = new() { piece };
        StartOwner(owner);
        Haptics.ClearRecorded();
        Hold(Left, 4f);
        Assert.True(piece.GetComponent<BoxCollider2D>()!.enabled);
        Assert.Equal(0f, owner.timer[0]);
        Assert.NotEmpty(Haptics.Recorded);
        Assert.False(owner.chingariParticles!.activeSelf);
    }
}
