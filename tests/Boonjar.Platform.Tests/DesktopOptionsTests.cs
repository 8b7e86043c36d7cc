/*
 * Checks how DesktopOptions turns command line arguments into settings, and how it reports what it
 * can't accept. Parse returns an object in each case tried here: a refusal sits in Error as one
 * line of text, and help or version sets PrintsInformation, after which PrintInformation writes
 * the text. Most tests pass resolveDataDir: false, as they have no interest in the data folder.
 * The window size is checked twice, against fixed bounds while parsing and later against the
 * display through CheckAgainstDisplay.
 */
using System.CommandLine;
using Boonjar.Platform.Desktop;
using Xunit;

namespace Boonjar.Platform.Tests;

public sealed class DesktopOptionsTests
{
    /// <summary>
    /// Both bounds are inclusive, 64 and 16384, and hold for each side. Signs and spaces are
    /// refused, although a lenient number parser would take them, and 99999999999 is too large for
    /// an int.
    /// </summary>
    [Theory]
    [InlineData("800x900", true, 800, 900)]
    [InlineData("540X960", true, 540, 960)]
    [InlineData("64x64", true, 64, 64)]
    [InlineData("16384x16384", true, 16384, 16384)]
    [InlineData("63x900", false, 0, 0)]
    [InlineData("0x0", false, 0, 0)]
    [InlineData("800x", false, 0, 0)]
    [InlineData("x900", false, 0, 0)]
    [InlineData("-800x900", false, 0, 0)]
    [InlineData("+800x900", false, 0, 0)]
    [InlineData("800 x 900", false, 0, 0)]
    [InlineData("800x900x2", false, 0, 0)]
    [InlineData("99999x900", false, 0, 0)]
    [InlineData("99999999999x900", false, 0, 0)]
    [InlineData("", false, 0, 0)]
    [InlineData(null, false, 0, 0)]
    public void Size_is_read_only_when_well_formed_and_in_bounds(string text, bool ok, int w, int h)
    {
        Assert.Equal(ok, DesktopOptions.TryParseSize(text, out int width, out int height));
        // A refused size leaves both results at 0, even where one side alone was readable, as in
        // "800x".
        Assert.Equal((w, h), (width, height));
    }

    [Fact]
    public void Every_option_is_read()
    {
        // Mixes the "--size=value" form with separate values, and gives a negative seed, which
        // must be read as a value although it starts with a dash.
        var o = DesktopOptions.Parse(["--size=800x900", "--seed", "-12", "--frames", "50", "--screenshot", "a.png",
            "--screenshot-frame", "9", "--lang", "ko-KR", "--data-dir", "/tmp/boonjar-x"]);

        Assert.Null(o.Error);
        Assert.False(o.PrintsInformation);
        Assert.Equal((800, 900, -12, 50L, "a.png", 9L, "ko-KR", "/tmp/boonjar-x"),
            (o.Width, o.Height, o.Seed.Value, o.Frames, o.ScreenshotPath, o.ScreenshotFrame, o.Language, o.DataDir));

        var defaults = DesktopOptions.Parse([], resolveDataDir: false);
        Assert.Equal((540, 960, null, 0L, null, 3L), (defaults.Width, defaults.Height, defaults.Seed, defaults.Frames, defaults.ScreenshotPath, defaults.ScreenshotFrame));
    }

    // Each was once taken silently for a default (or, for --frames -1, a game that never ends).
    [Theory]
    [InlineData("--size abc", "--size \"abc\"")]
    [InlineData("--size 0x0", "--size \"0x0\": at least 64x64")]
    [InlineData("--size -5x10", "--size \"-5x10\"")]
    [InlineData("--size 99999x99999", "--size \"99999x99999\": at most 16384x16384")]
    [InlineData("--seed abc", "--seed \"abc\"")]
    [InlineData("--seed 99999999999", "--seed \"99999999999\"")]
    [InlineData("--frames -1", "--frames \"-1\"")]
    [InlineData("--frames 1.5", "--frames \"1.5\"")]
    [InlineData("--screenshot-frame 0", "--screenshot-frame \"0\"")]
    [InlineData("--screenshot shot.jpg", "--screenshot \"shot.jpg\"")]
    [InlineData("--lang ko;rm", "--lang \"ko;rm\"")]
    [InlineData("--data-dir", "--data-dir needs a value")]
    [InlineData("--data-dir --seed 3", "--data-dir \"--seed\"")]
    [InlineData("--seed 3 --seed", "--seed needs a value")]
    [InlineData("--seed 1 --seed 2", "'--seed'")]
    [InlineData("--bogus", "'--bogus'")]
    [InlineData("play", "'play'")]
    [InlineData("@args.txt", "'@args.txt'")]
    public void A_bad_or_unknown_option_is_refused_in_one_line_that_names_it(string commandLine, string named)
    {
        var o = DesktopOptions.Parse(commandLine.Split(' '), resolveDataDir: false);

        Assert.NotNull(o.Error);
        Assert.Contains(named, o.Error);
        Assert.DoesNotContain('\n', o.Error);
        Assert.False(o.PrintsInformation);
    }

    [Theory]
    [InlineData("--help", "--data-dir <DIR>")]
    [InlineData("-h", "--screenshot-frame <N>")]
    [InlineData("--version", ".")]
    public void Help_and_version_print_instead_of_starting(string option, string printed)
    {
        var o = DesktopOptions.Parse([option]);
        Assert.Null(o.Error);
        Assert.True(o.PrintsInformation);
        // The data folder stays unresolved here although resolveDataDir was not turned off, since
        // nothing is going to start.
        Assert.Null(o.DataDir);

        var output = new StringWriter();
        Assert.Equal(0, o.PrintInformation(output));
        Assert.Contains(printed, output.ToString());
    }

    [Fact]
    public void A_program_can_add_options_of_its_own()
    {
        var mode = new Option<string>("--mode");
        var o = DesktopOptions.Parse(["--mode", "over", "--seed", "4"], resolveDataDir: false, mode);

        Assert.Null(o.Error);
        Assert.Equal("over", o.Parsed.GetValue(mode));
        Assert.Equal(4, o.Seed);
        // The same option is an error when it is not handed to Parse, so extra options hold only
        // for the call that names them.
        Assert.NotNull(DesktopOptions.Parse(["--mode", "over"], resolveDataDir: false).Error);
    }

    /// <summary>
    /// The limit is four times each side: 1280 x 4 = 5120 and 1024 x 4 = 4096, both still allowed,
    /// while one pixel more on either side is refused. A display of 0 by 0 sets no limit.
    /// </summary>
    [Theory]
    [InlineData(1280, 1024, "5120x4096", true)]
    [InlineData(1280, 1024, "5121x900", false)]
    [InlineData(1280, 1024, "900x4097", false)]
    [InlineData(0, 0, "16384x16384", true)]
    public void The_window_may_be_at_most_a_few_times_the_display(int displayWidth, int displayHeight, string size, bool fits)
    {
        var o = DesktopOptions.Parse(["--size", size], resolveDataDir: false);
        string problem = o.CheckAgainstDisplay(displayWidth, displayHeight);
        Assert.Equal(fits, problem == null);
        if (!fits)
            Assert.Contains("--size " + size, problem);
    }
}
