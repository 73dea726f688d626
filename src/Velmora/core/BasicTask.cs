/// <summary>
/// The info card that opens a vehicle: a sprite with a 2D collider that pops up in front of the vehicle, bobs
/// gently and goes away when tapped (the tap is wired to <see cref="Close"/>), after which the stage moves on. Its
/// analytics switch decides whether the start and completion names of the task on the same object reach the
/// attribution service and the event services.
/// </summary>
[EndsThroughCall(nameof(Close))]
[HandsOverThrough(nameof(onStageCompleted), When = nameof(stopPoppingAnimation))]
public class BasicTask : Task
{
    /// <summary>How far each way the tap area grows once the card has popped in: a card is easy to hit.</summary>
    public const float TapAreaGrowth = 20f;
    public const float StartDelayedAfter = 0.5f;
    public const float SceneFadeHalf = 0.2f;
    public const string Level2CleanListKey = "Level2CleanListExecuted";

    /// <summary>Off: the card's "Start"/"Show" and "Comp"/"Close" names send nothing at all.</summary>
    public bool isOverrideDataLens;
    public GameEvent onStart = new();
    public GameEvent onStartDelayed = new();
    /// <summary>Fired when the card is closed, at once (before the pop-out ends).</summary>
    public GameEvent onStageCompleted = new();
    /// <summary>The card's scale at the end of its pop-in.</summary>
    public float scaleAdjustment = 1f;
    /// <summary>The card takes the closing tap (only once it has popped in).</summary>
    public bool isClickable;
    /// <summary>No bobbing; the close neither pops the card out nor hands over: <see cref="onStageCompleted"/> must.</summary>
    public bool stopPoppingAnimation;

    protected override void OnEnable()
    {
        // Until the card has popped in, a tap must not reach it.
        if (GetComponent<Collider2D>() is { } collider) collider.enabled = false;
    }

    public override void StartTask(Stage stage)
    {
        base.StartTask(stage);
        isClickable = false;
        Extensions.PopInTask(transform, OnPoppedIn, scaleAdjustment);
        onStart.Invoke();
        Tweens.DelayedCall(StartDelayedAfter, () =>
        {
            if (this) onStartDelayed.Invoke();
        });
        if (!stopPoppingAnimation && !GetComponent<MoveUpDownLoop>()) gameObject.AddComponent<MoveUpDownLoop>();
    }

    private void OnPoppedIn()
    {
        if (!this) return;
        isClickable = true;
        if (GetComponent<Collider2D>() is not { } collider) return;
        collider.enabled = true;
        // The area grows each time the card is started, as the card's own design has it.
        if (collider is BoxCollider2D box) box.size *= TapAreaGrowth;
    }

    /// <summary>Wired to the tap on the card: closes it once it has popped in, and hands over.</summary>
    public void Close()
    {
        if (!isClickable) return;
        isClickable = false;
        if (GetComponent<Collider2D>() is { } collider) collider.enabled = false;
        if (!stopPoppingAnimation)
        {
            if (UIManager.Instance is { } ui && ui) ui.PlayClick();
            Extensions.PopOut(transform, () =>
            {
                var stage = _stage;
                if (stage) stage.LoadNextTask();
            });
        }
        onStageCompleted.Invoke();
    }

    /// <summary>Wired: an extra analytics step of the card.</summary>
    public void LogEvent(string eventName) => LogStartEvent(eventName);

    /// <summary>Wired: marks the second vehicle's clean list as shown once.</summary>
    public void Level2CleanList()
    {
        if (Prefs.GetInt(Level2CleanListKey, 0) == 1) return;
        Prefs.SetInt(Level2CleanListKey, 1);
        Prefs.Save();
    }

    /// <summary>Wired: a quick fade to black and back, covering a change of scene set-up.</summary>
    public void TaskChangeAnimation()
    {
        var fade = UIManager.Instance is { } ui && ui ? ui.fadeImage : null;
        if (!fade) return;
        Extensions.FadeOut(fade, () => Extensions.FadeIn(fade, () => fade.gameObject.SetActive(false), SceneFadeHalf, 0f), SceneFadeHalf);
    }
}
