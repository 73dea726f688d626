/// <summary>
/// Shortcuts for the game's recurring small animations. Each one activates its target's object first (except
/// <see cref="SetActiveAdvanced"/> and <see cref="CopyTo"/>), starts one tween and, where it takes a callback, calls
/// it when the tween completes. Tweens run on the game clock unless said otherwise.
/// The full-screen image fades name the screen: <c>FadeOut</c> turns it black, <c>FadeIn</c> clears it. The sprite
/// fades name the sprite: <c>FadeOut</c> makes it vanish, <c>FadeIn</c> makes it appear.
/// </summary>
public static class Extensions
{
    public const float PopInDuration = 0.5f;
    public const float PopOutDuration = 0.25f;

    /// <summary>Sets the object's activity when the object exists.</summary>
    public static void SetActiveAdvanced(GameObject? obj, bool active)
    {
        if (obj) obj.SetActive(active);
    }

    /// <summary>Clears the screen: black at full alpha, held for <paramref name="delay"/>, then to transparent.</summary>
    public static void FadeIn(Image fadeImage, Action? onComplete, float duration, float delay)
    {
        if (!Usable(fadeImage, "FadeIn")) return;
        fadeImage.gameObject.SetActive(true);
        fadeImage.color = new Color(0f, 0f, 0f, 1f);
        fadeImage.TweenFade(0f, duration).SetEase(Ease.Linear).SetDelay(delay).OnComplete(onComplete);
    }

    /// <summary>Turns the screen black: from transparent black to full alpha.</summary>
    public static void FadeOut(Image fadeImage, Action? onComplete, float duration)
    {
        if (!Usable(fadeImage, "FadeOut")) return;
        fadeImage.gameObject.SetActive(true);
        fadeImage.color = new Color(0f, 0f, 0f, 0f);
        fadeImage.TweenFade(1f, duration).SetEase(Ease.Linear).OnComplete(onComplete);
    }

    public static void PopIn(Transform popImage, Action? onComplete)
    {
        if (!Usable(popImage, "PopIn")) return;
        popImage.gameObject.SetActive(true);
        popImage.TweenScale(Vector3.One, PopInDuration).SetEase(Ease.OutBack).OnComplete(onComplete);
    }

    /// <summary>Pop-in to a scale of <paramref name="decreaseValue"/> on every axis.</summary>
    public static void PopInTask(Transform popImage, Action? onComplete, float decreaseValue)
    {
        if (!Usable(popImage, "PopInTask")) return;
        popImage.gameObject.SetActive(true);
        popImage.TweenScale(Vector3.One * decreaseValue, PopInDuration).SetEase(Ease.OutBack).OnComplete(onComplete);
    }

    /// <summary>Shrinks to nothing; runs in unscaled time, so it completes while the game is paused.</summary>
    public static void PopOut(Transform popImage, Action? onComplete)
    {
        if (!Usable(popImage, "PopOut")) return;
        popImage.gameObject.SetActive(true);
        popImage.TweenScale(Vector3.Zero, PopOutDuration).SetEase(Ease.InBack).SetUnscaled().OnComplete(onComplete);
    }

    public static void PopOut(RectTransform popImage, Action? onComplete)
    {
        if (!Usable(popImage, "PopOut")) return;
        PopOut(popImage.transform, onComplete);
    }

    /// <summary>Endless pulse between the current scale and 1.1 times it.</summary>
    public static void PoppingLoop(Transform popImage)
    {
        if (!Usable(popImage, "PoppingLoop")) return;
        popImage.gameObject.SetActive(true);
        var s = popImage.localScale;
        popImage.TweenScale(s * 1.1f, 0.5f).SetEase(Ease.InBack).SetLoops(-1, LoopType.Yoyo);
    }

    /// <summary><paramref name="loopCount"/> one-way passes between the current scale and 1.1 times it.</summary>
    public static void Popping(Transform popImage, int loopCount)
    {
        if (!Usable(popImage, "Popping")) return;
        popImage.gameObject.SetActive(true);
        var s = popImage.localScale;
        popImage.TweenScale(s * 1.1f, 0.25f).SetEase(Ease.InCubic).SetLoops(loopCount, LoopType.Yoyo);
    }

    /// <summary>Jumps to 1.2 times the current scale and settles to 1 over a second.</summary>
    public static void UnPopScale(Transform popImage)
    {
        if (!Usable(popImage, "UnPopScale")) return;
        popImage.gameObject.SetActive(true);
        popImage.localScale *= 1.2f;
        popImage.TweenScale(Vector3.One, 1f).SetEase(Ease.InCubic);
    }

    /// <summary>Slides into place from 3 units to the left.</summary>
    public static void PlaceOnPosition(Transform placeImage)
    {
        if (!Usable(placeImage, "PlaceOnPosition")) return;
        placeImage.gameObject.SetActive(true);
        var p = placeImage.localPosition;
        placeImage.localPosition = p - new Vector3(3f, 0f, 0f);
        placeImage.TweenLocalMove(p, 0.5f).SetEase(Ease.OutQuad);
    }

    /// <summary>Copies one rectangle's layout onto another.</summary>
    public static void CopyTo(RectTransform? source, RectTransform? target)
    {
        if (!source || !target)
        {
            Log.Warning($"CopyTo: the {(!source ? "source" : "target")} rectangle is missing; nothing copied.");
            return;
        }
        target.anchorMin = source.anchorMin;
        target.anchorMax = source.anchorMax;
        target.anchoredPosition = source.anchoredPosition;
        target.sizeDelta = source.sizeDelta;
        target.pivot = source.pivot;
        target.transform.localScale = source.transform.localScale;
        target.transform.localRotation = source.transform.localRotation;
    }

    /// <summary>Makes a sprite vanish: white at full alpha to transparent.</summary>
    public static void FadeOut(SpriteRenderer fadeImage, Action? onComplete, float duration)
    {
        if (!Usable(fadeImage, "FadeOut")) return;
        fadeImage.gameObject.SetActive(true);
        fadeImage.color = new Color(1f, 1f, 1f, 1f);
        fadeImage.TweenFade(0f, duration).SetEase(Ease.Linear).OnComplete(onComplete);
    }

    /// <summary>Makes a sprite appear: transparent white to full alpha.</summary>
    public static void FadeIn(SpriteRenderer fadeImage, Action? onComplete, float duration)
    {
        if (!Usable(fadeImage, "FadeIn")) return;
        fadeImage.gameObject.SetActive(true);
        fadeImage.color = new Color(1f, 1f, 1f, 0f);
        fadeImage.TweenFade(1f, duration).SetEase(Ease.Linear).OnComplete(onComplete);
    }

    // A missing target is a wiring fault of the scene: say which shortcut met it instead of throwing.
    private static bool Usable(EngineObject? target, string what)
    {
        if (target) return true;
        Log.Warning($"Extensions.{what}: the target is missing; nothing animated.");
        return false;
    }
}
