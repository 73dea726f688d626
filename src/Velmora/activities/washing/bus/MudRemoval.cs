namespace Tandrel.Velmora.BusLevel;

/// <summary>
/// The bus's mud wash: the water gun slides in from the right and the wash goes live when it arrives. The template
/// reports the finished layer through <see cref="OneLayerWash.SetMudPart"/> (the task ends at once), then runs the
/// hand-over steps it needs in its own order: <see cref="taskCompletionEvent"/>, <see cref="showInterstitial"/>,
/// <see cref="ReplaceBackBumper"/>, <see cref="BackRewardedView"/> and <see cref="ChangeTask"/>.
/// </summary>
[EndsThroughCall(nameof(SetMudPart))]
[EndsThroughCall(nameof(ChangeTask))]
[HandsOverItself]
public sealed class MudRemoval : OneLayerWash
{
    public static readonly Variant Settings = new(Sparkles: false, ReportDelay: null, StageDelay: null, Line: null);
    public const float StageDelay = 1.5f;
    public const float BumperDelay = 0.5f;
    public const float BumperGrowDuration = 0.5f;
    public const float BumperViewDelay = 2f;
    public const float RewardedViewDelay = 1f;

    /// <summary>The new back bumper, grown in by <see cref="ReplaceBackBumper"/> from the scale the scene gives it.</summary>
    public GameObject? cargoBackBumper;
    /// <summary>The interstitial placement of <see cref="showInterstitial"/>.</summary>
    public string interstitialEventPrefix = "";

    protected override Variant Wash => Settings;

    /// <summary>Logs the task's completion now, under the stage's current task index.</summary>
    public void taskCompletionEvent()
    {
        var stage = _stage;
        OnTaskComplete(stage ? stage.taskId : 0);
    }

    /// <summary>After <paramref name="delay"/> seconds: the sparkles, and the next task 1.5 s later.</summary>
    public void ChangeTask(float delay)
    {
        if (!TryHandOverOnce()) return;
        Later(delay, () =>
        {
            ShowSparkles();
            HandOverAfter(StageDelay);
        });
    }

    public void showInterstitial(float delay) => Later(delay, () => ThroughInterstitial(interstitialEventPrefix, null));

    /// <summary>The new back bumper appears and grows to full size, the sparkles follow, then the camera moves on.</summary>
    public void ReplaceBackBumper() =>
        Later(BumperDelay, () =>
        {
            if (!cargoBackBumper)
            {
                Log.Warning($"{name}: no back bumper to put on.");
                return;
            }
            cargoBackBumper.SetActive(true);
            cargoBackBumper.transform.TweenScale(1f, BumperGrowDuration).OnComplete(() =>
            {
                ShowSparkles();
                Later(BumperViewDelay, NextCameraView);
            });
        });

    /// <summary>Back from the rewarded offer's view a second later.</summary>
    public void BackRewardedView() => Later(RewardedViewDelay, NextCameraView);
}
