using System.Collections;

/// <summary>
/// The two-part mud washes with the water gun. The template switches parts through <see cref="SetMudPart"/> as each
/// layer finishes: part 0 when the first view starts, part 1 with the next view (the gun then idles for a quarter of a
/// second while the second layer opens), and a number at or past the number of views when the last layer is done,
/// which puts the gun away and ends the task once the finger is lifted. Each part shows its own mud objects. A member
/// states what a part change logs or moves, how the gun is put away and what follows the hand-over.
/// </summary>
public abstract class TwoPartMudWash : WaterGunTask
{
    public const float PartChangeFreeze = 0.25f;

    /// <summary>Shown only while part 0 is played (optional).</summary>
    [Serialized] internal GameObject? mudPart1;
    /// <summary>Shown only while part 1 is played (optional).</summary>
    [Serialized] internal GameObject? mudPart2;
    /// <summary>Shown only while part 0 is played (optional).</summary>
    [Serialized] internal GameObject? mudPart2Sprite;

    /// <summary>Switches to a part (below the number of views) or, past the last part, ends the task.</summary>
    public void SetMudPart(int partID)
    {
        if (partID < CameraViews.Count)
        {
            OnPart(partID);
            if (partID == 1)
            {
                isStarted = false;
                var second = ScratchSurfaces.Count > 1 ? ScratchSurfaces[1] : null;
                if (second) second.inputEnabled = false;
                else Log.Warning($"{name}: no second mud surface.");
                Tweens.DelayedCall(PartChangeFreeze, () =>
                {
                    if (!this) return;
                    isStarted = true;
                    if (second) second.inputEnabled = true;
                });
            }
            Extensions.SetActiveAdvanced(mudPart1, partID == 0);
            Extensions.SetActiveAdvanced(mudPart2, partID == 1);
            Extensions.SetActiveAdvanced(mudPart2Sprite, partID == 0);
            return;
        }
        if (!TryFinish())
        {
            Log.Warning($"{name}: the last mud layer was reported done twice; the second report is ignored.");
            return;
        }
        StartCoroutine(WaitForTapUp());
    }

    /// <summary>Runs first at every part change.</summary>
    protected virtual void OnPart(int partID) { }

    /// <summary>Puts the gun away once the last layer is done.</summary>
    protected abstract void PutGunAway();

    /// <summary>Runs once the stage has been asked for the next task.</summary>
    protected virtual void AfterHandOver() { }

    private IEnumerator WaitForTapUp()
    {
        PutGunAway();
        yield return new WaitUntil(() => !isTapped);
        var stage = _stage;
        gameObject.SetActive(false);
        if (stage) stage.LoadNextTask();
        else Log.Warning($"{name}: no stage to hand over to.");
        AfterHandOver();
    }
}
