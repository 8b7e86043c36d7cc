/*
 * Drives the settings window through taps and direct calls, then compares what the player sees
 * with what is saved. Two levels of saving matter throughout: Engine.Save.Read sees the cached
 * value, while Field.StoredInt and Field.SaveFileExists look at the file. A switch changes the
 * cache and marks the window with bNeedToSave, and closing the window writes the file, whereas a
 * language control writes it at once. Open starts a harness with the window already in place, and
 * each test disposes that harness itself.
 */
using Boonjar.Game;
using Boonjar.Platform;
using Boonjar.Platform.Storage;
using Boonjar.Testing;
using Xunit;

namespace Boonjar.Game.Tests;

/// <summary>The settings window: its switches and when they reach the file, the languages, rankings and privacy page.</summary>
public class SettingWindowTests
{
    /// <summary>
    /// Returns once the slide in has had half a second to finish, so later taps meet the window at
    /// rest. The caller owns the harness and must dispose it.
    /// </summary>
    private static (GameHarness h, SettingWindow sw) Open(HarnessOptions options = null)
    {
        var h = GameHarness.Start(options);
        h.Tap("SettingWindow.OpenWinodw");
        h.Run(0.5f);
        return (h, h.Get<SettingWindow>());
    }

    /// <summary>
    /// Prepares a save file before any game runs on the folder. The order counts: Cache loads the
    /// file's settings, Write changes only the cached value, and Store puts it on disk, where the
    /// game started next will find it.
    /// </summary>
    private static void StoreBeforeStart(string dataDir, string key, int value)
    {
        var store = new SaveStore(dataDir, new Boonjar.Platform.Diagnostics.DiagnosticLog(null, false));
        var settings = new SaveSettings("SaveFile");
        store.Cache("SaveFile");
        store.Write(key, value, settings);
        store.Store(settings);
    }

    [Fact]
    public void The_main_screen_control_opens_the_window_with_both_switches_on_for_a_new_player()
    {
        var (h, sw) = Open();
        using var _ = h;
        Assert.True(sw.MyWindow.activeSelf);
        Assert.Same(sw.Sprite_BGM_ON, sw.Img_BGM.sprite);
        Assert.Same(sw.Sprite_SFX_ON, sw.Img_SFX.sprite);
        Assert.Equal(new System.Numerics.Vector3(110, -250, 0), sw.AppPolicyButton.transform.localPosition);
        // Opening alone must not ask for a save, or closing an untouched window would write the
        // file.
        Assert.False(sw.bNeedToSave);

        h.Tap("SettingWindow.OpenWinodw"); // hidden under the backdrop now: the window's own controls close it
        Assert.True(sw.MyWindow.activeSelf);
        h.Tap("SettingWindow.CloseWinodw");
        h.Run(0.3f);
        Assert.False(sw.MyWindow.activeSelf);
    }

    [Theory]
    [InlineData("KAVO_BGM")]
    [InlineData("KAVO_SFX")]
    public void A_stored_switch_other_than_0_or_1_shows_off_and_the_next_press_writes_1(string key)
    {
        // A new Guid gives each case a folder of its own, so cases cannot see each other's save
        // files.
        var dir = Path.Combine(Path.GetTempPath(), "boonjar-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            StoreBeforeStart(dir, key, 5);
            var (h, sw) = Open(new HarnessOptions { DataDir = dir });
            // The harness belongs to the try block, so it is disposed before the finally block
            // deletes its folder.
            using var _ = h;
            var gm = h.Get<GameManager>();
            bool music = key == "KAVO_BGM";
            // The stored 5 counts as off although it is not 0. The press below therefore turns the
            // switch on and writes 1, whatever number was there.
            Assert.Same(music ? sw.Sprite_BGM_OFF : sw.Sprite_SFX_OFF, music ? sw.Img_BGM.sprite : sw.Img_SFX.sprite);
            Assert.False(music ? gm.isBGMOn : gm.isSFXOn);

            h.Tap(music ? "OnClickBGM" : "OnClickSFX");
            Assert.Equal(1, h.Engine.Save.Read(key, -1, gm.settings));
            Assert.True(music ? gm.isBGMOn : gm.isSFXOn);
            Assert.Same(music ? sw.Sprite_BGM_ON : sw.Sprite_SFX_ON, music ? sw.Img_BGM.sprite : sw.Img_SFX.sprite);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_music_switch_pauses_and_plays_the_music_and_reaches_the_file_only_on_close()
    {
        var (h, sw) = Open();
        using var _ = h;
        var gm = h.Get<GameManager>();
        Assert.True(gm.BGM.isPlaying);

        h.Tap("OnClickBGM");
        Assert.False(gm.isBGMOn);
        Assert.False(gm.BGM.isPlaying);
        Assert.Same(sw.Sprite_BGM_OFF, sw.Img_BGM.sprite);
        // The cache already holds 0 here. The next line reads the file, where the default of -1
        // shows that the key has not been written yet.
        Assert.Equal(0, h.Engine.Save.Read("KAVO_BGM", -1, gm.settings));
        Assert.Equal(-1, Field.StoredInt(h, "KAVO_BGM", -1)); // the cache only

        h.Tap("OnClickSFX");
        Assert.False(gm.isSFXOn);
        h.Tap("SettingWindow.CloseWinodw");
        // One close writes both switches: the music pressed first and the effects pressed just
        // before closing.
        Assert.Equal(0, Field.StoredInt(h, "KAVO_BGM", -1));
        Assert.Equal(0, Field.StoredInt(h, "KAVO_SFX", -1));
    }

    [Fact]
    public void Two_presses_of_a_switch_leave_the_key_as_it_was_and_still_write_the_file_on_close()
    {
        var (h, _) = Open();
        using var __ = h;
        var gm = h.Get<GameManager>();
        h.Tap("OnClickBGM");
        h.Tap("OnClickBGM");
        Assert.True(gm.isBGMOn && gm.BGM.isPlaying);
        // With the file gone, one that exists after the close can only come from that close. The
        // value is back at 1, so this shows that a press asks for the write, not a difference in
        // value.
        Field.ForgetSaveFile(h);
        h.Tap("SettingWindow.CloseWinodw");
        Assert.True(Field.SaveFileExists(h));
        Assert.Equal(1, Field.StoredInt(h, "KAVO_BGM", -1));
    }

    [Fact]
    public void Closing_after_no_switch_writes_nothing()
    {
        var (h, sw) = Open();
        using var _ = h;
        // Removing the file first makes its absence at the end proof that the close wrote nothing.
        Field.ForgetSaveFile(h);
        h.Tap("SettingWindow.CloseWinodw");
        h.Run(0.3f);
        Assert.False(sw.MyWindow.activeSelf);
        Assert.False(Field.SaveFileExists(h));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_game_over_or_a_restart_that_closes_the_window_after_a_switch_writes_the_file(bool restart)
    {
        var (h, sw) = Open();
        using var _ = h;
        var gm = h.Get<GameManager>();
        h.Tap("OnClickSFX");
        if (restart) gm.ResetGame();
        else gm.GameOver();
        // Read before another frame runs, so the write has to happen within the call and not at
        // the end of the slide out.
        Assert.Equal(0, Field.StoredInt(h, "KAVO_SFX", -1));
        h.Run(0.3f);
        Assert.False(sw.MyWindow.activeSelf);
    }

    [Fact]
    public void A_second_close_during_the_slide_out_writes_again_and_reopening_clears_the_need()
    {
        var (h, sw) = Open();
        using var _ = h;
        h.Tap("OnClickSFX");
        sw.CloseWinodw();
        Field.ForgetSaveFile(h);
        // Only 0.1 of the 0.3 seconds the tests allow for the slide out, so the second close
        // arrives while the window is still moving. It writes again because the first close left
        // the need to save standing.
        h.Run(0.1f);
        sw.CloseWinodw();
        Assert.True(Field.SaveFileExists(h));
        h.Run(0.3f);

        sw.OpenWinodw();
        // Reopening clears the mark left by the earlier switch, which is why the last close, with
        // no press in between, writes no file.
        Assert.False(sw.bNeedToSave);
        h.Run(0.5f);
        Field.ForgetSaveFile(h);
        sw.CloseWinodw();
        Assert.False(Field.SaveFileExists(h));
    }

    /// <summary>
    /// Each row gives the control's handler, the language code it sets, the text of entry 0 in that
    /// language and the font. Codes 2 and 3 have fonts of their own, the rest share NormalFont.
    /// </summary>
    [Theory]
    [InlineData("OnClickLang_En", 0, "Settings", "NormalFont")]
    [InlineData("OnClickLang_Kor", 1, "게임 설정", "NormalFont")]
    [InlineData("OnClickLang_Jp", 2, "ゲーム設定", "JPFont")]
    [InlineData("OnClickLang_Zh", 3, "设置", "ZHFont")]
    [InlineData("OnClickLang_ES", 4, "Configuración", "NormalFont")]
    [InlineData("OnClickLang_PT", 5, "Configurações", "NormalFont")]
    [InlineData("OnClickLang_Fr", 6, "Paramètres", "NormalFont")]
    public void A_language_control_switches_every_label_and_stores_the_file_at_once(string handler, int code, string title, string font)
    {
        var (h, _) = Open();
        using var __ = h;
        var gm = h.Get<GameManager>();
        h.Tap("OnClickSFX"); // waiting for the close, reaches the file with the language
        h.Tap(handler);
        Assert.Equal(code, gm.LangCode);
        Assert.Equal(code, Field.StoredInt(h, "KAVO_Lang", -1));
        Assert.Equal(0, Field.StoredInt(h, "KAVO_SFX", -1));

        var labels = gm.MyGameData.LocaleTextList[0].LocaleTextObj;
        Assert.NotEmpty(labels);
        Assert.All(labels, l => Assert.Equal(title, l.text));
        // The index serves both as the place in LocaleTextList and as the number given to
        // GetLocaleText, so the two must stay in the same order.
        for (int e = 0; e < gm.MyGameData.LocaleTextList.Count; e++)
            foreach (var label in gm.MyGameData.LocaleTextList[e].LocaleTextObj)
            {
                Assert.Equal(gm.GetLocaleText(e), label.text);
                Assert.Equal(font, label.font.Name);
            }
    }

    [Fact]
    public void The_language_already_in_use_still_stores_the_file_and_refreshes_the_labels()
    {
        var (h, _) = Open();
        using var __ = h;
        var gm = h.Get<GameManager>();
        var label = gm.MyGameData.LocaleTextList[8].LocaleTextObj[0];
        // A wrong text put in by hand shows whether the labels are refreshed even when the
        // language code does not change.
        label.text = "stale";
        Field.ForgetSaveFile(h);
        h.Tap("OnClickLang_En");
        Assert.True(Field.SaveFileExists(h));
        Assert.Equal("Ranking", label.text);
    }

    [Fact]
    public void The_ranking_control_opens_the_rankings_over_the_settings_and_closes_them_again()
    {
        var (h, sw) = Open();
        using var _ = h;
        var rm = h.Get<RankingManager>();
        h.Tap("OnClickRanking");
        h.Run(0.5f);
        Assert.True(rm.MyWindow.activeSelf);
        Assert.True(sw.MyWindow.activeSelf);
        // The rankings lie over the settings: their backdrop takes the press beside the panel.
        h.Tap("RankingManager.CloseWinodw");
        h.Run(0.3f);
        Assert.False(rm.MyWindow.activeSelf);
        Assert.True(sw.MyWindow.activeSelf);
        // The handler is a toggle: the first call opens the rankings and the second closes them.
        // No frame runs in between, so this also covers closing while the window is still sliding
        // in.
        sw.OnClickRanking();
        Assert.True(rm.MyWindow.activeSelf);
        sw.OnClickRanking();
        h.Run(0.3f);
        Assert.False(rm.MyWindow.activeSelf);
    }

    [Fact]
    public void The_privacy_control_opens_the_address_of_the_build_settings()
    {
        var (h, _) = Open();
        using var __ = h;
        h.Tap("OnClickAppPrivacy");
        // Comparing the whole list also proves that the press opened the page only once.
        Assert.Equal(new[] { h.Engine.Settings.Get("privacy_policy_url") }, h.OpenedUrls);
        Assert.StartsWith("https://", h.OpenedUrls[0]);
    }

    [Fact]
    public void A_press_on_the_open_window_never_reaches_the_field()
    {
        var (h, _) = Open();
        using var __ = h;
        var gm = h.Get<GameManager>();
        var waiting = gm.CurrentFruit;
        // Presses, drags and releases to the right of the middle. The same fruit must still be
        // waiting at x 0, neither dropped nor moved by the drag.
        h.PointerDown(2f, 0f);
        h.PointerMove(2.5f, 0f);
        h.PointerUp(2.5f, 0f);
        Assert.Same(waiting, gm.CurrentFruit);
        Assert.Equal(0f, waiting.transform.position.X);
    }
}
