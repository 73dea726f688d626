namespace Tandrel.Velmora.BreakingBadRV;

/// <summary>
/// The camper's moss wash: live from its start while the gun slides in quickly from the right.
/// <see cref="MossWash.Complete"/> reports to the template and hides the gun; the template then calls
/// <see cref="LoadTaskWIthDelay"/> (the next task 1.5 s later and, with <see cref="showInterstitial"/>, the
/// interstitial gate half a second after that) and may ask for the gate on its own with <see cref="ShowInterAd"/>.
/// The gate is never waited for.
/// </summary>
[EndsThroughCall(nameof(Complete))]
[EndsThroughCall(nameof(LoadTaskWIthDelay))]
[HandsOverItself]
public sealed class MossRemoval : PointerMossWash
{
    public static readonly Variant Settings = new(Slide: 0.15f, LiveAtOnce: true);
    public const float HandOverDelay = 1.5f;
    public const float GateAfterHandOver = 0.5f;
    public const float InterAdDelay = 0.65f;

    public bool showInterstitial = true;
    /// <summary>The interstitial placement.</summary>
    public string interstitialEventPrefix = "";

    protected override Variant Moss => Settings;

    /// <summary>The next task 1.5 s on, and the gate half a second after it when asked for. Once per run: a second
    /// call is ignored.</summary>
    [HandOverCall]
    public void LoadTaskWIthDelay()
    {
        if (!TryHandOverOnce()) return;
        Later(HandOverDelay, () =>
        {
            HandOver();
            if (showInterstitial) Later(GateAfterHandOver, OpenGate);
        });
    }

    public void ShowInterAd() => Later(InterAdDelay, OpenGate);

    private void OpenGate() => ThroughInterstitial(interstitialEventPrefix, null);
}
