using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

// The checked form of a document: plain data made by the reader (any thread), turned into objects by Build (main thread).

internal sealed class ObjectNode
{
    public int Index;                 // pre-order position in the document
    public JPath Path = JPath.Root;    // JSON path, for messages
    public string? Id;
    public string Name = "GameObject";
    public string Tag = GameObject.Untagged;
    public int Layer;
    public bool Active = true;
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;
    public Vector3 Scale = Vector3.One;
    public bool HasName, HasTag, HasLayer, HasActive, HasPosition, HasRotation, HasScale;
    public List<ComponentNode> Components = new();
    public List<ObjectNode> Children = new();
    /// <summary>Set when the entry instantiates another document instead of describing an object.</summary>
    public string? Template;
    /// <summary>An instance's changes to objects and components inside it, in the order written.</summary>
    public List<OverrideNode> Overrides = new();

    /// <summary>Puts the placement keys this entry gives (tag, layer, active, position, rotation, scale) on an object;
    /// the ones it doesn't give keep the object's own.</summary>
    public void ApplyPlacement(GameObject go)
    {
        if (HasTag) go.tag = Tag;
        if (HasLayer) go.layer = Layer;
        if (HasActive) go._activeSelf = Active;
        var t = go.transform;
        if (HasPosition) t._localPosition = Position;
        if (HasRotation) t._localRotation = Rotation;
        if (HasScale) t._localScale = Scale;
        t.MarkDirty();
    }
}

/// <summary>
/// One entry of a template instance's "override": an object inside the instance (a path of child names, empty for the
/// instance's root), and either new placement keys for it or new field values for its first component of a type.
/// </summary>
internal sealed class OverrideNode
{
    public JPath Path = JPath.Root;
    /// <summary>The key as written ("Water Jet/Stream:ParticleSystem").</summary>
    public string Key = "";
    public string[] Inner = Array.Empty<string>();
    /// <summary>Field values for a component (its Type names the component to change), or null for placement keys.</summary>
    public ComponentNode? Component;
    /// <summary>The placement keys, when <see cref="Component"/> is null (only the Has* keys are used).</summary>
    public ObjectNode? Placement;
}

internal sealed class ComponentNode
{
    public Type? Type;                // null when the type could not be resolved (the document has errors then)
    public string? Id;
    public bool Enabled = true;
    public JPath Path = JPath.Root;
    public List<FieldSet> Fields = new();
}

/// <summary>A place in a document's JSON ("objects[0].components[1].fields.size"), spelled out only when a message needs it.</summary>
internal sealed class JPath
{
    public static readonly JPath Root = new(null, "$", -1);

    private readonly JPath? _parent;
    private readonly string? _key;
    private readonly int _index;
    private string? _text;

    private JPath(JPath? parent, string? key, int index)
    {
        _parent = parent;
        _key = key;
        _index = index;
    }

    /// <summary>The place this one is inside of (null for the root).</summary>
    public JPath? Parent => _parent;

    public JPath Key(string key) => new(this, key, -1);
    public JPath Item(int index) => new(this, null, index);
    /// <summary>A key that isn't a plain name ("Water Jet/Mist:ParticleSystem"), written ["…"] so the path stays readable.</summary>
    public JPath QuotedKey(string key) => new(this, $"[\"{key}\"]", QuotedIndex);

    private const int QuotedIndex = -2;

    public override string ToString()
    {
        if (_text is not null) return _text;
        if (_parent is null) return _text = _key ?? "";
        if (_index == QuotedIndex) return _text = $"{_parent}{_key}";
        if (_key is null) return _text = $"{_parent}[{_index}]";
        return _text = ReferenceEquals(_parent, Root) ? _key : $"{_parent}.{_key}";
    }
}

/// <param name="IsPreset">The field is marked <see cref="PresetFieldAttribute"/>: set before the others.</param>
internal readonly record struct FieldSet(FieldInfo Field, ValuePlan Value, JPath Path, bool IsPreset = false);

/// <summary>An asset named by a document, looked up at build time.</summary>
internal readonly record struct AssetUse(Type Type, string Name, JPath Path);

/// <summary>A reference into a template instance (to a component of its root, or to an object inside it by
/// <paramref name="Inner"/> path and optionally one of its components): only checkable once that template is loaded.
/// <paramref name="Type"/> is null when any object at that path will do.</summary>
internal readonly record struct DeferredRef(int Node, Type? Type, string[] Inner, JPath Path, string Text);

internal abstract class ValuePlan
{
    public abstract object? Make(BuildContext ctx);

    /// <summary>The value that replaces <paramref name="current"/> in an override: records merge, the rest replace.</summary>
    public object? MakeOver(object? current, BuildContext ctx) =>
        this is RecordPlan record ? record.MergeInto(current, ctx) : Make(ctx);
}

internal sealed class ConstPlan : ValuePlan
{
    public static readonly ConstPlan Null = new(null);
    public readonly object? Value;
    public ConstPlan(object? value) { Value = value; }
    public override object? Make(BuildContext ctx) => Value;
}

internal sealed class ArrayPlan : ValuePlan
{
    private readonly Type _element;
    private readonly ValuePlan[] _items;
    private readonly Array? _constant; // all items constant values: copy this

    public IReadOnlyList<ValuePlan> Items => _items;

    public ArrayPlan(Type element, ValuePlan[] items)
    {
        _element = element;
        _items = items;
        var constant = element.IsValueType || element == typeof(string);
        for (var i = 0; i < items.Length && constant; i++) constant = items[i] is ConstPlan;
        if (constant)
        {
            _constant = Array.CreateInstance(element, items.Length);
            for (var i = 0; i < items.Length; i++) _constant.SetValue(((ConstPlan)items[i]).Value, i);
        }
    }

    public override object? Make(BuildContext ctx)
    {
        if (_constant is not null) return _constant.Clone();
        var a = Array.CreateInstance(_element, _items.Length);
        for (var i = 0; i < _items.Length; i++) a.SetValue(_items[i].Make(ctx), i);
        return a;
    }
}

internal sealed class ListPlan : ValuePlan
{
    private readonly Type _listType;
    private readonly ValuePlan[] _items;

    public IReadOnlyList<ValuePlan> Items => _items;

    public ListPlan(Type listType, ValuePlan[] items) { _listType = listType; _items = items; }

    public override object? Make(BuildContext ctx)
    {
        var list = (IList)Activator.CreateInstance(_listType, _items.Length)!;
        foreach (var item in _items) list.Add(item.Make(ctx));
        return list;
    }
}

internal sealed class RecordPlan : ValuePlan
{
    private readonly Type _type;
    private readonly (FieldInfo field, ValuePlan value)[] _fields;

    public RecordPlan(Type type, (FieldInfo, ValuePlan)[] fields) { _type = type; _fields = fields; }

    public override object? Make(BuildContext ctx)
    {
        var obj = Instances.Create(_type);
        foreach (var (f, v) in _fields) f.SetValue(obj, v.Make(ctx));
        return obj;
    }

    /// <summary>Sets only the written fields on an existing value (nested records likewise) and returns it; a new one
    /// when there is none. Overrides use this so that <c>"main": {"maxParticles": 40}</c> keeps the rest of main.</summary>
    public object? MergeInto(object? current, BuildContext ctx)
    {
        if (current is null || current.GetType() != _type) return Make(ctx);
        foreach (var (f, v) in _fields) f.SetValue(current, v.MakeOver(f.GetValue(current), ctx));
        return current;
    }
}

internal enum RefKind { Object, Transform, Component, Lookup }

internal sealed class RefPlan : ValuePlan
{
    public readonly int Node;
    public readonly RefKind Kind;
    public readonly int Component;  // index in the object's component list (Kind.Component)
    public readonly Type? LookupType; // Kind.Lookup: a component of a template instance
    public readonly JPath Path;
    public readonly string Text;
    /// <summary>Child names leading from a template instance's root to the object meant ("#gun/Water Jet"), or null.</summary>
    public readonly string[]? Inner;

    public RefPlan(int node, RefKind kind, int component, Type? lookupType, JPath path, string text, string[]? inner = null)
    {
        Node = node;
        Kind = kind;
        Component = component;
        LookupType = lookupType;
        Path = path;
        Text = text;
        Inner = inner;
    }

    public override object? Make(BuildContext ctx)
    {
        var go = ctx.Objects[Node];
        if (go is null) return null;
        if (Inner is not null)
        {
            var found = InstancePaths.Find(go.transform, Inner);
            if (found is null)
            {
                ctx.Doc.ReportOnce(LogLevel.Error, Path, $"\"{Text}\": {InstancePaths.NoObject(ctx.Doc.Nodes[Node].Template, Inner)}");
                return null;
            }
            go = found.gameObject;
        }
        switch (Kind)
        {
            case RefKind.Object: return go;
            case RefKind.Transform: return go.transform;
            case RefKind.Component: return ctx.Components[Node]?[Component];
            default:
                var c = go.GetComponent(LookupType!);
                if (c is null)
                    ctx.Doc.ReportOnce(LogLevel.Error, Path, $"\"{Text}\": {InstancePaths.NoComponent(ctx.Doc.Nodes[Node].Template, LookupType!, Inner)}");
                return c;
        }
    }
}

internal sealed class AssetPlan : ValuePlan
{
    private readonly AssetUse _use;
    public AssetPlan(AssetUse use) { _use = use; }

    /// <summary>The asset this value names (what a preparation loads ahead).</summary>
    public AssetUse Use => _use;

    public override object? Make(BuildContext ctx)
    {
        var asset = AssetLookup.Load(_use.Type, _use.Name);
        if (asset is null)
            ctx.Doc.ReportOnce(LogLevel.Warning, _use.Path, $"{_use.Type.Name} \"{_use.Name}\" not found");
        return asset;
    }
}

internal sealed class CallPlan
{
    public readonly RefPlan Target;
    public readonly MethodInfo Method;
    public readonly PersistentCallMode Mode;
    public readonly ValuePlan? Argument;

    public CallPlan(RefPlan target, MethodInfo method, PersistentCallMode mode, ValuePlan? argument)
    {
        Target = target;
        Method = method;
        Mode = mode;
        Argument = argument;
    }
}

internal sealed class EventPlan : ValuePlan
{
    private readonly Type _type;
    private readonly CallPlan[] _calls;

    public IReadOnlyList<CallPlan> Calls => _calls;

    public EventPlan(Type type, CallPlan[] calls) { _type = type; _calls = calls; }

    public override object? Make(BuildContext ctx)
    {
        var ev = (GameEventBase)Instances.Create(_type);
        ev.persistentCalls ??= new List<PersistentCall>(_calls.Length);
        ev.persistentCalls.Clear();
        foreach (var c in _calls)
        {
            var target = c.Target.Make(ctx) as EngineObject;
            ev.persistentCalls.Add(new PersistentCall(target, c.Method, c.Mode, c.Argument?.Make(ctx)));
        }
        return ev;
    }
}

/// <summary>What one build has made so far, indexed like the document's nodes.</summary>
internal sealed class BuildContext
{
    public readonly Document Doc;
    public readonly GameObject?[] Objects;
    public readonly Component?[]?[] Components;
    /// <summary>For each template instance with overrides: the component each override changes (null: none or placement).</summary>
    public readonly Component?[]?[] OverrideTargets;
    /// <summary>Documents being built up the template chain (a template that contains itself is stopped).</summary>
    public readonly HashSet<Document> Chain;
    /// <summary>Where the whole build goes, and the objects made right under it (shared with the templates inside):
    /// destroying these takes back everything the build made.</summary>
    public readonly Transform? Parent;
    public readonly List<GameObject> TopLevel;

    public BuildContext(Document doc, HashSet<Document> chain, Transform? parent, List<GameObject> topLevel)
    {
        Doc = doc;
        Objects = new GameObject?[doc.Nodes.Length];
        Components = new Component?[]?[doc.Nodes.Length];
        OverrideTargets = new Component?[]?[doc.Nodes.Length];
        Chain = chain;
        Parent = parent;
        TopLevel = topLevel;
    }

    /// <summary>The context of a template instantiated inside this build.</summary>
    public BuildContext Inner(Document doc) => new(doc, Chain, Parent, TopLevel);
}

internal static class Instances
{
    /// <summary>A fresh record or event object: its parameterless constructor (any visibility) or a blank one.</summary>
    public static object Create(Type t)
    {
        if (t.IsValueType) return Activator.CreateInstance(t)!;
        var ctor = t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return ctor is not null ? ctor.Invoke(null) : System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(t);
    }
}

/// <summary>Resources.Load for a type known only at run time.</summary>
internal static class AssetLookup
{
    public static object? Load(Type type, string name) => Resources.Load(type, name, null);
}

/// <summary>Paths of child names inside a built template instance.</summary>
internal static class InstancePaths
{
    /// <summary>The object at <paramref name="inner"/> below <paramref name="root"/> (first child of each name), or null.</summary>
    public static Transform? Find(Transform root, string[] inner)
    {
        var t = root;
        foreach (var part in inner)
        {
            Transform? next = null;
            for (var i = 0; i < t.childCount; i++)
            {
                var c = t.GetChild(i);
                if (c.gameObject.name == part) { next = c; break; }
            }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>The message for a path that leads nowhere in a template (the same at build time and in the content check).</summary>
    public static string NoObject(string? template, string[] inner) => $"template \"{template}\" has no object \"{string.Join('/', inner)}\"";

    public static string NoComponent(string? template, Type type, string[]? inner) =>
        $"template \"{template}\" has no {type.Name} on {(inner is null || inner.Length == 0 ? "its root" : $"\"{string.Join('/', inner)}\"")}";
}
