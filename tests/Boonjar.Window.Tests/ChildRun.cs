using System.Diagnostics;

namespace Boonjar.Window.Tests;

/// <summary>One run of a program beside the tests (the game, the demo) in a child process.</summary>
public sealed class ChildRun
{
    public int ExitCode;
    public string Stdout = "", Stderr = "";

    public string Output => Stdout + Stderr;

    public string[] StderrLines => Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>
    /// Starts the program (a .dll beside the tests through dotnet, or a native executable at its path)
    /// with its arguments. Entries of <paramref name="environment"/> set a variable, or remove it when
    /// their value is null.
    /// </summary>
    public static Process Launch(string program, IEnumerable<string> args, string workingDir, IReadOnlyDictionary<string, string> environment = null)
    {
        string path = Path.Combine(AppContext.BaseDirectory, program);
        bool managed = path.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var psi = new ProcessStartInfo(!managed ? path : Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = workingDir,
        };
        if (managed) psi.ArgumentList.Add(path);
        foreach (string a in args)
            psi.ArgumentList.Add(a);
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
        {
            if (value == null)
                psi.Environment.Remove(name);
            else
                psi.Environment[name] = value;
        }
        return Process.Start(psi)!;
    }

    /// <summary>Runs the program to its end (two minutes at most) and collects what it printed.</summary>
    public static ChildRun Run(string program, IEnumerable<string> args, string workingDir, IReadOnlyDictionary<string, string> environment = null)
    {
        using Process p = Launch(program, args, workingDir, environment);
        return Finish(p, program);
    }

    public static ChildRun Finish(Process p, string program)
    {
        p.StandardInput.Close();
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} did not finish.");
        }
        return new ChildRun { ExitCode = p.ExitCode, Stdout = stdout.Result, Stderr = stderr.Result };
    }
}
