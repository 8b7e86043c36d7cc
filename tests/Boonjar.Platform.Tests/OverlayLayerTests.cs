/*
 * Checks how overlays share input, screen space and time with the game beneath them. Each test
 * starts its own ServiceHost, shows an overlay through Engine.Overlays, drives pointer, back key
 * and frames through the harness, and compares what the overlay heard with the counters of the
 * host's game. A modal takes the input, a banner takes only its own area and may shorten the
 * game's screen, and an interstitial also stops the game's clock. Harness points count up from the
 * bottom of the game's screen, while overlay rectangles count down from the top of the window.
 */
using System.Drawing;
using System.Numerics;
using Boonjar.Platform.Services.Ads;
using Boonjar.Platform.Services.Overlays;
using Boonjar.Testing;
using Xunit;

namespace Boonjar.Platform.Tests;

public class OverlayLayerTests
{
    /// <summary>A centred card with one button; records what reached it.</summary>
    private sealed class Card : Overlay
    {
        public readonly OverlayElement Panel, Ok;
        public readonly List<string> Got = new();

        public Card()
        {
            Panel = Add(OverlayElementKind.Panel);
            Ok = AddButton("ok", "OK");
        }

        public override bool IsModal => true;

        protected internal override void Layout(float width, float height)
        {
            // In a 540 x 960 window the panel is (135, 240, 270, 480) and the button (216, 576,
            // 108, 40), so the button lies inside the panel and there is window left to press
            // outside it.
            Panel.Rect = new RectangleF(width * 0.25f, height * 0.25f, width * 0.5f, height * 0.5f);
            Ok.Rect = new RectangleF(width * 0.4f, height * 0.6f, width * 0.2f, 40f);
        }

        /// <summary>
        /// A null element, or one without an id, is logged as "outside".
        /// </summary>
        protected internal override void OnClick(OverlayElement element) => Got.Add(element?.Id ?? "outside");
        protected internal override void OnBack() => Got.Add("back");
        protected internal override void OnClosed() => Got.Add("closed");
    }

    // Input points have their origin at the bottom-left, like the screen the game sees.
    private static readonly Vector2 Field = new(60, 120);

    private static void Click(GameHarness h, Vector2 at)
    {
        h.PointerDownAtScreen(at);
        h.PointerUpAtScreen(at);
    }

    [Fact]
    public void A_modal_overlay_takes_presses_and_the_back_key_and_the_game_gets_them_back_when_it_closes()
    {
        using var s = new ServiceHost();
        var h = s.Harness;
        var card = new Card();
        s.Engine.Overlays.Show(card);

        h.TapOverlay("ok");
        // Field is 840 px down from the top of a 960 px window, below the panel's end at 720, so
        // this click hits neither the panel nor the button.
        Click(h, Field);
        h.PressBack();
        Assert.Equal(new[] { "ok", "outside", "back" }, card.Got);
        Assert.Equal((0, 0, 0), (s.Game.Presses, s.Game.Releases, s.Game.Backs));

        // A press on the button released beside it is no click.
        var ok = card.InputPointOf(card.Ok);
        h.PointerDownAtScreen(ok);
        Assert.True(card.Ok.Pressed);
        h.PointerUpAtScreen(Field);
        Assert.False(card.Ok.Pressed);
        Assert.Equal(3, card.Got.Count);

        card.Close();
        Assert.Equal("closed", card.Got[^1]);
        Click(h, Field);
        h.PressBack();
        Assert.Equal((1, 1, 1), (s.Game.Presses, s.Game.Releases, s.Game.Backs));
    }

    /// <summary>
    /// A press belongs to whoever took it until its release. The pointer goes down on the game, the
    /// card opens, and the release falls on the card's button: the game must still get that
    /// release, or its press would never end, and the button must not count a click it saw only
    /// half of.
    /// </summary>
    [Fact]
    public void A_press_the_game_already_had_when_a_modal_opened_stays_the_game_s()
    {
        using var s = new ServiceHost();
        var h = s.Harness;
        h.PointerDownAtScreen(Field);
        var card = new Card();
        s.Engine.Overlays.Show(card);
        h.PointerUpAtScreen(card.InputPointOf(card.Ok));
        Assert.Equal((1, 1), (s.Game.Presses, s.Game.Releases));
        Assert.Empty(card.Got);
        // The next press is the overlay's.
        h.TapOverlay("ok");
        Assert.Equal(new[] { "ok" }, card.Got);
        Assert.Equal(1, s.Game.Presses);
    }

    [Fact]
    public void A_banner_takes_only_the_presses_on_it_and_leaves_the_back_key_to_the_game()
    {
        using var s = new ServiceHost();
        var h = s.Harness;
        int clicks = 0;
        var banner = new BannerOverlay(ScreenAnchor.BottomCenter, "test", () => clicks++);
        s.Engine.Overlays.Show(banner);
        Click(h, banner.InputPointOf(banner.Find("banner")));
        Assert.Equal(1, clicks);
        Assert.Equal(0, s.Game.Presses);
        // Field has x = 60, left of the banner, which starts at x = 120 in this window.
        Click(h, Field);
        h.PressBack();
        Assert.Equal((1, 1, 1), (s.Game.Presses, s.Game.Releases, s.Game.Backs));
    }

    [Fact]
    public void Where_the_scene_asks_a_bottom_banner_keeps_a_strip_of_the_window_and_the_game_s_screen_is_the_rest()
    {
        using var s = new ServiceHost();
        var h = s.Harness;
        var layer = s.Engine.Overlays;
        var asked = new List<(int, int)>();
        // Records the size passed with each question, to show that it is the whole window and not
        // the screen already shortened by the strip.
        layer.ReservesBannerStrip = (w, hgt) => { asked.Add((w, hgt)); return true; };
        int clicks = 0;
        var banner = new BannerOverlay(ScreenAnchor.BottomCenter, "test", () => clicks++);
        layer.Show(banner);
        // Showing the banner changes no size by itself; the strip is worked out in the next frame.
        Assert.Equal(960, s.Engine.ScreenHeight);
        s.Step();

        // 540 x 960: a 40 px banner with 4 px above and below; the strip is settled before the frame's input.
        Assert.Equal((540, 960), asked[^1]);
        Assert.Equal(48, layer.BottomStrip);
        Assert.Equal((540, 912), (s.Engine.ScreenWidth, s.Engine.ScreenHeight));
        Assert.Equal((540, 960), (layer.WindowWidth, layer.WindowHeight));
        // Centred, x is (540 - 300) / 2 = 120. The strip starts at 912, so the banner's top is 912
        // + 4 = 916 and its bottom 956, 4 px above the window's edge.
        Assert.Equal(new RectangleF(120, 916, 300, 40), banner.Bounds);
        Assert.True(banner.Bounds.Top >= s.Engine.ScreenHeight);

        // Presses on the strip are the banner's, on its card a click; the game's screen is the game's.
        Click(h, banner.InputPointOf(banner.Find("banner")));
        // A negative y lies below the game's screen: -24 is the middle of the 48 px strip, and x =
        // 20 is left of the banner's card, so the press is taken without a click.
        Click(h, new Vector2(20, -24));
        Assert.Equal(1, clicks);
        Assert.Equal(0, s.Game.Presses);
        Click(h, new Vector2(20, 2));
        Assert.Equal(1, s.Game.Presses);

        // A banner at the top, or a scene that does not ask, keeps no strip; neither does a closed banner.
        banner.Anchor = ScreenAnchor.TopCenter;
        s.Step();
        Assert.Equal(0, layer.BottomStrip);
        banner.Anchor = ScreenAnchor.BottomCenter;
        layer.ReservesBannerStrip = (_, _) => false;
        s.Step();
        Assert.Equal((0, 960), (layer.BottomStrip, s.Engine.ScreenHeight));
        // The scene agrees to a strip again, so only the closed banner can explain that there is
        // none.
        layer.ReservesBannerStrip = (_, _) => true;
        banner.Close();
        s.Step();
        Assert.Equal((0, 960), (layer.BottomStrip, s.Engine.ScreenHeight));

        // However small the window, the game keeps three quarters of it.
        layer.Show(new BannerOverlay(ScreenAnchor.BottomCenter, "test"));
        h.Backend.ScreenWidth = 100;
        h.Backend.ScreenHeight = 100;
        s.Step();
        // A quarter of 100 px is 25, less than a banner with its margins would take.
        Assert.Equal(25, layer.BottomStrip);
    }

    [Fact]
    public void Modal_overlays_stay_above_banners_whichever_opens_first()
    {
        using var s = new ServiceHost();
        var layer = s.Engine.Overlays;
        var card = new Card();
        var banner = new BannerOverlay(ScreenAnchor.BottomCenter, "test");
        layer.Show(card);
        layer.Show(banner);
        // The card was shown first and still comes last: the list runs from the lowest overlay to
        // the topmost.
        Assert.Equal(new Overlay[] { banner, card }, layer.Open);
        Assert.Same(card, layer.TopModal);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1400, 800)]
    [InlineData(1080, 1920)]
    [InlineData(200, 200)]
    public void A_banner_is_small_and_sits_at_the_bottom_centre_inside_the_window(int w, int h)
    {
        var r = BannerOverlay.Place(w, h, ScreenAnchor.BottomCenter);
        Assert.InRange(r.Height, 28, 60);
        // The limit of 8 % of the height is waived below 400 px, because 200 * 0.08 is only 16,
        // less than the 28 px minimum checked above.
        Assert.True(r.Height <= h * 0.08f || h < 400, $"banner {r} is tall for a {w} x {h} window");
        Assert.True(r.Left >= 0 && r.Right <= w && r.Bottom <= h && r.Top > h / 2f, $"banner {r} in a {w} x {h} window");
        Assert.Equal(w / 2f, r.X + r.Width / 2f, 1f);
    }

    [Fact]
    public void An_interstitial_holds_the_game_where_it_is_until_it_closes()
    {
        using var s = new ServiceHost();
        var h = s.Harness;
        var e = s.Engine;
        // The timer at 0.5 s and the posted action at 0.25 s would both come due during the ad if
        // the game's time ran on. Only three frames pass before it opens, so both are still
        // pending then.
        s.Game.Invoke("Ping", 0.5f);
        bool posted = false;
        e.MainThread.Post(() => posted = true, 0.25f);
        h.Step(3);
        var before = (s.Game.Updates, s.Game.FixedSteps, e.Time);
        int rendered = s.Harness.Backend.RenderedFrames;
        bool? ranToEnd = null;
        var ad = new InterstitialOverlay("test", "unit", completed => ranToEnd = completed);
        e.Overlays.Show(ad);

        h.Run(InterstitialOverlay.Duration - 0.5f);
        Assert.True(ad.IsOpen);
        Assert.Equal(before, (s.Game.Updates, s.Game.FixedSteps, e.Time));
        Assert.Equal((0, false), (s.Game.TimerCalls, posted));
        // It still draws every frame.
        Assert.True(s.Harness.Backend.RenderedFrames - rendered >= 250);

        Assert.True(h.RunUntil(() => !ad.IsOpen, 1f));
        // The variable starts as null, which would fail here too, so this also shows that the
        // callback ran, with true for an ad that was watched to its end.
        Assert.True(ranToEnd);
        // The game goes on from the moment it stopped: the timer and the completion are still due at their times.
        Assert.Equal(0, s.Game.TimerCalls);
        h.RunUntil(() => s.Game.TimerCalls == 1, 1f);
        Assert.True(posted);
        // The ad's length is not part of the engine's time: the timer fires at 0.5 s, with three
        // frames of slack.
        Assert.InRange(e.Time, 0.5, 0.5 + 3 * GameHarness.FrameTime);
    }

    [Fact]
    public void Focus_lost_while_an_interstitial_holds_the_game_reaches_it_afterwards()
    {
        using var s = new ServiceHost();
        var h = s.Harness;
        var ad = new InterstitialOverlay("test", "unit", null);
        s.Engine.Overlays.Show(ad);
        h.SetFocus(false);
        h.Step(10);
        // The change of focus is held back rather than dropped; the game hears it once it runs
        // again.
        Assert.Empty(s.Game.FocusHeard);
        h.RunUntil(() => !ad.IsOpen, InterstitialOverlay.Duration + 1f);
        h.Step();
        Assert.Equal(new[] { false }, s.Game.FocusHeard);
        h.SetFocus(true);
        Assert.Equal(new[] { false, true }, s.Game.FocusHeard);
    }

    [Fact]
    public void An_interstitial_closes_by_its_control_or_the_back_key_only_after_its_countdown()
    {
        using var s = new ServiceHost();
        var h = s.Harness;
        bool? ranToEnd = null;
        var ad = new InterstitialOverlay("test", "unit", completed => ranToEnd = completed);
        s.Engine.Overlays.Show(ad);
        h.Run(1f);
        // One second in, the countdown is still running, so neither the control nor the back key
        // may close the ad.
        h.TapOverlay(InterstitialOverlay.CloseId);
        h.PressBack();
        Assert.True(ad.IsOpen);
        h.Run(InterstitialOverlay.CloseDelay);
        h.TapOverlay(InterstitialOverlay.CloseId);
        Assert.False(ad.IsOpen);
        // Closed early, the ad reports false. A null, meaning no report at all, would fail here.
        Assert.False(ranToEnd);

        ad = new InterstitialOverlay("test", "unit", completed => ranToEnd = completed);
        s.Engine.Overlays.Show(ad);
        h.Run(InterstitialOverlay.CloseDelay + 0.1f);
        h.PressBack();
        Assert.False(ad.IsOpen);
        // The back press that was ignored and the one that closed the second ad both stay with the
        // overlay.
        Assert.Equal(0, s.Game.Backs);
    }
}
