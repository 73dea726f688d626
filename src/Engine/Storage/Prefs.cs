namespace Engine;

/// <summary>
/// The game's preference store. Calls go to the current <see cref="PrefsStore"/>; until the runtime installs a
/// file-backed one with <see cref="Use"/>, an in-memory store is used and nothing is saved.
/// </summary>
public static class Prefs
{
    private static volatile PrefsStore _store = PrefsStore.InMemory();

    /// <summary>The store the static calls go to.</summary>
    public static PrefsStore Current => _store;

    /// <summary>Routes all calls to <paramref name="store"/> (a null store is refused with a warning).</summary>
    public static void Use(PrefsStore store)
    {
        if (store is null)
        {
            Log.Warning("Prefs.Use(null) ignored; keeping the current store.");
            return;
        }
        _store = store;
    }

    public static int GetInt(string key, int defaultValue = 0) => _store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => _store.SetInt(key, value);
    public static float GetFloat(string key, float defaultValue = 0f) => _store.GetFloat(key, defaultValue);
    public static void SetFloat(string key, float value) => _store.SetFloat(key, value);
    public static string GetString(string key, string defaultValue = "") => _store.GetString(key, defaultValue);
    public static void SetString(string key, string value) => _store.SetString(key, value);
    public static bool HasKey(string key) => _store.HasKey(key);
    public static void DeleteKey(string key) => _store.DeleteKey(key);
    public static void DeleteAll() => _store.DeleteAll();

    /// <summary>Writes pending changes now.</summary>
    public static void Save() => _store.Save();

    /// <summary>Writes pending changes if there are any (the runtime calls this at the end of each frame and on quit).</summary>
    public static void FlushIfDirty() => _store.FlushIfDirty();
}
