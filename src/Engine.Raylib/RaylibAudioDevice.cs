using Engine.Art;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// The game's mixer on Raylib's audio device. A clip becomes one Raylib sound (16-bit PCM) with aliases for
/// overlapping voices; looping voices are music streams over an in-memory WAV, which loop without a gap.
/// The listener volume is Raylib's master volume. Everything runs on the main thread.
/// Each device call takes the mixer's lock, so per-frame work avoids them: a one-shot is known to be playing from
/// its clip's length, pitch and pauses (kept here), not asked of the device every frame, and a looping clip's WAV
/// image is made once and shared by every stream of it.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    /// <summary>Overlapping one-shot voices of one clip; a further play takes over the oldest.</summary>
    public const int MaxVoicesPerClip = 8;

    /// <summary>Clips unheard for this long are released by <see cref="FreeUnused"/>.</summary>
    private const double KeepUnusedSeconds = 10.0;

    private sealed class ClipSound
    {
        /// <summary>The device's sound of the clip, for one-shots: loaded at the first one-shot (a clip only ever
        /// looped never has one, since looping streams decode the WAV image instead).</summary>
        public Sound source;
        public bool sourceLoaded;
        public readonly List<Slot> slots = new(2);
        public double lastUsed;
        public bool failed;
        /// <summary>Seconds of the clip at pitch 1.</summary>
        public double length;
        public string name = "";
        /// <summary>The clip as an in-memory WAV for looping streams, made on a worker when the loop is prepared (or
        /// at its first start), in memory the collector never moves; and how many streams play it.</summary>
        public System.Threading.Tasks.Task<byte[]>? loopWav;
        public int loopsPlaying;
    }

    private sealed class Slot
    {
        public Sound sound;
        public bool isAlias;
        public int voice;
        public bool paused;
        public double startedAt;
        /// <summary>When the voice ends at its current pitch (while paused: the seconds it had left).</summary>
        public double endsAt;
        public float pitch = 1f;
    }

    private sealed class LoopVoice
    {
        public Music music;
        public ClipSound? clip;
        public bool paused;
        /// <summary>Started before its clip's WAV image was made: its stream opens once it is, at the volume and pitch
        /// it was given meanwhile (a few frames of a long loop's start are not heard rather than the frame waiting).</summary>
        public bool pending;
        public float volume, pitch;
    }

    private readonly List<(AudioClip clip, ClipSound sound)> _clips = new();
    private readonly Dictionary<int, Slot> _oneShots = new();
    private readonly Dictionary<int, LoopVoice> _loops = new();
    private readonly List<int> _scratch = new();
    // Loop records of stopped voices, used again so that starting a loop (a tool's sound at each stroke) makes no garbage.
    private readonly Stack<LoopVoice> _freeLoops = new();
    private readonly Queue<(AudioClip clip, bool loop)> _toPrepare = new();
    private float _appliedMasterVolume = -1f;
    private int _nextVoice;
    private bool _disposed;

    private RaylibAudioDevice() { }

    /// <summary>
    /// Opens Raylib's audio device. Returns null, with one warning, when there is none (the game then stays on
    /// the silent mixer).
    /// </summary>
    public static RaylibAudioDevice? TryStart()
    {
        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady()) return new RaylibAudioDevice();
            Log.Warning("Audio: no audio output device could be opened; the game runs silent.");
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Warning($"Audio: Raylib's audio could not start ({ex.Message}); the game runs silent.");
        }
        return null;
    }

    private static double Now => Raylib.GetTime();

    // ------------------------------------------------------------------ IAudioDevice

    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        if (_disposed || clip is null || clip.samples.Length == 0 || clip.channels is < 1 or > 2 || clip.frequency <= 0) return 0;
        volume = Math.Clamp(volume, 0f, 1f);
        pitch = ClampPitch(pitch);
        return loop ? PlayLoop(clip, volume, pitch) : PlayOnce(clip, volume, pitch);
    }

    public void Stop(int voice)
    {
        if (_oneShots.Remove(voice, out var slot))
        {
            Raylib.StopSound(slot.sound);
            slot.voice = 0;
            slot.paused = false;
            slot.endsAt = 0;
        }
        else if (_loops.Remove(voice, out var loop))
        {
            ReleaseLoop(loop);
            _freeLoops.Push(loop);
        }
    }

    public void SetVolume(int voice, float volume)
    {
        volume = Math.Clamp(volume, 0f, 1f);
        if (_oneShots.TryGetValue(voice, out var slot)) Raylib.SetSoundVolume(slot.sound, volume);
        else if (_loops.TryGetValue(voice, out var loop))
        {
            loop.volume = volume;
            if (!loop.pending) Raylib.SetMusicVolume(loop.music, volume);
        }
    }

    public void SetPitch(int voice, float pitch)
    {
        pitch = ClampPitch(pitch);
        if (_oneShots.TryGetValue(voice, out var slot))
        {
            if (pitch == slot.pitch) return;
            // What is left of the voice plays faster or slower from here on.
            if (!slot.paused) slot.endsAt = Now + Math.Max(0, slot.endsAt - Now) * slot.pitch / pitch;
            else slot.endsAt = slot.endsAt * slot.pitch / pitch;
            slot.pitch = pitch;
            Raylib.SetSoundPitch(slot.sound, pitch);
        }
        else if (_loops.TryGetValue(voice, out var loop))
        {
            loop.pitch = pitch;
            if (!loop.pending) Raylib.SetMusicPitch(loop.music, pitch);
        }
    }

    public void SetPaused(int voice, bool paused)
    {
        if (_oneShots.TryGetValue(voice, out var slot))
        {
            if (slot.paused == paused) return;
            slot.paused = paused;
            // While paused endsAt holds the seconds left; on resume it is a time again.
            slot.endsAt = paused ? Math.Max(0, slot.endsAt - Now) : Now + slot.endsAt;
            if (paused) Raylib.PauseSound(slot.sound);
            else Raylib.ResumeSound(slot.sound);
        }
        else if (_loops.TryGetValue(voice, out var loop))
        {
            if (loop.paused == paused) return;
            loop.paused = paused;
            if (loop.pending) return;
            if (paused) Raylib.PauseMusicStream(loop.music);
            else Raylib.ResumeMusicStream(loop.music);
        }
    }

    public bool IsPlaying(int voice)
    {
        if (_oneShots.TryGetValue(voice, out var slot)) return !slot.paused && Now < slot.endsAt;
        return _loops.TryGetValue(voice, out var loop) && !loop.paused;
    }

    /// <summary>Queues the clip to be loaded into the device, one clip a frame (see <see cref="Update"/>), so that a
    /// scene asking for all its sounds at once does not stall a frame; a clip played first is loaded then.</summary>
    public void Prepare(AudioClip clip) => Queue(clip, loop: false);

    public void PrepareLoop(AudioClip clip) => Queue(clip, loop: true);

    private void Queue(AudioClip clip, bool loop)
    {
        if (_disposed || clip is null || clip.samples.Length == 0) return;
        if (loop)
        {
            // A looping clip needs only its WAV image, made on a worker from here.
            KeepLoopRecordReady();
            if (Record(clip) is { } record) LoopWav(clip, record);
            return;
        }
        if (clip.handle is ClipSound cs && (cs.sourceLoaded || cs.failed)) return;
        _toPrepare.Enqueue((clip, loop));
    }

    private void PrepareNext()
    {
        if (!_toPrepare.TryDequeue(out var next)) return;
        GetSound(next.clip);
    }

    /// <summary>Loop records kept ready, at most, by the looping sources' preparation; stopped loops give theirs back
    /// as well.</summary>
    private const int SpareLoopRecords = 4;

    // Each looping source prepared while content loads leaves a loop record waiting for its first start (a tool's
    // sound at the first stroke), so that the start makes none, whichever loops start before it.
    private void KeepLoopRecordReady()
    {
        if (_freeLoops.Count >= SpareLoopRecords) return;
        _freeLoops.Push(new LoopVoice());
        _loops.EnsureCapacity(_loops.Count + _freeLoops.Count);
    }

    /// <summary>Starts making the clip's in-memory WAV that looping streams decode from, on a worker (once; it lives
    /// as long as the clip's record, since streams read it while they play). Encoding a long loop takes milliseconds
    /// that a frame starting it should not pay.</summary>
    private static System.Threading.Tasks.Task<byte[]> LoopWav(AudioClip clip, ClipSound cs) =>
        cs.loopWav ??= EncodeOnWorker(clip.samples, clip.frequency, clip.channels);

    // Apart from LoopWav so that its closure is made only when an image is (not at every start of a loop).
    private static System.Threading.Tasks.Task<byte[]> EncodeOnWorker(float[] samples, int frequency, int channels) =>
        System.Threading.Tasks.Task.Run(() => EncodeWav(samples, frequency, channels));

    // Into an array on the pinned heap: a stream keeps its address while it plays.
    private static byte[] EncodeWav(float[] samples, int frequency, int channels)
    {
        using var ms = new MemoryStream(44 + samples.Length * 2);
        WavWriter.Write(ms, samples, frequency, channels);
        var wav = GC.AllocateUninitializedArray<byte>((int)ms.Length, pinned: true);
        ms.Position = 0;
        ms.ReadExactly(wav);
        return wav;
    }

    // ------------------------------------------------------------------ per frame

    /// <summary>Feeds the looping streams, follows the listener volume and loads one queued clip. Call once per frame.</summary>
    public void Update()
    {
        if (_disposed) return;
        var master = Math.Clamp(AudioDevice.listenerVolume, 0f, 1f);
        if (master != _appliedMasterVolume)
        {
            Raylib.SetMasterVolume(master);
            _appliedMasterVolume = master;
        }
        _failedLoop = 0;
        foreach (var (id, loop) in _loops)
        {
            if (loop.pending && !OpenPending(loop)) _failedLoop = id;
            else if (!loop.paused && !loop.pending) Raylib.UpdateMusicStream(loop.music);
        }
        if (_failedLoop != 0) Stop(_failedLoop);
        PrepareNext();

        // Finished one-shots give their voice number up so a later IsPlaying stays false after reuse.
        if (_oneShots.Count == 0) return;
        var now = Now;
        _scratch.Clear();
        foreach (var (id, slot) in _oneShots)
            if (!slot.paused && now >= slot.endsAt) _scratch.Add(id);
        foreach (var id in _scratch)
        {
            if (_oneShots.Remove(id, out var slot)) slot.voice = 0;
        }
    }

    /// <summary>Releases sounds of clips that have not played for a while and are silent now.</summary>
    public void FreeUnused()
    {
        if (_disposed) return;
        var now = Now;
        for (var i = _clips.Count - 1; i >= 0; i--)
        {
            var (clip, cs) = _clips[i];
            if (now - cs.lastUsed < KeepUnusedSeconds) continue;
            if (cs.loopsPlaying > 0 || cs.slots.Any(s => s.voice != 0)) continue;
            ReleaseClip(cs);
            if (ReferenceEquals(clip.handle, cs)) clip.handle = null;
            _clips.RemoveAt(i);
        }
    }

    /// <summary>Releases the sounds of the clips a released source gave (the vehicle the player moved on from),
    /// heard lately or not, unless one is playing still.</summary>
    public void ReleaseSource(ResourceSource source)
    {
        if (_disposed) return;
        for (var i = _clips.Count - 1; i >= 0; i--)
        {
            var (clip, cs) = _clips[i];
            if (!ReferenceEquals(Resources.SourceOf(clip), source)) continue;
            if (cs.loopsPlaying > 0 || cs.slots.Any(s => s.voice != 0)) continue;
            ReleaseClip(cs);
            if (ReferenceEquals(clip.handle, cs)) clip.handle = null;
            _clips.RemoveAt(i);
        }
    }

    // ------------------------------------------------------------------ internals

    private int PlayOnce(AudioClip clip, float volume, float pitch)
    {
        var cs = GetSound(clip);
        if (cs is null) return 0;
        var now = Now;
        cs.lastUsed = now;

        Slot? slot = null;
        foreach (var s in cs.slots)
        {
            if (s.paused) continue;
            if (s.voice == 0 || now >= s.endsAt) { slot = s; break; }
        }
        if (slot is null && cs.slots.Count < MaxVoicesPerClip)
        {
            slot = cs.slots.Count == 0
                ? new Slot { sound = cs.source }
                : new Slot { sound = Raylib.LoadSoundAlias(cs.source), isAlias = true };
            cs.slots.Add(slot);
        }
        if (slot is null)
        {
            // Every voice is busy: take over the one that started first.
            slot = cs.slots[0];
            foreach (var s in cs.slots)
                if (s.startedAt < slot.startedAt) slot = s;
            Raylib.StopSound(slot.sound);
        }

        if (slot.voice != 0) _oneShots.Remove(slot.voice);
        var id = NextVoice();
        slot.voice = id;
        slot.paused = false;
        slot.startedAt = now;
        slot.pitch = pitch;
        slot.endsAt = now + cs.length / pitch;
        Raylib.SetSoundVolume(slot.sound, volume);
        Raylib.SetSoundPitch(slot.sound, pitch);
        Raylib.PlaySound(slot.sound);
        _oneShots[id] = slot;
        return id;
    }

    private int PlayLoop(AudioClip clip, float volume, float pitch)
    {
        var cs = Record(clip);
        if (cs is null) return 0;
        cs.lastUsed = Now;
        var voice = _freeLoops.Count > 0 ? _freeLoops.Pop() : new LoopVoice();
        voice.clip = cs;
        voice.paused = false;
        voice.volume = volume;
        voice.pitch = pitch;
        voice.pending = true;
        // Made on a worker since the loop was prepared: by its first start it is usually done; if not, the stream
        // opens at a later frame (see Update).
        if (LoopWav(clip, cs).IsCompleted && !OpenPending(voice))
        {
            voice.clip = null;
            _freeLoops.Push(voice);
            return 0;
        }
        var id = NextVoice();
        cs.loopsPlaying++;
        _loops[id] = voice;
        return id;
    }

    // A loop whose stream could not open at the last update (stopped after the walk over the loops).
    private int _failedLoop;

    /// <summary>Opens a pending loop's stream once its WAV image is made; false when it could not be opened.</summary>
    private bool OpenPending(LoopVoice voice)
    {
        if (voice.clip?.loopWav is not { IsCompleted: true } made) return true;
        voice.pending = false;
        var wav = made.IsCompletedSuccessfully ? made.Result : null;
        Music music = default;
        if (wav is not null)
        {
            sbyte* ext = stackalloc sbyte[] { (sbyte)'.', (sbyte)'w', (sbyte)'a', (sbyte)'v', 0 };
            fixed (byte* data = wav) music = Raylib.LoadMusicStreamFromMemory(ext, data, wav.Length);
        }
        if (music.Stream.Buffer == IntPtr.Zero)
        {
            Log.Error($"Audio: could not start a looping stream for clip '{voice.clip.name}'{(made.Exception is { } ex ? $" ({ex.InnerException?.Message})" : "")}.");
            voice.pending = true; // nothing to stop or unload
            return false;
        }
        music.Looping = true;
        Raylib.SetMusicVolume(music, voice.volume);
        Raylib.SetMusicPitch(music, voice.pitch);
        Raylib.PlayMusicStream(music);
        if (voice.paused) Raylib.PauseMusicStream(music);
        voice.music = music;
        return true;
    }

    /// <summary>The clip's record, made on its first use (without loading anything into the device).</summary>
    private ClipSound? Record(AudioClip clip)
    {
        if (clip.handle is ClipSound existing) return existing.failed ? null : existing;
        var cs = new ClipSound { lastUsed = Now, length = clip.length, name = clip.name };
        clip.handle = cs;
        _clips.Add((clip, cs));
        return cs;
    }

    /// <summary>The clip's record with its one-shot sound loaded into the device.</summary>
    private ClipSound? GetSound(AudioClip clip)
    {
        var cs = Record(clip);
        if (cs is null || cs.sourceLoaded) return cs;
        cs.sourceLoaded = true;
        var pcm = ToPcm16(clip.samples);
        var frames = (uint)(pcm.Length / clip.channels);
        fixed (short* data = pcm)
        {
            var wave = new Wave
            {
                SampleCount = frames,
                SampleRate = (uint)clip.frequency,
                SampleSize = 16,
                Channels = (uint)clip.channels,
                Data = data,
            };
            // Raylib copies (and converts) the samples into its own buffer.
            cs.source = Raylib.LoadSoundFromWave(wave);
        }
        if (cs.source.Stream.Buffer == IntPtr.Zero)
        {
            cs.sourceLoaded = false;
            cs.failed = true;
            Log.Error($"Audio: clip '{clip.name}' could not be loaded into the audio device.");
        }
        return cs.failed ? null : cs;
    }

    /// <summary>Float samples (-1..1) to 16-bit PCM, clamped, NaN as silence.</summary>
    public static short[] ToPcm16(ReadOnlySpan<float> samples)
    {
        var pcm = new short[samples.Length];
        for (var i = 0; i < samples.Length; i++)
        {
            var s = samples[i];
            s = float.IsNaN(s) ? 0f : Math.Clamp(s, -1f, 1f);
            pcm[i] = (short)MathF.Round(s * 32767f);
        }
        return pcm;
    }

    private static float ClampPitch(float pitch) =>
        float.IsNaN(pitch) ? 1f : Math.Clamp(MathF.Abs(pitch), 0.05f, 8f);

    private int NextVoice()
    {
        _nextVoice++;
        if (_nextVoice <= 0) _nextVoice = 1;
        return _nextVoice;
    }

    private static void ReleaseClip(ClipSound cs)
    {
        if (cs.failed) return;
        foreach (var s in cs.slots)
        {
            Raylib.StopSound(s.sound);
            if (s.isAlias) Raylib.UnloadSoundAlias(s.sound);
        }
        cs.slots.Clear();
        if (cs.sourceLoaded) Raylib.UnloadSound(cs.source);
        cs.sourceLoaded = false;
        cs.loopWav = null;
        cs.failed = true;
    }

    private static void ReleaseLoop(LoopVoice loop)
    {
        if (!loop.pending)
        {
            Raylib.StopMusicStream(loop.music);
            Raylib.UnloadMusicStream(loop.music);
        }
        loop.pending = false;
        loop.music = default;
        if (loop.clip is not null) loop.clip.loopsPlaying--;
        loop.clip = null;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var loop in _loops.Values) ReleaseLoop(loop);
        _loops.Clear();
        _oneShots.Clear();
        _toPrepare.Clear();
        foreach (var (clip, cs) in _clips)
        {
            ReleaseClip(cs);
            if (ReferenceEquals(clip.handle, cs)) clip.handle = null;
        }
        _clips.Clear();
        Raylib.CloseAudioDevice();
        if (ReferenceEquals(AudioDevice.Current, this)) AudioDevice.Current = new SilentAudioDevice();
    }
}
