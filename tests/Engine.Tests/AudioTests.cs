/*
 * Checks that audio sources drive the mixer correctly and that haptic requests are recorded with
 * the right time and values. The audio tests put a recording device into the static
 * AudioDevice.Current, act on a source, then inspect the voices the device holds; no sound is
 * made, so a test decides when a voice ends. Frames advance by hand through Step, and several
 * assertions depend on a step having run first. The device, the log, the haptics record and the
 * current runtime are static state, so the tests set it up around themselves and must not run in
 * parallel.
 */
namespace Engine.Tests.Audio;

/// <summary>A mixer that records every call; voices play until stopped, or until <see cref="Finish"/> for non-looping ones.</summary>
internal sealed class RecordingAudioDevice : IAudioDevice
{
    public sealed class Voice
    {
        public int id;
        public AudioClip clip = null!;
        public float volume, pitch;
        public bool loop, paused, stopped, finished;
    }

    public readonly List<Voice> Voices = new();
    public readonly List<string> Calls = new();
    /// <summary>
    /// Makes Play fail after its call is logged but before a voice is added, so a failed start
    /// leaves Voices unchanged.
    /// </summary>
    public bool ThrowOnPlay;

    /// <summary>
    /// Voice ids start at 1 and list positions at 0: id 1 is Voices[0]. Voices are never removed,
    /// so an id stays valid and is not reused.
    /// </summary>
    public Voice this[int id] => Voices[id - 1];

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        Calls.Add($"Play {clip.name}");
        if (ThrowOnPlay) throw new InvalidOperationException("device lost");
        Voices.Add(new Voice { id = Voices.Count + 1, clip = clip, volume = volume, pitch = pitch, loop = loop });
        return Voices.Count;
    }

    public void Stop(int voice) { Calls.Add($"Stop {voice}"); this[voice].stopped = true; }
    public void SetVolume(int voice, float volume) => this[voice].volume = volume;
    public void SetPitch(int voice, float pitch) => this[voice].pitch = pitch;
    public void SetPaused(int voice, bool paused) => this[voice].paused = paused;
    /// <summary>
    /// The range check comes first, so id 0 or an unknown id gives false instead of an index error.
    /// A paused voice still counts as playing here.
    /// </summary>
    public bool IsPlaying(int voice) => voice > 0 && voice <= Voices.Count && !this[voice].stopped && !this[voice].finished;

    public void Finish(int voice) => this[voice].finished = true;
}

public class AudioSourceTests : IDisposable
{
    private readonly Runtime _rt;
    private readonly RecordingAudioDevice _device = new();
    private readonly AudioClip _music = new() { name = "music", samples = new float[44100 * 2] };
    private readonly AudioClip _click = new() { name = "click", samples = new float[4410] };

    /// <summary>
    /// xUnit builds a new instance for each test, so every test starts with an empty device and its
    /// first voice has id 1.
    /// </summary>
    public AudioSourceTests()
    {
        Log.EchoToConsole = false;
        _rt = new Runtime();
        AudioDevice.Current = _device;
    }

    public void Dispose() => AudioDevice.Current = null!;

    /// <summary>
    /// Adds the source while its object is inactive, so that clip and settings are in place before
    /// activation triggers any play-on-awake. The callback runs after the defaults and can override
    /// them, including the clip.
    /// </summary>
    private AudioSource Make(Action<AudioSource>? configure = null)
    {
        var go = new GameObject("speaker");
        go.SetActive(false);
        var s = go.AddComponent<AudioSource>();
        s.clip = _music;
        s.playOnAwake = false;
        configure?.Invoke(s);
        go.SetActive(true);
        return s;
    }

    [Fact]
    public void PlayStopAndReplayGoThroughTheDevice()
    {
        var s = Make(a => { a.loop = true; a.pitch = 1.5f; a.volume = 0.8f; });
        Assert.False(s.isPlaying);
        s.Play();
        var v = Assert.Single(_device.Voices);
        Assert.Same(_music, v.clip);
        Assert.True(v.loop);
        Assert.Equal(1.5f, v.pitch);
        Assert.Equal(0.8f, v.volume);
        Assert.True(s.isPlaying);

        s.Play();   // restarts: the old voice goes
        Assert.Equal(2, _device.Voices.Count);
        Assert.True(_device[1].stopped);
        Assert.True(s.isPlaying);

        s.Stop();
        Assert.True(_device[2].stopped);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void OneShotsOverlapAndStopWithTheSource()
    {
        // The one-shot scale multiplies the source volume: 0.5 * 0.5 gives 0.25 for voice 2, while
        // voice 3, with no scale given, keeps 0.5.
        var s = Make(a => a.volume = 0.5f);
        s.Play();
        s.PlayOneShot(_click, 0.5f);
        s.PlayOneShot(_click);
        Assert.Equal(3, _device.Voices.Count);
        Assert.False(_device[1].stopped);
        Assert.Equal(0.25f, _device[2].volume);
        Assert.Equal(0.5f, _device[3].volume);
        Assert.False(_device[2].loop);

        _device.Finish(1);
        _device.Finish(2);
        Assert.True(s.isPlaying);   // the last one-shot still sounds
        _device.Finish(3);
        _rt.Step(1f / 60f);
        Assert.False(s.isPlaying);

        // Finished voices keep their places in the list, so this music is voice 4 and the click
        // after it voice 5.
        s.Play();
        s.PlayOneShot(_click);
        s.Stop();
        Assert.True(_device[4].stopped);
        Assert.True(_device[5].stopped);
    }

    [Theory]
    [InlineData(1f, false, 1f)]
    [InlineData(0.3f, false, 0.3f)]
    [InlineData(0.3f, true, 0f)]
    [InlineData(2f, false, 1f)]   // volume is 0..1
    public void VolumeAndMuteSetTheVoiceVolume(float volume, bool mute, float expected)
    {
        // Mute wins over any volume, and 2 is clamped to 1. The one-shot must follow the same rule
        // as the main voice.
        var s = Make(a => { a.volume = volume; a.mute = mute; });
        s.Play();
        s.PlayOneShot(_click);
        Assert.Equal(expected, _device[1].volume);
        Assert.Equal(expected, _device[2].volume);
    }

    [Fact]
    public void ChangesWhilePlayingReachTheVoices()
    {
        var s = Make(a => a.loop = true);
        s.Play();
        s.PlayOneShot(_click);
        s.mute = true;
        s.pitch = 0.5f;
        // Changes to a playing source are checked only after a step, so they may reach the voices
        // with the frame rather than at once.
        _rt.Step(1f / 60f);
        Assert.All(_device.Voices, v => Assert.Equal(0f, v.volume));
        Assert.All(_device.Voices, v => Assert.Equal(0.5f, v.pitch));
        s.mute = false;
        s.volume = 0.4f;
        _rt.Step(1f / 60f);
        Assert.All(_device.Voices, v => Assert.Equal(0.4f, v.volume));
    }

    [Fact]
    public void PauseAndUnPauseEveryVoice()
    {
        var s = Make();
        s.Play();
        s.PlayOneShot(_click);
        s.Pause();
        Assert.All(_device.Voices, v => Assert.True(v.paused));
        // The device still reports paused voices as playing, so the source has to take its own
        // pause into account.
        Assert.False(s.isPlaying);
        // A frame passes while paused to show that the source keeps its voices and can resume
        // them.
        _rt.Step(1f / 60f);
        s.UnPause();
        Assert.All(_device.Voices, v => Assert.False(v.paused));
        Assert.True(s.isPlaying);
    }

    [Fact]
    public void TimeFollowsThePlayingClip()
    {
        var s = Make(a => a.pitch = 2f);
        s.Play();
        // 30 steps of 1/60 s make 0.5 s, and pitch 2 doubles that to 1 s of clip time, compared to
        // two decimals because the steps add rounding.
        for (var i = 0; i < 30; i++) _rt.Step(1f / 60f);
        Assert.Equal(1f, s.time, 2);
    }

    [Fact]
    public void PlayOnAwakeStartsOnEnableAndDisablingOrDestroyingStops()
    {
        var s = Make(a => { a.playOnAwake = true; a.loop = true; });
        Assert.True(s.isPlaying);
        s.PlayOneShot(_click);

        s.gameObject.SetActive(false);
        Assert.All(_device.Voices, v => Assert.True(v.stopped));
        s.gameObject.SetActive(true);
        // Voices 1 and 2 were the music and the click. Enabling again adds only voice 3, so the
        // music restarts and the one-shot does not.
        Assert.Equal(3, _device.Voices.Count);
        Assert.True(s.isPlaying);

        EngineObject.Destroy(s.gameObject);
        // The stop is checked after a step, which leaves room for destruction to take effect with
        // the frame.
        _rt.Step(1f / 60f);
        Assert.True(_device[3].stopped);
    }

    [Fact]
    public void MissingClipOrFailingDeviceIsLoggedNotThrown()
    {
        // The log is shared, so it is cleared first to keep earlier warnings out of the count
        // below.
        Log.Reset();
        var s = Make(a => a.clip = null);
        s.Play();
        s.PlayOneShot(null);
        Assert.Empty(_device.Voices);
        Assert.False(s.isPlaying);
        Assert.True(Log.WarningCount >= 2);

        s.clip = _music;
        _device.ThrowOnPlay = true;
        s.Play();
        Assert.False(s.isPlaying);
        // The exception's own text must reach the log, since Play returns normally and the caller
        // sees only that nothing is playing.
        Assert.Contains(Log.Snapshot(), e => e.Level == LogLevel.Error && e.Message.Contains("device lost"));
    }
}

public class HapticsTests : IDisposable
{
    public HapticsTests()
    {
        // The instance is not kept: constructing it is enough to make it Runtime.Current, which
        // the tests step, with time starting at 0.
        new Runtime();
        Haptics.hapticsEnabled = true;
        Haptics.ClearRecorded();
    }

    public void Dispose()
    {
        Haptics.hapticsEnabled = true;
        Haptics.ClearRecorded();
    }

    [Fact]
    public void RequestsAreRecordedWithTheirTime()
    {
        Haptics.PlayPreset(HapticPreset.Success);
        Runtime.Current.Step(0.1f);
        Haptics.PlayContinuous(0.8f, 2f, 1f);
        Haptics.UpdateContinuous(0.4f, 0.2f);
        Assert.True(Haptics.isContinuousPlaying);
        Haptics.StopContinuous();
        Haptics.UpdateContinuous(1f, 1f);   // nothing playing: ignored

        var r = Haptics.Recorded;
        // The exact sequence also proves that the update sent after the stop left no entry.
        Assert.Equal(new[] { HapticEventKind.Preset, HapticEventKind.ContinuousStart, HapticEventKind.ContinuousUpdate, HapticEventKind.ContinuousStop },
            r.Select(e => e.kind));
        Assert.Equal(HapticPreset.Success, r[0].preset);
        Assert.Equal(0f, r[0].time);
        Assert.Equal(0.1f, r[1].time, 4);
        Assert.Equal(1f, r[1].sharpness);   // clamped to 0..1
        Assert.Equal(1f, r[1].duration);
        Assert.Equal(0.4f, r[2].intensity);
        Assert.False(Haptics.isContinuousPlaying);
    }

    [Fact]
    public void NothingIsRecordedWhileSwitchedOff()
    {
        Haptics.PlayContinuous(1f, 1f, 5f);
        Haptics.hapticsEnabled = false;   // ends the continuous one
        Haptics.PlayPreset(HapticPreset.HeavyImpact);
        Haptics.PlayContinuous(1f, 1f, 1f);
        Haptics.UpdateContinuous(0.5f, 0.5f);
        Haptics.StopContinuous();
        // The start comes from the first call and the stop from switching off; the four calls made
        // while off add nothing.
        Assert.Equal(new[] { HapticEventKind.ContinuousStart, HapticEventKind.ContinuousStop }, Haptics.Recorded.Select(e => e.kind));
        Assert.False(Haptics.isContinuousPlaying);

        Haptics.hapticsEnabled = true;
        Haptics.PlayPreset(HapticPreset.Selection);
        // Two earlier entries plus this preset make 3, so switching off and on keeps the record.
        Assert.Equal(3, Haptics.Recorded.Count);
    }

    [Fact]
    public void TheRecordKeepsOnlyTheLatest()
    {
        // Sends ten presets too many, the first ten marked Failure. Dropping the oldest leaves
        // exactly RecordLimit entries, all LightImpact; dropping the newest would leave Failure
        // among them.
        for (var i = 0; i < Haptics.RecordLimit + 10; i++)
            Haptics.PlayPreset(i < 10 ? HapticPreset.Failure : HapticPreset.LightImpact);
        Assert.Equal(Haptics.RecordLimit, Haptics.Recorded.Count);
        Assert.All(Haptics.Recorded, e => Assert.Equal(HapticPreset.LightImpact, e.preset));
    }
}
