/*
 * Turns a document's JSON text into checked plans (object nodes, field sets, value plans) for a
 * later build, or into error messages that give the place in the JSON. Read makes one reader per
 * call. Run parses the text, walks the structure from ReadRoot down, then converts the field
 * values queued on the way, since references need the finished id table. Convert picks a reader by
 * field type, and the readers for lists, records and events lead back to it. A failed step records
 * an error and returns null or false while its siblings are still read, so one pass reports many
 * problems; one recorded error means no Document comes out.
 */
using System.Collections.Concurrent;
using System.Reflection;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Reads a document's JSON and checks it against the component types it names, collecting every problem with
/// its JSON path. Makes no engine objects and loads no assets, so it can run on a worker thread.
/// </summary>
internal sealed class DocumentReader
{
    private readonly string _doc;
    /// <summary>
    /// Not readonly, because Trial swaps in an empty list while it tries an overload and puts this
    /// one back afterwards.
    /// </summary>
    private List<string> _errors = new();
    private readonly List<string> _warnings = new();
    /// <summary>
    /// The objects of the document in pre-order: a node is added before its children are read, so
    /// its Index is its position here. RefPlan.Node and DeferredRef.Node hold that index, so
    /// nothing may be removed or reordered.
    /// </summary>
    private readonly List<ObjectNode> _nodes = new();
    private readonly List<ObjectNode> _roots = new();
    /// <summary>
    /// Objects and components share this one table of ids, compared case-sensitively. It is
    /// complete only when ReadRoot has returned, so a lookup made earlier would report forward
    /// references as dangling.
    /// </summary>
    private readonly Dictionary<string, IdEntry> _ids = new(StringComparer.Ordinal);
    /// <summary>
    /// Field values wait here until the structure has been read. The JsonElements are views into
    /// the parsed JsonDocument and can be read only until Run disposes it.
    /// </summary>
    private readonly List<(ComponentNode comp, JsonElement fields, JPath path)> _pendingFields = new();
    /// <summary>
    /// Filled while values convert, in the order met, and the same asset can appear more than once.
    /// Trial cuts the list back to its earlier length when an overload doesn't fit.
    /// </summary>
    private readonly List<AssetUse> _assets = new();
    /// <summary>
    /// References this reader can't settle because the object or component they mean lives inside a
    /// template. They are handed to the Document to be checked once that template is known. Trial
    /// rolls this list back too.
    /// </summary>
    private readonly List<DeferredRef> _deferred = new();
    private string? _title;

    /// <summary>What an id names: an object (Component = -1) or one of its components.</summary>
    private readonly record struct IdEntry(ObjectNode Node, int Component, JPath Path);

    /// <summary>
    /// NoMethod means the type has no public method of that name, so the search over an object's
    /// components goes on. Mismatch means the name exists but the argument doesn't fit, and that
    /// ends the search.
    /// </summary>
    private enum BindResult { Bound, NoMethod, Mismatch }

    private DocumentReader(string doc) { _doc = doc; }

    /// <summary>
    /// Each call gets its own reader, so the id table and lists of two documents never mix and
    /// reads on several threads share only the static caches.
    /// </summary>
    public static DocumentLoadResult Read(string name, string? json) => new DocumentReader(name).Run(json);

    private DocumentLoadResult Run(string? json)
    {
        JsonDocument jd;
        try
        {
            // Nesting deeper than 128 levels makes Parse throw and is reported as malformed JSON.
            // The limit also bounds the recursion of ReadObject and Convert, and it equals the one
            // DocumentFormatter.Format uses.
            jd = JsonDocument.Parse(json ?? "", new JsonDocumentOptions { MaxDepth = 128 });
        }
        catch (JsonException ex)
        {
            var line = (ex.LineNumber ?? 0) + 1;
            var pos = (ex.BytePositionInLine ?? 0) + 1;
            _errors.Add($"{_doc}: line {line}, position {pos}: malformed JSON: {CleanJsonMessage(ex.Message)}");
            return new DocumentLoadResult(null, _errors, _warnings);
        }
        // The loop over _pendingFields has to stay inside this block, because its elements can't
        // be read once jd is disposed. ReadFields must not add to that list either, as changing it
        // during the foreach would throw.
        using (jd)
        {
            ReadRoot(jd.RootElement);
            // Fields last: references may point forward to any id in the document.
            foreach (var (comp, fields, path) in _pendingFields) ReadFields(comp, fields, path);
        }
        // One error drops the whole document, nodes included. That lets the steps above leave
        // half-filled nodes behind, such as a component with a null Type, without a build ever
        // meeting them.
        if (_errors.Count > 0) return new DocumentLoadResult(null, _errors, _warnings);
        var doc = new Document(_doc, _title, _nodes.ToArray(), _roots.ToArray(), _assets.ToArray(), _deferred.ToArray());
        return new DocumentLoadResult(doc, _errors, _warnings);
    }

    /// <summary>
    /// System.Text.Json ends its message with its own zero-based " LineNumber: … |
    /// BytePositionInLine: …". That tail is cut because Run already prints the one-based numbers; a
    /// message without it is kept whole.
    /// </summary>
    private static string CleanJsonMessage(string message)
    {
        var i = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return (i > 0 ? message[..i] : message).Trim();
    }

    // ------------------------------------------------------------------ structure

    private void ReadRoot(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            Wrong(JPath.Root, "an object", root);
            return;
        }
        var seen = new List<string>(8);
        var sawObjects = false;
        foreach (var p in root.EnumerateObject())
        {
            // EnumerateObject yields a repeated key each time it is written, so repeats have to be
            // caught by hand. The first value counts and the later one is reported and skipped.
            if (!Once(seen, p.Name)) { Error(JPath.Root.Key(p.Name), "duplicate key"); continue; }
            switch (p.Name)
            {
                case "name":
                    _title = ReadString(p.Value, JPath.Root.Key(p.Name));
                    break;
                case "objects":
                    // Set before the kind is checked, so an "objects" of the wrong kind gives one
                    // error and not a second one saying it is missing. An empty array is accepted
                    // and gives a document with no roots.
                    sawObjects = true;
                    if (p.Value.ValueKind != JsonValueKind.Array) { Wrong(JPath.Root.Key("objects"), "an array", p.Value); break; }
                    var i = 0;
                    foreach (var item in p.Value.EnumerateArray())
                    {
                        // The index moves on for a rejected entry too, so the path in a message
                        // matches the entry's place as written even when _roots has fewer items.
                        var node = ReadObject(item, JPath.Root.Key("objects").Item(i++));
                        if (node is not null) _roots.Add(node);
                    }
                    break;
                default:
                    Error(JPath.Root.Key(p.Name), $"unknown key '{p.Name}'");
                    break;
            }
        }
        if (!sawObjects) Error(JPath.Root, "missing \"objects\"");
    }

    /// <summary>
    /// Reads one object and, by recursion, its children. The keys are gathered first and judged
    /// afterwards, because what an entry may contain depends on whether it has a "template", and
    /// keys can come in any order. Null comes back only when the entry isn't a JSON object; other
    /// problems are recorded and the node is still returned, so its children get checked as well.
    /// </summary>
    private ObjectNode? ReadObject(JsonElement e, JPath path)
    {
        if (e.ValueKind != JsonValueKind.Object) { Wrong(path, "an object", e); return null; }
        // Index is taken from the count just before the add, which is what keeps
        // _nodes[node.Index] == node. Reading children before this point would break the
        // pre-order.
        var node = new ObjectNode { Index = _nodes.Count, Path = path };
        _nodes.Add(node);
        JsonElement? components = null, children = null, overrides = null;
        var seen = new List<string>(8);
        foreach (var p in e.EnumerateObject())
        {
            var kp = path.Key(p.Name);
            if (!Once(seen, p.Name)) { Error(kp, "duplicate key"); continue; }
            var v = p.Value;
            switch (p.Name)
            {
                case "id":
                    // The -1 marks an id that names the object itself and not one of its
                    // components. The id is kept on the node only if it was accepted, so a
                    // duplicate never replaces the first owner.
                    if (ReadString(v, kp) is { } id && RegisterId(id, new IdEntry(node, -1, kp), kp)) node.Id = id;
                    break;
                case "name":
                    if (ReadString(v, kp) is { } name) { node.Name = name; node.HasName = true; }
                    break;
                case "override":
                    overrides = v;
                    break;
                case "components":
                    components = v;
                    break;
                case "children":
                    children = v;
                    break;
                case "template":
                    if (ReadString(v, kp) is { } template)
                    {
                        // Template stays null after this error, so the rest of the entry is
                        // checked as a plain object. A usable name is stored as written, without
                        // trimming.
                        if (template.Trim().Length == 0) Error(kp, "empty template name");
                        else node.Template = template;
                    }
                    break;
                default:
                    if (!ReadPlacement(p.Name, v, kp, node)) Error(kp, $"unknown key '{p.Name}'");
                    break;
            }
        }
        if (node.Template is not null)
        {
            // An instance keeps its template's own names unless it renames the root.
            if (components is not null) Error(path.Key("components"), "a template instance can't list components");
            if (overrides is { } o) ReadOverrides(o, path.Key("override"), node);
        }
        else
        {
            if (overrides is not null) Error(path.Key("override"), "only a template instance has overrides");
            // An object with an id but no name is called by its id; with neither it keeps the
            // default "GameObject". HasName stays false, so the flag still says whether the name
            // was written.
            if (!node.HasName && node.Id is not null) node.Name = node.Id;
        }
        // The template test is repeated so that components listed on an instance, already refused
        // above, aren't read and don't register ids.
        if (node.Template is null && components is { } comps)
        {
            if (comps.ValueKind != JsonValueKind.Array) Wrong(path.Key("components"), "an array", comps);
            else
            {
                var i = 0;
                foreach (var item in comps.EnumerateArray()) ReadComponent(item, path.Key("components").Item(i++), node);
            }
        }
        // Children are allowed under a template instance as well as under a plain object. They are
        // read last, after this node's own components.
        if (children is { } kids)
        {
            if (kids.ValueKind != JsonValueKind.Array) Wrong(path.Key("children"), "an array", kids);
            else
            {
                var i = 0;
                foreach (var item in kids.EnumerateArray())
                {
                    var child = ReadObject(item, path.Key("children").Item(i++));
                    if (child is not null) node.Children.Add(child);
                }
            }
        }
        return node;
    }

    /// <summary>Reads one of the keys that place an object (tag, layer, active, position, rotation, scale); false
    /// when the key is none of them.</summary>
    private bool ReadPlacement(string key, JsonElement v, JPath kp, ObjectNode node)
    {
        // True says only that the key is a known one. A bad value has then recorded its own error
        // and left its Has flag false, so callers must not add an "unknown key" error, and
        // ApplyPlacement would leave that property alone.
        switch (key)
        {
            case "tag":
                if (ReadString(v, kp) is { } tag) { node.Tag = tag; node.HasTag = true; }
                break;
            case "layer":
                if (ReadLayer(v, kp, out var layer)) { node.Layer = layer; node.HasLayer = true; }
                break;
            case "active":
                if (ReadBool(v, kp, out var active)) { node.Active = active; node.HasActive = true; }
                break;
            case "position":
                if (ReadVector3(v, kp, 0f, out var pos)) { node.Position = pos; node.HasPosition = true; }
                break;
            case "rotation":
                if (ReadRotation(v, kp, out var rot)) { node.Rotation = rot; node.HasRotation = true; }
                break;
            case "scale":
                if (ReadScale(v, kp, out var scale)) { node.Scale = scale; node.HasScale = true; }
                break;
            default:
                return false;
        }
        return true;
    }

    /// <summary>
    /// An instance's "override": each key is a path inside the instance ("", "Water Jet/Stream") with an optional
    /// ":Type". With a type its value holds field values for the object's first component of that type; without one,
    /// placement keys for the object. Fields are checked here against the named type; whether the template has that
    /// object and component is checked when the template is loaded.
    /// </summary>
    private void ReadOverrides(JsonElement e, JPath path, ObjectNode node)
    {
        if (e.ValueKind != JsonValueKind.Object) { Wrong(path, "an object of \"child/path:Type\": {fields}", e); return; }
        var seen = new List<string>(8);
        foreach (var p in e.EnumerateObject())
        {
            var kp = path.QuotedKey(p.Name);
            if (!Once(seen, p.Name)) { Error(kp, "duplicate key"); continue; }
            // The first colon separates path from type: "Water Jet/Stream:ParticleSystem" gives
            // the path ["Water Jet", "Stream"] and the type ParticleSystem, while
            // ":ParticleSystem" means that component on the instance's root. A key without a colon
            // holds placement keys.
            var colon = p.Name.IndexOf(':');
            var innerText = colon < 0 ? p.Name : p.Name[..colon];
            if (!TrySplitInner(innerText, out var inner))
            {
                Error(kp, $"\"{p.Name}\": a path is child names separated by '/', with no empty name");
                continue;
            }
            var o = new OverrideNode { Path = kp, Key = p.Name, Inner = inner };
            if (p.Value.ValueKind != JsonValueKind.Object) { Wrong(kp, colon < 0 ? "an object of placement keys" : "an object of field values", p.Value); continue; }
            if (colon >= 0)
            {
                var typeName = p.Name[(colon + 1)..];
                if (!DocumentTypes.TryResolve(typeName, out var type, out var err)) { Error(kp, $"\"{p.Name}\": {err}"); continue; }
                // Transform is refused because its values are set by placement keys. There is no
                // test for abstract types or constructors as in ResolveComponentType, since an
                // override names a component that the template already made.
                if (!typeof(Component).IsAssignableFrom(type) || type == typeof(Transform))
                {
                    Error(kp, $"\"{p.Name}\": {type!.Name} is not a component whose fields can be set");
                    continue;
                }
                o.Component = new ComponentNode { Type = type, Path = kp };
                // The same ComponentNode goes into the queue and into the override, so its Fields
                // list is still empty when the override is stored and is filled when Run reaches
                // the queue.
                _pendingFields.Add((o.Component, p.Value, kp));
            }
            else
            {
                // A holder for placement values only. It isn't added to _nodes, so its Index stays
                // 0 and must not be used to look anything up.
                o.Placement = new ObjectNode { Path = kp };
                foreach (var k in p.Value.EnumerateObject())
                {
                    if (!ReadPlacement(k.Name, k.Value, kp.Key(k.Name), o.Placement))
                        Error(kp.Key(k.Name), $"unknown key '{k.Name}' (an object override sets tag, layer, active, position, rotation or scale; fields go under \"{p.Name}:Type\")");
                }
            }
            node.Overrides.Add(o);
        }
    }

    /// <summary>Splits "A/B" into child names; "" is the instance's root. False for an empty name ("A//B", "/A").</summary>
    private static bool TrySplitInner(string text, out string[] inner)
    {
        // The empty text is handled apart because Split would return one empty name for it, which
        // the loop below refuses as a broken path.
        inner = text.Length == 0 ? Array.Empty<string>() : text.Split('/');
        foreach (var part in inner)
            if (part.Length == 0) return false;
        return true;
    }

    /// <summary>
    /// The three forbidden characters are the separators of a reference such as "#gun/Water
    /// Jet:ParticleSystem", so an id holding one couldn't be told from the syntax around it. On
    /// false nothing is stored and the caller must leave the node's Id unset.
    /// </summary>
    private bool RegisterId(string id, IdEntry entry, JPath path)
    {
        if (id.Length == 0 || id.Contains(':') || id.Contains('#') || id.Contains('/'))
        {
            Error(path, $"bad id \"{id}\" (an id is a non-empty name without ':', '#' or '/')");
            return false;
        }
        if (_ids.TryGetValue(id, out var first))
        {
            Error(path, $"duplicate id '{id}' (first used at {first.Path})");
            return false;
        }
        _ids[id] = entry;
        return true;
    }

    /// <summary>
    /// Adds the component to its object before reading its keys, because an "id" key stores the
    /// component's index. The entry stays in the list even if its type fails, so later indexes hold
    /// and a reference to its id doesn't also count as dangling.
    /// </summary>
    private void ReadComponent(JsonElement e, JPath path, ObjectNode node)
    {
        if (e.ValueKind != JsonValueKind.Object) { Wrong(path, "an object", e); return; }
        var comp = new ComponentNode { Path = path };
        var index = node.Components.Count;
        node.Components.Add(comp);
        JsonElement? fields = null;
        var sawType = false;
        var seen = new List<string>(8);
        foreach (var p in e.EnumerateObject())
        {
            var kp = path.Key(p.Name);
            if (!Once(seen, p.Name)) { Error(kp, "duplicate key"); continue; }
            switch (p.Name)
            {
                case "type":
                    sawType = true;
                    if (ReadString(p.Value, kp) is { } typeName) comp.Type = ResolveComponentType(typeName, kp);
                    break;
                case "id":
                    if (ReadString(p.Value, kp) is { } id && RegisterId(id, new IdEntry(node, index, kp), kp)) comp.Id = id;
                    break;
                case "enabled":
                    if (ReadBool(p.Value, kp, out var enabled)) comp.Enabled = enabled;
                    break;
                case "fields":
                    fields = p.Value;
                    break;
                default:
                    Error(kp, $"unknown key '{p.Name}'");
                    break;
            }
        }
        if (!sawType) Error(path, "missing \"type\"");
        // "fields" may be written before "type", so it is looked at only after all keys are in.
        // Without a resolved type there is nothing to check the fields against, and that failure
        // has been reported already.
        if (fields is { } f && comp.Type is not null)
        {
            if (f.ValueKind != JsonValueKind.Object) Wrong(path.Key("fields"), "an object", f);
            else _pendingFields.Add((comp, f, path.Key("fields")));
        }
    }

    /// <summary>
    /// For each component type, the reason a document can't list it, or null when it can. The
    /// answer depends on the type alone, so it is shared by all readers, and two threads working it
    /// out at once get the same text.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, string?> Creatable = new();

    private Type? ResolveComponentType(string name, JPath path)
    {
        if (!DocumentTypes.TryResolve(name, out var t, out var err)) { Error(path, err!); return null; }
        var problem = Creatable.GetOrAdd(t!, static ct =>
            ct == typeof(Transform) ? "every object has a Transform already: set position, rotation and scale on the object"
            : ct.IsAbstract ? $"{ct.Name} is abstract"
            : ct.GetConstructor(Type.EmptyTypes) is null ? $"{ct.Name} has no public parameterless constructor"
            : null);
        if (problem is null) return t;
        Error(path, problem);
        return null;
    }

    /// <summary>
    /// Turns the written fields of one component into FieldSets, in the order the build is to apply
    /// them: presets first, then the other fields as written, then values copied by
    /// DefaultsFromAttribute. The component's Type must be set, which both places that queue fields
    /// make sure of.
    /// </summary>
    private void ReadFields(ComponentNode comp, JsonElement fields, JPath path)
    {
        var type = comp.Type!;
        var seen = new List<string>(8);
        // The number of presets so far, which is also where the next one goes. Writing a, P1, b,
        // P2 with P1 and P2 as presets gives P1, P2, a, b, so both groups keep their written
        // order.
        var presets = 0;
        foreach (var p in fields.EnumerateObject())
        {
            var fp = path.Key(p.Name);
            if (!Once(seen, p.Name)) { Error(fp, "duplicate key"); continue; }
            var f = SerializedFields.Find(type, p.Name);
            if (f is null) { Error(fp, UnknownField(type, p.Name)); continue; }
            var plan = Convert(p.Value, f.FieldType, fp);
            // Convert has recorded why it failed. The name stays in seen, so the field counts as
            // written and gets no default below.
            if (plan is null) continue;
            // A preset goes in first, so that the fields written beside it refine it instead of being replaced by it.
            if (PresetFieldAttribute.IsOn(f)) comp.Fields.Insert(presets++, new FieldSet(f, plan, fp, IsPreset: true));
            else comp.Fields.Add(new FieldSet(f, plan, fp));
        }
        // A field left out that defaults from one written here takes that value (a tablet view repeating the phone's).
        foreach (var (target, source) in DefaultsFromAttribute.For(type))
        {
            if (seen.Contains(target.Name)) continue;
            var i = comp.Fields.FindIndex(s => s.Field == source);
            // The copy shares the source's plan and keeps its Path, so a build message points at
            // the text really written. IsPreset is cleared because the copy sits at the end of the
            // list. A copied field can in turn be the source of a later pair.
            if (i >= 0) comp.Fields.Add(comp.Fields[i] with { Field = target, IsPreset = false });
        }
    }

    private static string UnknownField(Type type, string name)
    {
        // Walks the base classes one at a time because GetField on a derived type doesn't return
        // private fields of its bases. The nearest declaration decides the message, and
        // [Transient] is tested before visibility so that a private transient field isn't told to
        // become [Serialized].
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            var f = t.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (f is null) continue;
            if (f.IsDefined(typeof(TransientAttribute))) return $"field '{name}' of {type.Name} is run-time state ([Transient])";
            if (!f.IsPublic) return $"field '{name}' of {type.Name} is private (mark it [Serialized] to set it from data)";
            return $"field '{name}' of {type.Name} can't be set from data";
        }
        return $"{type.Name} has no field '{name}'";
    }

    // ------------------------------------------------------------------ values

    private ValuePlan? Convert(JsonElement e, Type t, JPath path)
    {
        // Null from Convert means failure with an error recorded, while a JSON null that is
        // allowed comes back as ConstPlan.Null; callers must keep the two apart. For a nullable
        // type the inner type's plan will do, since a boxed T can be set on a T? field.
        if (Nullable.GetUnderlyingType(t) is { } inner)
            return e.ValueKind == JsonValueKind.Null ? ConstPlan.Null : Convert(e, inner, path);
        if (t == typeof(string))
        {
            if (e.ValueKind == JsonValueKind.String) return new ConstPlan(e.GetString());
            if (e.ValueKind == JsonValueKind.Null) return ConstPlan.Null;
            return Wrong(path, "a string", e);
        }
        if (t == typeof(bool))
            return ReadBool(e, path, out var b) ? new ConstPlan(b) : null;
        if (t.IsEnum) return ReadEnum(e, t, path);
        if (IsNumber(t)) return ReadNumber(e, t, path);
        if (t == typeof(Vector2))
        {
            Span<float> v = stackalloc float[2];
            return ReadFloats(e, path, 2, 2, v, "a vector [x, y]") ? new ConstPlan(new Vector2(v[0], v[1])) : null;
        }
        if (t == typeof(Vector3))
            return ReadVector3(e, path, 0f, out var v3) ? new ConstPlan(v3) : null;
        if (t == typeof(System.Numerics.Vector4))
        {
            Span<float> v = stackalloc float[4];
            return ReadFloats(e, path, 4, 4, v, "a vector [x, y, z, w]") ? new ConstPlan(new System.Numerics.Vector4(v[0], v[1], v[2], v[3])) : null;
        }
        if (t == typeof(Quaternion))
            return ReadRotation(e, path, out var q) ? new ConstPlan(q) : null;
        if (t == typeof(Color)) return ReadColor(e, path);
        // The order of these tests matters: ReadEvent accepts only event types that IsRecord also
        // accepts, so with the record test first an event would be read as a plain object and its
        // list of calls refused.
        if (typeof(GameEventBase).IsAssignableFrom(t)) return ReadEvent(e, t, path);
        if (typeof(EngineObject).IsAssignableFrom(t)) return ReadReference(e, t, path);
        if (typeof(Asset).IsAssignableFrom(t)) return ReadAsset(e, t, path);
        if (t.IsArray && t.GetArrayRank() == 1) return ReadArray(e, t, path);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return ReadList(e, t, path);
        if (SerializedFields.IsRecord(t)) return ReadRecord(e, t, path);
        return Fail(path, $"a field of type {TypeName(t)} can't be set from data");
    }

    private static bool IsNumber(Type t) =>
        t == typeof(int) || t == typeof(float) || t == typeof(double) || t == typeof(long) || t == typeof(byte) ||
        t == typeof(short) || t == typeof(ushort) || t == typeof(uint) || t == typeof(ulong) || t == typeof(sbyte);

    /// <summary>
    /// Accepts a JSON number if it fits the field's type exactly, apart from rounding to float or
    /// double. Integers are first parsed as integers, so large long and ulong values keep all their
    /// digits; the double is used only for range tests and for integers written like "2.0".
    /// </summary>
    private ValuePlan? ReadNumber(JsonElement e, Type t, JPath path)
    {
        if (e.ValueKind != JsonValueKind.Number) return Wrong(path, "a number", e);
        if (!e.TryGetDouble(out var d) || !double.IsFinite(d)) return OutOfRange(e, t, path);
        if (t == typeof(double)) return new ConstPlan(d);
        if (t == typeof(float))
        {
            // Casting a larger double, such as 1e39, would give Infinity, so the range is checked
            // before the cast.
            if (Math.Abs(d) > float.MaxValue) return OutOfRange(e, t, path);
            return new ConstPlan((float)d);
        }
        if (t == typeof(ulong))
        {
            // ulong has its own parse because its upper half doesn't fit a long. A negative number
            // fails here and falls through to the out-of-range error at the end.
            if (e.TryGetUInt64(out var u)) return new ConstPlan(u);
        }
        else if (e.TryGetInt64(out var l))
        {
            return Narrow(t, l) is { } boxed ? new ConstPlan(boxed) : OutOfRange(e, t, path);
        }
        if (d != Math.Floor(d)) return Fail(path, $"expected an integer, got {e.GetRawText()}");
        // Below 9e15, which is just under 2^53, a double holds every whole number exactly, so the
        // cast loses nothing. "300.0" for a byte becomes 300, Narrow refuses it, and it is
        // reported as out of range; "1e16" is refused even for a long.
        if (Math.Abs(d) < 9e15)
        {
            // Integral but written with a fraction or exponent ("2.0", "1e3").
            var whole = (long)d;
            if (t == typeof(ulong)) { if (whole >= 0) return new ConstPlan((ulong)whole); }
            else if (Narrow(t, whole) is { } boxed) return new ConstPlan(boxed);
        }
        return OutOfRange(e, t, path);
    }

    private ValuePlan? OutOfRange(JsonElement e, Type t, JPath path) => Fail(path, $"{e.GetRawText()} is out of range for {TypeName(t)}");

    /// <summary>
    /// Keeps the keys of one JSON object, with a plain list search since such objects are small.
    /// The list is also asked later whether a key was written at all, which holds even when its
    /// value turned out bad.
    /// </summary>
    private static bool Once(List<string> seen, string key)
    {
        if (seen.Contains(key)) return false;
        seen.Add(key);
        return true;
    }

    /// <summary>
    /// Returns v boxed as exactly type t, or null when it doesn't fit. The exact type matters
    /// because setting a field by reflection throws when given, say, a boxed long for an int. ulong
    /// isn't handled here; ReadNumber deals with it first.
    /// </summary>
    private static object? Narrow(Type t, long v)
    {
        if (t == typeof(int)) return v is >= int.MinValue and <= int.MaxValue ? (int)v : null;
        if (t == typeof(long)) return v;
        if (t == typeof(byte)) return v is >= byte.MinValue and <= byte.MaxValue ? (byte)v : null;
        if (t == typeof(sbyte)) return v is >= sbyte.MinValue and <= sbyte.MaxValue ? (sbyte)v : null;
        if (t == typeof(short)) return v is >= short.MinValue and <= short.MaxValue ? (short)v : null;
        if (t == typeof(ushort)) return v is >= ushort.MinValue and <= ushort.MaxValue ? (ushort)v : null;
        if (t == typeof(uint)) return v is >= uint.MinValue and <= uint.MaxValue ? (uint)v : null;
        return null;
    }

    /// <summary>
    /// The names, whether the enum is a [Flags] one, and whether its underlying type is unsigned,
    /// kept per type so that reflection runs seldom.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, (string[] names, bool flags, bool unsigned)> EnumCache = new();

    private ValuePlan? ReadEnum(JsonElement e, Type t, JPath path)
    {
        if (e.ValueKind != JsonValueKind.String) return Wrong(path, $"a {t.Name} name", e);
        var text = e.GetString()!;
        var (names, flags, unsigned) = EnumCache.GetOrAdd(t, static et => (Enum.GetNames(et), et.IsDefined(typeof(FlagsAttribute), false),
            Type.GetTypeCode(Enum.GetUnderlyingType(et)) is TypeCode.Byte or TypeCode.UInt16 or TypeCode.UInt32 or TypeCode.UInt64));
        if (!flags)
        {
            // Names are compared before parsing, case-sensitively, because Enum.Parse would also
            // accept a number such as "3" or a comma-separated list.
            if (Array.IndexOf(names, text) < 0) return Fail(path, $"unknown {t.Name} value '{text}' (one of: {string.Join(", ", names)})");
            return new ConstPlan(Enum.Parse(t, text));
        }
        // A flags value is written "A | B": each name is trimmed, checked and or-ed in. Empty
        // parts are dropped, so text without names gives 0.
        ulong bits = 0;
        foreach (var part in text.Split('|', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            if (Array.IndexOf(names, part) < 0) return Fail(path, $"unknown {t.Name} value '{part}' (one of: {string.Join(", ", names)})");
            var value = Enum.Parse(t, part);
            // ToUInt64 throws on negative values, so signed enums go through Int64 and keep their
            // bit pattern; a member of -1 sets all 64 bits. Enum.ToObject then cuts the bits to
            // the size of the underlying type.
            bits |= unsigned ? System.Convert.ToUInt64(value) : unchecked((ulong)System.Convert.ToInt64(value));
        }
        return new ConstPlan(Enum.ToObject(t, bits));
    }

    /// <summary>
    /// A key's position here is its slot in the output of ReadFloats, so the order can't change.
    /// </summary>
    private static readonly string[] AxisKeys = { "x", "y", "z", "w" };

    /// <summary>Reads [a, b, ...] or {"x":.., "y":..} into <paramref name="into"/> (which holds the defaults).</summary>
    private bool ReadFloats(JsonElement e, JPath path, int min, int max, Span<float> into, string what)
    {
        if (e.ValueKind == JsonValueKind.Array)
        {
            var n = e.GetArrayLength();
            // Slots that aren't written keep what the caller put in beforehand: [3, 4] read with a
            // minimum of 2 and a default Z of 1 gives 3, 4, 1.
            if (n < min || n > max)
            {
                Error(path, $"expected {(min == max ? min.ToString() : $"{min} to {max}")} numbers, got {n}");
                return false;
            }
            var ok = true;
            var i = 0;
            foreach (var item in e.EnumerateArray())
            {
                if (ReadFloat(item, path.Item(i), out var f)) into[i] = f;
                else ok = false;
                i++;
            }
            return ok;
        }
        if (e.ValueKind == JsonValueKind.Object)
        {
            var ok = true;
            var present = 0;
            foreach (var p in e.EnumerateObject())
            {
                var axis = Array.IndexOf(AxisKeys, p.Name);
                // Testing against max refuses axes the type doesn't have, such as "w" in a
                // three-part vector.
                if (axis < 0 || axis >= max) { Error(path.Key(p.Name), $"unknown key '{p.Name}'"); ok = false; continue; }
                if (ReadFloat(p.Value, path.Key(p.Name), out var f)) into[axis] = f;
                else ok = false;
                // Bit n stands for axis n and is set even when the number was bad, so a bad axis
                // isn't also called missing. With min 2, {"x": 1, "z": 2} gives binary 101; bit 1
                // is clear, so "y" is reported.
                present |= 1 << axis;
            }
            for (var axis = 0; axis < min; axis++)
            {
                if ((present & (1 << axis)) != 0) continue;
                Error(path, $"missing \"{AxisKeys[axis]}\"");
                ok = false;
            }
            return ok;
        }
        Wrong(path, what, e);
        return false;
    }

    /// <summary>
    /// One finite float, with the same errors as a float field: a number too large for a float would otherwise
    /// become Infinity and poison every transform under it.
    /// </summary>
    private bool ReadFloat(JsonElement e, JPath path, out float value)
    {
        value = 0f;
        if (e.ValueKind != JsonValueKind.Number) { Wrong(path, "a number", e); return false; }
        if (!e.TryGetDouble(out var d) || !double.IsFinite(d) || Math.Abs(d) > float.MaxValue)
        {
            OutOfRange(e, typeof(float), path);
            return false;
        }
        value = (float)d;
        return true;
    }

    private bool ReadVector3(JsonElement e, JPath path, float defaultZ, out Vector3 value)
    {
        Span<float> v = stackalloc float[3];
        // Used when only x and y are written: positions and plain vector fields pass 0, and scale
        // passes 1. After a false result the value may be partly filled, so callers must test the
        // result first.
        v[2] = defaultZ;
        var ok = ReadFloats(e, path, 2, 3, v, "a vector [x, y] or [x, y, z]");
        value = new Vector3(v[0], v[1], v[2]);
        return ok;
    }

    private bool ReadScale(JsonElement e, JPath path, out Vector3 value)
    {
        if (e.ValueKind == JsonValueKind.Number)
        {
            var ok = ReadFloat(e, path, out var s);
            // One number scales all axes alike: 2 gives (2, 2, 2). A pair such as [2, 3] takes the
            // other route and gives (2, 3, 1), so a flat object keeps its depth scale and isn't
            // squashed to zero.
            value = ok ? new Vector3(s, s, s) : Vector3.One;
            return ok;
        }
        return ReadVector3(e, path, 1f, out value);
    }

    /// <summary>A number is a turn about Z in degrees; [x, y, z] are Euler angles in degrees.</summary>
    private bool ReadRotation(JsonElement e, JPath path, out Quaternion value)
    {
        if (e.ValueKind == JsonValueKind.Number)
        {
            var turned = ReadFloat(e, path, out var degrees);
            value = turned ? MathX.Euler(0f, 0f, degrees) : Quaternion.Identity;
            return turned;
        }
        // All three angles are required. Unlike a position, [x, y] is refused here, and a turn in
        // the plane is written as a single number.
        Span<float> v = stackalloc float[3];
        var ok = ReadFloats(e, path, 3, 3, v, "an angle in degrees or Euler angles [x, y, z]");
        value = ok ? MathX.Euler(v[0], v[1], v[2]) : Quaternion.Identity;
        return ok;
    }

    private ValuePlan? ReadColor(JsonElement e, JPath path)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            var s = e.GetString()!;
            if (s.StartsWith('#') && Color.TryParseHex(s, out var c)) return new ConstPlan(c);
            return Fail(path, $"expected a colour \"#RRGGBB\" or \"#RRGGBBAA\", got \"{s}\"");
        }
        Span<float> v = stackalloc float[4];
        // Alpha is opaque unless a fourth number is given. The numbers only have to be finite
        // floats; they aren't limited to 0 to 1.
        v[3] = 1f;
        // Checked before ReadFloats because that method would also take an object with x, y, z
        // keys, which isn't a way to write a colour.
        if (e.ValueKind != JsonValueKind.Array) return Wrong(path, "a colour \"#RRGGBB\" or [r, g, b(, a)]", e);
        return ReadFloats(e, path, 3, 4, v, "a colour") ? new ConstPlan(new Color(v[0], v[1], v[2], v[3])) : null;
    }

    private ValuePlan? ReadArray(JsonElement e, Type t, JPath path)
    {
        if (e.ValueKind == JsonValueKind.Null) return ConstPlan.Null;
        if (e.ValueKind != JsonValueKind.Array) return Wrong(path, "an array", e);
        var items = ReadItems(e, t.GetElementType()!, path);
        return items is null ? null : new ArrayPlan(t.GetElementType()!, items);
    }

    private ValuePlan? ReadList(JsonElement e, Type t, JPath path)
    {
        if (e.ValueKind == JsonValueKind.Null) return ConstPlan.Null;
        if (e.ValueKind != JsonValueKind.Array) return Wrong(path, "an array", e);
        var items = ReadItems(e, t.GetGenericArguments()[0], path);
        return items is null ? null : new ListPlan(t, items);
    }

    /// <summary>
    /// Converts every item even after one fails, so all bad items are reported together. A failure
    /// leaves gaps in the array, which is why null is returned and not the partial result. An empty
    /// JSON array gives an empty, valid result.
    /// </summary>
    private ValuePlan[]? ReadItems(JsonElement e, Type element, JPath path)
    {
        var items = new ValuePlan[e.GetArrayLength()];
        var ok = true;
        var i = 0;
        foreach (var item in e.EnumerateArray())
        {
            var plan = Convert(item, element, path.Item(i));
            if (plan is null) ok = false;
            else items[i] = plan;
            i++;
        }
        return ok ? items : null;
    }

    private ValuePlan? ReadRecord(JsonElement e, Type t, JPath path)
    {
        // Null is a value only for a class; for a struct it falls through to the error on the next
        // line.
        if (e.ValueKind == JsonValueKind.Null && !t.IsValueType) return ConstPlan.Null;
        if (e.ValueKind != JsonValueKind.Object) return Wrong(path, $"a {TypeName(t)} object", e);
        if (t.IsAbstract) return Fail(path, $"{TypeName(t)} is abstract");
        // Holds only what the document sets. RecordPlan.Make therefore leaves other fields as the
        // constructor made them, and MergeInto leaves them as they were.
        var fields = new List<(FieldInfo, ValuePlan)>();
        var ok = true;
        var seen = new List<string>(8);
        foreach (var p in e.EnumerateObject())
        {
            var fp = path.Key(p.Name);
            if (!Once(seen, p.Name)) { Error(fp, "duplicate key"); ok = false; continue; }
            var f = SerializedFields.Find(t, p.Name);
            if (f is null) { Error(fp, UnknownField(t, p.Name)); ok = false; continue; }
            var plan = Convert(p.Value, f.FieldType, fp);
            if (plan is null) ok = false;
            else fields.Add((f, plan));
        }
        // The same defaulting as in ReadFields, for nested records. The copied field becomes part
        // of the plan like a written one, so an override that sets the source through MergeInto
        // sets the target too.
        foreach (var (target, source) in DefaultsFromAttribute.For(t))
        {
            if (seen.Contains(target.Name)) continue;
            var i = fields.FindIndex(x => x.Item1 == source);
            if (i >= 0) fields.Add((target, fields[i].Item2));
        }
        return ok ? new RecordPlan(t, fields.ToArray()) : null;
    }

    private ValuePlan? ReadAsset(JsonElement e, Type t, JPath path)
    {
        if (e.ValueKind == JsonValueKind.Null) return ConstPlan.Null;
        if (e.ValueKind != JsonValueKind.String) return Wrong(path, $"a {t.Name} name", e);
        var name = e.GetString()!;
        // An empty name means no asset, the same as null, and adds nothing to _assets.
        if (name.Length == 0) return ConstPlan.Null;
        if (t.IsAbstract) return Fail(path, $"{t.Name} is abstract: the field needs a concrete asset type");
        var use = new AssetUse(t, name, path);
        // The use is recorded twice: in _assets, so the document's assets can be found without
        // walking its plans, and in the plan that loads it. Nothing is looked up here; a missing
        // asset shows up as a warning when AssetPlan.Make runs.
        _assets.Add(use);
        return new AssetPlan(use);
    }

    // ------------------------------------------------------------------ references

    private ValuePlan? ReadReference(JsonElement e, Type want, JPath path)
    {
        if (e.ValueKind == JsonValueKind.Null) return ConstPlan.Null;
        if (e.ValueKind != JsonValueKind.String) return Wrong(path, "a reference \"#id\" or \"#id:Type\"", e);
        var text = e.GetString()!;
        if (!TryParseRef(text, path, out var entry, out var typeName, out var inner)) return null;
        return RefFor(entry, typeName, want, text, path, inner);
    }

    /// <summary>Reads "#id", "#id:Type", and into a template instance "#id/Child/Path" and "#id/Child/Path:Type".</summary>
    private bool TryParseRef(string text, JPath path, out IdEntry entry, out string? typeName, out string[]? inner)
    {
        entry = default;
        typeName = null;
        inner = null;
        if (text.Length < 2 || text[0] != '#')
        {
            Error(path, $"expected a reference like \"#id\" or \"#id:Type\", got \"{text}\"");
            return false;
        }
        // "#gun/Water Jet:ParticleSystem" is first cut at the colon into "gun/Water Jet" and the
        // type ParticleSystem, then at the first slash into the id "gun" and the path ["Water
        // Jet"].
        var colon = text.IndexOf(':', 1);
        var id = colon < 0 ? text[1..] : text[1..colon];
        if (colon >= 0)
        {
            typeName = text[(colon + 1)..];
            if (typeName.Length == 0) { Error(path, $"\"{text}\": missing type name after ':'"); return false; }
        }
        var slash = id.IndexOf('/');
        if (slash >= 0)
        {
            // The length test catches "#gun/", which TrySplitInner accepts as a path to the root;
            // in a reference the root is written without the slash.
            if (!TrySplitInner(id[(slash + 1)..], out var parts) || parts.Length == 0)
            {
                Error(path, $"\"{text}\": a path is child names separated by '/', with no empty name");
                return false;
            }
            inner = parts;
            id = id[..slash];
        }
        if (!_ids.TryGetValue(id, out entry))
        {
            Error(path, $"dangling reference \"{text}\": nothing in the document has id '{id}'");
            return false;
        }
        // Only a template instance has objects this document doesn't list. Its own objects can
        // carry ids, so a path through them, or from a component's id, is refused.
        if (inner is not null && (entry.Component >= 0 || entry.Node.Template is null))
        {
            Error(path, $"\"{text}\": a path reaches inside a template instance only; '{id}' is not one (give the object its own id)");
            return false;
        }
        return true;
    }

    /// <summary>The reference <paramref name="text"/> as a value of type <paramref name="want"/>; <paramref name="inner"/>
    /// is the path inside a template instance, if any.</summary>
    private RefPlan? RefFor(IdEntry entry, string? typeName, Type want, string text, JPath path, string[]? inner = null)
    {
        var node = entry.Node;
        if (entry.Component >= 0)
        {
            var comp = node.Components[entry.Component];
            if (typeName is not null) { Error(path, $"\"{text}\": '{comp.Id}' names a component already; drop the \":{typeName}\""); return null; }
            // A null Type was reported when the component was read, so it passes here without a
            // second error. The plan made from it never runs, because the document has already
            // failed.
            if (comp.Type is not null && !want.IsAssignableFrom(comp.Type))
            {
                Error(path, $"\"{text}\" is a {comp.Type.Name}, expected {TypeName(want)}");
                return null;
            }
            return new RefPlan(node.Index, RefKind.Component, entry.Component, null, path, text);
        }
        // The type to search for, the narrower of the field's type and the named one. A Component
        // field with ":ParticleSystem" looks for ParticleSystem; if the named type is a base of
        // the field's type, the field's type stays, so the result always fits the field.
        var look = want;
        if (typeName is not null)
        {
            if (!DocumentTypes.TryResolve(typeName, out var named, out var err)) { Error(path, $"\"{text}\": {err}"); return null; }
            if (want.IsAssignableFrom(named!)) look = named!;
            else if (!named!.IsAssignableFrom(want))
            {
                Error(path, $"\"{text}\" is a {named.Name}, expected {TypeName(want)}");
                return null;
            }
        }
        else if (want.IsAssignableFrom(typeof(GameObject)))
        {
            // A reference without a type goes to the object itself when the field can hold a
            // GameObject. Whether the inner path leads anywhere can be told only from the
            // template, so it is deferred; the null type says that finding the object is enough.
            if (inner is not null) _deferred.Add(new DeferredRef(node.Index, null, inner, path, text));
            return new RefPlan(node.Index, RefKind.Object, -1, null, path, text, inner);
        }
        if (!typeof(Component).IsAssignableFrom(look))
        {
            Error(path, $"\"{text}\": a field of type {TypeName(want)} can't refer to an object");
            return null;
        }
        // True for Transform and for its base types, so a field of such a base type gets the
        // Transform and not the first listed component. Every object has one, so a template needs
        // checking only when there is an inner path.
        if (look.IsAssignableFrom(typeof(Transform)))
        {
            if (inner is not null) _deferred.Add(new DeferredRef(node.Index, null, inner, path, text));
            return new RefPlan(node.Index, RefKind.Transform, -1, null, path, text, inner);
        }
        if (node.Template is not null)
        {
            // The instance's components come from its template, which is loaded when the document is built.
            _deferred.Add(new DeferredRef(node.Index, look, inner ?? Array.Empty<string>(), path, text));
            return new RefPlan(node.Index, RefKind.Lookup, -1, look, path, text, inner);
        }
        for (var i = 0; i < node.Components.Count; i++)
        {
            var ct = node.Components[i].Type;
            // The first component in written order that fits is taken, and its index is the one
            // BuildContext.Components is read with. Components whose type failed to resolve are
            // passed over.
            if (ct is not null && look.IsAssignableFrom(ct)) return new RefPlan(node.Index, RefKind.Component, i, null, path, text);
        }
        Error(path, $"\"{text}\": object '{node.Id}' has no {look.Name} component");
        return null;
    }

    /// <summary>
    /// The type whose methods ReadCall searches for a resolved target. Null means the target
    /// component's own type failed to resolve, which was reported when the component was read.
    /// </summary>
    private Type? TypeOf(RefPlan r) => r.Kind switch
    {
        RefKind.Object => typeof(GameObject),
        RefKind.Transform => typeof(Transform),
        RefKind.Component => _nodes[r.Node].Components[r.Component].Type,
        _ => r.LookupType,
    };

    // ------------------------------------------------------------------ events

    private ValuePlan? ReadEvent(JsonElement e, Type t, JPath path)
    {
        if (e.ValueKind == JsonValueKind.Null) return ConstPlan.Null;
        if (!SerializedFields.IsRecord(t))
            return Fail(path, $"{TypeName(t)} must be marked [Serializable] so that copies of an object get their own calls");
        if (t.IsAbstract) return Fail(path, $"{TypeName(t)} is abstract");
        if (e.ValueKind != JsonValueKind.Array) return Wrong(path, "a list of calls", e);
        // The type of the value the event passes when raised. With null, Bind doesn't try to hand
        // an event value to a method.
        var argType = GameEventBase.ArgumentTypeOf(t);
        var calls = new List<CallPlan>();
        var ok = true;
        var i = 0;
        foreach (var item in e.EnumerateArray())
        {
            var call = ReadCall(item, path.Item(i++), argType);
            if (call is null) ok = false;
            else calls.Add(call);
        }
        return ok ? new EventPlan(t, calls.ToArray()) : null;
    }

    /// <summary>
    /// Reads one wired call and settles at load time which method it means and how its argument is
    /// supplied. With a component id or a ":Type" one type is searched; with a bare object id the
    /// object, its Transform and its components are tried in turn.
    /// </summary>
    private CallPlan? ReadCall(JsonElement e, JPath path, Type? eventArg)
    {
        if (e.ValueKind != JsonValueKind.Object) return WrongCall(path, e);
        string? target = null, method = null;
        JsonElement? arg = null;
        var seen = new List<string>(8);
        var ok = true;
        foreach (var p in e.EnumerateObject())
        {
            var kp = path.Key(p.Name);
            if (!Once(seen, p.Name)) { Error(kp, "duplicate key"); ok = false; continue; }
            switch (p.Name)
            {
                case "target": target = ReadString(p.Value, kp); ok &= target is not null; break;
                case "call": method = ReadString(p.Value, kp); ok &= method is not null; break;
                case "arg": arg = p.Value; break;
                default: Error(kp, $"unknown key '{p.Name}'"); ok = false; break;
            }
        }
        // Asks seen and not the variable, so a "target" of the wrong kind gets only its own error
        // and isn't also called missing.
        if (!seen.Contains("target")) { Error(path, "missing \"target\""); ok = false; }
        if (!seen.Contains("call")) { Error(path, "missing \"call\""); ok = false; }
        if (!ok || target is null || method is null) return null;

        var targetPath = path.Key("target");
        var callPath = path.Key("call");
        var argPath = path.Key("arg");
        if (!TryParseRef(target, targetPath, out var entry, out var typeName, out var inner)) return null;

        if (entry.Component >= 0 || typeName is not null)
        {
            var r = RefFor(entry, typeName, typeof(Component), target, targetPath, inner);
            if (r is null) return null;
            var type = TypeOf(r);
            if (type is null) return null; // its type was already reported
            // The argument is converted inside Bind, so a null failure text means Convert has
            // already reported the problem at argPath and FailCall adds nothing.
            return Bind(type, method, arg, eventArg, argPath, out var bound) switch
            {
                BindResult.Bound => new CallPlan(r, bound.method!, bound.mode, bound.arg),
                BindResult.NoMethod => FailCall(callPath, $"{type.Name} has no public method '{method}'"),
                _ => FailCall(callPath, bound.failure),
            };
        }

        // A whole object: its own methods (SetActive…) first, then its components' in order.
        var node = entry.Node;
        switch (Bind(typeof(GameObject), method, arg, eventArg, argPath, out var onObject))
        {
            case BindResult.Bound:
                // The instance itself is known to exist, so only a path into it needs checking
                // against the template.
                if (inner is not null) _deferred.Add(new DeferredRef(node.Index, null, inner, targetPath, target));
                return new CallPlan(new RefPlan(node.Index, RefKind.Object, -1, null, targetPath, target, inner), onObject.method!, onObject.mode, onObject.arg);
            case BindResult.Mismatch:
                return FailCall(callPath, onObject.failure);
        }
        // The instance's components aren't known here, so they can't be searched by method name
        // and the author has to name the type.
        if (node.Template is not null)
            return FailCall(callPath, $"GameObject has no public method '{method}'; to call a component of the template instance write \"{target}:Type\"");
        var searched = new List<string> { nameof(Transform) };
        // Index -1 stands for the Transform, which isn't in the component list. The first type
        // that has a method of this name decides: a mismatch there is an error even if a later
        // component has one that fits.
        for (var i = -1; i < node.Components.Count; i++)
        {
            var type = i < 0 ? typeof(Transform) : node.Components[i].Type;
            if (type is null) continue;
            if (i >= 0) searched.Add(type.Name);
            switch (Bind(type, method, arg, eventArg, argPath, out var onComp))
            {
                case BindResult.Bound:
                    var r = i < 0
                        ? new RefPlan(node.Index, RefKind.Transform, -1, null, targetPath, target)
                        : new RefPlan(node.Index, RefKind.Component, i, null, targetPath, target);
                    return new CallPlan(r, onComp.method!, onComp.mode, onComp.arg);
                case BindResult.Mismatch:
                    return FailCall(callPath, onComp.failure);
            }
        }
        return FailCall(callPath, $"no public method '{method}' on GameObject '{node.Id}' or its components ({string.Join(", ", searched)})");
    }

    private CallPlan? WrongCall(JPath path, JsonElement e)
    {
        Wrong(path, "a call {\"target\": \"#id\", \"call\": \"Method\"}", e);
        return null;
    }

    private CallPlan? FailCall(JPath path, string? message)
    {
        if (message is not null) Error(path, message); // null: the argument's own error is already recorded
        return null;
    }

    /// <summary>Picks the public method <paramref name="name"/> of <paramref name="type"/> that fits the written argument,
    /// or the event's argument, or none.</summary>
    private BindResult Bind(Type type, string name, JsonElement? arg, Type? eventArg, JPath argPath,
        out (MethodInfo? method, PersistentCallMode mode, ValuePlan? arg, string? failure) result)
    {
        // Three ways to supply the argument are tried in order: a written "arg" is fixed into the
        // call; otherwise the event's own value is passed if a method accepts it; otherwise a
        // method without parameters is used. So for a float event with both M() and M(float),
        // M(float) wins unless it is absent.
        result = default;
        var (anyByName, candidates) = Callable(type, name);
        if (candidates.Length == 0)
        {
            if (!anyByName) return BindResult.NoMethod;
            result.failure = $"'{name}' on {type.Name} takes more than one argument; a wired call passes at most one";
            return BindResult.Mismatch;
        }
        var oneArg = candidates.Where(c => c.param is not null).ToList();
        // This tests whether "arg" was written, not its value: "arg": null is a fixed null
        // argument and doesn't fall back to the event's value.
        if (arg is { } a)
        {
            if (oneArg.Count == 0)
            {
                result.failure = $"'{name}' on {type.Name} takes no argument";
                return BindResult.Mismatch;
            }
            if (oneArg.Count == 1)
            {
                // One way to read it: report the argument's own problem at its path.
                var plan = Convert(a, oneArg[0].param!, argPath);
                // The failure text is left null on purpose, as Convert has recorded a more exact
                // error at the argument's path.
                if (plan is null) return BindResult.Mismatch;
                result = (oneArg[0].method, PersistentCallMode.FixedArgument, plan, null);
                return BindResult.Bound;
            }
            foreach (var (m, param) in oneArg)
            {
                // With several overloads the first one the argument converts to is taken, in the
                // order reflection lists them. For M(int) and M(float), 2.5 fails the int and
                // binds to the float. Errors from the failed tries are dropped, and one message
                // lists all the types.
                var plan = Trial(a, param!, argPath);
                if (plan is null) continue;
                result = (m, PersistentCallMode.FixedArgument, plan, null);
                return BindResult.Bound;
            }
            var tried = string.Join(", ", oneArg.Select(c => TypeName(c.param!)));
            result.failure = $"no overload of '{name}' on {type.Name} takes {Kind(a)} {a.GetRawText()} (it takes {tried})";
            return BindResult.Mismatch;
        }
        if (eventArg is not null)
        {
            foreach (var (m, param) in oneArg)
            {
                // This is a type test without numeric conversion, so an event passing an int
                // doesn't bind to a method taking a float.
                if (!param!.IsAssignableFrom(eventArg)) continue;
                result = (m, PersistentCallMode.EventArgument, null, null);
                return BindResult.Bound;
            }
        }
        foreach (var (m, param) in candidates)
        {
            if (param is not null) continue;
            result = (m, PersistentCallMode.NoArgument, null, null);
            return BindResult.Bound;
        }
        result.failure = eventArg is null
            ? $"'{name}' on {type.Name} needs an argument (add \"arg\")"
            : $"'{name}' on {type.Name} takes neither nothing nor the event's {TypeName(eventArg)} (add \"arg\")";
        return BindResult.Mismatch;
    }

    /// <summary>
    /// Methods by type and name, shared by all readers. anyByName stays true when methods exist but
    /// none can be wired, which lets Bind tell a misfit from a misspelt name.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), (bool anyByName, (MethodInfo method, Type? param)[] usable)> MethodCache = new();

    /// <summary>Public instance methods of a type by name that a wired call can use (at most one by-value parameter).</summary>
    private static (bool anyByName, (MethodInfo method, Type? param)[] usable) Callable(Type type, string name) =>
        MethodCache.GetOrAdd((type, name), static key =>
        {
            var (t, n) = key;
            var any = false;
            var usable = new List<(MethodInfo, Type?)>();
            foreach (var m in t.GetMember(n, MemberTypes.Method, BindingFlags.Instance | BindingFlags.Public).Cast<MethodInfo>())
            {
                any = true;
                if (m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                // A wired call passes at most one plain value, so methods with more parameters, or
                // with ref, out or pointer ones, are left out. Optional parameters count like the
                // others.
                if (ps.Length > 1 || ps.Any(p => p.ParameterType.IsByRef || p.ParameterType.IsPointer)) continue;
                usable.Add((m, ps.Length == 0 ? null : ps[0].ParameterType));
            }
            return (any, usable.ToArray());
        });

    /// <summary>Converts without recording problems (trying one overload of several).</summary>
    private ValuePlan? Trial(JsonElement e, Type t, JPath path)
    {
        // Convert can change three lists: errors, assets and deferred references. All are noted
        // here and put back if the try fails, or the document would ask for assets of an overload
        // it doesn't use. A list that Convert comes to fill in future must be rolled back here as
        // well.
        var saved = _errors;
        var assets = _assets.Count;
        var deferred = _deferred.Count;
        _errors = new List<string>();
        var plan = Convert(e, t, path);
        var failed = _errors.Count > 0 || plan is null;
        _errors = saved;
        if (!failed) return plan;
        _assets.RemoveRange(assets, _assets.Count - assets);
        _deferred.RemoveRange(deferred, _deferred.Count - deferred);
        return null;
    }

    // ------------------------------------------------------------------ small readers and messages

    private string? ReadString(JsonElement e, JPath path)
    {
        if (e.ValueKind == JsonValueKind.String) return e.GetString();
        Wrong(path, "a string", e);
        return null;
    }

    private bool ReadBool(JsonElement e, JPath path, out bool value)
    {
        value = false;
        if (e.ValueKind == JsonValueKind.True) { value = true; return true; }
        if (e.ValueKind == JsonValueKind.False) return true;
        Wrong(path, "true or false", e);
        return false;
    }

    private bool ReadLayer(JsonElement e, JPath path, out int layer)
    {
        layer = 0;
        if (e.ValueKind == JsonValueKind.Number)
        {
            // Layers are numbered 0 to 31. The parse takes whole numbers only, so 3.5 gets the
            // same error as 40. After a false result layer may hold the refused number, so callers
            // must not use it.
            if (e.TryGetInt32(out layer) && layer is >= 0 and < 32) return true;
            Error(path, $"layer {e.GetRawText()} is not 0 to 31");
            return false;
        }
        if (e.ValueKind == JsonValueKind.String)
        {
            var name = e.GetString()!;
            // A negative result means the name is unknown; layer is then set back to 0 before
            // returning false.
            layer = LayerMask.NameToLayer(name);
            if (layer >= 0) return true;
            Error(path, $"unknown layer '{name}'");
            layer = 0;
            return false;
        }
        Wrong(path, "a layer name or number", e);
        return false;
    }

    private static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "object",
        JsonValueKind.Array => "array",
        JsonValueKind.String => "string",
        JsonValueKind.Number => "number",
        JsonValueKind.True or JsonValueKind.False => "bool",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };

    /// <summary>
    /// Spells a type for messages the way C# source does: int[] gives "int[]", and a list of
    /// floats, whose reflection name is "List`1", gives "List&lt;float&gt;". Types without a case
    /// here appear under their plain Name.
    /// </summary>
    internal static string TypeName(Type t)
    {
        if (t == typeof(int)) return "int";
        if (t == typeof(float)) return "float";
        if (t == typeof(double)) return "double";
        if (t == typeof(long)) return "long";
        if (t == typeof(byte)) return "byte";
        if (t == typeof(bool)) return "bool";
        if (t == typeof(string)) return "string";
        if (t.IsArray) return TypeName(t.GetElementType()!) + "[]";
        if (t.IsGenericType)
        {
            var name = t.Name;
            var tick = name.IndexOf('`');
            if (tick > 0) name = name[..tick];
            return $"{name}<{string.Join(", ", t.GetGenericArguments().Select(TypeName))}>";
        }
        return t.Name;
    }

    /// <summary>
    /// Always returns null, so a value reader can report and give up in one statement: return
    /// Wrong(...). Methods that return nothing or a bool ignore the result.
    /// </summary>
    private ValuePlan? Wrong(JPath path, string expected, JsonElement got)
    {
        Error(path, $"expected {expected}, got {Kind(got)}");
        return null;
    }

    private ValuePlan? Fail(JPath path, string message)
    {
        Error(path, message);
        return null;
    }

    /// <summary>
    /// Writes to whichever list _errors is at the moment, which is how Trial keeps its errors
    /// apart. The path is turned into text here, so a result reads like "Scenes/Home:
    /// objects[0].components[1].fields.size: expected a number, got string".
    /// </summary>
    private void Error(JPath path, string message) => _errors.Add($"{_doc}: {path}: {message}");
}
