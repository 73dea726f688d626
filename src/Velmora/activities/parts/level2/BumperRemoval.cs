using System.Collections;

namespace Tandrel.Velmora.Level2;

/// <summary>
/// The sedan's front end, in four phases the stage template starts one after another:
/// <list type="number">
/// <item>the bonnet: each tap on the hint hand hammers a pair of points, two blows each, the dent fading a quarter
/// per point; after the last point the hammer leaves and the camera moves on;</item>
/// <item><see cref="AdjustBumper"/>: the tapes fly off, the old bumper swaps for the new one (absolute part swap) and
/// the new headlight follows it in;</item>
/// <item><see cref="AdjustGrill"/>: the new grill comes in from the exit point and settles;</item>
/// <item>then by itself: the windscreen goes out, changes its picture and comes back; <see cref="onStageCompleted"/>
/// fires and, a second later, the new-bumper offer opens.</item>
/// </list>
/// The template wires the hand-over (the offer's outcome to <see cref="LoadStage"/>).
/// </summary>
[EndsThroughCall(nameof(MoveHammer))]
[EndsThroughCall(nameof(AdjustBumper))]
[EndsThroughCall(nameof(AdjustGrill))]
[EndsThroughCall(nameof(LoadStage))]
[HandsOverItself]
public sealed class BumperRemoval : Task
{
    public const int BlowsPerPoint = 2;
    /// <summary>The pair the task's completion is logged after (the bonnet's four points).</summary>
    public const int CompletingTap = 4;
    public const float HammerApproach = 0.35f;
    public const float ShakeDuration = 0.35f;
    public const float ShakeAngle = 1.5f;
    public const int ShakeVibrato = 10;
    public const float ShakeRandomness = 90f;
    public const float DentFadeDuration = 0.25f;
    public const float HammerLeaveDuration = 0.5f;
    public const float TapeShift = 2f;
    public const float TapeMoveDuration = 0.5f;
    public const float TapeFadeDelay = 0.25f;
    public const float TapesWait = 0.5f;
    public const float BumperSettleDuration = 1f;
    public const float HeadlightInDuration = 0.5f;
    public const float HeadlightSettleDuration = 0.75f;
    public const float HeadlightSettleWait = 0.25f;
    public const int SortingLift = 2;
    public const float GrillInDuration = 0.75f;
    public const float GrillSettleDuration = 0.5f;
    public const int GrillSortingOrder = 2;
    public const float WindScreenLegDuration = 0.5f;
    public const float WindScreenBackDelay = 1.25f;
    public const float OfferDelay = 1f;
    public const float LoadStageDelay = 0.5f;
    public const string HammerEventPrefix = "L2_Wash_Hammer_Hammer";

    public GameEvent onStageStarted = new();
    public GameEvent onStageCompleted = new();
    /// <summary>The hint hand, shown while the task waits for a tap.</summary>
    public GameObject? handHolding;
    /// <summary>A short shake of the vehicle, restarted at every blow.</summary>
    public TweenAnimation? carTween;
    public GameObject? hammerObj;
    /// <summary>The points on the dented bonnet, in order (hammered in pairs).</summary>
    public Transform[] hammerMoveTransforms = Array.Empty<Transform>();
    public Hammer? _hammer;
    /// <summary>The dent overlay on the bonnet.</summary>
    public Transform? dentedBonet;
    public ParticleSystem? bonetHitPart;
    public GameObject? grillNew;
    /// <summary>The tapes holding the old bumper, in order; the last flies off to the right.</summary>
    public Transform[] tapesTransforms = Array.Empty<Transform>();
    public GameObject? bumperOld;
    public GameObject? bumperNew;
    public GameObject? headlightNew;
    public GameObject? windScreen;
    public Sprite? newWindScreen;
    /// <summary>The task's one audio source, which plays every clip below.</summary>
    public AudioSource? breakingBonetSfx;
    public AudioClip? tapesOut;
    public AudioClip? bumperPlace;
    public AudioClip? grilPlace;
    public AudioClip? windScreenClip;
    /// <summary>The new-bumper offer.</summary>
    public ShowRewarded? bumperRewarded;
    /// <summary>The dent's fade per point, and its floor.</summary>
    public float fadeStep = 0.25f;
    public float minAlpha;

    [Transient] public SpriteRenderer? bonetRenderer;
    [Transient] public int counterForHammer;
    [Transient] public int hitCount;
    /// <summary>The swap points of the bumper, reused by the grill and the windscreen.</summary>
    [Transient] public SwapPoints points = new();
    [Transient] public bool isStartEvent = true;
    /// <summary>Points begun, from 1 in the step names.</summary>
    [Transient] public int tapId;

    private bool _striking;

    private int PointCount => hammerMoveTransforms?.Length ?? 0;

    public override void StartTask(Stage stage)
    {
        base.StartTask(stage);
        onStageStarted.Invoke();
        bonetRenderer = dentedBonet ? dentedBonet.GetComponent<SpriteRenderer>() : null;
        if (hammerObj && !_hammer) _hammer = hammerObj.GetComponent<Hammer>();
    }

    // ------------------------------------------------------------------ phase 1: the bonnet

    /// <summary>The player's tap on the hint hand: hammers the next pair of points. The argument is not used. A tap
    /// while the hammer is at work, or once the bonnet is done, is ignored.</summary>
    public void MoveHammer(int id)
    {
        if (_striking || counterForHammer >= PointCount) return;
        _striking = true;
        Strike();
    }

    private void Strike()
    {
        var p = counterForHammer;
        if (handHolding) handHolding.SetActive(false);
        if (!hammerObj || !_hammer || p >= PointCount || !hammerMoveTransforms[p])
        {
            Log.Error($"{name}: no hammer or no bonnet point {p}; the hammering stops.");
            _striking = false;
            return;
        }
        if (isStartEvent)
        {
            isStartEvent = false;
            tapId++;
            LogStartEvent(HammerEventPrefix + tapId + "_Begin");
        }
        hitCount++;
        var point = hammerMoveTransforms[p];
        if (bonetHitPart)
        {
            bonetHitPart.transform.SetParent(point, false);
            bonetHitPart.transform.localPosition = new Vector3(3f, 0.5f, 0f);
        }
        hammerObj.transform.TweenMove(point.position, HammerApproach).SetEase(Ease.Linear).OnComplete(() =>
        {
            if (this && _hammer) _hammer.Hammering(() => Impact(p), Ease.InOutBack);
        });
    }

    private void Impact(int p)
    {
        if (!this || !gameObject.activeInHierarchy)
        {
            _striking = false;
            return;
        }
        if (dentedBonet)
            dentedBonet.TweenShakeRotation(ShakeDuration, new Vector3(0f, 0f, ShakeAngle), ShakeVibrato, ShakeRandomness, true);
        if (breakingBonetSfx) breakingBonetSfx.Play();
        if (bonetHitPart) bonetHitPart.Play();
        if (carTween) carTween.Restart();
        SetProgress((float)p / PointCount);

        if (hitCount < BlowsPerPoint)
        {
            Strike();
            return;
        }
        hitCount = 0;
        isStartEvent = true;
        LogCompleteEvent(HammerEventPrefix + tapId + "_End");
        if (tapId == CompletingTap) OnTaskComplete(0);
        FadeSpriteOnCondition(p);
    }

    /// <summary>After point <paramref name="id"/>'s second blow: the dent fades a step, then the next point, the hint
    /// hand, or the end of the bonnet.</summary>
    public void FadeSpriteOnCondition(int id)
    {
        if (!bonetRenderer)
        {
            Log.Warning($"{name}: the dented bonnet has no sprite renderer; the hammering stops.");
            _striking = false;
            return;
        }
        var alpha = MathF.Max(minAlpha, bonetRenderer.color.a - fadeStep);
        bonetRenderer.TweenFade(alpha, DentFadeDuration).OnComplete(() =>
        {
            if (this) AfterPoint(id + 1);
        });
    }

    private void AfterPoint(int next)
    {
        if (next >= PointCount)
        {
            SetProgress(1f);
            counterForHammer = PointCount;
            _striking = false;
            if (dentedBonet) dentedBonet.gameObject.SetActive(false);
            var hammer = hammerObj;
            if (hammer)
                hammer.transform.TweenLocalMove(PartSwap.AbsoluteExit, HammerLeaveDuration).OnComplete(() =>
                {
                    if (hammer) hammer.SetActive(false);
                });
            NextCameraView();
            return;
        }
        counterForHammer++;
        // Points come in pairs: the second of a pair needs no tap.
        if (counterForHammer % 2 == 1)
        {
            Strike();
            return;
        }
        _striking = false;
        if (handHolding) handHolding.SetActive(true);
    }

    private static void SetProgress(float value)
    {
        var ui = UIManager.Instance;
        if (ui && ui._progressBar) ui._progressBar.UpdateProgress(value);
    }

    // ------------------------------------------------------------------ phase 2: tapes, bumper and headlight

    /// <summary>Scene data, after the bonnet: the tapes fly off and the bumper and headlight are replaced.</summary>
    public void AdjustBumper() => StartCoroutine(FadeOutTapes());

    private IEnumerator FadeOutTapes()
    {
        LogStartEvent("L2_Wash_Bumper_Start");
        Play(tapesOut);
        var tapes = tapesTransforms ?? Array.Empty<Transform>();
        for (var i = 0; i < tapes.Length; i++)
        {
            var tape = tapes[i];
            if (!tape) continue;
            var side = i == tapes.Length - 1 ? TapeShift : -TapeShift;
            tape.TweenLocalMove(tape.localPosition + new Vector3(side, 0f, 0f), TapeMoveDuration);
            var sr = tape.GetComponent<SpriteRenderer>();
            if (sr) sr.TweenFade(0f, TapeMoveDuration).SetDelay(TapeFadeDelay);
            yield return null;
        }
        yield return new WaitForSeconds(TapesWait);

        yield return PartSwap.Absolute(bumperOld, bumperNew, points, breakingBonetSfx,
            new PartSwap.Clips(null, bumperPlace, tapesOut, bumperPlace), BumperSettleDuration, () =>
            {
                if (headlightNew) headlightNew.transform.localPosition = points.finalPos;
                LogCompleteEvent("L2_Wash_Bumper_Comp");
            });

        var light = headlightNew;
        if (light)
        {
            UpdateLevelID();
            LogStartEvent("L2_Wash_NewHeadlights_Start");
            var sr = light.GetComponent<SpriteRenderer>();
            if (sr) sr.sortingOrder += SortingLift;
            light.SetActive(true);
            light.transform.TweenLocalMove(points.midPos, HeadlightInDuration);
            yield return new WaitForSeconds(HeadlightInDuration);

            LogCompleteEvent("L2_Wash_NewHeadlights_Comp");
            Play(grilPlace);
            if (light)
            {
                PartSwap.Wobble(light.transform, PartSwap.OnWobbleLoops);
                light.transform.TweenLocalMove(Vector3.Zero, HeadlightSettleDuration).OnComplete(() =>
                {
                    if (sr) sr.sortingOrder -= SortingLift;
                });
            }
            yield return new WaitForSeconds(HeadlightSettleWait);
        }
        NextCameraView();
    }

    // ------------------------------------------------------------------ phase 3: the grill, then the windscreen

    /// <summary>Scene data, after the bumper: the new grill comes in and settles, then the windscreen is replaced.</summary>
    public void AdjustGrill()
    {
        UpdateLevelID();
        LogStartEvent("L2_Wash_NewGrillPlace_Start");
        Play(tapesOut);
        var grill = grillNew;
        if (!grill)
        {
            Log.Warning($"{name}: no new grill to put in.");
            ReplaceWindScreen();
            return;
        }
        var sr = grill.GetComponent<SpriteRenderer>();
        if (sr) sr.sortingOrder += SortingLift;
        grill.transform.localPosition = points.finalPos;
        grill.SetActive(true);
        grill.transform.TweenLocalMove(points.midPos, GrillInDuration);
        Tweens.DelayedCall(GrillInDuration, () =>
        {
            if (!this || !grill) return;
            Play(grilPlace);
            PartSwap.Wobble(grill.transform, PartSwap.OnWobbleLoops);
            grill.transform.TweenLocalMove(Vector3.Zero, GrillSettleDuration).OnComplete(() =>
            {
                if (!this) return;
                var sparkles = _stage ? _stage._sparkles : null;
                if (sparkles) sparkles.SetActive(true);
                if (sr) sr.sortingOrder = GrillSortingOrder;
                LogCompleteEvent("L2_Wash_NewGrillPlace_Comp");
                NextCameraView();
                ReplaceWindScreen();
            });
        });
    }

    private void ReplaceWindScreen()
    {
        UpdateLevelID();
        LogStartEvent("L2_Wash_WindScreenRep_Start");
        var screen = windScreen;
        if (!screen)
        {
            Log.Warning($"{name}: no windscreen to replace.");
            Finish();
            return;
        }
        var t = screen.transform;
        PartSwap.Wobble(t, PartSwap.OnWobbleLoops);
        t.TweenLocalMove(points.midPos, WindScreenLegDuration).OnComplete(() =>
        {
            if (!this || !t) return;
            Play(tapesOut);
            t.TweenLocalMove(points.finalPos, WindScreenLegDuration).OnComplete(() =>
            {
                if (!this) return;
                var sr = screen.GetComponent<SpriteRenderer>();
                if (sr && newWindScreen is not null) sr.sprite = newWindScreen;
                LogCompleteEvent("L2_Wash_WindScreenRep_Comp");
                UpdateLevelID();
            });
        });
        Tweens.DelayedCall(WindScreenBackDelay, () =>
        {
            if (!this || !t) return;
            Play(tapesOut);
            t.TweenLocalMove(points.midPos, WindScreenLegDuration).OnComplete(() =>
            {
                if (!this || !t) return;
                Play(windScreenClip);
                PartSwap.Wobble(t, PartSwap.OnWobbleLoops);
                t.TweenLocalMove(points.initPos, WindScreenLegDuration).OnComplete(() =>
                {
                    if (this) Finish();
                });
            });
        });
    }

    /// <summary>The front end is done: the template hands over; a second later the new-bumper offer opens.</summary>
    private void Finish()
    {
        onStageCompleted.Invoke();
        Tweens.DelayedCall(OfferDelay, () =>
        {
            if (!this) return;
            if (bumperRewarded) bumperRewarded.ShowRewardedAd();
            else Log.Warning($"{name}: no bumper offer to open.");
        });
    }

    /// <summary>Scene data: the stage's next task, half a second on.</summary>
    [HandOverCall]
    public void LoadStage()
    {
        var stage = _stage;
        if (stage) stage.LoadTaskWithDelay(LoadStageDelay);
        else Log.Warning($"{name}: no stage to hand over to.");
    }

    private void Play(AudioClip? clip)
    {
        if (!breakingBonetSfx || clip is null) return;
        breakingBonetSfx.clip = clip;
        breakingBonetSfx.Play();
    }
}
