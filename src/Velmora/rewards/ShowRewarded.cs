/// <summary>
/// A rewarded choice offer of one kind of cosmetic variant. Opening it shows its options as cards; a pick swaps the
/// sprites of its renderers, stores the choice (option + 1) under the kind's saved choice key and raises its wired
/// events on a fixed schedule; a decline stores 0, raises <see cref="onSkip"/> and may show an interstitial.
/// </summary>
public sealed class ShowRewarded : Component
{
    public const float WithoutDelayEventDelay = 0.05f;
    public const float CloseEventDelay = 0.5f;
    public const float RewardedEventDelay = 2f;
    public const float SlideDistance = 3f;

    public string onShowRewardEvent = "";
    public string onCloseRewardEvent = "";
    [Serialized] internal SpritesType _spritesType;
    [Serialized] internal SpriteRenderer?[] _spriteRenderers = Array.Empty<SpriteRenderer?>();
    [Serialized] internal Sprite?[] _sprites = Array.Empty<Sprite?>();
    [Serialized] internal RewardExtension?[] _rewardExtensions = Array.Empty<RewardExtension?>();
    /// <summary>Wait between a decline and its interstitial.</summary>
    public float delayTime;
    public GameEvent onRewarded = new();
    public GameEvent withoutDelayedRewarded = new();
    public GameEvent onSkip = new();
    [Serialized] internal GameObject?[] _spriteObjects = Array.Empty<GameObject?>();
    public bool playAnimation = true;
    public bool playInteriorAnimation;
    public bool intAfterSkip = true;
    public string interstitialEventPrefix = "";
    /// <summary>The vehicle's index, taken when the component first runs.</summary>
    public int levelID;

    public SpritesType Kind => _spritesType;

    protected override void Awake() => levelID = PlayerPrefsManager.LevelIndex;

    public void showRewardedWithDelay(float delay) => Tweens.DelayedCall(delay, () =>
    {
        if (this) ShowRewardedAd();
    });

    public void ShowRewardedAd()
    {
        if (!string.IsNullOrEmpty(onShowRewardEvent)) StageLog(onShowRewardEvent, start: true);
        // Replaying a stage from the clean list: the old choice goes, so what shows meanwhile is the default.
        if (PlayerPrefsManager.IsCleanListActive) UpdatedSprites.DeleteAsset(_spritesType, levelID);
        var ui = UIManager.Instance;
        if (!ui)
        {
            Log.Warning($"{gameObject.Path}: no interface manager; the offer cannot open.");
            return;
        }
        ui.ShowRewardedStuff(OnPicked, OnDeclined, _rewardExtensions ?? Array.Empty<RewardExtension?>());
    }

    internal void OnPicked(int i)
    {
        var sprites = _sprites ?? Array.Empty<Sprite?>();
        if (i >= 0 && i < sprites.Length)
        {
            foreach (var r in _spriteRenderers ?? Array.Empty<SpriteRenderer?>())
            {
                if (!r) continue;
                r.sprite = sprites[i];
                if (playAnimation) Extensions.PlaceOnPosition(r.transform);
                else if (!playInteriorAnimation) Extensions.UnPopScale(r.transform);
            }
        }
        UpdatedSprites.UpdateAsset(_spritesType, levelID, i + 1);
        if (levelID == ChangeBumper.Level2Index && _spritesType == SpritesType.paintColor) Prefs.SetInt(ChangeBumper.Level2ColourKey, i + 1);
        var objects = _spriteObjects ?? Array.Empty<GameObject?>();
        if (i >= 0 && i < objects.Length && objects[i]) objects[i]!.SetActive(true);

        Tweens.DelayedCall(WithoutDelayEventDelay, () => withoutDelayedRewarded.Invoke());
        Tweens.DelayedCall(CloseEventDelay, () =>
        {
            if (!string.IsNullOrEmpty(onCloseRewardEvent)) StageLog(onCloseRewardEvent, start: false);
        });
        Tweens.DelayedCall(RewardedEventDelay, () => onRewarded.Invoke());
    }

    internal void OnDeclined()
    {
        UpdatedSprites.UpdateAsset(_spritesType, levelID, 0);
        Tweens.DelayedCall(delayTime, () =>
        {
            if (!intAfterSkip) return;
            var hub = ServiceManager.instance;
            if (hub) hub.ShowInterstitial(interstitialEventPrefix, null);
        });
        if (!string.IsNullOrEmpty(onCloseRewardEvent)) StageLog(onCloseRewardEvent, start: false);
        onSkip.Invoke();
    }

    private static void StageLog(string name, bool start)
    {
        var ui = UIManager.Instance;
        var stage = ui ? ui._stage : null;
        if (!stage)
        {
            Log.Warning("ShowRewarded: no current stage to log " + name + ".");
            return;
        }
        if (start) stage.LogStartEvent(name);
        else stage.LogCompleteEvent(name);
    }
}
