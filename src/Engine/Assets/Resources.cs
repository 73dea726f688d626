namespace Engine;

/// <summary>
/// Built-in content by path ("Stages/L01_S1_Wash", "MainSceneCars/Level1"). Each asset type has a loader,
/// registered at start-up by whoever knows the format; loaded assets are cached until unloaded.
/// </summary>
public static class Resources
{
    private static readonly Dictionary<Type, Func<string, object?>> Loaders = new();
    private static readonly Dictionary<Type, Func<string, IEnumerable<string>>> Listers = new();
    private static readonly Dictionary<(Type, string), object?> Cache = new();
    private static readonly HashSet<(Type, string)> ReportedMissing = new();

    /// <summary>Raised by <see cref="UnloadUnusedAssets"/> so backends can release what nothing draws.</summary>
    public static event Action? UnloadingUnused;

    public static void RegisterLoader<T>(Func<string, T?> loader, Func<string, IEnumerable<string>>? lister = null) where T : class
    {
        Loaders[typeof(T)] = p => loader(p);
        if (lister is not null) Listers[typeof(T)] = lister;
    }

    /// <summary>Whether assets of this type can be loaded at all (a loader is registered).</summary>
    public static bool HasLoader<T>() where T : class => Loaders.ContainsKey(typeof(T));

    public static T? Load<T>(string path) where T : class
    {
        path = Normalize(path);
        var key = (typeof(T), path);
        if (Cache.TryGetValue(key, out var cached)) return cached as T;
        if (!Loaders.TryGetValue(typeof(T), out var loader))
        {
            if (ReportedMissing.Add(key)) Log.Warning($"No loader for {typeof(T).Name} resources ({path})");
            return null;
        }
        object? loaded = null;
        try { loaded = loader(path); }
        catch (Exception ex) { Log.Exception(ex, $"Loading {typeof(T).Name} {path}"); }
        if (loaded is Asset a && a.path.Length == 0) a.path = path;
        if (loaded is null && ReportedMissing.Add(key)) Log.Warning($"Resource not found: {typeof(T).Name} \"{path}\"");
        Cache[key] = loaded;
        return loaded as T;
    }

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

    /// <summary>Forgets loaders and cache (tests, runtime reset).</summary>
    public static void ResetAll()
    {
        Loaders.Clear();
        Listers.Clear();
        Cache.Clear();
        ReportedMissing.Clear();
    }

    private static string Normalize(string path) => path.Replace('\\', '/').Trim('/');
}
