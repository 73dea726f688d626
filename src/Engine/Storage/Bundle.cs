using System.IO.Compression;
using System.Text;

namespace Engine;

/// <summary>
/// An asset bundle: a zip whose "manifest.json" lists every entry with its SHA-256 and size. Loading reads and
/// verifies every entry up front and keeps the bytes in memory, so a damaged or tampered bundle is refused
/// before the game sees any of it. Entry names are case-insensitive (stored lower case, forward slashes).
/// Only one bundle of a given name can be loaded at a time.
/// </summary>
public sealed class Bundle
{
    private static readonly object RegistryGate = new();
    private static readonly Dictionary<string, Bundle> Loaded = new(StringComparer.OrdinalIgnoreCase);

    private readonly object _gate = new();
    private readonly string _sourcePath;
    private Dictionary<string, byte[]>? _entries;
    private readonly Dictionary<(string Entry, Type Type), object> _decoded = new();

    private Bundle(string name, string sourcePath, Dictionary<string, byte[]> entries)
    {
        this.name = name;
        _sourcePath = sourcePath;
        _entries = entries;
    }

    /// <summary>
    /// Turns an entry into a typed asset: (bundle, normalised entry name, requested type) → object or null.
    /// Installed by whoever owns asset decoding (textures, audio, data).
    /// </summary>
    public static Func<Bundle, string, Type, object?>? AssetDecoder { get; set; }

    /// <summary>
    /// Raised by <c>Unload(true)</c> with the objects decoded from the bundle, so their owner can release them.
    /// </summary>
    public static event Action<Bundle, IReadOnlyList<object>>? Unloaded;

    /// <summary>Name from the bundle's manifest.</summary>
    public string name { get; }

    /// <summary>False once the bundle has been unloaded.</summary>
    public bool isLoaded
    {
        get { lock (_gate) return _entries is not null; }
    }

    // ---- loading ------------------------------------------------------------------------------------

    /// <summary>
    /// Loads and verifies a bundle. Returns null (with a logged error naming the file) on any problem. Given
    /// <paramref name="expectedName"/>, a file whose manifest names another bundle is refused too, so one vehicle's
    /// file can't stand in for another's. Given <paramref name="trust"/>, the manifest must carry a signature by one
    /// of its keys (an unsigned or otherwise signed bundle is refused).
    /// </summary>
    public static Bundle? LoadFromFile(string path, string? expectedName = null, BundleTrust? trust = null) =>
        LoadAndRegister(path, expectedName, trust, null, out _);

    /// <summary>Loads on a worker thread; poll the request each frame.</summary>
    public static BundleRequest LoadFromFileAsync(string path, string? expectedName = null, BundleTrust? trust = null) =>
        new(path, expectedName, trust);

    public static IReadOnlyList<Bundle> GetAllLoadedBundles()
    {
        lock (RegistryGate) return Loaded.Values.ToArray();
    }

    /// <summary>The loaded bundle with this name (case-insensitive), or null.</summary>
    public static Bundle? GetLoadedBundle(string bundleName)
    {
        if (bundleName is null) return null;
        lock (RegistryGate) return Loaded.GetValueOrDefault(bundleName);
    }

    /// <param name="untrusted">Set when the bundle was refused for its signature alone (unsigned, or not by a trusted key).</param>
    internal static Bundle? LoadAndRegister(string path, string? expectedName, BundleTrust? trust, Action<float>? progress, out bool untrusted)
    {
        var bundle = LoadVerified(path, expectedName, trust, progress, out var problem, out untrusted);
        if (bundle is null)
        {
            Log.Error($"Bundle '{path}' refused: {problem}");
            return null;
        }
        lock (RegistryGate)
        {
            if (Loaded.ContainsKey(bundle.name))
            {
                Log.Error($"Bundle '{path}' refused: a bundle named '{bundle.name}' is already loaded; unload it first.");
                return null;
            }
            Loaded[bundle.name] = bundle;
        }
        return bundle;
    }

    private static Bundle? LoadVerified(string path, string? expectedName, BundleTrust? trust, Action<float>? progress, out string problem, out bool untrusted)
    {
        untrusted = false;
        if (string.IsNullOrWhiteSpace(path))
        {
            problem = "no path given";
            return null;
        }
        try
        {
            using var file = StoredFile.OpenRead(path);
            if (file is null) { problem = "there is no such file"; return null; }
            using var zip = new ZipArchive(file, ZipArchiveMode.Read);

            var files = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
            ZipArchiveEntry? manifestEntry = null;
            ZipArchiveEntry? signatureEntry = null;
            foreach (var entry in zip.Entries)
            {
                var raw = entry.FullName;
                bool isFolder = raw.EndsWith('/') && entry.Length == 0;
                if (!BundleFormat.TryNormalizeStored(isFolder ? raw[..^1] : raw, out var key, out var nameProblem))
                {
                    problem = $"unsafe entry name '{raw}' ({nameProblem})";
                    return null;
                }
                if (isFolder) continue; // folder markers some zip tools add carry no data
                if (key == BundleFormat.ManifestName)
                {
                    if (manifestEntry is not null) { problem = "more than one manifest"; return null; }
                    manifestEntry = entry;
                    continue;
                }
                if (key == BundleFormat.SignatureName)
                {
                    if (signatureEntry is not null) { problem = "more than one signature"; return null; }
                    signatureEntry = entry;
                    continue;
                }
                if (!files.TryAdd(key, entry))
                {
                    problem = $"entry '{key}' appears more than once";
                    return null;
                }
            }

            if (manifestEntry is null) { problem = $"no {BundleFormat.ManifestName}"; return null; }
            if (manifestEntry.Length > BundleFormat.MaxManifestBytes) { problem = "manifest is too large"; return null; }
            var manifestBytes = ReadExactly(manifestEntry, manifestEntry.Length);
            if (manifestBytes is null) { problem = "manifest is damaged"; return null; }
            if (trust is not null)
            {
                // The signature is checked before anything the manifest says is believed.
                untrusted = true;
                if (signatureEntry is null) { problem = $"it is not signed (no {BundleFormat.SignatureName}); only bundles signed by a trusted key are used"; return null; }
                var signature = signatureEntry.Length <= BundleFormat.MaxManifestBytes ? ReadExactly(signatureEntry, signatureEntry.Length) : null;
                if (signature is null || !trust.Verifies(manifestBytes, signature))
                {
                    problem = trust.KeyCount == 0
                        ? "no bundle signing key is trusted, so no signed bundle can be used"
                        : "its signature is not by a trusted key (or its manifest was changed after signing)";
                    return null;
                }
                untrusted = false;
            }
            if (!BundleFormat.TryParseManifest(manifestBytes, out var bundleName, out var listed, out problem))
                return null;
            if (expectedName is not null && !string.Equals(bundleName, expectedName, StringComparison.OrdinalIgnoreCase))
            {
                problem = $"its manifest names bundle '{bundleName}', expected '{expectedName}'";
                return null;
            }

            foreach (var key in files.Keys)
                if (!listed.ContainsKey(key)) { problem = $"entry '{key}' is not listed in the manifest"; return null; }
            foreach (var key in listed.Keys)
                if (!files.ContainsKey(key)) { problem = $"manifest lists '{key}' but the bundle does not contain it"; return null; }

            var data = new Dictionary<string, byte[]>(files.Count, StringComparer.Ordinal);
            int done = 0;
            foreach (var (key, entry) in files.OrderBy(f => f.Key, StringComparer.Ordinal))
            {
                var expected = listed[key];
                if (entry.Length != expected.Size)
                {
                    problem = $"entry '{key}' is {entry.Length} bytes, manifest says {expected.Size} (tampered?)";
                    return null;
                }
                var bytes = ReadExactly(entry, expected.Size);
                if (bytes is null)
                {
                    problem = $"entry '{key}' does not have the size the manifest gives (tampered?)";
                    return null;
                }
                if (BundleFormat.Sha256Hex(bytes) != expected.Sha256)
                {
                    problem = $"entry '{key}' does not match its manifest hash (tampered?)";
                    return null;
                }
                data[key] = bytes;
                progress?.Invoke(++done / (float)(files.Count + 1));
            }

            problem = "";
            return new Bundle(bundleName, path, data);
        }
        catch (InvalidDataException ex)
        {
            problem = $"not a readable zip or damaged data ({ex.Message})";
        }
        catch (Exception ex)
        {
            problem = $"cannot read the file ({ex.GetType().Name}: {ex.Message})";
        }
        return null;
    }

    /// <summary>Reads exactly <paramref name="size"/> bytes; null if the entry holds fewer or more.</summary>
    private static byte[]? ReadExactly(ZipArchiveEntry entry, long size)
    {
        var buffer = new byte[size];
        using var stream = entry.Open();
        int total = 0;
        while (total < buffer.Length)
        {
            int n = stream.Read(buffer, total, buffer.Length - total);
            if (n == 0) return null;
            total += n;
        }
        return stream.ReadByte() == -1 ? buffer : null;
    }

    // ---- reading ------------------------------------------------------------------------------------

    public bool Contains(string entry)
    {
        lock (_gate) return _entries is not null && _entries.ContainsKey(BundleFormat.NormalizeLookup(entry));
    }

    /// <summary>Entry names (lower case, ordinal order); empty once unloaded.</summary>
    public string[] GetEntryNames()
    {
        lock (_gate)
        {
            if (_entries is null) return [];
            var names = _entries.Keys.ToArray();
            Array.Sort(names, StringComparer.Ordinal);
            return names;
        }
    }

    /// <summary>A copy of the entry's bytes, or null (with a warning) if missing or the bundle is unloaded.</summary>
    public byte[]? ReadBytes(string entry)
    {
        var key = BundleFormat.NormalizeLookup(entry);
        lock (_gate)
        {
            if (_entries is null)
            {
                Log.Warning($"Bundle '{name}': read of '{key}' after the bundle was unloaded.");
                return null;
            }
            if (!_entries.TryGetValue(key, out var bytes))
            {
                Log.Warning($"Bundle '{name}' has no entry '{key}'.");
                return null;
            }
            return (byte[])bytes.Clone();
        }
    }

    /// <summary>The entry as UTF-8 text (a byte-order mark is skipped), or null like <see cref="ReadBytes"/>.</summary>
    public string? ReadText(string entry)
    {
        var bytes = ReadBytes(entry);
        if (bytes is null) return null;
        int skip = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        return Encoding.UTF8.GetString(bytes, skip, bytes.Length - skip);
    }

    /// <summary>
    /// Decodes an entry through <see cref="AssetDecoder"/>; the result is cached per entry and type.
    /// Returns null with a warning when the bundle is unloaded, the entry is missing, there is no decoder, or the
    /// decoder fails or gives something other than <typeparamref name="T"/>.
    /// </summary>
    public T? LoadAsset<T>(string entry) where T : class
    {
        var key = BundleFormat.NormalizeLookup(entry);
        var cacheKey = (key, typeof(T));
        lock (_gate)
        {
            if (_entries is null)
            {
                Log.Warning($"Bundle '{name}': LoadAsset('{key}') after the bundle was unloaded.");
                return null;
            }
            if (_decoded.TryGetValue(cacheKey, out var cached)) return (T)cached;
            if (!_entries.ContainsKey(key))
            {
                Log.Warning($"Bundle '{name}' has no entry '{key}' to load as {typeof(T).Name}.");
                return null;
            }
        }

        var decoder = AssetDecoder;
        if (decoder is null)
        {
            Log.Warning($"Bundle '{name}': no asset decoder installed; cannot load '{key}' as {typeof(T).Name}.");
            return null;
        }

        object? result;
        try
        {
            result = decoder(this, key, typeof(T));
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"Bundle '{name}': decoding '{key}' as {typeof(T).Name} failed");
            return null;
        }
        if (result is not T asset)
        {
            Log.Warning(result is null
                ? $"Bundle '{name}': '{key}' could not be decoded as {typeof(T).Name}."
                : $"Bundle '{name}': decoder gave {result.GetType().Name} for '{key}', expected {typeof(T).Name}.");
            return null;
        }

        lock (_gate)
        {
            if (_entries is null) return asset; // unloaded while decoding: hand it over but keep nothing
            if (_decoded.TryGetValue(cacheKey, out var raced)) return (T)raced;
            _decoded[cacheKey] = asset;
        }
        return asset;
    }

    // ---- unloading ----------------------------------------------------------------------------------

    /// <summary>
    /// Drops the bundle's data and removes it from the loaded list. With <paramref name="unloadAllLoadedObjects"/>
    /// the decoded-asset cache is handed to <see cref="Unloaded"/> listeners for release; without it, assets
    /// already handed out stay with whoever holds them.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        object[] released;
        lock (_gate)
        {
            if (_entries is null)
            {
                Log.Warning($"Bundle '{name}' is already unloaded.");
                return;
            }
            _entries = null;
            released = _decoded.Values.ToArray();
            _decoded.Clear();
        }
        lock (RegistryGate)
        {
            if (Loaded.TryGetValue(name, out var current) && ReferenceEquals(current, this))
                Loaded.Remove(name);
        }
        if (!unloadAllLoadedObjects) return;

        var handlers = Unloaded;
        if (handlers is null) return;
        foreach (var handler in handlers.GetInvocationList().Cast<Action<Bundle, IReadOnlyList<object>>>())
        {
            try { handler(this, released); }
            catch (Exception ex) { Log.Exception(ex, $"Bundle '{name}': an unload listener failed"); }
        }
    }

    public override string ToString() => $"Bundle '{name}' ({_sourcePath})";
}
