/*
 * Builds a fixed, repeatable load for measuring frame cost and supplies the pointer input that
 * goes with it. Build creates the camera first, then the grime patch, the drifting sprites and the
 * particle fountain, all as ordinary scene objects. The returned instance keeps only the camera
 * and a frame counter, which ScriptedPointer uses to turn a world-space path into screen input.
 * After building, each sprite moves itself through its own Drift component.
 */
using Engine;

namespace Velmora.Desktop;

/// <summary>
/// The benchmark's load (<c>--bench</c>), built in code: 500 sprites wandering and spinning over the view, a fountain
/// of 2,000 particles, and a grime patch whose scratch surface a scripted pointer keeps stroking.
/// </summary>
public sealed class BenchScene
{
    public const int Sprites = 500;
    public const int Particles = 2000;
    /// <summary>Camera at the origin, orthographic size 5.</summary>
    public const float CameraSize = 5f;
    public static readonly Vector2 PatchPosition = new(0f, -1.4f);
    public const float PatchScale = 1.3f;
    private static readonly Color Background = new(0.53f, 0.81f, 0.92f);

    private Camera? _camera;
    /// <summary>
    /// Counts calls to ScriptedPointer and stands in for a clock, so the stroke depends on the
    /// number of frames and not on their speed.
    /// </summary>
    private int _pointerFrame;

    private BenchScene() { }

    /// <summary>Builds the load in the current runtime.</summary>
    public static BenchScene Build()
    {
        var scene = new BenchScene();
        scene.BuildCamera();
        BuildScratchPatch();
        BuildSprites();
        BuildParticles();
        return scene;
    }

    private void BuildCamera()
    {
        var camGo = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        camGo.transform.position = new Vector3(0f, 0f, -10f);
        _camera = camGo.AddComponent<Camera>();
        _camera.orthographicSize = CameraSize;
        _camera.backgroundColor = Background;
    }

    private static void BuildScratchPatch()
    {
        var patch = new GameObject("Grime");
        patch.transform.position = new Vector3(PatchPosition, 0f);
        patch.transform.localScale = new Vector3(PatchScale, PatchScale, 1f);
        var surface = patch.AddComponent<ScratchSurface>();
        surface.sprite = Resources.Load<Sprite>("test/grime");
        surface.brush.diameter = 0.45f;
        surface.brush.hardness = 0.8f;
        surface.sortingOrder = 1;
    }

    private static void BuildSprites()
    {
        var car = Resources.Load<Sprite>("test/car");
        // The fixed seed repeats the same layout on each run. The draws are consumed in order
        // (position, scale, velocity, spin), so adding or moving one changes every sprite after
        // it.
        var rng = new Random(1234);
        // Read once here: at an aspect of 1.6 the limits are 8 by 5 units, and a later resize does
        // not alter them.
        var half = new Vector2(CameraSize * Screen.aspect, CameraSize);
        for (var i = 0; i < Sprites; i++)
        {
            var go = new GameObject($"Bench Car {i}");
            go.transform.position = new Vector3(
                (float)(rng.NextDouble() * 2 - 1) * half.X, (float)(rng.NextDouble() * 2 - 1) * half.Y, 0f);
            var s = 0.12f + (float)rng.NextDouble() * 0.2f;
            go.transform.localScale = new Vector3(s, s, 1f);
            var r = go.AddComponent<SpriteRenderer>();
            r.sprite = car;
            r.sortingOrder = 3;
            r.color = new Color(1f, 1f, 1f, 0.85f);
            var drift = go.AddComponent<Drift>();
            // Each axis gets between -0.75 and 0.75 units per second, and the spin below between
            // -90 and 90 degrees per second.
            drift.velocity = new Vector2((float)(rng.NextDouble() - 0.5), (float)(rng.NextDouble() - 0.5)) * 1.5f;
            drift.spin = (float)(rng.NextDouble() - 0.5) * 180f;
            drift.half = half;
        }
    }

    private static void BuildParticles()
    {
        var fountain = new GameObject("Bench Particles");
        fountain.transform.position = new Vector3(0f, -4.5f, 0f);
        var ps = fountain.AddComponent<ParticleSystem>();
        ps.texture = Resources.Load<Sprite>("test/spark");
        ps.main.loop = true;
        ps.main.prewarm = true;
        ps.main.duration = 2f;
        ps.main.startLifetime = 2f;
        ps.main.startSpeed = new MinMax(3f, 6f);
        ps.main.startSize = new MinMax(0.05f, 0.12f);
        ps.main.startColor = new MinMaxColor(new Color(1f, 1f, 1f, 0.7f), new Color(0.6f, 0.9f, 1f, 0.7f));
        ps.main.gravityModifier = 0.3f;
        ps.main.maxParticles = Particles;
        // Rate times lifetime gives the live count: 1000 per second for 2 seconds holds 2000, the
        // cap set above. The divisor must follow startLifetime if that changes.
        ps.emission.rateOverTime = Particles / 2f;
        ps.shape.shapeType = ParticleShapeType.Cone;
        ps.shape.angle = 30f;
        ps.shape.radius = 2f;
        ps.sortingOrder = 7;
    }

    /// <summary>The benchmark's pointer: held down, circling over the grime patch.</summary>
    public InputSample ScriptedPointer()
    {
        _pointerFrame++;
        var cam = _camera;
        if (cam is null) return default;
        var t = _pointerFrame / 60f;
        // The unequal rates trace a weaving loop, not a circle, reaching 1.6 units sideways and
        // 0.9 up or down from the patch centre.
        var world = new Vector3(PatchPosition.X + MathF.Cos(t * 2.1f) * 1.6f, PatchPosition.Y + MathF.Sin(t * 3.3f) * 0.9f, 0f);
        var screen = cam.WorldToScreenPoint(world);
        return new InputSample { pointer = new Vector2(screen.X, screen.Y), primaryDown = true };
    }

    public static string Describe() =>
        $"{Sprites} sprites, up to {Particles} particles, scratch surface stroked by a scripted pointer";

    /// <summary>Bench sprites wander and spin, bouncing off the edges of the view.</summary>
    private sealed class Drift : Component
    {
        public Vector2 velocity;
        public float spin;
        public Vector2 half;

        protected override void Update()
        {
            var p = transform.position;
            var dt = Time.deltaTime;
            p.X += velocity.X * dt;
            p.Y += velocity.Y * dt;
            // The sprite's centre is tested, not its outline, so part of it may pass the edge
            // before it turns back.
            if (MathF.Abs(p.X) > half.X) velocity.X = -velocity.X;
            if (MathF.Abs(p.Y) > half.Y) velocity.Y = -velocity.Y;
            transform.position = p;
            transform.Rotate(0f, 0f, spin * dt);
        }
    }
}
