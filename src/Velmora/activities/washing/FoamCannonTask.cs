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
