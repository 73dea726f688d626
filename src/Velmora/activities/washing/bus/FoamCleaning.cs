namespace Tandrel.Velmora.BusLevel;

/// <summary>
/// The bus's foam cannon: the first vehicles' foam cannon, sliding in from the right at its start.
/// <see cref="Complete"/> reports at once and sends the cannon off; a second later the next task starts and this
/// one is hidden.
/// </summary>
[EndsThroughCall(nameof(Complete))]
[HandsOverItself]
public sealed class FoamCleaning : FoamCannonTask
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
