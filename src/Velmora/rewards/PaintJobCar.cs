/// <summary>
/// The second vehicle's paint job: the body is always painted in its base colour through a newspaper mask; when
/// the paint is done the mask peels off and the colour is bought through the stage's <see cref="ShowRewarded"/>
/// offer of kind paint colour, which repaints the body and stores the choice.
/// </summary>
[EndsThroughCall(nameof(Complete))]
[HandsOverThrough(nameof(ShowRewarded.onRewarded), nameof(ShowRewarded.onSkip), Via = nameof(rewarded))]
public sealed class PaintJobCar : Task
{
    public const string BumperFolder = "RewardedBumper/";
    public const float SetUpDelay = 1f;
    public const float CanSlideShift = 10f;
    public const float CanSlideDuration = 0.5f;
    public const float PeelDelay = 0.5f;
    public const float PeelStepDuration = 0.35f;
    public const float BumperSettleDuration = 0.5f;
    public const float OfferAfterPeel = 0.5f;

    [Serialized] internal ScratchSurface? _scratchCardManager;
    [Serialized] internal ScratchSurface? _NewsPaperscratchCardManager;
    [Serialized] internal ScratchController? _scratchController;
    public AudioSource? paintAudioSource;
    public GameEvent onStageStarted = new();
    public GameEvent onStageCompleted = new();
    /// <summary>
    /// This list, _sprites, _newsPaperSprites and paintSprites are all indexed by the same colour;
    /// an index outside a list yields null rather than an exception.
    /// </summary>
    public GameObject?[] particles = Array.Empty<GameObject?>();
    [Serialized] internal Sprite?[] _sprites = Array.Empty<Sprite?>();
    [Serialized] internal Sprite?[] _newsPaperSprites = Array.Empty<Sprite?>();
    public GameObject? sprayCannon;
    public SpriteRenderer? bumperSprite;
    public SpriteRenderer? paintBottle;
    public Sprite?[] paintSprites = Array.Empty<Sprite?>();
    public GameObject? paintNewsPaper;
    /// <summary>The colour offer opened when the body is painted.</summary>
    public ShowRewarded? rewarded;
    /// <summary>
    /// World position of the spray can after it has followed the pointer, not the raw screen
    /// position.
    /// </summary>
    [Transient] public Vector3 _mousePosition;
    /// <summary>
    /// Set as the last part of SelectScratchCard and cleared on enabling; until then Update ignores
    /// the pointer.
    /// </summary>
    [Transient] public bool isColorAssigned;
    [Transient] public GameObject? sprayParticles;
    /// <summary>Kept for the scene data; not read.</summary>
    public string completeEvent = "";

    protected override void OnEnable()
    {
        isColorAssigned = false;
        isStarted = false;
    }

    public override void StartTask(Stage stage)
    {
        Extensions.SetActiveAdvanced(paintNewsPaper, true);
        if (paintAudioSource) paintAudioSource.mute = true;
        onStageStarted.Invoke();
        Extensions.SetActiveAdvanced(sprayCannon, false);
        // The key is reset before base.StartTask and read again after it, so a colour left from an
        // earlier run is dropped; with colour 0 the saved paint choice becomes 1. The global::
        // prefix is needed because the plain name ChangeBumper means this class's own method here.
        Prefs.SetInt(global::ChangeBumper.Level2ColourKey, 0);
        base.StartTask(stage);
        var c = Prefs.GetInt(global::ChangeBumper.Level2ColourKey, 0);
        // Stays off until SelectScratchCard turns it on a second later, so nothing can be painted
        // before the pictures are set.
        SetSurfacesInput(false);
        UpdatedSprites.UpdateAsset(SpritesType.paintColor, global::ChangeBumper.Level2Index, c + 1);
        Tweens.DelayedCall(SetUpDelay, () =>
        {
            if (this) SelectScratchCard();
        });
    }

    /// <summary>Sets the paint up in the sedan's stored colour and slides the spray can in.</summary>
    public void SelectScratchCard()
    {
        var c = Prefs.GetInt(global::ChangeBumper.Level2ColourKey, 0);
        Log.Info("Car color is" + c);
        if (_scratchController) _scratchController.gameObject.SetActive(true);
        if (_scratchCardManager)
        {
            _scratchCardManager.SetSprite(PaintTask.At(_sprites, c));
            // A new picture starts whole; a paint layer is sprayed on, so it starts with none of the colour on.
            if (_scratchCardManager.mode == Engine.Scratch.ScratchMode.Restore) _scratchCardManager.Fill();
        }
        if (_NewsPaperscratchCardManager)
        {
            _NewsPaperscratchCardManager.SetSprite(PaintTask.At(_newsPaperSprites, c));
            _NewsPaperscratchCardManager.gameObject.SetActive(true);
        }
        sprayParticles = PaintTask.At(particles, c);
        var hub = ServiceManager.instance;
        // Prewarming simulates a whole particle cycle when the system starts, a cost that low-end
        // devices are spared.
        if (hub && hub.isLowEndDevice && sprayParticles && sprayParticles.GetComponent<ParticleSystem>() is { } ps) ps.main.prewarm = false;
        if (paintBottle) paintBottle.sprite = PaintTask.At(paintSprites, c);
        if (sprayCannon) ScratchTools.SlideInWorldX(sprayCannon.transform, CanSlideShift, CanSlideDuration);
        ChangeBumper();
        // Opens the gate in Update only now, when the surfaces, particles and bumper all have
        // their colour.
        isColorAssigned = true;
        SetSurfacesInput(true);
    }

    protected override void Update()
    {
        base.Update();
        // Spraying needs a started task, a finished set-up and an unfinished body; once Complete
        // has run, nothing below is reached.
        if (!isStarted || !isColorAssigned || isCompleted) return;
        // A press that begins on the interface must not paint, so the surfaces stay off until the
        // release below turns them on again.
        if (mouseDown && IsPointerOverUI())
        {
            SetSurfacesInput(false);
            return;
        }
        // Has to come before the check for a held pointer, whose early return would otherwise skip
        // it on release and leave the surfaces off.
        if (mouseUp) SetSurfacesInput(true);
        if (!mouseHeld)
        {
            if (paintAudioSource) paintAudioSource.mute = true;
            if (sprayParticles && sprayParticles.activeSelf) sprayParticles.SetActive(false);
            return;
        }
        if (sprayParticles && !sprayParticles.activeSelf) sprayParticles.SetActive(true);
        if (paintAudioSource)
        {
            paintAudioSource.volume = 1f;
            paintAudioSource.mute = false;
        }
        if (sprayCannon)
        {
            ScratchTools.FollowPointer(sprayCannon.transform);
            _mousePosition = sprayCannon.transform.position;
        }
    }

    /// <summary>Wired to the paint surface's completion: the newspaper peels off and the colour offer opens.</summary>
    public void Complete()
    {
        if (isCompleted) return;
        // Set before the event and the delayed steps, so a repeated completion signal cannot start
        // a second peel or a second offer.
        isCompleted = true;
        // Update stops at isCompleted from now on and no longer mutes the sound, so it is done
        // here.
        if (paintAudioSource) paintAudioSource.mute = true;
        // Raised as soon as the body is painted, before the peel and the offer; a hand-over bound
        // to it would leave before the colour is offered.
        onStageCompleted.Invoke();
        Extensions.SetActiveAdvanced(sprayCannon, false);
        NextCameraView();
        var mask = _NewsPaperscratchCardManager;
        if (mask) mask.inputEnabled = false;
        SetSurfacesInput(false);
        if (mask)
        {
            // Keeping the world position leaves the newspaper where it is on screen, while as a
            // child it now grows and slides with the mask.
            if (paintNewsPaper) paintNewsPaper.transform.SetParent(mask.transform, true);
            // The group makes the mask and the newspaper under it sort as one unit in the peel
            // layer; an existing group is reused.
            var group = mask.GetComponent<SortingGroup>() ?? mask.gameObject.AddComponent<SortingGroup>();
            group.sortingLayerName = PaintJobVehicle.PeelSortingLayer;
        }
        var stage = _stage;
        if (stage && stage._sparkles) stage._sparkles.SetActive(true);
        // With a mask the offer opens about 1.7 s after completion: 0.5 s wait, 0.35 s growing,
        // 0.35 s sliding and 0.5 s pause. Each callback checks its object again because it may be
        // destroyed in between.
        Tweens.DelayedCall(PeelDelay, () =>
        {
            if (!this) return;
            OnTaskComplete(0);
            // Runs alongside the peel, bringing the bumper to its parent's origin in 0.5 s, before
            // the mask has left at 0.7 s.
            if (bumperSprite) bumperSprite.transform.TweenLocalMove(Vector3.Zero, BumperSettleDuration);
            if (!mask)
            {
                Log.Warning($"{name}: no newspaper mask; the colour offer follows without the peel.");
                // The offer is the way on from this stage, so a scene without a mask goes straight
                // to it instead of waiting for a peel.
                OpenOffer();
                return;
            }
            mask.transform.TweenScale(PaintJobVehicle.PeelGrowScale, PeelStepDuration).OnComplete(() =>
            {
                if (!mask) return;
                // The tween is chained to the end of the growth, so the mask swells to 1.2 first
                // and only then slides to local x -15.
                mask.transform.TweenLocalMove(new Vector3(PaintJobVehicle.PeelExitX, 0f, 0f), PeelStepDuration).OnComplete(() =>
                {
                    if (mask) mask.gameObject.SetActive(false);
                    Tweens.DelayedCall(OfferAfterPeel, () =>
                    {
                        if (this) OpenOffer();
                    });
                });
            });
        });
    }

    private void OpenOffer()
    {
        // The hand-over hangs on this offer's rewarded and skip events, which is why a missing
        // offer is logged as an error and not as a warning.
        if (rewarded) rewarded.ShowRewardedAd();
        else Log.Error($"{name}: no colour offer; the stage cannot go on.");
    }

    /// <summary>Shows the bumper picture of the sedan's colour and bumper choice.</summary>
    public void ChangeBumper()
    {
        // Colour and bumper choice are both read from storage at each call, so calling this again
        // after either has changed shows the matching picture.
        if (!bumperSprite) return;
        var c = Prefs.GetInt(global::ChangeBumper.Level2ColourKey, 0);
        var b = GetBumperSetup(SpritesType.bumper, global::ChangeBumper.Level2Index);
        Log.Info("Bumper color is" + b);
        bumperSprite.sprite = BumperPictures.Load(BumperFolder, c, b);
    }

    public void Next()
    {
        // Complete makes its own camera step, so a call after completion is ignored and the view
        // does not advance twice.
        if (!isCompleted) NextCameraView();
    }

    public void WaterGunToggle(bool value) => Extensions.SetActiveAdvanced(sprayCannon, value);

    public int GetBumperSetup(SpritesType spritesType, int levelID) => UpdatedSprites.GetAssetID(spritesType, levelID);
}
