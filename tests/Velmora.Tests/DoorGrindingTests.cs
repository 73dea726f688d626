namespace Velmora.Tests;

/// <summary>
/// The classic saloon's door: a grinder with a door-type contact over three metal pieces (one world unit left and
/// right of the centre and two above it, each in a holder of its own), the inner cover, the new pieces, the speakers,
/// the lock and the glass, three camera views, and a counting task after it.
/// </summary>
public class DoorGrindingTests : SparkWorld
{
    public static readonly Vector2 Above = new(540, 1200 + 480);
    private static readonly Vector3 CoverRest = new(0.5f, 0.5f, 0f);
    private static readonly Vector3 SpeakerRest = new(1f, -1f, 0f);
    private static readonly Vector3 LockRest = new(-1f, 1f, 0f);
    private static readonly Vector3 GrinderRest = new(3f, -3f, 0f);
    private const string Prefix = "L5_Door_Repair_Metal";

    private readonly ServiceManager _hub;
    private readonly CheverletDoorFixing _task;
    private readonly ScratchCollision _contact;
    private readonly CountingTask _next;
    private readonly List<GameObject> _pieces;
    private int _started;

    public DoorGrindingTests()
    {
        _hub = MakeHub();
        _task = AddTask<CheverletDoorFixing>(Stage, "DoorFix");
        _next = AddTask<CountingTask>(Stage, "Next");
        _task._cameraViews = Enumerable.Range(0, 3)
            .Select(_ => MakeView(Stage.transform, new Vector3(0, 0, -10), 5f, new Vector3(0, 0, -10), 5f)).ToArray();
        _contact = MakeCutter<ScratchCollision>(_task);
        _contact.scratchType = ScratchCollisionType.doorFixing;
        _contact.cheverletDoorFix = _task;
        _contact.eventPrefix = Prefix;
        _pieces = new() { MakePiece("Metal1", new Vector3(-1, 0, 0)), MakePiece("Metal2", new Vector3(1, 0, 0)), MakePiece("Metal3", new Vector3(0, 2, 0)) };
        _contact.scratchObjects = _pieces;
        _task.timerOfMetal = new float[3];
        _task.buffMachine!.transform.localPosition = GrinderRest;
        var door = new GameObject("Door").transform;
        _task.doorCover = MakePart("Cover", CoverRest, door);
        _task.doorCoverSfx = SoundLog.Source("DoorSfx");
        _task.doorOut = SoundLog.Clip("door_out");
        _task.doorPlace = SoundLog.Clip("door_place");
        _task.NewPieces = MakePart("NewMetal", Vector3.Zero, door, active: false);
        _task.oldSpeaker = MakePart("OldSpeaker", SpeakerRest, door);
        _task.oldSpeaker.GetComponent<SpriteRenderer>()!.sortingOrder = 3;
        _task.newSpeaker = MakePart("NewSpeaker", SpeakerRest, door, active: false);
        _task.doorLock = MakePart("Lock", LockRest, door, active: false);
        _task.doorGlass = MakePart("Glass", Vector3.Zero, door, active: false);
        _task.doorFixEventStart = "L5_Door_Repair_Metal_Start";
        _task.doorFixEventComp = "L5_Door_Repair_Metal_Comp";
        _task.onStageStarted.AddListener(() => _started++);
        Stage._sparkles = new GameObject("Sparkles");
        Stage._sparkles.SetActive(false);
    }

    private Transform Grinder => _task.buffMachine!.transform;
    private Transform Cover => _task.doorCover!.transform;

    private void StartAndWaitForTheGrinder()
    {
        Stage.LoadNextTask();
        Run(3.3f);
        Assert.True(_task.isGrinderClicked);
        UI._progressBar!.isProgressAlligned = true;
    }

    /// <summary>Grinds piece <paramref name="k"/> off and waits until it has fallen and been counted.</summary>
    private void Grind(int k)
    {
        Hold(k switch { 0 => Left, 1 => Right, _ => Above }, 2.1f);
        Release();
        Run(0.55f);
    }

    private static bool Near(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;

    /// <summary>How near <paramref name="t"/> (local) comes to <paramref name="p"/> over the next <paramref name="seconds"/>.</summary>
    private float Closest(Transform t, Vector3 p, float seconds)
    {
        var best = float.MaxValue;
        for (var i = 0; i < (int)MathF.Ceiling(seconds / Dt); i++)
        {
            Frame();
            best = MathF.Min(best, Vector3.Distance(t.localPosition, p));
        }
        return best;
    }

    /// <summary>Where <paramref name="part"/> (local) is on the frame it is first shown.</summary>
    private Vector3 WhereItAppears(GameObject part)
    {
        Assert.True(FrameUntil(() => part.activeSelf, 60));
        return part.transform.localPosition;
    }

    [Fact]
    public void TheCoverComesOffASecondInAndTheGrinderServesOnlyOnceItHasArrivedThreeSecondsIn()
    {
        Stage.LoadNextTask();
        Assert.Equal(1, _started);
        Assert.True(_task.buffMachine!.activeSelf);
        Assert.True(Near(GrinderRest + new Vector3(-20f, 0f, 0f), Grinder.localPosition));
        Run(0.95f);
        Assert.DoesNotContain(CheverletDoorFixing.CutBegin, Events());
        Assert.Empty(PlayTimes("door_place"));
        Run(0.1f);
        Assert.Contains("L5_Door_Repair_Cut1_Begin", Events());
        Assert.Single(PlayTimes("door_place"));
        Assert.True(Closest(Cover, Vector3.Zero, 0.6f) < 0.3f); // through the parent's origin
        Assert.Single(PlayTimes("door_out"));
        Run(0.4f);
        Assert.True(Near(CoverRest + new Vector3(-20f, 0f, 0f), Cover.localPosition));
        Assert.Equal(1.2f, Cover.localScale.X, 3);

        Hold(Left, 0.5f); // 2.55 s: the view is set, but the grinder has not come yet
        Assert.True(Near(GrinderRest + new Vector3(-20f, 0f, 0f), Grinder.localPosition));
        Assert.False(_task.audioObject!.activeSelf);
        Release();
        Run(0.75f);
        Assert.True(Near(GrinderRest, Grinder.localPosition));
        Assert.True(_task.isGrinderClicked);
        Hold(Left, 0.1f);
        Assert.True(Near(new Vector3(-1f, 0f, 0f), Grinder.position));
        Assert.True(_task.audioObject.activeSelf);
    }

    [Fact]
    public void LiftingTheFingerStopsTheSparksAndTheGrinderSoundAtOnceAndKeepsTheTimeGround()
    {
        StartAndWaitForTheGrinder();
        Hold(Left, 1f);
        Assert.True(_task.chingariParticles!.activeSelf);
        Assert.True(_task.audioObject!.activeSelf);
        Release();
        Assert.False(_task.chingariParticles.activeSelf);
        Assert.False(_task.audioObject.activeSelf);
        Assert.InRange(_task.timerOfMetal[0], 0.9f, 1.1f);
        Assert.Empty(_task.timer);
    }

    [Fact]
    public void ThreeCutsMoveTheBarAThirdEachNameTheirStepsAndBringTheNewPiecesIn()
    {
        StartAndWaitForTheGrinder();
        AnalyticsLog.Clear();
        Grind(0);
        Assert.False(_pieces[0].activeSelf);
        Assert.Equal(1, _task.counter);
        Run(0.3f);
        Assert.Equal(1f / 3f, UI._progressBar!.fillBar!.fillAmount, 2);
        Grind(1);
        Assert.Equal(2, _task.counter);
        Assert.False(_task.IsCompleted);
        Hold(Above, 1f); // the last piece, held when it is cut
        Hold(Above, 1.1f);
        Assert.False(_pieces[2].activeSelf);
        Run(0.55f);

        Assert.True(_task.IsCompleted);
        Assert.Equal(new[]
        {
            Prefix + "1Removed", "L5_Door_Repair_Metal_Start", Prefix + "2Removed", "L5_Door_Repair_Metal_Comp",
            Prefix + "3Removed", "L5_Door_Repair_Cut2_End",
        }, Events());
        Assert.False(_task.buffMachine!.activeSelf);
        Assert.True(Near(new Vector3(-20f, 2f, 0f), Grinder.position)); // 20 units left of the finger
        Assert.False(_task.audioObject!.activeSelf); // the finger is still down
        Assert.False(_task.chingariParticles!.activeSelf);
        Run(0.3f);
        Assert.Equal(1f, UI._progressBar.fillBar.fillAmount, 2);

        // The new pieces: from the cover's removed point, dipping toward 2 below the origin, then settling there.
        Assert.False(_task.NewPieces!.activeSelf);
        Run(0.25f);
        Assert.True(_task.NewPieces.activeSelf);
        Assert.Equal(0, _task.currentViewID);
        Run(1.3f);
        Assert.True(Near(Vector3.Zero, _task.NewPieces.transform.localPosition));
        Assert.Equal(1, _task.currentViewID);
        Release();
        Assert.Equal(0, _next.Starts);
    }

    [Fact]
    public void AfterTheThirdPieceTheGrinderIsGoneEvenWhenMorePiecesAreListed()
    {
        var fourth = MakePiece("Metal4", new Vector3(0, -2, 0));
        _contact.scratchObjects.Add(fourth);
        _task.timerOfMetal = new float[4];
        StartAndWaitForTheGrinder();
        Grind(0);
        Grind(1);
        Grind(2);
        Assert.True(_task.IsCompleted);
        var at = Grinder.position;
        Hold(new Vector2(540, 1200 - 480), 2.5f);
        Assert.Equal(at, Grinder.position);
        Assert.True(fourth.activeSelf);
        Assert.Equal(3, _task.counter);
    }

    private void GrindAll()
    {
        StartAndWaitForTheGrinder();
        Grind(0);
        Grind(1);
        Grind(2);
        Run(1.5f);
        Assert.Equal(1, _task.currentViewID);
    }

    [Fact]
    public void TheSpeakerSwapDropsTheOldOneOutAndSettlesTheNewOneOnceAndTurnsTheCamera()
    {
        GrindAll();
        AnalyticsLog.Clear();
        Sound.Plays.Clear();
        _task.PlaceItems(CheverletDoorFixing.SpeakerStep);
        _task.PlaceItems(CheverletDoorFixing.SpeakerStep); // a second tap changes nothing
        Assert.Equal(new[] { "L5_Door_Repair_SpeakClick" }, Events());
        Assert.Equal(6, _task.oldSpeaker!.GetComponent<SpriteRenderer>()!.sortingOrder);
        Run(1.1f);
        Assert.True(Near(SpeakerRest + new Vector3(0f, -2f, 0f), _task.midPos));
        Run(0.45f); // out at (-15, 0, 0): the exit point is recorded
        Assert.True(Near(new Vector3(-15f, 0f, 0f), _task.finalPos));
        Assert.True(_task.newSpeaker!.activeSelf);
        Run(0.3f);
        Assert.Equal(0f, Alpha(_task.oldSpeaker), 2);
        Assert.Equal(1, _task.currentViewID);
        Run(1f);
        Assert.True(Near(SpeakerRest, _task.newSpeaker.transform.localPosition));
        Assert.Equal(2, _task.currentViewID);
        Assert.Equal(new[] { "door_place", "door_out", "door_out", "door_place" }, Sound.Names);
        Assert.Equal(new[] { "L5_Door_Repair_SpeakClick" }, Events());
    }

    [Fact]
    public void TheLockFitsFromTheSpeakersExitThenTheCoverReturnsTheGlassShowsAndTheStageMovesOnAfterTheOffer()
    {
        GrindAll();
        _task.PlaceItems(CheverletDoorFixing.SpeakerStep);
        Run(3f);
        AnalyticsLog.Clear();
        _task.PlaceItems(CheverletDoorFixing.LockStep);
        _task.PlaceItems(CheverletDoorFixing.LockStep);
        Assert.True(Vector3.Distance(new Vector3(-15f, 0f, 0f), WhereItAppears(_task.doorLock!)) < 1.5f); // from the speaker's exit
        Assert.Equal(new[] { "L5_Door_Repair_HandleClick" }, Events());
        Run(0.9f); // 1.02 s
        Assert.True(Near(LockRest, _task.doorLock!.transform.localPosition));
        // The cover goes back through the speaker's lowered point, not the origin.
        Assert.True(Closest(Cover, SpeakerRest + new Vector3(0f, -2f, 0f), 1.1f) < 0.3f);
        Assert.True(Near(CoverRest, Cover.localPosition));
        Assert.Equal(1f, Cover.localScale.X, 3);
        Assert.False(_task.doorGlass!.activeSelf);
        Assert.True(FrameUntil(() => _task.doorGlass.activeSelf, 30));
        Assert.False(Stage._sparkles!.activeSelf);
        Run(1.9f);
        Assert.False(Stage._sparkles.activeSelf);
        Assert.True(FrameUntil(() => Stage._sparkles.activeSelf, 12)); // 2 s after the glass
        Log.Enabled = true; // the hub switched the game's log off two seconds in; the gate's line is what tells
        Run(1.7f);
        Assert.DoesNotContain("[PROGRESSION] : Int_L5_Door_Repair", Infos());
        Run(0.1f); // the gate opens 1.75 s after the sparkles
        Assert.Contains("[PROGRESSION] : Int_L5_Door_Repair", Infos());
        Assert.Equal(0, _next.Starts);
        Run(0.2f); // and the next task starts 2 s after them
        Assert.Equal(1, _next.Starts);
        Run(3f);
        Assert.Equal(1, _next.Starts);
    }

    [Fact]
    public void ALockFittedBeforeTheSpeakerEntersFromTheCoversRemovedPointAndTheCoverReturnsThroughTheOrigin()
    {
        GrindAll();
        _task.PlaceItems(0);
        _task.PlaceItems(3);
        Assert.False(_task.doorLock!.activeSelf);
        _task.PlaceItems(CheverletDoorFixing.LockStep);
        Assert.True(Vector3.Distance(CoverRest + new Vector3(-20f, 0f, 0f), WhereItAppears(_task.doorLock)) < 1.5f);
        Run(0.85f);
        Assert.True(Closest(Cover, Vector3.Zero, 1f) < 0.3f);
    }

    private static GameObject MakeTapTarget(string name, Vector3 at, Action onTap)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        go.transform.position = at;
        go.AddComponent<BoxCollider2D>().size = new Vector2(0.6f, 0.6f);
        go.AddComponent<TapOnCollider>().onTap.AddListener(onTap);
        return go;
    }

    [Fact]
    public void TheScriptedPlayerGrindsTheDoorAndTapsItsTwoStepsOnToTheNextTask()
    {
        var speakerTap = MakeTapTarget("SpeakerTap", new Vector3(1.5f, -2f, 0f), () => _task.PlaceItems(CheverletDoorFixing.SpeakerStep));
        var lockTap = MakeTapTarget("LockTap", new Vector3(-1.5f, -2f, 0f), () => _task.PlaceItems(CheverletDoorFixing.LockStep));
        _task._cameraViews[1].onViewSet.AddListener(() => speakerTap.SetActive(true));
        _task._cameraViews[2].onViewSet.AddListener(() =>
        {
            speakerTap.SetActive(false);
            lockTap.SetActive(true);
        });
        Stage.LoadNextTask();
        var player = new ScriptedPlayer();
        for (var i = 0; i < 40 * 60 && _next.Starts == 0; i++)
        {
            player.FeedFrame();
            Runtime.Current.Step(Dt);
        }
        Assert.Equal(1, _next.Starts);
        Assert.Equal(3, _task.counter);
        Assert.True(_task.doorGlass!.activeSelf);
        Assert.Empty(Errors());
    }

    [Fact]
    public void DocumentsFindTheDoorByItsNameWithTheFieldsTheStageSets()
    {
        DocumentTypes.Register(typeof(Stage).Assembly);
        var type = DocumentTypes.Resolve("CheverletDoorFixing");
        Assert.Equal(typeof(CheverletDoorFixing), type);
        var fields = SerializedFields.For(type!).Select(f => f.Name).ToHashSet();
        Assert.Superset(new HashSet<string>
        {
            "timerOfMetal", "audioObject", "buffMachine", "chingariParticles", "onStageCompleted", "onStageStarted",
            "doorCover", "doorCoverSfx", "doorOut", "doorPlace", "NewPieces", "oldSpeaker", "newSpeaker", "doorLock",
            "doorGlass", "doorFixEventStart", "doorFixEventComp", "metalFallingSound",
        }, fields);
        Assert.DoesNotContain("isGrinderClicked", fields);
        Assert.Equal(ScratchCollisionType.doorFixing, (ScratchCollisionType)1);
        Assert.Equal("doorFixing", ScratchCollisionType.doorFixing.ToString());
    }
}
