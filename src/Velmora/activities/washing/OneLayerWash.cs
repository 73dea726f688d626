/// <summary>
/// The one-layer washes with the water gun (the bus's and the later vehicles' mud, the sports car's tyres): the gun
/// slides in from 20 units to the right of where the scene placed it (local) and the wash goes live when it arrives;
/// the gun is not shown by the task (the template keeps it visible). The template reports the finished layer through
/// <see cref="SetMudPart"/>: the first report ends the task (the gun hidden) and every report puts its layer away. A
/// member states its <see cref="Variant"/>: whether the end celebrates, when the template hears of it and whether the
/// task then hands over by itself.
/// </summary>
public abstract class OneLayerWash : WaterGunTask
{
    /// <summary>What a one-layer member does differently at its end.</summary>
    /// <param name="Sparkles">whether the stage's sparkles show at the end</param>
    /// <param name="ReportDelay">seconds from the end to <see cref="ReportDue"/> (by default
    /// <see cref="ScratchToolTask.onStageCompleted"/>); null: the template hears at once</param>
    /// <param name="StageDelay">the next task starts this long after the end; null: the template hands over</param>
    /// <param name="Line">the line logged at the end, if any</param>
    public readonly record struct Variant(bool Sparkles, float? ReportDelay, float? StageDelay, string? Line);

    public const float SlideInDuration = 0.5f;

    protected abstract Variant Wash { get; }

    public override void StartTask(Stage stage)
    {
        base.StartTask(stage);
        onStageStarted.Invoke();
        SlideInGoLive(Gun, ScratchTools.LocalSlideShift, SlideInDuration);
    }

    /// <summary>The layer <paramref name="partID"/> is done: the task ends (once) and that layer is put away.</summary>
    public void SetMudPart(int partID)
    {
        if (!isCompleted) BeforeEnd();
        var wash = Wash;
        // Only the first report goes on: a second hand-over would make the stage skip a task.
        if (!EndOnLayer(partID, wash.Line, reportNow: wash.ReportDelay is null)) return;
        if (wash.Sparkles) ShowSparkles();
        if (wash.ReportDelay is { } report) Later(report, ReportDue);
        if (wash.StageDelay is { } stageDelay) HandOverAfter(stageDelay);
    }

    /// <summary>Runs once, at the first report, before the task ends.</summary>
    protected virtual void BeforeEnd() { }

    /// <summary>What comes <see cref="Variant.ReportDelay"/> after the end: the template hears of it, unless the
    /// member has more to show first.</summary>
    protected virtual void ReportDue() => onStageCompleted.Invoke();
}
