using Boonjar.Platform.Desktop;
using StbImageSharp;
using Xunit;

namespace Boonjar.Window.Tests;

/// <summary>A screenshot of the demo scene taken by a real window in a child process.</summary>
public sealed class Shot
{
    public int Width, Height;
    public byte[] Rgba;

    public (int r, int g, int b) At(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
    }

    public int Luma(int x, int y)
    {
        var (r, g, b) = At(x, y);
        return (r * 299 + g * 587 + b * 114) / 1000;
    }
}

/// <summary>
/// Starts the demo window and decodes its screenshot. Without a display to open it on, the test
/// that asked is reported as skipped, never as passed: it has checked nothing.
/// </summary>
public static class DemoWindow
{
    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public const string NoDisplayReason = "no X display: run the window tests under xvfb-run -a -s \"-screen 0 1280x1024x24 -nolisten tcp\"";

    /// <summary>Skips the calling test when there is no display to open a window on.</summary>
    public static void RequireDisplay() => Skip.IfNot(HasDisplay, NoDisplayReason);

    private static readonly Dictionary<string, Shot> Cache = new();

    public static Shot Take(params string[] extraArgs) => TakeOf("WindowDemo.dll", extraArgs);

    /// <summary>A screenshot of one of the programs beside the tests (the demo, or the game itself).</summary>
    public static Shot TakeOf(string program, params string[] extraArgs)
    {
        RequireDisplay();
        string key = program + " " + string.Join(" ", extraArgs);
        lock (Cache)
        {
            if (Cache.TryGetValue(key, out var cached)) return cached;
            // A virtual display shared by several windows at once now and then refuses one its context:
            // that window exits without drawing. Such a start gets one more try; what it draws is then checked.
            var shot = Run(program, extraArgs, out string failure);
            if (shot == null)
            {
                Console.Error.WriteLine($"window test: first start failed, trying once more: {failure}");
                shot = Run(program, extraArgs, out failure);
            }
            Assert.True(shot != null, failure);
            Cache[key] = shot;
            return shot;
        }
    }

    private static Shot Run(string program, string[] extraArgs, out string failure)
    {
        failure = null;
        string dir = Path.Combine(Path.GetTempPath(), "boonjar-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string png = Path.Combine(dir, "shot.png");
            var run = ChildRun.Run(program, ["--data-dir", Path.Combine(dir, "data"), "--screenshot", png, "--seed", "7", .. extraArgs], dir);
            // The display named in DISPLAY is gone: as good as none.
            Skip.If(run.ExitCode == ExitCode.NoDisplay, $"{NoDisplayReason} ({run.Output.Trim()})");
            if (run.ExitCode != 0 || !File.Exists(png))
            {
                failure = $"{program} exited with {run.ExitCode} and {(File.Exists(png) ? "a" : "no")} screenshot:\n{run.Output}";
                return null;
            }

            var img = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
            return new Shot { Width = img.Width, Height = img.Height, Rgba = img.Data };
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
