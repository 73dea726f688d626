using System.Diagnostics;

namespace Engine;

/// <summary>
/// A document's objects made a few at a time: each <see cref="Step"/> creates objects and sets fields, in the order
/// <see cref="Document.Build"/> does, until the frame's budget is spent, and the last one wakes the whole tree at once
/// (every field is set before the first Awake, as in a build made at once, and nothing of it is found, drawn or
/// updated before). A stage or a scene of a few hundred objects is then spread over a few frames behind the fade or
/// the loading screen instead of stalling one. Called off (<see cref="Cancel"/>), it destroys what it made.
/// Only a windowed game spreads builds (<see cref="SpreadOverFrames"/>); elsewhere (tests, headless runs) a step builds
/// to the end, so the frame a stage or scene appears on never depends on the machine's speed.
/// </summary>
public sealed class DocumentBuild
{
    /// <summary>Milliseconds of one frame a build spends making objects and setting their fields, at most (one object
    /// or component always, so every build ends). Leaves the frame room for the textures the window makes
    /// (<c>RasterBudgetMs</c>) and its drawing within 33 ms on a slow machine.</summary>
    public const double FrameBudgetMs = 8.0;

    /// <summary>Whether <see cref="Step()"/> keeps to <see cref="FrameBudgetMs"/>; off, it builds to the end. The
    /// windowed game turns it on.</summary>
    public static bool SpreadOverFrames { get; set; }

    private readonly Document _doc;
    private readonly bool _singleRoot;
    private readonly Transform? _parent;
    private readonly GameObject? _holder;
    private readonly BuildContext _ctx;
    private readonly List<GameObject> _roots = new();
    private IEnumerator<bool>? _steps;
    private GameObject[] _result = Array.Empty<GameObject>();
    private GameObject? _root;

    internal DocumentBuild(Document doc, Transform? parent, bool singleRoot)
    {
        _doc = doc;
        _parent = parent;
        _singleRoot = singleRoot;
        // A document of several roots (or none) built as one object goes under an object named after it.
        if (singleRoot && doc.RootCount != 1) _holder = GameObject.CreateDeferred(doc.ShortName, parent);
        _ctx = new BuildContext(doc, new HashSet<Document>(), _holder is { } h ? h.transform : parent, new List<GameObject>());
    }

    public bool IsDone { get; private set; }

    public bool IsCancelled { get; private set; }

    /// <summary>The roots made, awake, once done (none when the build failed or was called off).</summary>
    public GameObject[] Roots => _result;

    /// <summary>For a build as one object: that object once done (an empty one when the build failed), else null.</summary>
    public GameObject? Root => _root;

    /// <summary>Builds on for at most <see cref="FrameBudgetMs"/> (to the end unless <see cref="SpreadOverFrames"/>);
    /// true once done.</summary>
    public bool Step() => SpreadOverFrames ? Step(FrameBudget()) : Finish();

    /// <summary>Says, for one <see cref="Step()"/>, whether to go on after each item: by default while the step is within
    /// <see cref="FrameBudgetMs"/>; tests give a fixed number of items, so the frames a build takes are always the same.</summary>
    public static Func<Func<bool>> FrameBudget { get; set; } = WithinFrameBudget;

    /// <summary>A <see cref="FrameBudget"/> of <paramref name="items"/> objects or components a step.</summary>
    public static Func<Func<bool>> ItemsPerStep(int items) => () =>
    {
        var left = items;
        return () => --left > 0;
    };

    private static Func<bool> WithinFrameBudget()
    {
        var ends = Stopwatch.GetTimestamp() + (long)(FrameBudgetMs * Stopwatch.Frequency / 1000.0);
        return () => Stopwatch.GetTimestamp() < ends;
    }

    /// <summary>Builds on while <paramref name="keepGoing"/>, asked after each object or component, says so (at least
    /// one each call); true once done.</summary>
    public bool Step(Func<bool> keepGoing)
    {
        if (IsDone) return true;
        _steps ??= _doc.BuildDeferred(_ctx.Parent, _ctx, _roots).GetEnumerator();
        try
        {
            while (true)
            {
                if (!_steps.MoveNext()) break;
                if (!keepGoing()) return false;
            }
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"Building {_doc.Name}");
            _steps.Dispose();
            DestroyMade();
            Complete(failed: true);
            return true;
        }
        _steps.Dispose();
        Complete(failed: false);
        return true;
    }

    /// <summary>Builds to the end now; true.</summary>
    public bool Finish() => Step(static () => true);

    /// <summary>Calls the build off: what it made is destroyed, nothing of it woke.</summary>
    public void Cancel()
    {
        if (IsDone) return;
        IsCancelled = true;
        _steps?.Dispose();
        DestroyMade();
        if (_holder is not null) EngineObject.DestroyImmediate(_holder);
        IsDone = true;
    }

    private void DestroyMade()
    {
        foreach (var go in _ctx.TopLevel)
            if (!go.IsDestroyed) EngineObject.DestroyImmediate(go);
        _ctx.TopLevel.Clear();
        _roots.Clear();
    }

    private void Complete(bool failed)
    {
        IsDone = true;
        var rt = Runtime.Current;
        if (_holder is not null)
        {
            rt.ActivateConstructed(_holder);
            _root = _holder;
            _result = new[] { _holder };
            return;
        }
        if (failed)
        {
            if (_singleRoot) _root = new GameObject(_doc.ShortName, _parent, null);
            return;
        }
        _result = _roots.ToArray();
        foreach (var r in _result) rt.ActivateConstructed(r);
        if (_singleRoot) _root = _result.Length == 1 ? _result[0] : new GameObject(_doc.ShortName, _parent, null);
    }
}
