namespace Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int fingerId;
    /// <summary>Screen pixels, origin at the bottom left.</summary>
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
    public int tapCount;
}

/// <summary>What a backend or a scripted player reports for one frame.</summary>
public struct InputSample
{
    /// <summary>Pointer position in screen pixels, origin bottom left.</summary>
    public Vector2 pointer;
    public bool primaryDown;
    public bool backPressed;
    public float scrollDelta;
    /// <summary>Extra fingers (scripted multi-touch); ignored unless multi-touch is on.</summary>
    public Vector2[]? extraTouches;
}

/// <summary>
/// Touch and mouse state for the frame. The primary pointer (left mouse button) is touch 0:
/// Began on the frame it goes down, Moved or Stationary while held, Ended on the frame it lifts.
/// </summary>
public static class Input
{
    private static InputSample _sample;
    private static bool _prevDown;
    private static bool _down, _pressedThisFrame, _releasedThisFrame, _back;
    private static Vector2 _pos, _prevPos;
    private static readonly List<Touch> _touches = new(4);
    private static Vector2[] _prevExtra = Array.Empty<Vector2>();

    public static bool multiTouchEnabled { get; set; } = true;

    /// <summary>When false, every query reports nothing (used while a full-screen overlay owns the pointer).</summary>
    public static bool enabled { get; set; } = true;

    public static Vector3 mousePosition => new(_pos.X, _pos.Y, 0f);
    public static Vector2 mouseScrollDelta => new(0f, enabled ? _sample.scrollDelta : 0f);
    public static int touchCount => enabled ? _touches.Count : 0;

    public static Touch GetTouch(int index) => _touches[index];

    public static bool GetMouseButton(int button) => enabled && button == 0 && _down;
    public static bool GetMouseButtonDown(int button) => enabled && button == 0 && _pressedThisFrame;
    public static bool GetMouseButtonUp(int button) => enabled && button == 0 && _releasedThisFrame;

    /// <summary>The back key (Escape on the desktop).</summary>
    public static bool GetBackKeyDown() => _back;

    /// <summary>Queues the state the next frame will read.</summary>
    public static void Feed(in InputSample sample) => _sample = sample;

    internal static void Reset()
    {
        _sample = default;
        _prevDown = _down = _pressedThisFrame = _releasedThisFrame = _back = false;
        _pos = _prevPos = Vector2.Zero;
        _touches.Clear();
        _prevExtra = Array.Empty<Vector2>();
        multiTouchEnabled = true;
        enabled = true;
    }

    internal static void BeginFrame()
    {
        _prevPos = _pos;
        _pos = _sample.pointer;
        _down = _sample.primaryDown;
        _pressedThisFrame = _down && !_prevDown;
        _releasedThisFrame = !_down && _prevDown;
        _back = _sample.backPressed;
        _sample.backPressed = false;
        _touches.Clear();
        if (_down || _releasedThisFrame)
        {
            var delta = _pressedThisFrame ? Vector2.Zero : _pos - _prevPos;
            _touches.Add(new Touch
            {
                fingerId = 0,
                position = _pos,
                deltaPosition = delta,
                phase = _pressedThisFrame ? TouchPhase.Began
                    : _releasedThisFrame ? TouchPhase.Ended
                    : delta.LengthSquared() > 0f ? TouchPhase.Moved : TouchPhase.Stationary,
                tapCount = 1,
            });
        }
        var extra = _sample.extraTouches ?? Array.Empty<Vector2>();
        if (multiTouchEnabled)
        {
            for (var i = 0; i < extra.Length; i++)
            {
                var began = i >= _prevExtra.Length;
                var d = began ? Vector2.Zero : extra[i] - _prevExtra[i];
                _touches.Add(new Touch
                {
                    fingerId = i + 1,
                    position = extra[i],
                    deltaPosition = d,
                    phase = began ? TouchPhase.Began : d.LengthSquared() > 0 ? TouchPhase.Moved : TouchPhase.Stationary,
                    tapCount = 1,
                });
            }
        }
        _prevExtra = extra;
        _prevDown = _down;
    }
}

/// <summary>The screen (the window's drawable area) in pixels.</summary>
public static class Screen
{
    public static int width { get; private set; } = 540;
    public static int height { get; private set; } = 960;
    /// <summary>Dots per inch the backend reports (0 when unknown).</summary>
    public static float dpi { get; set; } = 0f;

    public static float aspect => height == 0 ? 1f : (float)width / height;

    public static event Action? Resized;

    public static void SetSize(int w, int h)
    {
        if (w <= 0 || h <= 0 || (w == width && h == height)) return;
        width = w;
        height = h;
        Resized?.Invoke();
    }
}
