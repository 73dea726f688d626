namespace Velmora.Tests;

/// <summary>
/// The small stage the washing members are played on: a stage with its sparkles, an outside and an inside set-up and
/// a counting task after the member. A test class builds each member (its tool placed at (2, 1), its particles and,
/// where it has one, its sound), puts it first on the stage with two views and says how its template ends it.
/// </summary>
public abstract class WashMemberWorld : TestWorld
{
    protected const float PlacedX = 2f, PlacedY = 1f;
    protected static readonly Vector2 OnCar = new(810, 1200);     // world (1.125, 0)
    protected static readonly Vector2 Elsewhere = new(300, 1200); // world (-1, 0)

    protected readonly ServiceManager _hub;
    protected readonly Stage _stage;
    protected readonly CountingTask _next;
    protected readonly GameObject _outside, _inside;
    protected ScratchToolTask _task = null!;
    protected Transform _tool = null!;
    protected GameObject _particles = null!;
    protected AudioSource? _sound;
    protected int _started, _reported;
    private readonly string _stepPrefix;

    /// <param name="stageName">the stage's name, "L&lt;nn&gt;_S1_Wash"</param>
    /// <param name="vehicleName">its level's vehicle name</param>
    /// <param name="stepPrefix">the members' step names start with it ("L18_Wash_")</param>
    protected WashMemberWorld(string stageName, string vehicleName, string stepPrefix)
    {
        _stepPrefix = stepPrefix;
        _hub = MakeHub();
        _hub.gameSettings.Percentage = 0.9f;
        MakeUI();
        _stage = MakeStage(stageName);
        _stage._sparkles = new GameObject("Sparkles");
        _stage._sparkles.SetActive(false);
        _outside = new GameObject("Outside");
        _inside = new GameObject("Inside");
        _stage.carSetupMain = _outside;
        _stage.carSetupInside = _inside;
        _stage.switchOnStart = false;
        _outside.SetActive(false);
        _stage.Bind(MakeLevel(vehicleName, new[] { stageName }));
        _next = AddTask<CountingTask>(_stage, "Next");
    }

    /// <summary>Ends the member the way its template does.</summary>
    protected abstract void Finish();

    /// <summary>A tool object placed where the members work, hidden particles and a sound source.</summary>
    protected static (GameObject tool, GameObject particles, AudioSource sound) NewTool()
    {
        var tool = new GameObject("Tool");
        tool.transform.position = new Vector3(PlacedX, PlacedY, 0f);
        var particles = new GameObject("Particles");
        particles.SetActive(false);
        return (tool, particles, new GameObject("Sound").AddComponent<AudioSource>());
    }

    /// <summary>Puts the member first on the stage with its surfaces and two views, counting its events.</summary>
    protected void Place(ScratchToolTask task, string member, ScratchSurface[] surfaces, GameObject tool, GameObject particles, AudioSource? sound)
    {
        task.parentObject = new GameObject(member + " visuals");
        task._scratchCardManagers = surfaces;
        task._cameraViews = new[]
        {
            MakeView(_stage.transform, new Vector3(0, 0, -10), 5f, new Vector3(0, 0, -10), 5f),
            MakeView(_stage.transform, new Vector3(0, 2, -10), 4f, new Vector3(0, 2, -10), 4f),
        };
        task.completedEventString = _stepPrefix + member + "_Comp";
        task.onStageStarted.AddListener(() => _started++);
        task.onStageCompleted.AddListener(() => _reported++);
        _stage._tasks = _stage._tasks.Prepend(task).ToArray();

        _task = task;
        _tool = tool.transform;
        _particles = particles;
        _sound = sound;
    }

    protected static T Add<T>(GameObject go, Action<T> wire) where T : ScratchToolTask, new()
    {
        var t = go.AddComponent<T>();
        wire(t);
        return t;
    }

    protected void Start()
    {
        _stage.LoadNextTask();
        Run(0.7f);
        Assert.True(_task.IsStarted);
    }

    protected bool EffectsOn => _particles.activeSelf && (_sound is null || !_sound.mute);
    protected bool EffectsOff => !_particles.activeSelf && (_sound is null || _sound.mute);

    protected static bool GateOpened(string placement) => Infos().Contains("[PROGRESSION] : " + placement);

    protected static string[] GeneralNames() => AnalyticsLog.RecordedFor(AnalyticsBackend.General).Select(r => r.Name).ToArray();

    /// <summary>The shared frame of a started member: while pressed the tool is under the finger with its effects on,
    /// released the effects go off, and once finished (under a held finger) the tool stays where it was and its
    /// effects stay off.</summary>
    protected void ToolFollowsTheFingerAndStaysPutOnceFinished()
    {
        Start();
        Assert.True(EffectsOff);

        Press(OnCar);
        Assert.True(EffectsOn);
        Assert.Equal(1.125f, _tool.position.X, 3);
        Assert.Equal(0f, _tool.position.Y, 3);
        Release();
        Frame();
        Assert.True(EffectsOff);

        Press(OnCar);
        Finish();
        Pointer = Elsewhere;
        Frame(3);
        Assert.True(_task.IsCompleted);
        Assert.True(EffectsOff);
        Assert.NotEqual(-1f, _tool.position.X, 2);
    }
}
