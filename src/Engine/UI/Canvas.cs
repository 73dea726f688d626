using Engine.Tweening;

namespace Engine.UI;

/// <summary>
/// The root of an interface tree drawn over the game in screen space. Root canvases draw in
/// <see cref="sortingOrder"/> (higher on top; equal orders in the order they were enabled), and within a
/// canvas objects draw in hierarchy order, later siblings on top. A canvas below another canvas draws in place.
/// </summary>
public sealed class Canvas : Component
{
    public int sortingOrder;

    /// <summary>Lays out every canvas now, so sizes and positions read this frame are up to date.</summary>
    public static void ForceUpdateCanvases() => UIGraph.Current.RunLayout();

    internal int _enableSequence;
    private UIGraph? _graph;

    /// <summary>True when no canvas sits above this one.</summary>
    public bool isRootCanvas
    {
        get
        {
            for (var t = transform.parent; t is not null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is not null) return false;
            return true;
        }
    }

    /// <summary>The topmost canvas of this tree.</summary>
    public Canvas rootCanvas
    {
        get
        {
            var found = this;
            for (var t = transform.parent; t is not null; t = t.parent)
                if (t.gameObject.GetComponent<Canvas>() is { } c) found = c;
            return found;
        }
    }

    /// <summary>Screen pixels per canvas unit (from the <see cref="CanvasScaler"/>, 1 without one).</summary>
    public float scaleFactor
    {
        get
        {
            var scaler = gameObject.GetComponent<CanvasScaler>();
            return scaler is null || !scaler.enabled ? 1f : scaler.scaleFactor;
        }
    }

    /// <summary>Source pixels of a sprite per canvas unit at a sprite's own pixels per unit.</summary>
    internal float referencePixelsPerUnit
    {
        get
        {
            var scaler = gameObject.GetComponent<CanvasScaler>();
            return scaler is null || scaler.referencePixelsPerUnit <= 0f ? 100f : scaler.referencePixelsPerUnit;
        }
    }

    /// <summary>Size of the screen in canvas units.</summary>
    public Vector2 size => new Vector2(Screen.width, Screen.height) / scaleFactor;

    protected internal override void Awake() => gameObject.GetRect();

    protected internal override void OnEnable()
    {
        _graph = UIGraph.Current;
        _graph.Register(this);
    }

    protected internal override void OnDisable()
    {
        _graph?.Unregister(this);
        _graph = null;
    }
}

/// <summary>How a <see cref="CanvasScaler"/> turns the screen's size into a scale.</summary>
public enum ScreenMatchMode
{
    /// <summary>The logarithmic blend of the width and height ratios, weighted by the match value.</summary>
    MatchWidthOrHeight,
    /// <summary>The smaller ratio: the whole reference rectangle fits on any screen shape, never overlapping.</summary>
    Expand,
    /// <summary>The larger ratio: the reference rectangle covers the screen, overflowing one way.</summary>
    Shrink,
}

/// <summary>
/// Scales a canvas with the screen against <see cref="referenceResolution"/>: by default the logarithmic blend of
/// the width ratio and the height ratio, weighted by <see cref="matchWidthOrHeight"/> (0 = width, 1 = height), or
/// as <see cref="screenMatchMode"/> chooses.
/// </summary>
public sealed class CanvasScaler : Component
{
    public Vector2 referenceResolution = new(1080f, 1920f);
    public ScreenMatchMode screenMatchMode = ScreenMatchMode.MatchWidthOrHeight;
    public float matchWidthOrHeight = 0.5f;
    /// <summary>Sprite pixels per canvas unit for a sprite of this many pixels per unit (sliced borders use it).</summary>
    public float referencePixelsPerUnit = 100f;

    public float scaleFactor => ScaleFor(Screen.width, Screen.height, referenceResolution, matchWidthOrHeight, screenMatchMode);

    public static float ScaleFor(float screenWidth, float screenHeight, Vector2 reference, float match,
        ScreenMatchMode mode = ScreenMatchMode.MatchWidthOrHeight)
    {
        if (reference.X <= 0f || reference.Y <= 0f || screenWidth <= 0f || screenHeight <= 0f) return 1f;
        var ratioW = screenWidth / reference.X;
        var ratioH = screenHeight / reference.Y;
        return mode switch
        {
            ScreenMatchMode.Expand => MathF.Min(ratioW, ratioH),
            ScreenMatchMode.Shrink => MathF.Max(ratioW, ratioH),
            _ => MathF.Exp(MathX.LerpUnclamped(MathF.Log(ratioW), MathF.Log(ratioH), MathX.Clamp01(match))),
        };
    }
}

/// <summary>
/// Fades and gates a whole branch: <see cref="alpha"/> multiplies down the hierarchy, a non-interactable group
/// makes every control below it ignore presses, and with <see cref="blocksRaycasts"/> off the pointer passes
/// through the branch to whatever is beneath.
/// </summary>
public sealed class CanvasGroup : Component, IAlphaTweenable
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
    /// <summary>Ignore the groups above this one.</summary>
    public bool ignoreParentGroups;

    float IAlphaTweenable.alpha { get => alpha; set => alpha = value; }

    /// <summary>True when every enabled group from <paramref name="t"/> up allows interaction.</summary>
    public static bool AllowsInteraction(Transform t)
    {
        for (var p = t; p is not null; p = p.parent)
        {
            var comps = p.gameObject._components;
            for (var i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup g || !g.isActiveAndEnabled) continue;
                if (!g.interactable) return false;
                if (g.ignoreParentGroups) return true;
            }
        }
        return true;
    }
}
