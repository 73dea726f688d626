/// <summary>
/// The direct network's app-open holder. The game never requests or shows an app-open ad: loading and showing do
/// nothing, the can-show test always answers false, and destroying finds nothing to destroy.
/// </summary>
public sealed class AppOpenAdController : Component
{
    public bool IsAdAvailable => false;

    public void LoadAd() { }

    public void ShowAdIfAvailable() { }

    public void DestroyAd() { }
}
