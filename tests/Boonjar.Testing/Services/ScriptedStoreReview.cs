using Boonjar.Platform.Services.Review;

namespace Boonjar.Testing;

/// <summary>
/// A store review service that ends each step with the error code the test chose
/// (<see cref="RequestError"/>, <see cref="LaunchError"/>), by itself or, with <see cref="WaitForTest"/>,
/// only when the test calls <see cref="FinishRequests"/> / <see cref="FinishLaunches"/>.
/// </summary>
public sealed class ScriptedStoreReview : ScriptedService, IStoreReviewService
{
    private sealed class Manager : IReviewManager
    {
        private readonly ScriptedStoreReview _owner;

        public Manager(ScriptedStoreReview owner) { _owner = owner; }

        public ReviewOperation<ReviewInfo> RequestReviewFlow()
        {
            var op = new ReviewOperation<ReviewInfo>();
            _owner._requests.Add(op);
            _owner.RequestCount++;
            if (!_owner.WaitForTest) _owner.FinishRequests();
            return op;
        }

        public ReviewOperation LaunchReviewFlow(ReviewInfo info)
        {
            var op = new ReviewOperation();
            _owner._launches.Add(op);
            _owner.LaunchedWith.Add(info);
            if (!_owner.WaitForTest) _owner.FinishLaunches();
            return op;
        }
    }

    private readonly List<ReviewOperation<ReviewInfo>> _requests = new();
    private readonly List<ReviewOperation> _launches = new();

    public ReviewErrorCode RequestError { get; set; } = ReviewErrorCode.NoError;
    public ReviewErrorCode LaunchError { get; set; } = ReviewErrorCode.NoError;
    public bool WaitForTest { get; set; }

    public int ManagersMade { get; private set; }
    public int RequestCount { get; private set; }
    /// <summary>The review information each launch was given.</summary>
    public List<ReviewInfo> LaunchedWith { get; } = new();
    public int LaunchCount => LaunchedWith.Count;

    protected override void Reset()
    {
        ManagersMade = RequestCount = 0;
        LaunchedWith.Clear();
        _requests.Clear();
        _launches.Clear();
    }

    public IReviewManager CreateReviewManager()
    {
        ManagersMade++;
        return new Manager(this);
    }

    /// <summary>Ends every request still under way with <see cref="RequestError"/>.</summary>
    public void FinishRequests()
    {
        foreach (var op in _requests)
        {
            var error = RequestError;
            Deliver(() => op.Finish(error, error == ReviewErrorCode.NoError ? new ReviewInfo(this) : null));
        }
        _requests.Clear();
    }

    /// <summary>Ends every launch still under way with <see cref="LaunchError"/>.</summary>
    public void FinishLaunches()
    {
        foreach (var op in _launches)
        {
            var error = LaunchError;
            Deliver(() => op.Finish(error));
        }
        _launches.Clear();
    }
}
