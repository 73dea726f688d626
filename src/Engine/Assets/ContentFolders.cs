namespace Engine;

/// <summary>
/// Folders of the content folder that are also found somewhere else in it: a resource named under
/// <c>folder</c> ("Stages/X", "art/cars/van") is looked for at <c>folder/…</c> first, then at each folder mapped to
/// it, in the order they were mapped. Lets content that belongs together (one vehicle's stages, art and sounds) sit
/// in one place while keeping the names documents and code use. Set once at start-up, before anything loads.
/// </summary>
public static class ContentFolders
{
    private static volatile (string folder, string at)[] _maps = [];

    /// <summary>Replaces the mapped folders (content-relative, '/'-separated): each (folder, at) pair says that
    /// what is named under <c>folder</c> may be found under <c>at</c>.</summary>
    public static void Map(IEnumerable<(string folder, string at)> maps) =>
        _maps = maps.Select(m => (Relative(m.folder), Relative(m.at))).Where(m => m.Item1.Length > 0 && m.Item2.Length > 0).ToArray();

    /// <summary>The folders currently mapped.</summary>
    public static IReadOnlyList<(string folder, string at)> Maps => _maps;

    /// <summary>Where a content-relative file name may be, first choice first: itself, then the same name under
    /// each folder mapped to one of its leading folders.</summary>
    public static IEnumerable<string> Candidates(string relative)
    {
        relative = Relative(relative);
        yield return relative;
        foreach (var (folder, at) in _maps)
        {
            if (relative.Length > folder.Length && relative[folder.Length] == '/' && relative.StartsWith(folder, StringComparison.Ordinal))
                yield return at + relative[folder.Length..];
        }
    }

    /// <summary>The folders a listing of <paramref name="folder"/> covers, each with the name its files are listed
    /// under: (the folder, itself), then every folder mapped to it or to a folder inside it. The whole content folder
    /// ("") already holds the mapped folders under their own names.</summary>
    public static IEnumerable<(string at, string named)> Listed(string folder)
    {
        folder = Relative(folder);
        yield return (folder, folder);
        if (folder.Length == 0) yield break;
        foreach (var (mapped, at) in _maps)
        {
            if (mapped == folder || (mapped.Length > folder.Length && mapped[folder.Length] == '/' && mapped.StartsWith(folder, StringComparison.Ordinal)))
                yield return (at, mapped);
        }
    }

    private static string Relative(string path) => (path ?? "").Replace('\\', '/').Trim('/');
}
