/// <summary>
/// Static hub of signals between parts of the game that hold no references to each other. Components subscribe
/// when their object is enabled and unsubscribe when it is disabled. Raising a signal calls every subscriber in
/// order of subscription, at once; with no subscriber it does nothing. A subscriber removed during a raise is still
/// called in that raise (delegates are immutable), and the change applies from the next one.
/// </summary>
public static class EventsManager
{
    public static Action? onApplyReward;
    public static Action? onNextStage;
    public static Action<float>? onSkipFunctionality;
    public static Action? saveScroll;
    public static event Action? levelComplete;
    public static event Action? handleAudios;
    public static event Action? DeleteProgress;
    public static Action? loadGameplay;
    public static Action<int>? ToolRewardGrant;
    public static Action? onFirebaseInitialized;
    public static Action<int>? onClickLocked;

    public static void ApplyReward() => Raise(onApplyReward, nameof(onApplyReward));

    public static void NextStage() => Raise(onNextStage, nameof(onNextStage));

    public static void SkipFunctionality(float t) => Raise(onSkipFunctionality, t, nameof(onSkipFunctionality));

    public static void onSaveScroll() => Raise(saveScroll, nameof(saveScroll));

    /// <summary>Resets the stage counter first, then tells the level-end sequences to continue.</summary>
    public static void onLevelComplete()
    {
        PlayerPrefsManager.LevelStage = 0;
        Raise(levelComplete, nameof(levelComplete));
    }

    /// <summary>The audio-settings signal: its subscribers, then every sound's settings controller.</summary>
    public static void onHandleAudios()
    {
        Raise(handleAudios, nameof(handleAudios));
        AudioSourceController.SignalAll();
    }

    public static void onDeleteProgress() => Raise(DeleteProgress, nameof(DeleteProgress));

    public static void onLoadGameplay() => Raise(loadGameplay, nameof(loadGameplay));

    public static void onToolRewardGrant(int amount) => Raise(ToolRewardGrant, amount, nameof(ToolRewardGrant));

    public static void OnFirebaseInitialized() => Raise(onFirebaseInitialized, nameof(onFirebaseInitialized));

    public static void ClickedWhenLocked(int levelID) => Raise(onClickLocked, levelID, nameof(onClickLocked));

    /// <summary>Drops every subscriber (a fresh runtime in tests).</summary>
    internal static void ClearAll()
    {
        onApplyReward = null;
        onNextStage = null;
        onSkipFunctionality = null;
        saveScroll = null;
        levelComplete = null;
        handleAudios = null;
        AudioSourceController.ForgetAll();
        DeleteProgress = null;
        loadGameplay = null;
        ToolRewardGrant = null;
        onFirebaseInitialized = null;
        onClickLocked = null;
    }

    // One failing subscriber must not keep the others from hearing the signal.
    private static void Raise(Action? list, string what)
    {
        if (list is null) return;
        foreach (var d in list.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception ex) { Log.Exception(ex, $"{what} subscriber {d.Method.DeclaringType?.Name}.{d.Method.Name}"); }
        }
    }

    private static void Raise<T>(Action<T>? list, T arg, string what)
    {
        if (list is null) return;
        foreach (var d in list.GetInvocationList())
        {
            try { ((Action<T>)d)(arg); }
            catch (Exception ex) { Log.Exception(ex, $"{what} subscriber {d.Method.DeclaringType?.Name}.{d.Method.Name}"); }
        }
    }
}
