/// <summary>
/// The list selection screen: one <see cref="LevelUI"/> tile per vehicle under the scroll view's content, in vehicle
/// order from the top. With a <see cref="tileTemplate"/> the tiles are made from it when the screen wakes, one per
/// vehicle of the roster; the content's layout places them and grows with their count. Each time it is enabled it
/// scrolls from the bottom to the newest unlocked vehicle.
/// </summary>
public sealed class LevelSelection : Component
{
    public const float ScrollDuration = 1f;
    public const string ShowEvent = "UI_SelectionScreen_Show";

    public ScrollRect? scrollRect;
    /// <summary>One vehicle's tile (a <see cref="VehicleCard"/> on a <see cref="LevelUI"/>), shown with the vehicle's list picture.</summary>
    public Template? tileTemplate;
    private Tween? _scroll;

    protected override void Awake()
    {
        if (tileTemplate is null) return;
        if (!scrollRect || !scrollRect.content)
        {
            Log.Error($"{name}: no scroll view with content to put the vehicle tiles in.");
            return;
        }
        VehicleCard.BuildAll(tileTemplate, scrollRect.content.transform, 0, v => v.ListTile);
    }

    protected override void OnEnable()
    {
        Time.timeScale = 1f;
        if (!scrollRect || !scrollRect.content)
            Log.Warning($"{name}: no scroll view with content; the list is not scrolled.");
        else
        {
            var target = ScrollTarget(PlayerPrefsManager.UnlockedLevels, scrollRect.content.transform.childCount);
            var view = scrollRect;
            view.verticalNormalizedPosition = 0f;
            _scroll = Tweens.To(() => view.verticalNormalizedPosition, v => view.verticalNormalizedPosition = v, target, ScrollDuration);
        }
        Analytics.LogExtraEvent(ShowEvent);
    }

    protected override void OnDisable()
    {
        _scroll?.Kill();
        _scroll = null;
    }

    /// <summary>
    /// Where the list comes to rest (1 is the top): 1 - k / n with k = unlocked - 1 while that is a tile index, else
    /// the top. 10 tiles and 3 unlocked rest at 0.8; 10 unlocked at 0.1; 11 or more at the top.
    /// </summary>
    public static float ScrollTarget(int unlocked, int tiles)
    {
        if (tiles <= 0) return 1f;
        var k = unlocked - 1 < tiles ? Math.Max(0, unlocked - 1) : 0;
        return 1f - k / (float)tiles;
    }
}
