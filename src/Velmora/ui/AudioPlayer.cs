/// <summary>
/// Plays its clips one after another, with <see cref="additionalDelay"/> seconds of silence after each, starting again
/// from the first after the last, for as long as its object is active. The next clip is a timed call in game time;
/// disabling the object cancels it, stops the source and goes back to the first clip.
/// </summary>
public class AudioPlayer : Component
{
    public AudioClip?[] audioClips = Array.Empty<AudioClip?>();
    /// <summary>Seconds of silence between two clips.</summary>
    public float additionalDelay = 0.25f;
    [Transient] public AudioSource? audioSource;
    /// <summary>The clip that plays next.</summary>
    [Transient] public int currentClipIndex;

    protected override void Awake()
    {
        audioSource = GetComponent<AudioSource>();
        if (audioSource) audioSource.loop = false;
        else Log.Warning($"{gameObject.Path}: the audio player has no audio source beside it.");
    }

    protected override void OnEnable()
    {
        if (audioClips is null || audioClips.Length == 0)
        {
            Log.Warning("No audio clips assigned!");
            return;
        }
        PlayNextClip();
    }

    protected override void OnDisable() => StopAudio();

    internal void PlayNextClip()
    {
        var count = audioClips.Length;
        if (count == 0) return;
        if (currentClipIndex < 0 || currentClipIndex >= count) currentClipIndex = 0;
        var clip = audioClips[currentClipIndex];
        currentClipIndex = (currentClipIndex + 1) % count;
        if (audioSource)
        {
            audioSource.clip = clip;
            audioSource.Play();
        }
        Invoke(nameof(PlayNextClip), (clip?.length ?? 0f) + additionalDelay);
    }

    internal void StopAudio()
    {
        CancelInvoke(nameof(PlayNextClip));
        if (audioSource) audioSource.Stop();
        currentClipIndex = 0;
    }
}

namespace Tandrel.Velmora.SkylarkLevel
{
    /// <summary>The Skylark vehicle's name for the clip-list player; it is the same player.</summary>
    public sealed class AudioPlayer : global::AudioPlayer { }
}
