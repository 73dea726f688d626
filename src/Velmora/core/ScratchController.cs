using Engine.Scratch;

/// <summary>
/// Watches one scratch surface and turns its erase-progress reports into progress-bar updates, throttled tool sound
/// and haptic ticks, and a completion: automatic (remaining layers faded away, <see cref="onScratchComplete"/> fired
/// a second later) or manual through a confirmation panel. In erase mode the progress is the erased share; in restore
/// mode the player paints the surface in and the progress is one minus the erased share.
/// </summary>
public sealed class ScratchController : Component
{
    public const int LowMemoryMb = 4096;
    public const float DefaultCallInterval = 0.75f;
    public const float LowEndCallInterval = 1f;
    public const float CompleteEventDelay = 1f;
    public const float EraseFadeDuration = 0.75f;
    public const float RestoreFadeDuration = 0.5f;

    public ScratchSurface? _scratchCardManager;
    public GameEvent onScratchComplete = new();
    /// <summary>Restore mode: a sprite that fades in at completion.</summary>
    public SpriteRenderer? otherSprite;
    public bool isAutoComplete = true;
    public bool isAutoProgress = true;
    /// <summary>Also finish at the configured percentage, not only when the whole surface is done.</summary>
    public bool isPercentage;
    public float percentageOffset;
    /// <summary>Confirmation panel whose first child pops in when a manual surface is done.</summary>
    public GameObject? uiObject;
    /// <summary>Share of the progress bar this surface fills.</summary>
    public float maxPercent = 1f;
    /// <summary>Progress-bar value at which this surface's share begins.</summary>
    public float startingPercent;
    /// <summary>Erase mode: faded out with the watched surface.</summary>
    public ScratchSurface? otherScratchCard;
    /// <summary>Faded out in both modes.</summary>
    public ScratchSurface? otherScratchCard1;
    public bool isHaptic;
    public GameObject? toolAudio;
    public float callInterval = DefaultCallInterval;
    [Transient] public bool isComplete;
    [Transient] public float lastUpdateTime;
    [Transient] public float percentage;
    [Transient] public float timeSinceLastCall;
    [Transient] public float updatedPercentage;

    private ScratchSurface? _subscribed;

    protected override void OnEnable()
    {
        callInterval = DefaultCallInterval;
        updatedPercentage = 0f;
        if (DeviceInfo.systemMemorySize <= LowMemoryMb)
        {
            isHaptic = false;
            callInterval = LowEndCallInterval;
            if (_scratchCardManager)
            {
                _scratchCardManager.quality = ScratchQuality.Low;
                if (otherScratchCard) otherScratchCard.quality = ScratchQuality.Low;
                if (otherScratchCard1) otherScratchCard1.quality = ScratchQuality.Low;
            }
        }
        percentage = SettingsPercentage() + percentageOffset;
        if (_scratchCardManager)
        {
            _subscribed = _scratchCardManager;
            _subscribed.ProgressChanged += OnProgress;
        }
        else
        {
            Log.Warning($"{gameObject.Path}: scratch controller without a surface to watch.");
        }
    }

    protected override void OnDisable()
    {
        if (_subscribed is not null) _subscribed.ProgressChanged -= OnProgress;
        _subscribed = null;
    }

    protected override void Update()
    {
        if (Input.GetMouseButtonUp(0) && toolAudio) toolAudio.SetActive(false);
    }

    private static float SettingsPercentage()
    {
        var hub = ServiceManager.instance;
        if (hub && hub.gameSettings is not null) return hub.gameSettings.Percentage;
        Log.Warning("ScratchController: no settings asset; surfaces complete only when fully done.");
        return 1f;
    }

    private bool IsRestore => _scratchCardManager && _scratchCardManager.mode == ScratchMode.Restore;

    /// <summary>A progress report of the watched surface: <paramref name="p"/> is the erased share.</summary>
    internal void OnProgress(float p)
    {
        if (isComplete) return;
        var now = Time.time;
        timeSinceLastCall += now - lastUpdateTime;
        lastUpdateTime = now;
        if (timeSinceLastCall >= callInterval)
        {
            Tick();
            timeSinceLastCall = 0f;
        }
        updatedPercentage = IsRestore ? 1f - p : p;
        if (isAutoProgress) ReportProgress(startingPercent + updatedPercentage * maxPercent);
        if (IsCompleted()) Completion();
    }

    private void Tick()
    {
        if (toolAudio) toolAudio.SetActive(true);
        if (isHaptic) Haptics.PlayPreset(HapticPreset.SoftImpact);
    }

    public float GetProgress() => updatedPercentage;

    public bool IsCompleted() => updatedPercentage >= 1f || (isPercentage && updatedPercentage >= percentage);

    private void Completion()
    {
        if (isComplete) return;
        isComplete = true;
        var surface = _scratchCardManager;

        if (updatedPercentage < 1f && isAutoComplete)
        {
            if (!IsRestore)
            {
                if (otherScratchCard) otherScratchCard.TweenFade(0f, EraseFadeDuration);
                if (otherScratchCard1) otherScratchCard1.TweenFade(0f, EraseFadeDuration);
                if (surface) surface.TweenFade(0f, EraseFadeDuration);
            }
            else
            {
                if (otherSprite)
                    otherSprite.TweenFade(1f, RestoreFadeDuration).OnComplete(() =>
                    {
                        if (surface) surface.enabled = false;
                    });
                if (otherScratchCard1) otherScratchCard1.TweenFade(0f, EraseFadeDuration);
                if (surface) surface.TweenFade(1f, RestoreFadeDuration);
            }
        }

        if (isAutoComplete)
        {
            if (isAutoProgress) ReportProgress(startingPercent + maxPercent);
            var bar = Bar();
            if (bar) bar.FullProgress--;
            Tweens.DelayedCall(CompleteEventDelay, () =>
            {
                if (this) onScratchComplete.Invoke();
            });
            return;
        }

        if (uiObject)
        {
            uiObject.SetActive(true);
            if (uiObject.transform.childCount > 0) Extensions.PopIn(uiObject.transform.GetChild(0), null);
        }
    }

    /// <summary>Manual completion, wired to the confirmation panel.</summary>
    public void Complete()
    {
        if (uiObject && uiObject.transform.childCount > 0)
        {
            var panel = uiObject;
            Extensions.PopOut(panel.transform.GetChild(0), () =>
            {
                if (panel) panel.SetActive(false);
                if (this) onScratchComplete.Invoke();
            });
            return;
        }
        if (uiObject) uiObject.SetActive(false);
        onScratchComplete.Invoke();
    }

    /// <summary>Finishes the surface for good: fully erased (erase mode) or fully restored (restore mode), input off.</summary>
    public void DisableInput()
    {
        var surface = _scratchCardManager;
        if (!surface) return;
        if (surface.mode == ScratchMode.Restore) surface.Clear();
        else surface.Fill();
        surface.inputEnabled = false;
    }

    private static ProgressBar? Bar()
    {
        var ui = UIManager.Instance;
        return ui ? ui._progressBar : null;
    }

    private static void ReportProgress(float value)
    {
        var bar = Bar();
        if (bar) bar.UpdateProgress(value);
    }
}
