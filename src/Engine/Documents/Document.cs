namespace Engine;

/// <summary>The outcome of reading a document: the document when it has no errors, and every problem found.</summary>
public sealed class DocumentLoadResult
{
    internal DocumentLoadResult(Document? document, List<string> errors, List<string> warnings)
    {
        Document = document;
        Errors = errors;
        Warnings = warnings;
    }

    /// <summary>The checked document, or null when it can't be built (it has reading errors). Problems the document
    /// checks find (<see cref="IDocumentCheck"/>) are errors too, but the document still builds: the game guards.</summary>
    public Document? Document { get; }

    /// <summary>Each problem as "document: json.path: message".</summary>
    public IReadOnlyList<string> Errors { get; }

    public IReadOnlyList<string> Warnings { get; }

    public bool Succeeded => Document is not null;

    /// <summary>Writes every error and warning to the log.</summary>
    public void LogProblems()
    {
        foreach (var e in Errors) Log.Error(e);
        foreach (var w in Warnings) Log.Warning(w);
    }
}

/// <summary>
/// A scene or template read from JSON and checked: every type, field, reference and wired call is resolved.
/// Reading can happen on any thread; building makes the objects and must run on the main thread.
/// A document is reusable: each build makes a fresh set of objects.
/// </summary>
public sealed class Document
{
    internal readonly ObjectNode[] Nodes;   // every object entry, pre-order
    internal readonly ObjectNode[] Roots;
    internal readonly AssetUse[] AssetUses;
    internal readonly DeferredRef[] DeferredRefs;
    private readonly HashSet<string> _reported = new();
    private DocumentWiring? _wiring;

    internal Document(string name, string? title, ObjectNode[] nodes, ObjectNode[] roots, AssetUse[] assets, DeferredRef[] deferred)
    {
        Name = name;
        Title = title;
        Nodes = nodes;
        Roots = roots;
        AssetUses = assets;
        DeferredRefs = deferred;
    }

    /// <summary>The name messages use: the resource path it was loaded from ("Scenes/Home", "Stages/L01_S1_Wash").</summary>
    public string Name { get; }

    /// <summary>The "name" written inside the document, if any.</summary>
    public string? Title { get; }

    public int RootCount => Roots.Length;

    /// <summary>Last segment of the document's name ("Stages/L01_S1_Wash" → "L01_S1_Wash").</summary>
    public string ShortName => ShortNameOf(Name);

    internal static string ShortNameOf(string name)
    {
        var slash = name.Replace('\\', '/').TrimEnd('/').LastIndexOf('/');
        return slash < 0 ? name : name[(slash + 1)..];
    }

    /// <summary>Its components, references and wired calls, as document checks see them.</summary>
    public DocumentWiring Wiring => _wiring ??= new DocumentWiring(this);

    /// <summary>Reads and checks JSON, then runs the installed document checks (templates it names are read from
    /// <see cref="DocumentLibrary.ContentRoot"/>); nothing is logged (see <see cref="DocumentLoadResult.LogProblems"/>).</summary>
    public static DocumentLoadResult Parse(string name, string json) =>
        Parse(name, json, DocumentCheckContext.FromFolder(DocumentLibrary.ContentRoot));

    internal static DocumentLoadResult Parse(string name, string json, DocumentCheckContext context)
    {
        try
        {
            var read = DocumentReader.Read(name, json);
            if (read.Document is not { } doc) return read;
            var problems = new List<string>();
            DocumentChecks.Run(doc, context, problems);
            return problems.Count == 0 ? read : new DocumentLoadResult(doc, read.Errors.Concat(problems).ToList(), read.Warnings.ToList());
        }
        catch (Exception ex)
        {
            // A reader bug must not take the caller down; report it like any other problem.
            return new DocumentLoadResult(null, new List<string> { $"{name}: $: could not be read ({ex.GetType().Name}: {ex.Message})" }, new List<string>());
        }
    }

    /// <summary>Reads and checks JSON, logging every problem; null when the document has errors.</summary>
    public static Document? Load(string name, string json)
    {
        var result = Parse(name, json);
        result.LogProblems();
        return result.Document;
    }

    /// <summary>
    /// Makes the document's objects under <paramref name="parent"/> (scene roots when null) and returns its roots.
    /// Every field of every object is set before the first Awake; objects then wake in tree order.
    /// </summary>
    public GameObject[] Build(Transform? parent = null)
    {
        var build = BeginBuild(parent);
        build.Finish();
        return build.Roots;
    }

    /// <summary>
    /// Builds the document as one object: its root, or (when it has several or none) a new object named after
    /// the document holding them. Never null: a failed build leaves an empty object (the failure is logged).
    /// </summary>
    public GameObject BuildSingleRoot(Transform? parent = null)
    {
        var build = BeginBuildSingleRoot(parent);
        build.Finish();
        return build.Root!;
    }

    /// <summary>Starts building the document's objects a few at a time (<see cref="DocumentBuild.Step"/>); built to
    /// the end at once, it is <see cref="Build"/>.</summary>
    public DocumentBuild BeginBuild(Transform? parent = null) => new(this, parent, singleRoot: false);

    /// <summary><see cref="BeginBuild"/> for <see cref="BuildSingleRoot"/>.</summary>
    public DocumentBuild BeginBuildSingleRoot(Transform? parent = null) => new(this, parent, singleRoot: true);

    /// <summary>Makes the objects inactive-until-activated and sets every field, one object or component at a time
    /// (each item is a point where the build may pause until the next frame); <paramref name="roots"/> gets the roots
    /// (not yet awake).</summary>
    internal IEnumerable<bool> BuildDeferred(Transform? parent, BuildContext ctx, List<GameObject> roots)
    {
        ctx.Chain.Add(this);
        try
        {
            foreach (var node in Roots)
            {
                var made = new GameObject?[1];
                foreach (var step in Create(node, parent, ctx, made)) yield return step;
                if (made[0] is { } go) roots.Add(go);
            }
            foreach (var node in Nodes)
            {
                var comps = ctx.Components[node.Index];
                if (comps is null) continue;
                for (var i = 0; i < node.Components.Count; i++)
                {
                    var c = comps[i];
                    if (c is null) continue;
                    SetFields(c, node.Components[i].Fields, merge: false, ctx);
                    yield return true;
                }
            }
            foreach (var node in Nodes)
            {
                var targets = ctx.OverrideTargets[node.Index];
                if (targets is null) continue;
                for (var i = 0; i < targets.Length; i++)
                {
                    var c = targets[i];
                    if (c is null) continue;
                    SetFields(c, node.Overrides[i].Component!.Fields, merge: true, ctx);
                    yield return true;
                }
            }
        }
        finally
        {
            ctx.Chain.Remove(this);
        }
    }

    /// <summary>Sets a component's written fields in order. With <paramref name="merge"/> (an override, or the fields
    /// after a preset) a record value changes only the fields it lists. A preset field is followed by
    /// <see cref="IPresetTarget.ApplyPresetField"/>, so what comes after it refines the preset.</summary>
    private void SetFields(Component c, List<FieldSet> fields, bool merge, BuildContext ctx)
    {
        for (var k = 0; k < fields.Count; k++)
        {
            var set = fields[k];
            try { set.Field.SetValue(c, merge ? set.Value.MakeOver(set.Field.GetValue(c), ctx) : set.Value.Make(ctx)); }
            catch (Exception ex) { Log.Exception(ex, $"{Name}: {set.Path}"); }
            if (!set.IsPreset || (k + 1 < fields.Count && fields[k + 1].IsPreset) || c is not IPresetTarget target) continue;
            try { target.ApplyPresetField(); }
            catch (Exception ex) { Log.Exception(ex, $"{Name}: {set.Path}: applying the preset"); }
            merge = true;
        }
    }

    // Makes one entry's object (and its subtree); made[0] gets it.
    private IEnumerable<bool> Create(ObjectNode node, Transform? parent, BuildContext ctx, GameObject?[] made)
    {
        if (node.Template is not null)
        {
            foreach (var step in CreateInstance(node, parent, ctx, made)) yield return step;
            yield break;
        }
        var go = GameObject.CreateDeferred(node.Name, parent);
        if (parent == ctx.Parent) ctx.TopLevel.Add(go);
        made[0] = go;
        ctx.Objects[node.Index] = go;
        go.tag = node.Tag;
        go.layer = node.Layer;
        go._activeSelf = node.Active;
        var t = go.transform;
        t._localPosition = node.Position;
        t._localRotation = node.Rotation;
        t._localScale = node.Scale;
        t.MarkDirty();
        if (node.Components.Count > 0)
        {
            var comps = new Component?[node.Components.Count];
            ctx.Components[node.Index] = comps;
            for (var i = 0; i < comps.Length; i++)
            {
                var cn = node.Components[i];
                try
                {
                    var c = go.AddComponent(cn.Type!);
                    if (!cn.Enabled) c.enabled = false;
                    comps[i] = c;
                }
                catch (Exception ex)
                {
                    Log.Exception(ex, $"{Name}: {cn.Path}: creating {cn.Type?.Name}");
                }
            }
        }
        yield return true;
        var none = new GameObject?[1];
        foreach (var child in node.Children)
            foreach (var step in Create(child, t, ctx, none)) yield return step;
    }

    private IEnumerable<bool> CreateInstance(ObjectNode node, Transform? parent, BuildContext ctx, GameObject?[] made)
    {
        var template = Resources.Load<Template>(node.Template!);
        if (template is null)
        {
            ReportOnce(LogLevel.Warning, node.Path, $"template \"{node.Template}\" not found");
            yield break;
        }
        var doc = template.Document;
        if (ctx.Chain.Contains(doc))
        {
            ReportOnce(LogLevel.Error, node.Path, $"template \"{node.Template}\" contains itself");
            yield break;
        }
        var inner = ctx.Inner(doc);
        var roots = new List<GameObject>(1);
        foreach (var step in doc.BuildDeferred(parent, inner, roots)) yield return step;
        if (roots.Count == 0) yield break;
        var go = roots[0];
        made[0] = go;
        ctx.Objects[node.Index] = go;
        if (node.HasName) go.name = node.Name;
        node.ApplyPlacement(go);
        if (node.Overrides.Count > 0) FindOverrideTargets(node, go, ctx);
        // The instance's own children go under its root, after the template's.
        var none = new GameObject?[1];
        foreach (var child in node.Children)
            foreach (var step in Create(child, go.transform, ctx, none)) yield return step;
    }

    /// <summary>Applies an instance's placement overrides and finds the components its field overrides change (their
    /// values are set with the document's other fields, once every object of the document exists).</summary>
    private void FindOverrideTargets(ObjectNode node, GameObject root, BuildContext ctx)
    {
        var targets = new Component?[node.Overrides.Count];
        ctx.OverrideTargets[node.Index] = targets;
        for (var i = 0; i < targets.Length; i++)
        {
            var o = node.Overrides[i];
            var t = InstancePaths.Find(root.transform, o.Inner);
            if (t is null)
            {
                ReportOnce(LogLevel.Error, o.Path, InstancePaths.NoObject(node.Template, o.Inner));
                continue;
            }
            if (o.Component is null)
            {
                o.Placement!.ApplyPlacement(t.gameObject);
                continue;
            }
            var type = o.Component.Type!;
            targets[i] = t.gameObject.GetComponent(type);
            if (targets[i] is null) ReportOnce(LogLevel.Error, o.Path, InstancePaths.NoComponent(node.Template, type, o.Inner));
        }
    }


    /// <summary>A build-time problem (missing asset, missing template), logged once per place in the document.</summary>
    internal void ReportOnce(LogLevel level, JPath path, string message)
    {
        lock (_reported)
        {
            if (!_reported.Add(path.ToString())) return;
        }
        var line = $"{Name}: {path}: {message}";
        if (level == LogLevel.Error) Log.Error(line);
        else Log.Warning(line);
    }

    /// <summary>Every asset the document names that can't be loaded now, as "document: path: message".
    /// Main thread (it goes through <see cref="Resources"/>).</summary>
    public List<string> FindMissingAssets()
    {
        var missing = new List<string>();
        foreach (var use in AssetUses)
            if (AssetLookup.Load(use.Type, use.Name) is null)
                missing.Add($"{Name}: {use.Path}: {use.Type.Name} \"{use.Name}\" not found");
        foreach (var node in Nodes)
            if (node.Template is not null && Resources.Load<Template>(node.Template) is null)
                missing.Add($"{Name}: {node.Path}: template \"{node.Template}\" not found");
        return missing;
    }

    public override string ToString() => $"Document {Name} ({Nodes.Length} objects)";
}
