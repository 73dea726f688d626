namespace Tandrel.Velmora.BarbieCar;

/// <summary>
/// A scratch task with rewarded tools: while the player works, the tool popup hides during each stroke and comes
/// back after it until the surface is nearly done; a granted tool replaces <see cref="activityTool"/> and its
/// particles (through <see cref="RewardedTool"/>). The stage template binds the hand-over to
/// <see cref="onStageCompleted"/>.
/// </summary>
[EndsThroughCall(nameof(CompleteTask))]
[HandsOverThrough(nameof(onStageCompleted))]
public sealed class ScratchWithReward : Task
{
    public Tool? activityTool;
    public GameObject? toolParticles;
    /// <summary>Kept for the scene data; not read.</summary>
    public bool comingFromRight = true;
    public bool showRewardTool;
    /// <summary>Progress up to which the tool popup returns after each stroke.</summary>
    public float percentValue = 0.95f;
    public ShowToolReward? showRewarded;
    public ScratchController? scratchController;
    public GameEvent onStageStarted = new();
    public GameEvent onStageCompleted = new();

    public override void StartTask(Stage stage)
    {
        base.StartTask(stage);
        onStageStarted.Invoke();
        WaterGunToggle(true);
        if (!showRewardTool) return;
        if (showRewarded) showRewarded.showRewardedWithDelay(0f);
        else Log.Warning($"{name}: rewarded tools are on but no tool offer is set.");
        ToolPopup(true);
    }

    protected override void Update()
    {
        base.Update();
        if (!isStarted || isCompleted) return;
        if (mouseDown)
        {
            if (showRewardTool)
            {
                Log.Info("HideToolReward:");
                Log.Info("HideToolReward: Laser and Buff");
                ToolPopup(false);
            }
            if (IsPointerOverUI())
            {
                SetSurfacesInput(false);
                return;
            }
        }
        if (mouseUp)
        {
            SetSurfacesInput(true);
            Extensions.SetActiveAdvanced(toolParticles, false);
            if (showRewardTool)
            {
                Log.Info("ShowToolReward:");
                Log.Info("ShowToolReward: Laser and Buff");
                var progress = scratchController ? scratchController.GetProgress() : 0f;
                if (progress <= percentValue) ToolPopup(true);
            }
            return;
        }
        if (mouseHeld)
        {
            Extensions.SetActiveAdvanced(toolParticles, true);
            if (activityTool) activityTool.MoveTool();
        }
    }

    public void WaterGunToggle(bool value)
    {
        if (activityTool) activityTool.gameObject.SetActive(value);
    }

    /// <summary>Wired to the completion of scratch surface <paramref name="partID"/>.</summary>
    public void CompleteTask(int partID)
    {
        isStarted = false;
        isCompleted = true;
        WaterGunToggle(false);
        onStageCompleted.Invoke();
        var surfaces = ScratchSurfaces;
        if (partID >= 0 && partID < surfaces.Count && surfaces[partID])
        {
            surfaces[partID].inputEnabled = false;
            surfaces[partID].gameObject.SetActive(false);
        }
        if (showRewardTool) ToolPopup(false);
    }

    private static void ToolPopup(bool open)
    {
        var ui = UIManager.Instance;
        if (ui) ui.ShowToolsRewardPopUp(open);
    }
}
