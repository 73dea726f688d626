namespace Tandrel.Velmora.PorscheLevel;

/// <summary>
/// The sports car's blower over dust, as the bus's, but brought in: it comes from the world point (10, 0, 0) to where
/// the scene placed it, linearly in half a second, upright. <see cref="DustBlowerTask.CheckCompletion"/> may be bound
/// to every progress report; bind the hand-over to <see cref="ScratchToolTask.onStageCompleted"/>.
/// </summary>
[EndsThroughCall(nameof(CheckCompletion))]
[HandsOverThrough(nameof(onStageCompleted))]
public sealed class DustRemoval : DustBlowerTask
{
    public const float SlideInDuration = 0.5f;
    public static readonly Vector3 SlideInFrom = new(10f, 0f, 0f);

    public override void StartTask(Stage stage)
    {
        base.StartTask(stage);
        if (!blower) return;
        ScratchTools.SlideInFromPoint(blower.transform, SlideInFrom, SlideInDuration);
        blower.transform.localRotation = Quaternion.Identity;
    }
}
