using System.Globalization;

/// <summary>
/// The one mechanism of every vehicle's paint job but the second's: the paint cannon follows the finger and sprays
/// the paint surface; the colour records are written when a colour is selected; when the paint surface reports
/// completion the task celebrates and offers its further colours (each needs a rewarded ad), applies and saves a
/// picked colour or keeps the base colour on a decline, and hands over. Colour index 0 is the base colour the task
/// starts with; colour k is the offer's option k − 1. Each member states what differs: its analytics level, its
/// colour records, its timings and its hand-overs.
/// </summary>
[EndsThroughCall(nameof(PaintJobComplete))]
public abstract class PaintTask : Task
{
    public const float CannonArrivalDuration = 0.75f;
    public const float SprayBodyExitX = 38f;
    public const float SprayBodyExitDuration = 0.5f;
    public const float NextStageHandlerDelay = 0.2f;
    public const float PickHandOverDelay = 1f;
    public const float DeclineHandOverDelay = 0.5f;
    public const float DeactivateAfterHandOver = 0.25f;

    public GameObject? paintCannon;
    /// <summary>The spray sound; unmuted only while the finger sprays.</summary>
    public AudioSource? paintAudioSource;
    public SpriteRenderer? carBody;
    /// <summary>Shows the spray sprite of the working colour; slides away when painting completes.</summary>
    public SpriteRenderer? sprayBody;
    /// <summary>Body sprite per colour index; its length bounds the colour index.</summary>
    public Sprite?[] carBodySprites = Array.Empty<Sprite?>();
    public Sprite?[] sprayBodySprites = Array.Empty<Sprite?>();
    /// <summary>Card picture per offered option (entry i shows colour i + 1).</summary>
    public Sprite?[] sprayUISprites = Array.Empty<Sprite?>();
    /// <summary>Spray particle object per colour index.</summary>
    public GameObject?[] sprayColors = Array.Empty<GameObject?>();
    /// <summary>The paint surface.</summary>
    [Serialized] internal ScratchSurface? _scratchController;
    /// <summary>Only its length counts: the number of offered colours.</summary>
    [Serialized] internal Color[] _colors = Array.Empty<Color>();
    public GameEvent onStageStarted = new();
    public GameEvent onStageCompleted = new();
    [Transient] public Vector3 _mousePosition;
    /// <summary>The cannon has reached its place; spraying waits for it.</summary>
    [Transient] public bool isReady;
    [Transient] public GameObject? paintCannonParticle;

    /// <summary>"L" + the vehicle's number, the head of the task's analytics names.</summary>
    protected abstract string LevelName { get; }
    /// <summary>The vehicle whose saved paint choice the task writes.</summary>
    protected abstract int PaintLevelIndex { get; }
    /// <summary>The colour option key, or null when the member has none.</summary>
    protected virtual string? ColourOptionKey => null;
    protected virtual float FirstSelectDelay => 0f;
    /// <summary>On arrival the paint surface's object is shown and every task surface takes the body sprite.</summary>
    protected virtual bool PreparesSurfacesOnArrival => true;
    /// <summary>The saved paint choice is written when a colour is selected, not only when one is picked.</summary>
    protected virtual bool SavesChoiceAtSelect => true;
    protected virtual bool UnlocksAtCompletion => false;
    protected virtual bool SparklesAtCompletion => true;
    protected virtual bool RaisesCompletedAtCompletion => true;
    protected virtual float OfferDelay => 0.5f;
    /// <summary>How the completion is logged: the named completion step (true) or the task's own completion step.</summary>
    protected virtual bool LogsNamedCompletion => false;
    /// <summary>The task's own completion step runs when the offer opens instead of at completion.</summary>
    protected virtual bool CompletesTaskAtOffer => false;
    /// <summary>The placement of the interstitial after a decline, or null for none.</summary>
    protected virtual string? DeclineInterstitial => null;

    public string CompletionStep => LevelName + "_PaintJob_Paint_Comp";
    public string OptionPrefix => "Rew_" + LevelName + "_Paint";
    public string OfferShowStep => LevelName + "_PaintJob_PaintReward_Show";
    public string OfferCloseStep => LevelName + "_PaintJob_PaintReward_Close";

    protected override void OnEnable()
    {
        EventsManager.onNextStage += Complete;
        isStarted = false;
    }

    protected override void OnDisable() => EventsManager.onNextStage -= Complete;

    public override void StartTask(Stage stage)
    {
        base.StartTask(stage);
        Extensions.SetActiveAdvanced(paintCannon, true);
        if (paintAudioSource) paintAudioSource.mute = true;
        onStageStarted.Invoke();
        BeforeFirstSelect();
        if (FirstSelectDelay <= 0f) SelectColor(0);
        else Tweens.DelayedCall(FirstSelectDelay, () =>
        {
            if (this) SelectColor(0);
        });
    }

    protected virtual void BeforeFirstSelect() { }

    /// <summary>Makes colour <paramref name="id"/> the working colour: records, sprites, particles, and the cannon
    /// moving into place (spraying starts when it arrives).</summary>
    public void SelectColor(int id)
    {
        var bodies = carBodySprites ?? Array.Empty<Sprite?>();
        if (id < 0 || id >= bodies.Length)
        {
            Log.Warning($"{name}: colour {id} is beyond the {bodies.Length} body sprites; ignored.");
            return;
        }
        if (ColourOptionKey is { } key) Prefs.SetInt(key, id);
        paintCannonParticle = At(sprayColors, id);
        var hub = ServiceManager.instance;
        if (hub && hub.isLowEndDevice && paintCannonParticle)
        {
            var ps = paintCannonParticle.GetComponent<ParticleSystem>();
            if (ps is not null) ps.main.prewarm = false;
        }
        ShowBody(id);
        if (sprayBody) sprayBody.sprite = At(sprayBodySprites, id);

        if (paintCannon) paintCannon.transform.TweenMoveX(0f, CannonArrivalDuration).OnComplete(() =>
        {
            if (this) OnCannonArrived(id);
        });
        else Log.Warning($"{name}: no paint cannon; painting cannot start.");

        OnSelectColor(id);
        if (SavesChoiceAtSelect) SavePaintChoice(id + 1);
        Log.Info("Level ID is" + PaintLevelIndex.ToString(CultureInfo.InvariantCulture));
        isInputEnabled = true;
        RewardedAtEnd.RewardID = id;
    }

    /// <summary>What a member adds to a colour selection (final-view renders, the newspaper…).</summary>
    protected virtual void OnSelectColor(int id) { }

    protected virtual void ShowBody(int id)
    {
        if (carBody) carBody.sprite = At(carBodySprites, id);
    }

    protected virtual void OnCannonArrived(int id)
    {
        isReady = true;
        if (_scratchController)
        {
            if (PreparesSurfacesOnArrival) _scratchController.gameObject.SetActive(true);
            _scratchController.inputEnabled = true;
        }
        else Log.Warning($"{name}: no paint surface.");
        var sprite = At(carBodySprites, id);
        foreach (var s in ScratchSurfaces)
        {
            if (!s) continue;
            if (PreparesSurfacesOnArrival && SurfaceTakesBody(sprite)) s.SetSprite(sprite);
            s.inputEnabled = true;
        }
    }

    protected virtual bool SurfaceTakesBody(Sprite? sprite) => true;

    // ------------------------------------------------------------------ spraying

    protected override void Update()
    {
        base.Update();
        if (!isReady || !isStarted) return;
        if (!isCompleted)
        {
            if (mouseDown && IsPointerOverUI())
            {
                SetSurfacesInput(false);
                return;
            }
            if (mouseUp) SetSurfacesInput(true);
            if (mouseHeld)
            {
                if (paintCannonParticle && !paintCannonParticle.activeSelf) paintCannonParticle.SetActive(true);
                if (paintAudioSource && paintAudioSource.mute) paintAudioSource.mute = false;
                var stage = _stage;
                var cam = stage ? stage._mainCamera : null;
                if (cam)
                {
                    var w = cam.ScreenToWorldPoint(Input.mousePosition);
                    _mousePosition = new Vector3(w.X, w.Y, 0f);
                    if (paintCannon) paintCannon.transform.position = _mousePosition;
                }
                return;
            }
        }
        if (paintAudioSource && !paintAudioSource.mute) paintAudioSource.mute = true;
        if (paintCannonParticle && paintCannonParticle.activeSelf) paintCannonParticle.SetActive(false);
    }

    /// <summary>The next-stage signal's handler, where a stage template binds it.</summary>
    [HandOverCall]
    public void Complete()
    {
        var stage = _stage;
        if (stage) stage.LoadTaskWithDelay(NextStageHandlerDelay);
    }

    // ------------------------------------------------------------------ completion and offer

    /// <summary>Wired to the paint surface's completion; runs once.</summary>
    public void PaintJobComplete()
    {
        if (isCompleted) return;
        isCompleted = true;
        if (UnlocksAtCompletion)
        {
            var hub = ServiceManager.instance;
            if (hub) hub.UpdateLockLevel();
            else Log.Warning($"{name}: no service hub; the next vehicle is not unlocked.");
        }
        if (LogsNamedCompletion)
        {
            LogCompleteEvent(CompletionStep);
            UpdateLevelID();
        }
        else if (!CompletesTaskAtOffer)
        {
            OnTaskComplete(0);
        }
        if (sprayBody) sprayBody.transform.TweenLocalMoveX(SprayBodyExitX, SprayBodyExitDuration);
        if (SparklesAtCompletion) Sparkles();
        if (RaisesCompletedAtCompletion) onStageCompleted.Invoke();
        AfterCompletion();
    }

    /// <summary>What follows the completion; by default the offer after <see cref="OfferDelay"/>.</summary>
    protected virtual void AfterCompletion() => Tweens.DelayedCall(OfferDelay, () =>
    {
        if (this) OpenOffer();
    });

    /// <summary>One rewarded option per offered colour, each needing an ad; opened through the interface manager.</summary>
    protected void OpenOffer()
    {
        if (CompletesTaskAtOffer) OnTaskComplete(0);
        var count = _colors?.Length ?? 0;
        var options = new RewardExtension?[count];
        for (var i = 0; i < count; i++)
        {
            var option = gameObject.AddComponent<RewardExtension>();
            option.SetRewardExtension(At(sprayUISprites, i), true, OptionPrefix);
            options[i] = option;
        }
        LogStartEvent(OfferShowStep);
        var ui = UIManager.Instance;
        if (!ui)
        {
            Log.Warning($"{name}: no interface manager; the colour offer is skipped.");
            OnDeclined();
            return;
        }
        if (count == 0)
        {
            Log.Warning($"{name}: no colours to offer; the base colour stays.");
            OnDeclined();
            return;
        }
        ui.ShowRewardedStuff(OnPicked, OnDeclined, options);
    }

    /// <summary>The picked option <paramref name="i"/>: colour i + 1.</summary>
    internal virtual void OnPicked(int i)
    {
        LogCompleteEvent(OfferCloseStep);
        ApplyColour(i + 1, i + 1 + 1, setRewardId: true);
        AfterPick();
    }

    internal virtual void OnDeclined()
    {
        LogCompleteEvent(OfferCloseStep);
        SavePaintChoice(0);
        if (DeclineInterstitial is { } placement)
        {
            var hub = ServiceManager.instance;
            if (hub) hub.ShowInterstitial(placement, null);
        }
        AfterDecline();
    }

    protected abstract void AfterPick();

    protected abstract void AfterDecline();

    /// <summary>Applies colour <paramref name="c"/> after a pick: the colour option key, the body, the saved paint
    /// choice (<paramref name="saved"/>), <c>RewardID</c> and the sparkles.</summary>
    protected void ApplyColour(int c, int saved, bool setRewardId)
    {
        if (ColourOptionKey is { } key) Prefs.SetInt(key, c);
        if (c < (carBodySprites?.Length ?? 0)) ShowBody(c);
        else Log.Warning($"{name}: colour {c} has no body sprite.");
        SavePaintChoice(saved);
        if (setRewardId) RewardedAtEnd.RewardID = c;
        Sparkles();
    }

    protected void SavePaintChoice(int value) => UpdatedSprites.UpdateAsset(SpritesType.paintColor, PaintLevelIndex, value);

    protected static void Sparkles()
    {
        var stage = _stage;
        if (stage && stage._sparkles) stage._sparkles.SetActive(true);
    }

    /// <summary>Hands over to the next task after <paramref name="delay"/>, optionally switching to the outside
    /// set-up first and hiding the task's object a moment later.</summary>
    protected void HandOver(float delay, bool changeCarSetup, bool deactivate)
    {
        Tweens.DelayedCall(delay, () =>
        {
            var stage = _stage;
            if (!stage)
            {
                Log.Warning($"{name}: no stage to hand over to.");
                return;
            }
            if (changeCarSetup) stage.ChangeCarSetup(true);
            stage.LoadNextTask();
            if (deactivate) Tweens.DelayedCall(DeactivateAfterHandOver, () =>
            {
                if (this) gameObject.SetActive(false);
            });
        });
    }

    /// <summary>Entry <paramref name="i"/> of a scene list, or null when the list has none there.</summary>
    internal static T? At<T>(T?[]? list, int i) where T : class =>
        list is not null && i >= 0 && i < list.Length ? list[i] : null;
}

/// <summary>A paint task whose vehicle index and colour option key come from the scene.</summary>
[HandsOverItself]
public abstract class ScenePaintTask : PaintTask
{
    /// <summary>Name of the colour option key.</summary>
    public string rewardedPrefString = "";
    /// <summary>The vehicle's index, taken when the component first runs.</summary>
    public int levelId;
    /// <summary>Kept for the scene data; not read.</summary>
    public string[] rewStrings = Array.Empty<string>();

    protected override int PaintLevelIndex => levelId;
    protected override string? ColourOptionKey => string.IsNullOrEmpty(rewardedPrefString) ? null : rewardedPrefString;
    protected override float FirstSelectDelay => 0.25f;
    protected override bool UnlocksAtCompletion => true;
    protected override float OfferDelay => 1.25f;

    protected override void Awake() => levelId = PlayerPrefsManager.LevelIndex;

    protected override void AfterPick() => HandOver(PickHandOverDelay, ChangesCarSetup, deactivate: false);

    protected override void AfterDecline() => HandOver(DeclineHandOverDelay, ChangesCarSetup, deactivate: false);

    protected virtual bool ChangesCarSetup => true;
}
