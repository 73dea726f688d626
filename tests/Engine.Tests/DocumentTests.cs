/*
 * Tests the path from JSON document to live objects: Document.Parse collects errors, Build or the
 * stepwise BeginBuild creates and wakes the objects, and templates, scenes and ContentChecker work
 * on the same documents. The Doc types at the top are components and records made to be filled
 * from JSON, and they report what happened through the static lists DocGauge.AwakeOrder and
 * DocTask.Calls. The DocumentTests constructor resets those lists, the log, the runtime and the
 * loaders before each case. Inputs are fixture files under Root or inline JSON, often made with
 * the Json helper.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

public enum DocMood { Calm, Busy }

[Flags]
public enum DocFlags { None = 0, A = 1, B = 2, C = 4 }

[Serializable]
public class DocView
{
    public string label = "";
    public float size = 1f;
    /// <summary>
    /// Left out of a record, this takes the value written for size: {"size": 2} gives 2 here as
    /// well. With neither written it ends up as 1.
    /// </summary>
    [DefaultsFrom(nameof(size))] public float wideSize = 1f;
    public Vector2 offset;
    /// <summary>
    /// A reference inside a nested record, used to show that references are resolved and remapped
    /// on copying below the component's top level too.
    /// </summary>
    public DocGauge? gauge;
}

/// <summary>
/// A value type on purpose: an override that names only max must write the changed struct back
/// without losing min.
/// </summary>
[Serializable]
public struct DocRange
{
    public float min, max;
}

public sealed class DocGauge : Component
{
    /// <summary>
    /// Shared by the Awake methods of DocGauge, DocTask and DocBubble, so it gives one wake order
    /// across component types. Being static, it has to be cleared between tests.
    /// </summary>
    public static readonly List<string> AwakeOrder = new();

    public int count;
    public float speed;
    [DefaultsFrom(nameof(speed))] public float wideSpeed;
    public double precise;
    public long big;
    public byte small;
    public bool on;
    public string title = "";
    public DocMood mood;
    public DocFlags flags;
    public Vector2 v2;
    public Vector3 v3;
    /// <summary>
    /// Without this initialiser the field would be an all-zero quaternion, which is not a rotation.
    /// </summary>
    public Quaternion turn = Quaternion.Identity;
    public Color tint;
    public Color shade;
    public Vector4 border;
    public int[] steps = Array.Empty<int>();
    public List<string> words = new();
    public DocView[] views = Array.Empty<DocView>();
    public DocRange range;
    public Sprite? icon;
    /// <summary>
    /// Private, yet a document may set it under the key "_hidden" because of the attribute. Hidden
    /// lets the tests read the result.
    /// </summary>
    [Serialized] private float _hidden = 0f;
    public GameObject? partner;
    public Transform? partnerTransform;
    public DocTask? task;
    public DocBubble? bubble;
    public GameEvent onDone = new();
    public GameEvent<float> onProgress = new();

    /// <summary>
    /// Public but marked as run-time state, so a document that names it is refused. It keeps what
    /// Awake could see at the moment it ran.
    /// </summary>
    [Transient] public string awakeSaw = "";

    public float Hidden => _hidden;

    protected internal override void Awake()
    {
        AwakeOrder.Add(name);
        // Records one value of its own and three reached through references. A reference not yet
        // set would leave its part empty, so the text shows whether wiring was complete before
        // waking.
        awakeSaw = $"{count}|{partner?.name}|{task?.part}|{bubble?.size}";
    }
}

public sealed class DocTask : Component
{
    public static readonly List<string> Calls = new();
    public int part;

    protected internal override void Awake() => DocGauge.AwakeOrder.Add(name);

    /// <summary>
    /// The object's name is part of the entry, so a call that reached the wrong object would show.
    /// </summary>
    public void SetMudPart(int p) => Calls.Add($"{name}.SetMudPart({p})");
    public void Ping() => Calls.Add("Ping");
    public void Progress(float p) => Calls.Add($"Progress({p})");
    /// <summary>
    /// Takes a GameObject, which a float event cannot supply, so a wired call to it needs an
    /// argument written in the document.
    /// </summary>
    public void Take(GameObject go) => Calls.Add("Take " + go.name);
    public void Boom() => throw new InvalidOperationException("boom");
    public void Say(int n) => Calls.Add($"Say int {n}");
    public void Say(string s) => Calls.Add($"Say string {s}");
}

public sealed class DocBubble : Component
{
    public float size;
    protected internal override void Awake() => DocGauge.AwakeOrder.Add(name);
}

/// <summary>
/// Carries two faulty marks: "sped" names no field, and speed is a float while wideCount is an int.
/// The distinct initial values 2 and 3 show that the fields were left alone.
/// </summary>
public sealed class DocMisdefaulted : Component
{
    public float speed;
    public int count;
    [DefaultsFrom("sped")] public float wide = 2f;
    [DefaultsFrom(nameof(speed))] public int wideCount = 3;
}

/// <summary>
/// Two components with the same short name, so the type name "DocTwin" in a document cannot be
/// resolved to one of them.
/// </summary>
public static class DocTwinsA { public sealed class DocTwin : Component { } }
public static class DocTwinsB { public sealed class DocTwin : Component { } }

public class DocumentTests
{
    private static readonly string Root = Path.Combine(AppContext.BaseDirectory, "Fixtures", "Documents");

    /// <summary>
    /// xUnit makes a new instance for each test case, so this runs every time and undoes the static
    /// state of the case before. ResetAll comes before the registrations, so the loaders go into a
    /// Resources holding nothing from an earlier test.
    /// </summary>
    public DocumentTests()
    {
        Log.EchoToConsole = false;
        Log.Reset();
        new Runtime();
        Resources.ResetAll();
        // Makes the component names used in the JSON, such as "DocGauge", known to the document
        // reader.
        DocumentTypes.Register(typeof(DocumentTests).Assembly);
        DocumentLibrary.ContentRoot = Root;
        DocumentLibrary.RegisterLoaders();
        // The only sprite that exists here is Art/Icon. Any other name yields null, which the
        // missing-asset test relies on.
        Resources.RegisterLoader<Sprite>(name => name == "Art/Icon" ? Sprite.Solid("Icon", 2, 2, Color.white) : null);
        DocGauge.AwakeOrder.Clear();
        DocTask.Calls.Clear();
    }

    /// <summary>
    /// For fixtures that must parse: a failure prints the document's own error list instead of
    /// ending in a null reference later.
    /// </summary>
    private static Document ParseFixture(string name)
    {
        var result = Document.Parse(name, File.ReadAllText(Path.Combine(Root, name + ".json")));
        Assert.True(result.Succeeded, string.Join("\n", result.Errors));
        return result.Document!;
    }

    /// <summary>
    /// Wraps the fields in a DocGauge on object "a", which also has a DocTask, so "#a" and
    /// "#a:DocTask" are valid targets. Faults in the fields are therefore reported under
    /// objects[0].components[0].
    /// </summary>
    private static string Json(string fields) =>
        "{\"objects\":[{\"id\":\"a\",\"components\":[{\"type\":\"DocGauge\",\"fields\":{" + fields + "}},{\"type\":\"DocTask\"}]}]}";

    [Fact]
    public void GoodDocumentBuildsEveryKindOfField()
    {
        var roots = ParseFixture("Scenes/Good").Build();
        Assert.Equal(new[] { "Gauge", "Off" }, roots.Select(r => r.name));

        var gaugeGo = roots[0];
        Assert.Equal("Player", gaugeGo.tag);
        Assert.Equal(LayerMask.NameToLayer("UI"), gaugeGo.layer);
        Assert.Equal(new Vector3(1, 2, 0), gaugeGo.transform.localPosition);
        Assert.Equal(new Vector3(2, 2, 2), gaugeGo.transform.localScale);
        Assert.Equal(90f, gaugeGo.transform.localEulerAngles.Z, 3);

        var g = gaugeGo.GetComponent<DocGauge>()!;
        Assert.Equal((3, 1.5f, 0.25, 9000000000L, (byte)200, true, "Hello"), (g.count, g.speed, g.precise, g.big, g.small, g.on, g.title));
        Assert.Equal(DocMood.Busy, g.mood);
        Assert.Equal(DocFlags.A | DocFlags.C, g.flags);
        Assert.Equal(new Vector2(1, 2), g.v2);
        Assert.Equal(new Vector3(1, 2, 3), g.v3);
        // The angle is computed back from a quaternion, so it is compared to three decimals
        // instead of exactly.
        Assert.Equal(45f, MathX.ToEuler(g.turn).Z, 3);
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), g.tint);
        Assert.Equal(new Color(0, 0.5f, 1, 1), g.shade);
        Assert.Equal(new Vector4(1, 2, 3, 4), g.border);
        Assert.Equal(new[] { 1, 2, 3 }, g.steps);
        Assert.Equal(new[] { "a", "b" }, g.words);
        Assert.Equal((0.5f, 2f), (g.range.min, g.range.max));
        Assert.Equal(7f, g.Hidden);
        Assert.Equal("Icon", g.icon?.name);

        var view = Assert.Single(g.views);
        Assert.Equal(("wide", 5f, new Vector2(0, 1)), (view.label, view.size, view.offset));
        // The record refers to the very component that holds it, so the object must exist before
        // its fields can be filled.
        Assert.Same(g, view.gauge);

        var taskGo = gaugeGo.transform.Find("Task")!.gameObject;
        // Three fields refer to the same child as a GameObject, a Transform and a component: the
        // field's type decides what a reference resolves to.
        Assert.Same(taskGo, g.partner);
        Assert.Same(taskGo.transform, g.partnerTransform);
        Assert.Same(taskGo.GetComponent<DocTask>(), g.task);
        Assert.Equal(2, g.task!.part);

        // The template instance keeps its template's components and takes the overrides.
        var bubbleGo = gaugeGo.transform.Find("Bubble1")!.gameObject;
        Assert.Same(bubbleGo.GetComponent<DocBubble>(), g.bubble);
        Assert.Equal(3f, g.bubble!.size);
        Assert.Equal(new Vector3(5, 0, 0), bubbleGo.transform.localPosition);

        var off = roots[1];
        Assert.False(off.activeSelf);
        Assert.False(off.GetComponent<DocTask>()!.enabled);
        Assert.Equal(0, Log.ErrorCount);
    }

    [Fact]
    public void WiredEventsRunInOrderWithTheirArguments()
    {
        var g = ParseFixture("Scenes/Good").Build()[0].GetComponent<DocGauge>()!;
        var listened = new List<string>();
        g.onDone.AddListener(() => listened.Add("listener"));

        g.onDone.Invoke();
        Assert.Equal(new[] { "Task.SetMudPart(1)", "Ping" }, DocTask.Calls);
        Assert.False(g.partner!.activeSelf); // the third call: SetActive(false) on the object itself
        Assert.Equal(new[] { "listener" }, listened);

        DocTask.Calls.Clear();
        g.onProgress.Invoke(0.5f);
        // Progress receives the 0.5 the event was invoked with, whereas Take gets the object
        // written as its argument in the document.
        Assert.Equal(new[] { "Progress(0.5)", "Take Gauge" }, DocTask.Calls);
    }

    [Fact]
    public void OverloadIsPickedByTheArgumentsKind()
    {
        // The first target names the component and the second only the object. Both reach
        // DocTask.Say, and the JSON kind of "arg" then chooses between the string and the int
        // overload.
        var doc = Document.Parse("Inline", Json("\"onDone\":[{\"target\":\"#a:DocTask\",\"call\":\"Say\",\"arg\":\"hi\"},{\"target\":\"#a\",\"call\":\"Say\",\"arg\":4}]"));
        Assert.True(doc.Succeeded, string.Join("\n", doc.Errors));
        doc.Document!.Build()[0].GetComponent<DocGauge>()!.onDone.Invoke();
        Assert.Equal(new[] { "Say string hi", "Say int 4" }, DocTask.Calls);
    }

    [Fact]
    public void AThrowingCallIsLoggedAndTheNextStillRuns()
    {
        var doc = Document.Parse("Inline", Json(
            "\"onDone\":[{\"target\":\"#a\",\"call\":\"Ping\"},{\"target\":\"#a\",\"call\":\"Boom\"},{\"target\":\"#a\",\"call\":\"Ping\"}]"));
        var g = doc.Document!.Build()[0].GetComponent<DocGauge>()!;
        g.onDone.AddListener(() => throw new InvalidOperationException("listener boom"));
        g.onDone.AddListener(() => DocTask.Calls.Add("listener"));

        g.onDone.Invoke();

        // Document calls run before code listeners. Boom and the first listener throw, but each
        // exception is caught on its own, so the second Ping and the last listener still run.
        Assert.Equal(new[] { "Ping", "Ping", "listener" }, DocTask.Calls);
        var errors = Log.Snapshot().Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        Assert.Equal(2, errors.Count);
        Assert.Contains("a (DocTask).Boom", errors[0]);
        Assert.Contains("boom", errors[0]);
    }

    [Fact]
    public void AwakeSeesEveryFieldAndObjectsWakeInTreeOrder()
    {
        var g = ParseFixture("Scenes/Good").Build()[0].GetComponent<DocGauge>()!;
        // Fields of objects later in the document, and of the template instance, were set before this Awake ran.
        Assert.Equal("3|Task|2|3", g.awakeSaw);
        Assert.Equal(new[] { "Gauge", "Task", "Bubble1" }, DocGauge.AwakeOrder); // "Off" is inactive
    }

    [Fact]
    public void InstantiateOfABuiltTreeRemapsReferencesAndEventTargets()
    {
        var original = ParseFixture("Scenes/Good").Build()[0];
        var og = original.GetComponent<DocGauge>()!;
        var listened = 0;
        og.onDone.AddListener(() => listened++);

        var copy = EngineObject.Instantiate(original);
        var cg = copy.GetComponent<DocGauge>()!;
        var copyTask = copy.transform.Find("Task")!.gameObject;
        Assert.NotSame(og, cg);
        Assert.Same(copyTask, cg.partner);
        Assert.Same(copyTask.GetComponent<DocTask>(), cg.task);
        Assert.Same(copy.transform.Find("Bubble1")!.GetComponent<DocBubble>(), cg.bubble);
        Assert.NotSame(og.views[0], cg.views[0]);
        Assert.Same(cg, cg.views[0].gauge);
        // Assets are shared between the copies. Only references to objects within the copied tree
        // are remapped.
        Assert.Same(og.icon, cg.icon);

        Assert.NotSame(og.onDone, cg.onDone);
        Assert.Same(copyTask.GetComponent<DocTask>(), cg.onDone.persistentCalls[0].target);
        // The third call targets the GameObject itself instead of a component, and that kind of
        // target must follow the copy too.
        Assert.Same(copyTask, cg.onDone.persistentCalls[2].target);

        // Invoked before the original's event, so a target still pointing into the original tree
        // would switch off og.partner and fail the check two lines down.
        cg.onDone.Invoke();
        Assert.False(copyTask.activeSelf);
        Assert.True(og.partner!.activeSelf);
        Assert.Equal(0, listened); // run-time listeners stay with the original
        og.onDone.Invoke();
        Assert.Equal(1, listened);
        Assert.False(og.partner!.activeSelf);
    }

    [Fact]
    public void TemplateInstantiateBuildsAFreshCopyEachTime()
    {
        var template = Resources.Load<Template>("Templates/Bubble")!;
        Assert.Equal("Bubble", template.name);
        var parent = new GameObject("Parent").transform;
        var a = template.Instantiate(parent);
        var b = template.Instantiate(parent);
        Assert.NotSame(a, b);
        Assert.Same(parent, a.transform.parent);
        Assert.Equal(3f, b.GetComponent<DocBubble>()!.size);
        Assert.True(a.activeInHierarchy);
        Assert.Equal(new[] { "Templates/Bubble", "Templates/Gun", "Templates/Nozzle" }, Resources.LoadAll<Template>("Templates").Select(t => t.path));
    }

    [Fact]
    public void ATemplateThatContainsItselfIsStoppedAndReported()
    {
        var root = Resources.Load<Template>("Cycle/Loop")!.Instantiate();
        Assert.Equal("Loop", root.name);
        // The outer object is built and the nested instance of the same template is dropped, so
        // the recursion ends after one level and the caller still gets a usable object.
        Assert.Equal(0, root.transform.childCount);
        Assert.Contains(Log.Snapshot(), e => e.Level == LogLevel.Error && e.Message.Contains("Cycle/Loop: objects[0].children[0]: template \"Cycle/Loop\" contains itself"));
        // The content check finds the same loop in advance and prints the chain of templates that
        // leads back to the start.
        Assert.Contains("Cycle/Loop: templates contain themselves: Cycle/Loop -> Cycle/Loop", ContentChecker.CheckAll(Root, "Cycle"));
    }

    [Fact]
    public async Task SceneSourcePreparesOffTheMainThreadAndBuilds()
    {
        var rt = Runtime.Current;
        rt.Scenes.Source = new DocumentSceneSource(new[] { "Scenes/Good" });
        var op = rt.Scenes.LoadSceneAsync(0)!;
        // Preparation is awaited first, so the single Step that follows has a parsed scene to
        // build and can finish the load.
        await op.Preparing!;
        rt.Step(1f / 60f);
        Assert.True(op.isDone);
        Assert.Equal("Good", SceneManager.GetActiveScene().name);
        var gauge = GameObject.Find("Gauge");
        Assert.NotNull(gauge);
        Assert.Same(SceneManager.GetActiveScene(), gauge!.scene);
    }

    /// <summary>A step budget of <paramref name="items"/> objects or components (the build's pause points).</summary>
    private static Func<bool> Items(int items) => DocumentBuild.ItemsPerStep(items)();

    /// <summary>
    /// Destroyed objects are filtered out, so the count taken before a cancelled build can be
    /// compared with the one after it.
    /// </summary>
    private static int LiveObjects() => Runtime.Current.AllObjects.Count(o => !o.IsDestroyed);

    /// <summary>A scene (two roots, a template inside) and a document of template instances with overrides and inner
    /// references, built a few items a frame: until the last step nothing of them woke or can be found, and then
    /// they are what a build at once makes, woken in the same order.</summary>
    [Theory]
    [InlineData("Scenes/Good", 1)]
    [InlineData("Scenes/Good", 3)]
    [InlineData("Reuse/FromTemplate", 1)]
    [InlineData("Reuse/FromTemplate", 4)]
    public void ADocumentBuiltAFewItemsAStepBuildsLikeOneBuiltAtOnceAndWakesOnlyAtTheEnd(string name, int itemsPerStep)
    {
        // The reference build is made first, described, and destroyed immediately. Anything of it
        // left alive would be found by the search in the loop below and taken for an object that
        // woke too early.
        var atOnce = ParseFixture(name).Build();
        var expected = BuiltTrees.Describe(atOnce);
        var order = DocGauge.AwakeOrder.ToList();
        foreach (var root in atOnce) EngineObject.DestroyImmediate(root);
        DocGauge.AwakeOrder.Clear();

        var build = ParseFixture(name).BeginBuild();
        var pauses = 0;
        // Step returns true once the build is complete. The body therefore sees only unfinished
        // states, in which no component is awake or findable and Roots is still empty.
        while (!build.Step(Items(itemsPerStep)))
        {
            pauses++;
            Assert.Empty(DocGauge.AwakeOrder);
            Assert.Empty(GameObject.FindObjectsOfType<Component>(includeInactive: true));
            Assert.Empty(build.Roots);
        }
        // Guards the test itself: a build that finished at once would never enter the loop, and
        // its checks would prove nothing.
        Assert.True(pauses > 1, $"{name} was built in {pauses + 1} steps");
        Assert.Equal(expected, BuiltTrees.Describe(build.Roots));
        Assert.Equal(order, DocGauge.AwakeOrder);
        Assert.Equal(0, Log.ErrorCount);
    }

    /// <summary>The player leaves while a stage is still being made: called off after its first items or nearly done,
    /// as one object (several roots under a holder) or as a template with a template inside, the build destroys
    /// everything it made, and nothing of it ever woke.</summary>
    [Theory]
    [InlineData("Scenes/Good", 1)]
    [InlineData("Scenes/Good", 8)]
    [InlineData("Templates/Gun", 1)]
    [InlineData("Templates/Gun", 3)]
    public void ABuildCalledOffHalfwayLeavesNothingBehind(string name, int items)
    {
        var parent = new GameObject("Level").transform;
        // Counted after the parent is made, so the parent belongs to the expected remainder.
        var objects = LiveObjects();
        // Templates and scene documents start their builds through different entry points, but
        // both return a build with the same Step, Cancel and Root.
        var build = name.StartsWith("Templates/")
            ? Resources.Load<Template>(name)!.BeginInstantiate(parent)
            : ParseFixture(name).BeginBuildSingleRoot(parent);
        // The build must still be unfinished here, otherwise Cancel would have nothing to undo.
        Assert.False(build.Step(Items(items)), $"{name} was built in one step of {items}");
        build.Cancel();

        Assert.True(build.IsCancelled);
        // A cancelled build answers true, meaning that there is nothing left to do, so a loop
        // waiting for completion ends. Root stays null to tell this apart from success.
        Assert.True(build.Step(Items(1)));
        Assert.Null(build.Root);
        Assert.Equal(0, parent.childCount);
        Assert.Equal(objects, LiveObjects());
        Assert.Empty(DocGauge.AwakeOrder);
    }

    /// <summary>An asynchronous load spreads its scene's build over frames: the load is done, the scene loaded and its
    /// objects findable only once the last object is made, all in the same frame.</summary>
    [Fact]
    public void AnAsynchronousLoadIsDoneOnlyOnceItsSceneIsBuilt()
    {
        // These settings are static, so they are put back in the finally block. Otherwise a failed
        // assertion would leave later tests building two items a frame.
        var budget = DocumentBuild.FrameBudget;
        DocumentBuild.SpreadOverFrames = true;
        // The factory itself is assigned, not a budget, so each frame can begin with a fresh count
        // of two.
        DocumentBuild.FrameBudget = DocumentBuild.ItemsPerStep(2);
        try
        {
            var rt = Runtime.Current;
            rt.Scenes.Source = new DocumentSceneSource(new[] { "Scenes/Good" });
            var loaded = 0;
            rt.Scenes.SceneLoaded += _ => loaded++;
            var op = rt.Scenes.LoadSceneAsync(0)!;
            // Waits for the background preparation, so that the frames counted below are spent on
            // building.
            op.Preparing!.Wait();
            var frames = 0;
            while (!op.isDone)
            {
                rt.Step(1f / 60f);
                // Turns a load that never completes into a failure instead of an endless loop.
                Assert.True(++frames < 100, "the scene was never built");
                // The load may complete within this very step. The checks below describe an
                // unfinished load and would then be wrong.
                if (op.isDone) break;
                Assert.True(rt.Scenes.IsLoading);
                Assert.Equal(0, loaded);
                Assert.Null(GameObject.Find("Gauge"));
                Assert.Empty(DocGauge.AwakeOrder);
            }
            Assert.True(frames > 1, "the scene was built in one frame");
            Assert.Equal(1, loaded);
            Assert.False(rt.Scenes.IsLoading);
            Assert.NotNull(GameObject.Find("Gauge"));
            Assert.Equal(new[] { "Gauge", "Task", "Bubble1" }, DocGauge.AwakeOrder);
        }
        finally
        {
            DocumentBuild.SpreadOverFrames = false;
            DocumentBuild.FrameBudget = budget;
        }
    }

    [Fact]
    public void AnInstanceWithOverridesAndInnerReferencesBuildsLikeTheWrittenOutObjects()
    {
        var written = ParseFixture("Reuse/WrittenOut").Build();
        var reused = ParseFixture("Reuse/FromTemplate").Build();
        Assert.Equal(BuiltTrees.Describe(written), BuiltTrees.Describe(reused));
        Assert.Equal(0, Log.ErrorCount);

        // A record override changes only the fields it names; the template's views stay as written there.
        var gun = reused[1].GetComponent<DocGauge>()!;
        // The override names max only, so min keeps the template's 1 while max becomes 5.
        Assert.Equal((1f, 5f), (gun.range.min, gun.range.max));
        Assert.Equal("near", Assert.Single(gun.views).label);

        // The wired call aims at the object inside the instance.
        var user = reused[2].GetComponent<DocGauge>()!;
        // The partner starts inactive, so its becoming active can only come from the wired call
        // reaching the object inside the instance.
        Assert.False(user.partner!.activeSelf);
        user.onDone.Invoke();
        Assert.True(user.partner.activeSelf);
    }

    [Theory]
    [InlineData("\"speed\": 3", 3f, 3f)]
    [InlineData("\"speed\": 3, \"wideSpeed\": 5", 3f, 5f)]
    [InlineData("\"wideSpeed\": 5, \"speed\": 3", 3f, 5f)]
    [InlineData("\"count\": 1", 0f, 0f)]
    public void AFieldLeftOutTakesTheValueWrittenForTheFieldItDefaultsFrom(string fields, float speed, float wide)
    {
        var gauge = Document.Load("Inline", Json(fields))!.Build()[0].GetComponent<DocGauge>()!;
        // A written wideSpeed wins whichever key comes first, so the default cannot simply be
        // copied at the moment speed is read. With neither field written both stay 0.
        Assert.Equal((speed, wide), (gauge.speed, gauge.wideSpeed));
    }

    [Fact]
    public void RecordsAndInstanceOverridesFillLeftOutDefaultingFieldsTooAndACopyKeepsThem()
    {
        const string json = """
            {"objects": [
              {"id": "a", "components": [{"type": "DocGauge", "fields": {"views": [{"size": 2}, {"size": 2, "wideSize": 4}, {"label": "x"}]}}]},
              {"template": "Templates/Gun", "id": "gun", "override": {":DocGauge": {"speed": 6}}}
            ]}
            """;
        var roots = Document.Load("Inline", json)!.Build();
        var views = roots[0].GetComponent<DocGauge>()!.views;
        // The first view copies its size of 2, the second keeps its written 4, and the third names
        // neither field and keeps the initial 1.
        Assert.Equal(new[] { 2f, 4f, 1f }, views.Select(v => v.wideSize));
        // The speed comes from an override here, not from the template's own fields, and wideSpeed
        // follows it all the same.
        Assert.Equal(6f, roots[1].GetComponent<DocGauge>()!.wideSpeed);
        Assert.Equal(2f, EngineObject.Instantiate(roots[0]).GetComponent<DocGauge>()!.views[0].wideSize);
        Assert.Equal(0, Log.ErrorCount);
    }

    [Fact]
    public void ADefaultingMarkThatNamesNoFieldOfItsTypeIsLoggedAndTheFieldKeepsItsOwnValue()
    {
        var json = "{\"objects\":[{\"components\":[{\"type\":\"DocMisdefaulted\",\"fields\":{\"speed\":5,\"count\":1}}]}]}";
        var c = Document.Load("Inline", json)!.Build()[0].GetComponent<DocMisdefaulted>()!;
        // Speed is written as 5, but neither marked field takes it. A faulty mark is logged
        // against the type and does not stop the document from building.
        Assert.Equal((2f, 3), (c.wide, c.wideCount));
        var logged = Log.Snapshot().Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        Assert.Contains("DocMisdefaulted.wide: [DefaultsFrom(\"sped\")] names no other saved field of type float", logged);
        Assert.Contains("DocMisdefaulted.wideCount: [DefaultsFrom(\"speed\")] names no other saved field of type int", logged);
    }

    [Fact]
    public void AnInstanceAddsChildrenOfItsOwnAfterTheTemplatesWiredLikeAnyObjectOfTheDocument()
    {
        const string json = """
            {"objects": [
              {"template": "Templates/Gun", "id": "gun", "children": [
                {"id": "extra", "name": "Extra", "components": [{"type": "DocGauge", "fields": {"partner": "#gun/Jet"}}]}
              ]},
              {"id": "user", "components": [{"type": "DocGauge", "fields": {"partner": "#extra", "task": "#gun:DocTask"}}]}
            ]}
            """;
        var roots = Document.Load("Inline", json)!.Build();
        var gun = roots[0].transform;
        // The template's own children keep their places and the added one comes last, so existing
        // child indices stay valid.
        Assert.Equal(new[] { "Jet", "Nozzle", "Extra" }, Enumerable.Range(0, gun.childCount).Select(i => gun.GetChild(i).gameObject.name));
        var extra = gun.GetChild(2).gameObject;
        // References work across the boundary in both directions: the added child reaches into the
        // instance with "#gun/Jet", and an object outside finds the child by its id "extra".
        Assert.Same(gun.GetChild(0).gameObject, extra.GetComponent<DocGauge>()!.partner);
        Assert.Same(extra, roots[1].GetComponent<DocGauge>()!.partner);
        Assert.Same(roots[0].GetComponent<DocTask>(), roots[1].GetComponent<DocGauge>()!.task);
        Assert.Equal(0, Log.ErrorCount);
    }

    [Fact]
    public void MissingObjectsInsideAnInstanceAreReportedWhenItIsBuiltAndByTheContentCheck()
    {
        // Two faulty overrides and two faulty references, in each pair one with a missing object
        // and one with a missing component. They depend on what the template contains, so parsing
        // succeeds and they come to light at build time or in the content check.
        var expected = new[]
        {
            "Broken/MissingInner: objects[0].override[\"Jet/Spray:DocBubble\"]: template \"Templates/Gun\" has no object \"Jet/Spray\"",
            "Broken/MissingInner: objects[0].override[\"Nozzle:DocTask\"]: template \"Templates/Gun\" has no DocTask on \"Nozzle\"",
            "Broken/MissingInner: objects[1].components[0].fields.partner: \"#gun/Nozzle/Tap\": template \"Templates/Gun\" has no object \"Nozzle/Tap\"",
            "Broken/MissingInner: objects[1].components[0].fields.task: \"#gun/Jet:DocTask\": template \"Templates/Gun\" has no DocTask on \"Jet\"",
        };
        var roots = ParseFixture("Broken/MissingInner").Build();
        Assert.Equal(2, roots.Length); // the rest still builds
        // A valid override in the same instance is still applied, so one bad entry does not
        // discard its neighbours.
        Assert.Equal(2, roots[0].GetComponent<DocGauge>()!.range.max);
        var logged = Log.Snapshot().Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        // Both lists are sorted before comparing, so the test does not depend on the order in
        // which problems are found.
        Assert.Equal(expected.OrderBy(x => x), logged.OrderBy(x => x));

        var checkedProblems = ContentChecker.CheckAll(Root, "Broken").Where(p => p.StartsWith("Broken/MissingInner:")).ToList();
        Assert.Equal(expected.OrderBy(x => x), checkedProblems.OrderBy(x => x));
    }

    [Theory]
    [InlineData("Broken/BadOverride", "Broken/BadOverride: objects[0].override[\":DocGauge\"].cont: DocGauge has no field 'cont'")]
    [InlineData("Broken/BadOverride", "Broken/BadOverride: objects[0].override[\"Jet//Spray:DocBubble\"]: \"Jet//Spray:DocBubble\": a path is child names separated by '/'")]
    [InlineData("Broken/BadOverride", "Broken/BadOverride: objects[0].override[\"Jet\"].name: unknown key 'name'")]
    [InlineData("Broken/UnknownType", "Broken/UnknownType: objects[0].components[0].type: unknown component type 'DocNope'")]
    [InlineData("Broken/UnknownField", "Broken/UnknownField: objects[0].components[0].fields.cont: DocGauge has no field 'cont'")]
    [InlineData("Broken/WrongKind", "Broken/WrongKind: objects[0].components[0].fields.views[0].size: expected a number, got string")]
    [InlineData("Broken/DanglingRef", "Broken/DanglingRef: objects[0].components[0].fields.partner: dangling reference \"#ghost\"")]
    [InlineData("Broken/UnknownMethod", "Broken/UnknownMethod: objects[1].components[0].fields.onDone[0].call: no public method 'Explode' on GameObject 'task'")]
    [InlineData("Broken/BadJson", "Broken/BadJson: line 4, position 5: malformed JSON")]
    [InlineData("Broken/Ambiguous", "ambiguous: Engine.Tests.DocTwinsA+DocTwin and Engine.Tests.DocTwinsB+DocTwin")]
    public void BrokenDocumentsNameThePlaceOfTheFault(string name, string expected)
    {
        var json = File.ReadAllText(Path.Combine(Root, name + ".json"));
        var result = Document.Parse(name, json);
        Assert.Null(result.Document);
        // Most rows name a place by its path through the JSON. Malformed JSON has no such path, so
        // it is located by line and position.
        Assert.Contains(result.Errors, e => e.Contains(expected));

        // Loading logs every problem and builds nothing.
        Assert.Null(Document.Load(name, json));
        // Parse hands its errors back while Load writes them to the log and returns null. The
        // equal counts show that Load neither drops nor adds any.
        Assert.Equal(result.Errors.Count, Log.ErrorCount);
        Assert.Empty(Runtime.Current.AllObjects);
    }

    [Fact]
    public void EveryProblemIsReportedNotJustTheFirst()
    {
        var result = Document.Parse("Broken/Several", File.ReadAllText(Path.Combine(Root, "Broken/Several.json")));
        var expected = new[]
        {
            "objects[0].posiiton: unknown key 'posiiton'",
            "objects[0].components[0].fields.count: expected an integer, got 1.5",
            "objects[0].components[0].fields.mood: unknown DocMood value 'Sleepy'",
            "objects[0].components[0].fields.task: \"#a:DocBubble\" is a DocBubble, expected DocTask",
            "objects[0].components[1].fields.part: expected a number, got string",
        };
        // The exact count rules out follow-on errors: five faults must give five messages.
        Assert.Equal(expected.Length, result.Errors.Count);
        foreach (var e in expected) Assert.Contains(result.Errors, m => m.Contains("Broken/Several: " + e));
    }

    /// <summary>
    /// Each row holds one fault and must give one error. The last row also sets the private
    /// _hidden, which is accepted, so awakeSaw alone is refused.
    /// </summary>
    [Theory]
    [InlineData("\"small\": 300", "fields.small: 300 is out of range for byte")]
    [InlineData("\"count\": true", "fields.count: expected a number, got bool")]
    [InlineData("\"flags\": \"A|D\"", "fields.flags: unknown DocFlags value 'D'")]
    [InlineData("\"tint\": \"red\"", "fields.tint: expected a colour")]
    [InlineData("\"v2\": [1]", "fields.v2: expected 2 numbers, got 1")]
    [InlineData("\"v3\": {\"x\": 1, \"y\": 2, \"q\": 3}", "fields.v3.q: unknown key 'q'")]
    [InlineData("\"range\": {\"min\": 1, \"mx\": 2}", "fields.range.mx: DocRange has no field 'mx'")]
    [InlineData("\"views\": [{\"gauge\": \"a\"}]", "fields.views[0].gauge: expected a reference like \"#id\"")]
    [InlineData("\"bubble\": \"#a\"", "fields.bubble: \"#a\": object 'a' has no DocBubble component")]
    [InlineData("\"icon\": 5", "fields.icon: expected a Sprite name, got number")]
    [InlineData("\"onDone\": [{\"target\": \"#a\", \"call\": \"SetMudPart\"}]", "fields.onDone[0].call: 'SetMudPart' on DocTask needs an argument")]
    [InlineData("\"onDone\": [{\"target\": \"#a\", \"call\": \"SetMudPart\", \"arg\": \"x\"}]", "fields.onDone[0].arg: expected a number, got string")]
    [InlineData("\"onDone\": [{\"target\": \"#a\", \"call\": \"Ping\", \"arg\": 1}]", "fields.onDone[0].call: 'Ping' on DocTask takes no argument")]
    [InlineData("\"onProgress\": [{\"target\": \"#a\", \"call\": \"Take\"}]", "fields.onProgress[0].call: 'Take' on DocTask takes neither nothing nor the event's float")]
    [InlineData("\"_hidden\": 1, \"awakeSaw\": \"x\"", "fields.awakeSaw: field 'awakeSaw' of DocGauge is run-time state")]
    public void ValuesOfTheWrongShapeAreErrors(string fields, string expected)
    {
        var result = Document.Parse("Inline", Json(fields));
        Assert.Null(result.Document);
        var error = Assert.Single(result.Errors);
        Assert.StartsWith("Inline: objects[0].components[0].", error);
        Assert.Contains(expected, error);
    }

    /// <summary>
    /// The largest float is about 3.4e38, so 4e38 is already too big although a double holds it
    /// easily. A plain cast would turn it into infinity without notice.
    /// </summary>
    [Theory]
    [InlineData("\"position\": [1e39, 0]", "objects[0].position[0]: 1e39 is out of range for float")]
    [InlineData("\"position\": {\"x\": 0, \"y\": -1e39}", "objects[0].position.y: -1e39 is out of range for float")]
    [InlineData("\"scale\": 1e39", "objects[0].scale: 1e39 is out of range for float")]
    [InlineData("\"scale\": [1, 1, 4e38]", "objects[0].scale[2]: 4e38 is out of range for float")]
    [InlineData("\"rotation\": -1e40", "objects[0].rotation: -1e40 is out of range for float")]
    [InlineData("\"rotation\": [0, 1e39, 0]", "objects[0].rotation[1]: 1e39 is out of range for float")]
    [InlineData("\"components\": [{\"type\": \"DocGauge\", \"fields\": {\"v2\": [0, 1e39]}}]", "objects[0].components[0].fields.v2[1]: 1e39 is out of range for float")]
    [InlineData("\"components\": [{\"type\": \"DocGauge\", \"fields\": {\"tint\": [1e39, 0, 0]}}]", "objects[0].components[0].fields.tint[0]: 1e39 is out of range for float")]
    public void NumbersTooLargeForAFloatInPlacementsAndVectorsAreErrorsNotInfinity(string members, string expected)
    {
        var result = Document.Parse("Inline", "{\"objects\":[{\"id\":\"a\"," + members + "}]}");
        Assert.Null(result.Document);
        var error = Assert.Single(result.Errors);
        // The whole message is compared, including the number as the document spelled it and, for
        // a vector, the index or key of the faulty part.
        Assert.Equal("Inline: " + expected, error);
    }

    [Fact]
    public void AMissingAssetIsAWarningAndStillBuilds()
    {
        // The missing sprite does not count as a parse error, so there is a document to build. It
        // shows up as a warning during the build and through FindMissingAssets.
        var doc = Document.Parse("Inline", Json("\"icon\": \"Art/Missing\", \"count\": 2")).Document!;
        var g = doc.Build()[0].GetComponent<DocGauge>()!;
        Assert.Null(g.icon);
        Assert.Equal(2, g.count);
        Assert.Equal(0, Log.ErrorCount);
        Assert.Contains(Log.Snapshot(), e => e.Level == LogLevel.Warning && e.Message.Contains("Inline: objects[0].components[0].fields.icon: Sprite \"Art/Missing\" not found"));
        Assert.Single(doc.FindMissingAssets());
    }

    /// <summary>A document rule of the tests' own: it speaks only about documents titled for it.</summary>
    private sealed class TitledRule : IDocumentCheck
    {
        public void Check(Document document, DocumentCheckContext context, List<string> problems)
        {
            // The counts come from document.Wiring, and for the JSON below they are the single
            // SetActive call and the two components on object "a".
            if (document.Title == "ruled") problems.Add($"{document.Name}: $.name: {document.Wiring.Calls.Count} calls, {document.Wiring.Components.Count} components");
            // An exception inside a check is meant to be turned into an error naming the check, so
            // one broken rule does not stop the parse.
            if (document.Title == "rule breaks") throw new InvalidOperationException("boom");
        }
    }

    [Theory]
    [InlineData("ruled", "Checks/Doc: $.name: 1 calls, 2 components")]
    [InlineData("rule breaks", "Checks/Doc: $: the check TitledRule failed (InvalidOperationException: boom)")]
    public void ADocumentCheckReportsAsAnErrorOfTheDocumentWhichStillBuilds(string title, string problem)
    {
        DocumentChecks.Register(new TitledRule());
        // With two dollar signs only the doubled braces around title are filled in, and single
        // braces stay literal JSON.
        var json = $$"""
            { "name": "{{title}}", "objects": [ { "id": "a", "components": [ { "type": "DocGauge", "fields": { "onDone": [ { "target": "#a", "call": "SetActive", "arg": false } ] } }, { "type": "DocBubble" } ] } ] }
            """;

        var result = Document.Parse("Checks/Doc", json);

        // Unlike a fault in the JSON itself, a problem reported by a check leaves the document in
        // the result next to the error.
        Assert.NotNull(result.Document);
        Assert.Equal(problem, Assert.Single(result.Errors));
    }

    [Fact]
    public void ContentCheckerPassesGoodContentAndNamesEveryBrokenFile()
    {
        WholeLines.Empty(ContentChecker.CheckAll(Root, "Scenes", "Templates"));

        var problems = ContentChecker.CheckAll(Root, "Broken");
        // The folder is listed instead of naming files, so a fixture added there is covered at
        // once, and it must really be faulty or this test fails.
        foreach (var file in Directory.GetFiles(Path.Combine(Root, "Broken"), "*.json"))
        {
            var name = "Broken/" + Path.GetFileNameWithoutExtension(file);
            Assert.Contains(problems, p => p.StartsWith(name + ": "));
        }
        Assert.Contains("Broken/MissingTemplate: objects[0]: template \"Templates/Nowhere\" not found", problems);
    }
}
