/*
 * Checks what RenderWorld gathers for drawing: the order of items, the quads and meshes that
 * renderers emit, culling, visibility notices, and that repeated collection allocates nothing. The
 * constructor sets up a new Runtime, a fixed screen size and three sorting layers, on which the
 * expected numbers depend. A test then makes a camera and renderers, runs Collect and inspects the
 * items listed for the camera. Collecting also updates visibility, so state such as isVisible has
 * to be read after it.
 */
using Engine.Rendering;

namespace Engine.Tests;

public class RenderingTests
{
    public RenderingTests()
    {
        Log.EchoToConsole = false;
        new Runtime();
        Screen.SetSize(500, 1000); // camera of size 5 sees x in ±2.5, y in ±5
        SortingLayers.Define("Back", "Default", "Front");
    }

    /// <summary>
    /// The default position, 10 units back on z and centred on the origin, gives the view that the
    /// constructor's comment describes. The default mask of -1 has every bit set and so lets all
    /// layers through.
    /// </summary>
    private static Camera MakeCamera(int cullingMask = -1, Vector3? position = null)
    {
        var go = new GameObject("cam") { tag = Camera.MainCameraTag };
        go.transform.position = position ?? new Vector3(0, 0, -10);
        var cam = go.AddComponent<Camera>();
        cam.cullingMask = cullingMask;
        return cam;
    }

    /// <summary>
    /// Starts from an empty list each time, so a second call within a test shows that collection
    /// alone and not the sum of both.
    /// </summary>
    private static DrawList Collect()
    {
        var list = new DrawList();
        Runtime.Current.GetService<RenderWorld>().Collect(list);
        return list;
    }

    /// <summary>
    /// At 100 pixels to a unit, the default size makes a sprite one unit wide and high.
    /// </summary>
    private static Sprite Square(string name = "sq", int px = 100) => Sprite.Solid(name, px, px, Color.white);

    // ---------------------------------------------------------------- sorting

    /// <summary>
    /// Each entry is "name layer order [group] [texture]" for a sprite or "#name layer order [parentGroup]" for a group,
    /// created in the listed order (groups nest by parenting). Expected: names in draw order.
    /// </summary>
    public static TheoryData<string[], string> SortCases => new()
    {
        { new[] { "a Front 0", "b Back 5", "c Default -3" }, "b c a" },
        { new[] { "a Default 2", "b Default 1", "c Default 1" }, "b c a" },
        { new[] { "a Nowhere 1", "b Default 0" }, "b a" },
        // The group sorts at Default 5 as one unit; inside it, its members' own layers decide.
        { new[] { "#G Default 5", "x Default 3", "g1 Front 0 G", "y Default 7", "g2 Back 9 G" }, "x g2 g1 y" },
        // Nested: H sits inside G at order -1, so its member comes before G's own member.
        { new[] { "#G Default 0", "#H Default -1 G", "g1 Default 0 G", "h1 Front 9 H", "z Default 1" }, "h1 g1 z" },
        // A group on a later layer draws over a higher order on an earlier layer.
        { new[] { "#G Front -100", "g1 Back 0 G", "x Default 50" }, "x g1" },
        // Equal layer and order: one texture's items stay together, each texture in first-seen order.
        { new[] { "r1 Default 0 - A", "r2 Default 0 - B", "r3 Default 0 - A", "r4 Default 1 - A" }, "r1 r3 r2 r4" },
    };

    /// <summary>
    /// Builds the scene from the entries, collects once and turns the items back into names. A
    /// group has to be listed before its members, because the parent is looked up by name while the
    /// entries are read, and a missing name throws.
    /// </summary>
    [Theory]
    [MemberData(nameof(SortCases))]
    public void DrawOrderFollowsLayersOrdersGroupsAndTextures(string[] entries, string expected)
    {
        MakeCamera();
        var groups = new Dictionary<string, GameObject>();
        var textures = new Dictionary<string, Sprite>();
        var names = new List<string>();
        foreach (var entry in entries)
        {
            var f = entry.Split(' ');
            // A "-" holds the group's place when an entry names a texture but no parent, as in "r1
            // Default 0 - A".
            var parentName = f.Length > 3 && f[3] != "-" ? f[3] : null;
            var parent = parentName is null ? null : groups[parentName].transform;
            if (f[0].StartsWith('#'))
            {
                var go = new GameObject(f[0][1..]);
                go.transform.SetParent(parent);
                var g = go.AddComponent<SortingGroup>();
                g.sortingLayerName = f[1];
                g.sortingOrder = int.Parse(f[2]);
                groups[f[0][1..]] = go;
                continue;
            }
            // With no texture named, the sprite's own name is used, so it shares with no other and
            // texture grouping cannot affect the case. Entries that name the same texture get the
            // same Sprite object.
            var texName = f.Length > 4 ? f[4] : f[0];
            if (!textures.TryGetValue(texName, out var tex)) textures[texName] = tex = Square(texName);
            var rgo = new GameObject(f[0]);
            rgo.transform.SetParent(parent);
            var sr = rgo.AddComponent<SpriteRenderer>();
            sr.sprite = tex;
            sr.sortingLayerName = f[1];
            sr.sortingOrder = int.Parse(f[2]);
            // Draw items carry no object name, so the red channel holds the sprite's index. It is
            // read before the name is added, which makes the first sprite 0. The third gets 2 / 64
            // = 0.03125, and multiplying by 64 below gives 2 again.
            sr.color = new Color(names.Count / 64f, 0, 0, 1);
            names.Add(f[0]);
        }

        var items = Collect().cameras.Single().items;
        var order = items.Select(i => names[(int)MathF.Round(i.color.r * 64f)]);
        Assert.Equal(expected, string.Join(' ', order));
    }

    // ---------------------------------------------------------------- sprites

    [Fact]
    public void SlicedSpriteEmitsNineQuadsFillingTheRequestedRect()
    {
        MakeCamera();
        var sprite = Sprite.Solid("panel", 100, 60, Color.white);
        // At 100 pixels to a unit these borders are 0.1 wide, and 0.2 on the right. The unequal
        // right side would expose a mix-up of left and right.
        sprite.border = new System.Numerics.Vector4(10, 10, 20, 10); // left, bottom, right, top
        var go = new GameObject("panel");
        go.transform.position = new Vector3(1, 1, 0);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = sprite;
        sr.drawMode = SpriteDrawMode.Sliced;
        sr.size = new Vector2(3, 2);

        var items = Collect().cameras.Single().items;
        Assert.Equal(9, items.Count);
        // A width of 3 and height of 2 around (1, 1) must span (-0.5, 0) to (2.5, 2). The smallest
        // and largest corners show the outer extent; with the count of nine, they do not prove the
        // absence of gaps.
        var all = items.SelectMany(i => new[] { i.p0, i.p1, i.p2, i.p3 }).ToArray();
        Assert.Equal(new Vector2(-0.5f, 0f), new Vector2(all.Min(p => p.X), all.Min(p => p.Y)));
        Assert.Equal(new Vector2(2.5f, 2f), new Vector2(all.Max(p => p.X), all.Max(p => p.Y)));
        Assert.Equal(sr.bounds, Bounds.FromMinMax(new Vector2(-0.5f, 0f), new Vector2(2.5f, 2f)));

        // Corners keep the border's world size and map to the sprite's corners.
        var topLeft = items.Single(i => i.p3 == new Vector2(-0.5f, 2f));
        Assert.Equal(0.1f, topLeft.p2.X - topLeft.p3.X, 4);
        Assert.Equal(0.1f, topLeft.p3.Y - topLeft.p0.Y, 4);
        Assert.Equal(Vector2.Zero, topLeft.uv0);
        Assert.Equal(0.1f, topLeft.uv1.X, 4);
        Assert.Equal(10f / 60f, topLeft.uv1.Y, 4);
        var bottomRight = items.Single(i => i.p1 == new Vector2(2.5f, 0f));
        Assert.Equal(0.2f, bottomRight.p1.X - bottomRight.p0.X, 4);
        // The right border takes 20 of 100 pixels, so its part of the texture starts at 0.8.
        Assert.Equal(0.8f, bottomRight.uv0.X, 4);
        Assert.Equal(Vector2.One, bottomRight.uv1);
    }

    /// <summary>
    /// The pivot is the lower right corner, so the unflipped sprite covers x -1 to 0 and a
    /// horizontal flip moves it to 0 to 1. In each case p0 stays the lowest corner and p2 the
    /// highest; the mirroring shows in the swapped texture coordinates.
    /// </summary>
    [Theory]
    [InlineData(false, false, -1f, 0f, 0f, 1f, 0f, 1f)]
    [InlineData(true, false, 0f, 1f, 0f, 1f, 1f, 0f)]
    [InlineData(false, true, -1f, 0f, -1f, 0f, 0f, 1f)]
    public void SimpleSpriteFlipsAroundItsPivot(bool flipX, bool flipY, float minX, float maxX, float minY, float maxY, float u0, float u1)
    {
        MakeCamera();
        var sprite = Sprite.Create("s", Sprite.Solid("x", 100, 100, Color.white).GetPixels()!, 100f, new Vector2(1f, 0f));
        var sr = new GameObject("s").AddComponent<SpriteRenderer>();
        sr.sprite = sprite;
        sr.flipX = flipX;
        sr.flipY = flipY;
        var q = Collect().cameras.Single().items.Single();
        Assert.Equal(new Vector2(minX, minY), q.p0);
        Assert.Equal(new Vector2(maxX, maxY), q.p2);
        Assert.Equal(new Vector2(u0, flipY ? 1f : 0f), q.uv0);
        Assert.Equal(new Vector2(u1, flipY ? 0f : 1f), q.uv1);
    }

    // ---------------------------------------------------------------- culling and visibility

    [Theory]
    [InlineData(0, -1, 0f, 0f, true)]
    [InlineData(3, ~(1 << 3), 0f, 0f, false)]   // layer masked out
    [InlineData(3, 1 << 3, 0f, 0f, true)]
    [InlineData(0, -1, 2.9f, 0f, true)]         // half a unit wide: still overlaps the edge at 2.5
    [InlineData(0, -1, 3.1f, 0f, false)]
    [InlineData(0, -1, 0f, -5.6f, false)]
    public void CullingUsesLayerMaskAndView(int layer, int mask, float x, float y, bool drawn)
    {
        MakeCamera(mask);
        var go = new GameObject("s") { layer = layer };
        go.transform.position = new Vector3(x, y, 0);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = Square();
        Assert.Equal(drawn ? 1 : 0, Collect().cameras.Single().items.Count);
        Assert.Equal(drawn, sr.isVisible);
    }

    /// <summary>
    /// Records the notices as short words. Its bounds come from the transform alone, so moving the
    /// object is enough to take it in or out of view.
    /// </summary>
    private sealed class VisibilityProbe : Renderer
    {
        public readonly List<string> notices = new();
        public override Bounds bounds => new(new Vector2(transform.position.X, transform.position.Y), Vector2.One);
        public override void Emit(List<DrawItem> into, Camera cam) =>
            into.Add(DrawItem.Rect(null, bounds.min, bounds.max, Color.white));
        public override void OnBecameVisible() => notices.Add("in");
        public override void OnBecameInvisible() => notices.Add("out");
    }

    [Fact]
    public void VisibilityNoticesFireOnceOnEnterAndLeave()
    {
        MakeCamera();
        MakeCamera(position: new Vector3(0.5f, 0, -10)); // two cameras seeing it still make one notice
        var probe = new GameObject("p").AddComponent<VisibilityProbe>();
        var steps = new (Action act, string notices)[]
        {
            (() => { }, "in"),
            (() => { }, ""),
            (() => probe.transform.position = new Vector3(50, 0, 0), "out"),
            (() => { }, ""),
            (() => probe.transform.position = Vector3.Zero, "in"),
            (() => probe.enabled = false, "out"),
            (() => { }, ""),
            (() => probe.enabled = true, "in"),
        };
        // The list is cleared before the action, so a notice counts for the step whether the
        // action or the collection raised it. Joining the words makes a repeated notice fail as
        // "in in".
        foreach (var (act, expected) in steps)
        {
            probe.notices.Clear();
            act();
            Collect();
            Assert.Equal(expected, string.Join(' ', probe.notices));
        }
    }

    // ---------------------------------------------------------------- skinned sprite

    [Fact]
    public void SkinnedSpriteVerticesFollowTheirNearestBone()
    {
        MakeCamera();
        var root = new GameObject("blob");
        var left = new GameObject("left").transform;
        left.SetParent(root.transform);
        left.localPosition = new Vector3(-1, 0, 0);
        var right = new GameObject("right").transform;
        right.SetParent(root.transform);
        right.localPosition = new Vector3(1, 0, 0);
        var skin = root.AddComponent<SkinnedSprite>();
        skin.sprite = Sprite.Solid("blob", 200, 100, Color.white); // 2 x 1 around the centre
        skin.columns = 2;
        skin.rows = 1;
        // The bones stand at x -1 and 1 when they are assigned and first collected. That rest pose
        // has to be in place before one is moved, as the later positions are measured from it.
        skin.bones = new[] { left, right };

        var mesh = Collect().cameras.Single().items.Single();
        Assert.Equal(DrawKind.Mesh, mesh.kind);
        // Two columns and one row need 3 x 2 = 6 vertices, and two cells of two triangles take 12
        // indices.
        Assert.Equal(6, mesh.vertexCount);
        Assert.Equal(12, mesh.indexCount);
        Assert.Equal(new Vector2(1, 0.5f), skin.GetVertex(2, 1));

        // Move and turn the right bone a quarter: its vertices go with it, the left ones stay.
        right.localPosition = new Vector3(2, 0, 0);
        right.localRotation = MathX.Euler(0, 0, 90);
        Collect();
        // This vertex sat 0.5 above the right bone. The quarter turn makes that offset (-0.5, 0),
        // and from the bone's new place at x 2 it lands on 1.5. The middle column is as near to
        // one bone as to the other, so it is not checked.
        AssertNear(new Vector2(1.5f, 0f), skin.GetVertex(2, 1));
        AssertNear(new Vector2(2.5f, 0f), skin.GetVertex(2, 0));
        AssertNear(new Vector2(-1f, 0.5f), skin.GetVertex(0, 1));
        // The item comes from the first collection yet shows the second pose, so the vertex array
        // is reused and rewritten in place. Index 5 is row 1 times 3 columns of vertices plus 2.
        Assert.Equal(skin.GetVertex(2, 1), mesh.vertices![5].position);
    }

    /// <summary>
    /// Allows a small distance because the sine and cosine of a turn leave rounding errors that an
    /// exact comparison would reject.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    // ---------------------------------------------------------------- frame collection

    private sealed class ScreenProbe(int order, List<int> log) : IScreenLayer
    {
        public int Order => order;
        public void EmitScreen(DrawList list) => log.Add(order);
    }

    [Fact]
    public void CollectionIsAllocationFreeOnceWarmAndScreenLayersEmitInOrder()
    {
        MakeCamera();
        var group = new GameObject("group").AddComponent<SortingGroup>();
        for (var i = 0; i < 20; i++)
        {
            var go = new GameObject($"s{i}");
            if (i % 2 == 0) go.transform.SetParent(group.transform);
            go.transform.position = new Vector3(i * 0.1f, 0, 0);
            var sr = go.AddComponent<SpriteRenderer>();
            sr.sprite = Square(i % 3 == 0 ? "a" : "b");
            sr.sortingOrder = i % 4;
        }
        var line = new GameObject("line").AddComponent<LineRenderer>();
        line.SetPositions(new[] { Vector3.Zero, Vector3.One, new Vector3(2, 0, 0) });
        var text = new GameObject("text").AddComponent<TextMesh>();
        text.text = "12.5 bar\nok";
        var skin = new GameObject("skin").AddComponent<SkinnedSprite>();
        skin.sprite = Square("skin");
        // Three layers over 3 + 10 collections log 39 numbers. Room for 64 keeps the list from
        // growing, which would count as an allocation in the measured loop.
        var log = new List<int>(64);
        var world = Runtime.Current.GetService<RenderWorld>();
        world.AddScreenLayer(new ScreenProbe(20, log));
        world.AddScreenLayer(new ScreenProbe(-5, log));
        world.AddScreenLayer(new ScreenProbe(3, log));

        var list = new DrawList();
        // Warm-up passes let the reused list and any buffers reach their size before measuring.
        // Making a new DrawList per pass, as the Collect helper does, would itself allocate.
        for (var i = 0; i < 3; i++) { list.Clear(); world.Collect(list); }
        Assert.Equal(new[] { -5, 3, 20 }, log.Take(3));
        // 20 sprites plus one item each for the line, the text and the skinned sprite. The two
        // lines of text still make one item, and the group adds none.
        Assert.Equal(23, list.cameras[0].items.Count);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++) { list.Clear(); world.Collect(list); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
