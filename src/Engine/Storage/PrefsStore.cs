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

    private const string VersionName = "version", IntsName = "ints", FloatsName = "floats", StringsName = "strings";

    private sealed class FileModel
    {
        [JsonPropertyName(VersionName)] public int Version { get; set; }
        [JsonPropertyName(IntsName)] public SortedDictionary<string, int>? Ints { get; set; }
        [JsonPropertyName(FloatsName)] public SortedDictionary<string, float>? Floats { get; set; }
        [JsonPropertyName(StringsName)] public SortedDictionary<string, string?>? Strings { get; set; }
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
    /// Opens the store at <paramref name="filePath"/>. A missing file gives an empty store. A value that does not fit
    /// its type is dropped with a warning naming it, and every other value is kept. A file that is no prefs file at
    /// all (corrupt, unreadable, another version, larger than <see cref="MaxFileBytes"/>) is moved aside to
    /// "&lt;name&gt;.corrupt-&lt;UTC time&gt;" with a warning and the store starts empty; something other than a regular
    /// file there is not opened (a warning, and the store starts empty). A temp file left by an interrupted write is
    /// discarded; the last complete file wins.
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

            bool ok = bytes.Length <= MaxFileBytes ? WriteAtomically(FilePath, bytes) : RefuseOversizedWrite(FilePath, bytes.Length);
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
            using (var fs = StoredFile.CreateNew(temp))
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

    // A file the next start would refuse is not written: the last file that can be read back stays.
    private static bool RefuseOversizedWrite(string path, int length)
    {
        Log.Error($"Prefs: not writing '{path}': the values come to {length} bytes, more than the {MaxFileBytes} read back. Changes are kept in memory.");
        return false;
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

    /// <summary>
    /// The largest preferences file read or written. The game keeps a few dozen keys (and one more for each version
    /// played), a few kilobytes: a file a thousand times that is no file the game wrote, and reading it would take many
    /// times its size in memory. A larger file is moved aside (kept, never silently lost) and the store starts empty;
    /// values that would make a larger file are not written, so the last file that reads back stays.
    /// </summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    /// <summary>Longest part of a refused value quoted in its log line.</summary>
    private const int QuotedValueChars = 40;

    private void LoadFromDisk()
    {
        string path = FilePath!;
        string? problem;
        try
        {
            var bytes = StoredFile.ReadAllBytes(path, MaxFileBytes);
            if (bytes is null) return;
            // Editors and some tools save UTF-8 with a byte-order mark; the reader wants the JSON itself.
            var start = bytes.AsSpan().StartsWith(Utf8Bom) ? Utf8Bom.Length : 0;
            using var document = JsonDocument.Parse(bytes.AsMemory(start));
            problem = Load(document.RootElement);
        }
        catch (NotARegularFileException ex)
        {
            // Not a file the game wrote: nothing to keep, so it is left where it is.
            Log.Warning($"Prefs: '{path}' is {ex.Kind}, not a regular file; it is not read and the store starts with defaults.");
            return;
        }
        catch (FileTooLargeException ex)
        {
            problem = $"{ex.Length} bytes, more than the {MaxFileBytes} a preferences file may have";
        }
        catch (JsonException ex)
        {
            problem = $"not valid prefs JSON ({ex.Message})";
        }
        catch (Exception ex)
        {
            problem = $"unreadable ({ex.GetType().Name}: {ex.Message})";
        }

        if (problem is null) return;
        Log.Warning(MoveAside(path, out var aside, out var moveError)
            ? $"Prefs: '{path}' is {problem}; moved it to '{aside}' and starting with defaults."
            : $"Prefs: '{path}' is {problem} and could not be moved aside ({moveError}); starting with defaults (the next save replaces it).");
    }

    /// <summary>
    /// Takes every value of a file whose shape is right; a value that does not fit its section (a word among the
    /// integers, a number out of range, a null string) is dropped with a line naming it, and the others are kept.
    /// A file that is not a prefs file at all (no object, another version) is the problem returned.
    /// </summary>
    private string? Load(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) return $"not a prefs file (JSON {root.ValueKind.ToString().ToLowerInvariant()})";
        var version = root.TryGetProperty(VersionName, out var v) ? v : default;
        if (!(version.ValueKind == JsonValueKind.Number && version.TryGetInt32(out var n) && n == FormatVersion))
            return $"an unsupported version ({(version.ValueKind == JsonValueKind.Undefined ? "none" : version.GetRawText())})";

        lock (_gate)
        {
            LoadSection(root, IntsName, Kind.Int);
            LoadSection(root, FloatsName, Kind.Float);
            LoadSection(root, StringsName, Kind.String);
        }
        return null;
    }

    private void LoadSection(JsonElement root, string section, Kind kind)
    {
        if (!root.TryGetProperty(section, out var values) || values.ValueKind == JsonValueKind.Null) return;
        if (values.ValueKind != JsonValueKind.Object)
        {
            Refuse($"$.{section}", values, "not an object of values; none of them is read");
            return;
        }
        var loaded = new Dictionary<string, Value>(StringComparer.Ordinal);
        foreach (var entry in values.EnumerateObject())
        {
            if (TryRead(entry.Value, kind, out var value)) loaded[entry.Name] = value; // the last of a repeated key wins
            else Refuse($"$.{section}.{entry.Name}", entry.Value, Expected(kind) + "; it is dropped and the game uses its default");
        }
        foreach (var (key, value) in loaded) AddLoaded(key, value);
    }

    private static bool TryRead(JsonElement element, Kind kind, out Value value)
    {
        value = default;
        switch (kind)
        {
            case Kind.Int:
                if (element.ValueKind != JsonValueKind.Number || !element.TryGetInt32(out var i)) return false;
                value = new Value(Kind.Int, i, 0f, null);
                return true;
            case Kind.Float:
                float? f = element.ValueKind switch
                {
                    JsonValueKind.Number => element.TryGetSingle(out var number) ? number : null,
                    JsonValueKind.String => NamedFloat(element.GetString()),
                    _ => null,
                };
                if (f is null) return false;
                value = new Value(Kind.Float, 0, f.Value, null);
                return true;
            default:
                if (element.ValueKind != JsonValueKind.String) return false;
                value = new Value(Kind.String, 0, 0f, element.GetString());
                return true;
        }
    }

    // NaN and the infinities are written as these names.
    private static float? NamedFloat(string? name) => name switch
    {
        "NaN" => float.NaN,
        "Infinity" => float.PositiveInfinity,
        "-Infinity" => float.NegativeInfinity,
        _ => null,
    };

    private static string Expected(Kind kind) => kind switch
    {
        Kind.Int => "not a whole number from -2147483648 to 2147483647",
        Kind.Float => "not a number",
        _ => "not a string",
    };

    private void Refuse(string jsonPath, JsonElement value, string why)
    {
        var raw = value.GetRawText();
        if (raw.Length > QuotedValueChars) raw = raw[..QuotedValueChars] + "…";
        Log.Warning($"Prefs: '{FilePath}' {jsonPath} = {raw} is {why}.");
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
