using Velmora.Services;

namespace Velmora.Tests;

/// <summary>The services an analytics call reaches.</summary>
public enum AnalyticsBackend
{
    General,
    Second,
    Game,
    Attribution,
}

/// <summary>
/// One call as a service received it, in a shape that reads across services:
/// general: Kind "Event" / "UserProperty" / "Collection", Name = event or property;
/// second: Kind = the event name ("GameData", "Extras"), Name = the payload text, or Kind "Revenue" / "SendNow"; game: Kind = the progression status ("Start", "Complete") or "Design", Name = the event;
/// attribution: Kind "Event" with Name = "adjust_event_name" and the token in <see cref="Token"/>, or "Revenue"
/// with Name = the source.
/// </summary>
public sealed record AnalyticsRecord(AnalyticsBackend Backend, string Kind, string Name, IReadOnlyList<AnalyticsParameter> Parameters)
{
    public string? Payload { get; init; }
    public string? Token { get; init; }

    public string? this[string key]
    {
        get
        {
            foreach (var p in Parameters)
                if (p.Name == key) return p.Text;
            return null;
        }
    }

    public object? Value(string key)
    {
        foreach (var p in Parameters)
            if (p.Name == key) return p.Value;
        return null;
    }

    public string[] ParameterNames => Parameters.Select(p => p.Name).ToArray();

    public override string ToString() => $"{Backend}:{Kind}:{Name}";
}

/// <summary>
/// Stand-in services for the game's tests that keep every call of all four analytics services in one ordered
/// list, so a test can follow the fan-out across services. <see cref="Install"/> puts them in the registry and
/// starts the analytics statics afresh (the general service ready, as in the middle of a game).
/// </summary>
public static class AnalyticsLog
{
    private static readonly object Gate = new();
    private static readonly List<AnalyticsRecord> Records = new();

    public static TrailGeneral General { get; private set; } = new();

    public static IReadOnlyList<AnalyticsRecord> Recorded
    {
        get { lock (Gate) return Records.ToArray(); }
    }

    public static IReadOnlyList<AnalyticsRecord> RecordedFor(AnalyticsBackend backend)
    {
        lock (Gate) return Records.Where(r => r.Backend == backend).ToArray();
    }

    /// <summary>The attribution events of one name ("level_started"…), oldest first.</summary>
    public static IReadOnlyList<AnalyticsRecord> Attribution(string eventName) =>
        RecordedFor(AnalyticsBackend.Attribution).Where(r => r.Kind == "Event" && r.Name == eventName).ToArray();

    public static void Clear()
    {
        lock (Gate) Records.Clear();
    }

    public static void Install(bool generalReady = true)
    {
        Recording = null;
        Clear();
        ServiceRegistry.Reset();
        ServiceRegistry.Settings = new ServiceSettings();
        ServiceRegistry.Profile = new ServiceProfile();
        General = new TrailGeneral();
        ServiceRegistry.GeneralAnalytics = General;
        ServiceRegistry.SecondAnalytics = new TrailSecond();
        ServiceRegistry.GameAnalytics = new TrailGame();
        ServiceRegistry.Attribution = new TrailAttribution();
        FirebaseAnalyticsManager.ResetState(generalReady);
        Analytics.ResetState();
        AnalyticsConstants.Now = () => DateTime.Now;
    }

    /// <summary>Hears each record as it is made (a test that must see the game's state at that moment); cleared by
    /// <see cref="Install"/>.</summary>
    public static Action<AnalyticsRecord>? Recording;

    internal static void Add(AnalyticsRecord record)
    {
        Recording?.Invoke(record);
        lock (Gate) Records.Add(record);
    }

    private static IReadOnlyList<AnalyticsParameter> Copy(IReadOnlyList<AnalyticsParameter>? p) =>
        p is null || p.Count == 0 ? Array.Empty<AnalyticsParameter>() : p.ToArray();

    /// <summary>The general service; its dependency checks wait until the test completes them.</summary>
    public sealed class TrailGeneral : IGeneralAnalyticsService
    {
        private readonly List<TaskCompletionSource<DependencyStatus>> _checks = new();

        public bool CollectionEnabled { get; private set; } = true;

        /// <summary>How many checks were started.</summary>
        public int ChecksStarted => _checks.Count;

        public Task<DependencyStatus> CheckAndFixDependenciesAsync()
        {
            var check = new TaskCompletionSource<DependencyStatus>();
            _checks.Add(check);
            return check.Task;
        }

        /// <summary>Completes check number <paramref name="index"/> (0 = the first started).</summary>
        public void CompleteCheck(int index, DependencyStatus status) => _checks[index].TrySetResult(status);

        public void FailCheck(int index, Exception error) => _checks[index].TrySetException(error);

        public void SetAnalyticsCollectionEnabled(bool enabled)
        {
            CollectionEnabled = enabled;
            Add(new AnalyticsRecord(AnalyticsBackend.General, "Collection", enabled ? "on" : "off", Array.Empty<AnalyticsParameter>()));
        }

        public void LogEvent(string name, IReadOnlyList<AnalyticsParameter>? parameters = null) =>
            Add(new AnalyticsRecord(AnalyticsBackend.General, "Event", name, Copy(parameters)));

        public void SetUserProperty(string name, string? value) =>
            Add(new AnalyticsRecord(AnalyticsBackend.General, "UserProperty", name, [new AnalyticsParameter("value", value)]));
    }

    private sealed class TrailSecond : ISecondAnalyticsService
    {
        public void ReportEvent(string name, string? jsonPayload) =>
            Add(new AnalyticsRecord(AnalyticsBackend.Second, name, jsonPayload ?? "", Array.Empty<AnalyticsParameter>()) { Payload = jsonPayload });

        public void ReportAdRevenue(SecondAdRevenue revenue)
        {
            var p = new List<AnalyticsParameter> { new("revenue", revenue.Revenue), new("currency", revenue.Currency) };
            if (revenue.AdType is { } type) p.Add(new("ad_type", type.ToString()));
            if (revenue.AdNetwork is not null) p.Add(new("ad_network", revenue.AdNetwork));
            if (revenue.AdUnitId is not null) p.Add(new("ad_unit_id", revenue.AdUnitId));
            if (revenue.AdPlacementName is not null) p.Add(new("ad_placement_name", revenue.AdPlacementName));
            Add(new AnalyticsRecord(AnalyticsBackend.Second, "Revenue", "ad_revenue", p));
        }

        public void SendEventsBuffer() =>
            Add(new AnalyticsRecord(AnalyticsBackend.Second, "SendNow", "", Array.Empty<AnalyticsParameter>()));

        public void ReportError(string condition, Exception? exception) =>
            Add(new AnalyticsRecord(AnalyticsBackend.Second, "Error", condition, Array.Empty<AnalyticsParameter>()));
    }

    private sealed class TrailGame : IGameAnalyticsService
    {
        public bool IsInitialized { get; private set; }
        public bool IsRemoteConfigsReady => false;
        public event Action? RemoteConfigsReady { add { } remove { } }
        public IReadOnlyDictionary<string, string> RemoteConfigs { get; } = new Dictionary<string, string>();

        public void Initialize() => IsInitialized = true;

        public string? GetRemoteConfigValue(string key, string? defaultValue = null) => defaultValue;

        public void AddProgressionEvent(ProgressionStatus status, string progression01, string? progression02 = null, string? progression03 = null)
        {
            var name = string.Join(":", new[] { progression01, progression02, progression03 }.Where(s => !string.IsNullOrEmpty(s)));
            Add(new AnalyticsRecord(AnalyticsBackend.Game, status.ToString(), name, Array.Empty<AnalyticsParameter>()));
        }

        public void AddDesignEvent(string eventId) =>
            Add(new AnalyticsRecord(AnalyticsBackend.Game, "Design", eventId, Array.Empty<AnalyticsParameter>()));

        public void AddDesignEvent(string eventId, float value) =>
            Add(new AnalyticsRecord(AnalyticsBackend.Game, "Design", eventId, [new AnalyticsParameter("value", (double)value)]));

        public void AddResourceEvent(ResourceFlow flow, string currency, float amount, string itemType, string itemId) =>
            Add(new AnalyticsRecord(AnalyticsBackend.Game, "Resource", currency, Array.Empty<AnalyticsParameter>()));

        public void AddErrorEvent(ErrorSeverity severity, string message) =>
            Add(new AnalyticsRecord(AnalyticsBackend.Game, "Error", message, Array.Empty<AnalyticsParameter>()));

        public void SubscribeMediationImpressions(IMediationService mediation) { }

        public void SubscribeDirectImpressions(IDirectAd ad) { }

        public void HandleLog(string message, string? stackTrace, LogEntryKind kind) { }
    }

    private sealed class TrailAttribution : IAttributionService
    {
        public void TrackEvent(AttributionEvent attributionEvent)
        {
            var p = attributionEvent.CallbackParameters.Select(kv => new AnalyticsParameter(kv.Key, kv.Value)).ToArray();
            var name = p.FirstOrDefault(x => x.Name == "adjust_event_name").Text ?? "";
            Add(new AnalyticsRecord(AnalyticsBackend.Attribution, "Event", name, p) { Token = attributionEvent.EventToken });
        }

        public void TrackAdRevenue(AttributionAdRevenue adRevenue)
        {
            var p = new List<AnalyticsParameter>();
            if (adRevenue.Revenue is { } amount) p.Add(new("revenue", amount));
            if (adRevenue.Currency is not null) p.Add(new("currency", adRevenue.Currency));
            if (adRevenue.AdRevenueNetwork is not null) p.Add(new("ad_revenue_network", adRevenue.AdRevenueNetwork));
            if (adRevenue.AdRevenueUnit is not null) p.Add(new("ad_revenue_unit", adRevenue.AdRevenueUnit));
            Add(new AnalyticsRecord(AnalyticsBackend.Attribution, "Revenue", adRevenue.Source, p));
        }
    }
}
