namespace Tonk.Client.Platform.Review;

/// <summary>Outcome names of the review service, as its log lines print them.</summary>
public enum ReviewErrorCode { NoError, ErrorRequestingFlow, ErrorLaunchingFlow, PlayStoreNotFound }

/// <summary>What a prepared review flow carries; it launches once.</summary>
public sealed class ReviewInfo
{
    public bool Used { get; internal set; }
}

/// <summary>The platform's in-app review: prepare a flow in advance, then launch it.</summary>
public interface IReviewService
{
    void RequestReviewFlow(Action<ReviewInfo?, ReviewErrorCode> done);
    void LaunchReviewFlow(ReviewInfo info, Action<ReviewErrorCode> done);
}
