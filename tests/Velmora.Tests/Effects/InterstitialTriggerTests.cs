/*
 * Drives one trigger through its whole cycle: activation, delay, popup, continue button, optional
 * wait for the ad-loading panel, and finally the onShowInterstitial event. The constructor wires a
 * service hub, an interface manager and a stage with a current task, and leaves the trigger's
 * object switched off so that each test chooses the moment of activation. The listener added there
 * counts continuations in _continued, while the logged events show which popups opened and closed
 * and in what order.
 */
namespace Velmora.Tests;

/// <summary>The scene-placed interstitial trigger: the doing-great popup a moment after each activation (also while
/// paused), its names through the start-event logging, and the template's continuation after the ad-loading panel.</summary>
public sealed class InterstitialTriggerTests : TestWorld
{
    private readonly UIManager _ui;
    private readonly ServiceManager _hub;
    private readonly ShowInterstitial _trigger;
    private int _continued;

    public InterstitialTriggerTests()
    {
        _hub = MakeHub();
        _hub.loadingAdsPanel = new GameObject("Loading Ads");
        _hub.loadingAdsPanel.SetActive(false);
        _ui = MakeUI();
        _ui.doingGreatPanel = new GameObject("Doing Great", typeof(RectTransform));
        _ui.doingGreatPanel.SetActive(false);
        _ui.doingGreatContinue = new GameObject("Continue", typeof(RectTransform)).AddComponent<Button>();
        // The trigger's panelID is 1, and slot 1 is the one that holds a sprite.
        _ui.doingGreatSprites = new Sprite?[] { null, Sprite.Solid("great", 4, 4, Color.white) };
        _ui.doingGreatTexts = new Sprite?[] { null, null };
        var stage = MakeStage();
        AddTask<CountingTask>(stage, "Wash");
        stage.LoadNextTask();
        _ui._stage = stage;

        var go = new GameObject("Ad Break");
        go.SetActive(false);
        _trigger = go.AddComponent<ShowInterstitial>();
        _trigger.panelID = 1;
        _trigger.interstitialEventPrefix = "Int_L1_Wash";
        _trigger.eventStringForPopupOpen = "L1_AdBreak_Open";
        _trigger.eventStringForPopupClose = "L1_AdBreak_Closed";
        _trigger.onShowInterstitial.AddListener(() => _continued++);
        Frame();
    }

    /// <summary>
    /// Both the panel object and the manager's own flag must agree, so a panel that is visible but
    /// not registered as open does not count.
    /// </summary>
    private bool PopupOpen => _ui.doingGreatPanel!.activeSelf && _ui.isPanelOpened;

    /// <summary>
    /// The popup has to be open already. The 0.6 seconds let its pop-in finish on the game clock
    /// before the button is pressed, so this needs a time scale above zero.
    /// </summary>
    private void Continue()
    {
        Run(0.6f);
        _ui.doingGreatContinue!.onClick.Invoke();
    }

    [Fact]
    public void ThePopupOpensOneSecondAfterActivationEvenWhilePausedAndTheTemplateGoesOnRightAfterContinue()
    {
        Time.timeScale = 0f;
        _trigger.gameObject.SetActive(true);
        // Stops 0.05 seconds short of the delay; the next run ends 0.05 seconds past it. With the
        // time scale at zero, the popup can only open if the delay counts unscaled time.
        Run(_trigger.delay - 0.05f);
        Assert.False(PopupOpen);
        Run(0.1f);
        Assert.True(PopupOpen);
        Assert.Contains("L1_AdBreak_Open", Events());

        Time.timeScale = 1f; // the popup's pop-in, and with it its continue button, waits for the game clock
        Continue();
        Assert.False(PopupOpen);
        Frame();
        Assert.Equal(1, _continued);
        var events = Events();
        // IndexOf gives -1 for a missing name, so the comparison also fails when the trigger's
        // close name was never logged.
        Assert.True(Array.IndexOf(events, "L1_AdBreak_Closed") > Array.IndexOf(events, UIManager.DoingGreatCloseEvent),
            "the close name is logged after the popup's own close");
    }

    [Fact]
    public void WithAnAdOnTheWayTheTemplateWaitsUntilTheAdLoadingPanelHasGone()
    {
        _trigger.gameObject.SetActive(true);
        Run(1.1f);
        _hub.loadingAdsPanel!.SetActive(true); // the gate opened for the ad
        Continue();
        // A full second passes with the panel still showing, to prove that the continuation waits
        // for the panel and not for a fixed time.
        Run(1f);
        Assert.Equal(0, _continued);
        _hub.loadingAdsPanel.SetActive(false);
        Frame(2);
        Assert.Equal(1, _continued);
    }

    [Fact]
    public void SwitchingTheObjectOffDoesNotStopTheCycleAndTwoActivationsMakeTwoPopups()
    {
        _trigger.gameObject.SetActive(true);
        _trigger.gameObject.SetActive(false);
        _trigger.gameObject.SetActive(true);
        _trigger.gameObject.SetActive(false);
        Run(1.1f);
        // Both delays run out although the object is off by then, and each logs its own opening.
        Assert.Equal(2, Events().Count(e => e == UIManager.DoingGreatOpenEvent));
        Continue();
        Frame(2);
        Assert.Equal(1, _continued); // the continuation waits on the interface manager, not on this object
    }
}
