using System.Globalization;
using Tandrel.DLCSystem;

/// <summary>
/// One vehicle's card in a menu, made from a card template per vehicle of the roster: a list tile, a carousel panel or
/// a carousel number chip. <see cref="Show"/> writes the vehicle into the parts the template names: the tile's vehicle
/// index, its number, its title, and its picture (body, shadow, wheels). Parts a template lacks are left alone.
/// </summary>
public sealed class VehicleCard : Component
{
    /// <summary>The copy's object name is this + the level number ("Vehicle 1").</summary>
    public string namePrefix = "Vehicle ";
    /// <summary>The level number's format ("0": "1", "00": "01").</summary>
    public string numberFormat = "0";
    public LevelUI? levelUI;
    public Text? number;
    public Text? title;
    public Image? body;
    public Image? shadow;
    /// <summary>Wheel pictures, used in order for the picture's wheels; the rest are switched off.</summary>
    public Image[] wheels = Array.Empty<Image>();

    /// <summary>Writes <paramref name="vehicle"/> into the card, with <paramref name="picture"/> when the card shows one.</summary>
    public void Show(VehicleManifest vehicle, VehiclePicture? picture)
    {
        var n = vehicle.Number.ToString(CultureInfo.InvariantCulture);
        gameObject.name = namePrefix + n;
        if (levelUI) levelUI.levelIndex = vehicle.Index;
        if (number) number.text = vehicle.Number.ToString(numberFormat, CultureInfo.InvariantCulture);
        if (title) title.text = vehicle.Title;
        if (picture is null) return;

        if (body)
        {
            body.sprite = Resources.Load<Sprite>(picture.Body);
            if (picture.Size is { } size && body.gameObject.GetComponent<RectTransform>() is { } rect) rect.sizeDelta = size;
        }
        if (shadow && picture.Shadow is not null) shadow.sprite = Resources.Load<Sprite>(picture.Shadow);

        var slots = wheels ?? Array.Empty<Image>();
        if (picture.Wheels.Length > slots.Length)
            Log.Error($"{vehicle.Source}: {picture.Wheels.Length} wheels but the card {gameObject.Path} has places for {slots.Length}; the rest are not drawn.");
        var wheel = picture.Wheel is null ? null : Resources.Load<Sprite>(picture.Wheel);
        for (var i = 0; i < slots.Length; i++)
        {
            if (!slots[i]) continue;
            var shown = i < picture.Wheels.Length;
            slots[i].gameObject.SetActive(shown);
            if (!shown) continue;
            slots[i].sprite = wheel;
            if (slots[i].gameObject.GetComponent<RectTransform>() is not { } rect) continue;
            rect.anchoredPosition = picture.Wheels[i];
            rect.sizeDelta = new Vector2(picture.WheelSize, picture.WheelSize);
        }
    }

    /// <summary>Builds one card per vehicle of the roster from <paramref name="template"/> under
    /// <paramref name="parent"/>, from sibling <paramref name="at"/> on, each showing what <paramref name="picture"/>
    /// picks of its vehicle (null: no picture).</summary>
    public static List<GameObject> BuildAll(Template template, Transform parent, int at, Func<VehicleManifest, VehiclePicture?> picture)
    {
        return VehicleRoster.Current.Repeat(template, parent, at, (copy, vehicle) =>
        {
            var card = copy.GetComponent<VehicleCard>();
            if (card) card.Show(vehicle, picture(vehicle));
            else Log.Error($"{template.name}: its root has no VehicleCard; {vehicle.Source} is not shown on it.");
        });
    }
}
