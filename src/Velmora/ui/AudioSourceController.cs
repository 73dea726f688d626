using Tandrel.Core;

/// <summary>
/// Keeps the audio source beside it in line with the player's sound setting: applied when its object is enabled and
/// again at every audio-settings signal while it is active (the volume the source was authored with, or silent and
/// muted). With
/// <see cref="isAdDelay"/> a source that does not start by itself is restarted from the beginning a moment after each
/// activation, in unscaled time. Disabling it stops a source that does not start by itself and rewinds it.
/// </summary>
public sealed class AudioSourceController : Component
{
    /// <summary>Unscaled seconds between an activation and the restart of <see cref="isAdDelay"/>.</summary>
    public const float RestartDelay = 0.25f;

    [Transient] public AudioSource? audioSource;
    /// <summary>Restart the clip <see cref="RestartDelay"/> after each activation.</summary>
    public bool isAdDelay;
    [Transient] public AudioClip? cachedClip;

    private Tween _restart;
    // The source's own volume, read at the first activation: sound on gives it back rather than a flat full volume,
    // so the mix the scenes set survives the switch.
    private float _authoredVolume = -1f;

    /// <summary>Room for this many controllers alive at once before their list grows.</summary>
    private const int ExpectedControllers = 64;

    // Every controller from its first activation to its end, in that order. The audio-settings signal reaches them
    // from here rather than through a subscription of each: a tool's sound is first switched on in the middle of a
    // stroke, and joining a multicast event makes a new delegate list (a list with room makes nothing).
    private static readonly List<AudioSourceController> Awoken = new(ExpectedControllers);

    protected override void Awake() => Awoken.Add(this);

    protected override void OnDestroy() => Awoken.Remove(this);

    /// <summary>The audio-settings signal for every controller, in the order they first woke (after the signal's
    /// own subscribers); one that fails does not keep the others from hearing it.</summary>
    internal static void SignalAll()
    {
        for (var i = 0; i < Awoken.Count; i++)
        {
            var c = Awoken[i];
            try { c.OnAudioSignal(); }
            catch (Exception ex) { Log.Exception(ex, "Audio settings signal"); }
        }
    }

    /// <summary>Forgets every controller (a fresh runtime in tests).</summary>
    internal static void ForgetAll() => Awoken.Clear();

    private void OnAudioSignal()
    {
        if (isActiveAndEnabled) ChangeAudioState();
    }

    protected override void OnEnable()
    {
        audioSource = GetComponent<AudioSource>();
        if (audioSource && _authoredVolume < 0f) _authoredVolume = audioSource.volume;
        ChangeAudioState();
        if (!audioSource || audioSource.playOnAwake || !isAdDelay) return;
        RestartLater(audioSource);
    }

    // Its own method: the source the restart captures would otherwise be allocated at every enable, restart or not
    // (a tool's sound is enabled at every stroke).
    private void RestartLater(AudioSource source)
    {
        cachedClip = source.clip;
        source.Stop();
        source.clip = null;
        source.clip = cachedClip;
        _restart.Kill();
        _restart = Tweens.DelayedCall(RestartDelay, () =>
        {
            if (source && source.isActiveAndEnabled) source.Play();
        });
    }

    protected override void OnDisable()
    {
        if (audioSource && !audioSource.playOnAwake) audioSource.Stop();
    }

    /// <summary>Applies the sound setting to the source: its authored volume and unmuted when on, volume 0 and muted
    /// when off.</summary>
    public void ChangeAudioState()
    {
        if (!audioSource)
        {
            Log.Warning($"{gameObject.Path}: this object needs an audio source for its sound to follow the settings.");
            return;
        }
        var on = SettingsState.SoundState;
        audioSource.volume = on ? (_authoredVolume < 0f ? 1f : _authoredVolume) : 0f;
        audioSource.mute = !on;
    }
}
