namespace Tandrel.Velmora.BusLevel;

/// <summary>
/// The bus's side buffing: the machine slides in from the left and follows the finger with its particles while
/// pressed. The template reports the finished layer through <see cref="SetMudPart"/> (the task ends at once) and then
/// calls <see cref="ChangeTask"/>, which celebrates, goes back to the outside set-up and hands over.
/// </summary>
[EndsThroughCall(nameof(SetMudPart))]
[EndsThroughCall(nameof(ChangeTask))]
[HandsOverItself]
public sealed class BusSideBuff : ScratchToolTask
{
    public const float SlideInDuration = 0.25f;

    public GameObject? buffMachine;
    public GameObject? buffParticles;

    protected override GameObject? ToolObject => buffMachine;
    protected override GameObject? Particles => buffParticles;

    public override void StartTask(Stage stage)
    {
        base.StartTask(stage);
        onStageStarted.Invoke();
        SetToolShown(true);
        SlideInGoLive(buffMachine ? buffMachine.transform : null, -BusWashing.SlideInShift, SlideInDuration);
    }

    public void SetMudPart(int partID) => EndOnLayer(partID, "Level2 Mud Removed");

    public void ChangeTask(float delay) => ChangeTaskBackOutside(delay);
}
