namespace Boonjar.Platform.Services.GameServices;

/// <summary>
/// The game-services platform: sign-in of the local player, leaderboards and their screen.
/// Every call returns at once; completions arrive later on the main thread.
/// </summary>
public interface IGameServicesClient
{
    /// <summary>Makes this client the provider of sign-in and leaderboards.</summary>
    void Activate();

    /// <summary>Signs the local player in; the completion gets whether it worked.</summary>
    void Authenticate(Action<bool> onDone);

    /// <summary>Whether the local player is signed in now.</summary>
    bool IsAuthenticated { get; }

    /// <summary>Reports a score to a board; the completion gets whether it was taken.</summary>
    void ReportScore(long score, string boardId, Action<bool> onDone);

    /// <summary>Shows the screen that lists the game's leaderboards.</summary>
    void ShowLeaderboardUI();

    /// <summary>Loads a page of a board's scores; the completion is called once.</summary>
    void LoadScores(string boardId, LeaderboardStart start, int rowCount, LeaderboardCollection collection,
        LeaderboardTimeSpan timeSpan, Action<LeaderboardScoreData> onLoaded);
}

public enum LeaderboardStart { TopScores, PlayerCentered }

public enum LeaderboardCollection { Public, Social }

public enum LeaderboardTimeSpan { Daily, Weekly, AllTime }

/// <summary>One loaded page of a board.</summary>
public sealed class LeaderboardScoreData
{
    public bool Valid;
    /// <summary>The service's estimate of how many entries the board has.</summary>
    public ulong ApproximateCount;
    public IReadOnlyList<LeaderboardScore> Scores = Array.Empty<LeaderboardScore>();
}

/// <summary>One entry of a board.</summary>
public sealed class LeaderboardScore
{
    public string userID;
    public int rank;
    public string formattedValue;
    public DateTime date;
}
