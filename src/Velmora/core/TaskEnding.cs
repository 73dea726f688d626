using System.Reflection;

[assembly: DocumentCheck(typeof(TaskEndingCheck))]

// How each task type ends, written on the task classes themselves, so that a stage's author reads it where the
// task's fields are: what the stage must call on the task for its end to begin, and who then hands over to the next
// task. The content check (TaskEndingCheck) reads the same attributes and reports, when a stage document loads and in
// the content tests, a task of a stage that can never end.

/// <summary>
/// The task's end begins only when the stage calls one of these methods on it (wired from a surface's completion, a
/// tap, an animation event, an offer's answer…). Several attributes: each must be wired. With <see cref="Via"/>, the
/// methods belong to the component that the task's field of that name refers to.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class EndsThroughCallAttribute : Attribute
{
    public EndsThroughCallAttribute(params string[] methods) { Methods = methods; }

    public IReadOnlyList<string> Methods { get; }

    /// <summary>A field of the task naming the component the methods are called on; null: the task itself.</summary>
    public string? Via { get; init; }

    /// <summary>A bool field of the task: written true in the document, nothing needs to be wired.</summary>
    public string? Unless { get; init; }
}

/// <summary>
/// The task's end begins when a helper component of the stage reports to it in code: one of type
/// <see cref="Helper"/> (or derived) whose field named in <see cref="Fields"/> refers to the task.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = true)]
public sealed class EndsThroughHelperAttribute : Attribute
{
    public EndsThroughHelperAttribute(Type helper, params string[] fields)
    {
        Helper = helper;
        Fields = fields;
    }

    public Type Helper { get; }

    public IReadOnlyList<string> Fields { get; }
}

/// <summary>
/// The task raises these events at its end and moves on only through them: each must carry a hand-over, a call to
/// the stage that plays the task (its <c>LoadNextTask</c> or <c>LoadTaskWithDelay</c>) or to a method of the task
/// marked <see cref="HandOverCallAttribute"/>. With <see cref="Via"/>, the events belong to the component the task's
/// field of that name refers to (an offer whose answer hands over).
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class HandsOverThroughAttribute : Attribute
{
    public HandsOverThroughAttribute(params string[] events) { Events = events; }

    public IReadOnlyList<string> Events { get; }

    public string? Via { get; init; }

    /// <summary>A bool field of the task: only when the document writes it true does the hand-over need wiring; the
    /// task hands over itself otherwise.</summary>
    public string? When { get; init; }
}

/// <summary>Once its end has begun, the task asks the stage for the next task itself (or, at a vehicle's end, the
/// continue takes over): nothing more to wire.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class HandsOverItselfAttribute : Attribute
{
}

/// <summary>A method that moves the stage on to its next task: what a <see cref="HandsOverThroughAttribute"/> event
/// must call. On a task, it is the task's own hand-over and is called on the task itself.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class HandOverCallAttribute : Attribute
{
}

/// <summary>
/// The content check of the hand-over: every task a stage lists is checked against its type's end record (the
/// attributes above). A task can never end when a call its end begins with is not wired, when no helper reports to
/// it, or when the events it moves on through carry no hand-over, or carry one to another stage. Each problem names
/// the document and the task's JSON path; the document still builds (the game guards).
/// </summary>
public sealed class TaskEndingCheck : IDocumentCheck
{
    /// <summary>How deep nested template instances are followed to find a task's own wiring.</summary>
    public const int TemplateDepth = 8;

    public void Check(Document document, DocumentCheckContext context, List<string> problems)
    {
        var wiring = document.Wiring;
        foreach (var stage in wiring.Components)
        {
            if (stage.IsOverride || !typeof(Stage).IsAssignableFrom(stage.Type)) continue;
            foreach (var task in wiring.References(stage, nameof(Stage._tasks)))
                CheckTask(document, context, stage, task, problems);
        }
    }

    /// <summary>Whether a task type has an end record: how it hands over.</summary>
    public static bool HasRecord(Type type) =>
        type.GetCustomAttribute<HandsOverItselfAttribute>(true) is not null || type.GetCustomAttribute<HandsOverThroughAttribute>(true) is not null;

    /// <summary>The names a type's end record uses that the type lacks (a method, event or field), for the coverage test
    /// and the check alike.</summary>
    public static List<string> MissingMembers(Type type)
    {
        var missing = new List<string>();
        void Need(Type on, string member, MemberTypes kind)
        {
            const BindingFlags flags = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly;
            for (var t = on; t is not null; t = t.BaseType)
                if (t.GetMember(member, kind, flags).Length > 0) return;
            missing.Add($"{member} on {on.Name}");
        }
        foreach (var call in type.GetCustomAttributes<EndsThroughCallAttribute>(true))
        {
            var on = call.Via is null ? type : FieldType(type, call.Via);
            if (call.Via is not null && on is null) missing.Add($"{call.Via} on {type.Name}");
            if (on is not null) foreach (var m in call.Methods) Need(on, m, MemberTypes.Method);
            if (call.Unless is not null) Need(type, call.Unless, MemberTypes.Field);
        }
        foreach (var helper in type.GetCustomAttributes<EndsThroughHelperAttribute>(true))
            foreach (var f in helper.Fields)
            {
                // A field of the helper family: the base type or one of its kinds declares it.
                var kinds = helper.Helper.Assembly.GetTypes().Where(helper.Helper.IsAssignableFrom);
                if (!kinds.Any(k => k.GetField(f, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance) is not null))
                    missing.Add($"{f} on {helper.Helper.Name}");
            }
        if (type.GetCustomAttribute<HandsOverThroughAttribute>(true) is { } through)
        {
            var on = through.Via is null ? type : FieldType(type, through.Via);
            if (through.Via is not null && on is null) missing.Add($"{through.Via} on {type.Name}");
            if (on is not null) foreach (var e in through.Events) Need(on, e, MemberTypes.Field);
            if (through.When is not null) Need(type, through.When, MemberTypes.Field);
        }
        return missing;
    }

    private static Type? FieldType(Type type, string field) =>
        SerializedFields.For(type).FirstOrDefault(f => f.Name == field)?.FieldType;

    private static void CheckTask(Document doc, DocumentCheckContext context, DocumentComponent stage, DocumentTarget task, List<string> problems)
    {
        var wiring = doc.Wiring;
        var own = wiring.ComponentOf(task);
        var type = own?.Type ?? task.Type;
        if (type is null || !HasRecord(type)) return;
        var view = new TaskView(doc, context, task, own, type);
        var at = own?.Path ?? wiring.PathOf(task.Object);
        var label = wiring.Label(task.Object);
        void Report(string path, string message) => problems.Add($"{doc.Name}: {path}: {type.Name} {label} {message}");

        foreach (var member in MissingMembers(type))
            Report(at, $"can never end: its end record names {member}, which is not there");
        // A task in a template that can't be read here (a pack step without the content folder) may be wired inside
        // it: nothing can be said about what is missing.
        if (view.Blind) return;

        foreach (var call in type.GetCustomAttributes<EndsThroughCallAttribute>(true))
        {
            if (call.Unless is not null && view.Flag(call.Unless)) continue;
            var onWhat = call.Via is null ? new[] { task } : view.Refs(call.Via);
            if (call.Via is not null && onWhat.Count == 0)
            {
                Report(at, $"can never end: its {call.Via} names nothing, and the calls its end begins with ({Either(call.Methods)}) go there");
                continue;
            }
            if (!onWhat.Any(t => view.IsCalled(t, call.Methods)))
                Report(at, $"can never end: nothing in the stage calls {(call.Via is null ? "its" : $"its {call.Via}'s")} {Either(call.Methods)}");
        }

        foreach (var helper in type.GetCustomAttributes<EndsThroughHelperAttribute>(true))
        {
            var found = wiring.Components.Any(c => helper.Helper.IsAssignableFrom(c.Type)
                && helper.Fields.Any(f => wiring.References(c, f).Any(r => r.SameAs(task))));
            if (!found) Report(at, $"can never end: no {helper.Helper.Name} in the stage names it in {Either(helper.Fields)}");
        }

        if (type.GetCustomAttribute<HandsOverThroughAttribute>(true) is not { } through) return;
        if (through.When is not null && !view.Flag(through.When)) return;
        var carriers = through.Via is null ? new[] { task } : view.Refs(through.Via);
        if (through.Via is not null && carriers.Count == 0)
        {
            Report(at, $"never hands over: its {through.Via} names nothing, and its hand-over goes through that one's {Either(through.Events, "and")}");
            return;
        }
        foreach (var carrier in carriers)
            foreach (var ev in through.Events)
            {
                var calls = view.CallsIn(carrier, ev);
                var where = view.PathOf(carrier, ev) ?? at;
                var name = through.Via is null ? ev : $"{through.Via}'s {ev}";
                var handOvers = calls.Where(c => c.Method.GetCustomAttribute<HandOverCallAttribute>() is not null).ToList();
                if (handOvers.Count == 0)
                {
                    Report(where, $"never hands over: nothing in its {name} asks for the next task (wire it to the stage's {nameof(Stage.LoadNextTask)} or {nameof(Stage.LoadTaskWithDelay)})");
                    continue;
                }
                foreach (var call in handOvers)
                {
                    var toStage = typeof(Stage).IsAssignableFrom(call.Method.DeclaringType);
                    var right = toStage
                        ? !view.FromTemplate(call) && call.Target.Object == stage.Object && call.Target.Component == stage.Index
                        : view.IsTaskItself(call);
                    if (!right)
                        Report(call.Path, $"never hands over: the {call.Method.Name} in its {name} goes to \"{call.Target.Text}\", outside the stage that plays it ({wiring.Label(stage.Object)}{(toStage ? "" : ", through the task itself")})");
                }
            }
    }

    private static string Either(IReadOnlyList<string> names, string join = "or") =>
        names.Count <= 1 ? string.Concat(names) : string.Join(", ", names.Take(names.Count - 1)) + $" {join} " + names[^1];

    /// <summary>A task as the check sees it: its own component in the document, or a component inside a template
    /// instance (whose template is read for the task's own fields and wires).</summary>
    private sealed class TaskView
    {
        private readonly DocumentWiring _doc;
        private readonly DocumentTarget _task;
        private readonly DocumentComponent? _own;
        /// <summary>The task's entry in its template and that template, when the task sits in an instance.</summary>
        private readonly (DocumentWiring doc, DocumentComponent comp)? _inner;

        public TaskView(Document doc, DocumentCheckContext context, DocumentTarget task, DocumentComponent? own, Type type)
        {
            _doc = doc.Wiring;
            _task = task;
            _own = own;
            if (own is null && task.Inner.Count == 0) _inner = Inside(context, _doc.TemplateOf(task.Object), type);
        }

        /// <summary>The task sits in a template instance whose template (and so the task's own wires) isn't known here.</summary>
        public bool Blind => _own is null && _inner is null;

        private static (DocumentWiring, DocumentComponent)? Inside(DocumentCheckContext context, string? template, Type type)
        {
            for (var depth = 0; template is not null && depth < TemplateDepth; depth++)
            {
                var inner = context.Template(template);
                if (inner is null || inner.RootCount != 1) return null;
                if (inner.Wiring.RootComponent(type) is { } comp) return (inner.Wiring, comp);
                template = inner.Wiring.TemplateOf(0); // the single root is the first object entry
            }
            return null;
        }

        /// <summary>The entries that write the task's fields: its own, or the instance's overrides and then its template's.</summary>
        private IEnumerable<(DocumentWiring doc, DocumentComponent comp)> Entries()
        {
            if (_own is not null)
            {
                yield return (_doc, _own);
                yield break;
            }
            foreach (var c in _doc.Components)
                if (IsTask(c)) yield return (_doc, c);
            if (_inner is { } inner) yield return inner;
        }

        private bool IsTask(DocumentComponent c) =>
            c.IsOverride && c.Object == _task.Object && _task.Type is not null && (c.Inner ?? Array.Empty<string>()).SequenceEqual(_task.Inner)
            && (_task.Type.IsAssignableFrom(c.Type) || c.Type.IsAssignableFrom(_task.Type));

        public bool Flag(string field)
        {
            foreach (var (doc, comp) in Entries())
                if (doc.Writes(comp, field)) return doc.Constant(comp, field) is true;
            return false;
        }

        public IReadOnlyList<DocumentTarget> Refs(string field)
        {
            foreach (var (doc, comp) in Entries())
                if (doc.Writes(comp, field)) return ReferenceEquals(doc, _doc) ? doc.References(comp, field) : Array.Empty<DocumentTarget>();
            return Array.Empty<DocumentTarget>();
        }

        /// <summary>Whether a wire of the stage (or of the task's own template) calls one of the methods on the target.</summary>
        public bool IsCalled(DocumentTarget target, IReadOnlyList<string> methods)
        {
            if (_doc.Calls.Any(c => c.Target.SameAs(target) && methods.Contains(c.Method.Name))) return true;
            if (_inner is not { } inner || !target.SameAs(_task)) return false;
            var self = new DocumentTarget(inner.comp.Object, inner.comp.Index, inner.comp.Type, Array.Empty<string>(), "");
            return inner.doc.Calls.Any(c => c.Target.SameAs(self) && methods.Contains(c.Method.Name));
        }

        /// <summary>The calls of an event of the target: the stage's entry for it (override first), else the template's.</summary>
        public IReadOnlyList<WiredCall> CallsIn(DocumentTarget target, string field)
        {
            var entry = Writer(target, field);
            return entry is null ? Array.Empty<WiredCall>() : entry.Value.doc.Calls.Where(c => c.Source == entry.Value.comp && c.Field == field).ToList();
        }

        /// <summary>Whether the call is written in the task's template rather than in the stage.</summary>
        public bool FromTemplate(WiredCall call) => _inner is { } inner && inner.doc.Calls.Contains(call);

        /// <summary>Whether the call goes to the task itself (in the stage, or inside its template).</summary>
        public bool IsTaskItself(WiredCall call)
        {
            if (!FromTemplate(call)) return call.Target.SameAs(_task);
            var self = _inner!.Value.comp;
            return call.Target.SameAs(new DocumentTarget(self.Object, self.Index, self.Type, Array.Empty<string>(), ""));
        }

        public string? PathOf(DocumentTarget target, string field) => Writer(target, field) is { } e ? e.doc.PathOf(e.comp, field) : null;

        private (DocumentWiring doc, DocumentComponent comp)? Writer(DocumentTarget target, string field)
        {
            if (target.SameAs(_task))
            {
                foreach (var (doc, comp) in Entries())
                    if (doc.Writes(comp, field)) return (doc, comp);
                return null;
            }
            var own = _doc.ComponentOf(target);
            return own is not null && _doc.Writes(own, field) ? (_doc, own) : null;
        }
    }
}
