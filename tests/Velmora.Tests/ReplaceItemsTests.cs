/*
 * Runs two part-swapping behaviours in a simulated scene and judges them by the sounds played, the
 * events raised and the simulated clock. For ReplaceItems, the constructor prepares a stage with
 * one task and an inactive hammer, and a test then adds its steps, calls LoadNextTask to begin and
 * advances time with Run or Frame. Steps write their start and finish into a shared trail, while
 * the stage handover is counted separately. AutoRemovePlace is built on an inactive object and
 * starts either on activation or by an explicit call.
 */
namespace Velmora.Tests;

public class ReplaceItemsTests : WorkshopWorld
{
    private readonly Stage _stage;
    private readonly ReplaceItems _task;
    private readonly Hammer _hammer;
    private readonly AudioSource _sfx = SoundLog.Source();
    /// <summary>
    /// The constructor sets this to 0 after attaching the listener, so a value of 1 means exactly
    /// one handover since setup.
    /// </summary>
    private int _completed = -1;
    private float _completedAt = -1f;
    private readonly List<string> _trail = new();

    public ReplaceItemsTests()
    {
        MakeUI();
        _stage = MakeStage("L17_S2_Body");
        _stage.Bind(MakeLevel("Roadster", new[] { "L17_S2_Body" }));
        _task = AddTask<ReplaceItems>(_stage, "NoseAndWing");
        _hammer = MakeHammer();
        // Starting inactive lets a test tell whether the task itself switched the hammer on.
        _hammer.gameObject.SetActive(false);
        _task.hammerObj = _hammer.gameObject;
        _task.onStageCompleted.AddListener(() => { _completed++; _completedAt = Time.time; });
        _completed = 0;
    }

    /// <summary>
    /// Builds a step with a visible old part, an inactive new part and hammer points 2 units apart
    /// along x, so points: 2 gives x = 0 and x = 2. With zero points the target array is empty, not
    /// null. The tests call this before LoadNextTask, and list order is the order of the swaps.
    /// </summary>
    private ReplacementStep AddStep(string name, int points = 0, bool hammer = true, string eventName = "")
    {
        var holder = new GameObject(name + " holder").transform;
        var step = new GameObject(name).AddComponent<ReplacementStep>();
        step.oldObject = MakePart(name + "Old", Vector3.Zero, holder);
        step.newObject = MakePart(name + "New", Vector3.Zero, holder, active: false);
        step.hammerTargets = Enumerable.Range(0, points).Select(i => MakePoint($"{name}P{i}", new Vector3(i * 2f, 1f, 0f), holder)).ToArray();
        step.audioSource = _sfx;
        step.hitSfx = SoundLog.Clip("hit");
        step.removeSfx = SoundLog.Clip("remove");
        step.replacementSfx = SoundLog.Clip("replace");
        step.requiresHammer = hammer;
        step.eventName = eventName;
        step.onStart.AddListener(() => _trail.Add(name + " start"));
        step.onComplete.AddListener(() => _trail.Add(name + " done"));
        _task.steps.Add(step);
        return step;
    }

    private void TapAt(Vector2 at)
    {
        Press(at);
        Release();
    }

    [Fact]
    public void AutoStepsRunBackToBackAndTheStageIsHandedOverOneAndAHalfSecondsAfterTheLastSwap()
    {
        _task.isAuto = true;
        AddStep("Nose");
        AddStep("Wing");
        AddStep("Mirror");
        _stage.LoadNextTask();
        var start = Time.time;
        // One swap takes 2.25 s, so at 2.4 s the first is done and the second has just begun.
        Run(2.4f);
        Assert.Equal(new[] { "Nose start", "Nose done", "Wing start" }, _trail);
        // At 7.0 s all three swaps are over (6.75 s), but the handover is not due until 8.25 s.
        Run(4.6f);
        Assert.Equal(6, _trail.Count);
        Assert.Equal(0, _completed);
        Run(1.6f);
        Assert.Equal(1, _completed);
        // The extra 0.3 s allows for delay added by whole frames at each step.
        Assert.InRange(_completedAt - start, 3 * 2.25f + 1.5f, 3 * 2.25f + 1.5f + 0.3f);
    }

    [Fact]
    public void WithoutAutoAStepWaitsForItsTapAndADoubleTapStartsItOnce()
    {
        AddStep("Nose", eventName: "L17_Body_Nose_Start");
        AddStep("Wing");
        _stage.LoadNextTask();
        // The first step announces its start on loading, yet no sound plays until a tap arrives.
        Run(3f);
        Assert.Equal(new[] { "Nose start" }, _trail);
        Assert.Empty(Sound.Plays);

        var bumperTap = new GameObject("BumperTap");
        bumperTap.AddComponent<BoxCollider2D>().size = new Vector2(4f, 2f);
        // Going through a collider covers the whole route from screen press to
        // StartReplacementSequence, not just the method call.
        bumperTap.AddComponent<TapOnCollider>().onTap.AddListener(_task.StartReplacementSequence);
        TapAt(new Vector2(540, 1200));
        TapAt(new Vector2(540, 1200)); // a second tap while the swap runs
        // Long enough for one 2.25 s swap. Wing then announces itself and waits, which is why the
        // trail ends at its start.
        Run(2.5f);
        Assert.Equal(new[] { "Nose start", "Nose done", "Wing start" }, _trail);
        Assert.Single(Sound.Plays, p => p.clip == "remove");
        Assert.Contains(Warnings(), w => w.Contains("still running"));
        Assert.Equal(new[] { "L17_Body_Nose_Start" }, Events());

        TapAt(new Vector2(540, 1200));
        // The second swap and the handover need 2.25 + 1.5 = 3.75 s, which fits into these 4 s.
        Run(2.4f + 1.6f);
        Assert.Equal(1, _completed);
    }

    [Fact]
    public void TwoHammerPointsTakeTwoBlowsEachThenTheHammerLeavesAsTheSwapBegins()
    {
        _task.isAuto = true;
        var step = AddStep("Nose", points: 2);
        _stage.LoadNextTask();
        // Checked before any frame runs, so the hammer has to appear during LoadNextTask itself.
        Assert.True(_hammer.gameObject.activeSelf);
        var start = Time.time;

        Run(3f);
        var hits = PlayTimes("hit").Select(t => t - start).ToArray();
        Assert.Equal(4, hits.Length);
        // approach 0.25 + push 0.125, twice per point; 0.25 s between the points
        Assert.Equal(0.375f, hits[0], 1);
        Assert.Equal(0.75f, hits[1], 1);
        // Second blow at 0.75, plus 0.25 of travel, plus 0.375 for approach and push, gives 1.375.
        Assert.Equal(1.375f, hits[2], 1);
        Assert.Equal(1.75f, hits[3], 1);
        var removeAt = PlayTimes("remove").Single() - start;
        // Removal follows the last blow by 0.25 s; the further 0.1 s is slack for frames.
        Assert.InRange(removeAt, 1.75f + 0.25f, 1.75f + 0.25f + 0.1f);
        Assert.Equal(ReplaceItems.HammerExitX, _hammer.transform.position.X, 2);
        Assert.Equal(0, _task.hitCount);
        Run(2f);
        Assert.True(step.newObject!.activeSelf);
    }

    [Fact]
    public void AStepThatNeedsNoHammerSwapsAtOnceAndLeavesTheHammerAlone()
    {
        _task.isAuto = true;
        // The step still has two points, so only requiresHammer can be what skips the striking.
        AddStep("Nose", points: 2, hammer: false);
        // A distinctive position, so that any movement of the hammer would show in the final
        // comparison.
        _hammer.transform.position = new Vector3(4f, 4f, 0f);
        _stage.LoadNextTask();
        Frame();
        Assert.Single(Sound.Plays, p => p.clip == "remove");
        Assert.False(_hammer.gameObject.activeSelf);
        Run(2.5f);
        Assert.Equal(new Vector3(4f, 4f, 0f), _hammer.transform.position);
        Assert.Empty(PlayTimes("hit"));
    }

    [Fact]
    public void AnEmptyListHandsOverFromTheStartItself()
    {
        _stage.LoadNextTask();
        // With no steps, only the 1.5 s handover delay remains: not yet at 1.4 s, done by 1.6 s.
        Run(1.4f);
        Assert.Equal(0, _completed);
        Run(0.2f);
        Assert.Equal(1, _completed);
        _task.StartReplacementSequence(); // a stray tap afterwards does not hand over twice
        Run(2f);
        Assert.Equal(1, _completed);
    }

    [Fact]
    public void ATaskSwitchedOffMidChainStopsStriking()
    {
        _task.isAuto = true;
        AddStep("Nose", points: 3);
        _stage.LoadNextTask();
        // Falls between the first blow at 0.375 s and the second at 0.75 s, with the chain still
        // pending.
        Run(0.5f);
        _task.gameObject.SetActive(false);
        Run(3f);
        Assert.InRange(PlayTimes("hit").Length, 1, 2);
        Assert.Empty(PlayTimes("remove"));
    }
}

public class AutoRemovePlaceTests : WorkshopWorld
{
    private AutoRemovePlace Make(bool place, bool onStart, GameObject part)
    {
        var go = new GameObject("AutoRemovePlace");
        // Kept inactive while the fields are filled, because AddComponent on an active object
        // would run Awake before they were set.
        go.SetActive(false);
        var a = go.AddComponent<AutoRemovePlace>();
        a.removeableObject = part;
        a.autoPlace = place;
        a.animateOnStart = onStart;
        a._audioSource = SoundLog.Source();
        a.itemExit = SoundLog.Clip("exit");
        a.itemPlace = SoundLog.Clip("place");
        a.placingEvent = "L1_Cover_Place";
        go.SetActive(true);
        return a;
    }

    [Fact]
    public void APlacedPartShowsOnlyWhenThePlacementStartsAndLandsWithItsEvent()
    {
        var part = MakePart("Cover", new Vector3(1f, 0f, 0f));
        var a = Make(place: true, onStart: true, part);
        var done = 0;
        a.onCompletion.AddListener(() => done++);
        Frame();
        var sr = part.GetComponent<SpriteRenderer>()!;
        // The part is hidden through its renderer, so the object itself can stay active while it
        // waits.
        Assert.False(sr.enabled);
        Run(0.2f);
        Assert.False(sr.enabled);
        Run(0.1f);
        Assert.True(sr.enabled);
        Assert.Equal(new[] { "exit" }, Sound.Names);
        Run(1f);
        Assert.Equal(1, done);
        // The part lands where it stood before the animation, so its initial local position is the
        // target.
        Assert.Equal(new Vector3(1f, 0f, 0f), part.transform.localPosition);
        Assert.Equal(new[] { "exit", "place" }, Sound.Names);
        Assert.Contains("L1_Cover_Place", DesignEvents());
    }

    [Fact]
    public void WithoutAnimateOnStartNothingHappensUntilAsked()
    {
        var part = MakePart("Cover", Vector3.Zero);
        var a = Make(place: false, onStart: false, part);
        Run(2f);
        Assert.Empty(Sound.Plays);
        a.AutoRemovePlaceMethod(0.5f);
        // Stops just short of the 0.5 s passed as the delay, so silence here shows that the
        // argument is honoured.
        Run(0.45f);
        Assert.Empty(Sound.Plays);
        Run(1.5f);
        Assert.Equal(new[] { "place", "exit" }, Sound.Names); // removing: the place clip starts the wobble
        Assert.Equal(new Vector3(10f, 0f, 0f), part.transform.localPosition);
    }
}
