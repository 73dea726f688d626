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
    private Tween _fill;
    private float _fillTarget;
    private Action? _onFillDone;

    /// <summary>A new task: its icon, an empty fill and no tick; slides in with an icon, out without.</summary>
    public void UpdateIcon(Sprite? icon)
    {
        if (icon is not null)
        {
            if (progressIcon) progressIcon.sprite = icon;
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
            fillBar.fillAmount = 0f;
            return;
        }
        // Progress arrives every frame of a stroke: one fill tween at a time heads for the latest value, with one
        // completion callback made once, so a stroke allocates nothing.
        if (_fill.IsActive && progress == _fillTarget) return;
        _fill.Kill();
        _fillTarget = progress;
        _fill = fillBar.TweenFillAmount(progress, FillDuration).OnComplete(_onFillDone ??= OnFillDone);
    }

    private void OnFillDone()
    {
        if (_fillTarget >= 1f) ShowTick();
    }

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
