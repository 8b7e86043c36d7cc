/*
 * Runs the game against a scripted services client and checks what the sign-in state lets through.
 * Each test starts a harness, lets game time pass until the scripted answer arrives, then drives
 * GPManager or GameManager and reads the calls the client recorded. Timing decides the outcome:
 * while the answer is pending, and after a refusal, reports and the leaderboards screen are
 * dropped, not queued.
 */
using Boonjar.Game;
using Boonjar.Testing;
using Xunit;

namespace Boonjar.Game.Tests;

/// <summary>Sign-in at start-up and the leaderboard reports, against a scripted game-services client.</summary>
public class GameServicesTests
{
    /// <summary>
    /// The calling test owns the returned harness and disposes it. The sign-in is still pending at
    /// this point, so a test that needs its answer has to run the game first, as the 0.6 s runs
    /// below do.
    /// </summary>
    private static (GameHarness h, ScriptedGameServices gs) Start(bool signInSucceeds = true)
    {
        var gs = new ScriptedGameServices { SignInSucceeds = signInSucceeds };
        return (gs.StartGame(), gs);
    }

    private static string Board(GameHarness h, string setting) => h.Engine.Settings.Get(setting);

    [Fact]
    public void Start_up_activates_and_signs_in_once_without_waiting()
    {
        var (h, gs) = Start();
        using var _ = h;
        Assert.Equal(1, gs.ActivateCalls);
        Assert.Equal(1, gs.AuthenticateCalls);
        Assert.False(GPManager.Authenticated);
        Assert.NotNull(h.Get<GameManager>().CurrentFruit); // the game started meanwhile

        h.Run(0.6f);
        Assert.True(GPManager.Authenticated);
        Assert.Equal(new[] { true }, gs.SignInAnswers);
        h.Run(5f);
        Assert.Equal(1, gs.AuthenticateCalls); // no second attempt
    }

    [Fact]
    public void Reports_go_out_as_64_bit_values_to_their_boards_and_reuse_their_completion()
    {
        var (h, gs) = Start();
        using var _ = h;
        h.Run(0.6f);
        var gp = h.Get<GPManager>();

        gp.ReportLeaderboard(-1, 0);
        gp.ReportLeaderboard(7, 1);
        gp.ReportLeaderboard(int.MaxValue, 2);
        gp.ReportLeaderboard(12, 3);
        gp.ReportLeaderboard(40, 1);
        gp.ReportLeaderboard(500, 4);
        gp.ReportLeaderboard(500, -1);

        Assert.Equal(new[] { -1L }, gs.ReportedTo(Board(h, "leaderboard_score")));
        Assert.Equal(new[] { 7L, 40L }, gs.ReportedTo(Board(h, "leaderboard_watermelon")));
        Assert.Equal(new[] { (long)int.MaxValue }, gs.ReportedTo(Board(h, "leaderboard_pineapple")));
        Assert.Equal(new[] { 12L }, gs.ReportedTo(Board(h, "leaderboard_melon")));
        Assert.Equal(5, gs.Reports.Count); // types 4 and -1 report nothing

        // Entries 1 and 4 are the values 7 and 40, both of type 1, so a second report to a board
        // must pass the same delegate instance, not a new one.
        Assert.Same(gs.Reports[1].OnDone, gs.Reports[4].OnDone);
        Assert.All(gs.Reports, r => Assert.NotNull(r.OnDone));
        h.Step(); // the completions arrive and change nothing
    }

    [Fact]
    public void Signed_out_nothing_is_reported_and_the_leaderboards_screen_stays_shut()
    {
        var (h, gs) = Start(signInSucceeds: false);
        using var _ = h;
        h.Run(0.6f);
        Assert.Equal(new[] { false }, gs.SignInAnswers);
        var gp = h.Get<GPManager>();
        gp.ReportLeaderboard(100, 0);
        gp.ShowLeaderboard();
        Assert.Empty(gs.Reports);
        Assert.Equal(0, gs.LeaderboardScreenShown);
    }

    [Fact]
    public void The_ranking_window_opens_the_leaderboards_screen_once_signed_in()
    {
        var gs = new ScriptedGameServices { SignInDelay = 2f };
        using var h = gs.StartGame();
        h.Tap("RankingManager.OpenWinodw");
        h.Run(0.5f);
        h.Tap("GPManager.ShowLeaderboard"); // still signing in: nothing
        Assert.Equal(0, gs.LeaderboardScreenShown);
        // 0.5 s and 1.6 s together pass the 2 s sign-in delay, so the tap that did nothing before
        // now opens the screen.
        h.Run(1.6f);
        h.Tap("GPManager.ShowLeaderboard");
        Assert.Equal(1, gs.LeaderboardScreenShown);
    }

    [Fact]
    public void A_game_over_before_the_sign_in_keeps_everything_locally_and_a_later_game_reports_it()
    {
        var (h, gs) = Start();
        using var _ = h;
        var gm = h.Get<GameManager>();
        // No time has run since the start, so this game ends while the sign-in is unanswered.
        gm.CurrentScore = 320;
        gm.CurrentMelonCount = 2;
        gm.GameOver();

        Assert.Empty(gs.Reports);
        Assert.Equal(2, Field.StoredInt(h, "KAVO_Best_Cnt_Melon", 0));
        Assert.Equal(320, Field.StoredInt(h, "KAVO_ScoreT0", 0));

        // The sign-in succeeds during this run, but the first game is not sent afterwards. The
        // only melon report is the second game's, with 2 + 1 = 3, and its score report carries the
        // stored best, 320, not 90.
        h.Run(3f);
        gm.ResetGame();
        gm.CurrentScore = 90;
        gm.CurrentMelonCount = 1;
        gm.GameOver();
        // The running total and the best score, not this game's.
        Assert.Equal(new[] { 3L }, gs.ReportedTo(Board(h, "leaderboard_melon")));
        Assert.Equal(new[] { 320L }, gs.ReportedTo(Board(h, "leaderboard_score")));
    }
}
