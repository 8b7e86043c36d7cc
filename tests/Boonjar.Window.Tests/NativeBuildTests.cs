using System.Text.RegularExpressions;
using StbImageSharp;
using Xunit;

namespace Boonjar.Window.Tests;

/// <summary>
/// The natively compiled game, as the README's publish command makes it (CI publishes it before the
/// tests), does what the normal build does: the same first frame to the pixel, the same log, the same
/// answers on its command line. Without it the tests say how to make it and are reported as skipped.
/// </summary>
public sealed class NativeBuildTests : IDisposable
{
    private const string NormalGame = "Boonjar.dll";
    public const string PublishCommand = "dotnet publish app -c Release -r linux-x64 -p:PublishAot=true -o out/native";

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "boonjar-native-" + Guid.NewGuid().ToString("N"));

    public NativeBuildTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>The published executable, where the README's command puts it.</summary>
    private static string NativeGame()
    {
        string root = null;
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null && root == null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Boonjar.slnx"))) root = d.FullName;
        Skip.If(root == null, "not run from inside the repository");
        string exe = Path.Combine(root, "out", "native", "Boonjar");
        Skip.IfNot(File.Exists(exe), $"no natively published game at {exe}; make it with: {PublishCommand}");
        Skip.If(File.GetLastWriteTimeUtc(exe) < File.GetLastWriteTimeUtc(Path.Combine(AppContext.BaseDirectory, NormalGame)),
            $"the published game at {exe} is older than this build; publish it again: {PublishCommand}");
        return exe;
    }

    private (ChildRun Run, string Folder) RunIn(string name, string program, params string[] args)
    {
        string folder = Path.Combine(_dir, name);
        Directory.CreateDirectory(folder);
        return (ChildRun.Run(program, args, folder), folder);
    }

    // The log's lines without their times, and with the run's own folder named alike.
    private static List<string> LogLines(string folder) =>
        File.ReadAllLines(Path.Combine(folder, "data", "Boonjar.log"))
            .Select(l => Regex.Replace(l, @"^\S+ ", "").Replace(folder, "FOLDER"))
            .ToList();

    private static byte[] Pixels(string png) =>
        ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha).Data;

    [SkippableFact]
    public void Its_first_frame_and_its_log_are_the_normal_builds()
    {
        DemoWindow.RequireDisplay();
        string native = NativeGame();
        string[] args = ["--data-dir", "data", "--seed", "7", "--screenshot", "first.png", "--screenshot-frame", "1"];

        var (normalRun, normal) = RunIn("normal", NormalGame, args);
        var (nativeRun, nat) = RunIn("native", native, args);

        Assert.True(normalRun.ExitCode == 0, normalRun.Output);
        Assert.True(nativeRun.ExitCode == 0, nativeRun.Output);
        byte[] a = Pixels(Path.Combine(normal, "first.png")), b = Pixels(Path.Combine(nat, "first.png"));
        Assert.Equal(a.Length, b.Length);
        int differing = 0;
        for (int i = 0; i < a.Length; i += 4)
            if (a[i] != b[i] || a[i + 1] != b[i + 1] || a[i + 2] != b[i + 2]) differing++;
        Assert.True(differing == 0, $"{differing} pixels of the first frame differ");
        Assert.Equal(LogLines(normal), LogLines(nat));
    }

    [SkippableTheory]
    [InlineData("--version")]
    [InlineData("--help")]
    [InlineData("--size", "10x10")]
    [InlineData("--frobnicate")]
    public void It_answers_its_command_line_as_the_normal_build(params string[] args)
    {
        string native = NativeGame();
        var (normal, _) = RunIn("normal", NormalGame, args);
        var (nat, _) = RunIn("native", native, args);

        Assert.Equal(normal.ExitCode, nat.ExitCode);
        Assert.Equal(normal.Stdout, nat.Stdout);
        Assert.Equal(normal.Stderr, nat.Stderr);
    }
}
