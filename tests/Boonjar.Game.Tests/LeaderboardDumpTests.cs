/*
 * Drives the hidden dump by tapping the Korean language control in the settings window and checks
 * both ends of it: the score requests that reach the scripted client and the log entries written
 * when the answers arrive. SettingWindow keeps the tap count in DevCnt, and taps beyond the tenth
 * send one request per board. Answers come after a delay, so a test must run the game between
 * tapping and reading the log.
 */
using System.Globalization;
using Boonjar.Game;
using Boonjar.Platform.Diagnostics;
using Boonjar.Platform.Services.GameServices;
using Boonjar.Testing;
using Xunit;

namespace Boonjar.Game.Tests;

/// <summary>The developer's leaderboard dump behind the Korean language control.</summary>
public class LeaderboardDumpTests
{
    /// <summary>
    /// Opens the settings window and gives it 0.5 s before returning, because the language controls
    /// tapped by the tests are in that window.
    /// </summary>
    private static (GameHarness h, ScriptedGameServices gs) Start(bool signInSucceeds = true)
    {
        var gs = new ScriptedGameServices { SignInSucceeds = signInSucceeds };
        var h = gs.StartGame();
        h.Tap("SettingWindow.OpenWinodw");
        h.Run(0.5f);
        return (h, gs);
    }

    private static string Board(GameHarness h, int type) => GPManager.LeaderboardId(type);

    /// <summary>
    /// Picks the dump out of the whole log, in logging order. A header starts with "Leaderboard ",
    /// score lines start with a tab, and a board without scores logs an empty message, which is why
    /// the empty string has to be accepted too.
    /// </summary>
    private static List<string> Dumped(GameHarness h) =>
        h.Log.Where(e => e.Level == LogLevel.Info && (e.Message.StartsWith("Leaderboard ") || e.Message.StartsWith("\t") || e.Message == ""))
            .Select(e => e.Message).ToList();

    [Fact]
    public void The_tenth_tap_only_switches_the_eleventh_and_every_later_one_dump_all_four_boards()
    {
        var (h, gs) = Start();
        using var _ = h;
        for (int i = 0; i < 10; i++) h.Tap("OnClickLang_Kor");
        Assert.Equal(1, h.Get<GameManager>().LangCode);
        Assert.Empty(gs.ScoreRequests);

        h.Tap("OnClickLang_Kor");
        Assert.Equal(4, gs.ScoreRequests.Count);
        // Compares as sequences, so the requests must also go out in type order, 0 to 3.
        Assert.Equal(Enumerable.Range(0, 4).Select(t => Board(h, t)), gs.ScoreRequests.Select(r => r.BoardId));
        Assert.All(gs.ScoreRequests, r => Assert.Equal(
            (LeaderboardStart.TopScores, 10, LeaderboardCollection.Public, LeaderboardTimeSpan.AllTime),
            (r.Start, r.RowCount, r.Collection, r.TimeSpan)));

        h.Tap("OnClickLang_Kor");
        Assert.Equal(8, gs.ScoreRequests.Count);
    }

    [Fact]
    public void Taps_count_across_openings_of_the_window_and_other_languages_do_not_count()
    {
        var (h, gs) = Start();
        using var _ = h;
        var sw = h.Get<SettingWindow>();
        // Six taps, then four after reopening, make ten. The Japanese tap between them neither
        // adds to the count nor resets it, so DevCnt is exactly 10 and nothing has been requested
        // yet.
        for (int i = 0; i < 6; i++) h.Tap("OnClickLang_Kor");
        h.Tap("OnClickLang_Jp");
        sw.CloseWinodw();
        h.Run(0.3f);
        sw.OpenWinodw();
        h.Run(0.5f);
        for (int i = 0; i < 4; i++) h.Tap("OnClickLang_Kor");
        Assert.Empty(gs.ScoreRequests);
        Assert.Equal(10, sw.DevCnt);
        h.Tap("OnClickLang_Kor");
        Assert.Equal(4, gs.ScoreRequests.Count);
    }

    [Fact]
    public void Each_answer_gives_its_header_then_all_its_score_lines_in_one_entry()
    {
        var (h, gs) = Start();
        using var _ = h;
        var when = new DateTime(2026, 12, 20, 18, 30, 0);
        gs.SetScores(Board(h, 0), new LeaderboardScoreData
        {
            Valid = true,
            ApproximateCount = 1234567,
            Scores = new[]
            {
                new LeaderboardScore { userID = "p1", rank = 1, formattedValue = "2,210", date = when },
                new LeaderboardScore { userID = "p2", rank = 2, formattedValue = "1,530", date = when.AddDays(1) },
            },
        }, delay: 0.3f);
        // Type 1 answers after 0.1 s and type 0 after 0.3 s, so the dump must log them in the
        // reverse of the request order.
        gs.SetScores(Board(h, 1), new LeaderboardScoreData { Valid = false }, delay: 0.1f);

        // Ten taps reach the threshold and the eleventh sends the requests; the run then outlasts
        // the slower 0.3 s answer.
        for (int i = 0; i < 11; i++) h.Tap("OnClickLang_Kor");
        h.Run(0.5f);

        var lines = Dumped(h);
        // Four boards with two entries each, a header and a body.
        Assert.Equal(8, lines.Count);
        // Answers come in any order; each board's two entries stay together.
        int first = lines.IndexOf("Leaderboard 1 data valid: True\n approx:1234567 have 2");
        Assert.True(first >= 0, string.Join(" | ", lines));
        // Headers number the boards from 1, so type 0 is "Leaderboard 1". The dates are formatted
        // with the current culture here as well, so the test passes under other regional settings.
        Assert.Equal(
            "\t ID : p1 R : 1 V : 2,210 D : " + when.ToString(CultureInfo.CurrentCulture) + "\n" +
            "\t ID : p2 R : 2 V : 1,530 D : " + when.AddDays(1).ToString(CultureInfo.CurrentCulture) + "\n",
            lines[first + 1]);
        int second = lines.IndexOf("Leaderboard 2 data valid: False\n approx:0 have 0");
        Assert.True(second >= 0 && second < first);
        // An invalid answer still logs its second entry, an empty one, which keeps the count at
        // two per board.
        Assert.Equal("", lines[second + 1]);
        Assert.Contains("Leaderboard 3 data valid: True\n approx:0 have 0", lines);
        Assert.Contains("Leaderboard 4 data valid: True\n approx:0 have 0", lines);
    }

    [Fact]
    public void Signed_out_the_four_requests_still_go_out_and_their_answers_are_logged()
    {
        var (h, gs) = Start(signInSucceeds: false);
        using var _ = h;
        Assert.False(GPManager.Authenticated);
        for (int i = 0; i < 11; i++) h.Tap("OnClickLang_Kor");
        h.Run(0.3f);
        // Unlike score reports, these requests do not depend on the sign-in.
        Assert.Equal(4, gs.ScoreRequests.Count);
        Assert.Equal(8, Dumped(h).Count);
    }
}
