using System.Collections;

/// <summary>
/// One trash item of a trash pick-up: armed by its task (one at a time, with its ring shown), it is picked by any
/// press outside the interface: it grows, lifts while it fades and goes, then reports <see cref="onCompletion"/>.
/// The first car's items fly off whole; the piles of the later vehicles fly off group by group.
/// </summary>
public abstract class TrashItem : Component
{
    public const float ArmedGrowth = 1.5f;
    public const string PickedLayer = "Picked";

    public Vector3 moveDirection = new(0f, 10f, 0f);
    public GameObject? circleMark;
    public GameEvent onCompletion = new();
    public GameEvent onStart = new();
    public AudioSource? sfx;
    [Transient] public bool isCompleted;
    [Transient] public bool isStarted;
    protected Vector3 initialScale;

    /// <summary>Arms the item: taps now pick it.</summary>
    public virtual void StartEffect()
    {
        isStarted = true;
        initialScale = transform.localScale;
    }

    /// <summary>Arms the item the way its task does for every item after the first: ring shown, box collider on.</summary>
    public void Arm()
    {
        StartEffect();
        Extensions.SetActiveAdvanced(circleMark, true);
        var box = GetComponent<BoxCollider2D>();
        if (box) box.enabled = true;
    }

    protected override void Update()
    {
        if (Input.GetMouseButtonDown(0) && !Task.IsPointerOverUI()) PerformClick();
    }

    protected abstract void PerformClick();

    protected void PlayPickSound()
    {
        if (Tandrel.Core.SettingsState.SoundState && sfx) sfx.Play();
    }
}

/// <summary>The first car's trash: one sprite that grows, lifts and fades, reports, and is destroyed.</summary>
public sealed class Trash : TrashItem
{
    public const float PauseAfterGrowth = 0.2f;

    public float scaleUpDuration = 0.5f;
    public float moveDuration = 0.5f;
    public float fadeDuration = 0.5f;
    private SpriteRenderer? spriteRenderer;

    protected override void Start() => spriteRenderer = GetComponent<SpriteRenderer>();

    protected override void PerformClick()
    {
        if (!isStarted || isCompleted) return;
        Log.Info("PerformClick");
        PlayPickSound();
        onStart.Invoke();
        isCompleted = true;
        if (spriteRenderer) spriteRenderer.sortingOrder *= 3;
        var t = transform;
        t.TweenScale(initialScale * ArmedGrowth, scaleUpDuration).OnComplete(() => Tweens.DelayedCall(PauseAfterGrowth, () =>
        {
            if (!this) return;
            var flight = Tweens.Sequence().Append(t.TweenMove(t.position + moveDirection, moveDuration));
            if (spriteRenderer) flight.Join(spriteRenderer.TweenFade(0f, fadeDuration));
            flight.OnComplete(() =>
            {
                if (!this) return;
                onCompletion.Invoke();
                Destroy(gameObject);
            });
        }));
    }
}

/// <summary>
/// A pile of trash: its groups fly off one after another (each grows, pauses, lifts and fades, and is destroyed);
/// the pile reports after the last group started and a tail wait, and its own object stays. The vehicles' piles
/// state their layer, durations and waits.
/// </summary>
public abstract class TrashPile : TrashItem
{
    /// <summary>What a vehicle's pile does differently.</summary>
    public readonly record struct Flight(string Layer, float ScaleUp, float Pause, float Lift, float Fade, float BetweenGroups, float Tail,
        bool HideRingAtTap);

    public Transform[] trashGroups = Array.Empty<Transform>();
    private Collider2D? colliderComponent;

    protected abstract Flight Settings { get; }

    protected override void Start() => colliderComponent = GetComponent<Collider2D>();

    protected override void PerformClick()
    {
        if (!isStarted || isCompleted) return;
        var ui = UIManager.Instance;
        if (ui && (ui.isPanelOpened || ui.isInternetPanel)) return;
        var flight = Settings;
        PlayPickSound();
        if (flight.HideRingAtTap) Extensions.SetActiveAdvanced(circleMark, false);
        isCompleted = true;
        onStart.Invoke();
        if (colliderComponent) Destroy(colliderComponent);
        StartCoroutine(MoveTrashGroup(flight));
    }

    private IEnumerator MoveTrashGroup(Flight flight)
    {
        var armed = initialScale;
        foreach (var group in trashGroups ?? Array.Empty<Transform>())
        {
            if (group) FlyOff(group, armed, moveDirection, flight);
            yield return new WaitForSeconds(flight.BetweenGroups);
        }
        yield return new WaitForSeconds(flight.Tail);
        onCompletion.Invoke();
    }

    private static void FlyOff(Transform group, Vector3 armedScale, Vector3 lift, Flight flight)
    {
        var sr = group.GetComponent<SpriteRenderer>();
        if (sr)
        {
            sr.sortingOrder *= 2;
            sr.sortingLayerName = flight.Layer;
        }
        group.TweenScale(armedScale * ArmedGrowth, flight.ScaleUp).OnComplete(() => Tweens.DelayedCall(flight.Pause, () =>
        {
            if (!group) return;
            var move = Tweens.Sequence().Append(group.TweenMove(group.position + lift, flight.Lift));
            if (sr) move.Join(sr.TweenFade(0f, flight.Fade));
            move.OnComplete(() =>
            {
                if (group) Destroy(group.gameObject);
            });
        }));
    }
}

namespace Tandrel.Velmora.Level2
{
    /// <summary>The sedan's interior trash pile.</summary>
    public sealed class Trash : TrashPile
    {
        public const float fadeDuration = 0.3f, moveDuration = 0.3f, scaleUpDuration = 0.3f;
        public static readonly Flight Values = new(PickedLayer, scaleUpDuration, 0.2f, moveDuration, fadeDuration, 0.2f, 1f, false);
        protected override Flight Settings => Values;
    }
}

namespace Tandrel.Velmora.SkylarkLevel
{
    /// <summary>The coupe's interior trash pile: drawn on "TopSharpen" while it flies, its ring hidden at the tap.</summary>
    public sealed class Trash : TrashPile
    {
        public const string FlightLayer = "TopSharpen";
        public float fadeDuration = 0.3f, moveDuration = 0.3f, scaleUpDuration = 0.3f;
        public float delay = 0.1f;
        public const float TailWait = 0.7f;
        protected override Flight Settings => new(FlightLayer, scaleUpDuration, delay, moveDuration, fadeDuration, delay, TailWait, true);
    }
}

namespace Tandrel.Velmora.PorscheLevel
{
    /// <summary>The sports car's seat trash pile: it reports while its last group is still flying.</summary>
    public sealed class Trash : TrashPile
    {
        public const float fadeDuration = 0.3f, moveDuration = 0.3f, scaleUpDuration = 0.3f;
        public static readonly Flight Values = new(PickedLayer, scaleUpDuration, 0.2f, moveDuration, fadeDuration, 0.2f, 0.2f, false);
        protected override Flight Settings => Values;

        public override void StartEffect()
        {
            Log.Info("StartEffect");
            base.StartEffect();
        }
    }
}
