namespace Tandrel.Velmora.Level2;

/// <summary>
/// The sedan's buffing machine, run over the body (or the interior) under the finger with its particles while
/// pressed. The template reports the finished layer through <see cref="SetMudPart"/> (the task ends at once) and
/// then calls <see cref="ChangeTask"/>, which celebrates, goes back to the outside set-up and hands over.
/// </summary>
[EndsThroughCall(nameof(SetMudPart))]
[EndsThroughCall(nameof(ChangeTask))]
[HandsOverItself]
public sealed class CarBuff : ScratchToolTask
{
    public const float WoodRevealDelay = 1f;

    /// <summary>The buffing machine.</summary>
    public GameObject? waterGun;
    public GameObject? waterParticles;
    /// <summary>A piece uncovered by the buff, shown a second after it ends; optional.</summary>
    public GameObject? woodTree;

    protected override GameObject? ToolObject => waterGun;
    protected override GameObject? Particles => waterParticles;

    public override void StartTask(Stage stage)
    {
        base.StartTask(stage);
        onStageStarted.Invoke();
        SetToolShown(true);
    }

    public void SetMudPart(int partID)
    {
        if (EndOnLayer(partID, "Level2 Mud Removed") && woodTree)
            Later(WoodRevealDelay, () => woodTree.SetActive(true));
    }

    public void ChangeTask(float delay) => ChangeTaskBackOutside(delay);
}
