/// <summary>
/// The cargo truck's paint job: its colour option key is "LEVEL4_COLOR_OPTIONS", and its saved paint choice holds
/// the colour index itself, written only when a colour is picked.
/// </summary>
[HandsOverItself]
public sealed class PaintJobCargo : PaintTask
{
    public const string ColourKey = "LEVEL4_COLOR_OPTIONS";
    public const int VehicleIndex = 3;

    protected override string LevelName => "L4";
    protected override int PaintLevelIndex => VehicleIndex;
    protected override string? ColourOptionKey => ColourKey;
    protected override bool SavesChoiceAtSelect => false;
    protected override bool UnlocksAtCompletion => true;
    protected override bool LogsNamedCompletion => true;

    internal override void OnPicked(int i)
    {
        LogCompleteEvent(OfferCloseStep);
        ApplyColour(i + 1, i + 1, setRewardId: true);
        AfterPick();
    }

    protected override void AfterPick() => HandOver(PickHandOverDelay, changeCarSetup: true, deactivate: true);

    protected override void AfterDecline() => HandOver(DeclineHandOverDelay, changeCarSetup: true, deactivate: true);
}
