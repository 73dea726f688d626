namespace Tandrel.Velmora.Level2;

/// <summary>
/// The second vehicle's mud wash, which uncovers a stuck piece of wood. The water gun sprays while pressed; when the
/// mud is gone the template calls <see cref="SetMudPart"/> with the finished layer (the task ends at once and the
/// wood shows a second later), then <see cref="ChangeTask"/>, which turns the camera, celebrates and starts the next
/// task. Its step names are the template's own.
/// </summary>
[EndsThroughCall(nameof(SetMudPart))]
[EndsThroughCall(nameof(ChangeTask))]
[HandsOverItself]
public sealed class MudRemoval : WaterGunTask
{
    public const float WoodRevealDelay = 1f;
    public const float StageDelay = 1.5f;

    public GameObject? woodTree;


    public override void StartTask(Stage stage)
    {
        base.StartTask(stage);
        onStageStarted.Invoke();
    }

    /// <summary>The mud layer <paramref name="partID"/> is done: the task ends (once), and that layer is put away.</summary>
    public void SetMudPart(int partID)
    {
        if (!EndOnLayer(partID, "Level2 Mud Removed")) return;
        if (woodTree) Later(WoodRevealDelay, () => woodTree.SetActive(true));
        else Log.Warning($"{name}: no wood piece to uncover.");
    }

    /// <summary>After <paramref name="delay"/> seconds: the next view, the sparkles, and the next task 1.5 s later.
    /// Once per run: a second call (a tap target tapped again) is ignored.</summary>
    public void ChangeTask(float delay)
    {
        if (!TryHandOverOnce()) return;
        Later(delay, () =>
        {
            NextCameraView();
            ShowSparkles();
            HandOverAfter(StageDelay);
        });
    }
}
