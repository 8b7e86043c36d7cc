/*
 * Starts the game under different conditions, such as an empty folder, a stored save, a device
 * model or a system language, and checks the state it reaches before the player does anything.
 * Most checks read GameManager right after GameHarness.Start, so what they expect must be done
 * during start-up itself. Values that have to survive are read back from the file through
 * Field.StoredInt or through a second start on the same folder.
 */
using Boonjar.Game;
using Boonjar.Platform;
using Boonjar.Testing;
using Xunit;

namespace Boonjar.Game.Tests;

public class StartupTests
{
    [Fact]
    public void First_start_on_an_empty_folder()
    {
        using var h = GameHarness.Start(new HarnessOptions { SystemLanguage = "ko-KR" });
        var gm = h.Get<GameManager>();

        Assert.True(gm.isBGMOn);
        Assert.True(gm.isSFXOn);
        Assert.False(gm.BGM.isPaused);
        Assert.Equal(0, gm.CachedBestWatermelon + gm.CachedBestPineapple + gm.CachedBestMelon);
        Assert.Equal(1, gm.LangCode);
        // The language was stored at once, and the start-up's restart used up the first ad-free restart.
        Assert.Equal(1, Field.StoredInt(h, "KAVO_Lang", -1));
        // The default of 2 differs from the expected 1, so a missing key cannot pass for a stored
        // one.
        Assert.Equal(1, Field.StoredInt(h, "KAVO_ADFreeCoupon", 2));

        Assert.Equal(GameManager.GameState.GameState_Play, gm.CurrentGameState);
        Assert.Equal(77, gm.FruitPool.Count);
        Assert.NotNull(gm.CurrentFruit);
        // The first fruit comes from the front of the pool, and the count after it shows that the
        // other 76 stay inactive.
        Assert.Same(gm.FruitPool[0], gm.CurrentFruit);
        Assert.Equal(1, Field.ActiveCount(h));
        // Both the waiting fruit and the next one come from the first five kinds, 0 to 4.
        Assert.InRange((int)gm.CurrentFruit.MyType, 0, 4);
        Assert.InRange((int)gm.NextFruitType, 0, 4);
        Assert.Equal(0f, gm.CurrentFruit.transform.position.X);
        Assert.Equal(gm.SpawnY, gm.CurrentFruit.transform.position.Y);
        Assert.Same(gm.FruitData[(int)gm.NextFruitType].WinkSprite, gm.UIImage_NextFruit.sprite);
        Assert.Equal("0", gm.UIText_Score.text);
    }

    [Fact]
    public void Stored_music_off_keeps_the_music_paused_and_the_language_sticks()
    {
        var dir = Path.Combine(Path.GetTempPath(), "boonjar-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The first game is disposed at the end of this block, before the second one starts on
            // the same folder and reads what it stored.
            using (var first = GameHarness.Start(new HarnessOptions { DataDir = dir, SystemLanguage = "en-US" }))
            {
                var gm = first.Get<GameManager>();
                first.Engine.Save.Write("KAVO_BGM", 0, gm.settings);
                first.Engine.Save.Store(gm.settings);
            }
            using var h = GameHarness.Start(new HarnessOptions { DataDir = dir, SystemLanguage = "ja-JP" });
            var g = h.Get<GameManager>();
            Assert.False(g.isBGMOn);
            Assert.True(g.BGM.isPaused);
            Assert.Equal(0, g.LangCode); // stored English wins over the new system language
            // Focus changes leave paused music alone while music is off.
            h.SetFocus(false);
            h.SetFocus(true);
            Assert.True(g.BGM.isPaused);
        }
        finally
        {
            // A file that is still held may stop the deletion. Swallowing the IOException keeps
            // that from failing the test or hiding its real result.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Theory]
    [InlineData("SM-G981B", -1)]  // contains "SM-G98": the host's rate stays
    [InlineData("SM-G991B", 60)]
    [InlineData("sm-g981b", 60)]  // the test is case-sensitive
    [InlineData("CPH2127", -1)]
    [InlineData("SM-S916U", -1)]
    [InlineData("Desktop", 60)]
    [InlineData("", 60)]
    public void Frame_rate_follows_the_device_model(string model, int expected)
    {
        using var h = GameHarness.Start(new HarnessOptions { DeviceModel = model });
        Assert.Equal(expected, h.Engine.TargetFrameRate);
    }

    /// <summary>
    /// Both Chinese cultures lead to code 3, and German, which has no code of its own, falls back
    /// to 0 for English.
    /// </summary>
    [Theory]
    [InlineData("en-US", 0)]
    [InlineData("ko-KR", 1)]
    [InlineData("ja-JP", 2)]
    [InlineData("zh-CN", 3)]
    [InlineData("zh-TW", 3)]
    [InlineData("es-ES", 4)]
    [InlineData("pt-BR", 5)]
    [InlineData("fr-FR", 6)]
    [InlineData("de-DE", 0)]
    public void First_start_takes_the_system_language(string culture, int code)
    {
        using var h = GameHarness.Start(new HarnessOptions { SystemLanguage = culture });
        var gm = h.Get<GameManager>();
        Assert.Equal(code, gm.LangCode);
        Assert.Equal(code, Field.StoredInt(h, "KAVO_Lang", -1));
    }

    [Theory]
    [InlineData("ko-KR", "NormalFont")]
    [InlineData("ja-JP", "JPFont")]
    [InlineData("zh-CN", "ZHFont")]
    [InlineData("fr-FR", "NormalFont")]
    public void Listed_labels_get_their_text_and_the_language_font(string culture, string font)
    {
        using var h = GameHarness.Start(new HarnessOptions { SystemLanguage = culture });
        var gm = h.Get<GameManager>();
        var label = new GameObject("label").AddComponent<Boonjar.Platform.UI.Text>();
        var gone = new GameObject("gone").AddComponent<Boonjar.Platform.UI.Text>();
        GameObject.Destroy(gone.gameObject);
        var list = gm.MyGameData.LocaleTextList[28].LocaleTextObj;
        // A null, a destroyed label and a live one are added in this order, so the update has to
        // get past the first two to reach the third.
        list.Add(null);
        list.Add(gone);
        list.Add(label);

        gm.UpdateLocaleText();

        Assert.Equal(gm.GetLocaleText(28), label.text);
        // Guards the comparison above, which two empty texts would also satisfy.
        Assert.NotEqual("", label.text);
        Assert.Equal(font, label.font.Name);
    }

    [Fact]
    public void Text_lookup_past_the_table_is_empty()
    {
        using var h = GameHarness.Start(new HarnessOptions { SystemLanguage = "fr-FR" });
        var gm = h.Get<GameManager>();
        // Entry 28 is the last one with a text. The numbers after it, however far past the end,
        // give an empty string and do not throw.
        Assert.Equal("Appuyer à nouveau sur la touche Retour pour quitter", gm.GetLocaleText(28));
        Assert.Equal("", gm.GetLocaleText(29));
        Assert.Equal("", gm.GetLocaleText(33));
        Assert.Equal("", gm.GetLocaleText(500));
    }
}
