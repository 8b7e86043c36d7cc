using System.Globalization;
using System.Numerics;
using System.Text;
using Boonjar.Platform;
using Boonjar.Platform.Services.GameServices;
using Boonjar.Platform.UI;

namespace Boonjar.Game;

/// <summary>The settings window: music, sound, language, rankings and the privacy page.</summary>
public class SettingWindow : GameBehaviour
{
    private const int English = 0, Korean = 1, Japanese = 2, Chinese = 3, Spanish = 4, Portuguese = 5, French = 6;
    // Taps on the Korean control before the leaderboard dump begins.
    private const int DumpAfterTaps = 10;
    private const int DumpRows = 10;
    private static readonly Vector3 PolicyButtonPosition = new(110f, -250f, 0f);

    public Image Img_BGM;
    public Image Img_SFX;
    public Sprite Sprite_BGM_ON;
    public Sprite Sprite_BGM_OFF;
    public Sprite Sprite_SFX_ON;
    public Sprite Sprite_SFX_OFF;
    public GameObject BG;
    public Image BG_Black;
    public GameObject AppPolicyButton;
    public int DevCnt;
    public GameObject MyWindow;
    public GameManager MyGM;
    public bool bNeedToSave;

    private Action _hide;

    protected override void Start()
    {
        DevCnt = 0;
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
        bNeedToSave = false;
        UpdateUI();
    }

    public void CloseWinodw()
    {
        if (!MyWindow.activeInHierarchy) return;
        // A switch pressed since the window opened reaches the file now. The flag stays set until the
        // next opening, so a second close during the slide-out writes again.
        if (bNeedToSave) engine.Save.Store(MyGM.settings);
        WindowSlide.SlideOut(BG, BG_Black, vertical: false, _hide ??= HideWinodw);
    }

    public void HideWinodw()
    {
        MyWindow.SetActive(false);
    }

    public void UpdateUI()
    {
        // The stored keys decide, so any value but 1 shows the off picture.
        var save = engine.Save;
        Img_BGM.sprite = save.Read("KAVO_BGM", 1, MyGM.settings) == 1 ? Sprite_BGM_ON : Sprite_BGM_OFF;
        Img_SFX.sprite = save.Read("KAVO_SFX", 1, MyGM.settings) == 1 ? Sprite_SFX_ON : Sprite_SFX_OFF;
        AppPolicyButton.transform.localPosition = PolicyButtonPosition;
    }

    // ---------------------------------------------------------------- switches

    public void OnClickBGM()
    {
        // The stored key decides, not isBGMOn; the volume is left as it is.
        bool on = Toggle("KAVO_BGM", Img_BGM, Sprite_BGM_ON, Sprite_BGM_OFF);
        MyGM.isBGMOn = on;
        if (on) MyGM.BGM.Play();
        else MyGM.BGM.Pause();
    }

    public void OnClickSFX()
    {
        // Each sound asks isSFXOn as it plays, so no source is touched here.
        MyGM.isSFXOn = Toggle("KAVO_SFX", Img_SFX, Sprite_SFX_ON, Sprite_SFX_OFF);
    }

    /// <summary>Flips a stored switch (1 on, anything else off, so it then becomes 1) and its picture; says whether it is now on.</summary>
    private bool Toggle(string key, Image picture, Sprite onSprite, Sprite offSprite)
    {
        var save = engine.Save;
        bool on = save.Read(key, 1, MyGM.settings) != 1;
        save.Write(key, on ? 1 : 0, MyGM.settings);
        picture.sprite = on ? onSprite : offSprite;
        bNeedToSave = true;
        return on;
    }

    public void OnClickRanking()
    {
        MyGM.MyRM.OpenWinodw();
    }

    public void OnClickAppPrivacy()
    {
        Application.OpenURL(engine.Settings.Get("privacy_policy_url"));
    }

    // ---------------------------------------------------------------- languages

    private void SetLocale(int NewLang)
    {
        MyGM.LangCode = NewLang;
        engine.Save.Write("KAVO_Lang", NewLang, MyGM.settings);
        engine.Save.Store(MyGM.settings);
        MyGM.UpdateLocaleText();
    }

    public void OnClickLang_En() => SetLocale(English);

    public void OnClickLang_Kor()
    {
        SetLocale(Korean);
        DevCnt++;
        if (DevCnt <= DumpAfterTaps) return;
        DumpLeaderboards();
    }

    public void OnClickLang_Jp() => SetLocale(Japanese);

    public void OnClickLang_Zh() => SetLocale(Chinese);

    public void OnClickLang_ES() => SetLocale(Spanish);

    public void OnClickLang_PT() => SetLocale(Portuguese);

    public void OnClickLang_Fr() => SetLocale(French);

    // ---------------------------------------------------------------- hidden leaderboard dump

    /// <summary>Asks for the top ten of all four boards; each answer goes to the diagnostic log.</summary>
    private void DumpLeaderboards()
    {
        // One working text per dump, shared by its four answers; each answer starts it afresh.
        var myScores = new StringBuilder();
        var client = engine.Services.GameServices;
        var log = engine.Log;
        for (int type = 0; type < GPManager.LeaderboardTypeCount; type++)
        {
            int board = type + 1;
            client.LoadScores(GPManager.LeaderboardId(type), LeaderboardStart.TopScores, DumpRows,
                LeaderboardCollection.Public, LeaderboardTimeSpan.AllTime,
                data => LogScores(log, myScores, board, data));
        }
    }

    private static void LogScores(Boonjar.Platform.Diagnostics.DiagnosticLog log, StringBuilder myScores, int board,
        LeaderboardScoreData data)
    {
        var scores = data?.Scores ?? Array.Empty<LeaderboardScore>();
        bool valid = data != null && data.Valid;
        ulong approx = data?.ApproximateCount ?? 0;
        var inv = CultureInfo.InvariantCulture;

        myScores.Clear();
        myScores.Append("Leaderboard ").Append(board.ToString(inv)).Append(" data valid: ").Append(valid ? "True" : "False");
        myScores.Append("\n approx:").Append(approx.ToString(inv)).Append(" have ").Append(scores.Count.ToString(inv));
        log.Info(myScores.ToString());

        myScores.Clear();
        for (int i = 0; i < scores.Count; i++)
        {
            var s = scores[i];
            if (s == null) continue;
            myScores.Append("\t ID : ").Append(s.userID)
                .Append(" R : ").Append(s.rank.ToString(inv))
                .Append(" V : ").Append(s.formattedValue)
                .Append(" D : ").Append(s.date.ToString(CultureInfo.CurrentCulture))
                .Append('\n');
        }
        log.Info(myScores.ToString());
    }
}
