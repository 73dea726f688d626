namespace Engine;

public enum WrapMode
{
    /// <summary>The clip's own loop flag decides: looping clips loop, others play once.</summary>
    Default,
    /// <summary>Plays to the end, holds the last pose and stops.</summary>
    Once,
    Loop,
    /// <summary>Holds the last pose and keeps counting as playing until stopped.</summary>
    ClampForever,
}

/// <summary>
/// Plays single clips on this object, without a state machine: <see cref="clip"/> by default (started on enable when
/// <see cref="playAutomatically"/> is on), or any of <see cref="clips"/> by name. Curves follow paths below this
/// object; events go to this object's components. Advanced in the update phase on the game clock.
/// </summary>
public sealed class Animation : Component, IAnimationDriver
{
    public AnimationClip? clip;
    public AnimationClip[] clips = Array.Empty<AnimationClip>();
    public bool playAutomatically = true;
    public WrapMode wrapMode = WrapMode.Default;

    private readonly ClipPlayer _player = new();
    private readonly Dictionary<AnimationClip, ClipBinding> _bindings = new();
    private bool _playing;
    private bool _stopAtEnd;
    private bool _autoPending;
    private int _slot = -1;

    int IAnimationDriver.AnimationSlot { get => _slot; set => _slot = value; }

    public bool isPlaying => _playing;

    public bool IsPlaying(string name) => _playing && _player.clip?.name == name;

    protected internal override void OnEnable()
    {
        _autoPending = playAutomatically;
        Runtime.Current.GetService<AnimationWorld>().Add(this);
    }

    protected internal override void OnDisable() => Runtime.Current.FindService<AnimationWorld>()?.Remove(this);

    public AnimationClip? GetClip(string name)
    {
        if (clip is not null && clip.name == name) return clip;
        foreach (var c in clips)
            if (c is not null && c.name == name) return c;
        return null;
    }

    /// <summary>Plays <see cref="clip"/> from its start (restarting it if it was playing).</summary>
    public bool Play()
    {
        if (clip is null)
        {
            Log.Warning($"Animation on '{gameObject.Path}' has no default clip to play");
            return false;
        }
        Begin(clip);
        return true;
    }

    /// <summary>Plays a clip of this component by name from its start.</summary>
    public bool Play(string name)
    {
        var c = GetClip(name);
        if (c is null)
        {
            Log.Warning($"Animation on '{gameObject.Path}': no clip named '{name}'");
            return false;
        }
        Begin(c);
        return true;
    }

    /// <summary>Stops playing; the pose stays as last sampled.</summary>
    public void Stop()
    {
        _autoPending = false;
        _playing = false;
        _player.Stop();
    }

    private void Begin(AnimationClip c)
    {
        _autoPending = false;
        if (!_bindings.TryGetValue(c, out var binding)) _bindings[c] = binding = new ClipBinding(c, gameObject);
        var mode = wrapMode == WrapMode.Default ? (c.loop ? WrapMode.Loop : WrapMode.Once) : wrapMode;
        _stopAtEnd = mode == WrapMode.Once;
        _player.Start(binding, 0.0, mode == WrapMode.Loop);
        _playing = true;
    }

    void IAnimationDriver.Advance(float dt)
    {
        if (_autoPending)
        {
            _autoPending = false;
            if (clip is not null) Begin(clip);
        }
        if (!_playing) return;
        var gen = _player.generation;
        _player.Advance(dt, gameObject);
        if (_stopAtEnd && gen == _player.generation && _player.AtEnd) _playing = false;
    }
}
