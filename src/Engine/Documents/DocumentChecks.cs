using System.Reflection;

namespace Engine;

/// <summary>
/// A rule of the game's about whole documents, run after a document has been read without errors: what the reader
/// can't know on its own (a wire the game's own mechanics need and the document leaves out). It runs wherever
/// documents are read, worker threads included, so it only looks at the document and the templates it is handed,
/// and keeps no state of its own.
/// </summary>
public interface IDocumentCheck
{
    /// <summary>Adds each problem as "document: json.path: message".</summary>
    void Check(Document document, DocumentCheckContext context, List<string> problems);
}

/// <summary>
/// Names a document check of the assembly it is put on; <see cref="DocumentTypes.Register"/> installs it with the
/// assembly's types, so every reader of the game's documents (the game, its content tests, the pack step) checks
/// them alike.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class DocumentCheckAttribute : Attribute
{
    public DocumentCheckAttribute(Type check) { Check = check; }

    /// <summary>A class implementing <see cref="IDocumentCheck"/> with a public parameterless constructor.</summary>
    public Type Check { get; }
}

/// <summary>What a check may look at besides the document: the templates its instances name.</summary>
public sealed class DocumentCheckContext
{
    private readonly Func<string, Document?> _template;

    internal DocumentCheckContext(Func<string, Document?> template) { _template = template; }

    /// <summary>The template document of that name as read (without running the checks on it), or null when it
    /// can't be read here.</summary>
    public Document? Template(string name)
    {
        try { return _template(name); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>Templates read from the files of a content folder.</summary>
    internal static DocumentCheckContext FromFolder(string root) => new(name =>
    {
        var file = DocumentLibrary.FileFor(root, name);
        return file is not null && File.Exists(file) ? DocumentReader.Read(name, File.ReadAllText(file)).Document : null;
    });
}

/// <summary>The document checks installed so far, run on every document read without errors.</summary>
public static class DocumentChecks
{
    private static readonly object Gate = new();
    private static IDocumentCheck[] _checks = Array.Empty<IDocumentCheck>();

    /// <summary>Installs a check once (a second check of the same class is ignored).</summary>
    public static void Register(IDocumentCheck check)
    {
        lock (Gate)
        {
            if (_checks.Any(c => c.GetType() == check.GetType())) return;
            _checks = _checks.Append(check).ToArray();
        }
    }

    /// <summary>Installs the checks an assembly names with <see cref="DocumentCheckAttribute"/>.</summary>
    internal static void RegisterFrom(Assembly assembly)
    {
        foreach (var named in assembly.GetCustomAttributes<DocumentCheckAttribute>())
        {
            if (!typeof(IDocumentCheck).IsAssignableFrom(named.Check) || named.Check.GetConstructor(Type.EmptyTypes) is null)
            {
                Log.Error($"DocumentChecks: {named.Check.FullName} of {assembly.GetName().Name} is not a document check with a public parameterless constructor");
                continue;
            }
            Register((IDocumentCheck)Activator.CreateInstance(named.Check)!);
        }
    }

    /// <summary>Every installed check over one document; a check that throws is reported as a problem of the document.</summary>
    internal static void Run(Document document, DocumentCheckContext context, List<string> problems)
    {
        foreach (var check in _checks)
        {
            try { check.Check(document, context, problems); }
            catch (Exception ex)
            {
                problems.Add($"{document.Name}: $: the check {check.GetType().Name} failed ({ex.GetType().Name}: {ex.Message})");
            }
        }
    }
}

/// <summary>
/// One component entry as a check sees it: a component of one of the document's own objects, or the component an
/// instance's override changes inside its template (<see cref="IsOverride"/>, with <see cref="Inner"/> its path there).
/// </summary>
public sealed class DocumentComponent
{
    internal DocumentComponent(int obj, int index, ComponentNode node, string[]? inner)
    {
        Object = obj;
        Index = index;
        Node = node;
        Inner = inner;
    }

    internal ComponentNode Node { get; }

    /// <summary>The object entry's index in the document (pre-order).</summary>
    public int Object { get; }

    /// <summary>Its place among the object's components; -1 for an override.</summary>
    public int Index { get; }

    public bool IsOverride => Index < 0;

    /// <summary>For an override, the child names inside the instance (empty: its root).</summary>
    public IReadOnlyList<string>? Inner { get; }

    public Type Type => Node.Type!;

    /// <summary>The JSON path of the entry ("objects[0].children[2].components[1]").</summary>
    public string Path => Node.Path.ToString();
}

/// <summary>
/// What a reference or a wired call's target names: a component of one of the document's own objects
/// (<see cref="Component"/> ≥ 0), the object itself, or (<see cref="Type"/> set, <see cref="Component"/> -1) a
/// component of that type inside a template instance, at <see cref="Inner"/> (empty: the instance's root).
/// </summary>
public readonly record struct DocumentTarget(int Object, int Component, Type? Type, IReadOnlyList<string> Inner, string Text)
{
    /// <summary>Whether both name the same thing: the same component of the document, or the same place and type
    /// inside the same instance (either type may be a base of the other).</summary>
    public bool SameAs(DocumentTarget other)
    {
        if (Object != other.Object) return false;
        if (Component >= 0 || other.Component >= 0) return Component == other.Component;
        if (Type is null || other.Type is null || !Inner.SequenceEqual(other.Inner)) return false;
        return Type.IsAssignableFrom(other.Type) || other.Type.IsAssignableFrom(Type);
    }
}

/// <summary>A wired call of the document: the event field it is written in, its JSON path, its target and method.</summary>
public sealed record WiredCall(DocumentComponent Source, string Field, string Path, DocumentTarget Target, MethodInfo Method);

/// <summary>The read-only look into a document that checks use (see <see cref="IDocumentCheck"/>).</summary>
public sealed class DocumentWiring
{
    private readonly Document _doc;
    private readonly List<DocumentComponent> _components = new();
    private readonly List<WiredCall> _calls = new();

    internal DocumentWiring(Document doc)
    {
        _doc = doc;
        foreach (var node in doc.Nodes)
        {
            for (var i = 0; i < node.Components.Count; i++) Add(new DocumentComponent(node.Index, i, node.Components[i], null));
            foreach (var o in node.Overrides)
                if (o.Component is not null) Add(new DocumentComponent(node.Index, -1, o.Component, o.Inner));
        }
    }

    private void Add(DocumentComponent c)
    {
        if (c.Node.Type is null) return;
        _components.Add(c);
        foreach (var set in c.Node.Fields)
        {
            if (set.Value is not EventPlan ev) continue;
            foreach (var call in ev.Calls)
                _calls.Add(new WiredCall(c, set.Field.Name, (call.Target.Path.Parent ?? call.Target.Path).ToString(), TargetOf(call.Target), call.Method));
        }
    }

    /// <summary>Every component entry, the document's own in order, each followed by the overrides of its object.</summary>
    public IReadOnlyList<DocumentComponent> Components => _components;

    /// <summary>Every wired call of the document, overrides included.</summary>
    public IReadOnlyList<WiredCall> Calls => _calls;

    /// <summary>Whether the object entry instantiates a template, and which.</summary>
    public string? TemplateOf(int obj) => _doc.Nodes[obj].Template;

    /// <summary>"'id'" for an object with an id, else its name in quotes.</summary>
    public string Label(int obj)
    {
        var node = _doc.Nodes[obj];
        return $"'{node.Id ?? node.Name}'";
    }

    /// <summary>The JSON path of an object entry.</summary>
    public string PathOf(int obj) => _doc.Nodes[obj].Path.ToString();

    /// <summary>The document's own component a target names, or null (an object, or inside an instance).</summary>
    public DocumentComponent? ComponentOf(DocumentTarget target) =>
        target.Component < 0 ? null : _components.FirstOrDefault(c => c.Object == target.Object && c.Index == target.Component);

    /// <summary>The component of a type on the document's single root object, or null.</summary>
    public DocumentComponent? RootComponent(Type type)
    {
        if (_doc.Roots.Length != 1) return null;
        var root = _doc.Roots[0].Index;
        return _components.FirstOrDefault(c => c.Object == root && !c.IsOverride && type.IsAssignableFrom(c.Type));
    }

    /// <summary>The references a field of the entry holds (one, or each item of a list), in order.</summary>
    public IReadOnlyList<DocumentTarget> References(DocumentComponent c, string field)
    {
        var found = new List<DocumentTarget>();
        foreach (var set in c.Node.Fields)
        {
            if (set.Field.Name != field) continue;
            IEnumerable<ValuePlan> items = set.Value switch
            {
                ArrayPlan a => a.Items,
                ListPlan l => l.Items,
                var one => new[] { one },
            };
            foreach (var item in items)
                if (item is RefPlan r) found.Add(TargetOf(r));
        }
        return found;
    }

    /// <summary>The constant a field of the entry is written with (a number, bool, string…), or null when it isn't written.</summary>
    public object? Constant(DocumentComponent c, string field)
    {
        foreach (var set in c.Node.Fields)
            if (set.Field.Name == field && set.Value is ConstPlan k) return k.Value;
        return null;
    }

    /// <summary>Whether the entry writes the field at all.</summary>
    public bool Writes(DocumentComponent c, string field) => c.Node.Fields.Any(f => f.Field.Name == field);

    /// <summary>The JSON path of a field of the entry when written, else of the entry.</summary>
    public string PathOf(DocumentComponent c, string field) =>
        c.Node.Fields.FirstOrDefault(f => f.Field.Name == field).Path?.ToString() ?? c.Path;

    private DocumentTarget TargetOf(RefPlan r) => new(
        r.Node,
        r.Kind == RefKind.Component ? r.Component : -1,
        r.Kind switch
        {
            RefKind.Component => _doc.Nodes[r.Node].Components[r.Component].Type,
            RefKind.Lookup => r.LookupType,
            _ => null,
        },
        (IReadOnlyList<string>?)r.Inner ?? Array.Empty<string>(),
        r.Text);
}
