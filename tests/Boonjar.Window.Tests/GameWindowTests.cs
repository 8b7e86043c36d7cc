using Xunit;

namespace Boonjar.Window.Tests;

/// <summary>
/// The game itself in a real window (under Xvfb in CI): what a player sees right after start-up.
/// Without a display they are reported as skipped.
/// </summary>
public sealed class GameWindowTests
{
    private const string Game = "Boonjar.dll";

    // Colourful (the wooden walls, a fruit) against the pale cream of the field and background.
    private static int Saturation(Shot s, int x, int y)
    {
        var (r, g, b) = s.At(x, y);
        return Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b));
    }

    private static void AssertWall(Shot s, int x, int y, string what) =>
        Assert.True(Saturation(s, x, y) > 90, $"{what}: pixel ({x}, {y}) is {s.At(x, y)}, not the box's wood");

    private static void AssertPale(Shot s, int x, int y, string what) =>
        Assert.True(Saturation(s, x, y) < 70, $"{what}: pixel ({x}, {y}) is {s.At(x, y)}, not the pale field");

    private static double ColourfulShare(Shot s, int cx, int cy, int half)
    {
        int n = 0, hits = 0;
        for (int y = cy - half; y <= cy + half; y++)
            for (int x = cx - half; x <= cx + half; x++, n++)
                if (Saturation(s, x, y) > 70) hits++;
        return (double)hits / n;
    }

    // 540 x 960 is a tall screen: half height 8, 60 px a unit, world (0, 0) at pixel (270, 480).
    [SkippableFact]
    public void The_box_and_the_waiting_fruit_are_where_the_camera_puts_them()
    {
        var shot = DemoWindow.TakeOf(Game, "--screenshot-frame", "30");
        Assert.Equal((540, 960), (shot.Width, shot.Height));
        // Inner walls at x = ±3.75 (pixels 45 and 495), the drawn walls just outside them.
        AssertWall(shot, 36, 600, "left wall");
        AssertWall(shot, 504, 600, "right wall");
        AssertPale(shot, 60, 600, "inside the box by the left wall");
        AssertPale(shot, 480, 600, "inside the box by the right wall");
        AssertPale(shot, 14, 600, "outside the box");
        // Floor top at y = -5.4 (pixel 804), drawn below it.
        AssertWall(shot, 270, 815, "floor");
        AssertPale(shot, 270, 790, "just above the floor");
        // The waiting fruit at (0, 5): pixel (270, 180); the smallest fruit is 18 px in radius.
        Assert.True(ColourfulShare(shot, 270, 180, 8) > 0.6, "no fruit waits at the top of the box");
        Assert.True(ColourfulShare(shot, 150, 180, 8) < 0.1, "the top of the field is not clear beside the fruit");
    }

    [SkippableFact]
    public void The_score_shows_its_digit()
    {
        var shot = DemoWindow.TakeOf(Game, "--screenshot-frame", "30");
        // The score plate sits at the top left; its "0" is dark brown on the pale plate.
        int ink = 0;
        for (int y = 40; y < 90; y++)
            for (int x = 80; x < 150; x++)
                if (shot.Luma(x, y) < 110) ink++;
        Assert.True(ink > 60, $"the score's digit has only {ink} dark pixels");
    }

    // 480 x 1000 is taller still: half height 9.375, 53.3 px a unit, inner walls at pixels 40 and 440.
    [SkippableFact]
    public void A_taller_window_keeps_the_box_filling_its_width()
    {
        var shot = DemoWindow.TakeOf(Game, "--size", "480x1000", "--screenshot-frame", "30");
        Assert.Equal((480, 1000), (shot.Width, shot.Height));
        AssertWall(shot, 32, 600, "left wall");
        AssertWall(shot, 448, 600, "right wall");
        AssertPale(shot, 52, 600, "inside by the left wall");
        AssertPale(shot, 428, 600, "inside by the right wall");
    }

    // 800 x 900 is wide: once the banner has come (by frame 120) it keeps a strip of 38 + 2 x 4 px at the
    // bottom, so the game's screen is 800 x 854 with the half height held at 6.2, the camera at y 0.25,
    // 68.9 px a unit: the box stands in the middle with room beside it, and its floor above the strip.
    [SkippableFact]
    public void A_wide_window_shows_the_whole_box_in_the_middle_above_the_banners_strip()
    {
        var shot = DemoWindow.TakeOf(Game, "--size", "800x900", "--screenshot-frame", "120");
        Assert.Equal((800, 900), (shot.Width, shot.Height));
        AssertWall(shot, 400 - 268, 500, "left wall");
        AssertWall(shot, 400 + 268, 500, "right wall");
        AssertPale(shot, 400 - 235, 500, "inside by the left wall");
        AssertPale(shot, 60, 500, "beside the box");
        // The floor's top at y = -5.4 is pixel (6.45 + 5.4) x 68.9 = 816; its wood is drawn below, to 847,
        // all along, the middle too.
        AssertWall(shot, 200, 835, "floor");
        AssertWall(shot, 400, 835, "floor in the middle");
        AssertPale(shot, 400, 810, "just above the floor");
        // The strip from 854 down, with the banner card in the middle of it.
        Assert.Equal((240, 237, 242), shot.At(50, 880));
        Assert.Equal((240, 237, 242), shot.At(750, 880));
        Assert.Equal((247, 247, 250), shot.At(535, 877));
    }
}
