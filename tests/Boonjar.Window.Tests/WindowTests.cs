using Xunit;

namespace Boonjar.Window.Tests;

/// <summary>
/// The demo scene drawn by a real window (under Xvfb in CI). Without a display they are reported
/// as skipped; run them with: xvfb-run -a -s "-screen 0 1280x1024x24 -nolisten tcp" dotnet test
/// </summary>
public sealed class WindowTests
{
    private static readonly (int, int, int) Red = (255, 0, 0), Green = (0, 200, 0), Blue = (0, 0, 255),
        Yellow = (255, 220, 0), Magenta = (230, 0, 230), Black = (0, 0, 0), White = (255, 255, 255),
        Background = (250, 237, 219), Bar = (51, 64, 102);

    private static (int, int, int) Named(string name) => name switch
    {
        "red" => Red,
        "green" => Green,
        "blue" => Blue,
        "yellow" => Yellow,
        "magenta" => Magenta,
        "black" => Black,
        "white" => White,
        "background" => Background,
        "bar" => Bar,
        _ => throw new ArgumentException(name),
    };

    private static void AssertColor(Shot shot, int x, int y, string expected, string what)
    {
        var want = Named(expected);
        var got = shot.At(x, y);
        bool close = Math.Abs(got.r - want.Item1) <= 40 && Math.Abs(got.g - want.Item2) <= 40 && Math.Abs(got.b - want.Item3) <= 40;
        Assert.True(close, $"{what}: pixel ({x}, {y}) is {got}, expected {expected} {want}");
    }

    // 540 x 960, orthographic size 5: 96 pixels a unit, world (0, 0) at pixel (270, 480).
    [SkippableTheory]
    [InlineData("square at (1.5, 1)", 414, 384, "red")]
    [InlineData("turned a quarter anticlockwise: right half on top", 126, 320, "green")]
    [InlineData("turned a quarter anticlockwise: left half below", 126, 450, "red")]
    [InlineData("higher sorting order over an older sprite", 294, 576, "blue")]
    [InlineData("lower order where nothing covers it", 240, 576, "green")]
    [InlineData("same order: the later one on top", 102, 768, "magenta")]
    [InlineData("same order: the earlier one beside it", 40, 768, "yellow")]
    [InlineData("mirrored by a negative scale: left", 238, 768, "green")]
    [InlineData("mirrored by a negative scale: right", 302, 768, "red")]
    [InlineData("camera background", 270, 870, "background")]
    [InlineData("camera background, corner", 3, 3, "background")]
    [InlineData("full-width bar, left end", 3, 955, "bar")]
    [InlineData("full-width bar, right end", 536, 955, "bar")]
    // A 64 px frame with 16 px borders, nine-sliced: in the world its corners keep the picture's
    // proportions (12 px here), on the canvas they are 16 units (8 px). Plainly stretched, the side
    // borders would be 43 and 75 px wide.
    [InlineData("sliced sprite: left border", 344, 667, "red")]
    [InlineData("sliced sprite: inside past the border", 362, 667, "white")]
    [InlineData("sliced sprite: top border", 424, 649, "red")]
    [InlineData("sliced sprite: middle", 424, 667, "white")]
    [InlineData("sliced image: left border", 24, 880, "red")]
    [InlineData("sliced image: inside past the border", 40, 880, "white")]
    [InlineData("sliced image: top border", 170, 864, "red")]
    [InlineData("sliced image: middle", 170, 882, "white")]
    public void Sprites_and_panels_land_where_camera_and_canvas_put_them(string what, int x, int y, string expected)
    {
        var shot = DemoWindow.Take("--screenshot-frame", "5");
        Assert.Equal((540, 960), (shot.Width, shot.Height));
        AssertColor(shot, x, y, expected, what);
    }

    // A camera drawing into a target shown by a raw image, and a read-back of the target's lower half
    // into the lower half of a texture: both must keep up and down the right way.
    [SkippableTheory]
    [InlineData("live target: top of the turned sprite", 445, 215, "green")]
    [InlineData("live target: bottom of the turned sprite", 445, 295, "red")]
    [InlineData("live target: camera background", 385, 250, "background")]
    [InlineData("copy: upper half never written", 445, 740, "black")]
    [InlineData("copy: lower half holds the bottom of the sprite", 445, 815, "red")]
    [InlineData("copy: lower half background", 390, 815, "background")]
    public void Render_targets_and_read_back_keep_their_orientation(string what, int x, int y, string expected)
    {
        var shot = DemoWindow.Take("--screenshot-frame", "5");
        AssertColor(shot, x, y, expected, what);
    }

    // Raw images showing part of a picture: the live target's upper half (260 x 150 units at the top
    // left, 20..150 x 180..255 px) and the copy's lower half (300 x 150 at the right, 370..520 x 518..593 px).
    [SkippableTheory]
    [InlineData("target, upper half: top of the turned sprite", 85, 232, "green")]
    [InlineData("target, upper half: beside the sprite", 26, 232, "background")]
    [InlineData("target, upper half: above the sprite", 85, 184, "background")]
    [InlineData("copy, lower half: bottom of the sprite", 445, 555, "red")]
    [InlineData("copy, lower half: top edge is the picture's middle", 445, 521, "red")]
    [InlineData("copy, lower half: beside the sprite", 376, 555, "background")]
    public void A_uv_rectangle_shows_only_its_part_of_the_picture(string what, int x, int y, string expected)
    {
        var shot = DemoWindow.Take("--screenshot-frame", "5");
        AssertColor(shot, x, y, expected, what);
    }

    [SkippableFact]
    public void Text_draws_its_own_glyphs_not_the_fallback_mark()
    {
        var shot = DemoWindow.Take("--screenshot-frame", "5");
        // "Boonjar 2048" at y 30..90 and "????????????" (same length, same font) 70 px below it.
        int ink = 0, differ = 0, fallbackInk = 0;
        for (int y = 30; y < 90; y++)
            for (int x = 45; x < 495; x++)
            {
                int a = shot.Luma(x, y), b = shot.Luma(x, y + 70);
                if (a < 128) ink++;
                if (b < 128) fallbackInk++;
                if (Math.Abs(a - b) > 100) differ++;
            }
        Assert.True(ink > 800, $"the title has only {ink} dark pixels");
        Assert.True(fallbackInk > 800, $"the fallback line has only {fallbackInk} dark pixels");
        Assert.True(differ > 800, $"the title looks like the fallback line ({differ} pixels differ)");
        // Anti-aliased edges: many pixels between ink and paper, as a smooth font at this size has.
        int grey = 0;
        for (int y = 30; y < 90; y++)
            for (int x = 45; x < 495; x++)
                if (shot.Luma(x, y) is > 60 and < 200) grey++;
        Assert.True(grey > 150, $"only {grey} edge pixels: text looks aliased");
    }

    // Opened at 540 x 960 and resized while running: 90 px a unit, world (0, 0) at (400, 450), canvas scale 0.46875.
    [SkippableFact]
    public void Window_resized_while_running_fills_its_new_width()
    {
        var shot = DemoWindow.Take("--screenshot-frame", "10", "--resize-to", "800x900", "--resize-frame", "2");
        Assert.Equal((800, 900), (shot.Width, shot.Height));
        AssertColor(shot, 535, 360, "red", "square at (1.5, 1)");
        AssertColor(shot, 265, 300, "green", "turned sprite, top");
        AssertColor(shot, 265, 420, "red", "turned sprite, bottom");
        AssertColor(shot, 3, 450, "background", "left edge");
        AssertColor(shot, 796, 450, "background", "right edge");
        AssertColor(shot, 3, 897, "bar", "bar, left end");
        AssertColor(shot, 796, 897, "bar", "bar, right end");
    }

    [SkippableFact]
    public void Window_opened_at_a_given_size_uses_it()
    {
        var shot = DemoWindow.Take("--screenshot-frame", "3", "--size", "800x900");
        Assert.Equal((800, 900), (shot.Width, shot.Height));
        AssertColor(shot, 535, 360, "red", "square at (1.5, 1)");
        AssertColor(shot, 796, 897, "bar", "bar, right end");
    }
}

/// <summary>The services' stand-ins drawn over the demo scene by the real window.</summary>
public sealed class ServiceOverlayWindowTests
{
    private static (int r, int g, int b) Dimmed((int r, int g, int b) c) =>
        ((int)(c.r * 0.45f + 20 * 0.55f), (int)(c.g * 0.45f + 18 * 0.55f), (int)(c.b * 0.45f + 26 * 0.55f));

    private static void AssertNear(Shot shot, int x, int y, (int r, int g, int b) want, string what)
    {
        var got = shot.At(x, y);
        bool close = Math.Abs(got.r - want.r) <= 30 && Math.Abs(got.g - want.g) <= 30 && Math.Abs(got.b - want.b) <= 30;
        Assert.True(close, $"{what}: pixel ({x}, {y}) is {got}, expected about {want}");
    }

    // 540 x 960: the banner is 300 x 40 at (120, 916), its badge 30 x 26 at (127, 923).
    [SkippableFact]
    public void A_loaded_banner_is_drawn_at_the_bottom_centre_over_the_scene()
    {
        var shot = DemoWindow.Take("--services", "banner", "--screenshot-frame", "60");
        AssertNear(shot, 400, 936, (247, 247, 250), "banner card");
        AssertNear(shot, 133, 936, (250, 204, 51), "the AD badge");
        AssertNear(shot, 60, 936, (51, 64, 102), "the bar beside the banner");
        AssertNear(shot, 480, 936, (51, 64, 102), "the bar beside the banner");
        // Its caption is drawn: dark ink on the card.
        int ink = 0;
        for (int x = 170; x < 410; x++)
            for (int y = 926; y < 946; y++)
                if (shot.Luma(x, y) < 170) ink++;
        Assert.True(ink > 60, $"only {ink} dark pixels of the caption");
    }

    [SkippableFact]
    public void A_read_of_the_screen_at_the_end_of_a_frame_is_that_frame_with_its_canvases_but_without_the_banner()
    {
        string read = Path.Combine(Path.GetTempPath(), "boonjar-read-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            var shot = DemoWindow.Take("--services", "banner", "--screenshot-frame", "60", "--read-screen", read);
            var img = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(read), StbImageSharp.ColorComponents.Default);
            Assert.Equal((shot.Width, shot.Height), (img.Width, img.Height));
            Assert.Equal(StbImageSharp.ColorComponents.RedGreenBlue, img.SourceComp);
            (int r, int g, int b) Read(int x, int y)
            {
                int i = (y * img.Width + x) * 3;
                return (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
            }

            // Everywhere beside the banner (300 x 40 at (120, 916)) the read is what the window showed, the
            // right way up: the world, the canvas with its bar, the live picture. Only edges may differ
            // (the window smooths them, the off-screen copy does not).
            int differ = 0, compared = 0;
            for (int y = 0; y < img.Height; y++)
                for (int x = 0; x < img.Width; x++)
                {
                    if (x >= 116 && x < 424 && y >= 912) continue;
                    compared++;
                    var (sr, sg, sb) = shot.At(x, y);
                    var (rr, rg, rb) = Read(x, y);
                    if (Math.Abs(sr - rr) > 40 || Math.Abs(sg - rg) > 40 || Math.Abs(sb - rb) > 40) differ++;
                }
            Assert.True(differ < compared / 200, $"{differ} of {compared} pixels of the read differ from the window");
            AssertNear(shot, 405, 420, Read(405, 420), "red square in the read");
            Assert.Equal((255, 0, 0), Read(405, 420));
            // Under the banner the read holds the bar the banner covered.
            AssertNear(shot, 400, 936, (247, 247, 250), "banner card on the screen");
            var under = Read(400, 936);
            Assert.True(Math.Abs(under.r - 51) <= 30 && Math.Abs(under.g - 64) <= 30 && Math.Abs(under.b - 102) <= 30, $"under the banner the read is {under}, not the bar");
        }
        finally
        {
            File.Delete(read);
        }
    }

    [SkippableFact]
    public void The_review_prompt_is_a_card_over_the_dimmed_scene()
    {
        var shot = DemoWindow.Take("--services", "review", "--screenshot-frame", "60");
        AssertNear(shot, 3, 3, Dimmed((250, 237, 219)), "dimmed background");
        AssertNear(shot, 120, 460, (255, 255, 255), "the card");
        // The five stars are drawn in the accent colour across the card.
        int accent = 0;
        for (int x = 150; x < 390; x++)
            for (int y = 440; y < 490; y++)
            {
                var (r, g, b) = shot.At(x, y);
                if (r > 200 && g is > 100 and < 180 && b < 110) accent++;
            }
        Assert.True(accent > 300, $"only {accent} star pixels");
    }
}
