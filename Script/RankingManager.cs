/*
 * Keeps the best seven scores of the day, the week and all time in the save, and shows one list at
 * a time. UpdateScore is the centre: it empties a day or week list whose period has passed,
 * reloads the three lists, stores if bNeedToSave is set, and redraws. SetNewScore runs it before
 * adding a game and again after writing the sorted lists back. The save is the master copy, so a
 * change made to the lists alone is lost at the next reload.
 */
using System.Globalization;
using Boonjar.Platform;
using Boonjar.Platform.UI;

namespace Boonjar.Game;

/// <summary>The local day, week and all-time top-seven lists and their window.</summary>
public class RankingManager : GameBehaviour
{
    /// <summary>One finished game in a list.</summary>
    public sealed class RankData
    {
        public int Score;
        /// <summary>When the game was entered; the minimum date-time for an empty entry.</summary>
        public DateTime ScoreDate;
    }

    private const int ListLength = 7;
    private const int TitleToday = 10, TitleWeek = 11, TitleTotal = 12;

    /// <summary>
    /// Seven keys per family, here KAVO_ScoreD0 to KAVO_ScoreD6, with index 0 for the best entry.
    /// Score and date arrays run in parallel: the same index in ScoreD and DateD describes one
    /// game.
    /// </summary>
    private static readonly string[] ScoreD = Keys("KAVO_ScoreD");
    private static readonly string[] ScoreW = Keys("KAVO_ScoreW");
    private static readonly string[] ScoreT = Keys("KAVO_ScoreT");
    private static readonly string[] DateD = Keys("KAVO_ScoreDateD");
    private static readonly string[] DateW = Keys("KAVO_ScoreDateW");
    private static readonly string[] DateT = Keys("KAVO_ScoreDateT");
    private const string DayMarker = "KAVO_ScoreDateD_Day";
    private const string WeekMarker = "KAVO_ScoreDateD_Week";

    public List<RankData> RankDataList_Day;
    public List<RankData> RankDataList_Week;
    public List<RankData> RankDataList_Total;
    public List<Text> RankScore_Text;
    public Text RankTitle_Text;
    public Text Rank_BestScoreText;
    public int CurrentRankType;
    public GameObject MyWindow;
    public GameManager MyGM;
    /// <summary>
    /// Set by SetNewScore and RollOver, and left set after a store, so later refreshes store again
    /// until OpenWinodw clears it.
    /// </summary>
    public bool bNeedToSave;
    public GameObject BG;
    public Image BG_Black;

    private Action _hide;

    private static string[] Keys(string family)
    {
        var keys = new string[ListLength];
        for (int n = 0; n < ListLength; n++) keys[n] = family + n.ToString(CultureInfo.InvariantCulture);
        return keys;
    }

    // ---------------------------------------------------------------- new score

    public void SetNewScore(int NewScore)
    {
        // A day or week that has passed empties its list before this game enters it.
        UpdateScore();

        // The three lists share this one object until the reload below replaces it with separate
        // copies.
        var entry = new RankData { Score = NewScore, ScoreDate = engine.Now };
        RankDataList_Day.Add(entry);
        RankDataList_Week.Add(entry);
        RankDataList_Total.Add(entry);
        SortBestFirst(RankDataList_Day);
        SortBestFirst(RankDataList_Week);
        SortBestFirst(RankDataList_Total);

        // The eighth entry of each list is not written, so it drops off.
        var save = engine.Save;
        var settings = MyGM.settings;
        for (int n = 0; n < ListLength; n++)
        {
            save.Write(ScoreD[n], RankDataList_Day[n].Score, settings);
            save.Write(DateD[n], RankDataList_Day[n].ScoreDate, settings);
            save.Write(ScoreW[n], RankDataList_Week[n].Score, settings);
            save.Write(DateW[n], RankDataList_Week[n].ScoreDate, settings);
            save.Write(ScoreT[n], RankDataList_Total[n].Score, settings);
            save.Write(DateT[n], RankDataList_Total[n].ScoreDate, settings);
        }
        bNeedToSave = true;

        // Writes the file, and with it whatever else the cache holds (the merge totals of this game over).
        UpdateScore();

        // The all-time best is reported, not the score of this game: with 3000 on top, a game of
        // 1200 reports 3000.
        int best = Math.Max(NewScore, RankDataList_Total[0].Score);
        MyGM.MyGPManager.ReportLeaderboard(best, 0);
    }

    /// <summary>Higher scores first; of equal scores the earlier game first; full ties keep their order.</summary>
    private static void SortBestFirst(List<RankData> list)
    {
        // Insertion sort: the reloaded lists are normally in order already, so only the last entry
        // moves. With 900, 500, five zeros and a new 700, the 700 passes the zeros and the 500 and
        // stops behind 900.
        for (int i = 1; i < list.Count; i++)
        {
            var x = list[i];
            int j = i - 1;
            while (j >= 0 && ComesBefore(x, list[j]))
            {
                list[j + 1] = list[j];
                j--;
            }
            list[j + 1] = x;
        }
    }

    /// <summary>
    /// An empty entry has score 0 and the minimum date, so it comes before a real game of 0 points.
    /// Such a game stays eighth behind seven empty entries and is not kept.
    /// </summary>
    private static bool ComesBefore(RankData a, RankData b) =>
        a.Score > b.Score || (a.Score == b.Score && a.ScoreDate < b.ScoreDate);

    // ---------------------------------------------------------------- refresh

    private void UpdateScore()
    {
        RankDataList_Day ??= new List<RankData>(ListLength + 1);
        RankDataList_Week ??= new List<RankData>(ListLength + 1);
        RankDataList_Total ??= new List<RankData>(ListLength + 1);
        RankDataList_Day.Clear();
        RankDataList_Week.Clear();
        RankDataList_Total.Clear();

        var save = engine.Save;
        var settings = MyGM.settings;
        var today = engine.Now.Date;

        // Any other date empties today's list, also a clock set back.
        RollOver(DayMarker, today, ScoreD, DateD);

        // A week runs Monday to Sunday; the list is marked with the Monday after it.
        int dayOfWeek = (int)today.DayOfWeek;
        // Sunday counts as 0 and gives 8 % 7 = 1, the next day; Wednesday (3) gives 5. Monday
        // gives 7 % 7 = 0, today itself, which the next line moves on by a week.
        var weekEnd = today.AddDays((8 - dayOfWeek) % 7);
        if (weekEnd == today) weekEnd = today.AddDays(7);
        RollOver(WeekMarker, weekEnd, ScoreW, DateW);

        for (int n = 0; n < ListLength; n++)
        {
            RankDataList_Day.Add(Load(ScoreD[n], DateD[n]));
            RankDataList_Week.Add(Load(ScoreW[n], DateW[n]));
            RankDataList_Total.Add(Load(ScoreT[n], DateT[n]));
        }

        // Comes after both rollovers, so emptied lists and new markers are stored in the same go.
        if (bNeedToSave) save.Store(settings);
        UpdateUI();
    }

    /// <summary>Empties a list whose marker holds another date than the one it belongs to now, and marks it anew.</summary>
    private void RollOver(string marker, DateTime belongsTo, string[] scoreKeys, string[] dateKeys)
    {
        var save = engine.Save;
        var settings = MyGM.settings;
        // With no marker saved yet the minimum date is compared, so a first run also empties the
        // list and sets the marker. belongsTo must carry no time of day, or the two would not
        // match on any refresh.
        if (save.Read(marker, DateTime.MinValue, settings).Date == belongsTo) return;
        for (int n = 0; n < ListLength; n++)
        {
            save.Write(scoreKeys[n], 0, settings);
            save.Write(dateKeys[n], DateTime.MinValue, settings);
        }
        save.Write(marker, belongsTo, settings);
        bNeedToSave = true;
    }

    private RankData Load(string scoreKey, string dateKey)
    {
        var save = engine.Save;
        var settings = MyGM.settings;
        return new RankData
        {
            Score = save.Read(scoreKey, 0, settings),
            ScoreDate = save.Read(dateKey, DateTime.MinValue, settings),
        };
    }

    /// <summary>
    /// Needs the lists filled with seven entries, which UpdateScore sees to, so that must have run
    /// before a direct call.
    /// </summary>
    public void UpdateUI()
    {
        var list = CurrentRankType == 0 ? RankDataList_Day
            : CurrentRankType == 1 ? RankDataList_Week
            : RankDataList_Total;
        int labels = RankScore_Text != null ? Math.Min(ListLength, RankScore_Text.Count) : 0;
        for (int n = 0; n < labels; n++)
            RankScore_Text[n].text = list[n].Score.ToString(CultureInfo.InvariantCulture);

        int title = CurrentRankType == 0 ? TitleToday : CurrentRankType == 1 ? TitleWeek : TitleTotal;
        RankTitle_Text.text = MyGM.GetLocaleText(title);
        RankTitle_Text.font = MyGM.LocaleFont();

        Rank_BestScoreText.text = RankDataList_Total[0].Score.ToString(CultureInfo.InvariantCulture);
    }

    // ---------------------------------------------------------------- tabs

    public void OnClickRankType0()
    {
        // Set before the refresh, since UpdateUI picks the list by it; the full refresh also
        // catches a day that passed while the window was open.
        CurrentRankType = 0;
        UpdateScore();
    }

    public void OnClickRankType1()
    {
        CurrentRankType = 1;
        UpdateScore();
    }

    public void OnClickRankType2()
    {
        CurrentRankType = 2;
        UpdateScore();
    }

    // ---------------------------------------------------------------- window

    public void OpenWinodw()
    {
        if (MyWindow.activeInHierarchy)
        {
            CloseWinodw();
            return;
        }
        WindowSlide.SlideIn(MyWindow, BG, BG_Black, vertical: false);
        CurrentRankType = 0;
        // Cleared before the refresh, so opening the window stores only if RollOver sets it again.
        bNeedToSave = false;
        UpdateScore();
    }

    public void CloseWinodw()
    {
        if (!MyWindow.activeInHierarchy) return;
        WindowSlide.SlideOut(BG, BG_Black, vertical: false, _hide ??= HideWinodw);
    }

    public void HideWinodw()
    {
        MyWindow.SetActive(false);
    }
}
