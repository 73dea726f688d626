/*
 * Checks that remotely delivered settings take effect, are stored and are reported. Config builds
 * a fresh manager and runs one frame, the tests push values through its Apply methods, and Reports
 * reads back the payloads recorded for the second analytics backend.
 */
namespace Velmora.Tests;

public class ConfigurationTests : TestWorld
{
    private static GameConfigurationManager Config(int sceneSelection = 3)
    {
        var go = new GameObject("Config");
        // Kept inactive until the field is set, so the component wakes with the selection already
        // in place.
        go.SetActive(false);
        var c = go.AddComponent<GameConfigurationManager>();
        c.androidSelectionID = sceneSelection;
        go.SetActive(true);
        Runtime.Current.Step(TestWorld.Dt);
        return c;
    }

    private static string[] Reports() =>
        AnalyticsLog.RecordedFor(AnalyticsBackend.Second).Select(r => r.Payload ?? "").ToArray();

    [Fact]
    public void TheFirstRemoteSelectionOfAVersionIsFixedAndLaterOnesAreIgnored()
    {
        var c = Config();
        Assert.Equal(3, c.androidSelectionID);

        c.ApplySelectionID(1);
        c.ApplySelectionID(2);

        Assert.Equal(1, c.selectionScreenID);
        Assert.Equal(1, PlayerPrefsManager.SelectionScreen);
        Assert.Equal(new[] { "{\"SelectionID\":\"1\"}" }, Reports());

        var again = Config(); // the next run of the same version
        // Config sets the field to 3 again, so reading 1 shows that the saved selection overrides
        // it on startup.
        Assert.Equal(1, again.androidSelectionID);
    }

    [Fact]
    public void RemoteDelaysReachTheAdPacingAndAreReported()
    {
        var ads = new GameObject("Ads").AddComponent<AdsManager>();
        var c = Config();

        c.ApplyAdsDelay(30);
        c.ApplyLevelBasedDelay(45);
        c.ApplyFirstAdsDelay(60);
        c.ApplyLevelID(2);
        c.ApplyMrec(true);
        c.ApplyExitDialog(false);

        // The manager holds no reference given by the test; the values must reach the AdsManager
        // made before it.
        Assert.Equal((30f, 45f, 60f, 2), (ads.adDelay, ads.levelBasedAdDelay, ads.firstAdDelay, ads.levelID));
        Assert.True(c.isMRec);
        Assert.Equal(new[]
        {
            "{\"AdDelay\":\"30\"}", "{\"LevelBasedAdDelay\":\"45\"}", "{\"FirstAdDelay\":\"60\"}", "{\"LevelID\":\"2\"}",
            "{\"IsMRec\":\"True\"}", "{\"IsExitPopup\":\"False\"}",
        }, Reports());
        Assert.All(AnalyticsLog.RecordedFor(AnalyticsBackend.Second), r => Assert.Equal("Extras", r.Kind));
    }
}
