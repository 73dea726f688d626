using System.Collections;

namespace Tandrel.Velmora.RollsRoyce;

/// <summary>
/// The luxury saloon's grill: the cutter waits hidden until the template calls <see cref="RotateGrill"/>, which turns
/// the dirty grill into place and a second later slides the cutter in. Its pieces are then cut one at a time (the
/// contact sends the only step names); after the last the dirty bars are swapped for clean ones and the stage starts
/// its next task.
/// </summary>
[EndsThroughCall(nameof(RotateGrill))]
[HandsOverItself]
public sealed class GrillRemoval : PieceCuttingTask
{
    public const float TurnDuration = 0.5f;
    public const float CutterDelay = 1f;
    public const float SettleDuration = 1f;

    public GameObject? dirtyGrill;
    /// <summary>Where the dirty grill goes and how it is turned (world).</summary>
    public Transform? dirtyGrillTargetTransform;
    public GameObject? dirtyGrillBars;
    /// <summary>The outline on the old bars (the template shows it); hidden when the cutting ends.</summary>
    public GameObject? dirtyGrillBarsStroke;
    /// <summary>The clean bars, at their place and hidden.</summary>
    public GameObject? cleanGrillBars;

    protected override bool CutterComesAtStart => false;

    /// <summary>Turns the grill into place; a second later the cutter slides in.</summary>
    public void RotateGrill()
    {
        if (dirtyGrill && dirtyGrillTargetTransform)
        {
            var g = dirtyGrill.transform;
            g.TweenMove(dirtyGrillTargetTransform.position, TurnDuration);
            g.TweenRotate(dirtyGrillTargetTransform.eulerAngles, TurnDuration);
        }
        else Log.Warning($"{name}: no grill or no place to turn it to.");
        Tweens.DelayedCall(CutterDelay, () =>
        {
            if (this) BringCutterIn();
        });
    }

    protected override void OnLastPiece() => Extensions.SetActiveAdvanced(dirtyGrillBarsStroke, false);

    protected override IEnumerator Swap()
    {
        yield return new WaitForSeconds(SwapWait);
        yield return PartSwap.FromDrop(dirtyGrillBars, cleanGrillBars, breakingBonetSfx, new PartSwap.Clips(tapesOut, tapesOut, tapesOut, bumperPlace), SettleDuration);
        var stage = _stage;
        if (stage) stage.LoadNextTask();
    }
}
