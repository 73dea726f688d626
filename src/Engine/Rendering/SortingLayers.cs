namespace Engine;

/// <summary>
/// The ordered sorting layers: renderers on a later layer draw over those on an earlier one, whatever their order
/// within the layer. There is always a "Default" layer; names nobody defined fall back to it.
/// </summary>
public static class SortingLayers
{
    public const string DefaultName = "Default";

    private static string[] _names = { DefaultName };
    private static readonly Dictionary<string, int> Index = new(StringComparer.Ordinal) { [DefaultName] = 0 };
    private static readonly HashSet<string> Warned = new(StringComparer.Ordinal);
    private static int _defaultIndex;

    /// <summary>Bumped by every <see cref="Define"/> so renderers know to look their layer up again.</summary>
    internal static int Version { get; private set; }

    public static IReadOnlyList<string> Names => _names;

    /// <summary>Replaces the list, back to front. "Default" is put first if it isn't named.</summary>
    public static void Define(params string[] names)
    {
        var list = new List<string>();
        foreach (var n in names ?? Array.Empty<string>())
        {
            if (string.IsNullOrEmpty(n)) { Log.Warning("SortingLayers.Define: skipping an empty layer name."); continue; }
            if (list.Contains(n)) { Log.Warning($"SortingLayers.Define: layer '{n}' is listed twice; keeping the first."); continue; }
            list.Add(n);
        }
        if (!list.Contains(DefaultName)) list.Insert(0, DefaultName);
        _names = list.ToArray();
        Index.Clear();
        for (var i = 0; i < _names.Length; i++) Index[_names[i]] = i;
        _defaultIndex = Index[DefaultName];
        Warned.Clear();
        Version++;
    }

    /// <summary>Position of a layer in the list; an unknown name gives the Default layer (warned once per name).</summary>
    public static int IndexOf(string? name)
    {
        if (string.IsNullOrEmpty(name)) return _defaultIndex;
        if (Index.TryGetValue(name, out var i)) return i;
        if (Warned.Add(name)) Log.Warning($"Unknown sorting layer '{name}'; drawing it on '{DefaultName}'.");
        return _defaultIndex;
    }
}

/// <summary>
/// A sorting layer's index by name, looked up again only when the name or the layer list has changed since the last
/// lookup. It remembers its answer, so keep it in a field that is not read-only.
/// </summary>
internal struct SortingLayerIndex
{
    private bool _known;
    private string? _name;
    private int _version;
    private int _index;

    public int Of(string name)
    {
        if (!_known || !ReferenceEquals(_name, name) || _version != SortingLayers.Version)
        {
            _known = true;
            _name = name;
            _version = SortingLayers.Version;
            _index = SortingLayers.IndexOf(name);
        }
        return _index;
    }
}
