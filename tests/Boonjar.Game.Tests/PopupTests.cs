/*
 * Opens the popup by text number and checks its words, font and slide at chosen moments. Showing
 * it places the panel 1000 units below and slides it to 0 within the 0.6 s the tests allow;
 * closing hides the window only after a slide-out. The cases therefore overlap these movements,
 * where an earlier one could spoil a later one.
 */
using Boonjar.Game;
using Boonjar.Testing;
using Xunit;

namespace Boonjar.Game.Tests;

public class PopupTests
{
    [Fact]
    public void A_popup_shown_while_open_takes_the_new_text_and_slides_in_again_from_below()
    {
        using var h = GameHarness.Start(new HarnessOptions { SystemLanguage = "ja-JP" });
        var popup = h.Get<PopupWindow>();
        popup.ShowPopup(21);
        h.Run(0.6f);
        Assert.Equal("お知らせ", popup.PopupMessage_Text.text);
        Assert.Equal("JPFont", popup.PopupMessage_Text.font.Name);
        Assert.Equal(0f, popup.BG.transform.localPosition.Y);

        popup.ShowPopup(28);
        Assert.True(popup.MyWindow.activeSelf);
        Assert.Equal("もう一度押すと終了します", popup.PopupMessage_Text.text);
        // Read before time runs, so the panel must have jumped back down instead of staying at 0.
        Assert.Equal(new System.Numerics.Vector3(0, -1000, 0), popup.BG.transform.localPosition);
        h.Run(0.6f);
        Assert.True(popup.MyWindow.activeSelf);
        Assert.Equal(0f, popup.BG.transform.localPosition.Y);
    }

    [Fact]
    public void A_popup_shown_while_closing_comes_back_and_the_old_slide_out_hides_nothing()
    {
        using var h = GameHarness.Start();
        var popup = h.Get<PopupWindow>();
        popup.ShowPopup(21);
        h.Run(0.6f);
        popup.CloseWinodw();
        // Stops partway through the slide-out. The 0.6 s after the next ShowPopup outlasts it, so
        // a leftover hide would show up.
        h.Run(0.1f);
        popup.ShowPopup(4);
        h.Run(0.6f);
        Assert.True(popup.MyWindow.activeSelf);
        Assert.Equal("Close", popup.PopupMessage_Text.text);
    }

    [Fact]
    public void Its_controls_close_it_and_an_entry_past_the_table_shows_no_words()
    {
        using var h = GameHarness.Start();
        var popup = h.Get<PopupWindow>();
        popup.ShowPopup(99);
        h.Run(0.6f);
        Assert.Equal("", popup.PopupMessage_Text.text);

        h.Tap("PopupWindow.CloseWinodw");
        h.Run(0.3f);
        Assert.False(popup.MyWindow.activeSelf);
    }
}
