/// <summary>
/// The bus's blower over dust, working where the scene placed it. <see cref="DustBlowerTask.CheckCompletion"/> may be
/// bound to every progress report: it ends the task only once the dust surface is done, sending the blower off before
/// reporting to the template.
/// </summary>
[EndsThroughCall(nameof(CheckCompletion))]
[HandsOverThrough(nameof(onStageCompleted))]
public sealed class BusDustRemoval : DustBlowerTask
{
}
