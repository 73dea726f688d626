using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Velmora.Services;

public enum ProgressionStatus { Start, Complete, Fail }
public enum ResourceFlow { Source, Sink }
public enum ErrorSeverity { Debug, Info, Warning, Error, Critical }
/// <summary>The kind of a log entry handed to <see cref="IGameAnalyticsService.HandleLog"/>.</summary>
public enum LogEntryKind { Log, Warning, Error, Exception, Assert }

/// <summary>
/// The game analytics service: progression, design, resource and error events, remote configuration values,
/// ad-impression subscriptions and a log handler that turns exception entries into error events.
/// </summary>
public interface IGameAnalyticsService
{
    /// <summary>Starts the service; its remote values arrive a while later.</summary>
    void Initialize();
    /// <summary>True once <see cref="Initialize"/> has been called.</summary>
    bool IsInitialized { get; }
    /// <summary>True once the remote values are in.</summary>
    bool IsRemoteConfigsReady { get; }
    /// <summary>Raised on the main thread when the remote values are in.</summary>
    event Action? RemoteConfigsReady;
    /// <summary>A remote value as text, or <paramref name="defaultValue"/> when the key is absent or the values are not in.</summary>
    string? GetRemoteConfigValue(string key, string? defaultValue = null);
    /// <summary>Every remote value as text (empty until they are in).</summary>
    IReadOnlyDictionary<string, string> RemoteConfigs { get; }

    void AddProgressionEvent(ProgressionStatus status, string progression01, string? progression02 = null, string? progression03 = null);
    void AddDesignEvent(string eventId);
    void AddDesignEvent(string eventId, float value);
    void AddResourceEvent(ResourceFlow flow, string currency, float amount, string itemType, string itemId);
    void AddErrorEvent(ErrorSeverity severity, string message);

    /// <summary>Records every paid impression of the mediation SDK (all formats).</summary>
    void SubscribeMediationImpressions(IMediationService mediation);
    /// <summary>Records every paid impression of one direct-network ad.</summary>
    void SubscribeDirectImpressions(IDirectAd ad);

    /// <summary>A log entry of the game; exception entries become error events.</summary>
    void HandleLog(string message, string? stackTrace, LogEntryKind kind);
}

/// <summary>Records game analytics calls as "game.jsonl"; remote values come from a local JSON file.</summary>
public sealed class LocalGameAnalyticsService : IGameAnalyticsService
{
    private readonly ServiceProfile _profile;
    private readonly ServiceScheduler _scheduler;
    private volatile bool _initialized;
    private volatile bool _ready;
    private IReadOnlyDictionary<string, string> _values = new Dictionary<string, string>();

    public ServiceRecorder Recorder { get; }

    public LocalGameAnalyticsService(ServiceSettings settings, ServiceProfile profile, ServiceScheduler? scheduler = null)
    {
        _profile = profile;
        _scheduler = scheduler ?? ServiceScheduler.ForCurrentRuntime();
        Recorder = new ServiceRecorder("game", settings);
    }

    public bool IsInitialized => _initialized;
    public bool IsRemoteConfigsReady => _ready;
    public event Action? RemoteConfigsReady;
    public IReadOnlyDictionary<string, string> RemoteConfigs => _values;

    public void Initialize()
    {
        if (_initialized) return;
        _initialized = true;
        var delay = _profile.remoteConfigDelay;
        if (delay < 0)
        {
            Log.Info("Game analytics: remote values are set never to arrive.");
            return;
        }
        _scheduler.Schedule(delay, () =>
        {
            _values = ReadRemoteValues(_profile.RemoteConfigPath());
            _ready = true;
            Log.Info($"Game analytics: remote values ready ({_values.Count} keys).");
            var handlers = RemoteConfigsReady;
            if (handlers is null) return;
            foreach (var h in handlers.GetInvocationList())
                ServiceScheduler.SafeRun((Action)h, "Remote values listener");
        });
    }

    public string? GetRemoteConfigValue(string key, string? defaultValue = null) =>
        key is not null && _values.TryGetValue(key, out var v) ? v : defaultValue;

    /// <summary>The members of a JSON object file as text: strings as they are, numbers and literals as written,
    /// objects and arrays as JSON. Absent: no values. Not an object: logged, no values.</summary>
    internal static IReadOnlyDictionary<string, string> ReadRemoteValues(string path)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!File.Exists(path))
        {
            Log.Info($"Game analytics: no remote values file ({Path.GetFileName(path)}); no remote values.");
            return values;
        }
        var obj = ServiceJson.ReadObject(path, "Remote values");
        if (obj is null) return values;
        foreach (var (key, node) in obj)
        {
            values[key] = node switch
            {
                null => "",
                JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
                _ => node.ToJsonString(),
            };
        }
        return values;
    }

    public void AddProgressionEvent(ProgressionStatus status, string progression01, string? progression02 = null, string? progression03 = null)
    {
        var parts = new[] { progression01, progression02, progression03 }.TakeWhile(s => !string.IsNullOrEmpty(s)).ToArray();
        if (parts.Length == 0)
        {
            Log.Warning("Game analytics: a progression event without a name is not sent.");
            return;
        }
        Recorder.Add(RecordKinds.Progression, string.Join(":", parts), [new("status", status.ToString())]);
    }

    public void AddDesignEvent(string eventId) => Design(eventId, null);

    public void AddDesignEvent(string eventId, float value) => Design(eventId, value);

    private void Design(string eventId, float? value)
    {
        if (string.IsNullOrEmpty(eventId))
        {
            Log.Warning("Game analytics: a design event without a name is not sent.");
            return;
        }
        Recorder.Add(RecordKinds.Design, eventId, value is { } v ? [new AnalyticsParameter("value", (double)v)] : null);
    }

    public void AddResourceEvent(ResourceFlow flow, string currency, float amount, string itemType, string itemId) =>
        Recorder.Add(RecordKinds.Resource, currency ?? "",
        [
            new("flow", flow.ToString()), new("amount", (double)amount), new("item_type", itemType), new("item_id", itemId),
        ]);

    public void AddErrorEvent(ErrorSeverity severity, string message) =>
        Recorder.Add(RecordKinds.Error, severity.ToString(), [new("message", message)]);

    public void SubscribeMediationImpressions(IMediationService mediation)
    {
        if (mediation is null) return;
        foreach (var events in new[] { mediation.Banner, mediation.MRec, mediation.Interstitial, mediation.Rewarded })
            events.OnAdRevenuePaid += (unit, info) => Recorder.Add(RecordKinds.Impression, "mediation",
            [
                new("ad_network", info.NetworkName), new("ad_unit", unit), new("ad_format", info.AdFormat), new("revenue", info.Revenue),
            ]);
    }

    public void SubscribeDirectImpressions(IDirectAd ad)
    {
        if (ad is null) return;
        ad.OnAdPaid += value => Recorder.Add(RecordKinds.Impression, "direct",
        [
            new("ad_unit", ad.AdUnitId), new("value_micros", value.ValueMicros), new("currency", value.CurrencyCode),
        ]);
    }

    public void HandleLog(string message, string? stackTrace, LogEntryKind kind)
    {
        if (kind != LogEntryKind.Exception) return;
        Recorder.Add(RecordKinds.Error, ErrorSeverity.Critical.ToString(),
            [new("message", message ?? ""), new("stack_trace", stackTrace ?? "")]);
    }

    public override string ToString() => $"game analytics (initialised {_initialized}, remote values {(_ready ? _values.Count.ToString(CultureInfo.InvariantCulture) : "not in")})";
}
