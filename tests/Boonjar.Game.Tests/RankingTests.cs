/*
 * Plays finished games at chosen clock times and checks how RankingManager keeps seven places each
 * for the day, the week and all time. A game over first empties lists whose period has changed,
 * then enters the score, saves and reports the best. Tapping a tab or opening the window also
 * refreshes the lists, but the passing of midnight alone does not. Two stored marks, one for the
 * day and one for the week, decide when a list is emptied, so tests move the harness clock and
 * then trigger a refresh. The save file is read directly to see what was really written.
 */
using Boonjar.Game;
using Boonjar.Testing;
using Xunit;

namespace Boonjar.Game.Tests;

/// <summary>The local day, week and all-time lists: entering, ordering, roll-overs, the file and the window.</summary>
public class RankingTests
{
    private static readonly DateTime Wednesday = new(2026, 12, 23, 10, 0, 0, DateTimeKind.Local);
    private static readonly DateTime Sunday = new(2026, 12, 27, 22, 0, 0, DateTimeKind.Local);

    /// <summary>
    /// Holds a signed-in game for one test and exposes the lists as plain scores. The managers are
    /// looked up on each access, so the properties also work after a relaunch.
    /// </summary>
    private sealed class Game : IDisposable
    {
        public readonly GameHarness H;
        public readonly ScriptedGameServices Services = new();
        public GameManager GM => H.Get<GameManager>();
        public RankingManager RM => H.Get<RankingManager>();

        public Game(DateTime now)
        {
            H = Services.StartGame(new HarnessOptions { Now = now });
            H.Run(0.6f); // signed in
        }

        /// <summary>A finished game with this score, through the real game over.</summary>
        public void Finish(int score)
        {
            // The previous game may be over, so a new one has to be started before its score is
            // set and ended.
            GM.ResetGame();
            GM.CurrentScore = score;
            GM.GameOver();
            H.Step();
        }

        /// <summary>
        /// Builds a new array from the live list at each read. An unused place reads as 0, so an
        /// empty list equals new int[7].
        /// </summary>
        public int[] Day => RM.RankDataList_Day.Select(e => e.Score).ToArray();
        public int[] Week => RM.RankDataList_Week.Select(e => e.Score).ToArray();
        public int[] Total => RM.RankDataList_Total.Select(e => e.Score).ToArray();

        public List<long> BestReports => Services.ReportedTo(H.Engine.Settings.Get("leaderboard_score"));

        public void Dispose() => H.Dispose();
    }

    [Fact]
    public void Scores_enter_best_first_and_the_eighth_drops_off()
    {
        using var g = new Game(Wednesday);
        // Seven unsorted scores fill all seven places, so each later game has to push one out or
        // drop off itself.
        foreach (int s in new[] { 50, 10, 70, 30, 60, 20, 40 }) g.Finish(s);
        Assert.Equal(new[] { 70, 60, 50, 40, 30, 20, 10 }, g.Total);

        g.Finish(25); // beats the seventh
        Assert.Equal(new[] { 70, 60, 50, 40, 30, 25, 20 }, g.Total);
        // The scores alone cannot show which of two equal games was kept, so the date of the
        // seventh place identifies it.
        var older = g.RM.RankDataList_Total[6].ScoreDate;
        g.Finish(20); // equals the seventh: the older game stays, the new one drops off
        Assert.Equal(new[] { 70, 60, 50, 40, 30, 25, 20 }, g.Total);
        Assert.Equal(older, g.RM.RankDataList_Total[6].ScoreDate);
        Assert.Equal(older, Field.StoredDate(g.H, "KAVO_ScoreDateT6"));

        g.Finish(60); // a tie ranks below the older game
        Assert.Equal(new[] { 70, 60, 60, 50, 40, 30, 25 }, g.Total);
        // Both entries are 60; the earlier date must be in the higher place.
        Assert.True(g.RM.RankDataList_Total[1].ScoreDate < g.RM.RankDataList_Total[2].ScoreDate);
        Assert.All(g.RM.RankDataList_Total, e => Assert.Equal(DateTimeKind.Local, e.ScoreDate.Kind));
    }

    [Fact]
    public void A_game_of_0_points_never_enters_a_list_but_the_best_is_reported_all_the_same()
    {
        using var g = new Game(Wednesday);
        g.Finish(0);
        Assert.Equal(new int[7], g.Total);
        // The day's scores would be 0 either way; DateTime.MinValue proves that the places are
        // unused and not filled by the game of 0 points.
        Assert.All(g.RM.RankDataList_Day, e => Assert.Equal(DateTime.MinValue, e.ScoreDate));
        Assert.Equal(new[] { 0L }, g.BestReports);

        g.Finish(120);
        g.Finish(5);
        g.Finish(0);
        // One report per game over, each with the best so far: 0, then 120 three times, although
        // the last two games scored 5 and 0.
        Assert.Equal(new[] { 0L, 120L, 120L, 120L }, g.BestReports);
    }

    [Fact]
    public void Every_game_over_leaves_the_new_lists_and_totals_on_disk()
    {
        using var g = new Game(Wednesday);
        g.GM.CurrentWatermelonCount = 0;
        g.Finish(400);
        // Written out instead of calling Finish, because the pineapple count has to be set between
        // the reset and the game over. Nothing runs after the game over either, so the file must
        // already hold the results.
        g.GM.ResetGame();
        g.GM.CurrentScore = 900;
        g.GM.CurrentPineappleCount = 3;
        g.GM.GameOver();

        // What a fresh run would find: the ranked score and the running totals of this very game.
        Assert.Equal(900, Field.StoredInt(g.H, "KAVO_ScoreD0", -1));
        // The 400 of the first game has moved down to the second place, so the shifted entries are
        // saved too.
        Assert.Equal(400, Field.StoredInt(g.H, "KAVO_ScoreW1", -1));
        Assert.Equal(900, Field.StoredInt(g.H, "KAVO_ScoreT0", -1));
        Assert.Equal(3, Field.StoredInt(g.H, "KAVO_Best_Cnt_Pineapple", -1));

        // The restarted game has only the file to go by, so the managers are fetched again and the
        // texts below come from stored values.
        g.H.Relaunch();
        var rm = g.H.Get<RankingManager>();
        rm.OpenWinodw();
        Assert.Equal(new[] { "900", "400", "0", "0", "0", "0", "0" }, rm.RankScore_Text.Select(t => t.text));
        Assert.Equal(3, g.H.Get<GameManager>().CachedBestPineapple);
    }

    [Fact]
    public void One_game_can_enter_all_three_lists_only_some_or_none()
    {
        using var g = new Game(Wednesday);
        // Fills the all-time list with 40 as its lowest score, so the 30 of the next week cannot
        // enter it.
        foreach (int s in new[] { 100, 90, 80, 70, 60, 50, 40 }) g.Finish(s);

        g.H.Now = new DateTime(2026, 12, 28, 9, 0, 0, DateTimeKind.Local); // Monday: a new week
        g.Finish(30); // the day and the week, not all time
        Assert.Equal((30, 30), (g.Day[0], g.Week[0]));
        Assert.DoesNotContain(30, g.Total);
        // With the first 30, this makes seven in both the day and the week.
        for (int i = 0; i < 6; i++) g.Finish(30);

        g.H.Now = new DateTime(2026, 12, 29, 9, 0, 0, DateTimeKind.Local); // Tuesday, with the week full of 30s
        g.Finish(6); // only the day
        Assert.Equal(6, g.Day[0]);
        Assert.DoesNotContain(6, g.Week);
        // The day now holds six 8s and the 6, so it is full and the following 1 finds no place in
        // it, nor in the week of 30s or the all-time list.
        for (int i = 0; i < 6; i++) g.Finish(8);
        g.Finish(1); // none
        Assert.Equal(new[] { 8, 8, 8, 8, 8, 8, 6 }, g.Day);

        g.Finish(150); // all three
        Assert.Equal((150, 150, 150), (g.Day[0], g.Week[0], g.Total[0]));
    }

    [Fact]
    public void Sunday_games_stay_in_the_week_until_the_first_refresh_on_Monday()
    {
        using var g = new Game(Sunday);
        g.Finish(300);
        g.H.Now = Sunday.AddHours(1.5); // 23:30, still Sunday
        // Tapping the week tab is what triggers the refresh; moving the clock does nothing by
        // itself.
        g.RM.OnClickRankType1();
        Assert.Equal(300, g.Week[0]);
        // The week mark is the Monday on which the week ends, so Sunday the 27th still belongs to
        // it and the 28th does not.
        Assert.Equal(new DateTime(2026, 12, 28), Field.StoredDate(g.H, "KAVO_ScoreDateD_Week"));

        g.H.Now = new DateTime(2026, 12, 28, 0, 0, 1, DateTimeKind.Local); // just after midnight, Monday
        g.RM.OnClickRankType1();
        Assert.Equal(new int[7], g.Week);
        Assert.Equal(new int[7], g.Day);
        Assert.Equal(300, g.Total[0]);
        // The week mark moves on to the following Monday, while the day mark below is simply the
        // current date.
        Assert.Equal(new DateTime(2027, 1, 4), Field.StoredDate(g.H, "KAVO_ScoreDateD_Week"));
        Assert.Equal(new DateTime(2026, 12, 28), Field.StoredDate(g.H, "KAVO_ScoreDateD_Day"));
    }

    [Fact]
    public void A_game_that_ends_just_after_midnight_empties_the_old_day_first_then_enters_the_new_one()
    {
        using var g = new Game(new DateTime(2026, 12, 23, 23, 59, 0, DateTimeKind.Local));
        g.Finish(500);
        g.Finish(200);
        g.H.Now = new DateTime(2026, 12, 24, 0, 0, 2, DateTimeKind.Local);
        // The old scores are higher than 80, so entering before emptying would put 80 third and
        // then wipe it. Emptying first leaves it alone at the top.
        g.Finish(80);
        Assert.Equal(new[] { 80, 0, 0, 0, 0, 0, 0 }, g.Day);
        Assert.Equal(new[] { 500, 200, 80, 0, 0, 0, 0 }, g.Week); // Thursday: same week
        Assert.Equal(80, Field.StoredInt(g.H, "KAVO_ScoreD0", -1));
        // The 200 stood here the day before; the emptied places must be overwritten in the file as
        // well.
        Assert.Equal(0, Field.StoredInt(g.H, "KAVO_ScoreD1", -1));
    }

    [Fact]
    public void A_clock_set_back_a_day_empties_today_and_the_week_only_if_its_end_moves()
    {
        using var g = new Game(Wednesday);
        g.Finish(77);
        // The week of this Tuesday also ends on the 28th, so the week mark matches and 77 stays.
        // The day mark differs, and a difference in either direction empties the day.
        g.H.Now = Wednesday.AddDays(-1); // Tuesday, same week
        g.RM.OnClickRankType0();
        Assert.Equal(new int[7], g.Day);
        Assert.Equal(77, g.Week[0]);

        // Sunday the 20th belongs to the week ending on the 21st, which no longer matches the
        // stored 28th.
        g.H.Now = Wednesday.AddDays(-3); // the Sunday before: another week
        g.RM.OnClickRankType1();
        Assert.Equal(new int[7], g.Week);
        Assert.Equal(77, g.Total[0]);
    }

    [Fact]
    public void The_first_refresh_of_a_new_file_stores_empty_lists_and_both_marks()
    {
        using var g = new Game(Wednesday);
        // The file is removed before the relaunch, so the game starts with no lists and no marks
        // to compare with.
        Field.ForgetSaveFile(g.H);
        g.H.Relaunch();
        var rm = g.H.Get<RankingManager>();
        rm.OpenWinodw();
        Assert.All(rm.RankScore_Text, t => Assert.Equal("0", t.text));
        Assert.Equal("0", rm.Rank_BestScoreText.text);
        Assert.Equal(new DateTime(2026, 12, 23), Field.StoredDate(g.H, "KAVO_ScoreDateD_Day"));
        Assert.Equal(new DateTime(2026, 12, 28), Field.StoredDate(g.H, "KAVO_ScoreDateD_Week"));
        // The last place is checked because unused entries must be written too, as score 0 with
        // DateTime.MinValue.
        Assert.Equal(0, Field.StoredInt(g.H, "KAVO_ScoreW6", -1));
        Assert.Equal(DateTime.MinValue, Field.StoredDate(g.H, "KAVO_ScoreDateW6"));
    }

    [Fact]
    public void After_a_game_over_every_tab_refresh_writes_the_file_until_the_window_opens_again()
    {
        using var g = new Game(Wednesday);
        g.H.Tap("RankingManager.OpenWinodw");
        g.H.Run(0.5f);
        g.Finish(20); // the game over closes the window and marks the lists
        g.H.Run(0.3f);
        Assert.False(g.RM.MyWindow.activeSelf);

        // The game over leaves bNeedToSave set and a tab does not clear it, so each of the three
        // taps must save again.
        var tabs = new Action[] { g.RM.OnClickRankType1, g.RM.OnClickRankType2, g.RM.OnClickRankType0 };
        foreach (var tab in tabs)
        {
            // Deleting the file before each tap proves that this very tap wrote it.
            Field.ForgetSaveFile(g.H);
            tab();
            Assert.True(Field.SaveFileExists(g.H));
        }

        g.RM.OpenWinodw();
        // Opening the window clears the flag, so the tab tapped next has nothing to save and the
        // deleted file stays missing.
        Assert.False(g.RM.bNeedToSave);
        Field.ForgetSaveFile(g.H);
        g.RM.OnClickRankType2();
        Assert.False(Field.SaveFileExists(g.H));
    }

    [Fact]
    public void A_window_left_open_over_midnight_shows_the_old_day_until_a_tab_is_tapped_and_then_keeps_writing()
    {
        using var g = new Game(new DateTime(2026, 12, 23, 23, 59, 50, DateTimeKind.Local));
        g.Finish(640);
        g.GM.ResetGame();
        g.H.Run(0.5f);
        g.H.Tap("RankingManager.OpenWinodw");
        g.H.Run(0.5f);
        g.H.Now = new DateTime(2026, 12, 24, 0, 0, 5, DateTimeKind.Local);
        g.H.Run(0.5f);
        // The window has been running past midnight, but its texts change only on a refresh, so
        // yesterday's 640 is still shown.
        Assert.Equal("640", g.RM.RankScore_Text[0].text);

        Field.ForgetSaveFile(g.H);
        g.H.Tap("OnClickRankType0");
        Assert.Equal("0", g.RM.RankScore_Text[0].text);
        Assert.True(Field.SaveFileExists(g.H));
        Field.ForgetSaveFile(g.H);
        // The week has not changed, so this tap empties nothing, but the mark left by the day's
        // roll-over still makes it write the file.
        g.H.Tap("OnClickRankType1");
        Assert.Equal("640", g.RM.RankScore_Text[0].text);
        Assert.True(Field.SaveFileExists(g.H));
    }

    [Fact]
    public void The_window_opens_on_today_and_each_tab_shows_its_list_title_and_the_all_time_best()
    {
        using var g = new Game(new DateTime(2026, 12, 22, 9, 0, 0, DateTimeKind.Local));
        // Played the day before, so it counts for the week and for all time but must be missing
        // from today's list.
        g.Finish(900); // Tuesday
        g.H.Now = Wednesday;
        g.Finish(300);
        g.GM.ResetGame();
        g.H.Run(0.5f);

        g.H.Tap("RankingManager.OpenWinodw");
        g.H.Run(0.5f);
        var rm = g.RM;
        Assert.Equal(0, rm.CurrentRankType);
        string[] Shown() => rm.RankScore_Text.Select(t => t.text).ToArray();
        Assert.Equal(new[] { "300", "0", "0", "0", "0", "0", "0" }, Shown());
        Assert.Equal("Today's Rank", rm.RankTitle_Text.text);
        // The best comes from the all-time list whichever tab is open: today's own best is only
        // 300.
        Assert.Equal("900", rm.Rank_BestScoreText.text);

        g.H.Tap("OnClickRankType1");
        Assert.Equal(new[] { "900", "300", "0", "0", "0", "0", "0" }, Shown());
        Assert.Equal("Weekly Rank", rm.RankTitle_Text.text);
        Assert.Equal("900", rm.Rank_BestScoreText.text);

        g.H.Tap("OnClickRankType2");
        Assert.Equal("Overall Rank", rm.RankTitle_Text.text);
        Assert.Equal("900", rm.Rank_BestScoreText.text);

        // A second tap of the main screen's ranking control closes it, and the next opening is on today again.
        g.H.Tap("RankingManager.CloseWinodw");
        // Closing takes a moment, and the window is inactive only after this wait.
        g.H.Run(0.3f);
        Assert.False(rm.MyWindow.activeSelf);
        g.H.Tap("RankingManager.OpenWinodw");
        // Checked without running the game: the last tab was the all-time one, and opening must
        // itself switch back to today.
        Assert.Equal("Today's Rank", rm.RankTitle_Text.text);
    }

    [Theory]
    [InlineData("ko-KR", "오늘의 순위", "NormalFont")]
    [InlineData("ja-JP", "今日のランキング", "JPFont")]
    [InlineData("zh-CN", "今日排名", "ZHFont")]
    [InlineData("es-ES", "Hoy", "NormalFont")]
    public void The_title_takes_the_language_and_its_font(string language, string title, string font)
    {
        using var h = GameHarness.Start(new HarnessOptions { SystemLanguage = language });
        var rm = h.Get<RankingManager>();
        rm.OpenWinodw();
        Assert.Equal(title, rm.RankTitle_Text.text);
        Assert.Equal(font, rm.RankTitle_Text.font.Name);
        // The language font applies to the title only; the scores keep the normal font in all four
        // cases.
        Assert.All(rm.RankScore_Text, t => Assert.Equal("NormalFont", t.font.Name));
    }
}
