namespace Boonjar.Platform.Services.Review;

/// <summary>A step of the review flow that also yields a result once it has ended without an error.</summary>
public sealed class ReviewOperation<T> : ReviewOperation where T : class
{
    private T _result;

    /// <summary>The result; null unless the operation ended with no error.</summary>
    public T GetResult() => IsDone && Error == ReviewErrorCode.NoError ? _result : null;

    internal void Finish(ReviewErrorCode error, T result)
    {
        if (IsDone) return;
        _result = result;
        Finish(error);
    }
}
