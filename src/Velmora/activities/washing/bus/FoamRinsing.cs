namespace Tandrel.Velmora.BusLevel;

/// <summary>
/// The bus's foam rinse with the water gun where the scene placed it, seen through its own tool camera.
/// <see cref="CompleteTask"/> sends the gun off and blows the newspaper out; half a second later the completion is
/// logged and the interstitial gate opens, and the next task starts only when the gate closes, the newspaper put away.
/// </summary>
[EndsThroughCall(nameof(CompleteTask))]
[HandsOverItself]
public sealed class FoamRinsing : WaterGunTask
{
    public const float ScaleOutFactor = 20f;
    public const float ScaleOutDuration = 1f;
    public const float GateDelay = 0.5f;
    public const string InterstitialPlacement = "Int_L1_Wash";
    /// <summary>The newspaper animator's switch that blows it out.</summary>
    public const string NewsOutParameter = "newsOut";

    public GameObject? toolCamera;
    public Animator? newsPaper;


    protected override void OnEnable()
    {
        base.OnEnable();
        if (toolCamera) toolCamera.SetActive(true);
    }

    public void CompleteTask()
    {
        if (!TryFinish()) return;
        ScaleOutTool(ScaleOutFactor, ScaleOutDuration);
        if (newsPaper) newsPaper.SetBool(NewsOutParameter, true);
        Later(GateDelay, () =>
        {
            OnTaskComplete(0);
            ThroughInterstitial(InterstitialPlacement, () =>
            {
                HandOver();
                if (newsPaper) newsPaper.gameObject.SetActive(false);
            });
        });
    }
}
