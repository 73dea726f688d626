using System.Collections;

/// <summary>
/// A slide show on two overlapping sprite renderers: each next sprite fades in on the second renderer (drawn above)
/// over the one the first shows, then takes the first renderer's place; after the last, <see cref="finalSprite"/>
/// fades in on the first renderer. It begins by itself half a second (game time) after the component first runs;
/// <see cref="RestartAnimation"/> begins it again from the first sprite. Fades run on the game clock.
/// </summary>
public sealed class SpriteFadeAnimation : Component
{
    /// <summary>Game seconds between the first run and the show's beginning.</summary>
    public const float StartDelay = 0.5f;
    public const string LastSpriteMessage = "Last sprite in the list has been reached!";

    public SpriteRenderer? spriteRenderer1;
    public SpriteRenderer? spriteRenderer2;
    public List<Sprite?> spriteList = new();
    public Sprite? finalSprite;
    /// <summary>Game seconds of every fade.</summary>
    public float fadeDuration = 1f;
    /// <summary>Index of the sprite the first renderer shows.</summary>
    [Transient] public int currentIndex;
    /// <summary>A fade of the second renderer is running.</summary>
    [Transient] public bool isFading;

    protected override void Start() => Invoke(nameof(StartFadeIn), StartDelay);

    public void StartFadeIn() => Begin();

    /// <summary>Stops the running show (and any fade in it) and begins again from the first sprite.</summary>
    public void RestartAnimation()
    {
        StopAllCoroutines();
        isFading = false;
        currentIndex = 0;
        Begin();
    }

    private void Begin()
    {
        if (spriteList is null || spriteList.Count == 0 || !spriteRenderer1 || !spriteRenderer2) return;
        Show(spriteRenderer1, spriteList[0], 1f);
        if (spriteList.Count < 2) return;
        Show(spriteRenderer2, spriteList[1], 0f);
        StartCoroutine(FadeSequence());
    }

    private IEnumerator FadeSequence()
    {
        while (currentIndex < spriteList.Count - 1)
        {
            if (isFading)
            {
                yield return null;
                continue;
            }
            isFading = true;
            yield return FadeIn(spriteRenderer2!);
            currentIndex++;
            if (currentIndex + 1 < spriteList.Count)
            {
                Show(spriteRenderer1!, spriteRenderer2!.sprite, 1f);
                Show(spriteRenderer2!, spriteList[currentIndex + 1], 0f);
            }
            else
            {
                OnLastSpriteReached();
            }
            isFading = false;
            yield return null;
        }
    }

    private IEnumerator FadeIn(SpriteRenderer renderer)
    {
        var elapsed = 0f;
        while (elapsed < fadeDuration)
        {
            elapsed += Time.deltaTime;
            SetAlpha(renderer, MathX.Clamp01(elapsed / fadeDuration));
            yield return null;
        }
        SetAlpha(renderer, 1f);
    }

    private void OnLastSpriteReached()
    {
        Log.Info(LastSpriteMessage);
        Show(spriteRenderer1!, finalSprite, 0f);
        StartCoroutine(FadeInBothSimultaneously());
    }

    private IEnumerator FadeInBothSimultaneously() => FadeIn(spriteRenderer1!);

    private static void Show(SpriteRenderer renderer, Sprite? sprite, float alpha)
    {
        renderer.sprite = sprite;
        renderer.color = new Color(1f, 1f, 1f, alpha);
    }

    private static void SetAlpha(SpriteRenderer renderer, float alpha)
    {
        var c = renderer.color;
        renderer.color = new Color(c.r, c.g, c.b, alpha);
    }
}
