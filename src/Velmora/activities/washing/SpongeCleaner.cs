/// <summary>
/// A sponge that arrives late: half a second after the start it slides in from the right, and only on its arrival
/// are the surfaces shown and opened to the finger. <see cref="Complete"/> sends it off, logs the completion and
/// reports to the template; <see cref="ShowPopUpAfterReward"/> hands over straight on.
/// </summary>
[EndsThroughCall(nameof(Complete))]
[HandsOverThrough(nameof(onStageCompleted))]
public sealed class SpongeCleaner : ScratchToolTask
{
    public const float ArrivalDelay = 0.5f;
    public const float SlideInDuration = 0.15f;
    public const float ScaleOutFactor = 10f;
    public const float ScaleOutDuration = 0.5f;
    public static readonly Vector3 SlideInFrom = new(10f, 0f, 0f);

    public GameObject? sponge;
    public AudioSource? sparayAudioSource;

    protected override GameObject? ToolObject => sponge;
    protected override AudioSource? Sound => sparayAudioSource;
    protected override bool ShowsSoundObject => true;
    protected override bool IsLive => isInputEnabled && base.IsLive;

    public override void StartTask(Stage stage)
    {
        // The surfaces open when the sponge arrives, not when the first view settles.
        isInputEnabled = false;
        base.StartTask(stage);
        SetToolShown(false);
        Later(ArrivalDelay, () =>
        {
            if (!sponge)
            {
                Arrive();
                return;
            }
            ScratchTools.SlideInFromPoint(sponge.transform, SlideInFrom, SlideInDuration, Arrive);
        });
    }

    private void Arrive()
    {
        if (!this) return;
        foreach (var s in ScratchSurfaces)
        {
            if (!s) continue;
            s.gameObject.SetActive(true);
            s.inputEnabled = true;
        }
        onStageStarted.Invoke();
        isInputEnabled = true;
    }

    public void Complete()
    {
        if (!TryFinish()) return;
        ScaleOutTool(ScaleOutFactor, ScaleOutDuration, () =>
        {
            OnTaskComplete(0);
            onStageCompleted.Invoke();
            SetToolShown(false);
        });
    }

    [HandOverCall]
    public void ShowPopUpAfterReward() => HandOver();
}
