using System.Collections;
using System.Globalization;

/// <summary>
/// The first vehicle's windscreen: its crack states are shown one at a time; a tap on the visible one (bound to
/// <see cref="MoveHammer"/> with its index) brings the hammer down on its point twice (a member of the two-hit hammer
/// chain) and the next, more broken state replaces it. After the last the hammer leaves, the camera moves on and the
/// three new panes fan out from one point into their places; then <see cref="Complete"/>.
/// </summary>
[EndsThroughCall(nameof(MoveHammer))]
[HandsOverThrough(nameof(onStageCompleted))]
public sealed class WindScreenFixing : Task
{
    public const string DefaultEventPrefix = "L1_PaintJob_Glass_Piece";
    public const float HammerApproach = 0.35f;
    public const float BlowShakeDuration = 0.1f;
    public const float BlowShakeStrength = 0.1f;
    public const float HammerExitFactor = -10f;
    public const float HammerExitDuration = 0.5f;
    public const float PanesDelay = 0.85f;
    public const float PanesDuration = 0.4f;
    /// <summary>How far left of the first pane's place the three panes gather before they fan out.</summary>
    public const float PanesGather = 1f;

    public SpriteRenderer[] windScreenRenderers = Array.Empty<SpriteRenderer>();
    public SpriteRenderer? newWindScreen;
    public SpriteRenderer? newWindScreen2;
    public SpriteRenderer? newWindScreen3;
    public Transform[] hammerTargetTransforms = Array.Empty<Transform>();
    public GameObject? hammerObj;
    public Hammer? _hammer;
    public TweenAnimation? jeepAnimation;
    public AudioSource? breakingGlassSfx;
    public ParticleSystem? glassBreaking;
    public string eventPrefix = DefaultEventPrefix;
    public GameEvent onStageStarted = new();
    public GameEvent onStageCompleted = new();
    [Transient] public int hitCount;
    [Transient] public bool isNewPart = true;

    private HammerChain? _chain;
    private int _state = -1;

    private HammerChain Chain => _chain ??= new HammerChain(this, HammerApproach)
    {
        shakeDuration = BlowShakeDuration,
        shakeStrength = BlowShakeStrength,
        onHit = OnBlow,
        // The next crack state replaces the broken one with the second blow, not a moment later.
        callbackDelay = 0f,
    };

    public override void StartTask(Stage stage)
    {
        base.StartTask(stage);
        onStageStarted.Invoke();
        Extensions.SetActiveAdvanced(hammerObj, true);
        hitCount = 0;
    }

    /// <summary>The tap on crack state <paramref name="id"/>: two blows on its point, then the next state.</summary>
    public void MoveHammer(int id)
    {
        var states = windScreenRenderers ?? Array.Empty<SpriteRenderer>();
        // One state at a time: a tap while the hammer is at work, or on a state already broken, does nothing.
        if (id < 0 || id >= states.Length || Chain.IsRunning || isCompleted || id != _state + 1) return;
        if (id >= hammerTargetTransforms.Length || !hammerTargetTransforms[id])
        {
            Log.Warning($"{name}: crack state {id} has no hammer point; it breaks at once.");
            _state = id;
            ReplaceScreen(id);
            return;
        }
        _state = id;
        var part = states[id] ? states[id].transform : null;
        Chain.Start(hammerObj, part, breakingGlassSfx, glassBreaking, new[] { hammerTargetTransforms[id] }, () => ReplaceScreen(id));
    }

    private void OnBlow(int point)
    {
        var id = _state;
        var number = (id + 1).ToString(CultureInfo.InvariantCulture);
        hitCount = Chain.hitCount;
        if (isNewPart)
        {
            isNewPart = false;
            LogStartEvent(eventPrefix + number + "_Begin");
        }
        if (jeepAnimation) jeepAnimation.Restart();
        var ui = UIManager.Instance;
        if (ui && ui._progressBar) ui._progressBar.UpdateProgress((float)id / windScreenRenderers.Length);
        if (hitCount < HammerChain.BlowsPerPoint) return;
        isNewPart = true;
        LogCompleteEvent(eventPrefix + number + "_End");
    }

    private void ReplaceScreen(int id)
    {
        if (!this) return;
        hitCount = 0;
        var states = windScreenRenderers;
        if (id < states.Length && states[id]) states[id].gameObject.SetActive(false);
        if (id + 1 < states.Length)
        {
            if (states[id + 1]) states[id + 1].gameObject.SetActive(true);
            return;
        }
        if (hammerObj)
        {
            var t = hammerObj.transform;
            t.TweenMove(t.position * HammerExitFactor, HammerExitDuration).SetEase(Ease.Linear);
        }
        StartCoroutine(WaitForScreenChange());
    }

    private IEnumerator WaitForScreenChange()
    {
        NextCameraView();
        yield return new WaitForSeconds(PanesDelay);
        var panes = new[] { newWindScreen, newWindScreen2, newWindScreen3 };
        var first = newWindScreen ? newWindScreen.transform.position : Vector3.Zero;
        var gather = first - new Vector3(PanesGather, 0f, 0f);
        var fan = Tweens.Sequence();
        var placed = 0;
        foreach (var pane in panes)
        {
            if (!pane) continue;
            placed++;
            var place = pane.transform.position;
            pane.transform.position = gather;
            pane.gameObject.SetActive(true);
            fan.Join(pane.TweenFade(1f, PanesDuration)).Join(pane.transform.TweenMove(place, PanesDuration));
        }
        if (placed == 0)
        {
            Log.Warning($"{name}: no new panes to place.");
            Complete();
            yield break;
        }
        fan.OnComplete(Complete);
    }

    /// <summary>Once: the bar full, the sparkles, and the template told.</summary>
    public void Complete()
    {
        if (isCompleted) return;
        isCompleted = true;
        var ui = UIManager.Instance;
        if (ui && ui._progressBar) ui._progressBar.UpdateProgress(1f);
        var stage = _stage;
        if (stage && stage._sparkles) stage._sparkles.SetActive(true);
        onStageCompleted.Invoke();
    }
}
