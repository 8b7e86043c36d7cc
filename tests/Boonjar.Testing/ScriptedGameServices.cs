using Boonjar.Platform;
using Boonjar.Platform.Services;
using Boonjar.Platform.Services.GameServices;

namespace Boonjar.Testing;

/// <summary>
/// A game-services client whose answers a test decides: whether and when sign-in succeeds, and
/// what each board's top scores are. Like a real client it returns at once and answers later on
/// the main thread (through the engine's main-thread queue, in game seconds). It records every
/// call, with the exact 64-bit values reported and the completions passed.
/// </summary>
public sealed class ScriptedGameServices : IGameServicesClient
{
    /// <summary>One score report as the client received it.</summary>
    public sealed record Report(long Score, string BoardId, Action<bool> OnDone);

    /// <summary>One request for a page of a board.</summary>
    public sealed record ScoresRequest(string BoardId, LeaderboardStart Start, int RowCount,
        LeaderboardCollection Collection, LeaderboardTimeSpan TimeSpan);

    private MainThreadQueue _mainThread;
    private readonly Dictionary<string, (LeaderboardScoreData data, float delay)> _boards = new(StringComparer.Ordinal);

    /// <summary>Whether the next sign-in succeeds.</summary>
    public bool SignInSucceeds = true;
    /// <summary>Game seconds from the sign-in request to its answer.</summary>
    public float SignInDelay = 0.5f;
    /// <summary>Whether a report is taken (what its completion receives).</summary>
    public bool ReportsSucceed = true;
    /// <summary>The answer to a board nobody scripted: valid, with no scores.</summary>
    public float DefaultScoresDelay = 0.1f;

    public bool IsAuthenticated { get; set; }
    public int ActivateCalls { get; private set; }
    public int AuthenticateCalls { get; private set; }
    public int LeaderboardScreenShown { get; private set; }
    /// <summary>Every sign-in answer delivered so far.</summary>
    public List<bool> SignInAnswers { get; } = new();
    public List<Report> Reports { get; } = new();
    public List<ScoresRequest> ScoreRequests { get; } = new();

    /// <summary>Installs this client for every run the options start (also after a relaunch).</summary>
    public HarnessOptions InstallIn(HarnessOptions options)
    {
        options.Services = Attach;
        return options;
    }

    /// <summary>Starts the game with this client (on the options given, or the defaults).</summary>
    public GameHarness StartGame(HarnessOptions options = null) => GameHarness.Start(InstallIn(options ?? new HarnessOptions()));

    private PlatformServices Attach(Engine engine)
    {
        // A new run of the program starts signed out.
        _mainThread = engine.MainThread;
        IsAuthenticated = false;
        return new PlatformServices { GameServices = this };
    }

    /// <summary>What a board answers to "load top scores", and how many game seconds later.</summary>
    public void SetScores(string boardId, LeaderboardScoreData data, float delay = 0.1f) => _boards[boardId] = (data, delay);

    public void Activate() => ActivateCalls++;

    public void Authenticate(Action<bool> onDone)
    {
        AuthenticateCalls++;
        bool ok = SignInSucceeds;
        _mainThread.Post(() =>
        {
            IsAuthenticated = ok;
            SignInAnswers.Add(ok);
            onDone?.Invoke(ok);
        }, SignInDelay);
    }

    public void ReportScore(long score, string boardId, Action<bool> onDone)
    {
        Reports.Add(new Report(score, boardId, onDone));
        bool ok = ReportsSucceed && IsAuthenticated;
        if (onDone != null) _mainThread.Post(() => onDone(ok));
    }

    public void ShowLeaderboardUI() => LeaderboardScreenShown++;

    public void LoadScores(string boardId, LeaderboardStart start, int rowCount, LeaderboardCollection collection,
        LeaderboardTimeSpan timeSpan, Action<LeaderboardScoreData> onLoaded)
    {
        ScoreRequests.Add(new ScoresRequest(boardId, start, rowCount, collection, timeSpan));
        var (data, delay) = _boards.TryGetValue(boardId ?? "", out var scripted)
            ? scripted
            : (new LeaderboardScoreData { Valid = true }, DefaultScoresDelay);
        if (onLoaded != null) _mainThread.Post(() => onLoaded(data), delay);
    }

    /// <summary>The reports made to one board, as 64-bit values.</summary>
    public List<long> ReportedTo(string boardId) => Reports.Where(r => r.BoardId == boardId).Select(r => r.Score).ToList();
}
