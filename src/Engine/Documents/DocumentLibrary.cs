namespace Engine;

/// <summary>
/// Documents stored as files under the content folder: "&lt;ContentRoot&gt;/&lt;name&gt;.json", named by their path
/// without the extension ("Scenes/Home", "Templates/Bubble"), or found through <see cref="ContentFolders"/> in a
/// folder mapped to theirs. Reading is safe from any thread.
/// </summary>
public static class DocumentLibrary
{
    private static volatile string _contentRoot = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>The folder document names are relative to.</summary>
    public static string ContentRoot
    {
        get => _contentRoot;
        set => _contentRoot = string.IsNullOrEmpty(value) ? Path.Combine(AppContext.BaseDirectory, "content") : value;
    }

    /// <summary>Lets <see cref="Resources.Load{T}"/> and <see cref="Resources.LoadAll{T}"/> find templates by path.
    /// Call at start-up (and again after <see cref="Resources.ResetAll"/>).</summary>
    public static void RegisterLoaders() => Resources.RegisterLoader<Template>(LoadTemplate, List);

    /// <summary>The file a document name maps to (the first that exists of its place and the mapped folders', else
    /// its own place), or null when the name reaches outside the root.</summary>
    public static string? FileFor(string name) => FileFor(ContentRoot, name);

    internal static string? FileFor(string root, string name)
    {
        var rootFull = Path.GetFullPath(root);
        var prefix = rootFull.EndsWith(Path.DirectorySeparatorChar) ? rootFull : rootFull + Path.DirectorySeparatorChar;
        string? first = null;
        foreach (var candidate in ContentFolders.Candidates(name.Replace('\\', '/').TrimStart('/') + ".json"))
        {
            var full = Path.GetFullPath(Path.Combine(rootFull, candidate));
            if (!full.StartsWith(prefix, StringComparison.Ordinal)) return null;
            first ??= full;
            if (File.Exists(full)) return full;
        }
        return first;
    }

    /// <summary>The document's text, or null (logged as an error) when it can't be read.</summary>
    public static string? ReadText(string name)
    {
        var file = FileFor(name);
        if (file is null)
        {
            Log.Error($"{name}: document name points outside the content folder");
            return null;
        }
        try
        {
            return File.ReadAllText(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"{name}: can't read {file}: {ex.Message}");
            return null;
        }
    }

    /// <summary>Reads and checks a document file; null with every problem logged when it can't be used.</summary>
    public static Document? LoadDocument(string name)
    {
        var text = ReadText(name);
        return text is null ? null : Document.Load(name, text);
    }

    /// <summary>The <see cref="Resources"/> loader: a missing file is "not found" (Resources reports it).</summary>
    public static Template? LoadTemplate(string name)
    {
        var file = FileFor(name);
        if (file is null || !File.Exists(file)) return null;
        var text = ReadText(name);
        return text is null ? null : Template.FromText(name, text);
    }

    /// <summary>Names of every document under a folder of the content root, the mapped folders' included.</summary>
    public static IEnumerable<string> List(string folder)
    {
        var root = Path.GetFullPath(ContentRoot);
        var names = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var (at, named) in ContentFolders.Listed(folder))
        {
            var dir = Path.Combine(root, at);
            if (!Directory.Exists(dir)) continue;
            foreach (var file in Directory.EnumerateFiles(dir, "*.json", SearchOption.AllDirectories))
            {
                var inFolder = NameOf(dir, file);
                names.Add(named.Length == 0 ? inFolder : named + "/" + inFolder);
            }
        }
        return names.ToArray();
    }

    internal static string NameOf(string root, string file)
    {
        var rel = Path.GetRelativePath(root, file).Replace('\\', '/');
        return rel.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? rel[..^5] : rel;
    }
}
