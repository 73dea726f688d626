using System.Diagnostics;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>How the window opens.</summary>
public sealed record WindowOptions
{
    public const int PhoneWidth = 540, PhoneHeight = 960;
    public const int TabletWidth = 768, TabletHeight = 1024;

    public string Title { get; init; } = "Velmora";
    public int Width { get; init; } = PhoneWidth;
    public int Height { get; init; } = PhoneHeight;
    /// <summary>Frame rate cap; null follows <see cref="Time.targetFrameRate"/>, 0 or less runs uncapped.</summary>
    public int? FrameRateCap { get; init; }
    /// <summary>TrueType file for text (else VELMORA_FONT, else a system font).</summary>
    public string? FontFile { get; init; }
    /// <summary>Open Raylib's audio device (the silent mixer stays otherwise).</summary>
    public bool Audio { get; init; } = true;
}

/// <summary>
/// The desktop window: Raylib creates it, reads mouse and keyboard into the engine's input, and draws each
/// frame's <see cref="DrawList"/> into an offscreen target the size of the screen, which is then shown in the
/// window (and is what screenshots are taken from). The window's size is the screen size and follows resizes.
/// </summary>
public sealed unsafe class RaylibBackend : IBackend
{
    private readonly WindowOptions _options;
    private readonly TextureStore _textures = new();
    private readonly FontLibrary _fonts;
    private readonly DrawListRenderer _renderer;
    private RenderTexture2D _target;
    private int _targetW, _targetH;
    private int _appliedFps = int.MinValue;
    private bool _firstFrame = true;
    private bool _closed;
    private bool _stopRequested;
    private (RlColor top, RlColor middle, RlColor bottom) _backdrop;
    private BackdropHold _backdropHold;
    private readonly Action _onUnloadUnused;
    private readonly Action<ResourceSource> _onSourceReleased;
    private readonly Func<string, Engine.Font?, float, Vector2> _measurer;

    public RaylibAudioDevice? Audio { get; }
    public FontLibrary Fonts => _fonts;

    /// <summary>Replaces mouse and keyboard (scripted pointers in benchmarks); null reads the real devices.</summary>
    public Func<InputSample>? InputOverride { get; set; }

    /// <summary>Seconds the last <see cref="Present"/> spent submitting draw work (before the swap and frame wait).</summary>
    public double LastSubmitSeconds { get; private set; }

    /// <summary>Seconds the last <see cref="Present"/> spent in the swap and the frame-rate wait.</summary>
    public double LastSwapSeconds { get; private set; }

    /// <summary>How many sprite rasterisations the backend has asked for (tests and diagnostics).</summary>
    public int RasterisationCount => _textures.RasterisationCount;
    /// <summary>One line on the live textures: counts and megabytes of the sprites' and the changing pictures', and the
    /// largest sprite texture (benchmarks; not for every frame).</summary>
    public string DescribeTextures()
    {
        var d = _textures.Describe();
        return $"{d.sprites} sprite textures {d.spriteBytes / 1048576.0:0.0} MB (largest '{d.largest}' {d.largestWidth}x{d.largestHeight}), "
            + $"{d.changing} changing {d.changingBytes / 1048576.0:0.0} MB";
    }
    /// <summary>Every sprite of the last frame was drawn with its picture at the size it needs (none waiting its turn).</summary>
    public bool LastFrameComplete => _textures.WaitingThisFrame == 0;

    private RaylibBackend(WindowOptions options)
    {
        _options = options;
        _fonts = new FontLibrary(options.FontFile);
        _renderer = new DrawListRenderer(_textures, _fonts);
        ResizeTarget(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Screen.SetSize(_targetW, _targetH);
        if (options.Audio)
        {
            Audio = RaylibAudioDevice.TryStart();
            if (Audio is not null) AudioDevice.Current = Audio;
        }
        _onUnloadUnused = () =>
        {
            _textures.FreeUnused();
            Audio?.FreeUnused();
        };
        Resources.UnloadingUnused += _onUnloadUnused;
        _onSourceReleased = source =>
        {
            _textures.ReleaseSource(source);
            Audio?.ReleaseSource(source);
        };
        Resources.SourceReleased += _onSourceReleased;
        // Stages prepared ahead rasterise at the sizes this window will ask for.
        PreparedRasters.SizeForScreen = TextureStore.RasterSizeFor;
        _measurer = _renderer.Measure;
        Engine.UI.TextMetrics.Measurer = _measurer;
    }

    /// <summary>
    /// Opens the window. Returns null with a one-line reason when there is no display or the window cannot be
    /// created; never throws for those.
    /// </summary>
    public static RaylibBackend? TryCreate(WindowOptions options, out string error)
    {
        error = "";
        using var display = DisplayProbe.Connect(out error);
        if (display is null) return null;
        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            // No multisampling (software GL refuses it) and no high-DPI scaling: window pixels are screen pixels.
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
            Raylib.InitWindow(Math.Max(64, options.Width), Math.Max(64, options.Height), options.Title);
            if (!Raylib.IsWindowReady())
            {
                error = "the window could not be created (no usable display or OpenGL driver)";
                return null;
            }
            Raylib.SetExitKey(KeyboardKey.Null);
            Raylib.SetWindowMinSize(160, 160);
            return new RaylibBackend(options);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            error = $"the graphics library could not be loaded ({ex.Message})";
            return null;
        }
    }

    public bool IsRunning => !_closed && !_stopRequested && !Raylib.WindowShouldClose();

    public bool IsFocused => !_closed && Raylib.IsWindowFocused();

    /// <summary>Ends the loop after the current frame.</summary>
    public void Stop() => _stopRequested = true;

    public float BeginFrame()
    {
        ApplyFrameRate();
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        if (w > 0 && h > 0 && (w != _targetW || h != _targetH))
        {
            ResizeTarget(w, h);
            Screen.SetSize(w, h);
        }

        Input.Feed(InputOverride is not null ? InputOverride() : ReadInput(w, h));
        Audio?.Update();

        var dt = _firstFrame ? 1f / 60f : Raylib.GetFrameTime();
        _firstFrame = false;
        return dt;
    }

    private static InputSample ReadInput(int windowW, int windowH)
    {
        var mouse = Raylib.GetMousePosition();
        return new InputSample
        {
            pointer = InputMapping.ToScreen(mouse, windowW, windowH, Screen.width, Screen.height),
            primaryDown = Raylib.IsMouseButtonDown(MouseButton.Left),
            backPressed = Raylib.IsKeyPressed(KeyboardKey.Escape),
            scrollDelta = Raylib.GetMouseWheelMove(),
        };
    }

    /// <summary>
    /// Shows a backdrop at once (a vertical gradient from <paramref name="top"/> through <paramref name="middle"/> to
    /// <paramref name="bottom"/>), before anything is built, so the window never sits empty while the game boots; it
    /// stays up in place of the scene's frames until a frame has every picture it needs (at most
    /// <see cref="BackdropHold.LimitFrames"/>), so the scene takes over whole, never half drawn.
    /// </summary>
    public void PresentBackdrop(Engine.Color top, Engine.Color middle, Engine.Color bottom)
    {
        _backdrop = (DrawListRenderer.ToRl(top), DrawListRenderer.ToRl(middle), DrawListRenderer.ToRl(bottom));
        _backdropHold.Show();
        Raylib.BeginDrawing();
        DrawBackdrop(_backdrop);
        Raylib.EndDrawing();
    }

    private static void DrawBackdrop((RlColor top, RlColor middle, RlColor bottom) b)
    {
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        var half = h / 2;
        Raylib.DrawRectangleGradientV(0, 0, w, half, b.top, b.middle);
        Raylib.DrawRectangleGradientV(0, half, w, h - half, b.middle, b.bottom);
    }

    public void Present(DrawList list)
    {
        var start = Stopwatch.GetTimestamp();
        Raylib.BeginTextureMode(_target);
        _renderer.Draw(list, _targetW, _targetH);
        Raylib.EndTextureMode();

        Raylib.BeginDrawing();
        Raylib.ClearBackground(RlColor.Black);
        // Render textures are stored bottom-up: a negative source height shows them upright.
        var src = new Rectangle(0, 0, _targetW, -_targetH);
        var dst = new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Raylib.DrawTexturePro(_target.Texture, src, dst, Vector2.Zero, 0f, RlColor.White);
        if (_backdropHold.CoversFrame(_textures.WaitingThisFrame)) DrawBackdrop(_backdrop);
        var submitted = Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        var end = Stopwatch.GetTimestamp();
        LastSubmitSeconds = (submitted - start) / (double)Stopwatch.Frequency;
        LastSwapSeconds = (end - submitted) / (double)Stopwatch.Frequency;
    }

    /// <summary>Writes the last drawn frame (the offscreen target, screen-sized) as a PNG. False, logged, on failure.</summary>
    public bool SaveScreenshot(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception ex)
        {
            Log.Error($"Screenshot: cannot create the folder for '{path}': {ex.Message}");
            return false;
        }
        var image = Raylib.LoadImageFromTexture(_target.Texture);
        if (image.Data == null)
        {
            Log.Error("Screenshot: the frame could not be read from the render target.");
            return false;
        }
        Raylib.ImageFlipVertical(&image);
        var ok = (bool)Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        if (!ok) Log.Error($"Screenshot: could not write '{path}'.");
        return ok;
    }

    private void ApplyFrameRate()
    {
        var fps = _options.FrameRateCap ?? Time.targetFrameRate;
        if (fps <= 0) fps = 0;
        if (fps == _appliedFps) return;
        Raylib.SetTargetFPS(fps);
        _appliedFps = fps;
    }

    private void ResizeTarget(int w, int h)
    {
        w = Math.Max(1, w);
        h = Math.Max(1, h);
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _target = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Point);
        _targetW = w;
        _targetH = h;
    }

    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        Resources.UnloadingUnused -= _onUnloadUnused;
        Resources.SourceReleased -= _onSourceReleased;
        PreparedRasters.SizeForScreen = null;
        PreparedRasters.Clear();
        ScratchSurface.ClearPreparedLayers();
        if (Engine.UI.TextMetrics.Measurer == _measurer) Engine.UI.TextMetrics.Measurer = null;
        Audio?.Dispose();
        _textures.Dispose();
        _fonts.Dispose();
        if (_target.Id != 0) Raylib.UnloadRenderTexture(_target);
        _target = default;
        Raylib.CloseWindow();
    }
}
