/*
 * Runs the request and launch steps of a review, each returning an unfinished operation that a
 * posted callback ends later. The ReviewInfo from a request carries this manager as its issuer,
 * and the launch checks it.
 */
namespace Boonjar.Platform.Services.Review;

/// <summary>One review flow of the desktop stand-in.</summary>
internal sealed class DesktopReviewManager : IReviewManager
{
    private readonly DesktopStoreReview _service;

    public DesktopReviewManager(DesktopStoreReview service) { _service = service; }

    public ReviewOperation<ReviewInfo> RequestReviewFlow()
    {
        var op = new ReviewOperation<ReviewInfo>();
        _service.MainThread.Post(() =>
        {
            // Read when the answer runs, not when the request is made. ErrorLaunchingFlow counts
            // as success here and is left for LaunchReviewFlow.
            var fail = _service.FailWith;
            if (fail is ReviewErrorCode.ErrorRequestingFlow or ReviewErrorCode.StoreNotFound) op.Finish(fail, null);
            else op.Finish(ReviewErrorCode.NoError, new ReviewInfo(this));
        }, DesktopStoreReview.AnswerSeconds);
        return op;
    }

    public ReviewOperation LaunchReviewFlow(ReviewInfo info)
    {
        var op = new ReviewOperation();
        // A failed request yields a null info, so launching with it ends here without a prompt.
        if (info == null || info.Issuer != this)
        {
            _service.MainThread.Post(() => op.Finish(ReviewErrorCode.ErrorLaunchingFlow));
            return op;
        }
        if (_service.FailWith == ReviewErrorCode.ErrorLaunchingFlow)
        {
            _service.MainThread.Post(() => op.Finish(ReviewErrorCode.ErrorLaunchingFlow), DesktopStoreReview.AnswerSeconds);
            return op;
        }
        _service.Overlays.Show(new ReviewPromptOverlay(rating =>
        {
            // A dismissal adds 0 and still ends with NoError.
            _service.Ratings.Add(rating);
            _service.MainThread.Post(() => op.Finish(ReviewErrorCode.NoError));
        }));
        return op;
    }
}
