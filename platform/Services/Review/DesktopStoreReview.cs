using Boonjar.Platform.Services.Overlays;

namespace Boonjar.Platform.Services.Review;

/// <summary>
/// The desktop's stand-in for the store's review service. A request answers a moment later; a launch
/// shows a small review prompt that the player rates or dismisses, and ends when it closes. The build's
/// <c>store_review_error</c> setting names an error code to end the flow with instead.
/// </summary>
public sealed class DesktopStoreReview : IStoreReviewService
{
    public const float AnswerSeconds = 0.3f;

    private readonly MainThreadQueue _mainThread;
    private readonly OverlayLayer _overlays;

    public DesktopStoreReview(MainThreadQueue mainThread, OverlayLayer overlays, ReviewErrorCode failWith = ReviewErrorCode.NoError)
    {
        _mainThread = mainThread ?? throw new ArgumentNullException(nameof(mainThread));
        _overlays = overlays ?? throw new ArgumentNullException(nameof(overlays));
        FailWith = failWith;
    }

    /// <summary>The error the flow ends with: a request or store error ends the request, a launch error the launch.</summary>
    public ReviewErrorCode FailWith { get; set; }

    /// <summary>Ratings the player gave in the prompt (0 for a dismissal), for tests to read.</summary>
    public List<int> Ratings { get; } = new();

    public IReviewManager CreateReviewManager() => new DesktopReviewManager(this);

    /// <summary>Reads the setting's text; anything that names no error code means none.</summary>
    public static ReviewErrorCode ParseError(string name) =>
        Enum.TryParse(name, ignoreCase: true, out ReviewErrorCode code) && Enum.IsDefined(code) ? code : ReviewErrorCode.NoError;

    internal MainThreadQueue MainThread => _mainThread;
    internal OverlayLayer Overlays => _overlays;
}
