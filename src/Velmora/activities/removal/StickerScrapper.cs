using System.Globalization;

/// <summary>
/// Stickers taken off by pre-made scrape animations: the player taps a sticker (its <see cref="TapOnCollider"/> is
/// bound to <see cref="RemoveSticker"/>), the animator plays "Scrap" + the sticker's name, the animation's events
/// call the scrape sound, and when the clip has run the sticker is gone. One sticker at a time, in any order; the
/// spinning rings come back after each. After the last, <see cref="onCompletion"/>; the template then calls
/// <see cref="StageCompleted"/>, which hands over 1.5 s later. Members say how a tap is named and counted.
/// </summary>
[EndsThroughCall(nameof(RemoveSticker))]
[HandsOverThrough(nameof(onCompletion))]
public abstract class StickerScrapingTask : Task
{
    public const float HintDelay = 0.25f;
    public const float HandOverDelay = 1.5f;
    public const string StatePrefix = "Scrap";
    /// <summary>A sticker being scraped is drawn above the car and its neighbours.</summary>
    public const int ScrapingOrder = 10;

    public List<GameObject> stickersCirclers = new();
    public List<Transform> stickersTransforms = new();
    public Animator? stickerAnimator;
    public GameEvent onStart = new();
    public GameEvent onCompletion = new();
    public AudioClip[] stickerSounds = Array.Empty<AudioClip>();
    [Transient] public AudioSource? audioSource;
    [Transient] public bool performing;
    [Transient] public int total;
    /// <summary>The rings are up: the stickers take taps from then on, even before the first view has settled.</summary>
    [Transient] public bool takesTaps;

    private readonly Random _random = new();

    /// <summary>The start event of an accepted tap; counts the sticker as the member does.</summary>
    protected abstract string CountTap();

    /// <summary>Runs when a sticker's scrape has ended, before the rings or the completion.</summary>
    protected virtual void OnStickerGone() { }

    protected override void Awake()
    {
        if (stickersCirclers.Count == 0 && stickersTransforms.Count == 0) GetStickersInfo();
    }

    public override void StartTask(Stage stage)
    {
        base.StartTask(stage);
        total = stickersTransforms.Count;
        audioSource = GetComponent<AudioSource>();
        takesTaps = false;
        Tweens.DelayedCall(HintDelay, () =>
        {
            if (!this) return;
            DisplayHints(true);
            // A tap on a sticker the rings point at counts at once, whether or not the first view has settled.
            takesTaps = true;
        });
        onStart.Invoke();
    }

    public void RemoveSticker(GameObject sticker)
    {
        // The stickers sit on the car before their task and after it: only the running task takes their taps, from
        // its first view or its rings, whichever comes first.
        if ((!isStarted && !takesTaps) || isCompleted) return;
        if (!sticker || performing || !stickersTransforms.Contains(sticker.transform)) return;
        LogStartEvent(CountTap());
        performing = true;
        stickersTransforms.Remove(sticker.transform);
        var sprite = sticker.GetComponent<SpriteRenderer>();
        if (sprite) sprite.sortingOrder = ScrapingOrder;
        var state = StatePrefix + sticker.name;
        if (stickerAnimator) stickerAnimator.Play(state);
        var ui = UIManager.Instance;
        if (ui && ui._progressBar && total > 0) ui._progressBar.UpdateProgress((float)(total - stickersTransforms.Count) / total);
        Tweens.DelayedCall(ScrapeLength(state), () =>
        {
            if (!this) return;
            performing = false;
            if (sticker)
            {
                sticker.SetActive(false);
                Destroy(sticker);
            }
            OnStickerGone();
            if (stickersTransforms.Count > 0) DisplayHints(true);
            else
            {
                isCompleted = true;
                onCompletion.Invoke();
            }
        });
    }

    private float ScrapeLength(string state)
    {
        var controller = stickerAnimator ? stickerAnimator.runtimeAnimatorController : null;
        if (controller is null)
        {
            Log.Warning($"{name}: the sticker animator has no controller; '{state}' takes no time.");
            return 0f;
        }
        foreach (var clip in controller.animationClips)
            if (clip.name == state) return clip.length;
        Log.Warning($"{name}: no clip '{state}' on the sticker animator; it takes no time.");
        return 0f;
    }

    /// <summary>A scrape sound, unless one is still playing (called by the scrape animations' events).</summary>
    protected void PlayScrape()
    {
        if (!audioSource || audioSource.isPlaying || stickerSounds.Length == 0) return;
        var clip = stickerSounds[_random.Next(stickerSounds.Length)];
        if (clip is not null) audioSource.PlayOneShot(clip);
    }

    public void DisplayHints(bool display)
    {
        foreach (var ring in stickersCirclers)
            if (ring) ring.SetActive(display);
    }

    /// <summary>Fills the rings (hidden) and the stickers from the task's children, in hierarchy order.</summary>
    public void GetStickersInfo()
    {
        stickersCirclers.Clear();
        stickersTransforms.Clear();
        foreach (var spinner in GetComponentsInChildren<ZRotation>(includeInactive: true))
        {
            stickersCirclers.Add(spinner.gameObject);
            spinner.gameObject.SetActive(false);
        }
        foreach (var tap in GetComponentsInChildren<TapOnCollider>(includeInactive: true)) stickersTransforms.Add(tap.transform);
    }

    [HandOverCall]
    public void StageCompleted() =>
        Tweens.DelayedCall(HandOverDelay, () =>
        {
            var stage = _stage;
            if (stage) stage.LoadNextTask();
            else Log.Warning($"{name}: no stage to hand over to.");
            if (this) gameObject.SetActive(false);
        });
}

/// <summary>The first vehicle's stickers, scraped off in the paint shop.</summary>
public sealed class StickerScrapper : StickerScrapingTask
{
    public const string TapEventPrefix = "L1_PaintJob_Stickers_Click";

    [Transient] public int currentSticker;

    protected override string CountTap() =>
        TapEventPrefix + (++currentSticker).ToString(CultureInfo.InvariantCulture);

    public void PlaySound() => PlayScrape();
}

/// <summary>
/// Beside the sticker animator, when the stickers are not under the task's own object: the scrape animations'
/// sound events land here and go on to the task through <see cref="onPlaySound"/>.
/// </summary>
public sealed class StickerSoundRelay : Component
{
    public GameEvent onPlaySound = new();

    public void PlaySound() => onPlaySound.Invoke();

    public void PlayScrapSound() => onPlaySound.Invoke();
}
