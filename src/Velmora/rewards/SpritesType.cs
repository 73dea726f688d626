/// <summary>The kinds of saved sprite choices; the member name is part of the saved choice key.</summary>
public enum SpritesType
{
    tyres = 0,
    doorHandle = 1,
    engine = 2,
    bumper = 3,
    windscreen = 4,
    paintColor = 5,
    bonnetVent = 6,
    sideMirrors = 7,
    rearRoof = 8,
    interior = 9,
    bumperBack = 10,
    backInterior = 11,
    megaReward = 12,
    diggyBack = 13,
    headlights = 14,
    InteriorSeats = 15,
}
