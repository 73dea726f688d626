namespace Velmora.Tests;

/// <summary>
/// A mixer for the tests: records every play with the clip's name and the game time, and keeps a voice playing
/// until it is stopped (so "is the sound on" reads the game's own switches, not a clock). Each voice's current volume
/// is kept too: a voice is heard while it is above zero.
/// </summary>
public sealed class SoundLog : IAudioDevice
{
    private readonly HashSet<int> _live = new();
    public readonly List<(string clip, float time)> Plays = new();
    /// <summary>Each voice's current volume, by voice (the play's index + 1).</summary>
    public readonly Dictionary<int, float> Volumes = new();

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        Plays.Add((clip.name, Time.time));
        _live.Add(Plays.Count);
        Volumes[Plays.Count] = volume;
        return Plays.Count;
    }

    public void Stop(int voice) => _live.Remove(voice);
    public void SetVolume(int voice, float volume) => Volumes[voice] = volume;
    public void SetPitch(int voice, float pitch) { }
    public void SetPaused(int voice, bool paused) { }
    public bool IsPlaying(int voice) => _live.Contains(voice);

    public string[] Names => Plays.Select(p => p.clip).ToArray();

    /// <summary>The clips of the voices playing above zero volume, oldest first.</summary>
    public IEnumerable<string> Heard => Plays.Select((p, i) => (p.clip, voice: i + 1)).Where(v => Volumes[v.voice] > 0f).Select(v => v.clip);

    /// <summary>The current volume of the latest voice of <paramref name="clip"/>.</summary>
    public float VolumeOf(string clip) => Volumes[Plays.FindLastIndex(p => p.clip == clip) + 1];

    /// <summary>The latest voice has been stopped.</summary>
    public bool LastStopped => !_live.Contains(Plays.Count);

    /// <summary>Installs a fresh log as the game's mixer.</summary>
    public static SoundLog Install()
    {
        var log = new SoundLog();
        AudioDevice.Current = log;
        return log;
    }

    public static AudioClip Clip(string name) => new() { name = name, samples = new float[441] };

    /// <summary>A silent clip <paramref name="seconds"/> long.</summary>
    public static AudioClip Clip(string name, float seconds) =>
        new() { name = name, frequency = 100, channels = 1, samples = new float[(int)MathF.Round(seconds * 100f)] };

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
