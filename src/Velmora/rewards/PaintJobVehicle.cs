/// <summary>
/// The fifth vehicle's paint job: the body is painted under a newspaper mask that peels off when the paint is done,
/// and only then is the colour offer made. Without a mask the offer follows at once, so the level goes on.
/// </summary>
public sealed class PaintJobVehicle : ScenePaintTask
{
    public const float PeelDelay = 1f;
    public const float PeelGrowScale = 1.2f;
    public const float PeelStepDuration = 0.5f;
    public const float PeelExitX = -15f;
    public const string PeelSortingLayer = "Picked";

    /// <summary>The newspaper mask over the body; a scene without it goes straight to the offer.</summary>
    [Serialized] internal ScratchSurface? _NewsPaperscratchCardManager;
    [Serialized] internal Sprite?[] _newsPaperSprites = Array.Empty<Sprite?>();
    /// <summary>The newspaper's picture, which goes under the mask when it peels off.</summary>
    public GameObject? paintNewsPaper;

    protected override string LevelName => "L5";
    protected override float FirstSelectDelay => 1f;
    protected override bool UnlocksAtCompletion => false;
    protected override bool LogsNamedCompletion => true;
    protected override bool SparklesAtCompletion => false;
    protected override bool RaisesCompletedAtCompletion => false;
    protected override string? DeclineInterstitial => "Int_L5_PaintJob";

    protected override void OnSelectColor(int id)
    {
        if (!_NewsPaperscratchCardManager) return;
        _NewsPaperscratchCardManager.SetSprite(At(_newsPaperSprites, id));
        _NewsPaperscratchCardManager.gameObject.SetActive(true);
    }

    protected override void AfterCompletion()
    {
        var mask = _NewsPaperscratchCardManager;
        if (!mask)
        {
            // Every scene is meant to give the mask; one that does not would leave the level waiting for an offer
            // that never opens, so the peel is skipped instead.
            Log.Warning($"{name}: no newspaper mask; the colour offer follows without the peel.");
            PeeledOff();
            return;
        }
        mask.inputEnabled = false;
        if (paintNewsPaper) paintNewsPaper.transform.SetParent(mask.transform, true);
        var group = mask.GetComponent<SortingGroup>() ?? mask.gameObject.AddComponent<SortingGroup>();
        group.sortingLayerName = PeelSortingLayer;
        Tweens.DelayedCall(PeelDelay, () =>
        {
            if (!this || !mask) return;
            mask.transform.TweenScale(PeelGrowScale, PeelStepDuration).OnComplete(() =>
            {
                if (!mask) return;
                mask.transform.TweenLocalMove(new Vector3(PeelExitX, 0f, 0f), PeelStepDuration).OnComplete(() =>
                {
                    if (mask) mask.gameObject.SetActive(false);
                    if (this) PeeledOff();
                });
            });
        });
    }

    private void PeeledOff()
    {
        onStageCompleted.Invoke();
        OpenOffer();
    }

    protected override void AfterPick() => HandOver(PickHandOverDelay, changeCarSetup: false, deactivate: true);

    protected override void AfterDecline() => HandOver(DeclineHandOverDelay, changeCarSetup: false, deactivate: true);
}
