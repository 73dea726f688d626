namespace Engine;

/// <summary>Something the animation world advances each frame.</summary>
internal interface IAnimationDriver
{
    int AnimationSlot { get; set; }
    void Advance(float dt);
}

/// <summary>
/// Advances every enabled <see cref="Animator"/> and <see cref="Animation"/> in the update phase on the game clock
/// (after the components' own Update, so parameters set there take effect the same frame).
/// </summary>
public sealed class AnimationWorld : IFrameSystem
{
    private readonly List<IAnimationDriver?> _drivers = new(64);
    private bool _holes;

    /// <summary>Animators and animations currently enabled.</summary>
    public int Count { get; private set; }

    internal void Add(IAnimationDriver d)
    {
        if (d.AnimationSlot >= 0) return;
        d.AnimationSlot = _drivers.Count;
        _drivers.Add(d);
        Count++;
    }

    internal void Remove(IAnimationDriver d)
    {
        var i = d.AnimationSlot;
        if (i < 0 || i >= _drivers.Count || !ReferenceEquals(_drivers[i], d)) return;
        _drivers[i] = null;
        d.AnimationSlot = -1;
        _holes = true;
        Count--;
    }

    public int TickOrder => SystemOrder.Animation;


    public void Tick(FramePhase phase, float dt)
    {
        if (phase != FramePhase.Update) return;
        var n = _drivers.Count; // ones added during this pass start next frame
        for (var i = 0; i < n; i++)
        {
            var d = _drivers[i];
            if (d is null) continue;
            try { d.Advance(dt); }
            catch (Exception ex)
            {
                if (d is Component c) Runtime.Current.ReportCallback(ex, c, "animation");
                else Log.Exception(ex, "animation");
            }
        }
        if (_holes) Compact();
    }

    private void Compact()
    {
        _holes = false;
        var w = 0;
        for (var r = 0; r < _drivers.Count; r++)
        {
            var d = _drivers[r];
            if (d is null) continue;
            d.AnimationSlot = w;
            _drivers[w++] = d;
        }
        _drivers.RemoveRange(w, _drivers.Count - w);
    }
}
