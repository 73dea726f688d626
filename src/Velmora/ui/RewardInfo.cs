/// <summary>
/// A card of the rewarded choice popup: the option's picture with an ad badge or a free badge. A tap picks a free
/// option at once and an ad option after its rewarded ad has been watched to the end.
/// </summary>
public sealed class RewardInfo : Component
{
    public Image? rewardImage;
    public GameObject? adObject;
    public GameObject? freeObject;
    [Transient] public RewardExtension? rewardExtension;
    /// <summary>The card frame put on the card's own image.</summary>
    public Sprite? rectangle;
    private Action<int>? callBack;
    [Transient] public int ID;
    [Transient] public bool isAdEnable;
    private Image? rectTransform;
    private Button? rewardButton;

    protected override void OnEnable()
    {
        isAdEnable = rewardExtension && rewardExtension.AdEnable;
        Extensions.SetActiveAdvanced(adObject, false);
        Extensions.SetActiveAdvanced(freeObject, false);
        rectTransform = GetComponent<Image>();
        rewardButton = RewardCards.Bind(this, OnTap);
    }

    public void SetUpRewardImage(int id, Sprite? adRender, bool adEnable, Action<int>? action, RewardExtension? extension)
    {
        if (rectTransform && rectangle is not null) rectTransform.sprite = rectangle;
        rewardExtension = RewardCards.Keep(rewardExtension, extension);
        isAdEnable = adEnable;
        RewardCards.Show(rewardImage, adObject, freeObject, adEnable, adRender);
        callBack = action;
        ID = id;
    }

    private void OnTap() => RewardCards.Tap(rewardExtension, ID, isAdEnable, Pick);

    private void Pick() => RewardCards.Picked(callBack, ID);
}
