using Engine;

namespace Tonk.Client.Platform.Review;

/// <summary>
/// The in-app review, in-process: a prepared flow launches as an in-game card with five stars; its
/// submit opens the store page, as the platform's own card would send the player there.
/// </summary>
public sealed class StandInReview : IReviewService
{
    private readonly Func<Node?> _parent;
    private readonly Action _openStore;

    public StandInReview(Func<Node?> parent, Action openStore)
    {
        _parent = parent;
        _openStore = openStore;
    }

    public int Requested { get; private set; }
    public int Launched { get; private set; }

    public void RequestReviewFlow(Action<ReviewInfo?, ReviewErrorCode> done)
    {
        Requested++;
        if (_parent() is null) done(null, ReviewErrorCode.ErrorRequestingFlow);
        else done(new ReviewInfo(), ReviewErrorCode.NoError);
    }

    public void LaunchReviewFlow(ReviewInfo info, Action<ReviewErrorCode> done)
    {
        var parent = _parent();
        if (info.Used || parent is null) { done(ReviewErrorCode.ErrorLaunchingFlow); return; }
        info.Used = true;
        Launched++;
        ReviewCard.Create(parent, _openStore);
        done(ReviewErrorCode.NoError);
    }
}
