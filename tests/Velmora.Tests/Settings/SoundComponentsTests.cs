/*
 * Tests the clip-list player and the sound controller by running the clock and reading which clips
 * the SoundLog saw start, in order. The log is installed as the static audio device before each
 * test and removed after it. Clips have known lengths, so a run that ends just before a due time
 * and another just after it pin down when a clip starts.
 */
using Tandrel.Core;

namespace Velmora.Tests;

/// <summary>The clip-list player and the controller's delayed restart, on the game clock.</summary>
public sealed class SoundComponentsTests : TestWorld, IDisposable
{
    private readonly SoundLog _audio;

    public SoundComponentsTests() => _audio = SoundLog.Install();

    public void Dispose() => AudioDevice.Current = null!;

    /// <summary>
    /// Returns the player inactive, so a test can still change its clips before the first
    /// activation starts playback. The type parameter lets the Skylark class run through the same
    /// steps.
    /// </summary>
    private static T Player<T>() where T : AudioPlayer, new()
    {
        var go = new GameObject("Player");
        go.SetActive(false);
        go.AddComponent<AudioSource>().playOnAwake = false;
        var player = go.AddComponent<T>();
        player.audioClips = new[] { SoundLog.Clip("one", 0.5f), SoundLog.Clip("two", 1f), SoundLog.Clip("three", 0.25f) };
        return player;
    }

    private string[] Played => _audio.Names;

    [Fact]
    public void ThreeClipsPlayInTurnWithAGapAndStartOverFromTheFirstAfterAnInterruption()
    {
        var player = Player<AudioPlayer>();
        player.gameObject.SetActive(true);
        Assert.Equal(new[] { "one" }, Played);
        Assert.False(player.audioSource!.loop);

        // "one" lasts 0.5 s and the next clip is due one gap later. The checks come 0.05 s before
        // that moment and 0.05 s after it.
        Run(0.5f + player.additionalDelay - 0.05f);
        Assert.Equal(new[] { "one" }, Played);
        Run(0.1f);
        Assert.Equal(new[] { "one", "two" }, Played);
        // The sum covers "two" (1 s), a gap, "three" (0.25 s), another gap and a margin of 0.1 s:
        // 1.85 s with gaps of 0.25 s, after which the list has wrapped round to "one".
        Run(1f + 0.25f + 0.25f + 0.25f + 0.1f);
        Assert.Equal(new[] { "one", "two", "three", "one" }, Played);

        Run(0.8f);
        Assert.Equal("two", Played[^1]);
        player.gameObject.SetActive(false);
        Assert.True(_audio.LastStopped);
        // Nothing may start while the object is inactive, so the count stays at five. Activation
        // then begins at "one" again, although "three" was next.
        Run(3f);
        Assert.Equal(5, Played.Length);
        player.gameObject.SetActive(true);
        Assert.Equal("one", Played[^1]);
    }

    [Fact]
    public void TheClipsWaitForTheGameClockAndTheSkylarkPlayerIsTheSamePlayer()
    {
        var player = Player<Tandrel.Velmora.SkylarkLevel.AudioPlayer>();
        player.gameObject.SetActive(true);
        Time.timeScale = 0f;
        Run(3f);
        Assert.Equal(new[] { "one" }, Played);
        Time.timeScale = 1f;
        // The 3 s run at time scale 0 counted for nothing. These 0.8 s pass the 0.75 s of clip and
        // gap, so just one more clip starts.
        Run(0.8f);
        Assert.Equal(new[] { "one", "two" }, Played);
    }

    [Fact]
    public void APlayerWithoutClipsWarnsAndPlaysNothing()
    {
        var player = Player<AudioPlayer>();
        player.audioClips = Array.Empty<AudioClip?>();
        player.gameObject.SetActive(true);
        Run(1f);
        Assert.Empty(Played);
        Assert.Contains("No audio clips assigned!", Warnings());
    }

    [Fact]
    public void TheDelayedRestartStartsTheClipFromTheBeginningAQuarterSecondAfterEachActivationEvenWhilePaused()
    {
        var go = new GameObject("Engine Hum");
        go.SetActive(false);
        var source = go.AddComponent<AudioSource>();
        source.clip = SoundLog.Clip("hum", 5f);
        // The source does not start by itself, so each "hum" in the log comes from the
        // controller's restart.
        source.playOnAwake = false;
        go.AddComponent<AudioSourceController>().isAdDelay = true;
        Time.timeScale = 0f;

        go.SetActive(true);
        Run(AudioSourceController.RestartDelay - 0.05f);
        Assert.Empty(Played);
        Run(0.1f);
        Assert.Equal(new[] { "hum" }, Played);

        go.SetActive(false);
        Assert.True(_audio.LastStopped, "a source that does not start by itself stops with its object");
        go.SetActive(true);
        Run(0.3f);
        Assert.Equal(new[] { "hum", "hum" }, Played);
    }

    [Fact]
    public void AToolSoundSwitchedAtEveryStrokeFollowsTheSoundSettingOnlyWhileOnAndNotAfterItsDestroyed()
    {
        var go = new GameObject("Water Sound");
        go.SetActive(false);
        var source = go.AddComponent<AudioSource>();
        source.clip = SoundLog.Clip("water", 1f);
        source.playOnAwake = false;
        source.volume = 0.6f;
        go.AddComponent<AudioSourceController>();
        go.SetActive(true);
        Frame(); // started
        go.SetActive(false);

        SettingsState.SoundState = false;
        EventsManager.onHandleAudios();
        Assert.Equal((0.6f, false), (source.volume, source.mute)); // switched off: the signal passes it by
        // The source missed the signal while inactive, so activation itself has to apply the
        // current setting.
        go.SetActive(true);
        Assert.Equal((0f, true), (source.volume, source.mute));
        SettingsState.SoundState = true;
        EventsManager.onHandleAudios();
        Assert.Equal((0.6f, false), (source.volume, source.mute));

        // Repeated switching must not wear the volume down: 0.6 has to come back after each round.
        for (var stroke = 0; stroke < 3; stroke++)
        {
            go.SetActive(false);
            go.SetActive(true);
        }
        Assert.Equal((0.6f, false), (source.volume, source.mute));

        EngineObject.Destroy(go);
        Frame();
        SettingsState.SoundState = false;
        EventsManager.onHandleAudios(); // a destroyed controller is no longer told
        WholeLines.Empty(Warnings());
    }

    [Fact]
    public void AControllerWithoutASourceWarnsAtEachActivationAndEachSoundChange()
    {
        var go = new GameObject("Silent");
        go.AddComponent<AudioSourceController>();
        // The first warning comes from the activation when the component was added, and this
        // signal brings the second.
        EventsManager.onHandleAudios();
        Assert.Equal(2, Warnings().Count(w => w.Contains("needs an audio source", StringComparison.Ordinal)));
    }
}
