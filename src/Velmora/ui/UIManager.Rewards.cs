/// <summary>The two rewarded offers of the interface manager: the choice popup (cards that pop in, a skip button
/// when every option needs an ad) and the tool popup that slides up from the bottom.</summary>
public sealed partial class UIManager
{
    public const float ToolPopupSlideDuration = 0.5f;
    public static readonly Vector2 ToolPopupShownPosition = Vector2.Zero;
    public static readonly Vector2 ToolPopupHiddenPosition = new(0f, -500f);

    /// <summary>Root of the rewarded choice popup; what stays visible of it after a pick is scene data.</summary>
    public GameObject? rewardedAdsPopup;
    public Button? skipButton;
    /// <summary>The choice popup's card slots, in slot order (option i uses slot i).</summary>
    public RewardInfo?[] rewardsInfo = Array.Empty<RewardInfo?>();
    /// <summary>Root of the tool popup, slid between its shown and hidden positions.</summary>
    public RectTransform? toolRewardsPopUp;
    public CanvasGroup? toolCanvasGroup;
    public ToolRewardInfo?[] toolRewardsInfo = Array.Empty<ToolRewardInfo?>();
    private Action? skipCallback;

    /// <summary>Opens the rewarded choice offer: one card per option, popping in; the skip button only when every
    /// option needs an ad. <paramref name="callBack"/> hears the picked index, <paramref name="skip"/> the skip.</summary>
    public void ShowRewardedStuff(Action<int> callBack, Action skip, RewardExtension?[] rewardExtensions)
    {
        skipCallback = skip;
        if (!SlotsHold(rewardsInfo, rewardExtensions, "rewardsInfo")) return;
        Log.Info("Reward info length is " + rewardsInfo.Length);
        if (rewardedAdsPopup) rewardedAdsPopup.SetActive(true);
        AppmetricaAnalytics.ForcePushEvents();
        var first = rewardExtensions[0];
        if (first) Analytics.LogExtraEvent(first.RewardShowString);

        var allNeedAds = true;
        for (var i = 0; i < rewardExtensions.Length; i++)
        {
            var slot = rewardsInfo[i]!;
            var option = rewardExtensions[i];
            slot.gameObject.SetActive(true);
            slot.transform.localScale = Vector3.Zero;
            Extensions.PopIn(slot.transform, () => Log.Info("Popped in reward extension"));
            var needsAd = option && option.AdEnable;
            slot.SetUpRewardImage(i, option ? option.AdRender : null, needsAd, callBack, option);
            allNeedAds &= needsAd;
        }
        if (!allNeedAds || !skipButton) return;
        skipButton.gameObject.SetActive(true);
        skipButton.onClick.RemoveAllListeners();
        skipButton.onClick.AddListener(() =>
        {
            PlayClick();
            skipCallback?.Invoke();
            if (first) Analytics.LogExtraEvent(first.RewardSkipString);
            HideAllRewardedButton();
        });
    }

    /// <summary>Fills the tool popup's cards; the caller slides the popup in and out with <see cref="ShowToolsRewardPopUp"/>.</summary>
    public void ShowToolRewardedStuff(Action<int> callBack, Action skip, RewardExtension?[] rewardExtensions)
    {
        skipCallback = skip;
        if (!SlotsHold(toolRewardsInfo, rewardExtensions, "toolRewardsInfo")) return;
        Log.Info("Reward info length is " + toolRewardsInfo.Length);
        AppmetricaAnalytics.ForcePushEvents();
        var first = rewardExtensions[0];
        if (first) Analytics.LogExtraEvent(first.RewardShowString);
        var allNeedAds = true;
        for (var i = 0; i < rewardExtensions.Length; i++)
        {
            var option = rewardExtensions[i];
            var needsAd = option && option.AdEnable;
            toolRewardsInfo[i]!.gameObject.SetActive(true);
            toolRewardsInfo[i]!.SetUpRewardImage(i, option ? option!.AdRender : null, needsAd, callBack, option);
            allNeedAds &= needsAd;
        }
        if (allNeedAds) HideAllRewardedButton();
    }

    /// <summary>Slides the tool popup in (usable once it arrives) or out (unusable at once).</summary>
    public void ShowToolsRewardPopUp(bool isOpen)
    {
        if (!toolRewardsPopUp)
        {
            Log.Warning($"{name}: no tool popup to slide.");
            return;
        }
        Tweens.Kill(toolRewardsPopUp);
        if (isOpen)
        {
            toolRewardsPopUp.TweenAnchorPos(ToolPopupShownPosition, ToolPopupSlideDuration).SetEase(Ease.OutQuad).OnComplete(() =>
            {
                if (toolCanvasGroup) toolCanvasGroup.interactable = true;
            });
            return;
        }
        if (toolCanvasGroup) toolCanvasGroup.interactable = false;
        toolRewardsPopUp.TweenAnchorPos(ToolPopupHiddenPosition, ToolPopupSlideDuration).SetEase(Ease.InQuad);
    }

    /// <summary>Hides every choice card and the skip button.</summary>
    public void HideAllRewardedButton()
    {
        foreach (var slot in rewardsInfo ?? Array.Empty<RewardInfo?>())
            if (slot) slot.gameObject.SetActive(false);
        if (skipButton) skipButton.gameObject.SetActive(false);
    }

    // Option i always uses slot i: an offer with no options, more options than slots, or a missing slot is refused
    // whole, so no half-built offer waits for an answer that cannot come.
    private bool SlotsHold<T>(T?[]? slots, RewardExtension?[]? options, string field) where T : Component
    {
        var slotCount = slots?.Length ?? 0;
        var optionCount = options?.Length ?? 0;
        var ok = optionCount >= 1 && optionCount <= slotCount;
        for (var i = 0; ok && i < optionCount; i++) ok = slots![i];
        if (!ok) Log.Error($"{name}: {field} has {slotCount} card slots for {optionCount} options; each option needs its own slot. The offer is not shown.");
        return ok;
    }
}
