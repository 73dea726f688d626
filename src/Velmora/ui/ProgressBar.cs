/// <summary>
/// The task progress bar of the gameplay HUD: a holder that slides in from above the screen edge with the current
/// task's icon, a fill that follows the task's progress, and a tick that pops in when the task is done, after which
/// the bar slides out again.
/// </summary>
public sealed class ProgressBar : Component
{
    public const float ShownY = -26f;
    public const float HiddenY = 126f;
    public const float SlideDuration = 0.35f;
    public const float FillDuration = 0.35f;
    public const float TickHold = 0.25f;

    public Image? fillBar;
    public Image? progressIcon;
    public RectTransform? progressHolder;
    public GameObject? tickObject;
    /// <summary>Counter that the scratch surfaces count down as they complete.</summary>
    public int FullProgress = 4;
    [Transient] public bool isProgressAlligned;
    [Transient] public bool poppingStart;

    private bool _warned;
    // The fill heads for the latest report over FillDuration with the default ease, from where it stood when the
    // report came. It is stepped here rather than by a tween: reports arrive every frame of a stroke or of a task's own
    // tween, and a fill tween restarted by each of them might never get its own step in.
    private bool _filling;
    private float _fillFrom;
    private float _fillTarget;
    private float _fillElapsed;

    /// <summary>A new task: its icon, an empty fill and no tick; slides in with an icon, out without.</summary>
    public void UpdateIcon(Sprite? icon)
    {
        if (icon is not null)
        {
            if (progressIcon) progressIcon.sprite = icon;
            StopFill();
            if (fillBar) fillBar.fillAmount = 0f;
        }
        if (tickObject) tickObject.SetActive(false);
        PopProgressBar(icon is not null);
    }

    /// <summary>Sets the icon when one is given and hides the tick; no fill change and no slide.</summary>
    public void UpdateIcon(Sprite? icon, bool popStart)
    {
        if (icon is not null && progressIcon) progressIcon.sprite = icon;
        if (tickObject) tickObject.SetActive(false);
    }

    /// <summary>Shows a progress fraction; at 1 or more the tick pops in and the bar slides out.</summary>
    public void UpdateProgress(float progress)
    {
        if (!fillBar)
        {
            WarnOnce("a fill image");
            return;
        }
        if (!isProgressAlligned)
        {
            StopFill();
            fillBar.fillAmount = 0f;
            return;
        }
        if (_filling && progress == _fillTarget) return;
        _filling = true;
        _fillFrom = fillBar.fillAmount;
        _fillTarget = progress;
        _fillElapsed = 0f;
    }

    protected override void Update()
    {
        if (!_filling) return;
        if (!fillBar)
        {
            _filling = false;
            return;
        }
        _fillElapsed += Time.deltaTime;
        var t = FillDuration > 0f ? _fillElapsed / FillDuration : 1f;
        fillBar.fillAmount = _fillFrom + (_fillTarget - _fillFrom) * EaseFunctions.Evaluate(Ease.Unset, t);
        if (t < 1f) return;
        _filling = false;
        if (_fillTarget >= 1f) ShowTick();
    }

    private void StopFill() => _filling = false;

    public float GetProgress() => fillBar ? fillBar.fillAmount : 0f;

    /// <summary>Slides the holder in or out; an earlier slide still running is not stopped.</summary>
    public void PopProgressBar(bool isPopIn)
    {
        poppingStart = isPopIn;
        if (!progressHolder)
        {
            WarnOnce("a holder");
            return;
        }
        var to = new Vector2(progressHolder.anchoredPosition.X, isPopIn ? ShownY : HiddenY);
        progressHolder.TweenAnchorPos(to, SlideDuration).SetEase(isPopIn ? Ease.OutBack : Ease.InBack).OnComplete(() =>
        {
            if (isPopIn)
            {
                isProgressAlligned = true;
                poppingStart = false;
            }
            else
            {
                isProgressAlligned = false;
            }
        });
    }

    // Progress arrives many times a second; one line says enough about a wiring fault.
    private void WarnOnce(string missing)
    {
        if (_warned) return;
        _warned = true;
        Log.Warning($"{gameObject.Path}: progress bar without {missing}.");
    }

    private void ShowTick()
    {
        void SlideOutUnlessNewTask() =>
            Tweens.DelayedCall(TickHold, () =>
            {
                if (this && !poppingStart) PopProgressBar(false);
            });

        if (tickObject) Extensions.PopIn(tickObject.transform, SlideOutUnlessNewTask);
        else SlideOutUnlessNewTask();
    }
}
