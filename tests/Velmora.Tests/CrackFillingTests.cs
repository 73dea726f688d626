/*
 * Runs the same scenarios against two crack-filling tasks, chosen by the member name each theory
 * passes in. The constructor makes the stage with a counting task on it; Build then puts the
 * chosen task in front, and LoadNextTask starts it. From there presses, releases and elapsed time
 * drive the tool, and the tests read its position and tilt, the spray and sound objects, and the
 * start count of the next task. Build must come before LoadNextTask, since it fills the fields
 * that the helpers and assertions use.
 */
using LuxuryCrack = Tandrel.Velmora.RollsRoyce.CrackRemover;

namespace Velmora.Tests;

/// <summary>
/// The crack fillers on a phone-sized stage: the tool placed at x = 2 (hidden at rest), its spray, its sound's object
/// (hidden at rest), the crack (a surface with its controller on one object) and a counting task after it.
/// </summary>
public class CrackFillingTests : TestWorld
{
    public const string First = "CrackRemover", Luxury = "RollsRoyce.CrackRemover";
    public static TheoryData<string> Members => new() { First, Luxury };

    private const float PlacedX = 2f;
    /// <summary>
    /// The view is 10 units high and y 1200 is its middle, so 240 pixels make one unit; x 810 lies
    /// 270 pixels right of the centre, and 270 / 240 = 1.125.
    /// </summary>
    private static readonly Vector2 OnCar = new(810, 1200);   // world (1.125, 0)

    private readonly Stage _stage;
    private readonly CountingTask _next;
    private CrackFillingTask _task = null!;
    private Transform _tool = null!;
    private GameObject _spray = null!, _sound = null!;
    private ScratchSurface _crack = null!;
    private int _reported;

    public CrackFillingTests()
    {
        MakeHub();
        MakeUI();
        _stage = MakeVehicleStage("Luxury", "L09_S3_PaintJob");
        _next = AddTask<CountingTask>(_stage, "Next");
    }

    private CrackFillingTask Build(string member)
    {
        var go = new GameObject(member);
        go.transform.SetParent(_stage.transform, false);
        // Inactive while the references are filled in, so the task does not wake with empty
        // fields.
        go.SetActive(false);
        CrackFillingTask task = member == First ? go.AddComponent<CrackRemover>() : go.AddComponent<LuxuryCrack>();
        // Only this member has the prefix; the last test expects its event from this one and not
        // from the other.
        if (task is CrackRemover first) first.interstitialEventPrefix = "Int_L9_PaintJob_Crack";
        var tool = new GameObject("Filler");
        tool.transform.position = new Vector3(PlacedX, 1f, 0f);
        tool.SetActive(false);
        task.crackTool = tool;
        _spray = new GameObject("Spray");
        task.crackParticles = _spray;
        _sound = new GameObject("SpraySound");
        task.crackAudioSource = _sound.AddComponent<AudioSource>();
        _sound.SetActive(false);
        _crack = MakeSurface("Crack");
        _crack.gameObject.SetActive(false);
        var controller = _crack.gameObject.AddComponent<ScratchController>();
        controller._scratchCardManager = _crack;
        _crack.gameObject.SetActive(true);
        task.liquidScratchController = controller;
        task._scratchCardManagers = new[] { _crack };
        task.parentObject = new GameObject(member + " visuals");
        task._cameraViews = new[] { MakeView(_stage.transform, new Vector3(0, 0, -10), 5f, new Vector3(0, 0, -10), 5f) };
        task.onStageCompleted.AddListener(() => _reported++);
        // The counting task was added in the constructor, so this one has to go in front to be the
        // first that LoadNextTask starts.
        _stage._tasks = _stage._tasks.Prepend(task).ToArray();
        _task = task;
        _tool = tool.transform;
        return task;
    }

    /// <summary>
    /// Euler angles read from 0 to 360, so a lean the other way is brought back to a negative
    /// number: 350 becomes -10.
    /// </summary>
    private float Tilt => _tool.eulerAngles.Z > 180f ? _tool.eulerAngles.Z - 360f : _tool.eulerAngles.Z;

    [Theory]
    [MemberData(nameof(Members))]
    public void TheToolComesInFromTheLeftAndWaitsForTheFirstViewBeforeItSprays(string member)
    {
        Build(member);
        _stage.LoadNextTask();
        Assert.Equal(PlacedX - CrackFillingTask.SlideShift, _tool.position.X, 1);
        Assert.False(_spray.activeSelf);
        // Pressed while the tool is still sliding in: it must neither spray nor jump to the
        // finger.
        Press(OnCar);
        Assert.False(_spray.activeSelf);
        Assert.NotEqual(1.125f, _tool.position.X, 2);
        Release();
        Run(0.7f);
        Assert.Equal(PlacedX, _tool.position.X, 3);
        Assert.True(_task.IsStarted);
    }

    [Theory]
    [MemberData(nameof(Members))]
    public void APressSpraysTiltedAtTheFingerAndTheReleaseStandsTheToolUprightAndStopsTheSpray(string member)
    {
        Build(member);
        _stage.LoadNextTask();
        Run(0.7f);
        // The second round shows that a release leaves nothing behind that would spoil the next
        // press.
        for (var round = 0; round < 2; round++)
        {
            Press(OnCar);
            Assert.True(_spray.activeSelf && _sound.activeSelf);
            // Zero right after the press and -1 after the release: the negative value marks that
            // no spraying is under way.
            Assert.Equal(0f, _task.timeElapsed);
            Assert.Equal(1.125f, _tool.position.X, 3);
            Run(CrackFillingTask.TiltDuration);
            Assert.Equal(CrackFillingTask.TiltAngle, Tilt, 1);
            Release();
            Assert.False(_spray.activeSelf || _sound.activeSelf);
            Assert.Equal(-1f, _task.timeElapsed);
            Run(CrackFillingTask.TiltDuration);
            Assert.Equal(0f, Tilt, 1);
        }
    }

    [Theory]
    [InlineData(First, true)]
    [InlineData(Luxury, false)]
    public void TheCrackEndsOnceFilledAndEachMemberHandsOverItsOwnWay(string member, bool handsOverItself)
    {
        Build(member);
        _stage.LoadNextTask();
        Run(2.1f);
        Log.Enabled = true; // the hub switched the game's log off two seconds in; the gate's line is what tells
        _task.Complete(); // not filled yet
        Assert.False(_task.IsCompleted);

        Press(OnCar);
        _crack.Fill();
        Frame();
        // Called twice on purpose: the completion must still be reported only once.
        _task.Complete();
        _task.Complete();
        Assert.True(_task.IsCompleted);
        Assert.Equal(1, _reported);
        Assert.False(_crack.gameObject.activeSelf);
        Assert.False(_sound.activeSelf);
        Frame(5);
        Assert.False(_spray.activeSelf); // the finger is still down
        Run(CrackFillingTask.ScaleOutDuration + 0.05f);
        // On leaving, the tool's x is multiplied by the factor, starting from 1.125 where the
        // finger held it.
        Assert.Equal(1.125f * CrackFillingTask.ScaleOutFactor, _tool.position.X, 1);
        Run(CrackFillingTask.NextTaskDelay + 0.05f);
        // One member starts the next task and switches itself off; the other stays active and
        // leaves the next task unstarted.
        Assert.Equal(handsOverItself ? 1 : 0, _next.Starts);
        Assert.Equal(!handsOverItself, _task.gameObject.activeSelf);
        Run(1.5f);
        Assert.Equal(handsOverItself, Infos().Contains("[PROGRESSION] : Int_L9_PaintJob_Crack"));
    }
}
