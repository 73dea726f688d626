/*
 * Drives the windscreen repair task by simulated time and checks it from outside. The constructor
 * wires a stage by hand with the task and a counting task after it, loads the first task and lets
 * 0.7 s pass, so each test starts with state 0 shown. Tests tap through MoveHammer, let time run
 * by the task's own duration constants, then read the logged events, the progress bar and which
 * objects are active. Those waits add up within a test, so changing one shifts every later check
 * in it.
 */
namespace Velmora.Tests;

/// <summary>The first vehicle's windscreen: each crack state takes two blows, then the new panes fan in.</summary>
public class WindScreenFixingTests : TestWorld
{
    // Two approaches to the impact (the second blow starts at the first one's impact).
    private const float OneState = 2 * (WindScreenFixing.HammerApproach + Hammer.StrokeDuration);

    /// <summary>
    /// These four are filled by the constructor or by the stage callback it registers; _reported
    /// counts how often onStageCompleted fired.
    /// </summary>
    private readonly UIManager _ui;
    private readonly Stage _stage;
    private readonly WindScreenFixing _task;
    private int _reported;

    /// <summary>
    /// References, views and the completion listener are all set before LoadNextTask starts the
    /// task, because the stage is live from that call on.
    /// </summary>
    public WindScreenFixingTests()
    {
        MakeHub();
        _ui = MakeUI();
        _ui._progressBar!.isProgressAlligned = true;
        _stage = MakeVehicleStage("CityCar", "L01_S5_PaintJob");
        _task = AddTask<WindScreenFixing>(_stage, "WindScreenFixing");
        _task.progressIcon = Sprite.Solid("Glass Icon", 8, 8, Color.white, 8f);
        AddTask<CountingTask>(_stage, "Next");
        var glass = new GameObject("Windscreen").transform;
        // Only crack 0 starts active, which is the state the task must take as current; the others
        // become visible as it advances.
        _task.windScreenRenderers = Enumerable.Range(0, 3).Select(i =>
        {
            var r = new GameObject("Crack" + i).AddComponent<SpriteRenderer>();
            r.transform.SetParent(glass, false);
            r.gameObject.SetActive(i == 0);
            return r;
        }).ToArray();
        // Each point hangs under its own crack, and the cracks sit at the origin, so the world
        // points are (0, 0.5), (0.5, 0.5) and (1, 0.5). The hammer's exit check relies on the last
        // one.
        _task.hammerTargetTransforms = Enumerable.Range(0, 3).Select(i =>
        {
            var t = new GameObject("Point" + i).transform;
            t.SetParent(_task.windScreenRenderers[i].transform, false);
            t.localPosition = new Vector3(i * 0.5f, 0.5f, 0f);
            return t;
        }).ToArray();
        // A pane starts inactive and fully transparent at its resting place. The fan-in must
        // therefore activate it, raise its alpha and bring it back to this x, here 0, 1 and 2.
        SpriteRenderer Pane(string n, float x)
        {
            var r = new GameObject(n).AddComponent<SpriteRenderer>();
            r.transform.position = new Vector3(x, 1f, 0f);
            r.color = new Color(1f, 1f, 1f, 0f);
            r.gameObject.SetActive(false);
            return r;
        }
        (_task.newWindScreen, _task.newWindScreen2, _task.newWindScreen3) = (Pane("Pane1", 0f), Pane("Pane2", 1f), Pane("Pane3", 2f));
        _task.hammerObj = new GameObject("Hammer");
        _task.hammerObj.transform.position = new Vector3(1f, -2f, 0f);
        _task.hammerObj.SetActive(false);
        _task._hammer = _task.hammerObj.AddComponent<Hammer>();
        _task._cameraViews = new[]
        {
            MakeView(_stage.transform, new Vector3(0, 0, -10), 5f, new Vector3(0, 0, -10), 5f),
            MakeView(_stage.transform, new Vector3(0, 1, -10), 4f, new Vector3(0, 1, -10), 4f),
        };
        _task.onStageCompleted.AddListener(() => _reported++);
        _stage.LoadNextTask();
        Run(0.7f);
    }

    private float Bar => _ui._progressBar!.GetProgress();

    /// <summary>
    /// Keeps only this task's events, so others in the shared log cannot disturb the exact sequence
    /// compared below.
    /// </summary>
    private static string[] Steps() => Events().Where(e => e.StartsWith(WindScreenFixing.DefaultEventPrefix, StringComparison.Ordinal)).ToArray();

    [Fact]
    public void EachStateTakesTwoBlowsOnItsTapAndTheNextStateReplacesIt()
    {
        Assert.True(_task.hammerObj!.activeSelf);
        for (var i = 0; i < 3; i++)
        {
            _task.MoveHammer(i);
            // If this tap were accepted, extra Begin or End entries would break the six-event list
            // checked after the loop.
            _task.MoveHammer(i); // a second tap while the hammer is at work
            Run(OneState + 0.7f);
            Assert.Equal(i / 3f, Bar, 2); // the bar shows the states broken before this one
            Assert.False(_task.windScreenRenderers[i].gameObject.activeSelf);
            if (i < 2) Assert.True(_task.windScreenRenderers[i + 1].gameObject.activeSelf);
        }
        Assert.Equal(new[]
        {
            "L1_PaintJob_Glass_Piece1_Begin", "L1_PaintJob_Glass_Piece1_End", "L1_PaintJob_Glass_Piece2_Begin",
            "L1_PaintJob_Glass_Piece2_End", "L1_PaintJob_Glass_Piece3_Begin", "L1_PaintJob_Glass_Piece3_End",
        }, Steps());
        // The bar reaches 1 only after the panes are in: breaking the last state leaves it at 2/3.
        Run(WindScreenFixing.PanesDelay + WindScreenFixing.PanesDuration + 0.6f);
        Assert.Equal(1f, Bar, 2);
        Assert.Equal(_task.hammerTargetTransforms[2].position * WindScreenFixing.HammerExitFactor, _task.hammerObj.transform.position); // off, from the last point
    }

    [Fact]
    public void AfterTheLastStateTheCameraMovesOnAndTheThreePanesFanOutIntoPlace()
    {
        for (var i = 0; i < 3; i++)
        {
            _task.MoveHammer(i);
            // A slack of just 0.02 s keeps the clock close to the last blow, from which the pane
            // delay below is measured.
            Run(OneState + 0.02f);
        }
        Assert.Equal(1, _task.currentViewID);
        // With the 0.02 s already spent, this stops about 0.03 s before the panes are due; the
        // five frames that follow cross that moment.
        Run(WindScreenFixing.PanesDelay - 0.05f);
        Assert.False(_task.newWindScreen2!.gameObject.activeSelf);
        Frame(5);
        // Pane 2 rests at x = 1, so a value of at most 0.2 shows it was moved left first and has
        // barely begun its way back.
        Assert.InRange(_task.newWindScreen2.transform.position.X, -1f, 0.2f); // from the gathering point left of the first pane
        Run(WindScreenFixing.PanesDuration);
        Assert.Equal(new[] { 0f, 1f, 2f }, new[] { _task.newWindScreen!, _task.newWindScreen2, _task.newWindScreen3! }.Select(p => MathF.Round(p.transform.position.X, 3)));
        Assert.Equal(1f, _task.newWindScreen3!.color.a, 3);
        Assert.True(_stage._sparkles!.activeSelf);
        _task.Complete();
        Assert.Equal(1, _reported);
    }

    [Fact]
    public void TheNextCrackStateReplacesTheBrokenOneWithTheSecondBlow()
    {
        _task.MoveHammer(0);
        // Waiting for the event rather than a fixed time ties the swap to the blow itself; a swap
        // arriving some frames later would fail the next two checks.
        Assert.True(FrameUntil(() => Steps().Contains("L1_PaintJob_Glass_Piece1_End"), 120)); // the second blow
        Assert.False(_task.windScreenRenderers[0].gameObject.activeSelf);
        Assert.True(_task.windScreenRenderers[1].gameObject.activeSelf);
    }

    [Fact]
    public void TapsOnStatesNotShownOrPastTheLastDoNothing()
    {
        _task.MoveHammer(3);
        _task.MoveHammer(1); // state 0 is the one shown
        // Long enough for both blows of an accepted tap, so an empty event list means the taps
        // were refused and not merely pending.
        Run(OneState);
        Assert.Empty(Steps());
        Assert.True(_task.windScreenRenderers[0].gameObject.activeSelf);
    }
}
