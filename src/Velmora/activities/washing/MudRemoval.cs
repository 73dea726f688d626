/// <summary>
/// The two-part mud wash of the first vehicle, with a first-time hint. The water gun slides in from the right and
/// follows the finger, spraying while pressed; the stage template switches parts through
/// <see cref="TwoPartMudWash.SetMudPart"/> as each layer finishes (part 0 when the first view starts, part 1 with the
/// next view, and a number at or past the number of views when the last layer is done, which slides the gun out and
/// ends the task once the finger is lifted).
/// </summary>
[EndsThroughCall(nameof(SetMudPart))]
[HandsOverItself]
public sealed class MudRemoval : TwoPartMudWash
{
    public const string TutorialKeyPrefix = ScratchTools.TutorialKeyPrefix;
    public const string Mud1CompleteEvent = "L1_Wash_Mud1_Comp";
    public const string Mud2StartEvent = "L1_Wash_Mud2_Start";
    public const float GunSlideDuration = 0.35f;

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

    /// <summary>Stores that the hint was seen for this stage and hides it.</summary>
    public void OnTutorialComplete() => ScratchTools.DismissHint(tutorialObject, TutorialKey(_stage));

    protected override void OnPart(int partID)
    {
        if (partID == 1) parseEvents();
    }

    protected override void PutGunAway() => SlideGun(false);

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

    private void parseEvents()
    {
        LogCompleteEvent(Mud1CompleteEvent);
        LogStartEvent(Mud2StartEvent);
    }
}
