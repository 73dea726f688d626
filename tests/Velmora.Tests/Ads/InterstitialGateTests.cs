/*
 * Checks how the service hub takes the player through an interstitial: it refuses or opens a gate,
 * shows the loading panel, asks for the ad after a delay, and runs the continuation when the gate
 * closes. A refused gate continues after 0.25 s; an open one closes when the ad is reported hidden
 * or after 2.75 s, whichever comes first. Both limits run on unscaled time, while the panel text
 * follows the game clock. SDK reports raised through the fake take effect at the next frame, when
 * the dispatcher runs, so the tests step a frame after raising one.
 */
namespace Velmora.Tests.Ads;

/// <summary>The service hub's interstitial gate over the mediation network (fake SDK), with its ad-loading panel.</summary>
public sealed class InterstitialGateTests : AdsWorld
{
    private const string Prefix = "Int_L1_Wash_Mud";
    /// <summary>
    /// Unscaled times at which the continuation ran: the count shows that it ran once, the value
    /// shows when.
    /// </summary>
    private readonly List<float> _continued = new();

    /// <summary>
    /// The pacing can only be lifted after StartPrimary, which creates the ads manager. Tests that
    /// need a refusal take readiness or pacing back themselves.
    /// </summary>
    public InterstitialGateTests()
    {
        StartPrimary();
        NoPacing();
        Mediation.InterstitialReady = true;
    }

    private Action Continuation() => () => _continued.Add(Time.unscaledTime);

    private void Displayed() => Mediation.Raise(m => m.Interstitial.Displayed(Max.InterstitialID, FakeMediation.Info("INTER", Max.InterstitialID)));

    private void Hidden() => Mediation.Raise(m => m.Interstitial.Hidden(Max.InterstitialID, FakeMediation.Info("INTER", Max.InterstitialID)));

    /// <summary>
    /// The two runs bracket the 0.25 s wait: nothing at 0.2 s, done by 0.3 s. Time scale 0 proves
    /// that the wait does not use the game clock, and the counter left at 3 that a refusal is not
    /// counted as an interstitial.
    /// </summary>
    [Fact]
    public void ARefusedGateContinuesAQuarterSecondLaterEvenWhileTheGameIsPausedAndOpensNothing()
    {
        Mediation.InterstitialReady = false;
        Analytics.int_count = "3";
        Time.timeScale = 0f;
        var asked = Time.unscaledTime;

        Hub.ShowInterstitial(Prefix, Continuation());
        Run(0.2f);
        Assert.Empty(_continued);
        Run(0.1f);

        var at = Assert.Single(_continued);
        Assert.InRange(at - asked, 0.24f, 0.27f);
        Assert.False(Panel.activeSelf);
        Assert.Equal("3", Analytics.int_count);
        Assert.Empty(EventsLike("_AdLoad"));
        Assert.Equal(0, Mediation.Count("ShowInterstitial"));
    }

    /// <summary>
    /// The ad is asked for 1.0 s after opening, or 1.25 s when the configuration has the MREC flag
    /// set. The MREC itself is shown in both rows.
    /// </summary>
    [Theory]
    [InlineData(false, 1.0f)]
    [InlineData(true, 1.25f)]
    public void AnOpenGateShowsThePanelAndTheMrecAndAsksForTheAdAfterItsDelay(bool mrecConfiguration, float showDelay)
    {
        Config.isMRec = mrecConfiguration;
        Mediation.Raise(m => m.MRec.Loaded(Max.MRecBannerID, FakeMediation.Info("MREC")));
        Frame();
        var opened = Time.time;

        Hub.ShowInterstitial(Prefix, Continuation());

        Assert.True(Panel.activeSelf);
        Assert.True(Hub.IsInterstitialGateOpen);
        Assert.Equal(1, Mediation.Count("ShowMRec"));
        Assert.Equal([Prefix + "_AdLoadOpen"], EventsLike("_AdLoad"));
        Assert.Equal(Prefix, Analytics.adPlacement);
        Run(showDelay + 0.05f);
        var shown = Assert.Single(Mediation.TimesOf("ShowInterstitial"));
        Assert.InRange(shown - opened, showDelay - 0.01f, showDelay + 0.03f);
        Assert.True(Panel.activeSelf);
    }

    [Fact]
    public void AGateAskedForUnderAWorkingFingerOpensWhenTheFingerIsLifted()
    {
        Down = true; // the player is scrubbing
        Frame();
        Hub.ShowInterstitial(Prefix, Continuation());
        // Longer than the 2.75 s limit of an open gate, so the gate is neither opened nor timed
        // out under the finger: the request is simply held.
        Run(3f);
        Assert.False(Panel.activeSelf);
        Assert.Empty(EventsLike("_AdLoad"));
        Assert.Equal(0, Mediation.Count("ShowInterstitial"));
        Assert.Empty(_continued);

        Down = false;
        Frame();
        Assert.True(Panel.activeSelf);
        Assert.Equal([Prefix + "_AdLoadOpen"], EventsLike("_AdLoad"));
        // The show delay counts from the moment the finger is lifted, not from the request made 3
        // s earlier.
        Run(ServiceManager.AdShowDelay + 0.05f);
        Assert.Equal(1, Mediation.Count("ShowInterstitial"));
    }

    /// <summary>
    /// Only a gate that could show an ad waits for the finger. A refusal keeps its 0.25 s, so the
    /// game is not held up for nothing.
    /// </summary>
    [Fact]
    public void AGateThatCannotShowAnAdContinuesOnTimeEvenUnderAFinger()
    {
        Mediation.InterstitialReady = false;
        Down = true;
        Frame();
        Hub.ShowInterstitial(Prefix, Continuation());
        Run(0.3f);
        Assert.Single(_continued);
    }

    /// <summary>
    /// The counter is text: 3 becomes 4, while a value that does not parse is left untouched. The
    /// null continuation is allowed.
    /// </summary>
    [Theory]
    [InlineData("3", "4")]
    [InlineData("0", "1")]
    [InlineData("many", "many")]
    public void AnOpenedGateCountsTheInterstitialWhenTheCounterIsANumber(string before, string after)
    {
        Analytics.int_count = before;
        Hub.ShowInterstitial(Prefix, null);
        Assert.Equal(after, Analytics.int_count);
    }

    [Fact]
    public void AnAdClosedBeforeTheTimeLimitClosesTheGateThenAndOnlyThen()
    {
        Hub.ShowInterstitial(Prefix, Continuation());
        // Just past the 1.0 s show delay, so the ad has been asked for before it is reported as
        // displayed.
        Run(1.1f);
        Displayed();
        Frame();
        Assert.Equal([Prefix + "_AdShown"], EventsLike("_AdShown"));
        // Brings the gate to about 1.8 s, well inside the 2.75 s limit, so the close can only come
        // from the hidden report.
        Run(0.7f);
        Hidden();
        Assert.True(Panel.activeSelf, "the close report waits for the dispatcher");
        Frame();

        Assert.False(Panel.activeSelf);
        Assert.Single(_continued);
        Assert.Equal(1, Mediation.Count("HideMRec"));
        Run(2f); // past the gate's own time limit
        Assert.Single(_continued);
        Assert.Equal([Prefix + "_AdLoadOpen", Prefix + "_AdLoadClose"], EventsLike("_AdLoad"));
        Assert.Equal([Prefix + "_AdHidden"], EventsLike("_AdHidden"));
        // One load belongs to the start and a further one follows the close.
        Assert.True(Mediation.Count("LoadInterstitial") >= 2, "the next interstitial is loaded");
    }

    [Fact]
    public void AnAdStillOpenAtTheTimeLimitLetsTheGameGoOnAndItsLateCloseChangesNothing()
    {
        var opened = Time.unscaledTime;
        Hub.ShowInterstitial(Prefix, Continuation());
        Run(1.1f);
        Displayed();
        // At 2.6 s the gate is still open; the next 0.2 s carries it past 2.75 s.
        Run(1.5f);
        Assert.True(Panel.activeSelf);
        Run(0.2f);

        Assert.False(Panel.activeSelf);
        var at = Assert.Single(_continued);
        Assert.InRange(at - opened, 2.74f, 2.78f);
        // The ad closes after its gate did. The report must not run the continuation again or log
        // a second close.
        Hidden();
        Frame();
        Assert.Single(_continued);
        Assert.Equal([Prefix + "_AdLoadOpen", Prefix + "_AdLoadClose"], EventsLike("_AdLoad"));
    }

    [Fact]
    public void ASecondGateWhileOneIsOpenGoesOnWithoutAnAdAndTheFirstStaysOpen()
    {
        var second = new List<float>();
        Analytics.int_count = "0";
        Hub.ShowInterstitial(Prefix, Continuation());
        Run(0.5f); // the first gate's ad is not asked for yet, so pacing still lets a second one through
        Hub.ShowInterstitial("Int_Other", () => second.Add(Time.unscaledTime));
        // The second request is refused, so its continuation comes 0.25 s later while the first
        // gate is only 0.8 s old.
        Run(0.3f);

        Assert.Single(second);
        Assert.Empty(_continued);
        Assert.True(Panel.activeSelf);
        // Counted for the first gate only: 0 became 1, and the refused one added nothing.
        Assert.Equal("1", Analytics.int_count);
        Assert.Empty(EventsLike("Int_Other"));
        Run(2.1f);
        Assert.Single(_continued);
        Assert.False(Panel.activeSelf);
        Assert.Equal(1, Mediation.Count("ShowInterstitial"));
    }

    [Fact]
    public void AContinuationThatOpensTheNextGateKeepsThatGateWholeUntilItCloses()
    {
        var second = 0;
        Hub.ShowInterstitial(Prefix, () =>
        {
            // The next gate is refused unless an interstitial is ready, so readiness is set again
            // before asking.
            Mediation.InterstitialReady = true;
            Hub.ShowInterstitial("Int_Next", () => second++);
        });
        Run(2.8f); // the first gate closes at its time limit; the continuation opens the next gate

        // The first gate's closing must be complete before its continuation runs, or it would hide
        // the panel and clear the open state of the gate just opened.
        Assert.True(Hub.IsInterstitialGateOpen);
        Assert.True(Panel.activeSelf);
        Assert.Equal(0, second);
        Run(2.8f);
        Assert.Equal(1, second);
        Assert.False(Panel.activeSelf);
        Assert.Equal(["Int_L1_Wash_Mud_AdLoadOpen", "Int_L1_Wash_Mud_AdLoadClose", "Int_Next_AdLoadOpen", "Int_Next_AdLoadClose"],
            EventsLike("_AdLoad"));
    }

    [Fact]
    public void TheAdStartRestartsTheAdDelaySoTheNextGateIsRefused()
    {
        Ads.SetUpAdDelay(5f);
        Run(5f); // the ad delay since the start has passed
        Hub.ShowInterstitial(Prefix, Continuation());
        // The ad is asked for at 1.0 s, which restarts the 5 s delay. Readiness is then restored,
        // so a missing ad is not the reason for the refusal.
        Run(1.1f);
        Assert.Equal(1, Mediation.Count("ShowInterstitial"));
        Mediation.InterstitialReady = true;
        var refused = 0;
        Hub.ShowInterstitial("Int_Next", () => refused++);
        Run(0.3f);

        Assert.Equal(1, refused);
        Assert.True(Panel.activeSelf, "the first gate is still open");
        Assert.Empty(EventsLike("Int_Next"));
    }

    [Fact]
    public void AnEmptyPrefixLogsNoPlacementEventsAndTheGateStillRuns()
    {
        Hub.ShowInterstitial("", Continuation());
        Run(1.1f);
        Displayed();
        Frame();
        Hidden();
        Frame();

        Assert.Single(_continued);
        Assert.False(Panel.activeSelf);
        // With an empty prefix a placement event would be named by its bare suffix, such as
        // _AdShown. The network's own event is still logged.
        Assert.DoesNotContain(Events(), e => e.StartsWith("_Ad", StringComparison.Ordinal));
        Assert.Contains("Monetization_Max_interstitial_shown", Events());
    }

    /// <summary>
    /// The text moves on every 0.5 s of game time and wraps after three dots: steps fall at 0.5,
    /// 1.0 and 1.5 s, and the paused second adds none. That second does count towards the gate's
    /// unscaled limit.
    /// </summary>
    [Fact]
    public void ThePanelTextCyclesOnTheGameClockAndStopsWithTheGate()
    {
        Hub.ShowInterstitial(Prefix, null);
        Assert.Equal("LOADING .", PanelText.text);
        Run(0.55f);
        Assert.Equal("LOADING . .", PanelText.text);
        Time.timeScale = 0f;
        Run(1f);
        Assert.Equal("LOADING . .", PanelText.text);
        Time.timeScale = 1f;
        Run(0.5f);
        Assert.Equal("LOADING . . .", PanelText.text);
        Run(0.5f);
        Assert.Equal("LOADING .", PanelText.text);

        Run(1f); // closed at 2.75 s of unscaled time
        Assert.False(Hub.IsInterstitialGateOpen);
        var last = PanelText.text;
        Run(1.5f);
        Assert.Equal(last, PanelText.text);
    }
}
