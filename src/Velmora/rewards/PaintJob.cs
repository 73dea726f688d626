/// <summary>
/// The first vehicle's paint job. Besides the body it keeps the final view's render and the saved bumper in the
/// working colour, and it ends in that final view, whose level-end sequence finishes the vehicle.
/// </summary>
[EndsThroughCall(nameof(RewardedAtEnd.ShowNextReward), Via = nameof(rewardedViewPart))]
[HandsOverItself]
public sealed class PaintJob : PaintTask
{
    public const int VehicleIndex = 0;
    public const float PickedCloseStepDelay = 0.5f;
    public const float PickedFinalViewDelay = 2.5f;
    public const float DeclinedFinalViewDelay = 0.5f;

    public GameObject? paintPart;
    public GameObject? paintJobPart;
    /// <summary>The objects of the final view.</summary>
    public GameObject? finalViewPart;
    /// <summary>The level-end sequence, started by activating its object.</summary>
    public RewardedAtEnd? rewardedViewPart;
    /// <summary>The final view's render per colour index.</summary>
    public GameObject?[] finalRenders = Array.Empty<GameObject?>();
    /// <summary>One object per saved bumper choice value (0: the default bumper). One with children holds the bumper
    /// once per colour index, and the child of the working colour shows.</summary>
    public GameObject?[] bumpers = Array.Empty<GameObject?>();

    protected override string LevelName => "L1";
    protected override int PaintLevelIndex => VehicleIndex;
    protected override bool PreparesSurfacesOnArrival => false;
    protected override bool UnlocksAtCompletion => true;
    protected override bool LogsNamedCompletion => true;
    protected override bool RaisesCompletedAtCompletion => false;

    protected override void OnSelectColor(int id)
    {
        ShowOnly(finalRenders, id);
        ShowSavedBumper(id);
    }

    private void ShowSavedBumper(int colour)
    {
        var choice = UpdatedSprites.GetAssetID(SpritesType.bumper, VehicleIndex);
        ShowOnly(bumpers, choice);
        var shown = bumpers is not null && choice >= 0 && choice < bumpers.Length ? bumpers[choice] : null;
        if (!shown || shown.transform.childCount == 0) return;
        // The chosen bumper in the body's colour: a bumper drawn in another colour would not look fitted.
        var t = shown.transform;
        for (var i = 0; i < t.childCount; i++) t.GetChild(i).gameObject.SetActive(i == colour);
    }

    private static void ShowOnly(GameObject?[]? list, int index)
    {
        if (list is null) return;
        for (var i = 0; i < list.Length; i++)
            if (list[i]) list[i]!.SetActive(i == index);
    }

    internal override void OnPicked(int i)
    {
        Tweens.DelayedCall(PickedCloseStepDelay, () =>
        {
            if (this) LogCompleteEvent(OfferCloseStep);
        });
        var c = i + 1;
        if (c < (carBodySprites?.Length ?? 0))
        {
            ShowBody(c);
            ShowOnly(finalRenders, c);
            SavePaintChoice(c + 1);
            ShowSavedBumper(c);
            Sparkles();
            RewardedAtEnd.RewardID = c;
        }
        else
        {
            Log.Warning($"{name}: colour {c} has no body sprite; the base colour stays.");
        }
        AfterPick();
    }

    protected override void AfterPick() => FinalViewAfter(PickedFinalViewDelay);

    protected override void AfterDecline() => FinalViewAfter(DeclinedFinalViewDelay);

    private void FinalViewAfter(float delay) => Tweens.DelayedCall(delay, () =>
    {
        if (this) FinalView();
    });

    /// <summary>The painted car on show: the paint set hides, the final view shows and its level-end sequence starts.</summary>
    internal void FinalView()
    {
        Extensions.SetActiveAdvanced(paintPart, false);
        Extensions.SetActiveAdvanced(paintJobPart, false);
        Extensions.SetActiveAdvanced(finalViewPart, true);
        NextCameraView();
        UpdateLevelID();
        if (rewardedViewPart) rewardedViewPart.gameObject.SetActive(true);
        else Log.Error($"{name}: no level-end sequence in the final view; the vehicle cannot end.");
    }
}
