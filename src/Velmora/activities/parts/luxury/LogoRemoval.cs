using System.Collections;

namespace Tandrel.Velmora.RollsRoyce;

/// <summary>
/// The luxury saloon's emblem: its pieces are cut one at a time (the contact sends "L9_Front_Logo_Cut" + n); after
/// the last the old emblem wobbles, drops and leaves to the left while the new one rises a unit into place with its
/// hollow backing, the camera turns to the next view, and the stage starts its next task 2 s after the last cut.
/// </summary>
[HandsOverItself]
public sealed class LogoRemoval : PieceCuttingTask
{
    public const float RiseHeight = 1f;
    public const float RiseDelay = 1f;
    public const float RiseDuration = 0.5f;
    public const float HollowDelay = 0.75f;

    public GameObject? oldLogo;
    /// <summary>The new emblem, at its place and hidden.</summary>
    public GameObject? newLogo;
    /// <summary>The new emblem's backing, hidden.</summary>
    public GameObject? newLogoHollow;

    protected override IEnumerator Swap()
    {
        if (newLogo)
        {
            var t = newLogo.transform;
            var height = t.position.Y;
            t.position += new Vector3(0f, -RiseHeight, 0f);
            var logo = newLogo;
            Tweens.DelayedCall(RiseDelay, () =>
            {
                if (!this || !logo) return;
                logo.SetActive(true);
                logo.transform.TweenMoveY(height, RiseDuration).OnComplete(() =>
                {
                    if (this) NextCameraView();
                });
            });
        }
        else Log.Warning($"{name}: no new emblem to raise.");
        var hollow = newLogoHollow;
        Tweens.DelayedCall(HollowDelay, () => Extensions.SetActiveAdvanced(hollow, true));
        yield return new WaitForSeconds(SwapWait);
        yield return PartSwap.FromDrop(oldLogo, null, breakingBonetSfx, new PartSwap.Clips(tapesOut, tapesOut, null, null), 0f);
        var stage = _stage;
        if (stage) stage.LoadNextTask();
    }
}
