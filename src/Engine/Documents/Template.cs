namespace Engine;

/// <summary>
/// A document used as a prefab or stage template: one root object, built afresh by each <see cref="Instantiate"/>.
/// Loaded by resource path through <see cref="Resources"/> (see <see cref="DocumentLibrary.RegisterLoaders"/>),
/// or made from text read elsewhere (a bundle entry) with <see cref="FromText"/>.
/// </summary>
public sealed class Template : Asset
{
    public Document Document { get; }

    private Template(Document document)
    {
        Document = document;
        name = document.ShortName;
        path = document.Name;
    }

    /// <summary>Wraps a checked document; null (with a logged error) unless it has exactly one root object.</summary>
    public static Template? FromDocument(Document document)
    {
        if (document.RootCount != 1)
        {
            Log.Error($"{document.Name}: objects: a template has exactly one root object, this one has {document.RootCount}");
            return null;
        }
        return new Template(document);
    }

    /// <summary>Reads a template from JSON text; null with every problem logged when it can't be used.</summary>
    public static Template? FromText(string name, string json)
    {
        var doc = Document.Load(name, json);
        return doc is null ? null : FromDocument(doc);
    }

    /// <summary>Builds a new copy of the template's objects and returns its root (already awake when active).</summary>
    public GameObject Instantiate(Transform? parent = null) => Document.BuildSingleRoot(parent);

    /// <summary>Starts building a new copy a few objects a frame (<see cref="DocumentBuild.Step"/>); its
    /// <see cref="DocumentBuild.Root"/> is what <see cref="Instantiate"/> returns.</summary>
    public DocumentBuild BeginInstantiate(Transform? parent = null) => Document.BeginBuildSingleRoot(parent);
}
