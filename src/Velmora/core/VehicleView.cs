/// <summary>
/// One step's look, applied again when a vehicle is shown after that step: objects to show and to hide. With
/// <see cref="isMultipleObjects"/> the objects to show are alternatives (one per paint colour) and only the chosen
/// colour's entry stays shown.
/// </summary>
[Serializable]
public sealed class ViewModal
{
    public bool isMultipleObjects;
    /// <summary>A label for whoever edits the scene.</summary>
    public string _name = "";
    public GameObject?[] toEnable = Array.Empty<GameObject?>();
    public GameObject?[] toDisable = Array.Empty<GameObject?>();

    public void ManageView()
    {
        if (toEnable.Length > 0)
        {
            foreach (var go in toEnable)
                if (go) go.SetActive(true);
            if (isMultipleObjects)
            {
                foreach (var go in toEnable)
                    if (go) go.SetActive(false);
                // A colour index outside the alternatives shows none of them rather than guessing one.
                var chosen = RewardedAtEnd.RewardID;
                if (chosen >= 0 && chosen < toEnable.Length && toEnable[chosen] is { } pick && pick) pick.SetActive(true);
                else Log.Warning($"ViewModal {_name}: no alternative for colour {chosen}; showing none.");
            }
        }
        foreach (var go in toDisable)
            if (go) go.SetActive(false);
    }
}

/// <summary>
/// Re-applies the look of the steps already done when its object is enabled: every modal below the stored step
/// count ("CURRENT_TASK_ID"), in order. With nothing stored, nothing is applied.
/// </summary>
public sealed class VehicleView : Component
{
    /// <summary>Scene data; nothing reads it.</summary>
    public int levelID;
    public ViewModal[] modals = Array.Empty<ViewModal>();
    public int taskId;

    protected override void OnEnable()
    {
        taskId = Prefs.GetInt(LevelController.CurrentTaskKey, 0);
        ShowModal(taskId);
    }

    public void ShowModal(int current)
    {
        for (var i = 0; i < modals.Length && i < current; i++)
            modals[i]?.ManageView();
    }
}
