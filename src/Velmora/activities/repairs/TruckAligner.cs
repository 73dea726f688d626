/// <summary>
/// The wheel aligner: the machine slides in beside the truck; while the first finger stays on the screen the wheel
/// bone slides into line (to <see cref="tyreBone2"/>'s local position), the nozzle turns, the tilted body levels out
/// and the pressure read-out counts from <see cref="StartPressure"/> to <see cref="EndPressure"/>, all over
/// <see cref="duration"/>. Lifting the finger pauses the four tweens and the sound and shows the hint hand; the next
/// touch resumes them where they stopped (they are made once and never killed at their end). When the wheel is in
/// line the sparkles show, the machine leaves and <see cref="onStageCompleted"/> hands over.
/// </summary>
[HandsOverThrough(nameof(onStageCompleted))]
public sealed class TruckAligner : Task
{
    public const int StartPressure = 10;
    public const int EndPressure = 30;
    public const float MachineShift = 12f;
    public const float MachineMove = 0.5f;
    public const float LeaveDelay = 0.35f;
    public const float NozzleAngle = 10f;

    public Transform? tyreBone1;
    public Transform? nossle;
    public Transform? tyreBone2;
    public Transform? truckMain;
    public GameObject? tyreMachine;
    public float duration = 2f;
    public AudioSource? alignSound;
    public TextMesh? pressureText;
    public GameEvent onStageStarted = new();
    public GameEvent onStageCompleted = new();
    public GameObject? handHolding;
    [Transient] public Vector3 _endPos;
    [Transient] public bool _inputEnable;
    private Tween _intTween;
    private Tween _moveTween;
    private Tween _nossleTween;
    private Tween _rotateTween;
    [Transient] public Vector3 _startPos;
    [Transient] public float _totalDistance;
    [Transient] public int counterValue;

    public override void StartTask(Stage stage)
    {
        base.StartTask(stage);
        onStageStarted.Invoke();
        counterValue = StartPressure;
        _inputEnable = false;
        ShowPressure();
        if (!tyreMachine)
        {
            Log.Warning($"{name}: no alignment machine; aligning without one.");
            _inputEnable = true;
            return;
        }
        var t = tyreMachine!.transform;
        var place = t.localPosition;
        t.localPosition = place + new Vector3(MachineShift, 0f, 0f);
        tyreMachine.SetActive(true);
        t.TweenLocalMove(place, MachineMove).OnComplete(() =>
        {
            if (this && !isCompleted) _inputEnable = true;
        });
    }

    /// <summary>Reads the first touch itself (no tap state of the base): held, the machine works; otherwise it waits.</summary>
    protected override void Update()
    {
        if (!_inputEnable || isCompleted) return;
        if (Input.touchCount > 0 && Input.GetTouch(0).phase is not (TouchPhase.Ended or TouchPhase.Canceled))
        {
            StartOrResumeTweens();
            return;
        }
        if (handHolding && !handHolding!.activeSelf) handHolding.SetActive(true);
        PauseTweens();
    }

    public void StartOrResumeTweens()
    {
        if (handHolding && handHolding!.activeSelf) handHolding.SetActive(false);
        if (!_moveTween.IsActive && tyreBone1 && tyreBone2)
        {
            _startPos = tyreBone1!.localPosition;
            _endPos = tyreBone2!.localPosition;
            _totalDistance = Vector3.Distance(_startPos, _endPos);
            if (_totalDistance <= 0f) Log.Error($"{name}: the wheel already stands at its aligned place; the bar jumps to full.");
            _moveTween = tyreBone1.TweenLocalMove(_endPos, duration).SetEase(Ease.Linear).SetAutoKill(false)
                .OnUpdate(UpdateProgress).OnComplete(OnTweenComplete).Pause();
        }
        if (!_nossleTween.IsActive && nossle)
            _nossleTween = nossle!.TweenLocalRotate(new Vector3(0f, 0f, NozzleAngle), duration).SetEase(Ease.Linear).SetAutoKill(false).Pause();
        if (!_rotateTween.IsActive && truckMain)
        {
            var e = truckMain!.localEulerAngles;
            _rotateTween = truckMain.TweenLocalRotate(new Vector3(e.X, e.Y, 0f), duration).SetEase(Ease.Linear).SetAutoKill(false).Pause();
        }
        if (!_intTween.IsActive)
        {
            var value = (float)StartPressure;
            _intTween = Tweens.To(() => value, v =>
            {
                value = v;
                var shown = (int)MathF.Round(v);
                if (shown == counterValue) return;
                counterValue = shown;
                ShowPressure();
            }, EndPressure, duration).SetTarget(this).SetAutoKill(false).Pause();
        }
        PlayIfPaused(_moveTween);
        PlayIfPaused(_nossleTween);
        PlayIfPaused(_rotateTween);
        PlayIfPaused(_intTween);
        if (alignSound && !alignSound!.isPlaying) alignSound.Play();
    }

    public void PauseTweens()
    {
        PauseIfPlaying(_moveTween);
        PauseIfPlaying(_nossleTween);
        PauseIfPlaying(_rotateTween);
        PauseIfPlaying(_intTween);
        if (alignSound && alignSound!.isPlaying) alignSound.Pause();
    }

    /// <summary>The bar follows the wheel: the distance it has come over the whole way.</summary>
    public void UpdateProgress()
    {
        if (!tyreBone1) return;
        var progress = _totalDistance > 0f ? Vector3.Distance(tyreBone1!.localPosition, _startPos) / _totalDistance : 1f;
        SetProgress(Math.Clamp(progress, 0f, 1f));
    }

    public void OnTweenComplete()
    {
        if (alignSound && alignSound!.isPlaying) alignSound.Stop();
        SetProgress(1f);
        CompletionMethod();
    }

    public void CompletionMethod()
    {
        _inputEnable = false;
        isCompleted = true;
        if (handHolding) handHolding!.SetActive(false);
        var stage = _stage;
        var sparkles = stage ? stage!._sparkles : null;
        if (sparkles) sparkles!.SetActive(true);
        Tweens.DelayedCall(LeaveDelay, () =>
        {
            if (!this) return;
            if (!tyreMachine)
            {
                onStageCompleted.Invoke();
                return;
            }
            var t = tyreMachine!.transform;
            t.TweenLocalMove(t.localPosition + new Vector3(MachineShift, 0f, 0f), MachineMove).OnComplete(() =>
            {
                if (this) onStageCompleted.Invoke();
            });
        });
    }

    private void ShowPressure()
    {
        if (pressureText) pressureText!.text = counterValue.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    private static void PlayIfPaused(Tween t)
    {
        if (t.IsActive && !t.IsPlaying && !t.IsComplete) t.Play();
    }

    private static void PauseIfPlaying(Tween t)
    {
        if (t.IsPlaying) t.Pause();
    }

    private static void SetProgress(float value)
    {
        var ui = UIManager.Instance;
        if (ui && ui!._progressBar) ui._progressBar!.UpdateProgress(value);
    }
}
