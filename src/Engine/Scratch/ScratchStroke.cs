namespace Engine.Scratch;

/// <summary>
/// One swipe across a <see cref="ScratchMask"/>, fed a pointer position per frame. Stamps are laid every
/// spacing * brush diameter along the path, carrying the leftover distance between calls, so a fast swipe
/// leaves no gap and the result depends only on the path, not on how many frames it was split into.
/// Make one per pointer and reuse it; Begin/MoveTo/End allocate nothing.
/// </summary>
public sealed class ScratchStroke
{
    private double _lastX, _lastY;
    private double _carried;

    public ScratchMask? Mask { get; set; }
    public Brush? Brush { get; set; }
    public float Strength { get; set; }
    public ScratchMode Mode { get; set; }

    /// <summary>Stamp spacing as a fraction of the brush diameter.</summary>
    public float SpacingFraction { get; set; }

    public bool IsActive { get; private set; }
    public Vector2 LastPosition => new((float)_lastX, (float)_lastY);

    public ScratchStroke(ScratchMask mask, Brush brush, float strength = 1f,
        ScratchMode mode = ScratchMode.Erase, float spacingFraction = 0.25f)
    {
        Mask = mask;
        Brush = brush;
        Strength = strength;
        Mode = mode;
        SpacingFraction = spacingFraction;
    }

    /// <summary>Starts the swipe with a stamp at <paramref name="position"/>.</summary>
    public void Begin(Vector2 position)
    {
        _lastX = position.X;
        _lastY = position.Y;
        _carried = 0d;
        IsActive = true;
        if (Mask is null || Brush is null) return;
        Mask.Stamp(position.X, position.Y, Brush, Strength, Mode);
    }

    /// <summary>Continues the swipe to <paramref name="position"/> (starts it there if it was not active).</summary>
    public void MoveTo(Vector2 position)
    {
        if (!IsActive)
        {
            Begin(position);
            return;
        }
        if (Mask is not null && Brush is not null)
        {
            _carried = Mask.StampAlong(_lastX, _lastY, position.X, position.Y, _carried,
                Brush, ScratchMask.StepFor(Brush, SpacingFraction), Strength, Mode);
        }
        _lastX = position.X;
        _lastY = position.Y;
    }

    public void End()
    {
        IsActive = false;
        _carried = 0d;
    }
}
