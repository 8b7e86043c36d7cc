using System.Diagnostics;
using System.Globalization;

namespace Boonjar.Bench.Window;

/// <summary>
/// Every measured run is a fresh child process with its own window: this program started again with
/// "--child MODE ...". Children report on stdout as name=value lines.
/// </summary>
internal static class Children
{
    public static ProcessStartInfo Of(params string[] args)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
            psi.ArgumentList.Add(typeof(Children).Assembly.Location);
        psi.ArgumentList.Add("--child");
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>Another program (an executable, or a .dll run by dotnet) with its output captured.</summary>
    public static ProcessStartInfo Program(string exe, params string[] args)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (exe.EndsWith(".dll", StringComparison.OrdinalIgnoreCase))
        {
            psi.FileName = "dotnet";
            psi.ArgumentList.Add(exe);
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>Runs a child to its end and returns its name=value lines.</summary>
    public static Dictionary<string, string> Run(params string[] args) => Run(Of(args), TimeSpan.FromMinutes(10));

    public static Dictionary<string, string> Run(ProcessStartInfo psi, TimeSpan timeout, bool reports = true)
    {
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"{Describe(psi)} did not finish within {timeout.TotalSeconds:0} s");
        }
        var values = Parse(output.Result);
        if (p.ExitCode != 0 || (reports && values.Count == 0))
            throw new InvalidOperationException($"{Describe(psi)} failed (exit {p.ExitCode}):\n{output.Result}\n{err.Result}");
        return values;
    }

    public static Dictionary<string, string> Parse(string output)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var raw in output.Split('\n'))
        {
            string line = raw.Trim();
            int eq = line.IndexOf('=');
            if (eq > 0 && !line.AsSpan(0, eq).Contains(' ')) values[line[..eq]] = line[(eq + 1)..];
        }
        return values;
    }

    public static string Describe(ProcessStartInfo psi) => Path.GetFileName(psi.FileName) + " " + string.Join(" ", psi.ArgumentList);

    public static double Number(this Dictionary<string, string> values, string name) =>
        values.TryGetValue(name, out var s) ? double.Parse(s, CultureInfo.InvariantCulture)
            : throw new KeyNotFoundException($"the child did not report {name}");

    /// <summary>Writes a name=value line for the parent.</summary>
    public static void Report(string name, double value) => Console.WriteLine(FormattableString.Invariant($"{name}={value}"));

    public static void Report(string name, string value) => Console.WriteLine($"{name}={value}");

    /// <summary>A fresh folder under the temp folder for one run's data; removed by the caller.</summary>
    public static string TempDir(string what)
    {
        string dir = Path.Combine(Path.GetTempPath(), $"boonjar-bench-{what}-{Environment.ProcessId}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        return dir;
    }

    public static void Remove(string dir)
    {
        try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
