using System.Collections;
using System.Globalization;

/// <summary>
/// Gives its object a phone or a tablet scale. A screen whose physical diagonal is at least
/// <see cref="tabletMinDiagonalInches"/> counts as a tablet, as does one whose shorter side has at least
/// <see cref="tabletMinShortestPixels"/> pixels; with no dots-per-inch figure only the second test applies.
/// (The camera views and the interface manager use their own aspect-ratio rule.)
/// </summary>
public sealed class ScaleForDevice : Component
{
    public enum Mode { Auto = 0, ForcePhone = 1, ForceTablet = 2 }

    public Vector3 phoneScale = Vector3.One;
    public Vector3 tabletScale = new(1.2f, 1.2f, 1.2f);
    public Mode mode = Mode.Auto;
    public bool applyOnStart = true;
    public bool logDecision;
    public float tabletMinDiagonalInches = 7f;
    public int tabletMinShortestPixels = 900;

    protected override void Start()
    {
        if (applyOnStart) Apply();
    }

    public void Apply()
    {
        var tablet = mode switch
        {
            Mode.ForceTablet => true,
            Mode.ForcePhone => false,
            _ => IsTablet(Screen.width, Screen.height, Screen.dpi),
        };
        transform.localScale = tablet ? tabletScale : phoneScale;
        if (!logDecision) return;
        var s = transform.localScale;
        Log.Info("[ScaleForDevice] Applied " + (tablet ? "Tablet" : "Phone") + " scale "
            + string.Format(CultureInfo.InvariantCulture, "({0}) ", $"{s.X:0.0#}, {s.Y:0.0#}, {s.Z:0.0#}")
            + string.Format(CultureInfo.InvariantCulture, "W:{0} H:{1} DPI:{2:0.##}", Screen.width, Screen.height, Screen.dpi));
    }

    internal bool IsTablet(int width, int height, float dpi)
    {
        if (dpi > 0f)
        {
            var diagonal = MathF.Sqrt(MathF.Pow(height / dpi, 2f) + MathF.Pow(width / dpi, 2f));
            if (diagonal >= tabletMinDiagonalInches) return true;
        }
        return Math.Min(width, height) >= tabletMinShortestPixels;
    }
}

/// <summary>Stretches its sprite to cover exactly the main orthographic camera's view, a frame after each activation
/// (or gives it the fixed scale 2 when <see cref="isScaleSet"/> is off).</summary>
public sealed class ScaleToFitScreen : Component
{
    public const float FixedScale = 2f;

    [Transient] public SpriteRenderer? sr;
    public bool isScaleSet = true;

    protected override void OnEnable() => StartCoroutine(Fit());

    private IEnumerator Fit()
    {
        yield return null;
        sr = GetComponent<SpriteRenderer>();
        if (!isScaleSet)
        {
            transform.localScale = new Vector3(FixedScale, FixedScale, FixedScale);
            yield break;
        }
        var cam = Camera.main;
        if (!cam || !sr || sr.sprite is null || Screen.height <= 0)
        {
            Log.Warning($"{gameObject.Path}: fitting to the screen needs a main camera and a sprite.");
            yield break;
        }
        var viewHeight = 2f * cam.orthographicSize;
        var viewWidth = viewHeight / Screen.height * Screen.width;
        // The sprite's own size, whatever scale it has now.
        var scale = transform.localScale;
        var size = sr.bounds.size;
        var spriteW = scale.X == 0f ? 0f : size.X / MathF.Abs(scale.X);
        var spriteH = scale.Y == 0f ? 0f : size.Y / MathF.Abs(scale.Y);
        if (spriteW <= 0f || spriteH <= 0f) yield break;
        transform.localScale = new Vector3(viewWidth / spriteW, viewHeight / spriteH, 1f);
    }
}

/// <summary>
/// Picks the low-end or the high-end water particles of a water-gun wash by the device's memory, once per component:
/// more than <see cref="HighEndMemoryMb"/> MB (and not preset to low end) is high end; otherwise the low-end particles
/// show and both scratch surfaces take the small brush. The wash then switches the chosen particles.
/// </summary>
public sealed class LowEndDeviceHelper : Component
{
    public const int HighEndMemoryMb = ServiceManager.LowEndMemoryMb;
    /// <summary>Brush diameter (world units) of the scratch surfaces on a low-end device.</summary>
    public const float LowEndBrushSize = 0.125f;

    public GameObject? lowEndDeviceObject;
    public GameObject? highEndDeviceObject;
    public ScratchSurface? scratchCardManager;
    public ScratchSurface? scratchCardManager1;
    public MudRemoval? mudRemoval;
    [Transient] public float deviceMemory;
    /// <summary>Preset in a scene to force the low-end choice.</summary>
    public bool isLowEndDevice;
    [Transient] public bool isMemoryChecked;

    protected override void OnEnable()
    {
        if (isMemoryChecked) return;
        isMemoryChecked = true;
        deviceMemory = DeviceInfo.systemMemorySize;
        var highEnd = deviceMemory > HighEndMemoryMb && !isLowEndDevice;
        if (!highEnd) isLowEndDevice = true;
        if (highEndDeviceObject) highEndDeviceObject.SetActive(highEnd);
        if (lowEndDeviceObject) lowEndDeviceObject.SetActive(!highEnd);
        if (!highEnd)
        {
            if (scratchCardManager) scratchCardManager.brush.diameter = LowEndBrushSize;
            if (scratchCardManager1) scratchCardManager1.brush.diameter = LowEndBrushSize;
        }
        if (mudRemoval) mudRemoval.waterParticles = highEnd ? highEndDeviceObject : lowEndDeviceObject;
        else Log.Warning($"{gameObject.Path}: no wash is set to take the chosen water particles.");
    }
}

/// <summary>
/// The frame display: the smoothed frame time and frame rate in the upper-left corner, in red, above everything; one
/// instance survives scene loads (later copies remove themselves). With <see cref="SetCustomFrames"/> it fixes the
/// engine's target frame rate. The label is rewritten a few times a second, not every frame.
/// </summary>
public sealed class FPSDisplay : Component
{
    public const string format = "{0:0.0} ms ({1:0.} fps)";
    /// <summary>Share of each frame's time the smoothed time moves by.</summary>
    public const float Smoothing = 0.1f;
    /// <summary>Unscaled seconds between two rewrites of the label.</summary>
    public const float LabelInterval = 0.25f;
    public const int CanvasOrder = 1000;

    public static FPSDisplay? Instance;

    public Color color = new(1f, 0f, 0f, 1f);
    [Transient] public float deltaTime;
    public int fontSize = 3;
    public TextAnchor fpsAnchor = TextAnchor.UpperLeft;
    public int frameRate = 60;
    [Transient] public float msec, fps;
    public bool SetCustomFrames;
    private Text? _label;
    private float _sinceLabel;

    /// <summary>The label's height in pixels: 2% of the screen's height, the fraction dropped.</summary>
    public static int RowHeight => Screen.height * 2 / 100;

    protected override void Awake()
    {
        if (SetCustomFrames) Time.targetFrameRate = frameRate;
    }

    protected override void Start()
    {
        if (Instance && Instance != this)
        {
            Destroy(gameObject);
            return;
        }
        Instance = this;
        DontDestroyOnLoad(gameObject);
        _label = MakeLabel();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    protected override void Update()
    {
        deltaTime += (Time.unscaledDeltaTime - deltaTime) * Smoothing;
        _sinceLabel += Time.unscaledDeltaTime;
        if (_label is null || _sinceLabel < LabelInterval) return;
        _sinceLabel = 0f;
        msec = deltaTime * 1000f;
        fps = deltaTime > 0f ? 1f / deltaTime : 0f;
        _label.text = string.Format(CultureInfo.InvariantCulture, format, msec, fps);
        var rect = _label.rectTransform;
        rect.sizeDelta = new Vector2(Screen.width, RowHeight);
        _label.fontSize = fontSize * RowHeight;
    }

    private Text MakeLabel()
    {
        var canvas = new GameObject("Frame Display", typeof(RectTransform), typeof(Canvas));
        canvas.transform.SetParent(transform, false);
        canvas.GetComponent<Canvas>()!.sortingOrder = CanvasOrder;
        var go = new GameObject("Label", typeof(RectTransform), typeof(Text));
        go.transform.SetParent(canvas.transform, false);
        var rect = go.GetRect();
        rect.anchorMin = rect.anchorMax = rect.pivot = new Vector2(0f, 1f);
        rect.anchoredPosition = Vector2.Zero;
        rect.sizeDelta = new Vector2(Screen.width, RowHeight);
        var text = go.GetComponent<Text>()!;
        text.alignment = fpsAnchor;
        text.color = color;
        text.fontSize = fontSize * RowHeight;
        return text;
    }
}
