/*
 * Tests the engine core by building small worlds of GameObjects and advancing them by hand with
 * Runtime.Current.Step. Private components such as Probe and FrameRecorder write each callback
 * into a static list, and the tests compare that list with an exact sequence, so both the set of
 * calls and their order matter. The constructor replaces the world and empties Probe.Calls before
 * each test; FrameRecorder.Calls is emptied by the one test that reads it. Other parts cover
 * cloning, coroutines, Invoke, transforms, lookup, logging and scene loading, the last with small
 * ISceneSource classes in place of stored scenes.
 */
using System.Collections;
using Engine;

namespace Engine.Tests;

public class KernelTests
{
    /// <summary>
    /// Logs its callbacks under the label held at the moment of the call. The reference fields play
    /// no part in the lifecycle; they give the Instantiate test something to remap.
    /// </summary>
    private sealed class Probe : Component
    {
        /// <summary>
        /// Static, so calls from several probes interleave in one list and their relative order can
        /// be checked.
        /// </summary>
        public static readonly List<string> Calls = new();
        public string label = "";
        public Probe? other;
        public GameObject? target;
        public List<Component> list = new();
        protected internal override void Awake() => Calls.Add(label + ".Awake");
        protected internal override void OnEnable() => Calls.Add(label + ".OnEnable");
        protected internal override void Start() => Calls.Add(label + ".Start");
        protected internal override void Update() => Calls.Add(label + ".Update");
        protected internal override void OnDisable() => Calls.Add(label + ".OnDisable");
        protected internal override void OnDestroy() => Calls.Add(label + ".OnDestroy");
    }

    /// <summary>
    /// On an active object Awake and OnEnable run inside AddComponent, before the label is
    /// assigned, so they are logged as ".Awake" and ".OnEnable".
    /// </summary>
    private static Probe MakeProbe(string label, GameObject go)
    {
        var p = go.AddComponent<Probe>();
        p.label = label;
        return p;
    }

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so this runs before every one and
    /// no objects or recorded calls carry over.
    /// </summary>
    public KernelTests()
    {
        Log.EchoToConsole = false;
        new Runtime();
        Probe.Calls.Clear();
    }

    [Fact]
    public void LifecycleFollowsActivationEnableAndDestroy()
    {
        var go = new GameObject("a");
        go.SetActive(false);
        // Added while inactive: nothing runs until the object is first active.
        var p = go.AddComponent<Probe>();
        // Set before the first activation, so here even Awake is logged with the label.
        p.label = "p";
        Assert.Empty(Probe.Calls);

        // Each row is an action and just the calls it may cause, in order. Awake and Start appear
        // once only: switching the component or object off and on again brings OnDisable and
        // OnEnable. Destroy by itself causes no call; the object still gets the next frame's
        // Update before OnDisable and OnDestroy.
        var steps = new (Action act, string[] expected)[]
        {
            (() => go.SetActive(true), new[] { "p.Awake", "p.OnEnable" }),
            (() => Runtime.Current.Step(0.016f), new[] { "p.Start", "p.Update" }),
            (() => p.enabled = false, new[] { "p.OnDisable" }),
            (() => Runtime.Current.Step(0.016f), Array.Empty<string>()),
            (() => p.enabled = true, new[] { "p.OnEnable" }),
            (() => go.SetActive(false), new[] { "p.OnDisable" }),
            (() => go.SetActive(true), new[] { "p.OnEnable" }),
            (() => EngineObject.Destroy(go), Array.Empty<string>()),
            (() => Runtime.Current.Step(0.016f), new[] { "p.Update", "p.OnDisable", "p.OnDestroy" }),
            (() => Runtime.Current.Step(0.016f), Array.Empty<string>()),
        };
        foreach (var (act, expected) in steps)
        {
            Probe.Calls.Clear();
            act();
            Assert.Equal(expected, Probe.Calls);
        }
        // Uses the engine object's conversion to bool, which turns false once the object is
        // destroyed although the C# reference is still set.
        Assert.False(go);
    }

    [Fact]
    public void ParentDeactivationReachesChildrenAndObjectsMadeMidFrameStartNextFrame()
    {
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.transform.SetParent(parent.transform);
        MakeProbe("c", child);
        // Gets Start out of the way, so that later frames show only Update for this probe.
        Runtime.Current.Step(0.016f);
        Probe.Calls.Clear();

        parent.SetActive(false);
        // Deactivation takes effect inside SetActive, without waiting for a step. The child's own
        // flag stays true; only its state in the hierarchy changes.
        Assert.Equal(new[] { "c.OnDisable" }, Probe.Calls);
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);

        Probe.Calls.Clear();
        parent.SetActive(true);
        var spawner = parent.AddComponent<Spawner>();
        Runtime.Current.Step(0.016f);
        // The spawned probe woke during Update (before its label was set) but only starts updating the frame after.
        Assert.Equal(new[] { "c.OnEnable", "c.Update", ".Awake", ".OnEnable" }, Probe.Calls);
        Probe.Calls.Clear();
        Runtime.Current.Step(0.016f);
        // The new probe's Start comes ahead of all updates in the frame, even that of the older
        // probe.
        Assert.Equal(new[] { "s.Start", "c.Update", "s.Update" }, Probe.Calls);
    }

    private sealed class Spawner : Component
    {
        /// <summary>
        /// Limits the spawner to one object; without it every frame would add another probe and the
        /// expected lists would not hold.
        /// </summary>
        private bool _done;
        protected internal override void Update()
        {
            if (_done) return;
            _done = true;
            var p = new GameObject("spawned").AddComponent<Probe>();
            p.label = "s";
        }
    }

    [Fact]
    public void ExceptionInCallbackIsLoggedWithPathAndFrameGoesOn()
    {
        var root = new GameObject("Root");
        var leaf = new GameObject("Leaf");
        leaf.transform.SetParent(root.transform);
        leaf.AddComponent<Thrower>();
        // Created after the thrower, so its Update shows that the frame carried on past the
        // exception.
        var p = MakeProbe("after", new GameObject("other"));
        // Drops earlier entries, so the error found below must come from this step.
        Log.Reset();
        Runtime.Current.Step(0.016f);
        Assert.Contains(Log.Snapshot(), e => e.Level == LogLevel.Error && e.Message.Contains("Root/Leaf"));
        Assert.Contains("after.Update", Probe.Calls);
    }

    [Fact]
    public void AnErrorStaysInTheLogWholeHoweverManyInfoLinesFollowIt()
    {
        Log.Reset();
        var line = "Stages/L01_S1_Wash: objects[0].children[12].components[0]: FoamCleaning 'foam' never hands over: " + new string('x', 400);
        Log.Error(line);
        // Enough chatter to push old lines out of a bounded log. The error must still be there
        // with its text uncut, and the newest info line must be last.
        for (var i = 0; i < 2000; i++) Log.Info("chatter " + i);
        var kept = Log.Snapshot();
        Assert.Contains(kept, e => e.Level == LogLevel.Error && e.Message == line);
        Assert.Equal("chatter 1999", kept[^1].Message);
    }

    private sealed class Thrower : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void InstantiateRemapsInternalReferencesAndKeepsOutsideOnes()
    {
        var outside = new GameObject("outside");
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.transform.SetParent(root.transform);
        child.transform.localPosition = new Vector3(1, 2, 0);
        var a = MakeProbe("a", root);
        var b = MakeProbe("b", child);
        // The references cover both cases: a probe and a transform inside the cloned tree, which
        // must point to their copies, and an object outside it, which must stay the same.
        a.other = b;
        a.target = outside;
        a.list.Add(b);
        a.list.Add(child.transform);

        var copy = EngineObject.Instantiate(root);
        var ca = copy.GetComponent<Probe>()!;
        var cb = copy.transform.GetChild(0).GetComponent<Probe>()!;
        Assert.NotSame(a, ca);
        Assert.Same(cb, ca.other);
        Assert.Same(outside, ca.target);
        Assert.Same(cb, ca.list[0]);
        Assert.Same(copy.transform.GetChild(0), ca.list[1]);
        Assert.Equal("b", cb.label);
        Assert.Equal(new Vector3(1, 2, 0), copy.transform.GetChild(0).localPosition);
        // The list must be a new one as well, or adding to the copy's list would also change the
        // original's.
        Assert.NotSame(a.list, ca.list);
    }

    private sealed class RoutineHost : Component
    {
        /// <summary>
        /// Inside this class the name Log means this list, not the engine's Log.
        /// </summary>
        public readonly List<string> Log = new();
        /// <summary>
        /// Takes a function, not a finished wait, so the wait object is created only when the
        /// routine reaches the yield.
        /// </summary>
        public IEnumerator Run(Func<object?> wait, string tag)
        {
            Log.Add(tag + ":start");
            yield return wait();
            Log.Add(tag + ":end");
        }
    }

    /// <summary>
    /// With steps of 0.1 s, a wait of 0.25 s is still open after two steps (0.2 s) and done after
    /// the third (0.3 s).
    /// </summary>
    public static IEnumerable<object[]> Waits() => new[]
    {
        // wait, steps of 0.1 s at time scale 0 needed (or -1: never at scale 0), steps at scale 1
        new object[] { "next frame", (Func<object?>)(() => null), 1, 1 },
        new object[] { "game seconds", (Func<object?>)(() => new WaitForSeconds(0.25f)), -1, 3 },
        new object[] { "real seconds", (Func<object?>)(() => new WaitForSecondsRealtime(0.25f)), 3, 3 },
    };

    [Theory]
    [MemberData(nameof(Waits))]
    public void RoutineWaitsFollowTheirClock(string _, Func<object?> wait, int stepsAtScaleZero, int stepsAtScaleOne)
    {
        foreach (var (scale, expected) in new[] { (0f, stepsAtScaleZero), (1f, stepsAtScaleOne) })
        {
            // A fresh world for each time scale, so the host of the previous pass is not stepped
            // along.
            new Runtime();
            Time.timeScale = scale;
            var host = new GameObject("h").AddComponent<RoutineHost>();
            host.StartCoroutine(host.Run(wait, "r"));
            // The routine runs up to its first yield inside StartCoroutine, before any step.
            Assert.Equal(new[] { "r:start" }, host.Log);
            var steps = 0;
            // The cap of 20 steps ends the loop for a wait that never finishes; a row with -1
            // therefore expects exactly 20.
            while (host.Log.Count < 2 && steps < 20) { Runtime.Current.Step(0.1f); steps++; }
            Assert.Equal(expected < 0 ? 20 : expected, steps);
        }
    }

    [Fact]
    public void NestedRoutinesWaitUntilAndStopOnDeactivation()
    {
        var host = new GameObject("h").AddComponent<RoutineHost>();
        var flag = false;
        IEnumerator Outer()
        {
            host.Log.Add("outer:start");
            // Yielding an enumerator runs it as a nested routine, and the outer one goes on only
            // when it has ended.
            yield return host.Run(() => new WaitUntil(() => flag), "inner");
            host.Log.Add("outer:end");
        }
        host.StartCoroutine(Outer());
        Runtime.Current.Step(0.1f);
        Runtime.Current.Step(0.1f);
        Assert.Equal(new[] { "outer:start", "inner:start" }, host.Log);
        flag = true;
        Runtime.Current.Step(0.1f);
        // Both ends fall in the same step: the outer routine doesn't lose a frame after the inner
        // one finishes.
        Assert.Equal(new[] { "outer:start", "inner:start", "inner:end", "outer:end" }, host.Log);

        host.Log.Clear();
        host.StartCoroutine(host.Run(() => new WaitForSeconds(0.1f), "stopped"));
        // Deactivation stops the routine for good. Reactivating doesn't resume it, although the
        // five steps cover 0.5 s and the wait was only 0.1 s.
        host.gameObject.SetActive(false);
        host.gameObject.SetActive(true);
        for (var i = 0; i < 5; i++) Runtime.Current.Step(0.1f);
        Assert.Equal(new[] { "stopped:start" }, host.Log);
    }

    [Fact]
    public void InvokeByNameRunsOnTheGameClockAndCanBeCancelled()
    {
        var host = new GameObject("h").AddComponent<InvokeHost>();
        host.Invoke(nameof(InvokeHost.Ping), 0.3f);
        host.Invoke(nameof(InvokeHost.Ping), 0.35f);
        // Cancels both pending calls of that name. The one scheduled afterwards is unaffected.
        host.CancelInvoke(nameof(InvokeHost.Ping));
        host.Invoke(nameof(InvokeHost.Ping), 0.25f);
        Time.timeScale = 0f;
        // At time scale 0 the game clock stands still, so half a second of steps brings the call
        // no nearer.
        for (var i = 0; i < 5; i++) Runtime.Current.Step(0.1f);
        Assert.Equal(0, host.Count);
        Time.timeScale = 1f;
        // Three steps make 0.3 s of game time, past the 0.25 s delay, and the call must run once
        // without repeating.
        for (var i = 0; i < 3; i++) Runtime.Current.Step(0.1f);
        Assert.Equal(1, host.Count);
    }

    private sealed class InvokeHost : Component
    {
        public int Count;
        public void Ping() => Count++;
    }

    [Fact]
    public void TransformWorldLocalRoundTrip()
    {
        var parent = new GameObject("p").transform;
        parent.position = new Vector3(10, 0, 0);
        parent.localEulerAngles = new Vector3(0, 0, 90);
        parent.localScale = new Vector3(2, 2, 1);
        var child = new GameObject("c").transform;
        child.SetParent(parent, worldPositionStays: false);
        child.localPosition = new Vector3(1, 0, 0);
        // Scale, then rotation, then translation: (1, 0, 0) becomes (2, 0, 0), turns by 90 degrees
        // to (0, 2, 0) and moves to (10, 2, 0).
        AssertNear(new Vector3(10, 2, 0), child.position);
        AssertNear(new Vector3(1, 0, 0), parent.InverseTransformPoint(child.position));
        child.position = new Vector3(0, 0, 0);
        // The same path backwards: the origin lies at (-10, 0, 0) from the parent, which turns
        // back to (0, 10, 0) and is halved to (0, 5, 0).
        AssertNear(new Vector3(0, 5, 0), child.localPosition);
        Assert.Equal(90f, child.eulerAngles.Z, 3);
        AssertNear(new Vector3(0, 1, 0), parent.right);
        child.SetParent(null);
        AssertNear(Vector3.Zero, child.position);
        // Detaching keeps the world placement by default, so the parent's scale of 2 moves into
        // the child's local scale.
        Assert.Equal(2f, child.localScale.X, 4);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        // Rotation goes through floating-point trigonometry, so exact equality would be too
        // strict.
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void FindByNameAndPathAndComponentsInChildren()
    {
        var root = new GameObject("Car");
        var body = new GameObject("Body");
        body.transform.SetParent(root.transform);
        var door = new GameObject("Door");
        door.transform.SetParent(body.transform);
        MakeProbe("d", door);
        Assert.Same(door, GameObject.Find("Car/Body/Door"));
        Assert.Same(door, GameObject.Find("Door"));
        Assert.NotNull(root.GetComponentInChildren<Probe>());
        body.SetActive(false);
        // The door's own flag is still set; its inactive parent is enough to hide it from Find and
        // from the default component search.
        Assert.Null(GameObject.Find("Door"));
        Assert.Null(root.GetComponentInChildren<Probe>());
        Assert.NotNull(root.GetComponentInChildren<Probe>(includeInactive: true));
    }

    [Fact]
    public void KeptObjectsSurviveASceneSwitch()
    {
        Runtime.Current.Scenes.Source = new CodeScenes();
        var kept = new GameObject("hub");
        EngineObject.DontDestroyOnLoad(kept);
        var dropped = new GameObject("dropped");
        // Called outside a frame, so the switch has already happened when the next lines check it.
        SceneManager.LoadScene(1);
        Assert.True(kept);
        Assert.False(dropped);
        Assert.NotNull(GameObject.Find("scene1"));
        var op = SceneManager.LoadSceneAsync(0)!;
        op.allowSceneActivation = false;
        // Preparation can take several frames, so this polls with short sleeps, up to 500 times.
        // With activation held, progress stops at 0.9.
        for (var i = 0; i < 500 && op.progress < 0.9f; i++) { Runtime.Current.Step(0.016f); Thread.Sleep(1); }
        Assert.Equal(0.9f, op.progress);
        // One more frame shows that the held load waits and the old scene stays open.
        Runtime.Current.Step(0.016f);
        Assert.False(op.isDone);
        Assert.NotNull(GameObject.Find("scene1"));
        op.allowSceneActivation = true;
        Runtime.Current.Step(0.016f);
        Assert.True(op.isDone);
        Assert.NotNull(GameObject.Find("scene0"));
        Assert.Null(GameObject.Find("scene1"));
    }

    [Fact]
    public void PreparedOnTheCallingThreadAnAsyncLoadOpensAtTheEndOfTheFrameItIsAskedInAndStillHonoursHeldActivation()
    {
        Runtime.Current.Scenes.Source = new CodeScenes();
        // A static switch, so it is reset in the finally block to keep later tests on the normal
        // way of loading.
        SceneManagerCore.PrepareOnCallingThread = true;
        try
        {
            var op = SceneManager.LoadSceneAsync(1)!;
            // One step is enough without polling, because the preparation no longer runs apart
            // from the frame.
            Runtime.Current.Step(0.016f);
            Assert.True(op.isDone);
            Assert.NotNull(GameObject.Find("scene1"));

            var held = SceneManager.LoadSceneAsync(0)!;
            held.allowSceneActivation = false;
            Runtime.Current.Step(0.016f);
            Assert.Equal((0.9f, false), (held.progress, held.isDone));
            held.allowSceneActivation = true;
            Runtime.Current.Step(0.016f);
            Assert.True(held.isDone);
            Assert.NotNull(GameObject.Find("scene0"));
        }
        finally { SceneManagerCore.PrepareOnCallingThread = false; }
    }

    /// <summary>Writes down each callback of one frame, for the frame-order test.</summary>
    private sealed class FrameRecorder : Component
    {
        /// <summary>
        /// Also written by RecordingSystem, RecordingScenes and the FrameEnded handler, so one list
        /// shows how components, systems and scene loading interleave.
        /// </summary>
        public static readonly List<string> Calls = new();
        public string label = "";
        public bool asksForScene;
        protected internal override void Start() => Calls.Add(label + ".Start");
        protected internal override void Update()
        {
            Calls.Add(label + ".Update");
            if (asksForScene) SceneManager.LoadScene(0); // inside a frame: waits for the frame's end
            // Cleared after the request, so only one load is asked for.
            asksForScene = false;
        }
        protected internal override void LateUpdate() => Calls.Add(label + ".LateUpdate");
        protected internal override void OnDestroy() => Calls.Add(label + ".OnDestroy");
        public void Invoked() => Calls.Add(label + ".Invoke");

        public IEnumerator NextFrame()
        {
            yield return null;
            Calls.Add(label + ".Routine");
        }

        public IEnumerator EndOfFrame()
        {
            yield return WaitForEndOfFrame.Instance;
            Calls.Add(label + ".EndOfFrameRoutine");
        }
    }

    /// <summary>
    /// Writes one entry per phase, such as "ui.LateUpdate"; TickOrder gives its place among the
    /// systems.
    /// </summary>
    private sealed class RecordingSystem(string name, int order) : IFrameSystem
    {
        public int TickOrder => order;
        public void Tick(FramePhase phase, float dt) => FrameRecorder.Calls.Add($"{name}.{phase}");
    }

    /// <summary>
    /// Only notes when Build is called and creates no objects, so the new scene adds no callbacks
    /// to the frame.
    /// </summary>
    private sealed class RecordingScenes : ISceneSource
    {
        public int SceneCount => 1;
        public string NameOf(int i) => "recorded";
        public object? Prepare(int i) => i;
        public void Build(object prepared, Scene scene) => FrameRecorder.Calls.Add("SceneBuilt");
    }

    [Fact]
    public void OneFrameRunsItsPartsInTheDocumentedOrderAndSystemsByTheirOrderNotByFirstUse()
    {
        var rt = Runtime.Current;
        rt.Scenes.Source = new RecordingScenes();
        // Added last-first: the order they tick in comes from their order values alone.
        rt.AddSystem(new RecordingSystem("audio", SystemOrder.Audio));
        rt.AddSystem(new RecordingSystem("ui", SystemOrder.UI));
        rt.AddSystem(new RecordingSystem("platform", SystemOrder.Platform));
        var kept = new GameObject("kept");
        // Keeps the recorders on this object alive through the scene switch, so none of them logs
        // an OnDestroy.
        EngineObject.DontDestroyOnLoad(kept);
        FrameRecorder Add(GameObject on, string label)
        {
            var r = on.AddComponent<FrameRecorder>();
            r.label = label;
            return r;
        }
        var a = Add(kept, "a");
        var doomed = Add(new GameObject("doomed"), "doomed");
        rt.Step(0.02f); // both have started

        a.StartCoroutine(a.NextFrame());
        a.StartCoroutine(a.EndOfFrame());
        // Even with no delay the call waits for its place in the frame, after the updates and the
        // routines resumed from a null yield.
        a.Invoke(nameof(FrameRecorder.Invoked), 0f);
        a.asksForScene = true;
        Add(kept, "fresh"); // enabled since the last frame: starts in the next
        // Destruction waits for the end of the frame, so this object still gets Update and
        // LateUpdate.
        EngineObject.Destroy(doomed.gameObject);
        rt.FrameEnded += () => FrameRecorder.Calls.Add("FrameEnded"); // where the host flushes the preferences
        // Must stay last in the setup, as it discards the calls of the first step.
        FrameRecorder.Calls.Clear();

        rt.Step(0.02f); // 0.02 s holds one fixed step of 1/50 s
        Assert.Equal(new[]
        {
            "platform.EarlyUpdate", "ui.EarlyUpdate", "audio.EarlyUpdate",
            "platform.FixedStep", "ui.FixedStep", "audio.FixedStep",
            "fresh.Start",
            "a.Update", "doomed.Update", "fresh.Update",
            "a.Routine", "a.Invoke",
            "platform.Update", "ui.Update", "audio.Update",
            "a.LateUpdate", "doomed.LateUpdate", "fresh.LateUpdate",
            "platform.LateUpdate", "ui.LateUpdate", "audio.LateUpdate",
            "a.EndOfFrameRoutine",
            "doomed.OnDestroy",
            "SceneBuilt",
            "platform.EndOfFrame", "ui.EndOfFrame", "audio.EndOfFrame",
            "FrameEnded",
        }, FrameRecorder.Calls);
    }

    /// <summary>
    /// Two scenes that each consist of one object named after the index: Prepare passes the index
    /// on and Build(1) creates "scene1". Tests can tell which scene is open by looking up that
    /// name.
    /// </summary>
    private sealed class CodeScenes : ISceneSource
    {
        public int SceneCount => 2;
        public string NameOf(int i) => "scene" + i;
        public object? Prepare(int i) => i;
        public void Build(object prepared, Scene scene) => _ = new GameObject("scene" + prepared);
    }
}
