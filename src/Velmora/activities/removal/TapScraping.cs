/// <summary>
/// Dirt lumps scraped one tap at a time, strictly in their order: each tap (bound in the template to
/// <see cref="Scrape"/> with the item's index) sends the scraper to the next lump, the progress bar moves a step and
/// the following lump is marked. After the last, <see cref="Complete"/>.
/// </summary>
[EndsThroughCall(nameof(Scrape))]
[HandsOverThrough(nameof(onStageCompleted))]
public sealed class DirtScraping : Task
{
    public ScrapingItem[] _dirts = Array.Empty<ScrapingItem>();
    public Scrapper? scraper;
    [Transient] public int currentScrapeID;
    [Transient] public bool isScraping;
    public GameEvent onStageStarted = new();
    public GameEvent onStageCompleted = new();

    public override void StartTask(Stage stage)
    {
        base.StartTask(stage);
        onStageStarted.Invoke();
    }

    public void Scrape(int id)
    {
        var items = _dirts ?? Array.Empty<ScrapingItem>();
        if (!TapScraping.Accepts(this, id, items.Length, isScraping, currentScrapeID, scraper)) return;
        isScraping = true;
        scraper!.Scrap(items[id], () =>
        {
            isScraping = false;
            if (id + 1 >= items.Length)
            {
                Complete();
                return;
            }
            currentScrapeID++;
            TapScraping.SetProgress((float)currentScrapeID / items.Length);
            var next = items[currentScrapeID];
            if (!next) return;
            Extensions.SetActiveAdvanced(next.circleMark, true);
            Extensions.SetActiveAdvanced(next.handHoldingObject, true);
        });
    }

    public void Complete()
    {
        if (isCompleted) return;
        isCompleted = true;
        TapScraping.SetProgress(1f);
        onStageCompleted.Invoke();
        gameObject.SetActive(false);
    }
}

/// <summary>
/// Chewing gum on the door: one tap on the first gum scrapes every gum in turn, the scraper going from one to the
/// next by itself; taps during the chain do nothing. After the last, <see cref="Complete"/>.
/// </summary>
[EndsThroughCall(nameof(Scrape))]
[HandsOverThrough(nameof(onStageCompleted))]
public sealed class ChewingGumScraping : Task
{
    public const string GumEventPrefix = "L1_Door_Gum_Gum";

    public ScrapingItem[] _chewingGums = Array.Empty<ScrapingItem>();
    public Scrapper? scraper;
    public GameEvent onStageStarted = new();
    public GameEvent onStageCompleted = new();
    [Transient] public int currentScrapeID;
    [Transient] public bool isScraping;

    public override void StartTask(Stage stage)
    {
        base.StartTask(stage);
        onStageStarted.Invoke();
    }

    public void Scrape(int id)
    {
        var gums = _chewingGums ?? Array.Empty<ScrapingItem>();
        if (!TapScraping.Accepts(this, id, gums.Length, isScraping, currentScrapeID, scraper)) return;
        isScraping = true;
        LogStartEvent(GumEventPrefix + (currentScrapeID + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)
            + (currentScrapeID == 0 ? "Click" : "AutoClick"));
        scraper!.Scrap(gums[id], () =>
        {
            isScraping = false;
            if (id + 1 >= gums.Length)
            {
                Complete();
                return;
            }
            currentScrapeID++;
            Scrape(currentScrapeID);
        });
    }

    public void Complete()
    {
        if (isCompleted) return;
        isCompleted = true;
        onStageCompleted.Invoke();
        gameObject.SetActive(false);
    }
}

/// <summary>What the two tap-scraping tasks share.</summary>
internal static class TapScraping
{
    /// <summary>A tap counts only on the next item in order, while the task runs and no scrape does.</summary>
    public static bool Accepts(Task task, int id, int count, bool scraping, int next, Scrapper? scraper)
    {
        if (!task.IsStarted || task.IsCompleted || id < 0 || id >= count || scraping || id != next) return false;
        if (scraper) return true;
        Log.Warning($"{task.name}: no scraper; the tap is ignored.");
        return false;
    }

    public static void SetProgress(float fraction)
    {
        var ui = UIManager.Instance;
        if (ui && ui._progressBar) ui._progressBar.UpdateProgress(fraction);
    }
}
