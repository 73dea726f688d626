namespace Engine.RaylibBackend;

/// <summary>
/// How long a backdrop shown before the first scene stays over the scene's frames: from when it is shown until a frame
/// has every picture it needs, at most <see cref="LimitFrames"/> frames; once the scene has taken over it never comes
/// back.
/// </summary>
internal struct BackdropHold
{
    /// <summary>Frames at most that the backdrop covers while the scene behind it still waits for pictures.</summary>
    public const int LimitFrames = 120;

    private int _frames;

    public bool Active { get; private set; }

    public void Show()
    {
        Active = true;
        _frames = 0;
    }

    /// <summary>Whether the frame just drawn is covered by the backdrop, given how many of its sprites still wait for
    /// their pictures.</summary>
    public bool CoversFrame(int waitingSprites)
    {
        if (!Active) return false;
        if (waitingSprites > 0 && ++_frames <= LimitFrames) return true;
        Active = false;
        return false;
    }
}
