namespace Tandrel.Velmora.BreakingBadRV;

/// <summary>
/// The camper's bullet marks, scraped off with the sparking buffer before its paint job: the marks take strokes from
/// the start, and the buffer follows the finger once it has slid in from the left. The template binds the marks'
/// completion to <see cref="SetMudPart"/>, which ends the task at once through
/// <see cref="ScratchToolTask.onStageCompleted"/> (bind the hand-over to it); later calls do nothing.
/// </summary>
[EndsThroughCall(nameof(SetMudPart))]
[HandsOverThrough(nameof(onStageCompleted))]
public sealed class BulletScrap : ScrapeBufferTask
{
    public void SetMudPart() => EndScrape();
}
