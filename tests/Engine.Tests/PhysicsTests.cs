/*
 * Checks the 2D physics on small scenes built in code: trigger contacts, point, circle and ray
 * queries, body movement, and mouse presses on colliders. The constructor makes a new Runtime for
 * each test case, and the helpers and tests then work on Runtime.Current. Handler components
 * nested in the class write each call they receive to the shared list Calls; a test steps the
 * runtime and compares that list, order included, with the expected strings. Entries pile up from
 * step to step, so the list has to be cleared before a later step can be looked at alone.
 */
using Engine;

namespace Engine.Tests;

public class PhysicsTests
{
    /// <summary>
    /// Static because AddComponent creates the handlers without a reference to the test object.
    /// Sharing it works since xUnit runs the cases of one class one after another, and the
    /// constructor empties it before each.
    /// </summary>
    private static readonly List<string> Calls = new();

    /// <summary>
    /// Writes receiver, event and other side, so "zone:Enter:mover" means the handler on zone was
    /// told about mover's collider. With one on each object, a test sees who is notified and in
    /// which order.
    /// </summary>
    private sealed class TriggerLog : Component, ITriggerHandler2D
    {
        public void OnTriggerEnter2D(Collider2D other) => Calls.Add($"{name}:Enter:{other.name}");
        public void OnTriggerStay2D(Collider2D other) => Calls.Add($"{name}:Stay:{other.name}");
        public void OnTriggerExit2D(Collider2D other) => Calls.Add($"{name}:Exit:{other.name}");
    }

    /// <summary>
    /// Leaves out the other side, since a pointer call has none. OnMouseUpAsButton is written as
    /// Click, to tell it from the plain Up that comes with each release.
    /// </summary>
    private sealed class PointerLog : Component, IPointerHandler2D
    {
        public void OnMouseDown() => Calls.Add($"{name}:Down");
        public void OnMouseDrag() => Calls.Add($"{name}:Drag");
        public void OnMouseUp() => Calls.Add($"{name}:Up");
        public void OnMouseUpAsButton() => Calls.Add($"{name}:Click");
    }

    /// <summary>
    /// xUnit creates a new instance for each case, so this runs before each one. The new Runtime is
    /// reached through Runtime.Current, so it has to exist before a test creates its first object.
    /// </summary>
    public PhysicsTests()
    {
        Log.EchoToConsole = false;
        new Runtime();
        Calls.Clear();
    }

    /// <summary>
    /// Positions the object before the collider is added, at z 0 and with the collider's default
    /// shape. The numbers in the tests rest on those defaults: a box reaches 0.5 from its centre
    /// along each axis and a circle has radius 0.5. Tests that need another depth overwrite the
    /// whole position afterwards.
    /// </summary>
    private static T Make<T>(string name, Vector2 at, int layer = 0) where T : Collider2D, new()
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = new Vector3(at, 0f);
        return go.AddComponent<T>();
    }

    private static void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Runtime.Current.Step(0.02f); // one fixed step each
    }

    // ------------------------------------------------------------------ triggers

    public static TheoryData<string> ContactEndings => new() { "move apart", "disable collider", "deactivate object", "destroy object", "destroy collider" };

    /// <summary>
    /// Walks one contact through its whole life, once for each way of ending it. The expected exits
    /// differ: if mover's object is deactivated or destroyed, its own handler goes with it and zone
    /// alone hears the Exit. If just the collider goes, or the two move apart, mover's handler is
    /// still active and hears it too.
    /// </summary>
    [Theory]
    [MemberData(nameof(ContactEndings))]
    public void TriggerContactEntersStaysEachStepAndExitsOnceWhenItEnds(string ending)
    {
        var zone = Make<BoxCollider2D>("zone", Vector2.Zero);
        zone.isTrigger = true;
        zone.gameObject.AddComponent<TriggerLog>();
        var mover = Make<CircleCollider2D>("mover", new Vector2(-3f, 0f));
        mover.radius = 0.25f;
        mover.gameObject.AddComponent<TriggerLog>();

        var both = new[] { "zone:Stay:mover", "mover:Stay:zone" };
        var exitBoth = new[] { "zone:Exit:mover", "mover:Exit:zone" };
        var exitZoneOnly = new[] { "zone:Exit:mover" };
        // The deconstruction gives the switch no target type, so the cast on the first arm is what
        // makes the lambdas in the others Actions.
        var (end, expectedExit) = ending switch
        {
            "move apart" => ((Action)(() => mover.transform.position = new Vector3(3f, 0f, 0f)), exitBoth),
            "disable collider" => (() => mover.enabled = false, exitBoth),
            "deactivate object" => (() => mover.gameObject.SetActive(false), exitZoneOnly),
            "destroy object" => (() => EngineObject.DestroyImmediate(mover.gameObject), exitZoneOnly),
            _ => (() => EngineObject.DestroyImmediate(mover), exitBoth),
        };

        // One entry is one frame. Mover has radius 0.25, so at x 0.6 its edge is at 0.35, inside
        // the zone's 0.5, and contact begins. The jump to (-0.6, 0.3) overlaps from the other
        // side, which must count as the same contact going on: Stay, not Exit and Enter. The empty
        // last entry shows that Exit is not repeated.
        var script = new (Action act, string[] expected)[]
        {
            (() => { }, Array.Empty<string>()),
            (() => mover.transform.position = new Vector3(0.6f, 0f, 0f), new[] { "zone:Enter:mover", "mover:Enter:zone" }),
            (() => { }, both),
            (() => mover.transform.position = new Vector3(-0.6f, 0.3f, 0f), both),
            (end, expectedExit),
            (() => { }, Array.Empty<string>()),
        };
        for (var i = 0; i < script.Length; i++)
        {
            Calls.Clear();
            script[i].act();
            Step();
            Assert.True(script[i].expected.SequenceEqual(Calls), $"step {i}: [{string.Join(", ", Calls)}]");
        }
        // No call would reveal a contact that ended but was still stored, so the world's own count
        // is checked as well.
        Assert.Equal(0, Runtime.Current.GetService<PhysicsWorld2D>().ContactCount);
    }

    [Fact]
    public void ReenabledColliderEntersAgainAndDeferredDestroyExitsOnTheNextStep()
    {
        var zone = Make<BoxCollider2D>("zone", Vector2.Zero);
        zone.isTrigger = true;
        zone.gameObject.AddComponent<TriggerLog>();
        // Mover carries no TriggerLog, so each event appears once, from the zone's side.
        var mover = Make<BoxCollider2D>("mover", new Vector2(0.2f, 0f));
        Step();
        Assert.Equal(new[] { "zone:Enter:mover" }, Calls);

        mover.enabled = false;
        Step();
        mover.enabled = true;
        // Drops the Exit caused by disabling, so that the next check sees just the step after the
        // collider came back.
        Calls.Clear();
        Step();
        Assert.Equal(new[] { "zone:Enter:mover" }, Calls);

        // Destroyed at the end of this frame: this frame's step still sees it, the next one ends the contact.
        Calls.Clear();
        EngineObject.Destroy(mover.gameObject);
        Step();
        Assert.Equal(new[] { "zone:Stay:mover" }, Calls);
        Calls.Clear();
        Step();
        Assert.Equal(new[] { "zone:Exit:mover" }, Calls);
    }

    /// <summary>
    /// The log sits on zone in all four cases, so the row with false and true also shows that a
    /// plain collider's handler is told when the other collider is the trigger.
    /// </summary>
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    [InlineData(true, true, true)]
    [InlineData(false, false, false)]
    public void PairsCountOnlyWhenOneIsATrigger(bool zoneTrigger, bool moverTrigger, bool contact)
    {
        var zone = Make<PolygonCollider2D>("zone", Vector2.Zero);
        zone.isTrigger = zoneTrigger;
        zone.gameObject.AddComponent<TriggerLog>();
        var mover = Make<CircleCollider2D>("mover", new Vector2(0.5f, 0.5f));
        mover.isTrigger = moverTrigger;
        Step();
        Assert.Equal(contact ? new[] { "zone:Enter:mover" } : Array.Empty<string>(), Calls);
    }

    /// <summary>
    /// The two parts lie on the same spot and one is a trigger, so they would form a pair if they
    /// did not share a body. Ball overlaps both, but its pair with part2 has no trigger, which
    /// leaves one Enter. It goes to the handler on body, though the collider is on the child.
    /// </summary>
    [Fact]
    public void ChildCollidersReportToTheirRigidbodyAndDoNotTouchEachOther()
    {
        var body = new GameObject("body");
        // Kinematic keeps gravity from moving the parts during the step.
        body.AddComponent<Rigidbody2D>().bodyType = RigidbodyType2D.Kinematic;
        body.AddComponent<TriggerLog>();
        var part = new GameObject("part");
        part.transform.SetParent(body.transform);
        part.AddComponent<BoxCollider2D>().isTrigger = true;
        var part2 = new GameObject("part2");
        part2.transform.SetParent(body.transform);
        part2.AddComponent<BoxCollider2D>();
        Make<CircleCollider2D>("ball", new Vector2(0.5f, 0f));
        Step();
        Assert.Equal(new[] { "body:Enter:ball" }, Calls);
    }

    [Fact]
    public void SweepFindsTheSamePairsAsBruteForceAndSteadyStepsAllocateNothing()
    {
        // The fixed seed gives the same layout on each run, so a failure can be repeated.
        var rng = new Random(7);
        var colliders = new List<Collider2D>();
        for (var i = 0; i < 300; i++)
        {
            var at = new Vector2((float)rng.NextDouble() * 40f, (float)rng.NextDouble() * 20f);
            Collider2D c = (i % 3) switch
            {
                0 => Make<CircleCollider2D>($"c{i}", at),
                1 => Make<BoxCollider2D>($"b{i}", at),
                _ => Make<PolygonCollider2D>($"p{i}", at),
            };
            // Shape repeats every 3 and trigger every 4, so each shape occurs both as trigger and
            // as plain collider: triggers 0, 4 and 8 are a circle, a box and a polygon.
            c.isTrigger = i % 4 == 0;
            c.transform.localEulerAngles = new Vector3(0, 0, (float)rng.NextDouble() * 360f);
            c.gameObject.AddComponent<TriggerLog>();
            colliders.Add(c);
        }
        var world = Runtime.Current.GetService<PhysicsWorld2D>();
        // Ticks the physics world directly rather than through Runtime.Step, so that later nothing
        // but physics work falls inside the allocation measurement.
        world.Tick(FramePhase.FixedStep, 0.02f);

        // Counts the pairs by testing every collider against those after it, so no pair is counted
        // twice. The trigger condition repeats the world's own rule; without it, overlapping plain
        // colliders would raise the expected number.
        var expected = 0;
        for (var i = 0; i < colliders.Count; i++)
            for (var j = i + 1; j < colliders.Count; j++)
            {
                var (a, b) = (colliders[i], colliders[j]);
                if ((a.isTrigger || b.isTrigger) && Geometry2D.Overlap(a, b)) expected++;
            }
        Assert.True(expected > 10, "fixture should produce contacts");
        Assert.Equal(expected, world.ContactCount);

        Calls.Clear();
        world.Tick(FramePhase.FixedStep, 0.02f);
        Assert.Equal(2 * expected, Calls.Count); // a stay on each side of every pair
        Assert.All(Calls, c => Assert.Contains(":Stay:", c));

        foreach (var c in colliders) c.GetComponent<TriggerLog>()!.enabled = false; // their strings would allocate
        // One unmeasured tick with the logs off, so that any one-time cost of the change is paid
        // before the counter is read.
        world.Tick(FramePhase.FixedStep, 0.02f);
        var before = GC.GetAllocatedBytesForCurrentThread();
        world.Tick(FramePhase.FixedStep, 0.02f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(expected, world.ContactCount);
    }

    // ------------------------------------------------------------------ queries

    private static void BuildQueryScene()
    {
        Make<BoxCollider2D>("box", Vector2.Zero, layer: 0);
        Make<CircleCollider2D>("circle", new Vector2(3f, 0f), layer: 8);
        var notch = Make<PolygonCollider2D>("ell", new Vector2(6f, 0f), layer: 9);
        notch.points = new[] { new Vector2(-1, -1), new Vector2(1, -1), new Vector2(1, 0), new Vector2(0, 0), new Vector2(0, 1), new Vector2(-1, 1) };
        var diamond = Make<BoxCollider2D>("diamond", new Vector2(0f, 5f), layer: 8);
        diamond.transform.localEulerAngles = new Vector3(0, 0, 45);
        diamond.transform.localScale = new Vector3(2, 2, 1);
        var front = Make<CircleCollider2D>("front", new Vector2(0f, -3f), layer: 0);
        front.transform.position = new Vector3(0f, -3f, -1f);
        var back = Make<BoxCollider2D>("back", new Vector2(0f, -3f), layer: 0);
        back.transform.position = new Vector3(0f, -3f, 2f);
    }

    /// <summary>
    /// Several points lie inside a shape's bounding box but outside the shape. (3.4, 0.4) is 0.57
    /// from the circle's centre, over its radius of 0.5; (0.9, 5.9) is off the diamond because 0.9
    /// + 0.9 exceeds √2.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 0.4f, -1, "box")]
    [InlineData(0.6f, 0f, -1, null)]
    [InlineData(3.4f, 0f, -1, "circle")]
    [InlineData(3.4f, 0.4f, -1, null)] // inside the circle's box only
    [InlineData(3f, 0f, 1 << 9, null)]
    [InlineData(3f, 0f, (1 << 8) | (1 << 9), "circle")]
    [InlineData(5.5f, -0.5f, -1, "ell")]
    [InlineData(6.5f, 0.5f, -1, null)] // the notch of the L
    [InlineData(0f, 6.3f, 1 << 8, "diamond")] // rotated and scaled: the tip reaches 5 + √2
    [InlineData(0.9f, 5.9f, -1, null)]
    [InlineData(0f, -3f, -1, "front")] // smallest z first
    public void OverlapPointFollowsShapeTransformAndLayerMask(float x, float y, int mask, string? expected)
    {
        BuildQueryScene();
        Assert.Equal(expected, Physics2D.OverlapPoint(new Vector2(x, y), mask)?.name);
    }

    [Fact]
    public void OverlapPointAllAndCircleAndTriggerFilter()
    {
        BuildQueryScene();
        Assert.Equal(new[] { "front", "back" }, Physics2D.OverlapPointAll(new Vector2(0f, -3f)).Select(c => c.name));
        // The query centre is 0.8 and 0.6 away from the circle's centre, a distance of 1. Less the
        // circle's radius of 0.5 that leaves a gap of 0.5, which a radius of 0.55 bridges and 0.3
        // does not.
        Assert.Equal("circle", Physics2D.OverlapCircle(new Vector2(2.2f, 0.6f), 0.55f)?.name);
        Assert.Null(Physics2D.OverlapCircle(new Vector2(2.2f, 0.6f), 0.3f));

        Physics2D.OverlapPoint(Vector2.Zero)!.isTrigger = true;
        Physics2D.queriesHitTriggers = false;
        Assert.Null(Physics2D.OverlapPoint(Vector2.Zero));
        Physics2D.queriesHitTriggers = true;
        Assert.Equal("box", Physics2D.OverlapPoint(Vector2.Zero)?.name);
    }

    /// <summary>
    /// The diamond row meets the edge x + (y - 5) = √2 at x 0.5, so y is 5.9142 and the distance
    /// from 10 is 4.0858. A ray that starts inside a collider reports distance 0 and a normal
    /// pointing back against the ray.
    /// </summary>
    [Theory]
    [InlineData(-5f, 0f, 1f, 0f, -1, "box", 4.5f, -1f, 0f)]
    [InlineData(-5f, 0f, 1f, 0f, 1 << 8, "circle", 7.5f, -1f, 0f)]
    [InlineData(-5f, 0f, 1f, 0f, 1 << 9, "ell", 10f, -1f, 0f)]
    [InlineData(-5f, 0f, 1f, 0f, 1 << 3, null, 0f, 0f, 0f)]
    [InlineData(0.5f, 10f, 0f, -1f, 1 << 8, "diamond", 4.0858f, 0.7071f, 0.7071f)] // rotated, scaled box: its upper-right edge
    [InlineData(3f, 3f, 0f, -2f, -1, "circle", 2.5f, 0f, 1f)] // direction needn't be unit length
    [InlineData(0f, 0f, 1f, 0f, -1, "box", 0f, -1f, 0f)] // starting inside
    public void RaycastHitsNearestInMask(float ox, float oy, float dx, float dy, int mask, string? expected, float distance, float nx, float ny)
    {
        BuildQueryScene();
        var hit = Physics2D.Raycast(new Vector2(ox, oy), new Vector2(dx, dy), 20f, mask);
        Assert.Equal(expected, hit.collider?.name);
        Assert.Equal(expected is not null, (bool)hit);
        if (expected is null) return;
        Assert.Equal(distance, hit.distance, 3);
        // The direction is normalised first because distance is in world units, not multiples of
        // the direction given: (0, -2) still reports 2.5.
        var point = new Vector2(ox, oy) + Vector2.Normalize(new Vector2(dx, dy)) * distance;
        Assert.Equal(point.X, hit.point.X, 3);
        Assert.Equal(point.Y, hit.point.Y, 3);
        Assert.Equal(nx, hit.normal.X, 3);
        Assert.Equal(ny, hit.normal.Y, 3);
    }

    /// <summary>
    /// The hits lie at 4.5, 7.5 and 10 along the ray, so a limit of 8 drops ell and a limit of 4
    /// ends before box.
    /// </summary>
    [Fact]
    public void RaycastAllIsSortedAndRespectsDistance()
    {
        BuildQueryScene();
        var all = Physics2D.RaycastAll(new Vector2(-5f, 0f), Vector2.UnitX);
        Assert.Equal(new[] { "box", "circle", "ell" }, all.Select(h => h.collider!.name));
        Assert.Equal(new[] { "box", "circle" }, Physics2D.RaycastAll(new Vector2(-5f, 0f), Vector2.UnitX, 8f).Select(h => h.collider!.name));
        Assert.False(Physics2D.Raycast(new Vector2(-5f, 0f), Vector2.UnitX, 4f));
    }

    // ------------------------------------------------------------------ bodies

    [Theory]
    [InlineData(RigidbodyType2D.Dynamic, 1f, 0f, 0f, -4.905f)]
    [InlineData(RigidbodyType2D.Dynamic, 2f, 0f, 0f, -9.81f)]
    [InlineData(RigidbodyType2D.Dynamic, 1f, 3f, 3f, -1.905f)]
    [InlineData(RigidbodyType2D.Kinematic, 1f, 2f, 0f, 0f)]
    [InlineData(RigidbodyType2D.Static, 1f, 2f, 0f, 0f)]
    public void BodiesMoveByVelocityAndGravityOverOneSecond(RigidbodyType2D type, float gravityScale, float vx, float vy, float expectedY)
    {
        var go = new GameObject("piece");
        go.transform.position = new Vector3(0f, 0f, 1f);
        var rb = go.AddComponent<Rigidbody2D>();
        rb.bodyType = type;
        rb.gravityScale = gravityScale;
        rb.velocity = new Vector2(vx, vy);
        rb.angularVelocity = 90f;
        // 50 steps of 0.02 seconds make the one second that the expected values assume.
        Step(50);
        var p = go.transform.position;
        var moves = type != RigidbodyType2D.Static;
        Assert.Equal(moves ? vx : 0f, p.X, 3);
        Assert.Equal(expectedY, p.Y, 3);
        Assert.Equal(1f, p.Z);
        Assert.Equal(moves ? 90f : 0f, go.transform.eulerAngles.Z, 2);
    }

    [Fact]
    public void UnsimulatedBodyStaysAndItsCollidersAreIgnored()
    {
        var go = new GameObject("piece");
        var rb = go.AddComponent<Rigidbody2D>();
        go.AddComponent<BoxCollider2D>().isTrigger = true;
        go.AddComponent<TriggerLog>();
        // Floor spans y -1.3 to -0.3, so it overlaps the piece's box but does not cover the
        // origin. The null point query below therefore speaks for the piece alone.
        Make<BoxCollider2D>("floor", new Vector2(0f, -0.8f));
        rb.simulated = false;
        Step(10);
        Assert.Equal(Vector3.Zero, go.transform.position);
        Assert.Empty(Calls);
        Assert.Null(Physics2D.OverlapPoint(Vector2.Zero));
        rb.simulated = true;
        Step();
        Assert.Equal(new[] { "piece:Enter:floor" }, Calls);

        rb.MovePosition(new Vector2(5f, 5f));
        Step();
        // The comparison is exact, so the step has to end on the requested position with no
        // gravity or velocity added.
        Assert.Equal(new Vector2(5f, 5f), go.transform.position.XY());
    }

    // ------------------------------------------------------------------ pointer

    [Theory]
    [InlineData(true, new[] { "near:Down", "near:Drag", "near:Up", "near:Click" })]
    [InlineData(false, new[] { "near:Down", "near:Drag", "near:Up" })]
    public void PointerPressGoesToTheNearestColliderAndClicksWhenReleasedOverIt(bool releaseOver, string[] expected)
    {
        var cam = new GameObject("cam") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.transform.position = new Vector3(1f, 0f, -10f);
        var near = Make<CircleCollider2D>("near", new Vector2(2f, 1f));
        near.transform.position = new Vector3(2f, 1f, -1f);
        near.gameObject.AddComponent<PointerLog>();
        var far = Make<BoxCollider2D>("far", new Vector2(2f, 1f));
        far.gameObject.AddComponent<PointerLog>();
        Make<BoxCollider2D>("hidden", new Vector2(-2f, 0f), layer: 2).gameObject.AddComponent<PointerLog>();

        // Goes through the camera's own projection, so the test needs no pixel numbers. The camera
        // has to be in position before this is called.
        Vector2 ScreenAt(float x, float y) => cam.WorldToScreenPoint(new Vector3(x, y, 0f)).XY();
        var frames = new (Vector2 at, bool down)[]
        {
            (ScreenAt(2f, 1f), true),
            (ScreenAt(2.2f, 1.1f), true),
            (releaseOver ? ScreenAt(2.1f, 1f) : ScreenAt(4f, 4f), false),
            (ScreenAt(-2f, 0f), true), // Ignore Raycast layer
            (ScreenAt(-2f, 0f), false),
        };
        foreach (var (at, down) in frames)
        {
            Input.Feed(new InputSample { pointer = at, primaryDown = down });
            Runtime.Current.Step(0.016f);
        }
        Assert.Equal(expected, Calls);
    }
}
