/// <summary>
/// The glass tasks' two-hit hammer chain over broken panes, one hammer point per pane, in breaking order. A tap
/// (<see cref="MoveHammer(int)"/>) starts the chain on the current pane; after two blows the pane is hidden and the
/// chain goes on to the next pane by itself, except where the member's hint rule stops it to wait for the next tap.
/// After the last pane the progress bar reads 1 and, after the member's delay, its closing step runs. A member states
/// only its <see cref="Chain"/> settings, its pane events and its closing step.
/// </summary>
[EndsThroughCall(nameof(MoveHammer))]
public abstract class PaneHammerTask : Task
{
    /// <summary>Where the chain stops for a tap.</summary>
    public enum StopRule
    {
        /// <summary>Once, when the finished panes reach the count; the hand shows where it stands.</summary>
        HandInPlace,
        /// <summary>Once, when the finished panes reach the count; the hand moves to the next pane's point.</summary>
        HandToNextPane,
        /// <summary>After every pane; the hand moves to the next pane's point.</summary>
        EveryPane,
    }

    /// <summary>What differs between the members: the approach, the stop rule and the delay before the closing step.</summary>
    public readonly record struct ChainSettings(float Approach, StopRule Rule, float ClosingDelay);

    /// <summary>The members' settings: the ambulance and food-truck windscreens (the food truck optionally one pane a
    /// tap) and the cargo truck's.</summary>
    public static readonly ChainSettings AmbulanceGlass = new(0.3f, StopRule.HandInPlace, 0.5f);
    public static readonly ChainSettings FoodTruckGlass = AmbulanceGlass;
    public static readonly ChainSettings FoodTruckOneClickGlass = AmbulanceGlass with { Rule = StopRule.EveryPane };
    public static readonly ChainSettings CargoGlass = new(0.35f, StopRule.HandToNextPane, 0.75f);
    /// <summary>The default stop counts: <c>hammerClickCount</c> of the ambulance and food truck, <c>clickCounter</c> of the cargo truck.</summary>
    public const int DefaultHammerClickCount = 4;
    public const int DefaultCargoClickCounter = 2;

    public const float ShakeDuration = 0.5f;
    public const float ShakeAngle = 2.5f;
    public const int ShakeVibrato = 10;
    public const float ShakeRandomness = 90f;

    public GameObject? handHolding;
    public GameObject? hammerObj;
    [Serialized] internal Hammer? _hammer;
    public Transform[] hammerMoveTransforms = Array.Empty<Transform>();
    public Transform[] brokenGlass = Array.Empty<Transform>();
    public ParticleSystem? bonetHitPart;
    public AudioSource? breakingBonetSfx;
    public TweenAnimation? busTween;
    [Transient] public int counterForHammer;
    [Transient] public int hammerID;
    [Transient] public int hitCount;

    private bool _chainRunning;
    /// <summary>From the start on: the hint hand shows where to tap at once, so the first tap counts at once too,
    /// without waiting for the first view to settle. Before its start the task's panes take no taps.</summary>
    private bool _takesTaps;

    public bool IsChainRunning => _chainRunning;
    protected int PaneCount => hammerMoveTransforms?.Length ?? 0;

    protected abstract ChainSettings Chain { get; }
    /// <summary>The finished-pane count at which the chain stops for a tap (not read for <see cref="StopRule.EveryPane"/>).</summary>
    protected abstract int StopAtPanes { get; }
    /// <summary>The start step logged on pane <paramref name="paneNumber"/>'s first blow ("" for none).</summary>
    protected virtual string PaneStartEvent(int paneNumber) => "";
    /// <summary>The completion step logged once pane <paramref name="paneNumber"/> is done ("" for none).</summary>
    protected virtual string PaneEndEvent(int paneNumber) => "";
    /// <summary>After the last pane: the hammer leaves and the member's next phase begins.</summary>
    protected abstract void ClosingStep();
    /// <summary>The number pane <paramref name="index"/> carries in its events (<see cref="hammerID"/>): from 1, in breaking order.</summary>
    protected virtual int PaneNumber(int index) => index + 1;
    /// <summary>The member's own step when the chain has stopped for a tap, once the hand shows.</summary>
    protected virtual void ChainStopped() { }

    public override void StartTask(Stage stage)
    {
        base.StartTask(stage);
        counterForHammer = 0;
        hitCount = 0;
        _chainRunning = false;
        _takesTaps = true;
        if (hammerObj && !_hammer) _hammer = hammerObj.GetComponent<Hammer>();
        if (brokenGlass is null || brokenGlass.Length < PaneCount)
            Log.Error($"{name}: {PaneCount} hammer points but only {brokenGlass?.Length ?? 0} panes; the extra points are skipped.");
    }

    /// <summary>The player's tap: starts the chain on the current pane. The argument is not used. A tap while the
    /// chain runs, or after the last pane, is ignored.</summary>
    public void MoveHammer(int id)
    {
        if (_chainRunning || !_takesTaps || counterForHammer >= PaneCount) return;
        _chainRunning = true;
        Strike();
    }

    private void Strike()
    {
        var index = counterForHammer;
        hammerID = PaneNumber(index);
        if (handHolding) handHolding.SetActive(false);
        if (!hammerObj || !_hammer || index >= PaneCount || !hammerMoveTransforms[index])
        {
            Log.Error($"{name}: no hammer or no point for pane {index + 1}; the chain stops.");
            _chainRunning = false;
            return;
        }
        hitCount++;
        if (hitCount == 1) LogStartEvent(PaneStartEvent(hammerID));
        var settings = Chain;
        hammerObj.transform.TweenMove(hammerMoveTransforms[index].position, settings.Approach).SetEase(Ease.OutQuad).OnComplete(() =>
        {
            if (!this || !_hammer) return;
            _hammer.Hammering(() => Hit(index), Ease.InOutBack);
        });
    }

    private void Hit(int index)
    {
        if (!this || !gameObject.activeInHierarchy)
        {
            // Switched off mid-chain: no more blows; a later start begins the chain again.
            _chainRunning = false;
            return;
        }
        var pane = index < (brokenGlass?.Length ?? 0) ? brokenGlass![index] : null;
        if (pane) pane.TweenShakeRotation(ShakeDuration, new Vector3(0f, 0f, ShakeAngle), ShakeVibrato, ShakeRandomness, true);
        if (breakingBonetSfx && breakingBonetSfx.clip is not null) breakingBonetSfx.Play();
        if (bonetHitPart)
        {
            bonetHitPart.transform.SetParent(hammerMoveTransforms[index], false);
            bonetHitPart.transform.localPosition = Vector3.Zero;
            bonetHitPart.Play();
        }
        if (busTween) busTween.Restart();
        SetProgress((float)index / PaneCount);

        if (hitCount < HammerChain.BlowsPerPoint)
        {
            Strike();
            return;
        }
        hitCount = 0;
        FadeSpriteOnCondition(index);
        LogCompleteEvent(PaneEndEvent(PaneNumber(index)));
    }

    private void FadeSpriteOnCondition(int index)
    {
        var pane = index < (brokenGlass?.Length ?? 0) ? brokenGlass![index] : null;
        if (pane) pane.gameObject.SetActive(false);
        if (index + 1 >= PaneCount)
        {
            SetProgress(1f);
            _chainRunning = false;
            counterForHammer = PaneCount;
            Tweens.DelayedCall(Chain.ClosingDelay, () =>
            {
                if (HandOver.StillPlaying(this)) ClosingStep();
            });
            return;
        }
        counterForHammer++;
        var rule = Chain.Rule;
        if (rule == StopRule.EveryPane || counterForHammer == StopAtPanes)
        {
            _chainRunning = false;
            if (rule != StopRule.HandInPlace) PlaceHand(counterForHammer);
            if (handHolding) handHolding.SetActive(true);
            ChainStopped();
            return;
        }
        Strike();
    }

    private void PlaceHand(int pane)
    {
        var point = pane < PaneCount ? hammerMoveTransforms[pane] : null;
        if (handHolding && point) handHolding.transform.localPosition = point.localPosition;
    }

    private static void SetProgress(float value)
    {
        var ui = UIManager.Instance;
        if (ui && ui._progressBar) ui._progressBar.UpdateProgress(value);
    }
}
