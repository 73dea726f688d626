using System.Collections;

/// <summary>
/// Placed on an object of a stage template or scene: each time the object becomes active it waits
/// <see cref="delay"/> unscaled seconds, opens the interface manager's doing-great popup with picture
/// <see cref="panelID"/>, and has the popup's continue pass through the interstitial gate; once the popup has closed
/// and the ad-loading panel is gone it raises <see cref="onShowInterstitial"/>, with which the template goes on.
/// The wait is not tied to the object: disabling it does not cancel a cycle, and each activation starts its own.
/// </summary>
public sealed class ShowInterstitial : Component
{
    /// <summary>Index of the popup's picture and caption.</summary>
    public int panelID;
    /// <summary>Unscaled seconds between the activation and the popup.</summary>
    public float delay = 1f;
    public GameEvent onShowInterstitial = new();
    /// <summary>Placement handed to the interstitial gate.</summary>
    public string interstitialEventPrefix = "";
    /// <summary>Step name logged (as a start event of the current task) when the popup opens; empty logs nothing.</summary>
    public string eventStringForPopupOpen = "";
    /// <summary>Step name logged the same way once the popup has closed.</summary>
    public string eventStringForPopupClose = "";

    protected override void OnEnable() => Tweens.DelayedCall(delay, Open);

    private void Open()
    {
        if (!this) return;
        var ui = UIManager.Instance;
        if (!ui)
        {
            Log.Warning($"{gameObject.Path}: no interface manager in the scene; the popup cannot open.");
            return;
        }
        LogStep(ui, eventStringForPopupOpen);
        ui.OpenCloseDoingGreat(true, panelID, Closed, true, interstitialEventPrefix ?? "");
    }

    private void Closed()
    {
        var ui = UIManager.Instance;
        if (!this || !ui) return;
        LogStep(ui, eventStringForPopupClose);
        // The wait runs on the interface manager, so it ends even when this object has been switched off meanwhile.
        ui.StartCoroutine(WaitForAdLoadingScreen());
    }

    private IEnumerator WaitForAdLoadingScreen()
    {
        while (true)
        {
            var hub = ServiceManager.instance;
            if (!hub || !hub.loadingAdsPanel || !hub.loadingAdsPanel.activeInHierarchy) break;
            yield return null;
        }
        if (this) onShowInterstitial.Invoke();
    }

    private void LogStep(UIManager ui, string? step)
    {
        if (string.IsNullOrEmpty(step)) return;
        if (ui._stage) ui._stage.LogStartEvent(step);
        else Log.Warning($"{gameObject.Path}: no current stage; the step {step} is not logged.");
    }
}
