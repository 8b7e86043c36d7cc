using Boonjar.Platform.Services.GameServices;

namespace Boonjar.Testing;

/// <summary>
/// A game-services client whose answers the test decides. Sign-in answers by itself as
/// <see cref="SignIn"/> says (or waits for <see cref="CompleteSignIn"/>); reports answer
/// <see cref="ReportsTaken"/>; top scores answer with what <see cref="ScoresFor"/> gives (or wait
/// for <see cref="ScoreRequest.Answer"/>). Every call is recorded.
/// </summary>
public sealed class ScriptedGameServicesClient : ScriptedService, IGameServicesClient
{
    public sealed class Report
    {
        public long Score;
        public string BoardId;
        public Action<bool> Completion;
    }

    public sealed class ScoreRequest
    {
        internal ScriptedGameServicesClient Client;
        public string BoardId;
        public LeaderboardStart Start;
        public int RowCount;
        public LeaderboardCollection Collection;
        public LeaderboardTimeSpan TimeSpan;
        public Action<LeaderboardScoreData> Completion;
        public bool Answered { get; private set; }

        /// <summary>Hands the result to the game on the main thread (once).</summary>
        public void Answer(LeaderboardScoreData data)
        {
            if (Answered) return;
            Answered = true;
            var done = Completion;
            if (done != null) Client.Deliver(() => done(data));
        }
    }

    private readonly List<Action<bool>> _pendingSignIns = new();

    /// <summary>How sign-in answers by itself (Wait: only through <see cref="CompleteSignIn"/>).</summary>
    public ScriptedOutcome SignIn { get; set; } = ScriptedOutcome.Succeed;
    /// <summary>What every report's completion gets.</summary>
    public bool ReportsTaken { get; set; } = true;
    /// <summary>When set, every top-scores request is answered with what it gives for the board.</summary>
    public Func<string, LeaderboardScoreData> ScoresFor { get; set; }

    public bool IsAuthenticated { get; set; }
    public int ActivateCalls { get; private set; }
    public int AuthenticateCalls { get; private set; }
    public int ShowLeaderboardCalls { get; private set; }
    public List<Report> Reports { get; } = new();
    public List<ScoreRequest> ScoreRequests { get; } = new();

    protected override void Reset()
    {
        IsAuthenticated = false;
        ActivateCalls = AuthenticateCalls = ShowLeaderboardCalls = 0;
        Reports.Clear();
        ScoreRequests.Clear();
        _pendingSignIns.Clear();
    }

    public void Activate() => ActivateCalls++;

    public void Authenticate(Action<bool> onDone)
    {
        AuthenticateCalls++;
        if (SignIn == ScriptedOutcome.Wait) _pendingSignIns.Add(onDone);
        else Finish(onDone, SignIn == ScriptedOutcome.Succeed);
    }

    /// <summary>Answers every sign-in still waiting.</summary>
    public void CompleteSignIn(bool success)
    {
        foreach (var done in _pendingSignIns) Finish(done, success);
        _pendingSignIns.Clear();
    }

    private void Finish(Action<bool> onDone, bool success) => Deliver(() =>
    {
        IsAuthenticated = success;
        onDone?.Invoke(success);
    });

    public void ReportScore(long score, string boardId, Action<bool> onDone)
    {
        Reports.Add(new Report { Score = score, BoardId = boardId, Completion = onDone });
        bool taken = ReportsTaken;
        if (onDone != null) Deliver(() => onDone(taken));
    }

    public void ShowLeaderboardUI() => ShowLeaderboardCalls++;

    public void LoadScores(string boardId, LeaderboardStart start, int rowCount, LeaderboardCollection collection,
        LeaderboardTimeSpan timeSpan, Action<LeaderboardScoreData> onLoaded)
    {
        var request = new ScoreRequest
        {
            Client = this, BoardId = boardId, Start = start, RowCount = rowCount, Collection = collection,
            TimeSpan = timeSpan, Completion = onLoaded,
        };
        ScoreRequests.Add(request);
        if (ScoresFor != null) request.Answer(ScoresFor(boardId));
    }
}
