using System.Numerics;
using Boonjar.Game;
using Boonjar.Platform;
using Boonjar.Platform.Tweening;
using Boonjar.Testing;
using Xunit;

namespace Boonjar.Game.Tests;

/// <summary>The four sliding windows open and close the one way, each on its own axis.</summary>
public class WindowSlideTests
{
    [Theory]
    [MemberData(nameof(SlidingWindow.All), MemberType = typeof(SlidingWindow))]
    public void Opening_slides_the_panel_in_over_a_backdrop_that_rests_at_0_6(string name)
    {
        using var h = GameHarness.Start();
        var w = SlidingWindow.Of(h, name);
        Assert.False(w.Shown);
        // Every opening sets all three coordinates, whatever the panel held.
        w.BG.transform.localPosition = new Vector3(5, 5, 5);

        w.Open();
        Assert.True(w.Shown);
        var start = w.BG.transform.localPosition;
        Assert.Equal(w.Vertical ? new Vector3(0, -1000, 0) : new Vector3(1200, 0, 0), start);
        Assert.Equal(new Color(0, 0, 0, 0), w.BG_Black.color);

        // Out-exponential: most of the way after a tenth of the time.
        h.Run(0.05f);
        float done = 1f - w.Along / w.OffScreen;
        Assert.InRange(done, 0.5f, 0.7f); // 1 - 2^(-10 x 0.125); linear would be 0.125
        Assert.Equal(0f, w.Vertical ? w.X : w.Y);

        h.Run(0.4f);
        Assert.Equal(Vector3.Zero, w.BG.transform.localPosition);
        Assert.Equal(0.6f, w.Backdrop, 5);
        Assert.Equal(new Color(0, 0, 0, 0.6f), w.BG_Black.color);
        Assert.True(w.Shown);
    }

    [Theory]
    [MemberData(nameof(SlidingWindow.All), MemberType = typeof(SlidingWindow))]
    public void Closing_slides_out_in_0_2_s_and_hides_the_window(string name)
    {
        using var h = GameHarness.Start();
        var w = SlidingWindow.Of(h, name);
        w.Open();
        h.Run(0.5f);

        w.Close();
        h.Run(0.1f);
        // In-circular: slow at first.
        Assert.InRange(w.Along / w.OffScreen, 0.05f, 0.4f);
        Assert.True(w.Shown);
        h.Run(0.12f);
        Assert.False(w.Shown);
        Assert.Equal(w.OffScreen, w.Along);
        Assert.Equal(0f, w.Backdrop);
    }

    [Theory]
    [MemberData(nameof(SlidingWindow.All), MemberType = typeof(SlidingWindow))]
    public void Opening_a_shown_window_closes_it_also_mid_slide(string name)
    {
        using var h = GameHarness.Start();
        var w = SlidingWindow.Of(h, name);
        w.Open();
        h.Run(0.1f);
        w.Open(); // during the slide-in
        h.Run(0.25f);
        Assert.False(w.Shown);

        w.Open();
        h.Run(0.5f);
        w.Close();
        h.Run(0.05f);
        w.Open(); // during the slide-out: closes again, from where it is
        Assert.True(w.Shown);
        h.Run(0.25f);
        Assert.False(w.Shown);
    }

    [Theory]
    [MemberData(nameof(SlidingWindow.All), MemberType = typeof(SlidingWindow))]
    public void A_close_during_the_slide_in_leaves_from_where_the_panel_is(string name)
    {
        using var h = GameHarness.Start();
        var w = SlidingWindow.Of(h, name);
        w.Open();
        h.Run(0.05f);
        float along = w.Along, backdrop = w.Backdrop;
        Assert.InRange(backdrop, 0.05f, 0.55f);

        w.Close();
        h.Step();
        // From the current point and alpha, not from the resting ones.
        Assert.InRange(Math.Abs(w.Along), Math.Abs(along), Math.Abs(along) + 60f);
        Assert.InRange(w.Backdrop, 0f, backdrop);
        h.Run(0.2f);
        Assert.False(w.Shown);
    }

    [Theory]
    [MemberData(nameof(SlidingWindow.All), MemberType = typeof(SlidingWindow))]
    public void A_second_close_restarts_the_slide_out_and_the_window_hides_once_0_2_s_after_it(string name)
    {
        using var h = GameHarness.Start();
        var w = SlidingWindow.Of(h, name);
        w.Open();
        h.Run(0.5f);

        w.Close();
        h.Run(0.1f);
        w.Close();
        h.Run(0.15f); // 0.25 s after the first close, when its slide would have ended long since
        Assert.True(w.Shown);
        h.Run(0.07f);
        Assert.False(w.Shown);

        // Nothing of the first slide-out is left to hide a window opened right after.
        w.Open();
        Assert.Equal(w.OffScreen, w.Along);
        Assert.Equal(0f, w.Backdrop);
        h.Run(0.6f);
        Assert.True(w.Shown);
        Assert.Equal(0f, w.Along);
    }

    [Theory]
    [MemberData(nameof(SlidingWindow.All), MemberType = typeof(SlidingWindow))]
    public void Closing_a_hidden_window_does_nothing(string name)
    {
        using var h = GameHarness.Start();
        var w = SlidingWindow.Of(h, name);
        var before = w.BG.transform.localPosition;
        Field.ForgetSaveFile(h);

        w.Close();
        Assert.False(Tweens.IsTweening(w.BG.transform));
        Assert.False(Tweens.IsTweening(w.BG_Black));
        h.Run(0.3f);
        Assert.False(w.Shown);
        Assert.Equal(before, w.BG.transform.localPosition);
        Assert.False(Field.SaveFileExists(h));
    }
}
