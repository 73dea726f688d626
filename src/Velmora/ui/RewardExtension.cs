using System.Globalization;

/// <summary>
/// One option of a rewarded offer: its card picture, whether it needs a rewarded ad, and the prefix its analytics
/// names and ad placement are made from (P_show, P_click, P_grant, P_skip and the numbered click and grant names).
/// Placed in scenes, or added at run time by the paint tasks.
/// </summary>
public sealed class RewardExtension : Component
{
    public string rewardPrefix = "";
    public Sprite? AdRender;
    public bool AdEnable;

    public void SetRewardExtension(Sprite? adRender, bool adEnable, string prefix)
    {
        AdRender = adRender;
        AdEnable = adEnable;
        rewardPrefix = prefix ?? "";
    }

    public string RewardShowString => Plain("show");
    public string RewardClickString => Plain("click");
    public string RewardGrantString => Plain("grant");
    public string RewardSkipString => Plain("skip");

    /// <summary>The numbered click name of card slot <paramref name="id"/> (0-based).</summary>
    public string RewardClickIDString(int id) => Numbered(rewardPrefix, id, "click");

    public string RewardGrantIDString(int id) => Numbered(rewardPrefix, id, "grant");

    private string Plain(string suffix) => string.IsNullOrEmpty(rewardPrefix) ? "" : rewardPrefix + "_" + suffix;

    /// <summary>prefix + "_" + the prefix's tail after its last underscore + (slot + 1) + "_" + suffix:
    /// Rew_L1_Paint, slot 1 → Rew_L1_Paint_Paint2_click.</summary>
    public static string Numbered(string? prefix, int id, string suffix)
    {
        if (string.IsNullOrEmpty(prefix)) return "";
        var cut = prefix.LastIndexOf('_');
        var tail = cut >= 0 ? prefix[(cut + 1)..] : prefix;
        return string.Format(CultureInfo.InvariantCulture, "{0}_{1}{2}_{3}", prefix, tail, id + 1, suffix);
    }
}

/// <summary>
/// What the two kinds of reward card share: the tap that either picks a free option at once or asks the ads
/// facade for a rewarded ad and picks when the reward is earned, with the option's click and grant names and the
/// rewarded-ad count.
/// </summary>
public static class RewardCards
{
    /// <summary>A tap on a card. Taps while a rewarded ad shows are ignored.</summary>
    public static void Tap(RewardExtension? option, int id, bool needsAd, Action pick)
    {
        var ads = AdsManager.instance;
        if (ads && ads.rewardIsDisplaying) return;
        if (!needsAd)
        {
            pick();
            return;
        }
        var prefix = option ? option.rewardPrefix : "";
        if (option)
        {
            Analytics.LogExtraEvent(option.RewardClickString);
            Analytics.LogExtraEvent(option.RewardClickIDString(id));
        }
        Analytics.adPlacement = prefix;
        if (!ads)
        {
            Log.Warning("Reward card: no ads manager; the option cannot be unlocked.");
            return;
        }
        // Nothing else happens until the reward: a failed or closed ad leaves the cards as they are.
        ads.ShowRewardedVideo(() => Grant(option, id, pick), prefix ?? "");
    }

    private static void Grant(RewardExtension? option, int id, Action pick)
    {
        Analytics.CountRewarded();
        if (option)
        {
            Analytics.LogExtraEvent(option.RewardGrantString);
            Analytics.LogExtraEvent(option.RewardGrantIDString(id));
        }
        // The reward is earned while the ad still covers the game: the pick waits for its close, so the player sees
        // the chosen part fitted and the offer's hold on it before anything moves on.
        var ads = AdsManager.instance;
        if (ads) ads.AfterRewardedClosed(pick);
        else pick();
    }

    /// <summary>Finds the card's own button and makes <paramref name="onTap"/> its one run-time listener.</summary>
    public static Button? Bind(Component card, Action onTap)
    {
        var button = card.GetComponent<Button>();
        if (button is null)
        {
            Log.Warning($"{card.gameObject.Path}: reward card without a button.");
            return null;
        }
        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(onTap);
        return button;
    }

    /// <summary>Shows an option on a card: the ad badge or the other badge (free, or the tool's tick), and the picture.</summary>
    public static void Show(Image? picture, GameObject? adBadge, GameObject? otherBadge, bool needsAd, Sprite? render)
    {
        Extensions.SetActiveAdvanced(adBadge, needsAd);
        Extensions.SetActiveAdvanced(otherBadge, !needsAd);
        if (!picture) return;
        picture.transform.localScale = Vector3.One;
        picture.sprite = render;
        picture.preserveAspect = true;
    }

    /// <summary>Keeps the option record a card was set up with, naming it in the log.</summary>
    public static RewardExtension? Keep(RewardExtension? kept, RewardExtension? given)
    {
        if (!given) return kept;
        Log.Info(given.gameObject.name);
        return given;
    }

    /// <summary>After a pick: the facade's showing flag goes, the offer hears the index, the choice cards hide.</summary>
    public static void Picked(Action<int>? callBack, int id)
    {
        var ads = AdsManager.instance;
        if (ads) ads.rewardIsDisplaying = false;
        callBack?.Invoke(id);
        var ui = UIManager.Instance;
        if (ui) ui.HideAllRewardedButton();
    }
}
