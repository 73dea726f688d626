using System.Collections;

/// <summary>
/// The glass tasks whose new windscreens slide in (the ambulance's and the food truck's): after the last pane the
/// hammer leaves and each windscreen in <see cref="windScreens"/> slides, one after the other, to its marker in
/// <see cref="windScreensPos"/> (local positions: a marker shares its windscreen's parent), with a whoosh as it moves
/// and a clip as it lands; after the last one the stage's sparkles show and the task hands over through
/// <see cref="onStageCompleted"/>. Without windscreens it hands over as soon as the closing step starts. A member may
/// clear the way first, wait longer before each windscreen and add to the celebration and the hand-over.
/// </summary>
[HandsOverThrough(nameof(onStageCompleted))]
public abstract class WindscreenGlassTask : PaneHammerTask
{
    public const float HammerExitDuration = 0.5f;
    public const float WindscreenInterval = 0.25f;
    public const float WindscreenDelay = 0.5f;
    public const float WindscreenMove = 0.5f;
    public const float LandingClipDelay = 0.75f;
    public const float SparklesDelay = 1f;
    public const float HandOverDelay = 1.5f;

    /// <summary>Where the hammer goes (local) when the panes are out.</summary>
    public static readonly Vector3 HammerExit = new(-15f, 0f, 0f);

    public GameEvent onStageStarted = new();
    public GameEvent onStageCompleted = new();
    public GameObject[] windScreens = Array.Empty<GameObject>();
    public AudioClip? tapesOut;
    public AudioClip? windScreenClip;
    public string glassEventPrefix = "L6_Top_RearGlass_Glass";
    public string newGlassEventPrefix = "L13_Front_WindScreen_NewGlassPlace";
    public GameObject[] windScreensPos = Array.Empty<GameObject>();
    public int hammerClickCount = DefaultHammerClickCount;

    protected override int StopAtPanes => hammerClickCount;
    protected override string PaneStartEvent(int paneNumber) => glassEventPrefix + "Piece" + paneNumber + "Break";
    /// <summary>The wait before each windscreen moves.</summary>
    protected virtual float WindscreenWait => WindscreenDelay;
    /// <summary>The step logged as each windscreen moves ("" for none).</summary>
    protected virtual string NewGlassEvent => newGlassEventPrefix;

    /// <summary>Runs before the first windscreen moves; the windscreens follow when it ends.</summary>
    protected virtual IEnumerator ClearTheWay()
    {
        yield break;
    }

    /// <summary>With the sparkles after the last windscreen (at once without windscreens).</summary>
    protected virtual void Celebrate() { }

    /// <summary>The hand-over, <see cref="HandOverDelay"/> after the sparkles (at once without windscreens).</summary>
    protected virtual void PassOn() => onStageCompleted.Invoke();

    public override void StartTask(Stage stage)
    {
        base.StartTask(stage);
        onStageStarted.Invoke();
    }

    /// <summary>Renames the pane events from the next pane on.</summary>
    public void ChangeGlassPrefix(string glassEventPrefixNew) => glassEventPrefix = glassEventPrefixNew ?? "";

    protected override void ClosingStep()
    {
        GlassTasks.SendHammerAway(hammerObj, HammerExit, HammerExitDuration);
        StartCoroutine(BringWindscreens());
    }

    private IEnumerator BringWindscreens()
    {
        yield return ClearTheWay();
        var count = windScreens?.Length ?? 0;
        if (count == 0)
        {
            Celebrate();
            PassOn();
            yield break;
        }
        for (var i = 0; i < count; i++)
        {
            var index = i;
            Tweens.DelayedCall(WindscreenWait, () =>
            {
                if (this) BringIn(index, index == count - 1);
            });
            yield return new WaitForSeconds(WindscreenInterval);
        }
    }

    private void BringIn(int index, bool last)
    {
        GlassTasks.PlayClip(breakingBonetSfx, tapesOut);
        var glass = windScreens[index];
        var marker = index < (windScreensPos?.Length ?? 0) ? windScreensPos![index] : null;
        if (glass && marker) glass.transform.TweenLocalMove(marker!.transform.localPosition, WindscreenMove);
        else if (glass) Log.Error($"{name}: windscreen {index + 1} has no marker; it is shown where it stands.");
        LogStartEvent(NewGlassEvent);
        if (glass) glass.SetActive(true);
        Tweens.DelayedCall(LandingClipDelay, () =>
        {
            if (this) GlassTasks.PlayClip(breakingBonetSfx, windScreenClip);
        });
        if (!last) return;
        Tweens.DelayedCall(SparklesDelay, () =>
        {
            if (!this) return;
            GlassTasks.ShowSparkles();
            Celebrate();
            Tweens.DelayedCall(HandOverDelay, () =>
            {
                if (this) PassOn();
            });
        });
    }
}

/// <summary>What the glass tasks share outside the chain.</summary>
public static class GlassTasks
{
    /// <summary>The hammer moves to <paramref name="exit"/> (local) and hides there.</summary>
    public static void SendHammerAway(GameObject? hammer, Vector3 exit, float duration)
    {
        if (!hammer) return;
        hammer!.transform.TweenLocalMove(exit, duration).OnComplete(() =>
        {
            if (hammer) hammer.SetActive(false);
        });
    }

    /// <summary>Loads <paramref name="clip"/> into <paramref name="source"/> and plays it (nothing when either is missing).</summary>
    public static void PlayClip(AudioSource? source, AudioClip? clip)
    {
        if (!source || clip is null) return;
        source!.clip = clip;
        source.Play();
    }

    public static void ShowSparkles()
    {
        var stage = Task._stage;
        var sparkles = stage ? stage!._sparkles : null;
        if (sparkles) sparkles!.SetActive(true);
    }
}

namespace Tandrel.Velmora.Ambulance
{
    /// <summary>The ambulance's windscreen: panes hammered out four at a tap, then its new windscreens slide in.</summary>
    public sealed class GlassRemoval : WindscreenGlassTask
    {
        protected override ChainSettings Chain => AmbulanceGlass;
    }
}

namespace Tandrel.Velmora.FoodTruck
{
    /// <summary>The food truck's glass: as the ambulance's, or one pane a tap with <see cref="oneClickBreak"/>.</summary>
    public sealed class GlassRemoval : WindscreenGlassTask
    {
        public bool oneClickBreak;

        protected override ChainSettings Chain => oneClickBreak ? FoodTruckOneClickGlass : FoodTruckGlass;
    }
}

namespace Tandrel.Velmora.CargoLevel
{
    /// <summary>
    /// The cargo truck's windscreen: the hint hand waits on the first pane, two panes go at the first tap and the rest
    /// at the second; then the hammer leaves, the one new windscreen is shown in its place with a whoosh and its
    /// landing clip, the sparkles show, the task's completion is logged and, <see cref="HandOverDelay"/> later, the
    /// task hands over through <see cref="onStageCompleted"/>.
    /// </summary>
    [HandsOverThrough(nameof(onStageCompleted))]
    public sealed class GlassRemoval : PaneHammerTask
    {
        public const string PaneEventPrefix = "L4_Front_Glass_Glass";
        public const float HammerExitDuration = 0.5f;
        public const float WindscreenDelay = 0.75f;
        public const float LandingClipDelay = 0.5f;
        public const float SparklesDelay = 1.25f;
        public const float HandOverDelay = 1.5f;

        public GameEvent onStageStarted = new();
        public GameEvent onStageCompleted = new();
        public GameObject? windScreen;
        public AudioClip? tapesOut;
        public AudioClip? windScreenClip;
        public int clickCounter = DefaultCargoClickCounter;

        protected override ChainSettings Chain => CargoGlass;
        protected override int StopAtPanes => clickCounter;
        protected override string PaneStartEvent(int paneNumber) => PaneEventPrefix + paneNumber + "_Begin";
        protected override string PaneEndEvent(int paneNumber) => PaneEventPrefix + paneNumber + "_End";

        public override void StartTask(Stage stage)
        {
            base.StartTask(stage);
            onStageStarted.Invoke();
            var first = PaneCount > 0 ? hammerMoveTransforms[0] : null;
            if (!handHolding) return;
            if (first) handHolding!.transform.localPosition = first!.localPosition;
            handHolding!.SetActive(true);
        }

        protected override void ClosingStep()
        {
            GlassTasks.SendHammerAway(hammerObj, WindscreenGlassTask.HammerExit, HammerExitDuration);
            Tweens.DelayedCall(WindscreenDelay, () =>
            {
                if (!this) return;
                GlassTasks.PlayClip(breakingBonetSfx, tapesOut);
                if (windScreen) windScreen!.SetActive(true);
                Tweens.DelayedCall(LandingClipDelay, () =>
                {
                    if (this) GlassTasks.PlayClip(breakingBonetSfx, windScreenClip);
                });
                Tweens.DelayedCall(SparklesDelay, () =>
                {
                    if (!this) return;
                    GlassTasks.ShowSparkles();
                    LoadStage();
                });
            });
        }

        private void LoadStage()
        {
            var stage = _stage;
            OnTaskComplete(stage ? stage!.taskId : 0);
            Tweens.DelayedCall(HandOverDelay, () =>
            {
                if (this) onStageCompleted.Invoke();
            });
        }
    }
}
