namespace Engine;

/// <summary>The mixer a backend provides. Voices are small integer handles; 0 is never a voice.</summary>
public interface IAudioDevice
{
    int Play(AudioClip clip, float volume, float pitch, bool loop);
    void Stop(int voice);
    void SetVolume(int voice, float volume);
    void SetPitch(int voice, float pitch);
    void SetPaused(int voice, bool paused);
    bool IsPlaying(int voice);
    /// <summary>Loads a clip's samples into the device ahead of its first play (optional).</summary>
    void Prepare(AudioClip clip) { }
    /// <summary>Readies a clip for looping plays ahead of the first (optional).</summary>
    void PrepareLoop(AudioClip clip) => Prepare(clip);
}

/// <summary>Where game audio goes: the backend's mixer, or a silent one that keeps time (headless, no device).</summary>
public static class AudioDevice
{
    private static IAudioDevice _current = new SilentAudioDevice();
    public static IAudioDevice Current
    {
        get => _current;
        set => _current = value ?? new SilentAudioDevice();
    }

    /// <summary>The listener's volume, multiplied into every voice by the backend.</summary>
    public static float listenerVolume { get; set; } = 1f;

    /// <summary>Every play request since start-up (tests read it).</summary>
    public static int PlayCount { get; internal set; }
}

/// <summary>A mixer that plays nothing but reports voices as playing for their clip's length.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    private readonly Dictionary<int, (double endsAt, bool loop, bool paused)> _voices = new();
    private int _next;

    private static double Now => Time.realtimeSinceStartup;

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        var id = ++_next;
        var len = clip.length / MathF.Max(0.01f, MathF.Abs(pitch));
        _voices[id] = (Now + len, loop, false);
        AudioDevice.PlayCount++;
        return id;
    }

    public void Stop(int voice) => _voices.Remove(voice);
    public void SetVolume(int voice, float volume) { }
    public void SetPitch(int voice, float pitch) { }

    public void SetPaused(int voice, bool paused)
    {
        if (_voices.TryGetValue(voice, out var v)) _voices[voice] = v with { paused = paused };
    }

    public bool IsPlaying(int voice) =>
        _voices.TryGetValue(voice, out var v) && !v.paused && (v.loop || Now < v.endsAt);
}
