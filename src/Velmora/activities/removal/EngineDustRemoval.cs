/// <summary>
/// Engine dust blown off with a blower that follows the finger, with cobwebs in the engine bay swept by the same
/// blower. Bind the dust surface's completion and every web's <see cref="CobWebEffect.onCompletion"/> to
/// <see cref="CheckCompletion"/>: the task ends when the dust is clean and every web is gone, whichever comes last.
/// </summary>
[EndsThroughCall(nameof(CheckCompletion))]
[HandsOverThrough(nameof(onStageCompleted))]
public sealed class EngineDustRemoval : ScratchToolTask
{
    public const float ScaleOutFactor = 10f;
    public const float ScaleOutDuration = 0.5f;

    public bool enableToolOnStart = true;
    public GameObject? blower;
    public AudioSource? blowerAudioSource;
    public GameObject? blowerParticles;
    public CobWebEffect[] _cobWebEffects = Array.Empty<CobWebEffect>();
    public ScratchController? dustScratchController;

    protected override GameObject? ToolObject => blower;
    protected override GameObject? Particles => blowerParticles;
    protected override AudioSource? Sound => blowerAudioSource;

    public override void StartTask(Stage stage)
    {
        base.StartTask(stage);
        SetToolShown(enableToolOnStart);
        CobWebs.Arm(_cobWebEffects);
    }

    public void CheckCompletion()
    {
        if (isCompleted) return;
        var webs = _cobWebEffects ?? Array.Empty<CobWebEffect>();
        if (CobWebs.CountCompleted(webs) < webs.Length) return;
        FinishWhenDone(dustScratchController, ScaleOutFactor, ScaleOutDuration);
    }
}
