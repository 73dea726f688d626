namespace Engine;

/// <summary>Scenes as documents: build index i is the i-th document name given (read from <see cref="DocumentLibrary"/>).</summary>
public sealed class DocumentSceneSource : ISceneSource
{
    private readonly string[] _documents;

    public DocumentSceneSource(IEnumerable<string> documents)
    {
        _documents = documents.ToArray();
    }

    public int SceneCount => _documents.Length;

    /// <summary>The scene's name is the last segment of its document name ("Scenes/Home" → "Home").</summary>
    public string NameOf(int buildIndex) =>
        buildIndex >= 0 && buildIndex < _documents.Length ? Document.ShortNameOf(_documents[buildIndex]) : "";

    /// <summary>Reads and checks the scene's document (any thread); null when it has errors (they are logged).</summary>
    public object? Prepare(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= _documents.Length) return null;
        return DocumentLibrary.LoadDocument(_documents[buildIndex]);
    }

    public void Build(object prepared, Scene scene)
    {
        if (prepared is Document doc) doc.Build();
        else Log.Error($"Scene {scene.name}: nothing to build from ({prepared?.GetType().Name ?? "null"})");
    }

    /// <summary>The scene's document built a few objects a frame.</summary>
    public DocumentBuild? BeginBuild(object prepared, Scene scene) => prepared is Document doc ? doc.BeginBuild() : null;
}
