/*
 * Drives seven wash tasks, two for the sedan and five for the bus, through start, work, finish and
 * hand-over, and checks when each effect appears. A test calls Build for one member, starts it,
 * ends it through Finish or the member's own methods, then moves time on with Run in steps that
 * fall just before and just after an expected delay. The inherited fixture holds the shared state:
 * the tool, the stage, the report counter and the following task, whose Starts count proves the
 * hand-over. Build must come first, because the other steps act on the task it places. The aliases
 * keep apart class names that occur in both namespaces, such as MossRemoval.
 */
using L2Moss = Tandrel.Velmora.Level2.MossRemoval;
using L2Buff = Tandrel.Velmora.Level2.CarBuff;
using BusRinse = Tandrel.Velmora.BusLevel.FoamRinsing;
using BusMoss = Tandrel.Velmora.BusLevel.MossRemoval;
using BusMud = Tandrel.Velmora.BusLevel.MudRemoval;
using BusFoam = Tandrel.Velmora.BusLevel.FoamCleaning;
using BusBuff = Tandrel.Velmora.BusLevel.BusSideBuff;

namespace Velmora.Tests;

/// <summary>
/// The sedan's and the bus's washes over the family's one frame step. The bus's art does not exist yet, so each
/// member is built here on a small fixture: a stage with its sparkles, an outside and an inside set-up and two
/// views, the member first with its tool placed at x = 2, its particles and two layers, a counting task after it.
/// </summary>
public class Level2AndBusWashingTests : WashMemberWorld
{
    /// <summary>
    /// These strings also name the built objects and turn up in the logged completion events:
    /// "L18_Wash_" plus "L2Moss" plus "_Comp" gives "L18_Wash_L2Moss_Comp". Changing one therefore
    /// changes the event names asserted below.
    /// </summary>
    public const string SedanMoss = "L2Moss", SedanBuff = "L2Buff", Rinse = "BusRinse", Moss = "BusMoss",
        Mud = "BusMud", Foam = "BusFoam", SideBuff = "BusBuff";

    /// <summary>
    /// A further member needs an entry here, an arm in Build and a case in Finish. Build throws on
    /// a name it does not know, while Finish does nothing for a type it does not list.
    /// </summary>
    public static TheoryData<string> Members => new() { SedanMoss, SedanBuff, Rinse, Moss, Mud, Foam, SideBuff };

    public Level2AndBusWashingTests() : base("L18_S1_Wash", "Bus", "L18_Wash_")
    {
    }

    /// <summary>
    /// Wires the tool and particles into whichever fields the member declares, then hands the
    /// result to Place with two layers, so index 0 and index 1 are the valid mud parts in these
    /// tests.
    /// </summary>
    private ScratchToolTask Build(string member)
    {
        var go = new GameObject(member);
        go.transform.SetParent(_stage.transform, false);
        // Switched off before the component is added, so that its enable-time code cannot run
        // while its fields are still unset.
        go.SetActive(false);
        var (tool, particles, sound) = NewTool();
        // Four members take the Tool component; the two buffers and the foam cannon take the bare
        // game object, so for them no component is added and this stays null.
        var gun = member is SedanMoss or Rinse or Moss or Mud ? tool.AddComponent<Tool>() : null;

        ScratchToolTask task = member switch
        {
            SedanMoss => Add<L2Moss>(go, t => { t.waterGun = gun; t.waterParticles = particles; t.interstitialEventPrefix = "Int_L2_Wash_Moss"; }),
            SedanBuff => Add<L2Buff>(go, t => { t.waterGun = tool; t.waterParticles = particles; }),
            Rinse => Add<BusRinse>(go, t => { t.waterGun = gun; t.waterParticles = particles; }),
            Moss => Add<BusMoss>(go, t => { t.waterGun = gun; t.waterParticles = particles; }),
            Mud => Add<BusMud>(go, t => { t.waterGun = gun; t.waterParticles = particles; t.interstitialEventPrefix = "Int_Bus_Wash_Mud"; }),
            Foam => Add<BusFoam>(go, t => { t.foamCannon = tool; t.foamCannonParticle = particles; t.foamCannonAudioSource = sound; }),
            SideBuff => Add<BusBuff>(go, t => { t.buffMachine = tool; t.buffParticles = particles; }),
            _ => throw new ArgumentException(member),
        };
        // Only the foam cannon passes its audio source on; the others pass null.
        Place(task, member, new[] { MakeSurface("Layer1"), MakeSurface("Layer2") }, tool, particles, member == Foam ? sound : null);
        return task;
    }

    /// <summary>
    /// Ends the current task by the method its class offers. The mud and buff classes end by mud
    /// part rather than by a plain completion call, and part 0 is enough to finish them.
    /// </summary>
    protected override void Finish()
    {
        switch (_task)
        {
            case L2Moss t: t.Complete(); break;
            case L2Buff t: t.SetMudPart(0); break;
            case BusRinse t: t.CompleteTask(); break;
            case BusMoss t: t.Complete(); break;
            case BusMud t: t.SetMudPart(0); break;
            case BusFoam t: t.Complete(); break;
            case BusBuff t: t.SetMudPart(0); break;
        }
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
    // member, where the tool starts (x), slide duration, started events at the start
    [InlineData(SedanMoss, PlacedX, 0f, 1)]
    [InlineData(SedanBuff, PlacedX, 0f, 1)]
    [InlineData(Rinse, PlacedX, 0f, 0)]
    [InlineData(Moss, PlacedX + 20f, 0.5f, 1)]
    [InlineData(Mud, PlacedX + 20f, 0.5f, 1)]
    [InlineData(Foam, PlacedX + 10f, 0.5f, 1)]
    [InlineData(SideBuff, PlacedX - 20f, 0.25f, 1)]
    public void EachToolEntersFromItsOwnStartingPoint(string member, float fromX, float duration, int startedEvents)
    {
        // The slide is checked at both ends: near fromX straight after loading, and exactly on
        // PlacedX 0.05 s after its duration has passed.
        Build(member);
        _stage.LoadNextTask();
        Assert.Equal(startedEvents, _started);
        // Loading may already have moved the tool by a frame, so the window is 2.5 times the
        // average step. For the bus moss that is 20 * Dt / 0.5 * 2.5 = 100 * Dt. A duration of 0
        // skips the division and leaves only the 0.001 margin.
        var oneFrame = duration > 0f ? MathF.Abs(fromX - PlacedX) * Dt / duration * 2.5f : 0f;
        Assert.InRange(_tool.position.X, fromX - oneFrame - 1e-3f, fromX + oneFrame + 1e-3f);
        Run(duration + 0.05f);
        Assert.Equal(PlacedX, _tool.position.X, 3);
        Assert.Equal(1f, _tool.position.Y, 3);
    }

    // ------------------------------------------------------------------ the sedan

    [Fact]
    public void TheSedanMossLogsHalfASecondOnOpensTheGateTheSameFrameAndHandsOverAMomentLater()
    {
        var moss = (L2Moss)Build(SedanMoss);
        Start();
        moss.Next();
        Assert.Equal(1, moss.currentViewID);

        moss.Complete();
        // The second call must change nothing: the report count below stays at 1.
        moss.Complete();
        Assert.Equal(1, _reported);
        Assert.False(_tool.gameObject.activeSelf);
        Assert.True(_stage._sparkles!.activeSelf);
        Assert.Contains("Task without delay", Infos());
        var view = moss.currentViewID;
        moss.Next(); // finished: the view stays
        Assert.Equal(view, moss.currentViewID);

        // Measured from Complete, the log and the gate are still absent at 0.45 s and both present
        // at 0.55 s; the next task has not started at 0.8 s and has at 0.9 s.
        Run(0.45f);
        Assert.DoesNotContain("L18_Wash_L2Moss_Comp", GeneralNames());
        Assert.False(GateOpened("Int_L2_Wash_Moss"));
        Run(0.1f);
        Assert.Contains("L18_Wash_L2Moss_Comp", GeneralNames());
        Assert.True(GateOpened("Int_L2_Wash_Moss"));
        Run(0.25f);
        Assert.Equal(0, _next.Starts);
        Run(0.1f);
        Assert.Equal(1, _next.Starts);
    }

    [Theory]
    [InlineData(SedanBuff)]
    [InlineData(SideBuff)]
    public void TheBuffersEndOnTheirLayerAndGoBackOutsideOneAndAHalfSecondsAfterTheirDelay(string member)
    {
        Build(member);
        Start();
        // The inside set-up is switched on by hand so that the later return to the outside is a
        // visible change.
        _inside.SetActive(true);
        Finish();
        Assert.True(_task.IsCompleted);
        Assert.False(_tool.gameObject.activeSelf);
        // Finishing on part 0 hides the first layer and leaves the second showing.
        Assert.False(_task.ScratchSurfaces[0].gameObject.activeSelf);
        Assert.True(_task.ScratchSurfaces[1].gameObject.activeSelf);
        Assert.Equal(1, _reported);
        Assert.Contains("Level2 Mud Removed", Infos());

        ((dynamic)_task).ChangeTask(0.5f);
        // With a delay of 0.5 s, the sparkles and view 1 are due by 0.55 s, and the outside is
        // still off at 1.95 s, just short of 0.5 + 1.5.
        Run(0.55f);
        Assert.True(_stage._sparkles!.activeSelf);
        Assert.Equal(1, _task.currentViewID);
        Run(1.4f);
        Assert.False(_outside.activeSelf);
        Run(0.1f + Stage.SetupFadeDuration + 0.05f);
        Assert.True(_outside.activeSelf);
        Assert.False(_inside.activeSelf);
        Assert.Equal(0, _next.Starts);
        // The fade length added in the previous run is taken off again, so this check falls at 2.6
        // s after ChangeTask whatever the fade lasts, as long as it is under half a second.
        Run(0.5f - Stage.SetupFadeDuration);
        Assert.Equal(1, _next.Starts);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheSedanBuffUncoversItsPieceASecondLaterOnlyWhenItHasOne(bool hasPiece)
    {
        var buff = (L2Buff)Build(SedanBuff);
        var wood = new GameObject("Wood");
        wood.SetActive(false);
        // The object exists in both cases but is assigned in only one, so the unassigned case
        // shows that it stays off.
        if (hasPiece) buff.woodTree = wood;
        Start();
        buff.SetMudPart(1);
        Run(0.95f);
        Assert.False(wood.activeSelf);
        Run(0.1f);
        Assert.Equal(hasPiece, wood.activeSelf);
        // A buff without a piece has to pass over it without logging a warning.
        WholeLines.Empty(Warnings());
    }

    // ------------------------------------------------------------------ the bus

    [Fact]
    public void TheBusRinseBlowsTheNewspaperOutAtOnceAndHandsOverOnlyWhenTheGateHasRunItsCallback()
    {
        var rinse = (BusRinse)Build(Rinse);
        var camera = new GameObject("ToolCamera");
        camera.SetActive(false);
        rinse.toolCamera = camera;
        var paper = new GameObject("NewsPaper");
        var animator = paper.AddComponent<Animator>();
        var controller = new AnimatorController { name = "newspaper", defaultState = "In" };
        controller.AddState("In");
        // The parameter is declared through the constant but read back below as the literal
        // "newsOut", which ties the constant to that exact text.
        controller.AddParameter(BusRinse.NewsOutParameter, AnimatorParameterType.Bool);
        animator.runtimeAnimatorController = controller;
        rinse.newsPaper = animator;
        Start();
        Assert.True(camera.activeSelf);

        rinse.CompleteTask();
        Assert.True(animator.GetBool("newsOut"));
        // The rinse has not reported yet at this point, unlike the foam cannon, which reports
        // within its Complete call.
        Assert.Equal(0, _reported);
        Run(0.5f);
        // Half a second in, the tool must be on its way: at least 1 past its place at x = 2 and
        // still at least 1 short of 2 * ScaleOutFactor.
        Assert.InRange(_tool.position.X, PlacedX + 1f, PlacedX * BusRinse.ScaleOutFactor - 1f);
        Run(0.05f);
        Assert.True(GateOpened(BusRinse.InterstitialPlacement));
        Assert.Contains("L18_Wash_BusRinse_Comp", GeneralNames());
        Assert.True(paper.activeSelf);
        Assert.Equal(0, _next.Starts);
        // The gate has opened by 0.55 s, but the next task waits for the gate's callback, a
        // further RefusedGateDelay. The newspaper stays visible until then.
        Run(ServiceManager.RefusedGateDelay + 0.05f);
        Assert.Equal(1, _next.Starts);
        Assert.False(paper.activeSelf);
    }

    [Fact]
    public void TheBusMossHandsOverStraightOnHalfASecondAfterItsEnd()
    {
        var moss = (BusMoss)Build(Moss);
        Start();
        moss.Complete();
        Assert.True(_stage._sparkles!.activeSelf);
        // The two runs bracket the half second: nothing at 0.45 s, handed over at 0.55 s.
        Run(0.45f);
        Assert.Equal(0, _next.Starts);
        Run(0.1f);
        Assert.Equal(1, _next.Starts);
    }

    [Fact]
    public void TheBusMudsStepsRunInTheTemplatesOrderEachAfterItsOwnDelay()
    {
        var mud = (BusMud)Build(Mud);
        var bumper = new GameObject("BackBumper");
        // Starting small and hidden lets the test catch the bumper part-way through its growth to
        // full scale.
        bumper.transform.localScale = new Vector3(0.2f, 0.2f, 1f);
        bumper.SetActive(false);
        mud.cargoBackBumper = bumper;
        Start();

        mud.SetMudPart(1);
        Assert.True(mud.IsCompleted);
        Assert.Equal(1, _reported);
        Assert.DoesNotContain("Level2 Mud Removed", Infos());
        // Completing the mud does not stand in for this call here: the test invokes the event
        // itself and then looks for the log entry.
        mud.taskCompletionEvent();
        Assert.Contains("L18_Wash_BusMud_Comp", GeneralNames());

        // Both calls start at the same moment and run side by side. The gate opens between 0.25
        // and 0.35 s, the bumper is still growing at 0.55 s and full size at 1.05 s, and view 1 is
        // reached by 3.05 s.
        mud.showInterstitial(0.3f);
        mud.ReplaceBackBumper();
        Run(0.25f);
        Assert.False(GateOpened("Int_Bus_Wash_Mud"));
        Run(0.1f);
        Assert.True(GateOpened("Int_Bus_Wash_Mud"));
        Run(0.2f);
        Assert.True(bumper.activeSelf);
        Assert.InRange(bumper.transform.localScale.X, 0.2f, 0.9f);
        Run(0.5f);
        Assert.Equal(1f, bumper.transform.localScale.X, 3);
        Assert.True(_stage._sparkles!.activeSelf);
        Assert.Equal(0, mud.currentViewID);
        Run(2f);
        Assert.Equal(1, mud.currentViewID);

        // The move to view 2 takes a second of its own, so view 1 still holds at 0.95 s.
        mud.BackRewardedView();
        Run(0.95f);
        Assert.Equal(1, mud.currentViewID);
        Run(0.1f);
        Assert.Equal(2, mud.currentViewID);

        mud.ChangeTask(0.5f);
        // The given delay and StageDelay add up; the checks stand 0.05 s on either side of the
        // sum.
        Run(0.5f + BusMud.StageDelay - 0.05f);
        Assert.Equal(0, _next.Starts);
        Run(0.1f);
        Assert.Equal(1, _next.Starts);
    }

    [Fact]
    public void TheBusFoamCannonReportsAtOnceAndHandsOverWhenItHasGone()
    {
        var foam = (BusFoam)Build(Foam);
        Start();
        Assert.True(_sound!.mute);
        foam.Complete();
        Assert.Equal(1, _reported);
        Run(0.95f);
        Assert.Equal(0, _next.Starts);
        Run(0.1f);
        Assert.Equal(1, _next.Starts);
        Assert.False(foam.gameObject.activeSelf);
        // The cannon leaves by having its x multiplied, so it ends at 2 * ScaleOutFactor.
        Assert.Equal(PlacedX * BusFoam.ScaleOutFactor, _tool.position.X, 3);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void TheBusFoamCannonStartsEmptyOnALowEndDevice(bool lowEnd, bool prewarmed)
    {
        // The device flag and the prewarm setting must both be in place before the object is
        // activated, since activation is where the cannon decides whether to clear prewarm.
        // Starting from true makes the cleared case visible.
        _hub.isLowEndDevice = lowEnd;
        var foam = (BusFoam)Build(Foam);
        var ps = _particles.AddComponent<ParticleSystem>();
        ps.main.prewarm = true;
        foam.gameObject.SetActive(true);
        Assert.Equal(prewarmed, ps.main.prewarm);
    }
}
