using System.Globalization;

/// <summary>What a level-2 <see cref="ChangeBumper"/> follows.</summary>
public enum ItemType
{
    bumper = 0,
    carColor = 1,
}

/// <summary>Shared by the bumper pictures that follow a colour and a bumper choice.</summary>
public static class BumperPictures
{
    /// <summary>The picture folder + colour + "/" + bumper choice, from the built-in resources; null when absent.</summary>
    public static Sprite? Load(string folder, int colour, int bumper)
    {
        var path = folder + colour.ToString(CultureInfo.InvariantCulture) + "/" + bumper.ToString(CultureInfo.InvariantCulture);
        var sprite = Resources.Load<Sprite>(path);
        if (sprite is null) Log.Warning("No bumper picture at " + path + ".");
        return sprite;
    }

    /// <summary>Puts the picture on the renderer of <paramref name="owner"/>'s object, with the colour and bumper lines.</summary>
    public static void Apply(Component owner, string folder, int colour, int bumper)
    {
        Log.Info("Car color is" + colour.ToString(CultureInfo.InvariantCulture));
        Log.Info("Bumper color is" + bumper.ToString(CultureInfo.InvariantCulture));
        var renderer = owner.GetComponent<SpriteRenderer>();
        if (renderer is null)
        {
            Log.Warning($"{owner.gameObject.Path}: no sprite renderer for the bumper picture.");
            return;
        }
        renderer.sprite = Load(folder, colour, bumper);
    }
}

/// <summary>
/// The second vehicle's bumper or body part that follows its colour ("LEVEL2_CARCOlOR") and its bumper choice
/// when its object is enabled.
/// </summary>
public sealed class ChangeBumper : Component
{
    public const string MainFolder = "RewardedBumperMain/";
    public const string Level2ColourKey = "LEVEL2_CARCOlOR";
    public const int Level2Index = 1;

    public ItemType itemType;
    /// <summary>One sprite per colour index, for <see cref="ItemType.carColor"/>.</summary>
    public Sprite?[] itemSprites = Array.Empty<Sprite?>();

    public int GetBumperSetup(SpritesType spritesType, int levelID) => UpdatedSprites.GetAssetID(spritesType, levelID);

    protected override void OnEnable()
    {
        var c = Prefs.GetInt(Level2ColourKey, 0);
        if (itemType == ItemType.bumper)
        {
            BumperPictures.Apply(this, MainFolder, c, GetBumperSetup(SpritesType.bumper, Level2Index));
            return;
        }
        var sprites = itemSprites ?? Array.Empty<Sprite?>();
        if (sprites.Length == 0) return;
        if (c < 0 || c >= sprites.Length)
        {
            Log.Warning($"{gameObject.Path}: colour {c} has no sprite ({sprites.Length} listed).");
            return;
        }
        var renderer = GetComponent<SpriteRenderer>();
        if (renderer is not null) renderer.sprite = sprites[c];
        else Log.Warning($"{gameObject.Path}: no sprite renderer for the colour sprite.");
    }
}

namespace Tandrel.Velmora.PorscheLevel
{
    /// <summary>The sixth vehicle's bumper picture, following its colour and bumper choice when enabled.</summary>
    public sealed class ChangeBumper : Component
    {
        public const string Folder = "PorscheBumper/";
        public const string ColourKey = "LEVEL6_COLOR_OPTIONS";
        public const int LevelIndex = 5;

        public int GetBumperSetup(SpritesType spritesType, int levelID) => UpdatedSprites.GetAssetID(spritesType, levelID);

        protected override void OnEnable() =>
            BumperPictures.Apply(this, Folder, Prefs.GetInt(ColourKey, 0), GetBumperSetup(SpritesType.bumper, LevelIndex));
    }
}
