using Boonjar.Platform.Desktop;
using Xunit;

namespace Boonjar.Window.Tests;

/// <summary>
/// The demo scene drawn by a real window (under Xvfb in CI). Without a display these pass at once;
/// run them with: xvfb-run -a -s "-screen 0 1280x1024x24 -nolisten tcp" dotnet test
/// </summary>
public sealed class WindowTests
{
    private static readonly (int, int, int) Red = (255, 0, 0), Green = (0, 200, 0), Blue = (0, 0, 255),
        Yellow = (255, 220, 0), Magenta = (230, 0, 230), Black = (0, 0, 0), White = (255, 255, 255),
        Background = (250, 237, 219), Bar = (51, 64, 102);

    private static (int, int, int) Named(string name) => name switch
    {
        "red" => Red, "green" => Green, "blue" => Blue, "yellow" => Yellow, "magenta" => Magenta,
        "black" => Black, "white" => White, "background" => Background, "bar" => Bar,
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
    [Theory]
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
        if (shot == null) return;
        Assert.Equal((540, 960), (shot.Width, shot.Height));
        AssertColor(shot, x, y, expected, what);
    }

    // A camera drawing into a target shown by a raw image, and a read-back of the target's lower half
    // into the lower half of a texture: both must keep up and down the right way.
    [Theory]
    [InlineData("live target: top of the turned sprite", 445, 215, "green")]
    [InlineData("live target: bottom of the turned sprite", 445, 295, "red")]
    [InlineData("live target: camera background", 385, 250, "background")]
    [InlineData("copy: upper half never written", 445, 740, "black")]
    [InlineData("copy: lower half holds the bottom of the sprite", 445, 815, "red")]
    [InlineData("copy: lower half background", 390, 815, "background")]
    public void Render_targets_and_read_back_keep_their_orientation(string what, int x, int y, string expected)
    {
        var shot = DemoWindow.Take("--screenshot-frame", "5");
        if (shot == null) return;
        AssertColor(shot, x, y, expected, what);
    }

    // Raw images showing part of a picture: the live target's upper half (260 x 150 units at the top
    // left, 20..150 x 180..255 px) and the copy's lower half (300 x 150 at the right, 370..520 x 518..593 px).
    [Theory]
    [InlineData("target, upper half: top of the turned sprite", 85, 232, "green")]
    [InlineData("target, upper half: beside the sprite", 26, 232, "background")]
    [InlineData("target, upper half: above the sprite", 85, 184, "background")]
    [InlineData("copy, lower half: bottom of the sprite", 445, 555, "red")]
    [InlineData("copy, lower half: top edge is the picture's middle", 445, 521, "red")]
    [InlineData("copy, lower half: beside the sprite", 376, 555, "background")]
    public void A_uv_rectangle_shows_only_its_part_of_the_picture(string what, int x, int y, string expected)
    {
        var shot = DemoWindow.Take("--screenshot-frame", "5");
        if (shot == null) return;
        AssertColor(shot, x, y, expected, what);
    }

    [Fact]
    public void Text_draws_its_own_glyphs_not_the_fallback_mark()
    {
        var shot = DemoWindow.Take("--screenshot-frame", "5");
        if (shot == null) return;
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
    [Fact]
    public void Window_resized_while_running_fills_its_new_width()
    {
        var shot = DemoWindow.Take("--screenshot-frame", "10", "--resize-to", "800x900", "--resize-frame", "2");
        if (shot == null) return;
        Assert.Equal((800, 900), (shot.Width, shot.Height));
        AssertColor(shot, 535, 360, "red", "square at (1.5, 1)");
        AssertColor(shot, 265, 300, "green", "turned sprite, top");
        AssertColor(shot, 265, 420, "red", "turned sprite, bottom");
        AssertColor(shot, 3, 450, "background", "left edge");
        AssertColor(shot, 796, 450, "background", "right edge");
        AssertColor(shot, 3, 897, "bar", "bar, left end");
        AssertColor(shot, 796, 897, "bar", "bar, right end");
    }

    [Fact]
    public void Window_opened_at_a_given_size_uses_it()
    {
        var shot = DemoWindow.Take("--screenshot-frame", "3", "--size", "800x900");
        if (shot == null) return;
        Assert.Equal((800, 900), (shot.Width, shot.Height));
        AssertColor(shot, 535, 360, "red", "square at (1.5, 1)");
        AssertColor(shot, 796, 897, "bar", "bar, right end");
    }
}

public sealed class DesktopOptionsTests
{
    [Theory]
    [InlineData("800x900", true, 800, 900)]
    [InlineData("540X960", true, 540, 960)]
    [InlineData("64x64", true, 64, 64)]
    [InlineData("63x900", false, 0, 0)]
    [InlineData("800x", false, 0, 0)]
    [InlineData("x900", false, 0, 0)]
    [InlineData("-800x900", false, 0, 0)]
    [InlineData("800x900x2", false, 0, 0)]
    [InlineData("99999x900", false, 0, 0)]
    [InlineData("", false, 0, 0)]
    [InlineData(null, false, 0, 0)]
    public void Size_is_read_only_when_well_formed(string text, bool ok, int w, int h)
    {
        Assert.Equal(ok, DesktopOptions.TryParseSize(text, out int width, out int height));
        Assert.Equal((w, h), (width, height));
    }

    [Fact]
    public void Options_fall_back_to_defaults_when_malformed()
    {
        var o = DesktopOptions.Parse(new[] { "--size", "huge", "--seed", "x", "--frames", "-3", "--screenshot-frame", "0" }, resolveDataDir: false);
        Assert.Equal((540, 960), (o.Width, o.Height));
        Assert.Null(o.Seed);
        Assert.Equal(0, o.Frames);
        Assert.Equal(3, o.ScreenshotFrame);
        Assert.Null(o.ScreenshotPath);

        o = DesktopOptions.Parse(new[] { "--size=800x900", "--seed", "-12", "--frames", "50", "--screenshot", "a.png", "--screenshot-frame", "9", "--lang", "ko-KR" }, resolveDataDir: false);
        Assert.Equal((800, 900, -12, 50L, "a.png", 9L, "ko-KR"), (o.Width, o.Height, o.Seed.Value, o.Frames, o.ScreenshotPath, o.ScreenshotFrame, o.Language));
    }
}
