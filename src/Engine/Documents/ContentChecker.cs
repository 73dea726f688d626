namespace Engine;

/// <summary>
/// Loads every document of a content folder and checks what a build would only find out later: templates that
/// exist and have one root, references into template instances, template cycles, and every asset name; the installed
/// document checks (<see cref="IDocumentCheck"/>) run on every document, with its templates read from the same root.
/// Asset loaders must be registered first (<see cref="Resources.RegisterLoader{T}"/>); templates are read from the
/// given content root directly. Runs on the main thread.
/// </summary>
public static class ContentChecker
{
    /// <summary>Every problem as "document: json.path: message"; empty when the content is sound.
    /// <paramref name="folders"/> are relative to the root ("Scenes", "Templates"); none means the whole root.</summary>
    public static List<string> CheckAll(string contentRoot, params string[] folders)
    {
        var problems = new List<string>();
        var root = Path.GetFullPath(contentRoot);
        if (!Directory.Exists(root))
        {
            problems.Add($"content folder {contentRoot} does not exist");
            return problems;
        }
        var files = new List<string>();
        foreach (var folder in folders.Length == 0 ? new[] { "" } : folders)
        {
            var dir = Path.Combine(root, folder);
            if (!Directory.Exists(dir)) { problems.Add($"{folder}: folder not found under the content root"); continue; }
            files.AddRange(Directory.EnumerateFiles(dir, "*.json", SearchOption.AllDirectories));
        }
        files = files.Distinct().OrderBy(f => f, StringComparer.Ordinal).ToList();

        var docs = new Dictionary<string, Document?>(StringComparer.Ordinal);
        // By full path too: a template found through a mapped folder ("Templates/X" in a vehicle's folder) is the
        // document checked where it lives, read once and reported under that one name.
        var byFile = new Dictionary<string, Document?>(StringComparer.Ordinal);
        var context = DocumentCheckContext.FromFolder(root);
        var checkedNames = new List<string>();
        foreach (var file in files)
        {
            var name = DocumentLibrary.NameOf(root, file);
            checkedNames.Add(name);
            docs[name] = byFile[Path.GetFullPath(file)] = Read(name, file, problems, context);
        }

        // Templates named by documents but outside the folders checked are read too (their own problems count).
        Document? Find(string name, out bool exists)
        {
            if (docs.TryGetValue(name, out var known)) { exists = true; return known; }
            var file = DocumentLibrary.FileFor(root, name);
            exists = file is not null && File.Exists(file);
            if (exists && byFile.TryGetValue(file!, out var read)) return docs[name] = read;
            var doc = exists ? Read(name, file!, problems, context) : null;
            docs[name] = doc;
            if (exists) byFile[file!] = doc;
            return doc;
        }

        foreach (var name in checkedNames)
        {
            var doc = docs[name];
            if (doc is null) continue;
            foreach (var node in doc.Nodes)
            {
                if (node.Template is null) continue;
                CheckTemplate(doc, node.Path, node.Template, Find, problems, out var inner);
                if (inner is null) continue;
                foreach (var o in node.Overrides)
                {
                    var problem = CheckInside(inner, o.Inner, o.Component?.Type, node.Template, Find);
                    if (problem is not null) problems.Add($"{doc.Name}: {o.Path}: {problem}");
                }
                foreach (var d in doc.DeferredRefs)
                {
                    if (d.Node != node.Index) continue;
                    var problem = CheckInside(inner, d.Inner, d.Type, node.Template, Find);
                    if (problem is not null) problems.Add($"{doc.Name}: {d.Path}: \"{d.Text}\": {problem}");
                }
            }
            foreach (var use in doc.AssetUses)
            {
                if (use.Type == typeof(Template)) CheckTemplate(doc, use.Path, use.Name, Find, problems, out _);
                else if (AssetLookup.Load(use.Type, use.Name) is null)
                    problems.Add($"{doc.Name}: {use.Path}: {use.Type.Name} \"{use.Name}\" not found");
            }
            var cycle = FindCycle(name, Find, new List<string>());
            if (cycle is not null) problems.Add($"{name}: templates contain themselves: {string.Join(" -> ", cycle)}");
        }
        return problems.Distinct().ToList();
    }

    private delegate Document? Finder(string name, out bool exists);

    private static Document? Read(string name, string file, List<string> problems, DocumentCheckContext context)
    {
        string text;
        try { text = File.ReadAllText(file); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problems.Add($"{name}: can't read: {ex.Message}");
            return null;
        }
        var result = Document.Parse(name, text, context);
        problems.AddRange(result.Errors);
        problems.AddRange(result.Warnings);
        return result.Document;
    }

    private static void CheckTemplate(Document doc, JPath path, string template, Finder find, List<string> problems, out Document? inner)
    {
        inner = find(template, out var exists);
        if (!exists) problems.Add($"{doc.Name}: {path}: template \"{template}\" not found");
        else if (inner is null) problems.Add($"{doc.Name}: {path}: template \"{template}\" has errors");
        else if (inner.RootCount != 1)
        {
            problems.Add($"{doc.Name}: {path}: template \"{template}\" has {inner.RootCount} root objects; a template has exactly one");
            inner = null;
        }
    }

    /// <summary>Whether a template has an object at <paramref name="inner"/> (and, when <paramref name="type"/> is given,
    /// a component of that type on it), following nested instances the way a build names their objects. Null when it
    /// does; otherwise the message a build would log.</summary>
    private static string? CheckInside(Document template, string[] inner, Type? type, string name, Finder find)
    {
        var at = Resolve(template, template.Roots[0], find);
        for (var i = 0; i < inner.Length && at is not null; i++)
        {
            (Document, ObjectNode)? next = null;
            foreach (var child in at.Value.node.Children)
            {
                var view = Resolve(at.Value.doc, child, find);
                // An instance is named by its own "name" key, else by its template's root.
                var childName = child.Template is not null && child.HasName ? child.Name : view?.node.Name;
                if (childName != inner[i]) continue;
                next = view;
                break;
            }
            if (next is null) return InstancePaths.NoObject(name, inner);
            at = next;
        }
        if (at is null) return null; // a nested template that doesn't load is reported on its own
        if (type is null) return null;
        var has = at.Value.node.Components.Any(c => c.Type is not null && type.IsAssignableFrom(c.Type));
        return has ? null : InstancePaths.NoComponent(name, type, inner);
    }

    /// <summary>The object entry a node stands for: itself, or the root its template instance builds (nested
    /// instances followed); null when a template on the way doesn't load.</summary>
    private static (Document doc, ObjectNode node)? Resolve(Document doc, ObjectNode node, Finder find)
    {
        for (var depth = 0; node.Template is not null; depth++)
        {
            var inner = find(node.Template, out _);
            if (inner is null || inner.RootCount != 1 || depth > 64) return null;
            doc = inner;
            node = inner.Roots[0];
        }
        return (doc, node);
    }

    /// <summary>A chain of template instances leading back to a document already on it, or null.</summary>
    private static List<string>? FindCycle(string name, Finder find, List<string> chain)
    {
        if (chain.Contains(name)) return new List<string>(chain) { name };
        if (chain.Count > 64) return null;
        var doc = find(name, out _);
        if (doc is null) return null;
        chain.Add(name);
        foreach (var node in doc.Nodes)
        {
            if (node.Template is null) continue;
            var found = FindCycle(node.Template, find, chain);
            if (found is not null) return found;
        }
        chain.RemoveAt(chain.Count - 1);
        return null;
    }
}
