namespace Tandrel.DLCSystem;

/// <summary>Placeholder replaced below.</summary>
public sealed class PrefetchBundleManager : Component
{
    [Transient] public bool isDownloading;
}
