namespace Engine;

/// <summary>
/// Plays clips through <see cref="AudioDevice.Current"/>: one main voice (<see cref="Play"/>, looping or not) plus any
/// number of overlapping one-shots. Volume, pitch and mute may be changed at any time and reach the voices already
/// playing. Every voice stops when the component is disabled or destroyed; <see cref="playOnAwake"/> starts the clip
/// each time it is enabled.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    public float volume = 1f;
    public float pitch = 1f;
    public bool loop;
    public bool mute;
    public bool playOnAwake = true;

    private int _voice;
    private bool _paused;
    private float _time;
    private readonly List<int> _oneShots = new(4);
    private float _appliedVolume = float.NaN;
    private float _appliedPitch = float.NaN;
    private AudioSourceWorld? _world;
    private bool _warnedNoClip;

    /// <summary>
    /// Loads the clips of every audio source under <paramref name="root"/> (inactive ones too) into the device, so
    /// that their first play during the game costs no more than any other. Called while content loads.
    /// </summary>
    public static void PrepareClipsUnder(GameObject root)
    {
        foreach (var source in root.GetComponentsInChildren<AudioSource>(includeInactive: true)) source.PrepareClip();
        ReserveForAll(GameObject.FindObjectsOfType<AudioSource>(includeInactive: true).Length);
    }

    /// <summary><see cref="PrepareClipsUnder"/> for every object in the world.</summary>
    public static void PrepareAllClips()
    {
        var sources = GameObject.FindObjectsOfType<AudioSource>(includeInactive: true);
        foreach (var source in sources) source.PrepareClip();
        ReserveForAll(sources.Length);
    }

    // Room for every source of the world to play at once: a source's first play (a tool's sound at the first
    // stroke) then grows no list during the game.
    private static void ReserveForAll(int sources) => Runtime.Current.GetService<AudioSourceWorld>().Reserve(sources);

    private void PrepareClip()
    {
        if (clip is not { } c) return;
        try
        {
            if (loop) AudioDevice.Current.PrepareLoop(c);
            else AudioDevice.Current.Prepare(c);
        }
        catch (Exception ex) { Log.Exception(ex, $"Preparing {c.name} on {DescribeOwner()}"); }
    }

    /// <summary>True while the main clip or a one-shot is audible (a paused source isn't playing).</summary>
    public bool isPlaying
    {
        get
        {
            if (_paused) return false;
            if (_voice != 0 && DeviceIsPlaying(_voice)) return true;
            foreach (var v in _oneShots)
                if (DeviceIsPlaying(v)) return true;
            return false;
        }
    }

    /// <summary>Seconds into the main clip, measured on the unscaled clock at the source's pitch.</summary>
    public float time => _voice == 0 ? 0f : _time;

    private float EffectiveVolume => mute ? 0f : MathX.Clamp01(volume);

    /// <summary>Starts the clip from the beginning on the main voice (a voice already playing is replaced).</summary>
    public void Play()
    {
        StopVoice(ref _voice);
        _paused = false;
        _time = 0f;
        if (clip is null)
        {
            if (!_warnedNoClip)
            {
                _warnedNoClip = true;
                Log.Warning($"AudioSource on {DescribeOwner()} was asked to play without a clip");
            }
            return;
        }
        _voice = DevicePlay(clip, EffectiveVolume, pitch, loop);
        Track();
    }

    /// <summary>Plays a clip once over whatever else this source plays, at <see cref="volume"/> × <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null)
        {
            Log.Warning($"AudioSource on {DescribeOwner()}: PlayOneShot without a clip");
            return;
        }
        PruneOneShots();
        var v = DevicePlay(oneShot, EffectiveVolume * MathX.Clamp01(volumeScale), pitch, false);
        if (v == 0) return;
        if (_paused) Device(VoiceCall.Pause, v);
        _oneShots.Add(v);
        Track();
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        StopVoice(ref _voice);
        for (var i = 0; i < _oneShots.Count; i++)
        {
            var v = _oneShots[i];
            StopVoice(ref v);
        }
        _oneShots.Clear();
        _paused = false;
        _time = 0f;
        Untrack();
    }

    public void Pause()
    {
        if (_paused) return;
        _paused = true;
        SetPausedAll(true);
    }

    public void UnPause()
    {
        if (!_paused) return;
        _paused = false;
        SetPausedAll(false);
    }

    protected internal override void OnEnable()
    {
        if (playOnAwake && clip is not null) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();

    /// <summary>Pushes changed volume/pitch to the live voices, advances the clock and forgets finished voices.
    /// Returns false once nothing plays any more.</summary>
    internal bool Sync(float unscaledDt)
    {
        var vol = EffectiveVolume;
        if (vol != _appliedVolume)
        {
            _appliedVolume = vol;
            if (_voice != 0) Device(VoiceCall.Volume, _voice, vol);
            for (var i = 0; i < _oneShots.Count; i++) Device(VoiceCall.Volume, _oneShots[i], vol);
        }
        if (pitch != _appliedPitch)
        {
            _appliedPitch = pitch;
            if (_voice != 0) Device(VoiceCall.Pitch, _voice, pitch);
            for (var i = 0; i < _oneShots.Count; i++) Device(VoiceCall.Pitch, _oneShots[i], pitch);
        }
        if (_voice != 0 && !_paused)
        {
            if (DeviceIsPlaying(_voice))
            {
                _time += unscaledDt * MathF.Abs(pitch);
                var len = clip?.length ?? 0f;
                if (len > 0f && _time >= len) _time = loop ? _time % len : len;
            }
            else
            {
                _voice = 0;
                _time = 0f;
            }
        }
        PruneOneShots();
        return _voice != 0 || _oneShots.Count > 0;
    }

    // ---------------------------------------------------------------- helpers

    private void Track()
    {
        _appliedVolume = EffectiveVolume;
        _appliedPitch = pitch;
        if (_world is not null) return;
        _world = Runtime.Current.GetService<AudioSourceWorld>();
        _world.Add(this);
    }

    private void Untrack()
    {
        _world?.Remove(this);
        _world = null;
    }

    internal void ForgetWorld() => _world = null;

    private void PruneOneShots()
    {
        if (_paused) return;
        for (var i = _oneShots.Count - 1; i >= 0; i--)
            if (!DeviceIsPlaying(_oneShots[i])) _oneShots.RemoveAt(i);
    }

    private void SetPausedAll(bool paused)
    {
        var call = paused ? VoiceCall.Pause : VoiceCall.Resume;
        if (_voice != 0) Device(call, _voice);
        for (var i = 0; i < _oneShots.Count; i++) Device(call, _oneShots[i]);
    }

    private void StopVoice(ref int voice)
    {
        if (voice == 0) return;
        var v = voice;
        voice = 0;
        Device(VoiceCall.Stop, v);
    }

    private int DevicePlay(AudioClip c, float vol, float p, bool looping)
    {
        try { return AudioDevice.Current.Play(c, vol, p, looping); }
        catch (Exception ex)
        {
            Log.Exception(ex, $"Playing {c.name} on {DescribeOwner()}");
            return 0;
        }
    }

    private static bool DeviceIsPlaying(int voice)
    {
        try { return AudioDevice.Current.IsPlaying(voice); }
        catch (Exception ex)
        {
            Log.Exception(ex, "Audio device IsPlaying");
            return false;
        }
    }

    private enum VoiceCall { Stop, Volume, Pitch, Pause, Resume }

    // One switch rather than a lambda per call: this runs every frame for every playing voice, and must not allocate.
    private static void Device(VoiceCall call, int voice, float value = 0f)
    {
        try
        {
            var device = AudioDevice.Current;
            switch (call)
            {
                case VoiceCall.Stop: device.Stop(voice); break;
                case VoiceCall.Volume: device.SetVolume(voice, value); break;
                case VoiceCall.Pitch: device.SetPitch(voice, value); break;
                case VoiceCall.Pause: device.SetPaused(voice, true); break;
                case VoiceCall.Resume: device.SetPaused(voice, false); break;
            }
        }
        catch (Exception ex) { Log.Exception(ex, $"Audio device call ({call})"); }
    }

    private string DescribeOwner() => IsDestroyed ? nameof(AudioSource) : gameObject.Path;
}

/// <summary>Keeps the sources that have live voices in step with their fields, once a frame after the game's updates.</summary>
internal sealed class AudioSourceWorld : IFrameSystem
{
    private readonly List<AudioSource> _sources = new();

    // By reference: the list's own search would make the type's equality comparer at the first search, which is a
    // tool sound's first start in the middle of a stroke.
    public void Add(AudioSource s)
    {
        if (IndexOf(s) < 0) _sources.Add(s);
    }

    public void Remove(AudioSource s)
    {
        var i = IndexOf(s);
        if (i >= 0) _sources.RemoveAt(i);
    }

    private int IndexOf(AudioSource s)
    {
        for (var i = 0; i < _sources.Count; i++)
            if (ReferenceEquals(_sources[i], s)) return i;
        return -1;
    }

    /// <summary>Makes room for <paramref name="sources"/> sources playing at once.</summary>
    public void Reserve(int sources) => _sources.EnsureCapacity(sources);

    public int TickOrder => SystemOrder.Audio;


    public void Tick(FramePhase phase, float dt)
    {
        if (phase != FramePhase.LateUpdate) return;
        var udt = Time.unscaledDeltaTime;
        for (var i = _sources.Count - 1; i >= 0; i--)
        {
            var s = _sources[i];
            if (s.Sync(udt)) continue;
            _sources.RemoveAt(i);
            s.ForgetWorld();
        }
    }
}

/// <summary>The listener: the one global volume every voice is multiplied by (see <see cref="AudioDevice.listenerVolume"/>).
/// Scene documents may attach it to the camera; its static members apply whether or not one exists.</summary>
public sealed class AudioListener : Component
{
    public static float volume
    {
        get => AudioDevice.listenerVolume;
        set => AudioDevice.listenerVolume = MathX.Clamp01(value);
    }
}
