namespace Tandrel.Velmora.SkylarkLevel;

/// <summary>
/// The coupe's moss wash, which ends with the wiping cloth: the gun slides in from the right and the wash goes live
/// when it arrives. <see cref="MossWash.Complete"/> reports to the template and hides the gun; half a second later the
/// cloth plays its "ClothOut" wipe (its start logged), its end is logged two seconds on, and a second after that the
/// interstitial gate opens while the next task follows a quarter of a second later.
/// </summary>
[EndsThroughCall(nameof(Complete))]
[HandsOverItself]
public sealed class MossRemoval : MossWash
{
    public static readonly Variant Settings = new(Slide: 0.5f, LiveAtOnce: false);
    public const string ClothState = "ClothOut";
    public const string ClothStartEvent = "L7_Wash_ClothAnim_Start";
    public const string ClothCompleteEvent = "L7_Wash_ClothAnim_Comp";
    public const float ClothDelay = 0.5f;
    public const float ClothDuration = 2f;
    public const float AfterCloth = 1f;
    public const float StageDelay = 0.25f;

    /// <summary>The cloth's animator, with a state "ClothOut".</summary>
    public Animator? skylarkCloth;
    /// <summary>The interstitial placement opened on the way to the next task.</summary>
    public string interstitialEventPrefix = "";

    protected override Variant Moss => Settings;

    protected override void Finish()
    {
        base.Finish();
        Later(ClothDelay, WipeWithCloth);
    }

    private void WipeWithCloth()
    {
        LogStartEvent(ClothStartEvent);
        if (skylarkCloth) skylarkCloth.Play(ClothState);
        else Log.Warning($"{name}: no cloth to wipe with.");
        Later(ClothDuration, () =>
        {
            LogCompleteEvent(ClothCompleteEvent);
            Later(AfterCloth, () =>
            {
                HandOverAfter(StageDelay);
                ThroughInterstitial(interstitialEventPrefix, null);
            });
        });
    }
}
