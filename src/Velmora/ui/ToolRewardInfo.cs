/// <summary>
/// A card of the rewarded tool popup: a tool with an ad badge, or a tick once it is free or in use. Granting a tool
/// makes its card free until the card is set up again, so a second tap hands the same tool back at once.
/// </summary>
public sealed class ToolRewardInfo : Component
{
    public const float TickDelay = 0.1f;

    public Image? rewardImage;
    public GameObject? adObject;
    public GameObject? tickObject;
    [Transient] public RewardExtension? rewardExtension;
    private Action<int>? _callBack;
    [Transient] public int ID;
    [Transient] public bool _isAdEnable;
    private Image? _rectTransform;
    private Button? _rewardButton;

    protected override void OnEnable()
    {
        _isAdEnable = rewardExtension && rewardExtension.AdEnable;
        Extensions.SetActiveAdvanced(adObject, false);
        EventsManager.ToolRewardGrant += DisableClick;
        _rectTransform = GetComponent<Image>();
        _rewardButton = RewardCards.Bind(this, OnTap);
    }

    protected override void OnDisable() => EventsManager.ToolRewardGrant -= DisableClick;

    public void SetUpRewardImage(int id, Sprite? adRender, bool adEnable, Action<int>? action, RewardExtension? extension)
    {
        rewardExtension = RewardCards.Keep(rewardExtension, extension);
        _isAdEnable = adEnable;
        RewardCards.Show(rewardImage, adObject, tickObject, adEnable, adRender);
        _callBack = action;
        ID = id;
    }

    /// <summary>Every grant hides the ticks of the tool cards; the chosen card shows its own again a moment later.</summary>
    public void DisableClick(int id) => Extensions.SetActiveAdvanced(tickObject, false);

    private void OnTap() => RewardCards.Tap(rewardExtension, ID, _isAdEnable, Pick);

    // The card is free from now on. The option record keeps its prefix: it is shared with later offers, whose ads
    // must still be named and placed.
    private void Pick()
    {
        _isAdEnable = false;
        Tweens.DelayedCall(TickDelay, () =>
        {
            if (!this) return;
            Extensions.SetActiveAdvanced(tickObject, true);
            Extensions.SetActiveAdvanced(adObject, false);
        });
        RewardCards.Picked(_callBack, ID);
    }
}
