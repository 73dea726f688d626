/// <summary>
/// A buffing machine that slides in from 20 units to the left of where the scene placed it (local, 0.25 s) and goes
/// live when it arrives, following the finger with its particles while pressed. The template reports the finished
/// layer through <see cref="SetMudPart"/> (the task ends at once) and then calls <see cref="ChangeTask"/>, which
/// celebrates, goes back to the outside set-up and hands over.
/// </summary>
public abstract class SideBuffTask : ScratchToolTask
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
        SlideInGoLive(buffMachine ? buffMachine.transform : null, -ScratchTools.LocalSlideShift, SlideInDuration);
    }

    public void SetMudPart(int partID) => EndOnLayer(partID, "Level2 Mud Removed");

    public void ChangeTask(float delay) => ChangeTaskBackOutside(delay);
}
