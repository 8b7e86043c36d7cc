using System.Numerics;
using Boonjar.Game;
using Boonjar.Platform;
using Boonjar.Platform.UI;
using Boonjar.Testing;
using Xunit;

namespace Boonjar.Game.Tests;

/// <summary>Where the scene puts the main screen and the windows, at window shapes a player may choose.</summary>
public class SceneLayoutTests
{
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
        float w = s.Width / s.PixelsPerUnit * scale.X, hgt = s.Height / s.PixelsPerUnit * scale.Y;
        var p = sr.transform.position;
        var lo = cam.WorldToScreenPoint(new Vector3(p.X - s.PivotX * w, p.Y - s.PivotY * hgt, 0));
        var hi = cam.WorldToScreenPoint(new Vector3(p.X + (1 - s.PivotX) * w, p.Y + (1 - s.PivotY) * hgt, 0));
        return new UIRect(lo.X, lo.Y, hi.X - lo.X, hi.Y - lo.Y);
    }

    private static UIRect ScreenRect(RectTransform rt)
    {
        var canvas = UISystem.CanvasOf(rt.transform);
        var r = rt.GetCanvasRect();
        float k = canvas.ScaleFactor;
        return new UIRect(r.x * k, r.y * k, r.width * k, r.height * k);
    }

    private static bool Overlap(UIRect a, UIRect b) =>
        a.x < b.x + b.width && b.x < a.x + a.width && a.y < b.y + b.height && b.y < a.y + a.height;

    private static bool Inside(UIRect inner, UIRect outer, float slack = 0.5f) =>
        inner.x >= outer.x - slack && inner.y >= outer.y - slack &&
        inner.x + inner.width <= outer.x + outer.width + slack && inner.y + inner.height <= outer.y + outer.height + slack;

    private static IEnumerable<GameObject> Below(GameObject root)
    {
        for (int i = 0; i < root.transform.childCount; i++)
        {
            var child = root.transform.GetChild(i).gameObject;
            yield return child;
            foreach (var d in Below(child)) yield return d;
        }
    }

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
        Assert.NotEqual(gm.Chart_0.activeSelf, gm.Chart_1.activeSelf);
        var screen = new UIRect(0, 0, w, h);
        var buttons = new[] { gm.MainUI_ButtonSetting, gm.MainUI_ButtonRanking }.Select(b => ScreenRect(b.GetComponent<RectTransform>())).ToList();
        var fruits = ChartFruits(chart).Select(ScreenRect).ToList();
        var walls = new[] { "WallLeftArt", "WallRightArt", "FloorArt" }
            .Select(n => g.Engine.FindObjectsOfType<SpriteRenderer>().Single(s => s.gameObject.name == n))
            .Select(s =>
            {
                var cam = Camera.main;
                var p = s.transform.position;
                var d = s.drawSize.Value;
                var lo = cam.WorldToScreenPoint(new Vector3(p.X - d.X / 2, p.Y - d.Y / 2, 0));
                var hi = cam.WorldToScreenPoint(new Vector3(p.X + d.X / 2, p.Y + d.Y / 2, 0));
                return new UIRect(lo.X, lo.Y, hi.X - lo.X, hi.Y - lo.Y);
            }).ToList();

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
            var panel = ScreenRect(win.BG.GetComponent<RectTransform>());
            Assert.False(Overlap(panel, screen), $"{name} starts where the {w}x{h} screen shows it: {panel}");
            g.Run(0.5f);
            panel = ScreenRect(win.BG.GetComponent<RectTransform>());
            Assert.True(Inside(panel, screen), $"{name} at {panel} is cut by the {w}x{h} screen");

            // Every control and label of the panel lies on it.
            foreach (var rt in Below(win.BG).Select(o => o.GetComponent<RectTransform>()))
            {
                if (rt == null || rt.sizeDelta == Vector2.Zero) continue;
                Assert.True(Inside(ScreenRect(rt), panel, slack: 2f), $"{rt.gameObject.name} of {name} sticks out of its panel");
            }
            // The backdrop covers the whole screen.
            Assert.True(Inside(screen, ScreenRect(win.BG_Black.rectTransform)), $"{name}'s backdrop leaves part of the screen uncovered");
            win.Close();
            g.Run(0.3f);
        }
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
        var unbound = g.Engine.FindObjectsOfType<Button>().Where(b => b.HandlerTarget == null).Select(b => b.gameObject.name).ToList();
        Assert.Empty(unbound);
    }
}
