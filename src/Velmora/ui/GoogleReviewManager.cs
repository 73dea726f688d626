using System.Collections;
using Velmora.Services;

/// <summary>
/// The service hub's wrapper of the in-app review: <see cref="LoadReview"/> asks the review service for review
/// information in advance (once; a failed request is logged and not retried), and <see cref="ShowRateUs"/> launches
/// the review with it, once, or otherwise opens the game's store page (the configured store address followed by the
/// application identifier) with the desktop's handler.
/// </summary>
public sealed class GoogleReviewManager : Component
{
    /// <summary>The review service behind the manager; the desktop has no in-app review, so its requests fail.</summary>
    internal static Func<IReviewService> ServiceFactory = () => new DesktopReviewService();

    [Transient] internal IReviewService? _reviewManager;
    [Transient] internal ReviewInfo? _playReviewInfo;
    [Transient] internal Routine? reviewRoutine;

    public void LoadReview()
    {
        if (_playReviewInfo is not null || reviewRoutine is not null) return;
        reviewRoutine = StartCoroutine(ReviewRoutine());
    }

    public void ShowRateUs()
    {
        if (_playReviewInfo is not null)
        {
            StartCoroutine(ShowDialog());
            return;
        }
        var prefix = ServiceRegistry.Settings.storeUrlPrefix;
        var hub = ServiceManager.instance;
        if (string.IsNullOrWhiteSpace(prefix))
        {
            Log.Warning("Review: no store address is configured; the store page cannot open.");
            if (hub) hub.ShowLinkFailed();
            return;
        }
        var url = prefix + AppInfo.EscapeURL(AppInfo.identifier);
        if (hub) hub.OpenLink(url);
        else AppInfo.OpenURL(url);
    }

    private IEnumerator ReviewRoutine()
    {
        _reviewManager = ServiceFactory();
        var request = _reviewManager.RequestReviewFlow();
        while (!request.isDone) yield return null;
        if (request.error != ReviewErrorCode.NoError)
        {
            // The routine stays set: no later call starts another request.
            Log.Info("review error " + request.error);
            yield break;
        }
        _playReviewInfo = request.result;
        reviewRoutine = null;
    }

    private IEnumerator ShowDialog()
    {
        var info = _playReviewInfo;
        _reviewManager ??= ServiceFactory();
        var launch = _reviewManager.LaunchReviewFlow(info!);
        while (!launch.isDone) yield return null;
        _playReviewInfo = null;
    }
}
