/// <summary>Screen position of a banner or medium-rectangle view.</summary>
public enum AdScreenPosition
{
    Top,
    Bottom,
    TopLeft,
    TopRight,
    BottomLeft,
    BottomRight,
    Center,
}
