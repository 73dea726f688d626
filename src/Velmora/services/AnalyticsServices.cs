using System.Globalization;

namespace Velmora.Services;

/// <summary>Result of the general analytics service's dependency check.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdating,
    UnavailableUpdateRequired,
    UnavailableOther,
}

// ------------------------------------------------------------------------------------------------ general

/// <summary>The general event-analytics service: events with parameters, user properties, a collection switch and
/// a dependency check that must pass before the service takes events.</summary>
public interface IGeneralAnalyticsService
{
    /// <summary>The standard parameter names for a monetary value and its currency.</summary>
    const string ParameterValue = "value";
    const string ParameterCurrency = "currency";

    /// <summary>Checks (and would repair) the service's dependencies. Each call starts its own check; the task
    /// completes on a worker thread. Use <see cref="ServiceTaskExtensions.ContinueWithOnMainThread{T}"/> to go on
    /// on the main thread.</summary>
    Task<DependencyStatus> CheckAndFixDependenciesAsync();

    /// <summary>Whether events and user properties are collected (on by default).</summary>
    bool CollectionEnabled { get; }
    void SetAnalyticsCollectionEnabled(bool enabled);

    void LogEvent(string name, IReadOnlyList<AnalyticsParameter>? parameters = null);
    void SetUserProperty(string name, string? value);
}

/// <summary>Records general analytics calls as "general.jsonl".</summary>
public sealed class LocalGeneralAnalyticsService : IGeneralAnalyticsService
{
    private readonly ServiceProfile _profile;
    private readonly ServiceScheduler _scheduler;
    private volatile bool _collection = true;

    public ServiceRecorder Recorder { get; }

    public LocalGeneralAnalyticsService(ServiceSettings settings, ServiceProfile profile, ServiceScheduler? scheduler = null)
    {
        _profile = profile;
        _scheduler = scheduler ?? ServiceScheduler.ForCurrentRuntime();
        Recorder = new ServiceRecorder("general", settings);
    }

    public bool CollectionEnabled => _collection;

    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        var done = new TaskCompletionSource<DependencyStatus>();
        var result = _profile.analyticsReadyResult;
        _scheduler.Schedule(Math.Max(0, _profile.analyticsReadyDelay), () =>
        {
            Log.Info($"General analytics: dependency check done: {result}.");
            ServiceWorker.Run(() => done.TrySetResult(result));
        });
        return done.Task;
    }

    public void SetAnalyticsCollectionEnabled(bool enabled)
    {
        _collection = enabled;
        Recorder.Add(RecordKinds.Collection, enabled ? "on" : "off");
    }

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter>? parameters = null)
    {
        if (!_collection) return;
        if (string.IsNullOrEmpty(name))
        {
            Log.Warning("General analytics: an event without a name is not sent.");
            return;
        }
        Recorder.Add(RecordKinds.Event, name, parameters);
    }

    public void SetUserProperty(string name, string? value)
    {
        if (!_collection) return;
        if (string.IsNullOrEmpty(name))
        {
            Log.Warning("General analytics: a user property without a name is not set.");
            return;
        }
        Recorder.Add(RecordKinds.UserProperty, name, [new AnalyticsParameter("value", value)]);
    }
}

// ------------------------------------------------------------------------------------------------ second

/// <summary>The second service's ad types.</summary>
public enum SecondAdType { Native, Banner, Rewarded, Interstitial, Mrec, AppOpen, Other }

/// <summary>An ad-revenue record of the second service; fields left null stay unset.</summary>
public sealed class SecondAdRevenue
{
    public double Revenue { get; set; }
    public string Currency { get; set; } = "USD";
    public SecondAdType? AdType { get; set; }
    public string? AdNetwork { get; set; }
    public string? AdUnitId { get; set; }
    public string? AdPlacementName { get; set; }

    public override string ToString() => $"ad revenue {Revenue.ToString(CultureInfo.InvariantCulture)} {Currency} ({AdType?.ToString() ?? "no type"})";
}

/// <summary>The second event-analytics service: named events with a JSON payload, ad revenue, sending the
/// buffered events at once, and error reports.</summary>
public interface ISecondAnalyticsService
{
    /// <summary>An event under <paramref name="name"/> with the payload text as the game built it.</summary>
    void ReportEvent(string name, string? jsonPayload);
    void ReportAdRevenue(SecondAdRevenue revenue);
    /// <summary>Sends the buffered events now.</summary>
    void SendEventsBuffer();
    void ReportError(string condition, Exception? exception);
}

/// <summary>Records second-service calls as "second.jsonl".</summary>
public sealed class LocalSecondAnalyticsService : ISecondAnalyticsService
{
    public ServiceRecorder Recorder { get; }

    public LocalSecondAnalyticsService(ServiceSettings settings) => Recorder = new ServiceRecorder("second", settings);

    public void ReportEvent(string name, string? jsonPayload)
    {
        if (string.IsNullOrEmpty(name))
        {
            Log.Warning("Second analytics: an event without a name is not sent.");
            return;
        }
        Recorder.Add(RecordKinds.Event, name, null, jsonPayload ?? "");
    }

    public void ReportAdRevenue(SecondAdRevenue revenue)
    {
        if (revenue is null) return;
        var p = new List<AnalyticsParameter>
        {
            new("revenue", revenue.Revenue),
            new("currency", revenue.Currency),
        };
        if (revenue.AdType is { } type) p.Add(new("ad_type", type.ToString()));
        if (revenue.AdNetwork is not null) p.Add(new("ad_network", revenue.AdNetwork));
        if (revenue.AdUnitId is not null) p.Add(new("ad_unit_id", revenue.AdUnitId));
        if (revenue.AdPlacementName is not null) p.Add(new("ad_placement_name", revenue.AdPlacementName));
        Recorder.Add(RecordKinds.Revenue, "ad_revenue", p);
    }

    public void SendEventsBuffer() => Recorder.Add(RecordKinds.SendNow, "send_events_buffer");

    public void ReportError(string condition, Exception? exception) =>
        Recorder.Add(RecordKinds.Error, condition ?? "",
        [
            new("exception", exception?.GetType().Name ?? ""),
            new("message", exception?.Message ?? ""),
            new("stack_trace", exception?.StackTrace ?? ""),
        ]);
}

// ------------------------------------------------------------------------------------------------ attribution

/// <summary>A custom attribution event: an event token and string callback parameters in order.</summary>
public sealed class AttributionEvent
{
    private readonly List<KeyValuePair<string, string>> _parameters = new();

    public AttributionEvent(string eventToken) => EventToken = eventToken ?? "";

    public string EventToken { get; }
    public IReadOnlyList<KeyValuePair<string, string>> CallbackParameters => _parameters;

    public void AddCallbackParameter(string key, string? value) => _parameters.Add(new(key ?? "", value ?? ""));

    public override string ToString() => $"attribution event ({_parameters.Count} callback parameters)";
}

/// <summary>An attribution ad-revenue record from one ad SDK source.</summary>
public sealed class AttributionAdRevenue
{
    public AttributionAdRevenue(string source) => Source = source ?? "";

    public string Source { get; }
    public double? Revenue { get; private set; }
    public string? Currency { get; private set; }
    public string? AdRevenueNetwork { get; set; }
    public string? AdRevenueUnit { get; set; }
    public string? AdRevenuePlacement { get; set; }

    public void SetRevenue(double amount, string currency)
    {
        Revenue = amount;
        Currency = currency;
    }

    public override string ToString() => $"attribution ad revenue from {Source}";
}

/// <summary>The attribution service: custom events under an event token, and ad-revenue records.</summary>
public interface IAttributionService
{
    void TrackEvent(AttributionEvent attributionEvent);
    void TrackAdRevenue(AttributionAdRevenue adRevenue);
}

/// <summary>Records attribution calls as "attribution.jsonl"; the record's name is the event token.</summary>
public sealed class LocalAttributionService : IAttributionService
{
    private readonly ServiceSettings _settings;
    private bool _warnedToken;

    public ServiceRecorder Recorder { get; }

    public LocalAttributionService(ServiceSettings settings)
    {
        _settings = settings;
        Recorder = new ServiceRecorder("attribution", settings);
    }

    public void TrackEvent(AttributionEvent attributionEvent)
    {
        if (attributionEvent is null) return;
        if (attributionEvent.EventToken != _settings.attributionEventToken && !_warnedToken)
        {
            _warnedToken = true;
            Log.Warning("Attribution: an event under a token that is not the configured event token.");
        }
        var p = attributionEvent.CallbackParameters.Select(kv => new AnalyticsParameter(kv.Key, kv.Value)).ToArray();
        Recorder.Add(RecordKinds.Event, attributionEvent.EventToken, p);
    }

    public void TrackAdRevenue(AttributionAdRevenue adRevenue)
    {
        if (adRevenue is null) return;
        var p = new List<AnalyticsParameter>();
        if (adRevenue.Revenue is { } amount) p.Add(new("revenue", amount));
        if (adRevenue.Currency is not null) p.Add(new("currency", adRevenue.Currency));
        if (adRevenue.AdRevenueNetwork is not null) p.Add(new("ad_revenue_network", adRevenue.AdRevenueNetwork));
        if (adRevenue.AdRevenueUnit is not null) p.Add(new("ad_revenue_unit", adRevenue.AdRevenueUnit));
        if (adRevenue.AdRevenuePlacement is not null) p.Add(new("ad_revenue_placement", adRevenue.AdRevenuePlacement));
        Recorder.Add(RecordKinds.Revenue, adRevenue.Source, p);
    }
}
