namespace Tandrel.Velmora.BusLevel;

/// <summary>
/// The bus's rear glass: the player taps where the hand points and the hammer knocks out the broken glass, two blows
/// a point, going on by itself except at point <see cref="ClickCounter"/>, where the hand moves there and waits for
/// another tap. Once the last piece is gone the hammer leaves, the new windscreen (and the wipers, when the template
/// has them) rise from below into place, the stage celebrates and the task hands over with an interstitial.
/// </summary>
[HandsOverItself]
public sealed class GlassRemoval : PaneHammerTask
{
    public static readonly ChainSettings BusGlass = new(0.3f, StopRule.HandToNextPane, 0.5f);
    public const string DefaultGlassEventPrefix = "L3_Rear_Glass";
    /// <summary>Where the hammer leaves to, in its parent's space.</summary>
    public static readonly Vector3 HammerExit = new(-15f, 0f, 0f);
    public const float HammerExitDuration = 0.5f;
    /// <summary>The rise: how far below its rest the new glass starts, the wait before it, and its legs.</summary>
    public static readonly Vector3 RiseFrom = new(0f, -4f, 0f);
    public const float RiseDelay = 1f;
    public const float WindScreenDown = 0.5f;
    public const float WindScreenSettle = 0.7f;
    public const float WipersDown = 0.25f;
    public const float WipersSettle = 0.5f;
    public const int RiseWobbleLoops = 4;
    /// <summary>From the completion to the stage's next task, and the stage's own short pause then.</summary>
    public const float HandOverDelay = 1.75f;
    public const float NextTaskDelay = 0.35f;

    public GameEvent onStageStarted = new();
    public GameEvent onStageCompleted = new();
    public string interstitialEventPrefix = "";
    /// <summary>Shown in the template at the place it rises from.</summary>
    public GameObject? windScreen;
    public AudioClip? tapesOut;
    public AudioClip? windScreenClip;
    /// <summary>Optional; hidden until placed.</summary>
    public GameObject? vipers;
    /// <summary>Where the windscreen and the wipers come to rest (local).</summary>
    public Vector3 initPos;
    [Transient] public Vector3 midPos = RiseFrom;
    public string glassEventPrefix = DefaultGlassEventPrefix;
    /// <summary>The point at which the chain waits for a second tap (0: one tap runs every point).</summary>
    public int ClickCounter;

    private bool _handedOver;

    protected override ChainSettings Chain => BusGlass;
    protected override int StopAtPanes => ClickCounter;

    public override void StartTask(Stage stage)
    {
        base.StartTask(stage);
        onStageStarted.Invoke();
        midPos = RiseFrom;
        _handedOver = false;
        if (handHolding)
        {
            if (PaneCount > 0 && hammerMoveTransforms[0]) handHolding.transform.localPosition = hammerMoveTransforms[0].localPosition;
            handHolding.SetActive(true);
        }
    }

    // Only the second and fourth points are named, as the first and second glass.
    protected override string PaneStartEvent(int paneNumber) => GlassEvent(paneNumber, "_Begin");
    protected override string PaneEndEvent(int paneNumber) => GlassEvent(paneNumber, "_End");

    private string GlassEvent(int paneNumber, string suffix) => paneNumber switch
    {
        2 => glassEventPrefix + "_Glass1" + suffix,
        4 => glassEventPrefix + "_Glass2" + suffix,
        _ => "",
    };

    protected override void ClosingStep()
    {
        if (hammerObj)
        {
            var hammer = hammerObj;
            hammer.transform.TweenLocalMove(HammerExit, HammerExitDuration).OnComplete(() =>
            {
                if (hammer) hammer.SetActive(false);
            });
        }
        ReplaceWindScreen();
    }

    private void ReplaceWindScreen()
    {
        Tweens.DelayedCall(RiseDelay, () =>
        {
            if (!this) return;
            Play(tapesOut);
            if (!windScreen)
            {
                Log.Error($"{name}: no new windscreen to place; the task hands over without it.");
                Finish();
                return;
            }
            var glass = windScreen.transform;
            glass.TweenLocalMove(midPos, WindScreenDown).OnComplete(() =>
            {
                if (!this || !glass) return;
                if (vipers) PlaceVipers();
                Load(windScreenClip);
                PartSwap.Wobble(glass, RiseWobbleLoops);
                glass.TweenLocalMove(initPos, WindScreenSettle).OnComplete(() =>
                {
                    if (!this) return;
                    if (breakingBonetSfx && breakingBonetSfx.clip is not null) breakingBonetSfx.Play();
                    Finish();
                });
            });
        });
    }

    private void PlaceVipers()
    {
        Play(tapesOut);
        var wipers = vipers!.transform;
        vipers.SetActive(true);
        wipers.TweenLocalMove(midPos, WipersDown).OnComplete(() =>
        {
            if (!this || !wipers) return;
            Load(windScreenClip);
            PartSwap.Wobble(wipers, RiseWobbleLoops);
            wipers.TweenLocalMove(initPos, WipersSettle).OnComplete(() =>
            {
                if (this && breakingBonetSfx && breakingBonetSfx.clip is not null) breakingBonetSfx.Play();
            });
        });
    }

    private void Finish()
    {
        onStageCompleted.Invoke();
        var stage = _stage;
        if (stage && stage._sparkles) stage._sparkles.SetActive(true);
        LoadStage();
    }

    private void LoadStage()
    {
        if (_handedOver) return;
        _handedOver = true;
        OnTaskComplete(0);
        Tweens.DelayedCall(HandOverDelay, () =>
        {
            var stage = _stage;
            if (stage) stage.LoadTaskWithDelay(NextTaskDelay);
            else Log.Warning($"{name}: no stage to hand over to.");
            var hub = ServiceManager.instance;
            if (hub) hub.ShowInterstitial(interstitialEventPrefix);
            else Log.Warning($"{name}: no service hub for the interstitial {interstitialEventPrefix}.");
        });
    }

    private void Load(AudioClip? clip)
    {
        if (breakingBonetSfx) breakingBonetSfx.clip = clip;
    }

    private void Play(AudioClip? clip)
    {
        if (!breakingBonetSfx || clip is null) return;
        breakingBonetSfx.clip = clip;
        breakingBonetSfx.Play();
    }
}
