using System.Collections;

/// <summary>
/// The two-part mud wash of the first vehicle, with a first-time hint. The water gun follows the finger and sprays
/// while pressed; the stage template switches parts through <see cref="SetMudPart"/> as each layer finishes (part 0
/// when the first view starts, part 1 with the next view, and a number at or past the number of views when the last
/// layer is done, which ends the task once the finger is lifted).
/// </summary>
[EndsThroughCall(nameof(SetMudPart))]
[HandsOverItself]
public sealed class MudRemoval : WaterGunTask
{
    public const string TutorialKeyPrefix = ScratchTools.TutorialKeyPrefix;
    public const string Mud1CompleteEvent = "L1_Wash_Mud1_Comp";
    public const string Mud2StartEvent = "L1_Wash_Mud2_Start";
    public const float GunSlideDuration = 0.35f;
    public const float PartChangeFreeze = 0.25f;

    [Serialized] internal GameObject? mudPart1;
    [Serialized] internal GameObject? mudPart2;
    [Serialized] internal GameObject? mudPart2Sprite;
    [Serialized] internal GameObject? tutorialObject;


    /// <summary>The hint key of the current stage: shared by every task of that stage.</summary>
    public static string TutorialKey(Stage? stage) => TutorialKeyPrefix + (stage ? stage.gameObject.name : "");

    public override void StartTask(Stage stage)
    {
        base.StartTask(stage);
        ScratchTools.ShowHintIfNew(tutorialObject, TutorialKey(_stage));
        SlideGun(true);
    }

    protected override void OnPressed()
    {
        if (tutorialObject && tutorialObject.activeInHierarchy) OnTutorialComplete();
    }

    /// <summary>Switches to a part (below the number of views) or, past the last part, ends the task.</summary>
    public void SetMudPart(int partID)
    {
        if (partID < CameraViews.Count)
        {
            if (partID == 1)
            {
                parseEvents();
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

    /// <summary>Stores that the hint was seen for this stage and hides it.</summary>
    public void OnTutorialComplete() => ScratchTools.DismissHint(tutorialObject, TutorialKey(_stage));

    private void SlideGun(bool value)
    {
        if (!waterGun)
        {
            Log.Warning($"{name}: no water gun.");
            return;
        }
        if (value) ScratchTools.SlideInWorldX(waterGun.transform, ScratchTools.SlideShift, GunSlideDuration);
        else ScratchTools.ShiftOut(waterGun.transform);
    }

    private IEnumerator WaitForTapUp()
    {
        SlideGun(false);
        yield return new WaitUntil(() => !isTapped);
        var stage = _stage;
        gameObject.SetActive(false);
        if (stage) stage.LoadNextTask();
        else Log.Warning($"{name}: no stage to hand over to.");
    }

    private void parseEvents()
    {
        LogCompleteEvent(Mud1CompleteEvent);
        LogStartEvent(Mud2StartEvent);
    }
}
