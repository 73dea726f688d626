using Engine;
using Engine.RaylibBackend;

namespace Desktop.Tests;

/// <summary>Runs where ALSA has a device to open (a sound card, or the null device CI configures).</summary>
public sealed class AudioFactAttribute : FactAttribute
{
    public AudioFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) { Skip = "audio device tests run on Linux"; return; }
        var home = Environment.GetEnvironmentVariable("HOME") ?? "";
        var configured = File.Exists(Path.Combine(home, ".asoundrc")) || File.Exists("/etc/asound.conf");
        var hasCard = File.Exists("/proc/asound/cards") && !File.ReadAllText("/proc/asound/cards").Contains("no soundcards");
        if (!configured && !hasCard) Skip = "no ALSA device (CI writes ~/.asoundrc with the null device)";
    }
}

/// <summary>
/// The Raylib mixer's voice bookkeeping on a real audio device. Only what does not depend on how fast the device
/// plays is checked (the null device of CI consumes sound as fast as it is mixed).
/// </summary>
public sealed class AudioDeviceTests
{
    private static AudioClip Tone(float seconds) => new()
    {
        name = "tone",
        samples = Enumerable.Range(0, (int)(44100 * seconds)).Select(i => MathF.Sin(i * 0.06f) * 0.2f).ToArray(),
        frequency = 44100,
        channels = 1,
    };

    [AudioFact]
    public void Voices_are_distinct_and_a_clip_past_its_voice_limit_takes_over_the_oldest()
    {
        using var device = RaylibAudioDevice.TryStart();
        Assert.NotNull(device);
        var clip = Tone(5f);

        var voices = Enumerable.Range(0, RaylibAudioDevice.MaxVoicesPerClip + 1).Select(_ => device.Play(clip, 0.2f, 1f, false)).ToArray();

        Assert.DoesNotContain(0, voices);
        Assert.Equal(voices.Length, voices.Distinct().Count());
        Assert.False(device.IsPlaying(voices[0]));
        Assert.Equal(0, device.Play(new AudioClip { name = "empty" }, 1f, 1f, false));
    }

    [AudioFact]
    public void A_looping_voice_plays_until_stopped_and_pausing_silences_it()
    {
        using var device = RaylibAudioDevice.TryStart();
        Assert.NotNull(device);
        var voice = device.Play(Tone(0.2f), 0.2f, 1.5f, true);

        Assert.NotEqual(0, voice);
        for (var i = 0; i < 5; i++) device.Update();
        Assert.True(device.IsPlaying(voice));
        device.SetPaused(voice, true);
        Assert.False(device.IsPlaying(voice));
        device.SetPaused(voice, false);
        device.SetVolume(voice, 0.1f);
        device.SetPitch(voice, 0.8f);
        Assert.True(device.IsPlaying(voice));
        device.Stop(voice);
        Assert.False(device.IsPlaying(voice));
        device.Stop(voice); // a second stop is harmless
    }

    [AudioFact]
    public void Closing_the_device_hands_the_game_back_to_the_silent_mixer()
    {
        var device = RaylibAudioDevice.TryStart();
        Assert.NotNull(device);
        AudioDevice.Current = device;
        device.Dispose();
        Assert.IsType<SilentAudioDevice>(AudioDevice.Current);
        Assert.Equal(0, device.Play(Tone(0.1f), 1f, 1f, false));
    }
}
