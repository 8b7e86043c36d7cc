namespace Boonjar.Platform.Services.Review;

/// <summary>One use of the store's review service: request the flow, then launch it with what the request gave.</summary>
public interface IReviewManager
{
    ReviewOperation<ReviewInfo> RequestReviewFlow();

    /// <summary>Shows the store's review prompt; the operation ends when the flow is over, however the player left it.</summary>
    ReviewOperation LaunchReviewFlow(ReviewInfo info);
}
