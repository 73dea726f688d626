/*
 * Checks keyframe animation, from sampling a single clip up to state machines loaded from JSON.
 * xUnit builds a new instance for each test case, so the constructor supplies a new Runtime and an
 * empty Heard list, and Dispose resets the resources afterwards. Most tests build objects and
 * clips in code, move time on with Runtime.Current.Step, then read back transforms, states, log
 * entries or Heard. The expected numbers follow from clip length and summed frame time, so a
 * changed step or key means working them out again.
 */
using Engine;

namespace Engine.Tests;

public class AnimationTests : IDisposable
{
    /// <summary>
    /// Static because the engine creates the EventLog instances through AddComponent, so a test has
    /// no constructor through which to hand them a list. Entries stay in the order the events
    /// fired, which the event tests compare exactly.
    /// </summary>
    private static readonly List<string> Heard = new();

    /// <summary>
    /// Receives animation events by method name. The three methods differ in their parameter
    /// (string, int, none), so a test can tell from the entry in Heard which argument the event
    /// passed on.
    /// </summary>
    private sealed class EventLog : Component
    {
        public void Mark(string label) => Heard.Add(label);
        public void Count(int n) => Heard.Add("n" + n);
        /// <summary>
        /// Private on purpose of the check: the event named "Ping" must still find it, so the
        /// lookup has to reach non-public methods.
        /// </summary>
        private void Ping() => Heard.Add("ping");
    }

    /// <summary>
    /// Runs before each test case. Heard is static and outlives the instance, so without the Clear
    /// a test would see the labels of the one before it.
    /// </summary>
    public AnimationTests()
    {
        Log.EchoToConsole = false;
        // The instance is not kept here; the tests reach the runtime through Runtime.Current.
        new Runtime();
        Heard.Clear();
    }

    /// <summary>
    /// Called by xUnit after each test case, also when an assertion failed, so the loaders
    /// registered by the JSON test are not left to a later one.
    /// </summary>
    public void Dispose() => Resources.ResetAll();

    /// <summary>
    /// The two sprites look the same and differ in name alone, which is what the sampling test
    /// compares.
    /// </summary>
    private static readonly Sprite SpriteA = Sprite.Solid("a", 1, 1, Color.white);
    private static readonly Sprite SpriteB = Sprite.Solid("b", 1, 1, Color.white);

    /// <summary>root (sprite) / Arm / Hand.</summary>
    private static (GameObject root, Transform arm, Transform hand) Rig()
    {
        // The root carries the SpriteRenderer because the sprite and colour curves use the empty
        // path, which means the sampled object itself. Arm and Hand are reached by the paths "Arm"
        // and "Arm/Hand", so their names and nesting must match those strings.
        var root = new GameObject("root");
        root.AddComponent<SpriteRenderer>();
        var arm = new GameObject("Arm").transform;
        arm.SetParent(root.transform);
        var hand = new GameObject("Hand").transform;
        hand.SetParent(arm);
        return (root, arm, hand);
    }

    /// <summary>
    /// Builds a clip with one linear x curve on the animated object itself. Its length is the time
    /// of the last key, so x at time t is x0 + (x1 - x0) * t / length: with 0.5 s from 0 to 1, x is
    /// 0.5 at 0.25 s. Equal x0 and x1 give a constant that marks which state is playing.
    /// </summary>
    private static AnimationClip MoveClip(string name, float length, float x0, float x1, bool loop = false)
    {
        var clip = new AnimationClip { name = name, loop = loop };
        clip.AddCurve("", AnimatedProperty.PositionX, new Keyframe(0f, x0), new Keyframe(length, x1));
        return clip;
    }

    // ------------------------------------------------------------------ sampling

    [Theory]
    [InlineData(0f, 0f, 0f, 0f, "a", true, 1f)]
    [InlineData(0.25f, 0.5f, 22.5f, 0f, "a", true, 0.75f)]
    [InlineData(0.5f, 1f, 45f, 1f, "b", true, 0.5f)]
    [InlineData(0.74f, 1.48f, 66.6f, 1f, "b", true, 0.26f)]
    [InlineData(0.75f, 1.5f, 67.5f, 1f, "b", false, 0.25f)]
    [InlineData(2f, 2f, 90f, 1f, "b", false, 0f)] // past the end: last keys hold
    public void ClipSamplesCurvesOnPathsWithLinearAndSteppedKeys(float time, float x, float armZ, float y, string sprite, bool handActive, float alpha)
    {
        // Each case samples one moment of the same clip. At 0.25 s, x is 2 * 0.25 = 0.5, the arm
        // is at 90 * 0.25 = 22.5 degrees and alpha is 0.75, while the constant y curve still holds
        // 0 until its key at 0.5. The cases at 0.74 and 0.75 sit on both sides of the key that
        // turns the hand off: it stays active right up to the key and changes exactly on it.
        var (root, arm, hand) = Rig();
        var clip = new AnimationClip { name = "wave" };
        clip.AddCurve("", AnimatedProperty.PositionX, new Keyframe(1f, 2f), new Keyframe(0f, 0f)); // keys sorted on add
        clip.AddCurve("", AnimatedProperty.PositionY, CurveInterpolation.Constant, new Keyframe(0f, 0f), new Keyframe(0.5f, 1f));
        clip.AddCurve("Arm", AnimatedProperty.RotationZ, new Keyframe(0f, 0f), new Keyframe(1f, 90f));
        clip.AddCurve("Arm/Hand", AnimatedProperty.Active, new Keyframe(0f, 1f), new Keyframe(0.75f, 0f));
        clip.AddCurve("", AnimatedProperty.ColorA, new Keyframe(0f, 1f), new Keyframe(1f, 0f));
        clip.AddSpriteCurve("", new SpriteKeyframe(0f, SpriteA), new SpriteKeyframe(0.5f, SpriteB));
        // No length is set, so it comes from the latest key, here at 1 s. The case at 2 s depends
        // on this to be past the end.
        Assert.Equal(1f, clip.length);

        // Sampling writes straight to the objects; no player component and no frame step is
        // involved.
        clip.SampleAnimation(root, time);
        Assert.Equal(x, root.transform.localPosition.X, 4);
        Assert.Equal(y, root.transform.localPosition.Y, 4);
        Assert.Equal(armZ, arm.localEulerAngles.Z, 2);
        Assert.Equal(handActive, hand.gameObject.activeSelf);
        var sr = root.GetComponent<SpriteRenderer>()!;
        Assert.Equal(sprite, sr.sprite?.name);
        Assert.Equal(alpha, sr.color.a, 4);
        Assert.Equal(1f, sr.color.r); // other channels untouched
    }

    // ------------------------------------------------------------------ events

    public static TheoryData<bool, int, float, float, string> EventCases => new()
    {
        // loop, frames, frame dt, time scale, heard
        { false, 6, 0.2f, 1f, "S A B E" },
        { false, 1, 0.25f, 4f, "S A B E" },                        // one frame jumps over all of them
        { true, 6, 0.2f, 1f, "S A B E S A" },                      // the wrap at 1.0 ends one pass and starts the next
        { true, 1, 0.25f, 10f, "S A B E S A B E S A B" },          // 2.5 passes in one frame
        { true, 3, 0.25f, 4f, "S A B E S A B E S A B E S" },
    };

    /// <summary>
    /// Events must be found by the stretch of clip time a frame covers, not by where the frame
    /// lands. With dt 0.25 and scale 10, one frame covers 2.5 s of a 1 s loop, so two full passes
    /// and the first half of a third are heard in order. With three frames of exactly 1 s, the last
    /// one ends on the wrap, which yields both the closing E and the S of the next pass.
    /// </summary>
    [Theory]
    [MemberData(nameof(EventCases))]
    public void EventsFireOncePerPassHoweverFarAFrameJumps(bool loop, int frames, float dt, float timeScale, string expected)
    {
        var go = new GameObject("actor");
        go.AddComponent<EventLog>();
        var clip = MoveClip("events", 1f, 0f, 1f, loop);
        // Added out of time order (0.5, 0, 1, 0.1), so the expected S A B E can come about only if
        // events fire by time and not by insertion.
        foreach (var (t, label) in new[] { (0.5f, "B"), (0f, "S"), (1f, "E"), (0.1f, "A") })
            clip.AddEvent(t, "Mark").stringParameter = label;
        var anim = go.AddComponent<Animation>();
        anim.clip = clip;

        // Scales the frame time: 0.25 s at scale 4 moves the clip by a whole second.
        Time.timeScale = timeScale;
        for (var i = 0; i < frames; i++) Runtime.Current.Step(dt);
        Assert.Equal(expected, string.Join(' ', Heard));
    }

    /// <summary>
    /// The argument is chosen by the receiving method's signature: Count takes an int and gets
    /// intParameter, Ping takes nothing and is called without one. Two events name a method that
    /// does not exist, yet a single warning is expected, so the report is not repeated per event.
    /// </summary>
    [Fact]
    public void EventArgumentFollowsTheReceiverAndMissingReceiverWarnsOnce()
    {
        var go = new GameObject("actor");
        go.AddComponent<EventLog>();
        var clip = MoveClip("args", 1f, 0f, 1f);
        clip.AddEvent(0.1f, "Count").intParameter = 3;
        clip.AddEvent(0.2f, "Ping");
        clip.AddEvent(0.3f, "Nobody");
        clip.AddEvent(0.4f, "Nobody");
        // Clears earlier entries so that the count of warnings below covers this playback alone.
        Log.Reset();
        var anim = go.AddComponent<Animation>();
        // With automatic play off, playback starts at the Play call, which finds the clip in the
        // clips array by its name.
        anim.playAutomatically = false;
        anim.clips = new[] { clip };
        Assert.True(anim.Play("args"));
        // Five steps reach 0.5 s, one step beyond the last event at 0.4 s, so rounding in the
        // summed time cannot leave it unfired.
        for (var i = 0; i < 5; i++) Runtime.Current.Step(0.1f);
        Assert.Equal(new[] { "n3", "ping" }, Heard);
        Assert.Single(Log.Snapshot(), e => e.Level == LogLevel.Warning && e.Message.Contains("Nobody"));
    }

    // ------------------------------------------------------------------ legacy player

    [Fact]
    public void AnimationPlaysByNameStopsAndHonoursWrapMode()
    {
        // One Animation goes through automatic play, play by name, stop and a wrap mode in turn.
        // The x position left by one stage is the start of the next, so the order of the blocks
        // matters.
        var go = new GameObject("door");
        var anim = go.AddComponent<Animation>();
        var open = MoveClip("open", 0.5f, 0f, 1f);
        var spin = MoveClip("spin", 0.5f, 0f, 1f, loop: true);
        // The default clip is set apart from the clips array, and IsPlaying("open") below must
        // still know it by name.
        anim.clip = open;
        anim.clips = new[] { spin };

        Runtime.Current.Step(0.25f); // plays automatically
        Assert.True(anim.IsPlaying("open"));
        Assert.Equal(0.5f, go.transform.localPosition.X, 4);
        Runtime.Current.Step(0.25f);
        Runtime.Current.Step(0.1f);
        Assert.False(anim.isPlaying); // once: holds the end and stops
        Assert.Equal(1f, go.transform.localPosition.X, 4);

        // The clip's own loop flag applies here, since wrapMode has not been touched yet. Three
        // steps of 0.2 s give 0.6 s, which is 0.1 s into the second pass, and 0.1 / 0.5 = 0.2.
        Assert.True(anim.Play("spin"));
        for (var i = 0; i < 3; i++) Runtime.Current.Step(0.2f);
        Assert.True(anim.isPlaying);
        Assert.Equal(0.2f, go.transform.localPosition.X, 3); // 0.6 s into a 0.5 s loop
        // An unknown name is answered with false rather than an exception.
        Assert.False(anim.Play("missing"));

        // Stopping keeps the pose: the next step must leave x at 0.2 and not put it back to 0.
        anim.Stop();
        Runtime.Current.Step(0.1f);
        Assert.Equal(0.2f, go.transform.localPosition.X, 3);

        // ClampForever holds the last key and goes on playing. Play without a name takes the
        // default clip "open", and four steps of 0.25 s run to twice its length, where the earlier
        // run had already stopped.
        anim.wrapMode = WrapMode.ClampForever;
        anim.Play();
        for (var i = 0; i < 4; i++) Runtime.Current.Step(0.25f);
        Assert.True(anim.isPlaying);
        Assert.Equal(1f, go.transform.localPosition.X, 4);
    }

    // ------------------------------------------------------------------ animator

    /// <summary>Idle (x 0) —Open trigger→ Opening (x 0→1, 0.5 s) —exit time→ Open (x 5); any state —Broken→ Broken (x -1)
    /// —!Broken→ Idle.</summary>
    private static AnimatorController DoorController()
    {
        // Transitions name their target state by string, so "Idle" can point to "Opening" before
        // that state is added. Validate is therefore called at the end, once all names can be
        // resolved. The clips give each state other than Idle and the start of Opening its own x,
        // so the position shows which clip is applied.
        var ctl = new AnimatorController { name = "door", defaultState = "Idle" };
        ctl.AddParameter("Open", AnimatorParameterType.Trigger);
        ctl.AddParameter("Broken", AnimatorParameterType.Bool);
        ctl.AddState("Idle", MoveClip("idle", 1f, 0f, 0f, loop: true)).AddTransition("Opening").When("Open");
        ctl.AddState("Opening", MoveClip("opening", 0.5f, 0f, 1f)).AddTransition("Open", hasExitTime: true, exitTime: 1f);
        ctl.AddState("Open", MoveClip("open", 1f, 5f, 5f));
        ctl.AddState("Broken", MoveClip("broken", 1f, -1f, -1f)).AddTransition("Idle").When("Broken", AnimatorConditionMode.IfNot);
        ctl.AddAnyStateTransition("Broken").When("Broken");
        Assert.Empty(ctl.Validate());
        return ctl;
    }

    /// <summary>
    /// Walks the door controller one 0.1 s frame at a time. Each row acts first, then steps, then
    /// compares state and x, so a row's action takes effect within its own frame. A transition and
    /// the first advance of the new state share a frame: the trigger row already expects x = 0.1 /
    /// 0.5 = 0.2.
    /// </summary>
    [Fact]
    public void AnimatorFollowsTriggerExitTimeBoolAndAnyStateTransitions()
    {
        var go = new GameObject("door");
        var animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = DoorController();
        float X() => go.transform.localPosition.X;

        var script = new (Action act, string state, float x)[]
        {
            (() => { }, "Idle", 0f),
            (() => { }, "Idle", 0f),
            (() => animator.SetTrigger("Open"), "Opening", 0.2f),
            (() => Assert.False(animator.GetBool("Open")), "Opening", 0.4f), // the trigger was used up
            (() => { }, "Opening", 0.6f),
            (() => { }, "Opening", 0.8f),
            (() => { }, "Opening", 1f),
            (() => { }, "Open", 5f), // normalized time reached 1 last frame
            (() => animator.SetBool("Broken", true), "Broken", -1f),
            (() => { }, "Broken", -1f), // no self-transition from any state
            (() => animator.SetBool("Broken", false), "Idle", 0f),
        };
        // The rows share one animator and build on each other, so inserting or removing one shifts
        // the expected values of those after it.
        for (var i = 0; i < script.Length; i++)
        {
            script[i].act();
            Runtime.Current.Step(0.1f);
            Assert.True(animator.IsInState(script[i].state), $"step {i}: in {animator.currentStateName}, expected {script[i].state}");
            Assert.Equal(script[i].x, X(), 3);
        }
    }

    /// <summary>
    /// Play switches state at once, without waiting for a step, and its second argument is a
    /// normalized time. Starting Opening at 0.5 and stepping 0.1 s of a 0.5 s clip gives 0.5 + 0.2
    /// = 0.7 for both x and normalizedTime.
    /// </summary>
    [Fact]
    public void PlayByNameJumpsNowAndTriggersWaitUntilUsed()
    {
        var go = new GameObject("door");
        var animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = DoorController();
        animator.Play("Opening", 0.5f);
        Assert.True(animator.IsInState("Opening"));
        Runtime.Current.Step(0.1f);
        Assert.Equal(0.7f, go.transform.localPosition.X, 3);
        Assert.Equal(0.7f, animator.normalizedTime, 3);

        animator.Play("Open");
        animator.SetTrigger("Open"); // nothing in Open uses it: it stays set
        Runtime.Current.Step(0.1f);
        Assert.True(animator.GetBool("Open"));
        // Idle has the transition that waits for the trigger, so the one set earlier is used on
        // the next step and leads to Opening.
        animator.Play("Idle");
        Runtime.Current.Step(0.1f);
        Assert.True(animator.IsInState("Opening"));

        Log.Reset();
        // An unknown state and an unknown parameter each log one warning and leave the current
        // state alone, which makes the count of two below.
        animator.Play("Nowhere");
        animator.SetFloat("Missing", 1f);
        Assert.True(animator.IsInState("Opening"));
        Assert.Equal(2, Log.Snapshot().Count(e => e.Level == LogLevel.Warning));
        // The clip is called "opening" and its state "Opening"; a lookup by either spelling must
        // give the 0.5 s.
        Assert.Equal(0.5f, animator.GetClipLength("opening"));
        Assert.Equal(0.5f, animator.GetClipLength("Opening"));
        Assert.Equal(4, animator.runtimeAnimatorController!.animationClips.Length);

        // Enabling again starts over from the default state.
        animator.enabled = false;
        // The state is read with no step in between, so the restart has to happen as part of
        // enabling.
        animator.enabled = true;
        Assert.True(animator.IsInState("Idle"));
        Assert.False(animator.GetBool("Open"));
    }

    /// <summary>
    /// One transition from A to B with a single condition, judged after one frame. Greater is
    /// strict: 0.5 against 0.5 stays in A. For the bool modes the value column is turned into true
    /// by being non-zero.
    /// </summary>
    [Theory]
    [InlineData(AnimatorParameterType.Float, AnimatorConditionMode.Greater, 0.6f, 0.5f, true)]
    [InlineData(AnimatorParameterType.Float, AnimatorConditionMode.Greater, 0.5f, 0.5f, false)]
    [InlineData(AnimatorParameterType.Float, AnimatorConditionMode.Less, 0.4f, 0.5f, true)]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.Equals, 2f, 2f, true)]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.NotEqual, 2f, 2f, false)]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.Less, 1f, 2f, true)]
    [InlineData(AnimatorParameterType.Bool, AnimatorConditionMode.If, 1f, 0f, true)]
    [InlineData(AnimatorParameterType.Bool, AnimatorConditionMode.IfNot, 1f, 0f, false)]
    public void NumberAndBoolConditions(AnimatorParameterType type, AnimatorConditionMode mode, float value, float threshold, bool moves)
    {
        // No defaultState is given and the states have no clips. The cases that must not move
        // expect A, the state added first, so that is where the animator starts.
        var ctl = new AnimatorController { name = "c" };
        ctl.AddParameter("p", type);
        ctl.AddState("A").AddTransition("B").When("p", mode, threshold);
        ctl.AddState("B");
        var animator = new GameObject("x").AddComponent<Animator>();
        animator.runtimeAnimatorController = ctl;
        switch (type)
        {
            case AnimatorParameterType.Float: animator.SetFloat("p", value); break;
            case AnimatorParameterType.Int: animator.SetInteger("p", (int)value); break;
            default: animator.SetBool("p", value != 0f); break;
        }
        Runtime.Current.Step(0.1f);
        Assert.Equal(moves ? "B" : "A", animator.currentStateName);
    }

    // ------------------------------------------------------------------ JSON

    [Fact]
    public void ClipsAndControllersLoadFromJsonFiles()
    {
        // A unique folder under the temp path keeps parallel or repeated runs apart; the finally
        // block removes it even when an assertion fails.
        var root = Path.Combine(Path.GetTempPath(), "anim-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "anim"));
        try
        {
            // Has no "length", so it comes from the last key at 1 s; the next clip states its
            // length outright.
            File.WriteAllText(Path.Combine(root, "anim", "door_idle.anim.json"), """
                { "loop": true, "curves": [ { "property": "position.x", "keys": [[0, 0], [1, 0]] } ] }
                """);
            File.WriteAllText(Path.Combine(root, "anim", "door_open.anim.json"), """
                {
                  "length": 0.5,
                  "curves": [
                    { "path": "Panel", "property": "rotation.z", "keys": [[0, 0], [0.5, -90]] },
                    { "path": "Panel", "property": "sprite", "keys": [[0, "art/closed"], [0.25, "art/open"]] },
                    { "path": "", "property": "position.y", "interpolation": "constant", "keys": [[0, 0], [0.2, 3]] }
                  ],
                  "events": [ { "time": 0.5, "function": "Mark", "string": "opened" } ]
                }
                """);
            // The condition names just the parameter; with no mode given it means that the trigger
            // is set. No default state is named either, and the test expects to begin in Closed,
            // the first one listed.
            File.WriteAllText(Path.Combine(root, "anim", "door.controller.json"), """
                {
                  "parameters": [ { "name": "Open", "type": "trigger" } ],
                  "states": [
                    { "name": "Closed", "clip": "anim/door_idle", "transitions": [ { "to": "Opening", "conditions": [ { "parameter": "Open" } ] } ] },
                    { "name": "Opening", "clip": "anim/door_open" }
                  ]
                }
                """);
            File.WriteAllText(Path.Combine(root, "anim", "broken.anim.json"), "{ \"curves\": [ ");
            File.WriteAllText(Path.Combine(root, "anim", "odd.anim.json"), """
                { "curves": [ { "property": "wobble", "keys": [[0, 1]] }, { "property": "scale.x", "keys": [[0, 2]] } ] }
                """);
            // Both loaders must be registered before the first Load. The sprite loader names each
            // sprite after its path, which is how the test later recognises "art/open" without any
            // image file.
            AnimationClipLoader.Register(root);
            Resources.RegisterLoader<Sprite>(p => Sprite.Solid(p, 1, 1, Color.white));

            Log.Reset();
            Assert.Null(Resources.Load<AnimationClip>("anim/broken"));
            var odd = Resources.Load<AnimationClip>("anim/odd")!;
            Assert.Single(odd.curves); // the unknown property is left out, the rest kept
            // One error comes from the cut-off file and one from the unknown property "wobble".
            Assert.Equal(2, Log.Snapshot().Count(e => e.Level == LogLevel.Error));
            Assert.Null(Resources.Load<AnimationClip>("../outside"));
            Assert.Equal(new[] { "anim/door_idle", "anim/door_open", "anim/odd" }, // the broken one doesn't load
                Resources.LoadAll<AnimationClip>("anim").Select(c => c.path).Order());

            var go = new GameObject("door");
            go.AddComponent<EventLog>();
            var panel = new GameObject("Panel");
            panel.AddComponent<SpriteRenderer>();
            panel.transform.SetParent(go.transform);
            var animator = go.AddComponent<Animator>();
            animator.runtimeAnimatorController = Resources.Load<AnimatorController>("anim/door");
            Assert.NotNull(animator.runtimeAnimatorController);

            // The first step shows that the animator rests in Closed while the trigger is not set.
            Runtime.Current.Step(0.1f);
            Assert.True(animator.IsInState("Closed"));
            animator.SetTrigger("Open");
            for (var i = 0; i < 3; i++) Runtime.Current.Step(0.1f);
            Assert.True(animator.IsInState("Opening"));
            // Three steps put the clip at 0.3 s of 0.5 s, so the angle is -90 * 0.6 = -54.
            // WrapAngle lets an angle reported as 306 compare equal to that. At 0.3 s the sprite
            // key at 0.25 and the constant y key at 0.2 have both passed.
            Assert.Equal(-54f, MathX.WrapAngle(panel.transform.localEulerAngles.Z), 2);
            Assert.Equal("art/open", panel.GetComponent<SpriteRenderer>()!.sprite?.name);
            Assert.Equal(3f, go.transform.localPosition.Y);
            Assert.Empty(Heard);
            // Three more steps run past the end at 0.5 s. The event lies exactly on that end and
            // must still be heard, once.
            for (var i = 0; i < 3; i++) Runtime.Current.Step(0.1f);
            Assert.Equal(new[] { "opened" }, Heard);
            // The clip's name is taken from its file name, without folder and extensions.
            Assert.Equal(0.5f, animator.GetClipLength("door_open"));

            // Scene data names the controller as an asset and sets collider shapes by field.
            var parsed = Document.Parse("door", """
                { "objects": [ { "name": "door2", "components": [
                    { "type": "Animator", "fields": { "runtimeAnimatorController": "anim/door", "speed": 2 } },
                    { "type": "PolygonCollider2D", "fields": { "isTrigger": true, "points": [[0, 0], [1, 0], [0, 1]] } },
                    { "type": "Rigidbody2D", "fields": { "bodyType": "Kinematic" } } ] } ] }
                """);
            Assert.True(parsed.Succeeded, string.Join("\n", parsed.Errors));
            var built = parsed.Document!.Build()[0];
            // Same instance, not just equal content: loading a path again through scene data must
            // return the controller that is already loaded.
            Assert.Same(animator.runtimeAnimatorController, built.GetComponent<Animator>()!.runtimeAnimatorController);
            Assert.Equal(3, built.GetComponent<PolygonCollider2D>()!.points.Length);
            Assert.Equal(RigidbodyType2D.Kinematic, built.GetComponent<Rigidbody2D>()!.bodyType);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
