using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>
/// One key-value preference store. Every key holds exactly one type (int, float or string); reading it as
/// another type gives the caller's default. Changes stay in memory until <see cref="FlushIfDirty"/> or
/// <see cref="Save"/> writes the whole store atomically (temp file in the same folder, flushed, renamed over).
/// All members are safe to call from any thread.
/// </summary>
public sealed class PrefsStore
{
    private const int FormatVersion = 1;

    private enum Kind { Int, Float, String }

    private readonly record struct Value(Kind Kind, int Int, float Float, string? Text);

    private sealed class FileModel
    {
        [JsonPropertyName("version")] public int Version { get; set; }
        [JsonPropertyName("ints")] public SortedDictionary<string, int>? Ints { get; set; }
        [JsonPropertyName("floats")] public SortedDictionary<string, float>? Floats { get; set; }
        [JsonPropertyName("strings")] public SortedDictionary<string, string?>? Strings { get; set; }
    }

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        // NaN and infinities survive a round trip as "NaN", "Infinity", "-Infinity".
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        WriteIndented = true,
    };

    private readonly object _gate = new();
    private readonly object _writeGate = new();
    private readonly Dictionary<string, Value> _values = new(StringComparer.Ordinal);
    private long _changeSerial;
    private long _savedSerial;
    private long _failedSerial = -1;

    private PrefsStore(string? filePath) => FilePath = filePath;

    /// <summary>The backing file, or null for an in-memory store.</summary>
    public string? FilePath { get; }

    /// <summary>True when there are changes not yet written to the file.</summary>
    public bool IsDirty
    {
        get { lock (_gate) return _changeSerial != _savedSerial; }
    }

    /// <summary>A store that is never written anywhere (tests, tools).</summary>
    public static PrefsStore InMemory() => new(null);

    /// <summary>
    /// Opens the store at <paramref name="filePath"/>. A missing file gives an empty store; a corrupt or unreadable
    /// one is moved aside to "&lt;name&gt;.corrupt-&lt;UTC time&gt;" with a warning and the store starts empty.
    /// A temp file left by an interrupted write is discarded; the last complete file wins.
    /// </summary>
    public static PrefsStore Open(string filePath)
    {
        if (string.IsNullOrWhiteSpace(filePath))
        {
            Log.Warning("Prefs: no file path given; using an in-memory store (nothing will be saved).");
            return InMemory();
        }

        string fullPath;
        try { fullPath = Path.GetFullPath(filePath); }
        catch (Exception ex)
        {
            Log.Warning($"Prefs: bad file path '{filePath}' ({ex.Message}); using an in-memory store (nothing will be saved).");
            return InMemory();
        }

        var store = new PrefsStore(fullPath);
        DiscardLeftoverTemp(fullPath);
        store.LoadFromDisk();
        return store;
    }

    internal static string TempPathFor(string filePath) => filePath + ".tmp";

    // ---- typed access -------------------------------------------------------------------------------

    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, Kind.Int, out var v) ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, Kind.Float, out var v) ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, Kind.String, out var v) ? v.Text ?? defaultValue : defaultValue;

    public void SetInt(string key, int value) => Set(key, new Value(Kind.Int, value, 0f, null));

    public void SetFloat(string key, float value) => Set(key, new Value(Kind.Float, 0, value, null));

    public void SetString(string key, string value)
    {
        if (value is null)
        {
            Log.Warning($"Prefs: SetString('{key}') with a null value; storing an empty string.");
            value = "";
        }
        Set(key, new Value(Kind.String, 0, 0f, value));
    }

    public bool HasKey(string key)
    {
        if (key is null) return false;
        lock (_gate) return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        if (key is null) return;
        lock (_gate)
        {
            if (_values.Remove(key)) _changeSerial++;
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            if (_values.Count == 0) return;
            _values.Clear();
            _changeSerial++;
        }
    }

    private bool TryGet(string key, Kind kind, out Value value)
    {
        value = default;
        if (key is null) return false;
        lock (_gate)
        {
            return _values.TryGetValue(key, out value) && value.Kind == kind;
        }
    }

    private void Set(string key, Value value)
    {
        if (key is null)
        {
            Log.Warning("Prefs: a value was set with a null key; ignored.");
            return;
        }
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var old) && old.Kind == value.Kind &&
                old.Int == value.Int && old.Float.Equals(value.Float) && old.Text == value.Text)
                return; // unchanged: no write needed
            _values[key] = value;
            _changeSerial++;
        }
    }

    // ---- persistence --------------------------------------------------------------------------------

    /// <summary>
    /// Writes the store if it changed since the last successful write (called by the runtime each frame and on
    /// quit). After a failed write it waits for the next change or an explicit <see cref="Save"/> before trying
    /// again, so a full disk does not flood the log. Returns false only when a write was attempted and failed.
    /// </summary>
    public bool FlushIfDirty() => Write(retryFailed: false);

    /// <summary>Writes pending changes now. Returns false if the write failed (already logged).</summary>
    public bool Save() => Write(retryFailed: true);

    private bool Write(bool retryFailed)
    {
        lock (_writeGate)
        {
            long serial;
            byte[] bytes;
            lock (_gate)
            {
                serial = _changeSerial;
                if (serial == _savedSerial) return true;
                if (FilePath is null)
                {
                    _savedSerial = serial;
                    return true;
                }
                if (!retryFailed && serial == _failedSerial) return true;
                bytes = Serialize();
            }

            bool ok = WriteAtomically(FilePath, bytes);
            lock (_gate)
            {
                if (ok) _savedSerial = serial;
                else _failedSerial = serial;
            }
            return ok;
        }
    }

    private byte[] Serialize()
    {
        var model = new FileModel
        {
            Version = FormatVersion,
            Ints = new SortedDictionary<string, int>(StringComparer.Ordinal),
            Floats = new SortedDictionary<string, float>(StringComparer.Ordinal),
            Strings = new SortedDictionary<string, string?>(StringComparer.Ordinal),
        };
        foreach (var (key, v) in _values)
        {
            switch (v.Kind)
            {
                case Kind.Int: model.Ints[key] = v.Int; break;
                case Kind.Float: model.Floats[key] = v.Float; break;
                default: model.Strings[key] = v.Text ?? ""; break;
            }
        }
        return JsonSerializer.SerializeToUtf8Bytes(model, JsonOptions);
    }

    private static bool WriteAtomically(string path, byte[] bytes)
    {
        string temp = TempPathFor(path);
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes, 0, bytes.Length);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception ex)
        {
            Log.Error($"Prefs: could not write '{path}': {ex.GetType().Name}: {ex.Message}. Changes are kept in memory.");
            TryDelete(temp);
            return false;
        }
    }

    private static void DiscardLeftoverTemp(string path)
    {
        string temp = TempPathFor(path);
        if (!File.Exists(temp)) return;
        Log.Warning($"Prefs: discarding '{temp}' left by an interrupted write; keeping the last complete file.");
        TryDelete(temp);
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception ex) { Log.Warning($"Prefs: could not delete '{path}': {ex.Message}"); }
    }

    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    private void LoadFromDisk()
    {
        string path = FilePath!;
        if (!File.Exists(path)) return;

        string? problem;
        FileModel? model = null;
        try
        {
            ReadOnlySpan<byte> json = File.ReadAllBytes(path);
            // Editors and some tools save UTF-8 with a byte-order mark; the reader wants the JSON itself.
            if (json.StartsWith(Utf8Bom)) json = json[Utf8Bom.Length..];
            model = JsonSerializer.Deserialize<FileModel>(json, JsonOptions);
            problem = Validate(model);
        }
        catch (JsonException ex)
        {
            problem = $"not valid prefs JSON ({ex.Message})";
        }
        catch (Exception ex)
        {
            problem = $"unreadable ({ex.GetType().Name}: {ex.Message})";
        }

        if (problem is null)
        {
            Fill(model!);
            return;
        }

        Log.Warning(MoveAside(path, out var aside, out var moveError)
            ? $"Prefs: '{path}' is {problem}; moved it to '{aside}' and starting with defaults."
            : $"Prefs: '{path}' is {problem} and could not be moved aside ({moveError}); starting with defaults (the next save replaces it).");
    }

    private static string? Validate(FileModel? model)
    {
        if (model is null) return "empty (JSON null)";
        if (model.Version != FormatVersion) return $"an unsupported version ({model.Version})";
        if (model.Strings is not null)
            foreach (var (key, text) in model.Strings)
                if (text is null) return $"damaged (string '{key}' is null)";
        return null;
    }

    private void Fill(FileModel model)
    {
        lock (_gate)
        {
            if (model.Ints is not null)
                foreach (var (k, v) in model.Ints) AddLoaded(k, new Value(Kind.Int, v, 0f, null));
            if (model.Floats is not null)
                foreach (var (k, v) in model.Floats) AddLoaded(k, new Value(Kind.Float, 0, v, null));
            if (model.Strings is not null)
                foreach (var (k, v) in model.Strings) AddLoaded(k, new Value(Kind.String, 0, 0f, v));
        }
    }

    private void AddLoaded(string key, Value value)
    {
        if (!_values.TryAdd(key, value))
            Log.Warning($"Prefs: key '{key}' appears with more than one type in '{FilePath}'; keeping the {_values[key].Kind.ToString().ToLowerInvariant()} value.");
    }

    private static bool MoveAside(string path, out string target, out string? error)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        target = $"{path}.corrupt-{stamp}";
        for (int i = 1; File.Exists(target) && i < 100; i++) target = $"{path}.corrupt-{stamp}-{i}";
        try
        {
            File.Move(path, target);
            error = null;
            return true;
        }
        catch (Exception ex)
        {
            error = ex.Message;
            return false;
        }
    }
}
