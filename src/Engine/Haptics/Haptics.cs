namespace Engine;

/// <summary>The short vibration patterns the game asks for.</summary>
public enum HapticPreset { Selection, Success, Warning, Failure, LightImpact, MediumImpact, HeavyImpact, RigidImpact, SoftImpact }

public enum HapticEventKind { Preset, ContinuousStart, ContinuousUpdate, ContinuousStop }

/// <summary>One haptics request as it was recorded: when (unscaled game time), what, and the continuous parameters.</summary>
public readonly record struct HapticEvent(float time, HapticEventKind kind, HapticPreset preset, float intensity, float sharpness, float duration);

/// <summary>
/// Vibration requests. The desktop has no actuator, so requests are only recorded (the most recent
/// <see cref="RecordLimit"/>, oldest dropped first) for tests and debugging. With <see cref="hapticsEnabled"/>
/// off nothing is recorded or played, and a continuous pattern in progress ends.
/// </summary>
public static class Haptics
{
    public const int RecordLimit = 256;

    private static readonly List<HapticEvent> _recorded = new(RecordLimit);
    private static bool _enabled = true;
    private static bool _continuous;
    private static float _continuousEndsAt;

    /// <summary>The player's haptics setting.</summary>
    public static bool hapticsEnabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            if (!value && _continuous) StopContinuous();
            _enabled = value;
        }
    }

    public static IReadOnlyList<HapticEvent> Recorded => _recorded;

    public static void ClearRecorded() => _recorded.Clear();

    /// <summary>True while a continuous pattern started by <see cref="PlayContinuous"/> hasn't ended or been stopped.</summary>
    public static bool isContinuousPlaying => _continuous && Now < _continuousEndsAt;

    public static void PlayPreset(HapticPreset preset)
    {
        if (!_enabled) return;
        Record(new HapticEvent(Now, HapticEventKind.Preset, preset, 0f, 0f, 0f));
    }

    /// <summary>Starts (or restarts) a continuous vibration; intensity and sharpness are 0..1, duration in seconds.</summary>
    public static void PlayContinuous(float intensity, float sharpness, float duration)
    {
        if (!_enabled) return;
        if (!(duration > 0f)) return; // also rejects NaN
        _continuous = true;
        _continuousEndsAt = Now + duration;
        Record(new HapticEvent(Now, HapticEventKind.ContinuousStart, default, Unit(intensity), Unit(sharpness), duration));
    }

    /// <summary>Changes the continuous vibration in progress; ignored when none plays.</summary>
    public static void UpdateContinuous(float intensity, float sharpness)
    {
        if (!_enabled || !isContinuousPlaying) return;
        Record(new HapticEvent(Now, HapticEventKind.ContinuousUpdate, default, Unit(intensity), Unit(sharpness), 0f));
    }

    public static void StopContinuous()
    {
        if (!_enabled || !_continuous) return;
        _continuous = false;
        Record(new HapticEvent(Now, HapticEventKind.ContinuousStop, default, 0f, 0f, 0f));
    }

    private static float Now => Time.unscaledTime;

    private static float Unit(float v) => float.IsNaN(v) ? 0f : MathX.Clamp01(v);

    private static void Record(HapticEvent e)
    {
        if (_recorded.Count >= RecordLimit) _recorded.RemoveAt(0);
        _recorded.Add(e);
    }
}
