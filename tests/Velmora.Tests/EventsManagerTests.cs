/*
 * Checks the static events of EventsManager: that raising them is harmless with nobody subscribed,
 * and how subscribers are run when there are some. The table of raise calls feeds one theory,
 * while the facts subscribe local handlers and read what they recorded. The events are static, so
 * a handler added here is shared state that lives beyond the call that added it.
 */
namespace Velmora.Tests;

public class EventsManagerTests : TestWorld
{
    public static TheoryData<string, Action> Raises => new()
    {
        { "ApplyReward", EventsManager.ApplyReward },
        { "NextStage", EventsManager.NextStage },
        { "SkipFunctionality", () => EventsManager.SkipFunctionality(1f) },
        { "onSaveScroll", EventsManager.onSaveScroll },
        { "onLevelComplete", EventsManager.onLevelComplete },
        { "onHandleAudios", EventsManager.onHandleAudios },
        { "onDeleteProgress", EventsManager.onDeleteProgress },
        { "onLoadGameplay", EventsManager.onLoadGameplay },
        { "onToolRewardGrant", () => EventsManager.onToolRewardGrant(2) },
        { "OnFirebaseInitialized", EventsManager.OnFirebaseInitialized },
        { "ClickedWhenLocked", () => EventsManager.ClickedWhenLocked(3) },
    };

    [Theory]
    [MemberData(nameof(Raises))]
    public void RaisingWithoutSubscribersDoesNothing(string _, Action raise)
    {
        raise();
        WholeLines.Empty(Errors());
        WholeLines.Empty(Warnings());
    }

    [Fact]
    public void LevelCompleteResetsTheStageFirstWithOrWithoutSubscribers()
    {
        PlayerPrefsManager.LevelStage = 3;
        EventsManager.onLevelComplete();
        Assert.Equal(0, PlayerPrefsManager.LevelStage);

        PlayerPrefsManager.LevelStage = 3;
        // Starts at -1 so that the 0 read by the handler proves that it ran, and ran after the
        // stage had been reset from 3.
        var seen = -1;
        EventsManager.levelComplete += () => seen = PlayerPrefsManager.LevelStage;
        EventsManager.onLevelComplete();
        Assert.Equal(0, seen);
    }

    [Fact]
    public void SubscribersRunInOrderOncePerSubscriptionAndUnsubscribingMidRaiseCountsFromTheNextRaise()
    {
        var calls = new List<string>();
        void A(int n) => calls.Add("A" + n);
        void B(int n)
        {
            calls.Add("B" + n);
            // One removal takes away one subscription, the last one added: the list A, B, A
            // becomes A, B. The first raise still gives A1, B1, A1, and the second gives A2, B2.
            EventsManager.ToolRewardGrant -= A;
        }
        EventsManager.ToolRewardGrant += A;
        EventsManager.ToolRewardGrant += B;
        EventsManager.ToolRewardGrant += A;

        EventsManager.onToolRewardGrant(1);
        EventsManager.onToolRewardGrant(2);

        Assert.Equal(new[] { "A1", "B1", "A1", "A2", "B2" }, calls);
    }

    [Fact]
    public void AFailingSubscriberDoesNotSilenceTheOthers()
    {
        var heard = false;
        EventsManager.handleAudios += () => throw new InvalidOperationException("boom");
        EventsManager.handleAudios += () => heard = true;
        EventsManager.onHandleAudios();
        Assert.True(heard);
        Assert.Single(Errors());
    }
}
