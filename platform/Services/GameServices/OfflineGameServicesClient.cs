/*
 * Answers each request that carries a callback with a failure posted to the main thread queue, so
 * a caller waiting on its callback still gets an answer; a call without one does nothing.
 */
namespace Boonjar.Platform.Services.GameServices;

/// <summary>A client with no service behind it: sign-in fails a moment later and nothing is ever signed in.</summary>
public sealed class OfflineGameServicesClient : IGameServicesClient
{
    private readonly MainThreadQueue _mainThread;

    public OfflineGameServicesClient(MainThreadQueue mainThread) { _mainThread = mainThread; }

    public void Activate() { }

    public void Authenticate(Action<bool> onDone)
    {
        // Queued with a 0.5 delay, while the other answers pass none.
        if (onDone != null) _mainThread.Post(() => onDone(false), 0.5f);
    }

    public bool IsAuthenticated => false;

    public void ReportScore(long score, string boardId, Action<bool> onDone)
    {
        if (onDone != null) _mainThread.Post(() => onDone(false));
    }

    public void ShowLeaderboardUI() { }

    public void LoadScores(string boardId, LeaderboardStart start, int rowCount, LeaderboardCollection collection,
        LeaderboardTimeSpan timeSpan, Action<LeaderboardScoreData> onLoaded)
    {
        // The answer ignores the board, range and row count asked for.
        if (onLoaded != null) _mainThread.Post(() => onLoaded(new LeaderboardScoreData { Valid = false }));
    }
}
