/*
 * Drives two tasks of the bus stage through simulated time: one swaps the bumper and grill and
 * places a headlight, the other breaks the panes with a chain of hammer blows and raises a new
 * windscreen. MakeFront and MakeGlass wire a task with a counting task behind it, load it, run 0.4
 * s and clear the analytics log, so the tests see only the events they cause. Each test then calls
 * the tap methods, advances the clock with Run, Frame or FrameUntil, and compares positions,
 * sounds and logged steps. The stage and the UI are built once per test, and the timings checked
 * add up from the tap.
 */
using Tandrel.Velmora.BusLevel;

namespace Velmora.Tests;

/// <summary>The bus's front parts (bumper, grill, headlight) and its rear glass, each task followed by a counting task.</summary>
public class BusFrontRearTests : WorkshopWorld
{
    private readonly Stage _stage;
    /// <summary>
    /// Kept because the glass test reads the progress bar's fill from it.
    /// </summary>
    private readonly UIManager _ui;

    public BusFrontRearTests()
    {
        MakeHub();
        _ui = MakeUI();
        _stage = MakeVehicleStage("Bus", "L03_S3_FrontRear");
    }

    // ---------------------------------------------------------------- front parts

    private (BumperRemoval task, CountingTask next) MakeFront(bool named = true)
    {
        var task = AddTask<BumperRemoval>(_stage, "BumperRemoval");
        // Added second, so it is the task the stage goes on to; its Starts count shows whether and
        // how often the hand-over happened.
        var next = AddTask<CountingTask>(_stage, "Next");
        var front = new GameObject("Front").transform;
        // The old parts stand where the new ones must end up, and the new ones start elsewhere, so
        // a matching position at the end proves a move.
        task.bumperOld = MakePart("Old Bumper", new Vector3(0.5f, -1f, 0f), front);
        task.bumperNew = MakePart("New Bumper", new Vector3(3f, 3f, 0f), front, active: false);
        task.oldGrill = MakePart("Old Grill", new Vector3(0.2f, 0.6f, 0f), front);
        // A value other than zero, so that doubling it shows: 3 becomes 6.
        task.oldGrill.GetComponent<SpriteRenderer>()!.sortingOrder = 3;
        task.grillNew = MakePart("New Grill", new Vector3(3f, 3f, 0f), front, active: false);
        task.headlightNew = MakePart("New Headlight", new Vector3(4f, 1f, 0f), front, active: false);
        // Starts smaller than full size so the headlight test can see it grow to a scale of one.
        task.headlightNew.transform.localScale = new Vector3(0.6f, 0.6f, 1f);
        task.breakingBonetSfx = SoundLog.Source("Parts");
        task.tapesOut = SoundLog.Clip("whoosh");
        task.bumperPlace = SoundLog.Clip("bumper");
        task.grilPlace = SoundLog.Clip("grill");
        task.windScreenClip = SoundLog.Clip("light");
        var offerGo = new GameObject("Bumper Offer");
        var offer = offerGo.AddComponent<ShowRewarded>();
        offer.onShowRewardEvent = "Rew_L3_Bumper_Show";
        task.bumperRewarded = offer;
        // Without names the step events stay unset, which the test with empty names relies on.
        if (named)
        {
            task.bumperEvent = "L3_FrontRear_Bumper_Start";
            task.grillEvent = "L3_FrontRear_Grill_Start";
            task.lightsEvent = "L3_FrontRear_Lights_Start";
            task.completedEventString = "L3_FrontRear_Bumper_Comp";
        }
        // The log is cleared only after the task is live, so events from loading do not mix with
        // those of the taps.
        _stage.LoadNextTask();
        Run(0.4f); // live
        AnalyticsLog.Clear();
        return (task, next);
    }

    /// <summary>The game's own steps (the launch event of a first run left out).</summary>
    private static string[] Steps() => Events().Where(e => e != "Launch_first_time").ToArray();

    private static int OffersOpened() => Steps().Count(e => e == "Rew_L3_Bumper_Show");

    [Fact]
    public void TheBumperSwapSettlesTheNewBumperWhereTheOldOneWasThenCompletesOnceAndOpensOneOffer()
    {
        var (task, next) = MakeFront();
        var views = task.currentViewID;
        task.AdjustBumper(true);
        // Checks fall at 2.2 s, 2.95 s and 3.05 s after the tap. The offer is due at 2.5 + 0.25 =
        // 2.75 s, so it is absent at the first and open at the second.
        Run(2.2f);
        Assert.Equal(0, OffersOpened()); // the new bumper is still settling
        Run(0.75f); // the camera stepped on at 2.5 s and a quarter second later the offer opened
        Assert.Equal(1, OffersOpened());
        Run(0.1f); // the 0.85 s settle ends
        Assert.Equal(new Vector3(0.5f, -1f, 0f), task.bumperNew!.transform.localPosition);
        // The old bumper ends at the fixed exit point, faded out completely.
        Assert.Equal(PartSwap.AbsoluteExit, task.bumperOld!.transform.localPosition);
        Assert.Equal(0f, Alpha(task.bumperOld), 3);
        Assert.Equal(views + 1, task.currentViewID);
        Assert.Equal(new[] { "whoosh", "bumper", "whoosh", "bumper" }, Sound.Names);
        Assert.Equal(new[] { "L3_FrontRear_Bumper_Start", "L3_FrontRear_Bumper_Comp", "Rew_L3_Bumper_Show" }, Steps());

        task.AdjustBumper(true); // the player taps the new bumper again
        Run(3f);
        Assert.Equal(1, OffersOpened());
        Assert.Single(Steps(), "L3_FrontRear_Bumper_Comp");
        // Completing the swap does not start the next task by itself; that waits for LoadStage,
        // called below.
        Assert.Equal(0, next.Starts); // the offer's outcome hands over
        task.LoadStage();
        // The hand-over comes between 0.1 and 0.2 s after LoadStage, so the first check still
        // finds zero starts.
        Run(0.1f);
        Assert.Equal(0, next.Starts);
        Run(0.1f);
        Assert.Equal(1, next.Starts);
    }

    /// <summary>
    /// The text only labels the row; the action is the tap that is repeated during the swap.
    /// </summary>
    public static TheoryData<string, Action<BumperRemoval>> TapsDuringTheSwap => new()
    {
        { "the bumper again", t => t.AdjustBumper(true) },
        { "the grill", t => t.AdjustBumper(false) },
        { "the headlight", t => t.PlaceLights() },
    };

    [Theory]
    [MemberData(nameof(TapsDuringTheSwap))]
    public void TapsWhileThePartsMoveAreIgnoredAndTheSwapEndsAsIfUntouched(string _, Action<BumperRemoval> tap)
    {
        var (task, _) = MakeFront();
        task.AdjustBumper(true);
        // The gaps add up to taps at 0.1, 0.8, 1.4 and 2.2 s, one in each phase of the swap.
        foreach (var gap in new[] { 0.1f, 0.7f, 0.6f, 0.8f }) // loosening, dropped, leaving, the new bumper settling
        {
            Run(gap);
            tap(task);
        }
        // Reaches 3.7 s, well past the end of the settle, so a tap that had restarted or queued
        // anything would show below.
        Run(1.5f);
        Assert.Equal(new Vector3(0.5f, -1f, 0f), task.bumperNew!.transform.localPosition);
        // The grill at its start and the hidden headlight prove that the taps were dropped and not
        // kept for later.
        Assert.Equal(new Vector3(0.2f, 0.6f, 0f), task.oldGrill!.transform.localPosition);
        Assert.False(task.headlightNew!.activeSelf);
        Assert.Equal(new[] { "whoosh", "bumper", "whoosh", "bumper" }, Sound.Names);
        Assert.Equal(1, OffersOpened());
        Assert.False(task.IsStepRunning);
    }

    [Fact]
    public void TheGrillSwapDoublesTheOldGrillsOrderSettlesInASecondAndLeavesTheOfferClosed()
    {
        var (task, _) = MakeFront();
        task.AdjustBumper(false);
        // Checked before any frame runs: the order doubles in the tap itself, from 3 to 6.
        Assert.Equal(6, task.oldGrill!.GetComponent<SpriteRenderer>()!.sortingOrder);
        Run(2.9f);
        // At 2.9 s the new grill is still on its way, and at 3.05 s it is there, within a
        // thousandth of a unit.
        Assert.NotEqual(new Vector3(0.2f, 0.6f, 0f), task.grillNew!.transform.localPosition); // a one-second settle
        Run(0.15f);
        Assert.True(Vector3.Distance(new Vector3(0.2f, 0.6f, 0f), task.grillNew.transform.localPosition) < 1e-3f);
        Assert.Equal(new[] { "whoosh", "grill", "whoosh", "grill" }, Sound.Names);
        Assert.Equal(new[] { "L3_FrontRear_Grill_Start" }, Steps());
        // Swapping the grill alone neither completes the task nor opens the offer.
        Assert.False(task.IsCompleted);
    }

    [Theory]
    [InlineData(false, 0f, 2f, 0f, 0f)] // no swap yet: up to (0, 2, 0), down to the origin
    [InlineData(true, 0.2f, -1.4f, 0.2f, 0.6f)] // after the grill: its dropped and starting points
    public void TheNewHeadlightRisesThroughTheLastSwapsDroppedPointToItsStartingPoint(bool grillFirst, float midX, float midY,
        float restX, float restY)
    {
        var (task, _) = MakeFront();
        if (grillFirst)
        {
            task.AdjustBumper(false);
            Run(3f);
        }
        // Drops the clips of the grill swap so that only the headlight's own two are compared.
        Sound.Plays.Clear();
        var light = task.headlightNew!.transform;
        var views = task.currentViewID;
        task.PlaceLights();
        Assert.True(task.headlightNew.activeSelf);
        Run(0.5f);
        // Half a second in, the light passes the dropped point, compared to one decimal. After the
        // grill that point is (0.2, -1.4), 2 below the start at (0.2, 0.6).
        Assert.Equal(midX, light.localPosition.X, 1);
        Assert.Equal(midY, light.localPosition.Y, 1);
        Run(0.6f);
        // At 1.1 s the light rests exactly on its end point at full size.
        Assert.Equal(new Vector3(restX, restY, 0f), light.localPosition);
        Assert.Equal(Vector3.One, light.localScale);
        Assert.Equal(new[] { "whoosh", "light" }, Sound.Names);
        Assert.Equal(views + 1, task.currentViewID);
        Assert.Contains("L3_FrontRear_Lights_Start", Steps());
    }

    [Fact]
    public void WithItsStepNamesEmptyTheFrontPartsLogNothingButTheOffer()
    {
        var (task, _) = MakeFront(named: false);
        // Runs all three steps, each with time enough to end, so any of them that logged an empty
        // name would add an entry.
        task.AdjustBumper(false);
        Run(3f);
        task.PlaceLights();
        Run(1.5f);
        task.AdjustBumper(true);
        Run(3f);
        Assert.Equal(new[] { "Rew_L3_Bumper_Show" }, Steps());
        Assert.DoesNotContain(Errors(), e => !e.Contains("rewardsInfo")); // the test's offer has no cards
    }

    // ---------------------------------------------------------------- rear glass

    private (GlassRemoval task, CountingTask next, GameObject? wipers) MakeGlass(int points, int clickCounter, bool wipers = true)
    {
        var task = AddTask<GlassRemoval>(_stage, "GlassRemoval");
        var next = AddTask<CountingTask>(_stage, "Next");
        var rear = new GameObject("Rear").transform;
        // Four points stand at x = -1.5, -0.5, 0.5 and 1.5. Each shard shares the place and index
        // of its point, so an index names both.
        task.hammerMoveTransforms = Enumerable.Range(0, points).Select(i => MakePoint("Point" + i, new Vector3(i - 1.5f, 1f, 0f), rear)).ToArray();
        task.brokenGlass = Enumerable.Range(0, points).Select(i => MakePart("Shard" + i, new Vector3(i - 1.5f, 1f, 0f), rear).transform).ToArray();
        task.handHolding = new GameObject("Hand");
        task.handHolding.transform.SetParent(rear, false);
        // Hidden at first, so a visible hand later means that the task itself showed it.
        task.handHolding.SetActive(false);
        var hammer = MakeHammer();
        hammer.transform.SetParent(rear, false);
        task.hammerObj = hammer.gameObject;
        task.breakingBonetSfx = SoundLog.Source("Crack", SoundLog.Clip("crack"));
        task.tapesOut = SoundLog.Clip("whoosh");
        task.windScreenClip = SoundLog.Clip("glass");
        // Starts far below initPos, so reaching (0, 1, 0) proves the rise.
        task.windScreen = MakePart("New Windscreen", new Vector3(0f, -6f, 0f), rear);
        task.initPos = new Vector3(0f, 1f, 0f);
        // With 2 the chain stops after two panes and waits for another tap; with 0 a single tap
        // runs it to the end.
        task.ClickCounter = clickCounter;
        task.interstitialEventPrefix = "Int_L3_FrontRear_Glass";
        task.completedEventString = "L3_FrontRear_Glass_Comp";
        task.progressIcon = Sprite.Solid("GlassIcon", 4, 4, Color.white, 4f);
        // Left out, the field stays null, and null is also what the caller gets back as the
        // wipers.
        if (wipers) task.vipers = MakePart("Wipers", new Vector3(0f, -6f, 0f), rear, active: false);
        _stage.LoadNextTask();
        Run(0.4f);
        AnalyticsLog.Clear();
        return (task, next, task.vipers);
    }

    /// <summary>
    /// A pane counts as out once its own object is inactive.
    /// </summary>
    private static int Broken(GlassRemoval g) => g.brokenGlass.Count(p => !p.gameObject.activeSelf);

    [Fact]
    public void WithFourPointsTheChainWaitsAtItsClickCounterWithTheHandOnThatPoint()
    {
        var (glass, _, _) = MakeGlass(4, 2);
        Assert.True(glass.handHolding!.activeSelf);
        // Once the task is live the hand marks the first point to hit.
        Assert.Equal(glass.hammerMoveTransforms[0].localPosition, glass.handHolding.transform.localPosition);

        glass.MoveHammer(7); // the argument is not used
        // The tap hides the hand at once, before any frame runs.
        Assert.False(glass.handHolding.activeSelf);
        Run(4f);
        Assert.Equal(2, Broken(glass));
        Assert.True(glass.handHolding.activeSelf);
        // Two panes are out, so the hand moves to index 2, the third point, where the chain will
        // resume.
        Assert.Equal(glass.hammerMoveTransforms[2].localPosition, glass.handHolding.transform.localPosition);
        Assert.Equal(new[] { "L3_Rear_Glass_Glass1_Begin", "L3_Rear_Glass_Glass1_End" }, Steps());

        glass.MoveHammer(0);
        Run(4f);
        Assert.Equal(4, Broken(glass));
        // Two blows for each of the four panes make eight.
        Assert.Equal(8, PlayTimes("crack").Length);
        Assert.Equal(new[] { "L3_Rear_Glass_Glass1_Begin", "L3_Rear_Glass_Glass1_End", "L3_Rear_Glass_Glass2_Begin",
            "L3_Rear_Glass_Glass2_End" }, Steps());
    }

    [Fact]
    public void EachStepBeginsOnItsOwnPaneAndThePanesGoInTheirOrder()
    {
        var (glass, _, _) = MakeGlass(4, 2);
        // Which panes are out when each step is logged, and the order the panes go in.
        var outAt = new Dictionary<string, int>();
        // Notes how many panes are out at the moment a step is logged. TryAdd keeps the first
        // count, so a repeated event could not overwrite it.
        AnalyticsLog.Recording = r => { if (r.Name.StartsWith("L3_Rear_Glass_", StringComparison.Ordinal)) outAt.TryAdd(r.Name, Broken(glass)); };
        var order = new List<int>();
        glass.MoveHammer(0);
        // Looks after every frame to catch the order in which panes go, with 400 frames as the
        // limit in case the chain stalls.
        for (var i = 0; i < 400 && order.Count < 4; i++)
        {
            Frame();
            for (var k = 0; k < 4; k++)
                if (!glass.brokenGlass[k].gameObject.activeSelf && !order.Contains(k)) order.Add(k);
            // The chain waits after two panes, and the visible hand says that it is ready for the
            // second tap.
            if (order.Count == 2 && glass.handHolding!.activeSelf) glass.MoveHammer(0);
        }
        Assert.Equal(new[] { 0, 1, 2, 3 }, order);
        // The first glass is the second pane: it begins once the first pane is out and ends with the second; the
        // second glass is the fourth pane.
        Assert.Equal(new Dictionary<string, int>
        {
            ["L3_Rear_Glass_Glass1_Begin"] = 1,
            ["L3_Rear_Glass_Glass1_End"] = 2,
            ["L3_Rear_Glass_Glass2_Begin"] = 3,
            ["L3_Rear_Glass_Glass2_End"] = 4,
        }, outAt);
    }

    [Fact]
    public void WithoutAClickCounterOneTapKnocksOutEveryPoint()
    {
        var (glass, _, _) = MakeGlass(4, 0);
        glass.MoveHammer(0);
        Run(7f);
        Assert.Equal(4, Broken(glass));
        // The chain has no stop to wait at, so the hand hidden by the tap stays hidden.
        Assert.False(glass.handHolding!.activeSelf);
        Assert.False(glass.hammerObj!.activeSelf);
    }

    [Fact]
    public void TapsDuringTheBlowsAreIgnoredAndEveryPointTakesExactlyTwo()
    {
        var (glass, _, _) = MakeGlass(4, 2);
        glass.MoveHammer(0);
        for (var i = 0; i < 12; i++)
        {
            Run(0.2f);
            // Taps only while the chain runs, over 2.4 s in all. A tap at the waiting point would
            // be a valid one and start the next two panes.
            if (glass.IsChainRunning) glass.MoveHammer(0);
        }
        Assert.Equal(2, Broken(glass)); // still waiting at the third point
        Assert.Equal(4, PlayTimes("crack").Length);
        glass.MoveHammer(0);
        // The second tap lands in a chain that the first has just started, so it must add no
        // blows.
        glass.MoveHammer(0);
        Run(3f);
        glass.MoveHammer(0); // after the last point
        Run(1f);
        Assert.Equal(8, PlayTimes("crack").Length);
        Assert.Equal(4, Broken(glass));
    }

    [Fact]
    public void TheBarReadsTheFinishedShareAtEachBlowAndOneAfterTheLast()
    {
        var (glass, _, _) = MakeGlass(4, 0);
        var bar = _ui._progressBar!;
        var readings = new List<float>();
        glass.MoveHammer(0);
        for (var blow = 1; blow <= 8; blow++)
        {
            Assert.True(FrameUntil(() => PlayTimes("crack").Length >= blow));
            // Without this wait the reading would catch the bar halfway between two shares.
            Run(ProgressBar.FillDuration); // the bar slides to its new share before the next blow
            // Rounds to the nearest quarter: a fill of 0.24 gives 0.96, rounds to 1, and reads as
            // 0.25.
            readings.Add(MathF.Round(bar.fillBar!.fillAmount * 4f) / 4f);
        }
        // A pane counts only when finished, so both of its blows read the share before it: the
        // third and fourth read 0.25 with one pane of four done.
        Assert.Equal(new[] { 0f, 0f, 0.25f, 0.25f, 0.5f, 0.5f, 0.75f, 1f }, readings); // the last blow ends the glass: full
        Assert.Equal(1f, bar.fillBar!.fillAmount, 2);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AfterTheLastPointTheNewGlassRisesInThenTheStageCelebratesAndHandsOverBehindAnInterstitial(bool withWipers)
    {
        var (glass, next, wipers) = MakeGlass(4, 0, withWipers);
        var completed = 0;
        glass.onStageCompleted.AddListener(() => completed++);
        glass.MoveHammer(0);
        Assert.True(FrameUntil(() => Broken(glass) == 4));
        // The moment the last pane goes is the zero point for the hammer's exit and the new glass.
        var lastEnd = Time.time;
        Sound.Plays.Clear();
        Log.Enabled = true; // the hub's start-up turned the game's lines off; the gate's line shows the request

        // Checks at 0.95 s and 1.05 s enclose the hammer's one-second exit.
        Run(0.95f);
        Assert.True(glass.hammerObj!.activeSelf); // still leaving
        Run(0.1f);
        Assert.False(glass.hammerObj.activeSelf);
        Assert.Equal(GlassRemoval.HammerExit, glass.hammerObj.transform.localPosition);
        Assert.True(FrameUntil(() => completed > 0));
        var settled = Time.time - lastEnd;
        // The event is due 2.7 s after the last pane; the four extra frames allow for time
        // advancing in whole frames.
        Assert.InRange(settled, 2.7f, 2.7f + 4 * Dt);
        Assert.Equal(glass.initPos, glass.windScreen!.transform.localPosition);
        Assert.True(_stage._sparkles!.activeSelf);
        Assert.Equal(new[] { "L3_Rear_Glass_Glass1_Begin", "L3_Rear_Glass_Glass1_End", "L3_Rear_Glass_Glass2_Begin",
            "L3_Rear_Glass_Glass2_End", "L3_FrontRear_Glass_Comp" }, Steps());
        if (withWipers)
        {
            Assert.True(wipers!.activeSelf);
            // Gives the wipers a moment more to reach the same place as the glass.
            Run(0.1f);
            Assert.Equal(glass.initPos, wipers.transform.localPosition);
            // Both parts set off before either lands, so the two whooshes come ahead of the two
            // glass sounds.
            Assert.Equal(new[] { "whoosh", "whoosh", "glass", "glass" }, Sound.Names);
        }
        else Assert.Equal(new[] { "whoosh", "glass" }, Sound.Names);

        // Reads the request from the info log, which is why logging was switched on above.
        bool GateOpened() => Infos().Contains("[PROGRESSION] : Int_L3_FrontRear_Glass");
        var done = Time.time;
        Assert.True(FrameUntil(() => next.Starts == 1));
        // The wait is 2.1 s from completion. With wipers the clock was read 0.1 s late, so the
        // lower bound gives 0.15 s of room.
        Assert.InRange(Time.time - done, 2.1f - 0.15f, 2.1f + 4 * Dt);
        // Two more seconds show that neither the completion nor the hand-over repeats.
        Run(2f);
        Assert.True(GateOpened());
        Assert.Equal(1, completed);
        Assert.Equal(1, next.Starts);
        WholeLines.Empty(Errors());
    }
}
