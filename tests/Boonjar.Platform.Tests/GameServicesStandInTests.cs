/*
 * Checks the desktop client that answers game services calls on the local machine, with
 * leaderboards kept in a file in the data folder. Its answers arrive through callbacks while
 * frames run, so the helpers SignIn, Report and Load make a call, step the harness until the
 * callback has fired, and return what it gave. Signing in comes first: without it scores are
 * dropped, loads are invalid and the leaderboards screen stays shut. Tests that prepare the file
 * or need it in a second run share a folder between hosts and delete it at the end.
 */
using Boonjar.Platform.Services;
using Boonjar.Platform.Services.GameServices;
using Boonjar.Testing;
using Xunit;

namespace Boonjar.Platform.Tests;

public class GameServicesStandInTests
{
    private const string Score = "CgkI9bXk0pAeEAIQAQ", Melon = "CgkI9bXk0pAeEAIQBA", Pineapple = "CgkI9bXk0pAeEAIQAw";

    private static DesktopGameServicesClient Client(ServiceHost s) => Assert.IsType<DesktopGameServicesClient>(s.Services.GameServices);

    private static bool SignIn(ServiceHost s)
    {
        // Null stands for "not answered yet", which keeps a late answer apart from a refusal.
        // Should none arrive in time, reading Value throws and the test fails.
        bool? result = null;
        s.Services.GameServices.Authenticate(ok => result = ok);
        s.Harness.RunUntil(() => result != null, 2f);
        return result.Value;
    }

    private static bool Report(ServiceHost s, long score, string board)
    {
        bool? taken = null;
        s.Services.GameServices.ReportScore(score, board, ok => taken = ok);
        s.Harness.RunUntil(() => taken != null, 2f);
        return taken.Value;
    }

    private static LeaderboardScoreData Load(ServiceHost s, string board, LeaderboardTimeSpan span = LeaderboardTimeSpan.AllTime)
    {
        LeaderboardScoreData data = null;
        // The callback also fires for a signed-out player, with Valid false, so waiting for a
        // non-null result works in that case as well.
        s.Services.GameServices.LoadScores(board, LeaderboardStart.TopScores, 10, LeaderboardCollection.Public, span, d => data = d);
        s.Harness.RunUntil(() => data != null, 2f);
        return data;
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Sign_in_answers_about_half_a_second_later_on_the_main_thread(bool failSwitch, bool expected)
    {
        using var s = new ServiceHost(b => b.With(ServiceSettings.GameServicesSignInFails, failSwitch ? "true" : "false"));
        var client = s.Services.GameServices;
        int thread = Environment.CurrentManagedThreadId;
        // Measured in engine time, not by the wall clock, so the delay does not depend on how fast
        // the test machine is.
        double start = s.Engine.Time, answeredAt = -1;
        bool? result = null;
        int answeredOn = -1;
        client.Activate();
        client.Authenticate(ok => { result = ok; answeredAt = s.Engine.Time; answeredOn = Environment.CurrentManagedThreadId; });
        // Authenticate must return before it answers, even when the answer will be a failure.
        Assert.Null(result);
        Assert.False(client.IsAuthenticated);
        s.Run(1f);
        Assert.Equal(expected, result);
        Assert.Equal(expected, client.IsAuthenticated);
        Assert.Equal(thread, answeredOn);
        // The answer can only come on a frame, so the range leaves room around the half second.
        Assert.InRange(answeredAt - start, 0.45, 0.6);
    }

    [Fact]
    public void Each_board_keeps_the_best_score_in_its_own_file_across_runs()
    {
        string dir = Path.Combine(Path.GetTempPath(), "boonjar-boards-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var s = new ServiceHost(dataDir: dir))
            {
                Assert.False(Report(s, 50, Score)); // not signed in: dropped
                Assert.True(SignIn(s));
                Assert.True(Report(s, 500, Score));
                // A lower score is still accepted and reported as true; it just doesn't replace
                // the 500, as the second run shows.
                Assert.True(Report(s, 300, Score));
                // A negative score counts as a best when the board has none yet, so "no score"
                // can't be stored as -1 or told by the sign.
                Assert.True(Report(s, -1, Melon));
                Assert.False(Report(s, 9, "no such board"));
                // No temporary file may be left beside the real one once a report has been
                // answered.
                Assert.False(File.Exists(Client(s).File.Path + ".tmp"));
            }
            Assert.True(File.Exists(Path.Combine(dir, LeaderboardFile.FileName)));
            // The first host is disposed by now, so what this one knows can only come from the
            // file.
            using (var s = new ServiceHost(dataDir: dir))
            {
                Assert.True(SignIn(s));
                Assert.Equal("500", Assert.Single(Load(s, Score).Scores).formattedValue);
                Assert.True(Report(s, 700, Score));
                // A second reader on the same folder shows that the 700 is on disk already, while
                // the host is still running.
                var file = new LeaderboardFile(dir, s.Engine.Log);
                Assert.True(file.TryGetBest(Score, out long best, out _));
                Assert.Equal(700, best);
                Assert.True(file.TryGetBest(Melon, out long melon, out _));
                Assert.Equal(-1L, melon);
                Assert.False(file.TryGetBest(Pineapple, out _, out _));
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_damaged_board_entry_costs_no_other_board_and_is_kept_until_replaced()
    {
        string dir = Path.Combine(Path.GetTempPath(), "boonjar-boards-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string path = Path.Combine(dir, LeaderboardFile.FileName);
            // One entry has text where the number belongs and the other is sound, so the file as a
            // whole parses and only a single board is at fault.
            File.WriteAllText(path, "{\"format\":1,\"boards\":{\"" + Score + "\":{\"best\":\"lots\",\"date\":1},\""
                                    + Melon + "\":{\"best\":12,\"date\":638000000000000000}}}");
            using var s = new ServiceHost(dataDir: dir);
            Assert.True(SignIn(s));
            Assert.Contains(s.Harness.Log, l => l.Message.Contains("could not be read"));
            var data = Load(s, Melon);
            Assert.Equal("12", Assert.Single(data.Scores).formattedValue);
            Assert.Empty(Load(s, Score).Scores);

            // Reporting to a third board makes the client write the file again, the moment at
            // which an entry it couldn't read might get lost.
            Assert.True(Report(s, 3, Pineapple));
            // The unreadable entry goes back to the file as it was; the new board joins the old one.
            string text = File.ReadAllText(path);
            Assert.Contains("\"lots\"", text);
            var again = new LeaderboardFile(dir, null);
            Assert.True(again.TryGetBest(Melon, out long melon, out _) && melon == 12);
            Assert.True(again.TryGetBest(Pineapple, out long pine, out _) && pine == 3);

            Assert.True(Report(s, 40, Score));
            // A real score for the damaged board replaces the entry, and only then does the
            // unreadable text go.
            Assert.DoesNotContain("\"lots\"", File.ReadAllText(path));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// The rows fail at different stages: text that isn't JSON, a format number that isn't
    /// accepted, and an array where an object is expected.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("{\"format\":7,\"boards\":{}}")]
    [InlineData("[1,2,3]")]
    [InlineData("")]
    public void A_file_that_cannot_be_read_is_kept_aside_and_the_boards_start_empty(string content)
    {
        string dir = Path.Combine(Path.GetTempPath(), "boonjar-boards-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, LeaderboardFile.FileName), content);
            using var s = new ServiceHost(dataDir: dir);
            Assert.True(SignIn(s));
            var data = Load(s, Score);
            Assert.True(data.Valid);
            Assert.Empty(data.Scores);
            Assert.True(Report(s, 5, Score));
            // Looked for after a new score has been saved, so the copy set aside must have
            // survived the writing of a new file.
            var kept = Assert.Single(Directory.GetFiles(dir, LeaderboardFile.FileName + ".damaged-*"));
            Assert.Equal(content, File.ReadAllText(kept));
        }
        finally
        {
            // The host is declared inside the try, so it is disposed before its folder is deleted
            // here.
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Top_scores_answer_later_from_the_file_and_an_empty_board_has_none()
    {
        using var s = new ServiceHost();
        var signedOut = Load(s, Score);
        Assert.False(signedOut.Valid);
        Assert.Empty(signedOut.Scores);

        Assert.True(SignIn(s));
        var empty = Load(s, Score);
        // An empty board is a valid answer with no entries, unlike the signed-out one above, which
        // is not valid.
        Assert.True(empty.Valid);
        Assert.Equal(0UL, empty.ApproximateCount);
        Assert.Empty(empty.Scores);

        Assert.True(Report(s, 1234, Score));
        LeaderboardScoreData data = null;
        s.Services.GameServices.LoadScores(Score, LeaderboardStart.TopScores, 10, LeaderboardCollection.Public, LeaderboardTimeSpan.AllTime, d => data = d);
        Assert.Null(data);
        s.Step();
        // One frame is still too early: the answer has a delay of its own and isn't just put off
        // to the next frame.
        Assert.Null(data);
        s.Run(0.5f);
        var entry = Assert.Single(data.Scores);
        Assert.Equal((1UL, 1, "1234", DesktopGameServicesClient.LocalPlayerId), (data.ApproximateCount, entry.rank, entry.formattedValue, entry.userID));
        Assert.Equal(s.Harness.Now.Date, entry.date.Date);
        Assert.Single(Load(s, Score, LeaderboardTimeSpan.Daily).Scores);

        // A best of yesterday is no score of today.
        s.Harness.Now = s.Harness.Now.AddDays(1);
        // With the clock a day ahead, the stored date no longer falls within today, while the
        // all-time list does not look at the date.
        Assert.Empty(Load(s, Score, LeaderboardTimeSpan.Daily).Scores);
        Assert.Single(Load(s, Score).Scores);
    }

    [Fact]
    public void The_leaderboards_screen_lists_the_four_boards_and_closes_by_a_click_or_the_back_key()
    {
        using var s = new ServiceHost();
        var client = s.Services.GameServices;
        var layer = s.Engine.Overlays;
        client.ShowLeaderboardUI();
        Assert.Null(layer.Find<LeaderboardsOverlay>()); // not signed in

        Assert.True(SignIn(s));
        Assert.True(Report(s, 880, Score));
        Assert.True(Report(s, 4, Pineapple));
        client.ShowLeaderboardUI();
        var screen = layer.Find<LeaderboardsOverlay>();
        // The order is that of the screen, not of reporting: Score stands first and Pineapple
        // third, and boards without a score show a dash.
        Assert.Equal(new[] { "880", "\u2014", "4", "\u2014" }, screen.Scores);
        Assert.Same(screen, layer.TopModal);

        s.Harness.PointerDownAtScreen(new(10, 10));
        s.Harness.PointerUpAtScreen(new(10, 10));
        Assert.False(screen.IsOpen);
        // The click that closed the screen must not also reach the game beneath it; the same holds
        // for the back key further down.
        Assert.Equal(0, s.Game.Presses);

        client.ShowLeaderboardUI();
        screen = layer.Find<LeaderboardsOverlay>();
        s.Harness.PressBack();
        Assert.False(screen.IsOpen);
        Assert.Equal(0, s.Game.Backs);

        client.ShowLeaderboardUI();
        // The close button is found by its id, which tests a way out that does not depend on where
        // it is drawn.
        s.Harness.TapOverlay(LeaderboardsOverlay.CloseId);
        Assert.Null(layer.Find<LeaderboardsOverlay>());
    }
}
