using System.Globalization;
using Tandrel.Core;

/// <summary>
/// The star-rating popup in the service hub's rating panel. Every star shows empty when the popup opens. A tap on a
/// star fills it and those before it (each grows to <see cref="StarRaisedScale"/>) and, two frames later, logs the
/// rating and closes the popup through the hub, so the scene's interface manager hears the close; one to three stars
/// then open the feedback mail, four or five the store's review and mark the game as rated.
/// </summary>
public sealed class RateUs : Component
{
    public const float StarGrowDuration = 0.35f;
    public const float StarRaisedScale = 1.1f;
    /// <summary>Ratings up to this 0-based star (three stars) ask for feedback instead of a review.</summary>
    public const int HighestFeedbackStar = 2;
    public const string ShowEvent = "UI_RateUs_Show";
    public const string StarEventPrefix = "UI_RateUs_star";
    public const string CloseEvent = "UI_RateUs_Close";

    public Sprite? unfilledStar;
    public Sprite? filledStar;
    /// <summary>The star images, the first star first; a star's id is its index here.</summary>
    public Image?[] stars = Array.Empty<Image?>();

    private bool _rated;
    private int _opening;

    protected override void OnEnable()
    {
        _opening++;
        _rated = false;
        foreach (var star in stars)
            if (star) star.sprite = unfilledStar;
        Analytics.LogExtraEvent(ShowEvent);
    }

    /// <summary>A tap on star <paramref name="starID"/> (0-based). One rating per opening: a second tap while the first
    /// is closing the popup is ignored, so the mail or the review opens once.</summary>
    public void OnClick(int starID)
    {
        if (_rated) return;
        var count = stars.Length;
        if (starID < 0 || starID >= count)
        {
            Log.Warning($"{name}: star {starID} is not one of the {count} stars; the tap is ignored.");
            return;
        }
        _rated = true;
        FillStars(stars, starID, filledStar, unfilledStar);
        var opening = _opening;
        Tweens.DelayedCall(2f * Time.unscaledDeltaTime, () => Rated(opening, starID));
    }

    // A rating that comes due after the popup was shut some other way and opened again belongs to the old opening.
    private void Rated(int opening, int starID)
    {
        if (!this || opening != _opening) return;
        Analytics.LogExtraEvent(StarEventPrefix + (starID + 1).ToString(CultureInfo.InvariantCulture));
        CloseRateUs();
        var hub = ServiceManager.instance;
        if (!hub)
        {
            Log.Warning($"{name}: no service hub; neither the feedback mail nor the review can open.");
            return;
        }
        if (starID <= HighestFeedbackStar)
        {
            hub.Feedback();
            return;
        }
        if (hub.googleReview) hub.googleReview.ShowRateUs();
        else Log.Warning($"{name}: the hub has no review manager; the review cannot open.");
        SettingsState.IsRated = true;
    }

    /// <summary>Star <paramref name="starID"/> and those before it show <paramref name="filled"/> and grow to
    /// <see cref="StarRaisedScale"/> (an absolute scale, never set back); the rest show <paramref name="unfilled"/>.
    /// Both rating popups fill their stars so.</summary>
    internal static void FillStars(IReadOnlyList<Image?> stars, int starID, Sprite? filled, Sprite? unfilled)
    {
        for (var i = 0; i < stars.Count; i++)
        {
            var star = stars[i];
            if (!star) continue;
            if (i > starID)
            {
                star.sprite = unfilled;
                continue;
            }
            star.sprite = filled;
            star.transform.TweenScale(Vector3.One * StarRaisedScale, StarGrowDuration).SetEase(Ease.OutBack);
        }
    }

    /// <summary>The popup's close button (and every rating): logs the close and has the hub close its panel, which
    /// tells the scene's interface manager.</summary>
    public void CloseRateUs()
    {
        Analytics.LogExtraEvent(CloseEvent);
        var hub = ServiceManager.instance;
        if (hub) hub.RateUsPanel(false, "");
        else gameObject.SetActive(false);
    }
}

/// <summary>A scene component whose wired call opens the rating popup as a progression popup after a delay (unscaled),
/// unless the game has been rated.</summary>
public sealed class PopupUtility : Component
{
    /// <summary>The analytics prefix handed to the rating popup.</summary>
    public string eventPrefix = "";

    public void ShowRateUS(float delay)
    {
        var prefix = eventPrefix ?? "";
        Tweens.DelayedCall(delay, () =>
        {
            if (SettingsState.IsRated) return;
            var ui = UIManager.Instance;
            if (ui) ui.StayTunedPopup(true, false, prefix, true);
        });
    }
}
