/*
 * Tests a handful of small components: the rect tweener, the bob and pulse loops, the
 * screen-variant switch, the enable relay and the vehicle view with its modals. Nearly all the
 * tests follow one path: build an object, switch it off, add and configure the component, switch
 * it on, then step time with Run or Frame and read the result. That order matters, because these
 * components start from being enabled and would otherwise start on default values. Some tests also
 * write static state such as Time.timeScale, RewardedAtEnd.RewardID and Prefs, which outlives the
 * objects they create.
 */
namespace Velmora.Tests;

using TweenType = RectTweener.TweenType;

public class SmallCoreComponentsTests : TestWorld
{
    /// <summary>
    /// Returns the element inactive and under a Canvas, so a tweener added to it does not start
    /// until the test has set its fields and calls SetActive(true).
    /// </summary>
    private static GameObject UiObject(string name = "Element")
    {
        var canvas = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas));
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(canvas.transform, false);
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// Each row is a tween type, its start and its target. The rotation row stays between 0 and 90
    /// degrees because Read compares Euler angles directly, where a negative angle could come back
    /// as its equivalent near 360.
    /// </summary>
    public static TheoryData<TweenType, Vector3, Vector3> TweenCases => new()
    {
        { TweenType.Position, new Vector3(0, -300, 0), new Vector3(0, 200, 0) },
        { TweenType.Rotation, new Vector3(0, 0, 0), new Vector3(0, 0, 90) },
        { TweenType.Scale, new Vector3(0.2f, 0.2f, 0.2f), new Vector3(1, 1, 1) },
    };

    /// <summary>
    /// Reads back the property that the tween type drives. A position comes from the
    /// two-dimensional anchoredPosition with Z filled in as 0, so position cases need a Z of 0 to
    /// compare equal.
    /// </summary>
    private static Vector3 Read(RectTweener t) => t.tweenType switch
    {
        TweenType.Position => new Vector3(t.gameObject.GetRect().anchoredPosition, 0f),
        TweenType.Rotation => t.transform.localEulerAngles,
        _ => t.transform.localScale,
    };

    [Theory]
    [MemberData(nameof(TweenCases))]
    public void ARectTweenerRunsFromItsStartToItsTargetAndRestartsWithoutCompletingWhenEnabledAgain(TweenType type, Vector3 from, Vector3 to)
    {
        var go = UiObject();
        var t = go.AddComponent<RectTweener>();
        t.tweenType = type;
        t.initialVector = from;
        t.targetVector = to;
        t.duration = 0.5f;
        var (enabled, completed, disabled) = (0, 0, 0);
        t.onEnable.AddListener(() => enabled++);
        t.onComplete.AddListener(() => completed++);
        t.onDisable.AddListener(() => disabled++);

        go.SetActive(true);
        Assert.True(Vector3.Distance(from, Read(t)) < 1e-3f);
        // Half of the 0.5 s duration, so switching off here interrupts the tween midway; the
        // restart must discard that progress and must not raise onComplete.
        Run(0.25f);
        go.SetActive(false);
        go.SetActive(true);
        Assert.True(Vector3.Distance(from, Read(t)) < 1e-3f); // back at the start
        Assert.Equal(0, completed);

        Run(0.6f);
        Assert.True(Vector3.Distance(to, Read(t)) < 1e-2f, $"{Read(t)}");
        // Enabled twice and disabled once by the calls above; completed once, because 0.6 s
        // outlasts the 0.5 s duration only on the second run.
        Assert.Equal((2, 1, 1), (enabled, completed, disabled));
    }

    [Fact]
    public void ALoopingRectTweenerNeverCompletesAndUnscaledTimeRunsItThroughAPause()
    {
        var go = UiObject();
        var t = go.AddComponent<RectTweener>();
        t.tweenType = TweenType.Scale;
        t.initialVector = Vector3.Zero;
        // targetVector keeps its default, so the growth check after 0.1 s depends on that default
        // being above zero in X.
        t.duration = 0.2f;
        t.loop = true;
        t.loopType = LoopType.Yoyo;
        t.unscaledTime = true;
        var completed = 0;
        t.onComplete.AddListener(() => completed++);
        Time.timeScale = 0f;
        try
        {
            go.SetActive(true);
            Run(0.1f);
            Assert.True(go.transform.localScale.X > 0.2f);
            // Two seconds cover ten passes of 0.2 s, enough for a completion to be raised if
            // looping did not suppress it.
            Run(2f);
            Assert.Equal(0, completed);
        }
        finally { Time.timeScale = 1f; }
    }

    [Fact]
    public void TheBobAndThePulseGiveBackThePositionAndScaleTheyStartedFrom()
    {
        var go = new GameObject("Card");
        go.SetActive(false);
        go.transform.position = new Vector3(1, 2, 0);
        go.transform.localScale = new Vector3(2, 2, 2);
        go.AddComponent<MoveUpDownLoop>();
        go.AddComponent<PopInOutLoop>();
        go.SetActive(true);

        // One half period takes both loops to their far end: the height is 2 + Rise, while the
        // scale equals PulseScale itself and not 2 * PulseScale.
        Run(MoveUpDownLoop.HalfPeriod);
        Assert.Equal(2f + MoveUpDownLoop.Rise, go.transform.position.Y, 2);
        Assert.Equal(PopInOutLoop.PulseScale, go.transform.localScale.X, 2); // an absolute scale
        // Disabling restores the position captured at the start, so this shift of 3 in X is
        // expected to be lost: X returns to 1, not 4.
        go.transform.position += new Vector3(3, 0, 0); // moved while bobbing

        go.SetActive(false);
        Assert.Equal(new Vector3(1, 2, 0), go.transform.position);
        Assert.Equal(new Vector3(2, 2, 2), go.transform.localScale);
    }

    [Fact]
    public void APulseWithALoopCountStopsAfterIt()
    {
        var go = new GameObject("Badge");
        go.SetActive(false);
        go.AddComponent<PopInOutLoop>().loopCount = 2;
        go.SetActive(true);
        // A loop count of 2 means two half periods, one out and one back, so the badge ends at
        // scale 1. The extra 0.1 s lets the last step finish.
        Run(PopInOutLoop.HalfPeriod * 2 + 0.1f);
        Assert.Equal(1f, go.transform.localScale.X, 3);
        // A pulse that was still running would be partway through a swing here, so reading 1 again
        // shows that it has stopped.
        Run(PopInOutLoop.HalfPeriod * 0.5f);
        Assert.Equal(1f, go.transform.localScale.X, 3);
    }

    /// <summary>
    /// The selection is an index into uiObjects: 0 shows the first and 2 the third, while 5 lies
    /// past the three variants and hides them all.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { true, false, false })]
    [InlineData(2, new[] { false, false, true })]
    [InlineData(5, new[] { false, false, false })]
    public void TheSelectionBasedInterfaceShowsOnlyTheVariantOfTheConfiguredScreen(int selection, bool[] shown)
    {
        var hub = MakeHub();
        hub.configurationManager = new GameObject("Config").AddComponent<GameConfigurationManager>();
        Frame();
        hub.configurationManager.androidSelectionID = selection;
        // The variants start active, so the component has to switch the others off as well as
        // leave the chosen one on.
        var variants = new[] { new GameObject("A"), new GameObject("B"), new GameObject("C") };
        var go = new GameObject("Switch");
        go.SetActive(false);
        go.AddComponent<SelectionBasedUI>().uiObjects = variants;
        go.SetActive(true);
        Frame();
        Assert.Equal(shown, variants.Select(v => v.activeSelf).ToArray());
    }

    [Fact]
    public void TaskOnEnableRaisesItsEventEveryTimeItsObjectIsShown()
    {
        var go = new GameObject("Relay");
        go.SetActive(false);
        var relay = go.AddComponent<Tandrel.Velmora.TaskOnEnable>();
        var raised = 0;
        // The listener is added while the object is off, so the first showing counts too. Show,
        // hide, show gives 2, which also proves that hiding raises nothing.
        relay.onEnable.AddListener(() => raised++);
        go.SetActive(true);
        go.SetActive(false);
        go.SetActive(true);
        Assert.Equal(2, raised);
    }

    /// <summary>
    /// The stored number is how many modals are already done: 1 applies the bumper, 2 adds the
    /// paint, and 9 exceeds the two modals and gives the same result as 2.
    /// </summary>
    [Theory]
    [InlineData(null, new[] { false, false, false }, new[] { true, true })] // nothing stored: nothing applied
    [InlineData(1, new[] { true, false, false }, new[] { false, true })]
    [InlineData(2, new[] { true, false, true }, new[] { false, false })]   // colour 1 of the second modal's three
    [InlineData(9, new[] { true, false, true }, new[] { false, false })]
    public void TheVehicleViewReappliesTheStepsAlreadyDoneWithTheChosenColour(int? stored, bool[] shown, bool[] kept)
    {
        // With null the key is left unset, which is a different case from storing 0.
        if (stored is { } n) Prefs.SetInt(LevelController.CurrentTaskKey, n);
        // With isMultipleObjects set, the reward ID picks one entry of toEnable. Index 1 of red,
        // green, blue is green, so red and blue must stay hidden.
        RewardedAtEnd.RewardID = 1;
        GameObject Off(string name) { var g = new GameObject(name); g.SetActive(false); return g; }
        var (newBumper, red, blue) = (Off("Bumper"), Off("Red"), Off("Blue"));
        var green = Off("Green");
        var (oldBumper, dirt) = (new GameObject("Old Bumper"), new GameObject("Dirt"));
        var go = new GameObject("Vehicle");
        go.SetActive(false);
        go.AddComponent<VehicleView>().modals = new[]
        {
            new ViewModal { _name = "bumper", toEnable = new[] { newBumper }, toDisable = new[] { oldBumper } },
            new ViewModal { _name = "paint", isMultipleObjects = true, toEnable = new[] { red, green, blue }, toDisable = new[] { dirt } },
        };
        go.SetActive(true);

        Assert.Equal(shown, new[] { newBumper.activeSelf, red.activeSelf, green.activeSelf });
        Assert.Equal(kept, new[] { oldBumper.activeSelf, dirt.activeSelf });
        Assert.False(blue.activeSelf);
    }

    [Fact]
    public void AColourOutsideTheAlternativesShowsNoneOfThemAndSaysSo()
    {
        // Index 5 is out of range for a list of one. The object starts active, so finding it
        // inactive shows that ManageView hides the alternatives even when none matches.
        RewardedAtEnd.RewardID = 5;
        var a = new GameObject("A");
        new ViewModal { _name = "paint", isMultipleObjects = true, toEnable = new[] { a } }.ManageView();
        Assert.False(a.activeSelf);
        Assert.Contains(Warnings(), w => w.Contains("no alternative for colour 5", StringComparison.Ordinal));
    }
}
