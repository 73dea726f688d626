/*
 * Checks one automatic scraper under two tasks: dirt lumps that need a tap each, and gums that
 * follow one another after a single tap. The constructor parks the scraper to the side, Items
 * makes the lumps, and Dirt or Gum wires both into a task and loads it as the stage's sole task. A
 * test calls Scrape with an item's index and runs the clock by the scraper's own durations, then
 * looks at the items, the bar, the log and the scraper's sprite and animator.
 */
namespace Velmora.Tests;

/// <summary>The scraper that moves by itself, over dirt lumps taken one tap at a time and a chain of chewing gum.</summary>
public class TapScrapingTests : TestWorld
{
    private const float ClipLength = 1f;
    /// <summary>
    /// Much shorter than the clip, so the sound's length cannot be mistaken for the scrape's.
    /// </summary>
    private const float SoundLength = 0.3f;
    // Approach, the scrape, then the carry's wait and move.
    private const float OneScrape = Scrapper.ApproachDuration + ClipLength + Scrapper.CarryDelay + Scrapper.CarryDuration;

    private readonly UIManager _ui;
    private readonly Stage _stage;
    private readonly Scrapper _scraper;
    private readonly SpriteRenderer _scraperSprite;
    private int _reported;

    public TapScrapingTests()
    {
        MakeHub();
        _ui = MakeUI();
        _ui._progressBar!.isProgressAlligned = true;
        _stage = MakeStage("L01_S3_Door");
        _stage.Bind(MakeLevel("CityCar", new[] { "L01_S3_Door" }));
        var parent = new GameObject("Scraper");
        // Away from the items, which lie between x = -1 and 1, so reaching one takes a real move.
        parent.transform.position = new Vector3(10f, 0f, 0f);
        var body = new GameObject("Body");
        body.transform.SetParent(parent.transform, false);
        _scraperSprite = body.AddComponent<SpriteRenderer>();
        _scraperSprite.sortingOrder = 5;
        _scraper = parent.AddComponent<Scrapper>();
        _scraper.scrapperParent = parent.transform;
        _scraper.scrapperTransform = body.transform;
        _scraper._animator = body.AddComponent<Animator>();
        // Off at rest; a scrape has to switch it on and, once the item is carried away, off again.
        _scraper._animator.enabled = false;
    }

    private ScrapingItem[] Items(int count)
    {
        // One clip and one sound are shared by the items, while each has its own audio source,
        // ring, hand and bone.
        var clip = new AnimationClip { name = "ScrapeGum", length = ClipLength };
        var sound = new AudioClip { name = "scrape", samples = new float[(int)(SoundLength * 44100)], frequency = 44100 };
        return Enumerable.Range(0, count).Select(i =>
        {
            var go = new GameObject("Item" + i);
            go.transform.position = new Vector3(i - 1f, 1f, 0f);
            go.AddComponent<SpriteRenderer>().sortingOrder = 3;
            var item = go.AddComponent<ScrapingItem>();
            item.circleMark = new GameObject("Ring" + i);
            item.handHoldingObject = new GameObject("Hand" + i);
            // Just the first item starts out marked, so a mark on a later one must come from the
            // task.
            item.circleMark.SetActive(i == 0);
            item.handHoldingObject.SetActive(i == 0);
            item.animationStartingTransform = go.transform;
            item.animationClip = clip;
            item.scrappingAudioSource = go.AddComponent<AudioSource>();
            item.scrappingAudioSource.clip = sound;
            // Starts muted, so hearing it during the scrape proves that the scraper unmuted it.
            item.scrappingAudioSource.mute = true;
            item.gumBone = new GameObject("Bone" + i).transform;
            return item;
        }).ToArray();
    }

    private T Start<T>(T task) where T : Task
    {
        // Replaces the stage's whole list, so this task is loaded first and has no successor.
        _stage._tasks = new Task[] { task };
        _stage.LoadNextTask();
        Run(0.2f);
        return task;
    }

    private DirtScraping Dirt(int count)
    {
        var task = AddTask<DirtScraping>(_stage, "DirtScraping");
        task._dirts = Items(count);
        task.scraper = _scraper;
        task.onStageCompleted.AddListener(() => _reported++);
        task.progressIcon = Sprite.Solid("Icon", 8, 8, Color.white, 8f);
        // Loading comes last because the task needs its items, scraper and listener by then.
        return Start(task);
    }

    private ChewingGumScraping Gum(int count)
    {
        var task = AddTask<ChewingGumScraping>(_stage, "ChewingGumScraping");
        task._chewingGums = Items(count);
        task.scraper = _scraper;
        task.onStageCompleted.AddListener(() => _reported++);
        return Start(task);
    }

    private float Bar => _ui._progressBar!.GetProgress();

    [Fact]
    public void DirtGoesOneTapAtATimeInOrderWithTheBarAStepEachAndTheNextLumpMarked()
    {
        var dirt = Dirt(3);
        // Item 0 is due, so index 1 is refused and the scraper stays free.
        dirt.Scrape(1); // out of order
        Assert.False(dirt.isScraping);

        for (var i = 0; i < 3; i++)
        {
            dirt.Scrape(i);
            dirt.Scrape(i); // a second tap on the lump being scraped
            Assert.True(dirt.isScraping);
            Assert.False(dirt._dirts[i].circleMark!.activeSelf);
            // One full scrape plus 0.6 s for the bar to reach its step: 0.33 after the first lump,
            // 0.67 after the second.
            Run(OneScrape + 0.6f);
            Assert.False(dirt._dirts[i].gameObject.activeSelf);
            // The last lump has no successor to mark, and its full bar is read after the loop,
            // once it has had more time.
            if (i < 2)
            {
                Assert.Equal((i + 1) / 3f, Bar, 2);
                Assert.True(dirt._dirts[i + 1].circleMark!.activeSelf && dirt._dirts[i + 1].handHoldingObject!.activeSelf);
            }
        }
        Assert.True(dirt.IsCompleted);
        Assert.Equal(1, _reported);
        Assert.False(dirt.gameObject.activeSelf);
        // The bar goes on filling although the task's object is already inactive.
        Run(0.6f);
        Assert.Equal(1f, Bar, 3);
    }

    [Fact]
    public void OneTapOnTheFirstGumScrapesTheWholeChainAndLogsEachGum()
    {
        var gum = Gum(3);
        gum.Scrape(1); // before the first gum
        Assert.False(gum.isScraping);

        gum.Scrape(0);
        // One and a half scrapes put the clock in the middle of the second gum, so the tap that
        // follows falls inside the running chain.
        Run(OneScrape * 1.5f);
        gum.Scrape(1); // during the chain
        // Completes three scrapes' time in all, with 0.2 s to spare.
        Run(OneScrape * 1.5f + 0.2f);

        // The first gum is logged as a click and its followers as automatic; the number is the
        // index plus one. A tap accepted during the chain would add a name here.
        Assert.Equal(new[] { "L1_Door_Gum_Gum1Click", "L1_Door_Gum_Gum2AutoClick", "L1_Door_Gum_Gum3AutoClick" },
            Events().Where(e => e.StartsWith("L1_", StringComparison.Ordinal)));
        Assert.True(gum.IsCompleted);
        Assert.Equal(1, _reported);
        Assert.All(gum._chewingGums, g => Assert.False(g.gameObject.activeSelf));
    }

    [Fact]
    public void AScrapeGlidesInPlaysItsStateWithTheSoundThenCarriesTheItemOffToTheRight()
    {
        var dirt = Dirt(1);
        var item = dirt._dirts[0];
        // Read before the tap, since the tap raises the order at once for the approach.
        var order = _scraperSprite.sortingOrder;
        dirt.Scrape(0);
        Assert.Equal(order + Scrapper.LiftedOrder, _scraperSprite.sortingOrder);

        Run(Scrapper.ApproachDuration + 0.05f);
        Assert.Equal(item.transform.position, _scraper.scrapperParent!.position);
        Assert.True(_scraper._animator!.enabled);
        Assert.Equal(order, _scraperSprite.sortingOrder);
        Assert.False(item.scrappingAudioSource!.mute);
        // About 0.85 s into the 1 s clip, late enough for the bone to have turned.
        Run(0.8f);
        Assert.Equal(40f, item.gumBone!.eulerAngles.Z, 1);

        // Runs 0.25 s more, to about 0.1 s after the clip's end: gripped, but not yet carried off.
        Run(ClipLength - 0.8f + 0.05f); // the scrape is over: the sound stops and the item is gripped
        Assert.True(item.scrappingAudioSource.mute);
        // As a child of the scraper's body the item travels with it, so the carry moves just one
        // thing.
        Assert.Same(_scraper.scrapperTransform, item.transform.parent);

        // Ends about 0.4 s after the clip, when the wait and the move are both over.
        Run(0.3f);
        Assert.Equal(Scrapper.OffScreen, _scraper.scrapperParent.position);
        Assert.False(item.gameObject.activeSelf);
        Assert.False(_scraper._animator.enabled);
        Assert.Equal(order, _scraperSprite.sortingOrder);
    }
}
