using System.Collections;

namespace Tandrel.Velmora.PorscheLevel;

/// <summary>
/// The sports car's roof glass: one tap hammers out the three rear panes in a row; the hint hand then waits, the steps
/// turn from the rear glass to the front glass, and the next tap breaks every front pane. The front panes count from 1
/// again in their step names. Once the panes are out the hammer leaves, the two old side pieces slide away (either may
/// be left out) and the new windscreens slide in one after another, each a second after its turn; with the sparkles
/// the task's completion is logged, and 1.5 s later it hands over through <see cref="WindscreenGlassTask.onStageCompleted"/>
/// with the interstitial <see cref="Placement"/>.
/// </summary>
public sealed class GlassRemoval : WindscreenGlassTask
{
    /// <summary>The rear panes come first in the breaking order; the chain stops after them.</summary>
    public const int RearPanes = 3;
    public const string RearGlassDone = "L6_Top_RearGlass_Comp";
    public const string FrontGlassStart = "L6_Top_FrontGlass_Start";
    public const string FrontGlassPrefix = "L6_Top_FrontGlass_";
    public const string Placement = "Int_L6_Top_RearGlass";
    public const float PorscheWindscreenDelay = 1f;
    /// <summary>How far (local x) each old side piece slides away, and how long it takes.</summary>
    public const float SidePieceShift = 5f;
    public const float SidePieceSlide = 0.75f;

    /// <summary>The old side pieces, each optional: the left one leaves to the left, the right one to the right.</summary>
    public GameObject? leftOld;
    public GameObject? rightOld;

    protected override ChainSettings Chain => AmbulanceGlass;
    protected override int StopAtPanes => RearPanes;
    protected override float WindscreenWait => PorscheWindscreenDelay;
    protected override string NewGlassEvent => "";

    protected override int PaneNumber(int index) => index < RearPanes ? index + 1 : index + 1 - RearPanes;

    public override void StartTask(Stage stage)
    {
        base.StartTask(stage);
        if ((windScreens?.Length ?? 0) == 0)
            Log.Error($"{name}: no new windscreens; the task completes and hands over as soon as the panes are out.");
    }

    /// <summary>The pause after the rear panes: the rear glass is done and the front glass begins.</summary>
    protected override void ChainStopped()
    {
        LogCompleteEvent(RearGlassDone);
        UpdateLevelID();
        LogStartEvent(FrontGlassStart);
        glassEventPrefix = FrontGlassPrefix;
    }

    protected override IEnumerator ClearTheWay()
    {
        var left = leftOld;
        var right = rightOld;
        if (!left && !right) yield break;
        if (left) left!.transform.TweenLocalMove(left.transform.localPosition + new Vector3(-SidePieceShift, 0f, 0f), SidePieceSlide);
        if (right) right!.transform.TweenLocalMove(right.transform.localPosition + new Vector3(SidePieceShift, 0f, 0f), SidePieceSlide);
        yield return new WaitForSeconds(SidePieceSlide);
        if (left) left!.SetActive(false);
        if (right) right!.SetActive(false);
    }

    protected override void Celebrate()
    {
        var stage = _stage;
        OnTaskComplete(stage ? stage!.taskId : 0);
    }

    protected override void PassOn()
    {
        base.PassOn();
        var hub = ServiceManager.instance;
        if (hub) hub.ShowInterstitial(Placement);
        else Log.Warning($"{name}: no service hub for the interstitial {Placement}.");
    }
}
