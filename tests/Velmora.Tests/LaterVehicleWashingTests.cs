/*
 * Runs fourteen washing tasks through one set of checks: tool entry, following the finger,
 * completion, celebration and hand-over to the next task. Build creates a task by name on a stage
 * with two dirt layers, Start makes it live, and Finish and FinishAgain make the calls its
 * template would make. Timeline then records when each condition first holds, and the At assertion
 * compares that moment with the expected delay. The aliases are needed because several namespaces
 * declare classes with the same names. Tests for single tasks follow the shared ones, and the last
 * test checks the type and field names that documents rely on.
 */
using AmbulanceMud = Tandrel.Velmora.Ambulance.MudRemoval;
using PickupMud = Tandrel.Velmora.SquidGame.MudRemoval;
using LuxuryMud = Tandrel.Velmora.RollsRoyce.MudRemoval;
using LuxuryMoss = Tandrel.Velmora.RollsRoyce.MossRemoval;
using CoupeMud = Tandrel.Velmora.SkylarkLevel.MudRemoval;
using CoupeMoss = Tandrel.Velmora.SkylarkLevel.MossRemoval;
using CamperMoss = Tandrel.Velmora.BreakingBadRV.MossRemoval;
using FoodTruckMud = Tandrel.Velmora.FoodTruck.MudRemoval;
using SportsMud = Tandrel.Velmora.PorscheLevel.MudRemoval;
using SportsMoss = Tandrel.Velmora.PorscheLevel.MossRemoval;
using SportsDust = Tandrel.Velmora.PorscheLevel.DustRemoval;
using SportsFoam = Tandrel.Velmora.PorscheLevel.FoamCleaning;
using SportsBuff = Tandrel.Velmora.PorscheLevel.ScratchBuff;
using SportsTyres = Tandrel.Velmora.PorscheLevel.TireCleaning;

namespace Velmora.Tests;

/// <summary>
/// The later vehicles' mud and moss washes and the sports car's exterior washes over the family's one frame step,
/// each member on the small wash stage with two layers (the first with its controller) and, for the food truck, a
/// spot per part.
/// </summary>
public class LaterVehicleWashingTests : WashMemberWorld
{
    /// <summary>
    /// These are constants because attribute arguments and the switch patterns in Build both
    /// require them. A new member needs a constant here, an entry in Members and an arm in Build.
    /// </summary>
    public const string Ambulance = "AmbulanceMud", Pickup = "PickupMud", LuxuryM = "LuxuryMud", LuxuryMs = "LuxuryMoss",
        CoupeM = "CoupeMud", CoupeMs = "CoupeMoss", Camper = "CamperMoss", FoodTruck = "FoodTruckMud", Mud = "SportsMud",
        Moss = "SportsMoss", Dust = "SportsDust", Foam = "SportsFoam", Buff = "SportsBuff", Tyres = "SportsTyres";

    public static TheoryData<string> Members => new()
    {
        Ambulance, Pickup, LuxuryM, LuxuryMs, CoupeM, CoupeMs, Camper, FoodTruck, Mud, Moss, Dust, Foam, Buff, Tyres,
    };

    /// <summary>
    /// The two places where the food truck's gun waits. Both differ from the point OnCar maps to, x
    /// 1.125 and y 0, so a test can tell a waiting gun from one that follows the finger.
    /// </summary>
    private static readonly Vector3 Spot0 = new(-1.5f, 2f, 0f), Spot1 = new(1.5f, -2f, 0f);

    /// <summary>Each layer's controller, in layer order.</summary>
    private ScratchController[] _controllers = null!;

    public LaterVehicleWashingTests() : base("L06_S1_Wash", "Sports", "L6_Wash_")
    {
    }

    private ScratchToolTask Build(string member)
    {
        var go = new GameObject(member);
        go.transform.SetParent(_stage.transform, false);
        // The object is inactive while its fields are filled, so nothing that runs on activation
        // sees a half-wired task.
        go.SetActive(false);
        var (tool, particles, sound) = NewTool();
        // The blower, foam cannon and buffing machine are held as plain objects, so they get no
        // Tool component.
        var gun = member is Dust or Foam or Buff ? null : tool.AddComponent<Tool>();
        var surfaces = new[] { MakeSurface("Layer1"), MakeSurface("Layer2") };
        // ToArray builds the controllers now and only once; a lazy query would create new ones
        // each time it was read.
        _controllers = surfaces.Select(surface =>
        {
            var controllerObject = new GameObject(surface.name + " Progress");
            // A component added to an active object wakes immediately, before its surface could be
            // assigned, so the controller's object is activated last.
            controllerObject.SetActive(false);
            var c = controllerObject.AddComponent<ScratchController>();
            c._scratchCardManager = surface;
            c.isPercentage = true;
            controllerObject.SetActive(true);
            return c;
        }).ToArray();
        // Only the blower task holds a controller itself, since it asks whether the dust is gone
        // before it finishes.
        var controller = _controllers[0];

        ScratchToolTask task = member switch
        {
            Ambulance => Gun<AmbulanceMud>(go, gun, particles),
            Pickup => Gun<PickupMud>(go, gun, particles),
            LuxuryM => Gun<LuxuryMud>(go, gun, particles),
            LuxuryMs => Gun<LuxuryMoss>(go, gun, particles),
            CoupeM => Gun<CoupeMud>(go, gun, particles),
            CoupeMs => Gun<CoupeMoss>(go, gun, particles),
            Camper => Gun<CamperMoss>(go, gun, particles, t => t.interstitialEventPrefix = "Int_L8_Wash_Moss"),
            FoodTruck => Gun<FoodTruckMud>(go, gun, particles, t => t.mudPositions = new[] { At("Spot0", Spot0), At("Spot1", Spot1) }),
            Mud => Gun<SportsMud>(go, gun, particles),
            Moss => Gun<SportsMoss>(go, gun, particles),
            Tyres => Gun<SportsTyres>(go, gun, particles),
            Dust => Add<SportsDust>(go, t => { t.blower = tool; t.blowerParticles = particles; t.blowerAudioSource = sound; t.dustScratchController = controller; }),
            Foam => Add<SportsFoam>(go, t => { t.foamCannon = tool; t.foamCannonParticle = particles; t.foamCannonAudioSource = sound; }),
            Buff => Add<SportsBuff>(go, t => { t.buffMachine = tool; t.buffParticles = particles; }),
            _ => throw new ArgumentException(member),
        };
        // The sound source is passed on only for the two members whose own audio field was filled
        // above.
        Place(task, member, surfaces, tool, particles, member is Dust or Foam ? sound : null);
        return task;
    }

    /// <summary>
    /// Makes a marker object for the food truck's spots. The other At overload checks a time; the
    /// arguments decide which one is called.
    /// </summary>
    private static GameObject At(string name, Vector3 position)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        return go;
    }

    private static T Gun<T>(GameObject go, Tool? gun, GameObject particles, Action<T>? more = null) where T : WaterGunTask, new() =>
        Add<T>(go, t =>
        {
            // The shared gun fields are set first, so a member's extra step can add to them or
            // replace them.
            t.waterGun = gun;
            t.waterParticles = particles;
            more?.Invoke(t);
        });

    /// <summary>Ends the member the way its template does: its layer's report, its finisher, and for the moss washes
    /// whose template hands over, that call in the same frame.</summary>
    protected override void Finish()
    {
        // The first matching case wins, so the two moss washes with the extra hand-over call stand
        // ahead of the general MossWash case.
        switch (_task)
        {
            case OneLayerWash t: t.SetMudPart(0); break;
            // The food truck ends on the part number after its last view: with two views, parts 0
            // and 1 are washed and 2 means done.
            case FoodTruckMud t: t.SetMudPart(t.CameraViews.Count); break;
            case LuxuryMoss t: t.Complete(); t.LoadTaskWIthDelay(); break;
            case CamperMoss t: t.Complete(); t.LoadTaskWIthDelay(); break;
            case MossWash t: t.Complete(); break;
            // The dust must really be gone first, because CheckCompletion does nothing until the
            // layer's controller is complete.
            case SportsDust t: CompleteDust(); t.CheckCompletion(); break;
            case SportsFoam t: t.Complete(); break;
            case SportsBuff t: t.SetMudPart(0); break;
        }
    }

    /// <summary>A second report, as from another completion bound to the same finisher.</summary>
    private void FinishAgain()
    {
        // Only the finisher is repeated here, not the template's separate hand-over call. The food
        // truck has no case, so for it this does nothing; its repeat is tested on its own.
        switch (_task)
        {
            case OneLayerWash t: t.SetMudPart(0); break;
            case MossWash t: t.Complete(); break;
            case SportsDust t: t.CheckCompletion(); break;
            case SportsFoam t: t.Complete(); break;
            case SportsBuff t: t.SetMudPart(0); break;
        }
    }

    private void CompleteDust()
    {
        // The controller needs a frame to notice the filled surface. The assertion stops a test
        // here if the set-up failed, rather than later with a misleading result.
        _task.ScratchSurfaces[0].Fill();
        Frame();
        Assert.True(_controllers[0].IsCompleted());
    }

    /// <summary>Runs up to <paramref name="seconds"/> and returns, per watch, the seconds after which it first held
    /// (0: already before the first frame; null: never).</summary>
    private float?[] Timeline(float seconds, params Func<bool>[] watches)
    {
        // An entry stays null until its condition first holds. It is then kept, even if the
        // condition later turns false again.
        var at = new float?[watches.Length];
        void Look(float t)
        {
            for (var i = 0; i < watches.Length; i++)
                if (at[i] is null && watches[i]()) at[i] = t;
        }
        Look(0f);
        // Rounding up makes the run cover at least the time asked for. The loop does not stop
        // early, so callers can check afterwards that nothing happened a second time.
        var frames = (int)MathF.Ceiling(seconds / Dt);
        for (var f = 1; f <= frames; f++)
        {
            Frame();
            // The hub switches the game's lines off two seconds in; the gate's line is what tells it opened.
            Log.Enabled = true;
            Look(f * Dt);
        }
        return at;
    }

    /// <summary>A moment of the timeline, to within the frame a delayed call lands in for each delay of its chain.</summary>
    private static void At(float expected, float? actual, int chained = 1)
    {
        Assert.NotNull(actual);
        // Each chained delay may land up to a frame late, so the window widens with the chain.
        // With two delays it runs from half a frame before the expected time to two and a half
        // frames after it.
        Assert.InRange(actual!.Value, expected - Dt * 0.5f, expected + Dt * (chained + 0.5f));
    }

    // ------------------------------------------------------------------ the shared frame

    [Theory]
    [MemberData(nameof(Members))]
    public void WhilePressedTheToolFollowsTheFingerWithItsEffectsAndOnceFinishedItStaysPut(string member)
    {
        Build(member);
        ToolFollowsTheFingerAndStaysPutOnceFinished();
    }

    [Theory]
    // member, where the tool starts (x, y), its entry in seconds, whether the wash takes the finger from its start
    [InlineData(Ambulance, PlacedX + 20f, PlacedY, 0.5f, false)]
    [InlineData(Pickup, PlacedX + 20f, PlacedY, 0.5f, false)]
    [InlineData(LuxuryM, PlacedX + 20f, PlacedY, 0.5f, false)]
    [InlineData(CoupeM, PlacedX + 20f, PlacedY, 0.5f, false)]
    [InlineData(Mud, PlacedX + 20f, PlacedY, 0.5f, false)]
    [InlineData(Tyres, PlacedX + 20f, PlacedY, 0.5f, false)]
    [InlineData(LuxuryMs, PlacedX + 20f, PlacedY, 0.5f, false)]
    [InlineData(CoupeMs, PlacedX + 20f, PlacedY, 0.5f, false)]
    [InlineData(Moss, PlacedX + 20f, PlacedY, 0.5f, false)]
    [InlineData(Camper, PlacedX + 20f, PlacedY, 0.15f, true)]
    [InlineData(Dust, 10f, 0f, 0.5f, false)]
    [InlineData(Foam, PlacedX + 10f, PlacedY, 0.5f, false)]
    [InlineData(Buff, PlacedX - 20f, PlacedY, 0.25f, false)]
    public void EachToolEntersFromItsOwnStartingPoint(string member, float fromX, float fromY, float duration, bool liveAtOnce)
    {
        Build(member);
        _stage.LoadNextTask();
        Assert.Equal(1, _started);
        Assert.Equal(liveAtOnce, _task.IsStarted);
        // The tool may already have moved by one frame. The allowance is the even pace for a frame
        // times 2.5: an entry of 20 units in 0.5 seconds averages 40 units a second, so up to 100
        // times Dt is accepted.
        var oneFrame = new Vector2(fromX - PlacedX, fromY - PlacedY).Length() * Dt / duration * 2.5f;
        Assert.InRange(Vector2.Distance(new Vector2(_tool.position.X, _tool.position.Y), new Vector2(fromX, fromY)), 0f, oneFrame + 1e-3f);
        // Two frames before its time the tool is still on its way; two frames after, it is in place.
        var frames = (int)MathF.Round(duration / Dt);
        // Frames are counted from the start: this stops two short of the duration, and the next
        // four end two beyond it. An entry that is too quick or too slow fails on one side.
        Frame(frames - 2);
        Assert.True(Vector2.Distance(new Vector2(_tool.position.X, _tool.position.Y), new Vector2(PlacedX, PlacedY)) > 0.01f);
        Frame(4);
        Assert.Equal(PlacedX, _tool.position.X, 3);
        Assert.Equal(PlacedY, _tool.position.Y, 3);
    }

    [Theory]
    [MemberData(nameof(Members))]
    public void TheScriptedPlayerWashesEachMemberToItsHandOverByScrubbingAlone(string member)
    {
        var task = Build(member);
        // Ties a step to a layer's own completion, so the task moves on only when scrubbing has
        // really cleared that layer.
        void WhenDone(int layer, Action then) => _controllers[layer].onScratchComplete.AddListener(then);
        // Wired the way docs/game-wiring.md asks of its template.
        switch (task)
        {
            case FoodTruckMud t:
                t.CameraViews[0].onViewStart.AddListener(() => t.SetMudPart(0));
                WhenDone(0, () =>
                {
                    // The part is changed before the gun is toggled, because the toggle moves the
                    // gun to the spot of the current part.
                    t.SetMudPart(1);
                    t.NextCameraView();
                    t.WaterGunToggle(true);
                });
                WhenDone(1, () => t.SetMudPart(2));
                break;
            // The tyre wash is also a OneLayerWash, so its case must come before the general one
            // or its ChangeTask call would be lost.
            case SportsTyres t: WhenDone(0, () => { t.SetMudPart(0); t.ChangeTask(0.5f); }); break;
            case SportsBuff t: WhenDone(0, () => { t.SetMudPart(0); t.ChangeTask(0.5f); }); break;
            case OneLayerWash t: WhenDone(0, () => t.SetMudPart(0)); break;
            case LuxuryMoss t: WhenDone(0, t.Complete); t.onStageCompleted.AddListener(t.LoadTaskWIthDelay); break;
            case CamperMoss t: WhenDone(0, t.Complete); t.onStageCompleted.AddListener(t.LoadTaskWIthDelay); break;
            case MossWash t: WhenDone(0, t.Complete); break;
            case SportsDust t: WhenDone(0, t.CheckCompletion); break;
            case SportsFoam t: WhenDone(0, t.Complete); break;
        }
        // Types carrying this attribute are handed over through their completion event, so the
        // stage's next step is wired to it, as a template would do.
        if (task.GetType().GetCustomAttributes(typeof(HandsOverThroughAttribute), true).Length > 0)
            task.onStageCompleted.AddListener(_stage.LoadNextTask);

        _stage.LoadNextTask();
        var player = new ScriptedPlayer();
        // The cap of 3,600 frames turns a wash that cannot be finished into a failed assertion
        // instead of an endless loop.
        for (var i = 0; i < 60 * 60 && _next.Starts == 0; i++)
        {
            // Input is fed before the step so that the frame being run sees it.
            player.FeedFrame();
            Runtime.Current.Step(Dt);
        }
        Assert.Equal(1, _next.Starts);
        Assert.True(task.IsCompleted);
        Assert.Empty(Errors());
    }

    // ------------------------------------------------------------------ how each one ends

    [Theory]
    // member, sparkles at the end, seconds to the template's report, seconds to the next task (-1: the template
    // hands over), the line logged at the end, whether the camera turns, delayed calls chained before the next task
    [InlineData(Ambulance, true, 1f, -1f, null, false, 0)]
    [InlineData(Pickup, true, 1f, 0.25f, null, false, 1)]
    [InlineData(LuxuryM, true, 1f, 0.25f, null, false, 1)]
    [InlineData(CoupeM, false, 0f, -1f, "Level3 Mud Removed", false, 0)]
    [InlineData(Mud, false, 0f, -1f, "Level3 Mud Removed", false, 0)]
    [InlineData(Tyres, false, 0f, -1f, null, false, 0)]
    [InlineData(LuxuryMs, false, 0f, 2f, null, false, 1)]
    [InlineData(Camper, false, 0f, 1.5f, null, false, 1)]
    [InlineData(CoupeMs, false, 0f, 3.75f, null, false, 4)]
    [InlineData(Moss, true, 0f, 0.5f, "Task without delay", true, 1)]
    [InlineData(Dust, false, 0.5f, -1f, null, false, 0)]
    [InlineData(Foam, false, 0f, 1f, null, false, 1)]
    [InlineData(Buff, false, 0f, -1f, "Level2 Mud Removed", false, 0)]
    public void EachMemberEndsOnceWithItsOwnCelebrationReportAndHandOver(string member, bool sparkles, float reportAt,
        float nextAt, string? line, bool turns, int chained)
    {
        Build(member);
        Start();
        Finish();
        // The second report must change nothing: the counts checked at the end would show a
        // doubled report or hand-over.
        FinishAgain();

        Assert.True(_task.IsCompleted);
        Assert.Equal(sparkles, _stage._sparkles!.activeSelf);
        Assert.Equal(turns ? 1 : 0, _task.currentViewID);
        // A member without a line must log none of the three known ones, which catches a line
        // raised by the wrong member.
        if (line is null) Assert.DoesNotContain(Infos(), l => l is "Level3 Mud Removed" or "Level2 Mud Removed" or "Task without delay");
        else Assert.Contains(line, Infos());
        Assert.All(_task.ScratchSurfaces, s => Assert.False(s.inputEnabled));

        // Five seconds outlasts the longest hand-over in the rows, 3.75, so a null means that the
        // next task does not start by itself.
        var times = Timeline(5f, () => _reported > 0, () => _next.Starts > 0);
        // A report due at 0 must be there before the first frame, so no chained delay is allowed
        // for it.
        At(reportAt, times[0], reportAt > 0f ? 1 : 0);
        if (nextAt < 0f) Assert.Null(times[1]);
        else At(nextAt, times[1], chained);
        Assert.Equal(1, _reported);
        Assert.InRange(_next.Starts, 0, 1);
    }

    [Theory]
    [InlineData(Ambulance)]
    [InlineData(Pickup)]
    [InlineData(CoupeM)]
    [InlineData(Mud)]
    [InlineData(Tyres)]
    public void AOneLayerWashHidesItsGunAndPutsAwayEveryLayerReported(string member)
    {
        var wash = (OneLayerWash)Build(member);
        Start();
        // The second layer is reported first, to show that the index picks the layer to hide and
        // that the other stays visible.
        wash.SetMudPart(1);
        Assert.False(_tool.gameObject.activeSelf);
        Assert.False(_task.ScratchSurfaces[1].gameObject.activeSelf);
        Assert.True(_task.ScratchSurfaces[0].gameObject.activeSelf);
        wash.SetMudPart(0);
        Assert.False(_task.ScratchSurfaces[0].gameObject.activeSelf);
        // The stage has only layers 0 and 1, so 5 is out of range: it must give a warning, not an
        // exception.
        wash.SetMudPart(5);
        Assert.Contains(Warnings(), w => w.Contains("no layer 5", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(LuxuryMs)]
    [InlineData(Camper)]
    public void AMossGunHeldAsAPlainObjectSitsAtTheFingerAtItsOwnDepth(string member)
    {
        var moss = (PointerMossWash)Build(member);
        // Both values are set before the start. At depth 5 the gun's z cannot be mistaken for that
        // of the finger's point on the car.
        moss.isTool = false;
        moss.zValue = 5f;
        Start();
        Press(OnCar);
        Assert.Equal(1.125f, _tool.position.X, 3);
        Assert.Equal(0f, _tool.position.Y, 3);
        Assert.Equal(5f, _tool.position.Z, 3);
        Assert.True(_particles.activeSelf);
    }

    [Theory]
    [InlineData(LuxuryMs)]
    [InlineData(Camper)]
    public void ATemplateAskingTwiceForTheMossHandOverStartsTheNextTaskOnce(string member)
    {
        Build(member);
        Start();
        // Finish already asks for the hand-over once, so the call after it is the second request,
        // which must only be logged. The 2.5 seconds that follow outlast both members' delays of 2
        // and 1.5.
        Finish();
        ((dynamic)_task).LoadTaskWIthDelay();
        Run(2.5f);
        Assert.Equal(1, _next.Starts);
        Assert.Contains(Infos(), l => l.Contains("already on its way", StringComparison.Ordinal));
    }

    [Theory]
    // whether it opens the gate after the hand-over, seconds from the end to the gate (-1: never)
    [InlineData(true, 2f)]
    [InlineData(false, -1f)]
    public void TheCampersMossOpensTheGateHalfASecondAfterItsHandOverOnlyWhenAsked(bool showInterstitial, float gateAt)
    {
        var moss = (CamperMoss)Build(Camper);
        moss.showInterstitial = showInterstitial;
        Start();
        Finish();
        var times = Timeline(3f, () => _next.Starts > 0, () => GateOpened("Int_L8_Wash_Moss"));
        // The hand-over comes at 1.5 seconds and the gate half a second later, at 2. The gate
        // hangs on two delays in a row, so it is given two frames of slack.
        At(1.5f, times[0]);
        if (gateAt < 0f) Assert.Null(times[1]);
        else At(gateAt, times[1], 2);
    }

    [Fact]
    public void TheCampersMossAsksForTheGateOnItsOwnAfterItsDelay()
    {
        var moss = (CamperMoss)Build(Camper);
        Start();
        // Called without finishing the wash, so the gate must open after its own delay while the
        // next task stays unstarted.
        moss.ShowInterAd();
        var times = Timeline(1f, () => GateOpened("Int_L8_Wash_Moss"));
        At(CamperMoss.InterAdDelay, times[0]);
        Assert.Equal(0, _next.Starts);
    }

    [Fact]
    public void TheCoupesMossWipesWithTheClothLogsItAndOpensTheGateAsTheNextTaskFollows()
    {
        var moss = (CoupeMoss)Build(CoupeMs);
        moss.interstitialEventPrefix = "Int_L7_Wash_Moss";
        var cloth = new GameObject("Cloth").AddComponent<Animator>();
        // A minimal controller with two states: the animator rests in Idle, so entering the cloth
        // state can only come from the wash.
        var controller = new AnimatorController { name = "cloth", defaultState = "Idle" };
        controller.AddState("Idle");
        controller.AddState(CoupeMoss.ClothState);
        cloth.runtimeAnimatorController = controller;
        moss.skylarkCloth = cloth;
        Start();
        // Clearing after the start leaves only events raised by the completion.
        AnalyticsLog.Clear();
        moss.Complete();

        // This is a function and not a stored list, so each look by Timeline reads the log as it
        // stands in that frame.
        string[] Names() => AnalyticsLog.RecordedFor(AnalyticsBackend.General).Select(r => r.Name).ToArray();
        var times = Timeline(4f,
            () => Names().Contains("L7_Wash_ClothAnim_Start"),
            () => cloth.GetCurrentAnimatorStateInfo(0).IsName("ClothOut"),
            () => Names().Contains("L7_Wash_ClothAnim_Comp"),
            () => GateOpened("Int_L7_Wash_Moss"),
            () => _next.Starts > 0);
        // The times form one chain: the wipe begins at 0.5, ends 2 seconds later at 2.5, the gate
        // opens 1 second after that at 3.5, and the next task starts at 3.75. Each link adds a
        // frame of slack.
        At(0.5f, times[0]);
        At(0.5f, times[1], 2);
        At(2.5f, times[2], 2);
        At(3.5f, times[3], 3);
        At(3.75f, times[4], 4);
        // The exact list shows that both events are logged once and in order.
        Assert.Equal(new[] { "L7_Wash_ClothAnim_Start", "L7_Wash_ClothAnim_Comp" },
            Names().Where(n => n.Contains("ClothAnim", StringComparison.Ordinal)));
    }

    [Fact]
    public void TheSportsCarsMossTurnsTheViewWhileWashingAndNotOnceDone()
    {
        var moss = (SportsMoss)Build(Moss);
        Start();
        moss.Next();
        Assert.Equal(1, moss.currentViewID);
        moss.Complete();
        // Completion turns the camera itself, so the view is read again here; only a further
        // change by Next would be an error.
        var view = moss.currentViewID;
        moss.Next();
        Assert.Equal(view, moss.currentViewID);
    }

    // ------------------------------------------------------------------ the food truck's two parts

    [Fact]
    public void TheFoodTrucksGunWaitsAtEachPartsSpotAndIdlesWhileTheSecondLayerOpens()
    {
        var mud = (FoodTruckMud)Build(FoodTruck);
        var part1 = new GameObject("Part1");
        var part2 = new GameObject("Part2");
        var part2Sprite = new GameObject("Part2Sprite");
        mud.mudPart1 = part1;
        mud.mudPart2 = part2;
        mud.mudPart2Sprite = part2Sprite;
        _stage.LoadNextTask();
        // Unlike the other tools this one does not slide in: it is at its first spot as soon as
        // the task starts.
        Assert.Equal(Spot0, _tool.position);
        Assert.True(_tool.gameObject.activeSelf);
        Run(0.7f);
        mud.SetMudPart(0);
        Assert.True(part1.activeSelf && part2Sprite.activeSelf && !part2.activeSelf);

        // Moving to part 1 swaps the visible parts and freezes the wash. Until the freeze ends the
        // second layer takes no input.
        mud.SetMudPart(1);
        Assert.True(!part1.activeSelf && !part2Sprite.activeSelf && part2.activeSelf);
        Assert.False(mud.IsStarted);
        Assert.False(mud.ScratchSurfaces[1].inputEnabled);
        Assert.Equal(Spot0, _tool.position); // the spot changes with the next toggle
        mud.WaterGunToggle(true);
        Assert.Equal(Spot1, _tool.position);
        // A press during the freeze must neither move the gun off its spot nor start the spray.
        Press(OnCar);
        Assert.Equal(Spot1, _tool.position);
        Assert.False(_particles.activeSelf);
        Run(PartChange);
        Assert.True(mud.IsStarted);
        Assert.True(mud.ScratchSurfaces[1].inputEnabled);
        // The finger is still down from the earlier press, so one frame after the freeze the gun
        // jumps from x 1.5 to the finger at 1.125.
        Frame();
        Assert.Equal(1.125f, _tool.position.X, 3);
    }

    /// <summary>
    /// The small extra time carries a run just past the end of the freeze.
    /// </summary>
    private const float PartChange = TwoPartMudWash.PartChangeFreeze + 0.02f;

    [Fact]
    public void TheFoodTrucksLastPartEndsOnTheLiftAndReportsOnceTheNextTaskHasStarted()
    {
        var mud = (FoodTruckMud)Build(FoodTruck);
        // Storing the next task's start count at the moment of each report captures the order: a 1
        // means the next task had already started.
        var nextStartsWhenReported = new List<int>();
        mud.onStageCompleted.AddListener(() => nextStartsWhenReported.Add(_next.Starts));
        Start();
        Press(OnCar);
        mud.SetMudPart(2);
        Assert.False(_tool.gameObject.activeSelf);
        Assert.Equal(Spot0, _tool.position);
        // A whole second with the finger held down shows that the ending waits for the lift and
        // not for a timer.
        Run(1f);
        Assert.Empty(nextStartsWhenReported);
        Assert.Equal(0, _next.Starts);
        Assert.True(mud.gameObject.activeSelf);

        Release();
        Assert.Equal(new[] { 1 }, nextStartsWhenReported);
        Assert.False(mud.gameObject.activeSelf);
        // Reporting the end again after the hand-over must add neither a report nor a start.
        mud.SetMudPart(2);
        Assert.Single(nextStartsWhenReported);
        Assert.Equal(1, _next.Starts);
    }

    [Theory]
    // the name, the progression the game service hears (null: nothing)
    [InlineData("L11_Wash_Mud1_Comp", "Complete")]
    [InlineData("L11_Wash_Comp_Mud2", "Start")]
    [InlineData("L11_Wash_Mud2_Start", "Start")]
    [InlineData("", null)]
    public void TheFoodTrucksStepNamesAreLoggedAsCompletionsOnlyWhenTheyEndInComp(string eventName, string? kind)
    {
        var mud = (FoodTruckMud)Build(FoodTruck);
        Start();
        // Names sent while the task starts are dropped, so only the name parsed below is judged.
        // "Comp" in the middle of a name counts as a start; it means completion only at the end.
        AnalyticsLog.Clear();
        mud.ParseEvents(eventName);
        var progressions = AnalyticsLog.RecordedFor(AnalyticsBackend.Game).Where(r => r.Kind is "Start" or "Complete").ToArray();
        if (kind is null) Assert.Empty(progressions);
        else Assert.Equal(kind, Assert.Single(progressions).Kind);
    }

    // ------------------------------------------------------------------ the sports car's exterior washes

    [Theory]
    // member, whether the view turns and the sparkles show at the delay, seconds from the call to the set-up's fade
    // and to the next task
    [InlineData(Tyres, false, 0.5f, 2f)]
    [InlineData(Buff, true, 2f, 2.5f)]
    public void ChangeTaskGoesBackOutsideAndHandsOverAfterItsOwnDelays(string member, bool celebrates, float fadeAt, float nextAt)
    {
        Build(member);
        Start();
        // The inside set-up is switched on first, so that the return to the outside one is a
        // visible change.
        _inside.SetActive(true);
        Finish();
        // Finishing may already have shown the sparkles; hiding them means that a later sighting
        // comes from ChangeTask.
        _stage._sparkles!.SetActive(false);
        ((dynamic)_task).ChangeTask(0.5f);
        ((dynamic)_task).ChangeTask(0.5f); // a tap target tapped again

        var times = Timeline(3f,
            () => _stage._sparkles.activeSelf,
            () => _task.currentViewID == 1,
            () => UIManager.Instance!.fadeImage!.gameObject.activeSelf,
            () => _outside.activeSelf && !_inside.activeSelf,
            () => _next.Starts > 0);
        if (celebrates)
        {
            At(0.5f, times[0]);
            At(0.5f, times[1]);
        }
        else
        {
            Assert.Null(times[0]);
            Assert.Null(times[1]);
        }
        // The 0.5 passed in is the first delay. The tyre wash fades right then, while the buff
        // turns the view at 0.5 and fades 1.5 seconds later, at 2.
        At(fadeAt, times[2], 2);
        // The set-ups change places at the end of the fade, not at its beginning, so the fade's
        // length is added.
        Assert.InRange(times[3]!.Value, fadeAt + Stage.SetupFadeDuration - Dt, fadeAt + Stage.SetupFadeDuration + 3 * Dt);
        At(nextAt, times[4], 3);
        Assert.Equal(1, _next.Starts);
    }

    [Theory]
    // whether the wash unlocks, the vehicle played, the unlocked count before and after
    [InlineData(true, 5, 6, 7)]
    [InlineData(true, 2, 6, 6)]
    [InlineData(false, 5, 6, 6)]
    public void TheTyreWashUnlocksTheNextVehicleOnlyWhenAskedAndOnlyFromTheNewest(bool unlock, int played, int before, int after)
    {
        var tyres = (SportsTyres)Build(Tyres);
        tyres.isUnlockProgression = unlock;
        // Level indexes start at 0, so with 6 unlocked the newest is index 5, and finishing it
        // gives 7. Index 2 is an older vehicle and leaves the count at 6.
        PlayerPrefsManager.LevelIndex = played;
        PlayerPrefsManager.UnlockedLevels = before;
        Start();
        tyres.SetMudPart(0);
        // The repeated report must not unlock another vehicle or raise the event again.
        tyres.SetMudPart(0);
        Assert.Equal(after, PlayerPrefsManager.UnlockedLevels);
        Assert.Equal(1, _reported);
    }

    [Theory]
    // where the blower works (x), where it leaves for
    [InlineData(PlacedX, PlacedX * SportsDust.ScaleOutFactor)]
    [InlineData(0f, 0f)]
    public void TheSportsCarsBlowerWaitsForTheDustAndThenLeavesBeforeReporting(float workX, float leftAt)
    {
        var dust = (SportsDust)Build(Dust);
        Start();
        // The exit point is the working x times a factor, so a blower at x 0 stays at 0; a fixed
        // offset would fail that row.
        _tool.position = new Vector3(workX, PlacedY, 0f);
        // No dust has been removed yet, so this check must leave the task running.
        dust.CheckCompletion();
        Assert.False(dust.IsCompleted);

        CompleteDust();
        dust.CheckCompletion();
        // This stops 0.05 seconds before the exit ends, and the next run goes 0.05 past it, so the
        // report is pinned to the end of the move.
        Run(SportsDust.ScaleOutDuration - 0.05f);
        Assert.Equal(0, _reported);
        Assert.True(dust.gameObject.activeSelf);
        Run(0.1f);
        Assert.Equal(1, _reported);
        Assert.False(dust.gameObject.activeSelf);
        Assert.Equal(leftAt, _tool.position.X, 3);
    }

    [Fact]
    public void TheSportsCarsBlowerComesInUpright()
    {
        Build(Dust);
        // The tool is tilted before the start, and the angle is read without running a frame, so
        // the start itself must straighten it.
        _tool.localEulerAngles = new Vector3(0f, 0f, 35f);
        _stage.LoadNextTask();
        Assert.Equal(0f, _tool.localEulerAngles.Z, 3);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void TheSportsCarsFoamCannonStartsEmptyOnALowEndDevice(bool lowEnd, bool prewarmed)
    {
        _hub.isLowEndDevice = lowEnd;
        var foam = Build(Foam);
        var ps = _particles.AddComponent<ParticleSystem>();
        ps.main.prewarm = true;
        // The stage is not started in this test: activating the object is enough to clear prewarm
        // on a low-end device.
        foam.gameObject.SetActive(true);
        Assert.Equal(prewarmed, ps.main.prewarm);
    }

    // ------------------------------------------------------------------ names

    public static TheoryData<string, string[]> DocumentNames
    {
        get
        {
            // These two fields are shared by the gun washes; rows with more fields add to them.
            string[] gun = { "waterGun", "waterParticles" };
            return new()
            {
                { "Tandrel.Velmora.Ambulance.MudRemoval", gun },
                { "Tandrel.Velmora.SquidGame.MudRemoval", gun },
                { "Tandrel.Velmora.RollsRoyce.MudRemoval", gun },
                { "Tandrel.Velmora.SkylarkLevel.MudRemoval", gun },
                { "Tandrel.Velmora.PorscheLevel.MudRemoval", gun },
                { "Tandrel.Velmora.FoodTruck.MudRemoval", gun.Concat(new[] { "mudPart1", "mudPart2", "mudPart2Sprite", "mudPositions" }).ToArray() },
                { "Tandrel.Velmora.RollsRoyce.MossRemoval", gun.Concat(new[] { "zValue", "isTool" }).ToArray() },
                { "Tandrel.Velmora.BreakingBadRV.MossRemoval", gun.Concat(new[] { "zValue", "isTool", "showInterstitial", "interstitialEventPrefix" }).ToArray() },
                { "Tandrel.Velmora.SkylarkLevel.MossRemoval", gun.Concat(new[] { "skylarkCloth", "interstitialEventPrefix" }).ToArray() },
                { "Tandrel.Velmora.PorscheLevel.MossRemoval", gun },
                { "Tandrel.Velmora.PorscheLevel.DustRemoval", new[] { "blower", "blowerAudioSource", "blowerParticles", "dustScratchController" } },
                { "Tandrel.Velmora.PorscheLevel.FoamCleaning", new[] { "foamCannon", "foamCannonParticle", "foamCannonAudioSource" } },
                { "Tandrel.Velmora.PorscheLevel.ScratchBuff", new[] { "buffMachine", "buffParticles" } },
                { "Tandrel.Velmora.PorscheLevel.TireCleaning", gun.Concat(new[] { "isUnlockProgression" }).ToArray() },
            };
        }
    }

    [Theory]
    [MemberData(nameof(DocumentNames))]
    public void DocumentsFindEachMemberByItsFullNameWithTheFieldsTheStageSets(string typeName, string[] fields)
    {
        // The assembly has to be registered before names are looked up in it.
        DocumentTypes.Register(typeof(Stage).Assembly);
        var type = DocumentTypes.Resolve(typeName);
        Assert.NotNull(type);
        Assert.Equal(typeName, type!.FullName);
        // Fields of the shared base are subtracted, so a row lists only what a member adds to it.
        var family = SerializedFields.For(typeof(ScratchToolTask)).Select(f => f.Name);
        var own = SerializedFields.For(type).Select(f => f.Name).Except(family);
        // Both sides are sorted, so declaration order is free, but the sets must match exactly.
        // Adding, renaming or removing a serialized field on a member means updating its row.
        Assert.Equal(fields.OrderBy(f => f, StringComparer.Ordinal), own.OrderBy(f => f, StringComparer.Ordinal));
    }
}
