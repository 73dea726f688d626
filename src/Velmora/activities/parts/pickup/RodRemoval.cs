using System.Collections;

namespace Tandrel.Velmora.SquidGame;

/// <summary>
/// The pickup's rod: its pieces are cut off one at a time with the outline shown on the dirty rod; after the last,
/// the dirty rod is swapped for the clean one (<see cref="PartSwap.FromDrop"/>), the stage starts its next task and
/// this one hides. Each cut also sends <see cref="eventPrefix"/> + "Cut" + n when the prefix is not empty.
/// </summary>
[HandsOverItself]
public sealed class RodRemoval : PieceCuttingTask
{
    public const float SettleDuration = 1f;

    public GameObject? dirtyRod;
    /// <summary>The outline shown on the dirty rod while cutting.</summary>
    public GameObject? dirtyRodStroke;
    /// <summary>The clean rod, at its place and hidden.</summary>
    public GameObject? cleanRod;
    public string eventPrefix = "L10_PaintJob_Silencer_";

    protected override void OnCutterArrived() => Extensions.SetActiveAdvanced(dirtyRodStroke, true);

    protected override void OnPieceCut(int n)
    {
        if (!string.IsNullOrEmpty(eventPrefix)) LogStartEvent(eventPrefix + "Cut" + n);
    }

    protected override void OnLastPiece() => Extensions.SetActiveAdvanced(dirtyRodStroke, false);

    protected override IEnumerator Swap()
    {
        yield return new WaitForSeconds(SwapWait);
        yield return PartSwap.FromDrop(dirtyRod, cleanRod, breakingBonetSfx, new PartSwap.Clips(tapesOut, tapesOut, tapesOut, bumperPlace), SettleDuration);
        var stage = _stage;
        if (stage) stage.LoadNextTask();
        gameObject.SetActive(false);
    }
}
