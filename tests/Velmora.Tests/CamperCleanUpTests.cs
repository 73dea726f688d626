/*
 * Runs the camper's three clean-up tasks, a mud wash, a dirt wash and a scrape, on a wash stage
 * inherited from the base class. Build creates a task with its tool and one scratch surface, and
 * the builders add what each task needs and usually set _finish, the call that ends its wash.
 * Tests start the stage, end the wash by calling the task directly, and then measure what follows
 * with SecondsUntil and Near. The inherited _reported counter shows when the template was told,
 * and _next when the following task started, which are separate moments.
 */
using Tandrel.Velmora.BreakingBadRV;
using CamperMud = Tandrel.Velmora.BreakingBadRV.MudRemoval;

namespace Velmora.Tests;

/// <summary>
/// The camper's clean-up on the small wash stage: its mud wash with the four items on the roof (each at its own spot
/// under the van), its dirt wash with the pizza box (at its place, hidden), and the bullet-mark scrape with the buffer.
/// </summary>
public class CamperCleanUpTests : WashMemberWorld
{
    /// <summary>
    /// Local to the item's holder and not at the origin, so a return to the right height can be
    /// told from a reset to zero.
    /// </summary>
    private static readonly Vector3 ItemSpot = new(1f, 3f, 0f);
    private static readonly Vector3 BoxPlace = new(0.5f, 2f, 0f);
    private readonly SoundLog _sound;
    /// <summary>
    /// Does nothing until a builder replaces it with the finishing call of its task.
    /// </summary>
    private Action _finish = () => { };

    public CamperCleanUpTests() : base("L08_S1_Wash", "Camper", "L8_Wash_")
    {
        _sound = SoundLog.Install();
    }

    /// <summary>
    /// Gives the times at which one clip was played, so the length of the result is the number of
    /// plays.
    /// </summary>
    private float[] PlayTimes(string clip) => _sound.Plays.Where(p => p.clip == clip).Select(p => p.time).ToArray();

    /// <summary>
    /// Lets the inherited checks end the wash without knowing which task is under test.
    /// </summary>
    protected override void Finish() => _finish();

    private T Build<T>(Action<T>? wire = null) where T : ScratchToolTask, new()
    {
        // The alias does not change the type's own name, which is MudRemoval, so the name is set
        // here. It returns in the logged step L8_Wash_CamperMud_Comp.
        var member = typeof(T) == typeof(CamperMud) ? "CamperMud" : typeof(T).Name;
        var go = new GameObject(member);
        go.transform.SetParent(_stage.transform, false);
        // Kept inactive while it is wired, so the task does not go live with its fields half set.
        go.SetActive(false);
        var (tool, particles, _) = NewTool();
        var task = go.AddComponent<T>();
        // The washes and the scrape hold their tool and particles in differently named fields.
        switch (task)
        {
            case WaterGunTask gun:
                gun.waterGun = tool.AddComponent<Tool>();
                gun.waterParticles = particles;
                break;
            case BulletScrap scrap:
                scrap.buffMachine = tool;
                scrap.chingariParticles = particles;
                break;
        }
        // Runs before Place, so the items and sounds are in the task's fields by the time it joins
        // the stage.
        wire?.Invoke(task);
        Place(task, member, new[] { MakeSurface("Layer1") }, tool, particles, null);
        return task;
    }

    private CamperMud BuildMud() => Build<CamperMud>(m =>
    {
        m.PizzaOnVan = Item("Pizza");
        m.LabCoatOnVan = Item("LabCoat");
        m.MaskOnVan = Item("Mask");
        m.HatOnVan = Item("Hat");
        m.breakingBonetSfx = SoundLog.Source("Items");
        m.tapesOut = SoundLog.Clip("tapes_out");
        _finish = () => m.SetMudPart(0);
    });

    /// <summary>
    /// The holder lets a test move an item in the world while its local position, which the checks
    /// compare, stays the same.
    /// </summary>
    private static GameObject Item(string name)
    {
        var holder = new GameObject(name + " holder");
        var item = new GameObject(name);
        item.transform.SetParent(holder.transform, false);
        item.transform.localPosition = ItemSpot;
        return item;
    }

    private static string[] Steps() => Events().Where(e => e.StartsWith("L8_", StringComparison.Ordinal)).ToArray();

    /// <summary>Runs until <paramref name="done"/> holds and returns the seconds it took (null: not within
    /// <paramref name="limit"/>).</summary>
    private float? SecondsUntil(Func<bool> done, float limit = 5f)
    {
        // Tests the condition before each frame, so something already true gives 0. At the limit
        // the result is null, which Near reports as a failure.
        for (var f = 0; f <= (int)(limit / Dt); f++)
        {
            if (done()) return f * Dt;
            Frame();
        }
        return null;
    }

    private static void Near(float expected, float? actual)
    {
        Assert.NotNull(actual);
        // Allows one and a half frames early and two and a half late, because events fall on whole
        // frames.
        Assert.InRange(actual!.Value, expected - Dt * 1.5f, expected + Dt * 2.5f);
    }

    // ------------------------------------------------------------------ the mud wash and the roof items

    [Fact]
    public void TheWashsEndCelebratesLogsTheTrashStepAtOnceAndTellsTheTemplateASecondLater()
    {
        var mud = BuildMud();
        Start();
        AnalyticsLog.Clear();
        mud.SetMudPart(0);
        Assert.True(_stage._sparkles!.activeSelf);
        Assert.False(_tool.gameObject.activeSelf);
        Assert.False(mud.ScratchSurfaces[0].gameObject.activeSelf);
        // The trash step is compared before any frame runs, so it must be logged by the call
        // itself; the template's turn comes a second later.
        Assert.Equal(new[] { CamperMud.TrashStart }, Steps());
        Assert.Equal(0, _reported);
        Near(1f, SecondsUntil(() => _reported > 0));
        // Two more seconds show that the template is told only once.
        Run(2f);
        Assert.Equal(1, _reported);
        Assert.Equal(0, _next.Starts); // the hat hands over
    }

    public static TheoryData<string, string, float> Items => new()
    {
        // the item, its step after the prefix, which way it slides off
        { "Pizza", "PizzaClick", -1f },
        { "LabCoat", "LabCoatClick", 1f },
        { "Mask", "MaskClick", 1f },
        { "Hat", "HatClick", -1f },
    };

    private static Action Tap(CamperMud mud, string item) => item switch
    {
        "Pizza" => mud.RemovePizzaOnVan,
        "LabCoat" => mud.RemoveLabCoatOnVan,
        "Mask" => mud.RemoveMaskOnVan,
        _ => mud.RemoveHatOnVan,
    };

    private static GameObject ItemOf(CamperMud mud, string item) => item switch
    {
        "Pizza" => mud.PizzaOnVan!,
        "LabCoat" => mud.LabCoatOnVan!,
        "Mask" => mud.MaskOnVan!,
        _ => mud.HatOnVan!,
    };

    [Theory]
    [MemberData(nameof(Items))]
    public void ATappedItemLogsItsStepDropsWhileWobblingRestsAndSlidesOffToItsSideBackAtItsHeight(string item, string step, float side)
    {
        var mud = BuildMud();
        Start();
        mud.SetMudPart(0);
        AnalyticsLog.Clear();
        var t = ItemOf(mud, item).transform;
        Tap(mud, item)();
        Assert.Equal(new[] { "L8_Wash_Item_" + step }, Steps());
        Assert.Single(PlayTimes("tapes_out"));
        Run(0.1f);
        Assert.NotEqual(0f, t.localEulerAngles.Z); // the wobble
        // Ends 0.02 s after the drop, when the item hangs DropDistance below its spot.
        Run(CamperMud.DropDuration - 0.1f + 0.02f);
        Assert.Equal(ItemSpot.Y - CamperMud.DropDistance, t.localPosition.Y, 2);
        // Now 0.03 s before the rest ends (0.02 - 0.05), so the item must not have moved sideways
        // yet.
        Run(CamperMud.RestAfterDrop - 0.05f);
        Assert.Equal(ItemSpot.X, t.localPosition.X, 2); // still resting
        Run(CamperMud.SlideDuration + 0.1f);
        // The side is -1 or 1, so from x = 1 the item ends SlideDistance to the left or to the
        // right.
        Assert.Equal(ItemSpot.X + side * CamperMud.SlideDistance, t.localPosition.X, 2);
        Assert.Equal(ItemSpot.Y, t.localPosition.Y, 2);
        // Only the hat's removal ends the clearing; the other three items leave it open.
        Assert.Equal(item == "Hat", Steps().Contains(CamperMud.TrashComp));
    }

    [Fact]
    public void TheHatsSlideOffEndsTheClearingTwoSecondsAfterItsTapAndTheNextTaskStartsAQuarterSecondLaterOnce()
    {
        var mud = BuildMud();
        Start();
        mud.SetMudPart(0);
        Run(1.1f);
        AnalyticsLog.Clear();
        mud.RemoveHatOnVan();
        Run(0.5f);
        mud.RemoveHatOnVan(); // tapped again while it moves
        // Half a second has passed since the first tap, so 1.5 s remain. A second tap that
        // restarted the move would make this late.
        Near(2f - 0.5f, SecondsUntil(() => Steps().Contains(CamperMud.TrashComp)));
        Assert.Equal(0, _next.Starts);
        Near(CamperMud.HandOverDelay, SecondsUntil(() => _next.Starts > 0));
        Run(3f);
        Assert.Equal(1, _next.Starts);
        // The stage logs the task's own completion as it leaves it.
        Assert.Equal(new[] { "L8_Wash_Item_HatClick", CamperMud.TrashComp, "L8_Wash_CamperMud_Comp" }, Steps());
        Assert.True(mud.PizzaOnVan!.activeSelf); // what is left on the roof goes with the stage
    }

    [Fact]
    public void TapsOnTheItemsDuringTheWashAreIgnored()
    {
        var mud = BuildMud();
        Start();
        AnalyticsLog.Clear();
        mud.RemovePizzaOnVan();
        mud.RemoveHatOnVan();
        // Longer than the two seconds a hat tap needs to end the clearing, so an accepted tap
        // would have shown by now.
        Run(3f);
        Assert.Empty(Steps());
        Assert.Equal(ItemSpot, mud.PizzaOnVan!.transform.localPosition);
        Assert.Equal(0, _next.Starts);
        mud.SetMudPart(0);
        mud.RemovePizzaOnVan(); // once washed, the same item comes off
        Assert.Contains("L8_Wash_Item_PizzaClick", Steps());
    }

    [Fact]
    public void TheScriptedPlayerWashesTheVanAndTapsItsItemsOffToTheNextTask()
    {
        var mud = BuildMud();
        var controllerObject = new GameObject("Progress");
        // Inactive until its card and its mode are set, so the controller starts with both in
        // place.
        controllerObject.SetActive(false);
        var controller = controllerObject.AddComponent<ScratchController>();
        controller._scratchCardManager = mud.ScratchSurfaces[0];
        controller.isPercentage = true;
        controllerObject.SetActive(true);
        // Here the wash ends through real scratching: completion of the surface calls the same
        // method that the other tests call directly.
        controller.onScratchComplete.AddListener(() => mud.SetMudPart(0));
        // Wired as the stage does: each item is a tap target on the roof.
        foreach (var (item, tap) in new[] { (mud.PizzaOnVan!, (Action)mud.RemovePizzaOnVan), (mud.LabCoatOnVan!, mud.RemoveLabCoatOnVan),
                     (mud.MaskOnVan!, mud.RemoveMaskOnVan), (mud.HatOnVan!, mud.RemoveHatOnVan) })
        {
            item.AddComponent<BoxCollider2D>().size = new Vector2(0.8f, 0.8f);
            // Spreads the items by the length of their names, 0.3 a letter. Pizza's holder goes to
            // x = -2 + 1.5 = -0.5, and its local spot (1, 3) puts the item itself at (0.5, 0).
            item.transform.parent!.position = new Vector3(-2f, -3f, 0f) + new Vector3(item.name.Length * 0.3f, 0f, 0f);
            item.AddComponent<TapOnCollider>().onTap.AddListener(() => tap());
        }
        _stage.LoadNextTask();
        var player = new ScriptedPlayer();
        // Gives the player at most 3600 frames and stops as soon as the next task starts.
        for (var i = 0; i < 60 * 60 && _next.Starts == 0; i++)
        {
            // Input is fed before the step so that the same frame can act on it.
            player.FeedFrame();
            Runtime.Current.Step(Dt);
        }
        Assert.Equal(1, _next.Starts);
        Assert.Equal(CamperMud.TrashStart, Steps()[0]);
        // The hat's completion comes before the stage's own. The order of the items in between is
        // left to the player.
        Assert.Equal(new[] { CamperMud.TrashComp, "L8_Wash_CamperMud_Comp" }, Steps()[^2..]);
        Assert.Empty(Errors());
    }

    // ------------------------------------------------------------------ the dirt wash and the pizza box

    private DirtRemoval BuildDirt(bool withBox = true) => Build<DirtRemoval>(d =>
    {
        // Without a box the field stays null, which is the case the quarter-second test needs.
        if (withBox)
        {
            d.PizzaOnVan = MakeBox();
        }
        d.breakingBonetSfx = SoundLog.Source("Box");
        d.tapesOut = SoundLog.Clip("box_in");
        d.seatPlace = SoundLog.Clip("box_seat");
        _finish = () => d.SetMudPart(0);
    });

    private static GameObject MakeBox()
    {
        var holder = new GameObject("Box holder");
        var box = new GameObject("PizzaBox");
        box.transform.SetParent(holder.transform, false);
        box.transform.localPosition = BoxPlace;
        // Hidden at its final place, so the test can read where the fly-in must end and see when
        // it begins.
        box.SetActive(false);
        return box;
    }

    [Theory]
    // whether the box logs its step
    [InlineData(true)]
    [InlineData(false)]
    public void TheBoxFliesInASecondAfterTheWashSettlesWithItsLandingAndOnlyThenTellsTheTemplate(bool isPizaEvent)
    {
        var dirt = BuildDirt();
        // Changes only whether the step is logged; the flight, the sounds and the report are the
        // same in both rows.
        dirt.isPizaEvent = isPizaEvent;
        var box = dirt.PizzaOnVan!;
        Start();
        AnalyticsLog.Clear();
        dirt.SetMudPart(0);
        Assert.True(_stage._sparkles!.activeSelf);
        Assert.Equal(0, _reported);
        Near(1f, SecondsUntil(() => box.activeSelf));
        // On the frame it appears, the box stands FlyInFrom to the left of its place.
        Assert.Equal(BoxPlace.X - DirtRemoval.FlyInFrom, box.transform.localPosition.X, 2);
        Assert.Equal(isPizaEvent ? new[] { DirtRemoval.PizzaEvent } : Array.Empty<string>(), Steps());
        Assert.Single(PlayTimes("box_in"));
        Run(DirtRemoval.FlyInDuration + 0.02f);
        // The flight ends FlyInRise above the place, and the box settles down from there.
        Assert.Equal(BoxPlace.Y + DirtRemoval.FlyInRise, box.transform.localPosition.Y, 2);
        Assert.Equal(0, _reported);
        // The report is due 1.55 s after the box appears; the time already run is taken off.
        Near(1.55f - DirtRemoval.FlyInDuration - 0.02f, SecondsUntil(() => _reported > 0));
        Assert.True(Vector3.Distance(BoxPlace, box.transform.localPosition) < 1e-3f);
        Assert.Single(PlayTimes("box_seat"));
        Assert.Equal(0, _next.Starts); // the template hands over
    }

    [Fact]
    public void WithoutABoxTheTemplateHearsAQuarterSecondAfterTheBoxsTurn()
    {
        var dirt = BuildDirt(withBox: false);
        Start();
        dirt.SetMudPart(0);
        // The box's turn still comes after one second, and the short delay then stands in for its
        // flight.
        Near(1f + DirtRemoval.NoBoxDelay, SecondsUntil(() => _reported > 0));
        Assert.Empty(PlayTimes("box_in"));
    }

    [Fact]
    public void ABoxAskedForEarlyFliesInAtOnceAndTheWashsOwnTurnForItIsIgnored()
    {
        var dirt = BuildDirt();
        Start();
        dirt.SetMudPart(0);
        // Half a second before the wash's own turn for the box, so the call below comes first.
        Run(0.5f);
        dirt.RemovePizzaOnVan();
        Assert.True(dirt.PizzaOnVan!.activeSelf);
        // A second request while the box is flying must not start it again.
        dirt.RemovePizzaOnVan();
        // Runs past the wash's own turn, so a second flight or report would be counted below.
        Run(4f);
        Assert.Equal(1, _reported);
        Assert.Single(PlayTimes("box_in"));
    }

    // ------------------------------------------------------------------ the bullet marks

    [Fact]
    public void TheMarksTakeStrokesFromTheStartWhileTheBufferSlidesInFromTheLeftAndFollowsOnlyOnceThere()
    {
        var scrap = Build<BulletScrap>(s => _finish = s.SetMudPart);
        // Loads the task without running any time, so the checks see the very start of the
        // buffer's slide.
        _stage.LoadNextTask();
        Assert.Equal(1, _started);
        Assert.True(scrap.ScratchSurfaces[0].inputEnabled);
        Assert.True(_tool.gameObject.activeSelf);
        // The buffer begins LocalSlideShift to the left of the place it slides to.
        Assert.Equal(PlacedX - ScratchTools.LocalSlideShift, _tool.position.X, 1);
        Press(OnCar);
        // A press during the slide turns no particles on and does not pull the buffer across,
        // though the surface already takes input.
        Assert.False(_particles.activeSelf);
        Assert.NotEqual(1.125f, _tool.position.X, 2);
        Release();
        // The slide's length comes from the cargo sanding task, so a change there moves this check
        // as well.
        Run(Tandrel.Velmora.CargoLevel.CargoSanding.SlideDuration + 0.05f);
        Assert.True(scrap.IsStarted);
        Assert.Equal(PlacedX, _tool.position.X, 3);
        ToolFollowsTheFingerAndStaysPutOnceFinished();
    }

    [Fact]
    public void TheMarksEndTheScrapeOnceTellingTheTemplateAtOnce()
    {
        var scrap = Build<BulletScrap>();
        Start();
        scrap.SetMudPart();
        Assert.True(scrap.IsCompleted);
        // No time has run since the call, so the template is told at once, unlike after the two
        // washes.
        Assert.Equal(1, _reported);
        Assert.False(_tool.gameObject.activeSelf);
        Assert.Contains(Tandrel.Velmora.CargoLevel.CargoSanding.DoneLine, Infos());
        // The repeated call must change nothing, and two more seconds would bring out a late
        // second report.
        scrap.SetMudPart();
        Run(2f);
        Assert.Equal(1, _reported);
        Assert.Equal(0, _next.Starts);
        // The scrape ends without the stage's sparkles, which both washes turn on.
        Assert.False(_stage._sparkles!.activeSelf);
    }
}
