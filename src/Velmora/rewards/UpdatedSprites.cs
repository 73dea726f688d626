using System.Globalization;

/// <summary>
/// Shows the saved choice of one kind for the current vehicle: each time its object is enabled it reads the kind's
/// saved choice key and, when a choice is stored (1 or more), puts option value − 1 on its renderer and raises
/// <see cref="onAssetChanged"/>. Nothing stored (0, also after a declined offer) keeps the scene's sprite.
/// Also the one place that spells the saved choice key and reads, writes and deletes it.
/// </summary>
public sealed class UpdatedSprites : Component
{
    public const string KeyPrefix = "SAVED_SPRITES_";

    /// <summary>Overwritten with the current vehicle's index at every enable; a scene value has no effect.</summary>
    public int levelIndex;
    [Serialized] internal SpritesType _spritesType;
    [Serialized] internal Sprite?[] _sprites = Array.Empty<Sprite?>();
    [Serialized] internal SpriteRenderer? _spriteRenderer;
    public GameEvent onAssetChanged = new();

    /// <summary>"SAVED_SPRITES_" + the kind's member name + "_" + the level index in decimal.</summary>
    public static string Key(SpritesType spritesType, int levelID) =>
        KeyPrefix + spritesType.ToString() + "_" + levelID.ToString(CultureInfo.InvariantCulture);

    public static void UpdateAsset(SpritesType spritesType, int levelID, int value) => Prefs.SetInt(Key(spritesType, levelID), value);

    /// <summary>The stored choice; 0 when nothing is stored.</summary>
    public static int GetAssetID(SpritesType spritesType, int levelID) => Prefs.GetInt(Key(spritesType, levelID), 0);

    public static void DeleteAsset(SpritesType spritesType, int levelID) => Prefs.DeleteKey(Key(spritesType, levelID));

    protected override void OnEnable()
    {
        levelIndex = PlayerPrefsManager.LevelIndex;
        var key = Key(_spritesType, levelIndex);
        var v = Prefs.GetInt(key, 0);
        if (v <= 0) return;
        Log.Info(key + ", " + v.ToString(CultureInfo.InvariantCulture));
        var sprites = _sprites ?? Array.Empty<Sprite?>();
        if (v > sprites.Length)
        {
            Log.Warning($"{gameObject.Path}: saved choice {v} of {key} has no sprite ({sprites.Length} options); the scene's sprite stays.");
            return;
        }
        if (_spriteRenderer) _spriteRenderer.sprite = sprites[v - 1];
        else Log.Warning($"{gameObject.Path}: no renderer to show {key}.");
        onAssetChanged.Invoke();
    }
}
