/*
 * Drives the quit dialog, the in-app review, the delayed rating popup and two small popup helpers
 * on a stepped game clock, and checks what each leaves behind. The constructor replaces the link
 * opener and the quit action with recorders, so opened addresses collect in _opened and quits are
 * counted in _quits instead of happening. The exit tests load the shipped start scene and feed it
 * back presses, while the review tests build a bare hub and put a FakeReview behind
 * GoogleReviewManager. The hooks are static, so Dispose clears the opener and resets the game's
 * statics before the base class cleans up.
 */
using Tandrel.Core;
using Velmora.Services;

namespace Velmora.Tests;

/// <summary>The exit dialog on the back key in the shipped hub, the review with and without review information, and
/// the delayed rating popup.</summary>
public sealed class ExitAndReviewTests : ShippedContentWorld
{
    private readonly List<string> _opened = new();
    private int _quits;

    public ExitAndReviewTests() : base("exit-tests")
    {
        Screen.SetSize(540, 960);
        AppInfo.UrlOpener = (_, args) => _opened.AddRange(args);
        QuitPopupHandler.QuitApplication = () => _quits++;
    }

    public override void Dispose()
    {
        AppInfo.UrlOpener = null;
        GameStatics.Reset();
        base.Dispose();
    }

    /// <summary>
    /// Feeds one sample with the back key down and steps once, so the press has been handled when
    /// this returns. The current Pointer goes along so that the sample does not move the finger.
    /// </summary>
    private void Back()
    {
        Input.Feed(new InputSample { pointer = Pointer, backPressed = true });
        Runtime.Current.Step(Dt);
    }

    /// <summary>
    /// The hub exists only once scene 0 has loaded, so instance is read after the load and two
    /// frames.
    /// </summary>
    private ServiceManager ShippedHub()
    {
        InstallShippedGame();
        SceneManager.LoadScene(0);
        Frame(2);
        return ServiceManager.instance!;
    }

    [Fact]
    public void TheBackKeyOpensTheExitDialogWithItsAdCancelClosesBothAndQuitEndsTheGame()
    {
        var hub = ShippedHub();
        var handler = hub.GetComponent<QuitPopupHandler>()!;
        var dialog = handler.quitPopupUI!;
        Assert.False(dialog.activeSelf);
        Assert.True(hub.configurationManager!.showExitDialog, "the shipped game asks before it ends");

        Back();
        Assert.True(dialog.activeSelf);
        Assert.Contains("MREC: Calling on ServiceManager.ShowMRec()", Infos());
        Back();
        Assert.True(dialog.activeSelf, "a second back asks for the ad again and keeps the dialog");

        Tap(handler.cancelButton!.GetRect());
        Assert.False(dialog.activeSelf);
        Assert.Equal(0, _quits);

        // Cancel closed the dialog, so it has to be opened again before its quit button can be
        // tapped.
        Back();
        Tap(handler.quitButton!.GetRect());
        Assert.Equal(1, _quits);
        WholeLines.Empty(Errors());
    }

    [Fact]
    public void WithTheExitDialogSwitchedOffTheBackKeyDoesNothing()
    {
        var hub = ShippedHub();
        // Changed after the hub has started, so the handler must read the flag at the press and
        // not keep an early copy.
        hub.configurationManager!.showExitDialog = false;
        Back();
        Frame();
        Assert.False(hub.GetComponent<QuitPopupHandler>()!.quitPopupUI!.activeSelf);
        Assert.Equal(0, _quits);
    }

    /// <summary>
    /// Answers at once with the error it was built with, and hands over a ReviewInfo only for
    /// NoError. Launching always succeeds; the counters show which calls reached the service.
    /// </summary>
    private sealed class FakeReview(ReviewErrorCode error) : IReviewService
    {
        public int Requests, Launches;
        public ReviewRequest RequestReviewFlow()
        {
            Requests++;
            return ReviewRequest.Done(error, error == ReviewErrorCode.NoError ? new ReviewInfo() : null);
        }
        public ReviewRequest LaunchReviewFlow(ReviewInfo info)
        {
            Launches++;
            return ReviewRequest.Done(ReviewErrorCode.NoError);
        }
    }

    [Fact]
    public void AReviewFetchedInAdvanceIsShownOnceAndThenTheStorePageOpens()
    {
        var review = new FakeReview(ReviewErrorCode.NoError);
        GoogleReviewManager.ServiceFactory = () => review;
        var manager = MakeHub().gameObject.AddComponent<GoogleReviewManager>();

        // Nothing has been fetched yet, so this first call goes straight to the store page.
        manager.ShowRateUs();
        Assert.Equal(ServiceRegistry.Settings.storeUrlPrefix + AppInfo.identifier, Assert.Single(_opened));

        manager.LoadReview();
        Frame(2);
        // A review is already held, so the second load must not send another request and Requests
        // stays at 1.
        manager.LoadReview();
        Frame(2);
        Assert.Equal(1, review.Requests);
        manager.ShowRateUs();
        Frame(2);
        // The review was launched and _opened still holds just the page from the first call. The
        // launch uses the review up, so the next call opens the store again and gives (1, 2).
        Assert.Equal((1, 1), (review.Launches, _opened.Count));
        manager.ShowRateUs();
        Frame(2);
        Assert.Equal((1, 2), (review.Launches, _opened.Count));
    }

    [Fact]
    public void AFailedReviewRequestIsLoggedNotRetriedAndLeavesTheStorePage()
    {
        var review = new FakeReview(ReviewErrorCode.ServiceUnavailable);
        GoogleReviewManager.ServiceFactory = () => review;
        var manager = MakeHub().gameObject.AddComponent<GoogleReviewManager>();
        manager.LoadReview();
        Frame(2);
        manager.LoadReview();
        Frame(2);
        Assert.Equal(1, review.Requests);
        Assert.Contains("review error ServiceUnavailable", Infos());
        manager.ShowRateUs();
        Frame();
        Assert.Single(_opened);
        Assert.Equal(0, review.Launches);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void TheDelayedRatingPopupOpensAsAProgressionPopupEvenWhilePausedUnlessTheGameIsRated(bool rated, bool opens)
    {
        SettingsState.IsRated = rated;
        var hub = MakeHub();
        var panel = new GameObject("Rate Us Panel", typeof(RectTransform));
        new GameObject("Popup", typeof(RectTransform)).transform.SetParent(panel.transform, false);
        panel.SetActive(false);
        hub.rateUsPanel = panel;
        var ui = MakeUI();
        var utility = new GameObject("Rate Later").AddComponent<PopupUtility>();
        utility.eventPrefix = "L1_RateUs";
        // With scaled time stopped, the popup can only open if its delay runs on unscaled time.
        // The checks fall at 1.9 s, just short of the 2 s delay, and at 2.1 s, just past it.
        Time.timeScale = 0f;

        utility.ShowRateUS(2f);
        Run(1.9f);
        Assert.False(panel.activeSelf);
        Run(0.2f);
        Assert.Equal(opens, panel.activeSelf);
        Assert.Equal(opens, ui.isPanelOpened);
    }

    [Fact]
    public void TheStayTunedPanelPulsesWhileShownAndThePlatformObjectsShowOnlyThisPlatformsOnes()
    {
        var panel = new GameObject("Stay Tuned");
        panel.SetActive(false);
        var holder = new GameObject("Popup");
        holder.SetActive(false);
        holder.AddComponent<StayTunedConfiguration>().stayTunedPanel = panel;
        var platform = holder.AddComponent<PlatformBasedUI>();
        var mine = new GameObject("Store Button");
        // Both objects start in the state opposite to the expected one, so each assertion needs a
        // real change when the holder is activated.
        mine.SetActive(false);
        var other = new GameObject("Other Store Button");
        platform.androidObjects = new GameObject?[] { mine };
        platform.iOSObjects = new GameObject?[] { other };

        holder.SetActive(true);
        Assert.True(panel.activeSelf);
        Assert.True(mine.activeSelf);
        Assert.False(other.activeSelf);
        Run(0.5f);
        // The pulse peaks at 1.1 after half a second and is back at 1 after a full one.
        Assert.Equal(1.1f, panel.transform.localScale.X, 2);
        Run(0.5f);
        Assert.Equal(1f, panel.transform.localScale.X, 2);
    }
}
