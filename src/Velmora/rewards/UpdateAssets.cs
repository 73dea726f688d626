using System.Globalization;

/// <summary>
/// Shows the object of a vehicle's saved paint colour: at every enable it hides all its colour objects and shows
/// the one of the colour saved for <see cref="levelIndex"/> (nothing saved or a declined offer: the base colour).
/// </summary>
public sealed class UpdateAssets : Component
{
    /// <summary>The vehicle whose saved paint colour decides; set by the scene, never overwritten.</summary>
    public int levelIndex;
    /// <summary>Kept for the scene data; the kind is always the paint colour.</summary>
    public SpritesType type;
    /// <summary>One object per paint colour, in colour order (entry 0 = the base colour).</summary>
    [Serialized] internal GameObject?[] _colourObjects = Array.Empty<GameObject?>();
    /// <summary>Kept for the scene data; never raised.</summary>
    public GameEvent onObjectChanged = new();
    [Serialized] internal SpritesType _spritesType;
    /// <summary>
    /// Set for a vehicle whose paint job saves the colour index itself (0 the base colour) instead of the colour
    /// plus one: the saved value then picks its entry directly.
    /// </summary>
    [Serialized] internal bool _savesColourIndex;

    protected override void OnEnable()
    {
        var objects = _colourObjects ?? Array.Empty<GameObject?>();
        foreach (var go in objects)
            if (go) go.SetActive(false);
        var key = UpdatedSprites.Key(SpritesType.paintColor, levelIndex);
        var v = Prefs.GetInt(key, 0);
        Log.Info(key + " haha: " + v.ToString(CultureInfo.InvariantCulture));
        var i = _savesColourIndex ? Math.Max(v, 0) : Math.Max(v, 1) - 1;
        if (i >= objects.Length || !objects[i])
        {
            Log.Warning($"{gameObject.Path}: no colour object {i} for {key} ({objects.Length} listed).");
            return;
        }
        objects[i]!.SetActive(true);
    }
}
