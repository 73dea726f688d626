using Velmora.Services;

/// <summary>Thin wrappers over the game analytics service, each passing its arguments on unchanged. The facade
/// (<see cref="Analytics"/>) talks to the service directly.</summary>
public sealed class GameAnalyticsManager : Component
{
    public static void Initialize() => ServiceRegistry.GameAnalytics.Initialize();

    public static void ProgressionEvent(ProgressionStatus status, string progression01) =>
        ServiceRegistry.GameAnalytics.AddProgressionEvent(status, progression01);

    public static void ProgressionEvent(ProgressionStatus status, string progression01, string progression02) =>
        ServiceRegistry.GameAnalytics.AddProgressionEvent(status, progression01, progression02);

    public static void ProgressionEvent(ProgressionStatus status, string e1, string e2, string e3) =>
        ServiceRegistry.GameAnalytics.AddProgressionEvent(status, e1, e2, e3);

    public static void DesignEvent(string eventName) => ServiceRegistry.GameAnalytics.AddDesignEvent(eventName);

    public static void DesignEvent(string eventName, float eventValue) => ServiceRegistry.GameAnalytics.AddDesignEvent(eventName, eventValue);

    public static void ResourceEvent(ResourceFlow flowType, string currency, float amount, string itemType, string itemId) =>
        ServiceRegistry.GameAnalytics.AddResourceEvent(flowType, currency, amount, itemType, itemId);

    public static void ErrorEvent(ErrorSeverity severity, string message) => ServiceRegistry.GameAnalytics.AddErrorEvent(severity, message);

    /// <summary>Ad events are not sent to this service; the body is empty.</summary>
    public static void AdEvent(string action, string type, string network, string id) { }
}
