namespace Tandrel.Core;

/// <summary>
/// The hub's five-star rating popup. Every star starts empty when the popup opens; tapping a star fills it and the
/// stars before it, and a moment later the popup closes. One to three stars also open the feedback mail.
/// </summary>
public sealed class RateUs : Component
{
    /// <summary>Seconds a filled star takes to grow to its raised size.</summary>
    public const float StarGrowDuration = global::RateUs.StarGrowDuration;
    public const float StarRaisedScale = global::RateUs.StarRaisedScale;
    /// <summary>Ratings up to this 0-based star (three stars) ask for feedback.</summary>
    public const int HighestFeedbackStar = global::RateUs.HighestFeedbackStar;

    public Sprite? offStar;
    public Sprite? onStar;
    /// <summary>The star images, the first star first.</summary>
    public Image[] stars = Array.Empty<Image>();

    private bool _closing;
    private int _opening;

    protected override void OnEnable()
    {
        _opening++;
        _closing = false;
        foreach (var star in Stars())
            star.sprite = offStar;
    }

    /// <summary>A tap on star <paramref name="starID"/> (0-based). One rating per opening: taps after the first, while
    /// the popup is closing, are ignored, so the feedback mail opens at most once.</summary>
    public void OnClick(int starID)
    {
        if (_closing) return;
        var count = stars?.Length ?? 0;
        if (starID < 0 || starID >= count)
        {
            Log.Warning($"{name}: star {starID} is not one of the {count} stars; the tap is ignored.");
            return;
        }
        _closing = true;
        global::RateUs.FillStars(stars!, starID, onStar, offStar);
        var opening = _opening;
        Tweens.DelayedCall(2f * Time.unscaledDeltaTime, () => Close(opening, starID <= HighestFeedbackStar));
    }

    // A close that comes due after the popup was shut some other way and opened again belongs to the old opening.
    private void Close(int opening, bool askForFeedback)
    {
        if (!this || opening != _opening || !gameObject.activeInHierarchy) return;
        if (askForFeedback)
        {
            var hub = ServiceManager.instance;
            if (hub) hub.Feedback();
            else Log.Warning($"{name}: no service hub; no feedback mail.");
        }
        gameObject.SetActive(false);
    }

    private IEnumerable<Image> Stars()
    {
        if (stars is null) yield break;
        foreach (var star in stars)
            if (star) yield return star;
    }
}
