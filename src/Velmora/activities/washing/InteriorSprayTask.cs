/// <summary>
/// The interior mats: four areas (the task's surfaces, each with its <see cref="ScratchController"/> on the same
/// object) sprayed with a bottle. <see cref="Complete"/>, bound to every area's completion, walks the areas in order
/// and counts each finished one still shown, once: the member marks it done, and the area is hidden. The fourth
/// count ends the task (the bar full, <see cref="onStageCompleted"/>, the bottle off to the side); areas found
/// finished later in the same walk are still counted and put away. A member states what a counted area shows and what
/// follows the bottle's exit.
/// </summary>
[EndsThroughCall(nameof(Complete))]
public abstract class MatSprayTask : SprayBottleTask
{
    /// <summary>The count that ends a mat task, however many areas it has.</summary>
    public const int AreasToFinish = 4;
    public const float SlideInDuration = 0.35f;
    public const float ScaleOutDuration = 0.35f;

    /// <summary>Areas finished so far.</summary>
    [Transient] public int scratchCounter;

    /// <summary>What a counted area shows, before it is hidden.</summary>
    protected abstract void OnAreaCounted(int area);

    /// <summary>The hand-over, once the bottle has left.</summary>
    protected abstract void AfterBottleLeft();

    public void Complete()
    {
        if (isCompleted) return;
        var areas = ScratchSurfaces;
        for (var k = 0; k < areas.Count; k++)
        {
            var area = areas[k];
            if (!area || !area.gameObject.activeInHierarchy) continue;
            var controller = area.GetComponent<ScratchController>();
            if (!controller)
            {
                Log.Warning($"{name}: mat area {k} ({area.name}) has no controller; it can never be counted.");
                continue;
            }
            if (!controller.IsCompleted()) continue;
            scratchCounter++;
            OnAreaCounted(k);
            area.gameObject.SetActive(false);
            if (scratchCounter == AreasToFinish) Finish();
        }
    }

    private void Finish()
    {
        TryFinish();
        StopSpray();
        onStageCompleted.Invoke();
        var ui = UIManager.Instance;
        if (ui && ui._progressBar) ui._progressBar.UpdateProgress(1f);
        ScaleOutTool(ScaleOutFactor, ScaleOutDuration, AfterBottleLeft);
    }

    /// <summary>The debug line of the members that report their count.</summary>
    protected void LogCount() => Log.Info("Scratch Counter is " + scratchCounter);

    /// <summary>The task has left, the completion logged, and the stage goes on: straight, or with the interstitial
    /// gate opened after <paramref name="gateDelay"/> and the next task <paramref name="stageDelay"/> after that.</summary>
    protected void LeaveThroughInterstitial(bool showIntAd, string placement, float gateDelay, float stageDelay)
    {
        OnTaskComplete(0);
        gameObject.SetActive(false);
        if (!showIntAd)
        {
            HandOver();
            return;
        }
        void Gate()
        {
            HandOverAfter(stageDelay);
            ThroughInterstitial(placement, null);
        }
        if (gateDelay <= 0f)
        {
            Gate();
            return;
        }
        var stage = _stage;
        Tweens.DelayedCall(gateDelay, () =>
        {
            if (StillCurrent(stage)) Gate();
        });
    }

    /// <summary>Whether a hidden task's delayed hand-over is still due: a jump from the clean list in the meantime has
    /// moved <paramref name="stage"/> on already.</summary>
    protected bool StillCurrent(Stage? stage) => stage && stage!.CurrentTask == this;

    protected static void Show(GameObject[]? sprites, int area)
    {
        if (sprites is not null && area < sprites.Length) Extensions.SetActiveAdvanced(sprites[area], true);
    }
}

/// <summary>
/// The mats' buff: the bottle comes in from the right; each counted area shows its buffed look and its soap layer
/// fades out. <see cref="startingEvent"/>, when set, is logged half a second after no ad is loading any more. After the
/// bottle's exit the task hides and the next task starts 0.75 s later.
/// </summary>
[HandsOverItself]
public sealed class MatsBuff : MatSprayTask
{
    public const float SoapFadeDuration = 0.75f;
    public const float HandOverDelay = 0.75f;
    public const float StartingEventWait = 0.5f;

    public GameObject? sprayBottle;
    public GameObject[] soapSprites = Array.Empty<GameObject>();
    public GameObject[] buffSprites = Array.Empty<GameObject>();
    public string startingEvent = "";

    protected override GameObject? ToolObject => sprayBottle;

    public override void StartTask(Stage stage)
    {
        base.StartTask(stage);
        onStageStarted.Invoke();
        SlideBottleIn(FromRight, SlideInDuration);
        LogWhenNoAdLoading(startingEvent, StartingEventWait);
    }

    protected override void OnAreaCounted(int area)
    {
        Show(buffSprites, area);
        var soap = area < (soapSprites?.Length ?? 0) ? soapSprites![area] : null;
        var sr = soap ? soap!.GetComponent<SpriteRenderer>() : null;
        if (sr) sr.TweenFade(0f, SoapFadeDuration);
    }

    protected override void AfterBottleLeft()
    {
        var stage = _stage;
        gameObject.SetActive(false);
        Tweens.DelayedCall(HandOverDelay, () =>
        {
            if (StillCurrent(stage)) stage!.LoadNextTask();
        });
    }
}

/// <summary>
/// The mats' cleaning: the bottle is a <see cref="Tool"/> (mapped into the overlay camera) that comes in from the right;
/// each counted area is logged and hidden. After the bottle's exit the completion is logged and the task hides; with
/// <see cref="showIntAd"/> the interstitial gate opens 1.5 s later and the next task starts 0.25 s after that,
/// otherwise at once.
/// </summary>
[HandsOverItself]
public sealed class MatsClean : MatSprayTask
{
    public const float GateDelay = 1.5f;
    public const float StageDelay = 0.25f;

    public Tool? sprayBottle;
    public bool showIntAd = true;
    public string interstitialEventPrefix = "";

    protected override GameObject? ToolObject => sprayBottle ? sprayBottle.gameObject : null;
    protected override Tool? FingerTool => sprayBottle;

    public override void StartTask(Stage stage)
    {
        base.StartTask(stage);
        onStageStarted.Invoke();
        SlideBottleIn(FromRight, SlideInDuration);
    }

    protected override void OnAreaCounted(int area) => LogCount();

    protected override void AfterBottleLeft() => LeaveThroughInterstitial(showIntAd, interstitialEventPrefix, GateDelay, StageDelay);
}

/// <summary>
/// The mats' soaping with a rocking-handle bottle that comes in from the side <see cref="isRight"/> names (from the
/// left when set) and is live from its arrival or the first view, whichever comes first; each counted area is logged
/// and shows its soap layer. After the bottle's exit the completion is logged and the task hides; with
/// <see cref="showIntAd"/> the gate opens at once and the next task starts 0.35 s later, otherwise at once.
/// </summary>
[HandsOverItself]
public sealed class MatsSoap : MatSprayTask
{
    public const float StageDelay = 0.35f;

    public GameObject? sprayBottle;
    public Transform? sprayHandle;
    public GameObject[] soapSprites = Array.Empty<GameObject>();
    public bool showIntAd = true;
    public string interstitialEventPrefix = "";
    public bool isRight;

    protected override GameObject? ToolObject => sprayBottle;
    protected override Transform? SprayHandle => sprayHandle;

    protected override void OnEnable()
    {
        base.OnEnable();
        ScratchTools.NoPrewarmOnLowEnd(sprayParticles);
    }

    public override void StartTask(Stage stage)
    {
        base.StartTask(stage);
        SlideBottleIn(EntryPoint(isRight), SlideInDuration, () =>
        {
            if (this && !isCompleted) isStarted = true;
        });
    }

    protected override void OnAreaCounted(int area)
    {
        LogCount();
        Show(soapSprites, area);
    }

    protected override void AfterBottleLeft() => LeaveThroughInterstitial(showIntAd, interstitialEventPrefix, 0f, StageDelay);
}

/// <summary>
/// The seats (and the sports car's interior): one liquid surface sprayed with a bottle that comes in from the side
/// <see cref="isRight"/> names (from the left when set). <see cref="Complete"/>, safe to bind to every progress report,
/// acts once <see cref="liquidScratchController"/> is done: the liquid layer is hidden, the sound stops,
/// <see cref="onStageCompleted"/> is raised and the bottle leaves; then the member's hand-over. A member states its
/// <see cref="Variant"/>, and its handle when its bottle has one.
/// </summary>
[EndsThroughCall(nameof(Complete))]
public abstract class SeatSprayTask : LayerSprayTask
{
    /// <summary>What a seat member does differently.</summary>
    /// <param name="Slide">the bottle's entry and exit, in seconds</param>
    /// <param name="StageDelay">the next task starts this long after the exit; null: the camera turns and the
    /// template hands over</param>
    /// <param name="RaisesStarted">whether the start raises <see cref="ScratchToolTask.onStageStarted"/></param>
    /// <param name="NoPrewarmOnLowEnd">whether the spray starts empty on a small device</param>
    public readonly record struct Variant(float Slide, float? StageDelay, bool RaisesStarted, bool NoPrewarmOnLowEnd);

    protected abstract Variant Seat { get; }

    protected override bool NoPrewarmOnLowEnd => Seat.NoPrewarmOnLowEnd;
    protected override float SlideSeconds => Seat.Slide;

    public override void StartTask(Stage stage)
    {
        base.StartTask(stage);
        if (Seat.RaisesStarted) onStageStarted.Invoke();
    }

    public void Complete()
    {
        if (!TryFinishLayer()) return;
        var liquid = liquidScratchController!._scratchCardManager;
        Extensions.SetActiveAdvanced(liquid ? liquid!.gameObject : liquidScratchController.gameObject, false);
        StopSpray();
        onStageCompleted.Invoke();
        var seat = Seat;
        ScaleOutTool(ScaleOutFactor, seat.Slide, () =>
        {
            if (seat.StageDelay is { } delay) HandOverAfter(delay);
            else NextCameraView();
            gameObject.SetActive(false);
        });
    }
}

/// <summary>The seats' buff: entry and exit 0.35 s, the next task 0.35 s after the exit.</summary>
[HandsOverItself]
public sealed class SeatsBuff : SeatSprayTask
{
    public static readonly Variant Settings = new(0.35f, 0.35f, RaisesStarted: true, NoPrewarmOnLowEnd: false);
    protected override Variant Seat => Settings;
}

/// <summary>The seats' soaping with a rocking-handle bottle: entry and exit 0.35 s, the next task 0.35 s after the exit;
/// <see cref="startingEvent"/>, when set, is logged as soon as no ad is loading.</summary>
[HandsOverItself]
public sealed class SeatsSoap : SeatSprayTask
{
    public static readonly Variant Settings = new(0.35f, 0.35f, RaisesStarted: false, NoPrewarmOnLowEnd: true);

    public Transform? sprayHandle;
    public string startingEvent = "";

    protected override Variant Seat => Settings;
    protected override Transform? SprayHandle => sprayHandle;

    public override void StartTask(Stage stage)
    {
        base.StartTask(stage);
        LogWhenNoAdLoading(startingEvent, 0f);
    }
}

/// <summary>
/// Lets several surfaces share the progress bar: on every progress report of any of <see cref="scratchCards"/>' surfaces
/// the bar shows the mean progress of them all.
/// </summary>
public sealed class ProgressManager : Component
{
    public ScratchController[] scratchCards = Array.Empty<ScratchController>();

    private readonly List<ScratchSurface> _watched = new();
    private Action<float>? _onProgress;

    protected override void Start()
    {
        if (scratchCards is not { Length: > 0 })
        {
            Log.Error($"{gameObject.Path}: ProgressManager has no scratchCards to average; the bar is left alone.");
            return;
        }
        _onProgress ??= ProgressOnOnProgress;
        foreach (var card in scratchCards)
        {
            var surface = card ? card._scratchCardManager : null;
            if (!surface)
            {
                Log.Warning($"{gameObject.Path}: a scratch card without a surface; it counts as no progress.");
                continue;
            }
            surface!.ProgressChanged += _onProgress;
            _watched.Add(surface);
        }
    }

    protected override void OnDestroy()
    {
        foreach (var surface in _watched)
            if (surface is not null) surface.ProgressChanged -= _onProgress;
        _watched.Clear();
    }

    public void ProgressOnOnProgress(float _) => UpdateProgressBar();

    /// <summary>The bar to the mean of every entry's progress.</summary>
    public void UpdateProgressBar()
    {
        var cards = scratchCards;
        if (cards is not { Length: > 0 }) return;
        var sum = 0f;
        foreach (var card in cards)
            if (card) sum += card.GetProgress();
        var ui = UIManager.Instance;
        if (ui && ui._progressBar) ui._progressBar.UpdateProgress(sum / cards.Length);
    }
}

namespace Tandrel.Velmora.PorscheLevel
{
    /// <summary>The sports car's seat soaping with a rocking-handle bottle: entry and exit 0.5 s, the next task 0.5 s
    /// after the exit.</summary>
    [HandsOverItself]
    public sealed class SeatsSoap : SeatSprayTask
    {
        public static readonly Variant Settings = new(0.5f, 0.5f, RaisesStarted: true, NoPrewarmOnLowEnd: true);

        public Transform? sprayHandle;

        protected override Variant Seat => Settings;
        protected override Transform? SprayHandle => sprayHandle;
    }

    /// <summary>The sports car's interior buff: entry and exit 0.5 s, the next task a second after the exit.</summary>
    [HandsOverItself]
    public sealed class InteriorBuff : SeatSprayTask
    {
        public static readonly Variant Settings = new(0.5f, 1f, RaisesStarted: true, NoPrewarmOnLowEnd: false);
        protected override Variant Seat => Settings;
    }

    /// <summary>The sports car's interior cleaning: entry and exit 0.5 s; after the exit the camera turns to the next
    /// view and the template hands over on <see cref="ScratchToolTask.onStageCompleted"/>.</summary>
    [HandsOverThrough(nameof(onStageCompleted))]
    public sealed class InteriorClean : SeatSprayTask
    {
        public static readonly Variant Settings = new(0.5f, null, RaisesStarted: true, NoPrewarmOnLowEnd: false);
        protected override Variant Seat => Settings;
    }
}
