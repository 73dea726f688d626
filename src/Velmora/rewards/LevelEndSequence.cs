using System.Collections;
using System.Globalization;

/// <summary>
/// What every vehicle's level-end sequence shares: taking over the level-end card's continue button and the
/// level-complete signal (and moving the resume point past the last stage), the celebration (confetti, the
/// drive-off with engine start, idle and horn, and the hand-over to the continue flow), and the continue step that
/// stores the next vehicle and reloads the gameplay scene.
/// </summary>
public static class LevelEndSequence
{
    public const float ShowcaseDelay = 1f;
    public const float ConfettiWait = 1f;
    public const float DriveWait = 1f;
    /// <summary>The first two vehicles' longer wait after the engine starts.</summary>
    public const float LongDriveWait = 2.5f;
    public const float HornDelay = 1f;
    public const float ReloadDelay = 0.01f;

    /// <summary>The enable step: the continue button and the level-complete signal now continue this sequence, and
    /// the resume point moves past the vehicle's last stage (all its stages open in the clean list).</summary>
    public static void TakeOver(Action continueClicked)
    {
        var ui = UIManager.Instance;
        var card = ui ? ui.CurrentLevelEndCard : null;
        if (card && card.contButton)
        {
            card.contButton.onClick.RemoveAllListeners();
            card.contButton.onClick.AddListener(continueClicked);
        }
        else
        {
            Log.Warning("Level end: no level-end card with a continue button; the countdown and the clean list still continue.");
        }
        EventsManager.levelComplete += continueClicked;
        PlayerPrefsManager.LevelStage = PlayerPrefsManager.LevelStage + 1;
        PlayerPrefsManager.SetUnlockedStages(PlayerPrefsManager.LevelIndex);
    }

    public static void Release(Action continueClicked) => EventsManager.levelComplete -= continueClicked;

    /// <summary>The colour index of the current vehicle's saved paint choice: nothing saved or declined (0) and the
    /// base colour (1) both give 0.</summary>
    public static int SavedColourIndex()
    {
        var v = UpdatedSprites.GetAssetID(SpritesType.paintColor, PlayerPrefsManager.LevelIndex);
        Log.Info(Math.Max(v, 1).ToString(CultureInfo.InvariantCulture));
        return Math.Max(v, 1) - 1;
    }

    /// <summary>Shows and opens the showcase offer at <paramref name="index"/>; a missing entry goes straight to the
    /// celebration so the vehicle still ends.</summary>
    public static void OpenShowcase(IReadOnlyList<ShowRewarded?>? offers, int index, Action celebrate)
    {
        var offer = offers is not null && index >= 0 && index < offers.Count ? offers[index] : null;
        if (!offer)
        {
            Log.Error($"Level end: no showcase offer {index} ({offers?.Count ?? 0} listed); the celebration follows without it.");
            celebrate();
            return;
        }
        offer.gameObject.SetActive(true);
        offer.ShowRewardedAd();
    }

    /// <summary>The celebration's first three steps; the continue flow gets <paramref name="continueCallback"/> after
    /// the confetti (null: the caller hands it over itself).</summary>
    public static IEnumerator DriveOff(GameObject? confetti, TweenAnimation? drive, AudioSource? start, AudioSource? idle,
        AudioSource? horn, float driveWait, Action? continueCallback)
    {
        Extensions.SetActiveAdvanced(confetti, true);
        yield return new WaitForSeconds(ConfettiWait);
        ShowCard();
        if (continueCallback is not null)
        {
            var ui = UIManager.Instance;
            if (ui) ui.SetContinueButton(continueCallback);
            else Log.Warning("Level end: no interface manager for the continue button.");
        }
        if (drive) drive.Restart();
        if (start) start.Play();
        yield return new WaitForSeconds(driveWait);
        if (idle) idle.Play();
        yield return new WaitForSeconds(HornDelay);
        if (horn) horn.Play();
    }

    /// <summary>The current level-end card appears (its own appearance step unlocks and logs) as the continue step
    /// is handed over.</summary>
    public static void ShowCard()
    {
        var ui = UIManager.Instance;
        var card = ui ? ui.CurrentLevelEndCard : null;
        if (card && !card.gameObject.activeSelf) card.gameObject.SetActive(true);
    }

    /// <summary>The continue step once it is known to run: the close event, the button hidden, the interstitial, the
    /// next vehicle stored at its first stage and the scene reloaded a moment later; past the last vehicle shipped,
    /// home to the vehicle list instead, on the vehicle just finished.</summary>
    public static void Continue(int nextLevel, bool playClick, bool hideButtonFirst)
    {
        var ui = UIManager.Instance;
        var card = ui ? ui.CurrentLevelEndCard : null;
        if (hideButtonFirst) HideButton(card);
        if (ui) ui.LevelEndCardHide();
        if (!hideButtonFirst) HideButton(card);
        if (playClick && ui) ui.PlayClick();
        var prefix = "Int_L" + (PlayerPrefsManager.LevelIndex + 1).ToString(CultureInfo.InvariantCulture) + "_LevelEndCard_Next";
        var hub = ServiceManager.instance;
        if (hub) hub.ShowInterstitial(prefix, null);
        PlayerPrefsManager.IsCleanListActive = false;
        PlayerPrefsManager.LevelStage = 0;
        if (HomeIfNotOut(nextLevel)) return;
        PlayerPrefsManager.LevelIndex = nextLevel;
        Tweens.DelayedCall(ReloadDelay, () =>
        {
            var manager = UIManager.Instance;
            if (manager) manager.RestartNewCar();
            else Log.Warning("Level end: no interface manager; the next vehicle loads on the next visit.");
        });
    }

    /// <summary>When <paramref name="nextLevel"/> is past the last vehicle shipped, stores the vehicle just finished and
    /// goes home to the vehicle list a moment later, and says so; otherwise does nothing.</summary>
    public static bool HomeIfNotOut(int nextLevel)
    {
        var last = LastShippedVehicle();
        if (last < 0 || nextLevel <= last) return false;
        // The vehicle after the last one shipped is not out yet: the player goes home to the vehicle list, on the
        // vehicle just finished, rather than into a level the game does not have.
        Log.Info($"Level end: vehicle {nextLevel + 1} is not out yet; home to the vehicle list on vehicle {last + 1}.");
        PlayerPrefsManager.LevelIndex = last;
        Tweens.DelayedCall(ReloadDelay, () =>
        {
            var manager = UIManager.Instance;
            if (manager) manager.ReturnHome();
            else Log.Warning("Level end: no interface manager; home shows on the next visit.");
        });
        return true;
    }

    /// <summary>The index of the last vehicle this build ships (the service hub's roster), or -1 without a hub.</summary>
    public static int LastShippedVehicle()
    {
        var hub = ServiceManager.instance;
        return hub && hub.levels is { Length: > 0 } levels ? levels.Length - 1 : -1;
    }

    private static void HideButton(LevelEndCard? card)
    {
        if (card && card.contButton) card.contButton.gameObject.SetActive(false);
    }
}

/// <summary>
/// The level-end sequence of a vehicle whose last stage ends in a task: the showcase offer a moment after the task
/// starts, the celebration when the template reports the showcase answered, and one continue step.
/// </summary>
[EndsThroughCall(nameof(ShowNextReward))]
[HandsOverItself]
public abstract class LevelEndTask : Task
{
    public AudioSource? carStart;
    public AudioSource? carIdle;
    public AudioSource? carHorn;
    public GameObject? confettiParticles;
    /// <summary>The drive-off, restarted from its beginning.</summary>
    public TweenAnimation? jeepAnimation;
    [Transient] public bool contClicked;

    private Action? _continue;
    private bool _celebrating;

    /// <summary>The vehicle stored as the next one on continue.</summary>
    protected abstract int NextLevel { get; }
    protected virtual float ShowcaseWait => LevelEndSequence.ShowcaseDelay;
    protected virtual float DriveWait => LevelEndSequence.DriveWait;
    protected virtual bool ClickOnContinue => false;
    protected virtual bool HidesButtonBeforeClose => false;

    /// <summary>Opens the showcase offer (after <see cref="ShowcaseWait"/>).</summary>
    protected abstract void OpenShowcase();

    protected Action ContinueHandler => _continue ??= continueClicked;

    protected override void OnEnable() => LevelEndSequence.TakeOver(ContinueHandler);

    protected override void OnDisable() => LevelEndSequence.Release(ContinueHandler);

    public override void StartTask(Stage stage)
    {
        base.StartTask(stage);
        Tweens.DelayedCall(ShowcaseWait, () =>
        {
            if (this) OpenShowcase();
        });
    }

    /// <summary>Wired to the showcase's answer: starts the celebration (once).</summary>
    public void ShowNextReward()
    {
        if (_celebrating) return;
        _celebrating = true;
        StartCoroutine(Celebration());
    }

    protected virtual IEnumerator Celebration() =>
        LevelEndSequence.DriveOff(confettiParticles, jeepAnimation, carStart, carIdle, carHorn, DriveWait, ContinueHandler);

    /// <summary>The continue step, from whichever trigger comes first.</summary>
    public virtual void continueClicked()
    {
        if (contClicked) return;
        contClicked = true;
        LevelEndSequence.Continue(NextLevel, ClickOnContinue, HidesButtonBeforeClose);
    }
}
