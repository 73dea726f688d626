/*
 * Runs the sports car's glass, roof metal, bumper and headlight tasks in simulated time and checks
 * what the player would see, hear and trigger. The fixtures build a task from plain objects, fill
 * its fields, and only then start it through the stage's LoadNextTask, because the start reads
 * those fields. A test then calls the tap methods directly, holds the cutter on the metal, or lets
 * a scripted player find tap targets, and steps frames until something changes. Positions,
 * analytics events, sound times and the times in _handOvers are compared with the expected
 * timeline. Other tests check the names and fields that stage documents rely on, the content check
 * of the roof task, and the bumper picture's path.
 */
using SportsBumper = Tandrel.Velmora.PorscheLevel.BumperRemoval;
using SportsCoverSwap = Tandrel.Velmora.PorscheLevel.CoverSwapTask;
using SportsGlass = Tandrel.Velmora.PorscheLevel.GlassRemoval;
using SportsHeadlights = Tandrel.Velmora.PorscheLevel.HeadLightsRemoval;
using SportsRoofMetal = Tandrel.Velmora.PorscheLevel.PorscheMetalRemove;

namespace Velmora.Tests;

/// <summary>The task a sports-car stage moves on to, counting its starts.</summary>
[HandsOverItself]
public sealed class FollowingTaskFixture : Task
{
    /// <summary>
    /// Goes up by one for each StartTask call, so a test can wait for it to leave zero and then
    /// assert that it is exactly 1, which fails if two starts fall in the same frame.
    /// </summary>
    public int Starts;

    public override void StartTask(Stage stage)
    {
        base.StartTask(stage);
        Starts++;
    }
}

/// <summary>What the sports-car tests share: a tap target, and the scripted player run until a condition holds.</summary>
internal static class SportsCarPieces
{
    /// <summary>
    /// Builds a square box collider, size units wide and centred on the given point, that runs
    /// onTap when tapped. Callers then parent it to a task with the world position kept, so the
    /// point stays valid whatever the parent's own position is.
    /// </summary>
    public static GameObject TapTarget(string name, Vector3 at, Action onTap, float size = 0.6f)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.AddComponent<BoxCollider2D>().size = new Vector2(size, size);
        go.AddComponent<TapOnCollider>().onTap.AddListener(onTap);
        return go;
    }

    /// <summary>The scripted player plays frame by frame until <paramref name="done"/> or the frame limit.</summary>
    public static void PlayUntil(Func<bool> done, int maxFrames = 40 * 60)
    {
        var player = new Velmora.Autoplay.ScriptedPlayer();
        // The condition is tested before each frame, so one that already holds plays no frame.
        // Reaching the limit of 40 * 60 = 2400 frames just returns without failing, so the caller
        // must assert the outcome itself.
        for (var i = 0; i < maxFrames && !done(); i++)
        {
            // Input goes in before the step, so the frame being simulated already sees the
            // player's tap or drag.
            player.FeedFrame();
            Runtime.Current.Step(TestWorld.Dt);
        }
    }
}

/// <summary>Documents find the sports car's part tasks by their full names, with the fields its stages set.</summary>
public class SportsCarPartsDocumentTests : TestWorld
{
    /// <summary>
    /// Each row holds the full type name as a document writes it, the type it must resolve to, and
    /// the fields that stages set. Renaming a task or one of these fields breaks its row here
    /// before it breaks a stage.
    /// </summary>
    public static TheoryData<string, Type, string[]> Tasks => new()
    {
        { "Tandrel.Velmora.PorscheLevel.GlassRemoval", typeof(SportsGlass), new[] { "hammerMoveTransforms", "brokenGlass", "handHolding", "hammerObj", "_hammer", "bonetHitPart", "breakingBonetSfx", "busTween", "windScreens", "windScreensPos", "tapesOut", "windScreenClip", "glassEventPrefix", "leftOld", "rightOld", "onStageStarted", "onStageCompleted" } },
        { "Tandrel.Velmora.PorscheLevel.PorscheMetalRemove", typeof(SportsRoofMetal), new[] { "buffMachine", "chingariParticles", "onStageStarted", "onStageCompleted", "timer", "audioObject", "handHolding", "stopSign", "metalFallingSound", "breakingBonetSfx", "tapesOut", "bumperPlace" } },
        { "Tandrel.Velmora.PorscheLevel.BumperRemoval", typeof(SportsBumper), new[] { "onStageStarted", "onStageCompleted", "bumperSfx", "itemOut", "bumperPlace", "oldBumper", "newBumper" } },
        { "Tandrel.Velmora.PorscheLevel.HeadLightsRemoval", typeof(SportsHeadlights), new[] { "headLightCover", "headLights", "newHeadLightCover", "newHeadLights", "onHeadLights", "handHolding", "brokenCoverEvents", "headLightEvents", "headlightsSfx", "itemOut", "headlightsPlace", "onStageStarted", "onStageCompleted" } },
    };

    [Theory]
    [MemberData(nameof(Tasks))]
    public void DocumentsFindTheTaskByItsFullNameWithTheFieldsItsStagesSet(string name, Type type, string[] fields)
    {
        // Resolve looks names up among registered types, so the assembly that holds the tasks has
        // to be registered first.
        DocumentTypes.Register(typeof(Stage).Assembly);
        Assert.Equal(type, DocumentTypes.Resolve(name));
        var serialized = SerializedFields.For(type).Select(f => f.Name).ToHashSet();
        // The first argument is the required subset, so a task may serialize more fields than its
        // row lists, but none of the listed ones may be missing.
        Assert.Superset(fields.ToHashSet(), serialized);
        Assert.DoesNotContain("initPos", serialized); // run-time points, never written by a stage
    }
}

/// <summary>The content check of the roof task, whose end needs all three: the cutter's contact, the sign's tap and
/// its hand-over.</summary>
public class SportsCarRoofWiringTests : TestWorld
{
    /// <summary>
    /// Serves only as the document's name in Parse and as the prefix of the expected messages.
    /// </summary>
    private const string Doc = "Stages/L06_Fixture";
    /// <summary>
    /// This is a whole field with its name, ready to stand inside the task's fields braces, while
    /// SignTap below is only the array value of onEnable. Contact brings its own leading comma, so
    /// passing an empty string drops the cutter object and still leaves valid JSON.
    /// </summary>
    private const string HandOver = "\"onStageCompleted\": [ { \"target\": \"#stage:Stage\", \"call\": \"LoadNextTask\" } ]";
    private const string SignTap = """[ { "target": "#t", "call": "AdjustStopSign" } ]""";
    private const string Contact = """, { "id": "cutter", "components": [ { "type": "MetalCollision", "fields": { "cargoSideBuff": "#t" } } ] }""";

    /// <summary>
    /// With two dollar signs, a single brace is literal JSON and a doubled brace marks an inserted
    /// value. The three parameters are the three pieces of wiring the check looks for, so a case
    /// can leave out one without touching the others.
    /// </summary>
    private static string Stage(string taskFields, string tapCalls, string contact) => $$"""
        {
          "objects": [
            { "id": "stage", "components": [ { "type": "Stage", "fields": { "_tasks": ["#t"] } } ],
              "children": [
                { "id": "t", "components": [ { "type": "Tandrel.Velmora.PorscheLevel.PorscheMetalRemove", "fields": { {{taskFields}} } } ] },
                { "id": "tap", "components": [ { "type": "Tandrel.Velmora.TaskOnEnable", "fields": { "onEnable": {{tapCalls}} } } ] }{{contact}}
              ] }
          ]
        }
        """;

    /// <summary>
    /// The path points at object t, the first child of the stage object, and its first component.
    /// Reordering the children in the template would change this prefix.
    /// </summary>
    private static string Problem(string message) => $"{Doc}: objects[0].children[0].components[0]: PorscheMetalRemove 't' {message}";

    /// <summary>
    /// The first case has all three wirings and expects no problem; each later one removes a single
    /// wiring and expects exactly the one message about it.
    /// </summary>
    public static TheoryData<string, string, string[]> Cases() => new()
    {
        { "wired", Stage(HandOver, SignTap, Contact), Array.Empty<string>() },
        { "no tap on the sign", Stage(HandOver, "[]", Contact), new[] { Problem("can never end: nothing in the stage calls its AdjustStopSign") } },
        { "no contact on the cutter", Stage(HandOver, SignTap, ""), new[] { Problem("can never end: no SparkContact in the stage names it in cargoSideBuff or cheverletDoorFix") } },
        {
            "no hand-over", Stage("", SignTap, Contact),
            new[] { Problem("never hands over: nothing in its onStageCompleted asks for the next task (wire it to the stage's LoadNextTask or LoadTaskWithDelay)") }
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheCheckReportsExactlyWhatTheRoofTaskLacks(string @case, string stage, string[] expected)
    {
        DocumentTypes.Register(typeof(Stage).Assembly);
        var result = Document.Parse(Doc, stage);
        // Missing wiring is reported as an error next to a document that was still read, so the
        // document must exist in the faulty cases too.
        Assert.NotNull(result.Document);
        WholeLines.Equal(expected, result.Errors, @case);
    }
}

/// <summary>
/// The sports car's roof glass on the pane chain: three rear panes at the first tap, a pause that turns the steps to
/// the front glass, the front panes at the next tap, then the side pieces, the windscreens, the completion and the
/// interstitial.
/// </summary>
public class SportsCarGlassTests : WorkshopWorld
{
    private readonly Stage _stage;
    /// <summary>
    /// Simulated times at which onStageCompleted fired; the count shows whether the task handed
    /// over, and the value when.
    /// </summary>
    private readonly List<float> _handOvers = new();

    public SportsCarGlassTests()
    {
        MakeUI();
        MakeHub();
        _stage = MakeVehicleStage("Sports", "L06_S3_Top");
    }

    /// <summary>
    /// Returns a task that is already started. Panes and hammer points share the same places, one
    /// unit apart from x = -2, so five panes run from -2 to 2. The side pieces are optional because
    /// their absence shortens the ending.
    /// </summary>
    private SportsGlass Make(int panes, int windscreens = 2, bool left = true, bool right = true)
    {
        var task = AddTask<SportsGlass>(_stage, "GlassRemoval");
        var roof = new GameObject("Roof").transform;
        task.hammerMoveTransforms = Enumerable.Range(0, panes).Select(i => MakePoint("Point" + i, new Vector3(i - 2f, 1f, 0f), roof)).ToArray();
        task.brokenGlass = Enumerable.Range(0, panes).Select(i => MakePart("Pane" + i, new Vector3(i - 2f, 1f, 0f), roof).transform).ToArray();
        task.handHolding = MakePart("Hand", new Vector3(0f, 3f, 0f), roof, active: false, sprite: false);
        task.hammerObj = MakeHammer().gameObject;
        task.breakingBonetSfx = SoundLog.Source("Crack", SoundLog.Clip("crack"));
        task.tapesOut = SoundLog.Clip("tapes");
        task.windScreenClip = SoundLog.Clip("land");
        task.completedEventString = "L6_Top_FrontGlass_Comp";
        var frame = new GameObject("Frame").transform;
        // The new windscreens wait hidden at y = 10 and the markers show where they must land.
        // Both sit under the same parent, so their local positions can be compared directly.
        task.windScreens = Enumerable.Range(0, windscreens).Select(i => MakePart("New" + i, new Vector3(0f, 10f, 0f), frame, active: false)).ToArray();
        task.windScreensPos = Enumerable.Range(0, windscreens).Select(i => MakePart("Marker" + i, new Vector3(i, 1f, 0f), frame, sprite: false)).ToArray();
        if (left) task.leftOld = MakePart("LeftOld", new Vector3(-3f, 0f, 0f), frame);
        if (right) task.rightOld = MakePart("RightOld", new Vector3(3f, 0f, 0f), frame);
        // The listener only records the time. A test that wants the stage to move on has to add
        // LoadNextTask as a second listener.
        task.onStageCompleted.AddListener(() => _handOvers.Add(Time.time));
        _stage.LoadNextTask();
        Run(0.2f);
        // Clears what the start logged, so later event checks see only the steps that follow a
        // tap.
        AnalyticsLog.Clear();
        return task;
    }

    /// <summary>One tap, then frames until the chain has stopped; the time the chain stopped.</summary>
    private float TapAndWait(SportsGlass task)
    {
        // Calls the task directly, without a collider. The chain stops at the pause after the
        // third of five panes as well as after the last pane, so one call of this helper covers
        // one tap's worth of glass.
        task.MoveHammer(0);
        FrameUntil(() => !task.IsChainRunning, 900);
        return Time.time;
    }

    /// <summary>
    /// Lists the hidden panes in the order of the array, not in the order they broke.
    /// </summary>
    private static string[] Gone(SportsGlass task) =>
        task.brokenGlass.Where(p => !p.gameObject.activeSelf).Select(p => p.name).ToArray();

    /// <summary>The sports car's own steps (the hub's launch events left out).</summary>
    private static string[] Steps() => Events().Where(e => e.StartsWith("L6_", StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// Reads the game's log lines, so a false result means something only after Log.Enabled has
    /// been set back to true.
    /// </summary>
    private static bool GateOpened() => Infos().Contains("[PROGRESSION] : " + SportsGlass.Placement);

    /// <summary>
    /// With five panes the first tap takes panes 0 to 2 and stops with two left. The hand comes
    /// back to ask for the second tap, which takes panes 3 and 4.
    /// </summary>
    [Fact]
    public void FivePanesGoAsThreeRearAtTheFirstTapAndTwoFrontAtTheNextWithTheStepsTurningAtThePause()
    {
        var task = Make(5);
        TapAndWait(task);
        Assert.Equal(new[] { "Pane0", "Pane1", "Pane2" }, Gone(task));
        Assert.True(task.handHolding!.activeSelf);
        Assert.Equal(new Vector3(0f, 3f, 0f), task.handHolding.transform.localPosition); // the hand stays where it is
        Assert.Equal(2, task.levelID);
        Assert.Equal(new[]
        {
            "L6_Top_RearGlass_GlassPiece1Break", "L6_Top_RearGlass_GlassPiece2Break", "L6_Top_RearGlass_GlassPiece3Break",
            "L6_Top_RearGlass_Comp", "L6_Top_FrontGlass_Start",
        }, Steps());

        // Emptied between the taps so that the second list holds only the front glass steps.
        AnalyticsLog.Clear();
        TapAndWait(task);
        Assert.Equal(5, Gone(task).Length);
        Assert.False(task.handHolding.activeSelf);
        // Numbering starts again at 1 for the front glass, so Pane3 logs Piece1 and Pane4 logs
        // Piece2. The completion event is not in the list yet, because the chain stops before the
        // windscreens come.
        Assert.Equal(new[] { "L6_Top_FrontGlass_Piece1Break", "L6_Top_FrontGlass_Piece2Break" }, Steps());
        Assert.Equal(2, task.hammerID);
    }

    /// <summary>
    /// Three panes are exactly the first group, so nothing is left to pause for: one tap carries
    /// the task through to its hand-over.
    /// </summary>
    [Fact]
    public void ThreePanesGoStraightToTheWindscreensWithoutThePauseOrTheFrontGlassSteps()
    {
        var task = Make(3);
        TapAndWait(task);
        Assert.Equal(3, Gone(task).Length);
        Assert.False(task.handHolding!.activeSelf);
        FrameUntil(() => _handOvers.Count > 0, 900);
        Assert.DoesNotContain(SportsGlass.RearGlassDone, Events());
        Assert.DoesNotContain(SportsGlass.FrontGlassStart, Events());
        Assert.Equal(2, task.levelID); // raised once, by the completion
    }

    /// <summary>
    /// The rows cover the four combinations of side pieces. One piece or two cost the same 0.75 s,
    /// since they slide together, and with neither the windscreens start at once.
    /// </summary>
    [Theory]
    [InlineData(true, true, 0.75f)]
    [InlineData(true, false, 0.75f)]
    [InlineData(false, true, 0.75f)]
    [InlineData(false, false, 0f)]
    public void TheSidePiecesSlideAwayBeforeEachWindscreenComesASecondAfterItsTurnThenTheTaskCompletesAndHandsOverWithTheInterstitial(
        bool left, bool right, float sideSlide)
    {
        var task = Make(3, windscreens: 2, left, right);
        var last = TapAndWait(task);
        // The moment the ending begins, a fixed delay after the last pane. The times below are
        // measured from here, which keeps the length of the hammer chain out of the ranges.
        var closing = last + PaneHammerTask.AmbulanceGlass.ClosingDelay;
        Run(PaneHammerTask.AmbulanceGlass.ClosingDelay + sideSlide + 0.05f);
        if (left) Assert.False(task.leftOld!.activeSelf);
        if (right) Assert.False(task.rightOld!.activeSelf);
        // Each side piece moves five units outwards, from -3 to -8 and from 3 to 8, and is hidden
        // by the time it gets there.
        if (left) Assert.Equal(new Vector3(-8f, 0f, 0f), task.leftOld!.transform.localPosition);
        if (right) Assert.Equal(new Vector3(8f, 0f, 0f), task.rightOld!.transform.localPosition);
        Log.Enabled = true; // the hub's start-up turned the game's lines off; the gate's line shows the request

        FrameUntil(() => _stage._sparkles!.activeSelf, 900);
        var sparkles = Time.time - closing;
        Assert.False(task.hammerObj!.activeSelf);
        Assert.Contains("L6_Top_FrontGlass_Comp", Events());
        // The interstitial request must not come with the sparkles; it is expected by the
        // hand-over that follows them.
        Assert.False(GateOpened());
        FrameUntil(() => _handOvers.Count > 0, 900);
        Assert.True(GateOpened());

        var whooshes = PlayTimes("tapes").Select(t => t - closing).ToArray();
        Assert.Equal(2, whooshes.Length);
        // The turns are 0.25 s apart and each sound comes a second into its turn. With a side
        // piece that gives 1.75 s and 2 s, without one 1 s and 1.25 s, each give or take 0.05 s.
        for (var i = 0; i < 2; i++)
            Assert.InRange(whooshes[i], sideSlide + 1f + 0.25f * i - 0.05f, sideSlide + 1f + 0.25f * i + 0.05f);
        // Counts the side slide, the second windscreen's later turn of 0.25 s, its wait of one
        // second and one more second after its sound: 3 s with a side piece and 2.25 s without.
        Assert.InRange(sparkles, sideSlide + 0.25f + 1f + 1f - 0.05f, sideSlide + 0.25f + 1f + 1f + 0.05f);
        Assert.InRange(_handOvers[0] - closing - sparkles, 1.45f, 1.55f);
        Assert.DoesNotContain(Events(), e => e.Contains("NewGlass", StringComparison.Ordinal));
        for (var i = 0; i < 2; i++) Assert.Equal(task.windScreensPos[i].transform.localPosition, task.windScreens[i].transform.localPosition);
    }

    [Fact]
    public void TheScriptedPlayerTapsTheGlassTwiceAndTheStageMovesOnAfterTheWindscreens()
    {
        var task = Make(5);
        // Added after Make has started the glass task, so it becomes the stage's second task and
        // starts only if the glass task hands over.
        var next = AddTask<FollowingTaskFixture>(_stage, "MetalRemove");
        task.onStageCompleted.AddListener(_stage.LoadNextTask);
        // At five units square the target reaches from x = -2.5 to 2.5 and so covers the whole row
        // of panes.
        SportsCarPieces.TapTarget("GlassTap", new Vector3(0f, 1f, 0f), () => task.MoveHammer(0), size: 5f).transform.SetParent(task.transform, true);
        SportsCarPieces.PlayUntil(() => next.Starts > 0);
        Assert.Equal(1, next.Starts);
        // One tap takes three panes at most here, so five gone proves that the player came back
        // for the second tap.
        Assert.Equal(5, Gone(task).Length);
        Assert.Contains(SportsGlass.FrontGlassStart, Steps());
        Assert.Empty(Errors());
    }

    [Fact]
    public void WithoutWindscreensTheTaskSaysSoAndStillCompletesAndHandsOverOnceThePanesAreOut()
    {
        var task = Make(3, windscreens: 0, left: false, right: false);
        // The error is already there before any tap, so a stage with this gap is reported when the
        // task starts and not at its end.
        Assert.Contains(Errors(), e => e.Contains("no new windscreens"));
        TapAndWait(task);
        Log.Enabled = true; // as above: the gate's line shows the request
        FrameUntil(() => _handOvers.Count > 0, 900);
        Assert.Contains("L6_Top_FrontGlass_Comp", Events());
        Assert.True(GateOpened());
    }
}

/// <summary>The sports car's roof metal: ground off with the cutter, then the road sign knocked loose with a tap.</summary>
public class SportsCarRoofMetalTests : SparkWorld
{
    private readonly SportsRoofMetal _task;
    private readonly MetalCollision _contact;
    private readonly GameObject _piece;
    private readonly List<float> _handOvers = new();

    public SportsCarRoofMetalTests()
    {
        _task = AddTask<SportsRoofMetal>(Stage, "PorscheMetalRemove");
        _task.timer = new float[1];
        _task.progressIcon = Sprite.Solid("RoofIcon", 4, 4, Color.white, 4f);
        _contact = MakeCutter<MetalCollision>(_task);
        // The contact reports its cutting to the task named here; without this link the grinding
        // would never complete the task, which is also what the content check looks for.
        _contact.cargoSideBuff = _task;
        // The rest place of the cutter; the slide-in is measured from it, so it must be set before
        // the stage starts the task.
        _task.buffMachine!.transform.localPosition = new Vector3(0f, -4f, 0f);
        _piece = MakePiece("RoofMetal", new Vector3(-1, 0, 0));
        _contact.scratchObjects = new() { _piece };
        _task.handHolding = MakePart("Hand", new Vector3(2f, 2f, 0f), active: false, sprite: false);
        _task.stopSign = MakePart("StopSign", new Vector3(2f, 1f, 0f));
        _task.breakingBonetSfx = SoundLog.Source("Sign");
        _task.tapesOut = SoundLog.Clip("whoosh");
        _task.bumperPlace = SoundLog.Clip("loose");
        _task.onStageCompleted.AddListener(() => _handOvers.Add(Time.time));
    }

    /// <summary>
    /// Brings the task to the point where the sign accepts a tap. The hold is 0.1 s longer than the
    /// cut needs, and the last run covers both the delay before the task hears of the cut and the
    /// cutter's way out.
    /// </summary>
    private void CutTheMetal()
    {
        Stage.LoadNextTask();
        Run(0.3f);
        Hold(Left, MetalCollision.MetalCutTime + 0.1f);
        Hold(Away, 0.05f);
        Down = false;
        Run(MetalCollision.CallbackDelay + SportsRoofMetal.CutterOut + 0.1f);
    }

    [Fact]
    public void TheCutterSlidesInFromTwentyUnitsRightAndFollowsTheFingerOnlyOnceItHasArrived()
    {
        Stage.LoadNextTask();
        // No frame has run yet, so the start itself must place the cutter 20 units right of its
        // rest place at (0, -4), or it would flash at rest first.
        Assert.Equal(new Vector3(20f, -4f, 0f), _task.buffMachine!.transform.localPosition);
        Pointer = Left;
        Down = true;
        Run(0.15f);
        Assert.True(_task.buffMachine.transform.localPosition.X > 0f); // still sliding, whatever the finger does
        Run(0.25f);
        Assert.True(_task.IsStarted);
        // The finger has been down since before the cutter arrived, and takes hold without a new
        // press once the slide is over.
        Assert.Equal(-1f, _task.buffMachine.transform.position.X, 1);
    }

    /// <summary>
    /// Every row adds up to 3.05 s, just over the three seconds needed, in one, two or three holds.
    /// This shows that contact time is kept when the cutter leaves the metal.
    /// </summary>
    public static TheoryData<float[]> Holds => new()
    {
        new[] { 3.05f },
        new[] { 1.5f, 1.55f },
        new[] { 1f, 1f, 1.05f },
    };

    [Theory]
    [MemberData(nameof(Holds))]
    public void ThreeSecondsOfContactInAllCutTheMetalAndTheBarJumpsFromNothingToFull(float[] holds)
    {
        Stage.LoadNextTask();
        Run(0.3f);
        AnalyticsLog.Clear();
        var bar = UI._progressBar!;
        foreach (var hold in holds)
        {
            // Checked before each hold, so the contact gathered in earlier holds must not show on
            // the bar.
            Assert.Equal(0f, bar.GetProgress(), 2);
            Hold(Left, hold);
            Hold(Away, 0.1f);
            Down = false;
            Run(0.1f);
        }
        Assert.Equal(new[] { MetalCollision.CutEvent }, Events());
        // The task hears of the cut only after the callback delay, and the bar then needs its own
        // fill time before it can read 1.
        Run(MetalCollision.CallbackDelay + ProgressBar.FillDuration);
        Assert.Equal(1f, bar.GetProgress(), 2);
        Assert.True(_task.IsCompleted);
        Assert.False(_task.IsStarted);
        Assert.False(_task.chingariParticles!.activeSelf);
        Assert.False(_task.audioObject!.activeSelf);
        Assert.Contains("Level2 Mud Removed", Infos());
    }

    [Fact]
    public void AfterTheCutTheCutterLeavesTwentyUnitsLeftAndOnlyThenTheHandShowsOnTheSign()
    {
        Stage.LoadNextTask();
        Run(0.3f);
        Hold(Left, MetalCollision.MetalCutTime + 0.1f);
        Down = false;
        FrameUntil(() => _task.IsCompleted);
        // The cutter follows the finger until the cut completes, so its way out has to be measured
        // from where it stopped and not from its rest place.
        var stoppedAt = _task.buffMachine!.transform.localPosition;
        Assert.False(_task.handHolding!.activeSelf);
        Run(SportsRoofMetal.CutterOut + 0.05f);
        Assert.False(_task.buffMachine.activeSelf);
        Assert.Equal(stoppedAt.X - SportsRoofMetal.CutterShift, _task.buffMachine.transform.localPosition.X, 2);
        Assert.True(_task.handHolding.activeSelf);
        Assert.False(_piece.activeSelf);
    }

    [Fact]
    public void TheScriptedPlayerGrindsTheMetalThenTapsTheSignAndTheStageMovesOn()
    {
        var next = AddTask<FollowingTaskFixture>(Stage, "Next");
        _task.onStageCompleted.AddListener(Stage.LoadNextTask);
        // The target is there from the start, and the player may hit it early without harm,
        // because the task ignores the sign until the metal is off.
        SportsCarPieces.TapTarget("SignTap", new Vector3(2f, 1f, 0f), _task.AdjustStopSign).transform.SetParent(_task.transform, true);
        Stage.LoadNextTask();
        SportsCarPieces.PlayUntil(() => next.Starts > 0);
        Assert.Equal(1, next.Starts);
        Assert.Equal(1, _task.counter);
        Assert.Equal(new Vector3(22f, 1f, 0f), _task.stopSign!.transform.localPosition);
        Assert.Empty(Errors());
    }

    [Fact]
    public void ATapOnTheSignBeforeTheMetalIsOffDoesNothing()
    {
        Stage.LoadNextTask();
        Run(0.3f);
        AnalyticsLog.Clear();
        _task.AdjustStopSign();
        // Two seconds are longer than the sign's whole 1.75 s sequence, so a tap that was merely
        // delayed would show up here.
        Run(2f);
        Assert.Empty(Events());
        Assert.Empty(_handOvers);
        Assert.Equal(new Vector3(2f, 1f, 0f), _task.stopSign!.transform.localPosition);
        Assert.DoesNotContain(Sound.Plays, p => p.clip == "loose");
    }

    [Fact]
    public void TheSignWobblesDropsAndSlidesAwayAndTheTaskHandsOverOneAndThreeQuarterSecondsAfterTheTap()
    {
        CutTheMetal();
        AnalyticsLog.Clear();
        var tap = Time.time;
        _task.AdjustStopSign();
        // The second tap in the same frame must be swallowed: one event, one of each sound and one
        // hand-over are expected below.
        _task.AdjustStopSign();
        Assert.Equal(new[] { SportsRoofMetal.SignEvent }, Events());
        Assert.False(_task.handHolding!.activeSelf);
        var sign = _task.stopSign!.transform;
        Run(0.2f);
        // At 0.2 s the sign is at its own place, so a wobble must not have moved it before the
        // drop begins.
        Assert.Equal(new Vector3(2f, 1f, 0f), sign.localPosition);
        Run(0.55f);
        // By 0.75 s the sign has dropped two units right and two down, from (2, 1) to (4, -1). The
        // tolerance allows for frames that do not fall exactly on the end of the move.
        Assert.True(Vector3.Distance(new Vector3(4f, -1f, 0f), sign.localPosition) < 0.05f);
        FrameUntil(() => _handOvers.Count > 0);
        Assert.Single(_handOvers);
        Assert.InRange(_handOvers[0] - tap, 1.7f, 1.8f);
        // The final slide ends 20 units right of the start, 2 + 20 = 22, and back at the original
        // height.
        Assert.Equal(new Vector3(22f, 1f, 0f), sign.localPosition);
        // Single throws unless the clip was played exactly once, so these two lines check the
        // number of sounds as well as their times.
        Assert.InRange(PlayTimes("loose").Single() - tap, 0f, 0.02f);
        Assert.InRange(PlayTimes("whoosh").Single() - tap, 0.45f, 0.55f);
        Run(2f);
        Assert.Single(_handOvers);
    }
}

/// <summary>The sports car's bumper and headlight swaps on its own wider cover swap.</summary>
public class SportsCarFrontPartsTests : WorkshopWorld
{
    /// <summary>The stage's next task, standing in for the scratch buff.</summary>
    [HandsOverItself]
    public sealed class NextTaskFixture : Task
    {
    }

    /// <summary>
    /// Old and new parts share these rest places. The old part's moves are measured from them, and
    /// the new part must finish exactly on them.
    /// </summary>
    private static readonly Vector3 BumperRest = new(0f, -3f, 0f);
    private static readonly Vector3 LightRest = new(2f, -1f, 0f);

    private readonly Stage _stage;
    private readonly List<float> _handOvers = new();

    public SportsCarFrontPartsTests()
    {
        MakeUI();
        _stage = MakeVehicleStage("Sports", "L06_S4_Front");
    }

    private SportsBumper Bumper()
    {
        var task = AddTask<SportsBumper>(_stage, "BumperRemoval");
        var front = new GameObject("Front").transform;
        task.oldBumper = MakePart("BumperOld", BumperRest, front);
        task.newBumper = MakePart("BumperNew", BumperRest, front, active: false);
        task.bumperSfx = SoundLog.Source("Bumper");
        task.itemOut = SoundLog.Clip("out");
        task.bumperPlace = SoundLog.Clip("place");
        task.onStageCompleted.AddListener(() => _handOvers.Add(Time.time));
        _stage.LoadNextTask();
        Run(0.2f);
        AnalyticsLog.Clear();
        return task;
    }

    private SportsHeadlights Headlights(string coverEvent = "L6_Front_HLight_CoverClick", string bulbEvent = "L6_Front_HLight_BulbClick")
    {
        var task = AddTask<SportsHeadlights>(_stage, "HeadLightsRemoval");
        // Gives the stage somewhere to go, so that a test can see it move on by taskId changing
        // from 0 to 1.
        AddTask<NextTaskFixture>(_stage, "ScratchBuff");
        var lamp = new GameObject("Lamp").transform;
        task.headLightCover = MakePart("CoverOld", LightRest, lamp);
        task.headLights = MakePart("BulbOld", LightRest, lamp);
        task.newHeadLightCover = MakePart("CoverNew", LightRest, lamp, active: false);
        task.newHeadLights = MakePart("BulbNew", LightRest, lamp, active: false);
        task.onHeadLights = MakePart("Glow", LightRest, lamp).GetComponent<SpriteRenderer>();
        // The glow starts fully transparent, so that the fade to an alpha of 1 can be measured.
        task.onHeadLights!.color = new Color(1f, 1f, 1f, 0f);
        task.handHolding = MakePart("Hand", LightRest, lamp, active: false, sprite: false);
        task.brokenCoverEvents = coverEvent;
        task.headLightEvents = bulbEvent;
        task.headlightsSfx = SoundLog.Source("Lights");
        task.itemOut = SoundLog.Clip("out");
        task.headlightsPlace = SoundLog.Clip("place");
        task.onStageCompleted.AddListener(() => _handOvers.Add(Time.time));
        _stage.LoadNextTask();
        Run(0.2f);
        AnalyticsLog.Clear();
        return task;
    }

    /// <summary>
    /// Used for points that are sampled close to the end of a move, where the last frame may be
    /// slightly short; final places are compared exactly.
    /// </summary>
    private static bool Near(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 0.05f;

    /// <summary>
    /// The timeline from the tap: old bumper dipped at 0.75 s, swapped for the new one far right at
    /// 1.5 s, new one dipped at 2 s, in place with sparkles at 2.5 s, hand-over at 3.25 s.
    /// </summary>
    [Fact]
    public void OneTapTakesTheOldBumperTwentyUnitsRightAndBringsTheNewOneInBeforeTheSparklesAndTheHandOver()
    {
        var task = Bumper();
        var tap = Time.time;
        task.AdjustBumper();
        task.AdjustBumper();
        Assert.Equal(new[] { SportsBumper.BumperEvent }, Events());
        var old = task.oldBumper!.transform;
        var n = task.newBumper!.transform;

        Run(0.2f);
        Assert.Equal(BumperRest, old.localPosition);
        Run(0.55f); // 0.75 s: dropped
        Assert.True(Near(BumperRest + new Vector3(0f, -SportsCoverSwap.DipDistance, 0f), old.localPosition));
        FrameUntil(() => task.newBumper.activeSelf);
        Assert.InRange(Time.time - tap, 1.45f, 1.55f);
        // Old and new change over at the same far point and at the same scale of 1.2; the new one
        // shrinks back to 1 on its way in.
        Assert.Equal(BumperRest + new Vector3(SportsCoverSwap.FarDistance, 0f, 0f), old.localPosition);
        Assert.Equal(1.2f, old.localScale.X, 2);
        Assert.True(Near(BumperRest + new Vector3(SportsCoverSwap.FarDistance, 0f, 0f), n.localPosition));
        Assert.Equal(1.2f, n.localScale.X, 2);

        Run(0.5f); // 2 s: below its place
        Assert.True(Near(BumperRest + new Vector3(0f, -SportsCoverSwap.DipDistance, 0f), n.localPosition));
        FrameUntil(() => _stage._sparkles!.activeSelf);
        Assert.InRange(Time.time - tap, 2.45f, 2.55f);
        Assert.Equal(BumperRest, n.localPosition);
        Assert.Equal(1f, n.localScale.X, 2);
        FrameUntil(() => _handOvers.Count > 0);
        Assert.InRange(_handOvers[0] - tap, 3.2f, 3.3f);
        Assert.Single(Events()); // the new bumper's step has no name

        var outs = PlayTimes("out").Select(t => t - tap).ToArray();
        var places = PlayTimes("place").Select(t => t - tap).ToArray();
        Assert.Equal(2, outs.Length);
        Assert.InRange(outs[0], 0.7f, 0.8f);
        Assert.InRange(outs[1], 1.45f, 1.55f);
        Assert.Equal(2, places.Length);
        // The place clip sounds at the tap itself as well as when the new bumper is below its
        // place, so two plays are right.
        Assert.InRange(places[0], 0f, 0.02f);
        Assert.InRange(places[1], 1.95f, 2.05f);
        Run(2f);
        Assert.Single(_handOvers);
    }

    [Fact]
    public void TheScriptedPlayerTapsTheBumperThenTheCoverAndTheBulbOnToTheScratchBuff()
    {
        var bumper = AddTask<SportsBumper>(_stage, "BumperRemoval");
        var lights = AddTask<SportsHeadlights>(_stage, "HeadLightsRemoval");
        var next = AddTask<FollowingTaskFixture>(_stage, "ScratchBuff");
        bumper.oldBumper = MakePart("BumperOld", BumperRest);
        bumper.newBumper = MakePart("BumperNew", BumperRest, active: false);
        // Only the bumper needs this wiring. The headlight task moves the stage on by itself once
        // the bulb is off, so no listener is added to it.
        bumper.onStageCompleted.AddListener(_stage.LoadNextTask);
        SportsCarPieces.TapTarget("BumperTap", BumperRest, bumper.AdjustBumper).transform.SetParent(bumper.parentObject!.transform, true);
        var lamp = new GameObject("Lamp").transform;
        lights.headLightCover = MakePart("CoverOld", LightRest, lamp);
        // One unit left of the cover, so that the tap boxes, each 0.6 wide, do not overlap: the
        // bulb's spans x = 0.7 to 1.3 and the cover's 1.7 to 2.3.
        lights.headLights = MakePart("BulbOld", LightRest + new Vector3(-1f, 0f, 0f), lamp);
        // Both taps are live together; the bulb's counts only once the cover is off.
        SportsCarPieces.TapTarget("BulbTap", LightRest + new Vector3(-1f, 0f, 0f), () => lights.RemoveItems(1)).transform.SetParent(lights.parentObject!.transform, true);
        SportsCarPieces.TapTarget("CoverTap", LightRest, () => lights.RemoveItems(0)).transform.SetParent(lights.parentObject!.transform, true);
        // The tap targets are children of these two objects, so they are inactive with them until
        // the objects are switched on.
        bumper.parentObject!.SetActive(false);
        lights.parentObject!.SetActive(false);
        _stage.LoadNextTask();
        SportsCarPieces.PlayUntil(() => next.Starts > 0);
        Assert.Equal(1, next.Starts);
        Assert.Equal(BumperRest, bumper.newBumper.transform.localPosition);
        Assert.True(Near(LightRest + new Vector3(SportsCoverSwap.FarDistance, 0f, 0f), lights.headLightCover.transform.localPosition));
        // The cover and bulb event names are left unset on this task, so the headlight steps add
        // nothing to the log.
        Assert.Equal(new[] { SportsBumper.BumperEvent }, Events());
        Assert.Empty(Errors());
    }

    /// <summary>
    /// The second row leaves both event names empty: the parts must come off in the same way, only
    /// without logging an event.
    /// </summary>
    [Theory]
    [InlineData("L6_Front_HLight_CoverClick", "L6_Front_HLight_BulbClick")]
    [InlineData("", "")]
    public void TheCoverThenTheBulbComeOffTheHandShowsAfterTheCoverAndTheStageMovesOnAfterTheBulb(string coverEvent, string bulbEvent)
    {
        var task = Headlights(coverEvent, bulbEvent);
        var start = Time.time;
        task.RemoveItems(0);
        task.RemoveItems(0);
        // At 1.3 s the cover has already reached its far point, but the hand waits for the swap to
        // end at 1.5 s.
        Run(1.3f);
        Assert.True(Near(LightRest + new Vector3(SportsCoverSwap.FarDistance, 0f, 0f), task.headLightCover!.transform.localPosition));
        Assert.False(task.handHolding!.activeSelf);
        FrameUntil(() => task.handHolding.activeSelf);
        Assert.InRange(Time.time - start, 1.45f, 1.55f);

        var bulb = Time.time;
        task.RemoveItems(1);
        task.RemoveItems(2);
        // The stage index is watched instead of _handOvers, because taking the bulb off moves the
        // stage on without raising onStageCompleted.
        FrameUntil(() => _stage.taskId == 1);
        Assert.InRange(Time.time - bulb, 1.45f, 1.55f);
        Assert.True(Near(LightRest + new Vector3(SportsCoverSwap.FarDistance, 0f, 0f), task.headLights!.transform.localPosition));
        Assert.True(task.handHolding.activeSelf); // the task never takes its hand away
        Assert.Equal(new[] { coverEvent, bulbEvent }.Where(e => e.Length > 0), Events());
        Assert.Empty(_handOvers);
    }

    [Fact]
    public void TheBulbTakesNoTapWhileTheCoverIsOnAndOtherIdsDoNothing()
    {
        var task = Headlights();
        task.RemoveItems(1);
        task.RemoveItems(2);
        task.RemoveItems(-1);
        // Taking a part off lasts 1.5 s, so two seconds are enough for a wrongly accepted tap to
        // show as movement.
        Run(2f);
        Assert.Equal(LightRest, task.headLights!.transform.localPosition);
        Assert.Equal(LightRest, task.headLightCover!.transform.localPosition);
        Assert.Equal(0, _stage.taskId);
        Assert.Empty(Events());
    }

    /// <summary>
    /// The timeline from the call: bulb in at once, glow still dark at 0.95 s and full by 1.55 s,
    /// cover in at 1.75 s, sparkles at 2.75 s, hand-over at 3.75 s. The cover follows by itself,
    /// and unlike removal this path does raise onStageCompleted.
    /// </summary>
    [Fact]
    public void PlacingTheNewPartsPutsTheBulbInLightsItFitsTheCoverAndCompletesThreeAndThreeQuarterSecondsLater()
    {
        var task = Headlights();
        var start = Time.time;
        task.PlaceItems(0);
        // A repeated call while the bulb is going in must change nothing, so one bulb event and
        // one hand-over are expected.
        task.PlaceItems(0);
        Assert.Equal(new[] { SportsHeadlights.BulbAddEvent }, Events());
        Assert.True(task.newHeadLights!.activeSelf);
        Assert.False(task.newHeadLightCover!.activeSelf);
        Run(0.95f);
        Assert.Equal(0f, task.onHeadLights!.color.a, 2);
        Run(0.6f);
        Assert.Equal(1f, task.onHeadLights.color.a, 2);
        Assert.Equal(LightRest, task.newHeadLights.transform.localPosition);
        FrameUntil(() => task.newHeadLightCover.activeSelf);
        Assert.InRange(Time.time - start, 1.7f, 1.8f);
        Assert.Equal(new[] { SportsHeadlights.BulbAddEvent, SportsHeadlights.CoverAddEvent }, Events());
        FrameUntil(() => _stage._sparkles!.activeSelf);
        Assert.InRange(Time.time - start, 2.7f, 2.8f);
        Assert.Equal(LightRest, task.newHeadLightCover.transform.localPosition);
        FrameUntil(() => _handOvers.Count > 0);
        Assert.InRange(_handOvers[0] - start, 3.7f, 3.8f);
        Run(2f);
        Assert.Single(_handOvers);
    }
}

/// <summary>The sports car's bumper picture: its folder, its colour key and its bumper choice.</summary>
public class SportsCarBumperPictureTests : TestWorld
{
    /// <summary>
    /// The folder is the colour and the picture name the bumper choice, so colour 2 with bumper 3
    /// asks for PorscheBumper/2/3. The test reads the path from the warning about a missing
    /// picture, so it relies on there being none at these paths.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "PorscheBumper/0/0")]
    [InlineData(2, 3, "PorscheBumper/2/3")]
    [InlineData(3, 1, "PorscheBumper/3/1")]
    public void TheBumperPictureFollowsTheSixthVehiclesColourAndBumperChoiceOnly(int colour, int bumper, string picture)
    {
        Prefs.SetInt(Tandrel.Velmora.PorscheLevel.ChangeBumper.ColourKey, colour);
        UpdatedSprites.UpdateAsset(SpritesType.bumper, Tandrel.Velmora.PorscheLevel.ChangeBumper.LevelIndex, bumper);
        // The second vehicle's choices must not leak into the sixth's picture.
        Prefs.SetInt(ChangeBumper.Level2ColourKey, 1);
        // Colour 1 and choice 2 appear in none of the rows, so a mix-up of the two vehicles would
        // give a path that no row expects.
        UpdatedSprites.UpdateAsset(SpritesType.bumper, ChangeBumper.Level2Index, 2);
        var go = new GameObject("Bumper");
        // Switched off while the components are added, so that the picture is chosen only on
        // activation, with the renderer and the saved choices already in place.
        go.SetActive(false);
        go.AddComponent<SpriteRenderer>();
        go.AddComponent<Tandrel.Velmora.PorscheLevel.ChangeBumper>();
        go.SetActive(true);
        Assert.Contains(Warnings(), w => w == "No bumper picture at " + picture + ".");
        Assert.Contains("Car color is" + colour, Infos());
        Assert.Contains("Bumper color is" + bumper, Infos());
    }
}
