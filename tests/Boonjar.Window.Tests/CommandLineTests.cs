/*
 * Checks how the game refuses to start, by running it as a child process through ChildRun and
 * reading its exit code and output. Each test works in its own temporary folder, which serves as
 * the child's working directory and also contains the paths given as its home and data locations.
 * Anything the game writes to those places therefore shows up in that one folder, and the tests
 * can assert that it stayed empty.
 */
using Boonjar.Platform.Desktop;
using Xunit;

namespace Boonjar.Window.Tests;

/// <summary>
/// The game's executable started the way a player starts it, with command lines and surroundings
/// that must stop it at once, with one line saying why. None of these needs a display.
/// </summary>
public sealed class CommandLineTests : IDisposable
{
    private const string Game = "Boonjar.dll";

    /// <summary>
    /// xUnit builds a new instance for each test case, so every row of a theory gets a folder of
    /// its own.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "boonjar-cli-" + Guid.NewGuid().ToString("N"));

    public CommandLineTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A folder that cannot be removed is left behind rather than failing a test that has
        // already given its verdict.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    // The player's profile, as the game would find it without --data-dir.
    private Dictionary<string, string> Profile(string display = "keep") => new()
    {
        ["HOME"] = Path.Combine(_dir, "home"),
        ["XDG_DATA_HOME"] = Path.Combine(_dir, "xdg"),
        ["DISPLAY"] = display == "keep" ? Environment.GetEnvironmentVariable("DISPLAY") : display,
    };

    /// <summary>
    /// Splits on spaces with no quoting, so no single argument may contain one. Without an explicit
    /// environment, DISPLAY is passed on as the test process has it.
    /// </summary>
    private ChildRun Start(string commandLine, Dictionary<string, string> environment = null) =>
        ChildRun.Run(Game, commandLine.Split(' ', StringSplitOptions.RemoveEmptyEntries), _dir, environment ?? Profile());

    /// <summary>
    /// The profile's "home" and "xdg" folders are only named, never created by the tests, so either
    /// one appearing here means the game made it. Comparing names makes a failure list what was
    /// found.
    /// </summary>
    private void AssertNothingWritten() =>
        Assert.Equal([], Directory.GetFileSystemEntries(_dir).Select(Path.GetFileName));

    /// <summary>
    /// The second value is the option the error line has to name. The last row gives --data-dir
    /// without its value.
    /// </summary>
    [Theory]
    [InlineData("--size abc", "--size")]
    [InlineData("--size 0x0", "--size")]
    [InlineData("--size -5x10", "--size")]
    [InlineData("--size 99999x99999", "--size")]
    [InlineData("--seed abc", "--seed")]
    [InlineData("--frames -1", "--frames")]
    [InlineData("--fullscreen", "--fullscreen")]
    [InlineData("--data-dir", "--data-dir")]
    public void A_bad_option_stops_the_game_with_one_line_and_touches_no_folder(string commandLine, string named)
    {
        var run = Start(commandLine);

        Assert.Equal(ExitCode.BadCommandLine, run.ExitCode);
        // StderrLines drops blank lines, so exactly one line with text is required.
        string line = Assert.Single(run.StderrLines);
        Assert.StartsWith("Boonjar: ", line);
        Assert.Contains(named, line);
        Assert.Equal("", run.Stdout);
        // Neither the profile's folders nor the working folder got anything.
        AssertNothingWritten();
    }

    [Fact]
    public void Help_prints_every_option_and_starts_nothing()
    {
        var run = Start("--help");

        Assert.Equal(0, run.ExitCode);
        foreach (string option in new[] { "--size", "--data-dir", "--seed", "--lang", "--frames", "--screenshot", "--screenshot-frame", "--version" })
            Assert.Contains(option, run.Stdout);
        Assert.Equal("", run.Stderr);
        AssertNothingWritten();
    }

    /// <summary>
    /// A null display removes the variable from the child's environment, while ":4711" sets it to a
    /// display that is expected not to open; each must give its own reason.
    /// </summary>
    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData(":4711", "cannot be opened")]
    public void Without_a_display_the_game_says_so_and_how_to_run_it_instead_of_crashing(string display, string reason)
    {
        var run = Start("--data-dir " + Path.Combine(_dir, "data"), Profile(display));

        Assert.Equal(ExitCode.NoDisplay, run.ExitCode);
        string line = Assert.Single(run.StderrLines);
        Assert.Contains(reason, line);
        Assert.Contains("xvfb-run", line);
        // The folder was named on the command line, so its absence shows the game gave up before
        // creating it.
        Assert.False(Directory.Exists(Path.Combine(_dir, "data")));
    }
}
