using System.Collections;

/// <summary>
/// The data of one item the scraper takes off: its tap ring and hint hand, where the scrape starts, the scrape
/// animation (its name is the scraper's animator state, its length the scrape's), the scrape sound and a bone of the
/// item (the gum's) that turns while it is scraped.
/// </summary>
public sealed class ScrapingItem : Component
{
    public GameObject? circleMark;
    public GameObject? handHoldingObject;
    public Transform? animationStartingTransform;
    public AnimationClip? animationClip;
    public AudioSource? scrappingAudioSource;
    public Transform? gumBone;

    public float ScrapeLength => animationClip is not null ? animationClip.length : 0f;
}

/// <summary>
/// The scraper that moves by itself: <see cref="Scrap"/> glides it to an item, plays that item's scrape with a
/// repeating scrape sound, then grips the item and carries it off the screen to the right, where the scraper waits
/// for the next item. The callers run one scrape at a time.
/// </summary>
public sealed class Scrapper : Component
{
    public const float ApproachDuration = 0.5f;
    public const float GumTurnDelay = 0.25f;
    public const float GumTurnDuration = 0.5f;
    public const float CarryDelay = 0.15f;
    public const float CarryDuration = 0.1f;
    /// <summary>Pause after each scrape sound before the next.</summary>
    public const float SoundGap = 0.25f;
    /// <summary>Raised while the scraper passes over the vehicle, so it is drawn above what it scrapes.</summary>
    public const int LiftedOrder = 2;
    public static readonly Vector3 GumTurn = new(0f, 0f, 40f);
    public static readonly Vector3 OffScreen = new(10f, 0f, 0f);

    public Transform? scrapperParent;
    public Transform? scrapperTransform;
    public Animator? _animator;
    [Transient] public SpriteRenderer? _spriteRenderer;
    [Transient] public ScrapingItem? _scrapingItem;
    private Routine? _soundLoop;

    /// <summary>Scrapes <paramref name="item"/>; <paramref name="action"/> runs once the item has been carried off.</summary>
    public void Scrap(ScrapingItem item, Action? action)
    {
        if (!item || !scrapperParent || !scrapperTransform)
        {
            Log.Warning($"{name}: nothing to scrape with (item, scraper parent or body missing); the item is skipped.");
            if (item) item.gameObject.SetActive(false);
            action?.Invoke();
            return;
        }
        _scrapingItem = item;
        _spriteRenderer = scrapperTransform.GetComponentInChildren<SpriteRenderer>();
        Extensions.SetActiveAdvanced(item.circleMark, false);
        Extensions.SetActiveAdvanced(item.handHoldingObject, false);
        Lift(+LiftedOrder);
        scrapperTransform.localRotation = Quaternion.Identity;
        var start = item.animationStartingTransform ? item.animationStartingTransform.position : item.transform.position;
        scrapperParent.TweenMove(start, ApproachDuration).SetEase(Ease.Linear).OnComplete(() => Scrape(item, action));
    }

    private void Scrape(ScrapingItem item, Action? action)
    {
        if (!this || !item) return;
        scrapperTransform!.localRotation = Quaternion.Identity;
        if (_animator)
        {
            _animator.enabled = true;
            if (item.animationClip is not null) _animator.Play(item.animationClip.name);
        }
        Lift(-LiftedOrder);
        _soundLoop = StartCoroutine(SoundLoop(item));
        Tweens.DelayedCall(GumTurnDelay, () =>
        {
            if (item && item.gumBone) item.gumBone.TweenRotate(GumTurn, GumTurnDuration);
        });
        Tweens.DelayedCall(item.ScrapeLength, () => CarryOff(item, action));
    }

    private void CarryOff(ScrapingItem item, Action? action)
    {
        if (!this || !item) return;
        if (_soundLoop is not null)
        {
            StopCoroutine(_soundLoop);
            _soundLoop = null;
        }
        if (item.scrappingAudioSource) item.scrappingAudioSource.mute = true;
        item.transform.SetParent(scrapperTransform, true);
        var itemSprite = item.GetComponentInChildren<SpriteRenderer>();
        if (itemSprite) itemSprite.sortingOrder += LiftedOrder;
        Lift(+LiftedOrder);
        scrapperParent!.TweenMove(OffScreen, CarryDuration).SetDelay(CarryDelay).OnComplete(() =>
        {
            if (_animator) _animator.enabled = false;
            scrapperTransform!.localRotation = Quaternion.Identity;
            scrapperTransform.localPosition = Vector3.Zero;
            item.gameObject.SetActive(false);
            Lift(-LiftedOrder);
            _scrapingItem = null;
            action?.Invoke();
        });
    }

    private void Lift(int by)
    {
        if (_spriteRenderer) _spriteRenderer.sortingOrder += by;
    }

    /// <summary>The scrape sound, again and again with a short gap, for as long as the scrape lasts.</summary>
    private IEnumerator SoundLoop(ScrapingItem item)
    {
        var source = item.scrappingAudioSource;
        if (!source) yield break;
        var start = Time.time;
        source.mute = false;
        var gap = new WaitForSeconds((source.clip is not null ? source.clip.length : 0f) + SoundGap);
        while (Time.time - start < item.ScrapeLength)
        {
            if (source.clip is not null) source.PlayOneShot(source.clip);
            yield return gap;
        }
        source.mute = true;
    }
}
