/*
 * Checks how a sticker task takes taps, for the first car's stickers and the bus's alike. Build
 * makes the task with its stickers, rings and animator and puts it ahead of a counting task; Start
 * also loads it and lets it settle. The tests then call RemoveSticker directly instead of pressing
 * the screen, step time past the clip, and read the logged click names, the progress bar and the
 * completion count. Stage, UI and counters are fields set up by the constructor, which must run
 * MakeHub and MakeUI before a task is loaded.
 */
using BusStickers = Tandrel.Velmora.BusLevel.StickerScrapper;

namespace Velmora.Tests;

/// <summary>Stickers scraped off by their animations, one tap each in any order: the first car's and the bus's.</summary>
public class StickerScrapingTests : TestWorld
{
    private const float ClipLength = 0.6f;
    /// <summary>
    /// A name serves twice: it names the sticker object, and "Scrap" + name is the animator state
    /// its tap looks for.
    /// </summary>
    private static readonly string[] Names = { "Star", "Flame", "Logo" };

    private readonly UIManager _ui;
    private readonly Stage _stage;
    private readonly CountingTask _next;
    private int _completions;

    public StickerScrapingTests()
    {
        MakeHub();
        _ui = MakeUI();
        _ui._progressBar!.isProgressAlligned = true;
        _stage = MakeStage("L01_S5_PaintJob");
        _stage.Bind(MakeLevel("CityCar", new[] { "L01_S5_PaintJob" }));
        // Its start count shows whether, and when, the sticker task has handed over.
        _next = AddTask<CountingTask>(_stage, "Next");
    }

    /// <summary>A sticker task whose children are the stickers (tap targets) and their rings, as in a template.</summary>
    private StickerScrapingTask Build(bool bus, params string[] clips)
    {
        var go = new GameObject(bus ? "BusStickers" : "Stickers");
        go.transform.SetParent(_stage.transform, false);
        // Inactive while it is put together, so that in Unity's order of events the task does not
        // wake before its animator and parent object are set.
        go.SetActive(false);
        foreach (var n in Names)
        {
            var sticker = new GameObject(n);
            sticker.transform.SetParent(go.transform, false);
            sticker.AddComponent<SpriteRenderer>().sortingOrder = 3;
            sticker.AddComponent<TapOnCollider>();
            var ring = new GameObject(n + " Ring");
            ring.transform.SetParent(go.transform, false);
            ring.AddComponent<ZRotation>();
        }
        var controller = new AnimatorController { name = "Stickers" };
        controller.AddState("Idle");
        // The caller chooses the clips, so a test can leave one out or misspell it; the stickers
        // themselves come from Names.
        foreach (var clip in clips) controller.AddState(clip, new AnimationClip { name = clip, length = ClipLength });
        var animator = new GameObject("Animator").AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        StickerScrapingTask task = bus ? go.AddComponent<BusStickers>() : go.AddComponent<StickerScrapper>();
        task.stickerAnimator = animator;
        task.parentObject = new GameObject("Car");
        task.progressIcon = Sprite.Solid("Icon", 8, 8, Color.white, 8f);
        task.onCompletion.AddListener(() => _completions++);
        // Goes in front of the counting task, which was added first, so LoadNextTask starts the
        // stickers and the counting task waits for their hand-over.
        _stage._tasks = _stage._tasks.Prepend(task).ToArray();
        return task;
    }

    private StickerScrapingTask Start(bool bus, params string[] clips)
    {
        var task = Build(bus, clips);
        _stage.LoadNextTask();
        Run(0.2f);
        return task;
    }

    /// <summary>
    /// Looks among the task's direct children, so it must be called while the sticker still exists;
    /// the tests that check a sticker after its scrape keep the reference from before.
    /// </summary>
    private static GameObject Sticker(StickerScrapingTask task, string name) => task.transform.Find(name)!.gameObject;

    private static string[] Taps() => Events().Where(e => e.Contains("Click", StringComparison.Ordinal)).ToArray();

    [Theory]
    [InlineData(false, "L1_PaintJob_Stickers_Click")]
    [InlineData(true, "L3_Side_Sticker_StickerClick")]
    public void StickersGoInAnyOrderEachCountedOnceWithTheBarFullAtTheLast(bool bus, string prefix)
    {
        var task = Start(bus, "ScrapStar", "ScrapFlame", "ScrapLogo");
        Assert.Equal(3, task.stickersTransforms.Count);
        Run(0.1f);
        Assert.All(task.stickersCirclers, r => Assert.True(r.activeSelf));

        // The order differs from Names and from the clips, so the number in the event must come
        // from the count of taps: Logo, last in Names, is logged with 1.
        foreach (var (name, i) in new[] { "Logo", "Star", "Flame" }.Select((n, i) => (n, i)))
        {
            var sticker = Sticker(task, name);
            task.RemoveSticker(sticker);
            // Build gave the sticker order 3; the new order and the animator's state are both in
            // place before another frame runs.
            Assert.Equal(StickerScrapingTask.ScrapingOrder, sticker.GetComponent<SpriteRenderer>()!.sortingOrder);
            Assert.Equal("Scrap" + name, task.stickerAnimator!.currentStateName);
            task.RemoveSticker(sticker); // again, while it is scraped
            Run(ClipLength + 0.05f);
            Assert.True(sticker.IsDestroyed || !sticker.activeSelf);
            // Gives the bar time to move to its new share, 0.33 after the first sticker, then 0.67
            // and 1.
            Run(0.5f);
            Assert.Equal((i + 1) / 3f, _ui._progressBar!.GetProgress(), 2);
        }

        // Three names for six calls: the repeated tap on each sticker added none.
        Assert.Equal(new[] { prefix + "1", prefix + "2", prefix + "3" }, Taps());
        Assert.Equal(1, _completions);
    }

    [Fact]
    public void StickersTappedBeforeTheirTaskHasStartedOrAfterItEndedStayOnTheCar()
    {
        var task = Build(false, "ScrapStar", "ScrapFlame", "ScrapLogo");
        task.GetStickersInfo(); // as the template's set-up does
        Assert.Equal(3, task.stickersTransforms.Count);
        Assert.All(task.stickersCirclers, r => Assert.False(r.activeSelf));
        // The stage has not loaded this task yet, so the tap is refused, and Star must still be
        // there to be counted in the loop below.
        task.RemoveSticker(Sticker(task, "Star")); // an earlier task of the stage is still running
        Assert.Empty(Taps());

        _stage.LoadNextTask();
        Run(0.2f);
        foreach (var n in Names)
        {
            task.RemoveSticker(Sticker(task, n));
            Run(ClipLength + 0.05f);
        }
        Assert.Equal(3, Taps().Length);
        Assert.Equal(1, _completions);
    }

    [Fact]
    public void AStickerTakesItsTapAsSoonAsTheRingsShowEvenBeforeTheFirstViewHasSettled()
    {
        var task = Build(false, "ScrapStar", "ScrapFlame", "ScrapLogo");
        // With a camera view to settle on first, the task shows its rings before it counts as
        // started, which is the gap this test needs.
        task._cameraViews = new[] { MakeView(_stage.transform, new Vector3(0, 0, -10), 5f, new Vector3(0, 0, -10), 5f) };
        _stage.LoadNextTask();
        Run(0.15f);
        task.RemoveSticker(Sticker(task, "Star")); // no ring shows yet
        Assert.Empty(Taps());

        // Together with the 0.15 s above this ends 0.05 s after HintDelay, just late enough for
        // the rings.
        Run(StickerScrapingTask.HintDelay - 0.1f);
        Assert.All(task.stickersCirclers, r => Assert.True(r.activeSelf));
        Assert.False(task.IsStarted);
        task.RemoveSticker(Sticker(task, "Star"));
        Assert.Equal(new[] { "L1_PaintJob_Stickers_Click1" }, Taps());
    }

    [Fact]
    public void ATapOnAnotherStickerDuringAScrapeIsNeitherCountedNorLogged()
    {
        var task = Start(false, "ScrapStar", "ScrapFlame", "ScrapLogo");
        task.RemoveSticker(Sticker(task, "Star"));
        // Half of the 0.6 s clip, so Star is still being scraped when Flame is tapped.
        Run(ClipLength * 0.5f);
        task.RemoveSticker(Sticker(task, "Flame"));

        Assert.Single(Taps());
        // Star has already left the list in mid-scrape; Flame and Logo remain.
        Assert.Equal(2, task.stickersTransforms.Count);
        // Now 0.9 s after Star's tap, well past its clip, so a tap on Flame that had merely been
        // queued would show here.
        Run(ClipLength);
        Assert.True(Sticker(task, "Flame").activeSelf);
    }

    [Fact]
    public void AStickerWithoutItsClipGoesAtOnceWithAWarning()
    {
        var task = Start(false, "ScrapStar", "Scrap Flame", "ScrapLogo"); // "Scrap" + name exactly, no separator
        var flame = Sticker(task, "Flame");
        task.RemoveSticker(flame);
        // Two frames are far shorter than a clip, so the sticker cannot have waited for one.
        Frame(2);
        Assert.False(task.performing);
        Assert.True(flame.IsDestroyed || !flame.activeSelf);
        Assert.Contains(Warnings(), w => w.Contains("'ScrapFlame'"));
    }

    [Fact]
    public void StageCompletedHandsOverOneAndAHalfSecondsLater()
    {
        var task = Start(false, "ScrapStar");
        task.StageCompleted();
        // Stops just short of the 1.5 s; the next 0.1 s carries the clock to 1.55 s and over the
        // limit.
        Run(1.45f);
        Assert.Equal(0, _next.Starts);
        Run(0.1f);
        Assert.Equal(1, _next.Starts);
        Assert.False(task.gameObject.activeSelf);
    }
}
