namespace Boonjar.Platform.Services.Review;

/// <summary>A step of the review flow under way. A routine can wait for it; it ends with an error code, on the main thread.</summary>
public class ReviewOperation : IAsyncOperation
{
    public bool IsDone { get; private set; }

    /// <summary>The outcome; <see cref="ReviewErrorCode.NoError"/> until done.</summary>
    public ReviewErrorCode Error { get; private set; }

    /// <summary>Ends the operation (main thread only). Only the first end counts.</summary>
    internal void Finish(ReviewErrorCode error)
    {
        if (IsDone) return;
        Error = error;
        IsDone = true;
    }
}
