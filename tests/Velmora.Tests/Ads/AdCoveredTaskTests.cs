using Coupe = Tandrel.Velmora.SkylarkLevel;

namespace Velmora.Tests.Ads;

/// <summary>
/// A task that plays without a finger, started under the interstitial the task before it opened: the coupe's blower
/// on a small stage (placed at the origin, a path of two points), over the mediation network's fake ads.
/// </summary>
public sealed class AdCoveredTaskTests : AdsWorld
{
    public AdCoveredTaskTests()
    {
        StartPrimary();
        NoPacing();
        Mediation.InterstitialReady = true;
    }

    private void Displayed() => Mediation.Raise(m => m.Interstitial.Displayed(Max.InterstitialID, FakeMediation.Info("INTER", Max.InterstitialID)));

    private void Hidden() => Mediation.Raise(m => m.Interstitial.Hidden(Max.InterstitialID, FakeMediation.Info("INTER", Max.InterstitialID)));

    [Fact]
    public void TheBlowerWaitsForTheInterstitialToCloseBeforeItsPassSoThePassIsSeen()
    {
        var stage = MakeVehicleStage("Coupe", "L07_S1_Wash");
        var go = new GameObject("AutoBlower");
        go.transform.SetParent(stage.transform, false);
        go.SetActive(false);
        var blower = go.AddComponent<Coupe.AutoBlower>();
        blower.blower = new GameObject("Blower");
        var water = new GameObject("Water").AddComponent<SpriteRenderer>();
        blower.waterSprite = water;
        blower.pathPoints = new[] { new Vector3(-2f, 1f, 0f), new Vector3(2f, 1f, 0f) }.Select((p, i) =>
        {
            var t = new GameObject("P" + i).transform;
            t.position = p;
            return t;
        }).ToArray();
        var completed = 0;
        blower.onStageCompleted.AddListener(() => completed++);
        stage._tasks = new Task[] { blower };

        Hub.ShowInterstitial("Int_L7_Wash_Moss", null);
        Run(1.1f);
        Displayed();
        stage.LoadNextTask();
        Run(3f); // longer than the slide and the whole pass
        Assert.False(blower.hasMoved);
        Assert.Equal(1f, water.color.a, 3);

        Hidden();
        Run(Coupe.AutoBlower.PassDelay + blower.duration + Coupe.AutoBlower.LeaveDuration + 0.2f);
        Assert.True(blower.hasMoved);
        Assert.Equal(0f, water.color.a, 2);
        Assert.Equal(1, completed);
    }
}
