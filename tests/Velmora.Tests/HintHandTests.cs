/*
 * Checks the hint hands that guide a player, and the components that turn a press into a tap or
 * click event. The hint tests build their object inactive, fill in its fields and then activate
 * it, because activation is what starts the hint. Time is then stepped with Run to just before and
 * just after a deadline, and the hand's visibility or position is read. The tap tests press at
 * screen points and count how often the event was raised, so a held finger or a dropped press
 * shows up as a wrong count.
 */
namespace Velmora.Tests;

public class HintHandTests : TestWorld
{
    /// <summary>
    /// A screen point, not a world one: with the test camera it falls on a collider at the world
    /// origin, which the tap tests rely on.
    /// </summary>
    private static readonly Vector2 Centre = new(540, 1200);

    /// <summary>
    /// Returns the hint still inactive, so a test can set the ease or vehicle before activating it.
    /// The waypoints lie one unit apart on the x axis: three of them give x = 0, 1 and 2.
    /// </summary>
    private (PathTween hint, GameObject hand) MakePathHint(int waypointCount = 3)
    {
        var go = new GameObject("Hint");
        go.SetActive(false);
        var hint = go.AddComponent<PathTween>();
        var hand = new GameObject("Hand");
        hand.SetActive(false);
        hint.target = hand.transform;
        hint.waypoints = Enumerable.Range(0, waypointCount).Select(i =>
        {
            var w = new GameObject("W" + i).transform;
            w.position = new Vector3(i, 0f, 0f);
            return w;
        }).ToArray();
        return (hint, hand);
    }

    [Theory]
    [InlineData(0, 1f)]
    [InlineData(3, 4f)]
    public void APathHintShowsAfterItsWaitAndANewTouchHidesItAndRestartsTheWait(int vehicle, float wait)
    {
        // Set before activation, since the first wait depends on the vehicle: one second for 0,
        // four for 3.
        PlayerPrefsManager.LevelIndex = vehicle;
        var (hint, hand) = MakePathHint();
        hint.gameObject.SetActive(true);
        Run(wait - 0.1f);
        Assert.False(hand.activeSelf);
        Run(0.15f);
        Assert.True(hand.activeSelf);

        // No frame runs between the press and the assert, so the hand must be hidden by the press
        // itself.
        Press(Centre);
        Assert.False(hand.activeSelf);
        Run(3f); // a held finger keeps the hint away
        Release();
        // The wait counts from the release and is four seconds for both vehicles, even the one
        // whose first wait was one second: still hidden at 3.9 s, shown by 4.05 s.
        Run(3.9f);
        Assert.False(hand.activeSelf);
        Run(0.15f);
        Assert.True(hand.activeSelf);
    }

    [Fact]
    public void OnePassAlongThreeWaypointsTakesTwoSecondsAndRestarts()
    {
        var (hint, hand) = MakePathHint();
        // Linear easing keeps position in proportion to time, so two units in two seconds means x
        // equals the seconds spent on the pass.
        hint.easeType = Ease.Linear;
        PlayerPrefsManager.LevelIndex = 0;
        hint.gameObject.SetActive(true);
        // One second of waiting leaves about 0.02 s of the pass. The later steps reach about 1.02
        // s (x near 1), 1.97 s (x near 2) and 2.07 s, which is 0.07 s into the next pass.
        Run(1.02f);
        Assert.True(hand.activeSelf);
        Run(1f);
        Assert.InRange(hand.transform.position.X, 0.9f, 1.1f);
        Run(0.95f);
        Assert.InRange(hand.transform.position.X, 1.8f, 2f);
        Run(0.1f);
        Assert.InRange(hand.transform.position.X, -0.2f, 0.3f); // back at the start
    }

    [Fact]
    public void APathHintWithTooFewWaypointsShowsNothing()
    {
        var (hint, hand) = MakePathHint(1);
        hint.gameObject.SetActive(true);
        Run(5f);
        Assert.False(hand.activeSelf);
        // The hint still counts as started with a single waypoint, although the hand never
        // appears.
        Assert.True(hint.TweenStarted);
    }

    [Fact]
    public void HandholdingHidesTheHandWhileTheFingerIsDownAndShowsItFiveSecondsAfterRelease()
    {
        PlayerPrefsManager.LevelIndex = 0;
        var go = new GameObject("Handholding");
        go.SetActive(false);
        var h = go.AddComponent<Handholding>();
        h.hand = new GameObject("Hand");
        go.SetActive(true);
        Frame();
        Assert.True(h.hand.activeSelf); // at once on the first vehicle

        Press(Centre);
        Frame();
        Assert.False(h.hand.activeSelf);
        Release();
        Run(4.9f);
        Assert.False(h.hand.activeSelf);
        Run(0.15f);
        Assert.True(h.hand.activeSelf);

        Time.timeScale = 0f; // game time: a paused game never counts down
        Press(Centre);
        Release();
        // Six seconds of frames would outlast the five-second wait if it ran on unscaled time.
        Run(6f);
        Assert.False(h.hand.activeSelf);
        Time.timeScale = 1f;
    }

    [Fact]
    public void HandMovementPlaysOnceFromItsStartAndAgainOnEachActivation()
    {
        var go = new GameObject("Hand");
        go.SetActive(false);
        var m = go.AddComponent<HandMovement>();
        m.startPos = new Vector3(0, 0, 0);
        m.endPos = new Vector3(2, 0, 0);
        go.SetActive(true);
        // Long enough for the move to finish, so the hand rests exactly on endPos.
        Run(0.6f);
        Assert.Equal(new Vector3(2, 0, 0), go.transform.localPosition);
        go.SetActive(false);
        go.SetActive(true);
        // Read with no frame in between: activation itself must put the hand back at startPos, or
        // it would still be at x = 2.
        Assert.Equal(Vector3.Zero, go.transform.localPosition);
    }

    [Fact]
    public void HandHoldingToolMovesTheToolToTheTargetOverAndOver()
    {
        var tool = new GameObject("Tool").transform;
        var target = new GameObject("Target").transform;
        target.position = new Vector3(3, 0, 0);
        var go = new GameObject("Demo");
        go.SetActive(false);
        var h = go.AddComponent<HandHoldingTool>();
        h.toolTransform = tool;
        h.targetTransform = target;
        go.SetActive(true);
        // The two reads straddle the end of a cycle: near the target at 1.45 s, back near the
        // start at 1.55 s.
        Run(1.45f);
        Assert.True(tool.position.X > 2.5f);
        Run(0.1f);
        Assert.True(tool.position.X < 0.5f); // jumped back
        go.SetActive(false);
        // Deactivating in mid-cycle must also return the tool to its resting place, not leave it
        // where the motion stopped.
        Assert.Equal(Vector3.Zero, tool.localPosition);
    }

    /// <summary>
    /// The object stays inactive until its position, layer and collider are set, so TapOnCollider
    /// wakes with them in place.
    /// </summary>
    private TapOnCollider MakeTapTarget(Vector3 at, int layer = 0)
    {
        var go = new GameObject("Target");
        go.SetActive(false);
        go.transform.position = at;
        go.layer = layer;
        go.AddComponent<BoxCollider2D>();
        var tap = go.AddComponent<TapOnCollider>();
        go.SetActive(true);
        return tap;
    }

    public static TheoryData<string, Vector2, bool> TapCases => new()
    {
        { "on the collider", Centre, true },
        { "beside it", new Vector2(900, 1200), false },
    };

    /// <summary>
    /// The string only labels the case in the test results; the method ignores it.
    /// </summary>
    [Theory]
    [MemberData(nameof(TapCases))]
    public void ATapOnTheCollidersOwnShapeRaisesOnTap(string _, Vector2 at, bool raised)
    {
        MakeCamera();
        var tap = MakeTapTarget(Vector3.Zero);
        var taps = 0;
        tap.onTap.AddListener(() => taps++);
        Press(at);
        Frame(); // held: not a new press
        Release();
        Assert.Equal(raised ? 1 : 0, taps);
    }

    /// <summary>
    /// Each flag is raised alone, which shows that either one is enough to block the tap.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void AnOpenPanelDropsTheTap(bool panel, bool internet)
    {
        MakeCamera();
        var ui = MakeUI();
        ui.isPanelOpened = panel;
        ui.isInternetPanel = internet;
        var tap = MakeTapTarget(Vector3.Zero);
        var taps = 0;
        tap.onTap.AddListener(() => taps++);
        Press(Centre);
        Release();
        ui.isPanelOpened = ui.isInternetPanel = false;
        Press(Centre); // the dropped tap is not kept for later, a new one counts
        // A count of 2 would mean the blocked press had been stored and raised later.
        Assert.Equal(1, taps);
        Assert.Contains(Infos(), i => i.StartsWith("Panel is Open"));
    }

    [Fact]
    public void AColliderUnderAnotherAtThePointIsNotTapped()
    {
        MakeCamera();
        var top = MakeTapTarget(Vector3.Zero);
        var under = MakeTapTarget(Vector3.Zero);
        var (t, u) = (0, 0);
        top.onTap.AddListener(() => t++);
        under.onTap.AddListener(() => u++);
        Press(Centre);
        // The colliders coincide, so which one is hit is left open; a sum of 2 would mean the
        // press went through to both.
        Assert.Equal(1, t + u); // exactly one of the two is the hit
    }

    [Fact]
    public void ChangeLayerAfterClickMakesAnIgnoredColliderTappableOnTheFirstPress()
    {
        MakeCamera();
        var tap = MakeTapTarget(Vector3.Zero, layer: LayerMask.NameToLayer("Ignore Raycast"));
        tap.changeLayerAfterClick = true;
        var taps = 0;
        tap.onTap.AddListener(() => taps++);
        // This press misses the collider, yet it must move the object to layer 0. The press on
        // Centre can then hit it, and the count of 1 shows that the first press raised nothing.
        Press(new Vector2(900, 300)); // anywhere outside the interface
        Release();
        Assert.Equal(0, tap.gameObject.layer);
        Press(Centre);
        Assert.Equal(1, taps);
    }

    [Fact]
    public void TutorialAutoTurnOffRaisesOnClickOnAnyPressOffTheInterfaceOnly()
    {
        // The block covers the screen up to y = 200, so the press at y = 100 lands on the
        // interface and the one at y = 1200 does not.
        MakeUIBlock(0, 0, 1080, 200);
        var off = new GameObject("Off").AddComponent<TutorialAutoTurnOff>();
        var clicks = 0;
        off.onClick.AddListener(() => clicks++);
        Press(new Vector2(540, 100));
        Release();
        Assert.Equal(0, clicks);
        Press(Centre);
        // A further frame with the finger held must not raise a second click.
        Frame();
        Assert.Equal(1, clicks);
    }
}
