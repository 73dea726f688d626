namespace Velmora.Services;

public enum ReviewErrorCode { NoError, ServiceUnavailable, ErrorOpeningReviewFlow }

/// <summary>What the review service hands back for a later review.</summary>
public sealed class ReviewInfo { }

/// <summary>A request to the review service; done once answered, with an error code and, for a review-flow request,
/// the review information.</summary>
public sealed class ReviewRequest
{
    public bool isDone { get; internal set; }
    public ReviewErrorCode error { get; internal set; }
    public ReviewInfo? result { get; internal set; }

    internal static ReviewRequest Done(ReviewErrorCode error, ReviewInfo? result = null) =>
        new() { isDone = true, error = error, result = result };
}

/// <summary>The in-app review service: fetch review information in advance, then launch the review with it.</summary>
public interface IReviewService
{
    ReviewRequest RequestReviewFlow();
    ReviewRequest LaunchReviewFlow(ReviewInfo info);
}

/// <summary>The desktop has no in-app review: every request fails, so the review falls back to the store page.</summary>
internal sealed class DesktopReviewService : IReviewService
{
    public ReviewRequest RequestReviewFlow() => ReviewRequest.Done(ReviewErrorCode.ServiceUnavailable);

    public ReviewRequest LaunchReviewFlow(ReviewInfo info) => ReviewRequest.Done(ReviewErrorCode.ErrorOpeningReviewFlow);
}
