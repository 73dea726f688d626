using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Velmora.Services;

/// <summary>One named value sent with an analytics call: text, a whole number or a double.</summary>
public readonly struct AnalyticsParameter : IEquatable<AnalyticsParameter>
{
    public string Name { get; }
    /// <summary>A string, a long or a double.</summary>
    public object Value { get; }

    public AnalyticsParameter(string name, string? value) { Name = name ?? ""; Value = value ?? ""; }
    public AnalyticsParameter(string name, long value) { Name = name ?? ""; Value = value; }
    public AnalyticsParameter(string name, double value) { Name = name ?? ""; Value = value; }

    /// <summary>The value as text (numbers in the invariant culture).</summary>
    public string Text => Value switch
    {
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        long l => l.ToString(CultureInfo.InvariantCulture),
        _ => Value as string ?? "",
    };

    public bool Equals(AnalyticsParameter other) => Name == other.Name && Equals(Value, other.Value);
    public override bool Equals(object? obj) => obj is AnalyticsParameter p && Equals(p);
    public override int GetHashCode() => HashCode.Combine(Name, Value);
    public override string ToString() => Name + "=" + (ServiceRegistry.SettingsIfLoaded?.Mask(Text) ?? "(hidden)");
}

/// <summary>
/// One call as a service would have sent it. <see cref="Kind"/> is one of <see cref="RecordKinds"/>; the
/// parameters keep their order; <see cref="Payload"/> is the payload text exactly as the game built it.
/// </summary>
public sealed class ServiceRecord
{
    public long Sequence { get; init; }
    public string Service { get; init; } = "";
    public string Kind { get; init; } = "";
    public string Name { get; init; } = "";
    public IReadOnlyList<AnalyticsParameter> Parameters { get; init; } = Array.Empty<AnalyticsParameter>();
    public string? Payload { get; init; }
    /// <summary>Unscaled seconds since the start of the run.</summary>
    public double Time { get; init; }

    /// <summary>The text of the first parameter of that name, or null.</summary>
    public string? this[string name]
    {
        get
        {
            foreach (var p in Parameters)
                if (p.Name == name) return p.Text;
            return null;
        }
    }

    public override string ToString()
    {
        var text = $"{Service}/{Kind}: {Name}";
        if (Parameters.Count > 0) text += " [" + string.Join(", ", Parameters.Select(p => p.Name + "=" + p.Text)) + "]";
        if (Payload is not null) text += " " + Payload;
        return ServiceRegistry.SettingsIfLoaded?.Mask(text) ?? $"{Service}/{Kind} (hidden)";
    }
}

/// <summary>The kinds of recorded calls.</summary>
public static class RecordKinds
{
    public const string Event = "event";
    public const string UserProperty = "user_property";
    public const string Collection = "collection";
    public const string Revenue = "revenue";
    public const string Progression = "progression";
    public const string Design = "design";
    public const string Resource = "resource";
    public const string Error = "error";
    public const string Impression = "impression";
    public const string SendNow = "send_now";
}

/// <summary>
/// Keeps what one service would have sent: the latest calls in memory (bounded) and every call as a JSON line in
/// &lt;data&gt;/analytics/&lt;service&gt;.jsonl. Configured values are written by name, never by value. Any thread.
/// The file is bounded too: once it holds <see cref="MaxFileBytes"/>, it becomes &lt;service&gt;.jsonl.1 (replacing
/// the one before) and a fresh file starts, so at most twice that is kept per service.
/// </summary>
public sealed class ServiceRecorder
{
    private readonly object _gate = new();
    private readonly List<ServiceRecord> _records = new();
    private readonly ServiceSettings _settings;
    private long _sequence;
    private bool _writeFailed;
    private long _fileBytes = -1; // unknown until the first write

    public string Service { get; }
    public string FilePath { get; }
    /// <summary>How many calls are kept in memory; older ones drop off (the file keeps them).</summary>
    public int Capacity { get; set; } = 2000;

    /// <summary>Bytes of JSON lines in one file before it is rotated: hours of ordinary play, while a headless soak
    /// that records calls as fast as it steps cannot fill the disk.</summary>
    public const long DefaultMaxFileBytes = 4 * 1024 * 1024;
    public long MaxFileBytes { get; set; } = DefaultMaxFileBytes;
    /// <summary>The older calls, once <see cref="FilePath"/> was rotated.</summary>
    public string RotatedPath => FilePath + ".1";

    public ServiceRecorder(string service, ServiceSettings settings)
    {
        Service = service;
        _settings = settings;
        FilePath = Path.Combine(AppInfo.persistentDataPath, "analytics", service + ".jsonl");
    }

    /// <summary>The calls kept in memory, oldest first.</summary>
    public IReadOnlyList<ServiceRecord> Records
    {
        get { lock (_gate) return _records.ToArray(); }
    }

    public void Clear()
    {
        lock (_gate) _records.Clear();
    }

    public ServiceRecord Add(string kind, string name, IReadOnlyList<AnalyticsParameter>? parameters = null, string? payload = null)
    {
        lock (_gate)
        {
            var record = new ServiceRecord
            {
                Sequence = ++_sequence,
                Service = Service,
                Kind = kind,
                Name = name ?? "",
                Parameters = parameters is null || parameters.Count == 0 ? Array.Empty<AnalyticsParameter>() : parameters.ToArray(),
                Payload = payload,
                Time = Engine.Time.unscaledTime,
            };
            _records.Add(record);
            var over = _records.Count - Math.Max(1, Capacity);
            if (over > 0) _records.RemoveRange(0, over);
            Append(record);
            return record;
        }
    }

    /// <summary>JSON lines are plain UTF-8: a byte-order mark would make the first line unreadable to line-by-line readers.</summary>
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    private void Append(ServiceRecord record)
    {
        if (_writeFailed) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            var line = ToJsonLine(record) + "\n";
            var bytes = Utf8NoBom.GetByteCount(line);
            if (_fileBytes < 0) _fileBytes = File.Exists(FilePath) ? new FileInfo(FilePath).Length : 0;
            if (_fileBytes > 0 && _fileBytes + bytes > MaxFileBytes)
            {
                if (File.Exists(FilePath)) File.Move(FilePath, RotatedPath, overwrite: true);
                _fileBytes = 0;
            }
            File.AppendAllText(FilePath, line, Utf8NoBom);
            _fileBytes += bytes;
        }
        catch (Exception ex)
        {
            _writeFailed = true;
            Log.Warning($"Analytics record of {Service}: cannot write {Path.GetFileName(FilePath)} ({ex.Message}); calls are kept in memory only.");
        }
    }

    // Readable lines: quotes inside a payload are written as \" rather than as \u0022.
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    internal string ToJsonLine(ServiceRecord r)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteNumber("seq", r.Sequence);
            w.WriteNumber("t", Math.Round(r.Time, 3));
            w.WriteString("kind", r.Kind);
            w.WriteString("name", _settings.Mask(r.Name));
            if (r.Parameters.Count > 0)
            {
                w.WriteStartObject("params");
                foreach (var p in r.Parameters)
                {
                    var key = _settings.Mask(p.Name);
                    switch (p.Value)
                    {
                        case long l: w.WriteNumber(key, l); break;
                        case double d when double.IsFinite(d): w.WriteNumber(key, d); break;
                        case double d: w.WriteString(key, d.ToString(CultureInfo.InvariantCulture)); break;
                        default: w.WriteString(key, _settings.Mask(p.Text)); break;
                    }
                }
                w.WriteEndObject();
            }
            if (r.Payload is not null) w.WriteString("payload", _settings.Mask(r.Payload));
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray());
    }
}
