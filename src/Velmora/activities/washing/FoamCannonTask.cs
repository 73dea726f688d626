/// <summary>
/// A washing task whose tool is the foam cannon: it follows the finger with its foam plume and its sound, and on a
/// small device its plume is not pre-warmed.
/// </summary>
public abstract class FoamCannonTask : ScratchToolTask
{
    public GameObject? foamCannon;
    public GameObject? foamCannonParticle;
    public AudioSource? foamCannonAudioSource;

    protected override GameObject? ToolObject => foamCannon;
    protected override GameObject? Particles => foamCannonParticle;
    protected override AudioSource? Sound => foamCannonAudioSource;

    protected override void OnEnable()
    {
        base.OnEnable();
        ScratchTools.NoPrewarmOnLowEnd(foamCannonParticle);
    }
}

/// <summary>
/// A foam cannon brought in from 10 units to its right (world, 0.5 s) and muted until the first press.
/// <see cref="Complete"/>, once, reports at once and sends the cannon off (x times 20 in a second); a second later the
/// next task starts and this one is hidden.
/// </summary>
public abstract class SlidingFoamCannonTask : FoamCannonTask
{
    public const float SlideInDuration = 0.5f;
    public const float ScaleOutFactor = 20f;
    public const float ScaleOutDuration = 1f;

    public override void StartTask(Stage stage)
    {
        base.StartTask(stage);
        if (foamCannon) ScratchTools.SlideInWorldX(foamCannon.transform, ScratchTools.SlideShift, SlideInDuration);
        if (foamCannonAudioSource) foamCannonAudioSource.mute = true;
        onStageStarted.Invoke();
    }

    public void Complete()
    {
        if (!TryFinish()) return;
        onStageCompleted.Invoke();
        ScaleOutTool(ScaleOutFactor, ScaleOutDuration);
        Later(ScaleOutDuration, () =>
        {
            HandOver();
            gameObject.SetActive(false);
        });
    }
}
