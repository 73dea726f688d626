/// <summary>
/// The guard of a late hand-over: a task whose delayed end arrives after the player left it (the stage jumped to
/// another task from the clean list, which switches the old one off) must not move the stage on again.
/// </summary>
internal static class HandOver
{
    /// <summary>The task still exists and is switched on.</summary>
    public static bool StillPlaying(Task? task)
    {
        if (!task) return false;
        if (task.gameObject.activeInHierarchy) return true;
        Log.Warning($"{task.name}: its end came after the task was left; no hand-over.");
        return false;
    }
}
