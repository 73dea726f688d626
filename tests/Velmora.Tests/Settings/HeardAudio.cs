namespace Velmora.Tests;

/// <summary>A mixer for the game's tests that keeps every voice with its current volume: a voice is heard when its
/// volume is above zero. Non-looping voices play until stopped.</summary>
internal sealed class HeardAudio : IAudioDevice
{
    public sealed record Voice(int Id, string Clip)
    {
        public float Volume { get; set; }
        public bool Stopped { get; set; }
    }

    public readonly List<Voice> Voices = new();

    public static HeardAudio Install()
    {
        var device = new HeardAudio();
        AudioDevice.Current = device;
        return device;
    }

    /// <summary>The clips started with an audible volume, oldest first.</summary>
    public IEnumerable<string> Heard => Voices.Where(v => v.Volume > 0f).Select(v => v.Clip);

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        Voices.Add(new Voice(Voices.Count + 1, clip.name) { Volume = volume });
        return Voices.Count;
    }

    public void Stop(int voice) => Voices[voice - 1].Stopped = true;
    public void SetVolume(int voice, float volume) => Voices[voice - 1].Volume = volume;
    public void SetPitch(int voice, float pitch) { }
    public void SetPaused(int voice, bool paused) { }
    public bool IsPlaying(int voice) => voice > 0 && voice <= Voices.Count && !Voices[voice - 1].Stopped;

    public static AudioClip Clip(string name, float seconds) =>
        new() { name = name, frequency = 100, channels = 1, samples = new float[(int)MathF.Round(seconds * 100f)] };
}
