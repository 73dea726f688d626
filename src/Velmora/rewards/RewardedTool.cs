/// <summary>
/// The set of tools of a rewarded scratch task: a granted tool slides in from the right while the one in use
/// leaves to the left, and the surface takes the new tool's brush and the progress bar its icon.
/// </summary>
public sealed class RewardedTool : Component
{
    public const float SlideDuration = 0.5f;

    public ScratchSurface? scratchCardManager;
    /// <summary>Takes the tool's brush offset; usually the same surface.</summary>
    public ScratchSurface? scratchCard;
    public Tandrel.Velmora.BarbieCar.ScratchWithReward? currentTask;
    /// <summary>
    /// This list, activityParticles and toolScratchData share one index, the option index that
    /// ShowToolReward.OnGranted sends out, so reordering one means reordering the others and the
    /// offer's options.
    /// </summary>
    public Tool?[] activityTools = Array.Empty<Tool?>();
    public GameObject?[] activityParticles = Array.Empty<GameObject?>();
    public ScratchData?[] toolScratchData = Array.Empty<ScratchData?>();
    public Transform? centerPos;
    public Transform? leftPos;
    public Transform? rightPos;
    [Transient] public Tool? currentTool;

    protected override void OnEnable() => EventsManager.ToolRewardGrant += SwitchTool;

    /// <summary>
    /// Mirrors OnEnable: a handler left on the event would go on switching tools for a disabled
    /// component.
    /// </summary>
    protected override void OnDisable() => EventsManager.ToolRewardGrant -= SwitchTool;

    protected override void Start() => SwitchTool(0);

    public void SwitchTool(int index)
    {
        var tools = activityTools ?? Array.Empty<Tool?>();
        if (index < 0 || index >= tools.Length) return;
        Log.Info(index + " is in range.");
        var next = tools[index];
        // Granting the tool already in use ends here; otherwise Leave would send out the same tool
        // that is being brought in.
        if (!next || ReferenceEquals(next, currentTool)) return;
        Leave(currentTool);

        next.gameObject.SetActive(true);
        // Placed before the tween starts, because the slide runs from wherever the tool stands at
        // that moment.
        if (rightPos) next.transform.position = rightPos.position;
        if (centerPos) next.transform.TweenMove(centerPos.position, SlideDuration);
        currentTool = next;
        var particles = activityParticles ?? Array.Empty<GameObject?>();
        if (currentTask)
        {
            currentTask.activityTool = next;
            // A list shorter than the tools gives null, e.g. index 2 with two entries, so the task
            // doesn't keep the previous tool's particles.
            currentTask.toolParticles = index < particles.Length ? particles[index] : null;
        }

        var data = toolScratchData is not null && index < toolScratchData.Length ? toolScratchData[index] : null;
        // The tool has already been swapped by now; only the icon, brush and offset keep their
        // earlier values.
        if (data is null)
        {
            Log.Warning($"{gameObject.Path}: no brush record for tool {index}; the brush stays.");
            return;
        }
        var ui = UIManager.Instance;
        if (ui && ui._progressBar) ui._progressBar.UpdateIcon(data.progressIcon);
        if (scratchCardManager)
        {
            if (data.brushTexture is not null) scratchCardManager.SetBrush(data.brushTexture, data.brushSize);
            else scratchCardManager.SetBrush(data.brushSize);
        }
        var card = scratchCard ? scratchCard : scratchCardManager;
        if (card) card.brushOffset = new Vector2(data.brushOffset.X, data.brushOffset.Y);
    }

    public void RemoveCurrentTool()
    {
        if (!currentTool) return;
        Leave(currentTool);
        // Cleared so that a later grant of this same tool passes the same-tool check in
        // SwitchTool.
        currentTool = null;
    }

    private void Leave(Tool? tool)
    {
        if (!tool) return;
        var go = tool.gameObject;
        // With no exit point there is nothing to slide to, so the tool is hidden at once.
        if (!leftPos)
        {
            go.SetActive(false);
            return;
        }
        tool.transform.TweenMove(leftPos.position, SlideDuration).OnComplete(() =>
        {
            // Checked again because the object may be destroyed during the half-second slide.
            if (go) go.SetActive(false);
        });
    }
}
