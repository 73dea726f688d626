namespace Engine;

/// <summary>
/// Built-in content by path ("Stages/L01_S1_Wash", "MainSceneCars/Level1"). Each asset type has a loader,
/// registered at start-up by whoever knows the format; loaded assets are cached until unloaded. While a
/// <see cref="ResourceSource"/> is current (<see cref="CurrentSource"/>), the types that can be read from one look
/// there first and fall back to the built-in content.
/// </summary>
public static class Resources
{
    private static readonly Dictionary<Type, Func<string, object?>> Loaders = new();
    private static readonly Dictionary<Type, Func<ResourceSource, string, object?>> SourceLoaders = new();
    private static readonly Dictionary<Type, Func<string, IEnumerable<string>>> Listers = new();
    // Keyed by where an asset came from as well (null: the built-in content), so what a source gave stays its own.
    // Loads may come from worker threads (a stage prepared behind the fade) as well as the frame thread: the gate only
    // guards the tables, and each entry is made once by whoever asks first while the others wait for that one.
    private static readonly Dictionary<CacheKey, Lazy<object?>> Cache = new();
    private static readonly HashSet<(Type, string)> ReportedMissing = new();
    // The source each asset read from one came from, for as long as the asset lives (the cache may drop it sooner).
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<object, ResourceSource> Origins = new();
    private static readonly object Gate = new();
    // The entries a preparation running on this thread made, so that calling it off can take exactly those back.
    [ThreadStatic] private static List<(CacheKey key, object? asset)>? _recording;

    /// <summary>Notes every cache entry the loads on this thread make into <paramref name="made"/> until
    /// <see cref="StopRecording"/> (a preparation's loads, its template's own included).</summary>
    internal static void RecordInto(List<(CacheKey key, object? asset)> made) => _recording = made;

    internal static void StopRecording() => _recording = null;

    /// <summary>Raised by <see cref="UnloadUnusedAssets"/> so backends can release what nothing draws.</summary>
    public static event Action? UnloadingUnused;

    /// <summary>Raised by <see cref="ReleaseSource"/> so backends drop their copies (textures, sounds) of what the source
    /// gave (<see cref="SourceOf"/>) at once.</summary>
    public static event Action<ResourceSource>? SourceReleased;

    /// <summary>Asked at each load for the source to look in before the built-in content (null: none). Called on the
    /// frame thread only: work off it names its source explicitly (<see cref="Load{T}(string, ResourceSource?)"/>).</summary>
    public static Func<ResourceSource?>? CurrentSource { get; set; }

    public static void RegisterLoader<T>(Func<string, T?> loader, Func<string, IEnumerable<string>>? lister = null) where T : class
    {
        lock (Gate)
        {
            Loaders[typeof(T)] = p => loader(p);
            if (lister is not null) Listers[typeof(T)] = lister;
        }
    }

    /// <summary>How assets of type <typeparamref name="T"/> are read from a <see cref="ResourceSource"/>; a type with
    /// no such loader always comes from the built-in content.</summary>
    public static void RegisterSourceLoader<T>(Func<ResourceSource, string, T?> loader) where T : class
    {
        lock (Gate) SourceLoaders[typeof(T)] = (s, p) => loader(s, p);
    }

    /// <summary>Whether assets of this type can be loaded at all (a loader is registered).</summary>
    public static bool HasLoader<T>() where T : class => Loaders.ContainsKey(typeof(T));

    public static T? Load<T>(string path) where T : class
    {
        var source = HasSourceLoader(typeof(T)) ? CurrentSource?.Invoke() : null;
        return Load(typeof(T), path, source, null) as T;
    }

    /// <summary>As <see cref="Load{T}(string)"/>, looking in <paramref name="source"/> (null: the built-in content only)
    /// instead of asking <see cref="CurrentSource"/>: safe from any thread.</summary>
    public static T? Load<T>(string path, ResourceSource? source) where T : class => Load(typeof(T), path, source, null) as T;

    /// <summary>As <see cref="Load{T}(string)"/> for a type known only at run time (documents naming assets).</summary>
    internal static object? Load(Type type, string path, List<(CacheKey key, object? asset)>? made)
    {
        var source = HasSourceLoader(type) ? CurrentSource?.Invoke() : null;
        return Load(type, path, source, made);
    }

    /// <summary>One cache entry: the asset type, its normalised path and the source it came from (null: built in).</summary>
    internal readonly record struct CacheKey(Type Type, string Path, ResourceSource? Source);

    /// <summary>The load behind every overload; the entries this call made (not found in the cache) are added to
    /// <paramref name="made"/> when given, so a preparation that is called off can take back exactly those.</summary>
    internal static object? Load(Type type, string path, ResourceSource? source, List<(CacheKey key, object? asset)>? made)
    {
        path = Normalize(path);
        if (source is not null && SourceLoader(type) is { } fromSource)
        {
            var sourced = new CacheKey(type, path, source);
            var found = Cached(sourced, out var hit) ? hit : Entry(sourced, FromSource(fromSource, source, type, path), made);
            if (found is not null && type.IsInstanceOfType(found)) return found;
        }

        var key = new CacheKey(type, path, null);
        if (Cached(key, out var cached)) return cached;
        Func<string, object?>? loader;
        lock (Gate) Loaders.TryGetValue(type, out loader);
        if (loader is null)
        {
            bool first;
            lock (Gate) first = ReportedMissing.Add((type, path));
            if (first) Log.Warning($"No loader for {type.Name} resources ({path})");
            return null;
        }
        return Entry(key, BuiltIn(loader, type, path), made);
    }

    // A hit costs a lookup under the gate and allocates nothing (assets are looked up while frames run).
    private static bool Cached(CacheKey key, out object? asset)
    {
        Lazy<object?>? entry;
        lock (Gate) Cache.TryGetValue(key, out entry);
        if (entry is null || !entry.IsValueCreated)
        {
            asset = null;
            return false;
        }
        asset = entry.Value;
        return true;
    }

    private static Func<object?> FromSource(Func<ResourceSource, string, object?> fromSource, ResourceSource source, Type type, string path) => () =>
    {
        object? loaded = null;
        try { loaded = fromSource(source, path); }
        catch (Exception ex) { Log.Exception(ex, $"Loading {type.Name} {path} from {source.Name}"); }
        if (loaded is Asset a && a.path.Length == 0) a.path = path;
        if (loaded is not null) Origins.AddOrUpdate(loaded, source);
        return loaded;
    };

    private static Func<object?> BuiltIn(Func<string, object?> loader, Type type, string path) => () =>
    {
        object? loaded = null;
        try { loaded = loader(path); }
        catch (Exception ex) { Log.Exception(ex, $"Loading {type.Name} {path}"); }
        if (loaded is Asset asset && asset.path.Length == 0) asset.path = path;
        bool first;
        lock (Gate) first = loaded is null && ReportedMissing.Add((type, path));
        if (first) Log.Warning($"Resource not found: {type.Name} \"{path}\"");
        return loaded;
    };

    private static bool HasSourceLoader(Type type) => SourceLoader(type) is not null;

    private static Func<ResourceSource, string, object?>? SourceLoader(Type type)
    {
        lock (Gate) return SourceLoaders.GetValueOrDefault(type);
    }

    // The entry for a key, made outside the gate (loading reads files and parses) by the first caller only.
    private static object? Entry(CacheKey key, Func<object?> make, List<(CacheKey, object?)>? made)
    {
        Lazy<object?> entry;
        var added = false;
        lock (Gate)
        {
            if (!Cache.TryGetValue(key, out entry!))
            {
                entry = new Lazy<object?>(make, LazyThreadSafetyMode.ExecutionAndPublication);
                Cache[key] = entry;
                added = true;
            }
        }
        var value = entry.Value;
        if (added) (made ?? _recording)?.Add((key, value));
        return value;
    }

    /// <summary>Whether an asset of this type and path is in the cache (from <paramref name="source"/>, null: built in).</summary>
    public static bool IsCached(Type type, string path, ResourceSource? source = null)
    {
        lock (Gate) return Cache.ContainsKey(new CacheKey(type, Normalize(path), source));
    }

    /// <summary>Puts an asset loaded earlier back under its key when the cache no longer holds one (the cache was
    /// emptied since, and the asset is about to be used): later loads then give that same asset.</summary>
    internal static void Restore(CacheKey key, object? asset)
    {
        lock (Gate)
        {
            if (Cache.ContainsKey(key)) return;
            var entry = new Lazy<object?>(asset);
            Cache[key] = entry;
        }
    }

    /// <summary>Drops an entry, but only while it still holds <paramref name="asset"/> (a load made it and nobody
    /// replaced it since).</summary>
    internal static void Forget(CacheKey key, object? asset)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(key, out var entry) && entry.IsValueCreated && ReferenceEquals(entry.Value, asset))
                Cache.Remove(key);
        }
    }

    /// <summary>The source a loaded asset came from, or null when it is built-in content (or not a loaded asset). Known
    /// for as long as the asset lives, also after the cache has let it go.</summary>
    public static ResourceSource? SourceOf(object asset) =>
        asset is not null && Origins.TryGetValue(asset, out var source) ? source : null;

    /// <summary>
    /// Forgets what <paramref name="source"/> gave (the player moved on from the vehicle whose bundle it reads) and lets
    /// backends free their copies of it at once, rather than when they have gone undrawn for a while.
    /// </summary>
    public static void ReleaseSource(ResourceSource source)
    {
        if (source is null) return;
        lock (Gate)
            foreach (var key in Cache.Keys.Where(k => ReferenceEquals(k.Source, source)).ToList()) Cache.Remove(key);
        SourceReleased?.Invoke(source);
    }

    /// <summary>How many loads the cache holds (for checks and memory figures).</summary>
    public static int CachedCount
    {
        get { lock (Gate) return Cache.Count; }
    }

    /// <summary>Every asset of a type under a folder.</summary>
    public static T[] LoadAll<T>(string folder) where T : class
    {
        folder = Normalize(folder);
        Func<string, IEnumerable<string>>? lister;
        lock (Gate) Listers.TryGetValue(typeof(T), out lister);
        if (lister is null) return Array.Empty<T>();
        var list = new List<T>();
        foreach (var p in lister(folder))
        {
            var a = Load<T>(p);
            if (a is not null) list.Add(a);
        }
        return list.ToArray();
    }

    /// <summary>Drops cached assets so the next load reads them again, and lets backends free their copies.</summary>
    public static void UnloadUnusedAssets()
    {
        lock (Gate)
        {
            Cache.Clear();
            ReportedMissing.Clear();
        }
        UnloadingUnused?.Invoke();
    }

    /// <summary>Forgets loaders, the current source and the cache (tests, runtime reset).</summary>
    public static void ResetAll()
    {
        lock (Gate)
        {
            Loaders.Clear();
            SourceLoaders.Clear();
            Listers.Clear();
            Cache.Clear();
            ReportedMissing.Clear();
            Origins.Clear();
        }
        CurrentSource = null;
    }

    private static string Normalize(string path) => path.Replace('\\', '/').Trim('/');
}

/// <summary>
/// A place other than the content folder that content files come from (a downloaded bundle): files by their path
/// relative to the content folder ("art/cars/van.svg", "sounds/horn.sound.json"). Assets read from it are cached as
/// its own (<see cref="Resources.SourceOf"/>).
/// </summary>
public sealed class ResourceSource
{
    private readonly Func<string, byte[]?> _read;

    /// <param name="name">Names the source in messages ("vehicle_l02").</param>
    /// <param name="read">A content-relative file name → its bytes, or null when the source does not hold it.</param>
    public ResourceSource(string name, Func<string, byte[]?> read)
    {
        Name = name;
        _read = read;
    }

    public string Name { get; }

    /// <summary>The bytes of a content-relative file, or null when this source does not hold it.</summary>
    public byte[]? ReadFile(string relative) => _read(relative.Replace('\\', '/').Trim('/'));

    public override string ToString() => Name;
}
