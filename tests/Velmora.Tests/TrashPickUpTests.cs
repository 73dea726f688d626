/*
 * Plays the trash-removal tasks of four cars in a simulated world and checks arming, picking,
 * flight timing, analytics names and the hand-over. Build wires a task with its items and starts
 * it; a test then taps, lets time run and reads the items, the log and _handedOver. PlayTwo drives
 * a complete two-item game for the Runs table, while the remaining tests call Build themselves to
 * look at one rule. Expected durations count from the first tap, so changing the order or length
 * of the waits changes what the numbers mean.
 */
namespace Velmora.Tests;

public class TrashPickUpTests : WorkshopWorld
{
    /// <summary>
    /// Lies above the 200-high interface block made in the constructor, so a press here reaches the
    /// scene, while OnButton at y 100 falls inside that block.
    /// </summary>
    private static readonly Vector2 Scenery = new(200, 1800);
    private static readonly Vector2 OnButton = new(540, 100);
    private readonly Stage _stage;
    private readonly UIManager _ui;
    /// <summary>
    /// Counts firings of onStageCompleted. xUnit builds a new instance for each test, so it starts
    /// at zero without a reset.
    /// </summary>
    private int _handedOver;

    public TrashPickUpTests()
    {
        MakeHub();
        _ui = MakeUI();
        MakeUIBlock(0, 0, 1080, 200);
        _stage = MakeStage("L02_S2_Interior");
        _stage.Bind(MakeLevel("Sedan", new[] { "L02_S2_Interior" }));
    }

    /// <summary>A trash stage of <typeparamref name="TTask"/> with <paramref name="items"/> items of three groups each
    /// (the first car's items are single sprites); every item's completion is bound to the task's check.</summary>
    private TTask Build<TTask, TItem>(int items, Action<TTask>? wire = null) where TTask : TrashRemovalTask<TItem>, new() where TItem : TrashItem, new()
    {
        var task = AddTask<TTask>(_stage, "TrashRemoval");
        task._trashes = Enumerable.Range(0, items).Select(i =>
        {
            var go = new GameObject("Trash" + i);
            // The object stays inactive while its fields are filled and is switched on last, so
            // the item wakes with its ring, sound, groups and listener in place.
            go.SetActive(false);
            go.transform.SetParent(task.parentObject!.transform, false);
            go.transform.position = new Vector3(i, 0f, 0f);
            var item = go.AddComponent<TItem>();
            item.circleMark = new GameObject("Ring" + i);
            item.circleMark.SetActive(false);
            item.sfx = SoundLog.Source("Pick" + i, SoundLog.Clip("pick"));
            if (item is TrashPile pile)
            {
                go.AddComponent<BoxCollider2D>().enabled = false;
                pile.trashGroups = Enumerable.Range(0, 3).Select(g => MakePart($"T{i}G{g}", Vector3.Zero, go.transform).transform).ToArray();
                // A known starting order of 3 lets a test see a picked group rise to 6 while a
                // waiting group still shows 3.
                foreach (var g in pile.trashGroups) g.GetComponent<SpriteRenderer>()!.sortingOrder = 3;
            }
            else go.AddComponent<SpriteRenderer>().sortingOrder = 3;
            item.onCompletion.AddListener(task.CheckCompletion);
            go.SetActive(true);
            return item;
        }).ToArray();
        task.onStageCompleted.AddListener(() => _handedOver++);
        // Member settings such as displayPanel must be made before LoadNextTask, because the task
        // acts on them as it starts.
        wire?.Invoke(task);
        _stage.LoadNextTask();
        // Gives the start time to arm the first item; PlayTwo asserts one armed item right after
        // this.
        Run(0.2f);
        return task;
    }

    /// <summary>
    /// A default parameter value must be a compile-time constant, so null stands for Scenery.
    /// </summary>
    private void Tap(Vector2? at = null)
    {
        Press(at ?? Scenery);
        Release();
    }

    /// <summary>
    /// The bool test on i skips an item whose object is already destroyed. A result of 0 means a
    /// tap has nothing to pick.
    /// </summary>
    private static int Armed<TItem>(TrashRemovalTask<TItem> t) where TItem : TrashItem =>
        t._trashes.Count(i => i && i.isStarted && !i.isCompleted);

    public static TheoryData<string> Members => new() { "first car", "sedan", "coupe", "sports car" };

    /// <summary>Plays a member with two items to its hand-over, tapping each as soon as it is armed; returns the
    /// per-item events and the seconds from the first tap to the hand-over and to the second item's arming.</summary>
    private (string[] events, float handOver, float secondArmedAfter) PlayTwo(string member)
    {
        Task task;
        // The members have different closed generic types, so the switch keeps a plain Task and a
        // closure that counts the armed items of the concrete one.
        Func<int> armed;
        switch (member)
        {
            case "first car":
                { var t = Build<TrashRemoval, Trash>(2); task = t; armed = () => Armed(t); break; }
            // The praise popup is kept shut because the sedan's piles ignore taps while it is
            // open, and the first tap would be lost.
            case "sedan":
                { var t = Build<Tandrel.Velmora.Level2.TrashRemoval, Tandrel.Velmora.Level2.Trash>(2, x => { x.displayPanel = false; x.eventPrefix = "L2_Interior_Trash_"; }); task = t; armed = () => Armed(t); break; }
            case "coupe":
                { var t = Build<Tandrel.Velmora.SkylarkLevel.TrashRemoval, Tandrel.Velmora.SkylarkLevel.Trash>(2); task = t; armed = () => Armed(t); break; }
            default:
                { var t = Build<Tandrel.Velmora.PorscheLevel.TrashRemoval, Tandrel.Velmora.PorscheLevel.Trash>(2, x => x.displayPanel = false); task = t; armed = () => Armed(t); break; }
        }
        // Drops what was logged during the start, so the names compared later come from the play
        // itself.
        AnalyticsLog.Clear();
        Assert.Equal(1, armed());
        Tap();
        var tapAt = Time.time;
        Tap(); // a quick second tap: nothing is armed
        Assert.Equal(0, armed());
        // Steps until the next item arms, since that moment is itself measured; the limit of 200
        // frames turns an item that stays unarmed into a failed assertion.
        Assert.True(FrameUntil(() => armed() == 1, 200));
        var secondArmed = Time.time - tapAt;
        Tap();
        Assert.True(FrameUntil(() => _handedOver == 1, 400));
        Assert.False(task.gameObject.activeSelf);
        var names = AnalyticsLog.RecordedFor(AnalyticsBackend.General).Where(r => r.Kind == "Event" && r.Name.Contains("Click")).Select(r => r.Name).ToArray();
        return (names, Time.time - tapAt, secondArmed);
    }

    /// <summary>
    /// The sums follow the steps of the play. For the sedan, three groups of 0.2 s, a 1 s tail and
    /// 0.5 s give 2.1 s to the hand-over. For the coupe each pile takes 3 * 0.1 + 0.7 = 1 s, so two
    /// piles and a 1 s wait give 3 s.
    /// </summary>
    public static TheoryData<string, string[], float, float> Runs => new()
    {
        // member, per-item events, first tap to the hand-over, first tap to the second item's arming. The tap-counting
        // members complete once every item is picked, when the first item's flight reports (the second is picked by then).
        { "first car", new[] { "L1_Engine_Trash_Click1", "L1_Engine_Trash_Click2" }, 0.5f + 0.2f + 0.5f + 1f, 1f },
        { "sedan", new[] { "L2_Interior_Trash_Click1", "L2_Interior_Trash_Click2" }, 3 * 0.2f + 1f + 0.5f, 1f },
        { "coupe", new[] { "L7_Interior_Trash_TrashClick1", "L7_Interior_Trash_TrashClick2" }, 2 * (3 * 0.1f + 0.7f) + 1f, 3 * 0.1f + 0.7f },
        { "sports car", new[] { "L6_Interior_SeatTrash_TrashClick1", "L6_Interior_SeatTrash_TrashClick2" }, 2 * (3 * 0.2f + 0.2f) + 1f, 3 * 0.2f + 0.2f },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void EachMemberArmsOneItemAtATimeAndHandsOverAfterTheLast(string member, string[] events, float handOver, float nextArmed)
    {
        var (names, tapToHandOver, secondArmed) = PlayTwo(member);
        Assert.Equal(events, names);
        // Waits end on whole frames and the delays add up along the chain, which the wider upper
        // margin absorbs: the first car's 2.2 s passes from 2.15 to 2.4 s.
        Assert.InRange(tapToHandOver, handOver - 0.05f, handOver + 0.2f);
        Assert.InRange(secondArmed, nextArmed - 0.05f, nextArmed + 0.15f);
    }

    [Fact]
    public void ATapOnTheInterfacePicksNothingAndAnyOtherPressPicksTheArmedItem()
    {
        var task = Build<TrashRemoval, Trash>(1);
        Tap(OnButton);
        Assert.False(task._trashes[0].isCompleted);
        Tap(Scenery);
        Assert.True(task._trashes[0].isCompleted);
        // One sound for two taps shows that the press on the interface did not start a pick-up
        // either.
        Assert.Single(PlayTimes("pick"));
    }

    [Fact]
    public void APilesGroupsLeaveAFifthOfASecondApartOnThePickedLayerAndThePileReportsAfterTheTailWait()
    {
        var task = Build<Tandrel.Velmora.Level2.TrashRemoval, Tandrel.Velmora.Level2.Trash>(1, x => x.displayPanel = false);
        var pile = task._trashes[0];
        // With -1 a completion that does not fire makes done - start negative, so the range check
        // below fails.
        var done = -1f;
        pile.onCompletion.AddListener(() => done = Time.time);
        Tap();
        var start = Time.time;
        Assert.Null(pile.GetComponent<BoxCollider2D>()); // destroyed at the tap
        Assert.Equal(("Picked", 6), (pile.trashGroups[0].GetComponent<SpriteRenderer>()!.sortingLayerName, pile.trashGroups[0].GetComponent<SpriteRenderer>()!.sortingOrder));
        Assert.Equal(3, pile.trashGroups[1].GetComponent<SpriteRenderer>()!.sortingOrder);
        // The first group is lifted by the tap itself and the second 0.2 s later, a moment this
        // run just passes.
        Run(0.25f);
        Assert.Equal(6, pile.trashGroups[1].GetComponent<SpriteRenderer>()!.sortingOrder);
        Run(2f);
        Assert.InRange(done - start, 3 * 0.2f + 1f - 0.05f, 3 * 0.2f + 1f + 0.1f); // 1.2 s after the last group started
        Assert.True(pile.trashGroups.All(g => !g));
        Assert.True(pile);
    }

    [Fact]
    public void TheCoupesGroupsFlyOnTopSharpenAndItsRingGoesAtTheTap()
    {
        var task = Build<Tandrel.Velmora.SkylarkLevel.TrashRemoval, Tandrel.Velmora.SkylarkLevel.Trash>(1);
        var pile = task._trashes[0];
        // Build leaves the ring off; without switching it on here, the check after the tap would
        // pass even if the pick did nothing to it.
        pile.circleMark!.SetActive(true);
        AnalyticsLog.Clear();
        Tap();
        Assert.False(pile.circleMark.activeSelf);
        Assert.Equal("TopSharpen", pile.trashGroups[0].GetComponent<SpriteRenderer>()!.sortingLayerName);
        Run(1.5f);
        Assert.Equal(new[] { "L7_Interior_Trash_TrashClick" }, Events().Where(e => e.Contains("Click"))); // a single item has no number
    }

    [Fact]
    public void WhileThePraisePopupIsOpenPilesIgnoreTapsButTheFirstCarsItemsDoNot()
    {
        // displayPanel keeps its default here, unlike in the other sedan tests, so the popup is
        // open once the task has started.
        var sedan = Build<Tandrel.Velmora.Level2.TrashRemoval, Tandrel.Velmora.Level2.Trash>(1, x =>
        {
            x.eventStringForPopupOpen = "L2_Interior_Popup_Show";
            x.eventStringForPopupClose = "L2_Interior_Popup_Close";
        });
        Assert.True(_ui.isPanelOpened);
        Tap();
        Assert.False(sedan._trashes[0].isCompleted);
        _ui.OpenCloseDoingGreat(false, 2, null, false, "");
        Tap();
        Assert.True(sedan._trashes[0].isCompleted);
        Assert.Contains("L2_Interior_Popup_Show", Events());

        // No task stands behind this item, so StartEffect arms it by hand.
        var single = new GameObject("Loose").AddComponent<Trash>();
        single.StartEffect();
        _ui.isInternetPanel = true;
        Tap();
        Assert.True(single.isCompleted);
    }

    [Fact]
    public void CheckCompletionAfterTheEndDoesNothingAndWhileItemsRemainCompletesNothing()
    {
        var task = Build<TrashRemoval, Trash>(2);
        task.CheckCompletion();
        Assert.False(task.IsCompleted);
        Tap();
        // The second item arms 1 s after the first tap, so 1.1 s is enough for the next tap to
        // count.
        Run(1.1f);
        Tap();
        Assert.True(FrameUntil(() => _handedOver == 1, 300));
        // A repeated hand-over would need time to show, hence the 2 s run before the counter is
        // read again.
        task.CheckCompletion();
        Run(2f);
        Assert.Equal(1, _handedOver);
    }

    [Fact]
    public void ATaskLeftForAnotherBeforeItsHandOverDoesNotMoveTheStageOnAgain()
    {
        Build<TrashRemoval, Trash>(1);
        var other = AddTask<CountingTask>(_stage, "Other");
        Tap();
        // The first car hands over 2.2 s after the tap, the sum in Runs, so at 1.5 s the move to
        // the next task still waits. The 2 s run after the jump goes past that moment.
        Run(1.5f); // picked and flying; its hand-over is pending
        _stage.LoadTaskAtIndex(1); // the player jumps to another task from the clean list
        Run(2f);
        Assert.Equal(0, _handedOver);
        Assert.Same(other, _stage.CurrentTask);
        Assert.Contains(Warnings(), w => w.Contains("after the task was left"));
    }
}
