/// <summary>
/// Engine dust blown off with a blower that follows the finger, with cobwebs in the engine bay swept by the same
/// blower. Bind the dust surface's completion and every web's <see cref="CobWebEffect.onCompletion"/> to
/// <see cref="CheckCompletion"/>: the task ends when the dust is clean and every web is gone, whichever comes last.
/// Once the dust is clean with webs left, the blower comes back to where it started, in view, and the bar goes on
/// with the webs: the dust fills its controller's share of the bar and each web gone a part of the rest. A blower let
/// go of with its picture off the screen comes back to its start as well.
/// </summary>
[EndsThroughCall(nameof(CheckCompletion))]
[HandsOverThrough(nameof(onStageCompleted))]
public sealed class EngineDustRemoval : ScratchToolTask
{
    public const float ScaleOutFactor = 10f;
    public const float ScaleOutDuration = 0.5f;
    /// <summary>How long the blower takes to come back into view for the webs left after the dust.</summary>
    public const float BlowerReturnDuration = 0.3f;

    public bool enableToolOnStart = true;
    public GameObject? blower;
    public AudioSource? blowerAudioSource;
    public GameObject? blowerParticles;
    public CobWebEffect[] _cobWebEffects = Array.Empty<CobWebEffect>();
    public ScratchController? dustScratchController;

    protected override GameObject? ToolObject => blower;
    protected override GameObject? Particles => blowerParticles;
    protected override AudioSource? Sound => blowerAudioSource;

    private Vector3 _blowerStart;
    private bool _blowerReturned;
    private Tween _blowerReturn;

    public override void StartTask(Stage stage)
    {
        base.StartTask(stage);
        SetToolShown(enableToolOnStart);
        _blowerReturned = false;
        _returnOnRelease = false;
        _wasPressed = false;
        if (blower)
        {
            _blowerStart = blower.transform.localPosition;
            _blowerPicture = blower.GetComponentInChildren<SpriteRenderer>(includeInactive: true);
        }
        CobWebs.Arm(_cobWebEffects);
    }

    // A finger that takes the blower again while it is on its way back takes it from the return.
    protected override void OnPressed()
    {
        if (_blowerReturn.IsActive) _blowerReturn.Kill();
    }

    public void CheckCompletion()
    {
        if (isCompleted) return;
        var webs = _cobWebEffects ?? Array.Empty<CobWebEffect>();
        var done = CobWebs.CountCompleted(webs);
        var dust = dustScratchController;
        if (dust && dust.IsCompleted() && webs.Length > 0)
        {
            ShowWebProgress(dust, done, webs.Length);
            if (done < webs.Length) ReturnBlower();
        }
        if (done < webs.Length) return;
        FinishWhenDone(dust, ScaleOutFactor, ScaleOutDuration);
    }

    /// <summary>After the dust's share of the bar, each web gone fills its part of the rest.</summary>
    private static void ShowWebProgress(ScratchController dust, int done, int webs)
    {
        var ui = UIManager.Instance;
        if (!ui || !ui._progressBar) return;
        var dustShare = Math.Clamp(dust.startingPercent + dust.maxPercent, 0f, 1f);
        ui._progressBar.UpdateProgress(dustShare + (1f - dustShare) * done / webs);
    }

    /// <summary>Once, when the dust is clean with webs left: a blower let go of anywhere (often off the screen's
    /// edge) glides back to its start, ready for the webs.</summary>
    private void ReturnBlower()
    {
        if (_blowerReturned || !blower) return;
        _blowerReturned = true;
        // Under the finger it is in view already: it goes back once that finger lets go, wherever it lets go.
        if (isTapped) _returnOnRelease = true;
        else _blowerReturn = blower.transform.TweenLocalMove(_blowerStart, BlowerReturnDuration);
    }

    private bool _returnOnRelease;

    private bool _wasPressed;
    private SpriteRenderer? _blowerPicture;

    protected override void Update()
    {
        base.Update();
        var released = _wasPressed && !isTapped;
        _wasPressed = isTapped;
        if (isTapped || isCompleted || !blower) return;
        if (_returnOnRelease || (released && PictureOutOfView()))
        {
            _returnOnRelease = false;
            _blowerReturn = blower.transform.TweenLocalMove(_blowerStart, BlowerReturnDuration);
        }
    }

    /// <summary>Whether the blower's picture, which hangs below and to the right of the finger's point, has its centre
    /// off the screen: let go of near the edge, it would leave the player nothing to pick up again.</summary>
    private bool PictureOutOfView()
    {
        var cam = _stage ? _stage._mainCamera : null;
        if (!cam || !blower) return false;
        var at = cam.WorldToViewportPoint(_blowerPicture ? _blowerPicture.transform.position : blower.transform.position);
        return at.X < 0f || at.X > 1f || at.Y < 0f || at.Y > 1f;
    }
}
