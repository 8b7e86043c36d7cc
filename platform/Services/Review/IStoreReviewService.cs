namespace Boonjar.Platform.Services.Review;

/// <summary>The phone store's in-app review service.</summary>
public interface IStoreReviewService
{
    IReviewManager CreateReviewManager();
}
