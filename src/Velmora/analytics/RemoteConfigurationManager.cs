using System.Collections;
using System.Globalization;
using Velmora.Services;

/// <summary>
/// Applies the five remotely tuned values once per run: the interstitial delays, the vehicle number from which the
/// level-based delay applies, and the home scene's selection screen. It waits, frame by frame, until the game
/// analytics service has been initialised and its remote values are in, then hands each value that reads as an
/// integer to its applier on the hub's <see cref="GameConfigurationManager"/>. A key that is absent or not an
/// integer leaves its value as it was. Later changes of the remote values are not watched.
/// </summary>
public sealed class RemoteConfigurationManager : Component
{
    public const string AdDelayKey = "AdDelay";
    public const string LevelAdDelayKey = "LevelAdDelay";
    public const string LevelIdKey = "LevelID";
    public const string FirstAdDelayKey = "FirstAdDelay";
    public const string SelectionScreenKey = "SelectionScreen";
    public const string UpdatedMessage = "Remote Configs updated!";

    /// <summary>The selection screens the home scene has: 0 none (play goes straight into the game), 1 the vehicle
    /// list, 2 the carousel.</summary>
    public const int HighestSelectionScreen = 2;

    private bool _started;
    private bool _waiting;
    private bool _applied;

    /// <summary>The remote values have been read and applied.</summary>
    public bool Applied => _applied;

    protected override void Start()
    {
        _started = true;
        BeginWaiting();
    }

    // A routine ends with its object; should the object come back before the values arrived, waiting goes on.
    protected override void OnEnable()
    {
        if (_started) BeginWaiting();
    }

    protected override void OnDisable() => _waiting = false;

    private void BeginWaiting()
    {
        if (_applied || _waiting) return;
        _waiting = true;
        StartCoroutine(WaitForRemoteValues());
    }

    private IEnumerator WaitForRemoteValues()
    {
        while (!ServiceRegistry.GameAnalytics.IsInitialized) yield return null;
        Log.Info("Remote config: game analytics initialised: True");
        while (!ServiceRegistry.GameAnalytics.IsRemoteConfigsReady) yield return null;
        Log.Info("Remote config: remote values ready: True");
        _waiting = false;
        OnRemoteConfigsUpdated();
    }

    private void OnRemoteConfigsUpdated()
    {
        if (_applied) return;
        _applied = true;
        Log.Info(UpdatedMessage);
        var hub = ServiceManager.instance;
        var config = hub ? hub.configurationManager : null;
        if (!config)
        {
            Log.Warning("Remote config: the service hub has no configuration component; the remote values are not applied.");
            return;
        }
        ParseToInt(AdDelayKey, config.ApplyAdsDelay);
        ParseToInt(LevelAdDelayKey, config.ApplyLevelBasedDelay);
        ParseToInt(LevelIdKey, config.ApplyLevelID);
        ParseToInt(FirstAdDelayKey, config.ApplyFirstAdsDelay);
        ParseToInt(SelectionScreenKey, id =>
        {
            // The first value of a version is kept for good, so one that names no screen would leave the play
            // button dead until the next version: such a value is refused here.
            if (id < 0 || id > HighestSelectionScreen)
            {
                Log.Warning($"Remote config: {SelectionScreenKey} {id} names no selection screen (0 to {HighestSelectionScreen}); ignored.");
                return;
            }
            config.ApplySelectionID(id);
        });
    }

    /// <summary>Calls <paramref name="callback"/> with the remote value of <paramref name="key"/> when its text is a
    /// 32-bit integer (surrounding white space and a sign allowed); otherwise nothing happens.</summary>
    private static void ParseToInt(string key, Action<int> callback)
    {
        var text = ServiceRegistry.GameAnalytics.GetRemoteConfigValue(key, null);
        if (!TryParseInt(text, out var value)) return;
        try
        {
            callback(value);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"Remote config: applying {key}");
        }
    }

    internal static bool TryParseInt(string? text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
}
