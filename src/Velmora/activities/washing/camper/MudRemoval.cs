using System.Collections;

namespace Tandrel.Velmora.BreakingBadRV;

/// <summary>
/// The camper's mud wash, then the things left on its roof: one layer, the gun sliding in from the right;
/// <see cref="OneLayerWash.SetMudPart"/> ends the wash with the sparkles and logs "L8_Wash_Trash_Start", and the
/// template hears of it a second later. The pizza, lab coat, mask and hat are then tapped off one by one
/// (<see cref="RemovePizzaOnVan"/> and its kin): each drops with a wobble, rests, and slides 20 units off to its side.
/// The hat's slide-off logs "L8_Wash_Trash_Comp" and starts the next task a quarter of a second later, whatever is
/// still on the roof.
/// </summary>
[EndsThroughCall(nameof(SetMudPart))]
[EndsThroughCall(nameof(RemoveHatOnVan))]
[HandsOverItself]
public sealed class MudRemoval : OneLayerWash
{
    public static readonly Variant Settings = new(Sparkles: true, ReportDelay: 1f, StageDelay: null, Line: null);
    public const string TrashStart = "L8_Wash_Trash_Start";
    public const string TrashComp = "L8_Wash_Trash_Comp";
    public const float DropDistance = 2f;
    public const float DropDuration = 0.75f;
    public const float RestAfterDrop = 0.25f;
    public const float SlideDistance = 20f;
    public const float SlideDuration = 1f;
    public const float WobbleDegrees = 2f;
    public const float WobbleLeg = 0.15f;
    public const int WobbleLoops = 4;
    public const float HandOverDelay = 0.25f;

    public GameObject? PizzaOnVan;
    public GameObject? MaskOnVan;
    public GameObject? LabCoatOnVan;
    public GameObject? HatOnVan;
    /// <summary>Plays the items' sounds.</summary>
    public AudioSource? breakingBonetSfx;
    /// <summary>An item coming loose.</summary>
    public AudioClip? tapesOut;
    /// <summary>The items' step names are this followed by "PizzaClick", "LabCoatClick", "MaskClick", "HatClick".</summary>
    public string eventPrefix = "L8_Wash_Item_";

    /// <summary>The items already tapped off in this run.</summary>
    private readonly HashSet<GameObject> _removed = new();

    protected override Variant Wash => Settings;

    public override void StartTask(Stage stage)
    {
        _removed.Clear();
        base.StartTask(stage);
    }

    protected override void BeforeEnd() => LogStartEvent(TrashStart);

    public void RemovePizzaOnVan() => Remove(PizzaOnVan, "PizzaClick", left: true, hat: false);
    public void RemoveLabCoatOnVan() => Remove(LabCoatOnVan, "LabCoatClick", left: false, hat: false);
    public void RemoveMaskOnVan() => Remove(MaskOnVan, "MaskClick", left: false, hat: false);
    public void RemoveHatOnVan() => Remove(HatOnVan, "HatClick", left: true, hat: true);

    /// <summary>
    /// One item's tap. Taken only once the wash is done (the gun's strokes pass over the items, and a scrub must not
    /// take them off) and once per item: a second tap would start its slide again and, for the hat, a second
    /// hand-over, which would make the stage skip a task.
    /// </summary>
    private void Remove(GameObject? item, string step, bool left, bool hat)
    {
        if (!isCompleted)
        {
            Log.Info($"{name}: the roof is cleared once the wash is done; the {step} tap is ignored.");
            return;
        }
        if (!item)
        {
            Log.Warning($"{name}: no item for {step}.");
            return;
        }
        if (!_removed.Add(item)) return;
        LogStartEvent(eventPrefix + step);
        StartCoroutine(RemoveObject(item, left, hat ? HatRemoved : null));
    }

    private void HatRemoved()
    {
        if (!global::HandOver.StillPlaying(this)) return;
        LogCompleteEvent(TrashComp);
        HandOverAfter(HandOverDelay);
    }

    /// <summary>Drop with a wobble (0.75 s), a rest, then the slide-off with the same wobble, back up to its first height
    /// (1 s); then <paramref name="onComplete"/>.</summary>
    private IEnumerator RemoveObject(GameObject item, bool left, Action? onComplete)
    {
        var t = item.transform;
        if (breakingBonetSfx) breakingBonetSfx.clip = tapesOut;
        var p0 = t.localPosition;
        item.SetActive(true);
        t.TweenLocalMove(p0 + new Vector3(0f, -DropDistance, 0f), DropDuration);
        Wobble(t);
        if (breakingBonetSfx && tapesOut is not null) breakingBonetSfx.Play();
        yield return new WaitForSeconds(DropDuration + RestAfterDrop);

        if (!t) yield break;
        Wobble(t);
        t.TweenLocalMove(p0 + new Vector3(left ? -SlideDistance : SlideDistance, 0f, 0f), SlideDuration);
        yield return new WaitForSeconds(SlideDuration);
        onComplete?.Invoke();
    }

    private static void Wobble(Transform t) =>
        t.TweenLocalRotate(new Vector3(0f, 0f, WobbleDegrees), WobbleLeg).SetLoops(WobbleLoops, LoopType.Yoyo);
}
