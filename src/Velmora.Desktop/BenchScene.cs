using Engine;
using Engine.UI;

namespace Velmora.Desktop;

/// <summary>
/// A small scene built in code that shows the window backend working (<c>--test-scene</c>, and the benchmark's load).
/// Its regions have known colours so the window smoke test can recognise a real frame: sky-blue background, a red
/// car in the upper half, a grime patch (brown-grey) with a band scratched off to show the green panel under it, a
/// yellow button near the bottom, white text, and sparks in the top right.
/// With <see cref="Setup.Bench"/> it is filled with 500 moving sprites and 2,000 particles, and a scripted pointer
/// keeps scratching the grime.
/// </summary>
public sealed class TestScene
{
    /// <summary>Where things are, in world units (camera at the origin, orthographic size 5).</summary>
    public const float CameraSize = 5f;
    public static readonly Vector2 CarPosition = new(0f, 1.6f);
    public const float CarScale = 1.5f;
    public static readonly Vector2 PatchPosition = new(0f, -1.4f);
    public const float PatchScale = 1.3f;
    /// <summary>The scripted scratch runs across the patch at this height above its centre.</summary>
    public const float ScratchBandOffset = -0.25f;
    /// <summary>A white line loop framing the patch.</summary>
    public const float FrameHalfWidth = 2.2f, FrameHalfHeight = 1.42f, FrameWidth = 0.12f;
    /// <summary>Loading bar under the title: a track with a clipping mask; its fill overhangs far to the left and only
    /// the first 60% of the track shows it.</summary>
    public static readonly Vector2 TrackSize = new(700f, 36f);
    public const float TrackTop = 185f;
    /// <summary>Button: bottom-centre anchored, in canvas units of the 1080×1920 reference.</summary>
    public static readonly Vector2 ButtonSize = new(640f, 170f);
    public const float ButtonBottom = 140f;

    public static readonly Color Sky = new(0.53f, 0.81f, 0.92f);
    public static readonly Color ButtonYellow = new(1f, 0.82f, 0.25f);

    public sealed record Setup
    {
        public bool Bench { get; init; }
        public int BenchSprites { get; init; } = 500;
        public int BenchParticles { get; init; } = 2000;
    }

    private readonly Setup _setup;
    private ScratchSurface? _surface;
    private Camera? _camera;
    private int _pointerFrame;

    public int SpriteCount { get; private set; }
    public int ParticleBudget { get; private set; }

    private TestScene(Setup setup) => _setup = setup;

    /// <summary>Builds the scene in the current runtime.</summary>
    public static TestScene Build(Setup setup)
    {
        var scene = new TestScene(setup);
        scene.BuildWorld();
        scene.BuildInterface();
        return scene;
    }

    private void BuildWorld()
    {
        var camGo = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        camGo.transform.position = new Vector3(0f, 0f, -10f);
        _camera = camGo.AddComponent<Camera>();
        _camera.orthographicSize = CameraSize;
        _camera.backgroundColor = Sky;

        var car = Resources.Load<Sprite>("test/car");
        var grime = Resources.Load<Sprite>("test/grime");
        var shine = Resources.Load<Sprite>("test/shine");
        var spark = Resources.Load<Sprite>("test/spark");

        var carGo = new GameObject("Car");
        carGo.transform.position = new Vector3(CarPosition, 0f);
        carGo.transform.localScale = new Vector3(CarScale, CarScale, 1f);
        var carRenderer = carGo.AddComponent<SpriteRenderer>();
        carRenderer.sprite = car;
        carRenderer.sortingOrder = 2;
        SpriteCount++;

        var label = new GameObject("Label");
        label.transform.position = new Vector3(0f, 3.55f, 0f);
        var text = label.AddComponent<TextMesh>();
        text.text = "Velmora test scene";
        text.fontSize = 0.42f;
        text.color = Color.white;
        text.sortingOrder = 5;

        var panel = new GameObject("Clean Panel");
        panel.transform.position = new Vector3(PatchPosition, 0f);
        panel.transform.localScale = new Vector3(PatchScale, PatchScale, 1f);
        var panelRenderer = panel.AddComponent<SpriteRenderer>();
        panelRenderer.sprite = shine;
        panelRenderer.sortingOrder = 0;
        SpriteCount++;

        var patch = new GameObject("Grime");
        patch.transform.position = new Vector3(PatchPosition, 0f);
        patch.transform.localScale = new Vector3(PatchScale, PatchScale, 1f);
        _surface = patch.AddComponent<ScratchSurface>();
        _surface.sprite = grime;
        _surface.brush.diameter = 0.45f;
        _surface.brush.hardness = 0.8f;
        _surface.sortingOrder = 1;
        patch.AddComponent<ScratchBand>().surface = _surface;

        var frame = new GameObject("Patch Frame");
        var line = frame.AddComponent<LineRenderer>();
        var half = new Vector2(FrameHalfWidth, FrameHalfHeight);
        line.SetPositions(new[]
        {
            new Vector3(PatchPosition - half, 0f),
            new Vector3(PatchPosition.X + half.X, PatchPosition.Y - half.Y, 0f),
            new Vector3(PatchPosition + half, 0f),
            new Vector3(PatchPosition.X - half.X, PatchPosition.Y + half.Y, 0f),
        });
        line.loop = true;
        line.startWidth = line.endWidth = FrameWidth;
        line.startColor = line.endColor = Color.white;
        line.sortingOrder = 1;

        var sparks = new GameObject("Sparks");
        sparks.transform.position = new Vector3(1.7f, 3.9f, 0f);
        var ps = sparks.AddComponent<ParticleSystem>();
        ps.texture = spark;
        ps.main.loop = true;
        ps.main.duration = 0.6f;
        ps.main.startLifetime = new MinMax(0.7f, 1.1f);
        ps.main.startSpeed = new MinMax(1.2f, 2.4f);
        ps.main.startSize = new MinMax(0.08f, 0.16f);
        ps.main.startColor = new MinMaxColor(new Color(1f, 0.85f, 0.3f), new Color(1f, 0.55f, 0.15f));
        ps.main.gravityModifier = 0.15f;
        ps.main.maxParticles = 200;
        ps.emission.rateOverTime = 0f;
        ps.emission.bursts = new[] { new ParticleBurst(0f, new MinMax(24f, 32f)) };
        ps.shape.shapeType = ParticleShapeType.Circle;
        ps.shape.radius = 0.1f;
        ps.sortingOrder = 6;
        ParticleBudget = ps.main.maxParticles;

        if (_setup.Bench) BuildBenchLoad(car, spark);
    }

    private void BuildBenchLoad(Sprite? car, Sprite? spark)
    {
        var rng = new Random(1234);
        var half = new Vector2(CameraSize * Screen.aspect, CameraSize);
        for (var i = 0; i < _setup.BenchSprites; i++)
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
            drift.velocity = new Vector2((float)(rng.NextDouble() - 0.5), (float)(rng.NextDouble() - 0.5)) * 1.5f;
            drift.spin = (float)(rng.NextDouble() - 0.5) * 180f;
            drift.half = half;
            SpriteCount++;
        }

        var fountain = new GameObject("Bench Particles");
        fountain.transform.position = new Vector3(0f, -4.5f, 0f);
        var ps = fountain.AddComponent<ParticleSystem>();
        ps.texture = spark;
        ps.main.loop = true;
        ps.main.prewarm = true;
        ps.main.duration = 2f;
        ps.main.startLifetime = 2f;
        ps.main.startSpeed = new MinMax(3f, 6f);
        ps.main.startSize = new MinMax(0.05f, 0.12f);
        ps.main.startColor = new MinMaxColor(new Color(1f, 1f, 1f, 0.7f), new Color(0.6f, 0.9f, 1f, 0.7f));
        ps.main.gravityModifier = 0.3f;
        ps.main.maxParticles = _setup.BenchParticles;
        ps.emission.rateOverTime = _setup.BenchParticles / 2f;
        ps.shape.shapeType = ParticleShapeType.Cone;
        ps.shape.angle = 30f;
        ps.shape.radius = 2f;
        ps.sortingOrder = 7;
        ParticleBudget += _setup.BenchParticles;
    }

    private void BuildInterface()
    {
        var canvasGo = new GameObject("Canvas");
        canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<CanvasScaler>();

        var title = new GameObject("Loading");
        title.transform.SetParent(canvasGo.transform, false);
        var titleRect = title.GetRect();
        titleRect.anchorMin = titleRect.anchorMax = new Vector2(0.5f, 1f);
        titleRect.pivot = new Vector2(0.5f, 1f);
        titleRect.anchoredPosition = new Vector2(0f, -60f);
        titleRect.sizeDelta = new Vector2(900f, 110f);
        var titleText = title.AddComponent<Text>();
        titleText.text = "LOADING . . .";
        titleText.fontSize = 72f;
        titleText.color = new Color(0.1f, 0.15f, 0.3f);

        var track = new GameObject("Loading Bar");
        track.transform.SetParent(canvasGo.transform, false);
        var trackRect = track.GetRect();
        trackRect.anchorMin = trackRect.anchorMax = new Vector2(0.5f, 1f);
        trackRect.pivot = new Vector2(0.5f, 1f);
        trackRect.anchoredPosition = new Vector2(0f, -TrackTop);
        trackRect.sizeDelta = TrackSize;
        track.AddComponent<Image>().color = new Color(1f, 1f, 1f, 0.6f);
        track.AddComponent<RectMask>();

        var fill = new GameObject("Fill");
        fill.transform.SetParent(track.transform, false);
        var fillRect = fill.GetRect();
        fillRect.anchorMin = fillRect.anchorMax = new Vector2(0f, 0.5f);
        fillRect.pivot = new Vector2(1f, 0.5f);
        fillRect.anchoredPosition = new Vector2(TrackSize.X * 0.6f, 0f);
        fillRect.sizeDelta = new Vector2(2000f, TrackSize.Y);
        fill.AddComponent<Image>().color = new Color(0.1f, 0.15f, 0.3f);

        var buttonGo = new GameObject("Button");
        buttonGo.transform.SetParent(canvasGo.transform, false);
        var buttonRect = buttonGo.GetRect();
        buttonRect.anchorMin = buttonRect.anchorMax = new Vector2(0.5f, 0f);
        buttonRect.pivot = new Vector2(0.5f, 0f);
        buttonRect.anchoredPosition = new Vector2(0f, ButtonBottom);
        buttonRect.sizeDelta = ButtonSize;
        var image = buttonGo.AddComponent<Image>();
        image.color = ButtonYellow;
        var button = buttonGo.AddComponent<Button>();
        button.targetGraphic = image;

        var labelGo = new GameObject("Label");
        labelGo.transform.SetParent(buttonGo.transform, false);
        var labelRect = labelGo.GetRect();
        labelRect.Stretch();
        var label = labelGo.AddComponent<Text>();
        label.text = "PLAY";
        label.fontSize = 80f;
        label.color = new Color(0.25f, 0.12f, 0.05f);

        var click = Resources.Load<AudioClip>("test/click");
        var chime = Resources.Load<AudioClip>("test/chime");
        if (click is not null) AudioDevice.Current.Prepare(click);
        if (chime is not null) AudioDevice.Current.Play(chime, 0.6f, 1f, false);
        button.onClick.AddListener(() =>
        {
            if (click is not null) AudioDevice.Current.Play(click, 0.8f, 1f, false);
            _surface?.Clear(); // the grime comes back, ready to scratch again
            foreach (var ps in GameObject.FindObjectsOfType<ParticleSystem>()) ps.Play();
        });
    }

    /// <summary>Benchmark pointer: held down, circling over the grime patch.</summary>
    public InputSample ScriptedPointer()
    {
        _pointerFrame++;
        var cam = _camera;
        if (cam is null) return default;
        var t = _pointerFrame / 60f;
        var world = new Vector3(PatchPosition.X + MathF.Cos(t * 2.1f) * 1.6f, PatchPosition.Y + MathF.Sin(t * 3.3f) * 0.9f, 0f);
        var screen = cam.WorldToScreenPoint(world);
        return new InputSample { pointer = new Vector2(screen.X, screen.Y), primaryDown = true };
    }

    public string Describe() =>
        $"{SpriteCount} sprites, up to {ParticleBudget} particles, scratch surface {(_setup.Bench ? "stroked by a scripted pointer" : "idle")}";

    /// <summary>Scratches one band across the patch over the first frames, so the frame shows the surface's texture at work.</summary>
    private sealed class ScratchBand : Component
    {
        public ScratchSurface? surface;
        private int _frame;
        private const int Frames = 12;

        private static Vector2 PointAt(int frame)
        {
            var halfWidth = 1.45f * PatchScale;
            var x = -halfWidth + 2f * halfWidth * frame / Frames;
            return new Vector2(PatchPosition.X + x, PatchPosition.Y + ScratchBandOffset * PatchScale);
        }

        protected override void Update()
        {
            if (surface is null || _frame >= Frames) return;
            // The surface ends strokes on frames the pointer is up, so each frame draws its own piece of the band.
            surface.StrokeToWorld(PointAt(_frame));
            surface.StrokeToWorld(PointAt(_frame + 1));
            surface.EndStroke();
            _frame++;
        }
    }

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
            if (MathF.Abs(p.X) > half.X) velocity.X = -velocity.X;
            if (MathF.Abs(p.Y) > half.Y) velocity.Y = -velocity.Y;
            transform.position = p;
            transform.Rotate(0f, 0f, spin * dt);
        }
    }
}
