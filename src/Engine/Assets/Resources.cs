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
    private static readonly Dictionary<(Type, string, ResourceSource?), object?> Cache = new();
    private static readonly HashSet<(Type, string)> ReportedMissing = new();
    // The source each asset read from one came from, for as long as the asset lives (the cache may drop it sooner).
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<object, ResourceSource> Origins = new();

    /// <summary>Raised by <see cref="UnloadUnusedAssets"/> so backends can release what nothing draws.</summary>
    public static event Action? UnloadingUnused;

    /// <summary>Raised by <see cref="ReleaseSource"/> so backends drop their copies (textures, sounds) of what the source
    /// gave (<see cref="SourceOf"/>) at once.</summary>
    public static event Action<ResourceSource>? SourceReleased;

    /// <summary>Asked at each load for the source to look in before the built-in content (null: none).</summary>
    public static Func<ResourceSource?>? CurrentSource { get; set; }

    public static void RegisterLoader<T>(Func<string, T?> loader, Func<string, IEnumerable<string>>? lister = null) where T : class
    {
        Loaders[typeof(T)] = p => loader(p);
        if (lister is not null) Listers[typeof(T)] = lister;
    }

    /// <summary>How assets of type <typeparamref name="T"/> are read from a <see cref="ResourceSource"/>; a type with
    /// no such loader always comes from the built-in content.</summary>
    public static void RegisterSourceLoader<T>(Func<ResourceSource, string, T?> loader) where T : class =>
        SourceLoaders[typeof(T)] = (s, p) => loader(s, p);

    /// <summary>Whether assets of this type can be loaded at all (a loader is registered).</summary>
    public static bool HasLoader<T>() where T : class => Loaders.ContainsKey(typeof(T));

    public static T? Load<T>(string path) where T : class
    {
        path = Normalize(path);
        if (SourceLoaders.TryGetValue(typeof(T), out var fromSource) && CurrentSource?.Invoke() is { } source)
        {
            var sourced = (typeof(T), path, source);
            if (!Cache.TryGetValue(sourced, out var found))
            {
                try { found = fromSource(source, path); }
                catch (Exception ex) { Log.Exception(ex, $"Loading {typeof(T).Name} {path} from {source.Name}"); }
                if (found is Asset a && a.path.Length == 0) a.path = path;
                if (found is not null) Origins.AddOrUpdate(found, source);
                Cache[sourced] = found;
            }
            if (found is T hit) return hit;
        }

        var key = (typeof(T), path, (ResourceSource?)null);
        if (Cache.TryGetValue(key, out var cached)) return cached as T;
        if (!Loaders.TryGetValue(typeof(T), out var loader))
        {
            if (ReportedMissing.Add((typeof(T), path))) Log.Warning($"No loader for {typeof(T).Name} resources ({path})");
            return null;
        }
        object? loaded = null;
        try { loaded = loader(path); }
        catch (Exception ex) { Log.Exception(ex, $"Loading {typeof(T).Name} {path}"); }
        if (loaded is Asset asset && asset.path.Length == 0) asset.path = path;
        if (loaded is null && ReportedMissing.Add((typeof(T), path))) Log.Warning($"Resource not found: {typeof(T).Name} \"{path}\"");
        Cache[key] = loaded;
        return loaded as T;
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
        foreach (var key in Cache.Keys.Where(k => ReferenceEquals(k.Item3, source)).ToList()) Cache.Remove(key);
        SourceReleased?.Invoke(source);
    }

    /// <summary>How many loads the cache holds (for checks and memory figures).</summary>
    public static int CachedCount => Cache.Count;

    /// <summary>Every asset of a type under a folder.</summary>
    public static T[] LoadAll<T>(string folder) where T : class
    {
        folder = Normalize(folder);
        if (!Listers.TryGetValue(typeof(T), out var lister)) return Array.Empty<T>();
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
        Cache.Clear();
        ReportedMissing.Clear();
        UnloadingUnused?.Invoke();
    }

    /// <summary>Forgets loaders, the current source and the cache (tests, runtime reset).</summary>
    public static void ResetAll()
    {
        Loaders.Clear();
        SourceLoaders.Clear();
        Listers.Clear();
        Cache.Clear();
        ReportedMissing.Clear();
        Origins.Clear();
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
