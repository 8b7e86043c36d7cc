/*
 * Starts the game at many window sizes and measures where its sprites, windows and banners land on
 * the screen. The ScreenRect overloads and DrawnRect turn world sprites and canvas elements into
 * rectangles in one space, screen pixels counted from the bottom left, so that Overlap and Inside
 * can compare the two kinds. Below and ChartFruits gather the objects to measure from a hierarchy.
 * The sprite helpers read Camera.main, so a test has to start its harness before it measures.
 * Banner bounds count from the top left instead, and the banner test converts the game's
 * rectangles before comparing.
 */
using System.Numerics;
using Boonjar.Game;
using Boonjar.Platform;
using Boonjar.Platform.Services.Ads;
using Boonjar.Platform.Services.VelmoAds;
using Boonjar.Platform.UI;
using Boonjar.Testing;
using Xunit;

namespace Boonjar.Game.Tests;

/// <summary>Where the scene puts the main screen and the windows, at window shapes a player may choose.</summary>
public class SceneLayoutTests
{
    /// <summary>
    /// Width and height pairs, from a narrow 400x1000 (ratio 0.4) to a wide 1920x1080 (about 1.78).
    /// Two theories draw on this list, so a shape added here has to satisfy both the chart and the
    /// windows.
    /// </summary>
    public static readonly TheoryData<int, int> Shapes = new()
    {
        { 540, 960 }, { 480, 1000 }, { 400, 1000 }, { 640, 960 }, { 800, 1000 }, { 1000, 1300 },
        { 800, 900 }, { 1000, 1000 }, { 1200, 800 }, { 1920, 1080 },
    };

    private static GameHarness At(int w, int h) => GameHarness.Start(new HarnessOptions { ScreenWidth = w, ScreenHeight = h });

    /// <summary>A sprite's drawn rectangle in screen pixels.</summary>
    private static UIRect ScreenRect(SpriteRenderer sr)
    {
        var cam = Camera.main;
        var s = sr.sprite;
        var scale = sr.transform.lossyScale;
        // World size is pixels over pixels per unit, times the scale: a 200 pixel picture at 100
        // per unit and scale 0.5 is 1 unit wide. Rotation is not taken into account.
        float w = s.Width / s.PixelsPerUnit * scale.X, hgt = s.Height / s.PixelsPerUnit * scale.Y;
        var p = sr.transform.position;
        // The pivot is a fraction of the size: at PivotX 0.5 the sprite reaches w/2 to either side
        // of its position, at 0 it lies wholly to the right.
        var lo = cam.WorldToScreenPoint(new Vector3(p.X - s.PivotX * w, p.Y - s.PivotY * hgt, 0));
        var hi = cam.WorldToScreenPoint(new Vector3(p.X + (1 - s.PivotX) * w, p.Y + (1 - s.PivotY) * hgt, 0));
        return new UIRect(lo.X, lo.Y, hi.X - lo.X, hi.Y - lo.Y);
    }

    /// <summary>The screen rectangle of a world sprite drawn at a size of its own (the box's parts).</summary>
    private static UIRect DrawnRect(GameHarness g, string name)
    {
        // Single throws when no sprite or more than one has the name, so the names asked for here
        // must stay unique in the scene.
        var s = g.Engine.FindObjectsOfType<SpriteRenderer>().Single(r => r.gameObject.name == name);
        var cam = Camera.main;
        var p = s.transform.position;
        // These sprites must have a drawSize, or Value throws. It is used as world units centred
        // on the position, with neither pivot nor scale applied.
        var d = s.drawSize.Value;
        var lo = cam.WorldToScreenPoint(new Vector3(p.X - d.X / 2, p.Y - d.Y / 2, 0));
        var hi = cam.WorldToScreenPoint(new Vector3(p.X + d.X / 2, p.Y + d.Y / 2, 0));
        return new UIRect(lo.X, lo.Y, hi.X - lo.X, hi.Y - lo.Y);
    }

    private static UIRect ScreenRect(RectTransform rt)
    {
        var canvas = UISystem.CanvasOf(rt.transform);
        var r = rt.GetCanvasRect();
        // Canvas units become pixels through the scale factor: 100 units at a factor of 1.5 are
        // 150 pixels.
        float k = canvas.ScaleFactor;
        return new UIRect(r.x * k, r.y * k, r.width * k, r.height * k);
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only touch do not overlap: spans 0 to 10 and
    /// 10 to 20 give 10 &lt; 10, which is false.
    /// </summary>
    private static bool Overlap(UIRect a, UIRect b) =>
        a.x < b.x + b.width && b.x < a.x + a.width && a.y < b.y + b.height && b.y < a.y + a.height;

    /// <summary>
    /// The slack forgives rounding on each edge: with 0.5, an inner left edge at -0.4 still passes
    /// against an outer one at 0, and -0.6 fails.
    /// </summary>
    private static bool Inside(UIRect inner, UIRect outer, float slack = 0.5f) =>
        inner.x >= outer.x - slack && inner.y >= outer.y - slack &&
        inner.x + inner.width <= outer.x + outer.width + slack && inner.y + inner.height <= outer.y + outer.height + slack;

    /// <summary>
    /// Walks depth first, a parent before its children, and leaves out the root itself. It is lazy,
    /// so the hierarchy must not change while a caller enumerates it.
    /// </summary>
    private static IEnumerable<GameObject> Below(GameObject root)
    {
        for (int i = 0; i < root.transform.childCount; i++)
        {
            var child = root.transform.GetChild(i).gameObject;
            yield return child;
            foreach (var d in Below(child)) yield return d;
        }
    }

    /// <summary>
    /// Keeps hierarchy order, and callers use the position in the list as the fruit's kind.
    /// Reordering a chart's children would pair them with the wrong entries of FruitData.
    /// </summary>
    private static List<SpriteRenderer> ChartFruits(GameObject chart) =>
        Below(chart).Select(o => o.GetComponent<SpriteRenderer>()).Where(s => s != null).ToList();

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_shown_fruit_chart_is_whole_on_screen_clear_of_the_buttons_the_box_and_itself(int w, int h)
    {
        using var g = At(w, h);
        g.Step(2);
        var gm = g.Get<GameManager>();
        var chart = gm.Chart_0.activeSelf ? gm.Chart_0 : gm.Chart_1;
        // Exactly one chart may be active. The choice above relies on this, since it takes Chart_1
        // whenever Chart_0 is off without looking at Chart_1.
        Assert.NotEqual(gm.Chart_0.activeSelf, gm.Chart_1.activeSelf);
        var screen = new UIRect(0, 0, w, h);
        var buttons = new[] { gm.MainUI_ButtonSetting, gm.MainUI_ButtonRanking }.Select(b => ScreenRect(b.GetComponent<RectTransform>())).ToList();
        var fruits = ChartFruits(chart).Select(ScreenRect).ToList();
        var walls = new[] { "WallLeftArt", "WallRightArt", "FloorArt" }.Select(n => DrawnRect(g, n)).ToList();

        // The count also keeps the loops below from passing on an empty or partly filled chart.
        Assert.Equal(11, fruits.Count);
        for (int i = 0; i < fruits.Count; i++)
        {
            Assert.True(Inside(fruits[i], screen), $"chart fruit {i} at {fruits[i]} is cut by the {w}x{h} screen");
            Assert.DoesNotContain(buttons, b => Overlap(b, fruits[i]));
            Assert.DoesNotContain(walls, b => Overlap(b, fruits[i]));
        }
        // Bodies a gap apart: neighbours never overlap. A kind's picture at scale k has a body of k times its radius.
        var sprites = ChartFruits(chart);
        float Body(int i) => gm.FruitData[i].MyCollider.radius * sprites[i].transform.localScale.X;
        for (int i = 1; i < sprites.Count; i++)
        {
            // Centres must be at least the two radii apart: bodies of 0.3 and 0.4 need a distance
            // of 0.7. Only neighbours in list order are compared.
            float apart = Vector3.Distance(sprites[i].transform.position, sprites[i - 1].transform.position);
            Assert.True(apart >= Body(i) + Body(i - 1), $"chart fruits {i - 1} and {i} overlap");
        }
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_window_rests_inside_the_screen_and_starts_outside_it(int w, int h)
    {
        using var g = At(w, h);
        var screen = new UIRect(0, 0, w, h);
        foreach (var name in new[] { nameof(SettingWindow), nameof(RankingManager), nameof(GameOverManager), nameof(PopupWindow) })
        {
            var win = SlidingWindow.Of(g, name);
            win.Open();
            // Measured before any frame runs, so this is the place the slide starts from. Half a
            // second later the same panel is measured again at rest.
            var panel = ScreenRect(win.BG.GetComponent<RectTransform>());
            Assert.False(Overlap(panel, screen), $"{name} starts where the {w}x{h} screen shows it: {panel}");
            g.Run(0.5f);
            panel = ScreenRect(win.BG.GetComponent<RectTransform>());
            Assert.True(Inside(panel, screen), $"{name} at {panel} is cut by the {w}x{h} screen");

            // Every control and label of the panel lies on it.
            foreach (var rt in Below(win.BG).Select(o => o.GetComponent<RectTransform>()))
            {
                // Objects without a RectTransform, or with a sizeDelta of exactly zero, are not
                // measured. One with a single zero side still is.
                if (rt == null || rt.sizeDelta == Vector2.Zero) continue;
                Assert.True(Inside(ScreenRect(rt), panel, slack: 2f), $"{rt.gameObject.name} of {name} sticks out of its panel");
            }
            // The backdrop covers the whole screen.
            Assert.True(Inside(screen, ScreenRect(win.BG_Black.rectTransform)), $"{name}'s backdrop leaves part of the screen uncovered");
            win.Close();
            // Lets the slide out finish, since the next window opens in the same harness.
            g.Run(0.3f);
        }
    }

    /// <summary>
    /// The flag chooses the network: false keeps the primary banner, true switches to the fallback.
    /// Each of the six shapes appears once with either value.
    /// </summary>
    public static readonly TheoryData<int, int, bool> BannerShapes = new()
    {
        { 540, 960, false }, { 1080, 1920, false }, { 640, 960, false }, { 800, 900, false }, { 1200, 800, false }, { 1920, 1080, false },
        { 540, 960, true }, { 1080, 1920, true }, { 640, 960, true }, { 800, 900, true }, { 1200, 800, true }, { 1920, 1080, true },
    };

    [Theory]
    [MemberData(nameof(BannerShapes))]
    public void A_bottom_banner_of_either_network_covers_nothing_of_the_game(int w, int h, bool fallback)
    {
        using var g = At(w, h);
        var layer = g.Engine.Overlays;
        Assert.True(g.RunUntil(() => layer.Find<BannerOverlay>() != null, 3f), "no primary banner came");
        if (fallback)
        {
            g.Get<ADManager>().SetupVelmoADS();
            var velmo = (DesktopVelmoAds)g.Engine.Services.VelmoAds;
            Assert.True(g.RunUntil(() => velmo.Banner != null, 6f), "no fallback banner came");
            // Single proves that the primary banner has left the layer, so the later Find can only
            // return the fallback's.
            Assert.Same(velmo.Banner, Assert.Single(layer.Open));
        }
        // The screen fit follows the strip in the frame after it settles.
        g.Step(2);
        var gm = g.Get<GameManager>();
        var banner = layer.Find<BannerOverlay>().Bounds;
        // Read after the banner has settled, because a strip below the game makes this smaller
        // than the window height h.
        int screenH = g.Engine.ScreenHeight;

        // The game's parts, from its screen (origin bottom-left) to the window's (origin top-left), which share the top.
        UIRect Window(UIRect r) => new(r.x, screenH - r.y - r.height, r.width, r.height);
        bool Covered(UIRect r)
        {
            // The flip measures from the top: on a screen 900 high, a rectangle at y 100 with
            // height 50 gets y 900 - 100 - 50 = 750. Touching the banner's edge does not count as
            // covered.
            var q = Window(r);
            return q.x < banner.Right && banner.Left < q.x + q.width && q.y < banner.Bottom && banner.Top < q.y + q.height;
        }

        var needed = new List<(string What, UIRect Rect)>
        {
            ("the field", DrawnRect(g, "BoxBack")), ("the left wall", DrawnRect(g, "WallLeftArt")),
            ("the right wall", DrawnRect(g, "WallRightArt")), ("the floor", DrawnRect(g, "FloorArt")),
            ("the settings button", ScreenRect(gm.MainUI_ButtonSetting.GetComponent<RectTransform>())),
            ("the ranking button", ScreenRect(gm.MainUI_ButtonRanking.GetComponent<RectTransform>())),
            ("the score", ScreenRect(gm.UIImg_Score.GetComponent<RectTransform>())),
            ("the next fruit", ScreenRect(gm.UIImage_NextFruitPanel.rectTransform)),
        };
        var chart = gm.Chart_0.activeSelf ? gm.Chart_0 : gm.Chart_1;
        needed.AddRange(ChartFruits(chart).Select((f, i) => ($"chart fruit {i}", ScreenRect(f))));
        foreach (var (what, rect) in needed)
            Assert.False(Covered(rect), $"at {w}x{h} the banner {banner} covers {what} at {Window(rect)}");

        // Where the game's layout leaves no room, the banner has a strip of its own below the game's screen.
        Assert.Equal(h - layer.BottomStrip, screenH);
        // With a window 960 high and a strip of 100, the game's screen is 860 high and the banner
        // may start no higher than 860.
        if (layer.BottomStrip > 0) Assert.True(banner.Top >= screenH, $"the banner {banner} reaches into the {w}x{screenH} screen");
        // Chart_1 must be the active chart exactly when the banner has a strip of its own, so the
        // two choices cannot drift apart.
        Assert.Equal(gm.Chart_1.activeSelf, layer.BottomStrip > 0);
    }

    [Fact]
    public void The_game_over_picture_shows_the_box_and_none_of_the_chart_under_it()
    {
        using var g = At(540, 960);
        var gm = g.Get<GameManager>();
        var gom = g.Get<GameOverManager>();
        var cam = gom.MyCam;
        var p = cam.transform.position;
        // The orthographic size is half the view's height, and the width follows the render
        // texture's shape: a half height of 3 on a 400x300 texture gives a half width of 4.
        float halfH = cam.orthographicSize, halfW = halfH * gom.MyRT.width / gom.MyRT.height;
        bool InView(float x0, float y0, float x1, float y1) => x0 < p.X + halfW && x1 > p.X - halfW && y0 < p.Y + halfH && y1 > p.Y - halfH;

        // The row under the box stands between the picture's edge and the banner's strip.
        foreach (var f in ChartFruits(gm.Chart_0))
        {
            var s = f.sprite;
            float k = f.transform.lossyScale.X, w = s.Width / s.PixelsPerUnit * k, hgt = s.Height / s.PixelsPerUnit * k;
            var c = f.transform.position;
            Assert.False(InView(c.X - s.PivotX * w, c.Y - s.PivotY * hgt, c.X + (1 - s.PivotX) * w, c.Y + (1 - s.PivotY) * hgt),
                $"{f.gameObject.name} is in the game-over picture");
        }
        var floor = g.Engine.FindObjectsOfType<SpriteRenderer>().Single(r => r.gameObject.name == "FloorArt");
        // The floor is drawn centred on its position, so half its height down is its lower edge,
        // which must lie above the picture's lower edge.
        Assert.True(floor.transform.position.Y - floor.drawSize.Value.Y / 2 > p.Y - halfH, "the picture cuts the floor");
    }

    [Theory]
    [InlineData(3000, 600)]
    [InlineData(400, 2000)]
    [InlineData(540, 960)]
    public void The_far_backdrop_fills_even_extreme_window_shapes(int w, int h)
    {
        using var g = At(w, h);
        g.Step(2);
        var backdrop = g.Engine.FindObjectsOfType<SpriteRenderer>().Single(s => s.gameObject.name == "Background");
        // The sprite must have an extendTo, or Value throws. The size is taken as centred on the
        // world origin, so its corners are at plus and minus half.
        var far = backdrop.extendTo.Value;
        var cam = Camera.main;
        var lo = cam.WorldToScreenPoint(new Vector3(-far.X / 2, -far.Y / 2, 0));
        var hi = cam.WorldToScreenPoint(new Vector3(far.X / 2, far.Y / 2, 0));
        Assert.True(lo.X <= 0 && lo.Y <= 0 && hi.X >= w && hi.Y >= h);
    }

    [Fact]
    public void Every_control_of_the_scene_is_bound_to_a_handler()
    {
        using var g = GameHarness.Start();
        // Names are collected instead of asserting per button, so a failure lists every unbound
        // control at once.
        var unbound = g.Engine.FindObjectsOfType<Button>().Where(b => b.HandlerTarget == null).Select(b => b.gameObject.name).ToList();
        Assert.Empty(unbound);
    }
}
