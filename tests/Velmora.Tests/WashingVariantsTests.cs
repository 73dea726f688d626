/*
 * Runs the washing members through shared theories and then tests what is particular to some of
 * them. Build creates a member by name, wires its tool, effects, surfaces and progress controller,
 * and puts it ahead of the counting task; Start then loads it and waits until it is live, and
 * Finish calls the ending that suits its type. Build must come first, because it fills the fields
 * that Start, Finish and the effect checks read. Tests of arrival load the task themselves, since
 * Start runs past the slide-in. Delays are checked by looking just before and just after the
 * expected moment.
 */
namespace Velmora.Tests;

/// <summary>
/// The first vehicles' washing variants over the family's one frame step: each member built on a phone-sized stage
/// with its tool placed at x = 2, its particles and its sound, followed by a counting task.
/// </summary>
public class WashingVariantsTests : TestWorld
{
    /// <summary>
    /// These are constants because attribute arguments must be. Build also puts the name into the
    /// completion event, so renaming a class changes it: MossRemoval gives
    /// "L5_Wash_MossRemoval_Comp", which a test below spells out.
    /// </summary>
    public const string Moss = nameof(MossRemoval), FoamRinse = nameof(FoamRinsing), Foam = nameof(FoamCleaning),
        Buff = nameof(VaccumBuff), Dust = nameof(DustRemoval), Cloth = nameof(WashCloth), Rust = nameof(RustRemover),
        Blower = nameof(BusDustRemoval), HeatGun = nameof(HeatGunCleaner), Sponge = nameof(SpongeCleaner),
        Vacuum = nameof(VaccumCleaner);

    /// <summary>
    /// A member added here needs a case in Build, which throws without one, and in Finish, which
    /// would do nothing and leave the task uncompleted.
    /// </summary>
    public static TheoryData<string> Members => new() { Moss, FoamRinse, Foam, Buff, Dust, Cloth, Rust, Blower, HeatGun, Sponge, Vacuum };

    private const float PlacedX = 2f;
    /// <summary>
    /// Differs from the depth 0 expected of the other tools, so the test can tell that zValue was
    /// applied.
    /// </summary>
    private const float BuffDepth = -1.5f;
    /// <summary>
    /// At view size 5 the screen has 240 pixels to a world unit around x = 540, so (810 - 540) /
    /// 240 = 1.125 and, for the point below, (300 - 540) / 240 = -1.
    /// </summary>
    private static readonly Vector2 OnCar = new(810, 1200);   // world (1.125, 0)
    private static readonly Vector2 Elsewhere = new(300, 1200); // world (-1, 0)
    private static readonly Vector2 OnUI = new(540, 100);

    private readonly ServiceManager _hub;
    private readonly Stage _stage;
    private readonly CountingTask _next;
    private ScratchToolTask _task = null!;
    private Transform _tool = null!;
    private GameObject? _particles;
    private AudioSource? _sound;
    private ScratchController? _controller;
    private int _reported;

    public WashingVariantsTests()
    {
        _hub = MakeHub();
        _hub.gameSettings.Percentage = 0.9f;
        MakeUI();
        _stage = MakeVehicleStage("Classic", "L05_S1_Wash");
        _next = null!;
        _next = AddTask<CountingTask>(_stage, "Next");
    }

    /// <summary>Puts the member first on the stage, wired with a tool, its effects and two surfaces.</summary>
    private ScratchToolTask Build(string member, string objectName = "")
    {
        var go = new GameObject(objectName.Length > 0 ? objectName : member);
        go.transform.SetParent(_stage.transform, false);
        // Stays inactive while it is wired, so that whatever the member does on activation finds
        // its fields set. The prewarm test relies on this and activates the object itself.
        go.SetActive(false);
        var tool = new GameObject("Tool");
        tool.transform.position = new Vector3(PlacedX, 1f, 0f);
        var gun = member is Moss or FoamRinse ? tool.AddComponent<Tool>() : null;
        var particles = new GameObject("Particles");
        particles.SetActive(false);
        var sound = new GameObject("Sound").AddComponent<AudioSource>();
        var surfaces = new[] { MakeSurface("Layer1"), MakeSurface("Layer2") };
        var controllerObject = new GameObject("Progress");
        // Held inactive for the same reason: the surface and the percentage flag are in place
        // before the controller wakes.
        controllerObject.SetActive(false);
        var controller = controllerObject.AddComponent<ScratchController>();
        // The controller watches the first layer alone, which is why CompleteDust fills only
        // surface 0.
        controller._scratchCardManager = surfaces[0];
        controller.isPercentage = true;
        controllerObject.SetActive(true);

        ScratchToolTask task = member switch
        {
            Moss => Add<MossRemoval>(go, t => { t.waterGun = gun; t.waterParticles = particles; }),
            FoamRinse => Add<FoamRinsing>(go, t => { t.waterGun = gun; t.waterParticles = particles; }),
            Foam => Add<FoamCleaning>(go, t => { t.foamCannon = tool; t.foamCannonParticle = particles; t.foamCannonAudioSource = sound; }),
            Buff => Add<VaccumBuff>(go, t => { t.waterGun = tool; t.waterParticles = particles; t.zValue = BuffDepth; t._scratchController = controller; }),
            Dust => Add<DustRemoval>(go, t => { t.heatGun = tool; t.heatGunAudioSource = sound; t.dustScratchController = controller; }),
            Cloth => Add<WashCloth>(go, t => { t.cloth = tool; t.clothAudioSource = sound; }),
            Rust => Add<RustRemover>(go, t => { t.bufferMachine = tool; t.bufferMachineParticle = particles; t.bufferAudioSource = sound; }),
            Blower => Add<BusDustRemoval>(go, t => { t.blower = tool; t.blowerParticles = particles; t.blowerAudioSource = sound; t.dustScratchController = controller; }),
            HeatGun => Add<HeatGunCleaner>(go, t => { t.HeatGun = tool; t.HeatGunParticles = particles; t.heatGunAudioSource = sound; }),
            Sponge => Add<SpongeCleaner>(go, t => { t.sponge = tool; t.sparayAudioSource = sound; }),
            Vacuum => Add<VaccumCleaner>(go, t => { t.vaccum = tool; t.vaccumAudioSource = sound; }),
            _ => throw new ArgumentException(member),
        };
        task.parentObject = new GameObject(member + " visuals");
        task._scratchCardManagers = surfaces;
        // Both sets of view values are the same and centred on the origin, which keeps the screen
        // points above at their stated world positions.
        task._cameraViews = new[] { MakeView(_stage.transform, new Vector3(0, 0, -10), 5f, new Vector3(0, 0, -10), 5f) };
        task.completedEventString = "L5_Wash_" + member + "_Comp";
        task.onStageCompleted.AddListener(() => _reported++);
        // Prepending puts the member before the counting task. A second Build in one test goes in
        // front of the first and takes over the fields below.
        _stage._tasks = _stage._tasks.Prepend(task).ToArray();

        _task = task;
        _tool = tool.transform;
        // An effect the member was not wired with is kept as null, so the checks skip it. The
        // members without particles (Dust, Cloth, Sponge, Vacuum) have a sound, and those without
        // a sound (Moss, FoamRinse, Buff) have particles, so there is something to check for each.
        _particles = member is Moss or FoamRinse or Foam or Buff or Rust or Blower or HeatGun ? particles : null;
        _sound = member is Moss or FoamRinse or Buff ? null : sound;
        _controller = controller;
        return task;
    }

    /// <summary>
    /// The callback receives the concrete type, so each case in Build can set fields that the
    /// shared base does not have.
    /// </summary>
    private static T Add<T>(GameObject go, Action<T> wire) where T : ScratchToolTask, new()
    {
        var t = go.AddComponent<T>();
        wire(t);
        return t;
    }

    private void Start()
    {
        _stage.LoadNextTask();
        // Long enough for the first view to settle (0.6 s) and for the slowest arrival, the
        // sponge's, which waits 0.5 s and slides for 0.15 s.
        Run(0.7f);
        Assert.True(_task.IsStarted);
    }

    /// <summary>
    /// A missing effect counts as on here and as off in EffectsOff. The two are not opposites:
    /// visible particles with a muted sound satisfy neither, so a half-switched state fails
    /// whichever one is asserted.
    /// </summary>
    private bool EffectsOn => (_particles?.activeSelf ?? true) && (_sound is null || !_sound.mute);
    private bool EffectsOff => (_particles is null || !_particles.activeSelf) && (_sound is null || _sound.mute);

    /// <summary>Calls the member's finisher the way its template does; the dust members' controller is done first.</summary>
    private void Finish()
    {
        switch (_task)
        {
            case MossRemoval t: t.Complete(); break;
            case FoamRinsing t: t.CompleteTask(); break;
            case FoamCleaning t: t.Complete(); break;
            case VaccumBuff t: t.Complete(); break;
            // CheckCompletion does nothing until the dust controller is complete, so the surface
            // has to be filled first.
            case DustRemoval t: CompleteDust(); t.CheckCompletion(); break;
            case WashCloth t: t.Complete(); break;
            case RustRemover t: t.Complete(); break;
            case BusDustRemoval t: CompleteDust(); t.CheckCompletion(); break;
            case HeatGunCleaner t: t.Complete(); break;
            case SpongeCleaner t: t.Complete(); break;
            case VaccumCleaner t: t.Complete(); break;
        }
    }

    private void CompleteDust()
    {
        _task.ScratchSurfaces[0].Fill();
        // A frame runs between the fill and the question, and the assertion stops the test here if
        // the controller has not completed.
        Frame();
        Assert.True(_controller!.IsCompleted());
    }

    private static string[] GeneralNames() => AnalyticsLog.RecordedFor(AnalyticsBackend.General).Select(r => r.Name).ToArray();

    // ------------------------------------------------------------------ the shared frame

    [Theory]
    [MemberData(nameof(Members))]
    public void WhilePressedTheToolFollowsTheFingerWithItsEffectsAndOnReleaseTheEffectsStop(string member)
    {
        Build(member);
        Start();
        Assert.True(EffectsOff);

        Press(OnCar);

        Assert.True(EffectsOn);
        Assert.Equal(1.125f, _tool.position.X, 3);
        Assert.Equal(0f, _tool.position.Y, 3);
        Assert.Equal(member == Buff ? BuffDepth : 0f, _tool.position.Z, 3);
        if (member == Sponge) Assert.True(_sound!.gameObject.activeSelf);

        Release();
        Frame();
        Assert.True(EffectsOff);
    }

    [Theory]
    [MemberData(nameof(Members))]
    public void APressBeginningOnTheInterfaceLeavesEverySurfaceLockedUntilTheFingerIsLifted(string member)
    {
        Build(member);
        MakeUIBlock(0, 0, 1080, 200);
        Start();
        Assert.All(_task.ScratchSurfaces, s => Assert.True(s.inputEnabled));

        Press(OnUI);
        Assert.All(_task.ScratchSurfaces, s => Assert.False(s.inputEnabled));

        Pointer = OnCar; // slides off onto the vehicle: the tool follows, nothing is erased
        Frame();
        Assert.Equal(1.125f, _tool.position.X, 3);
        Assert.All(_task.ScratchSurfaces, s => Assert.False(s.inputEnabled));
        // Following the finger is not enough to erase: the surfaces stay locked for the whole
        // press, so nothing may have been removed from them.
        Assert.All(_task.ScratchSurfaces, s => Assert.Equal(0f, s.ErasedFraction));

        Release();
        Assert.All(_task.ScratchSurfaces, s => Assert.True(s.inputEnabled));
    }

    [Theory]
    [MemberData(nameof(Members))]
    public void OnceFinishedTheToolNoLongerFollowsTheFingerAndItsEffectsStayOff(string member)
    {
        Build(member);
        Start();
        Press(OnCar);

        Finish();
        Pointer = Elsewhere;
        Frame(3);

        Assert.True(_task.IsCompleted);
        Assert.True(EffectsOff);
        // The tool may be sliding out by now, and its position differs between members, so the
        // test only asks that it is not under the finger at x = -1.
        Assert.NotEqual(-1f, _tool.position.X, 2);
        Release();
        Press(Elsewhere);
        Assert.True(EffectsOff);
    }

    // ------------------------------------------------------------------ each member's ending

    [Theory]
    // member, tool x after the slide-out (from 2), its duration, tool hidden, task hidden, reports, next task started
    [InlineData(Moss, 12f, 0.35f, true, false, 0, 0)]
    [InlineData(FoamRinse, 12f, 1f, true, false, 1, 1)]
    [InlineData(Foam, 40f, 1f, false, true, 1, 0)]
    [InlineData(Buff, 2f, 0f, true, false, 1, 0)]
    [InlineData(Dust, 20f, 0.5f, false, true, 1, 0)]
    [InlineData(Cloth, 20f, 0.5f, false, true, 1, 0)]
    [InlineData(Rust, 20f, 0.25f, false, true, 1, 0)]
    [InlineData(Blower, 20f, 0.5f, false, true, 1, 0)]
    [InlineData(HeatGun, 20f, 0.5f, false, true, 1, 0)]
    [InlineData(Sponge, 20f, 0.5f, true, false, 1, 0)]
    [InlineData(Vacuum, 2f, 0f, true, true, 1, 1)]
    public void EachFinisherEndsTheTaskOnceWithItsOwnSlideOutAndHandOver(string member, float toolX, float duration,
        bool toolHidden, bool taskHidden, int reports, int nextStarts)
    {
        // The moss row expects no report and no next task because its hand-over needs a separate
        // call to LoadTaskWIthDelay, which Finish does not make. The report counts also show that
        // the second Finish adds nothing.
        Build(member);
        Start();

        Finish();
        Finish(); // bound to several completions: the second call does nothing
        // Rows with duration 0 have a tool that stays at 2, so there is no midpoint to look at.
        if (duration > 0f)
        {
            Run(duration * 0.5f);
            // Halfway through, the tool must have left its place and not yet arrived: for the moss
            // gun, between 2.01 and 11.99. A jump straight to the end would fail here.
            Assert.InRange(_tool.position.X, PlacedX + 0.01f, toolX - 0.01f);
        }
        // The rest of the slide plus 1.1 s covers the later reports and hand-overs too, such as
        // the foam rinse's next task one second after completion.
        Run(duration * 0.5f + 1.1f);

        Assert.Equal(toolX, _tool.position.X, 3);
        Assert.Equal(toolHidden, !_tool.gameObject.activeSelf);
        Assert.Equal(taskHidden, !_task.gameObject.activeSelf);
        Assert.Equal(reports, _reported);
        Assert.Equal(nextStarts, _next.Starts);
    }

    [Theory]
    // member, tool x right after the start, the delay before it moves, the slide's duration
    [InlineData(Moss, 12f, 0f, 0.35f)]
    [InlineData(FoamRinse, 12f, 0f, 0.5f)]
    [InlineData(HeatGun, -10f, 0f, 0.25f)]
    [InlineData(Sponge, 10f, 0.5f, 0.15f)]
    [InlineData(Foam, PlacedX, 0f, 0f)]
    [InlineData(Vacuum, PlacedX, 0f, 0f)]
    public void ToolsSlideInFromTheirOwnStartingPoint(string member, float fromX, float delay, float duration)
    {
        Build(member);
        // Start is not used, because its 0.7 s would run past every slide-in listed here.
        _stage.LoadNextTask();
        if (delay > 0f)
        {
            // A delayed tool is hidden while it waits. The test steps frame by frame until it
            // appears, to catch it close to its starting point.
            Assert.False(_tool.gameObject.activeSelf);
            Assert.True(FrameUntil(() => _tool.gameObject.activeSelf, 60));
        }
        Assert.True(_tool.gameObject.activeSelf);
        // At most one frame's travel from the starting point (the default ease starts at twice the mean speed).
        var oneFrame = duration > 0f ? MathF.Abs(fromX - PlacedX) * Dt / duration * 2.5f : 0f;
        // The heat gun covers 12 units in 0.25 s, a mean of 48 units a second, so it is allowed
        // 2.5 times that, 120 units a second, for one frame. With duration 0 only the 0.001 margin
        // is left.
        Assert.InRange(_tool.position.X, fromX - oneFrame - 1e-3f, fromX + oneFrame + 1e-3f);
        Run(duration + 0.05f);
        Assert.Equal(PlacedX, _tool.position.X, 3);
    }

    [Fact]
    public void TheFoamRinseCelebratesAtOnceAndStartsTheNextTaskOneSecondLater()
    {
        Build(FoamRinse);
        Start();

        ((FoamRinsing)_task).CompleteTask();
        Assert.Equal(1, _reported);
        Assert.True(_stage._sparkles!.activeSelf);

        // Looks at 0.95 s and again at 1.05 s, so the next task must start between the two.
        Run(0.95f);
        Assert.Equal(0, _next.Starts);
        Run(0.1f);
        Assert.Equal(1, _next.Starts);
        Assert.False(_tool.gameObject.activeSelf);
    }

    [Fact]
    public void TheMossWashIsLiveBeforeItsFirstViewSettlesAndHandsOverAfterItsOwnAndTheStagesDelay()
    {
        var moss = (MossRemoval)Build(Moss);
        _stage.LoadNextTask();
        Press(OnCar);
        Release(); // long before the first view settles (0.6 s)
        Assert.All(moss.ScratchSurfaces, s => Assert.True(s.inputEnabled));

        Run(0.7f);
        moss.Complete();
        moss.LoadTaskWIthDelay();
        // Counted from the call, the completion name appears between 0.95 and 1.05 s, and the next
        // task starts after that but by 1.3 s. The two waits therefore follow one another.
        Run(0.95f);
        Assert.DoesNotContain("L5_Wash_MossRemoval_Comp", GeneralNames());
        Run(0.1f);
        Assert.Contains("L5_Wash_MossRemoval_Comp", GeneralNames());
        Assert.Equal(0, _next.Starts);
        Run(0.25f);
        Assert.Equal(1, _next.Starts);
    }

    [Fact]
    public void TheBuffLogsItsCompletionAndReportsAfterItsDelayWithItsProgressHidden()
    {
        Build(Buff);
        Start();
        ((VaccumBuff)_task).Complete();
        Assert.False(_controller!.gameObject.activeSelf);
        Assert.True(_stage._sparkles!.activeSelf);

        // The report has to fall between 0.3 and 0.4 s after completion.
        Run(0.3f);
        Assert.Equal(0, _reported);
        Run(0.1f);
        Assert.Equal(1, _reported);
        Assert.Contains("L5_Wash_VaccumBuff_Comp", GeneralNames());
    }

    [Theory]
    [InlineData(Dust)]
    [InlineData(Blower)]
    public void TheDustChecksWaitForTheDustSurface(string member)
    {
        Build(member);
        Start();
        void Check()
        {
            if (_task is DustRemoval d) d.CheckCompletion();
            else ((BusDustRemoval)_task).CheckCompletion();
        }

        // An early check on an untouched surface must leave the task open, so it can be asked
        // again later.
        Check();
        Assert.False(_task.IsCompleted);

        CompleteDust();
        Check();
        Assert.True(_task.IsCompleted);
    }

    [Theory]
    [InlineData(false, 0f, 0f)]
    [InlineData(true, 1f, 1.25f)]
    public void TheVacuumLogsAtOnceAndHandsOverStraightOnOrBehindTheInterstitial(bool interstitial, float gateAt, float nextAt)
    {
        var vacuum = (VaccumCleaner)Build(Vacuum);
        vacuum.showInterstitial = interstitial;
        vacuum.interstitialEventPrefix = "Int_L5_Interior_Vaccum";
        Start();

        vacuum.Complete();
        Assert.Contains("L5_Wash_VaccumCleaner_Comp", GeneralNames());
        bool GateOpened() => Infos().Contains("[PROGRESSION] : Int_L5_Interior_Vaccum");
        // Without an interstitial no time is run, so the next task must already have started
        // inside Complete.
        if (nextAt > 0f)
        {
            // With the gate at 1 s and the next task at 1.25 s, the looks fall at 0.95 s (gate
            // closed), 1.05 s (gate open), 1.2 s (next task not started) and 1.3 s (started).
            Run(gateAt - 0.05f);
            Assert.False(GateOpened());
            Assert.Equal(0, _next.Starts);
            Run(0.1f);
            Assert.True(GateOpened());
            Run(nextAt - gateAt - 0.1f);
            Assert.Equal(0, _next.Starts);
            Run(0.1f);
        }
        Assert.Equal(1, _next.Starts);
        Assert.False(vacuum.gameObject.activeSelf);
        Assert.Equal(interstitial, GateOpened());
    }

    [Fact]
    public void TheHeatGunIdlesOnEveryFrameTheFingerIsOverTheInterfaceWhereverThePressBegan()
    {
        Build(HeatGun);
        MakeUIBlock(0, 0, 1080, 200);
        Start();
        Press(OnCar);
        Assert.True(EffectsOn);

        Pointer = OnUI; // the press that began on the vehicle slides onto a button
        Frame();
        Assert.True(EffectsOff);
        // The gun keeps its last place on the vehicle; had it followed the finger to the button at
        // x = 540, it would be at world x = 0.
        Assert.Equal(1.125f, _tool.position.X, 3);

        Pointer = OnCar; // and back onto the vehicle
        Frame();
        Assert.True(EffectsOn);
    }

    [Fact]
    public void EachHeatGunShowsItsOwnHintOnceOnArrivalUntilTheFirstPress()
    {
        // The object's name matters here: the hint's key is "Tutorial_" followed by that name, so
        // guns with different names are remembered separately.
        var first = (HeatGunCleaner)Build(HeatGun, "HeatGunCleaner_L01");
        var hint = new GameObject("Hint");
        hint.SetActive(false);
        first.tutorialObject = hint;
        _stage.LoadNextTask();
        // The gun's slide takes 0.25 s, so at 0.2 s it has not arrived.
        Run(0.2f);
        Assert.False(hint.activeSelf); // the gun is still on its way
        Run(0.5f);
        Assert.True(hint.activeSelf);

        Press(OnCar);
        Assert.False(hint.activeSelf);
        Assert.Equal(1, Prefs.GetInt("Tutorial_HeatGunCleaner_L01", 0));

        // A second heat gun under another name has not been seen yet; the first one's key keeps its hint away.
        Assert.Equal("Tutorial_HeatGunCleaner_L12", ((HeatGunCleaner)Build(HeatGun, "HeatGunCleaner_L12")).TutorialKey);
        Assert.Equal(0, Prefs.GetInt("Tutorial_HeatGunCleaner_L12", 0));
        hint.SetActive(false);
        // The first gun's key is already stored as 1, so this call must leave the hint hidden.
        ScratchTools.ShowHintIfNew(hint, first.TutorialKey);
        Assert.False(hint.activeSelf);
    }

    [Fact]
    public void TheSpongesSurfacesStayClosedAndHiddenUntilItArrives()
    {
        var sponge = (SpongeCleaner)Build(Sponge);
        foreach (var s in sponge.ScratchSurfaces) s.gameObject.SetActive(false);
        var started = 0;
        sponge.onStageStarted.AddListener(() => started++);
        _stage.LoadNextTask();

        // Falls between the view settling at 0.6 s and the sponge arriving at 0.65 s (a 0.5 s wait
        // and a 0.15 s slide). The task counts as started in this gap, but its start event has not
        // been raised.
        Run(0.61f); // the first view has settled, the sponge is still sliding in
        Assert.True(sponge.IsStarted);
        Assert.All(sponge.ScratchSurfaces, s => Assert.False(s.gameObject.activeSelf || s.inputEnabled));
        Press(OnCar);
        Assert.NotEqual(1.125f, _tool.position.X, 1);
        Assert.Equal(0, started);

        Release();
        Run(0.1f);
        Assert.All(sponge.ScratchSurfaces, s => Assert.True(s.gameObject.activeSelf && s.inputEnabled));
        Assert.Equal(1, started);
        Press(OnCar);
        Assert.Equal(1.125f, _tool.position.X, 3);

        // Starts the next task directly, without Complete having been called.
        sponge.ShowPopUpAfterReward();
        Assert.Equal(1, _next.Starts);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void OnASmallDeviceTheFoamCannonIsNotPrewarmed(bool lowEnd, bool prewarmed)
    {
        var foam = (FoamCleaning)Build(Foam);
        var ps = foam.foamCannonParticle!.AddComponent<ParticleSystem>();
        ps.main.prewarm = true;
        _hub.isLowEndDevice = lowEnd;

        // Activation is the step that settles the prewarm flag, so the particle system and the
        // device flag must both be set before it. Prewarm goes in as true and survives only when
        // the device is not low-end.
        foam.gameObject.SetActive(true);

        Assert.Equal(prewarmed, ps.main.prewarm);
    }
}
