namespace Boonjar.Platform.Services.Review;

/// <summary>What a successful request of the review flow yields, needed to launch it.</summary>
public sealed class ReviewInfo
{
    internal ReviewInfo(object issuer) { Issuer = issuer; }

    /// <summary>The review manager that gave it out; only that one can launch with it.</summary>
    internal object Issuer { get; }
}
