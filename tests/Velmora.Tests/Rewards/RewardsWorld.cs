using Velmora.Services;
using Velmora.Tests.Ads;

namespace Velmora.Tests.Rewards;

/// <summary>
/// The gameplay pieces the rewarded offers and the level end meet: the ads hub with the mediation network ready,
/// an interface manager with a three-card choice popup, a skip button, a two-card tool popup and one level-end
/// card, and a stage whose current task logs the steps.
/// </summary>
public abstract class RewardsWorld : AdsWorld
{
    protected UIManager UI = null!;
    protected Stage Stage = null!;
    protected Task Current = null!;
    protected LevelEndCard Card = null!;

    protected RewardsWorld()
    {
        StartPrimary();
        NoPacing();
        UI = MakeUI();
        UI.clickAudio = new GameObject("Click").AddComponent<AudioSource>();
        UI.rewardedAdsPopup = new GameObject("Reward Popup", typeof(RectTransform));
        UI.rewardsInfo = Enumerable.Range(0, 3).Select(i => Slot<RewardInfo>("Card " + i)).ToArray();
        UI.skipButton = new GameObject("Skip", typeof(RectTransform), typeof(Image)).AddComponent<Button>();
        UI.skipButton.gameObject.SetActive(false);
        UI.toolRewardsInfo = Enumerable.Range(0, 2).Select(i => Slot<ToolRewardInfo>("Tool " + i)).ToArray();
        Card = MakeCard();
        UI.LevelEndCards = new LevelEndCard?[] { Card };
        Stage = MakeStage("Stage");
        Stage.Bind(MakeLevel("Car", Array.Empty<string>()));
        Current = AddTask<Task>(Stage, "Current");
        Current.logStartEvent = false;
        Stage._tasks = new[] { Current };
        Stage.taskId = 0;
        Task._stage = Stage;
        UI._stage = Stage;
        Frame();
    }

    /// <summary>A card slot, inactive like the popup's cards at rest, with its badges.</summary>
    private static T Slot<T>(string name) where T : Component, new()
    {
        var go = new GameObject(name, typeof(RectTransform), typeof(Image), typeof(Button));
        var card = go.AddComponent<T>();
        var ad = new GameObject(name + " Ad", typeof(RectTransform));
        ad.transform.SetParent(go.transform, false);
        var other = new GameObject(name + " Free", typeof(RectTransform));
        other.transform.SetParent(go.transform, false);
        var picture = new GameObject(name + " Picture", typeof(RectTransform)).AddComponent<Image>();
        picture.transform.SetParent(go.transform, false);
        switch (card)
        {
            case RewardInfo r: r.adObject = ad; r.freeObject = other; r.rewardImage = picture; break;
            case ToolRewardInfo t: t.adObject = ad; t.tickObject = other; t.rewardImage = picture; break;
        }
        go.SetActive(false);
        return card;
    }

    /// <summary>The level-end card, inactive, with a hidden continue button.</summary>
    private static LevelEndCard MakeCard()
    {
        var go = new GameObject("Level End Card", typeof(RectTransform));
        go.SetActive(false);
        var card = go.AddComponent<LevelEndCard>();
        var button = new GameObject("Continue", typeof(RectTransform), typeof(Image)).AddComponent<Button>();
        button.transform.SetParent(go.transform, false);
        button.gameObject.SetActive(false);
        card.contButton = button;
        return card;
    }

    /// <summary>An option record on its own object.</summary>
    protected static RewardExtension Option(string prefix, bool needsAd, string name = "Option")
    {
        var o = new GameObject(name).AddComponent<RewardExtension>();
        o.SetRewardExtension(null, needsAd, prefix);
        return o;
    }

    protected static void Tap(Component card) => card.GetComponent<Button>()!.onClick.Invoke();

    /// <summary>The rewarded ad that is showing is watched to the end and closed.</summary>
    protected void WatchAd()
    {
        Mediation.Raise(m => m.Rewarded.Displayed(Max.RewardedID, FakeMediation.Info("REWARDED")));
        Mediation.Raise(m => m.Rewarded.ReceivedReward(Max.RewardedID, new MediationReward("reward", 1), FakeMediation.Info("REWARDED")));
        Frame();
        Mediation.Raise(m => m.Rewarded.Hidden(Max.RewardedID, FakeMediation.Info("REWARDED")));
        Frame();
    }

    /// <summary>The rewarded ad that is showing is closed before its end.</summary>
    protected void CloseAdEarly()
    {
        Mediation.Raise(m => m.Rewarded.Displayed(Max.RewardedID, FakeMediation.Info("REWARDED")));
        Mediation.Raise(m => m.Rewarded.Hidden(Max.RewardedID, FakeMediation.Info("REWARDED")));
        Frame();
    }

    protected static string[] RewardEvents(string prefix) => EventsLike(prefix).Where(e => !e.EndsWith("_AdShown") && !e.EndsWith("_AdHidden")).ToArray();
}
