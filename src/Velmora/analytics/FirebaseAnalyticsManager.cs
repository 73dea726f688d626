using Velmora.Services;

/// <summary>
/// Readiness of the general analytics service. Its dependency check runs before the service takes events; the
/// result is handed to every callback that waited for it. Only a passed check makes the service ready: events
/// logged before then, or after a failed check, are dropped (never queued). Its own readiness callback carries the
/// start-up on: collection on, advertising for players who accepted the privacy terms earlier, the first-launch
/// event, the hub's analytics-ready signal and the install-day user properties.
/// </summary>
public sealed class FirebaseAnalyticsManager : Component
{
    public const string FirstOpenKey = "FirstOpenEvent";
    public const string FirstLaunchEvent = "Launch_first_time";

    /// <summary>The dependency check passed; events go to the service. Read without the lock.</summary>
    public static volatile bool initialized;

    private static DependencyStatus dependencyStatus = DependencyStatus.UnavailableOther;

    // Callbacks waiting for the check. The list is also the (re-entrant) lock that guards it; callbacks run while
    // it is held.
    private static readonly List<Action<DependencyStatus>> initializedCallbacks = new();

    /// <summary>The result of the last completed check (UnavailableOther before any).</summary>
    public static DependencyStatus Status
    {
        get { lock (initializedCallbacks) return dependencyStatus; }
    }

    /// <summary>Starts the check (once ready, the readiness callback runs at once).</summary>
    public static void Initialize() => Initialize(OnInitialization);

    /// <summary>
    /// Registers a callback for the check's result. Once the service is ready it runs at once; otherwise it waits and
    /// a check starts (each registration starts its own; the first to complete answers every waiting callback, so
    /// after a failed check a new registration checks again).
    /// </summary>
    internal static void Initialize(Action<DependencyStatus> callback)
    {
        if (callback is null) return;
        lock (initializedCallbacks)
        {
            if (initialized)
            {
                Run(callback, dependencyStatus);
                return;
            }
            initializedCallbacks.Add(callback);
            Task<DependencyStatus> check;
            try { check = ServiceRegistry.GeneralAnalytics.CheckAndFixDependenciesAsync(); }
            catch (Exception ex)
            {
                Log.Exception(ex, "General analytics dependency check");
                check = System.Threading.Tasks.Task.FromResult(DependencyStatus.UnavailableOther);
            }
            check.ContinueWithOnMainThread(OnCheckCompleted);
        }
    }

    private static void OnCheckCompleted(Task<DependencyStatus> check)
    {
        lock (initializedCallbacks)
        {
            if (check.IsCompletedSuccessfully)
            {
                dependencyStatus = check.Result;
            }
            else
            {
                dependencyStatus = DependencyStatus.UnavailableOther;
                Log.Error($"General analytics: the dependency check did not complete ({check.Exception?.GetBaseException().Message ?? "cancelled"}).");
            }
            initialized = dependencyStatus == DependencyStatus.Available;
            CallInitializedCallbacks();
        }
    }

    private static void CallInitializedCallbacks()
    {
        lock (initializedCallbacks)
        {
            // Taken out first: a callback that registers again (after a failed check) waits for its own check.
            var waiting = initializedCallbacks.ToArray();
            initializedCallbacks.Clear();
            foreach (var callback in waiting) Run(callback, dependencyStatus);
        }
    }

    private static void Run(Action<DependencyStatus> callback, DependencyStatus status)
    {
        try { callback(status); }
        catch (Exception ex) { Log.Exception(ex, "General analytics readiness callback"); }
    }

    /// <summary>The start-up's readiness callback.</summary>
    private static void OnInitialization(DependencyStatus status)
    {
        var ready = status == DependencyStatus.Available;
        if (ready)
            ServiceRegistry.GeneralAnalytics.SetAnalyticsCollectionEnabled(true);
        else
            Log.Error($"General analytics is unavailable ({status}); its events are not sent this run.");

        // Advertising does not depend on the analytics service: it starts either way.
        StartAdvertising();
        if (!ready) return;

        if (Prefs.GetInt(FirstOpenKey, 0) == 0)
        {
            Analytics.LogFirebase(FirstLaunchEvent, null);
            Prefs.SetInt(FirstOpenKey, 1);
            Log.Info("FirstOpenEvent");
        }
        EventsManager.OnFirebaseInitialized();
        Analytics.SendUserProperties();
    }

    private static void StartAdvertising()
    {
        var hub = ServiceManager.instance;
        if (!hub || !hub.PrivacyAccepted) return;
        var ads = AdsManager.instance;
        if (!ads) return;
        // Starts only once the consent service allows ad requests; otherwise the consent flow starts it later.
        ads.Initialize();
    }

    /// <summary>One event to the general service once it is ready; dropped before.</summary>
    public static void LogEvent(string eventName, IReadOnlyList<AnalyticsParameter>? parameters)
    {
        if (!initialized) return;
        ServiceRegistry.GeneralAnalytics.LogEvent(eventName, parameters);
    }

    /// <summary>A user property to the general service once it is ready; dropped before.</summary>
    internal static void SetUserProperty(string name, string value)
    {
        if (!initialized) return;
        ServiceRegistry.GeneralAnalytics.SetUserProperty(name, value);
    }

    /// <summary>Back to not ready with nobody waiting (a fresh run in tests); <paramref name="ready"/> starts as if
    /// a check had passed.</summary>
    internal static void ResetState(bool ready = false)
    {
        lock (initializedCallbacks)
        {
            initializedCallbacks.Clear();
            dependencyStatus = ready ? DependencyStatus.Available : DependencyStatus.UnavailableOther;
            initialized = ready;
        }
    }
}
