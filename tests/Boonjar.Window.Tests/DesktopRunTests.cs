using Boonjar.Platform.Desktop;
using Xunit;

namespace Boonjar.Window.Tests;

/// <summary>
/// The game's executable on a display (under Xvfb in CI): its data folder, its log and its exit
/// codes. Without a display they are reported as skipped.
/// </summary>
public sealed class DesktopRunTests : IDisposable
{
    private const string Game = "Boonjar.dll";

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "boonjar-run-" + Guid.NewGuid().ToString("N"));

    public DesktopRunTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private string Data => Path.Combine(_dir, "data");

    private ChildRun Run(params string[] args) => ChildRun.Run(Game, ["--data-dir", Data, "--seed", "3", .. args], _dir);

    [SkippableFact]
    public void The_log_starts_with_one_line_about_the_run_and_the_terminal_stays_quiet()
    {
        DemoWindow.RequireDisplay();
        var run = Run("--frames", "3", "--size", "480x800");
        Assert.Equal(0, run.ExitCode);

        string[] log = File.ReadAllLines(Path.Combine(Data, "Boonjar.log"));
        string first = log[0];
        Assert.Matches(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}[+-]\d\d:\d\d \[info\] Boonjar \S+ started; ", first);
        Assert.Contains($"options: --data-dir {Data} --seed 3 --frames 3 --size 480x800", first);
        Assert.Contains($"data folder: {Data}", first);
        Assert.Contains("window: 480x800", first);
        Assert.Matches("audio: (on|off)$", first);
        if (first.EndsWith("audio: off"))
            Assert.Single(log, l => l.EndsWith("[info] no sound device: playing silently"));
        // The sound library's own chatter (dozens of lines without a sound card) is not the player's business.
        Assert.DoesNotContain("ALSA", run.Output);
        Assert.DoesNotContain("WARNING: AUDIO", run.Output);
        // A run that goes well says nothing on the terminal; its story is in the log.
        Assert.Equal("", run.Output.Trim());
    }

    [SkippableFact]
    public void A_second_copy_on_the_same_data_folder_says_so_and_leaves_the_first_alone()
    {
        DemoWindow.RequireDisplay();
        using var first = ChildRun.Launch(Game, ["--data-dir", Data, "--seed", "3"], _dir);
        try
        {
            // The first copy has its lock once its log says it started.
            string log = Path.Combine(Data, "Boonjar.log");
            var until = DateTime.UtcNow.AddSeconds(60);
            while (!(File.Exists(log) && File.ReadAllText(log).Contains("started;")) && !first.HasExited && DateTime.UtcNow < until)
                Thread.Sleep(50);
            Assert.False(first.HasExited, "the first copy ended early");

            var second = Run("--frames", "3");

            Assert.Equal(ExitCode.DataFolderInUse, second.ExitCode);
            string line = Assert.Single(second.StderrLines);
            Assert.Contains("another copy", line);
            Assert.Contains(Data, line);
            Assert.False(first.HasExited);
        }
        finally
        {
            // Killed, as a crash would end it: the system lets the lock go all the same.
            first.Kill(entireProcessTree: true);
            first.WaitForExit();
        }
        Assert.Equal(0, Run("--frames", "3").ExitCode);
    }

    [SkippableFact]
    public void A_screenshot_that_cannot_be_written_fails_the_run()
    {
        DemoWindow.RequireDisplay();
        string blocker = Path.Combine(_dir, "not-a-folder");
        File.WriteAllText(blocker, "");

        var run = Run("--screenshot", Path.Combine(blocker, "shot.png"), "--screenshot-frame", "2");

        Assert.Equal(ExitCode.ScreenshotFailed, run.ExitCode);
        Assert.Contains("could not write the screenshot", run.Stderr);
    }

    [SkippableFact]
    public void A_window_far_larger_than_the_display_is_refused_before_it_opens()
    {
        DemoWindow.RequireDisplay();
        var run = Run("--size", "16384x16384");

        Assert.Equal(ExitCode.BadCommandLine, run.ExitCode);
        Assert.Contains("times the display", Assert.Single(run.StderrLines));
        Assert.False(Directory.Exists(Data));
    }

    [SkippableFact]
    public void A_damaged_scene_file_stops_the_launch_with_one_line_naming_file_and_field()
    {
        DemoWindow.RequireDisplay();
        // A copy of the installed game, with one value of its scene out of range.
        string game = Path.Combine(_dir, "game");
        CopyFolder(AppContext.BaseDirectory, game);
        string scene = Path.Combine(game, "scene.json");
        File.WriteAllText(scene, File.ReadAllText(scene).Replace("\"maxStepsPerFrame\": 8", "\"maxStepsPerFrame\": 0"));

        var run = ChildRun.Run(Path.Combine(game, Game), ["--data-dir", Data, "--frames", "3"], _dir);

        Assert.Equal(ExitCode.DamagedGameFiles, run.ExitCode);
        string line = Assert.Single(run.StderrLines, l => l.StartsWith("Boonjar: "));
        Assert.Contains("scene.json: physics.maxStepsPerFrame is 0", line);
        Assert.DoesNotContain("   at ", run.Output);
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from))
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (string dir in Directory.GetDirectories(from))
            CopyFolder(dir, Path.Combine(to, Path.GetFileName(dir)));
    }
}
