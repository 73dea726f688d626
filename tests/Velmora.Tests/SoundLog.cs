namespace Velmora.Tests;

/// <summary>
/// A mixer for the tests: records every play with the clip's name and the game time, and keeps a voice playing
/// until it is stopped (so "is the sound on" reads the game's own switches, not a clock).
/// </summary>
public sealed class SoundLog : IAudioDevice
{
    private readonly HashSet<int> _live = new();
    public readonly List<(string clip, float time)> Plays = new();

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        Plays.Add((clip.name, Time.time));
        _live.Add(Plays.Count);
        return Plays.Count;
    }

    public void Stop(int voice) => _live.Remove(voice);
    public void SetVolume(int voice, float volume) { }
    public void SetPitch(int voice, float pitch) { }
    public void SetPaused(int voice, bool paused) { }
    public bool IsPlaying(int voice) => _live.Contains(voice);

    public string[] Names => Plays.Select(p => p.clip).ToArray();

    /// <summary>Installs a fresh log as the game's mixer.</summary>
    public static SoundLog Install()
    {
        var log = new SoundLog();
        AudioDevice.Current = log;
        return log;
    }

    public static AudioClip Clip(string name) => new() { name = name, samples = new float[441] };

    /// <summary>An audio source that does not play on its own.</summary>
    public static AudioSource Source(string name = "Sfx", AudioClip? clip = null)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        var s = go.AddComponent<AudioSource>();
        s.playOnAwake = false;
        s.clip = clip;
        go.SetActive(true);
        return s;
    }
}
