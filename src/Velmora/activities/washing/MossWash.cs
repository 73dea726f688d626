/// <summary>
/// The later vehicles' moss washes with the water gun: the gun slides in from 20 units to the right of where the scene
/// placed it (local; the template keeps it visible) and the wash goes live when it arrives, or at once where the
/// member says so. <see cref="Complete"/>, once, reports to the template and hides the gun; the member's own
/// follow-up and hand-over come after. A member states its <see cref="Variant"/>.
/// </summary>
public abstract class MossWash : WaterGunTask
{
    /// <param name="Slide">the gun's entry, in seconds</param>
    /// <param name="LiveAtOnce">whether the wash takes the finger from its start rather than from the gun's
    /// arrival</param>
    public readonly record struct Variant(float Slide, bool LiveAtOnce);

    protected abstract Variant Moss { get; }

    public override void StartTask(Stage stage)
    {
        base.StartTask(stage);
        onStageStarted.Invoke();
        var moss = Moss;
        if (moss.LiveAtOnce) isStarted = true;
        SlideInGoLive(Gun, ScratchTools.LocalSlideShift, moss.Slide);
    }

    /// <summary>The moss is gone: the task ends once (later calls do nothing), then the member's follow-up.</summary>
    public void Complete()
    {
        if (!TryFinish()) return;
        Finish();
    }

    /// <summary>What follows the end: by default <see cref="ScratchToolTask.onStageCompleted"/> and the gun
    /// hidden.</summary>
    protected virtual void Finish()
    {
        onStageCompleted.Invoke();
        SetToolShown(false);
    }
}

/// <summary>
/// A moss wash whose gun may be a plain object held at a depth of its own: with <see cref="isTool"/> off the gun goes
/// to the finger's main-camera world point at <see cref="zValue"/> instead of through the tool's own mapping.
/// </summary>
public abstract class PointerMossWash : MossWash
{
    public float zValue;
    public bool isTool = true;

    protected override Tool? FingerTool => isTool ? waterGun : null;
    protected override float ToolDepth => zValue;
}

/// <summary>
/// The moss washes that end in the next view: <see cref="Complete"/> reports, hides the gun, turns the camera and
/// shows the sparkles, and the next task starts half a second later. <see cref="Next"/> turns the view while
/// washing.
/// </summary>
public abstract class ViewTurningMossWash : MossWash
{
    public const float HandOverDelay = 0.5f;

    protected override void Finish()
    {
        EndInView();
        LoadTaskWIthDelay();
    }

    /// <summary>Turns to the next view while the moss is still being washed.</summary>
    public void Next()
    {
        if (!isCompleted) NextCameraView();
    }

    [HandOverCall]
    public void LoadTaskWIthDelay()
    {
        Log.Info("Task with delay");
        Later(HandOverDelay, HandOver);
    }
}
