/*
 * Drives the toast by simulated time and checks its alphas and the active state of its window at
 * chosen moments. The timeline under test is a fade-in done by 0.2 s, a rest until about 1 s and a
 * fade-out that hides the window at 1.2 s, counted from the latest showing. Some tests raise the
 * toast through the back key and others call ShowToast directly with a text index, 28 being the
 * exit message.
 */
using Boonjar.Game;
using Boonjar.Platform;
using Boonjar.Testing;
using Xunit;

namespace Boonjar.Game.Tests;

/// <summary>The back key's toast: fades in, stays a second, fades out, and starts over when shown again.</summary>
public class ToastTests
{
    /// <summary>
    /// The caller owns the harness and must dispose it, which each test does with a using on the
    /// returned value.
    /// </summary>
    private static (GameHarness h, ToastWindow toast) Start(string language = "en-US")
    {
        var h = GameHarness.Start(new HarnessOptions { SystemLanguage = language });
        return (h, h.Get<ToastWindow>());
    }

    private static float MessageAlpha(ToastWindow t) => t.ToastMessage_Text.color.a;
    private static float BackgroundAlpha(ToastWindow t) => t.BG.color.a;

    [Fact]
    public void One_toast_fades_in_stays_and_hides_itself_keeping_the_scene_colours()
    {
        var (h, toast) = Start();
        using var _ = h;
        var message = toast.ToastMessage_Text.color;
        var background = toast.BG.color;
        Assert.False(toast.MyWindow.activeSelf);

        h.PressBack();
        Assert.True(toast.MyWindow.activeSelf);
        Assert.Equal("Press Back Again to Exit", toast.ToastMessage_Text.text);
        // A range and not exactly 0, as the key press may already have let the fade-in move a
        // little.
        Assert.InRange(MessageAlpha(toast), 0f, 0.1f);

        h.Run(0.2f);
        Assert.Equal(1f, MessageAlpha(toast));
        // The background rests at 0.7 while the text reaches full opacity, so the two alphas are
        // checked apart.
        Assert.Equal(0.7f, BackgroundAlpha(toast), 4);
        // 0.95 s in all, just before the fade-out is due.
        h.Run(0.75f);
        Assert.Equal(1f, MessageAlpha(toast));
        Assert.True(toast.MyWindow.activeSelf);

        h.Run(0.15f); // 1.1 s: fading out, in-circular, so still mostly there
        Assert.True(toast.MyWindow.activeSelf);
        Assert.InRange(MessageAlpha(toast), 0.5f, 0.99f);
        // 1.22 s in all, just past the hide at 1.2 s.
        h.Run(0.12f);
        Assert.False(toast.MyWindow.activeSelf);
        Assert.Equal(0f, BackgroundAlpha(toast));

        // Only the alphas moved.
        var now = toast.ToastMessage_Text.color;
        Assert.Equal((message.r, message.g, message.b), (now.r, now.g, now.b));
        var bg = toast.BG.color;
        Assert.Equal((background.r, background.g, background.b), (bg.r, bg.g, bg.b));
    }

    [Fact]
    public void A_second_toast_half_a_second_later_starts_over_and_hides_1_2_s_after_it()
    {
        var (h, toast) = Start();
        using var _ = h;
        toast.ShowToast(28);
        h.Run(0.5f);
        Assert.Equal(1f, MessageAlpha(toast));

        toast.ShowToast(28);
        // Both alphas drop to 0 within the call itself, before a frame has run.
        Assert.Equal(0f, MessageAlpha(toast));
        Assert.Equal(0f, BackgroundAlpha(toast));

        h.Run(1.1f); // 1.6 s after the first: the first one's hide was replaced
        Assert.True(toast.MyWindow.activeSelf);
        // 1.75 s after the first toast and 1.25 s after the second, whose hide was due at 0.5 +
        // 1.2 = 1.7 s.
        h.Run(0.15f);
        Assert.False(toast.MyWindow.activeSelf);
    }

    [Fact]
    public void A_toast_shown_during_the_fade_out_stays_up_and_hides_1_2_s_after_it()
    {
        var (h, toast) = Start();
        using var _ = h;
        toast.ShowToast(28);
        h.Run(1.1f);
        Assert.True(MessageAlpha(toast) < 1f, "the fade-out has begun");

        toast.ShowToast(28);
        // The fade-out's hide was dropped with its tween: the toast is still up when it would have run.
        h.Run(0.25f);
        Assert.True(toast.MyWindow.activeSelf);
        Assert.Equal(1f, MessageAlpha(toast));
        // 1.1 s after the second toast, so its own fade-out is running but has not ended.
        h.Run(0.85f);
        Assert.True(toast.MyWindow.activeSelf);
        h.Run(0.15f);
        Assert.False(toast.MyWindow.activeSelf);
    }

    /// <summary>
    /// French has no font of its own here and gets NormalFont, as English and Korean do.
    /// </summary>
    [Theory]
    [InlineData("en-US", "NormalFont")]
    [InlineData("ko-KR", "NormalFont")]
    [InlineData("ja-JP", "JPFont")]
    [InlineData("zh-TW", "ZHFont")]
    [InlineData("fr-FR", "NormalFont")]
    public void The_message_takes_the_font_of_the_language(string language, string font)
    {
        var (h, toast) = Start(language);
        using var _ = h;
        h.PressBack();
        Assert.Equal(font, toast.ToastMessage_Text.font.Name);
        // Compared with the game's own table, so rewording a translation does not break the test.
        Assert.Equal(h.Get<GameManager>().GetLocaleText(28), toast.ToastMessage_Text.text);
    }

    [Fact]
    public void An_entry_past_the_table_shows_the_background_without_words()
    {
        var (h, toast) = Start();
        using var _ = h;
        // An index beyond the table must give an empty string and not throw; the fade still runs
        // as usual.
        toast.ShowToast(500);
        h.Run(0.3f);
        Assert.Equal("", toast.ToastMessage_Text.text);
        Assert.True(toast.MyWindow.activeSelf);
        Assert.Equal(0.7f, BackgroundAlpha(toast), 4);
    }

    [Fact]
    public void The_toast_does_not_catch_presses_meant_for_the_field()
    {
        var (h, toast) = Start();
        using var _ = h;
        toast.ShowToast(28);
        h.Step();
        var centre = Boonjar.Platform.UI.UISystem.ScreenCenterOf(toast.BG.rectTransform);
        // The point is the middle of the visible background, so a null hit shows that the toast
        // lets presses through to what lies beneath.
        Assert.Null(h.Engine.UI.Raycast(centre));
    }
}
