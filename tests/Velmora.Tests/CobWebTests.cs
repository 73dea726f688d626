/*
 * Sweeps cobwebs with a simulated finger, using CobWebRemoval's broom or EngineDustRemoval's
 * blower, which also has a dust surface to clear. Broom and Blower build the tool and wire each
 * web's completion to the task's CheckCompletion; Begin then puts the task at the head of the
 * stage and waits for the tool to glide in. From there a test presses, runs the clock and
 * releases, while physics contacts add to each web's touch time. Results are read from the webs,
 * the tool's position, the progress bar and the number of completion reports.
 */
namespace Velmora.Tests;

/// <summary>
/// Cobwebs swept by a broom (and, over the engine's dust, by a blower) that follows the finger: webs are trigger
/// circles along y = 0, the tool carries a small trigger, contacts come from the physics step.
/// </summary>
public class CobWebTests : TestWorld
{
    // Screen x of world x on the phone test camera (size 5 over 2400 px: 240 px per unit, centre 540).
    private static Vector2 At(float worldX) => new(540 + worldX * 240f, 1200);

    private readonly UIManager _ui;
    private readonly Stage _stage;
    /// <summary>
    /// Stands behind the task under test, so that finishing that task does not finish the stage.
    /// </summary>
    private readonly CountingTask _next;
    private int _reported;

    public CobWebTests()
    {
        MakeHub().gameSettings.Percentage = 0.9f;
        _ui = MakeUI();
        _ui._progressBar!.isProgressAlligned = true;
        _stage = MakeStage("L01_S2_Engine");
        _stage.Bind(MakeLevel("CityCar", new[] { "L01_S2_Engine" }));
        _next = AddTask<CountingTask>(_stage, "Next");
    }

    private CobWebEffect Web(float x, bool autoComplete = false)
    {
        var go = new GameObject("Web");
        go.transform.position = new Vector3(x, 0f, 0f);
        // A trigger reports contact without pushing the tool away.
        go.AddComponent<CircleCollider2D>().isTrigger = true;
        var web = go.AddComponent<CobWebEffect>();
        web.isAutoComplete = autoComplete;
        web.boneTransform = new GameObject("Bone").transform;
        web.boneTransform.SetParent(go.transform, false);
        web.spriteRenderer = go.AddComponent<SpriteRenderer>();
        web.cobWebEffect = new GameObject("Sweep");
        web.cobWebEffect.SetActive(false);
        web.mainCamera = _stage._mainCamera;
        return web;
    }

    private static GameObject ToolWithTrigger(string name)
    {
        var tool = new GameObject(name);
        // Starts below and to the right of the webs, which lie on y = 0, so nothing is touched
        // before the finger leads the tool there.
        tool.transform.position = new Vector3(4f, -3f, 0f);
        tool.AddComponent<CircleCollider2D>().radius = 0.1f;
        return tool;
    }

    /// <summary>
    /// Expects a task that is not in the stage's list yet. The 0.7 seconds at the end let the tool
    /// finish its glide, so positions read after this call are its resting place.
    /// </summary>
    private T Begin<T>(T task, params CobWebEffect[] webs) where T : ScratchToolTask
    {
        task._cameraViews = new[] { MakeView(_stage.transform, new Vector3(0, 0, -10), 5f, new Vector3(0, 0, -10), 5f) };
        task.progressIcon = Sprite.Solid("Icon", 8, 8, Color.white, 8f);
        task.onStageCompleted.AddListener(() => _reported++);
        _stage._tasks = _stage._tasks.Prepend(task).ToArray();
        _stage.LoadNextTask();
        Run(0.7f);
        return task;
    }

    private CobWebRemoval Broom(params CobWebEffect[] webs)
    {
        var task = AddTask<CobWebRemoval>(_stage, "CobWebRemoval");
        // Begin puts the task at the front, so it is taken out here first; otherwise the stage
        // would list it twice.
        _stage._tasks = _stage._tasks.Where(t => t != task).ToArray();
        task.broom = ToolWithTrigger("Broom");
        task.broomParticles = new GameObject("Dust");
        task.broomAudioSource = new GameObject("Swish").AddComponent<AudioSource>();
        task._cobWebEffects = webs;
        // A finished web reaches the task only through this event, which is what lets the bar and
        // the completion follow the webs.
        foreach (var w in webs) w.onCompletion.AddListener(task.CheckCompletion);
        return Begin(task, webs);
    }

    private EngineDustRemoval Blower(ScratchSurface dust, params CobWebEffect[] webs)
    {
        var task = AddTask<EngineDustRemoval>(_stage, "EngineDustRemoval");
        _stage._tasks = _stage._tasks.Where(t => t != task).ToArray();
        task.blower = ToolWithTrigger("Blower");
        // The picture hangs below and to the right of the finger's point, as the shipped blower's does.
        var picture = new GameObject("Blower Sprite");
        picture.transform.SetParent(task.blower.transform, false);
        picture.transform.localPosition = new Vector3(1.2f, -1f, 0f);
        picture.AddComponent<SpriteRenderer>();
        task.blowerParticles = new GameObject("Air");
        task.blowerAudioSource = new GameObject("Blow").AddComponent<AudioSource>();
        task._cobWebEffects = webs;
        task._scratchCardManagers = new[] { dust };
        var controllerObject = new GameObject("Dust Progress");
        // Off until the surface and the listener are set, so the controller does not wake up
        // without its surface.
        controllerObject.SetActive(false);
        var controller = controllerObject.AddComponent<ScratchController>();
        controller._scratchCardManager = dust;
        controller.isAutoProgress = false;
        controller.onScratchComplete.AddListener(task.CheckCompletion);
        controllerObject.SetActive(true);
        task.dustScratchController = controller;
        // Webs and dust report to the same method, which lets the task weigh both whichever
        // finishes last.
        foreach (var w in webs) w.onCompletion.AddListener(task.CheckCompletion);
        return Begin(task, webs);
    }

    [Fact]
    public void AWebGoesAfterTwoSecondsOfSweepingOverTwoStrokesAndAReleaseSnapsItsBoneBackKeepingTheTime()
    {
        var web = Web(1f);
        Broom(web);
        // Taken before any sweeping, as the rest position the bone has to return to.
        var bone = web.boneTransform!.position;

        Press(At(1f));
        Run(1.2f);
        Assert.True(web.isOscillating);
        Assert.True(web.cobWebEffect!.activeSelf);
        // A little under the 1.2 seconds held is accepted, because the broom has to arrive and
        // contact comes with a physics step.
        Assert.InRange(web.touchTime, 1.1f, 1.25f);

        Release();
        Assert.False(web.isOscillating);
        Assert.False(web.cobWebEffect.activeSelf);
        Assert.Equal(bone, web.boneTransform.position);
        var kept = web.touchTime;
        Run(1f);
        // Time without contact neither adds to the sweep nor wears it down.
        Assert.Equal(kept, web.touchTime);

        Press(At(1f));
        // About 1.95 seconds in total, just short of the two needed; the next 0.15 take it to
        // about 2.1. The web then fades for a second before its sprite is switched off.
        Run(0.75f);
        Assert.False(web.isCompleted);
        Run(0.15f);
        Assert.True(web.isCompleted);
        Assert.True(web.spriteRenderer!.gameObject.activeSelf); // fading
        Run(1.05f);
        Assert.False(web.spriteRenderer.gameObject.activeSelf);
    }

    [Fact]
    public void AnAutoCompletingWebNeedsOnlyOneBriefContactAndThenCountsAlone()
    {
        var web = Web(1f, autoComplete: true);
        Broom(web);

        Press(At(1f));
        Frame(2);
        Release();
        Pointer = At(-3f);
        // The new press pulls the broom to x = -3, so whatever time the web gains from here on it
        // counts without contact.
        Press(At(-3f)); // the broom leaves the web
        Release();
        // Checked at 1.5 and then 2.1 seconds, either side of the two-second sweep.
        Run(1.5f);
        Assert.False(web.isCompleted);
        Run(0.6f);
        Assert.True(web.isCompleted);
    }

    [Fact]
    public void ThreeWebsMoveTheBarAThirdEachAndTheLastSendsTheBroomOff()
    {
        var webs = new[] { Web(-2f), Web(0.5f), Web(2.5f) };
        var task = Broom(webs);
        Assert.Equal(0f, task.broom!.transform.position.X, 3); // the broom glided to the middle
        float Bar() => _ui._progressBar!.GetProgress();

        for (var i = 0; i < webs.Length; i++)
        {
            Press(At(webs[i].transform.position.X));
            // Just over the two seconds a web needs, to finish each one in a single stroke.
            Run(2.05f);
            Release();
            Run(1.6f); // the fade, and the bar's fill
            Assert.Equal((i + 1) / 3f, Bar(), 2);
        }
        Assert.True(task.IsCompleted);
        Assert.Equal(1, _reported);
        Assert.False(task.gameObject.activeSelf);
    }

    [Fact]
    public void EachWebWobblesOnItsOwnSoOneFadingLeavesAWebStillBeingSweptWobbling()
    {
        // Two webs side by side, apart from each other, both under the broom's head.
        var early = Web(0.6f);
        // This web needs 0.5 seconds of sweeping and 1 of fading, so it is gone at 1.5. The other
        // still needs its full 2 seconds, which makes 1.7 a moment between the two.
        early.oscillationDuration = 0.5f;
        var late = Web(1.4f);
        // The webs now span x 0.3 to 0.9 and 1.1 to 1.7, with a gap between them. The broom's
        // radius of 0.5 at x = 1 covers 0.5 to 1.5 and touches both.
        foreach (var w in new[] { early, late }) w.GetComponent<CircleCollider2D>()!.radius = 0.3f;
        var task = Broom(early, late);
        task.broom!.GetComponent<CircleCollider2D>()!.radius = 0.5f;

        Press(At(1f));
        Run(1.7f); // the first has faded out, the second is still being swept
        Assert.False(early.spriteRenderer!.gameObject.activeSelf);
        Assert.True(late.isOscillating);
        // The wobble is looked up by the web itself, so ending one web's tween must leave the
        // other's running.
        Assert.True(Tweens.IsTweening(late));
    }

    [Fact]
    public void TheEngineDustWaitsForTheDustEvenWithEveryWebGoneAndEndsWhenTheDustIsDone()
    {
        var dust = MakeSurface("Dust");
        dust.transform.position = new Vector3(-3f, 3f, 0f); // out of the way of the webs
        var web = Web(1f);
        var task = Blower(dust, web);

        Press(At(1f));
        // Two seconds of sweeping and one of fading, with a small margin: the web is gone and only
        // the dust holds the task open.
        Run(3.2f);
        Release();
        Assert.False(web.spriteRenderer!.gameObject.activeSelf);
        Assert.False(task.IsCompleted);

        // Marks the whole surface as cleared without any scratching by the finger.
        dust.Fill();
        Run(1.2f); // the controller reports a second after the surface is done
        Assert.True(task.IsCompleted);
        Run(0.6f);
        Assert.Equal(1, _reported);
        Assert.False(task.gameObject.activeSelf);
    }

    [Fact]
    public void DustCleanWithWebsLeftBringsTheBlowerBackIntoViewAndTheBarGoesOnWithTheWebs()
    {
        var dust = MakeSurface("Dust");
        dust.transform.position = new Vector3(-3f, 3f, 0f);
        var webs = new[] { Web(-2f), Web(2f) };
        var task = Blower(dust, webs);
        // Gives the dust 0.7 of the bar and leaves 0.3 for the webs. With two webs each is worth
        // 0.15, hence 0.85 after the first.
        task.dustScratchController!.maxPercent = 0.7f;
        var blower = task.blower!.transform;
        // Read after the glide in, so this is the place the blower should come back to.
        var start = blower.position;
        float Bar() => _ui._progressBar!.GetProgress();

        Press(new Vector2(1060, 2380)); // let go at the bottom-right corner, away from the webs
        Run(0.1f);
        Release();
        Assert.NotEqual(start.X, blower.position.X, 2);

        dust.Fill();
        Run(1.6f); // the controller's report, then the blower's way back
        Assert.Equal(start.X, blower.position.X, 2);
        Assert.Equal(start.Y, blower.position.Y, 2);
        Assert.Equal(0.7f, Bar(), 2);

        Press(At(-2f));
        Run(2.05f);
        Release();
        Run(1.6f);
        Assert.Equal(0.85f, Bar(), 2);
        Assert.False(task.IsCompleted);
    }

    [Fact]
    public void DustFinishedUnderAHeldFingerSendsTheBlowerBackWhenThatFingerLetsGo()
    {
        var dust = MakeSurface("Dust");
        dust.transform.position = new Vector3(-3f, 3f, 0f);
        var task = Blower(dust, Web(-2f));
        var blower = task.blower!.transform;
        var start = blower.position;

        Press(new Vector2(1060, 2380));
        dust.Fill();
        Run(1.2f); // the controller reports while the finger is still down
        // The blower stays with the finger as long as it is held, even though the dust is already
        // reported done.
        Assert.NotEqual(start.X, blower.position.X, 2);
        Release();
        Run(0.4f);
        Assert.Equal(start.X, blower.position.X, 2);
        Assert.Equal(start.Y, blower.position.Y, 2);
    }

    /// <summary>Let go of near the screen's edge, the blower's picture is off the screen and the blower comes back to its
    /// start; let go of inside, it stays where the finger left it.</summary>
    [Theory]
    [InlineData(1060f, 2380f, true)]
    [InlineData(540f, 1200f, false)]
    [InlineData(300f, 700f, false)]
    public void ABlowerLetGoOfWithItsPictureOffTheScreenComesBackToItsStart(float x, float y, bool comesBack)
    {
        var dust = MakeSurface("Dust");
        dust.transform.position = new Vector3(-3f, 3f, 0f);
        var task = Blower(dust, Web(-2f));
        var blower = task.blower!.transform;
        var start = blower.position;

        // The picture hangs 1.2 units to the right of the finger and half the screen is 2.25 units
        // wide. At x = 1060 the finger is at 2.17 and the picture at 3.37, off the screen; at x =
        // 300 they are at -1 and 0.2, well inside.
        Press(new Vector2(x, y));
        Run(0.1f);
        // Recorded before the release, as the place the blower must keep when its picture is still
        // on the screen.
        var held = blower.position;
        Assert.NotEqual(start.X, held.X, 2);
        Release();
        Run(0.5f);
        var expected = comesBack ? start : held;
        Assert.Equal(expected.X, blower.position.X, 2);
        Assert.Equal(expected.Y, blower.position.Y, 2);
        Assert.False(task.IsCompleted);
    }

    [Fact]
    public void APressOnTheInterfaceLeavesTheEngineDustLockedAndTheBlowerStill()
    {
        MakeUIBlock(0, 0, 1080, 200);
        var dust = MakeSurface("Dust");
        var task = Blower(dust, Web(3f));
        var x = task.blower!.transform.position.X;

        // Lands inside the 1080 by 200 interface block set up above, so the press belongs to the
        // interface and not to the blower.
        Press(new Vector2(540, 100));
        Assert.False(dust.inputEnabled);
        Assert.Equal(x, task.blower.transform.position.X);
        Assert.False(task.blowerParticles!.activeSelf);
        Release();
        // The lock lasts only as long as that press; letting go makes the dust scratchable again.
        Assert.True(dust.inputEnabled);
    }
}
