using Vector4 = System.Numerics.Vector4;

namespace Engine.Tweening;

/// <summary>Something with a tint that tweens can fade and colour (sprites, UI images, texts).</summary>
public interface IColorTweenable
{
    Color color { get; set; }
}

/// <summary>Something with an overall opacity (a canvas group).</summary>
public interface IAlphaTweenable
{
    float alpha { get; set; }
}

/// <summary>Something with a fill fraction 0..1 (a filled UI image).</summary>
public interface IFillTweenable
{
    float fillAmount { get; set; }
}

/// <summary>Something placed by an anchored position (a UI rectangle).</summary>
public interface IAnchoredTweenable
{
    Vector2 anchoredPosition { get; set; }
}

/// <summary>
/// Tweens of colours, opacity, fill and anchored positions. When the target is a component, killing its scene object
/// kills these tweens too, and destroying the component kills them.
/// </summary>
public static class TweenableExtensions
{
    /// <summary>Alpha of the tint to <paramref name="to"/>; the colour channels are left alone.</summary>
    public static Tween TweenFade(this IColorTweenable target, float to, float duration) =>
        TweenFactory.Value(target, TweenProp.ColorAlpha, new Vector4(to, 0f, 0f, 0f), duration, "TweenFade");

    /// <summary>The whole tint (alpha included) to <paramref name="to"/>.</summary>
    public static Tween TweenColor(this IColorTweenable target, Color to, float duration) =>
        TweenFactory.Value(target, TweenProp.Color, new Vector4(to.r, to.g, to.b, to.a), duration, "TweenColor");

    /// <summary>Opacity of the group to <paramref name="to"/>.</summary>
    public static Tween TweenFade(this IAlphaTweenable target, float to, float duration) =>
        TweenFactory.Value(target, TweenProp.GroupAlpha, new Vector4(to, 0f, 0f, 0f), duration, "TweenFade");

    /// <summary>Fill fraction to <paramref name="to"/>.</summary>
    public static Tween TweenFillAmount(this IFillTweenable target, float to, float duration) =>
        TweenFactory.Value(target, TweenProp.FillAmount, new Vector4(to, 0f, 0f, 0f), duration, "TweenFillAmount");

    /// <summary>Anchored position to <paramref name="to"/>.</summary>
    public static Tween TweenAnchorPos(this IAnchoredTweenable target, Vector2 to, float duration) =>
        TweenFactory.Value(target, TweenProp.AnchoredPosition, new Vector4(to.X, to.Y, 0f, 0f), duration, "TweenAnchorPos");

    /// <summary>Shakes the anchored position by up to <paramref name="strength"/> on both axes; see <see cref="TransformTweens.TweenShakePosition(Transform, float, Vector3, int, float, bool)"/>.</summary>
    public static Tween TweenShakeAnchorPos(this IAnchoredTweenable target, float duration, float strength = 100f, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        TweenShakeAnchorPos(target, duration, new Vector2(strength, strength), vibrato, randomness, fadeOut);

    public static Tween TweenShakeAnchorPos(this IAnchoredTweenable target, float duration, Vector2 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        TweenFactory.Shake(target, TweenProp.AnchoredPosition, duration, new Vector3(strength, 0f), vibrato, randomness, fadeOut, "TweenShakeAnchorPos");
}
