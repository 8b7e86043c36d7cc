using System.Globalization;
using Boonjar.Platform.Services.Overlays;

namespace Boonjar.Platform.Services.GameServices;

/// <summary>
/// The desktop's game-services client. There is no online service: sign-in succeeds a moment later
/// (or fails when the build says so), each board keeps the player's best reported score in a file of
/// its own in the data folder, top scores are answered from it, and the leaderboards screen is an
/// overlay listing the boards. Every completion comes later, on the main thread.
/// </summary>
public sealed class DesktopGameServicesClient : IGameServicesClient
{
    public const float SignInSeconds = 0.5f;
    public const float AnswerSeconds = 0.25f;
    /// <summary>The one player of this computer, as boards name their entries.</summary>
    public const string LocalPlayerId = "local-player";

    private readonly MainThreadQueue _mainThread;
    private readonly OverlayLayer _overlays;
    private readonly LeaderboardFile _file;
    private readonly IReadOnlyList<LeaderboardBoard> _boards;
    private readonly Func<DateTime> _clock;

    public DesktopGameServicesClient(MainThreadQueue mainThread, OverlayLayer overlays, LeaderboardFile file,
        IReadOnlyList<LeaderboardBoard> boards, Func<DateTime> clock, bool signInFails = false)
    {
        _mainThread = mainThread ?? throw new ArgumentNullException(nameof(mainThread));
        _overlays = overlays ?? throw new ArgumentNullException(nameof(overlays));
        _file = file ?? throw new ArgumentNullException(nameof(file));
        _boards = boards ?? Array.Empty<LeaderboardBoard>();
        _clock = clock ?? (() => DateTime.Now);
        SignInFails = signInFails;
    }

    /// <summary>When set, every sign-in fails.</summary>
    public bool SignInFails { get; set; }
    public bool IsActivated { get; private set; }
    public bool IsAuthenticated { get; private set; }
    public LeaderboardFile File => _file;

    public void Activate() => IsActivated = true;

    public void Authenticate(Action<bool> onDone)
    {
        _mainThread.Post(() =>
        {
            IsAuthenticated = !SignInFails;
            onDone?.Invoke(IsAuthenticated);
        }, SignInSeconds);
    }

    private bool IsBoard(string boardId)
    {
        if (string.IsNullOrEmpty(boardId)) return false;
        foreach (var b in _boards)
            if (b.Id == boardId) return true;
        return false;
    }

    public void ReportScore(long score, string boardId, Action<bool> onDone)
    {
        // A report is taken for the player signed in when it is made.
        bool signedIn = IsAuthenticated;
        _mainThread.Post(() =>
        {
            bool taken = signedIn && IsBoard(boardId) && _file.Report(boardId, score, _clock());
            onDone?.Invoke(taken);
        }, AnswerSeconds);
    }

    public void ShowLeaderboardUI()
    {
        if (!IsAuthenticated || _overlays.Find<LeaderboardsOverlay>() != null) return;
        var rows = new List<(string, string)>(_boards.Count);
        foreach (var b in _boards)
            rows.Add((b.Title, _file.TryGetBest(b.Id, out long best, out _) ? best.ToString(CultureInfo.InvariantCulture) : "\u2014"));
        _overlays.Show(new LeaderboardsOverlay(rows));
    }

    public void LoadScores(string boardId, LeaderboardStart start, int rowCount, LeaderboardCollection collection,
        LeaderboardTimeSpan timeSpan, Action<LeaderboardScoreData> onLoaded)
    {
        if (onLoaded == null) return;
        _mainThread.Post(() => onLoaded(Scores(boardId, rowCount, timeSpan)), AnswerSeconds);
    }

    private LeaderboardScoreData Scores(string boardId, int rowCount, LeaderboardTimeSpan timeSpan)
    {
        if (!IsAuthenticated || !IsBoard(boardId)) return new LeaderboardScoreData { Valid = false };
        if (!_file.TryGetBest(boardId, out long best, out DateTime date) || !WithinSpan(date, timeSpan, _clock()))
            return new LeaderboardScoreData { Valid = true, ApproximateCount = 0 };
        var entry = new LeaderboardScore
        {
            userID = LocalPlayerId,
            rank = 1,
            formattedValue = best.ToString(CultureInfo.InvariantCulture),
            date = date,
        };
        return new LeaderboardScoreData
        {
            Valid = true,
            ApproximateCount = 1,
            Scores = rowCount > 0 ? new[] { entry } : Array.Empty<LeaderboardScore>(),
        };
    }

    /// <summary>The board keeps one best per player: it counts for a day or a week only when set in it.</summary>
    private static bool WithinSpan(DateTime date, LeaderboardTimeSpan span, DateTime now)
    {
        switch (span)
        {
            case LeaderboardTimeSpan.Daily:
                return date.Date == now.Date;
            case LeaderboardTimeSpan.Weekly:
                int sinceMonday = ((int)now.DayOfWeek + 6) % 7;
                var monday = now.Date.AddDays(-sinceMonday);
                return date >= monday && date < monday.AddDays(7);
            default:
                return true;
        }
    }
}
