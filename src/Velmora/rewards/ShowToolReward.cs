/// <summary>
/// A rewarded tool offer: its options fill the tool popup; a grant raises the tool-grant signal with the option's
/// index and, a moment later, <see cref="onRewarded"/>. It stores and logs nothing of its own.
/// </summary>
public sealed class ShowToolReward : Component
{
    public const float RewardedEventDelay = 0.25f;

    [Serialized] internal RewardExtension?[] _rewardExtensions = Array.Empty<RewardExtension?>();
    public GameEvent onRewarded = new();
    public GameEvent onSkip = new();
    /// <summary>The vehicle's index, taken when the component first runs; not read.</summary>
    public int levelID;

    protected override void Awake() => levelID = PlayerPrefsManager.LevelIndex;

    public void showRewardedWithDelay(float delay) => Tweens.DelayedCall(delay, () =>
    {
        if (this) ShowRewardedAd();
    });

    public void ShowRewardedAd()
    {
        var ui = UIManager.Instance;
        if (!ui)
        {
            Log.Warning($"{gameObject.Path}: no interface manager; the tool offer cannot open.");
            return;
        }
        ui.ShowToolRewardedStuff(OnGranted, () => onSkip.Invoke(), _rewardExtensions ?? Array.Empty<RewardExtension?>());
    }

    internal void OnGranted(int i)
    {
        EventsManager.onToolRewardGrant(i);
        Tweens.DelayedCall(RewardedEventDelay, () => onRewarded.Invoke());
    }
}
