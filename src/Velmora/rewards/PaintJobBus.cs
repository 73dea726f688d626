/// <summary>
/// The bus's paint job: its colour option key is "LEVEL3_COLOR_OPTIONS"; a pick leaves <c>RewardID</c> at the base
/// colour, and the hand-over is the stage template's, bound to <see cref="PaintTask.onStageCompleted"/>.
/// </summary>
[HandsOverThrough(nameof(onStageCompleted))]
public sealed class PaintJobBus : PaintTask
{
    public const string ColourKey = "LEVEL3_COLOR_OPTIONS";
    public const int VehicleIndex = 2;

    protected override string LevelName => "L3";
    protected override int PaintLevelIndex => VehicleIndex;
    protected override string? ColourOptionKey => ColourKey;
    /// <summary>
    /// OnCannonArrived then leaves the surface's sprite and active state alone and only turns its
    /// input on.
    /// </summary>
    protected override bool PreparesSurfacesOnArrival => false;
    protected override bool LogsNamedCompletion => true;
    /// <summary>
    /// Here onStageCompleted is the hand-over signal, so it waits for the pick or decline; raised
    /// at completion, it would move on before the offer is answered.
    /// </summary>
    protected override bool RaisesCompletedAtCompletion => false;
    protected override string? DeclineInterstitial => "Int_L3_PaintJob";

    protected override void BeforeFirstSelect()
    {
        // Keeps the surface closed while the cannon slides in; OnCannonArrived opens it again
        // after 0.75 s.
        if (_scratchController) _scratchController.inputEnabled = false;
    }

    protected override void ShowBody(int id)
    {
        var count = carBodySprites?.Length ?? 0;
        // An index past the list keeps the current sprite, where the base method would set null.
        if (!carBody || carBodySprites is null || id >= count)
        {
            Log.Warning(string.Format("[CarBody Update] Null or Index issue. carBody: {0}, id: {1}, sprites count: {2}",
                carBody ? carBody.name : "null", id, count));
            return;
        }
        carBody.sprite = carBodySprites[id];
    }

    internal override void OnPicked(int i)
    {
        // Picking the first option, i = 0, gives colour 1 and saves 2; SelectColor saved 1 for the
        // base colour, and a decline saves 0.
        var c = i + 1;
        Prefs.SetInt(ColourKey, c);
        ShowBody(c);
        SavePaintChoice(c + 1);
        var stage = _stage;
        if (stage && stage._sparkles) stage._sparkles.SetActive(true);
        else Log.Warning("[Stage Sparkles] _stage or _stage._sparkles is null.");
        LogCompleteEvent(OfferCloseStep);
        AfterPick();
    }

    protected override void AfterPick() => RaiseCompletedAfter(PickHandOverDelay);

    protected override void AfterDecline() => RaiseCompletedAfter(DeclineHandOverDelay);

    private void RaiseCompletedAfter(float delay) => Tweens.DelayedCall(delay, () =>
    {
        // The task may be destroyed during the delay.
        if (this) onStageCompleted.Invoke();
    });
}
