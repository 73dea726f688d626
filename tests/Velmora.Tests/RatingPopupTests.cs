using Tandrel.Core;

namespace Velmora.Tests;

// The hub's simpler rating popup; the global RateUs is the stay-tuned one (RateUsPopupTests).
using RateUs = Tandrel.Core.RateUs;

/// <summary>The hub's five-star rating popup: filled stars, the feedback mail for low ratings, closing, reopening.</summary>
public sealed class RatingPopupTests : TestWorld, IDisposable
{
    private readonly List<string> _opened = new();
    private readonly Sprite _off = Sprite.Solid("star_off", 8, 8, Color.white, 8f);
    private readonly Sprite _on = Sprite.Solid("star_on", 8, 8, Color.white, 8f);
    private readonly ServiceManager _hub;
    private readonly GameObject _panel;
    private readonly Transform _popup;
    private readonly RateUs _rate;

    public RatingPopupTests()
    {
        AppInfo.UrlOpener = (_, args) => _opened.AddRange(args);
        _hub = MakeHub();
        // The layout of the shipped hub: the rating component on the panel, the popup that pops as its first child.
        _panel = new GameObject("Rate Us Panel", typeof(RectTransform));
        _panel.SetActive(false);
        _popup = new GameObject("Popup", typeof(RectTransform)).transform;
        _popup.SetParent(_panel.transform, false);
        _rate = _panel.AddComponent<RateUs>();
        _rate.offStar = _off;
        _rate.onStar = _on;
        _rate.stars = Enumerable.Range(0, 5).Select(i =>
        {
            var star = new GameObject($"Star {i + 1}", typeof(RectTransform)).AddComponent<Image>();
            star.transform.SetParent(_popup, false);
            star.sprite = _on; // as authored: the popup empties them when it opens
            return star;
        }).ToArray();
        _hub.rateUsPanel = _panel;
        Frame();
    }

    public void Dispose() => AppInfo.UrlOpener = null;

    private int Mails => _opened.Count(u => u.StartsWith("mailto:", StringComparison.Ordinal));

    private void Open()
    {
        _hub.RateUsPanel(true, "");
        Run(0.6f);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, true)]  // three stars: still feedback
    [InlineData(3, false)] // four stars only close
    [InlineData(4, false)]
    public void AStarFillsItselfAndThoseBeforeItThenThePopupClosesAskingForFeedbackUpToThreeStars(int starID, bool mail)
    {
        Open();
        Assert.All(_rate.stars, s => Assert.Same(_off, s.sprite));

        _rate.OnClick(starID);
        Assert.Equal(Enumerable.Range(0, 5).Select(i => i <= starID ? "star_on" : "star_off"), _rate.stars.Select(s => s.sprite!.name));
        Assert.True(_panel.activeSelf, "the popup closes a moment later, not at once");
        Frame(3);

        Assert.False(_panel.activeSelf);
        Assert.Equal(mail ? 1 : 0, Mails);
        Run(0.4f);
        Assert.Equal(Enumerable.Range(0, 5).Select(i => i <= starID ? RateUs.StarRaisedScale : 1f), _rate.stars.Select(s => s.transform.localScale.X));
    }

    [Fact]
    public void ReopeningShowsEveryStarEmptyAgainAndTheRaisedOnesStayRaised()
    {
        Open();
        _rate.OnClick(3);
        Run(0.5f);
        Assert.False(_panel.activeSelf);

        Open();
        Assert.True(_panel.activeSelf);
        Assert.Equal(Vector3.One, _popup.localScale);
        Assert.All(_rate.stars, s => Assert.Same(_off, s.sprite));
        Assert.Equal(new[] { 1.1f, 1.1f, 1.1f, 1.1f, 1f }, _rate.stars.Select(s => MathF.Round(s.transform.localScale.X, 3)));
    }

    [Fact]
    public void OneRatingPerOpeningSoTheMailOpensOnceAndAnOldCloseSparesTheNextOpening()
    {
        Open();
        _rate.OnClick(0);
        _rate.OnClick(1); // a second tap before the popup has closed
        Frame(3);
        Assert.Equal(1, Mails);
        Assert.Equal(new[] { "star_on", "star_off" }, _rate.stars.Take(2).Select(s => s.sprite!.name));

        // Closed some other way before its close came due, then opened again: the new opening stays up.
        Open();
        _rate.OnClick(4);
        _panel.SetActive(false);
        _panel.SetActive(true);
        Frame(5);
        Assert.True(_panel.activeSelf);
        _rate.OnClick(1);
        Frame(3);
        Assert.False(_panel.activeSelf);
        Assert.Equal(2, Mails);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(5)]
    public void AStarThatIsNotThereChangesNothing(int starID)
    {
        Open();
        _rate.OnClick(starID);
        Frame(5);

        Assert.True(_panel.activeSelf);
        Assert.All(_rate.stars, s => Assert.Same(_off, s.sprite));
        Assert.Equal(0, Mails);
        Assert.Contains(Warnings(), w => w.Contains($"star {starID}", StringComparison.Ordinal));
    }
}
